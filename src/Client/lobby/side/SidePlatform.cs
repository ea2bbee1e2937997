using System.Diagnostics;
using Tarvel.Engine;

namespace Tarvel.Lobby.Side;

/// <summary>
/// The desktop stand-ins the side screens need: a page opens in the system browser (xdg-open), a
/// share goes to the clipboard with a toast. Both are hooks so tests and other hosts can replace them.
/// </summary>
public static class SidePlatform
{
    /// <summary>Opens an address outside the app; returns false when it could not be started.</summary>
    public static Func<string, bool> OpenExternal { get => openExternalSlot.Value; set => openExternalSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<Func<string, bool>> openExternalSlot = new(XdgOpen);

    /// <summary>Puts text on the clipboard of the window (the engine's clipboard, which the window backend provides).</summary>
    public static Action<string> CopyToClipboard { get => copyToClipboardSlot.Value; set => copyToClipboardSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<Action<string>> copyToClipboardSlot = new(Clipboard.SetText);

    /// <summary>
    /// Opens an http(s) address in the browser. Anything else is refused: the address must not
    /// become a file or a command. A failure is logged and toasted.
    /// </summary>
    public static bool OpenWebPage(string? url, string what)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warn("[Side] " + what + ": no web page address to open.");
            AndroidToastMsg.ShowAndroidToastMessage(what + " is not available");
            return false;
        }
        bool started;
        try
        {
            started = OpenExternal(uri.AbsoluteUri);
        }
        catch (Exception ex)
        {
            Log.Warn("[Side] " + what + ": opening the browser threw " + ex.GetType().Name + ": " + ex.Message);
            started = false;
        }
        if (!started)
        {
            Log.Warn("[Side] " + what + ": the browser could not be opened.");
            AndroidToastMsg.ShowAndroidToastMessage("Could not open the browser");
        }
        return started;
    }

    public static void Copy(string text)
    {
        try
        {
            CopyToClipboard(text);
        }
        catch (Exception ex)
        {
            Log.Warn("[Side] Copying to the clipboard failed: " + ex.Message);
        }
    }

    private static bool XdgOpen(string url)
    {
        // The address is one argument, never parsed by a shell.
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            Log.Warn("[Side] xdg-open could not start: " + ex.Message);
            return false;
        }
    }
}
