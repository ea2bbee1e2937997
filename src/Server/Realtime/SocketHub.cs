using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarvel.Server.Auth;
using Tarvel.Server.Games;
using Tarvel.Server.Limits;
using Tarvel.Server.Store;
using Tarvel.Server.Testing;

namespace Tarvel.Server.Realtime;

/// <summary>A connected socket and who it speaks for. The player is set only by a successful "session:authenticate".</summary>
public sealed class ClientSocket
{
    private readonly object gate = new();
    private string? playerId;
    private string? sessionId;
    private string? gameId;

    public ClientSocket(EngineIoConnection connection) => Connection = connection;

    public EngineIoConnection Connection { get; }
    public string Sid => Connection.Sid;

    public (string? PlayerId, string? SessionId, string? GameId) Snapshot()
    {
        lock (gate) return (playerId, sessionId, gameId);
    }

    internal void SetAuthenticated(string player, string session)
    {
        lock (gate)
        {
            if (playerId != player) gameId = null;
            playerId = player;
            sessionId = session;
            Connection.Authenticated = true;
        }
    }

    internal void ClearAuthentication()
    {
        lock (gate)
        {
            playerId = null;
            sessionId = null;
            gameId = null;
            Connection.Authenticated = false;
        }
    }

    internal void SetGame(string? game)
    {
        lock (gate) gameId = game;
    }
}

/// <summary>Raw socket events that later features (account requests, a game's own events) handle themselves.
/// The reply goes to the asking socket only.</summary>
public delegate void RawEventHandler(ClientSocket socket, string? playerId, JsonObject data, Action<string, JsonObject> reply);

/// <summary>The game session protocol on top of Engine.IO: authentication, game registration and command routing.</summary>
public sealed class SocketHub : IGameSocketDirectory
{
    private readonly ConcurrentDictionary<string, ClientSocket> sockets = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, RawEventHandler> rawHandlers = new(StringComparer.Ordinal);
    private readonly AccountService accounts;
    private readonly GameHost games;
    private readonly IGameStore store;
    private readonly IServerClock clock;
    private readonly TestControl testControl;
    private readonly Action<string> log;
    private readonly ServerLimits limits;
    private readonly LogDamper damper;

    public SocketHub(AccountService accounts, GameHost games, IGameStore store, IServerClock clock, TestControl testControl, Action<string> log,
        ServerLimits? limits = null, LogDamper? damper = null)
    {
        this.limits = limits ?? new ServerLimits();
        this.damper = damper ?? new LogDamper(log, clock, this.limits.LogDampingInterval);
        this.accounts = accounts;
        this.games = games;
        this.store = store;
        this.clock = clock;
        this.testControl = testControl;
        this.log = log;
        accounts.Revoked += OnRevoked;
    }

    public IReadOnlyCollection<ClientSocket> Sockets => sockets.Values.ToList();

    public ClientSocket? Find(string sid) => sockets.TryGetValue(sid, out var s) ? s : null;

    public void OnRawEvent(string eventName, RawEventHandler handler) => rawHandlers[eventName] = handler;

    internal void Attach(EngineIoConnection connection)
    {
        var socket = new ClientSocket(connection);
        sockets[connection.Sid] = socket;
        connection.MessageReceived = (_, packet) => OnPacket(socket, packet);
    }

    internal void Detach(EngineIoConnection connection) => sockets.TryRemove(connection.Sid, out _);

    // ---- IGameSocketDirectory

    public IReadOnlyCollection<string> PlayersRegisteredFor(string gameId) =>
        sockets.Values.Select(s => s.Snapshot()).Where(s => s.GameId == gameId && s.PlayerId is not null)
            .Select(s => s.PlayerId!).Distinct(StringComparer.Ordinal).ToList();

    public void SendToRegistered(string gameId, string? playerId, string eventName, JsonObject message)
    {
        foreach (var s in sockets.Values)
        {
            var snap = s.Snapshot();
            if (snap.GameId != gameId || snap.PlayerId is null) continue;
            if (playerId is not null && snap.PlayerId != playerId) continue;
            Send(s, eventName, (JsonObject)message.DeepClone(), null, null);
        }
    }

    /// <summary>Sends a raw event to every socket authenticated for the player, whatever game it has registered.</summary>
    public void SendToPlayer(string playerId, string eventName, JsonObject message)
    {
        foreach (var s in sockets.Values)
            if (s.Snapshot().PlayerId == playerId) Send(s, eventName, (JsonObject)message.DeepClone(), null, null);
    }

    // ---- incoming

