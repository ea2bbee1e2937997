using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.UI;

namespace Tarvel.UI;

/// <summary>
/// The look every side panel shares, in the lobby's style: a dimmed backdrop that takes taps, the
/// lobby's gold-rimmed card, a gold title plate, a short line saying what the screen does, and the
/// art toolkit's pill buttons. Rectangles are top-left placements (y down) inside the parent.
/// </summary>
internal static class SideKit
{
    public const int PanelLayer = 500;
    public static readonly Color Soft = LobbyTheme.TextSoft;
    public static readonly Color Muted = new(0.93f, 0.88f, 0.8f, 0.75f);
    public static readonly Color Rim = new(0.96f, 0.77f, 0.19f, 1);

    /// <summary>
    /// The panel root (named as the lobby looks it up): a window-wide dim that takes every tap below the
    /// panel, drawn at its own sort order above the canvas it lives on. Built inactive so its controller
    /// sees its fields before it opens.
    /// </summary>
    public static GameObject Shade(GameObject canvas, string panelName, int layer = PanelLayer)
    {
        var shade = LobbyWidgets.Shade(panelName, canvas, new Color(0, 0, 0, 0.62f));
        shade.SetActive(false);
        var sorting = shade.AddComponent<Canvas>();
        sorting.OverrideSorting = true;
        sorting.SortingOrder = layer;
        return shade;
    }

    /// <summary>The window-wide dim of a panel (the shade's first child).</summary>
    public static Image? Dim(GameObject shade) => shade.Transform.Find("Dim")?.GameObject.GetComponent<Image>();

    /// <summary>The card with its title plate and the line saying what the screen does.</summary>
    public static GameObject Frame(GameObject shade, float width, float height, string title, string note)
    {
        float x = (LobbyWidgets.DesignWidth - width) / 2, y = (LobbyWidgets.DesignHeight - height) / 2 + 14;
        var card = LobbyWidgets.Card("Frame", shade, new Rect(x, y, width, height));
        TitlePlate(card, width, title);
        if (note.Length > 0)
        {
            var n = LobbyWidgets.Text("Note", card, new Rect(30, 44, width - 60, 34), note, 19, new Color(0.93f, 0.88f, 0.8f, 0.8f));
            n.HorizontalOverflow = HorizontalWrapMode.Wrap;
        }
        return card;
    }

    /// <summary>The gold plate riding on a card's top edge, with the title in dark ink.</summary>
    public static Image TitlePlate(GameObject card, float cardWidth, string title)
    {
        var banner = LobbyWidgets.Picture("Banner", card, new Rect((cardWidth - 420) / 2, -34, 420, 70), SideArt.Banner());
        LobbyWidgets.Text("Title", banner.GameObject, new Rect(0, 0, 420, 66), title.ToUpperInvariant(), 34, Color.FromBytes(60, 20, 10), bold: true);
        return banner;
    }

    /// <summary>A toolkit pill button: green, or red for closing and clearing, or another toolkit colour.</summary>
    public static GameObject Button(string name, GameObject parent, Rect rect, string label, Action? onClick, bool red = false, float size = 26,
        string? pill = null) =>
        LobbyWidgets.PillButton(name, parent, rect, pill ?? (red ? "Red" : "Green"), label, size, onClick).GameObject;

    /// <summary>A pill button whose face a controller swaps (the shop's payment ways, the table's points switch).</summary>
    public static GameObject SwapButton(string name, GameObject parent, Rect rect, string label, Sprite face, Action? onClick, float size = 22)
    {
        var b = LobbyWidgets.PillButton(name, parent, rect, "Green", label, size, onClick, Color.White);
        b.GetComponent<Image>()!.Sprite = face;
        return b.GameObject;
    }

    /// <summary>The inactive face for <see cref="SwapButton"/>s, sliced like the toolkit's pills.</summary>
    public static Sprite GreyPill => SideArt.Pill("grey", Color.FromBytes(110, 100, 120), Color.FromBytes(50, 44, 60), 256, 80);
    public static Sprite GreenPill => LobbyArt.Pill("Green");

    /// <summary>A round close button on the card's top-right corner.</summary>
    public static GameObject Close(GameObject card, Action onClick)
    {
        float width = card.Rect().Width;
        return LobbyWidgets.PillButton("Close", card, new Rect(width - 46, -16, 58, 58), "Red", "X", 26, onClick).GameObject;
    }

