/*
 * Paints the pictures of the bingo table in code and hands them out as resources by path.
 * BuildEntries ties each path to a size and a paint method; TryLoad tidies the requested path,
 * looks it up and lets ArtLibrary make the texture, which is cached by path. The paint methods
 * share only colours and constants, so they can run in any order. The board takes its cell centres
 * and numbers from CardNumbers, as the highlight code does, which keeps the two aligned. Static
 * fields are initialised from top to bottom, and the lookup tables depend on that order.
 */
using System.Globalization;
using Tarvel.Engine;
using Tarvel.Engine.Art;

namespace Tarvel.Games.Bingo.Runtime;

/// <summary>
/// The Bingo hall's generated art, served as resources under "Bingo/": the hall behind everything, the board picture
/// with the six cards at the coordinates of <see cref="CardNumbers"/> ("Bingo/BingoBaseNumbers", 1024 x 720), the two
/// strips of 25 number tiles (silver and glow, each tile <see cref="TileSize"/> square, 1 to 25 from the left), the
/// result balls and their rolling frames, the bet plates and their markers, the buttons with their labels and glows,
/// the chips, the title letters and the decorations. Painting is shared with the engine's art cache (by path).
/// </summary>
public sealed class BingoArt : IResourceProvider
{
    public const string Folder = "Bingo/";
    public const string Hall = Folder + "Hall";
    public const string BaseNumbers = Bingo.BaseNumbersTexture;
    /// <summary>
    /// Taken from the handler that loads these strips, so the path asked for and the path served
    /// cannot drift apart.
    /// </summary>
    public const string SilverTiles = BingoAnimationHandler.SilverTiles;
    public const string GlowTiles = BingoAnimationHandler.GlowTiles;
    public const string Slot = Folder + "Slot", SlotWide = Folder + "SlotWide";
    public const string Roll = Folder + "Roll", RollWide = Folder + "RollWide";
    public const string BetPlate = Folder + "BetPlate", BetMarker = Folder + "BetMarker";
    public const string ButtonGlow = Folder + "ButtonGlow";
    public const string Panel = Folder + "Panel", Ribbon = Folder + "Ribbon", SlotsTray = Folder + "SlotsTray";
    public const string Wheel = Folder + "Wheel", Butterfly = Folder + "Butterfly", Star = Folder + "Star", TitleLight = Folder + "TitleLight";
    public const string ChipGlow = Folder + "ChipGlow";

    /// <summary>
    /// The strips are 25 * 64 = 1600 pixels wide. BingoAnimationHandler cuts them by a 25th of the
    /// width and scales each tile to a fixed size, so it does not depend on this number.
    /// </summary>
    public const int TileSize = 64;
    /// <summary>
    /// The strips are 8 * 110 = 880 and 8 * 190 = 1520 pixels wide; Frames must be given the
    /// matching frame width to cut them back into 8.
    /// </summary>
    public const int RollFrames = 8;
    public const int SlotSize = 110, SlotWideWidth = 190;

    /// <summary>
    /// Each value gets a chip picture. A value without a colour in ChipColours is painted in
    /// PaintChip's fallback colour.
    /// </summary>
    public static readonly int[] ChipValues = [1, 5, 10, 25, 100];
    /// <summary>
    /// Each name serves as the end of the path, as the printed label and as the key in
    /// ButtonColour.
    /// </summary>
    public static readonly string[] ButtonNames = ["Start", "Take", "Small", "Big", "Clear", "Exit"];

    public static string Button(string name) => Folder + "Button" + name;
    public static string Chip(int value) => Folder + "Chip" + value.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Counts the title's letters from 0, so Letter(2) is the N.
    /// </summary>
    public static string Letter(int i) => Folder + "Letter" + i.ToString(CultureInfo.InvariantCulture);

    private static readonly Rgba Gold = Rgba.Hex(0xF5C542), GoldDark = Rgba.Hex(0x9A6A12), GoldLight = Rgba.Hex(0xFFF1B8);
    private static readonly Rgba Ink = Rgba.Hex(0x2A1440);

    /// <summary>The colour of each card's header (card 0..5).</summary>
    public static readonly Rgba[] CardColours =
        [Rgba.Hex(0xE8344E), Rgba.Hex(0xF08A1C), Rgba.Hex(0x23A55A), Rgba.Hex(0x2D7BE0), Rgba.Hex(0x8E44D8), Rgba.Hex(0xE23D9A)];

    private static readonly Rgba[] BallColours =
        [Rgba.Hex(0xE8344E), Rgba.Hex(0xF08A1C), Rgba.Hex(0xF2C200), Rgba.Hex(0x23A55A), Rgba.Hex(0x2D7BE0)];

    /// <summary>
    /// Must stay below ButtonNames and ChipValues and above ByPath: static fields get their values
    /// in textual order, and BuildEntries would meet null arrays if it ran earlier. Colours
    /// declared further down do not matter, since BuildEntries passes the paint methods on without
    /// calling them.
    /// </summary>
    public static readonly IReadOnlyList<ArtEntry> Entries = BuildEntries();

