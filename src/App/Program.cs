using Tarvel.Engine;
using Tarvel.Engine.RaylibBackend;
using Tarvel.Lobby;

namespace Tarvel.App;

/// <summary>
/// Entry point: reads options and settings, then runs the client's scenes in a window
/// (or headless). Everything the client does lives in src/Client; this stays a thin shell.
/// </summary>
public static class Program
{
    public const string AppFolderName = "tarvel";

    public static int Main(string[] args)
    {
        UserPaths.AppFolderName = AppFolderName;
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"tarvel: {e.Message}");
            Console.Error.WriteLine(AppOptions.Usage);
            return 64;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }

        // The log file is opened on another thread (below); what is logged before it is open is kept for it.
        Log.HoldLinesForFile();
        if (Tarvel.Server.InheritedSignals.Restore() is { Count: > 0 } restored)
            Log.Info($"[App] {string.Join(" and ", restored)} came ignored from the parent process; they close the app");
        // Ahead of the window, beside what this thread reads next: the display's preparation (its connection, the
        // renderer when the option leaves multisampling open), the log file opened (5-9 ms of first-time file
        // work) and the console's first use (its writers and encoding, about 10 ms), which the window's first log
        // lines would otherwise make.
        var display = options.Headless ? null : RaylibWindow.PrepareDisplay(probeRenderer: options.Msaa == null);
        _ = Task.Run(static () =>
        {
            try
            {
                Log.UseFile(UserPaths.LogFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Warn($"[App] no log file ({e.Message}); logging to the console only");
            }
            _ = (Console.Out, Console.Error);
        });

        var settings = AppSettings.Load(options.SettingsFile ?? AppSettings.DefaultPath(), Log.Warn);
        // The window's text font is baked (found, rasterised, packed) while the window opens; the window uploads it.
        var fontAhead = options.Headless ? null : RaylibWindow.BakeFontAhead(settings.FontFile, WindowOptions.DefaultFontBakeSize, Log.Info);

        var firstScene = options.Scene ?? LobbyScenes.Splash;
        var splashFirst = firstScene == LobbyScenes.Splash;

        // Before any art is painted: painted text uses the window's TTF, downloads decode through raylib.
        // In a window they are installed, and the splash's pictures painted, while the window opens; the first
        // scene is built only after the services are in (WindowHost's Configure step waits for them).
        var paintAhead = !options.Headless && splashFirst;
        // A table's painted art, deflated once it is drawn, waits for the next visit in a temporary file rather than
        // in the heap: the lobby gets back to its first visit's memory after a tour, and no table is painted twice.
        if (!options.Headless) Tarvel.Engine.Art.PaintedPixels.SpillTo(UserPaths.CacheDirectory);
        var cpuServices = options.Headless
            ? Task.FromResult(RaylibServices.InstallCpuServices(settings.FontFile, Log.Info))
            : Task.Run(() =>
            {
                var glyphs = RaylibServices.InstallCpuServices(settings.FontFile, Log.Info);
                if (paintAhead) _ = LobbyScenes.PaintSplashAhead();
                return glyphs;
            });

        // The client's own set-up (the local server's port, the backend, the development aids) touches most of the
        // client's types for the first time. Before the splash in a window it runs beside the window opening, and
        // the first scene is built once it is done; otherwise it runs here, before anything else.
        LocalServerHandle? localServer = null;
        int StartClient()
        {
            var code = SetUpClient(options, settings, splashFirst, out localServer);
            if (options.DevAccountTab is { } tab) DevSignIn.OpenAccountTab = tab;
            if (options.DevGame is { } game) DevSignIn.OpenGameScene = game;
            if (options.DevDwellSeconds is { } dwell) DevSignIn.DwellSeconds = (float)dwell;
            if (options.DevTour is { } tour) DevSignIn.TourScenes = DevSignIn.TourOf(tour);
            return code;
        }
        Task<int> clientReady;
        if (!options.Headless && splashFirst) clientReady = Task.Run(StartClient);
        else if (StartClient() is var code and not 0) return code;
        else clientReady = Task.FromResult(0);

        var preferences = new JsonFilePreferences(JsonFilePreferences.DefaultPath);
        var clientAssemblies = new[] { typeof(LobbyScenes).Assembly };

        try
        {
            if (options.Headless)
            {
                localServer?.Launch();
                return HeadlessRun.Run(firstScene, preferences, clientAssemblies, options.ExitAfterSeconds,
                    options.Width ?? settings.WindowWidth, options.Height ?? settings.WindowHeight);
            }

            return WindowHost.Run(new WindowHostOptions
            {
                Configure = engine =>
                {
                    if (clientReady.GetAwaiter().GetResult() is var failed and not 0) throw new ClientSetUpFailed(failed);
                    cpuServices.GetAwaiter().GetResult();
                    QuitOnSignals(engine);
                },
                FirstFrameDrawn = () => localServer?.Launch(),
                Window = new WindowOptions
                {
                    Width = options.Width ?? settings.WindowWidth,
                    Height = options.Height ?? settings.WindowHeight,
                    FontFile = settings.FontFile,
                    FontAhead = fontAhead,
                    MsaaOption = options.Msaa,
                    MsaaSetting = settings.Msaa,
                    RendererProbe = display,
                },
                PerfLogFile = options.PerfLogFile,
                FirstScene = firstScene,
                Preferences = preferences,
                Assemblies = clientAssemblies,
                ExitAfterSeconds = options.ExitAfterSeconds,
                ScreenshotFile = options.ScreenshotFile,
            });
        }
        catch (DisplayUnavailableException e)
        {
            Log.Error($"[App] {e.Message}");
            return 69;
        }
        catch (ClientSetUpFailed e)
        {
            return e.ExitCode;
        }
        finally
        {
            foreach (var signal in quitSignals) signal.Dispose();
            quitSignals.Clear();
            if (clientReady.IsCompleted) localServer?.Dispose();
            else _ = clientReady.ContinueWith(_ => localServer?.Dispose(), TaskScheduler.Default);
            Log.CloseFile();
        }
    }

    /// <summary>The client set-up could not finish (its message is already out); the app stops with this code.</summary>
    private sealed class ClientSetUpFailed(int exitCode) : Exception($"client set-up failed ({exitCode})")
    {
        public int ExitCode { get; } = exitCode;
    }

    /// <summary>
    /// Points the client at its backend. Without a backend address the project's own game server runs in-process
    /// on loopback, so `dotnet run --project src/App` is the whole local set-up; before the splash it starts beside
    /// the window (the splash waits for it, the first frame does not). Returns 0, or the exit code to stop with.
    /// </summary>
    private static int SetUpClient(AppOptions options, AppSettings settings, bool splashFirst, out LocalServerHandle? localServer)
    {
        localServer = null;
        var backendUrl = options.Backend ?? settings.Backend;
        if (backendUrl != null)
        {
            ClientSetup.UseBackend(backendUrl);
            if (options.DevSignIn) ArmDevSignIn(null);
            return 0;
        }
        LocalServerHandle server;
        try
        {
            localServer = server = LocalServerHandle.Create();
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException)
        {
            Log.Error($"[App] the local game server did not start: {e.Message}");
            Console.Error.WriteLine($"tarvel: the local game server did not start: {e.Message}");
            return 70;
        }
        var address = server.BaseAddress;
        ClientSetup.UseRestBackend(address);
        if (splashFirst)
        {
            // The transport is made once the server listens, so its first connect does not fail and wait.
            StartupWork.Add("the local game server", server.Ready,
                () =>
                {
                    ClientSetup.UseBackend(address);
                    ClientSetup.InstallTransport();
                    if (options.DevSignIn) ArmDevSignIn(LocalServerHandle.SeedFile);
                },
                e =>
                {
                    Console.Error.WriteLine($"tarvel: the local game server did not start: {e.Message}");
                    Application.Quit(70);
                });
            return 0;
        }
        // Without the splash nothing waits for it: wait here, as the first scene may use it at once.
        server.Launch();
        try { server.Ready.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Log.Error($"[App] the local game server did not start: {e.Message}");
            Console.Error.WriteLine($"tarvel: the local game server did not start: {e.Message}");
            return 70;
        }
        ClientSetup.UseBackend(address);
        // The local server writes its seed file as it starts.
        if (options.DevSignIn) ArmDevSignIn(LocalServerHandle.SeedFile);
        return 0;
    }

    private static void ArmDevSignIn(string? seedFile)
    {
        var credentials = DevSignIn.ReadCredentials(seedFile, Log.Warn);
        if (credentials is { } c) DevSignIn.Configure(c.Player, c.Password);
        else Log.Warn($"[App] --dev-sign-in: set {DevSignIn.PlayerVariable} and {DevSignIn.PasswordVariable} (no local server seed file to read)");
    }

    private static readonly List<System.Runtime.InteropServices.PosixSignalRegistration> quitSignals = [];

    /// <summary>
    /// Ctrl+C, SIGTERM (a desktop session ending) and SIGQUIT close the window the way its close
    /// button does (headless: end the frame loop). The in-process server's host takes these signals for itself and cancels them,
    /// so without this the app would stay open and ignore them.
    /// </summary>
    internal static void QuitOnSignals(EngineRuntime engine)
    {
        foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGINT, System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGQUIT })
        {
            quitSignals.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                Log.Info($"[App] {context.Signal}: closing");
                engine.Post(() => Application.Quit());
            }));
        }
    }
}
