/*
 * Connects the table controller to its scene and holds the visuals it makes at run time. BindScene
 * looks objects up by name, stores them in the fields below, records their authored scales and
 * positions and switches off what a fresh table must not show. CreateRuntimeVisualRoots has to run
 * before it, and BuildCardSprites after it, since that needs the atlas sprite BindScene finds.
 * Objects missing from the scene mostly leave null fields or absent dictionary entries, so readers
 * have to allow for both. ResetRoundVisuals clears the table between rounds, and
 * ReleaseRuntimeVisuals drops what was made here.
 */
using System.Globalization;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.Audio;

namespace Tarvel.Games.AndarBahar.Runtime;

// Scene binding: the table finds its authored objects by name, records their authored transforms, cuts the
// card, chip and dealer sprites it needs from a few textures and makes what the scene lacks at run time.
public sealed partial class AndarBaharScript
{
    /// <summary>
    /// Scales as they stood at binding, to return to after an effect has changed them. Filled for
    /// bet glows, history cards and interactive objects.
    /// </summary>
    internal readonly Dictionary<GameObject, Vector3> authoredScales = new();
    /// <summary>
    /// Keyed by card id, 0 to 51. A face whose rectangle did not fit the texture has no entry, so
    /// look ids up with a check.
    /// </summary>
    internal readonly Dictionary<int, Sprite> cardSprites = new();
    internal readonly Dictionary<int, Sprite> historyCardSprites = new();
    /// <summary>
    /// Keyed by chip value and not by its place in ChipValues, like chipTargets and chipGlows.
    /// </summary>
    internal readonly Dictionary<int, Sprite> betMarkerSprites = new();
    internal readonly Dictionary<int, GameObject> betTargets = new();
    /// <summary>
    /// Keyed by bet index from 2 up; the side spots 0 and 1 get no entry.
    /// </summary>
    internal readonly Dictionary<int, GameObject> betGlows = new();
    internal readonly Dictionary<int, GameObject> chipTargets = new();
    internal readonly Dictionary<int, SpriteRenderer> chipGlows = new();
    internal readonly List<SpriteRenderer> historyCards = [];
    /// <summary>
    /// Sprites made by CutSprite. Their textures belong to the resources, so releasing them means
    /// only dropping the references.
    /// </summary>
    private readonly List<Sprite> ownedSprites = [];
    private GameObject? timerObject;
    internal AndarBaharRadialSpriteFill? radialTimer;
    private GameObject? timerTextObject;
    private AudioSource? timerTickSource;
    private AudioSource? payoutTickSource;
    private SpriteRenderer? takeButtonGlowRenderer;
    private SpriteRenderer? betOkButtonGlowRenderer;
    internal GameObject? slotMotion;
    internal GameObject? character;
    internal GameObject? characterWithCard;
    private SpriteRenderer? characterRenderer;
    private Sprite? characterRestSprite;
    /// <summary>
    /// The rest sprite comes first, followed by the reach frames that could be cut; empty when the
    /// dealer has no sprite.
    /// </summary>
    internal Sprite[] characterFrames = [];
    internal GameObject? animatedCard;
    internal GameObject? mainCard;
    internal GameObject? andarCard;
    internal GameObject? baharCard;
    internal GameObject? cardGlow;
    internal GameObject? sideGlow;
    /// <summary>
    /// World positions for the two dealt cards, set once by ResolveSideCardAnchors.
    /// </summary>
    internal Vector3 andarCardAnchor;
    internal Vector3 baharCardAnchor;
    private Vector3 characterHome;
    private Vector3 animatedCardHome;
    private Vector3 animatedCardHomeScale = Vector3.One;
    private Vector3 mainCardHomeScale = Vector3.One;
    private Vector3 andarCardHomeScale = Vector3.One;
    private Vector3 baharCardHomeScale = Vector3.One;
    private Transform? runtimeVisualRoot;
    private Transform? betMarkerRoot;
    private Transform? dealtCardRoot;
    /// <summary>
    /// Any sprite cut from the card atlas; only its texture and pixels per unit matter to
    /// BuildCardSprites.
    /// </summary>
    private Sprite? atlasSprite;

