/*
 * Tests roulette, game "7", on three levels: the table of bet targets, the payout calculation by
 * itself, and whole rounds played by a connected client. The round tests script the number, send
 * commands, and move the server's clock phase by phase from betting through spinning to result,
 * reading the pushed states along the way. A win is first held as pending and reaches the balance
 * only when the client sends "take". Number 37 stands for the double zero throughout.
 */
using System.Text.Json.Nodes;
using Tarvel.Server.Games.Roulette;

namespace Tarvel.Server.Tests;

public class RouletteTests
{
    /// <summary>
    /// The three phase lengths must match the server's settings, since the tests advance by exactly
    /// these spans to land on each phase change.
    /// </summary>
    private static readonly TimeSpan Betting = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan Spinning = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan Result = TimeSpan.FromSeconds(8);

    /// <summary>
    /// An array of entries rather than an object keyed by target, so a board can name the same
    /// target twice, which the tests rely on.
    /// </summary>
    private static JsonObject Board(params (string Target, decimal Amount)[] stakes) => new()
    {
        ["bets"] = new JsonArray(stakes.Select(s => (JsonNode)new JsonObject { ["target"] = s.Target, ["amount"] = s.Amount }).ToArray()),
    };

    /// <summary>
    /// Passing a request id lets a test repeat a command as the same request; without one each call
    /// gets a new id. The wait matches on the id, so other acknowledgements are passed over.
    /// </summary>
    private static async Task<JsonObject> SendAsync(EngineIoTestClient client, string session, string command, JsonObject? payload = null, string? requestId = null)
    {
        requestId ??= Guid.NewGuid().ToString("N");
        client.Emit("game:command", TestServer.Command("7", session, command, payload, requestId));
        return await client.WaitForAsync("game:command:ack", a => (string?)a["requestId"] == requestId);
    }

    /// <summary>
    /// Returns the whole message, so callers still have to read "payload" themselves. Matching on
    /// the phase skips states pushed in other phases.
    /// </summary>
    private static Task<JsonObject> StateAsync(EngineIoTestClient client, string phase) =>
        client.WaitForAsync("game:state", s => (string?)s["gameId"] == "7" && (string?)s["payload"]!["phase"] == phase);

    /// <summary>The state "request-state" answers with (registration already took the first push).</summary>
    private static async Task<JsonNode> RequestStateAsync(EngineIoTestClient client, string session)
    {
        client.Emit("game:command", TestServer.Command("7", session, "request-state"));
        return (await client.WaitForAsync("game:state", s => (string?)s["gameId"] == "7"))["payload"]!;
    }

    /// <summary>
    /// Adds up the ledger from zero, counting each entry that is not a credit as a debit. It can
    /// only match the balance if the opening funds are a ledger entry too, and it fails on any
    /// change of balance made without one.
    /// </summary>
    private static void AssertLedgerExplainsBalance(TestServer t, string player)
    {
        long running = 0;
        foreach (var e in t.Server.Store.GetLedger(player)) running += e.Kind == "credit" ? e.AmountMinor : -e.AmountMinor;
        Assert.Equal(running, t.Server.Store.GetBalance(player));
    }

    private static RouletteModule Module(TestServer t) => (RouletteModule)t.Server.Games.Module("7")!;

    /// <summary>
    /// Checks the size of the table, then sample targets of each shape, then names that must not
    /// exist.
    /// </summary>
    [Fact]
    public void Target_table_covers_the_layout()
    {
        // 156 targets in all. The 38 are the single numbers. On the grid of 12 rows of three, 12 x
        // 2 + 11 x 3 = 57 splits and 11 x 2 = 22 corners; the 1 before the 57 is the split of the
        // two zeros.
        Assert.Equal(38 + 1 + 57 + 12 + 22 + 11 + 2 + 1 + 3 + 3 + 6, RouletteBets.All.Count);
        // "BASKET" is in capitals on purpose: the lookup ignores case.
        var cases = new (string Name, string Kind, int[] Numbers)[]
        {
            ("straight:37", "straight", [37]),
            ("split:0-37", "split", [0, 37]),
            ("split:17-20", "split", [17, 20]),
            ("street:34-35-36", "street", [34, 35, 36]),
            ("corner:17-18-20-21", "corner", [17, 18, 20, 21]),
            ("sixline:31-32-33-34-35-36", "sixline", [31, 32, 33, 34, 35, 36]),
            ("trio:2-3-37", "trio", [2, 3, 37]),
            ("BASKET:0-1-2-3-37", "basket", [0, 1, 2, 3, 37]),
            ("column:3", "column", Enumerable.Range(1, 12).Select(i => 3 * i).ToArray()),
            ("dozen:2", "dozen", Enumerable.Range(13, 12).ToArray()),
            ("black", "black", [2, 4, 6, 8, 10, 11, 13, 15, 17, 20, 22, 24, 26, 28, 29, 31, 33, 35]),
        };
        // Both sides are sorted, so the order of numbers inside a target does not matter.
        foreach (var (name, kind, numbers) in cases)
        {
            Assert.True(RouletteBets.TryGet(name, out var target), name);
            Assert.Equal(kind, target.Kind);
            Assert.Equal(numbers.Order(), target.Numbers.Order());
        }
        // Near misses rather than noise: 3 ends one row and 4 begins the next, so they share no
        // edge, and the corner 3-4-6-7 fails for the same reason. Others run past the layout or
        // are incomplete.
        foreach (var bad in new[] { "split:36-37", "split:3-4", "corner:3-4-6-7", "dozen:4", "column:0", "street:1-2", "", "straight:38", "sixline:34-35-36-37-38-39" })
            Assert.False(RouletteBets.TryGet(bad, out _), bad);
        // Outside bets never cover the zeros.
        Assert.All(RouletteBets.All.Where(b => b.Kind is "column" or "dozen" or "low" or "high" or "even" or "odd" or "red" or "black"),
            b => Assert.DoesNotContain(b.Numbers, n => n is 0 or 37));
    }

