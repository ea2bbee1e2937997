using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.Platform;

namespace Tarvel.Games.Pivora.Runtime;

/// <summary>
/// The wheel table's generated art, painted with the art toolkit once per process and served to each engine through its
/// resources at "Pivora/&lt;key&gt;". A headless engine gets textures of the right size without pixels. The sizes are the ones the table
/// cuts from: the Bet Ok and Take atlas keeps its glow frames at the rectangles the controls cut, the pointer keeps
/// its glow frame one pixel to the right of its idle frame.
/// </summary>
public static class PivoraArt
{
    public const int WheelSize = 560;
    public const int BallSize = 200;
    public const int LogoFrames = 8;
    public const int PointerWidth = 70, PointerHeight = 92;
    public const int ButtonAtlasWidth = 270, ButtonAtlasHeight = 146;
    public const int TargetWidth = 168, TargetHeight = 132;
    public const int CoinSize = 112;
    public static readonly int[] CoinValues = [1, 5, 10, 50, 100, 500];

    private static readonly Rgba Gold = Rgba.Hex(0xE9C15B), GoldDark = Rgba.Hex(0x8E6418), GoldLight = Rgba.Hex(0xFFF1B8);
    private static readonly Rgba Ruby = Rgba.Hex(0xB3122E), Ink = Rgba.Hex(0x15101C), Emerald = Rgba.Hex(0x0E8A4A);

    private static readonly PaintedPixels painted = new();
    private static readonly ConditionalWeakTable<EngineRuntime, Provider> providers = new();

    public const string PathPrefix = "Pivora/";

    /// <summary>Every painting by key: its size and its painter.</summary>
    private static readonly Dictionary<string, (int W, int H, Action<ArtImage> Paint)> paintings = new(StringComparer.Ordinal)
    {
        ["background"] = (1280, 720, PaintBackground),
        ["wheel"] = (WheelSize, WheelSize, PaintWheel),
        ["wheel-frame"] = (WheelSize + 60, WheelSize + 60, PaintWheelFrame),
        ["balls"] = (BallSize * 4, BallSize, PaintBalls),
        ["logo"] = (BallSize * LogoFrames, BallSize, PaintLogoStrip),
        ["pointer"] = (PointerWidth * 2 + 1, PointerHeight, PaintPointer),
        ["buttons"] = (ButtonAtlasWidth, ButtonAtlasHeight, PaintButtonAtlas),
        ["target"] = (TargetWidth, TargetHeight, img => PaintTarget(img, false)),
        ["target-selected"] = (TargetWidth, TargetHeight, img => PaintTarget(img, true)),
        ["coins"] = (CoinSize * CoinValues.Length, CoinSize, img => PaintCoins(img, true)),
        // The same coins with a blank face, for the stakes on the targets (the stake figure is written on them).
        ["stake-chips"] = (CoinSize * CoinValues.Length, CoinSize, img => PaintCoins(img, false)),
        ["coin-glow"] = (CoinSize + 28, CoinSize + 28, PaintCoinGlow),
        ["timer-glow"] = (240, 120, PaintTimerGlow),
    };

    private static bool Headless(EngineRuntime engine) => engine.Backend is HeadlessBackend;

    /// <summary>
    /// Serves the paintings as textures at "Pivora/&lt;key&gt;" through the engine's resources: a texture lives while a
    /// scene uses it (the registry lets go of what the next scene does not ask for), the pixels are painted once per process.
    /// </summary>
    private sealed class Provider(bool headless) : IResourceProvider
    {
        private readonly WeakCache<Texture2D> textures = new();

        public bool TryLoad(string path, Type type, out object? asset)
        {
            asset = null;
            path = (path ?? "").Replace('\\', '/').Trim('/');
            if (!path.StartsWith(PathPrefix, StringComparison.Ordinal) || !paintings.TryGetValue(path[PathPrefix.Length..], out var p)) return false;
            string key = path[PathPrefix.Length..];
            var texture = textures.GetOrAdd(key, _ =>
            {
                var t = headless ? new Texture2D(p.W, p.H) : Texture2D.Reloadable(p.W, p.H, () => Pixels(key, p.W, p.H, p.Paint));
                t.Name = path;
                t.Apply();
                return t;
            });
            if (type.IsAssignableFrom(typeof(Texture2D))) asset = texture;
            else if (type == typeof(Sprite)) asset = Sprite.FromTexture(texture);
            return asset != null;
        }
    }

