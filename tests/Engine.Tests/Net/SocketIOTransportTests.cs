/*
 * Runs SocketIOTransport over loopback against FakeEioServer, a peer that greets, records the
 * frames it receives and broadcasts raw ones. A test registers handlers with On, calls Open and
 * then pumps: PumpUntil given the transport dispatches queued events on the test thread until a
 * condition holds, while PumpUntil given null only waits and leaves the queue to grow. Most
 * handlers therefore touch plain locals, but counters for "open", "close" and "error" go through
 * Interlocked. Tests of exact timing swap the real clock for a ManualTimeProvider and move it by
 * hand. Frames beginning "42" carry an event name and its optional argument as a JSON array.
 */
using System.Diagnostics;
using Tarvel.Engine.Net;
using static Tarvel.Engine.Tests.Net.NetTestUtil;

namespace Tarvel.Engine.Tests.Net;

/// <summary>Transport behaviour against a scripted loopback WebSocket peer.</summary>
[Collection("realtime")] // pings and reconnect cadences on the real clock: alone, so other tests' load does not stretch them
public class SocketIOTransportTests
{
    /// <summary>
    /// The default interval of 25 s keeps pings out of tests that finish sooner; tests about
    /// pinging or silence pass a short one.
    /// </summary>
    private static FakeEioServer Greeting(int pingIntervalMs = 25000, int pingTimeoutMs = 5000)
        => new((_, ws) => FakeEioServer.Greet(ws, pingIntervalMs, pingTimeoutMs));

    [Fact]
    public void Connects_at_the_engine_io_3_websocket_path_and_never_sends_a_namespace_connect()
    {
        using var server = Greeting();
        using var t = new SocketIOTransport(server.Address, Fast());
        var connects = 0;
        t.On("connect", _ => connects++);
        t.Open();
        PumpUntil(t, () => connects == 1, what: "connect");
        Assert.True(t.IsConnected);
        Assert.True(t.IsInitialised);
        Assert.True(t.Emit("hello", "{\"a\":1}"));
        PumpUntil(t, () => server.Received.Contains("42[\"hello\",{\"a\":1}]"), what: "emit");
        // Assert.Single also proves that only one request was made before handing back its target.
        Assert.Equal("/socket.io/?EIO=3&transport=websocket", Assert.Single(server.RequestTargets));
        // A "40" frame would be a message (4) that connects a namespace (0). The emit has already
        // arrived, and one socket keeps its order, so a connect frame sent ahead of it would be in
        // the list by now.
        Assert.DoesNotContain(server.Received, f => f.StartsWith("40", StringComparison.Ordinal));
    }

    [Fact]
    public void Emit_while_down_is_dropped_and_never_sent_later()
    {
        using var server = Greeting();
        using var t = new SocketIOTransport(server.Address, Fast());
        Assert.False(t.IsInitialised);
        Assert.False(t.Emit("early", "{}"));
        t.Open();
        PumpUntil(t, () => t.IsConnected, what: "connect");
        Assert.True(t.Emit("late"));
        // Waiting for the later emit makes the next check meaningful: had "early" been held back
        // and sent on connecting, it would have arrived before "late".
        PumpUntil(t, () => server.Received.Contains("42[\"late\"]"), what: "late emit");
        Assert.DoesNotContain(server.Received, f => f.Contains("early"));

        t.Close();
        Assert.False(t.IsConnected);
        Assert.False(t.Emit("after-close"));
        Assert.True(t.IsInitialised); // closing keeps the transport set up
    }

    [Fact]
    public void Text_that_is_not_json_goes_out_as_a_json_string()
    {
        using var server = Greeting();
        using var t = new SocketIOTransport(server.Address, Fast());
        t.Open();
        PumpUntil(t, () => t.IsConnected, what: "connect");
        // The text is a","b. Pasted between quotes without escaping it would split into two
        // arguments, so the transport has to quote it as one JSON string.
        t.Emit("raw", "a\",\"b");
        t.Emit("node", new System.Text.Json.Nodes.JsonObject { ["k"] = "v" });
        PumpUntil(t, () => server.Received.Contains("42[\"node\",{\"k\":\"v\"}]"), what: "node emit");
        // No wait is needed here, because "raw" was emitted before "node" on the same socket and
        // "node" has been seen.
        Assert.Contains("42[\"raw\",\"a\\\",\\\"b\"]", server.Received);
    }

