/*
 * Plays the Seven Up Down game over the socket and checks it against the rules, the store and the
 * ledger. A typical test scripts the cards, sends commands and waits for their acks, then advances
 * the server's clock to end a phase and reads the events and state that follow. A bet is staked in
 * betting, the deal turns it into a held win in drawing, and that win can be gambled, taken, or
 * credited when drawing ends. Points on the wire are hundredths in the store, so 100 points are
 * 10000 there.
 */
using System.Text.Json.Nodes;
using Tarvel.Server.Games.SevenUpDown;

namespace Tarvel.Server.Tests;

public class SevenUpDownTests
{
    /// <summary>
    /// Steps for the test clock. They must equal the table's own phase lengths, since the tests
    /// rely on one Advance ending one phase.
    /// </summary>
    private static readonly TimeSpan Betting = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan Drawing = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan Intermission = TimeSpan.FromSeconds(8);

    private static JsonObject Card(int rank, string suit) => new() { ["rank"] = rank, ["suit"] = suit };

    /// <summary>
    /// Builds the scripted result. The first card is the deal and the following ones are drawn by
    /// gambles in order, so the order given here decides who wins.
    /// </summary>
    private static JsonObject Cards(params (int Rank, string Suit)[] cards) =>
        new() { ["cards"] = new JsonArray(cards.Select(c => (JsonNode)Card(c.Rank, c.Suit)).ToArray()) };

    /// <summary>
    /// Returns the ack carrying this request's id, so an answer to an earlier command cannot be
    /// mistaken for it. A refusal is returned too, not thrown; callers check status or code
    /// themselves.
    /// </summary>
    private static async Task<JsonObject> SendAsync(EngineIoTestClient client, string session, string command, JsonObject? payload = null, string? requestId = null)
    {
        requestId ??= Guid.NewGuid().ToString("N");
        client.Emit("game:command", TestServer.Command("1", session, command, payload, requestId));
        return await client.WaitForAsync("game:command:ack", a => (string?)a["requestId"] == requestId);
    }

    private static JsonObject Bet(decimal amount, string choice) => new() { ["amount"] = amount, ["choice"] = choice };

    /// <summary>
    /// Tests wait for the same event name more than once and expect the later message, so a wait
    /// must move past messages it has already returned.
    /// </summary>
    private static Task<JsonObject> EventAsync(EngineIoTestClient client, string name) =>
        client.WaitForAsync("game:event", e => (string?)e["event"] == name);

    private static Task<JsonObject> StateAsync(EngineIoTestClient client, string phase) =>
        client.WaitForAsync("game:state", s => (string?)s["payload"]!["phase"] == phase);

    /// <summary>
    /// Gives direct access to the round id, phase, deadline and plays, which tests compare with
    /// what the client is told.
    /// </summary>
    private static SevenUpDownModule Module(TestServer t) => (SevenUpDownModule)t.Server.Games.Module("1")!;

    /// <summary>
    /// Replays the player's ledger from zero, adding credits and subtracting the rest, and expects
    /// the stored balance. This holds only if the opening balance is itself a ledger entry and no
    /// money moves without one.
    /// </summary>
    private static void AssertLedgerExplainsBalance(TestServer t, string player)
    {
        long running = 0;
        foreach (var e in t.Server.Store.GetLedger(player)) running += e.Kind == "credit" ? e.AmountMinor : -e.AmountMinor;
        Assert.Equal(running, t.Server.Store.GetBalance(player));
    }

