using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Engine.RaylibBackend;
using Tarvel.Games.Altovo;
using Tarvel.Networking;
using Tarvel.Server;
using Tarvel.Server.Games.Altovo;

namespace Tarvel.App.Tests;

/// <summary>The crash game in a real window against the local server: one round on hand-stepped clocks, with screenshots
/// in the countdown, in flight with a bet, and after the plane has flown away.</summary>
[Collection("Window")]
public class AltovoTableScreenshotTests
{
    private const int Width = 1280, Height = 720;

    [Fact]
    public async Task The_crash_game_shows_its_countdown_the_flight_with_a_bet_and_the_plane_flown_away()
    {
        Assert.True(DisplayCheck.HasDisplay(out var reason), reason + " (run the tests through ./test.sh, which starts a virtual X server)");
        var dir = Environment.GetEnvironmentVariable("TARVEL_TEST_RESULTS");
        if (string.IsNullOrWhiteSpace(dir)) dir = Path.Combine(Path.GetTempPath(), "tarvel-tests");
        Directory.CreateDirectory(dir);

        var data = Path.Combine(Path.GetTempPath(), "tarvel-altovo-shots", Guid.NewGuid().ToString("N"));
        var serverClock = new ManualServerClock(1_800_000_000_000);
        var options = new ServerOptions
        {
            DataDirectory = data, Urls = "http://127.0.0.1:0", TestMode = true, Clock = serverClock, TickIntervalMs = 0, Log = _ => { },
            Altovo = new AltovoSettings { Seed = 5 },
        };
        await using var server = await LocalGameServer.StartAsync(options);
        var module = (AltovoModule)server.Games.Module("9")!;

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
        engine.Scenes.Register("02_MainLobby", _ => { new GameObject("LobbyCamera") { Tag = "MainCamera" }.AddComponent<Camera>(); });
        engine.Scenes.Register(AltovoRoundController.SceneName, AltovoSceneBuilder.Build);
        AltovoRoundController.LocalUtcMs = () => serverClock.UtcNowMs;
        Tarvel.Games.Shared.TableServerClock.LocalUtcMs = () => serverClock.UtcNowMs;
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
                Thread.Sleep(1);
            }
        }
        PngImage Shot(string name)
        {
            var path = Path.Combine(dir, name);
            File.Delete(path);
            engine.RunFrame();
            Assert.True(backend.TryCaptureScreenshot(path), "screenshot failed: " + name);
            return PngImage.Load(path);
        }

        Assert.True(Pump(() => TarvelSocketSession.Instance!.IsAuthenticated && BalanceService.Instance!.IsReady), "no session or wallet");
        SceneManager.LoadScene(AltovoRoundController.SceneName);
        Advance(0.4);
        var game = EngineObject.FindObjectOfType<AltovoRoundController>()!;
        Assert.True(Pump(() => game.ReceivedRoundState && game.Authenticated && game.AcceptingBets), "the table got no state");
        // Play the first round out so the next one takes the scripted crash point.
        server.Test.ScriptResult("9", new JsonObject { ["crashAt"] = 3.2 });
        string first = module.RoundId;
        for (int i = 0; i < 20 && module.RoundId == first; i++) Advance((module.Table.Schedule.PhaseDeadlineMs - serverClock.UtcNowMs) / 1000.0 + 0.01, 0.5);
        Assert.True(Pump(() => game.AcceptingBets && game.RoundId == module.RoundId), "the next round did not open");
        Assert.True(Pump(() => BalanceService.Instance!.IsReady));

        var left = game.Panel("left")!;
        game.AddChip(left, 100);
        game.AddChip(game.Panel("right")!, 50);
        left.Primary!.Press();
        Assert.True(Pump(() => left.Accepted), "the bet was not accepted");
        Advance(3);
        var countdown = Shot("altovo-countdown.png");

        Advance((module.Table.Schedule.PhaseDeadlineMs - serverClock.UtcNowMs) / 1000.0 + 0.05, 0.25);
        Advance(7.5);
        Assert.True(game.IsAnimatingFlight && left.Cashout!.GameObject.ActiveSelf, "no flight with a live bet");
        var flight = Shot("altovo-flight.png");

        Advance((module.Table.Schedule.PhaseDeadlineMs - serverClock.UtcNowMs) / 1000.0 + 0.05, 0.1);
        Assert.True(Pump(() => game.CrashedRoundId == game.RoundId), "no crash");
        Advance(1.0);
        var crashed = Shot("altovo-flown-away.png");

        foreach (var png in new[] { countdown, flight, crashed })
        {
            Assert.Equal((Width, Height), (png.Width, png.Height));
            var colours = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < Height; y += 6) for (int x = 0; x < Width; x += 6) colours.Add(png.Pixel(x, y));
            Assert.True(colours.Count > 150, "too few colours: " + colours.Count);
        }
        // The countdown dial's digits are light on the dark dial; in flight the plane sits right of centre on the sky; the
        // flown-away multiplier is red.
        Assert.True(Count(countdown, 560, 180, 720, 280, (r, g, b) => r > 200 && g > 200 && b > 200) > 20, "no countdown digits");
        Assert.True(Count(flight, 780, 120, 1010, 330, (r, g, b) => r > 215 && g > 215 && b > 215) > 60, "no plane in flight");
        Assert.True(Count(crashed, 300, 100, 900, 320, (r, g, b) => r > 180 && g < 80 && b < 110) > 40, "no red multiplier after the crash");
        engine.Stop();
        AltovoRoundController.LocalUtcMs = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Tarvel.Games.Shared.TableServerClock.LocalUtcMs = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        component.Transport?.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private static int Count(PngImage png, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var (r, g, b) = png.Pixel(x, y);
                if (test(r, g, b)) n++;
            }
        return n;
    }
}
