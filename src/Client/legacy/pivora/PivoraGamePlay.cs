/*
 * Runs the betting side of a ten-number wheel table, from button press to server answer. A chip,
 * PREV BET, double or repeat first asks Stakes to hold the whole new total, and changes betHolder
 * when that succeeds; totalBet and the labels are then rewritten from it. BET OK goes through
 * OnBetCalculation to SendBets, and the reply arrives in SendBets_Response, which settles the held
 * points or gives them back. The flags canPlaceBet, isTimeUp and isBetConfirmed, with
 * winnerAmount, decide which presses count. Start has to run before room events can arrive, since
 * it wires the buttons and registers the controller as Response.table. ResetAllBets empties the
 * table and keeps its stakes for PREV BET.
 */
using System.Collections;
using System.Globalization;
using Pivora.ServerStuff;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Engine.Audio;
using Tarvel.Games.Shared;
using Tarvel.Legacy.Pivora;
using Tarvel.Legacy.Shared;
using Tarvel.Legacy.Tables;

namespace Pivora.GamePlay;

/// <summary>
/// The older number wheel's round controller in the scene "Pivora": the stakes on 0..9 (held in the wallet under
/// "8:legacy" until the server answers), the hold-to-repeat chips, cancel, clear, double, PREV BET and repeat, BET OK
/// and the automatic send at 10 s, the bet replies, the countdown, the spin on "OnWinNo", the win request and the take
/// with its count-up, entry, pause, resume and exit. Its numbers live in fields; the labels only show them.
/// Main thread only.
/// </summary>
public sealed partial class PivoraGamePlay : Behaviour, IPivoraTable
{
    public const string GameId = "8";
    public const string SceneName = "Pivora";
    /// <summary>
    /// The order matters: position i here is also the position in coinimages and the number
    /// imageselect takes, and each value is part of a scene object's name.
    /// </summary>
    public static readonly int[] ChipValues = [1, 5, 10, 50, 100, 500, 1000, 5000];
    /// <summary>
    /// Highest stake on one number, itself allowed: AddBet and DoublePressed refuse 5001 and up,
    /// and previousdata rejects a server answer that goes over it.
    /// </summary>
    public const int SINGLE_BET_LIMIT = 5000;
    public const int MAX_INACTIVE_ROUNDS = 2;
    public const float HoldStartDelay = 0.5f, HoldAcceleration = 0.95f, HoldFastest = 0.05f;

    private static readonly EngineLocal<PivoraGamePlay?> slot = new();

    /// <summary>The live controller.</summary>
    public static PivoraGamePlay? Instance { get => slot.Value; private set => slot.Value = value; }

    // ---- scene references (all set by the scene)
    public PivoraControl? exitBtn, betOkBtn, clearBtn, doubleBtn, cancelSpecificBtn, takeBtn, repeatBtn, closebtn;
    public GameObject? turnonDisplay, cam, eventhandler;
    public ButtonBlinker? arrow;
    public GameObject? betButtons;
    public PivoraControl?[] numberButtons = new PivoraControl?[10];
    public pivora_Sounds? pivoraSounds;
    public SpriteRenderer? timerImageToBlink;
    public TextRenderer? timerText, balanceText, winnigText, messageText, totalBetText;
    public AudioSource? wheelAudio, timerAudio;
    public TextRenderer?[] previousWinNOsTxt = [];
    public List<TextRenderer> previousWinsText = [];
    public List<GameObject?> coinimages = [];
    public TextRenderer?[] betvaluetxt = new TextRenderer?[10];
    public PivoraBettingChips? chipBar;
    public Pivora_ServerResponse? Response;
    public Pivora_ServerRequest? Request;
    public SpinWheelWithoutPlugin? wheel;
    public PivoraInnerWheel? innerWheel;

