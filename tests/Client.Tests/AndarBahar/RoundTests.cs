/*
 * Plays whole rounds with a real client session against the local server and compares three views
 * of the money: the server's ledger, the client's wallet and the texts on the table. A test
 * usually scripts the cards, stakes and confirms in betting, then steps through dealing and result
 * and takes the win. The server clock and the frames move when Advance is called, while network
 * answers need real time, which is why PumpUntil waits for an effect before the next step relies
 * on it. Script has to come before dealing starts, and h.Table has to be read again after the
 * table is reopened.
 */
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Games.AndarBahar.Runtime;
using Tarvel.Games.Shared;
using Tarvel.Server.Games.AndarBahar;

namespace Tarvel.Client.Tests.AndarBahar;

/// <summary>Whole rounds at the table against the local server: registration, the bet path, the deal, the take.</summary>
public sealed class RoundTests
{
    // Centre card 6 is a seven. Four fillers of other ranks, then 19 (a seven) falls fifth, on Andar.
    internal static JsonObject AndarDeal => new() { ["mainCard"] = 6, ["cards"] = new JsonArray(0, 1, 2, 3, 19) };
    // Five fillers, the seven falls sixth, on Bahar.
    internal static JsonObject BaharDeal => new() { ["mainCard"] = 6, ["cards"] = new JsonArray(0, 1, 2, 3, 4, 19) };

    [Fact]
    public async Task Registration_brings_the_first_state_and_the_betting_clock()
    {
        await using var h = await TableHarness.StartAsync();
        var table = h.Table;
        Assert.Equal("3", h.Session.CurrentGameId);
        Assert.True(h.Session.IsGameRegistered);
        Assert.Equal("betting", table.Phase);
        Assert.Equal(h.Module.RoundId, table.RoundId);
        Assert.Equal("10000.00", AndarBaharScript.GetText("ScoreText"));
        Assert.Equal(AndarBaharMessageManager.PleaseBet, table.CurrentMessage);
        h.Pump();
        Assert.Equal("0:30", AndarBaharScript.GetText("TimerText"));
        // 19.5 s remain and the clock shows 0:20, so seconds are rounded up and 0:00 cannot appear
        // while time is left.
        h.Advance(10.5);
        Assert.Equal("0:20", AndarBaharScript.GetText("TimerText"));
    }

    [Fact]
    public async Task A_bet_reserves_its_total_sends_all_24_keys_and_commits_the_returned_balance()
    {
        await using var h = await TableHarness.StartAsync();
        var table = h.Table;
        table.HandleClick("Chip_100");
        Assert.Equal(100, table.SelectedChip);
        table.AddBet(0);
        table.AddBet(0);
        table.HandleClick("Chip_50");
        table.AddBet(8);
        // Two chips of 100 on spot 0 and one of 50 on spot 8 make 250. The stake is already held
        // back in the wallet and taken off the shown balance, though nothing has been sent.
        Assert.Equal(250, table.TotalBet);
        Assert.Equal(250, h.Wallet.ReservedAmount);
        Assert.Equal("9750.00", AndarBaharScript.GetText("ScoreText"));
        Assert.Equal("250", AndarBaharScript.GetText("TotalBetText"));

        table.HandleClick("BetOkButton");
        // The command is pending from the press until the server's answer, so the flag is checked
        // before any frame is pumped.
        Assert.True(table.CommandPending);
        Assert.True(h.PumpUntil(() => table.BetConfirmed), "the bet was not accepted");
        Assert.False(table.CommandPending);

        var sent = Assert.Single(h.SentCommands("place-bet"));
        var bets = (JsonObject)sent["payload"]!["bets"]!;
        // Spots without a stake are sent too, with 0, and the keys keep the order of BetKeys. The
        // index of a spot is not its key: spot 8 travels as "7", spot 0 as "Andhar".
        Assert.Equal(AndarBaharScript.BetKeys, bets.Select(p => p.Key).ToArray());
        Assert.Equal(200, (double)bets["Andhar"]!);
        Assert.Equal(50, (double)bets["7"]!);
        Assert.Equal(0, (double)bets["Bahar"]!);
        // The id has 32 lower-case hex digits and no dashes, the "N" format of a Guid.
        Assert.Matches("^[0-9a-f]{32}$", (string?)sent["requestId"]);

        Assert.Equal(9750, h.ServerBalance());
        Assert.Equal(9750, h.Wallet.AuthoritativeBalance);
        // The reservation must go in the same step in which the balance drops to 9750. If it
        // stayed, the stake would count twice and the score would read 9500.
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal("9750.00", AndarBaharScript.GetText("ScoreText"));
        Assert.Equal("Your Bet Has Been Accepted", table.CurrentMessage);
    }

