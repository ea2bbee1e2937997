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
        var result = AppRunner.Run(appDll, ["--screenshot", shot, "--exit-after", "2.5"], config, TimeSpan.FromSeconds(60));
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

        // The sign-in screen: a gold title and a red Login button over a dark backdrop.
        var gold = 0;
        var red = 0;
        for (var y = 0; y < png.Height; y += 2)
        for (var x = 0; x < png.Width; x += 2)
        {
            var (r, g, b) = png.Pixel(x, y);
            if (r > 180 && g > 130 && b < 110 && r > b + 80) gold++;
            if (r > 150 && g < 60 && b < 70) red++;
        }
        Assert.True(gold > 200, $"no gold title found ({gold} gold samples)\n{result.Output}");
        Assert.True(red > 1000, $"no red Login button ({red} samples)");
        Assert.Contains("01_Login", result.Output);
    }
}

static class AppRunner
{
    public sealed record Result(int ExitCode, string Output);

    public static Result Run(string appDll, string[] args, string configHome, TimeSpan timeout)
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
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