    // ---- round state
    public Routine? continuousBetRoutine;
    /// <summary>
    /// isContinuousBetting keeps the loop in ContinuousBetRoutine going; clearing it ends the hold
    /// at the next pass.
    /// </summary>
    public bool isContinuousBetting, isTimerBlinking;
    /// <summary>
    /// An accepted chip, PREV BET or repeat resets the inactive count and notes the round, through
    /// MarkPlayerActiveInRound.
    /// </summary>
    public int lastActiveRound = -1, consecutiveInactiveRounds;
    /// <summary>
    /// A float copy of LegacyStakes.ShownBalance for the label and the quick checks before a
    /// reservation; the wallet still has the last word through TryReserve.
    /// </summary>
    public float balance;
    /// <summary>
    /// A chip's value, not its index in ChipValues.
    /// </summary>
    public int currentlySectedChip = 1;
    /// <summary>
    /// Kept equal to StakeSum whenever stakes change; BetOkPressed and SendBets test it to tell an
    /// empty table.
    /// </summary>
    public float totalBet;
    /// <summary>
    /// Points by wheel number 0..9. betHolder is what lies on the table, previousBet is what PREV
    /// BET lays, and PreviousbetHolder is the copy from the last reset, which may be all zeros and
    /// serves as a fallback for previousBet. They are cloned from one another, never shared,
    /// because betHolder is changed in place.
    /// </summary>
    public int[] previousBet = new int[10], betHolder = new int[10], PreviousbetHolder = new int[10];
    public readonly string[] commentsArray =
        ["Bets are Empty!!", "For Amusement Only", "Bet Accepted!! your bet amount is :", "Please click on Take", "Bets Confirmed"];
    /// <summary>
    /// isPreviousBetPlaced decides what the shared BET OK button does: while it is false and the
    /// label reads PREV BET, a press lays the old stakes; otherwise a press confirms.
    /// </summary>
    public bool isUserPlacedBets, isBetConfirmed, canPlaceBet, isPreviousBetPlaced, previousBetReady, isdataLoaded, isTimeUp;
    public List<int> previousWinsdata = [];
    /// <summary>The server's untaken win of the last round (0: none waiting).</summary>
    public int winnerAmount;
    public bool takeAnimationActive;
    public int lastSelectedChipVisual = -1;
    public bool isTimerAutoSendingBet;
    public LegacyCountdown? activeTimerRoutine;
    /// <summary>
    /// repeated tells restoredata how to treat the stakes it gets: true lays them as a new
    /// unconfirmed bet, false shows them as already confirmed.
    /// </summary>
    public bool started, isPause, repeated;
    /// <summary>
    /// The number that got the last accepted chip, which is where CancelLast takes from.
    /// </summary>
    public int latestBetIndex;
    public PivoraClasses.WeelData? o;
    public int lastTimerSeconds;
    public PivoraClasses.LastRoundWins[] lastRoundWins = new PivoraClasses.LastRoundWins[10];

    /// <summary>The stake held unconfirmed in the wallet.</summary>
    public LegacyStakes Stakes { get; } = new(GameId);

    /// <summary>Presses on a control whose meaning a press just changed are ignored for a moment.</summary>
    public PressHold Holds { get; } = new();

    /// <summary>No win waits to be taken (the wheels may spin, stakes may go out).</summary>
    public bool spinnow => winnerAmount <= 0;

    /// <summary>
    /// Added up from betHolder on each read, so it cannot lag behind the stakes as a stored total
    /// could.
    /// </summary>
    public int StakeSum => betHolder.Sum();

    private long shownRevision = -1;

    protected override void Awake()
    {
        Instance = this;
        for (int i = 0; i < lastRoundWins.Length; i++) lastRoundWins[i] = new PivoraClasses.LastRoundWins();
    }

    protected override void Start()
    {
        Instance = this;
        isdataLoaded = true;
        balance = (float)LegacyStakes.ShownBalance;
        WriteBalance();
        if (totalBetText != null) totalBetText.Text = Num(totalBet);
        foreach (var label in betvaluetxt) if (label != null) label.Text = "";
        Wire();
        EnsureCoinVisuals();
        // Starts with the chip of value 1 selected, without the selection sound.
        imageselect(0, false);
        // A win is already waiting on entry: Take blinks and BET OK is blocked until it is
        // collected. ShowBetOkButton below leaves interactable alone, so the block stands.
        if (winnerAmount > 0)
        {
            TakeBlink(true);
            if (betOkBtn != null) betOkBtn.interactable = false;
        }
        ShowBetOkButton();
        if (Response != null)
        {
            // Leave is created in the response component's Awake, so these lines must not run
            // before that.
            Response.table = this;
            Response.Leave.Routing += _ => Stakes.Release();
        }
        // Entry waits for the room's "OnCurrentTimer": no chips before it.
        canPlaceBet = false;
        // The watched text changes whenever the button's meaning does. Laying the previous stakes
        // turns "PREV BET|False|False" into "BET OK|False|False", so a quick second tap does not
        // confirm a bet the player has only just seen appear.
        Holds.Watch("BetOk", () => (betOkBtn?.Label?.Text ?? "") + "|" + isBetConfirmed + "|" + Stakes.AwaitingAnswer);
        Holds.Watch("Take", () => winnerAmount + "|" + takeAnimationActive);
    }

    /// <summary>
    /// Handlers are assigned, not added, so running this again replaces them instead of making one
    /// press act twice. Controls the scene does not have are skipped.
    /// </summary>
    private void Wire()
    {
        if (exitBtn != null) exitBtn.OnClick = close;
        if (betOkBtn != null) betOkBtn.OnClick = BetOkPressed;
        if (clearBtn != null) clearBtn.OnClick = ClearPressed;
        if (doubleBtn != null) doubleBtn.OnClick = DoublePressed;
        if (repeatBtn != null) repeatBtn.OnClick = RepeatPressed;
        if (takeBtn != null) takeBtn.OnClick = TakePressed;
        if (cancelSpecificBtn != null) cancelSpecificBtn.OnClick = CancelLast;
        if (wheel != null) wheel.innerWheel ??= innerWheel;
        if (innerWheel != null) innerWheel.ShowWin = () => StartRoutine(showwin());
        if (chipBar != null) chipBar.Selected = v => currentlySectedChip = v;
    }

