/*
 * Turns taps and holds on named scene objects into stakes, submissions and takes, and keeps the
 * targets, the two blinking buttons, the timer and the message line in step with the betting
 * state. Taps arrive by object name in HandleRecoveredClick, which acts itself or passes them to
 * the base class, while a held target is repeated by UpdateHeldBet. The blink, glow and hold
 * updates wait for a deadline in unscaled time, so they depend on being called repeatedly. Looks
 * and message are computed from Bets and shared flags such as previousBetAvailable, so handlers
 * change those first and refresh afterwards. Two static classes hold the rules that need no scene:
 * name to number, and state to text.
 */
using System.Globalization;
using System.Numerics;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Games.Shared;

namespace Tarvel.Games.Pivora.Runtime;

/// <summary>The player's side: taps on coins, targets, Bet Ok, Take, the cancel controls and Exit; the repeat of a held
/// target; "Prev Bet"; the Bet Ok and Take blinks; the timer with its countdown cue and glow; and the message field,
/// which only ever shows one of the five approved texts.</summary>
public sealed partial class PivoraScript
{
    /// <summary>Where the glow frames of Bet Ok and Take sit in their buttons' texture, in pixels from the bottom left.</summary>
    public static readonly (float X, float Y, float W, float H) BetOkGlowRect = (135, 112, 134, 33);
    /// <summary>
    /// Same size as the Bet Ok frame and just below it: 78 + 33 = 111, one pixel short of that
    /// frame's bottom edge at 112.
    /// </summary>
    public static readonly (float X, float Y, float W, float H) TakeGlowRect = (135, 78, 134, 33);

    /// <summary>
    /// While this or the selected sprite is null, SetTargetSelected leaves the target's present
    /// look alone for that state.
    /// </summary>
    public Sprite? normalBetTargetSprite;
    public Sprite? selectedBetTargetSprite;

    private SpriteRenderer? timerGlowRenderer;
    private bool timerGlowWindow;
    private bool timerGlowVisible;
    private float nextTimerGlowToggle;
    /// <summary>
    /// The second that last played the countdown cue; -1 means none, so the next counted second
    /// sounds.
    /// </summary>
    private int lastCountdownSecond = -1;
    /// <summary>
    /// -1 means no target is held; 0 cannot serve for that because it is a valid target.
    /// </summary>
    private int heldBetIndex = -1;
    private float heldBetNextRepeat;
    private float heldBetRepeatDelay = BetHoldInitialRepeatDelay;
    private SpriteRenderer? betOkRenderer;
    private Sprite? betOkNormalSprite;
    private Sprite? betOkGlowSprite;
    private bool betOkBlinkVisible;
    private float nextBetOkBlink;
    private SpriteRenderer? takeRenderer;
    private Sprite? takeNormalSprite;
    private Sprite? takeGlowSprite;
    private bool takeBlinkVisible;
    private bool takeBlinkEnabled;
    private float nextTakeBlink;
    /// <summary>
    /// Starts at -1, outside the 1 to 10 range that makes the message read "Bet Time Over.", so
    /// that text cannot appear before a timer value arrives.
    /// </summary>
    private int displayedSeconds = -1;

    public int DisplayedSeconds => displayedSeconds;
    public bool TakeBlinkEnabled => takeBlinkEnabled;
    public bool TakeGlowing => takeBlinkVisible;
    public bool BetOkGlowing => betOkBlinkVisible;
    public bool TimerGlowVisible => timerGlowVisible;
    public int HeldBetIndex => heldBetIndex;

    /// <summary>True when the target shows its selected look.</summary>
    public bool TargetSelected(int index) =>
        selectedBetTargetSprite != null && Find("betNumber_" + index.ToString(CultureInfo.InvariantCulture))?.GetComponent<SpriteRenderer>()?.Sprite == selectedBetTargetSprite;

    // ---- taps

