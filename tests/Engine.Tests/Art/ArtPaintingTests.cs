/*
 * Paints real catalogue art and checks it pixel by pixel, then tests the parts beneath it: shapes,
 * clipping, the stroke font and PNG encoding. Most art tests look up an entry with
 * ArtCatalog.Find, get its RGBA bytes from ArtLibrary.Pixels and read them through Pixel. Those
 * bytes run from the top row down while sheet cells count from the bottom, so CountInCell converts
 * a cell with TopLeft before scanning it.
 */
using Tarvel.Engine.Art;

namespace Tarvel.Engine.Tests.Art;

public class ArtPaintingTests
{
    /// <summary>
    /// Four bytes per pixel, row by row: with width 3, the pixel at (1, 1) starts at (1 * 3 + 1) *
    /// 4 = 16. Channels are scaled to 0..1.
    /// </summary>
    private static Rgba Pixel(byte[] rgba, int width, int x, int y)
    {
        var i = (y * width + x) * 4;
        return new Rgba(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f, rgba[i + 3] / 255f);
    }

    /// <summary>
    /// The alpha limit keeps faint edge pixels out of the count.
    /// </summary>
    private static bool IsRed(Rgba c) => c.A > 0.9f && c.R > 0.6f && c.G < 0.3f && c.B < 0.35f;

    private static int CountInCell(byte[] px, int texW, int texH, SheetRect cell, Func<Rgba, bool> test)
    {
        var (x, y, w, h) = cell.TopLeft(texH);
        var n = 0;
        for (var yy = (int)y; yy < (int)(y + h); yy++)
            for (var xx = (int)x; xx < (int)(x + w); xx++)
                if (test(Pixel(px, texW, xx, yy))) n++;
        return n;
    }

    [Fact]
    public void Card_atlas_has_red_hearts_black_spades_and_clear_gutters()
    {
        var e = ArtCatalog.Find(ArtCatalog.CardAtlas)!;
        var px = ArtLibrary.Pixels(e);
        Assert.Equal(Suit.Hearts, ArtLayout.SuitOfCard(4));
        Assert.True(CountInCell(px, e.Width, e.Height, ArtLayout.CardAtlas.Cell(4), IsRed) > 200, "five of hearts shows red");
        // Card 17 has the same rank in the next suit, so even one red pixel there means a wrong
        // suit colour or a neighbour painting over its cell.
        Assert.Equal(0, CountInCell(px, e.Width, e.Height, ArtLayout.CardAtlas.Cell(13 + 4), IsRed));
        // Cell centre is opaque card stock; the gutter column and row are transparent.
        var (cx, cy, _, _) = ArtLayout.CardAtlas.Cell(0).TopLeft(e.Height);
        Assert.True(Pixel(px, e.Width, (int)cx + 46, (int)cy + 12).A > 0.99f);
        // The first cell covers columns 0 to 92, so 93 is the first gutter column.
        for (var y = 0; y < e.Height; y++) Assert.Equal(0, Pixel(px, e.Width, 93, y).A);
        // The bottom cells fill the last 141 rows, 427 to 567, which makes 568 - 142 = 426 the
        // gutter above them.
        for (var x = 0; x < e.Width; x++) Assert.Equal(0, Pixel(px, e.Width, x, e.Height - 142).A);
    }

    [Fact]
    public void Chips_show_their_colour()
    {
        var e = ArtCatalog.Find(ArtCatalog.Chip(25))!;
        var px = ArtLibrary.Pixels(e);
        var c = Pixel(px, e.Width, 89, 20); // on the rim, between two inserts
        // Green is compared with the other channels rather than with a fixed colour, so shading on
        // the rim does not matter.
        Assert.True(c.G > c.R + 0.2f && c.G > c.B + 0.2f, $"25 chip is green, got {c}");

    }

    [Fact]
    public void Painting_is_deterministic()
    {
        foreach (var path in new[] { ArtCatalog.Felt, ArtCatalog.CardAtlas, ArtCatalog.Chip(500) })
        {
            var e = ArtCatalog.Find(path)!;
            // Paint is called twice on the entry itself, so two separate paintings are compared
            // byte by byte.
            Assert.Equal(e.Paint().ToRgba8(), e.Paint().ToRgba8());
        }
    }

    [Fact]
    public void Every_entry_paints_at_its_declared_size_and_is_not_blank()
    {
        ArtLibrary.PaintAll();
        foreach (var e in ArtCatalog.Entries)
        {
            var px = ArtLibrary.Pixels(e);
            Assert.Equal(e.Width * e.Height * 4, px.Length);
            var opaque = 0;
            // Starts at 3 and steps by 4 to read only alpha. More than a twentieth must be mostly
            // opaque: for a 256 by 80 button, over 1024 pixels.
            for (var i = 3; i < px.Length; i += 4) if (px[i] > 128) opaque++;
            Assert.True(opaque > e.Width * e.Height / 20, $"{e.Path} is nearly empty");
        }
    }

