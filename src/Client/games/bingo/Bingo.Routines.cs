using System.Collections;
using System.Globalization;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Games.Runtime;
using Tarvel.Session;

namespace Tarvel.Games.Bingo.Runtime;

// The round's routines: the restore, the submission with its retries, the reveal, the double-up, the take and its
// count-up. They run on the main thread, one at a time as the state allows; every wait is in real time.
public sealed partial class Bingo
{
    /// <summary>Waits between the bet call's attempts: after attempt 1 and after attempt 2 (seconds, real time).</summary>
    public const float BetRetryStepSeconds = 0.35f;
    public const int BetAttempts = 3;

    private static IEnumerator Send(string path, string json, Action<RestReply> done) =>
        RestCall.Call(CreateJsonPost(BingoBaseUrl + path, json), done);

    private void SetState(BingoState next)
    {
        state = next;
        Tarvel.Engine.Diagnostics.PerfNotes.Phase = PhaseName(next);
    }

    /// <summary>The round's phase as the perf log names it ("betting", "submitting", "reveal", "waiting", "settling").</summary>
    public static string PhaseName(BingoState s) => s switch
    {
        BingoState.SubmittingBet => "submitting",
        BingoState.RevealingResult => "reveal",
        BingoState.AwaitingDoubleUpOrTake => "waiting",
        BingoState.Settling => "settling",
        _ => "betting",
    };

    /// <summary>One move of the window bench's player: takes a waiting win, else stakes the least slip and starts a
    /// round; nothing while a round is under way.</summary>
    public void PlayForBench()
    {
        if (state == BingoState.AwaitingDoubleUpOrTake && cachedWinAmount > 0)
        {
            TakeAmount();
            return;
        }
        if (state is not (BingoState.ReadyForBets or BingoState.RequestFailed)) return;
        if (SlipTotal < MinimumTotal)
        {
            SetChipValue(MinimumTotal);
            AddBet(0);
        }
        StartGame();
    }

    // ---- restore -------------------------------------------------------------------------------

    /// <summary>Asks the server for the balance, the waiting win and the last round, and shows them.</summary>
    public IEnumerator GetBalanceRoutine()
    {
        string qz = PlayerQzId;
        if (qz.Length == 0)
        {
            SetState(BingoState.RequestFailed);
            SetMessage("Player QZ ID not found.");
            RefreshBetMarkerUI();
            yield break;
        }
        RestReply reply = default;
        restoreRetryAt = float.PositiveInfinity;
        yield return Send(BalancePath, new BingoQzRequest(qz).ToJson(), r => reply = r);
        if (!IsRequestSuccessful(reply))
        {
            Log.Warn(LogPrefix + " Restore failed: status " + reply.StatusCode.ToString(CultureInfo.InvariantCulture) + " " + TransportError(reply));
            SetState(BingoState.RequestFailed);
            SetMessage("Could not restore Bingo state: " + ReadServerMessage(reply));
            RefreshBetMarkerUI();
            if (IsTransientRequestFailure(reply)) restoreRetryAt = Time.RealtimeSinceStartup + RestoreRetrySeconds;
            yield break;
        }
        var root = BingoJson.ParseObject(reply.Body);
        if (root == null)
        {
            Log.Warn(LogPrefix + " Restore reply was not a JSON object.");
            SetState(BingoState.RequestFailed);
            SetMessage("Could not restore Bingo state.");
            RefreshBetMarkerUI();
            yield break;
        }
        var record = BingoBalanceResponse.From(root);
        cachedWinAmount = record.WinAmount;
        if (BingoJson.AsDouble(BingoJson.Member(root, "point")) is double point)
        {
            cachedBalance = Math.Max(0, point);
            StoreBalance(cachedBalance);
            observedBalanceRevision = TarvelGlobals.BalanceRevision;
        }
        else
        {
            // A balance the server did not send is never shown: the wallet is asked instead.
            Log.Warn(LogPrefix + " Restore reply carried no balance; refreshing the wallet.");
            BalanceService.Instance?.Refresh("bingo-restore-missing-balance");
        }
        RefreshScoreUI(cachedBalance);

        if (!localBetsDirty && record.Round is { } round && round.Drawn.Count >= 5)
        {
            for (int i = 0; i < Slots; i++)
            {
                betAmounts[i] = i < round.Bets.Count ? Math.Max(0, round.Bets[i]) : 0;
                resetSlipOnNextTap[i] = false;
            }
            lastDrawnNumbers.Clear();
            lastDrawnNumbers.AddRange(round.Drawn.Take(5));
            multiplier = round.Multiplier == 2 ? 2 : 1;
            winningCells.Clear();
            winningCells.AddRange(round.WinningCells);
            RefreshBetUI();
            RestoreRoundVisuals();
        }

        if (cachedWinAmount < 1)
        {
            roundInProgress = false;
            SetState(BingoState.ReadyForBets);
            SetBonusText("0");
            SetWinnerText("0");
            SetMessage("YOUR MINIMUM BET IS 5");
        }
        else
        {
            roundInProgress = true;
            SetState(BingoState.AwaitingDoubleUpOrTake);
            SetBonusText("0");
            SetWinnerText(cachedWinAmount.ToString(CultureInfo.InvariantCulture));
            SetMessage("Previous win waiting. Press TAKE to collect, or choose BIG/SMALL.");
        }
        RefreshBetMarkerUI();

        if (submitAfterRestore && state == BingoState.ReadyForBets && SlipTotal >= MinimumTotal)
        {
            submitAfterRestore = false;
            yield return PlaceBetsRoutine();
        }
    }