    [Fact]
    public async Task A_bet_the_server_refuses_releases_its_reservation_and_keeps_the_stakes()
    {
        await using var h = await TableHarness.StartAsync();
        var table = h.Table;
        // The ledger holds less than the client's wallet believes: the server refuses by ack.
        Assert.True(h.Server.Store.Debit(new Tarvel.Server.Store.MoneyChange(TableHarness.Player, 999_000, "test", "0", "drain", null), h.Clock.UtcNowMs).Succeeded);
        table.HandleClick("Chip_500");
        table.AddBet(1);
        // Staking is checked against the client's own balance, so the 500 is reserved here
        // although the ledger can no longer cover it.
        Assert.Equal(500, h.Wallet.ReservedAmount);
        table.ConfirmBets();
        // The wait is for the end of the command, since a refusal does not set BetConfirmed.
        Assert.True(h.PumpUntil(() => !table.CommandPending), "no answer to the refused bet");
        Assert.False(table.BetConfirmed);
        Assert.Equal(0, h.Wallet.ReservedAmount);
        // A refusal gives back the reserved money but leaves the chips on the table and the button
        // offered, so the player can change the stake or press again.
        Assert.Equal(500, table.TotalBet);
        Assert.Equal("Bet amount exceeds available balance.", table.CurrentMessage);
        Assert.True(table.BetOkOffered);
    }

    [Fact]
    public async Task Unconfirmed_stakes_are_confirmed_once_in_the_auto_confirm_window_and_the_cut_off_speaks()
    {
        await using var h = await TableHarness.StartAsync();
        var table = h.Table;
        table.AddBet(0);
        table.AddBet(0);
        // Stops at 16.5 s before the end of betting, just ahead of the automatic confirmation; the
        // next 0.6 s leads to 15.9 s, by which time it has to be sent.
        h.Advance(h.ServerRemaining - 16.5, 0.5);
        Assert.Empty(h.SentCommands("place-bet"));
        // Through the window second by second: one confirmation only.
        h.Advance(0.6, 0.1);
        Assert.True(h.PumpUntil(() => h.SentCommands("place-bet").Count == 1));
        Assert.True(h.PumpUntil(() => table.BetConfirmed));
        // More frames inside the window, then time for a message to travel: a second confirmation
        // would show up here as a second "place-bet".
        h.Advance(0.3, 0.1);
        h.PumpFor(50);
        Assert.Single(h.SentCommands("place-bet"));

        // At 14.9 s left the table is closed for stakes, although the server's betting phase still
        // runs.
        h.Advance(h.ServerRemaining - 14.9, 0.1);
        Assert.Equal("Bet Time Over.", table.CurrentMessage);
        Assert.False(table.CanPlaceOrConfirmBet());
    }

    [Fact]
    public async Task The_auto_confirm_waits_for_a_wallet_refresh_in_flight()
    {
        await using var h = await TableHarness.StartAsync();
        var table = h.Table;
        table.AddBet(0);
        h.Advance(h.ServerRemaining - 16.2, 0.5);
        // A refresh already under way has to finish first, or it would be the one that answers
        // instead of the held request below.
        Assert.True(h.PumpUntil(() => h.Wallet.IsReady && !h.Wallet.IsRefreshing));
        // The balance request is held for 400 ms. Marking the wallet unread makes it not ready for
        // that long, which is the state the automatic confirmation has to respect.
        h.Server.Test.AddHttpFault(new Tarvel.Server.Testing.HttpFault("/api/compat/balance", 0, DelayMs: 400));
        h.Wallet.MarkUnreadForTests();
        h.Wallet.Refresh("test-held");
        Assert.False(h.Wallet.IsReady);
        // Moves from 16.2 s to 15.9 s left, where the confirmation would otherwise be sent, with
        // settling off so that the refresh is still open when the commands are counted.
        h.Advance(0.3, 0.1, settle: false);
        Assert.Empty(h.SentCommands("place-bet"));
        Assert.True(h.PumpUntil(() => h.Wallet.IsReady), "the held refresh did not end");
        // The table clock stood still during the wait, so the window is still open and a further
        // 0.1 s of frames is enough to send the confirmation.
        h.Advance(0.1, 0.1);
        Assert.True(h.PumpUntil(() => h.SentCommands("place-bet").Count == 1), "no automatic confirmation after the refresh");
        Assert.True(h.PumpUntil(() => table.BetConfirmed));
    }

