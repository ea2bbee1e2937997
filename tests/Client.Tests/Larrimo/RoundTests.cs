/*
 * Drives the table through the harness and compares three views of a round: what the client shows,
 * what its wallet reserves and what the server has booked. The tests start their own harness,
 * stake on targets, script the winning number before the spin and step the phases in order from
 * betting through spinning to result. Commands and answers travel asynchronously, so a check on a
 * server answer waits with PumpUntil, while purely local effects are asserted at once. Payouts
 * include the stake: a straight returns 36 times, red twice.
 */
using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Games.Larrimo.Runtime;
using Table = Tarvel.Games.Larrimo.Runtime.Larrimo;

namespace Tarvel.Client.Tests.Larrimo;

/// <summary>Whole rounds at the roulette table against the local server: registration, the bet path, the spin,
/// the result, the pending win and the take.</summary>
public sealed class RoundTests
{
    [Fact]
    public async Task Registration_brings_the_first_state_the_clock_and_the_balance()
    {
        await using var h = await RouletteHarness.StartAsync();
        var t = h.Table;
        Assert.Equal("7", h.Session.CurrentGameId);
        Assert.True(h.Session.IsGameRegistered);
        Assert.True(t.StateReceived);
        Assert.Equal("betting", t.Phase);
        Assert.Equal(h.Module.RoundId, t.RoundId);
        Assert.Equal(Table.PleaseBetMessage, t.CurrentMessage);
        h.Pump();
        Assert.Equal("10000.00", t.GetText("ScoreText"));
        // Betting opens with 30 s. After 10.5 s about 19.5 are left and the clock reads 20, so the
        // started second is not cut off.
        Assert.Equal("0 : 30", t.GetText("GameTime"));
        Assert.Equal("Wheel Zoom: ON", t.GetText("BtnNameTxt"));
        h.Advance(10.5);
        Assert.Equal("0 : 20", t.GetText("GameTime"));
        // Zero is a real pocket, so "no result yet" has to be -1.
        Assert.Equal(-1, t.WinningNumber);
    }

