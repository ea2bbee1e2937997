/*
 * Plays the 0-9 wheel's room over a socket with the clock moved by hand, one period at a time or
 * many at once. JoinAsync signs in and returns the room's greeting, Bet builds a ticket of ten
 * stakes and BetAsync sends it and waits for the reply. A round passes through betting, a closed
 * time and the result, and the tests advance by those three spans to land exactly on each change.
 * Scripts fix the drawn number, and the store's held wins and ledger confirm what the replies say
 * about money.
 */
using System.Text.Json.Nodes;
using Tarvel.Server.Games.LegacyPivora;
using Tarvel.Server.Games.Pivora;

namespace Tarvel.Server.Tests;

/// <summary>The older 0-9 wheel's room "8": its periods on the server clock, one ticket per round (200, 222, 400), the
/// 1X/2X settlement against a script, the raw take and the previous-stakes form.</summary>
public class LegacyPivoraTests
{
    /// <summary>
    /// The lengths of a round's three periods, 22 + 8 + 12 = 42 s in all. They must equal the
    /// server's own schedule, since the tests step from one change to the next with them.
    /// </summary>
    private static readonly TimeSpan Betting = TimeSpan.FromSeconds(22), Closed = TimeSpan.FromSeconds(8), Result = TimeSpan.FromSeconds(12);

    private static LegacyPivoraModule Module(TestServer t) => (LegacyPivoraModule)t.Server.Games.Module(LegacyPivoraModule.Id)!;

    private static JsonObject Bet(params (int Number, decimal Amount)[] stakes)
    {
        var o = new JsonObject { ["playerId"] = "QZ" + TestServer.Player1 };
        // Position i carries the stake on number i, 0 when none is given. If a number is listed
        // twice the first one counts, and a number outside 0 to 9 is dropped.
        for (int i = 0; i < 10; i++) o[PivoraRules.BetKeys[i]] = stakes.FirstOrDefault(s => s.Number == i).Amount;
        return o;
    }

    /// <summary>A signed-in socket in room "8", with the "OnCurrentTimer" it was greeted with.</summary>
    private static async Task<(EngineIoTestClient Client, string Token, JsonObject Current)> JoinAsync(TestServer t)
    {
        var (client, token, _) = await t.AuthenticatedClientAsync();
        client.Emit("RegisterPlayer", new JsonObject { ["playerId"] = "QZ" + TestServer.Player1, ["profilePic"] = "", ["balance"] = "10000", ["gameId"] = "8" });
        return (client, token, await client.WaitForAsync("OnCurrentTimer"));
    }

    private static async Task<JsonObject> BetAsync(EngineIoTestClient client, JsonObject bet)
    {
        client.Emit("OnBetsPlaced", bet);
        return await client.WaitForAsync("OnBetsPlaced");
    }

    private static decimal Balance(JsonObject reply) => (decimal)reply["data"]!["balance"]!;

