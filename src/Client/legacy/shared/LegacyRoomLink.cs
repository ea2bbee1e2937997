using System.Globalization;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Networking;
using Tarvel.Session;

namespace Tarvel.Legacy.Shared;

/// <summary>
/// What tells one older table's socket member from another: its game id (the room it joins), its log prefix, its
/// table of event names, and the two integer preferences that route its leave (reload the same scene, thrown out to
/// sign-in).
/// </summary>
public sealed record LegacyMemberConfig(string GameId, string LogPrefix, string ReloadKey, string ThrownOutKey)
{
    /// <summary>The member's event names by field name (the member's own "Events" table).</summary>
    public IReadOnlyDictionary<string, string> Names { get; init; } = new Dictionary<string, string>();

    /// <summary>Whether the join logs "player … Join game" (some members join silently).</summary>
    public bool LogsJoin { get; init; } = true;
}

/// <summary>
/// The one raw-event link every older table's socket member is made of. It finds the transport on
/// "SocketIOComponents", joins the game's room with "RegisterPlayer" at start and again whenever the link comes back
/// (on the main thread, once the session is signed in, so a dropped link never leaves a dead table), sends only while
/// connected and says when it could not, waits for a reply with a handler of its own that it alone removes, listens
/// as text or through the older reply envelope, and drops every subscription it made when its owner is destroyed.
/// Main thread only, except the transport's "open", which only logs.
/// </summary>
public sealed class LegacyRoomLink
{
    public const string JoinEvent = "RegisterPlayer";
    public const string LeaveEvent = "onleaveRoom";

    private readonly Behaviour owner;
    private readonly List<(string Name, Action<SocketIOEvent> Handler)> subscriptions = [];
    private readonly Action<SocketIOEvent> onConnect, onDisconnect, onOpen;
    private readonly Action onAuthenticated;
    private SocketIOTransport? transport;
    private TarvelSocketSession? session;
    private bool joinsRoom;
    private bool destroyed;

    public LegacyRoomLink(Behaviour owner, LegacyMemberConfig config)
    {
        this.owner = owner ?? throw new ArgumentNullException(nameof(owner));
        Config = config ?? throw new ArgumentNullException(nameof(config));
        onConnect = _ =>
        {
            ConnectionChanged?.Invoke(true);
            // The session signs the new link in first; the join waits for that when a session exists.
            if (joinsRoom && (session == null || session.IsAuthenticated)) Join();
        };
        onDisconnect = _ =>
        {
            Joined = false;
            ConnectionChanged?.Invoke(false);
        };
        // Raised on the transport's own thread: a log line only.
        onOpen = _ => Log.Info(Config.LogPrefix + " connected");
        onAuthenticated = () =>
        {
            if (joinsRoom && !destroyed) Join();
        };
    }

    public LegacyMemberConfig Config { get; }

    /// <summary>The transport this link is bound to, or none.</summary>
    public SocketIOTransport? Transport => transport;

    /// <summary>The link is up (the server's "40" seen).</summary>
    public bool IsConnected => transport is { IsDisposed: false, IsConnected: true };

    /// <summary>A join went out on the current link.</summary>
    public bool Joined { get; private set; }

    /// <summary>The number of joins sent (tests and the log).</summary>
    public int Joins { get; private set; }

    /// <summary>The link went up (true) or down (false); main thread.</summary>
    public event Action<bool>? ConnectionChanged;

    /// <summary>Subscriptions this link holds on the transport now.</summary>
    public int SubscriptionCount => subscriptions.Count;

    /// <summary>Finds the transport and binds what was subscribed before it was found. Safe to call every frame.</summary>
    public bool Bind()
    {
        if (destroyed) return false;
        var found = SocketIOComponent.Resolve();
        if (found == null || found.IsDisposed) found = null;
        if (ReferenceEquals(found, transport)) return transport != null;
        Unbind();
        transport = found;
        if (transport == null) return false;
        transport.On("connect", onConnect);
        transport.On("disconnect", onDisconnect);
        transport.On("open", onOpen);
        foreach (var (name, handler) in subscriptions) transport.On(name, handler);
        return true;
    }

    /// <summary>Joins the room now (when connected) and again on every reconnection and sign-in of the session.</summary>
    public void StartJoining()
    {
        MainThread.Check(nameof(StartJoining));
        if (destroyed || joinsRoom) return;
        joinsRoom = true;
        Bind();
        session = TarvelSocketSession.Instance;
        if (session != null) session.Authenticated += onAuthenticated;
        if (session == null || session.IsAuthenticated) Join();
    }

    /// <summary>Emits "RegisterPlayer" with a <see cref="global::Shared.Player"/> for this game; false when the link is down
    /// (the next connection joins).</summary>
    public bool Join()
    {
        MainThread.Check(nameof(Join));
        var player = new global::Shared.Player
        {
            playerId = LegacyPlayer.ServerId,
            balance = TarvelGlobals.Balance.ToString(CultureInfo.InvariantCulture),
            gameId = Config.GameId,
        };
        if (Config.LogsJoin) Log.Info(Config.LogPrefix + " player " + player.playerId + " Join game");
        if (!Emit(JoinEvent, Json.Serialize(player))) return false;
        Joined = true;
        Joins++;
        return true;
    }