    private static List<ArtEntry> BuildEntries()
    {
        // Width and height repeat the size at which each paint method creates its image, so change
        // both together.
        var list = new List<ArtEntry>
        {
            new(Hall, 1280, 720, PaintHall),
            new(BaseNumbers, 1024, 720, PaintBoard),
            new(SilverTiles, TileSize * 25, TileSize, () => PaintTiles(glow: false)),
            new(GlowTiles, TileSize * 25, TileSize, () => PaintTiles(glow: true)),
            new(Slot, SlotSize, SlotSize, () => PaintSlot(SlotSize)),
            new(SlotWide, SlotWideWidth, SlotSize, () => PaintSlot(SlotWideWidth)),
            new(Roll, SlotSize * RollFrames, SlotSize, () => PaintRoll(SlotSize, numbers: true)),
            new(RollWide, SlotWideWidth * RollFrames, SlotSize, () => PaintRoll(SlotWideWidth, numbers: false)),
            new(BetPlate, 100, 128, PaintBetPlate),
            new(BetMarker, 132, 160, PaintBetMarker),
            new(ButtonGlow, 340, 130, PaintButtonGlow),
            new(Panel, 300, 110, PaintPanel),
            new(Ribbon, 1240, 56, PaintRibbon),
            new(SlotsTray, 760, 150, PaintTray),
            new(Wheel, 240, 240, PaintWheel),
            new(Butterfly, 150, 120, PaintButterfly),
            new(Star, 72, 72, PaintStar),
            new(TitleLight, 150, 150, PaintTitleLight),
            new(ChipGlow, 130, 130, PaintChipGlow),
        };
        foreach (var name in ButtonNames)
        {
            // The size goes into both the entry and the paint call, so the two agree. Name and
            // size are new variables on each pass, so the lambda can capture them directly.
            var (w, h) = name == "Exit" ? (150, 70) : (300, 96);
            list.Add(new(Button(name), w, h, () => PaintButton(name, w, h)));
        }
        foreach (int v in ChipValues) list.Add(new(Chip(v), 110, 110, () => PaintChip(v)));
        for (int i = 0; i < 5; i++)
        {
            // The lambda needs its own copy. All five would otherwise share i, which is 5 after
            // the loop, and PaintLetter would read past its five colours.
            int k = i;
            list.Add(new(Letter(k), 120, 120, () => PaintLetter(k)));
        }
        return list;
    }

    /// <summary>
    /// Paths match exactly, case included. ToDictionary throws on a duplicate path, so an entry
    /// added twice fails as soon as the class is first used.
    /// </summary>
    private static readonly Dictionary<string, ArtEntry> ByPath = Entries.ToDictionary(e => e.Path, StringComparer.Ordinal);
    // Held while a scene uses them: the table's textures (and their copies in the driver) go with its scene.
    private readonly WeakCache<Texture2D> textures = new();

    public BingoArt(ArtMode mode) { Mode = mode; }

    /// <summary>
    /// Fixed for the provider's life, which is why the texture cache can use the path alone as its
    /// key.
    /// </summary>
    public ArtMode Mode { get; }

    public static BingoArt Install(ResourceRegistry registry, ArtMode mode)
    {
        var art = new BingoArt(mode);
        registry.AddProvider(art);
        return art;
    }

    public bool TryLoad(string path, Type type, out object? asset)
    {
        asset = null;
        // Backslashes become slashes and outer slashes are dropped, so "\Bingo\Hall" finds
        // "Bingo/Hall". An unknown path gives false with a null asset.
        if (!ByPath.TryGetValue((path ?? "").Replace('\\', '/').Trim('/'), out var entry)) return false;
        return ArtLibrary.Serve(Texture(entry), type, out asset);
    }

    private Texture2D Texture(ArtEntry entry) => textures.GetOrAdd(entry.Path, _ => ArtLibrary.MakeTexture(entry, Mode));

    /// <summary>Writes every entry as a PNG under <paramref name="directory"/> (for looking at the art).</summary>
    public static void DumpAll(string directory) => ArtLibrary.DumpAll(Entries, directory);

    /// <summary>The frames of a rolling strip (each <paramref name="frameWidth"/> wide, left to right).</summary>
    public static Sprite[] Frames(Texture2D? strip, int frameWidth, string name)
    {
        // A missing strip gives an empty array and not null, so a caller can loop over the result
        // unchecked.
        if (strip == null || frameWidth <= 0) return [];
        // Whole frames only: 880 / 110 gives 8, and any remainder at the right edge is left out.
        int count = strip.Width / frameWidth;
        var frames = new Sprite[count];
        for (int i = 0; i < count; i++)
            frames[i] = Sprite.Create(strip, new Rect(i * frameWidth, 0, frameWidth, strip.Height), null, 100f,
                name + "_" + i.ToString(CultureInfo.InvariantCulture));
        return frames;
    }

    // ---- the hall --------------------------------------------------------------------------------

