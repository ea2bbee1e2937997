using System.Globalization;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.Art;

namespace Tarvel.Games.Velkora.Runtime;

/// <summary>
/// The triple wheel's generated art, served as textures under "Velkora/": the table backdrop, the three rings with
/// their digits, the centre logos, the arrow, the board cells and tabs, the chips, the two marker backgrounds and the
/// atlas <see cref="Atlas"/> ("velkoraAtlas") with the action buttons and the timer backgrounds at the rectangles the
/// controller cuts. Rectangles here count from the bottom left of a texture, as the controller's tables do;
/// <see cref="Cut"/> is the one place that turns them into the engine's top-left sprite rectangles.
/// </summary>
public sealed class VelkoraArt : IResourceProvider
{
    public const string Background = "Velkora/Background";
    public const string Atlas = "Velkora/Atlas";
    public const string RingOuter = "Velkora/RingOuter";
    public const string RingMiddle = "Velkora/RingMiddle";
    public const string RingInner = "Velkora/RingInner";
    public const string WheelBase = "Velkora/WheelBase";
    public const string Logo = "Velkora/Logo";
    public const string LogoSpin = "Velkora/LogoSpin";
    public const string LogoStop = "Velkora/LogoStop";
    public const string Arrow = "Velkora/Arrow";
    public const string Cell = "Velkora/Cell";
    public const string SingleCell = "Velkora/SingleCell";
    public const string GroupCell = "Velkora/GroupCell";
    public const string Tab = "Velkora/Tab";
    public const string TabLit = "Velkora/TabLit";
    public const string MarkerBlue = "Velkora/MarkerBlue";
    public const string MarkerRed = "Velkora/MarkerRed";
    public const string Panel = "Velkora/Panel";
    public const string BoardFrame = "Velkora/BoardFrame";
    public const string SmallButton = "Velkora/SmallButton";
    public const string ToggleButton = "Velkora/ToggleButton";
    public const string GroupGlow = "Velkora/GroupGlow";
    public const string ChipPrefix = "Velkora/Chips/";

    /// <summary>Ring art: one square texture per ring, all centred alike at <see cref="RingPixelsPerUnit"/>, each as wide
    /// as its band and its shadow need (<see cref="RingSize"/>, at most <see cref="RingPixels"/>: the inner rings'
    /// textures are not the outer one's size with empty corners). Band radii in pixels.</summary>
    public const int RingPixels = 560;
    public const float RingPixelsPerUnit = 100f;
    public static readonly (float Inner, float Outer) OuterBand = (216, 276), MiddleBand = (156, 212), InnerBand = (100, 152);
    public const float OuterBandOuterUnits = 2.76f;
    // The band's shadow reaches 13 px past its outer edge (3 down, blurred by 5): a few more stay clear.
    private const int RingMargin = 16;

    /// <summary>The side of a ring's texture: even, so its texels sit where they would in a <see cref="RingPixels"/> one.</summary>
    public static int RingSize((float Inner, float Outer) band) => Math.Min(RingPixels, 2 * (int)MathF.Ceiling(band.Outer + RingMargin));

    /// <summary>Board cells in pixels at <see cref="CellPixelsPerUnit"/>.</summary>
    public const int CellWidth = 72, CellHeight = 60, SingleCellWidth = 84, SingleCellHeight = 72, TabWidth = 72, TabHeight = 54;
    public const float CellPixelsPerUnit = 60f;

    /// <summary>Atlas rectangles (bottom left) the controller cuts, and the authored timer background. The atlas ends a
    /// little past the last rectangle and its glow (the rectangles are measured from its bottom-left corner, so they do
    /// not move), not at the next power of two.</summary>
    public const int AtlasWidth = 944, AtlasHeight = 328;
    public const int ActionButtonY = 236, ActionButtonWidth = 153, ActionButtonHeight = 65;
    public static readonly (int X, int Y, int W, int H) TimerPink = (355, 215, 183, 23);
    public static readonly (int X, int Y, int W, int H) TimerNormal = (355, 120, 183, 23);

    public static readonly int[] ChipValues = [1, 5, 10, 50, 100, 500, 1000, 5000];
    public static string Chip(int value) => ChipPrefix + value.ToString(CultureInfo.InvariantCulture);

    private static readonly Rgba Gold = Rgba.Hex(0xE9C15B), GoldDark = Rgba.Hex(0x8E6418), GoldLight = Rgba.Hex(0xFFF1B8);
    private static readonly Rgba Wine = Rgba.Hex(0x4A0E22), Night = Rgba.Hex(0x0E0A1C);

