using System.Diagnostics;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.RaylibBackend;
using Tarvel.Engine.UI;

namespace Tarvel.App.Tests;

/// <summary>
/// Clicks and key taps quicker than a frame, sent through the X server to a real window while frames run at a slow
/// pace with the host's wait between them: each is seen once. `xdotool click` sends the press and the release a few
/// microseconds apart, as a touchpad tap does (they reach the window in one read of its events); `xdotool key` taps a
/// key within milliseconds. At ten frames a second each falls between two frames.
/// </summary>
[Collection("Window")]
public class QuickInputWindowTests
{
    const int Width = 640, Height = 360;
    const int FrameRate = 10;

    /// <summary>Counts what the frames' input showed: presses and releases as the engine reported them.</summary>
    sealed class InputCounter : Behaviour
    {
        public int LeftDown, LeftUp, BackspaceDown, BackspaceUp;
        public float Wheel;
        protected override void Update()
        {
            Wheel += Input.MouseWheel;
            if (Input.GetMouseButtonDown(0)) LeftDown++;
            if (Input.GetMouseButtonUp(0)) LeftUp++;
            if (Input.GetKeyDown(Key.Backspace)) BackspaceDown++;
            if (Input.GetKeyUp(Key.Backspace)) BackspaceUp++;
        }
    }

    /// <summary>With the server's raw button events the press and release of `xdotool click` (microseconds apart) are
    /// both seen; without them the window is read every few milliseconds, which sees a 30 ms click.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_click_or_a_key_tap_quicker_than_a_frame_is_seen_once(bool rawButtonEvents)
    {
        Assert.True(DisplayCheck.HasDisplay(out var reason), reason + " (run the tests through ./test.sh, which starts a virtual X server)");
        Assert.True(File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool"), "xdotool is not installed (apt-get install xdotool)");
        var title = "Tarvel quick input " + Guid.NewGuid().ToString("N")[..8];
        using var window = RaylibWindow.Open(new WindowOptions { Width = Width, Height = Height, Title = title, Resizable = false, VSync = false }, _ => { });
        // raylib adds each window's flags to those of the windows before it in the process: after a hidden one, the
        // next opens hidden too. The pointer reaches only a window that is shown.
        var openedHidden = Raylib_cs.Raylib.IsWindowHidden();
        if (openedHidden) Raylib_cs.Raylib.ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        using var backend = new RaylibPlatform(window, _ => { }, rawButtonEvents);
        Assert.True(backend.WakesOnInput == rawButtonEvents, $"raw button events {(rawButtonEvents ? "unavailable: no XInput 2 on this display" : "used though turned off")}");
        string[] quickClick = rawButtonEvents ? ["click", "1"] : ["mousedown", "1", "sleep", "0.03", "mouseup", "1"];
        var clock = new ManualClock();
        using var engine = new EngineRuntime(new EngineOptions
        {
            Clock = clock, Backend = backend, DiscoverAttributes = false, ScreenWidth = Width, ScreenHeight = Height,
        });
        InputCounter? counter = null;
        Button? button = null;
        InputField? field = null;
        engine.Scenes.Register("Input", _ =>
        {
            var canvas = Canvas.Create("Canvas", 0, new Vector2(Width, Height), 0.5f);
            button = UIBuilder.Button(canvas.Transform, "Press", "Press");
            button.RectTransform.At(40, 40, 200, 80);
            field = UIBuilder.InputField(canvas.Transform, "Field", "type here");
            field.RectTransform.At(40, 200, 400, 60);
            counter = new GameObject("Counter").AddComponent<InputCounter>();
        });
        engine.Boot("Input");
        _ = EngineSystems.Current;
        var clicks = 0;
        button!.OnClick.AddListener(() => clicks++);
        field!.Text = "abc";

        var next = Stopwatch.GetTimestamp();
        // The host's wait between frames, reading the window's events as it does.
        Action poll = backend.PollBetweenFrames;
        Action<int> wait = backend.WaitForInput;
        void Frame()
        {
            clock.Advance(1.0 / FrameRate);
            engine.RunFrame();
            next = WindowHost.PaceReadingInput(next, FrameRate, backend, poll, wait, drawn: true);
        }
        // Runs frames while xdotool does its part, then two more: the last change may show one frame late.
        void Send(params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 20;
            while (!p.HasExited && Stopwatch.GetTimestamp() < until) Frame();
            Assert.True(p.WaitForExit(1000), "xdotool did not finish: " + string.Join(' ', args));
            Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
            Frame();
            Frame();
        }

        var id = XdoTool.Run("search", "--sync", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        // The focus can be given only once the server shows the window (BadMatch before).
        var focusGiven = false;
        for (var i = 0; i < 50 && !focusGiven; i++)
        {
            Frame();
            focusGiven = XdoTool.TryRun("windowfocus", "--sync", id);
        }
        Assert.True(focusGiven, "the window could not be given the focus");
        Frame();
        Assert.True(engine.Window.Focused, "the window never had the focus");

        Send("mousemove", "--window", id, "140", "80");
        Assert.True(engine.Input.MousePosition == new Vector2(140, 80), $"the pointer did not reach the window: {engine.Input.MousePosition}");
        Send(quickClick);
        Assert.Equal((1, 1, 1), (counter!.LeftDown, counter.LeftUp, clicks));

        Send("mousedown", "1", "sleep", "0.12", "mouseup", "1");
        Assert.Equal((2, 2, 2), (counter.LeftDown, counter.LeftUp, clicks));

        // Into the field (its caret goes to the end of its text), then one quick Backspace.
        Send(["mousemove", "--window", id, "420", "230", .. quickClick]);
        Assert.Equal(3, counter.LeftDown);
        Assert.True(field.IsFocused, "the field did not take the focus");
        field.MoveTextEnd(false);
        Send("key", "BackSpace");
        Assert.Equal((1, 1), (counter.BackspaceDown, counter.BackspaceUp));
        Assert.Equal("ab", field.Text);
        Assert.Equal((3, 3, 2), (counter.LeftDown, counter.LeftUp, clicks));

        // Three notches down in one burst (one read of the window's events), then two up a frame apart: raylib alone
        // keeps only a read's last notch, so a quick turn of the wheel scrolled by one.
        if (rawButtonEvents)
        {
            Send("click", "--repeat", "3", "--delay", "0", "5");
            Assert.Equal(-3f, counter.Wheel);
        }
        else
        {
            Send("click", "5");
            Assert.Equal(-1f, counter.Wheel);
        }
        Send("click", "--repeat", "2", "--delay", "250", "4");
        Assert.Equal(rawButtonEvents ? -1f : 1f, counter.Wheel);
        Assert.Equal((3, 3), (counter.LeftDown, counter.LeftUp));
    }
}