    /// <summary>A double-up or take whose outcome is unknown (no answer, a gateway's error, a reply that cannot be
    /// read): the server's own account decides what the table shows. A restore that cannot reach the server either
    /// leaves the win waiting, so the player can try again (a second take answers with the first one's result).</summary>
    private IEnumerator RestoreAfterUnclearAnswer(string failureMessage, bool take)
    {
        Log.Warn(LogPrefix + " " + failureMessage + "; asking the server what it holds.");
        yield return GetBalanceRoutine();
        if (state == BingoState.AwaitingDoubleUpOrTake)
        {
            SetMessage(failureMessage);
            yield break;
        }
        if (state == BingoState.RequestFailed && cachedWinAmount > 0)
        {
            SetState(BingoState.AwaitingDoubleUpOrTake);
            RefreshBetMarkerUI();
            SetMessage(failureMessage);
            yield break;
        }
        if (state == BingoState.ReadyForBets && take)
        {
            // The take went through: the win is in the balance the restore brought.
            SetWinnerText("0");
            ResetRoundVisuals();
            SetMessage("Amount added to point.");
        }
    }

    // ---- submission ----------------------------------------------------------------------------

    public IEnumerator PlaceBetsRoutine()
    {
        if (state is not (BingoState.ReadyForBets or BingoState.RequestFailed))
        {
            SetMessage("Round already in progress.");
            animationHandler?.PlayBlockedChoice("start");
            yield break;
        }
        int[] bets = SnapshotBets();
        int total = bets.Sum();
        if (total < MinimumTotal)
        {
            SetMessage("Please place at least one bet.");
            animationHandler?.PlayBlockedChoice("start");
            yield break;
        }
        string qz = PlayerQzId;
        if (qz.Length == 0)
        {
            SetMessage("Player QZ ID not found.");
            animationHandler?.PlayBlockedChoice("start");
            yield break;
        }
        if (!link.Stakes.IsReady)
        {
            SetMessage("Loading balance…");
            yield break;
        }
        if (!link.Stakes.TryReserve(total, out var reason))
        {
            SetMessage(string.IsNullOrWhiteSpace(reason) ? "Bet amount exceeds available balance." : reason);
            yield break;
        }
        roundInProgress = true;
        restoreRetryAt = float.PositiveInfinity;
        SetState(BingoState.SubmittingBet);
        RefreshBetMarkerUI();
        SetMessage("Placing bets...");

        activeBetRoundId ??= NewRoundId();
        string roundId = activeBetRoundId;
        string body = new BingoBetRequest(qz, bets, roundId).ToJson();
        Log.Info(LogPrefix + " submitting bets qzId=" + qz + " slips=[" + string.Join(",", bets.Select(b => b.ToString(CultureInfo.InvariantCulture)))
            + "] total=" + total.ToString(CultureInfo.InvariantCulture) + " roundId=" + roundId);

        RestReply reply = default;
        for (int attempt = 0; ; attempt++)
        {
            Log.Info(LogPrefix + " POST bingoBetsPlaced body=" + body + " attempt=" + (attempt + 1).ToString(CultureInfo.InvariantCulture));
            yield return Send(BetsPath, body, r => reply = r);
            Log.Info(LogPrefix + " POST bingoBetsPlaced responseCode=" + reply.StatusCode.ToString(CultureInfo.InvariantCulture) + " result=" + reply.Result
                + " error=" + TransportErrorOrEmpty(reply) + " body=" + reply.Body);
            if (IsRequestSuccessful(reply)) break;
            if (IsTransientRequestFailure(reply) && attempt < BetAttempts - 1)
            {
                // The same body with the same round id: the server charges a round id once and answers a repeat
                // with its first answer.
                yield return new WaitForSecondsRealtime((attempt + 1) * BetRetryStepSeconds);
                continue;
            }
            break;
        }

        if (!IsRequestSuccessful(reply))
        {
            roundInProgress = false;
            SetState(BingoState.RequestFailed);
            RefreshBetMarkerUI();
            string error = ReadServerMessage(reply);
            if (reply.StatusCode == 409)
            {
                // Refused as it stands (a win waits, or this round id came with other bets): nothing was charged under
                // this id, so the next submission takes a new one rather than meet the same refusal for ever.
                activeBetRoundId = null;
                SetMessage(error);
                yield return GetBalanceRoutine();
                SetMessage(error);
                yield break;
            }
            link.Stakes.Release(BetId);
            SetMessage("Bet failed: " + error);
            // Unanswered: the server may have charged it (a repeat of this round id will say so); the wallet is asked.
            if (IsTransientRequestFailure(reply)) BalanceService.Instance?.Refresh("bingo-bet-unanswered");
            yield break;
        }

        var root = BingoJson.ParseObject(reply.Body);
        var data = root == null ? null : BingoBetPlacedResponse.From(root).Data;
        if (data == null)
        {
            FailSubmission("Bet failed: invalid response.");
            yield break;
        }
        if (data.Bingo.Count < 6)
        {
            FailSubmission("Bet failed: incomplete Bingo result.");
            yield break;
        }

        multiplier = data.Bingo[5] == 2 ? 2 : 1;
        lastDrawnNumbers.Clear();
        lastDrawnNumbers.AddRange(data.Bingo.Take(5));
        cachedWinAmount = data.WinAmount;
        double? balance = ReadReplyBalance(root!, betReply: true);
        cachedBalance = balance ?? Math.Max(0, Finite(TarvelGlobals.Balance));
        winningCells.Clear();
        winningCells.AddRange(data.WinningCells);
        activeBetRoundId = null;
        localBetsDirty = false;
        Array.Clear(resetSlipOnNextTap);

        link.Stakes.Commit(BetId, balance);
        if (balance == null) BalanceService.Instance?.Refresh("bingo-bet-missing-balance");
        observedBalanceRevision = TarvelGlobals.BalanceRevision;

        RefreshBetUI();
        SetGroupActive(finalSlotsGroup, true);
        RefreshScoreUI(cachedBalance);
        SetBonusText("0");
        SetMessage("YOUR MINIMUM BET IS 5");
        SetWinnerText("0");
        animationHandler?.ClearNumberHighlights();
        animationHandler?.PlayRoundStart();
        StartRoutine(RevealResultRoutine());
    }

