using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarvel.Server.Realtime;
using Tarvel.Server.Store;
using Tarvel.Server.Testing;

namespace Tarvel.Server.Games;

/// <summary>A socket registered for a game, with its player.</summary>
public readonly record struct RegisteredSocket(string PlayerId, ClientSocket Socket);

/// <summary>Where the host delivers module output: the registered sockets.</summary>
public interface IGameSocketDirectory
{
    IReadOnlyCollection<string> PlayersRegisteredFor(string gameId);

    /// <summary>The sockets registered for the game now, of one player (or of all when <paramref name="playerId"/> is null).</summary>
    IReadOnlyList<RegisteredSocket> Registered(string gameId, string? playerId);

    /// <summary>The sockets in an older room now, of one player (or of all when <paramref name="playerId"/> is null).</summary>
    IReadOnlyList<RegisteredSocket> InRoom(string room, string? playerId);

    IReadOnlyCollection<string> PlayersInRoom(string room);

    void Send(RegisteredSocket target, string eventName, SocketPacket packet);
}

/// <summary>What a command queued with <see cref="GameHost.RunCommand"/> hands back: what to send once the batch it ran in
/// has committed, what to send instead when that commit failed (null: send <see cref="Deliver"/> anyway, the command
/// wrote nothing), and whether its own writes were rolled back already (its memory changes are undone then too).</summary>
public readonly record struct CommandStep(Action? Deliver, Action? Refuse = null, bool RolledBack = false);

/// <summary>Owns the game modules: one lock per module, the tick, and the "game:state"/"game:event" message shapes.
/// Whatever a module sends is queued on each socket while its lock is held, so every socket gets the game's messages
/// in the game's order, and written after the lock is released. A push to every player is built in parts of
/// <see cref="PushPart"/> players, each under the lock, and written beside the game's commands: an answer waits for
/// at most one part, never for the delivery to every socket. Commands queued together run in one store transaction
/// (a group commit) and are answered after it commits.</summary>
public sealed class GameHost
{
    private readonly Dictionary<string, ModuleSlot> modules = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> roomModules = new(StringComparer.Ordinal);
    private readonly IServerClock clock;
    private readonly IGameStore store;
    private readonly TestControl testControl;
    private readonly Action<string> log;
    private readonly BalanceCache balances;
    private IGameSocketDirectory? sockets;

    public GameHost(IEnumerable<IGameModule> gameModules, IServerClock clock, IGameStore store, TestControl testControl, Action<string> log)
    {
        this.clock = clock;
        this.store = store;
        this.testControl = testControl;
        this.log = log;
        balances = new BalanceCache(store);
        foreach (var m in gameModules)
        {
            if (modules.ContainsKey(m.GameId)) throw new ArgumentException("Two modules for game id " + m.GameId);
            modules[m.GameId] = new ModuleSlot(m);
            if (m.Room is { Length: > 0 } room && !roomModules.TryAdd(room, m.GameId))
                throw new ArgumentException("Two modules for room " + room);
        }
        RawEventNames = modules.Values.SelectMany(s => s.Module.RawEvents).ToHashSet(StringComparer.Ordinal);
    }

    public IReadOnlyCollection<string> GameIds => modules.Keys;

    /// <summary>The balances the tables read, shared with the balance requests.</summary>
    public BalanceCache Balances => balances;

    /// <summary>Every raw event name some module takes.</summary>
    public IReadOnlySet<string> RawEventNames { get; }

    public bool HasGame(string gameId) => modules.ContainsKey(gameId);

    public IGameModule? Module(string gameId) => modules.TryGetValue(gameId, out var s) ? s.Module : null;

    /// <summary>The game id of the module serving an older room, or null when no module serves it.</summary>
    public string? RoomModule(string room) => roomModules.GetValueOrDefault(room);