    [Fact]
    public async Task The_bet_path_chips_cap_reservation_payload_acceptance_undo_clear_and_the_previous_board()
    {
        await using var h = await RouletteHarness.StartAsync();
        var t = h.Table;
        t.ToggleAutoWheelZoom();

        // Chips add up per marker; 5000 is the most one marker holds.
        h.Stake("straight:17", 1000);
        // Stake without an amount repeats the last chip: 1000 + 3 x 1000 + 500 = 4500.
        for (int i = 0; i < 3; i++) h.Stake("straight:17");
        h.Stake("straight:17", 500);
        Assert.Equal(4500, t.Bets[h.Index("straight:17")]);
        // 4500 + 1000 would pass 5000, so the whole chip is refused rather than trimmed to the 500
        // that would fit. The next 500 lands exactly on the limit and is allowed.
        h.Stake("straight:17", 1000);
        Assert.Equal("Position maximum is 5000", t.CurrentMessage);
        Assert.Equal(4500, t.Bets[h.Index("straight:17")]);
        h.Stake("straight:17", 500);
        Assert.Equal(5000, t.Bets[h.Index("straight:17")]);
        Assert.Equal(5000, h.Wallet.ReservedAmount);

        // Undo takes off the whole last marker, once; clear empties the board and the reservation.
        h.Stake("red", 50);
        Assert.Equal(5050, h.Wallet.ReservedAmount);
        t.CancelSpecific();
        Assert.False(t.Bets.ContainsKey(h.Index("red")));
        Assert.Equal(5000, h.Wallet.ReservedAmount);
        // With the red marker already undone there is nothing left to take back, so the 5000 on 17
        // must survive a second call.
        t.CancelSpecific();
        Assert.Equal(5000, t.TotalBet);
        t.ClearBets();
        Assert.Empty(t.Bets);
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal("Bets cleared", t.CurrentMessage);

        // A total below 5 is not sent.
        h.Stake("straight:5", 1);
        h.Stake("straight:5", 1);
        // 1 + 1 = 2 is below the minimum, so the call ends locally: no command goes out and none
        // is left pending.
        t.ConfirmBets();
        Assert.Empty(h.SentCommands("place-bet"));
        Assert.False(t.CommandPending);

        // The board goes out in board order, reserved as one total, and the server's balance comes back.
        t.ClearBets();
        h.Stake("split:17-20", 5);
        h.Stake("straight:0", 10);
        h.Stake("corner:23-24-26-27", 5);
        h.Stake("dozen:2", 100);
        // A single position may be under 5, because the minimum applies to the total: 5 + 10 + 5 +
        // 100 + 1 = 121.
        h.Stake("column:3", 1);
        Assert.Equal(121, h.Wallet.ReservedAmount);
        Assert.Equal("121", t.GetText("TotalBetValue"));
        Assert.Equal("9879.00", t.GetText("ScoreText"));
        t.ConfirmBets();
        // Pending is set by the call itself, before the command has been seen on the link; the
        // next line has to pump for that.
        Assert.True(t.CommandPending);
        Assert.True(h.PumpUntil(() => h.SentCommands("place-bet").Count == 1));
        var sent = Assert.Single(h.SentCommands("place-bet"));
        Assert.Matches("^[0-9a-f]{32}$", (string?)sent["requestId"]);
        var bets = sent["payload"]!["bets"]!.AsArray();
        // The payload follows the order of staking, not the marker index: straight:0 is marker 1
        // and still comes second, after the split.
        Assert.Equal(["split:17-20", "straight:0", "corner:23-24-26-27", "dozen:2", "column:3"], bets.Select(b => (string)b!["target"]!));
        Assert.Equal([5.0, 10, 5, 100, 1], bets.Select(b => (double)b!["amount"]!));
        Assert.True(h.PumpUntil(() => t.Confirmed && !t.CommandPending && h.Wallet.AuthoritativeBalance == 9879), "the board was not accepted");
        // The reservation must go when the charged balance arrives. Otherwise the 121 would count
        // twice and the score would drop below 9879.
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal(9879, h.ServerBalance());
        Assert.Equal("9879.00", t.GetText("ScoreText"));
        Assert.Equal(Table.AcceptedMessage, t.CurrentMessage);

        // After the confirmation nothing more is staked or undone.
        h.Stake("red", 50);
        Assert.Equal(Table.BetTimeOverMessage, t.CurrentMessage);
        t.CancelSpecific();
        Assert.Equal(121, t.TotalBet);

        // A losing round offers the board again as "Prev Bet": the first press restores it unreserved, the second sends it.
        h.Script(32);
        h.AdvanceToNextPhase("spinning");
        h.AdvanceToNextPhase("result");
        Assert.True(t.PreviousBetReady);
        Assert.False(t.AwaitingTake);
        h.AdvanceToNextPhase("betting");
        Assert.Empty(t.Bets);
        h.Pump();
        Assert.Equal("Prev Bet", t.GetText("BetOkBtnTxt"));
        t.ConfirmBets();
        Assert.Equal("Previous bet restored", t.CurrentMessage);
        Assert.Equal(121, t.TotalBet);
        // The restored board is only shown. Nothing is held in the wallet until the second press
        // sends it, and then another 121 is charged.
        Assert.Equal(0, h.Wallet.ReservedAmount);
        t.ConfirmBets();
        Assert.True(h.PumpUntil(() => t.Confirmed), "the previous board was not accepted");
        Assert.True(h.PumpUntil(() => h.SentCommands("place-bet").Count == 2));
        Assert.Equal(9879 - 121, h.ServerBalance());
    }

