using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.EventSystems;
using Tarvel.Engine.UI;

namespace Tarvel.UI;

/// <summary>
/// Builders for the screens of the sign-in road, the lobby and the account panel on the engine UI.
/// Screens are laid out on a 1280×720 stage, placed by top-left rectangles (y down) inside their parent,
/// the stage fitted whole into the window and centred; backdrops cover the whole window.
/// </summary>
public static class LobbyWidgets
{
    public const float DesignWidth = 1280, DesignHeight = 720;

    /// <summary>
    /// A root canvas drawn at <paramref name="sortOrder"/> with a full-window backdrop and the centred stage,
    /// which is returned (named <paramref name="stageName"/>; screens build under it).
    /// </summary>
    public static GameObject Screen(string stageName, int sortOrder = 0, Sprite? backdrop = null, Color? backdropColor = null)
    {
        var canvas = Canvas.Create(stageName + " Root", sortOrder, new Vector2(DesignWidth, DesignHeight), 0.5f);
        canvas.GameObject.AddComponent<FitStage>();
        if (backdrop != null || backdropColor != null)
        {
            var bg = UIBuilder.Panel(canvas.Transform, "Backdrop", backdropColor ?? Color.White, backdrop);
            bg.RectTransform.Stretch();
            bg.RaycastTarget = false;
        }
        var stage = UIFactory.CreateRect(stageName, canvas.Transform);
        stage.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(DesignWidth, DesignHeight));
        stage.GameObject.AddComponent<LobbyCanvas>();
        return stage.GameObject;
    }

    /// <summary>An element with no picture, placed by its top-left corner inside the parent.</summary>
    public static GameObject Rect(string name, GameObject? parent, Rect rect)
    {
        var rt = UIFactory.CreateRect(name, parent?.Transform);
        rt.At(rect.X, rect.Y, rect.Width, rect.Height);
        return rt.GameObject;
    }

    /// <summary>A coloured box (clear: a box that takes no taps).</summary>
    public static GameObject Panel(string name, GameObject? parent, Rect rect, Color color)
    {
        var go = Rect(name, parent, rect);
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = color.A > 0;
        return go;
    }

    /// <summary>
    /// A stage-sized layer whose first child "Dim" darkens the whole window and takes every tap below
    /// what the layer holds.
    /// </summary>
    public static GameObject Shade(string name, GameObject? parent, Color color)
    {
        var go = Rect(name, parent, new Rect(0, 0, DesignWidth, DesignHeight));
        // Larger than the stage so it dims the window's margins too.
        var dim = Panel("Dim", go, new Rect(-2000, -2000, DesignWidth + 4000, DesignHeight + 4000), color);
        dim.GetComponent<Image>()!.RaycastTarget = true;
        return go;
    }

    /// <summary>Where a <see cref="Shade"/>'s content goes (the shade itself).</summary>
    public static GameObject StageOf(GameObject shade) => shade;

    public static Image Picture(string name, GameObject? parent, Rect rect, Sprite? sprite, Color? tint = null)
    {
        var go = Rect(name, parent, rect);
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = tint ?? Color.White;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A 9-sliced picture (cards, frames, pills), borders scaled by <paramref name="borderScale"/>.</summary>
    public static Image Sliced(string name, GameObject? parent, Rect rect, Sprite sprite, float border, Color? tint = null, float borderScale = 1)
    {
        var img = Picture(name, parent, rect, sprite, tint);
        img.Type = ImageType.Sliced;
        img.SliceBorder = new Vector4(border);
        img.PixelsPerUnitMultiplier = 1 / Math.Max(0.05f, borderScale);
        return img;
    }

    /// <summary>A gold-rimmed dark card that takes the taps on it.</summary>
    public static GameObject Card(string name, GameObject? parent, Rect rect)
    {
        var img = Sliced(name, parent, rect, LobbyArt.Card, LobbyArt.CardBorder, borderScale: 0.8f);
        img.RaycastTarget = true;
        return img.GameObject;
    }

    public static Label Text(string name, GameObject? parent, Rect rect, string text, float size, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var go = Rect(name, parent, rect);
        var l = go.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Alignment = align;
        l.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        return l;
    }

    public static GameObject Label(string name, GameObject? parent, Rect rect, string text, float size, Color color,
        TextAnchor align = TextAnchor.MiddleCenter) => Text(name, parent, rect, text, size, color, align).GameObject;

    /// <summary>A button drawn as one of the toolkit's pills ("Gold", "Green", "Red", "Blue") with a centred label "Label".</summary>
    public static Button PillButton(string name, GameObject? parent, Rect rect, string pill, string caption, float size, Action? onClick,
        Color? textColor = null)
    {
        var sprite = LobbyArt.Pill(pill);
        // Pill ends stay round: the slice borders follow the button's height.
        var img = Sliced(name, parent, rect, sprite, 36, null, rect.Height / Math.Max(1, sprite.Rect.Height));
        img.RaycastTarget = true;
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        var label = Text("Label", img.GameObject, new Rect(0, -2, rect.Width, rect.Height), caption, size,
            textColor ?? (pill == "Gold" ? Color.FromBytes(60, 24, 8) : Color.White), TextAnchor.MiddleCenter, bold: true);
        label.RectTransform.Stretch();
        label.RectTransform.OffsetMax = new Vector2(0, 2);
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A plain button: a coloured (or clear) box that takes clicks.</summary>
    public static GameObject Button(string name, GameObject? parent, Rect rect, Color color, Action? onClick)
    {
        var go = Panel(name, parent, rect, color);
        var img = go.GetComponent<Image>()!;
        img.RaycastTarget = true;
        var b = go.AddComponent<Button>();
        b.TargetGraphic = img;
        if (onClick != null) b.OnClick.AddListener(onClick);
        return go;
    }

    /// <summary>A one-line text box on a white gold-rimmed frame; masked fields show dots only.</summary>
    public static InputField Input(string name, GameObject? parent, Rect rect, string placeholder, bool masked, int limit = 0,
        bool digitsOnly = false, float size = 26, Color? fill = null, Color? textColor = null)
    {
        var img = Sliced(name, parent, rect, LobbyArt.Frame, LobbyArt.FrameBorder, fill ?? new Color(1, 1, 1, 0.97f));
        img.RaycastTarget = true;
        var ink = textColor ?? new Color(0.1f, 0.1f, 0.12f, 1);
        var text = Text("Text", img.GameObject, new Rect(0, 0, rect.Width, rect.Height), "", size, ink, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch();
        text.RectTransform.OffsetMin = new Vector2(14, 2);
        text.RectTransform.OffsetMax = new Vector2(-14, -2);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var ph = Text("Placeholder", img.GameObject, new Rect(0, 0, rect.Width, rect.Height), placeholder, size, ink with { A = ink.A * 0.45f }, TextAnchor.MiddleLeft);
        ph.RectTransform.Stretch();
        ph.RectTransform.OffsetMin = new Vector2(14, 2);
        ph.RectTransform.OffsetMax = new Vector2(-14, -2);
        var f = img.GameObject.AddComponent<InputField>();
        f.TargetGraphic = img;
        f.TextComponent = text;
        f.Placeholder = ph;
        f.ContentType = masked && digitsOnly ? ContentType.Pin : masked ? ContentType.Password : digitsOnly ? ContentType.DigitsOnly : ContentType.Standard;
        f.CharacterLimit = limit;
        return f;
    }

    /// <summary>A check box: a frame "Background" with a gold mark "Checkmark" shown while on.</summary>
    public static Toggle CheckBox(string name, GameObject? parent, Rect rect)
    {
        var root = Rect(name, parent, rect);
        var hit = root.AddComponent<Image>();
        hit.Color = Color.Clear;
        var bg = Sliced("Background", root, new Rect(0, 0, rect.Width, rect.Height), LobbyArt.Frame, LobbyArt.FrameBorder, new Color(0.16f, 0.12f, 0.2f, 1), 0.6f);
        var mark = Picture("Checkmark", bg.GameObject, new Rect(rect.Width * 0.22f, rect.Height * 0.22f, rect.Width * 0.56f, rect.Height * 0.56f), null, LobbyTheme.Gold);
        var t = root.AddComponent<Toggle>();
        t.TargetGraphic = bg;
        t.Graphic = mark;
        return t;
    }

    /// <summary>A clipped vertical list: "Viewport" with "Content" stacking its rows from the top.</summary>
    public static ScrollRect List(string name, GameObject? parent, Rect rect, float spacing, Color background)
    {
        var sr = UIBuilder.ScrollView(parent!.Transform, name, spacing, background);
        sr.GameObject.Rect().At(rect.X, rect.Y, rect.Width, rect.Height);
        return sr;
    }

}

/// <summary>Keeps the stage whole in the window: the canvas scales by the smaller of the two ratios.</summary>
public sealed class FitStage : Behaviour
{
    protected override void Awake() => Apply();
    protected override void Update() => Apply();

    private void Apply()
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler == null) return;
        float aspect = Math.Max(1, Tarvel.Engine.Screen.Width) / (float)Math.Max(1, Tarvel.Engine.Screen.Height);
        // Match height on wide windows and width on tall ones: the stage never overflows.
        scaler.MatchWidthOrHeight = aspect >= LobbyWidgets.DesignWidth / LobbyWidgets.DesignHeight ? 1 : 0;
    }
}

