/*
 * Checks how the triple wheel's table treats answers that are late, refused, incomplete or meant
 * for another request. Each test starts its own harness, so no state carries over from one to the
 * next. Tests that need an unanswered ticket call SendHeldTicket first; then h.Event, h.State or
 * h.Ack put a hand-made answer into the table's link, which takes effect without a network wait.
 * The asserts then compare the table's flags, the wallet's reservation and the message line.
 */
using System.Text.Json.Nodes;
using Tarvel.Server.Testing;
using Tarvel.Games.Velkora.Runtime;

namespace Tarvel.Client.Tests.Velkora;

/// <summary>The faults mended at the triple wheel, each against the local server with the answers it would give
/// handed in where the case needs an answer the server never sends.</summary>
public sealed class VelkoraFaultTests
{
    /// <summary>A ticket sent to the server whose acceptance event is held back, so the test answers it.</summary>
    private static string SendHeldTicket(VelkoraHarness h)
    {
        // The rule must be in place before the ticket goes out, or the server's real acceptance
        // could confirm it first. It is not lifted here, so the calling test goes on with it.
        h.Server.Test.AddEmitRule(new EmitRule("game:event", Withhold: true));
        var table = h.Table;
        table.HandleClick("Coin_10");
        table.AddBet(4);
        table.ConfirmBets();
        Assert.True(table.CommandPending);
        // The ticket is pending at once but travels in real time, so frames are pumped until the
        // server has it; the returned id is then that of a ticket really sent.
        Assert.True(h.PumpUntil(() => h.SentCommands("place-bet").Count == 1));
        h.PumpFor(30);
        return table.Link.Commands.Pending!.RequestId;
    }

    /// <summary>
    /// An acceptance needs both a fitting event name and the pending request's id. The third row
    /// has the right name with a foreign id, the last two the right id with other names.
    /// </summary>
    public static TheoryData<string, bool, bool> Acceptances => new()
    {
        // event name, answers the pending request id, accepts
        { "place-bet:result", true, true },
        { "confirm-bets:result", true, true },
        { "place-bet:result", false, false },
        { "bet-updated", true, false },
        { "round:result", true, false },
    };

    [Theory]
    [MemberData(nameof(Acceptances))]
    public async Task Only_an_acceptance_event_answering_the_pending_ticket_accepts_it(string name, bool ownRequest, bool accepts)
    {
        await using var h = await VelkoraHarness.StartAsync();
        var table = h.Table;
        string id = SendHeldTicket(h);
        h.Event(name, new JsonObject { ["balance"] = 9990, ["roundId"] = table.RoundId }, ownRequest ? id : "0123456789abcdef0123456789abcdef");
        Assert.Equal(accepts, table.Confirmed);
        // The 10 staked stays reserved until the acceptance. The balance of 9990 that comes with
        // it already has the stake taken off 10000, so a reservation kept beyond that would count
        // the stake twice.
        Assert.Equal(accepts ? 0 : 10, h.Wallet.ReservedAmount);
        if (accepts) Assert.Equal(VelkoraMessageManager.Accepted, table.CurrentMessage);
    }

    [Fact]
    public async Task An_acceptance_of_an_earlier_rounds_ticket_accepts_nothing_in_this_round()
    {
        await using var h = await VelkoraHarness.StartAsync();
        var table = h.Table;
        string oldId = SendHeldTicket(h);
        // The server took it, but its answer is late: the round ends first (a loss, so no win closes the betting).
        h.Script(123);
        // The single bet on 4 loses against 123, whose last digit is 3. A win would stay pending
        // and keep the new round's betting closed, and the chip on 8 below could not be placed.
        h.AdvanceToNextPhase("spinning");
        h.AdvanceToNextPhase("result");
        h.AdvanceToNextPhase("betting");
        Assert.True(h.PumpUntil(() => h.Wallet.IsReady));
        table.HandleClick("Coin_5");
        table.AddBet(8);
        Assert.Equal(5, h.Wallet.ReservedAmount);
        // The id belongs to the ticket of the round before. Were it matched by event name alone,
        // the 5 now on number 8 would count as accepted and its reservation would go, though no
        // ticket for it was sent.
        h.Event("place-bet:result", new JsonObject { ["balance"] = 9990 }, oldId);
        Assert.False(table.Confirmed);
        Assert.Equal(5, h.Wallet.ReservedAmount);
        Assert.Equal(5, table.TotalBet);
    }

