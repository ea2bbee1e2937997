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
    private string? room;

    public ClientSocket(EngineIoConnection connection) => Connection = connection;

    /// <summary>The older room the socket joined with "RegisterPlayer" (one at a time), or none. Only an authenticated
    /// socket is in a room; losing or changing its player takes it out.</summary>
    public string? Room
    {
        get { lock (gate) return room; }
    }

    public EngineIoConnection Connection { get; }
    public string Sid => Connection.Sid;

    // Where the hub's index holds this socket (guarded by the hub's index lock).
    internal (string? PlayerId, string? GameId, string? Room) Indexed { get; set; }
    internal bool Detached { get; set; }

    public (string? PlayerId, string? SessionId, string? GameId) Snapshot()
    {
        lock (gate) return (playerId, sessionId, gameId);
    }

    internal void SetAuthenticated(string player, string session)
    {
        lock (gate)
        {
            if (playerId != player)
            {
                gameId = null;
                room = null;
            }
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
            room = null;
            Connection.Authenticated = false;
        }
    }

    internal void SetGame(string? game)
    {
        lock (gate) gameId = game;
    }

    /// <summary>Joins the room (leaving any other); false when the socket has no player to join as.</summary>
    internal bool SetRoom(string? newRoom)
    {
        lock (gate)
        {
            if (newRoom is not null && playerId is null) return false;
            room = newRoom;
            return true;
        }
    }
}

/// <summary>Raw socket events that later features (account requests, a game's own events) handle themselves.
/// The reply goes to the asking socket only (the first reply also answers its Socket.IO ack).</summary>
public delegate void RawEventHandler(ClientSocket socket, string? playerId, JsonObject data, Action<string, JsonObject> reply);

/// <summary>The game session protocol on top of Engine.IO: authentication, game registration and command routing.</summary>
public sealed class SocketHub : IGameSocketDirectory
{
    private readonly ConcurrentDictionary<string, ClientSocket> sockets = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, RawEventHandler[]> rawHandlers = new(StringComparer.Ordinal);
    // Sockets by player and by registered game and player, so sending to a player never scans every socket.
    private readonly object indexGate = new();
    private readonly Dictionary<string, HashSet<ClientSocket>> byPlayer = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, HashSet<ClientSocket>>> byGame = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, HashSet<ClientSocket>>> byRoom = new(StringComparer.Ordinal);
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

    /// <summary>Adds a handler for a raw event; handlers of one name all run, in the order they were added.</summary>
    public void OnRawEvent(string eventName, RawEventHandler handler) =>
        rawHandlers.AddOrUpdate(eventName, _ => [handler], (_, existing) => [.. existing, handler]);

    internal void Attach(EngineIoConnection connection)
    {
        var socket = new ClientSocket(connection);
        sockets[connection.Sid] = socket;
        connection.MessageReceived = (_, packet) => OnPacket(socket, packet);
    }

    internal void Detach(EngineIoConnection connection)
    {
        if (!sockets.TryRemove(connection.Sid, out var socket)) return;
        lock (indexGate) socket.Detached = true;
        Reindex(socket);
    }

    /// <summary>Moves the socket in the index to its current player, game and room. Every change of a socket's identity,
    /// game or room is followed by this; the snapshot is read under the index lock, so the last call always wins.</summary>
    private void Reindex(ClientSocket socket)
    {
        lock (indexGate)
        {
            var snap = socket.Snapshot();
            string? player = socket.Detached ? null : snap.PlayerId;
            string? game = player is null ? null : snap.GameId;
            string? room = player is null ? null : socket.Room;
            var (oldPlayer, oldGame, oldRoom) = socket.Indexed;
            if (oldPlayer == player && oldGame == game && oldRoom == room) return;
            if (oldPlayer is not null)
            {
                if (byPlayer.TryGetValue(oldPlayer, out var own) && own.Remove(socket) && own.Count == 0) byPlayer.Remove(oldPlayer);
                if (oldGame is not null) Unindex(byGame, oldGame, oldPlayer, socket);
                if (oldRoom is not null) Unindex(byRoom, oldRoom, oldPlayer, socket);
            }
            if (player is not null)
            {
                if (!byPlayer.TryGetValue(player, out var own)) byPlayer[player] = own = [];
                own.Add(socket);
                if (game is not null) Index(byGame, game, player, socket);
                if (room is not null) Index(byRoom, room, player, socket);
            }
            socket.Indexed = (player, game, room);
        }
    }