    /// <summary>A bright bingo hall: a warm magenta-to-violet glow, spotlights from the top, rows of marquee bulbs
    /// along the top and bottom, confetti and a few big soft balls in the distance.</summary>
    private static ArtImage PaintHall()
    {
        const int w = 1280, h = 720;
        var img = new ArtImage(w, h);
        img.Fill(new RoundRectShape(0, 0, w, h, 0), Paint.Radial(w * 0.38f, h * 0.45f, w * 0.8f, h * 0.9f,
            (0, Rgba.Hex(0xFF5FB4)), (0.45f, Rgba.Hex(0xB23AC8)), (0.8f, Rgba.Hex(0x5A1E9E)), (1, Rgba.Hex(0x2C0E5E))));
        // Spotlights fanning down from the ceiling.
        for (int k = 0; k < 7; k++)
        {
            float x = 90 + k * 185f;
            // Corners in order: top left, top right, bottom right, bottom left. The foot is 160
            // pixels wide and leans 40 further left with each beam: the first, hung at x = 90,
            // stands on 50 to 210, the last, hung at 1200, on 920 to 1080.
            var beam = PolygonShape.Of(x - 14, 0, x + 14, 0, x + 120 - k * 40, h, x - 120 - k * 40 + 80, h);
            img.Fill(beam, Paint.Vertical(0, h, Rgba.White.WithAlpha(0.16f), Rgba.White.WithAlpha(0f)), BlendMode.Add);
        }
        // Soft big balls far behind.
        var rng = new Random(7);
        // The seed is fixed, so the hall looks the same each time it is painted. Balls and
        // confetti draw from one sequence, so an extra ball, or one more draw per ball, would move
        // all the confetti.
        for (int k = 0; k < 9; k++)
        {
            // The centre stays between y = 120 and 600 and the radius below 110, so the top and
            // bottom edges cut no ball, though the sides may.
            float cx = (float)rng.NextDouble() * w, cy = 120 + (float)rng.NextDouble() * (h - 240), r = 40 + (float)rng.NextDouble() * 70;
            var c = BallColours[k % BallColours.Length];
            img.Fill(new CircleShape(cx, cy, r), Paint.Radial(cx - r * 0.3f, cy - r * 0.3f, r * 1.4f, (0, c.Shade(0.5f).WithAlpha(0.28f)), (1, c.WithAlpha(0.08f))));
        }
        // Confetti.
        for (int k = 0; k < 260; k++)
        {
            float x = (float)rng.NextDouble() * w, y = (float)rng.NextDouble() * h;
            var c = BallColours[rng.Next(BallColours.Length)].Shade(0.3f).WithAlpha(0.55f);
            img.Fill(new RoundRectShape(x, y, 5, 9, 1.5f).Transform(1, (float)rng.NextDouble() * 180, 0, 0), c);
        }
        // Marquee rails with bulbs along the top and the bottom.
        foreach (float y in new[] { 10f, h - 26f })
        {
            // y is 10 for the upper rail and 694 for the lower; at 16 pixels high, both keep 10
            // pixels from the picture's edge.
            var rail = new RoundRectShape(6, y, w - 12, 16, 8);
            img.Fill(rail, Paint.Vertical(y, y + 16, GoldLight, GoldDark));
            // Gives 39 bulbs per rail, from x = 24 to 1240. The bound leaves out 1272, where a
            // bulb would hang over the rail's end.
            for (float x = 24; x < w - 10; x += 32)
            {
                var bulb = new CircleShape(x, y + 8, 5.5f);
                img.Glow(bulb, 6, Rgba.Hex(0xFFF3A0).WithAlpha(0.9f), 1, BlendMode.Add);
                img.Fill(bulb, Paint.Radial(x - 1.5f, y + 6.5f, 6, (0, Rgba.White), (1, Rgba.Hex(0xFFD24A))));
            }
        }
        return img;
    }

    // ---- the board -------------------------------------------------------------------------------

