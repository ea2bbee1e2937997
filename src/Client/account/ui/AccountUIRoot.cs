/*
 * Walks the widget tree in two modes that share the same geometry: Update walks it without a draw
 * list to record hit areas, and Draw walks it with one to paint. Taps and wheel input therefore
 * land where the widgets appear. Hit areas are stored in painting order, so searching them
 * backwards finds the topmost widget. One field at most holds the focus, and all changes to it go
 * through Focus.
 */
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.Rendering;

namespace Tarvel.Account.UI;

/// <summary>
/// Draws the widget tree under its object over the scene (design size 1280×720, scaled to fit and
/// centred) and routes pointer, wheel and keyboard input to it: a tap focuses a field or acts on
/// the topmost element under the pointer, typing goes to the focused field, Tab moves between fields.
/// </summary>
public sealed class AccountUIRoot : Behaviour, IScreenDrawer
{
    public const float DesignWidth = 1280, DesignHeight = 720;

    public int DrawOrder { get; set; } = 100;
    public Font? Font;

    private AccountInputField? focused;
    /// <summary>
    /// Remembers whether this object is registered as a drawer, so adding and removing stay paired
    /// even if no engine was running on enable.
    /// </summary>
    private bool drawerAdded;
    private float caretClock;
    /// <summary>
    /// Rebuilt on each Update; parents come before children, and later entries lie on top. Tap
    /// finds nothing until it has been filled.
    /// </summary>
    private readonly List<(AccountWidget Widget, Rect Screen, Rect Clip)> hits = [];

    public AccountInputField? FocusedField => focused;

    protected override void OnEnable()
    {
        var engine = EngineRuntime.Current;
        if (engine == null || drawerAdded) return;
        engine.Rendering.AddScreenDrawer(this);
        drawerAdded = true;
    }

    protected override void OnDisable()
    {
        Focus(null);
        if (!drawerAdded) return;
        EngineRuntime.Current?.Rendering.RemoveScreenDrawer(this);
        drawerAdded = false;
    }

    /// <summary>Scale and offset from design pixels to the screen.</summary>
    public static (float Scale, Vector2 Offset) Fit(int screenWidth, int screenHeight)
    {
        // The smaller ratio keeps the whole design visible, and the rest becomes equal margins. A
        // 1600×720 screen gives min(1.25, 1) = 1 and an offset of (160, 0).
        float scale = Math.Min(screenWidth / DesignWidth, screenHeight / DesignHeight);
        // Written as a negation so that NaN is caught along with zero and negative scales.
        if (!(scale > 0)) scale = 1;
        return (scale, new Vector2((screenWidth - DesignWidth * scale) / 2, (screenHeight - DesignHeight * scale) / 2));
    }

    public void Focus(AccountInputField? field)
    {
        // The old field is cleared before the new one is set, so focusing the same field again
        // leaves it focused.
        if (focused != null) focused.Focused = false;
        focused = field;
        if (field != null) field.Focused = true;
        // Restarts the blink, so the caret is visible at once in the new field.
        caretClock = 0;
    }

    protected override void Update()
    {
        caretClock += Time.UnscaledDeltaTime;
        // Rows are laid out before the hit areas are collected, because the walk reads their
        // rectangles.
        foreach (var scroll in GetComponentsInChildren<AccountScrollView>(false)) scroll.LayoutRows();
        CollectHits(Screen.Width, Screen.Height);

        var pointer = Input.MousePosition;
        if (Input.MouseWheel != 0)
        {
            var scroll = TopmostAt(pointer, w => w is AccountScrollView) as AccountScrollView;
            // One wheel unit moves 40 design pixels, and the offset stops at 0: from 30, a wheel
            // value of 1 gives max(0, -10) = 0.
            if (scroll != null) scroll.ScrollOffset = Math.Max(0, scroll.ScrollOffset - Input.MouseWheel * 40);
        }
        if (Input.GetMouseButtonDown(0)) Tap(pointer);

        // Checked after the tap, whose action may have hidden or destroyed the focused field;
        // typing must not reach it then.
        if (focused != null && (!focused.IsAlive() || !focused.GameObject.ActiveInHierarchy)) Focus(null);
        if (focused == null) return;
        string typed = Input.InputString;
        if (typed.Length > 0) focused.Type(typed);
        if (Input.GetKeyDown(Key.Backspace)) focused.Backspace();
        if (Input.GetKeyDown(Key.Tab)) FocusNext();
        if (Input.GetKeyDown(Key.Escape)) Focus(null);
    }

