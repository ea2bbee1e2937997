/*
 * Drives the bingo game through its HTTP calls and, for pure arithmetic, through BingoRules
 * directly. Each HTTP test starts its own server, queues the draw it wants with ScriptResult,
 * places a bet, and then checks the reply, the stored balance and the ledger against each other. A
 * round goes from bet to waiting win, then through optional double-ups to a take, and a win left
 * waiting blocks the next bet. Replies count in points while the store counts in minor units, 100
 * to the point, so the opening 10000 points appear as 1_000_000.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tarvel.Server.Games.Bingo;
using Tarvel.Server.Testing;

namespace Tarvel.Server.Tests;

public class BingoTests
{
    /// <summary>
    /// The raw JSON bodies below spell this value out as QZ10000001, so a change to the player id
    /// has to be made in them too.
    /// </summary>
    private const string Qz = "QZ" + TestServer.Player1;

    /// <summary>
    /// Hands back the status and body of refusals as well as successes, so tests assert on both. A
    /// null token makes the call an unauthenticated one.
    /// </summary>
    private static Task<(int Http, JsonObject Body)> Call(TestServer t, string call, string json, string? token) =>
        t.PostAsync("/api/user/" + call, new StringContent(json, Encoding.UTF8, "application/json"), token);

    /// <summary>
    /// Position in the array is the card the stake goes on, and the number of slots is not checked
    /// here. The cast to JsonNode turns each int into a JSON value, which the JsonArray constructor
    /// needs.
    /// </summary>
    private static string Bets(string roundId, params int[] slots) =>
        new JsonObject { ["qzId"] = Qz, ["target_bet"] = new JsonArray(slots.Select(s => (JsonNode?)s).ToArray()), ["roundId"] = roundId }.ToJsonString();

    /// <summary>
    /// Filtering by game id leaves out the entry that funded the player, so a test can list exactly
    /// what its bingo calls wrote.
    /// </summary>
    private static List<LedgerEntry> Entries(TestServer t) =>
        t.Server.Store.GetLedger(TestServer.Player1).Where(e => e.GameId == BingoModule.Id).ToList();

    private static long Balance(TestServer t) => t.Server.Store.GetBalance(TestServer.Player1)!.Value;

    /// <summary>
    /// Replays the whole ledger, not just the bingo part, starting from zero. The sum can match
    /// only if the opening balance is itself a ledger credit, and any balance change without an
    /// entry breaks it.
    /// </summary>
    private static void AssertLedgerExplainsBalance(TestServer t)
    {
        long running = 0;
        foreach (var e in t.Server.Store.GetLedger(TestServer.Player1)) running += e.Kind == "credit" ? e.AmountMinor : -e.AmountMinor;
        Assert.Equal(running, Balance(t));
    }

    /// <summary>
    /// Columns are the stake per card, the five drawn numbers, the round multiplier, the expected
    /// win in points and the winning cells as card:row:column, counted from zero. With the default
    /// table a line of three pays 2, four pays 5 and five pays 50 times the slot, so 3 on the
    /// diagonal of card 4 gives 3 x 50 x 1 = 150.
    /// </summary>
    public static TheoryData<int[], int[], int, long, string[]> Settlements => new()
    {
        // Card 0's top row drawn whole: 50 x the slot; card 1 (staked too) has no line of three with these numbers.
        { [10, 10, 0, 0, 0, 0], [5, 1, 9, 25, 3], 1, 500, ["0:0:0", "0:0:1", "0:0:2", "0:0:3", "0:0:4"] },
        // Four of that row on a double round: 5 x 7 x 2.
        { [7, 0, 0, 0, 0, 0], [5, 1, 9, 25, 17], 2, 70, ["0:0:0", "0:0:1", "0:0:2", "0:0:3"] },
        // A row of three and a column of three sharing a cell both pay: 2 x 10 twice; their drawn cells once each.
        { [10, 0, 0, 0, 0, 0], [5, 1, 9, 8, 6], 1, 40, ["0:0:0", "0:0:1", "0:0:2", "0:1:0", "0:2:0"] },
        // The winning card carries no stake: nothing is won and no cell is named.
        { [0, 5, 0, 0, 0, 5], [5, 1, 9, 25, 3], 2, 0, [] },
        // Card 4's main diagonal (4, 15, 21, 14, 11).
        { [0, 0, 0, 0, 3, 0], [4, 15, 21, 14, 11], 1, 150, ["4:0:0", "4:1:1", "4:2:2", "4:3:3", "4:4:4"] },
    };

    [Theory]
    [MemberData(nameof(Settlements))]
    public void Each_slot_is_settled_on_its_own_card_by_the_payout_table(int[] stakes, int[] drawn, int flag, long win, string[] cells)
    {
        // A new BingoSettings supplies the default payouts, so changing a default changes the wins
        // expected in the table above.
        var (points, named) = BingoRules.Settle(stakes, drawn, flag, new BingoSettings().PayoutByCells);
        Assert.Equal(win, points);
        Assert.Equal(cells, named);
    }

    [Fact]
    public void The_cards_hold_every_number_once_and_the_double_up_loses_both_ways_on_a_seven()
    {
        // Comparing the sorted card with 1 to 25 catches a missing number and a duplicate in one
        // step.
        Assert.All(BingoRules.Cards, card => Assert.Equal(Enumerable.Range(1, 25), card.SelectMany(r => r).Order()));
        // Five rows, five columns and two diagonals make the twelve.
        Assert.Equal(12, BingoRules.Lines.Length);
        // Small wins on 1 and 6 and loses from 7 up; the next check shows big losing on 6 and
        // winning from 8, which leaves 7 losing for both.
        Assert.Equal([true, true, false, false, false], new[] { ("small", 1), ("small", 6), ("small", 7), ("big", 7), ("small", 8) }.Select(c => BingoRules.DoubleUpWins(c.Item1, c.Item2)));
        Assert.Equal([false, true, true], new[] { 6, 8, 13 }.Select(c => BingoRules.DoubleUpWins("big", c)));
    }

    [Fact]
    public async Task A_round_settles_on_the_scripted_draw_holds_the_win_doubles_it_and_takes_it_once()
    {
        await using var t = await TestServer.StartAsync();
        string token = await t.TokenAsync();
        string qz = new JsonObject { ["qzId"] = Qz }.ToJsonString();

        // Before any round: the balance and no waiting win, and nothing else.
        var fresh = await Call(t, "bingoGetBalance", qz, token);
        Assert.Equal(200, fresh.Http);
        // The exact text also proves that no round member is present before the first bet.
        Assert.Equal("""{"status":200,"message":"OK","point":10000,"win_amount":0}""", fresh.Body.ToJsonString());

        // The object form scripts the whole round: the draw, the multiplier, and the double-up
        // numbers in the order they will be used, 9 and then 3.
        t.Server.Test.ScriptResult("2", new JsonObject { ["drawn"] = new JsonArray(5, 1, 9, 25, 3), ["multiplier"] = 2, ["doubleUp"] = new JsonArray(9, 3) });
        var bet = await Call(t, "bingoBetsPlaced", Bets("bingo-r1", 10, 0, 0, 0, 0, 5), token);
        Assert.Equal(200, bet.Http);
        var data = bet.Body["data"]!.AsObject();
        // The reply puts the multiplier after the five drawn numbers in the same array.
        Assert.Equal("[5,1,9,25,3,2]", data["bingo"]!.ToJsonString());
        // Card 0 has its top row complete: 10 x 50 x 2 = 1000. The 5 on the last card wins
        // nothing.
        Assert.Equal(1000, (int)data["win_amount"]!);
        // Only the stake of 15 has moved, 10000 - 15 = 9985; the win is reported beside the
        // balance and is not part of it until taken.
        Assert.Equal(9985m, (decimal)data["point"]!);
        Assert.Equal("""["0:0:0","0:0:1","0:0:2","0:0:3","0:0:4"]""", data["winning_cells"]!.ToJsonString());
        Assert.Equal(1_000_000 - 1500, Balance(t));

        // A client that lost the bet reply can rebuild the round from this call, so it must repeat
        // the bets, draw, multiplier and cells.
        var waiting = await Call(t, "bingoGetBalance", qz, token);
        Assert.Equal((9985m, 1000), ((decimal)waiting.Body["point"]!, (int)waiting.Body["win_amount"]!));
        var round = waiting.Body["round"]!.AsObject();
        Assert.Equal(("[10,0,0,0,0,5]", "[5,1,9,25,3]", 2), (round["bets"]!.ToJsonString(), round["drawn"]!.ToJsonString(), (int)round["multiplier"]!));
        Assert.Equal(data["winning_cells"]!.ToJsonString(), round["winning_cells"]!.ToJsonString());

        // No new round while the win waits.
        var blocked = await Call(t, "bingoBetsPlaced", Bets("bingo-r2", 5, 0, 0, 0, 0, 0), token);
        Assert.Equal(409, blocked.Http);
        Assert.False(string.IsNullOrWhiteSpace((string?)blocked.Body["message"]));

        // The first scripted number, 9, is big, so 1000 becomes 2000. The second, 3, is small and
        // brings it to 4000, with the choice accepted in capitals.
        var big = await Call(t, "bingoDoubleUp", """{"qzId":"QZ10000001","double_Up":"big"}""", token);
        Assert.Equal(200, big.Http);
        Assert.Equal((9, 2000), ((int)big.Body["data"]!["double_up_number"]!, (int)big.Body["data"]!["win_amount"]!));
        var small = await Call(t, "bingoDoubleUp", """{"qzId":"QZ10000001","double_Up":"SMALL"}""", token);
        Assert.Equal((3, 4000), ((int)small.Body["data"]!["double_up_number"]!, (int)small.Body["data"]!["win_amount"]!));
        // Doubling changes only the waiting win, so the stored balance is still just the opening
        // less the stake.
        Assert.Equal(1_000_000 - 1500, Balance(t));

        var take = await Call(t, "bingoTakeAmount", qz, token);
        Assert.Equal(200, take.Http);
        Assert.Equal((13985m, 0, 4000), ((decimal)take.Body["point"]!, (int)take.Body["win_amount"]!, (int)take.Body["amount"]!));
        // A repeated take gets the first reply again, and the ledger check at the end shows a
        // single take credit of 400_000 for both calls.
        var again = await Call(t, "bingoTakeAmount", qz, token);
        Assert.Equal(take.Body.ToJsonString(), again.Body.ToJsonString());
        Assert.Equal(409, (await Call(t, "bingoDoubleUp", """{"qzId":"QZ10000001","double_Up":"big"}""", token)).Http);

        var after = await Call(t, "bingoGetBalance", qz, token);
        Assert.Equal((13985m, 0), ((decimal)after.Body["point"]!, (int)after.Body["win_amount"]!));
        // Taking the win clears the amount but leaves the last round readable, unchanged.
        Assert.Equal(round.ToJsonString(), after.Body["round"]!.ToJsonString());

        // A seven loses both ways: the win is gone and there is nothing to take.
        t.Server.Test.ScriptResult("2", new JsonArray(5, 1, 9, 25, 3, 1));
        t.Server.Test.ScriptResult("2", 7);
        Assert.Equal(500, (int)(await Call(t, "bingoBetsPlaced", Bets("bingo-r3", 10, 0, 0, 0, 0, 0), token)).Body["data"]!["win_amount"]!);
        var seven = await Call(t, "bingoDoubleUp", """{"qzId":"QZ10000001","double_Up":"small"}""", token);
        Assert.Equal((7, 0), ((int)seven.Body["data"]!["double_up_number"]!, (int)seven.Body["data"]!["win_amount"]!));
        var nothing = await Call(t, "bingoTakeAmount", qz, token);
        Assert.Equal((409, "Nothing to take."), (nothing.Http, (string?)nothing.Body["message"]));

        // The lost double-up has no entry of its own: the last round shows only its stake, because
        // its win was never credited.
        Assert.Equal([("debit", 1500L, "stake"), ("credit", 400_000L, "take"), ("debit", 1000L, "stake")],
            Entries(t).Select(e => (e.Kind, e.AmountMinor, e.Reason)));
        Assert.Equal(1_000_000 - 1500 + 400_000 - 1000, Balance(t));
        AssertLedgerExplainsBalance(t);
    }

    [Fact]
    public async Task A_repeated_round_id_is_charged_once_and_answered_alike_and_the_same_id_with_other_bets_is_refused()
    {
        await using var t = await TestServer.StartAsync();
        string token = await t.TokenAsync();
        // Scripted once, before the failing try. The draw appears in the reply to the retry, which
        // shows that the lost request did not use it up.
        t.Server.Test.ScriptResult("2", new JsonArray(2, 7, 13, 20, 24));

        // The first try is lost on the way (a gateway error): nothing was debited, and the retry plays the round.
        t.Server.Test.AddHttpFault(new HttpFault("/api/user/bingoBetsPlaced", 503));
        var lost = await Call(t, "bingoBetsPlaced", Bets("bingo-same", 3, 2, 0, 0, 0, 0), token);
        Assert.Equal(503, lost.Http);
        Assert.Empty(Entries(t));

        var first = await Call(t, "bingoBetsPlaced", Bets("bingo-same", 3, 2, 0, 0, 0, 0), token);
        // The same request again, member names in other cases: the first reply unchanged.
        var second = await Call(t, "bingoBetsPlaced", """{"QZID":"QZ10000001","Target_Bet":[3,2,0,0,0,0],"ROUNDID":"bingo-same"}""", token);
        Assert.Equal((200, 200), (first.Http, second.Http));
        Assert.Equal(first.Body.ToJsonString(), second.Body.ToJsonString());
        // Only five numbers were scripted, so the round runs with a multiplier of 1.
        Assert.Equal("[2,7,13,20,24,1]", first.Body["data"]!["bingo"]!.ToJsonString());

        // The round id is bound to the bets it was first sent with: other stakes under it are a
        // conflict, neither a replay nor a new round.
        var other = await Call(t, "bingoBetsPlaced", Bets("bingo-same", 5, 0, 0, 0, 0, 0), token);
        Assert.Equal(409, other.Http);
        Assert.False(string.IsNullOrWhiteSpace((string?)other.Body["message"]));

        var stake = Assert.Single(Entries(t));
        // The round id is stored as the request id of the stake, and 3 + 2 points make 500 minor
        // units.
        Assert.Equal((500L, "bingo-same"), (stake.AmountMinor, stake.RequestId));
        Assert.Equal(1_000_000 - 500, Balance(t));
    }

    [Fact]
    public async Task Copies_of_one_bet_sent_together_are_charged_once_and_a_bet_whose_commit_fails_leaves_nothing_held()
    {
        await using var t = await TestServer.StartAsync();
        string token = await t.TokenAsync();
        t.Server.Test.ScriptResult("2", new JsonArray(5, 1, 9, 25, 3));
        var copies = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Call(t, "bingoBetsPlaced", Bets("bingo-burst", 10, 0, 0, 0, 0, 0), token)));
        // Whichever copy plays the round, all six must carry the same body, so the comparison with
        // the first one holds in any order of arrival.
        Assert.All(copies, c => Assert.Equal((200, copies[0].Body.ToJsonString()), (c.Http, c.Body.ToJsonString())));
        Assert.Single(Entries(t));
        // The burst won 10 x 50 = 500 points, and a waiting win would refuse the next bet with
        // 409, so it is taken first. This also writes the second ledger entry counted below.
        Assert.Equal(200, (await Call(t, "bingoTakeAmount", "{}", token)).Http);

        // The disk fails at the commit: the bet is answered 500, and neither the stake nor the win stays, in the store
        // or in the game's memory, so the same round id plays afresh.
        t.Server.Test.BeforeCommitHook = (game, _) =>
        {
            if (game == BingoModule.Id) throw new IOException("disk full");
        };
        // A winning draw is scripted on purpose: had the failed bet left anything behind, a win
        // would be waiting.
        t.Server.Test.ScriptResult("2", new JsonArray(5, 1, 9, 25, 3));
        var failed = await Call(t, "bingoBetsPlaced", Bets("bingo-lost", 10, 0, 0, 0, 0, 0), token);
        Assert.Equal(500, failed.Http);
        Assert.False(string.IsNullOrWhiteSpace((string?)failed.Body["message"]));
        // The hook has to be cleared before the replay, whose commit would otherwise fail as well.
        t.Server.Test.BeforeCommitHook = null;
        var state = await Call(t, "bingoGetBalance", "{}", token);
        // The last round is still the burst, so the failed one was undone in memory too, and the
        // two entries are the burst's stake and take.
        Assert.Equal((0, "bingo-burst"), ((int)state.Body["win_amount"]!, (string?)state.Body["round"]!["roundId"]));
        Assert.Equal(2, Entries(t).Count);
        t.Server.Test.ScriptResult("2", new JsonArray(2, 7, 13, 20, 24));
        var replay = await Call(t, "bingoBetsPlaced", Bets("bingo-lost", 10, 0, 0, 0, 0, 0), token);
        // The reply shows the newly scripted draw, so the replay was a new round and not the
        // failed result returned again.
        Assert.Equal((200, "[2,7,13,20,24,1]"), (replay.Http, replay.Body["data"]!["bingo"]!.ToJsonString()));
        AssertLedgerExplainsBalance(t);
    }

    [Fact]
    public async Task A_form_body_places_the_slots_as_texts()
    {
        await using var t = await TestServer.StartAsync();
        string token = await t.TokenAsync();
        t.Server.Test.ScriptResult("2", new JsonArray(1, 2, 3, 4, 5));
        // The stakes travel as one comma-separated text. 4 + 1 = 5 points leaves 9995, and the
        // balance call returns the slots as numbers.
        var bet = await t.PostAsync("/api/user/bingoBetsPlaced", TestServer.Form(("qzId", Qz), ("target_bet", "4,0,0,0,0,1"), ("roundId", "bingo-form")), token);
        Assert.Equal(200, bet.Http);
        Assert.Equal(9995m, (decimal)bet.Body["data"]!["point"]!);
        Assert.Equal("[4,0,0,0,0,1]", (await Call(t, "bingoGetBalance", "{}", token)).Body["round"]!["bets"]!.ToJsonString());
    }

    /// <summary>
    /// The first column is "no token" or empty for a logged-in Player1. The bad stakes each isolate
    /// one rule: [10,-5,...] and [2.5,2.5,...] both add up to 5, an accepted total, so only the
    /// sign or the fraction can refuse them, while 1+1+1+1 falls one short. 5000 in a slot is
    /// within the limit, so 5000+5000+1 gets as far as the balance of 10000 and ends in 402. The
    /// choice "seven" gets 400 although no win waits, so the choice is checked before the win.
    /// </summary>
    public static TheoryData<string, string, string, int> Refusals => new()
    {
        { "no token", "bingoGetBalance", """{"qzId":"QZ10000001"}""", 401 },
        { "no token", "bingoBetsPlaced", Bets("bingo-x", 5, 0, 0, 0, 0, 0), 401 },
        { "no token", "bingoDoubleUp", """{"qzId":"QZ10000001","double_Up":"big"}""", 401 },
        { "no token", "bingoTakeAmount", """{"qzId":"QZ10000001"}""", 401 },
        { "", "bingoGetBalance", """{"qzId":"QZ10000002"}""", 403 },
        { "", "bingoBetsPlaced", """{"qzId":"qz10000002","target_bet":[5,0,0,0,0,0],"roundId":"bingo-x"}""", 403 },
        { "", "bingoDoubleUp", """{"qzId":"10000002","double_Up":"big"}""", 403 },
        { "", "bingoTakeAmount", """{"qzId":"QZ10000002"}""", 403 },
        { "", "bingoBetsPlaced", """{"qzId":"QZ10000001","target_bet":[5,0,0,0,0],"roundId":"bingo-x"}""", 400 },
        { "", "bingoBetsPlaced", """{"qzId":"QZ10000001","target_bet":[5001,0,0,0,0,0],"roundId":"bingo-x"}""", 400 },
        { "", "bingoBetsPlaced", """{"qzId":"QZ10000001","target_bet":[10,-5,0,0,0,0],"roundId":"bingo-x"}""", 400 },
        { "", "bingoBetsPlaced", """{"qzId":"QZ10000001","target_bet":[2.5,2.5,0,0,0,0],"roundId":"bingo-x"}""", 400 },
        { "", "bingoBetsPlaced", """{"qzId":"QZ10000001","target_bet":[1,1,1,1,0,0],"roundId":"bingo-x"}""", 400 },
        { "", "bingoBetsPlaced", """{"qzId":"QZ10000001","target_bet":[5,0,0,0,0,0]}""", 400 },
        { "", "bingoBetsPlaced", """{"qzId":"QZ10000001","roundId":"bingo-x"}""", 400 },
        { "", "bingoBetsPlaced", """{"qzId":"QZ10000001","target_bet":[5000,5000,1,0,0,0],"roundId":"bingo-x"}""", 402 },
        { "", "bingoDoubleUp", """{"qzId":"QZ10000001","double_Up":"big"}""", 409 },
        { "", "bingoDoubleUp", """{"qzId":"QZ10000001","double_Up":"seven"}""", 400 },
        { "", "bingoTakeAmount", """{"qzId":"QZ10000001"}""", 409 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refusals_carry_a_message_and_move_no_points(string flavour, string call, string body, int status)
    {
        await using var t = await TestServer.StartAsync();
        string? token = flavour == "no token" ? null : await t.TokenAsync();
        var reply = await Call(t, call, body, token);
        Assert.Equal(status, reply.Http);
        Assert.False(string.IsNullOrWhiteSpace((string?)reply.Body["message"]));
        Assert.Empty(Entries(t));
        // Each row has a server of its own, so the untouched opening balance is the expected value
        // whatever the other rows did.
        Assert.Equal(1_000_000, Balance(t));
    }

    [Fact]
    public async Task The_settings_file_sets_the_payouts_and_the_limits()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tarvel-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Mixes good values, one of the wrong type and a partial payout table, to show that each
        // setting is judged by itself.
        File.WriteAllText(Path.Combine(dir, BingoSettings.FileName), """{"minimumTotalBet":10,"maximumBetPerSlot":100,"doubleChance":"often","payouts":{"5":20}}""");
        var lines = new List<string>();
        var settings = BingoSettings.LoadOrCreate(dir, lines.Add);
        // The word "often" is no number, so doubleChance falls back to 0.1 and is named in a
        // logged line, while the two limits from the file still apply.
        Assert.Equal((10L, 100L, 0.1m), (settings.MinimumTotalBet, settings.MaximumBetPerSlot, settings.DoubleChance));
        Assert.Equal(20m, settings.PayoutByCells[5]);
        // The file gives a payout only for five cells; the one for three keeps its default of 2,
        // so the table is merged and not replaced.
        Assert.Equal(2m, settings.PayoutByCells[3]);
        Assert.Contains(lines, l => l.Contains("doubleChance", StringComparison.Ordinal));
        Directory.Delete(dir, true);
    }
}