    /// <summary>
    /// The total is the stake times a factor that already includes the stake: 10 on a straight
    /// returns 360, on a split 180, on a trio 120 and on the basket 70. A lost bet returns 0. The
    /// zero rows show that 0 counts as neither even, low nor black.
    /// </summary>
    [Theory]
    // number, target, stake, total return (stake included)
    [InlineData(17, "straight:17", 10, 360)]
    [InlineData(18, "straight:17", 10, 0)]
    [InlineData(37, "straight:37", 1, 36)]
    [InlineData(0, "split:0-37", 10, 180)]
    [InlineData(20, "split:17-20", 10, 180)]
    [InlineData(35, "street:34-35-36", 10, 120)]
    [InlineData(37, "trio:2-3-37", 10, 120)]
    [InlineData(1, "trio:0-1-2", 10, 120)]
    [InlineData(21, "corner:17-18-20-21", 10, 90)]
    [InlineData(37, "basket:0-1-2-3-37", 10, 70)]
    [InlineData(36, "sixline:31-32-33-34-35-36", 10, 60)]
    [InlineData(34, "column:1", 10, 30)]
    [InlineData(25, "dozen:3", 10, 30)]
    [InlineData(18, "low", 10, 20)]
    [InlineData(19, "high", 10, 20)]
    [InlineData(36, "red", 10, 20)]
    [InlineData(35, "black", 10, 20)]
    [InlineData(2, "even", 10, 20)]
    [InlineData(0, "even", 10, 0)]
    [InlineData(37, "odd", 10, 0)]
    [InlineData(0, "low", 10, 0)]
    [InlineData(0, "column:1", 10, 0)]
    [InlineData(37, "dozen:1", 10, 0)]
    [InlineData(37, "red", 10, 0)]
    [InlineData(0, "black", 10, 0)]
    public void Payout_each_kind_on_scripted_numbers(int number, string target, int stake, int total)
    {
        // Called directly, without a server or a wallet. Points are converted on both sides, so 10
        // on a straight is 1000 minor units in and 36000 out.
        long payout = RouletteModule.Payout([(target, Money.FromWholePoints(stake))], number, new RouletteSettings());
        Assert.Equal(Money.FromWholePoints(total), payout);
    }

