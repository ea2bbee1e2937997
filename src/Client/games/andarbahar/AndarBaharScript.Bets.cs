/*
 * Turns pointer presses into a round's stakes and carries them through confirmation, take and
 * payout count-up. A press on a spot goes from PointerDown to AddBet and repeats while held; other
 * controls act on release, through HandleClick. Stakes live in bets, keyed by position in BetKeys,
 * and AddBet and ConfirmBets reserve the total with link.Stakes before going on. betConfirmed and
 * commandPending lock the stakes against change. Take sends the collection, and
 * CompletePayoutTransfer clears the round, after which previousBets can be offered for replay.
 */
using System.Collections;
using Tarvel.Games.Shared;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Games.Runtime;

namespace Tarvel.Games.AndarBahar.Runtime;

// The player's side of a round: chips, stakes backed by wallet reservations, confirmation, take and count-up.
public sealed partial class AndarBaharScript
{
    /// <summary>The "place-bet" key of each spot, in spot order.</summary>
    public static readonly string[] BetKeys =
    [
        "Andhar", "Bahar", "A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K",
        "Heart", "Diamond", "Spade", "Club", "Red", "Black", "A_6", "seven", "8_K",
    ];

    /// <summary>
    /// Spot index to stake. A spot without a stake has no entry, and CreateBetPayload writes 0 for
    /// it.
    /// </summary>
    internal readonly Dictionary<int, double> bets = new();
    /// <summary>
    /// Outlives the clearing of bets, so that an earlier round's stakes can be put back.
    /// </summary>
    internal readonly Dictionary<int, double> previousBets = new();
    internal double selectedChip = 10;
    /// <summary>
    /// The spot CancelSpecific would empty, or -1 when there is none to cancel.
    /// </summary>
    internal int lastBetIndex = -1;
    /// <summary>
    /// While this is not None and the table is empty, the Bet Ok button replays previousBets
    /// instead of confirming.
    /// </summary>
    internal PreviousBetOffer previousBet;
    internal bool previousBetAvailable => previousBet != PreviousBetOffer.None;
    internal bool previousBetRequested => previousBet == PreviousBetOffer.Requested;
    /// <summary>
    /// RepeatHeldBet compares its own spot with this and ends on a mismatch.
    /// </summary>
    private int heldBetIndex = -1;
    private Routine? heldBetRoutine;

    public IReadOnlyDictionary<int, double> Bets => bets;
    public double SelectedChip => selectedChip;
    public double TotalBet => BetTicket.Total(bets);

    /// <summary>
    /// The common gate for adding, confirming, cancelling and replaying stakes. It does not look at
    /// betConfirmed or commandPending, so callers check those themselves.
    /// </summary>
    public bool CanPlaceOrConfirmBet()
    {
        if (dealingPresentation || dealerWaitingForDeal) return false;
        if (phase is not (AndarBaharPhase.Betting or AndarBaharPhase.Dealing)) return false;
        // An uncollected win blocks new stakes. Take sets payoutCollected, which lifts this block
        // even while the count-up still runs.
        if (!payoutCollected && (resultPayout > 0 || payoutTransferRunning)) return false;
        // Strictly greater: with exactly betCutoffSeconds left, betting is closed, which matches
        // the "Bet Time Over." checks.
        return RemainingSeconds() > betCutoffSeconds;
    }

