/*
 * Runs the table's painted art through pixel, rectangle and registry checks. The tests take two
 * routes: ArtLibrary.Pixels gives the painted bytes of an art entry, while AndarBaharSheets gives
 * the rectangles that cut a sheet into cells. Those rectangles are tied back to the sheet sizes,
 * so a change to a sheet's layout has to be made in both places. The last test goes through a
 * ResourceRegistry instead, where the sheets are installed without pixels.
 */
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Games.AndarBahar.Runtime;

namespace Tarvel.Client.Tests.AndarBahar;

/// <summary>The table's own sheets: their sizes, cells inside their textures, the dealer on its pivots, the chip glow
/// reaching past the chip, and the table's paths served per engine.</summary>
public sealed class TableArtTests
{
    /// <summary>
    /// Each row pins a path to its exact pixel size, because the cell rectangles are plain pixel
    /// offsets and would cut wrongly from a sheet of another size.
    /// </summary>
    [Theory]
    [InlineData(AndarBaharArt.Chips3D, 360, 32)]
    [InlineData(AndarBaharArt.History, 533, 233)]
    [InlineData(AndarBaharArt.TableChips, 600, 150)]
    [InlineData(AndarBaharArt.Dealer, 1024, 348)]
    [InlineData(AndarBaharArt.CardShoe, 160, 110)]
    [InlineData(AndarBaharArt.Shuffle, 1280, 120)]
    public void Sheet_sizes_and_a_painting_that_is_not_blank(string path, int width, int height)
    {
        var e = AndarBaharArt.Find(path);
        Assert.NotNull(e);
        Assert.Equal((width, height), (e!.Width, e.Height));
        var px = ArtLibrary.Pixels(e);
        // Four bytes per pixel in RGBA order, so the 360x32 chip sheet must give 46080 bytes.
        Assert.Equal(width * height * 4, px.Length);
        int opaque = 0;
        // Starting at 3 and stepping by 4 reads just the alpha bytes.
        for (var i = 3; i < px.Length; i += 4) if (px[i] > 128) opaque++;
        // More than a twentieth of the pixels must be over half opaque; for 360x32 that means more
        // than 576.
        Assert.True(opaque > width * height / 20, path + " is nearly empty");
        // Painting afresh must give the same bytes as the library, so a painter has to be
        // deterministic.
        Assert.Equal(e.Paint().ToRgba8(), px);
    }

    /// <summary>
    /// Cells step 41 px across and 58 px down after a 1 px offset: id 0 at column 12, row 2 starts
    /// at (492, 117). Thirteen columns give the sheet's width of 533.
    /// </summary>
    [Theory]
    [InlineData(0, 12, 2)]
    [InlineData(13, 12, 3)]
    [InlineData(51, 11, 1)]
    public void History_cells_follow_the_atlas_order(int id, int col, int row)
    {
        var h = AndarBaharSheets.History.Cell(id);
        Assert.Equal((41f * col, 58f * row + 1), (h.X, h.Y));
    }

    [Fact]
    public void History_chip_and_dealer_cells_stay_inside_their_textures()
    {
        for (var id = 0; id < 52; id++) AssertInside(AndarBaharSheets.History.Cell(id), AndarBaharSheets.History.Width, AndarBaharSheets.History.Height);
        for (var i = 0; i < 8; i++)
        {
            AssertInside(AndarBaharSheets.Chips3D.Cell(i), AndarBaharSheets.Chips3D.Width, AndarBaharSheets.Chips3D.Height);
            AssertInside(AndarBaharSheets.ChipSheet.Glow(i), AndarBaharSheets.ChipSheet.Width, AndarBaharSheets.ChipSheet.Height);
            AssertInside(AndarBaharSheets.ChipSheet.Face(i), AndarBaharSheets.ChipSheet.Width, AndarBaharSheets.ChipSheet.Height);
            // Eight glows of 75 px fill the 600 px width exactly, the last running from 525 to
            // 600.
            Assert.Equal((75f * i, 0f, 75f, 75f), (AndarBaharSheets.ChipSheet.Glow(i).X, AndarBaharSheets.ChipSheet.Glow(i).Y,
                AndarBaharSheets.ChipSheet.Glow(i).Width, AndarBaharSheets.ChipSheet.Glow(i).Height));
        }
        Assert.Equal(7, AndarBaharSheets.DealerSheet.Frames.Length);
        foreach (var f in AndarBaharSheets.DealerSheet.Frames) AssertInside(f, AndarBaharSheets.DealerSheet.Width, AndarBaharSheets.DealerSheet.Height);
    }