    [Fact]
    public async Task A_refusal_releases_the_board_and_the_lock_closes_staking()
    {
        await using var h = await RouletteHarness.StartAsync();
        var t = h.Table;
        t.ToggleAutoWheelZoom();
        // The server refuses more than 5000 on one target: the board has two spots for each column.
        h.Stake("column:1", 5000);
        // Markers 141 and 147 both mean column:1. The target map leads to 147, so the twin is
        // staked by index. Each marker keeps within its own 5000, and only their sum of 10000
        // breaks the server's limit.
        t.PlaceLocalBet(141);
        Assert.Equal(10000, h.Wallet.ReservedAmount);
        t.ConfirmBets();
        Assert.True(h.PumpUntil(() => !t.CommandPending), "no answer");
        Assert.False(t.Confirmed);
        // The server's own refusal is shown.
        Assert.Contains("5000", t.CurrentMessage);
        Assert.Equal(0, h.Wallet.ReservedAmount);
        // A refusal frees the reservation but leaves the chips on the board, and the server has
        // charged nothing.
        Assert.Equal(10000, t.TotalBet);
        Assert.Equal(10000, h.ServerBalance());

        // In the last 10 s of betting no stake is taken.
        t.ClearBets();
        // Leaves 9.5 s of betting, just inside the closed window.
        h.Advance(h.ServerRemaining - 9.5, 0.25);
        Assert.Equal(Table.BetTimeOverMessage, t.CurrentMessage);
        h.Stake("red", 50);
        Assert.Empty(t.Bets);
        Assert.Equal(Table.BetTimeOverMessage, t.CurrentMessage);
    }

    [Fact]
    public async Task The_automatic_confirmation_sends_once_inside_its_window()
    {
        await using var h = await RouletteHarness.StartAsync();
        var t = h.Table;
        // Nobody presses Bet Ok in this test; a stake of 5 is just enough to be sent.
        h.Stake("red", 5);
        // With 15.5 s left nothing has gone out. One second later, at 14.5 s, the board is sent,
        // so the window opens between the two.
        h.Advance(h.ServerRemaining - 15.5, 0.25);
        Assert.Empty(h.SentCommands("place-bet"));
        h.Advance(1.0, 0.25);
        Assert.True(h.PumpUntil(() => t.Confirmed), "the automatic confirmation did not go out");
        Assert.Single(h.SentCommands("place-bet"));
        // About 11.5 s remain, still ahead of the 10 s lock; a confirmation repeated on later
        // frames would show up here as a second command.
        h.Advance(3.0, 0.25);
        Assert.Single(h.SentCommands("place-bet"));
        Assert.Equal(9995, h.ServerBalance());
    }

