/*
 * Tests point transfers and password changes end to end against a server that each test case
 * starts for itself, so both players begin with 10000 points and one ledger entry. Sends and
 * answers go over HTTP through small helpers that return the status and JSON body, while pushes
 * and the socket versions of the requests go through connected clients. A transfer debits the
 * sender when it is sent and stays pending until one accept, reject or cancel settles it. The
 * tests check replies first, then read balances and ledgers straight from the server's store, so a
 * correct reply with wrong bookkeeping still fails.
 */
using System.Text.Json.Nodes;

namespace Tarvel.Server.Tests;

public class TransferTests
{
    /// <summary>
    /// Store keys carry no prefix; on the wire the same players appear as QZ10000001 and
    /// QZ10000002.
    /// </summary>
    private const string P1 = TestServer.Player1;
    private const string P2 = TestServer.Player2;

    /// <summary>
    /// Points and PIN stay strings so that a test can send malformed values such as "2.5", "abc" or
    /// an empty PIN exactly as a form would.
    /// </summary>
    private static Task<(int Http, JsonObject Body)> SendAsync(TestServer t, string token, string receiver, string points, string pin, string? requestId = null)
    {
        var fields = new List<(string, string)> { ("receiverId", receiver), ("points", points), ("pin", pin) };
        // The field is left out altogether when no id is given, so ordinary sends carry no repeat
        // key.
        if (requestId is not null) fields.Add(("requestId", requestId));
        return t.PostAsync("/api/user/transfers/send", TestServer.Form(fields.ToArray()), token);
    }

    /// <summary>
    /// The id is escaped because it becomes a path segment; the action is appended as it stands and
    /// must be accept, reject or cancel.
    /// </summary>
    private static Task<(int Http, JsonObject Body)> ActAsync(TestServer t, string token, string id, string action) =>
        t.PostAsync("/api/user/transfers/" + Uri.EscapeDataString(id) + "/" + action, null, token);

    /// <summary>
    /// Asserts the 200 itself and returns only the "data" object, whose "incoming" and "outgoing"
    /// arrays are seen from the token's owner.
    /// </summary>
    private static async Task<JsonObject> PendingAsync(TestServer t, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/user/transfers/pending");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await t.Http.SendAsync(request);
        Assert.Equal(200, (int)response.StatusCode);
        return (JsonNode.Parse(await response.Content.ReadAsStringAsync())!["data"] as JsonObject)!;
    }

    /// <summary>
    /// In minor units, so compare it with Money.FromWholePoints and not with the whole points in
    /// replies. A player without a balance makes .Value throw, which fails the test.
    /// </summary>
    private static long Balance(TestServer t, string player) => t.Server.Store.GetBalance(player)!.Value;

    /// <summary>
    /// Replays the ledger from zero: a credit adds and any other kind subtracts. An opening credit
    /// of 10000 points and a debit of 300 must leave 9700, so a balance changed without an entry,
    /// or the reverse, is caught.
    /// </summary>
    private static void AssertLedgerExplainsBalance(TestServer t, string player)
    {
        long running = 0;
        foreach (var e in t.Server.Store.GetLedger(player)) running += e.Kind == "credit" ? e.AmountMinor : -e.AmountMinor;
        Assert.Equal(running, Balance(t, player));
    }

    /// <summary>
    /// Columns are receiver, points, PIN, expected status and exact message. Each row breaks one
    /// rule and keeps the other values valid; 10001 is just one point above the opening balance of
    /// 10000.
    /// </summary>
    public static TheoryData<string, string, string, int, string> Refusals => new()
    {
        { "QZ10000002", "100", "9999", 403, "Invalid PIN" },
        { "QZ10000002", "100", "", 400, "Enter a 4-digit PIN" },
        { "QZ99999999", "100", "1234", 404, "Receiver not found" },
        { "QZ10000001", "100", "1234", 400, "You cannot send points to yourself" },
        { "QZ10000002", "10001", "1234", 400, "Insufficient balance" },
        { "QZ10000002", "0", "1234", 400, "Invalid amount" },
        { "QZ10000002", "-5", "1234", 400, "Invalid amount" },
        { "QZ10000002", "2.5", "1234", 400, "Invalid amount" },
        { "QZ10000002", "abc", "1234", 400, "Invalid amount" },
        { "", "100", "1234", 400, "Enter an 8-digit QZ ID" },
    };