/// <summary>
/// The few things the controllers do to their scene objects, in one place, whatever widget is behind them:
/// labels and fields have text, selectables are switched on and off, buttons are pressed. Every call
/// tolerates a missing object.
/// </summary>
public static class LobbyView
{
    public static void SetText(GameObject? go, string text)
    {
        if (!go.IsAlive()) return;
        if (go!.GetComponent<InputField>() is { } field) field.Text = text ?? "";
        else if (go.GetComponent<Label>() is { } label) label.Text = text ?? "";
        else if (go.Transform.Find("Label")?.GameObject.GetComponent<Label>() is { } caption) caption.Text = text ?? "";
    }

    public static string GetText(GameObject? go)
    {
        if (!go.IsAlive()) return "";
        if (go!.GetComponent<InputField>() is { } field) return field.Text;
        if (go.GetComponent<Label>() is { } label) return label.Text;
        return go.Transform.Find("Label")?.GameObject.GetComponent<Label>()?.Text ?? "";
    }

    public static void SetActive(GameObject? go, bool active)
    {
        if (go.IsAlive()) go!.SetActive(active);
    }

    public static bool IsActive(GameObject? go) => go.IsAlive() && go!.ActiveInHierarchy;

    public static void SetInteractable(GameObject? go, bool interactable)
    {
        if (go.IsAlive() && go!.GetComponent<Selectable>() is { } s) s.Interactable = interactable;
    }

    public static bool IsInteractable(GameObject? go) => go.IsAlive() && go!.GetComponent<Selectable>() is { } s && s.IsInteractable();

    public static void OnClick(GameObject? go, Action handler)
    {
        if (go.IsAlive() && go!.GetComponent<Button>() is { } b) b.OnClick.AddListener(handler);
    }

    /// <summary>Presses a button from code (keyboard shortcuts): only an active, interactable one reacts; it becomes the selection as a tap makes it.</summary>
    public static bool Click(GameObject? go)
    {
        if (!go.IsAlive() || go!.GetComponent<Button>() is not { } b || !go.ActiveInHierarchy || !b.IsInteractable()) return false;
        EventSystem.Current.SetSelectedGameObject(go);
        b.Press();
        return true;
    }

    /// <summary>The object the player last pressed (the button a shared handler was bound to).</summary>
    public static GameObject? Selected => EventSystem.Current.CurrentSelectedGameObject;
}

/// <summary>Marks the root element of a screen on which overlays are built.</summary>
public sealed class LobbyCanvas : Behaviour { }
