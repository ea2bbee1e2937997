using System.Globalization;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.UI;

namespace Tarvel.Games.Altovo;

/// <summary>
/// Puts the crash game's scene right once, when it is created: canvas geometry, the playfield backgrounds, sprites
/// chosen by object name from the folder "Altovo/", default texts, and the title and cloud animators. It talks to no
/// server and to no controller. The scene carries it as its first object, so it works before every other part of the
/// scene wakes; <see cref="Install"/> adds one only when the app starts straight in an Altovo scene that has none.
/// </summary>
public sealed class AltovoSceneReferenceBinder : Behaviour
{
    public const string ObjectName = "AltovoSceneReferenceBinder";
    public const string TitleSheetKey = "Altovo-title-Sprite-Sheet";
    public const string BettingAreaBackground = "Altovo Betting Area Background";

    /// <summary>Sprites the binder made, by key (any case), held while a scene uses them (their textures go with the
    /// table); a key not found is not kept, so a later scene tries again.</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineRuntime, Dictionary<string, WeakReference<Sprite>>> runtimeSprites = new();

    /// <summary>The sprite key of each object name the binder knows (any case).</summary>
    public static readonly IReadOnlyDictionary<string, string> SpriteByObject = BuildSpriteTable();

    /// <summary>Objects whose images are switched off: panels of the scene that carry no picture of their own.</summary>
    public static readonly IReadOnlySet<string> BlankOverlayNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        "select-number-of-rounds-section", "countdown-phase-ui", "stop-on-wallet-decrease-section", "stop-on-wallet-increase-section",
        "stop-on-single-win-exceed-section", "bet-history-mask", "graph-panel", "vertical-graph", "horizontal-graph",
        "right-betting-group-ui", "left-betting-group-ui", "select-rounds-btns-container", "mask", "Background", "background-large",
    };

    private static readonly string[] GeometryNames = ["Canvas", "Panel", "BG", "GameSpace-mask", "cloud-raw"];
    private static readonly string[] KeptBlankNames = ["Canvas", "Panel", "BG", "cloud-raw", "GameSpace-mask"];

    private static Dictionary<string, string> BuildSpriteTable()
    {
        var t = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            ["cloud-raw"] = "cloud-bg", ["BG"] = "cloud-bg",
            ["altovo-title"] = TitleSheetKey,
            ["score-box"] = "score-box", ["winner-box"] = "winner-box",
            ["loader-bg"] = "loader", ["loader-fill"] = "loader-glow",
            ["timer-bg"] = "countdown_Timer_bg", ["timer-circle-ui"] = "Timer-circle",
            ["bet-amount-box"] = "bet_amount_box", ["bet-amount-box_1"] = "bet_amount_box",
            ["place-bet-btn"] = "bet_btn", ["cash-out-btn"] = "cash_out_btn", ["cancel-bet-btn"] = "cancel_btn",
            ["auto-bet-off-btn"] = "auto_bet_off_btn", ["auto-cashout-off-btn"] = "auto_bet_off_btn",
            ["auto-bet-on-btn"] = "auto_bet_on_btn", ["auto-cashout-on-btn"] = "auto_bet_on_btn",
            ["auto-bet-options"] = "autobet_box", ["auto-bet-section"] = "autobet_box", ["autobet-selection-container"] = "autobet_box",
            ["betbox"] = "betbox", ["place-bet-section"] = "betbox",
            ["decrement-button"] = "decrement_button", ["increment-button"] = "increment_button",
            ["message-box"] = "message-box", ["exit_3"] = "exit_3",
            ["auto-cashout-amount-txt"] = "auto_cash_amount",
        };
        for (int i = 0; i < 10; i++) t["history_" + i.ToString(CultureInfo.InvariantCulture)] = "score_history_dark";
        return t;
    }

    /// <summary>The sprite key for an object name: the table, then "plane"/"plane_1" and names beginning "bet_".</summary>
    public static string? KeyFor(string name)
    {
        if (SpriteByObject.TryGetValue(name, out var key)) return key;
        if (name is "plane" or "plane_1") return "Plane";
        if (name.StartsWith("bet_", StringComparison.OrdinalIgnoreCase)) return "bet";
        return null;
    }

    public static bool IsKnownVisual(string name) => KeyFor(name) != null;

    /// <summary>Start-up hook: a binder for an Altovo scene the app starts in, unless it is a reconstruction or has one.</summary>
    [RuntimeInitializeOnLoad(RuntimeInitializeLoadType.AfterSceneLoad)]
    public static void Install()
    {
        string scene = SceneManager.GetActiveScene().Name;
        if (!scene.Contains("Altovo", StringComparison.OrdinalIgnoreCase)) return;
        if (scene.Contains("Reconstructed", StringComparison.OrdinalIgnoreCase)) return;
        if (FindObjectOfType<AltovoSceneReferenceBinder>(true) != null) return;
        new GameObject(ObjectName).AddComponent<AltovoSceneReferenceBinder>();
    }

    protected override void Awake()
    {
        var all = SceneObjects();
        RepairGeometry(all);
        var madeBackground = RepairPlayfield();
        AssignSprites(all, madeBackground);
        RepairTexts(all);
        AddAnimators(all);
    }

    private static List<GameObject> SceneObjects()
    {
        var list = new List<GameObject>();
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            Collect(root.Transform, list);
        return list;
    }

    private static void Collect(Transform t, List<GameObject> into)
    {
        into.Add(t.GameObject);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    private static bool Named(GameObject go, params string[] names) =>
        names.Any(n => string.Equals(go.Name, n, StringComparison.OrdinalIgnoreCase));

    private static void Fill(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
    }

    // 1. Canvas geometry.
    private static void RepairGeometry(List<GameObject> all)
    {
        foreach (var go in all)
        {
            if (!Named(go, GeometryNames) || go.GetComponent<RectTransform>() is not { } rt) continue;
            go.Transform.LocalScale = Vector3.One;
            Fill(rt);
            rt.AnchoredPosition = Vector2.Zero;
            rt.SizeDelta = Vector2.Zero;
        }
        if (GameObject.FindInActiveScene("Canvas", includeInactive: false) is { } canvasObject && canvasObject.GetComponent<Canvas>() is { } canvas)
        {
            canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
            var scaler = canvasObject.GetComponent<CanvasScaler>() ?? canvasObject.AddComponent<CanvasScaler>();
            scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new Vector2(1280, 960);
            scaler.MatchWidthOrHeight = 0.5f;
        }
        if (GameObject.FindInActiveScene("Panel", includeInactive: false)?.GetComponent<RectTransform>() is { } panel) Fill(panel);
    }

    // 2. The playfield backgrounds of a reconstructed playfield. Returns the betting area's image the binder made or placed.
    private static Image? RepairPlayfield()
    {
        if (GameObject.FindInActiveScene("Altovo Reconstructed", includeInactive: false) is not { } stage) return null;
        if (GameObject.FindInActiveScene("Cloud Background", includeInactive: false)?.GetComponent<RectTransform>() is { } sky)
        {
            sky.AnchorMin = sky.AnchorMax = new Vector2(0.5f, 0.5f);
            sky.AnchoredPosition = new Vector2(0, 140);
            sky.SizeDelta = new Vector2(1600, 620);
        }
        GameObject? floor = null;
        for (int i = 0; i < stage.Transform.ChildCount; i++)
            if (stage.Transform.GetChild(i).GameObject.Name == BettingAreaBackground) { floor = stage.Transform.GetChild(i).GameObject; break; }
        if (floor == null)
        {
            floor = new GameObject(BettingAreaBackground);
            floor.Transform.SetParent(stage.Transform, false);
        }
        var rt = floor.Rect();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(0, -300);
        rt.SizeDelta = new Vector2(1600, 300);
        floor.Transform.SetAsFirstSibling();
        var image = floor.GetComponent<Image>() ?? floor.AddComponent<Image>();
        image.Color = new Color(0.008f, 0.14f, 0.115f, 1);
        image.RaycastTarget = false;
        return image;
    }

    // 3. Sprites in four passes.
    private static void AssignSprites(List<GameObject> all, Image? madeBackground)
    {
        foreach (var go in all)
        {
            var image = go.GetComponent<Image>();
            if (image == null && Named(go, "cloud-raw", "BG", "altovo-title")) image = go.AddComponent<Image>();
            if (image == null || KeyFor(go.Name) is not { } key) continue;
            bool title = key == TitleSheetKey;
            var sprite = title ? LoadTitleSprite() : LoadSprite(key);
            if (sprite == null) continue;
            image.Sprite = sprite;
            image.Type = ImageType.Simple;
            image.PreserveAspect = title;
            image.Color = Color.White;
            image.RaycastTarget = go.GetComponent<Button>() != null;
        }
        // The betting area's background was just made or placed above: hiding it again as an unnamed or blank picture
        // would undo that step, so the two clean-up passes leave it alone.
        foreach (var go in all)
            if (go.GetComponent<Image>() is { } image && image != madeBackground && !IsKnownVisual(go.Name)) image.Enabled = false;
        foreach (var go in all)
        {
            if (go.GetComponent<Image>() is not { Sprite: null } image || image == madeBackground) continue;
            if (go.GetComponent<RectTransform>() is not { } rt || Named(go, KeptBlankNames) || go.GetComponent<Button>() != null) continue;
            if (BlankOverlayNames.Contains(go.Name) || (rt.Rect.Width >= 300 && rt.Rect.Height >= 100)) image.Enabled = false;
        }
        foreach (var go in all)
            if ((BlankOverlayNames.Contains(go.Name) || Named(go, "GameSpace-mask")) && go.GetComponent<Image>() is { } image) image.Enabled = false;
    }

    // 4. Texts.
    private static void RepairTexts(List<GameObject> all)
    {
        foreach (var go in all)
        {
            if (go.GetComponent<Label>() is not { } label) continue;
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            label.Alignment = TextAnchor.MiddleCenter;
            if (go.Name == "timer-txt") label.Text = "00";
            else if (go.Name == "score") label.Text = "0.18";
            else if (go.Name == "winner") label.Text = "0";
            else if (label.Text.Length == 0 && go.Name.StartsWith("history_", StringComparison.OrdinalIgnoreCase)) label.Text = "00.00x";
        }
    }

    // 5. Animators.
    private static void AddAnimators(List<GameObject> all)
    {
        foreach (var go in all)
        {
            if (Named(go, "altovo-title") && go.GetComponent<TusvenAltovoTitleAnimator>() == null) go.AddComponent<TusvenAltovoTitleAnimator>();
            if (Named(go, "cloud-raw") && go.GetComponent<TusvenAltovoCloudScroller>() == null) go.AddComponent<TusvenAltovoCloudScroller>();
        }
    }

    private static Dictionary<string, WeakReference<Sprite>>? Cache() =>
        EngineRuntime.Current is { } engine ? runtimeSprites.GetValue(engine, _ => new Dictionary<string, WeakReference<Sprite>>(StringComparer.OrdinalIgnoreCase)) : null;

    private static bool TryCached(Dictionary<string, WeakReference<Sprite>>? cache, string key, out Sprite sprite)
    {
        sprite = null!;
        return cache != null && cache.TryGetValue(key, out var weak) && weak.TryGetTarget(out sprite!);
    }

    /// <summary>The sprite resource, else the first sprite stored under the path, else the whole texture; none (not kept)
    /// when there is nothing.</summary>
    public static Sprite? LoadSprite(string key)
    {
        var cache = Cache();
        if (TryCached(cache, key, out var cached)) return cached;
        string path = AltovoAssetLoader.Folder + key;
        var sprite = Resources.Load<Sprite>(path) ?? Resources.LoadAll<Sprite>(path).FirstOrDefault();
        if (sprite == null && Resources.Load<Texture2D>(path) is { } texture)
            sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100);
        if (sprite != null && cache != null) cache[key] = new WeakReference<Sprite>(sprite);
        return sprite;
    }

    /// <summary>The title sheet's top-left cell of its 8 × 12, the title's first frame.</summary>
    public static Sprite? LoadTitleSprite()
    {
        var cache = Cache();
        if (TryCached(cache, TitleSheetKey, out var cached)) return cached;
        if (Resources.Load<Texture2D>(AltovoAssetLoader.Folder + TitleSheetKey) is not { } sheet) return LoadSprite(TitleSheetKey);
        float h = sheet.Height / 12f;
        var sprite = AltovoAssetLoader.Cell(sheet, 0, sheet.Height - h, sheet.Width * 0.125f, h);
        if (cache != null) cache[TitleSheetKey] = new WeakReference<Sprite>(sprite);
        return sprite;
    }
}

