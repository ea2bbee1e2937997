using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.UI;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.Net;
using Tarvel.Lobby;
using Tarvel.Lobby.Side;
using Tarvel.Server;
using Tarvel.Server.Auth;
using Tarvel.Client.Tests.Support;
using Tarvel.UI;

namespace Tarvel.Client.Tests.Side;

/// <summary>One local game server on loopback for the side-screen tests.</summary>
public sealed class SideServerFixture : IAsyncLifetime
{
    private string dataDirectory = "";
    private int nextPlayer;

    public LocalGameServer Server { get; private set; } = null!;
    /// <summary>Every line the server logged, as a local player would read them in its console.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> ServerLog { get; } = new();
    public string Origin => Server.BaseAddress.GetLeftPart(UriPartial.Authority);

    public async Task InitializeAsync()
    {
        dataDirectory = Path.Combine(Path.GetTempPath(), "tarvel-side-tests-" + Guid.NewGuid().ToString("N"));
        Server = await LoopbackClient.StartServerAsync(dataDirectory, configure: o => o.Log = ServerLog.Enqueue);
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        LoopbackClient.DeleteFolder(dataDirectory);
    }

    /// <summary>A fresh player with its own wallet (and empty safe) for one test.</summary>
    public string NewPlayer(string password = "pass1234", long openingPoints = 10_000)
    {
        string id = (20_000_000 + Interlocked.Increment(ref nextPlayer)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(Server.Store.EnsurePlayer(id, PasswordHasher.Hash(password, 1000), PasswordHasher.Hash("0000", 1000), openingPoints * 100, Server.Clock.UtcNowMs));
        return id;
    }

    public string Token(string player, string password = "pass1234")
    {
        var result = Server.Accounts.Login(player, password, "side-tests");
        Assert.True(result.Ok, result.Message);
        return result.Token!;
    }

    public double Points(string player) => (Server.Store.GetBalance(player) ?? 0) / 100.0;

    /// <summary>A raw JSON POST to the server (the server's own checks, with no screen in between).</summary>
    public async Task<(int Status, JsonObject? Body)> PostAsync(string path, JsonObject body, string? token = null)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, Origin + path) { Content = new StringContent(body.ToJsonString(), System.Text.Encoding.UTF8, "application/json") };
        if (token != null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var reply = await http.SendAsync(request);
        return ((int)reply.StatusCode, Json.ParseObject(await reply.Content.ReadAsStringAsync()));
    }
}

[CollectionDefinition("side", DisableParallelization = true)]
public sealed class SideCollection : ICollectionFixture<SideServerFixture> { }

/// <summary>
/// A headless engine on a hand-stepped clock with a lobby canvas, pointed at the local server; toasts,
/// requests, opened pages and the clipboard are recorded.
/// </summary>
[Collection("side")]
public abstract class SideTestBase : IDisposable
{
    public const string Scene = "SideTest";

    protected readonly SideServerFixture Fixture;
    protected readonly HeadlessHost Host;
    protected readonly List<string> Toasts = [];
    protected readonly List<(string Url, string Body)> Requests = [];
    protected readonly List<string> Opened = [];
    protected string Clipboard = "";
    protected bool OpenSucceeds = true;
    protected string Player = "";
    protected readonly LogCapture Logs = Log.Capture();
    private readonly Action<string> toastRecorder;
    private readonly Action<string, string> requestRecorder;

    protected SideTestBase(SideServerFixture fixture)
    {
        Fixture = fixture;
        Host = new HeadlessHost(new HeadlessHostOptions { Preferences = new MemoryPreferences() });
        Host.RegisterScene(Scene, _ =>
        {
            LobbyWidgets.Screen(LobbySidePanels.CanvasName, 0, null, LobbyTheme.Background);
        });
        Host.RegisterScene("02_MainLobby", _ => new GameObject("Lobby stand-in"));
        Host.Boot(Scene);
        TarvelGlobals.ResetForTests();
        TarvelGlobals.GatewayUrl = fixture.Origin;
        SideAddresses.Reset();
        ResetUserDetail();
        toastRecorder = Toasts.Add;
        requestRecorder = (url, body) => Requests.Add((url, body));
        AndroidToastMsg.Shown += toastRecorder;
        SidePost.Sent += requestRecorder;
        SidePlatform.OpenExternal = url => { Opened.Add(url); return OpenSucceeds; };
        SidePlatform.CopyToClipboard = text => Clipboard = text;
    }

