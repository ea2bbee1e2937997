/*
 * Starts a standalone server with a low descriptor limit, fills it with sockets and checks that it
 * refuses the surplus without dying or dropping its players. The server's own log supplies the
 * bound, so the assertions follow whatever limit it worked out. Two full players connect before
 * the swarm and are exercised after it; then the swarm is aborted and new sockets must get in
 * again. Full players go through PlayerAsync, while the swarm uses the cheaper TryConnectAsync,
 * which turns a refusal into null.
 */
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Tarvel.Server.Tests.Limits;

public partial class ConnectionBoundTests
{
    [GeneratedRegex(@"Admitting (\d+) connections at most \((\d+) sockets")]
    private static partial Regex BoundLine();

    private sealed record Player(EngineIoTestClient Client, string Session) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => Client.DisposeAsync();
    }

    /// <summary>
    /// The order matters: the login token authenticates the socket, the reply to that carries the
    /// session id, and the game registration needs that id. Waiting for OnAltovoAuth means the
    /// player is fully registered before the caller goes on.
    /// </summary>
    private static async Task<Player> PlayerAsync(StandaloneServer server, string player, string password)
    {
        using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
        var login = await http.PostAsJsonAsync("/api/auth/login", new { email = player, password, device_id = "d-" + player });
        string token = (string)JsonNode.Parse(await login.Content.ReadAsStringAsync())!["token"]!;
        var client = await EngineIoTestClient.ConnectAsync(server.BaseAddress);
        client.Emit("session:authenticate", new JsonObject { ["protocolVersion"] = 2, ["accessToken"] = token, ["deviceId"] = "" });
        string session = (string)(await client.WaitForAsync("session:authenticated"))["data"]!["sessionId"]!;
        client.Emit("game:register", TestServer.Envelope("9", session, new JsonObject()));
        await client.WaitForAsync("OnAltovoAuth");
        return new Player(client, session);
    }

    /// <summary>A bare WebSocket that counts as admitted once the server's Engine.IO open packet arrives.</summary>
    private static async Task<ClientWebSocket?> TryConnectAsync(Uri baseAddress)
    {
        var socket = new ClientWebSocket();
        try
        {
            // One 20-second budget covers both the connect and the first receive, so a server that
            // accepts but stays silent counts as a refusal instead of hanging the test.
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await socket.ConnectAsync(new Uri(baseAddress.ToString().Replace("http://", "ws://") + "socket.io/?EIO=3&transport=websocket"), cts.Token);
            var buffer = new byte[4096];
            var r = await socket.ReceiveAsync(buffer, cts.Token);
            // A completed upgrade is not enough: a close frame or other text falls through to the
            // dispose below and yields null. On success the caller owns the open socket.
            if (r.MessageType == WebSocketMessageType.Text && Encoding.UTF8.GetString(buffer, 0, r.Count).StartsWith("0{", StringComparison.Ordinal)) return socket;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
        socket.Dispose();
        return null;
    }

    /// <summary>Players already in, the state and the ack they get now (a request-state answered by both).</summary>
    private static async Task StillPlayAsync(Player player)
    {
        var client = player.Client;
        int ack = client.EmitWithAck("game:command", TestServer.Command("9", player.Session, "request-state"));
        Assert.Equal(200, (int)(await client.WaitForAckAsync(ack, TimeSpan.FromSeconds(20)))["status"]!);
        await client.WaitForAsync("OnAltovoRoundState", null, TimeSpan.FromSeconds(20));
        // With no bet placed, NO_BET shows that the request reached the game logic, and it leaves
        // nothing behind that could disturb a later call.
        int cash = client.EmitWithAck("OnCashOut", new JsonObject { ["panelId"] = "left" });
        Assert.Equal("NO_BET", (string?)(await client.WaitForAckAsync(cash, TimeSpan.FromSeconds(20)))["code"]);
    }

    [Fact]
    public async Task A_full_server_refuses_newcomers_keeps_its_players_and_admits_again_once_they_leave()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tarvel-server-tests", Guid.NewGuid().ToString("N"));
        await using var server = await StandaloneServer.StartAsync(dir, descriptorLimit: 300);
        // The bound is read from the startup output. If the log said 120 connections and 100
        // sockets, total would be 120 and sockets 100.
        var bound = BoundLine().Match(server.Output);
        Assert.True(bound.Success, "no bound logged:\n" + server.Output);
        int total = int.Parse(bound.Groups[1].Value), sockets = int.Parse(bound.Groups[2].Value);
        Assert.InRange(total, 20, 300);

        await using var first = await PlayerAsync(server, TestServer.Player1, TestServer.Password1);
        await using var second = await PlayerAsync(server, TestServer.Player2, TestServer.Password2);

        // All 400 attempts run at once, more than the 300 descriptors could hold. Admitted sockets
        // stay open in the array, so they keep occupying places.
        var swarm = await Task.WhenAll(Enumerable.Range(0, 400).Select(_ => TryConnectAsync(server.BaseAddress)));
        int admitted = swarm.Count(s => s is not null);
        Assert.False(server.Process.HasExited, "the server died:\n" + server.Output);
        // The two players already hold two of the sockets, hence the minus 2: with a bound of 100,
        // at most 98 of the swarm may get in.
        Assert.InRange(admitted, 1, sockets - 2);
        Assert.True(400 - admitted >= 400 - sockets, admitted + " admitted");
        await StillPlayAsync(first);
        await StillPlayAsync(second);

        // Abort drops the connections without a closing handshake, so the server has to notice the
        // loss and free the places itself.
        foreach (var s in swarm.OfType<ClientWebSocket>()) s.Abort();
        foreach (var s in swarm.OfType<ClientWebSocket>()) s.Dispose();
        // Once they are gone the server takes newcomers again: wait for it, never for a quiet spell.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        var again = new List<ClientWebSocket>();
        // Places free up gradually, so failed tries are repeated until 20 sockets are held at the
        // same time. The deadline is checked between tries, and one try may itself take up to 20
        // seconds.
        while (again.Count < 20 && DateTime.UtcNow < deadline)
            if (await TryConnectAsync(server.BaseAddress) is { } s) again.Add(s);
        Assert.Equal(20, again.Count);
        await using (var third = await PlayerAsync(server, TestServer.Player1, TestServer.Password1)) await StillPlayAsync(third);
        foreach (var s in again) s.Dispose();

        Assert.False(server.Process.HasExited, "the server died:\n" + server.Output);
        string output = server.Output;
        Assert.DoesNotContain("Out of memory", output);
        // One line for the refusals of the minute, not one per newcomer.
        Assert.Single(output.Split('\n'), l => l.Contains("Refused a", StringComparison.Ordinal) || l.Contains("rejected because the maximum", StringComparison.Ordinal));
    }
}
