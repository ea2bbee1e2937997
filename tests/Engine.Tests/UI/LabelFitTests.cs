/*
 * Builds small UI scenes on a headless host, steps it, and reads the text draw commands back to
 * see where lines break, where a cut falls and whether the glyphs stay inside their box. Most
 * tests get their label from Box, which steps once so that the draw list and WasTruncated already
 * reflect the text, and then read the lines through Texts, sorted from top to bottom. That order
 * matters because the last entry is the line expected to carry the ellipsis. Widths are measured
 * with the host's own backend, so the tests pin no glyph sizes of their own.
 */
using System.Numerics;
using Tarvel.Engine.Rendering;
using Tarvel.Engine.UI;

namespace Tarvel.Engine.Tests.UI;

/// <summary>Text that does not fit its box: wrapped inside it, and cut with "…" on the last line that shows.</summary>
public sealed class LabelFitTests
{
    /// <summary>
    /// The returned host is still live, so the caller has to dispose it. Anchor and pivot both sit
    /// at the top-left, which makes SizeDelta the plain box size and puts its corner 100 units in
    /// from the left and 100 down.
    /// </summary>
    private static (Hosting.HeadlessHost Host, Label Label) Box(string text, float w, float h, float size = 20,
        VerticalWrapMode vertical = VerticalWrapMode.Truncate, HorizontalWrapMode horizontal = HorizontalWrapMode.Wrap)
    {
        var host = Ui.Host();
        var canvas = Canvas.Create("Canvas", 0, new Vector2(1280, 720), 0.5f);
        var rt = UIFactory.CreateRect("Text", canvas.Transform);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(100, -100);
        rt.SizeDelta = new Vector2(w, h);
        var label = rt.GameObject.AddComponent<Label>();
        label.FontSize = size;
        label.VerticalOverflow = vertical;
        label.HorizontalOverflow = horizontal;
        label.Text = text;
        host.Step();
        return (host, label);
    }

