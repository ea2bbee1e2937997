using Tarvel.Engine;
using Tarvel.Server;

namespace Tarvel.App.Tests;

/// <summary>
/// Runs the real app, signed in against a local game server, on the showcase scene that opens the
/// safe and the profile side by side, and checks the screenshot it saves.
/// </summary>
public class SideScreensScreenshotTests
{
    [Fact]
    public async Task Safe_and_profile_panels_are_drawn_with_the_servers_balance()
    {
        var dir = Environment.GetEnvironmentVariable("TARVEL_TEST_RESULTS");
        if (string.IsNullOrWhiteSpace(dir)) dir = Path.Combine(Path.GetTempPath(), "tarvel-tests");
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "side-screens.png");
        File.Delete(shot);
        var appDll = Path.Combine(AppContext.BaseDirectory, "Tarvel.App.dll");

        var serverDir = Path.Combine(Path.GetTempPath(), "tarvel-side-shot-" + Guid.NewGuid().ToString("N"));
        await using var server = await LocalGameServer.StartAsync(new ServerOptions { DataDirectory = serverDir, Urls = "http://127.0.0.1:0", TestMode = true, Log = _ => { } });
        var login = server.Accounts.Login("10000001", "demo1234", "screenshot");
        Assert.True(login.Ok, login.Message);

        // The app reads its stored sign-in from the preferences file under its config folder.
        var config = Path.Combine(dir, "side-config-" + Guid.NewGuid().ToString("N")[..8]);
        var prefs = new JsonFilePreferences(Path.Combine(config, "tarvel", "prefs.json"));
        prefs.SetString("auth_token", login.Token!);
        prefs.SetString("email", "10000001");
        prefs.Save();

        string backend = server.BaseAddress.GetLeftPart(UriPartial.Authority);
        // Six seconds: the profile half is built after the safe's reply, and under a loaded machine (the whole suite
        // in parallel) three seconds once ended before its title plate was drawn.
        var result = AppRunner.Run(appDll, ["--backend", backend, "--scene", "SideShowcase", "--window-size", "1920x1080", "--screenshot", shot, "--exit-after", "6"],
            config, TimeSpan.FromSeconds(60));
        try
        {
            Assert.True(result.ExitCode == 0, $"app exited with {result.ExitCode}\n{result.Output}");
            Assert.True(File.Exists(shot), $"no screenshot written\n{result.Output}");
            Assert.Contains("SideShowcase", result.Output);
            Assert.DoesNotContain("01_Login", result.Output);
            // The safe asked for its balances with the stored token, and the server answered.
            Assert.Contains(server.Test.Traffic(), e => e.Kind == "http" && e.Text.Contains("/api/user/safe -> 200", StringComparison.Ordinal));

            var png = PngImage.Load(shot);
            Assert.Equal((1920, 1080), (png.Width, png.Height));
            // Each half carries a gold title plate near its top and the green confirm/action buttons.
            Assert.True(Count(png, 0, 960, IsGold) > 2000, "no gold title plate on the left (safe)");
            Assert.True(Count(png, 960, 1920, IsGold) > 2000, "no gold title plate on the right (profile)");
            Assert.True(Count(png, 0, 960, IsGreen) > 1000, "no green buttons on the left");
            Assert.True(Count(png, 960, 1920, IsGreen) > 1000, "no green buttons on the right");
            var colours = new HashSet<(byte, byte, byte)>();
            for (var y = 0; y < png.Height; y += 6)
            for (var x = 0; x < png.Width; x += 6)
                colours.Add(png.Pixel(x, y));
            Assert.True(colours.Count > 200, $"screenshot has only {colours.Count} colours");
        }
        finally
        {
            try { Directory.Delete(serverDir, true); } catch (IOException) { }
        }
    }

    private static bool IsGold((byte R, byte G, byte B) p) => p.R > 200 && p.G > 150 && p.G < 235 && p.B < 120;
    private static bool IsGreen((byte R, byte G, byte B) p) => p.G > 110 && p.G > p.R + 50 && p.G > p.B + 30;

    private static int Count(PngImage png, int x0, int x1, Func<(byte, byte, byte), bool> test)
    {
        int n = 0;
        for (var y = 0; y < png.Height; y += 2)
        for (var x = x0; x < x1; x += 2)
            if (test(png.Pixel(x, y))) n++;
        return n;
    }
}
