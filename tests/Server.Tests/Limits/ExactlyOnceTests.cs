/*
 * Checks that a repeated request takes effect once, for game commands, transfers and the safe, and
 * that a refused or failed one moves no money. Most tests follow one path: start a TestServer,
 * send a request with a chosen id, send it again unchanged or altered, then compare the answers
 * with the balance in the store. Requests carry points while the store counts hundredths, so a bet
 * of 10 lowers the stored balance by 1,000. A small game module that can throw after its debit
 * covers the rollback case.
 */
using System.Text.Json.Nodes;
using Tarvel.Server.Games;

namespace Tarvel.Server.Tests.Limits;

public class ExactlyOnceTests
{
    private static JsonObject Heads(decimal amount) => new() { ["bets"] = new JsonObject { ["heads"] = amount } };

    /// <summary>
    /// Reads the store directly instead of trusting a reply. The result is in hundredths of a
    /// point, so the starting 1,000,000 is 10,000 points; a player without a balance makes this
    /// throw.
    /// </summary>
    private static long Balance(TestServer t, string player = TestServer.Player1) => t.Server.Store.GetBalance(player)!.Value;

    /// <summary>
    /// The boundary is 64 characters: 64 pass and 65 do not. Letters, digits, hyphen, colon, dot
    /// and underscore appear in accepted ids, while a space, a quote and non-ASCII letters are
    /// refused. The last id has 900,000 / 16 = 56,250 characters.
    /// </summary>
    public static TheoryData<string, bool> RequestIds => new()
    {
        { new string('a', 64), true },
        { "0f8fad5b-d9cb-469f-a165-70867728950e", true },
        { "take:round-12.retry_2", true },
        { new string('a', 65), false },
        { "has space", false },
        { "quote\"d", false },
        { "ünïcode", false },
        { new string('x', 900_000 / 16), false },
    };

    [Theory]
    [MemberData(nameof(RequestIds))]
    public async Task A_game_commands_request_id_is_short_and_plain_or_refused_with_a_code(string requestId, bool accepted)
    {
        // The frame limit of 131,072 bytes leaves room for the 56,250-character id, so that case
        // is refused by the id rule and not by the frame size.
        await using var t = await TestServer.StartAsync(o => o.Limits.MaxFrameBytes = 128 * 1024);
        var (client, _, session) = await t.RegisteredClientAsync();
        await using var _ = client;
        client.Emit("game:command", TestServer.Command("test", session, "place-bet", Heads(10), requestId));
        var ack = await client.WaitForAsync("game:command:ack");
        if (accepted)
        {
            Assert.Equal(200, (int)ack["status"]!);
            Assert.Equal(requestId, (string?)ack["requestId"]);
        }
        else
        {
            Assert.Equal((400, "INVALID_REQUEST_ID"), ((int)ack["status"]!, (string?)ack["code"]));
            // A refused id is not echoed back; the acknowledgement carries an empty one instead.
            Assert.Equal("", (string?)ack["requestId"]);
            Assert.Equal(1_000_000, Balance(t));
        }
        // An accepted command leaves one stored answer to replay from, and a refused id leaves
        // none.
        Assert.Equal(accepted ? 1 : 0, t.Server.Store.CountCommandResults());
    }

