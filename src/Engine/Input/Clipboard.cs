namespace Tarvel.Engine;

/// <summary>The system clipboard, through a platform hook (in-memory until a backend installs one).</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

public static class Clipboard
{
    private sealed class MemoryClipboard : IClipboard
    {
        private string text = "";
        public string GetText() => text;
        public void SetText(string t) => text = t ?? "";
    }

    /// <summary>Replace with the window backend's clipboard at start-up.</summary>
    public static IClipboard Provider { get; set; } = new MemoryClipboard();

    public static string GetText()
    {
        try { return Provider.GetText() ?? ""; }
        catch (Exception ex) { Log.Warn($"[Clipboard] read failed: {ex.Message}"); return ""; }
    }

    public static void SetText(string text)
    {
        try { Provider.SetText(text ?? ""); }
        catch (Exception ex) { Log.Warn($"[Clipboard] write failed: {ex.Message}"); }
    }
}
