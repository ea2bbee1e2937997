/*
 * Plays betting rounds through the screen object and checks each step on both sides: the screen's
 * fields and wallet on the client, the ledger, balance and recorded traffic on the server. The
 * asynchronous tests each start a harness of their own, so the balance begins at 10,000 and the
 * table is already joined. Time moves when a test calls Advance or one of the harness methods
 * built on it, while PumpUntil waits for a message to take effect, so a check on an answer has to
 * follow a pump or a settle. Emit rules hold back chosen server messages to play a lost answer.
 */
using System.Globalization;
using Brenvik.GamePlay;
using Brenvik.ServerStuff;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Legacy.Shared;
using Tarvel.Server.Store;
using Tarvel.Server.Testing;

namespace Tarvel.Client.Tests.LegacyVelkora;

/// <summary>The older triple screen's round flow against the local server: registration, sends and their answers, the
/// countdown's steps, the result held and shown, the take, inactivity, pause and resume, the back key and the close.</summary>
public sealed class TripleFlowTests
{
    /// <summary>
    /// Amounts in the store are in hundredths: the opening 10,000 is 1,000,000, so this debit
    /// leaves 1.00, too little for a chip of 10. It goes straight to the store under the reason
    /// "test", which keeps it out of the harness's stake and take counts.
    /// </summary>
    private static void Drain(TripleHarness h) =>
        Assert.True(h.Server.Store.Debit(new MoneyChange(LoopbackTable.Player, 999_900, "test", "0", "drain", null), h.Clock.UtcNowMs).Succeeded);

    /// <summary>
    /// Puts chips on the board without confirming them; the caller sends them with OnBetsOk or lets
    /// the count do it. The chip has to be one of the screen's ChipValues, as the harness looks up
    /// its button by index.
    /// </summary>
    private static void Stake(TripleHarness h, int chip, int single)
    {
        h.Chip(chip);
        h.Screen.SingleTap(single);
    }

    [Fact]
    public async Task A_refusal_no_registration_or_no_answer_before_the_lock_give_the_stake_back_and_never_say_accepted()
    {
        await using var h = await TripleHarness.StartAsync();
        var s = h.Screen;

        // Not registered (the link dropped): nothing goes out, the stake goes back, the chips stay for a later confirmation.
        Stake(h, 10, 4);
        // OnBetsOk must follow the drop with no pump between them, or the link could register
        // again and the bet would go out.
        h.DropLink();
        s.OnBetsOk();
        Assert.Equal((VelkoraScreen.NotRegisteredText, false, 10, 0.0), (s.MessageText, s.isBetConfirmed, s.totalBets, h.Wallet.ReservedAmount));
        Assert.Empty(h.SentBets());
        Assert.True(h.PumpUntil(() => s.Link.IsRegistered && h.ServerRoom == "6"), "not registered again");

        // Refused by the server: its message, the stake back, the chips on the board, never "accepted".
        Drain(h);
        // The 10 staked before the drop is still on the board, so the same chips are confirmed
        // again, now against a balance of 1.00.
        h.Advance(0.5, 0.1);
        s.OnBetsOk();
        Assert.True(h.PumpUntil(() => !s.Link.CommandPending), "no answer");
        Assert.NotEqual(VelkoraScreen.AcceptedText, s.MessageText);
        Assert.False(s.isBetConfirmed || s.betAccepted);
        Assert.Equal((10, 0.0), (s.totalBets, h.Wallet.ReservedAmount));
        // One sent command in total also shows that the confirmation made while unregistered was
        // not queued and sent later.
        Assert.Single(h.SentBets());

        // No answer before the lock: at "OnTimeUp" the stake goes back with the reason.
        h.Server.Test.AddEmitRule(new EmitRule("game:command:ack", Withhold: true, Command: "place-bet"));
        h.Advance(0.5, 0.1);
        s.OnBetsOk();
        // The withheld entry in the traffic proves the server did answer, so the stake still
        // reserved on the next line belongs to a bet whose answer is missing, not to one still on
        // its way.
        Assert.True(h.PumpUntil(() => h.Server.Test.Traffic().Any(e => e.Kind == "ws-out-withheld")), "not sent");
        Assert.Equal(10, h.Wallet.ReservedAmount);
        h.AdvanceToLock();
        Assert.True(h.PumpUntil(() => s.isTimeUp));
        Assert.Equal((VelkoraScreen.NoAnswerText, 0.0, false), (s.MessageText, h.Wallet.ReservedAmount, s.isBetConfirmed));
        // The account is still drained, so neither of the two bets that reached the server left a
        // stake in the ledger.
        Assert.Equal(0, h.Stakes());
    }

