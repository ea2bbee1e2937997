using System.Text.Json.Nodes;
using Tarvel.Server;
using Tarvel.Server.Testing;

namespace Tarvel.App.Tests;

/// <summary>
/// A refused sign-in whose server message is 200 kB, in the real app's window: the text stays inside
/// the form's message box (wrapped, the rest cut with an ellipsis) and the app goes on drawing.
/// </summary>
public class LongTextScreenshotTests
{
    [Fact]
    public async Task A_200_kB_server_message_stays_inside_its_box()
    {
        var dir = Environment.GetEnvironmentVariable("TARVEL_TEST_RESULTS");
        if (string.IsNullOrWhiteSpace(dir)) dir = Path.Combine(Path.GetTempPath(), "tarvel-tests");
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "long-server-message.png");
        File.Delete(shot);
        var appDll = Path.Combine(AppContext.BaseDirectory, "Tarvel.App.dll");

        var serverDir = Path.Combine(Path.GetTempPath(), "tarvel-long-text-" + Guid.NewGuid().ToString("N"));
        await using var server = await LocalGameServer.StartAsync(new ServerOptions { DataDirectory = serverDir, Urls = "http://127.0.0.1:0", TestMode = true, Log = _ => { } });
        // Words first, then one unbroken run: both the word wrap and the break inside a word are on the way.
        string message = "Sign-in refused: " + string.Join(' ', Enumerable.Repeat("reason", 3000)) + " " + new string('x', 180_000);
        server.Test.AddHttpFault(new HttpFault("/api/auth/login", 401, Count: 5,
            Body: new JsonObject { ["status"] = "401", ["message"] = message }.ToJsonString()));

        // The seed player, as the development sign-in would take from a local server's seed file.
        Environment.SetEnvironmentVariable("TARVEL_DEV_PLAYER", "10000001");
        Environment.SetEnvironmentVariable("TARVEL_DEV_PASSWORD", "demo1234");
        var config = Path.Combine(dir, "long-text-config-" + Guid.NewGuid().ToString("N")[..8]);
        string backend = server.BaseAddress.GetLeftPart(UriPartial.Authority);
        var result = AppRunner.Run(appDll, ["--backend", backend, "--dev-sign-in", "--screenshot", shot, "--exit-after", "20"],
            config, TimeSpan.FromSeconds(90));
        try
        {
            Assert.True(result.ExitCode == 0, $"app exited with {result.ExitCode}\n{result.Output}");
            Assert.True(File.Exists(shot), $"no screenshot written\n{result.Output}");
            Assert.Contains(server.Test.Traffic(), e => e.Kind == "http" && e.Text.Contains("/api/auth/login -> 401 (forced)", StringComparison.Ordinal));
            var png = PngImage.Load(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));

            // The message box of the form: the form is laid out 600 wide and drawn 480 wide (its panel is a 1600-wide
            // design fitted to 1280), so the box is x 435-851, y 577-631 in the window.
            int inside = Count(png, 432, 572, 854, 634);
            Assert.True(inside > 150, $"the message is not drawn in its box ({inside} pixels)");
            // Beside the box up to the chip stacks on either side, and below it down to the notice line.
            int left = Count(png, 360, 560, 430, 640), right = Count(png, 856, 560, 925, 640);
            int below = Count(png, 400, 634, 880, 720);
            Assert.True(left == 0 && right == 0 && below == 0, $"message pixels outside the box: left {left}, right {right}, below {below}");
        }
        finally
        {
            Environment.SetEnvironmentVariable("TARVEL_DEV_PLAYER", null);
            Environment.SetEnvironmentVariable("TARVEL_DEV_PASSWORD", null);
            try { Directory.Delete(serverDir, true); } catch (IOException) { }
        }
    }

    // The form's message colour, (255, 176, 160), with room for anti-aliasing over the dark card.
    private static bool IsMessage((byte R, byte G, byte B) p) => p.R > 200 && p.G is > 130 and < 200 && p.B is > 120 and < 185 && p.R - p.G > 45;

    private static int Count(PngImage png, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
            if (IsMessage(png.Pixel(x, y))) n++;
        return n;
    }
}
