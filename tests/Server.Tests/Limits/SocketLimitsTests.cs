/*
 * Checks the bounds on a socket link: size of an incoming message, messages per minute before
 * sign-in, and bytes waiting to be sent. The tests push a link up to or past a bound, then use
 * AnswersPingAsync to see whether it is alive, or WaitUntilAsync to see it closed and gone from
 * the hub's list. The message rate follows the test clock, while the waiting helpers use real
 * time.
 */
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Tarvel.Server.Tests.Limits;

public class SocketLimitsTests
{
    /// <summary>
    /// Polls every 10 ms in real time, since closing and detaching happen on the server's side with
    /// nothing here to await. The deadline is looked at only while the condition is false.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition, string what, int timeoutMs = 10_000)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("Timed out waiting until " + what);
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// Sends an Engine.IO ping and reads until the matching pong, skipping other packets such as
    /// pushes or answers to earlier pings. The five seconds apply to each packet, not to the whole
    /// wait. A closed link or a timeout counts as no answer.
    /// </summary>
    private static async Task<bool> AnswersPingAsync(EngineIoTestClient client)
    {
        try
        {
            await client.SendRawAsync("2probe");
            while (true)
            {
                string packet = await client.NextPacketAsync(TimeSpan.FromSeconds(5));
                if (packet == "3probe") return true;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or System.Threading.Channels.ChannelClosedException)
        {
            return false;
        }
    }

    /// <summary>
    /// The cases sit 16 bytes either side of 8,192 before sign-in (8,176 passes, 8,208 closes).
    /// After sign-in 61,440 passes and 65,552 closes.
    /// </summary>
    public static TheoryData<bool, int, bool> Frames => new()
    {
        // authenticated, message bytes, link stays open
        { false, 8 * 1024 - 16, true },
        { false, 8 * 1024 + 16, false },
        { true, 60 * 1024, true },
        { true, 64 * 1024 + 16, false },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public async Task An_incoming_message_past_its_bound_closes_that_link(bool authenticated, int bytes, bool staysOpen)
    {
        await using var t = await TestServer.StartAsync();
        var client = authenticated ? (await t.AuthenticatedClientAsync()).Client : await t.ConnectAsync();
        await using var _ = client;
        // The leading "2" makes it a ping and counts as one byte, hence bytes - 1 of ASCII filler
        // to hit the exact size.
        await client.SendRawAsync("2" + new string('x', bytes - 1));
        if (staysOpen)
        {
            Assert.True(await AnswersPingAsync(client));
        }
        else
        {
            await WaitUntilAsync(() => client.Closed, "the link is closed");
            await WaitUntilAsync(() => t.Server.Hub.Sockets.All(s => s.Sid != client.Sid), "the link is detached");
        }
    }

    [Fact]
    public async Task Unauthenticated_traffic_is_bounded_per_minute_authenticated_is_not()
    {
        await using var t = await TestServer.StartAsync(o => o.Limits.MaxUnauthenticatedMessagesPerMinute = 5);
        await using var anonymous = await t.ConnectAsync();
        var (signedIn, _, _) = await t.AuthenticatedClientAsync();
        await using var __ = signedIn;

        for (int i = 0; i < 4; i++) Assert.True(await AnswersPingAsync(anonymous));
        // A minute on the test clock renews the allowance. Without that, the four pings above plus
        // two below would already make six against a bound of five; with it, five pass and the
        // sixth closes the link.
        t.Clock.Advance(TimeSpan.FromMinutes(1));
        for (int i = 0; i < 5; i++) Assert.True(await AnswersPingAsync(anonymous));
        Assert.False(await AnswersPingAsync(anonymous));
        await WaitUntilAsync(() => anonymous.Closed, "the anonymous link is closed");

        for (int i = 0; i < 20; i++) Assert.True(await AnswersPingAsync(signedIn));
    }

    [Fact]
    public async Task A_link_that_never_reads_is_closed_at_its_outbox_bound_its_memory_is_freed_and_the_others_keep_their_pushes()
    {
        // The frame and rate bounds are raised so that 60 KiB pings in large numbers are let
        // through, leaving the outbox bound of 524,288 bytes as the one that closes the link.
        await using var t = await TestServer.StartAsync(o =>
        {
            o.Limits.MaxUnauthenticatedFrameBytes = 64 * 1024;
            o.Limits.MaxUnauthenticatedMessagesPerMinute = 1_000_000;
            o.Limits.MaxOutboxBytes = 512 * 1024;
        });
        var (player, _, _) = await t.RegisteredClientAsync();
        await using var _ = player;

        // A peer with a tiny receive window that never reads: the server's sends stall and its answers pile up.
        using var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, token) =>
            {
                var s = new Socket(SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096, NoDelay = true };
                await s.ConnectAsync(context.DnsEndPoint, token);
                return new NetworkStream(s, ownsSocket: true);
            },
        };
        using var hostile = new ClientWebSocket();
        var uri = new Uri(t.BaseAddress.ToString().Replace("http://", "ws://") + "socket.io/?EIO=3&transport=websocket");
        await hostile.ConnectAsync(uri, new HttpMessageInvoker(handler), CancellationToken.None);
        await WaitUntilAsync(() => t.Server.Hub.Sockets.Count == 2, "the hostile link is attached");
        // Taken while the link is still listed, because its state is read again after the hub has
        // dropped it.
        var link = t.Server.Hub.Sockets.Single(s => s.Sid != player.Sid).Connection;

        // One ping is 61,441 bytes, so nine unsent answers of that size, 552,969 bytes, exceed the
        // outbox bound. More pings are needed in practice, since the network buffers absorb some
        // answers first.
        byte[] ping = Encoding.UTF8.GetBytes("2" + new string('p', 60 * 1024));
        int sent = 0;
        try
        {
            while (sent < 2000 && !link.ClosedByLimit)
            {
                // A send can stall as well once the peer's traffic is blocked, so each gets five
                // seconds. The errors caught below are an expected end of the loop; the waits
                // after it decide whether the bound did the closing.
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await hostile.SendAsync(ping, WebSocketMessageType.Text, true, cts.Token);
                sent++;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
        await WaitUntilAsync(() => link.ClosedByLimit, "the outbox bound closes the hostile link");
        await WaitUntilAsync(() => t.Server.Hub.Sockets.Count == 1, "the hostile link is detached");
        // A closed link must also let go of its queue; a remaining count would mean that the
        // unsent answers were still held.
        Assert.Equal(0, link.QueuedBytes);
        Assert.True(sent < 2000, "the link was not closed after " + sent + " pings");

        // The well-behaved player still gets the round's pushes.
        t.Advance(TimeSpan.FromSeconds(21));
        var state = await player.WaitForAsync("game:state", s => (string?)s["payload"]?["phase"] == "result");
        Assert.Equal("result", (string?)state["payload"]!["phase"]);
        Assert.True(await AnswersPingAsync(player));
    }
}
