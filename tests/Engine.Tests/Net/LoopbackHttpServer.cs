/*
 * Serves canned HTTP replies to a test: the accept loop hands each connection to its own task,
 * which parses one request, queues it, asks the test's handler for a reply and writes that back.
 * The handler runs on those background tasks, possibly several at once, so state it shares with
 * the test must allow that. Disposing cancels the token that the accepts, reads, writes and
 * held-back replies observe.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarvel.Engine.Tests.Net;

/// <summary>A raw HTTP/1.1 listener on loopback that records each request byte for byte.</summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    public sealed record Request(string Method, string Target, Dictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
    }

    public sealed record Reply(int Status, string Body, double DelaySeconds = 0, string ContentType = "text/plain; charset=utf-8", byte[]? Bytes = null);

    /// <summary>
    /// Port 0 lets the system pick a free port; Url reads the chosen one back, which works only
    /// once the listener has started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<Request, Reply> handler;

    public LoopbackHttpServer(Func<Request, Reply> handler)
    {
        this.handler = handler;
        listener.Start();
        _ = AcceptLoop();
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";
    public ConcurrentQueue<Request> Requests { get; } = new();
    /// <summary>Set when a client closed its connection while a reply was still being held back.</summary>
    public volatile bool ClientGaveUp;

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await listener.AcceptTcpClientAsync(stop.Token); } catch { return; }
            _ = Serve(c);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var owned = client;
        var stream = client.GetStream();
        try
        {
            var head = new List<byte>();
            var one = new byte[1];
            // Reads one byte at a time so that nothing past the blank line is consumed; the body
            // read below starts exactly at its first byte.
            while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
            {
                if (await stream.ReadAsync(one, stop.Token) == 0) return;
                head.Add(one[0]);
            }
            var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            var parts = lines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1)) { var kv = line.Split(':', 2); headers[kv[0].Trim()] = kv[1].Trim(); }
            var length = headers.TryGetValue("Content-Length", out var l) ? int.Parse(l) : 0;
            var body = new byte[length];
            var read = 0;
            // One read may return only part of the body, so it loops; a client closing early
            // leaves nothing queued.
            while (read < length) { var n = await stream.ReadAsync(body.AsMemory(read), stop.Token); if (n == 0) return; read += n; }
            var request = new Request(parts[0], parts[1], headers, body);
            // Queued before the handler runs, so a test can see a request whose reply is still
            // delayed.
            Requests.Enqueue(request);
            var reply = handler(request);
            if (reply.DelaySeconds > 0)
            {
                // Hold the reply back, watching for the client hanging up meanwhile.
                var readTask = stream.ReadAsync(one, stop.Token).AsTask();
                var finished = await Task.WhenAny(readTask, Task.Delay(TimeSpan.FromSeconds(reply.DelaySeconds), stop.Token));
                if (finished == readTask) { ClientGaveUp = true; return; }
            }
            var bytes = reply.Bytes ?? Encoding.UTF8.GetBytes(reply.Body);
            // Content-Length counts encoded bytes, not characters: "₹" counts as 3.
            var headText = $"HTTP/1.1 {reply.Status} Whatever\r\nContent-Type: {reply.ContentType}\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(headText), stop.Token);
            await stream.WriteAsync(bytes, stop.Token);
        }
        catch { /* client gone or server stopping */ }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
