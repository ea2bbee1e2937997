using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.RaylibBackend;
using Tarvel.Engine.Rendering;

namespace Tarvel.App.Tests;

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;

/// <summary>
/// Plays a hand-made draw list in a real window and reads the pixels back: solid and textured
/// quads, UV flips, vertex-coloured triangles, clipping, camera clears and text.
/// </summary>
[Collection("Window")]
public class DrawListPlaybackTests
{
    static readonly Color Red = new(1, 0, 0);
    static readonly Color Blue = new(0, 0, 1);
    static readonly Color Green = new(0, 1, 0);
    static readonly Color Yellow = new(1, 1, 0);
    static readonly Color Grey = Color.FromBytes(40, 40, 40);

    [Fact]
    public void Window_draws_the_draw_list_where_the_engine_put_it()
    {
        Assert.True(DisplayCheck.HasDisplay(out var reason),
            reason + " (run the tests through ./test.sh, which starts a virtual X server)");

        var dir = Environment.GetEnvironmentVariable("TARVEL_TEST_RESULTS");
        if (string.IsNullOrWhiteSpace(dir)) dir = Path.Combine(Path.GetTempPath(), "tarvel-tests");
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "drawlist-playback.png");

        using var window = RaylibWindow.Open(new WindowOptions { Width = 640, Height = 360, Resizable = false, VSync = false }, _ => { });
        using var backend = new RaylibPlatform(window, _ => { });

        // Two texels, blue then green, drawn without smoothing so each half is one flat colour.
        var texture = new Texture2D(2, 1, [0, 0, 255, 255, 0, 255, 0, 255]) { Smooth = false };
        texture.Apply();

        var list = new DrawList { ScreenClearColor = Grey };
        list.BeginCamera(new Rect(0, 0, 640, 360), Grey, clear: true);
        list.ScreenQuad(new Rect(10, 10, 100, 100), Red);
        list.ScreenQuad(new Rect(200, 10, 200, 100), Color.White, texture);
        list.ScreenQuad(new Rect(200, 130, 200, 100), Color.White, texture, new Rect(1, 0, -1, 1));
        var tri = list.Triangles(3);
        tri[0] = new DrawVertex { Position = new Vector2(450, 20), Color = Yellow };
        tri[1] = new DrawVertex { Position = new Vector2(630, 20), Color = Yellow };
        tri[2] = new DrawVertex { Position = new Vector2(450, 200), Color = Yellow };
        list.SetClip(new Rect(10, 250, 50, 50));
        list.ScreenQuad(new Rect(10, 250, 100, 100), Blue);
        list.ClearClip();
        list.BeginCamera(new Rect(500, 280, 100, 60), Green, clear: true);
        list.Text("TARVEL \u20B9", null, 40, Color.White, new Vector2(20, 320), HorizontalAlignment.Left, VerticalAlignment.Middle);

        list.Text("ROT", null, 30, Yellow, new Vector2(440, 230), HorizontalAlignment.Left, VerticalAlignment.Top, 90);
        list.TextInBox("wrap me inside this box please", null, 20, Color.White, new Rect(250, 240, 150, 110), HorizontalAlignment.Center, VerticalAlignment.Middle, wrap: true);
        for (var i = 0; i < 3; i++) backend.Render(list);
        Assert.True(backend.TryCaptureScreenshot(shot), "screenshot failed");

        var png = PngImage.Load(shot);
        Assert.Equal((640, 360), (png.Width, png.Height));
        AssertPixel(png, 60, 60, Red, "solid quad");
        AssertPixel(png, 150, 60, Grey, "camera clear colour");
        AssertPixel(png, 250, 60, Blue, "left half of the texture");
        AssertPixel(png, 350, 60, Green, "right half of the texture");
        AssertPixel(png, 250, 180, Green, "flipped texture, left half");
        AssertPixel(png, 350, 180, Blue, "flipped texture, right half");
        AssertPixel(png, 470, 40, Yellow, "triangle");
        AssertPixel(png, 610, 180, Grey, "outside the triangle");
        AssertPixel(png, 30, 270, Blue, "inside the clip");
        AssertPixel(png, 90, 270, Grey, "clipped away");
        AssertPixel(png, 590, 300, Green, "second camera's clear");

