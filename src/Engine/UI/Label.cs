using System.Globalization;
using System.Numerics;
using Tarvel.Engine.Rendering;

namespace Tarvel.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
/// <summary>How a line wider than its box is shown: wrapped onto more lines, drawn past the box, or cut to the box with
/// a trailing "…" (one line per text line, never wrapped).</summary>
public enum HorizontalWrapMode { Wrap, Overflow, Ellipsis }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold }

/// <summary>
/// A text label laid out in the element's rectangle: size (canvas units), colour, alignment, wrapping or overflow,
/// best fit, and with <see cref="RichText"/> on, the tags &lt;color=#rrggbb[aa]&gt;…&lt;/color&gt;, &lt;b&gt;…&lt;/b&gt; and &lt;size=N&gt;…&lt;/size&gt;.
/// Rich text is off by default so text from a server or a player is always shown literally.
/// With vertical truncation (the default) text that does not fit its box ends its last shown line with "…", and only
/// the lines that can show are laid out, so a very long text costs no more than the box holds.
/// </summary>
public sealed class Label : Graphic
{
    private string text = "";
    private Layout? cached;
    private LayoutKey cachedKey;

    public Label() => RaycastTarget = false;

    public string Text { get => text; set => text = value ?? ""; }
    public Font? Font { get; set; }
    public float FontSize { get; set; } = 24;
    public FontStyle FontStyle { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    public float LineSpacing { get; set; } = 1f;
    public bool RichText { get; set; }
    public bool ResizeTextForBestFit { get; set; }
    public float ResizeTextMinSize { get; set; } = 10;
    public float ResizeTextMaxSize { get; set; } = 40;
    /// <summary>Horizontal shift of the drawn text in canvas units (input fields scroll long text with it).</summary>
    internal float ScrollX { get; set; }
    internal bool ClipToRect { get; set; }

    /// <summary>The text after tag removal (what is shown).</summary>
    public string DisplayedText => RichText ? string.Concat(Parse(text, Color.White, false).Select(r => r.Text)) : text;

    public const string EllipsisText = "\u2026";

    /// <summary>True when the last draw had to cut the text (lines dropped, the last shown line ending in "…").</summary>
    public bool WasTruncated { get; private set; }

    /// <summary>
    /// Local x units per unit of laid-out text, from the last draw. Glyphs are drawn at the font size the vertical scale
    /// gives, so in a box stretched or squeezed more across than up (a panel fitted to another width) a text is laid
    /// out against the box's width in glyph units and placed with this factor, and stays inside its box. 1 when the
    /// element is scaled alike in both directions.
    /// </summary>
    internal float WidthScale { get; private set; } = 1;

    /// <summary>The width of <paramref name="s"/> in this label's local units, as the last draw placed its text.</summary>
    internal float MeasureLocal(string s) => Measure(Font, s, FontSize) * WidthScale;

    public float PreferredWidth => GetLayout(float.PositiveInfinity, FontSize).Width;
    public float PreferredHeight
    {
        get
        {
            var w = RectTransform.Rect.Width;
            return GetLayout(HorizontalOverflow == HorizontalWrapMode.Wrap ? w : float.PositiveInfinity, FontSize).Height;
        }
    }

    protected internal override void Populate(in UIDrawContext ctx)
    {
        WasTruncated = false;
        if (text.Length == 0) return;
        var col = FinalColor(ctx);
        if (col.A <= 0) return;
        var r = ctx.Rect;
        var xScale = new Vector2(ctx.Matrix.M11, ctx.Matrix.M12).Length();
        var k = xScale > 1e-6f && ctx.PixelScale > 1e-6f ? ctx.PixelScale / xScale : 1;
        WidthScale = k;
        var wrap = HorizontalOverflow == HorizontalWrapMode.Wrap ? r.Width / k : float.PositiveInfinity;
        // Lines below the box are never shown when truncating: laying them out would only cost time.
        var maxHeight = VerticalOverflow == VerticalWrapMode.Truncate ? r.Height : float.PositiveInfinity;
        var size = FontSize;
        var layout = GetLayout(wrap, size, maxHeight);
        if (ResizeTextForBestFit && (layout.Height > r.Height + 0.5f || (wrap == float.PositiveInfinity && layout.Width * k > r.Width + 0.5f)))
        {
            // Largest size in range that fits, by bisection.
            float lo = ResizeTextMinSize, hi = Math.Min(ResizeTextMaxSize, size);
            for (var i = 0; i < 8 && hi - lo > 0.5f; i++)
            {
                var mid = (lo + hi) / 2;
                var l = GetLayout(wrap, mid, maxHeight);
                if (l.Height <= r.Height && (wrap != float.PositiveInfinity || l.Width * k <= r.Width)) lo = mid; else hi = mid;
            }
            size = lo;
            layout = GetLayout(wrap, size, maxHeight);
        }
        var scale = ctx.PixelScale;
        var px = size * scale;
        if (px < 0.5f) return;
        var rot = ctx.RotationDegrees;
        int h = (int)Alignment % 3, v = (int)Alignment / 3;
        var lineCount = layout.Lines.Count;
        float blockH = 0;
        for (var li = 0; li < lineCount; li++)
        {
            var lh = layout.Lines[li].Height;
            if (VerticalOverflow == VerticalWrapMode.Truncate && li > 0 && blockH + lh > r.Height + 0.01f) { lineCount = li; break; }
            blockH += lh;
        }
        var cut = VerticalOverflow == VerticalWrapMode.Truncate && (lineCount < layout.Lines.Count || layout.Truncated);
        var clipLines = HorizontalOverflow == HorizontalWrapMode.Ellipsis;
        WasTruncated = cut;
        var top = v switch { 0 => r.YMax, 1 => r.Y + r.Height / 2 + blockH / 2, _ => r.Y + blockH };
        if (ClipToRect) ctx.PushClip(r);
        var y = top;
        for (var li = 0; li < lineCount; li++)
        {
            var line = layout.Lines[li];
            if ((cut && li == lineCount - 1) || (clipLines && line.Width * k > r.Width + 0.5f))
            {
                line = Ellipsized(line, r.Width / k, size);
                WasTruncated = true;
            }
            var x0 = h switch { 0 => r.X, 1 => r.X + (r.Width - line.Width * k) / 2, _ => r.XMax - line.Width * k } - ScrollX;
            foreach (var seg in line.Segments)
            {
                var segCol = seg.Color is { } sc ? sc with { A = sc.A * col.A } : col;
                // A smaller run sits on the line's bottom, as text on one baseline does.
                var segY = y - (line.Height - seg.Size * LineSpacing);
                var segPx = seg.Size * scale;
                var at = ctx.ToScreen(new Vector2(x0 + seg.X * k, segY));
                ctx.List.Text(seg.Text, Font, segPx, segCol, at, HorizontalAlignment.Left, VerticalAlignment.Top, rot);
                if (seg.Bold)
                {
                    // Faux bold: a second pass a fraction of the size to the right.
                    var at2 = ctx.ToScreen(new Vector2(x0 + (seg.X + Math.Max(0.6f, seg.Size * 0.045f)) * k, segY));
                    ctx.List.Text(seg.Text, Font, segPx, segCol, at2, HorizontalAlignment.Left, VerticalAlignment.Top, rot);
                }
            }
            y -= line.Height;
        }
        if (ClipToRect) ctx.PopClip();
    }

    private (Line Source, float Width, float Size, Line Result)? ellipsized;

    /// <summary>The line shortened so that it and a trailing "…" fit <paramref name="width"/>.</summary>
    private Line Ellipsized(Line line, float width, float size)
    {
        if (ellipsized is { } e && ReferenceEquals(e.Source, line) && e.Width == width && e.Size == size) return e.Result;
        var result = new Line { Height = line.Height };
        var segments = line.Segments.ToList();
        while (segments.Count > 0)
        {
            var last = segments[^1];
            var dots = Measure(Font, EllipsisText, last.Size);
            var room = width - last.X - dots;
            var keep = room <= 0 ? 0 : FitPrefix(Font, last.Text, last.Size, room);
            // Do not end on the blank before a cut word.
            var kept = last.Text[..keep].TrimEnd(' ');
            if (kept.Length > 0 || segments.Count == 1)
            {
                var textOut = kept + EllipsisText;
                segments[^1] = last with { Text = textOut, Width = Measure(Font, textOut, last.Size) };
                break;
            }
            segments.RemoveAt(segments.Count - 1);
        }
        result.Segments.AddRange(segments);
        result.Width = segments.Count == 0 ? 0 : segments[^1].X + segments[^1].Width;
        ellipsized = (line, width, size, result);
        return result;
    }

    /// <summary>The most leading characters of <paramref name="s"/> whose width is within <paramref name="room"/> (bisection).</summary>
    internal static int FitPrefix(Font? font, string s, float size, float room)
    {
        int lo = 0, hi = s.Length;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (Measure(font, s[..mid], size) <= room + 0.01f) lo = mid; else hi = mid - 1;
        }
        // Never split a surrogate pair.
        if (lo > 0 && lo < s.Length && char.IsLowSurrogate(s[lo])) lo--;
        return lo;
    }

