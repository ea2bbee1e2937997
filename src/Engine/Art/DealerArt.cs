namespace Tarvel.Engine.Art;

/// <summary>
/// The dealer sheet: a croupier bust in waistcoat and bow tie, at rest and in six reach frames. Each frame's
/// body sits on the frame's pivot, so frames swap without the figure jumping.
/// </summary>
public static class DealerArt
{
    private static readonly Rgba Skin = Rgba.Hex(0xC98B5E), Hair = Rgba.Hex(0x21140D), Shirt = Rgba.Hex(0xF4F1EA),
        Vest = Rgba.Hex(0x7A1020), Tie = Rgba.Hex(0x111111), Gold = Rgba.Hex(0xE7C15A);

    public static ArtImage PaintSheet()
    {
        var img = new ArtImage(ArtLayout.DealerSheet.Width, ArtLayout.DealerSheet.Height);
        var frames = ArtLayout.DealerSheet.Frames;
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
        var img = new ArtImage(ArtLayout.ShuffleStrip.Width, ArtLayout.ShuffleStrip.Height);
        var back = CardArt.PaintBackImage();
        for (var k = 0; k < ArtLayout.ShuffleStrip.FrameCount; k++)
        {
            var (fx, fy, fw, fh) = ArtLayout.ShuffleStrip.Frame(k).TopLeft(img.Height);
            // 0 → 1 → 0 over the loop: the halves part, tilt and fall back together.
            var t = MathF.Sin(k / (float)ArtLayout.ShuffleStrip.FrameCount * MathF.PI);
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
