using Tarvel.Engine;
using Tarvel.Engine.UI;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.Net;
using Tarvel.Lobby;
using Tarvel.Networking;
using Tarvel.Server;
using Tarvel.Server.Testing;
using Tarvel.Client.Tests.Support;
using Tarvel.UI;

namespace Tarvel.Client.Tests.Lobby;

/// <summary>A device whose permissions, location and settings pages a test scripts.</summary>
public sealed class ScriptedDevice : IDevicePlatform
{
    public HashSet<string> Granted { get; } = [DevicePlatform.PhoneStatePermission, DevicePlatform.CoarseLocationPermission];
    public bool LocationEnabled { get; set; } = true;
    public LocationServiceStatus Status { get; set; } = LocationServiceStatus.Stopped;
    /// <summary>Status the service reports right after a start.</summary>
    public LocationServiceStatus StatusAfterStart { get; set; } = LocationServiceStatus.Running;
    public LocationFix Fix { get; set; } = new(12.5f, 77.25f, 30f);
    public List<string> Calls { get; } = [];
    public bool Reachable { get; set; } = true;

    public bool HasPermission(string permission) => Granted.Contains(permission);
    public void RequestPermission(string permission) => Calls.Add("prompt:" + permission);
    public bool IsLocationEnabledByUser => LocationEnabled;
    public void StartLocation(float desiredAccuracyMetres, float updateDistanceMetres) { Calls.Add("start-location"); Status = StatusAfterStart; }
    public LocationServiceStatus LocationStatus => Status;
    public LocationFix LastLocation => Fix;
    public void StopLocation() { Calls.Add("stop-location"); Status = LocationServiceStatus.Stopped; }
    public void OpenApplicationSettings() => Calls.Add("app-settings");
    public void OpenLocationSettings() => Calls.Add("location-settings");
    public bool HasInternetReachability => Reachable;
    public string DeviceModel => "Pixel 7";
    public string DeviceName => "Pixel 7";
    public string Manufacturer => "Google";
    public string AndroidId => "a1b2c3";
    public string OperatingSystem => "Android 14";
}

/// <summary>
/// The local game server on loopback, a headless engine on a hand-stepped clock with the lobby's
/// scenes, the session, the wallet and the live transport, as the app has them.
/// </summary>
public sealed class LobbyHarness : IAsyncDisposable
{
    public const string Player = "10000001";
    public const string Password = "demo1234";

    private readonly string dataDirectory;

    private LobbyHarness(LocalGameServer server, string dataDirectory, HeadlessHost host, SocketIOTransport transport, MemoryPreferences prefs, ScriptedDevice device)
    {
        Server = server;
        this.dataDirectory = dataDirectory;
        Host = host;
        Transport = transport;
        Prefs = prefs;
        Device = device;
    }

    public LocalGameServer Server { get; }
    public HeadlessHost Host { get; }
    public SocketIOTransport Transport { get; }
    public MemoryPreferences Prefs { get; }
    public ScriptedDevice Device { get; }
    public TestControl Test => Server.Test;
    public LogCapture Logs { get; } = Log.Capture();

    /// <param name="prefsFile">keep the preferences in this file, as the app does, instead of in memory</param>
    public static async Task<LobbyHarness> StartAsync(string firstScene = LobbyScenes.Login, Action<ScriptedDevice>? script = null, Action<MemoryPreferences>? prefsSetup = null,
        string? prefsFile = null)
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "tarvel-lobby-tests", Guid.NewGuid().ToString("N"));
        var server = await LoopbackClient.StartServerAsync(dataDirectory, new ManualServerClock(1_800_000_000_000));
        var device = new ScriptedDevice();
        script?.Invoke(device);
        DevicePlatform.Current = device;
        var prefs = prefsFile != null ? new JsonFilePreferences(prefsFile) : new MemoryPreferences();
        prefsSetup?.Invoke(prefs);
        BalanceService.ForgetInstanceForTests();
        var host = new HeadlessHost(new HeadlessHostOptions { Preferences = prefs });
        TarvelGlobals.GatewayUrl = server.BaseAddress.GetLeftPart(UriPartial.Authority);
        LobbyScenes.Register(host.Engine.Scenes);

        host.Boot(firstScene);
        BalanceService.Install();
        TarvelSocketSession.EnsureCreated();
        var transport = LoopbackClient.AddTransport(server);
        LoopbackClient.Open(host, transport);
        return new LobbyHarness(server, dataDirectory, host, transport, prefs, device);
    }

    public void Pump(double seconds = 0) => Host.Step(seconds);

    public bool PumpUntil(Func<bool> condition, int timeoutMs = 15000) => LoopbackClient.PumpUntil(Host, condition, timeoutMs, pollMs: 3);

    public void PumpFor(int milliseconds) => LoopbackClient.PumpFor(Host, milliseconds, pollMs: 3);

    public string ActiveScene => SceneManager.GetActiveScene().Name;
    public LoginScript Login => LoginScript.Instance ?? throw new InvalidOperationException("no sign-in screen");
    public GameObject Find(string name) => GameObject.FindAnywhere(name) ?? throw new InvalidOperationException("no object " + name);

    /// <summary>Clicks a field with the mouse, clears it and types the text on the keyboard, as a player would.</summary>
    public void Type(string objectName, string text)
    {
        var field = Find(objectName).GetComponent<InputField>() ?? throw new InvalidOperationException(objectName + " is no field");
        LoopbackClient.Type(Host, field, text);
    }

    /// <summary>
    /// A real mouse click in the middle of an object: the pointer moves there, the button goes down and up a frame later.
    /// The object (or one of its children) must be what the pointer hits there.
    /// </summary>
    public void Tap(GameObject target) => LoopbackClient.Tap(Host, target);

    /// <summary>Fills the form and clicks the login button.</summary>
    public void PressLogin(string id = Player, string password = Password)
    {
        Type("PlayerID", id);
        Type("Password", password);
        Assert.Equal(id, LobbyView.GetText(Find("PlayerID")));
        Tap(Find("LoginButton"));
    }

    public void SignInToLobby()
    {
        Assert.True(PumpUntil(() => ActiveScene == LobbyScenes.Login && LoginScript.Instance != null));
        PressLogin();
        Assert.True(PumpUntil(() => ActiveScene == LobbyScenes.Lobby && HomeScript.Instance != null), "the lobby did not load: " + string.Join(" | ", Logs.Messages));
    }

    public List<string> HttpLines(string path) => Test.Traffic().Where(e => e.Kind == "http" && e.Text.Contains(" " + path + " ", StringComparison.Ordinal)).Select(e => e.Text).ToList();

    public async ValueTask DisposeAsync()
    {
        Logs.Dispose();
        Host.Dispose();
        Transport.Dispose();
        DevicePlatform.Current = new DesktopDevicePlatform();
        // Quit notices may still be on their way to the server.
        for (int i = 0; i < 200 && PresenceNoticesPending() > 0; i++) await Task.Delay(5);
        await Server.DisposeAsync();
        LoopbackClient.DeleteFolder(dataDirectory);
    }

    internal static int PresenceNoticesPending() => PresenceNotices.Pending;
}
