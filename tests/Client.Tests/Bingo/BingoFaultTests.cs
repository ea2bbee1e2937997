/*
 * Drives the Bingo table through the harness, with faults and draws queued on the loopback server
 * before the call that meets them, so each refusal, time-out or unreadable answer lands on a known
 * attempt. The table's clock moves only through Step, while replies arrive in real time, so tests
 * first pump until a call has arrived or been answered and then step over a deadline. After each
 * failure they compare the table's state and message with the wallet's reservations and the
 * server's own balance. The arithmetic starts from a server balance of 10000. Tests that need a
 * waiting win start from WithWinAsync, which leaves 20 to collect.
 */
using System.Text.Json.Nodes;
using Tarvel.Engine;
using static Tarvel.Games.Bingo.Runtime.Bingo;

namespace Tarvel.Client.Tests.Bingo;

/// <summary>What the Bingo table does when the server refuses, fails, answers late or not at all, or answers what it
/// cannot read: the state it ends in, what it says, what the wallet holds, and what the server charged.</summary>
public sealed class BingoFaultTests
{
    /// <summary>
    /// A draw that wins nothing for the stakes used here, so the server's balance drops by exactly
    /// the stake.
    /// </summary>
    private static readonly int[] NoLine = [2, 11, 14, 18, 25];
    /// <summary>
    /// Pays twice the stake on card 0: 10 staked leaves a win of 20, 5 staked leaves 10.
    /// </summary>
    private static readonly int[] TopRowOfCardZero = [5, 1, 9, 12, 20];

