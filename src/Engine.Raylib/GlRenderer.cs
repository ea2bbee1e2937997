using System.Runtime.InteropServices;

namespace Tarvel.Engine.RaylibBackend;

/// <summary>
/// Whether to draw with 4× multisampling. On a software GL renderer multisampling costs whole cores
/// for little gain, so it is off there unless asked for; a request (the option, else the setting) wins.
/// </summary>
public static class MsaaPolicy
{
    static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "software rasterizer"];

    public static bool IsSoftware(string? renderer) =>
        renderer != null && SoftwareRenderers.Any(s => renderer.Contains(s, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// The option (<c>--msaa</c>) wins over the setting (<c>msaa</c>); with neither, on, except on a software
    /// renderer. <paramref name="note"/> is the one log line when the software rule turned it off.
    /// </summary>
    public static bool Decide(bool? option, bool? setting, string? renderer, out string? note)
    {
        note = null;
        if (option is { } o) return o;
        if (setting is { } s) return s;
        if (!IsSoftware(renderer)) return true;
        note = $"[Window] software GL renderer ({renderer}): multisampling off (set \"msaa\": true to keep it)";
        return false;
    }
}

/// <summary>The GL renderer's name: asked of the X server's GL before a window exists, or of the current context.</summary>
internal static unsafe class GlRenderer
{
    const int GLX_RENDERER_DEVICE_ID_MESA = 0x8184;
    const uint GL_RENDERER = 0x1F01;
    public const uint GL_MULTISAMPLE = 0x809D;

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XDefaultScreen(IntPtr display);
    [DllImport("libGL.so.1")] static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [DllImport("libGL.so.1")] static extern IntPtr glXGetProcAddressARB(byte* name);
    [DllImport("libGL.so.1")] static extern IntPtr glGetString(uint name);
    [DllImport("libGL.so.1")] public static extern void glDisable(uint cap);

    /// <summary>What <see cref="Probe"/> answers for a display that offers no direct rendering.</summary>
    public const string NoDirectRendering = "software rasterizer, no direct rendering on this X display";

    static readonly Lazy<string?> probed = new(Ask, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// The renderer X's GL would give a window (Mesa's renderer query, which needs no context), or null when
    /// it cannot be told (no X display, no Mesa, no libGL). Asked once per process (a second window gets the
    /// same renderer). Never throws.
    /// </summary>
    public static string? Probe() => probed.Value;

    static string? Ask()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        // Closing the probe's connection must not leave the X server without clients: it would reset
        // just as the window connects.
        if (!XDisplayLink.Hold(out _, out _)) return null;
        // A display with no path to a GPU gets a software renderer whatever the driver: no need to load GL and
        // start its driver (tens of milliseconds before the window may open) to be told so.
        if (XDisplayLink.OffersDirectRendering() == false) return NoDirectRendering;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            try
            {
                var screen = XDefaultScreen(display);
                var extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, screen));
                if (extensions == null || !extensions.Contains("GLX_MESA_query_renderer", StringComparison.Ordinal)) return null;
                var name = "glXQueryRendererStringMESA\0"u8;
                IntPtr fn;
                fixed (byte* p = name) fn = glXGetProcAddressARB(p);
                if (fn == IntPtr.Zero) return null;
                var query = (delegate* unmanaged<IntPtr, int, int, int, IntPtr>)fn;
                return Marshal.PtrToStringAnsi(query(display, screen, 0, GLX_RENDERER_DEVICE_ID_MESA));
            }
            finally { XCloseDisplay(display); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>The current context's renderer string, or null.</summary>
    public static string? Current()
    {
        try { return Marshal.PtrToStringAnsi(glGetString(GL_RENDERER)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { return null; }
    }
}
