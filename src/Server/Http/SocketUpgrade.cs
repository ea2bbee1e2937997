using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Tarvel.Server.Limits;

namespace Tarvel.Server.Http;

/// <summary>
/// The game socket's upgrade taken off the connection before the HTTP server sees it. An upgraded request keeps its
/// whole HTTP machinery for as long as the socket lives (the connection's parser and output producer, both header
/// collections, the request's context and features, their streams and awaiting states: about 7 KB per socket, and most
/// sockets sit idle); a socket upgraded here keeps only the connection's pipes and the WebSocket.
/// Only a complete, plain handshake is taken: `GET /socket.io/?…EIO=3…transport=websocket… HTTP/1.1` with one Host,
/// Upgrade "websocket", a Connection naming "Upgrade", version 13 and a valid key, no body, no percent-encoding, ASCII
/// throughout. Everything else (other requests, odd or split handshakes, a full server) goes on to the HTTP server
/// untouched, which answers it as before.
/// </summary>
internal static class SocketUpgrade
{
    /// <summary>The socket path and query of an accepted handshake (as the request target had them), its key and
    /// correlation id.</summary>
    internal sealed record Handshake(string Target, string Key, string? Correlation, int HeadBytes);

    private static ReadOnlySpan<byte> Prefix => "GET /socket.io/?"u8;
    private static ReadOnlySpan<byte> HeadEnd => "\r\n\r\n"u8;

    /// <summary>Waits for the connection's first bytes (at most <paramref name="wait"/>) and reads them without taking
    /// them: a handshake this path takes, or null when the HTTP server should have the connection. Null with
    /// <paramref name="silent"/> set when nothing came at all.</summary>
    public static async Task<(Handshake? Handshake, bool Silent)> PeekAsync(PipeReader input, int maxHeadBytes, TimeSpan wait)
    {
        using var timeout = new CancellationTokenSource(wait);
        long seen = 0;
        while (true)
        {
            ReadResult read;
            try
            {
                read = await input.ReadAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                // Nothing (or not all of it) came in time: a silent peer is dropped as the HTTP server would drop it,
                // a slow one goes on to the HTTP server's own time limits with what came so far.
                if (input.TryRead(out var left)) input.AdvanceTo(left.Buffer.Start);
                return (null, seen == 0);
            }
            var buffer = read.Buffer;
            seen = buffer.Length;
            var verdict = Judge(buffer, maxHeadBytes, out var handshake);
            if (verdict == Verdict.More && !read.IsCompleted && !read.IsCanceled)
            {
                input.AdvanceTo(buffer.Start, buffer.End);
                continue;
            }
            // Nothing taken: whoever reads next (the HTTP server or the accept below) sees it all again.
            input.AdvanceTo(buffer.Start);
            return (verdict == Verdict.Socket ? handshake : null, false);
        }
    }

    private enum Verdict { More, Socket, Http }