    [Fact]
    public async Task A_full_period_announces_its_timer_time_up_and_result_and_settles_a_scripted_2X_win_held_until_taken_once()
    {
        await using var t = await TestServer.StartAsync();
        var (client, token, current) = await JoinAsync(t);
        // Deconstruction cannot declare a disposable, so a second variable takes over closing the
        // socket.
        await using var _c = client;
        // A JsonObject lists its keys in the order they were added, so this checks the order as
        // well as the names.
        Assert.Equal(["gametimer", "previousWins", "RoundCount", "ImageGlobalArr", "gameId"], current.Select(p => p.Key));
        // 30 is 22 + 8: the countdown runs through the closed time up to the result, not just to
        // the end of betting.
        Assert.Equal((30, 1L), ((int)current["gametimer"]!, (long)current["RoundCount"]!));

        // 200 debits the ticket; a second one, the same or another, is 222 and debits nothing.
        var accepted = await BetAsync(client, Bet((3, 100), (7, 50)));
        // 100 + 50 are taken at once: 10000 - 150 = 9850.
        Assert.Equal((200, 9850m), ((int)accepted["status"]!, Balance(accepted)));
        foreach (var again in new[] { Bet((3, 100), (7, 50)), Bet((1, 10)) })
        {
            var second = await BetAsync(client, again);
            Assert.Equal((222, 9850m), ((int)second["status"]!, Balance(second)));
        }
        // Ten zeros are answered without a debit.
        Assert.Equal(222, (int)(await BetAsync(client, Bet()))["status"]!);

        t.Advance(Betting);
        await client.WaitForAsync("OnTimeUp");
        // Set during the closed time, after "OnTimeUp", which is early enough because the number
        // is settled only when that time ends.
        t.Server.Test.ScriptResult(LegacyPivoraModule.Id, new JsonObject { ["winNo"] = 3, ["winX"] = "2X" });
        t.Advance(Closed);
        var win = await client.WaitForAsync("OnWinNo");
        // The 100 on number 3 returns 1800 at "2X", 18 times the stake, and the 50 on 7 adds
        // nothing.
        Assert.Equal((3, "2X", 3, 1800m, 2), ((int)win["winNo"]!, (string?)win["winX"], (int)win["winningSpot"]!, (decimal)win["winPoint"]!, (int)win["imagenumber"]!));
        Assert.Equal(new[] { 3 }, win["previousWin_single"]!.AsArray().Select(n => (int)n!));
        // Held in hundredths under the module's id; the balance does not move until the win is
        // taken.
        Assert.Equal(1800_00, t.Server.Store.GetPendingWins(TestServer.Player1, LegacyPivoraModule.Id).Sum(w => w.AmountMinor));

        // The untaken win through the form, then the raw take credits it once; a repeat finds nothing.
        var asked = await t.PostAsync("/api/user/Winamount", TestServer.Form(("playerId", "QZ" + TestServer.Player1), ("game_id", "8")), token);
        Assert.Equal(1800m, (decimal)asked.Body["data"]!["Winamount"]!);
        // The message says 0 points and 1800 are still credited: the amount comes from the held
        // win, not from the client.
        client.Emit("OnWinAmount", new JsonObject { ["playerId"] = "QZ" + TestServer.Player1, ["winpoint"] = 0 });
        var taken = await client.WaitForAsync("OnWinAmount");
        // 9850 after the stakes plus the 1800 held makes 11650.
        Assert.Equal((200, 11650m), ((int)taken["status"]!, (decimal)taken["Balance"]!));
        client.Emit("OnWinAmount", new JsonObject { ["playerId"] = "QZ" + TestServer.Player1, ["winpoint"] = 0 });
        var repeat = await client.WaitForAsync("OnWinAmount");
        // With nothing left to take the answer is 404, still carrying the current balance.
        Assert.Equal((404, 11650m), ((int)repeat["status"]!, (decimal)repeat["Balance"]!));
        Assert.Single(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "take" && e.GameId == LegacyPivoraModule.Id);

        // The next period opens after the result's 12 s, counted as the next round.
        t.Advance(Result);
        Assert.Equal(30, (int)(await client.WaitForAsync("OnTimerStart"))["result"]!);
    }

    [Fact]
    public async Task A_ticket_after_time_up_over_the_balance_over_the_limit_or_unreadable_is_400_with_the_balance()
    {
        await using var t = await TestServer.StartAsync();
        var (client, _, _) = await JoinAsync(t);
        await using var _c = client;

        // One row per reason to refuse. 5001 is well within the balance of 10000, so that row can
        // only fail on the limit. The rows share one round, and since a refusal places no ticket,
        // each of them meets the same open betting and the full balance.
        var cases = new (JsonObject Bet, string Why)[]
        {
            (Bet((0, 10001)), "over the balance"),
            (Bet((0, 5001)), "over the limit"),
            (new JsonObject { ["BetOnZero"] = "ten" }, "unreadable"),
            (new JsonObject { ["BetOnZero"] = -5 }, "negative"),
        };
        foreach (var (bet, why) in cases)
        {
            var reply = await BetAsync(client, bet);
            // Compared inside Assert.True so that a failure prints which row it was.
            Assert.True((200, 400, 10000m) == (200, (int)reply["status"]!, Balance(reply)), why);
        }
        t.Advance(Betting);
        await client.WaitForAsync("OnTimeUp");
        var late = await BetAsync(client, Bet((5, 10)));
        Assert.Equal((400, 10000m), ((int)late["status"]!, Balance(late)));
        // Once betting is closed even ten zeros get 400, not the 222 they get while a ticket is
        // standing.
        Assert.Equal(400, (int)(await BetAsync(client, Bet()))["status"]!);
        Assert.DoesNotContain(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "stake");
    }