    [Fact]
    public async Task The_spin_lands_on_the_winning_pocket_the_result_blinks_and_the_history_is_coloured()
    {
        await using var h = await RouletteHarness.StartAsync();
        var t = h.Table;
        t.ToggleAutoWheelZoom();
        // The zoom starts ON, so two toggles bring it back to ON, which the WheelZoomed check
        // during the spin relies on.
        t.ToggleAutoWheelZoom();
        h.Stake("straight:37", 10);
        t.ConfirmBets();
        Assert.True(h.PumpUntil(() => t.Confirmed));
        h.Script(37);
        h.AdvanceToNextPhase("spinning");
        Assert.Equal(37, t.WinningNumber);
        Assert.True(t.SpinActive);
        Assert.True(t.WheelZoomed);
        Assert.Equal(Table.AmusementMessage, t.CurrentMessage);
        Assert.True(GameObject.FindInActiveScene("DiamondAnimation")!.ActiveSelf);
        Assert.False(GameObject.FindInActiveScene("DiamondLogo")!.ActiveSelf);
        Assert.True(GameObject.FindInActiveScene("BetScreenBg")!.ActiveSelf);

        // Three quarters through the server's phase the ease has the wheel at 1 - 0.25^3 of its four turns.
        float start = t.WheelObject!.Transform.LocalEulerAngles.Z;
        long length = h.Module.PhaseDeadlineMs - h.Module.PhaseStartedAtMs;
        // Aims at a point on the server's timeline, start plus three quarters of the phase, so
        // time already spent in the phase does not shift the expected angle.
        h.Advance((h.Module.PhaseStartedAtMs + length * 3 / 4 - h.Clock.UtcNowMs) / 1000.0, 0.05);
        // 0.25 cubed is 0.015625, so p = 0.984375 and the wheel has turned 1417.5 of its 1440
        // degrees. Both angles are normalized before they are compared.
        float p = 1 - MathF.Pow(0.25f, 3);
        Assert.InRange(Table.NormalizeAngle(start + p * 1440f) - Table.NormalizeAngle(t.WheelObject.Transform.LocalEulerAngles.Z), -0.5f, 0.5f);
        // Stops 10 ms short of the phase's end and then crosses it in small steps, so the angles
        // are read right after the spin has finished.
        h.Advance(h.ServerRemaining - 0.01, 0.05);
        h.Advance(0.02, 0.01);
        Assert.False(t.SpinActive);
        Assert.False(t.WheelZoomed);
        // The ball rests over 00's place on the turned wheel.
        float ball = Table.NormalizeAngle(t.BallOrbitObject!.Transform.LocalEulerAngles.Z);
        // The pocket's own angle is fixed to the wheel, so the wheel's rotation is added to it.
        // The comparison rounds to whole degrees.
        float expected = Table.NormalizeAngle(Table.NormalizeAngle(t.WheelObject.Transform.LocalEulerAngles.Z) + Table.PhysicalPocketAngle(37));
        Assert.Equal(expected, ball, 0);

        Assert.True(h.PumpUntil(() => t.Phase == "result"));
        Assert.True(t.AwaitingTake);
        Assert.Equal(360, t.ConfirmedPayout);
        Assert.Equal("360.00", t.GetText("WinValue"));
        // "... Press Take." once a state names the held win.
        Assert.StartsWith("Congratulations!!! You Win.", t.CurrentMessage);
        Assert.Equal(t.StraightIndexByNumber[37], t.BlinkingResultIndex);
        Assert.True(t.BlinkingResultVisible);
        var cell = GameObject.FindInActiveScene("BetGlowImage_37")!.GetComponent<SpriteRenderer>()!;
        Assert.True(cell.Enabled);
        // Time moves on the client alone, which blinks the cell without using up the server's
        // result phase. The cell's renderer follows the blink flag, changing over within each 0.4
        // s.
        h.AdvanceClientOnly(0.4);
        Assert.False(t.BlinkingResultVisible);
        Assert.False(cell.Enabled);
        h.AdvanceClientOnly(0.4);
        Assert.True(cell.Enabled);
        // DisplayedText leaves out the colour tags that GetText returns: green for 00, red for 3
        // and white for the black 17.
        Assert.Equal("00", GameObject.FindInActiveScene("LastFiveData 5")!.GetComponent<Tarvel.Engine.UI.Label>()!.DisplayedText);
        Assert.Equal("<color=#18D936>00</color>", t.GetText("LastFiveData 5"));
        Assert.Equal("00", t.GetText("LastFiveData 1"));
        Assert.Equal("<color=#FF2424>3</color>", Table.ColoredHistoryNumber(3));
        Assert.Equal("<color=#FFFFFF>17</color>", Table.ColoredHistoryNumber(17));
    }

