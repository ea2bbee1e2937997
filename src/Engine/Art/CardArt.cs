/*
 * Paints card faces and backs from vector shapes onto an ArtImage, layer by layer from back to
 * front, so the order of the calls decides what stays visible. PaintAtlas paints the 52 faces in
 * parallel through PaintFace and then places them on one sheet. PaintFace draws the card body and
 * corner indices, then hands the middle to the ace, pip or court painter according to rank. Most
 * measurements are written for a card 93 pixels wide and multiplied by s, the actual width over
 * 93. The static colours are the only shared state and are only read.
 */
namespace Tarvel.Engine.Art;

/// <summary>Paints playing cards: faces (with pips, court panels and corner indices) and backs.</summary>
public static class CardArt
{
    private static readonly Rgba Ivory = Rgba.Hex(0xFFFFFF), IvoryLow = Rgba.Hex(0xF0ECE2), Edge = Rgba.Hex(0xA9A397);
    private static readonly Rgba Gold = Rgba.Hex(0xE8C15A), GoldDark = Rgba.Hex(0x9C7420), GoldLight = Rgba.Hex(0xFFF0B3);

    /// <summary>The 52 faces laid out as <see cref="ArtLayout.CardAtlas"/> says; gutters stay transparent.</summary>
    public static ArtImage PaintAtlas()
    {
        var img = new ArtImage(ArtLayout.CardAtlas.Width, ArtLayout.CardAtlas.Height);
        // Each face is painted on its own small image so the cards can be painted in parallel.
        var faces = new ArtImage[52];
        // Parallel.For returns once all faces are finished, and each one writes only its own slot,
        // so they may complete in any order.
        Parallel.For(0, 52, id =>
        {
            var face = new ArtImage(ArtLayout.CardAtlas.CellWidth, ArtLayout.CardAtlas.CellHeight);
            PaintFace(face, 0, 0, face.Width, face.Height, id);
            faces[id] = face;
        });
        for (var id = 0; id < 52; id++)
        {
            // Cells are given from the bottom-left but images are drawn from the top-left. Card 0
            // sits in column 12, row 2, so x is 1128 and y is 568 - 284 - 141 = 143.
            var (x, y, _, _) = ArtLayout.CardAtlas.Cell(id).TopLeft(img.Height);
            img.Draw(faces[id], (int)x, (int)y);
        }
        return img;
    }

    /// <summary>
    /// The back has the size of an atlas cell, so the scale in PaintBack comes out as 1.
    /// </summary>
    public static ArtImage PaintBackImage()
    {
        var img = new ArtImage(ArtLayout.CardBack.Width, ArtLayout.CardBack.Height);
        PaintBack(img, 0, 0, img.Width, img.Height);
        return img;
    }

    /// <summary>One face in the box (x, y, w, h), top-left origin.</summary>
    public static void PaintFace(ArtImage img, float x, float y, float w, float h, int id)
    {
        // The id must be from 0 to 51. For example, 23 gives 23 / 13 = 1, spades, and 23 % 13 =
        // 10, the jack.
        var suit = ArtLayout.SuitOfCard(id);
        var rank = ArtLayout.RankOfCard(id);
        var ink = Suits.ColorOf(suit);
        // Scale comes from the width alone, so the box should keep the proportions of an atlas
        // cell or the middle will look stretched or cramped.
        var s = w / 93f;
        var radius = 7 * s;

        // The darker body starts half a pixel in and the ivory one a full pixel further, leaving a
        // thin rim as the border. These insets are in pixels and do not scale.
        var body = new RoundRectShape(x + 0.5f, y + 0.5f, w - 1, h - 1, radius);
        img.Fill(body, Edge);
        img.Fill(new RoundRectShape(x + 1.5f, y + 1.5f, w - 3, h - 3, radius - 1),
            Paint.Linear(x, y, x + w * 0.35f, y + h, (0, Ivory), (1, IvoryLow)));

        // Corner indices: rank over a small suit, top-left and (turned) bottom-right.
        var label = ArtLayout.RankLabel(rank);
        // Only "10" has two characters; the smaller size keeps it within the corner.
        var rankSize = (label.Length > 1 ? 18f : 22f) * s;
        var ix = x + 12 * s;
        img.DrawText(label, ix, y + 13 * s, rankSize, ink, TextAlign.Center);
        img.Fill(Suits.Symbol(suit, ix, y + 29 * s, 11 * s), ink);
        // These offsets mirror the top-left ones through the card's centre. On a 93 by 141 card,
        // (12, 13) becomes (81, 128).
        img.DrawText(label, x + w - 12 * s, y + h - 13 * s, rankSize, ink, TextAlign.Center, upsideDown: true);
        img.Fill(Suits.SymbolInverted(suit, x + w - 12 * s, y + h - 29 * s, 11 * s), ink);

        // Rank 0 is the ace and 10 to 12 are the court cards. The others run from 1 to 9, so
        // adding one gives 2 to 10 pips.
        if (rank == 0) PaintAce(img, x, y, w, h, s, suit);
        else if (rank >= 10) PaintCourt(img, x, y, w, h, s, suit, rank);
        else PaintPips(img, x, y, w, h, s, suit, rank + 1);
    }

