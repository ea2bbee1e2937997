using System.Text;
using Tarvel.Engine;
using Tarvel.Engine.UI;

/// <summary>
/// Keeps the sign-in player id field to at most eight digits 0-9, whatever is typed or pasted, with the caret
/// always at the end. Only ASCII digits pass: other scripts' digits would reach the server as a different id.
/// </summary>
public sealed class AccountIdInputGuard : Behaviour
{
    public const int AccountDigits = 8;

    private InputField? field;
    private bool normalizing;

    protected override void Awake()
    {
        field = GetComponent<InputField>();
        if (field == null) return;
        field.CharacterValidation = CharacterValidation.None;
        field.KeyboardType = KeyboardType.NumberPad;
        field.OnValidateInput = ValidateCharacter;
        field.OnValueChanged.AddListener(Normalize);
        Normalize(field.Text);
    }

    protected override void OnDestroy()
    {
        if (field.IsAlive()) field!.OnValueChanged.RemoveListener(Normalize);
    }

    public char ValidateCharacter(string currentText, int characterIndex, char addedChar) =>
        char.IsAsciiDigit(addedChar) ? addedChar : '\0';

    public void Normalize(string raw)
    {
        if (normalizing || field == null) return;
        var digits = new StringBuilder(AccountDigits);
        foreach (char c in raw ?? "")
        {
            if (!char.IsAsciiDigit(c)) continue;
            digits.Append(c);
            if (digits.Length == AccountDigits) break;
        }
        string result = digits.ToString();
        if (result != field.Text)
        {
            normalizing = true;
            try { field.SetTextWithoutNotify(result); }
            finally { normalizing = false; }
        }
        CollapseSelectionToEnd();
    }

    public void CollapseSelectionToEnd()
    {
        if (field == null) return;
        int end = field.Text.Length;
        field.CaretPosition = end;
        field.SelectionAnchorPosition = end;
        field.SelectionFocusPosition = end;
    }

    protected override void LateUpdate()
    {
        if (field != null && field.IsFocused) CollapseSelectionToEnd();
    }
}