    /// <summary>
    /// Follows one board through all three phases and checks at each step what the client may see
    /// and what the ledger holds.
    /// </summary>
    [Fact]
    public async Task Full_round_board_debited_number_drawn_at_spin_settled_at_result_take_credits_once()
    {
        await using var t = await TestServer.StartAsync();
        var (client, _, session) = await t.RegisteredClientAsync(gameId: "7");
        await using var _c = client;
        var first = await RequestStateAsync(client, session);
        Assert.Equal("betting", (string?)first["phase"]);
        string round = (string)first["roundId"]!;
        // While bets are open, the phase and the round clock end at the same moment.
        Assert.Equal((long)first["phaseDeadlineMs"]!, (long)first["roundClockDeadlineMs"]!);
        // Neither a number nor a bet may appear yet: nothing has been drawn or placed.
        Assert.Null(first["winningNumber"]);
        Assert.Null(first["bet"]);

        t.Server.Test.ScriptResult("7", new JsonObject { ["number"] = 17 });
        // Seven stakes on six targets: column 1 comes twice with 5 and is merged to 10. The total
        // is 10 + 5 + 5 + 20 + 10 + 2 = 52.
        var board = Board(("straight:17", 10), ("split:17-20", 5), ("corner:17-18-20-21", 5), ("red", 20), ("column:1", 5), ("column:1", 5), ("straight:0", 2));
        var ack = await SendAsync(client, session, "place-bet", board);
        Assert.Equal(200, (int)ack["status"]!);
        Assert.Equal("place-bet", (string?)ack["command"]);
        var accepted = await client.WaitForAsync("game:event", e => (string?)e["event"] == "place-bet:result");
        Assert.Equal(10000m - 52m, (decimal)accepted["payload"]!["balance"]!);
        // The whole board is one debit of 5200 minor units, not one for each target.
        var stake = Assert.Single(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "stake");
        Assert.Equal((5200L, round, "7"), (stake.AmountMinor, stake.RoundId, stake.GameId));

        t.Server.Test.ScriptResult("7", new JsonObject { ["number"] = 17 });
        // The number is drawn as betting ends and is visible while the wheel spins, but the payout
        // stays 0 until the result phase.
        t.Advance(Betting);
        var spin = (await StateAsync(client, "spinning"))["payload"]!;
        Assert.Equal(17, (int)spin["winningNumber"]!);
        Assert.Equal(round, (string?)spin["roundId"]);
        Assert.Equal(0m, (decimal)spin["bet"]!["payout"]!);
        // Merged targets keep the place of their first appearance, so "column:1" comes before
        // "straight:0".
        Assert.Equal(["straight:17", "split:17-20", "corner:17-18-20-21", "red", "column:1", "straight:0"],
            spin["bet"]!["bets"]!.AsArray().Select(b => (string)b!["target"]!));

        t.Advance(Spinning);
        var result = (await StateAsync(client, "result"))["payload"]!;
        // 10 x 36 + 5 x 18 + 5 x 9; 17 is black and in column 2, so red, column 1 and 0 lose.
        decimal expected = 360 + 90 + 45;
        Assert.Equal(expected, (decimal)result["bet"]!["payout"]!);
        Assert.Equal(expected, (decimal)result["pendingWin"]!["payout"]!);
        // 9948 + 495 = 10443. This is the balance the player will have after taking; the credit
        // itself is made only by "take".
        Assert.Equal(9948m + expected, (decimal)result["pendingWin"]!["balance"]!);
        Assert.Equal(9948m + expected, (decimal)result["bet"]!["balance"]!);
        // The newest number is at the end of the history.
        Assert.Equal(17, (int)result["history"]!.AsArray()[^1]!["number"]!);
        Assert.Equal(6, result["pendingWin"]!["metadata"]!["bets"]!.AsArray().Count);

        var takeAck = await SendAsync(client, session, "take");
        Assert.Equal(200, (int)takeAck["status"]!);
        Assert.Equal("take", (string?)takeAck["command"]);
        var taken = await client.WaitForAsync("game:event", e => (string?)e["event"] == "take:result");
        Assert.Equal(9948m + expected, (decimal)taken["payload"]!["balance"]!);
        // The first take used up the win, so the second finds nothing, and the ledger keeps a
        // single "take" entry.
        Assert.Equal("NOTHING_TO_TAKE", (string?)(await SendAsync(client, session, "take"))["code"]);
        Assert.Single(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "take");
        AssertLedgerExplainsBalance(t, TestServer.Player1);

        t.Advance(Result);
        var next = (await StateAsync(client, "betting"))["payload"]!;
        // A new round id comes with an empty board, and no pending win remains because it was
        // taken.
        Assert.NotEqual(round, (string?)next["roundId"]);
        Assert.Null(next["bet"]);
        Assert.Null(next["pendingWin"]);
    }