    [Fact]
    public async Task A_draining_loop_waits_for_events_and_wakes_when_one_arrives()
    {
        using var server = Greeting();
        using var t = new SocketIOTransport(server.Address, Fast());
        var ticks = 0;
        t.On("tick", _ => ticks++);
        Assert.False(t.WaitForPending(0));
        t.Open();
        PumpUntil(t, () => t.IsConnected, what: "connect");
        // Clears whatever connecting left in the queue, since IsConnected can end the pump with
        // events still waiting. Otherwise the zero wait below could succeed at once and the later
        // count of 1 would not be the tick alone.
        t.DispatchPending();
        Assert.False(t.WaitForPending(0));
        // Sent from another thread while this one waits: the wait ends with the event queued.
        var sender = Task.Run(() => server.Broadcast("42[\"tick\",{\"seq\":1}]"));
        Assert.True(t.WaitForPending(10_000), "no event woke the wait");
        // The wait only reports that something is queued; the handler runs here, and the return
        // value is the number of events dispatched.
        Assert.Equal(1, t.DispatchPending());
        Assert.Equal(1, ticks);
        // Awaited so that an exception in the broadcast fails the test instead of being lost with
        // the task.
        await sender;
    }

    [Fact]
    public void Listeners_match_by_handler_identity_and_dispatch_over_a_snapshot()
    {
        using var server = Greeting();
        using var t = new SocketIOTransport(server.Address, Fast());
        var calls = new List<string>();
        // A local function turns into a new delegate at each use below. Those delegates are equal
        // because they share method and target, which is what Off has to compare.
        void Counter(SocketIOEvent e) => calls.Add("counter:" + e.Text);
        Action<SocketIOEvent> late = e => calls.Add("late:" + e.Text);
        Action<SocketIOEvent> second = e => calls.Add("second:" + e.Text);
        Action<SocketIOEvent> first = e =>
        {
            calls.Add("first:" + e.Text);
            if (e.Text == "1")
            {
                t.Off("tick", second);   // removed now, but this event's snapshot still reaches it
                t.On("tick", late);      // added now, first called for the next event
            }
        };
        t.On("tick", first);
        t.On("tick", second);
        t.On("tick", Counter);
        t.On("tick", Counter);           // the same handler twice: two registrations
        Assert.Equal(4, t.ListenerCount("tick"));
        Assert.True(t.Off("tick", Counter)); // a fresh delegate of the same method matches
        // A lambda that was never registered matches nothing, and on the next line a registered
        // handler does not match under another event name.
        Assert.False(t.Off("tick", _ => { }));
        Assert.False(t.Off("other", first));

        t.Open();
        PumpUntil(t, () => t.IsConnected, what: "connect");
        server.Broadcast("42[\"tick\",\"1\"]");
        server.Broadcast("42[\"tick\",\"2\"]");
        PumpUntil(t, () => calls.Count >= 6, what: "two ticks");
        // After the Off above, the list is first, second, Counter, as one of the two Counter
        // registrations is gone. Tick 1 runs over that snapshot while first changes the list to
        // first, Counter, late, which is what tick 2 runs over: 3 + 3 = 6 calls.
        Assert.Equal(["first:1", "second:1", "counter:1", "first:2", "counter:2", "late:2"], calls);

        t.OffAll("tick");
        Assert.Equal(0, t.ListenerCount("tick"));
        calls.Clear();
        server.Broadcast("42[\"tick\",\"3\"]");
        // "mark" follows tick 3 on the same link, so once it has been handled, tick 3 has been too
        // and the empty list is proof rather than luck.
        server.Broadcast("42[\"mark\"]");
        var marked = false;
        // Registering after the broadcast is in time, because queued events meet their listeners
        // only when the pump dispatches them on this thread.
        t.On("mark", _ => marked = true);
        PumpUntil(t, () => marked, what: "mark");
        Assert.Empty(calls);
    }

    [Fact]
    public void A_handler_may_close_the_link_and_a_failing_handler_does_not_stop_the_others()
    {
        using var server = Greeting();
        using var t = new SocketIOTransport(server.Address, Fast());
        var after = 0;
        var disconnects = 0;
        // The order of the three matters: the count comes last, so it reaches 1 only if neither
        // the exception nor the close cuts the dispatch short.
        t.On("bye", _ => throw new InvalidOperationException("boom"));
        t.On("bye", _ => t.Close());
        t.On("bye", _ => after++);
        t.On("disconnect", _ => disconnects++);
        t.Open();
        PumpUntil(t, () => t.IsConnected, what: "connect");
        server.Broadcast("42[\"bye\"]");
        PumpUntil(t, () => disconnects == 1, what: "disconnect after close");
        Assert.Equal(1, after);
        Assert.False(t.IsConnected);
        // The connection count is read only after the transport has stopped, when no attempt can
        // still be under way to raise it.
        Assert.True(t.WaitStopped(TimeSpan.FromSeconds(3)));
        Assert.Equal(1, server.ConnectionCount); // closed on request: no reconnection

        // Close is not final: Open starts a second connection on the same transport, which brings
        // the server's count to 2.
        t.Open();
        PumpUntil(t, () => t.IsConnected, what: "reopen");
        Assert.Equal(2, server.ConnectionCount);
    }

