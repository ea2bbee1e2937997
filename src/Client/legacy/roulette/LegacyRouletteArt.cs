/*
 * Turns painting code into sprites on demand. A caller asks for a picture through a property or
 * method such as Wheel or Chip, which passes a key, a pixel size, a paint method and a scale to
 * Own. Own keeps sprites per engine, while the painted pixels sit in one store for the process,
 * under the same key. The paint methods work in image pixels with y growing downwards, and each
 * lays its shapes from back to front, so the order of their calls matters. Prepaint may run first
 * to fill the pixel store for the two big pictures; without it they are painted when asked for.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.Platform;
using Tarvel.Games.Larrimo.Runtime;

namespace Tarvel.Legacy.Roulette;

/// <summary>
/// The older roulette's own pictures, painted once per process with the art toolkit: the single-zero wheel, the
/// betting layout, the ten chips, the number discs of the history, the plate of the last-five row, the magnet and
/// the reward wheel with its pointer. The felt, the bowl, the ball, the panels and the buttons are the roulette
/// table's (<see cref="RouletteArt"/>). A headless engine gets pictures of the right size with no pixels.
/// </summary>
public static class LegacyRouletteArt
{
    /// <summary>
    /// Pixels per world unit, and the default scale in Own: a cell 0.78 wide is 78 pixels.
    /// </summary>
    public const float Ppu = 100f;

    // The layout in world units, in the board's own space (origin at the grid's bottom-left corner).
    public const float CellW = 0.78f, CellH = 0.9f, ZeroW = 0.8f, ColumnW = 0.9f, RowH = 0.62f;
    public static float GridW => 12 * CellW;
    /// <summary>
    /// 0.8 + 9.36 + 0.9 = 11.06 units, so the layout picture is 1106 pixels wide.
    /// </summary>
    public static float BoardW => ZeroW + GridW + ColumnW;
    /// <summary>
    /// Three number rows, then the dozens row and the even-money row: 2.7 + 1.24 = 3.94 units, or
    /// 394 pixels.
    /// </summary>
    public static float BoardH => 3 * CellH + 2 * RowH;

    public const float WheelRadius = 2.75f, PocketRadius = 2.05f, NumberRadius = 2.32f;
    public const int RewardSize = 620;

    /// <summary>
    /// Shared by all engines of the process, so a key must stand for the same size and the same
    /// painting everywhere.
    /// </summary>
    private static readonly PaintedPixels painted = new();
    /// <summary>
    /// Keyed weakly by engine: an entry here does not keep a finished engine alive, and a new
    /// engine gets sprites of its own.
    /// </summary>
    private static readonly ConditionalWeakTable<EngineRuntime, WeakCache<Sprite>> sprites = new();
    private static readonly Rgba Gold = Rgba.Hex(0xF4C430), GoldLight = Rgba.Hex(0xFFE7A0), GoldDark = Rgba.Hex(0x9A6A12);
    private static readonly Rgba Red = Rgba.Hex(0xC8141E), Black = Rgba.Hex(0x161616), Green = Rgba.Hex(0x0F8A3C);

    /// <summary>
    /// With no current engine this is false, so Prepaint does paint in that case.
    /// </summary>
    private static bool Headless => EngineRuntime.Current?.Backend is HeadlessBackend;

    /// <summary>
    /// The last argument is pixels divided by the wanted world width: 560 pixels over 4.4 units
    /// shows the wheel with a radius of 2.2. The other pictures with their own scale follow the
    /// same pattern.
    /// </summary>
    public static Sprite Wheel => Own("wheel37", 560, 560, PaintWheel, 560f / (2 * 2.2f));
    public static Sprite Board => Own("layout", Px(BoardW), Px(BoardH), PaintBoard);
    /// <summary>
    /// The key holds the rounded pixel size, so fields that round to the same size share one
    /// sprite.
    /// </summary>
    public static Sprite FieldGlow(float w, float h) => Own("field-glow-" + Px(w) + "x" + Px(h), Px(w), Px(h), PaintGlow);
    public static Sprite Chip(KeyFicha key) => Own("chip-" + key, 128, 128, img => PaintChip(img, key), 128f / 0.86f);
    public static Sprite NumberDisc(int n) => Own("disc-" + n.ToString(CultureInfo.InvariantCulture), 96, 96, img => PaintDisc(img, n), 96f / 0.7f);
    /// <summary>
    /// Unlike FieldGlow, this takes pixels and not world units; 100 pixels make one unit.
    /// </summary>
    public static Sprite Plate(int w, int h) => Own("plate-" + w + "x" + h, w, h, PaintPlate);
    public static Sprite Magnet => Own("magnet", 200, 120, PaintMagnet, 200f / 1.6f);
    public static Sprite Marker => Own("marker", 48, 48, PaintMarker, 48f / 0.3f);
    /// <summary>
    /// The prizes are part of the key, but the painter receives only their count: no amounts are
    /// drawn on the sections.
    /// </summary>
    public static Sprite RewardWheel(int[] prizes) => Own("reward-" + string.Join("-", prizes), RewardSize, RewardSize, img => PaintReward(img, prizes.Length), RewardSize / 7f);
    public static Sprite Pointer => Own("pointer", 120, 140, PaintPointer, 120f / 0.9f);

    public static int Px(float world) => (int)MathF.Round(world * Ppu);

    /// <summary>
    /// On a repeated key the cached sprite comes back and the other arguments are ignored. Whatever
    /// changes the picture, such as a size, a number or a chip, must therefore be part of the key.
    /// </summary>
    private static Sprite Own(string key, int w, int h, Action<ArtImage> paint, float ppu = Ppu)
    {
        var map = sprites.GetValue(EngineRuntime.Require(), _ => new WeakCache<Sprite>());
        return map.GetOrAdd(key, _ =>
        {
            // The texture is given a callback that looks the pixels up by key, not the pixels
            // themselves; the headless one gets only its size.
            var tex = Headless ? new Texture2D(w, h) : Texture2D.Reloadable(w, h, () => painted.Get(key, w, h, paint));
            tex.Name = "LegacyRoulette/" + key;
            tex.Apply();
            return Sprite.Create(tex, new Rect(0, 0, w, h), null, ppu, key);
        });
    }

    /// <summary>Paints the big pictures in parallel before the first frame needs them.</summary>
    public static void Prepaint()
    {
        if (Headless) return;
        // Keys, sizes and painters must equal those of Wheel and Board, because the later lookup
        // goes by key alone.
        var jobs = new (string, int, int, Action<ArtImage>)[] { ("wheel37", 560, 560, PaintWheel), ("layout", Px(BoardW), Px(BoardH), PaintBoard) };
        // Returns only when both are painted. The painters may run on worker threads, so they
        // should touch nothing but their own image and read-only values.
        Parallel.ForEach(jobs, j => painted.Get(j.Item1, j.Item2, j.Item3, j.Item4));
    }

    /// <summary>
    /// The gradient runs between two heights of the image. Shapes given the full height share one
    /// sheen across the picture; a small range gives a shape its own highlight.
    /// </summary>
    private static Paint GoldPaint(float top, float bottom) => Paint.Linear(0, top, 0, bottom, (0, GoldLight), (0.5f, Gold), (1, GoldDark));

    private static Rgba ColourOf(int n) => n == 0 ? Green : RouletteNumbers.IsRed(n) ? Red : Black;

    private static void PaintWheel(ArtImage img)
    {
        float c = img.Width / 2f, R = c - 2, step = 360f / 37f;
        float numberIn = R * 0.80f, pocketIn = R * 0.64f;
        for (int i = 0; i < 37; i++)
        {
            int n = RouletteNumbers.WheelOrder[i];
            // Half a step back centres pocket i on i × 9.73°, so the 0 stands exactly at the top.
            float start = i * step - step / 2;
            img.Fill(new RingShape(c, c, numberIn, R, start, step), ColourOf(n));
            img.Fill(new RingShape(c, c, pocketIn, numberIn, start, step), ColourOf(n).Shade(-0.4f));
        }
        // A second pass, since a divider drawn along with its pocket would be half covered by the
        // fill of a neighbour.
        for (int i = 0; i < 37; i++)
        {
            float a = (i * step - step / 2) * MathF.PI / 180f;
            // Angles count clockwise from the top, hence sine for x and minus cosine for y.
            float sx = MathF.Sin(a), sy = -MathF.Cos(a);
            img.Fill(new LineShape(c + sx * pocketIn, c + sy * pocketIn, c + sx * R, c + sy * R, 2.2f), GoldPaint(0, img.Height));
        }
        img.Stroke(new CircleShape(c, c, R - 1), 3, GoldPaint(0, img.Height));
        img.Stroke(new CircleShape(c, c, numberIn), 2, Gold.WithAlpha(0.9f));
        img.Stroke(new CircleShape(c, c, pocketIn), 3, GoldPaint(0, img.Height));
        // Drawn after the gold ring at pocketIn; the 1.5 taken off, half of that ring's width,
        // keeps the ring in view.
        var cone = new CircleShape(c, c, pocketIn - 1.5f);
        img.Fill(cone, Paint.Radial(c - R * 0.15f, c - R * 0.2f, pocketIn * 1.3f, (0, Rgba.Hex(0xA8642E)), (0.6f, Rgba.Hex(0x6B3614)), (1, Rgba.Hex(0x3A1A08))));
        for (int k = 0; k < 4; k++)
        {
            float a = k * MathF.PI / 2;
            float ex = c + MathF.Cos(a) * pocketIn * 0.8f, ey = c + MathF.Sin(a) * pocketIn * 0.8f;
            img.Fill(new LineShape(c, c, ex, ey, 7), GoldPaint(c - pocketIn, c + pocketIn));
            img.Fill(new CircleShape(ex, ey, 9), GoldPaint(ey - 10, ey + 10));
        }
        // Comes last to cover the point where the four arms cross.
        img.Fill(new CircleShape(c, c, R * 0.13f), Paint.Radial(c - 6, c - 8, R * 0.16f, (0, GoldLight), (0.6f, Gold), (1, GoldDark)));
    }

    private static void PaintBoard(ArtImage img)
    {
        int w = img.Width, h = img.Height;
        var line = Rgba.White.WithAlpha(0.92f);
        const float lw = 2.5f;
        // World sizes become pixels: cells of 78 × 90, a zero 80 wide, lower rows 62 high. These
        // must stay the constants behind BoardW and BoardH, or the grid no longer fills the
        // picture.
        float cw = CellW * Ppu, ch = CellH * Ppu, zw = ZeroW * Ppu, rh = RowH * Ppu;
        img.Fill(new RoundRectShape(0, 0, w, h, 10), Paint.Vertical(0, h, Rgba.Hex(0x127F48, 0.95f), Rgba.Hex(0x0A5E35, 0.95f)));
        // The zero, a tall cell on the left, pointed towards the wheel.
        var zero = PolygonShape.Of(zw * 0.35f, 3, zw, 3, zw, 3 * ch, zw * 0.35f, 3 * ch, 4, 1.5f * ch);
        img.Fill(zero, Green.WithAlpha(0.92f));
        img.Stroke(zero, lw, line);
        // Set right of the middle, as the left side of the cell narrows to a point.
        img.DrawTextShadowed("0", zw * 0.62f, 1.5f * ch, 36, Rgba.White, Rgba.Black.WithAlpha(0.6f));
        for (int col = 0; col < 12; col++)
            for (int row = 0; row < 3; row++)
            {
                // Row 0 is the top of the image and holds the multiples of 3: column 0 reads 3, 2,
                // 1 downwards, and column 11 reads 36, 35, 34.
                int n = 3 * col + (2 - row) + 1;
                float x0 = zw + col * cw, y0 = row * ch;
                var cell = new RoundRectShape(x0, y0, cw, ch, 0);
                var disc = new EllipseShape(x0 + cw / 2, y0 + ch / 2, cw * 0.36f, ch * 0.33f);
                img.Fill(disc, ColourOf(n));
                img.Stroke(disc, 1.5f, Rgba.White.WithAlpha(0.5f));
                img.DrawText(n.ToString(CultureInfo.InvariantCulture), x0 + cw / 2, y0 + ch / 2, 25, Rgba.White);
                img.Stroke(cell, lw, line);
            }
        for (int row = 0; row < 3; row++)
        {
            float x0 = zw + 12 * cw, y0 = row * ch;
            // Three pixels narrower than the column, so the right edge (1103) stays inside the
            // board's border.
            img.Stroke(new RoundRectShape(x0, y0, ColumnW * Ppu - 3, ch, 0), lw, line);
            img.DrawText("2 TO 1", x0 + ColumnW * Ppu / 2, y0 + ch / 2, 16, Rgba.White);
        }
        string[] dozens = ["1ST 12", "2ND 12", "3RD 12"];
        for (int k = 0; k < 3; k++)
        {
            float x0 = zw + 4 * k * cw, y0 = 3 * ch;
            img.Stroke(new RoundRectShape(x0, y0, 4 * cw, rh, 0), lw, line);
            img.DrawText(dozens[k], x0 + 2 * cw, y0 + rh / 2, 24, Rgba.White);
        }
        // The two empty texts keep the places of red and black, which are drawn as diamonds below.
        string[] evens = ["1-18", "EVEN", "", "", "ODD", "19-36"];
        for (int k = 0; k < 6; k++)
        {
            // Each field spans two number columns: the red one (k = 2) starts at 80 + 312 = 392.
            float x0 = zw + 2 * k * cw, y0 = 3 * ch + rh, bw = 2 * cw;
            img.Stroke(new RoundRectShape(x0, y0, bw, rh, 0), lw, line);
            if (k is 2 or 3)
            {
                float cx = x0 + bw / 2, cy = y0 + rh / 2;
                var diamond = PolygonShape.Of(cx, cy - rh * 0.36f, cx + bw * 0.3f, cy, cx, cy + rh * 0.36f, cx - bw * 0.3f, cy);
                img.Fill(diamond, k == 2 ? Red : Black);
                img.Stroke(diamond, 1.5f, Rgba.White.WithAlpha(0.85f));
            }
            else img.DrawText(evens[k], x0 + bw / 2, y0 + rh / 2, 22, Rgba.White);
        }
        // Last, so that the gold border lies over the cell lines.
        img.Stroke(new RoundRectShape(1.5f, 1.5f, w - 3, h - 3, 10), 3, GoldPaint(0, h));
    }

    private static void PaintGlow(ArtImage img)
    {
        var box = new RoundRectShape(3, 3, img.Width - 6, img.Height - 6, 6);
        img.Fill(box, Rgba.Hex(0xFFE27A, 0.32f));
        img.Stroke(box, 3, Rgba.Hex(0xFFF0B0, 0.95f));
    }

    /// <summary>
    /// PaintChip indexes this directly, so a chip without an entry throws KeyNotFoundException; a
    /// new KeyFicha needs a colour here.
    /// </summary>
    private static readonly Dictionary<KeyFicha, Rgba> ChipColours = new()
    {
        [KeyFicha.Chip1] = Rgba.Hex(0xE8E4DA), [KeyFicha.Chip5] = Rgba.Hex(0xD3262B), [KeyFicha.Chip10] = Rgba.Hex(0x1E6FD6),
        [KeyFicha.Chip20] = Rgba.Hex(0x0FA3A3), [KeyFicha.Chip50] = Rgba.Hex(0x17A04C), [KeyFicha.Chip100] = Rgba.Hex(0x26262C),
        [KeyFicha.Chip500] = Rgba.Hex(0x7C2FC4), [KeyFicha.Chip1000] = Rgba.Hex(0xEC7B12), [KeyFicha.Chip5000] = Rgba.Hex(0xD53A8C),
        [KeyFicha.ChipAll] = Rgba.Hex(0xD9A521),
    };

    private static void PaintChip(ArtImage img, KeyFicha key)
    {
        float cx = img.Width / 2f, cy = img.Height / 2f, r = img.Width * 0.46f;
        var body = ChipColours[key];
        // The two palest bodies take dark stripes and a dark label, which would hardly show in
        // cream or white.
        bool light = key is KeyFicha.Chip1 or KeyFicha.ChipAll;
        var stripe = light ? Rgba.Hex(0x3A2606) : Rgba.Hex(0xFFF7E6);
        var disc = new CircleShape(cx, cy, r);
        img.Shadow(disc, 0, r * 0.05f, r * 0.08f, Rgba.Black.WithAlpha(0.55f));
        img.Fill(disc, Paint.Radial(cx - r * 0.25f, cy - r * 0.3f, r * 1.35f, (0, body.Shade(0.25f)), (0.6f, body), (1, body.Shade(-0.35f))));
        img.Fill(new DashedRingShape(cx, cy, r * 0.76f, r * 0.985f, 6, 22f), stripe.WithAlpha(0.95f));
        img.Fill(new DashedRingShape(cx, cy, r * 0.66f, r * 0.71f, 24, 9f), stripe.WithAlpha(0.8f));
        var inlay = new CircleShape(cx, cy, r * 0.6f);
        img.Fill(inlay, Paint.Radial(cx, cy - r * 0.2f, r * 0.75f, (0, body.Shade(0.32f)), (1, body.Shade(-0.12f))));
        img.Stroke(inlay, r * 0.035f, stripe.WithAlpha(0.85f));
        string label = RouletteAssets.ChipLabel(key);
        // Labels of three or more characters shrink to fit the inlay: with r = 58.88 the size
        // drops from about 42 to 33.
        img.DrawTextShadowed(label, cx, cy, r * (label.Length >= 3 ? 0.56f : 0.72f), light ? Rgba.Hex(0x3A2606) : Rgba.White, Rgba.Black.WithAlpha(0.5f), r * 0.03f, r * 0.05f);
        // The highlight is cut to the chip's outline, so it cannot spill past the edge.
        img.Fill(disc.Intersect(new EllipseShape(cx - r * 0.2f, cy - r * 0.45f, r * 0.85f, r * 0.55f)), Rgba.White.WithAlpha(0.10f));
    }

    private static void PaintDisc(ArtImage img, int n)
    {
        // The 4 pixels left around the disc give its shadow room inside the picture.
        float c = img.Width / 2f, r = c - 4;
        img.Shadow(new CircleShape(c, c, r), 0, 2, 3, Rgba.Black.WithAlpha(0.6f));
        img.Fill(new CircleShape(c, c, r), Paint.Radial(c - r * 0.3f, c - r * 0.35f, r * 1.5f, (0, ColourOf(n).Shade(0.3f)), (1, ColourOf(n).Shade(-0.2f))));
        img.Stroke(new CircleShape(c, c, r - 1), 3, GoldPaint(0, img.Height));
        img.DrawTextShadowed(n.ToString(CultureInfo.InvariantCulture), c, c, r * 0.95f, Rgba.White, Rgba.Black.WithAlpha(0.55f));
    }

    private static void PaintPlate(ArtImage img)
    {
        var box = new RoundRectShape(3, 3, img.Width - 6, img.Height - 6, 12);
        img.Shadow(box, 0, 2, 3, Rgba.Black.WithAlpha(0.5f));
        img.Fill(box, Paint.Vertical(3, img.Height - 3, Rgba.Hex(0xFBF3DC), Rgba.Hex(0xE4D6B0)));
        img.Stroke(box, 2.5f, GoldPaint(3, img.Height - 3));
    }

    private static void PaintMagnet(ArtImage img)
    {
        float w = img.Width, h = img.Height;
        // Half a ring from the left (-90°) over the top to the right, its open end down.
        var body = new RingShape(w / 2, h * 0.95f, h * 0.45f, h * 0.85f, -90, 180);
        img.Shadow(body, 0, 3, 4, Rgba.Black.WithAlpha(0.5f));
        img.Fill(body, Paint.Vertical(0, h, Rgba.Hex(0xE8343C), Rgba.Hex(0x8A0E14)));
        // The tip is 0.4 h wide, the difference of the ring's radii (0.85 h and 0.45 h), so it
        // matches the leg it ends. The right tip starts at the inner radius for the same reason.
        img.Fill(new RoundRectShape(w / 2 - h * 0.85f, h * 0.72f, h * 0.4f, h * 0.24f, 3), Rgba.Hex(0xD8D8E0));
        img.Fill(new RoundRectShape(w / 2 + h * 0.45f, h * 0.72f, h * 0.4f, h * 0.24f, 3), Rgba.Hex(0xD8D8E0));
    }

    private static void PaintMarker(ArtImage img)
    {
        float c = img.Width / 2f;
        img.Glow(new CircleShape(c, c, c * 0.45f), c * 0.35f, Rgba.Hex(0xFFE06A).WithAlpha(0.95f));
    }

    /// <summary>
    /// Sections take these in turn and start over after the sixth: section 6 is red again.
    /// </summary>
    private static readonly Rgba[] SectionColours = [Rgba.Hex(0xC8141E), Rgba.Hex(0x1E6FD6), Rgba.Hex(0x17A04C), Rgba.Hex(0x7C2FC4), Rgba.Hex(0xEC7B12), Rgba.Hex(0x0FA3A3)];

    private static void PaintReward(ArtImage img, int sections)
    {
        // With 12 sections a step is 30°: section 0 runs from -15° to 15°, and section 3 is
        // centred at the right.
        float c = img.Width / 2f, R = c - 6, step = 360f / sections;
        img.Shadow(new CircleShape(c, c, R), 0, 6, 10, Rgba.Black.WithAlpha(0.6f));
        // Section k is centred k steps clockwise from the top.
        for (int k = 0; k < sections; k++)
        {
            var colour = SectionColours[k % SectionColours.Length];
            img.Fill(new RingShape(c, c, R * 0.16f, R * 0.9f, k * step - step / 2, step), Paint.Radial(c, c, R, (0.2f, colour.Shade(0.25f)), (1, colour.Shade(-0.2f))));
            float a = (k * step - step / 2) * MathF.PI / 180f;
            img.Fill(new LineShape(c + MathF.Sin(a) * R * 0.16f, c - MathF.Cos(a) * R * 0.16f, c + MathF.Sin(a) * R * 0.9f, c - MathF.Cos(a) * R * 0.9f, 3), GoldPaint(0, img.Height));
        }
        // The rim begins where the sections end, at 0.9 R, and covers the outer ends of the
        // dividers.
        img.Fill(new RingShape(c, c, R * 0.9f, R), Paint.Radial(c, c, R, (0.9f, Rgba.Hex(0x5A2A10)), (1, Rgba.Hex(0x2A1005))));
        // Three marks for each section, so their spacing follows the number of prizes.
        img.Fill(new DashedRingShape(c, c, R * 0.925f, R * 0.975f, sections * 3, 6f), Rgba.Hex(0xFFF0B0));
        img.Stroke(new CircleShape(c, c, R), 4, GoldPaint(0, img.Height));
        img.Fill(new CircleShape(c, c, R * 0.16f), Paint.Radial(c - 8, c - 10, R * 0.2f, (0, GoldLight), (0.6f, Gold), (1, GoldDark)));
    }

    private static void PaintPointer(ArtImage img)
    {
        float w = img.Width, h = img.Height;
        // The tip is the first point, at the bottom centre (60, 134); the flat side is at the top,
        // so the arrow points down.
        var arrow = PolygonShape.Of(w / 2, h - 6, w - 14, 20, 14, 20);
        img.Shadow(arrow, 0, 3, 4, Rgba.Black.WithAlpha(0.55f));
        img.Fill(arrow, GoldPaint(20, h - 6));
        img.Stroke(arrow, 3, GoldDark);
    }
}