    [Fact]
    public async Task The_link_registers_again_after_a_drop_and_the_room_is_joined_again()
    {
        await using var h = await TripleHarness.StartAsync();
        var s = h.Screen;
        // The join count is read before the drop; without it the wait could pass on the state left
        // from the first join.
        int joins = s.Request!.Link.Joins;
        h.DropLink();
        Assert.True(h.PumpUntil(() => s.Link.IsRegistered && s.Request.Link.Joins > joins && h.ServerRoom == "6"), "not back in room 6");
        Assert.Equal("6", h.Session.CurrentGameId);
    }

    [Fact]
    public async Task The_send_at_10_s_goes_once_a_round_and_a_new_timer_start_stops_the_count_still_running()
    {
        await using var h = await TripleHarness.StartAsync();
        var s = h.Screen;
        Stake(h, 5, 2);
        // The count opens at about 20, so 9.5 s leaves it just above 10 with nothing sent, and one
        // more second takes it past 10. The further 5 s stay short of the lock and would show a
        // second send.
        h.Advance(9.5, 0.25);
        Assert.Empty(h.SentBets());
        h.Advance(1.0, 0.25);
        Assert.True(h.PumpUntil(() => s.betAccepted), "the automatic send was not accepted");
        h.Advance(5, 0.25);
        Assert.Single(h.SentBets());
        Assert.Equal(1, h.Stakes());

        // A second "OnTimerStart" while a count runs: one countdown, counting the new seconds.
        var first = s.countdown;
        // The old countdown is kept in a variable because the screen's field is replaced; its
        // Running flag shows that it was stopped and not merely forgotten.
        s.OnTimerStart("{\"result\":15}");
        Assert.False(first!.Running);
        Assert.Same(s.countdown, LegacyCountdown.Current);
        Assert.Equal(15, s.countdown!.Count);
    }