// ---- widget components: each sets its own object's picture or text once, at creation

/// <summary>A bet panel's small buttons: a picture by name when the object has none.</summary>
public sealed class VrelButton : Behaviour
{
    public static string? KeyFor(string name)
    {
        if (name.StartsWith("bet_", StringComparison.Ordinal)) return "betbox";
        return name switch
        {
            "auto-bet-on-btn" or "auto-cashout-on-btn" => "auto_bet_on_btn",
            "auto-bet-off-btn" or "auto-cashout-off-btn" => "auto_bet_off_btn",
            "increment-button" or "decrement-button" => "betbox",
            _ => null,
        };
    }

    protected override void Awake()
    {
        if (GameObject.GetComponent<Image>() is not { Sprite: null } image || KeyFor(Name) is not { } key) return;
        image.Sprite = AltovoAssetLoader.Sprite(key);
        image.PreserveAspect = true;
    }
}

/// <summary>The place-bet and cash-out buttons' pictures when they have none.</summary>
public sealed class AltovoButton : Behaviour
{
    protected override void Awake()
    {
        if (GameObject.GetComponent<Image>() is not { Sprite: null } image) return;
        string? key = Name switch { "place-bet-btn" => "bet_btn", "cash-out-btn" => "cash_out_btn", _ => null };
        if (key == null) return;
        image.Sprite = AltovoAssetLoader.Sprite(key);
        image.PreserveAspect = true;
    }
}

