using System.Globalization;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Games.Shared;
using Tarvel.Engine.Art;
using Tarvel.Engine.UI;
using Tarvel.UI;

namespace Tarvel.Games.SevenUpDownCards;

/// <summary>
/// Builds the "seven-up-down-sc" table in landscape on the engine UI (a 1280 x 720 stage fitted into the window,
/// over the felt): the balance, the history row of the last cards, the hand lane of ten card slots, the status
/// line, the stake and win plates, the six chips, the wager panel with 7 Down, Take and 7 Up, the zoomed Up/Down
/// pair, cancel and close, the timer art and its glow, and the connection overlay with its loader. Every object
/// the controller finds by name is made here; the controller itself sits on "Main".
/// </summary>
public static class SevenUpDownSceneBuilder
{
    public const float Width = 1280, Height = 720;

    private static readonly Color Gold = TableKit.Gold;
    private static readonly Color Cream = new(0.98f, 0.95f, 0.86f, 1f);
    private static readonly Color Ink = Color.FromBytes(60, 24, 8);

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineRuntime, SevenUpDownArt> libraries = new();

    /// <summary>Registers the table on an engine's scene system (after the lobby's stand-in of the same name, which it replaces).</summary>
    public static void Register(SceneSystem scenes) => scenes.Register(SudCardGameController.SceneName, Build);

