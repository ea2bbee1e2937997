/*
 * Works the table through its own controls, then compares four views of the money: the number
 * stakes, the held stakes, the wallet's reservation and the server's balance. Each test starts its
 * own harness, with 10000 points and a 30 s betting period. Clicks and taps act at once, but an
 * answer has to be pumped for with PumpUntil, and time passes only through Advance, AdvancePhase
 * or Hold. The server's store counts in hundredths of a point, so a debit of 999_900 there takes
 * 9999 points off the figures seen here.
 */
using System.Text.Json.Nodes;
using Pivora.GamePlay;
using Tarvel.Server.Games.LegacyPivora;
using Tarvel.Server.Games.Rounds;
using Tarvel.Server.Store;
using Tarvel.Server.Testing;

namespace Tarvel.Client.Tests.LegacyPivora;

/// <summary>The older number wheel's stakes: the chip checks, hold-to-repeat, cancel, clear, double, the replies, the
/// automatic send and PREV BET, with the stake under "8:legacy" followed to its end every time.</summary>
public class PivoraBetTests
{
    /// <summary>
    /// Each value needs a chip object of that name in the scene, since SelectChip looks up "Chip_"
    /// plus the value. The last chip stays selected and the last number stays the latest one
    /// tapped, which the cancel test builds on.
    /// </summary>
    private static void Lay(PivoraHarness h, int number, params int[] chips)
    {
        foreach (int chip in chips)
        {
            h.SelectChip(chip);
            h.Tap(number);
        }
    }

    [Fact]
    public async Task A_chip_is_refused_over_5000_on_a_number_while_a_win_waits_and_over_the_balance_and_nothing_changes()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        // Exactly 5000 is still allowed; the single point after it is the first one refused.
        Lay(h, 4, 5000);
        Assert.Equal(5000, t.betHolder[4]);
        Lay(h, 4, 1);
        Assert.Equal(("Only 5000 bet amount allowed per number", 5000, 5000.0), (h.Text(t.messageText), t.betHolder[4], t.Stakes.Held));

        // Brings the stakes to 10000, the whole balance. Number 6 is empty, so the limit per
        // number cannot be what refuses the next chip.
        Lay(h, 5, 5000);
        Lay(h, 6, 1);
        Assert.Equal(("Not enough balance", 0, 10000.0), (h.Text(t.messageText), t.betHolder[6], t.Stakes.Held));