    /// <summary>The six cards on a translucent panel: each card a cream sheet with a coloured "B I N G O" header over
    /// its 5 x 5 cells, every cell centred where <see cref="CardNumbers.CellPixel"/> says.</summary>
    private static ArtImage PaintBoard()
    {
        // PixelToLocal relies on this size: it subtracts 512 and 360, half of each side. Another
        // size would shift the highlights against the printed cells.
        const int w = 1024, h = 720;
        var img = new ArtImage(w, h);
        var panel = new RoundRectShape(14, 12, w - 28, h - 24, 34);
        img.Shadow(panel, 0, 6, 14, Rgba.Black.WithAlpha(0.45f));
        img.Fill(panel, Paint.Vertical(12, h - 12, Rgba.Hex(0x3B1470, 0.82f), Rgba.Hex(0x1E0A45, 0.88f)));
        img.Stroke(panel, 4, Paint.Vertical(12, h - 12, GoldLight, GoldDark));
        img.Stroke(panel.Offset(-8), 1.5f, Gold.WithAlpha(0.5f));

        for (int card = 0; card < CardNumbers.Cards; card++) PaintCard(img, card);

        // Sockets the bet plates sit in, beside each card.
        for (int card = 0; card < CardNumbers.Cards; card++)
        {
            // Middle row, last column, so the socket is centred on the cells' height. For card 0
            // this is (178, 251) and the socket covers x 210 to 302, between this card's sheet,
            // which ends at 198, and the next one, which starts at 312.
            var at = CardNumbers.CellPixel(card, 2, 4);
            var socket = new RoundRectShape(at.X + 32, at.Y - 70, 92, 140, 18);
            img.Fill(socket, Rgba.Black.WithAlpha(0.32f));
            img.Stroke(socket, 1.5f, Gold.WithAlpha(0.45f));
        }
        // The drawn-number tray covers this band once a round starts.
        var band = new RoundRectShape(40, 36, 700, 104, 26);
        // The band ends at y = 140 and the upper sheets begin at 144, so they do not touch. Both
        // lines of text are centred on its middle, 40 + 350 = 390.
        img.Fill(band, Rgba.Black.WithAlpha(0.22f));
        img.Stroke(band, 1.5f, Gold.WithAlpha(0.35f));
        img.DrawTextShadowed("PLACE YOUR BETS", 390, 76, 30, GoldLight, Rgba.Black.WithAlpha(0.6f));
        img.DrawText("TAP THE BET BESIDE A CARD, THEN START", 390, 112, 15, Rgba.White.WithAlpha(0.75f));
        // The rules go below the lower cards, whose sheets end at y = 524.
        img.DrawTextShadowed("5 NUMBERS ARE DRAWN - 3, 4 OR 5 IN A LINE WIN", 512, 612, 17, GoldLight, Rgba.Black.WithAlpha(0.6f));
        img.DrawText("ROWS, COLUMNS AND DIAGONALS COUNT ON EVERY CARD", 512, 646, 14, Rgba.White.WithAlpha(0.7f));
        return img;
    }

    private static void PaintCard(ArtImage img, int card)
    {
        // The whole card is measured from the centre of its top left cell, so a change to CardX or
        // CardY moves sheet, header and numbers together.
        var c0 = CardNumbers.CellPixel(card, 0, 0);
        // Four pitches span the five centres and the rest is margin: 20 on each side, 50 above for
        // the header, 18 below. Card 0 gets a sheet of 154 x 182 at (44, 144).
        float left = c0.X - 20, top = c0.Y - 50, width = CardNumbers.CellPitch * 4 + 40, height = CardNumbers.CellPitch * 4 + 68;
        var sheet = new RoundRectShape(left, top, width, height, 12);
        var colour = CardColours[card];
        img.Shadow(sheet, 0, 4, 6, Rgba.Black.WithAlpha(0.5f));
        img.Fill(sheet, Paint.Vertical(top, top + height, Rgba.Hex(0xFFFDF6), Rgba.Hex(0xF1E6CF)));
        // Ends 34 pixels below the sheet's top, 3 above the first cells, which begin at 50 - 13 =
        // 37.
        var header = new RoundRectShape(left + 4, top + 4, width - 8, 30, 9);
        img.Fill(header, Paint.Vertical(top + 4, top + 34, colour.Shade(0.25f), colour.Shade(-0.2f)));
        string[] letters = ["B", "I", "N", "G", "O"];
        // The letters use the cells' own pitch, so each stands over its column.
        for (int k = 0; k < 5; k++)
            img.DrawTextShadowed(letters[k], c0.X + CardNumbers.CellPitch * k, top + 19, 18, Rgba.White, Rgba.Black.WithAlpha(0.45f));
        img.Stroke(sheet, 2.5f, colour.Shade(-0.1f));
        for (int r = 0; r < CardNumbers.Size; r++)
            for (int k = 0; k < CardNumbers.Size; k++)
            {
                var p = CardNumbers.CellPixel(card, r, k);
                // Cells of 26 pixels on a pitch of 28.5 leave gaps of 2.5.
                var cell = new RoundRectShape(p.X - 13, p.Y - 13, 26, 26, 5);
                // Chequered by row plus column: corners and centre are white, 13 white cells
                // against 12 tinted ones.
                img.Fill(cell, (r + k) % 2 == 0 ? Rgba.Hex(0xFFFFFF) : colour.Shade(0.82f));
                img.Stroke(cell, 1, colour.WithAlpha(0.55f));
                // Read from the table that Find searches, so the print agrees with where a
                // highlight lands.
                img.DrawText(CardNumbers.At(card, r, k).ToString(CultureInfo.InvariantCulture), p.X, p.Y, 14, Ink);
            }
    }

    // ---- number tiles ----------------------------------------------------------------------------

