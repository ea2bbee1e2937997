/*
 * Builds one list of engine and raylib key pairs at type initialisation and derives from it an
 * array indexed by raylib code. Code that goes from engine key to raylib reads the list, while the
 * reverse lookup is a single bounds-checked array read. A key added to the list therefore works in
 * both directions.
 */
using Raylib_cs;

namespace Tarvel.Engine.RaylibBackend;

/// <summary>raylib key codes for each engine key.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Must stay above byRaylibCode: static initialisers run in textual order, and Reverse reads
    /// this array.
    /// </summary>
    public static readonly (Key Key, KeyboardKey Raylib)[] Pairs = Build();

    static readonly Key[] byRaylibCode = Reverse();

    /// <summary>The engine key for a raylib key code; <see cref="Key.None"/> for codes the engine does not know.</summary>
    public static Key FromRaylib(int code) => (uint)code < (uint)byRaylibCode.Length ? byRaylibCode[code] : Key.None;

    static Key[] Reverse()
    {
        // Sized by the highest code in use: RightAlt is 346 in raylib, so there are 347 slots.
        // Codes without a pair keep default(Key).
        var table = new Key[Pairs.Max(p => (int)p.Raylib) + 1];
        // If two pairs shared a raylib code, the later one would win here.
        foreach (var (key, rk) in Pairs) table[(int)rk] = key;
        return table;
    }

    static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>();
        // The four loops need both enums to number these runs consecutively: i = 25 pairs Key.A +
        // 25 with raylib's 65 + 25 = 90, Z.
        for (var i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 10; i++) list.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        for (var i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
            (Key.KeypadEnter, KeyboardKey.KpEnter),
        ]);
        return [.. list];
    }
}