    private readonly record struct LayoutKey(string Text, float Wrap, float Size, Font? Font, bool Rich, bool Bold, float Spacing, float BaseSize, float MaxHeight);

    internal sealed class Layout
    {
        public readonly List<Line> Lines = new();
        public float Width, Height;
        /// <summary>Laying out stopped below the height asked for: there is more text than the lines hold.</summary>
        public bool Truncated;
    }

    internal sealed class Line
    {
        public readonly List<Segment> Segments = new();
        public float Width;
        public float Height;
    }

    internal readonly record struct Segment(string Text, float X, float Width, Color? Color, bool Bold, float Size);

    /// <param name="maxHeight">lines are laid out only until they pass this height (the rest could not show)</param>
    internal Layout GetLayout(float wrapWidth, float size, float maxHeight = float.PositiveInfinity)
    {
        var key = new LayoutKey(text, wrapWidth, size, Font, RichText, FontStyle == FontStyle.Bold, LineSpacing, FontSize > 0 ? FontSize : size,
            float.IsFinite(maxHeight) ? Math.Max(0, maxHeight) : float.PositiveInfinity);
        if (cached != null && cachedKey == key) return cached;
        // A layout that went further down serves a shorter box too (the box drops the lines below it), so a label
        // asked for its preferred height each frame is not laid out twice a frame.
        if (cached != null && cachedKey with { MaxHeight = key.MaxHeight } == key && cachedKey.MaxHeight >= key.MaxHeight) return cached;
        cached = Build(key);
        cachedKey = key;
        return cached;
    }

