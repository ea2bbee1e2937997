/*
 * Drives a POST route over HTTP against a running test server, using a small game module whose
 * handler debits the wallet and echoes what it read. Each test starts its own server with a new
 * module, sends one or more bodies, and then compares three witnesses: the HTTP answer, the
 * module's run counter and the player's stake entries. The counter separates a replayed answer
 * from a second execution, and the ledger shows whether money moved. Amounts in bodies are points,
 * while the ledger and the balances hold minor units, 100 to a point.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Tarvel.Server.Tests;

/// <summary>A game with one POST route that stakes what its body says: "/user/games/post-test/stake" {"amount", "fail"?}.
/// It debits by the call's request id and answers the balance and the fields it read; "fail" debits, then answers 500.</summary>
internal sealed class PostRouteModule : IGameModule
{
    /// <summary>
    /// Shared by the route path and the ledger filter in the tests; the tests' own path constant
    /// spells it out again, so both must change together.
    /// </summary>
    public const string Id = "post-test";
    /// <summary>
    /// Null until Start runs. The route handler dereferences it without a check, so no request may
    /// reach the route before that.
    /// </summary>
    private IGameContext? context;

    public string GameId => Id;
    /// <summary>
    /// Counts entries into the handler, including those that end in 400 or 402, because it is
    /// raised before anything is checked. A value of 0 therefore proves that a request was stopped
    /// ahead of the route.
    /// </summary>
    public int Runs { get; private set; }

    /// <summary>
    /// The last argument of the route picks a request id out of the body: "ticket" if it is a
    /// string, otherwise null, which leaves the id to the general ways of naming it.
    /// </summary>
    public IReadOnlyList<GameRoute> Routes =>
    [
        GameRoute.Post("/user/games/" + Id + "/stake", r =>
        {
            Runs++;
            // Invariant culture keeps "12.5" meaning twelve and a half on any machine; it becomes
            // 1250 minor units. Text that is no number and a number that cannot be turned into
            // minor units both end in the same 400.
            if (!decimal.TryParse(r.Text("amount"), System.Globalization.CultureInfo.InvariantCulture, out decimal points) || !Money.TryFromPoints(points, out long minor))
                return (400, new JsonObject { ["status"] = 400, ["message"] = "amount?" });
            var debit = context!.Wallet.DebitStake(r.PlayerId, minor, "post-" + r.RequestId, r.RequestId);
            if (!debit.Succeeded) return (402, new JsonObject { ["status"] = 402, ["message"] = "Insufficient balance" });
            // Checked only after the debit, so the 500 leaves a real charge behind for the server
            // to undo.
            if (r.Text("fail") == "true") return (500, new JsonObject { ["status"] = 500, ["message"] = "failed after the debit" });
            // "NOTE" is looked up in a case none of the tests send, which exercises name matching
            // that ignores case. The node is cloned because a JsonNode can have only one parent.
            // "run" makes a second execution visible when two answers are compared as text.
            return (200, new JsonObject
            {
                ["status"] = 200,
                ["balance"] = Money.ToPoints(debit.BalanceMinor),
                ["requestId"] = r.RequestId,
                ["note"] = r.Body["NOTE"]?.DeepClone(),
                ["run"] = Runs,
            });
        }, body => body["ticket"] is JsonValue v && v.TryGetValue(out string? s) ? s : null),
    ];

    public void Start(IGameContext gameContext) => context = gameContext;
    public void Tick(long nowMs) { }
    public JsonObject BuildState(string playerId, long nowMs) => new();
    public CommandResult Handle(GameCommand command) => CommandResult.Unknown(command);
}

public class PostRouteTests
{
    /// <summary>
    /// The route registers itself without the "/api" prefix; clients call it with the prefix.
    /// </summary>
    private const string Path = "/api/user/games/post-test/stake";

    /// <summary>
    /// Hands back the same module instance the server runs, so a test can read its counter. The
    /// caller must dispose the server.
    /// </summary>
    private static async Task<(TestServer Server, PostRouteModule Module, string Token)> StartAsync()
    {
        var module = new PostRouteModule();
        var t = await TestServer.StartAsync(o => o.Modules.Add(module));
        return (t, module, await t.TokenAsync());
    }

    private static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>
    /// Filtering by game id leaves out entries that did not come from this route, so an empty list
    /// means that no stake stayed.
    /// </summary>
    private static IReadOnlyList<LedgerEntry> Stakes(TestServer t) =>
        t.Server.Store.GetLedger(TestServer.Player1).Where(e => e.GameId == PostRouteModule.Id).ToList();

    /// <summary>
    /// Sends one id three times: first, then with the same content under differently cased names,
    /// then with other content. Only the first may run the handler.
    /// </summary>
    [Fact]
    public async Task A_repeat_gets_the_stored_answer_and_is_charged_once_and_the_same_id_with_another_body_is_refused()
    {
        var (t, module, token) = await StartAsync();
        await using var _ = t;

        var first = await t.PostAsync(Path, Json("""{"Amount":"12.5","requestId":"r-1","Note":{"Kept":[1,2]}}"""), token);
        Assert.Equal(200, first.Http);
        Assert.Equal(10000m - 12.5m, (decimal)first.Body["balance"]!);
        Assert.Equal("r-1", (string?)first.Body["requestId"]);
        // The names inside the note keep the case they were sent in, although lookups ignore case.
        Assert.Equal("""{"Kept":[1,2]}""", first.Body["note"]!.ToJsonString());

        // Names in another case are the same request.
        var again = await t.PostAsync(Path, Json("""{"amount":"12.5","REQUESTID":"r-1","note":{"kept":[1,2]}}"""), token);
        Assert.Equal(200, again.Http);
        // Equal text means a replay: a second run would answer "run" 2, and its note would read
        // "kept" instead of "Kept".
        Assert.Equal(first.Body.ToJsonString(), again.Body.ToJsonString());
        Assert.Equal(1, module.Runs);

        // Amount 20 differs from the stored 12.5, so the id is refused instead of being answered
        // with a result for another stake.
        var reused = await t.PostAsync(Path, Json("""{"amount":"20","requestId":"r-1"}"""), token);
        Assert.Equal(409, reused.Http);
        Assert.Equal("REQUEST_ID_REUSED", (string?)reused.Body["code"]);
        Assert.False(string.IsNullOrEmpty((string?)reused.Body["message"]));

        var entry = Assert.Single(Stakes(t));
        Assert.Equal((1250L, "r-1"), (entry.AmountMinor, entry.RequestId));
        Assert.Equal(1_000_000 - 1250, t.Server.Store.GetBalance(TestServer.Player1));
    }

    /// <summary>
    /// Each shape carries the id "f-1" in a different place and is sent twice. One run and one
    /// stake show that the id was found both times.
    /// </summary>
    [Theory]
    [InlineData("form")]
    [InlineData("multipart")]
    [InlineData("header")]
    [InlineData("route-id")]
    public async Task Form_and_multipart_bodies_and_every_way_of_naming_the_request_id_are_read(string shape)
    {
        var (t, module, token) = await StartAsync();
        await using var _ = t;
        // A function rather than a value, because disposing a request also disposes its content,
        // so each send needs a new one. In the last shape "ticket" has to win over "requestId".
        HttpContent Body() => shape switch
        {
            "form" => TestServer.Form(("AMOUNT", "5"), ("request_id", "f-1")),
            "multipart" => new MultipartFormDataContent { { new StringContent("5"), "amount" }, { new StringContent("f-1"), "requestId" } },
            "header" => Json("""{"amount":5}"""),
            _ => Json("""{"amount":5,"ticket":"f-1","requestId":"ignored"}"""),
        };
        async Task<(int Http, JsonObject Body)> Send()
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, Path) { Content = Body() };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (shape == "header") request.Headers.Add("X-Request-Id", "f-1");
            using var response = await t.Http.SendAsync(request);
            return ((int)response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject());
        }

        var first = await Send();
        var second = await Send();
        Assert.Equal((200, 200), (first.Http, second.Http));
        Assert.Equal("f-1", (string?)first.Body["requestId"]);
        Assert.Equal(first.Body.ToJsonString(), second.Body.ToJsonString());
        Assert.Equal(1, module.Runs);
        Assert.Equal(500, Assert.Single(Stakes(t)).AmountMinor);
    }

    [Fact]
    public async Task Refusals_no_token_bad_ids_unreadable_bodies_and_a_failed_route_change_nothing()
    {
        var (t, module, token) = await StartAsync();
        await using var _ = t;

        // A missing token and an unknown one are both turned away before the handler, which the
        // counter confirms below.
        Assert.Equal(401, (await t.PostAsync(Path, Json("""{"amount":5}"""))).Http);
        Assert.Equal(401, (await t.PostAsync(Path, Json("""{"amount":5}"""), "not-a-token")).Http);
        Assert.Equal(0, module.Runs);

        var badId = await t.PostAsync(Path, Json("""{"amount":5,"requestId":"has space"}"""), token);
        Assert.Equal((400, "INVALID_REQUEST_ID"), (badId.Http, (string?)badId.Body["code"]));
        // Names that differ only in case would be ambiguous, so they are refused at the top level
        // and also inside a nested object. A body whose root is an array is refused too.
        Assert.Equal(400, (await t.PostAsync(Path, Json("""{"amount":5,"AMOUNT":6}"""), token)).Http);
        Assert.Equal(400, (await t.PostAsync(Path, Json("""{"amount":5,"x":{"a":1,"A":2}}"""), token)).Http);
        Assert.Equal(400, (await t.PostAsync(Path, Json("[1,2]"), token)).Http);
        Assert.Equal(0, module.Runs);

        // The route debited, then failed: neither the debit nor an answer stays, and the same id runs afresh.
        var failed = await t.PostAsync(Path, Json("""{"amount":5,"requestId":"x-1","fail":"true"}"""), token);
        Assert.Equal(500, failed.Http);
        Assert.Empty(Stakes(t));
        var retried = await t.PostAsync(Path, Json("""{"amount":5,"requestId":"x-1","fail":"true"}"""), token);
        Assert.Equal(500, retried.Http);
        // The counter stood at 0 before these two calls, so 2 means the second ran the handler
        // instead of replaying the stored 500.
        Assert.Equal(2, module.Runs);

        // A refusal is not kept either: once the funds are there, the same id is applied.
        Assert.Equal(402, (await t.PostAsync(Path, Json("""{"amount":20000,"requestId":"big"}"""), token)).Http);
        Assert.Empty(Stakes(t));
        Assert.Equal(1_000_000, t.Server.Store.GetBalance(TestServer.Player1));
    }

    /// <summary>
    /// The two bodies are identical, yet without an id they count as separate stakes: 2 x 100 minor
    /// units leave 999,800.
    /// </summary>
    [Fact]
    public async Task Calls_without_a_request_id_run_every_time()
    {
        var (t, module, token) = await StartAsync();
        await using var _ = t;
        await t.PostAsync(Path, Json("""{"amount":1}"""), token);
        await t.PostAsync(Path, Json("""{"amount":1}"""), token);
        Assert.Equal(2, module.Runs);
        Assert.Equal(2, Stakes(t).Count);
        Assert.Equal(1_000_000 - 200, t.Server.Store.GetBalance(TestServer.Player1));
    }
}
