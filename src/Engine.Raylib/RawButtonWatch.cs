using System.Runtime.InteropServices;

namespace Tarvel.Engine.RaylibBackend;

/// <summary>
/// Counts mouse button releases as the X server reports them, on an X connection of its own. raylib keeps only each
/// button's state as of its last read of the window's events, so a press and release that reach it together (a
/// touchpad tap, a synthetic click) leave the button "up" and the click is lost whatever the polling rate. The server's
/// raw button events (XInput 2) name every press and release; counting them beside raylib's states tells the input
/// latch how many clicks it did not see. Presses count only while the pointer is over the window (raylib tracks
/// that), releases only after a counted press, so clicks on other windows are not ours.
/// <para>Read it just before raylib reads the window's events: what this connection saw, raylib's read then sees as
/// well, so a count never runs ahead of raylib's states. Where there is no X or no XInput 2 it stays silent.</para>
/// </summary>
internal sealed class RawButtonWatch : IDisposable
{
    const int GenericEvent = 35;
    const int XIRawButtonPress = 15, XIRawButtonRelease = 16;
    const int XIAllMasterDevices = 1;
    const int XEventSize = 192;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public IntPtr Mask;
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libX11.so.6")] static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport("libX11.so.6")] static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6")] static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XGetPointerMapping(IntPtr display, byte[] map, int count);
    [DllImport("libX11.so.6")] static extern int XConnectionNumber(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XEventsQueued(IntPtr display, int mode);
    [DllImport("libc", SetLastError = true)] static extern unsafe int poll(PollFd* fds, nuint count, int timeoutMs);

    [StructLayout(LayoutKind.Sequential)]
    struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    const short PollIn = 1, PollErr = 8, PollHup = 16, PollNval = 32;
    const int QueuedAlready = 0;

    [DllImport("libXi.so.6")] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] static extern unsafe int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);

    IntPtr display;
    bool broken;
    readonly IntPtr eventBuffer;
    readonly int opcode;
    // Physical button number to the one applications see (a left-handed mapping swaps 1 and 3).
    readonly byte[] mapping = new byte[32];
    readonly int mapped;
    readonly bool[] held = new bool[3];
    readonly int[] released = new int[3];
    int wheelNotches;

    RawButtonWatch(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        eventBuffer = Marshal.AllocHGlobal(XEventSize);
        mapped = XGetPointerMapping(display, mapping, mapping.Length);
    }

    /// <summary>A watch on the display raylib's window is on; null (with a log line) where none can be had.</summary>
    public static unsafe RawButtonWatch? TryOpen(Action<string> log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) { log("[Input] no X connection for raw button events; clicks quicker than a poll may be lost"); return null; }
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                XCloseDisplay(display);
                log("[Input] the X server has no XInput 2; clicks quicker than a poll may be lost");
                return null;
            }
            var bits = stackalloc byte[4];
            bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = (IntPtr)bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new RawButtonWatch(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log($"[Input] raw button events unavailable ({e.GetType().Name}); clicks quicker than a poll may be lost");
            return null;
        }
    }

    /// <summary>
    /// Sleeps until the server sends this connection something (a button pressed or released anywhere, the wheel
    /// turned) or <paramref name="timeoutMs"/> passes. The host waits here between frames instead of waking every few
    /// milliseconds: keys need no early read (raylib's press queue keeps a tap), buttons do, and they wake it.
    /// </summary>
    public unsafe void Wait(int timeoutMs)
    {
        if (timeoutMs <= 0) return;
        if (display == IntPtr.Zero || broken) { Thread.Sleep(timeoutMs); return; }
        if (XEventsQueued(display, QueuedAlready) > 0) return;
        var fd = new PollFd { Fd = XConnectionNumber(display), Events = PollIn };
        // An interrupted wait (a signal) only ends it early: the caller reads and waits again.
        poll(&fd, 1, timeoutMs);
        // A connection the server dropped would end every wait at once: sleep from then on (the window goes with it).
        if ((fd.Revents & (PollErr | PollHup | PollNval)) != 0) broken = true;
    }

    /// <summary>
    /// Reads what the server sent since the last read. <paramref name="pointerOverWindow"/>: whether the pointer is on
    /// the window now (a press elsewhere is another window's).
    /// </summary>
    public unsafe void Read(bool pointerOverWindow)
    {
        if (display == IntPtr.Zero || broken) return;
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            var p = (byte*)eventBuffer;
            if (*(int*)p != GenericEvent || *(int*)(p + 32) != opcode) continue;
            if (XGetEventData(display, eventBuffer) == 0) continue;
            try
            {
                var evtype = *(int*)(p + 36);
                var data = *(byte**)(p + 48);
                if (data == null || (evtype != XIRawButtonPress && evtype != XIRawButtonRelease)) continue;
                var physical = *(int*)(data + 56);
                var button = EngineButton(physical);
                if (button < 0)
                {
                    // The wheel's notches are presses of buttons 4 (up) and 5 (down); raylib keeps only the last of
                    // those one read of the window's events brings, so a quick turn would scroll by one.
                    if (evtype == XIRawButtonPress && WheelStep(physical) is var step && step != 0)
                    {
                        PressesSeen++;
                        if (pointerOverWindow) wheelNotches += step;
                    }
                    continue;
                }
                if (evtype == XIRawButtonPress)
                {
                    PressesSeen++;
                    held[button] = pointerOverWindow;
                }
                else if (held[button])
                {
                    held[button] = false;
                    released[button]++;
                }
            }
            finally { XFreeEventData(display, eventBuffer); }
        }
    }

    /// <summary>Button presses (the wheel's among them) the server reported, on any window (a server that reports none is of no use).</summary>
    public long PressesSeen { get; private set; }

    /// <summary>Releases counted for <paramref name="button"/> (engine numbering) since the last take.</summary>
    public int TakeReleases(int button)
    {
        var n = released[button];
        released[button] = 0;
        return n;
    }

    /// <summary>
    /// Wheel notches (up positive, as raylib gives them) counted over the window since the last take. Each read counts
    /// what raylib's read right after it sees too, but a notch arriving between the two reads is raylib's now and this
    /// count's next time: so a caller that has the count uses it alone, never added to raylib's wheel.
    /// </summary>
    public int TakeWheelNotches()
    {
        var n = wheelNotches;
        wheelNotches = 0;
        return n;
    }

    int WheelStep(int physical)
    {
        var logical = physical >= 1 && physical <= mapped ? mapping[physical - 1] : physical;
        return logical switch { 4 => 1, 5 => -1, _ => 0 };
    }

    /// <summary>Engine button for a physical X button: 1 left, 2 middle, 3 right; the wheel's 4-7 are not buttons.</summary>
    int EngineButton(int physical)
    {
        var logical = physical >= 1 && physical <= mapped ? mapping[physical - 1] : physical;
        return logical switch { 1 => (int)MouseButton.Left, 2 => (int)MouseButton.Middle, 3 => (int)MouseButton.Right, _ => -1 };
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
        Marshal.FreeHGlobal(eventBuffer);
    }
}
