/*
 * Plays whole rounds of the crash game through the real client scene and a loopback server,
 * checking the panel, the wallet and the server's ledger against each other. Each test starts its
 * own harness, which opens the table and waits for sign-in, a round state and a settled wallet. A
 * crash point has to be scripted before NextBetting, because it decides the round that call opens;
 * StartFlight and Step then carry that round forward on the test's clocks. Answers from the server
 * arrive only while pumping, so state that depends on one is awaited with PumpUntil before it is
 * asserted.
 */
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Engine.UI;
using Tarvel.Games.Altovo;
using Tarvel.Session;
using Tarvel.Server;

namespace Tarvel.Client.Tests.Altovo;

/// <summary>The crash game against the local server on loopback: registration, both panels from chip to cash-out,
/// auto mode, and the ledger after each round.</summary>
public sealed class AltovoRoundTests
{
    /// <summary>
    /// StartAsync has already waited for the state and the sign-in answer, so the first half only
    /// reads the result. The second half drops the link and leaves recovery to the client: the test
    /// never registers by hand.
    /// </summary>
    [Fact]
    public async Task The_table_registers_and_lifts_the_loading_gate_once_signed_in_and_given_a_state()
    {
        await using var h = await AltovoHarness.StartAsync();
        var game = h.Game;
        Assert.Equal("9", h.Session.CurrentGameId);
        Assert.False(game.LoadingShown);
        Assert.False(GameObject.FindInActiveScene("connection-loader")!.ActiveSelf);
        Assert.True(game.AcceptingBets);
        Assert.Equal(h.Module.RoundId, game.RoundId);
        // Exactly one registration so far; the drop below has to bring the count to two, which is
        // how a repeat is told from the first.
        Assert.Equal(1, h.Sent("game:register"));
        Assert.Equal("Minimum Bet is 10", GameObject.FindInActiveScene("status-txt")!.GetComponent<Label>()!.Text);
        Assert.Equal("10000.00", GameObject.FindInActiveScene("score")!.GetComponent<Label>()!.Text);

        // A dropped link: the table registers again by itself and asks for the round.
        h.DropLink();
        Assert.True(h.PumpUntil(() => h.Sent("game:register") == 2 && h.Session.IsGameRegistered, 8000), "no registration after the drop");
        Assert.Equal("9", h.Session.CurrentGameId);
        // Counted after the registration came back, so the request for the round may already have
        // gone out. A state received meanwhile therefore satisfies the wait as well as a further
        // command does.
        int states = h.Sent("game:command");
        Assert.True(h.PumpUntil(() => h.Sent("game:command") > states || h.Game.ReceivedRoundState), "no state asked for after the drop");
    }

