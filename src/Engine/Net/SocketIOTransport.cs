using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Tarvel.Engine.Net;

/// <summary>Settings of one transport. Every delay is a setting so tests can run it on a short scale.</summary>
public sealed class SocketIOOptions
{
    /// <summary>Wait between the end of a link (or a failed attempt) and the next attempt.</summary>
    public TimeSpan ReconnectDelay { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>A link with no frame at all for this long is closed (never less than the open packet's interval + time-out).</summary>
    public TimeSpan SilenceTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Ping cadence used when the open packet carries no pingInterval.</summary>
    public TimeSpan DefaultPingInterval { get; init; } = TimeSpan.FromSeconds(25);

    /// <summary>Limit on the WebSocket handshake.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A single frame larger than this closes the link (protects memory from a broken peer).</summary>
    public int MaxFrameBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>Source of time for the heartbeat and the reconnection delay.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}

/// <summary>
/// The one Socket.IO client of the app: Engine.IO 3 over a WebSocket only.
///
/// Threads: the link's receive loop parses frames and puts events into a locked queue;
/// <see cref="DispatchPending"/> hands them to listeners on the main thread (once per frame,
/// from the engine component), and raises "connect" and "disconnect" there in arrival order.
/// "open", "close" and "error" are raised at once on the transport's own threads.
/// While the link is down a new attempt is made every <see cref="SocketIOOptions.ReconnectDelay"/>.
/// </summary>
public sealed class SocketIOTransport : IDisposable
{
    public const string ConnectEvent = "connect";
    public const string DisconnectEvent = "disconnect";
    public const string OpenEvent = "open";
    public const string CloseEvent = "close";
    public const string ErrorEvent = "error";

    // The live transport of each engine, and the engine this one was made live on.
    private static readonly EngineLocal<SocketIOTransport?> instance = new((SocketIOTransport?)null);
    private EngineRuntime? liveOn;

    private readonly SocketIOOptions options;
    private readonly TimeProvider time;
    private readonly object listenerGate = new();
    // Copied on every change and never changed once published, so dispatch looks names up without a lock.
    private volatile Dictionary<string, Action<SocketIOEvent>[]> listeners = new(StringComparer.Ordinal);
    private readonly object queueGate = new();
    private int waiters;
    // Two arrays swapped under the lock: the receive thread fills one while the main thread drains the other.
    private SocketIOEvent?[] incoming = new SocketIOEvent?[256];
    private int incomingCount;
    private SocketIOEvent?[] draining = new SocketIOEvent?[256];
    // Past this many waiting events the receive loop stops reading until the next drain, so a main
    // thread that falls behind slows the sender through the socket instead of piling up memory (and
    // long collections of that pile, which would slow the main thread further).
    internal const int MaxQueued = 16 * 1024;
    private TaskCompletionSource? room;
    private readonly NameCache names = new();
    private readonly object lifeGate = new();
    private CancellationTokenSource? runStop;
    private Task runTask = Task.CompletedTask;
    private Link? current;
    private volatile bool disposed;
    private bool dispatching;
    private long eventsReceived;
    private long eventsSent;
    private long connectAttempts;

    public SocketIOTransport(Uri backendAddress, SocketIOOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(backendAddress);
        this.options = options ?? new SocketIOOptions();
        time = this.options.Time;
        Endpoint = BuildEndpoint(backendAddress);
        var refusal = NetPolicy.Check(Endpoint);
        if (refusal != null) throw new ArgumentException("[SocketIO] " + refusal, nameof(backendAddress));
    }

    /// <summary>The live transport of the current engine (set by its engine component), or null.</summary>
    public static SocketIOTransport? Instance => instance.Value is { disposed: false } t ? t : null;

    /// <summary>Makes this the live transport of the current engine.</summary>
    public void MakeLive()
    {
        if (disposed) return;
        liveOn = EngineRuntime.Current;
        instance.Set(liveOn, this);
    }

    /// <summary>The WebSocket address: the backend address with "/socket.io/?EIO=3&amp;transport=websocket" under it.</summary>
    public Uri Endpoint { get; }

    /// <summary>True once the transport has been opened, until it is disposed (closing keeps it initialised).</summary>
    public bool IsInitialised { get; private set; }

    /// <summary>True while the link is up and the server has connected the default namespace.</summary>
    public bool IsConnected => Volatile.Read(ref current) is { SocketConnected: true, Ended: false };

    public bool IsDisposed => disposed;

    /// <summary>True between <see cref="Open"/> and <see cref="Close"/>: the transport keeps (re)connecting.</summary>
    public bool IsOpenRequested { get; private set; }

    /// <summary>Ping interval in use (from the open packet of the current link, else the default).</summary>
    public TimeSpan PingInterval => Volatile.Read(ref current)?.PingInterval ?? options.DefaultPingInterval;

    /// <summary>Events parsed since creation (for diagnostics and the benchmark).</summary>
    public long EventsReceived => Interlocked.Read(ref eventsReceived);

    /// <summary>Events queued on a live link since creation (for diagnostics and tests that wait for their answers).</summary>
    public long EventsSent => Interlocked.Read(ref eventsSent);

    /// <summary>WebSocket connection attempts since creation.</summary>
    public long ConnectAttempts => Interlocked.Read(ref connectAttempts);

    public static Uri BuildEndpoint(Uri backend)
    {
        if (!backend.IsAbsoluteUri) throw new ArgumentException("[SocketIO] The backend address must be absolute.", nameof(backend));
        var scheme = backend.Scheme switch
        {
            "https" or "wss" => "wss",
            "http" or "ws" => "ws",
            _ => throw new ArgumentException($"[SocketIO] Unsupported address scheme '{backend.Scheme}'.", nameof(backend)),
        };
        var b = new UriBuilder(backend)
        {
            Scheme = scheme,
            Port = backend.IsDefaultPort ? -1 : backend.Port,
            Path = backend.AbsolutePath.TrimEnd('/') + "/socket.io/",
            Query = "EIO=3&transport=websocket",
            Fragment = "",
        };
        return b.Uri;
    }

    // ---- listeners ---------------------------------------------------------------

    /// <summary>Adds a listener for an event name. The same handler may be added more than once.</summary>
    public void On(string eventName, Action<SocketIOEvent> handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        ArgumentNullException.ThrowIfNull(handler);
        lock (listenerGate)
        {
            var next = new Dictionary<string, Action<SocketIOEvent>[]>(listeners, StringComparer.Ordinal);
            next[eventName] = next.TryGetValue(eventName, out var list) ? [.. list, handler] : [handler];
            listeners = next;
        }
    }

    /// <summary>Removes one registration of this handler (matched by delegate equality) under the name.</summary>
    public bool Off(string eventName, Action<SocketIOEvent> handler)
    {
        if (string.IsNullOrEmpty(eventName) || handler is null) return false;
        lock (listenerGate)
        {
            if (!listeners.TryGetValue(eventName, out var list)) return false;
            var index = Array.LastIndexOf(list, handler);
            if (index < 0) return false;
            var next = new Dictionary<string, Action<SocketIOEvent>[]>(listeners, StringComparer.Ordinal);
            if (list.Length == 1)
            {
                next.Remove(eventName);
            }
            else
            {
                var copy = new Action<SocketIOEvent>[list.Length - 1];
                Array.Copy(list, 0, copy, 0, index);
                Array.Copy(list, index + 1, copy, index, list.Length - index - 1);
                next[eventName] = copy;
            }
            listeners = next;
            return true;
        }
    }

    /// <summary>Removes every listener of the name.</summary>
    public void OffAll(string eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        lock (listenerGate)
        {
            if (!listeners.ContainsKey(eventName)) return;
            var next = new Dictionary<string, Action<SocketIOEvent>[]>(listeners, StringComparer.Ordinal);
            next.Remove(eventName);
            listeners = next;
        }
    }

    public int ListenerCount(string eventName)
    {
        return listeners.TryGetValue(eventName, out var list) ? list.Length : 0;
    }

    private Action<SocketIOEvent>[]? Snapshot(string eventName)
    {
        return listeners.TryGetValue(eventName, out var list) ? list : null;
    }

    private void Invoke(SocketIOEvent ev)
    {
        // The array is never changed in place, so it is a snapshot: handlers may add or
        // remove listeners, or close the link, without disturbing this dispatch.
        var list = Snapshot(ev.Name);
        if (list == null) return;
        foreach (var handler in list)
        {
            try { handler(ev); }
            catch (Exception ex) { NetLog.Error($"[SocketIO] Listener of '{ev.Name}' failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    // ---- main-thread dispatch ----------------------------------------------------

    /// <summary>
    /// Hands every queued event to its listeners, in arrival order. Call once per frame on the
    /// main thread. Returns the number of events handed out.
    /// </summary>
    /// <summary>
    /// Blocks until an event waits for <see cref="DispatchPending"/> or the time-out passes; true when one waits.
    /// For a loop that drains as events arrive (a tool or a bench) instead of once per frame; never on a frame thread.
    /// </summary>
    public bool WaitForPending(int millisecondsTimeout)
    {
        lock (queueGate)
        {
            if (incomingCount > 0) return true;
            if (millisecondsTimeout == 0 || disposed) return false;
            waiters++;
            try { Monitor.Wait(queueGate, millisecondsTimeout); }
            finally { waiters--; }
            return incomingCount > 0;
        }
    }

    public int DispatchPending()
    {
        MainThread.Check(nameof(DispatchPending));
        if (dispatching) return 0; // a listener that pumps again must not re-enter
        SocketIOEvent?[] batch;
        int n;
        TaskCompletionSource? freed;
        lock (queueGate)
        {
            n = incomingCount;
            if (n == 0) return 0;
            batch = incoming;
            incoming = draining;
            incomingCount = 0;
            freed = room;
            room = null;
        }
        freed?.TrySetResult();
        dispatching = true;
        var i = 0;
        try
        {
            for (; i < n; i++)
            {
                var ev = batch[i]!;
                // Let go of each event once handed out, so what listeners parsed from it dies young
                // instead of living (and being promoted by the collector) until the whole batch is done.
                batch[i] = null;
                Invoke(ev);
            }
            return n;
        }
        finally
        {
            if (i < n) Array.Clear(batch, i, n - i);
            draining = batch;
            dispatching = false;
        }
    }

    /// <summary>Events waiting for the next <see cref="DispatchPending"/>.</summary>
    public int PendingCount { get { lock (queueGate) return incomingCount; } }

    /// <summary>Queues an event for the main thread; true when the queue has reached its limit.</summary>
    private bool Enqueue(SocketIOEvent ev)
    {
        lock (queueGate)
        {
            if (incomingCount == incoming.Length) Array.Resize(ref incoming, incoming.Length * 2);
            incoming[incomingCount++] = ev;
            if (waiters > 0) Monitor.PulseAll(queueGate);
            return incomingCount >= MaxQueued;
        }
    }

    /// <summary>Completes once the queue is below its limit (at the next drain, or at once).</summary>
    private Task RoomInQueue()
    {
        lock (queueGate)
        {
            if (incomingCount < MaxQueued || disposed) return Task.CompletedTask;
            room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return room.Task;
        }
    }

    private void RaiseNow(string name, string rawData = "") => Invoke(new SocketIOEvent(name, rawData));

    // ---- sending -----------------------------------------------------------------

    /// <summary>Emits an event without data. Dropped (false) while the link is down.</summary>
    public bool Emit(string eventName) => EmitFrame(eventName, null);

    /// <summary>
    /// Emits an event with a JSON text as its data. Text that is not one JSON value is sent
    /// as a JSON string, so a caller's text can never break the frame.
    /// </summary>
    public bool Emit(string eventName, string? json)
    {
        if (json is null) return EmitFrame(eventName, null);
        return EmitFrame(eventName, Json.IsValid(json) ? json : Json.Quote(json));
    }

    /// <summary>Emits an event with a node as its data (written compact).</summary>
    public bool Emit(string eventName, JsonNode? data) => EmitFrame(eventName, Json.Write(data));

    private bool EmitFrame(string eventName, string? jsonData)
    {
        if (string.IsNullOrEmpty(eventName)) return false;
        // Closed for good: refused without a word, as a send while the link is down is.
        if (disposed) return false;
        var link = Volatile.Read(ref current);
        if (link is not { SocketConnected: true, Ended: false })
        {
            NetLog.Debug($"[SocketIO] Emit of '{eventName}' dropped: the link is down.");
            return false;
        }
        if (!link.Send(SocketIOFrames.EventFrame(eventName, jsonData))) return false;
        Interlocked.Increment(ref eventsSent);
        return true;
    }

    // ---- lifetime ----------------------------------------------------------------

    /// <summary>Starts connecting (and reconnecting) until <see cref="Close"/>. Does nothing when already open.</summary>
    public void Open()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        lock (lifeGate)
        {
            IsInitialised = true;
            if (IsOpenRequested) return;
            IsOpenRequested = true;
            var stop = new CancellationTokenSource();
            runStop = stop;
            var previous = runTask;
            runTask = Task.Run(() => RunAsync(previous, stop.Token));
        }
    }

    /// <summary>Closes the link and stops reconnecting. "disconnect" follows on the next dispatch when the link was connected.</summary>
    public void Close()
    {
        lock (lifeGate)
        {
            if (!IsOpenRequested) return;
            IsOpenRequested = false;
            runStop?.Cancel();
            runStop = null;
            Volatile.Read(ref current)?.End("closed on request");
        }
    }

    /// <summary>Waits until the background work of a closed transport has finished (for tests and shutdown).</summary>
    public bool WaitStopped(TimeSpan timeout)
    {
        Task t;
        lock (lifeGate) t = runTask;
        try { return t.Wait(timeout); } catch (AggregateException) { return true; }
    }

    public void Dispose()
    {
        if (disposed) return;
        Close();
        disposed = true;
        IsInitialised = false;
        if (liveOn != null && instance.On(liveOn) == this) instance.Set(liveOn, null);
        liveOn = null;
        WaitStopped(TimeSpan.FromSeconds(2));
        lock (listenerGate) listeners = new(StringComparer.Ordinal);
        TaskCompletionSource? freed;
        lock (queueGate) { Array.Clear(incoming, 0, incomingCount); incomingCount = 0; freed = room; room = null; }
        freed?.TrySetResult();
    }

    private async Task RunAsync(Task previous, CancellationToken stop)
    {
        try { await previous.ConfigureAwait(false); } catch { /* the earlier run logged its own end */ }
        var first = true;
        while (!stop.IsCancellationRequested)
        {
            if (!first)
            {
                try { await Task.Delay(options.ReconnectDelay, time, stop).ConfigureAwait(false); }
                catch (OperationCanceledException) { break; }
            }
            first = false;
            try { await RunLinkAsync(stop).ConfigureAwait(false); }
            catch (Exception ex) { NetLog.Error($"[SocketIO] Link failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    private async Task RunLinkAsync(CancellationToken stop)
    {
        Interlocked.Increment(ref connectAttempts);
        using var ws = new ClientWebSocket();
        ws.Options.KeepAliveInterval = TimeSpan.Zero; // Engine.IO has its own heartbeat
        using (var connectCts = CancellationTokenSource.CreateLinkedTokenSource(stop))
        {
            connectCts.CancelAfter(options.ConnectTimeout);
            try
            {
                await ws.ConnectAsync(Endpoint, connectCts.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or HttpRequestException or IOException or System.Net.Sockets.SocketException)
            {
                if (stop.IsCancellationRequested) return;
                var message = ex is OperationCanceledException ? "connection timed out" : ex.Message;
                // Tried again every few seconds while the server is down: the first failure, then a count a minute.
                Log.Damped(LogLevel.Info, $"[SocketIO] connection to {Endpoint.Host}:{Endpoint.Port} failed",
                    $"[SocketIO] Connection to {Endpoint.Host}:{Endpoint.Port} failed: {message}");
                RaiseNow(ErrorEvent, Json.Quote(message));
                return;
            }
        }

        var link = new Link(this, ws, stop);
        Volatile.Write(ref current, link);
        try
        {
            await link.RunAsync().ConfigureAwait(false);
        }
        finally
        {
            Interlocked.CompareExchange(ref current, null, link);
            if (link.SocketConnected) Enqueue(new SocketIOEvent(DisconnectEvent, Json.Quote(link.EndReason)));
            NetLog.Info($"[SocketIO] Link closed: {link.EndReason}");
            RaiseNow(CloseEvent, Json.Quote(link.EndReason));
        }
    }

    /// <summary>One WebSocket connection: its receive loop, its sender and its heartbeat.</summary>
    private sealed class Link
    {
        private readonly SocketIOTransport owner;
        private readonly ClientWebSocket ws;
        private readonly CancellationTokenSource cts;
        private readonly object gate = new();
        private readonly RawBlocks rawBlocks = new();
        private readonly Channel<string> outgoing = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = false });
        private long lastReceived;
        private bool queueFull;
        private volatile bool waitingForRoom;
        private volatile bool ended;
        private volatile bool opened;
        // Written by the receive loop, read by the heartbeat loop and the main thread: published as whole ticks.
        private long pingIntervalTicks;
        private long pingTimeoutTicks;

        public Link(SocketIOTransport owner, ClientWebSocket ws, CancellationToken stop)
        {
            this.owner = owner;
            this.ws = ws;
            cts = CancellationTokenSource.CreateLinkedTokenSource(stop);
            lastReceived = owner.time.GetTimestamp();
            pingIntervalTicks = owner.options.DefaultPingInterval.Ticks;
        }

        public volatile bool SocketConnected;
        public bool Ended => ended;
        public string EndReason { get; private set; } = "";
        public TimeSpan PingInterval
        {
            get => TimeSpan.FromTicks(Volatile.Read(ref pingIntervalTicks));
            private set => Volatile.Write(ref pingIntervalTicks, value.Ticks);
        }

        private TimeSpan pingTimeout
        {
            get => TimeSpan.FromTicks(Volatile.Read(ref pingTimeoutTicks));
            set => Volatile.Write(ref pingTimeoutTicks, value.Ticks);
        }

        public void End(string reason)
        {
            lock (gate)
            {
                if (ended) return;
                EndReason = reason;
                ended = true;
            }
            outgoing.Writer.TryComplete();
            try { cts.Cancel(); } catch (ObjectDisposedException) { }
        }

        public bool Send(string frame)
        {
            if (ended) return false;
            return outgoing.Writer.TryWrite(frame);
        }

        public async Task RunAsync()
        {
            var receive = Task.Run(ReceiveLoopAsync);
            var send = Task.Run(SendLoopAsync);
            var heartbeat = Task.Run(HeartbeatLoopAsync);
            await Task.WhenAny(receive, send, heartbeat).ConfigureAwait(false);
            End(EndReason.Length > 0 ? EndReason : "link ended");
            if (ws.State == WebSocketState.Open)
            {
                // A polite close when we are the ones leaving; never wait long for it.
                try
                {
                    using var closeCts = new CancellationTokenSource(TimeSpan.FromMilliseconds(500));
                    await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, closeCts.Token).ConfigureAwait(false);
                }
                catch { /* the peer may already be gone */ }
            }
            ws.Abort();
            try { await Task.WhenAll(receive, send, heartbeat).ConfigureAwait(false); } catch { /* each loop logs its own failure */ }
            cts.Dispose();
        }

        private async Task ReceiveLoopAsync()
        {
            var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
            var count = 0;
            try
            {
                while (!ended)
                {
                    if (count == buffer.Length)
                    {
                        if (buffer.Length >= owner.options.MaxFrameBytes) { End("frame too large"); return; }
                        var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, owner.options.MaxFrameBytes));
                        buffer.AsSpan(0, count).CopyTo(bigger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = bigger;
                    }
                    var result = await ws.ReceiveAsync(buffer.AsMemory(count), cts.Token).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close) { End("closed by the server"); return; }
                    count += result.Count;
                    if (!result.EndOfMessage) continue;
                    Interlocked.Exchange(ref lastReceived, owner.time.GetTimestamp());
                    if (result.MessageType == WebSocketMessageType.Text) HandleFrame(buffer.AsSpan(0, count));
                    else Log.Damped(LogLevel.Warn, "[SocketIO] binary frame skipped", "[SocketIO] Binary frame skipped.");
                    count = 0;
                    if (queueFull)
                    {
                        queueFull = false;
                        // Not silence: the frames wait in the socket until the main thread has drained.
                        waitingForRoom = true;
                        try { await owner.RoomInQueue().WaitAsync(cts.Token).ConfigureAwait(false); }
                        finally
                        {
                            Interlocked.Exchange(ref lastReceived, owner.time.GetTimestamp());
                            waitingForRoom = false;
                        }
                    }
                }
            }
            catch (OperationCanceledException) { End(EndReason.Length > 0 ? EndReason : "cancelled"); }
            catch (Exception ex) when (ended || ex is ObjectDisposedException) { End(EndReason.Length > 0 ? EndReason : "closed"); }
            catch (WebSocketException ex) { End("connection lost: " + ex.Message); }
            // The socket was aborted under a read (the link is closing): an end, not a fault.
            catch (ObjectDisposedException) { End(EndReason.Length > 0 ? EndReason : "connection closed"); }
            catch (Exception ex) { End("receive failed: " + ex.Message); NetLog.Error($"[SocketIO] Receive failed: {ex.GetType().Name}: {ex.Message}"); }
            finally { ArrayPool<byte>.Shared.Return(buffer); }
        }

        private void HandleFrame(ReadOnlySpan<byte> frame)
        {
            // Nothing a peer sends may stop this loop: every fault is logged and the frame skipped.
            try
            {
                if (frame.IsEmpty) { Malformed(frame, "empty frame"); return; }
                switch (frame[0])
                {
                    case SocketIOFrames.Open:
                        if (!SocketIOFrames.TryParseOpen(frame[1..], out var intervalMs, out var timeoutMs)) { Malformed(frame, "unreadable open packet"); return; }
                        if (intervalMs > 0) PingInterval = TimeSpan.FromMilliseconds(intervalMs);
                        if (timeoutMs > 0) pingTimeout = TimeSpan.FromMilliseconds(timeoutMs);
                        opened = true;
                        NetLog.Info($"[SocketIO] Link open (ping every {PingInterval.TotalSeconds:0.###} s).");
                        owner.RaiseNow(OpenEvent);
                        return;
                    case SocketIOFrames.Close:
                        End("closed by the server");
                        return;
                    case SocketIOFrames.Ping:
                        Send(frame.Length > 1 ? "3" + Encoding.UTF8.GetString(frame[1..]) : "3");
                        return;
                    case SocketIOFrames.Pong:
                    case SocketIOFrames.Noop:
                        return;
                    case SocketIOFrames.Message:
                        HandleMessage(frame);
                        return;
                    default:
                        Malformed(frame, "unknown packet type");
                        return;
                }
            }
            catch (Exception ex)
            {
                Malformed(frame, ex.GetType().Name + ": " + ex.Message);
            }
        }

        private void HandleMessage(ReadOnlySpan<byte> frame)
        {
            if (frame.Length < 2) { Malformed(frame, "message without a packet type"); return; }
            var type = frame[1];
            var rest = frame[2..];
            if (!SocketIOFrames.IsDefaultNamespace(rest, out var nsLength))
            {
                NetLog.Debug("[SocketIO] Packet for another namespace skipped.");
                return;
            }
            rest = rest[nsLength..];
            switch (type)
            {
                case SocketIOFrames.SioConnect:
                    if (SocketConnected) return;
                    SocketConnected = true;
                    owner.Enqueue(new SocketIOEvent(ConnectEvent, ""));
                    return;
                case SocketIOFrames.SioDisconnect:
                    End("disconnected by the server");
                    return;
                case SocketIOFrames.SioEvent:
                    if (!SocketIOFrames.TryParseEvent(rest, owner.names, out var name, out var rawStart, out var rawLength, out var error)) { Malformed(frame, error); return; }
                    Interlocked.Increment(ref owner.eventsReceived);
                    queueFull = owner.Enqueue(new SocketIOEvent(name, rawBlocks.Copy(rest.Slice(rawStart, rawLength))));
                    return;
                case SocketIOFrames.SioError:
                    NetLog.Warn("[SocketIO] Server error packet: " + SocketIOFrames.Preview(rest));
                    owner.RaiseNow(ErrorEvent, Json.Quote(Encoding.UTF8.GetString(rest)));
                    return;
                case SocketIOFrames.SioAck:
                    NetLog.Debug("[SocketIO] Acknowledgement without a waiting emit skipped.");
                    return;
                case SocketIOFrames.SioBinaryEvent:
                case SocketIOFrames.SioBinaryAck:
                    Log.Damped(LogLevel.Warn, "[SocketIO] binary event skipped", "[SocketIO] Binary event skipped.");
                    return;
                default:
                    Malformed(frame, "unknown message type");
                    return;
            }
        }

        private static void Malformed(ReadOnlySpan<byte> frame, string why)
            => Log.Damped(LogLevel.Warn, "[SocketIO] malformed frames skipped", $"[SocketIO] Malformed frame skipped ({why}): {SocketIOFrames.Preview(frame)}");

        private async Task SendLoopAsync()
        {
            // The only writer of the socket: one send at a time, in the order queued.
            var buffer = ArrayPool<byte>.Shared.Rent(4096);
            try
            {
                var reader = outgoing.Reader;
                while (!ended && await reader.WaitToReadAsync(cts.Token).ConfigureAwait(false))
                {
                    // Frames still queued when the link ends are dropped, not sent into a socket being torn down.
                    while (!ended && reader.TryRead(out var frame))
                    {
                        var needed = Encoding.UTF8.GetMaxByteCount(frame.Length);
                        if (needed > buffer.Length)
                        {
                            ArrayPool<byte>.Shared.Return(buffer);
                            buffer = ArrayPool<byte>.Shared.Rent(needed);
                        }
                        var n = Encoding.UTF8.GetBytes(frame, buffer);
                        await ws.SendAsync(buffer.AsMemory(0, n), WebSocketMessageType.Text, true, cts.Token).ConfigureAwait(false);
                    }
                }
            }
            catch (OperationCanceledException) { }
            catch (ChannelClosedException) { }
            // The socket went away under a send (the link ending, the app closing): the link is over, nothing failed.
            catch (Exception ex) when (ended || ex is ObjectDisposedException) { End(EndReason.Length > 0 ? EndReason : "closed"); }
            catch (WebSocketException ex) { End("send failed: " + ex.Message); }
            // The socket was aborted under a write (the link is closing): an end, not a fault.
            catch (ObjectDisposedException) { End(EndReason.Length > 0 ? EndReason : "connection closed"); }
            catch (Exception ex) { End("send failed: " + ex.Message); NetLog.Error($"[SocketIO] Send failed: {ex.GetType().Name}: {ex.Message}"); }
            finally { ArrayPool<byte>.Shared.Return(buffer); }
            // The channel completes when the link ends; leftover frames are dropped with it.
        }

        private async Task HeartbeatLoopAsync()
        {
            var time = owner.time;
            var lastPing = time.GetTimestamp();
            var wasOpened = false;
            try
            {
                while (!ended)
                {
                    if (opened && !wasOpened) { wasOpened = true; lastPing = time.GetTimestamp(); }
                    var limit = owner.options.SilenceTimeout;
                    if (opened && PingInterval + pingTimeout > limit) limit = PingInterval + pingTimeout;
                    var silent = waitingForRoom ? TimeSpan.Zero : time.GetElapsedTime(Interlocked.Read(ref lastReceived));
                    if (silent >= limit)
                    {
                        NetLog.Warn($"[SocketIO] No frame for {silent.TotalSeconds:0.###} s; closing the link.");
                        End("silent for " + limit.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s");
                        return;
                    }
                    var wait = limit - silent;
                    if (opened)
                    {
                        var sincePing = time.GetElapsedTime(lastPing);
                        if (sincePing >= PingInterval)
                        {
                            Send("2");
                            lastPing = time.GetTimestamp();
                            sincePing = TimeSpan.Zero;
                        }
                        var untilPing = PingInterval - sincePing;
                        if (untilPing < wait) wait = untilPing;
                    }
                    else if (wait > TimeSpan.FromMilliseconds(50))
                    {
                        wait = TimeSpan.FromMilliseconds(50); // start the ping clock soon after the open packet
                    }
                    if (wait < TimeSpan.FromMilliseconds(1)) wait = TimeSpan.FromMilliseconds(1);
                    await Task.Delay(wait, time, cts.Token).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException) { }
        }
    }
}
