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

    void Send(RegisteredSocket target, string eventName, SocketPacket packet);
}

/// <summary>Owns the game modules: one lock per module, the tick, and the "game:state"/"game:event" message shapes.
/// Whatever a module sends is queued while its lock is held and written to the sockets after the lock is released,
/// in the order it was queued, so a push to many sockets never holds up the game's next command.</summary>
public sealed class GameHost
{
    private readonly Dictionary<string, ModuleSlot> modules = new(StringComparer.Ordinal);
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
        }
        RawEventNames = modules.Values.SelectMany(s => s.Module.RawEvents).ToHashSet(StringComparer.Ordinal);
    }

    public IReadOnlyCollection<string> GameIds => modules.Keys;

    /// <summary>Every raw event name some module takes.</summary>
    public IReadOnlySet<string> RawEventNames { get; }

    public bool HasGame(string gameId) => modules.ContainsKey(gameId);

    public IGameModule? Module(string gameId) => modules.TryGetValue(gameId, out var s) ? s.Module : null;

    /// <summary>True when the game's module takes the raw event.</summary>
    public bool TakesRaw(string gameId, string eventName) =>
        modules.TryGetValue(gameId, out var s) && s.Module.RawEvents.Contains(eventName);

    internal void Start(IGameSocketDirectory directory)
    {
        sockets = directory;
        RefundUnsettledRounds();
        foreach (var slot in modules.Values)
        {
            var context = new Context(this, slot);
            lock (slot.Gate) slot.Module.Start(context);
            Drain(slot);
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
            try
            {
                lock (slot.Gate) slot.Module.Tick(now);
            }
            catch (Exception e)
            {
                log("[Games] Tick of game " + slot.Module.GameId + " failed: " + e);
            }
            Drain(slot);
        }
    }

    /// <summary>Runs <paramref name="work"/> under the game's lock; the delivery it returns is queued behind what the game
    /// sent before and runs once the lock is released. False for an unknown game.</summary>
    public bool Run(string gameId, Func<IGameModule, Action?> work)
    {
        if (!modules.TryGetValue(gameId, out var slot)) return false;
        try
        {
            lock (slot.Gate)
            {
                var delivery = work(slot.Module);
                if (delivery is not null) slot.Outbox.Enqueue(delivery);
            }
        }
        catch (Exception e)
        {
            // A fault of one call must not take the game down; what it queued before failing still goes out.
            log("[Games] A call into game " + gameId + " failed: " + e);
        }
        finally
        {
            Drain(slot);
        }
        return true;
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

    /// <summary>Runs the queued deliveries of a game, in order, on whichever thread finds the queue free; the others
    /// return at once (their deliveries are run by the thread already draining).</summary>
    private void Drain(ModuleSlot slot)
    {
        while (!slot.Outbox.IsEmpty)
        {
            if (Interlocked.CompareExchange(ref slot.Draining, 1, 0) != 0) return;
            try
            {
                while (slot.Outbox.TryDequeue(out var delivery))
                {
                    try
                    {
                        delivery();
                    }
                    catch (Exception e)
                    {
                        log("[Games] Sending for game " + slot.Module.GameId + " failed: " + e);
                    }
                }
            }
            finally
            {
                Volatile.Write(ref slot.Draining, 0);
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
        public ConcurrentQueue<Action> Outbox { get; } = new();
        public int Draining;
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
            Wallet = new GameWallet(host.store, host.clock, GameId, host.balances);
            Results = new GameResultLog(host.store, host.clock, GameId);
        }

        public string GameId { get; }
        public IServerClock Clock => host.clock;
        public GameWallet Wallet { get; }
        public GameResultLog Results { get; }

        public IReadOnlyCollection<string> RegisteredPlayers => host.sockets?.PlayersRegisteredFor(GameId) ?? [];

        /// <summary>Queues one message for the sockets registered now (of the player, or all): it is serialised once and
        /// written after the module's call returns.</summary>
        private void Queue(string? playerId, string eventName, JsonObject message)
        {
            var directory = host.sockets;
            if (directory is null) return;
            var targets = directory.Registered(GameId, playerId);
            if (targets.Count == 0) return;
            var packet = SocketPacket.Event(eventName, message);
            slot.Outbox.Enqueue(() =>
            {
                foreach (var t in targets) directory.Send(t, eventName, packet);
            });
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
            bool sharedEmpty = sharedText == "{}";
            string start = head + sharedText[..^1];
            var packets = new SocketPacket[targets.Count];
            var byPlayer = new Dictionary<string, SocketPacket>(StringComparer.Ordinal);
            for (int i = 0; i < targets.Count; i++)
            {
                string player = targets[i].PlayerId;
                if (!byPlayer.TryGetValue(player, out var packet))
                {
                    string part = playerPart(player)?.ToJsonString() ?? "{}";
                    string middle = part == "{}" ? "}" : (sharedEmpty ? "" : ",") + part[1..];
                    byPlayer[player] = packet = new SocketPacket(start, middle, tail);
                }
                packets[i] = packet;
            }
            string eventName = shape.EventName;
            slot.Outbox.Enqueue(() =>
            {
                for (int i = 0; i < targets.Count; i++) directory.Send(targets[i], eventName, packets[i]);
            });
        }

        public void PushEvent(string playerId, string eventName, JsonObject payload) =>
            Queue(playerId, "game:event", WrapEvent(GameId, eventName, payload, "", host.clock.UtcNowMs));

        public void BroadcastEvent(string eventName, JsonObject payload) =>
            Queue(null, "game:event", WrapEvent(GameId, eventName, payload, "", host.clock.UtcNowMs));

        public void SendRaw(string? playerId, string eventName, JsonObject message)
        {
            message["gameId"] = GameId;
            Queue(playerId, eventName, message);
        }

        public bool TryTakeScriptedResult(out JsonNode? result) => host.testControl.TryTakeScriptedResult(GameId, out result);

        public void Log(string line) => host.log(line);
    }
}
