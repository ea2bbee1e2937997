using System.Numerics;
using System.Text.Json.Nodes;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Games.Larrimo.Runtime;
using Tarvel.Server;
using Tarvel.Server.Games.Roulette;

namespace Tarvel.Client.Tests.Larrimo;

/// <summary>
/// The roulette table against the local game server on loopback (<see cref="LoopbackTable"/>): a real socket and HTTP listener, the server's
/// clock and the engine's clock stepped by hand together (the table reads the server's clock as its wall clock).
/// Network replies still arrive in real time: waits pump frames without moving the clocks.
/// </summary>
public sealed class RouletteHarness : LoopbackHarness
{
    private RouletteHarness(LoopbackTable loopback, RouletteModule module) : base(loopback) => Module = module;

    public RouletteModule Module { get; }
    public Tarvel.Games.Larrimo.Runtime.Larrimo Table =>
        EngineObject.FindObjectOfType<Tarvel.Games.Larrimo.Runtime.Larrimo>(true) ?? throw new InvalidOperationException("no table");

    /// <summary>Starts the server, signs the demo player in, installs wallet and session, and (optionally) opens the table.</summary>
    public static async Task<RouletteHarness> StartAsync(bool openTable = true, bool withSession = true, Action<RouletteSettings>? configure = null)
    {
        // Phase starts push states at once; the periodic push is off so that no state is on its way while a test
        // moves the clocks (a late state reads as an earlier server time).
        var settings = new RouletteSettings { StatePushIntervalMs = 600_000 };
        configure?.Invoke(settings);
        var module = new RouletteModule(settings);
        var loopback = await LoopbackTable.StartAsync("tarvel-roulette-tests", module,
            host => host.RegisterScene(Tarvel.Games.Larrimo.Runtime.Larrimo.SceneName, LarrimoSceneBuilder.Build), withSession, deviceId: "roulette-tests");
        var harness = new RouletteHarness(loopback, module);
        if (openTable) harness.OpenTable();
        return harness;
    }

    public void OpenTable(bool waitForState = true) =>
        Loopback.OpenScene(Tarvel.Games.Larrimo.Runtime.Larrimo.SceneName, waitForState ? () => Table.Phase != "connecting" : null);

    public Task<string> SignInAsync() => Loopback.SignInAsync("roulette-tests");

    /// <summary>Moves both clocks forward in frames of <paramref name="frame"/> seconds, ticking the server each frame.
    /// The table asks for the state on timers of its own: no request is in flight when the clocks move, so no state
    /// arrives stamped with a time the clocks have already left (unless the test holds one on purpose: <paramref name="settle"/> false).</summary>
    public void Advance(double seconds, double frame = 1.0 / 30, bool settle = true) => Loopback.Advance(seconds, frame, settle);

    /// <summary>Moves only the engine's clock (the server's stays): real-time waits of the table pass.</summary>
    public void AdvanceClientOnly(double seconds, double frame = 0.05)
    {
        for (double left = seconds; left > 1e-9; left -= frame) Host.Step(Math.Min(frame, left));
    }

    public double ServerRemaining => (Module.PhaseDeadlineMs - Clock.UtcNowMs) / 1000.0;

    /// <summary>Steps to the end of the server's phase and waits for the table to show the next one.</summary>
    public void AdvanceToNextPhase(string expected)
    {
        Advance(ServerRemaining + 0.001, frame: 0.25);
        Assert.True(PumpUntil(() => Table.Phase == expected), "the table did not reach " + expected + " (at " + Table.Phase + ")");
    }

    public void Script(int number) => Server.Test.ScriptResult(RouletteModule.Id, new JsonObject { ["number"] = number });

    public int Index(string target) => Table.WagerIndexByTarget[target];

    /// <summary>Stakes the selected chip (or <paramref name="chip"/>) on a target's marker, as a marker press does.</summary>
    public void Stake(string target, int? chip = null)
    {
        if (chip is int c) Table.SelectChip(c, true);
        Table.PlaceLocalBet(Index(target));
    }

    /// <summary>Presses the mouse at a world point of the table (the main camera's view) for one frame.</summary>
    public void PressAt(Vector3 world)
    {
        var camera = Camera.Main!;
        var s = camera.WorldToScreenPoint(world);
        Host.Backend.MoveMouse(new Vector2(s.X, s.Y));
        Host.Step(0);
        Host.Backend.MouseButton(0, true);
        Host.Step(0);
        Host.Backend.MouseButton(0, false);
        Host.Step(0);
    }
}
