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
        0x2039, 0x203A, // ‹ › (drawer arrows)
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

    /// <summary>
    /// The bold face that goes with <paramref name="regularFile"/>: a sibling file named like
    /// "Family-Bold.ttf", else fontconfig's bold of the same family; null when there is none.
    /// </summary>
    public static string? ResolveBoldFontFile(string regularFile)
    {
        var dir = Path.GetDirectoryName(regularFile) ?? "";
        var name = Path.GetFileNameWithoutExtension(regularFile);
        var ext = Path.GetExtension(regularFile);
        if (name.EndsWith("-Bold", StringComparison.OrdinalIgnoreCase)) return regularFile;
        var stem = name.EndsWith("-Regular", StringComparison.OrdinalIgnoreCase) ? name[..^"-Regular".Length] : name;
        foreach (var candidate in new[] { stem + "-Bold" + ext, stem + "Bold" + ext, stem + "-bold" + ext })
        {
            var path = Path.Combine(dir, candidate);
            if (File.Exists(path)) return path;
        }
        var family = QueryFontconfig(Path.GetFullPath(regularFile), "%{family[0]}");
        if (string.IsNullOrWhiteSpace(family)) return null;
        var bold = QueryFontconfig(family + ":bold");
        // fontconfig answers with the regular file when the family has no bold.
        return bold != null && !string.Equals(Path.GetFullPath(bold), Path.GetFullPath(regularFile), StringComparison.Ordinal) ? bold : null;
    }

    // fontconfig's answers, once per question for the process: the window's font and painted art's ask the same
    // ones at start-up, each answer costing a process of its own.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<string?>> answers = new(StringComparer.Ordinal);

    static string? QueryFontconfig(string pattern) =>
        answers.GetOrAdd("match\n" + pattern, key => new Lazy<string?>(() => MatchFontconfig(pattern))).Value;

    static string? MatchFontconfig(string pattern)
    {
        var output = RunFontconfig("fc-match", ["-f", "%{file}", pattern]);
        if (output == null) return null;
        var ext = Path.GetExtension(output).ToLowerInvariant();
        // raylib reads TTF/OTF only; fontconfig may answer with a bitmap or Type 1 font.
        if (ext is not (".ttf" or ".otf")) return null;
        return File.Exists(output) ? output : null;
    }

    static string? QueryFontconfig(string fontFile, string format) =>
        answers.GetOrAdd("query\n" + fontFile + "\n" + format, key => new Lazy<string?>(() => RunFontconfig("fc-query", ["-f", format, fontFile]))).Value;

    static string? RunFontconfig(string tool, string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool, args)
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
            return p.ExitCode != 0 || output.Length == 0 ? null : output;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fontconfig tools not installed
        }
    }
}
