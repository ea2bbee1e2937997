using System.Numerics;
using Tarvel.Engine.Rendering;

namespace Tarvel.Engine.UI;

/// <summary>What a graphic draws with: the element's screen matrix, its rectangle and the inherited alpha.</summary>
public readonly struct UIDrawContext
{
    public readonly DrawList List;
    public readonly Matrix3x2 Matrix;
    public readonly Rect Rect;
    public readonly float Alpha;
    /// <summary>The clip in force from masks above (screen pixels), or null.</summary>
    public readonly Rect? Clip;

    internal UIDrawContext(DrawList list, Matrix3x2 matrix, Rect rect, float alpha, Rect? clip)
    {
        List = list; Matrix = matrix; Rect = rect; Alpha = alpha; Clip = clip;
    }

    /// <summary>Clips to a local rectangle (within the inherited clip) until <see cref="PopClip"/>.</summary>
    public void PushClip(Rect local)
    {
        var box = UISystem.ScreenBox(Matrix, local);
        List.SetClip(Clip is { } c ? Rect.Intersect(c, box) : box);
    }

    /// <summary>Restores the inherited clip.</summary>
    public void PopClip()
    {
        if (Clip is { } c) List.SetClip(c); else List.ClearClip();
    }

    public Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, Matrix);

    /// <summary>Pixels per canvas unit along y (for font sizes).</summary>
    public float PixelScale => new Vector2(Matrix.M21, Matrix.M22).Length();

    /// <summary>Rotation of the element on screen, degrees clockwise.</summary>
    public float RotationDegrees => MathF.Atan2(Matrix.M12, Matrix.M11) * 180f / MathF.PI;

    /// <summary>A local rectangle (y up) textured over <paramref name="uv"/> (0..1, origin top-left).</summary>
    public void Quad(Rect local, Texture2D? texture, Rect uv, Color color)
    {
        var tl = ToScreen(new Vector2(local.X, local.YMax));
        var tr = ToScreen(new Vector2(local.XMax, local.YMax));
        var br = ToScreen(new Vector2(local.XMax, local.Y));
        var bl = ToScreen(new Vector2(local.X, local.Y));
        List.Quad(texture, uv, tl, tr, br, bl, color);
    }

    /// <summary>
    /// A right triangle whose legs are axis-aligned in local space: <paramref name="h"/> shares y with the right-angle
    /// corner <paramref name="r"/>, <paramref name="v"/> shares x with it. Drawn as a quad whose fourth corner folds onto
    /// the first, so the one visible half (P0, P1, P2) keeps an exact texture mapping. This needs the backend to split a
    /// quad along its P0–P2 diagonal, as rlgl's quad batching does.
    /// </summary>
    public void RightTriangle(Vector2 h, Vector2 r, Vector2 v, Texture2D? texture, Func<Vector2, Vector2> uvOf, Color color)
    {
        var uh = uvOf(h); var ur = uvOf(r); var uvv = uvOf(v);
        var uv = new Rect(uh.X, ur.Y, ur.X - uh.X, uvv.Y - ur.Y);
        var p0 = ToScreen(h);
        List.Quad(texture, uv, p0, ToScreen(r), ToScreen(v), p0, color);
    }
}

/// <summary>Base of drawn UI elements: a colour, a raycast-target flag and a draw hook.</summary>
public abstract class Graphic : UIBehaviour
{
    private Color color = Color.White;
    internal int drawIndex = -1;
    internal bool passVisible;
    internal Color tint = Color.White;

    public Color Color { get => color; set => color = value; }
    /// <summary>Takes pointer hits (and so blocks what is below).</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>The selectable's colour-tint multiplier (hover, press, disabled), separate from <see cref="Color"/>.</summary>
    public Color TintColor => tint;
    /// <summary>Draw order index of the last pass (-1 before the first).</summary>
    public int Depth => drawIndex;

    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>Colour with the tint and the inherited group alpha applied.</summary>
    protected Color FinalColor(in UIDrawContext ctx)
    {
        var c = color * tint;
        return c with { A = c.A * ctx.Alpha };
    }