    /// <summary>Fills the chip visuals from the scene: "CoinsHeigh_&lt;value&gt;" for each chip value.</summary>
    private void EnsureCoinVisuals()
    {
        while (coinimages.Count < ChipValues.Length) coinimages.Add(null);
        // Visuals the scene already supplied are kept; a missing one is looked up by name, first
        // in the active scene and then anywhere. One that is still not found stays null, and
        // imageselect steps over it.
        for (int i = 0; i < ChipValues.Length; i++)
        {
            if (coinimages[i].IsAlive()) continue;
            string name = "CoinsHeigh_" + ChipValues[i].ToString(CultureInfo.InvariantCulture);
            coinimages[i] = GameObject.FindInActiveScene(name) ?? GameObject.FindAnywhere(name);
        }
    }

    // ---- per frame

    protected override void Update()
    {
        Holds.Update();
        // The repeat routine plays its press sound whether or not AddBet took a chip, so the hold
        // is ended here once betting closes.
        if (isContinuousBetting && (!canPlaceBet || isTimeUp)) StopContinuousBetting();
        // While the take animation runs, the label is left to it. shownRevision is not advanced
        // either, so the first frame after the animation still sees the difference and writes the
        // new balance.
        if (!takeAnimationActive && TarvelGlobals.BalanceRevision != shownRevision)
        {
            shownRevision = TarvelGlobals.BalanceRevision;
            balance = (float)LegacyStakes.ShownBalance;
            WriteBalance();
        }
    }

    // ---- chips

    public void imageselect(int number) => imageselect(number, true);

    /// <summary>Selects chip visual <paramref name="number"/>: it shows at full strength, the others at two thirds.</summary>
    public void imageselect(int number, bool playSelectionAudio)
    {
        for (int i = 0; i < coinimages.Count; i++)
        {
            var visual = coinimages[i];
            if (!visual.IsAlive()) continue;
            float alpha = i == number ? 1f : 2f / 3f;
            if (visual!.GetComponent<SpriteRenderer>() is { } sr) sr.Color = new Color(1, 1, 1, alpha);
        }
        // An index outside ChipValues has dimmed the visuals above but leaves the selected chip as
        // it was.
        if (number < 0 || number >= ChipValues.Length) return;
        currentlySectedChip = ChipValues[number];
        // Pressing the chip that is already selected makes no sound.
        if (playSelectionAudio && number != lastSelectedChipVisual) RecoveredGameAudio.Play(GameAudioCue.Chip, 1f);
        lastSelectedChipVisual = number;
        chipBar?.SetCoinGlow(currentlySectedChip);
    }

    /// <summary>A chip of the bar was pressed.</summary>
    public void SelectChipValue(int value)
    {
        // A value that is not in ChipValues gives -1 and is ignored.
        int index = Array.IndexOf(ChipValues, value);
        if (index >= 0) imageselect(index, true);
    }

    // ---- placing

    /// <summary>One chip of the selected value on <paramref name="betIndex"/>; its new total is reserved in the wallet first.</summary>
    public void AddBet(int betIndex)
    {
        if (betIndex is < 0 or > 9) return;
        if (!isdataLoaded)
        {
            Message("Please wait for data to load");
            return;
        }
        if (!canPlaceBet || isTimeUp) return;
        // A press on a number leaves PREV BET mode even if one of the checks below refuses the
        // chip.
        previousBetReady = false;
        SetBetButtonLabel("BET OK");
        StopBlink(betOkBtn);
        if (currentlySectedChip == 0)
        {
            Message("Please select a chip first");
            return;
        }
        int chip = currentlySectedChip;
        if (winnerAmount > 0)
        {
            Message("Please collect winning amount");
            return;
        }
        if (balance < chip)
        {
            Message("Not enough balance");
            return;
        }
        // Example: 4990 on the number plus a chip of 10 makes 5000 and passes; 4995 plus 10 makes
        // 5005 and is refused.
        if (chip + betHolder[betIndex] >= SINGLE_BET_LIMIT + 1)
        {
            Message("Only 5000 bet amount allowed per number");
            return;
        }
        // TryReserve takes the whole new total, not the added chip: with 150 staked, a chip of 50
        // asks for 200. This is the last check and comes before any stake changes, so a refusal
        // leaves betHolder and totalBet as they were.
        if (!Stakes.TryReserve(StakeSum + chip, out string reason))
        {
            // A reason containing "exceeds" is reworded for the player; any other is shown as
            // given. The match is on the text, so rewording the wallet's reason changes which
            // message appears.
            Message(reason.Contains("exceeds", StringComparison.Ordinal) ? "Not enough balance" : reason);
            return;
        }
        betHolder[betIndex] += chip;
        latestBetIndex = betIndex;
        Message("You can either make bet or press Bet Ok button");
        StopNumberBlinks();
        if (numberButtons[betIndex]?.GetComponent<ButtonBlinker>() is { } blinker && blinker.buttonImage != null) blinker.buttonImage.Sprite = blinker.sprite2;
        SetBetButtonLabel("BET OK");
        PlayerPrefs.SetInt(PivoraPrefs.Closed, 1);
        if (betOkBtn != null)
        {
            betOkBtn.interactable = true;
            betOkBtn.Shown = true;
            Blink(betOkBtn);
        }
        if (repeatBtn != null) repeatBtn.Shown = false;
        arrow?.StopBlinking();
        if (clearBtn != null) clearBtn.interactable = true;
        if (cancelSpecificBtn != null) cancelSpecificBtn.interactable = true;
        // From here on BET OK confirms the table, as the previous stakes can no longer be laid
        // over these chips.
        isPreviousBetPlaced = true;
        // Order matters: the total is taken from the changed stakes before UpdateUi shows it, and
        // the balance is read after the reservation so that it reflects it.
        totalBet = StakeSum;
        RefreshBalance();
        RefreshBetMarkerLabels();
        UpdateUi();
        RecoveredGameAudio.Play(GameAudioCue.Bet, 1f);
        if (betHolder[betIndex] >= 1) MarkPlayerActiveInRound();
    }

