/*
 * Builds tweens from a getter, a setter, an end value and a duration, and registers them with the
 * current engine's tween manager. Everything funnels through the To overloads: the shortcuts wrap
 * a property of a transform, UI element or sprite in two lambdas, call To, and store the object as
 * the tween's Target. The chained settings then write fields on the same tween and hand it back
 * with its concrete type. Target and Id are the keys by which running tweens are later found,
 * killed or completed, so changing either one changes which calls reach the tween.
 */
using System.Numerics;
using Tarvel.Engine.UI;

namespace Tarvel.Engine.Tweening;

/// <summary>Creates and controls tweens of the current engine.</summary>
public static class Tweens
{
    /// <summary>
    /// Looked up on each access instead of cached, so calls follow whichever engine is current at
    /// that moment.
    /// </summary>
    private static TweenManager M => EngineSystems.Current.Tweens;

    /// <summary>
    /// The three functions interpolate, add and subtract, which is how the generic tweener does
    /// arithmetic on its value type. Interpolation does not clamp t, so an ease that goes past 1
    /// overshoots: from 10 to 20 at t = 1.1 gives 21.
    /// </summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        M.Add(new Tweener<float>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b, static (a, b) => a - b));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        M.Add(new Tweener<Vector2>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b, static (a, b) => a - b));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        M.Add(new Tweener<Vector3>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b, static (a, b) => a - b));

    /// <summary>
    /// Works channel by channel, alpha included: alpha going from 1 to 0 is 0.75 at t = 0.25.
    /// </summary>
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        M.Add(new Tweener<Color>(getter, setter, end, duration, static (a, b, t) => new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t),
            static (a, b) => new Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A), static (a, b) => new Color(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A)));

    /// <summary>A tween that only waits (a timer with callbacks).</summary>
    public static Tweener<float> Delay(float seconds)
    {
        // The closure keeps this local alive as a dummy value running from 0 to 1; only the
        // elapsed time and the callbacks matter.
        var v = 0f;
        return To(() => v, x => v = x, 1, seconds).SetEase(Ease.Linear);
    }

    /// <summary>
    /// The sequence is registered while still empty, and the caller fills it afterwards.
    /// </summary>
    public static Sequence Sequence() => M.Add(new Sequence());

    /// <summary>Kills the tweens whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) =>
        M.KillWhere(t => Equals(t.Target, targetOrId) || Equals(t.Id, targetOrId), complete);

    public static int KillAll(bool complete = false) => M.KillWhere(_ => true, complete);

    /// <summary>
    /// Matching uses the null-tolerant static Equals, so boxed ids compare by value (5 matches
    /// another 5), and passing null matches tweens whose Target or Id is null. A tween matching on
    /// both keys is counted once.
    /// </summary>
    public static int Complete(object targetOrId)
    {
        var n = 0;
        // Iterates over a copy, so completing a tween may change the live list without breaking
        // the enumeration.
        foreach (var t in M.Live.ToArray()) if (Equals(t.Target, targetOrId) || Equals(t.Id, targetOrId)) { t.Complete(); n++; }
        return n;
    }

    /// <summary>
    /// Looks only at tweens that are playing, so a match that is live but not playing gives false
    /// here, though Kill and Complete would still reach it.
    /// </summary>
    public static bool IsTweening(object targetOrId) => M.Live.Any(t => t.IsPlaying() && (Equals(t.Target, targetOrId) || Equals(t.Id, targetOrId)));
    public static int PlayingCount() => M.Live.Count(t => t.IsPlaying());
}

