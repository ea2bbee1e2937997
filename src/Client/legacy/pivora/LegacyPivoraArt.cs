/*
 * Paints the sprites of a wheel game in code and keeps them for reuse. Chip, Face, Rim and Shimmer
 * each name a picture by a string key and hand Own a painter, which runs when the pixels are first
 * needed. Two stores lie behind this: painted pixels are shared by the whole process, while
 * sprites belong to one engine. Within a painter the order of calls is the order of layers, so
 * later shapes cover earlier ones.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.Platform;

namespace Pivora.GamePlay;

/// <summary>
/// The older number wheel's own pictures, painted once per process: the eight chips (1 to 5000), the inner wheel's
/// four faces (2X and three 1X), its racing blur and the rim around it. The felt, the number wheel, its frame, the
/// pointer, the targets and the logo are the current wheel's (<see cref="Tarvel.Games.Pivora.Runtime.PivoraArt"/>).
/// A headless engine gets pictures of the right size with no pixels.
/// </summary>
public static class LegacyPivoraArt
{
    /// <summary>
    /// Sizes in pixels; the last argument of Own turns them into world units. A chip is 112 / 100 =
    /// 1.12 units wide and a face 200 / 118, about 1.69.
    /// </summary>
    public const int ChipSize = 112, FaceSize = 200;

    private static readonly PaintedPixels painted = new();
    /// <summary>
    /// Keyed weakly by engine, so the table does not keep a finished engine alive and a new one
    /// gets its own sprites.
    /// </summary>
    private static readonly ConditionalWeakTable<EngineRuntime, WeakCache<Sprite>> sprites = new();
    private static readonly Rgba Gold = Rgba.Hex(0xE9C15B), GoldDark = Rgba.Hex(0x8E6418), GoldLight = Rgba.Hex(0xFFF1B8);

    /// <summary>
    /// In the order of PivoraGamePlay.ChipValues: the same index picks colour and value, so the two
    /// lists must change together.
    /// </summary>
    private static readonly Rgba[] ChipColours =
    [
        Rgba.Hex(0xF2F2F2), Rgba.Hex(0xD3263B), Rgba.Hex(0x2A72D8), Rgba.Hex(0x1FA55A),
        Rgba.Hex(0x222222), Rgba.Hex(0x8A3FC8), Rgba.Hex(0xE98A1E), Rgba.Hex(0xC9A227),
    ];

    private static bool Headless => EngineRuntime.Current?.Backend is HeadlessBackend;

    public static Sprite Chip(int index) => Own("chip-" + index.ToString(CultureInfo.InvariantCulture), ChipSize, ChipSize, img => PaintChip(img, index), 100f);

    /// <summary>Face 0 is 2X, faces 1..3 are 1X in three colours; 4 is the racing blur.</summary>
    public static Sprite Face(int index) => Own("face-" + index.ToString(CultureInfo.InvariantCulture), FaceSize, FaceSize, img => PaintFace(img, index), 118f);

    /// <summary>
    /// Shares the faces' 118 pixels per unit, so the two fit when centred on each other: the band's
    /// inner radius is 99 pixels and the face's disc has 96.
    /// </summary>
    public static Sprite Rim => Own("rim", FaceSize + 40, FaceSize + 40, PaintRim, 118f);

    public const int ShimmerSteps = 5, ShimmerWidth = 200, ShimmerHeight = 80;

    /// <summary>A soft light behind a readout, step 0 faint to the last step full; one world unit wide.</summary>
    public static Sprite Shimmer(int step) => Own("shimmer-" + step.ToString(CultureInfo.InvariantCulture), ShimmerWidth, ShimmerHeight,
        img => PaintShimmer(img, step), ShimmerWidth);

    /// <summary>
    /// The key alone identifies a picture. A repeated key may return the stored sprite without
    /// looking at size or painter, so whatever changes the drawing must be part of the key. Needs a
    /// running engine.
    /// </summary>
    private static Sprite Own(string key, int w, int h, Action<ArtImage> paint, float ppu)
    {
        var map = sprites.GetValue(EngineRuntime.Require(), _ => new WeakCache<Sprite>());
        return map.GetOrAdd(key, _ =>
        {
            // On a headless engine the painter is never called. Otherwise the texture holds a
            // callback instead of pixels and can ask for them again, and the process-wide store
            // saves a repaint.
            var tex = Headless ? new Texture2D(w, h) : Texture2D.Reloadable(w, h, () => painted.Get(key, w, h, paint));
            tex.Name = "LegacyPivora/" + key;
            tex.Apply();
            return Sprite.Create(tex, new Rect(0, 0, w, h), null, ppu, key);
        });
    }

    private static Paint GoldPaint(float top, float bottom) => Paint.Linear(0, top, 0, bottom, (0, GoldLight), (0.5f, Gold), (1, GoldDark));

    private static void PaintChip(ArtImage img, int index)
    {
        // The 6 pixel margin (radius 50 on a 112 pixel picture) leaves room for the shadow, which
        // is shifted by 3.
        float c = img.Width / 2f, r = c - 6;
        var body = ChipColours[index];
        var disc = new CircleShape(c, c, r);
        img.Shadow(disc, 0, 3, 5, Rgba.Black.WithAlpha(0.55f));
        img.Fill(disc, Paint.Radial(c - r * 0.25f, c - r * 0.3f, r * 1.35f, (0, body.Shade(0.25f)), (0.6f, body), (1, body.Shade(-0.35f))));
        // The first chip is nearly white, so cream stripes would vanish on it; it gets blue ones.
        var stripe = index == 0 ? Rgba.Hex(0x2A72D8) : Rgba.Hex(0xFFF6DC);
        img.Fill(new DashedRingShape(c, c, r * 0.76f, r * 0.98f, 6, 22f), stripe);
        img.Fill(new CircleShape(c, c, r * 0.6f), Paint.Radial(c, c - r * 0.2f, r * 0.75f, (0, body.Shade(0.3f)), (1, body.Shade(-0.1f))));
        img.Stroke(new CircleShape(c, c, r * 0.6f), 2.5f, GoldPaint(c - r, c + r));
        int value = PivoraGamePlay.ChipValues[index];
        // Whole thousands are shortened, so 5000 reads "5K" and 500 stays "500". The division
        // drops any remainder: 1500 would read "1K". Labels of three or more characters are set
        // smaller to stay inside the inner disc.
        string label = value >= 1000 ? (value / 1000).ToString(CultureInfo.InvariantCulture) + "K" : value.ToString(CultureInfo.InvariantCulture);
        var ink = index is 0 or 7 ? Rgba.Hex(0x3A2606) : Rgba.White;
        img.DrawTextShadowed(label, c, c, r * (label.Length >= 3 ? 0.55f : 0.7f), ink, Rgba.Black.WithAlpha(0.45f), 1.5f, 2f);
    }

    private static void PaintFace(ArtImage img, int index)
    {
        float c = img.Width / 2f, r = c - 4;
        var disc = new CircleShape(c, c, r);
        Rgba body = index switch { 0 => Rgba.Hex(0xC8141E), 1 => Rgba.Hex(0x1B6FB8), 2 => Rgba.Hex(0x168A4A), 3 => Rgba.Hex(0x6B2FA3), _ => Rgba.Hex(0x5A3A18) };
        img.Fill(disc, Paint.Radial(c - r * 0.3f, c - r * 0.35f, r * 1.5f, (0, body.Shade(0.5f)), (0.5f, body), (1, body.Shade(-0.55f))));
        // Eight arcs of 22 degrees, one every 45, leave a gap after each, and the alternating
        // colours read as motion. This face carries no text.
        if (index == 4)
        {
            // The racing faces: streaks of both colours round the disc.
            for (int k = 0; k < 8; k++)
                img.Fill(new RingShape(c, c, r * 0.35f, r * 0.9f, k * 45, 22), (k % 2 == 0 ? Rgba.Hex(0xC8141E) : Rgba.Hex(0x1B6FB8)).WithAlpha(0.65f));
        }
        else
        {
            img.Fill(new DashedRingShape(c, c, r * 0.82f, r * 0.9f, 16, 10), Gold.WithAlpha(0.85f));
            string text = index == 0 ? "2X" : "1X";
            img.DrawTextShadowed(text, c, c, r * 0.72f, index == 0 ? GoldPaint(c - r * 0.4f, c + r * 0.4f) : Rgba.White, Rgba.Black.WithAlpha(0.7f), 2, 3);
        }
        img.Stroke(disc, 4, GoldPaint(0, img.Height));
        // The ellipse is cut to the disc so that the highlight cannot spill over the edge.
        img.Fill(disc.Intersect(new EllipseShape(c - r * 0.2f, c - r * 0.5f, r * 0.8f, r * 0.45f)), Rgba.White.WithAlpha(0.12f));
    }

    private static void PaintShimmer(ArtImage img, int step)
    {
        const float Blur = 12;
        // Step 0 gives 0.3, step 2 gives 0.65 and step 4 gives 1. Only the strength is clamped;
        // the spread below uses the step as passed.
        float strength = 0.3f + 0.7f * Math.Clamp(step, 0, ShimmerSteps - 1) / (ShimmerSteps - 1);
        // The band is inset by 24 pixels on each side, which holds the blur of 12 and the largest
        // spread of 8.
        var band = new RoundRectShape(Blur * 2, Blur * 2, img.Width - Blur * 4, img.Height - Blur * 4, 12);
        img.Glow(band, Blur, GoldLight.WithAlpha(strength), spread: 2 * step);
    }

    private static void PaintRim(ArtImage img)
    {
        float c = img.Width / 2f, r = c - 3;
        img.Fill(new RingShape(c, c, r - 18, r), Paint.Radial(c, c - r * 0.3f, r * 1.3f, (0, Rgba.Hex(0x8A5A22)), (1, Rgba.Hex(0x2A160A))));
        img.Stroke(new CircleShape(c, c, r), 3, GoldPaint(0, img.Height));
        img.Stroke(new CircleShape(c, c, r - 18), 2, GoldPaint(0, img.Height));
        // The dashes run from r - 13 to r - 5, the middle of the 18 pixel band, clear of both gold
        // lines.
        img.Fill(new DashedRingShape(c, c, r - 13, r - 5, 24, 4), GoldLight.WithAlpha(0.85f));
    }
}
