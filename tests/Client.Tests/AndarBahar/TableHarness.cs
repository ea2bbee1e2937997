using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.Net;
using Tarvel.Games.AndarBahar.Runtime;
using Tarvel.Networking;
using Tarvel.Server;
using Tarvel.Server.Games.AndarBahar;
using Tarvel.Client.Tests.Support;

namespace Tarvel.Client.Tests.AndarBahar;

/// <summary>
/// The Andar Bahar table against the local game server on loopback: a real socket and HTTP listener, the
/// server's clock and the engine's clock both stepped by hand (the table reads the server's clock as its wall
/// clock, so the offset between them is zero). Network replies still arrive in real time: waits pump frames
/// without moving the clocks.
/// </summary>
public sealed class TableHarness : IAsyncDisposable
{
    public const string Player = "10000001";
    public const string Password = "demo1234";
    public const long StartMs = 1_800_000_000_000;

    private readonly string dataDirectory;

    private TableHarness(LocalGameServer server, ManualServerClock clock, AndarBaharModule module, string dataDirectory, HeadlessHost host)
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
    public AndarBaharModule Module { get; }
    public HeadlessHost Host { get; }
    public HttpClient Http { get; }
    public SocketIOTransport? Transport { get; private set; }
    public TarvelSocketSession Session => TarvelSocketSession.Instance ?? throw new InvalidOperationException("no session");
    public BalanceService Wallet => BalanceService.Instance ?? throw new InvalidOperationException("no wallet");
    public AndarBaharScript Table => EngineObject.FindObjectOfType<AndarBaharScript>(true) ?? throw new InvalidOperationException("no table");

    /// <summary>Starts the server, signs the demo player in, installs wallet and session, and (optionally) opens the table.</summary>
    public static async Task<TableHarness> StartAsync(bool openTable = true, bool withSession = true, Action<AndarBaharSettings>? configure = null)
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "tarvel-ab-tests", Guid.NewGuid().ToString("N"));
        var clock = new ManualServerClock(StartMs);
        // Phase changes push states at once; the periodic push is off unless a test asks for it, so that no state
        // is still on its way while a test moves the clocks (a late state reads as an earlier server time).
        var settings = new AndarBaharSettings { StatePushIntervalMs = 600_000 };
        configure?.Invoke(settings);
        var module = new AndarBaharModule(settings);
        var server = await LoopbackClient.StartServerAsync(dataDirectory, clock, o => o.Modules.Add(module));

        AndarBaharAudio.ResetForTests();
        AndarBaharScript.LocalUtcMs = () => clock.UtcNowMs;
        var host = new HeadlessHost(new HeadlessHostOptions { Preferences = new MemoryPreferences() });
        ArtLibrary.Install(host.Engine.Resources, ArtMode.SizeOnly);
        host.RegisterScene("02_MainLobby", _ => { new GameObject("LobbyCamera") { Tag = "MainCamera" }.AddComponent<Camera>(); });
        host.RegisterScene(AndarBaharScript.SceneName, AndarBaharSceneBuilder.Build);
        TarvelGlobals.ResetForTests();
        BalanceService.ForgetInstanceForTests();
        TarvelGlobals.GatewayUrl = server.BaseAddress.GetLeftPart(UriPartial.Authority);

        var harness = new TableHarness(server, clock, module, dataDirectory, host);
        host.Boot("02_MainLobby");
        var token = await harness.SignInAsync();
        PlayerPrefs.SetString("auth_token", token);
        PlayerPrefs.SetString("email", Player);
        BalanceService.Install();
        if (withSession)
        {
            TarvelSocketSession.EnsureCreated();
            harness.Transport = LoopbackClient.AddTransport(server);
            LoopbackClient.Open(host, harness.Transport);
            Assert.True(harness.PumpUntil(() => harness.Session.IsAuthenticated), "the session did not authenticate");
        }
        host.Step(0.001);
        Assert.True(harness.PumpUntil(() => BalanceService.Instance!.IsReady), "the wallet did not become ready");
        if (openTable) harness.OpenTable();
        return harness;
    }

    public void OpenTable(bool waitForState = true)
    {
        SceneManager.LoadScene(AndarBaharScript.SceneName);
        Host.Step(0);
        Host.Step(0);
        if (waitForState && TarvelSocketSession.Instance != null)
            Assert.True(PumpUntil(() => Table.Phase != "connecting"), "the table got no state");
        // The scene load refreshes the wallet; stakes wait for it to be ready again.
        Assert.True(PumpUntil(() => BalanceService.Instance!.IsReady), "the wallet did not settle after the scene load");
    }

    public async Task<string> SignInAsync()
    {
        var response = await Http.PostAsJsonAsync("/api/auth/login", new { email = Player, password = Password, device_id = "ab-tests" });
        var body = (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        return (string)body["token"]!;
    }

    /// <summary>One frame with no clock movement.</summary>
    public void Pump() => Host.Step(0);

    public bool PumpUntil(Func<bool> condition, int timeoutMs = 5000) => LoopbackClient.PumpUntil(Host, condition, timeoutMs, pollMs: 2);

    public void PumpFor(int milliseconds) => LoopbackClient.PumpFor(Host, milliseconds, pollMs: 2);

    /// <summary>Moves both clocks forward in frames of <paramref name="frame"/> seconds, ticking the server each frame; each
    /// frame first lets the requests in flight answer, unless the test holds one on purpose (<paramref name="settle"/> false).</summary>
    public void Advance(double seconds, double frame = 1.0 / 30, bool settle = true) => LoopbackClient.Advance(Host, Clock, Server, seconds, frame, settle);

    /// <summary>Seconds of the current server phase still to run.</summary>
    public double ServerRemaining => (Module.PhaseDeadlineMs - Clock.UtcNowMs) / 1000.0;

    /// <summary>Steps to the end of the server's phase and waits for the table to show the next one.</summary>
    public void AdvanceToNextPhase(string expected)
    {
        Advance(ServerRemaining + 0.001, frame: 0.25);
        Assert.True(PumpUntil(() => Table.Phase == expected), "the table did not reach " + expected + " (at " + Table.Phase + ")");
    }

    /// <summary>Steps the deal show to its end in animation-sized frames.</summary>
    public void PlayDealShow()
    {
        for (int i = 0; i < 400 && Table.IsDealing; i++) Advance(1.0 / 30, 1.0 / 30);
        Assert.False(Table.IsDealing, "the deal show did not end");
    }

    public double ServerBalance() => (Server.Store.GetBalance(Player) ?? 0) / 100.0;

    public void Script(JsonObject deal) => Server.Test.ScriptResult(AndarBaharModule.Id, deal);

    public List<JsonObject> SentCommands(string command) =>
        Server.Test.Traffic()
            .Where(e => e.Kind == "ws-in" && e.Text.Contains("\"game:command\"", StringComparison.Ordinal))
            .Select(e => JsonNode.Parse(e.Text[e.Text.IndexOf('[')..]) as JsonArray)
            .Where(a => a != null && a.Count > 1)
            .Select(a => a![1] is JsonValue v && v.TryGetValue(out string? s) ? (JsonObject)JsonNode.Parse(s)! : (JsonObject)a[1]!)
            .Where(o => (string?)o["payload"]?["command"] == command)
            .ToList();

    public async ValueTask DisposeAsync()
    {
        AndarBaharScript.LocalUtcMs = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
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