    [Fact]
    public async Task Refusals_are_not_stored_and_stored_answers_are_pruned_after_the_retention()
    {
        await using var t = await TestServer.StartAsync(o =>
        {
            o.Limits.CommandResultRetention = TimeSpan.FromHours(1);
            o.Limits.PruneInterval = TimeSpan.FromMinutes(1);
        });
        var (client, _, session) = await t.RegisteredClientAsync();
        await using var _ = client;
        // Twenty negative bets are refused in a row and the count stays at zero, so a client
        // cannot fill the table with invalid commands.
        for (int i = 0; i < 20; i++)
        {
            client.Emit("game:command", TestServer.Command("test", session, "place-bet", Heads(-1)));
            Assert.Equal(400, (int)(await client.WaitForAsync("game:command:ack"))["status"]!);
        }
        Assert.Equal(0, t.Server.Store.CountCommandResults());

        client.Emit("game:command", TestServer.Command("test", session, "place-bet", Heads(5), "kept"));
        Assert.Equal(200, (int)(await client.WaitForAsync("game:command:ack"))["status"]!);
        Assert.Equal(1, t.Server.Store.CountCommandResults());
        // The answer is 59 minutes old at the first tick and 61 at the second, on either side of
        // the one-hour retention. The clock is moved by hand and Tick is called explicitly, so the
        // outcome does not depend on real time.
        t.Clock.Advance(TimeSpan.FromMinutes(59));
        t.Server.Tick();
        Assert.Equal(1, t.Server.Store.CountCommandResults());
        t.Clock.Advance(TimeSpan.FromMinutes(2));
        t.Server.Tick();
        Assert.Equal(0, t.Server.Store.CountCommandResults());
    }

    [Fact]
    public async Task A_reused_command_key_with_another_body_is_refused409_the_same_body_replays_the_first_answer()
    {
        await using var t = await TestServer.StartAsync();
        var (client, _, session) = await t.RegisteredClientAsync();
        await using var _ = client;
        client.Emit("game:command", TestServer.Command("test", session, "place-bet", Heads(10), "key-1"));
        var first = await client.WaitForAsync("game:command:ack");
        Assert.Equal(200, (int)first["status"]!);

        // Same key, different stake: answering with the stored result would hide that the bet of
        // 20 was not placed, so the server reports a conflict.
        client.Emit("game:command", TestServer.Command("test", session, "place-bet", Heads(20), "key-1"));
        var other = await client.WaitForAsync("game:command:ack");
        Assert.Equal((409, "REQUEST_ID_REUSED"), ((int)other["status"]!, (string?)other["code"]));

        client.Emit("game:command", TestServer.Command("test", session, "place-bet", Heads(10), "key-1"));
        var replay = await client.WaitForAsync("game:command:ack");
        // The whole acknowledgement is compared as text, so a replay has to return the first
        // answer in full and not merely the same status.
        Assert.Equal(first.ToJsonString(), replay.ToJsonString());
        // Three sends were made, yet just the first bet of 10 points, or 1,000 hundredths, was
        // taken.
        Assert.Equal(1_000_000 - 1_000, Balance(t));
    }

    private static Task<(int Http, JsonObject Body)> SendAsync(TestServer t, string token, string receiver, string points, string requestId) =>
        t.PostAsync("/api/user/transfers/send", TestServer.Form(("receiverId", receiver), ("points", points), ("pin", "1234"), ("requestId", requestId)), token);

    /// <summary>
    /// Each row is the second request, sent after 100 points went to QZ10000002 under the same key.
    /// The id with or without its QZ prefix counts as the same receiver, so both forms replay.
    /// Another amount conflicts, and the last receiver gets 404 instead of 409, so there the
    /// receiver check decides before the key does. A null code means the reply has none.
    /// </summary>
    public static TheoryData<string, string, int, string?> TransferKeyReuse => new()
    {
        { "QZ10000002", "100", 200, null },
        { "10000002", "100", 200, null },
        { "QZ10000002", "101", 409, "REQUEST_ID_REUSED" },
        { "QZ10000003", "100", 404, null },
    };

