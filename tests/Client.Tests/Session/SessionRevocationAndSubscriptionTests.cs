/*
 * Checks which server messages end a player's session, how subscriptions are kept and delivered,
 * and that a second session component gives way to the first. The revocation tests emit
 * session:revoked and read the outcome from the active scene, the stored preferences, the
 * collected errors and the log. PrepareForLogin opens a sign-in that changes the outcome: a
 * replacement revocation naming an unknown session is then held until CancelLoginPreparation or
 * RefreshAuthentication ends the sign-in. The delivery tests connect without a token, because
 * delivery depends on the game ids and not on being authenticated.
 */
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Networking;

namespace Tarvel.Client.Tests.Session;

public class SessionRevocationAndSubscriptionTests
{
    // replacement: "claim" = the stored token's own session id, "other", or "".
    [Theory]
    [InlineData("SESSION_REPLACED", "claim", false, false)]
    [InlineData("SESSION_REPLACED", "claim", true, false)]
    [InlineData("SESSION_REPLACED", "", true, false)]
    [InlineData("SESSION_REPLACED", "", false, true)]
    [InlineData("SESSION_REPLACED", "other", true, true)]
    [InlineData("ACCOUNT_SUSPENDED", "", true, true)]
    [InlineData("SIGNED_OUT", "claim", false, true)]
    public async Task Revocations_return_to_sign_in_unless_they_name_our_own_replacement(string code, string replacement, bool signingIn, bool returns)
    {
        // SESSION_REPLACED is ignored when it names the stored token's own session, and, when it
        // names none, only while a sign-in is in progress. The other codes tested end the session
        // even then, and SIGNED_OUT does so even with our own session id.
        await using var h = await SessionHarness.StartAsync("GameA");
        await h.RegisterTestGameAsync();
        var token = TarvelGlobals.AuthToken;
        if (signingIn) h.Session.PrepareForLogin();
        var id = replacement == "claim" ? TarvelSocketSession.ReadTokenSessionId(token) : replacement == "other" ? "someone-else" : "";

        using var log = Log.Capture();
        h.ServerEmit("session:revoked", new JsonObject { ["code"] = code, ["replacementSessionId"] = id, ["message"] = "Ended: " + code });
        h.PumpFor(200);
        // A named replacement during a sign-in waits for its reply; here the sign-in fails.
        if (signingIn && code == "SESSION_REPLACED" && replacement == "other")
        {
            Assert.Equal("GameA", SceneManager.GetActiveScene().Name);
            Assert.Empty(h.Errors);
            // Cancelling leaves the old token in place, so the held revocation still names a
            // foreign session and now takes effect.
            h.Session.CancelLoginPreparation();
        }

        if (!returns)
        {
            Assert.True(log.Contains("[Session] Ignored revocation for the login session that was just replaced."));
            Assert.Equal(token, TarvelGlobals.AuthToken);
            Assert.Equal("GameA", SceneManager.GetActiveScene().Name);
            return;
        }
        Assert.Equal(["Ended: " + code], h.Errors);
        Assert.True(h.PumpUntil(() => SceneManager.GetActiveScene().Name == "01_Login"));
        Assert.Equal("", h.Session.CurrentGameId);
        Assert.False(h.Session.IsAuthenticated);
        Assert.Equal(2, PlayerPrefs.GetInt("ShowLogoutMessage"));
        Assert.Equal("Ended: " + code, PlayerPrefs.GetString("ShowLogoutReason"));

        // A second one is ignored until the next sign-in.
        h.ServerEmit("session:revoked", new JsonObject { ["code"] = "OTHER" });
        h.PumpFor(150);
        Assert.Single(h.Errors);
    }

