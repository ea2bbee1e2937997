using System.Text.Json.Nodes;
using Tarvel.Server.Store;

namespace Tarvel.Server.Games;

/// <summary>One game's server side. The host calls every member under the module's own lock, so a module's
/// code runs one call at a time and needs no locking of its own. Members must not block.</summary>
public interface IGameModule
{
    /// <summary>The game id this module owns ("3", "test", ...).</summary>
    string GameId { get; }

    /// <summary>Called once before the first tick.</summary>
    void Start(IGameContext context);

    /// <summary>Called often (every few tens of ms) with the server clock; moves phases when deadlines pass.</summary>
    void Tick(long nowMs);

    /// <summary>The "payload" of a "game:state" for one player (round, phase, deadlines, "serverTimeMs", own bet, pending win).</summary>
    JsonObject BuildState(string playerId, long nowMs);

    /// <summary>A "game:command" other than "request-state" (which the host answers with <see cref="BuildState"/>).</summary>
    CommandResult Handle(GameCommand command);

    /// <summary>How states reach the client: "game:state" in the protocol envelope (the default), or a flat event of the
    /// game's own name (also the answer to "request-state").</summary>
    StateShape StateShape => StateShape.GameState;

    /// <summary>Raw Socket.IO events (outside the game-session protocol) this module takes from sockets registered for
    /// its game, e.g. "OnBetsPlaced". Several games may name the same event: each socket's registered game decides.</summary>
    IReadOnlyCollection<string> RawEvents => [];

    /// <summary>One of <see cref="RawEvents"/> from an authenticated socket registered for this game.</summary>
    void HandleRaw(RawGameEvent raw)
    {
    }

    /// <summary>Messages for the registering socket after the register ack and the first state (e.g. a game's own
    /// sign-in answer).</summary>
    IReadOnlyList<RawMessage> AfterRegistration(string playerId, long nowMs) => [];

    /// <summary>Routes of the game's own under "/api" (a bearer token required): GET routes answered under the module's
    /// lock, POST routes (<see cref="GameRoute.Post"/>) run as commands of the game.</summary>
    IReadOnlyList<GameRoute> Routes => [];

    /// <summary>The older room this module serves ("3", "6", "8"...), or none. Sockets join a room with the raw
    /// "RegisterPlayer" instead of "game:register"; the module's <see cref="IGameContext.SendRaw"/> reaches them, and
    /// their raw events come to it when their registered game (if any) does not take the event.</summary>
    string? Room => null;

    /// <summary>A player's socket joined <see cref="Room"/>: messages for that socket only (e.g. "OnCurrentTimer").</summary>
    IReadOnlyList<RawMessage> PlayerJoinedRoom(string playerId, long nowMs) => [];
}

/// <summary>A room module that keeps its untaken wins in memory of its own (a round table) implements this, so the
/// older win forms read and clear them through it; otherwise the host uses the module's wallet directly.</summary>
public interface IRoomWins
{
    /// <summary>The player's win not yet taken, in minor units (0 when none).</summary>
    long UntakenWinMinor(string playerId);

    /// <summary>Credits the player's untaken win, then clears it; nothing to take changes nothing.</summary>
    MoneyResult TakeWin(string playerId, string requestId, long nowMs);
}

/// <summary>A route of a game: <see cref="Pattern"/> is a path below "/api" of literal segments and plain "{name}"
/// segments, each matching one segment and read from <see cref="GameHttpRequest"/>'s values by its name (e.g.
/// "/user/game-results/8/rounds/{n}"); <see cref="Handle"/> answers with an HTTP status and a JSON body.
///
/// A POST route (<see cref="Post"/>) takes a JSON object, form or multipart body (<see cref="GameHttpRequest.Body"/>)
/// and runs through the game's command path: under the game's lock, in one store transaction with its stored answer.
/// Its request id is what <see cref="RequestIdOf"/> names, else the body's "requestId" (or "request_id", or the
/// "X-Request-Id" header). A call whose request id was answered before gets that answer again without running (the
/// same id with another body: 409 REQUEST_ID_REUSED); only 2xx answers are kept. A call without a request id runs each
/// time under a fresh one.</summary>
public sealed record GameRoute(string Pattern, Func<GameHttpRequest, (int Status, JsonObject Body)> Handle)
{
    /// <summary>"GET" or "POST".</summary>
    public string Method { get; init; } = "GET";