    // A 2xx the table cannot read: the stake is released as the round says, and the wallet asked, since the server
    // may well have charged it.
    private void FailSubmission(string message)
    {
        roundInProgress = false;
        SetState(BingoState.RequestFailed);
        link.Stakes.Release(BetId);
        BalanceService.Instance?.Refresh("bingo-bet-invalid-reply");
        RefreshBetMarkerUI();
        SetMessage(message);
    }

    private static string TransportErrorOrEmpty(RestReply reply) =>
        reply.TimedOut ? "Request timeout" : Log.Redact(reply.Error ?? "");

    // ---- reveal --------------------------------------------------------------------------------

    public IEnumerator RevealResultRoutine()
    {
        SetState(BingoState.RevealingResult);
        ClearResultUI();
        animationHandler?.ClearNumberHighlights();
        animationHandler?.PlayResultSlots();
        RecoveredGameAudio.PlayRoundLoop(true);
        yield return new WaitForSecondsRealtime(initialResultRollDuration);

        for (int i = 0; i < 5 && i < lastDrawnNumbers.Count; i++)
        {
            animationHandler?.StopResultSlot(i);
            Play(GameAudioCue.RoundEnd);
            SetResultText(i, lastDrawnNumbers[i].ToString(CultureInfo.InvariantCulture));
            animationHandler?.ShowNumberHighlight(lastDrawnNumbers[i]);
            yield return new WaitForSecondsRealtime(resultRevealInterval);
        }

        animationHandler?.StopResultSlot(5);
        RecoveredGameAudio.StopRoundLoop();
        Play(GameAudioCue.RoundEnd);
        SetResultText(5, multiplier == 2 ? "Double" : "Normal");
        yield return new WaitForSecondsRealtime(resultRevealInterval);

        animationHandler?.SetWinningHighlights(winningCells);
        SetBonusText("0");
        SetWinnerText(cachedWinAmount.ToString(CultureInfo.InvariantCulture));
        SetMessage(cachedWinAmount > 0 ? "Choose BIG, SMALL, or TAKE." : "Game over. Press Bet or Start.");
        Play(cachedWinAmount > 0 ? GameAudioCue.Win : GameAudioCue.Lose);
        yield return new WaitForSecondsRealtime(0.25f);

        roundInProgress = cachedWinAmount > 0;
        SetState(cachedWinAmount > 0 ? BingoState.AwaitingDoubleUpOrTake : BingoState.ReadyForBets);
        PrepareSlipBetsForNextRound();
        RefreshBetMarkerUI();
    }

