namespace Tarvel.Games.Shared;

/// <summary>
/// What one table tells its <see cref="TableLink"/>: its game id and stake key, how patiently it registers and asks
/// for state, which commands and events carry its money, and how it names itself in the log and to the server.
/// Every number has the value the current tables share; a table sets only where it differs.
/// </summary>
public sealed record TablePolicy(string GameId)
{
    /// <summary>The stake's reservation key under the game id ("&lt;gameId&gt;:&lt;betId&gt;").</summary>
    public string BetId { get; init; } = "round";

    /// <summary>Bracketed prefix of the table's log lines, e.g. "[AndarBahar]".</summary>
    public string LogPrefix { get; init; } = "[Table]";

    /// <summary>The reason sent with the deregistration when the table is destroyed while its game is current.</summary>
    public string DeregisterReason { get; init; } = "scene-unload";

    /// <summary>Prefix of the wallet refresh reasons the link asks for when an answer carries no usable balance.</summary>
    public string RefreshReasonPrefix { get; init; } = "table";

    /// <summary>A table that plays over REST calls of its own (Bingo, Lumdrix): the link registers nothing, subscribes
    /// to nothing, asks for no state, sends nothing on the socket and shows no connection banner. It keeps the wallet
    /// refresh at start, the balance, the stakes, the count-up, the back key, <see cref="TableLink.Leave"/> and
    /// <see cref="TableLink.Destroy"/>.</summary>
    public bool RestOnly { get; init; }

    /// <summary>False for a table that speaks only raw socket events: no "game:state", "game:event" or
    /// "game:command:ack" subscriptions, no "request-state".</summary>
    public bool UsesGameEnvelope { get; init; } = true;

    public string BetCommand { get; init; } = "place-bet";
    public string TakeCommand { get; init; } = "take";

    /// <summary>The game events that accept a bet. A state or a timer never does.</summary>
    public IReadOnlyList<string> AcceptanceEvents { get; init; } = ["place-bet:result"];

    /// <summary>The game event that answers a take.</summary>
    public string TakeResultEvent { get; init; } = "take:result";

    /// <summary>The server may credit a win by itself and announce it with the take's result event while no take
    /// is in flight (a win that must not outlive its round); such an answer reaches the table too.</summary>
    public bool UnsolicitedTakeResults { get; init; }

    // Registration after sign-in: wait for the session's authentication, then for the registration's answer,
    // then ask for the first state a few times. All in real time.
    public float AuthenticationWaitSeconds { get; init; } = 15f;
    public float AuthenticationPollSeconds { get; init; } = 0.2f;
    public float RegistrationWaitSeconds { get; init; } = 10f;
    public float RegistrationPollSeconds { get; init; } = 0.1f;
    public int StateRequestAttempts { get; init; } = 4;
    public float StateRequestAttemptSeconds { get; init; } = 1f;

    /// <summary>While registered and still without a state, "request-state" goes out this often (unscaled time),
    /// beside the registration's own attempts; 0 for a table that keeps its own cadence.</summary>
    public float StateRequestRepeatSeconds { get; init; } = 2f;

    /// <summary>When the registration's state requests brought no state, the registration (and its requests) starts
    /// again <see cref="RegistrationRetrySeconds"/> later, also while the game stays registered.</summary>
    public bool RetriesRegistrationWithoutState { get; init; }

    /// <summary>After the server refused the registration, the next one waits this long (unscaled seconds).</summary>
    public float RefusedRegistrationRetrySeconds { get; init; } = 2f;

    /// <summary>After a registration that did not get through in time (no authentication, no answer), the next one
    /// starts this many seconds later (real time), so the table's message about it can be read.</summary>
    public float RegistrationRetrySeconds { get; init; }

    /// <summary>A command unanswered this long (unscaled seconds) is given up; 0 waits for ever.</summary>
    public float CommandTimeoutSeconds { get; init; } = 10f;

    /// <summary>A successful acknowledgement of the pending bet accepts it: its stakes are committed without a balance
    /// (the wallet is asked for it) and the acceptance event, when it follows, brings the balance.</summary>
    public bool AcceptsBetOnAcknowledgement { get; init; }

    /// <summary>A message that names no game (neither at its root nor in its payload) is taken while the session is
    /// registered for this table's game.</summary>
    public bool AcceptsUnlabelledWhileRegistered { get; init; }

    /// <summary>Once registered, a table without its registration this long (unscaled seconds) has lost its connection.</summary>
    public float ConnectionLostAfterSeconds { get; init; } = 1.5f;

    /// <summary>False for a table that says itself that its connection is lost (its own overlay): no banner.</summary>
    public bool ShowsConnectionBanner { get; init; } = true;

    /// <summary>States older than the newest accepted one by more than this are stale replays.</summary>
    public long SnapshotToleranceMs { get; init; } = 250;
}
