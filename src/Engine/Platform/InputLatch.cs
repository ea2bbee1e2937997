using System.Numerics;

namespace Tarvel.Engine.Platform;

/// <summary>
/// Collects what a window backend sees over several polls between two frames and hands it to the following frames
/// in the order it happened. A window reports key and button states, not their changes: read once a frame, a press
/// and its release that both fall between two frames leave the state "up" at both reads, and the click is lost.
/// Polled every few milliseconds instead, each change is kept here and reaches the frame input one at a time per key
/// or button: a quick click is pressed in the next frame and released in the one after. Characters, the wheel and
/// the pointer position are carried as they come.
/// <para>
/// Order across inputs is kept too: a frame takes queued changes up to the first one that touches a key or button
/// already changed in that frame, so "Ctrl down, Ctrl up, V down" never shows V pressed with Ctrl held. Characters typed
/// after a key that edits text (Backspace, Enter, arrows, ...) wait for the frame after that key's press, since a text
/// field inserts a frame's characters before it applies that frame's keys.
/// </para>
/// Call per poll: <see cref="Character"/> for each character drained, <see cref="KeyPressedInPoll"/> for each key the
/// window's press queue held, <see cref="KeyState"/> for every key, <see cref="MouseAt"/> then <see cref="ButtonState"/>, and
/// <see cref="Wheel"/>. Call <see cref="ApplyTo"/> once a frame, after <see cref="InputState.BeginFrame"/>.
/// </summary>
public sealed class InputLatch
{
    /// <summary>Changes kept for frames to come; a stall longer than this many changes resets to the latest states.</summary>
    public const int Capacity = 256;

    const int Buttons = 3;
    const int MaxClicksPerPoll = 4;
    const int MaxReportLag = 2;
    const int KeyCount = (int)Key.Count;

    enum Kind : byte { Key, Button, Character }

    readonly record struct Change(Kind Kind, int Code, bool Down, Vector2 At);

    readonly Change[] queue = new Change[Capacity];
    int head, count;

    // The states the polls last saw, and the states the frames were last handed.
    readonly bool[] keySeen = new bool[KeyCount];
    readonly bool[] keyShown = new bool[KeyCount];
    readonly bool[] keyQueued = new bool[KeyCount];
    readonly bool[] buttonSeen = new bool[Buttons];
    readonly bool[] buttonShown = new bool[Buttons];
    // Per button: releases reported in this poll, and reported releases minus the releases the states showed.
    readonly int[] buttonReported = new int[Buttons];
    readonly int[] buttonOwed = new int[Buttons];
    // Per frame: which keys and buttons already changed in it.
    readonly bool[] keyUsed = new bool[KeyCount];
    readonly bool[] buttonUsed = new bool[Buttons];

    Vector2 mouse;
    bool mouseKnown;
    float wheel;

    /// <summary>Changes waiting for a frame (characters included).</summary>
    public int Pending => count;

    /// <summary>The window's queue of key presses named this key in the current poll (it still does when the key was
    /// pressed and released again before the poll ended).</summary>
    public void KeyPressedInPoll(Key key)
    {
        if (Valid(key)) keyQueued[(int)key] = true;
    }

    /// <summary>The state of <paramref name="key"/> at the end of a poll.</summary>
    public void KeyState(Key key, bool down)
    {
        if (!Valid(key)) return;
        var k = (int)key;
        var tapped = keyQueued[k];
        keyQueued[k] = false;
        if (down != keySeen[k])
        {
            keySeen[k] = down;
            Push(new Change(Kind.Key, k, down, default));
        }
        else if (!down && tapped)
        {
            // Pressed and released within one poll: only the press queue tells.
            Push(new Change(Kind.Key, k, true, default));
            Push(new Change(Kind.Key, k, false, default));
        }
        // Down at both ends with a queued press is a key repeat (or a release and press too quick to tell): no change.
    }

    /// <summary>The pointer position at the end of a poll (window pixels).</summary>
    public void MouseAt(Vector2 position)
    {
        mouse = position;
        mouseKnown = true;
    }

    /// <summary>
    /// A release of <paramref name="button"/> that a source of its own reported during the poll (the display server's
    /// raw events, which also name a press and release that reached the window together and left its state unchanged).
    /// </summary>
    public void ButtonReleasedInPoll(int button)
    {
        if ((uint)button < Buttons) buttonReported[button]++;
    }