    [Fact]
    public async Task The_previous_stakes_form_gives_the_current_rounds_ticket_else_the_last_rounds_and_only_for_the_bearer()
    {
        await using var t = await TestServer.StartAsync();
        var (client, token, _) = await JoinAsync(t);
        await using var _c = client;
        // The token is Player1's whichever player is named, so the same helper can also ask for
        // someone else's stakes.
        Task<(int Http, JsonObject Body)> Ask(string player) => t.PostAsync("/api/user/pivora", TestServer.Form(("playerId", player)), token);
        // Reads the reply in the order of PreviousBetKeys, which puts the stake on number n at
        // index n.
        static int[] Stakes(JsonObject body) => LegacyPivoraModule.PreviousBetKeys.Select(k => (int)body["data"]![k]!).ToArray();

        // With no ticket in this round or an earlier one, the form answers ten zeros and no error.
        Assert.Equal(new int[10], Stakes((await Ask("QZ" + TestServer.Player1)).Body));
        await BetAsync(client, Bet((5, 20), (9, 40)));
        int[] placed = [0, 0, 0, 0, 0, 20, 0, 0, 0, 40];
        Assert.Equal(placed, Stakes((await Ask("QZ" + TestServer.Player1)).Body));

        // Settled (a loss) and into the next period: still the last round's until a new ticket.
        t.Server.Test.ScriptResult(LegacyPivoraModule.Id, new JsonObject { ["winNo"] = 0, ["winX"] = "1X" });
        // Three separate steps end at 42 s, exactly where the second round opens. The scripted 0
        // carries no stake, so the ticket on 5 and 9 loses.
        t.Advance(Betting);
        t.Advance(Closed);
        t.Advance(Result);
        await client.WaitForAsync("OnTimerStart");
        Assert.Equal(placed, Stakes((await Ask("QZ" + TestServer.Player1)).Body));
        await BetAsync(client, Bet((1, 5)));
        // The new ticket replaces the old one whole: the 20 on 5 and the 40 on 9 are gone, not
        // merged in.
        Assert.Equal(new[] { 0, 5, 0, 0, 0, 0, 0, 0, 0, 0 }, Stakes((await Ask("QZ" + TestServer.Player1)).Body));

        // A valid token asking for another player is 403; no token at all, as in the next call, is
        // 401.
        Assert.Equal(403, (await Ask("QZ" + TestServer.Player2)).Http);
        Assert.Equal(401, (await t.PostAsync("/api/user/pivora", TestServer.Form(("playerId", "QZ" + TestServer.Player1)))).Http);
    }

    [Fact]
    public async Task A_server_catching_up_after_a_stall_sends_each_rounds_result_but_only_the_period_still_running()
    {
        await using var t = await TestServer.StartAsync();
        var (client, _, _) = await JoinAsync(t);
        await using var _c = client;
        // Two whole rounds and 1 s of the third pass in one tick.
        t.Advance(TimeSpan.FromSeconds(2 * 42 + 1));
        await client.WaitForAsync("OnTimerStart");
        // The bet serves as a marker: once its answer has arrived, the events the server sent
        // earlier are in Seen, so the counts and absences below can be trusted.
        client.Emit("OnBetsPlaced", Bet((1, 5)));
        await client.WaitForAsync("OnBetsPlaced");
        // Two rounds ended in the jump, so there are two results, but just one timer start, the
        // third round's; the time-ups already past are not sent.
        Assert.Equal(2, client.Seen.Count(p => p.Contains("\"OnWinNo\"")));
        Assert.Single(client.Seen, p => p.Contains("\"OnTimerStart\""));
        Assert.DoesNotContain(client.Seen, p => p.Contains("\"OnTimeUp\""));
        // Rounds count from 1, and 2 * 42 = 84 s are over, so second 85 lies in round 3.
        Assert.Equal(3, Module(t).Table.Schedule.RoundNumber);
    }
}
