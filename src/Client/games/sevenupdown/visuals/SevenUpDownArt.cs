/*
 * Paints the pictures of a card table in code and serves them to the engine by resource path.
 * Install registers a provider; a request reaches TryLoad, which finds the path's entry in a
 * lookup built from Entries, and the entry's painter supplies the image behind the texture.
 * Textures are cached per provider and weakly, by path. The static helpers cut card and loader
 * sprites out of the two sheets, so they rely on the same strides and frame corners as the
 * painters; changing one side alone shifts the cut-outs. Painters use image coordinates with y
 * growing downwards, while the loader corners are stored from the bottom edge.
 */
using System.Globalization;
using Tarvel.Engine;
using Tarvel.Engine.Art;

namespace Tarvel.Games.SevenUpDownCards;

/// <summary>
/// The Seven Up Down table's generated art, served as resources under "SevenUpDown/": the felt, the 52 faces in the
/// table's own order (row = suit S, H, D, C; column = rank A..K, so the cell of a card is its face index), the back,
/// the joker, the chip, the action and cancel plaques in their looks, the timer art, the overlay band and the loader
/// sheet (256 x 128, eight 57 x 56 frames). Painting is shared with the engine's art cache (by path).
/// </summary>
public sealed class SevenUpDownArt : IResourceProvider
{
    public const string Folder = "SevenUpDown/";
    /// <summary>
    /// An art path needs both a constant here and a row in Entries; with the constant alone,
    /// TryLoad finds no entry and returns false.
    /// </summary>
    public const string Felt = Folder + "Felt";
    public const string Faces = Folder + "CardFaces";
    public const string Back = Folder + "CardBack";
    public const string Joker = Folder + "Joker";
    public const string Chip = Folder + "Chip", ChipGlow = Folder + "ChipGlow", ChipDisabled = Folder + "ChipDisabled",
        ChipSelected = Folder + "ChipSelected";
    public const string Action = Folder + "Action", ActionGlow = Folder + "ActionGlow", ActionSelected = Folder + "ActionSelected", ActionDisabled = Folder + "ActionDisabled";
    public const string Cancel = Folder + "Cancel", CancelGlow = Folder + "CancelGlow", CancelDisabled = Folder + "CancelDisabled";
    public const string Timer = Folder + "Timer", TimerRed = Folder + "TimerRed", TimerGlow = Folder + "TimerGlow";
    public const string Loader = Folder + "Loader";
    public const string Popup = Folder + "Popup";
    public const string Plate = Folder + "Plate";
    public const string Slot = Folder + "Slot";
    public const string Lane = Folder + "Lane";

    /// <summary>
    /// The stride is one pixel more than the card in both directions, so neighbouring faces never
    /// touch on the sheet. The last column starts at 12 x 94 = 1128 and ends at 1221 of 1222
    /// pixels.
    /// </summary>
    public const int CardWidth = 93, CardHeight = 141, CardStrideX = 94, CardStrideY = 142;
    public const int LoaderWidth = 256, LoaderHeight = 128, LoaderFrameWidth = 57, LoaderFrameHeight = 56;

    /// <summary>The loader frames in playing order: the lower-left corner of each, x from the left, y from the bottom.</summary>
    public static readonly (int X, int Y)[] LoaderFrames = [(178, 13), (119, 13), (178, 71), (119, 71), (60, 13), (1, 13), (60, 71), (1, 71)];

    private static readonly Rgba Gold = Rgba.Hex(0xE9C15B), GoldDark = Rgba.Hex(0x8E6418), GoldLight = Rgba.Hex(0xFFF1B8);

