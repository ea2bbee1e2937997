using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.Net;
using Tarvel.Engine.UI;
using Tarvel.Games.SevenUpDownCards;
using Tarvel.Games.Shared;
using Tarvel.Networking;
using Tarvel.Server;
using Tarvel.Server.Games.SevenUpDown;

namespace Tarvel.Client.Tests.SevenUpDown;

/// <summary>
/// The Seven Up Down table against the local game server on loopback: a real socket and HTTP listener, the server's
/// clock and the engine's clock stepped by hand together (the table reads the server's clock as its wall clock).
/// Network replies arrive in real time: waits pump frames without moving the clocks.
/// </summary>
public sealed class SevenUpDownHarness : IAsyncDisposable
{
    public const string Player = "10000001";
    public const long StartMs = 1_800_000_000_000;

    private readonly string dataDirectory;

    private SevenUpDownHarness(LocalGameServer server, ManualServerClock clock, SevenUpDownModule module, string dataDirectory, HeadlessHost host)
    {
        Server = server;
        Clock = clock;
        Module = module;
        this.dataDirectory = dataDirectory;
        Host = host;
    }

    public LocalGameServer Server { get; }
    public ManualServerClock Clock { get; }
    public SevenUpDownModule Module { get; }
    public HeadlessHost Host { get; }
    public SocketIOTransport? Transport { get; private set; }
    public TarvelSocketSession Session => TarvelSocketSession.Instance ?? throw new InvalidOperationException("no session");
    public BalanceService Wallet => BalanceService.Instance ?? throw new InvalidOperationException("no wallet");
    public SudCardGameController Table => EngineObject.FindObjectOfType<SudCardGameController>(true) ?? throw new InvalidOperationException("no table");

