/*
 * Runs the Node server as a child process and talks to it in lines of JSON: commands go to its
 * standard input, and the objects it prints are collected in a queue that tests search. The
 * constructor returns only after the server has reported that it is listening, so Port and Address
 * are usable from then on. Disposing kills the process.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Tarvel.Engine.Net;

namespace Tarvel.Engine.Tests.Net;

/// <summary>The reference socket.io 2.x server (tests/interop/reference-server.js) run under Node on 127.0.0.1.</summary>
internal sealed class ReferenceServer : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Filled by the process's output callback on another thread while tests read it, hence the
    /// concurrent queue. Reports are never removed.
    /// </summary>
    private readonly ConcurrentQueue<JsonObject> reports = new();

    public ReferenceServer(int port = 0, int pingIntervalMs = 300, int pingTimeoutMs = 200)
    {
        var script = FindScript();
        var psi = new ProcessStartInfo("node")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(script)!,
        };
        foreach (var a in new[] { script, "--port", port.ToString(), "--ping-interval", pingIntervalMs.ToString(), "--ping-timeout", pingTimeoutMs.ToString() })
            psi.ArgumentList.Add(a);
        process = Process.Start(psi) ?? throw new InvalidOperationException("node did not start");
        process.OutputDataReceived += (_, e) => { if (Json.ParseObject(e.Data) is { } o) reports.Enqueue(o); };
        // Standard error is redirected, so it has to be drained: a full pipe would block the
        // child.
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("[reference-server] " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // The port comes from the report, not from the argument, which may be 0.
        var listening = WaitFor(r => r.GetString("type") == "listening", 15, "the reference server to listen");
        Port = listening.GetInt32("port");
    }

    public int Port { get; }
    public Uri Address => new($"http://127.0.0.1:{Port}");
    public IEnumerable<JsonObject> Reports => reports;
    public int Count(string type) => reports.Count(r => r.GetString("type") == type);

    public void Command(object command) => process.StandardInput.WriteLine(Json.Serialize(command));

    /// <summary>
    /// Searches from the oldest report at every poll, so one that arrived before the call matches
    /// at once. To await a repeat, the predicate must tell it from the earlier one, for example by
    /// count. Passing a transport as pump keeps its events dispatched during the wait.
    /// </summary>
    public JsonObject WaitFor(Func<JsonObject, bool> match, double seconds = 5, string what = "a report", SocketIOTransport? pump = null)
    {
        JsonObject? found = null;
        NetTestUtil.PumpUntil(pump, () => (found = reports.FirstOrDefault(match)) != null || process.HasExited, seconds, what);
        return found ?? throw new InvalidOperationException("the reference server exited");
    }

    private static string FindScript()
    {
        // Climbs from the test binaries' folder until an ancestor holds the script.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "interop", "reference-server.js");
            if (File.Exists(candidate))
            {
                if (!Directory.Exists(Path.Combine(dir.FullName, "tests", "interop", "node_modules", "socket.io")))
                    throw new InvalidOperationException("socket.io is not installed: run .ci/setup.d/20-interop-npm.sh");
                return candidate;
            }
        }
        throw new FileNotFoundException("tests/interop/reference-server.js not found above " + AppContext.BaseDirectory);
    }

    public void Kill()
    {
        if (process.HasExited) return;
        process.Kill();
        // Waits for the exit so that a successor can be started on the same port.
        process.WaitForExit(5000);
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
