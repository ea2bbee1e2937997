using System.Text.Json.Nodes;
using Pivora.GamePlay;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Server.Games.LegacyPivora;

namespace Tarvel.Client.Tests.LegacyPivora;

/// <summary>The older number wheel's scene "Pivora" against the local server's room "8" (the real module "legacy-8"),
/// the demo player signed in, the wallet and the session on the live transport, both clocks stepped by hand.</summary>
public sealed class PivoraHarness : LoopbackHarness
{
    public const string LoginScene = "01_Login";

    private PivoraHarness(LoopbackTable loopback, string saves) : base(loopback) => SavesFolder = saves;

    public string SavesFolder { get; }

    public LegacyPivoraModule Module => (LegacyPivoraModule)Server.Games.Module(LegacyPivoraModule.Id)!;

    public static async Task<PivoraHarness> StartAsync(Action<PivoraHarness>? beforeOpen = null, bool open = true)
    {
        var loopback = await LoopbackTable.StartAsync("tarvel-legacy-pivora-tests", _ => { }, host =>
        {
            host.RegisterScene(PivoraGamePlay.SceneName, PivoraScene.Build);
            host.RegisterScene(LoginScene, _ => { });
        });
        var saves = Path.Combine(Path.GetTempPath(), "tarvel-legacy-pivora-saves", Guid.NewGuid().ToString("N"));
        Tarvel.Legacy.Shared.LegacySaves.Folder = saves;
        var h = new PivoraHarness(loopback, saves);
        beforeOpen?.Invoke(h);
        if (open) h.OpenTable();
        return h;
    }

    public PivoraGamePlay Table => PivoraGamePlay.Instance ?? throw new InvalidOperationException("no table");
    public PivoraInput Input => EngineObject.FindObjectOfType<PivoraInput>(true) ?? throw new InvalidOperationException("no input");
    public string ActiveScene => SceneManager.GetActiveScene().Name;
    public string? ServerRoom => Server.Hub.Sockets.SingleOrDefault()?.Room;

    /// <summary>Opens the table and waits for its entry (the room's "OnCurrentTimer" handled, the win request answered).</summary>
    public void OpenTable()
    {
        Loopback.OpenScene(PivoraGamePlay.SceneName);
        Assert.True(PumpUntil(() => PivoraGamePlay.Instance is { } t && t.Response!.on_current && !t.started && ServerRoom == "8"), "the table did not enter room 8");
        Assert.True(Settle());
    }

    /// <summary>Loads a scene of the game (the timer screen) and waits for the wallet.</summary>
    public void OpenScene(string scene) => Loopback.OpenScene(scene);

    /// <summary>Moves both clocks in frames (the server ticking), letting requests answer between frames.</summary>
    public void Advance(double seconds, double frame = 0.1) => Loopback.Advance(seconds, frame);

    /// <summary>Steps to the end of the server's current phase.</summary>
    public void AdvancePhase() =>
        Advance(Math.Max(0.05, (Module.Table.Schedule.PhaseDeadlineMs - Clock.UtcNowMs) / 1000.0 + 0.001));

    public string Phase => Module.Table.Phase;

    /// <summary>A press and release on a control (as the mouse gives it).</summary>
    public void Click(PivoraControl? control)
    {
        Assert.NotNull(control);
        Input.Down(control!.GameObject);
        Input.Up(control.GameObject);
    }

    /// <summary>Holds number <paramref name="n"/> down for <paramref name="seconds"/> of both clocks, then lets go.</summary>
    public void Hold(int n, double seconds, double frame = 0.05)
    {
        Input.Down(Table.numberButtons[n]!.GameObject);
        Advance(seconds, frame);
        Input.Up(Table.numberButtons[n]!.GameObject);
    }

    /// <summary>One chip on number <paramref name="n"/> (a tap).</summary>
    public void Tap(int n)
    {
        Input.Down(Table.numberButtons[n]!.GameObject);
        Input.Up(Table.numberButtons[n]!.GameObject);
    }

    public void SelectChip(int value) => Input.Down(GameObject.FindAnywhere("Chip_" + value)!);

    /// <summary>The "OnBetsPlaced" payloads the table sent, oldest first, as their JSON text.</summary>
    public List<string> SentBets() => RawSent("OnBetsPlaced");

    public List<string> RawSent(string eventName) =>
        Server.Test.Traffic()
            .Where(e => e.Kind == "ws-in" && e.Text.Contains("[\"" + eventName + "\"", StringComparison.Ordinal))
            .Select(e => ((JsonArray)JsonNode.Parse(e.Text[e.Text.IndexOf('[')..])!)[1]!.ToJsonString())
            .ToList();

    public void Script(int winNo, string winX) =>
        Server.Test.ScriptResult(LegacyPivoraModule.Id, new JsonObject { ["winNo"] = winNo, ["winX"] = winX });

    /// <summary>The player's untaken win on the server, in points.</summary>
    public double HeldOnServer() => Module.UntakenWinMinor(Player) / 100.0;

    public int Takes() => Server.Store.GetLedger(Player).Count(e => e.Reason == "take" && e.GameId == LegacyPivoraModule.Id);

    public string Text(TextRenderer? t) => t?.Text ?? "";

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        if (Directory.Exists(SavesFolder)) Directory.Delete(SavesFolder, recursive: true);
    }
}