    /// <summary>
    /// Uses the server's round count as the response component follows it; without that component
    /// the old round number stays.
    /// </summary>
    private void MarkPlayerActiveInRound()
    {
        consecutiveInactiveRounds = 0;
        lastActiveRound = Response?.roundcounttillnow ?? lastActiveRound;
    }

    /// <summary>A number button went down: one chip now, then more while it is held (0.5 s, then 0.3 s shrinking by 5 %
    /// a chip, never under 0.05 s).</summary>
    public void StartContinuousBetting(int index)
    {
        // Ends an earlier hold first, so two numbers never repeat at the same time.
        if (continuousBetRoutine != null) StopRoutine(continuousBetRoutine);
        isContinuousBetting = true;
        continuousBetRoutine = StartRoutine(ContinuousBetRoutine(index));
    }

    public float continuousBetDelay = 0.3f;
    public float blinkInterval = 0.3f;

    /// <summary>
    /// The first chip falls at once and the second after 0.5 s; the gaps that follow are 0.3 s,
    /// 0.285 s, about 0.271 s and so on. AddBet runs its full checks for each chip, so a hold
    /// cannot pass the limit or the balance.
    /// </summary>
    public IEnumerator ContinuousBetRoutine(int index)
    {
        AddBet(index);
        pivoraSounds?.BetButtonPress();
        yield return new WaitForSeconds(HoldStartDelay);
        float d = continuousBetDelay;
        while (isContinuousBetting)
        {
            AddBet(index);
            pivoraSounds?.BetButtonPress();
            yield return new WaitForSeconds(d);
            // From 0.3 s it takes 35 shrinks to reach the 0.05 s floor.
            d = Math.Max(HoldFastest, d * HoldAcceleration);
        }
    }

    /// <summary>
    /// Can be called with no hold running; it then just leaves the flag false and the routine null.
    /// </summary>
    public void StopContinuousBetting()
    {
        isContinuousBetting = false;
        if (continuousBetRoutine != null) StopRoutine(continuousBetRoutine);
        continuousBetRoutine = null;
    }

    /// <summary>Takes the selected chip's value (at most the stake) off the number that got the last chip.</summary>
    public void CancelLast()
    {
        // Once the bet is confirmed or waiting for its answer, the stakes must match what was
        // sent, so they are locked.
        if (isBetConfirmed || Stakes.AwaitingAnswer) return;
        if (latestBetIndex < 0 || betHolder[latestBetIndex] <= 0) return;
        // Example: with the 50 chip selected and 30 on the number, 30 comes off, so a stake never
        // goes below zero.
        int removed = Math.Min(currentlySectedChip, betHolder[latestBetIndex]);
        betHolder[latestBetIndex] -= removed;
        totalBet = StakeSum;
        // Reserving the smaller total brings the held amount down to match the table. It must come
        // before RefreshBalance, or the label would show the old figure.
        Stakes.TryReserve(totalBet, out _);
        if (betHolder[latestBetIndex] == 0 && numberButtons[latestBetIndex]?.GetComponent<ButtonBlinker>() is { } b && b.buttonImage != null) b.buttonImage.Sprite = b.sprite1;
        RefreshBalance();
        RefreshBetMarkerLabels();
        UpdateUi();
    }

    private void ClearPressed()
    {
        // The guard has to be here, because clearb empties betHolder even when the bet is
        // confirmed.
        if (isBetConfirmed || Stakes.AwaitingAnswer) return;
        StopNumberBlinks();
        clearb();
    }

