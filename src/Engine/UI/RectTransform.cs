using System.Numerics;

namespace Tarvel.Engine.UI;

/// <summary>
/// Rectangle layout of a UI element inside its parent's rectangle, in canvas units with y up.
/// Anchors (0..1 of the parent rect) pick a reference point or area; <see cref="AnchoredPosition"/> places the
/// <see cref="Pivot"/> relative to it; <see cref="SizeDelta"/> is the size beyond the anchor area.
/// Scale and rotation come from the object's <see cref="Transform"/> (LocalScale, LocalEulerAngles.Z), around the pivot;
/// the Transform's position is not used for UI.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition, sizeDelta = new(100, 100);

    // Filled by the canvas pass each frame.
    internal Matrix3x2 screenMatrix = Matrix3x2.Identity;
    internal Rect laidOutRect;
    internal int passFrame = -1;
    internal Canvas? passCanvas;
    internal float passAlpha = 1;
    internal bool passInteractable = true, passBlocksRaycasts = true;
    internal Rect? passClip;

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }
    public Vector2 Pivot { get => pivot; set => pivot = value; }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = value; }
    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = value; }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - OffsetMin;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - OffsetMax;
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
        }
    }

    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The parent's rectangle (relative to its pivot); a canvas root uses the screen.</summary>
    internal Rect ParentRectValue()
    {
        var p = ParentRect;
        if (p != null) return p.Rect;
        var canvas = GameObject.GetComponent<Canvas>();
        var size = canvas != null ? canvas.CanvasSize : new Vector2(Screen.Width, Screen.Height);
        return new Rect(-size.X / 2, -size.Y / 2, size.X, size.Y);
    }

    /// <summary>The rectangle relative to the pivot, in local units (computed now from the parents).</summary>
    public Rect Rect
    {
        get
        {
            if (IsCanvasRoot(out var canvas))
            {
                var s = canvas!.CanvasSize;
                return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
            }
            var pr = ParentRectValue();
            var size = SizeIn(pr);
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    private bool IsCanvasRoot(out Canvas? canvas)
    {
        canvas = GameObject.GetComponent<Canvas>();
        return canvas != null && canvas.IsRootCanvas;
    }

    internal Vector2 SizeIn(Rect parentRect) => (anchorMax - anchorMin) * parentRect.Size + sizeDelta;

    /// <summary>Where the pivot sits in the parent's pivot-relative space.</summary>
    internal Vector2 PivotPositionIn(Rect parentRect)
    {
        var anchorRef = anchorMin + (anchorMax - anchorMin) * pivot;
        return new Vector2(parentRect.X, parentRect.Y) + parentRect.Size * anchorRef + anchoredPosition;
    }

    /// <summary>This element's rectangle in its parent's pivot-relative space (scale and rotation ignored).</summary>
    public Rect RectInParent
    {
        get
        {
            var pr = ParentRectValue();
            var p = PivotPositionIn(pr);
            var r = Rect;
            return new Rect(p.X + r.X, p.Y + r.Y, r.Width, r.Height);
        }
    }

    /// <summary>Sets the size along one axis (keeping anchors), like resizing in an editor.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var pr = ParentRectValue();
        var i = (int)axis;
        var s = sizeDelta;
        if (i == 0) s.X = size - (anchorMax.X - anchorMin.X) * pr.Width;
        else s.Y = size - (anchorMax.Y - anchorMin.Y) * pr.Height;
        sizeDelta = s;
    }

    /// <summary>Stretches to fill the parent (anchors 0..1, no offsets).</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero;
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1), at <paramref name="position"/> with <paramref name="size"/>.</summary>
    public void Place(Vector2 anchorAndPivot, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = pivot = anchorAndPivot;
        anchoredPosition = position;
        sizeDelta = size;
    }

    /// <summary>Screen-pixel corners (origin top-left) as of the last UI pass: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        EnsurePass();
        var r = laidOutRect;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), screenMatrix);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), screenMatrix);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), screenMatrix);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), screenMatrix);
    }

    /// <summary>Screen-space bounding box (pixels, origin top-left).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.MinMax(min.X, min.Y, max.X, max.Y);
        }
    }

    /// <summary>Screen point (pixels, origin top-left) to this element's pivot-relative local point; false when degenerate.</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        EnsurePass();
        if (!Matrix3x2.Invert(screenMatrix, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>True when the screen point lies inside this element's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) =>
        ScreenPointToLocal(screen, out var l) && l.X >= laidOutRect.X && l.X <= laidOutRect.XMax && l.Y >= laidOutRect.Y && l.Y <= laidOutRect.YMax;

    internal void EnsurePass()
    {
        var engine = EngineRuntime.Current;
        if (engine == null) return;
        if (passFrame != engine.Time.FrameCount || passFrame < 0) EngineSystems.For(engine).UI.UpdateLayout();
    }

    internal Vector2 Scale2 => new(Transform.LocalScale.X, Transform.LocalScale.Y);
}

public enum Axis { Horizontal = 0, Vertical = 1 }

/// <summary>Screen/local conversions in the shape game code expects.</summary>
public static class RectTransformUtility
{
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint) =>
        rect.ScreenPointToLocal(screenPoint, out localPoint);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        rect.ContainsScreenPoint(screenPoint);
}

/// <summary>Helpers to build UI objects in code.</summary>
public static class UIFactory
{
    /// <summary>A new object with a RectTransform under <paramref name="parent"/> (a root when null).</summary>
    public static RectTransform CreateRect(string name, Transform? parent)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent);
        go.Layer = 5;
        return go.AddComponent<RectTransform>();
    }

    public static RectTransform CreateRect(string name, Component parent) => CreateRect(name, parent.Transform);

    /// <summary>The object's RectTransform, added when missing.</summary>
    public static RectTransform Rect(this GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
    public static RectTransform Rect(this Component c) => c.GameObject.Rect();
}
