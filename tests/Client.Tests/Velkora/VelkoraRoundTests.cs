/*
 * Plays rounds at the triple wheel from the first chip to the taken win and compares the table's
 * texts, the wallet and the server's ledger at the stages between. A test usually places chips by
 * clicks or AddBet, confirms them, scripts the winning number before the spin, steps the phases
 * and reads the result. Bets are keyed by one number: 0 to 9 for singles, 1000 plus the number for
 * doubles and 2000 plus it for triples. Clock steps come from h.Advance, while network answers
 * need h.PumpUntil, so a wait for an answer has to stand before asserts that depend on it.
 */
using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Session;
using Tarvel.Games.Velkora.Runtime;
using Table = Tarvel.Games.Velkora.Runtime.Velkora;

namespace Tarvel.Client.Tests.Velkora;

/// <summary>Whole rounds at the triple wheel against the local server: registration, the bet path, the spin, the take.</summary>
public sealed class VelkoraRoundTests
{
    [Fact]
    public async Task Registration_asks_for_the_state_once_and_a_reconnect_mid_round_picks_the_round_up_again()
    {
        await using var h = await VelkoraHarness.StartAsync();
        var table = h.Table;
        Assert.Equal("6", h.Session.CurrentGameId);
        Assert.True(h.Session.IsGameRegistered);
        Assert.Equal("betting", table.Phase);
        Assert.Equal(h.Module.RoundId, table.RoundId);
        Assert.Equal("10000.00", h.Text("ScoreText"));
        h.Advance(5, 0.25);
        h.PumpFor(30);
        // The state came with the registration; the one request after its acknowledgement goes out all the same.
        Assert.Single(h.SentCommands("request-state"));
        // Five seconds have gone and 25 are left, so the countdown began at 30.
        Assert.Equal("00:25", h.Text("TimerText"));

        // The link drops mid-round; the session re-registers and the table catches the round where it is.
        h.AdvanceToNextPhase("spinning");
        // Kept from before the drop, to show that the table returns to the same round and not to a
        // fresh one.
        string round = table.RoundId;
        h.Transport!.Close();
        h.Advance(3, 0.25);
        h.Transport.Open();
        // The clock moves on only once the game is registered again, so the result phase begins
        // with the table connected and its reveal can run.
        Assert.True(h.PumpUntil(() => h.Session.IsGameRegistered && h.Session.CurrentGameId == "6"), "no registration after the reconnect");
        h.AdvanceToNextPhase("result");
        Assert.Equal(round, table.RoundId);
        Assert.True(table.RevealRunning);
    }

    /// <summary>
    /// Follows chips from the clicks on cells and groups through the bets and the reservation to
    /// the message sent. The chip chosen last is what a click stakes, and a group click stakes it
    /// on each of its ten numbers.
    /// </summary>
    [Fact]
    public async Task Cells_groups_and_tabs_reserve_the_total_and_the_ticket_goes_out_with_its_three_arrays()
    {
        await using var h = await VelkoraHarness.StartAsync();
        var table = h.Table;
        table.HandleClick("Coin_50");
        Assert.Equal(50, table.SelectedChip);
        table.HandleClick("SingleBetChart_7");
        h.Pump();
        table.HandleClick("DoubleBoard_07");
        h.Pump();
        // Column 3 of the double board: 03, 13, ..., 93. 
        table.HandleClick("Coin_1");
        table.HandleClick("DoubleBetSetCol_3");
        h.Pump();
        // Hundreds tab 4, then row 0 of that page: 400 to 409.
        table.HandleClick("TripleBoardHundred_4");
        Assert.Equal(400, table.SelectedTripleHundreds);
        // The row is read on the page chosen by the hundreds tab: with tab 4, row 0 means keys
        // 2400 to 2409, one point on each.
        table.HandleClick("TripleBetSetRow_0");
        h.Pump();
        table.HandleClick("Coin_10");
        table.HandleClick("TripleBoard_07");
        // The row put 1 on triple 407 and the single cell then added 10. Both land on key 2407, so
        // chips on one number add up instead of replacing each other.
        Assert.Equal(11, table.Bets[2407]);
        Assert.Equal(1, table.Bets[1003]);
        Assert.Equal(1, table.Bets[1093]);
        Assert.Equal(1, table.Bets[2409]);
        // In order: single 7, double 07, ten doubles at 1, ten triples at 1, and the extra 10 on
        // triple 407, which makes 130.
        double total = 50 + 50 + 10 + 10 + 10;
        Assert.Equal(total, table.TotalBet);
        Assert.Equal(total, h.Wallet.ReservedAmount);
        Assert.Equal((10000 - total).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), h.Text("ScoreText"));
        Assert.Equal("130", h.Text("CurrentBetValue"));

