/*
 * Draws single lines of text into an image by way of alpha masks. A glyph source turns the string
 * into a GlyphMask, and ArtText places that mask by its alignment edge and the middle of its
 * capitals, then fills it with a paint. ArtText.Glyphs is shared static state: replacing it
 * changes later drawing and measuring, except where DrawText is given its own source. StrokeFont,
 * the initial source, parses its outline table once and then rasterises each string by laying out
 * the glyphs and stamping a capsule per line segment.
 */
using System.Globalization;

namespace Tarvel.Engine.Art;

/// <summary>
/// A rasterised line of text: an alpha mask with the baseline and cap height in pixels from its top,
/// so callers can centre text on its capitals.
/// </summary>
public sealed record GlyphMask(int Width, int Height, float[] Alpha, float Baseline, float CapHeight)
{
    /// <summary>
    /// Mask row where the capitals begin; adding half of CapHeight gives the line that the drawing
    /// methods put on the anchor's y.
    /// </summary>
    public float CapTop => Baseline - CapHeight;
}

/// <summary>Turns a string into an alpha mask at an em size in pixels. The backend supplies one with a real font.</summary>
public interface IGlyphSource
{
    /// <summary>
    /// Alpha must hold Width * Height coverage values from 0 to 1, row by row from the top, because
    /// the callers index and copy it that way.
    /// </summary>
    GlyphMask Rasterize(string text, float pixelSize, bool bold);
}

public enum TextAlign { Left, Center, Right }

public static class ArtText
{
    /// <summary>The glyph source art uses; a built-in stroke font until the backend installs a TTF one.</summary>
    public static IGlyphSource Glyphs { get; set; } = StrokeFont.Instance;

    /// <summary>
    /// Draws one line of text. (x, y) is the anchor point on the text's horizontal <paramref name="align"/> edge
    /// and at the vertical middle of its capitals. Returns the drawn width.
    /// </summary>
    public static float DrawText(this ArtImage img, string text, float x, float y, float size, Paint paint,
        TextAlign align = TextAlign.Center, bool bold = true, IGlyphSource? glyphs = null, BlendMode mode = BlendMode.Normal,
        bool upsideDown = false)
    {
        var m = (glyphs ?? Glyphs).Rasterize(text, size, bold);
        if (upsideDown)
        {
            // Turned half a turn about the anchor: the mask reversed, the capitals' middle mirrored.
            var flipped = (float[])m.Alpha.Clone();
            // Reversing the whole row-by-row array swaps left with right and top with bottom at
            // once, which is a half turn. It is done on a clone so the source's own array stays as
            // it was.
            Array.Reverse(flipped);
            var mid = m.CapTop + m.CapHeight / 2;
            // The capitals' middle moves from mid to Height - mid. With Height 44, Baseline 30 and
            // CapHeight 20, mid is 20, the new middle 24 and the new Baseline 34, so CapTop
            // becomes 14 and the code below centres the text as usual.
            m = m with { Alpha = flipped, Baseline = m.Height - mid + m.CapHeight / 2 };
            // Text that began at the anchor and ran right now runs left from it, so its anchor
            // edge swaps too.
            align = align switch { TextAlign.Left => TextAlign.Right, TextAlign.Right => TextAlign.Left, _ => align };
        }
        var left = align switch { TextAlign.Left => x, TextAlign.Right => x - m.Width, _ => x - m.Width / 2f };
        var top = y - (m.CapTop + m.CapHeight / 2);
        // The mask lands on whole pixels, so the text can sit up to half a pixel away from the
        // exact anchor.
        img.FillMask(m.Alpha, m.Width, m.Height, (int)MathF.Round(left), (int)MathF.Round(top), new OffsetPaint(paint, 0, 0), mode);
        return m.Width;
    }

