/*
 * Drives the roulette table through failure cases: lost or foreign answers, dropped links, a busy
 * wallet, stale states. A test starts its own loopback server and table, uses emit rules or an
 * HTTP fault to withhold or delay what the server sends, and often hands the table's link a packet
 * built here instead. Checks then read the pending flag, the wallet's reservation, the message
 * shown and the commands that really went out. Advancing moves the clocks, while pumping only runs
 * frames until real network replies arrive, so a rule must be in place before the step whose
 * answer it catches.
 */
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Networking;
using Tarvel.Server.Testing;
using Table = Tarvel.Games.Larrimo.Runtime.Larrimo;

namespace Tarvel.Client.Tests.Larrimo;

/// <summary>The faults found in the roulette's first design, each mended and held here against the local server.</summary>
public sealed class FaultTests
{
    /// <summary>
    /// Takes ownership of the payload: a JsonObject can have only one parent, so a second envelope
    /// needs a freshly built payload.
    /// </summary>
    private static JsonObject Envelope(string gameId, JsonObject payload) => new()
    {
        ["protocolVersion"] = 2, ["gameId"] = gameId, ["payload"] = payload,
    };

    /// <summary>
    /// Leaves absent fields out instead of writing them as null, so a test can check how an answer
    /// is matched when the command, the request id or both are missing.
    /// </summary>
    private static JsonObject Ack(int status, string? command, string? requestId, string? message = null)
    {
        var ack = new JsonObject { ["gameId"] = "7", ["status"] = status };
        if (command != null) ack["command"] = command;
        if (requestId != null) ack["requestId"] = requestId;
        if (message != null) ack["message"] = message;
        return ack;
    }

    /// <summary>The board is sent, but the server's answers are held back: the test hands in its own.</summary>
    private static string SendBoardWithoutAnswers(RouletteHarness h, double stake = 20)
    {
        // Two rules are needed because a bet is answered twice, by an acknowledgement and by a
        // result event; either one getting through could settle the bet before the test hands in
        // its own. Both are spent after one packet.
        h.Server.Test.AddEmitRule(new EmitRule("game:command:ack", Withhold: true, Count: 1, Command: "place-bet"));
        h.Server.Test.AddEmitRule(new EmitRule("game:event", Withhold: true, Count: 1));
        h.Stake("odd", (int)stake);
        h.Table.ConfirmBets();
        Assert.True(h.PumpUntil(() => h.SentCommands("place-bet").Count == 1));
        // Pumps a little longer after the bet is sent, so an answer that slipped past the rules
        // would show up here as a cleared pending flag and not later in the test.
        h.PumpFor(30);
        Assert.True(h.Table.CommandPending);
        // The id lets the caller build an answer that belongs to this very bet.
        return (string)h.SentCommands("place-bet")[0]["requestId"]!;
    }

    /// <summary>
    /// Feeds the link three successes that must change nothing, then the matching one. The stake of
    /// 20 stays reserved until the match, because releasing or committing it on a foreign answer
    /// would leave the wallet out of step with the server.
    /// </summary>
    [Fact]
    public async Task A_success_acknowledgement_accepts_the_board_only_when_it_answers_the_pending_bet()
    {
        await using var h = await RouletteHarness.StartAsync();
        var t = h.Table;
        t.ToggleAutoWheelZoom();
        string id = SendBoardWithoutAnswers(h);
        Assert.Equal(20, h.Wallet.ReservedAmount);

        // Not ours: another request's success, a state request's success, a success naming no command and no id.
        foreach (var ack in new[] { Ack(200, "place-bet", "f00d"), Ack(200, "request-state", null), Ack(200, "take", null) })
        {
            t.Link.ApplyCommandAck(ack);
            Assert.False(t.Confirmed, ack.ToJsonString());
            Assert.True(t.CommandPending);
            Assert.Equal(20, h.Wallet.ReservedAmount);
        }

        // Ours (by request id): accepted, the reservation committed without a balance, so the wallet asks for it.
        t.Link.ApplyCommandAck(Ack(200, null, id));
        Assert.True(t.Confirmed);
        Assert.False(t.CommandPending);
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal(Table.AcceptedMessage, t.CurrentMessage);
        // The server did take the bet, only its answers were withheld, so a fresh read gives 10000
        // - 20 = 9980.
        Assert.True(h.PumpUntil(() => h.Wallet.AuthoritativeBalance == 9980), "the wallet did not refresh to the server's balance");

        // The result event, when it comes, applies its balance.
        t.Link.ApplyGameEvent(new JsonObject
        {
            ["gameId"] = "7", ["event"] = "place-bet:result", ["requestId"] = id, ["payload"] = new JsonObject { ["balance"] = 9980.5 },
        });
        // The extra half differs from the 9980 read before, so this value can only have come from
        // the event's payload.
        Assert.Equal(9980.5, h.Wallet.AuthoritativeBalance);
    }

