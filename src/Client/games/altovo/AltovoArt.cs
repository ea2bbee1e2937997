using System.Collections.Concurrent;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.Art;

namespace Tarvel.Games.Altovo;

/// <summary>The crash game's resource folder "Altovo/": every sprite key its code loads, painted with the art toolkit
/// once per process (a headless run gets the sizes only), and the bold font the multiplier and labels use.</summary>
public sealed class AltovoArt : IResourceProvider
{
    /// <summary>The crash game's text colours: a cool white, the history's mint, the amber of its titles and wins.</summary>
    public static readonly Color TextCream = new(0.96f, 0.98f, 0.95f, 1), TextMint = new(0.17f, 0.89f, 0.63f, 1), TextAmber = new(0.96f, 0.79f, 0.27f, 1);

    private static readonly PaintedPixels Painted = new();
    // Held while a scene uses them, as the shared art is: the painted pixels stay, the textures go with their scene.
    private readonly WeakCache<Texture2D> textures = new();
    private readonly bool sizeOnly;
    // The titles' font, held by the scenes that use it as the textures are.
    private readonly WeakCache<Font> fonts = new();

    private sealed record Entry(int Width, int Height, Func<ArtImage> Paint);

    /// <summary>One cell of the 8 × 12 title sheet (declared before the entries, which read it).</summary>
    public static readonly (int X, int Y) TitleCell = (128, 40);

