using System.Runtime.InteropServices;

namespace Tarvel.Engine.RaylibBackend;

/// <summary>
/// Loads, ahead of the window, the shared libraries its opening loads anyway: the X extension libraries the window
/// library asks for, the GL dispatch, and on a display with no path to a GPU the software GL driver (with the
/// compiler it carries, about 25 ms of loading on this machine). Loaded on another thread while the main thread reads
/// its settings, they are only found again when the window opens. Nothing is loaded that the window would not load:
/// where the driver cannot be known (a display with direct rendering, another vendor's GL), it is left to the window.
/// </summary>
internal static class GlDriverPreload
{
    /// <summary>What the window library's X11 start and its GLX context load first, in that order.</summary>
    static readonly string[] WindowLibraries =
        ["libX11-xcb.so.1", "libXcursor.so.1", "libXrandr.so.2", "libXinerama.so.1", "libXi.so.6", "libXxf86vm.so.1", "libGLX.so.0"];

    /// <summary>Mesa's software driver: what GL draws with on a display that offers no DRI extension (Mesa's GLX then being
    /// the display's vendor).</summary>
    const string SoftwareDriver = "swrast_dri.so";
    const string MesaGlx = "libGLX_mesa.so.0";

    /// <summary>Loads what can be loaded; a library that is missing or fails is the window's to report. Never throws.</summary>
    public static void Run(bool softwareDisplay)
    {
        if (!OperatingSystem.IsLinux()) return;
        foreach (var name in WindowLibraries) TryLoad(name);
        if (!softwareDisplay) return;
        TryLoad(MesaGlx);
        if (FindSoftwareDriver(Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH"), Directory.Exists) is { } driver)
            TryLoad(driver);
    }

    /// <summary>
    /// The folder Mesa's loader takes its drivers from: the first of <c>LIBGL_DRIVERS_PATH</c>'s folders that exists
    /// (Mesa looks nowhere else when it is set), else the usual folders for this machine's architecture. Null when
    /// none holds the software driver.
    /// </summary>
    internal static string? FindSoftwareDriver(string? driversPath, Func<string, bool> folderExists, Func<string, bool>? fileExists = null)
    {
        fileExists ??= File.Exists;
        IEnumerable<string> folders = !string.IsNullOrEmpty(driversPath)
            ? driversPath.Split(':', StringSplitOptions.RemoveEmptyEntries)
            : [$"/usr/lib/{MultiarchTriple()}/dri", "/usr/lib64/dri", "/usr/lib/dri"];
        foreach (var folder in folders)
        {
            if (!folderExists(folder)) continue;
            var file = Path.Combine(folder, SoftwareDriver);
            if (fileExists(file)) return file;
        }
        return null;
    }

    static string MultiarchTriple() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.Arm64 => "aarch64-linux-gnu",
        Architecture.Arm => "arm-linux-gnueabihf",
        _ => "x86_64-linux-gnu",
    };

    static void TryLoad(string name)
    {
        // Kept loaded: the window finds it by the same name (or the same file) and takes it as it is.
        try { NativeLibrary.TryLoad(name, out _); }
        catch (Exception e) when (e is BadImageFormatException or ArgumentException) { }
    }
}