    [Fact]
    public void Malformed_frames_are_skipped_and_the_link_stays_up()
    {
        using var server = Greeting();
        using var t = new SocketIOTransport(server.Address, Fast());
        var got = new List<string>();
        t.On("ok", e => got.Add(e.Text));
        t.Open();
        PumpUntil(t, () => t.IsConnected, what: "connect");
        // Between two valid events come an unknown packet type, a message without a Socket.IO
        // type, an object where the array belongs, cut-off JSON, a number as event name, a broken
        // open packet, a binary event and an event for another namespace. Frames are handled in
        // order, so receiving "b" shows that the ones before it were passed over.
        foreach (var frame in new[] { "42[\"ok\",\"a\"]", "", "9xyz", "4", "42{\"ok\":1}", "42[\"ok\",{", "42[1,2]", "0{not json", "45-[\"bin\"]", "42/other,[\"ok\",\"ns\"]", "42[\"ok\",\"b\"]" })
            server.Broadcast(frame);
        PumpUntil(t, () => got.Count >= 2, what: "valid events");
        Assert.Equal(["a", "b"], got);
        Assert.True(t.IsConnected);
        // IsConnected alone could hide a drop followed by a quick reconnection; a count of 1 rules
        // that out.
        Assert.Equal(1, server.ConnectionCount);
    }

    [Fact]
    public void Event_payloads_read_as_text_and_as_objects()
    {
        using var server = Greeting();
        using var t = new SocketIOTransport(server.Address, Fast());
        var events = new List<SocketIOEvent>();
        t.On("p", events.Add);
        t.Open();
        PumpUntil(t, () => t.IsConnected, what: "connect");
        server.Broadcast("42[\"p\",{\"status\":200}]");
        server.Broadcast("42[\"p\",\"{\\\"status\\\":201}\"]");
        server.Broadcast("42[\"p\"]");
        server.Broadcast("42[\"p\",[1]]");
        PumpUntil(t, () => events.Count == 4, what: "four events");
        Assert.Equal(200, events[0].DataObject.GetInt32("status"));
        // A string argument that itself holds JSON reads both ways: Text gives the string without
        // its outer quotes, and DataObject parses that string, hence 201 below.
        Assert.Equal("{\"status\":201}", events[1].Text);
        Assert.Equal(201, events[1].DataObject.GetInt32("status"));
        Assert.False(events[2].HasData);
        Assert.Equal("", events[2].Text);
        Assert.Null(events[2].DataObject);
        // An array is a payload but not an object, so DataObject is null here just as it is when
        // the event has no argument.
        Assert.Null(events[3].DataObject);
    }

    [Fact]
    public void Arguments_of_many_events_keep_their_exact_text()
    {
        // Small arguments share storage blocks and large ones get their own: none may bleed into another.
        using var server = Greeting();
        using var t = new SocketIOTransport(server.Address, Fast());
        var events = new List<SocketIOEvent>();
        t.On("v", events.Add);
        t.Open();
        PumpUntil(t, () => t.IsConnected, what: "connect");
        var sent = new List<string>();
        for (var i = 0; i < 400; i++)
        {
            // Each form strains the copying differently: multi-byte characters, growing length (13
            // characters at i = 1, 397 * 13 = 5161 at i = 397), numbers that a double would
            // rewrite (1.50 loses its zero, the long integer its last digits), and escapes that
            // must stay as written.
            var arg = (i % 4) switch
            {
                0 => $"{{\"i\":{i},\"who\":\"Grüße ₹{i}\"}}",
                1 => Json.Quote(new string((char)('a' + i % 26), i * 13)),   // up to ~5 KB
                2 => $"[{i},1.50,12345678901234567890]",
                _ => "\"esc \\\"q\\\" \\u20b9\"",
            };
            sent.Add(arg);
            server.Broadcast("42[\"v\"," + arg + "]");
        }
        PumpUntil(t, () => events.Count == sent.Count, what: "all events");
        for (var i = 0; i < sent.Count; i++)
        {
            // Checked only after the last event has arrived, so storage reused too early would
            // show up as changed text in an older event.
            Assert.Equal(sent[i], events[i].RawData);
            Assert.Equal(Json.Parse(sent[i])!.ToJsonString(), events[i].Data!.ToJsonString());
        }
        Assert.Equal("Grüße ₹0", events[0].DataObject.GetString("who", ""));
        Assert.Equal("esc \"q\" ₹", events[3].Text);
    }