    // Held while a scene uses them: the table's textures go with it (the painted pixels stay cached for the process).
    private readonly WeakCache<Texture2D> textures = new();
    private static readonly Dictionary<string, ArtEntry> entries = BuildEntries();

    public VelkoraArt(ArtMode mode = ArtMode.Painted) { Mode = mode; }

    public ArtMode Mode { get; }

    /// <summary>Adds the art as a provider of <paramref name="registry"/> and returns it.</summary>
    public static VelkoraArt Install(ResourceRegistry registry, ArtMode mode = ArtMode.Painted)
    {
        var art = new VelkoraArt(mode);
        registry.AddProvider(art);
        return art;
    }

    public static IEnumerable<ArtEntry> Entries => entries.Values;

    /// <summary>A texture's name: its whole path ("Velkora-Chips-1000"), so the table's art is told apart from other tables'.</summary>
    public static string TextureName(string path) => path.Replace('/', '-');

    public bool TryLoad(string path, Type type, out object? asset)
    {
        asset = null;
        if (!entries.TryGetValue((path ?? "").Replace('\\', '/').Trim('/'), out var entry)) return false;
        var texture = textures.GetOrAdd(entry.Path, _ => ArtLibrary.MakeTexture(entry, Mode, TextureName(entry.Path)));
        return ArtLibrary.Serve(texture, type, out asset);
    }

    /// <summary>A sprite cut with a rectangle measured from the texture's bottom left; none when the rectangle leaves it.</summary>
    public static Sprite? Cut(Texture2D? texture, float x, float y, float w, float h, Vector2 pivot, float pixelsPerUnit, string name)
    {
        if (texture == null || x < 0 || y < 0 || w <= 0 || h <= 0 || x + w > texture.Width || y + h > texture.Height) return null;
        return Sprite.Create(texture, new Rect(x, texture.Height - y - h, w, h), pivot, pixelsPerUnit, name);
    }

