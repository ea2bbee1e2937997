using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.UI;

namespace UIAddons;

/// <summary>
/// Slides an element's anchored position to a target, straight at a fixed step per frame or with critically
/// damped smoothing, and stops (optionally removing itself) once it is within 2 units.
/// </summary>
public sealed class MovingItem : Behaviour
{
    public RectTransform? rectToMove;
    public bool isRunning;
    public float moveStep;
    public Vector2 targetCoordinates;
    public float time;
    public Action? Callback;
    public bool removeComponentOnSlideEnd;
    public float delay;
    public bool isSmooth;
    /// <summary>The running velocity of the smooth mode.</summary>
    public Vector2 speed = Vector2.Zero;

    private const float ArriveDistance = 2f;

    protected override void Update()
    {
        if (!isRunning) return;
        rectToMove ??= GetComponent<RectTransform>();
        if (rectToMove == null) return;
        if (delay > 0)
        {
            delay -= FixedStepEffect.FixedStep;
            return;
        }
        var current = rectToMove.AnchoredPosition;
        var next = isSmooth
            ? SmoothDamp(current, targetCoordinates, ref speed, time / 3.2f, Time.DeltaTime)
            : MoveTowards(current, targetCoordinates, moveStep);
        rectToMove.AnchoredPosition = next;

        if (Vector2.Distance(next, targetCoordinates) < ArriveDistance)
        {
            isRunning = false;
            rectToMove.AnchoredPosition = targetCoordinates;
            moveStep = 0;
            Callback?.Invoke();
            if (removeComponentOnSlideEnd) EngineObject.Destroy(this);
        }
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxStep)
    {
        var delta = target - current;
        float distance = delta.Length();
        if (distance <= maxStep || distance == 0) return target;
        return current + delta / distance * maxStep;
    }

    /// <summary>
    /// One step of critically damped spring smoothing (the closed form with a polynomial fit of the exponential),
    /// with no speed limit. Never overshoots the target.
    /// </summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float deltaTime)
    {
        if (!(deltaTime > 0)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Passing the target: stop on it.
        if (Vector2.Dot(target - current, output - target) > 0)
        {
            output = target;
            velocity = Vector2.Zero;
        }
        return output;
    }
}