    private static void PaintPip(ArtImage img, Suit suit, float cx, float cy, float size, bool inverted)
    {
        var ink = Suits.ColorOf(suit);
        var shape = inverted ? Suits.SymbolInverted(suit, cx, cy, size) : Suits.Symbol(suit, cx, cy, size);
        // The shadow has to go first, as the symbol covers most of it. Its 0.8 offset rounds to
        // one whole pixel down.
        img.Shadow(shape, 0, 0.8f, 1.2f, Rgba.Black.WithAlpha(0.18f));
        img.Fill(shape, Paint.Linear(cx - size / 2, cy - size / 2, cx + size / 3, cy + size / 2, (0, ink.Shade(0.22f)), (1, ink.Shade(-0.12f))));
        // A soft sheen across the upper-left of the symbol.
        img.Fill(shape.Intersect(new CircleShape(cx - size * 0.35f, cy - size * 0.45f, size * 0.5f)), Rgba.White.WithAlpha(0.12f));
    }

    private static void PaintPips(ArtImage img, float x, float y, float w, float h, float s, Suit suit, int count)
    {
        // Left, centre and right columns: 31.5, 46.5 and 61.5 on a card 93 wide.
        float l = x + 31.5f * s, c = x + w / 2, r = x + w - 31.5f * s;
        float top = y + 25 * s, bottom = y + h - 25 * s;
        // Turns a fraction into a height, from 0 for the top row to 1 for the bottom. On a card
        // 141 high these are 25 and 116, and 0.5 lands on the centre at 70.5.
        float Row(float t) => top + (bottom - top) * t;
        var spots = new List<(float X, float T)>();
        void Pair(float t) { spots.Add((l, t)); spots.Add((r, t)); }
        switch (count)
        {
            case 2: spots.Add((c, 0)); spots.Add((c, 1)); break;
            case 3: spots.Add((c, 0)); spots.Add((c, 0.5f)); spots.Add((c, 1)); break;
            case 4: Pair(0); Pair(1); break;
            case 5: Pair(0); Pair(1); spots.Add((c, 0.5f)); break;
            case 6: Pair(0); Pair(0.5f); Pair(1); break;
            case 7: Pair(0); Pair(0.5f); Pair(1); spots.Add((c, 0.25f)); break;
            case 8: Pair(0); Pair(0.5f); Pair(1); spots.Add((c, 0.25f)); spots.Add((c, 0.75f)); break;
            case 9: Pair(0); Pair(1 / 3f); Pair(2 / 3f); Pair(1); spots.Add((c, 0.5f)); break;
            // Reached only by the ten, since PaintFace passes 2 to 10. The two centre pips sit at
            // 1/6 and 5/6, halfway between the outer pairs of rows.
            default: Pair(0); Pair(1 / 3f); Pair(2 / 3f); Pair(1); spots.Add((c, 1 / 6f)); spots.Add((c, 5 / 6f)); break;
        }
        // Nine and ten use four rows about 30 pixels apart instead of three at 45, so their pips
        // are smaller.
        var size = (count >= 9 ? 17.5f : 19.5f) * s;
        // Pips below the middle are turned upside down; the comparison is strict, so those exactly
        // on the middle row stay upright.
        foreach (var (px, t) in spots) PaintPip(img, suit, px, Row(t), size, t > 0.5f);
    }

