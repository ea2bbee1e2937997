using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.Net;
using Tarvel.Engine.RaylibBackend;
using Tarvel.Games.Pivora.Runtime;
using Tarvel.Networking;
using Tarvel.Server;
using Tarvel.Server.Games.Pivora;

namespace Tarvel.App.Tests;

/// <summary>
/// The 0-9 wheel in a real window against the local game server: one round played on hand-stepped clocks, with
/// screenshots while betting, while the wheel spins and with the winning number blinking.
/// </summary>
[Collection("Window")]
public class PivoraTableScreenshotTests
{
    private const int Width = 1280, Height = 720;
    private const float Ppu = Height / 10.8f;

    private static (int X, int Y) Screen(float x, float y) => ((int)(Width / 2f + x * Ppu), (int)(Height / 2f - y * Ppu));

    [Fact]
    public async Task The_wheel_table_looks_like_a_casino_table_while_betting_spinning_and_with_the_winner_blinking()
    {
        Assert.True(DisplayCheck.HasDisplay(out var reason), reason + " (run the tests through ./test.sh, which starts a virtual X server)");
        var dir = Environment.GetEnvironmentVariable("TARVEL_TEST_RESULTS");
        if (string.IsNullOrWhiteSpace(dir)) dir = Path.Combine(Path.GetTempPath(), "tarvel-tests");
        Directory.CreateDirectory(dir);

        var data = Path.Combine(Path.GetTempPath(), "tarvel-pivora-shots", Guid.NewGuid().ToString("N"));
        var serverClock = new ManualServerClock(1_800_000_000_000);
        var module = new PivoraModule();
        var options = new ServerOptions { DataDirectory = data, Urls = "http://127.0.0.1:0", TestMode = true, Clock = serverClock, TickIntervalMs = 0, Log = _ => { } };
        options.Modules.Add(module);
        await using var server = await LocalGameServer.StartAsync(options);

        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var login = await http.PostAsJsonAsync("/api/auth/login", new { email = "10000001", password = "demo1234", device_id = "shots" });
        var token = (string)JsonNode.Parse(await login.Content.ReadAsStringAsync())!["token"]!;
        using var window = RaylibWindow.Open(new WindowOptions { Width = Width, Height = Height, Resizable = false, VSync = false }, _ => { });
        using var backend = new RaylibPlatform(window, _ => { });
        var clock = new ManualClock();
        using var engine = new EngineRuntime(new EngineOptions
        {
            Clock = clock, Backend = backend, Preferences = new MemoryPreferences(), DiscoverAttributes = false,
            ScreenWidth = Width, ScreenHeight = Height,
        });
        Application.TargetFrameRate = 1000;
        ArtLibrary.Install(engine.Resources, ArtMode.Painted);
        engine.Scenes.Register("02_MainLobby", _ => { new GameObject("LobbyCamera") { Tag = "MainCamera" }.AddComponent<Camera>(); });
        PivoraSceneBuilder.Register(engine.Scenes);
        TarvelGlobals.GatewayUrl = server.BaseAddress.GetLeftPart(UriPartial.Authority);
        engine.Boot("02_MainLobby");

        PlayerPrefs.SetString("auth_token", token);
        PlayerPrefs.SetString("email", "10000001");
        BalanceService.Install();
        TarvelSocketSession.EnsureCreated();
        var holder = new GameObject(SocketIOComponent.ObjectName);
        var component = holder.AddComponent<SocketIOComponent>();
        component.AutoConnect = false;
        EngineObject.DontDestroyOnLoad(holder);
        Assert.True(component.Initialise(server.BaseAddress.ToString()));
        engine.RunFrame();
        component.Transport!.Open();

        bool Pump(Func<bool> condition, int timeoutMs = 8000)
        {
            var until = Environment.TickCount64 + timeoutMs;
            while (Environment.TickCount64 < until)
            {
                engine.RunFrame();
                if (condition()) return true;
                Thread.Sleep(2);
            }
            return condition();
        }
        void Advance(double seconds, double frame = 1.0 / 30)
        {
            for (double left = seconds; left > 1e-9; left -= frame)
            {
                double dt = Math.Min(frame, left);
                serverClock.Advance((long)Math.Round(dt * 1000));
                server.Tick();
                clock.Advance(dt);
                engine.RunFrame();
            }
        }
        string Shot(string name)
        {
            var path = Path.Combine(dir, name);
            File.Delete(path);
            engine.RunFrame();
            Assert.True(backend.TryCaptureScreenshot(path), "screenshot failed: " + name);
            return path;
        }
        double Remaining() => (module.PhaseDeadlineMs - serverClock.UtcNowMs) / 1000.0;

        Assert.True(Pump(() => TarvelSocketSession.Instance!.IsAuthenticated && BalanceService.Instance!.IsReady), "no session or wallet");
        SceneManager.LoadScene(PivoraScript.SceneName);
        Assert.True(Pump(() => EngineObject.FindObjectOfType<PivoraScript>() is { IsRegistered: true, DisplayedSeconds: > 20 }), "the table got no state");
        Assert.True(Pump(() => BalanceService.Instance!.IsReady));
        var table = EngineObject.FindObjectOfType<PivoraScript>()!;

        table.HandleRecoveredObject("Coin_50");
        table.HandleRecoveredObject("betNumber_3");
        table.HandleRecoveredObject("betNumber_3");
        table.HandleRecoveredObject("Coin_10");
        table.HandleRecoveredObject("betNumber_7");
        table.HandleRecoveredObject("betNumber_0");
        table.HandleRecoveredObject("betOkButton");
        Assert.True(Pump(() => table.IsBetConfirmed), "bet not accepted");
        Advance(1.0, 0.25);
        var betting = PngImage.Load(Shot("pivora-betting.png"));

        server.Test.ScriptResult(PivoraModule.Id, new JsonObject { ["number"] = 3, ["imageNumber"] = 2 });
        Advance(Remaining() + 0.001, 0.25);
        Assert.True(Pump(() => table.WheelSpinning), "the wheel does not spin");
        Advance(0.7);
        var spinning = PngImage.Load(Shot("pivora-spinning.png"));

        Advance(Remaining() + 0.001, 0.25);
        Assert.True(Pump(() => table.LatestWinningNumber == 3 && table.TakeBlinkEnabled), "no winning result");
        for (int i = 0; i < 120 && !(table.TargetSelected(3) && table.PointerGlowing); i++) Advance(1.0 / 30);
        Assert.True(table.TargetSelected(3) && table.PointerGlowing, "the winner does not blink");
        var blinking = PngImage.Load(Shot("pivora-winner.png"));

        // The player takes the win: the balance counts up to the server's ledger.
        table.HandleRecoveredObject("TakeButton");
        Assert.True(Pump(() => table.TakeCountingUp), "no take answer");
        for (int i = 0; i < 120 && table.TakeCountingUp; i++) Advance(1.0 / 30);
        Assert.False(table.TakeCountingUp);
        double ledger = (server.Store.GetBalance("10000001") ?? 0) / 100.0;
        Assert.Equal(10000 - 120 + 960, ledger);
        Assert.Equal(ledger.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), RecoveredCasinoSceneController.GetText("ScoreText"));
        Assert.Equal(ledger, BalanceService.Instance!.AuthoritativeBalance);

