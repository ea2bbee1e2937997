/*
 * Turns chip presses into stakes per spot in bets, keeps a wallet hold matching their total, and
 * sends the board to the server as one bet command. PlaceLocalBet reserves before it stores;
 * ConfirmBets reserves again, copies the board to previousBets and sends it. The flags confirmed,
 * commandPending, awaitingTake and link.CountUpRunning tell how far the round's money has come,
 * and the player's actions test them before changing anything. After a win TakeWinnings sends the
 * take, and StartPayoutTransfer runs the count-up, whose end clears confirmed and lets
 * previousBets be offered again.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Games.Runtime;
using Tarvel.Games.Shared;
using Tarvel.Networking;

namespace Tarvel.Games.Larrimo.Runtime;

// The money side: chips, the board held as one wallet reservation, the confirmation, undo, clear, the
// previous board, the take and its count-up, the balance line and the two settlement buttons.
public sealed partial class Larrimo
{
    private GameObject? takeButton;
    private SpriteRenderer? takeButtonGlowRenderer;
    private GameObject? betOkGlow;
    private SpriteRenderer? betOkGlowRenderer, betOkButtonRenderer;
    private Sprite? betOkNormalSprite, betOkGlowSprite, takeNormalSprite, takeGlowSprite;
    /// <summary>
    /// A request to enlarge the board, raised by PlaceLocalBet and consumed by
    /// UpdateDeferredBettingTableExpansion once the pointer is released, so the spots do not move
    /// under a press in progress.
    /// </summary>
    internal bool expandBettingTableAfterRelease;

    /// <summary>
    /// The chip's scene object is found by name, so a value of 50 needs an object called Coin_50;
    /// without one the value is still selected and only the glow is left as it was.
    /// </summary>
    public void SelectChip(int value, bool userInitiated)
    {
        double old = selectedChip;
        selectedChip = value;
        selectedChipObject = FindInRouletteScene("Coin_" + value.ToString(CultureInfo.InvariantCulture));
        // The cue sounds only for a player's press that changes the value; choosing the same chip
        // again, or a selection made by code, stays silent.
        if (userInitiated && Math.Abs(old - value) > 1e-9) PlayCue(GameAudioCue.Chip, 1f);
        if (coinGlow != null && selectedChipObject != null)
        {
            coinGlow.SetActive(true);
            AlignSelectedChipGlow();
        }
        RestorePhaseMessage();
    }

    /// <summary>
    /// Adds one selected chip to a spot. The checks run from the most specific message to the
    /// general one, and the board is changed only after the wallet accepts, so a refusal leaves
    /// bets as they were.
    /// </summary>
    public void PlaceLocalBet(int index)
    {
        if (link.CountUpRunning)
        {
            SetMessage("Collecting win amount");
            return;
        }
        if (awaitingTake)
        {
            SetMessage("Please collect pending win amount");
            return;
        }
        if (!IsBettingWindowOpen() || confirmed || commandPending)
        {
            SetMessage(BetTimeOverMessage);
            return;
        }
        double old = bets.TryGetValue(index, out double had) ? had : 0;
        double newAmount = old + selectedChip;
        // The small tolerance keeps rounding in the double sum from refusing a stake that lands
        // exactly on the maximum.
        if (newAmount > MaximumBetPerMarker + 1e-9)
        {
            SetMessage("Position maximum is " + MaximumBetPerMarker.ToString("0.##", CultureInfo.InvariantCulture));
            return;
        }
        // A wallet that is not ready refuses with its own reason ("Loading balance…"), which the player sees.
        double total = TotalBet - old + newAmount;
        // The hold covers the whole board, not the added chip: with 30 staked, 10 of it on this
        // spot, and a chip of 5, the request is 30 - 10 + 15 = 35.
        if (!link.Stakes.TryReserve(total, out string reason))
        {
            SetMessage(string.IsNullOrWhiteSpace(reason) ? BalanceService.ExceedsText : reason);
            return;
        }
        // A new stake ends the blinking of the last result and withdraws the previous-bet offer,
        // since restoring would replace the board now being built.
        blinkingResultVisible = false;
        blinkingResultIndex = -1;
        previousBetReady = false;
        SetText("BetOkBtnTxt", "Bet Ok");
        bets[index] = newAmount;
        clickedBetFlashIndex = index;
        suppressedHoverBetIndex = index;
        hoveredBetIndex = -1;
        // UpdateResultBlink ends this flash after 0.18 seconds of unscaled time.
        clickedBetFlashUntil = Time.UnscaledTime + 0.18f;
        RestorePhaseMessage();
        // Remembered for CancelSpecific, which can take back only the spot used last.
        lastBetIndex = index;
        expandBettingTableAfterRelease = autoWheelZoom;
        RefreshAllBetVisuals();
        // A diagnostic of every stake: written only with debug logging on.
        if (Log.DebugEnabled) Log.Debug(BetLogLine(index, newAmount));
        SetText("TotalBetValue", FormatStake(TotalBet));
        RefreshBalancePreview();
        PlayCue(GameAudioCue.Bet, 1f);
    }

    /// <summary>
    /// Gathers where a stake's marker really appears. A detached visual is preferred to the
    /// marker's own renderer, and the marker's transform position stands in when there is no sprite
    /// to measure.
    /// </summary>
    private string BetLogLine(int index, double amount)
    {
        string target = RouletteTargetForIndex(index);
        string marker = "missing";
        if (markers.TryGetValue(index, out var m) && m.IsAlive())
        {
            var visual = detachedMarkerVisuals.TryGetValue(index, out var v) ? v : m.GetComponent<SpriteRenderer>();
            var center = visual != null && visual.Sprite != null ? visual.Bounds.Center : m.Transform.Position;
            marker = string.Format(CultureInfo.InvariantCulture, "name={0} transform={1} ", m.Name, m.Transform.Position)
                + string.Format(CultureInfo.InvariantCulture, "renderedCenter={0}", center);
            if (markerLabels.TryGetValue(index, out var label) && label.IsAlive())
                marker += string.Format(CultureInfo.InvariantCulture, " label={0} labelTransform={1}", label.Name, label.Transform.Position);
        }
        return string.Format(CultureInfo.InvariantCulture, LogTag + " BET_STORED frame={0} index={1} target={2} ", Time.FrameCount, index, target)
            + "numbers=[" + string.Join(",", RouletteNumbersForTarget(target)) + "] amount=" + FormatStake(amount) + " "
            + string.Format(CultureInfo.InvariantCulture, "marker=({0}) betsCount={1}", marker, bets.Count);
    }

    private const string BetOkControl = "betOk";

    /// <summary>The Bet Ok control: "Prev Bet" or the confirmation, one of them per double click.</summary>
    public void PressBetOk()
    {
        if (link.Presses.Accept(BetOkControl)) ConfirmBets();
    }

    /// <summary>
    /// Reached from PressBetOk, which filters repeated presses, and from
    /// UpdateAutomaticConfirmation, which does not pass that filter. The guards here must therefore
    /// hold for both callers.
    /// </summary>
    public void ConfirmBets()
    {
        if (!session.IsAlive() || !Registered)
        {
            SetMessage("Connecting to Roulette...");
            return;
        }
        if (link.CountUpRunning)
        {
            SetMessage("Collecting win amount");
            return;
        }
        if (awaitingTake)
        {
            SetMessage("Please collect pending win amount");
            return;
        }
        // On an empty board the same control restores the previous bet and stops there; sending it
        // takes another confirmation.
        if (TotalBet <= 0 && previousBetReady)
        {
            RestorePreviousBets();
            return;
        }
        // Leaves without a message, as the button's glow already shows whether a confirmation is
        // possible.
        if (!IsBettingWindowOpen() || confirmed || commandPending || TotalBet < MinimumTotalBet || !link.Stakes.IsReady) return;
        // The total is reserved again because the board may have come from RestorePreviousBets,
        // which fills bets without asking the wallet.
        if (!link.Stakes.TryReserve(TotalBet, out string reason))
        {
            SetMessage(string.IsNullOrWhiteSpace(reason) ? BalanceService.ExceedsText : reason);
            return;
        }
        var list = new JsonArray();
        foreach (var (index, amount) in bets)
        {
            string target = RouletteTargetForIndex(index);
            // Spots without a target name and stakes of zero or less are left out of the command,
            // which is why the list can be empty although bets is not.
            if (target.Length == 0 || amount <= 0) continue;
            list.Add(new JsonObject { ["target"] = target, ["amount"] = amount });
        }
        if (list.Count == 0)
        {
            // Nothing can be sent, so nothing stays held for it.
            link.Stakes.Release(BetId);
            RefreshBalancePreview();
            SetMessage("Select a valid bet");
            return;
        }
        // The copy is taken before sending, so the board can be offered again after
        // ClearConfirmedVisuals has emptied bets.
        previousBets.Clear();
        foreach (var (index, amount) in bets) previousBets[index] = amount;
        SetBettingTableExpanded(false, false);
        SetMessage("Confirming bet...");
        // A command the session cannot send leaves nothing waiting: the board stays, reserved, to confirm again.
        if (!link.SendBet(new JsonObject { ["bets"] = list })) SetMessage(TarvelSocketSession.NoGameRegisteredMessage);
    }

    internal void UpdateAutomaticConfirmation(float phaseLeft)
    {
        // The betting window's own deadline decides, and a wallet still loading does not spend the round's one try.
        if (phase != LarrimoPhase.Betting || !(phaseLeft > ServerBetLockSeconds && phaseLeft <= AutoConfirmWindowSeconds)) return;
        // Every condition is tested before the try is marked as used, so a board that reaches the
        // minimum late in the window can still be confirmed.
        if (mirror.Round.AutoConfirmed || TotalBet < MinimumTotalBet || confirmed || commandPending) return;
        if (!Registered || !link.Stakes.IsReady) return;
        // Set before the call, so a refused attempt is not repeated on each later update in the
        // same round.
        mirror.Round.AutoConfirmed = true;
        ConfirmBets();
    }

    /// <summary>
    /// Empties the board and gives up its whole hold. previousBets is untouched, and a confirmed or
    /// pending bet cannot be cleared.
    /// </summary>
    public void ClearBets()
    {
        if (confirmed || commandPending) return;
        bets.Clear();
        link.Stakes.Release(BetId);
        RefreshAllBetVisuals();
        lastBetIndex = -1;
        SetText("TotalBetValue", "0");
        RefreshBalancePreview();
        SetMessage("Bets cleared");
    }

    /// <summary>
    /// Removes the whole stake on the last spot, not just its last chip: three chips of 10 there
    /// all go. Afterwards lastBetIndex is -1, so a second call does nothing until another bet is
    /// placed.
    /// </summary>
    public void CancelSpecific()
    {
        if (confirmed || commandPending || lastBetIndex < 0) return;
        bets.Remove(lastBetIndex);
        RefreshAllBetVisuals();
        lastBetIndex = -1;
        // Must follow the removal, because TotalBet then gives the amount that should remain held.
        link.Stakes.Adjust(BetId, TotalBet);
        SetText("TotalBetValue", FormatStake(TotalBet));
        RefreshBalancePreview();
    }

    /// <summary>
    /// Replaces the board with previousBets while the window is open. The offer is used up by this,
    /// and lastBetIndex is reset because no single spot was the last one played.
    /// </summary>
    public void RestorePreviousBets()
    {
        if (!previousBetReady || previousBets.Count == 0 || !IsBettingWindowOpen())
        {
            SetMessage("Previous bet unavailable");
            return;
        }
        bets.Clear();
        foreach (var (index, amount) in previousBets) bets[index] = amount;
        previousBetReady = false;
        SetText("BetOkBtnTxt", "Bet Ok");
        lastBetIndex = -1;
        SetBettingTableExpanded(autoWheelZoom, false);
        RefreshAllBetVisuals();
        SetText("TotalBetValue", FormatStake(TotalBet));
        SetMessage("Previous bet restored");
    }

    /// <summary>
    /// Rebuilds the board from a bet the server reports. Entries are checked into a separate list
    /// first, so a report with nothing usable leaves the current board alone; if a target occurs
    /// twice, the later amount wins.
    /// </summary>
    internal void RestoreConfirmedBetVisuals(JsonObject ownBet)
    {
        if (ownBet["bets"] is not JsonArray list || list.Count == 0) return;
        var valid = new List<(int Index, double Amount)>();
        foreach (var entry in list)
        {
            if (entry is not JsonObject e) continue;
            double amount = GamePacketReader.ReadDouble(e["amount"], 0);
            // The spot's name is read from "target", with "key" as the fallback.
            string target = GamePacketReader.ReadString(e["target"], GamePacketReader.ReadString(e["key"], ""));
            if (amount > 0 && wagerIndexByTarget.TryGetValue(target, out int index)) valid.Add((index, amount));
        }
        if (valid.Count == 0) return;
        bets.Clear();
        previousBets.Clear();
        foreach (var (index, amount) in valid)
        {
            bets[index] = amount;
            previousBets[index] = amount;
        }
        RefreshAllBetVisuals();
        SetText("TotalBetValue", FormatStake(TotalBet));
    }

    internal static JsonObject? PendingSettlementMetadata(JsonObject pendingWin) => Tarvel.Games.Shared.TableLink.PendingWinMetadata(pendingWin);

    internal void RestorePendingBetVisuals(JsonObject metadata)
    {
        if (metadata["bets"] is not JsonArray list || list.Count == 0) return;
        // The list is cloned because a JSON node can have only one parent, and this one still
        // belongs to metadata.
        RestoreConfirmedBetVisuals(new JsonObject { ["bets"] = list.DeepClone() });
        confirmed = true;
    }

    /// <summary>
    /// Empties the board after a round but keeps previousBets, from which the next offer is made.
    /// </summary>
    internal void ClearConfirmedVisuals()
    {
        bets.Clear();
        RefreshAllBetVisuals();
        SetText("TotalBetValue", "0");
        lastBetIndex = -1;
    }

    /// <summary>
    /// Only sends the request; the amounts on screen move later, in StartPayoutTransfer.
    /// </summary>
    public void TakeWinnings()
    {
        if (link.CountUpRunning || commandPending) return;
        if (!awaitingTake || confirmedPayout <= 0)
        {
            SetMessage("Nothing to take");
            return;
        }
        PlayCue(GameAudioCue.Take, 1f);
        if (!link.SendTake()) SetMessage(TarvelSocketSession.NoGameRegisteredMessage);
    }

    /// <summary>
    /// Tests the pointer against the button's screen rectangle, found by projecting the eight
    /// corners of its box collider. It returns true only when the press was used for a take.
    /// </summary>
    internal bool TryHandleTakeButton(float x, float y)
    {
        if (!awaitingTake || takeButton == null || !takeButton.ActiveInHierarchy) return false;
        var camera = pointerCamera ?? Camera.Main;
        var box = takeButton.GetComponent<BoxCollider>();
        if (camera == null || box == null || !box.Enabled) return false;
        var half = box.Size / 2;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        int seen = 0;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose the sides: i = 5 is binary 101, giving +X, -Y and +Z.
            var corner = box.Center + new System.Numerics.Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var world = takeButton.Transform.TransformPoint(corner);
            // Corners behind the camera would project to misleading screen positions, so they do
            // not widen the rectangle; if none remain, the press is not handled.
            if (world.Z - camera.Transform.Position.Z < 0) continue;
            var s = camera.WorldToScreenPoint(world);
            minX = Math.Min(minX, s.X); maxX = Math.Max(maxX, s.X);
            minY = Math.Min(minY, s.Y); maxY = Math.Max(maxY, s.Y);
            seen++;
        }
        if (seen == 0 || x < minX || x > maxX || y < minY || y > maxY) return false;
        lastPointerFrame = Time.FrameCount;
        TakeWinnings();
        return true;
    }

    /// <summary>
    /// Shows the full win and the present balance, then lets the count-up move one into the other.
    /// Negative amounts are treated as zero.
    /// </summary>
    private void StartPayoutTransfer(bool authoritative)
    {
        double payout = Math.Max(0, confirmedPayout);
        double end = Math.Max(0, confirmedBalanceAfter);
        SetText("WinValue", FormatWinnerAmount(payout));
        SetText("ScoreText", FormatBalance(balance));
        link.StartCountUp(payout, end, authoritative, (winLeft, shown) =>
        {
            SetText("WinValue", FormatWinnerAmount(winLeft));
            SetText("ScoreText", FormatBalance(shown));
        }, () =>
        {
            // The final callback writes the balance field as it stands at that moment, not the
            // value captured at the start.
            SetText("ScoreText", FormatBalance(balance));
            SetText("WinValue", "0");
            // The bet counts as confirmed until the count-up ends, which keeps new stakes off the
            // board meanwhile.
            confirmed = false;
            confirmedPayout = 0;
            previousBetReady = previousBets.Count > 0;
            SetText("BetOkBtnTxt", "Bet Ok");
            // A take that ends after this round's bets closed must not invite a bet the table will refuse;
            // the previous bet stays offered for the next round's window.
            if (phase == LarrimoPhase.Betting && !IsBettingWindowOpen())
            {
                betTimeOverDisplayed = true;
                SetMessage(BetTimeOverMessage);
            }
            else SetMessage("You can either make Bet or Press BETOK Button.");
        });
    }

    internal void RefreshBalancePreview()
    {
        // The count-up owns the balance line until it ends on the server's balance.
        if (link.CountUpRunning) return;
        // Before confirmation the line shows what is left after the hold; afterwards it shows the
        // wallet's own balance. If the wallet gives no figure, the local one is used: a balance of
        // 100 with 30 staked shows 70.00 before confirmation and 100.00 after it.
        double? held = confirmed ? link.Stakes.WalletBalance : link.Stakes.AvailableBalance;
        double shown = held ?? (confirmed ? balance : Math.Max(0, balance - TotalBet));
        SetText("ScoreText", FormatBalance(shown));
    }

    private void UpdateSettlementButtons()
    {
        // The sine is scaled to 0..1 and compared with 0.42, so the glow repeats about every 0.79
        // seconds and is lit for slightly more than half of that.
        bool glow = MathF.Sin(Time.UnscaledTime * 8f) * 0.5f + 0.5f > 0.42f;
        if (takeButtonGlowRenderer != null)
        {
            takeButtonGlowRenderer.Enabled = awaitingTake;
            if (awaitingTake) takeButtonGlowRenderer.Sprite = glow && takeGlowSprite != null ? takeGlowSprite : (takeNormalSprite ?? takeGlowSprite);
        }
        bool open = IsBettingWindowOpen();
        bool offerPrevious = open && previousBetReady && TotalBet <= 0;
        bool canConfirm = open && !confirmed && !commandPending && TotalBet >= MinimumTotalBet;
        string label = offerPrevious ? "Prev Bet" : "Bet Ok";
        // The text is written only when it differs, since this recomputes the label on every call.
        if (GetText("BetOkBtnTxt") != label) SetText("BetOkBtnTxt", label);
        if (betOkButtonRenderer != null && betOkNormalSprite != null)
            betOkButtonRenderer.Sprite = glow && (canConfirm || offerPrevious) && betOkGlowSprite != null ? betOkGlowSprite : betOkNormalSprite;
        if (betOkGlow != null && betOkGlow.ActiveSelf) betOkGlow.SetActive(false);
    }

    /// <summary>
    /// Stakes drop needless decimals, so 10 reads "10" and 12.5 reads "12.5"; balances keep two, so
    /// 10 reads "10.00".
    /// </summary>
    internal static string FormatStake(double amount) => amount.ToString("0.##", CultureInfo.InvariantCulture);
    internal static string FormatBalance(double amount) => amount.ToString("0.00", CultureInfo.InvariantCulture);
}
