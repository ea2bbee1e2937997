using System.Globalization;
using System.Net.Http.Json;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.Net;
using Tarvel.Engine.UI;
using Tarvel.Games.AndarBahar.Runtime;
using Tarvel.Lobby;
using Tarvel.Networking;
using Tarvel.Server;
using Tarvel.Server.Games.AndarBahar;
using Tarvel.Client.Tests.Support;
using Tarvel.UI;

namespace Tarvel.Client.Tests.EndToEnd;

/// <summary>
/// The whole client as the app starts it — the client assembly's start-up hooks and scene builders found by
/// discovery, first scene "00_Splash" — against the local server on loopback in test mode. The server's clock and
/// the engine's clock are both stepped by hand; the table reads the server's clock as its wall clock. Input goes
/// through the pointer and the keyboard only.
/// </summary>
public sealed class RoadHarness : IAsyncDisposable
{
    public const string Player = "10000001";
    public const string Password = "demo1234";
    public const long StartMs = 1_800_000_000_000;

    private readonly string dataDirectory;
    private readonly string? previousBackend;

    private RoadHarness(LocalGameServer server, ManualServerClock clock, AndarBaharModule module, string dataDirectory, HeadlessHost host, string? previousBackend)
    {
        Server = server;
        Clock = clock;
        Module = module;
        this.dataDirectory = dataDirectory;
        Host = host;
        this.previousBackend = previousBackend;
        // Counted from before the app makes its transport.
        network = new NetworkSettle(server, () => SocketIOTransport.Instance);
    }

    private readonly NetworkSettle network;

    public LocalGameServer Server { get; }
    public ManualServerClock Clock { get; }
    public AndarBaharModule Module { get; }
    public HeadlessHost Host { get; }
    public LogCapture Logs { get; } = Log.Capture();
    public BalanceService Wallet => BalanceService.Instance ?? throw new InvalidOperationException("no wallet");
    public AndarBaharScript Table => EngineObject.FindObjectOfType<AndarBaharScript>(true) ?? throw new InvalidOperationException("no table");
    public string ActiveScene => SceneManager.GetActiveScene().Name;