    /// <summary>Fades the tint towards <paramref name="target"/> (used by selectables).</summary>
    internal void SetTint(Color target) => tint = target;

    protected internal abstract void Populate(in UIDrawContext ctx);

    /// <summary>Hit-test refinement in local space (the rectangle test has passed).</summary>
    protected internal virtual bool IsRaycastLocationValid(Vector2 local) => true;

    /// <summary>Alpha shorthand used by fades.</summary>
    public float Alpha { get => color.A; set => color = color with { A = value }; }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) => Tweening.TweenSettings.SetUpdate(Tweening.TweenShortcuts.FadeTo(this, alpha, duration), ignoreTimeScale);
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }
/// <summary>Fill origins: Horizontal Left=0/Right=1; Vertical Bottom=0/Top=1; Radial360 Bottom=0, Right=1, Top=2, Left=3.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1, Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>
/// A sprite (or a solid colour without one) in the element's rectangle: simple (optionally keeping the aspect),
/// 9-sliced with <see cref="SliceBorder"/>, or filled horizontally, vertically or radially by <see cref="FillAmount"/>.
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public bool PreserveAspect { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public float FillAmount { get => fillAmount; set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    /// <summary>9-slice borders in sprite pixels: left, bottom, right, top.</summary>
    public Vector4 SliceBorder { get; set; }
    public float PixelsPerUnitMultiplier { get; set; } = 1f;
    public bool FillCenter { get; set; } = true;
    /// <summary>Pixels with alpha below this do not take hits (0 = whole rectangle).</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    /// <summary>Sizes the element to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        RectTransform.SizeDelta = new Vector2(Sprite.Rect.Width, Sprite.Rect.Height);
    }

    public Vector2 PreferredSize => Sprite == null ? Vector2.Zero : new Vector2(Sprite.Rect.Width, Sprite.Rect.Height);

    protected internal override void Populate(in UIDrawContext ctx)
    {
        var col = FinalColor(ctx);
        if (col.A <= 0) return;
        var r = ctx.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var tex = Sprite?.Texture;
        var uv = Sprite?.Uv ?? new Rect(0, 0, 1, 1);
        switch (Type)
        {
            case ImageType.Sliced when Sprite != null && SliceBorder != Vector4.Zero:
                DrawSliced(ctx, r, tex!, col);
                break;
            case ImageType.Filled:
                DrawFilled(ctx, r, tex, uv, col);
                break;
            default:
                if (PreserveAspect && Sprite != null) r = FitAspect(r, Sprite.Rect.Width / Sprite.Rect.Height);
                ctx.Quad(r, tex, uv, col);
                break;
        }
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (!(aspect > 0)) return r;
        if (r.Width / r.Height > aspect) { var w = r.Height * aspect; return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height); }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    private void DrawSliced(in UIDrawContext ctx, Rect r, Texture2D tex, Color col)
    {
        var s = Sprite!;
        var b = SliceBorder;
        var ppu = Math.Max(1e-3f, PixelsPerUnitMultiplier);
        float l = b.X / ppu, bo = b.Y / ppu, rr = b.Z / ppu, t = b.W / ppu;
        // Shrink borders that do not fit.
        if (l + rr > r.Width && l + rr > 0) { var k = r.Width / (l + rr); l *= k; rr *= k; }
        if (bo + t > r.Height && bo + t > 0) { var k = r.Height / (bo + t); bo *= k; t *= k; }
        // Spans over the stack: sliced images are drawn every frame.
        ReadOnlySpan<float> xs = [r.X, r.X + l, r.XMax - rr, r.XMax];
        ReadOnlySpan<float> ys = [r.Y, r.Y + bo, r.YMax - t, r.YMax];
        var sr = s.Rect;
        float tw = tex.Width, th = tex.Height;
        // Texture rows run top-down: the sprite's bottom border is at its larger y.
        ReadOnlySpan<float> us = [sr.X / tw, (sr.X + b.X) / tw, (sr.XMax - b.Z) / tw, sr.XMax / tw];
        ReadOnlySpan<float> vs = [sr.YMax / th, (sr.YMax - b.Y) / th, (sr.Y + b.W) / th, sr.Y / th];
        for (var iy = 0; iy < 3; iy++)
            for (var ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !FillCenter) continue;
                var cell = Rect.MinMax(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1]);
                if (cell.Width <= 0 || cell.Height <= 0) continue;
                var uv = new Rect(us[ix], vs[iy + 1], us[ix + 1] - us[ix], vs[iy] - vs[iy + 1]);
                ctx.Quad(cell, tex, uv, col);
            }
    }

    private void DrawFilled(in UIDrawContext ctx, Rect r, Texture2D? tex, Rect uv, Color col)
    {
        var f = fillAmount;
        if (f <= 0) return;
        if (FillMethod == FillMethod.Horizontal)
        {
            var w = r.Width * f;
            var fromRight = FillOrigin == 1;
            var part = fromRight ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
            var puv = fromRight ? new Rect(uv.XMax - uv.Width * f, uv.Y, uv.Width * f, uv.Height) : new Rect(uv.X, uv.Y, uv.Width * f, uv.Height);
            ctx.Quad(part, tex, puv, col);
            return;
        }
        if (FillMethod == FillMethod.Vertical)
        {
            var h = r.Height * f;
            var fromTop = FillOrigin == 1;
            var part = fromTop ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
            var puv = fromTop ? new Rect(uv.X, uv.Y, uv.Width, uv.Height * f) : new Rect(uv.X, uv.YMax - uv.Height * f, uv.Width, uv.Height * f);
            ctx.Quad(part, tex, puv, col);
            return;
        }
        if (f >= 1) { ctx.Quad(r, tex, uv, col); return; }
        DrawRadial(ctx, r, tex, uv, col, f);
    }

    private void DrawRadial(in UIDrawContext ctx, Rect r, Texture2D? tex, Rect uv, Color col, float f)
    {
        // Math angles (degrees, counter-clockwise from +x). Origins sit on quadrant edges, so each quadrant's filled
        // part is bounded by one of its edges and one ray: at most a rectangle plus an axis-aligned right triangle.
        var start = FillOrigin switch { 0 => 270f, 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        var span = 360f * f;
        float lo0 = FillClockwise ? start - span : start, hi0 = lo0 + span;
        var c = r.Center;
        Func<Vector2, Vector2> uvOf = p => new Vector2(
            uv.X + (p.X - r.X) / r.Width * uv.Width,
            uv.Y + (r.YMax - p.Y) / r.Height * uv.Height);
        for (var q = 0; q < 4; q++)
        {
            var qa = q * 90f;
            for (var shift = -360f; shift <= 360f; shift += 360f)
            {
                var lo = Math.Max(qa, lo0 + shift);
                var hi = Math.Min(qa + 90f, hi0 + shift);
                if (hi - lo <= 1e-4f) continue;
                var ext = QuadrantExtent(q, r, c);
                if (lo <= qa + 1e-4f && hi >= qa + 90f - 1e-4f)
                {
                    ctx.Quad(QuadrantRect(q, r, c), tex, Sub(uvOf, QuadrantRect(q, r, c)), col);
                }
                else if (lo <= qa + 1e-4f)
                    Piece(ctx, c, Dir(qa), Dir(qa + 90f), ext.along0, ext.along1, hi - qa, tex, uvOf, col);
                else
                    Piece(ctx, c, Dir(qa + 90f), Dir(qa), ext.along1, ext.along0, qa + 90f - lo, tex, uvOf, col);
            }
        }
    }

    private static Rect Sub(Func<Vector2, Vector2> uvOf, Rect part)
    {
        var a = uvOf(new Vector2(part.X, part.YMax));
        var b = uvOf(new Vector2(part.XMax, part.Y));
        return new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    private static Vector2 Dir(float deg)
    {
        var d = ((int)MathF.Round(deg / 90f) % 4 + 4) % 4;
        return d switch { 0 => new(1, 0), 1 => new(0, 1), 2 => new(-1, 0), _ => new(0, -1) };
    }

    private static Rect QuadrantRect(int q, Rect r, Vector2 c) => q switch
    {
        0 => Rect.MinMax(c.X, c.Y, r.XMax, r.YMax),
        1 => Rect.MinMax(r.X, c.Y, c.X, r.YMax),
        2 => Rect.MinMax(r.X, r.Y, c.X, c.Y),
        _ => Rect.MinMax(c.X, r.Y, r.XMax, c.Y),
    };

    /// <summary>Extents of quadrant q along its first edge direction (angle q·90) and its second (q·90+90).</summary>
    private static (float along0, float along1) QuadrantExtent(int q, Rect r, Vector2 c)
    {
        float right = r.XMax - c.X, up = r.YMax - c.Y, left = c.X - r.X, down = c.Y - r.Y;
        return q switch { 0 => (right, up), 1 => (up, left), 2 => (left, down), _ => (down, right) };
    }

    /// <summary>Region between the edge along <paramref name="e1"/> and a ray <paramref name="phi"/> degrees towards <paramref name="e2"/>.</summary>
    private static void Piece(in UIDrawContext ctx, Vector2 c, Vector2 e1, Vector2 e2, float w, float h, float phi, Texture2D? tex, Func<Vector2, Vector2> uvOf, Color col)
    {
        if (w <= 0 || h <= 0) return;
        Vector2 P(float u, float v) => c + e1 * u + e2 * v;
        var t = MathF.Tan(phi * MathF.PI / 180f);
        if (w * t <= h)
        {
            Tri(ctx, P(0, 0), P(w, 0), P(w, w * t), tex, uvOf, col);
            return;
        }
        var xh = h / t;
        var a = P(xh, 0); var b = P(w, h);
        var rect = Rect.MinMax(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
        if (rect.Width > 0 && rect.Height > 0) ctx.Quad(rect, tex, Sub(uvOf, rect), col);
        Tri(ctx, P(0, 0), P(xh, 0), P(xh, h), tex, uvOf, col);
    }

    /// <summary>Triangle with the right angle at <paramref name="corner"/>; the other two lie along x and y from it.</summary>
    private static void Tri(in UIDrawContext ctx, Vector2 a, Vector2 corner, Vector2 b, Texture2D? tex, Func<Vector2, Vector2> uvOf, Color col)
    {
        // One leg is horizontal, the other vertical; order them as (horizontal, corner, vertical).
        Vector2 horizontal, vertical;
        if (MathF.Abs(a.Y - corner.Y) <= MathF.Abs(b.Y - corner.Y)) { horizontal = a; vertical = b; }
        else { horizontal = b; vertical = a; }
        ctx.RightTriangle(horizontal, corner, vertical, tex, uvOf, col);
    }

    protected internal override bool IsRaycastLocationValid(Vector2 local)
    {
        if (AlphaHitTestMinimumThreshold <= 0 || Sprite?.Texture.Pixels == null) return true;
        var r = RectTransform.laidOutRect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        var s = Sprite.Rect;
        var px = (int)(s.X + (local.X - r.X) / r.Width * s.Width);
        var py = (int)(s.Y + (r.YMax - local.Y) / r.Height * s.Height);
        return Sprite.Texture.GetPixel(px, py).A >= AlphaHitTestMinimumThreshold;
    }
}

/// <summary>A whole texture (or a UV part of it) in the element's rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void Populate(in UIDrawContext ctx)
    {
        var col = FinalColor(ctx);
        if (col.A <= 0) return;
        ctx.Quad(ctx.Rect, Texture, UvRect, col);
    }
}
