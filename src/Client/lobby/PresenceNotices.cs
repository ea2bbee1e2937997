using Tarvel.Engine;
using Tarvel.Engine.Net;

namespace Tarvel.Lobby;

/// <summary>
/// Notices sent as the app pauses or quits: each goes out at once and is followed off the main
/// thread, so the scene or the app going away does not cancel it. The outcome is only logged.
/// </summary>
internal static class PresenceNotices
{
    private static readonly Tarvel.Engine.EngineLocal<List<HttpRequest>> inFlightSlot = new(() => []);
    private static List<HttpRequest> inFlight => inFlightSlot.Value;

    public static void SendDetached(HttpRequest request, string successLog, string failurePrefix)
    {
        request.WithTimeout(LobbyHttp.TimeoutSeconds);
        try
        {
            request.Send();
        }
        catch (Exception ex)
        {
            Log.Error(failurePrefix + ex.Message);
            request.Dispose();
            return;
        }
        var pending = inFlight;
        lock (pending) pending.Add(request);
        _ = Task.Run(async () =>
        {
            while (!request.IsDone) await Task.Delay(10).ConfigureAwait(false);
            if (request.IsSuccess) Log.Info("[Auth] " + successLog);
            else Log.Error(failurePrefix + LobbyHttp.ErrorText(request, request.TimedOut));
            lock (pending) pending.Remove(request);
            request.Dispose();
        });
    }

    /// <summary>Notices not yet answered (tests wait on this).</summary>
    public static int Pending
    {
        get { lock (inFlight) return inFlight.Count; }
    }
}