    [Fact]
    public async Task After_the_cut_off_a_stake_is_refused_with_a_message_and_nothing_is_reserved()
    {
        await using var h = await TableHarness.StartAsync();
        var table = h.Table;
        h.Advance(h.ServerRemaining - 14, 0.5);
        // Clears the message first: passing the cut-off already announced "Bet Time Over.", and
        // the same text below has to come from the refused stake.
        table.SetMessage("");
        table.AddBet(3);
        Assert.Equal("Bet Time Over.", table.CurrentMessage);
        Assert.Equal(0, table.TotalBet);
        Assert.Equal(0, h.Wallet.ReservedAmount);
    }

    /// <summary>100 on ANDAR confirmed and dealt to an Andar win: 190 offered to take.</summary>
    private static void WinOnAndar(TableHarness h)
    {
        var table = h.Table;
        // The cards must be scripted before the server deals, hence before the phase is advanced.
        h.Script(AndarDeal);
        table.HandleClick("Chip_100");
        table.AddBet(0);
        table.ConfirmBets();
        Assert.True(h.PumpUntil(() => table.BetConfirmed));
        h.AdvanceToNextPhase("dealing");
        h.PlayDealShow();
        h.AdvanceToNextPhase("result");
        // Andar pays 1.9 times the stake with the stake included: 100 gives 190. The bet took the
        // balance to 9900, so a take brings it to 10090.
        Assert.True(h.PumpUntil(() => table.ResultPayout == 190 && table.TakeOffered), "no win of 190 to take");
    }

    [Fact]
    public async Task A_win_taken_early_is_offered_again_neither_by_the_later_states_nor_after_coming_back()
    {
        await using var h = await TableHarness.StartAsync();
        var table = h.Table;
        WinOnAndar(h);
        h.Advance(2, 0.05);
        table.HandleClick("TakeButton");
        Assert.True(h.PumpUntil(() => h.SentCommands("take").Count == 1));
        // Lets the count-up run to its end, so that the later checks meet a table at rest.
        h.Advance(2.5, 0.05);
        Assert.Equal(9900 + 190, h.ServerBalance());

        // The result's later states still carry the settled ticket and its payout.
        void NothingOffered(AndarBaharScript t)
        {
            // Asks for a fresh state, because what is tested is how the table reads a settled
            // ticket that arrives again. The table is a parameter since a different one is open
            // after the return from the lobby.
            t.Link.RequestState();
            Assert.True(h.Settle(), "the state did not come");
            Assert.False(t.TakeOffered);
            Assert.Equal(0, t.ResultPayout);
            Assert.Equal("0", AndarBaharScript.GetText("WiningPointText"));
            Assert.DoesNotContain("Press Take", t.CurrentMessage, StringComparison.Ordinal);
        }
        NothingOffered(table);
        // Confirms that the state just read came from the same round's result phase, where the
        // paid ticket is still present.
        Assert.Equal("result", h.Module.Phase);

        // Out and back while the round's result is still on.
        table.HandleClick("ExitButton");
        Assert.True(h.PumpUntil(() => SceneManager.GetActiveScene().Name == "02_MainLobby"));
        h.OpenTable();
        // Reopening builds a new table, and the old reference belongs to the scene that was left.
        // The new one has no memory of the take, so it must conclude from the server's state that
        // the win is paid.
        table = h.Table;
        Assert.Equal("result", table.Phase);
        // The table shows the round's deal again first.
        h.PlayDealShow();
        NothingOffered(table);
        Assert.Equal(AndarBaharMessageManager.PleaseBet, table.CurrentMessage);

        h.AdvanceToNextPhase("betting");
        NothingOffered(table);
        Assert.Equal(9900 + 190, h.ServerBalance());
        // The balance alone could hide a payment that was made and reversed; the ledger shows that
        // one take was booked.
        Assert.Single(h.Server.Store.GetLedger(TableHarness.Player), e => e.Reason == "take");
    }

