using System.Text;
using System.Text.RegularExpressions;

namespace Tarvel.Engine;

public enum LogLevel { Debug, Info, Warn, Error }

public readonly record struct LogLine(DateTime Utc, LogLevel Level, string Message)
{
    private static readonly string[] LevelNames = ["DEBUG ", "INFO  ", "WARN  ", "ERROR "];

    /// <summary><c>2026-12-27T21:44:05.123Z INFO  message</c>: the time in UTC to the millisecond, the level padded to five.</summary>
    /// <remarks>
    /// Put together by hand: the first line of the process is written on the main thread while the window opens, and
    /// the interpolated form (a custom date format, the enum's name) costs about 9 ms of first-time work there.
    /// </remarks>
    public override string ToString()
    {
        Span<char> stamp = stackalloc char[25];
        var t = Utc;
        Digits(stamp[..4], t.Year);
        stamp[4] = '-';
        Digits(stamp.Slice(5, 2), t.Month);
        stamp[7] = '-';
        Digits(stamp.Slice(8, 2), t.Day);
        stamp[10] = 'T';
        Digits(stamp.Slice(11, 2), t.Hour);
        stamp[13] = ':';
        Digits(stamp.Slice(14, 2), t.Minute);
        stamp[16] = ':';
        Digits(stamp.Slice(17, 2), t.Second);
        stamp[19] = '.';
        Digits(stamp.Slice(20, 3), t.Millisecond);
        stamp[23] = 'Z';
        stamp[24] = ' ';
        var level = (uint)Level < (uint)LevelNames.Length ? LevelNames[(int)Level] : ((int)Level).ToString(System.Globalization.CultureInfo.InvariantCulture).PadRight(6);
        return string.Concat(stamp, level, Message);
    }

    private static void Digits(Span<char> into, int value)
    {
        for (var i = into.Length - 1; i >= 0; i--)
        {
            into[i] = (char)('0' + value % 10);
            value /= 10;
        }
    }
}

