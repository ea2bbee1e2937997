/*
 * Moves and fills the visible pieces of the crash game's scene: title, clouds, spinner, history
 * strip, players drawer, exit button and the scaling of the design area. Each behaviour works from
 * the object it sits on, looking up what it needs when it wakes and changing it frame by frame or
 * on a call. Motion runs on unscaled time, so the game's time scale does not affect it. Round data
 * comes in through SetHistory and ApplyPayload, which only write label text. AltovoAssetLoader
 * turns textures of the game's resource folder into sprites, and the title animator cuts its
 * frames through it.
 */
using System.Collections;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.Art;
using Tarvel.Engine.UI;

namespace Tarvel.Games.Altovo;

/// <summary>Sprites of the crash game's resource folder "Altovo/", made once per key from their textures.</summary>
public static class AltovoAssetLoader
{
    public const string Folder = "Altovo/";
    // Held only while something shows them: a sprite (and its texture) goes with the scene that used it.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineRuntime, WeakCache<Sprite>> Caches = new();

    /// <summary>
    /// Gives null for an empty key or a key without a texture, so callers must cope with having no
    /// picture. With no current engine there is no cache to use, and each call makes a new sprite.
    /// </summary>
    public static Sprite? Sprite(string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        // A key with no texture is not kept: a later call asks the resources again.
        var texture = Resources.Load<Texture2D>(Folder + key);
        if (texture == null) return null;
        var engine = EngineRuntime.Current;
        if (engine == null) return Whole(texture);
        // Keyed by the texture too: one made again after its scene let it go gets a sprite of its own.
        return Caches.GetValue(engine, _ => new WeakCache<Sprite>()).GetOrAdd(key + "#" + texture.Id, _ => Whole(texture));
    }

    private static Sprite Whole(Texture2D texture) =>
        Tarvel.Engine.Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100);

    /// <summary>A cell of a sheet given in texture pixels from the bottom left, as sheet layouts are written, made into a
    /// sprite (whose rectangle the engine measures from the top left).</summary>
    public static Sprite Cell(Texture2D texture, float x, float yFromBottom, float width, float height) =>
        ArtLibrary.Cut(texture, new SheetRect(x, yFromBottom, width, height, 0.5f, 0.5f), 100, texture.Name);
}

/// <summary>Turns its object about the screen axis: the loading spinners.</summary>
public sealed class AltovoLoaderSlider : Behaviour
{
    /// <summary>
    /// Degrees per second, with the sign giving the direction: at -240 a full turn takes 1.5
    /// seconds.
    /// </summary>
    public float rotationSpeed = -240;

    protected override void Update()
    {
        var e = Transform.LocalEulerAngles;
        // The remainder keeps the angle between -360 and 360, so it doesn't grow and lose
        // precision while a spinner is left running.
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y, (e.Z + rotationSpeed * Time.UnscaledDeltaTime) % 360);
    }
}

/// <summary>The title sheet played forwards and back: 8 × 12 cells cut from the top left, frame c + r × columns.</summary>
public sealed class TusvenAltovoTitleAnimator : Behaviour
{
    public float framesPerSecond = 20;
    public int columns = 8;
    public int rows = 12;
    /// <summary>
    /// Ready-made frames that take the place of the sheet when the list isn't empty. Awake reads
    /// this list, the columns and the rows once, so they have to be set before it runs.
    /// </summary>
    public List<Sprite>? recoveredFrames;

    private readonly List<Sprite> frames = new();
    private Image? image;
    private int frame;
    private bool reversing;
    private float elapsed;

    public int Frame => frame;
    public int FrameCount => frames.Count;

