using System.Text.Json.Nodes;
using Tarvel.Engine;

namespace Tarvel.Games.Shared;

/// <summary>
/// The round as the server last said it, for one table: every accepted "game:state" of its link is read once into a
/// <see cref="RoundSnapshot{TPhase}"/>, and what changed since the last one is raised in a fixed order:
/// <see cref="Arriving"/> (before anything is applied), <see cref="RoundStarted"/> (the link has ended the old round and <see cref="Round"/> is a fresh object),
/// <see cref="PhaseEntered"/> (from, to), <see cref="TicketRestored"/> (a ticket of the round the table did not show
/// yet), <see cref="PendingWinOffered"/> (a win not offered before), then <see cref="Applied"/> for every snapshot.
/// A state of a round the table has already left is dropped. A table may start its rounds only in some phases (a new
/// round id seen first in another phase then changes the round id without a round start). Made with <see cref="TableLink.Mirror{TPhase, TRound}"/>.
/// </summary>
/// <typeparam name="TRound">The table's round-scoped fields (stakes on the board, confirmed, auto-confirmed, last
/// countdown second...): replaced by a new one when a round starts, so nothing has to be reset by hand.</typeparam>
public sealed class RoundMirror<TPhase, TRound> where TPhase : struct, Enum where TRound : class, new()
{
    // Rounds left behind that a late state may still name.
    private const int RememberedRounds = 32;

    private readonly TableLink link;
    private readonly List<string> pastRounds = [];
    private readonly HashSet<string> unknownPhases = new(StringComparer.Ordinal);
    private string offeredWinRound = "";
    private double offeredWin;
    private string restoredTicketRound = "";

    private readonly Func<RoundSnapshot<TPhase>, bool>? startsRound;

    internal RoundMirror(TableLink link, PhaseMap<TPhase> phases, Func<RoundSnapshot<TPhase>, bool>? startsRound)
    {
        this.link = link;
        Phases = phases;
        this.startsRound = startsRound;
    }

    public PhaseMap<TPhase> Phases { get; }

    /// <summary>The last snapshot taken (null before the first state).</summary>
    public RoundSnapshot<TPhase>? Snapshot { get; private set; }

    public string RoundId => Snapshot?.RoundId ?? "";
    public TPhase Phase => Snapshot?.Phase ?? Phases.Unknown;

    /// <summary>This round's fields of the table.</summary>
    public TRound Round { get; private set; } = new();

    /// <summary>The server's time left in the phase, in seconds (0 without timings).</summary>
    public float RemainingSeconds => Snapshot is { Timings.Known: true } s ? link.Clock.RemainingSeconds(s.Timings.PhaseDeadlineMs) : 0f;

    /// <summary>A state has been read and taken, before anything of it is applied (<see cref="Snapshot"/> is still the
    /// last one): a show still running can end here on the old round's terms. The last snapshot (or null), the new one.</summary>
    public event Action<RoundSnapshot<TPhase>?, RoundSnapshot<TPhase>>? Arriving;

    /// <summary>A new round (the previous snapshot, null at the first state; then the new one).</summary>
    public event Action<RoundSnapshot<TPhase>?, RoundSnapshot<TPhase>>? RoundStarted;

    /// <summary>The phase changed (within a round or with a new one): from (the unknown phase at the first state), to.</summary>
    public event Action<TPhase, TPhase, RoundSnapshot<TPhase>>? PhaseEntered;

    /// <summary>The player's own ticket of this round, the first time a state carries it.</summary>
    public event Action<JsonObject, RoundSnapshot<TPhase>>? TicketRestored;

    /// <summary>A win the server holds for the player, the first time it is seen (again after it changed).</summary>
    public event Action<PendingWin, RoundSnapshot<TPhase>>? PendingWinOffered;

    /// <summary>Every snapshot, after its transitions.</summary>
    public event Action<RoundSnapshot<TPhase>>? Applied;

    /// <summary>The win offered last was taken or is gone: a later state that still carries it offers it again only
    /// if it changes.</summary>
    public void ForgetOfferedWin() => (offeredWinRound, offeredWin) = ("", 0);

    /// <summary>Reads one state record (the link's state, or one a table hands in) and raises what changed. A table
    /// that hands in states the link has already guarded, or that it takes as they come (a first HTTP reply), passes
    /// <paramref name="guarded"/> false: the clock's stale guard neither drops nor records them.</summary>
    public RoundSnapshot<TPhase>? Apply(JsonObject state, bool guarded = true)
    {
        var last = Snapshot;
        var next = RoundSnapshotReader.Read(state, Phases, link.Clock, last, guarded);
        if (next == null)
        {
            Log.Info(link.Policy.LogPrefix + " Ignored a stale state.");
            return null;
        }
        if (next.RoundId.Length > 0 && pastRounds.Contains(next.RoundId))
        {
            Log.Info(link.Policy.LogPrefix + " Ignored a state of the finished round " + next.RoundId + ".");
            return null;
        }
        if (next.PhaseName.Length > 0 && !Phases.TryParse(next.PhaseName, out _) && unknownPhases.Add(next.PhaseName))
            Log.Warn(link.Policy.LogPrefix + " Unknown phase \"" + next.PhaseName + "\".");
        Guard(() => Arriving?.Invoke(last, next));
        Snapshot = next;

        bool roundChanged = next.RoundId != (last?.RoundId ?? "") && next.RoundId.Length > 0;
        if (roundChanged)
        {
            if (last is { RoundId.Length: > 0 })
            {
                pastRounds.Add(last.RoundId);
                if (pastRounds.Count > RememberedRounds) pastRounds.RemoveAt(0);
            }
            restoredTicketRound = "";
        }
        // A table whose round starts only in some phase (see TableLink.Mirror) follows a new round id seen first in
        // another one without a round start: the old round's object, commands and stakes stay.
        if (roundChanged && (startsRound == null || startsRound(next)))
        {
            // The old round's commands are no longer waited for and its unaccepted stakes go.
            if (last != null) link.EndRound();
            Round = new TRound();
            Guard(() => RoundStarted?.Invoke(last, next));
        }
        var from = last?.Phase ?? Phases.Unknown;
        if (roundChanged || !EqualityComparer<TPhase>.Default.Equals(from, next.Phase))
            Guard(() => PhaseEntered?.Invoke(from, next.Phase, next));
        if (next.Ticket is { } ticket && restoredTicketRound != next.RoundId)
        {
            restoredTicketRound = next.RoundId;
            Guard(() => TicketRestored?.Invoke(ticket, next));
        }
        if (next.PendingWin is { } win && (win.RoundId != offeredWinRound || win.Payout != offeredWin))
        {
            (offeredWinRound, offeredWin) = (win.RoundId, win.Payout);
            Guard(() => PendingWinOffered?.Invoke(win, next));
        }
        else if (next.PendingWin == null) ForgetOfferedWin();
        Guard(() => Applied?.Invoke(next));
        return next;
    }

    private void Guard(Action call)
    {
        try { call(); }
        catch (Exception ex) { Log.Error(link.Policy.LogPrefix + " A round handler threw " + ex.GetType().Name + ": " + ex.Message); }
    }
}
