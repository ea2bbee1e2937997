using System.Collections;
using Tarvel.Engine;
using Tarvel.Session;
using Tarvel.Games.Runtime;

namespace Tarvel.Games.Shared;

// The take's count-up: the win counts down while the balance counts up, paced by the table's plan (by default at most
// 120 steps within 2 s of real time), and ends on the take's balance (written to the wallet when the answer carried one).
public sealed partial class TableLink
{
    private Routine? countUpRoutine;
    private (double EndBalance, bool Authoritative, Action? Completed)? countUpEnd;

    /// <summary>The count-up runs; the wallet's news waits for its end.</summary>
    public bool CountUpRunning => countUpRoutine != null;

    /// <summary>
    /// Counts <paramref name="payout"/> from the shown balance into <paramref name="endBalance"/>.
    /// <paramref name="step"/> gets (win still to move, balance to show) at every step, <paramref name="completed"/>
    /// runs once at the end, after <see cref="Balance"/> took the end balance. A payout of 0 ends at once.
    /// <paramref name="startBalance"/> is where the count starts when the table shows another balance than the link's;
    /// <paramref name="plan"/> paces it (<see cref="CountUpPlan.Default"/> when none).
    /// </summary>
    public void StartCountUp(double payout, double endBalance, bool endIsAuthoritative, Action<double, double>? step, Action? completed,
        double? startBalance = null, CountUpPlan? plan = null)
    {
        StopCountUp();
        // What the wallet knew before the take is older than the take's end balance: only news that comes
        // after this point may replace it when the count-up ends.
        observedBalanceRevision = TarvelGlobals.BalanceRevision;
        countUpEnd = (endBalance, endIsAuthoritative, completed);
        countUpRoutine = Begin(CountUp(Math.Max(0, Finite(payout)), endBalance, endIsAuthoritative, step, completed, startBalance,
            plan ?? CountUpPlan.Default));
    }

    /// <summary>Stops a running count-up where it is (nothing is written).</summary>
    public void StopCountUp()
    {
        if (countUpRoutine != null) owner.StopRoutine(countUpRoutine);
        countUpRoutine = null;
        countUpEnd = null;
    }

    /// <summary>Ends a running count-up at once as if its last step had come: the end balance is taken (and written
    /// when authoritative) and its completion runs. Nothing happens when none runs.</summary>
    public void FinishCountUp()
    {
        if (countUpRoutine == null || countUpEnd is not { } end) return;
        owner.StopRoutine(countUpRoutine);
        countUpRoutine = null;
        countUpEnd = null;
        SettleTake(end.EndBalance, end.Authoritative);
        Raise(end.Completed);
    }

    private IEnumerator CountUp(double payout, double endBalance, bool endIsAuthoritative, Action<double, double>? step, Action? completed,
        double? startBalance, CountUpPlan plan)
    {
        double start = startBalance is double s && double.IsFinite(s) ? Math.Max(0, s) : Balance;
        int ticks = plan.Steps(payout);
        float t0 = Time.RealtimeSinceStartup;
        for (int tick = 1; payout > 0; tick = tick < ticks ? plan.NextStep(tick, ticks, Time.RealtimeSinceStartup - t0) : ticks + 1)
        {
            if (tick > ticks || !plan.HasTimeLeft(Time.RealtimeSinceStartup - t0)) break;
            double moved = plan.Moved(payout, tick, ticks);
            Raise(step, Math.Max(0, payout - moved), start + moved);
            yield return new WaitForSecondsRealtime(plan.WaitAfter(tick, ticks, Time.RealtimeSinceStartup - t0));
        }
        countUpRoutine = null;
        countUpEnd = null;
        SettleTake(endBalance, endIsAuthoritative);
        Raise(completed);
    }

    private void SettleTake(double endBalance, bool endIsAuthoritative)
    {
        Balance = Math.Max(0, Finite(endBalance));
        var wallet = BalanceService.Instance;
        if (endIsAuthoritative && wallet != null)
        {
            wallet.ApplyAuthoritativeBalance(Balance, BalanceWriteSource.TakeSettled, -1);
            observedBalanceRevision = TarvelGlobals.BalanceRevision;
        }
        TakeInFlight = false;
    }
}
