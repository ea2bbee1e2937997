using System.Diagnostics;
using System.Globalization;

namespace Tarvel.Engine.Diagnostics;

/// <summary>What the backend drew in one frame.</summary>
public struct RenderCounts
{
    /// <summary>Draw commands played (quads, text runs, triangle batches).</summary>
    public int DrawCalls;
    /// <summary>Distinct textures bound.</summary>
    public int Textures;
    /// <summary>Textured or coloured quads (sprites, images).</summary>
    public int Sprites;
    /// <summary>Text runs.</summary>
    public int TextRuns;
    /// <summary>Screen pixels the quads covered (each quad's area, overlaps counted each time).</summary>
    public long SpritePixels;
    /// <summary>Bytes of the textures the backend holds (width × height × 4), drawn this frame or not.</summary>
    public long TextureBytes;
}

/// <summary>The figures of the last few seconds, as the overlay and the perf log show them.</summary>
public readonly record struct FrameSummary(
    double Fps, double FrameP50Ms, double FrameP99Ms, RenderCounts Counts,
    double RssMb, double ManagedMb, double CpuCores, int Frames, double ManagedCommittedMb = 0);

/// <summary>
/// Frame-time statistics over a sliding window of real time: fps from frame starts, busy time per frame
/// (the frame's work without the wait for the next one), the last frame's draw counts, and the
/// process's memory and CPU use. Fed once per frame by the host; the sampling of the process is cheap
/// and happens at most once per <see cref="SampleEverySeconds"/>.
/// </summary>
public sealed class FrameStats
{
    private readonly double windowSeconds;
    private readonly double[] starts;
    private readonly double[] busy;
    private readonly double[] sortBuffer;
    private int head, count;
    private RenderCounts last;
    private double lastSampleAt = double.NegativeInfinity, rssMb, managedMb, cpuCores, committedMb;
    private double cpuAt = double.NaN;
    private TimeSpan cpuBefore;

    /// <param name="windowSeconds">How far back p50/p99 and fps look.</param>
    /// <param name="capacity">Frames kept at most (a 240 Hz window for the default 3 s fits).</param>
    public FrameStats(double windowSeconds = 3, int capacity = 1024)
    {
        this.windowSeconds = windowSeconds;
        starts = new double[capacity];
        busy = new double[capacity];
        sortBuffer = new double[capacity];
    }

    public double SampleEverySeconds { get; init; } = 0.5;

    /// <summary>Reads the process (resident set, managed heap, CPU time). Replaceable for tests.</summary>
    public Func<ProcessSample>? Sampler { get; init; }

    /// <summary>One frame: when it started (seconds, any monotonic origin), its busy time, what it drew.</summary>
    public void Record(double startSeconds, double busyMs, in RenderCounts counts)
    {
        starts[head] = startSeconds;
        busy[head] = busyMs;
        head = (head + 1) % starts.Length;
        if (count < starts.Length) count++;
        last = counts;
        if (startSeconds - lastSampleAt >= SampleEverySeconds) SampleProcess(startSeconds);
    }

    /// <summary>The figures over the window ending at the newest frame. Allocates nothing.</summary>
    public FrameSummary Summarise()
    {
        if (count == 0) return new FrameSummary(0, 0, 0, last, rssMb, managedMb, cpuCores, 0, committedMb);
        var newest = starts[(head - 1 + starts.Length) % starts.Length];
        var n = 0;
        var oldest = newest;
        for (var k = 1; k <= count; k++)
        {
            var i = (head - k + starts.Length) % starts.Length;
            if (newest - starts[i] > windowSeconds) break;
            sortBuffer[n++] = busy[i];
            oldest = starts[i];
        }
        var span = newest - oldest;
        var fps = n > 1 && span > 0 ? (n - 1) / span : 0;
        Array.Sort(sortBuffer, 0, n);
        return new FrameSummary(fps, Percentile(n, 0.50), Percentile(n, 0.99), last, rssMb, managedMb, cpuCores, n, committedMb);
    }

    private double Percentile(int n, double q) => n == 0 ? 0 : sortBuffer[Math.Min(n - 1, (int)(q * n))];

    private void SampleProcess(double now)
    {
        lastSampleAt = now;
        var s = (Sampler ?? ProcessSample.Read)();
        rssMb = s.ResidentBytes / (1024.0 * 1024.0);
        managedMb = s.ManagedBytes / (1024.0 * 1024.0);
        committedMb = s.ManagedCommittedBytes / (1024.0 * 1024.0);
        if (!double.IsNaN(cpuAt) && now > cpuAt)
            cpuCores = (s.CpuTime - cpuBefore).TotalSeconds / (now - cpuAt);
        cpuAt = now;
        cpuBefore = s.CpuTime;
    }