    /// <summary>Every unconfirmed stake goes back.</summary>
    public void clearb()
    {
        // A confirmed bet's points belong to the server's answer, so they are not released here,
        // though the table is still emptied.
        if (!isBetConfirmed) Stakes.Release();
        Array.Clear(betHolder);
        totalBet = 0;
        isUserPlacedBets = false;
        if (betOkBtn != null)
        {
            betOkBtn.interactable = false;
            StopBlink(betOkBtn);
        }
        if (repeatBtn != null)
        {
            repeatBtn.interactable = true;
            Blink(repeatBtn);
        }
        canPlaceBet = true;
        // Back to sprite1, the look of a number without a stake; AddBet sets sprite2.
        foreach (var n in numberButtons) if (n?.GetComponent<ButtonBlinker>() is { } b && b.buttonImage != null) b.buttonImage.Sprite = b.sprite1;
        RefreshBalance();
        RefreshBetMarkerLabels();
        UpdateUi();
    }

    /// <summary>Doubles every stake: the added amount is reserved and totalled, each number checked against 5000 and the
    /// balance against the added amount.</summary>
    private void DoublePressed()
    {
        if (!isdataLoaded)
        {
            Message("Please wait for data to load");
            return;
        }
        if (!canPlaceBet || isTimeUp || isBetConfirmed || Stakes.AwaitingAnswer) return;
        int sum = StakeSum;
        if (sum <= 0)
        {
            Message("No bets placed yet");
            return;
        }
        if (winnerAmount > 0)
        {
            Message("Please collect winning amount");
            return;
        }
        // One number over the limit refuses the whole doubling: 2500 becomes 5000 and passes, 2501
        // would become 5002.
        if (betHolder.Any(s => s * 2 > SINGLE_BET_LIMIT))
        {
            Message("Reached bet limit");
            return;
        }
        // With 30 and 20 staked, the balance must cover the 50 to be added, while the wallet is
        // asked for the new total of 100. Nothing is doubled until both agree.
        if (balance < sum || !Stakes.TryReserve(sum * 2, out _))
        {
            Message("Not enough balance");
            return;
        }
        for (int i = 0; i < 10; i++) betHolder[i] *= 2;
        totalBet = StakeSum;
        RefreshBalance();
        RefreshBetMarkerLabels();
        UpdateUi();
    }

    // ---- previous stakes

    public void SyncPreviousBetCache()
    {
        // The copy from the last reset steps in only when previousBet is empty, so newer stakes
        // are never overwritten by it.
        if (previousBet.Sum() <= 0 && PreviousbetHolder.Sum() > 0) previousBet = (int[])PreviousbetHolder.Clone();
        previousBetReady = previousBet.Sum() > 0;
    }

    /// <summary>
    /// PREV BET and BET OK are one button, told apart by its label. The repeat button is hidden
    /// while it offers the old stakes.
    /// </summary>
    public void ShowPreviousBetButton()
    {
        SetBetButtonLabel("PREV BET");
        if (betOkBtn != null)
        {
            betOkBtn.Shown = true;
            betOkBtn.interactable = true;
        }
        if (repeatBtn != null)
        {
            repeatBtn.Shown = false;
            StopBlink(repeatBtn);
        }
        Blink(betOkBtn);
    }

    /// <summary>
    /// Does not touch interactable, so a caller that blocked the button keeps it blocked.
    /// </summary>
    public void ShowBetOkButton()
    {
        SetBetButtonLabel("BET OK");
        if (betOkBtn != null) betOkBtn.Shown = true;
        if (repeatBtn != null) repeatBtn.Shown = false;
        StopBlink(betOkBtn);
    }

    /// <summary>
    /// The label text is itself the state, so it must match exactly what ShowPreviousBetButton
    /// writes. A button without a label counts as BET OK.
    /// </summary>
    public bool IsPreviousBetButton() => betOkBtn?.Label?.Text == "PREV BET";

    public void SetBetButtonLabel(string text)
    {
        if (betOkBtn?.Label is { } label) label.Text = text;
    }

    /// <summary>Lays the last played stakes on an empty table (reserved like chips).</summary>
    public void PlacePreviousBets()
    {
        int sum = previousBet.Sum();
        // The table has to be empty, so the balance must cover the full sum and not a difference.
        if (balance < sum)
        {
            Message("Not enough balance");
            return;
        }
        if (StakeSum > 0)
        {
            Message("Clear current bets before using Prev Bet");
            return;
        }
        if (!Stakes.TryReserve(sum, out _))
        {
            Message("Not enough balance");
            return;
        }
        // A clone, so that chips added later do not change the remembered stakes.
        betHolder = (int[])previousBet.Clone();
        isPreviousBetPlaced = true;
        totalBet = sum;
        RefreshBalance();
        RefreshBetMarkerLabels();
        MarkPlayerActiveInRound();
    }