    [Theory]
    [MemberData(nameof(TransferKeyReuse))]
    public async Task A_transfer_key_reused_with_another_amount_or_receiver_is_refused(string receiver, string points, int expected, string? code)
    {
        await using var t = await TestServer.StartAsync();
        string token = await t.TokenAsync();
        var first = await SendAsync(t, token, "QZ10000002", "100", "send-1");
        Assert.Equal(200, first.Http);
        var again = await SendAsync(t, token, receiver, points, "send-1");
        Assert.Equal(expected, again.Http);
        Assert.Equal(code, (string?)again.Body["code"]);
        // A replay must describe the same transfer as the first answer, not a new one that happens
        // to look successful.
        if (expected == 200) Assert.Equal(first.Body["data"]!["transfer"]!.ToJsonString(), again.Body["data"]!["transfer"]!.ToJsonString());
        // Holds for all rows: the first transfer cost 100 points, or 10,000 hundredths, and the
        // second request added nothing.
        Assert.Equal(1_000_000 - 10_000, Balance(t));
    }

    [Fact]
    public async Task A_transfer_request_id_is_short_and_plain()
    {
        await using var t = await TestServer.StartAsync();
        string token = await t.TokenAsync();
        var refused = await SendAsync(t, token, "QZ10000002", "100", new string('r', 65));
        Assert.Equal((400, "INVALID_REQUEST_ID"), (refused.Http, (string?)refused.Body["code"]));
        Assert.Equal(1_000_000, Balance(t));
    }

    /// <summary>
    /// A null id leaves request_id out of the body altogether, which is how the tests send a
    /// request that cannot be matched to an earlier one. The safe wraps its result in "response",
    /// so that object is unwrapped here and the cast fails if it is missing.
    /// </summary>
    private static async Task<(int Http, JsonObject Response)> SafeAsync(TestServer t, string token, string action, string amount, string? requestId)
    {
        var body = new JsonObject { ["user_id"] = TestServer.Player1, ["action"] = action, ["amount"] = amount };
        if (requestId is not null) body["request_id"] = requestId;
        var (http, reply) = await t.PostAsync("/api/user/safe", new StringContent(body.ToJsonString(), System.Text.Encoding.UTF8, "application/json"), token);
        return (http, (JsonObject)reply["response"]!);
    }

    [Fact]
    public async Task The_safes_deposit_and_take_out_are_applied_once_per_request_id()
    {
        await using var t = await TestServer.StartAsync();
        string token = await t.TokenAsync();
        // A deposit applied again would show 600 and then 900 in the safe; 300 in all three rounds
        // means the later two were replays.
        for (int i = 0; i < 3; i++)
        {
            var (http, r) = await SafeAsync(t, token, "DEPOSITE", "300", "dep-1");
            Assert.Equal(200, http);
            Assert.Equal(300, (int)r["data"]!["safe_balance"]!);
        }
        var conflict = await SafeAsync(t, token, "DEPOSITE", "400", "dep-1");
        Assert.Equal((409, "REQUEST_ID_REUSED"), (conflict.Http, (string?)conflict.Response["code"]));
        // The amount matches the deposit but the direction does not, so the action is part of what
        // a request id is tied to.
        var wrongWay = await SafeAsync(t, token, "TAKE", "300", "dep-1");
        Assert.Equal(409, wrongWay.Http);

        for (int i = 0; i < 3; i++)
        {
            var (http, r) = await SafeAsync(t, token, "TAKE", "100", "take-1");
            Assert.Equal(200, http);
            // From 10,000 points, 300 went into the safe and 100 came back once, which leaves 200
            // there and 9,800 in chips.
            Assert.Equal((200, 9_800), ((int)r["data"]!["safe_balance"]!, (int)r["data"]!["chip_balance"]!));
        }
        // Without an id every request is its own.
        await SafeAsync(t, token, "DEPOSITE", "50", null);
        await SafeAsync(t, token, "DEPOSITE", "50", null);
        // The terms are the 300-point deposit, the 100-point withdrawal and the two 50-point
        // deposits without an id, giving 970,000. Treating those last two as duplicates would give
        // 975,000.
        Assert.Equal(1_000_000 - 30_000 + 10_000 - 10_000, Balance(t));
    }