    /// <summary>25 balls in a strip: silver with dark numbers, or glowing gold with white ones for the winning cells.</summary>
    private static ArtImage PaintTiles(bool glow)
    {
        var img = new ArtImage(TileSize * 25, TileSize);
        for (int i = 0; i < 25; i++)
        {
            // Tile i is centred at 64 * i + 32. Number 8 is painted at i = 7, around x = 480,
            // which matches the index number - 1 used by BingoAnimationHandler.Tile.
            float cx = i * TileSize + TileSize / 2f, cy = TileSize / 2f, r = TileSize * 0.44f;
            var ball = new CircleShape(cx, cy, r);
            if (glow)
            {
                // The halo goes on before ball, rim and number, so it does not wash over them.
                img.Glow(ball, 5, Rgba.Hex(0xFFE066).WithAlpha(0.95f), 2);
                img.Fill(ball, Paint.Radial(cx - r * 0.35f, cy - r * 0.4f, r * 1.5f, (0, Rgba.Hex(0xFFF6C2)), (0.5f, Rgba.Hex(0xFFB31A)), (1, Rgba.Hex(0xC0560A))));
                img.Stroke(ball, 2.2f, Rgba.Hex(0xFFF3B0));
                img.DrawTextShadowed((i + 1).ToString(CultureInfo.InvariantCulture), cx, cy + 1, 26, Rgba.White, Rgba.Hex(0x7A2E00));
            }
            else
            {
                img.Fill(ball, Paint.Radial(cx - r * 0.35f, cy - r * 0.4f, r * 1.5f, (0, Rgba.White), (0.55f, Rgba.Hex(0xC9CED8)), (1, Rgba.Hex(0x7D8594))));
                img.Stroke(ball, 1.8f, Rgba.Hex(0x5B6270));
                img.DrawText((i + 1).ToString(CultureInfo.InvariantCulture), cx, cy + 1, 26, Rgba.Hex(0x1C2030));
            }
            img.Fill(new EllipseShape(cx - r * 0.3f, cy - r * 0.5f, r * 0.45f, r * 0.22f), Rgba.White.WithAlpha(0.45f));
        }
        return img;
    }

    // ---- result slots ----------------------------------------------------------------------------

    private static ArtImage PaintSlot(int w)
    {
        int h = SlotSize;
        var img = new ArtImage(w, h);
        // The corner radius is half the height, so a width of 110 gives a round socket and 190 a
        // pill with the same ends.
        var socket = new RoundRectShape(4, 4, w - 8, h - 8, (h - 8) / 2f);
        img.Shadow(socket, 0, 3, 5, Rgba.Black.WithAlpha(0.55f));
        img.Fill(socket, Paint.Vertical(4, h - 4, GoldLight, GoldDark));
        // Set 7 pixels further in than the socket, which leaves the gold showing as a rim.
        var face = new RoundRectShape(11, 11, w - 22, h - 22, (h - 22) / 2f);
        img.Fill(face, Paint.Radial(w * 0.4f, h * 0.35f, w * 0.7f, h * 0.8f, (0, Rgba.White), (0.7f, Rgba.Hex(0xF3ECFF)), (1, Rgba.Hex(0xC9B8E8))));
        img.Stroke(face, 2, Rgba.Hex(0x8E44D8));
        img.Fill(new EllipseShape(w * 0.4f, h * 0.27f, w * 0.25f, h * 0.1f), Rgba.White.WithAlpha(0.6f));
        return img;
    }

    /// <summary>Frames of a ball spinning past: the slot with streaks and half-seen numbers that move down frame by frame.</summary>
    private static ArtImage PaintRoll(int w, bool numbers)
    {
        int h = SlotSize;
        var img = new ArtImage(w * RollFrames, h);
        // Painted once and stamped into each frame, so a rolling slot keeps the outline of the
        // resting one.
        var slot = PaintSlot(w);
        // Seeded with the width, so a strip comes out the same each time. Only the numbered strip
        // draws from it.
        var rng = new Random(w);
        for (int f = 0; f < RollFrames; f++)
        {
            int x0 = f * w;
            img.Draw(slot, x0, 0);
            // Texts enter from above the face and leave below it; the clip cuts them there and
            // keeps each frame's drawing out of its neighbours.
            img.WithClip(new PixelRect(x0 + 12, 12, w - 24, h - 24), () =>
            {
                for (int k = -1; k < 3; k++)
                {
                    // Texts stand 43 pixels apart, half the window, and sink 43 / 8 = 5.375 per
                    // frame. After 8 frames each has reached the place of the next, so positions
                    // do not jump when the strip starts over. In frame 0, k = 0 is at y = 22 and k
                    // = 1 at 65.
                    float y = 12 + (k * 0.5f + f / (float)RollFrames * 0.5f) * (h - 24) + 10;
                    // A new number is drawn for each text in each frame, so the digits flicker.
                    // The wide strip alternates instead, and k = -1 gives "x1" because -1 % 2 is
                    // -1, not 0.
                    string text = numbers ? (1 + rng.Next(25)).ToString(CultureInfo.InvariantCulture) : (k % 2 == 0 ? "x2" : "x1");
                    // The + 5 keeps the index from going negative: f = 0 with k = -1 gives colour
                    // 4.
                    img.DrawText(text, x0 + w / 2f, y, 34, BallColours[(f + k + 5) % BallColours.Length].WithAlpha(0.85f));
                }
                for (int s = 0; s < 5; s++)
                {
                    // Streaks move down 13 pixels a frame and wrap after 78, staying between 16
                    // and 93. Streak 4 is at 92 in frame 0 and at 27 in frame 1.
                    float sy = 16 + ((f * 13 + s * 19) % (h - 32));
                    img.Fill(new RoundRectShape(x0 + 16, sy, w - 32, 2.5f, 1), Rgba.Hex(0x8E44D8).WithAlpha(0.25f));
                }
            });
        }
        return img;
    }

