using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Tarvel.Server.Games.Altovo;
using Tarvel.Server.Games.AndarBahar;
using Tarvel.Server.Games.Roulette;
using Tarvel.Server.Games.Velkora;

namespace Tarvel.Server.Tests;

public class SettingsFileTests
{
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
    public async Task ACatalogueGame_WritesItsSettingsOnFirstStart_AndAnInvalidMemberKeepsItsDefault(string gameId, string file, string tag, long bettingMs)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tarvel-server-tests", Guid.NewGuid().ToString("N"));
        await using (var first = await TestServer.StartAsync(dataDirectory: dir))
        {
            first.KeepData = true;
            Assert.True(File.Exists(Path.Combine(dir, file)));
            Assert.Equal(bettingMs, BettingLength(first, gameId));
        }

        var written = (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(dir, file)))!;
        Assert.Equal(bettingMs, (long)written["bettingMs"]!);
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
        logs.Clear();
        await using var third = await TestServer.StartAsync(o => o.Log = logs.Enqueue, dir);
        Assert.Equal(bettingMs, BettingLength(third, gameId));
        Assert.Contains(logs, l => l.StartsWith(tag + " ", StringComparison.Ordinal) && l.Contains("could not be read"));
    }

    /// <summary>The first phase's length in the game's state (in the envelope's payload, or flat).</summary>
    private static long BettingLength(TestServer t, string gameId)
    {
        var message = t.Server.Games.StateMessage(gameId, TestServer.Player1)!.Message;
        var state = message["payload"] as JsonObject ?? message;
        return (long)state["phaseDurationMs"]!;
    }
}
