namespace Tarvel.Engine.RaylibBackend;

/// <summary>
/// raylib's window creation crashes the whole process (uncatchably) when there is no display
/// server to talk to, so callers ask here first and can fail with a readable message.
/// </summary>
public static class DisplayCheck
{
    public static bool HasDisplay(out string reason)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            reason = "";
            return true;
        }
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrWhiteSpace(x11) && string.IsNullOrWhiteSpace(wayland))
        {
            reason = "No display found: neither DISPLAY nor WAYLAND_DISPLAY is set. " +
                     "Run inside a desktop session, or under a virtual X server: " +
                     "xvfb-run -a -s '-screen 0 1920x1080x24' <command>, or use --headless.";
            return false;
        }
        reason = "";
        return true;
    }
}

/// <summary>No window can be opened here (no display server, or no OpenGL).</summary>
public sealed class DisplayUnavailableException(string message) : InvalidOperationException(message);