    /// <summary>The player's untaken win at the module serving the room, in minor units (0 when none); null when no
    /// module serves the room.</summary>
    public long? RoomWinMinor(string room, string playerId)
    {
        if (RoomModule(room) is not { } gameId || modules[gameId].Context is not { } context) return null;
        long win = 0;
        Run(gameId, m =>
        {
            win = m is IRoomWins own ? own.UntakenWinMinor(playerId) : context.Wallet.PendingWins(playerId).Sum(w => w.AmountMinor);
            return null;
        });
        return win;
    }

    /// <summary>Credits the player's untaken win at the room's module, then clears it, under the module's lock: a win
    /// is never cleared without its credit, and a repeat finds nothing to take. Null when no module serves the room.</summary>
    public MoneyResult? TakeRoomWin(string room, string playerId)
    {
        if (RoomModule(room) is not { } gameId || modules[gameId].Context is not { } context) return null;
        MoneyResult? result = null;
        string requestId = "room-take:" + Guid.NewGuid().ToString("N");
        Run(gameId, m =>
        {
            result = m is IRoomWins own ? own.TakeWin(playerId, requestId, clock.UtcNowMs) : context.Wallet.Take(playerId, requestId);
            return null;
        });
        return result;
    }

    /// <summary>True when the game's module takes the raw event.</summary>
    public bool TakesRaw(string gameId, string eventName) =>
        modules.TryGetValue(gameId, out var s) && s.Module.RawEvents.Contains(eventName);

    /// <summary>Players whose state a push builds under one hold of the game's lock.</summary>
    public const int PushPart = 128;

    /// <summary>The most commands one group commit takes.</summary>
    public const int MaxBatch = 256;

    internal void Start(IGameSocketDirectory directory)
    {
        sockets = directory;
        RefundUnsettledRounds();
        foreach (var slot in modules.Values)
        {
            var context = new Context(this, slot);
            slot.Context = context;
            using (SendScope.Begin())
            {
                lock (slot.Gate) slot.Module.Start(context);
            }
            RunPushes(slot);
        }
    }

    /// <summary>Stakes of rounds that never settled (the server stopped mid-round) go back to their players before any
    /// round starts; the store applies each refund once.</summary>
    private void RefundUnsettledRounds()
    {
        var refunds = store.RefundUnsettledStakes(clock.UtcNowMs);
        foreach (var r in refunds)
            log("[Games] Refunded " + Money.ToPoints(r.AmountMinor).ToString(System.Globalization.CultureInfo.InvariantCulture) + " to player " + r.PlayerId
                + " for unsettled round " + r.RoundId + " of game " + r.GameId);
    }

    /// <summary>Runs one tick of every module on the current server clock.</summary>
    public void Tick()
    {
        long now = clock.UtcNowMs;
        foreach (var slot in modules.Values)
        {
            // A push still being built is finished first: the tick may move the phase its players' parts depend on.
            RunPushes(slot);
            try
            {
                using (SendScope.Begin())
                {
                    lock (slot.Gate) slot.Module.Tick(now);
                }
            }
            catch (Exception e)
            {
                log("[Games] Tick of game " + slot.Module.GameId + " failed: " + e);
            }
            RunPushes(slot);
        }
    }

    /// <summary>Runs <paramref name="work"/> under the game's lock; what the delivery it returns sends is queued behind
    /// what the game sent before, still under the lock, and written once the lock is released. False for an unknown game.</summary>
    public bool Run(string gameId, Func<IGameModule, Action?> work)
    {
        if (!modules.TryGetValue(gameId, out var slot)) return false;
        try
        {
            using (SendScope.Begin())
            {
                Interlocked.Increment(ref slot.Waiting);
                lock (slot.Gate)
                {
                    Interlocked.Decrement(ref slot.Waiting);
                    work(slot.Module)?.Invoke();
                }
            }
        }
        catch (Exception e)
        {
            // A fault of one call must not take the game down; what it queued before failing still goes out.
            log("[Games] A call into game " + gameId + " failed: " + e);
        }
        StartPushes(slot);
        return true;
    }

