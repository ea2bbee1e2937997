/*
 * Exercises how the Andar Bahar table reacts to hand-built server messages: which ones it refuses,
 * what it keeps of the player's stakes, and what it shows. Each test opens a table through
 * OpenAsync, reads the harness clock as its time base, and passes JSON from State (often extended
 * with a bet, pending win or cards) to the table's Apply methods. A betting state goes in before
 * AddBet, and a command is tracked before its answer arrives, because the answer is matched
 * against the pending command. The checks then compare the table with the wallet behind it, mainly
 * the reserved amount, so a stake that vanishes from one but not the other is caught. Tests that
 * depend on time passing move it with the harness's Advance, PumpUntil or PlayDealShow.
 */
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Games.AndarBahar.Runtime;

namespace Tarvel.Client.Tests.AndarBahar;

/// <summary>
/// States, events and acknowledgements with awkward contents, handed to a real table in its real scene (wallet on
/// the local server; no session, so only the inputs under test reach the table).
/// </summary>
public sealed class StateFaultTests
{
    /// <summary>
    /// Derives both ends of the phase from the server time, so the deadline minus the start equals
    /// durationMs. With the defaults the phase began 5 seconds before serverMs and ends 25 seconds
    /// after it. A null round leaves the roundId key out altogether instead of writing a JSON null.
    /// </summary>
    private static JsonObject State(long serverMs, string? round, string phase, long remainingMs = 25_000, long durationMs = 30_000)
    {
        var s = new JsonObject
        {
            ["serverTimeMs"] = serverMs,
            ["phase"] = phase,
            ["phaseStartedAtMs"] = serverMs + remainingMs - durationMs,
            ["phaseDeadlineMs"] = serverMs + remainingMs,
            ["phaseDurationMs"] = durationMs,
        };
        if (round != null) s["roundId"] = round;
        return s;
    }

    /// <summary>
    /// The caller owns the returned harness and must dispose it; the tests do so with "await
    /// using", which also runs when an assertion throws. The table is the harness's own, so it must
    /// not be used after that.
    /// </summary>
    private static async Task<(TableHarness H, AndarBaharScript T)> OpenAsync()
    {
        var h = await TableHarness.StartAsync(withSession: false);
        return (h, h.Table);
    }

    /// <summary>
    /// Each row is sent after r0 and then r1 have been accepted, with r1's state at time t as the
    /// newest. The offsets pin the tolerance to at least 250 ms and below 300 ms. The r0 row has a
    /// newer clock, so only its ended round can be the ground for refusing it.
    /// </summary>
    [Theory]
    [InlineData(-300, "r1", false)] // older than the newest accepted beyond the tolerance
    [InlineData(-250, "r1", true)]  // at the tolerance
    [InlineData(-100, "r1", true)]
    [InlineData(500, "r0", false)]  // a newer clock, but a round that has already ended here
    [InlineData(500, "r2", true)]
    public async Task Stale_states_and_finished_rounds_are_refused(long deltaMs, string round, bool applied)
    {
        var (h, table) = await OpenAsync();
        await using var _ = h;
        long t = h.Clock.UtcNowMs;
        table.ApplyGameStatePayload(State(t - 40_000, "r0", "betting"));
        table.ApplyGameStatePayload(State(t, "r1", "betting"));
        Assert.Equal("r1", table.RoundId);

        table.ApplyGameStatePayload(State(t + deltaMs, round, "dealing", remainingMs: 5000, durationMs: 6000));
        // Phase and round are checked together: a refused state must leave both as they were, not
        // just one of them.
        Assert.Equal(applied ? "dealing" : "betting", table.Phase);
        Assert.Equal(applied ? round : "r1", table.RoundId);
    }

