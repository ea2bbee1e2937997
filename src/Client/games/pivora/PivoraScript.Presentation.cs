/*
 * Holds a round's number back while the wheel spins, then turns it into the shown result.
 * BeginV2ResultVisual and the raw hooks queue a result through SetPendingWinningResult, and the
 * PromotePendingResult routine releases it once the reveal time has passed and
 * v2ResultPhaseReached is true. ApplyV2SettledResult and a settled ApplyStaticResult go straight
 * to PromoteWinningResult, where both routes meet and the wheel, ball, blink, cue, bets, take and
 * history are set. The pending fields form one group, set and cleared together, and the routine
 * handles tell whether a spin, wait or blink is running. Repeats are stopped by round number when
 * queued and by round id when promoted.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.Animation;

namespace Tarvel.Games.Pivora.Runtime;

/// <summary>The result side: the wheel spins and stops on the server's number, the ball face shows in the centre, the
/// winning target blinks with the pointer's glow, the win or lose cue plays, the take is armed and the line of the last
/// ten numbers follows. The server decides the number and the payout; this only shows them.</summary>
public sealed partial class PivoraScript
{
    public GameObject? staticLogo;
    public GameObject? animatedLogo;
    private SpriteRenderer? staticLogoRenderer;
    /// <summary>
    /// Indexed by the face that ResolveBallFace returns. Its number fallback yields faces 1 to 3,
    /// so the array needs four slots for that route to work.
    /// </summary>
    public Sprite?[] ballResultSprites = new Sprite?[4];
    public Sprite? pointerOffSprite;
    private Sprite? pointerLossSprite;
    public float pointerBlinkDelayAfterResult = 1.1f;
    public float resultRevealDuration = 6f;

    private string lastStartedVisualRoundId = "";
    private string lastAppliedResultRoundId = "";
    private Routine? wheelSpinRoutine;
    private Routine? winnerBlinkRoutine;
    private Routine? pendingResultRoutine;
    /// <summary>
    /// Doubles as the blink's stop signal: BlinkWinningTarget compares it with its own number after
    /// each wait and ends when they differ. -1 means no winner.
    /// </summary>
    private int blinkingWinner = -1;
    private bool resultAppliedThisRound;
    /// <summary>
    /// Last image index from the raw round packets, -1 when unknown. PromoteWinningResult uses it
    /// to fill in a packet that has no image of its own.
    /// </summary>
    private int latestBallImage = -1;
    private int latestWinningNumber = -1;
    /// <summary>
    /// Round number of the last result released by PromotePendingResult. SetPendingWinningResult
    /// refuses a packet with the same number, so a repeated packet can't start a second reveal.
    /// </summary>
    private int lastVisualResultRound = -1;
    /// <summary>
    /// Earliest moment, in unscaled seconds, at which a queued result may be shown.
    /// </summary>
    private float resultRevealNotBefore;
    private float activeResultRevealDuration;
    private int pendingWinningNumber = -1;
    private int pendingResultRound = int.MinValue;
    private string? pendingResultFingerprint;
    private JsonObject? pendingResultPacket;
    /// <summary>
    /// Newest number first, the reverse of the arrays that come in and of the line on screen. After
    /// the first RenderHistory it holds ten entries, padded with 0.
    /// </summary>
    private readonly List<int> renderedHistory = new(10);
    private string latestWinningRoundId = "";
    // Each round's result is shown once: one outcome cue and one blink start per round id.
    private string lastPromotedRoundId = "";

    public bool ResultAnimationActive => resultAnimationActive;
    /// <summary>How many results were shown (each with its outcome cue and blink start).</summary>
    public int ResultPromotions { get; private set; }
    public bool WheelSpinning => wheelSpinRoutine != null;
    public bool HasPendingResult => pendingResultRoutine != null;
    public int BlinkingWinner => blinkingWinner;
    public int LatestWinningNumber => latestWinningNumber;
    public bool PlayerWonLastResult => playerWonLastResult;
    public IReadOnlyList<int> RenderedHistory => renderedHistory;
    public float RevealSeconds => activeResultRevealDuration;

    /// <summary>The wheel's rotation that puts number n under the pointer.</summary>
    public static float StopAngle(int n) => n <= 0 ? 0 : -(10 - n) * 36f;

    /// <summary>
    /// Ties the reveal to the length of the round loop's sound, so the wheel stops as the clip runs
    /// out. A clip of 0.1 seconds or less counts as absent, and resultRevealDuration takes its
    /// place with a floor of 0.1.
    /// </summary>
    private void ComputeReveal()
    {
        float clip = RecoveredGameAudio.GetCueDuration(GameAudioCue.RoundLoop);
        activeResultRevealDuration = clip > 0.1f ? clip : Math.Max(0.1f, resultRevealDuration);
        resultRevealNotBefore = Time.UnscaledTime + activeResultRevealDuration;
    }

    /// <summary>
    /// Rewrites a v2 result into the key names the raw path reads, so both share the code below.
    /// The image key changes its casing, from "imageNumber" to "imagenumber", and takes the number
    /// when absent: number 7 alone gives imagenumber 7, which ResolveBallFace finds beyond four
    /// sprites and maps to face 7 % 3 + 1 = 2.
    /// </summary>
    private JsonObject ConvertV2Result(JsonObject result, JsonObject? state)
    {
        int number = result["number"] is JsonValue ? ReadPacketInt(result, "number", 0) : ReadPacketInt(result, "winNo", 0);
        int image = result["imageNumber"] is JsonValue ? ReadPacketInt(result, "imageNumber", number) : number;
        var form = new JsonObject
        {
            ["number"] = number,
            ["winNo"] = number,
            ["imagenumber"] = image,
            ["roundId"] = ReadDirectString(result, "roundId"),
        };
        if (state != null)
        {
            var history = state["last10"] as JsonArray ?? state["history"] as JsonArray;
            if (history != null)
            {
                // A JsonNode can have only one parent, so the array must be cloned, once for each
                // key; assigning the state's own node would throw.
                form["last10"] = history.DeepClone();
                form["history"] = history.DeepClone();
            }
        }
        return form;
    }

    /// <summary>
    /// The visuals start before the result is queued, because OnRoundVisualsStarted clears
    /// resultAppliedThisRound, which could make the queue refuse the result, and sets the spin and
    /// the reveal time that the queue then keeps.
    /// </summary>
    private void BeginV2ResultVisual(JsonObject result, JsonObject state)
    {
        resultAnimationActive = true;
        RecoveredGameAudio.Play(GameAudioCue.RoundStart, 1f);
        RecoveredGameAudio.PlayRoundLoop(false);
        ComputeReveal();
        OnRoundVisualsStarted();
        int n = Math.Clamp(ReadPacketInt(result, "number", 0), 0, 9);
        SetPendingWinningResult(n, ConvertV2Result(result, state));
    }

    protected override void OnRoundVisualsStarted()
    {
        resultAnimationActive = true;
        playerWonLastResult = takeBlinkEnabled = betAcceptanceShown = false;
        RefreshApprovedMessage();
        resultAppliedThisRound = false;
        latestBallImage = -1;
        latestWinningNumber = -1;
        ComputeReveal();
        DisablePointerBlink();
        // An earlier spin must end first, or two routines would turn the same wheel, each from its
        // own angle.
        StopWheelSpin();
        wheelSpinRoutine = StartRoutine(SpinWheelContinuously());
        ResolveCenterLogo();
        SetCenterLogoVisible(staticLogo, false);
        if (animatedLogo != null)
        {
            animatedLogo.SetActive(true);
            SetCenterLogoVisible(animatedLogo, true);
            if (animatedLogo.GetComponent<Animator>() is { } animator)
            {
                // SetBallResult disables the animator when a ball face is shown, so it has to be
                // enabled again before the state restarts from time zero.
                animator.Enabled = true;
                if (animator.HasState("LogoAnimation")) animator.Play("LogoAnimation", 0, 0);
            }
        }
    }

    /// <summary>
    /// Has no end of its own: it turns the wheel each frame until StopWheelSpin. The angle is kept
    /// in a local and written over the wheel's rotation, so a rotation set from elsewhere lasts
    /// only if the spin is stopped first.
    /// </summary>
    private IEnumerator SpinWheelContinuously()
    {
        var wheel = Find("WheelClockWise");
        if (wheel == null)
        {
            wheelSpinRoutine = null;
            yield break;
        }
        float elapsed = 0;
        float angle = wheel.Transform.LocalEulerAngles.Z;
        while (true)
        {
            float dt = Time.UnscaledDeltaTime;
            angle -= dt * SpinSpeed(elapsed);
            wheel.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
            elapsed += dt;
            yield return null;
        }
    }

    /// <summary>Degrees per second after that long: 1080 at the start, easing down to 180 at the end of the reveal.</summary>
    public float SpinSpeed(float elapsed)
    {
        float duration = activeResultRevealDuration > 0.1f ? activeResultRevealDuration : resultRevealDuration;
        // The clamp holds the wheel at 180 degrees per second when the wait outlasts the reveal,
        // as it does while the result phase hasn't been reached. Halfway, t = 0.5 gives s = 0.25 *
        // 2 = 0.5, so the speed is 1080 - 450 = 630.
        float t = Math.Clamp(elapsed / duration, 0f, 1f);
        float s = t * t * (3 - 2 * t);
        return 1080f - 900f * s;
    }

    private void StopWheelSpin()
    {
        if (wheelSpinRoutine != null) StopRoutine(wheelSpinRoutine);
        wheelSpinRoutine = null;
    }

    /// <summary>
    /// Queues a number for the reveal, one at a time. The first key that yields a number names the
    /// round: completedRound 41 gives "round:41" and is refused if 41 was the last one shown.
    /// Without a round number, the packet is refused once a result has been applied since the
    /// visuals started.
    /// </summary>
    private void SetPendingWinningResult(int n, JsonObject? packet)
    {
        int r = -1;
        foreach (var key in new[] { "completedRound", "roundId", "RoundCount" })
        {
            // int.MinValue marks a missing key, so that 0 or a negative value in the packet still
            // counts as found. A negative one is then handled like a packet without a round
            // number.
            int v = ReadPacketInt(packet, key, int.MinValue);
            if (v != int.MinValue) { r = v; break; }
        }
        string fingerprint;
        if (r < 0)
        {
            int image = ReadPacketInt(packet, "imagenumber", latestBallImage);
            fingerprint = "result:" + n.ToString(CultureInfo.InvariantCulture) + ":" + image.ToString(CultureInfo.InvariantCulture);
            if (resultAppliedThisRound) return;
        }
        else
        {
            fingerprint = "round:" + r.ToString(CultureInfo.InvariantCulture);
            if (r == lastVisualResultRound) return;
        }
        // While one result waits, a further one is ignored, even for another round; the first
        // stays until it is promoted or dropped.
        if (fingerprint == pendingResultFingerprint || pendingResultRoutine != null) return;
        pendingResultFingerprint = fingerprint;
        pendingWinningNumber = n;
        pendingResultRound = r;
        // Works on a clone, since PromoteWinningResult may write an image into the packet and the
        // caller's object must stay as it was. A null packet becomes an empty object.
        pendingResultPacket = packet?.DeepClone() as JsonObject ?? new JsonObject();
        resultAnimationActive = true;
        playerWonLastResult = false;
        if (wheelSpinRoutine == null) wheelSpinRoutine = StartRoutine(SpinWheelContinuously());
        // A reveal time still ahead is kept, so a result queued mid-spin doesn't lengthen it. One
        // already past is renewed, which gives a result arriving without a round start a full
        // spin.
        if (resultRevealNotBefore <= Time.UnscaledTime) ComputeReveal();
        pendingResultRoutine = StartRoutine(PromotePendingResult());
    }

    private IEnumerator PromotePendingResult()
    {
        while (Time.UnscaledTime < resultRevealNotBefore || !v2ResultPhaseReached) yield return null;
        // The pending fields are copied out first because ClearPendingResult resets them. That
        // call also drops this routine's handle, which lets the next result be queued.
        int number = pendingWinningNumber, round = pendingResultRound;
        var packet = pendingResultPacket;
        ClearPendingResult();
        lastAppliedResultRoundId = RoundId;
        if (round >= 0) lastVisualResultRound = round;
        PromoteWinningResult(number, packet);
    }

    private void ClearPendingResult()
    {
        pendingResultFingerprint = null;
        pendingWinningNumber = -1;
        pendingResultRound = int.MinValue;
        pendingResultPacket = null;
        pendingResultRoutine = null;
    }

    /// <summary>A result still waiting when a new betting round starts belongs to a round that is over: it is dropped.</summary>
    private void DropPendingResult()
    {
        // The routine is stopped before the fields are cleared; left running, it would wake up and
        // promote number -1 with no packet.
        if (pendingResultRoutine != null) StopRoutine(pendingResultRoutine);
        ClearPendingResult();
    }

    /// <summary>
    /// Handles the settled result of a round. If the same round is still waiting for its reveal,
    /// only the bets are captured here and PromotePendingResult shows the number later; otherwise
    /// the result is shown at once.
    /// </summary>
    private void ApplyV2SettledResult(JsonObject result, JsonObject state)
    {
        if (BetConfirmed && Bets.Count > 0)
        {
            // The bets are captured before the promotion, because PromoteWinningResult clears them
            // on a loss and nothing would be left to offer again.
            CapturePreviousBets(false);
            bool won = serverPendingPayout > 0 || ReadPacketDouble(result, "payout", 0) > 0
                || (state["pendingWin"] is JsonObject pw && ReadPacketDouble(pw, "payout", 0) > 0);
            if (!won) previousBetAvailable = previousBets.Count > 0;
        }
        string roundId = ReadDirectString(result, "roundId");
        lastAppliedResultRoundId = roundId.Length > 0 ? roundId : RoundId;
        // The same round still spinning towards its reveal shows it there, once, without cutting the spin short.
        if (pendingResultRoutine != null && pendingResultPacket != null
            && string.Equals(ReadDirectString(pendingResultPacket, "roundId"), lastAppliedResultRoundId, StringComparison.Ordinal)) return;
        var form = ConvertV2Result(result, state);
        int n = Math.Clamp(ReadPacketInt(form, "number", 0), 0, 9);
        PromoteWinningResult(n, form);
    }

    /// <summary>
    /// Shows a result without a spin. A settled one goes through the full promotion; for an
    /// unsettled one only the ball and the wheel are set, with no cue, blink, take or history. No
    /// state is passed on, so the history line is built from the numbers already rendered.
    /// </summary>
    private void ApplyStaticResult(JsonObject result, bool settled)
    {
        int raw = ReadPacketInt(result, "number", 0);
        int n = Math.Clamp(raw, 0, 9);
        var form = ConvertV2Result(result, null);
        if (settled)
        {
            PromoteWinningResult(n, form);
            return;
        }
        SetBallResult(form, n);
        var wheel = Find("WheelClockWise");
        if (wheel != null) wheel.Transform.LocalEulerAngles = new Vector3(0, 0, raw <= 0 ? 0 : -(10 - n) * 36f);
    }

    /// <summary>
    /// Applies a result to the whole scene, once per round id. When the packet has no id, RoundId
    /// stands in; if that is empty too, no repeat check is made. The payout comes from
    /// serverPendingPayout and not from the packet, so that field must be up to date before the
    /// call.
    /// </summary>
    private void PromoteWinningResult(int n, JsonObject? packet)
    {
        packet ??= new JsonObject();
        string roundKey = ReadPacketString(packet, "roundId");
        if (roundKey.Length == 0) roundKey = RoundId;
        if (roundKey.Length > 0 && string.Equals(roundKey, lastPromotedRoundId, StringComparison.Ordinal)) return;
        lastPromotedRoundId = roundKey;
        ResultPromotions++;

        resultAppliedThisRound = true;
        latestWinningNumber = n;
        latestWinningRoundId = roundKey;
        resultAnimationActive = false;
        // The spin must end before the stop angle is written, or its next step would turn the
        // wheel on from its own angle. Number 3, for instance, stops at -(10 - 3) * 36 = -252
        // degrees.
        StopWheelSpin();
        RecoveredGameAudio.StopRoundLoop();
        RefreshHistoryForSettledResult(packet, n);
        float a = StopAngle(n);
        var wheel = Find("WheelClockWise");
        if (wheel != null)
        {
            wheel.Transform.LocalEulerAngles = new Vector3(0, 0, a);
            Log.Info("[Pivora] Wheel stopped on " + n.ToString(CultureInfo.InvariantCulture) + " at " + a.ToString("0", CultureInfo.InvariantCulture) + " degrees.");
        }
        if (ReadPacketInt(packet, "imagenumber", -1) < 0 && latestBallImage >= 0) packet["imagenumber"] = latestBallImage;
        SetBallResult(packet, n);
        StopWinnerBlink();
        // The old blink may have been stopped in its lit half, so all ten targets are cleared
        // before the new winner starts.
        for (int i = 0; i < 10; i++) SetTargetSelected(i, false);
        winnerBlinkRoutine = StartRoutine(BlinkWinningTarget(n));

        double payout = serverPendingPayout;
        bool won = payout > 0;
        // The cue sounds only for a confirmed bet. A loss empties the bets and the total and ends
        // the confirmation; a win leaves them in place. Without a confirmed bet, a pending payout
        // still counts as won and arms the take below.
        if (BetConfirmed)
        {
            RecoveredGameAudio.Play(won ? GameAudioCue.Win : GameAudioCue.Lose, 1f);
            playerWonLastResult = won;
            if (!won)
            {
                Bets.Clear();
                ClearDisplayedBetAmounts();
                SetText(TotalBetObject, "0");
                BetConfirmed = false;
            }
        }
        else
        {
            playerWonLastResult = won;
        }
        if (won)
        {
            SetPendingTakePayout(payout);
            ArmTakeBlink();
        }
        else takeBlinkEnabled = false;
        SetText(WinnerObject, FormatStake(payout));
        RefreshApprovedMessage();
    }

    /// <summary>The result the ball-stop line was last written for (round, face, image, number).</summary>
    private string lastLoggedBallResult = "";

    /// <summary>
    /// Swaps the spinning logo for the still ball face and returns true only if a face was put on
    /// show. The animation is stopped before the face is looked up, so it ends even when no sprite
    /// is found.
    /// </summary>
    private bool SetBallResult(JsonObject? packet, int n)
    {
        ResolveCenterLogo();
        if (animatedLogo != null)
        {
            if (animatedLogo.GetComponent<Animator>() is { } animator) animator.Enabled = false;
            SetCenterLogoVisible(animatedLogo, false);
            animatedLogo.SetActive(false);
        }
        if (staticLogoRenderer == null) return false;
        int image = ReadPacketInt(packet, "imagenumber", -1);
        int face = ResolveBallFace(image, n);
        if (face < 0)
        {
            Log.Error("[Pivora] No centre-ball face for imagenumber=" + image.ToString(CultureInfo.InvariantCulture) + ", number="
                + n.ToString(CultureInfo.InvariantCulture) + "; animation was stopped but no result face was applied.");
            return false;
        }
        if (face < ballResultSprites.Length && ballResultSprites[face] != null)
        {
            staticLogoRenderer.Sprite = ballResultSprites[face];
            staticLogo!.SetActive(true);
            staticLogoRenderer.Enabled = true;
            // Every state record of a round shows its last result again: the line is written once per shown result,
            // not once per record.
            string shown = ReadPacketString(packet, "roundId") + "|" + face.ToString(CultureInfo.InvariantCulture) + "|"
                + image.ToString(CultureInfo.InvariantCulture) + "|" + n.ToString(CultureInfo.InvariantCulture);
            if (!string.Equals(shown, lastLoggedBallResult, StringComparison.Ordinal))
            {
                lastLoggedBallResult = shown;
                Log.Info("[Pivora] Ball stopped on face " + face.ToString(CultureInfo.InvariantCulture) + "; imagenumber="
                    + image.ToString(CultureInfo.InvariantCulture) + ", number=" + n.ToString(CultureInfo.InvariantCulture) + ".");
            }
            return true;
        }
        Log.Error("[Pivora] Missing authored ball result sprite " + face.ToString(CultureInfo.InvariantCulture) + "; imagenumber="
            + image.ToString(CultureInfo.InvariantCulture) + ".");
        return false;
    }

    /// <summary>
    /// An image inside the sprite array is used as it is. Otherwise the number chooses: 0 gives 1,
    /// 1 gives 2, 2 gives 3 and 9 gives 1 again, so face 0 comes only from an image of 0. -1 means
    /// no face fits.
    /// </summary>
    public int ResolveBallFace(int image, int n)
    {
        if (image >= 0 && image < ballResultSprites.Length) return image;
        if (n is >= 0 and <= 9 && ballResultSprites.Length >= 4) return n % 3 + 1;
        return -1;
    }

    /// <summary>The face the centre ball shows now (-1 when none of the faces is on show).</summary>
    public int ShownBallFace()
    {
        ResolveCenterLogo();
        if (staticLogoRenderer == null || !staticLogoRenderer.Enabled || staticLogo is not { ActiveInHierarchy: true }) return -1;
        return Array.IndexOf(ballResultSprites, staticLogoRenderer.Sprite);
    }

    /// <summary>
    /// Looks the logos up by name only while the fields are empty, so objects assigned beforehand
    /// are kept.
    /// </summary>
    private void ResolveCenterLogo()
    {
        staticLogo ??= Find("QZ_Logo");
        animatedLogo ??= Find("QZ_AnimatedLogo");
        if (staticLogoRenderer == null && staticLogo != null) staticLogoRenderer = staticLogo.GetComponent<SpriteRenderer>();
    }

    private static void SetCenterLogoVisible(GameObject? logo, bool visible)
    {
        if (logo?.GetComponent<SpriteRenderer>() is { } r) r.Enabled = visible;
    }

    /// <summary>
    /// Stops the pointer's own clip and puts its renderer back to the unlit look. The winner blink
    /// is a separate routine, ended by StopWinnerBlink.
    /// </summary>
    private void DisablePointerBlink()
    {
        var pointer = Find("WiningNumberDisplayArrow");
        if (pointer == null) return;
        if (pointer.GetComponent<SpriteAnimation>() is { } clip)
        {
            clip.Stop();
            clip.Enabled = false;
        }
        if (pointer.GetComponent<SpriteRenderer>() is { } r)
        {
            r.Enabled = true;
            r.Color = Color.White;
            if (pointerOffSprite != null) r.Sprite = pointerOffSprite;
        }
    }

    private void StopWinnerBlink()
    {
        blinkingWinner = -1;
        if (Find("WiningNumberDisplayArrow")?.GetComponent<SpriteRenderer>() is { } r)
        {
            r.Color = Color.White;
            if (pointerOffSprite != null) r.Sprite = pointerOffSprite;
        }
        if (winnerBlinkRoutine != null) StopRoutine(winnerBlinkRoutine);
        winnerBlinkRoutine = null;
    }

    /// <summary>
    /// Cuts the glow frame out of the same texture, one pixel to the right of the unlit frame and
    /// of equal size. A frame at X 0 and 100 wide gives X 101 and needs a texture at least 201
    /// wide. If it doesn't fit, null is returned and the target blinks without a glow. The sprite
    /// is made once and kept, which PointerGlowing relies on when it compares references.
    /// </summary>
    private Sprite? GetPointerLossSprite(SpriteRenderer pointerRenderer)
    {
        if (pointerLossSprite != null) return pointerLossSprite;
        var source = pointerOffSprite ?? pointerRenderer.Sprite;
        if (source?.Texture == null) return null;
        var r = source.Rect;
        float x = r.X + r.Width + 1;
        if (x + r.Width > source.Texture.Width || r.Y + r.Height > source.Texture.Height) return null;
        pointerLossSprite = Sprite.Create(source.Texture, new Rect(x, r.Y, r.Width, r.Height), new Vector2(0.5f, 0.5f), source.PixelsPerUnit, "Pivora Pointer Loss Glow");
        return pointerLossSprite;
    }

    /// <summary>
    /// Waits out the delay, then switches target and pointer together every 0.45 seconds, lit half
    /// first, so a full blink takes 0.9 seconds. The waits run in real time, apart from the game's
    /// time scale.
    /// </summary>
    private IEnumerator BlinkWinningTarget(int winner)
    {
        blinkingWinner = winner;
        if (pointerBlinkDelayAfterResult > 0)
        {
            yield return new WaitForSecondsRealtime(pointerBlinkDelayAfterResult);
            // The winner may have been reset or replaced during the delay; leaving here keeps an
            // outdated target from lighting up.
            if (blinkingWinner != winner) yield break;
        }
        var pointer = Find("WiningNumberDisplayArrow")?.GetComponent<SpriteRenderer>();
        var glow = pointer != null ? GetPointerLossSprite(pointer) : null;
        bool selected = true;
        while (true)
        {
            if (blinkingWinner != winner)
            {
                winnerBlinkRoutine = null;
                if (pointer != null)
                {
                    pointer.Color = Color.White;
                    if (pointerOffSprite != null) pointer.Sprite = pointerOffSprite;
                }
                yield break;
            }
            SetTargetSelected(winner, selected);
            if (pointer != null)
            {
                pointer.Color = Color.White;
                pointer.Enabled = true;
                if (selected && glow != null) pointer.Sprite = glow;
                else if (pointerOffSprite != null) pointer.Sprite = pointerOffSprite;
            }
            selected = !selected;
            yield return new WaitForSecondsRealtime(0.45f);
        }
    }

    /// <summary>True while the pointer shows its glow frame (the winner blink's lit half).</summary>
    public bool PointerGlowing => pointerLossSprite != null
        && Find("WiningNumberDisplayArrow")?.GetComponent<SpriteRenderer>()?.Sprite == pointerLossSprite;

    // ---- history

    private static bool TryHistoryNumber(JsonNode? e, out int number)
    {
        number = -1;
        if (e is JsonObject o) number = ReadPacketInt(o, "number", -1);
        else if (e is JsonValue v)
        {
            string text = (TokenText(v) ?? "").Trim();
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out number)) return false;
        }
        return number is >= 0 and <= 9;
    }

    /// <summary>
    /// Incoming arrays run from oldest to newest, so reading from the end turns [3, 7, 1] into 1,
    /// 7, 3. Entries that aren't 0 to 9 are skipped.
    /// </summary>
    private static List<int> CountedNewestFirst(JsonArray history)
    {
        var list = new List<int>();
        for (int i = history.Count - 1; i >= 0; i--)
            if (TryHistoryNumber(history[i], out int n)) list.Add(n);
        return list;
    }

    private void UpdateHistory(JsonArray history)
    {
        var list = CountedNewestFirst(history);
        string lastId = history.Count > 0 ? ReadPacketString(history[^1], "roundId") : "";
        if (latestWinningNumber >= 0 && latestWinningRoundId.Length > 0)
        {
            // The array may lag behind the result on show. If its last entry has no id or belongs
            // to the shown round, the number is added only when the head differs; if it belongs to
            // another round, the number is added even when it equals the head.
            if ((lastId.Length == 0 || lastId == latestWinningRoundId) && list.Count > 0)
            {
                if (list[0] != latestWinningNumber) list.Insert(0, latestWinningNumber);
            }
            else list.Insert(0, latestWinningNumber);
        }
        if (list.Count > 10) list.RemoveRange(10, list.Count - 10);
        // Keeps a short list from wiping a fuller line. RenderHistory pads to ten, so after the
        // first rendering only a list of ten gets through.
        if (list.Count > 0 && (list.Count >= renderedHistory.Count || renderedHistory.Count <= 1)) RenderHistory(list);
    }

    private void RefreshHistoryForSettledResult(JsonObject packet, int n)
    {
        JsonNode? array = FindPacketToken(packet, "last10") ?? FindPacketToken(packet, "previousWin_single") ?? FindPacketToken(packet, "previousWins");
        string roundId = ReadPacketString(packet, "roundId");
        string lastId = "";
        List<int> list = new();
        if (array is JsonArray a)
        {
            if (a.Count > 0) lastId = ReadPacketString(a[^1], "roundId");
            list = CountedNewestFirst(a);
        }
        // A copy is needed, because RenderHistory clears renderedHistory before it reads the list
        // it was given.
        if (list.Count == 0) list = new List<int>(renderedHistory);
        // With both ids known and different, the number is added even if it repeats the head, so
        // two rounds of 4 show as 4, 4. Without both ids, a head equal to n is taken to be this
        // round's entry.
        if ((lastId.Length > 0 && roundId.Length > 0 && lastId != roundId) || list.Count == 0 || list[0] != n) list.Insert(0, n);
        if (list.Count > 10) list.RemoveRange(10, list.Count - 10);
        RenderHistory(list);
    }

    private void RenderHistory(List<int> values)
    {
        renderedHistory.Clear();
        renderedHistory.AddRange(values.Take(10));
        while (renderedHistory.Count < 10) renderedHistory.Add(0);
        // Turned round for the screen, so the newest number stands at the right and the padding
        // zeros at the left: 5, 2 ends the line as "2  5".
        var shown = Enumerable.Reverse(renderedHistory).Select(v => v.ToString(CultureInfo.InvariantCulture));
        SetText("HistoryValues", string.Join("  ", shown));
    }

    // ---- the raw path's hooks (bound only by the base's own start-up, which this game replaces)

    protected override bool AcceptWinningResultPacket(JsonObject packet) =>
        AcceptGamePacket(packet) && ResolveBallFace(ReadPacketInt(packet, "imagenumber", -1), ReadPacketInt(packet, "winNo", 0)) >= 0;

    /// <summary>
    /// Ends the spin and the flags but leaves the centre ball and a queued result as they are.
    /// </summary>
    protected override void OnRoundVisualsStopped()
    {
        resultAnimationActive = playerWonLastResult = false;
        StopWheelSpin();
        ResolveCenterLogo();
        RefreshApprovedMessage();
    }

    protected override void OnWinningResult(string winner, JsonObject packet)
    {
        Log.Info("[Pivora] Result packet " + packet.ToJsonString());
        // A winner that isn't a whole number is dropped, and one out of range is clamped, so "12"
        // is queued as 9.
        if (int.TryParse(winner, NumberStyles.Integer, CultureInfo.InvariantCulture, out int w)) SetPendingWinningResult(Math.Clamp(w, 0, 9), packet);
    }

    /// <summary>
    /// Can recover a completed round from a status packet. Without an image index the packet is
    /// ignored; with one, the image is remembered even if no result is queued.
    /// </summary>
    protected override void OnCurrentRoundInfo(JsonObject packet)
    {
        int image = ReadPacketInt(packet, "imagenumber", -1);
        Log.Info("[Pivora] Round info imagenumber=" + image.ToString(CultureInfo.InvariantCulture) + ".");
        if (image < 0) return;
        latestBallImage = image;
        int w = ReadPacketInt(packet, "completedWinNo", -1);
        int r = ReadPacketInt(packet, "completedRound", ReadPacketInt(packet, "RoundCount", -1));
        if (w is >= 0 and <= 9 && r != lastVisualResultRound)
        {
            Log.Info("[Pivora] Completed round " + r.ToString(CultureInfo.InvariantCulture) + " won " + w.ToString(CultureInfo.InvariantCulture) + ".");
            SetPendingWinningResult(w, packet);
        }
    }

    protected override void OnRoundStarted(JsonObject packet)
    {
        takeBlinkEnabled = playerWonLastResult = false;
        int w = ReadPacketInt(packet, "completedWinNo", -1), image = ReadPacketInt(packet, "imagenumber", -1);
        Log.Info("[Pivora] Round start completedWinNo=" + w.ToString(CultureInfo.InvariantCulture) + ".");
        if (w is < 0 or > 9 || image < 0) return;
        int r = ReadPacketInt(packet, "completedRound", -1);
        // Only a real round number is compared here. A packet without one goes on to
        // SetPendingWinningResult, which decides by resultAppliedThisRound.
        if (r >= 0 && r == lastVisualResultRound) return;
        latestBallImage = image;
        Log.Info("[Pivora] Completed round from the round start: " + w.ToString(CultureInfo.InvariantCulture) + ".");
        SetPendingWinningResult(w, packet);
    }
}