/// <summary>Panels and dials that need a picture: added when missing, shown only when its sprite is found.</summary>
public sealed class VrelGuiWidget : Behaviour
{
    public static string? KeyFor(string name) => name switch
    {
        "background-large" => "BetBg",
        "bet-amount-box" or "bet-amount-box_1" => "bet_amount_box",
        "timer-circle-ui" => "Timer-circle",
        "loader-fill" => "loader",
        "timer-bg" => "time_loader",
        _ => null,
    };

    protected override void Awake()
    {
        if (KeyFor(Name) is not { } key) return;
        var image = GameObject.GetComponent<Image>() ?? GameObject.AddComponent<Image>();
        if (image.Sprite != null) return;
        image.Sprite = AltovoAssetLoader.Sprite(key);
        image.PreserveAspect = true;
        image.Enabled = image.Sprite != null;
    }
}

/// <summary>A text of the scene: the game's font when it has none, and a default by its own or its parent's name when empty.</summary>
public sealed class VrelText : Behaviour
{
    public const string FontPath = "Altovo/planetbe SDF";

    protected override void Awake()
    {
        if (GameObject.GetComponent<Label>() is not { } label) return;
        label.Font ??= Resources.Load<Font>(FontPath);
        if (label.Text.Length == 0 && DefaultFor(GameObject) is { } text) label.Text = text;
    }

