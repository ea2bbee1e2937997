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
