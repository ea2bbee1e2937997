using System.Runtime.InteropServices;

namespace Tarvel.Server;

/// <summary>
/// A shell starts a background job (`tarvel &amp;` in a script, a launcher without job control) with SIGINT and SIGQUIT
/// ignored, and the runtime leaves signals that arrive ignored alone: `kill -INT` then does nothing and the process can
/// only be killed. Put back the default for those two before the process registers its own handlers, so they stop it
/// like Ctrl+C does in a terminal. Signals not inherited as ignored are left untouched. The standalone server and the
/// app both call it at start (the in-process server leaves signals to the app).
/// </summary>
public static class InheritedSignals
{
    private const int SIGINT = 2, SIGQUIT = 3;
    private static readonly nint SIG_DFL = 0, SIG_IGN = 1;

    /// <summary>The names of the signals put back ("SIGINT", "SIGQUIT"), none when nothing came ignored.</summary>
    public static IReadOnlyList<string> Restore()
    {
        var restored = new List<string>();
        if (!OperatingSystem.IsLinux()) return restored;
        foreach (var (number, name) in new[] { (SIGINT, "SIGINT"), (SIGQUIT, "SIGQUIT") })
        {
            try
            {
                if (CurrentHandler(number) != SIG_IGN) continue;
                signal(number, SIG_DFL);
                restored.Add(name);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                break;
            }
        }
        return restored;
    }

    // The handler is the first member of struct sigaction on the Linux ABIs; the rest of it is only room here.
    private static nint CurrentHandler(int number)
    {
        const int Room = 512;
        var buffer = Marshal.AllocHGlobal(Room);
        try
        {
            for (int i = 0; i < Room; i += 8) Marshal.WriteInt64(buffer, i, 0);
            return sigaction(number, 0, buffer) == 0 ? Marshal.ReadIntPtr(buffer) : SIG_DFL;
        }
        finally
        {
            Marshal.FreeHGlobal(buffer);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int sigaction(int signum, nint act, nint oldact);

    [DllImport("libc", SetLastError = true)]
    private static extern nint signal(int signum, nint handler);
}
