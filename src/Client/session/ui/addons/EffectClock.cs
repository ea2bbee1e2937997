using Tarvel.Engine;

namespace UIAddons;

/// <summary>The end action of an effect.</summary>
public enum EffectEndType { None = 0, Deactivate = 1, Destroy = 2, Callback = 3 }

/// <summary>
/// Effects that advance in fixed steps: the frame's scaled time is cut into steps of <see cref="FixedStep"/>
/// seconds, so their timing does not depend on the frame rate.
/// </summary>
public abstract class FixedStepEffect : Behaviour
{
    public const float FixedStep = 0.02f;
    private float accumulated;

    protected override void Update()
    {
        accumulated += Time.DeltaTime;
        // A long stall runs at most a second's worth of steps, as a physics step would.
        int budget = (int)(1f / FixedStep);
        while (accumulated >= FixedStep - 1e-6f && budget-- > 0)
        {
            accumulated -= FixedStep;
            FixedStepUpdate();
        }
        if (budget <= 0) accumulated = 0;
    }

    protected abstract void FixedStepUpdate();
}

internal static class EffectEnd
{
    public static void Run(Component owner, EffectEndType end, Action? callback)
    {
        switch (end)
        {
            case EffectEndType.Deactivate: owner.GameObject.SetActive(false); break;
            case EffectEndType.Destroy: EngineObject.Destroy(owner.GameObject); break;
            case EffectEndType.Callback: callback?.Invoke(); break;
        }
    }
}
