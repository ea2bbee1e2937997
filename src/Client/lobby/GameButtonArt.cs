/*
 * Paints the lobby's tile and background textures on the CPU, pixel by pixel, and keeps them in
 * one dictionary that Tile and Backdrop share. Tile layers a gradient, a glow, the motif strength
 * from MotifAlpha and the edge alpha from CornerAlpha; Backdrop layers a gradient, a tinted glow
 * and sparkles picked by Noise. The first call for a key fixes the picture: a later call with that
 * key gets the stored texture, whatever colours or size it passes, so tiles and backdrops need
 * distinct keys.
 */
using Tarvel.Engine;

namespace Tarvel.Lobby;

/// <summary>
/// Pictures of the lobby's game tiles, painted once per run into textures: a diagonal gradient in
/// the game's colours with a soft glow and a motif (wheel, cards, dice, balls, plane, reels).
/// Placeholder games get a muted tile; their labels say so.
/// </summary>
public static class GameButtonArt
{
    public enum Motif { Wheel, Cards, Dice, Balls, Plane, Reels, Dragon, Plain }

    private static readonly Dictionary<string, Texture2D> cache = new(StringComparer.Ordinal);

    public static Texture2D Tile(string key, Color top, Color bottom, Motif motif, int w = 200, int h = 240)
    {
        if (cache.TryGetValue(key, out var t)) return t;
        var px = new byte[w * h * 4];
        float cx = w / 2f, cy = h * 0.42f;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Runs from 0 at pixel (0, 0) to nearly 1 at the opposite corner: at 200 by 240, (199,
            // 239) gives 308.65 / 310 = 0.996.
            float k = (x * 0.35f + y) / (w * 0.35f + h);
            var c = Color.Lerp(top, bottom, k);
            float dx = x - cx, dy = y - cy, d = MathF.Sqrt(dx * dx + dy * dy);
            float glow = MathF.Max(0, 1 - d / (w * 0.55f));
            c = Color.Lerp(c, Color.White, glow * glow * 0.35f);
            float m = MotifAlpha(motif, dx, dy, d, x, y, w, h);
            if (m > 0) c = Color.Lerp(c, Color.FromBytes(255, 236, 170), m);
            // Rounded corners, transparent outside.
            float a = CornerAlpha(x, y, w, h, 18);
            int i = (y * w + x) * 4;
            px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = (byte)(255 * a);
        }
        t = new Texture2D(w, h, px);
        cache[key] = t;
        return t;
    }

    private static float CornerAlpha(int x, int y, int w, int h, float r)
    {
        // qx and qy measure how far the pixel lies beyond the inner rectangle inset by r. With r =
        // 18 the corner pixel has d = 25.5 and alpha 0, while a pixel on the outermost row of a
        // straight side has d = 18 and alpha 0.5.
        float qx = Math.Max(Math.Max(r - x, x - (w - 1 - r)), 0), qy = Math.Max(Math.Max(r - y, y - (h - 1 - r)), 0);
        float d = MathF.Sqrt(qx * qx + qy * qy);
        return Math.Clamp(r - d + 0.5f, 0, 1) >= 1 || (qx == 0 && qy == 0) ? 1 : Math.Clamp(r - d + 0.5f, 0, 1);
    }

    /// <summary>
    /// Fades linearly on both sides of the radius, so the visible band is twice the width: radius
    /// 64 and width 5 give 0.5 at d = 66.5.
    /// </summary>
    private static float Ring(float d, float radius, float width) => Math.Clamp(1 - MathF.Abs(d - radius) / width, 0, 1);