    internal static float Measure(Font? font, string s, float size)
    {
        if (s.Length == 0) return 0;
        var backend = EngineRuntime.Current?.Backend;
        return backend?.MeasureText(font, s, size).X ?? s.Length * size * 0.55f;
    }

    private static Layout Build(LayoutKey key)
    {
        var layout = new Layout();
        var runs = key.Rich ? Parse(key.Text, null, key.Bold) : [new Run(key.Text, null, key.Bold)];
        var line = new Line();
        float x = 0;
        float lineSize = 0;

        void NewLine()
        {
            line.Height = (lineSize > 0 ? lineSize : key.Size) * key.Spacing;
            layout.Lines.Add(line);
            layout.Width = Math.Max(layout.Width, line.Width);
            layout.Height += line.Height;
            line = new Line();
            x = 0;
            lineSize = 0;
        }

        // A line past the height asked for has been laid out: the text goes on beyond what can show.
        bool Full() => layout.Height > key.MaxHeight + 0.01f;

        // A <size=N> run is N at the label's own font size, scaled with it when best fit shrinks the text.
        float SizeOf(Run run) => run.Size is { } n && n > 0 ? n * key.Size / key.BaseSize : key.Size;

        void Place(string piece, Run run)
        {
            if (piece.Length == 0) return;
            var size = SizeOf(run);
            var boldExtra = Math.Max(0.6f, size * 0.045f);
            var w = Measure(key.Font, piece, size) + (run.Bold ? boldExtra : 0);
            lineSize = Math.Max(lineSize, size);
            // Join with the previous segment when the style matches (fewer draw commands, exact spacing).
            if (line.Segments.Count > 0 && line.Segments[^1] is var last && last.Color == run.Color && last.Bold == run.Bold && last.Size == size)
            {
                var joined = last.Text + piece;
                var jw = Measure(key.Font, joined, size) + (run.Bold ? boldExtra : 0);
                line.Segments[^1] = last with { Text = joined, Width = jw };
                x = last.X + jw;
            }
            else
            {
                line.Segments.Add(new Segment(piece, x, w, run.Color, run.Bold, size));
                x += w;
            }
            line.Width = Math.Max(line.Width, x);
        }

        foreach (var run in runs)
        {
            var s = run.Text;
            var i = 0;
            while (i < s.Length)
            {
                if (Full()) { layout.Truncated = true; return layout; }
                if (s[i] == '\n') { NewLine(); i++; continue; }
                if (s[i] == '\r') { i++; continue; }
                // Next word (with the spaces before it).
                var j = i;
                while (j < s.Length && s[j] == ' ') j++;
                while (j < s.Length && s[j] != ' ' && s[j] != '\n') j++;
                var word = s[i..j];
                if (float.IsFinite(key.Wrap) && x > 0)
                {
                    var w = Measure(key.Font, word, SizeOf(run));
                    if (x + w > key.Wrap + 0.01f)
                    {
                        NewLine();
                        word = word.TrimStart(' ');
                    }
                }
                if (float.IsFinite(key.Wrap) && x == 0 && Measure(key.Font, word, SizeOf(run)) > key.Wrap + 0.01f)
                {
                    // A word longer than the line breaks between characters: as many as fit, found by bisection.
                    var start = 0;
                    while (start < word.Length)
                    {
                        if (Full()) { layout.Truncated = true; return layout; }
                        // No line holds thousands of characters: look at a bounded piece, so a huge word costs per line shown.
                        var piece = word.Substring(start, Math.Min(4096, word.Length - start));
                        var fit = Math.Max(1, FitPrefix(key.Font, piece, SizeOf(run), key.Wrap));
                        if (start + fit >= word.Length) { Place(piece[..fit], run); break; }
                        Place(piece[..fit], run);
                        NewLine();
                        start += fit;
                    }
                }
                else Place(word, run);
                i = j;
            }
        }
        NewLine();
        return layout;
    }

