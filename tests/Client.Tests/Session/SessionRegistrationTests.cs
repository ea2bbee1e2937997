/*
 * Drives a session against the harness's test server and checks how a game is registered,
 * acknowledged, restored after a dropped socket and deregistered. A test typically starts a
 * harness, shapes the server's acknowledgement with an emit rule, authenticates, and takes a mark
 * so that later queries see only messages sent after it. The session moves on while the harness is
 * pumped: a check that something happened waits with PumpUntil or WaitSent, and a check that
 * nothing happened pumps for a while first.
 */
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Networking;
using Tarvel.Server.Testing;

namespace Tarvel.Client.Tests.Session;

public class SessionRegistrationTests
{
    [Fact]
    public async Task An_unacknowledged_registration_is_sent_once_then_again_after_four_seconds_with_a_new_request_id()
    {
        await using var h = await SessionHarness.StartAsync();
        // Count 1 withholds only the first acknowledgement, so the retry is answered and the
        // registration can complete.
        h.Test.AddEmitRule(new EmitRule("game:register:ack", Withhold: true, Count: 1));
        await h.AuthenticateAsync();
        var mark = h.Mark();

        h.Session.RegisterGame("test");
        // Repeating the call for the game already being registered must not send a second message.
        h.Session.RegisterGame("test");
        Assert.True(h.WaitSent("game:register", 1, mark));
        h.Pump(3.9);
        // This wait lets a premature message reach the server. It must not use up the remaining
        // 0.1 s of the retry delay, or Assert.Single would see two messages.
        h.PumpFor(150);
        Assert.Single(h.SentOf("game:register", mark));

        h.Pump(0.1);
        Assert.True(h.WaitSent("game:register", 2, mark));
        Assert.True(h.PumpUntil(() => h.Session.IsGameRegistered));
        var sent = h.SentOf("game:register", mark);
        Assert.Equal(2, sent.Count);
        Assert.NotEqual((string)sent[0]["requestId"]!, (string)sent[1]["requestId"]!);
        Assert.All(sent, s => Assert.Matches("^[0-9a-f]{32}$", (string)s["requestId"]!));
        Assert.Equal("{}", Json.Write(sent[1]["payload"]));
        Assert.Equal(["test"], h.Registered);
    }

    [Fact]
    public async Task Commands_before_the_ack_are_refused_locally_then_the_envelope_goes_out_with_its_members_in_order()
    {
        await using var h = await SessionHarness.StartAsync();
        // The 300 ms delay opens a window in which the game is current but not yet registered.
        h.Test.AddEmitRule(new EmitRule("game:register:ack", DelayMs: 300, Count: 1));
        await h.AuthenticateAsync();
        var mark = h.Mark();
        h.Session.RegisterGame("test");
        h.Session.SendGameCommand("take", new JsonObject { ["amount"] = 5 }, "req-1");
        h.Session.RequestState();
        // One error for each of the two calls: the command and the state request are refused with
        // the same message.
        Assert.Equal([TarvelSocketSession.NoGameRegisteredMessage, TarvelSocketSession.NoGameRegisteredMessage], h.Errors);

        Assert.True(h.PumpUntil(() => h.Session.IsGameRegistered));
        // Refused commands are not queued until the acknowledgement; the caller has to send them
        // again.
        Assert.Empty(h.SentOf("game:command", mark));

        var payload = new JsonObject { ["amount"] = 5 };
        h.Session.SendGameCommand("take", payload, "req-1");
        h.Session.SendGameCommand("take", payload, "");   // the caller may reuse its object
        Assert.True(h.WaitSent("game:command", 2, mark));
        var sent = h.Sent(mark).Where(e => e.Event == "game:command").Select(e => e.Data).ToList();
        // The raw text is compared so that member order counts: command comes after amount because
        // it is added to the payload the caller passed.
        Assert.Equal(
            "{\"protocolVersion\":2,\"gameId\":\"test\",\"sessionId\":\"" + h.Session.SessionId
            + "\",\"requestId\":\"req-1\",\"payload\":{\"amount\":5,\"command\":\"take\"}}",
            sent[0]);
        Assert.Matches("\"requestId\":\"[0-9a-f]{32}\"", sent[1]);
        // The command name was written into the caller's own object, and the second send worked
        // with it already there.
        Assert.Equal("take", (string)payload["command"]!);
    }