    public void AddBet(int index)
    {
        if (index < 0 || index >= BetKeys.Length) return;
        if (!CanPlaceOrConfirmBet())
        {
            if (betConfirmed) return;
            // Only the clock earns this message; a waiting win or a running deal says nothing new here.
            if (!commandPending && phase == AndarBaharPhase.Betting && phaseDeadline > 0 && RemainingSeconds() <= betCutoffSeconds)
                SetMessage("Bet Time Over.");
            return;
        }
        if (betConfirmed || commandPending) return;

        // Touching a spot withdraws the replay offer, even if the chip is then refused by the
        // limit or the reservation.
        previousBet = PreviousBetOffer.None;
        SetText("BetOkBtnTxt", "Bet Ok");
        DismissResultCards(index != resultCardBetIndex);

        bets.TryGetValue(index, out double stake);
        // A stake may reach MaximumBetPerMarker exactly; a chip that would pass it is dropped
        // without a message.
        if (stake + selectedChip > MaximumBetPerMarker) return;
        if (!link.Stakes.IsReady) return;
        // Reserves the new grand total, not just the added chip: with 40 on the table and a 10
        // chip it asks for 50. bets changes only after this succeeds, so a refusal leaves stakes
        // and labels as they were.
        if (!link.Stakes.TryReserve(TotalBet + selectedChip, out string reason))
        {
            SetMessage(AndarBaharMessageManager.ReserveFailure(reason));
            return;
        }
        bets[index] = stake + selectedChip;
        lastBetIndex = index;

        SetBetAmount(index, bets[index]);
        SetText("TotalBetText", TotalBet.ToString("0.##", CultureInfo.InvariantCulture));
        RefreshBalancePreview();
        AnimateChipToBet(index, (int)selectedChip);
        SetBetOkBlinking(TotalBet >= MinimumTotalBet);
        RefreshBetGlows();
        AndarBaharAudio.Play(GameAudioCue.Bet, 1f);
    }

    // ---- pointer input

    public void PointerDown(GameObject? target)
    {
        // Only objects with a recorded scale react, and the shrink at the end relies on that entry
        // being present.
        if (!target.IsAlive() || !authoredScales.ContainsKey(target!)) return;
        int index = BetIndexFromName(target!.Name);
        if (index >= 0)
        {
            if (!CanPlaceOrConfirmBet())
            {
                // AddBet is called here only for its message: the gate is closed, so no stake is
                // added and no repeat starts.
                StopHeldBet();
                // Still say why nothing happens.
                AddBet(index);
                return;
            }
            // Betting on another spot ends the blinking of the one the result cards marked.
            if (index != resultCardBetIndex)
            {
                resultCardBlinking = false;
                resultCardBetIndex = -1;
                RefreshBetGlows();
            }
            // Ends any earlier hold first. It resets heldBetIndex to -1, so the new index has to
            // be set after it.
            StopHeldBet();
            heldBetIndex = index;
            AddBet(index);
            if (CanPlaceOrConfirmBet()) heldBetRoutine = StartRoutine(RepeatHeldBet(index));
            return;
        }
        target.Transform.LocalScale = authoredScales[target] * 0.96f;
    }

    /// <summary>
    /// Adds a chip at each interval while the spot is held, in real time so that the time scale has
    /// no effect. The conditions are checked again after every wait because the round may have
    /// moved on. A chip that AddBet refuses does not end the loop; a release or a closed gate does.
    /// </summary>
    private IEnumerator RepeatHeldBet(int index)
    {
        yield return new WaitForSecondsRealtime(HoldRepeatDelay);
        while (true)
        {
            if (heldBetIndex != index || !CanPlaceOrConfirmBet() || betConfirmed || commandPending)
            {
                // Forgets the routine before it ends, so StopHeldBet does not try to stop one that
                // has finished.
                heldBetRoutine = null;
                yield break;
            }
            AddBet(index);
            yield return new WaitForSecondsRealtime(HoldRepeatInterval);
        }
    }

    /// <summary>
    /// A spot took its chip on the press, so its release only ends the repeat. Other controls act
    /// here.
    /// </summary>
    public void PointerUp(GameObject? target)
    {
        if (!target.IsAlive()) return;
        if (BetIndexFromName(target!.Name) >= 0) StopHeldBet();
        else HandleClick(target.Name);
        // Runs after HandleClick, so a chip selected by this very release already gets its larger
        // scale.
        if (authoredScales.TryGetValue(target, out var scale))
            target.Transform.LocalScale = IsSelectedChip(target.Name) ? scale * 1.08f : scale;
        RefreshBetGlows();
    }

    internal void StopHeldBet()
    {
        heldBetIndex = -1;
        if (heldBetRoutine != null) StopRoutine(heldBetRoutine);
        heldBetRoutine = null;
    }

