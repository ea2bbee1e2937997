using System.Numerics;
using System.Text.Json.Nodes;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.Hosting;
using Tarvel.Games.Pivora.Runtime;
using Tarvel.Server;
using Tarvel.Server.Games.Pivora;

namespace Tarvel.Client.Tests.Pivora;

/// <summary>
/// The wheel table against the local game server on loopback (<see cref="LoopbackTable"/>): a real socket and HTTP listener, the server's clock
/// and the engine's clock stepped together by hand. Network replies still arrive in real time: waits pump frames
/// without moving the clocks.
/// </summary>
public sealed class PivoraHarness : LoopbackHarness
{
    private PivoraHarness(LoopbackTable loopback, PivoraModule module) : base(loopback) => Module = module;

    public PivoraModule Module { get; }
    public PivoraScript Table => EngineObject.FindObjectOfType<PivoraScript>(true) ?? throw new InvalidOperationException("no table");

    /// <summary>Starts the server, signs the demo player in, installs wallet and session, and (optionally) opens the table.</summary>
    public static async Task<PivoraHarness> StartAsync(bool openTable = true, bool withSession = true, Action<HeadlessHost>? scenes = null)
    {
        var module = new PivoraModule();
        var loopback = await LoopbackTable.StartAsync("tarvel-pivora-tests", module, host =>
        {
            ArtLibrary.Install(host.Engine.Resources, ArtMode.SizeOnly);
            host.RegisterScene(PivoraScript.SceneName, PivoraSceneBuilder.Build);
            scenes?.Invoke(host);
        }, withSession, deviceId: "pivora-tests");
        var harness = new PivoraHarness(loopback, module);
        if (openTable) harness.OpenTable();
        return harness;
    }

    /// <summary>Loads the table and waits for its first state with the timer running.</summary>
    public void OpenTable(string scene = PivoraScript.SceneName) =>
        Loopback.OpenScene(scene, scene == PivoraScript.SceneName ? () => Table.IsRegistered && Table.RoundId.Length > 0 && Table.DisplayedSeconds >= 0 : null);

    public Task<string> SignInAsync() => Loopback.SignInAsync("pivora-tests");

    /// <summary>Moves both clocks forward in frames, ticking the server each frame. A state request the table sends on
    /// the way is answered before the clocks move on: a reply still in flight would read as an older server time.</summary>
    public void Advance(double seconds, double frame = 1.0 / 30) => Loopback.Advance(seconds, frame);

    /// <summary>Seconds of the current server phase still to run.</summary>
    public double ServerRemaining => (Module.PhaseDeadlineMs - Clock.UtcNowMs) / 1000.0;

    /// <summary>Steps to the end of the server's phase and lets the table read the states it pushed.</summary>
    public void AdvanceToNextPhase(string expected)
    {
        Advance(ServerRemaining + 0.001, frame: 0.25);
        Assert.Equal(expected, Module.Phase);
        PumpFor(40);
    }

    /// <summary>Steps the betting clock to the given number of seconds left (the table shows them).</summary>
    public void AdvanceToSecondsLeft(double seconds, double frame = 0.1)
    {
        Advance(ServerRemaining - seconds, frame);
        PumpFor(20);
    }

    public void Tap(string name) => Table.HandleRecoveredObject(name);

    /// <summary>A real mouse press and release on a scene object, through the camera.</summary>
    public void Click(string objectName, bool release = true)
    {
        var go = GameObject.FindInActiveScene(objectName) ?? throw new InvalidOperationException("no " + objectName);
        var screen = Camera.Main!.WorldToScreenPoint(go.Transform.Position);
        Host.Backend.MoveMouse(new Vector2(screen.X, screen.Y));
        Host.Step(0);
        Host.Backend.MouseButton(0, true);
        Host.Step(0);
        if (!release) return;
        Host.Backend.MouseButton(0, false);
        Host.Step(0);
    }

    public void Release()
    {
        Host.Backend.MouseButton(0, false);
        Host.Step(0);
    }

    public void Script(int number, int? face = null)
    {
        var o = new JsonObject { ["number"] = number };
        if (face is int f) o["imageNumber"] = f;
        Server.Test.ScriptResult(PivoraModule.Id, o);
    }

    public int SentCount(string eventName) => Loopback.Sent(eventName);

    /// <summary>A raw event from the server to the player's socket, outside the game envelope.</summary>
    public void EmitRaw(string eventName, JsonObject data)
    {
        foreach (var sid in Server.SocketsOf(Player)) Assert.True(Server.EmitRaw(sid, eventName, data));
    }
}
