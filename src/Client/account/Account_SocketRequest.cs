using System.Collections;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Networking;

namespace Tarvel.Account;

/// <summary>
/// Request and reply of the account screens on the raw Socket.IO transport, outside the game
/// envelope: waits for the transport and the authenticated session, emits the request, waits up to
/// 12 s of real time for the reply event and hands its JSON text over on the main thread. Also keeps
/// listeners for pushed account events until their owner removes them.
/// </summary>
public sealed class Account_SocketRequest : Behaviour
{
    public const float PollInterval = 0.1f;
    public const int MaxPolls = 100;
    public const float ReplyTimeoutSeconds = 12f;
    public const string NotAuthenticatedMessage = "Socket session was not authenticated.";
    public const string TimedOutMessage = "Account request timed out.";

    public static Account_SocketRequest? instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<Account_SocketRequest?> instanceSlot = new();

    public SocketIOTransport? socket;
    /// <summary>While set, new requests are dropped.</summary>
    public bool isApplicationPaused;

    private readonly List<Subscription> subscriptions = [];

    public bool isConnected => socket is { IsDisposed: false, IsConnected: true };

    protected override void Awake()
    {
        instance = this;
        if (!ResolveSocket()) Log.Warn("[Account] Account_SocketRequest: Socket.IO component not available yet.");
    }