    protected override void HandleRecoveredClick(string objectName)
    {
        string name = objectName ?? "";
        // With the window closed, just Exit and Take go on: a win must still be collectable and
        // the scene still be left.
        if (!BettingWindowOpen && !name.Contains("ExitButton", StringComparison.OrdinalIgnoreCase) && !name.Contains("TakeButton", StringComparison.OrdinalIgnoreCase)) return;
        if (name.StartsWith("Coin_", StringComparison.OrdinalIgnoreCase) && TryTrailingNumber(name, out int coin))
        {
            SelectCoin(coin);
            RefreshApprovedMessage();
            return;
        }
        if (TryGetBetIndex(name, out _))
        {
            // A bet on its way is frozen like an accepted one: what the server takes is what the board shows.
            if (!BettingWindowOpen || betInFlight) return;
            // A new stake ends what the last round left behind: the Prev Bet offer, the confirmed
            // bets, the win text and the Take blink. The flags are cleared before the refreshes
            // below, which would otherwise show the old state.
            previousBetAvailable = false;
            confirmedBets.Clear();
            StopWinnerBlink();
            playerWonLastResult = betAcceptanceShown = takeBlinkEnabled = false;
            base.HandleRecoveredClick(name);
            RefreshBetTargetStates();
            RefreshApprovedMessage();
            return;
        }
        if (name.Contains("CancelSpecificBet", StringComparison.OrdinalIgnoreCase) || name.Contains("CancelBetButton", StringComparison.OrdinalIgnoreCase))
        {
            // Cancelling while a submission is under way would empty the board of stakes that the
            // server may still accept.
            if (betInFlight) return;
            base.HandleRecoveredClick(name);
            RefreshBetTargetStates();
            return;
        }
        if (name.Contains("BetOkButton", StringComparison.OrdinalIgnoreCase) || name.Equals("betOkButton", StringComparison.OrdinalIgnoreCase))
        {
            // Order matters below. A total at the minimum is submitted; an empty board with a
            // previous bet on offer is refilled, which sends nothing, so a further press is needed
            // to submit; the rest goes to the base class.
            if (!Link.Presses.Accept(BetOkControl)) return;
            if (BettingWindowOpen && TotalBet >= MinimumTotalBet) SubmitBet(BetRequestPrefix);
            else if (BettingWindowOpen && previousBetAvailable && Bets.Count == 0) RestorePreviousBets();
            else base.HandleRecoveredClick(name);
            return;
        }
        if (name.Contains("TakeButton", StringComparison.OrdinalIgnoreCase))
        {
            RequestTake();
            return;
        }
        base.HandleRecoveredClick(name);
    }

    private void SelectCoin(int number)
    {
        double old = SelectedChip;
        SelectedChip = number;
        RefreshChipSelectionVisuals(number);
        // The chip is a double, hence the tolerance; tapping the coin already selected refreshes
        // the visuals but plays no sound.
        if (Math.Abs(old - number) > 1e-9) RecoveredGameAudio.Play(GameAudioCue.Chip, 1f);
    }

    private void RefreshChipSelectionVisuals(int selectedChip)
    {
        foreach (var go in AllSceneObjects())
        {
            if (!go.Name.StartsWith("CoinsHeigh_", StringComparison.OrdinalIgnoreCase) || !TryTrailingNumber(go.Name, out int value)) continue;
            if (go.GetComponent<SpriteRenderer>() is not { } r) continue;
            if (go.Transform.Parent?.GetComponent<SpriteRenderer>() is { } parent)
            {
                // One order above the parent coin on the same layer, so that the highlight is not
                // hidden behind it.
                r.SortingLayer = parent.SortingLayer;
                r.SortingOrder = parent.SortingOrder + 1;
            }
            r.Enabled = value == selectedChip;
        }
    }

    // ---- held target

    protected override void OnRecoveredPointerPressed(string objectName)
    {
        if (TryGetBetIndex(objectName, out int index) && BettingWindowOpen && !BetConfirmed && !betInFlight)
        {
            heldBetIndex = index;
            heldBetRepeatDelay = BetHoldInitialRepeatDelay;
            // The first repeat waits for the hold threshold, so a short tap is released before
            // UpdateHeldBet adds anything.
            heldBetNextRepeat = Time.UnscaledTime + BetHoldThreshold;
        }
        else ClearHold();
    }

    protected override void OnRecoveredPointerReleased() => ClearHold();

    private void ClearHold()
    {
        heldBetIndex = -1;
        heldBetNextRepeat = 0;
        heldBetRepeatDelay = BetHoldInitialRepeatDelay;
    }

