/*
 * Turns the active widget trees into a flat, sorted list of screen rectangles, then draws and
 * hit-tests from that one list, so what is seen and what is tapped agree. Layout walks the roots
 * through Place at most once per frame when it finds widgets; Draw goes through the list forwards,
 * HitTest and ScrollAt backwards. LobbyUiRoot.Update calls HandleInput, which moves focus, presses
 * buttons through LobbyView.Click, scrolls and types. The current drawer, the focused input and
 * the selected object are static, so Ensure resets them when the engine changes.
 */
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.Rendering;

namespace Tarvel.Lobby;

/// <summary>
/// Lays out, draws and feeds input to the <see cref="LobbyWidget"/> trees of the loaded scenes.
/// The design canvas is 1280 by 720, scaled uniformly to the window and centred.
/// One per engine; <see cref="LobbyUiRoot"/> installs it.
/// </summary>
public sealed class LobbyWidgetDrawer : IScreenDrawer
{
    public const float DesignWidth = 1280, DesignHeight = 720;

    private static LobbyWidgetDrawer? current;
    private static EngineRuntime? currentEngine;

    private readonly List<Placed> placed = [];
    private readonly List<GameObject> roots = [];
    /// <summary>
    /// Starts at -1 so that frame 0 is laid out too.
    /// </summary>
    private int layoutFrame = -1;

    public int DrawOrder => 900;

    /// <summary>The object last pressed (the button a shared handler was bound to).</summary>
    public static GameObject? SelectedObject { get; internal set; }
    public static LobbyWidget? FocusedInput { get; private set; }

    private struct Placed
    {
        public LobbyWidget Widget;
        public Rect Screen;
        /// <summary>
        /// Null means unclipped; otherwise the intersection of the enclosing scroll views, in
        /// screen pixels.
        /// </summary>
        public Rect? Clip;
        public int Layer;
        public float Alpha;
    }

    public static LobbyWidgetDrawer Ensure()
    {
        var engine = EngineRuntime.Require();
        // The drawer is tied to its engine: a different engine gets a new one, registered once,
        // and focus and selection are dropped because they point at the former engine's objects.
        if (current != null && ReferenceEquals(currentEngine, engine)) return current;
        current = new LobbyWidgetDrawer();
        currentEngine = engine;
        engine.Rendering.AddScreenDrawer(current);
        FocusedInput = null;
        SelectedObject = null;
        return current;
    }

    /// <summary>
    /// The smaller ratio wins, so the whole canvas fits. A 1920 by 1200 window gives min(1.5, 1.67)
    /// = 1.5, a 1920 by 1080 canvas, and Layout centres it with 60 pixels above and below.
    /// </summary>
    public static float CanvasScale(int w, int h) => Math.Min(w / DesignWidth, h / DesignHeight);

    /// <summary>Screen rectangle of a widget as last laid out (tests and hit checks).</summary>
    public Rect? ScreenRectOf(LobbyWidget widget)
    {
        Layout();
        foreach (var p in placed) if (ReferenceEquals(p.Widget, widget)) return p.Screen;
        return null;
    }

    private void Layout()
    {
        var engine = EngineRuntime.Require();
        // A widget moved after the frame's first layout keeps its old rectangle until the next
        // frame. An empty result is not kept, so widgets built later in the same frame are still
        // found.
        if (layoutFrame == Time.FrameCount && placed.Count > 0) return;
        layoutFrame = Time.FrameCount;
        placed.Clear();
        int w = engine.Window.Width, h = engine.Window.Height;
        float s = CanvasScale(w, h);
        var origin = new Vector2((w - DesignWidth * s) / 2, (h - DesignHeight * s) / 2);
        roots.Clear();
        for (int i = 0; i < SceneManager.SceneCount; i++)
            foreach (var r in SceneManager.GetSceneAt(i).GetRootGameObjects()) roots.Add(r);
        // Persistent roots are placed after the scenes' roots, so on an equal layer they draw
        // above them and are hit first.
        roots.AddRange(engine.Scenes.Persistent.GetRootGameObjects());
        foreach (var root in roots)
            Place(root.Transform, origin, new Vector2(s, s), null, 0, 1f);
        // Layer carries the hierarchy index in its low digits, so the sort keeps hierarchy order within a layer.
        placed.Sort((a, b) => a.Layer.CompareTo(b.Layer));
    }

