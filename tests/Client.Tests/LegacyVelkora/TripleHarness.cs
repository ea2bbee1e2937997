using System.Text.Json.Nodes;
using Brenvik.GamePlay;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Engine.UI;
using Tarvel.Legacy.Velkora;
using Tarvel.Server.Games.Velkora;

namespace Tarvel.Client.Tests.LegacyVelkora;

/// <summary>The older triple screen "Legacy_Velkora" against the local server's Velkora module (game "6" and its room
/// "6"), the demo player signed in, the wallet and the session on the live transport, both clocks stepped by hand.</summary>
public sealed class TripleHarness : LoopbackHarness
{
    public const string LoginScene = "01_Login";

    private TripleHarness(LoopbackTable loopback, string saves) : base(loopback) => SavesFolder = saves;

    public string SavesFolder { get; }

    public VelkoraModule Module => (VelkoraModule)Server.Games.Module(VelkoraModule.Id)!;

    public static async Task<TripleHarness> StartAsync(Action<TripleHarness>? beforeOpen = null, bool open = true)
    {
        var loopback = await LoopbackTable.StartAsync("tarvel-legacy-velkora-tests", o => { }, host =>
        {
            host.RegisterScene(LegacyVelkoraScene.SceneName, LegacyVelkoraScene.Build);
            host.RegisterScene(LoginScene, _ => { });
        });
        var saves = Path.Combine(Path.GetTempPath(), "tarvel-legacy-velkora-saves", Guid.NewGuid().ToString("N"));
        Tarvel.Legacy.Shared.LegacySaves.Folder = saves;
        var h = new TripleHarness(loopback, saves);
        beforeOpen?.Invoke(h);
        if (open) h.OpenTable();
        return h;
    }

    public VelkoraScreen Screen => VelkoraScreen.Instance ?? throw new InvalidOperationException("no screen");
    public string ActiveScene => SceneManager.GetActiveScene().Name;
    public string? ServerRoom => Server.Hub.Sockets.SingleOrDefault()?.Room;

    /// <summary>Opens the screen and waits for its entry: registered for "6" by the link, in room "6", the first
    /// "OnCurrentTimer" handled and the win request answered.</summary>
    public void OpenTable()
    {
        Loopback.OpenScene(LegacyVelkoraScene.SceneName);
        Assert.True(PumpUntil(() => VelkoraScreen.Instance is { } s && s.Response!.on_current && s.Link.IsRegistered && ServerRoom == "6" && !s.started),
            "the screen did not join room 6 registered for game 6");
        Assert.True(Settle());
    }

    public void Advance(double seconds, double frame = 0.1) => Loopback.Advance(seconds, frame);

    /// <summary>Steps to the end of the server's current phase.</summary>
    public void AdvancePhase() =>
        Advance(Math.Max(0.05, (Module.Table.Schedule.PhaseDeadlineMs - Clock.UtcNowMs) / 1000.0 + 0.001));

    /// <summary>Steps to the module's bet lock ("OnTimeUp").</summary>
    public void AdvanceToLock() => Advance(Math.Max(0.05, (Module.BetLockMs - Clock.UtcNowMs) / 1000.0 + 0.05));

    public string Phase => Module.Table.Phase;

    /// <summary>A click as the mouse gives it (nothing while the button is idle or hidden).</summary>
    public static bool Click(Button? b)
    {
        Assert.NotNull(b);
        if (!b!.IsInteractable() || !b.GameObject.ActiveInHierarchy) return false;
        b.Press();
        return true;
    }

    public bool ClickNamed(string name) => Click(GameObject.FindAnywhere(name)?.GetComponent<Button>());

    public void Chip(int value) => Click(Screen.chipButtons[Array.IndexOf(VelkoraScreen.ChipValues, value)]);

    public void Script(int triple) => Server.Test.ScriptResult(VelkoraModule.Id, JsonValue.Create(triple));

    /// <summary>Plays from the lock to the rings' stop: the result phase reached, the screen's spin done.</summary>
    public void PlayToResult()
    {
        for (int guard = 0; guard < 4 && Phase != "result"; guard++) AdvancePhase();
        Assert.Equal("result", Phase);
        Assert.True(PumpUntil(() => Screen.wheel!.Spinning || Screen.ResultHeld || !Screen.spinDone), "no spin started");
        for (int i = 0; i < 120 && !Screen.spinDone; i++) Advance(0.1, 0.05);
        Assert.True(Screen.spinDone, "the rings did not stop");
        Assert.True(Settle());
    }

    public double HeldOnServer() => Module.UntakenWinMinor(Player) / 100.0;

    public int Takes() => Server.Store.GetLedger(Player).Count(e => e.Reason == "take" && e.GameId == VelkoraModule.Id);

    public int Stakes() => Server.Store.GetLedger(Player).Count(e => e.Reason == "stake" && e.GameId == VelkoraModule.Id);

    public List<JsonObject> SentBets() => Loopback.SentCommands("place-bet");

    public List<string> RawSent(string eventName) =>
        Server.Test.Traffic()
            .Where(e => e.Kind == "ws-in" && e.Text.Contains("[\"" + eventName + "\"", StringComparison.Ordinal))
            .Select(e => ((JsonArray)JsonNode.Parse(e.Text[e.Text.IndexOf('[')..])!).Count > 1 ? ((JsonArray)JsonNode.Parse(e.Text[e.Text.IndexOf('[')..])!)[1]!.ToJsonString() : "")
            .ToList();

    public int SentCount(string eventName) => Loopback.Sent(eventName);

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        if (Directory.Exists(SavesFolder)) Directory.Delete(SavesFolder, recursive: true);
    }
}
