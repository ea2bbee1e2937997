namespace Tarvel.Engine.Art;

/// <summary>Felt, buttons, glows, the timer ring, panels and the history faces.</summary>
public static class TableArt
{
    private static readonly Rgba Gold = Rgba.Hex(0xE9C15B), GoldDark = Rgba.Hex(0x8E6418), GoldLight = Rgba.Hex(0xFFF1B8);

    /// <summary>The table background: rich green felt under a padded rail with gold trim, and a printed emblem.</summary>
    public static ArtImage PaintFelt(int w = 1280, int h = 720)
    {
        var img = PaintFelt(FeltPalette.Green, w, h);
        // A printed emblem ring in the middle of the felt.
        float cx = w / 2f, cy = h / 2f, r = h * 0.2f;
        img.Fill(new RingShape(cx, cy, r, r + 2.5f), Gold.WithAlpha(0.22f));
        img.Fill(new RingShape(cx, cy, r - 10, r - 9), Gold.WithAlpha(0.16f));
        for (var k = 0; k < 4; k++)
        {
            var a = k * 90f;
            var (sx, sy) = (cx + MathF.Sin(a * MathF.PI / 180) * (r + 22), cy - MathF.Cos(a * MathF.PI / 180) * (r + 22));
            img.Fill(Suits.Symbol((Suit)k, sx, sy, 22), Gold.WithAlpha(0.22f));
        }
        if (ArtCatalog.Mark.Length > 0) img.DrawText(ArtCatalog.Mark, cx, cy, r * 0.42f, Gold.WithAlpha(0.22f));
        return img;
    }

    /// <summary>A felt sunk into a padded rail with gold trim, in the palette's colours and proportions (no emblem: a
    /// table prints its own on it).</summary>
    public static ArtImage PaintFelt(FeltPalette p, int w = 1280, int h = 720)
    {
        var img = new ArtImage(w, h);
        // Rail colour behind everything (the corners outside the table).
        img.Fill(new RoundRectShape(0, 0, w, h, 0), Paint.Vertical(0, h, p.OuterTop, p.OuterBottom));
        float m = h * p.Margin;
        var rail = new RoundRectShape(m, m, w - 2 * m, h - 2 * m, h * p.RailRadius);
        if (p.RailShadow)
            for (var k = 1; k <= 4; k++) img.Stroke(rail.Offset(k * 2f), 2.2f, Rgba.Black.WithAlpha(0.22f - k * 0.04f));
        img.Fill(rail, new GrainPaint(Paint.Radial(w / 2f, h * 0.1f, w * 0.75f, h * 1.1f,
            (0, p.RailLight), (0.7f, p.RailMid), (1, p.RailDark)), 0.025f, p.RailSeed));
        img.Stroke(rail.Offset(-1), 2.5f, Paint.Vertical(m, h - m, GoldLight, GoldDark));
        float fm = m + h * p.FeltInset;
        var felt = new RoundRectShape(fm, fm, w - 2 * fm, h - 2 * fm, h * p.FeltRadius);
        img.Fill(felt, new GrainPaint(Paint.Radial(w / 2f, h * p.FeltCentre, w * 0.62f, h * p.FeltSpread,
            (0, p.FeltLight), (0.55f, p.FeltMid), (1, p.FeltDark)), 0.022f, p.FeltSeed));
        // Inner shadow under the rail so the felt sinks into the table.
        for (var k = 0; k < 6; k++) img.Stroke(felt.Offset(-k * 3f - 1.5f), 3f, Rgba.Black.WithAlpha(0.30f - k * 0.05f));
        img.Stroke(felt, 3, Paint.Vertical(fm, h - fm, GoldLight, GoldDark));
        img.Stroke(felt.Offset(-9), 1.2f, Gold.WithAlpha(0.55f));
        return img;
    }

    public static readonly (string Name, Rgba Color)[] ButtonColors =
    [
        ("Gold", Rgba.Hex(0xE3A925)),
        ("Green", Rgba.Hex(0x1FA551)),
        ("Red", Rgba.Hex(0xD22C33)),
        ("Blue", Rgba.Hex(0x2470D8)),
    ];

