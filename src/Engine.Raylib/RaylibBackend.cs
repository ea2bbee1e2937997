using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Tarvel.Engine.Diagnostics;
using Tarvel.Engine.Platform;
using Tarvel.Engine.Rendering;
using EColor = Tarvel.Engine.Color;
using EFont = Tarvel.Engine.Font;
using ETexture = Tarvel.Engine.Texture2D;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using RTexture = Raylib_cs.Texture2D;

namespace Tarvel.Engine.RaylibBackend;

/// <summary>
/// The window backend: pumps raylib's input and window state into the engine and plays the
/// engine's draw list. Textures are uploaded lazily from their CPU pixels (or loaded from their
/// file) the first time they are drawn, and again when their version changes.
/// </summary>
public sealed class RaylibPlatform : IPlatformBackend, IDisposable
{
    readonly RaylibWindow window;
    readonly Action<string> log;
    readonly List<GpuTexture> uploaded = new();
    readonly Dictionary<string, LoadedFont> fontsByFile = new(StringComparer.Ordinal);
    readonly LoadedFont defaultFont;
    DrawList? lastList;
    int frame;
    bool drewSincePoll = true;
    RenderCounts counts;
    // Pixels of the textures held on the GPU side (a software driver keeps them in this process's memory).
    long textureBytes;
    readonly bool openedHidden;
    readonly InputLatch latch = new();
    readonly RawButtonWatch? rawButtons;
    // Whether the raw watch had seen an event before the current read (its wheel count is then the one used).
    bool rawWheelTrusted;
    int windowPresses;
    // The drawing state now set in GL (see QuadShortcuts): blending off, and which of the shaders.
    bool blendOff;
    DrawShader shaderOn;
    Shader tintShader, plainShader;
    bool shadersTried, shadersUsable;

    enum DrawShader : byte { Raylib, Tint, Plain }

    /// <summary>What the last rendered frame drew.</summary>
    public RenderCounts LastCounts { get; private set; }

    /// <summary>The statistics the overlay shows (F3 toggles it); null: no overlay.</summary>
    public FrameStats? Stats { get; set; }

    public bool OverlayVisible { get; set; }

    sealed class GpuTexture(ETexture owner)
    {
        public readonly WeakReference<ETexture> Owner = new(owner);
        public RTexture Texture;
        public int Version = -1;
        public int LastFrame = -1;
        public bool Failed;
        /// <summary>Every texel has full alpha (known from the uploaded pixels; a file's texture is not asked).</summary>
        public bool Opaque;
        /// <summary>The GL texture samples nearest texels now (a smooth texture drawn one texel to one pixel).</summary>
        public bool Nearest;
    }

    internal sealed class LoadedFont(RFont font, bool owned, float spacingPerPixel)
    {
        public readonly RFont Font = font;
        public readonly bool Owned = owned;
        /// <summary>raylib's built-in bitmap font needs letter spacing; TTF glyph advances already include it.</summary>
        public readonly float SpacingPerPixel = spacingPerPixel;
    }

    /// <param name="rawButtonEvents">Count the display server's raw button events beside raylib's states (where there are
    /// any); off, the window is read on a timer between frames only.</param>
    public RaylibPlatform(RaylibWindow window, Action<string> log, bool rawButtonEvents = true)
    {
        this.window = window;
        this.log = log;
        defaultFont = new LoadedFont(window.Font, owned: false, window.HasTrueTypeFont ? 0f : 0.1f);
        openedHidden = Raylib.IsWindowHidden();
        rawButtons = rawButtonEvents ? RawButtonWatch.TryOpen(log) : null;
        // The host paces frames itself, so it can tell a frame's work from its wait.
        Raylib.SetTargetFPS(0);
    }

    public RaylibWindow Window => window;

    // ---------------------------------------------------------------- input

