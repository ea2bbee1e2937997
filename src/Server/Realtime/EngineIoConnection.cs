using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Tarvel.Server.Realtime;

/// <summary>What one link may hold and send: past an outbox bound the link is closed (never the others); an incoming
/// message past its size bound, or unauthenticated traffic past its rate, closes it too.</summary>
public sealed record ConnectionLimits(
    int MaxFrameBytes = 64 * 1024,
    int MaxUnauthenticatedFrameBytes = 8 * 1024,
    int MaxUnauthenticatedMessagesPerMinute = 120,
    long MaxOutboxBytes = 8L * 1024 * 1024,
    int MaxOutboxMessages = 4096);

/// <summary>An outgoing Engine.IO packet kept as up to three pieces, so a message many sockets share (a state push) is
/// built once and joined with each player's part only when this connection writes it.</summary>
public readonly record struct SocketPacket(string Head, string Middle = "", string Tail = "")
{
    public int Length => Head.Length + Middle.Length + Tail.Length;

    /// <summary>A Socket.IO event packet of the message, serialised once (a missing top-level "gameId" becomes "").</summary>
    public static SocketPacket Event(string eventName, JsonObject message)
    {
        message["gameId"] ??= "";
        return new SocketPacket("42" + new JsonArray(eventName, message.DeepClone()).ToJsonString());
    }

    public override string ToString() => string.Concat(Head, Middle, Tail);
}

/// <summary>One Engine.IO 3 link over a WebSocket: one packet per text message, the open packet and the
/// default namespace's "40" sent by us, pings answered, and a link silent for ping interval + time-out dropped.</summary>
public sealed class EngineIoConnection
{
    private readonly WebSocket socket;
    private readonly Channel<SocketPacket> outbox = Channel.CreateUnbounded<SocketPacket>(new UnboundedChannelOptions { SingleReader = true });
    private readonly int pingIntervalMs;
    private readonly int pingTimeoutMs;
    private readonly Action<string, string, string> log;
    private readonly ConnectionLimits limits;
    private readonly Func<long> nowMs;
    private volatile bool silenced;
    private volatile bool overflowed;
    private long queuedBytes;
    private int queuedMessages;
    private long unauthenticatedWindowStartMs = long.MinValue;
    private int unauthenticatedInWindow;

    public string Sid { get; }

    /// <summary>The peer's address (the key of per-address limits).</summary>
    public string RemoteAddress { get; init; } = "";

    /// <summary>Set while a session is authenticated on the link; unauthenticated links get tighter input bounds.</summary>
    public bool Authenticated { get; set; }

    /// <summary>Bytes queued for sending and not yet handed to the socket.</summary>
    public long QueuedBytes => Math.Max(0, Interlocked.Read(ref queuedBytes));

    /// <summary>True once the link was closed for going past a bound.</summary>
    public bool ClosedByLimit => overflowed;

    /// <summary>Raised on the receive loop with each Socket.IO packet (the text after the Engine.IO "4").</summary>
    public Action<EngineIoConnection, string>? MessageReceived { get; set; }

    public EngineIoConnection(WebSocket socket, string sid, int pingIntervalMs, int pingTimeoutMs, Action<string, string, string> log,
        ConnectionLimits? limits = null, Func<long>? nowMs = null)
    {
        this.limits = limits ?? new ConnectionLimits();
        this.nowMs = nowMs ?? (() => Environment.TickCount64);
        this.socket = socket;
        Sid = sid;
        this.pingIntervalMs = pingIntervalMs;
        this.pingTimeoutMs = pingTimeoutMs;
        this.log = log;
    }

    /// <summary>While silenced the link sends nothing (not even pongs) and ignores what it receives.</summary>
    public bool Silenced
    {
        get => silenced;
        set => silenced = value;
    }

    public bool IsOpen => socket.State == WebSocketState.Open;

    public void SendPacket(string packet) => SendPacket(new SocketPacket(packet));

    /// <summary>Queues a packet; one that takes the outbox past its bound closes this link instead. Sizes are counted in
    /// characters (the packets are JSON, nearly all ASCII).</summary>
    public void SendPacket(SocketPacket packet)
    {
        if (overflowed) return;
        long bytes = packet.Length;
        long total = Interlocked.Add(ref queuedBytes, bytes);
        int count = Interlocked.Increment(ref queuedMessages);
        if (total > limits.MaxOutboxBytes || count > limits.MaxOutboxMessages)
        {
            Interlocked.Add(ref queuedBytes, -bytes);
            Interlocked.Decrement(ref queuedMessages);
            CloseForLimit("outbox full (" + count + " messages, " + total + " bytes)");
            return;
        }
        if (!outbox.Writer.TryWrite(packet))
        {
            Interlocked.Add(ref queuedBytes, -bytes);
            Interlocked.Decrement(ref queuedMessages);
        }
    }

    /// <summary>Closes the link at once and drops what waits in its outbox, so its memory goes with it.</summary>
    private void CloseForLimit(string why)
    {
        if (overflowed) return;
        overflowed = true;
        log("limit", Sid, why);
        outbox.Writer.TryComplete();
        socket.Abort();
        while (outbox.Reader.TryRead(out _))
        {
        }
        Interlocked.Exchange(ref queuedBytes, 0);
        Interlocked.Exchange(ref queuedMessages, 0);
    }

