using System.Numerics;
using Tarvel.Engine.Rendering;

namespace Tarvel.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay }

/// <summary>
/// Root of a UI tree drawn over the cameras in screen space. Canvases draw in <see cref="SortingOrder"/> order
/// (equal orders in hierarchy order); inside one canvas, parents draw before children and siblings in order.
/// A canvas nested in another draws as part of it unless <see cref="OverrideSorting"/> is set.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int sortingOrder;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public int SortingOrder { get => sortingOrder; set => sortingOrder = Math.Clamp(value, short.MinValue, short.MaxValue); }
    public bool OverrideSorting { get; set; }

    /// <summary>Canvas units → screen pixels, from the <see cref="CanvasScaler"/> (1 without one).</summary>
    public float ScaleFactor
    {
        get
        {
            var scaler = GameObject.GetComponent<CanvasScaler>();
            return scaler != null && scaler.Enabled ? scaler.ComputeScaleFactor(Screen.Width, Screen.Height) : 1f;
        }
    }

    /// <summary>Size in canvas units.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var f = Math.Max(1e-4f, ScaleFactor);
            return new Vector2(Math.Max(1, Screen.Width) / f, Math.Max(1, Screen.Height) / f);
        }
    }

    /// <summary>True unless an enabled canvas sits above this one (and this one does not override sorting).</summary>
    public bool IsRootCanvas
    {
        get
        {
            var p = Transform.Parent;
            while (p != null)
            {
                var c = p.GameObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) return false;
                p = p.Parent;
            }
            return true;
        }
    }

    internal bool DrawsSeparately => IsRootCanvas || OverrideSorting;

    public RectTransform RectTransform => GameObject.Rect();

    /// <summary>Runs a layout pass of every canvas now.</summary>
    public static void ForceUpdateCanvases() => UISystem.ForceUpdateAll();

    protected override void Awake() => GameObject.Rect();
    protected override void OnEnable() => EngineSystems.Current.UI.Register(this);
    protected override void OnDisable() => EngineSystems.CurrentOrNull?.UI.Unregister(this);

    /// <summary>A root canvas object, optionally with a scaler for <paramref name="referenceResolution"/>.</summary>
    public static Canvas Create(string name, int sortingOrder = 0, Vector2? referenceResolution = null, float match = 0.5f)
    {
        var go = new GameObject(name) { Layer = 5 };
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        if (referenceResolution is { } r)
        {
            var s = go.AddComponent<CanvasScaler>();
            s.UiScaleMode = ScaleMode.ScaleWithScreenSize;
            s.ReferenceResolution = r;
            s.MatchWidthOrHeight = match;
        }
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Scales a canvas with the screen: constant pixel size, or against a reference resolution blending width and height.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    public float ScaleFactor { get; set; } = 1f;
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    /// <summary>0 = match width, 1 = match height, blended in log space between.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor > 0 && float.IsFinite(ScaleFactor) ? ScaleFactor : 1f;
        var rw = ReferenceResolution.X; var rh = ReferenceResolution.Y;
        if (!(rw > 0) || !(rh > 0)) return 1f;
        var m = float.IsFinite(MatchWidthOrHeight) ? Math.Clamp(MatchWidthOrHeight, 0f, 1f) : 0f;
        var lw = MathF.Log2(Math.Max(1, screenWidth) / rw);
        var lh = MathF.Log2(Math.Max(1, screenHeight) / rh);
        var f = MathF.Pow(2, lw + (lh - lw) * m);
        return float.IsFinite(f) && f > 0 ? f : 1f;
    }
}

/// <summary>Present and enabled (or absent) = the canvas takes pointer hits; disabled = its graphics are not hit.</summary>
public sealed class GraphicRaycaster : Behaviour { }

