using System.Collections;
using System.Globalization;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Engine.Diagnostics;
using Tarvel.Games.Runtime;
using Tarvel.Legacy.Pivora;
using Tarvel.Legacy.Shared;
using Tarvel.Legacy.Tables;

namespace Pivora.GamePlay;

// The round: the betting period, the countdown with its automatic send, inactivity, the result and the spin, the win
// request and the take.
public sealed partial class PivoraGamePlay
{
    /// <summary>How long the take waits for the server's answer to "OnWinAmount" (real time) before it asks again.</summary>
    public const float TakeAnswerSeconds = 5f;

    /// <summary>"OnTimerStart" {"result": seconds}: a betting period opens.</summary>
    public void OnTimerStart(string res)
    {
        CheckRoundInactivity();
        if (!owner.IsAlive()) return;
        activeTimerRoutine?.Stop();
        // A confirmed ticket belongs to the period that ended (one restored after a resume, or one whose win waits):
        // it becomes the previous stakes and is never sent again as this period's.
        if (isBetConfirmed) ResetAllBets();
        isTimerAutoSendingBet = false;
        if (betOkBtn != null && betOkBtn.Shown)
        {
            betOkBtn.interactable = false;
            StopBlinkOf(betOkBtn);
        }
        if (closebtn != null) closebtn.interactable = true;
        if (repeatBtn != null)
        {
            repeatBtn.interactable = true;
            repeatBtn.GetComponent<ButtonBlinker>()?.Blink();
        }
        SyncPreviousBetCache();
        if (previousBetReady && previousBet.Sum() > 0 && StakeSum == 0) ShowPreviousBetButton();
        else ShowBetOkButton();
        // Stakes still on the table (laid after the last reset) belong to this period and may be confirmed.
        if (StakeSum > 0 && betOkBtn != null) betOkBtn.interactable = true;
        isdataLoaded = true;
        isTimeUp = false;
        isBetConfirmed = false;
        canPlaceBet = true;
        withingame.confirmed = false;
        int seconds = Json.TryDeserialize<TimerClass>(res, out var t) && t != null ? t.result : 0;
        lastTimerSeconds = seconds;
        PerfNotes.Phase = "betting";
        Message("Place your bets");
        Timer(seconds);
    }

    private EngineObject owner => this;

    /// <summary>Judges the period that just ended: two in a row without a stake or a confirmation log the player out.</summary>
    public void CheckRoundInactivity()
    {
        int a = Response?.roundcounttillnow ?? 0;
        double lasted = Time.TimeAsDouble - periodStartedAt;
        periodStartedAt = Time.TimeAsDouble;
        if (a == lastActiveRound || lastActiveRound == -1) return;
        // A period the player had no time to bet in (a server catching up sends several at once) is not judged.
        if (lasted < MinimumJudgedPeriodSeconds) return;
        if (totalBet > 0 || isBetConfirmed)
        {
            consecutiveInactiveRounds = 0;
            return;
        }
        consecutiveInactiveRounds++;
        Log.Info("[Pivora] Player inactive for " + consecutiveInactiveRounds + " consecutive rounds");
        if (consecutiveInactiveRounds < MAX_INACTIVE_ROUNDS) return;
        Log.Info("[Pivora] Player inactive for 2 rounds - logging out before spin");
        LogoutDueToRoundInactivity();
    }

    /// <summary>A period shorter than this on the table's clock is not judged for inactivity.</summary>
    public const double MinimumJudgedPeriodSeconds = 15;

    private double periodStartedAt = double.NegativeInfinity;

    public bool WasPlayerActiveInRound() => totalBet > 0 || isBetConfirmed;

    private void LogoutDueToRoundInactivity()
    {
        StopContinuousBetting();
        activeTimerRoutine?.Stop();
        StopAllRoutines();
        if (isBetConfirmed || winnerAmount > 0)
        {
            currentround();
            storedata();
        }
        Stakes.Release();
        // The session's keys only, so nothing else of the device is lost; the scene goes with the entry.
        TarvelGlobals.ClearPlayerForForcedReturn();
        SceneManager.LoadScene(LegacyLeave.LoginScene);
    }