    [Fact]
    public async Task A_state_without_a_round_id_keeps_the_round_and_its_stakes()
    {
        var (h, table) = await OpenAsync();
        await using var _ = h;
        long t = h.Clock.UtcNowMs;
        table.ApplyGameStatePayload(State(t, "r1", "betting"));
        table.AddBet(0);
        // One AddBet reserves 10. The failure message lists the conditions that decide whether a
        // bet is accepted, since a reserve of 0 alone would not tell which of them blocked it.
        Assert.True(10 == h.Wallet.ReservedAmount, $"msg={table.CurrentMessage} ready={h.Wallet.IsReady} can={table.CanPlaceOrConfirmBet()} r={table.RemainingSeconds()} phase={table.Phase} total={table.TotalBet}");

        // The missing round id must not count as a change of round. The r1 state that follows is
        // the real probe: had the table forgotten its round, r1 would look new here and the stake
        // of 10 would be cleared.
        table.ApplyGameStatePayload(State(t + 100, null, "betting"));
        Assert.Equal("r1", table.RoundId);
        table.ApplyGameStatePayload(State(t + 200, "r1", "betting"));
        Assert.Equal(10, table.TotalBet);
        Assert.Equal(10, h.Wallet.ReservedAmount);
    }

    [Fact]
    public async Task A_changed_round_resets_the_table_even_when_its_state_cannot_be_timed()
    {
        var (h, table) = await OpenAsync();
        await using var _ = h;
        long t = h.Clock.UtcNowMs;
        table.ApplyGameStatePayload(State(t, "r1", "betting"));
        table.AddBet(2);
        // Both deadline fields are zero and no start or duration is given, so no remaining time
        // can be worked out. The round id must still be acted on, or r1's bet and its wallet
        // reserve would carry over into r2.
        var untimed = new JsonObject { ["serverTimeMs"] = t + 100, ["roundId"] = "r2", ["phase"] = "betting", ["phaseDeadlineMs"] = 0, ["phaseDeadline"] = 0 };
        table.ApplyGameStatePayload(untimed);
        Assert.Equal("r2", table.RoundId);
        Assert.Empty(table.Bets);
        Assert.Equal(0, h.Wallet.ReservedAmount);
    }

    /// <summary>
    /// The stake is on andar in each row, so the andar rows with payout 0 show that a matching
    /// winner side is not enough for a win, and the bahar row with payout 19 shows that a mismatch
    /// does not cancel one.
    /// </summary>
    public static IEnumerable<object?[]> ResultCases =>
    [
        // payout, winner side, take offered, message
        [0.0, "andar", false, AndarBaharMessageManager.PleaseBet],
        [0.0, "ANDAR", false, AndarBaharMessageManager.PleaseBet],
        [19.0, "andar", true, "Congratulations!!! You Win. Press Take."],
        [19.0, "bahar", true, "Congratulations!!! You Win. Press Take."],
    ];

    [Theory]
    [MemberData(nameof(ResultCases))]
    public async Task Only_the_servers_payout_makes_a_win(double payout, string side, bool take, string message)
    {
        var (h, table) = await OpenAsync();
        await using var _ = h;
        long t = h.Clock.UtcNowMs;
        table.ApplyGameStatePayload(State(t, "r1", "betting"));
        table.AddBet(0);
        var result = State(t + 30_000, "r1", "result", 7000, 8000);
        result["winnerSide"] = side;
        result["bet"] = new JsonObject { ["confirmed"] = true, ["bets"] = new JsonObject { ["Andhar"] = 10 }, ["payout"] = payout, ["settled"] = true };
        // The pending win is added only for a positive payout, because it is what the take offer
        // is made from; the payout inside the bet object does not raise an offer by itself.
        if (payout > 0) result["pendingWin"] = new JsonObject { ["payout"] = payout, ["roundId"] = "r1" };
        table.ApplyGameStatePayload(result);
        Assert.Equal(take, table.TakeOffered);
        Assert.Equal(payout, table.ResultPayout);
        Assert.Equal(message, table.CurrentMessage);
    }

