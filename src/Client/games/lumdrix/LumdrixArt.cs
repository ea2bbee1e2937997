/*
 * Draws textures and synthesises sounds in code, and hands them to the engine as if they were
 * loaded files. A caller asks for a key, the provider is installed on the current engine if it is
 * not there yet, and the engine's resource lookup comes back to that provider, which finds the
 * size and painter in a static table. Pixels sit in one static store shared by all engines, while
 * textures and path-loaded clips are cached per engine. Painting can run ahead of time on several
 * threads, so a painter may write only to the image it is given and to images it makes itself.
 */
using System.Runtime.CompilerServices;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.Audio;
using Tarvel.Engine.Platform;

namespace Tarvel.Games.Lumdrix.Runtime;

/// <summary>
/// The reel cabinet's generated art and sounds, painted once per process and served to each engine at
/// "Lumdrix/&lt;key&gt;" (a headless engine gets textures of the right size without pixels). The symbol atlas has the
/// geometry the controller cuts: cells of 130×111 px, six per row, the nine symbols in the controller's order, the
/// first row on top. The button sheet keeps the lit pill in the strip below the plain one (the controller cuts its
/// glow from there). The clips "GameAudio/LumdrixLoading", "GameAudio/LumdrixBet" and "GameAudio/LumdrixLose" are
/// served beside the art, and go with the cabinet's scene as its textures do.
/// </summary>
public static class LumdrixArt
{
    /// <summary>
    /// The scene builder repeats 130, 111 and six per row as plain numbers when it cuts its first
    /// symbols, so a change here has to be made there too. The atlas comes to 780 by 222 pixels,
    /// and the last three of its twelve cells stay empty.
    /// </summary>
    public const int CellWidth = 130, CellHeight = 111, CellsPerRow = 6;
    public const int AtlasWidth = CellWidth * CellsPerRow, AtlasHeight = CellHeight * 2;
    public const int BlurFrames = 6;
    public const int ButtonWidth = 240, ButtonHeight = 80;
    public const string PathPrefix = "Lumdrix/";
    public const string LoadingClip = "GameAudio/LumdrixLoading", BetClip = "GameAudio/LumdrixBet", LoseClip = "GameAudio/LumdrixLose";

    private static readonly Rgba Gold = Rgba.Hex(0xE9C15B), GoldDark = Rgba.Hex(0x8E6418), GoldLight = Rgba.Hex(0xFFF1B8);

    /// <summary>
    /// Used by every engine, and by several threads at once during Prepaint. A request carries the
    /// key with its size and painter, so those must agree wherever a key is asked for; both callers
    /// take them from the paintings table.
    /// </summary>
    private static readonly PaintedPixels painted = new();
    /// <summary>
    /// Engines are held weakly as keys, so this table does not keep a finished engine alive.
    /// </summary>
    private static readonly ConditionalWeakTable<EngineRuntime, Provider> providers = new();

    /// <summary>
    /// The size given here is the size of the image the painter receives. Some painters measure
    /// from the image and others use fixed numbers, so resizing an entry means checking its painter
    /// and the pixels-per-unit figures in the scene builder. Keys are case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, (int W, int H, Action<ArtImage> Paint)> paintings = new(StringComparer.Ordinal)
    {
        ["background"] = (1280, 720, PaintBackground),
        ["symbols"] = (AtlasWidth, AtlasHeight, PaintSymbols),
        ["blur"] = (CellWidth * BlurFrames, CellHeight, PaintBlur),
        ["buttons"] = (ButtonWidth, ButtonHeight * 2, PaintButtons),
        ["line"] = (512, 24, PaintLine),
        ["selector"] = (120, 56, PaintSelector),
        ["marker"] = (96, 96, PaintMarker),
        ["panel"] = (560, 360, PaintPanel),
        ["chart"] = (640, 420, PaintChart),
        ["window"] = (560, 470, PaintWindow),
    };