    /// <summary>
    /// The values fail in different places. 1e28 fits a decimal but overflows once multiplied by
    /// 100, the second is decimal's maximum, the third converts to hundredths without overflow and
    /// so needs an explicit rule, and 1E+300 does not fit a decimal at all.
    /// </summary>
    public static TheoryData<string> HugeAmounts => new() { "1e28", "79228162514264337593543950335", "10000000000000.5", "1E+300" };

    [Theory]
    [MemberData(nameof(HugeAmounts))]
    public async Task Amounts_outside_the_range_are_refused400_never_a500(string amount)
    {
        await using var t = await TestServer.StartAsync();
        var (client, token, session) = await t.RegisteredClientAsync();
        await using var _ = client;
        // Parsing the text as JSON keeps the number as written; a C# decimal could not hold
        // 1E+300.
        var bet = new JsonObject { ["bets"] = new JsonObject { ["heads"] = JsonNode.Parse(amount) } };
        client.Emit("game:command", TestServer.Command("test", session, "place-bet", bet));
        var ack = await client.WaitForAsync("game:command:ack");
        Assert.Equal((400, "INVALID_BET"), ((int)ack["status"]!, (string?)ack["code"]));

        var send = await t.PostAsync("/api/user/transfers/send", TestServer.Form(("receiverId", "QZ10000002"), ("points", amount), ("pin", "1234")), token);
        Assert.Equal((400, "Invalid amount"), (send.Http, (string?)send.Body["message"]));
        var safe = await SafeAsync(t, token, "DEPOSITE", amount, null);
        Assert.Equal(400, safe.Http);
        Assert.Equal(1_000_000, Balance(t));
    }

    /// <summary>Debits, then fails: the debit must not outlive the failed command.</summary>
    private sealed class FailingAfterDebit : IGameModule
    {
        private IGameContext context = null!;
        public string GameId => "fails";
        public void Start(IGameContext c) => context = c;
        public void Tick(long nowMs) { }
        public JsonObject BuildState(string playerId, long nowMs) => new() { ["roundId"] = "r1", ["phase"] = "betting" };

        /// <summary>
        /// Both commands debit first and differ afterwards: "fail" throws and anything else returns
        /// a result. That makes the exception the one thing that separates a rolled-back command
        /// from a committed one.
        /// </summary>
        public CommandResult Handle(GameCommand command)
        {
            var debit = context.Wallet.DebitStake(command.PlayerId, 500, "r1", command.RequestId);
            Assert.True(debit.Succeeded);
            // A read inside the command sees its own debit.
            Assert.Equal(1_000_000 - 500, context.Wallet.Balance(command.PlayerId));
            if (command.Command == "fail") throw new InvalidOperationException("after the debit");
            return CommandResult.Ok("ok:result");
        }
    }

    [Fact]
    public async Task A_commands_debit_and_its_stored_answer_commit_together_or_not_at_all()
    {
        await using var t = await TestServer.StartAsync(o => o.Modules.Add(new FailingAfterDebit()));
        var (client, _, session) = await t.RegisteredClientAsync(gameId: "fails");
        await using var _ = client;
        client.Emit("game:command", TestServer.Command("fails", session, "fail", new JsonObject(), "cmd-1"));
        Assert.Equal(500, (int)(await client.WaitForAsync("game:command:ack"))["status"]!);
        Assert.Equal(1_000_000, Balance(t));
        // The ledger is checked as well as the balance, because a debit followed by a compensating
        // credit would restore the balance but leave a stake entry.
        Assert.DoesNotContain(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "stake");
        Assert.Equal(0, t.Server.Store.CountCommandResults());

        // The same module and session then succeed with a new id, which shows that the debit does
        // persist when nothing throws and that the failure did not block later commands.
        client.Emit("game:command", TestServer.Command("fails", session, "go", new JsonObject(), "cmd-2"));
        Assert.Equal(200, (int)(await client.WaitForAsync("game:command:ack"))["status"]!);
        Assert.Equal(1_000_000 - 500, Balance(t));
        Assert.Equal(1, t.Server.Store.CountCommandResults());
    }
}
