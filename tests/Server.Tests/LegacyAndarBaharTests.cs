/*
 * Drives one Andar Bahar room through real sockets and HTTP forms while the test moves the clock
 * by hand, so a round's events fall at exact moments. The socket tests start their own server,
 * sign in and join through JoinAsync, read the greeting "OnCurrentTimer", then place tickets with
 * BetAsync and advance time to the result. Replies are checked against the server's own state: the
 * module's phase and cards, the store's balances, held wins and ledger. Points in messages are
 * whole units, while the store counts hundredths. One theory needs no server and checks only how a
 * finished deal is cut down for display.
 */
using System.Text.Json.Nodes;
using Tarvel.Server.Games.AndarBahar;

namespace Tarvel.Server.Tests;

/// <summary>The older Andar Bahar room "3" (module "legacy-3") on the manual clock: its round events, the join, the bot
/// seats, the one ticket per round, settlement of a scripted deal and the win forms.</summary>
public class LegacyAndarBaharTests
{
    private static LegacyAndarBaharModule Module(TestServer t) => (LegacyAndarBaharModule)t.Server.Games.Module(LegacyAndarBaharModule.Id)!;

    /// <summary>
    /// Signs in, then joins room "3". The wait between the two emits makes sure the socket has a
    /// player before "RegisterPlayer" names one, and the token has to belong to that same player.
    /// The greeting "OnCurrentTimer" is left unread for the caller, who also disposes the client.
    /// </summary>
    private static async Task<EngineIoTestClient> JoinAsync(TestServer t, string token, string player = TestServer.Player1)
    {
        var client = await t.ConnectAsync();
        client.Emit("session:authenticate", new JsonObject { ["protocolVersion"] = 2, ["accessToken"] = token, ["deviceId"] = "" });
        await client.WaitForAsync("session:authenticated");
        client.Emit("RegisterPlayer", new JsonObject { ["playerId"] = "QZ" + player, ["profilePic"] = "", ["balance"] = "10000", ["gameId"] = "3" });
        return client;
    }

    /// <summary>The 25-key ticket of the older client, 0 unless given.</summary>
    private static JsonObject Ticket(params (string Key, int Amount)[] stakes)
    {
        var o = new JsonObject { ["playerId"] = "QZ" + TestServer.Player1 };
        // A spot without a stake gets 0 because FirstOrDefault on tuples gives a default tuple. A
        // key in stakes that is not among Spots is dropped silently, so a misspelt one produces a
        // ticket of zeros.
        foreach (var (legacy, _) in LegacyAndarBaharModule.Spots) o[legacy] = stakes.FirstOrDefault(s => s.Key == legacy).Amount;
        return o;
    }

    /// <summary>
    /// The answer comes back under the same event name as the request. Waiting for it before
    /// returning keeps tickets in sequence, which the one-ticket-a-round checks rely on.
    /// </summary>
    private static async Task<JsonObject> BetAsync(EngineIoTestClient client, JsonObject ticket)
    {
        client.Emit("OnBetsPlaced", ticket);
        return await client.WaitForAsync("OnBetsPlaced");
    }

    private static List<int> Ints(JsonNode? list) => list!.AsArray().Select(n => (int)n!).ToList();

    [Fact]
    public async Task A_round_opens_closes_at_50_s_deals_about_2_s_later_and_the_next_opens_at_65_s_and_joins_are_told_where_it_stands()
    {
        await using var t = await TestServer.StartAsync();
        var module = Module(t);
        string token = await t.TokenAsync();
        await using var client = await JoinAsync(t, token);

        var joined = await client.WaitForAsync("OnCurrentTimer");
        Assert.InRange((int)joined["gametimer"]!, 49, 50);
        Assert.Equal(module.RoundCount, (long)joined["RoundCount"]!);
        Assert.True(Ints(joined["previous_Wins"]).Count >= LegacyAndarBaharModule.LeastHistory, "a history of at least five");
        Assert.All(Ints(joined["previous_Wins"]), c => Assert.InRange(c, 0, 51));

        // Bots: a few times in betting, at most one entry per seat, every index inside the seed.
        for (int s = 0; s < 40; s++) t.Advance(TimeSpan.FromSeconds(1));
        // Waits for one "OnBotsData" per entry in BotPushesMs, so the configured pushes must have
        // gone out within the 40 s already passed.
        for (int i = 0; i < module.Settings.BotPushesMs.Count; i++)
        {
            var bots = await client.WaitForAsync("OnBotsData");
            Assert.Empty(bots["onlinePlayersBets"]!.AsArray());
            var seats = bots["botsBets"]!.AsArray();
            Assert.InRange(seats.Count, 1, module.Settings.BotSeats);
            Assert.All(seats, s => Assert.InRange((int)s!["dataIndex"]!, 0, module.Settings.BotSeedEntries - 1));
        }

        // Brackets the edge of betting: 40 + 9.9 = 49.9 s is still open, and the last 0.1 s
        // reaches 50 s and closes it.
        t.Advance(TimeSpan.FromSeconds(9.9));
        Assert.Equal("betting", module.Table.Phase);
        t.Advance(TimeSpan.FromSeconds(0.1));
        await client.WaitForAsync("OnTimeUp");
        Assert.Null(module.Cards); // nothing of the deal exists before its moment
        t.Advance(TimeSpan.FromSeconds(2));
        var result = await client.WaitForAsync("OnWinNo");
        // This player placed no ticket, so the balance is still the opening 10000.
        Assert.Equal(10000m, (decimal)result["Balance"]!);
        // The history runs oldest to newest, with the round just dealt as its last entry.
        Assert.Equal(module.Cards!.WinningCard, Ints(result["previousWin_single"])[^1]);

        // A join during the result: no betting time left, and the round just played.
        await using var late = await JoinAsync(t, token);
        var atResult = await late.WaitForAsync("OnCurrentTimer");
        Assert.Equal(0, (int)atResult["gametimer"]!);
        Assert.Equal((long)joined["RoundCount"]!, (long)atResult["RoundCount"]!);

        // The result came at 50 + 2 = 52 s, so 12.9 s more is 64.9 s, still the same round; 0.1 s
        // later, at 65 s, the next one opens and the count rises by one.
        t.Advance(TimeSpan.FromSeconds(12.9));
        Assert.Equal("result", module.Table.Phase);
        t.Advance(TimeSpan.FromSeconds(0.1));
        await late.WaitForAsync("OnTimerStart");
        Assert.Equal((long)joined["RoundCount"]! + 1, module.RoundCount);
    }

