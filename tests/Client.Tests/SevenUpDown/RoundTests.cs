/*
 * Plays rounds at the Seven Up Down table from registration to the next betting phase and compares
 * the client with the local server at each stage. A test taps buttons, waits with PumpUntil for
 * the server's answer, moves the clock to the next phase and lets the visuals settle before it
 * reads texts, cues and balances. Money is followed in three places: the wager on the table, the
 * reservation in the wallet and the server's ledger. The order matters, since a bet has to be
 * accepted before the phase moves on and a win has to be revealed before it can be gambled or
 * taken.
 */
using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Games.SevenUpDownCards;
using Tarvel.Server.Games.SevenUpDown;

namespace Tarvel.Client.Tests.SevenUpDown;

/// <summary>Whole rounds at the Seven Up Down table against the local server: registration, the bet path, the
/// reveal and the gamble ladder, the take, the table's own credit and the next round.</summary>
public sealed class RoundTests
{
    /// <summary>
    /// The harness normally waits out the overlay's hold; here it is told not to, so the hold can
    /// be measured. 1.5 s is still inside the two seconds, and with 0.6 s more the total of 2.1 s
    /// is past them.
    /// </summary>
    [Fact]
    public async Task Registration_brings_the_first_state_behind_the_overlay_for_two_seconds()
    {
        await using var h = await SevenUpDownHarness.StartAsync(passOverlayHold: false);
        var table = h.Table;
        Assert.Equal("1", h.Session.CurrentGameId);
        Assert.True(table.Link.IsRegistered);
        Assert.Equal("betting", table.Phase);
        Assert.Equal(h.Module.RoundId, table.RoundId);
        Assert.Equal((5, 5000), (table.MinimumBet, table.MaximumBet));
        // The state came at once, but the connecting overlay holds for 2 s from the table's creation.
        Assert.True(table.OverlayVisible);
        Assert.Equal(SudCardGameController.ConnectingMessage, table.OverlayMessage);
        h.Advance(1.5);
        Assert.True(table.OverlayVisible);
        h.Advance(0.6);
        Assert.False(table.OverlayVisible);
        Assert.Equal(SudCardGameController.BettingPrompt, table.Status);
        Assert.Equal("10000.00", table.TextOf("score-txt"));
        Assert.Equal("18", table.TextOf("timer-txt"));
        Assert.Equal(1, h.Cues(GameAudioCue.Loading));
        // The state came with the registration; the one request after its acknowledgement goes out all the same.
        Assert.Single(h.SentCommands("request-state"));
    }

    /// <summary>
    /// A lost connection says nothing about a stake that was not yet sent, so 5 + 50 = 55 must
    /// survive it together with its reservation. The chips go off meanwhile and return after
    /// registration, a fresh state and the wallet's refresh.
    /// </summary>
    [Fact]
    public async Task A_dropped_link_keeps_the_stake_and_its_reservation_and_asks_for_state_again()
    {
        await using var h = await SevenUpDownHarness.StartAsync();
        var table = h.Table;
        h.Tap("bet_5");
        h.Tap("bet_50");
        Assert.Equal(55, table.Wager);
        Assert.Equal(55, h.Wallet.ReservedAmount);
        // Counted before the drop, so that the request made on the first registration is not
        // mistaken for the new one.
        int stateRequests = h.SentCommands("request-state").Count;

        Assert.True(h.Server.DropSocket(h.Server.Hub.Sockets.Single().Sid));
        // The link's drop reaches the table on the frame the transport reports it.
        Assert.True(h.PumpUntil(() => table.OverlayVisible && table.OverlayMessage == "Reconnecting…", 3000), "no reconnecting overlay");
        Assert.False(h.Button("bet_1").Interactable);
        Assert.Equal(55, h.Wallet.ReservedAmount);

        Assert.True(h.PumpUntil(() => table.Link.IsRegistered, 8000), "no registration after the reconnect");
        Assert.True(h.PumpUntil(() => h.SentCommands("request-state").Count > stateRequests), "no new state request");
        Assert.True(h.PumpUntil(() => !table.OverlayVisible), "the overlay stayed");
        // The state carries no play: the stake being built stays, and so does its reservation.
        Assert.Equal(55, table.Wager);
        Assert.Equal(55, h.Wallet.ReservedAmount);
        Assert.Equal("9945.00", table.TextOf("score-txt"));
        // The session refreshes the wallet after it authenticates again; the chips wait for it.
        Assert.True(h.PumpUntil(() => h.Button("bet_1").Interactable), "the chips stayed off");
        Assert.Equal(55, h.Wallet.ReservedAmount);
    }

