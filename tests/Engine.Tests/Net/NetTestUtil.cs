using System.Diagnostics;
using Tarvel.Engine.Net;

namespace Tarvel.Engine.Tests.Net;

internal static class NetTestUtil
{
    /// <summary>
    /// Plays the main thread: dispatches the transport's queue every few milliseconds until the
    /// condition holds. Fails the test on time-out.
    /// </summary>
    public static void PumpUntil(SocketIOTransport? transport, Func<bool> condition, double timeoutSeconds = 5, string what = "condition")
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            transport?.DispatchPending();
            if (condition()) return;
            if (sw.Elapsed.TotalSeconds > timeoutSeconds) Assert.Fail($"Timed out after {timeoutSeconds} s waiting for {what}.");
            Thread.Sleep(5);
        }
    }

    /// <summary>Dispatches for a while (to show that something does NOT happen).</summary>
    public static void PumpFor(SocketIOTransport transport, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) { transport.DispatchPending(); Thread.Sleep(5); }
    }

    public static SocketIOOptions Fast(double reconnect = 0.2, double silence = 60, TimeProvider? time = null) => new()
    {
        ReconnectDelay = TimeSpan.FromSeconds(reconnect),
        SilenceTimeout = TimeSpan.FromSeconds(silence),
        ConnectTimeout = TimeSpan.FromSeconds(3),
        Time = time ?? TimeProvider.System,
    };
}
