/*
 * Runs the built app as a separate process on its gallery scene, lets it save a screenshot and
 * exit, then judges the picture by counting pixels. The exit code, the file and the output are
 * checked first, so a failed start is reported with the app's own output and not as a missing
 * colour. The colour tests are broad ranges instead of a comparison with a stored image.
 */
namespace Tarvel.App.Tests;

/// <summary>The widget and art gallery in a real window: the screenshot (kept with the test results) must show it drawn.</summary>
public class GalleryScreenshotTests
{
    [Fact]
    public void Gallery_window_shows_widgets_cards_chips_and_felt()
    {
        var dir = Environment.GetEnvironmentVariable("TARVEL_TEST_RESULTS");
        if (string.IsNullOrWhiteSpace(dir)) dir = Path.Combine(Path.GetTempPath(), "tarvel-tests");
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "gallery.png");
        // A picture left by an earlier run would satisfy the existence check below, so it goes
        // first. Deleting a file that does not exist is no error.
        File.Delete(shot);

        var appDll = Path.Combine(AppContext.BaseDirectory, "Tarvel.App.dll");
        // The app ends itself after 2.5 seconds; the 60-second limit is for a run that hangs.
        var result = AppRunner.Run(appDll, ["--scene", "Gallery", "--screenshot", shot, "--exit-after", "2.5"],
            Path.Combine(dir, "gallery-config"), TimeSpan.FromSeconds(60));
        Assert.True(result.ExitCode == 0, $"app exited with {result.ExitCode}\n{result.Output}");
        Assert.True(File.Exists(shot), $"no screenshot written\n{result.Output}");
        Assert.DoesNotContain("ERROR", result.Output);

        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        int colours, white = 0, gold = 0, felt = 0, dark = 0;
        var seen = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < png.Height; y += 2)
        for (var x = 0; x < png.Width; x += 2)
        {
            var (r, g, b) = png.Pixel(x, y);
            // Dropping the low four bits merges near shades, so the count reflects distinct
            // colours and not slight gradients.
            seen.Add(((byte)(r & 0xF0), (byte)(g & 0xF0), (byte)(b & 0xF0)));
            if (r > 235 && g > 235 && b > 225) white++;                       // card faces
            if (r > 180 && g > 130 && b < 110 && r > b + 80) gold++;          // gold buttons, timer ring, title
            if (g > r + 15 && g > b + 5 && g < 160) felt++;                   // the table felt
            if (r < 40 && g < 45 && b < 50) dark++;                           // the widget panel
        }
        colours = seen.Count;
        // The loops take every second pixel both ways, a quarter of the picture: 1280 × 720 / 4 =
        // 230,400 samples. The limits below then come to 2,304 white, 1,152 gold, 38,400 felt and
        // 23,040 dark.
        var samples = png.Width * png.Height / 4;
        Assert.True(colours > 150, $"only {colours} colours");
        Assert.True(white > samples / 100, $"no card faces ({white})");
        Assert.True(gold > samples / 200, $"no gold ({gold})");
        Assert.True(felt > samples / 6, $"no felt ({felt})");
        Assert.True(dark > samples / 10, $"no widget panel ({dark})");
    }
}
