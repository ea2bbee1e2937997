namespace Tarvel.Games.Runtime;

/// <summary>
/// Timing and amounts of the payout count-up: at most 120 steps within 2 s of real time,
/// every step but the last moving whole hundredths, the last one the exact payout.
/// </summary>
public static class PayoutTransferPlan
{
    public const int MaximumTicks = 120;
    public const float TotalSeconds = 2f;

    public static int TickCount(double payout)
    {
        float value = (float)Math.Max(0, payout);
        if (!float.IsFinite(value)) return 1;
        float ceiled = MathF.Ceiling(value);
        if (ceiled < 1f) return 1;
        if (ceiled > MaximumTicks) return MaximumTicks;
        return (int)ceiled;
    }

    public static float CascadeDelaySeconds(float progress)
    {
        float p = float.IsNaN(progress) ? 0f : 1f - MathF.Exp(-4.2f * progress);
        p = Math.Clamp(p, 0f, 1f);
        return (0.14f - 0.122f * p) / 3f;
    }

    public static bool HasTimeRemaining(float startedAt) => HasTimeRemaining(startedAt, Now());

    public static float RemainingDelay(float startedAt, float requestedDelay) => RemainingDelay(startedAt, requestedDelay, Now());

    internal static bool HasTimeRemaining(float startedAt, float now) => now - startedAt < TotalSeconds;

    internal static float RemainingDelay(float startedAt, float requestedDelay, float now)
    {
        float left = startedAt - now + TotalSeconds;
        float delay = Math.Min(requestedDelay, left);
        // NaN inputs must not turn into a wait of NaN seconds.
        return delay > 0f ? delay : 0f;
    }

    public static double TransferredAmount(double payout, int tick, int tickCount)
    {
        // A non-finite payout is treated as nothing won rather than shown as an endless balance.
        double whole = double.IsFinite(payout) ? Math.Max(0, payout) : 0;
        if (tick >= tickCount) return whole;
        double moved = Math.Floor((double)tick / Math.Max(1, tickCount) * whole * 100) / 100;
        if (moved < 0) return 0;
        return moved > whole ? whole : moved;
    }

    // Real time since start-up: never scaled or paused, so a slowed game still pays out in 2 s.
    private static float Now() => Tarvel.Engine.Time.RealtimeSinceStartup;
}
