/*
 * Exercises the Velkora game at two levels: directly against its rules and settings classes, and
 * end to end through a test server with a socket client. In the server tests, Board and Ticket
 * build the bet JSON, SendAsync sends it and returns the matching ack, and StateAsync waits for
 * the state of a given phase. Rounds move on when a test advances the server's clock, so a script
 * or a bet has to be in place before the advance that closes its phase. Money is checked against
 * the store's ledger in minor units, while the JSON messages carry whole currency units with
 * decimals.
 */
using System.Text.Json.Nodes;
using Tarvel.Server.Games.Velkora;

namespace Tarvel.Server.Tests;

public class VelkoraTests
{
    /// <summary>
    /// These three lengths have to match the module's phase settings, because StartAsync overrides
    /// just the push interval. Advancing by one of them from the start of its phase lands on the
    /// start of the next.
    /// </summary>
    private static readonly TimeSpan Betting = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan Spinning = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan Result = TimeSpan.FromSeconds(8);

    /// <summary>
    /// Entries keep the order given and duplicates are not merged, so repeated numbers reach the
    /// server as separate bets.
    /// </summary>
    private static JsonArray Board(params (int Number, decimal Amount)[] bets) =>
        new(bets.Select(b => (JsonNode)new JsonObject { ["number"] = b.Number, ["amount"] = b.Amount }).ToArray());

    /// <summary>
    /// A board left out is sent as an empty array, so all three keys are present. A JsonNode can
    /// have one parent, so an array passed in here cannot be used for another ticket.
    /// </summary>
    private static JsonObject Ticket(JsonArray? single = null, JsonArray? @double = null, JsonArray? triple = null) => new()
    {
        ["bets"] = new JsonObject { ["single"] = single ?? [], ["double"] = @double ?? [], ["triple"] = triple ?? [] },
    };

    /// <summary>
    /// Sends one command and returns the ack with the same request id, so an ack for another
    /// command is not mistaken for it.
    /// </summary>
    private static async Task<JsonObject> SendAsync(EngineIoTestClient client, string session, string command, JsonObject? payload = null, string? requestId = null)
    {
        // A new id makes a new request; passing the same id twice lets a test repeat a request on
        // purpose.
        requestId ??= Guid.NewGuid().ToString("N");
        // The clone lets a test send the same ticket object again: a node that already has a
        // parent cannot be attached to a second command.
        client.Emit("game:command", TestServer.Command("6", session, command, (JsonObject?)payload?.DeepClone(), requestId));
        return await client.WaitForAsync("game:command:ack", a => (string?)a["requestId"] == requestId);
    }

    /// <summary>
    /// Matches on the phase alone, not on the round, so a test that cares which round it got must
    /// compare roundId itself.
    /// </summary>
    private static Task<JsonObject> StateAsync(EngineIoTestClient client, string phase) =>
        client.WaitForAsync("game:state", s => (string?)s["payload"]!["phase"] == phase);

    /// <summary>
    /// The default push interval of ten minutes is far longer than a 48 s round (30 + 10 + 8),
    /// which keeps periodic states out of tests that are not about them.
    /// </summary>
    private static Task<TestServer> StartAsync(long pushMs = 600_000) =>
        TestServer.StartAsync(o => o.Modules.Add(new VelkoraModule(new VelkoraSettings { StatePushIntervalMs = pushMs })));

    /// <summary>
    /// The id "6" is the one used for registering and for commands, so this is the module that the
    /// client's messages reach.
    /// </summary>
    private static VelkoraModule Module(TestServer t) => (VelkoraModule)t.Server.Games.Module("6")!;

    /// <summary>Runs the clock to the start of the next betting phase.</summary>
    private static void NextRound(TestServer t)
    {
        // Steps to each phase deadline in turn instead of jumping a whole round, so it works from
        // any point in a phase. Called 20 s into betting, it advances 10 s, 10 s and 8 s.
        string round = Module(t).RoundId;
        while (Module(t).RoundId == round) t.Advance(TimeSpan.FromMilliseconds(Module(t).PhaseDeadlineMs - t.Clock.UtcNowMs));
    }

