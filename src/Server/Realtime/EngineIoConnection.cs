using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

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

/// <summary>A link's packets in their order, the queue made at the first one (a concurrent queue holds a kilobyte per
/// link from the start, and most links are idle).</summary>
internal sealed class Outbox
{
    private Queue<SocketPacket>? items;

    public bool IsEmpty
    {
        get
        {
            lock (this) return items is null || items.Count == 0;
        }
    }

    public void Enqueue(SocketPacket packet)
    {
        lock (this) (items ??= new Queue<SocketPacket>(2)).Enqueue(packet);
    }

    public bool TryDequeue(out SocketPacket packet)
    {
        lock (this)
        {
            if (items is not null && items.TryDequeue(out packet)) return true;
        }
        packet = default;
        return false;
    }

    public void Clear()
    {
        lock (this) items = null;
    }
}

/// <summary>One Engine.IO 3 link over a WebSocket: one packet per text message, the open packet and the
/// default namespace's "40" sent by us, pings answered, and a link silent for ping interval + time-out dropped.</summary>
public sealed class EngineIoConnection
{
    private readonly WebSocket socket;
    // Packets wait here in the order they were queued; whichever thread finds the link idle writes them (see Pump).
    private readonly Outbox outbox = new();
    private int writing;
    private volatile bool closed;
    private CancellationToken stopping;
    private Task pendingWrite = Task.CompletedTask;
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

    /// <summary>Whether every outgoing packet is handed to the log (test traffic); off, a write builds no text for it.</summary>
    public bool LogsOutgoing { get; init; } = true;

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

    /// <summary>Queues a packet and writes it now when the link is idle; inside a <see cref="SendScope"/> it is only
    /// queued, and written when the scope ends. One that takes the outbox past its bound closes this link instead.
    /// Sizes are counted in characters (the packets are JSON, nearly all ASCII).</summary>
    public void SendPacket(SocketPacket packet)
    {
        if (overflowed || closed) return;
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
        outbox.Enqueue(packet);
        if (SendScope.Current is { } scope) scope.Add(this);
        else Pump();
    }

    /// <summary>Closes the link at once and drops what waits in its outbox, so its memory goes with it.</summary>
    private void CloseForLimit(string why)
    {
        if (overflowed) return;
        overflowed = true;
        log("limit", Sid, why);
        closed = true;
        socket.Abort();
        DropQueued();
    }

    private void DropQueued()
    {
        outbox.Clear();
        Interlocked.Exchange(ref queuedBytes, 0);
        Interlocked.Exchange(ref queuedMessages, 0);
    }

    public void Emit(string eventName, JsonNode? data) => SendPacket("42" + new JsonArray(eventName, Detached(data)).ToJsonString());

    public void SendAck(long ackId, JsonNode? data) => SendPacket("43" + ackId.ToString(System.Globalization.CultureInfo.InvariantCulture) + new JsonArray(Detached(data)).ToJsonString());

    private static JsonNode? Detached(JsonNode? node) => node?.Parent is null ? node : node.DeepClone();

    /// <summary>An event whose argument is already JSON text: the same packet as <see cref="Emit"/> of its node.</summary>
    public void EmitJson(string eventName, string json) =>
        SendPacket(string.Concat("42[", System.Text.Json.JsonSerializer.Serialize(eventName), ",", json, "]"));

    /// <summary>An ack whose answer is already JSON text: the same packet as <see cref="SendAck"/> of its node.</summary>
    public void SendAckJson(long ackId, string json) =>
        SendPacket(string.Concat("43", ackId.ToString(System.Globalization.CultureInfo.InvariantCulture), "[", json, "]"));

    /// <summary>Cuts the link at once, without a close handshake.</summary>
    public void Abort()
    {
        closed = true;
        socket.Abort();
        DropQueued();
    }

