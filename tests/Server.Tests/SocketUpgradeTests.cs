/*
 * Checks the split between two ways of accepting a socket: a strict parser that takes only a
 * plain, complete handshake, and the HTTP server that handles the rest. The theory on the parser
 * works on bytes alone, without a server. The other tests speak raw TCP, so they control exactly
 * which bytes are sent and how they are divided. They read the reply head first and only then hand
 * the same stream to a WebSocket client for the first message.
 */
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Tarvel.Server.Http;

namespace Tarvel.Server.Tests;

/// <summary>The socket's upgrade off the HTTP server: which handshakes it takes, and that the rest still reach the HTTP
/// server and are answered as before.</summary>
public class SocketUpgradeTests
{
    /// <summary>
    /// A constant, because attribute arguments must be known at compile time. Its 24 base64
    /// characters stand for 16 bytes, the length a WebSocket key must have.
    /// </summary>
    private const string Key = "dGhlIHNhbXBsZSBub25jZQ==";
    /// <summary>
    /// Ends after the last header line without the closing blank line, so a user of it adds one
    /// more line end to complete the request.
    /// </summary>
    private const string Plain = "GET /socket.io/?EIO=3&transport=websocket HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: " + Key + "\r\n";

    /// <summary>
    /// The two accepted rows show what may vary: extra query values and headers, letter case, and a
    /// list in Connection. The others each spoil one thing: protocol number, repeated or escaped
    /// query value, transport, HTTP version, missing or double Host, Connection, WebSocket version,
    /// key length, a body, a folded line, a non-ASCII character, or a bare line feed.
    /// </summary>
    [Theory]
    [InlineData(Plain, true)]
    [InlineData("GET /socket.io/?EIO=3&transport=websocket&t=N5Zk-3Hw HTTP/1.1\r\nHost: x\r\nUpgrade: WebSocket\r\nConnection: keep-alive, Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: " + Key + "\r\nUser-Agent: node\r\n", true)]
    [InlineData("GET /socket.io/?EIO=4&transport=websocket HTTP/1.1\r\nHost: x\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: " + Key + "\r\n", false)]
    [InlineData("GET /socket.io/?EIO=3&EIO=3&transport=websocket HTTP/1.1\r\nHost: x\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: " + Key + "\r\n", false)]
    [InlineData("GET /socket.io/?EIO=%33&transport=websocket HTTP/1.1\r\nHost: x\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: " + Key + "\r\n", false)]
    [InlineData("GET /socket.io/?EIO=3&transport=polling HTTP/1.1\r\nHost: x\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: " + Key + "\r\n", false)]
    [InlineData("GET /socket.io/?EIO=3&transport=websocket HTTP/1.0\r\nHost: x\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: " + Key + "\r\n", false)]
    [InlineData("GET /socket.io/?EIO=3&transport=websocket HTTP/1.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: " + Key + "\r\n", false)]
    [InlineData("GET /socket.io/?EIO=3&transport=websocket HTTP/1.1\r\nHost: x\r\nHost: y\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: " + Key + "\r\n", false)]
    [InlineData("GET /socket.io/?EIO=3&transport=websocket HTTP/1.1\r\nHost: x\r\nUpgrade: websocket\r\nConnection: keep-alive\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: " + Key + "\r\n", false)]
    [InlineData("GET /socket.io/?EIO=3&transport=websocket HTTP/1.1\r\nHost: x\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 8\r\nSec-WebSocket-Key: " + Key + "\r\n", false)]
    [InlineData("GET /socket.io/?EIO=3&transport=websocket HTTP/1.1\r\nHost: x\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: c2hvcnQ=\r\n", false)]
    [InlineData("GET /socket.io/?EIO=3&transport=websocket HTTP/1.1\r\nHost: x\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: " + Key + "\r\nContent-Length: 5\r\n", false)]
    [InlineData("GET /socket.io/?EIO=3&transport=websocket HTTP/1.1\r\nHost: x\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: " + Key + "\r\n folded\r\n", false)]
    [InlineData("GET /socket.io/?EIO=3&transport=websocket HTTP/1.1\r\nHost: x\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: " + Key + "\r\nX-Name: caf\u00e9\r\n", false)]
    [InlineData("GET /socket.io/?EIO=3&transport=websocket HTTP/1.1\r\nHost: x\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: " + Key + "\r\n", false)]
    public void Takes_only_a_plain_complete_socket_handshake(string request, bool taken)
    {
        string head = request[..^2]; // up to the blank line, without the last line's end
        // Latin-1 keeps the accented letter as a single byte above 127. ASCII encoding would turn
        // it into a question mark and that row would no longer test anything.
        var bytes = Encoding.Latin1.GetBytes(head);
        // The length counts the four bytes of the last line end and the blank line, which the head
        // itself leaves out.
        var handshake = SocketUpgrade.Parse(bytes, bytes.Length + 4);
        // Null means that the handshake is not taken and is left to the HTTP server.
        Assert.Equal(taken, handshake is not null);
        if (taken) Assert.Equal(Key, handshake!.Key);
    }