    /// <summary>
    /// While a sign-in is open the session cannot tell whether a replacement is its own, since the
    /// new token is not stored yet. It holds such revocations and judges them against the new token
    /// when RefreshAuthentication is called.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_revocation_of_our_own_sign_in_is_known_by_its_reply_whatever_arrives_first(bool ours)
    {
        await using var h = await SessionHarness.StartAsync("GameA");
        // The socket is authenticated with a token of an earlier run, then the player signs in again.
        await h.AuthenticateAsync();
        h.Session.PrepareForLogin();
        using var log = Log.Capture();
        // With store false the token is returned but not saved, which models a reply that has not
        // been read yet.
        var fresh = await h.SignInAsync(store: false);
        // The server revoked the older session at the sign-in: that revocation reaches the socket before the reply is read.
        Assert.True(h.PumpUntil(() => log.Contains("[Session] Replacement revocation held until the sign-in in progress ends.")));
        Assert.Empty(h.Errors);
        // Not only ours: another device's sign-in was named too while ours was under way.
        if (!ours)
            h.ServerEmit("session:revoked", new JsonObject { ["code"] = "SESSION_REPLACED", ["replacementSessionId"] = "someone-else", ["message"] = "Signed in elsewhere" });
        h.PumpFor(100);
        Assert.Empty(h.Errors);
        // Storing these by hand completes the sign-in. The token has to be there before
        // RefreshAuthentication, which judges the held revocations by it.
        PlayerPrefs.SetString("auth_token", fresh);
        PlayerPrefs.SetString("email", SessionHarness.Player);
        h.Session.RefreshAuthentication();

        if (ours)
        {
            Assert.True(h.PumpUntil(() => h.Session.IsAuthenticated), "the new token did not authenticate");
            Assert.True(log.Contains("[Session] Ignored revocation for the login session that was just replaced."));
            Assert.Empty(h.Errors);
            Assert.Equal(fresh, TarvelGlobals.AuthToken);
            Assert.False(PlayerPrefs.HasKey("ShowLogoutMessage"));
            Assert.Equal("GameA", SceneManager.GetActiveScene().Name);
            return;
        }
        // The revocation for our own sign-in was held as well, yet the one naming someone-else
        // decides, because it does not match the new token.
        Assert.True(h.PumpUntil(() => SceneManager.GetActiveScene().Name == "01_Login"));
        Assert.Equal(["Signed in elsewhere"], h.Errors);
        Assert.False(h.Session.IsAuthenticated);
        Assert.Equal(2, PlayerPrefs.GetInt("ShowLogoutMessage"));
    }

    [Fact]
    public async Task A_forced_return_deletes_the_player_and_keeps_the_device()
    {
        await using var h = await SessionHarness.StartAsync("GameA", wallet: true);
        await h.RegisterTestGameAsync();
        Assert.True(h.PumpUntil(() => BalanceService.Instance!.IsReady));
        // An open reservation gives the forced return something to clear in the wallet.
        Assert.True(BalanceService.Instance!.TryReserve("test", "round", 10, out _));
        // The first three keys belong to the player and must go; the device id and the music
        // setting must stay.
        PlayerPrefs.SetString("qz_id", "QZ10000001");
        PlayerPrefs.SetString("points_decimal", "12.5");
        PlayerPrefs.SetFloat("points", 12.5f);
        PlayerPrefs.SetString("deviceid", "abc");
        PlayerPrefs.SetInt("Marvolt_Music", 1);
        var deregisterMark = h.Mark();

        // The event has no message, so the stored reason checked below is the session's default
        // text.
        h.ServerEmit("session:revoked", new JsonObject { ["code"] = "SESSION_REPLACED", ["replacementSessionId"] = "x" });
        Assert.True(h.PumpUntil(() => SceneManager.GetActiveScene().Name == "01_Login"));

        foreach (var key in new[] { "auth_token", "email", "points", "points_decimal", "qz_id" }) Assert.False(PlayerPrefs.HasKey(key), key);
        Assert.Equal("abc", PlayerPrefs.GetString("deviceid"));
        Assert.Equal(1, PlayerPrefs.GetInt("Marvolt_Music"));
        Assert.Equal("Account access revoked", PlayerPrefs.GetString("ShowLogoutReason"));
        Assert.Equal(2, PlayerPrefs.GetInt("ShowLogoutMessage"));
        Assert.Empty(BalanceService.Instance.Reservations);
        Assert.Equal(0, BalanceService.Instance.AuthoritativeBalance);
        Assert.Equal("", BalanceService.Instance.AuthoritativeQzId);
        // No deregistration goes out, and with no token nothing authenticates.
        h.PumpFor(150);
        Assert.Empty(h.SentOf("game:deregister", deregisterMark));
        Assert.Empty(h.SentOf("session:authenticate", deregisterMark));
    }

    /// <summary>
    /// Suspension arrives here as the answer to an authentication, not as a revocation, and carries
    /// no message, so the session supplies the text.
    /// </summary>
    [Fact]
    public async Task A_suspended_account_returns_to_sign_in_with_the_fixed_reason()
    {
        await using var h = await SessionHarness.StartAsync("GameA");
        await h.AuthenticateAsync();
        h.ServerEmit("session:authenticated", new JsonObject { ["status"] = 403, ["code"] = "ACCOUNT_SUSPENDED" });
        Assert.True(h.PumpUntil(() => SceneManager.GetActiveScene().Name == "01_Login"));
        Assert.Equal("This account has been suspended", PlayerPrefs.GetString("ShowLogoutReason"));
        Assert.Equal(["This account has been suspended"], h.Errors);
    }