    /// <summary>Adds the wheel's art to the engine's resources (once per engine).</summary>
    public static void Install(EngineRuntime engine) =>
        providers.GetValue(engine, e =>
        {
            var provider = new Provider(Headless(e));
            e.Resources.AddProvider(provider);
            return provider;
        });

    /// <summary>The engine's texture for a painting (installing the art on first use).</summary>
    public static Texture2D Texture(string key)
    {
        Install(EngineRuntime.Require());
        return Resources.Load<Texture2D>(PathPrefix + key) ?? throw new InvalidOperationException("no painting " + key);
    }

    private static byte[] Pixels(string key, int w, int h, Action<ArtImage> paint) => painted.Get(key, w, h, paint);

    /// <summary>Paints everything up front, in parallel (a windowed start calls it before the first frame).</summary>
    public static void Prepaint()
    {
        if (EngineRuntime.Current is { } e && Headless(e)) return;
        Parallel.ForEach(paintings, p => Pixels(p.Key, p.Value.W, p.Value.H, p.Value.Paint));
    }

    // ---- textures the scene builder cuts from

    public static Sprite Background() => Sprite.FromTexture(Texture("background"));
    public static Texture2D Wheel() => Texture("wheel");
    public static Texture2D WheelFrame() => Texture("wheel-frame");
    public static Texture2D Balls() => Texture("balls");
    public static Texture2D LogoStrip() => Texture("logo");
    public static Texture2D Pointer() => Texture("pointer");
    public static Texture2D Buttons() => Texture("buttons");
    public static Texture2D Target(bool selected) => Texture(selected ? "target-selected" : "target");
    public static Texture2D Coins() => Texture("coins");
    public static Texture2D StakeChips() => Texture("stake-chips");
    public static Texture2D CoinGlow() => Texture("coin-glow");
    public static Texture2D TimerGlow() => Texture("timer-glow");

    // ---- painters

    private static Paint GoldPaint(float top, float bottom) => Paint.Linear(0, top, 0, bottom, (0, GoldLight), (0.5f, Gold), (1, GoldDark));

    private static void PaintBackground(ArtImage img)
    {
        int w = img.Width, h = img.Height;
        img.Fill(new RoundRectShape(0, 0, w, h, 0), new GrainPaint(Paint.Radial(w * 0.3f, h * 0.45f, w * 0.9f,
            (0, Rgba.Hex(0x5A1034)), (0.45f, Rgba.Hex(0x33081F)), (1, Rgba.Hex(0x12030C))), 0.02f, 11));
        // A faint lattice of diamonds on the cloth.
        for (int y = 0; y < h; y += 48)
            for (int x = (y / 48) % 2 * 24; x < w; x += 48)
                img.Fill(PolygonShape.Of(x, y - 7, x + 7, y, x, y + 7, x - 7, y), Gold.WithAlpha(0.05f));
        // The wheel's well: a soft pool of light on the left.
        img.Fill(new CircleShape(w * 0.27f, h * 0.49f, h * 0.47f), Paint.Radial(w * 0.27f, h * 0.49f, h * 0.47f,
            (0, Rgba.Hex(0xFFB347, 0.22f)), (0.6f, Rgba.Hex(0xC0306A, 0.10f)), (1, Rgba.Hex(0x000000, 0))));
        // Framed board on the right for the targets and coins.
        var board = new RoundRectShape(w * 0.53f, h * 0.2f, w * 0.45f, h * 0.62f, 26);
        img.Shadow(board, 0, 6, 12, Rgba.Black.WithAlpha(0.6f));
        img.Fill(board, new GrainPaint(Paint.Vertical(h * 0.2f, h * 0.82f, Rgba.Hex(0x1B5E3C), Rgba.Hex(0x0A2D1C)), 0.02f, 5));
        img.Stroke(board, 3, GoldPaint(h * 0.2f, h * 0.82f));
        img.Stroke(board.Offset(-8), 1.2f, Gold.WithAlpha(0.45f));
        // Outer frame with gold trim.
        var frame = new RoundRectShape(10, 10, w - 20, h - 20, 30);
        img.Stroke(frame, 4, GoldPaint(10, h - 10));
        img.Stroke(frame.Offset(-8), 1.4f, Gold.WithAlpha(0.5f));
        // Top and bottom bars for the read-outs.
        img.Fill(new RoundRectShape(24, 20, w - 48, 62, 22), Rgba.Black.WithAlpha(0.35f));
        img.Fill(new RoundRectShape(24, h - 74, w - 48, 54, 20), Rgba.Black.WithAlpha(0.35f));
        img.DrawTextShadowed("PIVORA", w * 0.5f, 51, 34, GoldPaint(34, 68), Rgba.Black.WithAlpha(0.7f), 2, 3);
    }

