/*
 * Drives the card game with id "3" through an in-process test server, checking odds, bet handling,
 * round phases, settlement and the settings file. The round tests open a client, send commands
 * with SendAsync, move the server's clock with Advance and read the pushed state with StateAsync.
 * A round runs betting, dealing, result, so the clock must be advanced in that order, and a
 * scripted deal has to be set before betting ends. Winnings are held as a pending win until a take
 * command credits them, which is why balances are checked both before and after a take.
 */
using System.Text.Json.Nodes;
using Tarvel.Server.Games.AndarBahar;

namespace Tarvel.Server.Tests;

/// <summary>
/// Payload amounts are decimal points while the store counts in hundredths, so a stake of 215 is
/// 21500 in the ledger. Keep the two apart when adding assertions.
/// </summary>
public class AndarBaharTests
{
    /// <summary>
    /// These three spans must match the server's default phase lengths, 44 seconds for a full
    /// round. If a default changes, Advance lands in the wrong phase and the tests below wait for a
    /// state that does not come.
    /// </summary>
    private static readonly TimeSpan Betting = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan Dealing = TimeSpan.FromSeconds(6);
    private static readonly TimeSpan Result = TimeSpan.FromSeconds(8);

    /// <summary>All 24 keys in spot order, 0 unless given.</summary>
    private static JsonObject Bets(params (string Key, decimal Amount)[] stakes)
    {
        // Walking BetKeys rather than the stakes keeps the spot order that the accepted bet is
        // later compared with. A key outside BetKeys is dropped silently, so tests of unknown keys
        // must build their own object.
        var bets = new JsonObject();
        // With no match FirstOrDefault gives the default tuple, whose Amount is 0. If a key is
        // given twice, the first amount counts.
        foreach (var key in AndarBaharOdds.BetKeys) bets[key] = stakes.FirstOrDefault(s => s.Key == key).Amount;
        return new JsonObject { ["bets"] = bets };
    }

    /// <summary>
    /// Sends one command and waits for the ack carrying the same request id, so acks of other
    /// commands are not mistaken for it. Pass an explicit id only to test a repeat; otherwise a
    /// fresh one makes the command count as new.
    /// </summary>
    private static async Task<JsonObject> SendAsync(EngineIoTestClient client, string session, string command, JsonObject? payload = null, string? requestId = null)
    {
        requestId ??= Guid.NewGuid().ToString("N");
        client.Emit("game:command", TestServer.Command("3", session, command, payload, requestId));
        return await client.WaitForAsync("game:command:ack", a => (string?)a["requestId"] == requestId);
    }

    /// <summary>
    /// Filtering on the phase lets a test skip the periodic repeats of an earlier phase that arrive
    /// first.
    /// </summary>
    private static Task<JsonObject> StateAsync(EngineIoTestClient client, string phase) =>
        client.WaitForAsync("game:state", s => (string?)s["payload"]!["phase"] == phase);

    /// <summary>
    /// Rebuilds the balance from zero, so it holds only if the opening balance is itself a credit
    /// entry. Any kind other than "credit" is subtracted.
    /// </summary>
    private static void AssertLedgerExplainsBalance(TestServer t, string player)
    {
        long running = 0;
        foreach (var e in t.Server.Store.GetLedger(player)) running += e.Kind == "credit" ? e.AmountMinor : -e.AmountMinor;
        Assert.Equal(running, t.Server.Store.GetBalance(player));
    }

