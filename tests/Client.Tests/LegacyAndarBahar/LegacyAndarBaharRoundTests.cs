/*
 * Plays rounds of the older table against a local server and compares three accounts of the money:
 * the chips on the table, the client wallet's reservations and the balance in the server's store.
 * Each test starts its own harness, opens the table, stakes with Chip and Tap and confirms with
 * PressBetOk. Advance and its relatives move the round along, while PumpUntil waits for an answer
 * that has to travel back first. Tests that need a certain outcome script it before they step out
 * of betting. The sums all start from a balance of 10000.
 */
using System.Text.Json.Nodes;
using AndarBahar.Utility;
using Tarvel.Engine;
using Tarvel.Legacy.AndarBahar;
using Tarvel.Legacy.Shared;
using Tarvel.Server.Games.AndarBahar;
using Tarvel.Server.Store;

namespace Tarvel.Client.Tests.LegacyAndarBahar;

/// <summary>The older Andar Bahar against room "3" on the local server, both clocks stepped by hand: joining, the
/// countdown, the bets and their answers, the deal, the win and its take.</summary>
public sealed class LegacyAndarBaharRoundTests
{
    private const string Player = LegacyAndarBaharHarness.Player;

    /// <summary>
    /// Opening the table pumps until the join is answered, so the first reading may already have
    /// slipped from 50 to 49 and the patterns accept both. ToNextRound stops right at the start of
    /// betting, where the reading must be exactly 0:50.
    /// </summary>
    [Fact]
    public async Task Joining_in_betting_counts_down_the_round_and_shows_five_past_cards_and_joining_at_the_result_waits_for_the_next()
    {
        await using var h = await LegacyAndarBaharHarness.StartAsync();
        h.OpenTable();
        Assert.False(h.Ui.messagePanel!.ActiveSelf);
        Assert.Matches("^0:(49|50)$", h.Timer.countdownTxt!.Text);
        Assert.Equal("1", h.Timer.roundcount!.Text);
        Assert.Equal(5, h.Winner.History.Count(c => c >= 0));
        Assert.Equal(h.Module.Table.History.Entries.TakeLast(5).Select(e => (int)e["card"]!), h.Winner.History);
        h.Advance(1.0);
        Assert.Matches("^0:(48|49)$", h.Timer.countdownTxt.Text);

        // The round's result: the history gains its card; the next round counts from 50 with the next number.
        h.ToNextRound();
        Assert.Equal("2", h.Timer.roundcount.Text);
        Assert.Equal("0:50", h.Timer.countdownTxt.Text);
        // The module still holds the finished round's deal while the next round takes bets, so its
        // winning card has to be the last, newest entry of the table's history.
        Assert.Equal(h.Module.Cards!.WinningCard, h.Winner.History[^1]);
    }

    /// <summary>
    /// Betting lasts 50 seconds, so 53 puts the server past it before the table opens. Having
    /// joined too late, the table shows a bare "0" without the minute form and keeps its message up
    /// until round 2 begins.
    /// </summary>
    [Fact]
    public async Task A_table_opened_in_the_result_says_wait_counts_plain_seconds_and_places_nothing_until_the_next_round()
    {
        await using var h = await LegacyAndarBaharHarness.StartAsync();
        h.AdvanceServer(53);
        h.OpenTable();
        Assert.True(h.Timer.is_a_FirstRound);
        Assert.True(h.Ui.messagePanel!.ActiveSelf);
        Assert.Equal(AndarBahar_Timer.WaitForNext, h.Ui.messageTxt!.Text);
        Assert.Equal("0", h.Timer.countdownTxt!.Text);
        Assert.Equal("1", h.Timer.roundcount!.Text);
        h.ToNextRound();
        Assert.False(h.Ui.messagePanel.ActiveSelf);
        Assert.Equal("2", h.Timer.roundcount.Text);
    }