    /// <summary>Queues a command of the game. Commands queued while the game commits are run together: under the
    /// game's lock, in the order they came, in one store transaction (each in its own savepoint), and their answers
    /// are sent once that transaction has committed, so no answer goes out before what it reports is durable. When
    /// the commit fails, every command of the batch that wrote something is refused (<see cref="CommandStep.Refuse"/>)
    /// and what they changed in the game's memory is undone. Runs on the calling thread, or on the thread already
    /// running the game's batch. False for an unknown game.</summary>
    public bool RunCommand(string gameId, Func<IGameModule, CommandStep> work)
    {
        if (!modules.TryGetValue(gameId, out var slot)) return false;
        slot.Commands.Enqueue(work);
        while (!slot.Commands.IsEmpty)
        {
            if (Interlocked.CompareExchange(ref slot.Batching, 1, 0) != 0) return true; // the running batch takes it
            try
            {
                RunBatch(slot);
            }
            finally
            {
                Volatile.Write(ref slot.Batching, 0);
            }
            StartPushes(slot);
        }
        return true;
    }

    /// <summary>Commands of the game waiting for the batch that runs now to commit.</summary>
    internal int QueuedCommands(string gameId) => modules.TryGetValue(gameId, out var slot) ? slot.Commands.Count : 0;

    private void RunBatch(ModuleSlot slot)
    {
        var batch = new List<Func<IGameModule, CommandStep>>();
        while (batch.Count < MaxBatch && slot.Commands.TryDequeue(out var next)) batch.Add(next);
        if (batch.Count == 0) return;
        var steps = new CommandStep[batch.Count];
        var sentFrom = new int[batch.Count + 1];
        using var scope = SendScope.Begin();
        Interlocked.Increment(ref slot.Waiting);
        lock (slot.Gate)
        {
            Interlocked.Decrement(ref slot.Waiting);
            slot.Undo = [];
            slot.Held = [];
            bool committed = false;
            try
            {
                using (var unit = store.BeginUnit())
                {
                    for (int i = 0; i < batch.Count; i++)
                    {
                        if (!unit.Open)
                        {
                            // The store ended the transaction (a failed write): what ran is refused at the commit, and
                            // the commands not run yet go to the next batch rather than write outside a transaction.
                            for (int k = i; k < batch.Count; k++) slot.Commands.Enqueue(batch[k]);
                            Array.Resize(ref steps, i);
                            Array.Resize(ref sentFrom, i + 1);
                            batch.RemoveRange(i, batch.Count - i);
                            break;
                        }
                        int mark = slot.Undo.Count;
                        sentFrom[i] = slot.Held.Count;
                        try
                        {
                            steps[i] = batch[i](slot.Module);
                        }
                        catch (Exception e)
                        {
                            log("[Games] A command of game " + slot.Module.GameId + " failed: " + e);
                            steps[i] = new CommandStep(null, RolledBack: true);
                        }
                        if (steps[i].RolledBack) UndoFrom(slot, mark);
                    }
                    sentFrom[batch.Count] = slot.Held.Count;
                    testControl.BeforeCommit(slot.Module.GameId, batch.Count);
                    unit.Commit();
                    committed = true;
                }
            }
            catch (Exception e)
            {
                log("[Games] A batch of " + batch.Count + " commands of game " + slot.Module.GameId + " could not be committed; each is refused: " + e.Message);
            }
            var held = slot.Held;
            slot.Held = null;
            if (!committed) UndoFrom(slot, 0);
            slot.Undo = null;
            for (int i = 0; i < steps.Length; i++)
            {
                var step = steps[i];
                try
                {
                    // What the module sent while running the command, then the command's answer, as without a batch.
                    if (committed)
                        for (int k = sentFrom[i]; k < sentFrom[i + 1] && k < held.Count; k++) sockets?.Send(held[k].Target, held[k].Event, held[k].Packet);
                    (committed ? step.Deliver : step.Refuse ?? step.Deliver)?.Invoke();
                }
                catch (Exception e)
                {
                    log("[Games] Sending an answer of game " + slot.Module.GameId + " failed: " + e);
                }
            }
        }
    }

