/*
 * Stops a server and starts another on the same data directory, to check what is recovered from
 * storage: open stakes, untaken wins and round histories. Each test plays rounds on a first server
 * inside an inner block with KeepData set, so that disposing it leaves the directory for the next
 * start. Time moves only through Advance, which lets a test stop the server in a chosen phase. The
 * server started last leaves KeepData unset.
 */
using System.Text.Json.Nodes;
using Tarvel.Server.Games.AndarBahar;

namespace Tarvel.Server.Tests;

public class RestartTests
{
    /// <summary>
    /// Uses a new request id per call, so no command counts as a repeat, and waits for the
    /// acknowledgement with that id, so an answer to another command is not mistaken for this one.
    /// </summary>
    private static async Task<JsonObject> SendAsync(EngineIoTestClient client, string game, string session, string command, JsonObject? payload = null)
    {
        string requestId = Guid.NewGuid().ToString("N");
        client.Emit("game:command", TestServer.Command(game, session, command, payload, requestId));
        return await client.WaitForAsync("game:command:ack", a => (string?)a["requestId"] == requestId);
    }

    /// <summary>
    /// Fills in each key of the bet table, with 0 for those not asked for. The table spells the
    /// first side "Andhar", while scripted results use "andar".
    /// </summary>
    private static JsonObject AbBets(decimal andar, decimal bahar)
    {
        var bets = new JsonObject();
        foreach (var key in AndarBaharOdds.BetKeys) bets[key] = key == "Andhar" ? andar : key == "Bahar" ? bahar : 0;
        return new JsonObject { ["bets"] = bets };
    }

    /// <summary>
    /// Covers three stakes: 50 lost in a settled round, 120 in a round cut off while dealing, and
    /// 70 by another player in another game. Only the last two may come back.
    /// </summary>
    [Fact]
    public async Task Stakes_of_a_round_stopped_midway_are_refunded_on_start_exactly_once_settled_rounds_are_not()
    {
        // A new directory name per run keeps tests from sharing a store.
        string dir = Path.Combine(Path.GetTempPath(), "tarvel-server-tests", Guid.NewGuid().ToString("N"));
        string unsettledAb, unsettledTest;
        await using (var t = await TestServer.StartAsync(dataDirectory: dir))
        {
            // Has to be set before the block ends, because disposal happens there and the second
            // server needs the files.
            t.KeepData = true;
            var (ab, _, s1) = await t.RegisteredClientAsync(gameId: "3");
            await using var _a = ab;
            // A settled round whose bet lost: Andar wins, the Bahar stake stays lost.
            t.Server.Test.ScriptResult("3", new JsonObject { ["mainCard"] = 6, ["winnerSide"] = "andar" });
            Assert.Equal(200, (int)(await SendAsync(ab, "3", s1, "place-bet", AbBets(0, 50)))["status"]!);
            // Betting, dealing and result last 30, 6 and 8 seconds, so 44 seconds complete the
            // round and open betting in the next.
            t.Advance(TimeSpan.FromSeconds(30 + 6 + 8));
            // The next round takes a stake, then the server stops in its dealing phase.
            Assert.Equal(200, (int)(await SendAsync(ab, "3", s1, "place-bet", AbBets(120, 0)))["status"]!);
            // Read before the clock moves, so it names the round that took the 120.
            unsettledAb = t.AndarBahar.RoundId;
            // One second past the 30 of betting puts the round into dealing, with its stake still
            // unsettled.
            t.Advance(TimeSpan.FromSeconds(31));

            // Another game's unsettled stake, for another player, is refunded the same way.
            var (game, _, s2) = await t.RegisteredClientAsync(TestServer.Player2, TestServer.Password2);
            await using var _g = game;
            Assert.Equal(200, (int)(await SendAsync(game, "test", s2, "place-bet", new JsonObject { ["bets"] = new JsonObject { ["heads"] = 70 } }))["status"]!);
            unsettledTest = t.Game.RoundId;
            // 9830 before the stop: the 120 is still held, so the refund seen later can only come
            // from the start that follows.
            Assert.Equal(Money.FromWholePoints(10000 - 50 - 120), t.Server.Store.GetBalance(TestServer.Player1));
        }

        // The first start makes the refunds; the second runs on the same data and would expose a
        // repeated one. Data is kept only between the two.
        for (int start = 0; start < 2; start++)
        {
            await using var t = await TestServer.StartAsync(dataDirectory: dir);
            t.KeepData = start == 0;
            // 9950 is the opening 10000 less the lost 50; the 120 has returned. A second refund
            // would give 10070.
            Assert.Equal(Money.FromWholePoints(10000 - 50), t.Server.Store.GetBalance(TestServer.Player1));
            Assert.Equal(Money.FromWholePoints(10000), t.Server.Store.GetBalance(TestServer.Player2));
            var refund1 = Assert.Single(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == SqliteGameStore.RefundReason);
            // 120 points are 12000 minor units. The entry carries the round and game of the
            // original stake, which ties the refund to it.
            Assert.Equal((12000L, unsettledAb, "3"), (refund1.AmountMinor, refund1.RoundId, refund1.GameId));
            var refund2 = Assert.Single(t.Server.Store.GetLedger(TestServer.Player2), e => e.Reason == SqliteGameStore.RefundReason);
            Assert.Equal((7000L, unsettledTest), (refund2.AmountMinor, refund2.RoundId));
            // A refunded round also counts as settled.
            Assert.True(t.Server.Store.IsRoundSettled("3", unsettledAb));
        }
    }