        foreach (var png in new[] { betting, spinning, blinking })
        {
            Assert.Equal((Width, Height), (png.Width, png.Height));
            var colours = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < Height; y += 6) for (int x = 0; x < Width; x += 6) colours.Add(png.Pixel(x, y));
            Assert.True(colours.Count > 200, "too few colours: " + colours.Count);
        }
        // The winning target is lit gold while it blinks, and plain while betting.
        Assert.True(Goldish(blinking, Screen(4.9f - 2 * 1.68f + 3 * 1.68f, 2.05f + 0.45f)), "the winning target is not lit");
        Assert.False(Goldish(betting, Screen(4.9f + 2 * 1.68f, 0.55f + 0.45f)), "an empty target is lit");
        // The wheel turned between the betting and the spinning shot.
        var hub = Screen(PivoraSceneBuilder.WheelCentre.X + 2.2f, PivoraSceneBuilder.WheelCentre.Y);
        Assert.NotEqual(betting.Pixel(hub.X, hub.Y), spinning.Pixel(hub.X, hub.Y));
        engine.Stop();
        component.Transport?.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private static bool Goldish(PngImage png, (int X, int Y) p)
    {
        int gold = 0, all = 0;
        for (int dy = -6; dy <= 6; dy += 3)
            for (int dx = -30; dx <= 30; dx += 6)
            {
                var (r, g, b) = png.Pixel(Math.Clamp(p.X + dx, 0, png.Width - 1), Math.Clamp(p.Y + dy, 0, png.Height - 1));
                all++;
                if (r > 180 && g > 120 && b < 120) gold++;
            }
        return gold * 2 > all;
    }
}
