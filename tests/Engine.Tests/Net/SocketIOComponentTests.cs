/*
 * Checks the scene component that wraps the transport, booting a headless scene as a game would.
 * One test follows a live link from boot through event dispatch to destruction, the other an
 * address that the transport policy refuses. Frames run only when the host is stepped, which lets
 * the tests tell arrival from dispatch.
 */
using System.Diagnostics;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.Net;

namespace Tarvel.Engine.Tests.Net;

public class SocketIOComponentTests
{
    [Fact]
    public void The_scene_component_owns_the_live_transport_and_dispatches_in_its_update()
    {
        using var server = new FakeEioServer((_, ws) => FakeEioServer.Greet(ws));
        using var host = new HeadlessHost();
        host.RegisterScene("net", _ =>
        {
            var c = new GameObject(SocketIOComponent.ObjectName).AddComponent<SocketIOComponent>();
            c.BackendAddress = server.Address.ToString();
        });
        host.Boot("net");
        var component = SocketIOComponent.FindInScene();
        Assert.NotNull(component);
        var transport = SocketIOComponent.Resolve();
        Assert.NotNull(transport);
        Assert.Same(component.Transport, transport);
        Assert.Same(transport, SocketIOTransport.Instance);
        Assert.True(component.IsInitialised);

        // Listeners note the thread they run on, to be compared with the one that steps the host.
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(string, int)>();
        component.On("connect", e => seen.Add((e.Name, Environment.CurrentManagedThreadId)));
        component.On("ev", e => seen.Add((e.Text, Environment.CurrentManagedThreadId)));
        var sw = Stopwatch.StartNew();
        // Waits without stepping a frame, so the connect event can arrive but must stay queued.
        while (transport.PendingCount == 0 && sw.Elapsed.TotalSeconds < 5) { Thread.Sleep(5); }
        Assert.Equal(1, transport.PendingCount);
        Assert.Empty(seen); // queued on arrival, handed out only in a frame
        // The 2 ms sleep gives the network real time: 2000 frames last at least 4 s.
        host.StepUntil(() => { Thread.Sleep(2); return seen.Count == 1; }, maxFrames: 2000);
        // In the "42" prefix, 4 marks an Engine.IO message and 2 a Socket.IO event.
        server.Broadcast("42[\"ev\",\"x\"]");
        host.StepUntil(() => { Thread.Sleep(2); return seen.Count == 2; }, maxFrames: 2000);
        Assert.Equal([("connect", mainThread), ("x", mainThread)], seen);

        EngineObject.Destroy(component.GameObject);
        // The checks on disposal and the cleared instance come after one more frame, which lets
        // the destruction take effect.
        host.Step();
        Assert.True(transport.IsDisposed);
        Assert.Null(SocketIOTransport.Instance);
        Assert.Null(SocketIOComponent.Resolve());
    }

    [Fact]
    public void A_refused_address_leaves_the_component_uninitialised()
    {
        using var host = new HeadlessHost();
        host.RegisterScene("net", _ =>
        {
            var c = new GameObject(SocketIOComponent.ObjectName).AddComponent<SocketIOComponent>();
            // Plain http to a host that is not loopback, which the transport's constructor
            // rejects.
            c.BackendAddress = "http://game.example.com";
        });
        // Capturing starts before the boot so that a refusal logged during it is not missed.
        using var log = Log.Capture();
        host.Boot("net");
        host.Step();
        var component = SocketIOComponent.FindInScene();
        Assert.NotNull(component);
        Assert.False(component.IsInitialised);
        Assert.False(component.Emit("x"));
        Assert.True(log.Contains("loopback"));
    }
}
