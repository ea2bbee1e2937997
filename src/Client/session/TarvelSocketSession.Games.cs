/*
 * Manages the session's one current game, from registration through commands to deregistration,
 * along with the event subscriptions scoped to it. RegisterGame records the game and sends the
 * request once the session is authenticated; the acknowledgement handlers then move State forward,
 * and commands are accepted only while State says registered. Registration, deregistration and
 * command messages all leave through EmitEnvelope. Subscriptions are stored whether or not a
 * transport is bound, and Deliver filters each event by game id. DeregisterGame clears the current
 * game and drops its subscriptions, whether the trigger is a game switch, the lobby or a scene
 * change.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Net;

namespace Tarvel.Networking;

// The game-facing half of the session: one registered game at a time, the common
// command envelope, and subscriptions filtered by game id.
public sealed partial class TarvelSocketSession
{
    public const string NoGameRegisteredMessage = "No game is registered on this socket session";

    /// <summary>
    /// Uses the custom comparer, so subscribing the same handler again finds the existing entry.
    /// </summary>
    private readonly Dictionary<SubscriptionKey, ScopedSubscription> subscriptions = new(SubscriptionKey.Comparer);
    /// <summary>
    /// Name of the scene that was active when the game was chosen or its registration last sent;
    /// moving to a scene of another name deregisters the game.
    /// </summary>
    private string registeredScene = "";
    /// <summary>
    /// Game whose deregistration awaits an answer, or "" when none does; an acknowledgement
    /// arriving while it is empty is ignored.
    /// </summary>
    private string pendingDeregistrationGameId = "";
    /// <summary>
    /// Time, on the Now clock, from which the resend interval is measured.
    /// </summary>
    private float registrationStartedAt;

    /// <summary>One game-scoped subscription: the filtering handler registered on the transport.</summary>
    public sealed class ScopedSubscription
    {
        internal ScopedSubscription(string gameId, string eventName)
        {
            GameId = gameId;
            EventName = eventName;
            // Placeholder only: the real handler captures this object, so Subscribe can set it
            // only after construction.
            Handler = _ => { };
        }

        internal string GameId { get; }
        public string EventName { get; }
        public Action<SocketIOEvent> Handler { get; internal set; }
        /// <summary>
        /// True while Handler is attached to the bound transport; Drop detaches only then.
        /// </summary>
        public bool IsBound { get; internal set; }
        /// <summary>Set once the subscription is removed, so a delivery already under way skips it.</summary>
        internal bool IsRemoved { get; set; }
    }

    /// <summary>Number of stored subscriptions (for diagnostics and tests).</summary>
    public int SubscriptionCount => subscriptions.Count;

    // ---- registration -----------------------------------------------------------------

    public void RegisterGame(string gameId)
    {
        MainThread.Check(nameof(RegisterGame));
        if (string.IsNullOrWhiteSpace(gameId)) return;
        var same = string.Equals(CurrentGameId, gameId, StringComparison.Ordinal);
        // A repeated call is ignored only while the registration stands or is pending. If the
        // registration has since been dropped, the same id starts a new one.
        if (same && (IsGameRegistered || State.RegistrationPending)) return;

        // Must run before CurrentGameId is overwritten, because DeregisterGame reads the old id
        // from it to notify the server and remove that game's subscriptions.
        if (CurrentGameId.Length > 0 && !same) DeregisterGame("switch");

        CurrentGameId = gameId;
        registeredScene = SceneManager.GetActiveScene().Name;
        // Forgets the deregistration that the switch may just have sent, so its late answer cannot
        // touch the new game. GameChosen clears the matching flag in State.
        pendingDeregistrationGameId = "";
        State = State.GameChosen();
        registrationStartedAt = Now;

        // Without authentication nothing is sent yet; the game stays current with its registration
        // marked pending.
        if (IsAuthenticated) EmitGameRegistration();
    }

    private void EmitGameRegistration()
    {
        if (!IsConnected || !IsAuthenticated || CurrentGameId.Length == 0) return;
        State = State.RegistrationSent();
        registrationStartedAt = Now;
        // Recorded again at each send, so the scene check compares against the scene of the latest
        // attempt.
        registeredScene = SceneManager.GetActiveScene().Name;
        EmitEnvelope(GameRegisterEvent, CurrentGameId, new JsonObject(), null);
    }

    private void ResendRegistrationIfDue(float t)
    {
        if (IsGameRegistered || CurrentGameId.Length == 0 || !State.RegistrationPending) return;
        // Resends as soon as the full interval has passed, including exactly at its end.
        if (t - registrationStartedAt < RegistrationResendInterval) return;
        // Drops the pending mark first; EmitGameRegistration sets it again only if the connection
        // and authentication checks pass.
        State = State.RegistrationGivenUp();
        EmitGameRegistration();
    }

    private void OnGameRegisterAck(SocketIOEvent ev)
    {
        var message = Parse(ev);
        var ackGameId = ReadAckGameId(message);

        // An acknowledgement for another game, or one that arrives with no game current,
        // belongs to a registration that is no longer wanted.
        if (CurrentGameId.Length == 0) return;
        // An acknowledgement that carries no game id is taken to be for the current game.
        if (ackGameId.Length > 0 && !string.Equals(ackGameId, CurrentGameId, StringComparison.Ordinal)) return;

        // Only status 200 counts as success. An unreadable message falls through to the refusal
        // path with the default text.
        if (message != null && ReadInt(message, "status") == 200)
        {
            State = State.RegistrationAnswered(true);
            Log.Info("[Session] Game " + CurrentGameId + " registered.");
            RaiseGameRegistered(CurrentGameId);
            return;
        }

        State = State.RegistrationAnswered(false);
        var text = ReadString(message, "message");
        if (text.Length == 0) text = "Game registration failed";
        var code = ReadString(message, "code");

        // Here the server rejects the session rather than the game, so CurrentGameId is kept and
        // authentication starts again. AuthenticationLost drops a granted authentication but
        // leaves an attempt already pending as it is.
        if (code is "AUTH_REQUIRED" or "SESSION_MISMATCH")
        {
            State = State.AuthenticationLost();
            SessionId = "";
            nextAuthenticationRetryAt = 0;
            AuthenticateIfConnected();
            RaiseSessionError(text + "; reconnecting socket session");
            return;
        }

        // A plain refusal forgets the game, so a later RegisterGame with the same id is treated as
        // new. Its subscriptions stay stored.
        Log.Warn("[Session] Registration of game " + CurrentGameId + " refused: " + text);
        CurrentGameId = "";
        registeredScene = "";
        RaiseSessionError(text);
    }

    /// <summary>
    /// Prefers the id inside "data" over the top-level one. Callers read "" as "no game named" and
    /// do not reject the message for it.
    /// </summary>
    private static string ReadAckGameId(JsonObject? message)
    {
        var id = ReadString(message?["data"] as JsonObject, "gameId");
        return id.Length > 0 ? id : ReadString(message, "gameId");
    }

    public void DeregisterGame(string reason)
    {
        MainThread.Check(nameof(DeregisterGame));
        if (CurrentGameId.Length == 0 || State.DeregistrationPending) return;
        var gameId = CurrentGameId;
        // Offline or unauthenticated, the game is given up locally only: no message goes out and
        // no answer is awaited. The id is copied beforehand because CurrentGameId is cleared
        // before the envelope is built.
        var send = IsConnected && IsAuthenticated;
        pendingDeregistrationGameId = send ? gameId : "";
        State = State.Deregistered(send);
        CurrentGameId = "";
        registeredScene = "";

        // Done whether or not the server is told, so the old game's handlers stop at once.
        UnsubscribeGame(gameId);

        if (send) EmitEnvelope(GameDeregisterEvent, gameId, new JsonObject { ["reason"] = reason ?? "" }, null);
    }

    private void OnGameDeregisterAck(SocketIOEvent ev)
    {
        if (pendingDeregistrationGameId.Length == 0) return;
        var ackGameId = ReadAckGameId(Parse(ev));
        if (ackGameId.Length > 0 && !string.Equals(ackGameId, pendingDeregistrationGameId, StringComparison.Ordinal)) return;
        pendingDeregistrationGameId = "";
        // Tells State whether no game is current, since only then may this answer also clear a
        // registration still marked as held.
        State = State.DeregistrationAnswered(CurrentGameId.Length == 0);
    }

    public void LeaveToLobby()
    {
        // Deregistering before the load leaves no current game when the scene changes, so
        // OnActiveSceneChanged returns early and the reason sent stays "lobby-navigation".
        DeregisterGame("lobby-navigation");
        SceneManager.LoadScene(LobbySceneName);
    }

    private void OnActiveSceneChanged(Scene previous, Scene next)
    {
        if (CurrentGameId.Length == 0) return;
        // Reloading the same scene, or changing to another one of the same name, keeps the game
        // registered.
        if (string.Equals(next.Name, registeredScene, StringComparison.Ordinal)) return;
        Log.Info("[Session] Leaving game " + CurrentGameId + " for scene " + next.Name + "; deregistering.");
        DeregisterGame("scene-transition");
    }

    // ---- commands --------------------------------------------------------------------------

    public void SendGameCommand(string command, JsonObject? payload = null, string? requestId = null)
    {
        MainThread.Check(nameof(SendGameCommand));
        // Commands are not queued: one sent while the registration is still pending is dropped and
        // reported as a session error.
        if (!IsGameRegistered || CurrentGameId.Length == 0)
        {
            RaiseSessionError(NoGameRegisteredMessage);
            return;
        }
        payload ??= new JsonObject();
        // Written into the caller's own object, replacing any "command" member already there.
        payload["command"] = command ?? "";
        EmitEnvelope(GameCommandEvent, CurrentGameId, payload, requestId);
    }

    public void RequestState(string? requestId = null) => SendGameCommand("request-state", new JsonObject(), requestId);

    private void EmitEnvelope(string eventName, string gameId, JsonObject payload, string? requestId)
    {
        // With no usable transport the message is dropped without an error.
        if (Transport is not { IsDisposed: false }) return;
        Transport.Emit(eventName, BuildEnvelope(gameId, SessionId, payload, requestId));
    }

    /// <summary>The common envelope as compact text; the caller's payload object is copied, not moved.</summary>
    internal static string BuildEnvelope(string gameId, string sessionId, JsonObject payload, string? requestId)
    {
        // The payload is cloned because a JsonNode can have only one parent: without the clone,
        // sending the same object a second time would throw. A null or empty request id is
        // replaced by a new one.
        var envelope = new JsonObject
        {
            ["protocolVersion"] = ProtocolVersion,
            ["gameId"] = gameId,
            ["sessionId"] = sessionId,
            ["requestId"] = string.IsNullOrEmpty(requestId) ? NewRequestId() : requestId,
            ["payload"] = payload.DeepClone(),
        };
        return Json.Write(envelope);
    }

    internal static string NewRequestId() => Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture);

    // ---- subscriptions --------------------------------------------------------------------------

    public void Subscribe(string gameId, string eventName, Action<SocketIOEvent> handler)
    {
        MainThread.Check(nameof(Subscribe));
        if (handler == null || string.IsNullOrEmpty(eventName)) return;
        gameId ??= "";
        var key = SubscriptionKey.For(gameId, eventName, handler);
        if (subscriptions.ContainsKey(key)) return;

        var subscription = new ScopedSubscription(gameId, eventName);
        // Wraps the handler so that each event passes the filters in Deliver first. The wrapper is
        // what the transport knows, so it is kept for the later Off call.
        subscription.Handler = ev => Deliver(subscription, handler, ev);
        subscriptions[key] = subscription;

        // Attaches at once only if the current transport is also the one the session has bound;
        // otherwise the entry is stored with IsBound false.
        if (Transport != null && ReferenceEquals(Transport, boundTransport))
        {
            boundTransport.On(eventName, subscription.Handler);
            subscription.IsBound = true;
        }
    }

    public void Unsubscribe(string gameId, string eventName, Action<SocketIOEvent> handler)
    {
        MainThread.Check(nameof(Unsubscribe));
        if (handler == null || string.IsNullOrEmpty(eventName)) return;
        var key = SubscriptionKey.For(gameId ?? "", eventName, handler);
        if (!subscriptions.Remove(key, out var subscription)) return;
        Drop(subscription);
    }

    public void UnsubscribeGame(string gameId)
    {
        if (string.IsNullOrEmpty(gameId)) return;
        // Walks a copy, since entries are removed along the way.
        foreach (var (key, subscription) in subscriptions.ToArray())
        {
            if (!string.Equals(key.GameId, gameId, StringComparison.Ordinal)) continue;
            subscriptions.Remove(key);
            Drop(subscription);
        }
    }

    private void Drop(ScopedSubscription subscription)
    {
        // Marked before detaching, so Deliver refuses the event even if the transport still calls
        // the wrapper.
        subscription.IsRemoved = true;
        if (subscription.IsBound && boundTransport != null) boundTransport.Off(subscription.EventName, subscription.Handler);
        subscription.IsBound = false;
    }

    /// <summary>The event's top-level "gameId" string, "" when absent or not a string (an object sent as text counts).</summary>
    internal static string ReadGameId(SocketIOEvent ev)
    {
        try
        {
            return ev.TryGetString("gameId", out var id) && id != null ? id : "";
        }
        catch (ArgumentException)
        {
            return ""; // an object sent as text with a repeated key: unreadable, as the node path finds it
        }
    }

    private void Deliver(ScopedSubscription subscription, Action<SocketIOEvent> handler, SocketIOEvent ev)
    {
        if (subscription.IsRemoved) return;
        // Read from the received bytes: the filter builds no node tree, a listener that wants one asks for it.
        var eventGameId = ReadGameId(ev);
        // Two filters: an event naming another game is dropped, and so is any event while another
        // game is current. For a subscription to "a", an event without an id is delivered when "a"
        // or no game is current, but not while "b" is.
        if (eventGameId.Length > 0 && !string.Equals(eventGameId, subscription.GameId, StringComparison.Ordinal)) return;
        if (CurrentGameId.Length > 0 && !string.Equals(CurrentGameId, subscription.GameId, StringComparison.Ordinal)) return;
        try
        {
            handler(ev);
        }
        catch (Exception ex)
        {
            // Logged and swallowed, so a failing handler does not throw into the transport's
            // dispatch.
            Log.Error("[Session] A " + subscription.EventName + " handler of game " + subscription.GameId
                + " threw " + ex.GetType().Name + ": " + ex.Message);
        }
    }
}

/// <summary>
/// Identity of one subscription: game, event, and the handler's target (by reference) and method.
/// Two delegates made from the same object and method find the same subscription; a capturing
/// lambda is found again through the same delegate instance (its closure object).
/// </summary>
internal readonly record struct SubscriptionKey(string GameId, string EventName, object? Target, System.Reflection.MethodInfo Method)
{
    public static SubscriptionKey For(string gameId, string eventName, Delegate handler) =>
        new(gameId, eventName, handler.Target, handler.Method);

    /// <summary>
    /// Needed because the record's generated equality would call Equals on the targets and could
    /// merge two distinct objects that compare equal; this one compares them by reference.
    /// </summary>
    public static readonly IEqualityComparer<SubscriptionKey> Comparer = new KeyComparer();

    private sealed class KeyComparer : IEqualityComparer<SubscriptionKey>
    {
        public bool Equals(SubscriptionKey a, SubscriptionKey b) =>
            string.Equals(a.GameId, b.GameId, StringComparison.Ordinal)
            && string.Equals(a.EventName, b.EventName, StringComparison.Ordinal)
            && ReferenceEquals(a.Target, b.Target)
            && a.Method.Equals(b.Method);

        /// <summary>
        /// Has to agree with Equals: ordinal hashes for the strings and the identity hash for the
        /// target, which ignores any GetHashCode override. Static handlers may have no target and
        /// then contribute 0.
        /// </summary>
        public int GetHashCode(SubscriptionKey k) => HashCode.Combine(
            StringComparer.Ordinal.GetHashCode(k.GameId),
            StringComparer.Ordinal.GetHashCode(k.EventName),
            k.Target == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Target),
            k.Method);
    }
}