    /// <summary>
    /// Depth-first, parent before children. Clip, layer and alpha are passed by value, so a change
    /// made here reaches the descendants but not the siblings.
    /// </summary>
    private void Place(Transform t, Vector2 parentOrigin, Vector2 parentScale, Rect? clip, int layer, float alpha)
    {
        var go = t.GameObject;
        // An inactive object hides its whole subtree, while one with a missing or disabled widget
        // only passes its parent's origin and scale on to its children.
        if (!go.ActiveSelf) return;
        var widget = go.GetComponent<LobbyWidget>();
        Vector2 origin = parentOrigin, scale = parentScale;
        if (widget != null && widget.Enabled)
        {
            // A child can rise above its parent's layer but not sink below it: SortOrder 0 inside
            // a dialog of 5 is still placed on 5.
            layer = Math.Max(layer, widget.SortOrder);
            var size = new Vector2(widget.Rect.Width, widget.Rect.Height) * parentScale;
            var topLeft = parentOrigin + new Vector2(widget.Rect.X, widget.Rect.Y) * parentScale;
            var centre = topLeft + size / 2;
            var scaled = size * widget.Scale;
            // Scale grows the widget about its centre: 100 by 40 at (10, 10) with scale 2 becomes
            // 200 by 80 at (-40, -10). Children start from that scaled corner.
            var screen = new Rect(centre.X - scaled.X / 2, centre.Y - scaled.Y / 2, scaled.X, scaled.Y);
            // List.Sort is not stable, so the running index must be in the key: layer 2 placed as
            // the fifteenth widget gets 200014.
            placed.Add(new Placed { Widget = widget, Screen = screen, Clip = clip, Layer = layer * 100000 + placed.Count, Alpha = alpha });
            origin = new Vector2(screen.X, screen.Y);
            scale = parentScale * widget.Scale;
            if (widget.Kind == WidgetKind.Scroll)
            {
                // Set after the scroll view itself was added, so the view keeps its parent's clip
                // and only its content is cut to its rectangle.
                clip = clip is Rect c ? Rect.Intersect(c, screen) : screen;
                origin.Y -= widget.ScrollOffset * scale.Y;
            }
        }
        for (int i = 0; i < t.ChildCount; i++) Place(t.GetChild(i), origin, scale, clip, layer, alpha);
    }

    public void Draw(DrawList list, int screenWidth, int screenHeight)
    {
        Layout();
        float s = CanvasScale(screenWidth, screenHeight);
        Rect? activeClip = null;
        foreach (var p in placed)
        {
            // The clip is drawing state on the list, so it is switched only when it differs from
            // the previous widget's.
            if (p.Clip != activeClip)
            {
                if (p.Clip is Rect c) list.SetClip(c); else list.ClearClip();
                activeClip = p.Clip;
            }
            var w = p.Widget;
            float dim = w.Kind is WidgetKind.Button && !w.Interactable ? 0.55f : 1f;
            if (w.Color.A > 0) list.ScreenQuad(p.Screen, Tint(w.Color, dim));
            if (w.Picture != null) list.ScreenQuad(p.Screen, Tint(w.PictureTint, dim), w.Picture);
            if (w.BorderColor.A > 0) Border(list, p.Screen, w.BorderColor, Math.Max(1, 2 * s));
            string text = w.DisplayText;
            var textColor = w.TextColor;
            if (w.Kind == WidgetKind.Input && text.Length == 0)
            {
                text = w.Placeholder;
                textColor = w.TextColor with { A = w.TextColor.A * 0.45f };
            }
            // Shown for 30 frames, hidden for 30. It is added after masking and the placeholder
            // choice, so it is neither masked nor counted as text.
            if (w.Kind == WidgetKind.Input && w.Focused && (Time.FrameCount / 30) % 2 == 0) text += "|";
            if (text.Length > 0)
            {
                var box = w.Kind == WidgetKind.Input ? new Rect(p.Screen.X + 14 * s, p.Screen.Y, p.Screen.Width - 28 * s, p.Screen.Height) : p.Screen;
                var h = w.Align switch { HorizontalAlignmentKind.Left => HorizontalAlignment.Left, HorizontalAlignmentKind.Right => HorizontalAlignment.Right, _ => HorizontalAlignment.Center };
                list.TextInBox(text, null, w.FontSize * s * Math.Min(w.Scale.X, w.Scale.Y), Tint(textColor, dim), box, h, VerticalAlignment.Middle, w.Wrap);
            }
        }
        // Leaves no clip behind for whatever draws on the list next.
        if (activeClip != null) list.ClearClip();
    }

    private static Color Tint(Color c, float dim) => dim >= 1 ? c : new Color(c.R * dim, c.G * dim, c.B * dim, c.A);