    [Theory]
    [InlineData("r0", true)]  // settled before this round: offered at once, over this round's deal
    [InlineData("r1", false)] // the round being dealt: waits for its cards
    public async Task A_pending_win_on_a_first_state_mid_deal_waits_only_for_its_own_rounds_cards(string winRound, bool offeredAtOnce)
    {
        var (h, table) = await OpenAsync();
        await using var _ = h;
        var dealing = State(h.Clock.UtcNowMs, "r1", "dealing", 8000, 10_000);
        dealing["mainCard"] = new JsonObject { ["id"] = 6 };
        dealing["dealSequence"] = new JsonArray(new JsonObject { ["id"] = 0, ["side"] = "andar" }, new JsonObject { ["id"] = 19, ["side"] = "bahar" });
        dealing["pendingWin"] = new JsonObject
        {
            ["payout"] = 19, ["roundId"] = winRound,
            ["metadata"] = new JsonObject { ["roundId"] = winRound, ["bets"] = new JsonObject { ["Andhar"] = 10 } },
        };
        // This is the first state the table receives, so it has no stakes of its own and can only
        // learn of the bet of 10 from the pending win's metadata.
        table.ApplyGameStatePayload(dealing);
        Assert.True(table.IsDealing);
        Assert.Equal(offeredAtOnce, table.TakeOffered);
        Assert.Equal(offeredAtOnce ? "19.00" : "0", AndarBaharScript.GetText("WiningPointText"));
        // Only the round's own stakes are on its table.
        Assert.Equal(offeredAtOnce ? 0 : 10, table.TotalBet);
        // The payout is known in both cases. Only the offer and the shown winning points wait for
        // the cards, so a row that waits still reads 19 here while its label reads "0".
        Assert.Equal(19, table.ResultPayout);
    }

    [Fact]
    public async Task A_later_result_state_of_the_round_replaces_the_payout()
    {
        var (h, table) = await OpenAsync();
        await using var _ = h;
        long t = h.Clock.UtcNowMs;
        table.ApplyGameStatePayload(State(t, "r1", "betting"));
        // The offer is the server's pending win; the settled ticket's payout alone offers nothing.
        JsonObject Result(long at, double payout)
        {
            var state = new JsonObject
            {
                ["serverTimeMs"] = t + at, ["roundId"] = "r1", ["phase"] = "result",
                ["phaseStartedAtMs"] = t + 30_000, ["phaseDeadlineMs"] = t + 38_000,
                ["bet"] = new JsonObject { ["confirmed"] = true, ["bets"] = new JsonObject { ["A"] = 10 }, ["payout"] = payout, ["settled"] = true },
            };
            if (payout > 0) state["pendingWin"] = new JsonObject { ["payout"] = payout, ["roundId"] = "r1" };
            return state;
        }
        table.ApplyGameStatePayload(Result(30_100, 124.8));
        Assert.Equal(124.8, table.ResultPayout);
        table.ApplyGameStatePayload(Result(32_100, 0));
        Assert.Equal(0, table.ResultPayout);
        Assert.False(table.TakeOffered);
        Assert.Equal(AndarBaharMessageManager.PleaseBet, table.CurrentMessage);
    }

    /// <summary>
    /// None of these is a JSON number. The text "9990" is the telling one: it is exactly what 10000
    /// less a bet of 10 would be, so a lenient parser would accept it and the check for an
    /// unchanged 10000 would fail.
    /// </summary>
    public static IEnumerable<object?[]> UnusableBalances =>
    [
        [JsonValue.Create("9990")],
        [null],
        [JsonValue.Create("NaN")],
        [new JsonObject { ["value"] = 1 }],
    ];

    [Theory]
    [MemberData(nameof(UnusableBalances))]
    public async Task A_bet_result_with_an_unusable_balance_commits_without_it_and_refreshes_the_wallet(JsonNode? balance)
    {
        var (h, table) = await OpenAsync();
        await using var _ = h;
        long t = h.Clock.UtcNowMs;
        table.ApplyGameStatePayload(State(t, "r1", "betting"));
        table.AddBet(0);
        table.Link.TrackForTests("place-bet", "req-1", AndarBaharScript.BetId);
        // The traffic count is cumulative and may already include earlier balance requests, so the
        // test looks for growth over this value instead of a fixed number.
        long refreshesBefore = BalanceRequests(h);
        table.ApplyGameEvent(new JsonObject
        {
            ["gameId"] = "3", ["event"] = "place-bet:result", ["requestId"] = "req-1",
            ["payload"] = new JsonObject { ["balance"] = balance?.DeepClone() },
        });
        // The bet still counts as placed: it is confirmed, no longer pending, and its reserve is
        // released. The authoritative balance stays at 10000 because no usable figure came with
        // the answer, and the refresh awaited below is what brings the real one.
        Assert.True(table.BetConfirmed);
        Assert.False(table.CommandPending);
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal(10000, h.Wallet.AuthoritativeBalance);
        Assert.Equal(10000, table.Balance);
        Assert.True(h.PumpUntil(() => BalanceRequests(h) > refreshesBefore), "the wallet was not refreshed");
    }

