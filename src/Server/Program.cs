/*
 * Runs the game server as a console process, from its command line to its orderly stop. Main fills
 * one ServerOptions from the arguments, with TryLoadLimits adding the limits read from a JSON
 * file, and returns 2 on input it cannot use, before the server starts. It then sets up the signal
 * handlers, starts the server and waits. The handlers and Main share one completion source: a
 * signal completes it, and Main goes on to dispose the server and return 0.
 */
using System.Runtime.InteropServices;

namespace Tarvel.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = new ServerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Shares i with the loop, so taking a value also skips it: for "--urls X", i goes from
            // 0 to 1 here and the loop moves on to 2. With no argument left it returns null and i
            // stays put.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--urls": options.Urls = Next() ?? options.Urls; break;
                case "--data-dir": options.DataDirectory = Next(); break;
                case "--seed-file": options.SeedFile = Next(); break;
                case "--test-mode": options.TestMode = true; break;
                case "--limits":
                    string? file = Next();
                    if (file is null || !TryLoadLimits(file, options)) return 2;
                    break;
                case "--help" or "-h":
                    Console.WriteLine("Tarvel local game server\n  --urls <url[;url]>   addresses to bind (default http://127.0.0.1:5080; port 0 = any free port)\n  --data-dir <path>    database and settings folder\n  --seed-file <path>   players to create on first start\n  --test-mode          enable the /__test/ control surface\n  --limits <file>      JSON with ServerLimits members to change (camelCase; times as \"hh:mm:ss\")");
                    return 0;
                default:
                    if (a.StartsWith("--urls=", StringComparison.Ordinal)) options.Urls = a["--urls=".Length..];
                    else
                    {
                        Console.Error.WriteLine("Unknown argument: " + a);
                        return 2;
                    }
                    break;
            }
        }

        // Started in the background by a script, the server inherits SIGINT and SIGQUIT ignored: they stop it all the same.
        if (InheritedSignals.Restore() is { Count: > 0 } restored)
            Console.WriteLine("[Server] " + string.Join(" and ", restored) + " came ignored from the parent process; they stop the server");
        // Without this option the rest of Main, the server's disposal included, could run inside
        // the signal handler's TrySetResult call.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // SIGTERM, SIGINT and SIGQUIT stop the server: the sockets close, in-flight requests finish, the database is
        // checkpointed and closed. A bet of a round that did not settle is refunded on the next start.
        void Stop(PosixSignalContext context)
        {
            // Cancels the signal's default action, which would end the process before DisposeAsync
            // has run.
            context.Cancel = true;
            // A second signal finds the source already completed; SetResult would throw there.
            done.TrySetResult();
        }
        // Registered before the start, so a signal during StartAsync is kept and the wait below
        // ends at once.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, Stop);

        var server = await LocalGameServer.StartAsync(options);
        Console.WriteLine("Tarvel local game server at " + server.BaseAddress + " (data in " + server.DataDirectory + ")");
        await done.Task;
        Console.WriteLine("Stopping");
        var stopping = System.Diagnostics.Stopwatch.StartNew();
        await server.DisposeAsync();
        Console.WriteLine("Stopped in " + stopping.ElapsedMilliseconds + " ms");
        return 0;
    }

    private static bool TryLoadLimits(string file, ServerOptions options)
    {
        try
        {
            var json = System.Text.Json.JsonSerializer.Deserialize<Limits.ServerLimits>(File.ReadAllText(file),
                new System.Text.Json.JsonSerializerOptions { PropertyNameCaseInsensitive = true });
            // A file holding just the JSON word null parses without error; throwing here reports
            // it like any other unreadable file.
            if (json is null) throw new System.Text.Json.JsonException("empty");
            // Assigned only after a full parse, so a failed load leaves the options as they were.
            options.Limits = json;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or NotSupportedException)
        {
            Console.Error.WriteLine("Cannot read the limits file " + file + ": " + e.Message);
            return false;
        }
    }
}
