using Tarvel.Engine.Art;

namespace Tarvel.Games.AndarBahar.Runtime;

/// <summary>
/// Sizes and cell geometry of the Andar Bahar table's own sheets (texture pixels from the bottom-left, as
/// <see cref="SheetRect"/>): the table code cuts sprites from them, so every cell must stay inside its texture.
/// </summary>
public static class AndarBaharSheets
{
    /// <summary>Small faces of the history row.</summary>
    public static class History
    {
        public const int CellWidth = 41, CellHeight = 58;
        public const int Width = 13 * CellWidth, Height = 4 * CellHeight + 1;
        public static SheetRect Cell(int id) => new(CellWidth * ArtLayout.CardColumn(id), CellHeight * ArtLayout.CardRow(id) + 1, CellWidth, CellHeight);
    }

    /// <summary>The strip of eight 3D bet-marker chips.</summary>
    public static class Chips3D
    {
        public const int CellWidth = 45, CellHeight = 32;
        public const int Width = 8 * CellWidth, Height = CellHeight;
        public static SheetRect Cell(int chipIndex) => new(CellWidth * chipIndex, 0, CellWidth, CellHeight);
    }

    /// <summary>The table's flat chips (upper row) over their selection glows (lower row, cut at y = 0).</summary>
    public static class ChipSheet
    {
        public const int Cell = 75;
        public const int Width = 8 * Cell, Height = 2 * Cell;
        public static SheetRect Glow(int chipIndex) => new(Cell * chipIndex, 0, Cell, Cell);
        public static SheetRect Face(int chipIndex) => new(Cell * chipIndex, Cell, Cell, Cell);
    }

    /// <summary>The dealer sheet: the rest frame and six reach frames (1-4 towards Andar, 5-6 across to Bahar).</summary>
    public static class DealerSheet
    {
        public const int Width = 1024, Height = 348;
        public static readonly SheetRect Rest = new(52.5f, 174.5f, 148f, 164f, 0.5f, 0.5f);
        public static readonly SheetRect[] Frames =
        [
            Rest,
            new(271.02676f, 174.02675f, 145.9465f, 163.89713f, 0.7432397f, 0.5032013f),
            new(522.02673f, 174.02675f, 150.9465f, 163.91353f, 0.73187035f, 0.503151f),
            new(773.05133f, 174.02675f, 161.92194f, 163.89713f, 0.69446224f, 0.5032013f),
            new(15.036285f, 5.026751f, 148.93697f, 161.89713f, 0.7483952f, 0.4970641f),
            new(259.0429f, 10.026751f, 234.90073f, 156.89713f, 0.5128f, 0.48103654f),
            new(509.0363f, 11.07612f, 247.9124f, 155.84775f, 0.49801347f, 0.47754222f),
        ];
    }

    /// <summary>A strip of shuffle frames (cards riffling) for the table's shuffle animation, left to right.</summary>
    public static class ShuffleStrip
    {
        public const int FrameCount = 8, FrameWidth = 160, FrameHeight = 120;
        public const int Width = FrameCount * FrameWidth, Height = FrameHeight;
        public static SheetRect Frame(int k) => new(FrameWidth * k, 0, FrameWidth, FrameHeight);
    }
}

/// <summary>The table's chip sheet and 3D chip strip, and the history row's small faces.</summary>
public static class AndarBaharPainters
{
    private static readonly Rgba Cream = Rgba.Hex(0xFFF7E6), Gold = Rgba.Hex(0xF2CC63);

    /// <summary>The table's chip sheet: faces on the upper row, glowing faces on the lower row.</summary>
    public static ArtImage PaintTableSheet()
    {
        var img = new ArtImage(AndarBaharSheets.ChipSheet.Width, AndarBaharSheets.ChipSheet.Height);
        for (var i = 0; i < 8; i++)
        {
            var face = AndarBaharSheets.ChipSheet.Face(i).TopLeft(img.Height);
            var glow = AndarBaharSheets.ChipSheet.Glow(i).TopLeft(img.Height);
            var c = AndarBaharSheets.ChipSheet.Cell / 2f;
            img.WithClip(new PixelRect((int)face.X, (int)face.Y, (int)face.Width, (int)face.Height),
                () => ChipArt.PaintChip(img, face.X + c, face.Y + c, 29, i));
            img.WithClip(new PixelRect((int)glow.X, (int)glow.Y, (int)glow.Width, (int)glow.Height),
                () => ChipArt.PaintGlowChip(img, glow.X + c, glow.Y + c, 29, i));
        }
        return img;
    }