    private static readonly Rgba Ink = Rgba.Hex(0x062019);
    private static readonly Rgba Mint = Rgba.Hex(0x2BE3A1);
    private static readonly Rgba Jade = Rgba.Hex(0x0E6B52);
    private static readonly Rgba Gold = Rgba.Hex(0xF6C945);
    private static readonly Rgba Coral = Rgba.Hex(0xF0445E);
    private static readonly Rgba Slate = Rgba.Hex(0x3C4A47);

    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal)
    {
        ["cloud-bg"] = new(1600, 620, PaintSky),
        // Drifting haze over the sky, drawn at half the sky's resolution: two like halves for the raw scroller (its
        // texture rectangle shows half and slides through the first), three like thirds for the panner.
        ["cloud-haze"] = new(800, 310, () => PaintHaze(800, 310, 2, 21)), // HazeRows knows these figures
        ["cloud-far"] = new(1200, 80, () => PaintHaze(1200, 80, 3, 33)),
        ["score-box"] = new(300, 72, () => Box(300, 72, Rgba.Hex(0x0B3A2E), Mint)),
        ["winner-box"] = new(300, 72, () => Box(300, 72, Rgba.Hex(0x3A2A0B), Gold)),
        ["loader"] = new(96, 96, () => Ring(96, Slate.WithAlpha(0.6f), 0, 360)),
        ["loader-glow"] = new(96, 96, () => Ring(96, Mint, 0, 100)),
        ["countdown_Timer_bg"] = new(260, 260, () => Disc(260, Rgba.Hex(0x08261F), Mint)),
        ["Timer-circle"] = new(260, 260, () => Ring(260, Mint, 0, 360)),
        ["time_loader"] = new(260, 260, () => Ring(260, Gold, 0, 360)),
        ["bet_amount_box"] = new(200, 56, () => Box(200, 56, Rgba.Hex(0x041712), Slate)),
        ["bet_btn"] = new(170, 72, () => Pill(170, 72, Rgba.Hex(0x2EE08F), Rgba.Hex(0x12915C))),
        ["bet_disable_btn"] = new(170, 72, () => Pill(170, 72, Rgba.Hex(0x7F8C86), Rgba.Hex(0x4D5753))),
        ["cancel_btn"] = new(170, 72, () => Pill(170, 72, Rgba.Hex(0xF2566C), Rgba.Hex(0xA8233A))),
        ["cash_out_btn"] = new(170, 72, () => Pill(170, 72, Rgba.Hex(0xFFC94A), Rgba.Hex(0xD7860F))),
        ["cash_out_glow_btn"] = new(170, 72, () => Pill(170, 72, Rgba.Hex(0xFFD866), Rgba.Hex(0xE08D10), glow: true)),
        ["cash_out_disable_btn"] = new(170, 72, () => Pill(170, 72, Rgba.Hex(0x8E8670), Rgba.Hex(0x5E5846))),
        ["auto_bet_on_btn"] = new(150, 40, () => Pill(150, 40, Mint, Jade)),
        ["auto_bet_off_btn"] = new(150, 40, () => Pill(150, 40, Rgba.Hex(0xB7C6C0), Rgba.Hex(0x7A8A84))),
        // Light enough that the toggles' dark labels stay readable while manual mode greys them out.
        ["auto_bet_on_disable_btn"] = new(150, 40, () => Pill(150, 40, Rgba.Hex(0x8FB8A9), Rgba.Hex(0x6A9283))),
        ["auto_bet_off_disable_btn"] = new(150, 40, () => Pill(150, 40, Rgba.Hex(0x9AA6A1), Rgba.Hex(0x77837E))),
        ["autobet_box"] = new(360, 60, () => Box(360, 60, Rgba.Hex(0x0A2A22), Slate)),
        ["betbox"] = new(96, 40, () => Pill(96, 40, Rgba.Hex(0x1E5A49), Rgba.Hex(0x0F3A2F))),
        ["bet"] = new(96, 40, () => Pill(96, 40, Rgba.Hex(0x1E5A49), Rgba.Hex(0x0F3A2F))),
        ["decrement_button"] = new(48, 48, () => Sign(48, false)),
        ["increment_button"] = new(48, 48, () => Sign(48, true)),
        ["message-box"] = new(520, 56, () => Box(520, 56, Rgba.Hex(0x041712, 0.85f), Jade)),
        ["exit_3"] = new(64, 64, PaintExit),
        ["score_history_dark"] = new(96, 34, () => Pill(96, 34, Rgba.Hex(0x12352C), Rgba.Hex(0x0A221C))),
        ["auto_cash_amount"] = new(160, 50, () => Box(160, 50, Rgba.Hex(0x041712), Slate)),
        ["Plane"] = new(230, 176, PaintPlane),
        ["BetBg"] = new(1600, 300, () => Box(1600, 300, Rgba.Hex(0x03221B), Rgba.Hex(0x0B3A2E))),
        ["winner_popup_message_bg"] = new(520, 104, () => Box(520, 104, Rgba.Hex(0x0B3A2E, 0.95f), Gold)),
        ["Altovo-title-Sprite-Sheet"] = new(TitleCell.X * 8, TitleCell.Y * 12, PaintTitleSheet),
    };

    public static IReadOnlyCollection<string> Keys => Entries.Keys;

    public AltovoArt(bool sizeOnly) => this.sizeOnly = sizeOnly;

    public static AltovoArt Install(ResourceRegistry registry, bool sizeOnly)
    {
        var art = new AltovoArt(sizeOnly);
        registry.AddProvider(art);
        return art;
    }

    public bool TryLoad(string path, Type type, out object? asset)
    {
        asset = null;
        if (!path.StartsWith(AltovoAssetLoader.Folder, StringComparison.Ordinal)) return false;
        string key = path[AltovoAssetLoader.Folder.Length..];
        if (type == typeof(Font) && key == "planetbe SDF")
        {
            asset = fonts.GetOrAdd(key, k => new Font { FilePath = null, BaseSize = 64, Name = k });
            return true;
        }
        if (!Entries.TryGetValue(key, out var entry)) return false;
        var texture = textures.GetOrAdd(key, k =>
        {
            var t = sizeOnly ? new Texture2D(entry.Width, entry.Height) : Texture2D.Reloadable(entry.Width, entry.Height, () => Pixels(k, entry));
            t.Name = k;
            t.Apply();
            return t;
        });
        if (type.IsAssignableFrom(typeof(Texture2D))) asset = texture;
        else if (type == typeof(Sprite)) asset = Sprite.FromTexture(texture);
        return asset != null;
    }

    private static byte[] Pixels(string key, Entry entry) =>
        Painted.Get(key, () => entry.Paint().ToRgba8());

    // ---- painters

    private static ArtImage Box(int w, int h, Rgba fill, Rgba rim)
    {
        var img = new ArtImage(w, h);
        var shape = new RoundRectShape(2, 2, w - 4, h - 4, Math.Min(18, h / 3f));
        img.Fill(shape, Paint.Vertical(0, h, fill.Shade(0.12f), fill.Shade(-0.12f)));
        img.Stroke(shape, 2, rim.WithAlpha(0.8f));
        return img;
    }

    private static ArtImage Pill(int w, int h, Rgba top, Rgba bottom, bool glow = false)
    {
        var img = new ArtImage(w, h);
        float inset = glow ? 6 : 2;
        var shape = new RoundRectShape(inset, inset, w - 2 * inset, h - 2 * inset, (h - 2 * inset) / 2f);
        if (glow) img.Glow(shape, 5, top.WithAlpha(0.9f), 1);
        img.Shadow(shape, 0, 2, 3, new Rgba(0, 0, 0, 0.45f));
        img.Fill(shape, Paint.Vertical(inset, h - inset, top, bottom));
        var shine = new RoundRectShape(inset + 6, inset + 3, w - 2 * inset - 12, (h - 2 * inset) * 0.38f, (h - 2 * inset) * 0.19f);
        img.Fill(shine, new Rgba(1, 1, 1, 0.22f));
        img.Stroke(shape, 1.5f, bottom.Shade(-0.25f));
        return img;
    }

    private static ArtImage Ring(int size, Rgba color, float start, float sweep)
    {
        var img = new ArtImage(size, size);
        float c = size / 2f;
        img.Fill(new RingShape(c, c, c * 0.78f, c * 0.94f, start, sweep), color);
        return img;
    }

    private static ArtImage Disc(int size, Rgba fill, Rgba rim)
    {
        var img = new ArtImage(size, size);
        float c = size / 2f;
        img.Fill(new CircleShape(c, c, c - 4), Paint.Radial(c, c, c, (0, fill.Shade(0.1f)), (1, fill.Shade(-0.1f))));
        img.Fill(new RingShape(c, c, c * 0.86f, c * 0.94f), rim.WithAlpha(0.35f));
        return img;
    }

    private static ArtImage Sign(int size, bool plus)
    {
        var img = new ArtImage(size, size);
        float c = size / 2f;
        img.Fill(new CircleShape(c, c, c - 3), Paint.Vertical(0, size, Rgba.Hex(0x2B7D66), Rgba.Hex(0x124236)));
        img.Stroke(new CircleShape(c, c, c - 3), 1.5f, Mint.WithAlpha(0.7f));
        Shape mark = new RoundRectShape(c - 11, c - 2.5f, 22, 5, 2.5f);
        if (plus) mark = mark.Union(new RoundRectShape(c - 2.5f, c - 11, 5, 22, 2.5f));
        img.Fill(mark, Rgba.White);
        return img;
    }

    private static ArtImage PaintExit()
    {
        var img = new ArtImage(64, 64);
        img.Fill(new CircleShape(32, 32, 29), Paint.Vertical(0, 64, Rgba.Hex(0x3B4744), Rgba.Hex(0x1C2422)));
        img.Stroke(new CircleShape(32, 32, 29), 2, Rgba.Hex(0x9FB5AE));
        img.Fill(new LineShape(21, 21, 43, 43, 5).Union(new LineShape(43, 21, 21, 43, 5)), Rgba.White);
        return img;
    }

    private static ArtImage PaintSky()
    {
        const int w = 1600, h = 620;
        var img = new ArtImage(w, h);
        img.Fill(new RoundRectShape(0, 0, w, h, 0), Paint.Vertical(0, h, Rgba.Hex(0x0B3B6B), Rgba.Hex(0x3E8FC2)));
        // Soft cloud banks: overlapping ellipses on a fixed seed, each drawn again one width to either side so the band
        // tiles seamlessly when the scroller slides two copies of it.
        var rng = new Random(9);
        for (int i = 0; i < 46; i++)
        {
            float x = (float)rng.NextDouble() * w, y = 180 + (float)rng.NextDouble() * 420;
            float rx = 60 + (float)rng.NextDouble() * 150, ry = rx * (0.32f + (float)rng.NextDouble() * 0.2f);
            var tone = new Rgba(1, 1, 1, 0.05f + 0.08f * (float)rng.NextDouble());
            foreach (float dx in new[] { -w, 0f, w }) img.Fill(new EllipseShape(x + dx, y, rx, ry), tone);
        }
        for (int i = 0; i < 90; i++)
        {
            float x = (float)rng.NextDouble() * w, y = (float)rng.NextDouble() * 200;
            img.Fill(new CircleShape(x, y, 0.8f + (float)rng.NextDouble() * 1.2f), new Rgba(1, 1, 1, 0.25f + 0.4f * (float)rng.NextDouble()));
        }
        return img;
    }

    /// <summary>Faint cloud wisps repeating <paramref name="periods"/> times across the width, each wrapped at its edges.</summary>
    private static ArtImage PaintHaze(int w, int h, int periods, int seed)
    {
        var img = new ArtImage(w, h);
        float period = w / (float)periods;
        foreach (var (x, y, rx, ry, alpha) in HazeWisps(w, h, periods, seed))
        {
            var tone = new Rgba(1, 1, 1, alpha);
            for (int k = -1; k <= periods; k++) img.Fill(new EllipseShape(x + k * period, y, rx, ry), tone);
        }
        return img;
    }

    // The wisps of a haze band (centre, radii, opacity), in the order its random numbers are drawn.
    private static IEnumerable<(float X, float Y, float Rx, float Ry, float Alpha)> HazeWisps(int w, int h, int periods, int seed)
    {
        float period = w / (float)periods;
        var rng = new Random(seed);
        for (int i = 0; i < 18; i++)
        {
            float x = (float)rng.NextDouble() * period, y = h * (0.2f + 0.6f * (float)rng.NextDouble());
            float rx = period * (0.05f + 0.09f * (float)rng.NextDouble()), ry = Math.Min(h * 0.3f, rx * 0.3f);
            yield return (x, y, rx, ry, 0.06f + 0.08f * (float)rng.NextDouble());
        }
    }

    /// <summary>
    /// The rows of a haze band's texture that hold its wisps, with two clear rows on each side (the filtering reads one
    /// beyond): drawn through just these rows the band looks the same and the rows of nothing above and below it cost no
    /// pixels (the sky's haze is two thirds clear). The whole height for a key that is no haze.
    /// </summary>
    public static (int First, int End) HazeRows(string key)
    {
        var (w, h, periods, seed) = key switch
        {
            "cloud-haze" => (800, 310, 2, 21),
            "cloud-far" => (1200, 80, 3, 33),
            _ => (0, 0, 0, 0),
        };
        if (h == 0) return (0, Entries.TryGetValue(key, out var e) ? e.Height : 0);
        float top = h, bottom = 0;
        foreach (var wisp in HazeWisps(w, h, periods, seed))
        {
            top = Math.Min(top, wisp.Y - wisp.Ry);
            bottom = Math.Max(bottom, wisp.Y + wisp.Ry);
        }
        return (Math.Max(0, (int)MathF.Floor(top) - 2), Math.Min(h, (int)MathF.Ceiling(bottom) + 2));
    }

    private static ArtImage PaintPlane()
    {
        const int w = 230, h = 176;
        var img = new ArtImage(w, h);
        Vector2 P(float x, float y) => new(x, y);
        var fuselage = new RoundRectShape(20, 78, 180, 34, 17);
        var nose = new EllipseShape(196, 95, 26, 16);
        var wing = new PolygonShape(P(92, 94), P(140, 94), P(104, 160), P(78, 160));
        var upperWing = new PolygonShape(P(98, 82), P(132, 82), P(112, 30), P(92, 30));
        var tail = new PolygonShape(P(22, 80), P(50, 80), P(30, 36), P(14, 36));
        Shape body = fuselage.Union(nose);
        img.Shadow(body.Union(wing).Union(upperWing).Union(tail), 0, 6, 8, new Rgba(0, 0, 0, 0.35f));
        img.Fill(tail, Paint.Vertical(36, 80, Coral.Shade(0.1f), Coral.Shade(-0.2f)));
        img.Fill(upperWing, Paint.Vertical(30, 82, Rgba.Hex(0xE9EEF0), Rgba.Hex(0xAFBBC0)));
        img.Fill(body, Paint.Vertical(78, 112, Rgba.Hex(0xFDFDFD), Rgba.Hex(0xB9C4C9)));
        img.Fill(new RoundRectShape(40, 92, 150, 6, 3), Coral);
        for (int i = 0; i < 6; i++) img.Fill(new CircleShape(70 + i * 20, 88, 3.5f), Rgba.Hex(0x1C4B73));
        img.Fill(new EllipseShape(200, 90, 9, 6), Rgba.Hex(0x1C4B73));
        img.Fill(wing, Paint.Vertical(94, 160, Rgba.Hex(0xD7DEE1), Rgba.Hex(0x8E9CA2)));
        img.Fill(new RoundRectShape(218, 70, 6, 50, 3), Rgba.Hex(0x39424A, 0.8f));
        return img;
    }

    private static ArtImage PaintTitleSheet()
    {
        var (cw, ch) = TitleCell;
        var sheet = new ArtImage(cw * 8, ch * 12);
        for (int f = 0; f < 96; f++)
        {
            int c = f % 8, r = f / 8;
            float shimmer = 0.5f + 0.5f * MathF.Sin(f / 95f * MathF.PI * 2);
            var cell = new ArtImage(cw, ch);
            cell.DrawTextShadowed("ALTOVO", cw / 2f, ch / 2f, ch * 0.62f,
                Paint.Vertical(0, ch, Rgba.Lerp(Gold, Rgba.White, shimmer * 0.6f), Gold.Shade(-0.25f)), new Rgba(0, 0, 0, 0.6f));
            sheet.Draw(cell, c * cw, r * ch);
        }
        return sheet;
    }
}
