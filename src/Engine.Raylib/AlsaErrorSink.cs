using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarvel.Engine.RaylibBackend;

/// <summary>
/// Keeps the ALSA library's own error printing off stderr. Without a sound card, opening the device makes ALSA write
/// some thirty "ALSA lib ..." lines at every start; the audio backend says the same in one line of its own. The sink
/// only counts what ALSA reports. Where there is no ALSA library (another platform), nothing happens.
/// </summary>
internal static class AlsaErrorSink
{
    private static int installed;
    private static int messages;

    /// <summary>How many messages ALSA reported since the sink went in.</summary>
    public static int Messages => Volatile.Read(ref messages);

    /// <summary>Installs the sink once; false when there is no ALSA library to install it in.</summary>
    public static unsafe bool Install()
    {
        if (Volatile.Read(ref installed) == 1) return true;
        if (!OperatingSystem.IsLinux()) return false;
        // The same library (and so the same handler slot) that the sound device code opens later.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return false;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export)) return false;
        var setHandler = (delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)export;
        if (setHandler(&OnError) != 0) return false;
        Interlocked.Exchange(ref installed, 1);
        return true;
    }

    // ALSA's handler is variadic; the fixed arguments come first in the same registers, and the rest is never read.
    [UnmanagedCallersOnly]
    private static void OnError(nint file, int line, nint function, int err, nint format) => Interlocked.Increment(ref messages);
}