    public void HandleClick(string objectName)
    {
        AndarBaharAudio.Play(GameAudioCue.Button, 0.75f);
        if (objectName == null) return;
        // The number in the name is the chip's value: "Chip_50" selects 50. A chip name without
        // digits falls through to the checks below.
        if (objectName.StartsWith("Chip_", StringComparison.OrdinalIgnoreCase) && TryTrailingNumber(objectName, out int chip))
        {
            selectedChip = chip;
            UpdateChipSelection();
        }
        else if (objectName.Contains("CancelSpecificBet", StringComparison.OrdinalIgnoreCase)) CancelSpecific();
        else if (objectName.Contains("CancelBetButton", StringComparison.OrdinalIgnoreCase)) ClearBets();
        else if (objectName.Contains("BetOkButton", StringComparison.OrdinalIgnoreCase))
        {
            if (!link.Presses.Accept(BetOkControl)) return;
            // The button has two roles. With an offer open and an empty table, the first press
            // only puts the old stakes back; that closes the offer and fills bets, so the next
            // press confirms them.
            if (previousBetAvailable && bets.Count == 0)
            {
                previousBet = PreviousBetOffer.Requested;
                RestorePreviousBets();
            }
            else ConfirmBets();
        }
        else if (objectName.Contains("TakeButton", StringComparison.OrdinalIgnoreCase)) Take();
        else if (objectName.Contains("ExitButton", StringComparison.OrdinalIgnoreCase)) LeaveTable();
    }

    /// <summary>The way out to the lobby: from here on the table registers nothing again.</summary>
    public void LeaveTable() => link.Leave();

    /// <summary>Escape: closes the side menu (its rules first) when it is open, else leaves as the exit control does.</summary>
    private void OnBackKey()
    {
        if (FindObjectOfType<AndarBaharLeftSideMenu>(true) is { } menu && menu.CloseTop()) return;
        LeaveTable();
    }

    /// <summary>
    /// Compared with a tolerance because selectedChip is a double.
    /// </summary>
    public bool IsSelectedChip(string name) => TryTrailingNumber(name, out int n) && Math.Abs(n - selectedChip) < 0.001;

    /// <summary>
    /// Scales from the authored size rather than the current one, so repeated calls do not make a
    /// chip grow further.
    /// </summary>
    internal void UpdateChipSelection()
    {
        foreach (int value in ChipValues)
        {
            if (!chipTargets.TryGetValue(value, out var chip) || !chip.IsAlive()) continue;
            if (!authoredScales.TryGetValue(chip, out var scale)) continue;
            bool selected = Math.Abs(selectedChip - value) < 0.001;
            chip.Transform.LocalScale = selected ? scale * 1.08f : scale;
        }
    }

    public void ConfirmBets()
    {
        if (!CanPlaceOrConfirmBet() || betConfirmed || commandPending || TotalBet < MinimumTotalBet) return;
        if (!link.Stakes.IsReady) return;
        // Reserves again although AddBet did so for each chip, because RestorePreviousBets fills
        // bets without calling TryReserve.
        if (!link.Stakes.TryReserve(TotalBet, out string reason))
        {
            SetMessage(AndarBaharMessageManager.ReserveFailure(reason));
            return;
        }
        StopHeldBet();
        // Stores the stakes for a later replay but opens no offer yet; Take does that.
        CapturePreviousBets(false);
        SetBetOkBlinking(false);
        SetText("BetOkBtnTxt", "Bet Ok");
        link.SendBet(new JsonObject { ["bets"] = CreateBetPayload() });
    }