    /// <summary>
    /// Both the countdown and the lost link want the same overlay. The link has to win, or the
    /// player would watch a countdown for a round that no server is running.
    /// </summary>
    [Fact]
    public async Task A_server_gone_in_the_intermission_says_reconnecting_until_the_table_plays_again()
    {
        await using var h = await SevenUpDownHarness.StartAsync();
        var table = h.Table;
        h.AdvanceToNextPhase("drawing");
        h.SettleVisuals();
        h.AdvanceToNextPhase("intermission");
        h.Advance(1.0);
        Assert.StartsWith("Next round starts in", table.OverlayMessage);

        await h.StopServerAsync();
        Assert.True(h.PumpUntil(() => !h.Session.IsConnected), "the client did not see the server go");
        // A further second of steps gives the countdown the chance to write over the reconnecting
        // message.
        for (int i = 0; i < 10; i++) h.Host.Step(0.1);
        Assert.True(table.OverlayVisible);
        Assert.Equal(SudCardGameController.ReconnectingMessage, table.OverlayMessage);
        Assert.Null(table.Link.ConnectionBanner);

        // The server comes back with a new module, so the table must take up whatever round that
        // one is running and not wait for its old one.
        await h.StartServerAgainAsync(o => o.Modules.Add(new SevenUpDownModule(new SevenUpDownSettings())));
        Assert.True(h.PumpUntil(() => table.Link.IsRegistered && table.Phase == "betting" && !table.OverlayVisible, 8000),
            "the table did not play again: " + table.Phase + " / " + table.OverlayMessage);
    }

    /// <summary>
    /// Each row holds the button, the choice expected in the sent payload and the status after
    /// acceptance. The take button sends "combination" and its message names no side.
    /// </summary>
    public static TheoryData<string, string, string> Choices => new()
    {
        { "up-wager-zoomed-btn", "up", "Your Bet on '7Up' has been accepted." },
        { "down-wager-zoomed-btn", "down", "Your Bet on '7Down' has been accepted." },
        { "take-wager-btn", "combination", "Your Bet has been accepted." },
    };

    /// <summary>
    /// Until the bet is accepted the stake is a reservation, and afterwards it is a debit in the
    /// ledger. The two must change over together: with the balance at 9850 and 150 still reserved,
    /// the table would show 9700.
    /// </summary>
    [Theory]
    [MemberData(nameof(Choices))]
    public async Task Chips_reserve_the_total_and_each_choice_places_it_with_its_payload(string button, string choice, string accepted)
    {
        await using var h = await SevenUpDownHarness.StartAsync();
        var table = h.Table;
        h.Tap("bet_100");
        h.Tap("bet_50");
        Assert.Equal(150, table.Wager);
        Assert.Equal(150, h.Wallet.ReservedAmount);
        Assert.Equal("9850.00", table.TextOf("score-txt"));
        Assert.Equal("150", table.TextOf("bet-amt-txt"));
        Assert.Equal("Choose 7 Up, Take or 7 Down", table.Status);
        Assert.Equal(2, h.Cues(GameAudioCue.Chip));
        // The stake waits for its choice: the zoomed pair rises into place.
        h.Advance(1.0);
        Assert.True(table.ZoomedPairShown);

        h.Tap(button);
        Assert.True(table.CommandPending);
        Assert.True(h.PumpUntil(() => table.WagerAccepted && !table.CommandPending), "the bet was not accepted");
        var sent = Assert.Single(h.SentCommands("place-bet"));
        Assert.Equal(150, (double)sent["payload"]!["amount"]!);
        Assert.Equal(choice, (string?)sent["payload"]!["choice"]);
        // The request id is 32 lower-case hexadecimal digits without dashes, the form a Guid has
        // in format "N".
        Assert.Matches("^[0-9a-f]{32}$", (string?)sent["requestId"]);
        Assert.Equal(9850, h.ServerBalance());
        Assert.Equal(9850, h.Wallet.AuthoritativeBalance);
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.True(h.PumpUntil(() => table.Status == accepted));
        // The play is the state's, pushed after the acceptance: on a busy machine it can come a few frames later.
        Assert.True(h.PumpUntil(() => table.AcceptedBetChoice().Length > 0), "no state with the accepted choice");
        Assert.Equal("9850.00", table.TextOf("score-txt"));
        // One play per round: the chips and the first-bet buttons are done for this round.
        Assert.False(h.Button("bet_1").Interactable);
        Assert.False(h.Button("take-wager-btn").Interactable);
    }

