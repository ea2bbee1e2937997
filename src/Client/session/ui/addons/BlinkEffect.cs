using Tarvel.Engine;
using Tarvel.Engine.UI;

namespace UIAddons;

/// <summary>
/// Blinks an element (its image, its label and its children) while <see cref="isBlinking"/> is set, and leaves it
/// shown when blinking is turned off.
/// </summary>
public sealed class BlinkEffect : FixedStepEffect
{
    public bool isBlinking;
    public float blinkInterval = 0.5f;
    public float delay;
    public float blinkTimer;
    public bool state = true;
    /// <summary>The children blinked with the element; -1 until the effect has started.</summary>
    public int childCount = -1;
    public Image? image;
    public Label? text;

    public void StartBlinking(float delay)
    {
        this.delay = delay;
        childCount = Transform.ChildCount;
        state = true;
        image = GetComponent<Image>();
        text = GetComponent<Label>();
        isBlinking = true;
    }

    public void SwitchState()
    {
        state = !state;
        if (image.IsAlive()) image!.Enabled = state;
        if (text.IsAlive()) text!.Enabled = state;
        int n = Math.Min(childCount, Transform.ChildCount);
        for (int i = 0; i < n; i++) Transform.GetChild(i).GameObject.SetActive(state);
    }

    protected override void FixedStepUpdate()
    {
        if (isBlinking)
        {
            if (delay > 0)
            {
                delay -= FixedStep;
                return;
            }
            if (childCount == -1) StartBlinking(0);
            blinkTimer += FixedStep;
            if (blinkTimer >= blinkInterval)
            {
                blinkTimer = 0;
                SwitchState();
            }
        }
        else if (!state) SwitchState();
    }
}
