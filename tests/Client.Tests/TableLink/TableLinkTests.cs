using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.Net;
using Tarvel.Games.Shared;
using Tarvel.Networking;
using Tarvel.Server;
using Tarvel.Server.Games;
using Tarvel.Server.Testing;

namespace Tarvel.Client.Tests.TableLink;

/// <summary>The shared table link, through the smallest table over the server's "test" game on loopback.</summary>
public sealed class TableLinkTests
{
    [Fact]
    public async Task The_table_registers_after_sign_in_and_again_after_a_dropped_link()
    {
        await using var h = await CoinHarness.StartAsync();
        var table = h.Table;
        Assert.Equal(TestGameModule.Id, h.Session.CurrentGameId);
        Assert.True(table.Link.IsRegistered);
        Assert.Equal(h.Module.RoundId, table.RoundId);
        Assert.Equal("betting", table.Phase);
        Assert.Equal(20f, table.Remaining, 2);
        Assert.Equal(1, h.Sent("game:register"));

        Assert.True(h.Server.DropSocket(h.Server.Hub.Sockets.Single().Sid));
        // The transport reports the drop at once; the session hears it on the next frame's drain.
        Assert.True(h.PumpUntil(() => !h.Session.IsConnected && !table.Link.IsRegistered, 3000));
        Assert.True(h.PumpUntil(() => table.Link.IsRegistered, 8000), "no registration after the reconnect");
        Assert.Equal(2, h.Sent("game:register"));
        Assert.True(h.PumpUntil(() => h.Server.Hub.Sockets.Count == 1));
    }

    [Fact]
    public async Task An_accepted_bet_commits_its_reservation_with_the_servers_balance()
    {
        await using var h = await CoinHarness.StartAsync();
        var table = h.Table;
        Assert.True(table.Stake("heads", 30));
        Assert.True(table.Stake("tails", 20));
        Assert.Equal(50, h.Wallet.ReservedAmount);
        Assert.True(table.Confirm());
        Assert.True(table.Link.CommandPending);
        // The server's traffic log records the command when it arrives, a moment after it was sent.
        Assert.True(h.PumpUntil(() => h.Commands("place-bet").Count == 1), "the bet did not reach the server");
        var sent = h.Commands("place-bet").Single();
        Assert.Matches("^[0-9a-f]{32}$", (string?)sent["requestId"]);

        Assert.True(h.PumpUntil(() => table.BetConfirmed), "no acceptance");
        Assert.False(table.Link.CommandPending);
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal(9950, h.ServerBalance());
        Assert.Equal(9950, h.Wallet.AuthoritativeBalance);
        Assert.Equal(9950, table.Link.Balance);
        Assert.Empty(table.Link.Stakes.Held);
    }

    [Fact]
    public async Task A_refused_bet_releases_its_reservation_and_a_refused_state_request_releases_nothing()
    {
        await using var h = await CoinHarness.StartAsync();
        var table = h.Table;
        Assert.True(h.Server.Store.Debit(new Tarvel.Server.Store.MoneyChange(CoinHarness.Player, 999_000, "test", "0", "drain", null), h.Clock.UtcNowMs).Succeeded);
        Assert.True(table.Stake("heads", 500));
        Assert.True(table.Confirm());
        Assert.True(h.PumpUntil(() => !table.Link.CommandPending), "no answer");
        Assert.Contains("refused place-bet INSUFFICIENT_FUNDS", table.Heard);
        Assert.False(table.BetConfirmed);
        Assert.Equal(0, h.Wallet.ReservedAmount);

        // The refused stakes stay on the table; a refusal that answers another command leaves a pending bet alone.
        Assert.True(table.Stake("tails", 10));
        table.Link.TrackForTests("place-bet", "bet-1", "round");
        table.Link.ApplyCommandAck(new JsonObject { ["gameId"] = "test", ["status"] = 409, ["code"] = "X", ["requestId"] = "state-1" });
        Assert.True(table.Link.CommandPending);
        Assert.Equal(510, h.Wallet.ReservedAmount);
    }