    /// <summary>Number n sits at 36·n degrees clockwise from the top, so turning the wheel by −(10 − n)·36° brings it under the pointer.</summary>
    private static void PaintWheel(ArtImage img)
    {
        float c = img.Width / 2f, r = img.Width * 0.49f;
        var disc = new CircleShape(c, c, r);
        img.Fill(disc, Paint.Radial(c, c, r, (0.8f, Rgba.Hex(0x3A2410)), (1, Rgba.Hex(0x1A0E05))));
        for (int n = 0; n < 10; n++)
        {
            Rgba body = n == 0 ? Emerald : n % 2 == 1 ? Ruby : Ink;
            var sector = new RingShape(c, c, r * 0.3f, r * 0.86f, n * 36 - 18, 36);
            img.Fill(sector, Paint.Radial(c, c, r * 0.86f, (0.35f, body.Shade(-0.25f)), (0.8f, body), (1, body.Shade(0.18f))));
            img.Fill(new RingShape(c, c, r * 0.3f, r * 0.86f, n * 36 - 18, 0.9f), GoldPaint(0, img.Height));
            // A pocket at the rim for the ball.
            float a = n * 36 * MathF.PI / 180;
            img.Fill(new RingShape(c, c, r * 0.86f, r * 0.95f, n * 36 - 17, 34), Paint.Radial(c, c, r, (0.86f, Rgba.Hex(0x2C1A0A)), (1, Rgba.Hex(0x5B3A17))));
            img.Fill(new CircleShape(c + MathF.Sin(a + 0.314f) * r * 0.905f, c - MathF.Cos(a + 0.314f) * r * 0.905f, r * 0.025f), GoldLight);
            var digit = new ArtImage(90, 90);
            digit.DrawTextShadowed(n.ToString(CultureInfo.InvariantCulture), 45, 45, 58, Rgba.White, Rgba.Black.WithAlpha(0.7f), 2, 3);
            img.DrawRotated(digit, c + MathF.Sin(a) * r * 0.66f, c - MathF.Cos(a) * r * 0.66f, 90, 90, n * 36);
        }
        img.Stroke(new CircleShape(c, c, r * 0.86f), 3, GoldPaint(0, img.Height));
        img.Stroke(new CircleShape(c, c, r * 0.3f), 3, GoldPaint(0, img.Height));
        img.Stroke(new CircleShape(c, c, r * 0.95f), 2, Gold.WithAlpha(0.8f));
        img.Stroke(disc, 5, GoldPaint(0, img.Height));
        // The hub the ball faces sit on.
        img.Fill(new CircleShape(c, c, r * 0.29f), Paint.Radial(c - r * 0.08f, c - r * 0.1f, r * 0.32f, (0, Rgba.Hex(0x6E4A1C)), (1, Rgba.Hex(0x24150A))));
        img.Fill(new DashedRingShape(c, c, r * 0.25f, r * 0.28f, 20, 8), Gold.WithAlpha(0.7f));
    }

    private static void PaintWheelFrame(ArtImage img)
    {
        float c = img.Width / 2f, r = img.Width / 2f - 6;
        img.Shadow(new CircleShape(c, c, r - 8), 0, 8, 16, Rgba.Black.WithAlpha(0.75f));
        img.Fill(new RingShape(c, c, r - 34, r), Paint.Radial(c, c - r * 0.3f, r * 1.3f, (0, Rgba.Hex(0x8A5A22)), (0.6f, Rgba.Hex(0x4D2E10)), (1, Rgba.Hex(0x24140A))));
        img.Stroke(new CircleShape(c, c, r), 4, GoldPaint(0, img.Height));
        img.Stroke(new CircleShape(c, c, r - 34), 3, GoldPaint(0, img.Height));
        img.Fill(new DashedRingShape(c, c, r - 24, r - 10, 40, 3), GoldLight.WithAlpha(0.8f));
    }

    private static readonly Rgba[] BallColors = [Rgba.Hex(0xE8B528), Rgba.Hex(0xD3263B), Rgba.Hex(0x2A72D8), Rgba.Hex(0x1FA55A)];

