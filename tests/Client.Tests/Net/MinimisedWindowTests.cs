/*
 * Boots a headless host with one camera scene, links it to a loopback server and runs one test
 * twice, once minimised and once hidden. The test takes the render count and the clock as a
 * baseline, steps the host undrawn, exchanges a message over the socket, then brings the window
 * back.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.Net;
using Tarvel.Server;

namespace Tarvel.Client.Tests.Net;

/// <summary>
/// A minimised (or hidden) window draws nothing, yet the app goes on: the clocks and timers advance and the socket
/// still delivers, so the wallet and the table are current when the window comes back.
/// </summary>
public sealed class MinimisedWindowTests : IAsyncDisposable
{
    /// <summary>
    /// A new GUID for each test instance keeps one run's server data away from another's.
    /// </summary>
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "tarvel-minimised-tests", Guid.NewGuid().ToString("N"));
    private LocalGameServer? server;

    /// <summary>
    /// The server stops before its folder is deleted, so it no longer works in it. The null check
    /// covers a test that failed before the server started.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (server is not null) await server.DisposeAsync();
        LoopbackClient.DeleteFolder(dataDirectory);
    }

    /// <summary>
    /// Its 2 s wait outlasts the one 0.1 s step taken while the window is drawn, and ends within
    /// the 2.6 s stepped afterwards, so it can only fire in undrawn frames.
    /// </summary>
    private sealed class Timer : Behaviour
    {
        public bool Fired;
        protected override void Start() => StartRoutine(Wait());
        private IEnumerator Wait()
        {
            yield return new WaitForSeconds(2);
            Fired = true;
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task Nothing_is_drawn_while_minimised_or_hidden_but_clocks_timers_and_the_socket_run_on(bool minimised, bool hidden)
    {
        server = await LoopbackClient.StartServerAsync(dataDirectory);
        using var host = new HeadlessHost(new HeadlessHostOptions());
        host.RegisterScene("Idle", _ => new GameObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>());
        host.Boot("Idle");
        var transport = LoopbackClient.AddTransport(server);
        var received = new List<string>();
        transport.On("session:authenticated", e => received.Add(e.Name));
        LoopbackClient.Open(host, transport);
        Assert.True(LoopbackClient.PumpUntil(host, () => transport.IsConnected, 5000, 5), "no link");

        var timer = new GameObject("Timer").AddComponent<Timer>();
        host.Step(0.1);
        Assert.True(host.Engine.FrameDrawn);

        if (minimised) host.Backend.SetMinimised(true);
        if (hidden) host.Backend.SetHidden(true);
        host.Step(0.1);
        // The baseline is read after one step in the new state, so the switch itself is not
        // measured.
        var renders = host.Backend.RenderCount;
        var before = host.Engine.Time.TimeAsDouble;
        for (var i = 0; i < 25; i++) host.Step(0.1);
        Assert.False(host.Engine.FrameDrawn);
        Assert.Equal(renders, host.Backend.RenderCount);
        // 25 steps of 0.1 s add 2.5 s; the comparison to six decimals absorbs the rounding of the
        // sum.
        Assert.Equal(before + 2.5, host.Engine.Time.TimeAsDouble, 6);
        Assert.True(timer.Fired, "a timer stopped while the window was minimised");

        // The socket is read in frames that draw nothing.
        Assert.True(transport.Emit("session:authenticate", new JsonObject { ["protocolVersion"] = 2, ["accessToken"] = "not-a-token", ["deviceId"] = "minimised" }));
        // The token is a bad one, but the listener records the event's name whatever its status,
        // so a refusal proves delivery as well as a success.
        Assert.True(LoopbackClient.PumpUntil(host, () => received.Contains("session:authenticated"), 5000, 5), "no reply while minimised");
        Assert.Equal(renders, host.Backend.RenderCount);

        if (minimised) host.Backend.SetMinimised(false);
        if (hidden) host.Backend.SetHidden(false);
        host.Step(0.1);
        Assert.True(host.Engine.FrameDrawn);
        // One step gives one render: the undrawn frames are not made up for.
        Assert.Equal(renders + 1, host.Backend.RenderCount);
    }
}