    /// <summary>
    /// Pure checks on the odds table, with no server. Spots 0 and 1 are the two sides, 2 to 14 the
    /// ranks, 15 to 18 the suits, 19 and 20 the colours, and 21 to 23 the rank ranges.
    /// </summary>
    [Fact]
    public void Fair_odds_and_the_default_payout_table()
    {
        // Andar is dealt first and so wins slightly more than half the time, which is why its
        // default payout is below Bahar's.
        Assert.Equal(0.51501, AndarBaharOdds.AndarProbability(), 5);
        var table = AndarBaharOdds.DefaultPayouts(AndarBaharOdds.DefaultSideBetMargin);
        Assert.Equal(AndarBaharOdds.BetKeys, table.Keys.ToArray());
        var expected = new Dictionary<string, decimal>
        {
            ["Andhar"] = 1.9m, ["Bahar"] = 2.0m, ["A"] = 12.48m, ["10"] = 12.48m, ["K"] = 12.48m, ["Heart"] = 3.84m, ["Club"] = 3.84m,
            ["Red"] = 1.92m, ["Black"] = 1.92m, ["A_6"] = 2.08m, ["seven"] = 12.48m, ["8_K"] = 2.08m,
        };
        foreach (var (key, odds) in expected) Assert.Equal(odds, table[key]);
        // Every spot returns less than it takes on average (a margin, never a player edge), and not much less.
        for (int spot = 0; spot < AndarBaharOdds.BetKeys.Length; spot++)
        {
            // Payouts include the returned stake, so probability times payout is the share paid
            // back. Andhar gives 0.51501 x 1.9 = 0.9785, and a single rank gives 1/13 x 12.48 =
            // 0.96.
            double rtp = AndarBaharOdds.Probability(spot) * (double)table[AndarBaharOdds.BetKeys[spot]];
            Assert.InRange(rtp, 0.95, 0.9999);
        }
        // Each group of exclusive spots covers every centre card exactly once.
        for (int card = 0; card < 52; card++)
        {
            // Assert.Single fails on no match as well as on two, so this catches both a gap and an
            // overlap between spots.
            Assert.Single(Enumerable.Range(2, 13), s => AndarBaharOdds.Wins(s, card, true));
            Assert.Single(Enumerable.Range(15, 4), s => AndarBaharOdds.Wins(s, card, true));
            Assert.Single(Enumerable.Range(19, 2), s => AndarBaharOdds.Wins(s, card, true));
            Assert.Single(Enumerable.Range(21, 3), s => AndarBaharOdds.Wins(s, card, true));
        }
    }

