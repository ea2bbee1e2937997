using Tarvel.Engine.Art;

namespace Tarvel.Engine.Tests.Art;

public class ArtGeometryTests
{
    [Theory]
    [InlineData("Art/Cards/Atlas", 1222, 568)]
    [InlineData("Art/Cards/Back", 93, 141)]
    [InlineData("Art/Table/3DChips", 360, 32)]
    [InlineData("Art/Table/CardLast5Data", 533, 233)]
    [InlineData("Art/Table/Chips", 600, 150)]
    [InlineData("Art/Table/Dealer", 1024, 348)]
    [InlineData("Art/Felt", 1280, 720)]
    [InlineData("Art/Chips/10000", 128, 128)]
    [InlineData("Art/Buttons/Gold", 256, 80)]
    [InlineData("Art/Table/CardShoe", 160, 110)]
    [InlineData("Art/Table/Shuffle", 1280, 120)]
    public void Sheet_sizes(string path, int width, int height)
    {
        var e = ArtCatalog.Find(path);
        Assert.NotNull(e);
        Assert.Equal((width, height), (e!.Width, e.Height));
    }

    [Fact]
    public void Atlas_is_wide_enough_for_fixed_cells_and_every_cell_fits()
    {
        Assert.True(ArtLayout.CardAtlas.Width >= 1220);
        var seen = new HashSet<(float, float)>();
        for (var id = 0; id < 52; id++)
        {
            var c = ArtLayout.CardAtlas.Cell(id);
            Assert.Equal((93f, 141f), (c.Width, c.Height));
            Assert.InRange(c.X + c.Width, 0, ArtLayout.CardAtlas.Width);
            Assert.InRange(c.Y + c.Height, 0, ArtLayout.CardAtlas.Height);
            Assert.True(seen.Add((c.X, c.Y)), $"card {id} shares a cell");
        }
    }

    [Theory]
    [InlineData(0, 12, 2)]   // ace of suit 0: last column, row 2
    [InlineData(1, 0, 2)]    // two
    [InlineData(12, 11, 2)]  // king
    [InlineData(13, 12, 3)]  // ace of suit 1
    [InlineData(26, 12, 0)]
    [InlineData(51, 11, 1)]
    public void Card_column_and_row(int id, int col, int row)
    {
        Assert.Equal((col, row), (ArtLayout.CardColumn(id), ArtLayout.CardRow(id)));
        var c = ArtLayout.CardAtlas.Cell(id);
        Assert.Equal((col * 94f, row * 142f), (c.X, c.Y));
        var h = ArtLayout.History.Cell(id);
        Assert.Equal((41f * col, 58f * row + 1), (h.X, h.Y));
    }

    [Fact]
    public void History_chip_and_dealer_cells_stay_inside_their_textures()
    {
        for (var id = 0; id < 52; id++) AssertInside(ArtLayout.History.Cell(id), ArtLayout.History.Width, ArtLayout.History.Height);
        for (var i = 0; i < 8; i++)
        {
            AssertInside(ArtLayout.Chips3D.Cell(i), ArtLayout.Chips3D.Width, ArtLayout.Chips3D.Height);
            AssertInside(ArtLayout.ChipSheet.Glow(i), ArtLayout.ChipSheet.Width, ArtLayout.ChipSheet.Height);
            AssertInside(ArtLayout.ChipSheet.Face(i), ArtLayout.ChipSheet.Width, ArtLayout.ChipSheet.Height);
            Assert.Equal((75f * i, 0f, 75f, 75f), (ArtLayout.ChipSheet.Glow(i).X, ArtLayout.ChipSheet.Glow(i).Y, ArtLayout.ChipSheet.Glow(i).Width, ArtLayout.ChipSheet.Glow(i).Height));
        }
        Assert.Equal(7, ArtLayout.DealerSheet.Frames.Length);
        foreach (var f in ArtLayout.DealerSheet.Frames) AssertInside(f, ArtLayout.DealerSheet.Width, ArtLayout.DealerSheet.Height);
    }

    [Fact]
    public void Dealer_frames_keep_the_body_on_the_pivot_rows()
    {
        // The figure sits on each frame's pivot; the reach frames line up on two rows 253 px apart.
        foreach (var f in ArtLayout.DealerSheet.Frames)
        {
            var px = f.X + f.PivotX * f.Width;
            var py = f.Y + f.PivotY * f.Height;
            Assert.True(MathF.Abs((px - 126.5f) / 253f - MathF.Round((px - 126.5f) / 253f)) < 0.01f, $"pivot x {px}");
            Assert.True(MathF.Abs(py - 256.5f) < 1 || MathF.Abs(py - 85.5f) < 1, $"pivot y {py}");
        }
    }

    [Fact]
    public void Cut_converts_bottom_left_rectangles()
    {
        var tex = new Texture2D(ArtLayout.CardAtlas.Width, ArtLayout.CardAtlas.Height);
        var s = ArtLibrary.Cut(tex, ArtLayout.CardAtlas.Cell(13));
        Assert.Equal(new Rect(12 * 94, 568 - 3 * 142 - 141, 93, 141), s.Rect);
    }

    private static void AssertInside(SheetRect r, int w, int h)
    {
        Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= w && r.Y + r.Height <= h, $"{r} outside {w}x{h}");
    }
}