    /// <param name="earlierRun">The preferences keep the token of an earlier run, as a second start of the app finds them.</param>
    /// <param name="preferences">The store to start with (a file store, to start the app a second time on it).</param>
    public static async Task<RoadHarness> StartAsync(bool earlierRun = false, Action<ServerOptions>? configure = null, IPreferencesStore? preferences = null)
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "tarvel-e2e-tests", Guid.NewGuid().ToString("N"));
        var clock = new ManualServerClock(StartMs);
        // No periodic state push: a state still on its way while the clocks move reads as an older server time.
        var module = new AndarBaharModule(new AndarBaharSettings { StatePushIntervalMs = 600_000 });
        var server = await LoopbackClient.StartServerAsync(dataDirectory, clock, o =>
        {
            o.Modules.Add(module);
            configure?.Invoke(o);
        });

        TarvelGlobals.ResetForTests();
        BalanceService.ForgetInstanceForTests();
        AndarBaharAudio.ResetForTests();
        DevicePlatform.Current = new DesktopDevicePlatform();
        AndarBaharScript.LocalUtcMs = () => clock.UtcNowMs;
        var previousBackend = SocketIOComponent.DefaultBackendAddress;
        ClientSetup.UseBackend(server.BaseAddress.ToString());

        var prefs = preferences ?? new MemoryPreferences();
        if (earlierRun)
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            var reply = await http.PostAsJsonAsync("/api/auth/login", new { email = Player, password = Password, device_id = "earlier-run" });
            var token = (string)System.Text.Json.Nodes.JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["token"]!;
            prefs.SetString("auth_token", token);
            prefs.SetString("email", Player);
        }
        var host = new HeadlessHost(new HeadlessHostOptions
        {
            Preferences = prefs,
            DiscoverAttributes = true,
            Assemblies = [typeof(LobbyScenes).Assembly],
        });
        var harness = new RoadHarness(server, clock, module, dataDirectory, host, previousBackend);
        host.Boot(LobbyScenes.Splash);
        return harness;
    }

    // ---- frames and clocks ---------------------------------------------------------------------------

    /// <summary>One frame with no clock movement.</summary>
    public void Pump() => Host.Step(0);

    public bool PumpUntil(Func<bool> condition, int timeoutMs = 15000) => LoopbackClient.PumpUntil(Host, condition, timeoutMs, pollMs: 2);

    /// <summary>Moves both clocks forward in frames of <paramref name="frame"/> seconds, ticking the server each frame; no
    /// request is in flight when they move.</summary>
    public void Advance(double seconds, double frame = 1.0 / 30)
    {
        LoopbackClient.Advance(Host, Clock, Server, seconds, frame, network);
    }

    /// <summary>Pumps frames without moving a clock until no request is in flight (<see cref="NetworkSettle"/>).</summary>
    public bool Settle(int timeoutMs = 3000) => network.Settle(Host, timeoutMs);

    /// <summary>Steps both clocks until the condition holds (network replies get a moment of real time each frame).</summary>
    public bool AdvanceUntil(Func<bool> condition, double frame = 0.1, double maxSeconds = 30)
    {
        for (double t = 0; t < maxSeconds; t += frame)
        {
            if (condition()) return true;
            Advance(frame, frame);
            Thread.Sleep(1);
        }
        return condition();
    }

    public double ServerRemaining => (Module.PhaseDeadlineMs - Clock.UtcNowMs) / 1000.0;

    /// <summary>Steps to the end of the server's phase and waits for the table to show the next one.</summary>
    public void AdvanceToNextPhase(string expected)
    {
        Advance(ServerRemaining + 0.001, frame: 0.25);
        Assert.True(PumpUntil(() => Table.Phase == expected), "the table did not reach " + expected + " (at " + Table.Phase + ")");
    }

    public void PlayDealShow()
    {
        for (int i = 0; i < 400 && Table.IsDealing; i++) Advance(1.0 / 30, 1.0 / 30);
        Assert.False(Table.IsDealing, "the deal show did not end");
    }

    // ---- input ---------------------------------------------------------------------------------------

    public GameObject Find(string name) => GameObject.FindAnywhere(name) ?? throw new InvalidOperationException("no object " + name);

    /// <summary>A mouse click in the middle of a UI object, which must be what the pointer hits there.</summary>
    public void Tap(GameObject target) => Click(LoopbackClient.PointerOn(target), 0);

    /// <summary>Clicks a field, clears it and types the text on the keyboard.</summary>
    public void Type(string objectName, string text)
    {
        var field = Find(objectName).GetComponent<InputField>() ?? throw new InvalidOperationException(objectName + " is no field");
        LoopbackClient.Type(Host, field, text);
    }

    /// <summary>A mouse click on a table object, through the camera onto its collider; the clocks move a frame per step.</summary>
    public void ClickTable(string objectName)
    {
        var world = GameObject.FindInActiveScene(objectName)?.Transform.Position ?? throw new InvalidOperationException("no object " + objectName);
        var p = Camera.Main!.WorldToScreenPoint(world);
        Click(new Vector2(p.X, p.Y), 0.02);
    }

    private void Click(Vector2 at, double frame)
    {
        Host.Backend.MoveMouse(at);
        Step(frame);
        Host.Backend.MouseButton(0, true);
        Step(frame);
        Host.Backend.MouseButton(0, false);
        Step(frame);
    }

    private void Step(double frame)
    {
        if (frame > 0) Advance(frame, frame);
        else Pump();
    }

    // ---- the road --------------------------------------------------------------------------------------

    /// <summary>From the splash through the sign-in screen's fields and Login button into the lobby.</summary>
    public void SignInThroughTheScreen()
    {
        Assert.Equal(LobbyScenes.Splash, ActiveScene);
        // The splash runs on the engine's clock.
        Assert.True(Host.StepUntil(() => ActiveScene == LobbyScenes.Login && LoginScript.Instance != null, 0.1, 600), "no sign-in screen: " + ActiveScene);
        Host.StepFrames(3, 0.02);
        Type("PlayerID", Player);
        Type("Password", Password);
        Tap(Find("LoginButton"));
        Assert.True(PumpUntil(() => ActiveScene == LobbyScenes.Lobby && HomeScript.Instance != null), "the lobby did not load: " + string.Join(" | ", Logs.Messages.TakeLast(20)));
    }

    public void OpenTableFromTheLobby()
    {
        Assert.Equal(LobbyScenes.Lobby, ActiveScene);
        Host.StepFrames(3, 0.02);
        Tap(Find("AndarBaharBtn"));
        Assert.True(PumpUntil(() => ActiveScene == AndarBaharScript.SceneName), "the tile did not open the table");
        Assert.True(PumpUntil(() => Table.Phase != "connecting"), "the table got no state");
        Assert.True(PumpUntil(() => BalanceService.Instance!.IsReady), "the wallet did not settle at the table");
    }

    public void LeaveToTheLobby()
    {
        int registrations = SentCount("game:register");
        ClickTable("ExitButton");
        Assert.True(PumpUntil(() => ActiveScene == LobbyScenes.Lobby && HomeScript.Instance != null), "the exit did not lead to the lobby");
        // The way out deregisters once and registers nothing again.
        Assert.True(PumpUntil(() => SentCount("game:deregister") >= 1));
        Pump();
        Assert.Equal(registrations, SentCount("game:register"));
        Assert.Equal("", TarvelSocketSession.Instance!.CurrentGameId);
    }

    /// <summary>Socket events of one name the client sent, in order, from the server's traffic log.</summary>
    public int SentCount(string eventName) =>
        Server.Test.Traffic().Count(e => e.Kind == "ws-in" && e.Text.Contains("[\"" + eventName + "\"", StringComparison.Ordinal));

    // ---- the books ---------------------------------------------------------------------------------------

    /// <summary>The player's balance as the server's ledger adds it up (credits less debits, in points).</summary>
    public double LedgerSum()
    {
        // The server may be applying a transaction meanwhile: compare the two only when no write fell between the reads.
        for (int attempt = 0; ; attempt++)
        {
            var before = Server.Store.GetBalance(Player);
            long minor = 0;
            foreach (var e in Server.Store.GetLedger(Player))
                minor += e.Kind == "credit" ? e.AmountMinor : -e.AmountMinor;
            if (Server.Store.GetBalance(Player) != before && attempt < 20) continue;
            Assert.Equal(before, minor);
            return minor / 100.0;
        }
    }

    private static string Points(double amount) => amount.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Every figure the player sees equals the ledger: the wallet's amount, and the active screen's balance
    /// label (the table shows it less the stakes it holds unconfirmed).
    /// </summary>
    public void AssertBooks(string step, double unconfirmed = 0)
    {
        double ledger = LedgerSum();
        // A refresh reply may still be on its way; it must land on the ledger's figure.
        PumpUntil(() => Wallet.IsReady && Math.Abs(Wallet.AuthoritativeBalance - ledger) < 0.005, 2000);
        Assert.True(Math.Abs(Wallet.AuthoritativeBalance - ledger) < 0.005, $"{step}: wallet {Wallet.AuthoritativeBalance}, ledger {ledger}");
        Assert.Equal(unconfirmed, Wallet.ReservedAmount);
        if (ActiveScene == AndarBaharScript.SceneName)
            Assert.True(Points(ledger - unconfirmed) == AndarBaharScript.GetText("ScoreText"), $"{step}: table shows {AndarBaharScript.GetText("ScoreText")}, ledger {ledger}");
        else if (ActiveScene == Tarvel.Games.Velkora.Runtime.Velkora.SceneName)
        {
            var wheel = EngineObject.FindObjectOfType<Tarvel.Games.Velkora.Runtime.Velkora>()!;
            Assert.True(Points(ledger - unconfirmed) == wheel.GetText("ScoreText"), $"{step}: table shows {wheel.GetText("ScoreText")}, ledger {ledger}");
        }
        else if (ActiveScene == LobbyScenes.Lobby)
        {
            var label = HomeScript.Instance!.Balance;
            Assert.True(PumpUntil(() => LobbyView.GetText(label) == HomeScript.FormatBalance(ledger), 2000),
                $"{step}: lobby shows {LobbyView.GetText(label)}, ledger {ledger}");
        }
        else Assert.Fail(step + ": unexpected scene " + ActiveScene);
    }

    /// <summary>Warnings and errors logged since the start, less those a run with nobody signed in yet gives by design.</summary>
    public List<string> Complaints() =>
        Logs.Lines.Where(e => e.Level >= LogLevel.Warn)
            .Select(e => e.Message)
            .Where(m => m != "[BalanceService] Wallet refresh skipped: saved auth token is empty.")
            .ToList();

    public async ValueTask DisposeAsync()
    {
        Logs.Dispose();
        var transport = SocketIOComponent.Resolve();
        AndarBaharScript.LocalUtcMs = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Host.Dispose();
        transport?.Dispose();
        BalanceService.ForgetInstanceForTests();
        TarvelGlobals.ResetForTests();
        SocketIOComponent.DefaultBackendAddress = previousBackend ?? "";
        // Quit notices may still be on their way to the server.
        for (int i = 0; i < 200 && PresenceNotices.Pending > 0; i++) await Task.Delay(5);
        await Server.DisposeAsync();
        LoopbackClient.DeleteFolder(dataDirectory);
    }
}