    /// <summary>
    /// Runs through the refusals first, while the player has no board, because an accepted board
    /// would turn later attempts into "BET_ALREADY_PLACED".
    /// </summary>
    [Fact]
    public async Task Refusals_change_nothing_and_a_repeated_request_is_answered_once()
    {
        await using var t = await TestServer.StartAsync();
        var (client, _, session) = await t.RegisteredClientAsync(gameId: "7");
        await using var _c = client;

        // The limits are worked at their edges. 1.234 has more than two decimals. 3000 + 2001
        // passes the 5000 for one target only once summed. 2 + 2.99 = 4.99 shows that the minimum
        // of 5 applies to the whole board. The last board keeps each target within its limit but
        // needs 10001 of the 10000 available.
        var refusals = new (JsonObject Payload, string Code)[]
        {
            (Board(("straight:38", 10)), "INVALID_BET"),
            (Board(("split:3-4", 10)), "INVALID_BET"),
            (Board(("straight:5", -5)), "INVALID_BET"),
            (Board(("straight:5", 1.234m)), "INVALID_BET"),
            (new JsonObject { ["bets"] = new JsonArray() }, "INVALID_BET"),
            (Board(("straight:5", 5000.01m)), "BET_LIMIT"),
            (Board(("column:2", 3000), ("column:2", 2001)), "BET_LIMIT"),
            (Board(("red", 4)), "BET_TOO_SMALL"),
            (Board(("red", 2), ("black", 2.99m)), "BET_TOO_SMALL"),
            (Board(("straight:1", 5000), ("straight:2", 5000), ("straight:3", 1)), "INSUFFICIENT_FUNDS"),
        };
        foreach (var (payload, code) in refusals)
        {
            var ack = await SendAsync(client, session, "place-bet", payload);
            Assert.NotEqual(200, (int)ack["status"]!);
            Assert.Equal(code, (string?)ack["code"]);
        }
        // Checked after the whole list, so a refusal that still debited anything would show here.
        Assert.DoesNotContain(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "stake");

        string id = Guid.NewGuid().ToString("N");
        // The same id and board sent twice: both are answered 200, but only one stake is debited.
        Assert.Equal(200, (int)(await SendAsync(client, session, "place-bet", Board(("straight:5", 5000)), id))["status"]!);
        Assert.Equal(200, (int)(await SendAsync(client, session, "place-bet", Board(("straight:5", 5000)), id))["status"]!);
        // A new id makes this a new command, and a player may hold only one board in a round.
        var second = await SendAsync(client, session, "place-bet", Board(("red", 10)));
        Assert.Equal("BET_ALREADY_PLACED", (string?)second["code"]);
        Assert.Single(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "stake");
        Assert.Equal(Money.FromWholePoints(5000), t.Server.Store.GetBalance(TestServer.Player1));

        // The last 10 s of betting are locked, also for a player without a board.
        var (other, _, session2) = await t.RegisteredClientAsync(TestServer.Player2, TestServer.Password2, "device-b", gameId: "7");
        await using var _o = other;
        // 20 of the 30 seconds have passed, so exactly 10 remain; the lock already applies at that
        // moment.
        t.Advance(TimeSpan.FromSeconds(20));
        var locked = await SendAsync(other, session2, "place-bet", Board(("red", 10)));
        Assert.Equal("BET_LOCKED", (string?)locked["code"]);
        Assert.DoesNotContain(t.Server.Store.GetLedger(TestServer.Player2), e => e.Reason == "stake");
        AssertLedgerExplainsBalance(t, TestServer.Player1);
    }

    /// <summary>
    /// Puts stakes on outside bets of both colours and a straight on 37, so that only the straight
    /// can win, and then leaves the win untaken beyond its own round.
    /// </summary>
    [Fact]
    public async Task Zero_and_double_zero_lose_the_outside_bets_pending_win_waits_across_rounds()
    {
        await using var t = await TestServer.StartAsync();
        var (client, _, session) = await t.RegisteredClientAsync(gameId: "7");
        await using var _c = client;
        // Six stakes of 10 take 60 points and leave 9940.
        Assert.Equal(200, (int)(await SendAsync(client, session, "place-bet",
            Board(("red", 10), ("black", 10), ("dozen:1", 10), ("column:3", 10), ("low", 10), ("straight:37", 10))))["status"]!);
        // The script may be a bare number as well as an object with "number".
        t.Server.Test.ScriptResult("7", 37);
        t.Advance(Betting);
        // Already set at the start of spinning, before the result phase pays out.
        Assert.Equal(37, Module(t).WinningNumber);
        t.Advance(Spinning);
        var result = (await StateAsync(client, "result"))["payload"]!;
        // 10 x 36 = 360, all of it from the straight; the five outside bets add nothing.
        Assert.Equal(360m, (decimal)result["bet"]!["payout"]!);

        // Not taken: the win waits through the next rounds, with its board, until "take".
        t.Advance(Result);
        // Nobody bets in this round and its number is not scripted. Time moves one phase at a
        // time, so each phase change happens at its own moment.
        t.Advance(Betting);
        t.Advance(Spinning);
        t.Advance(Result);
        var later = (await StateAsync(client, "betting"))["payload"]!;
        // The board belongs to the finished round and is gone, while the pending win carries its
        // own copy of the six bets.
        Assert.Null(later["bet"]);
        Assert.Equal(360m, (decimal)later["pendingWin"]!["payout"]!);
        Assert.Equal(9940m + 360m, (decimal)later["pendingWin"]!["balance"]!);
        Assert.Equal(6, later["pendingWin"]!["metadata"]!["bets"]!.AsArray().Count);
        Assert.Equal(200, (int)(await SendAsync(client, session, "take"))["status"]!);
        // 9940 + 360 = 10300, the same figure the pending win announced before it was taken.
        Assert.Equal(10300m, (decimal)(await client.WaitForAsync("game:event", e => (string?)e["event"] == "take:result"))["payload"]!["balance"]!);
        AssertLedgerExplainsBalance(t, TestServer.Player1);
    }
}
