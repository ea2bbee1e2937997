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

        // Local game server: when no backend address is given, the project's own server is to be
        // started in-process here (on loopback) and its address used as the backend.
        if (backendUrl == null)
            Log.Info("[App] no backend given; the local game server is not started yet");
        else
            Log.Info($"[App] backend {backendUrl}");

        var firstScene = options.Scene ?? PlaceholderScenes.Splash;
        var preferences = new JsonFilePreferences(JsonFilePreferences.DefaultPath);
        var clientAssemblies = new[] { typeof(PlaceholderScenes).Assembly };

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
                },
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
            Log.CloseFile();
        }
    }
}