    [Fact]
    public async Task A_success_acknowledgement_without_a_request_id_is_matched_by_its_command()
    {
        await using var h = await RouletteHarness.StartAsync();
        var t = h.Table;
        t.ToggleAutoWheelZoom();
        SendBoardWithoutAnswers(h);
        // With no id to compare, the command name decides: "place-bet" fits the pending bet,
        // whereas "take" in the test above did not.
        t.Link.ApplyCommandAck(Ack(200, "place-bet", null));
        Assert.True(t.Confirmed);
        Assert.Equal(0, h.Wallet.ReservedAmount);
    }

    [Fact]
    public async Task A_board_with_nothing_to_send_releases_its_reservation()
    {
        await using var h = await RouletteHarness.StartAsync();
        var t = h.Table;
        t.SelectChip(10, false);
        // Index 200 accepts the chip and reserves 10, yet yields nothing that can be sent.
        // Confirming must therefore hand the 10 back, since no server answer will ever come to
        // settle it.
        t.PlaceLocalBet(200);
        Assert.Equal(10, h.Wallet.ReservedAmount);
        t.ConfirmBets();
        Assert.Equal("Select a valid bet", t.CurrentMessage);
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.False(t.CommandPending);
        Assert.Empty(h.SentCommands("place-bet"));
    }

    [Fact]
    public async Task A_take_the_session_cannot_send_leaves_nothing_pending()
    {
        await using var h = await RouletteHarness.StartAsync();
        var t = h.Table;
        t.ToggleAutoWheelZoom();
        h.Stake("straight:8", 10);
        t.ConfirmBets();
        Assert.True(h.PumpUntil(() => t.Confirmed));
        // The number is scripted before the spin, so the 10 on straight 8 wins and a take becomes
        // due.
        h.Script(8);
        h.AdvanceToNextPhase("spinning");
        h.AdvanceToNextPhase("result");
        Assert.True(t.AwaitingTake);

        // The link drops and the registration's answer is held back: the session has no registered game, so the
        // take cannot go out.
        h.Server.Test.AddEmitRule(new EmitRule("game:register:ack", Withhold: true, Count: 1));
        // Single() also requires that the table holds exactly one socket at this point.
        Assert.True(h.Server.DropSocket(h.Server.Hub.Sockets.Single().Sid));
        Assert.True(h.PumpUntil(() => !h.Session.IsGameRegistered, 3000));
        t.TakeWinnings();
        // A take that never left must not count as pending, or the wait for its answer would block
        // the next try. The win stays on offer so the player can repeat it.
        Assert.False(t.CommandPending);
        Assert.Equal(TarvelSocketSession.NoGameRegisteredMessage, t.CurrentMessage);
        Assert.True(t.AwaitingTake);

        // Registered again (the session asks again after 4 s), the take goes through.
        for (int i = 0; i < 100 && !(h.Session.IsGameRegistered && t.StateReceived); i++)
        {
            // One frame of 0.1 s per round gives up to 10 s of engine time, well past the 4 s
            // retry, and the short pump lets the socket's replies in between frames.
            h.AdvanceClientOnly(0.1, 0.1);
            h.PumpFor(5);
        }
        Assert.True(h.PumpUntil(() => h.Session.IsGameRegistered && t.StateReceived, 10000));
        t.TakeWinnings();
        Assert.True(h.PumpUntil(() => !t.AwaitingTake && !t.CommandPending), "the take did not go through: " + t.CurrentMessage + " game=" + h.Session.CurrentGameId + " pending=" + t.CommandPending);
        // The stake leaves and 36 times the stake comes back: 10000 - 10 + 360 = 10350.
        Assert.True(h.PumpUntil(() => h.ServerBalance() == 10000 - 10 + 360));
    }