    /// <summary>
    /// First row: two chips of 5000 fill Andar and another 10 would make 10010, so the limit is
    /// set; the balance is used up too, yet no balance toast appears, so the limit answers first.
    /// Second row: 50 leaves 10, the second 50 is refused with one toast, and the 10 still fits,
    /// which makes 60.
    /// </summary>
    [Theory]
    // A spot takes at most 10000: 5000 twice fills it, one more 10 is refused by the limit and moves nothing.
    [InlineData(10000, new[] { 5000, 5000, 10 }, 10000, true)]
    // A chip the balance cannot cover is refused alone: the table takes the smaller chip after it.
    [InlineData(60, new[] { 50, 50, 10 }, 60, false)]
    public async Task Chips_are_reserved_in_the_wallet_a_spot_holds_at_most_10000_and_a_refused_chip_refuses_only_itself(
        int balance, int[] chips, int staked, bool limited)
    {
        await using var h = await LegacyAndarBaharHarness.StartAsync();
        if (balance < 10000)
        {
            // The store counts in hundredths: to leave 60 it debits 9940 * 100 = 994000. This
            // comes before OpenTable so that the table opens on the reduced sum.
            Assert.True(h.Server.Store.Debit(new MoneyChange(Player, (10000 - balance) * 100L, "test", "0", "drain", null), h.Clock.UtcNowMs).Succeeded);
        }
        h.OpenTable();
        Assert.Equal(balance, h.Wallet.AuthoritativeBalance);
        foreach (int chip in chips)
        {
            h.Chip(chip);
            h.Tap(Spots.Andar);
        }
        Assert.Equal(staked, h.Ui.bets[(int)Spots.Andar]);
        Assert.Equal(staked, h.Wallet.ReservedAmount);
        Assert.Equal(limited, h.Ui.limit);
        Assert.True(h.Ui.canPlaceBet);
        Assert.Equal(balance - staked, h.Ui.balance);
        Assert.Equal(limited ? 0 : 1, Tarvel.Engine.UI.Toast.History.Count(m => m == AndarBahar_UiHandler.NotEnoughBalance));
        Assert.Equal(staked.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Ui.Total_Bets_Text!.Text);
    }

    /// <summary>
    /// The 25 chip stays selected for both Heart and _8_k, so the stake is 100 + 25 + 25 = 150 and
    /// the server ends at 9850. The second press comes before any pump, while the first bet is
    /// unanswered, so just one payload may leave.
    /// </summary>
    [Fact]
    public async Task Bet_Ok_sends_the_25_keys_in_order_and_only_status_200_confirms_and_commits_the_stake()
    {
        await using var h = await LegacyAndarBaharHarness.StartAsync();
        h.OpenTable();
        h.Chip(100);
        h.Tap(Spots.Andar);
        h.Chip(25);
        h.Tap(Spots.Heart);
        h.Tap(Spots._8_k);
        h.Ui.PressBetOk();
        h.Ui.PressBetOk(); // the second click of a double click does nothing more
        Assert.False(h.Ui.isBetConfirmed); // not before the answer
        Assert.True(h.PumpUntil(() => h.Ui.isBetConfirmed), "the bet was not accepted");

        var sent = Assert.Single(h.Bets());
        // Order counts as well as presence: the property names are compared as a sequence,
        // playerId first and then the keys in PayloadOrder. Spots without chips are sent too, with
        // 0.
        Assert.Equal(["playerId", .. SpotKeys.PayloadOrder.Select(s => SpotKeys.Key[(int)s])], sent.Select(p => p.Key));
        Assert.Equal("QZ" + Player, (string?)sent["playerId"]);
        Assert.Equal(100, (int)sent["Card_Andhar_amount"]!);
        Assert.Equal(25, (int)sent["Card_Heart_amount"]!);
        Assert.Equal(25, (int)sent["Card_8_K_amount"]!);
        Assert.Equal(0, (int)sent["Card_Diamond_amount"]!);
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal(9850, h.ServerBalance());
        Assert.Equal(9850, h.Wallet.AuthoritativeBalance);
        Assert.Equal("Bet placed", h.Ui.WinText!.Text);
        // Confirmed: the chips stay, no more are taken.
        h.Tap(Spots.Bahar);
        Assert.Equal(0, h.Ui.bets[(int)Spots.Bahar]);
    }

    /// <summary>
    /// The debit of 9800.00 goes straight to the server's store, so the client reserves 500 without
    /// knowing that only 200 is left, and the refusal has to come from the server. Afterwards the
    /// chips still lie on the table, but nothing is reserved for them.
    /// </summary>
    [Fact]
    public async Task A_refused_bet_gives_its_stake_back_at_once_redraws_the_servers_balance_and_keeps_the_chips_to_confirm_again()
    {
        await using var h = await LegacyAndarBaharHarness.StartAsync();
        h.OpenTable();
        h.Chip(500);
        h.Tap(Spots.Bahar);
        Assert.True(h.Server.Store.Debit(new MoneyChange(Player, 9_800_00, "test", "0", "drain", null), h.Clock.UtcNowMs).Succeeded);
        h.Ui.PressBetOk();
        Assert.True(h.PumpUntil(() => !h.Ui.BetInFlight), "no answer");
        Assert.False(h.Ui.isBetConfirmed);
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal(200, h.Wallet.AuthoritativeBalance);
        h.Pump();
        Assert.Equal("200.00", h.Ui.balanceTxt!.Text);
        Assert.Equal(500, h.Ui.Total_Bets);
        Assert.Equal(200, h.ServerBalance());
    }