    /// <summary>The client's countdown of the period's seconds (game time): blinking from 15 s, chips refused from
    /// 11 s, betting closed and unconfirmed stakes sent at 10 s; each fires once when the count is at or below it.</summary>
    public LegacyCountdown Timer(int counter)
    {
        Log.Info("[Pivora] Timer Value :- " + counter);
        isTimeUp = false;
        foreach (var c in new[] { cancelSpecificBtn, takeBtn, doubleBtn, clearBtn })
            if (c != null) c.interactable = true;
        if (takeBtn != null) takeBtn.interactable = winnerAmount > 0;
        if (winnerAmount == 0 && repeatBtn != null && repeatBtn.Shown)
        {
            repeatBtn.interactable = true;
            repeatBtn.GetComponent<ButtonBlinker>()?.Blink();
        }
        isUserPlacedBets = false;
        var countdown = LegacyCountdown.Start(this, counter, realTime: false);
        activeTimerRoutine = countdown;
        countdown.Second += s =>
        {
            RecoveredGameAudio.PlayOrFallback(timerAudio, GameAudioCue.Countdown);
            ShowCount(s);
        };
        // The countdown's first second was shown as it started, before this table listened.
        ShowCount(countdown.Count);
        countdown.At(15, StartTimerBlinking);
        countdown.At(11, () => isTimeUp = true);
        countdown.At(10, BetsClose);
        countdown.At(0, () =>
        {
            StopTimerBlinking();
            // The period is over by this table's own count: a bet still unanswered (a silent server sends no
            // "OnTimeUp" either) gives its points back.
            if (Stakes.AwaitingAnswer) OnTimeUp();
        });
        return countdown;
    }

    private void ShowCount(int s)
    {
        if (timerText != null) timerText.Text = "0:" + Math.Max(0, s).ToString("00", CultureInfo.InvariantCulture);
        MonitorBets();
    }

    private void BetsClose()
    {
        StopTimerBlinking();
        canPlaceBet = false;
        isTimeUp = true;
        RefreshBetMarkerLabels();
        Message("Bet Time Over");
        if (isBetConfirmed || isTimerAutoSendingBet)
        {
            Log.Info("[Pivora] Timer skipped SendBets - already sent by another timer");
            return;
        }
        isTimerAutoSendingBet = true;
        if (!spinnow || StakeSum == 0) return;
        Log.Info("[Pivora] Timer auto-sending bet - SINGLE CALL");
        isBetConfirmed = true;
        previousBet = (int[])betHolder.Clone();
        previousBetReady = true;
        Message("Bet Time Over: sending your bet…");
        SendBets();
    }

    public void MonitorBets()
    {
        if (!isTimeUp && !isUserPlacedBets) return;
        canPlaceBet = false;
        foreach (var c in new[] { cancelSpecificBtn, repeatBtn, doubleBtn, clearBtn, betOkBtn })
            if (c != null) c.interactable = false;
    }

    private Routine? timerBlink;

    private void StartTimerBlinking()
    {
        if (isTimerBlinking) return;
        isTimerBlinking = true;
        timerBlink = StartRoutine(TimerBlink());
    }

    private IEnumerator TimerBlink()
    {
        while (isTimerBlinking)
        {
            if (timerImageToBlink != null) timerImageToBlink.Enabled = !timerImageToBlink.Enabled;
            yield return new WaitForSeconds(blinkInterval);
        }
    }

    private void StopTimerBlinking()
    {
        if (!isTimerBlinking) return;
        isTimerBlinking = false;
        if (timerBlink != null) StopRoutine(timerBlink);
        if (timerImageToBlink != null) timerImageToBlink.Enabled = false;
    }

    /// <summary>"OnTimeUp": betting is over; a bet still without an answer gives its points back.</summary>
    public void OnTimeUp()
    {
        isTimeUp = true;
        canPlaceBet = false;
        if (!Stakes.AwaitingAnswer) return;
        Log.Warn("[Pivora] No answer to the bet before time-up: its points go back");
        Stakes.Release();
        BetNotPlaced("Your bet got no answer in time. Its points were given back.");
    }

    // ---- the result

    void Pivora.ServerStuff.IPivoraTable.OnRoundEnd(string payload) => StartRoutine(OnRoundEnd(payload));

