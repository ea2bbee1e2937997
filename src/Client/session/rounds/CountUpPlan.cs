using System.Collections;
using Tarvel.Engine;

namespace Tarvel.Games.Runtime;

/// <summary>
/// How a take's count-up moves a payout into the shown balance: how many steps, how much each step has moved, and how
/// long to wait after each (real time). <see cref="Default"/> is the tables' cascade (<see cref="PayoutTransferPlan"/>:
/// at most 120 steps within 2 s, slowing towards the end); <see cref="Linear"/> moves equal parts at an even pace.
/// </summary>
public abstract class CountUpPlan
{
    /// <summary>At most 120 steps within 2 s, quick at first and slower towards the end, whole hundredths per step.</summary>
    public static CountUpPlan Default { get; } = new CascadePlan();

    /// <summary>One step per point of the payout up to <paramref name="maximumSteps"/>, evenly over
    /// <paramref name="totalSeconds"/> (each step at least 1 ms).</summary>
    public static CountUpPlan Linear(float totalSeconds, int maximumSteps) => new LinearPlan(totalSeconds, maximumSteps);

    /// <summary>The older number wheel's take: one tick per point up to 120, evenly over 3 s (so 120 ticks of 25 ms for a
    /// win of 120 or more, one tick of 3 s for a win of 1), each tick's figure a whole number of points.</summary>
    public static CountUpPlan OlderWheel { get; } = new WholeTickPlan(3f, 120);

    public abstract int Steps(double payout);

    /// <summary>What has moved after <paramref name="step"/> of <paramref name="steps"/> (the whole payout at the last).</summary>
    public abstract double Moved(double payout, int step, int steps);

    /// <summary>The wait after <paramref name="step"/>, given the real seconds since the count-up started.</summary>
    public abstract float WaitAfter(int step, int steps, float elapsed);

    /// <summary>False once the count-up has run out of time: it then ends on its end balance at once.</summary>
    public abstract bool HasTimeLeft(float elapsed);

    /// <summary>The step to show after <paramref name="step"/>, given the real seconds since the start: the next one, or
    /// for a plan that keeps its time, the one due now when frames came slower than its steps.</summary>
    public virtual int NextStep(int step, int steps, float elapsed) => step + 1;

    /// <summary>How long the count-up of <paramref name="payout"/> takes when every wait is kept exactly.</summary>
    public float NominalSeconds(double payout)
    {
        int steps = Steps(payout);
        float elapsed = 0;
        for (int step = 1; step <= steps && HasTimeLeft(elapsed); step = step < steps ? NextStep(step, steps, elapsed) : steps + 1)
            elapsed += WaitAfter(step, steps, elapsed);
        return elapsed;
    }

    /// <summary>Runs the plan for a table that counts up by itself: <paramref name="step"/> gets (win still to move, balance
    /// to show) at every step, the last with the whole payout moved; waits in real time.</summary>
    public IEnumerator Play(double payout, double startBalance, Action<double, double> step)
    {
        payout = Whole(payout);
        int steps = Steps(payout);
        float t0 = Time.RealtimeSinceStartup;
        for (int i = 1; i <= steps && payout > 0; i++)
        {
            float elapsed = Time.RealtimeSinceStartup - t0;
            double moved = HasTimeLeft(elapsed) ? Moved(payout, i, steps) : payout;
            step(Math.Max(0, payout - moved), startBalance + moved);
            if (moved >= payout) yield break;
            yield return new WaitForSecondsRealtime(WaitAfter(i, steps, Time.RealtimeSinceStartup - t0));
        }
    }

    private static double Whole(double payout) => double.IsFinite(payout) ? Math.Max(0, payout) : 0;

    private sealed class CascadePlan : CountUpPlan
    {
        public override int Steps(double payout) => PayoutTransferPlan.TickCount(payout);
        public override double Moved(double payout, int step, int steps) => PayoutTransferPlan.TransferredAmount(payout, step, steps);
        public override float WaitAfter(int step, int steps, float elapsed) =>
            PayoutTransferPlan.RemainingDelay(0, PayoutTransferPlan.CascadeDelaySeconds((float)step / steps), elapsed);
        public override bool HasTimeLeft(float elapsed) => PayoutTransferPlan.HasTimeRemaining(0, elapsed);
    }

    private sealed class LinearPlan(float totalSeconds, int maximumSteps) : CountUpPlan
    {
        private readonly float totalSeconds = float.IsFinite(totalSeconds) ? Math.Max(0, totalSeconds) : 0;
        private readonly int maximumSteps = Math.Max(1, maximumSteps);

        public override int Steps(double payout)
        {
            double ceiled = Math.Ceiling(Whole(payout));
            return ceiled < 1 ? 1 : ceiled > maximumSteps ? maximumSteps : (int)ceiled;
        }

        public override double Moved(double payout, int step, int steps) =>
            step >= steps ? Whole(payout) : Whole(payout) * Math.Clamp((double)step / Math.Max(1, steps), 0, 1);

        // Each step is due at its share of the whole time: a frame that overshoots one wait shortens the next, so the
        // count-up ends on time whenever the frame rate allows a step per frame.
        public override float WaitAfter(int step, int steps, float elapsed)
        {
            float delay = Math.Max(0.001f, totalSeconds / Math.Max(1, steps));
            return Math.Max(0.001f, step * delay - elapsed);
        }

        public override bool HasTimeLeft(float elapsed) => true;

        // Slow frames skip the steps already past due, so the count-up ends on time at any frame rate; the last step
        // (the whole payout) always shows.
        public override int NextStep(int step, int steps, float elapsed)
        {
            float delay = Math.Max(0.001f, totalSeconds / Math.Max(1, steps));
            int due = (int)MathF.Floor(elapsed / delay + 1e-4f);
            return Math.Min(steps, Math.Max(step + 1, due));
        }
    }

    private sealed class WholeTickPlan(float totalSeconds, int maximumSteps) : CountUpPlan
    {
        private readonly LinearPlan linear = new(totalSeconds, maximumSteps);

        public override int Steps(double payout) => linear.Steps(payout);

        // floor(i / ticks x amount), the whole amount at the last tick.
        public override double Moved(double payout, int step, int steps) =>
            step >= steps ? Whole(payout) : Math.Floor(Whole(payout) * Math.Clamp((double)step / Math.Max(1, steps), 0, 1));

        public override float WaitAfter(int step, int steps, float elapsed) => linear.WaitAfter(step, steps, elapsed);
        public override bool HasTimeLeft(float elapsed) => true;
    }
}