    private void RepeatPressed()
    {
        StopNumberBlinks();
        arrow?.StopBlinking();
        RepeatBets();
    }

    /// <summary>Fetches the stakes of the player's current or last round from the server and lays them again.</summary>
    public void RepeatBets()
    {
        if (winnerAmount > 0)
        {
            Message("Please collect winning amount first");
            return;
        }
        if (isBetConfirmed || Stakes.AwaitingAnswer) return;
        // Gives back what is held and remembers the current stakes before the server's ones are
        // asked for. It also opens betting, which is why canPlaceBet is set to false after it, at
        // the end: no chip may land while the answer is under way.
        ResetAllBets();
        // Must be set before the routine starts, since restoredata reads it when the answer
        // arrives.
        repeated = true;
        StartRoutine(previousdata());
        if (betOkBtn != null) betOkBtn.interactable = false;
        if (repeatBtn != null)
        {
            repeatBtn.interactable = false;
            StopBlink(repeatBtn);
        }
        canPlaceBet = false;
    }

    /// <summary>"/user/pivora": the stakes of the player's current round, else the last one.</summary>
    public IEnumerator previousdata()
    {
        // Without a server id there is no player to ask about.
        if (LegacyPlayer.ServerId.Length == 0) yield break;
        LegacyFormReply reply = default;
        yield return LegacyForms.PivoraPreviousBets(r => reply = r);
        Log.Info("[Pivora] Responce for ******previousurl******** " + (reply.Body?.ToJsonString() ?? reply.Error));
        if (!reply.Ok || !Json.TryDeserialize<PivoraClasses.PreveiousBet>(reply.Body!.ToJsonString(), out var bet) || bet!.data == null) yield break;
        var stakes = bet.data.ToArray();
        // One stake outside 0..5000 rejects the whole answer, so the table never shows part of it.
        if (stakes.Any(s => s is < 0 or > SINGLE_BET_LIMIT))
        {
            Log.Warn("[Pivora] The previous stakes were out of bounds and are not shown");
            yield break;
        }
        restoredata(stakes);
    }

    private void restoredata(int[] stakes)
    {
        int sum = stakes.Sum();
        if (repeated)
        {
            repeated = false;
            // Time may have run out while the answer was on its way, so it is checked again before
            // the stakes are laid.
            if (sum <= 0 || !canPlaceBetAfterRepeat()) { ShowBetOkButtonOpen(); return; }
            // The reservation comes before betHolder is replaced; if it fails, the table stays
            // empty and BET OK opens again.
            if (!Stakes.TryReserve(sum, out _))
            {
                Message("Not enough balance");
                ShowBetOkButtonOpen();
                return;
            }
            betHolder = stakes;
            totalBet = sum;
            RefreshBalance();
            RefreshBetMarkerLabels();
            UpdateUi();
            if (repeatBtn != null) repeatBtn.Shown = false;
            if (betOkBtn != null)
            {
                betOkBtn.Shown = true;
                betOkBtn.interactable = true;
                Blink(betOkBtn);
            }
            canPlaceBet = true;
            isPreviousBetPlaced = true;
            MarkPlayerActiveInRound();
            return;
        }
        if (sum > 0)
        {
            // The round's stakes as the server holds them: confirmed, nothing reserved.
            betHolder = stakes;
            totalBet = sum;
            isBetConfirmed = true;
            isUserPlacedBets = true;
            if (betOkBtn != null) betOkBtn.interactable = false;
            if (repeatBtn != null) repeatBtn.interactable = false;
            canPlaceBet = false;
            RefreshBetMarkerLabels();
            UpdateUi();
            return;
        }
        ShowBetOkButtonOpen();
    }

    private bool canPlaceBetAfterRepeat() => !isTimeUp;

    private void ShowBetOkButtonOpen()
    {
        if (repeatBtn != null) repeatBtn.Shown = false;
        if (betOkBtn != null)
        {
            betOkBtn.Shown = true;
            betOkBtn.interactable = true;
        }
        canPlaceBet = !isTimeUp;
    }

    // ---- confirming and sending

    private void BetOkPressed()
    {
        if (!Holds.Accept("BetOk")) return;
        StopBlink(betOkBtn);
        // A PREV BET press counts even with nothing on the table, because it is the press that
        // fills it.
        if (totalBet != 0 || IsPreviousBetButton()) OnBetCalculation();
        else Message("Please Bet to Start Game . Minimum Bet = 5 ");
    }

