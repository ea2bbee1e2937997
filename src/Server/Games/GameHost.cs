using System.Text.Json.Nodes;
using Tarvel.Server.Store;
using Tarvel.Server.Testing;

namespace Tarvel.Server.Games;

/// <summary>Where the host delivers module output: the registered sockets.</summary>
public interface IGameSocketDirectory
{
    IReadOnlyCollection<string> PlayersRegisteredFor(string gameId);
    /// <summary>Sends an event to every socket of the player registered for the game (all players when playerId is null).</summary>
    void SendToRegistered(string gameId, string? playerId, string eventName, JsonObject message);
}

/// <summary>Owns the game modules: one lock per module, the tick, and the "game:state"/"game:event" message shapes.</summary>
public sealed class GameHost
{
    private readonly Dictionary<string, ModuleSlot> modules = new(StringComparer.Ordinal);
    private readonly IServerClock clock;
    private readonly IGameStore store;
    private readonly TestControl testControl;
    private readonly Action<string> log;
    private IGameSocketDirectory? sockets;

    public GameHost(IEnumerable<IGameModule> gameModules, IServerClock clock, IGameStore store, TestControl testControl, Action<string> log)
    {
        this.clock = clock;
        this.store = store;
        this.testControl = testControl;
        this.log = log;
        foreach (var m in gameModules)
        {
            if (modules.ContainsKey(m.GameId)) throw new ArgumentException("Two modules for game id " + m.GameId);
            modules[m.GameId] = new ModuleSlot(m);
        }
    }

    public IReadOnlyCollection<string> GameIds => modules.Keys;

    public bool HasGame(string gameId) => modules.ContainsKey(gameId);

    public IGameModule? Module(string gameId) => modules.TryGetValue(gameId, out var s) ? s.Module : null;

    internal void Start(IGameSocketDirectory directory)
    {
        sockets = directory;
        RefundUnsettledRounds();
        foreach (var slot in modules.Values)
        {
            var context = new Context(this, slot.Module.GameId);
            lock (slot.Gate) slot.Module.Start(context);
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
        }
    }

    public JsonObject? StateMessage(string gameId, string playerId)
    {
        if (!modules.TryGetValue(gameId, out var slot)) return null;
        long now = clock.UtcNowMs;
        JsonObject state;
        lock (slot.Gate) state = slot.Module.BuildState(playerId, now);
        return WrapState(gameId, state, now);
    }

    public CommandResult Handle(string gameId, GameCommand command) => Handle(gameId, command, "", null);

    /// <summary>Runs the command under the module's lock in one store transaction: what the module writes (the debit of a
    /// bet) and the answer <paramref name="record"/> makes of the result (kept for a repeat of the request id, null to keep
    /// nothing) commit together, or not at all.</summary>
    public CommandResult Handle(string gameId, GameCommand command, string bodyHash, Func<CommandResult, string?>? record)
    {
        if (!modules.TryGetValue(gameId, out var slot)) return CommandResult.Fail(404, "UNKNOWN_GAME", "Unknown game " + gameId);
        try
        {
            lock (slot.Gate)
            {
                using var unit = store.BeginUnit();
                var result = slot.Module.Handle(command);
                if (record?.Invoke(result) is { } json)
                    store.SaveCommandResult(command.PlayerId, gameId, command.RequestId, bodyHash, json, command.NowMs);
                unit.Commit();
                return result;
            }
        }
        catch (Exception e)
        {
            log("[Games] Command " + command.Command + " of game " + gameId + " failed: " + e);
            return CommandResult.Fail(500, "SERVER_ERROR", "The command could not be processed");
        }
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

    private sealed class ModuleSlot(IGameModule module)
    {
        public IGameModule Module { get; } = module;
        public object Gate { get; } = new();
    }

    private sealed class Context : IGameContext
    {
        private readonly GameHost host;

        public Context(GameHost host, string gameId)
        {
            this.host = host;
            GameId = gameId;
            Wallet = new GameWallet(host.store, host.clock, gameId);
        }

        public string GameId { get; }
        public IServerClock Clock => host.clock;
        public GameWallet Wallet { get; }

        public IReadOnlyCollection<string> RegisteredPlayers => host.sockets?.PlayersRegisteredFor(GameId) ?? [];

        public void PushState(string playerId)
        {
            var message = host.StateMessage(GameId, playerId);
            if (message is not null) host.sockets?.SendToRegistered(GameId, playerId, "game:state", message);
        }

        public void PushStateToAll()
        {
            foreach (var p in RegisteredPlayers) PushState(p);
        }

        public void PushEvent(string playerId, string eventName, JsonObject payload) =>
            host.sockets?.SendToRegistered(GameId, playerId, "game:event", WrapEvent(GameId, eventName, payload, "", host.clock.UtcNowMs));

        public void BroadcastEvent(string eventName, JsonObject payload) =>
            host.sockets?.SendToRegistered(GameId, null, "game:event", WrapEvent(GameId, eventName, payload, "", host.clock.UtcNowMs));

        public bool TryTakeScriptedResult(out JsonNode? result) => host.testControl.TryTakeScriptedResult(GameId, out result);

        public void Log(string line) => host.log(line);
    }
}