    private void OnPacket(ClientSocket socket, string packet)
    {
        // Socket.IO packet: type digit, optional "/nsp,", optional ack id, JSON.
        if (packet.Length == 0) return;
        char type = packet[0];
        if (type != '2') return; // "0" connect (we already sent ours), "1" disconnect, "3" acks of ours: nothing to do
        int i = 1;
        if (i < packet.Length && packet[i] == '/')
        {
            int comma = packet.IndexOf(',', i);
            string nsp = comma < 0 ? packet[i..] : packet[i..comma];
            if (nsp != "/") return; // only the default namespace is served
            i = comma < 0 ? packet.Length : comma + 1;
        }
        int idStart = i;
        while (i < packet.Length && char.IsAsciiDigit(packet[i])) i++;
        long? ackId = null;
        if (i > idStart && long.TryParse(packet.AsSpan(idStart, i - idStart), NumberStyles.None, CultureInfo.InvariantCulture, out long id)) ackId = id;
        JsonArray? args;
        try
        {
            args = JsonNode.Parse(packet.AsSpan(i).ToString()) as JsonArray;
        }
        catch (JsonException)
        {
            damper.Write("socket-unreadable", "[Socket] Unreadable event packet on " + socket.Sid);
            return;
        }
        if (args is null || args.Count == 0 || args[0] is not JsonValue nameValue || !nameValue.TryGetValue(out string? eventName)) return;
        JsonObject data = ReadData(args.Count > 1 ? args[1] : null);
        Dispatch(socket, eventName, data, ackId);
    }

    /// <summary>Event data arrives as an object or as JSON text holding one; anything else counts as an empty object.</summary>
    internal static JsonObject ReadData(JsonNode? node)
    {
        if (node is JsonObject o) return (JsonObject)o.DeepClone();
        if (node is JsonValue v && v.TryGetValue(out string? text) && !string.IsNullOrWhiteSpace(text))
        {
            try
            {
                if (JsonNode.Parse(text) is JsonObject parsed) return parsed;
            }
            catch (JsonException)
            {
            }
        }
        return new JsonObject();
    }

    private void Dispatch(ClientSocket socket, string eventName, JsonObject data, long? ackId)
    {
        switch (eventName)
        {
            case "session:authenticate":
                Authenticate(socket, data, ackId);
                break;
            case "game:register":
                Register(socket, data, ackId);
                break;
            case "game:deregister":
                Deregister(socket, data, ackId);
                break;
            case "game:command":
                Command(socket, data, ackId);
                break;
            default:
                if (rawHandlers.TryGetValue(eventName, out var handler))
                {
                    var snap = socket.Snapshot();
                    handler(socket, snap.PlayerId, data, (replyEvent, payload) => Send(socket, replyEvent, payload, ackId, null));
                }
                else
                {
                    damper.Write("socket-ignored", "[Socket] Ignored event " + (eventName.Length > 64 ? eventName[..64] + "…" : eventName) + " on " + socket.Sid);
                }
                break;
        }
    }

    private void Authenticate(ClientSocket socket, JsonObject data, long? ackId)
    {
        string? token = Str(data, "accessToken");
        var failure = accounts.Authenticate(token, out var who);
        JsonObject reply;
        if (failure == AuthFailure.None && who is not null)
        {
            socket.SetAuthenticated(who.PlayerId, who.SessionId);
            reply = new JsonObject
            {
                ["status"] = 200,
                ["gameId"] = socket.Snapshot().GameId ?? "",
                ["message"] = "Authenticated",
                ["data"] = new JsonObject
                {
                    ["sessionId"] = who.SessionId,
                    ["playerId"] = who.PlayerId,
                    ["qzId"] = "QZ" + who.PlayerId,
                    ["expiresAtMs"] = who.ExpiresAtMs,
                },
            };
            log("[Session] Socket " + socket.Sid + " authenticated for player " + who.PlayerId);
        }
        else
        {
            socket.ClearAuthentication();
            (int status, string code, string message) = failure switch
            {
                AuthFailure.Suspended => (403, "ACCOUNT_SUSPENDED", "This account has been suspended"),
                AuthFailure.Expired => (401, "TOKEN_EXPIRED", "The session has expired; please sign in again"),
                AuthFailure.SessionRevoked => (401, "SESSION_REVOKED", "The session has ended; please sign in again"),
                _ => (401, "INVALID_TOKEN", "The access token is not valid"),
            };
            reply = Refusal(status, code, message, "");
        }
        Send(socket, "session:authenticated", reply, ackId, null);
    }

    /// <summary>The socket's player while its session is live; otherwise null (and the socket loses its authentication).</summary>
    private (string Player, string Session)? LiveIdentity(ClientSocket socket)
    {
        var snap = socket.Snapshot();
        if (snap.PlayerId is null || snap.SessionId is null) return null;
        if (accounts.CheckSession(snap.SessionId) != AuthFailure.None)
        {
            socket.ClearAuthentication();
            return null;
        }
        return (snap.PlayerId, snap.SessionId);
    }