    protected override void Awake()
    {
        image = GameObject.GetComponent<Image>();
        if (image == null) return;
        if (recoveredFrames is { Count: > 0 }) frames.AddRange(recoveredFrames);
        else if (Resources.Load<Texture2D>(AltovoAssetLoader.Folder + "Altovo-title-Sprite-Sheet") is { } sheet && columns > 0 && rows > 0)
        {
            float w = sheet.Width / (float)columns, h = sheet.Height / (float)rows;
            // Rows are walked from the top, but Cell measures from the bottom, hence the (r + 1):
            // on a sheet 1200 high with 12 rows, row 0 starts at 1100 and row 11 at 0. With 8
            // columns, the cell at column 2 of row 1 becomes frame 10.
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < columns; c++)
                    frames.Add(AltovoAssetLoader.Cell(sheet, c * w, sheet.Height - (r + 1) * h, w, h));
        }
        image.Enabled = true;
        image.Type = ImageType.Simple;
        image.PreserveAspect = true;
        if (frames.Count > 0) image.Sprite = frames[0];
    }

    protected override void Update()
    {
        // With no image, no sheet or a single frame there is nothing to play, and whatever Awake
        // left on the image stays.
        if (image == null || frames.Count < 2) return;
        elapsed += Time.UnscaledDeltaTime;
        // The floor of 1 avoids a division by zero and makes a zero or negative rate play at one
        // frame per second.
        if (elapsed < 1f / Math.Max(1, framesPerSecond)) return;
        // Starting again from zero drops any overshoot, so a long frame advances the title by one
        // step at most instead of skipping ahead.
        elapsed = 0;
        frame += reversing ? -1 : 1;
        // The direction turns on reaching an end, so the end frames aren't shown twice in a row:
        // with 96 frames the order runs 94, 95, 94 and later 1, 0, 1.
        if (frame >= frames.Count - 1) { frame = frames.Count - 1; reversing = true; }
        else if (frame <= 0) { frame = 0; reversing = false; }
        image.Sprite = frames[frame];
    }
}

/// <summary>Two copies of the cloud band sliding left and tiling seamlessly.</summary>
public sealed class TusvenAltovoCloudScroller : Behaviour
{
    public float scrollSpeed = 18;
    private RectTransform? first;
    private RectTransform? second;
    private float width;
    private bool copying;

    protected override void Awake()
    {
        // The flag is up only around the Instantiate call below; a scroller that wakes with it set
        // makes no further copy.
        if (copying) return;
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt == null || GameObject.GetComponent<Image>()?.Sprite == null) return;
        // Falls back to the authored size when the laid-out rectangle has no usable width yet. If
        // that is no wider than 1 either, both pieces stay null and Update does nothing.
        width = rt.Rect.Width > 1 ? rt.Rect.Width : rt.SizeDelta.X;
        if (width <= 1) return;
        copying = true;
        var copy = EngineObject.Instantiate(GameObject, Transform.Parent);
        copying = false;
        copy.Name = "cloud-raw-2";
        // Right after the first piece, so what the scene draws over the band (haze, far wisps) stays over both pieces.
        copy.Transform.SetSiblingIndex(Transform.GetSiblingIndex() + 1);
        // The copy must not scroll by itself, as this component moves both pieces and a second
        // mover would break their spacing.
        if (copy.GetComponent<TusvenAltovoCloudScroller>() is { } s) EngineObject.DestroyImmediate(s);
        first = rt;
        second = copy.Rect();
        second.AnchoredPosition = first.AnchoredPosition + new Vector2(width, 0);
    }

    protected override void Update()
    {
        if (first == null || second == null) return;
        Slide(first);
        Slide(second);
    }

    private void Slide(RectTransform piece)
    {
        var p = piece.AnchoredPosition;
        p.X -= scrollSpeed * Time.UnscaledDeltaTime;
        // A piece that has gone a full width to the left jumps two widths to the right, behind the
        // other one. With a width of 1600, a piece at -1603 goes to 1597; adding the distance
        // instead of setting a fixed place keeps the overshoot, so the pieces stay exactly one
        // width apart.
        if (p.X <= -width) p.X += 2 * width;
        piece.AnchoredPosition = p;
    }
}

/// <summary>The 1600 × 900 design area scaled to fill its parent exactly, each axis on its own.</summary>
public sealed class AltovoFixedAspectLayout : Behaviour
{
    public Vector2 referenceSize = new(1600, 900);

    protected override void OnEnable() => Apply();
    /// <summary>
    /// Applied again each frame, so a parent that changes size is followed without any notice of
    /// the change.
    /// </summary>
    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        var rt = GameObject.GetComponent<RectTransform>();
        var parent = rt?.ParentRect;
        if (rt == null || parent == null || referenceSize.X <= 0 || referenceSize.Y <= 0) return;
        // Scaling works about the pivot, so pivot and anchors must be centred for the scaled area
        // to cover the parent evenly on both sides.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = referenceSize;
        var size = parent.Rect.Size;
        // A parent not laid out yet has no size; the last scale is kept, since a zero scale would
        // make the whole area vanish.
        if (size.X <= 0 || size.Y <= 0) return;
        // In a parent of 1600 × 1200 the scale becomes 1 across and 1.333 down, so children keep
        // working in design units.
        Transform.LocalScale = new Vector3(size.X / referenceSize.X, size.Y / referenceSize.Y, 1);
    }
}