    /// <summary>What a tap at a screen point does (also used by tests).</summary>
    public void Tap(Vector2 screenPoint)
    {
        // Widgets with RaycastTarget off are passed over, so a tap on one reaches what lies
        // beneath.
        var target = TopmostAt(screenPoint, w => w.RaycastTarget);
        if (target is AccountInputField field)
        {
            Focus(field);
            return;
        }
        // A tap on anything but a field, empty space included, ends typing.
        Focus(null);
        if (target == null) return;
        // The row's own hit graphic stands in for its toggle. When the toggle is not interactable
        // the tap is used up without effect.
        if (target.TryGetComponent<ReceivablePrefab>(out var row) && row.togglebtn != null && ReferenceEquals(row.rowHitGraphic, target))
        {
            if (row.togglebtn.Interactable) row.togglebtn.IsOn = !row.togglebtn.IsOn;
            return;
        }
        target.OnTap();
    }

    private void FocusNext()
    {
        var fields = GetComponentsInChildren<AccountInputField>(false).Where(f => f.GameObject.ActiveInHierarchy).ToList();
        if (fields.Count == 0) return;
        // With no focus the index is -1, so the first field is chosen; the remainder wraps from
        // last to first, as in (2 + 1) % 3 = 0.
        int i = focused == null ? -1 : fields.IndexOf(focused);
        Focus(fields[(i + 1) % fields.Count]);
    }

