using System.Diagnostics;

namespace Tarvel.Engine.RaylibBackend;

/// <summary>
/// Which glyphs the text atlas holds and where the TTF comes from. raylib bakes only the
/// codepoints it is given, so every symbol the games show must be listed here.
/// </summary>
public static class FontCatalog
{
    static readonly (int From, int To)[] Ranges =
    [
        (0x20, 0x7E),    // ASCII
        (0xA0, 0xFF),    // Latin-1 supplement
        (0x2190, 0x2193), // ← ↑ → ↓
    ];

    static readonly int[] Singles =
    [
        0x20B9, // ₹
        0x20AC, // €
        0x2660, 0x2665, 0x2666, 0x2663, // ♠ ♥ ♦ ♣
        0x2661, 0x2662, 0x2664, 0x2667, // outlined suits
        0x2713, 0x2715, 0x2717, // ✓ ✕ ✗
        0x2605, 0x2606, // ★ ☆
        0x2022, 0x2026, // • …
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, // dashes and quotes
        0x00D7, 0x2212, // × −
        0x25B2, 0x25BC, 0x25C0, 0x25B6, // ▲ ▼ ◀ ▶
        0x21BB, // ↻
    ];

    public static int[] Codepoints()
    {
        var set = new SortedSet<int>();
        foreach (var (from, to) in Ranges)
            for (var c = from; c <= to; c++) set.Add(c);
        foreach (var c in Singles) set.Add(c);
        return [.. set];
    }

    /// <summary>
    /// The font file to use: the configured one when it exists, else the system sans font
    /// from fontconfig, else null (the caller falls back to raylib's built-in font).
    /// </summary>
    public static string? ResolveFontFile(string? configured, Action<string> warn)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (File.Exists(configured)) return configured;
            warn($"[Font] configured font '{configured}' not found; trying the system sans font");
        }
        var system = QueryFontconfig("sans");
        if (system != null) return system;
        foreach (var known in new[]
                 {
                     "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
                     "/usr/share/fonts/TTF/DejaVuSans.ttf",
                     "/usr/share/fonts/dejavu/DejaVuSans.ttf",
                 })
        {
            if (File.Exists(known)) return known;
        }
        return null;
    }

    static string? QueryFontconfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            if (p.ExitCode != 0 || output.Length == 0) return null;
            var ext = Path.GetExtension(output).ToLowerInvariant();
            // raylib reads TTF/OTF only; fontconfig may answer with a bitmap or Type 1 font.
            if (ext is not (".ttf" or ".otf")) return null;
            return File.Exists(output) ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fc-match not installed
        }
    }
}