    private void Register(ClientSocket socket, JsonObject data, long? ackId)
    {
        string gameId = Str(data, "gameId") ?? "";
        string requestId = Str(data, "requestId") ?? "";
        var who = LiveIdentity(socket);
        JsonObject reply;
        if (who is null)
            reply = Refusal(401, "AUTH_REQUIRED", "Authenticate the socket session first", gameId);
        else if (!SessionMatches(data, who.Value.Session))
            reply = Refusal(409, "SESSION_MISMATCH", "The session id does not match this socket's session", gameId);
        else if (!games.HasGame(gameId))
            reply = Refusal(404, "UNKNOWN_GAME", "Unknown game " + gameId, gameId);
        else
        {
            socket.SetGame(gameId);
            reply = new JsonObject
            {
                ["status"] = 200,
                ["gameId"] = gameId,
                ["requestId"] = requestId,
                ["message"] = "Registered",
                ["data"] = new JsonObject { ["gameId"] = gameId, ["sessionId"] = who.Value.Session },
            };
        }
        reply["requestId"] ??= requestId;
        Send(socket, "game:register:ack", reply, ackId, null);
        if (reply["status"]?.GetValue<int>() == 200)
        {
            var state = games.StateMessage(gameId, who!.Value.Player);
            if (state is not null) Send(socket, "game:state", state, null, null);
        }
    }

    private void Deregister(ClientSocket socket, JsonObject data, long? ackId)
    {
        string gameId = Str(data, "gameId") ?? "";
        var snap = socket.Snapshot();
        if (snap.GameId == gameId) socket.SetGame(null);
        var reply = new JsonObject
        {
            ["status"] = 200,
            ["gameId"] = gameId,
            ["requestId"] = Str(data, "requestId") ?? "",
            ["message"] = "Deregistered",
            ["data"] = new JsonObject { ["gameId"] = gameId },
        };
        Send(socket, "game:deregister:ack", reply, ackId, null);
    }

    private void Command(ClientSocket socket, JsonObject data, long? ackId)
    {
        string gameId = Str(data, "gameId") ?? "";
        string requestId = Str(data, "requestId") ?? "";
        if (requestId.Length == 0) requestId = Guid.NewGuid().ToString("N");
        JsonObject payload = data["payload"] is JsonObject p ? (JsonObject)p.DeepClone() : ReadData(data["payload"]);
        string command = Str(payload, "command") ?? "";
        long now = clock.UtcNowMs;

        JsonObject Ack(int status, string? code, string? message, JsonObject? extra)
        {
            var ack = new JsonObject
            {
                ["protocolVersion"] = 2,
                ["gameId"] = gameId,
                ["command"] = command,
                ["requestId"] = requestId,
                ["status"] = status,
                ["serverTimeMs"] = now,
            };
            if (code is not null) ack["code"] = code;
            if (message is not null) ack["message"] = message;
            if (extra is not null) ack["data"] = extra;
            return ack;
        }

        var who = LiveIdentity(socket);
        if (who is null)
        {
            Send(socket, "game:command:ack", Ack(401, "AUTH_REQUIRED", "Authenticate the socket session first", null), ackId, command);
            return;
        }
        if (!SessionMatches(data, who.Value.Session))
        {
            Send(socket, "game:command:ack", Ack(409, "SESSION_MISMATCH", "The session id does not match this socket's session", null), ackId, command);
            return;
        }
        if (socket.Snapshot().GameId != gameId)
        {
            string code = games.HasGame(gameId) ? "GAME_NOT_REGISTERED" : "UNKNOWN_GAME";
            Send(socket, "game:command:ack", Ack(code == "UNKNOWN_GAME" ? 404 : 409, code, "Register game " + gameId + " before sending commands", null), ackId, command);
            return;
        }
        if (command.Length == 0)
        {
            Send(socket, "game:command:ack", Ack(400, "INVALID_COMMAND", "The payload has no command", null), ackId, command);
            return;
        }
        if (!RequestIds.IsValid(requestId, limits.MaxRequestIdLength))
        {
            requestId = "";
            Send(socket, "game:command:ack", Ack(400, RequestIds.InvalidCode, RequestIds.InvalidMessage(limits.MaxRequestIdLength), null), ackId, command);
            return;
        }

        if (command == "request-state")
        {
            Send(socket, "game:command:ack", Ack(200, null, null, null), ackId, command);
            var state = games.StateMessage(gameId, who.Value.Player);
            if (state is not null) Send(socket, "game:state", state, null, null);
            return;
        }

        // A repeated request id is answered with the first answer and not applied again; the same id with another
        // request is refused, so a caller is never told "done" for something that was not done.
        string bodyHash = BodyHash(payload);
        if (store.GetCommandResult(who.Value.Player, gameId, requestId) is { } stored)
        {
            if (stored.BodyHash.Length > 0 && stored.BodyHash != bodyHash)
            {
                Send(socket, "game:command:ack", Ack(409, RequestIds.ReusedCode, RequestIds.ReusedMessage, null), ackId, command);
                return;
            }
            if (JsonNode.Parse(stored.ResultJson) is JsonObject cached)
            {
                if (cached["ack"] is JsonObject cachedAck) Send(socket, "game:command:ack", (JsonObject)cachedAck.DeepClone(), ackId, command);
                if (cached["events"] is JsonArray cachedEvents)
                    foreach (var e in cachedEvents.OfType<JsonObject>()) Send(socket, "game:event", (JsonObject)e.DeepClone(), null, null);
                return;
            }
        }

        JsonObject? ackMessage = null;
        JsonArray events = new();
        // Only accepted commands are kept: a refusal changed nothing, so running its repeat again is safe.
        var result = games.Handle(gameId, new GameCommand(who.Value.Player, who.Value.Session, command, requestId, payload, now), bodyHash, r =>
        {
            ackMessage = Ack(r.Status, r.Status == 200 ? null : r.Code ?? "COMMAND_FAILED", r.Status == 200 ? r.Message : r.Message ?? "Command failed", r.Data);
            long at = clock.UtcNowMs;
            foreach (var e in r.Events) events.Add(GameHost.WrapEvent(gameId, e.Event, e.Payload, requestId, at));
            return r.Status == 200 ? new JsonObject { ["ack"] = ackMessage.DeepClone(), ["events"] = events.DeepClone() }.ToJsonString() : null;
        });
        if (ackMessage is null)
        {
            ackMessage = Ack(result.Status, result.Code ?? "COMMAND_FAILED", result.Message ?? "Command failed", result.Data);
            events = new JsonArray();
        }
        Send(socket, "game:command:ack", ackMessage, ackId, command);
        foreach (var e in events.OfType<JsonObject>()) Send(socket, "game:event", (JsonObject)e.DeepClone(), null, null);
        if (result.PushState)
        {
            var state = games.StateMessage(gameId, who.Value.Player);
            if (state is not null) Send(socket, "game:state", state, null, null);
        }
    }