    [Fact]
    public async Task A_refused_take_clears_only_the_takes_flags_and_a_take_without_a_registered_game_sets_none()
    {
        await using var h = await VelkoraHarness.StartAsync();
        var table = h.Table;
        table.HandleClick("Coin_10");
        table.AddBet(4);
        table.ConfirmBets();
        Assert.True(h.PumpUntil(() => table.Confirmed));
        // A win the server does not hold: its take is refused ("NOTHING_TO_TAKE").
        h.State(new JsonObject
        {
            ["serverTimeMs"] = h.Clock.UtcNowMs, ["roundId"] = table.RoundId, ["phase"] = "betting",
            ["phaseStartedAtMs"] = h.Module.PhaseStartedAtMs, ["phaseDeadlineMs"] = h.Module.PhaseDeadlineMs,
            ["bettingDeadlineMs"] = h.Module.BettingDeadlineMs,
            ["pendingWin"] = new JsonObject { ["payout"] = 40 },
        });
        Assert.Equal(40, table.PendingPayout);
        table.TakeWin();
        Assert.True(table.TakeRequested);
        // The refusal comes from the real server over the socket, so frames are pumped until the
        // flag falls. The accepted bet, the offered 40 and the ledger's 9990 must come through the
        // refusal unchanged.
        Assert.True(h.PumpUntil(() => !table.TakeRequested), "the refused take was not answered");
        Assert.False(table.CommandPending);
        Assert.True(table.Confirmed);
        Assert.Equal(40, table.PendingPayout);
        Assert.Equal(9990, h.ServerBalance());

        // With no game registered the take cannot go out, so no answer would ever clear its flags;
        // they must not be set at all.
        h.Session.DeregisterGame("test");
        table.TakeWin();
        Assert.False(table.TakeRequested);
        Assert.False(table.CommandPending);
        // The first take is the refused one above; Skip(1) passes over it, so a second one sent
        // after the deregistration would show up here.
        Assert.Empty(h.SentCommands("take").Skip(1));
    }

    [Fact]
    public async Task A_take_result_without_a_balance_counts_up_to_start_plus_payout_and_refreshes_the_wallet()
    {
        await using var h = await VelkoraHarness.StartAsync();
        var table = h.Table;
        table.HandleClick("Coin_10");
        table.AddBet(6);
        table.ConfirmBets();
        Assert.True(h.PumpUntil(() => table.Confirmed));
        h.Script(456);
        h.AdvanceToNextPhase("spinning");
        h.AdvanceToNextPhase("result");
        // The last digit of 456 is 6, so the 10 on single 6 pays 9.6 times: 96. The balance line
        // stays at 9990 until the take.
        Assert.Equal(96, table.PendingPayout);
        Assert.Equal("9990.00", h.Text("ScoreText"));

        h.Server.Test.AddEmitRule(new EmitRule("game:event", Withhold: true));
        // Three seconds let the reveal's wheel zoom end; while it lasts, a click on the take
        // button does nothing.
        h.Advance(3, 0.25);
        table.HandleClick("TakeButton");
        Assert.True(h.PumpUntil(() => h.SentCommands("take").Count == 1));
        // The take reaches the server in real time (its answer is held back).
        Assert.True(h.PumpUntil(() => h.ServerBalance() == 9990 + 96), "the take did not reach the ledger");
        // Read before the event is handed in, so that a higher revision afterwards proves a
        // refresh that the event set off.
        long refreshesBefore = h.Wallet.Revision;
        // The result carries only the amount, so the target has to be worked out: 9990 + 96 =
        // 10086.
        h.Event("take:result", new JsonObject { ["amount"] = 96 }, table.Link.Commands.Pending!.RequestId);
        Assert.True(table.CountUpRunning);
        // The cap of 300 frames, ten seconds at 30 a second, makes a count-up that never ends fail
        // at the text below instead of hanging the test.
        for (int i = 0; i < 300 && table.CountUpRunning; i++) { h.Host.Step(1.0 / 30); Thread.Sleep(1); }
        Assert.Equal("10086.00", h.Text("ScoreText"));
        Assert.True(h.PumpUntil(() => h.Wallet.Revision > refreshesBefore && h.Wallet.IsReady), "the wallet was not refreshed");
        Assert.Equal(10086, h.Wallet.AuthoritativeBalance);
    }

    /// <summary>
    /// In order: no bets at all, no triple list, three empty lists, an object where the double list
    /// belongs, and a string in place of the bets. The fourth holds a readable single bet, which
    /// must not be restored on its own.
    /// </summary>
    public static TheoryData<string> UnreadableBets => new()
    {
        """{"payout":0}""",
        """{"payout":0,"bets":{"single":[],"double":[]}}""",
        """{"payout":0,"bets":{"single":[],"double":[],"triple":[]}}""",
        """{"payout":0,"bets":{"single":[{"number":1,"amount":5}],"double":{},"triple":[]}}""",
        """{"payout":0,"bets":"all of them"}""",
    };