    public void OnBetCalculation()
    {
        if (!isdataLoaded)
        {
            Message("Please wait for data to load");
            return;
        }
        if (winnerAmount > 0)
        {
            // A waiting win is taken first: neither the previous stakes nor a confirmation go out.
            Message("Please collect winning amount first");
            return;
        }
        if (isBetConfirmed || Stakes.AwaitingAnswer) return;
        // This press only lays the old stakes and turns the label to BET OK. Nothing is sent until
        // the player presses again.
        if (previousBet.Sum() != 0 && !isPreviousBetPlaced && IsPreviousBetButton())
        {
            if (!canPlaceBet || isTimeUp) return;
            PlacePreviousBets();
            SetBetButtonLabel("BET OK");
            previousBetReady = false;
            UpdateUi();
            return;
        }
        if (!canPlaceBet && isTimeUp) return;
        // Closed and marked confirmed before the server has answered, so no chip can alter the
        // stakes in between; BetNotPlaced undoes this if the bet fails.
        canPlaceBet = false;
        isUserPlacedBets = true;
        isBetConfirmed = true;
        SetControls(false);
        // Remembered at confirmation, before the answer, so a refused bet is offered by PREV BET
        // too.
        previousBet = (int[])betHolder.Clone();
        previousBetReady = previousBet.Sum() > 0;
        isPreviousBetPlaced = true;
        PlayerPrefs.SetString(PivoraPrefs.BetConfirmed, "true");
        RefreshBetMarkerLabels();
        Message("Sending your bet…");
        SendBets();
        UpdateUi();
        if (repeatBtn != null) StopBlink(repeatBtn);
    }

    /// <summary>Sends the stakes with "OnBetsPlaced" (their total reserved first); nothing while a win waits.</summary>
    public void SendBets()
    {
        if (!spinnow)
        {
            Message("Please collect winning amount first");
            return;
        }
        if (LegacyPlayer.ServerId.Length == 0) return;
        if (totalBet > 0)
        {
            currentround();
            storedata();
        }
        var bet = PivoraClasses.Bet.Of(LegacyPlayer.ServerId, betHolder);
        canPlaceBet = false;
        if (StakeSum > 0)
        {
            // Reserved again because an earlier failed try may have released the points while the
            // stakes stayed on the table. The total is absolute, so asking for the same sum twice
            // does not hold it twice. Send is reached only if the reservation succeeds.
            if (!Stakes.TryReserve(StakeSum, out string reason) || !Stakes.Send(Request!.Link, Pivora.Utility.Events.OnBetsPlaced, Json.Serialize(bet)))
            {
                // No reason means the reservation went through and the sending failed, so the held
                // points are released here. With a reason, the wallet refused and the player sees
                // why.
                if (reason.Length == 0) Stakes.Release();
                BetNotPlaced(reason.Length > 0 ? reason : "Your bet could not be sent: there is no connection. Its points were given back.");
            }
            return;
        }
        // An empty ticket (leaving with nothing staked) holds nothing.
        Request?.Link.Emit(Pivora.Utility.Events.OnBetsPlaced, Json.Serialize(bet));
    }

    /// <summary>
    /// betHolder is left alone: the chips stay visible with nothing held for them, and another BET
    /// OK reserves and sends them again. After time is up the controls stay closed.
    /// </summary>
    private void BetNotPlaced(string message)
    {
        isBetConfirmed = false;
        isUserPlacedBets = false;
        withingame.confirmed = false;
        Message(message);
        if (!isTimeUp)
        {
            canPlaceBet = true;
            SetControls(true);
        }
        RefreshBalance();
    }

    /// <summary>"OnBetsPlaced" answered: 200 accepted, 222 already accepted (the stakes stay confirmed), 400 refused
    /// (the stakes go back); the balance comes from the answer.</summary>
    public void SendBets_Response(string payload)
    {
        if (!Json.TryDeserialize<PivoraClasses.SendBet_Res>(payload, out var res) || res == null)
        {
            Log.Warn("[Pivora] Unreadable bet answer dropped");
            return;
        }
        // Null when the answer has no data or its balance is not a finite number, so such a value
        // never reaches the wallet.
        double? answered = res.data is { } d && float.IsFinite(d.balance) ? d.balance : null;
        switch (res.status)
        {
            case 200:
                Stakes.Accepted(answered);
                isBetConfirmed = true;
                withingame.confirmed = true;
                RefreshBetMarkerLabels();
                if (betOkBtn != null)
                {
                    betOkBtn.interactable = false;
                    StopBlink(betOkBtn);
                }
                Message("Your Bet Has Been Accepted");
                break;
            case 222:
                Stakes.Accepted(answered);
                isBetConfirmed = true;
                withingame.confirmed = true;
                Message("Bets already accepted");
                break;
            case 400:
                // The held points go back first and the server's balance is applied after, so its
                // figure is the one that remains.
                Stakes.Release();
                if (answered is double b) BalanceService.Instance?.ApplyAuthoritativeBalance(b, BalanceWriteSource.Compatibility, -1);
                BetNotPlaced("Your bet was not accepted. Its points were given back.");
                break;
            default:
                // An unknown status changes neither the stakes nor the flags; the bet keeps
                // waiting as it was.
                Log.Info("[Pivora] none of the above");
                break;
        }
        RefreshBalance();
    }