    /// <summary>Emits the event with JSON text (or none); false, and nothing sent, while the link is down, so the
    /// caller gives back what it staked.</summary>
    public bool Emit(string eventName, string? json = null)
    {
        MainThread.Check(nameof(Emit));
        Bind();
        if (!IsConnected)
        {
            Log.Info(Config.LogPrefix + " Not sent while the link is down: " + eventName);
            return false;
        }
        return json == null ? transport!.Emit(eventName) : transport!.Emit(eventName, json);
    }

    /// <summary>Emits <paramref name="eventName"/> with <paramref name="payload"/> written as JSON (none: no payload), then
    /// calls <paramref name="reply"/> once with the first <paramref name="replyEvent"/> (default the same name). Only
    /// the handler this call added is removed. False (and no wait) when nothing could be sent.</summary>
    public bool SendEvent(string eventName, object? payload, Action<string> reply, string? replyEvent = null)
    {
        string? json = payload == null ? null : payload as string ?? Json.Serialize(payload);
        Log.Info(Config.LogPrefix + " sending event " + eventName + (json == null ? "" : " req: " + json));
        if (!Emit(eventName, json)) return false;
        string answer = string.IsNullOrEmpty(replyEvent) ? eventName : replyEvent;
        Log.Info(Config.LogPrefix + " event name " + answer);
        Action<SocketIOEvent>? once = null;
        bool answered = false;
        once = e =>
        {
            if (answered) return;
            answered = true;
            Off(answer, once!);
            Log.Info(Config.LogPrefix + " received event " + answer + " res: " + e.RawData);
            Call(answer, reply, e.RawData);
        };
        On(answer, once);
        return true;
    }

    /// <summary>A lasting handler that passes each payload as text (an empty payload calls nothing). A failing
    /// callback is logged and the event dropped.</summary>
    public void ListenEvent(string eventName, Action<string> callback)
    {
        Log.Info(Config.LogPrefix + " Listening evnet " + eventName);
        On(eventName, e =>
        {
            Log.Info(Config.LogPrefix + " received event " + eventName + " res: " + e.RawData);
            if (e.RawData.Length > 0) Call(eventName, callback, e.RawData);
        });
    }

    /// <summary>A lasting handler that reads each payload as <see cref="BackEndData3{T}"/> and passes its "data" on
    /// when <see cref="BackEndData3{T}.ValidateData"/> accepts it; anything else is logged and dropped.</summary>
    public void ListenEvent<T>(string eventName, Action<T> callback, Action? onSomethingWentWrong = null)
    {
        Log.Info(Config.LogPrefix + " Listening evnet " + eventName);
        On(eventName, e =>
        {
            Log.Info(Config.LogPrefix + " received event " + eventName + " res: " + e.RawData);
            if (!BackEndData3<T>.TryParse(e.RawData, out var envelope))
            {
                Log.Warn(Config.LogPrefix + " Unreadable reply to " + eventName + " dropped");
                return;
            }
            if (!envelope.ValidateData(onSomethingWentWrong) || envelope.data is null) return;
            Call(eventName, callback, envelope.data);
        });
    }

    /// <summary>Adds a lasting handler of this link (bound now or when the transport is found).</summary>
    public void On(string eventName, Action<SocketIOEvent> handler)
    {
        if (destroyed) return;
        subscriptions.Add((eventName, handler));
        Bind();
        transport?.On(eventName, handler);
    }

    /// <summary>Removes one handler this link added.</summary>
    public void Off(string eventName, Action<SocketIOEvent> handler)
    {
        int i = subscriptions.FindIndex(s => s.Name == eventName && ReferenceEquals(s.Handler, handler));
        if (i < 0) return;
        subscriptions.RemoveAt(i);
        transport?.Off(eventName, handler);
    }

    /// <summary>Removes every handler of the name that this link added; other code's handlers of that name (the
    /// audio's round cues, another member's) stay.</summary>
    public void RemoveListners(string eventName)
    {
        foreach (var (name, handler) in subscriptions.Where(s => s.Name == eventName).ToList()) Off(name, handler);
    }

    /// <summary>Opens or closes the transport's link.</summary>
    public void Connect() => transport?.Open();

    public void Disconnect() => transport?.Close();

    /// <summary>Drops every subscription this link made; nothing of it stays on the transport.</summary>
    public void Destroy()
    {
        if (destroyed) return;
        destroyed = true;
        Unbind();
        subscriptions.Clear();
        if (session != null) session.Authenticated -= onAuthenticated;
        session = null;
        ConnectionChanged = null;
    }

    private void Unbind()
    {
        if (transport == null) return;
        transport.Off("connect", onConnect);
        transport.Off("disconnect", onDisconnect);
        transport.Off("open", onOpen);
        foreach (var (name, handler) in subscriptions) transport.Off(name, handler);
        transport = null;
        Joined = false;
    }

    private void Call<T>(string eventName, Action<T> callback, T value)
    {
        if (!owner.IsAlive()) return;
        try
        {
            callback(value);
        }
        catch (Exception e)
        {
            Log.Error(Config.LogPrefix + " The handler of " + eventName + " failed and the event was dropped: " + e.GetType().Name + ": " + e.Message);
        }
    }
}