    /// <summary>
    /// One refusal reaches the client twice, as the acknowledgement and as an event, and must count
    /// once. The stake stays on the table so the player can try again, but its money is set free.
    /// </summary>
    [Fact]
    public async Task A_refusal_by_ack_and_event_releases_the_reservation_keeps_the_stake_and_plays_one_cue()
    {
        await using var h = await SevenUpDownHarness.StartAsync();
        var table = h.Table;
        // The ledger holds less than the client's wallet believes: the server refuses.
        Assert.True(h.Server.Store.Debit(new Tarvel.Server.Store.MoneyChange(SevenUpDownHarness.Player, 999_000, "test", "0", "drain", null), h.Clock.UtcNowMs).Succeeded);
        h.Tap("bet_100");
        h.Advance(1.0);
        h.Tap("up-wager-zoomed-btn");
        Assert.True(h.PumpUntil(() => !table.CommandPending), "no answer to the refused bet");
        Assert.True(h.PumpUntil(() => table.Status == "Bet amount exceeds available balance."));
        // Leaves time for the second of the two refusals to arrive, so that a doubled cue would
        // show in the count below.
        h.PumpFor(100);
        Assert.False(table.WagerAccepted);
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal(100, table.Wager);
        Assert.Equal(1, h.Cues(GameAudioCue.Lose));
        Assert.True(h.Button("up-wager-zoomed-btn").Interactable);

        // A refusal that comes only as the event ends its own command and releases its stake.
        h.Tap("bet_5");
        // The refusal had released the whole reservation, so the new chip must reserve the full
        // 100 + 5 again and not just its own 5.
        Assert.Equal(105, h.Wallet.ReservedAmount);
        table.Link.TrackForTests("place-bet", "bet-2", SudCardGameController.BetId);
        // An event without the bet's id does not end it; the rejection that names bet-2 does.
        h.Deliver("card-revealed", new JsonObject(), "");
        Assert.True(table.CommandPending);
        h.Deliver("command-rejected", new JsonObject { ["message"] = "Bets are closed for this round" }, "bet-2");
        Assert.False(table.CommandPending);
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal("Bets are closed for this round", table.Status);
        Assert.Equal(2, h.Cues(GameAudioCue.Lose));
    }

    /// <summary>
    /// The closing moment is tested from both sides, with 3.001 s left and then with exactly 3.000
    /// s. Betting and the next-card window share it.
    /// </summary>
    [Fact]
    public async Task Betting_closes_with_three_seconds_left_and_the_next_card_window_with_it()
    {
        await using var h = await SevenUpDownHarness.StartAsync();
        var table = h.Table;
        h.Tap("bet_5");
        h.Advance(h.ServerRemaining - 3.001, 0.25);
        Assert.True(table.BettingOpen);
        Assert.True(table.IsNextCardActionWindowOpen());
        Assert.True(h.Button("up-wager-zoomed-btn").Interactable);
        h.Advance(0.001, 0.001);
        Assert.False(table.BettingOpen);
        Assert.False(table.IsNextCardActionWindowOpen());
        Assert.False(h.Button("bet_5").Interactable);
        Assert.False(h.Button("up-wager-zoomed-btn").Interactable);
        // These calls go past the disabled buttons. Both methods must refuse by themselves,
        // leaving the wager at 5 and sending no bet.
        table.AddChip(1);
        table.Gamble("up");
        Assert.Equal(5, table.Wager);
        Assert.Empty(h.SentCommands("place-bet"));
        Assert.False(table.CommandPending);
    }