    /// <summary>
    /// The status is checked both as the HTTP code and inside the body, since the reply carries it
    /// twice.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Send_refusals_carry_the_status_and_a_message_and_move_no_point(string receiver, string points, string pin, int status, string message)
    {
        await using var t = await TestServer.StartAsync();
        string token = await t.TokenAsync();
        var (http, body) = await SendAsync(t, token, receiver, points, pin);
        Assert.Equal(status, http);
        Assert.Equal(status, (int)body["status"]!);
        Assert.Equal(message, (string?)body["message"]);
        Assert.Equal(Money.FromWholePoints(10000), Balance(t, P1));
        Assert.Equal(Money.FromWholePoints(10000), Balance(t, P2));
        // Only the opening entry may exist; a debit followed by a refund would leave the balance
        // right but add entries here.
        Assert.Single(t.Server.Store.GetLedger(P1));
        Assert.Empty((await PendingAsync(t, token))["outgoing"]!.AsArray());
    }

    [Fact]
    public async Task Send_debits_the_sender_pushes_the_receiver_and_accept_credits_exactly_once()
    {
        await using var t = await TestServer.StartAsync();
        string token1 = await t.TokenAsync();
        // The receiver connects before the send so that its socket is there to get the push.
        var (receiverSocket, token2, _) = await t.AuthenticatedClientAsync(P2, TestServer.Password2, "device-b");
        await using var _r = receiverSocket;

        // Lower case and surrounding spaces in the receiver id, and spaces around the PIN, must be
        // tolerated. The reply shows the sender's balance after the debit, 10000 - 300 = 9700.
        var (http, body) = await SendAsync(t, token1, " qz10000002 ", "300", " 1234 ");
        Assert.Equal(200, http);
        Assert.Equal(200, (int)body["status"]!);
        Assert.Equal(9700m, (decimal)body["data"]!["balance"]!);
        var transfer = body["data"]!["transfer"]!;
        string id = (string)transfer["id"]!;
        // The id is later used as a URL path segment, so it is held to 1 to 64 characters that
        // need no escaping.
        Assert.Matches("^[A-Za-z0-9_-]{1,64}$", id);
        Assert.Equal(("QZ10000001", "QZ10000002", 300, "pending"), ((string)transfer["from"]!, (string)transfer["to"]!, (int)transfer["point"]!, (string)transfer["status"]!));
        Assert.Matches(@"^\d\d/\d\d/\d{4}, \d\d:\d\d:\d\d$", (string)transfer["createdAt"]!);

        var push = await receiverSocket.WaitForAsync("OnAccountDataChanged");
        Assert.Equal(id, (string?)push["transferId"]);

        // One transfer shows on opposite sides: incoming for the receiver, outgoing for the
        // sender, and not in the receiver's own outgoing list.
        var incoming = (await PendingAsync(t, token2))["incoming"]!.AsArray();
        Assert.Equal(id, (string?)Assert.Single(incoming)!["id"]);
        Assert.Empty((await PendingAsync(t, token2))["outgoing"]!.AsArray());
        Assert.Equal(id, (string?)Assert.Single((await PendingAsync(t, token1))["outgoing"]!.AsArray())!["id"]);

        // Only the receiver accepts, once; later answers of any kind are refused.
        Assert.Equal(403, (await ActAsync(t, token1, id, "accept")).Http);
        // The reply carries the accepting player's balance, 10000 + 300 = 10300. The 403 just
        // before must have left the transfer pending, or this accept would fail.
        var accepted = await ActAsync(t, token2, id, "accept");
        Assert.Equal(200, accepted.Http);
        Assert.Equal(10300m, (decimal)accepted.Body["data"]!["balance"]!);
        Assert.Equal(409, (await ActAsync(t, token2, id, "accept")).Http);
        Assert.Equal(409, (await ActAsync(t, token2, id, "reject")).Http);
        Assert.Equal(409, (await ActAsync(t, token1, id, "cancel")).Http);

        Assert.Equal(Money.FromWholePoints(9700), Balance(t, P1));
        Assert.Equal(Money.FromWholePoints(10300), Balance(t, P2));
        // Exactly two entries a side, in this order, show that the three 409 answers above wrote
        // nothing.
        Assert.Equal(["opening-balance", "transfer-out"], t.Server.Store.GetLedger(P1).Select(e => e.Reason));
        Assert.Equal(["opening-balance", "transfer-in"], t.Server.Store.GetLedger(P2).Select(e => e.Reason));
        Assert.Empty((await PendingAsync(t, token2))["incoming"]!.AsArray());
        AssertLedgerExplainsBalance(t, P1);
        AssertLedgerExplainsBalance(t, P2);
    }

