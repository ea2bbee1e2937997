using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.Net;
using Tarvel.Engine.RaylibBackend;
using Tarvel.Games.AndarBahar.Runtime;
using Tarvel.Networking;
using Tarvel.Server;
using Tarvel.Server.Games.AndarBahar;

namespace Tarvel.App.Tests;

/// <summary>
/// The Andar Bahar table in a real window against the local game server: one round played on hand-stepped
/// clocks, with screenshots during betting, during the deal and at the result.
/// </summary>
[Collection("Window")]
public class AndarBaharTableScreenshotTests
{
    private const int Width = 1280, Height = 720;
    // World to screen: the camera shows 10.8 units of height.
    private const float Ppu = Height / 10.8f;

    private static (int X, int Y) Screen(float x, float y) => ((int)(Width / 2f + x * Ppu), (int)(Height / 2f - y * Ppu));

    [Fact]
    public async Task The_table_looks_like_a_table_during_betting_the_deal_and_the_result()
    {
        Assert.True(DisplayCheck.HasDisplay(out var reason), reason + " (run the tests through ./test.sh, which starts a virtual X server)");
        var dir = Environment.GetEnvironmentVariable("TARVEL_TEST_RESULTS");
        if (string.IsNullOrWhiteSpace(dir)) dir = Path.Combine(Path.GetTempPath(), "tarvel-tests");
        Directory.CreateDirectory(dir);

        var data = Path.Combine(Path.GetTempPath(), "tarvel-ab-shots", Guid.NewGuid().ToString("N"));
        var serverClock = new ManualServerClock(1_800_000_000_000);
        var module = new AndarBaharModule(new AndarBaharSettings { StatePushIntervalMs = 600_000 });
        var options = new ServerOptions { DataDirectory = data, Urls = "http://127.0.0.1:0", TestMode = true, Clock = serverClock, TickIntervalMs = 0, Log = _ => { } };
        options.Modules.Add(module);
        await using var server = await LocalGameServer.StartAsync(options);

        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var login = await http.PostAsJsonAsync("/api/auth/login", new { email = "10000001", password = "demo1234", device_id = "shots" });
        var token = (string)JsonNode.Parse(await login.Content.ReadAsStringAsync())!["token"]!;
        // Everything from here on runs on this one thread: the window's GL context belongs to it.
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
        engine.Scenes.Register(AndarBaharScript.SceneName, AndarBaharSceneBuilder.Build);
        AndarBaharScript.LocalUtcMs = () => serverClock.UtcNowMs;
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

        Assert.True(Pump(() => TarvelSocketSession.Instance!.IsAuthenticated && BalanceService.Instance!.IsReady), "no session or wallet");
        SceneManager.LoadScene(AndarBaharScript.SceneName);
        Assert.True(Pump(() => EngineObject.FindObjectOfType<AndarBaharScript>() is { Phase: "betting" }), "the table got no state");
        Assert.True(Pump(() => BalanceService.Instance!.IsReady));
        var table = EngineObject.FindObjectOfType<AndarBaharScript>()!;

        table.HandleClick("Chip_100");
        table.AddBet(0);
        table.AddBet(0);
        table.HandleClick("Chip_50");
        table.AddBet(8);
        table.HandleClick("Chip_25");
        table.AddBet(19);
        Advance(0.5);
        table.ConfirmBets();
        Assert.True(Pump(() => table.BetConfirmed), "bet not accepted");
        Advance(6.0, 0.25);
        var betting = PngImage.Load(Shot("andarbahar-betting.png"));

        server.Test.ScriptResult(AndarBaharModule.Id, new JsonObject { ["mainCard"] = 6, ["cards"] = new JsonArray(0, 14, 28, 42, 19) });
        Advance((module.PhaseDeadlineMs - serverClock.UtcNowMs) / 1000.0 + 0.001, 0.25);
        Assert.True(Pump(() => table.IsDealing), "no deal show");
        Advance(1.2);
        // Catch the dealer mid-reach.
        for (int i = 0; i < 60 && table.DealerFrameIndex < 3; i++) Advance(1.0 / 60, 1.0 / 60);
        Assert.True(table.DealerFrameIndex >= 3, "the dealer never reached");
        var dealing = PngImage.Load(Shot("andarbahar-deal.png"));
        for (int i = 0; i < 300 && table.IsDealing; i++) Advance(1.0 / 30);
        Advance((module.PhaseDeadlineMs - serverClock.UtcNowMs) / 1000.0 + 0.001, 0.25);
        Assert.True(Pump(() => table.Phase == "result" && table.TakeOffered), "no result with a win");
        Advance(0.2);
        var result = PngImage.Load(Shot("andarbahar-result.png"));

        // The side menu opens over the table.
        GameObject.FindInActiveScene("MenuButton")!.GetComponent<AndarBaharTapTarget>()!.Click();
        Advance(0.05);
        var menu = PngImage.Load(Shot("andarbahar-menu.png"));
        EngineObject.FindObjectOfType<AndarBaharLeftSideMenu>()!.rulesBtn!.Click();
        Advance(0.05);
        Shot("andarbahar-rules.png");
        Assert.NotEqual(result.Pixel(Screen(-6.9f, 2.9f).X, Screen(-6.9f, 2.9f).Y), menu.Pixel(Screen(-6.9f, 2.9f).X, Screen(-6.9f, 2.9f).Y));

        foreach (var png in new[] { betting, dealing, result })
        {
            Assert.Equal((Width, Height), (png.Width, png.Height));
            Assert.True(Count(png, (r, g, b) => g > r + 15 && g > b + 5) > Width * Height / 8 / 4, "no felt " + engine.DrawList.Commands.Length + " scene=" + SceneManager.GetActiveScene().Name + " px=" + png.Pixel(640, 360) + " w=" + engine.DrawList.ScreenWidth);
            var colours = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < Height; y += 6) for (int x = 0; x < Width; x += 6) colours.Add(png.Pixel(x, y));
            Assert.True(colours.Count > 200, "too few colours: " + colours.Count);
        }
        // Betting: the thirteen rank cards are white faces in a row.
        Assert.True(WhiteAround(betting, Screen(-3.9f, -0.95f)) && WhiteAround(betting, Screen(-2.34f, -0.95f)) && WhiteAround(betting, Screen(2.34f, -0.95f)),
            "rank cards missing");
        // The deal: the centre card is face up; at the result both side slots hold cards too.
        Assert.True(WhiteAround(dealing, Screen(0, 1.55f)), "no centre card while dealing");
        Assert.True(WhiteAround(result, Screen(0, 1.55f)) && WhiteAround(result, Screen(-2.4f, 1.55f)) && WhiteAround(result, Screen(2.4f, 1.55f)),
            "cards missing at the result");
        Assert.False(WhiteAround(betting, Screen(-2.4f, 1.55f)), "a side card shows during betting");
        engine.Stop();
        AndarBaharScript.LocalUtcMs = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        component.Transport?.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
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

    /// <summary>Most of a small box around the point is near-white card face.</summary>
    private static bool WhiteAround(PngImage png, (int X, int Y) p)
    {
        int white = 0, all = 0;
        for (int dy = -12; dy <= 12; dy += 3)
            for (int dx = -10; dx <= 10; dx += 3)
            {
                int x = Math.Clamp(p.X + dx, 0, png.Width - 1), y = Math.Clamp(p.Y + dy, 0, png.Height - 1);
                var (r, g, b) = png.Pixel(x, y);
                all++;
                if (r > 200 && g > 200 && b > 190) white++;
            }
        return white * 3 > all;
    }
}
