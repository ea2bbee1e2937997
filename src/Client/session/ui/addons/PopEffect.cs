/*
 * Scales an element's x and y between nothing and full size in fixed time steps. StartPopEffect
 * records the full size and the settings, then the base class's Update calls FixedStepUpdate,
 * which waits out the delay, advances the scale and finishes. An effectType of None means idle.
 */
using System.Numerics;
using Tarvel.Engine;

namespace UIAddons;

public enum PopEffectType { None = 0, Up = 1, Down = 2 }

/// <summary>Grows an element from nothing to its size (Up) or shrinks it away (Down), then runs its end action.</summary>
public sealed class PopEffect : FixedStepEffect
{
    public PopEffectType effectType;
    public float effectTime = 1f;
    public float effectTimeCounter;
    public Vector2 initScale;
    public float percent;
    public EffectEndType endAction;
    public Action? callback;
    public float delay;

    /// <summary>
    /// Call it with the element at full size: the current scale becomes the size that the effect
    /// grows to or shrinks from.
    /// </summary>
    public void StartPopEffect(PopEffectType type, float time, EffectEndType endEffect, Action? callback = null, float delay = 0)
    {
        var s = Transform.LocalScale;
        initScale = new Vector2(s.X, s.Y);
        effectTimeCounter = 0;
        effectType = type;
        effectTime = time;
        endAction = endEffect;
        this.callback = callback;
        this.delay = delay;
    }

    protected override void FixedStepUpdate()
    {
        if (effectType == PopEffectType.None) return;
        if (delay > 0)
        {
            delay -= FixedStep;
            return;
        }
        // Set up in the scene without a start call: take the scene scale as the full size.
        if (initScale == Vector2.Zero) StartPopEffect(effectType, effectTime, endAction);

        effectTimeCounter += FixedStep;
        float t = effectTime > 0 ? effectTimeCounter / effectTime : 1f;
        // With an effectTime of 1, the first 0.02 s step gives 0.02 for Up and 0.98 for Down.
        percent = effectType == PopEffectType.Down ? 1f - t : t;
        var z = Transform.LocalScale.Z;
        Transform.LocalScale = new Vector3(initScale.X * percent, initScale.Y * percent, z);

        if (percent >= 1f || percent < 0f)
        {
            var type = effectType;
            if (type == PopEffectType.Down) GameObject.SetActive(false);
            else
            {
                percent = 1f;
                Transform.LocalScale = new Vector3(initScale.X, initScale.Y, z);
            }
            // Cleared before the end action runs, so a callback can start a new effect without
            // having its settings wiped here.
            effectType = PopEffectType.None;
            initScale = Vector2.Zero;
            EffectEnd.Run(this, endAction, callback);
        }
    }
}