    // ---- double-up -----------------------------------------------------------------------------

    public IEnumerator DoubleUpRoutine(string choice)
    {
        if (state != BingoState.AwaitingDoubleUpOrTake || cachedWinAmount <= 0)
        {
            SetMessage("Nothing to double.");
            animationHandler?.PlayBlockedChoice(choice);
            yield break;
        }
        string qz = PlayerQzId;
        if (qz.Length == 0)
        {
            SetMessage("Player QZ ID not found.");
            animationHandler?.PlayBlockedChoice(choice);
            yield break;
        }
        SetState(BingoState.Settling);
        RefreshBetMarkerUI();
        SetMessage("Double-up (" + choice + ")...");
        RestReply reply = default;
        yield return Send(DoubleUpPath, new BingoDoubleUpRequest(qz, choice).ToJson(), r => reply = r);
        Log.Info(LogPrefix + " POST bingoDoubleUp choice=" + choice + " responseCode=" + reply.StatusCode.ToString(CultureInfo.InvariantCulture)
            + " body=" + reply.Body);

        if (!IsRequestSuccessful(reply))
        {
            string failed = "Double-up failed: " + TransportError(reply);
            if (IsTransientRequestFailure(reply))
            {
                yield return RestoreAfterUnclearAnswer(failed, take: false);
                yield break;
            }
            SetState(BingoState.AwaitingDoubleUpOrTake);
            RefreshBetMarkerUI();
            SetMessage(failed);
            yield break;
        }
        var root = BingoJson.ParseObject(reply.Body);
        var data = root == null ? null : BingoDoubleUpResponse.From(root).Data;
        if (data == null)
        {
            // Answered, but not with an outcome: whether the gamble was played only the server knows.
            yield return RestoreAfterUnclearAnswer("Double-up failed: invalid response.", take: false);
            yield break;
        }
        cachedWinAmount = data.WinAmount;
        SetBonusText("0");
        SetWinnerText(cachedWinAmount.ToString(CultureInfo.InvariantCulture));
        SetMessage("Double number: " + data.DoubleUpNumber.ToString(CultureInfo.InvariantCulture) + " | Win: "
            + cachedWinAmount.ToString(CultureInfo.InvariantCulture));
        animationHandler?.PlayDoubleUp(choice);
        Play(cachedWinAmount == 0 ? GameAudioCue.Lose : GameAudioCue.Win);
        SetState(cachedWinAmount > 0 ? BingoState.AwaitingDoubleUpOrTake : BingoState.ReadyForBets);
        roundInProgress = cachedWinAmount > 0;
        RefreshBetMarkerUI();
    }

