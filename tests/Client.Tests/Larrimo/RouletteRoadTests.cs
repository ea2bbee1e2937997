/*
 * Plays two whole roulette rounds in one test against the harness's own server, using clicks alone
 * for the player's part. The first round wins on 17 and is taken, and the second sends the same
 * board again and loses on 0. Server and client share a hand-driven clock, so the test moves time
 * past a phase deadline and then pumps until the client has caught up. Balances run 10000, 9925,
 * 10465, 10390, checked on the ledger and on the screen, and every later figure depends on the
 * steps before it.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Client.Tests.EndToEnd;
using Tarvel.Engine;
using Tarvel.Lobby;
using Tarvel.Server.Games.Roulette;
using Table = Tarvel.Games.Larrimo.Runtime.Larrimo;

namespace Tarvel.Client.Tests.Larrimo;

/// <summary>The demo player's road through the roulette: from the splash, through the lobby's tile, stakes placed with
/// the mouse (straight, split, corner, outside), the spin, the take, and back to the lobby, with every balance on the
/// ledger.</summary>
public sealed class RouletteRoadTests
{
    [Fact]
    public async Task Two_rounds_from_the_lobby_with_mouse_stakes_keep_every_balance_on_the_ledger()
    {
        await using var h = await RoadHarness.StartAsync(configure: o => o.GameSettings.Add(new RouletteSettings { StatePushIntervalMs = 600_000 }));
        var module = (RouletteModule)h.Server.Games.Module(RouletteModule.Id)!;
        h.SignInThroughTheScreen();
        h.Host.StepFrames(3, 0.02);
        h.Tap(h.Find("RouletteBtn"));
        Assert.True(h.PumpUntil(() => h.ActiveScene == Table.SceneName), "the tile did not open the roulette");
        var table = EngineObject.FindObjectOfType<Table>()!;
        Assert.True(h.PumpUntil(() => table.Phase == "betting" && BalanceService.Instance!.IsReady), "the roulette got no state");
        table.ToggleAutoWheelZoom();

        // Marker objects are named by wager index, so the target goes through the table's own map.
        // The number cells (BetGlowImage_17 below) carry the number itself instead.
        void Marker(string target) => h.ClickTable("BetTextBg_" + table.WagerIndexByTarget[target].ToString(CultureInfo.InvariantCulture));
        string Score() => Table.GetText(GameObject.FindInActiveScene("ScoreText"));

        h.ClickTable("Coin_10");
        h.ClickTable("BetGlowImage_17");
        // No new chip is picked, so Coin_10 still applies: 10 + 10 + 5 + 50 makes the 75 checked
        // below.
        Marker("split:17-20");
        h.ClickTable("Coin_5");
        Marker("corner:23-24-26-27");
        h.ClickTable("Coin_50");
        Marker("red");
        Assert.Equal(75, table.TotalBet);
        Assert.Equal(10, table.Bets[table.WagerIndexByTarget["straight:17"]]);
        Assert.Equal(10, table.Bets[table.WagerIndexByTarget["split:17-20"]]);
        // Already 10000 - 75 before anything is sent, because the display subtracts local stakes.
        Assert.Equal("9925.00", Score());
        h.ClickTable("BetOkButton");
        Assert.True(h.PumpUntil(() => table.Confirmed && h.LedgerSum() == 9925), "the board was not accepted");
        Assert.True(h.PumpUntil(() => Score() == "9925.00"));

        // 17 wins the straight and the split: 360 + 180; red and the corner lose.
        h.Server.Test.ScriptResult(RouletteModule.Id, new JsonObject { ["number"] = 17 });
        // Milliseconds left to the server's deadline, as seconds, plus one millisecond to get past
        // it. The deadline changes with the phase, so it is read anew for each advance.
        h.Advance((module.PhaseDeadlineMs - h.Clock.UtcNowMs) / 1000.0 + 0.001, 0.25);
        Assert.True(h.PumpUntil(() => table.Phase == "spinning"));
        h.Advance((module.PhaseDeadlineMs - h.Clock.UtcNowMs) / 1000.0 + 0.001, 0.25);
        Assert.True(h.PumpUntil(() => table.Phase == "result" && table.AwaitingTake), "no win");
        Assert.Equal(540, table.ConfirmedPayout);
        // The win stays off the balance until it is taken.
        Assert.Equal("9925.00", Score());
        h.ClickTable("TakeButton");
        Assert.True(h.PumpUntil(() => h.LedgerSum() == 10465), "the take did not reach the ledger");
        Assert.True(h.PumpUntil(() => !table.CommandPending && !table.AwaitingTake));
        // Gives the score time to finish counting up to 9925 + 540.
        h.Advance(2.5, 0.05);
        Assert.Equal("10465.00", Score());
        Assert.Equal(10465, BalanceService.Instance!.AuthoritativeBalance);

        // A second round, lost: the previous board goes again with two presses of Bet Ok.
        h.Advance((module.PhaseDeadlineMs - h.Clock.UtcNowMs) / 1000.0 + 0.001, 0.25);
        Assert.True(h.PumpUntil(() => table.Phase == "betting"));
        h.Pump();
        // The first press only puts the old board back; the ledger is charged after the second.
        h.ClickTable("BetOkButton");
        Assert.Equal(75, table.TotalBet);
        h.Advance(Tarvel.Games.Shared.PressHold.HoldSeconds + 0.1, 0.05);
        h.ClickTable("BetOkButton");
        Assert.True(h.PumpUntil(() => table.Confirmed && h.LedgerSum() == 10390), "the previous board was not accepted");
        // With 0, the straight, split, corner and red all lose, so 10465 - 75 is final.
        h.Server.Test.ScriptResult(RouletteModule.Id, new JsonObject { ["number"] = 0 });
        h.Advance((module.PhaseDeadlineMs - h.Clock.UtcNowMs) / 1000.0 + 0.001, 0.25);
        h.Advance((module.PhaseDeadlineMs - h.Clock.UtcNowMs) / 1000.0 + 0.001, 0.25);
        Assert.True(h.PumpUntil(() => table.Phase == "result"));
        Assert.False(table.AwaitingTake);
        Assert.True(h.PumpUntil(() => Score() == "10390.00"));

        h.LeaveToTheLobby();
        h.AssertBooks("back in the lobby");
        Assert.Equal(10390, h.LedgerSum());
        Assert.Empty(h.Complaints());
    }
}