    /// <summary>Dealer reach frames cut from the dealer sheet: bottom-left rectangles and pivots.</summary>
    internal static readonly (float X, float Y, float W, float H, float Px, float Py)[] DealerFrameRects =
    [
        (271.02676f, 174.02675f, 145.9465f, 163.89713f, 0.7432397f, 0.5032013f),
        (522.02673f, 174.02675f, 150.9465f, 163.91353f, 0.73187035f, 0.503151f),
        (773.05133f, 174.02675f, 161.92194f, 163.89713f, 0.69446224f, 0.5032013f),
        (15.036285f, 5.026751f, 148.93697f, 161.89713f, 0.7483952f, 0.4970641f),
        (259.0429f, 10.026751f, 234.90073f, 156.89713f, 0.5128f, 0.48103654f),
        (509.0363f, 11.07612f, 247.9124f, 155.84775f, 0.49801347f, 0.47754222f),
    ];

    // ---- lookups

    /// <summary>The first object of the active scene with exactly this name, inactive ones included.</summary>
    public static GameObject? Find(string objectName) => GameObject.FindInActiveScene(objectName, includeInactive: true);

    /// <summary>Every object of the active scene, roots in order, parent before children.</summary>
    internal static IEnumerable<GameObject> WalkActiveScene()
    {
        // Walks depth first without recursion. Children are pushed last to first so that the first
        // one is popped next. The walk is lazy and reads an object's children only after the
        // caller has handled that object, so a caller that changes the hierarchy should take a
        // copy first.
        var stack = new Stack<Transform>();
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
        {
            stack.Push(root.Transform);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                yield return t.GameObject;
                for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
            }
        }
    }

    public static void SetText(string objectName, string value)
    {
        // A missing object or one without a text renderer is passed over silently, so callers may
        // name labels that a scene does not have.
        var text = Find(objectName)?.GetComponent<TextRenderer>();
        if (text != null) text.Text = value ?? "";
    }

    /// <summary>The text a label shows now, or null without one (for diagnostics and tests).</summary>
    public static string? GetText(string objectName) => Find(objectName)?.GetComponent<TextRenderer>()?.Text;

    /// <summary>
    /// Several objects may share a spot's name. The first one with an enabled sprite renderer wins
    /// and ends the search; otherwise the best candidate so far is returned, or null if the name
    /// does not occur. Only the renderer's own flag is tested, not whether the object is active.
    /// </summary>
    public static GameObject? FindInteractiveBetTarget(int index)
    {
        string name = "BetButton_" + index.ToString(CultureInfo.InvariantCulture);
        GameObject? candidate = null;
        foreach (var go in WalkActiveScene())
        {
            if (go.Name != name) continue;
            // Without an enabled renderer the first match stands, except for the sides 0 and 1,
            // where the lowest in world y wins: of two "BetButton_0" at y 3 and y 1, the one at y
            // 1 is taken.
            if (candidate == null) candidate = go;
            else if (index <= 1 && go.Transform.Position.Y < candidate.Transform.Position.Y) candidate = go;
            var sr = go.GetComponent<SpriteRenderer>();
            if (sr != null && sr.Enabled) return go;
        }
        return candidate;
    }

    // ---- sprite cutting

    /// <summary>Cuts a sprite with a bottom-left rectangle; a rectangle that leaves the texture gives none.</summary>
    internal Sprite? CutSprite(Texture2D texture, float x, float y, float w, float h, Vector2 pivot, float ppu, string name)
    {
        // Lets fractional rectangles overshoot the texture by a rounding error without being
        // rejected.
        const float slack = 0.01f;
        if (x < -slack || y < -slack || w <= 0 || h <= 0 || x + w > texture.Width + slack || y + h > texture.Height + slack)
        {
            Log.Warn("[AndarBahar] Skipped sprite " + name + ": its rectangle (" + x.ToString(CultureInfo.InvariantCulture) + ", "
                + y.ToString(CultureInfo.InvariantCulture) + ", " + w.ToString(CultureInfo.InvariantCulture) + " x " + h.ToString(CultureInfo.InvariantCulture)
                + ") leaves its " + texture.Width.ToString(CultureInfo.InvariantCulture) + " x " + texture.Height.ToString(CultureInfo.InvariantCulture) + " texture.");
            return null;
        }
        // Callers measure y from the bottom, while the engine's rectangle counts from the top. In
        // a texture 567 high, a cell 141 high at y 426 starts at 567 - 426 - 141 = 0, the top row.
        var sprite = Sprite.Create(texture, new Rect(x, texture.Height - y - h, w, h), pivot, ppu, name);
        ownedSprites.Add(sprite);
        return sprite;
    }

    /// <summary>Cell size and stride of the card atlas: fixed 93 x 141 cells on a 94 x 142 grid when the texture
    /// holds all 13 x 4 of them, else an even split into thirteenths and quarters.</summary>
    public static (float W, float H, float Sx, float Sy) CardAtlasGeometry(int width, int height)
    {
        // The limits are 1221 x 567, because the last column and row need no gap after them. A
        // texture 1220 wide falls through to the even split, with cells about 93.85 wide and a
        // stride equal to the cell size.
        if (width >= 12 * 94 + 93 && height >= 3 * 142 + 141) return (93, 141, 94, 142);
        return (width / 13f, height / 4f, width / 13f, height / 4f);
    }

    /// <summary>
    /// The first id of each suit sits in the last column and the others move one to the left: ids
    /// 0, 1 and 12 give columns 12, 0 and 11.
    /// </summary>
    public static int CardColumn(int id) => id % 13 == 0 ? 12 : id % 13 - 1;
    /// <summary>
    /// Rows count from the bottom, as CutSprite expects. Ids 0 to 12 lie in row 2, 13 to 25 in row
    /// 3, 26 to 38 in row 0 and the rest in row 1.
    /// </summary>
    public static int CardRow(int id) => (id / 13) switch { 0 => 2, 1 => 3, 2 => 0, _ => 1 };

    // ---- creation-time steps

    internal void LoadBetMarkerSprites()
    {
        var texture = Resources.Load<Texture2D>(AndarBaharArt.Chips3D);
        if (texture == null) return;
        for (int i = 0; i < ChipValues.Length; i++)
        {
            int v = ChipValues[i];
            // Chips stand side by side in the order of ChipValues, each 45 x 32, so the third
            // starts at x 90. Changing that order without changing the art would pair values with
            // the wrong chips.
            var s = CutSprite(texture, 45 * i, 0, 45, 32, new Vector2(0.5f, 0.5f), 100, "AB_3DChip_" + v.ToString(CultureInfo.InvariantCulture));
            if (s != null) betMarkerSprites[v] = s;
        }
    }

    /// <summary>
    /// The roots start at the top of the scene; AttachRuntimeVisualsToScene later moves them next
    /// to the main card.
    /// </summary>
    internal void CreateRuntimeVisualRoots()
    {
        var root = new GameObject("AndarBaharRuntimeVisuals");
        runtimeVisualRoot = root.Transform;
        betMarkerRoot = new GameObject("BetMarkers").Transform;
        betMarkerRoot.SetParent(runtimeVisualRoot, false);
        dealtCardRoot = new GameObject("DealtCards").Transform;
        dealtCardRoot.SetParent(runtimeVisualRoot, false);
    }

    internal void BindScene()
    {
        timerObject = Find("Timer");
        if (timerObject != null)
        {
            var quad = timerObject.Transform.Find("Quad");
            if (quad != null)
            {
                var p = quad.LocalPosition;
                quad.LocalPosition = new Vector3(p.X, p.Y, 29.5f);
                var renderer = quad.GameObject.GetComponent<MeshRenderer>();
                var filter = quad.GameObject.GetComponent<MeshFilter>();
                // Reuses a component that is already there, and its Initialize ignores a second
                // call, so binding the ring again does no harm.
                radialTimer = quad.GameObject.GetComponent<AndarBaharRadialSpriteFill>() ?? quad.GameObject.AddComponent<AndarBaharRadialSpriteFill>();
                radialTimer.Initialize(renderer, filter);
            }
            var tick = Resources.Load<AudioClip>(AndarBaharArt.TimerTick);
            // Without the clip no source is made and timerTickSource stays null.
            if (tick != null)
            {
                var holder = new GameObject("TimerTickAudio");
                holder.Transform.SetParent(timerObject.Transform, false);
                timerTickSource = holder.AddComponent<AudioSource>();
                timerTickSource.PlayOnAwake = false;
                timerTickSource.Loop = false;
                timerTickSource.SpatialBlend = 0;
                timerTickSource.Volume = 0.8f;
                timerTickSource.Clip = tick;
            }
        }

        slotMotion = Find("SlotMotion");
        character = Find("Character");
        characterWithCard = Find("CharacterWithCard");
        BuildCharacterFrames();

        animatedCard = Find("AnimatedCard");
        mainCard = Find("MainCard");
        cardGlow = Find("CardGlow");
        sideGlow = Find("AndarBaharCardGlow");

        // The order of these three calls matters: the anchors are read from the side frame, which
        // the last call destroys, and the dealt cards made next need the anchors.
        AttachRuntimeVisualsToScene();
        ResolveSideCardAnchors();
        RemoveSideCardFrames();

        andarCard = Find("AndarDealtCard") ?? CreateDealtCard("AndarDealtCard", andarCardAnchor);
        baharCard = Find("BaharDealtCard") ?? CreateDealtCard("BaharDealtCard", baharCardAnchor);

        // Taken now, before any animation has moved the objects, so these are the authored values
        // that a reset can return to. A missing object gets a neutral scale or position.
        animatedCardHomeScale = animatedCard?.Transform.LocalScale ?? Vector3.One;
        mainCardHomeScale = mainCard?.Transform.LocalScale ?? Vector3.One;
        andarCardHomeScale = andarCard?.Transform.LocalScale ?? Vector3.One;
        baharCardHomeScale = baharCard?.Transform.LocalScale ?? Vector3.One;
        characterHome = character?.Transform.LocalPosition ?? Vector3.Zero;
        animatedCardHome = animatedCard?.Transform.LocalPosition ?? Vector3.Zero;

        var mainRenderer = mainCard?.GetComponent<SpriteRenderer>();
        if (mainRenderer != null)
        {
            atlasSprite = mainRenderer.Sprite;
            // Raises the order to at least 20 and keeps a higher authored one; the travelling card
            // gets at least 21 in the same way.
            mainRenderer.SortingOrder = Math.Max(20, mainRenderer.SortingOrder);
        }
        var animatedRenderer = animatedCard?.GetComponent<SpriteRenderer>();
        if (animatedRenderer != null) animatedRenderer.SortingOrder = Math.Max(21, animatedRenderer.SortingOrder);
        atlasSprite ??= Find("AnimatedCardSR")?.GetComponent<SpriteRenderer>()?.Sprite;

        for (int n = 0; n < BetKeys.Length; n++)
        {
            var spot = FindInteractiveBetTarget(n);
            if (spot != null) betTargets[n] = spot;
            // The side spots need a target but no glow, so the rest of the loop is for index 2 and
            // up.
            if (n <= 1) continue;
            var glow = Find("BetButtonSR_" + n.ToString(CultureInfo.InvariantCulture));
            // Only the rank spots, 2 to 14, get a glow made from CardGlow; a later spot without
            // one of its own goes without.
            if (glow == null && n <= 14 && cardGlow != null && spot != null) glow = CreateCardTargetGlow(n, spot);
            if (glow == null) continue;
            betGlows[n] = glow;
            // Recorded before the glow is switched off, so the stored value is the authored scale.
            authoredScales[glow] = glow.Transform.LocalScale;
            SetBetGlowActive(glow, false);
        }
        // The source art is hidden once the rank glows exist, unless it is itself in use as a
        // glow.
        if (cardGlow != null && !betGlows.ContainsValue(cardGlow)) cardGlow.SetActive(false);

        CacheSideGlowGuards();

        timerTextObject = Find("TimerText");
        var timerRenderer = timerTextObject?.GetComponent<TextRenderer>();
        if (timerRenderer != null) timerRenderer.SortingOrder = 102;

        var profile = Resources.Load<Tarvel.Audio.RecoveredGameAudioProfile>("GameAudio/AndarBahar");
        // The payout tick reuses the profile's bet sound; without it payoutTickSource stays null.
        if (profile?.bet != null)
        {
            var holder = new GameObject("TakePayoutTicks");
            holder.Transform.SetParent(Transform, false);
            payoutTickSource = holder.AddComponent<AudioSource>();
            payoutTickSource.PlayOnAwake = false;
            payoutTickSource.Loop = false;
            payoutTickSource.SpatialBlend = 0;
            payoutTickSource.Volume = 0.9f;
            payoutTickSource.Clip = profile.bet;
        }

        takeButtonGlowRenderer = Find("TakeButtonRenderer")?.GetComponent<SpriteRenderer>();
        takeButton = Find("TakeButton");
        betOkButtonGlowRenderer = Find("BetOkButtonIconGlow")?.GetComponent<SpriteRenderer>();
        // Puts both button glows into their resting state, whatever the scene left them in.
        SetTakeWinBlinking(false);
        SetBetOkBlinking(false);

        for (int i = 0; i < ChipValues.Length; i++)
        {
            int v = ChipValues[i];
            var chip = Find("Chip_" + v.ToString(CultureInfo.InvariantCulture));
            if (chip == null) continue;
            chipTargets[v] = chip;
            var renderer = chip.GetComponent<SpriteRenderer>();
            if (renderer != null) chipGlows[v] = CreateChipGlow(renderer, i);
        }

        var last5 = Find("Last5Cards");
        if (last5 != null)
        {
            for (int i = 0; i < last5.Transform.ChildCount; i++)
            {
                var child = last5.Transform.GetChild(i);
                var sr = child.GameObject.GetComponent<SpriteRenderer>();
                if (sr == null) continue;
                historyCards.Add(sr);
                authoredScales[child.GameObject] = child.LocalScale;
            }
            // Child order need not match the layout, so the cards are sorted by local x; index 0
            // is then the leftmost place.
            historyCards.Sort((a, b) => a.Transform.LocalPosition.X.CompareTo(b.Transform.LocalPosition.X));
            foreach (var h in historyCards) h.GameObject.SetActive(false);
        }
    }

    private void BuildCharacterFrames()
    {
        characterRenderer = character?.GetComponent<SpriteRenderer>();
        characterRestSprite = characterRenderer?.Sprite;
        // Without a rest sprite there is no texture to cut from, so the list is left empty.
        if (characterRestSprite == null)
        {
            characterFrames = [];
            return;
        }
        var frames = new List<Sprite> { characterRestSprite };
        var texture = characterRestSprite.Texture;
        for (int j = 0; j < DealerFrameRects.Length; j++)
        {
            // The name carries j + 1 because the rest sprite is number 0. A failed cut is left out
            // and later frames move up, so an index in the array matches the name only when no cut
            // failed.
            var r = DealerFrameRects[j];
            var s = CutSprite(texture, r.X, r.Y, r.W, r.H, new Vector2(r.Px, r.Py), characterRestSprite.PixelsPerUnit,
                "CharcaterAnimation_" + (j + 1).ToString(CultureInfo.InvariantCulture) + "_Runtime");
            if (s != null) frames.Add(s);
        }
        characterFrames = frames.ToArray();
    }

    private void AttachRuntimeVisualsToScene()
    {
        // Without a main card the roots stay where they were made. Otherwise they share its
        // parent, and the zeroed transform lets markers and cards use the same coordinates as the
        // table's own objects.
        if (runtimeVisualRoot == null || mainCard == null) return;
        runtimeVisualRoot.SetParent(mainCard.Transform.Parent, false);
        runtimeVisualRoot.LocalPosition = Vector3.Zero;
        runtimeVisualRoot.LocalEulerAngles = Vector3.Zero;
        runtimeVisualRoot.LocalScale = Vector3.One;
    }

    private void ResolveSideCardAnchors()
    {
        var andarTxt = Find("AndarTxt");
        var baharTxt = Find("BaharTxt ");
        var frame = sideGlow?.Transform.Position;
        // The side frame decides if it exists: at (-2.4, 1.55, 1.08) it gives Andar (-2.4, 1.55,
        // 1.0), and Bahar takes the same y and z with its caption's x. Otherwise the Andar caption
        // serves, with y raised by 6.4, and after that fixed numbers. A missing Bahar caption
        // mirrors the Andar x, so -15.8 becomes 15.8.
        float y = frame?.Y ?? (andarTxt != null ? andarTxt.Transform.Position.Y + 6.4f : -2.35f);
        float andarX = frame?.X ?? andarTxt?.Transform.Position.X ?? -15.8f;
        float baharX = baharTxt?.Transform.Position.X ?? -andarX;
        float z = frame.HasValue ? frame.Value.Z - 0.08f : 27.9f;
        andarCardAnchor = new Vector3(andarX, y, z);
        baharCardAnchor = new Vector3(baharX, y, z);
    }

    private void RemoveSideCardFrames()
    {
        if (sideGlow == null) return;
        // Deactivated first so that it disappears at once. Clearing the field makes a second call
        // return early.
        sideGlow.SetActive(false);
        EngineObject.Destroy(sideGlow);
        sideGlow = null;
    }

    internal void BindPointerTargets()
    {
        // Copies the walk into a list before touching any object, so the additions below cannot
        // disturb it. Inactive objects are included.
        foreach (var go in WalkActiveScene().ToList())
        {
            if (!AndarBaharInputMap.IsInteractive(go.Name)) continue;
            // TryAdd keeps a scale that BindScene recorded earlier and does not replace it with
            // the current one.
            authoredScales.TryAdd(go, go.Transform.LocalScale);
            var target = go.GetComponent<AndarBaharPointerTarget>() ?? go.AddComponent<AndarBaharPointerTarget>();
            target.controller = this;
        }
    }

    internal void BuildCardSprites()
    {
        // Needs BindScene to have found an atlas sprite; without one cardSprites stays empty.
        if (atlasSprite == null) return;
        var texture = atlasSprite.Texture;
        var (w, h, sx, sy) = CardAtlasGeometry(texture.Width, texture.Height);
        for (int id = 0; id < 52; id++)
        {
            var s = CutSprite(texture, CardColumn(id) * sx, CardRow(id) * sy, w, h, new Vector2(0.5f, 0.5f), atlasSprite.PixelsPerUnit,
                "AB_Card_" + id.ToString(CultureInfo.InvariantCulture));
            if (s != null) cardSprites[id] = s;
        }
    }

    internal void BuildHistoryCardSprites()
    {
        var texture = Resources.Load<Texture2D>(AndarBaharArt.History);
        if (texture == null) return;
        for (int id = 0; id < 52; id++)
        {
            // Cells are 41 x 58 without gaps and start one pixel above the bottom edge, so all 52
            // fit only in a texture of at least 533 x 233.
            var s = CutSprite(texture, 41 * CardColumn(id), 58 * CardRow(id) + 1, 41, 58, new Vector2(0.5f, 0.5f), 100,
                "AB_HistoryCard_" + id.ToString(CultureInfo.InvariantCulture));
            if (s != null) historyCardSprites[id] = s;
        }
    }

    internal void ResetRoundVisuals(bool clearBets)
    {
        // Coroutines stop first; one still running could move objects again after they have been
        // restored.
        StopRoundCoroutines();
        RestoreAnimatedTransforms();
        finalFiveStarted = false;
        if (slotMotion != null) slotMotion.SetActive(false);
        HideDealer();
        HideAnimatedCard();
        ClearAllTableCards();
        if (cardGlow != null) cardGlow.SetActive(false);
        SetText("WiningPointText", "0");
        if (clearBets)
        {
            // The stakes and their markers go together, so the table shows no chip for a bet that
            // no longer exists. With clearBets false both stay.
            bets.Clear();
            ClearBetMarkers();
        }
    }

    internal void SetTimerTextColor(Color color)
    {
        var text = timerTextObject?.GetComponent<TextRenderer>();
        if (text != null) text.Color = color;
    }

    internal void PlayTimerTickWhenSecondChanges(int s)
    {
        // A negative value means no second has been seen yet, so the first call only records.
        // After that only a drop ticks: 10, 10, 9 sounds once, and so does a jump from 9 to 6. A
        // larger value is neither played nor stored, so a new countdown needs the field negative
        // again.
        if (lastDisplayedTimerSecond < 0)
        {
            lastDisplayedTimerSecond = s;
            return;
        }
        if (s < lastDisplayedTimerSecond)
        {
            lastDisplayedTimerSecond = s;
            AndarBaharAudio.PlayOn(timerTickSource, AndarBaharAudio.TimerTick, 0.8f);
        }
    }

    internal void SetTimerFill(float value, bool redWarningWindow)
    {
        float g = 1f, b = 1f;
        // Flips every quarter of a second: at time 10.0 the product is 40, even and red; at 10.3
        // it floors to 41 and the colour stays white, which SetFill turns into the ring's gold.
        if (redWarningWindow && (int)MathF.Floor(4f * Time.UnscaledTime) % 2 == 0)
        {
            g = 0.08f;
            b = 0.02f;
        }
        value = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
        radialTimer?.SetFill(value, new Color(1f, g, b, 1f));
    }

    private void ReleaseRuntimeVisuals()
    {
        ClearBetMarkers();
        // The root hangs under the table's hierarchy and may already have been destroyed with it,
        // hence the check.
        if (runtimeVisualRoot != null && runtimeVisualRoot.GameObject.IsAlive()) EngineObject.Destroy(runtimeVisualRoot.GameObject);
        // The sprites cut here (cards, history, markers, dealer frames, chip glows) share their textures with the
        // scene, so only our references go; the textures stay with the resources that own them.
        ownedSprites.Clear();
        cardSprites.Clear();
        historyCardSprites.Clear();
        betMarkerSprites.Clear();
        // The rest sprite came with the scene and was not cut here, so it stays as the only frame.
        characterFrames = characterRestSprite != null ? [characterRestSprite] : [];
    }
}
