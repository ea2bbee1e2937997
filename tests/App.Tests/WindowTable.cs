using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Engine.RaylibBackend;
using Tarvel.Games.Shared;
using Tarvel.Networking;
using Tarvel.Server;

namespace Tarvel.App.Tests;

/// <summary>
/// A game table in a real window against the local game server: the server in test mode on loopback with both clocks
/// stepped by hand (the tables read the server's clock as their wall clock), the demo player signed in over HTTP, and
/// a window, a Raylib backend and an engine on a manual clock booted on a lobby stand-in with the wallet, the session
/// and the live transport. Start it with <see cref="StartAsync"/> (the asynchronous part), then <see cref="Open"/> it
/// on the thread that runs every frame after: the window's GL context belongs to that thread.
/// </summary>
internal sealed class WindowTable : IAsyncDisposable
{
    public const int Width = 1280, Height = 720;
    public const string Player = "10000001";
    public const string Lobby = "02_MainLobby";
    // World to screen: the table cameras show 10.8 units of height.
    private const float Ppu = Height / 10.8f;

    private readonly string dataDirectory;
    private readonly string token;
    private readonly List<Action> undo = [];
    private RaylibWindow? window;
    private RaylibPlatform? backend;
    private EngineRuntime? engine;
    private SocketIOComponent? socket;

    private WindowTable(LocalGameServer server, ManualServerClock serverClock, string dataDirectory, string resultsDirectory, string token)
    {
        Server = server;
        ServerClock = serverClock;
        this.dataDirectory = dataDirectory;
        ResultsDirectory = resultsDirectory;
        this.token = token;
    }

    public LocalGameServer Server { get; }
    public ManualServerClock ServerClock { get; }
    public ManualClock Clock { get; } = new();
    public string ResultsDirectory { get; }
    public EngineRuntime Engine => engine ?? throw new InvalidOperationException("not open");
    public RaylibPlatform Backend => backend ?? throw new InvalidOperationException("not open");

    /// <summary>A real wait after each stepped frame, for a table whose replies must land between frames.</summary>
    public int FrameSleepMs { get; set; }