    [Fact]
    public void Hands_odds_and_card_ids()
    {
        var table = SevenUpDownRules.DefaultPayouts(SevenUpDownRules.DefaultMargin);
        // Up and down each cover 6 of 13 ranks and the combination covers 1, so fair odds are 13/6
        // and 13. Multiplied by 0.96 they give 2.08 and 12.48.
        Assert.Equal(new Dictionary<string, decimal> { ["up"] = 2.08m, ["down"] = 2.08m, ["combination"] = 12.48m }, table);
        var ranks = Enumerable.Range(1, 13).ToArray();
        Assert.Equal(Enumerable.Repeat("DOWN", 6), ranks.Take(6).Select(r => SevenUpDownRules.HandOf(r)));
        Assert.Equal("SEVEN", SevenUpDownRules.HandOf(7));
        Assert.Equal(Enumerable.Repeat("UP", 6), ranks.Skip(7).Select(r => SevenUpDownRules.HandOf(r)));
        // Every card wins exactly one choice, and each choice returns a little less than it takes.
        var deck = Enumerable.Range(0, 52).Select(SudCard.FromId).ToList();
        // Assert.Single fails on no match as well as on two, so the three choices must split the
        // deck without gaps or overlap.
        Assert.All(deck, c => Assert.Single(SevenUpDownRules.Choices, ch => SevenUpDownRules.Wins(ch, c)));
        foreach (var choice in SevenUpDownRules.Choices)
        {
            double p = deck.Count(c => SevenUpDownRules.Wins(choice, c)) / 52.0;
            // For up, 24/52 x 2.08 is 0.96; for the combination, 4/52 x 12.48 is 0.96 too. A
            // return of 1 or more would fall outside the range.
            Assert.InRange(p * (double)table[choice], 0.95, 0.9999);
        }
        // Ids follow the card faces: suit (S, H, D, C) x 13 + rank - 1.
        Assert.Equal(0, new SudCard(1, "S").Id);
        // Clubs are the fourth suit: 3 x 13 + 13 - 1 = 51, the last id.
        Assert.Equal(51, new SudCard(13, "C").Id);
        // Going from id to card and back must give the same id for the whole deck.
        Assert.Equal(Enumerable.Range(0, 52), deck.Select(c => c.Id));
        Assert.Equal(52, SevenUpDownRules.ShuffledDeck().Distinct().Count());
        // The first product is exact; the second, 1.99, drops to 1, since fractions of a minor
        // unit are cut off and not rounded to nearest.
        Assert.Equal(43264, SevenUpDownRules.Multiply(20800, 2.08m));
        Assert.Equal(1, SevenUpDownRules.Multiply(1, 1.99m));
    }

