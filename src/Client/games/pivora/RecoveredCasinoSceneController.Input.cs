/*
 * Turns a press or a named scene control into a chip choice or a bet operation. HandlePointer
 * finds the object under the pointer and climbs its parents to the first interactive name, and
 * HandleRecoveredClick maps that name to an action. The bet methods share Bets, LastBetIndex and
 * SelectedChip, and keep the stake reserved in Link.Stakes in step with the total on the table.
 * AddBet needs open betting and an unconfirmed bet; ConfirmBets then sends the bets, and
 * BetConfirmed changes only when the reply is handled. TakePendingWinnings likewise only sends a
 * request and leaves the balance to the reply handler.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.EventSystems;
using Tarvel.Games.Runtime;
using Tarvel.Networking;
using Tarvel.Games.Shared;

namespace Tarvel.Games.Pivora.Runtime;

/// <summary>Pointer input, the dispatch of a tap by the tapped object's name, chip selection and the bet operations.</summary>
public abstract partial class RecoveredCasinoSceneController
{
    /// <summary>
    /// Matched at the start of a name, ignoring case, so "coin_5" counts and "BigCoin_5" does not
    /// match here.
    /// </summary>
    private static readonly string[] InteractivePrefixes =
        ["Coin_", "Chip_", "betNumber_", "BetTextBg_", "SingleBetChart_", "DoubleBoard_", "TripleBoard_"];

    /// <summary>
    /// Matched anywhere in a name, so a button keeps working with text before or after the part.
    /// </summary>
    private static readonly string[] InteractiveParts =
        ["BetOkButton", "TakeButton", "CancelBetButton", "CancelSpecificBet", "ExitButton"];

    private readonly List<RaycastResult> pointerHits = new();

    /// <summary>
    /// Decides whether the climb in HandlePointer stops at an object. A name accepted here still
    /// needs a branch in HandleRecoveredClick, or the press is consumed with no effect.
    /// </summary>
    public static bool IsInteractiveName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var p in InteractivePrefixes)
            if (name.StartsWith(p, StringComparison.OrdinalIgnoreCase)) return true;
        // Bet buttons have companion objects with "Glow" in the name. Rejecting those lets the
        // climb go on to a parent that is the real button.
        if (name.StartsWith("BetButton_", StringComparison.OrdinalIgnoreCase) && !name.Contains("Glow", StringComparison.OrdinalIgnoreCase)) return true;
        if (name.Equals("betOkButton", StringComparison.OrdinalIgnoreCase)) return true;
        foreach (var p in InteractiveParts)
            if (name.Contains(p, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>A press at a screen point (pixels, origin top-left): the 2D hit, else a 3D hit, else the UI under it.</summary>
    protected void HandlePointer(Vector2 screen)
    {
        var camera = Camera.Main;
        if (camera == null) return;
        var world = camera.ScreenToWorldPoint(new Vector3(screen, 0));
        GameObject? hit = Physics2D.OverlapPoint(new Vector2(world.X, world.Y))?.GameObject;
        if (hit == null)
        {
            // Reached only when the 2D overlap finds nothing. One raycast fills the list, which is
            // then read twice: first for a non-UI object, then for a UI one, so a scene object
            // wins over UI even if the UI comes earlier in the list.
            EventSystem.Current.RaycastAll(screen, pointerHits);
            foreach (var r in pointerHits)
                if (!r.IsUI && r.GameObject != null) { hit = r.GameObject; break; }
            if (hit == null)
                foreach (var r in pointerHits)
                    if (r.IsUI && r.GameObject != null) { hit = r.GameObject; break; }
        }
        if (hit == null) return;
        // Cells that take their own presses keep them.
        if (hit.GetComponent<ITakesOwnPress>() != null) return;
        // The collider is often on a child such as a label or sprite, so the search starts at the
        // hit and goes up. The nearest interactive name gets the press, and the return keeps a
        // parent further up from handling it too.
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            if (!IsInteractiveName(t.GameObject.Name)) continue;
            string name = t.GameObject.Name;
            HandleRecoveredClick(name);
            OnRecoveredPointerPressed(name);
            return;
        }
    }

    /// <summary>Entry for scene controls that pass their own name.</summary>
    public void HandleRecoveredObject(string objectName) => HandleRecoveredClick(objectName);

    /// <summary>
    /// Branches run in order and the first match wins, so the chip prefixes are tested ahead of the
    /// button parts. Bet markers come last because TryGetBetIndex is asked only about names that no
    /// command has claimed.
    /// </summary>
    protected virtual void HandleRecoveredClick(string objectName)
    {
        string n = objectName ?? "";
        if (n.StartsWith("Coin_", StringComparison.OrdinalIgnoreCase) || n.StartsWith("Chip_", StringComparison.OrdinalIgnoreCase)) SelectChip(n);
        else if (n.Contains("ExitButton", StringComparison.OrdinalIgnoreCase)) Leave();
        else if (n.Contains("CancelSpecificBet", StringComparison.OrdinalIgnoreCase)) CancelSpecificBet();
        else if (n.Contains("CancelBet", StringComparison.OrdinalIgnoreCase)) ClearBets();
        else if (n.Contains("BetOkButton", StringComparison.OrdinalIgnoreCase) || n.Equals("betOkButton", StringComparison.OrdinalIgnoreCase)) ConfirmBets();
        else if (n.Contains("TakeButton", StringComparison.OrdinalIgnoreCase)) TakePendingWinnings();
        else if (TryGetBetIndex(n, out int index)) AddBet(index);
    }

    private void Leave() => Link.Leave();

    private void SelectChip(string name)
    {
        // A name without a usable number leaves the earlier chip selected and plays no sound.
        if (!TryTrailingNumber(name, out int value)) return;
        SelectedChip = value;
        UpdateChipSelection(name);
        SetText(MessageObject, "Selected " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (PlayButtonAudio) RecoveredGameAudio.Play(GameAudioCue.Button, 1f);
    }

    /// <summary>The last run of decimal digits in a name: Coin_10 gives 10, Chip_5x gives 5, Coin_ gives nothing.</summary>
    public static bool TryTrailingNumber(string? value, out int number)
    {
        number = 0;
        if (string.IsNullOrEmpty(value)) return false;
        // Scans back past any suffix to the last digit, then back again to where that run starts.
        // "Coin_2_10" stops at the final 0, walks to the 1 and yields 10; the 2 is ignored.
        int end = value.Length - 1;
        while (end >= 0 && !char.IsAsciiDigit(value[end])) end--;
        if (end < 0) return false;
        int start = end;
        while (start > 0 && char.IsAsciiDigit(value[start - 1])) start--;
        // NumberStyles.None admits digits only, and a run too large for int makes this return
        // false with number at 0.
        return int.TryParse(value.AsSpan(start, end - start + 1), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out number);
    }

    /// <summary>
    /// Marks the chosen chip in one of two ways: a glow object from the scene is moved to it, or a
    /// copy of its sprite is drawn behind it and the chips are rescaled.
    /// </summary>
    private void UpdateChipSelection(string chipName)
    {
        var chip = Find(chipName);
        if (chip == null) return;
        var glow = Find("CoinGlow") ?? Find("ChipGlow") ?? Find("ChipSelectionGlow");
        if (glow != null)
        {
            var p = chip.Transform.Position;
            // Only X and Y follow the chip; the glow keeps its own Z and so its depth in the
            // scene.
            glow.Transform.Position = new Vector3(p.X, p.Y, glow.Transform.Position.Z);
            glow.SetActive(true);
            return;
        }
        var chipRenderer = chip.GetComponent<SpriteRenderer>();
        if (chipRenderer?.Sprite != null)
        {
            // The glow object is made on first use and reused after that; it is made again if it
            // is no longer alive.
            if (!runtimeChipGlow.IsAlive())
            {
                runtimeChipGlow = new GameObject("RuntimeChipSelectionGlow");
                runtimeChipGlowRenderer = runtimeChipGlow.AddComponent<SpriteRenderer>();
                runtimeChipGlowRenderer.Color = new Color(1f, 1f, 1f, 0.45f);
            }
            runtimeChipGlowRenderer!.Sprite = chipRenderer.Sprite;
            runtimeChipGlowRenderer.SortingLayer = chipRenderer.SortingLayer;
            // One order below the chip puts the copy behind it, and the 1.12 scale lets its edge
            // show around the chip.
            runtimeChipGlowRenderer.SortingOrder = chipRenderer.SortingOrder - 1;
            runtimeChipGlow!.Transform.Position = chip.Transform.Position;
            runtimeChipGlow.Transform.EulerAngles = chip.Transform.EulerAngles;
            runtimeChipGlow.Transform.LocalScale = chip.Transform.LossyScale * 1.12f;
            runtimeChipGlow.SetActive(true);
        }
        foreach (var go in AllSceneObjects())
        {
            if (!go.Name.StartsWith("Coin_", StringComparison.OrdinalIgnoreCase) && !go.Name.StartsWith("Chip_", StringComparison.OrdinalIgnoreCase)) continue;
            // The first scale seen is kept as the base, so repeated selections don't compound: a
            // chip of scale 1 goes to 1.08 each time, not to 1.08 and then 1.1664.
            if (!chipScales.TryGetValue(go, out var baseScale)) chipScales[go] = baseScale = go.Transform.LocalScale;
            go.Transform.LocalScale = go == chip ? baseScale * 1.08f : baseScale;
        }
    }

    // ---- bets

    protected void AddBet(int index)
    {
        if (!BettingOpen || BetConfirmed)
        {
            SetText(MessageObject, "Betting is closed");
            return;
        }
        double current = Bets.GetValueOrDefault(index);
        // A stake may reach the marker limit exactly. With a limit of 100, a chip of 10 is taken
        // on 90 and silently refused on 95.
        if (current + SelectedChip > MaximumBetPerMarker) return;
        if (!Link.Stakes.IsReady)
        {
            SetText(MessageObject, BalanceService.LoadingBalanceText);
            return;
        }
        // The reservation covers the whole new total, not just the added chip: with 30 on the
        // table and a chip of 10, it asks for 40. Bets is written only after this succeeds, so a
        // refusal leaves the table unchanged.
        if (!Link.Stakes.TryReserve(TotalBet + SelectedChip, out var reason))
        {
            SetText(MessageObject, string.IsNullOrWhiteSpace(reason) ? BalanceService.ExceedsText : reason);
            return;
        }
        Bets[index] = current + SelectedChip;
        LastBetIndex = index;
        SetText(TotalBetObject, FormatStake(TotalBet));
        SetText(BetTextName(index), FormatStake(Bets[index]));
        RefreshBalancePreview();
        if (PlayBetAudio) RecoveredGameAudio.Play(GameAudioCue.Bet, 1f);
    }

    protected static string BetTextName(int index) => "BetText_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Removes the whole stake on the marker last bet on, not just its last chip. After 10 on
    /// marker 3 and then 10 and 5 on marker 7, it takes 15 off marker 7. LastBetIndex then becomes
    /// -1, so a second call does nothing until another bet is added.
    /// </summary>
    protected void CancelSpecificBet()
    {
        if (BetConfirmed) return;
        if (LastBetIndex == -1 || !Bets.ContainsKey(LastBetIndex)) return;
        Bets.Remove(LastBetIndex);
        // Runs after the removal, so the reservation is set to the total that remains.
        Link.Stakes.Adjust(RoundBetId, TotalBet);
        SetText(BetTextName(LastBetIndex), EmptyBetMarkerText);
        LastBetIndex = -1;
        SetText(TotalBetObject, FormatStake(TotalBet));
        RefreshBalancePreview();
        SetText(MessageObject, "Last bet cancelled");
    }

    /// <summary>
    /// Empties the table and gives the reserved stake back; a confirmed bet is left alone. Marker
    /// texts are found by their name prefix, so those without a bet are reset as well.
    /// </summary>
    protected void ClearBets()
    {
        if (BetConfirmed) return;
        Bets.Clear();
        Link.Stakes.Release(RoundBetId);
        LastBetIndex = -1;
        SetText(TotalBetObject, "0");
        RefreshBalancePreview();
        foreach (var go in AllSceneObjects())
            if (go.Name.StartsWith("BetText_", StringComparison.OrdinalIgnoreCase)) WriteText(go, EmptyBetMarkerText);
        SetText(MessageObject, "Bets cleared");
    }

    /// <summary>The raw path's confirmation: reserves the total and sends the bets as "OnBetsPlaced".</summary>
    protected void ConfirmBets()
    {
        if (Socket == null || !BettingOpen || BetConfirmed || TotalBet < MinimumTotalBet) return;
        if (!Link.Stakes.IsReady)
        {
            SetText(MessageObject, BalanceService.LoadingBalanceText);
            // Asks for the balance that the reservation needs, so that a later press can succeed.
            RequestFreshBalance();
            return;
        }
        if (!Link.Stakes.TryReserve(TotalBet, out var reason))
        {
            SetText(MessageObject, string.IsNullOrWhiteSpace(reason) ? BalanceService.ExceedsText : reason);
            return;
        }
        var payload = CreateBetPayload();
        payload["playerId"] = PlayerId;
        // The link sends it only while the game is registered, and waits for the reply under "OnBetsPlaced".
        if (!Link.EmitRaw("OnBetsPlaced", payload, "OnBetsPlaced", RoundBetId)) return;
        SetText(MessageObject, "Confirming bet...");
    }

    /// <summary>The raw path's take: asks for the pending win with "OnWinAmount".</summary>
    protected void TakePendingWinnings()
    {
        // The win stays pending while the count-up runs, so both tests are needed to stop a second
        // request for the same win.
        if (takeRequestPending || Link.CountUpRunning) return;
        if (pendingTakePayout <= 0 || Socket == null)
        {
            SetText(MessageObject, "Nothing to take");
            return;
        }
        if (PlayTakeAudio) RecoveredGameAudio.Play(GameAudioCue.Take, 1f);
        if (!Link.EmitRaw("OnWinAmount", new JsonObject { ["playerId"] = PlayerId })) return;
        // Set only once the request has gone out; a failed send leaves the take available. The
        // flag also tells OnWinAmount to read the next packet as the reply to this request.
        takeRequestPending = true;
        SetText(MessageObject, "Collecting win amount...");
    }

    /// <summary>Writes numbered stake properties (prefix + i) for i below count; 0 where the map has none.</summary>
    public static void PutNumberedAmounts(JsonObject payload, string prefix, int count, IReadOnlyDictionary<int, double> bets)
    {
        // Each index below count gets a property: prefix "n", count 3 and a stake of 5 on index 1
        // give n0 = 0, n1 = 5, n2 = 0. Stakes at or above count are not written.
        for (int i = 0; i < count; i++)
            payload[prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = bets.GetValueOrDefault(i);
    }
}
