namespace Tarvel.Server.Store;

public sealed record PlayerRecord(string PlayerId, string PasswordHash, string PinHash, bool Blocked, bool Online);

public sealed record LedgerEntry(
    long Id, string PlayerId, string Kind, long AmountMinor, long BalanceAfterMinor,
    string Reason, string GameId, string RoundId, string? RequestId, long CreatedAtMs);

public sealed record SessionRecord(
    string SessionId, string PlayerId, string DeviceId, long CreatedAtMs, long ExpiresAtMs,
    long? RevokedAtMs, string? RevokeReason, string? ReplacedBy);

public sealed record PendingWin(string PlayerId, string GameId, string RoundId, long AmountMinor, string MetadataJson, long CreatedAtMs);

/// <summary>A debit or credit. A non-empty <see cref="RequestId"/> makes it idempotent per player.</summary>
public sealed record MoneyChange(string PlayerId, long AmountMinor, string Reason, string GameId, string RoundId, string? RequestId);

public enum MoneyOutcome
{
    Applied,
    /// <summary>The request id was already applied; the original entry is returned and nothing changed.</summary>
    Duplicate,
    InsufficientFunds,
    UnknownPlayer,
    InvalidAmount,
    /// <summary>The request id is already used by a different kind of change.</summary>
    RequestIdConflict,
    NothingToTake,
}

public sealed record MoneyResult(MoneyOutcome Outcome, long BalanceMinor, LedgerEntry? Entry)
{
    public bool Succeeded => Outcome is MoneyOutcome.Applied or MoneyOutcome.Duplicate;
}

/// <summary>Everything the server keeps on disk. Each money change is one transaction and writes are serialised,
/// so concurrent debits cannot overdraw.</summary>
public interface IGameStore : IDisposable
{
    PlayerRecord? GetPlayer(string playerId);
    /// <summary>Creates the player with the opening balance (as a ledger credit) unless it exists; true when created.</summary>
    bool EnsurePlayer(string playerId, string passwordHash, string pinHash, long openingBalanceMinor, long nowMs);
    void SetBlocked(string playerId, bool blocked);
    void SetOnline(string playerId, bool online);
    /// <summary>Replaces the player's password hash; false for an unknown player.</summary>
    bool SetPasswordHash(string playerId, string passwordHash);
    bool SetPinHash(string playerId, string pinHash);

    long? GetBalance(string playerId);
    /// <summary>Raised with the player id whenever a balance is written (before its transaction ends), so caches drop it.</summary>
    event Action<string>? BalanceWritten;
    MoneyResult Debit(MoneyChange change, long nowMs);
    MoneyResult Credit(MoneyChange change, long nowMs);
    IReadOnlyList<LedgerEntry> GetLedger(string playerId);

    /// <summary>Holds a win until the player takes it; one per player, game and round (a repeat is ignored).</summary>
    bool AddPendingWin(PendingWin win);
    IReadOnlyList<PendingWin> GetPendingWins(string playerId, string gameId);
    /// <summary>Credits every pending win of the player in the game and removes them, in one transaction.</summary>
    MoneyResult TakePendingWins(string playerId, string gameId, string? requestId, long nowMs);
    /// <summary>Sets the amount of a held, untaken win (0 removes it: the win is lost); false when there is no such win.</summary>
    bool ChangePendingWin(string playerId, string gameId, string roundId, long amountMinor, string metadataJson);

    /// <summary>Holds the round's wins and marks the round settled, in one transaction. False (and nothing changes)
    /// when the round is already settled.</summary>
    bool SettleRound(string gameId, string roundId, IReadOnlyList<PendingWin> wins, long nowMs);
    bool IsRoundSettled(string gameId, string roundId);
    /// <summary>Refunds every stake of a round that was never settled (the server stopped mid-round): one credit per
    /// stake entry, each applied once however often this runs. A stake already paid on its own (a credit with request id
    /// "settled:" + the stake's) is not refunded. Call only while no round is running.</summary>
    IReadOnlyList<LedgerEntry> RefundUnsettledStakes(long nowMs);

    /// <summary>Records the public result of a finished round (one per game and round; a repeat is ignored) and keeps only
    /// the game's newest <paramref name="keep"/>.</summary>
    void AddRoundResult(string gameId, string roundId, string entryJson, int keep, long nowMs);
    /// <summary>The game's newest <paramref name="limit"/> round results, oldest first.</summary>
    IReadOnlyList<string> GetRoundResults(string gameId, int limit);

