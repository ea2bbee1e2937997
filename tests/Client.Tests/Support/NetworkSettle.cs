using Tarvel.Engine.Hosting;
using Tarvel.Engine.Net;
using Tarvel.Server;

namespace Tarvel.Client.Tests.Support;

/// <summary>
/// The one meaning of "no request in flight" for every table and road harness, checked before either clock moves:
/// no wallet request and no REST call is waiting for its answer, the server has read every event the client sent, answered every
/// "game:command" it read, and the client has read and handed out every event the server sent. Counted from the
/// server's traffic log and the transport's counters since the last settle, so nothing is guessed from a quiet spell
/// (what the server sends of its own accord, a phase push, is not a request: it is read when it comes).
/// A request a test holds on purpose (a silenced link, a dropped one) makes the counts disagree: after
/// <c>timeoutMs</c> of real time the gate gives up and counts afresh from there.
/// </summary>
public sealed class NetworkSettle
{
    private readonly LocalGameServer server;
    private readonly Func<SocketIOTransport?> transport;
    private long seenSequence;
    private long seenSent;
    private long seenReceived;

    public NetworkSettle(LocalGameServer server, Func<SocketIOTransport?> transport)
    {
        this.server = server;
        this.transport = transport;
        Mark();
    }

    /// <summary>Pumps frames without moving a clock until nothing is in flight; false when it gave up waiting.</summary>
    public bool Settle(HeadlessHost host, int timeoutMs = 3000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        for (bool waited = false; ; waited = true)
        {
            if (Quiet(out var last, out int read))
            {
                seenSequence = last;
                seenSent = transport()?.EventsSent ?? 0;
                seenReceived += read;
                // An answer is read in one component's Update: one more frame lets every other one see it.
                if (waited) host.Step(0);
                return true;
            }
            if (Environment.TickCount64 >= deadline) { Mark(); return false; }
            host.Step(0);
            Thread.Sleep(1);
        }
    }

    private bool Quiet(out long lastSequence, out int serverSent)
    {
        var entries = server.Test.Traffic(seenSequence);
        lastSequence = entries.Count > 0 ? entries[^1].Sequence : seenSequence;
        int clientEvents = 0;
        serverSent = 0;
        // Per link, the server answers commands in the order it read them, and sends a "request-state"'s state right
        // after its acknowledgement: an answered request-state still owes the next event of that link.
        var waiting = new Dictionary<string, Queue<bool>>(StringComparer.Ordinal);
        var owedStates = new Dictionary<string, int>(StringComparer.Ordinal);
        var heldAhead = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            // A held answer never comes: the command it answers waits no more.
            if (e.Kind == "ws-out-withheld" && e.Text.StartsWith("game:command:ack", StringComparison.Ordinal))
            {
                if (waiting.TryGetValue(e.Connection, out var held) && held.Count > 0) held.Dequeue();
                continue;
            }
            // A held state (a silent server) is the event a request-state owed: nothing more comes for it. It is
            // logged at once, while the acknowledgement before it is logged when it is written: it may come first.
            if (e.Kind == "ws-out-withheld")
            {
                if (owedStates.GetValueOrDefault(e.Connection) > 0) owedStates[e.Connection]--;
                else heldAhead.Add(e.Connection);
                continue;
            }
            if (!e.Text.StartsWith("42", StringComparison.Ordinal)) continue;
            // A silenced link reads and drops what comes: read all the same.
            if (e.Kind == "ws-in-ignored") clientEvents++;
            else if (e.Kind == "ws-in")
            {
                clientEvents++;
                if (!e.Text.StartsWith("42[\"game:command\"", StringComparison.Ordinal)) continue;
                if (!waiting.TryGetValue(e.Connection, out var queue)) waiting[e.Connection] = queue = new Queue<bool>();
                queue.Enqueue(e.Text.Contains("request-state", StringComparison.Ordinal));
            }
            else if (e.Kind == "ws-out")
            {
                serverSent++;
                if (e.Text.StartsWith("42[\"game:command:ack\"", StringComparison.Ordinal))
                {
                    if (waiting.TryGetValue(e.Connection, out var queue) && queue.Count > 0 && queue.Dequeue()
                        && !heldAhead.Remove(e.Connection))
                        owedStates[e.Connection] = owedStates.GetValueOrDefault(e.Connection) + 1;
                }
                else
                {
                    heldAhead.Remove(e.Connection);
                    if (owedStates.GetValueOrDefault(e.Connection) > 0) owedStates[e.Connection]--;
                }
            }
        }
        if (Tarvel.Session.WalletRequest.LiveCount > 0 || Tarvel.Session.RestCall.InFlight > 0) return false;
        if (waiting.Values.Any(q => q.Count > 0) || owedStates.Values.Any(n => n > 0)) return false;
        var t = transport();
        if (t == null) return true;
        return t.EventsSent - seenSent <= clientEvents && t.EventsReceived - seenReceived >= serverSent && t.PendingCount == 0;
    }

    private void Mark()
    {
        var entries = server.Test.Traffic(seenSequence);
        if (entries.Count > 0) seenSequence = entries[^1].Sequence;
        seenSent = transport()?.EventsSent ?? 0;
        seenReceived = transport()?.EventsReceived ?? 0;
    }
}
