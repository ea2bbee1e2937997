/*
 * Reveals a text in a label at a pace derived from its length and the time allowed.
 * StartTextAppear resets the state and picks one of two modes: several characters per fixed step
 * when the pace is fast, or one character whenever a timer fills. FixedStepUpdate waits out the
 * delay, types through TypeNext and runs the end action once the last character is shown.
 */
using System.Text;
using Tarvel.Engine;
using Tarvel.Engine.UI;

namespace UIAddons;

/// <summary>Types a text into a label character by character, in fixed steps.</summary>
public sealed class TextAppearEffect : FixedStepEffect
{
    public Label? textComponent;
    public string text = "";
    public StringBuilder sb = new();
    public bool isRunningOnUpdate;
    public bool isRunningOnIncrement;
    public int charIndex;
    public int charsOnUpdate;
    public float delay;
    public float incrementTimer;
    public float timer;
    public Action? callback;
    public EffectEndType endAction;

    protected override void Start()
    {
        textComponent ??= GetComponent<Label>();
        if (textComponent == null) Log.Warn("No text component is attached.");
    }

    /// <summary>
    /// Types <paramref name="text"/> over about <paramref name="time"/> seconds. An empty text or a time that is not
    /// above 0 types nothing and never ends.
    /// </summary>
    public void StartTextAppear(string text, float time, float delay, EffectEndType endEffectType, Action? callback = null)
    {
        textComponent ??= GetComponent<Label>();
        if (textComponent == null)
        {
            Log.Warn("No text component is attached.");
            return;
        }
        this.text = text ?? "";
        sb = new StringBuilder(this.text.Length);
        charIndex = 0;
        timer = 0;
        this.delay = delay;
        endAction = endEffectType;
        this.callback = callback;
        isRunningOnUpdate = false;
        isRunningOnIncrement = false;
        // Written as a negated comparison so that a NaN time is refused too. Both mode flags are
        // already off here, so FixedStepUpdate stays idle.
        if (this.text.Length == 0 || !(time > 0) || float.IsInfinity(time)) return;

        // The factor 1.2 shortens the wait: 10 characters in 2.4 seconds give 0.2 seconds each,
        // not 0.24.
        incrementTimer = time / (this.text.Length * 1.2f);
        if (incrementTimer <= FixedStep)
        {
            // Rounded up so that at least one character is typed per step. If FixedStep were 0.02,
            // 100 characters in one second would give 2 per step.
            charsOnUpdate = (int)MathF.Ceiling(this.text.Length / (time / FixedStep));
            isRunningOnUpdate = true;
        }
        else isRunningOnIncrement = true;
    }

    protected override void FixedStepUpdate()
    {
        if (!isRunningOnUpdate && !isRunningOnIncrement) return;
        if (textComponent == null) return;
        if (delay > 0)
        {
            delay -= FixedStep;
            return;
        }
        if (isRunningOnUpdate)
        {
            for (int i = 0; i < charsOnUpdate && charIndex < text.Length; i++) TypeNext();
        }
        else
        {
            if (timer < incrementTimer) timer += FixedStep;
            if (timer >= incrementTimer)
            {
                char typed = TypeNext();
                // A blank costs no wait: the next character follows on the next step.
                if (!char.IsWhiteSpace(typed)) timer = 0;
            }
        }
        if (charIndex >= text.Length)
        {
            // Both flags go off before the end action, so a new text started from inside it is not
            // stopped.
            isRunningOnUpdate = false;
            isRunningOnIncrement = false;
            EffectEnd.Run(this, endAction, callback);
        }
    }

    private char TypeNext()
    {
        // Needs charIndex below the text length. The loop checks this itself, and timer mode is
        // switched off as soon as the end is reached.
        char c = text[charIndex++];
        sb.Append(c);
        textComponent!.Text = sb.ToString();
        return c;
    }
}
