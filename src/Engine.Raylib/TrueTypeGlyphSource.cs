using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;
using System.Text;
using Raylib_cs;
using Tarvel.Engine.Art;

namespace Tarvel.Engine.RaylibBackend;

/// <summary>
/// Rasterises text for painted art with a TrueType font through raylib's CPU glyph loader
/// (no window or GL context needed). Glyph bitmaps are cached per pixel size; safe to call
/// from the art painter's worker threads.
/// </summary>
public sealed class TrueTypeGlyphSource : IGlyphSource
{
    /// <summary>
    /// A font file mapped read-only rather than read into the managed heap: only the pages of the tables and glyphs
    /// rasterised become resident, and they are the page cache's own (a face's file is 0.7-0.8 MB; the glyphs of
    /// the app's texts touch a fraction of it).
    /// </summary>
    sealed class Face
    {
        public readonly string File;
        readonly MemoryMappedFile map;
        readonly MemoryMappedViewAccessor view;
        public readonly int Length;
        /// <summary>(ascent − descent) / units per em: raylib sizes glyphs by line height, callers ask for an em size.</summary>
        public readonly float LinePerEm;
        public readonly Dictionary<int, Dictionary<int, Glyph>> BySize = new();

        public Face(string file)
        {
            File = file;
            var length = new FileInfo(file).Length;
            if (length is < 12 or > int.MaxValue) throw new InvalidDataException($"'{file}' is not a TrueType/OpenType font");
            Length = (int)length;
            map = MemoryMappedFile.CreateFromFile(file, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            try
            {
                view = map.CreateViewAccessor(0, Length, MemoryMappedFileAccess.Read);
                LinePerEm = Use(data => ReadLinePerEm(data)) ?? throw new InvalidDataException($"'{file}' is not a TrueType/OpenType font");
            }
            catch
            {
                view?.Dispose();
                map.Dispose();
                throw;
            }
        }

        /// <summary>Runs <paramref name="read"/> over the file's bytes (the mapping is held for the call only).</summary>
        public unsafe T Use<T>(SpanReader<T> read)
        {
            var handle = view.SafeMemoryMappedViewHandle;
            byte* data = null;
            handle.AcquirePointer(ref data);
            try { return read(new ReadOnlySpan<byte>(data + view.PointerOffset, Length)); }
            finally { handle.ReleasePointer(); }
        }
    }

    delegate T SpanReader<T>(ReadOnlySpan<byte> data);

    /// <summary>One glyph at one size: coverage bitmap, its offset from the pen and the line top, and the advance.</summary>
    sealed record Glyph(int OffsetX, int OffsetY, int Advance, int Width, int Height, byte[]? Alpha, bool Missing);

    readonly Face regular;
    readonly Face? bold;
    readonly HashSet<int> allowed;
    readonly Lock gate = new();

    TrueTypeGlyphSource(Face regular, Face? bold, IEnumerable<int> codepoints)
    {
        this.regular = regular;
        this.bold = bold;
        allowed = [.. codepoints];
        allowed.Add('?');
        allowed.Add(' ');
    }

    public string RegularFile => regular.File;
    /// <summary>The bold face's file, or null when bold is drawn by thickening the regular face.</summary>
    public string? BoldFile => bold?.File;

    /// <summary>
    /// Loads the font the window uses (the configured file, else the system sans font) with its bold
    /// sibling when there is one. Null when no usable TTF/OTF exists or the native library is missing.
    /// </summary>
    public static TrueTypeGlyphSource? TryCreate(string? configuredFont, Action<string> log)
    {
        var file = FontCatalog.ResolveFontFile(configuredFont, log);
        if (file == null)
        {
            log("[Font] no TrueType font for painted art; using the built-in stroke font");
            return null;
        }
        try
        {
            var source = FromFiles(file, FontCatalog.ResolveBoldFontFile(file), FontCatalog.Codepoints());
            log($"[Font] painted art uses {file}" + (source.BoldFile != null ? $" and {source.BoldFile}" : " (bold thickened)"));
            return source;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException
                                      or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log($"[Font] cannot use '{file}' for painted art ({e.Message}); using the built-in stroke font");
            return null;
        }
    }

