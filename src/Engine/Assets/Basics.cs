/*
 * Supplies the immutable value types that textures and sprites compute with: colours, 2D
 * rectangles and 3D boxes. Constructors store their numbers unchecked, so out-of-range channels
 * and negative sizes survive until a method handles them. Painting turns a colour into bytes
 * through ColorChannel, and reading a pixel goes back through FromBytes.
 */
using System.Numerics;

namespace Tarvel.Engine;

/// <summary>RGBA colour with float channels 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float a) => this with { A = a };
    public static Color Lerp(Color a, Color b, float t)
    {
        // Without the clamp, t outside 0..1 would extrapolate past a or b.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);
    private static byte ToByte(float v) => ColorChannel.ToByte(v);
}

/// <summary>One colour channel as a byte; shared so painted art and drawn colours quantise alike.</summary>
internal static class ColorChannel
{
    /// <summary>
    /// Rounds before clamping, so -0.2 gives 0 and 1.5 (382 after rounding) gives 255 instead of
    /// wrapping in the cast.
    /// </summary>
    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Axis-aligned rectangle (X, Y is the minimum corner).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);
    /// <summary>
    /// Maximum edges are excluded, so a point on the border of two touching rectangles belongs to
    /// just one.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
    public static Rect Intersect(Rect a, Rect b)
    {
        var x = Math.Max(a.X, b.X); var y = Math.Max(a.Y, b.Y);
        var x2 = Math.Min(a.XMax, b.XMax); var y2 = Math.Min(a.YMax, b.YMax);
        // Disjoint inputs give size zero, not negative: spans 0..64 and 90..110 give x 90, x2 64,
        // width 0.
        return new(x, y, Math.Max(0, x2 - x), Math.Max(0, y2 - y));
    }
    /// <summary>
    /// Expects ordered corners; swapped ones give a negative size, and Contains is then false
    /// everywhere.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}

/// <summary>World-space axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size / 2;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    /// <summary>
    /// Z is ignored and both edges count as inside, unlike Rect.Contains.
    /// </summary>
    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
}