    /// <summary>Undoes, newest first, what the game's memory recorded since <paramref name="mark"/>.</summary>
    private void UndoFrom(ModuleSlot slot, int mark)
    {
        var undo = slot.Undo!;
        for (int i = undo.Count - 1; i >= mark; i--)
        {
            try
            {
                undo[i]();
            }
            catch (Exception e)
            {
                log("[Games] Undoing a change of game " + slot.Module.GameId + " failed: " + e);
            }
        }
        undo.RemoveRange(mark, undo.Count - mark);
    }

    /// <summary>The player's state message under the module's state event (call while holding the game's lock, i.e. in <see cref="Run"/>).</summary>
    public RawMessage StateFor(IGameModule module, string playerId, long nowMs) =>
        new(module.StateShape.EventName, WrapState(module, module.BuildState(playerId, nowMs), nowMs));

    /// <summary>The state message for one player, built under the game's lock.</summary>
    public RawMessage? StateMessage(string gameId, string playerId)
    {
        if (!modules.TryGetValue(gameId, out var slot)) return null;
        lock (slot.Gate) return StateFor(slot.Module, playerId, clock.UtcNowMs);
    }

    /// <summary>Runs a module's command (call within <see cref="Run"/>); a failure of the module is logged and answered 500.</summary>
    public CommandResult Handle(IGameModule module, GameCommand command)
    {
        try
        {
            return module.Handle(command);
        }
        catch (Exception e)
        {
            log("[Games] Command " + command.Command + " of game " + module.GameId + " failed: " + e);
            return CommandResult.Fail(500, "SERVER_ERROR", "The command could not be processed");
        }
    }

    private static JsonObject WrapState(IGameModule module, JsonObject state, long now)
    {
        state["serverTimeMs"] ??= now;
        if (!module.StateShape.Envelope)
        {
            state["gameId"] = module.GameId;
            return state;
        }
        return WrapState(module.GameId, state, now);
    }

    public static JsonObject WrapState(string gameId, JsonObject state, long now)
    {
        state["serverTimeMs"] ??= now;
        return new JsonObject
        {
            ["protocolVersion"] = 2,
            ["gameId"] = gameId,
            ["serverTimeMs"] = now,
            ["payload"] = state,
        };
    }

    public static JsonObject WrapEvent(string gameId, string eventName, JsonObject payload, string requestId, long now) => new()
    {
        ["protocolVersion"] = 2,
        ["gameId"] = gameId,
        ["event"] = eventName,
        ["requestId"] = requestId,
        ["serverTimeMs"] = now,
        ["payload"] = payload,
    };