    private static void AssertLedgerExplainsBalance(TestServer t, string player)
    {
        // Starting from zero means the opening balance must itself be a ledger credit. In the full
        // round test the sum is 1,000,000 - 2,950 + 129,600 = 1,126,650 minor units.
        long running = 0;
        foreach (var e in t.Server.Store.GetLedger(player)) running += e.Kind == "credit" ? e.AmountMinor : -e.AmountMinor;
        Assert.Equal(running, t.Server.Store.GetBalance(player));
    }

    [Fact]
    public void Odds_are_fair_less_the_margin_and_each_board_wins_on_its_own_digits()
    {
        var odds = VelkoraSettings.DefaultOdds(VelkoraRules.DefaultMargin);
        Assert.Equal(9.6m, odds[VelkoraBoard.Single]);
        Assert.Equal(96m, odds[VelkoraBoard.Double]);
        Assert.Equal(960m, odds[VelkoraBoard.Triple]);
        // The upper bound fails odds that reach the fair value, the lower bound a margin above 5
        // %.
        foreach (var (board, o) in odds) Assert.InRange((double)(o / VelkoraRules.FairOdds(board)), 0.95, 0.9999);

        // 407 puts 4 on the outer ring, 0 on the middle and 7 on the inner. Single reads the last
        // digit, double the last two (07, so 7) and triple the whole number.
        var r = new VelkoraResult(407);
        Assert.Equal((4, 0, 7, 7, 7, 407), (r.Outer, r.Middle, r.Inner, r.Single, r.Double, r.Triple));
        // Amounts added here are minor units, so 1000 is a bet of 10.00.
        var ticket = new VelkoraTicket();
        ticket.Add(VelkoraBoard.Single, 7, 1000);   // wins 10 x 9.6
        ticket.Add(VelkoraBoard.Single, 4, 1000);   // the hundreds digit is no single
        ticket.Add(VelkoraBoard.Double, 7, 250);    // 07 wins 2.5 x 96
        ticket.Add(VelkoraBoard.Double, 40, 500);
        ticket.Add(VelkoraBoard.Triple, 407, 100);  // wins 1 x 960
        ticket.Add(VelkoraBoard.Triple, 7, 100);    // 007 is not 407
        // The winning bets add up to 9,600 + 24,000 + 96,000 = 129,600 minor units; losing bets
        // add nothing and are not subtracted.
        Assert.Equal(96_00 + 240_00 + 960_00, VelkoraRules.Payout(ticket, r, odds));
        Assert.Equal(0, VelkoraRules.Payout(ticket, new VelkoraResult(123), odds));

        // Every draw is one of the thousand results, each digit on its ring.
        for (int i = 0; i < 200; i++) Assert.InRange(VelkoraRules.Draw().Triple, 0, 999);
        // The ring digits combine as 9 x 100 + 0 x 10 + 5 = 905.
        Assert.True(VelkoraRules.TryReadScripted(new JsonObject { ["outer"] = 9, ["middle"] = 0, ["inner"] = 5 }, out var s) && s.Triple == 905);
        Assert.False(VelkoraRules.TryReadScripted(JsonValue.Create(1000), out _));
    }