    public void PollEvents(InputState input, WindowState state)
    {
        // raylib reads window events while presenting; a frame that drew nothing must read them here.
        if (!drewSincePoll) PollBetweenFrames();
        drewSincePoll = false;
        state.Width = Raylib.GetScreenWidth();
        state.Height = Raylib.GetScreenHeight();
        state.Minimised = Raylib.IsWindowMinimized();
        // A window opened hidden on purpose (off-screen runs) still draws; one hidden later does not.
        state.Hidden = !openedHidden && Raylib.IsWindowHidden();
        var focused = Raylib.IsWindowFocused();
        state.Focused = focused;
        if (Raylib.WindowShouldClose()) state.CloseRequested = true;

        if (!focused)
        {
            // Keys held while focus leaves would otherwise stay down for ever.
            latch.Forget();
            input.ReleaseAll();
            return;
        }

        latch.ApplyTo(input);
        if (input.GetKeyDown(Key.F3) && Stats != null) OverlayVisible = !OverlayVisible;
    }

    /// <summary>
    /// Reads the window's events now and keeps what they show for the next frame. The host calls it while it waits
    /// between frames (after each <see cref="WaitForInput"/>), so a press and release quicker than a frame are both seen.
    /// </summary>
    public void PollBetweenFrames()
    {
        rawButtons?.Read(Raylib.IsCursorOnScreen());
        Raylib.PollInputEvents();
        Gather();
    }

    /// <summary>
    /// True when <see cref="WaitForInput"/> ends as soon as a mouse button is used (X with XInput 2). A server that
    /// reported no press while the window saw several does not deliver raw events here: the host reads on a timer then.
    /// </summary>
    public bool WakesOnInput => rawButtons != null && (rawButtons.PressesSeen > 0 || windowPresses < 3);

    /// <summary>
    /// Waits up to <paramref name="maxMs"/> milliseconds between frames; with <see cref="WakesOnInput"/>, only until a
    /// mouse button or the wheel is used. Follow it with <see cref="PollBetweenFrames"/>.
    /// </summary>
    public void WaitForInput(int maxMs)
    {
        if (maxMs <= 0) return;
        if (WakesOnInput) rawButtons!.Wait(maxMs);
        else Thread.Sleep(maxMs);
    }

    /// <summary>Presents the frame; raylib reads the window's events as it does, so they go to the latch right after.</summary>
    void EndDrawingAndGather()
    {
        rawButtons?.Read(Raylib.IsCursorOnScreen());
        Raylib.EndDrawing();
        Gather();
    }

