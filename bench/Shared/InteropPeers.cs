using System.Diagnostics;

namespace Tarvel.Bench.Shared;

/// <summary>
/// The reference socket.io peers the benches run (tests/interop): found from the bench's output folder upwards and
/// installed there the way ./test.sh does (tests/interop/install-peers.sh) when missing, so a bench runs on a fresh clone.
/// </summary>
internal static class InteropPeers
{
    /// <summary>The tests/interop folder with its Node packages installed; throws when they cannot be.</summary>
    public static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "interop");
            if (!File.Exists(Path.Combine(candidate, "install-peers.sh"))) continue;
            Install(candidate);
            return candidate;
        }
        throw new DirectoryNotFoundException("tests/interop not found above " + AppContext.BaseDirectory);
    }

    private static void Install(string interop)
    {
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = false, RedirectStandardError = false };
        psi.ArgumentList.Add(Path.Combine(interop, "install-peers.sh"));
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("bash did not start");
        p.WaitForExit();
        if (p.ExitCode != 0 || !Directory.Exists(Path.Combine(interop, "node_modules", "socket.io-client"))
            || !Directory.Exists(Path.Combine(interop, "node_modules", "socket.io")))
            throw new InvalidOperationException("the socket.io reference peers could not be installed in " + interop + " (see the lines above)");
    }
}