    /// <summary>A pill button with a bevel, an inner gloss and a rim (labels are drawn by the UI on top).</summary>
    public static ArtImage PaintButton(Rgba c, int w = 256, int h = 80)
    {
        var img = new ArtImage(w, h);
        float pad = 5, bh = h - 2 * pad - 3;
        var pill = new RoundRectShape(pad, pad, w - 2 * pad, bh, bh / 2);
        img.Shadow(pill, 0, 3, 3, Rgba.Black.WithAlpha(0.55f));
        // Lower lip, then the face.
        img.Fill(pill.Translate(0, 2.5f), c.Shade(-0.55f));
        img.Fill(pill, Paint.Vertical(pad, pad + bh, c.Shade(0.35f), c.Shade(-0.25f)));
        var face = new RoundRectShape(pad + 3, pad + 3, w - 2 * pad - 6, bh - 6, (bh - 6) / 2);
        img.Fill(face, Paint.Vertical(pad + 3, pad + bh - 3, c.Shade(0.12f), c.Shade(-0.12f)));
        var gloss = new RoundRectShape(pad + 10, pad + 5, w - 2 * pad - 20, bh * 0.42f, bh * 0.21f);
        img.Fill(gloss, Paint.Vertical(pad + 5, pad + 5 + bh * 0.42f, Rgba.White.WithAlpha(0.45f), Rgba.White.WithAlpha(0.04f)));
        img.Stroke(pill, 1.6f, Paint.Vertical(pad, pad + bh, Rgba.White.WithAlpha(0.7f), c.Shade(-0.6f)));
        return img;
    }

    /// <summary>A soft white radial glow (tinted by the sprite colour when drawn).</summary>
    public static ArtImage PaintGlow(int size = 128)
    {
        var img = new ArtImage(size, size);
        float c = size / 2f;
        img.Fill(new CircleShape(c, c, c), Paint.Radial(c, c, c,
            (0, Rgba.White), (0.25f, Rgba.White.WithAlpha(0.8f)), (0.6f, Rgba.White.WithAlpha(0.25f)), (1, Rgba.White.WithAlpha(0))));
        return img;
    }

    /// <summary>A card-shaped gold glow: a bright rim fading inwards and outwards, for card spots and dealt cards.</summary>
    public static ArtImage PaintCardGlow()
    {
        var img = new ArtImage(ArtLayout.CardAtlas.CellWidth, ArtLayout.CardAtlas.CellHeight);
        var card = new RoundRectShape(9, 9, img.Width - 18, img.Height - 18, 7);
        img.Glow(card.Outline(3), 6, Rgba.Hex(0xFFC83A), 1);
        img.Stroke(card, 2.2f, Rgba.Hex(0xFFF0A8));
        return img;
    }

    /// <summary>A soft shadow the size of a card plus 10 px each way, to lay under cards on the felt.</summary>
    public static ArtImage PaintCardShadow()
    {
        var img = new ArtImage(ArtLayout.CardAtlas.CellWidth + 20, ArtLayout.CardAtlas.CellHeight + 20);
        img.Shadow(new RoundRectShape(10, 10, ArtLayout.CardAtlas.CellWidth, ArtLayout.CardAtlas.CellHeight, 7), 0, 0, 6, Rgba.Black.WithAlpha(0.6f));
        return img;
    }

    /// <summary>The round timer's face: a dark dial, a dim track and a gold rim (the fill ring is drawn over it).</summary>
    public static ArtImage PaintTimerRing(int size = 256)
    {
        var img = new ArtImage(size, size);
        float c = size / 2f, r = size * 0.47f;
        var dial = new CircleShape(c, c, r);
        img.Shadow(dial, 0, 3, 6, Rgba.Black.WithAlpha(0.6f));
        img.Fill(dial, Paint.Radial(c, c - r * 0.3f, r * 1.2f, (0, Rgba.Hex(0x2B3A33)), (1, Rgba.Hex(0x0B120E))));
        img.Fill(new RingShape(c, c, r * 0.72f, r * 0.98f), Rgba.Black.WithAlpha(0.45f));
        for (var k = 0; k < 60; k++)
        {
            var major = k % 5 == 0;
            img.Fill(new RingShape(c, c, r * (major ? 0.62f : 0.65f), r * 0.69f, k * 6f - 0.6f, major ? 1.8f : 1f), Gold.WithAlpha(major ? 0.8f : 0.4f));
        }
        img.Stroke(dial, size * 0.018f, Paint.Vertical(c - r, c + r, GoldLight, GoldDark));
        img.Stroke(new CircleShape(c, c, r * 0.72f), size * 0.006f, Gold.WithAlpha(0.6f));
        return img;
    }