    /// <summary>"OnWinNo": the history moves on and, unless a win still waits, the wheels turn to the number.</summary>
    public IEnumerator OnRoundEnd(string res)
    {
        yield return null;
        Message("FOR AMUSEMENT ONLY NO CASH VALUE");
        if (!Json.TryDeserialize<PivoraClasses.WeelData>(res, out var data) || data == null || data.winNo is < 0 or > 9)
        {
            Log.Warn("[Pivora] Unreadable result dropped");
            yield break;
        }
        o = data;
        if (Stakes.AwaitingAnswer) OnTimeUp();
        int multiplier = data.winX == "2X" ? 2 : 1;
        bool spins = spinnow;
        if (spins) StartRoutine(Spin(data.winNo, multiplier));
        var history = (data.previousWin_single ?? []).Where(n => n is >= 0 and <= 9).ToList();
        if (history.Count > 10) history = history.GetRange(history.Count - 10, 10);
        var latest = history.Count > 0 ? history.Take(history.Count - 1).Append(data.winNo).ToList() : [data.winNo];
        // Ten labels, oldest first: zeros stand before a short history.
        previousWinsdata = Enumerable.Repeat(0, 10 - latest.Count).Concat(latest).ToList();
        // With a win waiting the wheels stay still; the history moves on all the same.
        if (!spins) WriteHistory();
    }

    public IEnumerator Spin(int winNo, int multiplier)
    {
        yield return null;
        PerfNotes.Phase = "spinning";
        if (wheel != null) wheel.onSpinComplete = () => SpinCompleted(winNo);
        wheel?.Spin(winNo, multiplier);
        isdataLoaded = true;
        canPlaceBet = true;
        RecoveredGameAudio.PlayOrFallback(wheelAudio, GameAudioCue.RoundLoop);
    }

    /// <summary>The outer wheel stopped on <paramref name="winNo"/>.</summary>
    private void SpinCompleted(int winNo)
    {
        Log.Info("[Pivora] Winner = " + winNo);
        StopNumberBlinksAll();
        numberButtons[winNo]?.GetComponent<ButtonBlinker>()?.Blink();
        arrow?.Blink();
        RecoveredGameAudio.StopRoundLoop();
        RecoveredGameAudio.Play(o is { winPoint: > 0 } ? GameAudioCue.Win : GameAudioCue.Lose, 1f);
        WriteHistory();
        if (takeBtn != null) takeBtn.interactable = true;
        PerfNotes.Phase = "result";
    }

    private void StopNumberBlinksAll()
    {
        foreach (var n in numberButtons) n?.GetComponent<ButtonBlinker>()?.StopBlinking();
    }

    private void WriteHistory()
    {
        for (int i = 0; i < previousWinsText.Count && i < previousWinsdata.Count; i++) previousWinsText[i].Text = Num(previousWinsdata[i]);
    }

    /// <summary>A second after the multiplier face shows: the history again and the server's win of the round.</summary>
    public IEnumerator showwin()
    {
        yield return new WaitForSeconds(1f);
        WriteHistory();
        yield return pivorawinresponse();
        UpdateUi();
        if (winnerAmount > 0) Message("Congratulations! You Win.");
    }

    /// <summary>"/user/Winamount": the server's untaken win of this room, the only win the table offers.</summary>
    public IEnumerator pivorawinresponse()
    {
        if (LegacyPlayer.ServerId.Length == 0) yield break;
        LegacyFormReply reply = default;
        yield return LegacyForms.WinAmount(GameId, r => reply = r);
        Log.Info("[Pivora] Responce for ******winamounturl******** " + (reply.Body?.ToJsonString() ?? reply.Error));
        if (!reply.Ok || takeAnimationActive) yield break;
        int win = (int)Math.Clamp(Math.Floor(reply.DataNumber("Winamount") ?? 0), 0, int.MaxValue);
        bool atEntry = started;
        ShowPendingTakePayout(win);
        if (atEntry)
        {
            started = false;
            if (win > 0)
            {
                repeated = false;
                Message("Please Collect Winning Amount");
            }
            else if (!isBetConfirmed)
            {
                Message("Please Bet to Start Game . Minimum Bet = 5 ");
            }
            yield break;
        }
        if (win <= 0) ResetAllBets();
        else TakeBlink(true);
    }

    public void ShowPendingTakePayout(int amount)
    {
        winnerAmount = Math.Max(0, amount);
        UpdateUi();
        if (winnerAmount <= 0) return;
        if (takeBtn != null) takeBtn.interactable = true;
        TakeBlink(true);
        if (betOkBtn != null) betOkBtn.interactable = false;
        Message("Please Collect Winning Amount");
    }