    /// <summary>The strip of 3D chips: each chip seen from above at an angle, with its edge showing.</summary>
    public static ArtImage Paint3DStrip()
    {
        var img = new ArtImage(AndarBaharSheets.Chips3D.Width, AndarBaharSheets.Chips3D.Height);
        for (var i = 0; i < 8; i++)
        {
            var cell = AndarBaharSheets.Chips3D.Cell(i).TopLeft(img.Height);
            var face = new ArtImage(96, 96);
            ChipArt.PaintChip(face, 48, 48, 46, i, shadow: false);
            float cx = cell.X + cell.Width / 2f, rx = 20.5f, ry = 10.5f, thick = 6f;
            var top = cell.Y + 2.5f + ry;
            var body = ChipArt.Colors[i];
            var clip = new PixelRect((int)cell.X, (int)cell.Y, (int)cell.Width, (int)cell.Height);
            img.WithClip(clip, () =>
            {
                var side = new EllipseShape(cx, top + thick, rx, ry).Union(new RoundRectShape(cx - rx, top, rx * 2, thick, 0));
                img.Shadow(side, 0, 1.5f, 1.5f, Rgba.Black.WithAlpha(0.5f));
                img.Fill(side, Paint.Linear(cx - rx, 0, cx + rx, 0, (0, body.Shade(-0.5f)), (0.35f, body.Shade(-0.1f)), (1, body.Shade(-0.55f))));
                // Stripes on the edge, matching the inserts on the face.
                foreach (var sx in new[] { -15f, -5f, 5f, 15f })
                {
                    var bx = cx + sx;
                    var yb = top + thick + ry * MathF.Sqrt(MathF.Max(0, 1 - sx * sx / (rx * rx)));
                    img.Fill(new RoundRectShape(bx - 2f, top + ry * 0.2f, 4f, yb - top - ry * 0.2f, 0).Intersect(side),
                        (i == 3 ? Gold : Cream).Shade(-0.15f));
                }
                img.DrawScaled(face, cx - rx, top - ry, rx * 2, ry * 2);
            });
        }
        return img;
    }

    /// <summary>The history row's small faces, laid out as <see cref="AndarBaharSheets.History"/> says.</summary>
    public static ArtImage PaintHistory()
    {
        var img = new ArtImage(AndarBaharSheets.History.Width, AndarBaharSheets.History.Height);
        for (var id = 0; id < 52; id++)
        {
            var (x, y, w, h) = AndarBaharSheets.History.Cell(id).TopLeft(img.Height);
            var cell = new PixelRect((int)x, (int)y, (int)w, (int)h);
            img.WithClip(cell, () => PaintSmallFace(img, x, y, w, h, id));
        }
        return img;
    }

    private static void PaintSmallFace(ArtImage img, float x, float y, float w, float h, int id)
    {
        var suit = ArtLayout.SuitOfCard(id);
        var ink = Suits.ColorOf(suit);
        var body = new RoundRectShape(x + 0.5f, y + 0.5f, w - 1, h - 1, 4);
        img.Fill(body, Rgba.Hex(0x9E998C));
        img.Fill(new RoundRectShape(x + 1.5f, y + 1.5f, w - 3, h - 3, 3), Paint.Vertical(y, y + h, Rgba.White, Rgba.Hex(0xEDE8DC)));
        var label = ArtLayout.RankLabel(ArtLayout.RankOfCard(id));
        img.DrawText(label, x + w / 2, y + 15, label.Length > 1 ? 19 : 22, ink);
        img.Fill(Suits.Symbol(suit, x + w / 2, y + 40, 19), ink);
    }
}

public static class AndarBaharDealerArt
{
    private static readonly Rgba Skin = Rgba.Hex(0xC98B5E), Hair = Rgba.Hex(0x21140D), Shirt = Rgba.Hex(0xF4F1EA),
        Vest = Rgba.Hex(0x7A1020), Tie = Rgba.Hex(0x111111), Gold = Rgba.Hex(0xE7C15A);

    public static ArtImage PaintSheet()
    {
        var img = new ArtImage(AndarBaharSheets.DealerSheet.Width, AndarBaharSheets.DealerSheet.Height);
        var frames = AndarBaharSheets.DealerSheet.Frames;
        for (var j = 0; j < frames.Length; j++)
        {
            var f = frames[j];
            var (x, y, w, h) = f.TopLeft(img.Height);
            // Pivot is normalised from the bottom-left; in image rows it counts from the top.
            var px = x + f.PivotX * w;
            var py = y + (1 - f.PivotY) * h;
            var cell = PixelRect.Intersect(new PixelRect(0, 0, img.Width, img.Height),
                new PixelRect((int)MathF.Ceiling(x), (int)MathF.Ceiling(y), (int)MathF.Floor(w), (int)MathF.Floor(h)));
            var frame = j;
            img.WithClip(cell, () => PaintFigure(img, px, py, x, x + w, frame));
        }
        return img;
    }

