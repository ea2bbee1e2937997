/*
 * Runs two games against an in-process test server in a real window and lets xdotool supply the
 * mouse clicks under test, so input arrives the way a player's does. Each test first opens the
 * scene and brings client and server to the same phase, alternating Advance, which moves time on,
 * with Pump, which waits for a condition to show on the client. Bets are then set up by direct
 * calls, the server's outcome is scripted, and the pointer is placed from the button's screen
 * position. The verdict rests on both sides: the client's flags and texts, and the balance in the
 * server's store.
 */
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Games.Altovo;
using Tarvel.Games.Velkora.Runtime;
using Tarvel.Server.Games.Altovo;
using Tarvel.Server.Games.Velkora;

namespace Tarvel.App.Tests;

/// <summary>A player's clicks through the X server on a real window: a double click on Cash Out, which turns into
/// "Place Bet (for the next round)" under the pointer (the second click must not stake the next round), and an early
/// take at Velkora (the states that follow must not offer the win again).</summary>
[Collection("Window")]
public class DoubleClickWindowTests
{
    [Fact]
    public async Task A_double_click_on_cash_out_cashes_out_once_and_stakes_nothing_for_the_next_round()
    {
        await using var t = await WindowTable.StartAsync("tarvel-doubleclick", o => o.GameSettings.Add(new AltovoSettings { Seed = 5 }));
        var module = (AltovoModule)t.Server.Games.Module("9")!;
        string title = "Tarvel double click " + Guid.NewGuid().ToString("N");
        t.Open(engine => engine.Scenes.Register(AltovoRoundController.SceneName, AltovoSceneBuilder.Build), title);
        // The hook is static and would outlive this table, so the controller follows the server's
        // clock only for this test and OnDispose puts the wall clock back.
        AltovoRoundController.LocalUtcMs = () => t.ServerClock.UtcNowMs;
        t.OnDispose(() => AltovoRoundController.LocalUtcMs = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        SceneManager.LoadScene(AltovoRoundController.SceneName);
        t.Advance(0.4);
        var game = EngineObject.FindObjectOfType<AltovoRoundController>()!;
        Assert.True(t.Pump(() => game.ReceivedRoundState && game.Authenticated && game.AcceptingBets), "the table got no state");
        // Scripted before the wait for a new round, because the bet goes into that next round; the
        // high crash point keeps the flight going while the clicks land.
        t.Server.Test.ScriptResult("9", new JsonObject { ["crashAt"] = 40.0 });
        string first = module.RoundId;
        // Each pass jumps just past the current phase's deadline until the round id changes; the
        // cap of 20 ends the loop if it never does, and the Pump below then reports it.
        for (int i = 0; i < 20 && module.RoundId == first; i++) t.Advance(t.SecondsTo(module.Table.Schedule.PhaseDeadlineMs) + 0.01, 0.5);
        Assert.True(t.Pump(() => game.AcceptingBets && game.RoundId == module.RoundId && BalanceService.Instance!.IsReady), "the next round did not open");

        var left = game.Panel("left")!;
        game.AddChip(left, 50);
        left.Primary!.Press();
        Assert.True(t.Pump(() => left.Accepted), "the bet was not accepted");
        t.Advance(t.SecondsTo(module.Table.Schedule.PhaseDeadlineMs) + 0.05, 0.25);
        t.Advance(2.0);
        Assert.True(game.IsAnimatingFlight && left.Cashout!.GameObject.ActiveSelf, "no flight with a live bet");
        // Read once the bet is accepted and the flight is on, so a later rise comes from the
        // cash-out.
        long before = t.Server.Store.GetBalance(WindowTable.Player)!.Value;

        // Frames run on real time while xdotool clicks, as in the app: the click's gap is the player's.
        var id = t.FocusWindow();
        // With --window the pointer coordinates count from the window's own corner, which is why
        // the button's screen rect can be used directly, cut to whole pixels.
        var rect = left.Cashout.GetComponent<Tarvel.Engine.UI.RectTransform>()!.ScreenRect;
        t.RunXdoTool("mousemove", "--window", id, ((int)rect.Center.X).ToString(), ((int)rect.Center.Y).ToString());
        t.RunXdoTool("click", "--repeat", "2", "--delay", "120", "1");
        t.Advance(0.5, 0.02);

        Assert.True(left.CashedOut, "the first click did not cash out");
        // Counted in the server's incoming traffic, so a second cash-out request fails the test
        // even if the server would have ignored it.
        Assert.Single(t.Server.Test.Traffic(), e => e.Kind == "ws-in" && e.Text.Contains("\"OnCashOut\"", StringComparison.Ordinal));
        Assert.False(left.QueuedForNextRound, "the second click queued a bet for the next round");
        long credited = t.Server.Store.GetBalance(WindowTable.Player)!.Value;
        Assert.True(credited > before, "no cash-out credited");

        // The next round opens and takes nothing from the player.
        string flown = module.RoundId;
        // Playing on into the next round matters: a bet queued by the second click would be staked
        // only there, and would show as a balance below the credited one.
        for (int i = 0; i < 20 && module.RoundId == flown; i++) t.Advance(t.SecondsTo(module.Table.Schedule.PhaseDeadlineMs) + 0.01, 0.5);
        t.Advance(1.0);
        Assert.False(left.Pending || left.Accepted);
        Assert.Equal(credited, t.Server.Store.GetBalance(WindowTable.Player)!.Value);
    }

    [Fact]
    public async Task A_win_taken_early_with_the_mouse_is_not_offered_again_by_the_states_that_follow()
    {
        // A push interval of ten minutes keeps periodic states out of the run, so the loop at the
        // end decides when it asks for one.
        var module = new VelkoraModule(new VelkoraSettings { StatePushIntervalMs = 600_000 });
        await using var t = await WindowTable.StartAsync("tarvel-vk-take", o => o.Modules.Add(module));
        string title = "Tarvel early take " + Guid.NewGuid().ToString("N");
        t.Open(engine => engine.Scenes.Register(Velkora.SceneName, VelkoraSceneBuilder.Build), title);
        t.OpenScene(Velkora.SceneName, () => EngineObject.FindObjectOfType<Velkora>() is { Phase: "betting" });
        var table = EngineObject.FindObjectOfType<Velkora>()!;
        table.HandleClick("WheelZoomOffButton");
        table.HandleClick("Coin_10");
        table.HandleClick("DoubleBoard_07");
        table.ConfirmBets();
        Assert.True(t.Pump(() => table.Confirmed), "the bet was not accepted");
        t.Server.Test.ScriptResult(VelkoraModule.Id, JsonValue.Create(107));
        for (int i = 0; i < 4 && module.Phase != "result"; i++) t.Advance(t.SecondsTo(module.PhaseDeadlineMs) + 0.01, 0.25);
        Assert.True(t.Pump(() => table.Phase == "result" && table.PendingPayout == 960), "no win of 960 offered");
        t.Advance(2.0);

        var id = t.FocusWindow();
        var (x, y) = WindowTable.ScreenOf("TakeButton");
        t.RunXdoTool("mousemove", "--window", id, x.ToString(), y.ToString());
        t.RunXdoTool("click", "1");
        // Any of the three signs will do, since the take may already have moved on from request to
        // count-up or to an emptied payout when the condition is checked.
        Assert.True(t.Pump(() => table.TakeRequested || table.CountUpRunning || table.PendingPayout == 0), "the click did not take");
        t.Advance(2.5);
        long taken = t.Server.Store.GetBalance(WindowTable.Player)!.Value;
        // The store counts in hundredths while the table shows whole units: 1,000,000 less the
        // stake of 1,000 plus the win of 96,000 is 1,095,000.
        Assert.Equal(10000_00 - 10_00 + 960_00, taken);

        // The rest of the result and the next round's betting: the states still carry the settled ticket.
        for (int i = 0; i < 3; i++)
        {
            t.Advance(1.0);
            table.Link.RequestState();
            // Only a state stamped at or after the server's present time ends the wait, so one
            // received earlier cannot pass for the answer.
            Assert.True(t.Pump(() => table.Link.Clock.LastAcceptedServerTime >= t.ServerClock.UtcNowMs), "no state came");
            t.Advance(0.05);
            Assert.Equal(0, table.PendingPayout);
            Assert.Equal("0", table.GetText("WinScoreText"));
            Assert.NotEqual(VelkoraMessageManager.PressTake, table.CurrentMessage);
        }
        t.Advance(t.SecondsTo(module.PhaseDeadlineMs) + 0.5, 0.25);
        Assert.Equal("betting", table.Phase);
        Assert.Equal(0, table.PendingPayout);
        Assert.Equal(VelkoraMessageManager.PleaseBet, table.CurrentMessage);
        Assert.Equal(taken, t.Server.Store.GetBalance(WindowTable.Player)!.Value);
    }
}
