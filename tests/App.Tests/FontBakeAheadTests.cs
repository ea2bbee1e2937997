using Raylib_cs;
using Tarvel.Engine.RaylibBackend;

namespace Tarvel.App.Tests;

/// <summary>
/// The window's text font baked before the window opens must be the font the window would have loaded itself:
/// the same glyphs, the same places in the atlas, the same atlas pixels.
/// </summary>
[Collection("Window")]
public class FontBakeAheadTests
{
    [Fact]
    public async Task A_font_baked_ahead_is_the_one_the_window_loads_itself()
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
            Assert.Equal((reference.Texture.Width, reference.Texture.Height), (baked.Texture.Width, baked.Texture.Height));
            unsafe
            {
                for (var i = 0; i < reference.GlyphCount; i++)
                {
                    GlyphInfo r = reference.Glyphs[i], b = baked.Glyphs[i];
                    Assert.Equal((r.Value, r.OffsetX, r.OffsetY, r.AdvanceX), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX));
                    Assert.Equal((r.Image.Width, r.Image.Height), (b.Image.Width, b.Image.Height));
                    Assert.Equal(reference.Recs[i], baked.Recs[i]);
                }
            }
            Assert.Equal(Pixels(reference.Texture), Pixels(baked.Texture));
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

    static byte[] DrawLine(Font font, float size)
    {
        var target = Raylib.LoadRenderTexture(LineWidth, LineHeight);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTextEx(font, "Place your bet for next round", new System.Numerics.Vector2(4, 4), size, 0, Color.White);
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        var pixels = new byte[LineWidth * LineHeight];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = Raylib.GetImageColor(image, i % LineWidth, i / LineWidth).R;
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

    static byte[] Pixels(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            unsafe { return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray(); }
        }
        finally { Raylib.UnloadImage(image); }
    }
}
