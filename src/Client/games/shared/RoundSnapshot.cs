using System.Text.Json.Nodes;
using Tarvel.Games.Runtime;

namespace Tarvel.Games.Shared;

/// <summary>
/// The server's phase names and the table's own phase enum: the only place a table names the server's phases.
/// Names are matched in any case and without surrounding blanks; a name the map does not know reads as
/// <see cref="Unknown"/> (logged once by the mirror).
/// </summary>
public sealed class PhaseMap<TPhase> where TPhase : struct, Enum
{
    private readonly Dictionary<string, TPhase> byName;
    private readonly Dictionary<TPhase, string> names = [];

    public PhaseMap(TPhase unknown, params (string Name, TPhase Phase)[] phases)
    {
        Unknown = unknown;
        byName = new Dictionary<string, TPhase>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, phase) in phases)
        {
            byName[name] = phase;
            names.TryAdd(phase, name);
        }
    }

    public TPhase Unknown { get; }

    public bool TryParse(string? name, out TPhase phase)
    {
        // Any case, and blanks around it, as servers have sent them.
        if (name != null && byName.TryGetValue(name.Trim(), out phase)) return true;
        phase = Unknown;
        return false;
    }

    public TPhase Parse(string? name) => TryParse(name, out var phase) ? phase : Unknown;

    /// <summary>The server's name of a phase (the first one mapped to it), or "".</summary>
    public string NameOf(TPhase phase) => names.GetValueOrDefault(phase, "");
}

/// <summary>A round's timing on the server's clock, in epoch milliseconds (0: not known).</summary>
/// <param name="ServerTimeMs">When the server wrote the state (0 when the state carried no time).</param>
/// <param name="NowMs">The server's time the state was read at: its own time, else the clock's.</param>
public readonly record struct RoundTimings(long ServerTimeMs, long NowMs, long PhaseStartedAtMs, long PhaseDeadlineMs, long PhaseDurationMs)
{
    public bool Known => PhaseDeadlineMs >= 1;
}

/// <summary>A win the server holds for the player: its payout, the round it was won in, and the settlement details.</summary>
public sealed record PendingWin(double Payout, string RoundId, JsonObject Record)
{
    public JsonObject? Metadata => TableLink.PendingWinMetadata(Record);
}

/// <summary>
/// One state of the server as a table reads it, once, at the edge: the round, the phase as the table's enum (and the
/// server's own name), the timings, the player's own ticket ("bet") and the win held for the player. The record
/// itself is kept for what only the table reads.
/// </summary>
public sealed record RoundSnapshot<TPhase>(string RoundId, TPhase Phase, string PhaseName, RoundTimings Timings, JsonObject? Ticket,
    PendingWin? PendingWin, JsonObject State) where TPhase : struct, Enum;

/// <summary>Reads a state record into a <see cref="RoundSnapshot{TPhase}"/>, with the fallbacks of the state's contract
/// written once.</summary>
public static class RoundSnapshotReader
{
    /// <summary>
    /// The snapshot of <paramref name="state"/> (the state record: a "game:state" payload), or null for a stale replay
    /// (older than the newest accepted state: the clock's guard). The clock takes the state's "serverTimeMs" (or
    /// "serverTime"); a state without one keeps the offset it had. A state without a round id or a phase keeps those of
    /// <paramref name="last"/>. Timings: "phaseStartedAtMs" and "phaseDeadlineMs" ("phaseDurationMs", else their
    /// difference); else "phaseElapsedMs" and "phaseRemainingMs" from the state's time; else the older "phaseStartedAt"
    /// and "phaseDeadline"; else the last snapshot's. Numbers may come as strings. An unguarded state
    /// (<paramref name="guarded"/> false) is taken as it comes: neither checked against the clock's guard nor synced to it.
    /// </summary>
    public static RoundSnapshot<TPhase>? Read<TPhase>(JsonObject state, PhaseMap<TPhase> phases, TableServerClock clock,
        RoundSnapshot<TPhase>? last, bool guarded = true) where TPhase : struct, Enum
    {
        long serverTime = TableServerClock.ReadServerTime(state);
        if (guarded)
        {
            if (!clock.ShouldAccept(serverTime)) return null;
            clock.Sync(serverTime);
        }
        long now = serverTime >= 1 ? serverTime : clock.NowMs;

        // Only a plain value names a round or a phase: an object or an array there is no name (not its JSON text).
        string roundId = GamePacketReader.ReadString(state["roundId"] as JsonValue, "");
        if (roundId.Length == 0) roundId = last?.RoundId ?? "";
        string phaseName = GamePacketReader.ReadString(state["phase"] as JsonValue, "");
        if (phaseName.Length == 0) phaseName = last?.PhaseName ?? "";
        var phase = phaseName.Length == 0 && last != null ? last.Phase : phases.Parse(phaseName);

        var timings = ReadTimings(state, serverTime, now, roundId == last?.RoundId && phaseName == last?.PhaseName ? last?.Timings : null);
        var ticket = state["bet"] as JsonObject;
        var win = ReadPendingWin(state["pendingWin"], roundId);
        return new RoundSnapshot<TPhase>(roundId, phase, phaseName, timings, ticket, win, state);
    }

    private static RoundTimings ReadTimings(JsonObject state, long serverTime, long now, RoundTimings? last)
    {
        long started = GamePacketReader.ReadLong(state["phaseStartedAtMs"], 0);
        long deadline = GamePacketReader.ReadLong(state["phaseDeadlineMs"], 0);
        if (started < 1 || deadline < 1)
        {
            long remaining = GamePacketReader.ReadLong(state["phaseRemainingMs"], -1);
            if (remaining >= 0)
            {
                deadline = now + remaining;
                started = now - Math.Max(0, GamePacketReader.ReadLong(state["phaseElapsedMs"], 0));
            }
            else
            {
                if (deadline < 1) deadline = GamePacketReader.ReadLong(state["phaseDeadline"], last?.PhaseDeadlineMs ?? 0);
                if (started < 1) started = GamePacketReader.ReadLong(state["phaseStartedAt"], last?.PhaseStartedAtMs ?? 0);
            }
        }
        long duration = GamePacketReader.ReadLong(state["phaseDurationMs"], 0);
        if (duration < 1) duration = started >= 1 && deadline > started ? deadline - started : last?.PhaseDurationMs ?? 0;
        return new RoundTimings(serverTime, now, started, deadline, duration);
    }

    /// <summary>The state's "pendingWin" when it holds a positive payout; its round is its own "roundId", else the state's.</summary>
    public static PendingWin? ReadPendingWin(JsonNode? node, string stateRound)
    {
        if (node is not JsonObject win) return null;
        double payout = GamePacketReader.ReadDouble(win["payout"], 0);
        if (!double.IsFinite(payout) || payout <= 0) return null;
        return new PendingWin(payout, GamePacketReader.ReadString(win["roundId"], stateRound), win);
    }
}
