/*
 * Checks how game settings are read, first from files in a server's data folder and then member by
 * member through SettingsReader. The file test starts three servers in turn on one folder: the
 * first writes the defaults, the second meets an invalid member, the third meets broken JSON. In
 * each case the betting phase must keep its default length, read back from the game's state
 * message. The reader tests feed small JSON objects in and collect log lines in a list.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Tarvel.Server.Games.Altovo;
using Tarvel.Server.Games.AndarBahar;
using Tarvel.Server.Games.Roulette;
using Tarvel.Server.Games.Rounds;
using Tarvel.Server.Games.Velkora;

namespace Tarvel.Server.Tests;

public class SettingsFileTests
{
    /// <summary>
    /// Expected lengths come from freshly built settings objects, so changing a default in code
    /// does not break these rows.
    /// </summary>
    public static TheoryData<string, string, string, long> Files => new()
    {
        // game, settings file, log tag, default betting phase
        { AndarBaharModule.Id, AndarBaharSettings.FileName, "[AndarBahar]", new AndarBaharSettings().BettingMs },
        { VelkoraModule.Id, VelkoraSettings.FileName, "[Velkora]", new VelkoraSettings().BettingMs },
        { RouletteModule.Id, RouletteSettings.FileName, "[Roulette]", new RouletteSettings().BettingMs },
        { AltovoModule.Id, AltovoSettings.FileName, "[Altovo]", new AltovoSettings().BettingMs },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public async Task A_catalogue_game_writes_its_settings_on_first_start_and_an_invalid_member_keeps_its_default(string gameId, string file, string tag, long bettingMs)
    {
        // A new GUID folder keeps runs apart while letting the three servers share their files.
        string dir = Path.Combine(Path.GetTempPath(), "tarvel-server-tests", Guid.NewGuid().ToString("N"));
        await using (var first = await TestServer.StartAsync(dataDirectory: dir))
        {
            // KeepData must be set before the block ends, because the file is read and edited
            // after this server is disposed.
            first.KeepData = true;
            Assert.True(File.Exists(Path.Combine(dir, file)));
            Assert.Equal(bettingMs, BettingLength(first, gameId));
        }

        var written = (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(dir, file)))!;
        Assert.Equal(bettingMs, (long)written["bettingMs"]!);
        // Only this member is spoiled and the JSON stays valid, so the fallback tested is for one
        // member, not the whole file.
        written["bettingMs"] = -1;
        File.WriteAllText(Path.Combine(dir, file), written.ToJsonString());
        var logs = new ConcurrentQueue<string>();
        await using (var second = await TestServer.StartAsync(o => o.Log = logs.Enqueue, dir))
        {
            second.KeepData = true;
            Assert.Equal(bettingMs, BettingLength(second, gameId));
            Assert.Contains(logs, l => l.StartsWith(tag + " Setting bettingMs is invalid", StringComparison.Ordinal));
        }

        File.WriteAllText(Path.Combine(dir, file), "{not json");
        // Without clearing, lines left by the second server could satisfy the check on the third.
        logs.Clear();
        await using var third = await TestServer.StartAsync(o => o.Log = logs.Enqueue, dir);
        Assert.Equal(bettingMs, BettingLength(third, gameId));
        Assert.Contains(logs, l => l.StartsWith(tag + " ", StringComparison.Ordinal) && l.Contains("could not be read"));
    }

    /// <summary>The first phase's length in the game's state (in the envelope's payload, or flat).</summary>
    private static long BettingLength(TestServer t, string gameId)
    {
        var message = t.Server.Games.StateMessage(gameId, TestServer.Player1)!.Message;
        // Games differ in message shape: if there is no payload object, the message itself is
        // taken as the state.
        var state = message["payload"] as JsonObject ?? message;
        return (long)state["phaseDurationMs"]!;
    }
}

public class SettingsReaderTests
{
    [Theory]
    [InlineData(null, 10_000L, false)]     // missing: the default, silently
    [InlineData("0", 0L, false)]          // no lock at all
    [InlineData("4000", 4_000L, false)]
    [InlineData("90000", 30_000L, false)] // never past the betting phase
    [InlineData("-1", 10_000L, true)]     // invalid: the default, logged
    [InlineData("\"x\"", 10_000L, true)]
    public void The_bet_lock_is_whole_milliseconds_within_the_betting_phase(string? given, long expected, bool logged)
    {
        var log = new List<string>();
        // Null stands for an absent member and gives "{}"; "4000" gives {"lock": 4000}. The last
        // two arguments of LockMargin are the default and the upper bound, so 90000 comes back as
        // 30000.
        var r = Reader(given is null ? "{}" : """{"lock": """ + given + "}", log);
        Assert.Equal(expected, r.LockMargin("lock", 10_000, 30_000));
        Assert.Equal(logged, log.Count == 1);
    }

    [Theory]
    [InlineData(null, 0.04, null, false)]
    [InlineData("0.1", 0.1, 0.1, false)]   // a new margin recomputes the odds
    [InlineData("0.04", 0.04, null, false)] // the same margin leaves odds the file may set alone
    [InlineData("0", 0.0, 0.0, false)]
    [InlineData("1", 0.04, null, true)]     // 100 % or more is no margin: kept, logged
    [InlineData("-0.1", 0.04, null, true)]
    public void A_house_margin_recomputes_the_odds_only_when_it_changes(string? given, double expected, double? recomputed, bool logged)
    {
        var log = new List<string>();
        var r = Reader(given is null ? "{}" : """{"margin": """ + given + "}", log);
        // Stays null unless the callback runs, which is how the test tells "odds left alone" from
        // "odds recomputed with margin 0".
        decimal? seen = null;
        // Attributes cannot hold decimals, so the rows use doubles and are cast here.
        Assert.Equal((decimal)expected, r.Margin("margin", 0.04m, m => seen = m));
        Assert.Equal(recomputed is null ? null : (decimal)recomputed.Value, seen);
        Assert.Equal(logged, log.Count == 1);
        if (logged) Assert.StartsWith("[Game] Setting margin is invalid", log[0], StringComparison.Ordinal);
    }

    private static SettingsReader Reader(string json, List<string> log) =>
        new((JsonObject)JsonNode.Parse(json)!, "[Game]", log.Add);
}
