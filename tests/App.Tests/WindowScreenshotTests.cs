using System.Diagnostics;

namespace Tarvel.App.Tests;

/// <summary>
/// Runs the real app in its own process with a real window (under a virtual X server when
/// there is no display) and inspects the screenshot it saves before quitting.
/// </summary>
public class WindowScreenshotTests
{
    [Fact]
    public void App_window_shows_a_drawn_login_screen()
    {
        var dir = Environment.GetEnvironmentVariable("TARVEL_TEST_RESULTS");
        if (string.IsNullOrWhiteSpace(dir)) dir = Path.Combine(Path.GetTempPath(), "tarvel-tests");
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "app-login.png");
        File.Delete(shot);

        var appDll = Path.Combine(AppContext.BaseDirectory, "Tarvel.App.dll");
        Assert.True(File.Exists(appDll), $"app not built next to the tests: {appDll}");

        var config = Path.Combine(dir, "app-config");
        // The sign-in screen stays until the player acts, so the wait only has to outlast the splash and the fade in,
        // which a busy machine drags out well past their 1.5 s.
        var result = AppRunner.Run(appDll, ["--screenshot", shot, "--exit-after", "6"], config, TimeSpan.FromSeconds(60));
        Assert.True(result.ExitCode == 0, $"app exited with {result.ExitCode}\n{result.Output}");
        Assert.True(File.Exists(shot), $"no screenshot written\n{result.Output}");

        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // Not one flat colour: sample a grid and require several distinct colours.
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < png.Height; y += 8)
        for (var x = 0; x < png.Width; x += 8)
            colours.Add(png.Pixel(x, y));
        Assert.True(colours.Count > 20, $"screenshot has only {colours.Count} colours");

        // The sign-in screen: a gold title and a gold Login button on the green felt.
        var gold = 0;
        var felt = 0;
        for (var y = 0; y < png.Height; y += 2)
        for (var x = 0; x < png.Width; x += 2)
        {
            var (r, g, b) = png.Pixel(x, y);
            if (r > 180 && g > 130 && b < 110 && r > b + 80) gold++;
            if (g > 70 && g > r + 30 && g > b + 10) felt++;
        }
        Assert.True(gold > 2000, $"no gold title and button found ({gold} gold samples)\n{result.Output}");
        Assert.True(felt > 40000, $"no felt backdrop ({felt} samples)");
        // The login button's middle row is gold.
        Assert.True(CountGold(png, 460, 490, 820, 500) > 100, "the Login button is not gold");
        Assert.Contains("01_Login", result.Output);
    }

    [Fact]
    public void App_window_shows_the_lobby_after_a_real_sign_in_of_the_demo_player()
    {
        var (png, output) = RunSignedIn("app-lobby.png", []);
        Assert.Contains("\"02_MainLobby\"", output);
        Assert.DoesNotContain("demo1234", output);
        // The balance box holds the gold digits of the demo player's 10000.00.
        Assert.True(CountGold(png, 390, 26, 590, 70) > 150, "the balance text area is empty\n" + output);
        // Every tile of the first two rows is a coloured picture, not a flat box.
        for (var row = 0; row < 2; row++)
        for (var col = 0; col < 5; col++)
        {
            int x0 = 45 + col * 245 + 20, y0 = 114 + row * 275 + 20;
            var colours = new HashSet<(int, int, int)>();
            var saturated = 0;
            for (var y = y0; y < y0 + 160; y += 4)
            for (var x = x0; x < x0 + 170; x += 4)
            {
                var (r, g, b) = png.Pixel(x, y);
                colours.Add((r / 16, g / 16, b / 16));
                if (Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 60) saturated++;
            }
            Assert.True(colours.Count > 25 && saturated > 300, $"tile {row},{col} has {colours.Count} colours, {saturated} saturated samples");
        }
    }

    [Fact]
    public void App_window_shows_the_account_panel_opened_from_the_lobby()
    {
        var (png, output) = RunSignedIn("app-account.png", ["--dev-account"]);
        Assert.Contains("\"02_MainLobby\"", output);
        // The panel's gold title and its balance well with the wallet's "10000.00".
        Assert.True(CountGold(png, 180, 60, 350, 100) > 150, "no panel title\n" + output);
        Assert.True(CountGold(png, 950, 62, 1112, 98) > 120, "the panel's balance is empty\n" + output);
        // The lobby under it is dimmed: the footer's gold account button is much darker than bare.
        Assert.True(CountGold(png, 40, 655, 190, 690) < 50, "the lobby behind the panel is not dimmed");
    }

    [Fact]
    public void App_window_shows_the_Andar_Bahar_table_opened_from_the_lobby_with_a_clean_log()
    {
        var (png, output) = RunSignedIn("app-andarbahar.png", ["--dev-game", "12_AndarBahar"]);
        Assert.Contains("\"02_MainLobby\"", output);
        Assert.Contains("\"12_AndarBahar\"", output);
        Assert.Contains("[Session] Game 3 registered.", output);
        // Nothing a normal run should complain about (before the sign-in the wallet says it has no token, by design).
        var complaints = output.Split('\n')
            .Where(l => l.Contains(" WARN ", StringComparison.Ordinal) || l.Contains(" ERROR ", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal))
            .Where(l => !l.Contains("Wallet refresh skipped: saved auth token is empty.", StringComparison.Ordinal))
            .ToList();
        Assert.True(complaints.Count == 0, "the log complains:\n" + string.Join("\n", complaints));

        // The felt table fills the middle; the gold-titled Andar and Bahar boxes sit on it.
        var felt = 0;
        for (var y = 60; y < 660; y += 4)
        for (var x = 60; x < 1220; x += 4)
        {
            var (r, g, b) = png.Pixel(x, y);
            if (g > 70 && g > r + 30 && g > b + 10) felt++;
        }
        Assert.True(felt > 20000, $"no felt table ({felt} samples)");
        Assert.True(CountGold(png, 150, 212, 270, 246) > 80, "no ANDAR title");
        Assert.True(CountGold(png, 1010, 212, 1130, 246) > 80, "no BAHAR title");
        // The chip row is a band of many colours, and the balance box shows the demo player's 10000.00 in light digits.
        var chipColours = new HashSet<(int, int, int)>();
        for (var y = 622; y < 664; y += 2)
        for (var x = 322; x < 800; x += 2)
        {
            var (r, g, b) = png.Pixel(x, y);
            chipColours.Add((r / 32, g / 32, b / 32));
        }
        Assert.True(chipColours.Count > 25, $"the chip row has {chipColours.Count} colours");
        var light = 0;
        for (var y = 58; y < 86; y++)
        for (var x = 185; x < 310; x++)
        {
            var (r, g, b) = png.Pixel(x, y);
            if (r > 200 && g > 200 && b > 200) light++;
        }
        Assert.True(light > 150, $"the balance box is empty ({light} light pixels)");
    }

    /// <summary>Starts the app with the development sign-in (the local server's seed player) and returns its last frame.</summary>
    static (PngImage Png, string Output) RunSignedIn(string name, string[] extra)
    {
        var dir = Environment.GetEnvironmentVariable("TARVEL_TEST_RESULTS");
        if (string.IsNullOrWhiteSpace(dir)) dir = Path.Combine(Path.GetTempPath(), "tarvel-tests");
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, name);
        File.Delete(shot);
        var appDll = Path.Combine(AppContext.BaseDirectory, "Tarvel.App.dll");
        // A fresh data folder: the local server seeds its players anew.
        var config = Path.Combine(dir, Path.GetFileNameWithoutExtension(name) + "-config");
        if (Directory.Exists(config)) Directory.Delete(config, recursive: true);
        // Generous: on a busy machine the splash, the sign-in and the first wallet refresh take a while.
        var result = AppRunner.Run(appDll, ["--dev-sign-in", .. extra, "--screenshot", shot, "--exit-after", "12"], config, TimeSpan.FromSeconds(90));
        Assert.True(result.ExitCode == 0, $"app exited with {result.ExitCode}\n{result.Output}");
        Assert.True(File.Exists(shot), $"no screenshot written\n{result.Output}");
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        return (png, result.Output);
    }

    static int CountGold(PngImage png, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var (r, g, b) = png.Pixel(x, y);
            if (r > 180 && g > 130 && b < 120 && r > b + 80) n++;
        }
        return n;
    }
}

