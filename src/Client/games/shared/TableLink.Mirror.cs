using System.Collections;
using Tarvel.Engine;

namespace Tarvel.Games.Shared;

public sealed partial class TableLink
{
    /// <summary>Counts the wallet's balance changes (reservations included): a table that shows what is left to stake
    /// redraws when it moves.</summary>
    public long BalanceRevision => TarvelGlobals.BalanceRevision;

    /// <summary>The signed-in player as the server knows them, their bearer token and the REST base address (a table's
    /// own calls of the server go with them).</summary>
    public string PlayerId => TarvelGlobals.ServerPlayerId;
    public string AuthToken => TarvelGlobals.AuthToken;
    public string ApiBaseUrl => TarvelGlobals.ApiBaseUrl;

    /// <summary>Whether the player holds a sign-in (a balance can be asked of the server).</summary>
    public bool SignedIn => TarvelGlobals.IsAuthenticated;

    /// <summary>Asks the server for the balance and hands it over (a table without a wallet's answer yet).</summary>
    public IEnumerator AskServerBalance(Action<double> received) => TarvelGlobals.RefreshAuthoritativeBalance(received, null);

    /// <summary>A balance the server's answer carried, as the app's balance: into the wallet when there is one
    /// (<paramref name="source"/>), else the app's shared value.</summary>
    public void AdoptServerBalance(double balance, BalanceWriteSource source)
    {
        if (BalanceService.Instance.IsAlive()) BalanceService.Instance!.ApplyAuthoritativeBalance(balance, source, -1);
        else TarvelGlobals.SetBalance(balance, true);
    }

    /// <summary>The app's shared balance after a settled take the wallet learns of by itself.</summary>
    public void ShareBalance(double balance) => TarvelGlobals.SetBalance(balance, true);

    /// <summary>Asks the wallet for the server's balance, the reason under the table's prefix ("&lt;prefix&gt;-&lt;reason&gt;").</summary>
    public void RefreshWallet(string reason) => BalanceService.Instance?.Refresh(Policy.RefreshReasonPrefix + "-" + reason);

    /// <summary>
    /// The round mirror of this table: from now on every state the link accepts is read once into a snapshot with the
    /// table's phases (<paramref name="phases"/>), and its transitions are raised (see <see cref="RoundMirror{TPhase, TRound}"/>).
    /// Make it once, in Awake, before <see cref="Start"/>. A table whose states also come inside events of its own
    /// (<paramref name="readsStates"/> false) hands every state record to <see cref="RoundMirror{TPhase, TRound}.Apply"/> itself.
    /// <paramref name="startsRound"/>, when given, says whether the first state of a new round id starts a round (the
    /// link's <see cref="EndRound"/>, a fresh round object, <c>RoundStarted</c>); e.g. a table that resets only on
    /// entering betting. Without it every new round id starts one.
    /// </summary>
    public RoundMirror<TPhase, TRound> Mirror<TPhase, TRound>(PhaseMap<TPhase> phases, bool readsStates = true,
        Func<RoundSnapshot<TPhase>, bool>? startsRound = null)
        where TPhase : struct, Enum where TRound : class, new()
    {
        var mirror = new RoundMirror<TPhase, TRound>(this, phases, startsRound);
        if (readsStates) StateReceived += envelope => mirror.Apply(StateRecord(envelope));
        return mirror;
    }
}