    [Fact]
    public async Task No_state_request_goes_out_while_the_game_is_not_registered()
    {
        // The table stays closed until the rule is set; otherwise the first registration could be
        // answered before the rule exists. The high count covers the repeated registrations too.
        await using var h = await RouletteHarness.StartAsync(openTable: false);
        h.Server.Test.AddEmitRule(new EmitRule("game:register:ack", Withhold: true, Count: 1000));
        // Waiting for a state here would fail, because without a registration none is asked for.
        h.OpenTable(waitForState: false);
        var t = h.Table;
        var messages = new HashSet<string>();
        for (int i = 0; i < 24; i++)
        {
            h.AdvanceClientOnly(0.5, 0.1);
            h.PumpFor(5);
            // Collects the message every half second over 12 s, since the timeout text may be
            // replaced by a later one before the loop ends.
            messages.Add(t.CurrentMessage);
        }
        Assert.False(h.Session.IsGameRegistered);
        Assert.Empty(h.SentCommands("request-state"));
        Assert.Contains("Game registration timed out", messages);
    }

    [Fact]
    public async Task A_win_already_taken_is_not_offered_again()
    {
        await using var h = await RouletteHarness.StartAsync();
        var t = h.Table;
        t.ToggleAutoWheelZoom();
        h.Stake("straight:9", 10);
        t.ConfirmBets();
        Assert.True(h.PumpUntil(() => t.Confirmed));
        h.Script(9);
        h.AdvanceToNextPhase("spinning");
        h.AdvanceToNextPhase("result");
        // Kept before the take, so that the late state below can name the round whose win was
        // already paid.
        string wonRound = t.RoundId;
        t.TakeWinnings();
        Assert.True(h.PumpUntil(() => !t.AwaitingTake && !t.CommandPending));
        // Lets the win's count-up run out, so the "0" checked below is not a value caught in
        // mid-count.
        h.AdvanceClientOnly(2.5);
        Assert.False(t.IsCountingUp);

        // Builds a state of the current round with current times, so it is not dropped as stale.
        // Only the round named in the pending win varies, which makes that round the sole reason
        // for offering the win or not.
        JsonObject State(string round) => new()
        {
            ["roundId"] = t.RoundId, ["phase"] = "result", ["serverTimeMs"] = h.Clock.UtcNowMs,
            ["phaseStartedAtMs"] = h.Module.PhaseStartedAtMs, ["phaseDeadlineMs"] = h.Module.PhaseDeadlineMs,
            ["winningNumber"] = 9,
            ["pendingWin"] = new JsonObject { ["payout"] = 360, ["roundId"] = round, ["balance"] = 10350 },
        };
        // A late state that still holds the taken round's win: not offered.
        t.Link.ApplyStateEnvelope(Envelope("7", State(wonRound)));
        Assert.False(t.AwaitingTake);
        Assert.Equal("0", t.GetText("WinValue"));
        // Another round's win is.
        t.Link.ApplyStateEnvelope(Envelope("7", State("rl-other")));
        Assert.True(t.AwaitingTake);
    }

