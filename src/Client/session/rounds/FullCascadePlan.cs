namespace Tarvel.Games.Runtime;

/// <summary>
/// The reel game's count-up: the tables' cascade at its full length and without a time cap. At most 120 steps (one per
/// point of the payout); step i of n moves ⌊payout × (i / n) × 100⌋ / 100 with the ratio taken in single precision and
/// carried into the decimal with seven significant digits, the last step the whole payout; the wait after it is
/// 0.14 − 0.122 × (1 − e^(−4.2 i / n)) s. A payout of 120 or more takes about 5.5 s, 10 about 0.4 s.
/// </summary>
public sealed class FullCascadePlan : CountUpPlan
{
    public static FullCascadePlan Instance { get; } = new();

    private FullCascadePlan() { }

    public override int Steps(double payout) => PayoutTransferPlan.TickCount(payout);

    public override double Moved(double payout, int step, int steps)
    {
        double whole = double.IsFinite(payout) ? Math.Max(0, payout) : 0;
        if (step >= steps) return whole;
        // float → decimal keeps seven significant digits: a third of 3 moves 0.99, two thirds 2.00.
        decimal ratio = (decimal)((float)step / Math.Max(1, steps));
        decimal amount = whole > 7.9e27 ? 0 : (decimal)whole;
        double moved = (double)(decimal.Floor(amount * ratio * 100) / 100);
        return Math.Clamp(moved, 0, whole);
    }

    public override float WaitAfter(int step, int steps, float elapsed)
    {
        float progress = (float)step / Math.Max(1, steps);
        return 0.14f - 0.122f * Math.Clamp(1f - MathF.Exp(-4.2f * progress), 0f, 1f);
    }

    public override bool HasTimeLeft(float elapsed) => true;
}