    /// <summary>
    /// Follows one stake of 100 through a deal, two won gambles and a take: 100, 208, 432.64,
    /// 899.89. Money must leave the balance once, at the bet, and come back once, at the take.
    /// </summary>
    [Fact]
    public async Task A_win_gambled_up_twice_then_taken_is_credited_once()
    {
        await using var t = await TestServer.StartAsync();
        var (client, _, session) = await t.RegisteredClientAsync(gameId: "1");
        await using var _c = client;
        var module = Module(t);
        // Read before the clock moves, for comparison with the stake's ledger entry now and with
        // the next round's id at the end.
        string round = module.RoundId;

        // The 9 is dealt, then the 10 and the 12 answer the two gambles; all are above 7, so up
        // wins each time. The script has to be in place before betting ends.
        t.Server.Test.ScriptResult("1", Cards((9, "S"), (10, "H"), (12, "D")));
        var ack = await SendAsync(client, session, "place-bet", Bet(100, "up"));
        Assert.Equal(200, (int)ack["status"]!);
        var confirmed = await EventAsync(client, "bet-confirmed");
        Assert.Equal("1", (string?)confirmed["gameId"]);
        Assert.Equal(9900m, (decimal)confirmed["payload"]!["balance"]!);
        Assert.Equal("up", (string?)confirmed["payload"]!["choice"]);
        var afterBet = (await StateAsync(client, "betting"))["payload"]!;
        Assert.Equal("bet-confirmed", (string?)afterBet["play"]!["status"]);
        // A play already exists for this round, so the client is told it cannot bet again.
        Assert.False((bool)afterBet["availableActions"]!["bet"]!);
        Assert.Equal(5m, (decimal)afterBet["minBet"]!);
        Assert.Equal(5000m, (decimal)afterBet["maxBet"]!);
        var stake = Assert.Single(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "stake");
        Assert.Equal((10000L, round), (stake.AmountMinor, stake.RoundId));

        // Ending the betting phase deals the first card and settles the stake against it.
        t.Advance(Betting);
        var reveal = (await EventAsync(client, "hand-result"))["payload"]!;
        Assert.Equal(1, (int)reveal["cardPosition"]!);
        Assert.Equal(9, (int)reveal["revealedCard"]!["rank"]!);
        Assert.Equal("drawing", (string?)reveal["phase"]);
        Assert.Equal("UP", (string?)reveal["result"]!["winningHand"]);
        Assert.Equal(2.08m, (decimal)reveal["result"]!["multiplier"]!);
        Assert.Equal("pending", (string?)reveal["play"]!["status"]);
        // 100 x 2.08, the whole return with the stake included. It is held, not yet part of the
        // balance.
        Assert.Equal(208m, (decimal)reveal["play"]!["pendingAmount"]!);
        var actions = reveal["availableActions"]!;
        Assert.True((bool)actions["up"]! && (bool)actions["down"]! && (bool)actions["take"]! && !(bool)actions["bet"]!);
        // The held win is already in the store, not just in memory, which lets it outlive a
        // restart.
        Assert.Equal(20800, Assert.Single(t.Server.Store.GetPendingWins(TestServer.Player1, "1")).AmountMinor);

        Assert.Equal(200, (int)(await SendAsync(client, session, "gamble", new JsonObject { ["choice"] = "up" }))["status"]!);
        Assert.Equal("up", (string?)(await EventAsync(client, "choice-confirmed"))["payload"]!["choice"]);
        var first = (await EventAsync(client, "gamble-result"))["payload"]!;
        // History index 1 belongs to the first gamble because the dealt hand takes the first
        // place; that is also why the history below has two entries after one gamble. The amount
        // is 208 x 2.08 = 432.64.
        Assert.Equal(("win", 1, 10, 432.64m), ((string?)first["outcome"], (int)first["historyIndex"]!, (int)first["card"]!["rank"]!, (decimal)first["pendingAmount"]!));
        var afterGamble = (await StateAsync(client, "drawing"))["payload"]!;
        Assert.Equal(2, afterGamble["hand"]!.AsArray().Count);
        Assert.Equal(2, afterGamble["play"]!["gambleHistory"]!.AsArray().Count);
        Assert.True((bool)afterGamble["play"]!["carriedWin"]!);
        // The action stake is what the gamble risked, 208, and not the 432.64 it grew to.
        Assert.Equal(208m, (decimal)afterGamble["play"]!["actionStake"]!);

        Assert.Equal(200, (int)(await SendAsync(client, session, "gamble", new JsonObject { ["choice"] = "up" }))["status"]!);
        var second = (await EventAsync(client, "gamble-result"))["payload"]!;
        // 432.64 x 2.08 = 899.8912, rounded down to the hundredth.
        Assert.Equal(("win", 2, 899.89m), ((string?)second["outcome"], (int)second["historyIndex"]!, (decimal)second["pendingAmount"]!));
        // The gamble replaces the held amount: there is still one pending win, now of 89989,
        // rather than one for each step.
        Assert.Equal(89989, Assert.Single(t.Server.Store.GetPendingWins(TestServer.Player1, "1")).AmountMinor);

        Assert.Equal(200, (int)(await SendAsync(client, session, "take-win"))["status"]!);
        var taken = (await EventAsync(client, "win-taken"))["payload"]!;
        // The balance was 9900 after the stake and gains the full held amount.
        Assert.Equal((899.89m, 9900m + 899.89m), ((decimal)taken["payout"]!, (decimal)taken["balance"]!));
        var afterTake = (await StateAsync(client, "drawing"))["payload"]!;
        Assert.Equal(0m, (decimal)afterTake["play"]!["pendingAmount"]!);
        Assert.False((bool)afterTake["availableActions"]!["take"]!);
        Assert.False((bool)afterTake["availableActions"]!["up"]!);

        // A second take answers with the first one's result; a gamble has nothing to stake.
        Assert.Equal(200, (int)(await SendAsync(client, session, "take-win"))["status"]!);
        Assert.Equal(899.89m, (decimal)(await EventAsync(client, "win-taken"))["payload"]!["payout"]!);
        var late = await SendAsync(client, session, "gamble", new JsonObject { ["choice"] = "down" });
        Assert.Equal("NOTHING_PENDING", (string?)late["code"]);
        // Repeating the take may repeat the event, but the ledger must still hold a single credit.
        Assert.Single(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "take");

        // The drawing's end credits nothing more.
        t.Advance(Drawing);
        var intermission = (await StateAsync(client, "intermission"))["payload"]!;
        // The table's history shows the card dealt to the round, the 9, and not the later gamble
        // cards.
        Assert.Equal(9, (int)intermission["cardHistory"]!.AsArray()[0]!["rank"]!);
        Assert.Single(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "take");
        // 1000000 at the start less 10000 staked is 990000; the take adds 89989.
        Assert.Equal(990000 + 89989, t.Server.Store.GetBalance(TestServer.Player1));
        AssertLedgerExplainsBalance(t, TestServer.Player1);

        t.Advance(Intermission);
        var next = (await StateAsync(client, "betting"))["payload"]!;
        Assert.NotEqual(round, (string?)next["roundId"]);
        // A new round starts without a play or hand, so nothing of the finished one is carried
        // into it.
        Assert.Null(next["play"]);
        Assert.True((bool)next["availableActions"]!["bet"]!);
        Assert.Empty(next["hand"]!.AsArray());
    }

