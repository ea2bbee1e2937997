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

    long? GetBalance(string playerId);
    MoneyResult Debit(MoneyChange change, long nowMs);
    MoneyResult Credit(MoneyChange change, long nowMs);
    IReadOnlyList<LedgerEntry> GetLedger(string playerId);

    /// <summary>Holds a win until the player takes it; one per player, game and round (a repeat is ignored).</summary>
    bool AddPendingWin(PendingWin win);
    IReadOnlyList<PendingWin> GetPendingWins(string playerId, string gameId);
    /// <summary>Credits every pending win of the player in the game and removes them, in one transaction.</summary>
    MoneyResult TakePendingWins(string playerId, string gameId, string? requestId, long nowMs);

    void AddSession(SessionRecord session);
    SessionRecord? GetSession(string sessionId);
    /// <summary>The newest session of the player, revoked or not.</summary>
    SessionRecord? GetLatestSession(string playerId);
    /// <summary>Revokes every live session of the player except <paramref name="keepSessionId"/>; returns their ids.</summary>
    IReadOnlyList<string> RevokeOtherSessions(string playerId, string keepSessionId, string reason, long nowMs);
    bool RevokeSession(string sessionId, string reason, long nowMs);

    string? GetCommandResult(string playerId, string gameId, string requestId);
    void SaveCommandResult(string playerId, string gameId, string requestId, string resultJson, long nowMs);
}