    /// <summary>Text with a soft dark shadow under it, for legibility on busy art.</summary>
    public static void DrawTextShadowed(this ArtImage img, string text, float x, float y, float size, Paint paint, Rgba shadow,
        float dy = 1.5f, float blur = 2f, TextAlign align = TextAlign.Center, bool bold = true)
    {
        var m = Glyphs.Rasterize(text, size, bold);
        var left = align switch { TextAlign.Left => x, TextAlign.Right => x - m.Width, _ => x - m.Width / 2f };
        var top = y - (m.CapTop + m.CapHeight / 2);
        // Margin that lets the blur spread past the glyph mask instead of being cut at its border:
        // a blur of 2 gives 5 pixels on each side.
        var pad = (int)MathF.Ceiling(blur * 2 + 1);
        int w = m.Width + 2 * pad, h = m.Height + 2 * pad;
        var sm = new float[w * h];
        for (var yy = 0; yy < m.Height; yy++) Array.Copy(m.Alpha, yy * m.Width, sm, (yy + pad) * w + pad, m.Width);
        Blur.Gaussianish(sm, w, h, blur);
        // The shadow goes first so the text covers it. Subtracting pad lines the enlarged mask up
        // with the text again, leaving dy as the only shift before rounding.
        img.FillMask(sm, w, h, (int)MathF.Round(left) - pad, (int)MathF.Round(top + dy) - pad, shadow);
        img.FillMask(m.Alpha, m.Width, m.Height, (int)MathF.Round(left), (int)MathF.Round(top), paint);
    }

    /// <summary>
    /// Rasterises the full mask just to read its width, so it costs as much as making the text. The
    /// width includes the mask's side padding and matches DrawText only for the same source, size
    /// and weight.
    /// </summary>
    public static float Measure(string text, float size, bool bold = true) => Glyphs.Rasterize(text, size, bold).Width;

    private sealed class OffsetPaint(Paint inner, float dx, float dy) : Paint
    {
        /// <summary>
        /// Samples the inner paint at a shifted point; DrawText passes zero offsets, so its paint
        /// sees the coordinates unchanged.
        /// </summary>
        public override Rgba At(float x, float y) => inner.At(x + dx, y + dy);
        public override bool IsSolid => inner.IsSolid;
    }
}

/// <summary>
/// A small built-in stroke font (capitals, digits, a little punctuation; lower case draws as capitals).
/// Glyphs are polylines and arcs on a grid 10 units tall, stroked with round caps.
/// </summary>
public sealed class StrokeFont : IGlyphSource
{
    /// <summary>
    /// Construction has to wait: static fields initialise in textual order, and the constructor
    /// reads Definitions, which is declared further down and would still be null here.
    /// </summary>
    private static readonly Lazy<StrokeFont> instance = new(() => new StrokeFont());
    public static StrokeFont Instance => instance.Value;

    private readonly Dictionary<char, (float Width, List<List<(float X, float Y)>> Strokes)> glyphs = new();

    private StrokeFont()
    {
        foreach (var (c, w, outline) in Definitions) glyphs[c] = (w, Parse(outline));
    }