/// <summary>Chained settings, each returning the tween.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.Ease = ease; return t; }
    /// <summary>
    /// The overload without overshoot leaves any earlier Overshoot value in place.
    /// </summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween { t.Ease = ease; t.Overshoot = overshoot; return t; }
    /// <summary>
    /// Has no effect once the tween has started. Negative, NaN and infinite delays become 0.
    /// </summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { if (!t.started) t.Delay = Math.Max(0, float.IsFinite(seconds) ? seconds : 0); return t; }
    /// <summary>
    /// Zero loops becomes 1, while negative counts pass through unchanged. Omitting the type sets
    /// it back to Restart, even if an earlier call chose another.
    /// </summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween { t.Loops = loops == 0 ? 1 : loops; t.LoopType = type; return t; }
    /// <summary>true = unscaled time (runs while the game is paused by time scale).</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween { t.IsIndependentUpdate = isIndependentUpdate; return t; }
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween { t.AutoKill = autoKill; return t; }
    public static T SetId<T>(this T t, object id) where T : Tween { t.Id = id; return t; }
    /// <summary>
    /// Shares the Target field with SetLink and the shortcuts, so the last call wins; retargeting a
    /// shortcut tween means killing by its original object no longer finds it.
    /// </summary>
    public static T SetTarget<T>(this T t, object target) where T : Tween { t.Target = target; return t; }
    /// <summary>Kills the tween when <paramref name="owner"/> is destroyed.</summary>
    public static T SetLink<T>(this T t, EngineObject owner) where T : Tween { t.Target = owner; return t; }
    /// <summary>
    /// Each callback slot holds one action: a second call replaces the first instead of adding to
    /// it. The same goes for the other On... settings.
    /// </summary>
    public static T OnStart<T>(this T t, Action a) where T : Tween { t.onStart = a; return t; }
    public static T OnUpdate<T>(this T t, Action a) where T : Tween { t.onUpdate = a; return t; }
    public static T OnComplete<T>(this T t, Action a) where T : Tween { t.onComplete = a; return t; }
    public static T OnKill<T>(this T t, Action a) where T : Tween { t.onKill = a; return t; }
    public static T OnStepComplete<T>(this T t, Action a) where T : Tween { t.onStepComplete = a; return t; }
    public static Tweener<TV> SetRelative<TV>(this Tweener<TV> t, bool relative = true) { t.SetRelativeFlag(relative); return t; }
    /// <summary>Plays from the end value (or <paramref name="fromValue"/>) to the current value.</summary>
    public static Tweener<TV> From<TV>(this Tweener<TV> t) { t.SetFrom(true, default, false); return t; }
    /// <summary>
    /// The last argument marks fromValue as supplied, so a genuine zero differs from the default
    /// passed by the overload without a value.
    /// </summary>
    public static Tweener<TV> From<TV>(this Tweener<TV> t, TV fromValue) { t.SetFrom(true, fromValue, true); return t; }

    /// <summary>Waits for the tween in a routine: <c>yield return tween.WaitForCompletion();</c></summary>
    public static WaitUntil WaitForCompletion(this Tween t) => new(() => !t.IsActive() || t.IsComplete());
}

/// <summary>Shortcut tweens on transforms, UI rectangles, graphics, sprites and groups. Each is killed with its target.</summary>
public static class TweenShortcuts
{
    /// <summary>
    /// Without this tag, the KillTweens methods could not find the tween by its object.
    /// </summary>
    private static T On<T>(T t, EngineObject target) where T : Tween { t.Target = target; return t; }

    public static Tweener<Vector3> MoveTo(this Transform tr, Vector3 end, float d) => On(Tweens.To(() => tr.Position, v => tr.Position = v, end, d), tr);
    /// <summary>
    /// The setter rereads the position at each step and replaces only X, so an X and a Y tween can
    /// run together, whereas MoveTo overwrites all three axes.
    /// </summary>
    public static Tweener<float> MoveXTo(this Transform tr, float end, float d) => On(Tweens.To(() => tr.Position.X, v => tr.Position = tr.Position with { X = v }, end, d), tr);
    public static Tweener<float> MoveYTo(this Transform tr, float end, float d) => On(Tweens.To(() => tr.Position.Y, v => tr.Position = tr.Position with { Y = v }, end, d), tr);
    public static Tweener<Vector3> LocalMoveTo(this Transform tr, Vector3 end, float d) => On(Tweens.To(() => tr.LocalPosition, v => tr.LocalPosition = v, end, d), tr);
    public static Tweener<float> LocalMoveXTo(this Transform tr, float end, float d) => On(Tweens.To(() => tr.LocalPosition.X, v => tr.LocalPosition = tr.LocalPosition with { X = v }, end, d), tr);
    public static Tweener<float> LocalMoveYTo(this Transform tr, float end, float d) => On(Tweens.To(() => tr.LocalPosition.Y, v => tr.LocalPosition = tr.LocalPosition with { Y = v }, end, d), tr);
    public static Tweener<Vector3> ScaleTo(this Transform tr, Vector3 end, float d) => On(Tweens.To(() => tr.LocalScale, v => tr.LocalScale = v, end, d), tr);
    public static Tweener<Vector3> ScaleTo(this Transform tr, float end, float d) => tr.ScaleTo(new Vector3(end), d);
    /// <summary>
    /// Angles are interpolated as plain numbers, not along the shortest arc: from 350 to 10 degrees
    /// passes through 180 at the halfway point.
    /// </summary>
    public static Tweener<Vector3> LocalRotateTo(this Transform tr, Vector3 end, float d) => On(Tweens.To(() => tr.LocalEulerAngles, v => tr.LocalEulerAngles = v, end, d), tr);
    public static Tweener<Vector3> RotateTo(this Transform tr, Vector3 end, float d) => On(Tweens.To(() => tr.EulerAngles, v => tr.EulerAngles = v, end, d), tr);
    /// <summary>Scale bump out and back (amplitude added to the current scale).</summary>
    public static Tweener<float> PunchScale(this Transform tr, Vector3 punch, float d)
    {
        // Captured when the method is called, not when the tween starts, so a scale change made
        // during a delay is overwritten.
        var baseScale = tr.LocalScale;
        var p = 0f;
        // Each step writes base plus offset, so nothing accumulates. The sine is 0 at v = 0, 1 at
        // v = 0.5 and about 0 at v = 1: a punch of 0.2 on a scale of 1 peaks at 1.2 and returns to
        // 1.
        return On(Tweens.To(() => p, v => { p = v; tr.LocalScale = baseScale + punch * MathF.Sin(v * MathF.PI); }, 1, d).SetEase(Ease.Linear), tr);
    }