    /// <summary>
    /// A failed commit must leave the held win in memory, in the store and in the pushed state as
    /// it was, otherwise the player could lose it or have it paid twice.
    /// </summary>
    [Fact]
    public async Task A_gamble_or_take_whose_commit_fails_changes_nothing_and_the_play_goes_on_from_where_it_was()
    {
        await using var t = await TestServer.StartAsync();
        bool failing = false;
        // The hook runs before a commit and reads the flag each time, so the bet and the deal can
        // succeed before failures are switched on.
        t.Server.Test.BeforeCommitHook = (game, _) =>
        {
            if (game == "1" && failing) throw new IOException("disk full");
        };
        var (client, _, session) = await t.RegisteredClientAsync(gameId: "1");
        await using var _c = client;
        t.Server.Test.ScriptResult("1", Cards((9, "S")));
        Assert.Equal(200, (int)(await SendAsync(client, session, "place-bet", Bet(100, "up")))["status"]!);
        t.Advance(Betting);
        Assert.Equal(208m, (decimal)(await EventAsync(client, "hand-result"))["payload"]!["play"]!["pendingAmount"]!);

        failing = true;
        // Both commands start from the same held 208. The second pass also shows that the failed
        // gamble left nothing behind that alters a take.
        foreach (var (command, payload) in new[] { ("gamble", new JsonObject { ["choice"] = "up" }), ("take-win", new JsonObject()) })
        {
            var ack = await SendAsync(client, session, command, payload);
            Assert.Equal((500, "SERVER_ERROR"), ((int)ack["status"]!, (string?)ack["code"]));
            var play = (await StateAsync(client, "drawing"))["payload"]!;
            // One card in the hand means the failed gamble's card was not kept.
            Assert.Equal(("pending", 208m, 1), ((string?)play["play"]!["status"], (decimal)play["play"]!["pendingAmount"]!, play["hand"]!.AsArray().Count));
            Assert.Equal(20800, Assert.Single(t.Server.Store.GetPendingWins(TestServer.Player1, "1")).AmountMinor);
            Assert.DoesNotContain(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "take");
        }

        failing = false;
        // Only the deal was scripted, so this gamble may win or lose. The checks below therefore
        // compare the announced amount with the stored one instead of expecting a fixed figure.
        Assert.Equal(200, (int)(await SendAsync(client, session, "gamble", new JsonObject { ["choice"] = "up" }))["status"]!);
        var result = (await EventAsync(client, "gamble-result"))["payload"]!;
        var after = (await StateAsync(client, "drawing"))["payload"]!;
        Assert.Equal(2, after["play"]!["gambleHistory"]!.AsArray().Count);
        // Sum gives 0 when a lost gamble has left no pending win, which matches an announced
        // amount of 0.
        long held = t.Server.Store.GetPendingWins(TestServer.Player1, "1").Sum(w => w.AmountMinor);
        Assert.Equal((decimal)result["pendingAmount"]!, Money.ToPoints(held));
        AssertLedgerExplainsBalance(t, TestServer.Player1);
    }

