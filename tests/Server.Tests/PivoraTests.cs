/*
 * Plays the ten-number game with id "8" through a socket client, HTTP and the store, moving the
 * test clock instead of waiting. Tests that need a server start their own, register a client, send
 * commands with SendAsync and step through betting, spinning and result with Advance. A command's
 * ack, matched by request id, comes apart from the game:event with its outcome and the game:state
 * of each phase, which StateAsync waits for. A scripted number must be queued before betting ends,
 * because the spinning state already shows it. Messages carry points, the ledger hundredths.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Server.Games.Pivora;

namespace Tarvel.Server.Tests;

public class PivoraTests
{
    /// <summary>
    /// These three repeat the phase lengths the module runs with, 44 seconds a round. If they
    /// change there, change them here too, or Advance lands in the wrong phase.
    /// </summary>
    private static readonly TimeSpan Betting = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan Spinning = TimeSpan.FromSeconds(8);
    private static readonly TimeSpan Result = TimeSpan.FromSeconds(6);

    private static PivoraModule Module(TestServer t) => (PivoraModule)t.Server.Games.Module("8")!;

    /// <summary>The ten keys in number order, 0 unless given.</summary>
    private static JsonObject Bet(params (int Number, decimal Amount)[] stakes)
    {
        var o = new JsonObject();
        // A number that is not given finds the default tuple, whose amount is 0. If a number is
        // given twice the first amount counts, and numbers outside 0 to 9 are dropped.
        for (int i = 0; i < 10; i++) o[PivoraRules.BetKeys[i]] = stakes.FirstOrDefault(s => s.Number == i).Amount;
        return o;
    }

    private static async Task<JsonObject> SendAsync(EngineIoTestClient client, string session, string command, JsonObject? payload = null, string? requestId = null)
    {
        requestId ??= Guid.NewGuid().ToString("N");
        client.Emit("game:command", TestServer.Command("8", session, command, payload, requestId));
        // Matching on the request id keeps the ack of another command from being taken for this
        // one.
        return await client.WaitForAsync("game:command:ack", a => (string?)a["requestId"] == requestId);
    }

    /// <summary>
    /// Passes over states of other phases, so call it after the Advance that leads into the wanted
    /// one.
    /// </summary>
    private static async Task<JsonObject> StateAsync(EngineIoTestClient client, string phase) =>
        (JsonObject)(await client.WaitForAsync("game:state", s => (string?)s["payload"]!["phase"] == phase))["payload"]!;

    private static void AssertLedgerExplainsBalance(TestServer t, string player)
    {
        // The sum starts from 0, so the opening balance must itself be a credit row. Any kind
        // other than "credit" is subtracted.
        long running = 0;
        foreach (var e in t.Server.Store.GetLedger(player)) running += e.Kind == "credit" ? e.AmountMinor : -e.AmountMinor;
        Assert.Equal(running, t.Server.Store.GetBalance(player));
    }

    [Fact]
    public void Odds_are_fair_less_the_margin_and_a_payout_counts_only_the_winning_number()
    {
        // Ten numbers without a margin pay 10 for 1. The default margin brings that to 9.6, a
        // return of 96 percent, which the range check below keeps under 100.
        Assert.Equal(9.6m, PivoraRules.StraightOdds(PivoraRules.DefaultMargin));
        Assert.Equal(10m, PivoraRules.StraightOdds(0));
        Assert.InRange((double)PivoraRules.StraightOdds(PivoraRules.DefaultMargin) / 10, 0.95, 0.9999);
        // The index is the number and the amounts are hundredths: 2550 × 9.6 = 24480 for number 3,
        // while the 1000 on number 0 adds nothing.
        long[] stakes = [1000, 0, 0, 2550, 0, 0, 0, 0, 0, 0];
        Assert.Equal(24480, PivoraRules.Payout(stakes, 3, 9.6m));
        Assert.Equal(0, PivoraRules.Payout(stakes, 4, 9.6m));
        // A number beyond the ten stakes pays 0 instead of throwing.
        Assert.Equal(0, PivoraRules.Payout(stakes, 11, 9.6m));
        // A spin set to 1000 ms is lifted to the larger of 6000 and the minimum, so a short
        // setting cannot cut it below that.
        Assert.Equal(Math.Max(6000, PivoraSettings.MinimumSpinningMs), new PivoraSettings { SpinningMs = 1000 }.EffectiveSpinningMs);
    }

    [Fact]
    public async Task A_full_round_debits_the_ticket_draws_the_scripted_number_holds_the_win_and_credits_it_once()
    {
        await using var t = await TestServer.StartAsync();
        var (client, token, session) = await t.RegisteredClientAsync(gameId: "8");
        await using var _c = client;
        var module = Module(t);
        // Kept now because the module's RoundId moves on with the next round, while later checks
        // still need this one.
        string round = module.RoundId;

        var first = (JsonObject)(await SendAndStateAsync(client, session))["payload"]!;
        // The order of the first four keys is checked as well as their presence, so do not reorder
        // them when building the state.
        Assert.Equal(["serverTimeMs", "roundTimerDeadlineMs", "roundId", "phase"], first.Select(p => p.Key).Take(4));
        Assert.Equal(t.Clock.UtcNowMs + 30_000, (long)first["roundTimerDeadlineMs"]!);
        Assert.Null(first["bet"]);
        Assert.Null(first["result"]);

        t.Server.Test.ScriptResult("8", new JsonObject { ["number"] = 3, ["imageNumber"] = 2 });
        // The ticket costs 25.5 + 10 = 35.5 points, booked as one stake row of 3550 hundredths
        // rather than one row per number.
        var ack = await SendAsync(client, session, "place-bet", Bet((3, 25.5m), (7, 10)), "bet-1");
        Assert.Equal(200, (int)ack["status"]!);
        var accepted = await client.WaitForAsync("game:event", e => (string?)e["event"] == "place-bet:result");
        Assert.Equal(10000m - 35.5m, (decimal)accepted["payload"]!["balance"]!);
        var stake = Assert.Single(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "stake");
        Assert.Equal((3550L, round, "8"), (stake.AmountMinor, stake.RoundId, stake.GameId));

        t.Advance(Betting);
        var spinning = await StateAsync(client, "spinning");
        Assert.Equal(round, (string?)spinning["roundId"]);
        Assert.Equal(3, (int)spinning["result"]!["number"]!);
        Assert.Equal(2, (int)spinning["result"]!["imageNumber"]!);
        Assert.Equal(round, (string?)spinning["result"]!["roundId"]);
        Assert.Equal(t.Clock.UtcNowMs + 8_000, (long)spinning["roundTimerDeadlineMs"]!);
        Assert.True((bool)spinning["bet"]!["confirmed"]!);
        // The stakes come back as a list whose index is the number, so 25.5 sits at 3 and 10 at 7.
        Assert.Equal([0m, 0m, 0m, 25.5m, 0m, 0m, 0m, 10m, 0m, 0m], spinning["bet"]!["values"]!.AsArray().Select(v => (decimal)v!));
        // The number is already out while the wheel turns, but the win and the history must wait
        // for the result phase, or the state would show them early.
        Assert.Null(spinning["pendingWin"]);
        Assert.Empty(spinning["last10"]!.AsArray());

        t.Advance(Spinning);
        var result = await StateAsync(client, "result");
        // 25.5 x 9.6 = 244.8
        Assert.Equal(244.8m, (decimal)result["result"]!["payout"]!);
        Assert.Equal(244.8m, (decimal)result["pendingWin"]!["payout"]!);
        // At the result the ticket leaves "bet"; its stakes stay readable in the metadata of the
        // held win.
        Assert.Null(result["bet"]);
        string settlement = (string)result["pendingWin"]!["settlementId"]!;
        Assert.Equal(round, settlement);
        Assert.Equal(25.5m, (decimal)result["pendingWin"]!["metadata"]!["values"]![3]!);
        // The newest result is at the end of last10.
        Assert.Equal(3, (int)result["last10"]!.AsArray()[^1]!["number"]!);
        // Nothing nested repeats the clock keys the table finds at any depth.
        Assert.Equal(1, CountKey(result, "serverTimeMs"));
        Assert.Equal(1, CountKey(result, "roundTimerDeadlineMs"));

        // The round's result over HTTP (the older path's poll), and the first state over HTTP.
        long number = module.RoundNumber;
        var (code, body) = await GetAsync(t, "/api/user/game-results/8/rounds/" + number, token);
        Assert.Equal(200, code);
        Assert.Equal(3, (int)body["data"]!["result"]!["winNo"]!);
        Assert.Equal(404, (await GetAsync(t, "/api/user/game-results/8/rounds/" + (module.RoundNumber + 1), token)).Http);
        var (stateCode, stateBody) = await GetAsync(t, "/api/user/games/pivora/state", token);
        Assert.Equal(200, stateCode);
        Assert.Equal(244.8m, (decimal)stateBody["data"]!["pendingWin"]!["payout"]!);
        Assert.Equal(401, (await GetAsync(t, "/api/user/games/pivora/state", null)).Http);
        Assert.Equal(401, (await GetAsync(t, "/api/user/game-results/8/rounds/" + number, "nonsense")).Http);

        // The win waits across the next round start.
        t.Advance(Result);
        var next = await StateAsync(client, "betting");
        Assert.NotEqual(round, (string?)next["roundId"]);
        Assert.Null(next["bet"]);
        // With the new round the result is cleared and the old number moves to lastResult.
        Assert.Null(next["result"]);
        Assert.Equal(3, (int)next["lastResult"]!["number"]!);
        Assert.Equal(settlement, (string?)next["pendingWin"]!["settlementId"]);

        // One credit per settlement: the repeat gets the first answer, another id nothing.
        var take = new JsonObject { ["settlementId"] = settlement };
        Assert.Equal(200, (int)(await SendAsync(client, session, "take", take))["status"]!);
        var taken = await client.WaitForAsync("game:event", e => (string?)e["event"] == "take:result");
        // The credit comes with the take and not at the result: 9964.5 + 244.8 = 10209.3.
        Assert.Equal(10000m - 35.5m + 244.8m, (decimal)taken["payload"]!["balance"]!);
        // SendAsync makes a new request id here, so the repeat is recognised by its settlement id
        // and not by the request.
        Assert.Equal(200, (int)(await SendAsync(client, session, "take", new JsonObject { ["settlementId"] = settlement }))["status"]!);
        var repeat = await client.WaitForAsync("game:event", e => (string?)e["event"] == "take:result");
        Assert.Equal((decimal)taken["payload"]!["balance"]!, (decimal)repeat["payload"]!["balance"]!);
        // Without a settlement id and with no win held, a take is refused.
        var none = await SendAsync(client, session, "take");
        Assert.Equal((409, "NOTHING_TO_TAKE"), ((int)none["status"]!, (string?)none["code"]));
        Assert.Single(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "take");
        AssertLedgerExplainsBalance(t, TestServer.Player1);
    }

    /// <summary>
    /// Returns the whole message, so callers go to "payload" themselves, unlike with StateAsync,
    /// and takes a state of whatever phase.
    /// </summary>
    private static async Task<JsonObject> SendAndStateAsync(EngineIoTestClient client, string session)
    {
        Assert.Equal(200, (int)(await SendAsync(client, session, "request-state"))["status"]!);
        return await client.WaitForAsync("game:state");
    }

    /// <summary>
    /// Counts the key at each depth: {"k":1,"a":[{"k":2}]} gives 2. Nulls and plain values end the
    /// descent with 0.
    /// </summary>
    private static int CountKey(JsonNode? node, string key) => node switch
    {
        JsonObject o => o.Sum(p => (p.Key == key ? 1 : 0) + CountKey(p.Value, key)),
        JsonArray a => a.Sum(e => CountKey(e, key)),
        _ => 0,
    };

    /// <summary>
    /// A null token sends no Authorization header at all. A JSON body that is not an object turns
    /// into an empty one, but text that is not JSON throws.
    /// </summary>
    private static async Task<(int Http, JsonObject Body)> GetAsync(TestServer t, string path, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (token is not null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await t.Http.SendAsync(request);
        return ((int)response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync()) as JsonObject ?? new JsonObject());
    }

    /// <summary>
    /// Seconds count from the start of the round: spinning runs from 30 to 38 and the result from
    /// 38 to 44. In the first row each number is within its limit, and the sum of 10001 exceeds the
    /// 10000 held.
    /// </summary>
    public static TheoryData<string, double, string, int> Refusals => new()
    {
        // stakes (number=amount), seconds into betting, expected code, expected status
        { "1=5000,2=5000,3=1", 1, "INSUFFICIENT_FUNDS", 402 },
        { "1=100", 20.5, "BET_LOCKED", 409 },          // the last 10 s of betting
        { "1=100", 31, "BET_LOCKED", 409 },            // spinning
        { "1=100", 39, "BET_LOCKED", 409 },            // result
        { "1=-5", 1, "INVALID_BET", 400 },
        { "1=0.001", 1, "INVALID_BET", 400 },
        { "1=5000.01", 1, "BET_LIMIT", 400 },
        { "1=4.99", 1, "BET_TOO_SMALL", 400 },
        { "", 1, "INVALID_BET", 400 },                 // all zero
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_bet_is_an_ack_with_a_code_and_debits_nothing(string stakes, double seconds, string code, int status)
    {
        await using var t = await TestServer.StartAsync();
        var (client, _, session) = await t.RegisteredClientAsync(gameId: "8");
        await using var _c = client;
        t.Advance(TimeSpan.FromSeconds(seconds));
        // Reads "1=5000,2=5000" as pairs of number and amount. An empty text gives no pairs, so
        // Bet sends ten zeros. The invariant culture keeps "0.001" the same on machines with a
        // decimal comma.
        var parsed = stakes.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => (int.Parse(p.Split('=')[0], CultureInfo.InvariantCulture), decimal.Parse(p.Split('=')[1], CultureInfo.InvariantCulture))).ToArray();
        var ack = await SendAsync(client, session, "place-bet", Bet(parsed));
        Assert.Equal((status, code), ((int)ack["status"]!, (string?)ack["code"]));
        // Looks for stake rows only, because the player's ledger is not empty to begin with.
        Assert.DoesNotContain(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "stake");
    }

    [Fact]
    public async Task A_second_bet_in_the_round_is_refused_and_the_same_request_id_debits_once()
    {
        await using var t = await TestServer.StartAsync();
        var (client, _, session) = await t.RegisteredClientAsync(gameId: "8");
        await using var _c = client;
        Assert.Equal(200, (int)(await SendAsync(client, session, "place-bet", Bet((0, 10)), "once"))["status"]!);
        // This has a new request id, so it is judged as a second ticket for the round and not
        // answered as a repeat of the first.
        var second = await SendAsync(client, session, "place-bet", Bet((1, 10)));
        Assert.Equal((409, "BET_ALREADY_PLACED"), ((int)second["status"]!, (string?)second["code"]));
        Assert.Single(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "stake");

        // A losing round holds nothing; the next round takes a new ticket.
        t.Server.Test.ScriptResult("8", new JsonObject { ["number"] = 9 });
        t.Advance(Betting);
        t.Advance(Spinning);
        var result = await StateAsync(client, "result");
        Assert.Null(result["pendingWin"]);
        Assert.Equal(0m, (decimal)result["result"]!["payout"]!);
        t.Advance(Result);
        await StateAsync(client, "betting");
        Assert.Equal(200, (int)(await SendAsync(client, session, "place-bet", Bet((1, 10))))["status"]!);
        // Two tickets of 10 were paid, one in each round, and the lost one brought nothing back.
        Assert.Equal(Money.FromWholePoints(10000 - 20), t.Server.Store.GetBalance(TestServer.Player1));
        AssertLedgerExplainsBalance(t, TestServer.Player1);
    }

    [Fact]
    public async Task The_control_surface_emits_a_raw_event_to_one_socket()
    {
        await using var t = await TestServer.StartAsync();
        var (client, _, _) = await t.RegisteredClientAsync(gameId: "8");
        await using var _c = client;
        // The socket is addressed by the client's Sid, so the event goes to that connection and
        // not to a player or a game.
        var reply = await t.PostAsync("/__test/sockets/" + client.Sid + "/emit",
            new StringContent("{\"event\":\"OnTimerStart\",\"data\":{\"result\":25,\"roundId\":4}}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(200, reply.Http);
        // The event arrives under its own name with the data as its body, not wrapped in a
        // game:event.
        var raw = await client.WaitForAsync("OnTimerStart");
        Assert.Equal(25, (int)raw["result"]!);
        // An unknown socket id gives 404, so a mistyped id does not pass for a delivered event.
        Assert.Equal(404, (await t.PostAsync("/__test/sockets/nobody/emit",
            new StringContent("{\"event\":\"OnTimeUp\"}", System.Text.Encoding.UTF8, "application/json"))).Http);
    }
}
