/*
 * Plays one double click per table and counts its effects. The theory's label selects a helper,
 * which brings its table to the point where a click gives the control a new meaning, clicks, lets
 * Gap pass and clicks again. The helpers then check commands sent, chips laid and money reserved.
 * Two of them also wait out PressHold.HoldSeconds and press once more, to show that the new
 * meaning works after the hold.
 */
using Tarvel.Client.Tests.Altovo;
using Tarvel.Client.Tests.AndarBahar;
using Tarvel.Client.Tests.Larrimo;
using Tarvel.Client.Tests.Pivora;
using Tarvel.Client.Tests.SevenUpDown;
using Tarvel.Client.Tests.Velkora;
using Tarvel.Engine;
using Tarvel.Games.Shared;

namespace Tarvel.Client.Tests.TableLink;

/// <summary>
/// A double click on a control whose meaning the first click changes does one thing, at every table: two presses a
/// double click apart (both clocks stepped between them, the first press's answers read), then what was sent, staked
/// and shown. The same control pressed again once the hold is over does its new thing.
/// </summary>
public sealed class DoubleClickTests
{
    /// <summary>The time between the two clicks of a double click.</summary>
    private const double Gap = 0.12;

    [Theory]
    [InlineData("Altovo Cash Out, then the Place Bet it turns into")]
    [InlineData("Altovo Place Bet for the next round, then the Cancel it turns into")]
    [InlineData("Seven Up Down 7 UP while a win waits")]
    [InlineData("Andar Bahar Prev Bet, then the Bet Ok it turns into")]
    [InlineData("Velkora Prev Bet, then the Bet Ok it turns into")]
    [InlineData("Larrimo Prev Bet, then the Bet Ok it turns into")]
    [InlineData("Pivora Prev Bet, then the Bet Ok it turns into")]
    public async Task A_double_click_does_one_thing(string control)
    {
        // The label is also the key: its first word names the table, and the word "Cancel" adds "
        // queue". "Altovo Cash Out, ..." gives "Altovo", while the label ending in "the Cancel it
        // turns into" gives "Altovo queue". Rewording a label can therefore send it to another
        // case or to the exception.
        switch (control.Split(' ')[0] + (control.Contains("Cancel", StringComparison.Ordinal) ? " queue" : ""))
        {
            case "Altovo": await AltovoCashOut(); break;
            case "Altovo queue": await AltovoQueue(); break;
            case "Seven": await SevenUpGamble(); break;
            case "Andar": await AndarBaharPrevBet(); break;
            case "Velkora": await VelkoraPrevBet(); break;
            case "Larrimo": await LarrimoPrevBet(); break;
            case "Pivora": await PivoraPrevBet(); break;
            default: throw new ArgumentException(control);
        }
    }

    private static async Task AltovoCashOut()
    {
        await using var h = await AltovoHarness.StartAsync();
        h.Script(50.0);
        h.NextBetting();
        h.Game.AddChip(h.Left, 50);
        h.Left.Primary!.Press();
        // There is nothing to cash out until the server has accepted the bet, so the flight may
        // start only after this.
        Assert.True(h.PumpUntil(() => h.Left.Accepted), "the bet was not accepted");
        h.StartFlight();
        h.Step(1.0);

        // What a second click lands on is whatever the first one left in that place.
        void Click() => (h.Left.Cashout!.GameObject.ActiveSelf ? h.Left.Cashout : h.Left.Primary!).Press();
        Click();
        h.Step(Gap);
        Assert.True(h.Left.CashedOut, "no cash-out");
        // Place Bet has to be showing again, or the second click would have no new meaning to be
        // held back from.
        Assert.True(h.Left.Primary!.GameObject.ActiveSelf);
        Click();
        Assert.Equal(1, h.Sent("OnCashOut"));
        Assert.False(h.Left.QueuedForNextRound);
        // A queued bet reserves its stake, as AltovoQueue shows with its 50, so zero here confirms
        // that the second click queued nothing.
        Assert.Equal(0, h.Wallet.ReservedAmount);

        // Once the hold is over the same place does what it shows: a bet for the next round.
        h.Step(PressHold.HoldSeconds);
        // Gap and HoldSeconds have both passed since the first click, so its hold has run out.
        Click();
        Assert.True(h.Left.QueuedForNextRound);
    }