    [Fact]
    public void The_settings_file_is_written_with_the_defaults_and_read_back_member_by_member()
    {
        var dir = Directory.CreateTempSubdirectory("tarvel-vk-settings").FullName;
        try
        {
            var log = new List<string>();
            // The directory is new and empty, so this load has to create the file from the
            // defaults.
            var first = VelkoraSettings.LoadOrCreate(dir, log.Add);
            Assert.Equal((30_000L, 10_000L, 8_000L, 10_000L), (first.BettingMs, first.SpinningMs, first.ResultMs, first.BetLockMs));
            Assert.True(File.Exists(Path.Combine(dir, VelkoraSettings.FileName)));
            // Mixes usable members with a negative duration and an unknown board, to show that one
            // bad member does not discard the rest.
            File.WriteAllText(Path.Combine(dir, VelkoraSettings.FileName),
                """{"bettingMs": 20000, "spinningMs": -5, "margin": 0.1, "odds": {"triple": 900, "quad": 5}, "maximumBetPerNumber": 100}""");
            var read = VelkoraSettings.LoadOrCreate(dir, log.Add);
            Assert.Equal(20_000, read.BettingMs);
            // The negative duration is dropped and the default stays.
            Assert.Equal(10_000, read.SpinningMs);
            Assert.Equal(100m, read.MaximumBet);
            // The margin of 0.1 sets the boards that have no odds in the file: 10 x 0.9 = 9 for
            // single and 100 x 0.9 = 90 for double.
            Assert.Equal((9m, 90m, 900m), (read.Odds[VelkoraBoard.Single], read.Odds[VelkoraBoard.Double], read.Odds[VelkoraBoard.Triple]));
            // Ignored members are named in the log, which is how a wrong setting shows up, since
            // loading does not throw.
            Assert.Contains(log, l => l.Contains("spinningMs", StringComparison.Ordinal));
            Assert.Contains(log, l => l.Contains("quad", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// One bad entry refuses the whole ticket, even beside a valid one. The maximum applies to the
    /// sum on one number, so 3000 + 2001 breaks 5000, and the minimum to the sum over all boards,
    /// so 2 + 2.99 falls short of 5.
    /// </summary>
    public static TheoryData<string, string> BadTickets => new()
    {
        { """{"single":[{"number":10,"amount":5}],"double":[],"triple":[]}""", "INVALID_BET" },
        { """{"single":[],"double":[{"number":100,"amount":5}],"triple":[]}""", "INVALID_BET" },
        { """{"single":[],"double":[],"triple":[{"number":1000,"amount":5}]}""", "INVALID_BET" },
        { """{"single":[{"number":-1,"amount":5}],"double":[],"triple":[]}""", "INVALID_BET" },
        { """{"single":[{"number":3,"amount":0}],"double":[],"triple":[{"number":3,"amount":5}]}""", "INVALID_BET" },
        { """{"single":[{"number":3,"amount":1.005}],"double":[],"triple":[]}""", "INVALID_BET" },
        { """{"single":[{"number":"x","amount":5}],"double":[],"triple":[]}""", "INVALID_BET" },
        { """{"single":{"number":3},"double":[],"triple":[]}""", "INVALID_BET" },
        { """{"quad":[]}""", "INVALID_BET" },
        { """{"single":[{"number":3,"amount":5001}],"double":[],"triple":[]}""", "BET_LIMIT" },
        { """{"single":[{"number":3,"amount":3000},{"number":3,"amount":2001}],"double":[],"triple":[]}""", "BET_LIMIT" },
        { """{"single":[{"number":3,"amount":2}],"double":[{"number":3,"amount":2.99}],"triple":[]}""", "BET_TOO_SMALL" },
        { """{"single":[],"double":[],"triple":[]}""", "BET_TOO_SMALL" },
    };

    [Theory]
    [MemberData(nameof(BadTickets))]
    public void A_ticket_that_breaks_a_rule_is_refused_with_its_code(string bets, string code)
    {
        // The limits are minor units: at most 5,000.00 on a number and at least 5.00 on a ticket.
        var ticket = VelkoraRules.TryReadTicket(JsonNode.Parse(bets), 5000_00, 5_00, out string c, out string message);
        Assert.Null(ticket);
        Assert.Equal(code, c);
        Assert.NotEmpty(message);
    }

    [Fact]
    public async Task A_full_round_settles_all_three_boards_against_a_scripted_result_and_the_win_waits_for_the_take()
    {
        await using var t = await StartAsync();
        var (client, _, session) = await t.RegisteredClientAsync(gameId: "6");
        await using var _c = client;
        var module = Module(t);
        string round = module.RoundId;
        // Asks for a state outright, because the next periodic push is ten minutes away.
        client.Emit("game:command", TestServer.Command("6", session, "request-state"));
        var betting = (await StateAsync(client, "betting"))["payload"]!;
        Assert.Equal(module.BettingDeadlineMs, (long)betting["bettingDeadlineMs"]!);
        Assert.Equal((long)betting["phaseDeadlineMs"]!, (long)betting["bettingDeadlineMs"]!);
        Assert.Null(betting["result"]);
        Assert.Null(betting["bet"]);

        // Must come before the clock passes the betting deadline, since the result is already part
        // of the spinning state.
        t.Server.Test.ScriptResult("6", new JsonObject { ["triple"] = 407 });
        // The stake is 10 + 10 + 2.5 + 5 + 1 + 1 = 29.5, with one winner and one loser on each
        // board.
        var ticket = Ticket(Board((7, 10), (4, 10)), Board((7, 2.5m), (40, 5)), Board((407, 1), (7, 1)));
        var ack = await SendAsync(client, session, "place-bet", ticket, "req-ticket-1");
        Assert.Equal(200, (int)ack["status"]!);
        var accepted = await client.WaitForAsync("game:event", e => (string?)e["event"] == "place-bet:result");
        Assert.Equal("req-ticket-1", (string?)accepted["requestId"]);
        Assert.Equal(10000m - 29.5m, (decimal)accepted["payload"]!["balance"]!);
        // Six bets make one stake entry of 2,950 minor units, tied to the round in which they were
        // placed.
        var stake = Assert.Single(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "stake");
        Assert.Equal((29_50L, round, "6"), (stake.AmountMinor, stake.RoundId, stake.GameId));
        // The same request again is answered as the first; the ledger moves once.
        Assert.Equal(200, (int)(await SendAsync(client, session, "place-bet", ticket, "req-ticket-1"))["status"]!);
        Assert.Single(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "stake");

        t.Advance(Betting);
        var spinning = (await StateAsync(client, "spinning"))["payload"]!;
        Assert.Equal(round, (string?)spinning["roundId"]);
        // Once spinning starts, the betting deadline stays where it was and so equals the start of
        // this phase.
        Assert.Equal(module.BettingDeadlineMs, (long)spinning["bettingDeadlineMs"]!);
        Assert.Equal((long)spinning["phaseStartedAtMs"]!, (long)spinning["bettingDeadlineMs"]!);
        Assert.Equal(10_000, (long)spinning["phaseDeadlineMs"]! - (long)spinning["phaseStartedAtMs"]!);
        var result = spinning["result"]!;
        Assert.Equal((407, 7, 7), ((int)result["triple"]!, (int)result["double"]!, (int)result["single"]!));
        Assert.Equal((4, 0, 7), ((int)result["wheel"]!["outer"]!, (int)result["wheel"]!["middle"]!, (int)result["wheel"]!["inner"]!));
        var bet = spinning["bet"]!;
        // The result is already visible here, but the payout reads 0 and no win is pending until
        // the result phase.
        Assert.Equal(0m, (decimal)bet["payout"]!);
        Assert.Equal(2, bet["bets"]!["single"]!.AsArray().Count);
        Assert.Equal(2, bet["bets"]!["double"]!.AsArray().Count);
        Assert.Equal(2, bet["bets"]!["triple"]!.AsArray().Count);
        Assert.Null(spinning["pendingWin"]);

        t.Advance(Spinning);
        var settled = (await StateAsync(client, "result"))["payload"]!;
        // 10 x 9.6 + 2.5 x 96 + 1 x 960
        Assert.Equal(1296m, (decimal)settled["bet"]!["payout"]!);
        Assert.Equal(1296m, (decimal)settled["pendingWin"]!["payout"]!);
        Assert.Contains(407, settled["pendingWin"]!["metadata"]!["bets"]!["triple"]!.AsArray().Select(b => (int)b!["number"]!));
        // History is ordered oldest first, so the round just settled is the last element.
        var last = settled["history"]!.AsArray()[^1]!;
        Assert.Equal((7, 7, 407), ((int)last["single"]!, (int)last["double"]!, (int)last["triple"]!));

        // The win waits across the next round, then the take credits it once.
        t.Advance(Result);
        var next = (await StateAsync(client, "betting"))["payload"]!;
        Assert.NotEqual(round, (string?)next["roundId"]);
        Assert.Null(next["bet"]);
        Assert.Null(next["result"]);
        Assert.Equal(1296m, (decimal)next["pendingWin"]!["payout"]!);
        Assert.Equal(200, (int)(await SendAsync(client, session, "take"))["status"]!);
        var taken = await client.WaitForAsync("game:event", e => (string?)e["event"] == "take:result");
        Assert.Equal(10000m - 29.5m + 1296m, (decimal)taken["payload"]!["balance"]!);
        // This take carries a new request id, so it is a second attempt and not a replay of the
        // first.
        Assert.Equal("NOTHING_TO_TAKE", (string?)(await SendAsync(client, session, "take"))["code"]);
        Assert.Single(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "take");
        AssertLedgerExplainsBalance(t, TestServer.Player1);
    }

    [Fact]
    public async Task Refusals_change_nothing_the_lock_a_second_ticket_and_an_empty_wallet()
    {
        await using var t = await StartAsync();
        var (client, _, session) = await t.RegisteredClientAsync(gameId: "6");
        await using var _c = client;
        // Exactly the minimum stake of 5, sent again in later rounds.
        var ok = Ticket(Board((1, 5)));

        // The three refused tickets must not use up the round's single ticket, which the accepted
        // bet after them proves.
        var invalid = await SendAsync(client, session, "place-bet", Ticket(Board((10, 5))));
        Assert.Equal(("INVALID_BET", 400), ((string?)invalid["code"], (int)invalid["status"]!));
        Assert.Equal("BET_LIMIT", (string?)(await SendAsync(client, session, "place-bet", Ticket(null, Board((12, 5000.5m)))))["code"]);
        Assert.Equal("BET_TOO_SMALL", (string?)(await SendAsync(client, session, "place-bet", Ticket(Board((1, 4)))))["code"]);

        Assert.Equal(200, (int)(await SendAsync(client, session, "place-bet", ok))["status"]!);
        var second = await SendAsync(client, session, "place-bet", Ticket(Board((2, 5))));
        Assert.Equal("BET_ALREADY_PLACED", (string?)second["code"]);

        // The next round: the last 10 s of betting are locked, to the millisecond.
        NextRound(t);
        var module = Module(t);
        // With 30 s of betting this is 19,999 ms into the phase, the last millisecond at which a
        // bet is accepted; one later, at 20,000 ms, it is locked.
        t.Advance(TimeSpan.FromMilliseconds(module.BettingDeadlineMs - 10_001 - t.Clock.UtcNowMs));
        Assert.Equal(200, (int)(await SendAsync(client, session, "place-bet", ok))["status"]!);
        NextRound(t);
        t.Advance(TimeSpan.FromMilliseconds(Module(t).BettingDeadlineMs - 10_000 - t.Clock.UtcNowMs));
        var locked = await SendAsync(client, session, "place-bet", ok);
        Assert.Equal(("BET_LOCKED", 409), ((string?)locked["code"], (int)locked["status"]!));

        // Over the balance.
        NextRound(t);
        long balance = t.Server.Store.GetBalance(TestServer.Player1)!.Value;
        // Leaves 400 minor units, less than the 5.00 stake. Going through Debit records the change
        // in the ledger, so the closing ledger check still adds up.
        Assert.True(t.Server.Store.Debit(new Tarvel.Server.Store.MoneyChange(TestServer.Player1, balance - 400, "test", "0", "drain", null), t.Clock.UtcNowMs).Succeeded);
        var broke = await SendAsync(client, session, "place-bet", Ticket(Board((1, 5))));
        Assert.Equal("INSUFFICIENT_FUNDS", (string?)broke["code"]);
        // The two stakes are the accepted bets of the first two rounds; the refused ones wrote
        // none.
        Assert.Equal(2, t.Server.Store.GetLedger(TestServer.Player1).Count(e => e.Reason == "stake"));
        Assert.Equal(400, t.Server.Store.GetBalance(TestServer.Player1));
        AssertLedgerExplainsBalance(t, TestServer.Player1);
    }

    [Fact]
    public async Task Every_registered_player_gets_a_state_every_two_seconds_and_at_each_phase_start()
    {
        await using var t = await StartAsync(pushMs: 2_000);
        var (client, _, _) = await t.RegisteredClientAsync(gameId: "6");
        await using var _c = client;
        // Stops 1 ms short of the interval, then listens for 150 ms of real time to show that
        // nothing was sent early.
        t.Advance(TimeSpan.FromMilliseconds(1_999));
        Assert.True(await client.NoEventAsync("game:state", TimeSpan.FromMilliseconds(150)));
        t.Advance(TimeSpan.FromMilliseconds(2));
        var pushed = await client.WaitForAsync("game:state", s => (string?)s["payload"]!["phase"] == "betting");
        Assert.Equal(t.Clock.UtcNowMs, (long)pushed["payload"]!["serverTimeMs"]!);
        t.Advance(TimeSpan.FromMilliseconds(Module(t).PhaseDeadlineMs - t.Clock.UtcNowMs));
        var spin = await StateAsync(client, "spinning");
        Assert.NotNull(spin["payload"]!["result"]);
    }
}