static class AppRunner
{
    public sealed record Result(int ExitCode, string Output);

    /// <summary>Runs the app; <paramref name="display"/> sets its <c>DISPLAY</c> (no virtual X server is started then).</summary>
    public static Result Run(string appDll, string[] args, string configHome, TimeSpan timeout, string? display = null)
    {
        var hasDisplay = display != null
                         || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                         || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        ProcessStartInfo psi;
        if (hasDisplay)
        {
            psi = new ProcessStartInfo(dotnet);
        }
        else
        {
            var xvfb = FindOnPath("xvfb-run");
            Assert.True(xvfb != null,
                "No display (DISPLAY/WAYLAND_DISPLAY unset) and xvfb-run is not installed: " +
                "install xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri, or run ./test.sh.");
            psi = new ProcessStartInfo(xvfb!);
            foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", dotnet }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(appDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        // Keep the test's preferences and settings away from the developer's own.
        psi.Environment["XDG_CONFIG_HOME"] = configHome;
        psi.Environment["XDG_DATA_HOME"] = configHome;
        if (display != null)
        {
            psi.Environment["DISPLAY"] = display;
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }

        using var proc = new Process { StartInfo = psi };
        var output = new System.Text.StringBuilder();
        proc.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        proc.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        proc.Start();
        proc.BeginOutputReadLine();
        proc.BeginErrorReadLine();
        if (!proc.WaitForExit(timeout))
        {
            proc.Kill(entireProcessTree: true);
            proc.WaitForExit();
            lock (output) return new Result(-1, "timed out\n" + output);
        }
        proc.WaitForExit();
        lock (output) return new Result(proc.ExitCode, output.ToString());
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