    [Theory]
    [MemberData(nameof(UnusableBalances))]
    public async Task A_take_result_with_an_unusable_balance_counts_up_without_writing_it(JsonNode? balance)
    {
        var (h, table) = await OpenAsync();
        await using var _ = h;
        long t = h.Clock.UtcNowMs;
        var result = State(t, "r1", "result", 7000, 8000);
        result["pendingWin"] = new JsonObject { ["payout"] = 50, ["roundId"] = "r1" };
        table.ApplyGameStatePayload(result);
        // Waiting for an idle wallet first means that the request delayed below is the one caused
        // by the take, not one left over from start-up.
        Assert.True(h.PumpUntil(() => h.Wallet.IsReady && !h.Wallet.IsRefreshing));
        // The wallet refresh the table asks for is held past the count-up.
        h.Server.Test.AddHttpFault(new Tarvel.Server.Testing.HttpFault("/api/compat/balance", 0, DelayMs: 800));
        table.Link.MarkTakeInFlightForTests();
        table.ApplyGameEvent(new JsonObject
        {
            ["gameId"] = "3", ["event"] = "take:result",
            ["payload"] = new JsonObject { ["balance"] = balance?.DeepClone() },
        });
        // The 2.5 seconds give the count-up time to finish, from 10000 to 10000 + 50. Only the
        // score text may move: the wallet must still hold 10000 and must not name the take as its
        // source.
        h.Advance(2.5, 0.05, settle: false);
        Assert.Equal("10050.00", AndarBaharScript.GetText("ScoreText"));
        Assert.Equal(10000, h.Wallet.AuthoritativeBalance);
        Assert.NotEqual("TakeSettled", h.Wallet.Source);
        // Then the wallet's own answer is what the table shows (here the server credited nothing).
        Assert.True(h.PumpUntil(() => !h.Wallet.IsRefreshing && AndarBaharScript.GetText("ScoreText") == "10000.00"), "the wallet's balance was not taken");
    }

    /// <summary>
    /// A missing confirmed flag is treated like false. The row with an empty bets object makes sure
    /// that an unconfirmed state cannot wipe out a stake the player has placed but not yet sent.
    /// </summary>
    public static IEnumerable<object?[]> BetObjects =>
    [
        [new JsonObject { ["confirmed"] = false, ["bets"] = new JsonObject { ["Bahar"] = 30 } }, false],
        [new JsonObject { ["bets"] = new JsonObject { ["Bahar"] = 30 } }, false],
        [new JsonObject { ["confirmed"] = false, ["bets"] = new JsonObject() }, false],
        [new JsonObject { ["confirmed"] = true, ["bets"] = new JsonObject { ["Bahar"] = 30 } }, true],
    ];

    [Theory]
    [MemberData(nameof(BetObjects))]
    public async Task Stakes_are_taken_from_a_state_only_when_it_says_they_are_confirmed(JsonObject bet, bool replaced)
    {
        var (h, table) = await OpenAsync();
        await using var _ = h;
        long t = h.Clock.UtcNowMs;
        table.ApplyGameStatePayload(State(t, "r1", "betting"));
        table.AddBet(0);
        var s = State(t + 100, "r1", "betting");
        s["bet"] = bet;
        table.ApplyGameStatePayload(s);
        if (replaced)
        {
            // The confirmed stakes replace the local ones and are not merged with them: 30 on
            // entry 1 is present and the local 10 on entry 0 is gone.
            Assert.Equal(30, table.Bets[1]);
            Assert.False(table.Bets.ContainsKey(0));
            Assert.True(table.BetConfirmed);
        }
        else
        {
            Assert.Equal(10, table.Bets[0]);
            Assert.Equal(10, h.Wallet.ReservedAmount);
        }
    }