    private void UpdateHeldBet()
    {
        if (heldBetIndex < 0) return;
        // The window can close or the bet be sent while the pointer is still down, so the
        // conditions of the press are checked again before a repeat.
        if (!BettingWindowOpen || BetConfirmed || betInFlight)
        {
            ClearHold();
            return;
        }
        if (Time.UnscaledTime < heldBetNextRepeat) return;
        StopWinnerBlink();
        AddBet(heldBetIndex);
        RefreshBetTargetStates();
        // Repeats speed up by 14 percent a step down to the minimum delay. With an initial delay
        // d, the first repeat comes after the threshold, the second 0.86d later and the third
        // 0.7396d after that, unless the minimum is reached first.
        heldBetRepeatDelay = Math.Max(BetHoldMinimumRepeatDelay, heldBetRepeatDelay * 0.86f);
        heldBetNextRepeat = Time.UnscaledTime + heldBetRepeatDelay;
    }

    // ---- target looks

    private void SetTargetSelected(int index, bool selected)
    {
        var sprite = selected ? selectedBetTargetSprite : normalBetTargetSprite;
        if (sprite == null) return;
        if (Find("betNumber_" + index.ToString(CultureInfo.InvariantCulture))?.GetComponent<SpriteRenderer>() is { } r) r.Sprite = sprite;
    }

    private void RefreshBetTargetStates()
    {
        // A number missing from Bets reads as 0 and gets the normal look, so removing an entry is
        // enough to deselect its target here.
        for (int i = 0; i < 10; i++) SetTargetSelected(i, Bets.GetValueOrDefault(i) > 0);
    }

    // ---- Prev Bet

    private const string BetOkControl = "betOk";

    /// <summary>What a press on Bet Ok does now.</summary>
    private string BetOkAction()
    {
        // Follows the order of the Bet Ok branch in HandleRecoveredClick; change both together, or
        // the reported action no longer matches what the press does.
        if (betInFlight) return PressHold.Busy;
        if (BettingWindowOpen && TotalBet >= MinimumTotalBet) return "submit";
        return BettingWindowOpen && previousBetAvailable && Bets.Count == 0 ? "prev" : "";
    }

    private void RestorePreviousBets()
    {
        if (!BettingWindowOpen || BetConfirmed || !previousBetAvailable || previousBets.Count == 0) return;
        StopWinnerBlink();
        DisablePointerBlink();
        playerWonLastResult = false;
        Bets.Clear();
        ClearDisplayedBetAmounts();
        double sum = 0;
        foreach (var (number, amount) in previousBets)
        {
            sum += amount;
            // Restoring stops at the first stake that does not fit. With a balance of 100 and
            // stakes of 60, 50 and 10 in that order, the sum reaches 110, goes back to 60 and the
            // loop ends; the 10 is not tried although it would fit.
            if (sum > Balance)
            {
                sum -= amount;
                break;
            }
            Bets[number] = amount;
            SetText(BetTextName(number), FormatStake(amount));
        }
        SetText(TotalBetObject, FormatStake(sum));
        previousBetAvailable = false;
        betAcceptanceShown = false;
        RefreshBetTargetStates();
        UpdateBetOkBlink();
        RefreshApprovedMessage();
    }

    // ---- Bet Ok and Take

    private static Sprite? CutGlow(Sprite? normal, (float X, float Y, float W, float H) r, string name)
    {
        if (normal?.Texture == null) return null;
        var tex = normal.Texture;
        // The rectangles measure from the bottom left; sprites are cut from the top left.
        float top = tex.Height - r.Y - r.H;
        // A frame that leaves the texture gives null, and the blinks then stay on the normal
        // sprite. Both frames end at 135 + 134 = 269, so a narrower texture yields no glow. For
        // the flip above, a texture 256 high puts the Bet Ok frame's top at 256 - 112 - 33 = 111.
        if (r.X < 0 || top < 0 || r.X + r.W > tex.Width || r.Y + r.H > tex.Height) return null;
        return Sprite.Create(tex, new Rect(r.X, top, r.W, r.H), new Vector2(0.5f, 0.5f), normal.PixelsPerUnit, name);
    }

    private void ResolveBetOkVisuals()
    {
        betOkRenderer ??= Find("betOkButton")?.GetComponent<SpriteRenderer>();
        if (betOkRenderer == null) return;
        // Kept from the first resolve, before a blink can swap the renderer's sprite; read later,
        // it could capture the glow as the normal look.
        betOkNormalSprite ??= betOkRenderer.Sprite;
        betOkGlowSprite ??= CutGlow(betOkNormalSprite, BetOkGlowRect, "BetOkG_Runtime");
    }