    /// <summary>Starts the server (<paramref name="configure"/> adds the table's module or settings) in a folder of its own
    /// under <paramref name="folder"/> and signs the demo player in. Asserts that there is a display.</summary>
    public static async Task<WindowTable> StartAsync(string folder, Action<ServerOptions> configure)
    {
        Assert.True(DisplayCheck.HasDisplay(out var reason), reason + " (run the tests through ./test.sh, which starts a virtual X server)");
        var results = Environment.GetEnvironmentVariable("TARVEL_TEST_RESULTS");
        if (string.IsNullOrWhiteSpace(results)) results = Path.Combine(Path.GetTempPath(), "tarvel-tests");
        Directory.CreateDirectory(results);

        var data = Path.Combine(Path.GetTempPath(), folder, Guid.NewGuid().ToString("N"));
        var serverClock = new ManualServerClock(1_800_000_000_000);
        var options = new ServerOptions { DataDirectory = data, Urls = "http://127.0.0.1:0", TestMode = true, Clock = serverClock, TickIntervalMs = 0, Log = _ => { } };
        configure(options);
        var server = await LocalGameServer.StartAsync(options);
        try
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            var login = await http.PostAsJsonAsync("/api/auth/login", new { email = Player, password = "demo1234", device_id = "shots" });
            var token = (string)JsonNode.Parse(await login.Content.ReadAsStringAsync())!["token"]!;
            return new WindowTable(server, serverClock, data, results, token);
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Opens the window and the engine, registers the lobby stand-in and (through <paramref name="scenes"/>) the table's
    /// scenes, boots on the lobby, installs the wallet, the session and the transport, and waits until the session is
    /// signed in and the wallet ready.
    /// </summary>
    public void Open(Action<EngineRuntime> scenes, string title = "Tarvel")
    {
        this.title = title;
        window = RaylibWindow.Open(new WindowOptions { Width = Width, Height = Height, Title = title, Resizable = false, VSync = false }, _ => { });
        backend = new RaylibPlatform(window, _ => { });
        engine = new EngineRuntime(new EngineOptions
        {
            Clock = Clock, Backend = backend, Preferences = new MemoryPreferences(), DiscoverAttributes = false,
            ScreenWidth = Width, ScreenHeight = Height,
        });
        Application.TargetFrameRate = 1000;
        engine.Scenes.Register(Lobby, _ => { new GameObject("LobbyCamera") { Tag = "MainCamera" }.AddComponent<Camera>(); });
        scenes(engine);
        TableServerClock.LocalUtcMs = () => ServerClock.UtcNowMs;
        TarvelGlobals.GatewayUrl = Server.BaseAddress.GetLeftPart(UriPartial.Authority);
        engine.Boot(Lobby);

        PlayerPrefs.SetString("auth_token", token);
        PlayerPrefs.SetString("email", Player);
        BalanceService.Install();
        TarvelSocketSession.EnsureCreated();
        var holder = new GameObject(SocketIOComponent.ObjectName);
        socket = holder.AddComponent<SocketIOComponent>();
        socket.AutoConnect = false;
        EngineObject.DontDestroyOnLoad(holder);
        Assert.True(socket.Initialise(Server.BaseAddress.ToString()));
        engine.RunFrame();
        socket.Transport!.Open();
        Assert.True(Pump(() => TarvelSocketSession.Instance!.IsAuthenticated && BalanceService.Instance!.IsReady), "no session or wallet");
    }

    /// <summary>Loads a table scene and waits until <paramref name="ready"/> and the wallet has settled after the load.</summary>
    public void OpenScene(string scene, Func<bool> ready)
    {
        SceneManager.LoadScene(scene);
        Assert.True(Pump(ready), "the table got no state");
        Assert.True(Pump(() => BalanceService.Instance!.IsReady));
    }

    /// <summary>Runs frames with no clock movement (short real waits between them) until the condition holds.</summary>
    public bool Pump(Func<bool> condition, int timeoutMs = 8000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        while (Environment.TickCount64 < until)
        {
            Engine.RunFrame();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Moves both clocks forward in frames of <paramref name="frame"/> seconds, ticking the server each frame.</summary>
    public void Advance(double seconds, double frame = 1.0 / 30)
    {
        for (double left = seconds; left > 1e-9; left -= frame)
        {
            double dt = Math.Min(frame, left);
            ServerClock.Advance((long)Math.Round(dt * 1000));
            Server.Tick();
            Clock.Advance(dt);
            Engine.RunFrame();
            if (FrameSleepMs > 0) Thread.Sleep(FrameSleepMs);
        }
    }

    /// <summary>Runs xdotool while frames run on real time (as in the app, a click's gap is the player's), then one more frame.</summary>
    public void RunXdoTool(params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var last = System.Diagnostics.Stopwatch.GetTimestamp();
        var until = last + System.Diagnostics.Stopwatch.Frequency * 20;
        while (!p.HasExited && System.Diagnostics.Stopwatch.GetTimestamp() < until)
        {
            Thread.Sleep(4);
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            double dt = Math.Max(0.001, (double)(now - last) / System.Diagnostics.Stopwatch.Frequency);
            last = now;
            Advance(dt, dt);
        }
        Assert.True(p.WaitForExit(1000) && p.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + p.StandardError.ReadToEnd());
        Advance(0.02, 0.02);
    }

    private string title = "Tarvel";

    /// <summary>The window's X id, once it is shown and has the focus (frames run meanwhile); fails when it cannot be
    /// focused. A test that drives the pointer opens its window with a title of its own, so the search finds that one.</summary>
    public string FocusWindow()
    {
        // raylib adds each window's flags to those of the windows before it in the process: after a hidden one the
        // next opens hidden too, and the pointer reaches only a window that is shown.
        if (Raylib_cs.Raylib.IsWindowHidden()) Raylib_cs.Raylib.ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        var id = XdoTool.Run("search", "--sync", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        bool focused = false;
        for (int i = 0; i < 50 && !focused; i++)
        {
            Advance(0.02, 0.02);
            focused = XdoTool.TryRun("windowfocus", "--sync", id);
        }
        Assert.True(focused, "the window could not be given the focus");
        return id;
    }

    /// <summary>The server goes away as a crash takes it (its sockets close, its port answers nothing), on this thread.</summary>
    public void StopServer()
    {
        serverStopped = true;
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private bool serverStopped;

    /// <summary>Moves the client's clock alone forward in frames (the server is away, or held still).</summary>
    public void AdvanceClient(double seconds, double frame = 1.0 / 30)
    {
        for (double left = seconds; left > 1e-9; left -= frame)
        {
            Clock.Advance(Math.Min(frame, left));
            Engine.RunFrame();
        }
    }

    /// <summary>Seconds from the server's clock to a deadline on it.</summary>
    public double SecondsTo(long deadlineMs) => (deadlineMs - ServerClock.UtcNowMs) / 1000.0;

    /// <summary>Draws one more frame and saves the window as a PNG in the results folder; returns its path.</summary>
    public string Shot(string name)
    {
        var path = Path.Combine(ResultsDirectory, name);
        File.Delete(path);
        Engine.RunFrame();
        Assert.True(Backend.TryCaptureScreenshot(path), "screenshot failed: " + name);
        return path;
    }

    /// <summary>A world point of a table camera centred on the origin, in window pixels.</summary>
    public static (int X, int Y) Screen(float x, float y) => ((int)(Width / 2f + x * Ppu), (int)(Height / 2f - y * Ppu));

    /// <summary>How many different colours a screenshot shows on a grid of every sixth pixel.</summary>
    public static int Colours(PngImage png)
    {
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < png.Height; y += 6) for (int x = 0; x < png.Width; x += 6) colours.Add(png.Pixel(x, y));
        return colours.Count;
    }

    /// <summary>Where a scene object's position lands in the window.</summary>
    public static (int X, int Y) ScreenOf(string name)
    {
        var p = Tarvel.Engine.GameObject.FindInActiveScene(name)?.Transform.Position ?? throw new InvalidOperationException("no " + name);
        return Screen(p.X, p.Y);
    }

    /// <summary>Mean spread between the strongest and the weakest channel over the middle of a button at a point.</summary>
    public static double Colourfulness(PngImage png, (int X, int Y) p)
    {
        double sum = 0;
        int n = 0;
        for (int dy = -10; dy <= 10; dy += 2)
            for (int dx = -40; dx <= 40; dx += 4)
            {
                var (r, g, b) = png.Pixel(Math.Clamp(p.X + dx, 0, png.Width - 1), Math.Clamp(p.Y + dy, 0, png.Height - 1));
                sum += Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b));
                n++;
            }
        return sum / n;
    }

    /// <summary>Something to put back when the table closes (a wall clock a table of its own reads, say).</summary>
    public void OnDispose(Action restore) => undo.Add(restore);

    public async ValueTask DisposeAsync()
    {
        // The engine and the window go first, on the thread that ran the frames.
        engine?.Stop();
        socket?.Transport?.Dispose();
        engine?.Dispose();
        backend?.Dispose();
        window?.Dispose();
        TableServerClock.LocalUtcMs = TableServerClock.SystemUtcMs;
        foreach (var restore in undo) restore();
        if (!serverStopped) await Server.DisposeAsync();
        try { Directory.Delete(dataDirectory, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
