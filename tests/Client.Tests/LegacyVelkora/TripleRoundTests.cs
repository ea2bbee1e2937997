/*
 * Follows one winning round from the join to the paid take, pressing the buttons a player would
 * press. Chips go on the single, double and triple boards, the result is scripted before the bet
 * is confirmed, and the harness then steps the clocks to the lock and the result. Each stage
 * compares the screen with the server's balance, held win or sent command, so the order of the
 * steps matters.
 */
using System.Globalization;
using Brenvik.GamePlay;
using Tarvel.Client.Tests.Support;

namespace Tarvel.Client.Tests.LegacyVelkora;

/// <summary>The older triple screen on the local server: the join, the send as "place-bet", the result, the take.</summary>
public sealed class TripleRoundTests
{
    [Fact]
    public async Task A_round_joins_sends_the_exact_place_bet_spins_to_the_servers_number_and_takes_the_win_to_the_ledgers_balance()
    {
        await using var h = await TripleHarness.StartAsync();
        var s = h.Screen;
        // The join: registered for "6" by the link, in room "6", counting to the lock, open for chips.
        Assert.Equal("6", h.Session.CurrentGameId);
        // With betting open and the count still near 20, there is time to place the chips by hand
        // before the automatic send.
        Assert.True(s.canPlaceBet);
        Assert.InRange(s.currentTime, 19, 20);

        h.Chip(10);
        TripleHarness.Click(s.singleGridBtns[7]);
        h.Chip(5);
        TripleHarness.Click(s.doubleGridBtns[7]);
        // The zoomed double board takes the taps until it goes back.
        Assert.False(TripleHarness.Click(s.tripleGridBtns[7]));
        Assert.True(h.ClickNamed("DoubleZoomOut"));
        TripleHarness.Click(s.tripleGridBtns[7]);
        // The page button changes what a triple cell means: cell 7 was triple 7 on the first page
        // and becomes 407 on this one.
        TripleHarness.Click(s.pageButtons[4]);
        TripleHarness.Click(s.tripleGridBtns[7]);
        // 10 on the single plus 5 each on the double and two triples; the refused press added
        // nothing.
        Assert.Equal(25, s.totalBets);
        Assert.Equal(25, h.Wallet.ReservedAmount);
        h.Script(407);
        Assert.True(TripleHarness.Click(s.betOkBtn));
        Assert.True(h.PumpUntil(() => s.betAccepted), "the bet was not accepted");
        Assert.Equal(VelkoraScreen.AcceptedText, s.MessageText);
        // Confirmed: the boards and BET OK take no more presses this round.
        Assert.False(s.betOkBtn!.Interactable);
        Assert.False(TripleHarness.Click(s.singleGridBtns[3]));
        // Acceptance turns the reservation into a real charge, so the reserved 25 goes to 0 as the
        // server's balance falls by 25.
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal(10_000 - 25, h.ServerBalance());
        var sent = h.SentBets().Single();
        Assert.Equal(32, ((string?)sent["requestId"])!.Length);
        // The bets are compared as text, so the order of boards, numbers and fields counts too.
        // Result 407 wins on single 7, double 7 and triple 407, and loses on triple 7.
        Assert.Equal("""{"single":[{"number":7,"amount":10}],"double":[{"number":7,"amount":5}],"triple":[{"number":7,"amount":5},{"number":407,"amount":5}]}""",
            sent["payload"]!["bets"]!.ToJsonString());

        h.AdvanceToLock();
        Assert.True(h.PumpUntil(() => s.isTimeUp));
        h.PlayToResult();
        Assert.Equal("407", s.WinNo_txt!.Text);
        double held = h.HeldOnServer();
        Assert.True(held > 0);
        Assert.True(h.PumpUntil(() => s.winnerAmount > 0), "no win offered");
        Assert.Equal(((int)held).ToString(CultureInfo.InvariantCulture), s.winTxt!.Text);

        // Read after the stake was charged, so the take should add exactly the held win.
        double before = h.ServerBalance();
        Assert.True(TripleHarness.Click(s.TakeBtn));
        // Gives the take's animation and the balance's count-up at most 10 s; the check after it
        // fails if the animation is still running.
        for (int i = 0; i < 200 && (s.takeAnimationActive || s.Link.CountUpRunning); i++) h.Advance(0.05, 0.05);
        Assert.False(s.takeAnimationActive);
        Assert.True(h.Settle());
        Assert.Equal(before + held, h.ServerBalance());
        Assert.Equal(1, h.Takes());
        Assert.Equal(h.ServerBalance().ToString("F2", CultureInfo.InvariantCulture), s.balanceTxt!.Text);
        Assert.Equal(h.ServerBalance(), h.Wallet.AuthoritativeBalance, 2);
        Assert.Equal("0", s.winTxt.Text);
    }
}