    /// <summary>
    /// Walks the betting time down past the point where the table confirms by itself: 16 s left,
    /// then 14 s with the wallet busy, then 13.5 s with it ready. The round clock set 30 s later
    /// must not matter; following it would leave over 40 s and send no bet.
    /// </summary>
    [Fact]
    public async Task The_automatic_confirmation_follows_the_betting_deadline_and_waits_for_the_wallet()
    {
        await using var h = await RouletteHarness.StartAsync();
        var t = h.Table;
        t.ToggleAutoWheelZoom();
        h.Stake("black", 10);
        // A clock that runs longer than the betting window does not move the confirmation.
        t.Link.ApplyStateEnvelope(Envelope("7", new JsonObject
        {
            ["roundId"] = t.RoundId, ["phase"] = "betting", ["serverTimeMs"] = h.Clock.UtcNowMs,
            ["phaseStartedAtMs"] = h.Module.PhaseStartedAtMs, ["phaseDeadlineMs"] = h.Module.PhaseDeadlineMs,
            ["roundClockDeadlineMs"] = h.Module.PhaseDeadlineMs + 30_000,
        }));
        // The wallet is busy when the window opens: no try is spent on it.
        Assert.True(h.PumpUntil(() => !h.Wallet.IsRefreshing));
        // Holds the balance answer back for 1.5 s of real time, which stepping the clocks does not
        // shorten. The earlier refresh has to be over first, or it could use up the fault.
        h.Server.Test.AddHttpFault(new HttpFault("/api/compat/balance", 0, DelayMs: 1500));
        h.Advance(h.ServerRemaining - 16, 0.25, settle: false);
        // Forgetting the balance and asking again leaves the wallet unready until the delayed
        // answer lands.
        h.Wallet.MarkUnreadForTests();
        h.Wallet.Refresh("test-busy");
        Assert.False(h.Wallet.IsReady);
        h.Advance(2.0, 0.25, settle: false);
        Assert.Empty(h.SentCommands("place-bet"));
        Assert.False(t.Confirmed);
        Assert.True(h.PumpUntil(() => h.Wallet.IsReady, 4000));
        h.Advance(0.5, 0.25);
        Assert.True(h.PumpUntil(() => t.Confirmed), "the automatic confirmation did not go out once the wallet was ready");
        // Exactly one bet in total: the busy spell left no earlier attempt behind.
        Assert.Single(h.SentCommands("place-bet"));
    }

    [Fact]
    public async Task A_refusal_after_the_automatic_confirmation_stays_readable_before_bet_time_over()
    {
        await using var h = await RouletteHarness.StartAsync();
        var t = h.Table;
        t.ToggleAutoWheelZoom();
        // Stops just before the last 10 s, so the refusal arrives while bets are open and the
        // betting time then ends under it.
        h.Advance(h.ServerRemaining - 10.6, 0.1);
        // Two spots of one column above the server's 5000: the automatic confirmation is refused at once.
        h.Stake("column:2", 5000);
        // Uses the 5000 chip still selected, for 10000 in all. The opening balance just covers
        // that, so the refusal comes from the server's limit and not from the wallet.
        t.PlaceLocalBet(143);
        h.Advance(0.1, 0.1);
        Assert.True(h.PumpUntil(() => h.SentCommands("place-bet").Count == 1 && !t.CommandPending));
        string refusal = t.CurrentMessage;
        Assert.Contains("5000", refusal);
        // From about 10.5 s to 9.3 s left: betting is over by the table's message, yet the refusal
        // still stands. One second later it gives way.
        h.Advance(1.2, 0.1);
        Assert.True(h.ServerRemaining < 10);
        Assert.Equal(refusal, t.CurrentMessage);
        h.Advance(1.0, 0.1);
        Assert.Equal(Table.BetTimeOverMessage, t.CurrentMessage);
    }