    /// <summary>
    /// Follows one round from stake to credit. The stake leaves the balance at once, the win is
    /// only announced at the result, and the balance rises when it is taken.
    /// </summary>
    [Fact]
    public async Task Andar_win_bet_debited_deal_ends_on_the_centre_rank_settled_by_the_table_take_credits_once()
    {
        await using var t = await TestServer.StartAsync();
        var (client, _, session) = await t.RegisteredClientAsync(gameId: "3");
        await using var _c = client;
        // Read before the clock moves, because RoundId changes once the next round begins.
        string round = t.AndarBahar.RoundId;

        // Centre 6 = the 7 of hearts; the fifth card (19, the 7 of spades) falls on Andar.
        t.Server.Test.ScriptResult("3", new JsonObject { ["mainCard"] = 6, ["cards"] = new JsonArray(1, 2, 3, 4, 19, 20) });
        // The stakes add up to 215. Bahar, Black and 8_K are there to lose, which shows that
        // losing spots add nothing to the payout.
        var bet = Bets(("Andhar", 100), ("Bahar", 50), ("7", 10), ("Heart", 20), ("Red", 10), ("Black", 10), ("seven", 10), ("8_K", 5));
        var ack = await SendAsync(client, session, "place-bet", bet);
        Assert.Equal(200, (int)ack["status"]!);
        var accepted = await client.WaitForAsync("game:event", e => (string?)e["event"] == "place-bet:result");
        Assert.Equal("3", (string?)accepted["gameId"]);
        Assert.Equal(10000m - 215m, (decimal)accepted["payload"]!["balance"]!);
        Assert.Equal(AndarBaharOdds.BetKeys, accepted["payload"]!["bets"]!.AsObject().Select(p => p.Key).ToArray());
        var stake = Assert.Single(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "stake");
        // Eight spots staked in one command make a single ledger entry for the sum, tied to the
        // round and the game.
        Assert.Equal((21500L, round, "3"), (stake.AmountMinor, stake.RoundId, stake.GameId));

        t.Advance(Betting);
        var dealing = (await StateAsync(client, "dealing"))["payload"]!;
        Assert.Equal(round, (string?)dealing["roundId"]);
        Assert.Equal(6, (int)dealing["mainCard"]!["id"]!);
        var seq = dealing["dealSequence"]!.AsArray();
        // Card ids modulo 13 give the rank, and 19 % 13 = 6 matches the centre card. Dealing stops
        // there, so the scripted 20 must not appear.
        Assert.Equal([1, 2, 3, 4, 19], seq.Select(c => (int)c!["id"]!));
        Assert.Equal(["andar", "bahar", "andar", "bahar", "andar"], seq.Select(c => (string)c!["side"]!));
        Assert.Equal("andar", (string?)dealing["winnerSide"]);
        // The winner is already known while dealing, but the bet must stay unsettled until the
        // result phase.
        Assert.False((bool)dealing["bet"]!["settled"]!);

        t.Advance(Dealing);
        var result = (await StateAsync(client, "result"))["payload"]!;
        // 100 x 1.9 + 10 x 12.48 (rank 7) + 20 x 3.84 (hearts) + 10 x 1.92 (red) + 10 x 12.48 (the 7) = 535.6
        Assert.Equal(535.6m, (decimal)result["bet"]!["payout"]!);
        Assert.True((bool)result["bet"]!["settled"]!);
        Assert.Equal(535.6m, (decimal)result["pendingWin"]!["payout"]!);
        Assert.Equal(round, (string?)result["pendingWin"]!["roundId"]);
        Assert.Equal(100m, (decimal)result["pendingWin"]!["metadata"]!["bets"]!["Andhar"]!);
        Assert.Equal(6, (int)result["history"]!.AsArray()[^1]!["card"]!);
        // Still 10000 - 215: settling alone must not credit the win.
        Assert.Equal(9785m, (decimal)result["balance"]!);

        Assert.Equal(200, (int)(await SendAsync(client, session, "take"))["status"]!);
        var taken = await client.WaitForAsync("game:event", e => (string?)e["event"] == "take:result");
        Assert.Equal(9785m + 535.6m, (decimal)taken["payload"]!["balance"]!);
        // SendAsync makes a new request id here, so this is a second take and not a replay of the
        // first. It must be refused because the pending win is gone.
        var again = await SendAsync(client, session, "take");
        Assert.Equal(409, (int)again["status"]!);
        Assert.Equal("NOTHING_TO_TAKE", (string?)again["code"]);
        Assert.Single(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "take");
        // 535_60 is 535.60 points in hundredths, added to the whole-point balance after the stake.
        Assert.Equal(Money.FromWholePoints(9785) + 535_60, t.Server.Store.GetBalance(TestServer.Player1));
        AssertLedgerExplainsBalance(t, TestServer.Player1);
    }

