/*
 * Supplies sprites for the lobby screens through two layers of caching. Own pictures go from a
 * property or method through Own and Cached, which keep sprites per engine, and on to Pixels,
 * which keeps painted bytes for the whole process under the same key. The Prepaint and Ahead
 * methods fill the byte layer early, so they have to use the keys and sizes that the sprite
 * methods ask for later. The painters below draw into an ArtImage with y running down, from back
 * to front, so the order of their calls decides what covers what.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.Platform;

namespace Tarvel.UI;

/// <summary>
/// The pictures of the sign-in road and the lobby, from the art toolkit: the felt and pill buttons of the
/// shared library, and our own backdrops, gold-rimmed cards and game tiles painted once per process.
/// A headless engine gets pictures of the right size with no pixels (nothing is drawn there).
/// </summary>
public static class LobbyArt
{

    /// <summary>
    /// Reached from several threads at once through Prepaint, unlike the sprite table, which the
    /// Prepaint and Ahead methods leave alone.
    /// </summary>
    private static readonly PaintedPixels painted = new();
    // Per engine, held while a screen uses them: the lobby's pictures go when a table replaces it.
    private static readonly ConditionalWeakTable<EngineRuntime, WeakCache<Sprite>> sprites = new();

    private static readonly Rgba GoldLight = Rgba.Hex(0xFFE7A0), Gold = Rgba.Hex(0xF4C430), GoldDark = Rgba.Hex(0x9A6A12);

    private static bool Headless(EngineRuntime engine) => engine.Backend is HeadlessBackend;

    /// <summary>The shared art library of this engine (installed on first use).</summary>
    public static ArtLibrary Library()
    {
        var engine = EngineRuntime.Require();
        return Tarvel.Session.ClientArt.Library(engine);
    }

    /// <summary>A whole texture of the shared library as a sprite (felt, pill buttons, chips).</summary>
    public static Sprite Shared(string path) =>
        Cached("lib:" + path, () => Sprite.FromTexture(Library().Texture(path) ?? throw new ArgumentException("no art " + path)));

    public static Sprite Felt => Shared(ArtCatalog.Felt);
    public static Sprite Pill(string colour) => Shared(ArtCatalog.Button(colour));
    public static Sprite Chip(int value) => Shared(ArtCatalog.Chip(value));

    /// <summary>A dark card with a gold rim, for 9-slicing (<see cref="CardBorder"/> pixels each side).</summary>
    public static Sprite Card => Own("card", 96, 96, PaintCard);
    /// <summary>
    /// Must clear the rounded corner, which ends 4 + 18 = 22 pixels in. Of the 96 pixels, 36 are
    /// left in the middle to stretch.
    /// </summary>
    public const float CardBorder = 30;

    /// <summary>A flat gold-rimmed box (fields, the wallet, tab headers), for 9-slicing by <see cref="FrameBorder"/>.</summary>
    public static Sprite Frame => Own("frame", 48, 48, PaintFrame);
    /// <summary>
    /// Frame and Well share this border because they share a shape: the corner ends 2 + 10 = 12
    /// pixels in, leaving 20 of 48 pixels to stretch.
    /// </summary>
    public const float FrameBorder = 14;

    /// <summary>A dark well with a gold rim (the wallet, list areas), for 9-slicing by <see cref="FrameBorder"/>.</summary>
    public static Sprite Well => Own("well", 48, 48, PaintWell);

    /// <summary>The header and footer bars: a dark wine gradient with a gold rule along the inner edge.</summary>
    public static Sprite Bar(bool top) => Own(top ? "bar-top" : "bar-bottom", 64, 96, img => PaintBar(img, top));

    /// <summary>
    /// The key alone identifies the picture, so different colours need different keys; otherwise
    /// the sprite cached first is returned. The size is half the 1280×720 stage each way.
    /// </summary>
    public static Sprite Backdrop(string key, Rgba top, Rgba bottom, Rgba light) =>
        Own("backdrop-" + key, 640, 360, img => PaintBackdrop(img, top, bottom, light));

    /// <summary>
    /// Colours, motif and size are not part of the key, so a key must stand for one look. The
    /// default size is the one Prepaint uses.
    /// </summary>
    public static Sprite Tile(string key, Rgba top, Rgba bottom, GameTileMotif motif, bool placeholder, int w = 220, int h = 250) =>
        Own("tile-" + key, w, h, img => PaintTile(img, top, bottom, motif, placeholder));

    /// <summary>A round gold coin with the points mark.</summary>
    public static Sprite Coin => Own("coin", 64, 64, PaintCoin);

    /// <summary>Paints every tile of the table at once, in parallel, before the lobby's first frame needs them.</summary>
    public static void Prepaint(IEnumerable<(string Key, Rgba Top, Rgba Bottom, GameTileMotif Motif, bool Placeholder)> tiles)
    {
        // Headless sprites are built without asking for pixels, so painting ahead would be wasted
        // work.
        if (Headless(EngineRuntime.Require())) return;
        // The key prefix and the 220×250 size repeat those of Tile; if they drift apart, Tile no
        // longer finds what was painted here.
        Parallel.ForEach(tiles, t => Pixels("tile-" + t.Key, 220, 250, img => PaintTile(img, t.Top, t.Bottom, t.Motif, t.Placeholder)));
    }

    /// <summary>Paints a backdrop's pixels now, on any thread, for <see cref="Backdrop"/> to find later.</summary>
    public static void PaintBackdropAhead(string key, Rgba top, Rgba bottom, Rgba light) =>
        Pixels("backdrop-" + key, 640, 360, img => PaintBackdrop(img, top, bottom, light));

    /// <summary>Paints a shared library picture's pixels now, on any thread.</summary>
    public static void PaintSharedAhead(string path)
    {
        // An unknown path is skipped silently here, while Shared throws for a texture it cannot
        // get.
        if (ArtCatalog.Find(path) is { } entry) ArtLibrary.Pixels(entry);
    }

    /// <summary>
    /// Looks up the current engine's own cache, creating it on first use, and calls make only when
    /// the key has no sprite there. An engine must exist, as Require is called each time.
    /// </summary>
    private static Sprite Cached(string key, Func<Sprite> make)
    {
        var map = sprites.GetValue(EngineRuntime.Require(), _ => new WeakCache<Sprite>());
        return map.GetOrAdd(key, _ => make());
    }

    private static Sprite Own(string key, int w, int h, Action<ArtImage> paint) => Cached(key, () =>
    {
        // The texture receives a function instead of bytes, so its pixels can be fetched again by
        // key, from the process-wide store, without this method running again.
        var tex = Headless(EngineRuntime.Require()) ? new Texture2D(w, h) : Texture2D.Reloadable(w, h, () => Pixels(key, w, h, paint));
        tex.Name = key;
        tex.Apply();
        return Sprite.FromTexture(tex);
    });

    private static byte[] Pixels(string key, int w, int h, Action<ArtImage> paint) => painted.Get(key, w, h, paint);

    // ---- painters ---------------------------------------------------------------------------------

    private static Paint GoldPaint(float top, float bottom) => Paint.Linear(0, top, 0, bottom, (0, GoldLight), (0.5f, Gold), (1, GoldDark));

    /// <summary>
    /// The box sits 4 pixels inside the picture to leave room for the soft shadow, which is drawn
    /// first so that the fill covers its middle.
    /// </summary>
    private static void PaintCard(ArtImage img)
    {
        int w = img.Width, h = img.Height;
        var box = new RoundRectShape(4, 4, w - 8, h - 8, 18);
        img.Shadow(box, 0, 2, 3, Rgba.Black.WithAlpha(0.6f));
        img.Fill(box, Paint.Vertical(4, h - 4, Rgba.Hex(0x3A1440, 0.97f), Rgba.Hex(0x1A0822, 0.97f)));
        img.Stroke(box, 3f, GoldPaint(4, h - 4));
        img.Stroke(box.Offset(-7), 1f, Gold.WithAlpha(0.35f));
    }

    private static void PaintFrame(ArtImage img)
    {
        int w = img.Width, h = img.Height;
        var box = new RoundRectShape(2, 2, w - 4, h - 4, 10);
        // White, so that the tint decides the inside: LobbyWidgets.Input and CheckBox pass their
        // own colours for this picture.
        img.Fill(box, Rgba.White);
        img.Stroke(box, 2f, GoldPaint(2, h - 2));
    }

    private static void PaintWell(ArtImage img)
    {
        int w = img.Width, h = img.Height;
        var box = new RoundRectShape(2, 2, w - 4, h - 4, 10);
        img.Fill(box, Paint.Vertical(2, h - 2, Rgba.Hex(0x08020C, 0.85f), Rgba.Hex(0x1E0A24, 0.85f)));
        img.Stroke(box, 2f, GoldPaint(2, h - 2));
    }

    /// <summary>
    /// The two gradients mirror each other, which puts the darker tone beside the inner edge in
    /// both bars. Shapes start 20 pixels outside the picture on each side, so no side edge is
    /// visible when the bar is stretched.
    /// </summary>
    private static void PaintBar(ArtImage img, bool top)
    {
        int w = img.Width, h = img.Height;
        img.Fill(new RoundRectShape(-20, 0, w + 40, h, 0), Paint.Vertical(0, h, Rgba.Hex(top ? 0x4A1850u : 0x220A2Au, 0.97f), Rgba.Hex(top ? 0x220A2Au : 0x4A1850u, 0.97f)));
        // The inner edge is the bottom of the top bar and the top of the bottom bar. At height 96
        // the rule covers rows 92 to 95 in the first and 1 to 4 in the second.
        float y = top ? h - 4 : 1;
        img.Fill(new RoundRectShape(-20, y, w + 40, 3, 0), GoldPaint(y, y + 3));
        float y2 = top ? h - 9 : 6;
        img.Fill(new RoundRectShape(-20, y2, w + 40, 1, 0), Gold.WithAlpha(0.35f));
    }

    private static void PaintBackdrop(ArtImage img, Rgba top, Rgba bottom, Rgba light)
    {
        int w = img.Width, h = img.Height;
        var all = new RoundRectShape(-10, -10, w + 20, h + 20, 0);
        img.Fill(all, Paint.Vertical(0, h, top, bottom));
        // The light is centred above the middle, at 38% of the height, and fades to nothing at 62%
        // of the width.
        img.Fill(all, Paint.Radial(w / 2f, h * 0.38f, w * 0.62f, (0, light.WithAlpha(0.55f)), (1, light.WithAlpha(0))));
        // A faint diamond lattice, as on a casino carpet.
        for (int i = -h; i < w + h; i += 40)
        {
            // Each line moves h to the right on its way down, so the loop has to begin at -h: at
            // height 360 the line from -360 meets the bottom edge at x 0. Starting at 0 would
            // leave the lower left without these lines.
            img.Fill(new LineShape(i, 0, i + h, h, 1), Gold.WithAlpha(0.05f));
            img.Fill(new LineShape(i, h, i + h, 0, 1), Gold.WithAlpha(0.05f));
        }
        // Scattered sparkles.
        for (int i = 0; i < 60; i++)
        {
            // Position and radius come from a hash of the index, not from a random source, so
            // painting again gives the same sparkles. The second argument differs for x, y and
            // radius to keep the three unrelated.
            float x = Noise.Hash(i, 1, 7) * w, y = Noise.Hash(i, 2, 7) * h, r = 0.6f + Noise.Hash(i, 3, 7) * 1.2f;
            img.Glow(new CircleShape(x, y, r), 3, GoldLight.WithAlpha(0.5f));
            img.Fill(new CircleShape(x, y, r), Rgba.White.WithAlpha(0.8f));
        }
        // Vignette.
        img.Fill(all, Paint.Radial(w / 2f, h / 2f, w * 0.75f, (0.55f, Rgba.Black.WithAlpha(0)), (1, Rgba.Black.WithAlpha(0.55f))));
    }

    private static void PaintCoin(ArtImage img)
    {
        // Only the width is used, so the picture has to be square. At 64 pixels the disc has
        // radius 29, and the 3 pixels around it hold the shadow.
        float c = img.Width / 2f, r = c - 3;
        var disc = new CircleShape(c, c, r);
        img.Shadow(disc, 0, 1.5f, 2, Rgba.Black.WithAlpha(0.5f));
        // The gradient's centre is moved up and left of the disc's centre, which makes the coin
        // look lit from that corner.
        img.Fill(disc, Paint.Radial(c - r * 0.3f, c - r * 0.3f, r * 1.4f, (0, GoldLight), (0.6f, Gold), (1, GoldDark)));
        img.Stroke(new CircleShape(c, c, r * 0.78f), 1.5f, GoldDark.WithAlpha(0.8f));
        img.DrawText("P", c, c, r * 0.95f, GoldDark.Shade(-0.3f));
    }

    private static void PaintTile(ArtImage img, Rgba top, Rgba bottom, GameTileMotif motif, bool placeholder)
    {
        int w = img.Width, h = img.Height;
        var box = new RoundRectShape(5, 5, w - 10, h - 10, 20);
        img.Shadow(box, 0, 3, 4, Rgba.Black.WithAlpha(0.6f));
        img.Fill(box, Paint.Linear(0, 5, w * 0.3f, h - 5, (0, top), (1, bottom)));
        // The rays and the caption band are longer than the tile, and the clip stops them from
        // running into the margin kept for the shadow.
        img.WithClip(new PixelRect(5, 5, w - 10, h - 10), () =>
        {
            img.Fill(box, Paint.Radial(w / 2f, h * 0.38f, w * 0.62f, (0, Rgba.White.WithAlpha(0.32f)), (1, Rgba.White.WithAlpha(0))));
            // Light rays behind the motif.
            for (int i = 0; i < 12; i++)
            {
                // Twelve rays 30 degrees apart start from the centre of the glow. Each is as long
                // as the tile is wide, so the sideways ones pass its edges and are cut by the
                // clip.
                float a = i * MathF.PI / 6, x1 = w / 2f + MathF.Cos(a) * w, y1 = h * 0.38f + MathF.Sin(a) * w;
                img.Fill(new LineShape(w / 2f, h * 0.38f, x1, y1, 16), Rgba.White.WithAlpha(0.05f));
            }
            PaintMotif(img, motif, w / 2f, h * 0.4f, placeholder);
            // Caption band: the title label sits on it.
            img.Fill(new RoundRectShape(0, h - 66, w, 70, 0), Paint.Vertical(h - 66, h, Rgba.Black.WithAlpha(0.25f), Rgba.Black.WithAlpha(0.7f)));
            // Sits just above the caption band, which begins 66 pixels from the bottom, and is
            // fainter on a placeholder.
            img.Fill(new RoundRectShape(0, h - 67, w, 1.5f, 0), Gold.WithAlpha(placeholder ? 0.25f : 0.7f));
        });
        // The rim is stroked after the clipped block so that rays and band cannot cover it. A
        // placeholder gets a thin white rim and a sash across the upper right corner in place of
        // the gold.
        if (placeholder)
        {
            img.Stroke(box, 2f, Rgba.White.WithAlpha(0.35f));
            // Diagonal sash: the placeholder mark is part of the picture too.
            img.WithClip(new PixelRect(5, 5, w - 10, h - 10), () =>
                img.Fill(new LineShape(w - 92, 5, w + 5, 102, 26), Rgba.Hex(0x333333, 0.85f)));
        }
        else
        {
            img.Stroke(box, 3f, GoldPaint(5, h - 5));
            img.Stroke(box.Offset(-6), 1f, Gold.WithAlpha(0.4f));
        }
    }

    private static void PaintMotif(ArtImage img, GameTileMotif motif, float cx, float cy, bool muted)
    {
        // Muting reaches only the Plain motif, through this ink, and the Balls, which turn grey.
        // The other motifs look the same on a placeholder tile.
        var ink = muted ? Rgba.White.WithAlpha(0.55f) : GoldLight;
        switch (motif)
        {
            case GameTileMotif.Wheel:
            {
                float r = 64;
                img.Shadow(new CircleShape(cx, cy, r), 0, 3, 5, Rgba.Black.WithAlpha(0.5f));
                img.Fill(new CircleShape(cx, cy, r), GoldPaint(cy - r, cy + r));
                for (int i = 0; i < 18; i++)
                {
                    // Eighteen sectors of 20 degrees close the circle. Sector 0 is green, and both
                    // its neighbours, 1 and 17, are odd and so dark, which keeps red and dark
                    // alternating all the way round.
                    var colour = i == 0 ? Rgba.Hex(0x1E8C3A) : i % 2 == 0 ? Rgba.Hex(0xC0182A) : Rgba.Hex(0x151515);
                    img.Fill(new RingShape(cx, cy, r * 0.55f, r * 0.9f, i * 20, 20), colour);
                }
                img.Fill(new CircleShape(cx, cy, r * 0.52f), Paint.Radial(cx, cy, r * 0.52f, (0, Rgba.Hex(0x7A4A1A)), (1, Rgba.Hex(0x3A2008))));
                for (int i = 0; i < 4; i++)
                {
                    float a = i * MathF.PI / 2;
                    img.Fill(new LineShape(cx, cy, cx + MathF.Cos(a) * r * 0.45f, cy + MathF.Sin(a) * r * 0.45f, 4), GoldPaint(cy - r, cy + r));
                }
                img.Fill(new CircleShape(cx, cy, 8), GoldPaint(cy - 8, cy + 8));
                // Lies at about 0.78 of the radius from the centre, inside the coloured ring that
                // runs from 0.55 to 0.9.
                img.Fill(new CircleShape(cx + r * 0.72f, cy - r * 0.3f, 6), Rgba.White);
                break;
            }
            case GameTileMotif.Cards:
            case GameTileMotif.Dragon:
            {
                // The two motifs share a layout and differ only in the card ids.
                int[] ids = motif == GameTileMotif.Dragon ? [12, 38] : [0, 13 + 12];
                PaintCardAt(img, ids[0], cx - 26, cy + 4, -14);
                PaintCardAt(img, ids[1], cx + 26, cy - 2, 12);
                ChipArt.PaintChip(img, cx + 58, cy + 52, 22, 3);
                break;
            }
            case GameTileMotif.Chips:
            {
                // Stacks are painted from the bottom up, each chip 9 pixels higher, so that upper
                // chips overlap lower ones.
                for (int i = 0; i < 4; i++) ChipArt.PaintChip(img, cx - 30, cy + 40 - i * 9, 28, 1);
                for (int i = 0; i < 6; i++) ChipArt.PaintChip(img, cx + 30, cy + 40 - i * 9, 28, 4);
                ChipArt.PaintChip(img, cx, cy - 30, 30, 6);
                break;
            }
            case GameTileMotif.Dice:
            {
                PaintDie(img, cx - 34, cy + 8, 60, -12, [(0, 0), (-1, -1), (1, 1), (-1, 1), (1, -1)]);
                PaintDie(img, cx + 36, cy - 12, 54, 14, [(-1, -1), (1, 1)]);
                break;
            }
            case GameTileMotif.Balls:
            {
                (float X, float Y, uint C, string N)[] balls = [(-46, 14, 0xE53935, "7"), (0, 26, 0x1E88E5, "21"), (46, 14, 0x43A047, "45"), (-22, -30, 0xFDD835, "62"), (24, -30, 0x8E24AA, "13")];
                foreach (var b in balls)
                {
                    var ball = new CircleShape(cx + b.X, cy + b.Y, 24);
                    var c = muted ? Rgba.Hex(0x9A9A9A) : Rgba.Hex(b.C);
                    img.Shadow(ball, 0, 2, 3, Rgba.Black.WithAlpha(0.5f));
                    img.Fill(ball, Paint.Radial(cx + b.X - 8, cy + b.Y - 8, 34, (0, c.Shade(0.5f)), (1, c.Shade(-0.35f))));
                    img.Fill(new CircleShape(cx + b.X, cy + b.Y, 12), Rgba.White);
                    img.DrawText(b.N, cx + b.X, cy + b.Y, 11, Rgba.Hex(0x202020));
                }
                break;
            }
            case GameTileMotif.Plane:
            {
                // A rising curve and a small plane at its end.
                for (int i = 0; i < 24; i++)
                {
                    // Both ends of a segment come from the same formula, so the pieces join.
                    // Height grows with the square of t, and the last point, at cx + 60 and cy -
                    // 50, meets the plane.
                    float t0 = i / 24f, t1 = (i + 1) / 24f;
                    float x0 = cx - 80 + t0 * 140, x1 = cx - 80 + t1 * 140;
                    float y0 = cy + 60 - t0 * t0 * 110, y1 = cy + 60 - t1 * t1 * 110;
                    img.Fill(new LineShape(x0, y0, x1, y1, 5), Rgba.Hex(0xFF5252));
                }
                var p = new Vector2(cx + 62, cy - 52);
                var body = PolygonShape.Of(p.X - 30, p.Y + 14, p.X + 22, p.Y - 8, p.X + 26, p.Y - 2, p.X - 24, p.Y + 20);
                var wing = PolygonShape.Of(p.X - 6, p.Y + 4, p.X + 6, p.Y - 24, p.X + 12, p.Y - 22, p.X + 4, p.Y + 2);
                // Body and wing are merged before the shadow is cast; cast separately, one part's
                // shadow could fall on the other.
                img.Shadow(body.Union(wing), 0, 2, 3, Rgba.Black.WithAlpha(0.5f));
                img.Fill(body.Union(wing), Rgba.White);
                break;
            }
            case GameTileMotif.Reels:
            {
                var frame = new RoundRectShape(cx - 78, cy - 44, 156, 88, 12);
                img.Shadow(frame, 0, 3, 4, Rgba.Black.WithAlpha(0.5f));
                img.Fill(frame, GoldPaint(cy - 44, cy + 44));
                string[] symbols = ["7", "7", "7"];
                for (int i = 0; i < 3; i++)
                {
                    // Reels are 44 wide and 48 apart, so three take 140 of the frame's 156 and
                    // leave 8 on each side. Each symbol is centred 22 pixels into its reel.
                    var reel = new RoundRectShape(cx - 70 + i * 48, cy - 36, 44, 72, 6);
                    img.Fill(reel, Paint.Vertical(cy - 36, cy + 36, Rgba.Hex(0xCCCCCC), Rgba.White));
                    img.DrawText(symbols[i], cx - 48 + i * 48, cy, 34, Rgba.Hex(0xC0182A));
                }
                break;
            }
            // Also catches any motif without a painter of its own, so a new enum value shows a
            // question mark until it gets a case.
            case GameTileMotif.Plain:
            default:
            {
                img.Stroke(new DashedRingShape(cx, cy, 46, 52, 16, 12), 1, ink);
                img.DrawText("?", cx, cy, 46, ink);
                break;
            }
        }
    }

    private static void PaintCardAt(ArtImage img, int id, float cx, float cy, float degrees)
    {
        const int cw = 70, ch = 100;
        // The card is painted upright on its own image and then rotated in one piece, so face and
        // shadow turn together. The 10 pixel margin on each side gives the shadow room.
        var card = new ArtImage(cw + 20, ch + 20);
        card.Shadow(new RoundRectShape(10, 10, cw, ch, 7), 0, 3, 4, Rgba.Black.WithAlpha(0.55f));
        CardArt.PaintFace(card, 10, 10, cw, ch, id);
        img.DrawRotated(card, cx, cy, cw + 20, ch + 20, degrees);
    }

    /// <summary>
    /// Pips are given in steps from the centre of the face, -1 to 1 each way. For size 60 a step is
    /// 16.2 pixels, so a pip of radius 5.4 at step 1 ends 21.6 from the centre, well within the
    /// half width of 30.
    /// </summary>
    private static void PaintDie(ArtImage img, float cx, float cy, float size, float degrees, (int X, int Y)[] pips)
    {
        var die = new ArtImage((int)size + 16, (int)size + 16);
        float o = 8, s = size;
        var face = new RoundRectShape(o, o, s, s, s * 0.18f);
        die.Shadow(face, 0, 3, 4, Rgba.Black.WithAlpha(0.5f));
        die.Fill(face, Paint.Vertical(o, o + s, Rgba.White, Rgba.Hex(0xD8D8D8)));
        foreach (var (x, y) in pips)
            die.Fill(new CircleShape(o + s / 2 + x * s * 0.27f, o + s / 2 + y * s * 0.27f, s * 0.09f), Rgba.Hex(0xB0101E));
        img.DrawRotated(die, cx, cy, die.Width, die.Height, degrees);
    }
}
