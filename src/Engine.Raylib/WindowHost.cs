using System.Diagnostics;
using Tarvel.Engine.Audio;
using Tarvel.Engine.Diagnostics;
using Tarvel.Engine.Platform;

namespace Tarvel.Engine.RaylibBackend;

public sealed record WindowHostOptions
{
    public WindowOptions Window { get; init; } = new();
    /// <summary>The scene <see cref="EngineRuntime.Boot"/> loads.</summary>
    public required string FirstScene { get; init; }
    public IPreferencesStore? Preferences { get; init; }
    /// <summary>Scan assemblies for start-up hooks and scene builders.</summary>
    public bool DiscoverAttributes { get; init; } = true;
    public IEnumerable<System.Reflection.Assembly>? Assemblies { get; init; }
    /// <summary>Called after the engine exists and before it boots: register scenes, resources, screen drawers.</summary>
    public Action<EngineRuntime>? Configure { get; init; }
    /// <summary>Stop after this much real time (checks under a virtual display).</summary>
    public double? ExitAfterSeconds { get; init; }
    /// <summary>Open the sound device (silent, with a log line, when there is none).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>PNG written from the last frame just before the window closes.</summary>
    public string? ScreenshotFile { get; init; }
    /// <summary>File the frame statistics are written to once a second; null: none.</summary>
    public string? PerfLogFile { get; init; }
    /// <summary>Called once, right after the first frame is on screen: start-up work that should not delay it.</summary>
    public Action? FirstFrameDrawn { get; init; }
    /// <summary>Frames a second while nothing is drawn (minimised or hidden): timers, sockets and the wallet run on.</summary>
    public int IdleFrameRate { get; init; } = 10;
}

/// <summary>
/// Runs the engine in a native window: one engine frame per window frame, on the system clock,
/// until the engine stops (quit from code, window closed) or the time limit is reached.
/// </summary>
public static class WindowHost
{
    /// <summary>Pixels painted since the last full collection that make one worth its pause. A painting's buffers
    /// hold four floats a pixel, so 256 KB of pixels leave more than 1 MB in the large-object heap, which only a
    /// full collection frees (the history row and the card back painted at Andar Bahar's first result, 0.8 MB of
    /// pixels, kept 3 MB there).</summary>
    const long LargePaintingBytes = 256 << 10;
    /// <summary>Pixels inflated again since the last full collection (art of a scene visited before, uploaded after
    /// that collection) that make one worth its pause: they are large-object garbage once uploaded.</summary>
    const long LargeInflationBytes = 1 << 20;
    /// <summary>Frames the collection after a scene change waits at most for its paintings to be deflated.</summary>
    const int MaxPackWaitFrames = 120;

    /// <summary>Returns the process exit code. Throws <see cref="InvalidOperationException"/> when no window can be opened.</summary>
    public static int Run(WindowHostOptions options)
    {
        NativeHeap.KeepLargeBlocksApart();
        // The client's start-up hooks and scenes are looked up while the window opens.
        var discovery = options.DiscoverAttributes ? StartupDiscovery.ScanAhead(options.Assemblies) : null;
        // The sound device opens beside the window (it shares nothing with it).
        var opening = options.Audio ? Task.Run(() => (IAudioBackend)RaylibAudioBackend.Open(Log.Info)) : Task.FromResult<IAudioBackend>(new SilentAudioBackend());
        RaylibWindow opened;
        try { opened = RaylibWindow.Open(options.Window, Log.Info); }
        catch
        {
            (opening.GetAwaiter().GetResult() as IDisposable)?.Dispose();
            throw;
        }
        using var window = opened;
        using var backend = new RaylibPlatform(window, Log.Info);
        using var engine = new EngineRuntime(new EngineOptions
        {
            Clock = new SystemClock(),
            Backend = backend,
            Preferences = options.Preferences,
            Discovery = discovery,
            ScreenWidth = window.Width,
            ScreenHeight = window.Height,
        });
        var previousClipboard = Clipboard.Provider;
        Clipboard.Provider = new RaylibClipboard();
        var audio = opening.GetAwaiter().GetResult();
        var sound = EngineSystems.For(engine).Audio;
        sound.Backend = audio;
        try
        {
            return RunFrames(options, engine, backend);
        }
        finally
        {
            // Hand the engine a silent device first so it unloads its clips while raylib's is still open.
            sound.Backend = new SilentAudioBackend();
            (audio as IDisposable)?.Dispose();
            Clipboard.Provider = previousClipboard;
        }
    }