    public static string? DefaultFor(GameObject go)
    {
        string own = go.Name, parent = go.Transform.Parent?.GameObject.Name ?? "";
        if (own.StartsWith("history_", StringComparison.OrdinalIgnoreCase) || parent.StartsWith("history_", StringComparison.OrdinalIgnoreCase)) return "00.00x";
        if (own == "timer-txt") return "00";
        if (own is "status-txt" or "status-lbl") return AltovoReconstructedView.PersistentStatus;
        if (own is "multiplier-info-txt" or "crashed-multiplier-txt") return "1.00x";
        if (parent == "score-box" || own == "score") return "0.18";
        if (parent == "winner-box" || own == "winner") return "0";
        if (own == "user-txt") return "You";
        if (own == "btn-label") return parent == "cash-out-btn" ? "Cash Out" : "Bet";
        if (own is "bet-txt" or "bet-amount-txt") return "10";
        return null;
    }
}

/// <summary>An auto-bet or auto-cash-out toggle: its off picture at creation.</summary>
public sealed class AltovoTusvenToggle : Behaviour
{
    public string offSprite = "auto_bet_off_disable_btn";

    protected override void Awake()
    {
        if (GameObject.GetComponent<Image>() is { } image && AltovoAssetLoader.Sprite(offSprite) is { } sprite) image.Sprite = sprite;
    }
}

/// <summary>Marks the scene's canvas.</summary>
public sealed class VrelCanvas : Behaviour { }

/// <summary>Marks an input text of the scene.</summary>
public sealed class VrelInputText : Behaviour { }

/// <summary>
/// A picture of the generated scene that the binder's tables do not name (plates, washes, tabs and spinners the game
/// draws itself): the binder switches such pictures off as leftovers, so this shows it again when it wakes, after the
/// binder.
/// </summary>
public sealed class AltovoScenePicture : Behaviour
{
    protected override void Awake()
    {
        if (GameObject.GetComponent<Image>() is { } image) image.Enabled = true;
    }
}

// ---- ambient motion and layout

