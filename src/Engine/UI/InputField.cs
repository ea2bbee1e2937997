/*
 * Keeps an edit buffer (text plus two caret indices) and mirrors it into a label, with a separate
 * graphic drawing the caret on top. Assignments to Text go through SetText; keyboard input is
 * polled in OnUpdateSelected, which edits the buffer through Insert, EditKey and DeleteSelection
 * and then calls Changed once to redraw and notify. Focus follows the event system's selection:
 * OnSelect leads to Activate, OnDeselect to DeactivateInputField. Scrolling is settled at draw
 * time, when InputFieldCaret.Populate calls UpdateScroll before it reads any x position.
 */
using System.Numerics;
using System.Text;
using Tarvel.Engine.EventSystems;

namespace Tarvel.Engine.UI;

/// <summary>
/// Presets: the ContentType setter expands each into a validation, an input type and a keyboard
/// type, except Custom, which leaves those three as they are.
/// </summary>
public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin, DigitsOnly, Custom }
public enum CharacterValidation { None, Digits, Integer, Decimal, Alphanumeric, Name, EmailAddress }
public enum InputType { Standard, Password }
public enum KeyboardType { Default, NumberPad, EmailAddress }

/// <summary>
/// A single-line text box: typing, caret and selection (keys and mouse), focus, character limit, content types
/// (digits only, numbers, e-mail, password masking), a per-character validator, clipboard copy/paste, submit on Enter.
/// The text shows in <see cref="TextComponent"/>; <see cref="Placeholder"/> shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Returns the character to insert, or '\0' to drop it.</summary>
    public delegate char OnValidateInputDelegate(string text, int charIndex, char addedChar);

    private string text = "";
    /// <summary>
    /// Both are gaps between characters and must stay within 0..text.Length. Equal values mean no
    /// selection. The focus is the end that moves and where the caret is drawn; the anchor stays
    /// put while a selection grows, so it may lie on either side.
    /// </summary>
    private int anchor, focus;
    private ContentType contentType;
    /// <summary>
    /// Unscaled time of the last caret or text activity; the blink phase is counted from here.
    /// </summary>
    private double lastActivity;
    /// <summary>
    /// The one held editing key that auto-repeats, and below it the time of its next repeat.
    /// Key.None means nothing is repeating.
    /// </summary>
    private Key repeatKey;
    private double repeatAt;
    private InputFieldCaret? caret;
    private string? textAtActivation;

    public UIEvent<string> OnValueChanged { get; private set; } = new();
    public UIEvent<string> OnEndEdit { get; private set; } = new();
    public UIEvent<string> OnSubmit { get; private set; } = new();

    /// <summary>
    /// Points the clone's references at the cloned counterparts through map, including the caret's
    /// link back to its field; otherwise the copy would go on driving the source's label and caret.
    /// </summary>
    private protected override void FixClone(Func<EngineObject?, EngineObject?> map)
    {
        // Fresh events, so listeners added to the source are not called by the clone.
        OnValueChanged = new(); OnEndEdit = new(); OnSubmit = new();
        TextComponent = map(TextComponent) as Label;
        Placeholder = map(Placeholder) as Graphic;
        caret = map(caret) as InputFieldCaret;
        if (caret != null) caret.Field = this;
        // Cleared directly rather than through DeactivateInputField, so cloning a focused field
        // raises no OnEndEdit.
        IsFocused = false;
    }
    /// <summary>
    /// When set, this replaces the built-in rules instead of adding to them. Typed and pasted
    /// characters always go through it; a Text assignment consults it only while
    /// CharacterValidation is not None.
    /// </summary>
    public OnValidateInputDelegate? OnValidateInput { get; set; }

    public Label? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    /// <summary>0 = no limit.</summary>
    public int CharacterLimit { get; set; }
    public CharacterValidation CharacterValidation { get; set; }
    public InputType InputType { get; set; }
    public KeyboardType KeyboardType { get; set; }
    /// <summary>
    /// DisplayText repeats this once per character, so caret indices are the same in the masked and
    /// the real text.
    /// </summary>
    public char AsteriskChar { get; set; } = '*';
    public bool ReadOnly { get; set; }
    public float CaretBlinkRate { get; set; } = 0.85f;
    public float CaretWidth { get; set; } = 2;
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1);
    public Color SelectionColor { get; set; } = new(0.66f, 0.8f, 1f, 0.75f);
    public bool IsFocused { get; private set; }

    public ContentType ContentType
    {
        get => contentType;
        set
        {
            // Text already in the field is not filtered again. For example, Pin gives digits only,
            // masked, with the number pad; Standard falls to the last arm.
            contentType = value;
            (CharacterValidation, InputType, KeyboardType) = value switch
            {
                ContentType.IntegerNumber => (CharacterValidation.Integer, InputType.Standard, KeyboardType.NumberPad),
                ContentType.DecimalNumber => (CharacterValidation.Decimal, InputType.Standard, KeyboardType.NumberPad),
                ContentType.Alphanumeric => (CharacterValidation.Alphanumeric, InputType.Standard, KeyboardType.Default),
                ContentType.Name => (CharacterValidation.Name, InputType.Standard, KeyboardType.Default),
                ContentType.EmailAddress => (CharacterValidation.EmailAddress, InputType.Standard, KeyboardType.EmailAddress),
                ContentType.Password => (CharacterValidation.None, InputType.Password, KeyboardType.Default),
                ContentType.Pin => (CharacterValidation.Digits, InputType.Password, KeyboardType.NumberPad),
                ContentType.DigitsOnly => (CharacterValidation.Digits, InputType.Standard, KeyboardType.NumberPad),
                ContentType.Custom => (CharacterValidation, InputType, KeyboardType),
                _ => (CharacterValidation.None, InputType.Standard, KeyboardType.Default),
            };
        }
    }

    public bool IsPassword => InputType == InputType.Password;

    /// <summary>The text; setting it applies the limit and the built-in validation and raises <see cref="OnValueChanged"/> when it changes.</summary>
    public string Text { get => text; set => SetText(value, true); }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Common path for assigned text; null counts as empty. The value is rebuilt as if typed from
    /// left to right, each character judged against what was accepted before it. With Decimal,
    /// "1,5.2" becomes "1.52": the comma turns into a point and the second separator is dropped.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterValidation != CharacterValidation.None)
        {
            var sb = new StringBuilder(value.Length);
            foreach (var ch in value) { var c = Validate(sb.ToString(), sb.Length, ch); if (c != '\0') sb.Append(c); }
            value = sb.ToString();
        }
        // Cut after filtering, so rejected characters use up no room: with Digits and a limit of
        // 3, "1a2b3" still gives "123".
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        // Compares the filtered value, so an assignment that ends up the same raises nothing. This
        // also stops the recursion when an OnValueChanged listener writes the same text back.
        if (value == text) { ClampCaret(); return; }
        text = value;
        // Must come before the redraw and the event: after a shorter text, old indices would make
        // SelectedText read past the end.
        ClampCaret();
        Refresh();
        if (notify) OnValueChanged.Invoke(text);
    }

    /// <summary>
    /// Setting this collapses the selection, while the two Selection properties below move one end
    /// and leave the other.
    /// </summary>
    public int CaretPosition { get => focus; set { anchor = focus = Math.Clamp(value, 0, text.Length); Touch(); } }
    public int SelectionAnchorPosition { get => anchor; set { anchor = Math.Clamp(value, 0, text.Length); Touch(); } }
    public int SelectionFocusPosition { get => focus; set { focus = Math.Clamp(value, 0, text.Length); Touch(); } }
    public bool HasSelectedText => anchor != focus;
    /// <summary>
    /// Min and Abs allow for a selection made backwards: in "abcdef", anchor 5 and focus 2 give
    /// "cde".
    /// </summary>
    public string SelectedText => HasSelectedText ? text.Substring(Math.Min(anchor, focus), Math.Abs(anchor - focus)) : "";

    public void MoveTextEnd(bool shift) { focus = text.Length; if (!shift) anchor = focus; Touch(); }
    public void MoveTextStart(bool shift) { focus = 0; if (!shift) anchor = focus; Touch(); }
    public void SelectAll() { anchor = 0; focus = text.Length; Touch(); }

    private void ClampCaret() { anchor = Math.Clamp(anchor, 0, text.Length); focus = Math.Clamp(focus, 0, text.Length); }
    /// <summary>
    /// Restarts the blink, so the caret shows right after it moves. Without a running engine the
    /// time is 0.
    /// </summary>
    private void Touch() => lastActivity = EngineRuntime.Current?.Time.UnscaledTimeAsDouble ?? 0;

    /// <summary>Focuses the field (selects it).</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        var es = EventSystem.Current;
        // Selecting the object reaches Activate through OnSelect. The direct call covers an object
        // that is already selected but not focused, where no selection change would happen.
        if (es.CurrentSelectedGameObject != GameObject) es.SetSelectedGameObject(GameObject);
        else Activate();
    }

    /// <summary>
    /// IsFocused is cleared before anything else because dropping the selection can come back here
    /// through OnDeselect; the guard then returns, and OnEndEdit is raised once per focus period.
    /// </summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        anchor = focus;
        Refresh();
        OnEndEdit.Invoke(text);
        var es = EngineSystems.CurrentOrNull?.Events;
        // Checked after OnEndEdit, so if a listener has already selected another object, that
        // selection is kept.
        if (es != null && es.CurrentSelectedGameObject == GameObject) es.SetSelectedGameObject(null);
    }

    private void Activate()
    {
        if (IsFocused || !IsInteractable()) return;
        IsFocused = true;
        textAtActivation = text;
        Touch();
        Refresh();
    }

    public override void OnSelect(BaseEventData e) { base.OnSelect(e); Activate(); }
    public override void OnDeselect(BaseEventData e) { base.OnDeselect(e); DeactivateInputField(); }

    protected override void Awake()
    {
        base.Awake();
        TextComponent ??= GameObject.GetComponentInChildren<Label>(true);
    }

    protected override void Start() => Refresh();

    protected override void OnDisable()
    {
        // Runs before the base call, so a field disabled while being edited still raises
        // OnEndEdit.
        DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>What the text component shows (the mask for passwords).</summary>
    public string DisplayText => IsPassword ? new string(AsteriskChar, text.Length) : text;

    /// <summary>
    /// Pushes the buffer to the label and placeholder without raising events. Code that changes
    /// text directly has to call this afterwards, or the screen keeps the old value.
    /// </summary>
    private void Refresh()
    {
        var label = TextComponent;
        if (label.IsAlive())
        {
            // These settings are forced at each refresh, overriding changes made on the label.
            // Rich text is off so typed tags show as plain characters; overflow with clipping
            // keeps one long line that can scroll.
            label!.RichText = false;
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            label.ClipToRect = true;
            label.Text = DisplayText;
            EnsureCaretGraphic(label);
        }
        if (Placeholder.IsAlive()) Placeholder!.Enabled = text.Length == 0;
    }

    /// <summary>
    /// Reuses the caret while it is alive and still a child of this label; a different
    /// TextComponent therefore gets a new one at its next refresh.
    /// </summary>
    private void EnsureCaretGraphic(Label label)
    {
        if (caret.IsAlive() && caret!.Transform.Parent == label.Transform) return;
        var rt = UIFactory.CreateRect("Caret", label.Transform);
        rt.Stretch();
        caret = rt.GameObject.AddComponent<InputFieldCaret>();
        caret.Field = this;
        // Keeps the caret graphic, which covers the whole label, from taking pointer hits.
        caret.RaycastTarget = false;
    }

    // ------------------------------------------------------------------ editing

    private char Validate(string current, int pos, char ch)
    {
        if (OnValidateInput != null)
        {
            // The returned character is used as is, with no built-in check after it. A validator
            // that throws is logged and its character dropped, so the input loop carries on.
            try { return OnValidateInput(current, pos, ch); }
            catch (Exception ex) { Log.Error($"[UI] input validator threw {ex.GetType().Name}: {ex.Message}"); return '\0'; }
        }
        return ValidateBuiltIn(current, pos, ch);
    }

    /// <summary>
    /// Judges one character against the text so far and the index it would enter at. Returns the
    /// character to store, which may differ from the one typed, or '\0' to refuse it.
    /// </summary>
    private char ValidateBuiltIn(string current, int pos, char ch)
    {
        switch (CharacterValidation)
        {
            case CharacterValidation.None: return ch;
            case CharacterValidation.Digits: return ch is >= '0' and <= '9' ? ch : '\0';
            case CharacterValidation.Integer:
                // Refuses a digit in front of a leading minus: with the caret at 0 in "-5", typing
                // 3 would give "3-5".
                if (ch is >= '0' and <= '9') return (pos == 0 && current.StartsWith('-')) ? '\0' : ch;
                return ch == '-' && pos == 0 && !current.Contains('-') ? ch : '\0';
            case CharacterValidation.Decimal:
                if (ch is >= '0' and <= '9') return (pos == 0 && current.StartsWith('-')) ? '\0' : ch;
                if (ch == '-' && pos == 0 && !current.Contains('-')) return ch;
                // Either separator is stored as a point and only one is allowed, so "1,5" becomes
                // "1.5".
                if ((ch == '.' || ch == ',') && !current.Contains('.') && !current.Contains(',')) return '.';
                return '\0';
            case CharacterValidation.Alphanumeric: return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            // IsLetter accepts letters of any script, unlike the ASCII-only Alphanumeric rule.
            case CharacterValidation.Name: return char.IsLetter(ch) || ch == ' ' || ch == '\'' || ch == '-' ? ch : '\0';
            case CharacterValidation.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                // Only the character set and a single @ are enforced, not the shape of an address:
                // "a@" passes.
                if (ch == '@') return current.Contains('@') ? '\0' : ch;
                return "!#$%&'*+-/=?^_`{|}~.".Contains(ch) ? ch : '\0';
        }
        return ch;
    }

    /// <summary>
    /// Changes the buffer only; the caller must see that Changed runs. Both indices end at the left
    /// edge of the removed part.
    /// </summary>
    private void DeleteSelection()
    {
        if (!HasSelectedText) return;
        var start = Math.Min(anchor, focus);
        text = text.Remove(start, Math.Abs(anchor - focus));
        anchor = focus = start;
    }

    /// <summary>Inserts typed or pasted characters at the caret through the validator and the limit; true if anything changed.</summary>
    private bool Insert(string input)
    {
        var changed = false;
        // Deleting first frees room under the limit. With a limit of 5 and "ell" selected in
        // "hello", pasting "ipXY" gives "hipXo". The selection is gone, and true is returned, even
        // if every new character is then refused.
        if (HasSelectedText && input.Length > 0) { DeleteSelection(); changed = true; }
        foreach (var raw in input)
        {
            // Keeps the text on one line: pasting "a", a line break and "b" gives "ab".
            if (raw == '\n' || raw == '\r' || raw == '\t' || char.IsControl(raw)) continue;
            if (CharacterLimit > 0 && text.Length >= CharacterLimit) break;
            // Checked against the live text, so each character sees those inserted just before it.
            var c = Validate(text, focus, raw);
            if (c == '\0') continue;
            text = text.Insert(focus, c.ToString());
            focus++;
            anchor = focus;
            changed = true;
        }
        return changed;
    }

    /// <summary>Types text as if entered at the keyboard (tests and on-screen keypads).</summary>
    public void TypeText(string input)
    {
        // Does nothing unless the field is focused and writable. A whole string raises
        // OnValueChanged once, not once per character.
        if (!IsFocused || ReadOnly) return;
        if (Insert(input)) Changed();
    }

    private void Changed()
    {
        Touch();
        Refresh();
        OnValueChanged.Invoke(text);
    }

    public void OnUpdateSelected(BaseEventData e)
    {
        if (!IsFocused) return;
        var input = EngineRuntime.Require().Input;
        var ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        var changed = false;

        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
        {
            // OnSubmit comes before OnEndEdit, which DeactivateInputField raises. Returning here
            // skips the rest of this frame's keys.
            OnSubmit.Invoke(text);
            DeactivateInputField();
            return;
        }
        if (input.GetKeyDown(Key.Escape)) { DeactivateInputField(); return; }
        if (input.GetKeyDown(Key.Tab)) { FocusNext(shift); return; }

        // Typed characters are read only in the other branch, so shortcut letters do not land in
        // the text.
        if (ctrl)
        {
            if (input.GetKeyDown(Key.A)) SelectAll();
            if (input.GetKeyDown(Key.C) && !IsPassword && HasSelectedText) Clipboard.SetText(SelectedText);
            if (input.GetKeyDown(Key.X) && !ReadOnly && HasSelectedText)
            {
                // Cutting in a password field deletes the selection but leaves the clipboard
                // alone.
                if (!IsPassword) Clipboard.SetText(SelectedText);
                DeleteSelection(); changed = true;
            }
            if (input.GetKeyDown(Key.V) && !ReadOnly) changed |= Insert(Clipboard.GetText());
        }
        else if (!ReadOnly && input.TypedCharacters.Count > 0)
        {
            var sb = new StringBuilder();
            foreach (var ch in input.TypedCharacters) sb.Append(ch);
            changed |= Insert(sb.ToString());
        }

        foreach (var key in EditKeys)
        {
            // The first repeat waits 0.5 s, later ones 0.04 s: a key pressed at 10.0 acts again at
            // about 10.5 and 10.54. The next time is counted from now, so slow frames lower the
            // rate instead of causing a burst. Only the latest pressed key repeats.
            if (input.GetKeyDown(key)) { repeatKey = key; repeatAt = Now + 0.5; changed |= EditKey(key, shift, ctrl); }
            else if (key == repeatKey && input.GetKey(key) && Now >= repeatAt) { repeatAt = Now + 0.04; changed |= EditKey(key, shift, ctrl); }
        }
        if (repeatKey != Key.None && !input.GetKey(repeatKey)) repeatKey = Key.None;
        // All edits of one frame are reported together by a single OnValueChanged.
        if (changed) Changed();
    }

    private static readonly Key[] EditKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End];
    private static double Now => EngineRuntime.Current?.Time.UnscaledTimeAsDouble ?? 0;

    /// <summary>
    /// Returns true only when the text changed. Caret moves return false, since they need no
    /// refresh or event; Touch has already restarted the blink.
    /// </summary>
    private bool EditKey(Key key, bool shift, bool ctrl)
    {
        Touch();
        switch (key)
        {
            case Key.Backspace:
                if (ReadOnly) return false;
                if (HasSelectedText) { DeleteSelection(); return true; }
                if (focus == 0) return false;
                // With Ctrl, removes back to the word start: at the end of "foo bar" this deletes
                // "bar".
                var from = ctrl ? WordStart(focus) : focus - 1;
                text = text.Remove(from, focus - from); focus = anchor = from;
                return true;
            case Key.Delete:
                if (ReadOnly) return false;
                if (HasSelectedText) { DeleteSelection(); return true; }
                if (focus >= text.Length) return false;
                text = text.Remove(focus, 1);
                return true;
            case Key.Left:
                // Without Shift, an arrow only collapses the selection to its edge on that side:
                // anchor 2 and focus 5 leave the caret at 2.
                if (HasSelectedText && !shift) { focus = anchor = Math.Min(anchor, focus); return false; }
                focus = Math.Max(0, ctrl ? WordStart(focus) : focus - 1);
                if (!shift) anchor = focus;
                return false;
            case Key.Right:
                if (HasSelectedText && !shift) { focus = anchor = Math.Max(anchor, focus); return false; }
                focus = Math.Min(text.Length, ctrl ? WordEnd(focus) : focus + 1);
                if (!shift) anchor = focus;
                return false;
            case Key.Home: MoveTextStart(shift); return false;
            case Key.End: MoveTextEnd(shift); return false;
        }
        return false;
    }

    /// <summary>
    /// The first step back is unconditional, so a caret just after a space gets past it: in "foo
    /// bar", 7 goes to 4 and 4 goes to 0. At 0 it stays at 0. A password field jumps to its end
    /// instead, so the caret does not reveal where spaces are.
    /// </summary>
    private int WordStart(int i) { if (IsPassword) return 0; i--; while (i > 0 && text[i - 1] != ' ') i--; return Math.Max(0, i); }
    /// <summary>
    /// Mirror of WordStart, stopping before the next space: in "foo bar", 0 goes to 3 and 3 goes to
    /// 7.
    /// </summary>
    private int WordEnd(int i) { if (IsPassword) return text.Length; i++; while (i < text.Length && text[i] != ' ') i++; return Math.Min(text.Length, i); }

    /// <summary>
    /// Follows the order in which FindObjectsOfType returns the fields, not their place on screen.
    /// With no second usable field, focus stays here.
    /// </summary>
    private void FocusNext(bool backwards)
    {
        var all = EngineObject.FindObjectsOfType<InputField>().Where(f => f.IsActiveAndEnabled && f.IsInteractable()).ToList();
        if (all.Count < 2) return;
        var i = all.IndexOf(this);
        // Going back adds Count - 1 rather than subtracting 1, which keeps the remainder from
        // going negative: with three fields, index 0 goes to (0 + 2) % 3 = 2.
        var next = all[(i + (backwards ? all.Count - 1 : 1)) % all.Count];
        next.ActivateInputField();
        next.SelectAll();
    }

    // ------------------------------------------------------------------ mouse

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable() || e.Button != InputButton.Left) return;
        if (!IsFocused) ActivateInputField();
        var i = IndexAt(e.Position);
        // A double click selects everything, whatever character was hit.
        if (e.ClickCount >= 2) { SelectAll(); return; }
        focus = i;
        // Shift leaves the anchor where it was, so the click extends the selection.
        if (!(EngineRuntime.Current?.Input.GetKey(Key.LeftShift) ?? false)) anchor = i;
        Touch();
    }

    public void OnPointerClick(PointerEventData e) { }
    public void OnBeginDrag(PointerEventData e) { }
    /// <summary>
    /// Moves only the focus; the anchor set by OnPointerDown stays, so the selection runs from the
    /// press to the pointer.
    /// </summary>
    public void OnDrag(PointerEventData e) { if (IsFocused) { focus = IndexAt(e.Position); Touch(); } }
    public void OnEndDrag(PointerEventData e) { }

    /// <summary>The caret index nearest to a screen point.</summary>
    internal int IndexAt(Vector2 screen)
    {
        var label = TextComponent;
        // Without a usable label or a point on its plane, the end of the text is the fallback.
        if (!label.IsAlive() || !label!.RectTransform.ScreenPointToLocal(screen, out var l)) return text.Length;
        var start = LineStartX(label);
        var shown = DisplayText;
        var best = 0; var bestD = float.MaxValue;
        for (var i = 0; i <= shown.Length; i++)
        {
            // Measures the whole prefix up to each gap, including both ends. With gaps at 0, 10
            // and 20, a pointer at 14 gives index 1 and at 16 gives 2; a tie at 15 keeps the lower
            // one.
            var x = start + label.MeasureLocal(shown[..i]);
            var d = MathF.Abs(x - l.X);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>X (label-local) where the first character starts, after scrolling.</summary>
    internal float LineStartX(Label label)
    {
        var r = label.RectTransform.laidOutRect;
        var w = label.MeasureLocal(DisplayText);
        // Alignment values are laid out in rows of three: the remainder is left, centre or right,
        // and the quotient, used in Populate, is top, middle or bottom. Reordering that enum would
        // break both.
        var h = (int)label.Alignment % 3;
        // For a box from 0 to 100 and text 40 wide, the start is 0, 30 or 60.
        var alignStart = h switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2, _ => r.XMax - w };
        return alignStart - label.ScrollX;
    }

    /// <summary>Keeps the caret inside the box by scrolling long text.</summary>
    internal void UpdateScroll(Label label, Rect r)
    {
        var shown = DisplayText;
        var w = label.MeasureLocal(shown);
        // Text that fits is never scrolled, so an offset left from longer text is dropped.
        if (w <= r.Width) { label.ScrollX = 0; return; }
        var h = (int)label.Alignment % 3;
        // Must match the formula in LineStartX, which turns the stored ScrollX back into a
        // position.
        var alignStart = h switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2, _ => r.XMax - w };
        // Starts from the previous offset, so the view moves only when the caret would leave the
        // box.
        var start = alignStart - label.ScrollX;
        var caretX = start + label.MeasureLocal(shown[..Math.Min(focus, shown.Length)]);
        // Example with left alignment, a box from 0 to 100, text 150 wide and a caret 2 wide: a
        // caret at 120 is past 98, so start becomes -22 and ScrollX 22.
        if (caretX > r.XMax - CaretWidth) start -= caretX - (r.XMax - CaretWidth);
        if (caretX < r.X) start += r.X - caretX;
        // Never leave empty space on the right while text is hidden on the left.
        if (start + w < r.XMax) start = r.XMax - w;
        // Cannot undo the clamp above, because the text is wider than the box here.
        if (start > r.X) start = r.X;
        label.ScrollX = alignStart - start;
    }

    /// <summary>
    /// On for the first half of each period, counted from the last activity. A rate of 0.85 gives a
    /// period of about 1.18 s with the caret shown for 0.59 s; zero or less means no blinking.
    /// </summary>
    internal bool CaretVisible
    {
        get
        {
            if (!IsFocused) return false;
            if (CaretBlinkRate <= 0) return true;
            var period = 1.0 / CaretBlinkRate;
            return (Now - lastActivity) % period < period / 2;
        }
    }
}