    // A method, not a table: the clips are declared further down, and a static table here would read them unset.
    private static PcmClip? ClipAt(string path) => path switch
    {
        LoadingClip => loading, BetClip => bet, LoseClip => lose, _ => null,
    };

    private sealed class Provider(bool headless) : IResourceProvider
    {
        /// <summary>
        /// Both caches belong to one provider, and so to one engine. While an entry is still
        /// cached, a second request for it gets the same object.
        /// </summary>
        private readonly WeakCache<Texture2D> textures = new();
        private readonly WeakCache<AudioClip> sounds = new();

        /// <summary>
        /// Answers false with a null asset for a path it does not know or a type it cannot supply.
        /// The path is tidied first, so "\Lumdrix\symbols/" becomes "Lumdrix/symbols", and null is
        /// treated as an empty path.
        /// </summary>
        public bool TryLoad(string path, Type type, out object? asset)
        {
            asset = null;
            path = (path ?? "").Replace('\\', '/').Trim('/');
            // Clips are tested first because their paths begin with "GameAudio/" and would fail
            // the prefix test below.
            if (ClipAt(path) is { } pcm)
            {
                // Holds for AudioClip and for its base types, so a request for a more general type
                // still gets the clip.
                if (!type.IsAssignableFrom(typeof(AudioClip))) return false;
                asset = sounds.GetOrAdd(path, _ => pcm.ToAudioClip());
                return true;
            }
            if (!path.StartsWith(PathPrefix, StringComparison.Ordinal) || !paintings.TryGetValue(path[PathPrefix.Length..], out var p)) return false;
            string key = path[PathPrefix.Length..];
            var texture = textures.GetOrAdd(key, _ =>
            {
                // A headless engine gets a texture of the listed size, so cutting sprites from it
                // works without running a painter. Otherwise the texture is given a callback in
                // place of pixels, which fetches them from the shared store when they are wanted.
                var t = headless ? new Texture2D(p.W, p.H) : Texture2D.Reloadable(p.W, p.H, () => painted.Get(key, p.W, p.H, p.Paint));
                t.Name = path;
                t.Apply();
                return t;
            });
            // A request for a base type gets the texture itself; a sprite is made only when
            // exactly Sprite is asked for.
            if (type.IsAssignableFrom(typeof(Texture2D))) asset = texture;
            else if (type == typeof(Sprite)) asset = Sprite.FromTexture(texture);
            return asset != null;
        }
    }

    /// <summary>Adds the provider of the art and the three named clips to the engine's resources (once per engine).</summary>
    public static void Install(EngineRuntime engine) =>
        providers.GetValue(engine, e =>
        {
            // Runs when the engine has no entry yet, so calling Install before each texture
            // request adds nothing to an engine already served. Whether the engine is headless is
            // read here and stays fixed for the provider's life.
            var provider = new Provider(e.Backend is HeadlessBackend);
            e.Resources.AddProvider(provider);
            return provider;
        });

    /// <summary>
    /// Needs a current engine, and installs the provider on it first so that the load below can
    /// find the painting. An unknown key ends in an exception, so callers need no null check.
    /// </summary>
    public static Texture2D Texture(string key)
    {
        Install(EngineRuntime.Require());
        return Resources.Load<Texture2D>(PathPrefix + key) ?? throw new InvalidOperationException("no painting " + key);
    }

    /// <summary>Paints everything up front, in parallel (a windowed engine; a headless one paints nothing).</summary>
    public static void Prepaint()
    {
        // With no current engine the pattern does not match and painting goes ahead, which works
        // because the pixel store belongs to no engine.
        if (EngineRuntime.Current is { Backend: HeadlessBackend }) return;
        // Returns once all the paintings are done. The painters can run side by side because the
        // only state they share is read-only colours.
        Parallel.ForEach(paintings, p => painted.Get(p.Key, p.Value.W, p.Value.H, p.Value.Paint));
    }

