using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.Net;
using Tarvel.Games.Altovo;
using Tarvel.Games.Shared;
using Tarvel.Networking;
using Tarvel.Server;
using Tarvel.Server.Games.Altovo;
using Tarvel.Server.Testing;

namespace Tarvel.Client.Tests.Altovo;

/// <summary>The crash game's scene in a headless engine, signed in to the local server on loopback, both on clocks the
/// test steps.</summary>
internal sealed class AltovoHarness : IAsyncDisposable
{
    public const string Player = "10000001";
    public const long StartMs = 1_800_000_000_000;

    private readonly string dataDirectory;

    private AltovoHarness(LocalGameServer server, ManualServerClock clock, string dataDirectory, HeadlessHost host)
    {
        Server = server;
        Clock = clock;
        this.dataDirectory = dataDirectory;
        Host = host;
    }

    public LocalGameServer Server { get; }
    public ManualServerClock Clock { get; }
    public HeadlessHost Host { get; }
    public AltovoModule Module => (AltovoModule)Server.Games.Module("9")!;
    public TarvelSocketSession Session => TarvelSocketSession.Instance ?? throw new InvalidOperationException("no session");
    public BalanceService Wallet => BalanceService.Instance ?? throw new InvalidOperationException("no wallet");
    public AltovoRoundController Game => EngineObject.FindObjectOfType<AltovoRoundController>(true) ?? throw new InvalidOperationException("no controller");
    public AltovoRoundController.BetPanel Left => Game.Panel("left")!;
    public AltovoRoundController.BetPanel Right => Game.Panel("right")!;

    public static async Task<AltovoHarness> StartAsync(bool openScene = true)
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "tarvel-altovo-tests", Guid.NewGuid().ToString("N"));
        var clock = new ManualServerClock(StartMs);
        var server = await LoopbackClient.StartServerAsync(dataDirectory, clock, o => o.Altovo = new AltovoSettings { Seed = 11 });

        TableServerClock.LocalUtcMs = () => clock.UtcNowMs;
        AltovoRoundController.LocalUtcMs = () => clock.UtcNowMs;
        var host = new HeadlessHost(new HeadlessHostOptions { Preferences = new MemoryPreferences() });
        host.RegisterScene("02_MainLobby", _ => { });
        host.RegisterScene(AltovoRoundController.SceneName, AltovoSceneBuilder.Build);
        TarvelGlobals.ResetForTests();
        BalanceService.ForgetInstanceForTests();
        TarvelGlobals.GatewayUrl = server.BaseAddress.GetLeftPart(UriPartial.Authority);

        var h = new AltovoHarness(server, clock, dataDirectory, host);
        host.Boot("02_MainLobby");
        using (var http = new HttpClient { BaseAddress = server.BaseAddress })
        {
            var reply = await http.PostAsJsonAsync("/api/auth/login", new { email = Player, password = "demo1234", device_id = "altovo-tests" });
            PlayerPrefs.SetString("auth_token", (string)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["token"]!);
        }
        PlayerPrefs.SetString("email", Player);
        BalanceService.Install();
        TarvelSocketSession.EnsureCreated();
        var transport = LoopbackClient.AddTransport(server);
        LoopbackClient.Open(host, transport);
        Assert.True(h.PumpUntil(() => h.Session.IsAuthenticated), "the session did not authenticate");
        Assert.True(h.PumpUntil(() => h.Wallet.IsReady), "the wallet did not become ready");
        if (openScene) h.OpenTable();
        return h;
    }

    public void OpenTable()
    {
        SceneManager.LoadScene(AltovoRoundController.SceneName);
        Host.Step(0);
        // The controller binds a quarter second after it is made.
        Step(0.3);
        Assert.True(PumpUntil(() => Game.ReceivedRoundState && Game.Authenticated), "the table got no state or no sign-in answer");
        Assert.True(PumpUntil(() => Wallet.IsReady), "the wallet did not settle after the scene load");
    }

    public void Pump() => Host.Step(0);

    public bool PumpUntil(Func<bool> condition, int timeoutMs = 5000) => LoopbackClient.PumpUntil(Host, condition, timeoutMs, pollMs: 2);

    /// <summary>Both clocks forward in frames of 50 ms, each frame settled (the answers it caused are in) before the next.</summary>
    public void Step(double seconds, double frame = 0.05)
    {
        double left = seconds;
        while (left > 1e-9)
        {
            double dt = Math.Min(frame, left);
            LoopbackClient.Advance(Host, Clock, Server, dt, dt);
            Settle();
            left -= dt;
        }
    }

    /// <summary>Pumps without moving a clock until the server has sent all it had and the client has read it.</summary>
    public void Settle()
    {
        var transport = Session.Transport;
        long before = -1;
        for (int i = 0; i < 50; i++)
        {
            long seen = transport?.EventsReceived ?? 0;
            if (seen == before && (transport?.PendingCount ?? 0) == 0) return;
            before = seen;
            LoopbackClient.PumpFor(Host, 3, 1);
        }
    }

    /// <summary>Steps to the next round's betting phase (the server plays the current round out).</summary>
    public void NextBetting()
    {
        string round = Module.RoundId;
        for (int guard = 0; guard < 20 && Module.RoundId == round; guard++)
            Step(Math.Max(0.05, (Module.Table.Schedule.PhaseDeadlineMs - Clock.UtcNowMs) / 1000.0), frame: 0.5);
        Assert.True(PumpUntil(() => Game.RoundId == Module.RoundId && Game.AcceptingBets), "the table did not open the next round");
    }

    public void StartFlight()
    {
        Step((Module.Table.Schedule.PhaseDeadlineMs - Clock.UtcNowMs) / 1000.0 + 0.05, frame: 0.5);
        Assert.True(PumpUntil(() => Game.IsAnimatingFlight), "the flight did not start at the table");
    }

    public void Script(double crashAt) => Server.Test.ScriptResult("9", new JsonObject { ["crashAt"] = crashAt });

    public double ServerBalance() => (Server.Store.GetBalance(Player) ?? 0) / 100.0;

    public int Sent(string eventName) =>
        Server.Test.Traffic().Count(e => e.Kind == "ws-in" && e.Text.Contains("[\"" + eventName + "\"", StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        TableServerClock.LocalUtcMs = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        AltovoRoundController.LocalUtcMs = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await Server.DisposeAsync();
        LoopbackClient.DeleteFolder(dataDirectory);
    }
}
