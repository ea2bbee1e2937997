/*
 * Launches the app through /bin/sh, signals it and checks that it exits with code 0 and stops
 * answering on its server port. Lines from both output streams pass through OnLine, which collects
 * them for the assertions and picks out the port the server announces. The signal goes out only
 * after that port has accepted a connection, so the refused connection at the end shows that the
 * server stopped, not that it never ran.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Tarvel.App.Tests;

/// <summary>
/// The app with its in-process server, started the way a script starts a background job (SIGINT and SIGQUIT
/// inherited as ignored), ends on SIGTERM and on SIGINT sent to its own process, and its server goes with it.
/// </summary>
public sealed partial class QuitSignalTests
{
    [GeneratedRegex(@"\[Server\] Listening on http://127\.0\.0\.1:(\d+)")]
    private static partial Regex Listening();

    public static TheoryData<string, bool> Cases => new()
    {
        { "TERM", false },
        { "INT", false },
        { "TERM", true },
        { "INT", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_background_app_quits_on_the_signal_and_takes_its_server_with_it(string signal, bool window)
    {
        if (window)
            Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no DISPLAY for the window case: run under xvfb-run or ./test.sh");
        var appDll = Path.Combine(AppContext.BaseDirectory, "Tarvel.App.dll");
        var config = Directory.CreateTempSubdirectory("tarvel-signal-");
        // Reuses the dotnet host running the tests when there is one, otherwise leaves the lookup
        // to PATH.
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        // `trap '' INT QUIT` and exec: the app's own process inherits both signals ignored, as a background job does.
        var command = $"trap '' INT QUIT; exec '{dotnet}' '{appDll}'" + (window ? "" : " --headless");
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(command);
        psi.Environment["XDG_CONFIG_HOME"] = config.FullName;
        psi.Environment["XDG_DATA_HOME"] = config.FullName;

        using var proc = new Process { StartInfo = psi };
        var output = new System.Text.StringBuilder();
        // Without asynchronous continuations, the rest of the test could run inside OnLine on a
        // stream's callback and block that reader.
        var port = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnLine(string? line)
        {
            // A null line marks the end of a stream.
            if (line == null) return;
            // The two streams raise their events independently, and StringBuilder is not
            // thread-safe.
            lock (output) output.AppendLine(line);
            if (Listening().Match(line) is { Success: true } m) port.TrySetResult(int.Parse(m.Groups[1].Value));
        }
        proc.OutputDataReceived += (_, e) => OnLine(e.Data);
        proc.ErrorDataReceived += (_, e) => OnLine(e.Data);
        try
        {
            proc.Start();
            proc.BeginOutputReadLine();
            proc.BeginErrorReadLine();
            // WhenAny does not throw on a timeout, so the assertion below can report the output so
            // far.
            var listening = await Task.WhenAny(port.Task, Task.Delay(TimeSpan.FromSeconds(60)));
            Assert.True(listening == port.Task, "the server never listened:\n" + output);
            int serverPort = await port.Task;
            Assert.True(CanConnect(serverPort), "the server does not answer");

            // Because of exec, proc.Id is the app itself and not a shell in front of it.
            using (var kill = Process.Start("kill", ["-" + signal, proc.Id.ToString()])) kill.WaitForExit();
            Assert.True(proc.WaitForExit(TimeSpan.FromSeconds(30)), $"still running 30 s after SIG{signal}:\n{output}");
            // The timed wait can return before the redirected output is drained; this one waits
            // for its end, so the closing line is there to check.
            proc.WaitForExit();
            Assert.True(proc.ExitCode == 0, $"exit code {proc.ExitCode}:\n{output}");
            Assert.False(CanConnect(serverPort), "the server outlived the app");
            lock (output)
            {
                Assert.Contains($"[App] SIG{signal}: closing", output.ToString());
                Assert.DoesNotContain("ALSA lib", output.ToString());
            }
        }
        finally
        {
            // After a failed assertion the app may still be running, so it is killed before its
            // config and data folder is deleted.
            if (!proc.HasExited) proc.Kill(entireProcessTree: true);
            config.Delete(true);
        }
    }

    private static bool CanConnect(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect("127.0.0.1", port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