    [Fact]
    public async Task An_unanswered_bet_times_out_and_its_stakes_go_with_the_round()
    {
        await using var h = await CoinHarness.StartAsync();
        var table = h.Table;
        h.Server.Test.AddEmitRule(new EmitRule("game:command:ack", Withhold: true));
        h.Server.Test.AddEmitRule(new EmitRule("game:event", Withhold: true));
        Assert.True(table.Stake("heads", 40));
        Assert.True(table.Confirm());
        Assert.True(h.PumpUntil(() => h.Server.Test.Traffic().Any(e => e.Kind == "ws-out-withheld" && e.Text.StartsWith("game:event", StringComparison.Ordinal))));

        h.Advance(9.9, 0.5);
        Assert.True(table.Link.CommandPending);
        h.Advance(0.2, 0.1);
        Assert.False(table.Link.CommandPending);
        Assert.Contains("timed-out place-bet", table.Heard);
        // The stake is still on the table; only the end of the round lets it go.
        Assert.Equal(40, h.Wallet.ReservedAmount);
        h.Advance(h.ServerRemaining + 0.01, 0.5);
        Assert.True(h.PumpUntil(() => table.Phase == "result"));
        h.Advance(h.ServerRemaining + 0.01, 0.5);
        Assert.True(h.PumpUntil(() => table.Phase == "betting" && table.RoundId == h.Module.RoundId));
        Assert.Equal(0, h.Wallet.ReservedAmount);
    }

    public static IEnumerable<object[]> Exits => [["leave"], ["destroy"], ["round"]];

    [Theory]
    [MemberData(nameof(Exits))]
    public async Task Unaccepted_stakes_are_released_on_every_way_out(string exit)
    {
        await using var h = await CoinHarness.StartAsync();
        var table = h.Table;
        Assert.True(table.Stake("tails", 25));
        Assert.Equal(25, h.Wallet.ReservedAmount);
        switch (exit)
        {
            case "leave":
                table.Leave();
                Assert.Equal(0, h.Wallet.ReservedAmount);
                Assert.True(h.PumpUntil(() => SceneManager.GetActiveScene().Name == "02_MainLobby"));
                break;
            case "destroy":
                EngineObject.Destroy(table.GameObject);
                h.Pump();
                Assert.Equal("", h.Session.CurrentGameId);
                break;
            case "round":
                h.Advance(h.ServerRemaining + 0.01, 0.5);
                Assert.True(h.PumpUntil(() => table.Phase == "result"));
                Assert.Equal(25, h.Wallet.ReservedAmount);
                h.Advance(h.ServerRemaining + 0.01, 0.5);
                Assert.True(h.PumpUntil(() => table.RoundId == h.Module.RoundId && table.Phase == "betting"));
                break;
        }
        Assert.Equal(0, h.Wallet.ReservedAmount);
        Assert.Equal(10000, h.ServerBalance());
        if (exit != "round") Assert.Equal(0, h.Session.SubscriptionCount);
    }

    [Fact]
    public async Task A_take_counts_up_and_ends_on_the_servers_balance()
    {
        await using var h = await CoinHarness.StartAsync();
        var table = h.Table;
        h.Server.Test.ScriptResult(TestGameModule.Id, "heads");
        Assert.True(table.Stake("heads", 60));
        Assert.True(table.Confirm());
        Assert.True(h.PumpUntil(() => table.BetConfirmed));
        h.Advance(h.ServerRemaining + 0.01, 0.5);
        Assert.True(h.PumpUntil(() => table.PendingWin == 120), "no pending win: " + table.PendingWin);

        Assert.True(table.Take());
        Assert.True(table.Link.TakeInFlight);
        Assert.True(h.PumpUntil(() => table.Heard.Contains("take")), "no take answer");
        h.Advance(0.5, 0.05);
        Assert.True(table.Link.CountUpRunning);
        Assert.InRange(table.ShownBalance, 9940.01, 10059.99);
        Assert.True(table.ShownWin > 0);
        h.Advance(2, 0.05);
        Assert.Contains("counted", table.Heard);
        Assert.False(table.Link.TakeInFlight);
        Assert.InRange(table.CountUpSteps, 2, PayoutTransferPlanMax);
        Assert.Equal(10060, h.ServerBalance());
        Assert.Equal(10060, table.ShownBalance);
        Assert.Equal(10060, h.Wallet.AuthoritativeBalance);
        Assert.Equal("TakeSettled", h.Wallet.Source);
    }

    private const int PayoutTransferPlanMax = Tarvel.Games.Runtime.PayoutTransferPlan.MaximumTicks;
}

/// <summary>The coin table against the local server on loopback, both clocks stepped by hand.</summary>
internal sealed class CoinHarness : IAsyncDisposable
{
    public const string Player = "10000001";
    public const long StartMs = 1_800_000_000_000;

    private readonly string dataDirectory;

    private CoinHarness(LocalGameServer server, ManualServerClock clock, TestGameModule module, string dataDirectory, HeadlessHost host)
    {
        Server = server;
        Clock = clock;
        Module = module;
        this.dataDirectory = dataDirectory;
        Host = host;
    }

