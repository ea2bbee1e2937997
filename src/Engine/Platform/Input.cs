using System.Numerics;

namespace Tarvel.Engine;

/// <summary>Keys the engine knows. Backends map their own codes onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9, KeypadEnter,
    Count,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// One frame's input, filled by the backend at the start of the frame. Positions are screen pixels,
/// origin top-left. Pressed/Released are true only in the frame the change happened.
/// </summary>
public sealed class InputState
{
    private readonly bool[] keyDown = new bool[(int)Key.Count];
    private readonly bool[] keyPressed = new bool[(int)Key.Count];
    private readonly bool[] keyReleased = new bool[(int)Key.Count];
    private readonly bool[] mouseDown = new bool[3];
    private readonly bool[] mousePressed = new bool[3];
    private readonly bool[] mouseReleased = new bool[3];
    private readonly List<char> typed = new(16);

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float WheelDelta { get; private set; }
    public bool AnyKeyDown { get; private set; }

    public bool GetKey(Key k) => Valid(k) && keyDown[(int)k];
    public bool GetKeyDown(Key k) => Valid(k) && keyPressed[(int)k];
    public bool GetKeyUp(Key k) => Valid(k) && keyReleased[(int)k];
    public bool GetMouseButton(int b) => (uint)b < 3 && mouseDown[b];
    public bool GetMouseButtonDown(int b) => (uint)b < 3 && mousePressed[b];
    public bool GetMouseButtonUp(int b) => (uint)b < 3 && mouseReleased[b];
    /// <summary>Characters typed this frame, in order.</summary>
    public IReadOnlyList<char> TypedCharacters => typed;

    /// <summary>Called by the engine before the backend polls: clears the per-frame edges.</summary>
    public void BeginFrame()
    {
        Array.Clear(keyPressed); Array.Clear(keyReleased);
        Array.Clear(mousePressed); Array.Clear(mouseReleased);
        typed.Clear();
        WheelDelta = 0;
        MouseDelta = Vector2.Zero;
        AnyKeyDown = false;
    }

    public void SetMousePosition(Vector2 p) { MouseDelta += p - MousePosition; MousePosition = p; }

    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button >= 3 || mouseDown[button] == down) return;
        mouseDown[button] = down;
        if (down) mousePressed[button] = true; else mouseReleased[button] = true;
    }

    public void SetKey(Key key, bool down)
    {
        if (!Valid(key) || keyDown[(int)key] == down) return;
        keyDown[(int)key] = down;
        if (down) { keyPressed[(int)key] = true; AnyKeyDown = true; } else keyReleased[(int)key] = true;
    }

    /// <summary>Adds a typed Unicode code point (BMP characters; others become surrogate pairs).</summary>
    public void AddCharacter(int codePoint)
    {
        if (codePoint < 0x20 || codePoint == 0x7F || codePoint > 0x10FFFF || (codePoint >= 0xD800 && codePoint <= 0xDFFF)) return;
        if (codePoint < 0x10000) typed.Add((char)codePoint);
        else { var s = char.ConvertFromUtf32(codePoint); typed.Add(s[0]); typed.Add(s[1]); }
    }

    public void AddWheel(float delta) => WheelDelta += delta;

    /// <summary>Releases everything held (focus loss).</summary>
    public void ReleaseAll()
    {
        for (var i = 0; i < keyDown.Length; i++) if (keyDown[i]) SetKey((Key)i, false);
        for (var b = 0; b < 3; b++) SetMouseButton(b, false);
    }

    private static bool Valid(Key k) => k > Key.None && k < Key.Count;
}

/// <summary>Window facts the backend reports each frame.</summary>
public sealed class WindowState
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Focused { get; set; } = true;
    public bool Minimised { get; set; }
    /// <summary>The window is not shown at all (hidden, or on no visible screen): nothing is drawn, like minimised.</summary>
    public bool Hidden { get; set; }
    public bool CloseRequested { get; set; }
}

/// <summary>Static input facade for game code.</summary>
public static class Input
{
    private static InputState S => EngineRuntime.Require().Input;
    public static Vector2 MousePosition => S.MousePosition;
    public static float MouseWheel => S.WheelDelta;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static bool AnyKeyDown => S.AnyKeyDown;
    /// <summary>The Android back key: Escape pressed this frame.</summary>
    public static bool BackPressed => S.GetKeyDown(Key.Escape);
    /// <summary>Text typed this frame ("" when none; allocates only when there is some).</summary>
    public static string InputString
    {
        get
        {
            var t = S.TypedCharacters;
            if (t.Count == 0) return "";
            return string.Create(t.Count, t, static (span, list) => { for (var i = 0; i < span.Length; i++) span[i] = list[i]; });
        }
    }
}

public static class Screen
{
    public static int Width => EngineRuntime.Require().Window.Width;
    public static int Height => EngineRuntime.Require().Window.Height;
}
