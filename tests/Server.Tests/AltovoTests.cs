/*
 * Plays whole rounds of the Altovo table against a test server and checks replies, pushed events
 * and the stored balance and ledger. StartAsync signs a player in and registers the client for
 * game 9. NextRound then opens a fresh round, which is when a scripted crash point takes effect,
 * so ScriptResult has to come before it. The tests move the server clock themselves: an Advance of
 * ten seconds closes betting, and Fly crosses the flight in 100 ms steps. Replies give whole
 * points while the store holds hundredths.
 */
using System.Text.Json.Nodes;
using Tarvel.Server.Games.Altovo;

namespace Tarvel.Server.Tests;

public class AltovoTests
{
    /// <summary>
    /// The multipliers expected below fit e^(0.1 t) in hundredths: 4 seconds of flight give e^0.4 =
    /// 1.4918, so 1.49. That curve reaches 1.5 after about 4.05 seconds and 2.0 after about 6.93,
    /// which decides how long each test has to fly.
    /// </summary>
    private static AltovoSettings Quick() => new() { BettingMs = 10_000, CrashedMs = 4_000, FlightTickMs = 100, StatePushIntervalMs = 1_000, GrowthPerSecond = 0.1, Seed = 7 };

    /// <summary>
    /// The caller owns the returned server and client and must dispose both. A dataDirectory lets a
    /// later server start from what this one stored.
    /// </summary>
    private static async Task<(TestServer Server, EngineIoTestClient Client, AltovoModule Module)> StartAsync(string? dataDirectory = null)
    {
        var t = await TestServer.StartAsync(o => o.GameSettings.Add(Quick()), dataDirectory);
        var (client, _, session) = await t.AuthenticatedClientAsync();
        client.Emit("game:register", TestServer.Envelope("9", session, new JsonObject()));
        var state = await client.WaitForAsync("OnAltovoRoundState");
        // A new table opens in betting with the full 10 000 ms left, hence 10 seconds.
        Assert.Equal(("betting", 10, "9"), ((string?)state["phase"], (int)state["remainingSeconds"]!, (string?)state["gameId"]));
        Assert.Equal(200, (int)(await client.WaitForAsync("OnAltovoAuth"))["status"]!);
        return (t, client, (AltovoModule)t.Server.Games.Module("9")!);
    }

    /// <summary>Plays the current round out without bets, exactly to the next betting phase (which takes a scripted crash).</summary>
    private static async Task NextRound(TestServer t, AltovoModule module, EngineIoTestClient client)
    {
        string round = module.RoundId;
        // A round spans several phases, so this jumps from deadline to deadline until the id
        // changes. Advancing by at least 1 ms keeps the loop moving when a deadline is already
        // reached.
        while (module.RoundId == round)
            t.Advance(TimeSpan.FromMilliseconds(Math.Max(1, module.Table.Schedule.PhaseDeadlineMs - t.Clock.UtcNowMs)));
        await client.WaitForAsync("OnAltovoRoundState", s => (string?)s["phase"] == "betting" && (string?)s["roundId"] == module.RoundId);
    }

    private static async Task<JsonObject> Bet(EngineIoTestClient client, string panel, decimal points, double auto = 0)
    {
        client.Emit("OnBetsPlaced", new JsonObject { ["playerId"] = "10000002", ["panelId"] = panel, ["points"] = points, ["autoCashoutAt"] = auto });
        // Replies for both panels share the event name, so the panel picks out the right one.
        // Refusals carry the panel as well, which is what lets callers wait for them here.
        return await client.WaitForAsync("OnBetsPlaced", r => (string?)r["data"]?["panelId"] == panel);
    }

    /// <summary>
    /// In hundredths of a point: 100 points read as 100_00. Throws if the store has no balance for
    /// the player.
    /// </summary>
    private static long Balance(TestServer t) => t.Server.Store.GetBalance(TestServer.Player1)!.Value;

    /// <summary>Moves the clock in flight-tick steps, so the server sends every tick between.</summary>
    private static void Fly(TestServer t, double seconds)
    {
        // Rounding before the cast keeps a product just under a whole number from losing a step;
        // 3.5 seconds make 35 steps.
        for (int i = 0; i < (int)Math.Round(seconds * 10); i++) t.Advance(TimeSpan.FromMilliseconds(100));
    }