        table.HandleClick("betOkButton");
        Assert.True(table.CommandPending);
        Assert.True(h.PumpUntil(() => table.Confirmed), "the ticket was not accepted");
        var sent = Assert.Single(h.SentCommands("place-bet"));
        var bets = (JsonObject)sent["payload"]!["bets"]!;
        Assert.Equal(["single", "double", "triple"], bets.Select(p => p.Key).ToArray());
        Assert.Equal([7], bets["single"]!.AsArray().Select(e => (int)e!["number"]!));
        // Double 07 plus the ten of column 3 make eleven, as 07 is not in that column. The triples
        // stay at ten entries because 407 is sent once with its sum of 11, and under its plain
        // number without the 2000.
        Assert.Equal(11, bets["double"]!.AsArray().Count);
        Assert.Equal(10, bets["triple"]!.AsArray().Count);
        Assert.Equal(11.0, bets["triple"]!.AsArray().Where(e => (int)e!["number"]! == 407).Select(e => (double)e!["amount"]!).Single());
        Assert.Equal(10000 - total, h.ServerBalance());
        Assert.Equal(10000 - total, h.Wallet.AuthoritativeBalance);
        // The stake has moved from the wallet's reservation into the server's ledger. If both
        // still counted it, the player would see 130 taken twice.
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal(VelkoraMessageManager.Accepted, table.CurrentMessage);
    }

    [Fact]
    public async Task The_ticket_confirms_itself_once_in_its_window_and_the_last_ten_seconds_are_locked()
    {
        await using var h = await VelkoraHarness.StartAsync();
        var table = h.Table;
        table.AddBet(1);
        // Still too early at 15.5 s left. The next step ends at 14.9 s and the ticket goes out, so
        // the automatic confirmation starts between those two points.
        h.AdvanceToBettingLeft(15.5);
        Assert.Empty(h.SentCommands("place-bet"));
        h.Advance(0.6, 0.1);
        Assert.True(h.PumpUntil(() => table.Confirmed), "the automatic confirmation did not go out");
        // Two more seconds pass inside the window, where a confirmation repeated on later frames
        // would show as a second ticket.
        h.Advance(2, 0.1);
        h.PumpFor(30);
        Assert.Single(h.SentCommands("place-bet"));

        // Exactly 10 s left: the window is closed and the chips stay off.
        h.AdvanceToBettingLeft(10.0, 0.1);
        // The limit itself counts as closed: with exactly 10 s left no more bets are taken, and
        // the manual confirmation below sends nothing either.
        Assert.False(table.BettingWindowOpen);
        h.Pump();
        Assert.Equal(VelkoraMessageManager.BetTimeOver, table.CurrentMessage);
        table.ConfirmBets();
        Assert.Single(h.SentCommands("place-bet"));
    }

    /// <summary>
    /// A refresh in flight does not by itself block betting: the wallet stays ready on the balance
    /// it last read, so chips can be reserved and the ticket sent meanwhile.
    /// </summary>
    [Fact]
    public async Task A_tap_and_bet_ok_while_the_periodic_wallet_refresh_is_in_flight_place_the_ticket()
    {
        await using var h = await VelkoraHarness.StartAsync();
        var table = h.Table;
        // Waits for earlier refreshes to finish, so that the delay set next falls on the refresh
        // this test starts.
        Assert.True(h.PumpUntil(() => h.Wallet.IsReady && !h.Wallet.IsRefreshing));
        h.Server.Test.AddHttpFault(new Tarvel.Server.Testing.HttpFault("/api/compat/balance", 0, DelayMs: 600));
        h.Wallet.Refresh("periodic");
        table.HandleClick("Coin_10");
        table.HandleClick("SingleBetChart_7");
        Assert.Equal(10, table.TotalBet);
        table.HandleClick("betOkButton");
        Assert.NotEqual(BalanceService.LoadingBalanceText, h.Text("MessageText"));
        Assert.True(h.PumpUntil(() => table.Confirmed), "the ticket was not accepted");
        Assert.Single(h.SentCommands("place-bet"));
        Assert.True(h.PumpUntil(() => !h.Wallet.IsRefreshing));
        Assert.Equal(10000 - 10, h.ServerBalance());
        // Compared only after the held refresh has ended, so whatever balance it brings must still
        // leave the wallet on the ledger's 9990.
        Assert.Equal(h.ServerBalance(), h.Wallet.AuthoritativeBalance);
    }

    [Fact]
    public async Task The_automatic_confirmation_waits_for_a_wallet_refresh_in_flight()
    {
        await using var h = await VelkoraHarness.StartAsync();
        var table = h.Table;
        table.AddBet(1);
        // 15.2 s left is just before the automatic confirmation, so the refresh can be held before
        // the ticket is due.
        h.AdvanceToBettingLeft(15.2, 0.5);
        Assert.True(h.PumpUntil(() => h.Wallet.IsReady && !h.Wallet.IsRefreshing));
        h.Server.Test.AddHttpFault(new Tarvel.Server.Testing.HttpFault("/api/compat/balance", 0, DelayMs: 400));
        // A plain refresh would leave the wallet ready, as in the test before. Marking the balance
        // unread makes IsReady false until the held answer arrives, and that is what the
        // confirmation has to wait for.
        h.Wallet.MarkUnreadForTests();
        h.Wallet.Refresh("test-held");
        Assert.False(h.Wallet.IsReady);
        // Settling would wait for the held request to end and spoil the case. The step reaches
        // 14.9 s left, inside the confirmation's window, yet nothing may be sent.
        h.Advance(0.3, 0.1, settle: false);
        Assert.Empty(h.SentCommands("place-bet"));
        Assert.True(h.PumpUntil(() => h.Wallet.IsReady), "the held refresh did not end");
        // One more frame lets the table look again. The missed moment must not be lost: the
        // confirmation goes out as soon as the wallet can be read.
        h.Advance(0.1, 0.1);
        Assert.True(h.PumpUntil(() => table.Confirmed), "no automatic confirmation after the refresh");
        Assert.Single(h.SentCommands("place-bet"));
    }

    [Fact]
    public async Task A_total_under_the_minimum_is_not_confirmed_automatically()
    {
        await using var h = await VelkoraHarness.StartAsync();
        var table = h.Table;
        table.HandleClick("Coin_1");
        table.AddBet(1);
        table.AddBet(2);
        // Two chips of 1 make a total of 2. Stopping at 10.5 s left covers nearly the whole
        // automatic window but stays before the lock, so it is the low total that holds the ticket
        // back.
        h.AdvanceToBettingLeft(10.5, 0.25);
        h.PumpFor(30);
        Assert.Empty(h.SentCommands("place-bet"));
        Assert.False(table.Confirmed);
    }

    [Fact]
    public async Task A_player_who_comes_back_during_the_result_sees_the_rings_on_the_digits_the_reveal_prints()
    {
        await using var h = await VelkoraHarness.StartAsync();
        h.Script(593);
        h.LeaveTable();
        h.Advance(h.ServerRemaining + 0.001, 0.25);
        Assert.Equal("spinning", h.Module.Phase);
        // One second past the spin's end, so the table opens with the result already out and has
        // never turned its rings for this round.
        h.Advance(h.ServerRemaining + 1.0, 0.25);
        Assert.Equal("result", h.Module.Phase);

        h.OpenTable();
        var table = h.Table;
        Assert.Equal("result", table.Phase);
        Assert.False(table.Spinning);
        Assert.Equal("593", h.Text("WinNumberDisplay"));
        var (outer, middle, inner) = table.RingAngles;
        // For 593 the outer ring shows the hundreds, the middle one the tens and the inner one the
        // units. With no spin to bring them there, the rings must be set straight to 5, 9 and 3.
        Assert.Equal((5, 9, 3), (Table.DigitAtPointer(outer, true), Table.DigitAtPointer(middle, false), Table.DigitAtPointer(inner, true)));
    }

    [Fact]
    public async Task The_rings_turn_on_the_servers_phase_clock_and_stop_on_the_digits_the_reveal_prints()
    {
        await using var h = await VelkoraHarness.StartAsync();
        var table = h.Table;
        table.HandleClick("Coin_10");
        table.AddBet(7);
        table.ConfirmBets();
        Assert.True(h.PumpUntil(() => table.Confirmed));
        h.Script(407);
        h.AdvanceToNextPhase("spinning");
        Assert.True(table.Spinning);
        h.Advance(5.0, 0.25);
        // About 5 s of 10: eased progress near 1 - 0.5^3 = 0.875 of each ring's turn, on the server's clock.
        float p = Table.SpinProgress(h.Module.PhaseStartedAtMs, h.Module.PhaseDeadlineMs, table.ServerNowMs);
        // Progress is worked out from the phase's start, its deadline and the server's present
        // time, not by adding up frames. The range leaves room for the time a frame adds.
        Assert.InRange(p, 0.86f, 0.89f);
        var (outer, middle, inner) = table.RingAngles;
        // One progress value drives the three rings, each over its own full turn to its digit of
        // 407. Halfway through, the angle must be that share of the turn, to one decimal.
        Assert.Equal(p * Table.InnerTurn(7), inner, 1);
        Assert.Equal(p * Table.MiddleTurn(0), middle, 1);
        Assert.Equal(p * Table.OuterTurn(4), outer, 1);

        // Stops 0.05 s short of the deadline and then crosses it in small frames, so the change
        // from turning to standing still is really played.
        h.Advance(h.ServerRemaining - 0.05, 0.25);
        h.Advance(0.1, 0.05);
        Assert.True(h.PumpUntil(() => table.Phase == "result"));
        (outer, middle, inner) = table.RingAngles;
        Assert.Equal((4, 0, 7), (Table.DigitAtPointer(outer, true), Table.DigitAtPointer(middle, false), Table.DigitAtPointer(inner, true)));
        Assert.Equal("407", h.Text("WinNumberDisplay"));
        Assert.Equal(("4", "0", "7"), (h.Text("WinNumberDisplay_3"), h.Text("WinNumberDisplay_2"), h.Text("WinNumberDisplay_1")));
        // The triple board turns to the 400 page by itself; otherwise the winning cell 07 would
        // not be the one for 407.
        Assert.Equal(400, table.SelectedTripleHundreds);
        // A result lights one cell on each board: the last digit, the last two digits, and the
        // last two again on the page of its hundreds.
        var lit = table.WinningCellHighlights.Where(p => p.Value.GameObject.ActiveSelf).Select(p => p.Key.Name).OrderBy(n => n).ToArray();
        Assert.Equal(["DoubleBoard_07", "SingleBetChart_7", "TripleBoard_07"], lit);
        // The newest result goes into slot 5. Slot 4 is still empty because this is the first
        // result the table has seen.
        Assert.Equal("7", h.Text("SingleLastFive_5"));
        Assert.Equal("07", h.Text("DoubleLastFive_5"));
        Assert.Equal("407", h.Text("TripleLastFive_5"));
        Assert.Equal("", h.Text("TripleLastFive_4"));
        Assert.Single(table.PlayedCues, c => c == GameAudioCue.Win);

        // The cells blink: off from half a second on, on again from a second.
        h.Advance(0.625, 0.125);
        Assert.DoesNotContain(table.WinningCellHighlights.Values, r => r.GameObject.ActiveSelf);
        h.Advance(0.5, 0.125);
        Assert.Contains(table.WinningCellHighlights.Values, r => r.GameObject.ActiveSelf);

        // The same round's result again plays no second cue.
        int before = h.SentCommands("request-state").Count;
        table.Link.RequestState();
        Assert.True(h.PumpUntil(() => h.SentCommands("request-state").Count > before));
        h.PumpFor(50);
        Assert.Single(table.PlayedCues, c => c == GameAudioCue.Win);
        Assert.DoesNotContain(GameAudioCue.Lose, table.PlayedCues);
    }

    /// <summary>
    /// Traces a win from the payout held by the server, through the take and the running balance
    /// text, to the ledger. The stakes of 20 leave 9980, and the win of 1056 brings that to 11036.
    /// </summary>
    [Fact]
    public async Task A_win_counts_up_into_the_balance_at_the_take_and_ends_on_the_servers_balance()
    {
        await using var h = await VelkoraHarness.StartAsync();
        var table = h.Table;
        table.HandleClick("Coin_10");
        table.AddBet(7);
        table.AddBet(1007);
        table.ConfirmBets();
        Assert.True(h.PumpUntil(() => table.Confirmed));
        h.Script(107);
        h.AdvanceToNextPhase("spinning");
        h.AdvanceToNextPhase("result");
        // 10 x 9.6 + 10 x 96 = 1056 held by the server; the balance line keeps the wallet's balance.
        Assert.Equal(1056, table.PendingPayout);
        Assert.Equal("1056.00", h.Text("WinScoreText"));
        Assert.Equal("9980.00", h.Text("ScoreText"));
        // A win not yet taken keeps betting closed.
        Assert.False(table.BettingWindowOpen);

        // With the wheel zoom on the take waits for the reveal's zoom-out: 2 s and the clip's 0.5 s.
        Assert.True(table.ResultWheelZoomed);
        // After 1.5 s the zoom still holds and the click is ignored. Another 1.5 s makes 3 s, past
        // the 2.5 s needed, and the same click goes through.
        h.Advance(1.5, 0.125);
        table.HandleClick("TakeButton");
        Assert.False(table.TakeRequested);
        h.Advance(1.5, 0.125);
        Assert.False(table.ResultWheelZoomed);
        table.HandleClick("TakeButton");
        Assert.True(table.TakeRequested);
        Assert.True(h.PumpUntil(() => table.CountUpRunning), "no count-up");
        var shown = new List<string>();
        // Records the balance text frame by frame. The short sleeps give the network real time,
        // and the limit of 200 frames ends the loop if the count-up does not stop.
        for (int i = 0; i < 200 && table.CountUpRunning; i++)
        {
            h.Host.Step(1.0 / 60);
            shown.Add(h.Text("ScoreText")!);
            Thread.Sleep(2);
        }
        Assert.False(table.CountUpRunning);
        Assert.Equal("11036.00", h.Text("ScoreText"));
        Assert.Equal("0", h.Text("WinScoreText"));
        Assert.Equal(11036, h.ServerBalance());
        Assert.Equal(11036, h.Wallet.AuthoritativeBalance);
        Assert.True(shown.Distinct().Count() > 3, "the balance jumped instead of counting up");
        // The text may not dip below the start nor run past the end, not even for one frame.
        Assert.All(shown, s => Assert.InRange(double.Parse(s, System.Globalization.CultureInfo.InvariantCulture), 9980, 11036));
        Assert.True(table.PreviousBetAvailable);
    }

    [Fact]
    public async Task A_win_taken_early_in_the_result_is_offered_again_neither_by_the_later_states_nor_in_the_next_round()
    {
        await using var h = await VelkoraHarness.StartAsync();
        var table = h.Table;
        // With the wheel zoom off the take need not wait for a zoom-out, so it can come two
        // seconds into the result, while later states still carry this round.
        table.HandleClick("WheelZoomOffButton");
        table.HandleClick("Coin_10");
        table.AddBet(1007);
        table.ConfirmBets();
        Assert.True(h.PumpUntil(() => table.Confirmed));
        h.Script(107);
        h.AdvanceToNextPhase("spinning");
        h.AdvanceToNextPhase("result");
        // Double 07 wins on 107 at 96 times the 10 staked. Taking the 960 on top of 9990 gives the
        // 10950 checked below.
        Assert.Equal(960, table.PendingPayout);

        h.Advance(2, 0.1);
        table.HandleClick("TakeButton");
        Assert.True(table.TakeRequested);
        Assert.True(h.PumpUntil(() => table.CountUpRunning), "no count-up");
        for (int i = 0; i < 300 && table.CountUpRunning; i++) { h.Host.Step(1.0 / 30); Thread.Sleep(1); }
        double taken = h.ServerBalance();
        Assert.Equal(9990 + 960, taken);

        // The states that still carry the round bring the ticket back with its "payout" and "settled".
        void NothingOffered(string message)
        {
            // Asks for a fresh state, waits until it has come, then steps two frames so that the
            // texts follow. The message is passed in because it depends on the phase, while the
            // payout must stay at zero.
            table.Link.RequestState();
            Assert.True(h.Settle(), "the state did not come");
            h.Advance(0.1, 0.05);
            Assert.Equal(0, table.PendingPayout);
            Assert.Equal("0", h.Text("WinScoreText"));
            Assert.Equal(message, h.Text("MessageText"));
        }
        NothingOffered(VelkoraMessageManager.PleaseBet);
        h.Advance(2, 0.1);
        NothingOffered(VelkoraMessageManager.PleaseBet);
        Assert.Equal("result", table.Phase);

        h.AdvanceToNextPhase("betting");
        NothingOffered(VelkoraMessageManager.PleaseBet);
        // With 9.5 s left betting is locked, so the line reads that the time is over; a win
        // offered again would show the take message instead.
        h.AdvanceToBettingLeft(9.5);
        NothingOffered(VelkoraMessageManager.BetTimeOver);
        Assert.Equal(taken, h.ServerBalance());
    }

    [Fact]
    public async Task A_pending_win_is_offered_on_entering_the_table_and_across_a_new_round()
    {
        await using var h = await VelkoraHarness.StartAsync();
        var table = h.Table;
        table.HandleClick("Coin_10");
        table.AddBet(2005);
        table.ConfirmBets();
        Assert.True(h.PumpUntil(() => table.Confirmed));
        // 5 stands for triple 005, the number bet under key 2005. It pays 960 times the stake: 10
        // x 960 = 9600.
        h.Script(5);
        h.AdvanceToNextPhase("spinning");
        h.AdvanceToNextPhase("result");
        Assert.Equal(9600, table.PendingPayout);

        // Out without the take while a whole round passes, back in the next one's betting.
        h.LeaveTable();
        // The phases are stepped on the server alone, since AdvanceToNextPhase reads the table and
        // none is open. The first step ends the result; the next three pass the betting, spin and
        // result of a whole round.
        h.Advance(h.ServerRemaining + 0.01, 0.25);
        Assert.Equal("betting", h.Module.Phase);
        h.Advance(h.ServerRemaining + 0.01, 0.25);
        h.Advance(h.ServerRemaining + 0.01, 0.25);
        h.Advance(h.ServerRemaining + 0.01, 0.25);
        Assert.Equal("betting", h.Module.Phase);
        h.OpenTable();
        // The table is looked up again because the earlier reference belongs to the scene that was
        // left.
        table = h.Table;
        h.Advance(0.5, 0.1);
        Assert.Equal("betting", table.Phase);
        Assert.Equal(h.Module.RoundId, table.RoundId);
        Assert.Equal(9600, table.PendingPayout);
        Assert.Equal("9600.00", h.Text("WinScoreText"));
        Assert.Equal("9990.00", h.Text("ScoreText"));
        // The won ticket is no stake in this round: no chips, no total, nothing counted as accepted.
        Assert.Empty(table.Bets);
        Assert.False(table.Confirmed);
        Assert.Equal("0", h.Text("CurrentBetValue"));
        Assert.Equal(VelkoraMessageManager.PressTake, h.Text("MessageText"));
        Assert.False(table.BettingWindowOpen);
        var takeLook = new HashSet<object?>();
        // Samples the button's sprite over 1.2 s; more than one picture in the set means that it
        // blinks.
        for (int i = 0; i < 12; i++) { h.Advance(0.1, 0.1); takeLook.Add(Tarvel.Engine.GameObject.FindInActiveScene("TakeButton")?.GetComponent<Tarvel.Engine.SpriteRenderer>()?.Sprite); }
        Assert.True(takeLook.Count > 1, "the Take control does not light up");

        // Another round comes and goes; the win waits.
        h.AdvanceToNextPhase("spinning");
        h.AdvanceToNextPhase("result");
        h.AdvanceToNextPhase("betting");
        Assert.Equal(9600, table.PendingPayout);
        Assert.Empty(table.Bets);
        table.HandleClick("TakeButton");
        Assert.True(h.PumpUntil(() => table.CountUpRunning));
        for (int i = 0; i < 300 && table.CountUpRunning; i++) { h.Host.Step(1.0 / 30); Thread.Sleep(1); }
        // After two more rounds the win is still paid in full and once: 9990 + 9600 = 19590.
        Assert.Equal(9990 + 9600, h.ServerBalance());
        Assert.Equal("19590.00", h.Text("ScoreText"));
    }

    [Fact]
    public async Task Previous_bet_comes_back_reserved_and_trimmed_to_what_the_balance_carries()
    {
        await using var h = await VelkoraHarness.StartAsync();
        var table = h.Table;
        table.HandleClick("WheelZoomOffButton");
        Assert.False(table.WheelZoomEnabled);
        table.HandleClick("Coin_10");
        table.AddBet(1);
        table.HandleClick("Coin_50");
        table.AddBet(1020);
        table.HandleClick("Coin_100");
        table.AddBet(2300);
        table.ConfirmBets();
        Assert.True(h.PumpUntil(() => table.Confirmed));
        // 999 misses single 1, double 20 and triple 300, so no win is pending and the next round's
        // betting opens without a take.
        h.Script(999);
        h.AdvanceToNextPhase("spinning");
        Assert.False(table.ResultWheelZoomed);
        h.AdvanceToNextPhase("result");
        // Without the wheel zoom no zoom holds the table after the spin.
        Assert.False(table.ResultWheelZoomed);
        Assert.True(table.PreviousBetAvailable);
        h.AdvanceToNextPhase("betting");
        Assert.Empty(table.Bets);

        // The ledger now holds 100 points: 10 + 50 fit, the 100 does not.
        long balance = h.Server.Store.GetBalance(VelkoraHarness.Player)!.Value;
        // The store counts in hundredths of a point, so 100_00 is 100 points. Debiting everything
        // above that leaves exactly 100 in the ledger.
        Assert.True(h.Server.Store.Debit(new Tarvel.Server.Store.MoneyChange(VelkoraHarness.Player, balance - 100_00, "test", "0", "drain2", null), h.Clock.UtcNowMs).Succeeded);
        // The ledger was changed behind the wallet's back, so the wallet must read it again before
        // the old bet is measured against the balance.
        h.Wallet.Refresh("test");
        Assert.True(h.PumpUntil(() => h.Wallet.IsReady && Math.Abs(h.Wallet.AuthoritativeBalance - 100) < 0.001));
        // On an empty board this button brings the previous bet back instead of confirming a
        // ticket.
        table.HandleClick("betOkButton");
        // 10 + 50 = 60 fits into 100, but a further 100 would make 160. That bet is left out
        // whole, not cut down to the 40 remaining.
        Assert.Equal(new Dictionary<int, double> { [1] = 10, [1020] = 50 }, table.Bets);
        Assert.Equal(60, h.Wallet.ReservedAmount);
        Assert.Equal("60", h.Text("CurrentBetValue"));
        Assert.Equal("40.00", h.Text("ScoreText"));
        // Once the bet is back on the board, the offer is used up.
        Assert.False(table.PreviousBetAvailable);
    }
}
