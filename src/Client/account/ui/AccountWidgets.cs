using Tarvel.Engine;

namespace Tarvel.Account.UI;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// One element of the account panel: a rectangle in design pixels relative to the nearest parent
/// element's top-left corner, with a fill colour and an optional border. Drawn and hit-tested by
/// <see cref="AccountUIRoot"/>; hidden with its object.
/// </summary>
public class AccountWidget : Behaviour
{
    public Rect Rect;
    public Color Color = Color.Clear;
    public Color BorderColor = Color.Clear;
    public float BorderWidth = 2;
    public Texture2D? Picture;
    public Color PictureTint = Color.White;
    /// <summary>Receives taps (buttons, toggles, fields, rows); labels do not.</summary>
    public bool RaycastTarget;

    public bool Visible
    {
        get => GameObject.ActiveSelf;
        set => GameObject.SetActive(value);
    }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>Called by the root when a tap lands on this element.</summary>
    internal virtual void OnTap() { }
}

public class AccountLabel : AccountWidget
{
    public string Text = "";
    public Color TextColor = Color.White;
    public float FontSize = 22;
    public TextAlign Align = TextAlign.Left;
    public bool Wrap;
}

/// <summary>A clickable element; handlers run in the order added and a throwing one is logged.</summary>
public class AccountButton : AccountLabel
{
    private readonly List<Action> clicked = [];
    public bool Interactable = true;
    public Color DisabledColor = new(0.35f, 0.35f, 0.38f, 1);

    public AccountButton()
    {
        RaycastTarget = true;
        Align = TextAlign.Center;
    }

    public void AddListener(Action handler) => clicked.Add(handler);
    public void RemoveListener(Action handler) => clicked.Remove(handler);
    public int ListenerCount => clicked.Count;

    internal override void OnTap() => Click();

    /// <summary>What a tap does: runs the handlers unless the button is switched off.</summary>
    public void Click()
    {
        if (!Interactable || !GameObject.ActiveInHierarchy) return;
        foreach (var handler in clicked.ToArray())
        {
            try { handler(); }
            catch (Exception ex) { Log.Error("[Account] A button handler threw " + ex.GetType().Name + ": " + ex.Message); }
        }
    }
}

/// <summary>A text entry; masked fields draw dots and never expose their text to the drawing layer.</summary>
public class AccountInputField : AccountLabel
{
    public bool Masked;
    public string Placeholder = "";
    public int CharacterLimit;
    public bool DigitsOnly;
    public bool Focused { get; internal set; }

    public AccountInputField()
    {
        RaycastTarget = true;
    }

    public string DisplayText => Masked ? new string('\u2022', Text.Length) : Text;

    /// <summary>Appends typed characters, honouring the limit and the digits-only rule.</summary>
    public void Type(string typed)
    {
        foreach (char c in typed)
        {
            if (char.IsControl(c)) continue;
            if (DigitsOnly && c is < '0' or > '9') continue;
            if (CharacterLimit > 0 && Text.Length >= CharacterLimit) break;
            Text += c;
        }
    }

    public void Backspace()
    {
        if (Text.Length > 0) Text = Text[..^1];
    }
}

/// <summary>An on/off switch. Value-change handlers run in the order added.</summary>
public class AccountToggle : AccountWidget
{
    private readonly List<Action<bool>> changed = [];
    private bool isOn;
    public bool Interactable = true;
    public Color OnColor = new(1f, 235 / 255f, 4 / 255f, 1);
    public Color OffColor = new(0.25f, 0.25f, 0.3f, 1);

    public AccountToggle()
    {
        RaycastTarget = true;
    }

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            foreach (var handler in changed.ToArray())
            {
                try { handler(value); }
                catch (Exception ex) { Log.Error("[Account] A toggle handler threw " + ex.GetType().Name + ": " + ex.Message); }
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => isOn = value;
    public void AddListener(Action<bool> handler) => changed.Add(handler);
    public void RemoveAllListeners() => changed.Clear();

    internal override void OnTap()
    {
        if (Interactable) IsOn = !IsOn;
    }
}

/// <summary>A clipped, vertically scrolling area; its rows are the children of <see cref="Content"/>.</summary>
public class AccountScrollView : AccountWidget
{
    public Transform? Content;
    public float ScrollOffset;
    public float RowHeight = 64;
    public float RowSpacing = 8;

    /// <summary>Stacks the active rows under the content from the top, in child order.</summary>
    public void LayoutRows()
    {
        if (Content == null) return;
        float y = 0;
        foreach (var child in Content.Children)
        {
            if (!child.GameObject.ActiveSelf || !child.GameObject.TryGetComponent<AccountWidget>(out var w)) continue;
            w.Rect = new Rect(0, y, Rect.Width - 12, RowHeight);
            y += RowHeight + RowSpacing;
        }
        float max = Math.Max(0, y - Rect.Height);
        ScrollOffset = Math.Clamp(ScrollOffset, 0, max);
    }
}
