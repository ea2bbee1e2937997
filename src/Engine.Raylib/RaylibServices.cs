using Raylib_cs;
using Tarvel.Engine.Art;
using Tarvel.Engine.Net;

namespace Tarvel.Engine.RaylibBackend;

/// <summary>
/// The CPU-side services raylib gives the engine without a window: the TTF glyph source for
/// painted art and the image decoder for downloads. Install them before any art is painted
/// (painted pixels are cached for the whole process).
/// </summary>
public static class RaylibServices
{
    /// <summary>
    /// Sets <see cref="ArtText.Glyphs"/> and <see cref="TextureRequest.Decoder"/>. Where raylib's native
    /// library cannot load, both stay as they were (stroke font, no decoder) and one line is logged.
    /// Returns the glyph source, or null when art keeps the stroke font.
    /// </summary>
    public static TrueTypeGlyphSource? InstallCpuServices(string? configuredFont, Action<string> log)
    {
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log($"[Raylib] native library unavailable ({e.Message}); painted art keeps the stroke font and images cannot be decoded");
            return null;
        }
        TextureRequest.Decoder = ImageDecoder.Decode;
        var glyphs = TrueTypeGlyphSource.TryCreate(configuredFont, log);
        if (glyphs != null) ArtText.Glyphs = glyphs;
        return glyphs;
    }
}