    private void ResolveTakeVisuals()
    {
        takeRenderer ??= Find("TakeButton")?.GetComponent<SpriteRenderer>();
        if (takeRenderer == null) return;
        takeNormalSprite ??= takeRenderer.Sprite;
        takeGlowSprite ??= CutGlow(takeNormalSprite, TakeGlowRect, "TakeG_Runtime");
    }

    private void UpdateBetOkBlink()
    {
        ResolveBetOkVisuals();
        if (betOkRenderer == null) return;
        bool offerPrev = previousBetAvailable && BettingWindowOpen;
        SetText("BetOkBtnTxt", offerPrev ? "Prev Bet" : "Bet Ok");
        // An offered previous bet blinks even though the total is below the minimum; otherwise
        // blinking asks for an open window, a sufficient total and no accepted bet.
        bool steady = !BettingWindowOpen || (!offerPrev && (BetConfirmed || betAcceptanceShown || TotalBet < MinimumTotalBet));
        if (steady)
        {
            betOkBlinkVisible = false;
            betOkRenderer.Sprite = betOkNormalSprite;
            return;
        }
        if (Time.UnscaledTime < nextBetOkBlink) return;
        betOkBlinkVisible = !betOkBlinkVisible;
        betOkRenderer.Sprite = betOkBlinkVisible && betOkGlowSprite != null ? betOkGlowSprite : betOkNormalSprite;
        // The sprite flips every 0.38 s, a full cycle of 0.76 s. The steady branch leaves this
        // deadline alone, so once it has passed, blinking resumes with the glow on the next call.
        nextBetOkBlink = Time.UnscaledTime + 0.38f;
    }

    private void UpdateTakeBlink()
    {
        ResolveTakeVisuals();
        if (takeRenderer == null) return;
        if (!takeBlinkEnabled)
        {
            takeBlinkVisible = false;
            takeRenderer.Sprite = takeNormalSprite;
            return;
        }
        if (Time.UnscaledTime < nextTakeBlink) return;
        takeBlinkVisible = !takeBlinkVisible;
        takeRenderer.Sprite = takeBlinkVisible && takeGlowSprite != null ? takeGlowSprite : takeNormalSprite;
        nextTakeBlink = Time.UnscaledTime + 0.38f;
    }

    private void ArmTakeBlink()
    {
        takeBlinkEnabled = true;
        // A deadline of now lets the next UpdateTakeBlink flip the sprite without a wait.
        nextTakeBlink = Time.UnscaledTime;
    }

    private void RestoreButtonSprites()
    {
        // The normal sprites go back on the renderers before the glow references are dropped, so
        // neither button is left showing a glow. A later resolve cuts the glows again.
        if (betOkRenderer != null && betOkNormalSprite != null) betOkRenderer.Sprite = betOkNormalSprite;
        if (takeRenderer != null && takeNormalSprite != null) takeRenderer.Sprite = takeNormalSprite;
        betOkGlowSprite = takeGlowSprite = null;
    }

    protected override void OnPendingTakePayoutChanged(double payout)
    {
        // At zero this just clears the flag; the normal sprite returns with the next
        // UpdateTakeBlink.
        takeBlinkEnabled = payout > 0;
        if (payout > 0) nextTakeBlink = Time.UnscaledTime;
    }

    protected override void OnWinningsCollected()
    {
        Bets.Clear();
        ClearDisplayedBetAmounts();
        SetText(TotalBetObject, "0");
        for (int i = 0; i < 10; i++) SetTargetSelected(i, false);
        previousBetAvailable = previousBets.Count > 0;
        // Set here as well because UpdateBetOkBlink returns before its own caption when the
        // button's renderer is not found.
        SetText("BetOkBtnTxt", previousBetAvailable && BettingWindowOpen ? "Prev Bet" : "Bet Ok");
        UpdateBetOkBlink();
    }

    // ---- timer