    [Fact]
    public void Library_serves_textures_sprites_and_size_only_textures()
    {
        var reg = new ResourceRegistry();
        ArtLibrary.Install(reg);
        var tex = reg.Load<Texture2D>(ArtCatalog.Panel);
        Assert.NotNull(tex);
        Assert.Equal((256, 160), (tex!.Width, tex.Height));
        Assert.NotNull(tex.Pixels);
        Assert.Same(tex, reg.Load<Texture2D>(ArtCatalog.Panel));
        var sprite = reg.Load<Sprite>(ArtCatalog.Felt);
        Assert.Equal(new Rect(0, 0, 1280, 720), sprite!.Rect);
        Assert.Null(reg.Load<Texture2D>("Art/NoSuchThing"));

        // Size-only mode reports the same dimensions but holds no pixels, so layout can be worked
        // out without painting.
        var headless = new ArtLibrary(ArtMode.SizeOnly);
        var t = headless.Texture(ArtCatalog.CardAtlas)!;
        Assert.Null(t.Pixels);
        Assert.Equal((1222, 568), (t.Width, t.Height));
    }

    [Fact]
    public void Ring_segment_covers_only_its_arc()
    {
        var img = new ArtImage(100, 100);
        // A quarter ring from twelve to three o'clock.
        img.Fill(new RingShape(50, 50, 30, 40, 0, 90), Rgba.White);
        // 24 right and 24 up is about 33.9 from the centre, inside the 30 to 40 band. The next two
        // points are 35 away, also in the band, so only the angle can exclude them; the centre is
        // excluded by radius.
        Assert.True(img.GetPixel(50 + 24, 50 - 24).A > 0.99f);  // half past one
        Assert.Equal(0, img.GetPixel(50, 50 + 35).A);              // six o'clock
        Assert.Equal(0, img.GetPixel(50 - 35, 50).A);              // nine o'clock
        Assert.Equal(0, img.GetPixel(50, 50).A);                   // the hole
    }

    [Fact]
    public void Clip_limits_drawing_and_shapes_are_antialiased()
    {
        var img = new ArtImage(40, 40);
        img.WithClip(new PixelRect(0, 0, 20, 40), () => img.Fill(new CircleShape(20, 20, 15), Rgba.White));
        Assert.True(img.GetPixel(10, 20).A > 0.99f);
        // This point is 5 from the circle's centre, well inside it, so only the clip ending at x =
        // 20 can leave it empty.
        Assert.Equal(0, img.GetPixel(25, 20).A);
        // An edge pixel of a circle gets partial coverage.
        var edge = new ArtImage(40, 40);
        edge.Fill(new CircleShape(20, 20, 10.5f), Rgba.White);
        // The circle reaches x = 30.5, so the pixel spanning 30 to 31 is about half covered.
        Assert.InRange(edge.GetPixel(30, 20).A, 0.2f, 0.8f);
    }

    [Fact]
    public void Stroke_font_draws_every_rank_and_chip_label()
    {
        foreach (var text in new[] { "A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K", "1K", "5K", "10K", "BET OK" })
        {
            var m = StrokeFont.Instance.Rasterize(text, 24, true);
            Assert.True(m.Alpha.Count(a => a > 0.5f) > 10, text);
        }
        Assert.True(StrokeFont.Instance.Rasterize("10", 24, true).Width > StrokeFont.Instance.Rasterize("1", 24, true).Width);
    }

    [Fact]
    public void Png_round_trips_through_zlib()
    {
        var img = new ArtImage(3, 2);
        img.Fill(new RoundRectShape(0, 0, 1, 1, 0), Rgba.Hex(0xFF0000));
        var png = ArtDump.EncodePng(img.ToRgba8(), 3, 2);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png[..4]);
        var idatAt = IndexOf(png, "IDAT"u8.ToArray());
        // A PNG chunk is a four-byte big-endian length, the type, then the data. The length
        // therefore sits just before "IDAT" and the data begins four bytes after its start.
        var len = (png[idatAt - 4] << 24) | (png[idatAt - 3] << 16) | (png[idatAt - 2] << 8) | png[idatAt - 1];
        using var z = new System.IO.Compression.ZLibStream(new MemoryStream(png, idatAt + 4, len), System.IO.Compression.CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        // Each row carries one filter byte ahead of its pixels, which gives 2 * (3 * 4 + 1) = 26
        // bytes. The first five are filter 0 and one opaque red pixel.
        Assert.Equal(2 * (3 * 4 + 1), bytes.Length);
        Assert.Equal(new byte[] { 0, 255, 0, 0, 255 }, bytes[..5]);
    }

    /// <summary>
    /// Gives the first match, or -1 if there is none.
    /// </summary>
    private static int IndexOf(byte[] hay, byte[] needle)
    {
        for (var i = 0; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }

    [Fact]
    public void Dump_writes_reviewable_pngs_when_asked()
    {
        // Set TARVEL_ART_DUMP to a folder to get every texture as PNG for review.
        var dir = Environment.GetEnvironmentVariable("TARVEL_ART_DUMP");
        // Without the variable the test passes and writes nothing.
        if (string.IsNullOrEmpty(dir)) return;
        ArtLibrary.DumpAll(dir);
        // The slashes of the catalogue path become underscores, so the dump is one flat folder.
        Assert.True(File.Exists(Path.Combine(dir, "Art_Cards_Atlas.png")));
    }
}
