/*
 * Exercises the TrueType glyph source on whatever font it finds on the machine, so the checks use
 * proportions, ink totals and comparisons between masks instead of stored pictures. One lazily
 * created source serves most tests; those that need a missing bold face, a source not yet used or
 * a broken file build their own with FromFiles. A mask is a row-by-row array of coverage values
 * from 0 to 1, with a baseline and capital height in pixels. The last test swaps the static glyph
 * source that chip painting reads.
 */
using Tarvel.Engine.Art;
using Tarvel.Engine.RaylibBackend;

namespace Tarvel.App.Tests;

/// <summary>The TTF glyph source painted art uses: real glyphs for digits, ₹ and labels, at the asked em size.</summary>
public class GlyphSourceTests
{
    /// <summary>
    /// Created on first use and shared from then on. If no font is found the assertion throws
    /// inside the factory, and Lazy keeps that exception, so each test that needs the source fails
    /// with the same install hint.
    /// </summary>
    static readonly Lazy<TrueTypeGlyphSource> Source = new(() =>
    {
        var s = TrueTypeGlyphSource.TryCreate(null, _ => { });
        Assert.True(s != null, "no TrueType font found (install fonts-dejavu-core)");
        return s!;
    });

    /// <summary>
    /// Total coverage in whole pixels: two half-covered pixels count as one.
    /// </summary>
    static float Ink(GlyphMask m) => m.Alpha.Sum();

    [Theory]
    [InlineData("0123456789", false)]
    [InlineData("₹", true)]
    [InlineData("₹1,000", true)]
    [InlineData("1K", true)]
    [InlineData("Andar Bahar", false)]
    [InlineData("Grüße ×2", true)]
    public void Text_rasterises_to_an_inked_mask_around_its_capitals(string text, bool bold)
    {
        const float size = 40;
        var m = Source.Value.Rasterize(text, size, bold);

        Assert.Equal(m.Width * m.Height, m.Alpha.Length);
        // The limit grows with the text: six characters such as ₹1,000 need more than 120 pixels'
        // worth of ink.
        Assert.True(Ink(m) > text.Length * 20, $"'{text}' has almost no ink ({Ink(m)})");
        Assert.All(m.Alpha, a => Assert.InRange(a, 0f, 1f));
        // An em of 40 px puts DejaVu's capitals near 29 px; the baseline sits inside the mask.
        Assert.InRange(m.CapHeight, size * 0.6f, size * 0.8f);
        // The baseline is counted from the mask's top, so it must be at least a capital's height
        // down for capitals to fit.
        Assert.InRange(m.Baseline, m.CapHeight, m.Height - 1);
        Assert.True(m.CapTop >= 0);
        // No ink far below the baseline other than descenders: rows under baseline + 0.3 em are empty.
        var low = (int)MathF.Ceiling(m.Baseline + size * 0.3f);
        for (var y = low; y < m.Height; y++)
            for (var x = 0; x < m.Width; x++)
                Assert.True(m.Alpha[y * m.Width + x] < 0.01f, $"ink at ({x},{y}) below the descenders of '{text}'");
    }

    [Fact]
    public void Rupee_sign_is_a_real_glyph_and_unknown_symbols_draw_as_question_marks()
    {
        var rupee = Source.Value.Rasterize("₹", 48, true);
        var question = Source.Value.Rasterize("?", 48, true);
        // A character without a glyph draws as the question mark, so a mask that differs from it
        // shows that the font really has the rupee sign.
        Assert.NotEqual(question.Alpha, rupee.Alpha);

        // Outside the font catalog (CJK here) the glyph is the question mark, not a blank or a box.
        var cjk = Source.Value.Rasterize("一", 48, true);
        Assert.Equal(question.Width, cjk.Width);
        Assert.Equal(question.Alpha, cjk.Alpha);
    }