    private static void PaintBall(ArtImage img, float cx, float cy, float r, Rgba body, string mark, float sweepDeg)
    {
        var ball = new CircleShape(cx, cy, r);
        img.Shadow(ball, 0, r * 0.06f, r * 0.1f, Rgba.Black.WithAlpha(0.6f));
        img.Fill(ball, Paint.Radial(cx - r * 0.35f, cy - r * 0.4f, r * 1.5f, (0, body.Shade(0.55f)), (0.45f, body), (1, body.Shade(-0.6f))));
        img.Fill(new CircleShape(cx, cy, r * 0.55f), Rgba.White.WithAlpha(0.92f));
        img.Stroke(new CircleShape(cx, cy, r * 0.55f), r * 0.05f, body.Shade(-0.3f));
        img.DrawText(mark, cx, cy, r * 0.5f, body.Shade(-0.35f));
        if (sweepDeg >= 0) img.Fill(new RingShape(cx, cy, r * 0.72f, r * 0.92f, sweepDeg, 70), Rgba.White.WithAlpha(0.55f));
        img.Fill(new EllipseShape(cx - r * 0.32f, cy - r * 0.48f, r * 0.38f, r * 0.2f), Rgba.White.WithAlpha(0.35f));
        img.Stroke(ball, r * 0.04f, GoldLight.WithAlpha(0.8f));
    }

    private static void PaintBalls(ArtImage img)
    {
        string[] marks = ["P", "7", "$", "★"];
        for (int i = 0; i < 4; i++)
            PaintBall(img, BallSize * i + BallSize / 2f, BallSize / 2f, BallSize * 0.44f, BallColors[i], marks[i], -1);
    }

    private static void PaintLogoStrip(ArtImage img)
    {
        for (int k = 0; k < LogoFrames; k++)
        {
            float cx = BallSize * k + BallSize / 2f, cy = BallSize / 2f;
            img.Glow(new CircleShape(cx, cy, BallSize * 0.4f), 8, Rgba.Hex(0xFFD34D).WithAlpha(0.35f + 0.25f * MathF.Abs(MathF.Sin(k * MathF.PI / LogoFrames))));
            PaintBall(img, cx, cy, BallSize * 0.42f, BallColors[k % 4], "?", k * 360f / LogoFrames);
        }
    }

    private static void PaintPointerFrame(ArtImage img, float x0, bool glow)
    {
        float w = PointerWidth, h = PointerHeight, cx = x0 + w / 2;
        var arrow = PolygonShape.Of(cx - w * 0.36f, h * 0.12f, cx + w * 0.36f, h * 0.12f, cx, h * 0.9f);
        if (glow) img.Glow(arrow, 9, Rgba.Hex(0xFFE066), 3);
        img.Shadow(arrow, 0, 3, 4, Rgba.Black.WithAlpha(0.6f));
        img.Fill(arrow, glow ? Paint.Vertical(0, h, Rgba.Hex(0xFFFBE0), Rgba.Hex(0xFFC21F)) : GoldPaint(h * 0.1f, h * 0.9f));
        img.Stroke(arrow, 2, glow ? Rgba.White : GoldDark);
        var gem = new CircleShape(cx, h * 0.32f, w * 0.12f);
        img.Fill(gem, glow ? Rgba.Hex(0xFF5A6E) : Rgba.Hex(0x9E1028));
        img.Fill(new CircleShape(cx - w * 0.04f, h * 0.3f, w * 0.04f), Rgba.White.WithAlpha(0.7f));
    }

    private static void PaintPointer(ArtImage img)
    {
        img.WithClip(new PixelRect(0, 0, PointerWidth, PointerHeight), () => PaintPointerFrame(img, 0, false));
        img.WithClip(new PixelRect(PointerWidth + 1, 0, PointerWidth, PointerHeight), () => PaintPointerFrame(img, PointerWidth + 1, true));
    }

    /// <summary>Bet Ok and Take, each idle at x 0 and lit at x 135, in rows cut from the bottom left at y 112 and y 78
    /// (33 px high, 134 px wide): from the top that is y 1 and y 35.</summary>
    private static void PaintButtonAtlas(ArtImage img)
    {
        PaintButtonFace(img, 0, 1, Rgba.Hex(0x1FA551), false);
        PaintButtonFace(img, 135, 1, Rgba.Hex(0x1FA551), true);
        // The plain Take is what shows with nothing to take: a muted tan, so that only its lit face (a win waiting) reads as live.
        PaintButtonFace(img, 0, 35, Rgba.Hex(0x9C8866), false);
        PaintButtonFace(img, 135, 35, Rgba.Hex(0xE3A925), true);
    }