    /// <summary>A POST route's own request id from its body (e.g. a round id); null or "" falls back to the usual names.</summary>
    public Func<JsonObject, string?>? RequestIdOf { get; init; }

    public static GameRoute Post(string pattern, Func<GameHttpRequest, (int Status, JsonObject Body)> handle, Func<JsonObject, string?>? requestIdOf = null) =>
        new(pattern, handle) { Method = "POST", RequestIdOf = requestIdOf };
}

/// <summary>A request to a game route from a signed-in player: the route values by name and the server time; for a
/// POST its body (member names matched without regard to case; a form's fields as texts, a repeated field as an
/// array of texts) and its request id.</summary>
public sealed record GameHttpRequest(string PlayerId, IReadOnlyDictionary<string, string> Values, long NowMs)
{
    public JsonObject Body { get; init; } = new(new JsonNodeOptions { PropertyNameCaseInsensitive = true });

    /// <summary>The call's request id (a fresh one when the call named none); "" for a GET.</summary>
    public string RequestId { get; init; } = "";

    /// <summary>True when the caller named the request id (a repeat of the call is answered from the store).</summary>
    public bool RequestIdGiven { get; init; }

    /// <summary>The text of a body member (a number as its JSON text); null when missing or not a plain value.</summary>
    public string? Text(string name) =>
        Body[name] is JsonValue v ? (v.TryGetValue(out string? s) ? s : v.ToJsonString()) : null;
}

/// <summary>The event a module's states travel under; <see cref="Envelope"/> wraps them as
/// {"protocolVersion","gameId","serverTimeMs","payload"}, otherwise the state is the message with "gameId" added.</summary>
public sealed record StateShape(string EventName, bool Envelope)
{
    public static readonly StateShape GameState = new("game:state", true);

    public static StateShape Flat(string eventName) => new(eventName, false);
}

/// <summary>A raw event to send: its name and message (the host adds the top-level "gameId").</summary>
public sealed record RawMessage(string Event, JsonObject Message);

/// <summary>A raw event from a socket registered for the module's game. The player is the socket's, never the payload's.
/// <see cref="Reply"/> answers the asking socket (the first reply also answers a Socket.IO ack).</summary>
public sealed class RawGameEvent(string playerId, string sessionId, string socketId, string name, JsonObject data, long nowMs)
{
    private readonly List<RawMessage> replies = [];

    public string PlayerId { get; } = playerId;
    public string SessionId { get; } = sessionId;
    public string SocketId { get; } = socketId;
    public string Name { get; } = name;
    public JsonObject Data { get; } = data;
    public long NowMs { get; } = nowMs;
    public IReadOnlyList<RawMessage> Replies => replies;

    public void Reply(string eventName, JsonObject message) => replies.Add(new RawMessage(eventName, message));
}

/// <summary>A command from an authenticated, registered socket. <see cref="PlayerId"/> comes from the socket, never from the payload.</summary>
public sealed record GameCommand(string PlayerId, string SessionId, string Command, string RequestId, JsonObject Payload, long NowMs);

/// <summary>The answer to a command: the ack's status (200 = accepted) with "code"/"message" on refusal, optional ack "data",
/// and "game:event" messages for the asking socket (sent after the ack).</summary>
public sealed class CommandResult
{
    public int Status { get; init; } = 200;
    public string? Code { get; init; }
    public string? Message { get; init; }
    public JsonObject? Data { get; init; }
    public List<GameEventMessage> Events { get; } = [];
    /// <summary>Push a fresh "game:state" to the asking player after the events.</summary>
    public bool PushState { get; init; }

