using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Games.Runtime;
using Tarvel.Games.Shared;

namespace Tarvel.Games.AndarBahar.Runtime;

// Applying the server's state: clock, round id and new-round reset, phase timing, the player's confirmed
// stakes and pending win, history, and what each phase shows. Every amount shown comes from a state or event.
public sealed partial class AndarBaharScript
{
    /// <summary>The state object inside a "game:state" envelope.</summary>
    internal static JsonObject PickStateObject(JsonObject envelope)
    {
        JsonObject picked = envelope["payload"] as JsonObject ?? envelope["data"] as JsonObject ?? envelope["state"] as JsonObject ?? envelope;
        if (!picked.ContainsKey("phase") && !picked.ContainsKey("roundId") && picked["payload"] is JsonObject inner) picked = inner;
        if (!picked.ContainsKey("phase") && !picked.ContainsKey("roundId") && picked["state"] is JsonObject st) picked = st;
        return picked;
    }

    /// <summary>The server has moved on (the next phase, a new round) while the deal show still runs: the show ends now
    /// with every card on the table, on the old round's terms (a state it held back is applied first), and the new
    /// state is applied in full. Nothing waits for the show past its time.</summary>
    private void OnStateArriving(RoundSnapshot<AndarBaharPhase>? last, RoundSnapshot<AndarBaharPhase> next)
    {
        bool newRound = next.RoundId.Length > 0 && next.RoundId != roundId;
        if (dealingPresentation && presentedDealRoundId == roundId && (newRound || next.Phase != dealShowPhase))
            FinishDealShowNow();
    }

    /// <summary>Applies one state record (read once by the mirror: stale replays and finished rounds dropped there).</summary>
    internal void ApplyGameStatePayload(JsonObject data)
    {
        string before = roundId;
        var snapshot = mirror.Apply(data);
        if (snapshot == null) return;
        bool newRound = snapshot.RoundId.Length > 0 && snapshot.RoundId != before;
        if (newRound) previousRoundId = before;
        ApplySnapshot(snapshot, newRound);
    }

    // The snapshot being applied: a result that arrives during the deal show is held back as it is.
    private RoundSnapshot<AndarBaharPhase>? applying;

    /// <summary>Applies a snapshot: a fresh one, or one held back during the deal show (it was taken, and synced the
    /// clock, when it arrived).</summary>
    private void ApplySnapshot(RoundSnapshot<AndarBaharPhase> snapshot, bool newRound)
    {
        var data = snapshot.State;
        string nextPhaseName = snapshot.PhaseName.Length > 0 ? snapshot.PhaseName : phaseName;
        AndarBaharPhase nextPhase = snapshot.Phase;
        AndarBaharPhase previousPhase = phase;
        double w = snapshot.PendingWin?.Payout ?? 0;

        applying = snapshot;
        bool keepBets = newRound && (w > 0 || (resultPayout > 0 && !payoutCollected));

        var timing = snapshot.Timings;
        if (timing.PhaseStartedAtMs >= 1) phaseStartedAt = timing.PhaseStartedAtMs;
        if (timing.PhaseDeadlineMs >= 1) phaseDeadline = timing.PhaseDeadlineMs;
        phaseDuration = timing.PhaseDurationMs >= 1 ? timing.PhaseDurationMs : Math.Max(1, phaseDeadline - phaseStartedAt);
        betCutoffSeconds = DefaultBetCutoffSeconds;

        // A changed round resets the table even when this state cannot be timed.
        if (newRound) ResetForNewRound(keepBets);
        if (phaseDeadline < 1) return;

        if (data["bet"] is JsonObject bet)
        {
            bool? confirmed = ReadOptionalBool(bet["confirmed"]);
            if (confirmed.HasValue) betConfirmed = confirmed.Value;
            // Only stakes the server holds replace the table's; an unconfirmed state leaves the player's own
            // stakes and their reservation alone.
            if (confirmed == true && !(newRound && keepBets && bets.Count > 0) && bet["bets"] is JsonObject)
                RestoreConfirmedBets(bet["bets"]);
            // The ticket's payout is the round's result; the amount shown is what the server still holds to take.
            if (nextPhase == AndarBaharPhase.Result && !payoutCollected && !IsDealShowRunning)
                SetText("WiningPointText", FormatWinnerAmount(WinOffer.Pending(data)));
        }

        if (data["pendingWin"] is JsonObject pending && ReadNestedDouble(pending, "payout") is double p && p > 0 && !takeInFlight)
        {
            var meta = PendingSettlementMetadata(pending);
            string winRound = GamePacketReader.ReadString(pending["roundId"], "");
            if (winRound.Length == 0) winRound = GamePacketReader.ReadString(meta?["roundId"], "");
            pendingWinRoundId = winRound;
            if (meta?["bets"] is JsonObject wonStakes)
            {
                // The stakes of a win from an earlier round are not on this round's table (a player who comes back
                // bet nothing here); they stay only as the offer to replay them once the win is taken.
                if (!PendingWinOfEarlierRound) RestoreConfirmedBets(wonStakes);
                else if (bets.Count == 0) RememberPreviousBets(wonStakes);
            }
            resultPayout = pendingTakePayout = p;
            pendingTakeAudioKey = winRound.Length > 0 ? winRound : p.ToString("0.##", CultureInfo.InvariantCulture);
            payoutCollected = false;
            betConfirmed = true;
        }

        if (data["history"] is JsonArray history) UpdateHistory(history);

        ApplyPhase(previousPhase, nextPhaseName, data, newRound);
        if (newRound) OfferPreviousBets();

        if (w > 0 && !payoutCollected)
        {
            pendingTakePayout = w;
            ShowPendingTakePayout();
        }
        RefreshBalancePreview();
        string applied = "[AndarBahar] Applied phase=" + phaseName + ", deadline=" + phaseDeadline.ToString(CultureInfo.InvariantCulture) + ", round=" + roundId + ".";
        Log.Damped(LogLevel.Info, applied, applied);
    }