    /// <summary>The state of a mouse button at the end of a poll; a change is kept with the position last given.</summary>
    public void ButtonState(int button, bool down)
    {
        if ((uint)button >= Buttons) return;
        var reported = buttonReported[button];
        buttonReported[button] = 0;
        if (buttonSeen[button] != down)
        {
            buttonSeen[button] = down;
            Push(new Change(Kind.Button, button, down, mouse));
            if (!down) buttonOwed[button]--;
        }
        // Releases reported beyond those the states showed are clicks the states missed: they happened, and ended,
        // within one poll. The report may trail the states by a poll (owed below zero until it catches up), never lead.
        var owed = buttonOwed[button] + reported;
        if (!down && owed > 0)
        {
            for (var i = 0; i < Math.Min(owed, MaxClicksPerPoll); i++)
            {
                Push(new Change(Kind.Button, button, true, mouse));
                Push(new Change(Kind.Button, button, false, mouse));
            }
            owed = 0;
        }
        // Without a report at all the count only falls; a floor keeps one lost report from hiding later clicks for long.
        buttonOwed[button] = Math.Max(owed, -MaxReportLag);
    }

    public void Character(int codePoint) => Push(new Change(Kind.Character, codePoint, false, default));

    public void Wheel(float delta)
    {
        if (float.IsFinite(delta)) wheel += delta;
    }

    /// <summary>Hands the next frame its share of what was collected.</summary>
    public void ApplyTo(InputState input)
    {
        Array.Clear(keyUsed);
        Array.Clear(buttonUsed);
        var textWaits = false;
        Vector2? clickedAt = null;
        while (count > 0)
        {
            ref readonly var c = ref queue[head];
            switch (c.Kind)
            {
                case Kind.Key:
                    if (keyUsed[c.Code]) goto done;
                    keyUsed[c.Code] = true;
                    keyShown[c.Code] = c.Down;
                    input.SetKey((Key)c.Code, c.Down);
                    if (c.Down && EditsText((Key)c.Code)) textWaits = true;
                    break;
                case Kind.Button:
                    if (buttonUsed[c.Code]) goto done;
                    buttonUsed[c.Code] = true;
                    buttonShown[c.Code] = c.Down;
                    // The button changed where the pointer was then: a click followed by a quick move still hits.
                    input.SetMousePosition(c.At);
                    input.SetMouseButton(c.Code, c.Down);
                    clickedAt = c.At;
                    break;
                case Kind.Character:
                    if (textWaits) goto done;
                    input.AddCharacter(c.Code);
                    break;
            }
            head = (head + 1) % Capacity;
            count--;
        }
    done:
        // With changes still to come the pointer stays where the last one happened, so their positions stay in order.
        if (clickedAt is null && mouseKnown && !HasButtonChangePending()) input.SetMousePosition(mouse);
        if (wheel != 0) input.AddWheel(wheel);
        wheel = 0;
    }

    /// <summary>Focus left the window: forget everything held and queued (the next polls start from all up).</summary>
    public void Forget()
    {
        head = count = 0;
        Array.Clear(keySeen);
        Array.Clear(keyShown);
        Array.Clear(keyQueued);
        Array.Clear(buttonSeen);
        Array.Clear(buttonShown);
        Array.Clear(buttonReported);
        Array.Clear(buttonOwed);
        wheel = 0;
    }

    bool HasButtonChangePending()
    {
        for (int i = 0, at = head; i < count; i++, at = (at + 1) % Capacity)
            if (queue[at].Kind == Kind.Button) return true;
        return false;
    }

    void Push(in Change change)
    {
        // The resync already carries the latest state of what this change would have changed.
        if (count == Capacity) { Resync(); return; }
        queue[(head + count) % Capacity] = change;
        count++;
    }

    /// <summary>
    /// The frames fell this far behind (a long stall): drop the backlog and queue one change per key or button whose
    /// shown state differs from the latest seen, so nothing stays held that was let go.
    /// </summary>
    void Resync()
    {
        head = count = 0;
        for (var k = 0; k < KeyCount; k++)
            if (keyShown[k] != keySeen[k]) Append(new Change(Kind.Key, k, keySeen[k], default));
        for (var b = 0; b < Buttons; b++)
            if (buttonShown[b] != buttonSeen[b]) Append(new Change(Kind.Button, b, buttonSeen[b], mouse));
    }

    void Append(in Change change)
    {
        if (count < Capacity) queue[(head + count++) % Capacity] = change;
    }

    /// <summary>Keys a text field acts on besides the characters they type.</summary>
    static bool EditsText(Key key) => key is Key.Enter or Key.KeypadEnter or Key.Backspace
        or Key.Delete or Key.Tab or Key.Escape or Key.Insert
        or Key.Left or Key.Right or Key.Up or Key.Down
        or Key.Home or Key.End or Key.PageUp or Key.PageDown
        or Key.LeftControl or Key.RightControl;

    static bool Valid(Key k) => k > Key.None && k < Key.Count;
}
