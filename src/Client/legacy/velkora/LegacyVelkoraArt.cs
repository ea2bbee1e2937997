using System.Globalization;
using System.Runtime.CompilerServices;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.Platform;

namespace Tarvel.Legacy.Velkora;

/// <summary>
/// The older triple wheel's rings, painted once per process: each carries the digits 0-9 in 36° sectors, digit k at
/// 36k degrees clockwise from the top, so a ring turned by 36°·d shows d under the pointer whichever way it spins
/// (the current table's rings are painted against their own turn). The felt, the wheel base, the logo, the pointer,
/// the cells and the chips are the current table's. A headless engine gets pictures of the right size with no pixels.
/// </summary>
public static class LegacyVelkoraArt
{
    /// <summary>The rings' bands in a 360-pixel wheel: (inner, outer) radius.</summary>
    public static readonly (float Inner, float Outer) OuterBand = (142, 178), MiddleBand = (102, 138), InnerBand = (62, 98);

    private static readonly PaintedPixels painted = new();
    private static readonly ConditionalWeakTable<EngineRuntime, WeakCache<Sprite>> sprites = new();
    private static readonly Rgba GoldDark = Rgba.Hex(0x8E6418), GoldLight = Rgba.Hex(0xFFF1B8);

    private static bool Headless => EngineRuntime.Current?.Backend is HeadlessBackend;

    public static int Side((float Inner, float Outer) band) => 2 * (int)MathF.Ceiling(band.Outer + 4);

    public static Sprite Outer => Ring("outer", OuterBand, Rgba.Hex(0x7A1230), Rgba.Hex(0xFFE6A0));
    public static Sprite Middle => Ring("middle", MiddleBand, Rgba.Hex(0x13335E), Rgba.Hex(0xCFE3FF));
    public static Sprite Inner => Ring("inner", InnerBand, Rgba.Hex(0x125237), Rgba.Hex(0xD8FFE6));

    private static Sprite Ring(string key, (float Inner, float Outer) band, Rgba color, Rgba ink)
    {
        int side = Side(band);
        var map = sprites.GetValue(EngineRuntime.Require(), _ => new WeakCache<Sprite>());
        return map.GetOrAdd(key, _ =>
        {
            var tex = Headless ? new Texture2D(side, side) : Texture2D.Reloadable(side, side, () => painted.Get(key, side, side, img => PaintRing(img, band, color, ink)));
            tex.Name = "LegacyVelkora/" + key;
            tex.Apply();
            return Sprite.Create(tex, new Rect(0, 0, side, side), null, 100f, key);
        });
    }

    private static void PaintRing(ArtImage img, (float Inner, float Outer) band, Rgba color, Rgba ink)
    {
        float c = img.Width / 2f;
        img.Shadow(new RingShape(c, c, band.Inner, band.Outer), 0, 3, 5, Rgba.Black.WithAlpha(0.6f));
        for (int k = 0; k < 10; k++)
        {
            // RingShape angles run clockwise from 12 o'clock.
            float centre = 36f * k;
            var sector = new RingShape(c, c, band.Inner + 1, band.Outer - 1, centre - 18 + 0.8f, 36 - 1.6f);
            var shade = k % 2 == 0 ? color : color.Shade(-0.28f);
            img.Fill(sector, Paint.Radial(c, c, band.Outer, (band.Inner / band.Outer, shade.Shade(0.18f)), (1, shade.Shade(-0.2f))));
            int size = (int)((band.Outer - band.Inner) * 1.2f);
            var glyph = new ArtImage(size, size);
            glyph.DrawTextShadowed(k.ToString(CultureInfo.InvariantCulture), size / 2f, size / 2f, (band.Outer - band.Inner) * 0.62f, ink, Rgba.Black.WithAlpha(0.7f));
            float mid = (band.Inner + band.Outer) / 2f, rad = centre * MathF.PI / 180f;
            img.DrawRotated(glyph, c + MathF.Sin(rad) * mid, c - MathF.Cos(rad) * mid, size, size, centre);
        }
        img.Stroke(new CircleShape(c, c, band.Outer), 2.5f, Paint.Vertical(c - band.Outer, c + band.Outer, GoldLight, GoldDark));
        img.Stroke(new CircleShape(c, c, band.Inner), 2f, Paint.Vertical(c - band.Inner, c + band.Inner, GoldLight, GoldDark));
    }
}