    private static void Border(DrawList list, Rect r, Color c, float t)
    {
        list.ScreenQuad(new Rect(r.X, r.Y, r.Width, t), c);
        list.ScreenQuad(new Rect(r.X, r.YMax - t, r.Width, t), c);
        list.ScreenQuad(new Rect(r.X, r.Y, t, r.Height), c);
        list.ScreenQuad(new Rect(r.XMax - t, r.Y, t, r.Height), c);
    }

    /// <summary>The top-most widget under a screen point that takes taps.</summary>
    public LobbyWidget? HitTest(Vector2 point)
    {
        Layout();
        for (int i = placed.Count - 1; i >= 0; i--)
        {
            var p = placed[i];
            // Content scrolled out of its view cannot be tapped, even though its rectangle still
            // contains the point.
            if (!Contains(p.Screen, point) || (p.Clip is Rect c && !Contains(c, point))) continue;
            var w = p.Widget;
            // A disabled button or input is returned as well, so it shields what lies below; plain
            // panels and labels let the tap through.
            if (w.Kind is WidgetKind.Button or WidgetKind.Input || w.CatchesTaps) return w;
        }
        return null;
    }

    /// <summary>
    /// Uses the list as last laid out, without calling Layout.
    /// </summary>
    private LobbyWidget? ScrollAt(Vector2 point)
    {
        for (int i = placed.Count - 1; i >= 0; i--)
            if (placed[i].Widget.Kind == WidgetKind.Scroll && Contains(placed[i].Screen, point)) return placed[i].Widget;
        return null;
    }

    /// <summary>
    /// Right and bottom edges are excluded, so a point on the edge shared by two adjoining widgets
    /// belongs to one of them.
    /// </summary>
    private static bool Contains(Rect r, Vector2 p) => p.X >= r.X && p.X < r.XMax && p.Y >= r.Y && p.Y < r.YMax;

    /// <summary>One frame of pointer and keyboard input; called once per frame by the scene's UI root.</summary>
    internal void HandleInput()
    {
        if (Input.GetMouseButtonDown(0))
        {
            var hit = HitTest(Input.MousePosition);
            // A press anywhere but on an interactable input clears the focus.
            SetFocus(hit is { Kind: WidgetKind.Input, Interactable: true } ? hit : null);
            if (hit is { Kind: WidgetKind.Button }) LobbyView.Click(hit.GameObject);
        }
        float wheel = Input.MouseWheel;
        if (wheel != 0 && ScrollAt(Input.MousePosition) is { } scroll)
        {
            // Content 1000 high in a view of 400 scrolls from 0 to 600; shorter content stays at
            // 0. A positive wheel value moves back towards the top.
            float max = Math.Max(0, scroll.ContentHeight - scroll.Rect.Height);
            scroll.ScrollOffset = Math.Clamp(scroll.ScrollOffset - wheel * 60, 0, max);
        }
        // Read after the click, whose handler may have moved the focus or hidden the field.
        var input = FocusedInput;
        if (input == null || !input.IsAlive() || !input.GameObject.ActiveInHierarchy) return;
        foreach (char ch in Input.InputString) Type(input, ch);
        if (Input.GetKeyDown(Key.Backspace) && input.Text.Length > 0) input.Text = input.Text[..^1];
    }

    internal static void Type(LobbyWidget input, char ch)
    {
        // Control characters are dropped here; Backspace is handled by its key in HandleInput.
        if (char.IsControl(ch)) return;
        if (input.DigitsOnly && ch is < '0' or > '9') return;
        // A limit of 0 means unlimited.
        if (input.CharacterLimit > 0 && input.Text.Length >= input.CharacterLimit) return;
        input.Text += ch;
    }

    public static void SetFocus(LobbyWidget? input)
    {
        // The old flag is cleared first, so focusing the same input again leaves it focused.
        if (FocusedInput != null) FocusedInput.Focused = false;
        FocusedInput = input;
        if (input != null) input.Focused = true;
    }
}

/// <summary>Per-scene driver: installs the drawer and hands it each frame's input.</summary>
public sealed class LobbyUiRoot : Behaviour
{
    protected override void Awake() => LobbyWidgetDrawer.Ensure();

    protected override void Update()
    {
        // One scene's root handles a frame's input, even with an additive scene loaded.
        if (handledFrame == Time.FrameCount) return;
        handledFrame = Time.FrameCount;
        LobbyWidgetDrawer.Ensure().HandleInput();
    }

    /// <summary>
    /// Static, so the roots of all loaded scenes share it and a click or typed character is not
    /// handled twice.
    /// </summary>
    private static int handledFrame = -1;
}