    /// <summary>
    /// Follows the money in three places at once: the stake held in the wallet, the debit on the
    /// server, and the payout in the ledger. The left panel cashes out before the crash at 2.00 and
    /// the right panel stays in, so one round covers a win and a loss.
    /// </summary>
    [Fact]
    public async Task Two_panels_stake_place_and_one_cashes_out_at_the_servers_multiplier_while_the_other_is_lost()
    {
        await using var h = await AltovoHarness.StartAsync();
        h.Script(2.0);
        h.NextBetting();
        var game = h.Game;

        // A stake under the minimum cannot be placed; the shown stake is held in the wallet from the moment it is set.
        game.ChangeStake(h.Left, 5);
        // Even a stake of 5, below the minimum of 10, is held; only the button refuses it.
        Assert.Equal(5, h.Wallet.ReservedAmount);
        Assert.False(h.Left.Primary!.Interactable);
        Assert.Contains("Place\nBet", h.Left.Primary.GetComponentInChildren<Label>(true)!.Text);
        game.AddChip(h.Left, 100);
        game.ChangeStake(h.Left, -5);
        game.AddChip(h.Right, 50);
        // The left stake went 5, then 105 with the chip, then 100 after taking 5 off again. With
        // 50 on the right, 150 is held and the preview reads 10000 - 150 = 9850.
        Assert.Equal((100f, 50f, 150.0), (h.Left.Stake, h.Right.Stake, h.Wallet.ReservedAmount));
        Assert.Equal(9850, h.Wallet.AvailablePreviewBalance);
        Assert.Equal("9850.00", GameObject.FindInActiveScene("score")!.GetComponent<Label>()!.Text);

        h.Left.Primary.Press();
        h.Left.Primary.Press(); // the same frame: one bet
        Assert.True(h.Left.Pending);
        // The right panel is tapped through the host instead of calling Press, so its button has
        // to be reachable by a pointer as well.
        LoopbackTap(h, h.Right.Primary!.GameObject);
        Assert.True(h.PumpUntil(() => h.Left.Accepted && h.Right.Accepted), "the bets were not accepted");
        // Two messages in all, one for each panel; had the double press counted twice there would
        // be three.
        Assert.Equal(1, h.Sent("OnBetsPlaced") - 1);
        // Once the server has taken the 150, the hold has to be gone, or the same stake would be
        // deducted twice from the preview.
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal(9850, h.ServerBalance());
        Assert.Equal(9850, h.Wallet.AuthoritativeBalance);
        Assert.StartsWith("Bet Placed", h.Left.Primary.GetComponentInChildren<Label>(true)!.Text);

        h.StartFlight();
        h.Step(4.1);
        Assert.True(h.Left.Cashout!.GameObject.ActiveSelf);
        Assert.False(h.Left.Primary.GameObject.ActiveSelf);
        // Read before the press, because the multiplier keeps rising while the cash-out travels to
        // the server.
        float shown = game.Multiplier;
        h.Left.Cashout.Press();
        Assert.True(h.PumpUntil(() => h.Left.CashedOut), "no cash-out");
        // Single also proves that exactly one cash-out was booked. Ledger amounts are in
        // hundredths, hence the division by 100.
        double server = h.Server.Store.GetLedger(AltovoHarness.Player).Single(e => e.Reason == "cashout").AmountMinor / 100.0;
        // The stake is 100, so the payout is 100 times the server's own multiplier, which may
        // differ slightly from the one on screen. With 1.50 shown, anything from 148 to 156
        // passes.
        Assert.InRange(server, 100 * (shown - 0.02), 100 * (shown + 0.06));
        Assert.Equal(h.ServerBalance(), h.Wallet.AuthoritativeBalance);
        Assert.Equal(server, h.Left.WinAmount, 2);
        Assert.Equal(server.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture),
            GameObject.FindInActiveScene("winner")!.GetComponent<Label>()!.Text);
        // The popup shows both of its lines, the win too.
        h.Step(0.3);
        var status = GameObject.FindInActiveScene("status-txt")!.GetComponent<Label>()!;
        Assert.True(EngineObject.FindObjectOfType<AltovoReconstructedView>()!.CashoutPopupVisible, "no cash-out popup");
        Assert.False(status.WasTruncated, "the cash-out popup cut its text");
        // Reads the text commands really drawn, since a label can hold its full text and still
        // draw only part of it.
        var drawn = h.Host.DrawList.Commands.ToArray().Where(c => c.Kind == Tarvel.Engine.Rendering.DrawCommandKind.Text).Select(c => c.Text ?? "").ToList();
        Assert.Contains(drawn, t => t.StartsWith("You have exited at ", StringComparison.Ordinal));
        Assert.Contains(drawn, t => t == "You Win " + h.Left.WinAmount.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));

        h.Step(4);
        Assert.True(h.PumpUntil(() => game.CrashedRoundId == game.RoundId), "no crash at the table");
        Assert.False(h.Right.Cashout!.GameObject.ActiveSelf);
        Assert.Equal("2.00x", GameObject.FindInActiveScene("multiplier-info-txt")!.GetComponent<Label>()!.Text);
        Assert.True(GameObject.FindInActiveScene("flew-away-txt")!.ActiveSelf);
        // Only the left payout came back: 10000 - 150 + payout. The right panel's 50 is gone
        // without any further entry changing the balance.
        Assert.Equal(9850 + server, h.ServerBalance(), 2);
        Assert.Equal(h.ServerBalance(), h.Wallet.AuthoritativeBalance, 2);
        Assert.Equal("2.00x", GameObject.FindInActiveScene("history-value-9")!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// A panel keeps its stake from round to round, so it can ask for more than the balance has
    /// left. Placing it then has to fail on the client, with a message and no traffic.
    /// </summary>
    [Fact]
    public async Task A_kept_stake_above_the_balance_left_says_so_when_placed_and_sends_nothing()
    {
        await using var h = await AltovoHarness.StartAsync();
        // A crash at 1.00 leaves no room to cash out, so both stakes are lost for certain.
        h.Script(1.0);
        h.NextBetting();
        var game = h.Game;
        // Everything on the two panels, lost at once: the stakes stay on the panels with nothing left to hold them.
        game.AddChip(h.Left, 5000);
        game.AddChip(h.Right, 5000);
        h.Left.Primary!.Press();
        h.Right.Primary!.Press();
        Assert.True(h.PumpUntil(() => h.Left.Accepted && h.Right.Accepted), "the bets were not accepted");
        h.NextBetting();
        Assert.Equal(0, h.ServerBalance());
        Assert.Equal((5000f, 5000f), (h.Left.Stake, h.Right.Stake));

        int sent = h.Sent("OnBetsPlaced");
        // The toast history outlives a single press, so it is emptied here to let the check below
        // demand exactly one message.
        Toast.ClearHistory();
        h.Left.Primary.Press();
        Assert.Equal(sent, h.Sent("OnBetsPlaced"));
        Assert.False(h.Left.Pending);
        Assert.Equal([BalanceService.ExceedsText], Toast.History);
        Assert.Equal(0, h.Wallet.ReservedAmount);
    }

    /// <summary>
    /// A bet made during a flight is only a mark on the panel plus a hold in the wallet. Nothing
    /// reaches the server until betting opens, which is why cancelling needs no message either.
    /// </summary>
    [Fact]
    public async Task A_bet_queued_during_a_flight_is_placed_when_the_next_round_opens_and_a_cancel_gives_its_stake_back()
    {
        await using var h = await AltovoHarness.StartAsync();
        h.Script(5.0);
        h.NextBetting();
        h.StartFlight();
        var game = h.Game;
        game.AddChip(h.Left, 50);
        game.AddChip(h.Right, 20);
        Assert.Equal(70, h.Wallet.ReservedAmount);
        h.Left.Primary!.Press();
        h.Step(0.05);
        h.Right.Primary!.Press();
        Assert.True(h.Left.QueuedForNextRound && h.Right.QueuedForNextRound);
        Assert.StartsWith("Cancel Bet (50.00)", h.Left.Primary.GetComponentInChildren<Label>(true)!.Text);
        // The second press on the right button must come after PressHold.HoldSeconds, or it would
        // not count as a new press and the queue mark would stay.
        h.Step(Tarvel.Games.Shared.PressHold.HoldSeconds + 0.1);
        h.Right.Primary.Press();                     // the cancel
        Assert.False(h.Right.QueuedForNextRound);
        Assert.Equal(50, h.Wallet.ReservedAmount);
        Assert.Equal(0, h.Sent("OnBetsPlaced"));

        h.NextBetting();
        Assert.True(h.PumpUntil(() => h.Left.Accepted), "the queued bet was not placed");
        Assert.False(h.Right.Accepted || h.Right.Pending);
        // Only the left 50 was debited: 10000 - 50. A cancelled bet that still went out would show
        // 9930 and two messages.
        Assert.Equal(9950, h.ServerBalance());
        Assert.Equal(1, h.Sent("OnBetsPlaced"));
    }

    /// <summary>
    /// Runs two rounds: one with the automatic cash-out left on, and one where it is withdrawn
    /// after the bet is already placed.
    /// </summary>
    [Fact]
    public async Task Auto_mode_places_each_round_and_the_server_cashes_out_at_the_auto_multiplier()
    {
        await using var h = await AltovoHarness.StartAsync();
        h.Script(1.5);
        h.NextBetting();
        var game = h.Game;
        game.AddChip(h.Right, 100);
        h.Right.AutoModeButton!.Press();
        Assert.True(h.Right.AutoMode);
        Assert.False(h.Right.Primary!.Interactable);
        h.Right.AutoCashoutButton!.Press();
        h.Right.AutoBetButton!.Press();              // on during betting: placed at once, with the auto cash-out
        Assert.True(h.PumpUntil(() => h.Right.Accepted), "the auto bet was not placed");
        Assert.Equal(9900, h.ServerBalance());

        h.StartFlight();
        h.Step(1.5);
        Assert.True(h.PumpUntil(() => h.Right.CashedOut), "the server did not cash out");
        // A stake of 100 pays 110, so the automatic cash-out fired at 1.10, below the scripted
        // crash at 1.50. The balance goes 9900 + 110 = 10010.
        Assert.Equal(110, h.Right.WinAmount, 2);
        Assert.Equal(10010, h.ServerBalance());
        Assert.Equal(10010, h.Wallet.AuthoritativeBalance);

        // The next round places it again by itself; leaving auto mode stops that.
        h.Script(3.0);
        h.NextBetting();
        Assert.True(h.PumpUntil(() => h.Right.Accepted), "auto-bet did not place the next round");
        Assert.Equal(9910, h.ServerBalance());
        h.Right.ManualModeButton!.Press();
        Assert.False(h.Right.AutoBet || h.Right.AutoCashout);
        // The bet itself stays placed; only the cash-out order is withdrawn, and the server has to
        // be told because it is the one that carries it out.
        Assert.True(h.PumpUntil(() => h.Sent("OnCancelAutoCashout") == 1), "leaving auto mode did not withdraw the automatic cash-out");
        h.StartFlight();
        h.Step(1.5);
        // The same 1.5 seconds brought a cash-out in the first round, so a bet still open here
        // shows the order really is gone. The balance stays at 10010 - 100 = 9910.
        Assert.False(h.Right.CashedOut);
        Assert.Equal(9910, h.ServerBalance());
    }

    /// <summary>
    /// The stakes were set but never placed, so they exist only as holds of 50 + 30 in the wallet.
    /// Leaving has to free them, and the server's balance must not have moved.
    /// </summary>
    [Fact]
    public async Task Leaving_the_table_releases_the_panels_stakes_and_deregisters()
    {
        await using var h = await AltovoHarness.StartAsync();
        h.Game.AddChip(h.Left, 50);
        h.Game.AddChip(h.Right, 30);
        Assert.Equal(80, h.Wallet.ReservedAmount);
        SceneManager.LoadScene("02_MainLobby");
        h.Pump();
        h.Pump();
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.True(h.PumpUntil(() => !h.Session.IsGameRegistered), "still registered after leaving");
        Assert.Equal(10000, h.ServerBalance());
    }

    private static void LoopbackTap(AltovoHarness h, GameObject target) => Support.LoopbackClient.Tap(h.Host, target);
}