    [Fact]
    public async Task A_handshake_in_pieces_is_upgraded_and_the_link_opens()
    {
        await using var t = await TestServer.StartAsync();
        using var tcp = await ConnectAsync(t);
        var stream = tcp.GetStream();
        string request = Plain + "\r\n";
        // The first 20 characters stop right after "EIO=", so the server cannot judge the request
        // yet and has to wait for the rest without losing what it has read.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request[..20]));
        await stream.FlushAsync();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request[20..]));
        var (status, headers) = await ReadHeadAsync(stream);
        Assert.Equal("HTTP/1.1 101 Switching Protocols", status);
        // This value follows from the key alone, as the base64 SHA-1 of the key joined to the
        // protocol's fixed GUID, so it can be written out here.
        Assert.Contains("Sec-WebSocket-Accept: s3pPLMBiTxaQ9kYGzzhZRbK+xOo=", headers);
        // "0" marks the Engine.IO open packet, and the JSON after it begins with the session id.
        Assert.StartsWith("0{\"sid\"", await FirstMessageAsync(stream));
    }

    /// <summary>
    /// An escaped digit or other letter case in the path still gets a socket, by way of the HTTP
    /// server, while protocol 4 is refused there with 400.
    /// </summary>
    [Theory]
    [InlineData("GET /socket.io/?EIO=%33&transport=websocket", "HTTP/1.1 101 Switching Protocols")]
    [InlineData("GET /Socket.IO/?EIO=3&transport=websocket", "HTTP/1.1 101 Switching Protocols")]
    [InlineData("GET /socket.io/?EIO=4&transport=websocket", "HTTP/1.1 400 Bad Request")]
    public async Task A_handshake_left_to_the_HTTP_server_is_answered_as_before(string requestLine, string expected)
    {
        await using var t = await TestServer.StartAsync();
        using var tcp = await ConnectAsync(t);
        var stream = tcp.GetStream();
        // Swaps only the method and target: everything in Plain from " HTTP/1.1" on is kept, so
        // the headers are the same as in an accepted handshake.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(requestLine + Plain[Plain.IndexOf(" HTTP/1.1", StringComparison.Ordinal)..] + "\r\n"));
        var (status, _) = await ReadHeadAsync(stream);
        Assert.Equal(expected, status);
        // Only an upgraded link has a WebSocket message to read; after a 400 there is none.
        if (expected.Contains("101", StringComparison.Ordinal)) Assert.StartsWith("0{\"sid\"", await FirstMessageAsync(stream));
    }

    private static async Task<TcpClient> ConnectAsync(TestServer t)
    {
        // NoDelay turns off the joining of small writes, so the two pieces of a split handshake
        // are not held back to be sent as one.
        var tcp = new TcpClient { NoDelay = true };
        await tcp.ConnectAsync(t.BaseAddress.Host, t.BaseAddress.Port);
        return tcp;
    }

    /// <summary>The reply's status line and header block, read a byte at a time so nothing after it is taken.</summary>
    private static async Task<(string Status, string Headers)> ReadHeadAsync(NetworkStream stream)
    {
        // A server that never answers ends the read with a cancellation after 10 seconds instead
        // of blocking the run.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            // Zero bytes means the server closed the connection; the text so far is returned and
            // the caller's status check then fails.
            if (await stream.ReadAsync(one, cts.Token) == 0) break;
            head.Append((char)one[0]);
        }
        string text = head.ToString();
        int eol = text.IndexOf("\r\n", StringComparison.Ordinal);
        // Without any line end the whole text counts as the status and the headers are empty.
        return eol < 0 ? (text, "") : (text[..eol], text[(eol + 2)..]);
    }

    private static async Task<string> FirstMessageAsync(NetworkStream stream)
    {
        // Expects a stream that is already past the HTTP reply, which is why the head is read byte
        // by byte: any frame bytes taken there would be lost here. The zero interval stops the
        // client from sending keep-alive frames of its own.
        using var socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = false, KeepAliveInterval = TimeSpan.Zero });
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var buffer = new byte[4096];
        // One receive is enough, since callers look only at how the message starts; only the bytes
        // that arrived are decoded, not the whole buffer.
        var r = await socket.ReceiveAsync(buffer, cts.Token);
        return Encoding.UTF8.GetString(buffer, 0, r.Count);
    }
}
