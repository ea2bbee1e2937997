using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.Net;
using Tarvel.Engine.RaylibBackend;
using Tarvel.Games.Larrimo.Runtime;
using Tarvel.Networking;
using Tarvel.Server;
using Tarvel.Server.Games.Roulette;

namespace Tarvel.App.Tests;

/// <summary>
/// The roulette table in a real window against the local game server: one round on hand-stepped clocks, with
/// screenshots while betting (inside and outside chips), while the wheel spins, and at the result's blink.
/// </summary>
[Collection("Window")]
public class LarrimoTableScreenshotTests
{
    private const int Width = 1280, Height = 720;
    private const float Ppu = Height / 10.8f;

    private static (int X, int Y) Screen(float x, float y) => ((int)(Width / 2f + x * Ppu), (int)(Height / 2f - y * Ppu));

    [Fact]
    public async Task The_roulette_table_while_betting_spinning_and_at_the_result()
    {
        Assert.True(DisplayCheck.HasDisplay(out var reason), reason + " (run the tests through ./test.sh, which starts a virtual X server)");
        var dir = Environment.GetEnvironmentVariable("TARVEL_TEST_RESULTS");
        if (string.IsNullOrWhiteSpace(dir)) dir = Path.Combine(Path.GetTempPath(), "tarvel-tests");
        Directory.CreateDirectory(dir);

        var data = Path.Combine(Path.GetTempPath(), "tarvel-roulette-shots", Guid.NewGuid().ToString("N"));
        var serverClock = new ManualServerClock(1_800_000_000_000);
        var module = new RouletteModule(new RouletteSettings { StatePushIntervalMs = 600_000 });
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
        LarrimoSceneBuilder.Register(engine.Scenes);
        Larrimo.LocalUtcMs = () => serverClock.UtcNowMs;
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
        SceneManager.LoadScene(Larrimo.SceneName);
        Assert.True(Pump(() => EngineObject.FindObjectOfType<Larrimo>() is { Phase: "betting" }), "the table got no state");
        Assert.True(Pump(() => BalanceService.Instance!.IsReady));
        var table = EngineObject.FindObjectOfType<Larrimo>()!;

        // With the wheel zoom on, the board grows over the wheel once a stake's press is released.
        table.SelectChip(50, true);
        table.PlaceLocalBet(table.WagerIndexByTarget["straight:32"]);
        Advance(0.6);
        Assert.True(table.BettingTableExpanded, "the board did not expand");
        var expanded = PngImage.Load(Shot("roulette-expanded.png"));
        // The wheel's camera rests while the board is large: no wood of the wheel above the board.
        static bool Wood(byte r, byte g, byte b) => r > 60 && r > g * 1.6 && b < 45;
        Assert.True(CountIn(expanded, (60, 145), (380, 185), Wood) < 20, "the wheel shows beside the expanded board");
        table.ClearBets();

        // Inside bets: a straight, a split, a corner, a street and a six-line; outside: red, a dozen and a column.
        // With the wheel zoom off the board stays beside the wheel while betting.
        table.ToggleAutoWheelZoom();
        Advance(0.5);
        table.SelectChip(10, true);
        table.PlaceLocalBet(table.WagerIndexByTarget["straight:17"]);
        table.PlaceLocalBet(table.WagerIndexByTarget["straight:17"]);
        table.SelectChip(5, true);
        table.PlaceLocalBet(table.WagerIndexByTarget["split:17-20"]);
        table.PlaceLocalBet(table.WagerIndexByTarget["corner:23-24-26-27"]);
        table.PlaceLocalBet(table.WagerIndexByTarget["street:31-32-33"]);
        table.PlaceLocalBet(table.WagerIndexByTarget["sixline:4-5-6-7-8-9"]);
        table.SelectChip(50, true);
        table.PlaceLocalBet(table.WagerIndexByTarget["red"]);
        table.SelectChip(100, true);
        table.PlaceLocalBet(table.WagerIndexByTarget["dozen:2"]);
        table.SelectChip(1, true);
        table.PlaceLocalBet(table.WagerIndexByTarget["column:3"]);
        table.PlaceLocalBet(table.WagerIndexByTarget["straight:0"]);
        table.SelectChip(100, true);
        Advance(0.5);
        var betting = PngImage.Load(Shot("roulette-betting.png"));
        Assert.True(CountIn(betting, (60, 145), (380, 185), (r, g, b) => r > 60 && r > g * 1.6 && b < 45) > 100, "no wheel wood while betting");

        table.ConfirmBets();
        Assert.True(Pump(() => table.Confirmed), "bet not accepted");
        table.ToggleAutoWheelZoom();
        server.Test.ScriptResult(RouletteModule.Id, new JsonObject { ["number"] = 17 });
        Advance((module.PhaseDeadlineMs - serverClock.UtcNowMs) / 1000.0 + 0.001, 0.25);
        Assert.True(Pump(() => table.Phase == "spinning" && table.SpinActive), "no spin");
        Advance(3.0);
        var spinning = PngImage.Load(Shot("roulette-spinning.png"));

        Advance((module.PhaseDeadlineMs - serverClock.UtcNowMs) / 1000.0 + 0.001, 0.25);
        Assert.True(Pump(() => table.Phase == "result" && table.AwaitingTake), "no result with a win");
        Advance(0.7);
        for (int i = 0; i < 30 && !table.BlinkingResultVisible; i++) Advance(0.05);
        var result = PngImage.Load(Shot("roulette-result.png"));

        foreach (var png in new[] { betting, spinning, result })
        {
            Assert.Equal((Width, Height), (png.Width, png.Height));
            Assert.True(Count(png, (r, g, b) => g > r + 15 && g > b + 5) > Width * Height / 8 / 4, "no felt");
            var colours = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < Height; y += 6) for (int x = 0; x < Width; x += 6) colours.Add(png.Pixel(x, y));
            Assert.True(colours.Count > 200, "too few colours: " + colours.Count);
        }
        // The wheel's red and black pockets show on the left while betting; during the spin the zoomed wheel fills the middle.
        Assert.True(CountIn(betting, Screen(-9f, 3f), Screen(-4f, -2f), (r, g, b) => r > 150 && g < 60 && b < 60) > 200, "no wheel on the table");
        Assert.True(CountIn(spinning, Screen(-3f, 3f), Screen(3f, -3f), (r, g, b) => r > 150 && g < 60 && b < 60) > 400, "no zoomed wheel while spinning");
        engine.Stop();
        Larrimo.LocalUtcMs = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        component.Transport?.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private static int Count(PngImage png, Func<byte, byte, byte, bool> test) => CountIn(png, (0, 0), (png.Width - 1, png.Height - 1), test);

    private static int CountIn(PngImage png, (int X, int Y) from, (int X, int Y) to, Func<byte, byte, byte, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, from.Y); y <= Math.Min(png.Height - 1, to.Y); y += 2)
            for (int x = Math.Max(0, from.X); x <= Math.Min(png.Width - 1, to.X); x += 2)
            {
                var (r, g, b) = png.Pixel(x, y);
                if (test(r, g, b)) n++;
            }
        return n;
    }
}
