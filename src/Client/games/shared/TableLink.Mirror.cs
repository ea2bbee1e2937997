namespace Tarvel.Games.Shared;

public sealed partial class TableLink
{
    /// <summary>Counts the wallet's balance changes (reservations included): a table that shows what is left to stake
    /// redraws when it moves.</summary>
    public long BalanceRevision => TarvelGlobals.BalanceRevision;

    /// <summary>Asks the wallet for the server's balance, the reason under the table's prefix ("&lt;prefix&gt;-&lt;reason&gt;").</summary>
    public void RefreshWallet(string reason) => BalanceService.Instance?.Refresh(Policy.RefreshReasonPrefix + "-" + reason);

    /// <summary>
    /// The round mirror of this table: from now on every state the link accepts is read once into a snapshot with the
    /// table's phases (<paramref name="phases"/>), and its transitions are raised (see <see cref="RoundMirror{TPhase, TRound}"/>).
    /// Make it once, in Awake, before <see cref="Start"/>. A table whose states also come inside events of its own
    /// (<paramref name="readsStates"/> false) hands every state record to <see cref="RoundMirror{TPhase, TRound}.Apply"/> itself.
    /// </summary>
    public RoundMirror<TPhase, TRound> Mirror<TPhase, TRound>(PhaseMap<TPhase> phases, bool readsStates = true)
        where TPhase : struct, Enum where TRound : class, new()
    {
        var mirror = new RoundMirror<TPhase, TRound>(this, phases);
        if (readsStates) StateReceived += envelope => mirror.Apply(StateRecord(envelope));
        return mirror;
    }
}