        // A waiting win is taken before any chip.
        h.Click(t.clearBtn);
        // With nothing reserved, the balance can't be the cause of the refusal below; only the
        // waiting win is left.
        Assert.Equal(0, h.Wallet.ReservedAmount);
        // Puts a win of 90 on the table directly, without playing a round for it.
        t.ShowPendingTakePayout(90);
        Lay(h, 6, 10);
        Assert.Equal(("Please collect winning amount", 0, 0.0), (h.Text(t.messageText), t.betHolder[6], t.Stakes.Held));
    }

    [Fact]
    public async Task Holding_a_number_repeats_0_5_s_then_0_3_s_shrinking_never_under_0_05_s_and_stops_on_release_and_at_time_up()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        h.SelectChip(1);
        // Chips at 0, 0.5, 0.8, 1.085, 1.356, 1.613... : by 1.4 s five of them.
        h.Hold(2, 1.4, 0.005);
        Assert.Equal(5, t.betHolder[2]);
        // Runs on after the release: a hold that outlived it would lay its sixth chip at about
        // 1.61 s and break the count of five.
        h.Advance(1.0);
        Assert.Equal(5, t.betHolder[2]);

        // Held into the last 11 s: the hold stops by itself.
        h.Table.Timer(12);
        // Pressed with 12 s on the table's count, the hold has about one second before the last 11
        // s: chips at 0, 0.5, 0.8 and perhaps 1.085. The range 2 to 5 leaves room for the 0.05 s
        // frames, while eight unbroken seconds would lay far more.
        h.Input.Down(t.numberButtons[8]!.GameObject);
        h.Advance(8, 0.05);
        // The chip is worth 1, so the stake is also the number of chips laid.
        int laid = t.betHolder[8];
        Assert.InRange(laid, 2, 5);
        // The button is still down here, so an unchanged stake shows that the hold ended and did
        // not merely pause.
        h.Advance(3, 0.05);
        Assert.Equal(laid, t.betHolder[8]);
        h.Input.Up(t.numberButtons[8]!.GameObject);
    }

    [Fact]
    public async Task Cancel_takes_the_chip_off_the_last_number_and_clear_gives_every_stake_back()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        Lay(h, 1, 100, 100);
        Lay(h, 9, 10);
        // The selected chip is larger than the 10 on number 9. The stake must end at 0, not -40,
        // and the held sum must fall from 210 to 200, giving back only what was there.
        h.SelectChip(50);
        h.Click(t.cancelSpecificBtn);
        Assert.Equal((200, 0, 200.0), (t.betHolder[1], t.betHolder[9], t.Stakes.Held));
        // A second cancel on the emptied number must leave it at 0.
        h.Click(t.cancelSpecificBtn);
        Assert.Equal(0, t.betHolder[9]);
        h.Click(t.clearBtn);
        Assert.Equal((0, 0f, 0.0, 0.0), (t.StakeSum, t.totalBet, t.Stakes.Held, h.Wallet.ReservedAmount));
        Assert.Equal("10000.00", h.Text(t.balanceText));
        Assert.Empty(h.SentBets());
    }

    /// <summary>
    /// A null message means that the text is not checked. The rows sit on the edges: 2500 doubles
    /// to exactly 5000, 2501 would make 5002, and the last row stakes 5000 and adds the 5000 that
    /// remain, using the balance to the last point.
    /// </summary>
    public static TheoryData<int[], string?, int[]> DoubleCases() => new()
    {
        // stakes laid on 0, 1, 2 → the message, the stakes after
        { new[] { 0, 0, 0 }, "No bets placed yet", new[] { 0, 0, 0 } },
        { new[] { 2500, 0, 0 }, null, new[] { 5000, 0, 0 } },
        { new[] { 2501, 0, 0 }, "Reached bet limit", new[] { 2501, 0, 0 } },
        // 7200 staked, 2800 left: the added 7200 is more than the balance.
        { new[] { 2400, 2400, 2400 }, "Not enough balance", new[] { 2400, 2400, 2400 } },
        { new[] { 1000, 1500, 2500 }, null, new[] { 2000, 3000, 5000 } },
    };

    [Theory]
    [MemberData(nameof(DoubleCases))]
    public async Task Double_reserves_the_added_amount_and_checks_each_number_and_the_balance(int[] laid, string? message, int[] after)
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        // Splits each stake into chips, largest first: 2501 becomes 1000, 1000, 500 and 1. The
        // closing chip of 1 lets any whole amount come out even.
        for (int n = 0; n < 3; n++)
        {
            int left = laid[n];
            foreach (int chip in new[] { 1000, 500, 100, 10, 1 })
                for (; left >= chip; left -= chip) Lay(h, n, chip);
        }
        // Empties the message line, so that the text read after the click comes from doubling and
        // not from laying the chips.
        t.Message("");
        h.Click(t.doubleBtn);
        Assert.Equal(after, t.betHolder.Take(3));
        if (message != null) Assert.Equal(message, h.Text(t.messageText));
        // A refused double must leave the held sum, the total and the shown balance at the laid
        // stakes, so the same sums serve both outcomes.
        Assert.Equal(after.Sum(), t.Stakes.Held);
        Assert.Equal(after.Sum(), t.totalBet);
        Assert.Equal((10000 - after.Sum()).ToString("F2", System.Globalization.CultureInfo.InvariantCulture), h.Text(t.balanceText));
    }

    [Fact]
    public async Task A_222_keeps_the_stakes_confirmed_on_the_answers_balance_and_a_400_gives_them_back_with_a_message()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        // The player's other device placed this round's ticket first.
        h.Server.Games.Run(LegacyPivoraModule.Id, m =>
        {
            var table = ((LegacyPivoraModule)m).Table;
            Assert.True(table.Stakes.Place(PivoraHarness.Player, "other-device", h.Clock.UtcNowMs, () => SpotRequest.Of(("BetOnFive", 2000))).Accepted);
            return null;
        });
        // The ticket already on the server is worth 2000 hundredths, or 20 points, on another
        // number. The 10 laid here must not be charged on top, so both balances end at 9980 and
        // not at 9970.
        Lay(h, 3, 10);
        h.Click(t.betOkBtn);
        Assert.True(h.PumpUntil(() => !t.Stakes.AwaitingAnswer));
        Assert.Equal(("Bets already accepted", true, 10), (h.Text(t.messageText), t.isBetConfirmed, t.betHolder[3]));
        Assert.Equal((0.0, 9980.0, 9980.0), (h.Wallet.ReservedAmount, h.Wallet.AuthoritativeBalance, h.ServerBalance()));

        // A second harness starts while the first still lives, and StartAsync points the shared
        // saves folder at its own. From here on only r is used.
        await using var r = await PivoraHarness.StartAsync();
        // The server holds less than the wallet believes: it refuses the ticket.
        Assert.True(r.Server.Store.Debit(new MoneyChange(PivoraHarness.Player, 999_900, "test", "0", "drain", null), r.Clock.UtcNowMs).Succeeded);
        var u = r.Table;
        // The wallet still believes in 10000 points, so the table accepts the chip and the refusal
        // has to come from the server, which holds 1.
        Lay(r, 3, 10);
        r.Click(u.betOkBtn);
        Assert.True(r.PumpUntil(() => !u.Stakes.AwaitingAnswer));
        Assert.Equal(("Your bet was not accepted. Its points were given back.", false), (r.Text(u.messageText), u.isBetConfirmed));
        // The refusal also corrects the wallet: it ends on the server's 1 point, not on the old
        // 10000.
        Assert.Equal((0.0, 1.0), (r.Wallet.ReservedAmount, r.Wallet.AuthoritativeBalance));
        Assert.Equal(1, r.ServerBalance());
    }

    [Fact]
    public async Task Unconfirmed_stakes_go_out_once_at_10_s_also_across_a_stalled_frame_and_an_unanswered_bet_goes_back_at_time_up()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        // The stake goes on 6 and the wheel stops on 0, so no waiting win blocks the next period.
        h.Script(0, "1X");
        Lay(h, 6, 50);
        // 30 s left: one frame of 19.5 s and one of 1 s cross the 10 s mark at once.
        h.Advance(19.5, 19.5);
        // The count goes from 10.5 s to 9.5 s without ever showing 10, so a send tied to that
        // exact second would be missed.
        h.Advance(1.0, 1.0);
        Assert.True(h.PumpUntil(() => t.isBetConfirmed && !t.Stakes.AwaitingAnswer));
        Assert.Single(h.SentBets());
        Assert.Equal(9950, h.ServerBalance());
        // Further frames below 10 s must not send the ticket again.
        h.Advance(2, 0.5);
        Assert.Single(h.SentBets());

        // Next round: the answer never comes; at "OnTimeUp" the stake goes back.
        for (int guard = 0; guard < 4 && h.Phase != "betting"; guard++) h.AdvancePhase();
        Assert.True(h.PumpUntil(() => t.canPlaceBet && !t.isBetConfirmed), $"the next period did not open: {h.Phase} {t.canPlaceBet} {t.isBetConfirmed} {t.winnerAmount} {h.Text(t.messageText)} {h.Text(t.timerText)}");
        h.Advance(1);
        h.Server.Test.AddEmitRule(new EmitRule("OnBetsPlaced", Withhold: true));
        // Leaves the server 1 point of the 9950, so it cannot take the 50 either. Giving the stake
        // back on the table then agrees with the server's balance.
        Assert.True(h.Server.Store.Debit(new MoneyChange(PivoraHarness.Player, 994_900, "test", "0", "drain", null), h.Clock.UtcNowMs).Succeeded);
        Lay(h, 6, 50);
        h.Click(t.betOkBtn);
        Assert.True(h.PumpUntil(() => h.SentBets().Count == 2));
        Assert.True(t.Stakes.AwaitingAnswer);
        // Runs to the end of the betting phase, where the time-up message releases the unanswered
        // stake.
        h.AdvancePhase();
        Assert.True(h.PumpUntil(() => !t.Stakes.AwaitingAnswer));
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal("Your bet got no answer in time. Its points were given back.", h.Text(t.messageText));
    }

    [Fact]
    public async Task Prev_bet_lays_the_last_stakes_a_double_click_does_not_also_confirm_them_and_a_waiting_win_refuses_it()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        // Neither 2 nor 8 wins, so the round is lost and PREV BET can appear without a win to take
        // first.
        h.Script(0, "1X");
        Lay(h, 2, 10);
        Lay(h, 8, 50);
        h.Click(t.betOkBtn);
        Assert.True(h.PumpUntil(() => t.isBetConfirmed && !t.Stakes.AwaitingAnswer));
        for (int guard = 0; guard < 6 && !(h.Phase == "betting" && t.canPlaceBet && t.IsPreviousBetButton()); guard++) h.AdvancePhase();
        Assert.True(t.IsPreviousBetButton(), "no PREV BET after a lost round");
        Assert.Equal(0, t.StakeSum);

        // Two presses in one frame: the first lays the stakes, the second (its meaning changed) does nothing.
        h.Click(t.betOkBtn);
        h.Click(t.betOkBtn);
        Assert.Equal((10, 50, 60.0), (t.betHolder[2], t.betHolder[8], t.Stakes.Held));
        Assert.Single(h.SentBets());
        // Lets time pass, so that the next press counts as a new one and confirms the stakes just
        // laid.
        h.Advance(0.5);
        h.Click(t.betOkBtn);
        Assert.True(h.PumpUntil(() => t.isBetConfirmed && !t.Stakes.AwaitingAnswer));
        Assert.Equal(2, h.SentBets().Count);

        // A waiting win greys BET OK; pressed all the same (a period start lights it for stakes on the table), it refuses.
        t.ShowPendingTakePayout(50);
        Assert.False(t.betOkBtn!.interactable);
        // Label and flags are set by hand to reach the PREV BET branch while a win waits. The
        // button is lit last, after the frames have run, and the half second again separates this
        // press from the one before.
        t.SetBetButtonLabel("PREV BET");
        t.isBetConfirmed = false;
        t.isPreviousBetPlaced = false;
        h.Advance(0.5);
        t.betOkBtn.interactable = true;
        h.Click(t.betOkBtn);
        Assert.Equal("Please collect winning amount first", h.Text(t.messageText));
        Assert.Equal(2, h.SentBets().Count);
    }

    [Fact]
    public async Task With_a_silent_server_an_unanswered_bet_goes_back_when_the_tables_own_count_ends_and_escape_leaves()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        // Neither the answer nor "OnTimeUp" nor the result comes.
        foreach (var name in new[] { "OnBetsPlaced", "OnTimeUp", "OnWinNo" }) h.Server.Test.AddEmitRule(new EmitRule(name, Withhold: true, Count: 10));
        // The rule count of 10 is far more than one round needs, so the three events stay away for
        // the whole test.
        Lay(h, 2, 100);
        h.Click(t.betOkBtn);
        Assert.True(h.PumpUntil(() => h.SentBets().Count == 1));
        // At 29 s of the 30 s count the bet must still be waiting; the next 1.5 s carry the table
        // past its own end, with no word from the server.
        h.Advance(29, 0.5);
        Assert.True(t.Stakes.AwaitingAnswer);
        Assert.Equal(100, h.Wallet.ReservedAmount);
        h.Advance(1.5, 0.5);
        Assert.False(t.Stakes.AwaitingAnswer);
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal("Your bet got no answer in time. Its points were given back.", h.Text(t.messageText));

        // The key is held down across one pump so that a frame can see it, then let go.
        h.Host.Backend.KeyState(Tarvel.Engine.Key.Escape, true);
        h.Pump();
        h.Host.Backend.KeyState(Tarvel.Engine.Key.Escape, false);
        Assert.True(h.PumpUntil(() => h.ActiveScene == Support.LoopbackTable.Lobby), "Escape did not leave");
    }
}
