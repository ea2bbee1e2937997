/// <summary>Where the wallet stands with the server's balance.</summary>
public enum BalanceState
{
    Unknown = 0,
    Refreshing = 1,
    Ready = 2,
    Error = 3,
}

/// <summary>The per-game view of <see cref="BalanceState"/>, member for member.</summary>
public enum BalanceAvailability
{
    Unknown = 0,
    Refreshing = 1,
    Ready = 2,
    Error = 3,
}

/// <summary>Who wrote the authoritative amount; the member's name becomes the snapshot source.</summary>
public enum BalanceWriteSource
{
    Login = 0,
    WalletRefresh = 1,
    BetAccepted = 2,
    BetSettled = 3,
    TakeSettled = 4,
    Transfer = 5,
    Compatibility = 6,
}

/// <summary>One published state of the wallet; a new instance for every publication.</summary>
public sealed record BalanceSnapshot(
    double authoritativeAmount,
    double reservedAmount,
    double availableAmount,
    BalanceState state,
    long revision,
    string source);