    /// <summary>Finishes the game's push, if one is unfinished, on the thread pool: the caller (a socket's call) goes on.</summary>
    private void StartPushes(ModuleSlot slot)
    {
        if (Volatile.Read(ref slot.Push) is null || Interlocked.CompareExchange(ref slot.Pushing, 1, 0) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                RunPushes(slot);
            }
            finally
            {
                Volatile.Write(ref slot.Pushing, 0);
            }
            StartPushes(slot); // one queued after the last look, while this still ran
        }, null);
    }

    /// <summary>Builds and queues the game's unfinished push, one part of players per hold of the lock, writing each
    /// part as it is queued; a newer push takes the place of one not finished (its players get the newer state).</summary>
    private void RunPushes(ModuleSlot slot)
    {
        while (Volatile.Read(ref slot.Push) is not null)
        {
            // A command or a socket's call waiting for the lock goes first: it waits for one part at most.
            var spin = default(SpinWait);
            while (Volatile.Read(ref slot.Waiting) > 0) spin.SpinOnce();
            try
            {
                using (SendScope.Begin())
                {
                    lock (slot.Gate)
                    {
                        var push = slot.Push;
                        if (push is null) return;
                        if (!push.QueuePart(sockets, PushPart)) slot.Push = null;
                    }
                }
            }
            catch (Exception e)
            {
                log("[Games] A state push of game " + slot.Module.GameId + " failed: " + e);
                lock (slot.Gate) slot.Push = null;
            }
        }
    }

    /// <summary>The frame of a split state push: the packet before the shared state's closing brace, and after the player's part.</summary>
    private static (string Head, string Tail) StateFrame(StateShape shape, string gameId, long now)
    {
        string name = JsonSerializer.Serialize(shape.EventName);
        if (!shape.Envelope) return ("42[" + name + ",", "]");
        var envelope = new JsonObject { ["protocolVersion"] = 2, ["gameId"] = gameId, ["serverTimeMs"] = now, ["payload"] = null }.ToJsonString();
        // The envelope ends in "null}": the payload goes in place of the null.
        return ("42[" + name + "," + envelope[..^"null}".Length], "}]");
    }

    private sealed class ModuleSlot(IGameModule module)
    {
        public IGameModule Module { get; } = module;
        public object Gate { get; } = new();
        public ConcurrentQueue<Func<IGameModule, CommandStep>> Commands { get; } = new();
        public int Batching;
        /// <summary>Socket calls waiting for the lock (they go before the next part of a push); a push run on the pool.</summary>
        public int Waiting, Pushing;
        /// <summary>The push being built, if any (under the lock).</summary>
        public StatePush? Push;
        /// <summary>The context the module was started with (its wallet serves the older win forms).</summary>
        public IGameContext? Context;
        /// <summary>While a batch runs (under the lock): undo steps of the game's memory, and what the module sent.</summary>
        public List<Action>? Undo;
        public List<(RegisteredSocket Target, string Event, SocketPacket Packet)>? Held;
    }

    /// <summary>A push to every registered socket: the shared part serialised once, each player's part built when its
    /// part of the players comes (under the lock), for sockets still registered for the game then.</summary>
    private sealed class StatePush(string gameId, string eventName, IReadOnlyList<RegisteredSocket> targets, string start, string tail,
        bool sharedEmpty, Func<string, JsonObject?> playerPart)
    {
        private int next;
        // The last player's message: a player's sockets are next to each other in the targets and share it.
        private string? lastPlayer;
        private SocketPacket lastPacket;

        /// <summary>Queues the next <paramref name="count"/> targets' messages; false once every target has its message.</summary>
        public bool QueuePart(IGameSocketDirectory? directory, int count)
        {
            if (directory is null) return false;
            int end = Math.Min(targets.Count, next + count);
            for (; next < end; next++)
            {
                var target = targets[next];
                var now = target.Socket.Snapshot();
                if (now.GameId != gameId || now.PlayerId != target.PlayerId) continue; // left the game since the push began
                if (!string.Equals(lastPlayer, target.PlayerId, StringComparison.Ordinal))
                {
                    string part = playerPart(target.PlayerId)?.ToJsonString() ?? "{}";
                    // The player's members after the shared ones: the part without its opening brace, in one string.
                    string middle = part == "{}" ? "}" : sharedEmpty ? part[1..] : string.Concat(",", part.AsSpan(1));
                    lastPacket = new SocketPacket(start, middle, tail);
                    lastPlayer = target.PlayerId;
                }
                directory.Send(target, eventName, lastPacket);
            }
            return next < targets.Count;
        }
    }

    private sealed class Context : IGameContext
    {
        private readonly GameHost host;
        private readonly ModuleSlot slot;

        public Context(GameHost host, ModuleSlot slot)
        {
            this.host = host;
            this.slot = slot;
            GameId = slot.Module.GameId;
            Wallet = new GameWallet(host.store, host.clock, GameId, host.balances, undo => slot.Undo?.Add(undo));
            Results = new GameResultLog(host.store, host.clock, GameId);
        }

        public string GameId { get; }
        public IServerClock Clock => host.clock;
        public GameWallet Wallet { get; }
        public GameResultLog Results { get; }

        public IReadOnlyCollection<string> RegisteredPlayers => host.sockets?.PlayersRegisteredFor(GameId) ?? [];

        public IReadOnlyCollection<string> RoomPlayers =>
            slot.Module.Room is { Length: > 0 } room ? host.sockets?.PlayersInRoom(room) ?? [] : [];

        /// <summary>Queues one message for the sockets registered now (of the player, or all), and with
        /// <paramref name="room"/> also those in the module's room: it is serialised once and written after the
        /// module's call returns.</summary>
        private void Queue(string? playerId, string eventName, JsonObject message, bool room = false, bool registered = true)
        {
            var directory = host.sockets;
            if (directory is null) return;
            IReadOnlyList<RegisteredSocket> targets = registered ? directory.Registered(GameId, playerId) : [];
            if (room && slot.Module.Room is { Length: > 0 } name)
            {
                var inRoom = directory.InRoom(name, playerId);
                if (inRoom.Count > 0)
                {
                    var seen = targets.Select(t => t.Socket).ToHashSet();
                    targets = [.. targets, .. inRoom.Where(t => seen.Add(t.Socket))];
                }
            }
            if (targets.Count == 0) return;
            var packet = SocketPacket.Event(eventName, message);
            foreach (var t in targets)
            {
                // Inside a batch of commands nothing goes out before the batch commits.
                if (slot.Held is { } held) held.Add((t, eventName, packet));
                else directory.Send(t, eventName, packet);
            }
        }

        public void PushState(string playerId)
        {
            var message = host.StateFor(slot.Module, playerId, host.clock.UtcNowMs);
            Queue(playerId, message.Event, message.Message);
        }

        public void PushStateToAll()
        {
            foreach (var p in RegisteredPlayers) PushState(p);
        }

        public void PushStates(JsonObject shared, Func<string, JsonObject?> playerPart)
        {
            var directory = host.sockets;
            if (directory is null) return;
            var targets = directory.Registered(GameId, null);
            if (targets.Count == 0) return;
            long now = host.clock.UtcNowMs;
            var shape = slot.Module.StateShape;
            shared["serverTimeMs"] ??= now;
            if (!shape.Envelope) shared["gameId"] = GameId;
            var (head, tail) = StateFrame(shape, GameId, now);
            string sharedText = shared.ToJsonString();
            // Built after the module's call returns, a part at a time; a push not finished yet is replaced by this one.
            slot.Push = new StatePush(GameId, shape.EventName, targets, head + sharedText[..^1], tail, sharedText == "{}", playerPart);
        }

        public void PushEvent(string playerId, string eventName, JsonObject payload) =>
            Queue(playerId, "game:event", WrapEvent(GameId, eventName, payload, "", host.clock.UtcNowMs));

        public void BroadcastEvent(string eventName, JsonObject payload) =>
            Queue(null, "game:event", WrapEvent(GameId, eventName, payload, "", host.clock.UtcNowMs));

        public void SendRaw(string? playerId, string eventName, JsonObject message)
        {
            message["gameId"] = GameId;
            Queue(playerId, eventName, message, room: true);
        }

        public void SendRoom(string? playerId, string eventName, JsonObject message)
        {
            message["gameId"] = GameId;
            Queue(playerId, eventName, message, room: true, registered: false);
        }

        public bool TryTakeScriptedResult(out JsonNode? result) => host.testControl.TryTakeScriptedResult(GameId, out result);

        public void Log(string line) => host.log(line);
    }
}
