using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.UI;

namespace Tarvel.Games.Shared;

/// <summary>
/// The kit's pieces for a table drawn on a canvas, in canvas units and centre-anchored in the parent: a plain rect, a
/// picture, a raw texture, a button on a picture and a one-line text. The names, sprites and fonts are the caller's.
/// </summary>
public static partial class TableKit
{
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>A rect of <paramref name="size"/> whose centre sits at <paramref name="at"/> from the parent's centre.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var rt = UIFactory.CreateRect(name, parent);
        rt.Place(Middle, at, size);
        return rt;
    }

    /// <summary>A picture; without a sprite it draws its colour (white until set), and a sprite that is asked for but
    /// missing (<paramref name="missing"/>) draws nothing.</summary>
    public static Image Picture(Transform parent, string name, Vector2 at, Vector2 size, Sprite? sprite = null, bool missing = false)
    {
        var img = Rect(parent, name, at, size).GameObject.AddComponent<Image>();
        if (sprite != null) img.Sprite = sprite;
        else if (missing) img.Color = new Color(0, 0, 0, 0);
        return img;
    }

    /// <summary>A texture shown through <paramref name="uv"/> at <paramref name="alpha"/> (nothing without one); it catches no taps.</summary>
    public static RawImage RawPicture(Transform parent, string name, Vector2 at, Vector2 size, Texture2D? texture, Rect uv, float alpha)
    {
        var raw = Rect(parent, name, at, size).GameObject.AddComponent<RawImage>();
        raw.Texture = texture;
        raw.UvRect = uv;
        raw.Color = new Color(1, 1, 1, texture != null ? alpha : 0);
        raw.RaycastTarget = false;
        return raw;
    }

    /// <summary>A button whose picture is <paramref name="face"/>.</summary>
    public static Button Button(Image face)
    {
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        return button;
    }

    /// <summary>A centred text of one line that may overflow its box sideways.</summary>
    public static Label Label(Transform parent, string name, string text, float size, Color color, Vector2 at, Vector2 box, Font? font)
    {
        var label = Rect(parent, name, at, box).GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.Font = font;
        return label;
    }
}