    /// <summary>
    /// Sorting by Y turns draw order into reading order; the sort is stable, so commands at the
    /// same height keep the order they were drawn in. Each text command counts as one entry, which
    /// equals one line only while a line is drawn as a single run.
    /// </summary>
    private static List<Drawn> Texts(Hosting.HeadlessHost host) =>
        host.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Text).OrderBy(c => c.Position.Y)
            .Select(c => (c.Text ?? "", c.FontSize)).Select(t => new Drawn(t.Item1, t.FontSize)).ToList();

    private sealed record Drawn(string Text, float FontSize);

    /// <summary>
    /// The sentence needs three lines at width 200 with the default font size of 20: a height of 30
    /// shows one, 50 shows two, and 200 shows them whole. The run of 200,000 x's has no space to
    /// wrap at, so it has to be broken inside the word.
    /// </summary>
    public static TheoryData<string, float, float, int, bool> Cases => new()
    {
        // text, box width, box height, lines drawn, cut
        { "Authentication failed. Please try again.", 600, 30, 1, false },
        { "Authentication failed. Please try again.", 200, 30, 1, true },
        { "Authentication failed. Please try again.", 200, 50, 2, true },
        { "Authentication failed. Please try again.", 200, 200, 3, false },
        { new string('x', 200_000), 400, 50, 2, true },
        { string.Join(' ', Enumerable.Repeat("word", 50_000)), 400, 70, 3, true },
        { "one\ntwo\nthree", 400, 45, 2, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Text_stays_inside_its_box_and_a_cut_ends_in_an_ellipsis(string text, float w, float h, int lines, bool cut)
    {
        var (host, label) = Box(text, w, h);
        using var _ = host;
        var drawn = Texts(host);
        Assert.Equal(lines, drawn.Count);
        Assert.Equal(cut, label.WasTruncated);
        Assert.Equal(cut, drawn[^1].Text.EndsWith(Label.EllipsisText, StringComparison.Ordinal));
        // A line that merely wraps must not look cut, so the lines above the last are checked for
        // a stray ellipsis.
        Assert.DoesNotContain(drawn.Take(drawn.Count - 1), c => c.Text.EndsWith(Label.EllipsisText, StringComparison.Ordinal));
        foreach (var c in drawn)
        {
            // Text is drawn at the label's size times any scaling, so the measured width is
            // divided by that ratio to get back to box units. For example, a command at size 30
            // from a label at 20 gives 1.5, and a measured 300 counts as 200. The half unit allows
            // for rounding.
            float scale = c.FontSize / label.FontSize;
            float width = host.Backend.MeasureText(null, c.Text, c.FontSize).X / scale;
            Assert.True(width <= w + 0.5f, $"\"{c.Text[..Math.Min(20, c.Text.Length)]}…\" is {width} wide in a {w} box");
        }
        // Wrapping may swallow the space at a break and a newline is not drawn, so both sides are
        // compared without them; what remains must match, which proves no character was lost.
        if (!cut) Assert.Equal(text.Replace("\n", "").Replace(" ", ""), string.Concat(drawn.Select(c => c.Text)).Replace(" ", ""));
    }

    /// <summary>
    /// A null first line means the exact cut is left open, since it depends on glyph widths. In the
    /// last row "one" fits and stays whole while the second line is the one that is cut.
    /// </summary>
    [Theory]
    [InlineData("QZ10000001", 120, "QZ10000001", false)]
    [InlineData("QZ1000000123456789012345", 96, null, true)]
    [InlineData("a very long player name", 96, null, true)]
    [InlineData("one\nvery long second line here", 96, "one", true)]
    public void A_clipped_line_stays_on_one_line_inside_its_box_and_ends_in_an_ellipsis(string text, float w, string? first, bool cut)
    {
        var (host, label) = Box(text, w, 60, size: 15, vertical: VerticalWrapMode.Overflow, horizontal: HorizontalWrapMode.Ellipsis);
        using var _ = host;
        var drawn = Texts(host);
        // One drawn line per newline-separated piece: a long piece is shortened in place and never
        // wraps into a second line.
        Assert.Equal(text.Split('\n').Length, drawn.Count);
        Assert.Equal(cut, label.WasTruncated);
        if (first != null) Assert.Equal(first, drawn[0].Text);
        Assert.Equal(cut, drawn[^1].Text.EndsWith(Label.EllipsisText, StringComparison.Ordinal));
        foreach (var c in drawn)
            Assert.True(host.Backend.MeasureText(null, c.Text, c.FontSize).X / (c.FontSize / label.FontSize) <= w + 0.5f, c.Text + " overruns its box");
        // The cut keeps the start of the text.
        Assert.StartsWith(drawn[^1].Text.TrimEnd('\u2026'), text.Split('\n')[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Without_truncation_every_line_is_drawn()
    {
        // The box is as high as a single line of size 20, so drawing three lines shows that
        // Overflow ignores the height.
        var (host, label) = Box("one\ntwo\nthree", 400, 20, vertical: VerticalWrapMode.Overflow);
        using var _ = host;
        Assert.Equal(["one", "two", "three"], Texts(host).Select(c => c.Text));
        Assert.False(label.WasTruncated);
    }

    [Fact]
    public void A_text_that_fits_after_being_cut_shows_whole_again()
    {
        var (host, label) = Box(new string('y', 5000), 300, 30);
        using var _ = host;
        Assert.True(label.WasTruncated);
        label.Text = "short";
        // The new text reaches the draw list and WasTruncated on the next step; the flag must fall
        // back to false rather than stick from the earlier cut.
        host.Step();
        Assert.Equal(["short"], Texts(host).Select(c => c.Text));
        Assert.False(label.WasTruncated);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    [InlineData(1.25f)]
    public void In_a_box_scaled_more_across_than_up_the_text_stays_inside_and_the_caret_follows_it(float across)
    {
        var host = Ui.Host();
        using var _ = host;
        var canvas = Canvas.Create("Canvas", 0, new Vector2(1280, 720), 0.5f);
        // A panel laid out on another width and stretched to this one, as a fitted design is.
        var panel = UIFactory.CreateRect("Panel", canvas.Transform);
        panel.AnchorMin = panel.AnchorMax = new Vector2(0, 1);
        panel.Pivot = new Vector2(0, 1);
        panel.AnchoredPosition = new Vector2(100, -100);
        panel.SizeDelta = new Vector2(800, 400);
        panel.Transform.LocalScale = new Vector3(across, 1, 1);
        var rt = UIFactory.CreateRect("Text", panel.Transform);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(40, -40);
        rt.SizeDelta = new Vector2(400, 200);
        var label = rt.GameObject.AddComponent<Label>();
        label.FontSize = 20;
        label.Text = "Authentication failed. Please try again. Authentication failed. Please try again.";
        host.Step();

        // The panel scales about its top-left pivot, so its own offset of 100 is unscaled while
        // the label's offset and width inside it are multiplied. With across at 0.5 the box runs
        // from 120 to 320.
        float boxLeft = 100 + 40 * across, boxRight = boxLeft + 400 * across;
        var drawn = host.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Text).ToList();
        Assert.NotEmpty(drawn);
        foreach (var c in drawn)
        {
            float width = host.Backend.MeasureText(null, c.Text ?? "", c.FontSize).X;
            Assert.True(c.Position.X >= boxLeft - 0.5f && c.Position.X + width <= boxRight + 0.5f,
                $"\"{c.Text}\" spans {c.Position.X}..{c.Position.X + width}, the box {boxLeft}..{boxRight}");
        }
        // The label makes up for the sideways stretch with its inverse: 0.5 gives 2, and 1.25
        // gives 0.8.
        Assert.Equal(1 / across, label.WidthScale, 3);
    }

    [Fact]
    public void A_200_kB_toast_stays_four_lines_high_inside_the_window_and_ends_in_an_ellipsis()
    {
        using var host = Ui.Host();
        // The history is reached through static calls and not through the host, so it is cleared
        // on both sides of the test to keep entries from leaking between tests.
        Toast.ClearHistory();
        Toast.Show(string.Join(' ', Enumerable.Repeat("refused", 30_000)));
        host.Step(0.5);
        var drawn = host.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Text).ToList();
        // The lower bound of 1 matters as well: the Assert.All checks below would pass on an empty
        // list.
        Assert.InRange(drawn.Count, 1, ToastView.MaxLines);
        Assert.EndsWith(Label.EllipsisText, drawn.OrderBy(c => c.Position.Y).Last().Text);
        Assert.All(drawn, c => Assert.InRange(c.Position.Y, 0, 720));
        // The upper bound is the window width less the text's own width, so this checks the right
        // edge along with the left.
        Assert.All(drawn, c => Assert.InRange(c.Position.X, 0, 1280 - host.Backend.MeasureText(null, c.Text ?? "", c.FontSize).X));
        Toast.ClearHistory();
    }
}