    /// <summary>The table starts over: the stakes become the previous stakes, nothing is reserved, chips are open again.</summary>
    public void ResetAllBets()
    {
        // Leaves isBetConfirmed as it is, so calling this alone does not unlock a confirmed bet.
        isTimerAutoSendingBet = false;
        PlayerPrefs.SetInt(PivoraPrefs.Closed, 0);
        // An empty table does not overwrite previousBet, so the stakes survive a round the player
        // sat out and PREV BET can still lay them.
        if (StakeSum > 0)
        {
            previousBet = (int[])betHolder.Clone();
            previousBetReady = true;
        }
        PreviousbetHolder = (int[])betHolder.Clone();
        Stakes.Release();
        Array.Clear(betHolder);
        totalBet = 0;
        isUserPlacedBets = false;
        // The table is empty again: PREV BET lays the last stakes before anything is confirmed.
        isPreviousBetPlaced = false;
        // Nothing is staked any more, so BET OK waits for a chip or for ShowPreviousBetButton to
        // open it again.
        if (betOkBtn != null && betOkBtn.Shown)
        {
            betOkBtn.interactable = false;
            StopBlink(betOkBtn);
        }
        canPlaceBet = true;
        isTimeUp = false;
        RefreshBalance();
        RefreshBetMarkerLabels();
        UpdateUi();
        foreach (var n in numberButtons) if (n?.GetComponent<ButtonBlinker>() is { } b && b.buttonImage != null) b.buttonImage.Sprite = b.sprite1;
    }

    // ---- labels

    public void RefreshBetMarkerLabels()
    {
        // The scene sets the label array, which may be shorter than ten; numbers without a label
        // are skipped.
        for (int i = 0; i < Math.Min(10, betvaluetxt.Length); i++)
        {
            var label = betvaluetxt[i];
            if (label == null) continue;
            label.Enabled = betHolder[i] > 0;
            label.Text = betHolder[i] > 0 ? Num(betHolder[i]) : "";
        }
    }

    public void UpdateUi()
    {
        if (winnigText != null) winnigText.Text = Num(winnerAmount);
        if (totalBetText != null) totalBetText.Text = Num(totalBet);
    }

    private void RefreshBalance()
    {
        if (takeAnimationActive) return;
        balance = (float)LegacyStakes.ShownBalance;
        // Notes the revision just shown, so Update does not write the same balance again.
        shownRevision = TarvelGlobals.BalanceRevision;
        WriteBalance();
    }

    private void WriteBalance()
    {
        // Two decimals and a point in any system language: 1234.5 shows as "1234.50".
        if (balanceText != null) balanceText.Text = balance.ToString("F2", CultureInfo.InvariantCulture);
    }

    public void Message(string text)
    {
        if (messageText != null) messageText.Text = text;
    }

    /// <summary>Cancel-last, repeat, double, clear and BET OK take presses (or not).</summary>
    private void SetControls(bool on)
    {
        // Take and exit are not in this list, so a win can be collected and the table left while
        // betting is closed.
        foreach (var c in new[] { cancelSpecificBtn, repeatBtn, doubleBtn, clearBtn, betOkBtn })
            if (c != null) c.interactable = on;
    }

    private void StopNumberBlinks()
    {
        // Objects named "BetValue" keep blinking; the others are stopped only if they blink.
        foreach (var n in numberButtons)
            if (n != null && n.GameObject.Name != "BetValue" && n.GetComponent<ButtonBlinker>() is { IsBlinking: true } b) b.StopBlinking();
    }

    private static void Blink(PivoraControl? control) => control?.GetComponent<ButtonBlinker>()?.Blink();

    private static void StopBlink(PivoraControl? control) => control?.GetComponent<ButtonBlinker>()?.StopBlinking();

    /// <summary>
    /// Fixed culture, so labels look the same on each system: 150 gives "150", without decimals.
    /// </summary>
    internal static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    internal static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    protected override void OnDestroy()
    {
        Stakes.Destroy();
        // Cleared only if it still points here, so an old controller destroyed late does not wipe
        // out the one that replaced it.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}

/// <summary>The older number wheel's preference keys.</summary>
public static class PivoraPrefs
{
    /// <summary>
    /// These texts are the stored names, so changing one loses sight of values saved under it.
    /// Reload and ThrownOut must stay equal to the "reload" and "thrownout" that
    /// Pivora_SocketHandler.Member spells out itself.
    /// </summary>
    public const string Points = "points", Email = "email", Paused = "voppaused", Round = "pivoraround", Started = "vopstarted",
        Win = "vopwin", Closed = "vopclosed", Winner = "pivorawinner", TotalBet = "totalbet", LastPlayer = "lastplayer",
        BetConfirmed = "OnBetConfirmed", ThrownOut = "thrownout", Reload = "reload";

    /// <summary>The thirteen keys, in the order the game lists them.</summary>
    public static readonly string[] All = [Points, Email, Paused, Round, Started, Win, Closed, Winner, TotalBet, LastPlayer, BetConfirmed, ThrownOut, Reload];
}
