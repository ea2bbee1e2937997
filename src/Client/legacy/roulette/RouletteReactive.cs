using R3;
using Tarvel.Engine;

namespace Tarvel.Legacy.Roulette;

/// <summary>
/// The reactive platform of the older roulette on the engine: a frame provider stepped by the engine's loop and two
/// time providers on the engine's clocks, the scaled one (stops while the time scale is 0) and the real one. One
/// hidden object per engine ("[RouletteClock]", made on first use, kept across scenes) pumps them once per frame on
/// the main thread, so every wait and timed step of the table resumes there. An error raised inside a stream goes
/// to the log and ends nothing else.
/// </summary>
public static class RouletteReactive
{
    private static readonly EngineLocal<Pump?> pump = new();
    private static int handlerRegistered;

    /// <summary>The frame provider of the current engine.</summary>
    public static FrameProvider Frames => Current.Frames;

    /// <summary>Engine (scaled) time: what the time scale freezes.</summary>
    public static TimeProvider Scaled => Current.ScaledTime;

    /// <summary>Real time since start, never frozen.</summary>
    public static TimeProvider Real => Current.RealTime;

    /// <summary>Routes stream errors to the log (once per process; the log is one per process too).</summary>
    public static void RegisterErrorLog()
    {
        if (Interlocked.Exchange(ref handlerRegistered, 1) == 1) return;
        ObservableSystem.RegisterUnhandledExceptionHandler(e =>
            Log.Error("[Roulette] A stream handler failed: " + e.GetType().Name + ": " + e.Message));
    }

    private static Pump Current
    {
        get
        {
            RegisterErrorLog();
            var p = pump.Value;
            if (p.IsAlive()) return p!;
            var holder = new GameObject("[RouletteClock]");
            EngineObject.DontDestroyOnLoad(holder);
            p = holder.AddComponent<Pump>();
            pump.Value = p;
            return p;
        }
    }

    /// <summary>Steps the frame work and the timers once per engine frame.</summary>
    internal sealed class Pump : Behaviour
    {
        internal readonly EngineFrameProvider Frames = new();
        internal readonly EngineTimeProvider ScaledTime = new(() => Time.TimeAsDouble);
        internal readonly EngineTimeProvider RealTime = new(() => Time.RealtimeSinceStartup);

        protected override void Update()
        {
            Frames.Run(Time.FrameCount);
            ScaledTime.Run();
            RealTime.Run();
        }
    }
}

/// <summary>A frame provider whose frames are the engine's: work registered now runs from the next pump on.</summary>
public sealed class EngineFrameProvider : FrameProvider
{
    private readonly List<IFrameRunnerWorkItem> items = [], adding = [];
    private long frame;

    public override long GetFrameCount() => frame;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        lock (adding) adding.Add(callback);
    }

    /// <summary>Work items alive now (tests).</summary>
    public int Count => items.Count + adding.Count;

    internal void Run(long frameCount)
    {
        frame = frameCount;
        lock (adding)
        {
            items.AddRange(adding);
            adding.Clear();
        }
        for (int i = items.Count - 1; i >= 0; i--)
        {
            bool keep;
            try
            {
                keep = items[i].MoveNext(frameCount);
            }
            catch (Exception e)
            {
                Log.Error("[Roulette] A frame step failed: " + e.GetType().Name + ": " + e.Message);
                keep = false;
            }
            if (!keep) items.RemoveAt(i);
        }
    }
}

/// <summary>
/// A time provider on one of the engine's clocks (seconds as a double). Its timers fire in the pump, on the main
/// thread, at the first frame whose clock has reached them; a clock that stands still holds them.
/// </summary>
public sealed class EngineTimeProvider : TimeProvider
{
    private const long Frequency = 10_000_000;
    private readonly Func<double> seconds;
    private readonly List<EngineTimer> timers = [];

    public EngineTimeProvider(Func<double> seconds) => this.seconds = seconds;

    public override long TimestampFrequency => Frequency;

    public override long GetTimestamp() => (long)(seconds() * Frequency);

    /// <summary>Timers waiting now (tests).</summary>
    public int Pending
    {
        get
        {
            lock (timers) return timers.Count(t => t.Due >= 0);
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new EngineTimer(this, callback, state);
        lock (timers) timers.Add(timer);
        timer.Change(dueTime, period);
        return timer;
    }

    private readonly List<EngineTimer> due = [];

    // Runs every frame for as long as the process lives (the pump outlives the table): nothing is allocated when no
    // timer is due. The due ones are copied out first, since a callback may add or dispose timers.
    internal void Run()
    {
        long now = GetTimestamp();
        lock (timers)
            foreach (var t in timers)
                if (t.Due >= 0 && t.Due <= now) due.Add(t);
        if (due.Count == 0) return;
        try
        {
            foreach (var t in due) t.Fire(now);
        }
        finally
        {
            due.Clear();
        }
    }

    internal void Remove(EngineTimer timer)
    {
        lock (timers) timers.Remove(timer);
    }

    internal sealed class EngineTimer(EngineTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        internal long Due = -1;
        private long period = -1;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            this.period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? -1 : period.Ticks;
            Due = dueTime == Timeout.InfiniteTimeSpan ? -1 : owner.GetTimestamp() + Math.Max(0, dueTime.Ticks);
            return true;
        }

        internal void Fire(long now)
        {
            Due = period > 0 ? now + period : -1;
            try
            {
                callback(state);
            }
            catch (Exception e)
            {
                Log.Error("[Roulette] A timed step failed: " + e.GetType().Name + ": " + e.Message);
            }
        }

        public void Dispose()
        {
            Due = -1;
            owner.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>
/// A scene component with a bag of subscriptions: what it subscribes goes into <see cref="Bag"/>, and the bag is
/// disposed when its object is destroyed, so a destroyed component hears nothing more.
/// </summary>
public abstract class ReactiveBehaviour : Behaviour
{
    private CompositeDisposable? bag;

    protected CompositeDisposable Bag => bag ??= new CompositeDisposable();

    /// <summary>Subscriptions held now (tests).</summary>
    public int Subscriptions => bag?.Count ?? 0;

    protected override void OnDestroy()
    {
        bag?.Dispose();
        bag = null;
    }
}