    [Fact]
    public async Task An_early_result_waits_for_the_count_and_the_rings_stop_on_the_servers_number_with_the_win_shown_only_then()
    {
        await using var h = await TripleHarness.StartAsync();
        var s = h.Screen;
        Stake(h, 10, 5);
        h.Chip(5);
        // Page 800 and cell 47 make the triple 847, the number scripted below, so this bet wins
        // while the 10 on single 5 loses.
        s.BetsBtn(800);
        s.TripleTap(47);
        s.OnBetsOk();
        Assert.True(h.PumpUntil(() => s.betAccepted));
        h.Script(847);

        // An "OnWinNo" before the count ends is held until it ends, then spun.
        s.OnRoundEnd("{\"winSingleNo\":7,\"winDoubleNo\":47,\"winTripleNo\":847,\"previousWins\":[],\"previousWinsDouble\":[],\"previousWinsTriple\":[]}");
        // This message is handed to the screen directly, well before the lock; the server's own
        // result for the round comes later and is checked separately.
        Assert.True(s.ResultHeld);
        h.Advance(1, 0.25);
        Assert.False(s.wheel!.Spinning);
        h.AdvanceToLock();
        h.Advance(0.5, 0.1);
        Assert.True(s.wheel.Spinning, "the held result did not spin at the end of the count");
        h.Advance(6, 0.1);
        Assert.False(s.wheel.Spinning);

        // The server's own result: the win is asked while the rings turn and shown when they stop.
        for (int guard = 0; guard < 4 && h.Phase != "result"; guard++) h.AdvancePhase();
        h.Advance(0.5, 0.1);
        Assert.True(s.wheel.Spinning, "no spin");
        h.Advance(2, 0.1);
        Assert.True(s.wheel.Spinning);
        // Settling lets outstanding answers arrive while the rings still turn, so the zero win
        // checked next shows the amount is being kept back, not that it is still unknown.
        Assert.True(h.Settle());
        Assert.Equal(0, s.winnerAmount);
        Assert.Equal("0", s.winTxt!.Text);
        for (int i = 0; i < 40 && !s.spinDone; i++) h.Advance(0.1, 0.1);
        Assert.True(h.PumpUntil(() => s.winnerAmount > 0), "no win after the stop");
        // The win label shows whole units: the cast to int drops any hundredths of the amount held
        // on the server.
        Assert.Equal(((int)h.HeldOnServer()).ToString(CultureInfo.InvariantCulture), s.winTxt.Text);
        Assert.Equal(("847", "8", "4", "7"), (s.WinNo_txt!.Text, s.OuterWheel_txt!.Text, s.MediumWheel_txt!.Text, s.InnerWheel_txt!.Text));
        // The remainder keeps the sign of the angle in C#, so 360 is added and the remainder taken
        // again: -108 becomes 252 and can be compared with the rest angle.
        foreach (var (ring, digit) in new[] { (s.wheel.outterWheel, 8), (s.wheel.midWheel, 4), (s.wheel.innerWheel, 7) })
            Assert.Equal(VelkoraWheel.RestAngle(digit), (ring!.Transform.LocalEulerAngles.Z % 360 + 360) % 360, 2);
        Assert.Equal(["7"], s.wheel.Single_Last5.Take(1).Select(l => l!.Text));
        Assert.Equal(["847"], s.wheel.Triple_Last5.Take(1).Select(l => l!.Text));

        // The winners blink: the single cell's image goes off and on.
        var seen = new HashSet<bool>();
        // Twelve samples 0.25 s apart cover 3 s of blinking; the set reaches two entries when the
        // cell has been seen both shown and hidden.
        for (int i = 0; i < 12; i++)
        {
            seen.Add(s.CellShown(1, 7));
            h.Advance(0.25, 0.25);
        }
        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// The rows agree with (from - to + 10) mod 10, the digits running downwards and wrapping from
    /// 0 to 9: 2 to 9 goes 1, 0, 9, which is 3 steps, and 0 to 1 takes 9. Equal digits give 0,
    /// leaving just the whole turns.
    /// </summary>
    [Theory]
    [InlineData(2, 9, 3)]
    [InlineData(9, 2, 7)]
    [InlineData(4, 4, 0)]
    [InlineData(0, 1, 9)]
    public void A_clockwise_ring_turns_seven_turns_and_the_steps_to_its_digit(int from, int to, int steps) =>
        Assert.Equal(steps, VelkoraWheel.ClockwiseSteps(from, to));

    [Fact]
    public async Task A_take_whose_answer_is_lost_asks_again_then_clears_through_the_form_and_ends_on_the_servers_balance()
    {
        await using var h = await TripleHarness.StartAsync();
        var s = h.Screen;
        Stake(h, 10, 7);
        s.OnBetsOk();
        Assert.True(h.PumpUntil(() => s.betAccepted));
        h.Script(107);
        h.AdvanceToLock();
        h.PlayToResult();
        Assert.True(h.PumpUntil(() => s.winnerAmount > 0));
        // Read before the take, because the amount held on the server drops to 0 once it is taken.
        double held = h.HeldOnServer();
        h.Server.Test.AddEmitRule(new EmitRule("OnWinAmount", Withhold: true));
        Assert.True(TripleHarness.Click(s.TakeBtn));
        // The second click reports false because the first one has already made the button
        // unusable, so a double click cannot start two takes.
        Assert.False(TripleHarness.Click(s.TakeBtn));
        for (int i = 0; i < 400 && (s.takeAnimationActive || s.Link.CountUpRunning); i++) h.Advance(0.1, 0.1);
        Assert.False(s.takeAnimationActive);
        Assert.True(h.Settle());
        // The request went out twice, yet the ledger holds one take, so asking again does not pay
        // the win again.
        Assert.Equal(2, h.RawSent("OnWinAmount").Count);
        Assert.Equal(1, h.Takes());
        Assert.Equal(10_000 - 10 + held, h.ServerBalance());
        Assert.Equal(h.ServerBalance().ToString("F2", CultureInfo.InvariantCulture), s.balanceTxt!.Text);
        Assert.Equal(0, h.HeldOnServer());
    }

    [Fact]
    public async Task Three_rounds_in_a_row_without_a_bet_throw_the_player_out_with_only_the_session_keys_cleared()
    {
        await using var h = await TripleHarness.StartAsync();
        PlayerPrefs.SetString("GameVolume", "0.5");
        // Plays until the server's round id changes or the screen's scene is left, in at most six
        // phase steps. Each step aims 0.01 s past the phase deadline and lasts at least 0.1 s, so
        // time moves on even when the deadline has passed. The closing wait reads Instance because
        // h.Screen throws once the player is out.
        void Round()
        {
            string round = h.Module.RoundId;
            for (int i = 0; i < 6 && h.Module.RoundId == round && h.ActiveScene == VelkoraScreen.SceneName; i++) h.Advance(Math.Max(0.1, (h.Module.PhaseDeadlineMs - h.Clock.UtcNowMs) / 1000.0 + 0.01), 0.25);
            // The next round's timer has reached the screen (or the player is out).
            h.PumpUntil(() => VelkoraScreen.Instance is not { } s || s.canPlaceBet);
        }
        Round();
        Round();
        Assert.Equal(2, h.Screen.countrounds);
        // A round with a bet breaks the run.
        Stake(h, 5, 1);
        Assert.True(h.Screen.totalBets == 5, "no stake: " + h.Screen.canPlaceBet + " " + h.Screen.isTimeUp + " " + h.Screen.isBetConfirmed + " " + h.Screen.MessageText);
        // 10.5 s carries the count past 10, where the chips are sent automatically; the run of two
        // empty rounds is then back at 0.
        h.Advance(10.5, 0.25);
        Assert.True(VelkoraScreen.Instance != null, "left at 10 s for " + h.ActiveScene);
        Assert.True(h.Screen.countrounds == 0, "count " + h.Screen.countrounds + " " + h.Screen.MessageText + " " + h.Screen.countdown?.Count);
        Round();
        Assert.True(VelkoraScreen.Instance != null, "left for " + h.ActiveScene);
        // Still 0 after the rest of that round, so three further empty rounds are needed before
        // the login scene opens.
        Assert.Equal(0, h.Screen.countrounds);
        Round();
        Round();
        Round();
        Assert.True(h.PumpUntil(() => h.ActiveScene == TripleHarness.LoginScene), "not thrown out: " + h.ActiveScene + " " + VelkoraScreen.Instance?.countrounds);
        // The volume set at the start stands for a setting that must outlive the exit, while the
        // token and the email read as empty.
        Assert.Equal(("", "", "0.5", 1), (PlayerPrefs.GetString("auth_token", ""), PlayerPrefs.GetString("email", ""), PlayerPrefs.GetString("GameVolume", ""),
            PlayerPrefs.GetInt(TriplePrefs.ThrownOut, 0)));
        // The id is matched up to "&" or the end of the text, so a longer id beginning with the
        // same letters would not count.
        Assert.DoesNotContain(h.Server.Test.Traffic(), e => e.Text.Contains("playerId=QZ&", StringComparison.Ordinal) || e.Text.EndsWith("playerId=QZ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Minimised_with_confirmed_bets_and_restored_in_the_same_round_the_bets_come_back_uncharged_and_in_a_later_round_the_player_is_out()
    {
        await using var h = await TripleHarness.StartAsync();
        var s = h.Screen;
        Stake(h, 100, 4);
        s.OnBetsOk();
        Assert.True(h.PumpUntil(() => s.betAccepted));
        h.Host.Backend.SetMinimised(true);
        h.Advance(1);
        Assert.Equal(("true", 1), (PlayerPrefs.GetString(TriplePrefs.Paused, ""), PlayerPrefs.GetInt(TriplePrefs.Rounds, 0)));
        h.Host.Backend.SetMinimised(false);
        // Restoring builds a new screen object, so the wait asks for an instance other than the
        // old one, and the checks below use the new one.
        Assert.True(h.PumpUntil(() => VelkoraScreen.Instance is { } now && !ReferenceEquals(now, s) && now.Response!.on_current && now.totalBets == 100),
            "the bets did not come back");
        var again = h.Screen;
        Assert.Equal((100, true, false), (again.Single_Bets_Container[4], again.isBetConfirmed, again.canPlaceBet));
        // Nothing is reserved and the balance is down by 100 once, so the restored chips are a
        // display of the bet already paid for.
        Assert.Equal((0.0, 10_000 - 100.0), (h.Wallet.ReservedAmount, h.ServerBalance()));
        Assert.Single(h.SentBets());

        // Minimised again into the next round: the session ends.
        h.Host.Backend.SetMinimised(true);
        h.Advance(1);
        // The round id is noted while minimised, and phases are stepped until it changes, so the
        // restore falls in a later round.
        string round = h.Module.RoundId;
        for (int i = 0; i < 6 && h.Module.RoundId == round; i++) h.AdvancePhase();
        h.Host.Backend.SetMinimised(false);
        Assert.True(h.PumpUntil(() => h.ActiveScene == TripleHarness.LoginScene), "not thrown out: " + h.ActiveScene);
        Assert.Equal(1, PlayerPrefs.GetInt(TriplePrefs.ThrownOut, 0));
    }

    [Fact]
    public async Task The_back_key_counts_presses_two_within_half_a_second_leave_through_the_link_with_velkora_exit()
    {
        await using var h = await TripleHarness.StartAsync();
        var s = h.Screen;
        Stake(h, 10, 3);
        var back = s.Link.BackKey!;
        back();
        // 0.6 s outlasts the half-second window, so the second press counts as a first one again.
        // The third comes 0.1 s after it and leaves.
        h.Advance(0.6, 0.1);
        back();
        h.Advance(0.1, 0.05);
        Assert.Equal(VelkoraScreen.SceneName, h.ActiveScene);
        Assert.Contains(VelkoraGameManager.PressAgainText, Tarvel.Engine.UI.Toast.History);
        back();
        Assert.True(h.PumpUntil(() => h.ActiveScene == LoopbackTable.Lobby), "did not leave");
        // The 10 on single 3 was not confirmed, and leaving releases its reservation.
        Assert.Equal(("", 0.0), (h.Session.CurrentGameId, h.Wallet.ReservedAmount));
        Assert.True(h.Settle());
        Assert.Contains(h.Server.Test.Traffic(), e => e.Kind == "ws-in" && e.Text.Contains("game:deregister", StringComparison.Ordinal) && e.Text.Contains("velkora-exit", StringComparison.Ordinal));
        Assert.Null(h.ServerRoom);
    }
}