    [Fact]
    public void A_main_thread_that_falls_behind_pauses_reading_without_losing_events_or_the_link()
    {
        // 300 events more than the queue holds, so the reader has to pause at least once before
        // the test drains anything.
        var total = SocketIOTransport.MaxQueued + 300;
        using var server = Greeting(pingIntervalMs: 100, pingTimeoutMs: 50);
        var time = new ManualTimeProvider();
        using var t = new SocketIOTransport(server.Address, Fast(silence: 0.2, time: time));
        var got = new List<int>();
        var disconnects = 0;
        t.On("n", e => got.Add((int)e.Data.GetInt64("i")));
        t.On("disconnect", _ => disconnects++);
        t.Open();
        PumpUntil(t, () => t.IsConnected, what: "connect");
        // The sender blocks once the socket is full, so it runs beside the test.
        var sending = Task.Run(async () =>
        {
            for (var i = 0; i < total; i++) await server.BroadcastAsync($"42[\"n\",{{\"i\":{i}}}]");
        });
        PumpUntil(null, () => t.PendingCount >= SocketIOTransport.MaxQueued, what: "a full queue");
        // Twice the silence limit with no drain: a paused reader is not a silent link.
        time.Step(TimeSpan.FromMilliseconds(400), TimeSpan.FromMilliseconds(25));
        // Exactly the limit: the reader stops at the bound, neither running past it nor dropping
        // events to stay under it.
        Assert.Equal(SocketIOTransport.MaxQueued, t.PendingCount);
        Assert.True(t.IsConnected);
        // Draining lets the reader go on, which in turn empties the socket and frees the blocked
        // sender.
        PumpUntil(t, () => got.Count == total, what: "every event");
        PumpUntil(null, () => sending.IsCompleted, what: "the sender");
        Assert.True(sending.IsCompletedSuccessfully);
        // Comparing with the whole range catches a lost, repeated or reordered event, which the
        // count alone would miss.
        Assert.Equal(Enumerable.Range(0, total), got);
        Assert.True(t.IsConnected);
        Assert.Equal(0, disconnects);
        Assert.Equal(1, server.ConnectionCount);
    }

    [Fact]
    public void Pings_every_interval_and_closes_a_silent_link()
    {
        // The peer greets with a 100 ms interval, then never answers or speaks again.
        using var server = Greeting(pingIntervalMs: 100, pingTimeoutMs: 50);
        server.AnswerPings = false;
        var time = new ManualTimeProvider();
        // The 30 s reconnect delay cannot run out, as the manual clock moves only 575 + 375 + 75 =
        // 1025 ms in all, so the pings counted belong to one connection.
        using var t = new SocketIOTransport(server.Address, Fast(reconnect: 30, silence: 1.0, time: time));
        string? reason = null;
        t.On("disconnect", e => reason = e.Text);
        t.Open();
        PumpUntil(t, () => t.IsConnected, what: "connect");
        // The interval comes from the server's greeting, not from the options.
        Assert.Equal(TimeSpan.FromMilliseconds(100), t.PingInterval);
        int Pings() => server.Received.Count(f => f == "2");
        // Pings at about 150, 250 ... 550 ms of the manual clock. When the open packet is seen is real
        // time, so the ping clock may start a step later: four or five by 575 ms, never a burst.
        time.Step(TimeSpan.FromMilliseconds(575), TimeSpan.FromMilliseconds(25));
        // The manual clock decides when a ping is sent, but it still crosses a real socket, so its
        // arrival has to be waited for.
        PumpUntil(t, () => Pings() >= 4, what: "four pings");
        Assert.InRange(Pings(), 4, 5);
        Assert.True(t.IsConnected, "closed before the silence limit");
        // Still up just short of 1 s with no frame from the peer; closed, saying why, once it has passed.
        time.Step(TimeSpan.FromMilliseconds(375), TimeSpan.FromMilliseconds(25));
        // Gives a close made too early some real time to surface before the reason is checked.
        PumpFor(t, 0.05);
        Assert.Null(reason);
        time.Step(TimeSpan.FromMilliseconds(75), TimeSpan.FromMilliseconds(25), armed: 0);
        PumpUntil(t, () => reason != null, what: "silence time-out");
        Assert.Contains("silent", reason);
        // One ping per 100 ms from about 150 ms up to about 950 ms makes nine; one fewer or more
        // allows for the uncertain start.
        Assert.InRange(Pings(), 8, 10);
    }