    private void TakeBlink(bool on)
    {
        if (takeBtn?.GetComponent<ButtonBlinker>() is not { } b) return;
        if (on) b.Blink();
        else b.StopBlinking();
    }

    private static void StopBlinkOf(PivoraControl c) => c.GetComponent<ButtonBlinker>()?.StopBlinking();

    // ---- the take

    private void TakePressed()
    {
        if (!Holds.Accept("Take")) return;
        TakeBlink(false);
        StopNumberBlinksAll();
        SendTakeAmountRequest();
    }

    /// <summary>Takes the waiting win: the server credits it ("OnWinAmount", asked twice, then the delete form), the
    /// count-up runs to the balance the server answered, and only then is the win shown as added.</summary>
    public void SendTakeAmountRequest()
    {
        if (spinnow || winnerAmount <= 0 || takeAnimationActive || LegacyPlayer.ServerId.Length == 0) return;
        if (previousBet.Sum() <= 0 && StakeSum > 0) previousBet = (int[])betHolder.Clone();
        previousBetReady = previousBet.Sum() > 0;
        takeAnimationActive = true;
        if (takeBtn != null) takeBtn.interactable = false;
        Message("Taking your win…");
        double start = LegacyStakes.ShownBalance;
        StartRoutine(LegacyTake.Run(GameId, (win, end) => coinanimation(start, win), TakeEnded, RawCredit));
    }

    /// <summary>One "OnWinAmount" and its answer: only a status-200 answer with a "Balance" counts.</summary>
    private IEnumerator RawCredit(Action<double?> credited)
    {
        string? answer = null;
        var take = new Take_Bet { playerId = LegacyPlayer.ServerId, winpoint = 0 };
        if (Request == null || !Request.Link.SendEvent(Pivora.Utility.Events.OnWinAmount, take, r => answer = r)) yield break;
        float until = Time.RealtimeSinceStartup + TakeAnswerSeconds;
        while (answer == null && Time.RealtimeSinceStartup < until) yield return null;
        var body = Json.ParseObject(answer);
        if (body != null && body["status"].TryGetInt32(out int status) && status == 200 && body["Balance"].TryGetDouble(out double b) && double.IsFinite(b))
            credited(b);
    }

    /// <summary>The win counts into the shown balance on the older wheel's plan (whole points, 3 s at most).</summary>
    public IEnumerator coinanimation(double start, double amount) => CountUpPlan.OlderWheel.Play(amount, start, (left, shown) =>
    {
        if (balanceText != null) balanceText.Text = shown.ToString("F2", CultureInfo.InvariantCulture);
        if (winnigText != null) winnigText.Text = Num((int)Math.Max(0, left));
    });

    private void TakeEnded(LegacyTakeResult result)
    {
        takeAnimationActive = false;
        if (!result.Taken)
        {
            if (result.Win <= 0 && result.Error.Length == 0)
            {
                // The server holds nothing for us: nothing to offer.
                winnerAmount = 0;
                ResetAllBets();
            }
            else
            {
                Message("Your win could not be taken yet; it is kept for you. Press TAKE again.");
                if (takeBtn != null) takeBtn.interactable = true;
                TakeBlink(true);
            }
            RefreshBalance();
            UpdateUi();
            return;
        }
        winnerAmount = 0;
        Message("Please Bet to Start Game . Minimum Bet = 5 ");
        ResetAllBets();
        if (takeBtn != null) takeBtn.interactable = false;
        isBetConfirmed = false;
        isPreviousBetPlaced = false;
        SyncPreviousBetCache();
        if (previousBetReady && previousBet.Sum() > 0) ShowPreviousBetButton();
        // The wheel catches up with the results it sat out while the win waited.
        WriteHistory();
        if (previousWinsdata.Count > 0) wheel?.setfirst(previousWinsdata[^1]);
        RecoveredGameAudio.Play(GameAudioCue.Take, 1f);
        RefreshBalance();
        UpdateUi();
    }
}

/// <summary>"OnTimerStart": the period's seconds.</summary>
public sealed class TimerClass
{
    public int result;
}

/// <summary>"OnWinAmount": the take.</summary>
public sealed class Take_Bet
{
    public string playerId = "";
    public int winpoint;
}
