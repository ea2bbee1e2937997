using System.Globalization;

namespace Tarvel.Engine.Diagnostics;

/// <summary>
/// Writes the frame statistics to a file once a second (<c>perf …</c> lines), plus one <c>startup</c> line
/// once the first frame is drawn and one <c>scene_shown</c> line the first time each scene draws.
/// A file that cannot be written is reported once and then left alone; the app runs on.
/// </summary>
public sealed class PerfLog : IDisposable
{
    private readonly StreamWriter? writer;
    private double nextAt;
    private string? lastScene;
    private bool startupWritten;
    private readonly HashSet<string> shown = new(StringComparer.Ordinal);

    public PerfLog(string path, Action<string> log)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log($"[Perf] cannot write the perf log {path}: {e.Message}");
        }
    }

    public double IntervalSeconds { get; init; } = 1.0;

    /// <summary>Called once per drawn frame on the main thread.</summary>
    public void Frame(double now, string scene, FrameStats stats)
    {
        if (writer == null) return;
        if (!startupWritten && PerfNotes.FirstFrameMs is { } first)
        {
            startupWritten = true;
            Write(string.Create(CultureInfo.InvariantCulture, $"startup first_frame_ms={first:0}"));
        }
        if (scene != lastScene)
        {
            lastScene = scene;
            if (shown.Add(scene))
                Write(string.Create(CultureInfo.InvariantCulture, $"scene_shown scene={scene.Replace(' ', '_')} ms={PerfNotes.SinceProcessStartMs():0}"));
        }
        if (now < nextAt) return;
        nextAt = now + IntervalSeconds;
        Write(FrameStats.FormatLine(now, scene, PerfNotes.Phase, stats.Summarise()));
    }

    /// <summary>A line of its own (facts about the window, once).</summary>
    public void Note(string line)
    {
        if (writer != null) Write(line);
    }

    private void Write(string line)
    {
        try { writer!.WriteLine(line); }
        catch (IOException) { }
    }

    public void Dispose() => writer?.Dispose();
}
