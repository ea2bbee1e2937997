using System.Numerics;
using Tarvel.Engine.Rendering;

namespace Tarvel.Engine.Platform;

/// <summary>
/// What a window backend does for the engine. Called on the main thread, once per frame:
/// <see cref="PollEvents"/> at the start of the frame, <see cref="Render"/> at the end.
/// </summary>
public interface IPlatformBackend
{
    /// <summary>Pump window events into <paramref name="input"/> (already cleared of last frame's edges) and <paramref name="window"/>.</summary>
    void PollEvents(InputState input, WindowState window);

    /// <summary>Play the draw list (screen pixels, origin top-left). Upload textures whose Version changed.</summary>
    void Render(DrawList list);

    /// <summary>Size in pixels of <paramref name="text"/> (may hold '\n') at <paramref name="fontSize"/> pixels.</summary>
    Vector2 MeasureText(Font? font, string text, float fontSize);

    /// <summary>Saves the last rendered frame as PNG; false when the backend cannot.</summary>
    bool TryCaptureScreenshot(string path);
}

/// <summary>Backend with no window: no drawing, estimated text sizes, input and window state driven by code.</summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    private readonly Queue<Action<InputState, WindowState>> pending = new();

    /// <summary>The last draw list handed to <see cref="Render"/> (the engine's reused list).</summary>
    public DrawList? LastDrawList { get; private set; }
    public int RenderCount { get; private set; }

    public void PollEvents(InputState input, WindowState window)
    {
        while (pending.Count > 0) pending.Dequeue()(input, window);
    }

    public void Render(DrawList list) { LastDrawList = list; RenderCount++; }

    /// <summary>An estimate: 0.55 em per character, one line height per line.</summary>
    public Vector2 MeasureText(Font? font, string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, fontSize);
        int lines = 1, longest = 0, current = 0;
        foreach (var ch in text)
        {
            if (ch == '\n') { lines++; longest = Math.Max(longest, current); current = 0; }
            else current++;
        }
        longest = Math.Max(longest, current);
        return new Vector2(longest * fontSize * 0.55f, lines * fontSize);
    }

    public bool TryCaptureScreenshot(string path) => false;

    /// <summary>Queues a change applied at the next frame's input poll.</summary>
    public void Enqueue(Action<InputState, WindowState> change) => pending.Enqueue(change);

    public void MoveMouse(Vector2 p) => Enqueue((i, _) => i.SetMousePosition(p));
    public void MouseButton(int button, bool down) => Enqueue((i, _) => i.SetMouseButton(button, down));
    public void KeyState(Key key, bool down) => Enqueue((i, _) => i.SetKey(key, down));
    public void Type(string text) => Enqueue((i, _) => { foreach (var r in text.EnumerateRunes()) i.AddCharacter(r.Value); });
    public void Wheel(float delta) => Enqueue((i, _) => i.AddWheel(delta));
    public void Resize(int width, int height) => Enqueue((_, w) => { w.Width = width; w.Height = height; });
    public void SetFocused(bool focused) => Enqueue((_, w) => w.Focused = focused);
    public void SetMinimised(bool minimised) => Enqueue((_, w) => w.Minimised = minimised);
    public void SetHidden(bool hidden) => Enqueue((_, w) => w.Hidden = hidden);
    public void RequestClose() => Enqueue((_, w) => w.CloseRequested = true);
}
