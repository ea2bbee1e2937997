/*
 * Runs the transport against a real server process, so both sides of the protocol are checked: a
 * journal records what the client's listeners saw, and the server's reports tell what reached it.
 * Listeners run only while the test pumps the transport, which is why waits on the server take the
 * transport along. The first test covers traffic and pings on one link, the second recovery from a
 * dropped link and from a restart.
 */
using System.Text.Json.Nodes;
using Tarvel.Engine.Net;
using static Tarvel.Engine.Tests.Net.NetTestUtil;

namespace Tarvel.Engine.Tests.Net;

/// <summary>The transport against the reference socket.io@2.5.1 server (Engine.IO 3) under Node.</summary>
public class SocketIOInteropTests
{
    [Fact]
    public void Connects_exchanges_events_both_ways_and_stays_up_across_pings()
    {
        using var server = new ReferenceServer(pingIntervalMs: 300, pingTimeoutMs: 200);
        using var t = new SocketIOTransport(server.Address, Fast());
        var journal = new List<string>();
        Action<SocketIOEvent> second = e => journal.Add("second:" + e.Text);
        t.On("connect", _ => journal.Add("connect"));
        t.On("news", e => journal.Add("first:" + e.DataObject.GetString("headline")));
        t.On("news", second);
        t.On("echo", e => journal.Add("echo:" + e.RawData));
        // Opened only after the listeners are attached, so that none misses the connect event.
        t.Open();
        PumpUntil(t, () => journal.Contains("connect"), what: "connect");
        // The client was never given this interval; it has to come from the server's handshake.
        Assert.Equal(TimeSpan.FromMilliseconds(300), t.PingInterval);
        server.WaitFor(r => r.GetString("type") == "connection", pump: t);

        // Client to server: the server sees exactly the event and data, and its connection handler ran once.
        Assert.True(t.Emit("place-bet", "{\"amount\":12.5,\"spot\":\"andar\",\"note\":\"₹\"}"));
        var ev = server.WaitFor(r => r.GetString("event") == "place-bet", pump: t);
        Assert.Equal("{\"amount\":12.5,\"spot\":\"andar\",\"note\":\"₹\"}", Json.Write(ev["data"]));
        Assert.True(t.Emit("no-data"));
        var bare = server.WaitFor(r => r.GetString("event") == "no-data", pump: t);
        // An emit without data must send the name alone, so the server's handler gets no
        // arguments.
        Assert.Equal(0, bare.GetInt32("argc"));

        // Server to client, to several listeners, and a round trip.
        server.Command(new { cmd = "emit", @event = "news", data = new { headline = "hi" } });
        t.Emit("echo", new JsonObject { ["n"] = 1, ["s"] = "x\"y" });
        // The broadcast and the echo are independent, so the wait covers both, in either order.
        PumpUntil(t, () => journal.Count(j => j.StartsWith("echo:")) == 1 && journal.Any(j => j.StartsWith("second:")), what: "events");
        Assert.Contains("first:hi", journal);
        Assert.Contains("second:{\"headline\":\"hi\"}", journal);
        Assert.Contains("echo:{\"n\":1,\"s\":\"x\\\"y\"}", journal);

        // More than three ping intervals: the client keeps pinging and the server keeps the link.
        PumpFor(t, 1.2);
        // 1.2 s spans four intervals of 300 ms; asking for three leaves one to spare for timing.
        Assert.True(server.Count("ping") >= 3, $"pings seen by the server: {server.Count("ping")}");
        Assert.True(t.IsConnected);
        Assert.Equal(0, server.Count("disconnect"));
        // A silent drop and reconnect would raise this count to 2.
        Assert.Equal(1, server.Count("connection"));
        Assert.Single(journal, "connect");
    }

    [Fact]
    public void Comes_back_after_a_server_side_disconnect_and_after_a_server_restart()
    {
        // Not a using declaration, because the variable is later given the restarted server; the
        // finally block disposes whichever is current.
        var server = new ReferenceServer(pingIntervalMs: 300, pingTimeoutMs: 200);
        try
        {
            using var t = new SocketIOTransport(server.Address, Fast(reconnect: 0.2));
            var journal = new List<string>();
            t.On("connect", _ => journal.Add("connect"));
            t.On("disconnect", _ => journal.Add("disconnect"));
            t.On("news", e => journal.Add("news:" + e.Text));
            t.Open();
            // The journal's length serves as a step counter from here on: each stage must add
            // exactly one entry before the next begins.
            PumpUntil(t, () => journal.Count == 1, what: "connect");

            server.Command(new { cmd = "disconnect" });
            PumpUntil(t, () => journal.Count == 2, what: "disconnect");
            // Called within the 0.2 s reconnect delay, while there is no link: the emit reports
            // false.
            Assert.False(t.Emit("dropped"));
            PumpUntil(t, () => journal.Count == 3, what: "reconnect");
            // The first connection's report is still in the queue, so the count is what makes this
            // wait for the second.
            server.WaitFor(r => r.GetString("type") == "connection" && server.Count("connection") == 2, pump: t);
            server.Command(new { cmd = "emit", @event = "news", data = "after-drop" });
            PumpUntil(t, () => journal.Count == 4, what: "event after reconnect");

            // The transport keeps its address, so the new server must come up on the same port to
            // be found again.
            var port = server.Port;
            server.Kill();
            PumpUntil(t, () => journal.Count == 5, what: "disconnect on server exit");
            // 300 ms outlasts the 200 ms reconnect delay.
            Thread.Sleep(300); // at least one refused attempt while the server is away
            server.Dispose();
            server = new ReferenceServer(port: port, pingIntervalMs: 300, pingTimeoutMs: 200);
            PumpUntil(t, () => journal.Count == 6, timeoutSeconds: 10, what: "reconnect after restart");
            // A new server object starts with an empty queue, so any connection report is the new
            // one.
            server.WaitFor(r => r.GetString("type") == "connection", pump: t);
            server.Command(new { cmd = "emit", @event = "news", data = "after-restart" });
            PumpUntil(t, () => journal.Count == 7, what: "event after restart");

            Assert.Equal(["connect", "disconnect", "connect", "news:after-drop", "disconnect", "connect", "news:after-restart"], journal);
            // These are the restarted server's reports: the refused emit was not kept back and
            // sent after the restart.
            Assert.DoesNotContain(server.Reports, r => r.GetString("event") == "dropped");
        }
        finally { server.Dispose(); }
    }
}