/// <summary>Back to the lobby.</summary>
public sealed class AltovoExitButton : Behaviour
{
    public string lobbyScene = "02_MainLobby";

    public void Exit()
    {
        // Through the table, so nothing registers again in the frames before the lobby shows.
        if (FindObjectOfType<AltovoRoundController>() is { } table) { table.Leave(); return; }
        // Reached only without a round controller in the scene. An unregistered lobby name leaves
        // the player where they are.
        if (EngineRuntime.Current?.Scenes.IsRegistered(lobbyScene) == true) SceneManager.LoadScene(lobbyScene);
    }
}

/// <summary>The strip of earlier crash multipliers, newest on the right.</summary>
public sealed class AltovoTopHistoryManager : Behaviour
{
    public List<Label> history = new();

    /// <summary>
    /// Replaces the whole strip on each call. Values are expected oldest first, and null counts as
    /// an empty list, which clears it.
    /// </summary>
    public void SetHistory(IReadOnlyList<string>? values)
    {
        values ??= [];
        if (history.Count == 0) history.AddRange(GameObject.GetComponentsInChildren<Label>(true));
        // The filling below relies on index order being left to right, whatever order the labels
        // were added or found in. Missing labels sort to the front.
        history.Sort((a, b) => (a == null ? float.MinValue : a.Transform.Position.X).CompareTo(b == null ? float.MinValue : b.Transform.Position.X));
        foreach (var slot in history) if (slot != null) slot.Text = "";
        // Both lists are lined up at their ends. With 10 slots, 3 values go to slots 7, 8 and 9
        // and the rest stay blank; of 12 values, the first 2 are left out.
        int n = Math.Min(history.Count, values.Count);
        for (int k = 0; k < n; k++)
            if (history[history.Count - n + k] is { } slot) slot.Text = values[values.Count - n + k];
    }
}

/// <summary>The slide-out table of top players: five rows of place, player, stake, win and cash-out.</summary>
public sealed class AltovoPlayerDrawer : Behaviour
{
    public float hiddenPadding = 8;
    public float animationDuration = 0.32f;
    /// <summary>
    /// How much less the tab travels than the panel, in canvas units, so that it overlaps the open
    /// panel's edge.
    /// </summary>
    public float expandedTabInset = 12;

    private RectTransform? panel;
    private RectTransform? tab;
    /// <summary>
    /// Indexed from zero by row and column; an entry is null where the scene has no such label.
    /// </summary>
    private Label?[,]? rowCells;
    private bool open;
    /// <summary>
    /// Set only while a slide is running; SetOpen takes null to mean that the drawer is at rest.
    /// </summary>
    private Routine? motion;
    private Vector2 closedPosition;
    private Vector2 openPosition;
    private Vector2 tabClosedPosition;
    private Vector2 tabOpenPosition;
    // One per engine, shared by its drawers while the table shows it: it goes with the scene, as the table's art does.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineRuntime, WeakReference<Sprite?>> RowGradients = new();

    public bool IsOpen => open;
    public RectTransform? Panel => panel;
    public Vector2 OpenPosition => openPosition;
    public Vector2 ClosedPosition => closedPosition;

    /// <summary>
    /// Row and column count from 0 to 4. Gives an empty text while the cells are not looked up yet
    /// or where a label is missing.
    /// </summary>
    public string Cell(int row, int column) => rowCells?[row, column]?.Text ?? "";

