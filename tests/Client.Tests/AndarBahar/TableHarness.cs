using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.Net;
using Tarvel.Games.AndarBahar.Runtime;
using Tarvel.Server;
using Tarvel.Server.Games.AndarBahar;
using Tarvel.Client.Tests.Support;

namespace Tarvel.Client.Tests.AndarBahar;

/// <summary>
/// The Andar Bahar table against the local game server on loopback (<see cref="LoopbackTable"/>): a real socket and
/// HTTP listener, the server's clock and the engine's clock both stepped by hand. Network replies still arrive in
/// real time: waits pump frames without moving the clocks.
/// </summary>
public sealed class TableHarness : LoopbackHarness
{
    private TableHarness(LoopbackTable loopback, AndarBaharModule module) : base(loopback) => Module = module;

    public AndarBaharModule Module { get; }
    public AndarBaharScript Table => EngineObject.FindObjectOfType<AndarBaharScript>(true) ?? throw new InvalidOperationException("no table");

    /// <summary>Starts the server, signs the demo player in, installs wallet and session, and (optionally) opens the table.</summary>
    public static async Task<TableHarness> StartAsync(bool openTable = true, bool withSession = true, Action<AndarBaharSettings>? configure = null)
    {
        // Phase changes push states at once; the periodic push is off unless a test asks for it, so that no state
        // is still on its way while a test moves the clocks (a late state reads as an earlier server time).
        var settings = new AndarBaharSettings { StatePushIntervalMs = 600_000 };
        configure?.Invoke(settings);
        var module = new AndarBaharModule(settings);
        AndarBaharAudio.ResetForTests();
        var loopback = await LoopbackTable.StartAsync("tarvel-ab-tests", module, host =>
        {
            ArtLibrary.Install(host.Engine.Resources, ArtMode.SizeOnly);
            host.RegisterScene(AndarBaharScript.SceneName, AndarBaharSceneBuilder.Build);
        }, withSession, deviceId: "ab-tests");
        var harness = new TableHarness(loopback, module);
        if (openTable) harness.OpenTable();
        return harness;
    }

    public void OpenTable(bool waitForState = true) =>
        Loopback.OpenScene(AndarBaharScript.SceneName, waitForState ? () => Table.Phase != "connecting" : null);

    public Task<string> SignInAsync() => Loopback.SignInAsync("ab-tests");

    /// <summary>Moves both clocks forward in frames of <paramref name="frame"/> seconds, ticking the server each frame; each
    /// frame first lets the requests in flight answer, unless the test holds one on purpose (<paramref name="settle"/> false).</summary>
    public void Advance(double seconds, double frame = 1.0 / 30, bool settle = true) => Loopback.Advance(seconds, frame, settle);

    /// <summary>Seconds of the current server phase still to run.</summary>
    public double ServerRemaining => (Module.PhaseDeadlineMs - Clock.UtcNowMs) / 1000.0;

    /// <summary>Steps to the end of the server's phase and waits for the table to show the next one.</summary>
    public void AdvanceToNextPhase(string expected)
    {
        Advance(ServerRemaining + 0.001, frame: 0.25);
        Assert.True(PumpUntil(() => Table.Phase == expected), "the table did not reach " + expected + " (at " + Table.Phase + ")");
    }

    /// <summary>Steps the deal show to its end in animation-sized frames.</summary>
    public void PlayDealShow()
    {
        for (int i = 0; i < 400 && Table.IsDealing; i++) Advance(1.0 / 30, 1.0 / 30);
        Assert.False(Table.IsDealing, "the deal show did not end");
    }

    public void Script(JsonObject deal) => Server.Test.ScriptResult(AndarBaharModule.Id, deal);
}
