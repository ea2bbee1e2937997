using System.Text.Json.Nodes;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Games.Altovo;
using Tarvel.Server;
using Tarvel.Server.Games.Altovo;

namespace Tarvel.Client.Tests.Altovo;

/// <summary>The crash game's scene in a headless engine, signed in to the local server on loopback
/// (<see cref="LoopbackTable"/>), both on clocks the test steps.</summary>
internal sealed class AltovoHarness : LoopbackHarness
{
    private AltovoHarness(LoopbackTable loopback) : base(loopback) { }

    public AltovoModule Module => (AltovoModule)Server.Games.Module("9")!;
    public AltovoRoundController Game => EngineObject.FindObjectOfType<AltovoRoundController>(true) ?? throw new InvalidOperationException("no controller");
    public AltovoRoundController.BetPanel Left => Game.Panel("left")!;
    public AltovoRoundController.BetPanel Right => Game.Panel("right")!;

    public static async Task<AltovoHarness> StartAsync(bool openScene = true)
    {
        var loopback = await LoopbackTable.StartAsync("tarvel-altovo-tests", o => o.GameSettings.Add(new AltovoSettings { Seed = 11 }),
            host => host.RegisterScene(AltovoRoundController.SceneName, AltovoSceneBuilder.Build), deviceId: "altovo-tests");
        // The crash game's controller keeps a wall clock of its own besides the table link's.
        AltovoRoundController.LocalUtcMs = () => loopback.Clock.UtcNowMs;
        var h = new AltovoHarness(loopback);
        if (openScene) h.OpenTable();
        return h;
    }

    public void OpenTable()
    {
        SceneManager.LoadScene(AltovoRoundController.SceneName);
        Host.Step(0);
        // The controller binds a quarter second after it is made.
        Step(0.3);
        Assert.True(PumpUntil(() => Game.ReceivedRoundState && Game.Authenticated), "the table got no state or no sign-in answer");
        Assert.True(PumpUntil(() => Wallet.IsReady), "the wallet did not settle after the scene load");
    }

    /// <summary>Both clocks forward in frames of 50 ms, no request in flight when they move.</summary>
    public void Step(double seconds, double frame = 0.05) => Loopback.Advance(seconds, frame);

    /// <summary>Steps to the next round's betting phase (the server plays the current round out).</summary>
    public void NextBetting()
    {
        string round = Module.RoundId;
        for (int guard = 0; guard < 20 && Module.RoundId == round; guard++)
            Step(Math.Max(0.05, (Module.Table.Schedule.PhaseDeadlineMs - Clock.UtcNowMs) / 1000.0), frame: 0.5);
        Assert.True(PumpUntil(() => Game.RoundId == Module.RoundId && Game.AcceptingBets), "the table did not open the next round");
    }

    public void StartFlight()
    {
        Step((Module.Table.Schedule.PhaseDeadlineMs - Clock.UtcNowMs) / 1000.0 + 0.05, frame: 0.5);
        Assert.True(PumpUntil(() => Game.IsAnimatingFlight), "the flight did not start at the table");
    }

    public void Script(double crashAt) => Server.Test.ScriptResult("9", new JsonObject { ["crashAt"] = crashAt });

    public override async ValueTask DisposeAsync()
    {
        AltovoRoundController.LocalUtcMs = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await Loopback.DisposeAsync();
    }
}
