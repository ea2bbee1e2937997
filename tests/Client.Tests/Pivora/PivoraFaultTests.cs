/*
 * Puts the wheel table through refused acknowledgements, malformed or repeated state records,
 * held-back answers and wins settled elsewhere, and checks that stakes, wallet reservation, shown
 * texts and the server's ledger still agree. Tests that need a table start their own harness, so
 * each begins at 10000 with 30 s of betting. Input reaches the table by Tap, by messages over the
 * socket (the server's own or EmitRaw), or straight through ApplyV2State, which skips the network.
 * Advance steps the clocks, but replies arrive in real time, so a test has to pump before it
 * asserts on one.
 */
using System.Text.Json.Nodes;
using Tarvel.Games.Pivora.Runtime;
using Tarvel.Server.Testing;

namespace Tarvel.Client.Tests.Pivora;

/// <summary>The faults mended at the wheel table, each against the local server, plus the states and answers that
/// decide them.</summary>
public sealed class PivoraFaultTests
{
    private static string Text(string name) => RecoveredCasinoSceneController.GetText(name);

    /// <summary>
    /// The extra fields are merged last, so they can replace a base field as well as add one.
    /// </summary>
    private static JsonObject State(PivoraHarness h, string roundId, string phase, long deadline, long now, JsonObject? extra = null)
    {
        var s = new JsonObject { ["serverTimeMs"] = now, ["roundTimerDeadlineMs"] = deadline, ["roundId"] = roundId, ["phase"] = phase };
        // A JSON node can have only one parent; assigning it without the clone would throw,
        // because it still belongs to the extra object.
        if (extra != null) foreach (var (k, v) in extra) s[k] = v?.DeepClone();
        return s;
    }

    /// <summary>
    /// The array index is the wheel number. Numbers without a stake become 0, because
    /// FirstOrDefault then yields the default tuple: (4, 50) and (6, 20) give
    /// 0,0,0,0,50,0,20,0,0,0. If a number is passed twice, only its first amount counts.
    /// </summary>
    private static JsonArray Values(params (int Number, double Amount)[] stakes)
    {
        var a = new JsonArray();
        for (int i = 0; i < 10; i++) a.Add(stakes.FirstOrDefault(s => s.Number == i).Amount);
        return a;
    }

    /// <summary>
    /// The prefix is matched with its case, blanks around the digits are tolerated, and 12 and -1
    /// fall outside 0 to 9. On failure the index must come back as 0, which is also a valid target,
    /// so callers have to look at the returned bool first.
    /// </summary>
    [Theory]
    [InlineData("betNumber_0", true, 0)]
    [InlineData("betNumber_9", true, 9)]
    [InlineData("betNumber_ 4 ", true, 4)]
    [InlineData("betNumber_12", false, 0)]
    [InlineData("betNumber_-1", false, 0)]
    [InlineData("betNumber_x", false, 0)]
    [InlineData("BetNumber_3", false, 0)]
    [InlineData("Coin_5", false, 0)]
    public void Target_names_map_only_to_the_ten_numbers(string name, bool maps, int number)
    {
        Assert.Equal(maps, PivoraInputMap.TryGetBetIndex(name, out int index));
        Assert.Equal(number, index);
    }

