using System.Numerics;
using System.Runtime.InteropServices;
using Tarvel.Engine.Rendering;

namespace Tarvel.Engine.RaylibBackend;

/// <summary>
/// Cheaper ways to draw a quad that leave the same pixels. A software rasteriser (llvmpipe) pays for every pixel
/// on the CPU: a bilinear fetch costs about twice a nearest one, blending reads the pixel beneath, and raylib's
/// shader multiplies by two colours. A texture laid one texel to one pixel on the pixel grid samples the same
/// with either filter, an opaque texture with an opaque tint overwrites what is beneath, and a white tint leaves
/// the texel as it is: such quads (the tables' full-window backgrounds) skip that work.
/// </summary>
internal static class QuadShortcuts
{
    /// <summary>
    /// Quads smaller than this keep the general path: each change of path costs a flush of raylib's batch,
    /// worth it only for a quad that covers many pixels.
    /// </summary>
    public const long MinArea = 16_384;

    /// <summary>Offsets below this (pixels) give bilinear weights under one step of an 8-bit channel.</summary>
    const float Tolerance = 1f / 256;

    /// <summary>
    /// Whether the quad lays its texture's texels one to one onto whole pixels, unrotated (mirroring allowed):
    /// each pixel's centre then falls on a texel's centre, where bilinear and nearest sampling agree.
    /// </summary>
    public static bool IsPixelExact(in DrawCommand c, int textureWidth, int textureHeight)
    {
        // Axis-aligned, corners clockwise from top-left.
        if (!Near(c.P0.Y, c.P1.Y) || !Near(c.P1.X, c.P2.X) || !Near(c.P2.Y, c.P3.Y) || !Near(c.P3.X, c.P0.X)) return false;
        if (!OnGrid(c.P0.X) || !OnGrid(c.P0.Y) || !OnGrid(c.P2.X) || !OnGrid(c.P2.Y)) return false;
        // The texture's rectangle in texels, on texel edges.
        float u0 = c.Uv.X * textureWidth, u1 = (c.Uv.X + c.Uv.Width) * textureWidth;
        float v0 = c.Uv.Y * textureHeight, v1 = (c.Uv.Y + c.Uv.Height) * textureHeight;
        if (!OnGrid(u0) || !OnGrid(u1) || !OnGrid(v0) || !OnGrid(v1)) return false;
        // One texel per pixel along each side.
        return Near(MathF.Abs(c.P2.X - c.P0.X), MathF.Abs(u1 - u0)) && Near(MathF.Abs(c.P2.Y - c.P0.Y), MathF.Abs(v1 - v0))
            && MathF.Abs(u1 - u0) >= 1 && MathF.Abs(v1 - v0) >= 1;
    }

    /// <summary>Whether every pixel (RGBA8) has full alpha.</summary>
    public static bool IsOpaque(ReadOnlySpan<byte> rgba)
    {
        var words = MemoryMarshal.Cast<byte, uint>(rgba);
        // Alpha is the top byte of each little-endian word.
        var alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        var i = 0;
        if (Vector.IsHardwareAccelerated && words.Length >= Vector<uint>.Count)
        {
            var mask = new Vector<uint>(alpha);
            var vectors = MemoryMarshal.Cast<uint, Vector<uint>>(words);
            foreach (var v in vectors)
                if (!Vector.EqualsAll(v & mask, mask)) return false;
            i = vectors.Length * Vector<uint>.Count;
        }
        for (; i < words.Length; i++)
            if ((words[i] & alpha) != alpha) return false;
        return true;
    }

    static bool Near(float a, float b) => MathF.Abs(a - b) <= Tolerance;

    static bool OnGrid(float x) => MathF.Abs(x - MathF.Round(x)) <= Tolerance;
}
