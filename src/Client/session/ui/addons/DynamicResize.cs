using Tarvel.Engine;
using Tarvel.Engine.UI;

namespace UIAddons;

/// <summary>Grows (or, with negative increments, shrinks) an element linearly over a time, frame by frame.</summary>
public sealed class DynamicResize : Behaviour
{
    public float timer;
    public float currentTime;
    public float widthDifference;
    public float heightDifference;
    public float originalWidth;
    public float originalHeight;
    public float targetWidth;
    public float targetHeight;
    public RectTransform? rectTransform;
    public Action? callback;
    public EffectEndType endAction;
    public float delay;

    public void StartResize(float time, float widthIncrement, float heightIncrement, EffectEndType endEffectType, Action? callback = null, float delay = 0)
    {
        rectTransform ??= GetComponent<RectTransform>();
        if (rectTransform == null) return;
        originalWidth = rectTransform.Width;
        originalHeight = rectTransform.Height;
        widthDifference = widthIncrement;
        heightDifference = heightIncrement;
        targetWidth = originalWidth + widthIncrement;
        targetHeight = originalHeight + heightIncrement;
        // A time that is not a positive number leaves the component idle, as a zero time does.
        timer = time > 0 ? time : 0;
        currentTime = 0;
        endAction = endEffectType;
        this.callback = callback;
        this.delay = delay;
    }

    protected override void Update()
    {
        rectTransform ??= GetComponent<RectTransform>();
        if (rectTransform == null || timer <= 0) return;
        if (delay > 0)
        {
            // The start delay counts in fixed steps, as the other effects' delays do.
            delay -= FixedStepEffect.FixedStep;
            return;
        }
        currentTime += Time.DeltaTime;
        if (currentTime < timer)
        {
            float t = currentTime / timer;
            UITools.ResizeUIElementAbsolute(rectTransform, (int)(originalWidth + widthDifference * t), (int)(originalHeight + heightDifference * t));
            return;
        }
        // Reaching the duration exactly ends it too, so a resize whose frames add up to the time still finishes;
        // and the last frame takes the target, never a size past it.
        UITools.ResizeUIElementAbsolute(rectTransform, (int)targetWidth, (int)targetHeight);
        currentTime = 0;
        timer = 0;
        EffectEnd.Run(this, endAction, callback);
    }
}