    /// <summary>Removes the last spot's stake, only while the stakes are still the player's own to change:
    /// not once they are sent or confirmed, and not after the cut-off.</summary>
    public void CancelSpecific()
    {
        if (betConfirmed || lastBetIndex < 0) return;
        if (link.Commands.IsPending(Policy.BetCommand)) return;
        if (!CanPlaceOrConfirmBet()) return;
        int index = lastBetIndex;
        bets.Remove(index);
        // Runs after the removal, so TotalBet is already the smaller sum: with 30 and 20 on two
        // spots, cancelling the 20 adjusts the reservation to 30.
        link.Stakes.Adjust(BetId, bets.Count > 0 ? TotalBet : 0);
        RemoveBetMarker(index);
        SetBetAmount(index, 0);
        // Only the latest spot is remembered, so a second cancel does nothing until AddBet sets an
        // index again.
        lastBetIndex = -1;
        SetText("TotalBetText", TotalBet.ToString("0.##", CultureInfo.InvariantCulture));
        RefreshBalancePreview();
        SetBetOkBlinking(TotalBet >= MinimumTotalBet);
        RefreshBetGlows();
    }

    /// <summary>
    /// Empties the table and releases the reservation. previousBets is kept, though the current
    /// offer to replay it is withdrawn.
    /// </summary>
    public void ClearBets()
    {
        if (betConfirmed || commandPending) return;
        previousBet = PreviousBetOffer.None;
        SetText("BetOkBtnTxt", "Bet Ok");
        bets.Clear();
        link.Stakes.Release(BetId);
        ClearBetMarkers();
        lastBetIndex = -1;
        RefreshBetAmounts();
        SetText("TotalBetText", "0");
        RefreshBalancePreview();
        SetBetOkBlinking(false);
        SetMessage(AndarBaharMessageManager.PleaseBet);
        RestoreBetTargetScales();
        RefreshBetGlows();
    }

    internal void CapturePreviousBets(bool makeAvailable)
    {
        // An empty table keeps the older copy instead of wiping it.
        if (bets.Count > 0) BetTicket.CopyPositive(bets, previousBets);
        // An offer needs stakes to replay. One that is already Available or Requested keeps its
        // state.
        if (makeAvailable && previousBets.Count == 0) previousBet = PreviousBetOffer.None;
        else if (makeAvailable && previousBet == PreviousBetOffer.None) previousBet = PreviousBetOffer.Available;
    }

    /// <summary>
    /// Puts the whole earlier set back or nothing at all: the checks on the total come before bets
    /// is touched. It only fills the table; sending is left to ConfirmBets.
    /// </summary>
    internal void RestorePreviousBets()
    {
        if (!previousBetAvailable || previousBets.Count == 0 || !CanPlaceOrConfirmBet() || betConfirmed || commandPending) return;
        double t = BetTicket.Total(previousBets);
        // A set below the table minimum could not be confirmed, so the offer is withdrawn for
        // good.
        if (t < MinimumTotalBet)
        {
            previousBet = PreviousBetOffer.None;
            SetText("BetOkBtnTxt", "Bet Ok");
            SetBetOkBlinking(false);
            return;
        }
        // The small margin absorbs rounding in the sum: 50 against a balance of 50 passes, against
        // 49.99 it does not. The offer goes back to Available, so the player can try again with
        // more balance.
        if (t > balance + 1e-6)
        {
            previousBet = PreviousBetOffer.Available;
            return;
        }
        bets.Clear();
        ClearBetMarkers();
        // Sorted by spot, so the markers are rebuilt in a fixed order.
        foreach (var (index, amount) in previousBets.OrderBy(p => p.Key))
        {
            bets[index] = amount;
            RestoreBetMarker(index, amount);
        }
        previousBet = PreviousBetOffer.None;
        SetText("BetOkBtnTxt", "Bet Ok");
        SetText("TotalBetText", t.ToString("0.##", CultureInfo.InvariantCulture));
        RefreshBetAmounts();
        RefreshBalancePreview();
        SetBetOkBlinking(t >= MinimumTotalBet);
        RefreshBetGlows();
    }

    /// <summary>
    /// Replaces the table with the server's stakes, read by BetKeys name. For "Andhar" 20 and "7"
    /// 10, bets gets index 0 with 20 and index 8 with 10, and the total shows 30. Anything but a
    /// JSON object leaves the table unchanged, and amounts of zero or less are skipped.
    /// </summary>
    internal void RestoreConfirmedBets(JsonNode? serverBets)
    {
        if (serverBets is not JsonObject stakes) return;
        bets.Clear();
        ClearBetMarkers();
        for (int i = 0; i < BetKeys.Length; i++)
        {
            double amount = GamePacketReader.ReadDouble(stakes[BetKeys[i]], 0);
            if (amount <= 0) continue;
            bets[i] = amount;
            RestoreBetMarker(i, amount);
        }
        RefreshBetAmounts();
        RefreshBetGlows();
        SetText("TotalBetText", TotalBet.ToString("0.##", CultureInfo.InvariantCulture));
    }

