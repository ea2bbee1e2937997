using System.Numerics;

namespace Tarvel.Engine.Art;

/// <summary>
/// A 2D shape given by its signed distance in pixels (negative inside). Painting samples it at pixel centres,
/// so every edge comes out anti-aliased by one pixel.
/// </summary>
/// <remarks>
/// The painting loops here and in <see cref="ArtImage"/> carry no <c>AggressiveOptimization</c>: it keeps a method out
/// of the app's ahead-compiled images, so each was compiled at run time on the painting thread at start-up; the
/// ahead-compiled code paints as fast.
/// </remarks>
public abstract class Shape
{
    public abstract float Distance(float x, float y);

    /// <summary>Box that holds the shape (minX, minY, maxX, maxY).</summary>
    public abstract (float X0, float Y0, float X1, float Y1) Bounds { get; }

    public Shape Union(Shape other) => new UnionShape(this, other);
    /// <summary>Union that blends the joint over <paramref name="k"/> pixels (no kink where lobes meet).</summary>
    public Shape SmoothUnion(Shape other, float k) => new SmoothUnionShape(this, other, k);
    public Shape Intersect(Shape other) => new IntersectShape(this, other);
    public Shape Subtract(Shape other) => new SubtractShape(this, other);
    /// <summary>Grows (positive) or shrinks the shape by a distance.</summary>
    public Shape Offset(float by) => new OffsetShape(this, by);
    public Shape Outline(float thickness) => new OutlineShape(this, thickness);

    /// <summary>Scales about the origin, rotates (degrees, clockwise on screen) and then moves the shape.</summary>
    public Shape Transform(float scale, float rotationDeg, float dx, float dy) => new TransformedShape(this, scale, scale, rotationDeg, dx, dy);
    public Shape Transform(float scaleX, float scaleY, float rotationDeg, float dx, float dy) => new TransformedShape(this, scaleX, scaleY, rotationDeg, dx, dy);
    public Shape Translate(float dx, float dy) => new TransformedShape(this, 1, 1, 0, dx, dy);
}

