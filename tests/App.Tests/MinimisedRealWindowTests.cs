using System.Diagnostics;
using System.Runtime.InteropServices;
using Tarvel.Engine;
using Tarvel.Engine.RaylibBackend;

namespace Tarvel.App.Tests;

/// <summary>
/// A real window minimised under X: its frames go on (nothing drawn), so the socket's events, the wallet and the round
/// clocks stay current while the player is away, and drawing resumes when the window comes back. The test does the
/// window manager's work (a bare virtual X server has none): the window is unmapped and marked iconic, as a manager
/// does it, and mapped and marked normal again to restore it.
/// </summary>
[Collection("Window")]
public class MinimisedRealWindowTests
{
    const int Width = 480, Height = 270;

    sealed class UpdateCounter : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void Frames_run_on_while_the_window_is_minimised_and_drawing_resumes_after()
    {
        Assert.True(DisplayCheck.HasDisplay(out var reason), reason + " (run the tests through ./test.sh, which starts a virtual X server)");
        Assert.True(File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool"), "xdotool is not installed (apt-get install xdotool)");
        var title = "Tarvel minimised " + Guid.NewGuid().ToString("N")[..8];
        using var window = RaylibWindow.Open(new WindowOptions { Width = Width, Height = Height, Title = title, Resizable = false, VSync = false }, _ => { });
        if (Raylib_cs.Raylib.IsWindowHidden()) Raylib_cs.Raylib.ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        using var backend = new RaylibPlatform(window, _ => { });
        var clock = new ManualClock();
        using var engine = new EngineRuntime(new EngineOptions
        {
            Clock = clock, Backend = backend, DiscoverAttributes = false, ScreenWidth = Width, ScreenHeight = Height,
        });
        UpdateCounter? counter = null;
        engine.Scenes.Register("Idle", _ =>
        {
            new GameObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            counter = new GameObject("Counter").AddComponent<UpdateCounter>();
        });
        engine.Boot("Idle");
        void Frame()
        {
            clock.Advance(0.1);
            engine.RunFrame();
        }
        Frame();
        var id = ulong.Parse(XdoTool.Run("search", "--sync", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0]);
        Assert.True(RunFramesUntil(Frame, () => engine.FrameDrawn && !engine.Window.Minimised, 50, id), "the window never drew");

        using (var x = new XWindowState())
        {
            x.Set(id, iconic: true);
            // The window hears of it with its next reads of the server's events; every frame from then on must end.
            var seen = RunFramesUntil(Frame, () => engine.Window.Minimised, 200, id);
            Assert.False(stalled, StallMessage);
            Assert.True(seen, "the window never saw itself minimised");
            var updates = counter!.Updates;
            RunFrames(Frame, 30, id);
            Assert.False(stalled, StallMessage);
            Assert.Equal(updates + 30, counter.Updates);
            Assert.False(engine.FrameDrawn, "a minimised window drew");

            x.Set(id, iconic: false);
        }
        Assert.True(RunFramesUntil(Frame, () => !engine.Window.Minimised && engine.FrameDrawn, 200, id), "drawing did not resume after the restore");
    }

    /// <summary>
    /// Runs frames until the condition holds (at most <paramref name="frames"/>). A frame that does not end within 15 s
    /// is a stall: the window is restored from another connection, which wakes it, and the run ends with the stall noted.
    /// </summary>
    const string StallMessage = "the frames stopped while the window was minimised (they waited for a window event)";
    bool stalled;

    bool RunFramesUntil(Action frame, Func<bool> done, int frames, ulong window)
    {
        for (var i = 0; i < frames; i++)
        {
            if (!Guarded(frame, window)) return false;
            if (done()) return true;
        }
        return false;
    }

    void RunFrames(Action frame, int frames, ulong window)
    {
        for (var i = 0; i < frames; i++)
            if (!Guarded(frame, window)) return;
    }

    bool Guarded(Action frame, ulong window)
    {
        using var ended = new ManualResetEventSlim();
        var stall = false;
        var watchdog = Task.Run(() =>
        {
            if (ended.Wait(TimeSpan.FromSeconds(15))) return;
            stall = true;
            using var x = new XWindowState();
            x.Set(window, iconic: false);
        });
        frame();
        ended.Set();
        watchdog.Wait();
        if (stall) stalled = true;
        return !stall;
    }

    /// <summary>What a window manager does to minimise and restore a window: its map state and its WM_STATE.</summary>
    sealed class XWindowState : IDisposable
    {
        const string Lib = "libX11.so.6";
        const int IconicState = 3, NormalState = 1, PropModeReplace = 0;
        readonly IntPtr display;

        public XWindowState()
        {
            display = XOpenDisplay(IntPtr.Zero);
            Assert.True(display != IntPtr.Zero, "no X display for the window manager's work");
        }

        public void Set(ulong window, bool iconic)
        {
            var state = XInternAtom(display, "WM_STATE", false);
            var data = new nint[] { iconic ? IconicState : NormalState, 0 };
            if (iconic) XUnmapWindow(display, (nuint)window);
            XChangeProperty(display, (nuint)window, state, state, 32, PropModeReplace, data, data.Length);
            if (!iconic) XMapWindow(display, (nuint)window);
            XSync(display, false);
        }

        public void Dispose() => XCloseDisplay(display);

        [DllImport(Lib)] static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(Lib)] static extern int XCloseDisplay(IntPtr display);
        [DllImport(Lib)] static extern nuint XInternAtom(IntPtr display, string name, bool onlyIfExists);
        [DllImport(Lib)] static extern int XChangeProperty(IntPtr display, nuint window, nuint property, nuint type, int format, int mode, nint[] data, int elements);
        [DllImport(Lib)] static extern int XUnmapWindow(IntPtr display, nuint window);
        [DllImport(Lib)] static extern int XMapWindow(IntPtr display, nuint window);
        [DllImport(Lib)] static extern int XSync(IntPtr display, bool discard);
    }
}
