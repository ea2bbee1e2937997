/*
 * Renders a flat grey scene through the raylib backend with the statistics overlay on, then off,
 * and counts dark and light pixels in the top-left corner of the saved screenshots. The local
 * function Corner does one such pass; both passes share the window, backend, statistics and draw
 * list, so OverlayVisible has to be set before each call.
 */
using Tarvel.Engine;
using Tarvel.Engine.Diagnostics;
using Tarvel.Engine.RaylibBackend;
using Tarvel.Engine.Rendering;

namespace Tarvel.App.Tests;

/// <summary>The frame-statistics overlay in a real window: a dark panel with light text in the top-left corner, over the scene.</summary>
[Collection("Window")]
public class PerfOverlayTests
{
    [Fact]
    public void The_overlay_shows_its_panel_over_the_scene_and_hides_again()
    {
        Assert.True(DisplayCheck.HasDisplay(out var reason), reason + " (run the tests through ./test.sh, which starts a virtual X server)");
        var dir = Environment.GetEnvironmentVariable("TARVEL_TEST_RESULTS");
        if (string.IsNullOrWhiteSpace(dir)) dir = Path.Combine(Path.GetTempPath(), "tarvel-tests");
        Directory.CreateDirectory(dir);

        using var window = RaylibWindow.Open(new WindowOptions { Width = 640, Height = 360, Resizable = false, VSync = false }, _ => { });
        using var backend = new RaylibPlatform(window, _ => { });
        // A fixed sample (250 MiB and 30 MiB, as bytes) replaces live process figures, so they do
        // not vary between runs.
        var stats = new FrameStats { Sampler = () => new ProcessSample(250L << 20, 30L << 20, TimeSpan.Zero) };
        backend.Stats = stats;
        // Grey 200 falls in neither class counted below: it is not under 120, and the light test
        // needs green above 200.
        var grey = Color.FromBytes(200, 200, 200);
        var list = new DrawList { ScreenClearColor = grey };
        list.BeginCamera(new Rect(0, 0, 640, 360), grey, clear: true);

        (int Dark, int Light) Corner(string name)
        {
            for (var i = 0; i < 3; i++)
            {
                stats.Record(i / 60.0, 2, backend.LastCounts);
                backend.Render(list);
            }
            var path = Path.Combine(dir, name);
            // Removes an earlier run's image, so that a stale file cannot pass for this capture.
            File.Delete(path);
            Assert.True(backend.TryCaptureScreenshot(path), "screenshot failed");
            var png = PngImage.Load(path);
            int dark = 0, light = 0;
            // The box holds 194 × 64 = 12,416 pixels, so the 3000 dark ones required later are
            // about a quarter of it.
            for (var y = 6; y < 70; y++)
                for (var x = 6; x < 200; x++)
                {
                    var (r, g, b) = png.Pixel(x, y);
                    // The light test also caps red below 190, so pure white does not count as
                    // overlay text.
                    if (r < 120 && g < 120 && b < 120) dark++;
                    else if (g > 200 && r < 190) light++;
                }
            return (dark, light);
        }

        backend.OverlayVisible = true;
        var shown = Corner("perf-overlay.png");
        Assert.True(shown.Dark > 3000, $"no dark panel in the corner ({shown.Dark} dark pixels)");
        Assert.True(shown.Light > 50, $"no text on the panel ({shown.Light} light pixels)");

        backend.OverlayVisible = false;
        var hidden = Corner("perf-overlay-hidden.png");
        Assert.Equal(0, hidden.Dark);
    }
}