    /// <summary>Keeps stakes the server names as the ones "Prev Bet" replays, without putting them on the table.</summary>
    internal void RememberPreviousBets(JsonObject serverBets)
    {
        // Replaces the old set outright; unlike CapturePreviousBets, an empty answer leaves
        // nothing to replay.
        previousBets.Clear();
        for (int i = 0; i < BetKeys.Length; i++)
        {
            double amount = GamePacketReader.ReadDouble(serverBets[BetKeys[i]], 0);
            if (amount > 0) previousBets[i] = amount;
        }
    }

    public JsonObject CreateBetPayload()
    {
        var o = new JsonObject();
        // Writes every spot by name, with 0 where nothing is staked.
        for (int i = 0; i < BetKeys.Length; i++) o[BetKeys[i]] = bets.TryGetValue(i, out double v) ? v : 0;
        return o;
    }

    public void Take()
    {
        // Needs a win or a confirmed bet, and the take button must be blinking. A pending command
        // or running count-up blocks a second take.
        if (!(resultPayout > 0 || betConfirmed) || !takeWinBlinking || commandPending || payoutTransferRunning) return;
        // Copies the stakes while they are still in bets, since CompletePayoutTransfer clears
        // them, and opens the "Prev Bet" offer.
        CapturePreviousBets(true);
        SetTakeWinBlinking(false);
        resultCardsDismissed = true;
        resultCardBlinking = false;
        resultCardBetIndex = -1;
        RefreshBetGlows();
        // The cards of a round being dealt are not the won round's: they stay.
        if (!IsDealShowRunning) ClearSideCards();
        // Set before sending and undone if the send fails, so the win again counts as uncollected
        // and blocks betting. The dismissed cards do not come back.
        payoutCollected = true;
        if (!link.SendTake())
        {
            payoutCollected = false;
            SetTakeWinBlinking(resultPayout > 0);
        }
    }

    // ---- payout count-up

    internal void StartPayoutTransfer(double authoritativeBalance, bool hasAuthoritativeBalance)
    {
        // Ends any earlier count-up so that two do not write the same labels; passing false leaves
        // the win label as it is.
        StopPayoutTransfer(false);
        link.StartCountUp(resultPayout, authoritativeBalance, hasAuthoritativeBalance, ShowPayoutStep, CompletePayoutTransfer);
    }

    /// <summary>
    /// Stops the motion and the tick only. The round's win and stakes are cleared in
    /// CompletePayoutTransfer.
    /// </summary>
    internal void StopPayoutTransfer(bool completeVisual)
    {
        link.StopCountUp();
        if (payoutTickSource.IsAlive()) payoutTickSource!.Stop();
        if (completeVisual) SetText("WiningPointText", "0");
    }

    /// <summary>
    /// Called back by the count-up with the win still to pay and the balance to show, and ticks at
    /// each step.
    /// </summary>
    private void ShowPayoutStep(double winLeft, double shownBalance)
    {
        SetText("WiningPointText", FormatWinnerAmount(winLeft));
        SetText("ScoreText", shownBalance.ToString("0.00", CultureInfo.InvariantCulture));
        AndarBaharAudio.PlayOn(payoutTickSource, AndarBaharAudio.PayoutTick, 0.9f);
    }

