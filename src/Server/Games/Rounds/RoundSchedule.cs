using System.Globalization;

namespace Tarvel.Server.Games.Rounds;

/// <summary>One named phase of a round and how long it lasts (from the game's settings). A phase with
/// <paramref name="SecretEnd"/> ends at a moment players must not learn before it comes (a crash decided on entry):
/// its states carry no deadline or duration.</summary>
public sealed record PhaseSpec(string Name, long DurationMs, bool SecretEnd = false);

/// <summary>The phases of a round on the server clock: a round starts with the first phase and the phases follow in
/// order; after the last one the next round starts. Deadlines are epoch milliseconds of the server clock.</summary>
public sealed class RoundSchedule
{
    private readonly PhaseSpec[] phases;
    private readonly string roundPrefix;

    public RoundSchedule(string roundPrefix, IEnumerable<PhaseSpec> phases)
    {
        this.roundPrefix = roundPrefix;
        this.phases = phases.ToArray();
        if (this.phases.Length == 0) throw new ArgumentException("A round needs at least one phase", nameof(phases));
        if (this.phases.Any(p => p.DurationMs <= 0)) throw new ArgumentException("Phase durations must be positive", nameof(phases));
    }

    public IReadOnlyList<PhaseSpec> Phases => phases;
    public string RoundId { get; private set; } = "";
    /// <summary>1 for the first round since start, then counting up.</summary>
    public long RoundNumber { get; private set; }
    public int PhaseIndex { get; private set; }
    public string Phase => phases[PhaseIndex].Name;
    public long PhaseStartedAtMs { get; private set; }
    public long PhaseDeadlineMs { get; private set; }
    public long PhaseDurationMs => PhaseDeadlineMs - PhaseStartedAtMs;
    /// <summary>The current phase's end is not told to players (see <see cref="PhaseSpec.SecretEnd"/>).</summary>
    public bool PhaseEndIsSecret => phases[PhaseIndex].SecretEnd;
    public bool IsNewRound => PhaseIndex == 0;

    public bool Is(string phase) => string.Equals(Phase, phase, StringComparison.Ordinal);

    public long RemainingMs(long nowMs) => Math.Max(0, PhaseDeadlineMs - nowMs);

    /// <summary>Starts a new round at <paramref name="at"/> in its first phase.</summary>
    public void StartRound(long at)
    {
        RoundNumber++;
        RoundId = roundPrefix + "-" + at.ToString(CultureInfo.InvariantCulture) + "-" + RoundNumber.ToString(CultureInfo.InvariantCulture)
            + "-" + Guid.NewGuid().ToString("N")[..8];
        Enter(0, at);
    }

    /// <summary>Ends the current phase at another time than its settings say (a phase whose length is decided when it
    /// starts, or one cut short). A deadline before the phase start is taken as the start.</summary>
    public void SetDeadline(long deadlineMs) => PhaseDeadlineMs = Math.Max(PhaseStartedAtMs, deadlineMs);

    /// <summary>Moves phase by phase up to <paramref name="nowMs"/>, calling <paramref name="entered"/> with the start
    /// time of each phase entered, so a clock moved far ahead still passes every phase (and settles every round).
    /// Returns the number of phases entered.</summary>
    public int CatchUp(long nowMs, Action<long> entered)
    {
        int count = 0;
        for (int guard = 0; guard < 10_000 && nowMs >= PhaseDeadlineMs; guard++)
        {
            long at = PhaseDeadlineMs;
            if (PhaseIndex + 1 < phases.Length) Enter(PhaseIndex + 1, at);
            else StartRound(at);
            count++;
            entered(at);
        }
        return count;
    }

    private void Enter(int index, long at)
    {
        PhaseIndex = index;
        PhaseStartedAtMs = at;
        PhaseDeadlineMs = at + phases[index].DurationMs;
    }
}
