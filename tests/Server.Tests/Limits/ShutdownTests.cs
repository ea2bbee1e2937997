/*
 * Runs the server as a separate process, stops it with real Unix signals and checks that it exits
 * promptly with code 0. The larger test first creates state worth losing, a pending transfer and
 * an unsettled bet, then opens and cuts 1000 sockets before it signals. Once that process is gone,
 * an in-process server opens the same data directory, and the ledger is compared with the balances
 * and the expected refund. The order matters: the second server may start only after the first has
 * been disposed.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text.Json.Nodes;

namespace Tarvel.Server.Tests.Limits;

public class ShutdownTests
{
    /// <summary>
    /// Goes through the external kill command, so these tests need a Unix-like system. An exit code
    /// of 0 only shows that the signal was sent; whether the server stops is checked by
    /// WaitForStopAsync.
    /// </summary>
    private static async Task SignalAsync(int pid, int signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", "-" + signal + " " + pid) { UseShellExecute = false })!;
        await kill.WaitForExitAsync();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>Waits for the server to exit; fails with <paramref name="failure"/> and what the server wrote when it does not.</summary>
    private static async Task WaitForStopAsync(StandaloneServer server, TimeSpan limit, Func<string> failure)
    {
        // The limit cancels the waiting, not the server. The failure text is a function so that it
        // is built at the moment of failure, when a message with elapsed time has its final
        // figure.
        using var cts = new CancellationTokenSource(limit);
        try
        {
            await server.Process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            Assert.Fail($"{failure()}; the server wrote:\n{server.Output}");
        }
    }

    private static async Task<string> TokenAsync(HttpClient http, string player, string password)
    {
        var r = await http.PostAsJsonAsync("/api/auth/login", new { email = player, password, device_id = "d" });
        return (string)JsonNode.Parse(await r.Content.ReadAsStringAsync())!["token"]!;
    }

    public static TheoryData<int, string> Signals => new() { { 15, "SIGTERM" }, { 2, "SIGINT" } };

    /// <summary>
    /// An ignored signal stays ignored across exec, so a child inherits that from its parent. The
    /// server has to undo it for these two signals, and the test also expects the line in which it
    /// says so.
    /// </summary>
    [Theory]
    [InlineData(2, "SIGINT")]
    [InlineData(3, "SIGQUIT")]
    public async Task A_server_started_with_SIGINT_and_SIGQUIT_ignored_still_stops_on_them(int signal, string name)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tarvel-server-tests", Guid.NewGuid().ToString("N"));
        await using var server = await StandaloneServer.StartAsync(dir, ignoring: true);
        await SignalAsync(server.Process.Id, signal);
        await WaitForStopAsync(server, TimeSpan.FromSeconds(30), () => $"{name} did not stop a server that inherited it ignored");
        Assert.Equal(0, server.Process.ExitCode);
        Assert.Contains("SIGINT and SIGQUIT came ignored from the parent process; they stop the server", server.Output);
    }

    [Theory]
    [MemberData(nameof(Signals))]
    public async Task The_standalone_server_stops_within_seconds_of_a_signal_right_after1000_sockets_came_and_went_and_a_restart_finds_the_ledger_whole(int signal, string name)
    {
        Assert.False(string.IsNullOrEmpty(name));
        string dir = Path.Combine(Path.GetTempPath(), "tarvel-server-tests", Guid.NewGuid().ToString("N"));
        // The block ends before the restart below so that the process is disposed and no longer
        // uses the directory.
        await using (var server = await StandaloneServer.StartAsync(dir))
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            string token = await TokenAsync(http, TestServer.Player1, TestServer.Password1);
            using (var send = new HttpRequestMessage(HttpMethod.Post, "/api/user/transfers/send"))
            {
                send.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
                // 250 points are 25,000 minor units, taken from the sender when the transfer is
                // sent, not when it is accepted.
                send.Content = TestServer.Form(("receiverId", "QZ" + TestServer.Player2), ("points", "250"), ("pin", "1234"));
                Assert.Equal(200, (int)(await http.SendAsync(send)).StatusCode);
            }
            // A bet of a round that will not settle before the stop: the restart must refund it.
            await using (var client = await EngineIoTestClient.ConnectAsync(server.BaseAddress))
            {
                client.Emit("session:authenticate", new JsonObject { ["protocolVersion"] = 2, ["accessToken"] = token, ["deviceId"] = "" });
                string session = (string)(await client.WaitForAsync("session:authenticated"))["data"]!["sessionId"]!;
                client.Emit("game:register", TestServer.Envelope("test", session, new JsonObject()));
                await client.WaitForAsync("game:register:ack");
                client.Emit("game:command", TestServer.Command("test", session, "place-bet", new JsonObject { ["bets"] = new JsonObject { ["heads"] = 40 } }));
                // The acknowledgement must arrive before the client is dropped; only then is the
                // bet of 40, or 4,000 minor units, known to be taken.
                Assert.Equal(200, (int)(await client.WaitForAsync("game:command:ack"))["status"]!);
            }

            var uri = new Uri(server.BaseAddress.ToString().Replace("http://", "ws://") + "socket.io/?EIO=3&transport=websocket");
            var sockets = new List<ClientWebSocket>();
            // Ten batches of 100 reach 1000 sockets without starting all the connects at once.
            for (int batch = 0; batch < 10; batch++)
            {
                var connecting = Enumerable.Range(0, 100).Select(async _ =>
                {
                    var ws = new ClientWebSocket();
                    await ws.ConnectAsync(uri, CancellationToken.None);
                    return ws;
                }).ToList();
                sockets.AddRange(await Task.WhenAll(connecting));
            }
            // Abort drops the connection without a closing handshake, so the server is signalled
            // while it may still be clearing up after the lost peers.
            foreach (var ws in sockets) ws.Abort();
            foreach (var ws in sockets) ws.Dispose();

            var clock = Stopwatch.StartNew();
            await SignalAsync(server.Process.Id, signal);
            // Waits up to ten seconds although five is the bound, so that a slow stop is reported
            // with its real duration and only a much longer one as no stop at all.
            await WaitForStopAsync(server, TimeSpan.FromSeconds(10), () => $"no stop {clock.ElapsedMilliseconds} ms after {name}");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"stopped after {clock.ElapsedMilliseconds} ms; the server wrote:\n{server.Output}");
            Assert.Equal(0, server.Process.ExitCode);
        }

        await using var again = await TestServer.StartAsync(dataDirectory: dir);
        foreach (var player in new[] { TestServer.Player1, TestServer.Player2 })
        {
            // Ledger amounts carry no sign; the kind gives the direction. Adding credits and
            // subtracting the rest must arrive at the stored balance.
            long running = 0;
            foreach (var e in again.Server.Store.GetLedger(player)) running += e.Kind == "credit" ? e.AmountMinor : -e.AmountMinor;
            Assert.Equal(running, again.Server.Store.GetBalance(player));
        }
        // Only the transfer is missing: 1,000,000 - 25,000 = 975,000. The bet of 4,000 was taken
        // and refunded, so it cancels out, and the receiver gains nothing while the transfer is
        // unaccepted.
        Assert.Equal(1_000_000 - 25_000, again.Server.Store.GetBalance(TestServer.Player1));
        Assert.Equal(1_000_000 + 0, again.Server.Store.GetBalance(TestServer.Player2));
        Assert.Contains(again.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "refund-unsettled-round" && e.AmountMinor == 4_000);
    }
}