    public void Emit(string eventName, JsonNode? data) => SendPacket("42" + new JsonArray(eventName, Detached(data)).ToJsonString());

    public void SendAck(long ackId, JsonNode? data) => SendPacket("43" + ackId.ToString(System.Globalization.CultureInfo.InvariantCulture) + new JsonArray(Detached(data)).ToJsonString());

    private static JsonNode? Detached(JsonNode? node) => node?.Parent is null ? node : node.DeepClone();

    /// <summary>Cuts the link at once, without a close handshake.</summary>
    public void Abort()
    {
        outbox.Writer.TryComplete();
        socket.Abort();
    }

    public async Task RunAsync(CancellationToken stopping)
    {
        var open = new JsonObject
        {
            ["sid"] = Sid,
            ["upgrades"] = new JsonArray(),
            ["pingInterval"] = pingIntervalMs,
            ["pingTimeout"] = pingTimeoutMs,
        };
        SendPacket("0" + open.ToJsonString());
        SendPacket("40");
        var sender = Task.Run(() => SendLoopAsync(stopping), CancellationToken.None);
        try
        {
            await ReceiveLoopAsync(stopping);
        }
        finally
        {
            outbox.Writer.TryComplete();
            try
            {
                await sender;
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
            {
                // the peer is gone; nothing left to send
            }
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                try
                {
                    using var cts = new CancellationTokenSource(1000);
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", cts.Token);
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
                {
                }
            }
            socket.Abort();
        }
    }

    private async Task ReceiveLoopAsync(CancellationToken stopping)
    {
        var buffer = new byte[8192];
        var message = new MemoryStream();
        int timeout = pingIntervalMs + pingTimeoutMs;
        while (!stopping.IsCancellationRequested && socket.State == WebSocketState.Open)
        {
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(stopping);
            cts.CancelAfter(timeout);
            WebSocketReceiveResult result;
            try
            {
                result = await socket.ReceiveAsync(buffer, cts.Token);
            }
            catch (OperationCanceledException)
            {
                if (!stopping.IsCancellationRequested) log("ws-close", Sid, "ping timeout");
                return;
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException)
            {
                log("ws-close", Sid, "link lost");
                return;
            }
            if (result.MessageType == WebSocketMessageType.Close)
            {
                log("ws-close", Sid, "closed by client");
                return;
            }
            message.Write(buffer, 0, result.Count);
            int maxBytes = Authenticated ? limits.MaxFrameBytes : Math.Min(limits.MaxFrameBytes, limits.MaxUnauthenticatedFrameBytes);
            if (message.Length > maxBytes)
            {
                log("limit", Sid, "message too large (over " + maxBytes + " bytes)");
                log("ws-close", Sid, "message too large");
                return;
            }
            if (!result.EndOfMessage) continue;
            bool isText = result.MessageType == WebSocketMessageType.Text;
            string text = isText ? Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length) : "";
            message.SetLength(0);
            if (message.Capacity > 64 * 1024) message = new MemoryStream();
            if (!Authenticated && !WithinUnauthenticatedRate())
            {
                log("limit", Sid, "too many messages before authentication");
                log("ws-close", Sid, "too many messages before authentication");
                return;
            }
            if (!isText) continue;
            if (silenced)
            {
                log("ws-in-ignored", Sid, text);
                continue;
            }
            log("ws-in", Sid, text);
            if (!HandlePacket(text)) return;
        }
    }

    private bool WithinUnauthenticatedRate()
    {
        long now = nowMs();
        if (now - unauthenticatedWindowStartMs >= 60_000 || unauthenticatedWindowStartMs == long.MinValue)
        {
            unauthenticatedWindowStartMs = now;
            unauthenticatedInWindow = 0;
        }
        return ++unauthenticatedInWindow <= limits.MaxUnauthenticatedMessagesPerMinute;
    }

    /// <summary>False when the client asked to close.</summary>
    private bool HandlePacket(string text)
    {
        if (text.Length == 0) return true;
        switch (text[0])
        {
            case '2':
                SendPacket("3" + text[1..]);
                return true;
            case '1':
                return false;
            case '4':
                try
                {
                    MessageReceived?.Invoke(this, text[1..]);
                }
                catch (Exception e)
                {
                    // A fault in one message must not take the link down.
                    log("error", Sid, "[Socket] Message handling failed: " + e.GetType().Name + ": " + e.Message);
                }
                return true;
            default:
                return true;
        }
    }

    private async Task SendLoopAsync(CancellationToken stopping)
    {
        await foreach (var pieces in outbox.Reader.ReadAllAsync(stopping))
        {
            Interlocked.Add(ref queuedBytes, -pieces.Length);
            Interlocked.Decrement(ref queuedMessages);
            string packet = pieces.ToString();
            if (silenced)
            {
                log("ws-out-suppressed", Sid, packet);
                continue;
            }
            if (socket.State != WebSocketState.Open) return;
            log("ws-out", Sid, packet);
            await socket.SendAsync(Encoding.UTF8.GetBytes(packet), WebSocketMessageType.Text, true, stopping);
        }
    }
}
