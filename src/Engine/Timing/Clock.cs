using System.Diagnostics;

namespace Tarvel.Engine;

/// <summary>The one source of real time for an engine. All clocks derive from it.</summary>
public interface IClockSource
{
    /// <summary>Seconds since an arbitrary origin; never goes backwards.</summary>
    double Now { get; }
}

public sealed class SystemClock : IClockSource
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to (tests, headless runs).</summary>
public sealed class ManualClock : IClockSource
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "Must be a finite, non-negative number of seconds.");
        Now += seconds;
    }
}

/// <summary>
/// Per-engine clocks, sampled once at the start of each frame:
/// unscaled time = real time at frame start; scaled time advances by the frame's unscaled delta × <see cref="TimeScale"/>;
/// real time since start-up is read live from the source.
/// </summary>
public sealed class TimeState
{
    private readonly IClockSource source;
    private readonly double origin;
    private double frameStartReal;
    private double timeScale = 1;

    internal TimeState(IClockSource source)
    {
        this.source = source;
        origin = source.Now;
    }

    public IClockSource Source => source;
    public int FrameCount { get; private set; }
    public double TimeAsDouble { get; private set; }
    public double UnscaledTimeAsDouble { get; private set; }
    public double RealtimeSinceStartupAsDouble => source.Now - origin;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Upper bound on one frame's scaled delta (no bound by default).</summary>
    public double MaximumDeltaTime { get; set; } = double.PositiveInfinity;
    /// <summary>Scaled time when the active scene was last loaded.</summary>
    public double SceneLoadTime { get; internal set; }

    public double TimeScale
    {
        get => timeScale;
        set
        {
            if (!(value >= 0) || double.IsInfinity(value)) { Log.Warn($"[Time] ignored time scale {value}"); return; }
            timeScale = value;
        }
    }

    internal void BeginFrame()
    {
        var now = source.Now - origin;
        var unscaled = Math.Max(0, now - frameStartReal);
        frameStartReal = now;
        FrameCount++;
        UnscaledTimeAsDouble = now;
        UnscaledDeltaTime = (float)unscaled;
        var scaled = Math.Min(unscaled, MaximumDeltaTime) * timeScale;
        DeltaTime = (float)scaled;
        TimeAsDouble += scaled;
    }
}

/// <summary>Static clock facade for game code; reads the current engine.</summary>
public static class Time
{
    private static TimeState T => EngineRuntime.Require().Time;

    /// <summary>Scaled seconds since start-up at the start of this frame.</summary>
    public static float ScaledTime => (float)T.TimeAsDouble;
    public static double TimeAsDouble => T.TimeAsDouble;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledTime => (float)T.UnscaledTimeAsDouble;
    public static double UnscaledTimeAsDouble => T.UnscaledTimeAsDouble;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    /// <summary>Real seconds since start-up, read now (moves within a frame on a real clock).</summary>
    public static float RealtimeSinceStartup => (float)T.RealtimeSinceStartupAsDouble;
    public static double RealtimeSinceStartupAsDouble => T.RealtimeSinceStartupAsDouble;
    public static float TimeSinceLevelLoad => (float)(T.TimeAsDouble - T.SceneLoadTime);
    public static int FrameCount => T.FrameCount;
    public static float TimeScale { get => (float)T.TimeScale; set => T.TimeScale = value; }
}