    private AccountWidget? TopmostAt(Vector2 p, Func<AccountWidget, bool> filter)
    {
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var (w, r, clip) = hits[i];
            // Both tests are needed: a row scrolled out of its view still has a rectangle, but the
            // clip excludes the point.
            if (filter(w) && r.Contains(p) && clip.Contains(p)) return w;
        }
        return null;
    }

    private void CollectHits(int width, int height)
    {
        hits.Clear();
        var (scale, offset) = Fit(width, height);
        fullScreen = new Rect(0, 0, width, height);
        Walk(Transform, Vector2.Zero, fullScreen, scale, offset, null);
    }

    // ---- drawing ----------------------------------------------------------------------

    public void Draw(DrawList list, int screenWidth, int screenHeight)
    {
        if (!this.IsAlive() || !GameObject.ActiveInHierarchy) return;
        var (scale, offset) = Fit(screenWidth, screenHeight);
        fullScreen = new Rect(0, 0, screenWidth, screenHeight);
        Walk(Transform, Vector2.Zero, fullScreen, scale, offset, list);
    }

    /// <summary>
    /// Handles one node, then its children on top of it. A null list means collecting hits instead
    /// of drawing. Origin is in design pixels, clip in screen pixels, and fullScreen must be set
    /// beforehand.
    /// </summary>
    private void Walk(Transform node, Vector2 origin, Rect clip, float scale, Vector2 offset, DrawList? list)
    {
        var widget = node.GameObject.GetComponent<AccountWidget>();
        Vector2 childOrigin = origin;
        Rect childClip = clip;
        if (widget != null)
        {
            // Widget rectangles are relative to the nearest widget above; nodes without a widget
            // pass the origin through. Origin (100, 50) and position (20, 10) give (120, 60),
            // which at scale 1.5 without offset is (180, 90) on screen.
            var design = new Rect(origin.X + widget.Rect.X, origin.Y + widget.Rect.Y, widget.Rect.Width, widget.Rect.Height);
            var screen = new Rect(offset.X + design.X * scale, offset.Y + design.Y * scale, design.Width * scale, design.Height * scale);
            if (list != null) DrawWidget(list, widget, screen, clip, scale);
            else hits.Add((widget, screen, clip));
            childOrigin = new Vector2(design.X, design.Y);
            if (widget is AccountScrollView scroll)
            {
                // Only the children are cut to the scroll view, within any outer clip, and shifted
                // up by the scrolled distance.
                childClip = Rect.Intersect(clip, screen);
                childOrigin.Y -= scroll.ScrollOffset;
            }
        }
        foreach (var child in node.Children)
        {
            // Testing the child's own flag is enough, because an inactive parent is never
            // descended into.
            if (!child.GameObject.ActiveSelf) continue;
            bool clipped = !childClip.Equals(clip);
            if (clipped && list != null) list.SetClip(childClip);
            Walk(child, childOrigin, childClip, scale, offset, list);
            if (clipped && list != null)
            {
                // Restores the clip of this level, so siblings and later nodes are not cut by the
                // child's area.
                if (clip.Equals(fullScreen)) list.ClearClip();
                else list.SetClip(clip);
            }
        }
    }

    private Rect fullScreen;

    private void DrawWidget(DrawList list, AccountWidget w, Rect r, Rect clip, float scale)
    {
        // Skips widgets that are empty or lie wholly outside the clip. Below, the order of the
        // calls is the layering: fill, picture, border, check mark, text.
        if (r.Width <= 0 || r.Height <= 0 || Rect.Intersect(r, clip).Width <= 0 || Rect.Intersect(r, clip).Height <= 0) return;
        Color fill = w.Color;
        if (w is AccountButton { Interactable: false } disabled) fill = disabled.DisabledColor;
        if (w is AccountToggle toggle) fill = toggle.IsOn ? toggle.OnColor : toggle.OffColor;
        if (fill.A > 0) list.ScreenQuad(r, fill);
        if (w.Picture != null) list.ScreenQuad(r, w.PictureTint, w.Picture);
        var border = w is AccountInputField { Focused: true } ? new Color(1f, 235 / 255f, 4 / 255f, 1) : w.BorderColor;
        // Scaled with the layout but at least one pixel, so thin borders survive on small screens.
        if (border.A > 0) Border(list, r, Math.Max(1, w.BorderWidth * scale), border);
        if (w is AccountToggle { IsOn: true })
        {
            // A check mark made of two strokes.
            var a = new Vector2(r.X + r.Width * 0.22f, r.Y + r.Height * 0.52f);
            var b = new Vector2(r.X + r.Width * 0.42f, r.Y + r.Height * 0.74f);
            var c = new Vector2(r.X + r.Width * 0.80f, r.Y + r.Height * 0.28f);
            Stroke(list, a, b, 3 * scale, new Color(0.1f, 0.1f, 0.12f, 1));
            Stroke(list, b, c, 3 * scale, new Color(0.1f, 0.1f, 0.12f, 1));
        }
        if (w is not AccountLabel label) return;

        string text = label is AccountInputField field ? field.DisplayText : label.Text;
        var color = label.TextColor;
        // The placeholder shows only in an empty field without focus, at 45% of the text's
        // opacity.
        if (label is AccountInputField f2 && text.Length == 0 && !f2.Focused)
        {
            text = f2.Placeholder;
            color = color with { A = color.A * 0.45f };
        }
        // The caret is on for the first 0.55 of each second and is appended to the text, so an
        // empty focused field still draws something.
        if (label is AccountInputField { Focused: true } && (caretClock % 1f) < 0.55f) text += "|";
        if (text.Length == 0) return;
        var pad = label is AccountInputField ? 12 * scale : 0;
        var box = new Rect(r.X + pad, r.Y, r.Width - 2 * pad, r.Height);
        var h = label.Align switch { TextAlign.Center => HorizontalAlignment.Center, TextAlign.Right => HorizontalAlignment.Right, _ => HorizontalAlignment.Left };
        list.TextInBox(text, Font, label.FontSize * scale, color, box, h, VerticalAlignment.Middle, label.Wrap);
    }

    private static void Border(DrawList list, Rect r, float t, Color c)
    {
        list.ScreenQuad(new Rect(r.X, r.Y, r.Width, t), c);
        list.ScreenQuad(new Rect(r.X, r.YMax - t, r.Width, t), c);
        // The side strips leave out the corners already covered by top and bottom, so a
        // translucent colour is not laid on twice. For height 40 and thickness 2 they are 36 high.
        list.ScreenQuad(new Rect(r.X, r.Y + t, t, r.Height - 2 * t), c);
        list.ScreenQuad(new Rect(r.XMax - t, r.Y + t, t, r.Height - 2 * t), c);
    }

    private static void Stroke(DrawList list, Vector2 a, Vector2 b, float width, Color color)
    {
        var d = b - a;
        float len = d.Length();
        // Equal end points have no direction, and the next line would divide by zero.
        if (len <= 0) return;
        // Perpendicular to the line and half the width long. From (0, 0) to (10, 0) at width 4 it
        // is (0, 2), giving a quad from y = -2 to y = 2.
        var n = new Vector2(-d.Y, d.X) / len * (width / 2);
        list.Quad(null, new Rect(0, 0, 1, 1), a + n, b + n, b - n, a - n, color);
    }
}