    private static readonly (char, float, string)[] Definitions =
    [
        ('0', 6, "@3,5,3,5,0,360"),
        ('1', 5.4f, "0.8,2.2 3.2,0 3.2,10"),
        ('2', 6, "@3,3,3,3,190,360 5.5,4.8 0,10 6.2,10"),
        ('3', 6, "@3,2.6,2.8,2.6,200,450; @3,7.4,3,2.6,270,520"),
        ('4', 6.2f, "4.6,10 4.6,0 0,7 6.2,7"),
        ('5', 6, "5.6,0 0.8,0 0.36,4.96 @2.9,6.8,3.1,3.2,215,520"),
        ('6', 6, "@3,6.9,3,3.1,0,360; @3.6,6.6,3.6,6.6,180,285"),
        ('7', 6, "0,0 6,0 2.2,10"),
        ('8', 6, "@3,2.6,2.6,2.6,0,360; @3,7.4,3,2.6,0,360"),
        ('9', 6, "@3,3.1,3,3.1,0,360; @2.4,3.4,3.6,6.6,0,105"),
        ('A', 6.6f, "0,10 3.3,0 6.6,10; 1.2,6.6 5.4,6.6"),
        ('B', 6, "0,10 0,0 3.2,0 @3.2,2.5,2.5,2.5,270,450 0,5; 3.4,5 @3.4,7.5,2.6,2.5,270,450 0,10"),
        ('C', 6.4f, "@3.3,5,3.1,5,45,315"),
        ('D', 6.2f, "0,0 0,10 2.6,10 @2.6,5,3.6,5,90,-90 0,0"),
        ('E', 5.6f, "5.6,0 0,0 0,10 5.6,10; 0,5 4.4,5"),
        ('F', 5.6f, "5.6,0 0,0 0,10; 0,5 4.4,5"),
        ('G', 6.6f, "@3.3,5,3.2,5,-40,-320; 3.8,5.8 6.4,5.8 6.4,9.2"),
        ('H', 6, "0,0 0,10; 6,0 6,10; 0,5 6,5"),
        ('I', 3.6f, "1.8,0 1.8,10; 0,0 3.6,0; 0,10 3.6,10"),
        ('J', 5.4f, "5.2,0 5.2,7 @2.6,7,2.6,3,0,160"),
        ('K', 6, "0,0 0,10; 6,0 0,6.2; 1.9,4.4 6.2,10"),
        ('L', 5.4f, "0,0 0,10 5.4,10"),
        ('M', 7.4f, "0,10 0,0 3.7,6.6 7.4,0 7.4,10"),
        ('N', 6, "0,10 0,0 6,10 6,0"),
        ('O', 6.8f, "@3.4,5,3.4,5,0,360"),
        ('P', 6, "0,10 0,0 3.4,0 @3.4,2.7,2.6,2.7,270,450 0,5.4"),
        ('Q', 6.8f, "@3.4,5,3.4,5,0,360; 4,7.2 6.8,10.4"),
        ('R', 6, "0,10 0,0 3.4,0 @3.4,2.7,2.6,2.7,270,450 0,5.4; 3,5.4 6,10"),
        ('S', 6, "@3,2.6,2.8,2.6,-30,-270 @3,7.4,3,2.6,-90,160"),
        ('T', 6.4f, "0,0 6.4,0; 3.2,0 3.2,10"),
        ('U', 6, "0,0 0,7 @3,7,3,3,180,0 6,0"),
        ('V', 6.4f, "0,0 3.2,10 6.4,0"),
        ('W', 8.4f, "0,0 2.1,10 4.2,2.4 6.3,10 8.4,0"),
        ('X', 6, "0,0 6,10; 6,0 0,10"),
        ('Y', 6.4f, "0,0 3.2,5.2 6.4,0; 3.2,5.2 3.2,10"),
        ('Z', 6, "0,0 6,0 0,10 6,10"),
        ('.', 0.4f, "0.2,9.8 0.2,10"),
        (',', 1.2f, "1,9.6 0.2,11.6"),
        (':', 0.4f, "0.2,3.4 0.2,3.6; 0.2,9.8 0.2,10"),
        ('-', 3.6f, "0.2,5.6 3.4,5.6"),
        ('+', 5, "0,5.5 5,5.5; 2.5,3 2.5,8"),
        ('=', 5, "0,3.8 5,3.8; 0,7 5,7"),
        ('/', 4, "0,10.5 4,-0.5"),
        ('!', 0.4f, "0.2,0 0.2,7; 0.2,9.8 0.2,10"),
        ('?', 6, "@3,2.7,3,2.7,190,420 3,6.2 3,7.2; 3,9.8 3,10"),
        ('\'', 0.4f, "0.2,0 0.2,2.6"),
        ('%', 6.4f, "0,10 6.4,0; @1.3,1.7,1.3,1.7,0,360; @5.1,8.3,1.3,1.7,0,360"),
        ('$', 6, "@3,2.6,2.8,2.6,-30,-270 @3,7.4,3,2.6,-90,160; 3,-1.2 3,11.2"),
        ('(', 2.6f, "@3.5,5,3.2,6.4,128,232"),
        (')', 2.6f, "@-0.9,5,3.2,6.4,52,-52"),
        ('₹', 5.6f, "0,0 5.6,0; 0,3 5.6,3; 0,0 1.8,0 @1.8,3,3,3,-90,90 0,6 4.6,10"),
        ('×', 5, "0,4 5,9.5; 5,4 0,9.5"),
        ('★', 8.8f, "4.4,1 5.52,4.06 8.77,4.18 6.21,6.19 7.1,9.32 4.4,7.5 1.7,9.32 2.59,6.19 0.03,4.18 3.28,4.06 4.4,1"),
        (' ', 2.4f, ""),
    ];

