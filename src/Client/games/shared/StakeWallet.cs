using Tarvel.Engine;
namespace Tarvel.Games.Shared;

/// <summary>
/// A table's stakes in the wallet: one reservation per bet id under the table's game id. A stake is reserved
/// before it is sent; only the server's answer commits or releases it. What is still held unaccepted is
/// released when the round changes, when the player leaves and when the table is destroyed.
/// </summary>
public sealed class StakeWallet
{
    private readonly string gameId;
    private readonly HashSet<string> held = new(StringComparer.Ordinal);

    public StakeWallet(string gameId, string defaultBetId)
    {
        this.gameId = gameId;
        DefaultBetId = defaultBetId;
    }

    public string DefaultBetId { get; }

    /// <summary>Bet ids this table holds a reservation under, not yet committed or released.</summary>
    public IReadOnlyCollection<string> Held => held;

    /// <summary>A wallet exists and takes reservations now.</summary>
    public bool IsReady => BalanceService.Instance is { IsReady: true };

    /// <summary>The wallet's balance less everything held for stakes (a table's preview of what is left), or null
    /// without a wallet.</summary>
    public double? AvailableBalance => BalanceService.Instance.IsAlive() ? BalanceService.Instance!.AvailablePreviewBalance : null;

    /// <summary>The wallet's balance as the server last gave it, or null without a wallet.</summary>
    public double? WalletBalance => BalanceService.Instance.IsAlive() ? BalanceService.Instance!.AuthoritativeBalance : null;

    /// <summary>The amount held under this bet id now (0 when none).</summary>
    public double HeldAmount(string betId)
    {
        var wallet = BalanceService.Instance;
        if (wallet == null) return 0;
        string key = BalanceService.ReservationKey(gameId, betId);
        foreach (var r in wallet.Reservations)
            if (BalanceService.ReservationKey(r.gameId, r.betId) == key) return r.amount;
        return 0;
    }

    /// <summary>The most this stake's total may reach now: the wallet's available balance plus what the stake
    /// already holds (a new total replaces the held one). 0 without a wallet that is ready.</summary>
    public double Headroom(string betId) =>
        BalanceService.Instance is { IsReady: true } wallet ? wallet.AvailablePreviewBalance + HeldAmount(betId) : 0;

    /// <summary>Reserves the stake's new total under the default bet id (it replaces the one held).</summary>
    public bool TryReserve(double total, out string failureReason) => TryReserve(DefaultBetId, total, out failureReason);

    public bool TryReserve(string betId, double total, out string failureReason)
    {
        var wallet = BalanceService.Instance;
        if (wallet == null)
        {
            failureReason = "Loading balance…";
            return false;
        }
        if (!wallet.TryReserve(gameId, betId, total, out failureReason)) return false;
        if (total > 0) held.Add(betId);
        return true;
    }

    /// <summary>Sets the reservation to a remaining total: a total of 0 or less releases it.</summary>
    public void Adjust(string betId, double total)
    {
        if (total > 0) TryReserve(betId, total, out _);
        else Release(betId);
    }

    /// <summary>The server accepted the stake: the reservation ends; with a balance it becomes the authoritative one.</summary>
    public void Commit(string betId, double? balance)
    {
        held.Remove(betId);
        BalanceService.Instance?.CommitReservation(gameId, betId, balance, BalanceWriteSource.BetAccepted);
    }

    /// <summary>The server paid out on the stake at once (a cash-out): the reservation ends and the answer's balance is
    /// the wallet's, as a settled take's is.</summary>
    public void CommitPayout(string betId, double balance)
    {
        held.Remove(betId);
        BalanceService.Instance?.CommitReservation(gameId, betId, balance, BalanceWriteSource.TakeSettled);
    }

    public void Release(string betId)
    {
        held.Remove(betId);
        BalanceService.Instance?.ReleaseReservation(gameId, betId);
    }

    /// <summary>Releases every stake still held unaccepted (round change, leaving).</summary>
    public void ReleaseUnaccepted()
    {
        foreach (var betId in held.ToArray()) Release(betId);
    }

    /// <summary>Releases every reservation of the game, also ones this table did not make (destroy).</summary>
    public void ReleaseAll()
    {
        held.Clear();
        BalanceService.Instance?.ReleaseGameReservations(gameId);
    }
}
