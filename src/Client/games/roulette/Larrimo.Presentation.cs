/*
 * Draws and sounds a round from its phase times, winning number and payout. BeginSpin fixes the
 * start and end angles, so the winning number must be known first; UpdateSpin then eases between
 * them on server time and, at the end, stops zoom, logo and sound before fixing the ball in its
 * pocket. UpdateClock and UpdateCountdownAudio follow the time left, while PresentResult starts
 * the blink, the texts and the outcome cue. Several methods remember the round id they last
 * served, so repeated calls within a round do not repeat their effect.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Games.Runtime;
using Tarvel.Games.Shared;
using Tarvel.Legacy.Pivora;

namespace Tarvel.Games.Larrimo.Runtime;

// What the table shows of a round besides the stakes: the wheel and the ball over the server's spinning phase,
// the logo and the wheel sound, the zoom and the board's expansion, the clock, the result and the history.
public sealed partial class Larrimo
{
    private SpriteRenderer? timerGlowRenderer;
    private bool timerGlowWindow;
    private bool timerGlowVisible;
    private float nextTimerGlowToggle;
    /// <summary>
    /// The last whole second that sounded, or -1 when none has in this round.
    /// </summary>
    private int lastCountdownSecond = -1;
    private string countdownAudioRoundId = "";
    internal bool autoWheelZoom = true;
    internal bool wheelPresentationZoomed;
    internal bool bettingTableExpanded;
    /// <summary>
    /// Index of the winning number's straight spot, or -1 when nothing blinks; PlaceLocalBet resets
    /// it.
    /// </summary>
    internal int blinkingResultIndex = -1;
    internal bool blinkingResultVisible;
    private float nextResultBlinkAt;
    private Routine? resultOutcomeAudioRoutine;
    private string resultOutcomeAudioRoundId = "";
    private bool resultOutcomeAudioPlayed;

    public bool WheelZoomed => wheelPresentationZoomed;
    public bool BettingTableExpanded => bettingTableExpanded;
    public bool AutoWheelZoom => autoWheelZoom;
    public int BlinkingResultIndex => blinkingResultIndex;
    public bool BlinkingResultVisible => blinkingResultVisible;
    public bool TimerGlowWindow => timerGlowWindow;

    private readonly CueLog playedCues = new();

    /// <summary>The cues this table asked for, oldest first (the recent ones).</summary>
    public IReadOnlyList<GameAudioCue> PlayedCues => playedCues;

    /// <summary>
    /// Cues go through here so that PlayedCues records each request before it is played.
    /// </summary>
    private void PlayCue(GameAudioCue cue, float volume)
    {
        playedCues.Add(cue);
        RecoveredGameAudio.Play(cue, volume);
    }

    /// <summary>
    /// Brings an angle into 0 to 360. The remainder keeps the sign of its input in C#, so -450
    /// first becomes -90 and then 270.
    /// </summary>
    public static float NormalizeAngle(float a)
    {
        float r = a % 360f;
        return r < 0 ? r + 360f : r;
    }

    /// <summary>
    /// Pockets are spaced 360 / 38 degrees apart, going negative in WheelOrder: the pocket at
    /// position 19 lies at -180 plus the calibration. A number not on the wheel gives plain 0, so
    /// callers that care check the order themselves.
    /// </summary>
    public static float PhysicalPocketAngle(int number)
    {
        int i = Array.IndexOf(WheelOrder, number);
        if (i < 0) return 0;
        return -360f / 38f * i + BallPocketCalibration;
    }

    private static float ZAngle(GameObject? go) => go?.Transform.LocalEulerAngles.Z ?? 0f;

    private static void SetZAngle(GameObject? go, float angle)
    {
        if (go != null) go.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
    }

    /// <summary>
    /// Fixes both paths for the whole spin from the current angles, so the movement starts without
    /// a jump.
    /// </summary>
    internal void BeginSpin()
    {
        spinActive = true;
        wheelStartAngle = wheel != null ? NormalizeAngle(ZAngle(wheel)) : 0;
        ballStartAngle = ballOrbit != null ? NormalizeAngle(ZAngle(ballOrbit)) : 0;
        float pocket = Array.IndexOf(WheelOrder, winningNumber) >= 0 ? PhysicalPocketAngle(winningNumber) : 0;
        // The wheel makes four full turns and therefore ends at the angle it started from.
        wheelEndAngle = wheelStartAngle + 1440f;
        // The ball's end is the pocket's angle on the stopped wheel, less six turns. Since the
        // normalized part is below 360, the end is always negative and the ball runs against the
        // wheel, yet still stops on the pocket.
        ballEndAngle = NormalizeAngle(pocket + wheelEndAngle) - 2160f;
    }

    /// <summary>
    /// Position depends only on server time, not on counted frames, so a late or skipped update
    /// lands where the spin should be by then.
    /// </summary>
    private void UpdateSpin(long serverNow)
    {
        if (!spinActive) return;
        // Elapsed and length from the 64-bit values; the ease needs only their ratio.
        double elapsed = Math.Max(0, (serverNow - phaseStartedAt) / 1000.0);
        // The lower limit avoids a division by zero when the phase has no length.
        double duration = Math.Max(0.1, (phaseDeadline - phaseStartedAt) / 1000.0);
        float t = (float)Math.Clamp(elapsed / duration, 0, 1);
        // A cubic ease-out: halfway through the time, p is 1 - 0.5 cubed = 0.875, so most of the
        // turning is done early and the end is slow.
        float p = 1 - MathF.Pow(1 - t, 3);
        if (wheel != null) SetZAngle(wheel, wheelStartAngle + p * (wheelEndAngle - wheelStartAngle));
        if (ballOrbit != null) SetZAngle(ballOrbit, ballStartAngle + p * (ballEndAngle - ballStartAngle));
        if (t < 1) return;
        // Cleared first, so the closing steps below run once per spin.
        spinActive = false;
        SetWheelPresentationZoomed(false);
        StopDiamondAnimation();
        StopWheelAudio();
        SnapToWinner();
        PlayWheelEndAudio();
    }

    /// <summary>
    /// Sets the ball from the wheel's present angle, so it also works without a spin having been
    /// played. An unknown number or a missing ball changes nothing.
    /// </summary>
    internal void SnapToWinner()
    {
        if (winningNumber < 0 || ballOrbit == null || Array.IndexOf(WheelOrder, winningNumber) < 0) return;
        SetZAngle(ballOrbit, NormalizeAngle(wheel != null ? ZAngle(wheel) : 0) + PhysicalPocketAngle(winningNumber));
    }

    // ---- logo and sound

    private void StartDiamondAnimation()
    {
        diamondLogo?.SetActive(false);
        diamondAnimation?.SetActive(true);
        if (diamondAnimator != null)
        {
            diamondAnimator.Enabled = true;
            diamondAnimator.Speed = 1;
            // Playing from normalized time 0 restarts the animation even if it was left partway
            // through.
            diamondAnimator.Play("RouletteAnimation", 0, 0);
        }
    }

    private void StopDiamondAnimation()
    {
        if (diamondAnimator != null)
        {
            diamondAnimator.Speed = 0;
            diamondAnimator.Enabled = false;
        }
        diamondAnimation?.SetActive(false);
        diamondLogo?.SetActive(true);
    }

    private void StartWheelAudio()
    {
        // The same round does not start the sound twice. An empty round id cannot identify a
        // round, so it does not block a start.
        if (roundId.Length > 0 && roundId == wheelAudioRoundId) return;
        StopWheelAudio();
        if (wheelAudio == null || wheelAudio.Clip == null) return;
        wheelAudio.Loop = false;
        // Stored only when there is a clip to play, so a round whose audio was not ready can try
        // again.
        wheelAudioRoundId = roundId;
        wheelAudio.Play();
    }

    public bool WheelAudioPlaying => wheelAudio != null && wheelAudio.IsPlaying;

    /// <summary>
    /// Silences the known wheel source and also any source in this scene whose object or clip name
    /// suggests the wheel, because the sound may be played by another object. Sources in other
    /// scenes are left alone.
    /// </summary>
    private void StopWheelAudio()
    {
        if (wheelAudio.IsAlive()) SpinWheelWithoutPlugin.Silence(wheelAudio);
        foreach (var source in rouletteSceneAudioSources)
        {
            if (!source.IsAlive() || !InOwnScene(source.GameObject)) continue;
            if (source == wheelAudio || NameContains(source.GameObject.Name, "wheel", "roulette") || ClipNameContains(source, "wheel", "spin"))
                SpinWheelWithoutPlugin.Silence(source);
        }
        if (GameObject == null) return;
        // Spinner components hold their own sound reference, which need not be in the list above;
        // inactive ones are included.
        foreach (var spinner in EngineObject.FindObjectsOfType<SpinWheelWithoutPlugin>(true))
            if (InOwnScene(spinner.GameObject)) SpinWheelWithoutPlugin.Silence(spinner.wheelsound);
    }

    private void PlayWheelEndAudio()
    {
        // The round loop is stopped on each call, but the end cue below plays once per round.
        RecoveredGameAudio.StopRoundLoop();
        if (wheelEndAudioRoundId == roundId) return;
        wheelEndAudioRoundId = roundId;
        PlayCue(GameAudioCue.RoundEnd, 1.5f);
    }

    // ---- zoom and the board

    internal void SetWheelPresentationZoomed(bool zoomed)
    {
        // Without this check each repeated request would restart the camera animation from its
        // beginning.
        if (zoomed == wheelPresentationZoomed) return;
        wheelPresentationZoomed = zoomed;
        if (rouletteCameraZoomAnimation.IsAlive())
        {
            rouletteCameraZoomAnimation!.Stop();
            rouletteCameraZoomAnimation.Play(zoomed ? "CameraZoomIn" : "CameraZoomOut");
        }
        if (wheelFocusOverlay.IsAlive()) wheelFocusOverlay!.SetActive(zoomed);
    }

    internal void SetBettingTableExpanded(bool expanded, bool immediate)
    {
        // An animated change is ignored when the state is already right. An immediate one plays no
        // animation but always reapplies the camera and take button below, which makes it usable
        // to force them into line.
        if (!immediate)
        {
            if (expanded == bettingTableExpanded) return;
            bettingTableExpanded = expanded;
            if (betButtonChartAnimation.IsAlive())
            {
                betButtonChartAnimation!.Stop();
                betButtonChartAnimation.Play(expanded ? "BetButtonsZoomIn" : "BetButtonsZoomOut");
            }
        }
        else bettingTableExpanded = expanded;
        // The enlarged board replaces the wheel view, so the wheel camera and the take button are
        // on only while it is small.
        if (rouletteWheelCamera.IsAlive()) rouletteWheelCamera!.Enabled = !bettingTableExpanded;
        if (takeButton.IsAlive()) takeButton!.SetActive(!bettingTableExpanded);
    }

    /// <summary>
    /// Carries out the request left by PlaceLocalBet, waiting as long as the button is down.
    /// </summary>
    private void UpdateDeferredBettingTableExpansion()
    {
        if (!expandBettingTableAfterRelease) return;
        if (Input.GetMouseButton(0)) return;
        // A player tapping the board again must find the spots where they were: it keeps its size while the pointer
        // is over it within a second of the last press there, and grows once the player pauses or moves away.
        if (Time.UnscaledTime - lastBoardPressAt < BoardSteadySeconds && PointerOverBettingTable()) return;
        // The request is dropped before the conditions are tested, so one that comes too late,
        // after confirmation or the end of betting, does not enlarge the board later.
        expandBettingTableAfterRelease = false;
        if (autoWheelZoom && IsBettingWindowOpen() && !confirmed && bets.Count > 0) SetBettingTableExpanded(true, false);
    }

    /// <summary>The pointer is over a bet spot or within the board's picture (lines between spots included).</summary>
    private bool PointerOverBettingTable()
    {
        var m = Input.MousePosition;
        var camera = pointerCamera ?? Camera.Main;
        var art = betButtonChartAnimation.IsAlive() ? betButtonChartAnimation!.Transform.Find("BoardArt")?.GetComponent<SpriteRenderer>() : null;
        if (camera != null && art != null && art.Sprite != null)
        {
            var a = camera.WorldToScreenPoint(art.Bounds.Min);
            var b = camera.WorldToScreenPoint(art.Bounds.Max);
            // Minimum and maximum are taken again after projection, since the camera's orientation
            // may swap the corners on screen.
            if (m.X >= Math.Min(a.X, b.X) && m.X <= Math.Max(a.X, b.X) && m.Y >= Math.Min(a.Y, b.Y) && m.Y <= Math.Max(a.Y, b.Y)) return true;
        }
        var target = FindPointerTarget(m.X, m.Y);
        return target != null && ResolveBetIndex(target) >= 0;
    }

    /// <summary>
    /// Turning the option off undoes its effects at once: the zoom, the waiting request and the
    /// enlarged board. Turning it on during a spin zooms in straight away; otherwise only later
    /// actions use it.
    /// </summary>
    public void ToggleAutoWheelZoom()
    {
        autoWheelZoom = !autoWheelZoom;
        UpdateWheelZoomLabel();
        if (!autoWheelZoom)
        {
            SetWheelPresentationZoomed(false);
            expandBettingTableAfterRelease = false;
            SetBettingTableExpanded(false, false);
        }
        else if (phase == LarrimoPhase.Spinning && spinActive) SetWheelPresentationZoomed(true);
    }

    private void UpdateWheelZoomLabel() => SetText("BtnNameTxt", "Wheel Zoom: " + (autoWheelZoom ? "ON" : "OFF"));

    // ---- clock

    private void UpdateClock(float clockLeft)
    {
        // Seconds are rounded up, so 12.2 shows 13 and 0 appears only when time is out. Values
        // that are not finite show 0, and anything above 59 shows 59.
        int n = float.IsFinite(clockLeft) ? Math.Clamp((int)MathF.Ceiling(clockLeft), 0, 59) : 0;
        string text = "0 : " + n.ToString(CultureInfo.InvariantCulture);
        if (GetText("GameTime") != text) SetText("GameTime", text);
        UpdateTimerGlowWindow(n);
        UpdateTimerGlow();
    }

    private void UpdateTimerGlowWindow(int displayedSeconds)
    {
        // Uses the rounded second on display, so the glow starts and stops together with the
        // digits. The lower bound is exclusive and the upper one inclusive.
        bool window = phase == LarrimoPhase.Betting && displayedSeconds > ServerBetLockSeconds && displayedSeconds <= AutoConfirmWindowSeconds;
        // Only a change of window goes on; otherwise the blink timer would be pushed back on each
        // update and never expire.
        if (window == timerGlowWindow) return;
        timerGlowWindow = window;
        nextTimerGlowToggle = Time.UnscaledTime + TimerGlowBlinkInterval;
        SetTimerGlow(window);
    }

    private void UpdateTimerGlow()
    {
        if (!timerGlowWindow || Time.UnscaledTime < nextTimerGlowToggle) return;
        nextTimerGlowToggle = Time.UnscaledTime + TimerGlowBlinkInterval;
        SetTimerGlow(!timerGlowVisible);
    }

    private SpriteRenderer? ResolveTimerGlow()
    {
        // Looked up on first need and again while it is missing, so a glow object that appears
        // later is still found.
        if (timerGlowRenderer == null) timerGlowRenderer = FindInRouletteScene("TimerGlow")?.GetComponent<SpriteRenderer>();
        return timerGlowRenderer;
    }

    private void SetTimerGlow(bool visible)
    {
        timerGlowVisible = visible;
        var glow = ResolveTimerGlow();
        if (glow != null) glow.Enabled = visible;
    }

    /// <summary>
    /// Plays one cue for each new, lower whole second of betting. With 9.4 seconds left it sounds
    /// for 10, at 9.1 it stays quiet, and at 8.9 it sounds for 9. If the time left jumps back up in
    /// the same round, nothing sounds until it falls below the last second played.
    /// </summary>
    private void UpdateCountdownAudio(float phaseLeft)
    {
        int s = (int)MathF.Ceiling(phaseLeft);
        if (phase == LarrimoPhase.Betting && s > 0)
        {
            if (countdownAudioRoundId != roundId)
            {
                countdownAudioRoundId = roundId;
                lastCountdownSecond = -1;
            }
            else if (lastCountdownSecond >= 0 && s >= lastCountdownSecond) return;
            lastCountdownSecond = s;
            PlayCue(GameAudioCue.Countdown, 1f);
            return;
        }
        lastCountdownSecond = -1;
        countdownAudioRoundId = roundId;
    }

    // ---- result

    internal void PresentResult()
    {
        // A negative number means there is no result yet.
        if (winningNumber < 0) return;
        StartResultBlink(winningNumber);
        // Texts and the previous-bet offer are set once per round, so later calls do not overwrite
        // newer messages; the blink and the outcome cue have their own guards.
        if (presentedResultRoundId != roundId)
        {
            presentedResultRoundId = roundId;
            if (!confirmed)
            {
                SetText("WinValue", "0");
                SetMessage(PleaseBetMessage);
                return;
            }
            // Only the server's pending win (read with the state) is an offer: the board's payout stays in the
            // states after a take, and after leaving and coming back, and is no win to take again.
            if (awaitingTake && confirmedPayout > 0)
            {
                previousBetReady = false;
                SetText("WinValue", FormatWinnerAmount(confirmedPayout));
                SetMessage("Congratulations!!! You Win.");
            }
            else
            {
                previousBetReady = previousBets.Count > 0;
                SetText("BetOkBtnTxt", previousBetReady && IsBettingWindowOpen() ? "Prev Bet" : "Bet Ok");
                SetText("WinValue", "0");
                SetMessage(PleaseBetMessage);
            }
        }
        QueueResultOutcomeAudio();
    }

    /// <summary>
    /// Amounts up to a millionth count as nothing and read "0"; a win of 5 reads "5.00".
    /// </summary>
    public static string FormatWinnerAmount(double amount) =>
        amount <= 1e-6 ? "0" : amount.ToString("0.00", CultureInfo.InvariantCulture);

    private void StartResultBlink(int number)
    {
        // Returning when the index is unchanged lets repeated calls keep the blink's rhythm.
        if (!straightIndexByNumber.TryGetValue(number, out int index) || blinkingResultIndex == index) return;
        blinkingResultIndex = index;
        blinkingResultVisible = true;
        nextResultBlinkAt = Time.UnscaledTime + 0.36f;
        RefreshAllBetVisuals();
    }

    private void UpdateResultBlink()
    {
        // Two separate timers share this method: the short flash of a clicked spot, which ends
        // once, and the result blink, which toggles every 0.36 seconds until its index is reset.
        if (clickedBetFlashIndex >= 0 && Time.UnscaledTime >= clickedBetFlashUntil)
        {
            clickedBetFlashIndex = -1;
            RefreshAllBetVisuals();
        }
        if (blinkingResultIndex >= 0 && Time.UnscaledTime >= nextResultBlinkAt)
        {
            blinkingResultVisible = !blinkingResultVisible;
            nextResultBlinkAt = Time.UnscaledTime + 0.36f;
            RefreshAllBetVisuals();
        }
    }

    /// <summary>
    /// Chooses the win or lose cue for a confirmed bet. A known payout sounds at once, while a
    /// missing one is only treated as a loss after a delay, as the payout may still arrive. A
    /// repeated call before that restarts the wait.
    /// </summary>
    private void QueueResultOutcomeAudio()
    {
        if (!confirmed || roundId.Length == 0) return;
        if (resultOutcomeAudioRoundId != roundId)
        {
            resultOutcomeAudioRoundId = roundId;
            resultOutcomeAudioPlayed = false;
        }
        else if (resultOutcomeAudioPlayed) return;
        if (resultOutcomeAudioRoutine != null) StopRoutine(resultOutcomeAudioRoutine);
        resultOutcomeAudioRoutine = null;
        if (confirmedPayout > 0)
        {
            // The gate can refuse a round already sounded, and the round is marked as played here
            // either way.
            if (outcomeAudioGate.TryMarkVisibleRoundPlayed(roundId, roundId, previousRoundId, "result", "win"))
                PlayCue(GameAudioCue.Win, 1f);
            resultOutcomeAudioPlayed = true;
            return;
        }
        resultOutcomeAudioRoutine = StartRoutine(ResolveResultOutcomeAudio(roundId));
    }

    private IEnumerator ResolveResultOutcomeAudio(string audioRoundId)
    {
        yield return new WaitForSecondsRealtime(0.75f);
        resultOutcomeAudioRoutine = null;
        // Everything is checked again after the wait, since the round may have changed or the bet
        // may no longer be confirmed; the payout is also read afresh, so a late win still gets the
        // win cue.
        if (roundId == audioRoundId && !resultOutcomeAudioPlayed && confirmed)
        {
            bool won = confirmedPayout > 0;
            if (outcomeAudioGate.TryMarkVisibleRoundPlayed(roundId, roundId, previousRoundId, "result", won ? "win" : "lose"))
                PlayCue(won ? GameAudioCue.Win : GameAudioCue.Lose, 1f);
        }
        resultOutcomeAudioPlayed = true;
    }

    // ---- history

    internal void RefreshHistory(JsonArray history)
    {
        int n = history.Count;
        for (int k = 1; k <= 5; k++)
        {
            // Slots 1 to 5 show the last five entries, newest in slot 5: with 12 entries they use
            // indexes 7 to 11. With only 3, slots 1 and 2 get negative indexes and keep the plain
            // "00".
            int i = n - 6 + k;
            string text = "00";
            if (i >= 0 && history[i] is JsonObject entry && entry["number"] is JsonValue v && GamePacketReader.ReadInt(v, -1) is int number && number >= 0 && number <= 37)
                text = ColoredHistoryNumber(number);
            SetText("LastFiveData " + k.ToString(CultureInfo.InvariantCulture), text);
        }
    }

    public static string ColoredHistoryNumber(int n)
    {
        // Zero and 37, the double zero, are green; the other numbers are red or white by
        // IsRedNumber.
        string tag = n is 0 or 37 ? "<color=#18D936>" : IsRedNumber(n) ? "<color=#FF2424>" : "<color=#FFFFFF>";
        return tag + DisplayNumber(n) + "</color>";
    }

    public static string DisplayNumber(int n) => n == 37 ? "00" : n.ToString(CultureInfo.InvariantCulture);
}
