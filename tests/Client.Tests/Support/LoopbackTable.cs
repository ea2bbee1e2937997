using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.Net;
using Tarvel.Games.Shared;
using Tarvel.Networking;
using Tarvel.Server;

namespace Tarvel.Client.Tests.Support;

/// <summary>
/// What every table harness sets up the same way: the local game server in test mode on loopback with the table's
/// module, both clocks stepped by hand (the tables read the server's clock as their wall clock, so the offset
/// between them is zero), the demo player signed in, the wallet and (optionally) the session on the live transport,
/// and frames that let network replies arrive in real time without moving either clock.
/// </summary>
public sealed class LoopbackTable : IAsyncDisposable
{
    public const string Player = "10000001";
    public const string Password = "demo1234";
    public const string Lobby = "02_MainLobby";
    public const long StartMs = 1_800_000_000_000;

    private readonly string dataDirectory;

    private LoopbackTable(LocalGameServer server, ManualServerClock clock, string dataDirectory, HeadlessHost host)
    {
        Server = server;
        Clock = clock;
        this.dataDirectory = dataDirectory;
        Host = host;
        Http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
    }

    public LocalGameServer Server { get; private set; }
    public ManualServerClock Clock { get; }
    public HeadlessHost Host { get; }
    public HttpClient Http { get; }
    public SocketIOTransport? Transport { get; private set; }
    public TarvelSocketSession Session => TarvelSocketSession.Instance ?? throw new InvalidOperationException("no session");
    public BalanceService Wallet => BalanceService.Instance ?? throw new InvalidOperationException("no wallet");

    /// <summary>
    /// Starts the server with <paramref name="module"/> in a folder of its own under <paramref name="folder"/>, boots a
    /// headless engine on the lobby (<paramref name="scenes"/> registers the table's scenes on it), signs the demo
    /// player in and installs the wallet and, <paramref name="withSession"/>, the session on an open transport.
    /// </summary>
    public static Task<LoopbackTable> StartAsync(string folder, Tarvel.Server.Games.IGameModule module, Action<HeadlessHost> scenes,
        bool withSession = true, string deviceId = "table-tests") =>
        StartAsync(folder, o => o.Modules.Add(module), scenes, withSession, deviceId);