    protected override void Awake()
    {
        tab = GameObject.GetComponent<RectTransform>();
        if (tab != null) tabClosedPosition = tab.AnchoredPosition;
        if (!FindPanel())
        {
            Log.Error("Altovo player drawer is missing from the authored scene.");
            Enabled = false;
            return;
        }
        var header = panel!.Transform.Find("Table Header Background")?.GameObject;
        if (header == null)
        {
            header = new GameObject("Table Header Background");
            var hrt = header.Rect();
            hrt.Transform.SetParent(panel.Transform, false);
            hrt.AnchorMin = hrt.AnchorMax = new Vector2(0.5f, 0.5f);
            hrt.AnchoredPosition = new Vector2(0, 178);
            hrt.SizeDelta = new Vector2(300, 26);
            // First among the siblings, so the bar is drawn behind the title and the rows.
            header.Transform.SetAsFirstSibling();
            header.AddComponent<Image>();
        }
        if (header.GetComponent<Image>() is { } himg)
        {
            himg.Sprite = null;
            himg.Type = ImageType.Simple;
            himg.Color = new Color(0.68f, 0.73f, 0.71f, 0.94f);
            himg.RaycastTarget = false;
        }
        for (int r = 1; r <= 5; r++)
            if (panel.Transform.Find("Top Row " + r)?.GameObject.GetComponent<Image>() is { } rowImage)
            {
                rowImage.Sprite = RowGradient();
                rowImage.Type = ImageType.Simple;
                rowImage.Color = Color.White;
                rowImage.RaycastTarget = false;
            }
        // The panel must still stand at its authored, open place here: the closed place is worked
        // out from it, and the SetOpen call at the end of Awake moves it away.
        CaptureLayout();
        // The order of these two calls matters: the panel comes in front of its siblings, then the
        // tab in front of the panel, where it can still be seen and clicked.
        panel.Transform.SetAsLastSibling();
        Transform.SetAsLastSibling();
        if (GameObject.GetComponent<Image>() is { } tabImage) tabImage.RaycastTarget = true;
        var button = GameObject.GetComponent<Button>() ?? GameObject.AddComponent<Button>();
        button.TargetGraphic = GameObject.GetComponent<Image>();
        button.Transition = Tarvel.Engine.UI.Transition.None;
        button.Interactable = true;
        // Clears a reused button first, so that one click toggles the drawer once.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(ToggleDrawer);
        SetOpen(false, instant: true);
    }

    private bool FindPanel()
    {
        var parent = Transform.Parent;
        var found = parent?.Find("Altovo Top Players Panel");
        // Only a direct sibling will do, because the panel's and the tab's positions are worked
        // out together in one parent's space.
        if (found == null || found.Parent != parent) return false;
        panel = found.GameObject.GetComponent<RectTransform>();
        if (panel == null) return false;
        panel.Transform.Find("Top Title Plate")?.GameObject.SetActive(false);
        panel.Transform.Find("Drawer Close")?.GameObject.SetActive(false);
        BuildCells();
        return true;
    }

    // Only once the panel exists: cells looked up before it would stay missing for good.
    private void BuildCells()
    {
        if (rowCells != null || panel == null) return;
        rowCells = new Label?[5, 5];
        for (int r = 0; r < 5; r++)
            for (int c = 0; c < 5; c++)
            {
                // Row names count from 1 and value names from 0: entry [0, 3] is "Top Row 1/Value
                // 3".
                rowCells[r, c] = panel.Transform.Find("Top Row " + (r + 1) + "/Value " + c)?.GameObject.GetComponent<Label>();
                // A long player id or figure is cut to its column with "…" rather than running into the next one.
                if (rowCells[r, c] is { } cell) cell.HorizontalOverflow = HorizontalWrapMode.Ellipsis;
            }
    }

    private void CaptureLayout()
    {
        if (panel == null) return;
        openPosition = panel.AnchoredPosition;
        // The scene's panel stands at 8 and is 340 wide, so at scale 1 it closes to -340 - 8 =
        // -348. The tab then travels 8 + 348 - 12 = 344 to the right on opening.
        closedPosition = new Vector2(-(panel.SizeDelta.X * Math.Abs(panel.Transform.LocalScale.X)) - hiddenPadding, openPosition.Y);
        if (tab != null) tabOpenPosition = tabClosedPosition + new Vector2(openPosition.X - closedPosition.X - expandedTabInset, 0);
    }

    public void ToggleDrawer()
    {
        if (panel == null) { FindPanel(); return; }
        SetOpen(!open, instant: false);
    }

    private void SetOpen(bool value, bool instant)
    {
        if (panel == null) return;
        // A close during the opening slide keeps the authored open position rather than the part-way one.
        bool sliding = motion != null;
        // Closing from rest reads the place again, so a panel moved while open comes back to where
        // it was moved.
        if (open && !value && !sliding) CaptureLayout();
        open = value;
        // Two slides at once would both write the positions. The new slide starts from wherever
        // the stopped one left the pieces, so turning back midway doesn't jump.
        if (motion != null) { StopRoutine(motion); motion = null; }
        var panelTarget = value ? openPosition : closedPosition;
        var tabTarget = value ? tabOpenPosition : tabClosedPosition;
        if (instant)
        {
            panel.AnchoredPosition = panelTarget;
            if (tab != null) tab.AnchoredPosition = tabTarget;
        }
        else motion = StartRoutine(Slide(panelTarget, tabTarget));
        if (GameObject.GetComponentInChildren<Label>(true) is { } arrow) arrow.Text = value ? "‹" : "›";
    }

