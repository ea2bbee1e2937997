namespace Tarvel.Engine;

/// <summary>
/// Keeps a flood of one kind of line (a frame that cannot be read, a server that stays down) from drowning the log:
/// the first line of a kind is written, the rest of the interval is only counted, and the count is written as one line
/// once the interval has passed (with the next line of that kind, or by <see cref="Flush"/>). Safe from any thread.
/// </summary>
public sealed class LogDamper
{
    private readonly Action<LogLevel, string> write;
    private readonly Func<long> nowMs;
    private readonly long intervalMs;
    private readonly object gate = new();
    private readonly Dictionary<string, Window> windows = new(StringComparer.Ordinal);
    // The earliest time a count is due: Flush returns at once before it (it runs every frame).
    private long nextDueMs = long.MaxValue;
    private const int MostKinds = 1024;

    /// <param name="interval">how long after a written line the lines of its kind are only counted</param>
    /// <param name="nowMs">the clock in milliseconds (a test steps its own); the process's tick count by default</param>
    /// <param name="write">where the lines go; <see cref="Log.Write"/> by default</param>
    public LogDamper(TimeSpan interval, Func<long>? nowMs = null, Action<LogLevel, string>? write = null)
    {
        intervalMs = Math.Max(1, (long)interval.TotalMilliseconds);
        this.nowMs = nowMs ?? (() => Environment.TickCount64);
        this.write = write ?? Log.Write;
    }

    /// <summary>Writes <paramref name="message"/> unless a line of <paramref name="kind"/> was written within the
    /// interval; then it is only counted. Returns whether it was written.</summary>
    public bool Write(LogLevel level, string kind, string message)
    {
        long now = nowMs();
        string? summary = null;
        LogLevel summaryLevel = level;
        lock (gate)
        {
            if (windows.TryGetValue(kind, out var w) && now - w.StartedMs < intervalMs)
            {
                w.Suppressed++;
                if (level > w.Level) w.Level = level;
                nextDueMs = Math.Min(nextDueMs, w.StartedMs + intervalMs);
                return false;
            }
            if (w is { Suppressed: > 0 })
            {
                summary = Summary(kind, w, now);
                summaryLevel = w.Level;
            }
            windows[kind] = new Window { StartedMs = now, Level = level };
            // A flood of distinct kinds must not grow the table without end.
            if (windows.Count > MostKinds) PruneLocked(now);
        }
        if (summary != null) write(summaryLevel, summary);
        write(level, message);
        return true;
    }

    /// <summary>Writes the counts of the intervals that have ended. Cheap when none is due.</summary>
    public void Flush()
    {
        long now = nowMs();
        if (now < Volatile.Read(ref nextDueMs)) return;
        List<(LogLevel, string)> lines = [];
        lock (gate)
        {
            long next = long.MaxValue;
            foreach (var (kind, w) in windows)
            {
                if (w.Suppressed == 0) continue;
                if (now - w.StartedMs >= intervalMs)
                {
                    lines.Add((w.Level, Summary(kind, w, now)));
                    w.Suppressed = 0;
                    w.StartedMs = now;
                }
                else next = Math.Min(next, w.StartedMs + intervalMs);
            }
            nextDueMs = next;
        }
        foreach (var (level, line) in lines) write(level, line);
    }

    /// <summary>Lines counted and not yet written, over all kinds.</summary>
    public long Pending
    {
        get { lock (gate) return windows.Values.Sum(w => w.Suppressed); }
    }

    private static string Summary(string kind, Window w, long now) =>
        "[Log] " + kind + ": " + w.Suppressed + " more in the last " + Math.Max(1, (now - w.StartedMs) / 1000) + " s";

    private void PruneLocked(long now)
    {
        foreach (var kind in windows.Where(p => p.Value.Suppressed == 0 && now - p.Value.StartedMs >= intervalMs).Select(p => p.Key).ToList())
            windows.Remove(kind);
        if (windows.Count > MostKinds) windows.Clear();
    }

    private sealed class Window
    {
        public long StartedMs;
        public long Suppressed;
        public LogLevel Level;
    }
}