    /// <summary>
    /// A state older than the newest one seen must neither count as received nor silence the timer
    /// that asks for a new one; otherwise the table would sit on old data after a reconnection.
    /// </summary>
    [Fact]
    public async Task A_stale_state_does_not_end_the_requests_for_the_state()
    {
        await using var h = await RouletteHarness.StartAsync();
        var t = h.Table;
        h.Advance(2, 0.25);
        long newest = h.Clock.UtcNowMs;
        // Fixes the newest server time the table has seen; the old state below is stamped 5 s
        // before it.
        t.Link.ApplyStateEnvelope(Envelope("7", new JsonObject { ["roundId"] = t.RoundId, ["phase"] = "betting", ["serverTimeMs"] = newest,
            ["phaseStartedAtMs"] = h.Module.PhaseStartedAtMs, ["phaseDeadlineMs"] = h.Module.PhaseDeadlineMs }));

        // The link drops and comes back; its states are held back, and an old one arrives instead. (A state already
        // on its way when the link dropped may still land after the reconnection: then the drop is repeated.)
        h.Server.Test.AddEmitRule(new EmitRule("game:state", Withhold: true, Count: 1000));
        for (int attempt = 0; attempt < 3; attempt++)
        {
            h.DropLink();
            Assert.True(h.PumpUntil(() => h.Session.IsGameRegistered && h.Server.Hub.Sockets.Count == 1, 10000));
            // Gives a state already under way time to land, so the check that follows can tell
            // whether this drop was a clean one.
            h.PumpFor(20);
            if (!t.StateReceived) break;
        }
        Assert.False(t.StateReceived);
        t.Link.ApplyStateEnvelope(Envelope("7", new JsonObject { ["roundId"] = t.RoundId, ["phase"] = "betting", ["serverTimeMs"] = newest - 5000 }));
        Assert.False(t.StateReceived);
        // Counted here because requests may already have gone out since the reconnection; only an
        // increase shows that asking goes on.
        int asked = h.SentCommands("request-state").Count;
        h.AdvanceClientOnly(3, 0.1);
        h.PumpFor(20);
        Assert.True(h.SentCommands("request-state").Count > asked, "the requests for the state stopped at a stale state");
    }

    [Fact]
    public async Task A_stake_the_wallet_cannot_take_yet_says_why()
    {
        await using var h = await RouletteHarness.StartAsync();
        var t = h.Table;
        Assert.True(h.PumpUntil(() => !h.Wallet.IsRefreshing));
        // Slows the balance read by 1.5 s, so the stake below meets a wallet that is still
        // loading.
        h.Server.Test.AddHttpFault(new HttpFault("/api/compat/balance", 0, DelayMs: 1500));
        h.Wallet.MarkUnreadForTests();
        h.Wallet.Refresh("test-busy");
        Assert.False(h.Wallet.IsReady);
        h.Stake("low", 10);
        Assert.Equal(BalanceService.LoadingBalanceText, t.CurrentMessage);
        // The chip is refused outright, not kept on the board until the balance arrives.
        Assert.Empty(t.Bets);
    }

    /// <summary>
    /// Checks which game a state belongs to: the root id is used first, then the payload's own, and
    /// an unlabelled state is taken as the registered game's. The odd spelling "RUNNING " also has
    /// to come out as "spinning".
    /// </summary>
    [Fact]
    public async Task Packets_of_other_games_and_unlabelled_ones()
    {
        await using var h = await RouletteHarness.StartAsync();
        var t = h.Table;
        string round = t.RoundId;
        JsonObject State(string id) => new() { ["roundId"] = id, ["phase"] = "RUNNING ", ["serverTimeMs"] = h.Clock.UtcNowMs };
        t.Link.ApplyStateEnvelope(Envelope("8", State("other-game")));
        Assert.Equal(round, t.RoundId);
        // A game id inside the payload counts when the root has none; none at all counts while registered for "7".
        var inner = State("payload-labelled");
        inner["gameId"] = "7";
        t.Link.ApplyStateEnvelope(new JsonObject { ["payload"] = inner });
        Assert.Equal("payload-labelled", t.RoundId);
        Assert.Equal("spinning", t.Phase);
        t.Link.ApplyStateEnvelope(new JsonObject { ["payload"] = State("unlabelled") });
        Assert.Equal("unlabelled", t.RoundId);
        Assert.Equal("result", Table.NormalizePhase(" COMPLETED"));
        Assert.Equal("betting", Table.NormalizePhase("Open"));
        // Case and outer blanks are dropped first; a word with no mapping, such as this one, then
        // passes through unchanged.
        Assert.Equal("paused", Table.NormalizePhase(" Paused "));
    }
}
