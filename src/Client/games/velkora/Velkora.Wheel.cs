/*
 * Turns the three rings to a result, reveals it, and looks after the wheel's zoom and the history
 * line. BindWheel comes first, because it records the authored angles, position and scale that
 * later steps return to. ReadResult stores the numbers and ring digits, StartSpin arms the spin,
 * and UpdateSpin works out the angles from the link's clock until the phase deadline.
 * StartResultReveal runs a blinking routine that lasts until StopResultReveal. While spinning or
 * resultWheelZoomed is set, AfterFrame leaves the enlarged wheel alone; once both are clear it
 * puts the wheel back.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.Animation;
using Tarvel.Games.Runtime;

namespace Tarvel.Games.Velkora.Runtime;

// The presentation side: the three rings and their spin on the server's phase clock, the centre logo, the wheel
// zoom, the reveal with the winning digits and the blinking winning cells, the history and the title animation.
public sealed partial class Velkora
{
    public const string WheelZoomClip = "WeelSetZoomAnimation";
    public const string WheelZoomOutClip = "WeelSetZoomOutAnimation";
    private const float RevealTickSeconds = 0.25f;

    private Transform? innerWheel, middleWheel, outerWheel;
    /// <summary>
    /// Z angles that UpdateSpin adds the turn to. StartSpin records them just after resetting the
    /// rings, so changing them during a spin makes the rings jump.
    /// </summary>
    internal float innerStart, middleStart, outerStart;
    private Vector3 innerAuthored, middleAuthored, outerAuthored;
    internal bool spinning;
    /// <summary>
    /// Round whose spin loop was last started. It stays set after the spin ends, so a second
    /// StartSpin in the same round does not start the loop again.
    /// </summary>
    private string spinAudioRoundId = "";
    internal bool wheelZoomEnabled = true;
    /// <summary>
    /// Holds off AfterFrame's reset while the wheel is enlarged for a result. StopResultReveal
    /// clears it, and so does the reveal once the zoom-out clip has had its time.
    /// </summary>
    internal bool resultWheelZoomed;
    private Routine? resultRevealRoutine;
    private GameObject? wheelSet, wheelArrowObject, wheelGlow, stoppedLogo, staticCenterBall, animatedCenterBall;
    private SpriteRenderer? wheelArrow;
    private Vector3 wheelSetDefaultPosition, wheelSetDefaultScale = Vector3.One;
    /// <summary>
    /// Cache from cell to its highlight, filled when a cell first wins. Entries are hidden between
    /// results and used again.
    /// </summary>
    private readonly Dictionary<GameObject, SpriteRenderer> winningCellHighlights = new();
    private Sprite? winningCellSprite;
    private Texture2D? winningCellTexture;

    // The timer's blink.
    private SpriteRenderer? timerBackground;
    private Sprite? timerPinkSprite, timerNormalSprite;

    public IReadOnlyDictionary<GameObject, SpriteRenderer> WinningCellHighlights => winningCellHighlights;

    /// <summary>The rings' z angles now: (outer, middle, inner).</summary>
    public (float Outer, float Middle, float Inner) RingAngles =>
        (outerWheel?.LocalEulerAngles.Z ?? 0, middleWheel?.LocalEulerAngles.Z ?? 0, innerWheel?.LocalEulerAngles.Z ?? 0);

    /// <summary>The digit a ring shows under the top pointer at an angle (ring art: digit k sits 36k degrees from the
    /// top against the ring's turn), from its authored orientation.</summary>
    public static int DigitAtPointer(float angle, bool turnsClockwise)
    {
        // Undoes the ring's direction, then counts steps of 36 degrees. An inner ring at -2628
        // gives 2628 / 36 = 73, so digit 3; the same position read as 252 gives -7, which the
        // added 10 also brings to 3.
        float a = turnsClockwise ? -angle : angle;
        int sector = (int)MathF.Round(a / 36f);
        return ((sector % 10) + 10) % 10;
    }

    /// <summary>
    /// Must run while the wheel rests as authored: whatever angles, position and scale it finds
    /// become the rest state for ResetRings and ResetWheelSetTransform. Objects that are not found
    /// stay null, and the later steps skip them.
    /// </summary>
    private void BindWheel()
    {
        innerWheel = (Find("Wheel-1") ?? Find("WheelClock-1"))?.Transform;
        middleWheel = (Find("Wheel-2") ?? Find("WheelAntiClock-2"))?.Transform;
        // Without "Wheel-3" the outer ring is the same object as wheelSet, so turning it turns the
        // whole set.
        outerWheel = (Find("Wheel-3") ?? Find("Weels"))?.Transform;
        wheelSet = Find("Weels");
        wheelArrowObject = Find("WeelArrow");
        wheelArrow = wheelArrowObject?.GetComponent<SpriteRenderer>();
        wheelGlow = Find("WinGlow");
        stoppedLogo = Find("LogoOnWeelStop");
        staticCenterBall = Find("Logo1");
        animatedCenterBall = Find("LogoAnimated");
        if (wheelSet != null)
        {
            wheelSetDefaultPosition = wheelSet.Transform.LocalPosition;
            wheelSetDefaultScale = wheelSet.Transform.LocalScale;
        }
        innerAuthored = innerWheel?.LocalEulerAngles ?? Vector3.Zero;
        middleAuthored = middleWheel?.LocalEulerAngles ?? Vector3.Zero;
        outerAuthored = outerWheel?.LocalEulerAngles ?? Vector3.Zero;
        RecordRingAngles();
    }

    private void RecordRingAngles()
    {
        innerStart = innerWheel?.LocalEulerAngles.Z ?? 0;
        middleStart = middleWheel?.LocalEulerAngles.Z ?? 0;
        outerStart = outerWheel?.LocalEulerAngles.Z ?? 0;
    }

    private void BindTimer()
    {
        var timer = Find("TimerBg");
        timerBackground = timer?.GetComponent<SpriteRenderer>();
        // Read before any blink changes the renderer; taken during a blink, the pink sprite would
        // be kept as the normal one.
        timerNormalSprite = timerBackground?.Sprite;
        var (x, y, w, h) = VelkoraArt.TimerPink;
        timerPinkSprite = Own(VelkoraArt.Cut(velkoraAtlas, x, y, w, h, new Vector2(0.5f, 0.5f), 100f, "VelkoraTimerPink"));
    }

    private void UpdateTimerBackground(int countdownSecond)
    {
        if (!timerBackground.IsAlive()) return;
        // Blinks for the seconds 11 to 15 of the betting countdown. Four times the unscaled time,
        // floored, changes parity every quarter second, so pink and normal alternate at that pace.
        bool blink = phase == VelkoraPhase.Betting && countdownSecond > 10 && countdownSecond <= 15
            && timerPinkSprite != null && (int)MathF.Floor(Time.UnscaledTime * 4) % 2 == 0;
        timerBackground!.Sprite = blink ? timerPinkSprite : timerNormalSprite;
    }

    // ---- result

    public void ReadResult(JsonObject result)
    {
        // Keeps the triple within 0 to 999; the double and single fall back to its last digits but
        // are stored as given when the result names them. With only triple 427 the double is 27
        // and the single 7.
        resultTriple = Math.Abs(GamePacketReader.ReadInt(result["triple"], 0)) % 1000;
        resultDouble = GamePacketReader.ReadInt(result["double"], resultTriple % 100);
        resultSingle = GamePacketReader.ReadInt(result["single"], resultTriple % 10);
        var wheel = result["wheel"] as JsonObject;
        // Ring digits come from "wheel" when present, else from the triple: 427 gives outer 4,
        // middle 2, inner 7. The clamp keeps a turn within the ring's ten sectors.
        resultOuterDigit = Math.Clamp(GamePacketReader.ReadInt(wheel?["outer"], resultTriple / 100), 0, 9);
        resultMiddleDigit = Math.Clamp(GamePacketReader.ReadInt(wheel?["middle"], resultTriple / 10 % 10), 0, 9);
        resultInnerDigit = Math.Clamp(GamePacketReader.ReadInt(wheel?["inner"], resultTriple % 10), 0, 9);
    }

    // ---- spin

    public void StartSpin(int triple)
    {
        // A repeated call in the running round must not throw the rings back to their start.
        if (spinning && spinAudioRoundId == roundId) return;
        StopResultReveal();
        RestoreBetBoardFocus();
        // Sets the three numbers only. The ring digits UpdateSpin turns to are the ones ReadResult
        // stored, so both have to describe the same result.
        resultTriple = Math.Abs(triple) % 1000;
        resultDouble = resultTriple % 100;
        resultSingle = resultTriple % 10;
        // Every spin starts from the authored orientation, so each ring stops on its digit under the pointer.
        ResetRings();
        RecordRingAngles();
        spinning = true;
        // Has to follow StopResultReveal, which clears the flag. Being set already during the
        // spin, it keeps AfterFrame from dropping the zoom between the end of the spin and the
        // reveal.
        resultWheelZoomed = wheelZoomEnabled;
        SetCenterBallSpinning(true);
        SetResultLabelsVisible(false);
        if (wheelZoomEnabled) PlayWheelSetAnimation(WheelZoomClip);
        if (spinAudioRoundId != roundId)
        {
            spinAudioRoundId = roundId;
            RecoveredGameAudio.PlayRoundLoop(false);
        }
    }

    /// <summary>
    /// Puts back the full authored rotation, not just Z, and skips rings that are missing or
    /// destroyed.
    /// </summary>
    private void ResetRings()
    {
        foreach (var (ring, authored) in new[] { (innerWheel, innerAuthored), (middleWheel, middleAuthored), (outerWheel, outerAuthored) })
            if (ring != null && ring.GameObject.IsAlive()) ring.LocalEulerAngles = authored;
    }

    /// <summary>
    /// The rings at the end of their turns, on the result's digits: a spin that ran to its deadline is there already;
    /// a player who comes back during the result saw no spin, and the rings would stand on other digits under the
    /// pointer than the ones the reveal prints.
    /// </summary>
    private void SettleRingsOnResult()
    {
        // Progress 1 from the authored angle gives the same end position as a finished spin. It
        // leaves the spinning flag alone, so a spin still running would overwrite these angles at
        // the next UpdateSpin.
        RotateWheel(innerWheel, innerAuthored.Z, InnerTurn(resultInnerDigit), 1);
        RotateWheel(middleWheel, middleAuthored.Z, MiddleTurn(resultMiddleDigit), 1);
        RotateWheel(outerWheel, outerAuthored.Z, OuterTurn(resultOuterDigit), 1);
    }

    /// <summary>
    /// Whole turns plus 36 degrees per digit: seven turns for the inner ring, six the other way for
    /// the middle, five for the outer. Digit 3 on the inner ring is -(2520 + 108) = -2628. The base
    /// must stay a multiple of 360, or digit 0 would no longer end on the authored orientation.
    /// </summary>
    public static float InnerTurn(int digit) => -(2520 + 36 * digit);
    public static float MiddleTurn(int digit) => 2160 + 36 * digit;
    public static float OuterTurn(int digit) => -(1800 + 36 * digit);

    /// <summary>Eased spin progress on the server's phase clock: 1 - (1 - t)^3.</summary>
    public static float SpinProgress(long phaseStartedAtMs, long phaseDeadlineMs, long serverNowMs)
    {
        // The floor of 0.1 seconds avoids dividing by zero when start and deadline coincide or are
        // reversed. In a phase of 8 seconds, 4 seconds in gives t = 0.5 and a progress of 1 -
        // 0.125 = 0.875.
        float duration = MathF.Max(0.1f, (phaseDeadlineMs - phaseStartedAtMs) / 1000f);
        float elapsed = (serverNowMs - phaseStartedAtMs) / 1000f;
        float t = Math.Clamp(elapsed / duration, 0, 1);
        return 1 - (1 - t) * (1 - t) * (1 - t);
    }

    /// <summary>
    /// Computes the angles afresh from the clock, so a slow frame or a late join lands where the
    /// spin should be by now. The easing matches SpinProgress; change both together.
    /// </summary>
    private void UpdateSpin()
    {
        if (!spinning) return;
        float duration = MathF.Max(0.1f, (phaseDeadline - phaseStartedAt) / 1000f);
        float t = Math.Clamp((link.Clock.NowMs - phaseStartedAt) / 1000f / duration, 0, 1);
        float p = 1 - (1 - t) * (1 - t) * (1 - t);
        RotateWheel(innerWheel, innerStart, InnerTurn(resultInnerDigit), p);
        RotateWheel(middleWheel, middleStart, MiddleTurn(resultMiddleDigit), p);
        RotateWheel(outerWheel, outerStart, OuterTurn(resultOuterDigit), p);
        // At t = 1 the progress is exactly 1 and the rings have just been set to their final
        // angles, so the spin can end without another step.
        if (t >= 1)
        {
            spinning = false;
            SetCenterBallSpinning(false);
            RecoveredGameAudio.StopRoundLoop();
        }
    }

    /// <summary>
    /// Sets an absolute angle instead of adding to the current one, so no error builds up over
    /// frames. X and Y become 0.
    /// </summary>
    private static void RotateWheel(Transform? wheel, float start, float delta, float progress)
    {
        if (wheel == null || !wheel.GameObject.IsAlive()) return;
        wheel.LocalEulerAngles = new Vector3(0, 0, start + delta * progress);
    }

    // ---- centre logo

    public void SetCenterBallSpinning(bool active)
    {
        if (active)
        {
            if (stoppedLogo.IsAlive()) stoppedLogo!.SetActive(false);
            if (wheelGlow.IsAlive()) wheelGlow!.SetActive(false);
        }
        // The stopped logo has precedence: while it is shown, both centre balls stay hidden. When
        // a spin starts it was hidden just above, so the animated ball can appear.
        bool stopLogoShown = stoppedLogo.IsAlive() && stoppedLogo!.ActiveSelf;
        if (staticCenterBall.IsAlive()) staticCenterBall!.SetActive(!stopLogoShown && !active);
        if (animatedCenterBall.IsAlive())
        {
            bool on = active && !stopLogoShown;
            // Read before SetActive changes it. The animation restarts only when the ball goes
            // from hidden to shown, so repeated calls do not make it jump.
            bool wasOn = animatedCenterBall!.ActiveSelf;
            animatedCenterBall.SetActive(on);
            var animator = animatedCenterBall.GetComponent<Animator>();
            if (animator != null)
            {
                animator.Enabled = on;
                if (on && !wasOn) RestartAnimator(animator);
            }
        }
    }

    private static void RestartAnimator(Animator animator)
    {
        // Prefers the default state and falls back to the current one; with neither, nothing is
        // played.
        string? state = animator.DefaultState ?? animator.CurrentState?.Name;
        if (state != null) animator.Play(state, -1, 0f);
    }

    private void SetResultRevealVisible(bool visible)
    {
        if (wheelGlow.IsAlive()) wheelGlow!.SetActive(false);
        if (visible)
        {
            if (stoppedLogo.IsAlive())
            {
                stoppedLogo!.SetActive(true);
                stoppedLogo.Transform.LocalEulerAngles = Vector3.Zero;
                var animator = stoppedLogo.GetComponent<Animator>();
                if (animator != null)
                {
                    animator.Enabled = true;
                    RestartAnimator(animator);
                }
            }
            if (staticCenterBall.IsAlive()) staticCenterBall!.SetActive(false);
            if (animatedCenterBall.IsAlive())
            {
                var animator = animatedCenterBall!.GetComponent<Animator>();
                if (animator != null) animator.Enabled = false;
                animatedCenterBall.SetActive(false);
            }
        }
        else
        {
            if (stoppedLogo.IsAlive())
            {
                var animator = stoppedLogo!.GetComponent<Animator>();
                if (animator != null) animator.Enabled = false;
                // The logo must be hidden before SetCenterBallSpinning runs, since that method
                // checks whether it is active and would otherwise keep both balls hidden.
                stoppedLogo.SetActive(false);
            }
            // Passing the spinning flag lets a reveal be stopped during a spin without swapping
            // the animated ball for the static one.
            SetCenterBallSpinning(spinning);
        }
    }

    private void SetResultLabelsVisible(bool visible)
    {
        foreach (var name in new[] { "WinNumberDisplay", "WinNumberDisplay_1", "WinNumberDisplay_2", "WinNumberDisplay_3" })
        {
            var label = Find(name);
            if (label.IsAlive()) label!.SetActive(visible);
        }
    }

    // ---- reveal

    public void StartResultReveal()
    {
        StopResultReveal();
        // Set again after StopResultReveal cleared it, within the same call, so the wheel keeps
        // its zoom into the reveal.
        resultWheelZoomed = wheelZoomEnabled;
        resultRevealRoutine = StartRoutine(ResultReveal());
    }

    /// <summary>
    /// Never finishes by itself; StopResultReveal has to stop it. Everything before the loop shows
    /// the result at once, and the loop then counts quarter-second ticks.
    /// </summary>
    private IEnumerator ResultReveal()
    {
        // The triple cell is looked up by its last two digits only, so the hundreds go in here:
        // outer digit 4 passes 400.
        ApplyTripleSection(resultOuterDigit * 100);
        SetResultLabelsVisible(true);
        SetText("WinNumberDisplay", resultTriple.ToString("000", CultureInfo.InvariantCulture));
        SetText("WinNumberDisplay_1", resultInnerDigit.ToString(CultureInfo.InvariantCulture));
        SetText("WinNumberDisplay_2", resultMiddleDigit.ToString(CultureInfo.InvariantCulture));
        SetText("WinNumberDisplay_3", resultOuterDigit.ToString(CultureInfo.InvariantCulture));
        SetResultRevealVisible(true);
        SetWinningCellHighlights(true);
        int step = 0;
        bool arrowOn = true, highlightsOn = true, zoomedOut = false;
        // Infinity keeps the zoom flag from being released before the zoom-out has started.
        float unlockAt = float.PositiveInfinity;
        ShowArrowSprite(arrowOn);
        arrowOn = !arrowOn;
        while (true)
        {
            yield return new WaitForSeconds(RevealTickSeconds);
            int old = step;
            step++;
            // Every second tick flips the cells, so they change at steps 2, 4, 6 and so on, each
            // half second, for as long as the reveal runs.
            if (old % 2 == 1)
            {
                highlightsOn = !highlightsOn;
                SetWinningCellHighlights(highlightsOn);
            }
            // Step 8 comes after 8 x 0.25 = 2 seconds and happens once. The arrow is then left on,
            // as its blinking below ends with step 7, which hides it.
            if (!zoomedOut && step >= 8)
            {
                float length = -1;
                if (wheelZoomEnabled)
                {
                    PlayWheelSetAnimation(WheelZoomOutClip);
                    length = ClipLength(wheelSet, WheelZoomOutClip);
                }
                // Gives the clip its full length, or half a second when there is no clip length to
                // go by.
                unlockAt = Time.UnscaledTime + (length > 0 ? length : 0.5f);
                ShowArrowSprite(true);
                zoomedOut = true;
            }
            // Releasing the flag earlier would let AfterFrame stop the zoom-out clip midway. The
            // time is checked once per tick, so a clip of 0.6 seconds is released at the third
            // tick, about 0.75 seconds later.
            if (zoomedOut && resultWheelZoomed && Time.UnscaledTime >= unlockAt) resultWheelZoomed = false;
            if (step <= 7)
            {
                ShowArrowSprite(arrowOn);
                arrowOn = !arrowOn;
            }
        }
    }

    private void ShowArrowSprite(bool on)
    {
        if (wheelArrow.IsAlive()) wheelArrow!.Enabled = on;
    }

    /// <summary>
    /// Can be called with no reveal running; it then just puts the display into its hidden state.
    /// It also lets AfterFrame reset the wheel, so callers that want to keep the zoom set
    /// resultWheelZoomed afterwards.
    /// </summary>
    public void StopResultReveal()
    {
        resultWheelZoomed = false;
        if (resultRevealRoutine != null) StopRoutine(resultRevealRoutine);
        resultRevealRoutine = null;
        ShowArrowSprite(true);
        SetWinningCellHighlights(false);
        SetResultLabelsVisible(false);
        SetResultRevealVisible(false);
    }

    /// <summary>
    /// True from StartResultReveal until StopResultReveal, including the time after the zoom-out.
    /// </summary>
    public bool RevealRunning => resultRevealRoutine != null;

    // ---- winning cells

    private void SetWinningCellHighlights(bool visible)
    {
        if (!visible)
        {
            // Hides through the cache, not through the current numbers, so cells of an earlier
            // result go dark even after the result has changed.
            foreach (var h in winningCellHighlights.Values) if (h.IsAlive()) h.GameObject.SetActive(false);
            return;
        }
        // The names carry fixed digit counts: triple 427 with double 27 and single 7 lights
        // SingleBetChart_7, DoubleBoard_27 and TripleBoard_27.
        SetCellHighlight("SingleBetChart_" + resultSingle.ToString(CultureInfo.InvariantCulture), true);
        SetCellHighlight("DoubleBoard_" + resultDouble.ToString("00", CultureInfo.InvariantCulture), true);
        SetCellHighlight("TripleBoard_" + (resultTriple % 100).ToString("00", CultureInfo.InvariantCulture), true);
    }

    private void SetCellHighlight(string objectName, bool visible)
    {
        var cell = Find(objectName);
        if (!cell.IsAlive()) return;
        // Builds the highlight on first use, and again if the cached one was destroyed; otherwise
        // only its visibility changes.
        if (!winningCellHighlights.TryGetValue(cell!, out var highlight) || !highlight.IsAlive())
        {
            if (winningCellSprite == null) CreateWinningCellSprite();
            var box = cell!.GetComponent<BoxCollider>();
            var go = new GameObject("WinningCellHighlight") { Layer = cell.Layer };
            go.Transform.SetParent(cell.Transform, false);
            go.Transform.LocalPosition = box != null ? new Vector3(box.Center.X, box.Center.Y, 0) : Vector3.Zero;
            go.Transform.LocalEulerAngles = Vector3.Zero;
            // A flat colour stretched to the cell's hit area stands for a sliced sprite of that size.
            var size = box != null ? new Vector2(box.Size.X, box.Size.Y) : new Vector2(0.5f, 0.45f);
            // Dividing the hit area by the sprite's own size gives the scale: an area twice as
            // wide as the sprite gets X = 2.
            var world = winningCellSprite!.WorldSize;
            go.Transform.LocalScale = new Vector3(size.X / world.X, size.Y / world.Y, 1);
            highlight = go.AddComponent<SpriteRenderer>();
            highlight.Sprite = winningCellSprite;
            highlight.Color = Color.White;
            var own = cell.GetComponent<SpriteRenderer>();
            if (own != null)
            {
                highlight.SortingLayer = own.SortingLayer;
                highlight.SortingOrder = own.SortingOrder;
            }
            winningCellHighlights[cell] = highlight;
        }
        highlight.GameObject.SetActive(visible);
    }

    private void CreateWinningCellSprite()
    {
        // Four bytes per pixel, filled with one opaque green. The sprite is made once and shared
        // by the highlights, which differ only in scale and place.
        var pixels = new byte[51 * 21 * 4];
        for (int i = 0; i < 51 * 21; i++)
        {
            pixels[i * 4] = 67;
            pixels[i * 4 + 1] = 242;
            pixels[i * 4 + 2] = 38;
            pixels[i * 4 + 3] = 255;
        }
        winningCellTexture = Own(new Texture2D(51, 21, pixels) { Name = "VelkoraWinnerGreenRuntime" });
        winningCellTexture!.Apply();
        winningCellSprite = Own(Sprite.Create(winningCellTexture, new Rect(0, 0, 51, 21), new Vector2(0.5f, 0.5f), 100f, "VelkoraWinnerGreen"));
    }

    // ---- wheel zoom

    public const string WheelZoomPreferenceKey = "VelkoraWheelZoom";

    public void SetWheelZoom(bool enabled)
    {
        // An unchanged choice writes no preference and starts no clip. Switching the zoom on plays
        // nothing here; the next spin picks it up.
        if (enabled == wheelZoomEnabled) return;
        wheelZoomEnabled = enabled;
        // The player's choice holds for the next visit too.
        PlayerPrefs.SetInt(WheelZoomPreferenceKey, enabled ? 1 : 0);
        PlayerPrefs.Save();
        UpdateWheelZoomControls();
        if (!enabled)
        {
            RestoreBetBoardFocus();
            // Plays the zoom-out only if the wheel is more than 5 percent wider than authored, so
            // a wheel at rest does not move.
            if (wheelSet.IsAlive() && wheelSet!.Transform.LocalScale.X > 1.05f * wheelSetDefaultScale.X) PlayWheelSetAnimation(WheelZoomOutClip);
        }
    }

    private void UpdateWheelZoomControls()
    {
        SetWheelZoomControlState("WheelZoomOnButton", wheelZoomEnabled);
        SetWheelZoomControlState("WheelZoomOffButton", !wheelZoomEnabled);
    }

    private static readonly Color ActiveZoomChoiceTint = new(1f, 0.82f, 0.25f, 1f);

    private void SetWheelZoomControlState(string objectName, bool selected)
    {
        var go = Find(objectName);
        if (!go.IsAlive()) return;
        // The active choice is lit and fully legible (a faded button read as the unavailable one); the other stays
        // plain and takes the tap.
        var sprite = go!.GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.Color = selected ? ActiveZoomChoiceTint : Color.White;
        var collider = go.GetComponent<Collider>();
        // The chosen button takes no taps, which leaves just the other choice to press.
        if (collider != null) collider.Enabled = !selected;
        foreach (var text in go.GetComponentsInChildren<TextRenderer>(true)) text.Color = new Color(0, 0, 0, 1);
    }

    private void PlayWheelSetAnimation(string clipName)
    {
        if (wheelSet.IsAlive()) PlayClip(wheelSet!, clipName);
    }

    /// <summary>After every frame's updates: with no board focused the wheel comes back, and with neither a spin nor
    /// the result zoom it returns to its authored place and size.</summary>
    private void AfterFrame()
    {
        // A focused board, or a focus change still running, may keep the wheel hidden; showing it
        // here would undo that.
        if (focusedBetBoard != BetBoard.None || boardFocusRoutine != null) return;
        if ((wheelSet.IsAlive() && !wheelSet!.ActiveSelf) || (wheelArrowObject.IsAlive() && !wheelArrowObject!.ActiveSelf)) SetWheelVisible(true);
        if (!spinning && !resultWheelZoomed) ResetWheelSetTransform();
    }

    public void SetWheelVisible(bool visible)
    {
        if (wheelSet.IsAlive()) wheelSet!.SetActive(visible);
        if (wheelArrowObject.IsAlive()) wheelArrowObject!.SetActive(visible);
    }

    public void ResetWheelSetTransform()
    {
        if (!wheelSet.IsAlive()) return;
        // Looked up once and kept, because this runs after every frame. Animation players added to
        // the wheel later are not noticed.
        wheelSetClips ??= wheelSet!.GetComponents<SpriteAnimation>();
        bool playing = false;
        foreach (var player in wheelSetClips) playing |= player.IsPlaying;
        var t = wheelSet!.Transform;
        // Runs after every frame: nothing to do when the wheel already rests in its authored place.
        if (!playing && t.LocalPosition == wheelSetDefaultPosition && t.LocalScale == wheelSetDefaultScale) return;
        // Clips are stopped before the transform is written, or a playing one could move the wheel
        // away again.
        foreach (var player in wheelSetClips) player.Stop();
        t.LocalPosition = wheelSetDefaultPosition;
        t.LocalScale = wheelSetDefaultScale;
    }

    private SpriteAnimation[]? wheelSetClips;

    // ---- history and title

    public void ApplyHistory(JsonArray? history)
    {
        int count = history?.Count ?? 0;
        for (int k = 1; k <= 5; k++)
        {
            // Slot 5 holds the newest entry, taken from the end of the array. With 8 entries the
            // slots show indices 3 to 7; with 3 entries slots 1 and 2 get -2 and -1 and stay
            // blank.
            int at = count - 6 + k;
            string key = k.ToString(CultureInfo.InvariantCulture);
            if (history != null && at >= 0 && history[at] is JsonObject entry)
            {
                SetText("SingleLastFive_" + key, GamePacketReader.ReadInt(entry["single"], 0).ToString(CultureInfo.InvariantCulture));
                SetText("DoubleLastFive_" + key, GamePacketReader.ReadInt(entry["double"], 0).ToString("00", CultureInfo.InvariantCulture));
                SetText("TripleLastFive_" + key, GamePacketReader.ReadInt(entry["triple"], 0).ToString("000", CultureInfo.InvariantCulture));
            }
            else
            {
                // Clearing matters when the history is null, short or holds something other than
                // an object, since the slot would otherwise keep its old text.
                SetText("SingleLastFive_" + key, "");
                SetText("DoubleLastFive_" + key, "");
                SetText("TripleLastFive_" + key, "");
            }
        }
    }

    /// <summary>Starts the first clip in the loaded scenes whose name holds any of the fragments; only one.</summary>
    public static void PlayAnimations(params string[] fragments)
    {
        // Inactive objects are searched too. When several clips match, the search order decides
        // which one plays.
        foreach (var player in EngineObject.FindObjectsOfType<SpriteAnimation>(true))
        {
            string name = player.Clip?.Name ?? "";
            if (fragments.Any(f => name.Contains(f, StringComparison.OrdinalIgnoreCase)))
            {
                player.Play();
                return;
            }
        }
    }
}