    /// <summary>
    /// Must stay above ByPath, because static fields are initialised in the order they are written.
    /// The painters are only delegates here and run when an image is wanted, so they may use fields
    /// declared further down, such as Blue. Each row repeats the size its painter allocates; change
    /// both together.
    /// </summary>
    public static readonly IReadOnlyList<ArtEntry> Entries =
    [
        new(Felt, 1280, 720, PaintFelt),
        new(Faces, 13 * CardStrideX, 4 * CardStrideY, PaintFaces),
        new(Back, CardWidth, CardHeight, () => Card(img => CardArt.PaintBack(img, 0, 0, CardWidth, CardHeight))),
        new(Joker, CardWidth, CardHeight, PaintJoker),
        new(Chip, 128, 128, () => PaintChip(ChipLook.Normal)),
        new(ChipGlow, 128, 128, () => PaintChip(ChipLook.Glow)),
        new(ChipDisabled, 128, 128, () => PaintChip(ChipLook.Disabled)),
        new(ChipSelected, 128, 128, () => PaintChip(ChipLook.Selected)),
        new(Action, 240, 110, () => PaintPlaque(240, 110, PlaqueLook.Normal)),
        new(ActionGlow, 240, 110, () => PaintPlaque(240, 110, PlaqueLook.Glow)),
        new(ActionSelected, 240, 110, () => PaintPlaque(240, 110, PlaqueLook.Selected)),
        new(ActionDisabled, 240, 110, () => PaintPlaque(240, 110, PlaqueLook.Disabled)),
        new(Cancel, 180, 64, () => PaintPill(PlaqueLook.Normal)),
        new(CancelGlow, 180, 64, () => PaintPill(PlaqueLook.Glow)),
        new(CancelDisabled, 180, 64, () => PaintPill(PlaqueLook.Disabled)),
        new(Timer, 160, 160, () => PaintTimer(false)),
        new(TimerRed, 160, 160, () => PaintTimer(true)),
        new(TimerGlow, 220, 220, PaintTimerGlow),
        new(Loader, LoaderWidth, LoaderHeight, PaintLoader),
        new(Popup, 640, 105, PaintPopup),
        new(Plate, 220, 84, PaintPlate),
        new(Slot, CardWidth + 12, CardHeight + 12, PaintSlot),
        new(Lane, 980, 250, PaintLane),
    ];

    /// <summary>
    /// Ordinal comparison makes the lookup case-sensitive. Two entries with the same path would
    /// make ToDictionary throw, and the whole class would then fail to initialise.
    /// </summary>
    private static readonly Dictionary<string, ArtEntry> ByPath = Entries.ToDictionary(e => e.Path, StringComparer.Ordinal);
    // Held while a scene uses them: the table's textures (and their copies in the driver) go with its scene.
    private readonly WeakCache<Texture2D> textures = new();

    public SevenUpDownArt(ArtMode mode) { Mode = mode; }

    /// <summary>
    /// Fixed for the provider's life. The texture cache is keyed by path alone, so a different mode
    /// needs a new provider with its own cache.
    /// </summary>
    public ArtMode Mode { get; }

    public static SevenUpDownArt Install(ResourceRegistry registry, ArtMode mode)
    {
        // Each call creates and registers another provider with empty caches; the caller gets it
        // back for direct use.
        var art = new SevenUpDownArt(mode);
        registry.AddProvider(art);
        return art;
    }

    /// <summary>The overlay's font, an engine font resource (the backend's face, rasterised large).</summary>
    public const string OverlayFont = "fonts/SevenUpDownOverlay";
    /// <summary>
    /// Separate from the textures because it holds fonts; its only key is OverlayFont.
    /// </summary>
    private readonly WeakCache<Font> fonts = new();

    /// <summary>
    /// Answers a request from the overlay font or the art table, and returns false with a null
    /// asset when the path is in neither. What an art entry yields for the requested type is left
    /// to ArtLibrary.Serve.
    /// </summary>
    public bool TryLoad(string path, Type type, out object? asset)
    {
        asset = null;
        // The type test accepts Font itself or anything a Font can be assigned to, such as object.
        // For another type the request falls through to the art table, which has no such path, and
        // ends as false. This path is compared exactly as given.
        if (path == OverlayFont && type.IsAssignableFrom(typeof(Font)))
        {
            asset = fonts.GetOrAdd(path, _ => new Font { BaseSize = 64 });
            return true;
        }
        // Brings art paths to the form of the constants: "\SevenUpDown\Felt/" becomes
        // "SevenUpDown/Felt". A null path becomes an empty one, which matches no entry.
        if (!ByPath.TryGetValue((path ?? "").Replace('\\', '/').Trim('/'), out var entry)) return false;
        return ArtLibrary.Serve(Texture(entry), type, out asset);
    }