    /// <summary>
    /// The automatic press falls between 10.5 and 9.5 seconds left, so the test stops on both sides
    /// of it. Three rounds cover three cases: unconfirmed chips, a previous bet on offer, and
    /// neither. Only the first costs money, 10000 - 50 = 9950.
    /// </summary>
    [Fact]
    public async Task At_second_10_unconfirmed_chips_are_sent_nothing_staked_sends_zeros_and_an_offered_previous_bet_is_never_staked()
    {
        await using var h = await LegacyAndarBaharHarness.StartAsync();
        h.OpenTable();
        h.Chip(50);
        h.Tap(Spots.Andar);
        h.ToSecondsLeft(10.5);
        Assert.Empty(h.Bets());
        h.ToSecondsLeft(9.5);
        Assert.True(h.PumpUntil(() => h.Ui.isBetConfirmed), "the automatic Bet Ok sent nothing");
        Assert.Equal(50, (int)h.Bets().Single()["Card_Andhar_amount"]!);
        Assert.Equal(9950, h.ServerBalance());

        // The round ends without a win on Andar; the next offers the bet again, and the automatic press leaves it.
        h.Server.Test.ScriptResult(LegacyAndarBaharModule.Id, new JsonObject { ["mainCard"] = 0, ["cards"] = new JsonArray(1, 13) });
        h.ToNextRound();
        Assert.True(h.Ui.previousBetAvailable);
        Assert.Equal(AndarBahar_UiHandler.PrevBetLabel, h.Ui.BetOkText);
        h.ToSecondsLeft(9.5);
        Assert.Single(h.Bets());
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal(0, h.Ui.Total_Bets);

        // Nothing staked and nothing on offer: the automatic press sends the all-zero ticket, which moves nothing.
        h.ToNextRound();
        h.Ui.CancelBet();
        // With an offer standing the automatic press would send nothing, as in the round before,
        // and the count of bets would stay at 1.
        h.Ui.previousBetAvailable = false;
        h.ToSecondsLeft(9.5);
        Assert.True(h.PumpUntil(() => h.Bets().Count == 2), "no zero ticket");
        Assert.All(h.Bets()[1].Where(p => p.Key != "playerId"), p => Assert.Equal(0, (int)p.Value!));
        Assert.Equal(9950, h.ServerBalance());
    }

    /// <summary>
    /// While a previous bet is on offer, Bet Ok only lays it and reserves its 100; sending takes a
    /// separate press. The server stays at 9900 because it has charged the first round's bet alone.
    /// </summary>
    [Fact]
    public async Task The_previous_bet_comes_back_reserved_on_Bet_Ok_a_double_click_does_not_send_it_and_cancel_gives_it_back()
    {
        await using var h = await LegacyAndarBaharHarness.StartAsync();
        h.OpenTable();
        h.Chip(100);
        h.Tap(Spots.Red);
        h.Ui.PressBetOk();
        Assert.True(h.PumpUntil(() => h.Ui.isBetConfirmed));
        h.Server.Test.ScriptResult(LegacyAndarBaharModule.Id, new JsonObject { ["mainCard"] = 13, ["cards"] = new JsonArray(1, 26) }); // black wins
        h.ToNextRound();

        Assert.Equal(AndarBahar_UiHandler.PrevBetLabel, h.Ui.BetOkText);
        h.Ui.PressBetOk();
        h.Ui.PressBetOk(); // the second click of a double click: it must not send the bet it just laid
        Assert.Equal(100, h.Ui.bets[(int)Spots.Red]);
        Assert.Equal(100, h.Wallet.ReservedAmount);
        Assert.Equal(AndarBahar_UiHandler.BetOkLabel, h.Ui.BetOkText);
        Assert.Single(h.Bets());

        h.Ui.CancelBet();
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal(0, h.Ui.Total_Bets);
        Assert.Equal(9900, h.ServerBalance());
    }

