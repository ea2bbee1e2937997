using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Engine.UI;
using Tarvel.Games.SevenUpDownCards;
using Tarvel.Server.Games.SevenUpDown;

namespace Tarvel.Client.Tests.SevenUpDown;

/// <summary>
/// The Seven Up Down table against the local game server on loopback (<see cref="LoopbackTable"/>): a real socket and
/// HTTP listener, the server's clock and the engine's clock stepped by hand together (the table reads the server's
/// clock as its wall clock). Network replies arrive in real time: waits pump frames without moving the clocks.
/// </summary>
public sealed class SevenUpDownHarness : LoopbackHarness
{
    private SevenUpDownHarness(LoopbackTable loopback, SevenUpDownModule module) : base(loopback) => Module = module;

    public SevenUpDownModule Module { get; }
    public SudCardGameController Table => EngineObject.FindObjectOfType<SudCardGameController>(true) ?? throw new InvalidOperationException("no table");

    public static async Task<SevenUpDownHarness> StartAsync(Action<SevenUpDownSettings>? configure = null, bool passOverlayHold = true,
        bool openTable = true)
    {
        var settings = new SevenUpDownSettings();
        configure?.Invoke(settings);
        var module = new SevenUpDownModule(settings);
        var loopback = await LoopbackTable.StartAsync("tarvel-sud-tests", module, host =>
        {
            host.Engine.Hooks.Register(RuntimeInitializeLoadType.BeforeSceneLoad, RecoveredGameAudio.Bootstrap);
            SevenUpDownSceneBuilder.Register(host.Engine.Scenes);
        }, deviceId: "sud-tests");
        var h = new SevenUpDownHarness(loopback, module);
        if (!openTable) return h;
        loopback.OpenScene(SudCardGameController.SceneName, () => h.Table.FirstStateReceived);
        // Every other answer to the first state requests lands before the clocks move (a late state would read as an
        // earlier server time).
        h.Settle();
        if (passOverlayHold) h.Advance(2.1);
        return h;
    }

    /// <summary>Moves both clocks forward in frames, ticking the server each frame, with no request in flight when they
    /// move (a wallet refresh the stepped clock started is answered first: the table takes no stake while it runs).</summary>
    public void Advance(double seconds, double frame = 1.0 / 30) => Loopback.Advance(seconds, frame);

    public double ServerRemaining => (Module.PhaseDeadlineMs - Clock.UtcNowMs) / 1000.0;

    /// <summary>Steps to the end of the server's phase and waits for the table to show the next one.</summary>
    public void AdvanceToNextPhase(string expected)
    {
        Advance(ServerRemaining + 0.001, frame: 0.25);
        Assert.True(PumpUntil(() => Table.Phase == expected), "the table did not reach " + expected + " (at " + Table.Phase + ")");
    }

    /// <summary>Steps animation-sized frames until the table's reveal or count-up has ended.</summary>
    public void SettleVisuals()
    {
        for (int i = 0; i < 200 && (Table.VisualRoutineRunning || Table.TakeTransferActive); i++) Advance(1.0 / 30, 1.0 / 30);
        Assert.False(Table.VisualRoutineRunning || Table.TakeTransferActive, "the table's animation did not end");
    }

    /// <summary>A real mouse click on a named object of the table (it must be what the pointer hits there).</summary>
    public void Tap(string name)
    {
        var go = GameObject.FindInActiveScene(name) ?? throw new InvalidOperationException("no object " + name);
        LoopbackClient.Tap(Host, go);
    }

    public Button Button(string name) => GameObject.FindInActiveScene(name)!.GetComponent<Button>()!;


    public void Script(params (int Rank, string Suit)[] cards) =>
        Server.Test.ScriptResult(SevenUpDownModule.Id, new JsonObject
        {
            ["cards"] = new JsonArray(cards.Select(c => (JsonNode)new JsonObject { ["rank"] = c.Rank, ["suit"] = c.Suit }).ToArray()),
        });

    /// <summary>Hands a game event to the table as if the session had delivered it.</summary>
    public void Deliver(string eventName, JsonObject payload, string requestId = "") =>
        Table.Link.ApplyGameEvent(new JsonObject { ["gameId"] = "1", ["event"] = eventName, ["requestId"] = requestId, ["payload"] = payload });

    public int Cues(GameAudioCue cue) => Table.CuesPlayed.Count(c => c == cue);
}