    /// <summary>
    /// Two players share a round: Alice does nothing after winning, while Bob gambles his win away.
    /// </summary>
    [Fact]
    public async Task An_untaken_win_is_credited_by_the_table_when_drawing_ends_and_a_lost_gamble_pays_nothing()
    {
        await using var t = await TestServer.StartAsync();
        var (alice, _, aliceSession) = await t.RegisteredClientAsync(gameId: "1");
        var (bob, _, bobSession) = await t.RegisteredClientAsync(TestServer.Player2, TestServer.Password2, "device-b", gameId: "1");
        await using var _a = alice;
        await using var _b = bob;

        // The 7 wins the combination; the next card, a 2, loses Bob's gamble on up.
        t.Server.Test.ScriptResult("1", Cards((7, "H"), (2, "C")));
        Assert.Equal(200, (int)(await SendAsync(alice, aliceSession, "place-bet", Bet(10, "combination")))["status"]!);
        Assert.Equal(200, (int)(await SendAsync(bob, bobSession, "place-bet", Bet(20, "combination")))["status"]!);
        t.Advance(Betting);
        // 10 x 12.48 = 124.8.
        Assert.Equal(124.8m, (decimal)(await EventAsync(alice, "hand-result"))["payload"]!["play"]!["pendingAmount"]!);
        Assert.Equal("SEVEN", (string?)(await EventAsync(bob, "hand-result"))["payload"]!["result"]!["winningHand"]);

        // Bob's gamble draws the 2 and changes his play alone; Alice's held win is still credited
        // later.
        Assert.Equal(200, (int)(await SendAsync(bob, bobSession, "gamble", new JsonObject { ["choice"] = "up" }))["status"]!);
        var lost = (await EventAsync(bob, "gamble-result"))["payload"]!;
        Assert.Equal(("lose", 0m), ((string?)lost["outcome"], (decimal)lost["pendingAmount"]!));
        var bobState = (await StateAsync(bob, "drawing"))["payload"]!;
        Assert.Equal("lost", (string?)bobState["play"]!["status"]);
        Assert.False((bool)bobState["availableActions"]!["take"]!);
        Assert.Empty(t.Server.Store.GetPendingWins(TestServer.Player2, "1"));
        Assert.Equal("NOTHING_TO_TAKE", (string?)(await SendAsync(bob, bobSession, "take-win"))["code"]);

        t.Advance(Drawing);
        // The table's own credit reaches the client as the same event that a take command
        // produces.
        var auto = (await EventAsync(alice, "win-taken"))["payload"]!;
        Assert.Equal((124.8m, 9990m + 124.8m), ((decimal)auto["payout"]!, (decimal)auto["balance"]!));
        Assert.Equal("taken", (string?)(await StateAsync(alice, "intermission"))["payload"]!["play"]!["status"]);
        Assert.True(await bob.NoEventAsync("win-taken", TimeSpan.FromMilliseconds(200)));
        // Runs through one more full round to show that the credited win is not paid again when
        // the next drawing ends.
        t.Advance(Intermission + Betting + Drawing);
        Assert.Single(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "take");
        // 1000000 less a stake of 1000 is 999000, plus the win of 12480. Bob has only lost his
        // 2000.
        Assert.Equal(999000 + 12480, t.Server.Store.GetBalance(TestServer.Player1));
        Assert.Equal(998000, t.Server.Store.GetBalance(TestServer.Player2));
        AssertLedgerExplainsBalance(t, TestServer.Player1);
        AssertLedgerExplainsBalance(t, TestServer.Player2);
    }