    public async Task RunAsync(CancellationToken stopping)
    {
        this.stopping = stopping;
        var open = new JsonObject
        {
            ["sid"] = Sid,
            ["upgrades"] = new JsonArray(),
            ["pingInterval"] = pingIntervalMs,
            ["pingTimeout"] = pingTimeoutMs,
        };
        SendPacket("0" + open.ToJsonString());
        SendPacket("40");
        try
        {
            await ReceiveLoopAsync(stopping);
        }
        finally
        {
            // What was queued before the link ended still goes out (a revocation notice, a last answer), then nothing more.
            Pump();
            try
            {
                await Volatile.Read(ref pendingWrite).WaitAsync(TimeSpan.FromSeconds(1));
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or TimeoutException)
            {
                // the peer is gone; nothing left to send
            }
            closed = true;
            DropQueued();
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

    // An idle link holds no receive buffer: it waits with an empty read (the WebSocket reads the frame header into its
    // own small buffer), then rents one for the message and returns it at once. A message of many reads is gathered in
    // a stream made only for it.
    private const int ReceiveChunkBytes = 4096;

    private async Task ReceiveLoopAsync(CancellationToken stopping)
    {
        int timeout = pingIntervalMs + pingTimeoutMs;
        // One timer for the link's silence limit, reset at each message instead of a new one per read.
        var cts = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        try
        {
            while (!stopping.IsCancellationRequested && socket.State == WebSocketState.Open)
            {
                if (!cts.TryReset())
                {
                    cts.Dispose();
                    cts = CancellationTokenSource.CreateLinkedTokenSource(stopping);
                }
                cts.CancelAfter(timeout);
                var (outcome, text) = await ReceiveMessageAsync(cts.Token);
                if (outcome == Received.Ended) return;
                if (!Authenticated && !WithinUnauthenticatedRate())
                {
                    log("limit", Sid, "too many messages before authentication");
                    log("ws-close", Sid, "too many messages before authentication");
                    return;
                }
                if (text is null) continue;
                if (silenced)
                {
                    log("ws-in-ignored", Sid, text);
                    continue;
                }
                log("ws-in", Sid, text);
                if (!HandlePacket(text)) return;
            }
        }
        finally
        {
            cts.Dispose();
        }
    }

    private enum Received { Message, Ended }

    /// <summary>One whole message: its text (null for a binary one), or Ended when the link closed, timed out, broke or
    /// sent a message past its bound (each logged).</summary>
    private async Task<(Received, string?)> ReceiveMessageAsync(CancellationToken token)
    {
        byte[]? chunk = null;
        MemoryStream? gathered = null;
        try
        {
            var result = await socket.ReceiveAsync(Memory<byte>.Empty, token);
            while (true)
            {
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    log("ws-close", Sid, "closed by client");
                    return (Received.Ended, null);
                }
                int maxBytes = Authenticated ? limits.MaxFrameBytes : Math.Min(limits.MaxFrameBytes, limits.MaxUnauthenticatedFrameBytes);
                if (chunk is not null && result.Count > 0)
                {
                    if (gathered is null && !result.EndOfMessage) gathered = new MemoryStream();
                    gathered?.Write(chunk, 0, result.Count);
                }
                long length = gathered?.Length ?? (chunk is null ? 0 : result.Count);
                if (length > maxBytes)
                {
                    log("limit", Sid, "message too large (over " + maxBytes + " bytes)");
                    log("ws-close", Sid, "message too large");
                    return (Received.Ended, null);
                }
                if (result.EndOfMessage)
                {
                    if (result.MessageType != WebSocketMessageType.Text) return (Received.Message, null);
                    if (gathered is not null) return (Received.Message, Encoding.UTF8.GetString(gathered.GetBuffer(), 0, (int)gathered.Length));
                    return (Received.Message, chunk is null ? "" : Encoding.UTF8.GetString(chunk, 0, result.Count));
                }
                chunk ??= ArrayPool<byte>.Shared.Rent(ReceiveChunkBytes);
                result = await socket.ReceiveAsync(chunk.AsMemory(), token);
            }
        }
        catch (OperationCanceledException)
        {
            if (!stopping.IsCancellationRequested) log("ws-close", Sid, "ping timeout");
            return (Received.Ended, null);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException)
        {
            log("ws-close", Sid, "link lost");
            return (Received.Ended, null);
        }
        finally
        {
            if (chunk is not null) ArrayPool<byte>.Shared.Return(chunk);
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

    /// <summary>Writes what is queued on the calling thread while each write completes at once (the usual case: the
    /// transport buffers it), so an answer goes out without waiting for a thread of its own. A write that has to wait
    /// (a peer that reads slowly) continues on its own, and the link's later packets wait behind it, never another
    /// link's. One thread writes a link at a time; a packet queued while another thread writes is written by that one.</summary>
    internal void Pump()
    {
        while (!outbox.IsEmpty)
        {
            if (Interlocked.CompareExchange(ref writing, 1, 0) != 0) return;
            var waiting = WriteQueued();
            if (waiting is not null)
            {
                Volatile.Write(ref pendingWrite, waiting);
                return; // the continuation keeps the link and releases it
            }
            Volatile.Write(ref writing, 0);
        }
    }

    /// <summary>Writes queued packets until the queue is empty (null) or a write has to wait (the task that finishes the
    /// job and releases the link). Called holding the link.</summary>
    private Task? WriteQueued()
    {
        while (outbox.TryDequeue(out var pieces))
        {
            Interlocked.Add(ref queuedBytes, -pieces.Length);
            Interlocked.Decrement(ref queuedMessages);
            if (closed || socket.State != WebSocketState.Open)
            {
                DropQueued();
                return null;
            }
            if (silenced)
            {
                log("ws-out-suppressed", Sid, pieces.ToString());
                continue;
            }
            if (LogsOutgoing) log("ws-out", Sid, pieces.ToString());
            var (buffer, length) = Encode(pieces);
            ValueTask write;
            try
            {
                write = socket.SendAsync(buffer.AsMemory(0, length), WebSocketMessageType.Text, true, stopping);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                Broken();
                return null;
            }
            if (!write.IsCompleted) return FinishAsync(write, buffer);
            ArrayPool<byte>.Shared.Return(buffer);
            if (!write.IsCompletedSuccessfully)
            {
                Observe(write);
                Broken();
                return null;
            }
        }
        return null;
    }

    private async Task FinishAsync(ValueTask write, byte[] buffer)
    {
        try
        {
            await write;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            Broken();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        // Carry on with what was queued meanwhile, still holding the link.
        while (true)
        {
            var waiting = WriteQueued();
            if (waiting is not null)
            {
                await waiting;
                return;
            }
            Volatile.Write(ref writing, 0);
            if (outbox.IsEmpty || Interlocked.CompareExchange(ref writing, 1, 0) != 0) return;
        }
    }

    private static void Observe(ValueTask write)
    {
        try
        {
            write.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    private void Broken()
    {
        closed = true;
        DropQueued();
    }

    /// <summary>The packet's pieces as UTF-8 in a pooled buffer (returned once written), without joining them first.</summary>
    private static (byte[] Buffer, int Length) Encode(SocketPacket pieces)
    {
        var utf8 = Encoding.UTF8;
        // Sized exactly (the packets are nearly all ASCII; the worst case would rent three times the length): a write
        // that waits for a slow reader holds its buffer, and past the pool's stock each such buffer is a new array.
        int length = utf8.GetByteCount(pieces.Head) + utf8.GetByteCount(pieces.Middle) + utf8.GetByteCount(pieces.Tail);
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        int n = utf8.GetBytes(pieces.Head, buffer);
        n += utf8.GetBytes(pieces.Middle, buffer.AsSpan(n));
        n += utf8.GetBytes(pieces.Tail, buffer.AsSpan(n));
        return (buffer, n);
    }
}

/// <summary>While a scope is open on a thread, packets queued on that thread are only queued; ending the scope writes
/// them. A game queues what it sends under its lock and writes it after the lock is released, so the order per link
/// is the game's order, and a push to many links is written in parts beside the game's next command.</summary>
public sealed class SendScope : IDisposable
{
    [ThreadStatic] private static SendScope? current;
    // The last outer scope of this thread, emptied, for the next one: the game ticks open one several times a second.
    [ThreadStatic] private static SendScope? spare;
    // Scopes opened inside an outer one only mark the nesting; one instance serves them all.
    private static readonly SendScope Inner = new(outer: false);
    private readonly List<EngineIoConnection> links = [];
    private readonly HashSet<EngineIoConnection> seen = [];
    private readonly bool outer;

    /// <summary>Links written in one piece of work on the thread pool, when a scope ends holding many.</summary>
    public const int LinksPerWorkItem = 128;

    private SendScope(bool outer) => this.outer = outer;

    internal static SendScope? Current => current;

    /// <summary>Opens a scope on this thread (one already open stays the one that writes).</summary>
    public static SendScope Begin()
    {
        if (current is not null) return Inner;
        var scope = spare ?? new SendScope(outer: true);
        spare = null;
        return current = scope;
    }

    internal void Add(EngineIoConnection link)
    {
        if (seen.Add(link)) links.Add(link);
    }

    public void Dispose()
    {
        if (!outer) return;
        current = null;
        Write(links);
        // Links handed to the thread pool are still being read: then the scope is not used again.
        if (links.Count > LinksPerWorkItem) return;
        links.Clear();
        seen.Clear();
        spare = this;
    }

    /// <summary>Writes the links' queues: a few on this thread, many spread over the thread pool in parts, the first
    /// part on this thread (it holds the links queued first, e.g. the answer to the command being handled).</summary>
    private static void Write(List<EngineIoConnection> links)
    {
        if (links.Count <= LinksPerWorkItem)
        {
            foreach (var l in links) l.Pump();
            return;
        }
        WriteSpread(links);
    }

    // Apart, so the few-links path above allocates no closure for the lambda below.
    private static void WriteSpread(List<EngineIoConnection> links)
    {
        for (int start = LinksPerWorkItem; start < links.Count; start += LinksPerWorkItem)
        {
            int from = start, to = Math.Min(links.Count, start + LinksPerWorkItem);
            ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                for (int i = from; i < to; i++) links[i].Pump();
            }, null);
        }
        for (int i = 0; i < LinksPerWorkItem; i++) links[i].Pump();
    }
}
