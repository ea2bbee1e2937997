using System.Runtime.InteropServices;

namespace Tarvel.Engine.RaylibBackend;

/// <summary>
/// One X connection of our own, held open until the process ends.
/// An X server whose last client disconnects resets itself (Xvfb and a bare Xorg do by default), and
/// while it resets, new connections are refused. A window opened just after the last connection closed
/// (the renderer probe's, or the previous window's) then finds no display: raylib reports a window that
/// is not ready, and when it is the process's first window it goes on with no GL loaded and crashes.
/// While this connection is held, nothing this process closes can make the server reset; opening it
/// with a few tries waits out a reset another program's exit started.
/// </summary>
internal static class XDisplayLink
{
    static readonly Lock gate = new();
    static IntPtr held;
    static string? noGlx;

    [DllImport("libX11.so.6")] static extern int XInitThreads();
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    /// <summary>X extensions through which a client's GL can reach a GPU: the DRI ones, and NVIDIA's own.</summary>
    static readonly string[] DirectRenderingExtensions = ["DRI3", "DRI2", "NV-GLX"];

    static string? gaveUp;
    static DateTime gaveUpAt;

    /// <summary>How long a display that does not answer is tried for: a reset takes milliseconds, a loaded machine more.</summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(4);

    /// <summary>
    /// Whether the X display in <c>DISPLAY</c> answers; the connection stays held. <paramref name="waited"/> is how long
    /// it was refused first. Nothing to do off X11.
    /// </summary>
    public static bool Hold(out string reason, out TimeSpan waited)
    {
        reason = "";
        waited = TimeSpan.Zero;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(name)) return true;
        lock (gate)
        {
            if (held != IntPtr.Zero)
            {
                reason = noGlx ?? "";
                return noGlx == null;
            }
            // The renderer probe and the window ask one after the other: one wait is enough for both.
            if (gaveUp != null && DateTime.UtcNow - gaveUpAt < Patience)
            {
                reason = gaveUp;
                return false;
            }
            try
            {
                // Xlib must be made thread-aware before its first connection; a no-op where it already is.
                XInitThreads();
                var clock = System.Diagnostics.Stopwatch.StartNew();
                var pause = TimeSpan.FromMilliseconds(10);
                while ((held = XOpenDisplay(IntPtr.Zero)) == IntPtr.Zero)
                {
                    if (waited >= Patience)
                    {
                        reason = gaveUp = $"Cannot connect to the X display {name} (tried for {waited.TotalSeconds:0.#} s). " +
                                          "Is the X server running, and may this user connect to it (XAUTHORITY)?";
                        gaveUpAt = DateTime.UtcNow;
                        return false;
                    }
                    Thread.Sleep(pause);
                    waited = clock.Elapsed;
                    pause = TimeSpan.FromMilliseconds(Math.Min(pause.TotalMilliseconds * 2, 250));
                }
                if (XQueryExtension(held, "GLX", out _, out _, out _) == 0)
                {
                    reason = noGlx = $"The X display {name} has no GLX (OpenGL) extension; a window cannot be drawn there.";
                    return false;
                }
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                // No Xlib to ask with: leave it to the window's own connection.
                return true;
            }
        }
    }

    /// <summary>
    /// Whether the held display offers a way for GL to reach a GPU (a DRI extension or NVIDIA's). Without one
    /// (Xvfb, a remote display) GL on it can only be a software renderer. Null when it cannot be told (no display
    /// held, not X11, no Xlib).
    /// </summary>
    public static bool? OffersDirectRendering()
    {
        lock (gate)
        {
            if (held == IntPtr.Zero) return null;
            try
            {
                foreach (var name in DirectRenderingExtensions)
                    if (XQueryExtension(held, name, out _, out _, out _) != 0) return true;
                return false;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                return null;
            }
        }
    }
}
