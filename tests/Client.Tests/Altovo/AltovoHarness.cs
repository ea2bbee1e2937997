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
        var loopback = await LoopbackTable.StartAsync("tarvel-altovo-tests", o => o.Altovo = new AltovoSettings { Seed = 11 },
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

    /// <summary>Both clocks forward in frames of 50 ms, each frame settled (the answers it caused are in) before the next.</summary>
    public void Step(double seconds, double frame = 0.05)
    {
        double left = seconds;
        while (left > 1e-9)
        {
            double dt = Math.Min(frame, left);
            LoopbackClient.Advance(Host, Clock, Server, dt, dt);
            Settle();
            left -= dt;
        }
    }

    /// <summary>Pumps without moving a clock until the server has sent all it had and the client has read it.</summary>
    /// <summary>Waits, without moving a clock, until nothing is on the wire or in the transport's queue.</summary>
    public void Settle() => LoopbackClient.Settle(Host, Server, wallet: false);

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