    /// <summary>
    /// An acknowledgement with a missing or empty game id counts for the current game, and one that
    /// names another game is ignored. For the current game, 200 registers it, 401 AUTH_REQUIRED and
    /// 409 SESSION_MISMATCH keep it and authenticate again, and the other failures listed clear it.
    /// For example, a bare status 500 with test current leaves no current game and reports the
    /// fallback text, because there is no message to show.
    /// </summary>
    public static TheoryData<string, string, string, bool, string?> AckCases => new()
    {
        // ack JSON, current game before, expected current game after, registered, expected error
        { "{\"status\":200,\"data\":{\"gameId\":\"test\"}}", "test", "test", true, null },
        { "{\"status\":200,\"gameId\":\"\"}", "test", "test", true, null },
        { "{\"status\":200,\"gameId\":\"other\"}", "test", "test", false, null },
        { "{\"status\":404,\"code\":\"UNKNOWN_GAME\",\"message\":\"Unknown game test\",\"gameId\":\"test\"}", "test", "", false, "Unknown game test" },
        { "{\"status\":500}", "test", "", false, "Game registration failed" },
        { "not json", "test", "", false, "Game registration failed" },
        { "{\"status\":401,\"code\":\"AUTH_REQUIRED\",\"gameId\":\"test\"}", "test", "test", false, "Game registration failed; reconnecting socket session" },
        { "{\"status\":409,\"code\":\"SESSION_MISMATCH\",\"message\":\"Mismatch\"}", "test", "test", false, "Mismatch; reconnecting socket session" },
        // refusals for another game, or with no game current, belong to nobody
        { "{\"status\":404,\"code\":\"UNKNOWN_GAME\",\"gameId\":\"other\"}", "test", "test", false, null },
        { "{\"status\":404,\"code\":\"UNKNOWN_GAME\",\"gameId\":\"\"}", "", "", false, null },
        { "{\"status\":200}", "", "", false, null },
    };

    [Theory]
    [MemberData(nameof(AckCases))]
    public async Task Registration_acknowledgements_are_applied_by_status_code_and_game_id(string ack, string current, string expectedGame, bool registered, string? error)
    {
        await using var h = await SessionHarness.StartAsync();
        // The server's own acknowledgement is withheld so that the one emitted below is the only
        // one that decides.
        h.Test.AddEmitRule(new EmitRule("game:register:ack", Withhold: true, Count: 1));
        await h.AuthenticateAsync();
        if (current.Length > 0)
        {
            h.Session.RegisterGame(current);
            Assert.True(h.WaitSent("game:register", 1));
        }
        var mark = h.Mark();

        // Text that is not JSON cannot go through JsonNode.Parse, so it is sent as a JSON string
        // value.
        h.ServerEmit("game:register:ack", ack == "not json" ? JsonValue.Create("not json") : JsonNode.Parse(ack));
        // Checked on the frame that applied the ack: a re-authentication would change the state later.
        if (error != null) Assert.True(h.PumpUntil(() => h.Errors.Count > 0));
        else h.PumpFor(150);

        Assert.Equal(expectedGame, h.Session.CurrentGameId);
        Assert.Equal(registered, h.Session.IsGameRegistered);
        Assert.Equal(error == null ? [] : new[] { error }, h.Errors);
        Assert.Equal(registered ? ["test"] : [], h.Registered);
        if (error?.EndsWith("reconnecting socket session", StringComparison.Ordinal) == true)
        {
            // The session authenticates again at once, and the game follows by itself.
            Assert.True(h.WaitSent("session:authenticate", 1, mark));
            // The rule withheld one acknowledgement and is used up, so the second registration is
            // answered normally.
            Assert.True(h.PumpUntil(() => h.Session.IsGameRegistered));
        }
    }

