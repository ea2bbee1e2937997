using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Games.Bingo.Runtime;
using Tarvel.Server.Games.Bingo;
using Tarvel.Server.Testing;

namespace Tarvel.Client.Tests.Bingo;

/// <summary>
/// The Bingo table against the local game server on loopback (a real HTTP listener, and the session on a real socket
/// to show that the table sends nothing there), the engine's clock stepped by hand: the reveal, the retries' waits,
/// the time-outs and the count-up move only when a test steps it. Replies arrive in real time: waits pump frames
/// without moving the clock.
/// </summary>
public sealed class BingoHarness : LoopbackHarness
{
    public const string BetsPath = "/api/user/bingoBetsPlaced";
    public const string BalancePath = "/api/user/bingoGetBalance";
    public const string DoubleUpPath = "/api/user/bingoDoubleUp";
    public const string TakePath = "/api/user/bingoTakeAmount";

    private BingoHarness(LoopbackTable loopback, BingoModule module) : base(loopback) => Module = module;

    public BingoModule Module { get; }
    public Games.Bingo.Runtime.Bingo Table => EngineObject.FindObjectOfType<Games.Bingo.Runtime.Bingo>(true) ?? throw new InvalidOperationException("no table");
    public BingoAnimationHandler Board => Table.AnimationHandler ?? throw new InvalidOperationException("no board");
    public LogCapture Log { get; } = Tarvel.Engine.Log.Capture();

    public static async Task<BingoHarness> StartAsync(bool open = true, Action<BingoSettings>? configure = null)
    {
        var settings = new BingoSettings { DoubleChance = 0 };
        configure?.Invoke(settings);
        var module = new BingoModule(settings);
        var loopback = await LoopbackTable.StartAsync("tarvel-bingo-tests", module,
            host => host.RegisterScene(Games.Bingo.Runtime.Bingo.SceneName, BingoSceneBuilder.Build), deviceId: "bingo-tests");
        var h = new BingoHarness(loopback, module);
        if (open) h.Open();
        return h;
    }

    /// <summary>Opens the table and waits for its restore to end.</summary>
    public void Open()
    {
        Loopback.OpenScene(Games.Bingo.Runtime.Bingo.SceneName, null);
        Assert.True(PumpUntil(() => Table.State != Games.Bingo.Runtime.Bingo.BingoState.RestoringState), "the restore did not end");
        Assert.True(Settle(), "a call stayed in flight after the restore");
    }

    public void Leave() => Loopback.LeaveToLobby();

    /// <summary>The next draw: five numbers and the flag (and the next double-up cards).</summary>
    public void Script(int[] drawn, int multiplier = 1, params int[] doubleUpCards)
    {
        var script = new JsonObject { ["drawn"] = new JsonArray(drawn.Select(n => (JsonNode?)n).ToArray()), ["multiplier"] = multiplier };
        if (doubleUpCards.Length > 0) script["doubleUp"] = new JsonArray(doubleUpCards.Select(n => (JsonNode?)n).ToArray());
        Server.Test.ScriptResult(BingoModule.Id, script);
    }

    public void Fault(string path, int status, int delayMs = 0, int count = 1, string? body = null) =>
        Server.Test.AddHttpFault(new HttpFault(path, status, delayMs, count, body));

    /// <summary>A call straight to the server as the signed-in player.</summary>
    public async Task<(int Status, JsonObject Body)> PostAsync(string path, string json)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", PlayerPrefs.GetString("auth_token", ""));
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, JsonNode.Parse(text) as JsonObject ?? new JsonObject());
    }

    /// <summary>Frames of <paramref name="frame"/> seconds, no network wait between them (the reveal's waits).</summary>
    public void Step(double seconds, double frame = 1.0 / 100)
    {
        int frames = (int)Math.Round(seconds / frame);
        for (int i = 0; i < frames; i++) Host.Step(frame);
    }

    /// <summary>Moves both clocks (the server ticking), without waiting for calls in flight: a held call must not stall it.</summary>
    public void AdvanceBoth(double seconds, double frame) => Loopback.Advance(seconds, frame, settle: false);

    public bool WaitFor(Games.Bingo.Runtime.Bingo.BingoState state, int timeoutMs = 8000) => PumpUntil(() => Table.State == state, timeoutMs);

    /// <summary>Waits for a call the table sent to be answered and read (nothing moves the clock meanwhile).</summary>
    public void SettleCalls()
    {
        Assert.True(PumpUntil(() => Tarvel.Session.RestCall.InFlight == 0), "a call stayed in flight");
        // The routine that sent it reads the answer in the frames after.
        for (int i = 0; i < 3; i++) Pump();
    }

    /// <summary>Every reservation of game "2".</summary>
    public double Reserved => Wallet.Reservations.Where(r => r.gameId == "2").Sum(r => r.amount);

    public string Text(string name) => Games.Bingo.Runtime.Bingo.FindText(name)?.Text ?? "<none>";

    public string Result(int slot) => Games.Bingo.Runtime.Bingo.FindChildText("finalNumber" + (slot + 1))?.Text ?? "<none>";

    public string[] Results => Enumerable.Range(0, 6).Select(Result).ToArray();

    /// <summary>How many calls of this path the server answered.</summary>
    public int Calls(string path) => Server.Test.Traffic().Count(e => e.Kind == "http" && e.Text.StartsWith("POST " + path + " ", StringComparison.Ordinal));

    /// <summary>The bodies the table logged for its bet calls, oldest first.</summary>
    public List<string> BetBodies() => Log.Messages
        .Where(m => m.Contains("POST bingoBetsPlaced body=", StringComparison.Ordinal))
        .Select(m => m[(m.IndexOf("body=", StringComparison.Ordinal) + 5)..m.LastIndexOf(" attempt=", StringComparison.Ordinal)])
        .ToList();

    /// <summary>Stakes slot by slot with the given chip, one tap per chip.</summary>
    public void Stake(float chip, params int[] slots)
    {
        Table.SetChipValue(chip);
        foreach (int s in slots) Table.AddBet(s);
    }

    public override async ValueTask DisposeAsync()
    {
        Log.Dispose();
        await base.DisposeAsync();
    }
}
