/*
 * Paints the roulette table's pictures in code, caches them as sprites and synthesises the wheel's
 * sound. A sprite property calls Own, which keeps a sprite per key for the current engine; its
 * texture fetches pixels through Pixels, which runs the matching painter by way of a store shared
 * by the process. Prepaint fills that store for the four largest pictures ahead of time. The scene
 * builder places glows, markers and colliders by the same geometry constants, so these must
 * describe what PaintBoard draws. Painters work in pixels with y running down, while the board's
 * constants are world units with y running up.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.Audio;
using Tarvel.Engine.Platform;

namespace Tarvel.Games.Larrimo.Runtime;

/// <summary>
/// The roulette table's pictures and its wheel sound, painted once per process with the art toolkit: the felt,
/// the wheel (pockets in <see cref="Larrimo.WheelOrder"/>), its bowl, the ball, the board with its numbers and
/// outside bets, the cell glow, chips of the table's eight values, the marker token, buttons, panels and the
/// diamond logo. A headless engine gets pictures of the right size with no pixels.
/// </summary>
public static class RouletteArt
{
    public const float Ppu = 100f;

    // Board geometry in world units (the board's own space, origin between the rows of 2 and the grid's middle).
    public const float CellW = 0.8f, CellH = 0.9f;
    /// <summary>
    /// GridBottom lies half of three rows below zero, so GridTop comes to 1.35 and y = 0 halves the
    /// grid. The split between 0 and 00 relies on that symmetry, in PaintBoard and in the scene
    /// builder.
    /// </summary>
    public const float GridLeft = -4.6f, GridBottom = -1.35f;
    /// <summary>
    /// ZeroRight stops 0.14 short of GridLeft; the scene builder puts three markers in that gap.
    /// </summary>
    public const float ZeroLeft = -5.7f, ZeroRight = -4.74f;
    public const float ColumnRight = 5.8f;
    public const float DozenH = 0.7f, EvenH = 0.7f;
    /// <summary>
    /// Twelve streets of 0.8 from -4.6 end at 5.0, which leaves 0.8 up to ColumnRight for the 2 to
    /// 1 cells.
    /// </summary>
    public static float GridRight => GridLeft + 12 * CellW;
    public static float GridTop => GridBottom + 3 * CellH;
    public static float BoardBottom => GridBottom - DozenH - EvenH;
    public static float BoardWidth => ColumnRight - ZeroLeft;
    public static float BoardHeight => GridTop - BoardBottom;

    /// <summary>
    /// Radius of the bowl's picture, not of the turning wheel, whose pockets end at PocketOuter of
    /// it, 2.2 units from the centre.
    /// </summary>
    public const float WheelRadius = 2.75f;
    /// <summary>
    /// Fractions of WheelRadius. BallTrack lies between the two pocket edges, so a ball at 0.70 is
    /// over the pockets.
    /// </summary>
    public const float PocketOuter = 0.80f, PocketInner = 0.62f, BallTrack = 0.70f;

    private static readonly PaintedPixels painted = new();
    // Per engine, held while the table uses them: the pictures go when another scene replaces the table.
    private static readonly ConditionalWeakTable<EngineRuntime, WeakCache<Sprite>> sprites = new();

    private static readonly Rgba Gold = Rgba.Hex(0xF4C430), GoldLight = Rgba.Hex(0xFFE7A0), GoldDark = Rgba.Hex(0x9A6A12);
    private static readonly Rgba FeltGreen = Rgba.Hex(0x0E6B3A), FeltDark = Rgba.Hex(0x07401F);
    public static readonly Rgba Red = Rgba.Hex(0xC8141E), Black = Rgba.Hex(0x141414), Green = Rgba.Hex(0x0F8A3C);

    private static bool Headless => EngineRuntime.Current?.Backend is HeadlessBackend;

    public static Sprite Felt => Own("felt", 1280, 720, PaintFelt, 1280f / 19.2f);
    public static Sprite Board => Own("board", Px(BoardWidth), Px(BoardHeight), PaintBoard);
    public static Sprite CellGlow => Own("cell-glow", 80, 90, PaintCellGlow);
    /// <summary>
    /// The size is part of the key because Own looks up by key alone; one key for two sizes would
    /// return the first picture for both.
    /// </summary>
    public static Sprite WideGlow(int w, int h) => Own("wide-glow-" + w + "x" + h, w, h, PaintCellGlow);
    /// <summary>
    /// The divisor is the pocket ring's diameter, 2 * 2.75 * 0.80, plus 2 % for the picture's
    /// margin, so 560 pixels span 4.488 units.
    /// </summary>
    public static Sprite Wheel => Own("wheel", 560, 560, PaintWheel, 560f / (2 * WheelRadius * PocketOuter * 1.02f));
    public static Sprite Bowl => Own("bowl", 600, 600, PaintBowl, 600f / (2 * WheelRadius));
    public static Sprite Ball => Own("ball", 32, 32, PaintBall, 32f / 0.22f);
    public static Sprite Token => Own("token", 64, 64, img => PaintChip(img, -1), 64f / 0.58f);
    /// <summary>
    /// IndexOf gives -1 for a value that is not among Larrimo.Chips, and PaintChip then draws the
    /// plain gold token with no label.
    /// </summary>
    public static Sprite Chip(int value) => Own("chip-" + value.ToString(CultureInfo.InvariantCulture), 128, 128,
        img => PaintChip(img, Array.IndexOf(Larrimo.Chips, value)), 128f / 0.86f);
    public static Sprite ChipGlow => Own("chip-glow", 128, 128, PaintChipGlow, 128f / 1.15f);
    public static Sprite Button(string key, Rgba colour) => Own("button-" + key, 256, 80, img => PaintButton(img, colour), 256f / 1.8f);
    public static Sprite Panel(string key, int w, int h) => Own("panel-" + key, w, h, PaintPanel);
    public static Sprite TimerDial => Own("timer", 160, 160, PaintTimer, 160f / 1.25f);
    public static Sprite TimerGlow => Own("timer-glow", 200, 200, PaintTimerGlow, 200f / 1.7f);
    public static Sprite Diamond => Own("diamond", 160, 160, PaintDiamond, 160f / 1.0f);
    public static Sprite Shade => Own("shade", 16, 16, img => img.Fill(new RoundRectShape(-2, -2, 20, 20, 0), Rgba.White), 16f / 19.2f);

    /// <summary>
    /// Rounds rather than truncates, so that a float product a hair below 96 still gives 96 pixels.
    /// </summary>
    public static int Px(float world) => (int)MathF.Round(world * Ppu);

    /// <summary>
    /// Finds or makes the sprite for a key in the current engine's cache. Size, painter and scale
    /// count when the sprite is made; a cached one is returned without looking at them, so a key
    /// must come with the same values at each use.
    /// </summary>
    private static Sprite Own(string key, int w, int h, Action<ArtImage> paint, float ppu = Ppu)
    {
        var map = sprites.GetValue(EngineRuntime.Require(), _ => new WeakCache<Sprite>());
        return map.GetOrAdd(key, _ =>
        {
            // A headless engine gets a bare texture and no painter runs. Otherwise the texture is
            // given a callback and not bytes, so it can ask for its pixels again; the closure
            // holds the key, size and painter of this call.
            var tex = Headless ? new Texture2D(w, h) : Texture2D.Reloadable(w, h, () => Pixels(key, w, h, paint));
            tex.Name = "Roulette/" + key;
            tex.Apply();
            return Sprite.Create(tex, new Rect(0, 0, w, h), null, ppu, key);
        });
    }

    private static byte[] Pixels(string key, int w, int h, Action<ArtImage> paint) => painted.Get(key, w, h, paint);

    /// <summary>Paints the big pictures in parallel before the scene's first frame needs them.</summary>
    public static void Prepaint()
    {
        if (Headless) return;
        // These entries repeat the keys, sizes and painters of Felt, Board, Wheel and Bowl. They
        // must be kept in step, or the work done here does not serve those sprites.
        var jobs = new (string, int, int, Action<ArtImage>)[]
        {
            ("felt", 1280, 720, PaintFelt), ("board", Px(BoardWidth), Px(BoardHeight), PaintBoard),
            ("wheel", 560, 560, PaintWheel), ("bowl", 600, 600, PaintBowl),
        };
        // Returns after all four are done. The painters run on several threads, so they may change
        // nothing but their own image; an exception in one surfaces here inside an
        // AggregateException.
        Parallel.ForEach(jobs, j => Pixels(j.Item1, j.Item2, j.Item3, j.Item4));
    }

    private static Paint GoldPaint(float top, float bottom) => Paint.Linear(0, top, 0, bottom, (0, GoldLight), (0.5f, Gold), (1, GoldDark));

    // ---- painters

    private static void PaintFelt(ArtImage img)
    {
        // Sizes below are pixels or shares of the picture, not world units. The well's centre
        // comes to pixel (206, 320), close to where the builder's WheelOnTable falls, (210, 323);
        // moving the wheel means changing those shares too.
        int w = img.Width, h = img.Height;
        var all = new RoundRectShape(-10, -10, w + 20, h + 20, 0);
        img.Fill(all, new GrainPaint(Paint.Radial(w * 0.6f, h * 0.5f, w * 0.75f, (0, Rgba.Hex(0x13824A)), (0.7f, FeltGreen), (1, FeltDark)), 0.025f));
        // The leather rail round the table, with a gold bead inside it.
        var rail = new RoundRectShape(6, 6, w - 12, h - 12, 34);
        img.Stroke(rail, 12, Paint.Vertical(0, h, Rgba.Hex(0x5A2A12), Rgba.Hex(0x2A1208)));
        img.Stroke(rail.Offset(-9), 2.5f, GoldPaint(14, h - 14));
        // The wheel's well on the left.
        img.Fill(new CircleShape(w * 0.161f, h * 0.444f, 205), Paint.Radial(w * 0.161f, h * 0.444f, 215, (0.8f, Rgba.Black.WithAlpha(0.35f)), (1, Rgba.Black.WithAlpha(0))));
        img.Fill(all, Paint.Radial(w / 2f, h / 2f, w * 0.8f, (0.6f, Rgba.Black.WithAlpha(0)), (1, Rgba.Black.WithAlpha(0.45f))));
    }

    private static void PaintBoard(ArtImage img)
    {
        int w = img.Width, h = img.Height;
        // Board units to pixels: x counts from ZeroLeft, and y is turned over because the two
        // scales run in opposite directions. GridLeft falls on 110 and GridBottom on 270.
        float X(float world) => (world - ZeroLeft) * Ppu;
        float Y(float world) => (GridTop - world) * Ppu;
        var line = Rgba.White.WithAlpha(0.92f);
        float lw = 2.5f;

        img.Fill(new RoundRectShape(0, 0, w, h, 10), Paint.Vertical(0, h, Rgba.Hex(0x11804A, 0.96f), Rgba.Hex(0x0B6238, 0.96f)));

        // 0 and 00, one above the other.
        float zx0 = X(ZeroLeft) + 3, zx1 = X(ZeroRight), zMid = Y(0);
        // y = 0 is the grid's middle, so 00 gets pixel rows 0 to 135 and 0 gets 135 to 270, where
        // their glows and markers lie.
        foreach (var (top, bottom, label) in new[] { (Y(GridTop), zMid, "00"), (zMid, Y(GridBottom), "0") })
        {
            img.Fill(new RoundRectShape(zx0, top, zx1 - zx0, bottom - top, 6), Green.WithAlpha(0.9f));
            img.Stroke(new RoundRectShape(zx0, top, zx1 - zx0, bottom - top, 6), lw, line);
            img.DrawTextShadowed(label, (zx0 + zx1) / 2, (top + bottom) / 2, 34, Rgba.White, Rgba.Black.WithAlpha(0.6f));
        }

        // The numbers: streets left to right, 1 at the bottom of each.
        for (int c = 0; c < 12; c++)
            for (int r = 0; r < 3; r++)
            {
                // The inverse of the scene builder's CellOf: street 5, row 1 gives 17, with its
                // corner at pixel (510, 90). y0 uses r + 1 because a shape starts at its top edge,
                // which is the upper edge of the row.
                int n = 3 * c + r + 1;
                float x0 = X(GridLeft + c * CellW), y0 = Y(GridBottom + (r + 1) * CellH);
                float cw = CellW * Ppu, ch = CellH * Ppu;
                var cell = new RoundRectShape(x0, y0, cw, ch, 0);
                img.Fill(cell, Rgba.Hex(0x0D7442, 0.3f));
                var disc = new EllipseShape(x0 + cw / 2, y0 + ch / 2, cw * 0.36f, ch * 0.34f);
                img.Fill(disc, Larrimo.IsRedNumber(n) ? Red : Black);
                img.Stroke(disc, 1.5f, Rgba.White.WithAlpha(0.5f));
                img.DrawText(n.ToString(CultureInfo.InvariantCulture), x0 + cw / 2, y0 + ch / 2, 26, Rgba.White);
                img.Stroke(cell, lw, line);
            }

        // 2 to 1 at the end of each row.
        for (int r = 0; r < 3; r++)
        {
            float x0 = X(GridRight), y0 = Y(GridBottom + (r + 1) * CellH);
            var cell = new RoundRectShape(x0, y0, (ColumnRight - GridRight) * Ppu - 3, CellH * Ppu, 0);
            img.Stroke(cell, lw, line);
            img.DrawText("2 TO 1", x0 + (ColumnRight - GridRight) * Ppu / 2, y0 + CellH * Ppu / 2, 17, Rgba.White);
        }

        // Dozens.
        string[] dozens = ["1ST 12", "2ND 12", "3RD 12"];
        for (int k = 0; k < 3; k++)
        {
            float x0 = X(GridLeft + 4 * k * CellW), y0 = Y(GridBottom);
            var cell = new RoundRectShape(x0, y0, 4 * CellW * Ppu, DozenH * Ppu, 0);
            img.Stroke(cell, lw, line);
            img.DrawText(dozens[k], x0 + 2 * CellW * Ppu, y0 + DozenH * Ppu / 2, 26, Rgba.White);
        }

        // The even chances.
        string[] evens = ["1-18", "EVEN", "", "", "ODD", "19-36"];
        for (int k = 0; k < 6; k++)
        {
            float x0 = X(GridLeft + 2 * k * CellW), y0 = Y(GridBottom - DozenH);
            float cw = 2 * CellW * Ppu, ch = EvenH * Ppu;
            img.Stroke(new RoundRectShape(x0, y0, cw, ch, 0), lw, line);
            // The third and fourth cells, ids 155 and 156 in the scene builder, show a red and a
            // black diamond in place of words, which is why their captions are blank.
            if (k is 2 or 3)
            {
                float cx = x0 + cw / 2, cy = y0 + ch / 2;
                var diamond = PolygonShape.Of(cx, cy - ch * 0.36f, cx + cw * 0.3f, cy, cx, cy + ch * 0.36f, cx - cw * 0.3f, cy);
                img.Fill(diamond, k == 2 ? Red : Black);
                img.Stroke(diamond, 1.5f, Rgba.White.WithAlpha(0.85f));
            }
            else img.DrawText(evens[k], x0 + cw / 2, y0 + ch / 2, 24, Rgba.White);
        }
        img.Stroke(new RoundRectShape(1.5f, 1.5f, w - 3, h - 3, 10), 3, GoldPaint(0, h));
    }

    private static void PaintCellGlow(ArtImage img)
    {
        int w = img.Width, h = img.Height;
        var box = new RoundRectShape(3, 3, w - 6, h - 6, 6);
        img.Fill(box, Rgba.Hex(0xFFE27A, 0.30f));
        img.Stroke(box, 3, Rgba.Hex(0xFFF0B0, 0.95f));
        img.Glow(box, 3, Rgba.Hex(0xFFD34D, 0.6f));
    }

    private static void PaintWheel(ArtImage img)
    {
        // Two pixels stay free round the disc. With R = 278 the pockets reach in to 278 * 0.62 /
        // 0.80 = 215 pixels, and the number ring starts at 0.84 of R, about 234.
        float c = img.Width / 2f, R = c - 2;
        float outer = R, pocketIn = R * (PocketInner / PocketOuter), numberIn = R * 0.84f;
        float step = 360f / 38f;
        // Number ring and pockets: pocket i is centred PhysicalPocketAngle counter-clockwise from the top.
        for (int i = 0; i < 38; i++)
        {
            int n = Larrimo.WheelOrder[i];
            float ccw = Larrimo.PhysicalPocketAngle(n);
            // Ring angles run clockwise from the top while the pocket angle runs the other way,
            // hence the minus; half a step more puts the pocket's middle on its angle. For 90 the
            // ring starts at -94.74 and is centred on the left side.
            float start = -ccw - step / 2;
            // 37 stands for 00. Both zeros are sorted out first, so IsRedNumber is asked just
            // about 1 to 36.
            var colour = n is 0 or 37 ? Green : Larrimo.IsRedNumber(n) ? Red : Black;
            img.Fill(new RingShape(c, c, numberIn, outer, start, step), colour);
            img.Fill(new RingShape(c, c, pocketIn, numberIn, start, step), colour.Shade(-0.35f));
        }
        // A second pass, because a divider drawn along with its pocket would be half covered by
        // the neighbour filled after it.
        for (int i = 0; i < 38; i++)
        {
            float a = (-Larrimo.PhysicalPocketAngle(Larrimo.WheelOrder[i]) - step / 2) * MathF.PI / 180f;
            float sx = MathF.Sin(a), sy = -MathF.Cos(a);
            img.Fill(new LineShape(c + sx * pocketIn, c + sy * pocketIn, c + sx * outer, c + sy * outer, 2.2f), GoldPaint(0, img.Height));
        }
        img.Stroke(new CircleShape(c, c, outer - 1), 3, GoldPaint(0, img.Height));
        img.Stroke(new CircleShape(c, c, numberIn), 2, Gold.WithAlpha(0.9f));
        img.Stroke(new CircleShape(c, c, pocketIn), 3, GoldPaint(0, img.Height));
        // The cone, its spokes and the turret.
        var cone = new CircleShape(c, c, pocketIn - 1.5f);
        img.Fill(cone, Paint.Radial(c - R * 0.15f, c - R * 0.2f, pocketIn * 1.3f, (0, Rgba.Hex(0x9A5A2A)), (0.6f, Rgba.Hex(0x6B3614)), (1, Rgba.Hex(0x3A1A08))));
        for (int k = 0; k < 4; k++)
        {
            float a = k * MathF.PI / 2 + MathF.PI / 4;
            img.Fill(new LineShape(c, c, c + MathF.Cos(a) * pocketIn * 0.82f, c + MathF.Sin(a) * pocketIn * 0.82f, 7), GoldPaint(c - pocketIn, c + pocketIn));
            img.Fill(new CircleShape(c + MathF.Cos(a) * pocketIn * 0.82f, c + MathF.Sin(a) * pocketIn * 0.82f, 9), GoldPaint(c - 10, c + 10));
        }
        img.Fill(new CircleShape(c, c, R * 0.13f), Paint.Radial(c - 6, c - 8, R * 0.16f, (0, GoldLight), (0.6f, Gold), (1, GoldDark)));
        img.Stroke(new CircleShape(c, c, R * 0.13f), 2, GoldDark);
    }

    private static void PaintBowl(ArtImage img)
    {
        float c = img.Width / 2f, R = c - 3;
        img.Shadow(new CircleShape(c, c, R), 0, 6, 10, Rgba.Black.WithAlpha(0.6f));
        img.Fill(new CircleShape(c, c, R), Paint.Radial(c - R * 0.3f, c - R * 0.35f, R * 1.5f, (0, Rgba.Hex(0x8A4A20)), (0.55f, Rgba.Hex(0x5A2A10)), (1, Rgba.Hex(0x2A1005))));
        img.Fill(new RingShape(c, c, R * 0.83f, R * 0.97f), new GrainPaint(Rgba.Hex(0x6A3414), 0.05f));
        img.Stroke(new CircleShape(c, c, R * 0.97f), 4, GoldPaint(0, img.Height));
        // The ball track and the deflector diamonds on it.
        float trackIn = R * 0.83f * 0.98f;
        img.Fill(new RingShape(c, c, R * 0.78f, trackIn), Paint.Radial(c, c, trackIn, (0.9f, Rgba.Hex(0xD9C8A8)), (1, Rgba.Hex(0x8C7A5C))));
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4;
            float dx = c + MathF.Sin(a) * R * 0.9f, dy = c - MathF.Cos(a) * R * 0.9f;
            img.Fill(PolygonShape.Of(dx, dy - 9, dx + 5, dy, dx, dy + 9, dx - 5, dy), GoldPaint(dy - 9, dy + 9));
        }
        // The wheel's picture hides this dark disc: it is 2.12 units in radius against about 2.23
        // for the wheel.
        img.Fill(new CircleShape(c, c, R * 0.78f), Rgba.Hex(0x1A0A04));
    }

    private static void PaintBall(ArtImage img)
    {
        float c = img.Width / 2f, r = c - 3;
        img.Shadow(new CircleShape(c, c, r), 1, 2, 2, Rgba.Black.WithAlpha(0.6f));
        img.Fill(new CircleShape(c, c, r), Paint.Radial(c - r * 0.35f, c - r * 0.4f, r * 1.6f, (0, Rgba.White), (0.5f, Rgba.Hex(0xE8E8EC)), (1, Rgba.Hex(0x8A8A96))));
    }

    /// <summary>
    /// One body colour per entry of Larrimo.Chips, in the same order; a chip beyond the end of this
    /// array would fail with an index out of range when painted.
    /// </summary>
    private static readonly Rgba[] ChipColours =
    [
        Rgba.Hex(0xE8E4DA), Rgba.Hex(0xD3262B), Rgba.Hex(0x1E6FD6), Rgba.Hex(0x17A04C),
        Rgba.Hex(0x26262C), Rgba.Hex(0x7C2FC4), Rgba.Hex(0xEC7B12), Rgba.Hex(0xD9A521),
    ];

    /// <summary>
    /// Sizes are shares of r, so one painter serves the 128 pixel chips and the 64 pixel token. A
    /// negative index means the token, which has no value to print.
    /// </summary>
    private static void PaintChip(ArtImage img, int index)
    {
        float cx = img.Width / 2f, cy = img.Height / 2f, r = img.Width * 0.46f;
        var body = index < 0 ? Rgba.Hex(0xF2C84B) : ChipColours[index];
        var stripe = index is 0 or 7 or -1 ? Rgba.Hex(0x3A2606) : Rgba.Hex(0xFFF7E6);
        var disc = new CircleShape(cx, cy, r);
        img.Shadow(disc, 0, r * 0.05f, r * 0.08f, Rgba.Black.WithAlpha(0.55f));
        img.Fill(disc, Paint.Radial(cx - r * 0.25f, cy - r * 0.3f, r * 1.35f, (0, body.Shade(0.25f)), (0.6f, body), (1, body.Shade(-0.35f))));
        img.Fill(new DashedRingShape(cx, cy, r * 0.76f, r * 0.985f, 6, 22f), stripe.WithAlpha(0.95f));
        img.Stroke(new CircleShape(cx, cy, r * 0.985f), r * 0.03f, body.Shade(-0.5f).WithAlpha(0.7f));
        img.Fill(new DashedRingShape(cx, cy, r * 0.66f, r * 0.71f, 24, 9f), stripe.WithAlpha(0.8f));
        var inlay = new CircleShape(cx, cy, r * 0.6f);
        img.Fill(inlay, Paint.Radial(cx, cy - r * 0.2f, r * 0.75f, (0, body.Shade(0.32f)), (1, body.Shade(-0.12f))));
        img.Stroke(inlay, r * 0.035f, stripe.WithAlpha(0.85f));
        if (index >= 0)
        {
            int value = Larrimo.Chips[index];
            // From 1000 on the label is in thousands by whole division, so 5000 becomes 5K and a
            // remainder would be dropped.
            string label = value >= 1000 ? (value / 1000).ToString(CultureInfo.InvariantCulture) + "K" : value.ToString(CultureInfo.InvariantCulture);
            var ink = index is 0 or 7 ? Rgba.Hex(0x3A2606) : Rgba.White;
            img.DrawTextShadowed(label, cx, cy, r * (label.Length >= 3 ? 0.6f : 0.74f), ink, Rgba.Black.WithAlpha(0.5f), r * 0.03f, r * 0.05f);
        }
        img.Fill(disc.Intersect(new EllipseShape(cx - r * 0.2f, cy - r * 0.45f, r * 0.85f, r * 0.55f)), Rgba.White.WithAlpha(0.10f));
    }

    private static void PaintChipGlow(ArtImage img)
    {
        // The picture is 1.15 units wide to a chip's 0.86. The rim, 0.44 units from the centre,
        // lies just outside the chip's 0.40, so it shows even though the glow is drawn behind.
        float c = img.Width / 2f;
        img.Glow(new CircleShape(c, c, c * 0.72f), c * 0.22f, Rgba.Hex(0xFFD34D).WithAlpha(0.95f), c * 0.06f);
        img.Stroke(new CircleShape(c, c, c * 0.76f), 4, Rgba.Hex(0xFFF0A0));
    }

    private static void PaintButton(ArtImage img, Rgba c)
    {
        int w = img.Width, h = img.Height;
        var pill = new RoundRectShape(4, 4, w - 8, h - 8, (h - 8) / 2f);
        img.Shadow(pill, 0, 3, 4, Rgba.Black.WithAlpha(0.55f));
        img.Fill(pill, Paint.Vertical(4, h - 4, c.Shade(0.3f), c.Shade(-0.3f)));
        img.Fill(pill.Intersect(new RoundRectShape(4, 4, w - 8, (h - 8) * 0.48f, 0)), Rgba.White.WithAlpha(0.14f));
        img.Stroke(pill, 3, GoldPaint(4, h - 4));
    }

    private static void PaintPanel(ArtImage img)
    {
        int w = img.Width, h = img.Height;
        var box = new RoundRectShape(3, 3, w - 6, h - 6, 14);
        img.Shadow(box, 0, 2, 3, Rgba.Black.WithAlpha(0.55f));
        img.Fill(box, Paint.Vertical(3, h - 3, Rgba.Hex(0x1E0A24, 0.92f), Rgba.Hex(0x08020C, 0.92f)));
        img.Stroke(box, 2.5f, GoldPaint(3, h - 3));
    }

    private static void PaintTimer(ArtImage img)
    {
        float c = img.Width / 2f, r = c - 6;
        img.Shadow(new CircleShape(c, c, r), 0, 3, 4, Rgba.Black.WithAlpha(0.6f));
        img.Fill(new CircleShape(c, c, r), Paint.Radial(c, c - r * 0.3f, r * 1.3f, (0, Rgba.Hex(0x3A1440)), (1, Rgba.Hex(0x12041A))));
        img.Fill(new DashedRingShape(c, c, r * 0.84f, r * 0.94f, 60, 2.2f), Gold.WithAlpha(0.55f));
        img.Stroke(new CircleShape(c, c, r), 5, GoldPaint(0, img.Height));
    }

    private static void PaintTimerGlow(ArtImage img)
    {
        float c = img.Width / 2f;
        // The picture is 1.7 units wide against 1.25 for the dial drawn over it, which leaves room
        // for the halo to show round the rim.
        img.Glow(new CircleShape(c, c, c * 0.62f), c * 0.3f, Rgba.Hex(0xFF3B2F, 0.95f), c * 0.05f);
    }

    private static void PaintDiamond(ArtImage img)
    {
        float c = img.Width / 2f, r = c - 8;
        var outerShape = PolygonShape.Of(c, c - r, c + r * 0.78f, c, c, c + r, c - r * 0.78f, c);
        img.Glow(outerShape, 6, Gold.WithAlpha(0.7f));
        img.Fill(outerShape, GoldPaint(c - r, c + r));
        var inner = PolygonShape.Of(c, c - r * 0.7f, c + r * 0.52f, c, c, c + r * 0.7f, c - r * 0.52f, c);
        img.Fill(inner, Paint.Vertical(c - r, c + r, Red.Shade(0.2f), Red.Shade(-0.4f)));
        // Lights the upper right facet alone, so the turning logo shows the mark changing sides
        // when its width goes negative.
        img.Fill(PolygonShape.Of(c, c - r * 0.7f, c + r * 0.52f, c, c, c), Rgba.White.WithAlpha(0.18f));
        img.Stroke(inner, 2, GoldLight);
    }

    // ---- sound

    // Synthesised only when a sound device first loads it.
    private static readonly PcmClip wheelSpin = PcmClip.Deferred("RouletteWheelSpin", 9.5f, 22050, 77, b =>
    {
        // A ball running round the track: a rolling rumble that slows, with clicks on the frets that thin out.
        b.Noise(0, 9.3f, 0.22f, new Adsr(0.3f, 1f, 0.6f, 2.5f), 0.25f);
        // The gap starts at 0.045 seconds and grows by 4.5 % a click, which adds up to t = 1.045^n
        // - 0.8 after n clicks. That makes 53 clicks, the last at about 9.06 seconds, inside the
        // 9.5 second clip.
        float t = 0.2f, gap = 0.045f;
        while (t < 9.2f)
        {
            // The remainder moves the pitch between 2400 and 2900, so neighbouring clicks differ;
            // at t = 0.2 it is about 2426.
            b.Tone(t, 0.02f, 2400 + (t * 131 % 500), 0.18f, Adsr.Pluck, Wave.Triangle);
            t += gap;
            gap *= 1.045f;
        }
        b.Normalize(0.7f).Fade(0.2f);
    });

    /// <summary>The wheel's spin sound (its clip name says "wheel", which is how the table finds it).</summary>
    public static AudioClip WheelSpinClip() => wheelSpin.ToAudioClip();
}