    internal readonly record struct Run(string Text, Color? Color, bool Bold, float? Size = null);

    /// <summary>Splits rich text into styled runs. Unknown or malformed tags stay as literal text.</summary>
    internal static List<Run> Parse(string s, Color? baseColor, bool baseBold)
    {
        var runs = new List<Run>();
        var colors = new Stack<Color?>();
        var sizes = new Stack<float?>();
        float? runSize = null;
        var color = baseColor;
        var boldDepth = baseBold ? 1 : 0;
        var sb = new System.Text.StringBuilder();
        void Flush() { if (sb.Length > 0) { runs.Add(new Run(sb.ToString(), color, boldDepth > 0, runSize)); sb.Clear(); } }
        var i = 0;
        while (i < s.Length)
        {
            if (s[i] == '<')
            {
                var end = s.IndexOf('>', i + 1);
                if (end > i)
                {
                    var tag = s.Substring(i + 1, end - i - 1);
                    if (tag == "b") { Flush(); boldDepth++; i = end + 1; continue; }
                    if (tag == "/b" && boldDepth > (baseBold ? 1 : 0)) { Flush(); boldDepth--; i = end + 1; continue; }
                    if (tag.StartsWith("color=", StringComparison.Ordinal) && TryParseColor(tag[6..].Trim('"', '\''), out var c))
                    { Flush(); colors.Push(color); color = c; i = end + 1; continue; }
                    if (tag == "/color" && colors.Count > 0) { Flush(); color = colors.Pop(); i = end + 1; continue; }
                    if (tag.StartsWith("size=", StringComparison.Ordinal)
                        && float.TryParse(tag[5..].Trim('"', '\''), NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n > 0 && n < 1000)
                    { Flush(); sizes.Push(runSize); runSize = n; i = end + 1; continue; }
                    if (tag == "/size" && sizes.Count > 0) { Flush(); runSize = sizes.Pop(); i = end + 1; continue; }
                }
            }
            sb.Append(s[i]);
            i++;
        }
        Flush();
        return runs;
    }

    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = new(0, 0.5f, 0, 1),
        ["blue"] = Color.Blue, ["yellow"] = new(1, 1, 0, 1), ["orange"] = new(1, 0.65f, 0, 1), ["grey"] = Color.Gray, ["gray"] = Color.Gray,
        ["cyan"] = new(0, 1, 1, 1), ["magenta"] = new(1, 0, 1, 1), ["lime"] = new(0, 1, 0, 1),
    };

    /// <summary>#rgb, #rrggbb, #rrggbbaa or a colour name.</summary>
    public static bool TryParseColor(string s, out Color color)
    {
        color = default;
        if (Named.TryGetValue(s, out color)) return true;
        if (s.Length < 2 || s[0] != '#') return false;
        var hex = s[1..];
        if (hex.Length == 3) hex = string.Concat(hex.Select(ch => $"{ch}{ch}"));
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
