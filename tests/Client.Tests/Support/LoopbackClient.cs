using Tarvel.Engine;
using Tarvel.Engine.EventSystems;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.Net;
using Tarvel.Engine.UI;
using Tarvel.Networking;
using Tarvel.Server;

namespace Tarvel.Client.Tests.Support;

/// <summary>
/// The pieces every loopback harness sets up the same way: the local game server in test mode on a free port
/// in a folder of its own, the live transport on "SocketIOComponents", frame loops that wait for the network
/// in real time without moving the clock, and pointer and keyboard input.
/// </summary>
public static class LoopbackClient
{
    /// <summary>Starts the server in test mode with no background tick; <paramref name="clock"/> is the system's when null.</summary>
    public static Task<LocalGameServer> StartServerAsync(string dataDirectory, IServerClock? clock = null, Action<ServerOptions>? configure = null)
    {
        var options = new ServerOptions
        {
            DataDirectory = dataDirectory,
            Urls = "http://127.0.0.1:0",
            TestMode = true,
            TickIntervalMs = 0,
            Log = _ => { },
        };
        if (clock != null) options.Clock = clock;
        configure?.Invoke(options);
        return LocalGameServer.StartAsync(options);
    }

    /// <summary>Removes a server's folder; one still held open is left for the system to clear.</summary>
    public static void DeleteFolder(string dataDirectory)
    {
        try { Directory.Delete(dataDirectory, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The transport as the app has it: a component on "SocketIOComponents" that pumps events each frame,
    /// not yet open (see <see cref="Open"/>).
    /// </summary>
    public static SocketIOTransport AddTransport(LocalGameServer server)
    {
        var holder = new GameObject(SocketIOComponent.ObjectName);
        var component = holder.AddComponent<SocketIOComponent>();
        component.ReconnectDelaySeconds = 0.1f;
        component.AutoConnect = false;
        EngineObject.DontDestroyOnLoad(holder);
        Assert.True(component.Initialise(server.BaseAddress.ToString()));
        return component.Transport!;
    }

    /// <summary>Opens the link after one frame: the session's first frame comes before the link is up, as in the app.</summary>
    public static void Open(HeadlessHost host, SocketIOTransport transport)
    {
        host.Step(0);
        transport.Open();
    }

    /// <summary>Moves the server's clock and the engine's clock forward together in frames of <paramref name="frame"/> seconds,
    /// ticking the server each frame; <paramref name="settle"/> (a harness's <see cref="NetworkSettle"/>) runs before each
    /// frame and once after the last, so no request is in flight when the clocks move nor when the test looks (a test
    /// that holds a request on purpose passes none).</summary>
    public static void Advance(HeadlessHost host, ManualServerClock clock, LocalGameServer server, double seconds, double frame, NetworkSettle? settle = null)
    {
        double left = seconds;
        while (left > 1e-9)
        {
            settle?.Settle(host);
            double dt = Math.Min(frame, left);
            clock.Advance((long)Math.Round(dt * 1000));
            server.Tick();
            host.Step(dt);
            left -= dt;
        }
        settle?.Settle(host);
    }

    /// <summary>Pumps frames with no clock movement (short real waits between them) until the condition holds.</summary>
    public static bool PumpUntil(HeadlessHost host, Func<bool> condition, int timeoutMs, int pollMs)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (Environment.TickCount64 < deadline)
        {
            host.Step(0);
            if (condition()) return true;
            Thread.Sleep(pollMs);
        }
        host.Step(0);
        return condition();
    }

    /// <summary>Pumps frames for a short real while, for asserting that something does not happen.</summary>
    public static void PumpFor(HeadlessHost host, int milliseconds, int pollMs)
    {
        var deadline = Environment.TickCount64 + milliseconds;
        while (Environment.TickCount64 < deadline) { host.Step(0); Thread.Sleep(pollMs); }
    }

    /// <summary>
    /// A real mouse click in the middle of an object: the pointer moves there, the button goes down and up a frame later.
    /// The object (or one of its children) must be what the pointer hits there, so a covered or hidden button fails.
    /// </summary>
    public static void Tap(HeadlessHost host, GameObject target)
    {
        var at = PointerOn(target);
        host.Backend.MoveMouse(at);
        host.Step(0);
        host.Backend.MouseButton(0, true);
        host.Step(0);
        host.Backend.MouseButton(0, false);
        host.Step(0);
    }

    /// <summary>The middle of a UI object on screen, asserting that the pointer hits the object (or a child) there.</summary>
    public static System.Numerics.Vector2 PointerOn(GameObject target)
    {
        UISystem.ForceUpdateAll();
        var r = target.Rect().ScreenRect;
        var at = new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var hits = new List<RaycastResult>();
        EventSystem.Current.RaycastAll(at, hits);
        var top = hits.Count > 0 ? hits[0].GameObject : null;
        Assert.True(top != null && (top == target || top.Transform.IsChildOf(target.Transform)),
            target.Name + " is not what the pointer hits at its middle: " + (top?.Name ?? "nothing"));
        return at;
    }

    /// <summary>Clicks a field, clears it and types the text on the keyboard, as a player would.</summary>
    public static void Type(HeadlessHost host, InputField field, string text)
    {
        Tap(host, field.GameObject);
        Assert.True(field.IsFocused, field.GameObject.Name + " did not take the focus");
        field.SelectAll();
        host.Backend.KeyState(Key.Backspace, true);
        host.Step(0);
        host.Backend.KeyState(Key.Backspace, false);
        host.Backend.Type(text);
        host.Step(0);
    }
}