    /// <summary>
    /// Three winning cards take the stake of 100 through the ladder by 2.08 each time: 208, 432.64
    /// and then 899.8912, shown as 899.89. Cues are counted after each step, because states and
    /// events both report the same card and must not sound it twice.
    /// </summary>
    [Fact]
    public async Task The_reveal_and_two_gambles_play_their_cues_once_and_the_take_counts_up_to_the_servers_balance()
    {
        await using var h = await SevenUpDownHarness.StartAsync();
        var table = h.Table;
        h.Script((9, "S"), (10, "H"), (12, "D"));
        h.Tap("bet_100");
        h.Advance(1.0);
        h.Tap("up-wager-zoomed-btn");
        Assert.True(h.PumpUntil(() => table.WagerAccepted && !table.CommandPending));

        h.AdvanceToNextPhase("drawing");
        // Either sign will do: the reveal may still be running or may already be over when the
        // pump looks.
        Assert.True(h.PumpUntil(() => table.VisualRoutineRunning || table.Available("take")));
        h.SettleVisuals();
        Assert.Equal(1, h.Cues(GameAudioCue.Card));
        Assert.Equal(1, h.Cues(GameAudioCue.Win));
        Assert.Equal("208", table.TextOf("winner-txt"));
        Assert.Equal(SudCardGameController.PendingWinPrompt, table.Status);
        Assert.NotNull(table.ShownCard(true, 0));
        // The nine of spades is face 0 + 8. The ten of hearts below is 13 + 9 by the same rule.
        Assert.Equal(table.cardFaceSprites[8], table.ShownCard(true, 0));
        h.Advance(1.0);
        Assert.True(table.ZoomedPairShown);

        h.Tap("up-wager-zoomed-btn");
        Assert.Equal("up", table.PressedAction);
        Assert.True(h.PumpUntil(() => table.VisualRoutineRunning), "no gamble card");
        h.SettleVisuals();
        Assert.False(table.CommandPending);
        Assert.Equal(table.cardFaceSprites[13 + 9], table.ShownCard(true, 1));
        Assert.Equal((2, 2), (h.Cues(GameAudioCue.Card), h.Cues(GameAudioCue.Win)));
        Assert.True(h.PumpUntil(() => table.TextOf("winner-txt") == "432.64"));

        // The same gamble result again: the card cue plays, the win cue does not.
        h.Deliver("gamble-result", new JsonObject
        {
            ["card"] = new JsonObject { ["rank"] = 10, ["suit"] = "H" }, ["historyIndex"] = 1, ["outcome"] = "win", ["pendingAmount"] = 432.64,
        });
        h.SettleVisuals();
        Assert.Equal((3, 2), (h.Cues(GameAudioCue.Card), h.Cues(GameAudioCue.Win)));

        h.Tap("up-wager-zoomed-btn");
        Assert.True(h.PumpUntil(() => table.VisualRoutineRunning));
        h.SettleVisuals();
        Assert.True(h.PumpUntil(() => table.TextOf("winner-txt") == "899.89"));

        h.Tap("take-wager-btn");
        // The count-up has to be seen running before the visuals are settled; settling earlier
        // could find nothing to wait for.
        Assert.True(h.PumpUntil(() => table.TakeTransferActive), "no count-up");
        h.SettleVisuals();
        Assert.Equal(1, h.Cues(GameAudioCue.Take));
        // 9900 was left after the stake, and the take adds 899.89, which makes 10799.89. Ledger,
        // wallet and table must agree on it to six decimals.
        Assert.Equal(9900 + 899.89, h.ServerBalance(), 6);
        Assert.Equal(h.ServerBalance(), h.Wallet.AuthoritativeBalance, 6);
        Assert.Equal(h.ServerBalance(), table.Balance, 6);
        Assert.Equal("10799.89", table.TextOf("score-txt"));
        Assert.Equal("0", table.TextOf("winner-txt"));
        Assert.Equal("Amount added to balance", table.Status);
        Assert.False(h.Button("take-wager-btn").Interactable);
    }