    public static Tweener<Vector2> AnchorPosTo(this RectTransform rt, Vector2 end, float d) => On(Tweens.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, end, d), rt);
    public static Tweener<float> AnchorPosXTo(this RectTransform rt, float end, float d) => On(Tweens.To(() => rt.AnchoredPosition.X, v => rt.AnchoredPosition = rt.AnchoredPosition with { X = v }, end, d), rt);
    public static Tweener<float> AnchorPosYTo(this RectTransform rt, float end, float d) => On(Tweens.To(() => rt.AnchoredPosition.Y, v => rt.AnchoredPosition = rt.AnchoredPosition with { Y = v }, end, d), rt);
    public static Tweener<Vector2> SizeDeltaTo(this RectTransform rt, Vector2 end, float d) => On(Tweens.To(() => rt.SizeDelta, v => rt.SizeDelta = v, end, d), rt);
    /// <summary>
    /// The tween's target is the Transform, not this RectTransform, so killing by the RectTransform
    /// does not match it.
    /// </summary>
    public static Tweener<Vector3> ScaleTo(this RectTransform rt, float end, float d) => rt.Transform.ScaleTo(end, d);

    public static Tweener<Color> ColorTo(this Graphic g, Color end, float d) => On(Tweens.To(() => g.Color, v => g.Color = v, end, d), g);
    /// <summary>
    /// Changes only the graphic's own alpha, which is multiplied by the tint and the inherited
    /// group alpha when drawn.
    /// </summary>
    public static Tweener<float> FadeTo(this Graphic g, float end, float d) => On(Tweens.To(() => g.Color.A, v => g.Color = g.Color with { A = v }, end, d), g);
    /// <summary>
    /// FillAmount clamps to 0..1, so an overshooting ease flattens at the limits. The value shows
    /// only when the image's Type is Filled.
    /// </summary>
    public static Tweener<float> FillTo(this Image img, float end, float d) => On(Tweens.To(() => img.FillAmount, v => img.FillAmount = v, end, d), img);
    public static Tweener<Color> ColorTo(this SpriteRenderer r, Color end, float d) => On(Tweens.To(() => r.Color, v => r.Color = v, end, d), r);
    public static Tweener<float> FadeTo(this SpriteRenderer r, float end, float d) => On(Tweens.To(() => r.Color.A, v => r.Color = r.Color with { A = v }, end, d), r);
    /// <summary>
    /// Fading to 0 stops the subtree from drawing but not from taking pointer hits; BlocksRaycasts
    /// controls those separately.
    /// </summary>
    public static Tweener<float> FadeTo(this CanvasGroup g, float end, float d) => On(Tweens.To(() => g.Alpha, v => g.Alpha = v, end, d), g);
    public static Tweener<float> ValueTo(this Slider s, float end, float d) => On(Tweens.To(() => s.Value, v => s.Value = v, end, d), s);

    /// <summary>Kills the tweens targeting this component (or, for a GameObject, any of its components).</summary>
    public static int KillTweens(this Component c, bool complete = false) => Tweens.Kill(c, complete);
    /// <summary>
    /// Shortcut tweens target components, so killing by the GameObject alone would miss them. Child
    /// objects are not visited.
    /// </summary>
    public static int KillTweens(this GameObject go, bool complete = false)
    {
        var n = Tweens.Kill(go, complete);
        foreach (var c in go.GetComponents<Component>()) n += Tweens.Kill(c, complete);
        return n;
    }
}