    public static GameObject Text(string name, GameObject parent, Rect rect, string text, float size = 24, Color? color = null,
        TextAnchor align = TextAnchor.MiddleLeft, bool bold = false) =>
        LobbyWidgets.Text(name, parent, rect, text, size, color ?? Soft, align, bold).GameObject;

    /// <summary>A caption with a value well beside it (profile and safe read-outs).</summary>
    public static GameObject Field(string name, GameObject parent, float x, float y, float width, string caption)
    {
        Text(name + "Caption", parent, new Rect(x, y, 150, 44), caption, 22, Muted);
        var box = LobbyWidgets.Sliced(name + "Box", parent, new Rect(x + 150, y, width - 150, 44), LobbyArt.Well, LobbyArt.FrameBorder);
        return Text(name, box.GameObject, new Rect(14, 0, width - 178, 44), "", 24, Color.White);
    }

    public static GameObject Input(string name, GameObject parent, Rect rect, string placeholder, bool masked = false, int limit = 0, bool digits = false) =>
        LobbyWidgets.Input(name, parent, rect, placeholder, masked, limit, digits, size: 24).GameObject;

    /// <summary>A framed list area: a clipped "Viewport" scrolled by a <see cref="ScrollRect"/>, its rows stacked in "Content".</summary>
    public static ScrollRect List(string name, GameObject parent, Rect rect, bool horizontal = false, float spacing = 8)
    {
        var well = LobbyWidgets.Sliced(name, parent, rect, LobbyArt.Well, LobbyArt.FrameBorder, new Color(1, 1, 1, 0.85f));
        well.RaycastTarget = true;
        var viewport = LobbyWidgets.Panel("Viewport", well.GameObject, new Rect(0, 0, rect.Width, rect.Height), Color.Clear);
        viewport.GetComponent<Image>()!.RaycastTarget = true;
        var vrt = viewport.Rect();
        vrt.Stretch();
        vrt.OffsetMin = new Vector2(6, 6);
        vrt.OffsetMax = new Vector2(-6, -6);
        viewport.AddComponent<RectMask2D>();
        var content = UIFactory.CreateRect("Content", vrt);
        // Anchored to the top-left: rows grow down (a list) or to the right (a strip).
        content.AnchorMin = horizontal ? new Vector2(0, 0) : new Vector2(0, 1);
        content.AnchorMax = horizontal ? new Vector2(0, 1) : new Vector2(1, 1);
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        HorizontalOrVerticalLayoutGroup group = horizontal ? content.GameObject.AddComponent<HorizontalLayoutGroup>() : content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = spacing;
        group.Padding = new RectOffset(4, 4, 4, 4);
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = !horizontal;
        group.ChildForceExpandHeight = horizontal;
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        if (horizontal) fitter.HorizontalFit = FitMode.PreferredSize;
        else fitter.VerticalFit = FitMode.PreferredSize;
        var scroll = well.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = vrt;
        scroll.Content = content;
        scroll.Horizontal = horizontal;
        scroll.Vertical = !horizontal;
        scroll.ScrollSensitivity = 60;
        return scroll;
    }

    /// <summary>A row of a <see cref="List"/>: its size in the list's direction.</summary>
    public static void RowSize(GameObject row, float width, float height)
    {
        var layout = row.GetComponent<LayoutElement>() ?? row.AddComponent<LayoutElement>();
        layout.PreferredWidth = width;
        layout.PreferredHeight = height;
        layout.MinWidth = width;
        layout.MinHeight = height;
    }

    /// <summary>Shows and hides the way the older screens' indicator images do: opaque white or fully transparent.</summary>
    public static void SetShown(GameObject? image, bool shown)
    {
        if (image.IsAlive() && image!.GetComponent<Image>() is { } img) img.Color = shown ? Color.White : Color.Clear;
    }

    public static void SetPicture(GameObject? image, Sprite? picture)
    {
        if (image.IsAlive() && image!.GetComponent<Image>() is { } img) img.Sprite = picture;
    }

    public static Sprite? Picture(GameObject? image) => image.IsAlive() ? image!.GetComponent<Image>()?.Sprite : null;

    /// <summary>Panels open and close through activation; a missing panel is skipped.</summary>
    public static void Show(GameObject? panel, bool shown) => LobbyView.SetActive(panel, shown);
}
