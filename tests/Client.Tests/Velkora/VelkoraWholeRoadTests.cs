/*
 * Plays one winning round through the client's screens against a harness-run server, on a clock
 * the test moves by hand. Clicks become chips, then a ticket, then a scripted result whose win the
 * server holds until the take credits the ledger. The order matters: the waits between steps let
 * the state arrive that the next click or clock jump relies on, and AssertBooks compares the
 * balances as the round moves on.
 */
using System.Text.Json.Nodes;
using Tarvel.Client.Tests.EndToEnd;
using Tarvel.Engine;
using Tarvel.Lobby;
using Tarvel.Server.Games.Velkora;
using Table = Tarvel.Games.Velkora.Runtime.Velkora;

namespace Tarvel.Client.Tests.Velkora;

/// <summary>The player's road to the triple wheel and back: sign-in, the lobby's tile, chips on all three boards by mouse
/// (a group bet among them), the spin, the take, the lobby. After every step the balances shown equal the ledger.</summary>
public sealed class VelkoraWholeRoadTests
{
    [Fact]
    public async Task A_won_round_at_the_wheel_from_the_sign_in_to_the_lobby_keeps_every_balance_on_the_ledger()
    {
        await using var h = await RoadHarness.StartAsync(configure: o => o.Modules.Add(new VelkoraModule(new VelkoraSettings { StatePushIntervalMs = 600_000 })));
        var module = (VelkoraModule)h.Server.Games.Module(VelkoraModule.Id)!;
        h.SignInThroughTheScreen();
        h.AssertBooks("lobby after sign-in");

        Assert.Equal(LobbyScenes.Lobby, h.ActiveScene);
        h.Host.StepFrames(3, 0.02);
        h.Tap(h.Find("Triple Velkora"));
        Assert.True(h.PumpUntil(() => h.ActiveScene == Table.SceneName), "the tile did not open the wheel");
        var table = EngineObject.FindObjectOfType<Table>()!;
        Assert.True(h.PumpUntil(() => table.Phase == "betting"), "the wheel got no state");
        Assert.True(h.PumpUntil(() => h.Wallet.IsReady));
        h.AssertBooks("wheel opened");

        h.ClickTable("WheelZoomOffButton");
        h.ClickTable("Coin_100");
        h.ClickTable("SingleBetChart_7");
        h.ClickTable("Coin_10");
        h.ClickTable("DoubleBetSetRow_0");
        // Hundred 4 has to be chosen first, so that cell 07 stands for 407. That bet is kept under
        // key 2407, while double 07 is under 1007.
        h.ClickTable("TripleBoardHundred_4");
        h.ClickTable("TripleBoard_07");
        // 100 on single 7, ten chips of 10 along double row 0 and 10 on triple 407 make 100 + 100
        // + 10.
        Assert.Equal(210, table.TotalBet);
        Assert.Equal(10, table.Bets[1007]);
        Assert.Equal(10, table.Bets[2407]);
        h.AssertBooks("chips placed", unconfirmed: 210);

        h.ClickTable("betOkButton");
        Assert.True(h.PumpUntil(() => table.Confirmed && !table.CommandPending), "the ticket was not accepted: " + table.CurrentMessage);
        h.AssertBooks("ticket accepted");

        // Must be scripted before the betting deadline passes. 407 ends in 07 and in 7, so it wins
        // on all three boards.
        h.Server.Test.ScriptResult(VelkoraModule.Id, JsonValue.Create(407));
        // Goes one millisecond past the deadline; the next jump reads the deadline again because
        // the phase has changed.
        h.Advance((module.PhaseDeadlineMs - h.Clock.UtcNowMs) / 1000.0 + 0.001, 0.25);
        Assert.True(h.PumpUntil(() => table.Phase == "spinning"));
        h.Advance((module.PhaseDeadlineMs - h.Clock.UtcNowMs) / 1000.0 + 0.001, 0.25);
        Assert.True(h.PumpUntil(() => table.Phase == "result"));
        // 100 x 9.6 + 10 x 96 + 10 x 960, held by the server.
        Assert.True(h.PumpUntil(() => table.PendingPayout == 11520), "payout " + table.PendingPayout);
        h.AssertBooks("result shown, win held");

        h.Advance(3, 0.1);
        h.ClickTable("TakeButton");
        // The 10 000 start less the 210 stake is 9790, so the ledger ends at 21 310.
        Assert.True(h.PumpUntil(() => h.LedgerSum() == 9790 + 11520), "the take did not reach the ledger");
        // The count-up may be over by the time this is polled, so an emptied payout is accepted as
        // well.
        Assert.True(h.PumpUntil(() => table.CountUpRunning || table.PendingPayout == 0), "the take's result did not reach the wheel");
        h.Advance(2.5, 0.05);
        Assert.Equal(0, table.PendingPayout);
        h.AssertBooks("win taken");

        h.LeaveToTheLobby();
        h.AssertBooks("back in the lobby");
    }
}