        var white = 0;
        for (var y = 300; y < 340; y++)
        for (var x = 20; x < 220; x++)
            if (png.Pixel(x, y) is { R: > 200, G: > 200, B: > 200 }) white++;
        Assert.True(white > 150, $"no text drawn ({white} white pixels)");
        // Rotated 90 degrees clockwise about its top-left anchor: the text runs down, left of the anchor.
        Assert.True(Count(png, 405, 230, 440, 295, p => p is { R: > 200, G: > 200, B: < 80 }) > 80, "rotated text not below-left of its anchor");
        Assert.Equal(0, Count(png, 445, 205, 500, 228, p => p is { R: > 200, G: > 200, B: < 80 }));
        // Wrapped, centred text stays inside its box and takes two lines.
        Assert.Equal(0, Count(png, 225, 240, 250, 350, p => p is { R: > 200, G: > 200, B: > 200 }));
        Assert.True(Count(png, 250, 270, 400, 290, p => p is { R: > 200, G: > 200, B: > 200 }) > 40, "first wrapped line missing");
        Assert.True(Count(png, 250, 292, 400, 315, p => p is { R: > 200, G: > 200, B: > 200 }) > 40, "second wrapped line missing");
        // Measuring agrees with the headless estimate on line count, and grows with the text.
        Assert.Equal(40, backend.MeasureText(null, "one line", 40).Y);
        Assert.Equal(80, backend.MeasureText(null, "two\nlines", 40).Y);
        Assert.Equal(80, backend.MeasureText(null, "ends in a newline\n", 40).Y);
        Assert.True(backend.MeasureText(null, "WWWW", 40).X > backend.MeasureText(null, "WW", 40).X * 1.8f);
        Assert.True(window.HasTrueTypeFont, "no TrueType font was found (install fonts-dejavu-core)");
    }

    /// <summary>
    /// A textured quad that leaves no pixel is not drawn and its texture is not uploaded for it: out of the clip, off
    /// the window, fully transparent. One that reaches into the visible area by a pixel is drawn.
    /// </summary>
    [Fact]
    public void A_quad_that_leaves_no_pixel_does_not_upload_its_texture()
    {
        Assert.True(DisplayCheck.HasDisplay(out var reason), reason + " (run the tests through ./test.sh, which starts a virtual X server)");
        using var window = RaylibWindow.Open(new WindowOptions { Width = 320, Height = 200, Resizable = false, VSync = false, Hidden = true }, _ => { });
        using var backend = new RaylibPlatform(window, _ => { });
        var cases = new (string What, Rect? Clip, Rect Quad, float Alpha, bool Drawn)[]
        {
            ("inside the clip", new Rect(10, 10, 100, 100), new Rect(20, 20, 40, 40), 1, true),
            ("below the clip", new Rect(10, 10, 100, 100), new Rect(20, 130, 40, 40), 1, false),
            ("reaching into the clip", new Rect(10, 10, 100, 100), new Rect(20, 109, 40, 40), 1, true),
            ("off the window", null, new Rect(400, 20, 40, 40), 1, false),
            ("left of the window", null, new Rect(-60, 20, 40, 40), 1, false),
            ("on the window", null, new Rect(300, 20, 40, 40), 1, true),
            ("fully transparent", null, new Rect(20, 20, 40, 40), 0, false),
            ("nearly transparent", null, new Rect(20, 20, 40, 40), 2 / 255f, true),
        };
        foreach (var (what, clip, quad, alpha, drawn) in cases)
        {
            var texture = new Texture2D(4, 4, Enumerable.Repeat((byte)200, 64).ToArray());
            texture.Apply();
            var list = new DrawList { ScreenClearColor = Grey };
            if (clip is { } r) list.SetClip(r);
            list.ScreenQuad(quad, new Color(1, 1, 1, alpha), texture);
            list.ClearClip();
            var held = backend.LastCounts.TextureBytes;
            backend.Render(list);
            var uploaded = backend.LastCounts.TextureBytes - held;
            Assert.True((backend.LastCounts.Textures, uploaded) == (drawn ? 1 : 0, drawn ? 64 : 0), $"{what}: {backend.LastCounts.Textures} textures drawn, {uploaded} bytes uploaded");
        }
    }

    /// <summary>
    /// Large quads take the rasteriser's cheaper paths where the pixels stay the same: a full-window opaque texture
    /// laid texel to pixel keeps every texel exactly; what is translucent or tinted over it (a half-transparent
    /// texture, a tinted one, one tinted black as a dimmer) is still blended and tinted as before.
    /// </summary>
    [Fact]
    public void Large_quads_on_the_cheaper_paths_leave_the_same_pixels()
    {
        Assert.True(DisplayCheck.HasDisplay(out var reason), reason + " (run the tests through ./test.sh, which starts a virtual X server)");
        const int w = 480, h = 300;
        using var window = RaylibWindow.Open(new WindowOptions { Width = w, Height = h, Resizable = false, VSync = false, Hidden = true }, _ => { });
        using var backend = new RaylibPlatform(window, _ => { });
        var dir = Environment.GetEnvironmentVariable("TARVEL_TEST_RESULTS");
        if (string.IsNullOrWhiteSpace(dir)) dir = Path.Combine(Path.GetTempPath(), "tarvel-tests");
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "drawlist-shortcuts.png");

        // Noise: any sampling a texel off, or blended with a neighbour, shows.
        var rng = new Random(7);
        var noise = new byte[w * h * 4];
        rng.NextBytes(noise);
        for (var i = 3; i < noise.Length; i += 4) noise[i] = 255;
        var background = new Texture2D(w, h, noise);
        background.Apply();
        // Half-transparent white, drawn one to one over the noise: it must blend, not overwrite.
        var veil = new Texture2D(160, 120, Enumerable.Range(0, 160 * 120 * 4).Select(i => (byte)(i % 4 == 3 ? 128 : 255)).ToArray());
        veil.Apply();
        // An opaque texture drawn with a tint.
        var plain = Texture2D.Solid(8, 8, Color.White);

        var list = new DrawList { ScreenClearColor = Grey };
        list.BeginCamera(new Rect(0, 0, w, h), Grey, clear: true);
        // The engine's transforms leave corners a hair off whole pixels.
        list.Quad(background, new Rect(0, 0, 1, 1), new(6.1e-5f, 3e-5f), new(w, 3e-5f), new(w, h), new(6.1e-5f, h), Color.White);
        list.ScreenQuad(new Rect(0, 0, 160, 120), Color.White, veil);
        list.ScreenQuad(new Rect(160, 0, 160, 120), Color.FromBytes(255, 0, 0), plain);
        list.ScreenQuad(new Rect(320, 0, 160, 120), new Color(0, 0, 0, 0.5f), background);
        for (var i = 0; i < 3; i++) backend.Render(list);
        Assert.True(backend.TryCaptureScreenshot(shot), "screenshot failed");
        var png = PngImage.Load(shot);

        (int R, int G, int B) Texel(int x, int y) { var i = (y * w + x) * 4; return (noise[i], noise[i + 1], noise[i + 2]); }
        var wrong = 0;
        for (var y = 120; y < h; y++)
        for (var x = 0; x < w; x++)
            if (png.Pixel(x, y) is var p && (p.R, p.G, p.B) != Texel(x, y)) wrong++;
        Assert.True(wrong == 0, $"{wrong} pixels of the full-window texture are not its texels");
        // Over the noise, the veil halves the distance to white.
        var off = 0;
        for (var y = 0; y < 120; y += 7)
        for (var x = 0; x < 160; x += 7)
        {
            var (r, _, _) = png.Pixel(x, y);
            if (Math.Abs(r - (Texel(x, y).R + 255) / 2.0) > 2) off++;
        }
        Assert.True(off == 0, $"{off} pixels under the half-transparent quad are not blended");
        var dimmed = 0;
        for (var y = 0; y < 120; y += 7)
        for (var x = 320; x < w; x += 7)
        {
            var (_, g, _) = png.Pixel(x, y);
            if (Math.Abs(g - Texel(x, y).G / 2.0) > 2) dimmed++;
        }
        Assert.True(dimmed == 0, $"{dimmed} pixels under the dimmer are not half as bright");
        Assert.Equal((byte)0, png.Pixel(240, 60).G);
        Assert.True(png.Pixel(240, 60).R > 250, "the tinted quad lost its tint");
    }

    static int Count(PngImage png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
            if (match(png.Pixel(x, y))) n++;
        return n;
    }

    static void AssertPixel(PngImage png, int x, int y, Color expected, string what)
    {
        var (r, g, b) = png.Pixel(x, y);
        var ok = Math.Abs(r - expected.R8) <= 8 && Math.Abs(g - expected.G8) <= 8 && Math.Abs(b - expected.B8) <= 8;
        Assert.True(ok, $"{what}: pixel ({x},{y}) is ({r},{g},{b}), expected ({expected.R8},{expected.G8},{expected.B8})");
    }
}