    [Fact]
    public async Task A_round_takes_bets_cashes_out_at_the_servers_multiplier_and_loses_the_rest_at_the_crash()
    {
        var (t, client, module) = await StartAsync();
        // Disposal runs in reverse order of declaration, so the client closes before its server.
        await using var _t = t;
        await using var _c = client;
        t.Server.Test.ScriptResult("9", new JsonObject { ["crashAt"] = 2.0 });
        // The script is taken when the next round opens: play this one out first with no bets.
        await NextRound(t, module, client);
        Assert.Equal(2.0, module.CrashPoint);
        string round = module.RoundId;

        var left = await Bet(client, "left", 100);
        Assert.Equal((200, 9900m), ((int)left["status"]!, (decimal)left["data"]!["balance"]!));
        var right = await Bet(client, "right", 50);
        Assert.Equal(9850m, (decimal)right["data"]!["balance"]!);
        var again = await Bet(client, "left", 100);
        Assert.Equal(200, (int)again["status"]!);
        Assert.Equal("INVALID_PANEL", (string?)(await Bet(client, "middle", 20))["code"]);
        Assert.Equal(Money.FromWholePoints(9850), Balance(t));

        t.Advance(TimeSpan.FromSeconds(10));
        var flight = await client.WaitForAsync("OnAltovoRoundState", s => (string?)s["phase"] == "flight");
        Assert.Equal(round, (string?)flight["roundId"]);
        // A repeat of a placed bet answers the first one, also after betting closed; nothing more is debited.
        Assert.Equal(9900m, (decimal)(await Bet(client, "left", 100))["data"]!["balance"]!);
        // A different stake on the same panel is no repeat, so it is refused.
        Assert.Equal("BET_ALREADY_PLACED", (string?)(await Bet(client, "left", 10))["code"]);
        Assert.Equal(Money.FromWholePoints(9850), Balance(t));
        Fly(t, 4);
        var tick = await client.WaitForAsync("OnFlightHeight", s => (double)s["multiplier"]! >= 1.49);
        Assert.Equal("1.49", (string?)tick["h"]);

        // The payload's multiplier is ignored: the server's own settles.
        client.Emit("OnCashOut", new JsonObject { ["panelId"] = "left", ["betId"] = (string?)left["data"]!["betId"], ["multiplier"] = 50 });
        var cashed = await client.WaitForAsync("OnCashOut");
        Assert.Equal((200, 1.49, 149m), ((int)cashed["status"]!, (double)cashed["data"]!["multiplier"]!, (decimal)cashed["data"]!["winAmount"]!));
        Assert.Equal(9850m + 149m, (decimal)cashed["data"]!["balance"]!);
        client.Emit("OnCashOut", new JsonObject { ["panelId"] = "left", ["betId"] = (string?)left["data"]!["betId"] });
        Assert.Equal("ALREADY_CASHED_OUT", (string?)(await client.WaitForAsync("OnCashOut"))["code"]);

        // With the 4 seconds already flown this passes the crash at about 6.93, yet stays well
        // inside the 4-second crashed phase, so the checks below still see this round.
        Fly(t, 3.5);
        var blast = await client.WaitForAsync("OnFlightBlast");
        Assert.Equal((2.0, "2.00x"), ((double)blast["multiplier"]!, (string?)blast["previousWins"]!.AsArray()[^1]));
        var crashed = await client.WaitForAsync("OnAltovoRoundState", s => (string?)s["phase"] == "crashed");
        var own = crashed["ownBets"]!.AsArray().Select(b => ((string?)b!["panelId"], (string?)b["status"])).ToList();
        Assert.Equal([("left", "cashed-out"), ("right", "lost")], own);
        // No tick of the crashed round after its blast.
        t.Advance(TimeSpan.FromMilliseconds(300));
        Assert.True(await client.NoEventAsync("OnFlightHeight", TimeSpan.FromMilliseconds(200)));
        client.Emit("OnCashOut", new JsonObject { ["panelId"] = "right" });
        Assert.Equal("FLOWN_AWAY", (string?)(await client.WaitForAsync("OnCashOut"))["code"]);
        // 10000 - 100 - 50 + 149 = 9999 points: the right stake stays lost, and the refused
        // cash-outs paid nothing.
        Assert.Equal(Money.FromWholePoints(9850) + 149_00, Balance(t));
        Assert.Single(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "cashout");
    }