    [Fact]
    public async Task A_win_taken_after_the_next_rounds_bets_closed_says_bet_time_over_not_make_bet()
    {
        await using var h = await TableHarness.StartAsync();
        var table = h.Table;
        WinOnAndar(h);

        // The player waits into the next round's closed window before taking.
        h.AdvanceToNextPhase("betting");
        // Leaves one second less than the cut-off on the clock: remaining - (remaining - cutoff +
        // 1) = cutoff - 1. Betting is still the server's phase, but stakes are closed.
        h.Advance(h.ServerRemaining - AndarBaharScript.DefaultBetCutoffSeconds + 1, 0.05);
        Assert.True(table.TakeOffered);
        // The closed window does not talk over the waiting win.
        Assert.Equal("Congratulations!!! You Win. Press Take.", table.CurrentMessage);
        table.HandleClick("TakeButton");
        Assert.True(h.PumpUntil(() => h.SentCommands("take").Count == 1));
        h.Advance(2.5, 0.05);
        // The win of the previous round is paid in full although a new round is running and its
        // bets are closed.
        Assert.Equal(9900 + 190, h.ServerBalance());
        Assert.Equal(0, table.ResultPayout);
        // The message after a take follows the clock at that moment; an invitation to bet would be
        // wrong with the window closed.
        Assert.Equal("Bet Time Over.", table.CurrentMessage);
    }

    [Fact]
    public async Task Take_stays_drawn_idle_after_the_pointer_passes_over_it_while_nothing_waits_and_lit_while_a_win_does()
    {
        await using var h = await TableHarness.StartAsync();
        var table = h.Table;
        var take = GameObject.Find("TakeButton")!;
        var sprite = take.GetComponent<SpriteRenderer>()!;
        // Moves the pointer on and off with frames in between, so that the hover look is applied
        // and then undone. The leaving step is the one under test: it has to return to the tint
        // that fits the offer, not to a fixed colour.
        void PassOver()
        {
            table.PointerEnter(take);
            h.Advance(0.1, 0.05);
            table.PointerExit(take);
            h.Advance(0.1, 0.05);
        }

        Assert.False(table.TakeOffered);
        Assert.Equal(TableKit.IdleButtonTint, sprite.Color);
        PassOver();
        Assert.Equal(TableKit.IdleButtonTint, sprite.Color);

        WinOnAndar(h);
        PassOver();
        Assert.Equal(Color.White, sprite.Color);

        table.HandleClick("TakeButton");
        Assert.True(h.PumpUntil(() => h.SentCommands("take").Count == 1));
        h.Advance(2.5, 0.05);
        // Once the win is taken the offer is gone, and the same pass over the button must now end
        // in the idle tint again.
        Assert.False(table.TakeOffered);
        PassOver();
        Assert.Equal(TableKit.IdleButtonTint, sprite.Color);
    }

    /// <summary>
    /// Both sides run through the same steps because they differ in payout and in the number of
    /// cards: Andar wins on the fifth card, Bahar on the sixth.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_deal_show_puts_the_servers_cards_on_their_sides_and_a_win_is_taken_to_the_servers_balance(bool bahar)
    {
        await using var h = await TableHarness.StartAsync();
        var table = h.Table;
        h.Script(bahar ? BaharDeal : AndarDeal);
        table.HandleClick("Chip_100");
        table.AddBet(bahar ? 1 : 0);
        table.ConfirmBets();
        Assert.True(h.PumpUntil(() => table.BetConfirmed));

        // The capture starts before dealing so that it covers the whole show; a "Demo game"
        // message would mean that the table did not play the server's deal.
        using var log = Log.Capture();
        h.AdvanceToNextPhase("dealing");
        Assert.True(table.IsDealing);
        h.PlayDealShow();
        Assert.DoesNotContain(log.Messages, m => m.Contains("Demo game", StringComparison.Ordinal));
        // The centre card's rank spot (a seven: spot 8) blinks after the deal.
        Assert.True(table.resultCardBlinking);
        Assert.Equal(8, table.resultCardBetIndex);

        int[] expected = bahar ? [0, 1, 2, 3, 4, 19] : [0, 1, 2, 3, 19];
        Assert.Equal(expected, table.ShownDeal.Select(c => c.Card).ToArray());
        // Sides alternate from Andar: even places are Andar, odd ones Bahar. The winning 19 at
        // index 4 therefore falls on Andar, at index 5 on Bahar.
        Assert.Equal(expected.Select((_, i) => i % 2 == 1).ToArray(), table.ShownDeal.Select(c => c.Bahar).ToArray());
        Assert.Equal(6, table.ShownCard(table.MainCardObject));
        // A side shows the last card dealt to it. In the Bahar deal, Andar got 0, 2, 4 and shows
        // 4; in the Andar deal, Bahar got 1, 3 and shows 3.
        Assert.Equal(bahar ? 4 : 19, table.ShownCard(table.AndarCardObject));
        Assert.Equal(bahar ? 19 : 3, table.ShownCard(table.BaharCardObject));

        h.AdvanceToNextPhase("result");
        // For a stake of 100, Bahar pays 2 times and Andar 1.9 times, the stake included.
        double payout = bahar ? 200 : 190;
        Assert.True(h.PumpUntil(() => table.ResultPayout == payout), "payout " + table.ResultPayout);
        Assert.True(table.TakeOffered);
        Assert.Equal("Congratulations!!! You Win. Press Take.", table.CurrentMessage);
        Assert.Equal(payout.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), AndarBaharScript.GetText("WiningPointText"));
        // The win is offered but not yet credited: until the take, the server's balance stays at
        // 10000 - 100.
        Assert.Equal(9900, h.ServerBalance());