    /// <summary>An envelope that names a session must name this socket's; one that names none is taken as this socket's.</summary>
    private static bool SessionMatches(JsonObject data, string session)
    {
        string claimed = Str(data, "sessionId") ?? "";
        return claimed.Length == 0 || claimed == session;
    }

    private void OnRevoked(SessionsRevoked revoked)
    {
        var ids = revoked.SessionIds.ToHashSet(StringComparer.Ordinal);
        foreach (var s in sockets.Values)
        {
            var snap = s.Snapshot();
            if (snap.SessionId is null || !ids.Contains(snap.SessionId)) continue;
            s.ClearAuthentication();
            var message = new JsonObject
            {
                ["gameId"] = snap.GameId ?? "",
                ["code"] = revoked.Code,
                ["replacementSessionId"] = revoked.ReplacementSessionId,
                ["message"] = revoked.Message,
            };
            Send(s, "session:revoked", message, null, null);
        }
    }

    private static JsonObject Refusal(int status, string code, string message, string gameId) => new()
    {
        ["status"] = status,
        ["gameId"] = gameId,
        ["code"] = code,
        ["message"] = message,
    };

    /// <summary>Every outgoing message passes here so tests can delay or withhold it; with an ack id the same
    /// object also answers the client's ack.</summary>
    private void Send(ClientSocket socket, string eventName, JsonObject message, long? ackId, string? command)
    {
        message["gameId"] ??= "";
        var rule = testControl.TakeEmitRule(eventName, command);
        if (rule is { Withhold: true })
        {
            testControl.Record("ws-out-withheld", socket.Sid, eventName + " " + message.ToJsonString());
            return;
        }
        void Deliver()
        {
            socket.Connection.Emit(eventName, message);
            if (ackId is not null) socket.Connection.SendAck(ackId.Value, message.DeepClone());
        }
        if (rule is { DelayMs: > 0 })
            _ = Task.Delay(rule.DelayMs).ContinueWith(_ => Deliver(), TaskScheduler.Default);
        else
            Deliver();
    }

    private static string BodyHash(JsonObject payload) =>
        Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(payload.ToJsonString())))[..24];

    private static string? Str(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
}
