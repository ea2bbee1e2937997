/*
 * Runs Tarvel.Server.dll as a child process, directly with dotnet or through bash. StartAsync
 * reads standard output up to the line with the address, then leaves two background readers
 * filling one queue from both output streams. DisposeAsync kills the process tree if it is still
 * running and waits for its exit.
 */
using System.Diagnostics;

namespace Tarvel.Server.Tests;

/// <summary>The server as its own process (Tarvel.Server.dll beside the tests), read until it prints its address.</summary>
internal sealed class StandaloneServer : IAsyncDisposable
{
    public required Process Process { get; init; }
    public required Uri BaseAddress { get; init; }

    /// <param name="ignoring">Start it as a script's background job is started: with SIGINT and SIGQUIT ignored.</param>
    /// <param name="descriptorLimit">Start it under "ulimit -n" of this many open files.</param>
    public static async Task<StandaloneServer> StartAsync(string dataDirectory, bool ignoring = false, int? descriptorLimit = null)
    {
        // Ignored signals and the file limit must be in place before the server starts and are
        // inherited through exec, which also makes Process the server itself and not a shell
        // around it. ignoring is looked at first, so descriptorLimit counts only without it.
        string? shell = ignoring ? "trap '' INT QUIT; exec dotnet \"$@\"" : descriptorLimit is { } n ? "ulimit -n " + n + " && exec dotnet \"$@\"" : null;
        var info = new ProcessStartInfo(shell is null ? "dotnet" : "bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // After the script, the extra "bash" becomes $0, so that the dll and its options land in
        // "$@".
        if (shell is not null) foreach (var a in new[] { "-c", shell, "bash" }) info.ArgumentList.Add(a);
        // Port 0 lets the system pick a free port, which is why the address has to be read from
        // the output.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tarvel.Server.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", dataDirectory })
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var before = new List<string>();
        while (true)
        {
            string? line = await process.StandardOutput.ReadLineAsync(cts.Token);
            // A null line means the output closed before an address came. The 30 seconds cover the
            // whole wait, not each line.
            Assert.NotNull(line);
            const string marker = "Tarvel local game server at ";
            if (!line.StartsWith(marker, StringComparison.Ordinal))
            {
                before.Add(line);
                continue;
            }
            string address = line[marker.Length..].Split(' ')[0];
            var standalone = new StandaloneServer { Process = process, BaseAddress = new Uri(address) };
            // The earlier lines are queued before the collectors start, so they stay ahead of
            // later ones.
            foreach (var l in before) standalone.output.Enqueue(l);
            // Both pipes are read to the end; a full one would block the server at its next write.
            _ = standalone.Collect(process.StandardOutput);
            _ = standalone.Collect(process.StandardError);
            return standalone;
        }
    }

    /// <summary>
    /// Two collectors add to it while a test may be reading Output, hence a concurrent queue.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> output = new();

    /// <summary>What the server wrote after its start line (for a failure's message).</summary>
    public string Output => string.Join("\n", output);

    private async Task Collect(StreamReader reader)
    {
        try
        {
            while (await reader.ReadLineAsync() is { } line) output.Enqueue(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        await Process.WaitForExitAsync();
        Process.Dispose();
    }
}