    private bool IsDealShowRunning => dealingPresentation;

    /// <summary>The waiting win was settled in a round before the one on the table: no deal show of this round
    /// reveals it, so it is offered at once.</summary>
    private bool PendingWinOfEarlierRound => pendingWinRoundId.Length > 0 && pendingWinRoundId != roundId;

    private void ResetForNewRound(bool keepBets)
    {
        presentedDealRoundId = completedDealRoundId = presentedResultAudioRoundId = "";
        betConfirmed = betTimeOverShown = payoutCollected = resultCardsDismissed = false;
        // The mirror has ended the old round at the link: a command of it is no longer waited for (its answer is still
        // matched by request id), and a stake it left unaccepted went back to the wallet.
        currentRoundPayout = 0;
        deferredPhaseState = null;
        if (!payoutTransferRunning) StopPayoutTransfer(false);
        StopHeldBet();
        SetBetOkBlinking(false);
        if (!keepBets)
        {
            resultPayout = 0;
            bets.Clear();
            ClearBetMarkers();
            SetText("TotalBetText", "0");
        }
        ResetRoundStateForNewBettingRound();
        RestoreBetTargetScales();
    }

    /// <summary>Offers the previous stakes once the new round's phase is known (the offer needs open betting).</summary>
    private void OfferPreviousBets()
    {
        if (previousBetAvailable && bets.Count == 0 && CanPlaceOrConfirmBet())
        {
            SetText("BetOkBtnTxt", "Prev Bet");
            SetBetOkBlinking(true);
        }
    }

    internal static double ReadNestedDouble(JsonNode? token, string key) =>
        token is JsonObject o ? GamePacketReader.ReadDouble(o[key], 0) : 0;

    private static bool? ReadOptionalBool(JsonNode? node)
    {
        if (node is not JsonValue v) return null;
        if (v.TryGetValue(out bool b)) return b;
        if (v.TryGetValue(out string? s) && bool.TryParse(s, out b)) return b;
        return null;
    }

    internal static JsonObject? PendingSettlementMetadata(JsonObject pendingWin) => TableLink.PendingWinMetadata(pendingWin);

    internal void ResetRoundStateForNewBettingRound()
    {
        StopRoundCoroutines();
        RestoreAnimatedTransforms();
        finalFiveStarted = false;
        if (slotMotion.IsAlive()) slotMotion!.SetActive(false);
        HideDealer();
        HideAnimatedCard();
        if (characterWithCard.IsAlive()) characterWithCard!.SetActive(false);
        if (cardGlow.IsAlive()) cardGlow!.SetActive(false);
        if (sideGlow.IsAlive()) sideGlow!.SetActive(false);
        SetText("WiningPointText", "0");
    }