public sealed class CircleShape(float cx, float cy, float r) : Shape
{
    public override float Distance(float x, float y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;
    public override (float, float, float, float) Bounds => (cx - r, cy - r, cx + r, cy + r);
}

public sealed class EllipseShape(float cx, float cy, float rx, float ry) : Shape
{
    public override float Distance(float x, float y)
    {
        // Gradient-scaled implicit distance: close to exact near the edge, which is all anti-aliasing needs.
        float px = (x - cx) / rx, py = (y - cy) / ry;
        var k0 = MathF.Sqrt(px * px + py * py);
        if (k0 < 1e-6f) return -MathF.Min(rx, ry);
        float qx = px / rx, qy = py / ry;
        var k1 = MathF.Sqrt(qx * qx + qy * qy);
        return k0 * (k0 - 1f) / k1;
    }
    public override (float, float, float, float) Bounds => (cx - rx, cy - ry, cx + rx, cy + ry);
}

public sealed class RoundRectShape : Shape
{
    private readonly float cx, cy, hx, hy, radius;
    public RoundRectShape(float x, float y, float w, float h, float radius)
    {
        cx = x + w / 2; cy = y + h / 2; hx = w / 2; hy = h / 2;
        this.radius = Math.Clamp(radius, 0, MathF.Min(hx, hy));
    }
    public override float Distance(float x, float y)
    {
        float qx = MathF.Abs(x - cx) - hx + radius, qy = MathF.Abs(y - cy) - hy + radius;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }
    public override (float, float, float, float) Bounds => (cx - hx, cy - hy, cx + hx, cy + hy);
}

/// <summary>A ring between two radii, optionally only the arc from <c>startDeg</c> over <c>sweepDeg</c>
/// (0° at twelve o'clock, positive clockwise on screen).</summary>
public sealed class RingShape : Shape
{
    private readonly float cx, cy, mid, half, startRad, sweepRad;
    private readonly bool full;
    public RingShape(float cx, float cy, float innerR, float outerR, float startDeg = 0, float sweepDeg = 360)
    {
        this.cx = cx; this.cy = cy;
        mid = (innerR + outerR) / 2; half = MathF.Abs(outerR - innerR) / 2;
        full = MathF.Abs(sweepDeg) >= 360;
        startRad = startDeg * MathF.PI / 180; sweepRad = sweepDeg * MathF.PI / 180;
        if (sweepRad < 0) { startRad += sweepRad; sweepRad = -sweepRad; }
    }
    public override float Distance(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        var r = MathF.Sqrt(dx * dx + dy * dy);
        var ring = MathF.Abs(r - mid) - half;
        if (full) return ring;
        // Angle measured clockwise from straight up on a y-down image.
        var a = MathF.Atan2(dx, -dy) - startRad;
        a -= MathF.Floor(a / (2 * MathF.PI)) * 2 * MathF.PI;
        if (a <= sweepRad) return ring;
        // Outside the arc: distance to the nearer end cap (a box across the ring at that angle).
        var d0 = CapDistance(dx, dy, startRad);
        var d1 = CapDistance(dx, dy, startRad + sweepRad);
        return MathF.Max(ring, MathF.Min(d0, d1));
    }
    private float CapDistance(float dx, float dy, float angle)
    {
        // Unit vector of the cap ray and its normal, in y-down screen space.
        float ux = MathF.Sin(angle), uy = -MathF.Cos(angle);
        var along = dx * ux + dy * uy;
        var across = MathF.Abs(dx * -uy + dy * ux);
        return along < 0 ? MathF.Sqrt(dx * dx + dy * dy) : across;
    }
    public override (float, float, float, float) Bounds
    {
        get
        {
            float ro = mid + half, ri = mid - half;
            if (full) return (cx - ro, cy - ro, cx + ro, cy + ro);
            // Tight box of an arc: its end points on both radii plus every axis extreme it passes.
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            void Add(float a, float r)
            {
                float x = cx + r * MathF.Sin(a), y = cy - r * MathF.Cos(a);
                x0 = MathF.Min(x0, x); y0 = MathF.Min(y0, y); x1 = MathF.Max(x1, x); y1 = MathF.Max(y1, y);
            }
            Add(startRad, ro); Add(startRad, ri); Add(startRad + sweepRad, ro); Add(startRad + sweepRad, ri);
            var q = MathF.Ceiling(startRad / (MathF.PI / 2)) * (MathF.PI / 2);
            for (; q < startRad + sweepRad; q += MathF.PI / 2) Add(q, ro);
            return (x0, y0, x1, y1);
        }
    }
}

/// <summary>A ring cut into <c>count</c> equal dashes, each <c>dashDeg</c> wide, the first centred on <c>startDeg</c>.</summary>
public sealed class DashedRingShape(float cx, float cy, float innerR, float outerR, int count, float dashDeg, float startDeg = 0) : Shape
{
    public override float Distance(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        var r = MathF.Sqrt(dx * dx + dy * dy);
        var ring = MathF.Abs(r - (innerR + outerR) / 2) - MathF.Abs(outerR - innerR) / 2;
        var seg = 360f / count;
        var a = MathF.Atan2(dx, -dy) * (180 / MathF.PI) - startDeg + seg / 2;
        a -= MathF.Floor(a / seg) * seg;
        // Arc-length distance to the dash, at this radius: close enough for the thin rims it draws.
        var across = (MathF.Abs(a - seg / 2) - dashDeg / 2) * MathF.PI / 180 * r;
        return MathF.Max(ring, across);
    }
    public override (float, float, float, float) Bounds => (cx - outerR, cy - outerR, cx + outerR, cy + outerR);
}

/// <summary>A segment with round caps.</summary>
public sealed class LineShape(float x0, float y0, float x1, float y1, float thickness) : Shape
{
    public override float Distance(float x, float y) => SegmentDistance(x, y, x0, y0, x1, y1) - thickness / 2;
    public override (float, float, float, float) Bounds
    {
        get { var h = thickness / 2; return (MathF.Min(x0, x1) - h, MathF.Min(y0, y1) - h, MathF.Max(x0, x1) + h, MathF.Max(y0, y1) + h); }
    }

    internal static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        float bax = bx - ax, bay = by - ay, pax = px - ax, pay = py - ay;
        var len2 = bax * bax + bay * bay;
        var t = len2 <= 1e-12f ? 0 : Math.Clamp((pax * bax + pay * bay) / len2, 0, 1);
        float dx = pax - bax * t, dy = pay - bay * t;
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}

/// <summary>A closed polygon (any winding, concave allowed; even-odd inside test).</summary>
public sealed class PolygonShape : Shape
{
    private readonly Vector2[] pts;
    private readonly (float, float, float, float) bounds;
    public PolygonShape(params Vector2[] points)
    {
        if (points.Length < 3) throw new ArgumentException("A polygon needs three points.", nameof(points));
        pts = points;
        bounds = (points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X), points.Max(p => p.Y));
    }
    public static PolygonShape Of(params float[] xy)
    {
        var p = new Vector2[xy.Length / 2];
        for (var i = 0; i < p.Length; i++) p[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return new PolygonShape(p);
    }
    public override float Distance(float x, float y)
    {
        var d = float.MaxValue;
        var inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i, i++)
        {
            Vector2 a = pts[j], b = pts[i];
            d = MathF.Min(d, LineShape.SegmentDistance(x, y, a.X, a.Y, b.X, b.Y));
            if ((b.Y > y) != (a.Y > y) && x < (a.X - b.X) * (y - b.Y) / (a.Y - b.Y) + b.X) inside = !inside;
        }
        return inside ? -d : d;
    }
    public override (float, float, float, float) Bounds => bounds;
}