    internal static void ResetUserDetail()
    {
        UserDetail.UserId = 0; UserDetail.ID = ""; UserDetail.Name = ""; UserDetail.ProfileId = 0;
        UserDetail.Balance = 0; UserDetail.MobileNo = ""; UserDetail.Safechip = 0;
    }

    /// <summary>Signs a fresh player in: the token and id stored as the sign-in stores them.</summary>
    protected string SignInFreshPlayer(long openingPoints = 10_000)
    {
        Player = Fixture.NewPlayer(openingPoints: openingPoints);
        PlayerPrefs.SetString("auth_token", Fixture.Token(Player));
        PlayerPrefs.SetString("email", Player);
        return Player;
    }

    protected GameObject Open(string name)
    {
        var panel = SidePanels.Open(name);
        Assert.NotNull(panel);
        Host.Step(0.001);
        return panel!;
    }

    protected static GameObject Child(GameObject root, string path) =>
        root.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException("no " + path + " under " + root.Name);

    protected static string Text(GameObject? go) => LobbyView.GetText(go);

    /// <summary>
    /// A real mouse click in the middle of an object: the pointer moves there, the button goes down and up a frame later.
    /// The object (or one of its children) must be what the pointer hits there, so a covered or hidden button fails.
    /// </summary>
    protected void Tap(GameObject? target)
    {
        Assert.NotNull(target);
        LoopbackClient.Tap(Host, target!);
    }

    /// <summary>
    /// Puts text into a field past its own length limit and character filter (what a paste from another
    /// program or a differently set-up field could hold): the controller's own checks must still hold.
    /// </summary>
    protected static void Force(GameObject? fieldObject, string text)
    {
        var field = fieldObject?.GetComponent<InputField>() ?? throw new InvalidOperationException("no field");
        field.CharacterLimit = 0;
        field.ContentType = ContentType.Standard;
        field.Text = text;
        Assert.Equal(text, field.Text);
    }

    /// <summary>Clicks a field, clears it and types the text on the keyboard, as a player would.</summary>
    protected void Type(GameObject? fieldObject, string text)
    {
        var field = fieldObject?.GetComponent<InputField>() ?? throw new InvalidOperationException((fieldObject?.Name ?? "null") + " is no field");
        LoopbackClient.Type(Host, field, text);
    }

    /// <summary>Runs frames on a barely moving clock until the condition holds (replies come in real time).</summary>
    protected void WaitFor(Func<bool> condition, string what, int timeoutMs = 15000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, what + " did not happen; log: " + string.Join(" | ", Logs.Messages.TakeLast(8)));
            Thread.Sleep(2);
            Host.Step(0.0001);
        }
    }

    /// <summary>Waits until every request sent so far has been answered and handled.</summary>
    protected void Settle()
    {
        WaitFor(() => !SideRequestsRunning(), "the requests' replies");
        Host.Step(0.0001);
    }

    private static bool SideRequestsRunning()
    {
        var runner = GameObject.FindInActiveScene(SideRequestRunner.ObjectName)?.GetComponent<SideRequestRunner>();
        return runner != null && runner.RunningRequests > 0;
    }

    protected JsonObject LastBody(string pathEnd)
    {
        var sent = Requests.LastOrDefault(r => r.Url.EndsWith(pathEnd, StringComparison.Ordinal));
        Assert.False(sent.Url == null, "nothing sent to " + pathEnd);
        return Json.ParseObject(sent.Body)!;
    }

    public virtual void Dispose()
    {
        AndroidToastMsg.Shown -= toastRecorder;
        SidePost.Sent -= requestRecorder;
        SidePlatform.OpenExternal = _ => false;
        Logs.Dispose();
        Host.Dispose();
        SideAddresses.Reset();
        ResetUserDetail();
        TarvelGlobals.ResetForTests();
    }
}