    /// <summary>
    /// A round that reached its result is settled even if the win was not taken, so after a restart
    /// the player must find the win and not a refund of the stake.
    /// </summary>
    [Fact]
    public async Task Wins_held_before_a_stop_stay_takeable_and_their_stakes_are_not_refunded()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tarvel-server-tests", Guid.NewGuid().ToString("N"));
        await using (var t = await TestServer.StartAsync(dataDirectory: dir))
        {
            t.KeepData = true;
            var (ab, _, s1) = await t.RegisteredClientAsync(gameId: "3");
            await using var _a = ab;
            t.Server.Test.ScriptResult("3", new JsonObject { ["mainCard"] = 6, ["winnerSide"] = "bahar" });
            // 100 on the side scripted to win gives a held win of 200, stake included.
            Assert.Equal(200, (int)(await SendAsync(ab, "3", s1, "place-bet", AbBets(0, 100)))["status"]!);
            t.Advance(TimeSpan.FromSeconds(37)); // stopped in the result phase, the win not taken
        }
        // The new server's clock is not advanced before the take, so the win can only come from
        // the stored data.
        await using var again = await TestServer.StartAsync(dataDirectory: dir);
        Assert.DoesNotContain(again.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == SqliteGameStore.RefundReason);
        var (client, _, s) = await again.RegisteredClientAsync(gameId: "3");
        await using var _c = client;
        Assert.Equal(200, (int)(await SendAsync(client, "3", s, "take"))["status"]!);
        var taken = await client.WaitForAsync("game:event", e => (string?)e["event"] == "take:result");
        // 10000 - 100 + 200 = 10100. A refund on top of the win would show here as 10200.
        Assert.Equal(10000m - 100m + 200m, (decimal)taken["payload"]!["balance"]!);
    }

    /// <summary>
    /// Keeps the order of the state's history, so comparing two results checks order as well as
    /// content.
    /// </summary>
    private static int[] Cards(JsonObject state) =>
        ((JsonArray)state["history"]!).Select(h => (int)h!["card"]!).ToArray();

    /// <summary>
    /// Plays more rounds than the history holds, so the test also covers trimming, both before the
    /// restart and after it.
    /// </summary>
    [Fact]
    public async Task The_round_history_survives_a_restart_newest_last_and_keeps_its_length()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tarvel-server-tests", Guid.NewGuid().ToString("N"));
        int[] before;
        await using (var t = await TestServer.StartAsync(dataDirectory: dir))
        {
            t.KeepData = true;
            // 22 rounds, the last three with known centre cards; the history keeps the newest 20.
            for (int round = 0; round < 22; round++)
            {
                // Rounds 19, 20 and 21 take 6, 20 and 40 in that order. The script is set before
                // the clock moves because the round draws its card during the advance.
                if (round >= 19) t.Server.Test.ScriptResult("3", new JsonObject { ["mainCard"] = new[] { 6, 20, 40 }[round - 19] });
                t.Advance(TimeSpan.FromSeconds(30 + 6 + 8));
            }
            var state = t.AndarBahar.BuildState(TestServer.Player1, t.Clock.UtcNowMs);
            before = Cards(state);
            Assert.Equal(20, before.Length);
            Assert.Equal([6, 20, 40], before[^3..]);
            // The card shown in the centre is the newest history entry, here 40.
            Assert.Equal(40, (int)state["lastResultCard"]!["id"]!);
        }

        await using var again = await TestServer.StartAsync(dataDirectory: dir);
        var (client, _, _) = await again.RegisteredClientAsync(gameId: "3");
        await using var _c = client;
        // The first state after the restart: the same history and the centre's last card, in the betting of a new round.
        var first = again.AndarBahar.BuildState(TestServer.Player1, again.Clock.UtcNowMs);
        Assert.Equal("betting", (string?)first["phase"]);
        // Compared before any time passes on the new server, so no new round can have changed the
        // list.
        Assert.Equal(before, Cards(first));
        Assert.Equal(40, (int)first["lastResultCard"]!["id"]!);

        // A round played after the restart joins it at the end and the oldest drops out.
        again.Server.Test.ScriptResult("3", new JsonObject { ["mainCard"] = 51 });
        again.Advance(TimeSpan.FromSeconds(30 + 6 + 8));
        var after = Cards(again.AndarBahar.BuildState(TestServer.Player1, again.Clock.UtcNowMs));
        // The oldest of the 20 is dropped and 51 is appended, so the length stays at 20.
        Assert.Equal(before[1..].Append(51).ToArray(), after);
    }

    /// <summary>
    /// Each table names its history differently in its state, so the key is part of the case.
    /// </summary>
    [Theory]
    [InlineData("7", "history")]      // Larrimo roulette: the winning numbers
    [InlineData("6", "history")]      // Velkora: the drawn numbers
    [InlineData("9", "previousWins")] // Altovo: the crash points
    [InlineData("1", "cardHistory")]  // Seven Up Down: the first cards, newest first
    [InlineData("8", "last10")]       // Pivora: the last ten numbers
    public async Task Every_tables_history_survives_a_restart(string gameId, string key)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tarvel-server-tests", Guid.NewGuid().ToString("N"));
        string before;
        await using (var t = await TestServer.StartAsync(dataDirectory: dir))
        {
            t.KeepData = true;
            // A few rounds, a minute of the server's clock at a time.
            for (int i = 0; i < 6; i++) t.Advance(TimeSpan.FromSeconds(60));
            // The cast gives null if the key is absent or holds something other than an array,
            // which the next assertion catches.
            var history = t.Server.Games.Module(gameId)!.BuildState(TestServer.Player1, t.Clock.UtcNowMs)[key] as JsonArray;
            Assert.NotNull(history);
            // Guards against a hollow pass: two empty lists would also compare equal after the
            // restart.
            Assert.True(history.Count >= 3, "too few rounds: " + history.ToJsonString());
            before = history.ToJsonString();
        }
        await using var again = await TestServer.StartAsync(dataDirectory: dir);
        // Comparing serialized text covers the order and each field of the entries, not just their
        // number.
        Assert.Equal(before, again.Server.Games.Module(gameId)!.BuildState(TestServer.Player1, again.Clock.UtcNowMs)[key]!.ToJsonString());
    }
}