    private static Verdict Judge(ReadOnlySequence<byte> buffer, int maxHeadBytes, out Handshake? handshake)
    {
        handshake = null;
        int checkable = (int)Math.Min(buffer.Length, Prefix.Length);
        Span<byte> start = stackalloc byte[Prefix.Length];
        buffer.Slice(0, checkable).CopyTo(start);
        if (!start[..checkable].SequenceEqual(Prefix[..checkable])) return Verdict.Http;
        var reader = new SequenceReader<byte>(buffer);
        if (!reader.TryReadTo(out ReadOnlySequence<byte> head, HeadEnd, advancePastDelimiter: true))
            return buffer.Length >= maxHeadBytes ? Verdict.Http : Verdict.More;
        if (head.Length + HeadEnd.Length > maxHeadBytes) return Verdict.Http;
        int length = (int)head.Length;
        byte[] bytes = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            head.CopyTo(bytes);
            handshake = Parse(bytes.AsSpan(0, length), length + HeadEnd.Length);
            return handshake is null ? Verdict.Http : Verdict.Socket;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <summary>The handshake in <paramref name="head"/> (the request up to its blank line), or null for anything
    /// this path leaves to the HTTP server.</summary>
    internal static Handshake? Parse(ReadOnlySpan<byte> head, int headBytes)
    {
        foreach (byte b in head)
        {
            if (b > 0x7E || (b < 0x20 && b is not (byte)'\r' and not (byte)'\n' and not (byte)'\t')) return null;
        }
        string text = Encoding.ASCII.GetString(head);
        string[] lines = text.Split("\r\n");
        string requestLine = lines[0];
        const string version = " HTTP/1.1";
        if (!requestLine.EndsWith(version, StringComparison.Ordinal)) return null;
        string target = requestLine[4..^version.Length];
        if (!IsPlainTarget(target) || !HasSocketQuery(target[(target.IndexOf('?') + 1)..])) return null;

        int hosts = 0, upgrades = 0, versions = 0, keys = 0;
        bool upgradeAsked = false;
        string key = "", correlation = "";
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.AsSpan().IndexOfAny('\r', '\n') >= 0) return null;
            int colon = line.IndexOf(':');
            if (colon <= 0 || !IsToken(line.AsSpan(0, colon))) return null;
            string name = line[..colon];
            string value = line[(colon + 1)..].Trim(' ', '\t');
            switch (name.ToLowerInvariant())
            {
                case "host":
                    hosts++;
                    break;
                case "upgrade":
                    upgrades++;
                    if (!value.Equals("websocket", StringComparison.OrdinalIgnoreCase)) return null;
                    break;
                case "connection":
                    foreach (var token in value.Split(','))
                    {
                        if (token.Trim(' ', '\t').Equals("upgrade", StringComparison.OrdinalIgnoreCase)) upgradeAsked = true;
                    }
                    break;
                case "sec-websocket-version":
                    versions++;
                    if (value != "13") return null;
                    break;
                case "sec-websocket-key":
                    keys++;
                    key = value;
                    break;
                case ErrorRepliesHeader:
                    correlation = value;
                    break;
                case "content-length" or "transfer-encoding" or "expect":
                    return null;
            }
        }
        if (hosts != 1 || upgrades != 1 || versions != 1 || keys != 1 || !upgradeAsked || !IsKey(key)) return null;
        return new Handshake(target, key, RequestIds.IsValid(correlation, 64) ? correlation : null, headBytes);
    }

    private const string ErrorRepliesHeader = "x-correlation-id";

    /// <summary>"/socket.io/?" then only unreserved characters, '=' and '&amp;' (nothing to decode, one query).</summary>
    private static bool IsPlainTarget(string target)
    {
        if (!target.StartsWith("/socket.io/?", StringComparison.Ordinal)) return false;
        foreach (char c in target.AsSpan("/socket.io/?".Length))
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~' or '=' or '&')) return false;
        }
        return true;
    }

    /// <summary>One EIO=3 and one transport=websocket among the query's pairs.</summary>
    private static bool HasSocketQuery(string query)
    {
        int eio = 0, transport = 0;
        foreach (var pair in query.Split('&'))
        {
            int eq = pair.IndexOf('=');
            string name = eq < 0 ? pair : pair[..eq], value = eq < 0 ? "" : pair[(eq + 1)..];
            if (name == "EIO")
            {
                if (++eio > 1 || value != "3") return false;
            }
            else if (name == "transport")
            {
                if (++transport > 1 || value != "websocket") return false;
            }
        }
        return eio == 1 && transport == 1;
    }

    private static bool IsToken(ReadOnlySpan<char> name)
    {
        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-.^_`|~".Contains(c))) return false;
        }
        return true;
    }

    private static bool IsKey(string key)
    {
        Span<byte> decoded = stackalloc byte[18];
        return key.Length == 24 && Convert.TryFromBase64String(key, decoded, out int n) && n == 16;
    }

    /// <summary>Takes the handshake off the input, answers 101 and returns the server end of the WebSocket over the
    /// connection's pipes.</summary>
    public static async Task<WebSocket> AcceptAsync(ConnectionContext connection, Handshake handshake)
    {
        var input = connection.Transport.Input;
        var read = await input.ReadAsync();
        input.AdvanceTo(read.Buffer.GetPosition(handshake.HeadBytes));
        string accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(handshake.Key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        string reply = "HTTP/1.1 101 Switching Protocols\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Accept: " + accept
            + "\r\n" + ErrorReplies.CorrelationHeader + ": " + (handshake.Correlation ?? connection.ConnectionId) + "\r\n\r\n";
        await connection.Transport.Output.WriteAsync(Encoding.ASCII.GetBytes(reply));
        // No WebSocket keep-alive timer per link: the Engine.IO pings keep a link alive and find it dead.
        return WebSocket.CreateFromStream(new ConnectionStream(connection), new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
    }

    /// <summary>The peer's address, as the HTTP server reports it for a request.</summary>
    public static IPAddress? RemoteAddress(ConnectionContext connection) => (connection.RemoteEndPoint as IPEndPoint)?.Address;

    /// <summary>The connection's pipes as the WebSocket's stream. Disposing it (the WebSocket's abort and its end) cuts
    /// the connection, as the HTTP server's upgraded stream does.</summary>
    private sealed class ConnectionStream(ConnectionContext connection) : Stream
    {
        private volatile bool disposed;

        public override bool CanRead => true;
        public override bool CanWrite => true;
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override async ValueTask<int> ReadAsync(Memory<byte> destination, CancellationToken cancellationToken = default)
        {
            var input = connection.Transport.Input;
            while (true)
            {
                if (disposed) return 0;
                var read = await input.ReadAsync(cancellationToken);
                var buffer = read.Buffer;
                if (read.IsCanceled && buffer.IsEmpty)
                {
                    input.AdvanceTo(buffer.Start);
                    if (disposed) return 0;
                    continue;
                }
                if (buffer.IsEmpty && read.IsCompleted)
                {
                    input.AdvanceTo(buffer.End);
                    return 0;
                }
                if (destination.IsEmpty)
                {
                    // A read for nothing waits until something came and takes none of it.
                    input.AdvanceTo(buffer.Start);
                    return 0;
                }
                int n = (int)Math.Min(buffer.Length, destination.Length);
                buffer.Slice(0, n).CopyTo(destination.Span);
                input.AdvanceTo(buffer.GetPosition(n));
                return n;
            }
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> source, CancellationToken cancellationToken = default)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            var flushed = await connection.Transport.Output.WriteAsync(source, cancellationToken);
            if (flushed.IsCanceled || flushed.IsCompleted) throw new IOException("The connection was closed");
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer, offset, count).GetAwaiter().GetResult();

        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing && !disposed)
            {
                disposed = true;
                connection.Abort();
            }
            base.Dispose(disposing);
        }
    }
}