    /// <summary>
    /// After a take, later states of the same round still come in. If one of them brought the win
    /// back, the player would be offered money already paid, so the check is repeated in drawing,
    /// in the intermission and in the next betting phase.
    /// </summary>
    [Fact]
    public async Task A_win_taken_early_is_offered_again_neither_by_the_later_states_nor_in_the_next_round()
    {
        await using var h = await SevenUpDownHarness.StartAsync();
        var table = h.Table;
        h.Script((9, "S"));
        h.Tap("bet_100");
        h.Advance(1.0);
        h.Tap("up-wager-zoomed-btn");
        Assert.True(h.PumpUntil(() => table.WagerAccepted && !table.CommandPending));
        h.AdvanceToNextPhase("drawing");
        Assert.True(h.PumpUntil(() => table.VisualRoutineRunning || table.Available("take")));
        h.SettleVisuals();
        Assert.Equal(SudCardGameController.PendingWinPrompt, table.Status);
        h.Advance(2.0);
        h.Tap("take-wager-btn");
        Assert.True(h.PumpUntil(() => table.TakeTransferActive), "no count-up");
        h.SettleVisuals();
        double taken = h.ServerBalance();
        Assert.Equal(9900 + 208, taken, 6);

        void NothingOffered()
        {
            // A freshly requested state is what could revive the offer, so each check asks for one
            // and waits for it before looking.
            table.Link.RequestState();
            Assert.True(h.Settle(), "the state did not come");
            h.Advance(0.1);
            Assert.False(table.PendingWinActive());
            Assert.False(h.Button("take-wager-btn").Interactable);
            Assert.Equal("0", table.TextOf("winner-txt"));
            Assert.NotEqual(SudCardGameController.PendingWinPrompt, table.Status);
        }
        NothingOffered();
        // Confirms that the first check was made in the round's own drawing phase, where the win
        // had been on offer.
        Assert.Equal("drawing", h.Module.Phase);
        h.AdvanceToNextPhase("intermission");
        NothingOffered();
        h.AdvanceToNextPhase("betting");
        NothingOffered();
        // The balance is still 10108, so none of the later phases credited the win a second time.
        Assert.Equal(taken, h.ServerBalance(), 6);
    }

    /// <summary>
    /// The player lets the win stand, and the server pays it when the round ends. The table must
    /// show that credit as it would a take, once, and carry nothing of it into the next round.
    /// </summary>
    [Fact]
    public async Task An_untaken_win_is_credited_by_the_server_once_and_the_next_round_starts_clean()
    {
        await using var h = await SevenUpDownHarness.StartAsync();
        var table = h.Table;
        h.Script((7, "C"));
        h.Tap("bet_5");
        h.Tap("bet_5");
        table.TakeOrConfirm();
        Assert.True(h.PumpUntil(() => table.WagerAccepted && !table.CommandPending));
        string round = table.RoundId;

        h.AdvanceToNextPhase("drawing");
        h.SettleVisuals();
        // Two chips of 5 make 10, and the seven pays the take bet 12.48 times: 124.8. With 9990
        // left after the stake, the credit leads to 10114.80.
        Assert.Equal("124.8", table.TextOf("winner-txt"));
        h.AdvanceToNextPhase("intermission");
        // On a quick run the count-up may have ended before the pump looks, so a balance above
        // 9990 is accepted as proof as well.
        Assert.True(h.PumpUntil(() => table.TakeTransferActive || table.Balance > 9990), "the server's credit did not arrive");
        h.SettleVisuals();
        Assert.Equal(9990 + 124.8, h.ServerBalance(), 6);
        Assert.Equal(h.ServerBalance(), h.Wallet.AuthoritativeBalance, 6);
        Assert.Equal("10114.80", table.TextOf("score-txt"));
        Assert.Equal(1, h.Cues(GameAudioCue.Take));
        Assert.Single(h.Server.Store.GetLedger(SevenUpDownHarness.Player), e => e.Reason == "take");
        // The intermission shows its countdown and the dealt card joins the history row.
        h.Advance(1.0);
        Assert.True(table.OverlayVisible);
        Assert.StartsWith("Next round starts in 00:0", table.OverlayMessage);
        Assert.Equal(SudCardGameController.IntermissionPrompt, table.Status);
        // The seven of clubs is face 39 + 6. It has moved from the hand to the first place of the
        // history.
        Assert.Equal(table.cardFaceSprites[39 + 6], table.ShownCard(false, 0));
        Assert.Equal(1, h.Cues(GameAudioCue.RoundStart));

        h.AdvanceToNextPhase("betting");
        // The new round id is what makes the table forget the old play: acceptance, wager,
        // reservation and dealt card are all reset with it.
        Assert.NotEqual(round, table.RoundId);
        Assert.False(table.WagerAccepted);
        Assert.Equal(0, table.Wager);
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.False(table.OverlayVisible);
        Assert.Equal(table.cardBackSprite, table.ShownCard(true, 0));
        Assert.Equal(SudCardGameController.BettingPrompt, table.Status);
        Assert.True(h.Button("bet_5").Interactable);
        // Asked again after the change of round, to show that the new round did not bring a second
        // credit.
        Assert.Single(h.Server.Store.GetLedger(SevenUpDownHarness.Player), e => e.Reason == "take");
    }
}