    private static void PaintAce(ArtImage img, float x, float y, float w, float h, float s, Suit suit)
    {
        float cx = x + w / 2, cy = y + h / 2;
        // A fine gold medallion behind the big pip.
        img.Fill(new RingShape(cx, cy, 27 * s, 28.6f * s), Gold.WithAlpha(0.85f));
        img.Fill(new RingShape(cx, cy, 30.5f * s, 31.3f * s), Gold.WithAlpha(0.55f));
        // The disc's radius equals the inner radius of the first ring, so the two meet without a
        // gap. The pip goes on last.
        img.Fill(new CircleShape(cx, cy, 27 * s), Paint.Radial(cx, cy, 27 * s, (0, Rgba.Hex(0xFFFDF5)), (1, Rgba.Hex(0xF4ECD6))));
        PaintPip(img, suit, cx, cy, 38 * s, false);
    }

    private static void PaintCourt(ArtImage img, float x, float y, float w, float h, float s, Suit suit, int rank)
    {
        var red = Suits.IsRed(suit);
        Rgba deep = red ? Rgba.Hex(0x7A0A1C) : Rgba.Hex(0x14204A), mid = red ? Rgba.Hex(0xC3213A) : Rgba.Hex(0x2F4A9A);
        // Insetting by 21 on each side leaves a margin for the corner indices, whose centres are
        // 12 from the edge. At scale 1 the panel is 51 by 99.
        float px = x + 21 * s, py = y + 21 * s, pw = w - 42 * s, ph = h - 42 * s;
        var panel = new RoundRectShape(px, py, pw, ph, 4 * s);
        img.Shadow(panel, 0, 1, 2, Rgba.Black.WithAlpha(0.3f));
        img.Fill(panel, new LatticePaint(Paint.Radial(px + pw / 2, py + ph * 0.4f, pw * 0.9f, ph * 0.75f, (0, mid), (1, deep)),
            Rgba.White.WithAlpha(0.07f), 8 * s, 0.7f * s));
        img.Stroke(panel, 1.6f * s, Paint.Linear(px, py, px + pw, py + ph, (0, GoldLight), (0.5f, Gold), (1, GoldDark)));
        img.Stroke(new RoundRectShape(px + 3 * s, py + 3 * s, pw - 6 * s, ph - 6 * s, 2.5f * s), 0.7f * s, Gold.WithAlpha(0.6f));

        float cx = px + pw / 2;
        // One gradient spans the whole panel and is shared by the headgear and the letter, so
        // their shading depends on where they sit in it.
        var goldPaint = Paint.Vertical(py, py + ph, GoldLight, GoldDark);
        // Headgear: crown, tiara or plumed cap.
        var hy = py + 21 * s;
        // Rank 12 is a seven-point crown. Rank 11 cuts a lower ellipse out of a wider one, leaving
        // an arch from hy - 3 to hy + 2 at its middle, and adds a peak that overlaps it.
        // Otherwise, for rank 10, a box keeps the upper half of an ellipse as the cap, and a brim
        // and slanted plume are joined on.
        Shape gear = rank switch
        {
            12 => PolygonShape.Of(cx - 16 * s, hy + 7 * s, cx - 17 * s, hy - 8 * s, cx - 8.5f * s, hy - 1 * s, cx, hy - 12 * s,
                                  cx + 8.5f * s, hy - 1 * s, cx + 17 * s, hy - 8 * s, cx + 16 * s, hy + 7 * s),
            11 => new EllipseShape(cx, hy + 4 * s, 15 * s, 7 * s).Subtract(new EllipseShape(cx, hy + 8 * s, 13 * s, 6 * s))
                    .Union(PolygonShape.Of(cx - 5 * s, hy - 1 * s, cx, hy - 10 * s, cx + 5 * s, hy - 1 * s)),
            _ => new EllipseShape(cx, hy + 5 * s, 12 * s, 10 * s).Intersect(new RoundRectShape(cx - 13 * s, hy - 6 * s, 26 * s, 11 * s, 0))
                    .Union(new RoundRectShape(cx - 16 * s, hy + 3 * s, 32 * s, 4.5f * s, 2.2f * s))
                    .Union(new EllipseShape(0, 0, 10 * s, 2.4f * s).Transform(1, -40, cx + 10 * s, hy - 4 * s)),
        };
        // The headgear is a single combined shape, so its shadow and outline follow the merged
        // silhouette and show no seams where the pieces overlap.
        img.Shadow(gear, 0, 1.2f, 1.5f, Rgba.Black.WithAlpha(0.45f));
        img.Fill(gear, goldPaint);
        img.Stroke(gear, 0.8f * s, GoldDark);
        if (rank == 12)
            foreach (var jx in new[] { -17f, 0f, 17f })
                img.Fill(new CircleShape(cx + jx * s, hy + (jx == 0 ? -12 : -8) * s, 2.3f * s), Rgba.Hex(0xFFF6D8));
        // The jack's gem sits lower, at 5.2, to rest in the middle of the brim, which spans 3 to
        // 7.5. Red suits get a green gem and black suits a red one, so it stands out from the
        // panel.
        img.Fill(new CircleShape(cx, hy + (rank == 10 ? 5.2f : 3) * s, 2.4f * s), red ? Rgba.Hex(0x2FB36B) : Rgba.Hex(0xE23B4C));

        var letter = ArtLayout.RankLabel(rank);
        img.DrawTextShadowed(letter, cx, py + ph * 0.52f, 38 * s, goldPaint, Rgba.Black.WithAlpha(0.6f), 1.5f * s, 2 * s);
        var sym = Suits.Symbol(suit, cx, py + ph - 15 * s, 16 * s);
        // The pale disc and its rim come before the symbol, which would otherwise be hidden. With
        // radius 11 and its centre 15 above the panel's lower edge, the disc leaves a gap of 4.
        img.Fill(new CircleShape(cx, py + ph - 15 * s, 11 * s), Rgba.Hex(0xFFF8E6));
        img.Stroke(new CircleShape(cx, py + ph - 15 * s, 11 * s), 1.2f * s, Gold);
        img.Fill(sym, Suits.ColorOf(suit));
    }