    private static async Task AltovoQueue()
    {
        await using var h = await AltovoHarness.StartAsync();
        h.Script(50.0);
        h.NextBetting();
        // The flight starts before any stake is laid, so Place Bet queues the stake for the next
        // round instead of betting in this one.
        h.StartFlight();
        h.Game.AddChip(h.Left, 50);
        h.Left.Primary!.Press();
        h.Step(Gap);
        h.Left.Primary.Press();
        Assert.True(h.Left.QueuedForNextRound, "the second click cancelled the bet the first one queued");
        // A cancel would have released the reservation, so the full 50 must still be held.
        Assert.Equal(50, h.Wallet.ReservedAmount);
    }

    private static async Task SevenUpGamble()
    {
        await using var h = await SevenUpDownHarness.StartAsync();
        var table = h.Table;
        // The 9 lets the up wager win, which is what makes a gamble possible. The 10 keeps that
        // win alive through the first gamble, so that another can follow after the hold.
        h.Script((9, "S"), (10, "H"), (12, "D"));
        h.Tap("bet_100");
        h.Advance(1.0);
        h.Tap("up-wager-zoomed-btn");
        Assert.True(h.PumpUntil(() => table.WagerAccepted && !table.CommandPending));
        h.AdvanceToNextPhase("drawing");
        // Either sign will do: the drawing may still be playing, or it may already have finished
        // and offered the take.
        Assert.True(h.PumpUntil(() => table.VisualRoutineRunning || table.Available("take")));
        h.SettleVisuals();
        h.Advance(1.0);
        Assert.True(table.Available("up"), "no gamble offered");
        // Counted beforehand, because the check after the double click is on the difference, not
        // on an absolute number.
        int steps = table.CurrentGambleHistoryCount();

        h.Tap("up-wager-zoomed-btn");
        h.Advance(Gap);
        h.Tap("up-wager-zoomed-btn");
        h.Advance(Gap);
        Assert.Single(h.SentCommands("gamble"));
        // The history is checked as well as the commands, so a second step shown by the table
        // alone would also fail.
        Assert.Equal(steps + 1, table.CurrentGambleHistoryCount());

        h.SettleVisuals();
        h.Advance(PressHold.HoldSeconds);
        h.Tap("up-wager-zoomed-btn");
        Assert.True(h.PumpUntil(() => h.SentCommands("gamble").Count == 2), "the gamble after the hold did not go out");
    }

    private static async Task AndarBaharPrevBet()
    {
        await using var h = await TableHarness.StartAsync();
        var table = h.Table;
        // A previous bet exists only after a full round, so the helper first plays one: bet, deal,
        // result, take, and back to betting.
        h.Script(AndarBahar.RoundTests.AndarDeal);
        table.HandleClick("Chip_100");
        table.AddBet(0);
        table.ConfirmBets();
        Assert.True(h.PumpUntil(() => table.BetConfirmed));
        h.AdvanceToNextPhase("dealing");
        h.PlayDealShow();
        h.AdvanceToNextPhase("result");
        // "Prev Bet" comes after the take.
        Assert.True(h.PumpUntil(() => table.TakeOffered));
        table.HandleClick("TakeButton");
        Assert.True(h.PumpUntil(() => h.SentCommands("take").Count == 1));
        h.Advance(2.5, 0.05);
        h.AdvanceToNextPhase("betting");
        Assert.True(h.PumpUntil(() => h.Wallet.IsReady));
        h.Advance(0.2, 0.05);
        Assert.True(table.previousBetAvailable, "no previous bet offered; label " + Tarvel.Games.AndarBahar.Runtime.AndarBaharScript.GetText("BetOkBtnTxt"));

        // This press lays the previous bet again and turns the button into Bet Ok; the second
        // press would confirm it.
        table.HandleClick("BetOkButton");
        h.Advance(Gap, 0.04);
        table.HandleClick("BetOkButton");
        Assert.Equal(100, table.Bets[0]);
        // The single place-bet is the first round's. A confirming second click would make it two,
        // and laying the bet twice would put 200 on the board.
        Assert.Single(h.SentCommands("place-bet"));
        // The chips laid again are on the board while the wallet holds nothing for them.
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.False(table.BetConfirmed);
    }

