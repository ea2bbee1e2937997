/*
 * Finds the board's objects by name, fills the lookup tables that the pointer code reads, and
 * draws the bets. EnsureBindings runs BindButtons until a control has been found. BindButtons
 * numbers the cells before BindMarker takes its glows from that map, then aligns and refreshes.
 * RefreshAllBetVisuals redraws from the current state (stakes, hover, flash, blinking result), so
 * change that state first and call it afterwards. Split, corner and six-line chips are drawn by a
 * child renderer that AlignDetachedMarkerVisual moves, while the marker itself stays put.
 */
using System.Globalization;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.Rendering;
using Tarvel.Engine.UI;
using Tarvel.Games.Runtime;
using Tarvel.Games.Shared;

namespace Tarvel.Games.Larrimo.Runtime;

// The board's scene binding and its marker visuals: a chip token with the amount on every staked marker (split,
// corner and six-line chips drawn where the bet lies), and the number cells lit for the hovered marker, the marker
// just bet and the winning number.
public sealed partial class Larrimo
{
    /// <summary>
    /// ConfigureDetachedMarkerVisual looks for the child by this name, so binding again reuses it
    /// and doesn't add a second one.
    /// </summary>
    internal const string DetachedVisualName = "ResolvedBetTokenVisual";

    public IReadOnlyDictionary<int, GameObject> Markers => markers;
    public IReadOnlyDictionary<string, int> WagerIndexByTarget => wagerIndexByTarget;
    public IReadOnlyDictionary<int, int> StraightIndexByNumber => straightIndexByNumber;
    public IReadOnlyDictionary<int, SpriteRenderer> DetachedMarkerVisuals => detachedMarkerVisuals;

    /// <summary>
    /// Does nothing once bound or while another scene is active, so it can be called repeatedly.
    /// The chip is selected only after a successful binding.
    /// </summary>
    private void EnsureBindings()
    {
        if (bindingsReady || SceneManager.GetActiveScene() != GameObject.Scene) return;
        BindButtons();
        if (bindingsReady) SelectChip((int)selectedChip, false);
    }

    /// <summary>
    /// Rebuilds all the tables from the scene. The number map has to come before the markers, whose
    /// glows are looked up in it, and the alignment after them, as it walks the straight markers
    /// just registered.
    /// </summary>
    private void BindButtons()
    {
        clickActions.Clear();
        markers.Clear();
        markerLabels.Clear();
        detachedMarkerVisuals.Clear();
        markerGlows.Clear();
        straightIndexByNumber.Clear();
        RebuildVisibleNumberMap();
        wagerIndexByTarget.Clear();

        for (int i = 0; i < MarkerCount; i++)
        {
            var sr = FindInRouletteScene("BetButtonGlow_" + i.ToString(CultureInfo.InvariantCulture))?.GetComponent<SpriteRenderer>();
            if (sr != null) sr.Enabled = false;
        }
        for (int i = 0; i < MarkerCount; i++)
        {
            var marker = FindInRouletteScene("BetTextBg_" + i.ToString(CultureInfo.InvariantCulture));
            if (marker != null) BindMarker(i, marker);
        }
        foreach (int c in Chips)
        {
            int value = c;
            BindClick("Coin_" + value.ToString(CultureInfo.InvariantCulture), () => SelectChip(value, true));
        }
        BindClick("BetOkButton", PressBetOk);
        BindClick("CancelBetButton", ClearBets);
        BindClick("CancelSpecificBetButton", CancelSpecific);
        BindClick("WheelZoomButton", ToggleAutoWheelZoom);
        BindClick("TakeButton", TakeWinnings);
        BindClick("ExitButton", ExitGame);

        var line = FindInRouletteScene("GameMeg");
        if (line != null) defaultMessageColor = GetTextColor(line);
        // One control or marker found is enough to count as bound; with none, the next
        // EnsureBindings tries again.
        bindingsReady = clickActions.Count > 0;

        takeButton = FindInRouletteScene("TakeButton");
        takeButtonGlowRenderer = takeButton?.GetComponent<SpriteRenderer>();
        if (takeButtonGlowRenderer != null) takeButtonGlowRenderer.Enabled = false;
        betOkGlow = FindInRouletteScene("BetOkGlow");
        var okButton = FindInRouletteScene("BetOkButton");
        betOkButtonRenderer = okButton?.GetComponent<SpriteRenderer>();
        betOkGlowRenderer = betOkGlow?.GetComponent<SpriteRenderer>();
        // The two buttons share their looks: the normal sprite comes from the OK button, the glow
        // sprite from the take button's renderer. The OK glow then gets that same sprite, one
        // sorting step above its button.
        betOkNormalSprite = takeNormalSprite = betOkButtonRenderer?.Sprite;
        betOkGlowSprite = takeGlowSprite = takeButtonGlowRenderer?.Sprite;
        if (betOkGlowRenderer != null && takeButtonGlowRenderer != null)
        {
            betOkGlowRenderer.Sprite = takeButtonGlowRenderer.Sprite;
            if (betOkButtonRenderer != null)
            {
                betOkGlowRenderer.SortingLayer = betOkButtonRenderer.SortingLayer;
                betOkGlowRenderer.SortingOrder = betOkButtonRenderer.SortingOrder + 1;
                AlignBetOkGlow();
            }
        }
        betOkGlow?.SetActive(false);
        AlignStraightBetVisuals();
        RefreshAllBetVisuals();
    }

