/*
 * Checks that state pushes don't hold up commands, first with 1,000 registered sockets and then
 * with a peer that never reads. Both tests run a TestServer with a PanelTestModule that pushes at
 * an interval of 1000 ms, and step the server's clock by one second for each push. The first runs
 * the tick on another thread, so that a bet can be sent while the push is under way. The second
 * fills the link of a raw WebSocket and then times another client's command. RegisterAsync makes
 * the ordinary clients for both.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Tarvel.Server.Auth;

namespace Tarvel.Server.Tests;

public class StatePushScaleTests
{
    /// <summary>
    /// 20 players with 50 sockets each make the 1,000 sockets of one push.
    /// </summary>
    private const int Players = 20;
    private const int SocketsPerPlayer = 50;
    /// <summary>
    /// Real time, taken with a Stopwatch: the server's own clock stands still between steps.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromMilliseconds(500);

    [Fact]
    public async Task A_push_to_many_registered_sockets_does_not_hold_up_a_bet_placed_during_it()
    {
        var crowd = new PanelTestModule("crowd", statePushIntervalMs: 1000);
        await using var t = await TestServer.StartAsync(o => o.Modules.Add(crowd));

        // Players with cheap hashes, each signed in once; their sockets share the session.
        var tokens = new List<string>();
        for (int i = 0; i < Players; i++)
        {
            // Ids run from 20000000 to 20000019, apart from TestServer's Player1 and Player2.
            string id = (20000000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            t.Server.Store.EnsurePlayer(id, PasswordHasher.Hash("pw", 1), PasswordHasher.Hash("0000", 1), Money.FromWholePoints(1000), t.Clock.UtcNowMs);
            tokens.Add(t.Server.Accounts.Login(id, "pw", "crowd").Token!);
        }
        var watchers = new List<EngineIoTestClient>();
        try
        {
            // Sockets open in 20 batches of 50 and not all at once. n % Players deals the tokens
            // out in turn: sockets 0, 20, 40 and so on belong to the first player.
            foreach (var batch in Enumerable.Range(0, Players * SocketsPerPlayer).Chunk(50))
                watchers.AddRange(await Task.WhenAll(batch.Select(n => RegisterAsync(t, tokens[n % Players]))));
            var (bettor, _, _) = await t.AuthenticatedClientAsync();
            // Added last, so the bettor is watchers[^1], is left out by the Take below, and is
            // still disposed in the finally.
            watchers.Add(bettor);
            bettor.Emit("game:register", TestServer.Envelope("crowd", "", new JsonObject()));
            await bettor.WaitForAsync("OnPanelAuth");

            using var pushing = new ManualResetEventSlim();
            // The module sets the event from within a push, so the test knows one is under way
            // before it sends the bet.
            crowd.SharedBuilt = pushing.Set;
            for (int round = 0; round < 4; round++)
            {
                // Must come before the tick starts: a signal left from the last round would end
                // the wait at once, and the bet could go out before the push.
                pushing.Reset();
                t.Clock.Advance(TimeSpan.FromSeconds(1));
                // Tick runs on a pool thread, leaving this one free to place the bet in the middle
                // of it.
                var tick = Task.Run(t.Server.Tick);
                Assert.True(pushing.Wait(TimeSpan.FromSeconds(5)), "the push did not start");

                var sent = Stopwatch.StartNew();
                string requestId = "bet-" + round;
                bettor.Emit("game:command", TestServer.Command("crowd", "", "place-bet", new JsonObject { ["panelId"] = "p" + round, ["points"] = 10 }, requestId));
                // Matching on the request id keeps an answer from an earlier round from being
                // taken for this one.
                var ack = await bettor.WaitForAsync("game:command:ack", a => (string?)a["requestId"] == requestId);
                var waited = sent.Elapsed;
                Assert.Equal(200, (int)ack["status"]!);
                Assert.True(waited < Bound, "the bet waited " + waited.TotalMilliseconds + " ms behind the push");
                // Brings up any exception from the tick, and keeps the next round from moving the
                // clock while this push still runs.
                await tick;
            }

            // Every socket got the last push, each with its own player's part: the bettor's holds the bets placed before it
            // began (the one placed during it comes with the next).
            long now = t.Clock.UtcNowMs;
            // The clock has not moved since the fourth tick, so the last push carries exactly this
            // time and the three before it don't match.
            await Task.WhenAll(watchers.Take(Players * SocketsPerPlayer).Select(w =>
                w.WaitForAsync("OnPanelRoundState", s => (long)s["serverTimeMs"]! == now)));
            var last = EngineIoTestClient.TryParseEvent(watchers[^1].Seen.Last(p => p.Contains("OnPanelRoundState")), out _, out var own) ? own! : null;
            // Four bets were placed, p0 to p3; p3 went in during the last push, which leaves 3 in
            // it.
            Assert.Equal(3, last!["ownBets"]!.AsArray().Count);
            // The first watcher's player placed no bet, so no push to it may hold the part meant
            // for a bettor.
            Assert.DoesNotContain(watchers[0].Seen, p => p.Contains("ownBets"));
        }
        finally
        {
            await Task.WhenAll(watchers.Select(w => w.DisposeAsync().AsTask()));
        }
    }

    /// <summary>
    /// Returns once OnPanelAuth has come, so a caller can count on the socket being registered. The
    /// caller disposes the client.
    /// </summary>
    private static async Task<EngineIoTestClient> RegisterAsync(TestServer t, string token)
    {
        var client = await t.ConnectAsync();
        client.Emit("session:authenticate", new JsonObject { ["protocolVersion"] = 2, ["accessToken"] = token, ["deviceId"] = "" });
        await client.WaitForAsync("session:authenticated");
        client.Emit("game:register", TestServer.Envelope("crowd", "", new JsonObject()));
        await client.WaitForAsync("OnPanelAuth");
        return client;
    }

    [Fact]
    public async Task A_socket_that_never_reads_delays_neither_the_others_pushes_nor_their_commands()
    {
        // 512 * 1024 characters in each push fill the stalled link's buffers within a few dozen
        // pushes.
        var crowd = new PanelTestModule("crowd", statePushIntervalMs: 1000) { Padding = new string('x', 512 * 1024) };
        await using var t = await TestServer.StartAsync(o => o.Modules.Add(crowd));
        string token = await t.TokenAsync();

        // A peer that signs in and registers, then never reads a byte: its link backs up, nobody else's may.
        using var stalled = new System.Net.WebSockets.ClientWebSocket();
        await stalled.ConnectAsync(new Uri(t.BaseAddress.ToString().Replace("http://", "ws://") + "socket.io/?EIO=3&transport=websocket"), CancellationToken.None);
        // "42" opens a Socket.IO event: 4 is the Engine.IO message type and 2 the Socket.IO event
        // type. Both frames are sent without waiting for answers, as this peer reads nothing.
        foreach (var frame in new[]
                 {
                     "42" + new JsonArray("session:authenticate", new JsonObject { ["protocolVersion"] = 2, ["accessToken"] = token, ["deviceId"] = "" }).ToJsonString(),
                     "42" + new JsonArray("game:register", TestServer.Envelope("crowd", "", new JsonObject())).ToJsonString(),
                 })
            await stalled.SendAsync(System.Text.Encoding.UTF8.GetBytes(frame), System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None);
        // The same token puts both sockets under Player1, so one lookup in the hub finds the two.
        var reader = await RegisterAsync(t, token);
        await using var _r = reader;
        // The stalled peer can't report that it is registered, so the hub is asked until it shows
        // two sockets or five real seconds are over.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (t.Server.Hub.Registered("crowd", TestServer.Player1).Count < 2 && DateTime.UtcNow < deadline) await Task.Yield();
        Assert.Equal(2, t.Server.Hub.Registered("crowd", TestServer.Player1).Count);

        // One of the two entries is the reader's; Single throws unless exactly one other is left.
        string stalledSid = t.Server.Hub.Registered("crowd", TestServer.Player1).Select(r => r.Socket.Sid).Single(sid => sid != reader.Sid);
        // Counts the state pushes the server has logged as sent to one socket. Matching the start
        // of the frame leaves out acks and other events.
        int Written(string sid) => t.Server.Test.Traffic().Count(e => e.Kind == "ws-out" && e.Connection == sid && e.Text.StartsWith("42[\"OnPanelRoundState\"", StringComparison.Ordinal));
        // Half a megabyte a push until the stalled peer's link has clearly backed up (its writes stop), while the reader
        // keeps getting every push.
        for (int push = 0; push < 60 && Written(reader.Sid) - Written(stalledSid) < 3; push++)
        {
            t.Advance(TimeSpan.FromSeconds(1));
            long now = t.Clock.UtcNowMs;
            // Waiting for each push by its time proves that the reader gets every one and keeps it
            // from falling behind as well.
            await reader.WaitForAsync("OnPanelRoundState", s => (long)s["serverTimeMs"]! == now);
        }
        // Without a link that is really blocked, the timing below would prove nothing.
        Assert.True(Written(reader.Sid) - Written(stalledSid) >= 3, "the stalled peer's link never backed up");
        var sent = Stopwatch.StartNew();
        reader.Emit("game:command", TestServer.Command("crowd", "", "request-state", null, "late-command"));
        Assert.Equal(200, (int)(await reader.WaitForAsync("game:command:ack", a => (string?)a["requestId"] == "late-command"))["status"]!);
        Assert.True(sent.Elapsed < Bound, "the command waited " + sent.Elapsed.TotalMilliseconds + " ms");
    }
}