    static int RunFrames(WindowHostOptions options, EngineRuntime engine, RaylibPlatform backend)
    {
        options.Configure?.Invoke(engine);
        if (!engine.TryBoot(options.FirstScene))
        {
            Log.Error($"[App] no scene named \"{options.FirstScene}\"; known: {string.Join(", ", engine.Scenes.RegisteredNames.Order())}");
            return 2;
        }

        var stats = new FrameStats();
        backend.Stats = stats;
        using var perf = options.PerfLogFile is { } file ? new PerfLog(file, Log.Warn) : null;
        // The log's figures cover exactly the second between two of its lines.
        var perfStats = perf != null ? new FrameStats(windowSeconds: 1.0) { SampleEverySeconds = 1.0 } : null;
        perf?.Note($"window renderer={(backend.Window.Renderer ?? "unknown").Replace(' ', '_')} msaa={(backend.Window.Multisampled ? "on" : "off")}");
        Scene? shownScene = null;
        var collectAfter = 0;
        var trimAfter = 0;
        var packWaitFrames = 0;
        var paintedAtCollect = Tarvel.Engine.Art.PaintedPixels.PaintedBytes;
        var inflatedAtCollect = Tarvel.Engine.Art.PaintedPixels.InflatedBytes;
        var limit = options.ExitAfterSeconds;
        var young = new YoungGenerationPacer();
        var next = Stopwatch.GetTimestamp();
        Action poll = backend.PollBetweenFrames;
        Action<int> wait = backend.WaitForInput;
        while (true)
        {
            var start = Stopwatch.GetTimestamp();
            if (!engine.RunFrame()) break;
            var end = Stopwatch.GetTimestamp();
            if (engine.FrameDrawn)
            {
                var now = (double)start / Stopwatch.Frequency;
                var busy = (end - start) * 1000.0 / Stopwatch.Frequency;
                stats.Record(now, busy, backend.LastCounts);
                if (PerfNotes.FirstFrameMs == null)
                {
                    PerfNotes.FirstFrameMs = PerfNotes.SinceProcessStartMs();
                    try { options.FirstFrameDrawn?.Invoke(); }
                    catch (Exception e) { Log.Error($"[App] after the first frame: {e.GetType().Name}: {e.Message}"); }
                }
                var scene = engine.Scenes.ActiveScene;
                if (scene != shownScene)
                {
                    shownScene = scene;
                    collectAfter = 3;
                    trimAfter = 0;
                    packWaitFrames = 0;
                }
                else if (collectAfter == 0 && (Tarvel.Engine.Art.PaintedPixels.PaintedBytes - paintedAtCollect >= LargePaintingBytes
                    || Tarvel.Engine.Art.PaintedPixels.InflatedBytes - inflatedAtCollect >= LargeInflationBytes))
                {
                    // Art painted within a scene (a sheet first needed mid-round) leaves its painting's buffers,
                    // several times the pixels, to a full collection that would otherwise wait for the next scene;
                    // so do the pixels of art inflated again for its upload after the scene's first collection.
                    collectAfter = 3;
                    trimAfter = 0;
                    packWaitFrames = 0;
                }
                else if (collectAfter > 0 && --collectAfter == 0)
                {
                    if (Tarvel.Engine.Art.PaintedPixels.PendingPacks > 0 && packWaitFrames < MaxPackWaitFrames)
                    {
                        // The scene's paintings are still being deflated, their plain pixels held till then: a
                        // collection now would keep them. Look again next frame.
                        packWaitFrames++;
                        collectAfter = 1;
                    }
                    else
                    {
                        // The old scene's textures were let go with it: one full collection, a few frames into the new
                        // scene, lets the backend free their GPU copies now and gives the old scene's memory back.
                        packWaitFrames = 0;
                        paintedAtCollect = Tarvel.Engine.Art.PaintedPixels.PaintedBytes;
                        inflatedAtCollect = Tarvel.Engine.Art.PaintedPixels.InflatedBytes;
                        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                        // The driver's copies of what the collection let go, now rather than at the backend's next
                        // round, so the trim below finds them freed.
                        backend.CollectTextures();
                        trimAfter = 2;
                    }
                }
                else if (trimAfter > 0 && --trimAfter == 0)
                {
                    // By now the backend has freed the GPU copies the collection let go: hand their pages back too.
                    NativeHeap.Trim();
                }
                young.Tick();
                if (perf != null)
                {
                    perfStats!.Record(now, busy, backend.LastCounts);
                    perf.Frame(now, scene?.Name ?? "", perfStats);
                }
            }
            if (limit is { } seconds && engine.Time.RealtimeSinceStartupAsDouble >= seconds)
                break;
            next = PaceReadingInput(next, engine.FrameDrawn ? Application.TargetFrameRate : options.IdleFrameRate, backend, poll, wait, engine.FrameDrawn);
        }

        var exitCode = engine.App.ExitCode ?? 0;
        if (options.ScreenshotFile is { } shot)
        {
            if (backend.TryCaptureScreenshot(shot)) Log.Info($"[App] screenshot saved to {shot}");
            else
            {
                Log.Error($"[App] screenshot could not be saved to {shot}");
                if (exitCode == 0) exitCode = 3;
            }
        }
        engine.Stop();
        return exitCode;
    }

