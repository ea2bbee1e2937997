/*
 * Plays rounds against the local server and checks after each step the commands sent, the ledger,
 * the wallet and the shown texts. The usual path is a coin and a target, which reserve the stake,
 * then Bet Ok, which swaps the reservation for a debit, then the spin, the result and the take.
 * Order matters: a bet must be confirmed before betting ends, and a result is scripted before the
 * spin. The second class carries the same path across a dropped socket, a scene change and several
 * rounds. Clocks move only when stepped, while replies come in real time and are waited for by
 * pumping.
 */
using System.Text.Json.Nodes;
using Tarvel.Games.Pivora.Runtime;

namespace Tarvel.Client.Tests.Pivora;

/// <summary>Whole rounds at the wheel against the local server: registration and state, the bet path, the spin and its
/// result, the pending win and the take.</summary>
public sealed class PivoraRoundTests
{
    private static string Text(string name) => RecoveredCasinoSceneController.GetText(name);

    [Fact]
    public async Task The_first_state_comes_over_Http_then_registration_asks_at_once_after_0_75_s_and_every_5_s()
    {
        await using var h = await PivoraHarness.StartAsync(openTable: false);
        h.OpenTable();
        var t = h.Table;
        // The server notes a request once its answer is written, which the table may have read already.
        Assert.True(h.PumpUntil(() => h.Server.Test.Traffic().Any(e => e.Kind == "http" && e.Text.Contains("GET /api/user/games/pivora/state -> 200"))),
            "no state over HTTP");
        Assert.Equal("8", h.Session.CurrentGameId);
        Assert.Equal(h.Module.RoundId, t.RoundId);
        Assert.Equal("10000.00", Text("ScoreText"));
        // The clocks have not been stepped yet, so the full 30 s of betting are still on show.
        Assert.Equal("0 : 30", Text("GameTimeText"));
        Assert.Equal(PivoraMessageManager.PleaseBet, Text("PivoraMessage"));

        // One request at the acknowledgement, the next 0.75 s later, then every 5 s.
        var ids = () => h.SentCommands("request-state").Select(c => (string)c["requestId"]!).ToList();
        Assert.True(h.PumpUntil(() => ids().Count == 1));
        Assert.StartsWith(PivoraScript.StateRequestPrefix, ids()[0]);
        // At 0.7 s the second request is not due; the next 0.1 s crosses 0.75 s. Pumping a fixed
        // time in between gives an early request the chance to show itself.
        h.Advance(0.7, 0.05);
        h.PumpFor(30);
        Assert.Single(ids());
        h.Advance(0.1, 0.05);
        Assert.True(h.PumpUntil(() => ids().Count == 2));
        Assert.StartsWith(PivoraScript.ResyncRequestPrefix, ids()[1]);
        // The second request left at about 0.75 s, so the third is due near 5.75 s. This step ends
        // at 5.6 s and the following one at 5.9 s, on either side of it.
        h.Advance(4.8, 0.1);
        h.PumpFor(30);
        Assert.Equal(2, ids().Count);
        h.Advance(0.3, 0.1);
        Assert.True(h.PumpUntil(() => ids().Count == 3));
        Assert.All(ids(), id => Assert.Matches("^pivora-(state|resync)-[0-9a-f]{32}$", id));
        // The local countdown follows the server: 30 s of betting, 6 s gone.
        Assert.Equal("0 : " + t.DisplayedSeconds.ToString("00"), Text("GameTimeText"));
        // The table shows whole seconds while the server's remainder has a fraction, hence the
        // tolerance of one second.
        Assert.InRange(h.ServerRemaining - t.DisplayedSeconds, -1.0, 1.0);
    }