    /// <summary>
    /// The pending command is place-bet with id req-1 for game 3. An answer must match on game and
    /// request id to end it, and a plain status 200 does not end it even when both match, since
    /// success is reported by the place-bet:result event. Rows marked false each miss on one of
    /// these points.
    /// </summary>
    public static IEnumerable<object?[]> Answers =>
    [
        // answer, clears the pending bet
        [new JsonObject { ["gameId"] = "3", ["status"] = 500, ["requestId"] = "other", ["message"] = "state failed" }, false],
        [new JsonObject { ["gameId"] = "3", ["status"] = 500 }, false],
        [new JsonObject { ["gameId"] = "3", ["status"] = 200, ["requestId"] = "req-1" }, false],
        [new JsonObject { ["gameId"] = "5", ["status"] = 409, ["requestId"] = "req-1" }, false],
        [new JsonObject { ["gameId"] = "3", ["event"] = "take:result", ["requestId"] = "other", ["payload"] = new JsonObject() }, false],
        [new JsonObject { ["gameId"] = "3", ["event"] = "place-bet:result", ["requestId"] = "other", ["payload"] = new JsonObject() }, false],
        [new JsonObject { ["gameId"] = "3", ["status"] = 409, ["code"] = "bet_locked", ["requestId"] = "req-1" }, true],
        [new JsonObject { ["gameId"] = "3", ["event"] = "place-bet:result", ["requestId"] = "req-1", ["payload"] = new JsonObject { ["balance"] = 9990 } }, true],
    ];

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task A_pending_command_ends_only_with_its_own_answer(JsonObject answer, bool clears)
    {
        var (h, table) = await OpenAsync();
        await using var _ = h;
        long t = h.Clock.UtcNowMs;
        table.ApplyGameStatePayload(State(t, "r1", "betting"));
        table.AddBet(0);
        table.Link.TrackForTests("place-bet", "req-1", AndarBaharScript.BetId);
        // Results arrive as events and refusals as acknowledgements, each through its own entry
        // point; the presence of an event key decides which one a row uses.
        if (answer.ContainsKey("event")) table.ApplyGameEvent(answer);
        else table.ApplyCommandAck(answer);
        Assert.Equal(!clears, table.CommandPending);
        if (!clears) Assert.Equal(10, h.Wallet.ReservedAmount);
        // Only the refusal is checked further. It has to give the stake back, so the reserve drops
        // to 0 and the bet stays unconfirmed, whereas the result event ends the command by
        // committing the bet.
        if (clears && !answer.ContainsKey("event"))
        {
            Assert.Equal("Your Bets are currently Locked", table.CurrentMessage);
            Assert.Equal(0, h.Wallet.ReservedAmount);
            Assert.False(table.BetConfirmed);
        }
    }

    public static IEnumerable<object[]> CancelCases =>
    [
        ["open", true],
        ["in-flight", false],
        ["confirmed", false],
        ["past-cut-off", false],
    ];

    [Theory]
    [MemberData(nameof(CancelCases))]
    public async Task Removing_a_stake_is_refused_once_it_is_sent_confirmed_or_past_the_cut_off(string situation, bool removed)
    {
        var (h, table) = await OpenAsync();
        await using var _ = h;
        long t = h.Clock.UtcNowMs;
        table.ApplyGameStatePayload(State(t, "r1", "betting"));
        table.AddBet(3);
        table.AddBet(7);
        // Each case blocks removal by a different condition. For the cut-off, the state leaves 25
        // seconds and 10.5 pass, so 14.5 remain, below the 15 second limit. The confirmed case
        // sets only the table's flag and sends nothing through the wallet, which is why its
        // reserve is not checked below.
        switch (situation)
        {
            case "in-flight": table.Link.TrackForTests("place-bet", "x", AndarBaharScript.BetId); break;
            case "confirmed": table.betConfirmed = true; break;
            case "past-cut-off": h.Advance(10.5, 0.5); break;
        }
        // The removal targets the stake added last: entry 7 goes and entry 3 stays. With two
        // stakes of 10 reserved, the open case therefore drops from 20 to 10.
        table.CancelSpecific();
        Assert.Equal(!removed, table.Bets.ContainsKey(7));
        Assert.True(table.Bets.ContainsKey(3));
        if (situation == "open") Assert.Equal(10, h.Wallet.ReservedAmount);
        else if (situation != "confirmed") Assert.Equal(20, h.Wallet.ReservedAmount);
        // A second removal has nothing left to remove.
        table.CancelSpecific();
        Assert.True(table.Bets.ContainsKey(3));
    }

