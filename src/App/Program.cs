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
    public static int Main(string[] args)
    {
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

        // Without a backend address the project's own game server runs in-process on loopback, so
        // `dotnet run --project src/App` is the whole local set-up.
        LocalServerHandle? localServer = null;
        if (backendUrl == null)
        {
            try
            {
                localServer = LocalServerHandle.Start();
                backendUrl = localServer.BaseAddress;
            }
            catch (Exception e)
            {
                Log.Error($"[App] the local game server did not start: {e.Message}");
                Console.Error.WriteLine($"tarvel: the local game server did not start: {e.Message}");
                return 70;
            }
        }
        ClientSetup.UseBackend(backendUrl);

        // Before any art is painted: painted text uses the window's TTF, downloads decode through raylib.
        RaylibServices.InstallCpuServices(settings.FontFile, Log.Info);

        if (options.DevSignIn)
        {
            var credentials = DevSignIn.ReadCredentials(localServer != null ? LocalServerHandle.SeedFile : null, Log.Warn);
            if (credentials is { } c) DevSignIn.Configure(c.Player, c.Password);
            else Log.Warn($"[App] --dev-sign-in: set {DevSignIn.PlayerVariable} and {DevSignIn.PasswordVariable} (no local server seed file to read)");
        }
        if (options.DevAccountTab is { } tab) DevSignIn.OpenAccountTab = tab;
        if (options.DevGame is { } game) DevSignIn.OpenGameScene = game;
        if (options.DevDwellSeconds is { } dwell) DevSignIn.DwellSeconds = (float)dwell;

        var firstScene = options.Scene ?? LobbyScenes.Splash;
        var preferences = new JsonFilePreferences(JsonFilePreferences.DefaultPath);
        var clientAssemblies = new[] { typeof(LobbyScenes).Assembly };

        try
        {
            if (options.Headless)
                return HeadlessRun.Run(firstScene, preferences, clientAssemblies, options.ExitAfterSeconds,
                    options.Width ?? settings.WindowWidth, options.Height ?? settings.WindowHeight);

            return WindowHost.Run(new WindowHostOptions
            {
                Window = new WindowOptions
                {
                    Width = options.Width ?? settings.WindowWidth,
                    Height = options.Height ?? settings.WindowHeight,
                    FontFile = settings.FontFile,
                    MsaaOption = options.Msaa,
                    MsaaSetting = settings.Msaa,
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
            localServer?.Dispose();
            Log.CloseFile();
        }
    }
}