    [Fact]
    public async Task An_automatic_cash_out_pays_at_its_own_multiplier_and_one_above_the_crash_point_loses()
    {
        var (t, client, module) = await StartAsync();
        await using var _t = t;
        await using var _c = client;
        t.Server.Test.ScriptResult("9", new JsonObject { ["crashAt"] = 1.5 });
        await NextRound(t, module, client);
        var left = await Bet(client, "left", 100, auto: 1.1);
        // 1.8 lies above the crash at 1.5, so this stake is lost while the left one is paid.
        var right = await Bet(client, "right", 100, auto: 1.8);
        Assert.Equal(200, (int)right["status"]!);
        t.Advance(TimeSpan.FromSeconds(10));
        Fly(t, 6);
        // The client sent no cash-out; the server pushes this one. The tick at 1.0 second stands
        // at about 1.105, but the bet is paid at its own 1.1, so 110 points.
        var auto = await client.WaitForAsync("OnCashOut");
        Assert.Equal(("left", 1.1, 110m), ((string?)auto["data"]!["panelId"], (double)auto["data"]!["multiplier"]!, (decimal)auto["data"]!["winAmount"]!));
        await client.WaitForAsync("OnFlightBlast");
        Assert.Equal(Money.FromWholePoints(9800) + 110_00, Balance(t));

        // Switching an automatic cash-out off before it is reached leaves the bet to the crash.
        t.Server.Test.ScriptResult("9", new JsonObject { ["crashAt"] = 3.0 });
        await NextRound(t, module, client);
        var third = await Bet(client, "left", 100, auto: 1.2);
        client.Emit("OnCancelAutoCashout", new JsonObject { ["panelId"] = "left", ["betId"] = (string?)third["data"]!["betId"], ["multiplier"] = 1.2 });
        t.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal("BET_LOCKED", (string?)(await Bet(client, "right", 10))["code"]);
        Fly(t, 3);
        // Three seconds give about 1.35, past 1.2 but far below 3.0. Had the automatic cash-out
        // still been on, the balance below would hold another 120 points.
        Assert.Equal("flight", module.Phase);
        Assert.Equal(Money.FromWholePoints(9700) + 110_00, Balance(t));
        _ = left;
    }

    [Fact]
    public async Task A_restart_refunds_only_the_bets_that_never_settled()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tarvel-server-tests", Guid.NewGuid().ToString("N"));
        {
            var (t, client, module) = await StartAsync(dir);
            // The second server reads this directory, so the data has to outlive the first one,
            // which is disposed at the end of this block.
            t.KeepData = true;
            await using var _t = t;
            await using var _c = client;
            t.Server.Test.ScriptResult("9", new JsonObject { ["crashAt"] = 50.0 });
            await NextRound(t, module, client);
            Assert.Equal(50.0, module.CrashPoint);
            await Bet(client, "left", 100);
            await Bet(client, "right", 100);
            t.Advance(TimeSpan.FromSeconds(10));
            // Seven seconds reach only about 2.01, far from the crash at 50, so the server stops
            // with the right bet still open.
            Fly(t, 7);
            client.Emit("OnCashOut", new JsonObject { ["panelId"] = "left" });
            Assert.Equal(200, (int)(await client.WaitForAsync("OnCashOut"))["status"]!);
        }
        await using var again = await TestServer.StartAsync(o => o.GameSettings.Add(Quick()), dir);
        var ledger = again.Server.Store.GetLedger(TestServer.Player1);
        // The cashed-out bet settled with its credit; only the other stake comes back.
        Assert.Single(ledger, e => e.Reason == "refund-unsettled-round");
        Assert.Equal(100_00, ledger.Single(e => e.Reason == "refund-unsettled-round").AmountMinor);
        // 10000 - 200 staked + 100 refunded = 9900 points. The cash-out's credit is read from the
        // ledger, so the test does not depend on its exact multiplier.
        Assert.Equal(Money.FromWholePoints(9900) + ledger.Single(e => e.Reason == "cashout").AmountMinor, again.Server.Store.GetBalance(TestServer.Player1));
    }
}