    public static CommandResult Ok(string? eventName = null, JsonObject? payload = null, bool pushState = false)
    {
        var r = new CommandResult { PushState = pushState };
        if (eventName is not null) r.Events.Add(new GameEventMessage(eventName, payload ?? new JsonObject()));
        return r;
    }

    public static CommandResult Fail(int status, string code, string message) => new() { Status = status, Code = code, Message = message };

    /// <summary>The refusal of a command the game does not know.</summary>
    public static CommandResult Unknown(GameCommand command) => Fail(400, "UNKNOWN_COMMAND", "Unknown command " + command.Command);
}

public sealed record GameEventMessage(string Event, JsonObject Payload);

/// <summary>What the host offers a module.</summary>
public interface IGameContext
{
    string GameId { get; }
    IServerClock Clock { get; }
    GameWallet Wallet { get; }

    /// <summary>The game's finished rounds' public results in the database.</summary>
    GameResultLog Results { get; }

    /// <summary>Players with at least one socket registered for this game now.</summary>
    IReadOnlyCollection<string> RegisteredPlayers { get; }

    /// <summary>Players with at least one socket in the module's room now (none for a module without a room).</summary>
    IReadOnlyCollection<string> RoomPlayers => [];

    /// <summary>Sends "game:state" (built by the module) to every socket of the player registered for this game.</summary>
    void PushState(string playerId);

    /// <summary>Sends "game:state" to every registered socket, each with its own player's state.</summary>
    void PushStateToAll();

    void PushEvent(string playerId, string eventName, JsonObject payload);

    void BroadcastEvent(string eventName, JsonObject payload);

    /// <summary>Sends a state to every registered player built from a part all share and each player's own part: the
    /// shared part is serialised once, the players' parts are built from memory after the module's call returns,
    /// a few hundred at a time under the module's lock (commands run between them), for the sockets still registered
    /// then; a push started before one is finished takes its place. The two parts must not share a key.</summary>
    void PushStates(JsonObject shared, Func<string, JsonObject?> playerPart);

    /// <summary>Sends a raw event of the game's own name to the player's sockets registered for this game and, for a
    /// room module, in its room (every such socket when <paramref name="playerId"/> is null); the top-level "gameId" is
    /// added.</summary>
    void SendRaw(string? playerId, string eventName, JsonObject message);

    /// <summary>Sends a raw event only to the player's sockets in the module's room (every socket there when
    /// <paramref name="playerId"/> is null), not to the sockets merely registered for the game: a game whose current
    /// table shares its id with an older room feeds the room without reaching the current table.</summary>
    void SendRoom(string? playerId, string eventName, JsonObject message) => SendRaw(playerId, eventName, message);

    /// <summary>A result scripted by a test for this game, oldest first; false when none is queued (or not in test mode).</summary>
    bool TryTakeScriptedResult(out JsonNode? result);

    void Log(string line);
}

/// <summary>Money operations for a module, in minor units (hundredths of a point). Each is one store transaction;
/// a repeated request id is applied once and returns the first answer.</summary>
public sealed class GameWallet
{
    private readonly IGameStore store;
    private readonly IServerClock clock;
    private readonly string gameId;
    private readonly BalanceCache balances;
    private readonly Action<Action>? undoSink;

    public GameWallet(IGameStore store, IServerClock clock, string gameId, BalanceCache? balances = null, Action<Action>? undoSink = null)
    {
        this.store = store;
        this.clock = clock;
        this.gameId = gameId;
        this.balances = balances ?? new BalanceCache(store);
        this.undoSink = undoSink;
    }

    /// <summary>Records how to undo a change of the game's memory that goes with a money write of the current command:
    /// run (newest first) when that write is rolled back (the command failed, or the group commit it ran in did), so
    /// the memory never holds a stake or a take the store does not. Outside a command it is not kept.</summary>
    public void OnRollback(Action undo) => undoSink?.Invoke(undo);

    /// <summary>The player's balance; served from memory until the store writes it again, so a state push for many
    /// players reads no database.</summary>
    public long Balance(string playerId) => balances.Get(playerId);