    // ---- bet plates ------------------------------------------------------------------------------

    private static ArtImage PaintBetPlate()
    {
        const int w = 100, h = 128;
        var img = new ArtImage(w, h);
        var plate = new RoundRectShape(4, 4, w - 8, h - 8, 16);
        img.Shadow(plate, 0, 3, 4, Rgba.Black.WithAlpha(0.5f));
        img.Fill(plate, Paint.Vertical(4, h - 4, Rgba.Hex(0xD2224A), Rgba.Hex(0x6E0A26)));
        img.Stroke(plate, 3, Paint.Vertical(4, h - 4, GoldLight, GoldDark));
        img.DrawTextShadowed("BET", w / 2f, 27, 22, GoldLight, Rgba.Black.WithAlpha(0.6f));
        // Spans y 48 to 98, between the two words, so the middle of the plate stays free of print.
        var window = new RoundRectShape(14, 48, w - 28, 50, 10);
        img.Fill(window, Rgba.Hex(0x1A0610, 0.85f));
        img.Stroke(window, 1.5f, Gold.WithAlpha(0.8f));
        img.DrawText("TAP", w / 2f, 112, 13, GoldLight.WithAlpha(0.8f));
        return img;
    }

    private static ArtImage PaintBetMarker()
    {
        const int w = 132, h = 160;
        var img = new ArtImage(w, h);
        // At 108 x 136 the ring is 4 pixels larger on each side than the bet plate's picture, so
        // at the same scale and centre it frames the plate.
        var ring = new RoundRectShape(12, 12, w - 24, h - 24, 22);
        // Glowing the outline instead of the full shape keeps the middle clear.
        img.Glow(ring.Outline(3), 9, Rgba.Hex(0xFFE45C).WithAlpha(0.95f), 2, BlendMode.Add);
        img.Stroke(ring, 3.5f, Rgba.Hex(0xFFF6B0));
        return img;
    }

    // ---- buttons, panels, chips --------------------------------------------------------------------

    private static Rgba ButtonColour(string name) => name switch
    {
        "Start" => Rgba.Hex(0x1FB35A),
        "Take" => Rgba.Hex(0xF2A900),
        "Small" => Rgba.Hex(0x2D7BE0),
        "Big" => Rgba.Hex(0xE2344E),
        "Clear" => Rgba.Hex(0x8E44D8),
        _ => Rgba.Hex(0xA4132C),
    };

    private static ArtImage PaintButton(string name, int w, int h)
    {
        var img = new ArtImage(w, h);
        var c = ButtonColour(name);
        // The 3 spare pixels hold the button's dark underside. In a 96-pixel button the pill is 81
        // high, from y = 6 to 87, and the shifted copy ends at 90.
        float pad = 6, bh = h - 2 * pad - 3;
        var pill = new RoundRectShape(pad, pad, w - 2 * pad, bh, bh / 2);
        img.Shadow(pill, 0, 3, 4, Rgba.Black.WithAlpha(0.55f));
        // Must come before the pill, which covers all but its lower edge; what remains looks like
        // thickness.
        img.Fill(pill.Translate(0, 3), c.Shade(-0.55f));
        img.Fill(pill, Paint.Vertical(pad, pad + bh, c.Shade(0.35f), c.Shade(-0.25f)));
        img.Fill(new RoundRectShape(pad + 14, pad + 4, w - 2 * pad - 28, bh * 0.42f, bh * 0.21f),
            Paint.Vertical(pad + 4, pad + 4 + bh * 0.42f, Rgba.White.WithAlpha(0.45f), Rgba.White.WithAlpha(0.04f)));
        img.Stroke(pill, 2.5f, Paint.Vertical(pad, pad + bh, GoldLight, GoldDark));
        string label = name.ToUpperInvariant();
        img.DrawTextShadowed(label, w / 2f, pad + bh / 2f + 1, h * (name == "Exit" ? 0.34f : 0.36f), Rgba.White, Rgba.Black.WithAlpha(0.55f));
        return img;
    }

    private static ArtImage PaintButtonGlow()
    {
        const int w = 340, h = 130;
        var img = new ArtImage(w, h);
        // The margins leave room for the glow to spread. At 296 pixels the pill is 4 wider on each
        // side than that of a 300-pixel button.
        var pill = new RoundRectShape(22, 19, w - 44, h - 38, (h - 38) / 2f);
        img.Glow(pill, 14, Rgba.Hex(0xFFE45C).WithAlpha(0.95f), 5, BlendMode.Add);
        img.Stroke(pill, 3, Rgba.Hex(0xFFF6B0));
        return img;
    }

    private static ArtImage PaintPanel()
    {
        const int w = 300, h = 110;
        var img = new ArtImage(w, h);
        var box = new RoundRectShape(5, 5, w - 10, h - 10, 20);
        img.Shadow(box, 0, 3, 5, Rgba.Black.WithAlpha(0.5f));
        img.Fill(box, Paint.Vertical(5, h - 5, Rgba.Hex(0x4A1880, 0.95f), Rgba.Hex(0x1F0744, 0.95f)));
        img.Stroke(box, 3, Paint.Vertical(5, h - 5, GoldLight, GoldDark));
        return img;
    }