    [Fact]
    public async Task The_cut_off_speaks_once_and_a_deadline_moved_back_reopens_betting_with_its_own_message()
    {
        var (h, table) = await OpenAsync();
        await using var _ = h;
        long t = h.Clock.UtcNowMs;
        // Starts 50 ms above the 15 second cut-off, so the 0.1 second advance crosses it and
        // leaves 14.95 seconds.
        table.ApplyGameStatePayload(State(t, "r1", "betting", remainingMs: 15_050));
        table.AddBet(2);
        h.Advance(0.1, 0.05);
        Assert.Equal("Bet Time Over.", table.CurrentMessage);
        Assert.False(table.CanPlaceOrConfirmBet());
        // The marker text makes a repeated announcement visible. If the cut-off message were set
        // again on later updates, it would overwrite the dash.
        table.SetMessage("-");
        h.Advance(0.2, 0.05);
        Assert.Equal("-", table.CurrentMessage);

        // Same round with 20 seconds left, which is above the cut-off again. Because the round id
        // is unchanged, the stake of 10 must survive the reopening.
        table.ApplyGameStatePayload(State(h.Clock.UtcNowMs, "r1", "betting", remainingMs: 20_000));
        h.Advance(0.05, 0.05);
        Assert.Equal("Press PreBetOK button or Make Bet.", table.CurrentMessage);
        Assert.True(table.CanPlaceOrConfirmBet());
        Assert.Equal(10, table.TotalBet);
    }

    /// <summary>
    /// Epoch milliseconds are around 1.7e12, where neighbouring float values lie 131072 ms apart.
    /// The deadline and the current time must therefore be subtracted before any conversion to
    /// float, or the 0.1 second either side of the 15 second cut-off would be lost.
    /// </summary>
    [Fact]
    public async Task Remaining_time_keeps_its_milliseconds_on_epoch_clocks()
    {
        var (h, table) = await OpenAsync();
        await using var _ = h;
        long t = h.Clock.UtcNowMs;
        table.ApplyGameStatePayload(State(t, "r1", "betting", remainingMs: 15_100));
        Assert.Equal(15.1f, table.RemainingSeconds(), 3);
        Assert.True(table.CanPlaceOrConfirmBet());
        h.Advance(0.2, 0.1);
        Assert.Equal(14.9f, table.RemainingSeconds(), 3);
        Assert.False(table.CanPlaceOrConfirmBet());
    }

    [Fact]
    public async Task Events_and_states_of_other_games_change_nothing()
    {
        var (h, table) = await OpenAsync();
        await using var _ = h;
        var envelope = new JsonObject { ["gameId"] = "5", ["payload"] = State(h.Clock.UtcNowMs, "r9", "betting") };
        table.ApplyGameStateEnvelope(envelope);
        // An envelope with no gameId is ignored as well, not taken as meant for this table.
        table.ApplyGameStateEnvelope(new JsonObject { ["payload"] = State(h.Clock.UtcNowMs, "r9", "betting") });
        Assert.Equal("connecting", table.Phase);
        Assert.False(table.receivedAuthoritativeState);
    }

    /// <summary>
    /// Adds a main card and four dealt cards to the given state and returns that same object, so
    /// the caller's instance is changed. The last card, id 19, falls on bahar and is the one
    /// expected to be showing there once the deal is complete.
    /// </summary>
    private static JsonObject Dealt(JsonObject state)
    {
        state["mainCard"] = new JsonObject { ["id"] = 6 };
        state["dealSequence"] = new JsonArray(
            new JsonObject { ["id"] = 0, ["side"] = "andar" }, new JsonObject { ["id"] = 1, ["side"] = "bahar" },
            new JsonObject { ["id"] = 2, ["side"] = "andar" }, new JsonObject { ["id"] = 19, ["side"] = "bahar" });
        return state;
    }