    [Fact]
    public void Sizes_scale_the_text_and_bold_is_heavier()
    {
        var small = Source.Value.Rasterize("10000", 20, true);
        var large = Source.Value.Rasterize("10000", 60, true);
        // Sizes 60 and 20 give an ideal ratio of 3; the range allows for widths being whole
        // pixels.
        Assert.InRange(large.Width / (float)small.Width, 2.5f, 3.5f);
        Assert.InRange(large.CapHeight / small.CapHeight, 2.6f, 3.4f);

        var regular = Source.Value.Rasterize("5000", 40, false);
        var bold = Source.Value.Rasterize("5000", 40, true);
        Assert.True(Ink(bold) > Ink(regular) * 1.2f, $"bold ink {Ink(bold)} vs regular {Ink(regular)}");

        // A font without a bold face still paints bold text heavier, by thickening the regular glyphs.
        var noBold = TrueTypeGlyphSource.FromFiles(Source.Value.RegularFile, null, FontCatalog.Codepoints());
        Assert.Null(noBold.BoldFile);
        var thick = noBold.Rasterize("5000", 40, true);
        // Thickening must touch bold requests only: regular text stays identical to the shared
        // source's, and the capital height below does not grow with the heavier strokes.
        Assert.Equal(regular.Alpha, noBold.Rasterize("5000", 40, false).Alpha);
        Assert.True(Ink(thick) > Ink(regular) * 1.2f, $"thickened ink {Ink(thick)} vs regular {Ink(regular)}");
        Assert.Equal(regular.CapHeight, thick.CapHeight);

        Assert.True(Source.Value.Rasterize("WWWW", 30, false).Width > Source.Value.Rasterize("WW", 30, false).Width * 1.8f);
        // Empty text still gives a mask at least one pixel wide, with no ink, so callers need no
        // special case.
        var empty = Source.Value.Rasterize("", 30, false);
        Assert.True(empty.Width >= 1 && Ink(empty) == 0);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-5f)]
    [InlineData(0f)]
    [InlineData(float.PositiveInfinity)]
    public void Unusable_sizes_give_a_small_mask_rather_than_a_crash(float size)
    {
        var m = Source.Value.Rasterize("12", size, false);
        // The upper bound matters for the infinite size, which must not turn into a huge
        // allocation.
        Assert.True(m.Width > 0 && m.Height > 0 && m.Height <= 1100);
    }

    [Fact]
    public void Parallel_painting_threads_get_the_same_masks()
    {
        var texts = Enumerable.Range(0, 64).Select(i => $"₹{i * 37}").ToArray();
        // The expected masks are made one after another. Text lengths of 2 to 5 give sizes 19 to
        // 22, so the threads below mix several sizes.
        var expected = texts.Select(t => Source.Value.Rasterize(t, 17 + t.Length, true)).ToArray();
        // A new source has drawn nothing yet, so the parallel calls also meet its first use of
        // each glyph.
        var fresh = TrueTypeGlyphSource.FromFiles(Source.Value.RegularFile, Source.Value.BoldFile, FontCatalog.Codepoints());
        var got = new GlyphMask[texts.Length];
        // Each iteration writes only its own slot, so the results need no lock.
        Parallel.For(0, texts.Length, i => got[i] = fresh.Rasterize(texts[i], 17 + texts[i].Length, true));
        for (var i = 0; i < texts.Length; i++) Assert.Equal(expected[i].Alpha, got[i].Alpha);
    }

    [Theory]
    [InlineData("")]
    [InlineData("00010000010203")]
    [InlineData("00010000000100000000000068656164")]
    public void Files_that_are_not_fonts_are_refused(string hex)
    {
        // The process id and the hex length (0, 14 or 32) keep parallel runs and the three cases
        // from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"tarvel-not-a-font-{Environment.ProcessId}-{hex.Length}.ttf");
        File.WriteAllBytes(path, Convert.FromHexString(hex));
        try
        {
            // FromFiles throws on a bad file, while TryCreate below turns the same file into null
            // and a log line.
            Assert.Throws<InvalidDataException>(() => TrueTypeGlyphSource.FromFiles(path, null, FontCatalog.Codepoints()));
            var lines = new List<string>();
            // A configured font that is broken falls through to the stroke font with a log line, never a crash.
            Assert.Null(TrueTypeGlyphSource.TryCreate(path, lines.Add));
            Assert.Contains(lines, l => l.Contains("stroke font"));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Painted_chip_labels_use_the_font()
    {
        // Painted directly (not through the cached library) with each glyph source.
        var previous = ArtText.Glyphs;
        try
        {
            ArtText.Glyphs = StrokeFont.Instance;
            // Both paintings use the same chip value, so a difference in pixels can come only from
            // the glyph source.
            var stroke = ChipArt.PaintChipImage(1000).ToRgba8();
            ArtText.Glyphs = Source.Value;
            var ttf = ChipArt.PaintChipImage(1000).ToRgba8();
            Assert.NotEqual(stroke, ttf);

            var dir = Environment.GetEnvironmentVariable("TARVEL_ART_DUMP");
            if (!string.IsNullOrWhiteSpace(dir))
            {
                Directory.CreateDirectory(dir);
                // Runs while the TrueType source is still set, so the dumped art shows its glyphs.
                // It happens only when the variable names a folder.
                ArtLibrary.DumpAll(dir);
            }
        }
        finally { ArtText.Glyphs = previous; }
    }
}