    /// <summary>
    /// An event is delivered when two conditions hold: its game id is missing, empty or the
    /// subscription's game, and the current game is empty or the subscription's game. For example,
    /// an event without a game id reaches a subscription to 3 while 3 or nothing is current, but
    /// not while 6 is.
    /// </summary>
    public static TheoryData<string?, string, string, bool> FilterCases => new()
    {
        // event's gameId (null = member absent), subscription's game, session's current game, delivered
        { null, "3", "", true },
        { "", "3", "", true },
        { "3", "3", "", true },
        { "6", "3", "", false },
        { null, "3", "3", true },
        { "3", "3", "3", true },
        { "6", "3", "3", false },
        { null, "3", "6", false },
        { "3", "3", "6", false },
        { "6", "3", "6", false },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public async Task Delivery_is_filtered_by_the_events_game_and_the_current_game(string? eventGame, string subscribed, string current, bool delivered)
    {
        await using var h = await SessionHarness.StartAsync();
        var got = new List<SocketIOEvent>();
        h.Session.Subscribe(subscribed, "game:state", got.Add);
        if (current.Length > 0) h.Session.RegisterGame(current); // no token: current but never sent
        h.ConnectAndSettle();

        var data = new JsonObject { ["round"] = 1 };
        if (eventGame != null) data["gameId"] = eventGame;
        h.ServerEmit("game:state", data);
        // The probe is sent after the event on the same socket, so its arrival shows that the
        // event was already delivered or filtered, with no fixed wait.
        h.ServerEmit("probe", new JsonObject());
        var probe = false;
        h.Transport.On("probe", _ => probe = true);
        Assert.True(h.PumpUntil(() => probe));
        Assert.Equal(delivered ? 1 : 0, got.Count);
        if (delivered) Assert.Equal(1, (int)got[0].DataObject!["round"]!);
    }

    [Fact]
    public async Task The_game_filter_reads_the_bytes_and_a_listener_builds_the_tree_only_when_it_asks()
    {
        await using var h = await SessionHarness.StartAsync();
        var fields = new List<(long Round, bool Built)>();
        var trees = new List<JsonObject?>();
        // IsDataParsed is read after TryGetInt64, so false shows that reading one field did not
        // build the tree; -1 would mark a round that could not be read.
        h.Session.Subscribe("3", "game:state", e => fields.Add((e.TryGetInt64("round", out var r) ? r : -1, e.IsDataParsed)));
        h.Session.Subscribe("3", "game:event", e => trees.Add(e.DataObject));
        h.ConnectAndSettle();

        var sent = new JsonObject { ["gameId"] = "3", ["round"] = 7, ["payload"] = new JsonObject { ["cards"] = new JsonArray(1, 2), ["name"] = "é\"x" } };
        // Clones are sent because a JsonNode can have only one parent, and the same object is sent
        // twice and compared at the end.
        h.ServerEmit("game:state", sent.DeepClone());
        h.ServerEmit("game:state", new JsonObject { ["gameId"] = "6", ["round"] = 8 });
        h.ServerEmit("game:event", sent.DeepClone());
        // An object the server stringified first still names its game (read through the nodes).
        h.ServerEmit("game:event", JsonValue.Create(new JsonObject { ["gameId"] = "6", ["round"] = 9 }.ToJsonString()));
        h.ServerEmit("game:event", JsonValue.Create(new JsonObject { ["gameId"] = "3", ["round"] = 10 }.ToJsonString()));
        var probe = false;
        h.Transport.On("probe", _ => probe = true);
        h.ServerEmit("probe", new JsonObject());
        Assert.True(h.PumpUntil(() => probe));

        Assert.Equal([(7L, false)], fields);
        Assert.Equal(2, trees.Count);
        Assert.True(JsonNode.DeepEquals(sent, trees[0]));
        // Of the two stringified events only round 10 arrives; round 9 named game 6.
        Assert.Equal(10, (int)trees[1]!["round"]!);
    }

    /// <summary>
    /// An instance method gives delegates that share the method but differ by object, which the
    /// subscription key has to tell apart.
    /// </summary>
    private sealed class Listener
    {
        public int Count;
        public void OnState(SocketIOEvent _) => Count++;
    }

    [Fact]
    public async Task Subscriptions_are_keyed_by_target_and_method_and_delivery_tolerates_changes_from_handlers()
    {
        await using var h = await SessionHarness.StartAsync();
        var s = h.Session;
        var a = new Listener();
        var b = new Listener();
        s.Subscribe("1", "game:state", a.OnState);
        s.Subscribe("1", "game:state", a.OnState);   // a new delegate, same target and method
        s.Subscribe("1", "game:state", b.OnState);   // same method, another object
        // Game 11 starts with the same digit as game 1, so a match by prefix would remove it along
        // with game 1.
        s.Subscribe("11", "game:state", a.OnState);
        var captured = 0;
        Action<SocketIOEvent> capturing = _ => captured++;
        s.Subscribe("1", "game:event", capturing);
        s.Subscribe("1", "game:event", capturing);
        // Six calls leave four subscriptions: the repeated a.OnState and the repeated lambda each
        // count once.
        Assert.Equal(4, s.SubscriptionCount);

        s.Unsubscribe("1", "game:state", new Action<SocketIOEvent>(b.OnState));
        Assert.Equal(3, s.SubscriptionCount);
        s.UnsubscribeGame("1");
        Assert.Equal(1, s.SubscriptionCount);   // game "11" keeps its own

        // A handler that removes the next one and leaves to the lobby during one delivery.
        var second = 0;
        Action<SocketIOEvent> secondHandler = _ => second++;
        s.Subscribe("test", "game:event", _ =>
        {
            // Both calls change the subscriptions while the event is being delivered to them.
            s.Unsubscribe("test", "game:event", secondHandler);
            s.LeaveToLobby();
        });
        s.Subscribe("test", "game:event", secondHandler);
        s.RegisterGame("test");   // current (no token, so never sent): leaving drops its subscriptions
        h.ConnectAndSettle();
        h.ServerEmit("game:event", new JsonObject { ["gameId"] = "test" });
        Assert.True(h.PumpUntil(() => SceneManager.GetActiveScene().Name == "02_MainLobby"));
        // secondHandler was subscribed when delivery began, but a handler removed before its turn
        // is not called.
        Assert.Equal(0, second);
        // The transport listener stays while some game subscribes to the event, here game 11, and
        // goes with the last subscription.
        Assert.Equal(1, h.Transport.ListenerCount("game:state"));
        Assert.Equal(0, h.Transport.ListenerCount("game:event"));
    }

    [Fact]
    public void The_Json_text_of_small_records()
    {
        Assert.Equal("{}", TarvelJson.Serialize(null));
        Assert.Equal("{}", TarvelJson.Serialize(new object()));
        Assert.Equal("{\"playerId\":\"QZ1\",\"amount\":2.5}", TarvelJson.Serialize(new FieldRecord { playerId = "QZ1", amount = 2.5 }));
        Assert.Equal("{\"a\":1,\"b\":\"x\"}", TarvelJson.Serialize(new { a = 1, b = "x" }));
    }

    /// <summary>
    /// Holds public fields, which System.Text.Json skips unless told otherwise, so the expected
    /// text proves that they are included.
    /// </summary>
    private sealed class FieldRecord
    {
        public string playerId = "";
        public double amount;
    }
}

/// <summary>
/// The session is a persistent singleton: a component added later destroys itself without touching
/// the first one's transport listeners, and the first survives scene loads.
/// </summary>
public class SessionLifetimeTests
{
    [Fact]
    public async Task A_second_session_destroys_itself_and_the_first_keeps_its_listeners()
    {
        await using var h = await SessionHarness.StartAsync();
        var first = h.Session;
        TarvelSocketSession.EnsureCreated();
        var extra = new GameObject("Another");
        extra.AddComponent<TarvelSocketSession>();
        h.PumpFor(50);
        Assert.Same(first, TarvelSocketSession.Instance);
        Assert.True(extra.IsDestroyed);
        Assert.Equal("TarvelSocketSession", first.GameObject.Name);
        Assert.True(first.GameObject.Scene.IsPersistent);

        SceneManager.LoadScene("GameA");
        await h.AuthenticateAsync();
        Assert.Same(first, TarvelSocketSession.Instance);
        // Two would mean that the extra session had left a listener of its own; none, that it had
        // removed the first one's.
        Assert.Equal(1, h.Transport.ListenerCount("session:authenticated"));
    }
}