    /// <summary>
    /// The receiver rejects and the sender cancels; bySender picks which token may act and which
    /// must get 403.
    /// </summary>
    [Theory]
    [InlineData("reject", false)]
    [InlineData("cancel", true)]
    public async Task Reject_and_cancel_refund_the_sender_exactly_once(string action, bool bySender)
    {
        await using var t = await TestServer.StartAsync();
        var (senderSocket, token1, _) = await t.AuthenticatedClientAsync();
        await using var _s = senderSocket;
        string token2 = await t.TokenAsync(P2, TestServer.Password2, "device-b");
        // The receiver is given without the QZ prefix, which must also be accepted.
        var (_, body) = await SendAsync(t, token1, "10000002", "250", "1234");
        string id = (string)body["data"]!["transfer"]!["id"]!;

        string actor = bySender ? token1 : token2, other = bySender ? token2 : token1;
        Assert.Equal(403, (await ActAsync(t, other, id, action)).Http);
        var done = await ActAsync(t, actor, id, action);
        Assert.Equal(200, done.Http);
        // Both outcomes give 10000: a cancel returns 250 to the sender's 9750, and on a reject the
        // receiver was never credited.
        Assert.Equal(bySender ? 10000m : 10000m, (decimal)done.Body["data"]!["balance"]!);
        Assert.Equal(409, (await ActAsync(t, actor, id, action)).Http);
        Assert.Equal(409, (await ActAsync(t, token2, id, "accept")).Http);
        // The push is awaited only for a reject, where the other party settled the transfer and
        // the sender has to be told.
        if (!bySender) Assert.Equal(id, (string?)(await senderSocket.WaitForAsync("OnAccountDataChanged"))["transferId"]);

        Assert.Equal(Money.FromWholePoints(10000), Balance(t, P1));
        Assert.Equal(Money.FromWholePoints(10000), Balance(t, P2));
        // The refund is a further entry and the debit stays, so the history reads 10000 - 250 +
        // 250.
        Assert.Equal(["opening-balance", "transfer-out", bySender ? "transfer-cancelled" : "transfer-rejected"], t.Server.Store.GetLedger(P1).Select(e => e.Reason));
        Assert.Single(t.Server.Store.GetLedger(P2));
        AssertLedgerExplainsBalance(t, P1);
    }