    /// <summary>
    /// Turns an outline into polylines. An arc's points join the current stroke, so a straight line
    /// links them to the point before and after; an empty outline, as for the space, gives no
    /// strokes.
    /// </summary>
    private static List<List<(float, float)>> Parse(string outline)
    {
        var strokes = new List<List<(float, float)>>();
        foreach (var part in outline.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var pts = new List<(float, float)>();
            foreach (var tok in part.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (tok[0] == '@')
                {
                    // The invariant culture keeps '.' as the decimal mark whatever the machine's
                    // regional settings.
                    var a = tok[1..].Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                    float cx = a[0], cy = a[1], rx = a[2], ry = a[3], a0 = a[4], a1 = a[5];
                    // One segment per 10 degrees or less, and at least two: a full circle gets 36
                    // segments and 37 points. The sign of a1 - a0 is kept below, so an arc such as
                    // 90 to -90 runs backwards.
                    var n = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(a1 - a0) / 10f));
                    for (var i = 0; i <= n; i++)
                    {
                        var t = (a0 + (a1 - a0) * i / n) * MathF.PI / 180;
                        pts.Add((cx + rx * MathF.Cos(t), cy + ry * MathF.Sin(t)));
                    }
                }
                else
                {
                    var xy = tok.Split(',');
                    pts.Add((float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture)));
                }
            }
            if (pts.Count > 0) strokes.Add(pts);
        }
        return strokes;
    }

    /// <summary>
    /// Upper-cases the way Rasterize does, so false means the character would be drawn as '?'.
    /// </summary>
    public bool Has(char c) => glyphs.ContainsKey(char.ToUpperInvariant(c));

    public GlyphMask Rasterize(string text, float pixelSize, bool bold)
    {
        text ??= "";
        // Everything scales from the cap height. At size 20 in bold, cap is 14, unit 1.4, thick
        // 2.38 and pad 2.19; the lower limit of 1 pixel keeps strokes of tiny text from fading
        // away.
        var cap = pixelSize * 0.7f;
        var unit = cap / 10f;
        var thick = MathF.Max(1f, cap * (bold ? 0.17f : 0.115f));
        var gap = 1.7f * unit + thick * 0.55f;
        var pad = thick / 2 + 1;

        // Lay out first so the mask has its final width.
        var layout = new List<(float X, float Width, List<List<(float X, float Y)>> Strokes)>();
        var pen = pad;
        foreach (var raw in text)
        {
            var c = char.ToUpperInvariant(raw);
            // The loop goes by UTF-16 unit, so a character stored as a surrogate pair comes out as
            // two question marks.
            if (!glyphs.TryGetValue(c, out var g)) g = glyphs['?'];
            layout.Add((pen, g.Width, g.Strokes));
            pen += g.Width * unit + gap;
        }
        // Drops the gap after the last glyph so both sides have the same padding. A bold 'I' at
        // size 20 ends at 7.23, which gives a width of 10.
        if (layout.Count > 0) pen -= gap;
        var width = Math.Max(1, (int)MathF.Ceiling(pen + pad));
        var top = pixelSize * 0.12f;
        var baseline = top + cap + pad;
        // The extra 0.12 and 0.22 of the size leave about 1.7 grid units above the capitals and
        // 3.1 below, room for outlines that leave the 0..10 range, such as '$' and ','.
        var height = (int)MathF.Ceiling(baseline + pixelSize * 0.22f + pad);
        var mask = new float[width * height];

        foreach (var (x0, _, strokes) in layout)
            foreach (var s in strokes)
            {
                for (var i = 0; i < s.Count; i++)
                {
                    var (ax, ay) = s[i];
                    var (bx, by) = i + 1 < s.Count ? s[i + 1] : s[i];
                    // A stroke of n points has n - 1 segments, so the last point starts none; a
                    // lone point is still drawn, as a round dot.
                    if (i + 1 >= s.Count && s.Count > 1) break;
                    Capsule(mask, width, height, x0 + ax * unit, top + pad + ay * unit, x0 + bx * unit, top + pad + by * unit, thick / 2);
                }
            }
        return new GlyphMask(width, height, mask, baseline, cap);
    }

    private static void Capsule(float[] m, int w, int h, float ax, float ay, float bx, float by, float r)
    {
        // The box reaches one pixel past the stroke to take in its soft edge, and is clipped to
        // the mask; x1 and y1 are exclusive.
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ax, bx) - r - 1)), x1 = Math.Min(w, (int)MathF.Ceiling(MathF.Max(ax, bx) + r + 1));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ay, by) - r - 1)), y1 = Math.Min(h, (int)MathF.Ceiling(MathF.Max(ay, by) + r + 1));
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var d = LineShape.SegmentDistance(x + 0.5f, y + 0.5f, ax, ay, bx, by) - r;
                // Coverage fades over one pixel: 0.5 when the pixel centre lies on the edge, 1
                // from half a pixel inside and 0 from half a pixel outside.
                var cov = Math.Clamp(0.5f - d, 0, 1);
                ref var v = ref m[y * w + x];
                // Keeping the larger value rather than adding stops joints, where capsules
                // overlap, from showing as darker spots or going above 1.
                if (cov > v) v = cov;
            }
    }
}