    protected override void OnDisplayedTimerChanged(int seconds)
    {
        displayedSeconds = seconds;
        // 7 shows as "0 : 07" and negative values as "0 : 00", while displayedSeconds keeps the
        // raw number.
        SetText(TimerObject, "0 : " + Math.Max(0, seconds).ToString("00", CultureInfo.InvariantCulture));
        // The cue sounds once per second value, even if the same value is reported again; the
        // reset to -1 lets the next countdown start with any number.
        if (seconds > 0 && BettingOpen && seconds != lastCountdownSecond)
        {
            lastCountdownSecond = seconds;
            RecoveredGameAudio.Play(GameAudioCue.Countdown, 1f);
        }
        else if (seconds <= 0 || !BettingOpen) lastCountdownSecond = -1;
        // Both ends are inclusive. Entering the window lights the glow at once and UpdateTimerGlow
        // then flips it every 0.3 s; leaving it hides the glow.
        bool window = seconds is >= ServerBetLockSeconds + 1 and <= AutoConfirmWindowSeconds;
        if (window != timerGlowWindow)
        {
            timerGlowWindow = window;
            nextTimerGlowToggle = Time.UnscaledTime + 0.3f;
            SetTimerGlow(window);
        }
    }

    private void UpdateTimerGlow()
    {
        if (!timerGlowWindow || Time.UnscaledTime < nextTimerGlowToggle) return;
        SetTimerGlow(!timerGlowVisible);
        nextTimerGlowToggle = Time.UnscaledTime + 0.3f;
    }

    private void ResolveTimerGlow() => timerGlowRenderer ??= Find("GameTimeBg")?.GetComponent<SpriteRenderer>();

    private void SetTimerGlow(bool visible)
    {
        ResolveTimerGlow();
        timerGlowVisible = visible;
        if (timerGlowRenderer != null) timerGlowRenderer.Enabled = visible;
    }

    // ---- messages

    private string CurrentApprovedMessage() =>
        // The stakes of a win that waits for its take stay on the board frozen, yet they are no bet of a new round:
        // the line does not call them accepted.
        PivoraMessageManager.Current(resultAnimationActive, displayedSeconds, playerWonLastResult, BettingOpen,
            (BetConfirmed || betAcceptanceShown) && !(serverPendingPayout > 0 && BettingOpen && !playerWonLastResult));

    /// <summary>
    /// The requested text is ignored, so a message asked for through this hook is replaced by the
    /// one the current state calls for.
    /// </summary>
    protected override string FilterMessageText(string requested) => CurrentApprovedMessage();

    private void RefreshApprovedMessage() => SetText(MessageObject, CurrentApprovedMessage());
}

/// <summary>Turns a bet target's object name into its number.</summary>
public static class PivoraInputMap
{
    /// <summary>"betNumber_" (exact case) and a number from 0 to 9; any other name is not a target.</summary>
    public static bool TryGetBetIndex(string? objectName, out int index)
    {
        // Failure also leaves 0, which is a valid target, so callers must check the return value.
        index = 0;
        if (objectName == null || !objectName.StartsWith("betNumber_", StringComparison.Ordinal)) return false;
        string tail = objectName[(objectName.LastIndexOf('_') + 1)..].Trim();
        // "betNumber_7" gives 7, "betNumber_12" is out of range, and "betNumber_" fails because
        // its tail is empty.
        if (!int.TryParse(tail, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n is < 0 or > 9) return false;
        index = n;
        return true;
    }
}

/// <summary>The five texts the message field may show, and which one holds now.</summary>
public static class PivoraMessageManager
{
    public const string AmusementOnly = "FOR AMUSEMENT ONLY NO REAL CASH VALUE.";
    public const string BetTimeOver = "Bet Time Over.";
    public const string YouWin = "Congratulations!!! You Win.";
    public const string BetAccepted = "Your Bet Has Been Accepted";
    public const string PleaseBet = "Please Bet to Start Game. Minimum bet=5.";

    /// <summary>The one approved text for the moment, the first that holds: a waiting win has the Take blink, not a text.</summary>
    public static string Current(bool resultAnimationActive, int displayedSeconds, bool playerWonLastResult, bool bettingOpen, bool betAccepted)
    {
        if (resultAnimationActive) return AmusementOnly;
        // Placed above the win and accepted texts, so at 8 seconds an accepted bet still reads
        // "Bet Time Over."; at 11, or at 0, the later checks decide.
        if (displayedSeconds is >= 1 and <= 10) return BetTimeOver;
        if (playerWonLastResult) return YouWin;
        if (bettingOpen && betAccepted) return BetAccepted;
        return PleaseBet;
    }

    /// <summary>
    /// A given reason passes through unchanged; null, empty or blank gets the fixed sentence.
    /// </summary>
    public static string ReserveFailure(string? reason) =>
        string.IsNullOrWhiteSpace(reason) ? "Bet amount exceeds available balance." : reason;
}