    /// <summary>
    /// The second send with the same request id answers 200 with the first transfer's id. One debit
    /// leaves 9900; a second would leave 9800.
    /// </summary>
    [Fact]
    public async Task Send_with_a_repeated_request_id_is_applied_once()
    {
        await using var t = await TestServer.StartAsync();
        string token = await t.TokenAsync();
        var first = await SendAsync(t, token, "10000002", "100", "1234", "send-42");
        var again = await SendAsync(t, token, "10000002", "100", "1234", "send-42");
        Assert.Equal((200, 200), (first.Http, again.Http));
        Assert.Equal((string?)first.Body["data"]!["transfer"]!["id"], (string?)again.Body["data"]!["transfer"]!["id"]);
        Assert.Equal(Money.FromWholePoints(9900), Balance(t, P1));
        Assert.Single((await PendingAsync(t, token))["outgoing"]!.AsArray());
    }

    /// <summary>
    /// A malformed id gives 400, while a well-formed id that matches no transfer gives 404.
    /// </summary>
    [Theory]
    [InlineData("no%20such", 400)]
    [InlineData("tr_doesnotexist", 404)]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", 400)]
    public async Task Actions_on_bad_or_unknown_ids_are_refused(string id, int status)
    {
        await using var t = await TestServer.StartAsync();
        string token = await t.TokenAsync();
        // Posts directly because ActAsync would escape the percent sign again, turning %20 into
        // %2520 and testing a different id.
        var (http, body) = await t.PostAsync("/api/user/transfers/" + id + "/accept", null, token);
        Assert.Equal(status, http);
        Assert.False(string.IsNullOrEmpty((string?)body["message"]));
        // Without a token the answer is 401 even though the id is made up, so authentication is
        // decided before the lookup.
        Assert.Equal(401, (await t.PostAsync("/api/user/transfers/tr_x/accept", null, null)).Http);
        Assert.Equal(401, (await SendAsync(t, "bad-token", "10000002", "1", "1234")).Http);
    }

    [Fact]
    public async Task Socket_account_requests_answer_only_the_asking_socket_for_its_own_player()
    {
        await using var t = await TestServer.StartAsync();
        var (s1, token1, _) = await t.AuthenticatedClientAsync();
        var (s2, _, _) = await t.AuthenticatedClientAsync(P2, TestServer.Password2, "device-b");
        await using var _1 = s1;
        await using var _2 = s2;

        s1.Emit("OnUserProfile", new JsonObject { ["playerId"] = "QZ10000001" });
        var profile = await s1.WaitForAsync("OnUserProfile");
        Assert.Equal(200, (int)profile["status"]!);
        Assert.Equal(10000m, (decimal)profile["data"]!["coins"]!);
        Assert.Equal("QZ10000001", (string?)profile["playerId"]);
        // Absence can only be shown by waiting, so this spends 150 ms making sure the other
        // player's socket stays silent.
        Assert.True(await s2.NoEventAsync("OnUserProfile", TimeSpan.FromMilliseconds(150)));

        // The payload is a JSON string holding an object, with the id under user_id. A 403 for the
        // foreign id shows that this form is read too.
        s1.Emit("OnUserProfile", JsonValue.Create(new JsonObject { ["user_id"] = "QZ10000002" }.ToJsonString()));
        Assert.Equal(403, (int)(await s1.WaitForAsync("OnUserProfile"))["status"]!);

        var (_, body) = await SendAsync(t, token1, "QZ10000002", "40", "1234");
        string id = (string)body["data"]!["transfer"]!["id"]!;
        await s2.WaitForAsync("OnAccountDataChanged");
        // The sender cannot accept its own transfer over the socket; the receiver can, once.
        s1.Emit("OnAcceptPoints", new JsonObject { ["notifyId"] = id, ["playerId"] = "QZ10000001" });
        Assert.Equal(403, (int)(await s1.WaitForAsync("OnAcceptPoints"))["status"]!);
        s2.Emit("OnAcceptPoints", new JsonObject { ["notifyId"] = id, ["playerId"] = "QZ10000002" });
        var accepted = await s2.WaitForAsync("OnAcceptPoints");
        Assert.Equal(200, (int)accepted["status"]!);
        Assert.Equal(10040m, (decimal)accepted["data"]!["balance"]!);
        // A reject after the accept gets 409 and must not refund; the sender's 9960 below confirms
        // it. Socket refusals put their text in "error", where the HTTP replies use "message".
        s2.Emit("OnRejectPoints", new JsonObject { ["notifyId"] = id, ["playerId"] = "QZ10000002" });
        var late = await s2.WaitForAsync("OnRejectPoints");
        Assert.Equal(409, (int)late["status"]!);
        Assert.False(string.IsNullOrEmpty((string?)late["error"]));
        await s1.WaitForAsync("OnAccountDataChanged");
        Assert.Equal(Money.FromWholePoints(9960), Balance(t, P1));

        // Connected but never authenticated, so there is no player to answer for.
        await using var anonymous = await t.ConnectAsync();
        anonymous.Emit("OnUserProfile", new JsonObject());
        Assert.Equal(401, (int)(await anonymous.WaitForAsync("OnUserProfile"))["status"]!);
    }

