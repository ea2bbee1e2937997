using System.Net.Http.Json;
using System.Numerics;
using System.Text.Json.Nodes;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.Net;
using Tarvel.Games.Pivora.Runtime;
using Tarvel.Networking;
using Tarvel.Server;
using Tarvel.Server.Games.Pivora;

namespace Tarvel.Client.Tests.Pivora;

/// <summary>
/// The wheel table against the local game server on loopback: a real socket and HTTP listener, the server's clock
/// and the engine's clock stepped together by hand. Network replies still arrive in real time: waits pump frames
/// without moving the clocks.
/// </summary>
public sealed class PivoraHarness : IAsyncDisposable
{
    public const string Player = "10000001";
    public const string Password = "demo1234";
    public const long StartMs = 1_800_000_000_000;

    private readonly string dataDirectory;

    private PivoraHarness(LocalGameServer server, ManualServerClock clock, PivoraModule module, string dataDirectory, HeadlessHost host)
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
    public PivoraModule Module { get; }
    public HeadlessHost Host { get; }
    public HttpClient Http { get; }
    public SocketIOTransport? Transport { get; private set; }
    public TarvelSocketSession Session => TarvelSocketSession.Instance ?? throw new InvalidOperationException("no session");
    public BalanceService Wallet => BalanceService.Instance ?? throw new InvalidOperationException("no wallet");
    public PivoraScript Table => EngineObject.FindObjectOfType<PivoraScript>(true) ?? throw new InvalidOperationException("no table");