    // ---- take ----------------------------------------------------------------------------------

    public IEnumerator TakeAmountRoutine()
    {
        if (state != BingoState.AwaitingDoubleUpOrTake || cachedWinAmount <= 0)
        {
            SetMessage("Nothing to take.");
            animationHandler?.PlayBlockedChoice("take");
            yield break;
        }
        string qz = PlayerQzId;
        if (qz.Length == 0)
        {
            SetMessage("Player QZ ID not found.");
            animationHandler?.PlayBlockedChoice("take");
            yield break;
        }
        SetState(BingoState.Settling);
        RefreshBetMarkerUI();
        SetMessage("Cashing out...");
        RestReply reply = default;
        yield return Send(TakePath, new BingoQzRequest(qz).ToJson(), r => reply = r);
        Log.Info(LogPrefix + " POST bingoTakeAmount responseCode=" + reply.StatusCode.ToString(CultureInfo.InvariantCulture) + " body=" + reply.Body);

        if (!IsRequestSuccessful(reply))
        {
            string failed = "Take amount failed: " + TransportError(reply);
            if (IsTransientRequestFailure(reply))
            {
                yield return RestoreAfterUnclearAnswer(failed, take: true);
                yield break;
            }
            SetState(BingoState.AwaitingDoubleUpOrTake);
            RefreshBetMarkerUI();
            SetMessage(failed);
            yield break;
        }
        var root = BingoJson.ParseObject(reply.Body);
        double? balance = root == null ? null : ReadReplyBalance(root, betReply: false);
        if (balance is not double to)
        {
            BalanceService.Instance?.Refresh("bingo-take-missing-balance");
            SetMessage("Balance response did not include a balance.");
            yield return RestoreAfterUnclearAnswer("Balance response did not include a balance.", take: true);
            yield break;
        }

        double from = cachedBalance;
        int win = cachedWinAmount;
        BalanceService.Instance?.ApplyAuthoritativeBalance(to, BalanceWriteSource.TakeSettled, -1);
        // News of the wallet after this write (a refresh during the count-up) is shown once the count-up has ended.
        long afterTake = TarvelGlobals.BalanceRevision;
        roundInProgress = false;
        animationHandler?.PlayCashout();
        SetMessage("Adding winnings to balance...");
        yield return AnimateBalanceTransferRoutine(from, to, win);

        cachedWinAmount = 0;
        cachedBalance = to;
        observedBalanceRevision = afterTake;
        RefreshScoreUI(cachedBalance);
        RefreshBetUI();
        SetBonusText("0");
        SetWinnerText("0");
        SetMessage("Amount added to point.");
        ResetRoundVisuals();
        Play(GameAudioCue.Take);
        SetState(BingoState.ReadyForBets);
        RefreshBetMarkerUI();
    }

    /// <summary>The take's count-up on the link's plan (linear, <see cref="balanceTransferDuration"/> in at most
    /// <see cref="maximumBalanceTransferSteps"/> steps): the balance rises from <paramref name="fromBalance"/> to
    /// <paramref name="toBalance"/> while the win falls to 0.</summary>
    public IEnumerator AnimateBalanceTransferRoutine(double fromBalance, double toBalance, int winAmount)
    {
        bool done = false;
        double rise = toBalance - fromBalance;
        link.StartCountUp(winAmount, toBalance, endIsAuthoritative: false, (left, _) =>
        {
            double t = winAmount > 0 ? Math.Clamp(1 - left / winAmount, 0, 1) : 1;
            if (scoreText != null) scoreText.Text = (fromBalance + t * rise).ToString("0.##", CultureInfo.InvariantCulture);
            // The win still to move, rounded up to whole points (a hair of float error must not show an extra point).
            SetWinnerText(Math.Max(0, Math.Ceiling(Math.Round(left, 6))).ToString(CultureInfo.InvariantCulture));
            SetBonusText("0");
        }, () => done = true, startBalance: fromBalance, plan: CountUpPlan.Linear(balanceTransferDuration, maximumBalanceTransferSteps));
        while (!done && link.CountUpRunning) yield return null;
        if (scoreText != null) scoreText.Text = Math.Max(0, toBalance).ToString("0.##", CultureInfo.InvariantCulture);
        SetWinnerText("0");
        SetBonusText("0");
    }
}
