namespace Tarvel.Server;

/// <summary>The server's clock in epoch milliseconds. Rounds, deadlines and token expiry all read it,
/// so tests can swap in <see cref="ManualServerClock"/> and step rounds by hand.</summary>
public interface IServerClock
{
    long UtcNowMs { get; }
}

public sealed class SystemServerClock : IServerClock
{
    public static readonly SystemServerClock Instance = new();
    public long UtcNowMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}

/// <summary>A clock that only moves when told to.</summary>
public sealed class ManualServerClock : IServerClock
{
    private long nowMs;

    public ManualServerClock(long startMs) => nowMs = startMs;

    public ManualServerClock() : this(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()) { }

    public long UtcNowMs => Interlocked.Read(ref nowMs);

    public void Advance(long ms) => Interlocked.Add(ref nowMs, ms);

    public void Advance(TimeSpan span) => Advance((long)span.TotalMilliseconds);

    public void Set(long ms) => Interlocked.Exchange(ref nowMs, ms);
}
