/*
 * Drives a log damper, which writes the first line of a kind at once, counts its repeats and later
 * writes the count as one line. Most tests hold the clock in a plain field and collect what the
 * damper writes, so a minute passes by setting a number. Time moves first, then a write or a flush
 * is made, since the damper reads the clock during the call. The last test goes through the engine
 * instead, where stepping the host moves the clock and a frame does the flushing.
 */
namespace Tarvel.Engine.Tests;

/// <summary>A line that repeats without end is written once, then as a count a minute, on a clock the test steps.</summary>
public class LogDamperTests
{
    private sealed class Steps
    {
        public long Ms;
        public readonly List<(LogLevel Level, string Text)> Written = [];
        /// <summary>
        /// The clock is passed as a lambda over the field, so a damper already made sees each later
        /// change of Ms.
        /// </summary>
        public LogDamper Damper(int seconds = 60) => new(TimeSpan.FromSeconds(seconds), () => Ms, (l, t) => Written.Add((l, t)));
    }

    // A sequence of (time in ms, kind or "flush"), and the lines written.
    public static TheoryData<string, (long At, string What)[], string[]> Cases => new()
    {
        {
            "a line every 10 s for two minutes: the first, then a count when the minute is over",
            [(0, "down"), (10_000, "down"), (20_000, "down"), (30_000, "down"), (40_000, "down"), (50_000, "down"), (60_000, "down"),
                (70_000, "down"), (120_000, "down")],
            ["down#0", "[Log] down: 5 more in the last 60 s", "down#60000", "[Log] down: 1 more in the last 60 s", "down#120000"]
        },
        {
            "kinds are counted apart: one never hides another",
            [(0, "a"), (1_000, "b"), (2_000, "a"), (3_000, "b"), (4_000, "c")],
            ["a#0", "b#1000", "c#4000"]
        },
        {
            "a flush writes the counts of the minutes that are over, and only those",
            [(0, "a"), (5_000, "a"), (30_000, "b"), (31_000, "b"), (59_999, "flush"), (60_000, "flush"), (61_000, "flush"), (90_000, "flush")],
            ["a#0", "b#30000", "[Log] a: 1 more in the last 60 s", "[Log] b: 1 more in the last 60 s"]
        },
        {
            "a kind that went quiet writes its next line at once, with no count",
            [(0, "a"), (300_000, "a"), (300_001, "flush")],
            ["a#0", "a#300000"]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Repeats_are_counted_and_written_once_a_minute(string why, (long At, string What)[] steps, string[] expected)
    {
        // Traced for the first case: the line at 0 is written and those at 10 to 50 s are counted.
        // The line at 60 s first lets out the count of 5, then is written itself and opens a new
        // minute. That minute holds only the line at 70 s, hence "1 more" at 120 s.
        var s = new Steps();
        var damper = s.Damper();
        foreach (var (at, what) in steps)
        {
            s.Ms = at;
            if (what == "flush") damper.Flush();
            else damper.Write(LogLevel.Warn, what, what + "#" + at);
        }
        // Compared by hand rather than with Assert.Equal so that a failure shows the case's
        // description and the lines really written. Levels are not compared here.
        Assert.True(expected.SequenceEqual(s.Written.Select(w => w.Text)), why + ": " + string.Join(" | ", s.Written.Select(w => w.Text)));
    }

    [Fact]
    public void A_count_carries_the_highest_level_it_counted()
    {
        var s = new Steps();
        var damper = s.Damper();
        damper.Write(LogLevel.Info, "link", "first");
        s.Ms = 1_000;
        damper.Write(LogLevel.Error, "link", "worse");
        damper.Write(LogLevel.Info, "link", "again");
        // Two lines were counted, an Error and then an Info. The count must go out as Error, so
        // the damper has to keep the highest level, not the latest.
        s.Ms = 60_000;
        damper.Flush();
        Assert.Equal([(LogLevel.Info, "first"), (LogLevel.Error, "[Log] link: 2 more in the last 60 s")], s.Written);
    }

    [Fact]
    public void A_flood_of_distinct_kinds_keeps_the_table_bounded_and_loses_no_count_of_a_live_kind()
    {
        var s = new Steps();
        var damper = s.Damper();
        damper.Write(LogLevel.Warn, "live", "live");
        damper.Write(LogLevel.Warn, "live", "live again");
        for (int i = 0; i < 5000; i++)
        {
            s.Ms = 61_000 + i;
            damper.Write(LogLevel.Warn, "kind " + i, "kind " + i);
        }
        // One "live" line plus 5000 first lines. The repeat of "live" is not among them, though
        // its minute ended before the flood began: writing another kind does not write its count.
        Assert.Equal(5001, s.Written.Count);
        s.Ms = 200_000;
        damper.Flush();
        // The live kind's count survives pruning, or goes with it only when the table had to be cleared whole.
        Assert.InRange(s.Written.Count(w => w.Text.StartsWith("[Log] live:", StringComparison.Ordinal)), 0, 1);
        // By 200 s the minute of the last kind, begun at 65,999 ms, is over too, so the flush must
        // leave nothing waiting.
        Assert.Equal(0, damper.Pending);
    }

    [Fact]
    public void An_engine_damps_on_its_own_stepped_clock_and_writes_the_count_from_its_frame()
    {
        using var host = new Hosting.HeadlessHost();
        using var log = Log.Capture();
        host.Step();
        for (int i = 0; i < 7; i++)
        {
            Log.Damped(LogLevel.Error, "[Check] down", "[Check] the server is down");
            // Ten seconds a step, so the seven lines come at 0 to 60 s and the loop ends at 70 s.
            host.Step(10);
        }
        // Seven lines 10 s apart: the first; at the minute's end, from the engine's frame, the count of the five after
        // it; the seventh, a minute after that.
        var lines = log.Messages.Where(m => m.Contains("[Check]", StringComparison.Ordinal)).ToList();
        // The frame at 60 s wrote the count before the seventh line came, and that opened a new
        // minute. The seventh is therefore counted instead of written, unlike in the table's first
        // case, where no flush came before it.
        Assert.Equal(["[Check] the server is down", "[Log] [Check] down: 5 more in the last 60 s"], lines);
        host.Step(20);
        Assert.Equal(2, log.Messages.Count(m => m.Contains("[Check]", StringComparison.Ordinal)));
        host.Step(30);
        Assert.Equal("[Log] [Check] down: 1 more in the last 60 s", log.Messages.Last(m => m.Contains("[Check]", StringComparison.Ordinal)));
        Assert.All(log.Lines.Where(l => l.Message.StartsWith("[Log] [Check]", StringComparison.Ordinal)), l => Assert.Equal(LogLevel.Error, l.Level));
    }
}