    [Fact]
    public async Task After_a_server_side_drop_the_game_is_registered_again_by_itself_with_one_listener_per_subscription()
    {
        await using var h = await SessionHarness.StartAsync();
        var states = new List<SocketIOEvent>();
        var connected = 0;
        var disconnected = 0;
        h.Session.Connected += () => connected++;
        h.Session.Disconnected += () => disconnected++;
        Action<SocketIOEvent> onState = states.Add;
        // Subscribed once, before the first registration; the reconnect must neither lose nor
        // double it.
        h.Session.Subscribe("test", "game:state", onState);
        await h.RegisterTestGameAsync();
        Assert.True(h.PumpUntil(() => states.Count >= 1));

        var oldSid = h.Sid;
        h.Server.DropSocket(oldSid);
        Assert.True(h.PumpUntil(() => disconnected == 1));
        Assert.False(h.Session.IsAuthenticated);
        Assert.Equal("", h.Session.SessionId);
        // The drop clears the authentication and the session id but keeps the current game, which
        // is what the session registers again after reconnecting.
        Assert.Equal("test", h.Session.CurrentGameId);

        Assert.True(h.PumpUntil(() => h.Registered.Count == 2, 8000), "not registered again after the reconnect");
        Assert.Equal(2, connected);
        Assert.Equal(1, h.Transport.ListenerCount("game:state"));
        Assert.Equal(1, h.Transport.ListenerCount("session:authenticated"));

        // Registration can bring a state of its own, so that is drained before the list is cleared
        // and one known event is sent.
        h.PumpFor(100);
        states.Clear();
        h.ServerEmit("game:state", new JsonObject { ["gameId"] = "test", ["n"] = 1 });
        Assert.True(h.PumpUntil(() => states.Count >= 1));
        h.PumpFor(100);
        Assert.Single(states);
    }

    [Theory]
    [InlineData("leave")]
    [InlineData("scene")]
    [InlineData("switch")]
    public async Task The_session_deregisters_with_the_reason_of_what_happened(string what)
    {
        await using var h = await SessionHarness.StartAsync("GameA");
        var events = 0;
        h.Session.Subscribe("test", "game:event", _ => events++);
        await h.RegisterTestGameAsync();
        var mark = h.Mark();

        var expected = what switch
        {
            "leave" => "lobby-navigation",
            "scene" => "scene-transition",
            _ => "switch",
        };
        switch (what)
        {
            case "leave": h.Session.LeaveToLobby(); break;
            case "scene": SceneManager.LoadScene("GameB"); break;
            default: h.Session.RegisterGame("other"); break;
        }
        Assert.True(h.WaitSent("game:deregister", 1, mark));
        var sent = h.SentOf("game:deregister", mark).Single();
        Assert.Equal("test", (string)sent["gameId"]!);
        Assert.Equal(expected, (string)sent["payload"]!["reason"]!);
        // The game's subscription goes with it in all three cases, without an Unsubscribe call.
        Assert.Equal(0, h.Session.SubscriptionCount);
        if (what == "leave") Assert.True(h.PumpUntil(() => SceneManager.GetActiveScene().Name == "02_MainLobby"));
        if (what == "switch")
        {
            var names = h.Sent(mark).Select(e => e.Event).ToList();
            // The registration is waited for first, since IndexOf gives -1 for a name not yet sent
            // and the order check would fail.
            Assert.True(h.WaitSent("game:register", 1, mark));
            names = h.Sent(mark).Select(e => e.Event).ToList();
            Assert.True(names.IndexOf("game:deregister") < names.IndexOf("game:register"));
        }
    }

    [Fact]
    public async Task A_reload_of_the_same_scene_or_an_additive_load_deregisters_nothing()
    {
        await using var h = await SessionHarness.StartAsync("GameA");
        await h.RegisterTestGameAsync();
        var mark = h.Mark();
        SceneManager.LoadScene("GameA");
        SceneManager.LoadScene("Overlay", LoadSceneMode.Additive);
        h.PumpFor(200);
        Assert.Empty(h.SentOf("game:deregister", mark));
        Assert.True(h.Session.IsGameRegistered);
        Assert.Equal("test", h.Session.CurrentGameId);
    }

    [Fact]
    public async Task Leave_to_lobby_with_no_game_still_loads_the_lobby_and_deregistering_offline_sends_nothing()
    {
        await using var h = await SessionHarness.StartAsync("GameA");
        h.Session.Subscribe("test", "game:state", _ => { });
        h.Session.RegisterGame("test");   // no token: wanted, never sent
        // Deregistering clears the current game and its subscription even though no message goes
        // to the server.
        h.Session.DeregisterGame("own-reason");
        Assert.Equal("", h.Session.CurrentGameId);
        Assert.Equal(0, h.Session.SubscriptionCount);
        // No game is current by now, so the lobby load cannot depend on one.
        h.Session.LeaveToLobby();
        Assert.True(h.PumpUntil(() => SceneManager.GetActiveScene().Name == "02_MainLobby"));
        Assert.Empty(h.SentOf("game:deregister"));
    }
}
