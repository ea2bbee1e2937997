/*
 * Draws a fixed load in a plain window until it is closed or the given seconds have passed.
 * Textures, font, sprite places and strings are all prepared before the loop, so a frame only
 * draws. Each frame adds its start and busy time to a list, and about once a second the last
 * second of that list becomes one perf line. The window must exist before textures or the font are
 * loaded, and must outlive them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Tarvel.WindowBench;

/// <summary>
/// The yardstick: a minimal Raylib-cs program with the app's window flags that draws a full-window texture,
/// then the given numbers of textures, sprites (of the app's mean size) and TTF text runs every frame, paced like the app (60 frames a
/// second, its own sleep, so a frame's work is told from its wait). It writes perf lines in the app's format.
/// </summary>
internal static class BareWindow
{
    public static int Run(Args a)
    {
        // At least one, since slot 0 holds the background.
        var textures = Math.Max(1, a.Int("--textures", 12));
        var sprites = Math.Max(0, a.Int("--sprites", 12));
        var texts = Math.Max(0, a.Int("--texts", 20));
        // The sprites cover as many pixels as the app's scene's quads did (their mean area each, unrotated, as the
        // app's UI quads are); without the figure, 96-pixel squares.
        var spritePixels = a.Double("--sprite-px", 0);
        // Side of a square with the mean area: 120,000 pixels over 12 sprites gives 10,000 each,
        // so 100.
        var side = spritePixels > 0 && sprites > 0 ? (float)Math.Sqrt(spritePixels / sprites) : 96f;
        var turn = spritePixels > 0 ? 0f : 1f;
        var seconds = a.Double("--seconds", 5);
        var msaa = a.Get("--msaa") != "off";
        var font = a.Get("--font") ?? "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        using var log = a.Get("--perf-log") is { } path ? new StreamWriter(path) { AutoFlush = true } : null;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        // Flags must be set before InitWindow, because multisampling is chosen when the window's
        // context is created.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(1280, 720, "bare");
        // Turns off raylib's own limiter, whose wait would fall inside EndDrawing and count as
        // busy time.
        Raylib.SetTargetFPS(0);
        // The same glyph set and bake size as the app's text.
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat([0x20B9, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2660, 0x2663, 0x2665, 0x2666, 0x2022, 0x2026, 0x2013, 0x2014, 0x201C, 0x201D, 0x2018, 0x2019, 0x00D7, 0x2713, 0x2715, 0x2605, 0x25B6, 0x25C0, 0x2039, 0x203A, 0x20A4, 0x2122, 0x00A9, 0x00AE, 0x2030, 0x221E, 0x2264]).Take(224).ToArray();
        var ttf = Raylib.LoadFontEx(font, 96, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(ttf.Texture, TextureFilter.Bilinear);

        var tex = new Texture2D[textures];
        var background = Raylib.GenImageGradientLinear(1280, 720, 45, new Color(10, 70, 40, 255), new Color(5, 30, 20, 255));
        tex[0] = Raylib.LoadTextureFromImage(background);
        Raylib.UnloadImage(background);
        // The fixed seed repeats the same colours and places on each run with the same counts.
        var rng = new Random(1);
        for (var i = 1; i < textures; i++)
        {
            var img = Raylib.GenImageChecked(128, 128, 16, 16, new Color(rng.Next(256), rng.Next(256), rng.Next(256), 255), Color.White);
            tex[i] = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
        }
        var places = Enumerable.Range(0, sprites).Select(_ => new Vector3(rng.NextSingle() * 1200, rng.NextSingle() * 660, rng.NextSingle() * 360)).ToArray();
        var words = Enumerable.Range(0, texts).Select(i => $"Balance \u20B9{i * 125:N0} line {i}").ToArray();

        var stats = new List<(double Start, double Busy)>();
        var startedAt = Stopwatch.GetTimestamp();
        var next = startedAt;
        var nextLine = 0.0;
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var cpuAt = 0.0;
        var first = true;
        var inv = CultureInfo.InvariantCulture;
        while (!Raylib.WindowShouldClose())
        {
            var t0 = Stopwatch.GetTimestamp();
            var now = Stopwatch.GetElapsedTime(startedAt, t0).TotalSeconds;
            if (now >= seconds) break;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexture(tex[0], 0, 0, Color.White);
            for (var i = 0; i < sprites; i++)
            {
                // Sprites cycle through the textures after the background: with 12 textures,
                // sprites 0 to 10 take 1 to 11 and sprite 11 takes 1 again.
                var t = tex[1 + i % Math.Max(1, textures - 1)];
                var p = places[i];
                Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(p.X, p.Y, side, side), new Vector2(side / 2, side / 2), turn * (p.Z + (float)now * 10), Color.White);
            }
            // Four columns, 34 pixels between rows. The offset wraps after 20 rows, so text 80
            // lands on text 0.
            for (var i = 0; i < texts; i++)
                Raylib.DrawTextEx(ttf, words[i], new Vector2(20 + (i % 4) * 310, 20 + i / 4 * 34 % 680), 24, 0, Color.White);
            Raylib.EndDrawing();
            var t1 = Stopwatch.GetTimestamp();
            // Busy time ends after EndDrawing, so the pacing sleep below is left out.
            stats.Add((now, (t1 - t0) * 1000.0 / Stopwatch.Frequency));
            if (first)
            {
                first = false;
                log?.WriteLine(string.Create(inv, $"startup first_frame_ms={SinceProcessStartMs():0}"));
            }
            // The first line comes with the first frame, when one sample gives fps 0; the driver
            // skips the first two perf lines.
            if (now >= nextLine && log != null)
            {
                nextLine = now + 1;
                var window = stats.Where(s => now - s.Start <= 1.0).Select(s => s.Busy).Order().ToList();
                // Counts intervals, not frames: 61 starts spanning one second give 60.
                var fps = window.Count > 1 ? (window.Count - 1) / Math.Max(1e-9, now - stats.First(s => now - s.Start <= 1.0).Start) : 0;
                var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                // CPU seconds used since the previous line over the wall time since then, so 0.5
                // means half a core.
                var cores = now > cpuAt ? (cpu - cpuBefore).TotalSeconds / (now - cpuAt) : 0;
                (cpuBefore, cpuAt) = (cpu, now);
                // The second field of statm is the resident set in pages.
                var rss = long.Parse(File.ReadAllText("/proc/self/statm").Split(' ')[1], inv) * Environment.SystemPageSize / 1048576.0;
                log.WriteLine(string.Create(inv,
                    $"perf t={now:0.00} scene=bare phase=- fps={fps:0.0} frame_p50_ms={Pct(window, 0.5):0.00} frame_p99_ms={Pct(window, 0.99):0.00} draw_calls={1 + sprites + texts} textures={textures} sprites={1 + sprites} text_runs={texts} rss_mb={rss:0.0} managed_mb={GC.GetTotalMemory(false) / 1048576.0:0.0} cpu_cores={cores:0.00}"));
                stats.RemoveAll(s => now - s.Start > 1.5);
            }
            // The deadline advances by a fixed step, so a slightly long sleep is made up in the
            // next frame. A frame that misses it restarts the schedule from now, which avoids a
            // burst of unpaced frames.
            next += Stopwatch.Frequency / 60;
            var left = next - Stopwatch.GetTimestamp();
            if (left <= 0) next = Stopwatch.GetTimestamp();
            else Thread.Sleep(TimeSpan.FromTicks(left * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
        }
        foreach (var t in tex) Raylib.UnloadTexture(t);
        Raylib.UnloadFont(ttf);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Needs ascending input. For 60 samples, 0.5 picks index 30 and 0.99 picks 59; the cap keeps a
    /// q of 1 in range.
    /// </summary>
    static double Pct(List<double> sorted, double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

    static double SinceProcessStartMs()
    {
        using var p = Process.GetCurrentProcess();
        return (DateTime.Now - p.StartTime).TotalMilliseconds;
    }
}