    /// <summary>
    /// Registers one marker in the tables. The label is found and placed before the detached visual
    /// is made, because that step moves the label under the new child. If two markers have the same
    /// target, the later index is kept.
    /// </summary>
    private void BindMarker(int i, GameObject marker)
    {
        markers[i] = marker;
        string target = RouletteTargetForIndex(i);
        var label = FindMarkerAmountLabel(marker);
        if (label != null)
        {
            markerLabels[i] = label;
            ConfigureMarkerAmountLabel(marker, label);
        }
        if (IsInternalWagerTarget(target))
        {
            var visual = ConfigureDetachedMarkerVisual(marker, label);
            if (visual != null) detachedMarkerVisuals[i] = visual;
        }
        var glow = FindAuthoredMarkerGlow(i);
        if (glow != null)
        {
            markerGlows[i] = glow;
            if (glow.GetComponent<SpriteRenderer>() is { } gsr) gsr.Enabled = false;
        }
        var legacy = marker.GetComponent<RouletteBetButtonDetails>();
        if (legacy != null) legacy.Enabled = false;
        int index = i;
        BindClick(marker.Name, () => PlaceLocalBet(index));
        if (target.Length > 0) wagerIndexByTarget[target] = i;
        if (target.StartsWith("straight:", StringComparison.OrdinalIgnoreCase)
            && int.TryParse(target.AsSpan("straight:".Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            straightIndexByNumber[n] = i;
    }

    /// <summary>
    /// Takes a UI label if there is one, otherwise a text renderer, otherwise null. It searches
    /// below the marker, so on a second binding it also finds a label already moved under the
    /// detached visual.
    /// </summary>
    private static GameObject? FindMarkerAmountLabel(GameObject marker)
    {
        var label = marker.GetComponentInChildren<Label>(true);
        if (label != null) return label.GameObject;
        return marker.GetComponentInChildren<TextRenderer>(true)?.GameObject;
    }

    /// <summary>
    /// Centres the amount on the marker, with a small z offset to keep it off the chip's plane. A
    /// UI label stops taking raycasts, so that it can't hide the marker from the pointer; a text
    /// renderer is sorted one step above the chip.
    /// </summary>
    private static void ConfigureMarkerAmountLabel(GameObject marker, GameObject label)
    {
        if (label.Transform.Parent != marker.Transform) label.Transform.SetParent(marker.Transform, false);
        label.Transform.LocalPosition = new Vector3(0, 0, -0.1f);
        if (label.GetComponent<Label>() is { } ui)
        {
            ui.Alignment = TextAnchor.MiddleCenter;
            ui.RaycastTarget = false;
        }
        else if (label.GetComponent<TextRenderer>() is { } text)
        {
            text.Alignment = HorizontalAlignment.Center;
            text.Anchor = VerticalAlignment.Middle;
            if (marker.GetComponent<SpriteRenderer>() is { } msr)
            {
                text.SortingLayer = msr.SortingLayer;
                text.SortingOrder = msr.SortingOrder + 1;
            }
        }
    }

    /// <summary>
    /// These bets lie on lines between cells, so their chip is drawn by a detached visual and not
    /// by the marker's own renderer.
    /// </summary>
    public static bool IsInternalWagerTarget(string target) =>
        target.StartsWith("split:", StringComparison.OrdinalIgnoreCase)
        || target.StartsWith("corner:", StringComparison.OrdinalIgnoreCase)
        || target.StartsWith("sixline:", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Copies the marker's sprite settings to a child, so the chip can be moved to the line without
    /// moving the marker object. Returns null if the marker has no sprite renderer, and the label
    /// then stays where it was.
    /// </summary>
    private static SpriteRenderer? ConfigureDetachedMarkerVisual(GameObject marker, GameObject? label)
    {
        var own = marker.GetComponent<SpriteRenderer>();
        if (own == null) return null;
        var child = marker.Transform.Children.Select(c => c.GameObject).FirstOrDefault(c => c.Name == DetachedVisualName);
        if (child == null)
        {
            child = new GameObject(DetachedVisualName);
            child.Transform.SetParent(marker.Transform, false);
            child.Transform.LocalPosition = Vector3.Zero;
            child.Transform.LocalEulerAngles = Vector3.Zero;
            child.Transform.LocalScale = Vector3.One;
        }
        var sr = child.GetComponent<SpriteRenderer>() ?? child.AddComponent<SpriteRenderer>();
        sr.Sprite = own.Sprite;
        sr.Color = own.Color;
        sr.FlipX = own.FlipX;
        sr.FlipY = own.FlipY;
        sr.SortingLayer = own.SortingLayer;
        sr.SortingOrder = own.SortingOrder;
        sr.Enabled = false;
        if (label != null)
        {
            label.Transform.SetParent(child.Transform, false);
            label.Transform.LocalPosition = new Vector3(0, 0, -0.1f);
        }
        // The child now draws the chip; leaving this renderer on would show a second one at the
        // marker's own place.
        own.Enabled = false;
        return sr;
    }

    /// <summary>
    /// A straight marker uses its number's cell, and markers from 147 up have a glow image with
    /// their own index. The others get none and show a hover through the cells of the numbers they
    /// cover.
    /// </summary>
    private GameObject? FindAuthoredMarkerGlow(int i)
    {
        string target = RouletteTargetForIndex(i);
        if (target.StartsWith("straight:", StringComparison.OrdinalIgnoreCase)
            && int.TryParse(target.AsSpan("straight:".Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            return GetVisibleNumberGlow(n);
        if (i >= 147) return FindInRouletteScene("BetGlowImage_" + i.ToString(CultureInfo.InvariantCulture));
        return null;
    }

    /// <summary>
    /// Numbers the cells by where they lie, not by their names: sorted by x into twelve streets of
    /// three, then by y within each. The second cell from the bottom in the fifth street is 3 * 4 +
    /// 1 + 1 = 14, the numbering the hit test uses.
    /// </summary>
    private void RebuildVisibleNumberMap()
    {
        visibleGlowByNumber.Clear();
        var cells = new List<GameObject>();
        for (int n = 1; n <= 36; n++)
        {
            var cell = FindInRouletteScene("BetGlowImage_" + n.ToString(CultureInfo.InvariantCulture));
            if (cell != null && !cells.Contains(cell)) cells.Add(cell);
        }
        // With a cell missing or found twice the streets would shift, so the map stays empty and
        // GetVisibleNumberGlow goes by name.
        if (cells.Count != 36) return;
        var byX = cells.OrderBy(c => VisibleWorldCenter(c).X).ToList();
        for (int g = 0; g < 12; g++)
        {
            var street = byX.Skip(3 * g).Take(3).OrderBy(c => VisibleWorldCenter(c).Y).ToList();
            for (int k = 0; k < 3; k++) visibleGlowByNumber[3 * g + k + 1] = street[k];
        }
    }

    /// <summary>
    /// Falls back to the object's name if the number isn't in the map, as with 0, or if its cell
    /// has been destroyed. The result can still be null.
    /// </summary>
    public GameObject? GetVisibleNumberGlow(int number) =>
        visibleGlowByNumber.TryGetValue(number, out var cell) && cell.IsAlive() ? cell : FindInRouletteScene("BetGlowImage_" + number.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Uses the drawn sprite's centre, since an object's position may lie off it. Null gives the
    /// origin, so callers that need a real place check for null first.
    /// </summary>
    public static Vector3 VisibleWorldCenter(GameObject? go)
    {
        if (go == null) return Vector3.Zero;
        var sr = go.GetComponent<SpriteRenderer>();
        return sr?.Sprite != null ? sr.Bounds.Center : go.Transform.Position;
    }

    /// <summary>
    /// Puts each straight marker on its number's cell and keeps the marker's own z, so its depth
    /// against other objects doesn't change.
    /// </summary>
    private void AlignStraightBetVisuals()
    {
        foreach (var (number, index) in straightIndexByNumber)
        {
            if (!markers.TryGetValue(index, out var marker)) continue;
            var cell = GetVisibleNumberGlow(number);
            if (cell == null) continue;
            var p = cell.Transform.Position;
            marker.Transform.Position = new Vector3(p.X, p.Y, marker.Transform.Position.Z);
        }
    }

    /// <summary>
    /// Moves a split, corner or six-line chip to the average centre of the cells it covers;
    /// corner:1-2-4-5 lands where the four meet. If a cell is missing, the chip stays where it was.
    /// </summary>
    internal void AlignDetachedMarkerVisual(int index)
    {
        if (!detachedMarkerVisuals.TryGetValue(index, out var visual) || !visual.IsAlive()) return;
        string target = RouletteTargetForIndex(index);
        var numbers = RouletteNumbersForTarget(target);
        bool sixline = target.StartsWith("sixline:", StringComparison.OrdinalIgnoreCase);
        if (!sixline && numbers.Length is not (2 or 4)) return;
        float sx = 0, sy = 0, edgeSum = 0;
        int edges = 0;
        foreach (int n in numbers)
        {
            var cell = GetVisibleNumberGlow(n);
            if (cell == null) return;
            var c = VisibleWorldCenter(cell);
            sx += c.X;
            sy += c.Y;
            // A six-line chip belongs on the outer edge, not in the middle of its six cells.
            // Numbers with remainder 1, such as 1 and 4 in 1 to 6, form the bottom row, and the
            // average of their lower edges gives y.
            if (sixline && n % 3 == 1)
            {
                var sr = cell.GetComponent<SpriteRenderer>();
                edgeSum += sr?.Sprite != null ? sr.Bounds.Center.Y - sr.Bounds.Extents.Y : cell.Transform.Position.Y;
                edges++;
            }
        }
        if (numbers.Length == 0) return;
        float x = sx / numbers.Length;
        float y = sixline && edges > 0 ? edgeSum / edges : sy / numbers.Length;
        var p = visual.Transform.Position;
        visual.Transform.Position = new Vector3(x, y, p.Z);
    }

    /// <summary>
    /// Redraws glows, chips and amounts from the current state. A click flash past its end time
    /// goes out only when this runs again, as nothing here waits for it.
    /// </summary>
    public void RefreshAllBetVisuals()
    {
        var lit = new HashSet<int>();
        if (hoveredBetIndex >= 0) AddHighlightIndices(hoveredBetIndex, lit);
        if (clickedBetFlashIndex >= 0 && Time.UnscaledTime < clickedBetFlashUntil) AddHighlightIndices(clickedBetFlashIndex, lit);
        // The result lights its own marker only, without the numbers that AddHighlightIndices
        // would add.
        if (blinkingResultVisible && blinkingResultIndex >= 0) lit.Add(blinkingResultIndex);

        // Everything goes dark before the lit ones come on; in a single pass, a glow shared by two
        // markers could be switched off again by the unlit one.
        foreach (var glow in markerGlows.Values.Distinct())
        {
            if (!glow.IsAlive()) continue;
            if (!glow.ActiveSelf) glow.SetActive(true);
            if (glow.GetComponent<SpriteRenderer>() is { } sr) sr.Enabled = false;
        }
        foreach (int index in lit)
            if (markerGlows.TryGetValue(index, out var glow) && glow.IsAlive() && glow.GetComponent<SpriteRenderer>() is { } sr)
                sr.Enabled = true;

        // A chip and its amount show only for a stake above zero; a missing entry counts as none.
        // With a living detached visual the marker's own renderer stays off, and the chip is put
        // in place again at each refresh.
        for (int k = 0; k < MarkerCount; k++)
        {
            bool staked = bets.TryGetValue(k, out double amount) && amount > 0;
            if (markers.TryGetValue(k, out var marker) && marker.IsAlive())
            {
                var own = marker.GetComponent<SpriteRenderer>();
                if (detachedMarkerVisuals.TryGetValue(k, out var visual) && visual.IsAlive())
                {
                    if (own != null) own.Enabled = false;
                    visual.Enabled = staked;
                    if (staked) AlignDetachedMarkerVisual(k);
                }
                else if (own != null) own.Enabled = staked;
            }
            if (markerLabels.TryGetValue(k, out var label) && label.IsAlive())
            {
                if (label.ActiveSelf != staked) label.SetActive(staked);
                SetTextObject(label, staked ? FormatStake(amount) : "0");
            }
        }
    }

    /// <summary>Adds a marker and the straight markers of the numbers it covers.</summary>
    public void AddHighlightIndices(int index, HashSet<int> into)
    {
        // Adds to the set without clearing it, so hover and flash can share one. For split:5-8 it
        // gets the split's own index and the straight markers of 5 and 8.
        into.Add(index);
        foreach (int n in RouletteNumbersForTarget(RouletteTargetForIndex(index)))
            if (straightIndexByNumber.TryGetValue(n, out int s)) into.Add(s);
    }

    /// <summary>
    /// Puts the glow on the selected chip; with the chip inactive or either object missing it stays
    /// where it was.
    /// </summary>
    internal void AlignSelectedChipGlow()
    {
        if (coinGlow == null || selectedChipObject == null || !selectedChipObject.ActiveInHierarchy) return;
        coinGlow.Transform.Position = selectedChipObject.Transform.Position;
        var chip = selectedChipObject.GetComponent<SpriteRenderer>();
        var glow = coinGlow.GetComponent<SpriteRenderer>();
        // The two sprites may have different pivots, so equal positions don't mean equal centres.
        // If the chip's centre is at x 4.1 and the glow's at 3.9, the glow moves 0.2 to the right.
        if (chip?.Sprite != null && glow?.Sprite != null)
            coinGlow.Transform.Position += chip.Bounds.Center - glow.Bounds.Center;
    }

    /// <summary>
    /// Shifts the glow by the gap between the two drawn centres, so once they coincide another call
    /// moves nothing. It needs the glow's sprite, which BindButtons assigns just before.
    /// </summary>
    private void AlignBetOkGlow()
    {
        if (betOkGlowRenderer?.Sprite == null || betOkButtonRenderer == null) return;
        betOkGlowRenderer.Transform.Position += betOkButtonRenderer.Bounds.Center - betOkGlowRenderer.Bounds.Center;
    }
}
