using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.Net;
using Tarvel.Engine.RaylibBackend;
using Tarvel.Games.SevenUpDownCards;
using Tarvel.Games.Shared;
using Tarvel.Networking;
using Tarvel.Server;
using Tarvel.Server.Games.SevenUpDown;

namespace Tarvel.App.Tests;

/// <summary>
/// The Seven Up Down table in a real window against the local game server: a round played on hand-stepped clocks,
/// with screenshots while betting, after the card is revealed (a win on offer), after a gamble and in the intermission.
/// </summary>
[Collection("Window")]
public class SevenUpDownTableScreenshotTests
{
    private const int Width = 1280, Height = 720;

    [Fact]
    public async Task The_table_looks_like_a_table_while_betting_after_a_reveal_and_in_the_intermission()
    {
        Assert.True(DisplayCheck.HasDisplay(out var reason), reason + " (run the tests through ./test.sh, which starts a virtual X server)");
        var dir = Environment.GetEnvironmentVariable("TARVEL_TEST_RESULTS");
        if (string.IsNullOrWhiteSpace(dir)) dir = Path.Combine(Path.GetTempPath(), "tarvel-tests");
        Directory.CreateDirectory(dir);

        var data = Path.Combine(Path.GetTempPath(), "tarvel-sud-shots", Guid.NewGuid().ToString("N"));
        var serverClock = new ManualServerClock(1_800_000_000_000);
        var module = new SevenUpDownModule();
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
        SevenUpDownSceneBuilder.Register(engine.Scenes);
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
            SceneManager.LoadScene(SudCardGameController.SceneName);
            Assert.True(Pump(() => EngineObject.FindObjectOfType<SudCardGameController>() is { Phase: "betting" }), "the table got no state");
            Assert.True(Pump(() => BalanceService.Instance!.IsReady));
            var table = EngineObject.FindObjectOfType<SudCardGameController>()!;
            // Past the overlay's first hold, a stake of 100 + 50 on the table, not yet placed.
            Advance(2.2);
            table.AddChip(3);
            table.AddChip(2);
            Advance(0.4);
            var betting = PngImage.Load(Shot("sevenupdown-betting.png"));

            table.Gamble("up");
            Assert.True(Pump(() => table.WagerAccepted && !table.CommandPending), "bet not accepted");
            server.Test.ScriptResult(SevenUpDownModule.Id, new JsonObject
            {
                ["cards"] = new JsonArray(new JsonObject { ["rank"] = 12, ["suit"] = "H" }, new JsonObject { ["rank"] = 3, ["suit"] = "C" }),
            });
            Advance((module.PhaseDeadlineMs - serverClock.UtcNowMs) / 1000.0 + 0.001, 0.25);
            Assert.True(Pump(() => table.Phase == "drawing" && table.Available("take")), "no win on offer");
            Advance(1.2);
            var reveal = PngImage.Load(Shot("sevenupdown-reveal.png"));

            // One gamble on down (the 3 wins it), then the take: the table ends on the server's ledger.
            table.Gamble("down");
            Assert.True(Pump(() => table.VisualRoutineRunning || !table.CommandPending), "no gamble answer");
            Advance(1.0);
            Assert.Equal("648.96", table.TextOf("winner-txt"));
            var gamble = PngImage.Load(Shot("sevenupdown-gamble.png"));
            table.TakeOrConfirm();
            Assert.True(Pump(() => table.TakeTransferActive), "no count-up");
            Advance(2.5);
            double ledger = (server.Store.GetBalance("10000001") ?? 0) / 100.0;
            Assert.Equal(9850 + 648.96, ledger, 6);
            Assert.Equal(ledger.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), table.TextOf("score-txt"));
            Assert.Equal(ledger, BalanceService.Instance!.AuthoritativeBalance, 6);

            Advance((module.PhaseDeadlineMs - serverClock.UtcNowMs) / 1000.0 + 0.001, 0.25);
            Assert.True(Pump(() => table.Phase == "intermission"), "no intermission");
            Advance(2.5);
            var intermission = PngImage.Load(Shot("sevenupdown-intermission.png"));

            // The gamble card turned face up in the second slot from the right.
            Assert.True(WhiteShare(gamble, 934, 231, 1018, 361) > 0.3, "no gamble card face up");
            foreach (var png in new[] { betting, reveal, gamble, intermission })
            {
                Assert.Equal((Width, Height), (png.Width, png.Height));
                var colours = new HashSet<(byte, byte, byte)>();
                for (int y = 0; y < Height; y += 6) for (int x = 0; x < Width; x += 6) colours.Add(png.Pixel(x, y));
                Assert.True(colours.Count > 200, "too few colours: " + colours.Count);
            }
            // Blue felt around the table while betting, card backs (red) in the hand lane.
            Assert.True(Count(betting, (r, g, b) => b > r + 30 && b > g + 10) > Width * Height / 4 / 6, "no felt");
            Assert.True(Redish(betting, 592, 262), "no card backs in the lane");
            // After the reveal the rightmost slot of the lane shows the dealt face (white), the others backs.
            Assert.True(WhiteShare(reveal, 1030, 231, 1114, 361) > 0.3, "no face up card at the right end of the lane");
            Assert.True(WhiteShare(betting, 1030, 231, 1114, 361) < 0.2, "a face shows before the deal");
            Assert.True(Redish(reveal, 160 + 48, 262), "the other slots lost their backs");
            // The intermission's band covers the middle of the table in dark glass.
            Assert.True(Count(intermission, (r, g, b) => r < 40 && g < 50 && b < 80) > Count(betting, (r, g, b) => r < 40 && g < 50 && b < 80), "no overlay");
            Assert.Contains("Next round starts in 00:0", table.OverlayMessage);
        }
        finally
        {
            engine.Stop();
            TableServerClock.LocalUtcMs = TableServerClock.SystemUtcMs;
            component.Transport?.Dispose();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static int Count(PngImage png, Func<byte, byte, byte, bool> test)
    {
        int n = 0;
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var (r, g, b) = png.Pixel(x, y);
                if (test(r, g, b)) n++;
            }
        return n;
    }

    private static double WhiteShare(PngImage png, int x0, int y0, int x1, int y1)
    {
        int hit = 0, all = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var (r, g, b) = png.Pixel(x, y);
                all++;
                if (r > 200 && g > 200 && b > 190) hit++;
            }
        return hit / (double)all;
    }

    private static bool Redish(PngImage png, int px, int py) => Share(png, px, py, (r, g, b) => r > g + 50 && r > b + 40) > 0.33;

    private static double Share(PngImage png, int px, int py, Func<byte, byte, byte, bool> test)
    {
        int hit = 0, all = 0;
        for (int dy = -12; dy <= 12; dy += 3)
            for (int dx = -10; dx <= 10; dx += 3)
            {
                var (r, g, b) = png.Pixel(Math.Clamp(px + dx, 0, png.Width - 1), Math.Clamp(py + dy, 0, png.Height - 1));
                all++;
                if (test(r, g, b)) hit++;
            }
        return hit / (double)all;
    }
}