    /// <summary>
    /// Cards run from 0 to 51 and match in rank when they are equal modulo 13: 19 % 13 = 6 matches
    /// main card 6. Dealing alternates and starts on Andar, so odd positions are Andar's and even
    /// ones Bahar's. Side 0 means Andar won, 1 means Bahar.
    /// </summary>
    [Theory]
    // Andar: the fifth card (19, the 7 of spades) ends the deal on Andar; the lists start on an Andar card.
    [InlineData(6, new[] { 1, 2, 3, 4, 19 }, 0, new[] { 1, 3, 19 }, new[] { 2, 4 })]
    // Bahar: 13 (the ace of spades) falls fourth; the first Andar card is not shown, so Bahar leads.
    [InlineData(0, new[] { 1, 2, 3, 13 }, 1, new[] { 3 }, new[] { 2, 13 })]
    // A long deal: only the last five of the winning side and the four between them.
    [InlineData(0, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 }, 0, new[] { 5, 7, 9, 11, 13 }, new[] { 6, 8, 10, 12 })]
    public void The_lists_shown_end_on_the_winning_card_start_on_its_side_and_keep_five_a_side(int main, int[] dealt, int side, int[] andar, int[] bahar)
    {
        var cards = new AndarBaharCards(main, dealt);
        Assert.Equal(side == 0, cards.AndarWon);
        var (a, b) = LegacyAndarBaharModule.Shown(cards);
        Assert.Equal(andar, a);
        Assert.Equal(bahar, b);
    }

    [Fact]
    public async Task One_ticket_a_round_debited_at_once_zeros_change_nothing_and_refusals_carry_the_balance()
    {
        await using var t = await TestServer.StartAsync();
        string token = await t.TokenAsync();
        await using var client = await JoinAsync(t, token);
        await client.WaitForAsync("OnCurrentTimer");

        var zeros = await BetAsync(client, Ticket());
        Assert.Equal((200, 10000m), ((int)zeros["status"]!, (decimal)zeros["data"]!["balance"]!));
        // The store counts hundredths of a point, so 10000 points are held as 1000000.
        Assert.Equal(10000_00L, t.Server.Store.GetBalance(TestServer.Player1));

        // Over the balance, and over a spot's limit: refused, nothing debited, the ticket still open.
        var tooMuch = await BetAsync(client, Ticket(("Card_Andhar_amount", 9000), ("Card_Bahar_amount", 2000)));
        // Either stake alone fits the balance of 10000; it is their sum, 11000, that does not.
        Assert.Equal((400, 10000m), ((int)tooMuch["status"]!, (decimal)tooMuch["data"]!["balance"]!));
        Assert.Equal(400, (int)(await BetAsync(client, Ticket(("Card_K_amount", 10010))))["status"]!);
        var missing = Ticket(("Card_A_amount", 10));
        // Text in place of a number must be refused as a whole ticket. Reading it as 0 would make
        // this a ticket of zeros, which is answered with 200.
        missing["Card_A_amount"] = "ten";
        Assert.Equal(400, (int)(await BetAsync(client, missing))["status"]!);

        // Accepted after three refusals, which shows that a refusal does not use up the round's
        // ticket. 100 + 25 leaves 10000 - 125 = 9875.
        var placed = await BetAsync(client, Ticket(("Card_Andhar_amount", 100), ("Card_Red_amount", 25)));
        Assert.Equal((200, 9875m), ((int)placed["status"]!, (decimal)placed["data"]!["balance"]!));
        var second = await BetAsync(client, Ticket(("Card_Bahar_amount", 10)));
        Assert.Equal((400, 9875m), ((int)second["status"]!, (decimal)second["data"]!["balance"]!));
        // Zeros are answered with 200 even when the round's ticket is already placed, unlike a
        // second ticket with a stake in it.
        Assert.Equal(200, (int)(await BetAsync(client, Ticket()))["status"]!);
        // One ledger entry covers the whole ticket, although it staked two spots, and none of the
        // other attempts left one.
        Assert.Single(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "stake");

        // After time-up nothing is taken, from anyone.
        await using var other = await JoinAsync(t, await t.TokenAsync(TestServer.Player2, TestServer.Password2), TestServer.Player2);
        await other.WaitForAsync("OnCurrentTimer");
        t.Advance(TimeSpan.FromSeconds(50));
        var late = Ticket(("Card_Bahar_amount", 10));
        // Ticket writes Player1's id, so it is replaced with this socket's own player; otherwise
        // the refusal could be about the name and not the closed betting.
        late["playerId"] = "QZ" + TestServer.Player2;
        var refused = await BetAsync(other, late);
        Assert.Equal(400, (int)refused["status"]!);
        Assert.DoesNotContain(t.Server.Store.GetLedger(TestServer.Player2), e => e.Reason == "stake");
    }

    /// <summary>
    /// Follows one win from stake to balance: debited at the bet, held at the result, read by one
    /// form and credited by the other. The forms name the room, "3", while the script, the held win
    /// and the ledger go by the module's id.
    /// </summary>
    [Fact]
    public async Task A_scripted_deal_settles_every_spot_on_the_winning_card_holds_the_win_and_the_forms_take_it_once()
    {
        await using var t = await TestServer.StartAsync();
        var module = Module(t);
        string token = await t.TokenAsync();
        await using var client = await JoinAsync(t, token);
        await client.WaitForAsync("OnCurrentTimer");

        // The 7 of spades ends the deal on Andar: Andar, the seven, Spade and Black win; Bahar and Red lose.
        t.Server.Test.ScriptResult(LegacyAndarBaharModule.Id, new JsonObject { ["mainCard"] = 6, ["cards"] = new JsonArray(1, 2, 3, 4, 19) });
        var placed = await BetAsync(client, Ticket(("Card_Andhar_amount", 100), ("Card_Bahar_amount", 50), ("Card_seven_amount", 10),
            ("Card_Spade_amount", 20), ("Card_Black_amount", 10), ("Card_Red_amount", 10)));
        // The six stakes add up to 200, and 10000 - 200 = 9800.
        Assert.Equal(9800m, (decimal)placed["data"]!["balance"]!);
        // 50 s of betting plus the 2 s before the deal. The script has to be in place by then,
        // because the cards do not exist earlier.
        t.Advance(TimeSpan.FromSeconds(52));
        var result = await client.WaitForAsync("OnWinNo");
        Assert.Equal(0, (int)result["win_andhar_bahar"]!);
        Assert.Equal([1, 3, 19], Ints(result["Andar_Card_List"]));
        Assert.Equal([2, 4], Ints(result["Bahar_Card_List"]));
        Assert.Equal(9800m, (decimal)result["Balance"]!); // held, not credited

        // Payouts with the stake included, for Andar, the seven, Spade and Black in that order:
        // 410.8 in all, so the balance after the take is 9800 + 410.8 = 10210.8.
        decimal win = 190m + 124.8m + 76.8m + 19.2m;
        var me = ("playerId", "QZ" + TestServer.Player1);
        var asked = await t.PostAsync("/api/user/Winamount", TestServer.Form(me, ("game_id", "3")), token);
        Assert.Equal(win, (decimal)asked.Body["data"]!["Winamount"]!);
        // Nothing may be held under plain "3", which is a different game's id in the store.
        Assert.Empty(t.Server.Store.GetPendingWins(TestServer.Player1, "3"));

        var taken = await t.PostAsync("/api/user/DeletePreviousWinamount", TestServer.Form(me, ("game_id", "3")), token);
        Assert.Equal(9800m + win, (decimal)taken.Body["data"]!["balance"]!);
        // The take made over HTTP is also announced to the player's socket, with the new balance.
        Assert.Equal(9800m + win, (decimal)(await client.WaitForAsync("OnWinAmount"))["balance"]!);
        // A repeated take succeeds with the same balance, so a client may safely send it again;
        // the single "take" entry below proves that the credit happened once.
        var again = await t.PostAsync("/api/user/DeletePreviousWinamount", TestServer.Form(me, ("game_id", "3")), token);
        Assert.Equal((200, 9800m + win), ((int)again.Body["status"]!, (decimal)again.Body["data"]!["balance"]!));
        Assert.Single(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "take" && e.GameId == LegacyAndarBaharModule.Id);
        Assert.Equal(0m, (decimal)(await t.PostAsync("/api/user/Winamount", TestServer.Form(me, ("game_id", "3")), token)).Body["data"]!["Winamount"]!);
        Assert.Equal(0, module.UntakenWinMinor(TestServer.Player1));
    }
}
