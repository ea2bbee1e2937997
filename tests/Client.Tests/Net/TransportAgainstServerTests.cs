/*
 * Each test starts a server and a transport through StartAsync, and the listeners attached there
 * append what arrives to one shared list. PumpUntil drains the transport on the test's thread, and
 * Request builds on it to send one event and wait for its reply. The tests cover the refusals and
 * successes of a game session, the link's life across pings and a drop, and sends that race a
 * close.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Tarvel.Engine.Net;
using Tarvel.Server;
using Tarvel.Client.Tests.Support;

namespace Tarvel.Client.Tests.Net;

/// <summary>
/// The engine's Socket.IO transport against the project's own server on loopback: the game session protocol
/// end to end with nothing of the client's session code in between, so a fault shows on whichever side has it.
/// </summary>
[Collection("realtime")] // pings every 100 ms of real time: alone, so other tests' load does not stretch them
public sealed class TransportAgainstServerTests : IAsyncDisposable
{
    /// <summary>
    /// Sent as the login's "email" field and expected back as "playerId" once the socket is
    /// authenticated.
    /// </summary>
    private const string Player = "10000001";
    private const string Password = "demo1234";

    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "tarvel-transport-server-tests", Guid.NewGuid().ToString("N"));
    private LocalGameServer? server;
    private SocketIOTransport? transport;
    /// <summary>
    /// Only ever appended to. A test that wants a new event notes the count first and searches from
    /// there, since older events of the same name stay in the list.
    /// </summary>
    private readonly List<(string Name, JsonObject? Data)> received = [];

    /// <summary>
    /// These non-null views hold only after StartAsync; DisposeAsync reads the nullable fields
    /// instead, because a start may have failed halfway.
    /// </summary>
    private LocalGameServer Server => server!;
    private SocketIOTransport Transport => transport!;

    /// <summary>
    /// The default ping times are long enough to stay out of a test's way; the ping test passes
    /// short ones. Returns only once the link is up, so a test can emit straight away.
    /// </summary>
    private async Task StartAsync(int pingIntervalMs = 25000, int pingTimeoutMs = 60000)
    {
        server = await LoopbackClient.StartServerAsync(dataDirectory, new ManualServerClock(1_800_000_000_000), o =>
        {
            o.PingIntervalMs = pingIntervalMs;
            o.PingTimeoutMs = pingTimeoutMs;
        });
        transport = new SocketIOTransport(server.BaseAddress, new SocketIOOptions { ReconnectDelay = TimeSpan.FromMilliseconds(100) });
        // The listeners go on before Open, so the first "connect" is recorded too; the
        // reconnection test relies on that when it counts two.
        foreach (var name in new[] { "connect", "disconnect", "session:authenticated", "game:register:ack", "game:deregister:ack", "game:command:ack", "game:state", "game:event", "session:revoked" })
            transport.On(name, e => received.Add((e.Name, e.DataObject)));
        transport.Open();
        Assert.True(PumpUntil(() => Transport.IsConnected), "the transport did not connect");
    }

    /// <summary>
    /// The transport goes first, so it does not see the server's shutdown as a drop to reconnect
    /// from.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        transport?.Dispose();
        if (server is not null) await server.DisposeAsync();
        LoopbackClient.DeleteFolder(dataDirectory);
    }

    /// <summary>Drains the transport as a frame would, with short real waits, until the condition holds.</summary>
    private bool PumpUntil(Func<bool> condition, int timeoutMs = 15000)
    {
        // The deadline is in real time, since the replies come over a real socket.
        var deadline = Environment.TickCount64 + timeoutMs;
        while (Environment.TickCount64 < deadline)
        {
            Transport.DispatchPending();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        // One last drain and check, so an event that arrived during the final sleep still counts.
        Transport.DispatchPending();
        return condition();
    }

    /// <summary>Emits and waits for the next event of the reply name; every reply must carry a string "gameId".</summary>
    private JsonObject Request(string eventName, JsonNode data, string replyName)
    {
        // The count is taken before the emit, so a reply can't be missed and an older one of the
        // same name can't be mistaken for it. Replies are matched by name only, not by request id,
        // so requests that share a reply name must go one at a time.
        var before = received.Count;
        Assert.True(Transport.Emit(eventName, data), "emit dropped: " + eventName);
        Assert.True(PumpUntil(() => received.Skip(before).Any(r => r.Name == replyName)), "no " + replyName + " for " + eventName);
        var reply = received.Skip(before).First(r => r.Name == replyName).Data;
        // Data is null when the event carried no JSON object, which fails here rather than at the
        // caller's first lookup.
        Assert.NotNull(reply);
        return reply;
    }

    /// <summary>
    /// Signs in over HTTP, apart from the socket, and returns the token that "session:authenticate"
    /// takes. The status in this body is the text "200", whereas the socket replies carry a number.
    /// </summary>
    private async Task<string> SignInAsync()
    {
        using var http = new HttpClient { BaseAddress = Server.BaseAddress };
        var response = await http.PostAsJsonAsync("/api/auth/login", new { email = Player, password = Password, device_id = "device-a" });
        var body = (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal("200", (string?)body["status"]);
        return (string)body["token"]!;
    }

    /// <summary>
    /// Wraps a request in the fields that the game events share. The session id is empty for
    /// requests sent before authentication, and a missing payload becomes an empty object, not
    /// null.
    /// </summary>
    private static JsonObject Envelope(string gameId, string sessionId, string requestId, JsonObject? payload = null) => new()
    {
        ["protocolVersion"] = 2,
        ["gameId"] = gameId,
        ["sessionId"] = sessionId,
        ["requestId"] = requestId,
        ["payload"] = payload ?? new JsonObject(),
    };

    /// <summary>
    /// The command name sits beside its arguments and is written into the object passed in:
    /// "place-bet" with bets on heads gives {"bets":{"heads":25},"command":"place-bet"}. The
    /// caller's object is changed, so pass a fresh one.
    /// </summary>
    private static JsonObject Command(string command, JsonObject? args = null)
    {
        var payload = args ?? new JsonObject();
        payload["command"] = command;
        return payload;
    }

    /// <summary>
    /// The steps depend on their order: each refusal is provoked when the conditions before it are
    /// already met, so its code can only come from the one still missing. Moving a step changes
    /// which refusal the server gives.
    /// </summary>
    [Fact]
    public async Task Authenticate_register_command_and_ack_with_every_refusal_on_the_way()
    {
        await StartAsync();

        // Nothing is allowed before the socket is authenticated.
        var early = Request("game:register", Envelope("test", "", "r0"), "game:register:ack");
        Assert.Equal((401, "AUTH_REQUIRED"), ((int)early["status"]!, (string?)early["code"]));
        var earlyCommand = Request("game:command", Envelope("test", "", "c0", Command("request-state")), "game:command:ack");
        Assert.Equal((401, "AUTH_REQUIRED"), ((int)earlyCommand["status"]!, (string?)earlyCommand["code"]));

        var bad = Request("session:authenticate", new JsonObject { ["protocolVersion"] = 2, ["accessToken"] = "not-a-token", ["deviceId"] = "device-a" }, "session:authenticated");
        Assert.Equal((401, "INVALID_TOKEN"), ((int)bad["status"]!, (string?)bad["code"]));
        Assert.False(string.IsNullOrEmpty((string?)bad["message"]));

        // The token goes as JSON text here: the server takes event data as an object or as text of one.
        var token = await SignInAsync();
        var authText = new JsonObject { ["protocolVersion"] = 2, ["accessToken"] = token, ["deviceId"] = "device-a" }.ToJsonString();
        var before = received.Count;
        Assert.True(Transport.Emit("session:authenticate", JsonValue.Create(authText)));
        Assert.True(PumpUntil(() => received.Skip(before).Any(r => r.Name == "session:authenticated")));
        var auth = received.Skip(before).First(r => r.Name == "session:authenticated").Data!;
        Assert.Equal(200, (int)auth["status"]!);
        // The server issues this id on authentication, and the later envelopes must carry it.
        var sessionId = (string)auth["data"]!["sessionId"]!;
        Assert.Equal(Player, (string?)auth["data"]!["playerId"]);

        // The socket is authenticated by now and the game exists, so only the foreign session id
        // can be refused.
        var mismatch = Request("game:register", Envelope("test", "another-session", "r1"), "game:register:ack");
        Assert.Equal((409, "SESSION_MISMATCH"), ((int)mismatch["status"]!, (string?)mismatch["code"]));
        var unknown = Request("game:register", Envelope("no-such-game", sessionId, "r2"), "game:register:ack");
        Assert.Equal((404, "UNKNOWN_GAME"), ((int)unknown["status"]!, (string?)unknown["code"]));
        // Session and game are both valid here; what is missing is the registration, which comes
        // next.
        var unregistered = Request("game:command", Envelope("test", sessionId, "c1", Command("request-state")), "game:command:ack");
        Assert.Equal((409, "GAME_NOT_REGISTERED"), ((int)unregistered["status"]!, (string?)unregistered["code"]));

        // Noted before registering, because the state may arrive ahead of the acknowledgement,
        // while Request is still pumping.
        before = received.Count;
        var registered = Request("game:register", Envelope("test", sessionId, "r3"), "game:register:ack");
        Assert.Equal(200, (int)registered["status"]!);
        Assert.Equal("test", (string?)registered["data"]!["gameId"]);
        Assert.True(PumpUntil(() => received.Skip(before).Any(r => r.Name == "game:state")), "no state after registering");

        var bet = Envelope("test", sessionId, "bet-1", Command("place-bet", new JsonObject { ["bets"] = new JsonObject { ["heads"] = 25 } }));
        var ack = Request("game:command", bet, "game:command:ack");
        Assert.Equal(("test", "place-bet", "bet-1", 200), ((string?)ack["gameId"], (string?)ack["command"], (string?)ack["requestId"], (int)ack["status"]!));
        // The whole list is searched, as the event may already have come in with the
        // acknowledgement; the request id picks it out.
        Assert.True(PumpUntil(() => received.Any(r => r.Name == "game:event" && (string?)r.Data?["requestId"] == "bet-1")));
        // The store counts in hundredths: 10000.00 less the stake of 25.00 leaves 997500.
        Assert.Equal(10000_00 - 25_00, Server.Store.GetBalance(Player));

        // The same request id again: the same answer, nothing debited twice.
        var again = Request("game:command", bet.DeepClone(), "game:command:ack");
        // The whole reply is compared as text, so a repeat must match in each field and not just
        // in status.
        Assert.Equal(ack.ToJsonString(), again.ToJsonString());
        Assert.Equal(10000_00 - 25_00, Server.Store.GetBalance(Player));

        // A new request id makes this a bet of its own and not a repeat; it fails on the spot
        // "edge". The refusal still names the command and the request id, so a client can match it
        // to what it sent.
        var refused = Request("game:command", Envelope("test", sessionId, "bet-2", Command("place-bet", new JsonObject { ["bets"] = new JsonObject { ["edge"] = 5 } })), "game:command:ack");
        Assert.Equal(("place-bet", "bet-2", 400, "INVALID_BET"), ((string?)refused["command"], (string?)refused["requestId"], (int)refused["status"]!, (string?)refused["code"]));

        var left = Request("game:deregister", Envelope("test", sessionId, "d1"), "game:deregister:ack");
        Assert.Equal(200, (int)left["status"]!);
        // The session is still valid, so this shows that deregistering ends the game's
        // registration at once.
        var afterLeaving = Request("game:command", Envelope("test", sessionId, "c2", Command("request-state")), "game:command:ack");
        Assert.Equal("GAME_NOT_REGISTERED", (string?)afterLeaving["code"]);

        // Checks the replies and the pushed events of the whole test together. A missing "gameId"
        // reads as null, which IsType rejects; "connect" and "disconnect" are left out because
        // they belong to the link, not to a game.
        Assert.All(received.Where(r => r.Name is not ("connect" or "disconnect")), r => Assert.IsType<string>((string?)r.Data?["gameId"]));
    }

    [Fact]
    public async Task Stays_up_across_pings_and_comes_back_by_itself_after_the_server_drops_it()
    {
        // The server drops a link silent for interval + time-out (300 ms here): only the client's pings keep it.
        await StartAsync(pingIntervalMs: 100, pingTimeoutMs: 200);
        // The socket's id identifies this one connection, so it tells later whether the link was
        // kept or replaced.
        var sid = Assert.Single(Server.Hub.Sockets).Sid;
        // One second is over three times the 300 ms limit, so a link without pings would have been
        // dropped by the end.
        var deadline = Environment.TickCount64 + 1000;
        while (Environment.TickCount64 < deadline) { Transport.DispatchPending(); Thread.Sleep(10); }
        Assert.True(Transport.IsConnected);
        Assert.DoesNotContain(received, r => r.Name == "disconnect");
        // The same id rules out a quick drop and reconnection between two checks.
        Assert.Equal(sid, Assert.Single(Server.Hub.Sockets).Sid);

        Server.DropSocket(sid);
        Assert.True(PumpUntil(() => received.Any(r => r.Name == "disconnect")), "the drop was not noticed");
        // Both ends must agree: the client is connected, and the server holds one socket with a
        // new id. The client's flag alone would not show that the old socket is gone.
        Assert.True(PumpUntil(() => Transport.IsConnected && Server.Hub.Sockets.Count == 1 && Server.Hub.Sockets.Single().Sid != sid), "no reconnection");
        Assert.Equal(2, received.Count(r => r.Name == "connect"));

        // The listeners survived the reconnection.
        var token = await SignInAsync();
        var auth = Request("session:authenticate", new JsonObject { ["protocolVersion"] = 2, ["accessToken"] = token, ["deviceId"] = "device-a" }, "session:authenticated");
        Assert.Equal(200, (int)auth["status"]!);
    }
    [Fact]
    public async Task Sends_racing_the_close_and_after_it_are_refused_without_a_word()
    {
        await StartAsync();
        // Capturing starts before the races, so the check at the end covers the rounds and the
        // sends after disposal.
        using var logs = Tarvel.Engine.Log.Capture();
        // A backlog of frames on the way while the link closes, over and over: what is left in the queue is dropped,
        // never sent into the socket being torn down.
        var payload = new string('x', 64 * 1024);
        for (int round = 0; round < 25; round++)
        {
            // The first round uses the link StartAsync opened; later ones must reopen the one
            // closed by the round before.
            if (round > 0)
            {
                Transport.Open();
                Assert.True(PumpUntil(() => Transport.IsConnected), "no reconnection in round " + round);
            }
            using var stop = new CancellationTokenSource();
            // A second thread keeps emitting while this one closes the link. Its results are
            // ignored, since a send may be accepted or refused depending on the moment.
            var sender = Task.Run(() =>
            {
                while (!stop.IsCancellationRequested) Transport.Emit("noise", Json.Quote(payload));
            });
            // 200 payloads of 64 KiB come to 12.5 MiB, enough to leave a queue when Close is
            // called.
            for (int i = 0; i < 200; i++) Transport.Emit("noise", Json.Quote(payload));
            Transport.Close();
            Assert.True(Transport.WaitStopped(TimeSpan.FromSeconds(5)), "the link did not stop");
            // The sender is stopped only after the link has stopped, so its sends overlap the
            // whole teardown. Awaiting it then brings out any exception thrown by Emit on that
            // thread.
            stop.Cancel();
            await sender;
            Assert.False(Transport.Emit("noise", "1"));
        }
        // A disposed transport must refuse both forms of Emit rather than throw. DisposeAsync
        // disposes it once more, so a second Dispose must be harmless.
        Transport.Dispose();
        Assert.False(Transport.Emit("noise", "1"));
        Assert.False(Transport.Emit("noise"));
        var complaints = logs.Lines.Where(l => l.Level >= Tarvel.Engine.LogLevel.Warn).Select(l => l.Message).ToList();
        Assert.Empty(complaints);
    }
}
