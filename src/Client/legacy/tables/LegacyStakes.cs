using Tarvel.Engine;
using Tarvel.Games.Shared;
using Tarvel.Legacy.Shared;

namespace Tarvel.Legacy.Tables;

/// <summary>
/// An older table's unconfirmed stakes, held in the wallet under "&lt;game id&gt;:legacy" until the server answers:
/// committed with the answer's balance on acceptance, given back on a refusal, when no answer came before time-up,
/// when the player leaves and when the table is destroyed. A stake that could not be sent (the link is down) is given
/// back at once. The balance a table shows is the wallet's available balance, never a figure of its own.
/// </summary>
public sealed class LegacyStakes
{
    public const string BetId = "legacy";

    private readonly StakeWallet wallet;

    public LegacyStakes(string gameId)
    {
        GameId = gameId;
        wallet = new StakeWallet(gameId, BetId);
    }

    public string GameId { get; }

    /// <summary>The stake held unconfirmed now (0 when none).</summary>
    public double Held => wallet.HeldAmount(BetId);

    /// <summary>A stake went out and waits for the server's answer.</summary>
    public bool AwaitingAnswer { get; private set; }

    /// <summary>What the table shows as the balance: the wallet's available balance.</summary>
    public static double ShownBalance => BalanceService.Instance is { } w && w.IsAlive() ? w.AvailablePreviewBalance : TarvelGlobals.Balance;

    /// <summary>Reserves the stake's new total (it replaces the one held).</summary>
    public bool TryReserve(double total, out string reason) => wallet.TryReserve(total, out reason);

    /// <summary>Sends the bets the stake is for; false (the stake given back) when nothing went out.</summary>
    public bool Send(LegacyRoomLink link, string eventName, string json)
    {
        if (link.Emit(eventName, json))
        {
            AwaitingAnswer = true;
            return true;
        }
        Release();
        return false;
    }

    /// <summary>The server accepted the stake; a balance that is not a real number counts as none (the wallet is asked).</summary>
    public void Accepted(double? balance)
    {
        AwaitingAnswer = false;
        wallet.Commit(BetId, balance is double b && double.IsFinite(b) ? b : null);
        if (balance is not double real || !double.IsFinite(real)) BalanceService.Instance?.Refresh(GameId + "-legacy-bet-missing-balance");
    }

    /// <summary>A refusal, no answer before time-up, leaving: the stake goes back.</summary>
    public void Release()
    {
        AwaitingAnswer = false;
        wallet.Release(BetId);
    }

    /// <summary>The table is destroyed: every reservation of the game goes back.</summary>
    public void Destroy()
    {
        AwaitingAnswer = false;
        wallet.ReleaseAll();
    }
}