    internal void ApplyPhase(AndarBaharPhase previousPhase, string nextPhaseName, JsonObject data, bool newRound)
    {
        phaseName = nextPhaseName;
        phase = AndarBaharPhases.Parse(nextPhaseName);
        Tarvel.Engine.Diagnostics.PerfNotes.Phase = nextPhaseName;
        switch (phase)
        {
            case AndarBaharPhase.Betting:
                if (previousPhase == AndarBaharPhase.Betting && !newRound) return;
                SetTakeWinBlinking(resultPayout > 0 && !payoutCollected);
                finalFiveStarted = false;
                betTimeOverShown = false;
                lastDisplayedTimerSecond = -1;
                if (!(dealRoutine != null && presentedDealRoundId == roundId))
                {
                    HideDealer();
                    StopRoundCoroutines();
                    // A new betting window starts with clear sides; the centre keeps the last round's card.
                    ClearSideCards();
                    RestorePersistedCenterCard(data);
                }
                SetTimerFill(1, false);
                SetMessage(AndarBaharMessageManager.BettingStart(resultPayout > 0 && !payoutCollected));
                AndarBaharAudio.StopRoundLoop();
                break;

            case AndarBaharPhase.Dealing:
                if (HasDealData(data) && completedDealRoundId != roundId && (presentedDealRoundId != roundId || dealRoutine == null))
                {
                    lastDisplayedTimerSecond = -1;
                    StartDealing(data);
                }
                break;

            case AndarBaharPhase.Result:
                if (IsDealShowRunning)
                {
                    deferredPhaseState = applying;
                    return;
                }
                if (HasDealData(data) && completedDealRoundId != roundId)
                {
                    StartDealing(data);
                    return;
                }
                lastDisplayedTimerSecond = -1;
                StopRoundCoroutines();
                HideAnimatedCard();
                HideDealer();
                if (characterWithCard.IsAlive()) characterWithCard!.SetActive(false);
                if (!resultCardsDismissed) RestoreResultCards(data);
                AndarBaharAudio.StopRoundLoop();

                if (data["bet"] is JsonObject bet)
                {
                    if (ReadOptionalBool(bet["settled"]) == false)
                    {
                        SetTakeWinBlinking(false);
                        SetMessage("Calculating result...");
                        return;
                    }
                    // The server's latest payout decides the round; the table never judges a win itself.
                    double p = WinOffer.TicketPayout(bet);
                    currentRoundPayout = p;
                    // Only the server's pending win is an offer: a settled ticket's payout stays in the states after
                    // the take (and after leaving and coming back), and is no win to take again.
                    if (!takeInFlight && !payoutCollected) resultPayout = WinOffer.Pending(data);
                    bool won = p > 0;
                    SetTakeWinBlinking(resultPayout > 0 && !payoutCollected);
                    if (!payoutCollected) SetMessage(AndarBaharMessageManager.Result(resultPayout > 0));
                    if (presentedResultAudioRoundId != roundId)
                    {
                        presentedResultAudioRoundId = roundId;
                        if (bets.Count > 0 && outcomeAudioGate.TryMarkVisibleRoundPlayed(roundId, roundId, previousRoundId, "result", won ? "win" : "lose"))
                            AndarBaharAudio.Play(won ? GameAudioCue.Win : GameAudioCue.Lose, 1f);
                    }
                }
                else
                {
                    SetTakeWinBlinking(resultPayout > 0 && !payoutCollected);
                    SetMessage(AndarBaharMessageManager.Result(resultPayout > 0 && !payoutCollected));
                }
                break;
        }
    }

    internal void UpdateHistory(JsonArray history)
    {
        if (historyCards.Count == 0) return;
        int n = Math.Min(5, Math.Min(history.Count, historyCards.Count));
        foreach (var card in historyCards) if (card.IsAlive()) card.GameObject.SetActive(false);
        for (int i = 0; i < n; i++)
        {
            var entry = history[history.Count - n + i];
            int id = entry is JsonObject o && o["card"] is JsonValue v && v.TryGetValue(out int c) ? c : -1;
            var renderer = historyCards[historyCards.Count - n + i];
            if (!renderer.IsAlive() || !historyCardSprites.TryGetValue(id, out var sprite)) continue;
            renderer.Sprite = sprite;
            if (authoredScales.TryGetValue(renderer.GameObject, out var scale)) renderer.Transform.LocalScale = scale;
            renderer.GameObject.SetActive(true);
        }
    }

    internal void ShowPendingTakePayout()
    {
        if (pendingTakePayout <= 0 || takeInFlight || payoutCollected) return;
        // A win of the round being dealt waits for its cards; one of an earlier round does not.
        if (IsDealShowRunning && !PendingWinOfEarlierRound) return;
        SetText("WiningPointText", FormatWinnerAmount(pendingTakePayout));
        SetTakeWinBlinking(true);
        SetMessage("Congratulations!!! You Win. Press Take.");
        if (pendingTakeAudioKey.Length > 0 && pendingTakeAudioKey != playedPendingTakeAudioKey)
        {
            playedPendingTakeAudioKey = pendingTakeAudioKey;
            if (outcomeAudioGate.TryMarkVisibleRoundPlayed(pendingTakeAudioKey, roundId, previousRoundId, "result", "win"))
                AndarBaharAudio.Play(GameAudioCue.Win, 1f);
        }
    }
}