        table.HandleClick("TakeButton");
        Assert.True(h.PumpUntil(() => h.SentCommands("take").Count == 1));
        // The tick sound marks the start of the count-up. Waiting for it keeps the 0.3 s below
        // inside the animation, however long the server's answer takes.
        Assert.True(h.PumpUntil(() => AndarBaharAudio.Played.Any(p => p.Name == AndarBaharAudio.PayoutTick)), "no count-up");
        // Mid-way the win counts down while the balance counts up.
        h.Advance(0.3, 0.02);
        Assert.NotEqual("0", AndarBaharScript.GetText("WiningPointText"));
        h.Advance(2.2, 0.05);
        double final = 9900 + payout;
        Assert.Equal(final, h.ServerBalance());
        Assert.Equal(final.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), AndarBaharScript.GetText("ScoreText"));
        Assert.Equal("0", AndarBaharScript.GetText("WiningPointText"));
        // Server, score text and wallet have to agree once the animation is over: 10090 for Andar,
        // 10100 for Bahar.
        Assert.Equal(final, h.Wallet.AuthoritativeBalance);
        Assert.Equal(0, table.ResultPayout);
        Assert.Equal("Press PreBetOK button or Make Bet.", table.CurrentMessage);
        Assert.False(table.TakeOffered);

        h.AdvanceToNextPhase("betting");
        // The new round empties the table, but the old stakes are remembered, which the button
        // announces by its label.
        Assert.Empty(table.Bets);
        Assert.Equal("Prev Bet", AndarBaharScript.GetText("BetOkBtnTxt"));
        Assert.Equal(final, h.Wallet.AuthoritativeBalance);

        // Bet Ok first replays the previous stakes (reserving nothing), the next press confirms them.
        Assert.True(h.PumpUntil(() => h.Wallet.IsReady));
        table.HandleClick("BetOkButton");
        Assert.Equal(100, table.Bets[bahar ? 1 : 0]);
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.False(table.CommandPending);
        // Still the one command of the first round: the replay only laid the stakes out and sent
        // nothing.
        Assert.Single(h.SentCommands("place-bet"));
        // A moment later (a press at once would be the second click of a double click, and ignored).
        h.Advance(PressHold.HoldSeconds + 0.1, 0.05);
        table.HandleClick("BetOkButton");
        // The replayed stake is reserved at the confirming press, not when it was laid out.
        Assert.Equal(100, h.Wallet.ReservedAmount);
        Assert.True(h.PumpUntil(() => table.BetConfirmed));
        Assert.Equal(2, h.SentCommands("place-bet").Count);
        // The second bet is charged once on top of the win: 10090 - 100 = 9990 for Andar, 10100 -
        // 100 = 10000 for Bahar.
        Assert.Equal(final - 100, h.ServerBalance());
        Assert.Equal(final - 100, h.Wallet.AuthoritativeBalance);
    }

    [Fact]
    public async Task A_lost_round_offers_no_take_and_shows_no_win()
    {
        await using var h = await TableHarness.StartAsync();
        var table = h.Table;
        h.Script(AndarDeal);
        // Stakes the initial chip on Bahar, while the scripted seven falls on Andar.
        table.AddBet(1);
        table.ConfirmBets();
        Assert.True(h.PumpUntil(() => table.BetConfirmed));
        h.AdvanceToNextPhase("dealing");
        h.PlayDealShow();
        h.AdvanceToNextPhase("result");
        // There is no event to wait for when nothing should happen, so frames and messages get a
        // little time before the absence of a win is checked.
        h.Advance(0.1);
        h.PumpFor(30);
        Assert.False(table.TakeOffered);
        Assert.Equal(0, table.ResultPayout);
        Assert.Equal(AndarBaharMessageManager.PleaseBet, table.CurrentMessage);
        Assert.Contains(AndarBaharAudio.Played, p => p.Name == "Lose");
    }

    [Fact]
    public async Task A_pending_win_shows_on_entering_the_table_and_is_taken_in_the_next_rounds_betting()
    {
        await using var h = await TableHarness.StartAsync();
        var table = h.Table;
        h.Script(AndarDeal);
        table.HandleClick("Chip_50");
        table.AddBet(0);
        table.ConfirmBets();
        Assert.True(h.PumpUntil(() => table.BetConfirmed));
        h.AdvanceToNextPhase("dealing");
        h.PlayDealShow();
        h.AdvanceToNextPhase("result");

        // Leave without taking; the next round starts while away.
        h.Session.LeaveToLobby();
        Assert.True(h.PumpUntil(() => SceneManager.GetActiveScene().Name == "02_MainLobby"));
        // Steps just past the end of the result phase, so the next round's betting begins while no
        // table is open.
        h.Advance(h.ServerRemaining + 0.01, 0.5);
        Assert.Equal("betting", h.Module.Phase);

        h.OpenTable();
        table = h.Table;
        Assert.True(h.PumpUntil(() => table.TakeOffered), "no take offered on entry");
        // 50 on Andar gives 50 * 1.9 = 95, read from the state that the new table receives on
        // entry.
        Assert.Equal(95, table.ResultPayout);
        Assert.Equal("Congratulations!!! You Win. Press Take.", table.CurrentMessage);
        // The won round's stake is not on this round's table; it waits only as the stake "Prev Bet" replays.
        Assert.Empty(table.Bets);
        Assert.Equal("0", AndarBaharScript.GetText("TotalBetText"));
        Assert.Equal("95.00", AndarBaharScript.GetText("WiningPointText"));
        // The phase is betting and time is left, yet a waiting win blocks stakes and confirmation
        // until it has been taken.
        Assert.False(table.CanPlaceOrConfirmBet());

        table.Take();
        h.PumpUntil(() => h.SentCommands("take").Count == 1);
        Assert.True(h.PumpUntil(() => AndarBaharAudio.Played.Any(p => p.Name == AndarBaharAudio.PayoutTick)));
        h.Advance(2.5, 0.05);
        // 10000 - 50 + 95 = 10045.
        Assert.Equal(10045, h.ServerBalance());
        Assert.Equal("10045.00", AndarBaharScript.GetText("ScoreText"));
        // With the win taken the block is lifted, and the previous stake can be replayed in the
        // same betting phase.
        Assert.True(table.CanPlaceOrConfirmBet());
        Assert.Equal("Prev Bet", AndarBaharScript.GetText("BetOkBtnTxt"));
        table.HandleClick("BetOkButton");
        Assert.Equal(50, table.Bets[0]);
        Assert.Equal(50, table.TotalBet);
    }

    [Fact]
    public async Task A_reconnect_in_the_middle_of_a_round_restores_the_confirmed_stakes()
    {
        await using var h = await TableHarness.StartAsync();
        var table = h.Table;
        table.HandleClick("Chip_25");
        table.AddBet(17);
        table.ConfirmBets();
        Assert.True(h.PumpUntil(() => table.BetConfirmed));
        h.Advance(3, 0.5);

        h.DropLink();
        // Meanwhile the table forgets nothing it was told; a fresh state after the reconnect confirms it.
        table.ClearBets();
        // The count of one excludes the dropped connection still being listed beside the new one.
        // Login and game registration come after the connect, so both are waited for as well.
        Assert.True(h.PumpUntil(() => h.Server.Hub.Sockets.Count == 1 && h.Session.IsAuthenticated && h.Session.IsGameRegistered, 8000), "no reconnect");
        // The local stakes were cleared above, so 25 on spot 17 can come back only from the
        // server's state.
        Assert.True(h.PumpUntil(() => table.Bets.TryGetValue(17, out var v) && v == 25), "the confirmed stake did not come back");
        Assert.True(table.BetConfirmed);
        Assert.Equal("betting", table.Phase);
        Assert.Equal(h.Module.RoundId, table.RoundId);
        // The stake stays charged once: 10000 - 25, with no second deduction for the restored
        // chips.
        Assert.Equal("9975.00", AndarBaharScript.GetText("ScoreText"));
    }

    [Fact]
    public async Task A_server_restart_mid_round_refunds_the_stake_once_and_the_table_plays_the_new_round()
    {
        await using var h = await TableHarness.StartAsync();
        var table = h.Table;
        // Kept for comparison: after the restart a different round id shows that the table has
        // moved on, since the phase reads "betting" before and after.
        string round = table.RoundId;
        table.HandleClick("Chip_25");
        table.AddBet(17);
        table.ConfirmBets();
        Assert.True(h.PumpUntil(() => table.BetConfirmed), "no acceptance");
        Assert.Equal(9975, h.ServerBalance());

        await h.StopServerAsync();
        Assert.True(h.PumpUntil(() => !h.Session.IsConnected), "the client did not see the server go");
        // The table does not have to report the loss in the very frame the link goes; 1.6 s of
        // frames gives it time to do so.
        h.Host.Step(1.6);
        Assert.True(table.Link.ConnectionLost);
        // Without a server the table keeps the last known balance and does not guess a refund.
        Assert.Equal("9975.00", AndarBaharScript.GetText("ScoreText"));

        // Back on the same data: the unsettled round's stake comes back once, and the table moves to the new round
        // with the refunded balance, without being opened again.
        await h.StartServerAgainAsync(o => o.Modules.Add(new AndarBaharModule(new AndarBaharSettings { StatePushIntervalMs = 600_000 })));
        // The modules are started with a push interval of 600 000 ms, so the new round has to
        // reach the table through the reconnect and not through a periodic state.
        Assert.True(h.PumpUntil(() => table.Phase == "betting" && table.RoundId != round, 8000), "the table did not reach the new round");
        Assert.True(h.PumpUntil(() => AndarBaharScript.GetText("ScoreText") == "10000.00"), "the table kept the refunded stake off: " + AndarBaharScript.GetText("ScoreText"));
        Assert.Equal(10000, h.ServerBalance());
        // The refunded bet belongs to the old round. If it were still shown as confirmed, the
        // player would see a stake that the server no longer holds.
        Assert.False(table.BetConfirmed);
        Assert.Empty(table.Bets);
        Assert.False(table.Link.ConnectionLost);

        // A second restart refunds nothing more, and the new round takes a bet.
        round = table.RoundId;
        await h.StopServerAsync();
        Assert.True(h.PumpUntil(() => !h.Session.IsConnected), "the client did not see the server go again");
        // This time no bet was open when the server stopped, so the start has nothing to give
        // back.
        await h.StartServerAgainAsync(o => o.Modules.Add(new AndarBaharModule(new AndarBaharSettings { StatePushIntervalMs = 600_000 })));
        Assert.True(h.PumpUntil(() => table.Phase == "betting" && table.RoundId != round, 8000), "no new round after the second restart");
        // The wallet reads its balance again after the reconnect; betting before that has ended
        // would mix the old reading with the new stake.
        Assert.True(h.Settle(), "the wallet's refresh after the reconnect did not end");
        Assert.Equal(10000, h.ServerBalance());
        // One refund entry after two restarts: the first start settled the matter in the ledger,
        // and the second did not book it again.
        Assert.Single(h.Server.Store.GetLedger(TableHarness.Player), e => e.Reason == "refund-unsettled-round");
        table.HandleClick("Chip_10");
        table.AddBet(0);
        table.ConfirmBets();
        Assert.True(h.PumpUntil(() => table.BetConfirmed), "the new round took no bet");
        // 10000 - 10 = 9990, on the server and on the table alike, shows that the new round
        // charges normally after the refund.
        Assert.Equal(9990, h.ServerBalance());
        Assert.Equal("9990.00", AndarBaharScript.GetText("ScoreText"));
    }
}
