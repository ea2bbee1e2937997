/*
 * Shows bets as chip markers on the table and keeps the glows in line with bets, hover and
 * results. AnimateChipToBet launches a marker whose routine moves it from the flight dictionary to
 * the landed one on arrival, while RestoreBetMarker places one directly; all are keyed by spot
 * index. Indexes 0 and 1 are the Andar and Bahar spots, 2 to 14 the rank cards, and higher ones
 * the group spots. Setters such as RefreshBetGlows and SetTakeWinBlinking apply a state at once,
 * and UpdateInteractionAnimations then derives the blinking and pulsing from the same flags each
 * time it is called.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarvel.Engine;
using Tarvel.Engine.Rendering;

namespace Tarvel.Games.AndarBahar.Runtime;

// Bet markers and their flight from the chip rack, the glows of spots, chips and buttons, hover feedback.
public sealed partial class AndarBaharScript
{
    /// <summary>
    /// Landed markers, one per spot index. While a new chip flies to a spot, its older marker stays
    /// here.
    /// </summary>
    internal readonly Dictionary<int, GameObject> betMarkers = new();
    /// <summary>
    /// Markers still in the air. An entry moves to betMarkers on landing, or is destroyed by
    /// CancelBetMarkerFlight.
    /// </summary>
    internal readonly Dictionary<int, GameObject> betMarkerFlights = new();
    /// <summary>
    /// The routine that moves each marker in betMarkerFlights. The two are added and removed
    /// together, so that no routine is left driving a destroyed object.
    /// </summary>
    private readonly Dictionary<int, Routine> betMarkerMoves = new();
    /// <summary>
    /// Glow renderers near the side cards that have to stay switched off, gathered once so that the
    /// scene is not walked each time.
    /// </summary>
    private readonly List<SpriteRenderer> sideGlowGuards = [];
    private GameObject? hoveredTarget;
    /// <summary>
    /// Index of the hovered spot, or -1 for none. It also stays -1 over Andar and Bahar, which have
    /// no hover glow.
    /// </summary>
    private int hoveredBetIndex = -1;
    internal bool takeWinBlinking;
    internal bool betOkBlinking;

    /// <summary>
    /// A shared blink clock, lit for a quarter of a second and dark for the next: at 0.3 seconds
    /// the floor is 1 and it is dark, at 0.6 it is 2 and lit. Everything that uses it blinks in
    /// step.
    /// </summary>
    private static bool BlinkLit => (int)MathF.Floor(4f * Time.UnscaledTime) % 2 == 0;

    // ---- markers

    internal void AnimateChipToBet(int index, int denomination)
    {
        if (!betTargets.TryGetValue(index, out var spot) || !chipTargets.TryGetValue(denomination, out var chip)) return;
        var source = chip.GetComponent<SpriteRenderer>();
        if (source?.Sprite == null) return;
        // Both dictionaries are overwritten below, so the earlier flight to this spot is ended
        // first, or its routine could no longer be reached through them.
        CancelBetMarkerFlight(index);
        bets.TryGetValue(index, out double amount);
        var marker = CreateBetMarker("BetChipFlight_" + index.ToString(CultureInfo.InvariantCulture), index, denomination, amount, source,
            chip.Transform.Position, spot);
        if (marker == null) return;
        betMarkerFlights[index] = marker;
        // The sprite lookup cannot miss here, because CreateBetMarker returns null for a
        // denomination without a marker sprite.
        betMarkerMoves[index] = StartRoutine(MoveBetMarker(index, marker, BetMarkerAnchor(index, spot), LandedMarkerScale(index, source),
            betMarkerSprites[denomination]));
    }

    /// <summary>
    /// Builds a marker at the flight's starting look: the rack chip's own sprite at 0.68 of its
    /// size, placed just in front of the target in depth. The amount is added hidden and already
    /// sized for the landed scale. Callers set the landed sprite and scale and reveal the amount.
    /// </summary>
    internal GameObject? CreateBetMarker(string markerName, int index, int denomination, double amount, SpriteRenderer source, Vector3 position, GameObject target)
    {
        if (!betMarkerSprites.ContainsKey(denomination))
        {
            Log.Error("[AndarBahar] No 3D bet marker sprite for chip " + denomination.ToString(CultureInfo.InvariantCulture) + ".");
            return null;
        }
        var marker = new GameObject(markerName);
        if (betMarkerRoot != null) marker.Transform.SetParent(betMarkerRoot, false);
        marker.Transform.Position = new Vector3(position.X, position.Y, target.Transform.Position.Z - 0.05f);
        marker.Transform.LocalScale = source.Transform.LossyScale * 0.68f;
        var renderer = marker.AddComponent<SpriteRenderer>();
        renderer.Sprite = source.Sprite;
        renderer.SortingLayer = source.SortingLayer;
        renderer.SortingOrder = 80;
        AddBetMarkerAmount(marker, index, amount, renderer, LandedMarkerScale(index, source));
        return marker;
    }

    /// <summary>
    /// Clones the spot's own text object as a hidden child named Amount, the name that landing and
    /// restoring look up. Without a template the marker simply carries no amount. Two decimals at
    /// most are written, so 12.5 stays 12.5 and 100 has no decimal point.
    /// </summary>
    internal static void AddBetMarkerAmount(GameObject marker, int index, double amount, SpriteRenderer markerRenderer, Vector3 landedScale)
    {
        var template = Find("BetText_" + index.ToString(CultureInfo.InvariantCulture));
        var templateText = template?.GetComponent<TextRenderer>();
        if (template == null || templateText == null) return;
        var copy = EngineObject.Instantiate(template, marker.Transform, false);
        copy.Name = "Amount";
        copy.SetActive(false);
        var text = copy.GetComponent<TextRenderer>()!;
        text.Text = amount.ToString("0.##", CultureInfo.InvariantCulture);
        // The 3D chip art carries its own value on its face, so the spot's total sits just under the chip in a light
        // colour, where it reads on the felt.
        text.Color = new Color(1f, 0.96f, 0.82f, 1f);
        text.Alignment = HorizontalAlignment.Center;
        text.Anchor = VerticalAlignment.Middle;
        text.SortingLayer = markerRenderer.SortingLayer;
        text.SortingOrder = markerRenderer.SortingOrder + 1;
        copy.Transform.LocalPosition = index is >= 2 and <= 14 ? new Vector3(0, -0.28f, -0.02f) : new Vector3(0, -0.22f, -0.02f);
        copy.Transform.LocalEulerAngles = Vector3.Zero;
        var world = template.Transform.LossyScale;
        // Dividing by the landed scale cancels the marker's own scale, so the text ends at its
        // template's world size as long as the marker root adds no scale. A template at 0.5 on a
        // marker landing at 2 gets 0.25. The small floor prevents division by zero.
        copy.Transform.LocalScale = new Vector3(world.X / Math.Max(0.0001f, landedScale.X), world.Y / Math.Max(0.0001f, landedScale.Y), 1f);
    }

    /// <summary>
    /// Flies the marker along a curve for 0.24 seconds of unscaled time, then registers it as the
    /// spot's landed marker. Cancelling it means stopping the routine and destroying the marker, as
    /// CancelBetMarkerFlight does, since the code after the loop would then not run.
    /// </summary>
    private IEnumerator MoveBetMarker(int index, GameObject flying, Vector3 destination, Vector3 landedScale, Sprite landedSprite)
    {
        if (!flying.IsAlive()) yield break;
        var start = flying.Transform.Position;
        var end = destination;
        var mid = (start + end) / 2f;
        // Control point of a quadratic curve, lifted above the midpoint by 0.16 of the distance
        // but kept within 1.5 to 4.5. A distance of 20 lifts it 3.2 and a distance of 5 is raised
        // to 1.5. The path itself rises half that much above the midpoint.
        var control = new Vector3(mid.X, mid.Y + Math.Clamp(0.16f * Vector3.Distance(start, end), 1.5f, 4.5f), mid.Z);
        var flightScale = flying.Transform.LocalScale;
        var renderer = flying.GetComponent<SpriteRenderer>();
        float elapsed = 0;
        bool swapped = false;
        const float duration = 0.24f;
        while (elapsed < duration)
        {
            elapsed += Time.UnscaledDeltaTime;
            // Clamping makes the last pass land exactly at 1, even when one long frame overshoots
            // the duration.
            float t = Math.Clamp(elapsed / duration, 0f, 1f);
            float e = t * t * (3f - 2f * t);
            float k = 1f - e;
            flying.Transform.Position = k * k * start + 2f * e * k * control + e * e * end;
            // The sine term is zero at both ends and 1 halfway, so the chip swells by 14% and
            // tilts by 10 degrees in mid-flight without disturbing its start or landing pose.
            flying.Transform.LocalScale = Vector3.Lerp(flightScale, landedScale, e) * (1f + 0.14f * MathF.Sin(MathF.PI * e));
            flying.Transform.LocalEulerAngles = new Vector3(0, 0, -10f * MathF.Sin(MathF.PI * e));
            // The flat rack art gives way to the landed marker's sprite late in the flight, once
            // and while the chip is still moving.
            if (!swapped && e >= 0.78f && renderer != null)
            {
                renderer.Sprite = landedSprite;
                swapped = true;
            }
            yield return null;
        }
        // The older marker goes only now that its replacement has arrived, so the spot is not
        // empty during the flight.
        if (betMarkers.TryGetValue(index, out var old) && old != flying) DestroyVisual(old);
        flying.Name = "BetChipMarker_" + index.ToString(CultureInfo.InvariantCulture);
        flying.Transform.Position = end;
        flying.Transform.LocalScale = landedScale;
        flying.Transform.LocalEulerAngles = Vector3.Zero;
        if (renderer != null) renderer.Sprite = landedSprite;
        flying.Transform.Find("Amount")?.GameObject.SetActive(true);
        betMarkers[index] = flying;
        // The entry is removed only while it still refers to this marker, so a different flight
        // registered for the spot would be kept.
        if (betMarkerFlights.TryGetValue(index, out var f) && f == flying) betMarkerFlights.Remove(index);
        betMarkerMoves.Remove(index);
    }

    /// <summary>Where a spot's landed marker sits. On a rank card it sits under the card's lower edge, so the card's
    /// pips stay in view; on the other spots in their lower part.</summary>
    internal static Vector3 BetMarkerAnchor(int index, GameObject target)
    {
        var p = target.Transform.Position;
        // The larger Andar and Bahar markers sit between the spot's name and its hint.
        float d = index <= 1 ? 0.05f : index <= 14 ? 0.32f : 0.42f;
        // Half the card's drawn height plus the gap, with the 0.32 above used only when the card
        // has no sprite. A face 200 pixels high at 100 pixels per unit and scale 1 is 2 units
        // high, so the marker's centre sits 1.1 below the card's centre.
        if (index is >= 2 and <= 14 && target.GetComponent<SpriteRenderer>()?.Sprite is { } face)
            d = face.Rect.Height / face.PixelsPerUnit * target.Transform.LossyScale.Y / 2f + RankMarkerGap;
        return new Vector3(p.X, p.Y - d, p.Z - 0.08f);
    }

    // How far below a rank card's lower edge its marker's centre sits (about half a marker).
    private const float RankMarkerGap = 0.1f;

    /// <summary>How much larger than the rack's chip a landed marker is drawn: the wide Andar and Bahar spots and the
    /// group spots have room for a marker whose value reads; a rank card keeps it small.</summary>
    internal static float BetMarkerSize(int index) => index <= 1 ? 1.7f : index <= 14 ? 1f : 1.4f;

    /// <summary>
    /// Based on the rack chip's world scale, so flown and restored markers of one denomination
    /// follow the same size rule.
    /// </summary>
    private static Vector3 LandedMarkerScale(int index, SpriteRenderer chip) => chip.Transform.LossyScale * BetMarkerSize(index);

    /// <summary>
    /// Ends a flight without touching the spot's landed marker. The routine is stopped before its
    /// object is destroyed, since it would otherwise go on writing to that object. Does nothing
    /// when no flight is under way.
    /// </summary>
    internal void CancelBetMarkerFlight(int index)
    {
        if (betMarkerMoves.Remove(index, out var move)) StopRoutine(move);
        if (betMarkerFlights.Remove(index, out var flying)) DestroyVisual(flying);
    }

    internal void RemoveBetMarker(int index)
    {
        CancelBetMarkerFlight(index);
        if (betMarkers.Remove(index, out var marker)) DestroyVisual(marker);
    }

    /// <summary>
    /// Puts a marker straight onto a spot, with no flight, for a bet that already stands. Expects
    /// the spot to have no marker registered, because the entry is simply overwritten; use
    /// RemoveBetMarker or ClearBetMarkers beforehand if it may have one.
    /// </summary>
    internal void RestoreBetMarker(int index, double amount)
    {
        if (!betTargets.TryGetValue(index, out var spot)) return;
        int value = ChipValues[0];
        // The last chip value not above the amount wins, which is the largest one when ChipValues
        // ascends: with 10, 50 and 100, an amount of 70 shows the 50 chip. An amount below them
        // all keeps the first value.
        foreach (int v in ChipValues) if (v <= amount) value = v;
        if (!chipTargets.TryGetValue(value, out var chip)) return;
        var source = chip.GetComponent<SpriteRenderer>();
        if (source == null || !betMarkerSprites.TryGetValue(value, out var sprite)) return;
        var anchor = BetMarkerAnchor(index, spot);
        var marker = CreateBetMarker("BetChipMarker_" + index.ToString(CultureInfo.InvariantCulture), index, value, amount, source, anchor, spot);
        if (marker == null) return;
        // CreateBetMarker sets its own depth and the smaller flight scale, so the full anchor and
        // landed scale are applied again here.
        marker.Transform.Position = anchor;
        marker.Transform.LocalScale = LandedMarkerScale(index, source);
        marker.Transform.LocalEulerAngles = Vector3.Zero;
        marker.GetComponent<SpriteRenderer>()!.Sprite = sprite;
        marker.Transform.Find("Amount")?.GameObject.SetActive(true);
        betMarkers[index] = marker;
    }

    /// <summary>
    /// Routines are stopped before their markers are destroyed. The final sweep removes whatever
    /// else hangs under the marker root, and it runs backwards so that a child leaving the list
    /// does not shift those still to visit.
    /// </summary>
    internal void ClearBetMarkers()
    {
        foreach (var move in betMarkerMoves.Values) StopRoutine(move);
        betMarkerMoves.Clear();
        foreach (var f in betMarkerFlights.Values) DestroyVisual(f);
        betMarkerFlights.Clear();
        foreach (var m in betMarkers.Values) DestroyVisual(m);
        betMarkers.Clear();
        if (betMarkerRoot != null)
            for (int i = betMarkerRoot.ChildCount - 1; i >= 0; i--) DestroyVisual(betMarkerRoot.GetChild(i).GameObject);
    }

    internal static void DestroyVisual(GameObject? visual)
    {
        if (!visual.IsAlive()) return;
        // Deactivating first takes the object off the screen at once, whenever the engine carries
        // out the destruction.
        visual!.SetActive(false);
        EngineObject.Destroy(visual);
    }

    // ---- glows

    internal GameObject? CreateCardTargetGlow(int index, GameObject target)
    {
        var art = cardGlow?.GetComponent<SpriteRenderer>();
        var spotRenderer = target.GetComponent<SpriteRenderer>();
        if (art?.Sprite == null) return null;
        var glow = new GameObject("BetButtonSR_" + index.ToString(CultureInfo.InvariantCulture) + "_CardGlow");
        glow.Transform.SetParent(target.Transform, false);
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(glow.Transform, false);
        var centre = art.Sprite.Bounds.Center;
        panel.Transform.LocalPosition = new Vector3(-centre.X, -centre.Y, -0.01f);
        // 1.25 times the spot's face, whatever the pixel densities of the two arts.
        var face = spotRenderer?.Sprite?.WorldSize ?? art.Sprite.WorldSize;
        var rim = art.Sprite.WorldSize;
        // A face of 2 by 3 units with glow art of 4 by 4 gives scales of 0.625 and 0.9375, so the
        // glow is drawn 2.5 by 3.75. A spot without a sprite falls back to the art's own size,
        // enlarged 1.25 times.
        panel.Transform.LocalScale = new Vector3(1.25f * face.X / Math.Max(0.0001f, rim.X), 1.25f * face.Y / Math.Max(0.0001f, rim.Y), 1f);
        var sr = panel.AddComponent<SpriteRenderer>();
        sr.Sprite = art.Sprite;
        sr.Color = art.Color;
        sr.SortingLayer = spotRenderer?.SortingLayer ?? 0;
        // Drawn just behind the card face, the larger glow shows only as a rim around it.
        sr.SortingOrder = (spotRenderer?.SortingOrder ?? 0) - 1;
        var mask = new GameObject("CardFaceMask");
        mask.Transform.SetParent(glow.Transform, false);
        mask.Transform.LocalPosition = new Vector3(0, 0, -0.02f);
        mask.Transform.LocalScale = new Vector3(0.98f, 0.98f, 0.98f);
        return glow;
    }

    /// <summary>
    /// Cuts the glow from the chip's own texture, where 75-pixel cells lie side by side in
    /// ChipValues order, so index 2 starts at x = 150. Without a texture the glow has no sprite,
    /// and UpdateInteractionAnimations then keeps the plain chip visible.
    /// </summary>
    internal SpriteRenderer CreateChipGlow(SpriteRenderer source, int chipIndex)
    {
        var texture = source.Sprite?.Texture;
        var glow = texture == null ? null : CutSprite(texture, 75 * chipIndex, 0, 75, 75, new Vector2(0.5f, 0.5f), 100,
            "AB_ChipGlow_" + ChipValues[chipIndex].ToString(CultureInfo.InvariantCulture));
        return Tarvel.Games.Shared.TableKit.ChipGlow(source, glow);
    }

    internal static void SetBetGlowActive(GameObject? glow, bool active)
    {
        if (glow == null) return;
        glow.SetActive(active);
        var sr = glow.GetComponent<SpriteRenderer>();
        if (sr != null) sr.Enabled = active;
    }

    /// <summary>
    /// Applies the steady glow state at once: a spot from index 2 up glows while hovered, while it
    /// holds a bet, or while it is the blinking result. The dark phase of the blink comes from
    /// UpdateInteractionAnimations. Spot colours are also reset to white.
    /// </summary>
    internal void RefreshBetGlows()
    {
        foreach (var (index, glow) in betGlows)
            SetBetGlowActive(glow, index >= 2 && (index == hoveredBetIndex || bets.ContainsKey(index) || (resultCardBlinking && index == resultCardBetIndex)));
        foreach (var spot in betTargets.Values) SetColor(spot, Color.White);
    }

    /// <summary>
    /// Finds renderers drawing the CardGlow sprite within 3.5 units of either side card anchor on
    /// both axes, a square rather than a circle, and switches them off. The anchors must be set
    /// before this runs, and glows added later are not covered until it runs again.
    /// </summary>
    private void CacheSideGlowGuards()
    {
        sideGlowGuards.Clear();
        foreach (var go in WalkActiveScene())
        {
            var sr = go.GetComponent<SpriteRenderer>();
            if (sr?.Sprite == null || sr.Sprite.Name != "CardGlow") continue;
            var p = go.Transform.Position;
            bool near = (MathF.Abs(p.X - andarCardAnchor.X) <= 3.5f && MathF.Abs(p.Y - andarCardAnchor.Y) <= 3.5f)
                || (MathF.Abs(p.X - baharCardAnchor.X) <= 3.5f && MathF.Abs(p.Y - baharCardAnchor.Y) <= 3.5f);
            if (!near) continue;
            sr.Enabled = false;
            sideGlowGuards.Add(sr);
        }
    }

    private void GuardSideGlows()
    {
        // Switches the cached glows off again in case something has enabled them since, and passes
        // over those destroyed in the meantime.
        foreach (var sr in sideGlowGuards) if (sr.IsAlive()) sr.Enabled = false;
    }

    /// <summary>
    /// Set resultCardBetIndex first. Only rank cards, 2 to 14, that have a glow can blink; for
    /// other results the call does nothing.
    /// </summary>
    internal void StartResultCardBlink()
    {
        if (resultCardBetIndex < 2 || resultCardBetIndex > 14 || !betGlows.ContainsKey(resultCardBetIndex)) return;
        resultCardBlinking = true;
        RefreshBetGlows();
    }

    /// <summary>
    /// The flag and index are cleared before the refresh, so the glow settles to its hover or bet
    /// state instead of staying in whichever blink phase it was in. Starting again needs a new
    /// resultCardBetIndex.
    /// </summary>
    internal void StopResultCardBlink()
    {
        resultCardBlinking = false;
        resultCardBetIndex = -1;
        RefreshBetGlows();
    }

    private GameObject? takeButton;

    /// <summary>
    /// Turns the glow on or off immediately, without waiting for the next blink phase, and keeps
    /// the button's live or idle look tied to the same flag.
    /// </summary>
    internal void SetTakeWinBlinking(bool active)
    {
        takeWinBlinking = active;
        if (takeButtonGlowRenderer != null) takeButtonGlowRenderer.Enabled = active;
        // With nothing to take the button is drawn idle.
        Tarvel.Games.Shared.TableKit.ShowButtonLive(takeButton, active);
    }

    internal void SetBetOkBlinking(bool active)
    {
        betOkBlinking = active;
        if (betOkButtonGlowRenderer != null) betOkButtonGlowRenderer.Enabled = active;
    }

    public bool TakeOffered => takeWinBlinking;
    public bool BetOkOffered => betOkBlinking;

    /// <summary>
    /// Recomputes chips, spot glows and button glows from the current flags, so state changed
    /// elsewhere shows at the next call without its own redraw.
    /// </summary>
    internal void UpdateInteractionAnimations()
    {
        float s = MathF.Sin(7f * Time.UnscaledTime);
        bool lit = BlinkLit;
        foreach (int v in ChipValues)
        {
            if (!chipTargets.TryGetValue(v, out var chip) || !chipGlows.TryGetValue(v, out var glow)) continue;
            // The selected chip is matched with a small tolerance instead of exact equality. A
            // hovered chip lights up in the same way.
            bool on = Math.Abs(selectedChip - v) < 0.001 || chip == hoveredTarget;
            var own = chip.GetComponent<SpriteRenderer>();
            // The chip and its glow take turns: the glow replaces the chip's own picture when lit,
            // but a glow without a sprite leaves the chip drawn, so it does not vanish. The pulse
            // below varies the glow's size by 3.5% either way.
            if (own != null) own.Enabled = !on || glow.Sprite == null;
            glow.Enabled = on && glow.Sprite != null;
            if (on) glow.Transform.LocalScale = new Vector3(1f + 0.035f * s);
        }
        foreach (var (index, glow) in betGlows)
        {
            bool on;
            if (index <= 1) on = false;
            else if (resultCardBlinking && index == resultCardBetIndex) on = lit;
            else on = index == hoveredBetIndex || bets.ContainsKey(index);
            if (glow.ActiveSelf != on) SetBetGlowActive(glow, on);
        }
        foreach (var spot in betTargets.Values)
            if (authoredScales.TryGetValue(spot, out var scale)) spot.Transform.LocalScale = scale;
        if (takeButtonGlowRenderer != null) takeButtonGlowRenderer.Enabled = takeWinBlinking && lit;
        if (betOkButtonGlowRenderer != null) betOkButtonGlowRenderer.Enabled = betOkBlinking && lit;
    }

    // ---- hover

    public void PointerEnter(GameObject? target)
    {
        if (target == null || !authoredScales.TryGetValue(target, out var scale)) return;
        hoveredTarget = target;
        hoveredBetIndex = BetIndexFromName(target.Name);
        if (hoveredBetIndex is 0 or 1)
        {
            hoveredBetIndex = -1;
            target.Transform.LocalScale = scale;
            RestoreOwnColor(target);
            return;
        }
        // Spots from index 2 up keep their size because their glow is the feedback; the other
        // controls grow by 6%.
        target.Transform.LocalScale = hoveredBetIndex >= 2 ? scale : scale * 1.06f;
        RestoreOwnColor(target);
        RefreshBetGlows();
    }

    /// <summary>
    /// Undoes the hover look and ends a held bet when the pointer leaves the spot being held.
    /// </summary>
    public void PointerExit(GameObject? target)
    {
        if (target == null || !authoredScales.TryGetValue(target, out var scale)) return;
        // Hover state is cleared only if this object still owns it, so an exit that arrives after
        // the next object's enter does not wipe the new hover.
        if (target == hoveredTarget)
        {
            hoveredTarget = null;
            hoveredBetIndex = -1;
        }
        int index = BetIndexFromName(target.Name);
        if (index >= 0 && index == heldBetIndex) StopHeldBet();
        // The size goes back to the authored one, except that the selected chip keeps the size it
        // has.
        if ((index >= 0 && bets.ContainsKey(index)) || !IsSelectedChip(target.Name)) target.Transform.LocalScale = scale;
        RestoreOwnColor(target);
        RefreshBetGlows();
    }

    /// <summary>A control the pointer enters or leaves keeps its own colour: white, or TAKE's idle tint while
    /// nothing waits to be taken (a pass of the pointer over it drew it lit until the next win).</summary>
    private void RestoreOwnColor(GameObject target)
    {
        if (target == takeButton) Tarvel.Games.Shared.TableKit.ShowButtonLive(takeButton, takeWinBlinking);
        else SetColor(target, Color.White);
    }

    internal static void SetColor(GameObject? target, Color color)
    {
        var sr = target?.GetComponent<SpriteRenderer>();
        if (sr != null) sr.Color = color;
    }

    internal void RestoreBetTargetScales()
    {
        foreach (var spot in betTargets.Values)
            if (authoredScales.TryGetValue(spot, out var scale)) spot.Transform.LocalScale = scale;
    }
}
