/*
 * Drives one scripted Seven Up Down round through taps on the client's own controls, then compares
 * what the table shows with the server's ledger after each step. The steps depend on each other:
 * the scripted cards must be set before the drawing, and each command must be answered before the
 * next tap. PumpUntil waits for a condition such as a server answer, while Advance moves the clock
 * that phases and animations run on. The ledger goes from 10000 to 9850 at the bet and to 10498.96
 * at the take.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Games.SevenUpDownCards;
using Tarvel.Lobby;
using Tarvel.Server.Games.SevenUpDown;
using Tarvel.UI;

namespace Tarvel.Client.Tests.EndToEnd;

/// <summary>The Seven Up Down table on the whole road: from the splash through the lobby's tile to the table, a round
/// with a stake on 7 Up, one gamble and the take, and back to the lobby, every balance on the ledger.</summary>
public sealed class SevenUpDownRoadTests
{
    [Fact]
    public async Task A_round_with_one_gamble_and_the_take_keeps_the_table_and_the_lobby_on_the_ledger()
    {
        await using var h = await RoadHarness.StartAsync();
        var module = (SevenUpDownModule)h.Server.Games.Module(SevenUpDownModule.Id)!;
        h.SignInThroughTheScreen();
        h.Host.StepFrames(3, 0.02);
        h.Tap(h.Find("7UpBtn"));
        Assert.True(h.PumpUntil(() => h.ActiveScene == SudCardGameController.SceneName), "the tile did not open the table");
        // Looks the controller up on each call, so the wait below can start before the scene has
        // one; the pattern match treats null as not ready.
        SudCardGameController Table() => Tarvel.Engine.EngineObject.FindObjectOfType<SudCardGameController>()!;
        Assert.True(h.PumpUntil(() => Table() is { FirstStateReceived: true } && h.Wallet.IsReady), "the table got no state");
        Tarvel.Client.Tests.Support.LoopbackClient.PumpFor(h.Host, 150, 2);
        var table = Table();
        h.Advance(2.1);
        Assert.False(table.OverlayVisible);
        string Score() => table.TextOf("score-txt");
        string Points(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);

        // A 9 wins 7 Up; the next card, a 10, wins the gamble on up.
        h.Server.Test.ScriptResult(SevenUpDownModule.Id, new JsonObject
        {
            ["cards"] = new JsonArray(new JsonObject { ["rank"] = 9, ["suit"] = "S" }, new JsonObject { ["rank"] = 10, ["suit"] = "H" }),
        });
        h.Tap(h.Find("bet_100"));
        h.Tap(h.Find("bet_50"));
        // The stakes leave the displayed score before the bet is sent: the ledger still holds
        // 10000 while the table shows 9850.00.
        Assert.Equal(Points(h.LedgerSum() - 150), Score());
        h.Advance(1.0);
        h.Tap(h.Find("up-wager-zoomed-btn"));
        Assert.True(h.PumpUntil(() => table.WagerAccepted && !table.CommandPending), "the bet was not accepted");
        Assert.Equal(9850, h.LedgerSum());
        Assert.True(h.PumpUntil(() => Score() == Points(9850)));

        // Milliseconds left in the betting phase, turned into seconds, plus one millisecond to
        // land just past the deadline.
        h.Advance((module.PhaseDeadlineMs - h.Clock.UtcNowMs) / 1000.0 + 0.001, 0.25);
        Assert.True(h.PumpUntil(() => table.Phase == "drawing" && table.Available("up")), "no win on offer");
        Assert.True(h.AdvanceUntil(() => !table.VisualRoutineRunning, 1.0 / 30, 5));
        // The 150 staked returns 312, a factor of 2.08.
        Assert.Equal("312", table.TextOf("winner-txt"));
        h.Advance(1.0);

        // The button that placed the bet now gambles the pending win on up.
        h.Tap(h.Find("up-wager-zoomed-btn"));
        Assert.True(h.PumpUntil(() => table.VisualRoutineRunning || !table.CommandPending), "no gamble card");
        Assert.True(h.AdvanceUntil(() => !table.VisualRoutineRunning && !table.CommandPending, 1.0 / 30, 5));
        // The whole 312 rides on the second card: 312 × 2.08 = 648.96. The ledger stays at 9850
        // because the win is still pending.
        Assert.True(h.PumpUntil(() => table.TextOf("winner-txt") == "648.96"), "pending " + table.TextOf("winner-txt"));
        Assert.Equal(9850, h.LedgerSum());

        h.Tap(h.Find("take-wager-btn"));
        Assert.True(h.PumpUntil(() => h.LedgerSum() == 9850 + 648.96), "the take did not reach the ledger");
        // Either sign will do, since the transfer may already be running when the command is
        // answered.
        Assert.True(h.PumpUntil(() => table.TakeTransferActive || !table.CommandPending), "the take's answer did not reach the table");
        h.Advance(2.5, 0.05);
        Assert.False(table.TakeTransferActive);
        Assert.Equal(Points(h.LedgerSum()), Score());
        Assert.Equal(h.LedgerSum(), h.Wallet.AuthoritativeBalance, 6);
        Assert.Equal("0", table.TextOf("winner-txt"));

        // The drawing ends: nothing is credited twice.
        h.Advance((module.PhaseDeadlineMs - h.Clock.UtcNowMs) / 1000.0 + 0.5, 0.25);
        Assert.Equal(9850 + 648.96, h.LedgerSum());

        h.Tap(h.Find("close-btn"));
        Assert.True(h.PumpUntil(() => h.ActiveScene == LobbyScenes.Lobby && HomeScript.Instance != null), "the exit did not lead to the lobby");
        Assert.True(h.PumpUntil(() => LobbyView.GetText(HomeScript.Instance!.Balance) == HomeScript.FormatBalance(h.LedgerSum()), 3000),
            "lobby shows " + LobbyView.GetText(HomeScript.Instance!.Balance));
        // Leaving must also release the wallet's reservation and clear the session's current game.
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal("", Tarvel.Networking.TarvelSocketSession.Instance!.CurrentGameId);
        Assert.Empty(h.Complaints());
    }
}
