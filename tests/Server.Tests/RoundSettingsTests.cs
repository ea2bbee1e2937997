/*
 * Checks that the concrete settings classes derived from RoundSettings survive a trip through
 * their JSON. The classes are found by reflection and passed to the theories by name, so a new one
 * joins them without an edit here. Changed builds settings that differ from the defaults, and Read
 * sends a JSON object through text into a fresh instance, keeping the reader and its log for the
 * checks. The last test fixes what happens with competing spellings and refused values.
 */
using System.Text.Json.Nodes;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Server.Tests;

/// <summary>Every round game's settings, found in the server assembly: what is written reads back the same, every member
/// read is one that is written, and a file in the older spellings of the shared block still reads.</summary>
public class RoundSettingsTests
{
    private static IEnumerable<Type> SettingsTypes() =>
        typeof(RoundSettings).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(RoundSettings)) && !t.IsAbstract)
            .OrderBy(t => t.Name, StringComparer.Ordinal);

    public static TheoryData<string> Games() => new(SettingsTypes().Select(t => t.Name));

    /// <summary>
    /// The lookup uses Single, so two settings classes with the same short name in different
    /// namespaces would throw here.
    /// </summary>
    private static RoundSettings New(string name) => (RoundSettings)Activator.CreateInstance(SettingsTypes().Single(t => t.Name == name))!;

    /// <summary>The game's settings with every shared member away from its default.</summary>
    private static RoundSettings Changed(string name)
    {
        var s = New(name);
        foreach (var phase in s.PhaseNames) s.SetPhaseMs(phase, s.PhaseMs(phase) + 1_500);
        // An optional member counts as present when its key shows up in the game's own JSON, which
        // is why ToJson is asked before the member is set.
        s.BetLockMs = s.ToJson().ContainsKey("betLockMs") ? 1_250 : 0;
        s.StatePushIntervalMs = s.ToJson().ContainsKey("statePushIntervalMs") ? 750 : s.StatePushIntervalMs;
        (s.MinimumBet, s.MaximumBet) = (7.5m, 2_345.5m);
        if (s.ToJson().ContainsKey("margin")) s.Margin = 0.05m;
        return s;
    }

    private static (RoundSettings Read, SettingsReader Reader, List<string> Log) Read(string name, JsonObject file)
    {
        var log = new List<string>();
        var read = New(name);
        // Through its text, as the file is read.
        var reader = new SettingsReader((JsonObject)JsonNode.Parse(file.ToJsonString())!, read.LogTag, log.Add);
        read.Apply(reader);
        return (read, reader, log);
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void Written_settings_read_back_the_same_and_every_member_read_is_written(string game)
    {
        var written = Changed(game).ToJson();
        // Without this guard, a Changed that left the defaults alone would let the round trip pass
        // even if Apply read nothing.
        Assert.NotEqual(New(game).ToJson().ToJsonString(), written.ToJsonString());
        var (read, reader, log) = Read(game, written);
        Assert.Empty(log);
        Assert.Equal(written.ToJsonString(), read.ToJson().ToJsonString());

        var keys = written.Select(p => p.Key).ToHashSet(StringComparer.Ordinal);
        var older = RoundSettings.OlderSpellings.Values.SelectMany(v => v).ToHashSet(StringComparer.Ordinal);
        // A key the reader was asked for must be a written one or an older spelling; the next
        // check runs the other way, and both list the offending keys on failure.
        Assert.Equal([], reader.Asked.Where(k => !keys.Contains(k) && !older.Contains(k)).ToArray());
        Assert.Equal([], keys.Where(k => !reader.Asked.Contains(k)).ToArray());
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void A_file_in_the_older_spellings_still_reads_and_is_written_in_the_current_ones(string game)
    {
        var expected = Changed(game).ToJson();
        foreach (var (current, spellings) in RoundSettings.OlderSpellings)
        {
            if (!expected.ContainsKey(current)) continue;
            foreach (var older in spellings)
            {
                // A clone per spelling keeps expected whole, so each file differs from it by one
                // renamed key, such as minimumTotalBet in place of minimumBet.
                var file = (JsonObject)expected.DeepClone();
                var value = file[current]!.DeepClone();
                file.Remove(current);
                file[older] = value;
                var (read, _, log) = Read(game, file);
                Assert.Empty(log);
                Assert.True(JsonNode.DeepEquals(expected, read.ToJson()), game + ": " + older + " for " + current);
            }
        }
    }

    [Fact]
    public void The_current_spelling_wins_over_an_older_one_and_an_invalid_member_keeps_its_value()
    {
        var file = new JsonObject { ["minimumBet"] = 8, ["minimumTotalBet"] = 9, ["betLockMs"] = -1, ["maximumBet"] = 4 };
        const string game = nameof(Tarvel.Server.Games.AndarBahar.AndarBaharSettings);
        var (read, _, log) = Read(game, file);
        var defaults = New(game);
        // The maximum below the minimum: both keep their values, and the line says so.
        Assert.Equal((defaults.MinimumBet, defaults.MaximumBet), (read.MinimumBet, read.MaximumBet));
        Assert.Equal(defaults.BetLockMs, read.BetLockMs);
        Assert.Contains(log, l => l.Contains("betLockMs", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("maximum bet is below", StringComparison.Ordinal));

        // Here no maximum clashes with the 8, so it is kept, and the older spelling's 9 loses.
        var (minimum, _, _) = Read(game, new JsonObject { ["minimumBet"] = 8, ["minimumTotalBet"] = 9 });
        Assert.Equal(8, minimum.MinimumBet);
    }
}
