/*
 * Turns a pixel position into a straight-alpha colour, one At call per pixel. The gradients reduce
 * the position to a single number t and look it up with Sample, while the grain and lattice paints
 * ask the paint they wrap first and then alter its colour, so they can be nested. Noise feeds the
 * grain. Paints hold no state that changes between calls, but a gradient keeps the stop array it
 * is given, not a copy.
 */
namespace Tarvel.Engine.Art;

/// <summary>Colour as a function of the pixel position.</summary>
public abstract class Paint
{
    public abstract Rgba At(float x, float y);
    /// <summary>
    /// Only SolidPaint answers true; a wrapper stays false even around a solid colour.
    /// </summary>
    public virtual bool IsSolid => false;

    public static implicit operator Paint(Rgba c) => new SolidPaint(c);

    public static Paint Linear(float x0, float y0, float x1, float y1, params (float At, Rgba Color)[] stops) =>
        new LinearGradient(x0, y0, x1, y1, stops);
    /// <summary>Vertical gradient from top to bottom.</summary>
    public static Paint Vertical(float top, float bottom, Rgba a, Rgba b) => new LinearGradient(0, top, 0, bottom, [(0, a), (1, b)]);
    public static Paint Radial(float cx, float cy, float radius, params (float At, Rgba Color)[] stops) =>
        new RadialGradient(cx, cy, radius, radius, stops);
    public static Paint Radial(float cx, float cy, float rx, float ry, params (float At, Rgba Color)[] stops) =>
        new RadialGradient(cx, cy, rx, ry, stops);

    /// <summary>
    /// Stops must be in ascending order, as the first one at or beyond t ends the search. With
    /// stops at 0, 0.6 and 1, t = 0.8 gives an even mix of the last two. Outside the stops the end
    /// colours continue, and a NaN t fails each comparison and gets the last colour.
    /// </summary>
    internal static Rgba Sample((float At, Rgba Color)[] stops, float t)
    {
        if (t <= stops[0].At) return stops[0].Color;
        for (var i = 1; i < stops.Length; i++)
            if (t <= stops[i].At)
            {
                var span = stops[i].At - stops[i - 1].At;
                return Rgba.Lerp(stops[i - 1].Color, stops[i].Color, span <= 0 ? 1 : (t - stops[i - 1].At) / span);
            }
        return stops[^1].Color;
    }
}

public sealed class SolidPaint(Rgba color) : Paint
{
    public Rgba Color { get; } = color;
    public override Rgba At(float x, float y) => Color;
    public override bool IsSolid => true;
}

public sealed class LinearGradient : Paint
{
    private readonly float x0, y0, dx, dy, inv;
    private readonly (float, Rgba)[] stops;
    public LinearGradient(float x0, float y0, float x1, float y1, (float, Rgba)[] stops)
    {
        if (stops.Length == 0) throw new ArgumentException("A gradient needs a stop.", nameof(stops));
        this.x0 = x0; this.y0 = y0; dx = x1 - x0; dy = y1 - y0;
        var len2 = dx * dx + dy * dy;
        // Coinciding end points give t = 0 everywhere instead of a division by zero.
        inv = len2 <= 1e-12f ? 0 : 1 / len2;
        this.stops = stops;
    }
    /// <summary>
    /// Projects the offset onto the axis: from y = 22 to y = 96, a pixel at y = 59 gives 37 * 74 /
    /// 5476 = 0.5.
    /// </summary>
    public override Rgba At(float x, float y) => Sample(stops, ((x - x0) * dx + (y - y0) * dy) * inv);
}

public sealed class RadialGradient((float cx, float cy, float rx, float ry) c, (float, Rgba)[] stops) : Paint
{
    public RadialGradient(float cx, float cy, float rx, float ry, (float, Rgba)[] stops) : this((cx, cy, rx, ry), stops) { }
    public override Rgba At(float x, float y)
    {
        float px = (x - c.cx) / c.rx, py = (y - c.cy) / c.ry;
        return Sample(stops, MathF.Sqrt(px * px + py * py));
    }
}

/// <summary>A paint with a fine deterministic grain on top (felt, leather).</summary>
public sealed class GrainPaint(Paint inner, float amount, uint seed = 1) : Paint
{
    public override Rgba At(float x, float y)
    {
        var c = inner.At(x, y);
        // One offset within ±amount is shared by all three channels, so grain shifts brightness.
        var n = (Noise.Hash((int)MathF.Floor(x), (int)MathF.Floor(y), seed) - 0.5f) * 2 * amount;
        return new Rgba(Math.Clamp(c.R + n, 0, 1), Math.Clamp(c.G + n, 0, 1), Math.Clamp(c.B + n, 0, 1), c.A);
    }
}

/// <summary>Deterministic hash noise, so that generated art is the same on every run.</summary>
public static class Noise
{
    public static float Hash(int x, int y, uint seed)
    {
        // Relies on uint wrap-around, also for negative coordinates.
        var h = (uint)x * 374761393u + (uint)y * 668265263u + seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // A float holds 24 bits exactly, so the result spans 0 to 1 inclusive.
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    /// <summary>Smooth value noise at a cell size.</summary>
    public static float Value(float x, float y, float cell, uint seed)
    {
        x /= cell; y /= cell;
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        // Flattens the slope at cell borders, so neighbouring cells join without a crease.
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        var a = Hash(ix, iy, seed); var b = Hash(ix + 1, iy, seed);
        var c = Hash(ix, iy + 1, seed); var d = Hash(ix + 1, iy + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }
}

/// <summary>A diagonal lattice of fine lines over a base paint (card backs, court panels, felt prints).</summary>
public sealed class LatticePaint(Paint basePaint, Rgba line, float step, float thickness) : Paint
{
    public override Rgba At(float x, float y)
    {
        var c = basePaint.At(x, y);
        var u = Dist(x + y); var v = Dist(x - y);
        // Distance across a 45° line is the along-axis distance over sqrt 2.
        var d = MathF.Min(u, v) * 0.70710677f - thickness / 2;
        // Coverage fades over one pixel and is half at the line's edge, where d = 0.
        var cov = Math.Clamp(0.5f - d, 0, 1) * line.A;
        if (cov <= 0) return c;
        var a = cov + c.A * (1 - cov);
        if (a <= 1e-6f) return Rgba.Transparent;
        return new Rgba((line.R * cov + c.R * c.A * (1 - cov)) / a, (line.G * cov + c.G * c.A * (1 - cov)) / a,
            (line.B * cov + c.B * c.A * (1 - cov)) / a, a);
    }

    private float Dist(float t)
    {
        // Floor keeps m non-negative when x - y is negative: t = -3 with step 10 gives m = 7,
        // distance 3.
        var m = t - MathF.Floor(t / step) * step;
        return MathF.Min(m, step - m);
    }
}