    public LocalGameServer Server { get; }
    public ManualServerClock Clock { get; }
    public TestGameModule Module { get; }
    public HeadlessHost Host { get; }
    public SocketIOTransport? Transport { get; private set; }
    public TarvelSocketSession Session => TarvelSocketSession.Instance ?? throw new InvalidOperationException("no session");
    public BalanceService Wallet => BalanceService.Instance ?? throw new InvalidOperationException("no wallet");
    public CoinTable Table => EngineObject.FindObjectOfType<CoinTable>(true) ?? throw new InvalidOperationException("no table");
    public double ServerRemaining => (Module.PhaseDeadlineMs - Clock.UtcNowMs) / 1000.0;

    public static async Task<CoinHarness> StartAsync()
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "tarvel-link-tests", Guid.NewGuid().ToString("N"));
        var clock = new ManualServerClock(StartMs);
        var module = new TestGameModule();
        var server = await LoopbackClient.StartServerAsync(dataDirectory, clock, o => o.Modules.Add(module));

        TableServerClock.LocalUtcMs = () => clock.UtcNowMs;
        var host = new HeadlessHost(new HeadlessHostOptions { Preferences = new MemoryPreferences() });
        host.RegisterScene("02_MainLobby", _ => { });
        host.RegisterScene(CoinTable.SceneName, CoinTable.Build);
        TarvelGlobals.ResetForTests();
        BalanceService.ForgetInstanceForTests();
        TarvelGlobals.GatewayUrl = server.BaseAddress.GetLeftPart(UriPartial.Authority);

        var h = new CoinHarness(server, clock, module, dataDirectory, host);
        host.Boot("02_MainLobby");
        using (var http = new HttpClient { BaseAddress = server.BaseAddress })
        {
            var reply = await http.PostAsJsonAsync("/api/auth/login", new { email = Player, password = "demo1234", device_id = "link-tests" });
            PlayerPrefs.SetString("auth_token", (string)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["token"]!);
        }
        PlayerPrefs.SetString("email", Player);
        BalanceService.Install();
        TarvelSocketSession.EnsureCreated();
        h.Transport = LoopbackClient.AddTransport(server);
        LoopbackClient.Open(host, h.Transport);
        Assert.True(h.PumpUntil(() => h.Session.IsAuthenticated), "the session did not authenticate");
        Assert.True(h.PumpUntil(() => h.Wallet.IsReady), "the wallet did not become ready");

        SceneManager.LoadScene(CoinTable.SceneName);
        host.Step(0);
        Assert.True(h.PumpUntil(() => h.Table.Phase != "connecting"), "the table got no state");
        Assert.True(h.PumpUntil(() => h.Wallet.IsReady), "the wallet did not settle after the scene load");
        return h;
    }

    public void Pump() => Host.Step(0);

    public bool PumpUntil(Func<bool> condition, int timeoutMs = 5000) => LoopbackClient.PumpUntil(Host, condition, timeoutMs, pollMs: 2);

    public void Advance(double seconds, double frame) => LoopbackClient.Advance(Host, Clock, Server, seconds, frame);

    public double ServerBalance() => (Server.Store.GetBalance(Player) ?? 0) / 100.0;

    /// <summary>How many messages of this event the client sent.</summary>
    public int Sent(string eventName) =>
        Server.Test.Traffic().Count(e => e.Kind == "ws-in" && e.Text.Contains("\"" + eventName + "\"", StringComparison.Ordinal));

    public List<JsonObject> Commands(string command) =>
        Server.Test.Traffic()
            .Where(e => e.Kind == "ws-in" && e.Text.Contains("\"game:command\"", StringComparison.Ordinal))
            .Select(e => JsonNode.Parse(e.Text[e.Text.IndexOf('[')..]) as JsonArray)
            .Where(a => a != null && a.Count > 1)
            .Select(a => a![1] is JsonValue v && v.TryGetValue(out string? s) ? (JsonObject)JsonNode.Parse(s)! : (JsonObject)a[1]!)
            .Where(o => (string?)o["payload"]?["command"] == command)
            .ToList();

    public async ValueTask DisposeAsync()
    {
        TableServerClock.LocalUtcMs = TableServerClock.SystemUtcMs;
        if (BalanceService.Instance.IsAlive()) EngineObject.DestroyImmediate(BalanceService.Instance!.GameObject);
        Host.Dispose();
        Transport?.Dispose();
        BalanceService.ForgetInstanceForTests();
        TarvelGlobals.ResetForTests();
        await Server.DisposeAsync();
        LoopbackClient.DeleteFolder(dataDirectory);
    }
}