    private static void PaintButtonFace(ArtImage img, float x, float y, Rgba c, bool lit)
    {
        img.WithClip(new PixelRect((int)x, (int)y, 134, 33), () =>
        {
            var pill = new RoundRectShape(x + 3, y + 3, 128, 27, 13.5f);
            if (lit) img.Glow(pill, 4, Rgba.Hex(0xFFF3A0), 1);
            var face = lit ? c.Shade(0.35f) : c;
            img.Fill(pill, Paint.Vertical(y + 3, y + 30, face.Shade(0.3f), face.Shade(-0.3f)));
            img.Fill(new RoundRectShape(x + 8, y + 5, 118, 10, 5), Rgba.White.WithAlpha(lit ? 0.5f : 0.3f));
            img.Stroke(pill, 1.6f, lit ? Rgba.White : face.Shade(-0.55f));
        });
    }

    private static void PaintTarget(ArtImage img, bool selected)
    {
        float w = img.Width, h = img.Height;
        var box = new RoundRectShape(8, 8, w - 16, h - 16, 18);
        if (selected) img.Glow(box, 8, Rgba.Hex(0xFFD34D), 2);
        else img.Shadow(box, 0, 3, 5, Rgba.Black.WithAlpha(0.55f));
        img.Fill(box, selected
            ? Paint.Vertical(8, h - 8, Rgba.Hex(0xF7D46A), Rgba.Hex(0xB97E16))
            : Paint.Vertical(8, h - 8, Rgba.Hex(0x2B1B3C), Rgba.Hex(0x120A1C)));
        img.Stroke(box, selected ? 3.5f : 2.5f, selected ? Rgba.White : GoldPaint(8, h - 8));
        img.Stroke(box.Offset(-6), 1, (selected ? Rgba.White : Gold).WithAlpha(0.4f));
    }

    private static readonly Rgba[] CoinColors =
        [Rgba.Hex(0x8C8C96), Rgba.Hex(0xD3262B), Rgba.Hex(0x1E6FD6), Rgba.Hex(0xEC7B12), Rgba.Hex(0x26262C), Rgba.Hex(0x7C2FC4)];

    private static void PaintCoins(ArtImage img, bool labelled)
    {
        for (int i = 0; i < CoinValues.Length; i++)
        {
            float cx = CoinSize * i + CoinSize / 2f, cy = CoinSize / 2f, r = CoinSize * 0.44f;
            var body = CoinColors[i];
            var stripe = i == 4 ? Gold : Rgba.Hex(0xFFF7E6);
            var disc = new CircleShape(cx, cy, r);
            img.Shadow(disc, 0, r * 0.06f, r * 0.08f, Rgba.Black.WithAlpha(0.55f));
            img.Fill(disc, Paint.Radial(cx - r * 0.25f, cy - r * 0.3f, r * 1.35f, (0, body.Shade(0.25f)), (0.6f, body), (1, body.Shade(-0.35f))));
            img.Fill(new DashedRingShape(cx, cy, r * 0.76f, r * 0.98f, 6, 22f), stripe);
            img.Stroke(new CircleShape(cx, cy, r * 0.76f), r * 0.03f, body.Shade(-0.45f));
            img.Fill(new DashedRingShape(cx, cy, r * 0.64f, r * 0.7f, 24, 9f), stripe.WithAlpha(0.9f));
            img.Fill(new CircleShape(cx, cy, r * 0.58f), Paint.Radial(cx, cy - r * 0.2f, r * 0.75f, (0, body.Shade(0.3f)), (1, body.Shade(-0.12f))));
            string label = CoinValues[i].ToString(CultureInfo.InvariantCulture);
            if (labelled) img.DrawTextShadowed(label, cx, cy, r * (label.Length >= 3 ? 0.55f : 0.72f), Rgba.White, Rgba.Black.WithAlpha(0.6f), 1.5f, 2);
            img.Stroke(disc, r * 0.03f, body.Shade(-0.5f));
        }
    }

    private static void PaintCoinGlow(ArtImage img)
    {
        float c = img.Width / 2f, r = CoinSize * 0.46f;
        img.Glow(new RingShape(c, c, r, r + 3), 8, Rgba.Hex(0xFFD34D), 2);
        img.Stroke(new CircleShape(c, c, r + 1.5f), 3, Rgba.Hex(0xFFF3B0));
    }

    private static void PaintTimerGlow(ArtImage img)
    {
        var pill = new RoundRectShape(14, 14, img.Width - 28, img.Height - 28, (img.Height - 28) / 2f);
        img.Glow(pill, 10, Rgba.Hex(0xFF4D2E), 4);
        img.Fill(pill, Rgba.Hex(0xFF6A3A, 0.55f));
    }
}