public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>
/// Process-wide logger. Callers put the area in brackets at the start of the
/// message ("[Session] connected"). Never pass tokens, passwords or PINs.
/// </summary>
public static partial class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] sinks = [new ConsoleLogSink()];
    private static FileLogSink? fileSink;
    // Lines kept for a log file not open yet (see HoldLinesForFile); null when none are kept.
    private static List<LogLine>? heldForFile;
    private const int MostHeldLines = 1000;

    /// <summary>Debug lines are dropped unless this is set.</summary>
    public static bool DebugEnabled { get; set; }

    /// <summary>Lowest level written to the console (file and captures get everything enabled).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void Debug(string message) { if (DebugEnabled) Write(LogLevel.Debug, message); }
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warn, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(string area, Exception ex) => Write(LogLevel.Error, $"{area} {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    public static void Write(LogLevel level, string message)
    {
        var line = new LogLine(DateTime.UtcNow, level, message);
        ILogSink[] current;
        lock (Gate)
        {
            current = sinks;
            if (heldForFile is { Count: < MostHeldLines } held) held.Add(line);
        }
        foreach (var sink in current)
        {
            try { sink.Write(line); } catch { /* a broken sink must not break the caller */ }
        }
    }

    /// <summary>The damper for repeated lines written outside any engine (the first of a kind, then a count a minute);
    /// each engine has its own (<see cref="EngineRuntime.LogDamper"/>) and writes the due counts of both every frame.</summary>
    public static LogDamper Damping { get; set; } = new(TimeSpan.FromMinutes(1));

    /// <summary>Writes a line of a kind that can repeat without end (a server that stays down, a frame that cannot be
    /// read, a state every two seconds): the first of its kind, then a count a minute, through the current engine's
    /// damper (else <see cref="Damping"/>). Returns whether the line was written.</summary>
    public static bool Damped(LogLevel level, string kind, string message) => DamperHere().Write(level, kind, message);

    private static readonly object FlowDamperKey = new();

    // The engine's; else, on a flow without one (a test's set-up, a helper outside any engine), the flow's own, so
    // flows side by side never hide each other's lines; else the process's.
    private static LogDamper DamperHere() =>
        EngineRuntime.Current?.LogDamper
        ?? (EngineRuntime.FlowLocals is { } locals ? (LogDamper)locals.GetOrAdd(FlowDamperKey, _ => new LogDamper(TimeSpan.FromMinutes(1))) : Damping);

    public static void AddSink(ILogSink sink) { lock (Gate) sinks = [.. sinks, sink]; }
    public static void RemoveSink(ILogSink sink) { lock (Gate) sinks = sinks.Where(s => s != sink).ToArray(); }

    /// <summary>
    /// Keeps the lines written from now on (up to a thousand) for the log file <see cref="UseFile"/> opens next,
    /// which writes them first, in order: so the file can be opened on another thread while this one goes on,
    /// and still holds every line. <see cref="CloseFile"/> or a failed <see cref="UseFile"/> lets them go.
    /// </summary>
    public static void HoldLinesForFile()
    {
        lock (Gate) heldForFile ??= new List<LogLine>();
    }

    /// <summary>Also append every line to this file (replaces an earlier log file), first the lines held for it.</summary>
    public static void UseFile(string path)
    {
        lock (Gate)
        {
            var held = heldForFile;
            heldForFile = null;
            if (fileSink != null) { sinks = sinks.Where(s => s != fileSink).ToArray(); fileSink.Dispose(); }
            fileSink = null;
            fileSink = new FileLogSink(path);
            if (held != null) foreach (var line in held) fileSink.Write(line);
            sinks = [.. sinks, fileSink];
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            heldForFile = null;
            if (fileSink == null) return;
            sinks = sinks.Where(s => s != fileSink).ToArray();
            fileSink.Dispose();
            fileSink = null;
        }
    }

    /// <summary>Collects lines until disposed (for tests).</summary>
    public static LogCapture Capture() => new();

    // Generated at build time: a compiled pattern would be built (and JIT-compiled) at start-up, on the first log line.
    [GeneratedRegex("(?i)(bearer\\s+)[A-Za-z0-9\\-._~+/=]+|(\"?(?:token|auth_token|access_token|password|pin|secret)\"?\\s*[:=]\\s*\"?)[^\"&,\\s}]+")]
    private static partial Regex SecretPattern();

    /// <summary>Masks obvious secrets (bearer tokens, password=..., "token":"...") in a text before it is logged.</summary>
    public static string Redact(string text) =>
        SecretPattern().Replace(text, m => (m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value) + "***");
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogLine line)
    {
        if (line.Level < Log.ConsoleLevel) return;
        if (line.Level >= LogLevel.Warn) Console.Error.WriteLine(line.ToString());
        else Console.Out.WriteLine(line.ToString());
    }
}

public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;
    private readonly object gate = new();

    public FileLogSink(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        writer = new StreamWriter(new FileStream(path, options), new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(in LogLine line) { lock (gate) writer.WriteLine(line.ToString()); }
    public void Dispose() { lock (gate) writer.Dispose(); }
}

/// <summary>
/// Lines written on the flow that made the capture (and on the threads and tasks it started), plus lines from
/// threads that belong to no flow; so captures in tests running side by side do not see each other's lines.
/// </summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogLine> lines = new();
    private readonly object flow;

    internal LogCapture()
    {
        EngineRuntime.BeginFlow();
        flow = EngineRuntime.FlowTag!;
        Log.AddSink(this);
    }

    public IReadOnlyList<LogLine> Lines { get { lock (lines) return lines.ToArray(); } }
    public IReadOnlyList<string> Messages { get { lock (lines) return lines.Select(l => l.Message).ToArray(); } }
    public bool Contains(string fragment) { lock (lines) return lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal)); }
    public void Clear() { lock (lines) lines.Clear(); }

    public void Write(in LogLine line)
    {
        var writer = EngineRuntime.FlowTag;
        if (writer != null && writer != flow) return;
        lock (lines) lines.Add(line);
    }

    public void Dispose() => Log.RemoveSink(this);
}
