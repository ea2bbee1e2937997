using System.Numerics;
using Raylib_cs;

namespace Tarvel.Engine.RaylibBackend;

using Color = Raylib_cs.Color;
using Font = Raylib_cs.Font;

public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Tarvel";
    public bool Resizable { get; init; } = true;
    public bool Hidden { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>A TTF/OTF file to prefer over the system sans font.</summary>
    public string? FontFile { get; init; }
    /// <summary>4× multisampling from the <c>--msaa</c> option; null: not given.</summary>
    public bool? MsaaOption { get; init; }
    /// <summary>4× multisampling from the <c>msaa</c> setting; null: not set (on, except on a software renderer).</summary>
    public bool? MsaaSetting { get; init; }
    /// <summary>
    /// The display prepared beforehand (<see cref="RaylibWindow.PrepareDisplay"/>, or just the renderer asked with
    /// <see cref="RaylibWindow.ProbeRenderer"/>), so it runs beside other start-up work: the renderer, or null when
    /// it was not asked or cannot be told. The window opens once it is over.
    /// </summary>
    public Task<string?>? RendererProbe { get; init; }
    /// <summary>Pixel size the glyph atlas is baked at; larger text is scaled from it.</summary>
    public int FontBakeSize { get; init; } = DefaultFontBakeSize;
    public const int DefaultFontBakeSize = 96;
    /// <summary>The text font baked beforehand (<see cref="RaylibWindow.BakeFontAhead"/>) from <see cref="FontFile"/> at
    /// <see cref="FontBakeSize"/>; the window uploads its atlas instead of baking. Null: baked when the window opens.</summary>
    public Task<BakedFont?>? FontAhead { get; init; }
}

/// <summary>A text font's glyphs and atlas image, baked before the window could take them (see <see cref="RaylibWindow.BakeFontAhead"/>).</summary>
public sealed unsafe class BakedFont
{
    internal BakedFont(string? configured, string file, Font font, Image atlas)
    {
        Configured = configured;
        File = file;
        Font = font;
        this.atlas = atlas;
    }

    Image atlas;

    /// <summary>The font setting it was baked for, and the file that setting resolved to.</summary>
    internal string? Configured { get; }
    internal string File { get; }
    /// <summary>Glyphs and their places in the atlas; no texture yet.</summary>
    internal Font Font { get; private set; }

    /// <summary>The atlas uploaded (there must be a window): the complete font, now the caller's; null when it failed (call <see cref="Discard"/>).</summary>
    internal Font? Upload()
    {
        if (atlas.Data == null) return null;
        var texture = FontAtlas.Upload(atlas);
        if (texture.Id == 0) return null;
        Raylib.UnloadImage(atlas);
        atlas = default;
        var font = Font;
        font.Texture = texture;
        Font = default;
        return font;
    }

    /// <summary>Frees what was not handed on.</summary>
    internal void Discard()
    {
        if (atlas.Data != null) Raylib.UnloadImage(atlas);
        atlas = default;
        var font = Font;
        if (font.Glyphs != null) Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
        if (font.Recs != null) Raylib.MemFree(font.Recs);
        Font = default;
    }
}

