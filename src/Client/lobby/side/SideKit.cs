using Tarvel.Engine;

namespace Tarvel.Lobby.Side;

/// <summary>
/// The look every side panel shares, in the lobby's style: a dimmed backdrop that takes taps, a dark
/// wine card with a gold rim, a gold title plate, a short line saying what the screen does, and
/// gold-rimmed pill buttons.
/// </summary>
internal static class SideKit
{
    public const int PanelLayer = 500;
    public static readonly Color Card = Color.FromBytes(34, 12, 44, 250);
    public static readonly Color CardInner = Color.FromBytes(56, 20, 62, 235);
    public static readonly Color Soft = LobbyTheme.TextSoft;

    /// <summary>The panel root (named as the lobby looks it up), built inactive so its controller sees its fields before it opens.</summary>
    public static GameObject Shade(GameObject canvas, string panelName, int layer = PanelLayer)
    {
        var shade = LobbyWidgets.Panel(panelName, canvas, new Rect(0, 0, 1280, 720), new Color(0, 0, 0, 0.62f));
        shade.SetActive(false);
        var w = shade.GetComponent<LobbyWidget>()!;
        w.CatchesTaps = true;
        w.SortOrder = layer;
        return shade;
    }

    /// <summary>The card with its title plate and the line saying what the screen does.</summary>
    public static GameObject Frame(GameObject shade, float width, float height, string title, string note)
    {
        float x = (1280 - width) / 2, y = (720 - height) / 2 + 14;
        var card = LobbyWidgets.Panel("Frame", shade, new Rect(x, y, width, height), Card);
        var cw = card.GetComponent<LobbyWidget>()!;
        cw.BorderColor = LobbyTheme.Gold;
        cw.CatchesTaps = true;
        LobbyWidgets.Panel("Inner", card, new Rect(10, 10, width - 20, height - 20), Color.Clear)
            .GetComponent<LobbyWidget>()!.BorderColor = new Color(0.96f, 0.77f, 0.19f, 0.28f);
        var banner = LobbyWidgets.Image("Banner", card, new Rect((width - 420) / 2, -34, 420, 70), SideArt.Banner());
        LobbyWidgets.Label("Title", banner, new Rect(0, 0, 420, 66), title.ToUpperInvariant(), 34, Color.FromBytes(60, 20, 10));
        if (note.Length > 0)
        {
            var n = LobbyWidgets.Label("Note", card, new Rect(30, 44, width - 60, 34), note, 19, new Color(0.93f, 0.88f, 0.8f, 0.8f));
            n.GetComponent<LobbyWidget>()!.Wrap = true;
        }
        return card;
    }

    public static GameObject Button(string name, GameObject parent, Rect rect, string label, Action? onClick, bool red = false, float size = 26)
    {
        var b = LobbyWidgets.Button(name, parent, rect, Color.Clear, onClick);
        var w = b.GetComponent<LobbyWidget>()!;
        w.Picture = red
            ? SideArt.Pill("red", Color.FromBytes(220, 50, 60), Color.FromBytes(120, 14, 28), (int)rect.Width, (int)rect.Height)
            : SideArt.Pill("green", Color.FromBytes(50, 170, 90), Color.FromBytes(14, 80, 40), (int)rect.Width, (int)rect.Height);
        LobbyWidgets.Label("Label", b, new Rect(0, 0, rect.Width, rect.Height), label, size, Color.White);
        return b;
    }

    /// <summary>A round close button on the card's top-right corner.</summary>
    public static GameObject Close(GameObject card, Action onClick)
    {
        var rect = card.GetComponent<LobbyWidget>()!.Rect;
        var b = LobbyWidgets.Button("Close", card, new Rect(rect.Width - 46, -16, 58, 58), Color.Clear, onClick);
        b.GetComponent<LobbyWidget>()!.Picture = SideArt.Pill("close", Color.FromBytes(220, 50, 60), Color.FromBytes(120, 14, 28), 58, 58);
        LobbyWidgets.Label("Label", b, new Rect(0, 0, 58, 58), "X", 28, Color.White);
        return b;
    }

    public static GameObject Text(string name, GameObject parent, Rect rect, string text, float size = 24, Color? color = null,
        HorizontalAlignmentKind align = HorizontalAlignmentKind.Left) =>
        LobbyWidgets.Label(name, parent, rect, text, size, color ?? Soft, align);

    /// <summary>A caption with a value box beside it (profile and safe read-outs).</summary>
    public static GameObject Field(string name, GameObject parent, float x, float y, float width, string caption)
    {
        Text(name + "Caption", parent, new Rect(x, y, 150, 44), caption, 22, new Color(0.93f, 0.88f, 0.8f, 0.75f));
        var box = LobbyWidgets.Panel(name + "Box", parent, new Rect(x + 150, y, width - 150, 44), new Color(0, 0, 0, 0.4f));
        box.GetComponent<LobbyWidget>()!.BorderColor = new Color(0.96f, 0.77f, 0.19f, 0.45f);
        return Text(name, box, new Rect(14, 0, width - 178, 44), "", 24, Color.White);
    }

    public static GameObject Input(string name, GameObject parent, Rect rect, string placeholder, bool masked = false, int limit = 0, bool digits = false)
    {
        var input = LobbyWidgets.Input(name, parent, rect, placeholder, masked, limit, digits);
        input.GetComponent<LobbyWidget>()!.FontSize = 24;
        return input;
    }

    /// <summary>Shows and hides the way the older screens' indicator images do: opaque white or fully transparent.</summary>
    public static void SetShown(GameObject? image, bool shown)
    {
        var w = LobbyView.Widget(image);
        if (w != null) w.PictureTint = shown ? Color.White : Color.Clear;
    }

    public static void SetPicture(GameObject? image, Texture2D? picture)
    {
        var w = LobbyView.Widget(image);
        if (w != null) w.Picture = picture;
    }

    public static Texture2D? Picture(GameObject? image) => LobbyView.Widget(image)?.Picture;

    /// <summary>Panels open and close through activation; a missing panel is skipped.</summary>
    public static void Show(GameObject? panel, bool shown) => LobbyView.SetActive(panel, shown);
}
