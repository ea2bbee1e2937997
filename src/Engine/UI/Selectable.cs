/*
 * Turns pointer and selection events into widget behaviour. The base class keeps hover, press and
 * selection flags, derives one state from them, and fades the target graphic's tint towards that
 * state's colour in Update. Buttons and toggles act on a left click, while sliders act on press
 * and drag. Toggle and slider changes pass through a Set method that updates the visuals before
 * raising the widget's own event. A toggle registers with its group while enabled, and the group
 * calls back into Toggle.Set to switch the others off, so those two must be changed together.
 */
using System.Numerics;
using Tarvel.Engine.EventSystems;

namespace Tarvel.Engine.UI;

public enum Transition { None, ColorTint }

/// <summary>Tint colours per state (multiplied with the target graphic's own colour).</summary>
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier, FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new(0.96f, 0.96f, 0.96f, 1),
        PressedColor = new(0.78f, 0.78f, 0.78f, 1),
        SelectedColor = new(0.96f, 0.96f, 0.96f, 1),
        DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1,
        FadeDuration = 0.1f,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Base of interactive widgets: interactable flag (and the groups above), hover/press state, colour tint.</summary>
public abstract class Selectable : UIBehaviour, ICloneFixup, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool interactable = true;
    /// <summary>
    /// A fade runs from tintFrom to tintTo as tintT goes from 0 to 1; at 1 it is finished.
    /// </summary>
    private Color tintFrom = Color.White, tintTo = Color.White;
    private float tintT = 1;

    public bool Interactable { get => interactable; set => interactable = value; }
    public Graphic? TargetGraphic { get; set; }
    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool HasSelection { get; private set; }

    /// <summary>Interactable, and every canvas group above allows interaction.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        // Walks from this object to the root, skipping disabled groups. A group that forbids
        // interaction wins even if it ignores its parents, because that flag is read second.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled)
            {
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) break;
            }
        }
        return true;
    }

    /// <summary>
    /// The order sets precedence: a widget held down stays Pressed after the pointer leaves, since
    /// OnPointerExit does not clear IsPointerDown.
    /// </summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : IsPointerInside ? SelectionState.Highlighted
        : HasSelection ? SelectionState.Selected
        : SelectionState.Normal;

    protected override void Awake()
    {
        base.Awake();
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
    }

    protected override void OnDisable()
    {
        // Resets at once, without a fade, so the widget does not come back with a stale hover,
        // press or half-finished tint.
        IsPointerInside = false; IsPointerDown = false; HasSelection = false;
        if (TargetGraphic.IsAlive()) TargetGraphic!.SetTint(Colors.NormalColor);
        tintT = 1; tintTo = Colors.NormalColor;
    }

    protected override void Update()
    {
        if (Transition != Transition.ColorTint || !TargetGraphic.IsAlive()) return;
        var cb = Colors;
        var want = CurrentState switch
        {
            SelectionState.Disabled => cb.DisabledColor,
            SelectionState.Pressed => cb.PressedColor,
            SelectionState.Highlighted => cb.HighlightedColor,
            SelectionState.Selected => cb.SelectedColor,
            _ => cb.NormalColor,
        };
        want = new Color(want.R * cb.ColorMultiplier, want.G * cb.ColorMultiplier, want.B * cb.ColorMultiplier, want.A * cb.ColorMultiplier);
        // A new fade starts from the graphic's present tint, so a state change in mid-fade causes
        // no jump. A duration of zero or less goes straight to the end.
        if (want != tintTo) { tintFrom = TargetGraphic!.TintColor; tintTo = want; tintT = cb.FadeDuration <= 0 ? 1 : 0; }
        // With a duration of 0.1 s and frames of 0.02 s, tintT grows by 0.2 a frame, about five
        // frames in all.
        if (tintT < 1) tintT = Math.Min(1, tintT + Time.UnscaledDeltaTime / Math.Max(1e-4f, cb.FadeDuration));
        TargetGraphic!.SetTint(Color.Lerp(tintFrom, tintTo, tintT));
    }

    public virtual void OnPointerEnter(PointerEventData e) => IsPointerInside = true;
    public virtual void OnPointerExit(PointerEventData e) => IsPointerInside = false;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != InputButton.Left) return;
        // Only an interactable widget asks for the selection, but the press is recorded either
        // way; CurrentState reports Disabled ahead of it.
        if (IsInteractable()) e.EventSystem?.SetSelectedGameObject(GameObject);
        IsPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData e) { if (e.Button == InputButton.Left) IsPointerDown = false; }
    public virtual void OnSelect(BaseEventData e) => HasSelection = true;
    public virtual void OnDeselect(BaseEventData e) => HasSelection = false;

    public void Select() => EventSystem.Current.SetSelectedGameObject(GameObject);

    void ICloneFixup.AfterClone(Func<EngineObject?, EngineObject?> map)
    {
        TargetGraphic = map(TargetGraphic) as Graphic;
        IsPointerInside = IsPointerDown = HasSelection = false;
        FixClone(map);
    }

    /// <summary>Per-widget part of a copy: follow references into the copied tree, start with no listeners.</summary>
    private protected virtual void FixClone(Func<EngineObject?, EngineObject?> map) { }
}

