using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.Net;
using Tarvel.Engine.RaylibBackend;
using Tarvel.Games.Shared;
using Tarvel.Games.Velkora.Runtime;
using Tarvel.Networking;
using Tarvel.Server;
using Tarvel.Server.Games.Velkora;

namespace Tarvel.App.Tests;

/// <summary>
/// The triple wheel in a real window against the local game server: one round played on hand-stepped clocks, with
/// screenshots during betting (stakes on all three boards), during the spin and at the reveal.
/// </summary>
[Collection("Window")]
public class VelkoraTableScreenshotTests
{
    private const int Width = 1280, Height = 720;
    private const float Ppu = Height / 10.8f;

    private static (int X, int Y) Screen(float x, float y) => ((int)(Width / 2f + x * Ppu), (int)(Height / 2f - y * Ppu));

    [Fact]
    public async Task The_wheel_table_looks_like_a_table_while_betting_spinning_and_revealing()
    {
        Assert.True(DisplayCheck.HasDisplay(out var reason), reason + " (run the tests through ./test.sh, which starts a virtual X server)");
        var dir = Environment.GetEnvironmentVariable("TARVEL_TEST_RESULTS");
        if (string.IsNullOrWhiteSpace(dir)) dir = Path.Combine(Path.GetTempPath(), "tarvel-tests");
        Directory.CreateDirectory(dir);

        var data = Path.Combine(Path.GetTempPath(), "tarvel-vk-shots", Guid.NewGuid().ToString("N"));
        var serverClock = new ManualServerClock(1_800_000_000_000);
        var module = new VelkoraModule(new VelkoraSettings { StatePushIntervalMs = 600_000 });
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
        engine.Scenes.Register("02_MainLobby", _ => { new GameObject("LobbyCamera") { Tag = "MainCamera" }.AddComponent<Camera>(); });
        engine.Scenes.Register(Velkora.SceneName, VelkoraSceneBuilder.Build);
        TableServerClock.LocalUtcMs = () => serverClock.UtcNowMs;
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

        try
        {
            Assert.True(Pump(() => TarvelSocketSession.Instance!.IsAuthenticated && BalanceService.Instance!.IsReady), "no session or wallet");
            SceneManager.LoadScene(Velkora.SceneName);
            Assert.True(Pump(() => EngineObject.FindObjectOfType<Velkora>() is { Phase: "betting" }), "the table got no state");
            Assert.True(Pump(() => BalanceService.Instance!.IsReady));
            var table = EngineObject.FindObjectOfType<Velkora>()!;

            // Stakes on all three boards, a group bet among them, with the wheel zoom off so no board covers the others.
            table.HandleClick("WheelZoomOffButton");
            table.HandleClick("Coin_100");
            table.HandleClick("SingleBetChart_7");
            Advance(0.05);
            table.HandleClick("Coin_50");
            table.HandleClick("SingleBetChart_2");
            Advance(0.05);
            table.HandleClick("DoubleBoard_07");
            Advance(0.05);
            table.HandleClick("Coin_5");
            table.HandleClick("DoubleBetSetRow_4");
            Advance(0.05);
            table.HandleClick("TripleBoardHundred_4");
            table.HandleClick("Coin_10");
            table.HandleClick("TripleBoard_07");
            Advance(0.05);
            table.HandleClick("TripleBoard_55");
            Advance(0.05);
            table.HandleClick("Coin_10");
            Advance(1.0);
            var betting = PngImage.Load(Shot("velkora-betting.png"));

            // With the wheel zoom on, a chip on the Triple board brings that board to the front over the wheel.
            table.HandleClick("WheelZoomOnButton");
            table.HandleClick("TripleBoard_99");
            Advance(0.6);
            Assert.Equal(Velkora.BetBoard.Triple, table.FocusedBoard);
            var zoomed = PngImage.Load(Shot("velkora-zoom.png"));
            Assert.NotEqual(betting.Pixel(Screen(0, 0.6f).X, Screen(0, 0.6f).Y), zoomed.Pixel(Screen(0, 0.6f).X, Screen(0, 0.6f).Y));
            table.HandleClick("betOkButton");
            Assert.True(Pump(() => table.Confirmed), "bet not accepted");

            // The zoomed board while betting: the wheel zoom back on and a chip on the Double board.
            server.Test.ScriptResult(VelkoraModule.Id, JsonValue.Create(407));
            Advance((module.PhaseDeadlineMs - serverClock.UtcNowMs) / 1000.0 + 0.001, 0.25);
            Assert.True(Pump(() => table.Spinning), "no spin");
            table.SetWheelZoom(true);
            Advance(4.0);
            var spinning = PngImage.Load(Shot("velkora-spin.png"));
            Advance((module.PhaseDeadlineMs - serverClock.UtcNowMs) / 1000.0 + 0.001, 0.25);
            Assert.True(Pump(() => table.Phase == "result"), "no result");
            Advance(0.1);
            var reveal = PngImage.Load(Shot("velkora-reveal.png"));
            Advance(3.0);
            Shot("velkora-result.png");

            foreach (var png in new[] { betting, spinning, reveal })
            {
                Assert.Equal((Width, Height), (png.Width, png.Height));
                var colours = new HashSet<(byte, byte, byte)>();
                for (int y = 0; y < Height; y += 6) for (int x = 0; x < Width; x += 6) colours.Add(png.Pixel(x, y));
                Assert.True(colours.Count > 200, "too few colours: " + colours.Count);
            }
            // The markers: blue (even) and red (odd) backgrounds on the three boards during betting.
            Assert.True(Tinted(betting, Screen(VelkoraSceneBuilder.SinglePosition.X + 2.5f * 1.45f * 0.42f, VelkoraSceneBuilder.SinglePosition.Y), red: true), "no marker on single 7");
            Assert.True(Tinted(betting, Screen(-6.15f + (7 - 4.5f) * 1.2f * 0.42f, 0.45f + 4.5f * 0.42f), red: true), "no marker on double 07");
            Assert.True(Tinted(betting, Screen(-6.15f + (0 - 4.5f) * 1.2f * 0.42f, 0.45f + 0.5f * 0.42f), red: false), "no marker on double 40");
            Assert.True(Tinted(betting, Screen(6.15f + (7 - 4.5f) * 1.2f * 0.42f, 0.45f + 4.5f * 0.42f), red: true), "no marker on triple 407");
            // The reveal: the winning single cell is green.
            var (gx, gy) = Screen(VelkoraSceneBuilder.SinglePosition.X + 2.5f * 1.45f * 0.42f, VelkoraSceneBuilder.SinglePosition.Y + 0.2f);
            var (r, g, b) = reveal.Pixel(gx - 12, gy);
            Assert.True(g > 180 && r < 140 && b < 120, "the winning single cell is not lit: " + (r, g, b));
            engine.Stop();
        }
        finally
        {
            TableServerClock.LocalUtcMs = TableServerClock.SystemUtcMs;
            component.Transport?.Dispose();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Most of a small box around the point is marker blue or red.</summary>
    private static bool Tinted(PngImage png, (int X, int Y) p, bool red)
    {
        int hit = 0, all = 0;
        for (int dy = -8; dy <= 8; dy += 2)
            for (int dx = -10; dx <= 10; dx += 2)
            {
                var (r, g, b) = png.Pixel(Math.Clamp(p.X + dx, 0, png.Width - 1), Math.Clamp(p.Y + dy, 0, png.Height - 1));
                all++;
                if (red ? r > 150 && r > g + 60 && r > b + 60 : b > 150 && b > r + 60) hit++;
            }
        return hit * 3 > all;
    }
}