    [Fact]
    public async Task Without_a_session_the_table_shows_the_first_state_over_Http_and_sends_nothing()
    {
        await using var h = await PivoraHarness.StartAsync(openTable: false, withSession: false);
        h.OpenTable();
        var t = h.Table;
        Assert.True(h.PumpUntil(() => t.RoundId == h.Module.RoundId), "no HTTP state");
        Assert.True(t.IsBettingOpen);
        Assert.Equal("0 : 30", Text("GameTimeText"));
        // The HTTP state alone opens the board, but without a registration Bet Ok may neither send
        // a command nor show the bet as accepted.
        Assert.False(t.IsRegistered);
        h.Tap("Coin_10");
        h.Tap("betNumber_1");
        h.Tap("betOkButton");
        h.PumpFor(50);
        Assert.Empty(h.SentCommands("place-bet"));
        Assert.False(t.BetAcceptanceShown);
    }

    [Fact]
    public async Task A_bet_reserves_its_total_sends_the_ten_keys_in_order_and_commits_the_returned_balance()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        // Real clicks: a coin, then targets; a held target is released at once.
        h.Click("Coin_50");
        Assert.Equal(50, t.ChipValue);
        h.Click("betNumber_3");
        h.Click("betNumber_3");
        h.Tap("Coin_5");
        h.Tap("betNumber_9");
        // Two chips of 50 on number 3 and one of 5 on number 9 make 105. The balance line
        // subtracts it at once, 10000 - 105 = 9895, before the server knows of the bet.
        Assert.Equal(105, t.TotalBet);
        Assert.Equal(105, h.Wallet.ReservedAmount);
        Assert.Equal("9895.00", Text("ScoreText"));
        Assert.Equal("105", Text("TotalBetAmountText"));
        Assert.Equal("100", Text("BetText_3"));
        Assert.True(t.TargetSelected(3) && t.TargetSelected(9) && !t.TargetSelected(4));