    /// <summary>Keeps the player's last play of a game without rounds (one per player and game; a later one replaces it).</summary>
    void SetLastPlay(string playerId, string gameId, string roundId, string entryJson, long nowMs);
    string? GetLastPlay(string playerId, string gameId);

    /// <summary>Debits the sender and records a pending transfer in one transaction. A repeated request id of the same
    /// sender returns the first transfer and changes nothing.</summary>
    TransferResult CreateTransfer(string fromPlayer, string toPlayer, long amountMinor, string? requestId, long nowMs);
    /// <summary>Accept (receiver, credits the receiver), reject (receiver, refunds the sender) or cancel (sender,
    /// refunds the sender); only a pending transfer moves, so each happens once.</summary>
    TransferResult ResolveTransfer(string transferId, string actingPlayer, TransferAction action, long nowMs);
    TransferRecord? GetTransfer(string transferId);
    /// <summary>Pending transfers the player sent or received, oldest first.</summary>
    IReadOnlyList<TransferRecord> GetPendingTransfers(string playerId);

    void AddSession(SessionRecord session);
    SessionRecord? GetSession(string sessionId);
    /// <summary>The newest session of the player, revoked or not.</summary>
    SessionRecord? GetLatestSession(string playerId);
    /// <summary>Revokes every live session of the player except <paramref name="keepSessionId"/>; returns their ids.</summary>
    IReadOnlyList<string> RevokeOtherSessions(string playerId, string keepSessionId, string reason, long nowMs);
    bool RevokeSession(string sessionId, string reason, long nowMs);

    /// <summary>The stored answer of a command by request id, with the hash of the request it answered.</summary>
    StoredCommand? GetCommandResult(string playerId, string gameId, string requestId);
    void SaveCommandResult(string playerId, string gameId, string requestId, string bodyHash, string resultJson, long nowMs);
    int CountCommandResults();

    /// <summary>Opens one transaction on the calling thread that every write of this store made on the same thread joins
    /// until <see cref="IUnitOfWork.Commit"/>; disposing it uncommitted rolls all of them back. Other threads' writes wait.</summary>
    IUnitOfWork BeginUnit();

    AttemptRecord? GetAttempts(string scope, string subject);
    /// <summary>Counts one failed secret; locks the subject for <paramref name="lockMs"/> once <paramref name="lockAfter"/>
    /// failures fall within <paramref name="windowMs"/>.</summary>
    AttemptRecord RecordFailure(string scope, string subject, long nowMs, long windowMs, int lockAfter, long lockMs);
    void ClearAttempts(string scope, string subject);

    /// <summary>Drops command answers older than the first time and lock-out counts that are quiet and unlocked.</summary>
    int Prune(long commandResultsBeforeMs, long attemptsBeforeMs, long nowMs);
}

public interface IUnitOfWork : IDisposable
{
    void Commit();

    /// <summary>False once the store ended the transaction on its own (a failed write such as a full or failing disk
    /// rolls it back): nothing more may be written under it, and its commit will fail.</summary>
    bool Open { get; }
}

public sealed record StoredCommand(string ResultJson, string BodyHash);

/// <summary>Failures counted since <see cref="WindowStartedMs"/>; <see cref="LockedUntilMs"/> 0 when not locked.</summary>
public sealed record AttemptRecord(int Failures, long WindowStartedMs, long LockedUntilMs);

public enum TransferAction { Accept, Reject, Cancel }

public sealed record TransferRecord(string TransferId, string FromPlayer, string ToPlayer, long AmountMinor, string Status,
    string? RequestId, long CreatedAtMs, long? ResolvedAtMs);

public enum TransferOutcome
{
    Applied,
    /// <summary>The sender's request id was already used; <see cref="TransferResult.Transfer"/> is the first transfer.</summary>
    Duplicate,
    /// <summary>The sender's request id was already used for a transfer of another amount or to another receiver.</summary>
    RequestIdReused,
    InsufficientFunds,
    UnknownPlayer,
    InvalidAmount,
    NotFound,
    /// <summary>The acting player may not do this to the transfer (not its receiver or sender).</summary>
    Forbidden,
    /// <summary>The transfer is no longer pending.</summary>
    AlreadyResolved,
}

/// <summary><see cref="BalanceMinor"/> is the acting player's balance after the call.</summary>
public sealed record TransferResult(TransferOutcome Outcome, TransferRecord? Transfer, long BalanceMinor)
{
    public bool Succeeded => Outcome is TransferOutcome.Applied or TransferOutcome.Duplicate;
}
