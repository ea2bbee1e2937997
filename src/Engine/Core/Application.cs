namespace Tarvel.Engine;

/// <summary>Application state and events of one engine (focus, pause/resume, quit).</summary>
public sealed class ApplicationState
{
    internal Action<bool>? focusChanged;
    internal Action<bool>? pauseChanged;
    internal Action? quitting;

    public bool IsFocused { get; internal set; } = true;
    public bool IsPaused { get; internal set; }
    public bool QuitRequested { get; internal set; }
    public int? ExitCode { get; internal set; }
}

/// <summary>Static application facade for game code.</summary>
public static class Application
{
    private static ApplicationState A => EngineRuntime.Require().App;

    /// <summary>Asks the engine to stop at the end of this frame (OnApplicationQuit and Quitting run first).</summary>
    public static void Quit(int exitCode = 0)
    {
        var a = A;
        a.QuitRequested = true;
        a.ExitCode ??= exitCode;
    }

    public static bool IsFocused => A.IsFocused;
    public static bool IsPaused => A.IsPaused;
    public static bool IsPlaying => EngineRuntime.Current is { IsRunning: true };
    /// <summary>Folder for logs and other app data ($XDG_DATA_HOME/tarvel or ~/.local/share/tarvel).</summary>
    public static string PersistentDataPath => UserPaths.DataDirectory;
    public static string Platform => OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Other";
    public static string Version => typeof(Application).Assembly.GetName().Version?.ToString() ?? "0.0.0";
    /// <summary>Frame-rate cap the window backend honours (0 = none).</summary>
    public static int TargetFrameRate { get => targetFrameRate.Value; set => targetFrameRate.Value = value; }
    private static readonly EngineLocal<int> targetFrameRate = new(60);

    public static event Action<bool>? FocusChanged { add => A.focusChanged += value; remove { if (EngineRuntime.Current is { } e) e.App.focusChanged -= value; } }
    public static event Action<bool>? PauseChanged { add => A.pauseChanged += value; remove { if (EngineRuntime.Current is { } e) e.App.pauseChanged -= value; } }
    public static event Action? Quitting { add => A.quitting += value; remove { if (EngineRuntime.Current is { } e) e.App.quitting -= value; } }
}