    /// <summary>The same with the server's options set by <paramref name="configure"/> (a module's settings, say).</summary>
    public static async Task<LoopbackTable> StartAsync(string folder, Action<ServerOptions> configure, Action<HeadlessHost> scenes,
        bool withSession = true, string deviceId = "table-tests")
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), folder, Guid.NewGuid().ToString("N"));
        var clock = new ManualServerClock(StartMs);
        var server = await LoopbackClient.StartServerAsync(dataDirectory, clock, configure);

        TableServerClock.LocalUtcMs = () => clock.UtcNowMs;
        var host = new HeadlessHost(new HeadlessHostOptions { Preferences = new MemoryPreferences() });
        host.RegisterScene(Lobby, _ => { new GameObject("LobbyCamera") { Tag = "MainCamera" }.AddComponent<Camera>(); });
        scenes(host);
        TarvelGlobals.ResetForTests();
        BalanceService.ForgetInstanceForTests();
        TarvelGlobals.GatewayUrl = server.BaseAddress.GetLeftPart(UriPartial.Authority);

        var t = new LoopbackTable(server, clock, dataDirectory, host);
        host.Boot(Lobby);
        PlayerPrefs.SetString("auth_token", await t.SignInAsync(deviceId));
        PlayerPrefs.SetString("email", Player);
        BalanceService.Install();
        if (withSession)
        {
            TarvelSocketSession.EnsureCreated();
            t.Transport = LoopbackClient.AddTransport(server);
            LoopbackClient.Open(host, t.Transport);
            Assert.True(t.PumpUntil(() => t.Session.IsAuthenticated), "the session did not authenticate");
        }
        host.Step(0.001);
        Assert.True(t.PumpUntil(() => BalanceService.Instance!.IsReady), "the wallet did not become ready");
        t.network = new NetworkSettle(server, () => t.Transport);
        t.Settle();
        return t;
    }

    public async Task<string> SignInAsync(string deviceId = "table-tests")
    {
        var response = await Http.PostAsJsonAsync("/api/auth/login", new { email = Player, password = Password, device_id = deviceId });
        var body = (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        return (string)body["token"]!;
    }

    /// <summary>Loads a table scene and waits until <paramref name="ready"/> (with a session: it has its state) and the
    /// wallet has settled after the scene load's refresh.</summary>
    public void OpenScene(string scene, Func<bool>? ready = null)
    {
        SceneManager.LoadScene(scene);
        Host.Step(0);
        Host.Step(0);
        if (ready != null && TarvelSocketSession.Instance != null)
            Assert.True(PumpUntil(ready), "the table got no state");
        Assert.True(PumpUntil(() => BalanceService.Instance!.IsReady), "the wallet did not settle after the scene load");
    }

    /// <summary>Back to the lobby stand-in, two frames on.</summary>
    public void LeaveToLobby()
    {
        SceneManager.LoadScene(Lobby);
        Host.Step(0);
        Host.Step(0);
    }

    /// <summary>One frame with no clock movement.</summary>
    public void Pump() => Host.Step(0);

    public bool PumpUntil(Func<bool> condition, int timeoutMs = 15000) => LoopbackClient.PumpUntil(Host, condition, timeoutMs, pollMs: 2);

    public void PumpFor(int milliseconds) => LoopbackClient.PumpFor(Host, milliseconds, pollMs: 2);

    /// <summary>Moves both clocks forward in frames of <paramref name="frame"/> seconds, ticking the server each frame; each
    /// frame first lets the requests in flight answer, unless the test holds one on purpose (<paramref name="settle"/> false).</summary>
    public void Advance(double seconds, double frame = 1.0 / 30, bool settle = true) =>
        LoopbackClient.Advance(Host, Clock, Server, seconds, frame, settle ? Network : null);

    /// <summary>What counts as "no request in flight" here (see <see cref="NetworkSettle"/>).</summary>
    public NetworkSettle Network => network ??= new NetworkSettle(Server, () => Transport);
    private NetworkSettle? network;

    /// <summary>Pumps frames without moving a clock until no request is in flight (false: it gave up waiting).</summary>
    public bool Settle(int timeoutMs = 3000) => Network.Settle(Host, timeoutMs);

    public double ServerBalance() => (Server.Store.GetBalance(Player) ?? 0) / 100.0;

    /// <summary>The server goes away as a crash or a restart takes it: its sockets close and nothing answers on its port
    /// until <see cref="StartServerAgainAsync"/>.</summary>
    public async Task StopServerAsync()
    {
        stoppedPort = Server.BaseAddress.Port;
        await Server.DisposeAsync();
    }

    /// <summary>The server back on the same port and data folder, on the same clock, with the options
    /// <paramref name="configure"/> gives (its modules: a module belongs to one server).</summary>
    public async Task StartServerAgainAsync(Action<ServerOptions> configure)
    {
        if (stoppedPort == 0) throw new InvalidOperationException("the server was not stopped");
        Server = await LoopbackClient.StartServerAsync(dataDirectory, Clock, o =>
        {
            configure(o);
            o.Urls = "http://127.0.0.1:" + stoppedPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        });
        stoppedPort = 0;
        network = new NetworkSettle(Server, () => Transport);
    }

    private int stoppedPort;

    /// <summary>How many messages of this event the client sent (the event's name where a packet's array starts).</summary>
    public int Sent(string eventName) =>
        Server.Test.Traffic().Count(e => e.Kind == "ws-in" && e.Text.Contains("[\"" + eventName + "\"", StringComparison.Ordinal));

    /// <summary>The "game:command" envelopes of one command (all of them when null) the client sent, oldest first.</summary>
    public List<JsonObject> SentCommands(string? command = null) =>
        Server.Test.Traffic()
            .Where(e => e.Kind == "ws-in" && e.Text.Contains("\"game:command\"", StringComparison.Ordinal))
            .Select(e => JsonNode.Parse(e.Text[e.Text.IndexOf('[')..]) as JsonArray)
            .Where(a => a != null && a.Count > 1)
            .Select(a => a![1] is JsonValue v && v.TryGetValue(out string? s) ? (JsonObject)JsonNode.Parse(s)! : (JsonObject)a[1]!)
            .Where(o => command == null || (string?)o["payload"]?["command"] == command)
            .ToList();

    public async ValueTask DisposeAsync()
    {
        TableServerClock.LocalUtcMs = TableServerClock.SystemUtcMs;
        if (BalanceService.Instance.IsAlive()) EngineObject.DestroyImmediate(BalanceService.Instance!.GameObject);
        Host.Dispose();
        Transport?.Dispose();
        Http.Dispose();
        BalanceService.ForgetInstanceForTests();
        TarvelGlobals.ResetForTests();
        if (stoppedPort == 0) await Server.DisposeAsync();
        LoopbackClient.DeleteFolder(dataDirectory);
    }
}