    /// <summary>The fill ring alone (full turn, gold): the progress ring the timer shows, ready to be tinted.</summary>
    public static ArtImage PaintTimerFill(int size = 256)
    {
        var img = new ArtImage(size, size);
        float c = size / 2f, r = size * 0.47f;
        var ring = new RingShape(c, c, r * 0.74f, r * 0.96f);
        img.Glow(ring, 4, Rgba.Hex(0xFFB400).WithAlpha(0.6f));
        img.Fill(ring, Paint.Radial(c, c, r, (0.74f, Rgba.Hex(0xFFD65C)), (0.85f, Rgba.Hex(0xFFF2B5)), (0.96f, Rgba.Hex(0xD99A12))));
        return img;
    }

    /// <summary>A dark translucent panel with a gold frame, for dialogs and HUD boxes.</summary>
    public static ArtImage PaintPanel(int w = 256, int h = 160)
    {
        var img = new ArtImage(w, h);
        var box = new RoundRectShape(6, 6, w - 12, h - 12, 16);
        img.Shadow(box, 0, 3, 5, Rgba.Black.WithAlpha(0.5f));
        img.Fill(box, Paint.Vertical(6, h - 6, Rgba.Hex(0x1C2A24, 0.94f), Rgba.Hex(0x0A110D, 0.94f)));
        img.Stroke(box, 2.4f, Paint.Vertical(6, h - 6, GoldLight, GoldDark));
        img.Stroke(box.Offset(-5), 1f, Gold.WithAlpha(0.35f));
        return img;
    }

    /// <summary>A betting spot: a translucent rounded box with a gold outline (the label is text on top).</summary>
    public static ArtImage PaintBetSpot(int w = 200, int h = 120)
    {
        var img = new ArtImage(w, h);
        var box = new RoundRectShape(4, 4, w - 8, h - 8, 14);
        img.Fill(box, Paint.Vertical(4, h - 4, Rgba.Hex(0x0E5A2E, 0.75f), Rgba.Hex(0x063A1C, 0.85f)));
        img.Stroke(box, 2.5f, Gold.WithAlpha(0.9f));
        img.Stroke(box.Offset(-5), 1f, Gold.WithAlpha(0.35f));
        return img;
    }
}

/// <summary>The colours and proportions of a felt and its rail (<see cref="TableArt.PaintFelt(FeltPalette, int, int)"/>):
/// the corners outside the table, the rail's three tones and grain seed, the felt's three tones and seed, and the
/// margins and corner radii as parts of the height.</summary>
public sealed record FeltPalette(Rgba OuterTop, Rgba OuterBottom, Rgba RailLight, Rgba RailMid, Rgba RailDark, uint RailSeed,
    Rgba FeltLight, Rgba FeltMid, Rgba FeltDark, uint FeltSeed)
{
    public float Margin { get; init; } = 0.035f;
    public float RailRadius { get; init; } = 0.16f;
    /// <summary>A soft dark line round the rail.</summary>
    public bool RailShadow { get; init; } = true;
    public float FeltInset { get; init; } = 0.045f;
    public float FeltRadius { get; init; } = 0.12f;
    /// <summary>The felt's light centre (a part of the height from the top) and how far it spreads down.</summary>
    public float FeltCentre { get; init; } = 0.45f;
    public float FeltSpread { get; init; } = 0.72f;

    /// <summary>The green card table.</summary>
    public static readonly FeltPalette Green = new(Rgba.Hex(0x2A130B), Rgba.Hex(0x120704), Rgba.Hex(0x6B3420), Rgba.Hex(0x45200F),
        Rgba.Hex(0x2A1208), 7, Rgba.Hex(0x249556), Rgba.Hex(0x136B39), Rgba.Hex(0x083D20), 3);
}