    /// <summary>
    /// Shows that a pending win belongs to the player rather than to the round or the socket, by
    /// leaving it untaken across both a round change and a reconnect.
    /// </summary>
    [Fact]
    public async Task Bahar_win_pending_win_survives_into_the_next_round_and_a_reconnect_taken_there()
    {
        await using var t = await TestServer.StartAsync();
        var (client, _, session) = await t.RegisteredClientAsync(gameId: "3");

        // Centre 0 = the ace of hearts; the sixth card (13, the ace of spades) falls on Bahar.
        t.Server.Test.ScriptResult("3", new JsonObject { ["mainCard"] = 0, ["cards"] = new JsonArray(1, 2, 3, 4, 5, 13) });
        // The stakes add up to 240. Spade loses although the matching card is the ace of spades,
        // because side spots are settled on the centre card, here a heart.
        Assert.Equal(200, (int)(await SendAsync(client, session, "place-bet", Bets(("Andhar", 100), ("Bahar", 100), ("A", 10), ("A_6", 20), ("Spade", 10))))["status"]!);
        t.Advance(Betting);
        var dealing = (await StateAsync(client, "dealing"))["payload"]!;
        Assert.Equal("bahar", (string?)dealing["winnerSide"]);
        Assert.Equal("bahar", (string?)dealing["dealSequence"]!.AsArray()[^1]!["side"]);
        t.Advance(Dealing);
        // 100 x 2.0 (Bahar) + 10 x 12.48 (ace) + 20 x 2.08 (A to 6) = 366.4
        Assert.Equal(366.4m, (decimal)(await StateAsync(client, "result"))["payload"]!["bet"]!["payout"]!);
        // Kept for later, since the pending win must go on naming the round it was won in after a
        // new round has started.
        string wonRound = t.AndarBahar.RoundId;

        t.Advance(Result);
        var next = (await StateAsync(client, "betting"))["payload"]!;
        Assert.NotEqual(wonRound, (string?)next["roundId"]);
        // The new round starts without a bet or centre card, while the last result and the untaken
        // win carry over.
        Assert.Null(next["bet"]);
        Assert.Null(next["mainCard"]);
        Assert.Equal(0, (int)next["lastResultCard"]!["id"]!);
        Assert.Equal(366.4m, (decimal)next["pendingWin"]!["payout"]!);

        // A new socket (a reconnect) sees the same pending win and takes it in the new round.
        await client.DisposeAsync();
        var (again, _, session2) = await t.RegisteredClientAsync(gameId: "3");
        await using var _a = again;
        // Asks for the state explicitly, so the check does not depend on when the next periodic
        // push is due.
        Assert.Equal(200, (int)(await SendAsync(again, session2, "request-state"))["status"]!);
        var state = (await again.WaitForAsync("game:state"))["payload"]!;
        Assert.Equal(wonRound, (string?)state["pendingWin"]!["roundId"]);
        Assert.Equal(200, (int)(await SendAsync(again, session2, "take"))["status"]!);
        var taken = await again.WaitForAsync("game:event", e => (string?)e["event"] == "take:result");
        // 10000 - 240 + 366.4 = 10126.4, so the win is credited in full although the round has
        // moved on.
        Assert.Equal(10000m - 240m + 366.4m, (decimal)taken["payload"]!["balance"]!);
        var after = (await again.WaitForAsync("game:state"))["payload"]!;
        Assert.Null(after["pendingWin"]);
        AssertLedgerExplainsBalance(t, TestServer.Player1);
    }

    /// <summary>
    /// A place-bet command carries the whole bet as it should now stand, not an addition to it. The
    /// server therefore debits the new total minus what was already staked.
    /// </summary>
    [Fact]
    public async Task Place_bet_takes_totals_debits_only_the_increase_refuses_a_lower_total_and_repeats_once()
    {
        await using var t = await TestServer.StartAsync();
        var (client, _, session) = await t.RegisteredClientAsync(gameId: "3");
        await using var _c = client;

        Assert.Equal(200, (int)(await SendAsync(client, session, "place-bet", Bets(("Andhar", 100))))["status"]!);
        // The total goes from 100 to 160, so 60 is debited. The fixed request id is reused below
        // to test the repeat.
        var second = await SendAsync(client, session, "place-bet", Bets(("Andhar", 150), ("K", 10)), "raise-1");
        Assert.Equal(200, (int)second["status"]!);
        var raised = await client.WaitForAsync("game:event", e => (string?)e["requestId"] == "raise-1");
        Assert.Equal(60m, (decimal)raised["payload"]!["debited"]!);
        Assert.Equal(10000m - 160m, (decimal)raised["payload"]!["balance"]!);

        // The same request id again: the first answer, nothing debited again.
        var repeat = await SendAsync(client, session, "place-bet", Bets(("Andhar", 150), ("K", 10)), "raise-1");
        Assert.Equal(200, (int)repeat["status"]!);
        var lower = await SendAsync(client, session, "place-bet", Bets(("Andhar", 120), ("K", 10)));
        // Andhar would drop from 150 to 120. A confirmed stake cannot be lowered, so the command
        // is refused and the earlier bet stands.
        Assert.Equal((409, "BET_DECREASE"), ((int)lower["status"]!, (string?)lower["code"]));
        // An unchanged total under a new request id is accepted, but leaves no ledger entry, as
        // the next check shows.
        var same = await SendAsync(client, session, "place-bet", Bets(("Andhar", 150), ("K", 10)));
        Assert.Equal(200, (int)same["status"]!);

        // Exactly two stake entries in hundredths: 100 points, then 50 + 10. The repeat, the
        // refused and the unchanged command must leave no trace.
        Assert.Equal([10000L, 5000L + 1000L], t.Server.Store.GetLedger(TestServer.Player1).Where(e => e.Reason == "stake").Select(e => e.AmountMinor));
        Assert.Equal(Money.FromWholePoints(10000 - 160), t.Server.Store.GetBalance(TestServer.Player1));
        t.Server.Tick();
        var state = await SendAsync(client, session, "request-state");
        Assert.Equal(200, (int)state["status"]!);
        var bet = (await client.WaitForAsync("game:state"))["payload"]!["bet"]!;
        Assert.True((bool)bet["confirmed"]!);
        Assert.Equal(150m, (decimal)bet["bets"]!["Andhar"]!);
        Assert.Equal(160m, (decimal)bet["total"]!);
    }