    private static ArtImage PaintRibbon()
    {
        const int w = 1240, h = 56;
        var img = new ArtImage(w, h);
        // The radius of 25 is half the band's height, so both ends are half circles.
        var band = new RoundRectShape(3, 3, w - 6, h - 6, (h - 6) / 2f);
        img.Fill(band, Paint.Vertical(3, h - 3, Rgba.Hex(0x2A0A52, 0.9f), Rgba.Hex(0x12042A, 0.9f)));
        img.Stroke(band, 2, Gold.WithAlpha(0.85f));
        return img;
    }

    private static ArtImage PaintTray()
    {
        const int w = 760, h = 150;
        var img = new ArtImage(w, h);
        var tray = new RoundRectShape(6, 6, w - 12, h - 12, 30);
        // Darker at the top than below, the reverse of PaintPanel, so the tray looks sunken.
        img.Fill(tray, Paint.Vertical(6, h - 6, Rgba.Hex(0x1A0638), Rgba.Hex(0x2E0C5A)));
        img.Stroke(tray, 2.5f, Gold.WithAlpha(0.8f));
        return img;
    }

    /// <summary>
    /// Keyed by the values in ChipValues. It can stand below Entries because it is read only when a
    /// chip is painted.
    /// </summary>
    private static readonly Dictionary<int, Rgba> ChipColours = new()
    {
        [1] = Rgba.Hex(0x8A8F99), [5] = Rgba.Hex(0xD2224A), [10] = Rgba.Hex(0x2D7BE0), [25] = Rgba.Hex(0x1FA551), [100] = Rgba.Hex(0x222222),
    };

    private static ArtImage PaintChip(int value)
    {
        var img = new ArtImage(110, 110);
        // The centre lies one pixel above the middle of the picture, which gives the shadow more
        // room below.
        float cx = 55, cy = 54, r = 48;
        var body = ChipColours.GetValueOrDefault(value, Rgba.Hex(0xB01E2E));
        var disc = new CircleShape(cx, cy, r);
        img.Shadow(disc, 0, 3, 4, Rgba.Black.WithAlpha(0.55f));
        img.Fill(disc, Paint.Radial(cx - r * 0.25f, cy - r * 0.3f, r * 1.35f, (0, body.Shade(0.3f)), (0.6f, body), (1, body.Shade(-0.4f))));
        img.Fill(new DashedRingShape(cx, cy, r * 0.74f, r * 0.98f, 6, 22f), Rgba.Hex(0xFFF7E6));
        // The inlay ends at radius 28.8 and the dashed ring starts at 35.5, so the chip's own
        // colour shows between them.
        var inlay = new CircleShape(cx, cy, r * 0.6f);
        img.Fill(inlay, Paint.Radial(cx, cy - r * 0.2f, r * 0.75f, (0, Rgba.Hex(0xFFFBEF)), (1, Rgba.Hex(0xE6DCC4))));
        img.Stroke(inlay, 2, Gold);
        // Three digits take the smaller size to fit the inlay, which is 57.6 pixels across.
        img.DrawText(value.ToString(CultureInfo.InvariantCulture), cx, cy + 1, value >= 100 ? 24 : 30, body.Shade(-0.3f));
        return img;
    }

    private static ArtImage PaintChipGlow()
    {
        var img = new ArtImage(130, 130);
        // Radius 54 against the chip's 48, and one pixel high as in PaintChip, so the ring lies
        // evenly round a chip at the same centre.
        var ring = new CircleShape(65, 64, 54);
        img.Glow(ring.Outline(2.5f), 8, Rgba.Hex(0xFFE45C).WithAlpha(0.95f), 2, BlendMode.Add);
        img.Stroke(ring, 3, Rgba.Hex(0xFFF6B0));
        return img;
    }

    // ---- title and decorations ---------------------------------------------------------------------

    private static ArtImage PaintLetter(int i)
    {
        var img = new ArtImage(120, 120);
        float cx = 60, cy = 58, r = 50;
        // i must be 0 to 4, as it picks both the colour and the letter; another value throws.
        var c = BallColours[i];
        var ball = new CircleShape(cx, cy, r);
        img.Shadow(ball, 0, 4, 6, Rgba.Black.WithAlpha(0.5f));
        img.Fill(ball, Paint.Radial(cx - r * 0.35f, cy - r * 0.4f, r * 1.5f, (0, c.Shade(0.55f)), (0.55f, c), (1, c.Shade(-0.45f))));
        img.Fill(new CircleShape(cx, cy, r * 0.56f), Rgba.White);
        img.Stroke(new CircleShape(cx, cy, r * 0.56f), 2, c.Shade(-0.3f));
        string[] letters = ["B", "I", "N", "G", "O"];
        img.DrawText(letters[i], cx, cy + 1, 46, c.Shade(-0.35f));
        img.Fill(new EllipseShape(cx - r * 0.3f, cy - r * 0.62f, r * 0.35f, r * 0.15f), Rgba.White.WithAlpha(0.55f));
        return img;
    }