    /// <summary>Starts the server, signs the demo player in, installs wallet and session, and (optionally) opens the table.</summary>
    public static async Task<PivoraHarness> StartAsync(bool openTable = true, bool withSession = true, Action<HeadlessHost>? scenes = null)
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "tarvel-pivora-tests", Guid.NewGuid().ToString("N"));
        var clock = new ManualServerClock(StartMs);
        var module = new PivoraModule();
        var server = await LoopbackClient.StartServerAsync(dataDirectory, clock, o => o.Modules.Add(module));

        var host = new HeadlessHost(new HeadlessHostOptions { Preferences = new MemoryPreferences() });
        ArtLibrary.Install(host.Engine.Resources, ArtMode.SizeOnly);
        host.RegisterScene("02_MainLobby", _ => { new GameObject("LobbyCamera") { Tag = "MainCamera" }.AddComponent<Camera>(); });
        host.RegisterScene(PivoraScript.SceneName, PivoraSceneBuilder.Build);
        scenes?.Invoke(host);
        TarvelGlobals.ResetForTests();
        BalanceService.ForgetInstanceForTests();
        TarvelGlobals.GatewayUrl = server.BaseAddress.GetLeftPart(UriPartial.Authority);

        var harness = new PivoraHarness(server, clock, module, dataDirectory, host);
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

    /// <summary>Loads the table and waits for its first state with the timer running.</summary>
    public void OpenTable(string scene = PivoraScript.SceneName)
    {
        SceneManager.LoadScene(scene);
        Host.Step(0);
        Host.Step(0);
        if (scene == PivoraScript.SceneName && TarvelSocketSession.Instance != null)
            Assert.True(PumpUntil(() => Table.IsRegistered && Table.RoundId.Length > 0 && Table.DisplayedSeconds >= 0), "the table got no state");
        Assert.True(PumpUntil(() => BalanceService.Instance!.IsReady), "the wallet did not settle after the scene load");
    }

    public async Task<string> SignInAsync()
    {
        var response = await Http.PostAsJsonAsync("/api/auth/login", new { email = Player, password = Password, device_id = "pivora-tests" });
        var body = (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        return (string)body["token"]!;
    }

    public void Pump() => Host.Step(0);

    public bool PumpUntil(Func<bool> condition, int timeoutMs = 5000) => LoopbackClient.PumpUntil(Host, condition, timeoutMs, pollMs: 2);

    public void PumpFor(int milliseconds) => LoopbackClient.PumpFor(Host, milliseconds, pollMs: 2);

    private long trafficSeen;

    /// <summary>Moves both clocks forward in frames, ticking the server each frame. A state request the table sends on
    /// the way is answered before the clocks move on: a reply still in flight would read as an older server time.</summary>
    public void Advance(double seconds, double frame = 1.0 / 30)
    {
        double left = seconds;
        trafficSeen = Math.Max(trafficSeen, Server.Test.Traffic(trafficSeen).LastOrDefault()?.Sequence ?? trafficSeen);
        while (left > 1e-9)
        {
            double dt = Math.Min(frame, left);
            var table = EngineObject.FindObjectOfType<PivoraScript>(false);
            int applied = table?.StatesApplied ?? 0;
            LoopbackClient.Advance(Host, Clock, Server, dt, dt);
            left -= dt;
            var fresh = Server.Test.Traffic(trafficSeen);
            if (fresh.Count == 0) continue;
            trafficSeen = fresh[^1].Sequence;
            if (table == null || !fresh.Any(e => e.Kind == "ws-in" && e.Text.Contains("request-state", StringComparison.Ordinal))) continue;
            // The answer may already have been read in the same frame (loopback is quick); a state the table drops as
            // older than one it holds is never applied, so the wait is short and does not fail.
            PumpUntil(() => table.StatesApplied > applied, 400);
        }
    }

    /// <summary>Seconds of the current server phase still to run.</summary>
    public double ServerRemaining => (Module.PhaseDeadlineMs - Clock.UtcNowMs) / 1000.0;

    /// <summary>Steps to the end of the server's phase and lets the table read the states it pushed.</summary>
    public void AdvanceToNextPhase(string expected)
    {
        Advance(ServerRemaining + 0.001, frame: 0.25);
        Assert.Equal(expected, Module.Phase);
        PumpFor(40);
    }

    /// <summary>Steps the betting clock to the given number of seconds left (the table shows them).</summary>
    public void AdvanceToSecondsLeft(double seconds, double frame = 0.1)
    {
        Advance(ServerRemaining - seconds, frame);
        PumpFor(20);
    }

    public void Tap(string name) => Table.HandleRecoveredObject(name);

    /// <summary>A real mouse press and release on a scene object, through the camera.</summary>
    public void Click(string objectName, bool release = true)
    {
        var go = GameObject.FindInActiveScene(objectName) ?? throw new InvalidOperationException("no " + objectName);
        var screen = Camera.Main!.WorldToScreenPoint(go.Transform.Position);
        Host.Backend.MoveMouse(new Vector2(screen.X, screen.Y));
        Host.Step(0);
        Host.Backend.MouseButton(0, true);
        Host.Step(0);
        if (!release) return;
        Host.Backend.MouseButton(0, false);
        Host.Step(0);
    }

    public void Release()
    {
        Host.Backend.MouseButton(0, false);
        Host.Step(0);
    }

    public double ServerBalance() => (Server.Store.GetBalance(Player) ?? 0) / 100.0;

    public void Script(int number, int? face = null)
    {
        var o = new JsonObject { ["number"] = number };
        if (face is int f) o["imageNumber"] = f;
        Server.Test.ScriptResult(PivoraModule.Id, o);
    }

    /// <summary>The game commands the client sent, in order (envelopes).</summary>
    public List<JsonObject> SentCommands(string? command = null) =>
        Server.Test.Traffic()
            .Where(e => e.Kind == "ws-in" && e.Text.Contains("\"game:command\"", StringComparison.Ordinal))
            .Select(e => JsonNode.Parse(e.Text[e.Text.IndexOf('[')..]) as JsonArray)
            .Where(a => a != null && a.Count > 1)
            .Select(a => a![1] is JsonValue v && v.TryGetValue(out string? s) ? (JsonObject)JsonNode.Parse(s)! : (JsonObject)a[1]!)
            .Where(o => command == null || (string?)o["payload"]?["command"] == command)
            .ToList();

    public int SentCount(string eventName) =>
        Server.Test.Traffic().Count(e => e.Kind == "ws-in" && e.Text.Contains("[\"" + eventName + "\"", StringComparison.Ordinal));

    /// <summary>A raw event from the server to the player's socket, outside the game envelope.</summary>
    public void EmitRaw(string eventName, JsonObject data)
    {
        foreach (var sid in Server.SocketsOf(Player)) Assert.True(Server.EmitRaw(sid, eventName, data));
    }

    public async ValueTask DisposeAsync()
    {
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
