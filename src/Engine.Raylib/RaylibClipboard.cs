using Raylib_cs;
using Tarvel.Engine;

namespace Tarvel.Engine.RaylibBackend;

/// <summary>The window's system clipboard (needs an open window).</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