    /// <summary>The count-up ended on the take's balance (the link has written it to the wallet when the answer
    /// carried one): the round's stakes and win are done.</summary>
    internal void CompletePayoutTransfer()
    {
        SetText("ScoreText", balance.ToString("0.00", CultureInfo.InvariantCulture));
        SetText("WiningPointText", "0");
        // The win and the stakes must be cleared before the replay check below, which needs an
        // empty table and a gate not held shut by an uncollected win.
        resultPayout = pendingTakePayout = 0;
        pendingTakeAudioKey = playedPendingTakeAudioKey = pendingWinRoundId = "";
        betConfirmed = false;
        bets.Clear();
        ClearBetMarkers();
        SetText("TotalBetText", "0");
        RefreshBetAmounts();
        if (previousBetAvailable && bets.Count == 0 && CanPlaceOrConfirmBet())
        {
            SetText("BetOkBtnTxt", "Prev Bet");
            SetBetOkBlinking(true);
        }
        else
        {
            SetText("BetOkBtnTxt", "Bet Ok");
            SetBetOkBlinking(false);
        }
        RefreshBetGlows();
        // A take that ends after this round's bets closed must not invite a bet the table will refuse.
        if (phase == AndarBaharPhase.Betting && phaseDeadline > 0 && RemainingSeconds() <= betCutoffSeconds)
        {
            SetMessage("Bet Time Over.");
            betTimeOverShown = true;
        }
        else SetMessage("Press PreBetOK button or Make Bet.");
    }

    // ---- spot labels and name lookups

    internal void SetBetAmount(int index, double _) => SetText("BetText_" + index.ToString(CultureInfo.InvariantCulture), "");

    internal void RefreshBetAmounts()
    {
        // SetBetAmount ignores its amount, so 0 serves for every spot whatever is staked there.
        for (int i = 0; i < BetKeys.Length; i++) SetBetAmount(i, 0);
    }

    public static int BetIndexFromName(string? name) => AndarBaharInputMap.BetIndexFromName(name);
    public static bool TryTrailingNumber(string? value, out int number) => AndarBaharInputMap.TryTrailingNumber(value, out number);
}

/// <summary>Which scene objects are table controls and which spot a name means.</summary>
public static class AndarBaharInputMap
{
    /// <summary>
    /// Accepts the same names HandleClick acts on, plus the betting spots. A control added there
    /// needs its name here too.
    /// </summary>
    public static bool IsInteractive(string? objectName)
    {
        if (string.IsNullOrEmpty(objectName)) return false;
        return objectName.StartsWith("Chip_", StringComparison.OrdinalIgnoreCase)
            || objectName.StartsWith("BetButton_", StringComparison.OrdinalIgnoreCase)
            || objectName.Contains("BetOkButton", StringComparison.OrdinalIgnoreCase)
            || objectName.Contains("CancelBetButton", StringComparison.OrdinalIgnoreCase)
            || objectName.Contains("CancelSpecificBet", StringComparison.OrdinalIgnoreCase)
            || objectName.Contains("TakeButton", StringComparison.OrdinalIgnoreCase)
            || objectName.Contains("ExitButton", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// "BetButton_7" gives 7; another prefix or a name without digits gives -1. The upper bound is
    /// not checked here, so AddBet rejects indexes beyond BetKeys.
    /// </summary>
    public static int BetIndexFromName(string? objectName)
    {
        if (objectName == null || !objectName.StartsWith("BetButton_", StringComparison.OrdinalIgnoreCase)) return -1;
        return TryTrailingNumber(objectName, out int n) ? n : -1;
    }

    /// <summary>The last run of ASCII digits in the value as a 32-bit integer (text after the run is ignored).</summary>
    public static bool TryTrailingNumber(string? value, out int number)
    {
        number = 0;
        if (value == null) return false;
        int end = value.Length - 1;
        while (end >= 0 && !char.IsAsciiDigit(value[end])) end--;
        if (end < 0) return false;
        // In "Chip_25b", end rests on the 5 and begin moves back to the 2, giving 25. "Chip_25
        // (3)" gives 3, because the last run wins.
        int begin = end;
        while (begin > 0 && char.IsAsciiDigit(value[begin - 1])) begin--;
        // A run too large for an int, such as 9999999999, returns false with number 0.
        return int.TryParse(value.AsSpan(begin, end - begin + 1), NumberStyles.None, CultureInfo.InvariantCulture, out number);
    }
}