    /// <summary>
    /// The stake text is split by the test below. Each 6000 is within the spot limit but together
    /// they exceed the 10000 balance, while 10001 breaks both and shows that the limit is reported
    /// before the funds. At 28.5 seconds the phase is still betting, yet bets are already locked.
    /// </summary>
    public static TheoryData<string, double, string, int> Refusals => new()
    {
        // bets (key=amount), seconds into betting, expected code, expected status
        { "Andhar=6000,Bahar=6000", 1, "INSUFFICIENT_FUNDS", 402 },
        { "Andhar=100", 28.5, "BET_LOCKED", 409 },
        { "Andhar=100", 31, "BET_LOCKED", 409 },     // dealing
        { "Andhar=100", 37, "BET_LOCKED", 409 },     // result
        { "Joker=100", 1, "INVALID_BET", 400 },
        { "Andhar=-5", 1, "INVALID_BET", 400 },
        { "Andhar=0.001", 1, "INVALID_BET", 400 },
        { "Andhar=10001", 1, "BET_LIMIT", 400 },
        { "Andhar=4", 1, "BET_TOO_SMALL", 400 },
        { "", 1, "INVALID_BET", 400 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refused_bet_is_signalled_only_by_the_ack_and_debits_nothing(string stakes, double seconds, string code, int status)
    {
        await using var t = await TestServer.StartAsync();
        var (client, _, session) = await t.RegisteredClientAsync(gameId: "3");
        await using var _c = client;
        // Rows past 30 seconds land in dealing and those past 36 in result, so the same command
        // meets a different phase.
        t.Advance(TimeSpan.FromSeconds(seconds));
        var bets = new JsonObject();
        // An empty stake text yields no parts, so an empty bets object is sent. The object is
        // built by hand because Bets would drop the unknown key "Joker".
        foreach (var part in stakes.Split(',', StringSplitOptions.RemoveEmptyEntries))
            bets[part.Split('=')[0]] = decimal.Parse(part.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture);
        var ack = await SendAsync(client, session, "place-bet", new JsonObject { ["bets"] = bets });
        Assert.Equal(status, (int)ack["status"]!);
        Assert.Equal(code, (string?)ack["code"]);
        Assert.False(string.IsNullOrEmpty((string?)ack["message"]));
        // A refusal must not also raise a result event, so the client is watched for a short
        // real-time span in which none may arrive.
        Assert.True(await client.NoEventAsync("game:event", TimeSpan.FromMilliseconds(200)));
        Assert.Equal(Money.FromWholePoints(10000), t.Server.Store.GetBalance(TestServer.Player1));
    }

    [Fact]
    public async Task State_is_pushed_at_phase_starts_and_every_two_seconds()
    {
        await using var t = await TestServer.StartAsync();
        var (client, _, _) = await t.RegisteredClientAsync(gameId: "3");
        await using var _c = client;
        string round = t.AndarBahar.RoundId;

        // Stops just short of the two-second mark to prove that nothing is sent early; the next
        // 100 ms reach it exactly.
        t.Advance(TimeSpan.FromMilliseconds(1900));
        Assert.True(await client.NoEventAsync("game:state", TimeSpan.FromMilliseconds(150)));
        t.Advance(TimeSpan.FromMilliseconds(100));
        var repeat = (await client.WaitForAsync("game:state"))["payload"]!;
        Assert.Equal((round, "betting"), ((string?)repeat["roundId"], (string?)repeat["phase"]));
        // Server time comes from the test clock, so it can be compared exactly. Clients can count
        // down from it together with the phase deadline.
        Assert.Equal(t.Clock.UtcNowMs, (long)repeat["serverTimeMs"]!);
        Assert.Equal(30_000, (long)repeat["phaseDurationMs"]!);
        Assert.Equal((long)repeat["phaseStartedAtMs"]! + 30_000, (long)repeat["phaseDeadlineMs"]!);

        // Two seconds have already passed, so only the remaining 28 lead to the end of betting.
        t.Advance(Betting - TimeSpan.FromSeconds(2));
        var dealing = (await StateAsync(client, "dealing"))["payload"]!;
        Assert.Equal(6_000, (long)dealing["phaseDurationMs"]!);
        t.Advance(Dealing);
        Assert.Equal(8_000, (long)(await StateAsync(client, "result"))["payload"]!["phaseDurationMs"]!);
        t.Advance(Result);
        Assert.NotEqual(round, (string?)(await StateAsync(client, "betting"))["payload"]!["roundId"]);
    }

    /// <summary>
    /// Runs 60 unscripted rounds and checks rules that hold for any deal, so no particular card
    /// order is expected.
    /// </summary>
    [Fact]
    public async Task Random_deals_end_on_the_first_card_of_the_centre_rank_alternating_from_Andar()
    {
        await using var t = await TestServer.StartAsync();
        int andarWins = 0;
        for (int round = 0; round < 60; round++)
        {
            t.Advance(Betting);
            var ab = t.AndarBahar;
            Assert.Equal("dealing", ab.Phase);
            // Ids run in blocks of 13 per suit, so the remainder is the rank: 6 and 19 are both
            // sevens.
            int rank = ab.MainCard % 13;
            var dealt = ab.Dealt;
            Assert.Equal(dealt.Count, dealt.Distinct().Count());
            Assert.DoesNotContain(ab.MainCard, dealt);
            // An earlier match would mean that dealing went on after the round was decided.
            Assert.All(dealt.Take(dealt.Count - 1), c => Assert.NotEqual(rank, c % 13));
            Assert.Equal(rank, dealt[^1] % 13);
            // Cards alternate starting with Andar, so an odd count ends on Andar: the fifth card
            // does, the sixth falls on Bahar.
            if (dealt.Count % 2 == 1) andarWins++;
            t.Advance(Dealing + Result);
        }
        // Only rules out one side winning every round. With near-even odds that has a negligible
        // chance in 60 rounds, so the test stays stable.
        Assert.InRange(andarWins, 1, 59);
    }

    [Fact]
    public void Settings_file_overrides_defaults_and_bad_values_keep_them()
    {
        // A new folder per run keeps the first load from finding an older settings file, which
        // would hide the defaults it should write.
        string dir = Path.Combine(Path.GetTempPath(), "tarvel-ab-settings", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var logs = new List<string>();
            var first = AndarBaharSettings.LoadOrCreate(dir, logs.Add);
            Assert.True(File.Exists(Path.Combine(dir, AndarBaharSettings.FileName)));
            Assert.Equal(30_000, first.BettingMs);
            File.WriteAllText(Path.Combine(dir, AndarBaharSettings.FileName),
                """{"bettingMs": 20000, "dealingMs": -1, "payouts": {"Andhar": 1.95, "Bahar": "x", "Nope": 3}}""");
            // A bad value affects only its own setting: bettingMs and Andhar are taken over, while
            // dealingMs and Bahar keep their defaults.
            var second = AndarBaharSettings.LoadOrCreate(dir, logs.Add);
            Assert.Equal(20_000, second.BettingMs);
            Assert.Equal(6_000, second.DealingMs);
            Assert.Equal(1.95m, second.Payouts["Andhar"]);
            Assert.Equal(2.0m, second.Payouts["Bahar"]);
            // Both loads add to the same list, so this counts the messages of the two together.
            Assert.Equal(3, logs.Count);
            File.WriteAllText(Path.Combine(dir, AndarBaharSettings.FileName), "{not json");
            // Unreadable JSON falls back to the default 30 seconds, not to the 20 seconds loaded
            // before.
            Assert.Equal(30_000, AndarBaharSettings.LoadOrCreate(dir, logs.Add).BettingMs);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