    [Fact]
    public async Task A_pending_win_waits_across_rounds_and_the_take_counts_up_to_the_servers_balance()
    {
        await using var h = await RouletteHarness.StartAsync();
        var t = h.Table;
        t.ToggleAutoWheelZoom();
        h.Stake("red", 100);
        h.Stake("straight:3", 10);
        t.ConfirmBets();
        Assert.True(h.PumpUntil(() => t.Confirmed));
        h.Script(3);
        h.AdvanceToNextPhase("spinning");
        h.AdvanceToNextPhase("result");
        Assert.True(t.AwaitingTake);
        // 3 is red, so red returns 2 x 100 and the straight 36 x 10: 560 together.
        Assert.Equal(560, t.ConfirmedPayout);

        // The next round keeps the board and the win; stakes are refused until the win is taken.
        h.AdvanceToNextPhase("betting");
        Assert.True(t.AwaitingTake);
        Assert.Equal(2, t.Bets.Count);
        Assert.StartsWith("Congratulations!!! You Win.", t.CurrentMessage);
        h.Stake("black", 5);
        Assert.Equal("Please collect pending win amount", t.CurrentMessage);
        t.ConfirmBets();
        Assert.Equal("Please collect pending win amount", t.CurrentMessage);
        // Still the one command from the first round: the refused confirmation never reached the
        // link.
        Assert.Single(h.SentCommands("place-bet"));

        double before = h.ServerBalance();
        Assert.Equal(10000 - 110, before);
        t.TakeWinnings();
        Assert.True(h.PumpUntil(() => t.IsCountingUp), "no take result");
        // The win and the board are cleared when the take is answered, while the balance on screen
        // is still counting.
        Assert.False(t.AwaitingTake);
        Assert.Empty(t.Bets);
        var shown = new List<string>();
        // At most 60 steps of 0.05 s, so a count that never ends fails the assertion after the
        // loop instead of hanging the test. The texts are collected to show that the score passes
        // through values between 9890 and 10450.
        for (int i = 0; i < 60 && t.IsCountingUp; i++)
        {
            h.AdvanceClientOnly(0.05, 0.05);
            shown.Add(t.GetText("ScoreText"));
        }
        Assert.False(t.IsCountingUp);
        Assert.Equal(before + 560, h.ServerBalance());
        Assert.Equal((before + 560).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), t.GetText("ScoreText"));
        Assert.Equal("0", t.GetText("WinValue"));
        Assert.Equal(before + 560, h.Wallet.AuthoritativeBalance);
        Assert.True(shown.Distinct().Count() > 3, "the balance did not count up");
        Assert.Equal("You can either make Bet or Press BETOK Button.", t.CurrentMessage);
        Assert.True(t.PreviousBetReady);
        // One entry in the ledger proves that the win was credited once.
        Assert.Single(h.Server.Store.GetLedger(RouletteHarness.Player), e => e.Reason == "take");
    }

    [Fact]
    public async Task A_win_taken_early_is_offered_again_neither_by_the_later_states_nor_after_coming_back()
    {
        await using var h = await RouletteHarness.StartAsync();
        var t = h.Table;
        t.ToggleAutoWheelZoom();
        h.Stake("red", 100);
        t.ConfirmBets();
        Assert.True(h.PumpUntil(() => t.Confirmed));
        h.Script(3);
        h.AdvanceToNextPhase("spinning");
        h.AdvanceToNextPhase("result");
        Assert.True(t.AwaitingTake);
        h.Advance(2, 0.1);
        t.TakeWinnings();
        Assert.True(h.PumpUntil(() => t.IsCountingUp), "no take result");
        for (int i = 0; i < 60 && t.IsCountingUp; i++) h.AdvanceClientOnly(0.05, 0.05);
        double taken = h.ServerBalance();
        // Red returned twice its stake: 10000 - 100 + 200 = 10100.
        Assert.Equal(10000 - 100 + 200, taken);

        // Asks the server for a fresh state and waits for it, so the checks run on what a new
        // state does to the table rather than on what the take left behind. The table is a
        // parameter because reopening the scene yields another one.
        void NothingOffered(Tarvel.Games.Larrimo.Runtime.Larrimo table)
        {
            table.Link.RequestState();
            Assert.True(h.Settle(), "the state did not come");
            Assert.False(table.AwaitingTake);
            Assert.Equal("0", table.GetText("WinValue"));
            Assert.DoesNotContain("You Win", table.CurrentMessage, StringComparison.Ordinal);
        }
        NothingOffered(t);
        // The round must still be in its result phase, or the check just made would not cover the
        // state that could bring the win back.
        Assert.Equal("result", h.Module.Phase);

        // Out and back while the result is still on: the board's payout is history.
        t.ExitGame();
        Assert.True(h.PumpUntil(() => SceneManager.GetActiveScene().Name == "02_MainLobby"));
        h.OpenTable();
        // The harness now holds the newly opened table, so the old reference has to be replaced
        // before it is used again.
        t = h.Table;
        Assert.Equal("result", t.Phase);
        NothingOffered(t);

        h.AdvanceToNextPhase("betting");
        NothingOffered(t);
        Assert.Equal(taken, h.ServerBalance());
    }

    [Fact]
    public async Task A_win_taken_after_the_next_rounds_bets_closed_says_bet_time_over_not_make_bet()
    {
        await using var h = await RouletteHarness.StartAsync();
        var t = h.Table;
        t.ToggleAutoWheelZoom();
        h.Stake("red", 100);
        t.ConfirmBets();
        Assert.True(h.PumpUntil(() => t.Confirmed));
        h.Script(3);
        h.AdvanceToNextPhase("spinning");
        h.AdvanceToNextPhase("result");
        Assert.True(t.AwaitingTake);

        // The player waits into the next round's closed window before taking.
        h.AdvanceToNextPhase("betting");
        // Leaves one second less than ServerBetLockSeconds, so the phase is still betting but
        // stakes are closed.
        h.Advance(h.ServerRemaining - Table.ServerBetLockSeconds + 1, 0.05);
        Assert.Equal("betting", t.Phase);
        t.TakeWinnings();
        Assert.True(h.PumpUntil(() => t.IsCountingUp), "no take result");
        for (int i = 0; i < 60 && t.IsCountingUp; i++) h.AdvanceClientOnly(0.05, 0.05);
        Assert.False(t.IsCountingUp);
        Assert.Equal(10000 + 100, h.ServerBalance());
        // While stakes are closed the button must not offer the old board, even though the take
        // has just cleared the way for it.
        Assert.Equal("Bet Ok", t.GetText("BetOkBtnTxt"));
        Assert.Equal(Table.BetTimeOverMessage, t.CurrentMessage);

        // The round after still offers the last board again.
        h.AdvanceToNextPhase("spinning");
        h.AdvanceToNextPhase("result");
        h.AdvanceToNextPhase("betting");
        h.Advance(0.5, 0.05);
        Assert.Equal("Prev Bet", t.GetText("BetOkBtnTxt"));
    }

    [Fact]
    public async Task A_reconnect_mid_round_and_regained_focus_bring_the_state_again()
    {
        await using var h = await RouletteHarness.StartAsync();
        var t = h.Table;
        t.ToggleAutoWheelZoom();
        h.Stake("even", 20);
        t.ConfirmBets();
        Assert.True(h.PumpUntil(() => t.Confirmed));
        h.Advance(5, 0.25);

        // The link drops: the session registers the game again and the table gets the round back, board and all.
        h.DropLink();
        Assert.True(h.PumpUntil(() => h.Session.IsGameRegistered && h.Session.CurrentGameId == "7", 10000), "not registered again");
        // The board comes back as confirmed, with the 20 on even and the same round id, so the
        // player is not asked to stake again.
        Assert.True(h.PumpUntil(() => t.Confirmed && t.Bets.Count == 1 && t.Phase == "betting"));
        Assert.Equal(20, t.Bets[h.Index("even")]);
        Assert.Equal(h.Module.RoundId, t.RoundId);

        // Regained focus asks for the state at once (once the new link has settled).
        h.PumpFor(300);
        Assert.True(h.PumpUntil(() => t.Link.IsRegistered, 8000));
        // Registering again may itself ask for the state, so the count is taken first and only a
        // rise above it counts as the answer to focus.
        int asked = h.SentCommands("request-state").Count;
        h.Host.Backend.SetFocused(false);
        // A pump between the two changes lets the client notice the loss of focus before it
        // returns.
        h.Pump();
        h.Host.Backend.SetFocused(true);
        h.Pump();
        Assert.True(h.PumpUntil(() => h.SentCommands("request-state").Count > asked), "no state request on focus");
    }
}
