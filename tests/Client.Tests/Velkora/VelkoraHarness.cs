using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.Net;
using Tarvel.Games.Shared;
using Tarvel.Games.Velkora.Runtime;
using Tarvel.Networking;
using Tarvel.Server;
using Tarvel.Server.Games.Velkora;

namespace Tarvel.Client.Tests.Velkora;

/// <summary>
/// The Velkora table against the local game server on loopback: a real socket and HTTP listener, the server's clock
/// and the engine's clock stepped by hand together (the table reads the server's clock as its wall clock). Network
/// replies arrive in real time: waits pump frames without moving the clocks.
/// </summary>
public sealed class VelkoraHarness : IAsyncDisposable
{
    public const string Player = "10000001";
    public const string Password = "demo1234";
    public const long StartMs = 1_800_000_000_000;

    private readonly string dataDirectory;

    private VelkoraHarness(LocalGameServer server, ManualServerClock clock, VelkoraModule module, string dataDirectory, HeadlessHost host)
    {
        Server = server;
        Clock = clock;
        Module = module;
        this.dataDirectory = dataDirectory;
        Host = host;
        Http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
    }

    public LocalGameServer Server { get; }
    public ManualServerClock Clock { get; }
    public VelkoraModule Module { get; }
    public HeadlessHost Host { get; }
    public HttpClient Http { get; }
    public SocketIOTransport? Transport { get; private set; }
    public TarvelSocketSession Session => TarvelSocketSession.Instance ?? throw new InvalidOperationException("no session");
    public BalanceService Wallet => BalanceService.Instance ?? throw new InvalidOperationException("no wallet");
    public Games.Velkora.Runtime.Velkora Table => EngineObject.FindObjectOfType<Games.Velkora.Runtime.Velkora>(true) ?? throw new InvalidOperationException("no table");