    private static async Task VelkoraPrevBet()
    {
        await using var h = await VelkoraHarness.StartAsync();
        var table = h.Table;
        table.HandleClick("WheelZoomOffButton");
        table.HandleClick("Coin_10");
        table.AddBet(7);
        table.ConfirmBets();
        Assert.True(h.PumpUntil(() => table.Confirmed));
        h.Script(999);
        h.AdvanceToNextPhase("spinning");
        h.AdvanceToNextPhase("result");
        h.AdvanceToNextPhase("betting");
        Assert.True(table.PreviousBetAvailable);

        table.HandleClick("betOkButton");
        // The gap is stepped in 0.04 s slices, so three frames run between the clicks rather than
        // one long one.
        h.Advance(Gap, 0.04);
        table.HandleClick("betOkButton");
        Assert.Equal(10, table.TotalBet);
        Assert.Single(h.SentCommands("place-bet"));
        Assert.False(table.Confirmed);
        // No answer has been pumped since the second click, so a bet it had sent would still be
        // pending here.
        Assert.False(table.CommandPending);
    }

    private static async Task LarrimoPrevBet()
    {
        await using var h = await RouletteHarness.StartAsync();
        var t = h.Table;
        t.ToggleAutoWheelZoom();
        h.Stake("red", 100);
        t.ConfirmBets();
        Assert.True(h.PumpUntil(() => t.Confirmed));
        // Zero is neither red nor black on a roulette wheel, so the red stake loses and no win has
        // to be taken before the next betting phase.
        h.Script(0);
        h.AdvanceToNextPhase("spinning");
        h.AdvanceToNextPhase("result");
        h.AdvanceToNextPhase("betting");
        h.Advance(0.2, 0.05);
        Assert.True(t.PreviousBetReady);

        t.PressBetOk();
        h.Advance(Gap, 0.04);
        t.PressBetOk();
        Assert.Equal(100, t.TotalBet);
        // The one command counted is the first round's ConfirmBets, so the second press sent
        // nothing.
        Assert.Single(h.SentCommands("place-bet"));
        Assert.False(t.Confirmed);
    }

    private static async Task PivoraPrevBet()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        h.Tap("Coin_10");
        h.Tap("betNumber_7");
        h.Tap("betOkButton");
        Assert.True(h.PumpUntil(() => t.IsBetConfirmed));
        h.Script(3);
        h.AdvanceToNextPhase("spinning");
        h.AdvanceToNextPhase("result");
        h.AdvanceToNextPhase("betting");
        // The server's phase can move on before the table has read the new state, so the table
        // must first reach the module's round.
        Assert.True(h.PumpUntil(() => t.RoundId == h.Module.RoundId));
        h.Advance(0.2, 0.05);
        Assert.True(t.PreviousBetAvailable);

        h.Tap("betOkButton");
        h.Advance(Gap, 0.04);
        h.Tap("betOkButton");
        // The first round's chip was also 10, so 20 here would mean that the previous bet had been
        // laid twice.
        Assert.Equal(10, t.TotalBet);
        Assert.Single(h.SentCommands("place-bet"));
        Assert.False(t.IsBetConfirmed);
    }
}