internal sealed class UnionShape(Shape a, Shape b) : Shape
{
    public override float Distance(float x, float y) => MathF.Min(a.Distance(x, y), b.Distance(x, y));
    public override (float, float, float, float) Bounds
    {
        get { var p = a.Bounds; var q = b.Bounds; return (MathF.Min(p.X0, q.X0), MathF.Min(p.Y0, q.Y0), MathF.Max(p.X1, q.X1), MathF.Max(p.Y1, q.Y1)); }
    }
}

internal sealed class SmoothUnionShape(Shape a, Shape b, float k) : Shape
{
    public override float Distance(float x, float y)
    {
        float da = a.Distance(x, y), db = b.Distance(x, y);
        var h = Math.Clamp(0.5f + 0.5f * (db - da) / k, 0, 1);
        return db + (da - db) * h - k * h * (1 - h);
    }
    public override (float, float, float, float) Bounds
    {
        get { var p = a.Bounds; var q = b.Bounds; return (MathF.Min(p.X0, q.X0), MathF.Min(p.Y0, q.Y0), MathF.Max(p.X1, q.X1), MathF.Max(p.Y1, q.Y1)); }
    }
}

internal sealed class IntersectShape(Shape a, Shape b) : Shape
{
    public override float Distance(float x, float y) => MathF.Max(a.Distance(x, y), b.Distance(x, y));
    public override (float, float, float, float) Bounds
    {
        get { var p = a.Bounds; var q = b.Bounds; return (MathF.Max(p.X0, q.X0), MathF.Max(p.Y0, q.Y0), MathF.Min(p.X1, q.X1), MathF.Min(p.Y1, q.Y1)); }
    }
}

internal sealed class SubtractShape(Shape a, Shape b) : Shape
{
    public override float Distance(float x, float y) => MathF.Max(a.Distance(x, y), -b.Distance(x, y));
    public override (float, float, float, float) Bounds => a.Bounds;
}

internal sealed class OffsetShape(Shape s, float by) : Shape
{
    public override float Distance(float x, float y) => s.Distance(x, y) - by;
    public override (float, float, float, float) Bounds
    {
        get { var b = s.Bounds; var g = MathF.Max(by, 0); return (b.X0 - g, b.Y0 - g, b.X1 + g, b.Y1 + g); }
    }
}

internal sealed class OutlineShape(Shape s, float thickness) : Shape
{
    public override float Distance(float x, float y) => MathF.Abs(s.Distance(x, y)) - thickness / 2;
    public override (float, float, float, float) Bounds
    {
        get { var b = s.Bounds; var g = thickness / 2; return (b.X0 - g, b.Y0 - g, b.X1 + g, b.Y1 + g); }
    }
}

internal sealed class TransformedShape : Shape
{
    private readonly Shape inner;
    private readonly float sx, sy, cos, sin, dx, dy;
    public TransformedShape(Shape inner, float sx, float sy, float rotationDeg, float dx, float dy)
    {
        this.inner = inner; this.sx = sx; this.sy = sy; this.dx = dx; this.dy = dy;
        var r = rotationDeg * MathF.PI / 180;
        cos = MathF.Cos(r); sin = MathF.Sin(r);
    }
    public override float Distance(float x, float y)
    {
        // Undo the move, the rotation and the scale; distances scale by the smaller factor.
        float px = x - dx, py = y - dy;
        float rx = px * cos + py * sin, ry = -px * sin + py * cos;
        return inner.Distance(rx / sx, ry / sy) * MathF.Min(MathF.Abs(sx), MathF.Abs(sy));
    }
    public override (float, float, float, float) Bounds
    {
        get
        {
            var b = inner.Bounds;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var (cx, cy) in new[] { (b.X0, b.Y0), (b.X1, b.Y0), (b.X0, b.Y1), (b.X1, b.Y1) })
            {
                float px = cx * sx, py = cy * sy;
                float tx = px * cos - py * sin + dx, ty = px * sin + py * cos + dy;
                x0 = MathF.Min(x0, tx); y0 = MathF.Min(y0, ty); x1 = MathF.Max(x1, tx); y1 = MathF.Max(y1, ty);
            }
            return (x0, y0, x1, y1);
        }
    }
}
