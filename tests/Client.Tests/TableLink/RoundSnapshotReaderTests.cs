/*
 * Feeds JSON state records to the snapshot reader and compares the outcome as one line of text.
 * The local clock is pinned to a constant, so the offset a server time produces, and each phase
 * time reckoned from it, can be worked out by hand. The reader takes the table clock and the last
 * snapshot as arguments, and a test shows the effect of history by passing the same clock and the
 * earlier result to a second read. Describe turns a snapshot, or the null of a dropped state, into
 * the text the cases expect.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Games.Shared;

namespace Tarvel.Client.Tests.TableLink;

/// <summary>The state record read into a snapshot once, at the edge: every form of its keys the server's contract
/// allows, and a stale replay dropped.</summary>
public sealed class RoundSnapshotReaderTests
{
    /// <summary>
    /// Local time in ms. A state with serverTimeMs 1005000 therefore gives an offset of 1005000 -
    /// 1000000 = 5000.
    /// </summary>
    private const long Local = 1_000_000;

    // Expected: "round|phase|started|deadline|duration|ticket|win@round", or "dropped".
    [Theory]
    [InlineData("ms keys", null,
        """{"serverTimeMs":1000000,"roundId":"r1","phase":"betting","phaseStartedAtMs":990000,"phaseDeadlineMs":1020000,"phaseDurationMs":30000}""",
        "r1|Betting|990000|1020000|30000|-|-")]
    [InlineData("a duration of its own", null,
        """{"serverTimeMs":1000000,"roundId":"r1","phase":"result","phaseStartedAtMs":990000,"phaseDeadlineMs":1020000,"phaseDurationMs":45000}""",
        "r1|Result|990000|1020000|45000|-|-")]
    [InlineData("the duration from start and deadline", null,
        """{"serverTimeMs":1000000,"roundId":"r1","phase":"betting","phaseStartedAtMs":990000,"phaseDeadlineMs":1020000}""",
        "r1|Betting|990000|1020000|30000|-|-")]
    [InlineData("elapsed and remaining only", null,
        """{"serverTimeMs":1000000,"roundId":"r1","phase":"betting","phaseElapsedMs":10000,"phaseRemainingMs":20000}""",
        "r1|Betting|990000|1020000|30000|-|-")]
    [InlineData("remaining alone: the phase starts now", null,
        """{"serverTimeMs":1000000,"roundId":"r1","phase":"betting","phaseRemainingMs":20000}""",
        "r1|Betting|1000000|1020000|20000|-|-")]
    [InlineData("the older keys", null,
        """{"serverTime":1000000,"roundId":"r1","phase":"betting","phaseStartedAt":990000,"phaseDeadline":1020000}""",
        "r1|Betting|990000|1020000|30000|-|-")]
    [InlineData("numbers sent as strings", null,
        """{"serverTimeMs":"1000000","roundId":"r1","phase":"betting","phaseStartedAtMs":"990000","phaseDeadlineMs":"1020000","pendingWin":{"payout":"12.5"}}""",
        "r1|Betting|990000|1020000|30000|-|12.5@r1")]
    [InlineData("no round id and no phase: the last ones stay, and its timings",
        """{"serverTimeMs":999000,"roundId":"r1","phase":"betting","phaseStartedAtMs":990000,"phaseDeadlineMs":1020000}""",
        """{"serverTimeMs":1000000}""",
        "r1|Betting|990000|1020000|30000|-|-")]
    [InlineData("an object or an array names no round and no phase: the last ones stay",
        """{"serverTimeMs":999000,"roundId":"r1","phase":"betting","phaseStartedAtMs":990000,"phaseDeadlineMs":1020000}""",
        """{"serverTimeMs":1000000,"roundId":{},"phase":["result"]}""",
        "r1|Betting|990000|1020000|30000|-|-")]
    [InlineData("a phase the table does not know", null,
        """{"serverTimeMs":1000000,"roundId":"r1","phase":"paused","phaseStartedAtMs":990000,"phaseDeadlineMs":1020000}""",
        "r1|Connecting|990000|1020000|30000|-|-")]
    [InlineData("the player's ticket and a win held from another round", null,
        """{"serverTimeMs":1000000,"roundId":"r2","phase":"betting","phaseStartedAtMs":990000,"phaseDeadlineMs":1020000,"bet":{"bets":{"heads":5}},"pendingWin":{"payout":48,"roundId":"r1"}}""",
        "r2|Betting|990000|1020000|30000|ticket|48@r1")]
    [InlineData("a win of nothing is no win", null,
        """{"serverTimeMs":1000000,"roundId":"r1","phase":"result","phaseStartedAtMs":990000,"phaseDeadlineMs":1020000,"pendingWin":{"payout":0}}""",
        "r1|Result|990000|1020000|30000|-|-")]
    [InlineData("a stale replay",
        """{"serverTimeMs":1001000,"roundId":"r1","phase":"result","phaseStartedAtMs":990000,"phaseDeadlineMs":1020000}""",
        """{"serverTimeMs":1000000,"roundId":"r1","phase":"betting","phaseStartedAtMs":990000,"phaseDeadlineMs":1020000}""",
        "dropped")]
    [InlineData("within the tolerance is no replay",
        """{"serverTimeMs":1000200,"roundId":"r1","phase":"betting","phaseStartedAtMs":990000,"phaseDeadlineMs":1020000}""",
        """{"serverTimeMs":1000000,"roundId":"r1","phase":"result","phaseStartedAtMs":990000,"phaseDeadlineMs":1020000}""",
        "r1|Result|990000|1020000|30000|-|-")]
    public void A_state_reads_as(string form, string? before, string state, string expected)
    {
        // The time source is static and so shared between clocks; each test sets it before making
        // its own clock.
        TableServerClock.LocalUtcMs = () => Local;
        // The tolerance is 250 ms: after a state of 1000200, one of 1000000 is 200 ms older and
        // still read; after one of 1001000 it is 1000 ms older and dropped.
        var clock = new TableServerClock(250);
        // The earlier state goes through the same clock as the one under test, so that both the
        // newest server time and the last snapshot are in place for the second read. Without an
        // earlier state the reader gets null as the last one.
        var last = before == null ? null : RoundSnapshotReader.Read((JsonObject)JsonNode.Parse(before)!, CoinTable.Phases, clock, null);
        // With only elapsed 10000 and remaining 20000 at server time 1000000, the start is 1000000
        // - 10000 = 990000, the deadline 1000000 + 20000 = 1020000 and the duration their
        // difference, 30000. A duration the state names itself wins over that difference, as the
        // 45000 case shows. A win without a round id gets the state's own round.
        var read = RoundSnapshotReader.Read((JsonObject)JsonNode.Parse(state)!, CoinTable.Phases, clock, last);
        // Assert.True is used for its message, which names the form of the failing case beside
        // what was read.
        Assert.True(expected == Describe(read), form + ": " + Describe(read));
    }

    [Fact]
    public void A_state_without_a_server_time_keeps_the_clock_offset_and_times_from_it()
    {
        TableServerClock.LocalUtcMs = () => Local;
        var clock = new TableServerClock(250);
        RoundSnapshotReader.Read((JsonObject)JsonNode.Parse("""{"serverTimeMs":1005000,"roundId":"r1","phase":"betting"}""")!, CoinTable.Phases, clock, null);
        Assert.Equal(5000, clock.Offset);
        // This state names no server time, so the phase starts at local time plus the kept offset,
        // 1000000 + 5000 = 1005000, and ends 20000 later at 1025000.
        var read = RoundSnapshotReader.Read((JsonObject)JsonNode.Parse("""{"roundId":"r1","phase":"betting","phaseRemainingMs":20000}""")!,
            CoinTable.Phases, clock, null);
        Assert.Equal(5000, clock.Offset);
        Assert.Equal("r1|Betting|1005000|1025000|20000|-|-", Describe(read));
        // The missing server time is reported as 0 and not filled in from the clock, so a reader
        // of the timings must not take it for a real time.
        Assert.Equal(0, read!.Timings.ServerTimeMs);
    }

    [Fact]
    public void An_unguarded_state_is_read_however_old_and_leaves_the_clock_as_it_was()
    {
        TableServerClock.LocalUtcMs = () => Local;
        var clock = new TableServerClock(250);
        var newest = RoundSnapshotReader.Read((JsonObject)JsonNode.Parse("""{"serverTimeMs":1005000,"roundId":"r1","phase":"betting"}""")!, CoinTable.Phases, clock, null);
        // It is 4000 ms older than the newest state, far outside the tolerance, so the guarded
        // read just below must drop it.
        var old = (JsonObject)JsonNode.Parse("""{"serverTimeMs":1001000,"roundId":"r1","phase":"result"}""")!;
        Assert.Equal("dropped", Describe(RoundSnapshotReader.Read(old, CoinTable.Phases, clock, newest)));
        var taken = RoundSnapshotReader.Read(old, CoinTable.Phases, clock, newest, guarded: false);
        Assert.Equal(CoinPhase.Result, taken!.Phase);
        // Had the unguarded read set the clock, the offset would now be 1001000 - 1000000 = 1000.
        Assert.Equal(5000, clock.Offset);
        // Nor does it move the guard: a state just after the newest one is still taken.
        Assert.True(clock.ShouldAccept(1005100));
    }

    /// <summary>
    /// Numbers are written in the invariant culture, so that a payout of 12.5 keeps its point
    /// whatever the machine's language. A dash marks a missing ticket or win, which keeps the
    /// number of fields the same.
    /// </summary>
    private static string Describe(RoundSnapshot<CoinPhase>? s) => s == null ? "dropped" : string.Join("|",
        s.RoundId, s.Phase, s.Timings.PhaseStartedAtMs.ToString(CultureInfo.InvariantCulture), s.Timings.PhaseDeadlineMs.ToString(CultureInfo.InvariantCulture),
        s.Timings.PhaseDurationMs.ToString(CultureInfo.InvariantCulture), s.Ticket != null ? "ticket" : "-",
        s.PendingWin is { } w ? w.Payout.ToString(CultureInfo.InvariantCulture) + "@" + w.RoundId : "-");
}
