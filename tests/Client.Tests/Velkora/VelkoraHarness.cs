using System.Text.Json.Nodes;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Games.Velkora.Runtime;
using Tarvel.Server;
using Tarvel.Server.Games.Velkora;

namespace Tarvel.Client.Tests.Velkora;

/// <summary>
/// The Velkora table against the local game server on loopback (<see cref="LoopbackTable"/>): a real socket and HTTP listener, the server's clock
/// and the engine's clock stepped by hand together (the table reads the server's clock as its wall clock). Network
/// replies arrive in real time: waits pump frames without moving the clocks.
/// </summary>
public sealed class VelkoraHarness : LoopbackHarness
{
    private VelkoraHarness(LoopbackTable loopback, VelkoraModule module) : base(loopback) => Module = module;

    public VelkoraModule Module { get; }
    public Games.Velkora.Runtime.Velkora Table => EngineObject.FindObjectOfType<Games.Velkora.Runtime.Velkora>(true) ?? throw new InvalidOperationException("no table");

    public static async Task<VelkoraHarness> StartAsync(bool openTable = true, Action<VelkoraSettings>? configure = null)
    {
        // Phase starts push states at once; the periodic push is off unless a test asks for it, so that no state is
        // still on its way while a test moves the clocks.
        var settings = new VelkoraSettings { StatePushIntervalMs = 600_000 };
        configure?.Invoke(settings);
        var module = new VelkoraModule(settings);
        var loopback = await LoopbackTable.StartAsync("tarvel-vk-tests", module,
            host => host.RegisterScene(Games.Velkora.Runtime.Velkora.SceneName, VelkoraSceneBuilder.Build), deviceId: "vk-tests");
        var harness = new VelkoraHarness(loopback, module);
        if (openTable) harness.OpenTable();
        return harness;
    }

    public void OpenTable(bool waitForState = true) =>
        Loopback.OpenScene(Games.Velkora.Runtime.Velkora.SceneName, waitForState ? () => Table.Phase != "connecting" : null);

    public void LeaveTable() => Loopback.LeaveToLobby();

    public Task<string> SignInAsync() => Loopback.SignInAsync("vk-tests");

    /// <summary>Moves both clocks forward in frames of <paramref name="frame"/> seconds, ticking the server each frame, with no
    /// request in flight when they move (unless the test holds one on purpose: <paramref name="settle"/> false).</summary>
    public void Advance(double seconds, double frame = 1.0 / 30, bool settle = true) => Loopback.Advance(seconds, frame, settle);

    public double ServerRemaining => (Module.PhaseDeadlineMs - Clock.UtcNowMs) / 1000.0;

    /// <summary>Steps to the end of the server's phase and waits for the table to show the next one.</summary>
    public void AdvanceToNextPhase(string expected)
    {
        Advance(ServerRemaining + 0.001, frame: 0.25);
        Assert.True(PumpUntil(() => Table.Phase == expected), "the table did not reach " + expected + " (at " + Table.Phase + ")");
    }

    /// <summary>Steps to the moment with <paramref name="seconds"/> left of betting on the server's clock.</summary>
    public void AdvanceToBettingLeft(double seconds, double frame = 0.25)
    {
        Advance((Module.BettingDeadlineMs - Clock.UtcNowMs) / 1000.0 - seconds, frame);
    }

    public void Script(int triple) => Server.Test.ScriptResult(VelkoraModule.Id, JsonValue.Create(triple));

    /// <summary>Hands a "game:state" envelope straight to the table, as the session would.</summary>
    public void State(JsonObject payload) => Table.Link.ApplyStateEnvelope(new JsonObject { ["gameId"] = "6", ["payload"] = payload });

    public void Event(string name, JsonObject payload, string requestId = "") =>
        Table.Link.ApplyGameEvent(new JsonObject { ["gameId"] = "6", ["event"] = name, ["requestId"] = requestId, ["payload"] = payload });

    public void Ack(int status, string code, string requestId) =>
        Table.Link.ApplyCommandAck(new JsonObject { ["gameId"] = "6", ["status"] = status, ["code"] = code, ["requestId"] = requestId });

    public string? Text(string name) => Table.GetText(name);
}
