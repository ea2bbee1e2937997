/*
 * Pins the geometry of the painted art: the catalogue's sheet sizes and the place of each card in
 * the atlas. Cells are 93 by 141 on a pitch of 94 by 142, so thirteen columns need 12 * 94 + 93 =
 * 1221 pixels. Cell rectangles count from the bottom left, and Cut turns them into top-left ones.
 */
using Tarvel.Engine.Art;

namespace Tarvel.Engine.Tests.Art;

public class ArtGeometryTests
{
    [Theory]
    [InlineData("Art/Cards/Atlas", 1222, 568)]
    [InlineData("Art/Cards/Back", 93, 141)]
    [InlineData("Art/Felt", 1280, 720)]
    [InlineData("Art/Chips/10000", 128, 128)]
    [InlineData("Art/Buttons/Gold", 256, 80)]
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

    /// <summary>
    /// The ace closes its row: an id with remainder 0 modulo 13 goes to column 12, and the others
    /// to the remainder minus 1, so 51 (remainder 12) lands in column 11.
    /// </summary>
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
    }

    [Fact]
    public void Cut_converts_bottom_left_rectangles()
    {
        var tex = new Texture2D(ArtLayout.CardAtlas.Width, ArtLayout.CardAtlas.Height);
        var s = ArtLibrary.Cut(tex, ArtLayout.CardAtlas.Cell(13));
        // Row 3 starts 3 * 142 = 426 pixels up, so its top edge is 568 - 426 - 141 = 1 pixel from
        // the top.
        Assert.Equal(new Rect(12 * 94, 568 - 3 * 142 - 141, 93, 141), s.Rect);
    }
}
