namespace Tarvel.Engine.Art;

/// <summary>Paints casino chips: flat chips with edge stripes, an inner ring and the value; glows; 3D markers.</summary>
public static class ChipArt
{
    /// <summary>Body colour of each chip index (values 10 .. 10000).</summary>
    public static readonly Rgba[] Colors =
    [
        Rgba.Hex(0x1E6FD6), // 10 blue
        Rgba.Hex(0x17A04C), // 25 green
        Rgba.Hex(0xD3262B), // 50 red
        Rgba.Hex(0x26262C), // 100 black
        Rgba.Hex(0x7C2FC4), // 500 purple
        Rgba.Hex(0xEC7B12), // 1000 orange
        Rgba.Hex(0xD53A8C), // 5000 magenta
        Rgba.Hex(0xD9A521), // 10000 gold
    ];

    private static readonly Rgba Cream = Rgba.Hex(0xFFF7E6), Gold = Rgba.Hex(0xF2CC63);

    public static int IndexOf(int value)
    {
        var i = Array.IndexOf(ArtLayout.ChipValues, value);
        return i < 0 ? 0 : i;
    }

    public static ArtImage PaintChipImage(int value, int size = 128)
    {
        var img = new ArtImage(size, size);
        PaintChip(img, size / 2f, size / 2f - size * 0.01f, size * 0.46f, IndexOf(value));
        return img;
    }

    /// <summary>A flat chip centred on (cx, cy).</summary>
    public static void PaintChip(ArtImage img, float cx, float cy, float r, int index, bool shadow = true)
    {
        var body = Colors[index];
        var dark = index == 3;
        var stripe = dark ? Gold : Cream;
        var disc = new CircleShape(cx, cy, r);
        if (shadow) img.Shadow(disc, 0, r * 0.05f, r * 0.08f, Rgba.Black.WithAlpha(0.55f));
        img.Fill(disc, Paint.Radial(cx - r * 0.25f, cy - r * 0.3f, r * 1.35f, (0, body.Shade(0.25f)), (0.6f, body), (1, body.Shade(-0.35f))));

        // Edge inserts: six cream blocks around the rim, each with a darker notch in its middle.
        img.Fill(new DashedRingShape(cx, cy, r * 0.76f, r * 0.985f, 6, 22f), Paint.Radial(cx, cy, r, (0.7f, stripe.Shade(-0.08f)), (1, stripe)));
        img.Fill(new DashedRingShape(cx, cy, r * 0.8f, r * 0.95f, 6, 5f), body.Shade(-0.1f).WithAlpha(0.55f));
        img.Stroke(new CircleShape(cx, cy, r * 0.985f), r * 0.03f, body.Shade(-0.5f).WithAlpha(0.7f));
        img.Stroke(new CircleShape(cx, cy, r * 0.76f), r * 0.025f, body.Shade(-0.45f).WithAlpha(0.8f));

        // Inner inlay: a dashed ring and a lighter centre for the value.
        img.Fill(new DashedRingShape(cx, cy, r * 0.66f, r * 0.71f, 24, 9f), stripe.WithAlpha(0.9f));
        var inlay = new CircleShape(cx, cy, r * 0.6f);
        img.Shadow(inlay, 0, r * 0.03f, r * 0.05f, Rgba.Black.WithAlpha(0.45f));
        img.Fill(inlay, Paint.Radial(cx, cy - r * 0.2f, r * 0.75f, (0, body.Shade(0.32f)), (1, body.Shade(-0.12f))));
        img.Stroke(inlay, r * 0.035f, stripe.WithAlpha(0.85f));

        var label = ArtLayout.ChipLabel(ArtLayout.ChipValues[index]);
        var textSize = r * (label.Length >= 3 ? 0.62f : 0.74f);
        var ink = index == 7 ? Rgba.Hex(0x3A2606) : Rgba.White;
        img.DrawTextShadowed(label, cx, cy, textSize, ink, Rgba.Black.WithAlpha(index == 7 ? 0.25f : 0.6f), r * 0.03f, r * 0.05f);

        // Gloss over the upper-left.
        img.Fill(disc.Intersect(new EllipseShape(cx - r * 0.2f, cy - r * 0.45f, r * 0.85f, r * 0.55f)), Rgba.White.WithAlpha(0.10f));
    }

    /// <summary>A chip with a golden halo around it: the lit look of a selected chip.</summary>
    public static void PaintGlowChip(ArtImage img, float cx, float cy, float r, int index)
    {
        var disc = new CircleShape(cx, cy, r);
        img.Glow(disc, r * 0.28f, Rgba.Hex(0xFFD34D).WithAlpha(0.95f), r * 0.1f);
        img.Glow(disc, r * 0.1f, Rgba.Hex(0xFFF3B0), r * 0.03f);
        PaintChip(img, cx, cy, r, index, shadow: false);
        img.Stroke(new CircleShape(cx, cy, r * 1.02f), r * 0.05f, Rgba.Hex(0xFFE88A));
    }
}