    [Theory]
    [MemberData(nameof(UnreadableBets))]
    public async Task A_state_whose_bet_cannot_be_restored_leaves_the_local_ticket_unconfirmed(string bet)
    {
        await using var h = await VelkoraHarness.StartAsync();
        var table = h.Table;
        table.HandleClick("Coin_10");
        table.AddBet(3);
        h.State(new JsonObject
        {
            ["serverTimeMs"] = h.Clock.UtcNowMs, ["roundId"] = table.RoundId, ["phase"] = "betting",
            ["phaseStartedAtMs"] = h.Module.PhaseStartedAtMs, ["phaseDeadlineMs"] = h.Module.PhaseDeadlineMs,
            ["bettingDeadlineMs"] = h.Module.BettingDeadlineMs, ["bet"] = JsonNode.Parse(bet),
        });
        Assert.False(table.Confirmed);
        Assert.Equal(10, table.Bets[3]);
        Assert.Equal(10, h.Wallet.ReservedAmount);
        // The server has never seen this ticket, so it must still be possible to send it. Had the
        // state marked it confirmed, the 10 on number 3 would look accepted without being staked.
        table.ConfirmBets();
        Assert.True(h.PumpUntil(() => table.Confirmed), "the ticket could not be confirmed after the state");
    }

    [Fact]
    public async Task A_state_without_server_time_keeps_the_clock_offset_and_skips_the_age_guard()
    {
        await using var h = await VelkoraHarness.StartAsync();
        var table = h.Table;
        // Builds a betting state for the current round and leaves "serverTimeMs" out altogether
        // when given null, rather than sending it as a null value.
        JsonObject State(long? serverTime)
        {
            var s = new JsonObject
            {
                ["roundId"] = table.RoundId, ["phase"] = "betting",
                ["phaseStartedAtMs"] = h.Module.PhaseStartedAtMs, ["phaseDeadlineMs"] = h.Module.PhaseDeadlineMs,
                ["bettingDeadlineMs"] = h.Module.BettingDeadlineMs,
            };
            if (serverTime is long t) s["serverTimeMs"] = t;
            return s;
        }
        // The offset is the state's server time less the local clock, here 5000 ms. The clock
        // stands still through this test, so later offsets differ only by the times handed in.
        h.State(State(h.Clock.UtcNowMs + 5_000));
        Assert.Equal(5_000, table.Link.Clock.Offset);
        h.State(State(null));
        Assert.Equal(5_000, table.Link.Clock.Offset);
        // 300 ms older than the newest accepted state: stale; 200 ms older: taken.
        h.State(State(h.Clock.UtcNowMs + 4_700));
        Assert.Equal(5_000, table.Link.Clock.Offset);
        // Taken although 200 ms older than the newest, so the offset drops from 5000 to 4800; the
        // state 300 ms older left it alone. The guard's limit lies between the two.
        h.State(State(h.Clock.UtcNowMs + 4_800));
        Assert.Equal(4_800, table.Link.Clock.Offset);
    }

    [Fact]
    public async Task Event_messages_stay_readable_for_two_seconds_before_the_status_returns()
    {
        await using var h = await VelkoraHarness.StartAsync();
        var table = h.Table;
        string id = SendHeldTicket(h);
        h.Event("place-bet:result", new JsonObject { ["balance"] = 9990 }, id);
        // 1.9 s is just inside the two seconds and the further 0.2 s just past them, so the pair
        // of checks pins the hold from both sides.
        h.Advance(1.9, 0.1);
        Assert.Equal(VelkoraMessageManager.Accepted, table.CurrentMessage);
        h.Advance(0.2, 0.1);
        Assert.Equal(VelkoraMessageManager.PleaseBet, table.CurrentMessage);

        // A refusal the table names, and a reservation it cannot make, also hold the line.
        table.Link.TrackForTests("place-bet", "locked-request", "round");
        // An acknowledgement only counts for a tracked request, so "locked-request" is registered
        // by hand before the refusal that names it.
        h.Ack(409, "BET_LOCKED", "locked-request");
        h.Advance(1.5, 0.1);
        Assert.Equal(VelkoraMessageManager.Locked, table.CurrentMessage);
        h.Advance(0.6, 0.1);
        Assert.Equal(VelkoraMessageManager.PleaseBet, table.CurrentMessage);

        // The refusal left the 10 on the board unconfirmed; with 9990 points left a second 5000 chip does not fit.
        Assert.True(h.PumpUntil(() => h.Wallet.IsReady));
        table.HandleClick("Coin_5000");
        table.AddBet(1);
        table.AddBet(2);
        // The first 5000 joins the 10 already there. A second would make 10010, over the 9990
        // available, so it is refused whole and the reservation stays at 5010.
        Assert.Equal(5010, h.Wallet.ReservedAmount);
        h.Advance(1.9, 0.1);
        Assert.Equal("Bet amount exceeds available balance.", table.CurrentMessage);
        h.Advance(0.2, 0.1);
        Assert.Equal(VelkoraMessageManager.PleaseBet, table.CurrentMessage);
    }
}
