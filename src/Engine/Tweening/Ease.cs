/*
 * Turns a tween's linear progress into eased progress. Evaluate answers both ends of the range
 * itself, then picks one formula by Ease value, and the three bounce cases go through OutBounce.
 * Nothing is stored between calls; Tween.ApplyLoop passes in the position and the tween's
 * Overshoot.
 */
namespace Tarvel.Engine.Tweening;

public enum Ease
{
    Unset, Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>
/// Tween.ApplyLoop plays odd-numbered loops backwards for Yoyo, and Tweener.Apply shifts both end
/// points by the whole change per earlier loop for Incremental.
/// </summary>
public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>Easing curves over t in 0..1 (0 → 0, 1 → 1; back and elastic overshoot between).</summary>
public static class EaseFunctions
{
    public const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t, float overshoot = BackOvershoot)
    {
        // Pins progress at or beyond the ends to exactly 0 and 1; the InElastic formula alone
        // would give about -0.0005 at 0.
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        const float pi = MathF.PI;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * pi / 2);
            case Ease.OutSine: return MathF.Sin(t * pi / 2);
            case Ease.InOutSine: return -(MathF.Cos(pi * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1 - MathF.Pow(1 - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8 * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 4) / 2;
            case Ease.InBack: { var s = overshoot; return t * t * ((s + 1) * t - s); }
            case Ease.OutBack: { var s = overshoot; var u = t - 1; return u * u * ((s + 1) * u + s) + 1; }
            case Ease.InOutBack:
            {
                // Each half is drawn at half height, so the larger factor keeps the dip near 0.1
                // with the default overshoot, as in InBack.
                var s = overshoot * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((s + 1) * 2 * t - s) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((s + 1) * (t * 2 - 2) + s) + 2) / 2;
            }
            case Ease.InElastic: { const float c = 2 * pi / 3; return -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * c); }
            case Ease.OutElastic: { const float c = 2 * pi / 3; return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * c) + 1; }
            case Ease.InOutElastic:
            {
                const float c = 2 * pi / 4.5f;
                return t < 0.5f
                    ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * c)) / 2
                    : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * c) / 2 + 1;
            }
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            // Unset ends up here, on the same curve as OutQuad.
            default: return 1 - (1 - t) * (1 - t);
        }
    }

    /// <summary>
    /// Joins four parabolas. n equals d squared, so the first arc reaches 1 at 1 / d; each later
    /// arc is recentred on its low point, so 0.5 gives 0.75 + 0.0156 = 0.7656.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d; return n * t * t + 0.984375f;
    }
}
