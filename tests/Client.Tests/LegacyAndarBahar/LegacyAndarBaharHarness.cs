using System.Text.Json.Nodes;
using AndarBahar.ServerStuff;
using AndarBahar.Utility;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Legacy.AndarBahar;
using Tarvel.Server.Games.AndarBahar;

namespace Tarvel.Client.Tests.LegacyAndarBahar;

/// <summary>The older Andar Bahar's scene against the local server's room "3" (the real module "legacy-3"), the demo
/// player signed in, the wallet and the session on the live transport; both clocks stepped by hand. A fresh saves
/// folder per harness.</summary>
public sealed class LegacyAndarBaharHarness : LoopbackHarness
{
    public const string LoginScene = "01_Login";

    private LegacyAndarBaharHarness(LoopbackTable loopback, string saves) : base(loopback) => SavesFolder = saves;

    public string SavesFolder { get; }

    public LegacyAndarBaharModule Module => (LegacyAndarBaharModule)Server.Games.Module(LegacyAndarBaharModule.Id)!;

    public static async Task<LegacyAndarBaharHarness> StartAsync(Action<Tarvel.Engine.Hosting.HeadlessHost>? scenes = null)
    {
        var loopback = await LoopbackTable.StartAsync("tarvel-legacy-ab-tests", _ => { }, host =>
        {
            host.RegisterScene(LegacyAndarBaharScene.SceneName, LegacyAndarBaharScene.Build);
            host.RegisterScene(LoginScene, _ => { });
            scenes?.Invoke(host);
        });
        var saves = Path.Combine(Path.GetTempPath(), "tarvel-legacy-ab-saves", Guid.NewGuid().ToString("N"));
        Tarvel.Legacy.Shared.LegacySaves.Folder = saves;
        return new LegacyAndarBaharHarness(loopback, saves);
    }

    public string ActiveScene => SceneManager.GetActiveScene().Name;
    public AndarBahar_UiHandler Ui => AndarBahar_UiHandler.Instance ?? throw new InvalidOperationException("no table");
    public AndarBahar_Timer Timer => AndarBahar_Timer.instance ?? throw new InvalidOperationException("no timer");
    public AndarBahar_RoundWinnerHandlercs Winner => AndarBahar_RoundWinnerHandlercs.Instance ?? throw new InvalidOperationException("no result");
    public AndarBahar_ChipController Chips => AndarBahar_ChipController.Instance ?? throw new InvalidOperationException("no chips");
    public LegacyAndarBaharTable Table => EngineObject.FindObjectOfType<LegacyAndarBaharTable>(true) ?? throw new InvalidOperationException("no table");
    public AndarBahar_ServerRequest Request => AndarBahar_ServerRequest.instance ?? throw new InvalidOperationException("no request component");

    /// <summary>Opens the table and waits until it has joined room "3" and heard where the round stands.</summary>
    public void OpenTable()
    {
        Loopback.OpenScene(LegacyAndarBaharScene.SceneName);
        Assert.True(PumpUntil(() => AndarBahar_ServerResponse.Instance is { on_current: true }), "the table did not hear OnCurrentTimer");
        Assert.True(Settle());
    }

    /// <summary>Moves the server alone (before the table opens).</summary>
    public void AdvanceServer(double seconds)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        Server.Tick();
    }

    public void Advance(double seconds, double frame = 0.1) => Loopback.Advance(seconds, frame);

    /// <summary>Seconds to the end of the server's phase.</summary>
    public double Remaining => (Module.Table.Schedule.PhaseDeadlineMs - Clock.UtcNowMs) / 1000.0;

    /// <summary>Plays on to the next round's betting and waits until the table counts it.</summary>
    public void ToNextRound()
    {
        long round = Module.RoundCount;
        for (int i = 0; i < 4 && Module.RoundCount == round; i++) Advance(Remaining + 0.001, 0.25);
        Assert.True(PumpUntil(() => Timer.andarround == Module.RoundCount && Timer.Betting), "the table did not reach the next round");
    }

    /// <summary>Steps until <paramref name="seconds"/> of the server's betting are left.</summary>
    public void ToSecondsLeft(double seconds) => Advance(Math.Max(0, Remaining - seconds), 0.1);

    /// <summary>A tap on a spot with the selected chip.</summary>
    public void Tap(Spots spot) => Chips.RaiseInput(GameObject.FindAnywhere("Spot_" + spot)!, default);

    /// <summary>Selects the chip of that value.</summary>
    public void Chip(int value) => Ui.SelectChip(Array.FindIndex(AndarBahar_UiHandler.ChipButtons, b => (int)b.Chip == value));

    /// <summary>A press on a scene control by its name.</summary>
    public void Press(string name) => GameObject.FindAnywhere(name)!.GetComponent<LegacyPress>()!.Press();

    /// <summary>The "OnBetsPlaced" payloads the client sent, oldest first.</summary>
    public List<JsonObject> Bets() => Server.Test.Traffic()
        .Where(e => e.Kind == "ws-in" && e.Text.Contains("[\"OnBetsPlaced\"", StringComparison.Ordinal))
        .Select(e => JsonNode.Parse(e.Text[e.Text.IndexOf('[')..])!.AsArray()[1])
        .Select(n => n is JsonValue v && v.TryGetValue(out string? s) ? (JsonObject)JsonNode.Parse(s)! : (JsonObject)n!)
        .ToList();

    /// <summary>The server sends the table's socket a raw event.</summary>
    public void ServerSends(string eventName, JsonNode? data) =>
        Assert.True(Server.EmitRaw(Server.Hub.Sockets.Single().Sid, eventName, data), "no socket to send " + eventName + " to");

    /// <summary>Plays the deal, the ring and the win's arrival out.</summary>
    public void PlayResultOut()
    {
        for (int i = 0; i < 300 && (Winner.Presenting || Winner.Dealt.Count == 0); i++) Advance(0.05, 0.05);
        Assert.True(Settle());
        Pump();
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        if (Directory.Exists(SavesFolder)) Directory.Delete(SavesFolder, recursive: true);
    }
}