    [SceneBuilder(SudCardGameController.SceneName)]
    public static void Build(Scene scene)
    {
        if (EngineRuntime.Current is { } engine)
        {
            _ = EngineSystems.Current;
            libraries.GetValue(engine, e =>
            {
                // The shared pill buttons come from the engine's art set.
                TableScene.InstallAssets(e);
                return SevenUpDownArt.Install(e.Resources, e.Backend is Tarvel.Engine.Platform.HeadlessBackend ? ArtMode.SizeOnly : ArtMode.Painted);
            });
        }

        // The felt as the scene's background sprite: the viewport fit frames the camera on it.
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = Height / 200f;
        camera.BackgroundColor = new Color(0.04f, 0.03f, 0.05f, 1f);
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var bg = new GameObject("Bg");
        bg.Transform.LocalPosition = new Vector3(0, 0, 10);
        var bgRenderer = bg.AddComponent<SpriteRenderer>();
        bgRenderer.SortingOrder = -100;
        bgRenderer.Sprite = Resources.Load<Sprite>(SevenUpDownArt.Felt);

        var canvas = Canvas.Create("SevenUpDown Canvas", 0, new Vector2(Width, Height), 0.5f);
        canvas.GameObject.AddComponent<FitStage>();
        var stage = UIFactory.CreateRect("Stage", canvas.Transform);
        stage.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Width, Height));
        var root = stage.GameObject;

        BuildTopBar(root);
        BuildCardRows(root);
        var status = Text("game-status-txt", root, new Rect(140, 394, 1000, 40), "Connecting...", 24, Cream);
        status.FontStyle = FontStyle.Bold;
        BuildMoneyPlates(root);
        BuildChips(root);
        BuildWagerPanel(root);
        BuildOverlay(root);

        new GameObject("Main").AddComponent<SudCardGameController>();
    }

    // ---- sections

    private static void BuildTopBar(GameObject root)
    {
        var close = Button("close-btn", root, new Rect(36, 34, 128, 50), Resources.Load<Sprite>(ArtCatalog.Button("Red")));
        Caption(close, "LOBBY", 22, Color.White);

        var plate = Picture("balance-plate", root, new Rect(186, 24, 236, 70), Resources.Load<Sprite>(SevenUpDownArt.Plate));
        _ = plate;
        Text("balance-caption", root, new Rect(186, 30, 236, 20), "BALANCE", 15, Gold);
        var score = Text("score-txt", root, new Rect(186, 48, 236, 40), "0.00", 30, Color.White);
        score.FontStyle = FontStyle.Bold;

        Text("title-shadow", root, new Rect(442, 24, 400, 46), "7 UP  7 DOWN", 40, new Color(0, 0, 0, 0.55f)).FontStyle = FontStyle.Bold;
        Text("title", root, new Rect(440, 22, 400, 46), "7 UP  7 DOWN", 40, Gold).FontStyle = FontStyle.Bold;

        var glow = Picture("timer-glow", root, new Rect(1075, -5, 180, 180), Resources.Load<Sprite>(SevenUpDownArt.TimerGlow));
        glow.GameObject.SetActive(false);
        Picture("timer-art", root, new Rect(1100, 20, 130, 130), Resources.Load<Sprite>(SevenUpDownArt.Timer));
        var timer = Text("timer-txt", root, new Rect(1100, 20, 130, 122), "", 54, Color.White);
        timer.FontStyle = FontStyle.Bold;
        Text("timer-caption", root, new Rect(1100, 106, 130, 24), "TIME", 15, Gold);
    }

    private static void BuildCardRows(GameObject root)
    {
        Text("history-caption", root, new Rect(330, 84, 620, 20), "LAST CARDS", 14, Gold);
        Picture("history-plate", root, new Rect(326, 102, 628, 88), Resources.Load<Sprite>(ArtCatalog.Panel));
        var history = Rect("history-row", root, new Rect(330, 108, 620, 76));
        Slots(history, "active-card-", 620, 76, 50, 72, 62, false);

        Picture("hand-lane", root, new Rect(150, 200, 980, 250), Resources.Load<Sprite>(SevenUpDownArt.Lane));
        var hand = Rect("hand-row", root, new Rect(160, 228, 960, 136));
        Slots(hand, "card-back-", 960, 136, 89, 135, 96, true);
    }

    /// <summary>Ten slots, each anchored at its own place along the row (its horizontal anchor centre orders the row).</summary>
    private static void Slots(GameObject row, string prefix, float rowWidth, float rowHeight, float w, float h, float stride, bool printed)
    {
        float first = (rowWidth - stride * 9) / 2f;
        var back = Resources.Load<Sprite>(SevenUpDownArt.Back);
        var slotArt = Resources.Load<Sprite>(SevenUpDownArt.Slot);
        for (int i = 0; i < SudCardGameController.SlotsPerRow; i++)
        {
            float cx = first + stride * i;
            if (printed)
            {
                var place = UIFactory.CreateRect(prefix + "place-" + i.ToString(CultureInfo.InvariantCulture), row.Transform);
                place.AnchorMin = place.AnchorMax = new Vector2(cx / rowWidth, 0.5f);
                place.SizeDelta = new Vector2(w + 12, h + 12);
                var pi = place.GameObject.AddComponent<Image>();
                pi.Sprite = slotArt;
                pi.RaycastTarget = false;
            }
            var slot = UIFactory.CreateRect(prefix + i.ToString(CultureInfo.InvariantCulture), row.Transform);
            slot.AnchorMin = slot.AnchorMax = new Vector2(cx / rowWidth, 0.5f);
            slot.Pivot = new Vector2(0.5f, 0.5f);
            slot.AnchoredPosition = Vector2.Zero;
            slot.SizeDelta = new Vector2(w, h);
            var img = slot.GameObject.AddComponent<Image>();
            img.Sprite = back;
            img.RaycastTarget = false;
        }
    }

    private static void BuildMoneyPlates(GameObject root)
    {
        foreach (var (name, caption, x) in new[] { ("bet-amt-txt", "STAKE", 52f), ("winner-txt", "WIN", 292f) })
        {
            Picture(name + "-plate", root, new Rect(x, 452, 220, 78), Resources.Load<Sprite>(SevenUpDownArt.Plate));
            Text(name + "-caption", root, new Rect(x, 460, 220, 20), caption, 15, Gold);
            var value = Text(name, root, new Rect(x, 478, 220, 44), "0", 32, Color.White);
            value.FontStyle = FontStyle.Bold;
        }
    }

    private static void BuildChips(GameObject root)
    {
        var chip = Resources.Load<Sprite>(SevenUpDownArt.Chip);
        // The row starts inside the left rim (the felt begins near x 52) and ends before the cancel button.
        for (int i = 0; i < SudCardGameController.ChipValues.Length; i++)
        {
            int v = SudCardGameController.ChipValues[i];
            var b = Button("bet_" + v.ToString(CultureInfo.InvariantCulture), root, new Rect(56 + i * 80, 560, 84, 84), chip);
            var label = Caption(b, v >= 1000 ? (v / 1000).ToString(CultureInfo.InvariantCulture) + "K" : v.ToString(CultureInfo.InvariantCulture),
                v >= 100 ? 20 : 24, Ink);
            label.RectTransform.OffsetMax = new Vector2(0, 2);
        }
        Text("chips-caption", root, new Rect(56, 648, 484, 22), "CHOOSE A CHIP, THEN 7 DOWN, TAKE OR 7 UP", 17, Gold);
        var cancel = Button("cancel-wager-btn", root, new Rect(548, 466, 130, 52), Resources.Load<Sprite>(SevenUpDownArt.Cancel));
        var label2 = Caption(cancel, "CANCEL", 20, Color.White);
        label2.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(130, 40));
        cancel.GameObject.SetActive(false);
    }

    private static void BuildWagerPanel(GameObject root)
    {
        // The panel and the zoomed pair end inside the board's rim (the felt stops near x 1220) at full size; between
        // rounds the panel sits at 0.62 of it, so its lines are drawn large enough to stay readable there.
        var panel = Centered("wager-btn-container", root, new Rect(690, 488, 520, 190));
        var action = Resources.Load<Sprite>(SevenUpDownArt.Action);
        (string Name, string Title, string Sub, float X)[] plain =
        [
            ("down-wager-btn", "7 DOWN", "A - 6\nPAYS 2.08", 0),
            ("take-wager-btn", "TAKE", "7\nPAYS 12.48", 178),
            ("up-wager-btn", "7 UP", "8 - K\nPAYS 2.08", 356),
        ];
        foreach (var p in plain) ActionButton(panel, p.Name, new Rect(p.X, 40, 164, 110), action, p.Title, p.Sub, 32, 22);
        Text("wager-caption", panel, new Rect(0, 152, 520, 30), "TAKE: BET ON THE 7, OR TAKE YOUR WIN", 22, Gold);

        // The zoomed pair stands over the plain Up and Down (its middle stays free for Take) and rises from below.
        var zoomed = Centered("zoomed-bets-btn-container", root, new Rect(690, 468, 520, 200));
        ActionButton(zoomed, "down-wager-zoomed-btn", new Rect(0, 24, 180, 150), action, "7 DOWN", "A - 6\nPAYS 2.08", 36, 21);
        ActionButton(zoomed, "up-wager-zoomed-btn", new Rect(340, 24, 180, 150), action, "7 UP", "8 - K\nPAYS 2.08", 36, 21);
        zoomed.SetActive(false);
    }

    private static void ActionButton(GameObject parent, string name, Rect rect, Sprite? sprite, string title, string sub, float size, float subSize)
    {
        var b = Button(name, parent, rect, sprite);
        var t = Text("title", b.GameObject, new Rect(0, rect.Height * 0.05f, rect.Width, rect.Height * 0.4f), title, size, Color.White);
        t.FontStyle = FontStyle.Bold;
        Text("sub", b.GameObject, new Rect(0, rect.Height * 0.44f, rect.Width, rect.Height * 0.54f), sub, subSize, Cream);
    }

    private static void BuildOverlay(GameObject root)
    {
        // The overlay covers the stage; its children are placed from its centre. It takes no taps: the table's own
        // controls are switched off while it shows, and the close button stays usable.
        var overlay = Rect("connection-overlay", root, new Rect(0, 0, Width, Height));
        var dim = overlay.AddComponent<Image>();
        dim.Color = new Color(0, 0, 0, 0.5f);
        dim.RaycastTarget = false;
        var popup = Centre("connection-popup", overlay, new Vector2(0, 25), new Vector2(1280, 210)).AddComponent<Image>();
        popup.Sprite = Resources.Load<Sprite>(SevenUpDownArt.Popup);
        popup.RaycastTarget = false;
        var loader = Centre("connection-loader", overlay, new Vector2(-515, 25), new Vector2(86, 84)).AddComponent<Image>();
        loader.RaycastTarget = false;
        var text = Centre("connection-overlay-text", overlay, new Vector2(35, 35), new Vector2(1100, 150)).AddComponent<Label>();
        text.Color = Cream;
        text.FontStyle = FontStyle.Bold;
        text.Text = SudCardGameController.ConnectingMessage;
        text.Alignment = TextAnchor.MiddleCenter;
    }

    // ---- helpers

    private static GameObject Rect(string name, GameObject parent, Rect r)
    {
        var rt = UIFactory.CreateRect(name, parent.Transform);
        rt.At(r.X, r.Y, r.Width, r.Height);
        return rt.GameObject;
    }

    /// <summary>Placed by its top-left corner but pivoted on its centre, so it scales in place.</summary>
    private static GameObject Centered(string name, GameObject parent, Rect r)
    {
        var rt = UIFactory.CreateRect(name, parent.Transform);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(r.X + r.Width / 2, -(r.Y + r.Height / 2));
        rt.SizeDelta = new Vector2(r.Width, r.Height);
        return rt.GameObject;
    }

    private static GameObject Centre(string name, GameObject parent, Vector2 position, Vector2 size)
    {
        var rt = UIFactory.CreateRect(name, parent.Transform);
        rt.Place(new Vector2(0.5f, 0.5f), position, size);
        return rt.GameObject;
    }

    private static Image Picture(string name, GameObject parent, Rect r, Sprite? sprite)
    {
        var img = Rect(name, parent, r).AddComponent<Image>();
        img.Sprite = sprite;
        img.RaycastTarget = false;
        return img;
    }

    private static Button Button(string name, GameObject parent, Rect r, Sprite? sprite)
    {
        var img = Rect(name, parent, r).AddComponent<Image>();
        img.Sprite = sprite;
        img.RaycastTarget = true;
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        return b;
    }

    private static Label Caption(Component parent, string text, float size, Color color)
    {
        var l = UIFactory.CreateRect("Label", parent.Transform).GameObject.AddComponent<Label>();
        l.RectTransform.Stretch();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.FontStyle = FontStyle.Bold;
        l.Alignment = TextAnchor.MiddleCenter;
        return l;
    }

    private static Label Text(string name, GameObject parent, Rect r, string text, float size, Color color)
    {
        var l = Rect(name, parent, r).AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Alignment = TextAnchor.MiddleCenter;
        return l;
    }
}
