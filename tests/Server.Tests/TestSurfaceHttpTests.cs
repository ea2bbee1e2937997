using System.Net.Http.Json;
using System.Text.Json.Nodes;

namespace Tarvel.Server.Tests;

/// <summary>The test control surface driven over HTTP, as a test in another process (a Node script) drives it.</summary>
public class TestSurfaceHttpTests
{
    private static async Task<(int Status, JsonObject Body)> SendAsync(TestServer t, HttpMethod method, string path, object? body = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null) request.Content = JsonContent.Create(body);
        using var response = await t.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, JsonNode.Parse(text) as JsonObject ?? new JsonObject());
    }

    [Fact]
    public async Task Faults_rules_drops_the_clock_the_ledger_and_the_log_work_over_http()
    {
        await using var t = await TestServer.StartAsync();
        var (client, token, session) = await t.RegisteredClientAsync();
        await using var _ = client;

        // A forced HTTP error for one call, then the real answer.
        Assert.Equal(200, (await SendAsync(t, HttpMethod.Post, "/__test/http-fault", new { path = "/api/compat/balance", status = 503, count = 1 })).Status);
        Assert.Equal(503, (await t.BalanceAsync(token)).Http);
        Assert.Equal(200, (await t.BalanceAsync(token)).Http);

        // A withheld ack for one command only.
        await SendAsync(t, HttpMethod.Post, "/__test/emit-rule", new { @event = "game:command:ack", withhold = true, command = "request-state" });
        client.Emit("game:command", TestServer.Command("test", session, "request-state"));
        Assert.True(await client.NoEventAsync("game:command:ack", TimeSpan.FromMilliseconds(300)));
        client.Emit("game:command", TestServer.Command("test", session, "request-state"));
        await client.WaitForAsync("game:command:ack");

        // The clock moves by hand and the rounds follow it.
        var before = t.Clock.UtcNowMs;
        var (clockStatus, clock) = await SendAsync(t, HttpMethod.Post, "/__test/clock/advance", new { ms = 1500 });
        Assert.Equal(200, clockStatus);
        Assert.Equal(before + 1500, (long)clock["serverTimeMs"]!);

        // The ledger explains the balance the wallet reports.
        var (_, ledger) = await SendAsync(t, HttpMethod.Get, "/__test/players/" + TestServer.Player1 + "/ledger");
        var entries = ledger["entries"]!.AsArray();
        Assert.Equal("opening-balance", (string?)entries[0]!["reason"]);
        var (_, wallet) = await t.BalanceAsync(token);
        Assert.Equal((decimal)wallet["data"]!["balance"]!, (decimal)ledger["balance"]!);

        // Every request and frame is in the log, with its time, and no token.
        var (_, log) = await SendAsync(t, HttpMethod.Get, "/__test/log?after=0");
        var texts = log["entries"]!.AsArray().Select(e => (string)e!["text"]!).ToList();
        Assert.Contains(texts, x => x.Contains("/api/compat/balance", StringComparison.Ordinal));
        Assert.Contains(texts, x => x.Contains("game:register", StringComparison.Ordinal));
        Assert.DoesNotContain(texts, x => x.Contains(token, StringComparison.Ordinal));
        Assert.Equal(200, (await SendAsync(t, HttpMethod.Delete, "/__test/log")).Status);

        // Dropping: an unknown socket is a 404, a known one is closed by the server.
        Assert.Equal((404, 404), await Status(SendAsync(t, HttpMethod.Post, "/__test/sockets/no-such-socket/drop")));
        Assert.Equal((200, 200), await Status(SendAsync(t, HttpMethod.Post, "/__test/sockets/" + client.Sid + "/drop")));
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!client.Closed && DateTime.UtcNow < deadline) await Task.Delay(20);
        Assert.True(client.Closed);
    }

    private static async Task<(int, int)> Status(Task<(int Status, JsonObject Body)> call)
    {
        var (status, body) = await call;
        return (status, (int)body["status"]!);
    }
}
