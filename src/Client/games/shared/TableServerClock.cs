using System.Text.Json.Nodes;
using Tarvel.Games.Runtime;

namespace Tarvel.Games.Shared;

/// <summary>
/// The server's clock as a table sees it: an offset from the "serverTimeMs" of the last accepted state, the
/// snapshot guard that refuses stale replays, and remaining times computed on 64-bit epoch values.
/// </summary>
public sealed class TableServerClock
{
    private readonly ServerSnapshotGuard guard;

    public TableServerClock(long toleranceMilliseconds) => guard = new ServerSnapshotGuard(toleranceMilliseconds);

    /// <summary>Local UTC wall clock in epoch ms, shared by every table. Tests point it at the server's hand-stepped clock.</summary>
    public static Func<long> LocalUtcMs { get => localUtcMsSlot.Value; set => localUtcMsSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<Func<long>> localUtcMsSlot = new(SystemUtcMs);

    public static long SystemUtcMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Server time minus local time, from the last state that carried a server time.</summary>
    public long Offset { get; private set; }

    public long LastAcceptedServerTime => guard.LastAcceptedServerTime;

    /// <summary>The server's present time in epoch ms.</summary>
    public long NowMs => LocalUtcMs() + Offset;

    /// <summary>"serverTimeMs", else "serverTime", else 0 (absent).</summary>
    public static long ReadServerTime(JsonObject state) =>
        GamePacketReader.ReadLong(state["serverTimeMs"], GamePacketReader.ReadLong(state["serverTime"], 0));

    /// <summary>False for a state clearly older than the newest accepted one. A state without a server time
    /// skips the guard: local time never stands in for it.</summary>
    public bool ShouldAccept(long serverTimeMs) => serverTimeMs < 1 || guard.ShouldAccept(serverTimeMs);

    /// <summary>Takes the offset from an accepted state's server time; without one the last offset stays.</summary>
    public void Sync(long serverTimeMs)
    {
        if (serverTimeMs >= 1) Offset = serverTimeMs - LocalUtcMs();
    }

    /// <summary>Milliseconds until the epoch deadline on the server's clock, never below 0.</summary>
    public long RemainingMs(long deadlineMs)
    {
        long left = deadlineMs - LocalUtcMs() - Offset;
        return left > 0 ? left : 0;
    }

    /// <summary>Seconds until the deadline. The epoch values are subtracted as 64-bit integers first: as floats
    /// they would lose whole seconds.</summary>
    public float RemainingSeconds(long deadlineMs)
    {
        long left = deadlineMs - LocalUtcMs() - Offset;
        float r = left / 1000f;
        return r > 0 ? r : 0f;
    }
}