    protected override void OnDestroy()
    {
        foreach (var s in subscriptions.ToArray()) Remove(s);
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The transport held when it is initialised, else the live one, else the one of "SocketIOComponents".</summary>
    public bool ResolveSocket()
    {
        if (socket is { IsInitialised: true, IsDisposed: false }) return true;
        var found = SocketIOComponent.Resolve();
        if (found is { IsDisposed: false }) socket = found;
        return socket is { IsInitialised: true, IsDisposed: false };
    }

    public static bool IsAuthenticated() => TarvelSocketSession.Instance.IsAlive() && TarvelSocketSession.Instance!.IsAuthenticated;

    private bool Ready => ResolveSocket() && IsAuthenticated();

    // ---- requests -------------------------------------------------------------------

    public Routine? SendEvent(string eventName, object? data, Action<string>? json, string? responseEvent) =>
        SendEvent(eventName, data, json, null, responseEvent);

    public Routine? SendEvent(string eventName, object? data, Action<string>? json, Action<string>? failure, string? responseEvent)
    {
        if (isApplicationPaused) return null;
        return StartRoutine(Request(eventName, data, json, failure, responseEvent));
    }

    /// <summary>A request with the empty object as data, answered under its own name.</summary>
    public Routine? SendEvent(string eventName, Action<string>? json) => SendEvent(eventName, new JsonObject(), json, null, null);

    /// <summary>Emits the event without data at once when ready; otherwise nothing (no reply is awaited).</summary>
    public void SendEvent(string eventName)
    {
        if (isApplicationPaused || !Ready) return;
        socket!.Emit(eventName);
    }

    private IEnumerator Request(string eventName, object? data, Action<string>? onReply, Action<string>? onFailure, string? responseEvent)
    {
        var session = TarvelSocketSession.Instance;
        if (session.IsAlive() && !session!.IsAuthenticated) session.RetryAuthentication();

        int waits = 0;
        while (!Ready && waits < MaxPolls)
        {
            if (waits is 30 or 60 or 90)
            {
                session = TarvelSocketSession.Instance;
                if (session.IsAlive()) session!.RetryAuthentication();
            }
            waits++;
            yield return new WaitForSecondsRealtime(PollInterval);
        }
        if (!Ready)
        {
            Log.Warn("[Account] Account request was not sent because the socket session was not authenticated: " + eventName);
            Call(onFailure, NotAuthenticatedMessage, eventName);
            yield break;
        }

        string payload = data is JsonNode node ? Json.Write(node) : TarvelJson.Serialize(data);
        string replyName = string.IsNullOrEmpty(responseEvent) ? eventName : responseEvent;
        var transport = socket!;
        string? replyText = null;
        void Listener(SocketIOEvent ev)
        {
            if (replyText != null) return;
            string text = string.IsNullOrEmpty(ev.RawData) ? "{}" : ev.RawData;
            if (!AccountReplies.IsForThisPlayer(text))
            {
                Log.Warn("[Account] Ignored a " + replyName + " reply addressed to another player");
                return;
            }
            replyText = text;
        }
        Action<SocketIOEvent> listener = Listener;
        transport.On(replyName, listener);
        try
        {
            Log.Info("[Account] sending account event " + eventName + " req: " + AccountReplies.RedactForLog(payload));
            transport.Emit(eventName, payload);
            float deadline = Time.RealtimeSinceStartup + ReplyTimeoutSeconds;
            while (replyText == null && Time.RealtimeSinceStartup < deadline) yield return null;
        }
        finally
        {
            transport.Off(replyName, listener);
        }

        if (replyText == null)
        {
            Log.Warn("[Account] Account request timed out: " + eventName);
            Call(onFailure, TimedOutMessage, eventName);
            yield break;
        }
        Log.Info("[Account] received account event " + replyName + " res: " + replyText);
        Call(onReply, replyText, replyName);
    }

    // ---- pushed events -----------------------------------------------------------------

    /// <summary>
    /// Keeps a listener for a pushed event once the session is authenticated (waiting up to ~10 s).
    /// The returned handle removes it; the owner must do so when it goes away.
    /// </summary>
    public IDisposable SubscribeEvent(string eventName, Action<string> json)
    {
        var subscription = new Subscription(this, eventName, json);
        subscriptions.Add(subscription);
        subscription.Routine = StartRoutine(Subscribe(subscription));
        return subscription;
    }

    public int SubscriptionCount(string eventName) => subscriptions.Count(s => s.EventName == eventName);

    private IEnumerator Subscribe(Subscription s)
    {
        int waits = 0;
        while (!Ready && waits < MaxPolls)
        {
            waits++;
            yield return new WaitForSecondsRealtime(PollInterval);
        }
        if (s.Removed) yield break;
        if (!Ready)
        {
            Log.Warn("[Account] Account subscription was not registered because the socket session was not authenticated: " + s.EventName);
            subscriptions.Remove(s);
            yield break;
        }
        s.Transport = socket;
        s.Listener = ev =>
        {
            string text = string.IsNullOrEmpty(ev.RawData) ? "{}" : ev.RawData;
            if (!AccountReplies.IsForThisPlayer(text))
            {
                Log.Warn("[Account] Ignored a " + s.EventName + " push addressed to another player");
                return;
            }
            Call(s.Handler, text, s.EventName);
        };
        socket!.On(s.EventName, s.Listener);
        Log.Info("[Account] Account socket subscription registered: " + s.EventName);
    }

    private void Remove(Subscription s)
    {
        if (s.Removed) return;
        s.Removed = true;
        if (s.Routine is { IsDone: false }) StopRoutine(s.Routine);
        if (s.Listener != null) s.Transport?.Off(s.EventName, s.Listener);
        subscriptions.Remove(s);
    }

    public void Disconnect()
    {
        if (ResolveSocket()) socket!.Close();
    }

    public void Connect()
    {
        if (ResolveSocket()) socket!.Open();
    }

    private static void Call(Action<string>? handler, string text, string what)
    {
        if (handler == null) return;
        try { handler(text); }
        catch (Exception ex) { Log.Error("[Account] A " + what + " handler threw " + ex.GetType().Name + ": " + ex.Message); }
    }

    private sealed class Subscription(Account_SocketRequest owner, string eventName, Action<string> handler) : IDisposable
    {
        public string EventName { get; } = eventName;
        public Action<string> Handler { get; } = handler;
        public Routine? Routine;
        public SocketIOTransport? Transport;
        public Action<SocketIOEvent>? Listener;
        public bool Removed;

        public void Dispose()
        {
            if (owner.IsAlive()) owner.Remove(this);
            else if (Listener != null) Transport?.Off(EventName, Listener);
            Removed = true;
        }
    }
}

/// <summary>Checks on account replies and pushes.</summary>
public static class AccountReplies
{
    private static readonly string[] PlayerKeys = ["playerId", "user_id", "qzId"];
    private static readonly string[] SecretKeys = ["password", "old_password", "new_password", "pin", "accessToken", "token"];

    /// <summary>The request text with passwords, PINs and tokens replaced, for the log.</summary>
    public static string RedactForLog(string payload)
    {
        var root = Json.ParseObject(payload);
        if (root == null) return payload;
        bool changed = false;
        foreach (var key in SecretKeys)
        {
            if (!root.ContainsKey(key)) continue;
            root[key] = "***";
            changed = true;
        }
        return changed ? Json.Write(root) : payload;
    }

    /// <summary>
    /// False when the message names a player (top level or under "data") other than the one signed
    /// in; a message that names nobody passes, so replies of older servers still work.
    /// </summary>
    public static bool IsForThisPlayer(string text)
    {
        var root = Json.ParseObject(text);
        if (root == null) return true;
        string me = TarvelGlobals.PlayerId;
        foreach (var holder in new[] { root, root["data"] as JsonObject })
        {
            if (holder == null) continue;
            foreach (var key in PlayerKeys)
            {
                if (!holder.TryGetString(key, out var named) || string.IsNullOrWhiteSpace(named)) continue;
                if (!string.Equals(TarvelGlobals.NormalizePlayerId(named), me, StringComparison.Ordinal)) return false;
            }
        }
        return true;
    }
}