    /// <summary>The blur frames of a spinning reel, one cell each.</summary>
    public static List<Sprite> BlurSprites()
    {
        var strip = Texture("blur");
        var frames = new List<Sprite>();
        // Frame 5, the last, is cut at x = 650. At 100 pixels per unit a frame measures 1.30 by
        // 1.11 units, the same as a result symbol, so the two cover each other in a reel cell.
        for (int i = 0; i < BlurFrames; i++)
            frames.Add(Sprite.Create(strip, new Rect(i * CellWidth, 0, CellWidth, CellHeight), null, 100f, "LumdrixBlur_" + i));
        return frames;
    }

    // ---- sounds (synthesised only when a sound device first loads them)

    private static readonly PcmClip loading = PcmClip.Deferred("LumdrixLoading", 1.1f, 22050, 31, b =>
    {
        // A rising C major chord (C5, E5, G5, C6) with a note every 0.16 s. The last starts at
        // 0.48 and lasts 0.42, so it ends at 0.90, inside the 1.1 s clip.
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int i = 0; i < notes.Length; i++) b.Tone(i * 0.16f, 0.42f, notes[i], 0.35f, Adsr.Pluck, Wave.Triangle);
        b.Normalize(0.6f).Fade(0.1f);
    });

    private static readonly PcmClip bet = PcmClip.Deferred("LumdrixBet", 0.18f, 22050, 32, b =>
    {
        // The two notes overlap: the second starts at 0.05 s while the first runs on to 0.08. It
        // ends at 0.15, before the clip's 0.18.
        b.Tone(0, 0.08f, 1320, 0.5f, Adsr.Pluck, Wave.Square).Tone(0.05f, 0.1f, 1760, 0.35f, Adsr.Pluck, Wave.Triangle);
        b.Normalize(0.5f);
    });

    /// <summary>
    /// Reached in two ways, by path through ClipAt and directly through LoseFallbackClip. The sound
    /// is one sweep falling from 440 to 180 Hz.
    /// </summary>
    private static readonly PcmClip lose = PcmClip.Deferred("LumdrixLose", 0.9f, 22050, 33, b =>
    {
        b.Chirp(0, 0.8f, 440, 180, 0.4f, Adsr.Pluck, Wave.Triangle);
        b.Normalize(0.5f).Fade(0.1f);
    });

    /// <summary>
    /// The stops come every 0.06 s, and the remainder by 300 keeps their pitch between 900 and
    /// 1200: 900, 1002, 1104, and then 1206 wraps to 906. There is no Fade call, because a loop
    /// would repeat the dip at every turn.
    /// </summary>
    private static readonly PcmClip reels = PcmClip.Deferred("LumdrixReels", 1.2f, 22050, 34, b =>
    {
        // A clatter of reel stops, looping cleanly.
        for (float t = 0; t < 1.2f; t += 0.06f) b.Tone(t, 0.03f, 900 + (t * 1700 % 300), 0.22f, Adsr.Pluck, Wave.Square);
        b.Noise(0, 1.2f, 0.05f, new Adsr(0.01f, 1f, 1f, 0.01f), 0.4f);
        b.Normalize(0.45f);
    });

    /// <summary>
    /// Six notes 0.13 s apart, the last two repeating the pair before them. The final one runs from
    /// 0.65 to 0.95 s, so the clip has room for its fade.
    /// </summary>
    private static readonly PcmClip win = PcmClip.Deferred("LumdrixWin", 1.2f, 22050, 35, b =>
    {
        float[] notes = [659.25f, 783.99f, 987.77f, 1318.5f, 987.77f, 1318.5f];
        for (int i = 0; i < notes.Length; i++) b.Tone(i * 0.13f, 0.3f, notes[i], 0.35f, Adsr.Pluck, Wave.Square);
        b.Normalize(0.6f).Fade(0.1f);
    });

    /// <summary>
    /// Eight notes climb in steps of 90 from 1500 to 2130 Hz. The last ends at 0.61 s, within the
    /// clip's 0.7.
    /// </summary>
    private static readonly PcmClip take = PcmClip.Deferred("LumdrixTake", 0.7f, 22050, 36, b =>
    {
        for (int i = 0; i < 8; i++) b.Tone(i * 0.07f, 0.12f, 1500 + i * 90, 0.3f, Adsr.Pluck, Wave.Triangle);
        b.Normalize(0.55f);
    });

    /// <summary>
    /// These four methods go round the provider, and nothing here caches what they return. The
    /// reels, win and take sounds have no path in ClipAt, so this is the way to reach them.
    /// </summary>
    public static AudioClip ReelsClip() => reels.ToAudioClip();
    public static AudioClip WinClip() => win.ToAudioClip();
    public static AudioClip TakeClip() => take.ToAudioClip();
    public static AudioClip LoseFallbackClip() => lose.ToAudioClip();

    // ---- painters

    private static Paint GoldPaint(float top, float bottom) => Paint.Linear(0, top, 0, bottom, (0, GoldLight), (0.5f, Gold), (1, GoldDark));

    /// <summary>
    /// The dark panels must match the scene builder's layout. It shows this picture at 66.67 pixels
    /// per unit centred on the origin, so pixel (px, py) lies at x = (px - 640) / 66.67, y = (360 -
    /// py) / 66.67. The right panel's middle, 1112, gives 7.08, the x of the read-outs; the deck's
    /// middle, 596, gives -3.54, close to the buttons' -3.55. Move a panel and its objects
    /// together.
    /// </summary>
    private static void PaintBackground(ArtImage img)
    {
        int w = img.Width, h = img.Height;
        img.Fill(new RoundRectShape(0, 0, w, h, 0), new GrainPaint(Paint.Radial(w * 0.42f, h * 0.4f, w * 0.85f,
            (0, Rgba.Hex(0x4A1A5E)), (0.5f, Rgba.Hex(0x24082E)), (1, Rgba.Hex(0x0C0312))), 0.02f, 21));
        // Marquee lights along the top and bottom of the cabinet.
        for (int x = 40; x < w - 20; x += 44)
        {
            img.Glow(new CircleShape(x, 16, 4), 8, Rgba.Hex(0xFFD27A, 0.8f));
            img.Fill(new CircleShape(x, 16, 4), GoldLight);
            img.Glow(new CircleShape(x, h - 14, 3.5f), 7, Rgba.Hex(0xFF7AB8, 0.7f));
        }
        var frame = new RoundRectShape(10, 30, w - 20, h - 56, 26);
        img.Stroke(frame, 4, GoldPaint(30, h - 26));
        img.Stroke(frame.Offset(-8), 1.4f, Gold.WithAlpha(0.45f));
        // The line rail on the left, the read-outs on the right, the control deck below.
        img.Fill(new RoundRectShape(36, 92, 190, 460, 20), Rgba.Black.WithAlpha(0.32f));
        img.Fill(new RoundRectShape(w - 300, 92, 264, 330, 20), Rgba.Black.WithAlpha(0.32f));
        img.Fill(new RoundRectShape(36, h - 172, w - 72, 96, 24), Paint.Vertical(h - 172, h - 76, Rgba.Hex(0x2A0E36, 0.9f), Rgba.Hex(0x12041A, 0.9f)));
        img.Stroke(new RoundRectShape(36, h - 172, w - 72, 96, 24), 2, Gold.WithAlpha(0.6f));
        img.DrawTextShadowed("LUMDRIX", w * 0.42f, 58, 40, GoldPaint(40, 78), Rgba.Black.WithAlpha(0.7f), 2, 3);
    }

    private static void PaintWindow(ArtImage img)
    {
        int w = img.Width, h = img.Height;
        var outer = new RoundRectShape(6, 6, w - 12, h - 12, 24);
        img.Shadow(outer, 0, 6, 12, Rgba.Black.WithAlpha(0.7f));
        img.Fill(outer, Paint.Vertical(6, h - 6, Rgba.Hex(0x6B4A1A), Rgba.Hex(0x2E1C08)));
        img.Stroke(outer, 4, GoldPaint(6, h - 6));
        var inner = new RoundRectShape(22, 22, w - 44, h - 44, 12);
        img.Fill(inner, Paint.Vertical(22, h - 22, Rgba.Hex(0xFDF8EC), Rgba.Hex(0xE3D8C0)));
        // The reel gaps.
        float col = (w - 44) / 3f;
        // The inner area is 516 pixels wide, so a column is 172 and the bars are centred on 194
        // and 366. Shown at 93.33 pixels per unit, 172 pixels make 1.843 units, the scene
        // builder's CellWidth; another border width would shift the columns away from the symbols.
        for (int i = 1; i < 3; i++) img.Fill(new RoundRectShape(22 + col * i - 3, 22, 6, h - 44, 2), Rgba.Hex(0x3A2A12, 0.8f));
        img.Stroke(inner, 3, Rgba.Hex(0x3A2A12));
    }

    /// <summary>Symbol i of the controller's order sits in cell (i mod 6, i div 6), the first row at the top.</summary>
    private static void PaintSymbols(ArtImage img)
    {
        // A separate image per symbol keeps the painter's coordinates local to one cell and stops
        // anything drawn past the edge from landing on a neighbour. Symbol 7 goes to column 1 of
        // row 1, at (130, 111).
        for (int i = 0; i < 9; i++)
        {
            var cell = new ArtImage(CellWidth, CellHeight);
            PaintSymbol(cell, i);
            img.Draw(cell, (i % CellsPerRow) * CellWidth, (i / CellsPerRow) * CellHeight);
        }
    }

    /// <summary>
    /// The atlas, the blur strip and the pay chart all draw through here, so renumbering a case
    /// changes all three and must follow the controller's order. y grows downwards, so cy - 14 is
    /// above the middle.
    /// </summary>
    private static void PaintSymbol(ArtImage c, int symbol)
    {
        float cx = CellWidth / 2f, cy = CellHeight / 2f;
        switch (symbol)
        {
            case 0: // blank
                c.Fill(new RoundRectShape(cx - 30, cy - 4, 60, 8, 4), Rgba.Hex(0xC8BBA0, 0.6f));
                break;
            case 1: // jojo: the jackpot star
            {
                var star = Star(cx, cy + 2, 44, 19);
                c.Glow(star, 8, Rgba.Hex(0xFFB000, 0.7f));
                c.Fill(star, Paint.Radial(cx - 10, cy - 14, 60, (0, Rgba.Hex(0xFFF3A0)), (0.6f, Rgba.Hex(0xF2B21C)), (1, Rgba.Hex(0xB26A00))));
                c.Stroke(star, 2.5f, Rgba.Hex(0x7A3E00));
                c.DrawTextShadowed("JOJO", cx, cy + 4, 17, Rgba.Hex(0xB3122E), Rgba.White.WithAlpha(0.8f), 1, 1);
                break;
            }
            case 2: // coconut
                c.Fill(new CircleShape(cx, cy + 2, 38), Paint.Radial(cx - 12, cy - 10, 52, (0, Rgba.Hex(0xA0703E)), (1, Rgba.Hex(0x4A2A10))));
                c.Stroke(new CircleShape(cx, cy + 2, 38), 2.5f, Rgba.Hex(0x2A1606));
                for (int k = 0; k < 3; k++) c.Fill(new CircleShape(cx - 12 + k * 12, cy - 12 + (k == 1 ? -4 : 0), 4.5f), Rgba.Hex(0x1E0E04));
                break;
            case 3: // mango
            {
                var body = new EllipseShape(cx, cy + 4, 40, 32).Transform(1, -18, 0, 0);
                c.Fill(new EllipseShape(cx, cy + 4, 40, 32), Paint.Radial(cx - 14, cy - 8, 60, (0, Rgba.Hex(0xFFE066)), (0.6f, Rgba.Hex(0xFF9A1F)), (1, Rgba.Hex(0xD9480F))));
                c.Stroke(new EllipseShape(cx, cy + 4, 40, 32), 2.5f, Rgba.Hex(0x8A2A00));
                c.Fill(new EllipseShape(cx + 16, cy - 30, 16, 7), Rgba.Hex(0x2F9E44));
                _ = body;
                break;
            }
            case 4: // watermelon slice
            {
                // The rectangle starts at the circle's centre line, so the intersection keeps the
                // lower half. The flesh is cut the same way with radius 42 against 50, which
                // leaves a rind of 8 pixels.
                var rind = new CircleShape(cx, cy - 16, 50).Intersect(new RoundRectShape(cx - 60, cy - 16, 120, 60, 0));
                c.Fill(rind, Rgba.Hex(0x2B8A3E));
                var flesh = new CircleShape(cx, cy - 16, 42).Intersect(new RoundRectShape(cx - 60, cy - 16, 120, 60, 0));
                c.Fill(flesh, Paint.Vertical(cy - 16, cy + 30, Rgba.Hex(0xFF6B6B), Rgba.Hex(0xE03131)));
                // Seeds sit 3 pixels higher for each step away from the middle one, following the
                // curve of the slice.
                for (int k = -2; k <= 2; k++) c.Fill(new EllipseShape(cx + k * 13, cy + 6 - Math.Abs(k) * 3, 3, 5), Rgba.Hex(0x1A1A1A));
                c.Stroke(rind, 2, Rgba.Hex(0x1B4D2A));
                break;
            }
            case 5: // apple
                // Joining the circles first gives a single shape, so one gradient runs across both
                // with no seam where they overlap.
                c.Fill(new CircleShape(cx - 13, cy + 6, 30).Union(new CircleShape(cx + 13, cy + 6, 30)),
                    Paint.Radial(cx - 16, cy - 6, 56, (0, Rgba.Hex(0xFF8787)), (0.55f, Rgba.Hex(0xE03131)), (1, Rgba.Hex(0x8A1010))));
                c.Fill(new LineShape(cx, cy - 22, cx + 4, cy - 40, 4), Rgba.Hex(0x5C3A1A));
                c.Fill(new EllipseShape(cx + 16, cy - 34, 13, 6), Rgba.Hex(0x37B24D));
                break;
            case 6: // banana
            {
                // Taking away a circle of almost the same size, shifted up and to the right,
                // leaves a crescent along the lower left.
                var banana = new CircleShape(cx + 4, cy - 26, 58).Subtract(new CircleShape(cx + 18, cy - 42, 56));
                c.Fill(banana, Paint.Vertical(cy - 10, cy + 34, Rgba.Hex(0xFFF08A), Rgba.Hex(0xF0B400)));
                c.Stroke(banana, 2.5f, Rgba.Hex(0x8A6200));
                break;
            }
            case 7: // orange
                c.Fill(new CircleShape(cx, cy + 3, 38), Paint.Radial(cx - 12, cy - 10, 56, (0, Rgba.Hex(0xFFD08A)), (0.5f, Rgba.Hex(0xFF8C1A)), (1, Rgba.Hex(0xC2500A))));
                c.Stroke(new CircleShape(cx, cy + 3, 38), 2.5f, Rgba.Hex(0x8A3A00));
                c.Fill(new EllipseShape(cx + 6, cy - 36, 12, 5), Rgba.Hex(0x2F9E44));
                break;
            case 8: // cherry
                c.Fill(new LineShape(cx - 16, cy + 12, cx + 4, cy - 38, 3.5f), Rgba.Hex(0x4A7A1A));
                c.Fill(new LineShape(cx + 18, cy + 12, cx + 4, cy - 38, 3.5f), Rgba.Hex(0x4A7A1A));
                foreach (float dx in new[] { -18f, 18f })
                {
                    c.Fill(new CircleShape(cx + dx, cy + 20, 20), Paint.Radial(cx + dx - 7, cy + 12, 28, (0, Rgba.Hex(0xFF8A9A)), (0.5f, Rgba.Hex(0xD6102E)), (1, Rgba.Hex(0x70000E))));
                    c.Fill(new CircleShape(cx + dx - 7, cy + 13, 4), Rgba.White.WithAlpha(0.6f));
                }
                break;
        }
    }

    /// <summary>
    /// Ten corners at 36-degree steps, taking the outer and inner radius in turn. The angle starts
    /// at -90 degrees, which is straight up when y grows downwards, so point 0 is at (cx, cy -
    /// outer).
    /// </summary>
    private static Shape Star(float cx, float cy, float outer, float inner)
    {
        var points = new System.Numerics.Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 5 * i - MathF.PI / 2, r = i % 2 == 0 ? outer : inner;
            points[i] = new System.Numerics.Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return new PolygonShape(points);
    }

    /// <summary>Six frames of a reel in motion: fruit smeared upwards, each frame shifted down by a sixth.</summary>
    private static void PaintBlur(ArtImage img)
    {
        int[] order = [8, 5, 2, 7, 1, 6, 3, 4];
        for (int f = 0; f < BlurFrames; f++)
        {
            var cell = new ArtImage(CellWidth, CellHeight);
            cell.Fill(new RoundRectShape(0, 0, CellWidth, CellHeight, 0), Rgba.Hex(0xF4EEDC));
            for (int k = -1; k <= 1; k++)
            {
                var sym = new ArtImage(CellWidth, CellHeight);
                // Adding 8 keeps the index from going negative: frame 0 with k = -1 gives 7, which
                // is symbol 4. The blank, 0, is not in the order.
                PaintSymbol(sym, order[(f + k + 8) % order.Length]);
                // Neighbours are 99.9 pixels apart and each frame lowers them by 18.5. Frame 0
                // puts them at -133.2, -33.3 and 66.6, so parts of the symbols above and below
                // show as well. The five copies drawn next, 7 pixels apart and stretched to 1.3 of
                // the height, make the smear.
                float y = k * CellHeight * 0.9f + f * CellHeight / (float)BlurFrames - CellHeight * 0.3f;
                for (int s = 0; s < 5; s++) cell.DrawScaled(sym, 0, y + s * 7, CellWidth, CellHeight * 1.3f);
            }
            cell.Fill(new RoundRectShape(0, 0, CellWidth, CellHeight, 0), Rgba.Hex(0xF4EEDC, 0.45f));
            img.Draw(cell, f * CellWidth, 0);
        }
    }

    /// <summary>A plain pill on top, the lit pill in the strip below it: the glow every blinking button shows.</summary>
    private static void PaintButtons(ArtImage img)
    {
        // Both pills have the same place and shape within their 80-pixel strips, so the lit one
        // fits exactly over the plain one. The plain body is pure grey because the scene builder's
        // tint gives each button its colour, and the 8-pixel margin leaves room for the glow.
        for (int row = 0; row < 2; row++)
        {
            bool lit = row == 1;
            float y = row * ButtonHeight;
            var pill = new RoundRectShape(8, y + 8, ButtonWidth - 16, ButtonHeight - 16, (ButtonHeight - 16) / 2f);
            if (lit) img.Glow(pill, 8, Rgba.White.WithAlpha(0.9f));
            img.Fill(pill, Paint.Vertical(y + 8, y + ButtonHeight - 8, lit ? Rgba.White : Rgba.Hex(0xD8D8D8), lit ? Rgba.Hex(0xC8C8C8) : Rgba.Hex(0x707070)));
            img.Fill(new RoundRectShape(20, y + 12, ButtonWidth - 40, 18, 9), Rgba.White.WithAlpha(lit ? 0.7f : 0.35f));
            img.Stroke(pill, 3, lit ? GoldLight : Rgba.Hex(0x3A3A3A));
        }
    }

    /// <summary>
    /// One flat bar serves all the winning lines; the scene builder turns and stretches it for
    /// columns and diagonals.
    /// </summary>
    private static void PaintLine(ArtImage img)
    {
        var bar = new RoundRectShape(4, 6, img.Width - 8, 12, 6);
        img.Glow(bar, 6, Rgba.Hex(0xFF2E63, 0.85f));
        img.Fill(bar, Paint.Vertical(6, 18, Rgba.Hex(0xFFC2D4), Rgba.Hex(0xFF2E63)));
    }

    private static void PaintSelector(ArtImage img)
    {
        var pill = new RoundRectShape(4, 4, img.Width - 8, img.Height - 8, (img.Height - 8) / 2f);
        img.Glow(pill, 6, Rgba.Hex(0x74C0FC, 0.9f));
        img.Stroke(pill, 4, Rgba.Hex(0xD0EBFF));
    }

    /// <summary>
    /// Measured from the centre of a square image: the disc's radius is 40 of 48, which leaves 8
    /// pixels around it for the shadow.
    /// </summary>
    private static void PaintMarker(ArtImage img)
    {
        float c = img.Width / 2f;
        img.Shadow(new CircleShape(c, c, c - 8), 0, 3, 4, Rgba.Black.WithAlpha(0.6f));
        img.Fill(new CircleShape(c, c, c - 8), Paint.Radial(c - 10, c - 12, c * 1.4f, (0, Rgba.Hex(0x74C0FC)), (1, Rgba.Hex(0x1864AB))));
        img.Fill(new DashedRingShape(c, c, c - 16, c - 8, 8, 18), Rgba.White.WithAlpha(0.85f));
        img.Stroke(new CircleShape(c, c, c - 8), 2, Rgba.Hex(0x0B2E55));
    }

    /// <summary>
    /// Takes its measures from the image, because the 560 by 360 double-up panel and the 640 by 420
    /// pay chart are both drawn with it.
    /// </summary>
    private static void PaintPanel(ArtImage img)
    {
        int w = img.Width, h = img.Height;
        var box = new RoundRectShape(6, 6, w - 12, h - 12, 26);
        img.Shadow(box, 0, 6, 12, Rgba.Black.WithAlpha(0.7f));
        img.Fill(box, Paint.Vertical(6, h - 6, Rgba.Hex(0x3A1050, 0.97f), Rgba.Hex(0x12041A, 0.97f)));
        img.Stroke(box, 4, GoldPaint(6, h - 6));
        img.Stroke(box.Offset(-10), 1.2f, Gold.WithAlpha(0.5f));
    }

    private static void PaintChart(ArtImage img)
    {
        PaintPanel(img);
        // The two arrays run in step, and entry i belongs to symbol i + 1, since the blank has no
        // row. The figures are only painted text, so a change to the payouts has to be repeated
        // here by hand.
        string[] names = ["JOJO", "COCONUT", "MANGO", "WATERMELON", "APPLE", "BANANA", "ORANGE", "CHERRY"];
        string[] pays = ["800", "400", "200", "150", "120", "90", "60", "45"];
        img.DrawTextShadowed("PAY CHART  (3 ON A LINE x LINE BET)", img.Width / 2f, 40, 22, GoldPaint(28, 52), Rgba.Black, 1, 2);
        for (int i = 0; i < names.Length; i++)
        {
            // The eighth row falls at 364. A ninth would fall at 404, on the panel's inner frame
            // line.
            float y = 84 + i * 40;
            var cell = new ArtImage(CellWidth, CellHeight);
            PaintSymbol(cell, i + 1);
            img.DrawScaled(cell, 60, y - 17, 40, 34);
            img.DrawText(names[i], 120, y, 20, Rgba.White, TextAlign.Left);
            img.DrawText("x " + pays[i], img.Width - 70, y, 22, GoldLight, TextAlign.Right);
        }
    }
}
