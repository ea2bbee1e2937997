/*
 * Connects a WebSocket to the server and lets tests send packets and wait for replies. A
 * background loop puts each complete text message in two places: the seen list, which keeps
 * everything, and a channel, from which each packet is read once. The waiting methods read the
 * channel and discard what does not match, so a test has to wait for packets in the order they
 * arrive, or look in Seen for those already skipped. Disposal closes the socket and ends the loop
 * before releasing what the loop uses.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Tarvel.Server.Tests;

/// <summary>A bare Engine.IO 3 / Socket.IO 2 client over ClientWebSocket, enough to drive the server by hand.</summary>
public sealed class EngineIoTestClient : IAsyncDisposable
{
    private static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(5);
    private readonly ClientWebSocket socket = new();
    private readonly Channel<string> packets = Channel.CreateUnbounded<string>();
    private readonly List<string> seen = [];
    /// <summary>
    /// ClientWebSocket allows one outstanding send at a time, so sends queue here.
    /// </summary>
    private readonly SemaphoreSlim sendGate = new(1, 1);
    private readonly CancellationTokenSource stop = new();
    private Task? receiver;
    private int nextAckId = 1;

    public JsonObject Open { get; private set; } = new();
    public string Sid => (string)Open["sid"]!;
    public bool Closed { get; private set; }

    /// <summary>Every packet received so far, in order.</summary>
    public IReadOnlyList<string> Seen
    {
        get
        {
            // Returns a copy made under the lock, because the receive loop may add a packet while
            // a caller is still enumerating.
            lock (seen) return seen.ToList();
        }
    }

    /// <summary>
    /// Returns only after both handshake packets: the Engine.IO open packet, "0" followed by JSON,
    /// and the Socket.IO connect packet "40". The receive loop must be started first, since
    /// NextPacketAsync reads only what the loop has queued.
    /// </summary>
    public static async Task<EngineIoTestClient> ConnectAsync(Uri baseAddress)
    {
        var client = new EngineIoTestClient();
        var uri = new Uri(new Uri(baseAddress.ToString().Replace("http://", "ws://")), "/socket.io/?EIO=3&transport=websocket");
        await client.socket.ConnectAsync(uri, CancellationToken.None);
        client.receiver = Task.Run(client.ReceiveLoopAsync);
        string open = await client.NextPacketAsync(DefaultWait);
        Assert.StartsWith("0", open);
        client.Open = (JsonObject)JsonNode.Parse(open[1..])!;
        Assert.Equal("40", await client.NextPacketAsync(DefaultWait));
        return client;
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[16384];
        var message = new MemoryStream();
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var r = await socket.ReceiveAsync(buffer, stop.Token);
                if (r.MessageType == WebSocketMessageType.Close) break;
                message.Write(buffer, 0, r.Count);
                // A message can arrive in several frames or be larger than the buffer. Decoding
                // waits for the last piece, so a multi-byte character split between pieces stays
                // whole.
                if (!r.EndOfMessage) continue;
                string text = Encoding.UTF8.GetString(message.ToArray());
                message.SetLength(0);
                // Recorded before it is queued, so a packet that a wait has returned is already in
                // Seen.
                lock (seen) seen.Add(text);
                packets.Writer.TryWrite(text);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        Closed = true;
        // Completing the channel makes a pending read fail as soon as the queued packets are used
        // up, instead of running into its timeout.
        packets.Writer.TryComplete();
    }

    public async Task SendRawAsync(string packet)
    {
        await sendGate.WaitAsync();
        try
        {
            await socket.SendAsync(Encoding.UTF8.GetBytes(packet), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        finally
        {
            sendGate.Release();
        }
    }

    /// <summary>
    /// Blocks until the packet is sent, so successive calls keep their order. The data is cloned
    /// because a JsonNode can have only one parent, and a caller may send the same node again.
    /// </summary>
    public void Emit(string eventName, JsonNode data) => SendRawAsync("42" + new JsonArray(eventName, data.DeepClone()).ToJsonString()).GetAwaiter().GetResult();

    /// <summary>Emits with a Socket.IO ack id; returns the id.</summary>
    public int EmitWithAck(string eventName, JsonNode data)
    {
        int id = nextAckId++;
        // The id stands between the packet type and the array: id 7 gives 427["name",{...}].
        SendRawAsync("42" + id + new JsonArray(eventName, data.DeepClone()).ToJsonString()).GetAwaiter().GetResult();
        return id;
    }

    public async Task<string> NextPacketAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        return await packets.Reader.ReadAsync(cts.Token);
    }

    /// <summary>Waits for the next event of that name (other packets are skipped) and returns its data.</summary>
    public async Task<JsonObject> WaitForAsync(string eventName, Func<JsonObject, bool>? match = null, TimeSpan? timeout = null)
    {
        // One timer covers the whole wait; skipped packets do not extend it.
        using var cts = new CancellationTokenSource(timeout ?? DefaultWait);
        while (true)
        {
            string packet = await packets.Reader.ReadAsync(cts.Token);
            if (TryParseEvent(packet, out string? name, out JsonObject? data) && name == eventName && (match is null || match(data!)))
                return data!;
        }
    }

    /// <summary>Waits for the Socket.IO ack of <paramref name="ackId"/> (other packets are skipped) and returns its first argument.</summary>
    public async Task<JsonObject> WaitForAckAsync(int ackId, TimeSpan? timeout = null)
    {
        using var cts = new CancellationTokenSource(timeout ?? DefaultWait);
        // The bracket is part of the prefix so that id 1, "431[", does not match the ack of id 12,
        // "4312[". It is kept when the rest is parsed, hence the Length - 1 below.
        string prefix = "43" + ackId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "[";
        while (true)
        {
            string packet = await packets.Reader.ReadAsync(cts.Token);
            if (packet.StartsWith(prefix, StringComparison.Ordinal) && JsonNode.Parse(packet[(prefix.Length - 1)..]) is JsonArray a && a.Count > 0 && a[0] is JsonObject o)
                return o;
        }
    }

    /// <summary>The acks received so far for <paramref name="ackId"/>.</summary>
    public int AcksSeen(int ackId)
    {
        string prefix = "43" + ackId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "[";
        // Counts in Seen, so it takes nothing from the channel and also finds acks that a wait has
        // already read or skipped.
        return Seen.Count(p => p.StartsWith(prefix, StringComparison.Ordinal));
    }

    /// <summary>True when no event of that name arrives within the window.</summary>
    public async Task<bool> NoEventAsync(string eventName, TimeSpan window)
    {
        try
        {
            // Uses up the packets that arrive during the window. Only a timeout counts as "no
            // event"; a connection that closes meanwhile ends in an exception.
            await WaitForAsync(eventName, null, window);
            return false;
        }
        catch (OperationCanceledException)
        {
            return true;
        }
    }

    public static bool TryParseEvent(string packet, out string? name, out JsonObject? data)
    {
        name = null;
        data = null;
        if (!packet.StartsWith("42", StringComparison.Ordinal)) return false;
        // Steps over an optional ack id: in 4217["a",{}] it stops at index 4, where the array
        // begins.
        int i = 2;
        while (i < packet.Length && char.IsAsciiDigit(packet[i])) i++;
        if (JsonNode.Parse(packet[i..]) is not JsonArray a || a.Count < 1) return false;
        name = (string?)a[0];
        data = a.Count > 1 ? a[1] as JsonObject : null;
        return name is not null;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (socket.State == WebSocketState.Open)
            {
                using var cts = new CancellationTokenSource(1000);
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", cts.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        // The loop is cancelled and awaited before the socket and the token source it uses are
        // disposed.
        stop.Cancel();
        if (receiver is not null) await receiver;
        socket.Dispose();
        stop.Dispose();
    }
}
