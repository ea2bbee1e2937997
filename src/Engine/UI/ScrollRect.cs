/*
 * Scrolls by rewriting the content's anchored position and raises an event when that position
 * differs from the last one reported. Drags, wheel steps and glides go through MoveContentTo,
 * which pins an axis that is switched off and applies ClampOffset when movement is clamped; the
 * normalised setters write the position directly. Drags also measure a velocity, which LateUpdate
 * decays and spends once the drag has ended. Bounds supplies both rectangles for this arithmetic,
 * in the view's pivot-relative space, so their edges can be compared directly.
 */
using System.Numerics;
using Tarvel.Engine.EventSystems;

namespace Tarvel.Engine.UI;

public enum MovementType { Unrestricted, Clamped }

/// <summary>
/// Scrolls <see cref="Content"/> (a child of <see cref="Viewport"/>) by dragging and the mouse wheel, clamped to the
/// content's extent, with inertia. Put a <see cref="RectMask2D"/> on the viewport to clip the content.
/// Normalised positions: 0 = bottom/left, 1 = top/right.
/// </summary>
public sealed class ScrollRect : UIBehaviour, ICloneFixup, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 dragStartPointer, dragStartContent;
    private bool dragging;
    private Vector2 lastContentPos;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Clamped;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of velocity kept per second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40;
    public Vector2 Velocity { get; set; }
    public UIEvent<Vector2> OnValueChanged { get; private set; } = new();

    /// <summary>
    /// The copy gets its own event, so it shares no listeners with its source, and its references
    /// pass through map. A drag or glide under way in the source does not carry over.
    /// </summary>
    void ICloneFixup.AfterClone(Func<EngineObject?, EngineObject?> map)
    {
        OnValueChanged = new();
        Content = map(Content) as RectTransform;
        Viewport = map(Viewport) as RectTransform;
        dragging = false;
        Velocity = Vector2.Zero;
    }

    private RectTransform ViewRect => Viewport ?? RectTransform;

    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>Content and view rectangles in the view's space.</summary>
    private bool Bounds(out Rect view, out Rect content)
    {
        view = default; content = default;
        if (!Content.IsAlive()) return false;
        view = ViewRect.Rect;
        content = Content!.RectInParent;
        if (Content.ParentRect != ViewRect)
        {
            // Content nested deeper: offset by the parents between (scale ignored).
            var offset = Vector2.Zero;
            for (var p = Content.ParentRect; p != null && p != ViewRect; p = p.ParentRect)
            {
                var r = p.RectInParent; var own = p.Rect;
                // RectInParent minus Rect leaves p's pivot position in its own parent's space, so
                // each step lifts the offset one level. The walk ends at the view, or at the root
                // when the view is not an ancestor.
                offset += new Vector2(r.X - own.X, r.Y - own.Y);
            }
            content = new Rect(content.X + offset.X, content.Y + offset.Y, content.Width, content.Height);
        }
        return true;
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var v, out var c)) return 0;
            return Normalized(v.Y, v.Height, c.Y, c.Height);
        }
        set => SetNormalized(1, value);
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var v, out var c)) return 0;
            return Normalized(v.X, v.Width, c.X, c.Width);
        }
        set => SetNormalized(0, value);
    }

    // Where the view stands along one axis of the content: 0 at the content's start, 1 at its end.
    private static float Normalized(float viewStart, float viewSize, float contentStart, float contentSize)
    {
        // With content 300 high starting at -150 and a view 100 high starting at -50, range is 200
        // and the result is 100 / 200 = 0.5. Content that fits returns early, which also avoids
        // dividing by zero.
        var range = contentSize - viewSize;
        if (range <= 0) return viewStart > contentStart ? 1 : 0;
        return Math.Clamp((viewStart - contentStart) / range, 0, 1);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    private void SetNormalized(int axis, float n)
    {
        if (!Bounds(out var v, out var c)) return;
        n = Math.Clamp(n, 0, 1);
        var p = Content!.AnchoredPosition;
        if (axis == 1)
        {
            var range = Math.Max(0, c.Height - v.Height);
            // At n = 1 with range 200 and the view starting at -50, content 300 high starts at
            // -250 and ends at 50, level with the view's top. Adding just the difference from the
            // current edge keeps anchors and pivot out of the sum.
            var wantY = v.Y - n * range;
            p.Y += wantY - c.Y;
        }
        else
        {
            var range = Math.Max(0, c.Width - v.Width);
            var wantX = v.X - n * range;
            p.X += wantX - c.X;
        }
        Content.AnchoredPosition = p;
        Notify();
    }

    /// <summary>Offset that brings the content back inside the view on each scrolling axis.</summary>
    private Vector2 ClampOffset(Vector2 contentPos)
    {
        if (!Bounds(out var v, out var c)) return Vector2.Zero;
        // contentPos is a proposed position, so the current rectangle is shifted by the difference
        // instead of being laid out again.
        var delta = contentPos - Content!.AnchoredPosition;
        c = new Rect(c.X + delta.X, c.Y + delta.Y, c.Width, c.Height);
        var o = Vector2.Zero;
        // A view of -50..50 and content of -30..270 leave a gap of 20 below, so o.Y = -50 - (-30)
        // = -20.
        if (Vertical)
        {
            // Short content sits at the top.
            if (c.Height <= v.Height) o.Y = v.YMax - c.YMax;
            else if (c.YMax < v.YMax) o.Y = v.YMax - c.YMax;
            else if (c.Y > v.Y) o.Y = v.Y - c.Y;
        }
        if (Horizontal)
        {
            if (c.Width <= v.Width) o.X = v.X - c.X;
            else if (c.X > v.X) o.X = v.X - c.X;
            else if (c.XMax < v.XMax) o.X = v.XMax - c.XMax;
        }
        return o;
    }

    /// <summary>
    /// Callers must have checked that Content is alive, and must call Notify afterwards, since this
    /// raises no event.
    /// </summary>
    private void MoveContentTo(Vector2 pos)
    {
        if (!Horizontal) pos.X = Content!.AnchoredPosition.X;
        if (!Vertical) pos.Y = Content!.AnchoredPosition.Y;
        if (MovementType == MovementType.Clamped) pos += ClampOffset(pos);
        Content!.AnchoredPosition = pos;
    }

    private float CanvasScale => RectTransform.passCanvas?.ScaleFactor ?? 1;

    public void OnInitializePotentialDrag(PointerEventData e) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!Content.IsAlive() || !IsActiveAndEnabled) return;
        dragging = true;
        // From the press point, so the content keeps pace with the pointer over the drag threshold too.
        dragStartPointer = e.PressPosition;
        dragStartContent = Content!.AnchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || !Content.IsAlive()) return;
        // Measured from the drag's start, so errors do not build up and, past a limit, the pointer
        // must come back before the content moves again. At scale 2, 10 pixels become 5 units.
        var d = (e.Position - dragStartPointer) / Math.Max(1e-4f, CanvasScale);
        // Screen y grows downwards; canvas y grows upwards.
        var before = Content!.AnchoredPosition;
        MoveContentTo(dragStartContent + new Vector2(d.X, -d.Y));
        var dt = Time.UnscaledDeltaTime;
        // Uses the movement left after clamping, averaged with the previous velocity, so one
        // uneven frame counts for less and pushing against a limit bleeds the speed off.
        if (dt > 0) Velocity = Vector2.Lerp(Velocity, (Content.AnchoredPosition - before) / dt, 0.5f);
        Notify();
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (!Content.IsAlive() || !IsActiveAndEnabled) return;
        var d = e.ScrollDelta * ScrollSensitivity;
        // Canvas y points up, so a positive wheel Y lowers the content and reveals what lies
        // above. Without vertical scrolling the same wheel axis moves it sideways.
        var delta = Vertical ? new Vector2(0, -d.Y) : new Vector2(d.Y, 0);
        StopMovement();
        MoveContentTo(Content!.AnchoredPosition + delta);
        Notify();
    }

    protected override void LateUpdate()
    {
        if (!Content.IsAlive()) return;
        var dt = Time.UnscaledDeltaTime;
        if (!dragging && Inertia && Velocity.LengthSquared() > 1 && dt > 0)
        {
            // The power makes the decay independent of frame rate: at 0.135, a speed of 1000 falls
            // to 135 after one second, however many frames that takes.
            Velocity *= MathF.Pow(DecelerationRate, dt);
            var before = Content!.AnchoredPosition;
            MoveContentTo(before + Velocity * dt);
            if (Content.AnchoredPosition == before) Velocity = Vector2.Zero;
        }
        else if (!dragging && MovementType == MovementType.Clamped)
        {
            // No glide runs here, so this pulls back content left outside its limits, for instance
            // after a resize.
            var o = ClampOffset(Content!.AnchoredPosition);
            if (o != Vector2.Zero) Content.AnchoredPosition += o;
        }
        if (Content!.AnchoredPosition != lastContentPos) Notify();
    }

    private void Notify()
    {
        if (!Content.IsAlive()) return;
        // A move already reported is not reported again from LateUpdate. The position is stored
        // before invoking, so a handler that leads back here without moving the content ends at
        // once.
        if (Content!.AnchoredPosition == lastContentPos) return;
        lastContentPos = Content.AnchoredPosition;
        OnValueChanged.Invoke(NormalizedPosition);
    }
}