        h.Tap("betOkButton");
        Assert.True(t.BetInFlight);
        // A second tap while the answer is outstanding must not send the stakes twice; the single
        // command asserted below proves it.
        h.Tap("betOkButton");
        Assert.True(h.PumpUntil(() => t.IsBetConfirmed), "the bet was not accepted");
        var sent = Assert.Single(h.SentCommands("place-bet"));
        Assert.StartsWith(PivoraScript.BetRequestPrefix, (string)sent["requestId"]!);
        var payload = (JsonObject)sent["payload"]!;
        // The payload holds all ten numbers in wheel order, those without a stake as 0. The
        // command name travels in the same object and is filtered out of the comparison.
        Assert.Equal(["BetOnZero", "BetOnOne", "BetOnTwo", "BetOnThree", "BetOnFour", "BetOnFive", "BetOnSix", "BetOnSeven", "BetOnEight", "BetOnNine"],
            payload.Select(p => p.Key).Where(k => k != "command").ToArray());
        Assert.Equal(100, (double)payload["BetOnThree"]!);
        Assert.Equal(5, (double)payload["BetOnNine"]!);
        Assert.Equal(0, (double)payload["BetOnZero"]!);
        Assert.Equal(9895, h.ServerBalance());
        Assert.Equal(9895, h.Wallet.AuthoritativeBalance);
        // The reservation has to go as the debited balance is committed. If it stayed, the line
        // would subtract the stake twice and show 9790.
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal("9895.00", Text("ScoreText"));
        Assert.Equal(PivoraMessageManager.BetAccepted, Text("PivoraMessage"));
        // A confirmed bet takes no more chips.
        h.Tap("betNumber_1");
        Assert.Equal(105, t.TotalBet);
    }

    [Fact]
    public async Task A_refused_bet_gives_its_stake_back_and_the_lock_closes_the_board_at_10_s()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        // The ledger holds less than the client's wallet believes: the server refuses by ack.
        Assert.True(h.Server.Store.Debit(new Tarvel.Server.Store.MoneyChange(PivoraHarness.Player, 999_000, "test", "0", "drain", null), h.Clock.UtcNowMs).Succeeded);
        h.Tap("Coin_500");
        h.Tap("betNumber_4");
        Assert.Equal(500, h.Wallet.ReservedAmount);
        h.Tap("betOkButton");
        Assert.True(h.PumpUntil(() => !t.BetInFlight), "no answer to the refused bet");
        Assert.False(t.IsBetConfirmed);
        Assert.False(t.BetAcceptanceShown);
        Assert.Equal(0, h.Wallet.ReservedAmount);
        // The refusal frees the money but leaves the chips on the board, so the total still reads
        // 500 with nothing reserved.
        Assert.Equal(500, t.TotalBet);

        h.AdvanceToSecondsLeft(11.5);
        Assert.True(t.BettingWindowOpen);
        h.Tap("Coin_1");
        // Steps in tenths to stop on the first frame that shows 10, the moment the board closes.
        // The 40 steps allow 4 s for the 1.5 s needed.
        for (int i = 0; i < 40 && t.DisplayedSeconds > PivoraScript.ServerBetLockSeconds; i++) h.Advance(0.1, 0.1);
        Assert.Equal(10, t.DisplayedSeconds);
        Assert.False(t.BettingWindowOpen);
        h.Tap("betNumber_2");
        Assert.False(t.Stakes.ContainsKey(2));
        Assert.Equal(PivoraMessageManager.BetTimeOver, Text("PivoraMessage"));
        // The only command is the refused one: the stakes left on the board were not sent again
        // when the timer ran through the automatic window.
        Assert.Single(h.SentCommands("place-bet"));
    }

    [Fact]
    public async Task Unsent_stakes_go_out_once_in_the_automatic_window_and_not_before()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        h.Tap("Coin_5");
        h.Tap("betNumber_6");
        // At 16.5 s the window has not begun, so unsent stakes must still be waiting.
        h.AdvanceToSecondsLeft(16.5, 0.5);
        Assert.Empty(h.SentCommands("place-bet"));
        Assert.True(t.DisplayedSeconds > PivoraScript.AutoConfirmWindowSeconds);
        for (int i = 0; i < 40 && t.DisplayedSeconds > PivoraScript.AutoConfirmWindowSeconds; i++) h.Advance(0.1, 0.1);
        Assert.Equal(PivoraScript.AutoConfirmWindowSeconds, t.DisplayedSeconds);
        Assert.True(h.PumpUntil(() => h.SentCommands("place-bet").Count == 1),
            "nothing sent: open=" + t.IsBettingOpen + " confirmed=" + t.IsBetConfirmed + " shown=" + t.BetAcceptanceShown + " registered=" + h.Session.IsGameRegistered
            + " wallet=" + h.Wallet.State + " total=" + t.TotalBet);
        var auto = h.SentCommands("place-bet")[0];
        // The automatic submission carries its own prefix, which tells it apart from a bet sent by
        // Bet Ok.
        Assert.StartsWith(PivoraScript.AutoBetRequestPrefix, (string)auto["requestId"]!);
        Assert.True(h.PumpUntil(() => t.IsBetConfirmed));
        // Three more seconds inside the window check that the confirmed stakes are not submitted
        // again on later frames.
        h.Advance(3.0, 0.1);
        h.PumpFor(30);
        Assert.Single(h.SentCommands("place-bet"));
        Assert.Equal(9995, h.ServerBalance());
    }

    [Fact]
    public async Task The_spin_promotes_the_result_once_shows_the_ball_face_blinks_the_winner_and_holds_the_win_for_the_take()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        h.Tap("Coin_10");
        h.Tap("betNumber_7");
        h.Tap("betNumber_2");
        h.Tap("betOkButton");
        Assert.True(h.PumpUntil(() => t.IsBetConfirmed));
        // The face is scripted apart from the number, so the shown ball face can be checked
        // against the server's value.
        h.Script(7, face: 1);

        h.AdvanceToNextPhase("spinning");
        Assert.True(h.PumpUntil(() => t.WheelSpinning && t.HasPendingResult), "no spin");
        Assert.Equal(PivoraMessageManager.AmusementOnly, Text("PivoraMessage"));
        float reveal = t.RevealSeconds;
        Assert.True(reveal > 0.1f);
        // The speed falls evenly from 1080 to 180 over the reveal, so halfway it is (1080 + 180) /
        // 2 = 630. Past the reveal it holds at 180, and the wheel keeps turning until the result
        // phase arrives.
        Assert.Equal(1080f, t.SpinSpeed(0), 1);
        Assert.Equal(630f, t.SpinSpeed(reveal / 2), 1);
        Assert.Equal(180f, t.SpinSpeed(reveal * 2), 1);
        var wheel = Tarvel.Engine.GameObject.FindInActiveScene("WheelClockWise")!;
        // Turning clockwise lowers the Z angle, so a smaller value half a second later shows the
        // direction.
        float before = wheel.Transform.LocalEulerAngles.Z;
        h.Advance(0.5, 1.0 / 30);
        Assert.True(wheel.Transform.LocalEulerAngles.Z < before, "the wheel does not turn clockwise");
        // Past the reveal, still spinning: the result waits for the server's result phase.
        h.Advance(reveal, 0.1);
        Assert.True(t.HasPendingResult);
        // -1 means that no number has been promoted yet, 0 being a real result.
        Assert.Equal(-1, t.LatestWinningNumber);

        h.AdvanceToNextPhase("result");
        Assert.True(h.PumpUntil(() => t.LatestWinningNumber == 7), "the result was not promoted");
        Assert.False(t.WheelSpinning);
        // Promotion sets the wheel to the winning number's angle, wherever the free spin had left
        // it.
        Assert.Equal(PivoraScript.StopAngle(7), wheel.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(1, t.ShownBallFace());
        Assert.Equal(96, t.ServerPendingPayout);
        Assert.True(t.TakeBlinkEnabled);
        Assert.Equal("96", Text("WinnerAmountText"));
        // The list holds the newest number first, while the text puts it last, on the right, and
        // fills missing places on the left with 0.
        Assert.Equal(7, t.RenderedHistory[0]);
        Assert.Equal("0  0  0  0  0  0  0  0  0  7", Text("HistoryValues"));
        // The winner blinks after 1.1 s, 0.45 s on and off, with the pointer's glow.
        h.Advance(1.2, 0.05);
        Assert.True(t.TargetSelected(7) && t.PointerGlowing);
        h.Advance(0.45, 0.05);
        Assert.False(t.TargetSelected(7));
        Assert.False(t.PointerGlowing);
        // The next round keeps the won stakes on the board and in the total with the Take blink, nothing reads as
        // accepted, and betting stays closed until the take.
        string wonRound = h.Module.RoundId;
        h.AdvanceToNextPhase("betting");
        Assert.True(h.PumpUntil(() => t.RoundId == h.Module.RoundId));
        Assert.Equal(20, t.TotalBet);
        Assert.Equal("20", Text("TotalBetAmountText"));
        Assert.Equal(PivoraMessageManager.PleaseBet, Text("PivoraMessage"));
        Assert.True(t.TakeBlinkEnabled);
        // A waiting win blocks new stakes: its chips are still on the board, and adding to them
        // would mix two rounds.
        Assert.False(t.BettingWindowOpen);
        Assert.Equal(96, t.ServerPendingPayout);

        // The take counts the win into the balance and ends on the server's balance.
        h.Tap("TakeButton");
        Assert.True(t.TakeInFlight);
        // The repeated tap falls while the first take is outstanding and must not send another;
        // one command is asserted after the answer.
        h.Tap("TakeButton");
        Assert.True(h.PumpUntil(() => t.TakeCountingUp), "no take answer");
        Assert.Single(h.SentCommands("take"));
        // The take names the settlement the server reported, or the won round's id when the table
        // holds no settlement id.
        Assert.Equal(t.PendingSettlementId.Length > 0 ? t.PendingSettlementId : wonRound, (string?)h.SentCommands("take")[0]["payload"]!["settlementId"]);
        // After 0.3 s the count is still under way, so the win has not run down to 0. The 2 s that
        // follow are enough for it to finish.
        h.Advance(0.3, 0.05);
        Assert.NotEqual("0", Text("WinnerAmountText"));
        h.Advance(2.0, 0.05);
        Assert.False(t.TakeCountingUp);
        // Two stakes of 10 left 9980, and the win of 96 makes 10076, the balance that ledger,
        // wallet and text all have to reach.
        Assert.Equal(9980 + 96, h.ServerBalance());
        Assert.Equal("10076.00", Text("ScoreText"));
        Assert.Equal("0", Text("WinnerAmountText"));
        Assert.Equal(10076, h.Wallet.AuthoritativeBalance);
        Assert.Equal(0, t.TotalBet);
        Assert.False(t.IsBetConfirmed);
        Assert.True(t.BettingWindowOpen);
        Assert.True(t.PreviousBetAvailable);
        Assert.Equal("Prev Bet", Text("BetOkBtnTxt"));
        // "Prev Bet" lays the same stakes again, unreserved until they are sent.
        h.Tap("betOkButton");
        Assert.Equal(20, t.TotalBet);
        Assert.Equal("10", Text("BetText_7"));
        Assert.False(t.PreviousBetAvailable);
        // The same button first laid the stakes and now has to send them. The clock is moved past
        // the shared hold time so that the second tap counts as a press of its own.
        h.Advance(Tarvel.Games.Shared.PressHold.HoldSeconds + 0.1, 0.05);
        h.Tap("betOkButton");
        Assert.True(h.PumpUntil(() => t.IsBetConfirmed));
        Assert.Equal(10076 - 20, h.ServerBalance());
    }
}