    /// <summary>One figure centred on (cx, cy); <paramref name="left"/> and <paramref name="right"/> bound its reach.</summary>
    private static void PaintFigure(ArtImage img, float cx, float cy, float left, float right, int frame)
    {
        // Arms first, so the body covers the shoulders.
        var (reachL, reachR, lift) = frame switch
        {
            1 => (0.35f, 0f, 0.1f),
            2 => (0.6f, 0f, 0.2f),
            3 => (0.85f, 0f, 0.25f),
            4 => (1f, 0f, 0.3f),
            5 => (0.55f, 0.7f, 0.15f),
            6 => (0.4f, 1f, 0.25f),
            _ => (0f, 0f, 0f),
        };
        var shoulderY = cy + 6;
        Arm(img, cx - 26, shoulderY, left + 10, cy + 30, reachL, lift, frame == 4 || frame == 3);
        Arm(img, cx + 26, shoulderY, right - 10, cy + 30, reachR, lift, frame == 6);

        // Torso: shirt, waistcoat panels, bow tie.
        var torso = PolygonShape.Of(cx - 34, cy + 82, cx - 32, cy + 14, cx - 18, cy + 2, cx + 18, cy + 2, cx + 32, cy + 14, cx + 34, cy + 82);
        img.Shadow(torso, 0, 2, 3, Rgba.Black.WithAlpha(0.4f));
        img.Fill(torso, Paint.Linear(cx - 34, 0, cx + 34, 0, (0, Vest.Shade(-0.35f)), (0.5f, Vest.Shade(0.1f)), (1, Vest.Shade(-0.4f))));
        var shirt = PolygonShape.Of(cx - 12, cy + 2, cx + 12, cy + 2, cx + 5, cy + 60, cx - 5, cy + 60);
        img.Fill(shirt, Shirt);
        img.Stroke(new LineShape(cx - 12, cy + 4, cx - 3, cy + 62, 1), 1.2f, Vest.Shade(-0.5f));
        img.Stroke(new LineShape(cx + 12, cy + 4, cx + 3, cy + 62, 1), 1.2f, Vest.Shade(-0.5f));
        foreach (var by in new[] { 30f, 44f, 58f }) img.Fill(new CircleShape(cx + 9, cy + by, 1.8f), Gold);
        var bow = PolygonShape.Of(cx - 10, cy + 4, cx, cy + 9, cx + 10, cy + 4, cx + 10, cy + 14, cx, cy + 9, cx - 10, cy + 14);
        img.Fill(bow, Tie);
        img.Fill(new CircleShape(cx, cy + 9, 2.4f), Tie.Shade(0.2f));
        img.Fill(new RoundRectShape(cx - 26, cy + 24, 10, 2, 1), Gold.WithAlpha(0.8f));

        // Neck and head.
        img.Fill(new RoundRectShape(cx - 7, cy - 12, 14, 16, 4), Skin.Shade(-0.15f));
        var head = new EllipseShape(cx, cy - 32, 17, 21);
        img.Shadow(head, 0, 2, 3, Rgba.Black.WithAlpha(0.35f));
        img.Fill(head, Paint.Radial(cx - 5, cy - 38, 26, (0, Skin.Shade(0.15f)), (1, Skin.Shade(-0.2f))));
        img.Fill(new EllipseShape(cx - 17, cy - 30, 3, 5), Skin.Shade(-0.1f));
        img.Fill(new EllipseShape(cx + 17, cy - 30, 3, 5), Skin.Shade(-0.1f));
        var hair = new EllipseShape(cx, cy - 44, 18, 12).Subtract(new EllipseShape(cx + 3, cy - 34, 17, 8));
        img.Fill(hair, Paint.Vertical(cy - 56, cy - 34, Hair.Shade(0.15f), Hair));
        foreach (var ex in new[] { -6.5f, 6.5f })
        {
            img.Fill(new EllipseShape(cx + ex, cy - 32, 2.6f, 2), Rgba.White);
            img.Fill(new CircleShape(cx + ex, cy - 32, 1.4f), Rgba.Hex(0x2A1A10));
            img.Fill(new LineShape(cx + ex - 3.5f, cy - 37, cx + ex + 3.5f, cy - 37.5f, 1.6f), Hair);
        }
        img.Fill(new LineShape(cx, cy - 31, cx - 1.5f, cy - 24, 1.4f), Skin.Shade(-0.3f));
        img.Fill(new RingShape(cx, cy - 24, 5, 6.4f, 110, 140), Rgba.Hex(0x7A3B2A));
    }

