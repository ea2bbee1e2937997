using System.Runtime.InteropServices;

namespace Tarvel.Engine.RaylibBackend;

/// <summary>
/// Gives the C heap's free pages back to the system. The GL driver (a software one above all) keeps textures in
/// the C heap, and glibc keeps what they are freed to: after a scene's textures go, the process would stay as
/// large as its largest scene. Nothing to do off glibc.
/// </summary>
internal static class NativeHeap
{
    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    static bool unavailable = !OperatingSystem.IsLinux();

    public static void Trim()
    {
        if (unavailable) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            unavailable = true; // not glibc (musl has no such call)
        }
    }
}