    [Fact]
    public void Dealer_frames_keep_the_body_on_the_pivot_rows()
    {
        // The figure sits on each frame's pivot; the reach frames line up on two rows 253 px apart.
        foreach (var f in AndarBaharSheets.DealerSheet.Frames)
        {
            // Pivots are fractions of the frame, so they are scaled by its size and added to its
            // corner to get sheet pixels.
            var px = f.X + f.PivotX * f.Width;
            var py = f.Y + f.PivotY * f.Height;
            // The pivot's x must be 126.5 plus a whole number of 253 px steps, such as 379.5. The
            // tolerance of 0.01 step is about 2.5 px.
            Assert.True(MathF.Abs((px - 126.5f) / 253f - MathF.Round((px - 126.5f) / 253f)) < 0.01f, $"pivot x {px}");
            // The two pivot rows, 256.5 and 85.5, are 171 px apart.
            Assert.True(MathF.Abs(py - 256.5f) < 1 || MathF.Abs(py - 85.5f) < 1, $"pivot y {py}");
        }
    }

    [Fact]
    public void A_glow_cell_reaches_past_its_chip()
    {
        var sheet = AndarBaharArt.Find(AndarBaharArt.TableChips)!;
        var sp = ArtLibrary.Pixels(sheet);
        // The rectangle is turned into top-left coordinates with the sheet's height, because Alpha
        // counts rows from the start of the byte array.
        var face = AndarBaharSheets.ChipSheet.Face(2).TopLeft(sheet.Height);
        var glow = AndarBaharSheets.ChipSheet.Glow(2).TopLeft(sheet.Height);
        // 34 px from the centre is outside the chip (radius 29) but inside its halo.
        Assert.True(Alpha(sp, sheet.Width, (int)face.X + 37 + 34, (int)face.Y + 37) < 0.01f);
        // Offset 37 is the middle of a 75 px cell, and 37 + 34 = 71 still lies within it, so the
        // sample cannot come from the neighbouring chip.
        Assert.True(Alpha(sp, sheet.Width, (int)glow.X + 37 + 34, (int)glow.Y + 37) > 0.1f);
    }

    [Fact]
    public void The_table_serves_its_sheets_and_its_timer_tick_and_a_headless_engine_sizes_only()
    {
        var registry = new ResourceRegistry();
        Tarvel.Engine.Audio.SoundLibrary.Install(registry);
        AndarBaharArt.Install(registry, ArtMode.SizeOnly);
        var tex = registry.Load<Texture2D>(AndarBaharArt.Chips3D);
        Assert.NotNull(tex);
        // Size-only mode still reports name and dimensions but holds no pixel data.
        Assert.Null(tex!.Pixels);
        Assert.Equal(("3DChips", 360, 32), (tex.Name, tex.Width, tex.Height));
        // A repeated load must return the same instance, not an equal copy.
        Assert.Same(tex, registry.Load<Texture2D>(AndarBaharArt.Chips3D));
        Assert.NotNull(registry.Load<Sprite>(AndarBaharArt.Dealer));
        Assert.NotNull(registry.Load<AudioClip>(AndarBaharArt.TimerTick));
        Assert.Null(registry.Load<Texture2D>("AndarBahar/NoSuchSheet"));
    }

    /// <summary>
    /// Rows are stored one after another: at width 600, pixel (221, 37) has its alpha at byte (37 *
    /// 600 + 221) * 4 + 3 = 89687.
    /// </summary>
    private static float Alpha(byte[] rgba, int width, int x, int y) => rgba[(y * width + x) * 4 + 3] / 255f;

    /// <summary>
    /// A cell may touch the right or top limit, since the far edges are compared with &lt;=.
    /// </summary>
    private static void AssertInside(SheetRect r, int w, int h) =>
        Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= w && r.Y + r.Height <= h, $"{r} outside {w}x{h}");
}