    private static void Arm(ArtImage img, float sx, float sy, float reachX, float restY, float reach, float lift, bool withCard)
    {
        // At rest the hand hangs at the side; reaching, it travels out to the frame's edge at table height.
        var restX = sx + MathF.Sign(reachX - sx) * 6;
        var hx = restX + (reachX - restX) * reach;
        var hy = restY - (restY - sy) * lift * reach + 6 * (1 - reach);
        var ex = (sx + hx) / 2;
        var ey = MathF.Max(sy, hy) + 10 * (1 - reach) + 6;
        var sleeve = new LineShape(sx, sy, ex, ey, 15).Union(new LineShape(ex, ey, hx, hy, 13));
        img.Shadow(sleeve, 0, 2, 2, Rgba.Black.WithAlpha(0.35f));
        img.Fill(sleeve, Shirt.Shade(-0.06f));
        img.Stroke(sleeve, 1, Rgba.Black.WithAlpha(0.25f));
        img.Fill(new CircleShape(hx, hy, 6.5f), Skin);
        if (withCard)
        {
            var card = new RoundRectShape(-7, -10, 14, 20, 2).Transform(1, 15, hx - MathF.Sign(hx - sx) * 4, hy - 4);
            img.Fill(card, Rgba.White);
            img.Stroke(card, 1, Rgba.Hex(0x8E1020));
        }
    }

    /// <summary>A dealing shoe with the deck in it: the figure shown while the dealer holds the cards.</summary>
    public static ArtImage PaintShoe()
    {
        var img = new ArtImage(160, 110);
        var body = PolygonShape.Of(14, 96, 22, 34, 118, 22, 148, 30, 146, 96);
        img.Shadow(body, 0, 4, 5, Rgba.Black.WithAlpha(0.55f));
        img.Fill(body, Paint.Vertical(22, 96, Rgba.Hex(0x5A2A14), Rgba.Hex(0x2A1208)));
        img.Stroke(body, 2, Paint.Vertical(22, 96, Rgba.Hex(0xFFF1B8), Rgba.Hex(0x8E6418)));
        // The deck lies in the shoe, its top card tilted out of the slot.
        var back = CardArt.PaintBackImage();
        for (var k = 0; k < 4; k++)
            img.DrawRotated(back, 74 + k * 3, 36 - k * 2, 40, 60, 90 - 8 * k);
        img.Fill(new RoundRectShape(20, 56, 126, 10, 3), Rgba.Hex(0xE7C15A));
        img.Fill(new RoundRectShape(20, 58, 126, 3, 1.5f), Rgba.White.WithAlpha(0.35f));
        if (ArtCatalog.Mark.Length > 0) img.DrawText(ArtCatalog.Mark, 83, 80, 16, Rgba.Hex(0xE7C15A).WithAlpha(0.9f));
        return img;
    }

    /// <summary>Shuffle frames: two half-decks riffling together and squaring up, as a looping strip.</summary>
    public static ArtImage PaintShuffle()
    {
        var img = new ArtImage(AndarBaharSheets.ShuffleStrip.Width, AndarBaharSheets.ShuffleStrip.Height);
        var back = CardArt.PaintBackImage();
        for (var k = 0; k < AndarBaharSheets.ShuffleStrip.FrameCount; k++)
        {
            var (fx, fy, fw, fh) = AndarBaharSheets.ShuffleStrip.Frame(k).TopLeft(img.Height);
            // 0 → 1 → 0 over the loop: the halves part, tilt and fall back together.
            var t = MathF.Sin(k / (float)AndarBaharSheets.ShuffleStrip.FrameCount * MathF.PI);
            var clip = new PixelRect((int)fx, (int)fy, (int)fw, (int)fh);
            img.WithClip(clip, () =>
            {
                float cx = fx + fw / 2, cy = fy + fh / 2 + 6;
                for (var c = 0; c < 5; c++)
                    for (var side = -1; side <= 1; side += 2)
                    {
                        // Each half fans out from its outer corner while it lifts, then drops back.
                        var spread = 22 * t + c * 1.2f;
                        var lift = 10 * t * (c + 1) / 5f;
                        var tilt = side * (6 + 4 * c) * t;
                        float w = 44, h = 66;
                        img.DrawRotated(back, cx + side * spread, cy - lift, w, h, tilt);
                    }
            });
        }
        return img;
    }
}
