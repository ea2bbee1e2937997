/*
 * Checks two predicates of QuadShortcuts on hand-built data, without opening a window.
 * IsPixelExact must hold only when a quad maps one texel to one pixel on the pixel grid, and
 * IsOpaque only when each texel has full alpha.
 */
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.RaylibBackend;
using Tarvel.Engine.Rendering;

namespace Tarvel.App.Tests;

/// <summary>Which quads may sample nearest texels in place of bilinear ones, and which textures count as opaque.</summary>
public class QuadShortcutsTests
{
    /// <summary>
    /// The first row allows for rounding noise in the corners, while half a pixel is too much. For
    /// the sheet cells, 0.25 × 256 = 64 texels cover 64 pixels; a start of 0.251 lands at texel
    /// 64.256 and fails. Mirroring, written as a negative du, still pairs texels with pixels.
    /// </summary>
    [Theory]
    [InlineData("whole window, a hair off whole pixels", 6.1e-5f, 3e-5f, 1280f, 720f, 0f, 0f, 1f, 1f, 1280, 720, true)]
    [InlineData("moved by whole pixels", 100f, 40f, 228f, 168f, 0f, 0f, 1f, 1f, 128, 128, true)]
    [InlineData("half a pixel off", 100.5f, 40f, 228.5f, 168f, 0f, 0f, 1f, 1f, 128, 128, false)]
    [InlineData("scaled", 0f, 0f, 640f, 360f, 0f, 0f, 1f, 1f, 1280, 720, false)]
    [InlineData("one texel short", 0f, 0f, 127f, 128f, 0f, 0f, 1f, 1f, 128, 128, false)]
    [InlineData("mirrored", 10f, 10f, 138f, 138f, 1f, 0f, -1f, 1f, 128, 128, true)]
    [InlineData("a cell of a sheet, on texel edges", 10f, 10f, 74f, 74f, 0.25f, 0.5f, 0.25f, 0.25f, 256, 256, true)]
    [InlineData("a cell of a sheet, between texels", 10f, 10f, 74f, 74f, 0.251f, 0.5f, 0.25f, 0.25f, 256, 256, false)]
    public void Only_a_texture_laid_texel_to_pixel_on_the_grid_samples_nearest(string what, float x0, float y0, float x1, float y1,
        float u, float v, float du, float dv, int tw, int th, bool exact)
    {
        var c = new DrawCommand
        {
            Kind = DrawCommandKind.Quad, Uv = new Rect(u, v, du, dv),
            P0 = new(x0, y0), P1 = new(x1, y0), P2 = new(x1, y1), P3 = new(x0, y1),
        };
        Assert.True(QuadShortcuts.IsPixelExact(in c, tw, th) == exact, what);
    }

    /// <summary>
    /// Over 128 pixels, 0.01 radians lifts one end of an edge about 1.28 pixels from the other,
    /// though the side lengths are unchanged.
    /// </summary>
    [Fact]
    public void A_turned_quad_is_not_pixel_exact()
    {
        // 128 texels a side, turned by a little: the corners move off the axes.
        var r = Matrix3x2.CreateRotation(0.01f, new Vector2(64, 64));
        var c = new DrawCommand
        {
            Kind = DrawCommandKind.Quad, Uv = new Rect(0, 0, 1, 1),
            P0 = Vector2.Transform(new(0, 0), r), P1 = Vector2.Transform(new(128, 0), r),
            P2 = Vector2.Transform(new(128, 128), r), P3 = Vector2.Transform(new(0, 128), r),
        };
        Assert.False(QuadShortcuts.IsPixelExact(in c, 128, 128));
    }

    /// <summary>
    /// Index 1000 is the last texel. Its 4004 bytes leave a remainder for vectors of 16, 32 or 64
    /// bytes, so the tail is reached at each of those widths.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)]     // in the first vector's lanes
    [InlineData(1000, false)]  // in the tail past the last whole vector
    public void A_texture_is_opaque_only_when_every_texel_is(int transparentAt, bool opaque)
    {
        // 1001 texels: whole vectors and a tail.
        var px = Enumerable.Repeat((byte)255, 1001 * 4).ToArray();
        // Offset 3 is the alpha byte. 254 is the nearest value to opaque, so a check that
        // tolerates slight transparency fails here.
        if (!opaque) px[transparentAt * 4 + 3] = 254;
        Assert.Equal(opaque, QuadShortcuts.IsOpaque(px));
    }
}