    public static async Task<VelkoraHarness> StartAsync(bool openTable = true, Action<VelkoraSettings>? configure = null)
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "tarvel-vk-tests", Guid.NewGuid().ToString("N"));
        var clock = new ManualServerClock(StartMs);
        // Phase starts push states at once; the periodic push is off unless a test asks for it, so that no state is
        // still on its way while a test moves the clocks.
        var settings = new VelkoraSettings { StatePushIntervalMs = 600_000 };
        configure?.Invoke(settings);
        var module = new VelkoraModule(settings);
        var server = await LoopbackClient.StartServerAsync(dataDirectory, clock, o => o.Modules.Add(module));

        TableServerClock.LocalUtcMs = () => clock.UtcNowMs;
        var host = new HeadlessHost(new HeadlessHostOptions { Preferences = new MemoryPreferences() });
        host.RegisterScene("02_MainLobby", _ => { new GameObject("LobbyCamera") { Tag = "MainCamera" }.AddComponent<Camera>(); });
        host.RegisterScene(Games.Velkora.Runtime.Velkora.SceneName, VelkoraSceneBuilder.Build);
        TarvelGlobals.ResetForTests();
        BalanceService.ForgetInstanceForTests();
        TarvelGlobals.GatewayUrl = server.BaseAddress.GetLeftPart(UriPartial.Authority);

        var harness = new VelkoraHarness(server, clock, module, dataDirectory, host);
        host.Boot("02_MainLobby");
        var token = await harness.SignInAsync();
        PlayerPrefs.SetString("auth_token", token);
        PlayerPrefs.SetString("email", Player);
        BalanceService.Install();
        TarvelSocketSession.EnsureCreated();
        harness.Transport = LoopbackClient.AddTransport(server);
        LoopbackClient.Open(host, harness.Transport);
        Assert.True(harness.PumpUntil(() => harness.Session.IsAuthenticated), "the session did not authenticate");
        host.Step(0.001);
        Assert.True(harness.PumpUntil(() => BalanceService.Instance!.IsReady), "the wallet did not become ready");
        if (openTable) harness.OpenTable();
        return harness;
    }

    public void OpenTable(bool waitForState = true)
    {
        SceneManager.LoadScene(Games.Velkora.Runtime.Velkora.SceneName);
        Host.Step(0);
        Host.Step(0);
        if (waitForState) Assert.True(PumpUntil(() => Table.Phase != "connecting"), "the table got no state");
        Assert.True(PumpUntil(() => BalanceService.Instance!.IsReady), "the wallet did not settle after the scene load");
    }

    public void LeaveTable()
    {
        SceneManager.LoadScene("02_MainLobby");
        Host.Step(0);
        Host.Step(0);
    }

    public async Task<string> SignInAsync()
    {
        var response = await Http.PostAsJsonAsync("/api/auth/login", new { email = Player, password = Password, device_id = "vk-tests" });
        var body = (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        return (string)body["token"]!;
    }

    public void Pump() => Host.Step(0);

    public bool PumpUntil(Func<bool> condition, int timeoutMs = 5000) => LoopbackClient.PumpUntil(Host, condition, timeoutMs, pollMs: 2);

    public void PumpFor(int milliseconds) => LoopbackClient.PumpFor(Host, milliseconds, pollMs: 2);

    /// <summary>Moves both clocks forward in frames of <paramref name="frame"/> seconds, ticking the server each frame.</summary>
    public void Advance(double seconds, double frame = 1.0 / 30) => LoopbackClient.Advance(Host, Clock, Server, seconds, frame);

    public double ServerRemaining => (Module.PhaseDeadlineMs - Clock.UtcNowMs) / 1000.0;

    /// <summary>Steps to the end of the server's phase and waits for the table to show the next one.</summary>
    public void AdvanceToNextPhase(string expected)
    {
        Advance(ServerRemaining + 0.001, frame: 0.25);
        Assert.True(PumpUntil(() => Table.Phase == expected), "the table did not reach " + expected + " (at " + Table.Phase + ")");
    }

    /// <summary>Steps to the moment with <paramref name="seconds"/> left of betting on the server's clock.</summary>
    public void AdvanceToBettingLeft(double seconds, double frame = 0.25)
    {
        Advance((Module.BettingDeadlineMs - Clock.UtcNowMs) / 1000.0 - seconds, frame);
    }

    public double ServerBalance() => (Server.Store.GetBalance(Player) ?? 0) / 100.0;

    public void Script(int triple) => Server.Test.ScriptResult(VelkoraModule.Id, JsonValue.Create(triple));

    public List<JsonObject> SentCommands(string command) =>
        Server.Test.Traffic()
            .Where(e => e.Kind == "ws-in" && e.Text.Contains("\"game:command\"", StringComparison.Ordinal))
            .Select(e => JsonNode.Parse(e.Text[e.Text.IndexOf('[')..]) as JsonArray)
            .Where(a => a != null && a.Count > 1)
            .Select(a => a![1] is JsonValue v && v.TryGetValue(out string? s) ? (JsonObject)JsonNode.Parse(s)! : (JsonObject)a[1]!)
            .Where(o => (string?)o["payload"]?["command"] == command)
            .ToList();

    /// <summary>Hands a "game:state" envelope straight to the table, as the session would.</summary>
    public void State(JsonObject payload) => Table.Link.ApplyStateEnvelope(new JsonObject { ["gameId"] = "6", ["payload"] = payload });

    public void Event(string name, JsonObject payload, string requestId = "") =>
        Table.Link.ApplyGameEvent(new JsonObject { ["gameId"] = "6", ["event"] = name, ["requestId"] = requestId, ["payload"] = payload });

    public void Ack(int status, string code, string requestId) =>
        Table.Link.ApplyCommandAck(new JsonObject { ["gameId"] = "6", ["status"] = status, ["code"] = code, ["requestId"] = requestId });

    public string? Text(string name) => Table.GetText(name);

    public async ValueTask DisposeAsync()
    {
        TableServerClock.LocalUtcMs = TableServerClock.SystemUtcMs;
        if (BalanceService.Instance.IsAlive()) EngineObject.DestroyImmediate(BalanceService.Instance!.GameObject);
        Host.Dispose();
        Transport?.Dispose();
        Http.Dispose();
        BalanceService.ForgetInstanceForTests();
        TarvelGlobals.ResetForTests();
        await Server.DisposeAsync();
        LoopbackClient.DeleteFolder(dataDirectory);
    }
}