    /// <summary>
    /// Rows run against a fresh table in its betting phase with no play. The limits are 5 and 5000,
    /// both allowed, so 4 and 5000.01 fall just outside. 10.005 is finer than a hundredth, and
    /// "seven" is no choice, as a bet on 7 is called "combination". 10001 exceeds the balance of
    /// 10000 as well, yet the limit's code is expected.
    /// </summary>
    public static TheoryData<string, JsonObject, string> Refusals => new()
    {
        { "gamble", new JsonObject { ["choice"] = "up" }, "NOTHING_PENDING" },
        { "take-win", new JsonObject(), "NOTHING_TO_TAKE" },
        { "place-bet", Bet(4, "up"), "BET_LIMIT" },
        { "place-bet", Bet(5000.01m, "up"), "BET_LIMIT" },
        { "place-bet", Bet(10, "seven"), "INVALID_CHOICE" },
        { "place-bet", Bet(10.005m, "down"), "INVALID_BET" },
        { "place-bet", new JsonObject { ["amount"] = "ten", ["choice"] = "up" }, "INVALID_BET" },
        { "place-bet", Bet(10001, "up"), "BET_LIMIT" },
        { "shuffle", new JsonObject(), "UNKNOWN_COMMAND" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refusal_is_a_failed_ack_with_code_and_command_rejected_and_moves_no_money(string command, JsonObject payload, string code)
    {
        await using var t = await TestServer.StartAsync();
        var (client, _, session) = await t.RegisteredClientAsync(gameId: "1");
        await using var _c = client;
        var ack = await SendAsync(client, session, command, payload);
        Assert.NotEqual(200, (int)ack["status"]!);
        Assert.Equal(code, (string?)ack["code"]);
        var rejected = (await EventAsync(client, "command-rejected"))["payload"]!;
        // The ack and the pushed rejection must carry the same text, whichever one a client shows.
        Assert.Equal((string?)ack["message"], (string?)rejected["message"]);
        Assert.Equal(1_000_000, t.Server.Store.GetBalance(TestServer.Player1));
        Assert.Null(Module(t).PlayOf(TestServer.Player1));
    }

    /// <summary>
    /// Covers the rules that depend on time and count. Advances are computed from the module's
    /// deadline, so the clock lands exactly three seconds before a phase ends.
    /// </summary>
    [Fact]
    public async Task One_play_per_round_bets_close_three_seconds_early_and_gambles_only_while_pending_with_time_left()
    {
        await using var t = await TestServer.StartAsync(o => o.GameSettings.Add(new SevenUpDownSettings()));
        var (client, _, session) = await t.RegisteredClientAsync(gameId: "1");
        await using var _c = client;
        var module = Module(t);

        Assert.Equal(200, (int)(await SendAsync(client, session, "place-bet", Bet(50, "down")))["status"]!);
        Assert.Equal("BET_ALREADY_PLACED", (string?)(await SendAsync(client, session, "place-bet", Bet(50, "up")))["code"]);
        // Only the first 50 has left the balance; the refused second bet took nothing.
        Assert.Equal(995000, t.Server.Store.GetBalance(TestServer.Player1));

        // A second player without a play is needed, as the first would be refused for having bet
        // already and the lock would go untested.
        var (other, _, otherSession) = await t.RegisteredClientAsync(TestServer.Player2, TestServer.Password2, "device-b", gameId: "1");
        await using var _o = other;
        // No state is pushed while betting runs: the bet closes on the server's clock alone.
        t.Advance(TimeSpan.FromMilliseconds(module.PhaseDeadlineMs - t.Clock.UtcNowMs - 3000));
        Assert.True(await other.NoEventAsync("game:state", TimeSpan.FromMilliseconds(100)));
        Assert.Equal("BET_LOCKED", (string?)(await SendAsync(other, otherSession, "place-bet", Bet(50, "up")))["code"]);

        // Down wins on the 3; ten cards at most: the first and eight right guesses on down, then one more.
        var cards = new List<(int, string)> { (3, "S") };
        // Adds the 1 and 2 of four suits, eight cards below 7, so each wins a gamble on down. With
        // the 3 before them and the 4 after, the hand reaches ten.
        foreach (var s in new[] { "S", "H", "D", "C" }) foreach (var r in new[] { 1, 2 }) cards.Add((r, s));
        cards.Add((4, "H"));
        t.Server.Test.ScriptResult("1", Cards(cards.ToArray()));
        t.Advance(TimeSpan.FromMilliseconds(module.PhaseDeadlineMs - t.Clock.UtcNowMs));
        Assert.Equal("drawing", module.Phase);
        // Nine gambles on top of the dealt card fill the hand to its limit of ten.
        for (int i = 0; i < 9; i++)
            Assert.Equal(200, (int)(await SendAsync(client, session, "gamble", new JsonObject { ["choice"] = "down" }))["status"]!);
        Assert.Equal(10, module.PlayOf(TestServer.Player1)!.Hand.Count);
        Assert.Equal("HAND_FULL", (string?)(await SendAsync(client, session, "gamble", new JsonObject { ["choice"] = "down" }))["code"]);
        // A full hand refuses more cards but does not end the play, so the win can still be taken.
        Assert.Equal("pending", module.PlayOf(TestServer.Player1)!.Status);

        // With 3 s of drawing left the next-card window is shut; the take still goes through.
        t.Advance(TimeSpan.FromMilliseconds(module.PhaseDeadlineMs - t.Clock.UtcNowMs - 3000));
        // The hand is still full here, yet the lock's code is expected, so the time check comes
        // before the count check.
        Assert.Equal("GAMBLE_LOCKED", (string?)(await SendAsync(client, session, "gamble", new JsonObject { ["choice"] = "up" }))["code"]);
        Assert.Equal(200, (int)(await SendAsync(client, session, "take-win"))["status"]!);
        Assert.Single(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "take");
        AssertLedgerExplainsBalance(t, TestServer.Player1);
    }

    /// <summary>
    /// The stake was settled at the deal, so after a restart the player is owed the held win, not a
    /// refund.
    /// </summary>
    [Fact]
    public async Task A_held_win_survives_a_restart_and_is_credited_when_the_next_drawing_ends()
    {
        string folder;
        await using (var t = await TestServer.StartAsync())
        {
            // Keeps the folder when this server is disposed, so that the second one can start from
            // it.
            t.KeepData = true;
            folder = t.DataDirectory;
            var (client, _, session) = await t.RegisteredClientAsync(gameId: "1");
            await using var _c = client;
            t.Server.Test.ScriptResult("1", Cards((13, "D")));
            Assert.Equal(200, (int)(await SendAsync(client, session, "place-bet", Bet(100, "up")))["status"]!);
            t.Advance(Betting);
            // Waiting for the result makes sure the deal is done before the server is stopped.
            await EventAsync(client, "hand-result");
            Assert.Single(t.Server.Store.GetPendingWins(TestServer.Player1, "1"));
        }
        await using var again = await TestServer.StartAsync(dataDirectory: folder);
        // The round was settled by its deal: its stake is not refunded, its win is still held.
        Assert.DoesNotContain(again.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "refund-unsettled-round");
        var (c2, _, _) = await again.RegisteredClientAsync(gameId: "1");
        await using var _c2 = c2;
        // The player has no bet in this new round; the end of its drawing also pays the win held
        // from before the restart.
        again.Advance(Betting + Drawing);
        Assert.Equal(208m, (decimal)(await EventAsync(c2, "win-taken"))["payload"]!["payout"]!);
        // 990000 after the stake plus 20800, so the win is credited once.
        Assert.Equal(990000 + 20800, again.Server.Store.GetBalance(TestServer.Player1));
        AssertLedgerExplainsBalance(again, TestServer.Player1);
    }
}
