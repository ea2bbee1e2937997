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

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int MallOpt(int parameter, int value);

    const int MmapThresholdParameter = -3; // M_MMAP_THRESHOLD
    const int MmapThreshold = 128 * 1024;   // glibc's starting value

    static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>
    /// Keeps large blocks (a software driver's texture storage, a deflate buffer) in their own mappings, given back
    /// to the system the moment they are freed. glibc would otherwise raise this threshold after the first large
    /// free and put later textures in the main heap, where a freed one stays resident between smaller blocks.
    /// </summary>
    public static void KeepLargeBlocksApart()
    {
        if (unavailable) return;
        try { MallOpt(MmapThresholdParameter, MmapThreshold); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            unavailable = true;
        }
    }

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