/// <summary>A raw picture of the sky whose texture slides: the texture rectangle's x runs through 0 to 0.5 and over.</summary>
public sealed class TusvenAltovoRawCloudScroller : Behaviour
{
    public float tilesPerSecond = 0.006f;
    private RawImage? image;
    private float offset;

    public float Offset => offset;

    protected override void Awake()
    {
        image = GameObject.GetComponent<RawImage>();
        if (image != null) offset = image.UvRect.X;
    }

    protected override void Update()
    {
        if (image == null) return;
        float next = (offset + tilesPerSecond * Time.UnscaledDeltaTime) % 0.5f;
        offset = next < 0 ? next + 0.5f : next;
        var uv = image.UvRect;
        image.UvRect = new Rect(offset, uv.Y, uv.Width, uv.Height);
    }
}

/// <summary>Pans its object endlessly across <see cref="width"/> units on the app's unscaled running time, so every
/// panner moves in step.</summary>
public sealed class EndlessPanningController : Behaviour
{
    public float speed = 12;
    public float width = 1264;
    private Vector2 start;
    private RectTransform? rect;

    protected override void Awake()
    {
        rect = GameObject.GetComponent<RectTransform>();
        if (rect != null) start = rect.AnchoredPosition;
    }

    protected override void Update()
    {
        if (rect == null || width <= 0) return;
        float run = (float)((Time.UnscaledTimeAsDouble * speed) % width);
        if (run < 0) run += width;
        rect.AnchoredPosition = new Vector2(start.X + run - width / 2, rect.AnchoredPosition.Y);
    }
}

/// <summary>Black bars at the sides of the canvas wherever the playfield does not reach them, drawn over everything.</summary>
public sealed class AltovoLetterboxMask : Behaviour
{
    public const string ForegroundName = "Altovo Letterbox Foreground";
    private RectTransform? canvasRect;
    private RectTransform? panel;
    private Image? left;
    private Image? right;

    public Image? LeftMask => left;
    public Image? RightMask => right;

    protected override void Awake()
    {
        if (GameObject.GetComponent<Canvas>() == null) return;
        canvasRect = GameObject.Rect();
        panel = (GameObject.FindInActiveScene("Altovo Reconstructed", includeInactive: false)
            ?? GameObject.FindInActiveScene("Panel", includeInactive: false))?.GetComponent<RectTransform>();
        var foreground = UIFactory.CreateRect(ForegroundName, Transform);
        foreground.AnchorMin = Vector2.Zero;
        foreground.AnchorMax = Vector2.One;
        foreground.OffsetMin = foreground.OffsetMax = Vector2.Zero;
        foreground.Pivot = new Vector2(0.5f, 0.5f);
        var canvas = foreground.GameObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 32767;
        left = Bar(foreground, "Left Black Mask");
        right = Bar(foreground, "Right Black Mask");
        foreground.Transform.SetAsLastSibling();
    }

    private static Image Bar(RectTransform parent, string name)
    {
        var rt = UIFactory.CreateRect(name, parent);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = new Color(0, 0, 0, 1);
        image.RaycastTarget = false;
        return image;
    }

    protected override void LateUpdate()
    {
        if (canvasRect == null || panel == null || left == null || right == null) return;
        Span<Vector2> corners = stackalloc Vector2[4];
        panel.GetScreenCorners(corners);
        var (min, max) = (Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3])),
            Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3])));
        if (!canvasRect.ScreenPointToLocal(min, out var a) || !canvasRect.ScreenPointToLocal(max, out var b)) return;
        var r = canvasRect.Rect;
        float leftWidth = Math.Max(0, Math.Min(a.X, b.X) - r.X);
        float rightWidth = Math.Max(0, r.XMax - Math.Max(a.X, b.X));
        Place(left, leftWidth, atLeft: true);
        Place(right, rightWidth, atLeft: false);
    }

    private static void Place(Image bar, float width, bool atLeft)
    {
        bar.Enabled = width > 0.5f;
        var rt = bar.RectTransform;
        rt.AnchorMin = new Vector2(atLeft ? 0 : 1, 0);
        rt.AnchorMax = new Vector2(atLeft ? 0 : 1, 1);
        rt.Pivot = new Vector2(atLeft ? 0 : 1, 0.5f);
        rt.OffsetMin = new Vector2(atLeft ? 0 : -width, 0);
        rt.OffsetMax = new Vector2(atLeft ? width : 0, 0);
    }
}
