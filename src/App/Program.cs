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

        InheritedSignals.Restore(Log.Info);
        try
        {
            Log.UseFile(UserPaths.LogFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"[App] no log file ({e.Message}); logging to the console only");
        }

        var settings = AppSettings.Load(options.SettingsFile ?? AppSettings.DefaultPath(), Log.Warn);
        var backendUrl = options.Backend ?? settings.Backend;
        // Whether to multisample depends on the GL renderer; ask while the rest starts.
        var rendererProbe = !options.Headless && (options.Msaa ?? settings.Msaa) == null ? RaylibWindow.ProbeRenderer() : null;

        // Without a backend address the project's own game server runs in-process on loopback, so
        // `dotnet run --project src/App` is the whole local set-up.
        // It starts beside the window: the splash waits for it, the first frame does not.
        LocalServerHandle? localServer = null;
        if (backendUrl == null)
        {
            try
            {
                localServer = LocalServerHandle.Create();
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException)
            {
                Log.Error($"[App] the local game server did not start: {e.Message}");
                Console.Error.WriteLine($"tarvel: the local game server did not start: {e.Message}");
                return 70;
            }
            var address = localServer.BaseAddress;
            ClientSetup.UseRestBackend(address);
            if ((options.Scene ?? LobbyScenes.Splash) == LobbyScenes.Splash)
            {
                // The transport is made once the server listens, so its first connect does not fail and wait.
                StartupWork.Add("the local game server", localServer.Ready,
                    () =>
                    {
                        ClientSetup.UseBackend(address);
                        ClientSetup.InstallTransport();
                        if (options.DevSignIn) ArmDevSignIn();
                    },
                    e =>
                    {
                        Console.Error.WriteLine($"tarvel: the local game server did not start: {e.Message}");
                        Application.Quit(70);
                    });
            }
            else
            {
                // Without the splash nothing waits for it: wait here, as the first scene may use it at once.
                localServer.Launch();
                try { localServer.Ready.GetAwaiter().GetResult(); }
                catch (Exception e)
                {
                    Log.Error($"[App] the local game server did not start: {e.Message}");
                    Console.Error.WriteLine($"tarvel: the local game server did not start: {e.Message}");
                    return 70;
                }
                ClientSetup.UseBackend(address);
                if (options.DevSignIn) ArmDevSignIn();
            }
        }
        else ClientSetup.UseBackend(backendUrl);

        // Before any art is painted: painted text uses the window's TTF, downloads decode through raylib.
        // In a window they are installed, and the splash's pictures painted, while the window opens; the first
        // scene is built only after the services are in (WindowHost's Configure step waits for them).
        var paintAhead = !options.Headless && (options.Scene ?? LobbyScenes.Splash) == LobbyScenes.Splash;
        var cpuServices = options.Headless
            ? Task.FromResult(RaylibServices.InstallCpuServices(settings.FontFile, Log.Info))
            : Task.Run(() =>
            {
                var glyphs = RaylibServices.InstallCpuServices(settings.FontFile, Log.Info);
                if (paintAhead) _ = LobbyScenes.PaintSplashAhead();
                return glyphs;
            });

        void ArmDevSignIn()
        {
            var credentials = DevSignIn.ReadCredentials(localServer != null ? LocalServerHandle.SeedFile : null, Log.Warn);
            if (credentials is { } c) DevSignIn.Configure(c.Player, c.Password);
            else Log.Warn($"[App] --dev-sign-in: set {DevSignIn.PlayerVariable} and {DevSignIn.PasswordVariable} (no local server seed file to read)");
        }
        // The local server writes its seed file as it starts.
        if (options.DevSignIn && localServer == null) ArmDevSignIn();
        if (options.DevAccountTab is { } tab) DevSignIn.OpenAccountTab = tab;
        if (options.DevGame is { } game) DevSignIn.OpenGameScene = game;
        if (options.DevDwellSeconds is { } dwell) DevSignIn.DwellSeconds = (float)dwell;

        var firstScene = options.Scene ?? LobbyScenes.Splash;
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
                    cpuServices.GetAwaiter().GetResult();
                    QuitOnSignals(engine);
                },
                FirstFrameDrawn = () => localServer?.Launch(),
                Window = new WindowOptions
                {
                    Width = options.Width ?? settings.WindowWidth,
                    Height = options.Height ?? settings.WindowHeight,
                    FontFile = settings.FontFile,
                    MsaaOption = options.Msaa,
                    MsaaSetting = settings.Msaa,
                    RendererProbe = rendererProbe,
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
        finally
        {
            foreach (var signal in quitSignals) signal.Dispose();
            quitSignals.Clear();
            localServer?.Dispose();
            Log.CloseFile();
        }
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