/// <summary>
/// The one native window: creation with the display check, the text font, screenshots and
/// shutdown. Everything raylib-specific stays inside this assembly.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    public Font Font { get; private set; }
    public bool HasTrueTypeFont { get; private set; }
    public string? FontFile { get; private set; }
    public int FontBakeSize { get; private set; }
    public bool IsOpen { get; private set; }
    public bool Multisampled { get; private set; }
    /// <summary>The GL renderer's name, or null when it could not be read.</summary>
    public string? Renderer { get; private set; }

    readonly Action<string> log;

    RaylibWindow(Action<string> log) => this.log = log;

    /// <summary>Opens the window, or throws <see cref="InvalidOperationException"/> with a clear message when there is no display.</summary>
    public static RaylibWindow Open(WindowOptions options, Action<string> log)
    {
        if (!DisplayCheck.HasDisplay(out var reason))
            throw new DisplayUnavailableException(reason);
        // A first window that fails leaves raylib half set up and crashes it, so the display is made sure of first.
        if (!XDisplayLink.Hold(out reason, out var waited))
            throw new DisplayUnavailableException(reason);
        if (waited > TimeSpan.Zero) log($"[Window] the X display answered after {waited.TotalMilliseconds:0} ms");

        var w = new RaylibWindow(log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Asked before the window exists: multisampling is chosen when the window is created.
        var requested = options.MsaaOption ?? options.MsaaSetting;
        // The preparation must be over before the window opens: the window's X connection is set up thread-aware.
        var prepared = options.RendererProbe?.GetAwaiter().GetResult();
        var probed = requested == null ? (options.RendererProbe != null ? prepared : GlRenderer.Probe()) : null;
        var msaa = MsaaPolicy.Decide(options.MsaaOption, options.MsaaSetting, probed, out var note);
        // Without it raylib's event poll waits for the next window event while the window is minimised: the frames,
        // and with them the socket's events, the wallet and the round clocks, would stop until the window is restored.
        var flags = ConfigFlags.AlwaysRunWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
            throw new DisplayUnavailableException("The window could not be created (no OpenGL context?).");
        w.IsOpen = true;
        // Said once the window is open: the console may still be starting on another thread at start-up, and the
        // window should not wait for it.
        if (note != null) log(note);
        w.Renderer = GlRenderer.Current();
        w.Multisampled = msaa;
        if (msaa && requested == null && probed == null && MsaaPolicy.IsSoftware(w.Renderer))
        {
            // The renderer could not be asked beforehand: stop sampling now (the buffer stays multisampled).
            MsaaPolicy.Decide(null, null, w.Renderer, out note);
            if (note != null) log(note);
            GlRenderer.glDisable(GlRenderer.GL_MULTISAMPLE);
            w.Multisampled = false;
        }
        log($"[Window] GL renderer {w.Renderer ?? "unknown"}, multisampling {(w.Multisampled ? "4x" : "off")}");
        if (options.Resizable) Raylib.SetWindowMinSize(320, 200);
        // Esc belongs to the game (back buttons), not to raylib's built-in close.
        Raylib.SetExitKey(KeyboardKey.Null);
        w.LoadFont(options.FontFile, options.FontBakeSize, options.FontAhead);
        return w;
    }

    /// <summary>Asks X which GL renderer a window would get, on the thread pool; null when it cannot be told.</summary>
    public static Task<string?> ProbeRenderer() => Task.Run(GlRenderer.Probe);

    /// <summary>
    /// What opening the window needs of the display and can do before it, on a thread of its own so it runs while
    /// the caller reads its settings: the X connection made sure of and held, and the renderer asked when
    /// <paramref name="probeRenderer"/> (the answer; null otherwise, or when it cannot be told). Hand the task to
    /// <see cref="WindowOptions.RendererProbe"/>. Never fails.
    /// </summary>
    /// <remarks>
    /// Loading the GL driver here as well (25 ms of the window's opening in software) gained nothing measurable:
    /// the loader's lock is held throughout, and the main thread needs it for every native function it calls first.
    /// </remarks>
    public static Task<string?> PrepareDisplay(bool probeRenderer)
    {
        var prepared = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // A thread of its own: the thread pool is only starting, and its first workers are wanted for other set-up.
        var thread = new Thread(() =>
        {
            string? renderer = null;
            try
            {
                // Off X11 there is nothing to hold.
                if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
                renderer = probeRenderer ? GlRenderer.Probe() : null;
                XDisplayLink.Hold(out _, out _);
            }
            catch (Exception)
            {
                // Only ever a head start: the window's own opening meets the same problem and reports it.
            }
            finally
            {
                prepared.SetResult(renderer);
            }
        })
        { IsBackground = true, Name = "display preparation" };
        thread.Start();
        return prepared.Task;
    }

    /// <summary>raylib's padding around each glyph in the atlas of a TrueType font (what its own loading uses).</summary>
    const int GlyphPadding = 4;

    /// <summary>
    /// Bakes the text font <see cref="Open"/> loads (the configured file, else the system sans font, at
    /// <paramref name="bakeSize"/>) on the thread pool: its glyphs rasterised and packed into the atlas image, all of
    /// it work on the CPU that can run while the window opens, so the window only uploads the atlas. Hand the task to
    /// <see cref="WindowOptions.FontAhead"/> with the same file and size. Null when there is no font to bake.
    /// </summary>
    public static Task<BakedFont?> BakeFontAhead(string? configured, int bakeSize, Action<string> log) =>
        Task.Run(() => BakeFont(configured, bakeSize, log));

    // rlgl's texture parameter for the level-of-detail bias, in hundredths of a level.
    const int MipmapBiasRatio = 0x4000;

    static unsafe BakedFont? BakeFont(string? configured, int bakeSize, Action<string> log)
    {
        try
        {
            var file = FontCatalog.ResolveFontFile(configured, log);
            if (file == null) return null;
            var data = File.ReadAllBytes(file);
            var codepoints = FontCatalog.Codepoints();
            GlyphInfo* glyphs;
            fixed (byte* bytes = data)
            fixed (int* points = codepoints)
                glyphs = Raylib.LoadFontData(bytes, data.Length, bakeSize, points, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, bakeSize, GlyphPadding, 0);
            // Drawing needs only each glyph's place in the atlas and its metrics: the glyph bitmaps go (raylib's own
            // loading would keep a copy of each, cut from the atlas, about 2 MB at this size).
            for (var i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            atlas = FontAtlas.CoverageOnly(atlas, recs, codepoints.Length, GlyphPadding);
            // Small text is this bake scaled far down: with plain bilinear filtering a glyph is then sampled at a
            // few of its texels and thin strokes break up ("round" read "rouns" at 11 px). The atlas carries its
            // smaller levels for trilinear filtering; made here on the CPU, since the software renderer takes over
            // 100 ms to make them on the window's thread.
            Raylib.ImageMipmaps(ref atlas);
            var font = new Font { BaseSize = bakeSize, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
            return new BakedFont(configured, file, font, atlas);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // The window loads the font itself and says what is wrong.
            return null;
        }
    }

    void LoadFont(string? configured, int bakeSize, Task<BakedFont?>? ahead)
    {
        FontBakeSize = bakeSize;
        BakedFont? baked = null;
        try { baked = ahead?.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            // Only ever a head start: the font is baked here instead.
            log($"[Font] baking ahead failed ({e.GetType().Name}: {e.Message}); baking it now");
        }
        if (baked != null)
        {
            if (baked.Configured == configured && baked.Font.BaseSize == bakeSize && baked.Upload() is { } uploaded)
            {
                Raylib.SetTextureFilter(uploaded.Texture, uploaded.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
                // One level sharper than the drawn size asks for: text at 15-20 px keeps its contrast.
                if (uploaded.Texture.Mipmaps > 1) Rlgl.TextureParameters(uploaded.Texture.Id, MipmapBiasRatio, -100);
                Font = uploaded;
                HasTrueTypeFont = true;
                FontFile = baked.File;
                log($"[Font] loaded {baked.File} with {uploaded.GlyphCount} glyphs");
                return;
            }
            baked.Discard();
        }
        var file = FontCatalog.ResolveFontFile(configured, log);
        if (file != null)
        {
            var codepoints = FontCatalog.Codepoints();
            var font = Raylib.LoadFontEx(file, bakeSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0 && font.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                Font = font;
                HasTrueTypeFont = true;
                FontFile = file;
                log($"[Font] loaded {file} with {font.GlyphCount} glyphs");
                return;
            }
            log($"[Font] warning: could not load '{file}'");
        }
        log("[Font] warning: no TrueType font found; using raylib's built-in font (ASCII only). Install fonts-dejavu-core.");
        Font = Raylib.GetFontDefault();
        FontBakeSize = Font.BaseSize > 0 ? Font.BaseSize : 10;
        HasTrueTypeFont = false;
    }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Saves what is on screen now (call after the frame has been presented) as PNG.</summary>
    public bool SaveScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public Vector2 MeasureText(string text, float size) =>
        Raylib.MeasureTextEx(Font, text, size, Spacing(size));

    public float Spacing(float size) => HasTrueTypeFont ? 0f : size / 10f;

    public void Dispose()
    {
        if (!IsOpen) return;
        if (HasTrueTypeFont) Raylib.UnloadFont(Font);
        Raylib.CloseWindow();
        IsOpen = false;
    }
}
