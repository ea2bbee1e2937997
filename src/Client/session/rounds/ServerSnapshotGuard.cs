namespace Tarvel.Games.Runtime;

/// <summary>Refuses state snapshots clearly older than the newest one applied, within a tolerance.</summary>
public sealed class ServerSnapshotGuard
{
    private readonly long toleranceMilliseconds;

    public ServerSnapshotGuard(long toleranceMilliseconds) => this.toleranceMilliseconds = toleranceMilliseconds;

    public long LastAcceptedServerTime { get; set; }

    public bool ShouldAccept(long serverTimeMilliseconds)
    {
        if (serverTimeMilliseconds <= 0) return true;
        // Wide arithmetic: a huge tolerance or time must not wrap around.
        if (LastAcceptedServerTime > 0 && (Int128)serverTimeMilliseconds + toleranceMilliseconds < LastAcceptedServerTime)
            return false;
        if (serverTimeMilliseconds > LastAcceptedServerTime) LastAcceptedServerTime = serverTimeMilliseconds;
        return true;
    }
}
