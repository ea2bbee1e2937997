/*
 * Draws the side screens' pictures in code and hands them out as sprites. Each public method
 * passes Paint a key, a size and a painter function that returns the colour of a single pixel. On
 * a miss in the current engine's sprite cache, Make runs the painter over the whole bitmap, or
 * reuses bytes already stored under that key, and wraps them in a texture. Painters build shapes
 * from signed distances (negative inside, in pixels), turn them into opacity with Cover and stack
 * them back to front with Over. The byte store is shared by all engines and guarded by a lock,
 * while sprites are kept per engine.
 */
using System.Runtime.CompilerServices;
using Tarvel.Engine;

namespace Tarvel.UI;

/// <summary>
/// Pictures of the side screens, painted once per run: gold banners, avatar medallions, rank
/// plates and crowns, chip packs, diamonds, the bell frames and the sound switch icons.
/// All shapes are signed distances with a one-pixel soft edge, so they stay smooth when scaled.
/// </summary>
public static class SideArt
{
    public static readonly Color Gold = Color.FromBytes(244, 196, 48);
    public static readonly Color GoldDeep = Color.FromBytes(160, 110, 20);
    public static readonly Color Wine = Color.FromBytes(90, 14, 48);
    public static readonly Color Night = Color.FromBytes(24, 10, 34);

    // Pixels are painted once per run; textures and sprites belong to one engine (its window uploads them).
    private static readonly Dictionary<string, byte[]> pixels = new(StringComparer.Ordinal);
    /// <summary>
    /// The table holds its engine keys weakly, so an entry here does not keep a finished engine
    /// alive.
    /// </summary>
    private static readonly ConditionalWeakTable<EngineRuntime, WeakCache<Sprite>> sprites = new();

    /// <summary>
    /// x and y are pixel centres, so the first pixel is (0.5, 0.5); w and h are the bitmap's full
    /// size. The painters treat small y as the top.
    /// </summary>
    private delegate Color Painter(float x, float y, int w, int h);

    /// <summary>
    /// On a cache hit the painter is not run, so the key must carry everything that changes the
    /// picture, size included. Two pictures under one key would both show whichever was painted
    /// first.
    /// </summary>
    private static Sprite Paint(string key, int w, int h, Painter painter)
    {
        var map = sprites.GetValue(EngineRuntime.Require(), _ => new WeakCache<Sprite>());
        return map.GetOrAdd(key, _ => Make(key, w, h, painter));
    }

