/*
 * Starts a LocalGameServer inside the test process and gives tests the means to drive it over HTTP
 * and sockets. StartAsync fills in the options, lets the test change them, starts the server and
 * wraps it together with its clock and test game. Time on the server's clock moves when a test
 * steps it, and Advance also runs the tick that acts on the new time. The client helpers build on
 * one another: sign in for a token, open a socket, authenticate it, and register it for a game if
 * wanted. DisposeAsync stops the server and removes its data unless KeepData is set.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;

namespace Tarvel.Server.Tests;

/// <summary>A real server on a free loopback port with a fresh data folder and a hand-stepped clock.</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// The sign-in helpers use this account by default, so two clients made without arguments are
    /// sockets of the same player.
    /// </summary>
    public const string Player1 = "10000001";
    public const string Password1 = "demo1234";
    public const string Player2 = "10000002";
    public const string Password2 = "demo5678";

    private readonly string dataDirectory;

    private TestServer(LocalGameServer server, ManualServerClock clock, string dataDirectory, TestGameModule game)
    {
        Server = server;
        Clock = clock;
        this.dataDirectory = dataDirectory;
        Game = game;
        // The port is known only once the server runs, so the client is built here from its real
        // address. The timeout turns a hanging request into a failed test.
        Http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
    }

    public LocalGameServer Server { get; }
    public ManualServerClock Clock { get; }
    public TestGameModule Game { get; }
    public Tarvel.Server.Games.AndarBahar.AndarBaharModule AndarBahar => (Tarvel.Server.Games.AndarBahar.AndarBaharModule)Server.Games.Module("3")!;
    public HttpClient Http { get; }
    public Uri BaseAddress => Server.BaseAddress;

    public static async Task<TestServer> StartAsync(Action<ServerOptions>? configure = null, string? dataDirectory = null)
    {
        // A folder passed in is used as it is, so a second server can start on the data a first
        // one left with KeepData.
        dataDirectory ??= Path.Combine(Path.GetTempPath(), "tarvel-server-tests", Guid.NewGuid().ToString("N"));
        // A fixed start gives the same times in every run.
        var clock = new ManualServerClock(1_800_000_000_000);
        var game = new TestGameModule(TimeSpan.FromSeconds(20), TimeSpan.FromSeconds(5));
        var options = new ServerOptions
        {
            DataDirectory = dataDirectory,
            Urls = "http://127.0.0.1:0",
            TestMode = true,
            Clock = clock,
            TickIntervalMs = 0,
            Log = _ => { },
        };
        options.Modules.Add(game);
        // Runs after the defaults are set, so a test can add modules beside the test game or
        // replace a setting. Clock and data folder should stay as they are: the wrapper keeps the
        // ones made here, and Advance would move a clock the server doesn't use.
        configure?.Invoke(options);
        var server = await LocalGameServer.StartAsync(options);
        return new TestServer(server, clock, dataDirectory, game);
    }

    /// <summary>Moves the server clock and runs the rounds up to it.</summary>
    public void Advance(TimeSpan span)
    {
        // The clock goes first, as Tick works up to the time it finds there.
        Clock.Advance(span);
        Server.Tick();
    }

    public async Task<JsonObject> LoginAsync(string player = Player1, string password = Password1, string device = "device-a")
    {
        // The player id goes in the email field. The HTTP status is not checked, so a test can
        // also use this for a refused sign-in and read the reason in the body.
        var response = await Http.PostAsJsonAsync("/api/auth/login", new { email = player, password, device_id = device, loginAt = "Tarvel", type = "report" });
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync()) as JsonObject;
        Assert.NotNull(body);
        return body;
    }

    public async Task<string> TokenAsync(string player = Player1, string password = Password1, string device = "device-a")
    {
        var body = await LoginAsync(player, password, device);
        // The sign-in's body carries its status as the text "200", while the socket answers below
        // carry it as a number.
        Assert.Equal("200", (string?)body["status"]);
        return (string)body["token"]!;
    }

    public async Task<(int Http, JsonObject Body)> PostAsync(string path, HttpContent? content, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        // Without a token no header is sent, which lets a test try a call that is not signed in.
        if (token is not null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await Http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        // JSON that is not an object becomes an empty object; a body that is not JSON at all, an
        // empty one included, throws.
        return ((int)response.StatusCode, JsonNode.Parse(text) as JsonObject ?? new JsonObject());
    }

    public Task<(int Http, JsonObject Body)> BalanceAsync(string token) =>
        PostAsync("/api/compat/balance", new StringContent("{}", System.Text.Encoding.UTF8, "application/json"), token);

    public static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));

    public async Task<EngineIoTestClient> ConnectAsync() => await EngineIoTestClient.ConnectAsync(BaseAddress);

    /// <summary>A socket authenticated with a fresh sign-in and registered for the test game.</summary>
    public async Task<(EngineIoTestClient Client, string Token, string SessionId)> RegisteredClientAsync(string player = Player1, string password = Password1, string device = "device-a", string gameId = "test")
    {
        string token = await TokenAsync(player, password, device);
        var client = await ConnectAsync();
        client.Emit("session:authenticate", new JsonObject { ["protocolVersion"] = 2, ["accessToken"] = token, ["deviceId"] = "" });
        var auth = await client.WaitForAsync("session:authenticated");
        Assert.Equal(200, (int)auth["status"]!);
        string session = (string)auth["data"]!["sessionId"]!;
        // The session id from the authentication answer goes into the envelope, so the
        // registration can't be sent before that answer has come.
        client.Emit("game:register", Envelope(gameId, session, new JsonObject()));
        var ack = await client.WaitForAsync("game:register:ack");
        Assert.Equal(200, (int)ack["status"]!);
        // The first state is waited for as well as the ack, so the client handed back has already
        // received one. The caller disposes it.
        await client.WaitForAsync("game:state");
        return (client, token, session);
    }

    /// <summary>A socket authenticated with a fresh sign-in, registered for no game.</summary>
    public async Task<(EngineIoTestClient Client, string Token, string SessionId)> AuthenticatedClientAsync(string player = Player1, string password = Password1, string device = "device-a")
    {
        // Same steps as RegisteredClientAsync up to the authentication, for tests that send the
        // registration themselves.
        string token = await TokenAsync(player, password, device);
        var client = await ConnectAsync();
        client.Emit("session:authenticate", new JsonObject { ["protocolVersion"] = 2, ["accessToken"] = token, ["deviceId"] = "" });
        var auth = await client.WaitForAsync("session:authenticated");
        Assert.Equal(200, (int)auth["status"]!);
        return (client, token, (string)auth["data"]!["sessionId"]!);
    }

    /// <summary>Keep the data folder at dispose (to start a second server on it).</summary>
    public bool KeepData { get; set; }

    public string DataDirectory => dataDirectory;

    /// <summary>
    /// Without a request id a new one is made, so each message counts as a request of its own. Pass
    /// one to recognise its ack or to send the same request twice.
    /// </summary>
    public static JsonObject Envelope(string gameId, string sessionId, JsonObject payload, string? requestId = null) => new()
    {
        ["protocolVersion"] = 2,
        ["gameId"] = gameId,
        ["sessionId"] = sessionId,
        ["requestId"] = requestId ?? Guid.NewGuid().ToString("N"),
        ["payload"] = payload,
    };

    public static JsonObject Command(string gameId, string sessionId, string command, JsonObject? payload = null, string? requestId = null)
    {
        payload ??= new JsonObject();
        // The payload passed in is changed and becomes part of the envelope. A JSON node can have
        // one parent only, so using the same object for a second command throws.
        payload["command"] = command;
        return Envelope(gameId, sessionId, payload, requestId);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        // The server is stopped before the folder goes, so that its files are closed by then.
        await Server.DisposeAsync();
        if (KeepData) return;
        try
        {
            // A file still held open leaves the folder behind in place of failing a test that has
            // passed.
            Directory.Delete(dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