    /// <summary>
    /// The painter's work is asked for only on a cache miss, so requests for one path share a
    /// texture as long as the weak cache still holds it.
    /// </summary>
    private Texture2D Texture(ArtEntry entry) => textures.GetOrAdd(entry.Path, _ => ArtLibrary.MakeTexture(entry, Mode));

    /// <summary>Writes every entry as a PNG under <paramref name="directory"/> (for looking at the art).</summary>
    public static void DumpAll(string directory) => ArtLibrary.DumpAll(Entries, directory);

    // ---- sprites cut from the sheets (top-left pixel rectangles, as the engine's sprites take them)

    /// <summary>The face of suit index (S 0, H 1, D 2, C 3) x 13 + rank - 1.</summary>
    public static Sprite? FaceSprite(Texture2D? sheet, int index)
    {
        // A missing sheet or an index outside 0 to 51 gives null, so callers must be ready for no
        // sprite.
        if (sheet == null || index is < 0 or > 51) return null;
        // Index 27 gives column 1, row 2: the two of diamonds, cut at x 94, y 284. The rectangle
        // takes the card size, not the stride, which leaves the one-pixel gap out.
        int col = index % 13, row = index / 13;
        return Sprite.Create(sheet, new Rect(col * CardStrideX, row * CardStrideY, CardWidth, CardHeight), null, 100f,
            "card-" + index.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A loader frame given by its lower-left corner measured from the sheet's bottom edge; the one place
    /// that turns the bottom-up measure into the top-down rectangle a sprite is cut with.</summary>
    public static Rect LoaderFrameRect(int x, int yFromBottom) =>
        new(x, LoaderHeight - yFromBottom - LoaderFrameHeight, LoaderFrameWidth, LoaderFrameHeight);

    public static Sprite[] LoaderSprites(Texture2D? sheet)
    {
        // Without a sheet the result is an empty array, not null. Otherwise sprite i is
        // LoaderFrames[i], so the array plays in index order.
        if (sheet == null) return [];
        return LoaderFrames.Select((f, i) => Sprite.Create(sheet, LoaderFrameRect(f.X, f.Y), null, 100f,
            "loader-" + i.ToString(CultureInfo.InvariantCulture))).ToArray();
    }

    // ---- painting

    private static ArtImage Card(Action<ArtImage> paint)
    {
        // Every call gets an image of its own, which is what lets PaintFaces run this on several
        // threads at once.
        var img = new ArtImage(CardWidth, CardHeight);
        paint(img);
        return img;
    }

    /// <summary>The engine's card painter numbers cards by its own suit order; this maps a face index onto it.</summary>
    internal static int PainterId(int faceIndex)
    {
        // Expects 0 to 51; the last arm takes any other quotient as clubs.
        Suit suit = (faceIndex / 13) switch { 0 => Suit.Spades, 1 => Suit.Hearts, 2 => Suit.Diamonds, _ => Suit.Clubs };
        // The suit's position in SuitOrder replaces the row, while the rank column is kept: index
        // 27 becomes 13 times the position of diamonds, plus 1. SuitOrder has to hold all four
        // suits, since IndexOf gives -1 for a missing one and the id would go wrong.
        return Array.IndexOf(ArtLayout.SuitOrder, suit) * 13 + faceIndex % 13;
    }

    private static ArtImage PaintFaces()
    {
        var img = new ArtImage(13 * CardStrideX, 4 * CardStrideY);
        var faces = new ArtImage[52];
        // Faces are painted in parallel, each into its own image and its own array slot, so no
        // locking is needed. Parallel.For returns only when all 52 are done.
        Parallel.For(0, 52, i => faces[i] = Card(f => CardArt.PaintFace(f, 0, 0, CardWidth, CardHeight, PainterId(i))));
        // Copying onto the shared sheet stays on one thread. The cell arithmetic must match
        // FaceSprite, or a sprite would show the wrong card.
        for (int i = 0; i < 52; i++) img.Draw(faces[i], i % 13 * CardStrideX, i / 13 * CardStrideY);
        return img;
    }

    private static ArtImage PaintJoker()
    {
        var img = new ArtImage(CardWidth, CardHeight);
        var body = new RoundRectShape(0.5f, 0.5f, CardWidth - 1, CardHeight - 1, 7);
        // The grey shape is filled first and the paper one pixel further in on top of it, so the
        // grey remains as a thin edge.
        img.Fill(body, Rgba.Hex(0xA9A397));
        img.Fill(new RoundRectShape(1.5f, 1.5f, CardWidth - 3, CardHeight - 3, 6), Paint.Vertical(0, CardHeight, Rgba.Hex(0xFFFFFF), Rgba.Hex(0xF0ECE2)));
        float cx = CardWidth / 2f, cy = CardHeight / 2f;
        var star = Star(cx, cy + 4, 30, 13);
        img.Glow(star, 6, Rgba.Hex(0xFFC83A).WithAlpha(0.8f));
        // The gradient runs from cy - 26 to cy + 34, which is the star's centre at cy + 4 plus and
        // minus its outer radius of 30.
        img.Fill(star, Paint.Vertical(cy - 26, cy + 34, Rgba.Hex(0xFF4D6A), Rgba.Hex(0x7A0A1C)));
        img.Stroke(star, 1.5f, Gold);
        img.DrawText("JOKER", cx, 20, 15, Rgba.Hex(0x7A0A1C));
        img.DrawText("JOKER", cx, CardHeight - 20, 15, Rgba.Hex(0x15171C), upsideDown: true);
        return img;
    }

    private static Shape Star(float cx, float cy, float outer, float inner)
    {
        // Ten corners as x, y pairs, alternating between the outer and inner radius every 36
        // degrees. Corner 0 lies straight above the centre, because y is reduced by the cosine,
        // and the rest follow clockwise. With radii 30 and 13, corner 1 lies about 7.6 right of
        // and 10.5 above the centre.
        var xy = new float[20];
        for (int k = 0; k < 10; k++)
        {
            float a = k * 36f * MathF.PI / 180f, r = k % 2 == 0 ? outer : inner;
            xy[2 * k] = cx + MathF.Sin(a) * r;
            xy[2 * k + 1] = cy - MathF.Cos(a) * r;
        }
        return PolygonShape.Of(xy);
    }

    /// <summary>Deep royal-blue felt under a dark wooden rail with gold trim.</summary>
    private static readonly FeltPalette Blue = new(Rgba.Hex(0x1B0E08), Rgba.Hex(0x0A0503), Rgba.Hex(0x5E2E1A), Rgba.Hex(0x3A1B0D),
        Rgba.Hex(0x221006), 11, Rgba.Hex(0x2456A8), Rgba.Hex(0x153878), Rgba.Hex(0x0A1C45), 5)
    {
        Margin = 0.03f, RailRadius = 0.14f, RailShadow = false, FeltInset = 0.04f, FeltRadius = 0.1f, FeltCentre = 0.42f, FeltSpread = 0.75f,
    };

    private static ArtImage PaintFelt()
    {
        var img = TableArt.PaintFelt(Blue);
        // Four faint suit marks at x 120, 466.7, 813.3 and 1160, so the outer two are equally far
        // from the edges of the 1280-pixel felt.
        for (var k = 0; k < 4; k++)
            img.Fill(Suits.Symbol((Suit)k, 120 + k * 1040f / 3f, 180, 16), Gold.WithAlpha(0.16f));
        return img;
    }

    // Selected: the staked chip, lifted off the felt (raised, a longer shadow) in a steady gold halo.
    private enum ChipLook { Normal, Glow, Disabled, Selected }

    private static ArtImage PaintChip(ChipLook look)
    {
        var img = new ArtImage(128, 128);
        bool lifted = look == ChipLook.Selected;
        // The glowing looks use a smaller disc to leave room for the halo inside the 128-pixel
        // image. The selected chip also sits higher: it ends at y 108, leaving 20 pixels for its
        // longer shadow, while a normal chip ends at 119.
        float cx = 64, cy = lifted ? 58 : 63, r = look is ChipLook.Glow or ChipLook.Selected ? 50 : 56;
        var disc = new CircleShape(cx, cy, r);
        if (lifted) img.Shadow(disc, 0, 9, 7, Rgba.Black.WithAlpha(0.6f));
        if (look is ChipLook.Glow or ChipLook.Selected)
        {
            // Halo and shadows come before the body, so the disc covers their inner part and only
            // the outside shows. From here on, measures are fractions of r, which keeps the
            // pattern the same at radius 50 and 56.
            img.Glow(disc, 12, Rgba.Hex(0xFFD34D).WithAlpha(0.95f), 3);
            img.Glow(disc, 4, Rgba.Hex(0xFFF3B0), 1);
        }
        Rgba body = look == ChipLook.Disabled ? Rgba.Hex(0x5A5E66) : Rgba.Hex(0xB01E2E);
        Rgba stripe = look == ChipLook.Disabled ? Rgba.Hex(0xB8BBC2) : Rgba.Hex(0xFFF7E6);
        img.Shadow(disc, 0, 3, 4, Rgba.Black.WithAlpha(0.55f));
        img.Fill(disc, Paint.Radial(cx - r * 0.25f, cy - r * 0.3f, r * 1.35f, (0, body.Shade(0.25f)), (0.6f, body), (1, body.Shade(-0.35f))));
        img.Fill(new DashedRingShape(cx, cy, r * 0.76f, r * 0.985f, 6, 22f), stripe);
        img.Stroke(new CircleShape(cx, cy, r * 0.985f), r * 0.03f, body.Shade(-0.5f).WithAlpha(0.7f));
        img.Fill(new DashedRingShape(cx, cy, r * 0.66f, r * 0.71f, 24, 9f), stripe.WithAlpha(0.9f));
        var inlay = new CircleShape(cx, cy, r * 0.6f);
        img.Fill(inlay, Paint.Radial(cx, cy - r * 0.2f, r * 0.75f, (0, Rgba.Hex(0xFFFBEF)), (1, Rgba.Hex(0xE6DCC4))));
        img.Stroke(inlay, r * 0.04f, look == ChipLook.Disabled ? Rgba.Hex(0x8A8D94) : Gold);
        // The highlight is intersected with the disc so that it cannot spill past the chip's edge.
        img.Fill(disc.Intersect(new EllipseShape(cx - r * 0.2f, cy - r * 0.45f, r * 0.85f, r * 0.55f)), Rgba.White.WithAlpha(0.10f));
        if (look is ChipLook.Glow or ChipLook.Selected) img.Stroke(new CircleShape(cx, cy, r * 1.02f), r * 0.05f, Rgba.Hex(0xFFE88A));
        // Comes last so the veil dims the stripes, inlay and highlight along with the body.
        if (look == ChipLook.Disabled) img.Fill(disc, Rgba.Black.WithAlpha(0.25f));
        return img;
    }

    private enum PlaqueLook { Normal, Glow, Selected, Disabled }

    /// <summary>The Up, Down and Take plaques: a bevelled box; the caption is UI text on top.</summary>
    private static ArtImage PaintPlaque(int w, int h, PlaqueLook look)
    {
        var img = new ArtImage(w, h);
        float pad = 8;
        // The extra 3 pixels taken off the height leave room below for the darker copy shifted
        // down by 2.5, which shows as the plaque's lower lip. At 240 x 110 the box spans y 8 to 99
        // and the lip ends at 101.5.
        var box = new RoundRectShape(pad, pad, w - 2 * pad, h - 2 * pad - 3, 18);
        // Glow has no arm of its own: it keeps the normal body colour and differs by its halo and
        // its wider, paler rim.
        Rgba c = look switch
        {
            PlaqueLook.Selected => Rgba.Hex(0x1FA551),
            PlaqueLook.Disabled => Rgba.Hex(0x3D4250),
            _ => Rgba.Hex(0x7A1424),
        };
        if (look == PlaqueLook.Glow) img.Glow(box, 7, Rgba.Hex(0xFFD34D).WithAlpha(0.9f), 2);
        if (look == PlaqueLook.Selected) img.Glow(box, 7, Rgba.Hex(0x7CFFB0).WithAlpha(0.85f), 2);
        img.Shadow(box, 0, 3, 3, Rgba.Black.WithAlpha(0.55f));
        img.Fill(box.Translate(0, 2.5f), c.Shade(-0.55f));
        img.Fill(box, Paint.Vertical(pad, h - pad, c.Shade(0.3f), c.Shade(-0.3f)));
        // The face is inset by 4 pixels on all sides of the box, so the box's steeper gradient
        // stays visible around it as the bevel.
        var face = new RoundRectShape(pad + 4, pad + 4, w - 2 * pad - 8, h - 2 * pad - 11, 14);
        img.Fill(face, Paint.Vertical(pad + 4, h - pad - 7, c.Shade(0.1f), c.Shade(-0.15f)));
        img.Fill(new RoundRectShape(pad + 12, pad + 6, w - 2 * pad - 24, (h - 2 * pad) * 0.38f, 10),
            Paint.Vertical(pad + 6, pad + 6 + (h - 2 * pad) * 0.38f, Rgba.White.WithAlpha(0.35f), Rgba.White.WithAlpha(0.03f)));
        Rgba rim = look == PlaqueLook.Disabled ? Rgba.Hex(0x8A8D94) : look == PlaqueLook.Glow ? Rgba.Hex(0xFFF3B0) : Gold;
        img.Stroke(box, look == PlaqueLook.Glow ? 3.2f : 2.2f, rim);
        return img;
    }

    private static ArtImage PaintPill(PlaqueLook look)
    {
        const int w = 180, h = 64;
        var img = new ArtImage(w, h);
        // Here bh is 64 - 12 - 3 = 49; half of it as the corner radius makes the ends full half
        // circles.
        float pad = 6, bh = h - 2 * pad - 3;
        var pill = new RoundRectShape(pad, pad, w - 2 * pad, bh, bh / 2);
        // Only Disabled changes the body colour and only Glow adds a halo. Selected would come out
        // like Normal, and Entries does not ask for it.
        Rgba c = look == PlaqueLook.Disabled ? Rgba.Hex(0x4A4E58) : Rgba.Hex(0xC0392B);
        if (look == PlaqueLook.Glow) img.Glow(pill, 6, Rgba.Hex(0xFFD34D).WithAlpha(0.85f), 1);
        img.Shadow(pill, 0, 3, 3, Rgba.Black.WithAlpha(0.55f));
        img.Fill(pill.Translate(0, 2.5f), c.Shade(-0.55f));
        img.Fill(pill, Paint.Vertical(pad, pad + bh, c.Shade(0.35f), c.Shade(-0.25f)));
        img.Fill(new RoundRectShape(pad + 10, pad + 4, w - 2 * pad - 20, bh * 0.42f, bh * 0.21f),
            Paint.Vertical(pad + 4, pad + 4 + bh * 0.42f, Rgba.White.WithAlpha(0.4f), Rgba.White.WithAlpha(0.04f)));
        img.Stroke(pill, 1.8f, look == PlaqueLook.Disabled ? Rgba.Hex(0x8A8D94) : GoldLight);
        return img;
    }

    private static ArtImage PaintTimer(bool red)
    {
        var img = new ArtImage(160, 160);
        float c = 80, r = 72;
        var dial = new CircleShape(c, c, r);
        img.Shadow(dial, 0, 3, 5, Rgba.Black.WithAlpha(0.6f));
        img.Fill(dial, red
            ? Paint.Radial(c, c - r * 0.3f, r * 1.2f, (0, Rgba.Hex(0x8E1A22)), (1, Rgba.Hex(0x2E0507)))
            : Paint.Radial(c, c - r * 0.3f, r * 1.2f, (0, Rgba.Hex(0x24365E)), (1, Rgba.Hex(0x0A1226))));
        for (var k = 0; k < 60; k++)
        {
            // Every fifth of the sixty ticks is longer, wider and more opaque. With r = 72, major
            // ticks run from 57.6 to 64.8 and minor ones from 60.5 to 64.8, all outside the thin
            // ring at 53.3.
            var major = k % 5 == 0;
            img.Fill(new RingShape(c, c, r * (major ? 0.8f : 0.84f), r * 0.9f, k * 6f - 0.6f, major ? 1.8f : 1f),
                (red ? Rgba.Hex(0xFFB0A0) : Gold).WithAlpha(major ? 0.85f : 0.4f));
        }
        img.Stroke(dial, 4f, Paint.Vertical(c - r, c + r, red ? Rgba.Hex(0xFFB0A0) : GoldLight, red ? Rgba.Hex(0x8E1A22) : GoldDark));
        img.Stroke(new CircleShape(c, c, r * 0.74f), 1.2f, (red ? Rgba.Hex(0xFFB0A0) : Gold).WithAlpha(0.6f));
        return img;
    }

    private static ArtImage PaintTimerGlow()
    {
        var img = new ArtImage(220, 220);
        // The last stop reaches zero alpha exactly at the circle's radius of 110, so the glow
        // fades out without a visible edge.
        img.Fill(new CircleShape(110, 110, 110), Paint.Radial(110, 110, 110,
            (0.55f, Rgba.Hex(0xFF3B30).WithAlpha(0.9f)), (0.75f, Rgba.Hex(0xFF3B30).WithAlpha(0.45f)), (1, Rgba.Hex(0xFF3B30).WithAlpha(0))));
        return img;
    }

    /// <summary>Eight frames of a ring of dots, the bright dot one step further round in each frame.</summary>
    private static ArtImage PaintLoader()
    {
        var img = new ArtImage(LoaderWidth, LoaderHeight);
        for (int f = 0; f < LoaderFrames.Length; f++)
        {
            var (x, yb) = LoaderFrames[f];
            // The same bottom-up to top-down conversion as in LoaderFrameRect; the two must agree,
            // or the sprites would cut beside the drawn frames. Frame 0 has y 13 from the bottom,
            // so its top is 128 - 13 - 56 = 59.
            float left = x, top = LoaderHeight - yb - LoaderFrameHeight;
            float cx = left + LoaderFrameWidth / 2f, cy = top + LoaderFrameHeight / 2f;
            for (int d = 0; d < 8; d++)
            {
                float a = d * 45f * MathF.PI / 180f;
                // Counts how many frames ago the bright dot stood at position d. Adding 8 keeps
                // the value from going negative, as C#'s remainder keeps the sign: in frame 2, dot
                // 7 gives (2 - 7 + 8) % 8 = 3. With as many dots as frames, frame 7 leads back
                // into frame 0 without a jump.
                int age = (f - d + 8) % 8;
                // The tail fades from 0.73 at age 1 to 0.25 at age 5; ages 6 and 7 would fall to
                // 0.13 and 0.01 and are held at 0.15, so the whole ring stays visible.
                float alpha = age == 0 ? 1f : MathF.Max(0.15f, 0.85f - age * 0.12f);
                float rr = age == 0 ? 6.5f : 5f;
                // The largest dot reaches 19 + 6.5 = 25.5 from the centre, inside the frame's half
                // height of 28, so no dot runs into a neighbouring frame.
                img.Fill(new CircleShape(cx + MathF.Sin(a) * 19, cy - MathF.Cos(a) * 19, rr), (age == 0 ? GoldLight : Gold).WithAlpha(alpha));
            }
        }
        return img;
    }

    /// <summary>The overlay's band: dark glass with gold lines above and below (stretched to the band's size).</summary>
    private static ArtImage PaintPopup()
    {
        var img = new ArtImage(640, 105);
        img.Fill(new RoundRectShape(0, 0, 640, 105, 0), Paint.Vertical(0, 105, Rgba.Hex(0x0B1530, 0.94f), Rgba.Hex(0x050A18, 0.94f)));
        // Both lines are transparent at their ends and brightest in the middle. They sit 2 pixels
        // from the top and bottom edges: this one covers y 2 to 4.5, the other 100.5 to 103.
        img.Fill(new RoundRectShape(0, 2, 640, 2.5f, 0), Paint.Linear(0, 0, 640, 0, (0, GoldDark.WithAlpha(0)), (0.5f, GoldLight), (1, GoldDark.WithAlpha(0))));
        img.Fill(new RoundRectShape(0, 100.5f, 640, 2.5f, 0), Paint.Linear(0, 0, 640, 0, (0, GoldDark.WithAlpha(0)), (0.5f, GoldLight), (1, GoldDark.WithAlpha(0))));
        return img;
    }

    /// <summary>The lane the hand is dealt into, with a printed rule under it (a UI picture, so it stays with the cards
    /// whatever the window's shape).</summary>
    private static ArtImage PaintLane()
    {
        var img = new ArtImage(980, 250);
        // The lane ends at y 192 and the rule lies at 246, so the strip between them stays
        // transparent.
        var lane = new RoundRectShape(2, 2, 976, 190, 26);
        img.Fill(lane, Rgba.Black.WithAlpha(0.18f));
        img.Stroke(lane, 2f, Gold.WithAlpha(0.5f));
        img.Stroke(lane.Offset(-6), 1f, Gold.WithAlpha(0.25f));
        img.Fill(new RoundRectShape(50, 246, 880, 1.5f, 0), Paint.Linear(50, 0, 930, 0, (0, Gold.WithAlpha(0)), (0.5f, Gold.WithAlpha(0.4f)), (1, Gold.WithAlpha(0))));
        return img;
    }

    /// <summary>A small framed plate for the balance, stake and win read-outs.</summary>
    private static ArtImage PaintPlate()
    {
        var img = new ArtImage(220, 84);
        var box = new RoundRectShape(4, 4, 212, 76, 14);
        img.Shadow(box, 0, 3, 4, Rgba.Black.WithAlpha(0.5f));
        // The fill and rim gradients run from 4 to 80, the box's own top and bottom, so the full
        // colour range is used.
        img.Fill(box, Paint.Vertical(4, 80, Rgba.Hex(0x132244, 0.95f), Rgba.Hex(0x060C1C, 0.95f)));
        img.Stroke(box, 2.2f, Paint.Vertical(4, 80, GoldLight, GoldDark));
        img.Stroke(box.Offset(-4), 0.8f, Gold.WithAlpha(0.35f));
        return img;
    }

    /// <summary>A printed card place on the felt.</summary>
    private static ArtImage PaintSlot()
    {
        var img = new ArtImage(CardWidth + 12, CardHeight + 12);
        // The box is 6 pixels larger than a card each way and leaves a 3-pixel margin in the
        // image. A card centred on the slot therefore shows 3 pixels of the frame on every side.
        var box = new RoundRectShape(3, 3, CardWidth + 6, CardHeight + 6, 9);
        img.Fill(box, Rgba.Black.WithAlpha(0.22f));
        img.Stroke(box, 1.6f, Gold.WithAlpha(0.55f));
        return img;
    }
}