    /// <summary>
    /// How often the window's events are read while a frame waits for its time, where the backend cannot wake on input.
    /// A press and its release that both fall between two reads are one state to the window and are lost then: at 4 ms
    /// a click held less than that (or less than a frame's own work) is.
    /// </summary>
    internal const int InputSliceMs = 4;

    /// <summary>The same while nothing is drawn (minimised, hidden): no pointer reaches the window then.</summary>
    internal const int IdleInputSliceMs = 20;

    /// <summary>
    /// <see cref="Pace"/> for a frame of <paramref name="backend"/>: reading the window's events whenever the pointer
    /// acts (where the backend wakes on input) or every few milliseconds (where it cannot).
    /// </summary>
    internal static long PaceReadingInput(long next, int rate, RaylibPlatform backend, Action poll, Action<int> wait, bool drawn)
    {
        var slice = backend.WakesOnInput ? int.MaxValue : drawn ? InputSliceMs : IdleInputSliceMs;
        return Pace(next, rate, poll, wait, slice);
    }

    /// <summary>
    /// Waits for the next frame's time at <paramref name="rate"/> frames a second (a non-positive rate means the
    /// desktop default, 60, so an unsynchronised virtual display does not spin a core). A late frame
    /// starts the next at once rather than rushing to catch up. With <paramref name="poll"/> the wait is spent in calls
    /// of <paramref name="wait"/> of at most <paramref name="sliceMs"/> each (it may end early), calling
    /// <paramref name="poll"/> after each.
    /// </summary>
    internal static long Pace(long next, int rate, Action? poll = null, Action<int>? wait = null, int sliceMs = InputSliceMs)
    {
        var fps = rate > 0 ? rate : 60;
        next += Stopwatch.Frequency / fps;
        var now = Stopwatch.GetTimestamp();
        if (next <= now) return now;
        if (poll == null)
        {
            Thread.Sleep(TimeSpan.FromTicks((next - now) * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            return next;
        }
        var slice = Math.Max(1, sliceMs);
        while (true)
        {
            // Whole milliseconds, as the waits round down: a remainder under one would only spin.
            var leftMs = (next - now) * 1000 / Stopwatch.Frequency;
            if (leftMs < 1) return next;
            var ms = (int)Math.Min(leftMs, slice);
            if (wait != null) wait(ms);
            else Thread.Sleep(ms);
            poll();
            now = Stopwatch.GetTimestamp();
        }
    }
}
