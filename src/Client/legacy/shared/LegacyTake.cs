using System.Collections;
using Tarvel.Engine;

namespace Tarvel.Legacy.Shared;

/// <summary>A table's own way to have the server credit its win (a raw event): it calls <c>credited</c> with the balance
/// the server answered when the server said it credited the win, and not at all (or with none) otherwise.</summary>
public delegate IEnumerator LegacyCredit(Action<double?> credited);

/// <summary>How a take of an older table ended. <see cref="Taken"/>: the server credited <see cref="Win"/>;
/// <see cref="Balance"/> is the balance it answered with (none when its answer carried none).</summary>
public readonly record struct LegacyTakeResult(bool Taken, double Win, double? Balance, string Error);

/// <summary>
/// The older tables' take, one sequence for all: ask the server for the untaken win; with a clear answer of a win,
/// ask it to credit and clear the win (once more if that fails: the win stays held until a delete succeeds, so a take
/// never loses it), or first the table's own credit (<see cref="LegacyCredit"/>, tried twice) with the delete only when
/// neither attempt answered with a balance; count the win up with the game's own plan to the balance the server answered; write that balance to
/// the wallet as the take's. Nothing is counted that the server did not credit.
/// </summary>
public static class LegacyTake
{
    public const int DeleteAttempts = 2;

    /// <param name="gameId">The room whose win is taken.</param>
    /// <param name="countUp">The game's count-up from its shown balance to (win, the server's balance or none); none: no count-up.</param>
    /// <param name="done">Runs on the main thread with the outcome.</param>
    /// <param name="credit">The table's own credit, tried before the delete form; none: the delete form alone.</param>
    public static IEnumerator Run(string gameId, Func<double, double?, IEnumerator>? countUp, Action<LegacyTakeResult> done, LegacyCredit? credit = null)
    {
        LegacyFormReply asked = default;
        yield return LegacyForms.WinAmount(gameId, r => asked = r);
        if (!asked.Ok)
        {
            done(new LegacyTakeResult(false, 0, null, "The win could not be read: " + asked.Error));
            yield break;
        }
        double win = asked.DataNumber("Winamount") ?? 0;
        if (win <= 0)
        {
            done(new LegacyTakeResult(false, 0, null, ""));
            yield break;
        }

        double? creditedBalance = null;
        for (int attempt = 1; credit != null && attempt <= DeleteAttempts && creditedBalance == null; attempt++)
        {
            yield return credit(b => creditedBalance = b is double v && double.IsFinite(v) ? v : null);
            if (creditedBalance == null) Log.Warn("[Legacy] Take of game " + gameId + ": attempt " + attempt + " of the table's own credit had no answer with a balance");
        }
        if (creditedBalance is double creditedTo)
        {
            yield return Finish(gameId, win, creditedTo, countUp, done);
            yield break;
        }

        LegacyFormReply deleted = default;
        for (int attempt = 1; attempt <= DeleteAttempts; attempt++)
        {
            yield return LegacyForms.DeleteWinAmount(gameId, r => deleted = r);
            if (deleted.Ok) break;
            Log.Warn("[Legacy] Take of game " + gameId + ": attempt " + attempt + " to take the win failed: " + deleted.Error);
        }
        if (!deleted.Ok)
        {
            // The server still holds the win: the next take credits it.
            done(new LegacyTakeResult(false, win, null, "The win could not be taken: " + deleted.Error));
            yield break;
        }

        yield return Finish(gameId, win, deleted.DataNumber("balance"), countUp, done);
    }

    private static IEnumerator Finish(string gameId, double win, double? balance, Func<double, double?, IEnumerator>? countUp, Action<LegacyTakeResult> done)
    {
        if (countUp != null) yield return countUp(win, balance);
        var wallet = BalanceService.Instance;
        if (wallet.IsAlive())
        {
            if (balance is double b) wallet!.ApplyAuthoritativeBalance(b, BalanceWriteSource.TakeSettled, -1);
            else wallet!.Refresh("legacy-take-missing-balance");
        }
        Log.Info("[Legacy] Take of game " + gameId + ": " + win.ToString(System.Globalization.CultureInfo.InvariantCulture) + " credited");
        done(new LegacyTakeResult(true, win, balance, ""));
    }
}