    private IEnumerator Slide(Vector2 panelTarget, Vector2 tabTarget)
    {
        var panelStart = panel!.AnchoredPosition;
        var tabStart = tab?.AnchoredPosition ?? Vector2.Zero;
        // The lower limit keeps the division below valid and makes the loop yield at least once,
        // so the final motion = null comes after SetOpen has stored the routine.
        float duration = Math.Max(0.05f, animationDuration), t = 0;
        while (t < duration)
        {
            yield return null;
            t += Time.UnscaledDeltaTime;
            // Fast at first and slow at the end: halfway through the time, e is 1 - 0.5^5, about
            // 0.97 of the way.
            float e = 1 - MathF.Pow(1 - Math.Clamp(t / duration, 0, 1), 5);
            panel.AnchoredPosition = panelStart + (panelTarget - panelStart) * e;
            if (tab != null) tab.AnchoredPosition = tabStart + (tabTarget - tabStart) * e;
        }
        panel.AnchoredPosition = panelTarget;
        if (tab != null) tab.AnchoredPosition = tabTarget;
        motion = null;
    }

    /// <summary>Fills the table from a round state or players update; unreadable text changes nothing.</summary>
    public void ApplyPayload(string? json)
    {
        if (string.IsNullOrEmpty(json)) return;
        System.Text.Json.Nodes.JsonArray? rows;
        try
        {
            var root = AltovoRoundController.UnwrapText(json);
            if (root is null) return;
            // A "topPlayers" list with entries wins over "players". If neither gives an array,
            // rows is null and the loop below blanks the table.
            rows = root["topPlayers"] is System.Text.Json.Nodes.JsonArray { Count: > 0 } top ? top : root["players"] as System.Text.Json.Nodes.JsonArray;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            return;
        }
        BuildCells();
        if (rowCells == null) return;
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        for (int r = 0; r < 5; r++)
        {
            // Places past the end of the list, and entries that aren't objects, give a null row,
            // which clears leftovers of a longer earlier list.
            var row = rows != null && r < rows.Count ? rows[r] as System.Text.Json.Nodes.JsonObject : null;
            for (int c = 0; c < 5; c++)
            {
                var cell = rowCells![r, c];
                if (cell == null) continue;
                if (row == null) { cell.Text = ""; continue; }
                var reader = new RecordReader(row, "PlayerRow");
                // For the first row, an amount of 50, a win of 75 and a multiplier of 1.5 read
                // "1", the player id, "50.00", "75.00" and "1.50x", with the decimal sign of the
                // current culture. A multiplier of zero or less shows "-".
                cell.Text = c switch
                {
                    0 => (r + 1).ToString(culture),
                    1 => reader.Text("playerId") is { Length: > 0 } id ? id : "Player",
                    2 => reader.Double("amount").ToString("0.00", culture),
                    3 => reader.Double("winAmount").ToString("0.00", culture),
                    _ => reader.Double("cashoutMultiplier") is > 0 and var m ? m.ToString("0.00", culture) + "x" : "-",
                };
            }
        }
    }

    private static Sprite RowGradient()
    {
        if (EngineRuntime.Current is not { } engine) return MakeRowGradient();
        var slot = RowGradients.GetValue(engine, _ => new WeakReference<Sprite?>(null));
        // The weak reference doesn't keep the sprite alive, so it is made again once the rows that
        // showed it are gone.
        if (!slot.TryGetTarget(out var sprite) || sprite == null) slot.SetTarget(sprite = MakeRowGradient());
        return sprite;
    }

    private static Sprite MakeRowGradient()
    {
        var texture = new Texture2D(128, 2);
        for (int i = 0; i < 128; i++)
        {
            // Distance from the middle, 1 at both ends and nearly 0 at the centre. The curve below
            // smooths it, and w is its opposite: at i = 0, w is 0 and the colour is the lighter
            // (0.075, 0.3, 0.25); at i = 63, w is almost 1 and it darkens to about (0.005, 0.14,
            // 0.12).
            float x = Math.Min(1, Math.Abs(2f * i / 127 - 1));
            float s = 3 * x * x - 2 * x * x * x;
            float w = 1 - s;
            var c = new Color(0.075f - 0.07f * w, 0.3f - 0.16f * w, 0.25f - 0.13f * w, 0.94f);
            texture.SetPixel(i, 0, c);
            texture.SetPixel(i, 1, c);
        }
        texture.Apply();
        return Tarvel.Engine.Sprite.Create(texture, new Rect(0, 0, 128, 2), new Vector2(0.5f, 0.5f), 1);
    }
}
