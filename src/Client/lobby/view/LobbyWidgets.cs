/*
 * Builds scene objects that each carry one LobbyWidget. Make creates the object, parents it and
 * sets kind, rectangle and colour; the other methods call it and then fill in what their kind
 * needs. Rectangles are in design pixels from the parent widget's corner.
 */
using Tarvel.Engine;

namespace Tarvel.Lobby;

/// <summary>Short-hands the scene builders use to make named elements.</summary>
public static class LobbyWidgets
{
    public static GameObject Make(string name, GameObject? parent, WidgetKind kind, Rect rect, Color color)
    {
        var go = new GameObject(name);
        // Without a parent the object stays a root, and its rectangle counts from the canvas
        // corner.
        if (parent != null) go.Transform.SetParent(parent.Transform);
        var w = go.AddComponent<LobbyWidget>();
        w.Kind = kind;
        w.Rect = rect;
        w.Color = color;
        return go;
    }

    public static GameObject Panel(string name, GameObject? parent, Rect rect, Color color) => Make(name, parent, WidgetKind.Panel, rect, color);

    public static GameObject Image(string name, GameObject? parent, Rect rect, Texture2D? picture)
    {
        // The clear colour has no alpha, so the drawer skips the background quad and shows only
        // the picture.
        var go = Make(name, parent, WidgetKind.Image, rect, Color.Clear);
        go.GetComponent<LobbyWidget>()!.Picture = picture;
        return go;
    }

    public static GameObject Label(string name, GameObject? parent, Rect rect, string text, float size, Color color,
        HorizontalAlignmentKind align = HorizontalAlignmentKind.Center)
    {
        var go = Make(name, parent, WidgetKind.Text, rect, Color.Clear);
        var w = go.GetComponent<LobbyWidget>()!;
        w.Text = text;
        w.FontSize = size;
        w.TextColor = color;
        w.Align = align;
        return go;
    }

    public static GameObject Button(string name, GameObject? parent, Rect rect, Color color, Action? onClick)
    {
        var go = Make(name, parent, WidgetKind.Button, rect, color);
        // Adds to the event, so handlers bound later through LobbyView.OnClick run as well.
        if (onClick != null) go.GetComponent<LobbyWidget>()!.Clicked += onClick;
        return go;
    }

    /// <summary>
    /// The default limit of 0 leaves the length open.
    /// </summary>
    public static GameObject Input(string name, GameObject? parent, Rect rect, string placeholder, bool masked, int limit = 0, bool digitsOnly = false)
    {
        var go = Make(name, parent, WidgetKind.Input, rect, new Color(1, 1, 1, 0.96f));
        var w = go.GetComponent<LobbyWidget>()!;
        w.Placeholder = placeholder;
        w.Masked = masked;
        w.CharacterLimit = limit;
        w.DigitsOnly = digitsOnly;
        // The widget's default white text would vanish on this nearly white fill; the placeholder
        // uses the same colour, fainter.
        w.TextColor = new Color(0.1f, 0.1f, 0.1f, 1);
        w.FontSize = 26;
        w.Align = HorizontalAlignmentKind.Left;
        w.BorderColor = Color.FromBytes(212, 175, 55);
        return go;
    }
}