    /// <summary>A card back: deep red with a gold lattice, border and medallion.</summary>
    public static void PaintBack(ArtImage img, float x, float y, float w, float h)
    {
        // Uses the same scale, half-pixel inset and corner radius as PaintFace, so front and back
        // have matching outlines. No card id is taken, so all backs look alike.
        var s = w / 93f;
        var body = new RoundRectShape(x + 0.5f, y + 0.5f, w - 1, h - 1, 7 * s);
        img.Fill(body, Rgba.Hex(0xF3EEE2));
        img.Stroke(body, 1, Edge);
        // The inset leaves a pale margin of 5 around the patterned area at scale 1.
        float ix = x + 5 * s, iy = y + 5 * s, iw = w - 10 * s, ih = h - 10 * s;
        var inner = new RoundRectShape(ix, iy, iw, ih, 4.5f * s);
        img.Fill(inner, new LatticePaint(Paint.Radial(x + w / 2, y + h / 2, w * 0.75f, h * 0.7f, (0, Rgba.Hex(0xB3182F)), (1, Rgba.Hex(0x5E0715))),
            Gold.WithAlpha(0.3f), 9 * s, 0.9f * s));
        img.Stroke(inner, 1.6f * s, Paint.Linear(ix, iy, ix + iw, iy + ih, (0, GoldLight), (0.5f, Gold), (1, GoldDark)));
        img.Stroke(new RoundRectShape(ix + 4 * s, iy + 4 * s, iw - 8 * s, ih - 8 * s, 3 * s), 0.8f * s, Gold.WithAlpha(0.7f));
        float cx = x + w / 2, cy = y + h / 2;
        var medal = new EllipseShape(cx, cy, 22 * s, 28 * s);
        // The medallion's shadow is laid over the finished lattice, then the medallion covers its
        // middle and leaves only the soft rim.
        img.Shadow(medal, 0, 1.5f, 3, Rgba.Black.WithAlpha(0.5f));
        img.Fill(medal, Paint.Radial(cx, cy - 6 * s, 26 * s, (0, Rgba.Hex(0xD12A44)), (1, Rgba.Hex(0x7A0A1C))));
        img.Stroke(medal, 2 * s, Paint.Vertical(cy - 28 * s, cy + 28 * s, GoldLight, GoldDark));
        var spade = Suits.Symbol(Suit.Spades, cx, cy, 26 * s);
        // The gradient covers 13 above and below the centre, matching the symbol's size of 26, so
        // the spade runs through the full range from light to dark gold.
        img.Fill(spade, Paint.Vertical(cy - 13 * s, cy + 13 * s, GoldLight, GoldDark));
    }
}
