using Raylib_cs;
using Tarvel.Engine.RaylibBackend;

namespace Tarvel.App.Tests;

/// <summary>
/// The window's text font baked before the window opens must be the font the window would have loaded itself:
/// the same glyphs in the same places of the atlas, the same coverage, the same text drawn; its atlas kept at one byte
/// a texel, without raylib's empty rows below the glyphs and without the glyph bitmaps drawing does not need.
/// </summary>
[Collection("Window")]
public class FontBakeAheadTests
{
    [Fact]
    public async Task A_font_baked_ahead_is_the_one_the_window_loads_itself_in_a_smaller_atlas()
    {
        Assert.True(DisplayCheck.HasDisplay(out var reason), reason + " (run the tests through ./test.sh, which starts a virtual X server)");
        var ahead = RaylibWindow.BakeFontAhead(null, WindowOptions.DefaultFontBakeSize, _ => { });
        Assert.NotNull(await ahead);
        using var window = RaylibWindow.Open(new WindowOptions { Width = 320, Height = 200, Resizable = false, VSync = false, Hidden = true, FontAhead = ahead }, _ => { });
        Assert.True(window.HasTrueTypeFont);
        var baked = window.Font;
        var codepoints = FontCatalog.Codepoints();
        var reference = Raylib.LoadFontEx(window.FontFile!, WindowOptions.DefaultFontBakeSize, codepoints, codepoints.Length);
        try
        {
            Assert.Equal(reference.BaseSize, baked.BaseSize);
            Assert.Equal(reference.GlyphCount, baked.GlyphCount);
            Assert.Equal(reference.GlyphPadding, baked.GlyphPadding);
            Assert.NotEqual(0u, baked.Texture.Id);
            Assert.Equal(PixelFormat.UncompressedGrayscale, baked.Texture.Format);
            Assert.Equal(reference.Texture.Width, baked.Texture.Width);
            Assert.InRange(baked.Texture.Height, 64, reference.Texture.Height * 3 / 4);
            unsafe
            {
                for (var i = 0; i < reference.GlyphCount; i++)
                {
                    GlyphInfo r = reference.Glyphs[i], b = baked.Glyphs[i];
                    Assert.Equal((r.Value, r.OffsetX, r.OffsetY, r.AdvanceX), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX));
                    Assert.True(b.Image.Data == null, "a glyph bitmap was kept");
                    Assert.Equal(reference.Recs[i], baked.Recs[i]);
                    Assert.True(baked.Recs[i].Y + baked.Recs[i].Height <= baked.Texture.Height - 64, "a glyph sits in the atlas's last 64 rows");
                }
            }
            // Coverage: the reference atlas's alpha over the rows kept; in the rows left out, nothing but raylib's
            // white 3×3 mark in the bottom-right corner (for drawing shapes from the font's texture, which the app
            // does not do).
            var coverage = Channel(baked.Texture, 0);
            var alpha = Channel(reference.Texture, 3);
            int width = reference.Texture.Width, height = reference.Texture.Height, kept = width * baked.Texture.Height;
            Assert.Equal(alpha.AsSpan(0, kept).ToArray(), coverage);
            for (var i = kept; i < alpha.Length; i++)
                if (i % width < width - 3 || i / width < height - 3)
                    Assert.True(alpha[i] == 0, $"coverage at ({i % width}, {i / width}) left out of the atlas");

            // Drawn, it reads as white with that coverage, as the same rows of the reference's gray+alpha atlas with
            // the same smaller levels and filtering do, and as the gray+alpha form a context without the swizzle gets.
            var image = Raylib.LoadImageFromTexture(reference.Texture);
            Raylib.ImageCrop(ref image, new Rectangle(0, 0, width, baked.Texture.Height));
            Raylib.ImageMipmaps(ref image);
            var same = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            image = Raylib.LoadImageFromTexture(baked.Texture);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayscale);
            Raylib.ImageMipmaps(ref image);
            var fallback = FontAtlas.Upload(image, swizzle: false);
            Raylib.UnloadImage(image);
            try
            {
                foreach (var texture in new[] { same, fallback })
                {
                    Assert.Equal((PixelFormat.UncompressedGrayAlpha, baked.Texture.Mipmaps), (texture.Format, texture.Mipmaps));
                    var grayAlpha = reference;
                    grayAlpha.Texture = texture;
                    Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                    Rlgl.TextureParameters(texture.Id, MipmapBiasRatio, -100); // as the window sets its font's
                    foreach (var size in new[] { 12, 30 })
                        Assert.Equal(DrawLine(grayAlpha, size, all: true), DrawLine(baked, size, all: true));
                }
            }
            finally
            {
                Raylib.UnloadTexture(same);
                Raylib.UnloadTexture(fallback);
            }
        }
        finally { Raylib.UnloadFont(reference); }
    }

    /// <summary>
    /// Small text is the large bake scaled far down. Against text baked at its own size (the reference a reader would
    /// call clean), the window's font, which carries its atlas's smaller levels, draws closer than the same bake
    /// with plain bilinear filtering, whose strokes break up.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public async Task Small_text_from_the_baked_font_stays_closer_to_a_bake_at_its_size_than_plain_filtering(int size)
    {
        Assert.True(DisplayCheck.HasDisplay(out var reason), reason + " (run the tests through ./test.sh, which starts a virtual X server)");
        var ahead = RaylibWindow.BakeFontAhead(null, WindowOptions.DefaultFontBakeSize, _ => { });
        Assert.NotNull(await ahead);
        using var window = RaylibWindow.Open(new WindowOptions { Width = 320, Height = 200, Resizable = false, VSync = false, Hidden = true, FontAhead = ahead }, _ => { });
        Assert.True(window.Font.Texture.Mipmaps > 1, "the window's font atlas has no smaller levels");
        var codepoints = FontCatalog.Codepoints();
        var native = Raylib.LoadFontEx(window.FontFile!, size, codepoints, codepoints.Length);
        var plain = Raylib.LoadFontEx(window.FontFile!, WindowOptions.DefaultFontBakeSize, codepoints, codepoints.Length);
        try
        {
            Raylib.SetTextureFilter(native.Texture, TextureFilter.Point);
            Raylib.SetTextureFilter(plain.Texture, TextureFilter.Bilinear);
            var reference = DrawLine(native, size);
            var withLevels = Distance(DrawLine(window.Font, size), reference);
            var withoutLevels = Distance(DrawLine(plain, size), reference);
            Assert.True(withLevels < withoutLevels * 0.95, $"at {size} px: {withLevels:0.00} from the window's font, {withoutLevels:0.00} with plain filtering");
        }
        finally
        {
            Raylib.UnloadFont(native);
            Raylib.UnloadFont(plain);
        }
    }

    const int LineWidth = 300, LineHeight = 40;
    // rlgl's texture parameter for the level-of-detail bias.
    const int MipmapBiasRatio = 0x4000;

    /// <summary>A line drawn in white on black; <paramref name="all"/>: every channel, over a tinted gray (so a glyph
    /// read as anything but white with its coverage shows), else the red channel.</summary>
    static byte[] DrawLine(Font font, float size, bool all = false)
    {
        var target = Raylib.LoadRenderTexture(LineWidth, LineHeight);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(all ? new Color(40, 90, 60, 255) : Color.Black);
        Raylib.DrawTextEx(font, all ? "₹25 on Andar ♠ é…" : "Place your bet for next round", new System.Numerics.Vector2(4, 4), size, 0,
            all ? new Color(250, 220, 120, 255) : Color.White);
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        var pixels = new byte[LineWidth * LineHeight * (all ? 4 : 1)];
        for (var i = 0; i < LineWidth * LineHeight; i++)
        {
            var c = Raylib.GetImageColor(image, i % LineWidth, i / LineWidth);
            if (!all) { pixels[i] = c.R; continue; }
            (pixels[4 * i], pixels[4 * i + 1], pixels[4 * i + 2], pixels[4 * i + 3]) = (c.R, c.G, c.B, c.A);
        }
        Raylib.UnloadImage(image);
        Raylib.UnloadRenderTexture(target);
        return pixels;
    }

    // Compared a little blurred: the two bakes place glyphs up to a pixel apart, which is not what a reader sees.
    static double Distance(byte[] a, byte[] b)
    {
        double total = 0;
        for (var y = 1; y < LineHeight - 1; y++)
            for (var x = 1; x < LineWidth - 1; x++)
            {
                double sa = 0, sb = 0;
                for (var dy = -1; dy <= 1; dy++)
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        sa += a[(y + dy) * LineWidth + x + dx];
                        sb += b[(y + dy) * LineWidth + x + dx];
                    }
                total += Math.Abs(sa - sb) / 9;
            }
        return total / ((LineWidth - 2) * (LineHeight - 2));
    }

    [Fact]
    public async Task A_font_baked_for_another_size_or_setting_is_let_go_and_the_window_bakes_its_own()
    {
        var ahead = RaylibWindow.BakeFontAhead(null, 48, _ => { });
        Assert.NotNull(await ahead);
        using var window = RaylibWindow.Open(new WindowOptions { Width = 320, Height = 200, Resizable = false, VSync = false, Hidden = true, FontAhead = ahead }, _ => { });
        Assert.True(window.HasTrueTypeFont);
        Assert.Equal(WindowOptions.DefaultFontBakeSize, window.Font.BaseSize);
        Assert.NotEqual(0u, window.Font.Texture.Id);
    }

    [Fact]
    public void A_bake_that_failed_costs_the_head_start_only()
    {
        var lines = new List<string>();
        var ahead = Task.FromException<BakedFont?>(new OutOfMemoryException("no room for glyphs"));
        using var window = RaylibWindow.Open(new WindowOptions { Width = 320, Height = 200, Resizable = false, VSync = false, Hidden = true, FontAhead = ahead }, lines.Add);
        Assert.True(window.HasTrueTypeFont);
        Assert.NotEqual(0u, window.Font.Texture.Id);
        Assert.Contains(lines, l => l.Contains("baking ahead failed", StringComparison.Ordinal));
    }

    /// <summary>One channel of a texture's full-size level, as raylib reads it back (RGBA).</summary>
    static byte[] Channel(Texture2D texture, int channel)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var n = image.Width * image.Height;
            var values = new byte[n];
            unsafe
            {
                var rgba = (byte*)image.Data;
                for (var i = 0; i < n; i++) values[i] = rgba[4 * i + channel];
            }
            return values;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