    /// <summary>One perf-log line: <c>perf t= scene= phase= fps= frame_p50_ms= …</c>.</summary>
    public static string FormatLine(double seconds, string scene, string? phase, in FrameSummary s) =>
        string.Create(CultureInfo.InvariantCulture,
            $"perf t={seconds:0.00} scene={Token(scene)} phase={Token(phase)} fps={s.Fps:0.0} frame_p50_ms={s.FrameP50Ms:0.00} frame_p99_ms={s.FrameP99Ms:0.00} draw_calls={s.Counts.DrawCalls} textures={s.Counts.Textures} sprites={s.Counts.Sprites} text_runs={s.Counts.TextRuns} sprite_px={s.Counts.SpritePixels} rss_mb={s.RssMb:0.0} managed_mb={s.ManagedMb:0.0} cpu_cores={s.CpuCores:0.00} gc_committed_mb={s.ManagedCommittedMb:0.0} texture_mb={s.Counts.TextureBytes / 1048576.0:0.0}");

    private static string Token(string? s) => string.IsNullOrEmpty(s) ? "-" : s.Replace(' ', '_');
}

/// <summary>The process's resident memory, managed heap and CPU time at one moment.</summary>
public readonly record struct ProcessSample(long ResidentBytes, long ManagedBytes, TimeSpan CpuTime, long ManagedCommittedBytes = 0)
{
    public static ProcessSample Read()
    {
        if (!TryReadResidentBytes(out var rss))
        {
            using var p = Process.GetCurrentProcess();
            rss = p.WorkingSet64;
        }
        // The runtime's own counter: no Process object (and its files) per sample.
        var cpu = Environment.CpuUsage.TotalTime;
        return new ProcessSample(rss, GC.GetTotalMemory(false), cpu, GC.GetGCMemoryInfo().TotalCommittedBytes);
    }

    // /proc/self/statm ("size resident shared ...", in pages) read into a stack buffer through a handle kept open:
    // Process.WorkingSet64 re-reads several files, and reading the text anew each second made a stream and strings.
    private static Microsoft.Win32.SafeHandles.SafeFileHandle? statm;
    private static bool statmUnavailable;

    private static bool TryReadResidentBytes(out long bytes)
    {
        bytes = 0;
        if (statmUnavailable) return false;
        try
        {
            statm ??= File.OpenHandle("/proc/self/statm", FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            Span<byte> text = stackalloc byte[128];
            var n = RandomAccess.Read(statm, text, 0);
            if (!TryParseSecondField(text[..n], out var pages)) return false;
            bytes = pages * Environment.SystemPageSize;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            statmUnavailable = true;
            return false;
        }
    }

    /// <summary>The second of the space-separated decimal fields in <paramref name="text"/>.</summary>
    internal static bool TryParseSecondField(ReadOnlySpan<byte> text, out long value)
    {
        value = 0;
        var space = text.IndexOf((byte)' ');
        if (space < 0) return false;
        var rest = text[(space + 1)..];
        var end = rest.IndexOfAny((byte)' ', (byte)'\n');
        if (end >= 0) rest = rest[..end];
        return System.Buffers.Text.Utf8Parser.TryParse(rest, out value, out var used) && used == rest.Length && value >= 0;
    }
}

/// <summary>
/// What the perf log and the overlay label the current frames with: the active scene, and a phase a
/// game may set (e.g. "betting", "deal") so measurements can be told apart within one scene.
/// </summary>
public static class PerfNotes
{
    // Per engine: the phase and the scene it was set in.
    private static readonly EngineLocal<(string? Phase, string? Scene)> phase = new();

    /// <summary>
    /// Free text without spaces, or null; main thread. A phase belongs to the scene active when it was set
    /// and reads as null in any other.
    /// </summary>
    public static string? Phase
    {
        get
        {
            var p = phase.Value;
            return p.Phase != null && EngineRuntime.Current?.Scenes.ActiveScene?.Name == p.Scene ? p.Phase : null;
        }
        set => phase.Value = (value, EngineRuntime.Current?.Scenes.ActiveScene?.Name);
    }

    /// <summary>Milliseconds from process start to the first presented frame, once known.</summary>
    public static double? FirstFrameMs { get; set; }

    /// <summary>Milliseconds from process start to the first frame of each scene, in the order first shown.</summary>
    public static readonly List<(string Scene, double Ms)> SceneFirstShown = new();

    /// <summary>Milliseconds since the process started (its start time as the system recorded it).</summary>
    public static double SinceProcessStartMs()
    {
        try
        {
            using var p = Process.GetCurrentProcess();
            return (DateTime.Now - p.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return Environment.TickCount64 - startTick;
        }
    }

    private static readonly long startTick = Environment.TickCount64;
}
