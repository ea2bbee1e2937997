/*
 * Replaces a label's text with cycling characters until a countdown runs out, then shows the
 * target. Both StartCounting overloads find the label and hand over to Begin, which sets up the
 * whole run and switches it on. Update then does the work frame by frame: it waits out the delay,
 * advances the characters and the scale, and finishes through EffectEnd.Run. The methods share
 * their state through the fields, so Update relies on positions, currentString and targetText
 * having the length that Begin gave them.
 */
using System.Globalization;
using System.Text;
using Tarvel.Engine;
using Tarvel.Engine.UI;

namespace UIAddons;

/// <summary>
/// Rolls every character of a label through letters or digits and settles on a target text, optionally
/// settling left to right over the last part of the time and swelling the label on the way.
/// </summary>
public sealed class RollingTextEffect : Behaviour
{
    /// <summary>
    /// Digits come first so that positions 0 to 9 give digits only, which is what number mode
    /// relies on.
    /// </summary>
    private const string MapChars = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    public Label? uiText;
    public string initialText = "";
    public string targetText = "";
    public float rollingTime;
    public float specialRollingTime;
    public float halfTime;
    public bool isRollingNumber;
    public char[] charMap = MapChars.ToCharArray();
    public int[] positions = [];
    public StringBuilder currentString = new();
    public int stringLenght;
    public bool hasScaleEffect;
    public float scaleStep;
    public float scaleFactor = 1.2f;
    public System.Numerics.Vector3 initScale;
    public float specialStep;
    public float specialEffectTimePiece = 3f;
    public int startChar;
    public int currentArrayPosition;
    public EffectEndType endAction;
    public Action? callback;
    public bool isRolling;
    public float delay;

    /// <summary>Random source for the start positions; replaceable for repeatable runs.</summary>
    public Random random = new();

    protected override void Start()
    {
        uiText ??= GetComponent<Label>();
        if (uiText == null)
        {
            Log.Warn("No UI text component is available!");
            return;
        }
        charMap = MapChars.ToCharArray();
        targetText = uiText.Text;
    }

    public void StartCounting(string text, float time, bool scaleEffect, bool isUsingSpecialEffect, EffectEndType endEffect, Action? callback = null, float delay = 0)
    {
        uiText ??= GetComponent<Label>();
        if (uiText == null)
        {
            Log.Warn("No UI text component is available!");
            return;
        }
        // Must be read before Begin, which overwrites the label.
        initialText = uiText.Text;
        Begin(text ?? "", false, time, scaleEffect, isUsingSpecialEffect, endEffect, callback, delay);
        // Begin has just filled the label with filler characters, so the old text is put back for
        // the wait.
        if (delay > 0) uiText.Text = initialText;
    }

    public void StartCounting(float finalNumber, float time, bool scaleEffect, bool isUsingSpecialEffect, EffectEndType endEffect, Action? callback = null, float delay = 0)
    {
        uiText ??= GetComponent<Label>();
        if (uiText == null)
        {
            Log.Warn("No UI text component is available!");
            return;
        }
        // The number is formatted for the current culture, so 12.5 takes four slots, and the
        // separator's slot rolls through digits like the others until the target is shown.
        Begin(finalNumber.ToString(CultureInfo.CurrentCulture), true, time, scaleEffect, isUsingSpecialEffect, endEffect, callback, delay);
    }

    private void Begin(string target, bool number, float time, bool scaleEffect, bool special, EffectEndType endEffect, Action? cb, float startDelay)
    {
        targetText = target;
        isRollingNumber = number;
        stringLenght = target.Length;
        positions = new int[stringLenght];
        int previous = -1;
        for (int i = 0; i < stringLenght; i++)
        {
            int p = number ? random.Next(0, 10) : random.Next(0, 35);
            // A digit equal to its left neighbour is redrawn once, not until it differs, so equal
            // neighbours become rarer but remain possible.
            if (number && p == previous) p = random.Next(0, 10);
            positions[i] = p;
            previous = p;
        }
        // The filler only gives the builder its full length, because Update writes characters by
        // index.
        currentString = new StringBuilder(new string('a', stringLenght));
        uiText!.Text = currentString.ToString();
        rollingTime = time;
        if (special)
        {
            // With time 3, the default divisor 3 and six characters, plain rolling lasts 2 seconds
            // and the final second is split into steps of about 0.17 seconds, one for each
            // character.
            specialRollingTime = time - time / specialEffectTimePiece;
            specialStep = stringLenght > 0 ? time / specialEffectTimePiece / stringLenght : 0;
        }
        hasScaleEffect = scaleEffect;
        initScale = Transform.LocalScale;
        if (scaleEffect)
        {
            halfTime = time / 2f;
            float x = initScale.X;
            // Growth per step that takes X from x to x * scaleFactor over halfTime when steps are
            // FixedStep apart. With x 1 and time 2, that is 0.2 spread over one second.
            scaleStep = halfTime > 0 ? FixedStepEffect.FixedStep * (x * scaleFactor - x) / halfTime : 0;
        }
        startChar = 0;
        currentArrayPosition = 0;
        endAction = endEffect;
        callback = cb;
        delay = startDelay;
        isRolling = true;
    }

    protected override void Update()
    {
        if (!isRolling || uiText == null) return;
        if (delay > 0)
        {
            delay -= FixedStepEffect.FixedStep;
            uiText.Text = initialText;
            return;
        }
        if (rollingTime >= 0)
        {
            float dt = Time.DeltaTime;
            rollingTime -= dt;
            if (specialRollingTime >= 0) specialRollingTime -= dt;
            else
                while (startChar < stringLenght && rollingTime <= specialStep * (stringLenght - startChar))
                {
                    currentString[startChar] = targetText[startChar];
                    startChar++;
                }

            int span = isRollingNumber ? 10 : 35;
            for (int j = startChar; j < stringLenght; j++)
            {
                // Wraps within the same range the start positions were drawn from, so the charMap
                // lookup stays in bounds.
                positions[j] = (positions[j] + 1) % span;
                currentString[j] = charMap[positions[j]];
            }
            uiText.Text = currentString.ToString();

            if (hasScaleEffect)
            {
                // Grows while at least half the time remains and shrinks afterwards.
                float step = rollingTime < halfTime ? -Math.Abs(scaleStep) : Math.Abs(scaleStep);
                var s = Transform.LocalScale;
                Transform.LocalScale = new System.Numerics.Vector3(s.X + step, s.Y + step, s.Z);
            }
        }
        if (rollingTime < 0)
        {
            // Writes the exact target and restores the saved scale, so characters still rolling
            // and leftover scale steps do not survive the run.
            uiText.Text = targetText;
            if (hasScaleEffect) Transform.LocalScale = initScale;
            // Cleared before the end action, so a run started from inside that call stays switched
            // on.
            isRolling = false;
            EffectEnd.Run(this, endAction, callback);
        }
    }
}