/// <summary>Fades and gates a UI subtree: alpha multiplies descendants; interactable and blocksRaycasts gate input.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1;
    public float Alpha { get => alpha; set => alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Clips descendants to this element's screen rectangle (bounding box when rotated).</summary>
public sealed class RectMask2D : Behaviour { }

/// <summary>Components told when their element's laid-out size changes (after the layout pass that saw it).</summary>
public interface IRectTransformDimensionsChangeHandler
{
    void OnRectTransformDimensionsChange();
}

/// <summary>Base of UI components (Behaviours that live on a RectTransform).</summary>
public abstract class UIBehaviour : Behaviour
{
    public RectTransform RectTransform => GameObject.Rect();
    protected override void Awake() => GameObject.Rect();
}

/// <summary>
/// Lays out, draws and hit-tests every enabled canvas. Runs as a screen drawer after the cameras;
/// the pointer dispatcher runs the same layout pass before it hit-tests.
/// </summary>
public sealed class UISystem : IScreenDrawer
{
    private readonly EngineRuntime engine;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sorted = new();
    private readonly List<Graphic> drawn = new(256);
    private readonly List<Canvas> nestedScratch = new();
    private int layoutFrame = -1;
    private bool inPass;
    private Rect? currentClip;
    private bool clipEmitted;

    internal UISystem(EngineRuntime engine) => this.engine = engine;

    public int DrawOrder => 1000;

    /// <summary>Graphics in draw order as of the last pass (index = draw order).</summary>
    public IReadOnlyList<Graphic> DrawnGraphics => drawn;

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); layoutFrame = -1; }
    internal void Unregister(Canvas c) { canvases.Remove(c); layoutFrame = -1; }

    /// <summary>Forces a layout pass now (like forcing canvases to update).</summary>
    public void ForceUpdateCanvases() { layoutFrame = -1; UpdateLayout(); }

    public static void ForceUpdateAll() => EngineSystems.Current.UI.ForceUpdateCanvases();

    /// <summary>Runs the layout pass once per frame (again when forced).</summary>
    public void UpdateLayout()
    {
        var frame = engine.Time.FrameCount;
        if (inPass || layoutFrame == frame) return;
        inPass = true;
        try { Pass(null, 0, 0); layoutFrame = frame; }
        finally { inPass = false; }
        NotifyResized();
    }

    private readonly List<RectTransform> resized = new();

    /// <summary>Size-change callbacks run outside the pass, so handlers may change the layout.</summary>
    private void NotifyResized()
    {
        if (resized.Count == 0) return;
        var list = resized.ToArray();
        resized.Clear();
        foreach (var rt in list)
        {
            if (!rt.IsAlive()) continue;
            foreach (var c in rt.GameObject.GetComponents<IRectTransformDimensionsChangeHandler>())
            {
                if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
                try { c.OnRectTransformDimensionsChange(); }
                catch (Exception ex) { Log.Error($"[UI] size-change handler on \"{rt.GameObject.Name}\" threw {ex.GetType().Name}: {ex.Message}"); }
            }
        }
    }

    public void Draw(DrawList list, int screenWidth, int screenHeight)
    {
        // Brings the systems' driver back if something destroyed it, so canvases keep taking input.
        EngineSystems.For(engine);
        // Draw-time pass: layout reflects every change made during the frame.
        inPass = true;
        try { Pass(list, screenWidth, screenHeight); layoutFrame = engine.Time.FrameCount; }
        finally { inPass = false; }
    }

    private void Pass(DrawList? list, int w, int h)
    {
        sorted.Clear();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && c.DrawsSeparately) sorted.Add(c);
        // By sort order; ties keep hierarchy order (worked out only when there are ties).
        if (HasTies(sorted))
        {
            var order = HierarchyOrder(sorted);
            sorted.Sort((a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : order[a].CompareTo(order[b]));
        }
        else sorted.Sort(static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
        drawn.Clear();
        currentClip = null; clipEmitted = false;
        var frame = engine.Time.FrameCount;
        foreach (var canvas in sorted)
        {
            var rt = canvas.RectTransform;
            var sf = Math.Max(1e-4f, canvas.ScaleFactor);
            var size = canvas.CanvasSize;
            // Canvas space: origin at the canvas pivot, y up; screen: pixels, y down.
            var pivot = rt.Pivot;
            var root = Matrix3x2.CreateScale(sf, -sf) * Matrix3x2.CreateTranslation(pivot.X * size.X * sf, (1 - pivot.Y) * size.Y * sf);
            if (!canvas.IsRootCanvas)
            {
                // A sorting override keeps its place in the parent tree's layout.
                rt.EnsureParentPassed();
                root = LocalMatrix(rt, rt.ParentRect!.laidOutRect) * rt.ParentRect!.screenMatrix;
            }
            var rect = canvas.IsRootCanvas ? new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y) : rt.Rect;
            var state = new PassState { Alpha = 1, Interactable = true, Blocks = true, Clip = null, Canvas = canvas };
            if (!canvas.IsRootCanvas) state = InheritedState(rt, canvas);
            Visit(rt, root, rect, state, list, frame, isCanvasRoot: true);
        }
        if (list != null && clipEmitted) list.ClearClip();
    }

    private static bool HasTies(List<Canvas> list)
    {
        for (var i = 0; i < list.Count; i++)
            for (var j = i + 1; j < list.Count; j++)
                if (list[i].SortingOrder == list[j].SortingOrder) return true;
        return false;
    }

    private static Dictionary<Canvas, int> HierarchyOrder(List<Canvas> list)
    {
        var d = new Dictionary<Canvas, int>(list.Count);
        var i = 0;
        var scenes = EngineRuntime.Require().Scenes;
        foreach (var root in scenes.EnumerateRoots()) Number(root, d, ref i);
        foreach (var c in list) d.TryAdd(c, int.MaxValue);
        return d;
    }

    private static void Number(GameObject go, Dictionary<Canvas, int> d, ref int i)
    {
        var c = go.GetComponent<Canvas>();
        if (c != null) d[c] = i++;
        var ch = go.Transform.Children;
        for (var k = 0; k < ch.Count; k++) Number(ch[k].GameObject, d, ref i);
    }

    private static PassState InheritedState(RectTransform rt, Canvas canvas)
    {
        var p = rt.ParentRect;
        if (p == null) return new PassState { Alpha = 1, Interactable = true, Blocks = true, Canvas = canvas };
        return new PassState { Alpha = p.passAlpha, Interactable = p.passInteractable, Blocks = p.passBlocksRaycasts, Clip = p.passClip, Canvas = canvas };
    }

    private struct PassState
    {
        public float Alpha;
        public bool Interactable, Blocks;
        public Rect? Clip;
        public Canvas Canvas;
    }

    internal static Matrix3x2 LocalMatrix(RectTransform rt, Rect parentRect)
    {
        var p = rt.PivotPositionIn(parentRect);
        var s = rt.Scale2;
        var rot = rt.Transform.LocalEulerAngles.Z * MathF.PI / 180f;
        return Matrix3x2.CreateScale(s) * Matrix3x2.CreateRotation(rot) * Matrix3x2.CreateTranslation(p);
    }

    private void Visit(RectTransform rt, Matrix3x2 matrix, Rect rect, PassState state, DrawList? list, int frame, bool isCanvasRoot)
    {
        var go = rt.GameObject;
        rt.screenMatrix = matrix;
        if (rt.passFrame >= 0 && rt.laidOutRect.Size != rect.Size && !resized.Contains(rt)) resized.Add(rt);
        rt.laidOutRect = rect;
        rt.passFrame = frame;
        rt.passCanvas = state.Canvas;

        // Groups on this object.
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            if (group.IgnoreParentGroups) { state.Alpha = group.Alpha; state.Interactable = group.Interactable; state.Blocks = group.BlocksRaycasts; }
            else { state.Alpha *= group.Alpha; state.Interactable &= group.Interactable; state.Blocks &= group.BlocksRaycasts; }
        }
        rt.passAlpha = state.Alpha;
        rt.passInteractable = state.Interactable;
        rt.passBlocksRaycasts = state.Blocks;
        rt.passClip = state.Clip;

        // Layout controllers size this element, then place its children.
        var fitter = go.GetComponent<ContentSizeFitter>();
        if (fitter != null && fitter.Enabled && !isCanvasRoot)
        {
            if (fitter.Apply(rt))
            {
                var pr = rt.ParentRect;
                if (pr != null) { rect = rt.Rect; matrix = LocalMatrix(rt, pr.laidOutRect) * pr.screenMatrix; rt.screenMatrix = matrix; rt.laidOutRect = rect; }
            }
        }
        var layout = go.GetComponent<LayoutGroup>();
        if (layout != null && layout.Enabled) layout.Arrange(rt, rect);

        // Graphics of this object draw before its children.
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.Enabled || !g.awoken) continue;
            g.drawIndex = drawn.Count;
            g.passVisible = true;
            drawn.Add(g);
            if (list != null && state.Alpha > 0)
            {
                ApplyClip(list, state.Clip);
                var ctx = new UIDrawContext(list, matrix, rect, state.Alpha, state.Clip);
                try { g.Populate(ctx); }
                catch (Exception ex) { Log.Error($"[UI] {g.GetType().Name} on \"{go.Name}\" failed to draw: {ex.Message}"); }
            }
        }

        var mask = go.GetComponent<RectMask2D>();
        if (mask != null && mask.Enabled)
        {
            var box = ScreenBox(matrix, rect);
            state.Clip = state.Clip is { } c ? Rect.Intersect(c, box) : box;
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveInHierarchy) continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt == null) continue;
            var nested = child.GetComponent<Canvas>();
            if (nested != null && nested.Enabled && nested.OverrideSorting) continue;
            var cm = LocalMatrix(crt, rect) * matrix;
            var size = crt.SizeIn(rect);
            var cr = new Rect(-crt.Pivot.X * size.X, -crt.Pivot.Y * size.Y, size.X, size.Y);
            Visit(crt, cm, cr, state, list, frame, false);
        }
    }

    private void ApplyClip(DrawList list, Rect? clip)
    {
        if (clip == currentClip) return;
        currentClip = clip;
        if (clip is { } c) { list.SetClip(c); clipEmitted = true; }
        else list.ClearClip();
    }

    internal static Rect ScreenBox(Matrix3x2 m, Rect r)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>UI graphics under a screen point, topmost first (raycast targets on canvases that take hits).</summary>
    public void Raycast(Vector2 screen, List<Graphic> results)
    {
        UpdateLayout();
        results.Clear();
        for (var i = drawn.Count - 1; i >= 0; i--)
        {
            var g = drawn[i];
            if (!g.RaycastTarget || !g.IsActiveAndEnabled || g.IsDestroyed) continue;
            var rt = g.RectTransform;
            if (!rt.passBlocksRaycasts) continue;
            var canvas = rt.passCanvas;
            if (canvas == null || !canvas.IsActiveAndEnabled) continue;
            var ray = canvas.GameObject.GetComponent<GraphicRaycaster>();
            if (ray != null && !ray.Enabled) continue;
            if (rt.passClip is { } clip && !(screen.X >= clip.X && screen.X < clip.XMax && screen.Y >= clip.Y && screen.Y < clip.YMax)) continue;
            if (!Matrix3x2.Invert(rt.screenMatrix, out var inv)) continue;
            var l = Vector2.Transform(screen, inv);
            var r = rt.laidOutRect;
            if (l.X < r.X || l.X > r.XMax || l.Y < r.Y || l.Y > r.YMax) continue;
            if (!g.IsRaycastLocationValid(l)) continue;
            results.Add(g);
        }
    }
}

internal static class RectTransformPassExtensions
{
    internal static void EnsureParentPassed(this RectTransform rt) { }
}
