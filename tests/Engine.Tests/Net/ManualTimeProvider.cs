namespace Tarvel.Engine.Tests.Net;

/// <summary>
/// A time source that moves only when the test says: the transport's heartbeat, silence limit and reconnection
/// delay all read it (<see cref="Tarvel.Engine.Net.SocketIOOptions.Time"/>). <see cref="Advance"/> fires every timer
/// that falls due on the way, in order, each at its own moment.
/// </summary>
internal sealed class ManualTimeProvider : TimeProvider
{
    private static readonly DateTimeOffset Epoch = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly object gate = new();
    private readonly List<ManualTimer> timers = [];
    private long now;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() { lock (gate) return now; }

    public override DateTimeOffset GetUtcNow() => Epoch.AddTicks(GetTimestamp());

    public TimeSpan Elapsed => TimeSpan.FromTicks(GetTimestamp());

    /// <summary>Timers waiting to fall due (a loop of the transport waits on one while it idles).</summary>
    public int Armed { get { lock (gate) return timers.Count(t => t.Due != long.MaxValue); } }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    public void Advance(TimeSpan by)
    {
        long target;
        lock (gate) target = now + by.Ticks;
        while (true)
        {
            ManualTimer? next;
            lock (gate)
            {
                next = timers.Where(t => t.Due <= target).MinBy(t => t.Due);
                if (next == null) { now = target; return; }
                now = Math.Max(now, next.Due);
                next.Due = next.Period > 0 ? next.Due + next.Period : long.MaxValue;
            }
            next.Callback(next.State);
        }
    }

    /// <summary>Waits (real time, bounded) until <paramref name="count"/> timers are armed again after a step.</summary>
    public void WaitArmed(int count = 1, int timeoutMs = 5000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (Armed < count)
        {
            if (Environment.TickCount64 > deadline) Assert.Fail($"no {count} timer(s) armed after {Elapsed.TotalMilliseconds} ms of manual time");
            Thread.Sleep(1);
        }
    }

    /// <summary>Moves time on in steps, letting the transport's loops arm their next wait after each one.</summary>
    public void Step(TimeSpan total, TimeSpan step, int armed = 1)
    {
        for (var left = total; left > TimeSpan.Zero; left -= step)
        {
            WaitArmed(armed);
            Advance(left < step ? left : step);
        }
        WaitArmed(armed);
    }

    private sealed class ManualTimer(ManualTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public TimerCallback Callback { get; } = callback;
        public object? State { get; } = state;
        public long Due = long.MaxValue;
        public long Period;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner.gate)
            {
                if (!owner.timers.Contains(this)) owner.timers.Add(this);
                Due = dueTime == Timeout.InfiniteTimeSpan ? long.MaxValue : owner.now + Math.Max(0, dueTime.Ticks);
                Period = period == Timeout.InfiniteTimeSpan ? 0 : period.Ticks;
            }
            return true;
        }

        public void Dispose() { lock (owner.gate) owner.timers.Remove(this); }

        public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
    }
}