    [Fact]
    public void A_link_that_answers_pings_stays_up_past_the_silence_limit()
    {
        using var server = Greeting(pingIntervalMs: 100, pingTimeoutMs: 50);
        using var t = new SocketIOTransport(server.Address, Fast(silence: 0.3));
        var disconnects = 0;
        t.On("disconnect", _ => disconnects++);
        t.Open();
        PumpUntil(t, () => t.IsConnected, what: "connect");
        // Runs on the real clock for more than three silence limits, so the link survives only if
        // the answers to its pings keep renewing the limit.
        PumpFor(t, 1.0);
        Assert.True(t.IsConnected);
        Assert.Equal(0, disconnects);
        // Ten pings would fit into 1 s at 100 ms each; asking for half leaves room for a slow
        // machine.
        Assert.True(server.Received.Count(f => f == "2") >= 5);
    }

    [Fact]
    public void Reconnects_at_the_set_cadence_while_the_link_is_refused()
    {
        using var server = new FakeEioServer(acceptWebSocket: false);
        var time = new ManualTimeProvider();
        using var t = new SocketIOTransport(server.Address, Fast(reconnect: 0.15, time: time));
        var errors = 0;
        t.On("error", _ => Interlocked.Increment(ref errors));
        t.Open();
        // Each refused attempt ends in the wait for the next one.
        time.WaitArmed();
        Assert.Equal(1, t.ConnectAttempts);
        for (var attempt = 2; attempt <= 5; attempt++)
        {
            // One millisecond short of the 0.15 s delay must not trigger an attempt, and the next
            // one must. Attempt 2 thus falls at 150 ms and attempt 5 at 600 ms.
            time.Advance(TimeSpan.FromMilliseconds(149));
            Assert.Equal(attempt - 1, t.ConnectAttempts);
            time.Advance(TimeSpan.FromMilliseconds(1));
            time.WaitArmed();
            Assert.Equal(attempt, t.ConnectAttempts);
        }
        // No attempt while the clock stands, however long the test waits.
        PumpFor(t, 0.3);
        Assert.Equal(5, t.ConnectAttempts);
        t.Close();
        // Pumped after Close, so errors still on their way are counted while no sixth attempt can
        // add another.
        PumpUntil(t, () => Volatile.Read(ref errors) == 5, what: "one error per refused attempt");
        Assert.False(t.IsConnected);
    }

    [Fact]
    public void Comes_back_after_the_peer_drops_and_keeps_its_listeners()
    {
        using var server = Greeting();
        using var t = new SocketIOTransport(server.Address, Fast(reconnect: 0.2));
        var log = new List<string>();
        var opens = 0;
        var closes = 0;
        t.On("connect", _ => log.Add("connect"));
        t.On("disconnect", _ => log.Add("disconnect"));
        t.On("open", _ => Interlocked.Increment(ref opens));   // raised on the transport's thread
        t.On("close", _ => Interlocked.Increment(ref closes));
        t.On("ev", e => log.Add("ev:" + e.Text));
        t.Open();
        PumpUntil(t, () => log.Count == 1, what: "connect");
        server.DropAll();
        PumpUntil(t, () => log.Count == 2, what: "disconnect");
        // Has to run inside the 0.2 s before the reconnection, while there is no link to send on.
        Assert.False(t.Emit("while-down"));
        PumpUntil(t, () => log.Count == 3, what: "reconnect");
        server.Broadcast("42[\"ev\",\"x\"]");
        PumpUntil(t, () => log.Count == 4, what: "event after reconnect");
        Assert.Equal(["connect", "disconnect", "connect", "ev:x"], log);
        // Two links were opened and only the first has closed; the second is still up when the
        // counts are read.
        Assert.Equal(2, Volatile.Read(ref opens));
        Assert.Equal(1, Volatile.Read(ref closes));
    }

    [Fact]
    public void Live_instance_is_cleared_when_disposed()
    {
        // Not opened in this test, so the address is not contacted; only the static Instance
        // reference matters.
        var t = new SocketIOTransport(new Uri("http://127.0.0.1:1"));
        t.MakeLive();
        Assert.Same(t, SocketIOTransport.Instance);
        t.Dispose();
        Assert.Null(SocketIOTransport.Instance);
        Assert.True(t.IsDisposed);
        Assert.False(t.IsInitialised);
    }
}
