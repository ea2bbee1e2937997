using System.Runtime.InteropServices;

namespace Tarvel.App;

/// <summary>
/// A shell starts a background job (`tarvel &amp;` in a script, a launcher without job control) with SIGINT and SIGQUIT
/// ignored, and the runtime leaves signals that arrive ignored alone: `kill -INT` then does nothing and the app can only
/// be killed. Put back the default for those two before the app registers its own handlers, so they close the window
/// like Ctrl+C does in a terminal. Signals the app did not inherit as ignored are left untouched.
/// </summary>
internal static class InheritedSignals
{
    private const int SIGINT = 2, SIGQUIT = 3;
    private static readonly nint SIG_DFL = 0, SIG_IGN = 1;

    public static void Restore(Action<string> log)
    {
        if (!OperatingSystem.IsLinux()) return;
        var restored = new List<string>();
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
                return;
            }
        }
        if (restored.Count > 0) log($"[App] {string.Join(" and ", restored)} came ignored from the parent process; they close the app");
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