    /// <summary>
    /// The wheel, dragon and plain radii scale with w; the other motifs use fixed pixel sizes and
    /// do not grow with the tile.
    /// </summary>
    private static float MotifAlpha(Motif motif, float dx, float dy, float d, int x, int y, int w, int h)
    {
        switch (motif)
        {
            case Motif.Wheel:
            {
                float a = MathF.Atan2(dy, dx);
                // sin(6a) crosses zero twelve times a turn, which gives twelve spokes; the limit
                // is on the angle, so they widen outwards.
                float spokes = d < w * 0.3f && MathF.Abs(MathF.Sin(a * 6)) < 0.12f ? 0.8f : 0;
                return Math.Max(Math.Max(Ring(d, w * 0.32f, 5), Ring(d, w * 0.12f, 4)), spokes);
            }
            case Motif.Cards:
            {
                bool card1 = MathF.Abs(dx + 22) < 34 && MathF.Abs(dy) < 48;
                bool card2 = MathF.Abs(dx - 22) < 34 && MathF.Abs(dy - 6) < 48;
                bool edge1 = card1 && (MathF.Abs(dx + 22) > 30 || MathF.Abs(dy) > 44);
                bool edge2 = card2 && (MathF.Abs(dx - 22) > 30 || MathF.Abs(dy - 6) > 44);
                // Edges win over both faces, so the first card's outline shows through the second
                // where they overlap.
                return edge1 || edge2 ? 0.95f : card2 ? 0.6f : card1 ? 0.35f : 0;
            }
            case Motif.Dice:
            {
                bool die = MathF.Abs(dx) < 44 && MathF.Abs(dy) < 44;
                if (!die) return 0;
                foreach (var (px, py) in new[] { (-22f, -22f), (22f, 22f), (0f, 0f), (22f, -22f), (-22f, 22f) })
                    if ((dx - px) * (dx - px) + (dy - py) * (dy - py) < 64) return 0;
                return 0.8f;
            }
            case Motif.Balls:
            {
                float best = 0;
                foreach (var (px, py) in new[] { (-40f, -10f), (0f, 10f), (40f, -10f), (-20f, -50f), (20f, -50f) })
                {
                    float dd = MathF.Sqrt((dx - px) * (dx - px) + (dy - py) * (dy - py));
                    best = Math.Max(best, dd < 20 ? 0.85f : Ring(dd, 20, 3));
                }
                return best;
            }
            case Motif.Plane:
            {
                float body = MathF.Abs(dy + dx * 0.4f) < 7 && MathF.Abs(dx) < 55 ? 0.9f : 0;
                float wing = MathF.Abs(dx + 5) < 10 && MathF.Abs(dy) < 38 ? 0.8f : 0;
                float trail = dx < -55 && dx > -95 && MathF.Abs(dy + dx * 0.4f) < 2 ? 0.5f : 0;
                return Math.Max(body, Math.Max(wing, trail));
            }
            case Motif.Reels:
            {
                bool frame = MathF.Abs(dx) < 70 && MathF.Abs(dy) < 40;
                if (!frame) return 0;
                // The outer absolute value catches both dividers, at dx = -23 and 23, leaving
                // three panes of about equal width.
                bool divider = MathF.Abs(MathF.Abs(dx) - 23) < 2;
                bool border = MathF.Abs(dx) > 66 || MathF.Abs(dy) > 36;
                return divider || border ? 0.95f : 0.25f;
            }
            case Motif.Dragon:
            {
                float a = MathF.Atan2(dy, dx);
                // The radius swings five times a turn, between 46 and 66 on a 200-wide tile.
                return Ring(d, w * 0.28f + 10 * MathF.Sin(a * 5), 6);
            }
            default:
                return Ring(d, w * 0.22f, 3) * 0.5f;
        }
    }

    /// <summary>A soft vertical gradient used as a screen background.</summary>
    public static Texture2D Backdrop(string key, Color top, Color bottom, int w = 320, int h = 180)
    {
        if (cache.TryGetValue(key, out var t)) return t;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float dx = (x - w / 2f) / w, dy = (y - h * 0.35f) / h;
            float v = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy) * 1.3f, 0, 1);
            var c = Color.Lerp(Color.Lerp(top, bottom, y / (float)h), Color.FromBytes(120, 40, 90), v * 0.35f);
            float sparkle = Noise(x, y) > 0.996f ? 0.7f : 0;
            c = Color.Lerp(c, Color.White, sparkle);
            int i = (y * w + x) * 4;
            px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = 255;
        }
        t = new Texture2D(w, h, px);
        cache[key] = t;
        return t;
    }

    private static float Noise(int x, int y)
    {
        // A fixed hash of the position, so a backdrop gets the same sparkles on every run. The
        // integer products wrap around on overflow, as C# does by default outside a checked
        // context.
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }
}
