/*
 * Builds and tears down the environment the session tests share, and gives them helpers to sign
 * in, pump frames and read what the client sent. StartAsync brings up the server, then the engine
 * and session, and opens the transport last. After that, nothing on the client advances unless a
 * test pumps, so waiting always goes through PumpUntil or PumpFor. Sent messages are read from the
 * server's traffic log, with Mark and a sequence number separating earlier from later traffic.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.Net;
using Tarvel.Networking;
using Tarvel.Server;
using Tarvel.Server.Testing;
using Tarvel.Client.Tests.Support;

namespace Tarvel.Client.Tests.Session;

/// <summary>
/// A local game server on loopback, a headless engine on a hand-stepped clock, the live Socket.IO
/// transport and the session. Frames are pumped with no clock movement unless a test steps time.
/// </summary>
public sealed class SessionHarness : IAsyncDisposable
{
    public const string Player = "10000001";
    public const string Password = "demo1234";
    public static readonly string[] Scenes = ["00_Splash", "01_Login", "02_MainLobby", "GameA", "GameB", "Overlay"];

    private readonly string dataDirectory;

    private SessionHarness(LocalGameServer server, string dataDirectory, HeadlessHost host, SocketIOTransport transport, MemoryPreferences prefs)
    {
        Server = server;
        this.dataDirectory = dataDirectory;
        Host = host;
        Transport = transport;
        Prefs = prefs;
        Http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
    }

    public LocalGameServer Server { get; }
    public HeadlessHost Host { get; }
    public SocketIOTransport Transport { get; }
    public MemoryPreferences Prefs { get; }
    public HttpClient Http { get; }
    /// <summary>
    /// Looked up on each use instead of cached, so it follows the current instance and fails
    /// clearly when there is none.
    /// </summary>
    public TarvelSocketSession Session => TarvelSocketSession.Instance ?? throw new InvalidOperationException("no session");
    public TestControl Test => Server.Test;
    public List<string> Errors { get; } = [];
    public List<string> Registered { get; } = [];

    public static async Task<SessionHarness> StartAsync(string firstScene = "01_Login", bool wallet = false)
    {
        // A fresh GUID gives each harness its own data folder, so tests running side by side do
        // not share server data.
        var dataDirectory = Path.Combine(Path.GetTempPath(), "tarvel-client-tests", Guid.NewGuid().ToString("N"));
        var server = await LoopbackClient.StartServerAsync(dataDirectory, new ManualServerClock(1_800_000_000_000));

        var prefs = new MemoryPreferences();
        var host = new HeadlessHost(new HeadlessHostOptions { Preferences = prefs });
        // Scenes get empty builders: tests need the names to load, not their content. They are
        // registered before Boot, which already loads the first one.
        foreach (var name in Scenes) host.RegisterScene(name, _ => { });
        // Keeps only scheme, host and port, without a trailing slash, so paths can be appended. It
        // is set before the session exists.
        TarvelGlobals.GatewayUrl = server.BaseAddress.GetLeftPart(UriPartial.Authority);

        host.Boot(firstScene);
        if (wallet) BalanceService.Install();
        TarvelSocketSession.EnsureCreated();

        var transport = LoopbackClient.AddTransport(server);

        var harness = new SessionHarness(server, dataDirectory, host, transport, prefs);
        // Both recorders are attached before the transport opens, so the first error or
        // registration cannot slip past them.
        harness.Session.SessionError += harness.Errors.Add;
        harness.Session.GameRegistered += harness.Registered.Add;
        LoopbackClient.Open(host, transport);
        return harness;
    }

    /// <summary>One frame with no clock movement, after handing the transport's queued events out.</summary>
    public void Pump(double seconds = 0) => Host.Step(seconds);

    /// <summary>Pumps frames (short real waits between them) until the condition holds.</summary>
    public bool PumpUntil(Func<bool> condition, int timeoutMs = 15000) => LoopbackClient.PumpUntil(Host, condition, timeoutMs, pollMs: 5);

    /// <summary>Pumps frames for a short real while, for asserting that something does not happen.</summary>
    public void PumpFor(int milliseconds) => LoopbackClient.PumpFor(Host, milliseconds, pollMs: 5);

    /// <summary>
    /// Waits until both ends agree on the connection, as the client may see it at a different
    /// moment from the server's hub, then lets 50 ms of queued traffic drain.
    /// </summary>
    public void ConnectAndSettle()
    {
        Assert.True(PumpUntil(() => Session.IsConnected && Server.Hub.Sockets.Count > 0), "the transport did not connect");
        PumpFor(50);
    }

    /// <summary>
    /// Logs in over plain HTTP, outside the client under test. With store set to false the server
    /// issues a new session while the client keeps its old token, which imitates a second device.
    /// No frame is pumped here, so the session can notice a stored token only once the caller
    /// pumps.
    /// </summary>
    public async Task<string> SignInAsync(string player = Player, string password = Password, bool store = true)
    {
        var response = await Http.PostAsJsonAsync("/api/auth/login", new { email = player, password, device_id = "device-a" });
        var body = (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        // The status in the body is JSON text, hence the comparison with "200" and not a number.
        Assert.Equal("200", (string?)body["status"]);
        var token = (string)body["token"]!;
        if (store)
        {
            PlayerPrefs.SetString("auth_token", token);
            PlayerPrefs.SetString("email", player);
        }
        return token;
    }

    /// <summary>
    /// Stores the token before waiting for the connection, so the session can authenticate as soon
    /// as it is connected.
    /// </summary>
    public async Task AuthenticateAsync()
    {
        await SignInAsync();
        ConnectAndSettle();
        Assert.True(PumpUntil(() => Session.IsAuthenticated), "the session did not authenticate");
    }

    public async Task RegisterTestGameAsync()
    {
        await AuthenticateAsync();
        Session.RegisterGame("test");
        Assert.True(PumpUntil(() => Session.IsGameRegistered), "the test game was not registered");
    }

    /// <summary>Socket id of the one socket the server holds.</summary>
    public string Sid => Server.Hub.Sockets.Single().Sid;

    /// <summary>Makes the server emit an event to our socket (no test-control needed beyond the raw connection).</summary>
    public void ServerEmit(string eventName, JsonNode? data) => Server.Hub.Find(Sid)!.Connection.Emit(eventName, data);

    /// <summary>
    /// Gives the highest sequence number logged so far, or 0 for an empty log, where Max alone
    /// would throw. Passed to Sent, it leaves only later entries.
    /// </summary>
    public long Mark() => Test.Traffic().Select(e => e.Sequence).DefaultIfEmpty(0).Max();

    /// <summary>Events the client sent since a mark, as (name, raw data text), from the server's traffic log (secrets redacted).</summary>
    public List<(string Event, string Data)> Sent(long afterSequence = 0)
    {
        var result = new List<(string, string)>();
        foreach (var entry in Test.Traffic(afterSequence))
        {
            // "42" opens a Socket.IO event frame: 4 is an Engine.IO message and 2 an event. Pings,
            // connects and server output are skipped.
            if (entry.Kind != "ws-in" || !entry.Text.StartsWith("42", StringComparison.Ordinal)) continue;
            // Drops an optional ack id between prefix and payload: 4212["probe",{}] becomes
            // ["probe",{}]. Trimming stops at the bracket, so digits inside the payload stay.
            var body = entry.Text[2..].TrimStart('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
            if (JsonNode.Parse(body) is not JsonArray array || array.Count == 0) continue;
            // An event without an argument is recorded with empty data text.
            result.Add(((string)array[0]!, array.Count > 1 ? Json.Write(array[1]) : ""));
        }
        return result;
    }

    /// <summary>
    /// Suits only events whose data is a JSON object; an event sent without data has empty text,
    /// which the parser rejects with an exception.
    /// </summary>
    public List<JsonObject> SentOf(string eventName, long afterSequence = 0) =>
        Sent(afterSequence).Where(e => e.Event == eventName).Select(e => (JsonObject)JsonNode.Parse(e.Data)!).ToList();

    /// <summary>
    /// Satisfied by at least the given number, so a test that needs an exact count must check it
    /// separately afterwards.
    /// </summary>
    public bool WaitSent(string eventName, int count, long afterSequence = 0, int timeoutMs = 15000) =>
        PumpUntil(() => SentOf(eventName, afterSequence).Count >= count, timeoutMs);

    /// <summary>
    /// The client side goes first and the server after it; the folder is deleted last, once the
    /// server that uses it has been disposed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        Transport.Dispose();
        Http.Dispose();
        await Server.DisposeAsync();
        LoopbackClient.DeleteFolder(dataDirectory);
    }
}