    private static void Index(Dictionary<string, Dictionary<string, HashSet<ClientSocket>>> index, string key, string player, ClientSocket socket)
    {
        if (!index.TryGetValue(key, out var players)) index[key] = players = new Dictionary<string, HashSet<ClientSocket>>(StringComparer.Ordinal);
        if (!players.TryGetValue(player, out var set)) players[player] = set = [];
        set.Add(socket);
    }

    private static void Unindex(Dictionary<string, Dictionary<string, HashSet<ClientSocket>>> index, string key, string player, ClientSocket socket)
    {
        if (index.TryGetValue(key, out var players) && players.TryGetValue(player, out var set) && set.Remove(socket) && set.Count == 0)
        {
            players.Remove(player);
            if (players.Count == 0) index.Remove(key);
        }
    }

    // ---- IGameSocketDirectory

    public IReadOnlyList<RegisteredSocket> Registered(string gameId, string? playerId) => Lookup(byGame, gameId, playerId);

    public IReadOnlyList<RegisteredSocket> InRoom(string room, string? playerId) => Lookup(byRoom, room, playerId);

    public IReadOnlyCollection<string> PlayersInRoom(string room)
    {
        lock (indexGate) return byRoom.TryGetValue(room, out var players) ? players.Keys.ToList() : [];
    }

    /// <summary>The sockets under the key, of one player or of all; a player's sockets are next to each other.</summary>
    private IReadOnlyList<RegisteredSocket> Lookup(Dictionary<string, Dictionary<string, HashSet<ClientSocket>>> index, string key, string? playerId)
    {
        lock (indexGate)
        {
            if (!index.TryGetValue(key, out var players)) return [];
            if (playerId is not null)
            {
                if (!players.TryGetValue(playerId, out var own)) return [];
                var mine = new List<RegisteredSocket>(own.Count);
                foreach (var s in own) mine.Add(new RegisteredSocket(playerId, s));
                return mine;
            }
            // Sized for one socket a player (the usual case), so a push to every player does not grow the list step by step.
            var list = new List<RegisteredSocket>(players.Count);
            foreach (var (player, own) in players)
                foreach (var s in own) list.Add(new RegisteredSocket(player, s));
            return list;
        }
    }

    public IReadOnlyCollection<string> PlayersRegisteredFor(string gameId)
    {
        lock (indexGate) return byGame.TryGetValue(gameId, out var players) ? players.Keys.ToList() : [];
    }

    public void Send(RegisteredSocket target, string eventName, SocketPacket packet) => Send(target.Socket, eventName, packet);

    /// <summary>Sends a raw event to every socket authenticated for the player, whatever game it has registered.</summary>
    public void SendToPlayer(string playerId, string eventName, JsonObject message)
    {
        List<ClientSocket> targets;
        lock (indexGate) targets = byPlayer.TryGetValue(playerId, out var own) ? own.ToList() : [];
        if (targets.Count == 0) return;
        var packet = SocketPacket.Event(eventName, message);
        foreach (var s in targets) Send(s, eventName, packet);
    }

