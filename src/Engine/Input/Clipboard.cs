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

    /// <summary>The current engine's clipboard (a memory one each, until the window backend puts in the desktop's).</summary>
    public static IClipboard Provider { get => provider.Value; set => provider.Value = value; }
    private static readonly EngineLocal<IClipboard> provider = new(() => new MemoryClipboard());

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