    /// <summary>
    /// The first three rows carry the prefixes of the table's other commands, the last an empty
    /// request id that names no command at all. None of them may free the money held for the
    /// stakes.
    /// </summary>
    [Theory]
    [InlineData("pivora-resync-", false)]
    [InlineData("pivora-state-", false)]
    [InlineData("pivora-take-", false)]
    [InlineData("", false)]
    public async Task A_failed_acknowledgement_of_another_command_keeps_the_stakes_reserved(string prefix, bool releases)
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        h.Tap("Coin_50");
        h.Tap("betNumber_5");
        // The stake is reserved at the tap, before anything is sent, so there is already something
        // an unrelated refusal could wrongly release.
        Assert.Equal(50, h.Wallet.ReservedAmount);
        h.EmitRaw("game:command:ack", new JsonObject
        {
            ["gameId"] = "8", ["status"] = 409, ["code"] = "NOPE", ["message"] = "refused",
            ["requestId"] = prefix.Length > 0 ? prefix + Guid.NewGuid().ToString("N") : "",
        });
        // Nothing observable marks an ignored acknowledgement, so the test pumps for a fixed time
        // to let it be read before checking that the reservation still stands.
        h.PumpFor(80);
        Assert.Equal(releases ? 0 : 50, h.Wallet.ReservedAmount);
        Assert.Equal(50, t.TotalBet);
        // The bet's own refusal does release it.
        Assert.True(h.Server.Store.Debit(new Tarvel.Server.Store.MoneyChange(PivoraHarness.Player, 999_000, "test", "0", "drain", null), h.Clock.UtcNowMs).Succeeded);
        // The drained ledger makes the server refuse this bet. BetInFlight is set within the tap
        // itself, so the wait cannot pass before the answer has come.
        h.Tap("betOkButton");
        Assert.True(h.PumpUntil(() => !t.BetInFlight));
        Assert.Equal(0, h.Wallet.ReservedAmount);
    }

    /// <summary>
    /// The rows put wrong types, nulls, negatives and out-of-range numbers into the fields the
    /// table reads. 1e999 lies beyond the range of a double, and 9e18 is close to the largest long,
    /// about 9.22e18, so time arithmetic on it is near overflow.
    /// </summary>
    [Theory]
    [InlineData("{\"phase\":123,\"roundId\":{},\"serverTimeMs\":\"NaN\",\"roundTimerDeadlineMs\":\"Infinity\"}")]
    [InlineData("{\"bet\":{\"values\":[\"a\",null,{},[],true,1e999,-5,\"x\",\"\",0]},\"pendingWin\":{\"payout\":\"lots\"}}")]
    [InlineData("{\"pendingWin\":{\"payout\":5,\"metadata\":{\"values\":[1,2]},\"settlements\":[7,{\"metadata\":3}]}}")]
    [InlineData("{\"last10\":[\"7\",null,{\"number\":\"x\"},[],99],\"lastResult\":{\"number\":-4},\"result\":{\"number\":\"z\"},\"phase\":\"result\"}")]
    [InlineData("{\"roundTimerDeadlineMs\":9e18,\"serverTimeMs\":-1,\"phase\":\"spinning\",\"result\":[]}")]
    public async Task A_malformed_state_record_changes_nothing_it_cannot_read_and_never_throws(string json)
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        h.Tap("Coin_10");
        h.Tap("betNumber_3");
        string round = t.RoundId;
        // The record is applied by a direct call, so an exception would surface here and fail the
        // test rather than get lost in the network path.
        t.ApplyV2State((JsonObject)JsonNode.Parse(json)!);
        // Running frames afterwards matters: a bad deadline or amount that was stored would only
        // show once the countdown and the texts are updated from it.
        h.Advance(0.5, 0.1);
        Assert.Equal(round, t.RoundId);
        Assert.InRange(t.DisplayedSeconds, 0, 59);
        // Zero, negative and infinite amounts must not become entries, since Stakes feeds the
        // total and the reservation.
        Assert.All(t.Stakes.Values, v => Assert.True(double.IsFinite(v) && v > 0));
        Assert.True(double.IsFinite(t.ServerPendingPayout));
        Assert.InRange(h.Wallet.ReservedAmount, 0, 10000);
    }

    [Fact]
    public async Task The_balance_line_shows_the_available_balance_while_the_bet_is_unconfirmed_also_after_a_state()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        h.Tap("Coin_100");
        h.Tap("betNumber_1");
        h.Tap("betNumber_1");
        // Two chips of 100 are reserved but not yet debited: 10000 - 200 = 9800.
        Assert.Equal("9800.00", Text("ScoreText"));
        int before = h.SentCommands("request-state").Count;
        // State requests go out every 5 s, so 5.5 s is sure to include one. Its answer reports a
        // ledger the bet has not touched, and showing that balance as it stands would jump the
        // line back to 10000.
        h.Advance(5.5, 0.1);
        Assert.True(h.PumpUntil(() => h.SentCommands("request-state").Count > before));
        h.PumpFor(60);
        Assert.Equal("9800.00", Text("ScoreText"));
        Assert.Equal(200, h.Wallet.ReservedAmount);
    }

    [Fact]
    public async Task A_balance_is_read_where_it_is_tested_not_from_an_earlier_nested_key()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        h.Tap("Coin_10");
        h.Tap("betNumber_8");
        // The server takes the bet but its answer is held back; a crafted answer carries a nested balance first.
        h.Server.Test.AddEmitRule(new EmitRule("game:event", Withhold: true));
        h.Tap("betOkButton");
        // The debit on the ledger proves that the server accepted the bet, although the table has
        // not heard of it.
        Assert.True(h.PumpUntil(() => h.ServerBalance() == 9990));
        // The crafted answer has to carry the id of the command actually sent, so that the table
        // can match it to its waiting bet.
        string requestId = (string)h.SentCommands("place-bet")[0]["requestId"]!;
        // The nested balance of 1 stands before the real 9990. A reader that took the first
        // "balance" it met would commit 1 to the wallet.
        h.EmitRaw("game:event", new JsonObject
        {
            ["gameId"] = "8", ["event"] = "place-bet:result", ["requestId"] = requestId,
            ["payload"] = new JsonObject { ["detail"] = new JsonObject { ["balance"] = 1 }, ["balance"] = 9990 },
        });
        Assert.True(h.PumpUntil(() => t.IsBetConfirmed));
        Assert.Equal(9990, h.Wallet.AuthoritativeBalance);
        Assert.Equal("9990.00", Text("ScoreText"));
        Assert.Equal(0, h.Wallet.ReservedAmount);
    }

    /// <summary>
    /// Unconfirmed stakes still have to be held, 50 + 20 = 70. Confirmed ones count as already
    /// debited, so holding them too would subtract them twice.
    /// </summary>
    public static TheoryData<bool, double> ServerBets => new()
    {
        // confirmed by the server, reservation afterwards
        { false, 70 },
        { true, 0 },
    };

    [Theory]
    [MemberData(nameof(ServerBets))]
    public async Task A_server_bet_that_replaces_the_local_stakes_reserves_its_total_or_releases_a_committed_one(bool confirmed, double reserved)
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        h.Tap("Coin_5");
        h.Tap("betNumber_2");
        Assert.Equal(5, h.Wallet.ReservedAmount);
        long now = h.Clock.UtcNowMs;
        t.ApplyV2State(State(h, t.RoundId, "betting", h.Module.PhaseDeadlineMs, now, new JsonObject
        {
            ["bet"] = new JsonObject { ["values"] = Values((4, 50), (6, 20)), ["confirmed"] = confirmed },
        }));
        Assert.Equal(70, t.TotalBet);
        // The server's stakes replace the local ones instead of being merged with them: the 5 on
        // number 2 disappears from the board, the total and its text.
        Assert.False(t.Stakes.ContainsKey(2));
        Assert.Equal(confirmed, t.IsBetConfirmed);
        Assert.Equal(reserved, h.Wallet.ReservedAmount);
        Assert.Equal("50", Text("BetText_4"));
        Assert.Equal("", Text("BetText_2"));
    }

    /// <summary>
    /// The first record leaves 20 s, and each row shifts it. Row one would show 15 if its stale
    /// deadline were taken, but stays at 20. Row three leaves 20000 + 1100 + 300 = 21400 ms, shown
    /// as 21. Row four has the same offset as row one, yet shows 15 because the round id changed.
    /// </summary>
    public static TheoryData<string, long, long, int> TimerRecords => new()
    {
        // round id, deadline offset (ms after the first deadline), server time offset, seconds shown afterwards
        { "same", -5_000, 0, 20 },        // an earlier deadline of the same round is stale
        { "same", 5_000, 0, 25 },         // a later one is taken
        { "same", 1_100, -300, 21 },      // a later deadline beyond the tolerance is taken whatever its server time
        { "next", -5_000, 0, 15 },        // a new round starts its timer afresh, even on an earlier deadline
    };

    [Theory]
    [MemberData(nameof(TimerRecords))]
    public async Task The_round_timer_takes_later_deadlines_and_starts_afresh_on_a_new_round(string round, long deadlineOffset, long timeOffset, int shown)
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        // The table holds the server's deadline; a record 10 s later leaves 20 s.
        long deadline = h.Module.PhaseDeadlineMs, now = deadline - 20_000;
        t.ApplyV2State(State(h, t.RoundId, "betting", deadline, now));
        Assert.Equal(20, t.DisplayedSeconds);
        // The second id only has to differ from the current round's; that difference is what
        // restarts the timer.
        string id = round == "same" ? t.RoundId : "999999";
        t.ApplyV2State(State(h, id, "betting", deadline + deadlineOffset, now + timeOffset));
        Assert.Equal(shown, t.DisplayedSeconds);
    }

    [Fact]
    public async Task A_result_is_shown_once_per_round_and_a_waiting_one_is_dropped_by_the_next_betting_round()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        h.Tap("Coin_10");
        h.Tap("betNumber_4");
        h.Tap("betOkButton");
        Assert.True(h.PumpUntil(() => t.IsBetConfirmed));
        // The number is scripted before the spin starts, because the spinning phase's state
        // already carries the result.
        h.Script(1);
        h.AdvanceToNextPhase("spinning");
        h.AdvanceToNextPhase("result");
        Assert.True(h.PumpUntil(() => t.LatestWinningNumber == 1));
        // Further result records of the round (the periodic requests) show nothing again.
        h.Advance(5.5, 0.1);
        h.PumpFor(60);
        Assert.Equal(1, t.ResultPromotions);
        Assert.Equal(0, t.TotalBet);

        // A spin whose result record never comes: the next betting round drops it.
        h.AdvanceToNextPhase("betting");
        long now = h.Clock.UtcNowMs;
        var ghost = new JsonObject { ["number"] = 6, ["imageNumber"] = 0, ["roundId"] = "ghost" };
        // This record is applied directly while the server itself stays in betting, so no result
        // phase ever follows for the ghost round.
        t.ApplyV2State(State(h, "ghost", "spinning", now + 8_000, now, new JsonObject { ["result"] = ghost }));
        Assert.True(t.HasPendingResult);
        t.ApplyV2State(State(h, "after-ghost", "betting", now + 30_000, now));
        Assert.False(t.HasPendingResult);
        Assert.False(t.WheelSpinning);
        // Ten seconds run past the ghost spin's 8 s deadline, so a result that was only hidden and
        // not dropped would have been promoted by now.
        h.Advance(10, 0.25);
        Assert.Equal(1, t.ResultPromotions);
        Assert.NotEqual(6, t.LatestWinningNumber);
    }

    [Fact]
    public async Task The_ball_stop_is_logged_once_per_shown_result_not_for_every_state_record_that_repeats_it()
    {
        using var logs = Tarvel.Engine.Log.Capture();
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        int Lines() => logs.Messages.Count(m => m.StartsWith("[Pivora] Ball stopped", StringComparison.Ordinal));
        // Entering the table may or may not log one stop for an earlier result, so later counts
        // are taken relative to this one.
        int atEntry = Lines();
        Assert.InRange(atEntry, 0, 1);
        for (int round = 1; round <= 2; round++)
        {
            // Round 1 scripts number 3 and round 2 number 4, so the wait below cannot be satisfied
            // by the previous round's result.
            h.Script(round + 2, face: round);
            h.AdvanceToNextPhase("spinning");
            h.AdvanceToNextPhase("result");
            Assert.True(h.PumpUntil(() => t.LatestWinningNumber == round + 2), "the result was not shown");
            h.Advance(5.5, 0.1);
            // The betting round's records carry the last result again, every few seconds.
            h.AdvanceToNextPhase("betting");
            // Twelve seconds cover at least two periodic requests, each answered with the last
            // result again; none may add a line.
            h.Advance(12, 0.25);
            h.PumpFor(60);
            Assert.Equal(atEntry + round, Lines());
        }

        // Coming back to the table shows the last result once more, once.
        Tarvel.Engine.SceneManager.LoadScene("02_MainLobby");
        h.Pump();
        h.Pump();
        h.OpenTable();
        h.Advance(11, 0.25);
        h.PumpFor(60);
        // Two rounds plus the single showing on re-entry make three lines above the starting
        // count.
        Assert.Equal(atEntry + 3, Lines());
    }

    [Fact]
    public async Task The_automatic_submission_reserves_like_Bet_Ok_and_sends_nothing_when_the_wallet_refuses()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        // A lost confirmed bet: "Prev Bet" is offered at once and in the next round.
        h.Tap("Coin_10");
        h.Tap("betNumber_2");
        h.Tap("betNumber_2");
        h.Tap("betOkButton");
        Assert.True(h.PumpUntil(() => t.IsBetConfirmed));
        h.Script(5);
        h.AdvanceToNextPhase("spinning");
        h.AdvanceToNextPhase("result");
        Assert.True(h.PumpUntil(() => t.LatestWinningNumber == 5));
        Assert.False(t.IsBetConfirmed);
        Assert.True(t.PreviousBetAvailable);
        h.AdvanceToNextPhase("betting");
        Assert.True(h.PumpUntil(() => t.RoundId == h.Module.RoundId && t.DisplayedSeconds > 20));
        h.Pump();
        Assert.Equal("Prev Bet", Text("BetOkBtnTxt"));
        // This tap only lays the previous stakes, 20 on number 2, and reserves nothing. That
        // leaves the reservation to the submission, which is the step under test.
        h.Tap("betOkButton");
        Assert.Equal(20, t.TotalBet);
        Assert.Equal(0, h.Wallet.ReservedAmount);

        // Another table holds the rest of the balance: the automatic submission cannot reserve, so nothing goes out.
        Assert.True(h.Wallet.TryReserve("3", "round", h.Wallet.AvailablePreviewBalance, out _));
        h.AdvanceToSecondsLeft(16.5, 0.5);
        // Stops at 11 s, inside the automatic window but before the lock at 10 s, so that Bet Ok
        // can still be used below. Sixty steps of 0.1 s allow 6 s for the 5.5 s needed.
        for (int i = 0; i < 60 && t.DisplayedSeconds > PivoraScript.ServerBetLockSeconds + 1; i++) h.Advance(0.1, 0.1);
        h.PumpFor(60);
        // The one command is the first round's bet, so the refused reservation sent nothing.
        Assert.Single(h.SentCommands("place-bet"));
        Assert.False(t.BetAcceptanceShown);
        // Once the wallet can hold it, Bet Ok reserves and sends.
        h.Wallet.ReleaseReservation("3", "round");
        h.Tap("betOkButton");
        Assert.True(h.PumpUntil(() => t.IsBetConfirmed));
        Assert.Equal(2, h.SentCommands("place-bet").Count);
        // Two bets of 20 were debited, the lost one and the repeated one.
        Assert.Equal(10000 - 40, h.ServerBalance());
    }

    [Fact]
    public async Task A_take_settled_without_a_tap_here_counts_up_from_the_shown_balance_and_a_failed_take_can_be_sent_again()
    {
        await using var h = await PivoraHarness.StartAsync();
        var t = h.Table;
        h.Tap("Coin_10");
        h.Tap("betNumber_0");
        h.Tap("betOkButton");
        Assert.True(h.PumpUntil(() => t.IsBetConfirmed));
        h.Script(0);
        h.AdvanceToNextPhase("spinning");
        h.AdvanceToNextPhase("result");
        Assert.True(h.PumpUntil(() => t.TakeBlinkEnabled && t.ServerPendingPayout == 96));

        // The win is taken elsewhere first: this table's take is refused, and it may ask again.
        var taken = h.Server.Store.TakePendingWins(PivoraHarness.Player, "8", "elsewhere", h.Clock.UtcNowMs);
        Assert.True(taken.Succeeded);
        h.Tap("TakeButton");
        Assert.True(t.TakeInFlight);
        Assert.True(h.PumpUntil(() => !t.TakeInFlight), "the refused take stayed in flight");
        // The blink has to survive the refusal, otherwise the player could not ask for the win
        // again.
        Assert.True(t.TakeBlinkEnabled);

        // A take answer this table did not ask for settles the win from the balance on show.
        double shown = double.Parse(Text("ScoreText"), System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(9990, shown);
        // The request id has the take prefix but a fresh value, so it matches no command this
        // table sent. The count has to start from the balance on show, as no tap has recorded a
        // starting point.
        h.EmitRaw("game:event", new JsonObject
        {
            ["gameId"] = "8", ["event"] = "take:result", ["requestId"] = "pivora-take-" + Guid.NewGuid().ToString("N"),
            ["payload"] = new JsonObject { ["balance"] = 10086 },
        });
        Assert.True(h.PumpUntil(() => t.TakeCountingUp));
        var seen = new List<double>();
        // Each frame's text is sampled to check the whole path of the count, not just its end. The
        // limit of 80 steps, 4 s, keeps a count that never ends from hanging the test.
        for (int i = 0; i < 80 && t.TakeCountingUp; i++)
        {
            h.Advance(0.05, 0.05);
            seen.Add(double.Parse(Text("ScoreText"), System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.False(t.TakeCountingUp);
        // Catches a count that restarts from zero, dips below 9990 or overshoots 10086 before it
        // settles.
        Assert.All(seen, v => Assert.InRange(v, shown, 10086));
        Assert.Equal("10086.00", Text("ScoreText"));
        Assert.Equal(10086, h.Wallet.AuthoritativeBalance);
        Assert.Equal(10086, h.ServerBalance());
    }
}
