/*
 * Checks the server from outside .NET: it starts a test server, runs a Node script as a child
 * process with the server's address and a player's token, and waits under a time limit. The
 * verdict comes from both ends: the script's exit code and output, and the traffic the server
 * recorded.
 */
using System.Diagnostics;

namespace Tarvel.Server.Tests;

/// <summary>The reference Socket.IO 2 client on Node against our server. Needs `npm install` in tests/interop
/// (the CI setup script does it).</summary>
public class InteropTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the one holding Tarvel.sln. Parent is null above
    /// the root, so the loop ends there and the assert reports it.
    /// </summary>
    private static string InteropDirectory()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tarvel.sln"))) dir = dir.Parent;
        Assert.True(dir is not null, "repository root not found above " + AppContext.BaseDirectory);
        return Path.Combine(dir.FullName, "tests", "interop");
    }

    [Fact]
    public async Task Socket_io_client250_authenticates_registers_and_sends_a_command()
    {
        string interop = InteropDirectory();
        Assert.True(Directory.Exists(Path.Combine(interop, "node_modules", "socket.io-client")),
            "socket.io-client is not installed: run .ci/setup.d/20-interop-npm.sh");

        await using var t = await TestServer.StartAsync();
        string token = await t.TokenAsync();
        var psi = new ProcessStartInfo("node")
        {
            WorkingDirectory = interop,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add("server-client-check.js");
        psi.ArgumentList.Add(t.BaseAddress.ToString().TrimEnd('/'));
        psi.ArgumentList.Add(token);
        using var node = Process.Start(psi)!;
        // Both pipes are read before the wait: a child that fills an unread pipe blocks on its
        // write and would not exit.
        var stdout = node.StandardOutput.ReadToEndAsync();
        var stderr = node.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await node.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            // Disposing a Process does not stop it, so a timed-out node has to be killed here.
            node.Kill(entireProcessTree: true);
            throw;
        }
        string output = await stdout + await stderr;
        Assert.True(node.ExitCode == 0, "node check failed: " + output);
        Assert.Contains("\"ok\":true", output);
        Assert.Contains(t.Server.Test.Traffic(), e => e.Kind == "ws-in" && e.Text.Contains("game:register"));
    }
}