    /// <summary>
    /// Columns are user id, old password, new password and expected status. An empty old password
    /// counts as wrong, a blank or missing new one is a bad request, and another player's id is
    /// refused even with a correct old password. A bare "QZ" without digits is accepted for the
    /// socket's own player.
    /// </summary>
    public static TheoryData<string, string?, string?, int> PasswordCases => new()
    {
        { "QZ10000001", "wrong", "newpass1", 401 },
        { "QZ10000001", "", "newpass1", 401 },
        { "QZ10000001", "demo1234", "", 400 },
        { "QZ10000001", "demo1234", "   ", 400 },
        { "QZ10000001", "demo1234", null, 400 },
        { "QZ10000002", "demo1234", "newpass1", 403 },
        { "QZ10000001", "demo1234", "newpass1", 200 },
        { "QZ", "demo1234", "newpass1", 200 },
    };

    [Theory]
    [MemberData(nameof(PasswordCases))]
    public async Task Change_password_outcomes(string userId, string? oldPassword, string? newPassword, int status)
    {
        await using var t = await TestServer.StartAsync();
        var (socket, _, _) = await t.AuthenticatedClientAsync();
        await using var _s = socket;
        var request = new JsonObject { ["user_id"] = userId, ["old_password"] = oldPassword };
        // Null stands for a request without the key, a different case from the empty string.
        if (newPassword is not null) request["new_password"] = newPassword;
        socket.Emit("OnChangePassword", request);
        var reply = await socket.WaitForAsync("OnChangePassword");
        Assert.Equal(status, (int)reply["status"]!);
        Assert.False(string.IsNullOrEmpty((string?)reply["message"]));

        bool changed = status == 200;
        // Logging in with both passwords shows which one is really in force: exactly one may work,
        // whatever the reply said. The login reply holds its status as a string, hence the quoted
        // codes.
        Assert.Equal(changed ? "401" : "200", (string?)(await t.LoginAsync(password: TestServer.Password1, device: "device-c"))["status"]);
        Assert.Equal(changed ? "200" : "401", (string?)(await t.LoginAsync(password: "newpass1", device: "device-d"))["status"]);
        // The traffic log never holds either password.
        Assert.DoesNotContain(t.Server.Test.Traffic(), e => e.Text.Contains("newpass1") || e.Text.Contains("demo1234"));
    }

    /// <summary>
    /// The old password is the right one, so only the missing authentication can cause the 401. The
    /// login afterwards shows that the password was not changed.
    /// </summary>
    [Fact]
    public async Task Change_password_on_an_unauthenticated_socket_is_refused()
    {
        await using var t = await TestServer.StartAsync();
        await using var socket = await t.ConnectAsync();
        socket.Emit("OnChangePassword", new JsonObject { ["user_id"] = "QZ10000001", ["old_password"] = "demo1234", ["new_password"] = "x1" });
        Assert.Equal(401, (int)(await socket.WaitForAsync("OnChangePassword"))["status"]!);
        Assert.Equal("200", (string?)(await t.LoginAsync())["status"]);
    }
}