/// <summary>The wheel table across a reconnection, a scene change and the history line's rules.</summary>
public sealed class PivoraContinuityTests
{
    private static string Text(string name) => RecoveredCasinoSceneController.GetText(name);

    [Fact]
    public async Task A_reconnect_mid_round_registers_again_and_keeps_the_accepted_bet()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        h.Tap("Coin_10");
        h.Tap("betNumber_4");
        h.Tap("betOkButton");
        Assert.True(h.PumpUntil(() => t.IsBetConfirmed));
        // Counted before the drop, so that only a request made after the reconnection satisfies
        // the later wait.
        int requests = h.SentCommands("request-state").Count;
        foreach (var sid in h.Server.SocketsOf(PivoraHarness.Player)) Assert.True(h.Server.DropSocket(sid));
        // The loss has to be seen first. Without this wait the next one could pass at once on the
        // registration of the old socket.
        Assert.True(h.PumpUntil(() => !h.Session.IsGameRegistered), "the drop was not noticed");
        // Reconnecting runs in real time, not on the stepped clocks, so this wait gets a longer
        // limit of its own.
        Assert.True(h.PumpUntil(() => h.Session.IsGameRegistered && h.Session.CurrentGameId == "8", 10000), "no registration after the reconnect");
        Assert.True(h.PumpUntil(() => h.SentCommands("request-state").Count > requests), "no state request after the reconnect");
        h.PumpFor(50);
        // The state that follows the new registration must neither clear the bet nor reserve it
        // again, and the ledger shows a single debit of 10.
        Assert.True(t.IsBetConfirmed);
        Assert.Equal(10, t.TotalBet);
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal(h.Module.RoundId, t.RoundId);
        Assert.Equal(9990, h.ServerBalance());
    }

    [Fact]
    public async Task A_win_taken_early_is_offered_again_neither_by_the_later_states_nor_in_the_next_round()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        h.Tap("Coin_10");
        h.Tap("betNumber_7");
        h.Tap("betOkButton");
        Assert.True(h.PumpUntil(() => t.IsBetConfirmed));
        h.Script(7);
        h.AdvanceToNextPhase("spinning");
        h.AdvanceToNextPhase("result");
        Assert.True(h.PumpUntil(() => t.ServerPendingPayout == 96));
        // Lets the result play for a while but takes the win within the same phase, so later
        // states of the won round still follow the take.
        h.Advance(2, 0.1);
        h.Tap("TakeButton");
        Assert.True(h.PumpUntil(() => t.TakeCountingUp), "no take answer");
        for (int i = 0; i < 80 && t.TakeCountingUp; i++) h.Advance(0.05, 0.05);
        double taken = h.ServerBalance();
        Assert.Equal(9990 + 96, taken);

        // Asks for a fresh state, waits for the answer and runs one frame so that the texts are
        // drawn from it. Only then does a win offered again by that state become visible to the
        // checks.
        void NothingOffered(string message)
        {
            t.LinkForTests.RequestState();
            Assert.True(h.Settle(), "the state did not come");
            h.Advance(0.05, 0.05);
            Assert.Equal(0, t.ServerPendingPayout);
            Assert.False(t.TakeBlinkEnabled);
            Assert.Equal("0", Text("WinnerAmountText"));
            Assert.Equal(message, Text("PivoraMessage"));
        }
        // The result's timer shows its last seconds: the approved text then is the lock's.
        NothingOffered(PivoraMessageManager.BetTimeOver);
        // Confirms that the check above ran in the result phase; had the count-up outlasted it,
        // the states of the won round would have gone untested.
        Assert.Equal("result", h.Module.Phase);
        h.AdvanceToNextPhase("betting");
        NothingOffered(PivoraMessageManager.PleaseBet);
        // The balance is unchanged since the take, so the win was credited once.
        Assert.Equal(taken, h.ServerBalance());
    }

    [Fact]
    public async Task A_waiting_win_keeps_the_approved_texts_in_their_order_bet_time_over_included()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        h.Tap("Coin_10");
        h.Tap("betNumber_7");
        h.Tap("betOkButton");
        Assert.True(h.PumpUntil(() => t.IsBetConfirmed));
        h.Script(7);
        h.AdvanceToNextPhase("spinning");
        Assert.Equal(PivoraMessageManager.AmusementOnly, Text("PivoraMessage"));
        h.AdvanceToNextPhase("result");
        Assert.True(h.PumpUntil(() => t.ServerPendingPayout == 96));
        // The result's own seconds on the timer (1 to 10) read as the lock's text, win or not.
        Assert.Equal(PivoraMessageManager.BetTimeOver, Text("PivoraMessage"));
        h.AdvanceToNextPhase("betting");
        Assert.Equal(PivoraMessageManager.PleaseBet, Text("PivoraMessage"));
        // With 9.5 s left the lock at 10 s has passed. Its text replaces the betting text although
        // the Take button still blinks.
        h.AdvanceToSecondsLeft(9.5);
        Assert.True(t.TakeBlinkEnabled);
        Assert.Equal(PivoraMessageManager.BetTimeOver, Text("PivoraMessage"));
        Assert.Equal("10", Text("TotalBetAmountText"));
    }

    [Fact]
    public async Task A_win_left_untaken_waits_across_rounds_and_on_entering_the_table_again()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        h.Tap("Coin_5");
        h.Tap("betNumber_8");
        h.Tap("betOkButton");
        Assert.True(h.PumpUntil(() => t.IsBetConfirmed));
        h.Script(8);
        h.AdvanceToNextPhase("spinning");
        h.AdvanceToNextPhase("result");
        Assert.True(h.PumpUntil(() => t.ServerPendingPayout == 48));
        // A whole round passes without a bet, so its states carry a result that has nothing to do
        // with the waiting win of 48.
        h.AdvanceToNextPhase("betting");
        h.AdvanceToNextPhase("spinning");
        h.AdvanceToNextPhase("result");
        h.AdvanceToNextPhase("betting");
        // The table has to reach the new round before the win is checked, otherwise values kept
        // from the old round would satisfy the asserts.
        Assert.True(h.PumpUntil(() => t.RoundId == h.Module.RoundId));
        Assert.Equal(48, t.ServerPendingPayout);
        Assert.True(t.TakeBlinkEnabled);
        Assert.False(t.BettingWindowOpen);

        // Out to the lobby while a round passes, back in the next one: the first state offers the win and its take at
        // once, with the won stakes back on the board (frozen, in the total) and nothing said to be accepted.
        Tarvel.Engine.SceneManager.LoadScene("02_MainLobby");
        h.Pump();
        h.Pump();
        string leftIn = h.Module.RoundId;
        h.AdvanceToNextPhase("spinning");
        h.AdvanceToNextPhase("result");
        h.AdvanceToNextPhase("betting");
        // The round really changed while the table was closed, so the win found below comes from
        // the server and not from a round still running.
        Assert.NotEqual(leftIn, h.Module.RoundId);
        h.OpenTable();
        var again = h.Table;
        Assert.True(h.PumpUntil(() => again.ServerPendingPayout == 48));
        Assert.Equal(h.Module.RoundId, again.RoundId);
        Assert.True(again.TakeBlinkEnabled);
        // The stakes are rebuilt for display from the won bet of 5 on number 8. They count in the
        // total, but the board stays closed until the take.
        Assert.Equal(5, again.TotalBet);
        Assert.Equal("5", Text("TotalBetAmountText"));
        Assert.Equal("5", Text("BetText_8"));
        Assert.Equal("48", Text("WinnerAmountText"));
        Assert.Equal(PivoraMessageManager.PleaseBet, Text("PivoraMessage"));
        Assert.False(again.BettingWindowOpen);
        // A few more frames check that the restored total is not wiped by the table's own updates
        // after the first state.
        h.Advance(0.5, 0.1);
        Assert.Equal("5", Text("TotalBetAmountText"));
        again.HandleRecoveredObject("TakeButton");
        Assert.True(h.PumpUntil(() => again.TakeCountingUp));
        for (int i = 0; i < 80 && again.TakeCountingUp; i++) h.Advance(0.05, 0.05);
        // The stake of 5 left 9995, and the win of 48 brings it to 10043.
        Assert.Equal(9995 + 48, h.ServerBalance());
        Assert.Equal(h.ServerBalance(), h.Wallet.AuthoritativeBalance);
        Assert.Equal("10043.00", Text("ScoreText"));
        Assert.Equal("0", Text("TotalBetAmountText"));
        Assert.Equal(PivoraMessageManager.PleaseBet, Text("PivoraMessage"));
        Assert.True(again.BettingWindowOpen);
        // The taken win's stakes are the previous bet, as after any take.
        h.Advance(0.1, 0.05);
        Assert.Equal("Prev Bet", Text("BetOkBtnTxt"));
    }

    [Fact]
    public async Task A_held_target_repeats_faster_until_released_or_the_bet_is_sent_and_the_timer_glows_from_15_to_11_s()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        // Starts well above the automatic window, so the repeats can be measured before the table
        // submits the stakes by itself.
        h.AdvanceToSecondsLeft(24, 0.2);
        // Held at 20-odd seconds: one chip at the press, the next 0.48 s later, then ever faster.
        h.Click("betNumber_1", release: false);
        // No coin has been chosen, so the chip counts 1 and the stake equals the number of chips
        // laid.
        Assert.Equal(1, t.Stakes[1]);
        Assert.Equal(1, t.HeldBetIndex);
        // 0.45 s is just short of the first repeat at 0.48 s, and the next 0.05 s crosses it. A
        // third chip follows within another 0.2 s, already a much shorter gap.
        h.Advance(0.45, 0.05);
        Assert.Equal(1, t.Stakes[1]);
        h.Advance(0.05, 0.05);
        Assert.Equal(2, t.Stakes[1]);
        h.Advance(0.2, 0.02);
        Assert.Equal(3, t.Stakes[1]);
        h.Advance(1.0, 0.02);
        // Going from 3 to 9 takes six chips in one second; at the first gap of 0.48 s only two
        // would have been laid.
        Assert.True(t.Stakes[1] >= 9, "the repeat did not speed up: " + t.Stakes[1]);
        h.Release();
        double released = t.Stakes[1];
        h.Advance(0.5, 0.05);
        Assert.Equal(released, t.Stakes[1]);
        // Each repeated chip was reserved as it was laid, so the reservation equals the stake.
        Assert.Equal(released, h.Wallet.ReservedAmount);

        // In the automatic window the unsent stakes go out; a hold then ends with the confirmation.
        bool seenOn = false, seenOff = false;
        h.Click("betNumber_2", release: false);
        // The button stays down on purpose, so that only the confirmation can end this hold. The
        // limit of 400 steps is 8 s, enough to run from above 20 s into the automatic window.
        for (int i = 0; i < 400 && !t.IsBetConfirmed; i++)
        {
            h.Advance(0.02, 0.02);
            // The glow flashes, so one sample proves nothing. Both states are collected over the
            // seconds from 15 to 11, here and in the loop after the release.
            if (t.DisplayedSeconds is >= 11 and <= 15) { seenOn |= t.TimerGlowVisible; seenOff |= !t.TimerGlowVisible; }
        }
        Assert.True(t.IsBetConfirmed);
        // -1 means that no target is held, although the mouse button has not been released yet.
        Assert.Equal(-1, t.HeldBetIndex);
        double sent = t.TotalBet;
        // With the button still down, a hold that survived the confirmation would go on adding
        // chips to a bet already sent.
        h.Advance(0.5, 0.02);
        Assert.Equal(sent, t.TotalBet);
        h.Release();
        for (int i = 0; i < 200 && t.DisplayedSeconds > PivoraScript.ServerBetLockSeconds; i++)
        {
            h.Advance(0.02, 0.02);
            if (t.DisplayedSeconds is >= 11 and <= 15) { seenOn |= t.TimerGlowVisible; seenOff |= !t.TimerGlowVisible; }
        }
        Assert.True(seenOn && seenOff, "the timer glow did not flash");
        // At the lock the flashing is over, and the glow has to end dark instead of keeping its
        // last state.
        h.Advance(0.5, 0.05);
        Assert.False(t.TimerGlowVisible);
        Assert.Equal(10000 - sent, h.ServerBalance());
    }

    /// <summary>
    /// The record holds no deadline, server time or bet, so the history is what changes between one
    /// call and the next.
    /// </summary>
    private static JsonObject HistoryState(PivoraScript t, string roundId, JsonArray last10) => new()
    {
        ["roundId"] = roundId, ["phase"] = "betting", ["last10"] = last10,
    };

    [Fact]
    public async Task The_history_line_renders_ten_numbers_newest_on_the_right_and_never_shrinks()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        // The record lists the oldest number first, so 7 is the newest and lands on the right. The
        // eight missing places are filled with 0.
        t.ApplyV2State(HistoryState(t, t.RoundId, new JsonArray(3, 7)));
        Assert.Equal("0  0  0  0  0  0  0  0  3  7", Text("HistoryValues"));
        var ten = new JsonArray();
        // Entries may be objects with a number as well as the bare numbers used above, and both
        // have to be read alike.
        for (int i = 0; i < 10; i++) ten.Add(new JsonObject { ["number"] = i, ["roundId"] = "r" + i });
        t.ApplyV2State(HistoryState(t, t.RoundId, ten));
        Assert.Equal("0  1  2  3  4  5  6  7  8  9", Text("HistoryValues"));
        // A shorter record history leaves the line; entries out of range are skipped.
        t.ApplyV2State(HistoryState(t, t.RoundId, new JsonArray(1, 2, 12, -1)));
        Assert.Equal("0  1  2  3  4  5  6  7  8  9", Text("HistoryValues"));
    }
}