    /// <summary>Sockets authenticated for the player.</summary>
    public IReadOnlyList<ClientSocket> SocketsOf(string playerId)
    {
        lock (indexGate) return byPlayer.TryGetValue(playerId, out var own) ? own.ToList() : [];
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
        // The argument is taken out of the parsed packet (detached, so it is the handler's own) instead of copied.
        JsonNode? argument = args.Count > 1 ? args[1] : null;
        if (argument is not null) args.RemoveAt(1);
        JsonObject data = argument as JsonObject ?? ReadData(argument);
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
                Raw(socket, eventName, data, ackId);
                break;
        }
    }

    /// <summary>The older rooms a raw "RegisterPlayer" may join; any other "gameId" (Altovo's "9") is ignored.</summary>
    public static readonly IReadOnlySet<string> Rooms = new HashSet<string>(["3", "6", "7", "8"], StringComparer.Ordinal);

    public const string JoinRoomEvent = "RegisterPlayer", LeaveRoomEvent = "onleaveRoom";

    /// <summary>A raw event: every handler added for its name runs; "RegisterPlayer" and "onleaveRoom" join and leave the
    /// older rooms; then the module of the socket's registered game takes it when that module names it, else the module
    /// of the socket's room. One module at most gets an event, so no stake is ever placed twice. The first reply
    /// answers the Socket.IO ack; an ack nothing replied to is answered on its own (a room joined, a module's event
    /// handled without a reply, an event nobody takes, a game not registered, a fault), so every event that asks for an
    /// acknowledgement gets exactly one.</summary>
    private void Raw(ClientSocket socket, string eventName, JsonObject data, long? ackId)
    {
        int acked = 0;
        void Reply(string replyEvent, JsonObject payload) =>
            Send(socket, replyEvent, payload, Interlocked.Exchange(ref acked, 1) == 0 ? ackId : null, null);
        void AckOnly(int status, string code, string message)
        {
            if (ackId is null || Interlocked.Exchange(ref acked, 1) != 0) return;
            var answer = new JsonObject { ["status"] = status, ["message"] = message, ["gameId"] = socket.Snapshot().GameId ?? "" };
            if (code.Length > 0) answer["code"] = code;
            socket.Connection.SendAck(ackId.Value, answer);
        }

        var handlers = rawHandlers.GetValueOrDefault(eventName) ?? [];
        var snap = socket.Snapshot();
        bool failed = false;
        foreach (var handler in handlers)
        {
            try
            {
                handler(socket, snap.PlayerId, (JsonObject)data.DeepClone(), Reply);
            }
            catch (Exception e)
            {
                failed = true;
                log("[Socket] Raw event " + Short(eventName) + " failed: " + e);
            }
        }
        bool handledHere = false;
        if (eventName == JoinRoomEvent)
        {
            var join = JoinRoom(socket, data);
            handledHere = join is not null;
            if (join is { } j) AckOnly(j.Status, j.Code, j.Message);
        }
        else if (eventName == LeaveRoomEvent)
        {
            LeaveRoom(socket, Reply);
            handledHere = true;
        }
        // A handler answers by itself, maybe later (a delayed refusal); one that failed cannot.
        if (failed) AckOnly(500, "SERVER_ERROR", "The event could not be processed");
        if (!games.RawEventNames.Contains(eventName))
        {
            if (handlers.Length == 0 && !handledHere)
            {
                damper.Write("socket-ignored", "[Socket] Ignored event " + Short(eventName) + " on " + socket.Sid);
                AckOnly(404, "UNKNOWN_EVENT", "This event is not served");
            }
            return;
        }
        var who = LiveIdentity(socket);
        if (who is null)
        {
            Reply(eventName, new JsonObject { ["status"] = 401, ["message"] = "Please log in again" });
            return;
        }
        string? gameId = socket.Snapshot().GameId;
        if (gameId is null || !games.TakesRaw(gameId, eventName))
        {
            // Not the registered game's event: the room's module, if one serves the socket's room and takes it.
            gameId = socket.Room is { } room ? games.RoomModule(room) : null;
            if (gameId is null || !games.TakesRaw(gameId, eventName))
            {
                if (handlers.Length == 0)
                {
                    damper.Write("socket-ignored", "[Socket] Ignored event " + Short(eventName) + " on " + socket.Sid + ": no registered game or room takes it");
                    AckOnly(409, "GAME_NOT_REGISTERED", "Register the game that takes this event first");
                }
                return;
            }
        }
        long now = clock.UtcNowMs;
        games.Run(gameId, module =>
        {
            var raw = new RawGameEvent(who.Value.Player, who.Value.Session, socket.Sid, eventName, data, now);
            try
            {
                module.HandleRaw(raw);
            }
            catch (Exception e)
            {
                log("[Games] Raw event " + eventName + " of game " + gameId + " failed: " + e);
                return () => AckOnly(500, "SERVER_ERROR", "The event could not be processed");
            }
            return () =>
            {
                foreach (var r in raw.Replies)
                {
                    r.Message["gameId"] = gameId;
                    Reply(r.Event, r.Message);
                }
                AckOnly(200, "", "OK");
            };
        });
        // The game's call failed before its answer went out.
        AckOnly(500, "SERVER_ERROR", "The event could not be processed");
    }

    /// <summary>How a "RegisterPlayer" for an older room ended, for its ack.</summary>
    private readonly record struct JoinOutcome(int Status, string Code, string Message);

    /// <summary>"RegisterPlayer" {"playerId","profilePic","balance","gameId"}: the socket's own authenticated player joins
    /// the room of "gameId" and leaves any other. A "playerId" naming someone else is refused; an unauthenticated socket
    /// joins nothing. Null for a "gameId" that names no older room (ignored, as before rooms existed).</summary>
    private JoinOutcome? JoinRoom(ClientSocket socket, JsonObject data)
    {
        string room = Text(data, "gameId");
        if (!Rooms.Contains(room)) return null;
        var who = LiveIdentity(socket);
        if (who is null)
        {
            damper.Write("room-unauthenticated", "[Rooms] Join of room " + room + " on " + socket.Sid + " refused: the socket is not signed in");
            return new JoinOutcome(401, "AUTH_REQUIRED", "Please log in again");
        }
        string claimed = AccountService.NormalisePlayerId(Text(data, "playerId"));
        if (claimed.Length > 0 && claimed != who.Value.Player)
        {
            log("[Rooms] Join of room " + room + " on " + socket.Sid + " refused: it names player " + Short(claimed) + ", the socket is player " + who.Value.Player);
            return new JoinOutcome(403, "PLAYER_MISMATCH", "The request names another player");
        }
        var joined = new JoinOutcome(200, "", "Joined room " + room);
        if (!socket.SetRoom(room)) return joined;
        Reindex(socket);
        log("[Rooms] Player " + who.Value.Player + " joined room " + room + " on " + socket.Sid);
        if (games.RoomModule(room) is not { } gameId) return joined;
        long now = clock.UtcNowMs;
        games.Run(gameId, module =>
        {
            // Still in this room under the module's lock: what the hook sends follows the room's earlier messages.
            if (socket.Room != room) return null;
            var messages = module.PlayerJoinedRoom(who.Value.Player, now);
            if (messages.Count == 0) return null;
            return () =>
            {
                foreach (var m in messages)
                {
                    m.Message["gameId"] = gameId;
                    Send(socket, m.Event, m.Message, null, null);
                }
            };
        });
        return joined;
    }

    /// <summary>"onleaveRoom": the socket leaves its room (if any) and is answered "onleaveRoom" {}, which the older
    /// tables wait for before they change scene.</summary>
    private void LeaveRoom(ClientSocket socket, Action<string, JsonObject> reply)
    {
        string? room = socket.Room;
        if (room is not null)
        {
            socket.SetRoom(null);
            Reindex(socket);
            log("[Rooms] Socket " + socket.Sid + " left room " + room);
        }
        reply(LeaveRoomEvent, new JsonObject());
    }

    /// <summary>A member as text: a string's value, a number's JSON text, else "".</summary>
    private static string Text(JsonObject o, string key) => o[key] switch
    {
        JsonValue v when v.TryGetValue(out string? s) => s.Trim(),
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => v.ToJsonString(),
        _ => "",
    };

    private void Authenticate(ClientSocket socket, JsonObject data, long? ackId)
    {
        string? token = Str(data, "accessToken");
        var failure = accounts.Authenticate(token, out var who);
        JsonObject reply;
        if (failure == AuthFailure.None && who is not null)
        {
            socket.SetAuthenticated(who.PlayerId, who.SessionId);
            Reindex(socket);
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
            Reindex(socket);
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
            Reindex(socket);
            return null;
        }
        return (snap.PlayerId, snap.SessionId);
    }

    private void Register(ClientSocket socket, JsonObject data, long? ackId)
    {
        string gameId = Str(data, "gameId") ?? "";
        string requestId = Str(data, "requestId") ?? "";
        var who = LiveIdentity(socket);
        JsonObject? refusal = null;
        if (who is null)
            refusal = Refusal(401, "AUTH_REQUIRED", "Authenticate the socket session first", gameId);
        else if (!SessionMatches(data, who.Value.Session))
            refusal = Refusal(409, "SESSION_MISMATCH", "The session id does not match this socket's session", gameId);
        else if (!games.HasGame(gameId))
            refusal = Refusal(404, "UNKNOWN_GAME", "Unknown game " + gameId, gameId);
        if (refusal is not null)
        {
            refusal["requestId"] = requestId;
            Send(socket, "game:register:ack", refusal, ackId, null);
            return;
        }
        var reply = new JsonObject
        {
            ["status"] = 200,
            ["gameId"] = gameId,
            ["requestId"] = requestId,
            ["message"] = "Registered",
            ["data"] = new JsonObject { ["gameId"] = gameId, ["sessionId"] = who!.Value.Session },
        };
        long now = clock.UtcNowMs;
        // Registered inside the game's lock, so the socket's first state and the game's pushes keep their order; queued
        // with the game's commands, so a command the socket sent before is answered before it.
        games.RunCommand(gameId, module =>
        {
            socket.SetGame(gameId);
            Reindex(socket);
            RawMessage? state = null;
            IReadOnlyList<RawMessage> followUps = [];
            try
            {
                state = games.StateFor(module, who.Value.Player, now);
                followUps = module.AfterRegistration(who.Value.Player, now);
            }
            catch (Exception e)
            {
                // Registered all the same, and answered: the table asks for its state again.
                log("[Games] The first state of game " + gameId + " for player " + who.Value.Player + " could not be built: " + e);
            }
            return new CommandStep(() =>
            {
                Send(socket, "game:register:ack", reply, ackId, null);
                if (state is not null) Send(socket, state.Event, state.Message, null, null);
                foreach (var m in followUps)
                {
                    m.Message["gameId"] = gameId;
                    Send(socket, m.Event, m.Message, null, null);
                }
            });
        });
    }

    private void Deregister(ClientSocket socket, JsonObject data, long? ackId)
    {
        string gameId = Str(data, "gameId") ?? "";
        var reply = new JsonObject
        {
            ["status"] = 200,
            ["gameId"] = gameId,
            ["requestId"] = Str(data, "requestId") ?? "",
            ["message"] = "Deregistered",
            ["data"] = new JsonObject { ["gameId"] = gameId },
        };
        // Inside the game's lock, so what the game sent the socket before goes out before this ack and nothing after it;
        // queued with the game's commands, so a command the socket sent before is answered first.
        bool known = games.RunCommand(gameId, _ =>
        {
            if (socket.Snapshot().GameId == gameId)
            {
                socket.SetGame(null);
                Reindex(socket);
            }
            return new CommandStep(() => Send(socket, "game:deregister:ack", reply, ackId, null));
        });
        if (!known) Send(socket, "game:deregister:ack", reply, ackId, null);
    }

    private void Command(ClientSocket socket, JsonObject data, long? ackId)
    {
        string gameId = Str(data, "gameId") ?? "";
        string requestId = Str(data, "requestId") ?? "";
        if (requestId.Length == 0) requestId = Guid.NewGuid().ToString("N");
        // The command's own payload, taken out of the envelope (nothing reads the envelope's "payload" after this).
        JsonObject payload;
        if (data["payload"] is JsonObject p)
        {
            data.Remove("payload");
            payload = p;
        }
        else payload = ReadData(data["payload"]);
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

        JsonObject NotSaved() => Ack(500, "SERVER_ERROR", "The command could not be saved; nothing was changed", null);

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
        if (command != "request-state" && !RequestIds.IsValid(requestId, limits.MaxRequestIdLength))
        {
            requestId = "";
            Send(socket, "game:command:ack", Ack(400, RequestIds.InvalidCode, RequestIds.InvalidMessage(limits.MaxRequestIdLength), null), ackId, command);
            return;
        }
        string player = who.Value.Player;
        string bodyHash = BodyHash(payload);
        bool known = games.RunCommand(gameId, module =>
        {
            try
            {
                return RunCommand(module);
            }
            catch (Exception e)
            {
                // A fault outside the module's own call (the store): what the command wrote was rolled back with its
                // savepoint, its memory changes are undone, and the ack still gets its one answer.
                log("[Games] Command " + Short(command) + " of game " + gameId + " failed: " + e);
                return new CommandStep(() => Send(socket, "game:command:ack", Ack(500, "SERVER_ERROR", "The command could not be processed", null), ackId, command),
                    RolledBack: true);
            }
        });
        if (!known) Send(socket, "game:command:ack", Ack(404, "UNKNOWN_GAME", "Unknown game " + gameId, null), ackId, command);

        CommandStep RunCommand(IGameModule module)
        {
            if (command == "request-state")
            {
                var state = games.StateFor(module, player, now);
                var ok = Ack(200, null, null, null);
                return new CommandStep(() =>
                {
                    Send(socket, "game:command:ack", ok, ackId, command);
                    Send(socket, state.Event, state.Message, null, null);
                });
            }

            // A repeated request id is answered with the first answer and not applied again; looked up and stored
            // inside the game's lock, so two copies of one command arriving together still run once. The same id with
            // another request is refused: a caller is never told "done" for something that was not done.
            var stored = store.GetCommandResult(player, gameId, requestId);
            if (stored is not null && stored.BodyHash.Length > 0 && stored.BodyHash != bodyHash)
            {
                var reused = Ack(409, RequestIds.ReusedCode, RequestIds.ReusedMessage, null);
                return new CommandStep(() => Send(socket, "game:command:ack", reused, ackId, command));
            }
            if (stored is not null && JsonNode.Parse(stored.ResultJson) is JsonObject cached)
            {
                // The first answer may still wait for the commit of the batch it ran in, as this one does: a repeat
                // of an answer refused at that commit is refused too.
                return new CommandStep(() =>
                {
                    if (cached["ack"] is JsonObject cachedAck) Send(socket, "game:command:ack", cachedAck, ackId, command);
                    if (cached["events"] is JsonArray cachedEvents)
                        foreach (var e in cachedEvents.OfType<JsonObject>()) Send(socket, "game:event", e, null, null);
                }, () => Send(socket, "game:command:ack", NotSaved(), ackId, command));
            }

            // What the module writes (the debit of a bet) and the stored answer are one savepoint of the batch's
            // transaction: both stay or neither does. Only accepted commands are kept: a refusal changed nothing, so
            // running its repeat again is safe.
            CommandResult result;
            JsonObject ackMessage;
            var events = new JsonArray();
            using (var unit = store.BeginUnit())
            {
                result = games.Handle(module, new GameCommand(player, who.Value.Session, command, requestId, payload, now));
                ackMessage = Ack(result.Status, result.Status == 200 ? null : result.Code ?? "COMMAND_FAILED",
                    result.Status == 200 ? result.Message : result.Message ?? "Command failed", result.Data);
                foreach (var e in result.Events) events.Add(GameHost.WrapEvent(gameId, e.Event, e.Payload, requestId, clock.UtcNowMs));
                if (result.Status == 200)
                {
                    // {"ack":…,"events":[…]}, written as the two members' text (the same bytes as the object of copies).
                    string record = string.Concat("{\"ack\":", ackMessage.ToJsonString(), ",\"events\":", events.ToJsonString(), "}");
                    store.SaveCommandResult(player, gameId, requestId, bodyHash, record, now);
                }
                // A module that failed (500) may have written part of its work: none of it stays.
                if (result.Status != 500) unit.Commit();
            }
            // The command stands once its savepoint is in: a state that cannot be built now only leaves the answer without it.
            RawMessage? fresh = null;
            try
            {
                if (result.PushState) fresh = games.StateFor(module, player, clock.UtcNowMs);
            }
            catch (Exception e)
            {
                log("[Games] The state after command " + Short(command) + " of game " + gameId + " could not be built: " + e);
            }
            return new CommandStep(() =>
            {
                Send(socket, "game:command:ack", ackMessage, ackId, command);
                foreach (var e in events.OfType<JsonObject>()) Send(socket, "game:event", e, null, null);
                if (fresh is not null) Send(socket, fresh.Event, fresh.Message, null, null);
            },
            // The batch's commit failed: nothing of this command stayed, and its memory changes were undone. Its state
            // goes out fresh, so the player sees the table as it is. A refusal wrote nothing: it is sent as it is.
            result.Status != 200 ? null : () =>
            {
                Send(socket, "game:command:ack", NotSaved(), ackId, command);
                var state = games.StateFor(module, player, clock.UtcNowMs);
                Send(socket, state.Event, state.Message, null, null);
            },
            RolledBack: result.Status == 500);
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
            Reindex(s);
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
        if (rule is { DelayMs: > 0 }) DeliverLater(socket, eventName, message, ackId, rule.DelayMs);
        else Deliver(socket, eventName, message, ackId);
    }

    /// <summary>The event and, with an ack id, the same message as the ack's answer: serialised once for both (the
    /// message may sit inside another node, e.g. an answer's list of events; it is written where it is).</summary>
    private static void Deliver(ClientSocket socket, string eventName, JsonObject message, long? ackId)
    {
        string json = message.ToJsonString();
        socket.Connection.EmitJson(eventName, json);
        if (ackId is not null) socket.Connection.SendAckJson(ackId.Value, json);
    }

    private static void DeliverLater(ClientSocket socket, string eventName, JsonObject message, long? ackId, int delayMs) =>
        _ = Task.Delay(delayMs).ContinueWith(_ => Deliver(socket, eventName, message, ackId), TaskScheduler.Default);

    /// <summary>A packet built once for many sockets, under the same test rules as every other message.</summary>
    private void Send(ClientSocket socket, string eventName, SocketPacket packet)
    {
        var rule = testControl.TakeEmitRule(eventName, null);
        if (rule is { Withhold: true })
        {
            testControl.Record("ws-out-withheld", socket.Sid, packet.ToString());
            return;
        }
        if (rule is { DelayMs: > 0 }) SendLater(socket, packet, rule.DelayMs);
        else socket.Connection.SendPacket(packet);
    }

    // Apart, so a packet sent at once (every packet of a push) allocates no closure for the delayed one.
    private static void SendLater(ClientSocket socket, SocketPacket packet, int delayMs) =>
        _ = Task.Delay(delayMs).ContinueWith(_ => socket.Connection.SendPacket(packet), TaskScheduler.Default);

    private static string BodyHash(JsonObject payload) =>
        Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(payload.ToJsonString())))[..24];

    private static string Short(string name) => name.Length > 64 ? name[..64] + "…" : name;

    private static string? Str(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
}
