using System.Diagnostics;

namespace Tarvel.App.Tests;

/// <summary>xdotool, for the tests that drive a real window through the X server.</summary>
internal static class XdoTool
{
    /// <summary>Runs it and returns what it printed; fails the test when it fails or hangs.</summary>
    public static string Run(params string[] args)
    {
        using var p = Start(args);
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(20_000), "xdotool did not finish: " + string.Join(' ', args));
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
        return output;
    }

    /// <summary>Runs it; whether it succeeded (a window not yet shown refuses some requests).</summary>
    public static bool TryRun(params string[] args)
    {
        using var p = Start(args);
        p.StandardError.ReadToEnd();
        return p.WaitForExit(20_000) && p.ExitCode == 0;
    }

    static Process Start(string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }
}