/// <summary>Draws an input field's selection and caret over its text component.</summary>
internal sealed class InputFieldCaret : Graphic
{
    /// <summary>
    /// Set by EnsureCaretGraphic and again by FixClone; Populate draws nothing without a live,
    /// focused field.
    /// </summary>
    internal InputField? Field;

    protected internal override void Populate(in UIDrawContext ctx)
    {
        var f = Field;
        if (!f.IsAlive() || !f!.IsFocused) return;
        var label = f.TextComponent;
        if (!label.IsAlive()) return;
        var r = ctx.Rect;
        // Must run before LineStartX, which reads the ScrollX written here; otherwise the caret
        // would be placed with the previous offset.
        f.UpdateScroll(label!, r);
        // The caret's rect covers the text's, but each is local to its own pivot: carry the text's
        // x over into the caret's space, or a text anchored by a corner gets a caret half a box away.
        var start = f.LineStartX(label!) + (r.X - label!.RectTransform.laidOutRect.X);
        var shown = f.DisplayText;
        float X(int i) => start + label!.MeasureLocal(shown[..Math.Clamp(i, 0, shown.Length)]);
        var lineH = label!.FontSize * label.LineSpacing;
        var v = (int)label.Alignment / 3;
        var top = v switch { 0 => r.YMax, 1 => r.Y + r.Height / 2 + lineH / 2, _ => r.Y + lineH };
        // A selection in scrolled text can reach beyond the box, so it is cut off here; the
        // matching PopClip must be reached on each path below.
        ctx.PushClip(r);
        if (f.HasSelectedText)
        {
            // Ordered by index, so a selection made backwards still gives a left and a right edge.
            float a = X(Math.Min(f.SelectionAnchorPosition, f.SelectionFocusPosition)), b = X(Math.Max(f.SelectionAnchorPosition, f.SelectionFocusPosition));
            var sc = f.SelectionColor;
            // Multiplied by the context's alpha, so the highlight fades together with the rest of
            // the drawing.
            ctx.Quad(Rect.MinMax(a, top - lineH, b, top), null, new Rect(0, 0, 1, 1), sc with { A = sc.A * ctx.Alpha });
        }
        else if (f.CaretVisible)
        {
            // Reached only without a selection: the highlight and the caret are not drawn
            // together.
            var x = X(f.CaretPosition);
            var cc = f.CaretColor;
            ctx.Quad(Rect.MinMax(x, top - lineH, x + f.CaretWidth, top), null, new Rect(0, 0, 1, 1), cc with { A = cc.A * ctx.Alpha });
        }
        ctx.PopClip();
    }
}