/// <summary>A clickable button: <see cref="OnClick"/> runs on a click while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; private set; } = new();
    private protected override void FixClone(Func<EngineObject?, EngineObject?> map) => OnClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        // Checked when the click arrives, not when the mouse button went down, so a widget
        // disabled in between does nothing.
        if (e.Button != InputButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Presses the button from code (as a click would).</summary>
    public void Press() { if (IsActiveAndEnabled && IsInteractable()) OnClick.Invoke(); }
}

/// <summary>An on/off switch; <see cref="Graphic"/> (the check mark) shows while on. In a group, one is on at a time.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;

    public UIEvent<bool> OnValueChanged { get; private set; } = new();
    private Graphic? graphic;
    /// <summary>The check mark: enabled exactly while the toggle is on.</summary>
    public Graphic? Graphic { get => graphic; set { graphic = value; ApplyGraphic(); } }

    /// <summary>
    /// Writes the fields, not the properties, whose setters would switch the graphic and register
    /// or unregister with groups in the middle of copying.
    /// </summary>
    private protected override void FixClone(Func<EngineObject?, EngineObject?> map)
    {
        OnValueChanged = new();
        graphic = map(graphic) as Graphic;
        group = map(group) as ToggleGroup;
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Unregister(this);
            group = value;
            // A disabled toggle only remembers its group; OnEnable registers it later.
            if (group != null && IsActiveAndEnabled) group.Register(this);
            if (group != null && isOn && IsActiveAndEnabled) group.NotifyToggleOn(this);
        }
    }

    public bool IsOn { get => isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    internal void Set(bool value, bool notify)
    {
        if (isOn == value) { ApplyGraphic(); return; }
        // Refuses to switch off the last toggle that is on in a group that requires one. The
        // caller can tell only from IsOn staying true.
        if (!value && group != null && !group.AllowSwitchOff && group.IsOnlyOn(this) && IsActiveAndEnabled) return;
        // Must be set before the group is told. If A is on and B is switched on, A.Set(false) asks
        // IsOnlyOn(A), which is false only because B already reads as on; otherwise A would
        // refuse. A's event therefore comes before B's.
        isOn = value;
        ApplyGraphic();
        if (isOn && group != null && IsActiveAndEnabled) group.NotifyToggleOn(this, notify);
        if (notify) OnValueChanged.Invoke(isOn);
    }

    private void ApplyGraphic() { if (Graphic.IsAlive()) Graphic!.Enabled = isOn; }

    protected override void OnEnable()
    {
        ApplyGraphic();
        // Passing false switches the other toggles off without raising their events.
        if (group != null) { group.Register(this); if (isOn) group.NotifyToggleOn(this, false); }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // isOn is kept, but the group stops counting this toggle until it is enabled again.
        group?.Unregister(this);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != InputButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : UIBehaviour, ICloneFixup
{
    private List<Toggle> toggles = new();
    /// <summary>
    /// The copy starts with an empty list of its own, which toggles join through Register.
    /// </summary>
    void ICloneFixup.AfterClone(Func<EngineObject?, EngineObject?> map) => toggles = new();
    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);
    /// <summary>
    /// True when no other registered toggle is on; t's own state is not looked at.
    /// </summary>
    internal bool IsOnlyOn(Toggle t) => toggles.All(o => o == t || !o.IsOn);

    internal void NotifyToggleOn(Toggle on, bool notify = true)
    {
        // Loops over a snapshot, since a listener may enable, disable or regroup toggles and so
        // change the list.
        foreach (var t in toggles.ToArray())
            if (t != on && t.IsOn) t.Set(false, notify);
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.IsOn);
    /// <summary>
    /// Evaluated lazily over the live list, so registering or unregistering a toggle during the
    /// enumeration makes it throw.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);
    public Toggle? GetFirstActiveToggle() => toggles.FirstOrDefault(t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var old = AllowSwitchOff;
        // Set would refuse for the last toggle that is on, so the rule is lifted during the loop.
        // This can leave none on, even in a group that normally requires one.
        AllowSwitchOff = true;
        foreach (var t in toggles.ToArray()) t.Set(false, sendCallback);
        AllowSwitchOff = old;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between min and max set by dragging or clicking; moves <see cref="FillRect"/> and <see cref="HandleRect"/> by their anchors.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, IPointerClickHandler
{
    private float value;
    public UIEvent<float> OnValueChanged { get; private set; } = new();

    private protected override void FixClone(Func<EngineObject?, EngineObject?> map)
    {
        OnValueChanged = new();
        FillRect = map(FillRect) as RectTransform;
        HandleRect = map(HandleRect) as RectTransform;
    }

    /// <summary>
    /// A new limit, direction or rectangle takes effect at the next Set or UpdateVisuals call.
    /// </summary>
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;
    public bool WholeNumbers { get; set; }
    public SliderDirection Direction { get; set; }
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }

    public float Value { get => value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        // Here value is the field; in the setter below it is the incoming fraction. With limits 10
        // to 0, a value of 7.5 gives -2.5 / -10 = 0.25. Equal limits give 0, which avoids dividing
        // by zero.
        get => MaxValue == MinValue ? 0 : Math.Clamp((value - MinValue) / (MaxValue - MinValue), 0, 1);
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        // MinValue may exceed MaxValue, and Math.Clamp throws when its lower bound is the larger,
        // so the limits are ordered first.
        v = Math.Clamp(v, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        // MathF.Round takes halves to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != value;
        value = v;
        // Runs even when the value is unchanged, so assigning it again redraws the slider.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Vertical ? 1 : 0;
        if (FillRect.IsAlive())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // At n = 0.25 the fill spans 0..0.25 along its axis, or 0.75..1 when reversed; across
            // the axis it keeps the full 0..1.
            if (Reversed) { if (axis == 0) min.X = 1 - n; else min.Y = 1 - n; }
            else { if (axis == 0) max.X = n; else max.Y = n; }
            FillRect!.AnchorMin = min; FillRect.AnchorMax = max;
        }
        if (HandleRect.IsAlive())
        {
            var p = Reversed ? 1 - n : n;
            var min = HandleRect!.AnchorMin; var max = HandleRect.AnchorMax;
            // Both anchors meet at one point, so the handle's length comes from its SizeDelta
            // alone. Its anchors across the axis are left as they were.
            if (axis == 0) { min.X = max.X = p; } else { min.Y = max.Y = p; }
            HandleRect.AnchorMin = min; HandleRect.AnchorMax = max;
        }
    }

    protected override void OnEnable() => UpdateVisuals();

    private void SetFromPointer(PointerEventData e)
    {
        // The handle's anchors are fractions of its parent, so measuring the pointer there makes
        // the handle follow it.
        var area = (HandleRect?.ParentRect ?? FillRect?.ParentRect) ?? RectTransform;
        if (!area.ScreenPointToLocal(e.Position, out var l)) return;
        // Read after ScreenPointToLocal, which may run the layout pass that refreshes laidOutRect.
        var r = area.laidOutRect;
        // For a rectangle starting at -100 and 200 wide, a pointer at -50 gives 50 / 200 = 0.25,
        // or 0.75 once reversed. An empty rectangle gives 0 here.
        var t = Vertical ? (r.Height > 0 ? (l.Y - r.Y) / r.Height : 0) : (r.Width > 0 ? (l.X - r.X) / r.Width : 0);
        t = Math.Clamp(t, 0, 1);
        if (Reversed) t = 1 - t;
        NormalizedValue = t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable() && e.Button == InputButton.Left) SetFromPointer(e);
    }

    public void OnDrag(PointerEventData e) { if (IsInteractable()) SetFromPointer(e); }
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;
    /// <summary>
    /// Nothing is left to do, as OnPointerDown has already set the value from the press.
    /// </summary>
    public void OnPointerClick(PointerEventData e) { }
}
