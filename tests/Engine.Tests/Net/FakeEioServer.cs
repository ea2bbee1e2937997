/*
 * Listens on a loopback port and performs the WebSocket handshake by hand, then lets a test's
 * callback decide what is sent. The constructor starts an accept loop, which hands each connection
 * to its own Serve task. Serve answers the upgrade, registers the socket, starts the callback and
 * then reads messages until the link ends. What arrives is kept in concurrent queues, because
 * tests read them while those tasks are still running. Disposing ends the loop and aborts the
 * links.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;

namespace Tarvel.Engine.Tests.Net;

/// <summary>
/// A minimal WebSocket peer on loopback that the test scripts frame by frame, for the cases the
/// reference server cannot produce (silence, malformed frames, refused links).
/// </summary>
internal sealed class FakeEioServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers in parallel tests do not collide. The
    /// Port property reads back the one chosen.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<string> received = new();
    /// <summary>
    /// Guarded by locking the list itself, as Serve tasks add to it while a test broadcasts or
    /// drops links.
    /// </summary>
    private readonly List<WebSocket> sockets = new();
    private readonly Func<FakeEioServer, WebSocket, Task>? onConnect;
    private readonly Stopwatch clock = Stopwatch.StartNew();

    public FakeEioServer(Func<FakeEioServer, WebSocket, Task>? onConnect = null, bool acceptWebSocket = true)
    {
        this.onConnect = onConnect;
        AcceptWebSocket = acceptWebSocket;
        listener.Start();
        // Not awaited: the loop runs for the server's lifetime, and its first accept needs the
        // listener already started.
        _ = AcceptLoop();
    }

    /// <summary>
    /// Read once for each connection, as it is served. A test can change it midway to refuse later
    /// links while those already open go on.
    /// </summary>
    public bool AcceptWebSocket { get; set; }
    public bool AnswerPings { get; set; } = true;
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public Uri Address => new($"http://127.0.0.1:{Port}");
    public ConcurrentQueue<string> RequestTargets { get; } = new();
    public ConcurrentQueue<TimeSpan> AcceptTimes { get; } = new();
    public IEnumerable<string> Received => received;
    public int ConnectionCount => AcceptTimes.Count;

    /// <summary>The standard greeting: open packet then the default namespace.</summary>
    public static async Task Greet(WebSocket ws, int pingIntervalMs = 25000, int pingTimeoutMs = 5000)
    {
        await SendAsync(ws, $"0{{\"sid\":\"abc\",\"upgrades\":[],\"pingInterval\":{pingIntervalMs},\"pingTimeout\":{pingTimeoutMs}}}");
        await SendAsync(ws, "40");
    }

    public static Task SendAsync(WebSocket ws, string text)
        => ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    public async Task BroadcastAsync(string text)
    {
        WebSocket[] all;
        // The open sockets are copied under the lock and written to outside it, since an await is
        // not allowed inside a lock.
        lock (sockets) all = sockets.Where(s => s.State == WebSocketState.Open).ToArray();
        foreach (var ws in all) await SendAsync(ws, text);
    }

    /// <summary>Sends a frame to every open link and returns once it is written.</summary>
    public void Broadcast(string text) => BroadcastAsync(text).GetAwaiter().GetResult();

    public void DropAll()
    {
        // Abort cuts the link with no closing handshake, so the client sees a lost connection and
        // not an orderly close.
        lock (sockets) foreach (var ws in sockets) ws.Abort();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch { return; }
            // Recorded before the handshake, so refused connections count in ConnectionCount and
            // their spacing can be measured as well.
            AcceptTimes.Enqueue(clock.Elapsed);
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var owned = client;
        var stream = client.GetStream();
        if (!AcceptWebSocket) { client.Close(); return; }
        var head = new StringBuilder();
        var one = new byte[1];
        // Read one byte at a time up to the blank line, so that nothing after the request head is
        // taken from the stream before the WebSocket owns it.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0) return;
            head.Append((char)one[0]);
        }
        var lines = head.ToString().Split("\r\n");
        // The request line reads "GET /path HTTP/1.1", so the second word is the path with its
        // query.
        RequestTargets.Enqueue(lines[0].Split(' ')[1]);
        var key = lines.First(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase)).Split(':', 2)[1].Trim();
        // The WebSocket handshake requires this hash of the client's key joined with a fixed text.
        // A client refuses the upgrade if it does not match.
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        var reply = $"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(reply));
        // A zero interval turns off the platform's own keep-alive frames, so a link the script
        // leaves silent really is silent.
        var ws = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
        lock (sockets) sockets.Add(ws);
        // Not awaited, so the script can wait for messages that the loop below receives.
        if (onConnect != null) _ = onConnect(this, ws);
        var buffer = new byte[64 * 1024];
        try
        {
            while (ws.State == WebSocketState.Open)
            {
                var count = 0;
                WebSocketReceiveResult r;
                do
                {
                    r = await ws.ReceiveAsync(new ArraySegment<byte>(buffer, count, buffer.Length - count), stop.Token);
                    // A message may come in several pieces. Each is placed after the last, and the
                    // text is decoded only when whole, so a character split between pieces
                    // survives.
                    count += r.Count;
                } while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);
                if (r.MessageType == WebSocketMessageType.Close) break;
                var text = Encoding.UTF8.GetString(buffer, 0, count);
                received.Enqueue(text);
                // The reply keeps whatever follows the 2: "2probe" is answered with "3probe". The
                // message has been queued by then, so pings show in Received even when AnswerPings
                // is off.
                if (text.StartsWith('2') && AnswerPings) await SendAsync(ws, "3" + text[1..]);
            }
        }
        catch { /* the client went away */ }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        DropAll();
    }
}
