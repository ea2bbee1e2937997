/*
 * Checks the layout from anchors, canvas scaling, layout groups and fitters through to the quads
 * and text commands that get drawn. The tests build a scene on a headless host, step it so that
 * layout and drawing run, and then compare either ScreenRect or the draw list with numbers worked
 * out by hand. Anchored positions count upwards, while screen rectangles and draw commands count
 * downwards from the top-left, so the expected values flip the vertical axis. A change made after
 * a step, such as a resize or a new fill amount, needs another step before it can be seen.
 */
using System.Numerics;
using Tarvel.Engine.Rendering;
using Tarvel.Engine.UI;

namespace Tarvel.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Match blends the width and height ratios: 0 takes the width (800 / 1600 = 0.5) and 1 the
    /// height (720 / 720 = 1). In between it is a geometric blend, so the last row, with ratios 1
    /// and 1024 / 720 = 1.4222 at match 0.5, gives the square root of 1.4222, which is 1.19257. An
    /// arithmetic mean would give 1.211.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float> Screens => new()
    {
        // screen w, h, reference w, h, match, expected scale factor
        { 1280, 720, 1280, 720, 0.5f, 1f },
        { 1920, 1080, 1280, 720, 0.5f, 1.5f },
        { 800, 720, 1600, 720, 0f, 0.5f },
        { 800, 720, 1600, 720, 1f, 1f },
        { 1280, 1024, 1280, 720, 0.5f, 1.19257f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Anchors_and_pivot_place_elements_under_the_scaled_canvas(int sw, int sh, float rw, float rh, float match, float sf)
    {
        using var host = Ui.Host(sw, sh);
        var canvas = Canvas.Create("Canvas", 0, new Vector2(rw, rh), match);
        // The factor is read before any step, so it must be right as soon as the canvas exists.
        Assert.Equal(sf, canvas.ScaleFactor, 3);

        // Top-right corner, pivot at its own top-right, 20 in from the right and 10 down.
        var corner = UIFactory.CreateRect("Corner", canvas);
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = new Vector2(1, 1);
        corner.AnchoredPosition = new Vector2(-20, -10);
        corner.SizeDelta = new Vector2(200, 100);

        // Stretched over the bottom half with 8-unit margins.
        var band = UIFactory.CreateRect("Band", canvas);
        band.AnchorMin = new Vector2(0, 0); band.AnchorMax = new Vector2(1, 0.5f);
        // OffsetMin moves the lower-left corner and OffsetMax the upper-right one, so a margin on
        // the far sides needs negative values.
        band.OffsetMin = new Vector2(8, 8); band.OffsetMax = new Vector2(-8, -8);

        // Centre-anchored with the pivot at the lower-left, rotated pivot excluded.
        var centre = UIFactory.CreateRect("Centre", canvas);
        centre.Pivot = Vector2.Zero;
        centre.AnchoredPosition = new Vector2(10, 20);
        centre.SizeDelta = new Vector2(50, 40);

        host.Step();

        // The left edge is 20 of margin plus 200 of width in from the right, hence 220. On the
        // 1920×1080 row, with a factor of 1.5, the corner lands at x 1590, y 15 and measures
        // 300×150.
        AssertRect(new Rect(sw - 220 * sf, 10 * sf, 200 * sf, 100 * sf), corner.ScreenRect);
        // The band's top is the middle of the screen plus one margin, and its height is half the
        // screen less two margins.
        AssertRect(new Rect(8 * sf, sh / 2f + 8 * sf, sw - 16 * sf, sh / 2f - 16 * sf), band.ScreenRect);
        // The lower-left pivot sits 20 above the middle and the element is 40 tall, so its top
        // edge is 60 above the middle.
        AssertRect(new Rect(sw / 2f + 10 * sf, sh / 2f - 60 * sf, 50 * sf, 40 * sf), centre.ScreenRect);
        // Rect stays in canvas units whatever the scale factor; ScreenRect is the one that is
        // scaled.
        Assert.Equal(new Vector2(200, 100), corner.Rect.Size);
    }

    [Fact]
    public void A_resize_relays_out_on_the_next_frame_and_images_draw_where_they_are_laid_out()
    {
        using var host = Ui.Host(1280, 720);
        var canvas = Canvas.Create("Canvas", 0, new Vector2(1280, 720), 0.5f);
        var rt = Ui.Box("Panel", canvas.Transform, 100, 50, 300, 200);
        rt.GetComponent<Image>()!.Color = Color.Red;
        host.Step();
        var quad = FindQuad(host.DrawList, Color.Red);
        Assert.Equal(new Vector2(100, 50), quad.P0);
        Assert.Equal(new Vector2(400, 250), quad.P2);

        // Doubling the window on both axes takes the scale factor from 1 to 2, so the same panel
        // must come out with every corner coordinate doubled, once the next step has run.
        host.Backend.Resize(2560, 1440);
        host.Step();
        quad = FindQuad(host.DrawList, Color.Red);
        Assert.Equal(new Vector2(200, 100), quad.P0);
        Assert.Equal(new Vector2(800, 500), quad.P2);
    }

    [Fact]
    public void Vertical_group_with_fitter_stacks_rows_and_grows_the_content()
    {
        using var host = Ui.Host();
        var canvas = Canvas.Create("Canvas", 0, new Vector2(1280, 720), 0.5f);
        var content = Ui.Box("Content", canvas.Transform, 0, 0, 400, 10);
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 4; group.Padding = new RectOffset(5, 5, 6, 6);
        group.ChildControlWidth = true; group.ChildForceExpandWidth = true;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var rows = Enumerable.Range(0, 3).Select(i => Ui.Box($"Row{i}", content.Transform, 0, 0, 10, 30 + i * 10)).ToList();
        host.Step();
        // Top padding, three rows with two gaps between them, and bottom padding add up to 140;
        // the starting height of 10 must not survive.
        Assert.Equal(6 + 30 + 4 + 40 + 4 + 50 + 6, content.Rect.Height, 3);
        // The rows were made 10 wide, but the group controls and expands the width: 400 less 5 of
        // padding on both sides leaves 390. Heights are not controlled and stay as created.
        Assert.Equal(new Rect(5, 6, 390, 30), rows[0].ScreenRect);
        Assert.Equal(new Rect(5, 6 + 34, 390, 40), rows[1].ScreenRect);
        Assert.Equal(new Rect(5, 6 + 34 + 44, 390, 50), rows[2].ScreenRect);
    }

    [Fact]
    public void Grid_fills_rows_from_the_upper_left()
    {
        using var host = Ui.Host();
        var canvas = Canvas.Create("Canvas", 0, new Vector2(1280, 720), 0.5f);
        // Three columns with two gaps take 320 of the 330 units and a fourth would need 430, so
        // the cell at index 3 starts the second row at y 55. The cells' own 1×1 size gives way to
        // CellSize.
        var area = Ui.Box("Grid", canvas.Transform, 0, 0, 330, 300);
        var grid = area.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50); grid.Spacing = new Vector2(10, 5);
        var cells = Enumerable.Range(0, 5).Select(i => Ui.Box($"C{i}", area.Transform, 0, 0, 1, 1)).ToList();
        host.Step();
        Assert.Equal(new Rect(220, 0, 100, 50), cells[2].ScreenRect);
        Assert.Equal(new Rect(0, 55, 100, 50), cells[3].ScreenRect);
    }

    [Fact]
    public void Radial_fill_draws_exact_quadrant_pieces()
    {
        using var host = Ui.Host();
        var canvas = Canvas.Create("Canvas", 0, new Vector2(1280, 720), 0.5f);
        var rt = Ui.Box("Ring", canvas.Transform, 0, 0, 100, 100);
        var img = rt.GetComponent<Image>()!;
        img.Color = Color.Green;
        img.Type = ImageType.Filled; img.FillMethod = FillMethod.Radial360; img.FillOrigin = FillOrigin.RadialTop;
        img.FillAmount = 0.25f;
        host.Step();
        // A quarter from twelve o'clock clockwise is exactly the upper-right quadrant.
        var q = host.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Quad && c.Color == Color.Green).ToList();
        Assert.Single(q);
        Assert.Equal(new Vector2(50, 0), q[0].P0);
        Assert.Equal(new Vector2(100, 50), q[0].P2);

        // An eighth of a turn is 45 degrees, which from twelve o'clock ends exactly in the
        // square's top-right corner. The piece is therefore a triangle rather than a quad.
        img.FillAmount = 0.125f;
        host.Step();
        q = host.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Quad && c.Color == Color.Green).ToList();
        // One right triangle from the centre to the top edge: its fourth corner folds onto the first.
        Assert.Single(q);
        Assert.Equal(q[0].P0, q[0].P3);
        // The three corners are looked up without regard to order, so the winding of the triangle
        // is left open.
        var pts = new[] { q[0].P0, q[0].P1, q[0].P2 };
        Assert.Contains(new Vector2(50, 50), pts);
        Assert.Contains(new Vector2(50, 0), pts);
        Assert.Contains(new Vector2(100, 0), pts);
    }

    [Fact]
    public void Server_text_is_shown_literally_and_rich_text_only_when_asked()
    {
        using var host = Ui.Host();
        var canvas = Canvas.Create("Canvas", 0, new Vector2(1280, 720), 0.5f);
        var rt = Ui.Box("L", canvas.Transform, 0, 0, 600, 60);
        // The box comes with an Image, which is taken off before the Label goes onto the same
        // object.
        EngineObject.DestroyImmediate(rt.GetComponent<Image>());
        var label = rt.GameObject.AddComponent<Label>();
        label.Text = "<color=#ff0000>Win</color> <b>big</b>";
        host.Step();
        var texts = host.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Text).Select(c => c.Text).ToList();
        // RichText has not been touched yet, so this pins its default: markup arrives as a single
        // run of plain text.
        Assert.Equal(["<color=#ff0000>Win</color> <b>big</b>"], texts);

        label.RichText = true;
        host.Step();
        var cmds = host.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Text).ToList();
        Assert.Equal("Win", cmds[0].Text);
        Assert.Equal(new Color(1, 0, 0, 1), cmds[0].Color);
        // The space between the two tagged words is a run of its own and must not be lost when the
        // text is split.
        Assert.Contains(cmds, c => c.Text == " ");
        // A bold run shows up as two commands with the same text, so counting commands is not the
        // same as counting words.
        Assert.Equal(2, cmds.Count(c => c.Text == "big"));
        Assert.Equal("Win big", label.DisplayedText);
    }

    [Fact]
    public void A_size_tag_draws_its_run_at_its_own_size_on_the_lines_bottom()
    {
        using var host = Ui.Host();
        // Without a reference resolution canvas units equal pixels here, so drawn font sizes can
        // be compared directly with the label's.
        var canvas = Canvas.Create("Canvas", 0, null);
        var rt = Ui.Box("L", canvas.Transform, 0, 0, 600, 200);
        EngineObject.DestroyImmediate(rt.GetComponent<Image>());
        var label = rt.GameObject.AddComponent<Label>();
        label.RichText = true;
        label.FontSize = 20;
        label.Alignment = TextAnchor.UpperLeft;
        label.Text = "Place Bet\n<size=10>next round</size> <size=x>kept</size>";
        host.Step();
        var cmds = host.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Text).ToList();
        var first = cmds.Single(c => c.Text == "Place Bet");
        var small = cmds.Single(c => c.Text == "next round");
        Assert.Equal(20, first.FontSize, 3);
        Assert.Equal(10, small.FontSize, 3);
        // The second line is as tall as its largest run (20, from the malformed tag's literal text at the base size),
        // and the small run sits 10 units lower than the line's top.
        Assert.Contains(cmds, c => c.Text!.Contains("<size=x>kept</size>") && Math.Abs(c.FontSize - 20) < 0.01f);
        // One full line of 20 brings the second line's top, and the difference between 20 and 10
        // pushes the small run to the bottom. At a LineSpacing of 1 that would be 30 below the
        // first line.
        Assert.Equal(first.Position.Y + 20 * label.LineSpacing + 10 * label.LineSpacing, small.Position.Y, 2);
        // The displayed text drops the tags that were understood and keeps the malformed one,
        // including its closing tag.
        Assert.Equal("Place Bet\nnext round <size=x>kept</size>", label.DisplayedText);
    }

    /// <summary>
    /// Records the size at each notification, so the list shows both how often the handler was
    /// called and what size it could already read at that moment.
    /// </summary>
    private sealed class SizeWatcher : Behaviour, IRectTransformDimensionsChangeHandler
    {
        public readonly List<Vector2> Sizes = new();
        public void OnRectTransformDimensionsChange() => Sizes.Add(GetComponent<RectTransform>()!.Rect.Size);
    }

    [Fact]
    public void Elements_hear_of_size_changes_once_per_change()
    {
        using var host = Ui.Host(1280, 720);
        var canvas = Canvas.Create("Canvas", 0, null);
        var panel = UIFactory.CreateRect("Panel", canvas);
        panel.Stretch();
        var watcher = panel.GameObject.AddComponent<SizeWatcher>();
        host.StepFrames(3);
        // The first layout is not reported as a change. Several frames are run so that a
        // notification repeated on each frame would show up as well.
        Assert.Empty(watcher.Sizes);
        host.Backend.Resize(800, 600);
        host.StepFrames(3);
        // The panel fills the canvas, so it takes the new window size, and three frames after the
        // resize there is still one entry.
        Assert.Equal([new Vector2(800, 600)], watcher.Sizes);
    }

    /// <summary>
    /// Single throws when no quad or more than one has this colour, so a scene using this must give
    /// the colour to exactly one drawn quad.
    /// </summary>
    private static DrawCommand FindQuad(DrawList list, Color color) =>
        list.Commands.ToArray().Single(c => c.Kind == DrawCommandKind.Quad && c.Color == color);

    /// <summary>
    /// Compares to two decimals because multiplying by a factor such as 1.19257 leaves small
    /// rounding errors that an exact Rect comparison would reject.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
