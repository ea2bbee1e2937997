using System.Diagnostics;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text.Json.Nodes;

namespace Tarvel.Server.Tests.Limits;

public class ShutdownTests
{
    private static async Task SignalAsync(int pid, int signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", "-" + signal + " " + pid) { UseShellExecute = false })!;
        await kill.WaitForExitAsync();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>Waits for the server to exit; fails with <paramref name="failure"/> and what the server wrote when it does not.</summary>
    private static async Task WaitForStopAsync(Standalone server, TimeSpan limit, Func<string> failure)
    {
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

    private sealed class Standalone : IAsyncDisposable
    {
        public required Process Process { get; init; }
        public required Uri BaseAddress { get; init; }

        /// <param name="ignoring">Start it as a script's background job is started: with SIGINT and SIGQUIT ignored.</param>
        public static async Task<Standalone> StartAsync(string dataDirectory, bool ignoring = false)
        {
            var info = new ProcessStartInfo(ignoring ? "bash" : "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            if (ignoring) foreach (var a in new[] { "-c", "trap '' INT QUIT; exec dotnet \"$@\"", "bash" }) info.ArgumentList.Add(a);
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tarvel.Server.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", dataDirectory })
                info.ArgumentList.Add(a);
            var process = Process.Start(info)!;
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            var before = new List<string>();
            while (true)
            {
                string? line = await process.StandardOutput.ReadLineAsync(cts.Token);
                Assert.NotNull(line);
                const string marker = "Tarvel local game server at ";
                if (!line.StartsWith(marker, StringComparison.Ordinal))
                {
                    before.Add(line);
                    continue;
                }
                string address = line[marker.Length..].Split(' ')[0];
                var standalone = new Standalone { Process = process, BaseAddress = new Uri(address) };
                foreach (var l in before) standalone.output.Enqueue(l);
                _ = standalone.Collect(process.StandardOutput);
                _ = standalone.Collect(process.StandardError);
                return standalone;
            }
        }

        private readonly System.Collections.Concurrent.ConcurrentQueue<string> output = new();

        /// <summary>What the server wrote after its start line (for a failure's message).</summary>
        public string Output => string.Join("\n", output);

        private async Task Collect(StreamReader reader)
        {
            try
            {
                while (await reader.ReadLineAsync() is { } line) output.Enqueue(line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
            }
        }

        public async ValueTask DisposeAsync()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            await Process.WaitForExitAsync();
            Process.Dispose();
        }
    }

    private static async Task<string> TokenAsync(HttpClient http, string player, string password)
    {
        var r = await http.PostAsJsonAsync("/api/auth/login", new { email = player, password, device_id = "d" });
        return (string)JsonNode.Parse(await r.Content.ReadAsStringAsync())!["token"]!;
    }

    public static TheoryData<int, string> Signals => new() { { 15, "SIGTERM" }, { 2, "SIGINT" } };

    [Theory]
    [InlineData(2, "SIGINT")]
    [InlineData(3, "SIGQUIT")]
    public async Task A_server_started_with_SIGINT_and_SIGQUIT_ignored_still_stops_on_them(int signal, string name)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tarvel-server-tests", Guid.NewGuid().ToString("N"));
        await using var server = await Standalone.StartAsync(dir, ignoring: true);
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
        await using (var server = await Standalone.StartAsync(dir))
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            string token = await TokenAsync(http, TestServer.Player1, TestServer.Password1);
            using (var send = new HttpRequestMessage(HttpMethod.Post, "/api/user/transfers/send"))
            {
                send.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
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
                Assert.Equal(200, (int)(await client.WaitForAsync("game:command:ack"))["status"]!);
            }

            var uri = new Uri(server.BaseAddress.ToString().Replace("http://", "ws://") + "socket.io/?EIO=3&transport=websocket");
            var sockets = new List<ClientWebSocket>();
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
            foreach (var ws in sockets) ws.Abort();
            foreach (var ws in sockets) ws.Dispose();

            var clock = Stopwatch.StartNew();
            await SignalAsync(server.Process.Id, signal);
            await WaitForStopAsync(server, TimeSpan.FromSeconds(10), () => $"no stop {clock.ElapsedMilliseconds} ms after {name}");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"stopped after {clock.ElapsedMilliseconds} ms; the server wrote:\n{server.Output}");
            Assert.Equal(0, server.Process.ExitCode);
        }

        await using var again = await TestServer.StartAsync(dataDirectory: dir);
        foreach (var player in new[] { TestServer.Player1, TestServer.Player2 })
        {
            long running = 0;
            foreach (var e in again.Server.Store.GetLedger(player)) running += e.Kind == "credit" ? e.AmountMinor : -e.AmountMinor;
            Assert.Equal(running, again.Server.Store.GetBalance(player));
        }
        Assert.Equal(1_000_000 - 25_000, again.Server.Store.GetBalance(TestServer.Player1));
        Assert.Equal(1_000_000 + 0, again.Server.Store.GetBalance(TestServer.Player2));
        Assert.Contains(again.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "refund-unsettled-round" && e.AmountMinor == 4_000);
    }
}