    /// <summary>
    /// Moves what the last poll of raylib's events left into the latch. Each poll empties raylib's character and
    /// key-press queues and its wheel, and overwrites the button states, so this runs after every one.
    /// </summary>
    void Gather()
    {
        int cp;
        while ((cp = Raylib.GetCharPressed()) != 0) latch.Character(cp);
        int code;
        while ((code = (int)Raylib.GetKeyPressed()) != 0)
            if (KeyMap.FromRaylib(code) is var key && key != Key.None) latch.KeyPressedInPoll(key);
        foreach (var (k, rk) in KeyMap.Pairs)
            latch.KeyState(k, Raylib.IsKeyDown(rk));
        latch.MouseAt(Raylib.GetMousePosition());
        if (windowPresses < 3 && Raylib.IsMouseButtonPressed(Raylib_cs.MouseButton.Left)) windowPresses++;
        if (rawButtons != null)
            for (var b = 0; b < 3; b++)
                for (var n = rawButtons.TakeReleases(b); n > 0; n--) latch.ButtonReleasedInPoll(b);
        latch.ButtonState((int)Engine.MouseButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        latch.ButtonState((int)Engine.MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        latch.ButtonState((int)Engine.MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        var wheel = Raylib.GetMouseWheelMove();
        // Once the server's raw events are known to arrive, their count of notches stands in for raylib's wheel
        // (the last notch of a read only). Until then raylib's: the first raw read may hold a notch raylib had already.
        if (rawButtons != null)
        {
            var rawWheelSeen = rawWheelTrusted;
            var notches = rawButtons.TakeWheelNotches();
            rawWheelTrusted = rawButtons.PressesSeen > 0;
            if (rawWheelSeen) wheel = notches;
        }
        latch.Wheel(wheel);
    }

    // ---------------------------------------------------------------- drawing

    public void Render(DrawList list)
    {
        lastList = list;
        frame++;
        counts = default;
        Raylib.BeginDrawing();
        Play(list);
        counts.TextureBytes = textureBytes;
        LastCounts = counts;
        if (OverlayVisible && Stats != null) PerfOverlay.Draw(window, Stats.Summarise());
        EndDrawingAndGather();
        drewSincePoll = true;
        if (frame % 120 == 0) CollectTextures();
    }

    void Play(DrawList list)
    {
        Rlgl.DisableBackfaceCulling();
        Raylib.ClearBackground(ToRaylib(list.ScreenClearColor));
        var clipped = false;
        var screen = new Rect(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var visible = screen;
        var commands = list.Commands;
        var vertices = list.Vertices;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawCommandKind.BeginCamera:
                    if (clipped) { Raylib.EndScissorMode(); clipped = false; }
                    if (c.Clear)
                    {
                        Scissor(c.Rect);
                        Raylib.ClearBackground(ToRaylib(c.Color));
                        Raylib.EndScissorMode();
                    }
                    break;
                case DrawCommandKind.Quad:
                    // What leaves no pixel is not drawn, so its texture is not uploaded for it (a scroller's rows
                    // out of view, a sprite faded out).
                    if (c.Color.A8 == 0 || !Touches(in c, visible)) break;
                    counts.DrawCalls++;
                    counts.Sprites++;
                    var area = QuadArea(in c);
                    counts.SpritePixels += area;
                    DrawQuad(in c, area);
                    break;
                case DrawCommandKind.Triangles:
                    counts.DrawCalls++;
                    UsePath(false, DrawShader.Tint);
                    DrawTriangles(vertices, c.First, c.Count);
                    break;
                case DrawCommandKind.Text:
                    counts.DrawCalls++;
                    counts.TextRuns++;
                    UsePath(false, DrawShader.Tint);
                    DrawText(in c);
                    break;
                case DrawCommandKind.SetClip:
                    if (clipped) Raylib.EndScissorMode();
                    Scissor(c.Rect);
                    clipped = true;
                    visible = Rect.Intersect(screen, c.Rect);
                    break;
                case DrawCommandKind.ClearClip:
                    if (clipped) { Raylib.EndScissorMode(); clipped = false; }
                    visible = screen;
                    break;
            }
        }
        // What draws after the list (the overlay) gets raylib's usual state.
        UsePath(false, DrawShader.Raylib);
        if (clipped) Raylib.EndScissorMode();
    }

    /// <summary>Whether a quad's bounds come within a pixel of the visible area (the scissor rounds outwards).</summary>
    static bool Touches(in DrawCommand c, Rect visible)
    {
        var x0 = MathF.Min(MathF.Min(c.P0.X, c.P1.X), MathF.Min(c.P2.X, c.P3.X));
        var x1 = MathF.Max(MathF.Max(c.P0.X, c.P1.X), MathF.Max(c.P2.X, c.P3.X));
        var y0 = MathF.Min(MathF.Min(c.P0.Y, c.P1.Y), MathF.Min(c.P2.Y, c.P3.Y));
        var y1 = MathF.Max(MathF.Max(c.P0.Y, c.P1.Y), MathF.Max(c.P2.Y, c.P3.Y));
        // NaN bounds fail every comparison and are drawn as before.
        return !(x1 < visible.X - 1 || x0 > visible.XMax + 1 || y1 < visible.Y - 1 || y0 > visible.YMax + 1);
    }

    /// <summary>The quad's area in pixels (a parallelogram: its two edges from the first corner).</summary>
    static long QuadArea(in DrawCommand c)
    {
        var a = MathF.Abs((c.P1.X - c.P0.X) * (c.P3.Y - c.P0.Y) - (c.P1.Y - c.P0.Y) * (c.P3.X - c.P0.X));
        return float.IsFinite(a) ? (long)a : 0;
    }

    static void Scissor(Rect r)
    {
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        var w = Math.Max(0, (int)MathF.Ceiling(r.XMax) - x);
        var h = Math.Max(0, (int)MathF.Ceiling(r.YMax) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    void DrawQuad(in DrawCommand c, long area)
    {
        uint id;
        var opaque = c.Color.A8 == 255;
        GpuTexture? gpu = null;
        if (c.Texture == null) id = Rlgl.GetTextureIdDefault();
        else
        {
            gpu = Resolve(c.Texture);
            if (gpu == null) return;
            id = gpu.Texture.Id;
            opaque &= gpu.Opaque;
        }
        var large = area >= QuadShortcuts.MinArea;
        if (gpu != null && c.Texture!.Smooth)
            SampleNearest(gpu, large && QuadShortcuts.IsPixelExact(in c, gpu.Texture.Width, gpu.Texture.Height));
        UsePath(large && opaque, large && c.Color is { R8: 255, G8: 255, B8: 255, A8: 255 } ? DrawShader.Plain : DrawShader.Tint);
        var u0 = c.Uv.X;
        var v0 = c.Uv.Y;
        var u1 = c.Uv.X + c.Uv.Width;
        var v1 = c.Uv.Y + c.Uv.Height;
        RaylibPrimitives.TexturedQuad(id, c.P0, c.P1, c.P2, c.P3, u0, v0, u1, v1, ToRaylib(c.Color));
    }

    /// <summary>Sets the texture's filter (a smooth one samples nearest texels while drawn one to one), after drawing what the batch holds with the old one.</summary>
    static void SampleNearest(GpuTexture gpu, bool nearest)
    {
        if (gpu.Nearest == nearest) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.SetTextureFilter(gpu.Texture, nearest ? TextureFilter.Point : TextureFilter.Bilinear);
        gpu.Nearest = nearest;
    }

    /// <summary>Switches blending and the shader, after drawing what the batch holds with the old state.</summary>
    void UsePath(bool noBlend, DrawShader shader)
    {
        if (shader != DrawShader.Raylib && !ShadersReady()) shader = DrawShader.Raylib;
        if (noBlend == blendOff && shader == shaderOn) return;
        Rlgl.DrawRenderBatchActive();
        if (noBlend != blendOff)
        {
            if (noBlend) Rlgl.DisableColorBlend();
            else Rlgl.EnableColorBlend();
            blendOff = noBlend;
        }
        if (shader != shaderOn)
        {
            if (shader == DrawShader.Raylib) Raylib.EndShaderMode();
            else Raylib.BeginShaderMode(shader == DrawShader.Plain ? plainShader : tintShader);
            shaderOn = shader;
        }
    }

    // raylib's default fragment shader multiplies the texel by the vertex colour and by a diffuse colour that its
    // batch always sets to white: the tint shader leaves out the second product, the plain one both (for a white
    // tint). GLSL 3.30, as raylib's desktop GL.
    const string TintFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }
        """;
    const string PlainFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    /// <summary>The two shaders, compiled on first use; false where the context's GL has no GLSL 3.30 or one did not compile (raylib's own then draws everything).</summary>
    bool ShadersReady()
    {
        if (shadersTried) return shadersUsable;
        shadersTried = true;
        if (Rlgl.GetVersion() is not (GlVersion.OpenGl33 or GlVersion.OpenGl43)) return false;
        // With no vertex shader given raylib uses its own, with the attribute and uniform names it draws with.
        tintShader = Raylib.LoadShaderFromMemory(null, TintFragmentShader);
        plainShader = Raylib.LoadShaderFromMemory(null, PlainFragmentShader);
        bool Compiled(Shader sh) => sh.Id != 0 && sh.Id != Rlgl.GetShaderIdDefault();
        shadersUsable = Compiled(tintShader) && Compiled(plainShader);
        if (!shadersUsable)
        {
            if (Compiled(tintShader)) Raylib.UnloadShader(tintShader);
            if (Compiled(plainShader)) Raylib.UnloadShader(plainShader);
            log("[Render] the window's shaders did not compile; raylib's own draws everything");
        }
        return shadersUsable;
    }

    static void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, int first, int count)
    {
        var end = Math.Min(vertices.Length, first + count);
        for (var i = first; i + 2 < end; i += 3)
        {
            ref readonly var a = ref vertices[i];
            ref readonly var b = ref vertices[i + 1];
            ref readonly var d = ref vertices[i + 2];
            RaylibPrimitives.Triangle(a.Position, ToRaylib(a.Color), b.Position, ToRaylib(b.Color), d.Position, ToRaylib(d.Color));
        }
    }

    // ---------------------------------------------------------------- text

    void DrawText(in DrawCommand c)
    {
        var text = c.Text;
        if (string.IsNullOrEmpty(text) || !(c.FontSize > 0) || !float.IsFinite(c.FontSize)) return;
        var font = FontFor(c.Font);
        var size = c.FontSize;
        var wrapWidth = c.HasBox && c.Wrap ? c.Rect.Width : float.PositiveInfinity;
        var layout = TextLayout.Measure(font, text, size, wrapWidth);

        // The anchor point and where it sits on the text block.
        Vector2 anchor;
        if (c.HasBox)
        {
            anchor = new Vector2(
                c.HAlign switch { HorizontalAlignment.Center => c.Rect.X + c.Rect.Width / 2, HorizontalAlignment.Right => c.Rect.XMax, _ => c.Rect.X },
                c.VAlign switch { VerticalAlignment.Middle => c.Rect.Y + c.Rect.Height / 2, VerticalAlignment.Bottom => c.Rect.YMax, _ => c.Rect.Y });
        }
        else anchor = c.Position;
        var top = c.VAlign switch { VerticalAlignment.Middle => -layout.Height / 2, VerticalAlignment.Bottom => -layout.Height, _ => 0f };

        var tint = ToRaylib(c.Color);
        var rotated = c.Rotation != 0;
        if (rotated)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(anchor.X, anchor.Y, 0);
            Rlgl.Rotatef(c.Rotation, 0, 0, 1);
        }
        var origin = rotated ? Vector2.Zero : anchor;
        var y = top;
        foreach (var line in new TextLayout.Lines(font, text, size, wrapWidth))
        {
            var x = c.HAlign switch { HorizontalAlignment.Center => -line.Width / 2, HorizontalAlignment.Right => -line.Width, _ => 0f };
            DrawLine(font, text.AsSpan(line.Start, line.Length), origin + new Vector2(x, y), size, tint);
            y += TextLayout.LineHeight(size);
        }
        if (rotated) Rlgl.PopMatrix();
    }

    static void DrawLine(LoadedFont font, ReadOnlySpan<char> line, Vector2 at, float size, RColor tint)
    {
        var scale = size / Math.Max(1, font.Font.BaseSize);
        var spacing = font.SpacingPerPixel * size;
        var x = at.X;
        for (var i = 0; i < line.Length; i++)
        {
            var cp = TextLayout.CodepointAt(line, ref i);
            var advance = TextLayout.Advance(font.Font, cp) * scale;
            if (cp != ' ' && cp != '\t')
                Raylib.DrawTextCodepoint(font.Font, cp, new Vector2(x, at.Y), size, tint);
            x += advance + spacing;
        }
    }

    public Vector2 MeasureText(EFont? font, string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0)) return new Vector2(0, Math.Max(0, fontSize));
        var layout = TextLayout.Measure(FontFor(font), text, fontSize, float.PositiveInfinity);
        return new Vector2(layout.Width, layout.Height);
    }

    LoadedFont FontFor(EFont? font)
    {
        if (font?.FilePath is not { } path) return defaultFont;
        if (fontsByFile.TryGetValue(path, out var loaded)) return loaded;
        loaded = defaultFont;
        if (File.Exists(path))
        {
            var codepoints = FontCatalog.Codepoints();
            var f = Raylib.LoadFontEx(path, Math.Clamp(font.BaseSize, 8, 256), codepoints, codepoints.Length);
            if (Raylib.IsFontValid(f) && f.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                loaded = new LoadedFont(f, owned: true, 0f);
            }
            else log($"[Font] could not load '{path}'; using the default font");
        }
        else log($"[Font] font file '{path}' not found; using the default font");
        fontsByFile[path] = loaded;
        return loaded;
    }

    // ---------------------------------------------------------------- textures

    GpuTexture? Resolve(ETexture texture)
    {
        if (texture.IsReleased) return null;
        if (texture.BackendData is not GpuTexture gpu)
        {
            gpu = new GpuTexture(texture);
            texture.BackendData = gpu;
            uploaded.Add(gpu);
        }
        if (gpu.Failed) return null;
        if (gpu.LastFrame != frame) { gpu.LastFrame = frame; counts.Textures++; }
        if (gpu.Version != texture.Version || gpu.Texture.Id == 0) Upload(texture, gpu);
        return gpu.Texture.Id == 0 ? null : gpu;
    }

    unsafe void Upload(ETexture texture, GpuTexture gpu)
    {
        gpu.Version = texture.Version;
        var pixels = texture.Pixels;
        if (pixels != null)
        {
            gpu.Opaque = QuadShortcuts.IsOpaque(pixels);
            if (gpu.Texture.Id != 0 && gpu.Texture.Width == texture.Width && gpu.Texture.Height == texture.Height)
            {
                fixed (byte* p = pixels) Raylib.UpdateTexture(gpu.Texture, p);
                texture.DropReloadablePixels();
                return;
            }
            if (gpu.Texture.Id != 0) Unload(gpu);
            fixed (byte* p = pixels)
            {
                var image = new Image
                {
                    Data = p,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                gpu.Texture = Raylib.LoadTextureFromImage(image);
                Uploaded(gpu);
            }
            // The driver has its own copy now: painted art gives its CPU copy back to its cache.
            if (gpu.Texture.Id != 0) texture.DropReloadablePixels();
        }
        else if (texture.SourcePath is { } path)
        {
            gpu.Opaque = false;
            if (gpu.Texture.Id != 0) Unload(gpu);
            gpu.Texture = File.Exists(path) ? Raylib.LoadTexture(path) : default;
            Uploaded(gpu);
        }
        else
        {
            // No pixels yet: draw it as transparent rather than failing.
            texture.EnsurePixels();
            Upload(texture, gpu);
            return;
        }
        if (gpu.Texture.Id == 0)
        {
            gpu.Failed = true;
            log($"[Texture] could not upload '{texture.Name}' ({texture.SourcePath ?? "pixels"})");
            return;
        }
        Raylib.SetTextureFilter(gpu.Texture, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        gpu.Nearest = !texture.Smooth;
        Raylib.SetTextureWrap(gpu.Texture, TextureWrap.Clamp);
    }

    void Unload(GpuTexture gpu)
    {
        textureBytes -= (long)gpu.Texture.Width * gpu.Texture.Height * 4;
        Raylib.UnloadTexture(gpu.Texture);
        gpu.Texture = default;
    }

    void Uploaded(GpuTexture gpu)
    {
        if (gpu.Texture.Id != 0) textureBytes += (long)gpu.Texture.Width * gpu.Texture.Height * 4;
    }

    /// <summary>Frees GPU copies of textures that were released or are no longer referenced (every 120 frames, and by
    /// the window host right after a full collection).</summary>
    internal void CollectTextures()
    {
        for (var i = uploaded.Count - 1; i >= 0; i--)
        {
            var gpu = uploaded[i];
            var alive = gpu.Owner.TryGetTarget(out var owner);
            if (alive && !owner!.IsReleased) continue;
            if (gpu.Texture.Id != 0) Unload(gpu);
            if (alive) owner!.BackendData = null;
            uploaded.RemoveAt(i);
        }
    }

    // ---------------------------------------------------------------- screenshot

    /// <summary>
    /// Draws the last frame again into the back buffer and reads it back before it is shown, so
    /// the picture never depends on what a swapped buffer happens to hold.
    /// </summary>
    public bool TryCaptureScreenshot(string path)
    {
        if (!window.IsOpen) return false;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Raylib.BeginDrawing();
            if (lastList != null) Play(lastList);
            else Raylib.ClearBackground(RColor.Black);
            if (OverlayVisible && Stats != null) PerfOverlay.Draw(window, Stats.Summarise());
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok;
            try { ok = Raylib.ExportImage(image, path); }
            finally { Raylib.UnloadImage(image); }
            EndDrawingAndGather();
            if (!ok) log($"[Screenshot] could not write {path}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log($"[Screenshot] could not write {path}: {e.Message}");
            return false;
        }
    }

    static RColor ToRaylib(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        rawButtons?.Dispose();
        if (!window.IsOpen) return;
        foreach (var gpu in uploaded)
            if (gpu.Texture.Id != 0) Unload(gpu);
        uploaded.Clear();
        foreach (var f in fontsByFile.Values)
            if (f.Owned) Raylib.UnloadFont(f.Font);
        fontsByFile.Clear();
        if (shadersUsable)
        {
            Raylib.UnloadShader(tintShader);
            Raylib.UnloadShader(plainShader);
        }
        shadersUsable = false;
    }

    // ---------------------------------------------------------------- layout helpers

    internal static class TextLayout
    {
        public static float LineHeight(float size) => size;

        public static int CodepointAt(ReadOnlySpan<char> s, ref int i)
        {
            var ch = s[i];
            if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                return char.ConvertToUtf32(ch, s[++i]);
            return ch;
        }

        /// <summary>Advance of one glyph at the font's base size, as raylib measures it.</summary>
        public static unsafe float Advance(RFont font, int cp)
        {
            if (cp == '\t') return Advance(font, ' ') * 4;
            var index = Raylib.GetGlyphIndex(font, cp);
            var glyph = font.Glyphs[index];
            return glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width;
        }

        public readonly record struct Line(int Start, int Length, float Width);

        public readonly record struct Size(float Width, float Height);

        public static Size Measure(LoadedFont font, string text, float size, float wrapWidth)
        {
            float width = 0;
            var lines = 0;
            foreach (var line in new Lines(font, text, size, wrapWidth))
            {
                width = Math.Max(width, line.Width);
                lines++;
            }
            return new Size(width, Math.Max(1, lines) * LineHeight(size));
        }

        /// <summary>Splits at '\n' and, when a width is given, greedily at spaces; no allocation.</summary>
        public struct Lines(LoadedFont font, string text, float size, float wrapWidth)
        {
            int pos = 0;
            bool done = false;
            public Line Current { get; private set; }

            public readonly Lines GetEnumerator() => this;

            public bool MoveNext()
            {
                if (done) return false;
                if (pos > text.Length) { done = true; return false; }
                var scale = size / Math.Max(1, font.Font.BaseSize);
                var spacing = font.SpacingPerPixel * size;
                var start = pos;
                float width = 0;
                var lastBreak = -1;
                float widthAtBreak = 0;
                var i = pos;
                while (i < text.Length)
                {
                    var ch = text[i];
                    if (ch == '\n')
                    {
                        Current = new Line(start, i - start, TrimWidth(width, spacing, i - start));
                        pos = i + 1; // a trailing newline leaves one empty line after it
                        return true;
                    }
                    var j = i;
                    var cp = CodepointAt(text.AsSpan(), ref j);
                    var w = Advance(font.Font, cp) * scale + spacing;
                    if (width + w - spacing > wrapWidth && i > start)
                    {
                        if (ch == ' ')
                        {
                            Current = new Line(start, i - start, TrimWidth(width, spacing, i - start));
                            pos = i + 1;
                            return true;
                        }
                        if (lastBreak > start)
                        {
                            Current = new Line(start, lastBreak - start, TrimWidth(widthAtBreak, spacing, lastBreak - start));
                            pos = lastBreak + 1;
                            return true;
                        }
                        Current = new Line(start, i - start, TrimWidth(width, spacing, i - start));
                        pos = i;
                        return true;
                    }
                    if (ch == ' ') { lastBreak = i; widthAtBreak = width; }
                    width += w;
                    i = j + 1;
                }
                Current = new Line(start, text.Length - start, TrimWidth(width, spacing, text.Length - start));
                done = true;
                return true;
            }

            static float TrimWidth(float width, float spacing, int length) => length > 0 ? width - spacing : 0;
        }
    }
}