    /// <summary>Throws <see cref="InvalidDataException"/> when a file is not a font raylib can draw.</summary>
    public static TrueTypeGlyphSource FromFiles(string regularFile, string? boldFile, IEnumerable<int> codepoints)
    {
        var regular = OpenFace(regularFile);
        Face? boldFace = null;
        if (boldFile != null)
        {
            try { boldFace = OpenFace(boldFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { boldFace = null; }
        }
        var source = new TrueTypeGlyphSource(regular, boldFace, codepoints);
        // Fail here, not while painting, when raylib cannot read the file at all.
        if (source.GlyphsAt(regular, 32, [(int)'H']).GetValueOrDefault('H') is not { Missing: false, Height: > 0 })
            throw new InvalidDataException($"'{regularFile}' has no drawable glyphs");
        return source;
    }

    static Face OpenFace(string file) => new(file);

    public GlyphMask Rasterize(string text, float pixelSize, bool bold)
    {
        text ??= "";
        if (!float.IsFinite(pixelSize) || pixelSize < 1) pixelSize = 1;
        pixelSize = Math.Min(pixelSize, 1024);
        var face = bold && this.bold != null ? this.bold : regular;
        var thicken = bold && this.bold == null;
        var lineSize = Math.Max(1, (int)MathF.Round(pixelSize * face.LinePerEm));

        var codepoints = new List<int>(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value == '\t' ? ' ' : rune.Value;
            if (cp < 0x20) continue;
            codepoints.Add(allowed.Contains(cp) ? cp : '?');
        }
        var glyphs = GlyphsAt(face, lineSize, codepoints.Append('H').Append('?'));
        var h = glyphs['H'];
        var baseline = h.OffsetY + h.Height;
        var capHeight = (float)h.Height;

        // Bold without a bold face: smear each glyph right and down by a few percent of the size.
        var grow = thicken ? Math.Max(1, (int)MathF.Round(pixelSize * 0.035f)) : 0;

        // Lay out on the pen line, then size the mask to the union of the line box and every glyph box.
        var placed = new List<(Glyph G, int X)>(codepoints.Count);
        var pen = 0;
        int left = 0, right = 0, top = 0, bottom = lineSize;
        foreach (var cp in codepoints)
        {
            var g = glyphs[cp];
            if (g.Missing) g = glyphs['?'];
            placed.Add((g, pen));
            if (g.Width > 0 && g.Alpha != null)
            {
                left = Math.Min(left, pen + g.OffsetX);
                right = Math.Max(right, pen + g.OffsetX + g.Width + grow);
                top = Math.Min(top, g.OffsetY);
                bottom = Math.Max(bottom, g.OffsetY + g.Height + grow);
            }
            pen += g.Advance + grow;
        }
        right = Math.Max(right, pen);
        const int pad = 1;
        var width = Math.Max(1, right - left + 2 * pad);
        var height = bottom - top + 2 * pad;
        var mask = new float[width * height];
        foreach (var (g, x) in placed)
        {
            if (g.Alpha == null) continue;
            var x0 = x + g.OffsetX - left + pad;
            var y0 = g.OffsetY - top + pad;
            for (var gy = 0; gy < g.Height; gy++)
            {
                var row = (y0 + gy) * width + x0;
                for (var gx = 0; gx < g.Width; gx++)
                {
                    var a = g.Alpha[gy * g.Width + gx];
                    if (a == 0) continue;
                    ref var m = ref mask[row + gx];
                    m = MathF.Max(m, a / 255f); // overlapping neighbours never add up past full
                }
            }
        }
        if (grow > 0) Thicken(mask, width, height, grow);
        return new GlyphMask(width, height, mask, baseline - top + pad, capHeight);
    }

    static void Thicken(float[] mask, int width, int height, int grow)
    {
        var src = (float[])mask.Clone();
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var v = 0f;
                for (var dy = 0; dy <= grow && dy <= y; dy++)
                    for (var dx = 0; dx <= grow && dx <= x; dx++)
                        v = MathF.Max(v, src[(y - dy) * width + x - dx]);
                mask[y * width + x] = v;
            }
    }

    Dictionary<int, Glyph> GlyphsAt(Face face, int lineSize, IEnumerable<int> wanted)
    {
        lock (gate)
        {
            if (!face.BySize.TryGetValue(lineSize, out var cache))
                face.BySize[lineSize] = cache = new Dictionary<int, Glyph>();
            var want = wanted.Distinct().ToArray();
            var missing = want.Where(cp => !cache.ContainsKey(cp)).ToArray();
            if (missing.Length > 0)
                foreach (var g in face.Use(data => LoadGlyphs(data, lineSize, missing)))
                    cache[g.Key] = g.Value;
            // A private copy: other threads may add to the cache while the caller lays out.
            return want.ToDictionary(cp => cp, cp => cache[cp]);
        }
    }

    static unsafe Dictionary<int, Glyph> LoadGlyphs(ReadOnlySpan<byte> font, int lineSize, int[] codepoints)
    {
        var result = new Dictionary<int, Glyph>(codepoints.Length);
        GlyphInfo* infos;
        fixed (byte* data = font)
        fixed (int* cps = codepoints)
            infos = Raylib.LoadFontData(data, font.Length, lineSize, cps, codepoints.Length, FontType.Default);
        if (infos == null)
        {
            foreach (var cp in codepoints) result[cp] = new Glyph(0, 0, 0, 0, 0, null, Missing: true);
            return result;
        }
        try
        {
            for (var i = 0; i < codepoints.Length; i++)
            {
                var info = infos[i];
                var img = info.Image;
                byte[]? alpha = null;
                // A glyph the font lacks comes back with neither a bitmap nor an advance.
                var missing = img.Data == null && info.AdvanceX == 0 && codepoints[i] != ' ';
                // The space comes back as an empty bitmap the size of its advance: keep only the advance.
                if (img.Data != null && codepoints[i] != ' ' && img.Width > 0 && img.Height > 0
                    && img.Format == PixelFormat.UncompressedGrayscale)
                {
                    alpha = new byte[img.Width * img.Height];
                    new ReadOnlySpan<byte>(img.Data, alpha.Length).CopyTo(alpha);
                }
                result[codepoints[i]] = alpha == null
                    ? new Glyph(0, 0, info.AdvanceX, 0, 0, null, missing)
                    : new Glyph(info.OffsetX, info.OffsetY, info.AdvanceX, img.Width, img.Height, alpha, missing);
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, codepoints.Length);
        }
        return result;
    }

    /// <summary>
    /// (hhea ascent − descent) / head units-per-em from the font's tables, or null when the file
    /// is not a single TrueType/OpenType font.
    /// </summary>
    internal static float? ReadLinePerEm(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return null;
        var version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version is not (0x00010000u or 0x4F54544Fu /* OTTO */ or 0x74727565u /* true */)) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        int? head = null, hhea = null;
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + 16 * i;
            if (rec + 16 > font.Length) return null;
            var tag = Encoding.ASCII.GetString(font.Slice(rec, 4));
            var offset = BinaryPrimitives.ReadUInt32BigEndian(font[(rec + 8)..]);
            if (offset > int.MaxValue) return null;
            if (tag == "head") head = (int)offset;
            else if (tag == "hhea") hhea = (int)offset;
        }
        if (head is not { } h || hhea is not { } hh || h + 20 > font.Length || hh + 8 > font.Length) return null;
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(font[(h + 18)..]);
        int ascent = BinaryPrimitives.ReadInt16BigEndian(font[(hh + 4)..]);
        int descent = BinaryPrimitives.ReadInt16BigEndian(font[(hh + 6)..]);
        if (unitsPerEm <= 0 || ascent - descent <= 0) return null;
        return (ascent - descent) / (float)unitsPerEm;
    }
}
