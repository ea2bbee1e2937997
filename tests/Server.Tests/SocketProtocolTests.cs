/*
 * Drives the socket protocol from a test client against a running server: handshake and pings,
 * authentication, registering for a game, commands, and the replies and events that follow. The
 * order matters, since a command is accepted only on a socket that has authenticated and then
 * registered; RegisteredClientAsync does both for tests that start from there. Round timing
 * follows a clock the test moves, while waits for packets and the ping timeout run in real time.
 * Several tests also read the store, because an acknowledgement alone does not prove that the
 * balance and ledger are right.
 */
using System.Text.Json.Nodes;
using Tarvel.Server.Testing;

namespace Tarvel.Server.Tests;

public class SocketProtocolTests
{
    /// <summary>
    /// Builds the place-bet payload in points. Tails is sent as 0 when not given, so a zero amount
    /// beside a real bet has to be acceptable.
    /// </summary>
    private static JsonObject Bets(decimal heads, decimal tails = 0) => new() { ["bets"] = new JsonObject { ["heads"] = heads, ["tails"] = tails } };

    [Fact]
    public async Task Handshake_sends_open_packet_and_connect_and_answers_pings()
    {
        // Both intervals are set here so that the open packet can be checked against known
        // numbers.
        await using var t = await TestServer.StartAsync(o => { o.PingIntervalMs = 25000; o.PingTimeoutMs = 60000; });
        await using var client = await t.ConnectAsync();
        Assert.False(string.IsNullOrEmpty(client.Sid));
        Assert.Equal(25000, (int)client.Open["pingInterval"]!);
        Assert.Equal(60000, (int)client.Open["pingTimeout"]!);
        // An empty list tells an Engine.IO client that there is no other transport to move to.
        Assert.Empty(client.Open["upgrades"]!.AsArray());
        // In Engine.IO "2" is a ping and "3" the pong that answers it; in this version of the
        // protocol the client does the pinging.
        await client.SendRawAsync("2");
        Assert.Equal("3", await client.NextPacketAsync(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public async Task Client_silent_for_interval_plus_timeout_is_dropped()
    {
        // Interval plus timeout makes 300 ms of allowed silence, and the test sends no ping in
        // that time.
        await using var t = await TestServer.StartAsync(o => { o.PingIntervalMs = 150; o.PingTimeoutMs = 150; });
        await using var client = await t.ConnectAsync();
        // A wall-clock limit of 5 seconds, so a server that never drops the link fails the
        // assertion below instead of hanging the run.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!client.Closed && DateTime.UtcNow < deadline) await Task.Delay(25);
        Assert.True(client.Closed);
    }

    [Fact]
    public async Task Authenticate_accepts_object_or_Json_text_and_answers_every_attempt()
    {
        await using var t = await TestServer.StartAsync();
        string token = await t.TokenAsync();
        await using var client = await t.ConnectAsync();

        // All three attempts use the same socket, so a refusal must be answered and must also
        // leave the link open for the next try.
        client.Emit("session:authenticate", new JsonObject { ["protocolVersion"] = 2, ["accessToken"] = "garbage", ["deviceId"] = "" });
        var bad = await client.WaitForAsync("session:authenticated");
        Assert.Equal(401, (int)bad["status"]!);
        Assert.Equal("INVALID_TOKEN", (string?)bad["code"]);
        Assert.False(string.IsNullOrEmpty((string?)bad["message"]));

        client.Emit("session:authenticate", new JsonObject());
        // Only a status other than 200 is required for an empty request; the exact code is left
        // open.
        Assert.NotEqual(200, (int)(await client.WaitForAsync("session:authenticated"))["status"]!);

        // The data as JSON text, the way a client that emits strings sends it.
        client.Emit("session:authenticate", JsonValue.Create(new JsonObject { ["protocolVersion"] = 2, ["accessToken"] = token, ["deviceId"] = "" }.ToJsonString()));
        var ok = await client.WaitForAsync("session:authenticated");
        Assert.Equal(200, (int)ok["status"]!);
        // The session id is 32 characters long, and later messages have to carry it.
        Assert.Equal(32, ((string)ok["data"]!["sessionId"]!).Length);
    }

    [Fact]
    public async Task Socket_io_ack_ids_are_answered_with43_and_the_same_reply()
    {
        await using var t = await TestServer.StartAsync();
        string token = await t.TokenAsync();
        await using var client = await t.ConnectAsync();
        // The returned id is part of the expected reply's prefix, which is how an ack is matched
        // to its request.
        int id = client.EmitWithAck("session:authenticate", new JsonObject { ["protocolVersion"] = 2, ["accessToken"] = token, ["deviceId"] = "" });
        var deadline = DateTime.UtcNow.AddSeconds(5);
        string? ack = null;
        // An ack is a bare packet and not a named event, so the test polls the packets seen so
        // far. "4" is an Engine.IO message and "3" a Socket.IO ack; the bracket after the id keeps
        // id 1 from matching a reply to id 12.
        while (ack is null && DateTime.UtcNow < deadline)
        {
            ack = client.Seen.FirstOrDefault(p => p.StartsWith("43" + id + "[", StringComparison.Ordinal));
            await Task.Delay(10);
        }
        Assert.NotNull(ack);
        // Cuts off "43" and the id: for id 7, "437[{...}]" loses three characters and leaves a
        // JSON array whose first element is the reply.
        var reply = JsonNode.Parse(ack[(2 + id.ToString().Length)..])!.AsArray()[0]!.AsObject();
        Assert.Equal(200, (int)reply["status"]!);
    }

    [Fact]
    public async Task Register_refusals()
    {
        await using var t = await TestServer.StartAsync();
        string token = await t.TokenAsync();
        await using var client = await t.ConnectAsync();

        // Sent before authenticating, so it has no session id to give. The cases that follow share
        // this socket and each gets one step further.
        client.Emit("game:register", TestServer.Envelope("test", "", new JsonObject()));
        var unauth = await client.WaitForAsync("game:register:ack");
        Assert.Equal("AUTH_REQUIRED", (string?)unauth["code"]);
        Assert.NotEqual(200, (int)unauth["status"]!);

        client.Emit("session:authenticate", new JsonObject { ["protocolVersion"] = 2, ["accessToken"] = token, ["deviceId"] = "" });
        string session = (string)(await client.WaitForAsync("session:authenticated"))["data"]!["sessionId"]!;

        // The socket is authenticated by now, so only the foreign session id can cause this
        // refusal.
        client.Emit("game:register", TestServer.Envelope("test", "someone-elses-session", new JsonObject()));
        Assert.Equal("SESSION_MISMATCH", (string?)(await client.WaitForAsync("game:register:ack"))["code"]);

        client.Emit("game:register", TestServer.Envelope("no-such-game", session, new JsonObject()));
        var unknown = await client.WaitForAsync("game:register:ack");
        Assert.Equal("UNKNOWN_GAME", (string?)unknown["code"]);
        // A refusal still echoes the game id that was asked for, even when no such game exists, so
        // a client can match it to its request.
        Assert.Equal("no-such-game", (string?)unknown["gameId"]);

        client.Emit("game:register", TestServer.Envelope("test", session, new JsonObject()));
        var ok = await client.WaitForAsync("game:register:ack");
        Assert.Equal(200, (int)ok["status"]!);
        Assert.Equal("test", (string?)ok["data"]!["gameId"]);
        Assert.Equal("test", (string?)ok["gameId"]);
    }

    [Fact]
    public async Task Commands_need_an_authenticated_registered_socket()
    {
        await using var t = await TestServer.StartAsync();
        await using var client = await t.ConnectAsync();
        client.Emit("game:command", TestServer.Command("test", "", "place-bet", Bets(10)));
        var ack = await client.WaitForAsync("game:command:ack");
        Assert.Equal("AUTH_REQUIRED", (string?)ack["code"]);

        // A second client is needed because the first never authenticates, and this part is about
        // a socket that loses its registration.
        var (registered, _, session) = await t.RegisteredClientAsync();
        // Deconstructing the tuple does not dispose the client, so it gets a using declaration of
        // its own.
        await using var __ = registered;
        registered.Emit("game:deregister", TestServer.Envelope("test", session, new JsonObject { ["reason"] = "switch" }));
        var dereg = await registered.WaitForAsync("game:deregister:ack");
        Assert.Equal("test", (string?)dereg["data"]!["gameId"]);
        // The session is still the right one; only the registration is gone, so that alone must
        // stop the bet.
        registered.Emit("game:command", TestServer.Command("test", session, "place-bet", Bets(10)));
        var notRegistered = await registered.WaitForAsync("game:command:ack");
        Assert.NotEqual(200, (int)notRegistered["status"]!);
        // The opening 1000000 minor units, shown as 10000 points, are untouched by both refused
        // bets.
        Assert.Equal(10000m, t.Server.Store.GetBalance(TestServer.Player1)!.Value / 100m);
    }

    [Fact]
    public async Task Place_bet_is_acked_with_echoes_debits_once_and_repeats_answer_the_same()
    {
        await using var t = await TestServer.StartAsync();
        var (client, token, session) = await t.RegisteredClientAsync();
        await using var _ = client;

        // Built once and sent twice, so both sends carry the request id req-1 that marks the
        // second as a repeat.
        var command = TestServer.Command("test", session, "place-bet", Bets(150.5m), "req-1");
        client.Emit("game:command", command);
        var ack = await client.WaitForAsync("game:command:ack");
        Assert.Equal(200, (int)ack["status"]!);
        Assert.Equal("test", (string?)ack["gameId"]);
        Assert.Equal("place-bet", (string?)ack["command"]);
        Assert.Equal("req-1", (string?)ack["requestId"]);
        var result = await client.WaitForAsync("game:event");
        Assert.Equal("place-bet:result", (string?)result["event"]);
        Assert.Equal("test", (string?)result["gameId"]);
        // 10000 less 150.5 is 9849.5, compared as decimal so that no rounding error gets in.
        Assert.Equal(9849.5m, result["payload"]!["balance"]!.GetValue<decimal>());

        client.Emit("game:command", command);
        var ack2 = await client.WaitForAsync("game:command:ack");
        var result2 = await client.WaitForAsync("game:event");
        // Comparing the whole text means that any field that differed in the second answer, such
        // as the balance after another debit, would fail.
        Assert.Equal(ack.ToJsonString(), ack2.ToJsonString());
        Assert.Equal(result.ToJsonString(), result2.ToJsonString());

        var (http, wallet) = await t.BalanceAsync(token);
        Assert.Equal(200, http);
        Assert.Equal(200, (int)wallet["status"]!);
        Assert.Equal(9849.5m, wallet["data"]!["balance"]!.GetValue<decimal>());
        Assert.Equal("QZ10000001", (string?)wallet["data"]!["qzId"]);
        // The opening balance and one stake; a repeat that debited again would make it three.
        Assert.Equal(2, t.Server.Store.GetLedger(TestServer.Player1).Count);
    }

    /// <summary>
    /// 20000 is more than the opening 10000 points, -5 is negative, and 0.001 of a point is a tenth
    /// of a minor unit and cannot be booked. The amounts are double because attribute arguments
    /// cannot be decimal.
    /// </summary>
    [Theory]
    [InlineData(20000, "INSUFFICIENT_FUNDS")]
    [InlineData(-5, "INVALID_BET")]
    [InlineData(0.001, "INVALID_BET")]
    public async Task Place_bet_refusals_leave_the_balance(double amount, string code)
    {
        await using var t = await TestServer.StartAsync();
        var (client, _, session) = await t.RegisteredClientAsync();
        await using var __ = client;
        client.Emit("game:command", TestServer.Command("test", session, "place-bet", new JsonObject { ["bets"] = new JsonObject { ["heads"] = amount } }));
        var ack = await client.WaitForAsync("game:command:ack");
        Assert.Equal(code, (string?)ack["code"]);
        Assert.Equal("place-bet", (string?)ack["command"]);
        Assert.Equal(1000000L, t.Server.Store.GetBalance(TestServer.Player1));
    }

    [Fact]
    public async Task Round_settles_on_the_server_clock_holds_the_win_across_reconnection_and_credits_it_at_the_take_in_a_later_round()
    {
        await using var t = await TestServer.StartAsync();
        // Fixes the outcome before the round reaches its result, so the payout can be worked out
        // in advance.
        t.Server.Test.ScriptResult("test", JsonValue.Create("heads"));
        var (client, token, session) = await t.RegisteredClientAsync();

        // One request brings two messages, an ack and then the state as an event, and the test
        // waits for both.
        client.Emit("game:command", TestServer.Command("test", session, "request-state"));
        Assert.Equal(200, (int)(await client.WaitForAsync("game:command:ack"))["status"]!);
        var state = (await client.WaitForAsync("game:state"))["payload"]!;
        Assert.Equal("betting", (string?)state["phase"]);
        string round = (string)state["roundId"]!;
        long deadline = (long)state["phaseDeadlineMs"]!;
        // Exact equality works because the server reads the same clock that the test holds.
        Assert.Equal(t.Clock.UtcNowMs, (long)state["serverTimeMs"]!);
        Assert.True(deadline > t.Clock.UtcNowMs);

        client.Emit("game:command", TestServer.Command("test", session, "place-bet", Bets(100, 50)));
        await client.WaitForAsync("game:event", e => (string?)e["event"] == "place-bet:result");

        // Moves on by exactly the time left. Unlike a bare Clock.Advance, which the locked-bet
        // test uses, this also lets the round settle.
        t.Advance(TimeSpan.FromMilliseconds(deadline - t.Clock.UtcNowMs));
        var result = (await client.WaitForAsync("game:state", s => (string?)s["payload"]!["phase"] == "result"))["payload"]!;
        Assert.Equal("heads", (string?)result["result"]);
        // Heads carried 100 and returns 200, while the 50 on tails is lost. The balance stays at
        // 10000 - 150 = 9850 points until the take.
        Assert.Equal(200m, result["bet"]!["payout"]!.GetValue<decimal>());
        Assert.Equal(200m, result["pendingWin"]!["payout"]!.GetValue<decimal>());
        Assert.Equal(9850_00, t.Server.Store.GetBalance(TestServer.Player1)); // not credited before the take

        // Drop the link, let a new round begin, come back: the win is still there.
        t.Server.DropSocket(client.Sid);
        // Disposed by hand here, since the test goes on with a second client.
        await client.DisposeAsync();
        // Six seconds are enough to pass the result phase and open another round, which the
        // changed round id confirms.
        t.Advance(TimeSpan.FromSeconds(6));
        Assert.NotEqual(round, t.Game.RoundId);

        await using var again = await t.ConnectAsync();
        again.Emit("session:authenticate", new JsonObject { ["protocolVersion"] = 2, ["accessToken"] = token, ["deviceId"] = "" });
        await again.WaitForAsync("session:authenticated");
        // Uses the session id from the first connection: logging in with the same token on a new
        // socket must leave it valid.
        again.Emit("game:register", TestServer.Envelope("test", session, new JsonObject()));
        var fresh = (await again.WaitForAsync("game:state"))["payload"]!;
        Assert.Equal("betting", (string?)fresh["phase"]);
        Assert.Equal(200m, fresh["pendingWin"]!["payout"]!.GetValue<decimal>());
        // The held win keeps the id of the round that won it, not that of the round now open for
        // bets.
        Assert.Equal(round, (string?)fresh["pendingWin"]!["roundId"]);

        again.Emit("game:command", TestServer.Command("test", session, "take", null, "take-1"));
        Assert.Equal(200, (int)(await again.WaitForAsync("game:command:ack"))["status"]!);
        var take = (await again.WaitForAsync("game:event", e => (string?)e["event"] == "take:result"))["payload"]!;
        Assert.Equal(200m, take["amount"]!.GetValue<decimal>());
        // 9850 after the stake plus the held 200.
        Assert.Equal(10050m, take["balance"]!.GetValue<decimal>());

        // Carries a new request id, so it is a second take and not a repeat of the first, and it
        // finds nothing left to credit.
        again.Emit("game:command", TestServer.Command("test", session, "take", null, "take-2"));
        Assert.Equal("NOTHING_TO_TAKE", (string?)(await again.WaitForAsync("game:command:ack"))["code"]);
        Assert.Equal(10050_00, t.Server.Store.GetBalance(TestServer.Player1));
        // Both bets were debited as one stake, and the lost part on tails leaves no entry of its
        // own.
        Assert.Equal(["opening-balance", "stake", "take"], t.Server.Store.GetLedger(TestServer.Player1).Select(e => e.Reason));
    }

    [Fact]
    public async Task Bets_after_the_deadline_are_locked()
    {
        await using var t = await TestServer.StartAsync();
        var (client, _, session) = await t.RegisteredClientAsync();
        await using var __ = client;
        t.Clock.Advance(TimeSpan.FromSeconds(20)); // deadline reached, tick not yet run
        // The phase has not moved on yet, so the refusal has to come from comparing the clock with
        // the deadline.
        client.Emit("game:command", TestServer.Command("test", session, "place-bet", Bets(10)));
        Assert.Equal("BET_LOCKED", (string?)(await client.WaitForAsync("game:command:ack"))["code"]);
    }

    [Fact]
    public async Task Every_message_to_the_client_carries_a_string_game_id()
    {
        await using var t = await TestServer.StartAsync();
        var (client, _, session) = await t.RegisteredClientAsync();
        await using var __ = client;
        client.Emit("game:command", TestServer.Command("test", session, "place-bet", Bets(10)));
        await client.WaitForAsync("game:event");
        // An unknown command brings in a refusal, so error replies are checked for the game id as
        // well.
        client.Emit("game:command", TestServer.Command("test", session, "bogus"));
        // The filter passes over the ack of place-bet, which has not been waited for and may still
        // be queued.
        await client.WaitForAsync("game:command:ack", a => (string?)a["command"] == "bogus");
        foreach (var packet in client.Seen)
        {
            // Packets that are not events, such as the open packet, have no payload to check.
            if (!EngineIoTestClient.TryParseEvent(packet, out string? name, out var data)) continue;
            // The id must be a JSON string; a missing one, a null or a number fails, and the
            // message shows the packet.
            Assert.True(data!["gameId"] is JsonValue v && v.TryGetValue(out string? _), name + " lacks a string gameId: " + packet);
        }
    }

    [Fact]
    public async Task Test_control_withholds_and_delays_replies_forces_Http_errors_and_logs_traffic_without_secrets()
    {
        await using var t = await TestServer.StartAsync();
        var (client, token, session) = await t.RegisteredClientAsync();
        await using var __ = client;

        // Limited to request-state, so acks of other commands are not held back by this rule.
        t.Server.Test.AddEmitRule(new EmitRule("game:command:ack", Withhold: true, Command: "request-state"));
        client.Emit("game:command", TestServer.Command("test", session, "request-state"));
        Assert.True(await client.NoEventAsync("game:command:ack", TimeSpan.FromMilliseconds(300)));

        // The same command is acked again under this rule, so the withholding rule above no longer
        // applies after the one reply.
        t.Server.Test.AddEmitRule(new EmitRule("game:command:ack", DelayMs: 200));
        var sent = DateTime.UtcNow;
        client.Emit("game:command", TestServer.Command("test", session, "request-state"));
        await client.WaitForAsync("game:command:ack");
        // Allows 20 ms less than the set delay, because timers and the wall clock are not exact.
        Assert.True(DateTime.UtcNow - sent >= TimeSpan.FromMilliseconds(180));

        t.Server.Test.AddHttpFault(new HttpFault("/api/compat/balance", 503));
        // The fault is used up by one request: the first call gets 503 and the next is served
        // normally.
        Assert.Equal(503, (await t.BalanceAsync(token)).Http);
        Assert.Equal(200, (await t.BalanceAsync(token)).Http);

        var log = t.Server.Test.Traffic();
        Assert.Contains(log, e => e.Kind == "http" && e.Text.Contains("/api/auth/login"));
        Assert.Contains(log, e => e.Kind == "ws-in" && e.Text.Contains("session:authenticate"));
        Assert.Contains(log, e => e.Kind == "ws-out" && e.Text.Contains("game:register:ack"));
        // The token was sent both in the socket login and with the balance calls, so it has to be
        // removed before the traffic is logged.
        Assert.All(log, e => Assert.DoesNotContain(token, e.Text));
        Assert.All(log, e => Assert.True(e.TimeMs > 0));
    }

    [Fact]
    public async Task Test_control_silenced_socket_gets_nothing_and_the_Http_surface_is_off_outside_test_mode()
    {
        await using var t = await TestServer.StartAsync();
        await using var client = await t.ConnectAsync();
        Assert.True(t.Server.SilenceSocket(client.Sid, true));
        // A ping would normally bring a "3" back, so hearing nothing shows that the silencing
        // works.
        await client.SendRawAsync("2");
        Assert.True(await client.NoEventAsync("x", TimeSpan.FromMilliseconds(300)));
        // The first two packets are the open and connect packets from before the socket was
        // silenced; nothing may follow them.
        Assert.Empty(client.Seen.Skip(2));

        var sockets = await t.Http.GetStringAsync("/__test/sockets");
        Assert.Contains(client.Sid, sockets);

        await using var plain = await TestServer.StartAsync(o => o.TestMode = false);
        var response = await plain.Http.GetAsync("/__test/sockets");
        Assert.Equal(404, (int)response.StatusCode);
        // Outside test mode a registered fault has no effect: the bad token gets its usual 401 and
        // not the 503.
        plain.Server.Test.AddHttpFault(new HttpFault("/api/compat/balance", 503));
        Assert.Equal(401, (await plain.BalanceAsync("x")).Http);
    }
}