    public static async Task<SevenUpDownHarness> StartAsync(Action<SevenUpDownSettings>? configure = null, bool passOverlayHold = true)
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "tarvel-sud-tests", Guid.NewGuid().ToString("N"));
        var clock = new ManualServerClock(StartMs);
        var settings = new SevenUpDownSettings();
        configure?.Invoke(settings);
        var module = new SevenUpDownModule(settings);
        var server = await LoopbackClient.StartServerAsync(dataDirectory, clock, o => o.Modules.Add(module));

        TableServerClock.LocalUtcMs = () => clock.UtcNowMs;
        var host = new HeadlessHost(new HeadlessHostOptions { Preferences = new MemoryPreferences() });
        host.Engine.Hooks.Register(RuntimeInitializeLoadType.BeforeSceneLoad, RecoveredGameAudio.Bootstrap);
        host.RegisterScene("02_MainLobby", _ => { new GameObject("LobbyCamera") { Tag = "MainCamera" }.AddComponent<Camera>(); });
        SevenUpDownSceneBuilder.Register(host.Engine.Scenes);
        TarvelGlobals.ResetForTests();
        BalanceService.ForgetInstanceForTests();
        TarvelGlobals.GatewayUrl = server.BaseAddress.GetLeftPart(UriPartial.Authority);

        var h = new SevenUpDownHarness(server, clock, module, dataDirectory, host);
        host.Boot("02_MainLobby");
        using (var http = new HttpClient { BaseAddress = server.BaseAddress })
        {
            var reply = await http.PostAsJsonAsync("/api/auth/login", new { email = Player, password = "demo1234", device_id = "sud-tests" });
            PlayerPrefs.SetString("auth_token", (string)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["token"]!);
        }
        PlayerPrefs.SetString("email", Player);
        BalanceService.Install();
        TarvelSocketSession.EnsureCreated();
        h.Transport = LoopbackClient.AddTransport(server);
        LoopbackClient.Open(host, h.Transport);
        Assert.True(h.PumpUntil(() => h.Session.IsAuthenticated), "the session did not authenticate");
        Assert.True(h.PumpUntil(() => h.Wallet.IsReady), "the wallet did not become ready");

        SceneManager.LoadScene(SudCardGameController.SceneName);
        host.Step(0);
        Assert.True(h.PumpUntil(() => h.Table.FirstStateReceived), "the table got no state");
        Assert.True(h.PumpUntil(() => h.Wallet.IsReady), "the wallet did not settle after the scene load");
        // Let any other answer to the first state requests land before the clocks move (a late state would read
        // as an earlier server time).
        h.PumpFor(150);
        if (passOverlayHold) h.Advance(2.1);
        return h;
    }

    public void Pump() => Host.Step(0);

    public bool PumpUntil(Func<bool> condition, int timeoutMs = 5000) => LoopbackClient.PumpUntil(Host, condition, timeoutMs, pollMs: 2);

    public void PumpFor(int milliseconds) => LoopbackClient.PumpFor(Host, milliseconds, pollMs: 2);

    /// <summary>Frames without moving a clock until what is on the wire has arrived (the state after an answer, say).</summary>
    public void Settle() => LoopbackClient.Settle(Host, Server, wallet: false);

    /// <summary>Moves both clocks forward in frames, ticking the server each frame; then lets a wallet refresh the
    /// stepped clock started answer over loopback (the table takes no stake while the wallet refreshes).</summary>
    public void Advance(double seconds, double frame = 1.0 / 30)
    {
        LoopbackClient.Advance(Host, Clock, Server, seconds, frame);
        if (BalanceService.Instance is not { IsRefreshing: true }) return;
        PumpUntil(() => BalanceService.Instance is not { IsRefreshing: true }, 3000);
        // The table hears the wallet's answer on its next frame.
        Pump();
    }

    public double ServerRemaining => (Module.PhaseDeadlineMs - Clock.UtcNowMs) / 1000.0;

    /// <summary>Steps to the end of the server's phase and waits for the table to show the next one.</summary>
    public void AdvanceToNextPhase(string expected)
    {
        Advance(ServerRemaining + 0.001, frame: 0.25);
        Assert.True(PumpUntil(() => Table.Phase == expected), "the table did not reach " + expected + " (at " + Table.Phase + ")");
    }

    /// <summary>Steps animation-sized frames until the table's reveal or count-up has ended.</summary>
    public void SettleVisuals()
    {
        for (int i = 0; i < 200 && (Table.VisualRoutineRunning || Table.TakeTransferActive); i++) Advance(1.0 / 30, 1.0 / 30);
        Assert.False(Table.VisualRoutineRunning || Table.TakeTransferActive, "the table's animation did not end");
    }

    /// <summary>A real mouse click on a named object of the table (it must be what the pointer hits there).</summary>
    public void Tap(string name)
    {
        var go = GameObject.FindInActiveScene(name) ?? throw new InvalidOperationException("no object " + name);
        LoopbackClient.Tap(Host, go);
    }

    public Button Button(string name) => GameObject.FindInActiveScene(name)!.GetComponent<Button>()!;

    public double ServerBalance() => (Server.Store.GetBalance(Player) ?? 0) / 100.0;

    public void Script(params (int Rank, string Suit)[] cards) =>
        Server.Test.ScriptResult(SevenUpDownModule.Id, new JsonObject
        {
            ["cards"] = new JsonArray(cards.Select(c => (JsonNode)new JsonObject { ["rank"] = c.Rank, ["suit"] = c.Suit }).ToArray()),
        });

    /// <summary>How many messages of this event the client sent.</summary>
    public int Sent(string eventName) =>
        Server.Test.Traffic().Count(e => e.Kind == "ws-in" && e.Text.Contains("\"" + eventName + "\"", StringComparison.Ordinal));

    public List<JsonObject> SentCommands(string command) =>
        Server.Test.Traffic()
            .Where(e => e.Kind == "ws-in" && e.Text.Contains("\"game:command\"", StringComparison.Ordinal))
            .Select(e => JsonNode.Parse(e.Text[e.Text.IndexOf('[')..]) as JsonArray)
            .Where(a => a != null && a.Count > 1)
            .Select(a => a![1] is JsonValue v && v.TryGetValue(out string? s) ? (JsonObject)JsonNode.Parse(s)! : (JsonObject)a[1]!)
            .Where(o => (string?)o["payload"]?["command"] == command)
            .ToList();

    /// <summary>Hands a game event to the table as if the session had delivered it.</summary>
    public void Deliver(string eventName, JsonObject payload, string requestId = "") =>
        Table.Link.ApplyGameEvent(new JsonObject { ["gameId"] = "1", ["event"] = eventName, ["requestId"] = requestId, ["payload"] = payload });

    public int Cues(GameAudioCue cue) => Table.CuesPlayed.Count(c => c == cue);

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