    /// <summary>
    /// Faults meet the attempts in order, and an attempt beyond the last one gets the server's real
    /// answer. Calls counts all attempts, the one that gets through included; Reserved and Charged
    /// are what remains held in the wallet and what has left the server's 10000.
    /// </summary>
    public sealed record BetCase(string Name, (int Status, int DelayMs, string? Body)[] Faults, int Calls, BingoState State, string Message,
        double Reserved, double Charged)
    {
        /// <summary>
        /// Gives the test run a short label in place of the record's full contents.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Two faults with Calls at 3 means the third attempt reaches the real server and is charged
    /// 10. Three faults with Calls at 3 means none gets through. A status of 0 with a delay of
    /// 60,000 ms is a call the server holds far beyond the table's own time-out.
    /// </summary>
    public static TheoryData<BetCase> BetCases => new()
    {
        // Transient: sent again with the same body, at most three times; then given up, the stake released.
        new("503 three times", [(503, 0, null), (503, 0, null), (503, 0, null)], 3, BingoState.RequestFailed, "Bet failed: Forced test error", 0, 0),
        new("502 then through", [(502, 0, null)], 2, BingoState.RevealingResult, "YOUR MINIMUM BET IS 5", 0, 10),
        new("504 twice then through", [(504, 0, null), (504, 0, null)], 3, BingoState.RevealingResult, "YOUR MINIMUM BET IS 5", 0, 10),
        new("time-out then through", [(0, 60_000, null)], 2, BingoState.RevealingResult, "YOUR MINIMUM BET IS 5", 0, 10),
        // Final: not sent again.
        new("500", [(500, 0, null)], 1, BingoState.RequestFailed, "Bet failed: Forced test error", 0, 0),
        new("400 without a message", [(400, 0, "{}")], 1, BingoState.RequestFailed, "Bet failed: HTTP/1.1 400 Bad Request", 0, 0),
        // A conflict: the server's message alone, the stake kept, the state restored.
        new("409", [(409, 0, "{\"message\":\"Take or double your win first.\"}")], 1, BingoState.ReadyForBets, "Take or double your win first.", 10, 0),
        // Answered, but not with a round the table can show.
        new("200 not JSON", [(200, 0, "<html>ok</html>")], 1, BingoState.RequestFailed, "Bet failed: invalid response.", 0, 0),
        new("200 without data", [(200, 0, "{\"status\":200}")], 1, BingoState.RequestFailed, "Bet failed: invalid response.", 0, 0),
        new("200 with three values", [(200, 0, "{\"data\":{\"bingo\":[1,2,3]}}")], 1, BingoState.RequestFailed, "Bet failed: incomplete Bingo result.", 0, 0),
    };

    [Theory]
    [MemberData(nameof(BetCases))]
    public async Task A_bet_call_is_retried_only_when_transient_and_always_ends_in_a_state_that_goes_on(BetCase c)
    {
        await using var h = await BingoHarness.StartAsync();
        var table = h.Table;
        // Two taps of a 5 chip on slot 0 make the 10 that the cases expect as charged or still
        // reserved.
        h.Stake(5, 0, 0);
        // Each fault is used up by one call, so they must all be queued before Start sends the
        // first.
        foreach (var f in c.Faults) h.Fault(BingoHarness.BetsPath, f.Status, f.DelayMs, body: f.Body);
        h.Script(NoLine);
        table.StartGame();

        for (int attempt = 1; attempt <= c.Calls; attempt++)
        {
            // Past the end of the list the default has a delay of 0, so the attempt takes the path
            // of a call answered at once.
            var fault = attempt <= c.Faults.Length ? c.Faults[attempt - 1] : default;
            // The fault must have been picked up before the clock moves. With one fault queued,
            // attempt 1 waits until fewer than 1 is pending.
            if (fault.DelayMs > 0)
            {
                // Held by the server: the table gives up after 15 s on its own clock.
                Assert.True(h.PumpUntil(() => h.Server.Test.PendingHttpFaults < c.Faults.Length - attempt + 1), "the call did not reach the server");
                // At 14.9 s the call must still be open; the further 0.2 s crosses the limit of 15
                // s.
                h.Step(14.9, 0.1);
                Assert.Equal(BingoState.SubmittingBet, table.State);
                h.Step(0.2, 0.1);
            }
            // (A call the table gave up on is never answered: the server drops it when the table hangs up.)
            Assert.True(h.PumpUntil(() => h.BetBodies().Count == attempt && Tarvel.Session.RestCall.InFlight == 0), "attempt " + attempt + " was not answered");
            // No retry follows the last expected attempt, so there is no wait to measure.
            if (attempt == c.Calls) break;
            // The next attempt waits 0.35 s after the first failure, 0.7 s after the second.
            h.SettleCalls();
            // The wait grows with the attempt number, and both sides of it are checked. After
            // attempt 2 it is 0.7 s: at 0.67 s no third body may have been logged, and by 0.72 s
            // it is due.
            float wait = attempt * BetRetryStepSeconds;
            h.Step(wait - 0.03, 0.01);
            Assert.Equal(attempt, h.BetBodies().Count);
            h.Step(0.05, 0.01);
            Assert.True(h.PumpUntil(() => h.BetBodies().Count == attempt + 1), "no attempt " + (attempt + 1));
        }
        h.SettleCalls();

        Assert.Equal(c.Calls, h.BetBodies().Count);
        // One distinct body over all attempts means the round id was repeated too, which is what
        // lets the server recognise a repeat.
        Assert.Single(h.BetBodies().Distinct());
        Assert.Equal(c.State, table.State);
        Assert.Equal(c.Message, table.CurrentMessage);
        Assert.Equal(c.Reserved, h.Reserved);
        Assert.Equal(10000 - c.Charged, h.ServerBalance());
        Assert.True(h.Settle());
        // The wallet may learn the balance a few frames later than the server settles it, hence
        // the wait.
        Assert.True(h.PumpUntil(() => h.Wallet.AuthoritativeBalance == 10000 - c.Charged), "the wallet does not show the server's balance");
        // Submitting and settling are states that wait for an answer; ending in either would leave
        // the player stuck.
        Assert.NotEqual(BingoState.SubmittingBet, table.State);
        Assert.NotEqual(BingoState.Settling, table.State);
    }

    [Fact]
    public async Task A_failed_slip_is_sent_again_with_its_round_id_and_charged_once()
    {
        await using var h = await BingoHarness.StartAsync();
        var table = h.Table;
        h.Stake(5, 1);
        // A 500 is final for this call, so the slip fails at once and only the player's next Start
        // sends it again.
        h.Fault(BingoHarness.BetsPath, 500);
        table.StartGame();
        h.SettleCalls();
        Assert.Equal(BingoState.RequestFailed, table.State);
        // Read before the second Start, so the comparison below shows that the id outlived the
        // failure.
        string held = table.ActiveBetRoundId!;

        // Another chip and Start again: the same round id (the server will not charge it twice).
        h.Step(0.5);
        table.AddBet(1);
        h.Script(NoLine);
        table.StartGame();
        h.SettleCalls();
        // Both slips come from the table's log: the first with one chip on slot 1, the second with
        // two, under the same id.
        var ids = h.BetBodies().Select(b => JsonNode.Parse(b)!["roundId"]!.GetValue<string>()).ToList();
        Assert.Equal([held, held], ids);
        Assert.Equal(BingoState.RevealingResult, table.State);
        // Only the second slip is charged: 10000 less two chips of 5.
        Assert.Equal(9990, h.ServerBalance());

        // The server charges a round id once: the same body again gets the first answer, other bets a conflict.
        string body = h.BetBodies()[1];
        var again = await h.PostAsync(BingoHarness.BetsPath, body);
        Assert.Equal(200, again.Status);
        Assert.Equal(9990, h.ServerBalance());
        // Raises slot 1 from 10 to 20 and keeps the round id. If the text to replace were not
        // found, the body would be an exact repeat and get 200, so the 409 also proves the bets
        // differed.
        var other = await h.PostAsync(BingoHarness.BetsPath, body.Replace("[0,10,", "[0,20,"));
        Assert.Equal(409, other.Status);
        Assert.Equal(9990, h.ServerBalance());
    }

    /// <summary>
    /// The restore runs where the outcome is unclear: a time-out, a 503 or 504, or a 200 without a
    /// usable answer. The 500 and 409 rows count as plain refusals and ask for nothing more. In
    /// each row the win of 20 stays on offer.
    /// </summary>
    public static TheoryData<string, string, int, int, string?, BingoState, string, bool> SettleCases => new()
    {
        // call, path, forced status, delay, body → state, message, the restore ran
        { "double", BingoHarness.DoubleUpPath, 0, 60_000, null, BingoState.AwaitingDoubleUpOrTake, "Double-up failed: Request timeout", true },
        { "double", BingoHarness.DoubleUpPath, 503, 0, null, BingoState.AwaitingDoubleUpOrTake, "Double-up failed: HTTP/1.1 503 Service Unavailable", true },
        { "double", BingoHarness.DoubleUpPath, 500, 0, null, BingoState.AwaitingDoubleUpOrTake, "Double-up failed: HTTP/1.1 500 Internal Server Error", false },
        { "double", BingoHarness.DoubleUpPath, 200, 0, "not json", BingoState.AwaitingDoubleUpOrTake, "Double-up failed: invalid response.", true },
        { "double", BingoHarness.DoubleUpPath, 200, 0, "{\"status\":200}", BingoState.AwaitingDoubleUpOrTake, "Double-up failed: invalid response.", true },
        { "take", BingoHarness.TakePath, 0, 60_000, null, BingoState.AwaitingDoubleUpOrTake, "Take amount failed: Request timeout", true },
        { "take", BingoHarness.TakePath, 504, 0, null, BingoState.AwaitingDoubleUpOrTake, "Take amount failed: HTTP/1.1 504 Gateway Timeout", true },
        { "take", BingoHarness.TakePath, 409, 0, null, BingoState.AwaitingDoubleUpOrTake, "Take amount failed: HTTP/1.1 409 Conflict", false },
        { "take", BingoHarness.TakePath, 200, 0, "{\"status\":200,\"win_amount\":0}", BingoState.AwaitingDoubleUpOrTake, "Balance response did not include a balance.", true },
        { "take", BingoHarness.TakePath, 200, 0, "[]", BingoState.AwaitingDoubleUpOrTake, "Balance response did not include a balance.", true },
    };

    [Theory]
    [MemberData(nameof(SettleCases))]
    public async Task A_double_up_or_take_without_a_clear_answer_shows_what_the_server_holds(string call, string path, int status, int delayMs,
        string? body, BingoState state, string message, bool restored)
    {
        await using var h = await WithWinAsync();
        var table = h.Table;
        // Opening the table has already asked for the balance, so the check below counts from
        // here.
        int restores = h.Calls(BingoHarness.BalancePath);
        h.Fault(path, status, delayMs, body: body);
        if (call == "double") table.Small();
        else table.TakeAmount();
        Assert.Equal(BingoState.Settling, table.State);
        if (delayMs > 0)
        {
            // Pumping does not move the clock, so the time-out starts to run down only once the
            // server holds the call.
            Assert.True(h.PumpUntil(() => h.Server.Test.PendingHttpFaults == 0));
            h.Step(15.1, 0.1);
        }
        Assert.True(h.PumpUntil(() => table.State != BingoState.Settling), "the table stayed settling");
        h.SettleCalls();
        Assert.Equal(state, table.State);
        Assert.Equal(message, table.CurrentMessage);
        // Exactly one more balance call where a restore is due, none otherwise.
        Assert.Equal(restored ? restores + 1 : restores, h.Calls(BingoHarness.BalancePath));
        Assert.Equal(20, table.CachedWinAmount);
        Assert.Equal("20", h.Text("WinnerText"));
        // The fault answered in place of the game, so the server has neither paid nor lost the
        // win: still 10000 less the stake of 10.
        Assert.Equal(9990, h.ServerBalance());

        // The win still waits, on the server and here: the next take collects it once.
        h.Step(0.5);
        table.TakeAmount();
        h.SettleCalls();
        // Long enough for the count-up to finish and the table to be ready again; 9990 plus 20
        // gives 10010.
        h.Step(1.4);
        Assert.Equal(BingoState.ReadyForBets, table.State);
        Assert.Equal(10010, h.ServerBalance());
        Assert.Equal(10010, h.Wallet.AuthoritativeBalance);
        Assert.Equal("10010", h.Text("ScoreText"));
    }

    [Fact]
    public async Task A_take_that_went_through_without_a_readable_answer_ends_on_the_servers_balance()
    {
        await using var h = await WithWinAsync();
        var table = h.Table;
        // The server settles the take but the table reads nothing of the answer.
        var (status, _) = await h.PostAsync(BingoHarness.TakePath, "{\"qzId\":\"QZ10000001\"}");
        Assert.Equal(200, status);
        // The table's own take gets an answer without a balance, so it must restore. By then the
        // server has paid the win, and the restore finds 10010 and nothing waiting.
        h.Fault(BingoHarness.TakePath, 200, body: "{\"status\":200}");
        h.Step(0.5);
        table.TakeAmount();
        Assert.True(h.PumpUntil(() => table.State == BingoState.ReadyForBets), "the restore did not end ready");
        h.SettleCalls();
        Assert.Equal("Amount added to point.", table.CurrentMessage);
        Assert.Equal(0, table.CachedWinAmount);
        Assert.Equal("0", h.Text("WinnerText"));
        Assert.Equal(10010, h.Wallet.AuthoritativeBalance);
        Assert.Equal("10010", h.Text("ScoreText"));
        Assert.Equal(10010, h.ServerBalance());
    }

    [Fact]
    public async Task A_long_server_message_is_shown_literally_and_cut_to_the_message_line()
    {
        await using var h = await BingoHarness.StartAsync();
        // 165 characters, or 177 with the "Bet failed: " prefix. CurrentMessage keeps them all;
        // only the text on screen is cut.
        string message = "<b>Refused</b> " + new string('x', 150);
        h.Fault(BingoHarness.BetsPath, 402, body: new JsonObject { ["message"] = message }.ToJsonString());
        h.Stake(5, 0);
        h.Table.StartGame();
        h.SettleCalls();
        Assert.Equal("Bet failed: " + message, h.Table.CurrentMessage);
        string shown = h.Text("MessageText");
        // The closing ellipsis counts towards the limit, so the cut text is exactly as long as the
        // line allows.
        Assert.Equal(MessageLineLength, shown.Length);
        Assert.StartsWith("Bet failed: <b>Refused</b> xxx", shown);
        Assert.EndsWith("x…", shown);
    }

    [Fact]
    public async Task A_restore_that_fails_says_so_and_the_table_can_still_bet()
    {
        // Opened later, because the fault has to be queued before the table's first balance call.
        await using var h = await BingoHarness.StartAsync(open: false);
        h.Fault(BingoHarness.BalancePath, 503, body: "{\"message\":\"Bingo is resting.\"}");
        h.Open();
        var table = h.Table;
        Assert.Equal(BingoState.RequestFailed, table.State);
        Assert.Equal("Could not restore Bingo state: Bingo is resting.", table.CurrentMessage);
        h.Stake(5, 0);
        h.Script(NoLine);
        table.StartGame();
        h.SettleCalls();
        Assert.Equal(BingoState.RevealingResult, table.State);
        Assert.Equal(9995, h.ServerBalance());
    }

    [Theory]
    [InlineData(503, true)]
    [InlineData(0, true)]
    [InlineData(500, false)]
    public async Task A_restore_the_server_did_not_answer_is_asked_again_and_brings_the_waiting_win(int status, bool retried)
    {
        // The round is placed straight on the server before any table exists, so only a restore
        // can tell the table about the win.
        await using var h = await BingoHarness.StartAsync(open: false);
        h.Script(TopRowOfCardZero);
        var (placed, _) = await h.PostAsync(BingoHarness.BetsPath, "{\"qzId\":\"QZ10000001\",\"target_bet\":[10,0,0,0,0,0],\"roundId\":\"bingo-away\"}");
        Assert.Equal(200, placed);
        // The server away when the table opens: a refused connection (status 0 here), or an answer without a clear one.
        h.Fault(BingoHarness.BalancePath, status == 0 ? 0 : status, delayMs: status == 0 ? 60_000 : 0);
        // Open is not used here: it waits for the restore to end without moving the clock, and a
        // held call ends only when the clock is stepped.
        Tarvel.Engine.SceneManager.LoadScene(Games.Bingo.Runtime.Bingo.SceneName);
        h.Host.Step(0);
        h.Host.Step(0);
        var table = h.Table;
        if (status == 0)
        {
            Assert.True(h.PumpUntil(() => h.Server.Test.PendingHttpFaults == 0));
            h.Step(15.1, 0.1);
        }
        Assert.True(h.PumpUntil(() => table.State == BingoState.RequestFailed), "the restore did not fail");
        h.SettleCalls();
        Assert.StartsWith("Could not restore Bingo state: ", table.CurrentMessage);
        int asked = h.Calls(BingoHarness.BalancePath);

        // Start meanwhile waits for the restore asked again (held a moment here), which finds the win: nothing is submitted.
        h.Fault(BingoHarness.BalancePath, 0, delayMs: 400);
        // Stops 0.1 s short of the retry, when nothing new may have been asked; the next 0.15 s
        // goes 0.05 s past it.
        h.Step(RestoreRetrySeconds - 0.1, 0.05);
        Assert.Equal(asked, h.Calls(BingoHarness.BalancePath));
        h.Step(0.15, 0.05);
        if (retried) table.StartGame();
        h.SettleCalls();
        Assert.Equal(retried ? asked + 1 : asked, h.Calls(BingoHarness.BalancePath));
        Assert.Equal(retried ? BingoState.AwaitingDoubleUpOrTake : BingoState.RequestFailed, table.State);
        Assert.Equal(retried ? 20 : 0, table.CachedWinAmount);
        // The one bet call allowed is the test's own, posted before the table opened.
        Assert.Equal(0, h.Calls(BingoHarness.BetsPath) - 1);
        Assert.Equal(9990, h.ServerBalance());
    }

    [Fact]
    public async Task Clearing_leaving_and_going_leave_nothing_reserved()
    {
        await using var h = await BingoHarness.StartAsync();
        var table = h.Table;
        // One chip on each of three slots, so 15 is held.
        h.Stake(5, 0, 2, 5);
        Assert.Equal(15, h.Reserved);
        table.ClearBets();
        Assert.Equal(0, h.Reserved);
        Assert.Equal("Bets cleared.", table.CurrentMessage);
        Assert.Equal("10000", h.Text("ScoreText"));

        // Escape with chips on the slip: back in the lobby, nothing held, nothing charged.
        h.Stake(5, 3);
        Assert.Equal(5, h.Reserved);
        h.Host.Backend.KeyState(Key.Escape, true);
        h.Pump();
        h.Host.Backend.KeyState(Key.Escape, false);
        h.Pump();
        Assert.True(h.PumpUntil(() => SceneManager.GetActiveScene().Name == Support.LoopbackTable.Lobby));
        Assert.Equal(0, h.Reserved);
        Assert.Equal(10000, h.ServerBalance());

        // Leaving mid-reveal: the round is the server's; back at the table it is on the board, nothing reserved.
        h.Open();
        h.Stake(5, 0);
        h.Script(TopRowOfCardZero);
        h.Table.StartGame();
        h.SettleCalls();
        // The reveal is still running at 2 s; WithWinAsync steps 5.4 s to see it through.
        h.Step(2);
        h.Table.ExitBtn();
        Assert.True(h.PumpUntil(() => SceneManager.GetActiveScene().Name == Support.LoopbackTable.Lobby));
        Assert.Equal(0, h.Reserved);
        h.Open();
        Assert.Equal(BingoState.AwaitingDoubleUpOrTake, h.Table.State);
        Assert.Equal(10, h.Table.CachedWinAmount);
        Assert.Equal(["5", "1", "9", "12", "20", "Normal"], h.Results);
        // The stake of 5 is charged once and the win of 10 is not added until it is taken.
        Assert.Equal(9995, h.ServerBalance());
        Assert.Equal("9995", h.Text("ScoreText"));
    }

    [Fact]
    public async Task The_count_up_owns_the_balance_line_and_wallet_news_shows_after_it()
    {
        await using var h = await WithWinAsync();
        var table = h.Table;
        table.TakeAmount();
        h.SettleCalls();
        // Partway through the count-up, so the line shows neither the final 10010 nor, just after,
        // the wallet's new figure.
        h.Step(0.3, 0.01);
        string during = h.Text("ScoreText");
        h.Wallet.ApplyAuthoritativeBalance(12345, BalanceWriteSource.WalletRefresh, -1);
        h.Step(0.05, 0.01);
        Assert.NotEqual("12345", h.Text("ScoreText"));
        Assert.NotEqual("10010", during);
        // The count-up is over by now, and the line turns to the wallet's latest balance instead
        // of staying at 10010.
        h.Step(1.2, 0.01);
        Assert.Equal(BingoState.ReadyForBets, table.State);
        h.Pump();
        Assert.Equal("12345", h.Text("ScoreText"));
    }

    [Fact]
    public async Task Chips_wait_for_the_server_while_the_wallet_moves_elsewhere()
    {
        await using var h = await BingoHarness.StartAsync();
        var table = h.Table;
        h.Stake(5, 0);
        h.Wallet.ApplyAuthoritativeBalance(9000, BalanceWriteSource.WalletRefresh, -1);
        h.Pump();
        // With a chip on the slip the line keeps 10000 less 5; the wallet's 9000 shows only once
        // the slip is cleared.
        Assert.Equal("9995", h.Text("ScoreText"));
        table.ClearBets();
        h.Pump();
        Assert.Equal("9000", h.Text("ScoreText"));
    }

    /// <summary>A table with a win of 20 waiting (10 on card 0, its top row drawn), the server at 9990.</summary>
    private static async Task<BingoHarness> WithWinAsync()
    {
        var h = await BingoHarness.StartAsync();
        h.Stake(10, 0);
        // Must come before Start, since the server draws when it takes the bet.
        h.Script(TopRowOfCardZero);
        h.Table.StartGame();
        h.SettleCalls();
        // Runs the reveal to its end, when the win is offered.
        h.Step(5.4);
        Assert.Equal(BingoState.AwaitingDoubleUpOrTake, h.Table.State);
        Assert.Equal(20, h.Table.CachedWinAmount);
        h.Step(0.5);
        // The caller owns the harness and must dispose of it.
        return h;
    }
}
