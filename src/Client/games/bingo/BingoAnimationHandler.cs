/*
 * Turns a bingo round into pictures: a fixed table says where each number lies on the six cards,
 * and a scene behaviour puts tiles, rolling slots, markers and glows over the board. Awake and
 * Start look the scene objects up by name; after that callers drive slots, highlights, markers and
 * glows through separate calls. Each timed effect runs as a routine whose handle is kept, and
 * starting the effect again first stops the routine held for it. Winning cells can blink only once
 * their numbers are lit, because both steps meet through the same cell key.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.Animation;

namespace Tarvel.Games.Bingo.Runtime;

/// <summary>
/// The six fixed cards, each holding every number from 1 to 25 once ([card, row, column], all from 0; rows from the
/// top, columns from the left), and where their cells lie on the board picture (1024 x 720 pixels, 100 per unit,
/// centred on "nbingoBg"). The server's winning cells "card:row:col" refer to this table.
/// </summary>
public static class CardNumbers
{
    /// <summary>
    /// Indexes run from 0 to these limits less one. Cards must equal the first length of the table
    /// and Size the other two, since the loops take their bounds from here.
    /// </summary>
    public const int Cards = 6, Size = 5;
    /// <summary>
    /// Board pixels between neighbouring cell centres, the same across and down. The last column
    /// lies 4 * 28.5 = 114 pixels right of the first.
    /// </summary>
    public const float CellPitch = 28.5f;
    /// <summary>
    /// Centres of the top left cells. CardX is read with card % 3 and CardY with card / 3, so cards
    /// 0 to 2 form the upper row and 3 to 5 the lower one.
    /// </summary>
    public static readonly float[] CardX = [64, 332, 599];
    public static readonly float[] CardY = [194, 392];

    private static readonly int[,,] table =
    {
        { { 5, 1, 9, 25, 3 }, { 8, 22, 10, 19, 7 }, { 6, 18, 16, 11, 17 }, { 24, 21, 14, 20, 13 }, { 12, 23, 2, 4, 15 } },
        { { 9, 24, 16, 4, 6 }, { 13, 19, 14, 20, 25 }, { 2, 18, 15, 12, 17 }, { 1, 22, 11, 21, 8 }, { 10, 7, 5, 23, 3 } },
        { { 6, 7, 3, 24, 1 }, { 23, 14, 12, 18, 2 }, { 5, 19, 20, 16, 22 }, { 11, 17, 9, 15, 25 }, { 10, 13, 21, 4, 8 } },
        { { 3, 7, 10, 4, 9 }, { 24, 21, 18, 22, 8 }, { 15, 14, 17, 11, 2 }, { 13, 20, 12, 19, 23 }, { 6, 25, 16, 1, 5 } },
        { { 4, 6, 1, 23, 5 }, { 25, 15, 3, 17, 13 }, { 9, 19, 21, 12, 20 }, { 10, 18, 16, 14, 8 }, { 7, 24, 22, 2, 11 } },
        { { 8, 23, 10, 13, 4 }, { 2, 17, 16, 14, 24 }, { 20, 12, 22, 19, 5 }, { 25, 15, 9, 18, 11 }, { 1, 7, 21, 3, 6 } },
    };

    /// <summary>
    /// Indexes are neither wrapped nor clamped; one outside the table throws.
    /// </summary>
    public static int At(int card, int row, int column) => table[card, row, column];

    /// <summary>The cell holding <paramref name="number"/> on <paramref name="card"/>, or none.</summary>
    public static (int Row, int Column)? Find(int card, int number)
    {
        // The first match is the only one, as no card holds a number twice. Find(0, 14) stops at
        // row 3, column 2.
        for (int r = 0; r < Size; r++)
            for (int k = 0; k < Size; k++)
                if (table[card, r, k] == number) return (r, k);
        // Reached for a number outside 1 to 25, which ShowNumberHighlight takes as no cell to
        // light.
        return null;
    }

    /// <summary>The centre of a cell in board pixels (origin top left).</summary>
    public static Vector2 CellPixel(int card, int row, int column) =>
        new(CardX[card % 3] + CellPitch * column, CardY[card / 3] + CellPitch * row);

    /// <summary>A board pixel as a position under "nbingoBg".</summary>
    public static Vector2 PixelToLocal(float x, float y) => new((x - 512) * 0.01f, (360 - y) * 0.01f);

    /// <summary>
    /// Card 4, row 2, column 3 has its centre at pixel (332 + 85.5, 392 + 57) = (417.5, 449), which
    /// becomes (-0.945, -0.89): left of and below the board's centre, since y is turned to point
    /// up.
    /// </summary>
    public static Vector2 CellLocal(int card, int row, int column)
    {
        var p = CellPixel(card, row, column);
        return PixelToLocal(p.X, p.Y);
    }

    /// <summary>
    /// Identity of a cell: highlights are stored under this text and winning cells are matched to
    /// it by ordinal comparison, so the order, the colons and the plain digits must stay. Card 4,
    /// row 2, column 3 gives "4:2:3".
    /// </summary>
    public static string CellKey(int card, int row, int column) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", card, row, column);
}

/// <summary>A highlighted cell: its tile's renderer, the drawn number it shows, its running winning blink.</summary>
public sealed class HighlightVisual(SpriteRenderer renderer, int number)
{
    public SpriteRenderer renderer = renderer;
    public int number = number;
    /// <summary>
    /// Null while the cell shows plain silver. The handle is needed to stop the blink before the
    /// tile is destroyed or the winning cells change.
    /// </summary>
    public Routine? blinkRoutine;
}

/// <summary>A result slot's parts: its own sprite, its rolling overlay (with renderer and animator) and its number text.</summary>
public sealed class ResultReel
{
    /// <summary>
    /// Hidden while the slot rolls and shown again by HideOverlay, together with the label.
    /// </summary>
    public SpriteRenderer source = null!;
    public GameObject? recoveredRoller;
    public SpriteRenderer? recoveredRenderer;
    public Animator? recoveredAnimator;
    public Renderer? labelRenderer;
}

/// <summary>
/// Draws what the round decides: highlight tiles on the cells of the drawn numbers (silver, the winning ones blinking
/// with their glow tile), the six rolling result slots, the blinking markers of the empty bet slots, the blinking and
/// pulsing glows of Start, Take, Big and Small, and the scene's decorations. It keeps no game state of its own.
/// Every object may be missing: what is missing is skipped.
/// </summary>
public sealed class BingoAnimationHandler : Behaviour
{
    public const string SilverTiles = "Bingo/BingoSilverNumberTiles";
    public const string GlowTiles = "Bingo/BingoGlowNumberTiles";
    public const string HighlightsName = "BingoHighlights";
    public const int TileCount = 25;
    /// <summary>
    /// Side of a lit tile in world units. At 100 pixels per unit it is 28 board pixels, just under
    /// the cell pitch of 28.5, so neighbouring tiles do not overlap.
    /// </summary>
    public const float HighlightSize = 0.28f;

    private static readonly EngineLocal<BingoAnimationHandler?> instance = new();
    /// <summary>
    /// A handler that was destroyed but is still stored reads as null here, so callers need only a
    /// null check.
    /// </summary>
    public static BingoAnimationHandler? Instance => instance.Value.IsAlive() ? instance.Value : null;

    public static readonly string[] TitleLetterNames = ["B", "i", "n", "g", "o"];

    public GameObject? titleGroup, butterfly, wheel, upStar, downStar, logoSlot0;
    /// <summary>
    /// Rolling overlays, paired with resultSlots by index.
    /// </summary>
    public GameObject?[] recoveredReelObjects = new GameObject?[6];
    public GameObject?[] resultSlots = new GameObject?[6];
    public GameObject?[] betMarkers = new GameObject?[6];
    public GameObject? startGlow, takeGlow, smallGlow, bigGlow;

    /// <summary>
    /// These four are in seconds. Roll treats a resultSlotFrameDuration under 0.05 as 0.05.
    /// </summary>
    public float pulseDuration = 0.45f;
    public float betMarkerBlinkInterval = 0.45f;
    public float resultSlotFrameDuration = 0.1f;
    public float actionGlowBlinkInterval = 0.4f;

    /// <summary>
    /// Keyed by glow object, so one control's pulse can restart without touching the others. Pulse
    /// removes its own entry when it ends.
    /// </summary>
    private readonly Dictionary<GameObject, Routine> pulseRoutines = [];
    /// <summary>
    /// This list, highlightedCells and highlightVisuals describe the same lit cells, and are filled
    /// and emptied together. Changing one alone would leave tiles that are not destroyed or cells
    /// that cannot be lit again.
    /// </summary>
    private readonly List<GameObject> numberHighlights = [];
    private readonly List<string> highlightedCells = [];
    private readonly Dictionary<string, HighlightVisual> highlightVisuals = new(StringComparer.Ordinal);
    private readonly Routine?[] betMarkerRoutines = new Routine?[6];
    private readonly Routine?[] resultSlotRollRoutines = new Routine?[6];
    private readonly ResultReel?[] resultReels = new ResultReel?[6];
    private Sprite?[]? silverNumberSprites, glowNumberSprites;
    private Routine? startGlowRoutine, takeGlowRoutine, smallGlowRoutine, bigGlowRoutine;

    public IReadOnlyList<string> HighlightedCells => highlightedCells;
    public IReadOnlyList<GameObject> NumberHighlights => numberHighlights;
    public IReadOnlyDictionary<string, HighlightVisual> HighlightVisuals => highlightVisuals;

    /// <summary>A result slot rolls now.</summary>
    public bool IsRolling(int index) => index is >= 0 and < 6 && resultSlotRollRoutines[index] is { IsDone: false };

    /// <summary>A control glow (0 Start, 1 Take, 2 Big, 3 Small) blinks now.</summary>
    public bool IsGlowBlinking(int which) => (which switch
    {
        0 => startGlowRoutine, 1 => takeGlowRoutine, 2 => bigGlowRoutine, _ => smallGlowRoutine,
    }) is { IsDone: false };

    public bool IsMarkerBlinking(int index) => index is >= 0 and < 6 && betMarkerRoutines[index] is { IsDone: false };

    protected override void Awake()
    {
        instance.Value = this;
        AutoWireScene();
    }

    protected override void Start()
    {
        // Wires again so that objects created after Awake are found too.
        AutoWireScene();
        PlayLobbyLoop();
    }

    protected override void OnDestroy()
    {
        // Cleared only if it still points here, so that a newer handler which took over stays
        // reachable.
        if (ReferenceEquals(instance.Value, this)) instance.Value = null;
    }

    public void AutoWireScene()
    {
        // Each ??= searches only when the reference is null, so objects assigned beforehand win
        // over the lookup by name and later calls fill just the gaps.
        titleGroup ??= Find("B");
        butterfly ??= Find("butterfly");
        wheel ??= Find("wheel");
        upStar ??= Find("upStar");
        downStar ??= Find("downStar");
        logoSlot0 ??= Find("logoSlot_0");
        // An array shorter than six is left as it is rather than filled in part.
        if (recoveredReelObjects.Length >= 6)
        {
            // Overlay names count from 0 but slots and bet buttons from 1, so index 2 pairs
            // numSlot_2 with finalNumber3. The sixth overlay is the logo object, which the lobby
            // loop also plays as decoration.
            for (int i = 0; i < 5; i++) recoveredReelObjects[i] ??= Find("numSlot_" + i.ToString(CultureInfo.InvariantCulture));
            recoveredReelObjects[5] ??= Find("logoSlot_0");
        }
        if (resultSlots.Length >= 6)
            for (int i = 0; i < 6; i++) resultSlots[i] ??= Find("finalNumber" + (i + 1).ToString(CultureInfo.InvariantCulture));
        if (betMarkers.Length >= 6)
            for (int i = 0; i < 6; i++) betMarkers[i] ??= Find("BetButton" + (i + 1).ToString(CultureInfo.InvariantCulture));
        startGlow ??= Find("startglow");
        takeGlow ??= Find("takeglow");
        smallGlow ??= Find("smallglow");
        bigGlow ??= Find("bigGlow");
    }

    /// <summary>
    /// Without a running engine there is no scene to search, so the answer is null and the effects
    /// skip that object.
    /// </summary>
    private static GameObject? Find(string name) => EngineRuntime.Current == null ? null : GameObject.FindInActiveScene(name);

    // ---- decorations ---------------------------------------------------------------------------

    public void PlayLobbyLoop()
    {
        // Hiding comes before the restarts: the overlay of slot 5 is by default the same
        // logoSlot_0, and hiding it afterwards would disable the animator that Restart has just
        // enabled.
        for (int i = 0; i < 6; i++) HideOverlay(i);
        RestartTitle();
        Restart(butterfly);
        Restart(wheel);
        Restart(upStar);
        Restart(downStar);
        Restart(logoSlot0);
    }

    public void PlayRoundStart()
    {
        Restart(butterfly);
        Restart(wheel);
    }

    public void PlayBetTap(int index) => Restart(butterfly);
    public void PlayDoubleUp(string choice) => Restart(butterfly);
    public void PlayCashout() => Restart(butterfly);

    public void RestartTitle()
    {
        foreach (var name in TitleLetterNames) Restart(Find(name));
        Restart(titleGroup);
        Restart(Find("logoSlot_0"));
    }

    /// <summary>Activates the object and plays its animation again from the start.</summary>
    public static void Restart(GameObject? go)
    {
        if (!go.IsAlive()) return;
        go!.SetActive(true);
        // A SpriteAnimation wins: when the object has both kinds, its Animator is not touched.
        if (go.GetComponent<SpriteAnimation>() is { } legacy)
        {
            legacy.Stop();
            legacy.Play();
            return;
        }
        if (go.GetComponent<Animator>() is { } animator && animator.States.Count > 0)
        {
            animator.Enabled = true;
            animator.Rebind();
            animator.Update(0);
            animator.Play(0, 0, 0f);
            // An update of zero seconds applies the pose without moving time on, so the first
            // frame shows at once.
            animator.Update(0);
        }
    }

    // ---- result slots --------------------------------------------------------------------------

    public void PlayResultSlots()
    {
        for (int i = 0; i < 6; i++) StartResultSlotRoll(i);
    }

    public void PlayResultSlot(int index) => StartResultSlotRoll(index);

    public void StartResultSlotRoll(int index)
    {
        if (index is < 0 or >= 6) return;
        // The old routine goes first, because its handle is about to be overwritten and could not
        // be stopped later.
        StopRoll(index);
        var reel = Reel(index);
        if (reel == null) return;
        StopLegacy(resultSlots[index]);
        // From here the slot's own ball and number give way to the overlay; StopResultSlot swaps
        // them back.
        reel.source.Enabled = false;
        if (reel.labelRenderer != null) reel.labelRenderer.Enabled = false;
        if (reel.recoveredRoller.IsAlive()) reel.recoveredRoller!.SetActive(true);
        if (reel.recoveredRenderer != null) reel.recoveredRenderer.Enabled = true;
        if (reel.recoveredAnimator != null) reel.recoveredAnimator.Enabled = true;
        var routine = StartRoutine(Roll(index, reel));
        // Roll ends at once when the overlay lacks an animator or a renderer, and such a finished
        // routine is not kept.
        resultSlotRollRoutines[index] = routine.IsDone ? null : routine;
    }

    private IEnumerator Roll(int index, ResultReel reel)
    {
        var animator = reel.recoveredAnimator;
        if (animator == null || reel.recoveredRenderer == null) yield break;
        var clip = FirstClip(animator);
        // Length of one clip frame in seconds, or 1/15 when there is no clip. A frame rate below 1
        // counts as 1, which also rules out dividing by zero.
        float frame = clip != null ? 1f / Math.Max(1f, clip.FrameRate) : 1f / 15f;
        // Speed at which a clip frame lasts resultSlotFrameDuration. A clip of 20 frames a second
        // has frames of 0.05 seconds, so with the default 0.1 it plays at 0.5.
        animator.Speed = frame / Math.Max(0.05f, resultSlotFrameDuration);
        animator.Enabled = true;
        animator.Rebind();
        float start = index * 0.13f;
        // The offset keeps the six slots out of step: 0 for the first, 0.26 for the third, 0.65
        // for the last. The loop that follows does no work; it keeps the routine alive so that
        // IsRolling stays true until the roll is stopped or the roller is destroyed.
        animator.Play(0, 0, start - MathF.Floor(start));
        while (reel.recoveredRoller.IsAlive()) yield return null;
    }

    private static AnimationClip? FirstClip(Animator animator)
    {
        // The default state's clip is preferred, then the first state that has one; null when none
        // has.
        if (animator.DefaultState != null && animator.States.TryGetValue(animator.DefaultState, out var d) && d.Clip != null) return d.Clip;
        return animator.States.Values.Select(s => s.Clip).FirstOrDefault(c => c != null);
    }

    public void StopResultSlot(int index)
    {
        if (index is < 0 or >= 6) return;
        StopRoll(index);
        StopLegacy(resultSlots[index]);
        HideOverlay(index);
    }

    private void StopRoll(int index)
    {
        if (resultSlotRollRoutines[index] is { } r) StopRoutine(r);
        resultSlotRollRoutines[index] = null;
    }

    private void HideOverlay(int index)
    {
        var reel = Reel(index);
        if (reel == null) return;
        if (reel.recoveredRenderer != null) reel.recoveredRenderer.Enabled = false;
        if (reel.recoveredAnimator != null)
        {
            reel.recoveredAnimator.Enabled = false;
            // Roll sets the speed anew for the next spin.
            reel.recoveredAnimator.Speed = 0;
        }
        reel.source.Enabled = true;
        if (reel.labelRenderer != null) reel.labelRenderer.Enabled = true;
    }

    private static void StopLegacy(GameObject? go)
    {
        if (go.IsAlive() && go!.GetComponent<SpriteAnimation>() is { } legacy) legacy.Stop();
    }

    /// <summary>The slot's parts, made on first use; none when the slot is missing or its own sprite renderer has no sprite.</summary>
    private ResultReel? Reel(int index)
    {
        // The parts are reused as long as the slot's renderer lives. Overlay and label are looked
        // up only when the reel is made, so replacing them later has no effect while that renderer
        // remains.
        if (resultReels[index] is { } made && made.source.IsAlive()) return made;
        var slot = index < resultSlots.Length ? resultSlots[index] : null;
        if (!slot.IsAlive() || slot!.GetComponent<SpriteRenderer>() is not { Sprite: not null } source) return null;
        var roller = index < recoveredReelObjects.Length ? recoveredReelObjects[index] : null;
        var label = slot.GetComponentInChildren<TextRenderer>(true);
        var reel = new ResultReel
        {
            source = source,
            recoveredRoller = roller.IsAlive() ? roller : null,
            recoveredRenderer = roller.IsAlive() ? roller!.GetComponent<SpriteRenderer>() : null,
            recoveredAnimator = roller.IsAlive() ? roller!.GetComponent<Animator>() : null,
            labelRenderer = label,
        };
        resultReels[index] = reel;
        return reel;
    }

    // ---- number highlights ---------------------------------------------------------------------

    /// <summary>Lights the number's cell on every card (once: a cell already lit gets no second tile).</summary>
    public void ShowNumberHighlight(int number)
    {
        var board = Find(Bingo.BoardName);
        if (board == null) return;
        var container = board.Transform.Find(HighlightsName)?.GameObject;
        if (container == null)
        {
            // Made once and then found by name, so all tiles share one parent under the board and
            // follow it.
            container = new GameObject(HighlightsName);
            container.Transform.SetParent(board.Transform, false);
        }
        for (int card = 0; card < CardNumbers.Cards; card++)
        {
            if (CardNumbers.Find(card, number) is not { } cell) continue;
            var (row, column) = cell;
            string key = CardNumbers.CellKey(card, row, column);
            if (highlightedCells.Contains(key)) continue;
            highlightedCells.Add(key);
            var tile = new GameObject(string.Format(CultureInfo.InvariantCulture, "BingoHighlight_{0}_{1}_{2}", card, row, column));
            tile.Transform.SetParent(container.Transform, false);
            var at = CardNumbers.CellLocal(card, row, column);
            tile.Transform.LocalPosition = new Vector3(at.X, at.Y, -0.03f);
            var renderer = tile.AddComponent<SpriteRenderer>();
            renderer.Sprite = Tile(number, glow: false);
            renderer.Color = Color.White;
            renderer.SortingOrder = 22;
            if (renderer.Sprite is { } sprite)
            {
                var size = sprite.WorldSize;
                // Brings a sprite of whatever size to HighlightSize: a 64-pixel tile is 0.64 units
                // wide, so the scale is 0.28 / 0.64 = 0.4375. A side of zero keeps scale 1 to
                // avoid dividing by it.
                tile.Transform.LocalScale = new Vector3(size.X == 0 ? 1 : HighlightSize / size.X, size.Y == 0 ? 1 : HighlightSize / size.Y, 1);
            }
            numberHighlights.Add(tile);
            highlightVisuals[key] = new HighlightVisual(renderer, number);
        }
    }

    public void ShowNumberHighlights(IEnumerable<int> numbers)
    {
        // Starts from an empty board, so the list must hold all the numbers to show, not just the
        // newest. Five different numbers from 1 to 25 light 30 tiles.
        ClearNumberHighlights();
        foreach (int n in numbers) ShowNumberHighlight(n);
    }

    /// <summary>The listed highlighted cells blink between their glow and silver tiles; the others show silver.</summary>
    public void SetWinningHighlights(IEnumerable<string>? cells)
    {
        // Null counts as no winners and turns the lit cells back to silver. Keys of unlit cells
        // are ignored, because the loop goes over lit cells only.
        var winning = new HashSet<string>(cells ?? [], StringComparer.Ordinal);
        foreach (var (key, visual) in highlightVisuals)
        {
            // Stopped before silver is set, or the old blink would go on changing the tile.
            if (visual.blinkRoutine != null) StopRoutine(visual.blinkRoutine);
            visual.blinkRoutine = null;
            if (visual.renderer.IsAlive()) visual.renderer.Sprite = Tile(visual.number, glow: false);
            if (winning.Contains(key)) visual.blinkRoutine = StartRoutine(WinningBlink(visual));
        }
    }

    private IEnumerator WinningBlink(HighlightVisual visual)
    {
        // Begins with glow, so a win shows before the first wait.
        bool glow = true;
        while (visual.renderer.IsAlive())
        {
            visual.renderer.Sprite = Tile(visual.number, glow);
            yield return new WaitForSecondsRealtime(actionGlowBlinkInterval);
            glow = !glow;
        }
    }

    public void ClearNumberHighlights()
    {
        // Blinks stop first, while their tiles still exist.
        foreach (var visual in highlightVisuals.Values)
            if (visual.blinkRoutine != null) StopRoutine(visual.blinkRoutine);
        foreach (var tile in numberHighlights)
            if (tile.IsAlive()) EngineObject.DestroyImmediate(tile);
        numberHighlights.Clear();
        highlightedCells.Clear();
        highlightVisuals.Clear();
    }

    /// <summary>The tile of a number (clamped to 1..25) from the silver or the glow strip; none when the strip is missing.</summary>
    public Sprite? Tile(int number, bool glow)
    {
        var set = glow ? (glowNumberSprites ??= CutTiles(GlowTiles, "Glow")) : (silverNumberSprites ??= CutTiles(SilverTiles, "Silver"));
        // Tile n sits at index n - 1: 7 gives index 6, 0 gives the tile of 1, and 30 the tile of
        // 25.
        return set?[Math.Clamp(number, 1, TileCount) - 1];
    }

    /// <summary>A strip of 25 equal tiles for 1 to 25, left to right, each the strip's full height; none when the
    /// texture is missing (it is tried again next time).</summary>
    public static Sprite?[]? CutTiles(string path, string kind)
    {
        var texture = Resources.Load<Texture2D>(path);
        if (texture == null) return null;
        var tiles = new Sprite?[TileCount];
        for (int i = 0; i < TileCount; i++)
        {
            var r = TileRect(texture.Width, texture.Height, i);
            tiles[i] = Sprite.Create(texture, r, new Vector2(0.5f, 0.5f), 100f,
                string.Format(CultureInfo.InvariantCulture, "Bingo{0}_{1}", kind, i + 1));
        }
        return tiles;
    }

    /// <summary>Tile <paramref name="i"/> (from 0) of a strip <paramref name="w"/> x <paramref name="h"/> pixels.</summary>
    public static Rect TileRect(int w, int h, int i)
    {
        float x = i * (float)w / TileCount;
        // In a 1600-pixel strip tile 3 starts at 192 and is 64 wide. The Min keeps rounding from
        // carrying the last tile past the right edge when the width is no multiple of 25.
        return new Rect(x, 0, Math.Min(w / (float)TileCount, w - x), h);
    }

    // ---- bet slot markers ----------------------------------------------------------------------

    public void SetBetMarkerState(int index, bool hasBet, bool bettingOpen)
    {
        if (index is < 0 or >= 6) return;
        if (betMarkerRoutines[index] is { } r) StopRoutine(r);
        betMarkerRoutines[index] = null;
        var marker = index < betMarkers.Length ? betMarkers[index] : null;
        if (!marker.IsAlive() || marker!.GetComponent<SpriteRenderer>() is not { } sprite) return;
        // Off is the resting state: a slot that has a bet, or any slot while betting is closed,
        // returns with its marker hidden.
        sprite.Enabled = false;
        sprite.Color = Color.White;
        if (hasBet || !bettingOpen) return;
        sprite.Enabled = true;
        betMarkerRoutines[index] = StartRoutine(Blink(sprite, betMarkerBlinkInterval));
    }

    // Flips the sprite's visibility at once and then every interval.
    private static IEnumerator Blink(SpriteRenderer sprite, float interval)
    {
        while (sprite.IsAlive())
        {
            sprite.Enabled = !sprite.Enabled;
            // The floor of 0.01 seconds keeps a zero or negative interval from asking for no wait.
            yield return new WaitForSecondsRealtime(Math.Max(0.01f, interval));
        }
    }

    // ---- control glows -------------------------------------------------------------------------

    public void SetActionGlowState(bool canStart, bool canTake, bool canBig, bool canSmall)
    {
        // Each handle is passed in and replaced by the result, since SetGlow stops the old one. A
        // call with unchanged flags restarts the blink.
        startGlowRoutine = SetGlow(startGlow, startGlowRoutine, canStart);
        takeGlowRoutine = SetGlow(takeGlow, takeGlowRoutine, canTake);
        bigGlowRoutine = SetGlow(bigGlow, bigGlowRoutine, canBig);
        smallGlowRoutine = SetGlow(smallGlow, smallGlowRoutine, canSmall);
    }

    private Routine? SetGlow(GameObject? glow, Routine? running, bool blink)
    {
        if (running != null) StopRoutine(running);
        if (!glow.IsAlive()) return null;
        glow!.SetActive(true);
        if (glow.GetComponent<SpriteRenderer>() is not { } sprite) return null;
        // The object stays active and only its renderer is switched. Blink flips first, so
        // starting from hidden makes its first phase the lit one.
        sprite.Enabled = false;
        if (!blink) return null;
        var routine = StartRoutine(Blink(sprite, actionGlowBlinkInterval));
        return routine.IsDone ? null : routine;
    }

    /// <summary>Pulses the glow of a refused control: "small", "big", "take", else Start.</summary>
    public void PlayBlockedChoice(string? choice)
    {
        var glow = (choice ?? "").ToLowerInvariant() switch
        {
            "small" => smallGlow,
            "big" => bigGlow,
            "take" => takeGlow,
            _ => startGlow,
        };
        if (!glow.IsAlive()) return;
        // An earlier pulse still waiting would hide the glow in the middle of the new one.
        if (pulseRoutines.TryGetValue(glow!, out var running)) StopRoutine(running);
        Restart(glow);
        var routine = StartRoutine(Pulse(glow!));
        // A pulse that is already over has removed its entry, and storing it now would bring a
        // dead handle back.
        if (!routine.IsDone) pulseRoutines[glow!] = routine;
    }

    private IEnumerator Pulse(GameObject glow)
    {
        var sprite = glow.GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.Enabled = true;
        yield return new WaitForSecondsRealtime(pulseDuration);
        // Checked again because the renderer may have been destroyed during the wait.
        if (sprite.IsAlive()) sprite!.Enabled = false;
        pulseRoutines.Remove(glow);
    }
}