    [Theory]
    [InlineData("dealing", "r1", "result")]  // the result is due: the rest of the deal goes down at once
    [InlineData("dealing", "r2", "betting")] // the next round already: the same
    [InlineData("result", "r2", "betting")]  // a show that only began with the result ends with the round
    public async Task A_state_of_the_next_phase_ends_the_deal_show_at_once_with_every_card(string showPhase, string nextRound, string nextPhase)
    {
        var (h, table) = await OpenAsync();
        await using var _ = h;
        long t = h.Clock.UtcNowMs;
        table.ApplyGameStatePayload(State(t, "r1", "betting"));
        var show = Dealt(State(t + 30_000, "r1", showPhase, 6000, 6000));
        show["bet"] = new JsonObject { ["settled"] = true, ["payout"] = 0 };
        table.ApplyGameStatePayload(show);
        Assert.True(table.IsDealing);
        // A repeat of the show's own phase leaves it running; a repeated result waits for its end.
        show["serverTimeMs"] = t + 30_500;
        table.ApplyGameStatePayload(show);
        Assert.True(table.IsDealing);
        h.Advance(0.1, 0.02);
        Assert.True(table.IsDealing);

        var next = Dealt(State(t + 31_000, nextRound, nextPhase, 5000, 8000));
        next["bet"] = new JsonObject { ["settled"] = true, ["payout"] = 0 };
        table.ApplyGameStatePayload(next);
        Assert.False(table.IsDealing);
        // Each entry pairs a card id with whether it went to bahar. The full list in order proves
        // that the cards not yet shown were laid down and not skipped, even though only 0.1
        // seconds of the show had played.
        Assert.Equal([(0, false), (1, true), (2, false), (19, true)], table.ShownDeal.ToArray());
        Assert.Equal(nextRound, table.RoundId);
        Assert.Equal(nextPhase, table.Phase);
        // A result keeps the final bahar card in view, while a new betting round clears that
        // place, shown as -1.
        Assert.Equal(nextPhase == "result" ? 19 : -1, table.ShownCard(table.BaharCardObject));
        Assert.Equal(6, table.ShownCard(table.MainCardObject));
        // The new state's own clock stands: nothing was held back.
        Assert.InRange(table.RemainingSeconds(), 4.9f, 5f);
        if (nextRound != "r1")
        {
            // The finished round cannot come back.
            table.ApplyGameStatePayload(State(t + 33_000, "r1", "result", 1000, 8000));
            Assert.Equal(nextRound, table.RoundId);
        }
    }

    [Fact]
    public async Task A_result_held_back_by_the_deal_show_does_not_move_the_clock_when_it_is_applied()
    {
        var (h, table) = await OpenAsync();
        await using var _ = h;
        long t = h.Clock.UtcNowMs;
        // A table that comes in with the result: the show takes a third of what is left of it.
        var result = Dealt(State(t, "r1", "result", 6000, 8000));
        result["bet"] = new JsonObject { ["settled"] = true, ["payout"] = 0 };
        table.ApplyGameStatePayload(result);
        Assert.True(table.IsDealing);
        h.Advance(0.2, 0.02);
        var repeat = (JsonObject)result.DeepClone();
        // Stamped to match the 0.2 seconds already advanced, with the deadline left at t + 6000,
        // so the repeat agrees with the running clock at the moment it arrives.
        repeat["serverTimeMs"] = t + 200;
        table.ApplyGameStatePayload(repeat);
        Assert.True(table.IsDealing);

        h.PlayDealShow();
        // The show fitted its share of the phase, and the repeat applied at its end left the clock as it was.
        Assert.InRange(h.Clock.UtcNowMs - t, 1000, 2100);
        // If the held repeat reset the clock when finally applied, its stamp of t + 200 would be
        // taken for the present and 5.8 seconds would remain. With 2 seconds played, the right
        // answer is 4.
        Assert.Equal((6000 - (h.Clock.UtcNowMs - t)) / 1000f, table.RemainingSeconds(), 2);
        Assert.Equal("result", table.Phase);
    }

    /// <summary>
    /// Counts the HTTP entries in the local server's traffic log that mention the balance path. The
    /// log covers the whole run of the harness, so callers compare two readings.
    /// </summary>
    private static long BalanceRequests(TableHarness h) =>
        h.Server.Test.Traffic().Count(e => e.Kind == "http" && e.Text.Contains("/api/compat/balance", StringComparison.Ordinal));
}