    /// <summary>A whole texture as a sprite with a centred pivot.</summary>
    public static Sprite? Whole(string path, float pixelsPerUnit, string? name = null)
    {
        var texture = Resources.Load<Texture2D>(path);
        return texture == null ? null
            : Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, name ?? texture.Name);
    }

    private static Dictionary<string, ArtEntry> BuildEntries()
    {
        var list = new List<ArtEntry>
        {
            new(Background, 1280, 720, PaintBackground),
            new(Atlas, AtlasWidth, AtlasHeight, PaintAtlas),
            new(RingOuter, RingSize(OuterBand), RingSize(OuterBand), () => PaintRing(OuterBand, Rgba.Hex(0x7A1230), true, Gold)),
            new(RingMiddle, RingSize(MiddleBand), RingSize(MiddleBand), () => PaintRing(MiddleBand, Rgba.Hex(0x13335E), false, Rgba.Hex(0xCFE3FF))),
            new(RingInner, RingSize(InnerBand), RingSize(InnerBand), () => PaintRing(InnerBand, Rgba.Hex(0x125237), true, Rgba.Hex(0xD8FFE6))),
            new(WheelBase, RingPixels + 60, RingPixels + 60, PaintWheelBase),
            new(Logo, 200, 200, () => PaintLogo(false, false)),
            new(LogoSpin, 200, 200, () => PaintLogo(true, false)),
            new(LogoStop, 200, 200, () => PaintLogo(false, true)),
            new(Arrow, 80, 90, PaintArrow),
            new(Cell, CellWidth, CellHeight, () => PaintCell(CellWidth, CellHeight, Rgba.Hex(0x1B1430))),
            new(SingleCell, SingleCellWidth, SingleCellHeight, () => PaintCell(SingleCellWidth, SingleCellHeight, Rgba.Hex(0x3A1026))),
            new(GroupCell, CellWidth, CellHeight, () => PaintCell(CellWidth, CellHeight, Rgba.Hex(0x5A4210))),
            new(Tab, TabWidth, TabHeight, () => PaintCell(TabWidth, TabHeight, Rgba.Hex(0x2C2448))),
            new(TabLit, TabWidth, TabHeight, PaintTabLit),
            new(GroupGlow, CellWidth, CellHeight, PaintGroupGlow),
            new(ToggleButton, 200, 64, () => PaintPill(200, 64, Rgba.Hex(0xF3E2B0))),
            new(MarkerBlue, CellWidth, CellHeight, () => PaintMarker(Rgba.Hex(0x1E6FD6))),
            new(MarkerRed, CellWidth, CellHeight, () => PaintMarker(Rgba.Hex(0xD3262B))),
            new(Panel, 256, 96, PaintPanel),
            new(BoardFrame, 256, 256, PaintBoardFrame),
            new(SmallButton, 200, 64, () => PaintPill(200, 64, Rgba.Hex(0x2D2A44))),
        };
        foreach (int v in ChipValues) list.Add(new(Chip(v), 128, 128, () => PaintChip(v)));
        return list.ToDictionary(e => e.Path, StringComparer.Ordinal);
    }

    // ---- painters

    private static ArtImage PaintBackground()
    {
        const int w = 1280, h = 720;
        var img = new ArtImage(w, h);
        img.Fill(new RoundRectShape(0, 0, w, h, 0), new GrainPaint(Paint.Radial(w / 2f, h * 0.42f, w * 0.72f, h * 0.9f,
            (0, Rgba.Hex(0x5C1838)), (0.5f, Wine), (1, Night)), 0.02f, 11));
        // A faint sunburst behind the wheel and a lattice under the boards.
        for (int k = 0; k < 36; k++)
        {
            float a = k * 10f * MathF.PI / 180f;
            img.Fill(new LineShape(w / 2f, h * 0.43f, w / 2f + MathF.Sin(a) * 900, h * 0.43f - MathF.Cos(a) * 900, 18), Gold.WithAlpha(k % 2 == 0 ? 0.035f : 0.018f));
        }
        img.Fill(new CircleShape(w / 2f, h * 0.43f, 230), Paint.Radial(w / 2f, h * 0.43f, 260, (0, Rgba.Hex(0xFFC85A, 0.22f)), (1, Rgba.Transparent)));
        // Top and bottom bars with a gold rule.
        img.Fill(new RoundRectShape(0, 0, w, 62, 0), Paint.Vertical(0, 62, Rgba.Hex(0x1A0812, 0.95f), Rgba.Hex(0x2E0C1E, 0.9f)));
        img.Fill(new RoundRectShape(0, 62, w, 2.5f, 0), Paint.Linear(0, 0, w, 0, (0, GoldDark), (0.5f, GoldLight), (1, GoldDark)));
        img.Fill(new RoundRectShape(0, h - 84, w, 84, 0), Paint.Vertical(h - 84, h, Rgba.Hex(0x2E0C1E, 0.9f), Rgba.Hex(0x12060C, 0.97f)));
        img.Fill(new RoundRectShape(0, h - 86, w, 2.5f, 0), Paint.Linear(0, 0, w, 0, (0, GoldDark), (0.5f, GoldLight), (1, GoldDark)));
        img.Stroke(new RoundRectShape(6, 6, w - 12, h - 12, 18), 2, Gold.WithAlpha(0.45f));
        return img;
    }

    /// <summary>The atlas: six action buttons in a row at y 236 (bottom left), the pink and the plain timer bar.</summary>
    private static ArtImage PaintAtlas()
    {
        var img = new ArtImage(AtlasWidth, AtlasHeight);
        string[] labels = ["BET OK", "BET OK", "PREV BET", "PREV BET", "TAKE", "TAKE"];
        // The plain TAKE is what shows with nothing to take: muted bronze, so that only the glow (a win waiting) reads as lit.
        Rgba[] colors = [Rgba.Hex(0x1FA551), Rgba.Hex(0x1FA551), Rgba.Hex(0x2470D8), Rgba.Hex(0x2470D8), Rgba.Hex(0x7A5C2C), Rgba.Hex(0xE3A925)];
        for (int i = 0; i < 6; i++)
        {
            float x = i * ActionButtonWidth, top = AtlasHeight - ActionButtonY - ActionButtonHeight;
            bool glow = i % 2 == 1;
            var c = glow ? colors[i].Shade(0.3f) : colors[i].Shade(-0.15f);
            var pill = new RoundRectShape(x + 8, top + 9, ActionButtonWidth - 16, ActionButtonHeight - 20, (ActionButtonHeight - 20) / 2f);
            if (glow) img.Glow(pill, 7, Rgba.Hex(0xFFE27A, 0.9f), 2);
            else img.Shadow(pill, 0, 2, 3, Rgba.Black.WithAlpha(0.6f));
            img.Fill(pill, Paint.Vertical(top + 9, top + ActionButtonHeight - 11, c.Shade(0.35f), c.Shade(-0.3f)));
            img.Stroke(pill, 2, glow ? GoldLight : Gold.Shade(-0.2f));
            img.Fill(pill.Intersect(new RoundRectShape(x + 12, top + 11, ActionButtonWidth - 24, 16, 8)), Rgba.White.WithAlpha(0.18f));
            var label = i == 4 ? Rgba.White.WithAlpha(0.6f) : Rgba.White;
            img.DrawTextShadowed(labels[i], x + ActionButtonWidth / 2f, top + 9 + (ActionButtonHeight - 20) / 2f, 17, label, Rgba.Black.WithAlpha(0.55f));
        }
        PaintTimerBar(img, TimerNormal, Rgba.Hex(0x1A1030), Gold);
        PaintTimerBar(img, TimerPink, Rgba.Hex(0xE2487E), GoldLight);
        return img;
    }

    private static void PaintTimerBar(ArtImage img, (int X, int Y, int W, int H) r, Rgba fill, Rgba rim)
    {
        float top = AtlasHeight - r.Y - r.H;
        var bar = new RoundRectShape(r.X + 1, top + 1, r.W - 2, r.H - 2, (r.H - 2) / 2f);
        img.Fill(bar, Paint.Vertical(top, top + r.H, fill.Shade(0.25f), fill.Shade(-0.3f)));
        img.Stroke(bar, 1.5f, rim);
    }

    /// <summary>A ring band with ten digit sectors. Digit k sits 36k degrees from the top, counter-clockwise for a ring
    /// that turns clockwise and clockwise for one that turns counter-clockwise: turning the ring from its authored
    /// orientation by whole sectors in its own sense brings the digits under the top pointer in order.</summary>
    private static ArtImage PaintRing((float Inner, float Outer) band, Rgba color, bool turnsClockwise, Rgba ink)
    {
        var side = RingSize(band);
        var img = new ArtImage(side, side);
        float c = side / 2f;
        var ring = new RingShape(c, c, band.Inner, band.Outer);
        img.Shadow(ring, 0, 3, 5, Rgba.Black.WithAlpha(0.6f));
        for (int k = 0; k < 10; k++)
        {
            // RingShape angles run clockwise from 12 o'clock.
            float centre = turnsClockwise ? -36f * k : 36f * k;
            var sector = new RingShape(c, c, band.Inner + 1, band.Outer - 1, centre - 18 + 0.8f, 36 - 1.6f);
            var shade = k % 2 == 0 ? color : color.Shade(-0.28f);
            img.Fill(sector, Paint.Radial(c, c, band.Outer, (band.Inner / band.Outer, shade.Shade(0.18f)), (1, shade.Shade(-0.2f))));
            // The digit upright at its sector, turned with it.
            int size = (int)((band.Outer - band.Inner) * 1.2f);
            var glyph = new ArtImage(size, size);
            glyph.DrawTextShadowed(k.ToString(CultureInfo.InvariantCulture), size / 2f, size / 2f, (band.Outer - band.Inner) * 0.62f, ink, Rgba.Black.WithAlpha(0.7f));
            float mid = (band.Inner + band.Outer) / 2f, rad = centre * MathF.PI / 180f;
            img.DrawRotated(glyph, c + MathF.Sin(rad) * mid, c - MathF.Cos(rad) * mid, size, size, centre);
        }
        img.Stroke(new CircleShape(c, c, band.Outer), 3, Paint.Vertical(c - band.Outer, c + band.Outer, GoldLight, GoldDark));
        img.Stroke(new CircleShape(c, c, band.Inner), 2.5f, Paint.Vertical(c - band.Inner, c + band.Inner, GoldLight, GoldDark));
        return img;
    }

    private static ArtImage PaintWheelBase()
    {
        int s = RingPixels + 60;
        var img = new ArtImage(s, s);
        float c = s / 2f;
        img.Glow(new CircleShape(c, c, OuterBand.Outer + 10), 16, Rgba.Hex(0xFFC24A, 0.45f), 2);
        img.Fill(new CircleShape(c, c, OuterBand.Outer + 18), Paint.Radial(c, c - 60, OuterBand.Outer + 40, (0, Rgba.Hex(0x3A2A14)), (1, Rgba.Hex(0x140C04))));
        img.Fill(new RingShape(c, c, OuterBand.Outer + 4, OuterBand.Outer + 18), Paint.Vertical(c - 300, c + 300, GoldLight, GoldDark));
        img.Fill(new DashedRingShape(c, c, OuterBand.Outer + 8, OuterBand.Outer + 14, 40, 3.5f), Rgba.Hex(0xFFF6D0, 0.9f));
        img.Fill(new CircleShape(c, c, OuterBand.Outer + 2), Rgba.Hex(0x0A0610));
        return img;
    }

    private static ArtImage PaintLogo(bool spinning, bool stopped)
    {
        var img = new ArtImage(200, 200);
        float c = 100;
        var ball = new CircleShape(c, c, 92);
        if (stopped) img.Glow(ball, 8, Rgba.Hex(0xFFE27A, 0.9f), 2);
        img.Fill(ball, Paint.Radial(c - 25, c - 30, 120, (0, Rgba.Hex(stopped ? 0xFFF0B0u : 0xF6D27Au)), (0.55f, Gold), (1, GoldDark.Shade(-0.3f))));
        img.Fill(new CircleShape(c, c, 74), Paint.Radial(c, c - 20, 90, (0, Rgba.Hex(0x7A1230)), (1, Rgba.Hex(0x2A0612))));
        img.Stroke(new CircleShape(c, c, 74), 3, GoldLight);
        int spokes = spinning ? 6 : 12;
        for (int k = 0; k < spokes; k++)
        {
            float a = k * 360f / spokes * MathF.PI / 180f;
            img.Fill(new LineShape(c + MathF.Sin(a) * 78, c - MathF.Cos(a) * 78, c + MathF.Sin(a) * 88, c - MathF.Cos(a) * 88, spinning ? 7 : 3), Rgba.Hex(0x2A0612, 0.8f));
        }
        if (spinning)
            for (int k = 0; k < 3; k++)
                img.Fill(new RingShape(c, c, 50, 68, k * 120, 70), Gold.WithAlpha(0.75f));
        // The stopped logo carries the result's number on top of it, so it stays plain.
        if (!stopped) img.DrawTextShadowed("VK", c, c, 44, Gold, Rgba.Black.WithAlpha(0.7f));
        img.Fill(ball.Intersect(new EllipseShape(c - 20, c - 45, 60, 28)), Rgba.White.WithAlpha(0.16f));
        return img;
    }

    private static ArtImage PaintArrow()
    {
        var img = new ArtImage(80, 90);
        var arrow = PolygonShape.Of(8, 6, 72, 6, 40, 84);
        img.Shadow(arrow, 0, 3, 4, Rgba.Black.WithAlpha(0.7f));
        img.Fill(arrow, Paint.Vertical(6, 84, GoldLight, GoldDark));
        img.Stroke(arrow, 2.5f, Rgba.Hex(0x3A2606));
        img.Fill(new CircleShape(40, 24, 8), Rgba.Hex(0xD3262B));
        return img;
    }

    private static ArtImage PaintCell(int w, int h, Rgba fill)
    {
        var img = new ArtImage(w, h);
        var cell = new RoundRectShape(1.5f, 1.5f, w - 3, h - 3, 5);
        img.Fill(cell, Paint.Vertical(0, h, fill.Shade(0.22f), fill.Shade(-0.25f)));
        img.Stroke(cell, 1.3f, Gold.WithAlpha(0.75f));
        img.Fill(cell.Intersect(new RoundRectShape(3, 3, w - 6, h * 0.38f, 4)), Rgba.White.WithAlpha(0.07f));
        return img;
    }

    private static ArtImage PaintTabLit()
    {
        var img = PaintCell(TabWidth, TabHeight, Rgba.Hex(0xB8861E));
        img.Stroke(new RoundRectShape(1, 1, TabWidth - 2, TabHeight - 2, 5), 2.2f, GoldLight);
        return img;
    }

    private static ArtImage PaintGroupGlow()
    {
        var img = new ArtImage(CellWidth, CellHeight);
        var cell = new RoundRectShape(2, 2, CellWidth - 4, CellHeight - 4, 6);
        img.Fill(cell, Rgba.Hex(0xFFE27A, 0.55f));
        img.Stroke(cell, 2.5f, GoldLight);
        return img;
    }

    private static ArtImage PaintMarker(Rgba c)
    {
        var img = new ArtImage(CellWidth, CellHeight);
        var chip = new RoundRectShape(3, 4, CellWidth - 6, CellHeight - 8, (CellHeight - 8) / 2f);
        img.Shadow(chip, 0, 1.5f, 2, Rgba.Black.WithAlpha(0.6f));
        img.Fill(chip, Paint.Vertical(4, CellHeight - 4, c.Shade(0.3f), c.Shade(-0.25f)));
        img.Stroke(chip, 1.6f, Rgba.Hex(0xFFF7E6, 0.9f));
        return img;
    }

    private static ArtImage PaintPanel()
    {
        var img = new ArtImage(256, 96);
        var panel = new RoundRectShape(4, 4, 248, 88, 18);
        img.Shadow(panel, 0, 3, 4, Rgba.Black.WithAlpha(0.6f));
        img.Fill(panel, Paint.Vertical(4, 92, Rgba.Hex(0x2A1630), Rgba.Hex(0x120818)));
        img.Stroke(panel, 2.5f, Paint.Vertical(4, 92, GoldLight, GoldDark));
        return img;
    }

    private static ArtImage PaintBoardFrame()
    {
        var img = new ArtImage(256, 256);
        var frame = new RoundRectShape(6, 6, 244, 244, 16);
        img.Shadow(frame, 0, 4, 6, Rgba.Black.WithAlpha(0.65f));
        img.Fill(frame, Paint.Vertical(6, 250, Rgba.Hex(0x140E24, 0.96f), Rgba.Hex(0x0A0614, 0.96f)));
        img.Stroke(frame, 3, Paint.Vertical(6, 250, GoldLight, GoldDark));
        return img;
    }

    private static ArtImage PaintPill(int w, int h, Rgba c)
    {
        var img = new ArtImage(w, h);
        var pill = new RoundRectShape(4, 4, w - 8, h - 10, (h - 10) / 2f);
        img.Shadow(pill, 0, 2, 3, Rgba.Black.WithAlpha(0.55f));
        img.Fill(pill, Paint.Vertical(4, h - 6, c.Shade(0.35f), c.Shade(-0.3f)));
        img.Stroke(pill, 2, Gold);
        return img;
    }

    private static readonly Rgba[] ChipColors =
        [Rgba.Hex(0xE8E4DA), Rgba.Hex(0xD3262B), Rgba.Hex(0x1E6FD6), Rgba.Hex(0x17A04C), Rgba.Hex(0x26262C), Rgba.Hex(0x7C2FC4), Rgba.Hex(0xEC7B12), Rgba.Hex(0xD53A8C)];

    private static ArtImage PaintChip(int value)
    {
        var img = new ArtImage(128, 128);
        int index = Array.IndexOf(ChipValues, value);
        var body = ChipColors[Math.Max(0, index)];
        bool light = index == 0;
        var stripe = light ? Rgba.Hex(0x1E6FD6) : Rgba.Hex(0xFFF7E6);
        float c = 64, r = 58;
        var disc = new CircleShape(c, c, r);
        img.Shadow(disc, 0, 3, 5, Rgba.Black.WithAlpha(0.55f));
        img.Fill(disc, Paint.Radial(c - 15, c - 18, r * 1.35f, (0, body.Shade(0.25f)), (0.6f, body), (1, body.Shade(-0.35f))));
        img.Fill(new DashedRingShape(c, c, r * 0.76f, r * 0.985f, 6, 22f), stripe);
        img.Stroke(new CircleShape(c, c, r * 0.76f), 1.6f, body.Shade(-0.45f));
        img.Fill(new DashedRingShape(c, c, r * 0.64f, r * 0.7f, 24, 9f), stripe.WithAlpha(0.85f));
        var inlay = new CircleShape(c, c, r * 0.58f);
        img.Fill(inlay, Paint.Radial(c, c - 12, r * 0.75f, (0, body.Shade(0.3f)), (1, body.Shade(-0.12f))));
        img.Stroke(inlay, 2, stripe.WithAlpha(0.9f));
        string label = value >= 1000 ? (value / 1000).ToString(CultureInfo.InvariantCulture) + "K" : value.ToString(CultureInfo.InvariantCulture);
        img.DrawTextShadowed(label, c, c, label.Length >= 3 ? 30 : 36, light ? Rgba.Hex(0x1A1A1A) : Rgba.White, Rgba.Black.WithAlpha(light ? 0.2f : 0.6f));
        img.Fill(disc.Intersect(new EllipseShape(c - 12, c - 26, r * 0.85f, r * 0.5f)), Rgba.White.WithAlpha(0.1f));
        return img;
    }
}
