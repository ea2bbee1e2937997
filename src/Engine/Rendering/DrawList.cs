using System.Numerics;

namespace Tarvel.Engine.Rendering;

public enum DrawCommandKind : byte
{
    /// <summary>Start of one camera's pass: clear <see cref="DrawCommand.Rect"/> (viewport, pixels) with <see cref="DrawCommand.Color"/> when <see cref="DrawCommand.Clear"/>.</summary>
    BeginCamera,
    /// <summary>A quad with corners P0..P3 (screen pixels, clockwise from top-left), textured over <see cref="DrawCommand.Uv"/> or solid when Texture is null.</summary>
    Quad,
    /// <summary>Triangles: vertices First .. First+Count-1 of <see cref="DrawList.Vertices"/>, three per triangle, screen pixels.</summary>
    Triangles,
    /// <summary>Text anchored at Position (or laid out in Rect when HasBox), size FontSize pixels, rotated by Rotation degrees clockwise.</summary>
    Text,
    /// <summary>Restrict drawing to Rect (pixels) until the next SetClip / ClearClip / BeginCamera.</summary>
    SetClip,
    ClearClip,
}

public enum HorizontalAlignment : byte { Left, Center, Right }
public enum VerticalAlignment : byte { Top, Middle, Bottom }

/// <summary>One draw command. Every coordinate is in screen pixels, origin top-left, y down.</summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;
    public Texture2D? Texture;
    /// <summary>Texture sub-rectangle in 0..1 UV space, origin top-left.</summary>
    public Rect Uv;
    public Vector2 P0, P1, P2, P3;
    public Color Color;
    public string? Text;
    public Font? Font;
    public float FontSize;
    public float Rotation;
    public Vector2 Position;
    public HorizontalAlignment HAlign;
    public VerticalAlignment VAlign;
    public bool HasBox;
    public bool Wrap;
    public bool Clear;
    public Rect Rect;
    public int First, Count;
}

public struct DrawVertex
{
    public Vector2 Position;
    public Color Color;
}

/// <summary>A flat list of draw commands in draw order. Buffers grow and are reused: no allocation in a steady state.</summary>
public sealed class DrawList
{
    private DrawCommand[] commands = new DrawCommand[256];
    private DrawVertex[] vertices = new DrawVertex[1024];

    public int Count { get; private set; }
    public int VertexCount { get; private set; }
    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }
    /// <summary>Colour for the part of the screen no camera covers.</summary>
    public Color ScreenClearColor { get; set; } = Color.Black;

    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, Count);
    public ReadOnlySpan<DrawVertex> Vertices => vertices.AsSpan(0, VertexCount);
    public ref readonly DrawCommand this[int index] => ref commands[index];

    /// <summary>Empties the list. Slots are overwritten as they are reused; <see cref="Trim"/> drops stale references.</summary>
    public void Clear()
    {
        Count = 0;
        VertexCount = 0;
    }

    /// <summary>Clears unused slots so assets drawn in earlier frames can be collected.</summary>
    public void Trim() => Array.Clear(commands, Count, commands.Length - Count);

    public ref DrawCommand Add(DrawCommandKind kind)
    {
        if (Count == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        ref var c = ref commands[Count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    public void BeginCamera(Rect viewportPixels, Color clearColor, bool clear)
    {
        ref var c = ref Add(DrawCommandKind.BeginCamera);
        c.Rect = viewportPixels; c.Color = clearColor; c.Clear = clear;
    }

    public void Quad(Texture2D? texture, Rect uv, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color color)
    {
        ref var c = ref Add(DrawCommandKind.Quad);
        c.Texture = texture; c.Uv = uv; c.P0 = p0; c.P1 = p1; c.P2 = p2; c.P3 = p3; c.Color = color;
    }

    /// <summary>Axis-aligned screen quad (UI panels, images).</summary>
    public void ScreenQuad(Rect rect, Color color, Texture2D? texture = null, Rect? uv = null) =>
        Quad(texture, uv ?? new Rect(0, 0, 1, 1), new(rect.X, rect.Y), new(rect.XMax, rect.Y), new(rect.XMax, rect.YMax), new(rect.X, rect.YMax), color);

    public void Text(string text, Font? font, float fontSize, Color color, Vector2 anchor, HorizontalAlignment h, VerticalAlignment v, float rotation = 0)
    {
        ref var c = ref Add(DrawCommandKind.Text);
        c.Text = text; c.Font = font; c.FontSize = fontSize; c.Color = color; c.Position = anchor; c.HAlign = h; c.VAlign = v; c.Rotation = rotation;
    }

    /// <summary>Text laid out inside a box (UI labels).</summary>
    public void TextInBox(string text, Font? font, float fontSize, Color color, Rect box, HorizontalAlignment h, VerticalAlignment v, bool wrap = false)
    {
        ref var c = ref Add(DrawCommandKind.Text);
        c.Text = text; c.Font = font; c.FontSize = fontSize; c.Color = color; c.Rect = box; c.HasBox = true; c.HAlign = h; c.VAlign = v; c.Wrap = wrap;
        c.Position = new Vector2(box.X, box.Y);
    }

    public void SetClip(Rect rect) { ref var c = ref Add(DrawCommandKind.SetClip); c.Rect = rect; }
    public void ClearClip() => Add(DrawCommandKind.ClearClip);

    /// <summary>Reserves <paramref name="count"/> vertices for a Triangles command and returns them to fill.</summary>
    public Span<DrawVertex> Triangles(int count)
    {
        if (VertexCount + count > vertices.Length)
            Array.Resize(ref vertices, Math.Max(vertices.Length * 2, VertexCount + count));
        ref var c = ref Add(DrawCommandKind.Triangles);
        c.First = VertexCount; c.Count = count;
        var span = vertices.AsSpan(VertexCount, count);
        VertexCount += count;
        return span;
    }
}

/// <summary>Static text measuring for layout code (asks the current backend).</summary>
public static class TextMeasure
{
    public static Vector2 Measure(Font? font, string text, float fontSize) =>
        EngineRuntime.Require().Rendering.MeasureText(font, text, fontSize);
}
