namespace Tarvel.Server.Limits;

/// <summary>Keeps a flood of one kind of line (failed PINs, malformed frames) from drowning the log: the first line
/// of a kind is written, the rest of the interval is counted and written as one line when the interval has passed.</summary>
public sealed class LogDamper
{
    private readonly Action<string> log;
    private readonly IServerClock clock;
    private readonly long intervalMs;
    private readonly object gate = new();
    private readonly Dictionary<string, Window> windows = new(StringComparer.Ordinal);

    public LogDamper(Action<string> log, IServerClock clock, TimeSpan interval)
    {
        this.log = log;
        this.clock = clock;
        intervalMs = Math.Max(1, (long)interval.TotalMilliseconds);
    }

    /// <summary>Writes <paramref name="line"/> unless a line of <paramref name="kind"/> was written within the interval;
    /// then it is only counted.</summary>
    public void Write(string kind, string line)
    {
        long now = clock.UtcNowMs;
        string? summary = null;
        bool write;
        lock (gate)
        {
            if (windows.TryGetValue(kind, out var w) && now - w.StartedMs < intervalMs)
            {
                w.Suppressed++;
                write = false;
            }
            else
            {
                if (w is { Suppressed: > 0 }) summary = Summary(kind, w, now);
                windows[kind] = new Window { StartedMs = now };
                write = true;
            }
            // A flood of distinct kinds must not grow the table without end.
            if (windows.Count > 1024) PruneLocked(now);
        }
        if (summary is not null) log(summary);
        if (write) log(line);
    }

    /// <summary>Writes the counts of intervals that have ended (called from the server's tick).</summary>
    public void Flush()
    {
        long now = clock.UtcNowMs;
        List<string> lines = [];
        lock (gate)
        {
            foreach (var (kind, w) in windows)
                if (w.Suppressed > 0 && now - w.StartedMs >= intervalMs)
                {
                    lines.Add(Summary(kind, w, now));
                    w.Suppressed = 0;
                    w.StartedMs = now;
                }
        }
        foreach (var line in lines) log(line);
    }

    private static string Summary(string kind, Window w, long now) =>
        "[Log] " + kind + ": " + w.Suppressed + " more in the last " + Math.Max(1, (now - w.StartedMs) / 1000) + " s";

    private void PruneLocked(long now)
    {
        foreach (var kind in windows.Where(p => p.Value.Suppressed == 0 && now - p.Value.StartedMs >= intervalMs).Select(p => p.Key).ToList())
            windows.Remove(kind);
        if (windows.Count > 1024) windows.Clear();
    }

    private sealed class Window
    {
        public long StartedMs;
        public long Suppressed;
    }
}