    private static ArtImage PaintTitleLight()
    {
        var img = new ArtImage(150, 150);
        // The last stop is fully transparent at radius 75, the edge of both circle and picture, so
        // the light ends without a visible rim.
        img.Fill(new CircleShape(75, 75, 75), Paint.Radial(75, 75, 75,
            (0, Rgba.Hex(0xFFF6B0).WithAlpha(0.95f)), (0.45f, Rgba.Hex(0xFFD24A).WithAlpha(0.55f)), (1, Rgba.Hex(0xFFD24A).WithAlpha(0))));
        return img;
    }

    /// <summary>The ball cage: a gold wheel with coloured balls on its spokes.</summary>
    private static ArtImage PaintWheel()
    {
        var img = new ArtImage(240, 240);
        float c = 120, r = 104;
        img.Shadow(new CircleShape(c, c, r), 0, 4, 8, Rgba.Black.WithAlpha(0.45f));
        img.Fill(new CircleShape(c, c, r), Paint.Radial(c, c, r, (0, Rgba.Hex(0x5A1E9E, 0.4f)), (1, Rgba.Hex(0x2C0E5E, 0.7f))));
        img.Stroke(new CircleShape(c, c, r), 8, Paint.Vertical(c - r, c + r, GoldLight, GoldDark));
        for (int k = 0; k < 10; k++)
        {
            // Ten places 36 degrees apart. Sine for x and minus cosine for y put k = 0 at the top
            // and run clockwise, since y grows downwards.
            float a = k * 36f * MathF.PI / 180f;
            float x = c + MathF.Sin(a) * r * 0.72f, y = c - MathF.Cos(a) * r * 0.72f;
            img.Fill(new LineShape(c, c, c + MathF.Sin(a) * r, c - MathF.Cos(a) * r, 4), Gold.WithAlpha(0.9f));
            var ball = new CircleShape(x, y, 17);
            // Five colours over ten balls, so balls opposite each other match.
            var bc = BallColours[k % BallColours.Length];
            img.Fill(ball, Paint.Radial(x - 5, y - 6, 24, (0, bc.Shade(0.6f)), (1, bc.Shade(-0.2f))));
            // Steps of 7 round 25 give ten different numbers: 1, 8, 15, 22, 4, 11, 18, 25, 7, 14.
            img.DrawText((k * 7 % 25 + 1).ToString(CultureInfo.InvariantCulture), x, y + 1, 15, Rgba.White);
        }
        // Painted last to cover the point where the spokes meet.
        img.Fill(new CircleShape(c, c, 20), Paint.Radial(c - 5, c - 5, 26, (0, GoldLight), (1, GoldDark)));
        return img;
    }

    private static ArtImage PaintButterfly()
    {
        var img = new ArtImage(150, 120);
        Rgba a = Rgba.Hex(0xFF7AC8), b = Rgba.Hex(0x7A3CFF);
        // s mirrors the wings about x = 75: the upper ones are centred at 41 and 109, the lower
        // ones at 49 and 101.
        foreach (float s in new[] { -1f, 1f })
        {
            var upper = new EllipseShape(75 + s * 34, 42, 32, 30);
            var lower = new EllipseShape(75 + s * 26, 84, 22, 22);
            img.Fill(upper, Paint.Radial(75 + s * 34, 42, 34, (0, a.Shade(0.5f)), (1, b)));
            img.Fill(lower, Paint.Radial(75 + s * 26, 84, 24, (0, Rgba.Hex(0xFFD24A)), (1, a)));
            img.Stroke(upper, 2, Rgba.White.WithAlpha(0.8f));
            img.Fill(new CircleShape(75 + s * 36, 40, 7), Rgba.White.WithAlpha(0.85f));
        }
        // Painted last to bridge the gaps between the wings, 4 pixels at the upper pair and 8 at
        // the lower.
        img.Fill(new EllipseShape(75, 64, 6, 34), Rgba.Hex(0x2A1440));
        return img;
    }

    private static ArtImage PaintStar()
    {
        var img = new ArtImage(72, 72);
        var xy = new float[20];
        for (int k = 0; k < 10; k++)
        {
            // Even corners are tips at radius 32, odd ones notches at 13. k = 0 is the top tip at
            // (36, 5), stored as the first x, y pair.
            float a = k * 36f * MathF.PI / 180f, r = k % 2 == 0 ? 32 : 13;
            xy[2 * k] = 36 + MathF.Sin(a) * r;
            xy[2 * k + 1] = 37 - MathF.Cos(a) * r;
        }
        var star = PolygonShape.Of(xy);
        img.Glow(star, 5, Rgba.Hex(0xFFF3A0).WithAlpha(0.9f), 1, BlendMode.Add);
        img.Fill(star, Paint.Radial(36, 32, 32, (0, Rgba.White), (1, Rgba.Hex(0xFFC83A))));
        return img;
    }
}