    /// <summary>
    /// Even positions in the card list belong to Andar, odd ones to Bahar. In the second row the
    /// winning 13 is at position 3, so Bahar is dealt first: the leading 1 is left out, and 2, 3,
    /// 13 land on sides 1, 0, 1. In the first row 19 is at position 4, so all five cards are dealt
    /// from Andar on.
    /// </summary>
    [Theory]
    // Andar: a0 b0 a1 b1 a2, the winning card last.
    [InlineData(6, new[] { 1, 2, 3, 4, 19 }, new[] { 0, 1, 0, 1, 0 }, new[] { 1, 2, 3, 4, 19 })]
    // Bahar: the winning side first.
    [InlineData(0, new[] { 1, 2, 3, 13 }, new[] { 1, 0, 1 }, new[] { 2, 3, 13 })]
    public async Task The_deal_starts_on_the_winning_side_the_rank_ring_blinks_and_the_take_counts_up_to_the_servers_balance(
        int main, int[] cards, int[] sides, int[] order)
    {
        await using var h = await LegacyAndarBaharHarness.StartAsync();
        h.OpenTable();
        bool andar = sides[0] == 0;
        h.Chip(100);
        h.Tap(andar ? Spots.Andar : Spots.Bahar);
        h.Ui.PressBetOk();
        Assert.True(h.PumpUntil(() => h.Ui.isBetConfirmed));
        h.Server.Test.ScriptResult(LegacyAndarBaharModule.Id, new JsonObject { ["mainCard"] = main, ["cards"] = new JsonArray(cards.Select(c => (JsonNode)c).ToArray()) });
        // Each step runs to the end of one server phase, and the extra millisecond carries the
        // clock past the deadline.
        h.Advance(h.Remaining + 0.001, 0.25);
        h.Advance(h.Remaining + 0.001, 0.1);
        int ring = cards[^1] % 13;
        bool ringSeen = false;
        // The ring blinks and may be dark when the deal ends, so it is sampled after each step.
        // Checking Dealt.Count as well keeps the loop from stopping before the first card falls;
        // 300 steps cap it at 15 seconds.
        for (int i = 0; i < 300 && (h.Winner.Presenting || h.Winner.Dealt.Count == 0); i++)
        {
            h.Advance(0.05, 0.05);
            ringSeen |= h.Winner.WinnerRing[ring]!.ActiveSelf;
        }
        Assert.Equal(sides.Zip(order), h.Winner.Dealt.Select(d => (d.Side, d.Card)));
        Assert.True(ringSeen, "the rank's ring did not blink");
        Assert.Empty(h.Chips.chips);
        Assert.True(h.Settle());
        h.Pump();
        double win = andar ? 190 : 200;
        Assert.Equal(win, h.Winner.winPoint);
        Assert.Equal(win.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Ui.WinAmountTxt!.Text);
        Assert.False(h.Winner.spinnow);

        // Pressed twice on purpose: the win may be credited once only, which the single "take"
        // entry in the ledger proves.
        h.Press("TakeBet_Btn");
        h.Press("TakeBet_Btn");
        for (int i = 0; i < 200 && (h.Winner.TakeRunning || h.Winner.CountUpRunning); i++) h.Advance(0.05, 0.05);
        Assert.True(h.Settle());
        h.Pump();
        double server = h.ServerBalance();
        Assert.Equal(9900 + win, server);
        Assert.Equal(server, h.Wallet.AuthoritativeBalance);
        Assert.Equal(server.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), h.Ui.balanceTxt!.Text);
        Assert.True(h.Winner.spinnow);
        Assert.Single(h.Server.Store.GetLedger(Player), e => e.Reason == "take");
    }

    /// <summary>
    /// Withholding stops the answer, not the bet, so the two sides disagree: the server has charged
    /// 50 while the client still holds it as reserved. Waiting for the withheld entry in the
    /// traffic makes sure of that state before time runs out.
    /// </summary>
    [Fact]
    public async Task A_bet_left_without_an_answer_at_time_up_is_given_back_with_a_message_and_the_wallet_asks_the_server()
    {
        await using var h = await LegacyAndarBaharHarness.StartAsync();
        h.OpenTable();
        h.Server.Test.AddEmitRule(new Tarvel.Server.Testing.EmitRule("OnBetsPlaced", Withhold: true));
        h.Chip(50);
        h.Tap(Spots.Andar);
        h.Ui.PressBetOk();
        Assert.True(h.PumpUntil(() => h.Server.Test.Traffic().Any(e => e.Kind == "ws-out-withheld")), "the bet was not sent");
        Assert.True(h.Ui.BetInFlight);
        Assert.Equal(50, h.Wallet.ReservedAmount);
        h.Advance(h.Remaining + 0.001, 0.25);
        Assert.True(h.PumpUntil(() => !h.Ui.BetInFlight));
        Assert.Contains(AndarBahar_UiHandler.NoAnswer, Tarvel.Engine.UI.Toast.History);
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal(0, h.Ui.Total_Bets);
        // The server took it (only its answer was lost): the wallet's refresh brings its balance.
        Assert.True(h.PumpUntil(() => h.Wallet.AuthoritativeBalance == 9950), "the wallet did not learn the server's balance");
        Assert.Equal(9950, h.ServerBalance());
    }
}