    public MoneyResult DebitStake(string playerId, long amountMinor, string roundId, string requestId) =>
        store.Debit(new MoneyChange(playerId, amountMinor, "stake", gameId, roundId, requestId), clock.UtcNowMs);

    public MoneyResult Credit(string playerId, long amountMinor, string reason, string roundId, string requestId) =>
        store.Credit(new MoneyChange(playerId, amountMinor, reason, gameId, roundId, requestId), clock.UtcNowMs);

    /// <summary>Settles a round: holds every win and marks the round settled, in one transaction, so a restart never
    /// refunds the stakes of a settled round nor loses its wins. Call once per round, also when nobody won.
    /// False when the round was already settled (nothing changes).</summary>
    public bool SettleRound(string roundId, IEnumerable<(string PlayerId, long AmountMinor, JsonObject? Metadata)> wins)
    {
        long now = clock.UtcNowMs;
        var list = wins.Where(w => w.AmountMinor > 0)
            .Select(w => new PendingWin(w.PlayerId, gameId, roundId, w.AmountMinor, (w.Metadata ?? new JsonObject()).ToJsonString(), now)).ToList();
        return store.SettleRound(gameId, roundId, list, now);
    }

    public bool IsRoundSettled(string roundId) => store.IsRoundSettled(gameId, roundId);

    /// <summary>Holds one settled win until the player takes it (and marks the round settled); false when the round's
    /// win is already held or taken. Prefer <see cref="SettleRound"/>, which settles all players at once.</summary>
    public bool HoldWin(string playerId, string roundId, long amountMinor, JsonObject? metadata = null) =>
        store.AddPendingWin(new PendingWin(playerId, gameId, roundId, amountMinor, (metadata ?? new JsonObject()).ToJsonString(), clock.UtcNowMs));

    /// <summary>Changes a held win before it is taken (0 loses it); false when the player holds no win of that round.</summary>
    public bool ChangePendingWin(string playerId, string roundId, long amountMinor, JsonObject? metadata = null) =>
        store.ChangePendingWin(playerId, gameId, roundId, amountMinor, (metadata ?? new JsonObject()).ToJsonString());

    public IReadOnlyList<PendingWin> PendingWins(string playerId) => store.GetPendingWins(playerId, gameId);

    /// <summary>Credits all of the player's pending wins of this game.</summary>
    public MoneyResult Take(string playerId, string requestId) => store.TakePendingWins(playerId, gameId, requestId, clock.UtcNowMs);
}

/// <summary>The public results of a game's finished rounds in the store (what a history strip shows), so they outlive
/// the server process. Each entry is a JSON object of the game's own shape.</summary>
public sealed class GameResultLog(IGameStore store, IServerClock clock, string gameId)
{
    /// <summary>Records a round's result once and keeps the game's newest <paramref name="keep"/>.</summary>
    public void Add(string roundId, JsonObject entry, int keep) => store.AddRoundResult(gameId, roundId, entry.ToJsonString(), keep, clock.UtcNowMs);

    /// <summary>Keeps the player's last play (a game without rounds shows it again after a restart); replaces the one before.</summary>
    public void SetLastPlay(string playerId, string roundId, JsonObject entry) => store.SetLastPlay(playerId, gameId, roundId, entry.ToJsonString(), clock.UtcNowMs);

    /// <summary>The player's last play, or null (also when it does not read as an object).</summary>
    public JsonObject? LastPlay(string playerId)
    {
        try
        {
            return store.GetLastPlay(playerId, gameId) is { } text ? JsonNode.Parse(text) as JsonObject : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>The newest <paramref name="limit"/> results, oldest first; an entry that does not read as an object is skipped.</summary>
    public IReadOnlyList<JsonObject> Recent(int limit)
    {
        var list = new List<JsonObject>();
        foreach (var text in store.GetRoundResults(gameId, limit))
        {
            try
            {
                if (JsonNode.Parse(text) is JsonObject o) list.Add(o);
            }
            catch (System.Text.Json.JsonException)
            {
            }
        }
        return list;
    }
}