    private static Sprite Make(string key, int w, int h, Painter painter)
    {
        byte[] px;
        // The lock is held through the painting, so a second thread asking for the same key waits
        // and then finds the bytes instead of painting them again.
        lock (pixels)
        {
            if (!pixels.TryGetValue(key, out px!))
            {
                px = new byte[w * h * 4];
                for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var c = painter(x + 0.5f, y + 0.5f, w, h);
                    // Four bytes per pixel, row by row: in a 128-wide picture, pixel (3, 2) starts
                    // at (2 * 128 + 3) * 4 = 1036.
                    int i = (y * w + x) * 4;
                    px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8;
                }
                pixels[key] = px;
            }
        }
        // The stored array itself is passed on, and later engines get the same one, so its bytes
        // must stay unchanged after painting.
        var texture = Texture2D.SharingPixels(w, h, px);
        texture.Name = "side-" + key;
        texture.Apply();
        return Sprite.FromTexture(texture);
    }

    /// <summary>
    /// Turns a distance into opacity across one pixel: -0.5 or less gives 1, the edge itself 0.5,
    /// and 0.5 or more gives 0. Adding to the distance shrinks a shape, so Cover(d + 4) fills only
    /// what lies 4 pixels inside the edge.
    /// </summary>
    private static float Cover(float distance) => Math.Clamp(0.5f - distance, 0, 1);

    /// <summary>
    /// Signed distance to a rounded rectangle whose top-left corner is at the origin; callers
    /// subtract an offset from x and y to place it. The radius r must not exceed half the shorter
    /// side. With 420 x 70 and r = 35, the centre gives -35 and the middle of the left edge gives
    /// 0.
    /// </summary>
    private static float RoundRect(float x, float y, float w, float h, float r)
    {
        float qx = MathF.Abs(x - w / 2) - (w / 2 - r), qy = MathF.Abs(y - h / 2) - (h / 2 - r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>
    /// Source-over blending with colours not premultiplied by alpha, hence the division by the
    /// resulting alpha. Half-opaque gold over Clear stays pure gold at alpha 0.5, with no dark
    /// fringe.
    /// </summary>
    private static Color Over(Color under, Color over, float alpha)
    {
        float a = over.A * alpha;
        float outA = a + under.A * (1 - a);
        // Two fully transparent layers would otherwise divide zero by zero.
        if (outA <= 0) return Color.Clear;
        return new Color((over.R * a + under.R * under.A * (1 - a)) / outA, (over.G * a + under.G * under.A * (1 - a)) / outA,
            (over.B * a + under.B * under.A * (1 - a)) / outA, outA);
    }

    /// <summary>A frame's title plate: a gold bar with a darker rim and a sheen along its top.</summary>
    public static Sprite Banner(int w = 420, int h = 70) => Paint("banner" + w + "x" + h, w, h, (x, y, W, H) =>
    {
        float d = RoundRect(x, y, W, H, H / 2f);
        float k = y / H;
        var body = Color.Lerp(Color.FromBytes(255, 224, 120), GoldDeep, k);
        // The sheen is strongest at the top (0.35 * 0.8 = 0.28 white) and fades out at 35% of the
        // height.
        body = Color.Lerp(body, Color.White, MathF.Max(0, 0.35f - k) * 0.8f);
        var c = Over(Color.Clear, Color.FromBytes(110, 60, 10), Cover(d));
        return Over(c, body, Cover(d + 4));
    });

    /// <summary>A pill button face in a colour, lit from above.</summary>
    public static Sprite Pill(string key, Color top, Color bottom, int w = 240, int h = 64) => Paint("pill" + key + w + "x" + h, w, h, (x, y, W, H) =>
    {
        // The colours are not part of the cache key, so each colour pair needs its own key text
        // from the caller.
        float d = RoundRect(x, y, W, H, H / 2f);
        var body = Color.Lerp(top, bottom, y / H);
        body = Color.Lerp(body, Color.White, MathF.Max(0, 0.3f - y / H) * 0.7f);
        var c = Over(Color.Clear, Gold, Cover(d));
        return Over(c, body, Cover(d + 3));
    });

    /// <summary>Avatar medallion number i: a coloured disc in a gold ring with a simple face.</summary>
    public static Sprite Avatar(int i) => Paint("avatar" + i, 128, 128, (x, y, W, H) =>
    {
        Color[] tones = [Color.FromBytes(200, 60, 60), Color.FromBytes(60, 140, 210), Color.FromBytes(60, 170, 100), Color.FromBytes(170, 80, 200),
            Color.FromBytes(230, 140, 40), Color.FromBytes(40, 160, 170), Color.FromBytes(210, 70, 140), Color.FromBytes(120, 120, 200)];
        // The double remainder keeps the index valid for negative numbers too: -1 gives -1, then
        // 7, the last tone.
        var tone = tones[((i % tones.Length) + tones.Length) % tones.Length];
        float cx = x - 64, cy = y - 64, r = MathF.Sqrt(cx * cx + cy * cy);
        var c = Over(Color.Clear, Gold, Cover(r - 62));
        c = Over(c, Color.Lerp(tone, Color.Black, y / 200f), Cover(r - 55));
        // head and shoulders
        float hx = x - 64, hy = y - 52, head = MathF.Sqrt(hx * hx + hy * hy) - 20;
        // An ellipse in scaled coordinates; multiplying by 30 brings the result back to roughly
        // pixels, so Cover still gives a narrow soft edge.
        float sx = (x - 64) / 38, sy = (y - 112) / 30, shoulders = (MathF.Sqrt(sx * sx + sy * sy) - 1) * 30;
        var skin = Color.FromBytes(255, 226, 190);
        // Multiplying by the inner disc's coverage clips the figure, so the shoulders cannot spill
        // onto the gold ring.
        c = Over(c, skin, Cover(head) * Cover(r - 55));
        c = Over(c, skin with { A = 0.9f }, Cover(shoulders) * Cover(r - 55));
        return c;
    });

    /// <summary>A rank row plate: plain, or gold, silver and bronze for the top three.</summary>
    public static Sprite RankPlate(int place) => Paint("plate" + place, 560, 72, (x, y, W, H) =>
    {
        // Places outside 1 to 3 look alike, though each still gets its own cache entry.
        Color tint = place switch
        {
            1 => Color.FromBytes(200, 150, 30),
            2 => Color.FromBytes(150, 160, 175),
            3 => Color.FromBytes(170, 100, 50),
            _ => Color.FromBytes(70, 30, 80),
        };
        float d = RoundRect(x, y, W, H, 16);
        var body = Color.Lerp(tint, Color.Lerp(tint, Color.Black, 0.55f), y / H);
        var c = Over(Color.Clear, place is >= 1 and <= 3 ? Color.FromBytes(255, 236, 170) : Color.FromBytes(120, 70, 120), Cover(d));
        return Over(c, body, Cover(d + 2));
    });

    /// <summary>A crown in gold, silver or bronze.</summary>
    public static Sprite Crown(int place) => Paint("crown" + place, 64, 52, (x, y, W, H) =>
    {
        Color metal = place switch { 1 => Gold, 2 => Color.FromBytes(220, 225, 235), _ => Color.FromBytes(215, 140, 80) };
        // band plus three spikes
        float band = RoundRect(x - 6, y - 34, 52, 14, 3);
        // Starts far outside any shape so that the first spike wins the minimum.
        float spikes = 1e9f;
        foreach (float px in new[] { 10f, 32f, 54f })
        {
            // Each spike widens from a half width of 3 at y = 8 to 12 at y = 36, where it overlaps
            // the band. Max intersects the side and height limits; Min joins the spikes.
            float t = Math.Clamp((y - 8) / 28f, 0, 1);
            float half = 3 + 9 * t;
            float dx = MathF.Abs(x - px) - half;
            float dy = MathF.Max(8 - y, y - 36);
            spikes = MathF.Min(spikes, MathF.Max(dx, dy));
        }
        float d = MathF.Min(band, spikes);
        var body = Color.Lerp(metal, Color.Lerp(metal, Color.Black, 0.4f), y / H);
        var c = Over(Color.Clear, body, Cover(d));
        foreach (float px in new[] { 10f, 32f, 54f })
        {
            float gx = x - px, gy = y - 7, g = MathF.Sqrt(gx * gx + gy * gy) - 4;
            c = Over(c, Color.FromBytes(230, 40, 60), Cover(g));
        }
        return c;
    });

    /// <summary>A cut diamond in a colour.</summary>
    public static Sprite Diamond(int i) => Paint("diamond" + i, 96, 96, (x, y, W, H) =>
    {
        Color[] tones = [Color.FromBytes(90, 200, 255), Color.FromBytes(150, 110, 255), Color.FromBytes(255, 90, 170), Color.FromBytes(80, 230, 170)];
        var tone = tones[((i % tones.Length) + tones.Length) % tones.Length];
        // table on top (y 20..36), pavilion down to a point at y 84
        float top = 20, girdle = 36, tip = 84;
        // Both formulas give 40 at the girdle, so the outline has no step there; it runs from 22
        // at the top to 40, then down to 0 at the tip.
        float halfWidth = y < girdle ? 22 + (y - top) / (girdle - top) * 18 : 40 * (tip - y) / (tip - girdle);
        float inside = MathF.Max(MathF.Abs(x - 48) - halfWidth, MathF.Max(top - y, y - tip));
        var c = Over(Color.Clear, tone, Cover(inside));
        // The phase shift below the girdle breaks the light stripes at that line, which reads as a
        // change of facet.
        float facet = MathF.Abs(MathF.Sin((x - 48) * 0.12f + (y < girdle ? 0 : 1.3f)));
        c = Over(c, Color.White, Cover(inside) * facet * 0.35f);
        if (y >= top && y <= girdle) c = Over(c, Color.White, Cover(inside) * 0.25f);
        return c;
    });

    /// <summary>A bell at a swing angle (the in-game menu's two animated bells).</summary>
    public static Sprite Bell(int frame) => Paint("bell" + frame, 64, 64, (x, y, W, H) =>
    {
        // Six frames make one full swing: 0 and 3 hang upright, 1 and 2 lean one way, 4 and 5 the
        // other.
        float angle = MathF.Sin(frame / 6f * MathF.Tau) * 0.35f;
        float cs = MathF.Cos(angle), sn = MathF.Sin(angle);
        // Rotates the pixel about the pivot (32, 8) rather than the bell, so everything below is
        // described as if the bell hung straight.
        float rx = (x - 32) * cs - (y - 8) * sn, ry = (x - 32) * sn + (y - 8) * cs;
        float half = 8 + ry * 0.42f;
        float dome = MathF.Max(MathF.Abs(rx) - half, MathF.Max(6 - ry, ry - 44));
        float lx = rx, ly = ry - 50, clapper = MathF.Sqrt(lx * lx + ly * ly) - 6;
        float rim = RoundRect(rx + 26, ry - 40, 52, 8, 4);
        var c = Over(Color.Clear, Color.Lerp(Gold, GoldDeep, ry / 56f), Cover(MathF.Min(dome, rim)));
        return Over(c, GoldDeep, Cover(clapper));
    });

    /// <summary>A sound or music switch icon, lit (on) or dimmed with a red slash (off).</summary>
    public static Sprite SwitchIcon(bool music, bool on) => Paint("switch" + music + on, 96, 96, (x, y, W, H) =>
    {
        float cx = x - 48, cy = y - 48, r = MathF.Sqrt(cx * cx + cy * cy);
        var disc = on ? Color.FromBytes(30, 140, 72) : Color.FromBytes(80, 70, 90);
        var c = Over(Color.Clear, Gold, Cover(r - 46));
        c = Over(c, disc, Cover(r - 41));
        float glyph;
        if (music)
        {
            float head1 = MathF.Sqrt((x - 36) * (x - 36) + (y - 62) * (y - 62)) - 8;
            float head2 = MathF.Sqrt((x - 60) * (x - 60) + (y - 58) * (y - 58)) - 8;
            float stem1 = RoundRect(x - 41, y - 28, 4, 36, 1), stem2 = RoundRect(x - 65, y - 24, 4, 36, 1);
            float beam = RoundRect(x - 41, y - 24, 28, 8, 2);
            glyph = MathF.Min(MathF.Min(head1, head2), MathF.Min(MathF.Min(stem1, stem2), beam));
        }
        else
        {
            float box = RoundRect(x - 26, y - 38, 16, 20, 2);
            // The horn opens from a half height of 4 at x = 36 to 17.2 at x = 58.
            float hornHalf = 4 + (x - 36) * 0.6f;
            float horn = MathF.Max(MathF.Abs(y - 48) - hornHalf, MathF.Max(36 - x, x - 58));
            // Taking the absolute distance from a circle of radius 16 leaves a 5-pixel stroke; the
            // next line keeps only its part right of x = 60, as a sound wave.
            float wave = MathF.Abs(MathF.Sqrt((x - 52) * (x - 52) + (y - 48) * (y - 48)) - 16) - 2.5f;
            wave = MathF.Max(wave, 60 - x);
            glyph = MathF.Min(MathF.Min(box, horn), wave);
        }
        c = Over(c, on ? Color.White : Color.FromBytes(190, 180, 200), Cover(glyph) * Cover(r - 41));
        if (!on)
        {
            // Distance from the diagonal where x equals y; 1.414 approximates the square root of
            // 2, making the slash 8 pixels wide.
            float slash = MathF.Abs((x - 48) - (y - 48)) / 1.414f - 4;
            c = Over(c, Color.FromBytes(220, 40, 50), Cover(slash) * Cover(r - 38));
        }
        return c;
    });

    /// <summary>A chip pack card (shop): a stack of chips on a felt tile.</summary>
    public static Sprite ChipPack(int i) => Paint("chips" + i, 150, 120, (x, y, W, H) =>
    {
        Color[] tones = [Color.FromBytes(200, 40, 50), Color.FromBytes(40, 110, 200), Color.FromBytes(30, 150, 80), Color.FromBytes(120, 50, 170)];
        var tone = tones[((i % tones.Length) + tones.Length) % tones.Length];
        float d = RoundRect(x, y, W, H, 14);
        var c = Over(Color.Clear, Color.Lerp(Color.FromBytes(16, 90, 50), Color.FromBytes(6, 40, 24), y / H), Cover(d));
        // Unlike the tone, the stack height does not wrap: i = 0 gives 2 chips and i = 3 gives 5.
        // Chips are painted bottom first, so each covers part of the one below.
        int layers = 2 + i;
        for (int k = 0; k < layers; k++)
        {
            float cy = 84 - k * 9;
            float ex = (x - 75) / 38, ey = (y - cy) / 13, e = (MathF.Sqrt(ex * ex + ey * ey) - 1) * 13;
            c = Over(c, Color.Lerp(tone, Color.Black, 0.35f), Cover(e - 0.5f));
            c = Over(c, tone, Cover(e + 2));
            // Dividing x by 3 roughly undoes the chip's flattening (38 against 13), so the eight
            // light marks are spread fairly evenly around the rim.
            float stripe = MathF.Abs(MathF.Sin(MathF.Atan2(y - cy, (x - 75) / 3) * 4));
            c = Over(c, Color.White, Cover(e + 2) * Cover(MathF.Abs(e + 6) - 2) * stripe * 0.8f);
        }
        return c;
    });

    /// <summary>A gold arrow pointing right (the safe's direction marker; turned half round it points left).</summary>
    public static Sprite Arrow() => Paint("arrow", 120, 48, (x, y, W, H) =>
    {
        float shaft = RoundRect(x - 6, y - 17, 74, 14, 5);
        // The head tapers from a half height of 21 at x = 66 to a point at x = 114; the shaft runs
        // on to x = 80, so the two overlap without a seam.
        float t = Math.Clamp((x - 66) / 48, 0, 1);
        float head = MathF.Max(MathF.Abs(y - 24) - 21 * (1 - t), MathF.Max(66 - x, x - 114));
        float d = MathF.Min(shaft, head);
        var body = Color.Lerp(Color.FromBytes(255, 230, 140), GoldDeep, y / H);
        var c = Over(Color.Clear, Color.FromBytes(90, 50, 8), Cover(d - 1.5f));
        return Over(c, body, Cover(d + 0.5f));
    });

    /// <summary>The safe's vault door.</summary>
    public static Sprite Vault() => Paint("vault", 160, 160, (x, y, W, H) =>
    {
        float d = RoundRect(x, y, W, H, 22);
        var c = Over(Color.Clear, Color.FromBytes(70, 74, 86), Cover(d));
        c = Over(c, Color.Lerp(Color.FromBytes(150, 155, 170), Color.FromBytes(80, 84, 96), y / H), Cover(d + 6));
        float cx = x - 80, cy = y - 80, r = MathF.Sqrt(cx * cx + cy * cy);
        c = Over(c, Color.FromBytes(60, 62, 72), Cover(r - 46));
        c = Over(c, Gold, Cover(MathF.Abs(r - 40) - 3));
        for (int k = 0; k < 3; k++)
        {
            float a = k * MathF.PI / 3;
            // Distance from a line through the centre at angle a. Each line crosses the whole
            // dial, so three of them make six arms; they end at radius 38, under the ring's inner
            // edge at 37.
            float spoke = MathF.Abs(cx * MathF.Sin(a) - cy * MathF.Cos(a)) - 3;
            c = Over(c, Gold, Cover(MathF.Max(spoke, r - 38)));
        }
        // The hub goes on last to cover the point where the spokes cross.
        return Over(c, GoldDeep, Cover(r - 9));
    });
}
