using System.Globalization;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Games.Runtime;
using Tarvel.Games.Shared;

namespace Tarvel.Games.Bingo.Runtime;

/// <summary>
/// The Bingo table ("14_Bingo", game "2"): a slip of six slots, one per card, played one round at a time over REST.
/// The server draws five numbers and the double flag, decides the winning cells and the win, plays the double-up and
/// settles the take; the table mirrors its replies, holds the slip in the wallet under "2:round" until the server
/// accepts it, reveals the draw with fixed timing and counts a taken win up into the balance. Everything it shares
/// with the other tables (the wallet's stakes, the balance, the count-up, the back key, leaving) is its
/// <see cref="TableLink"/> in REST mode: nothing of this game goes over the socket.
/// </summary>
public sealed partial class Bingo : Behaviour
{
    public const string SceneName = "14_Bingo";
    public const string GameId = "2";
    public const string BetId = "round";
    public const int Slots = 6;
    public const int MaximumSlotAmount = 5000;
    public const int MinimumTotal = 5;
    public const string LogPrefix = "[Bingo]";

    public enum BingoState
    {
        RestoringState = 0,
        ReadyForBets = 1,
        SubmittingBet = 2,
        RevealingResult = 3,
        AwaitingDoubleUpOrTake = 4,
        Settling = 5,
        RequestFailed = 6,
    }

    private static readonly EngineLocal<Bingo?> instance = new();

    /// <summary>The last controller created.</summary>
    public static Bingo? Instance => instance.Value.IsAlive() ? instance.Value : null;

    // Settings (the scene may set others).
    public float chipValue = 1;
    public float initialResultRollDuration = 1.2f;
    public float resultRevealInterval = 0.65f;
    public float balanceTransferDuration = 1.25f;
    public int maximumBalanceTransferSteps = 120;

    // Round data.
    private readonly int[] betAmounts = new int[Slots];
    private readonly bool[] resetSlipOnNextTap = new bool[Slots];
    private bool roundInProgress;
    private double cachedBalance;
    private long observedBalanceRevision;
    private int cachedWinAmount;
    private readonly List<int> lastDrawnNumbers = [];
    private readonly List<string> winningCells = [];
    private int multiplier = 1;
    private BingoState state = BingoState.ReadyForBets;
    private string? activeBetRoundId;
    private bool localBetsDirty;
    private bool submitAfterRestore;
    // A restore the server did not answer is asked again while nothing else happened since (real time).
    private float restoreRetryAt = float.PositiveInfinity;
    private Routine? restoreRoutine;
    private bool restoreRetried;

    /// <summary>A restore asked again after a failed one is on its way (Start then waits for it, as during the first).</summary>
    public bool RestoreRetryRunning => restoreRetried && restoreRoutine is { IsDone: false };
    private BingoAnimationHandler? animationHandler;
    private TableLink link = null!;

    public TableLink Link => link;
    public BingoState State => state;
    public IReadOnlyList<int> BetAmounts => betAmounts;
    public int SlipTotal => betAmounts.Sum();
    public double CachedBalance => cachedBalance;
    public int CachedWinAmount => cachedWinAmount;
    public IReadOnlyList<int> LastDrawnNumbers => lastDrawnNumbers;
    public IReadOnlyList<string> WinningCells => winningCells;
    public int Multiplier => multiplier;
    public string? ActiveBetRoundId => activeBetRoundId;
    public bool LocalBetsDirty => localBetsDirty;
    public bool RoundInProgress => roundInProgress;
    public bool SubmitAfterRestore => submitAfterRestore;
    public string CurrentMessage { get; private set; } = "";
    public BingoAnimationHandler? AnimationHandler => animationHandler;

    /// <summary>The cues played, oldest first (tests, diagnostics).</summary>
    public List<GameAudioCue> PlayedCues { get; } = [];

    protected override void Awake()
    {
        instance.Value = this;
        link = new TableLink(this, new TablePolicy(GameId)
        {
            RestOnly = true,
            BetId = BetId,
            LogPrefix = LogPrefix,
            RefreshReasonPrefix = "bingo",
        });
        link.BackKey = ExitBtn;
        // Start turns into the take when a win comes to wait, Big and Small come back after each gamble: a press
        // right after such a change is the double click of the earlier meaning.
        link.Presses.Watch("start", () => ControlMeaning("start"));
        link.Presses.Watch("take", () => ControlMeaning("take"));
        link.Presses.Watch("small", () => ControlMeaning("double"));
        link.Presses.Watch("big", () => ControlMeaning("double"));
        AutoWireScene();
        animationHandler = GetComponent<BingoAnimationHandler>() ?? AddComponent<BingoAnimationHandler>();
    }

    protected override void Start()
    {
        Play(GameAudioCue.Loading);
        AutoWireScene();
        RenderCardNumbers();
        SetGroupActive(finalSlotsGroup, false);
        SetGroupActive(gameButtonsGroup, true);
        SetGroupActive(betButtonsGroup, true);
        cachedBalance = Math.Max(0, Finite(TarvelGlobals.Balance));
        observedBalanceRevision = TarvelGlobals.BalanceRevision;
        SetState(BingoState.RestoringState);
        RefreshScoreUI(cachedBalance);
        RefreshBetUI();
        SetMessage("Restoring Bingo state...");
        SetWinnerText("0");
        SetBonusText("0");
        animationHandler?.PlayLobbyLoop();
        link.Start();
        restoreRoutine = StartRoutine(GetBalanceRoutine());
    }

    protected override void Update()
    {
        link.Update();
        WatchWallet();
        RetryRestore();
        RouteTap();
    }

    protected override void OnDisable()
    {
        RecoveredGameAudio.StopRoundLoop();
        StopAllRoutines();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance.Value, this)) instance.Value = null;
        link?.Destroy();
    }

    // The wallet's news shows while no chip of this slip waits for the server and no count-up owns the balance line.
    /// <summary>Real seconds between the restores asked again after one the server did not answer.</summary>
    public const float RestoreRetrySeconds = 5f;

    // A table opened while its server was away would keep a waiting win hidden until a bet was refused: the restore
    // is asked again, every few seconds, for as long as the table still stands where the failed restore left it.
    private void RetryRestore()
    {
        if (Time.RealtimeSinceStartup < restoreRetryAt) return;
        restoreRetryAt = float.PositiveInfinity;
        if (state != BingoState.RequestFailed || restoreRoutine is { IsDone: false } || link.Leaving) return;
        Log.Info(LogPrefix + " Asking the server for the table's state again.");
        restoreRetried = true;
        restoreRoutine = StartRoutine(GetBalanceRoutine());
    }

    private void WatchWallet()
    {
        if (localBetsDirty || link.CountUpRunning) return;
        long revision = TarvelGlobals.BalanceRevision;
        if (revision == observedBalanceRevision) return;
        observedBalanceRevision = revision;
        cachedBalance = Math.Max(0, Finite(TarvelGlobals.Balance));
        RefreshScoreUI(cachedBalance);
    }

    /// <summary>What a press on a control would do now, for the link's rule on controls whose meaning a press changes.</summary>
    private string ControlMeaning(string control)
    {
        if (state is BingoState.SubmittingBet or BingoState.RevealingResult or BingoState.Settling) return PressHold.Busy;
        bool waiting = state == BingoState.AwaitingDoubleUpOrTake && cachedWinAmount > 0;
        return control switch
        {
            "start" => waiting ? "take" : state == BingoState.RestoringState ? "after-restore" : "submit",
            _ => waiting ? control : "nothing",
        };
    }

    // ---- entry points --------------------------------------------------------------------------

    public void AddBet(int index)
    {
        if (index is < 0 or >= Slots) return;
        if (state is not (BingoState.RestoringState or BingoState.ReadyForBets or BingoState.RequestFailed))
        {
            SetMessage("Finish the current round first.");
            return;
        }
        int chip = ChipAmount(chipValue);
        if (resetSlipOnNextTap.Any(m => m))
        {
            Array.Clear(betAmounts);
            Array.Clear(resetSlipOnNextTap);
            activeBetRoundId = null;
            RefreshBetUI();
        }
        int next = betAmounts[index] + chip;
        if (next > MaximumSlotAmount) return;
        if (!link.Stakes.IsReady)
        {
            SetMessage("Loading balance…");
            return;
        }
        if (!link.Stakes.TryReserve(SlipTotal + chip, out var reason))
        {
            SetMessage(string.IsNullOrWhiteSpace(reason) ? "Bet amount exceeds available balance." : reason);
            return;
        }
        betAmounts[index] = next;
        resetSlipOnNextTap[index] = false;
        localBetsDirty = true;
        RefreshBetUI();
        SetMessage("Added bet to slot " + (index + 1).ToString(CultureInfo.InvariantCulture) + ".");
        animationHandler?.PlayBetTap(index);
        Play(GameAudioCue.Bet);
    }

    public void SelectBet(int index) => AddBet(index);
    public void AddBet1() => AddBet(0);
    public void AddBet2() => AddBet(1);
    public void AddBet3() => AddBet(2);
    public void AddBet4() => AddBet(3);
    public void AddBet5() => AddBet(4);
    public void AddBet6() => AddBet(5);
    public void BetButton1() => AddBet(0);
    public void BetButton2() => AddBet(1);
    public void BetButton3() => AddBet(2);
    public void BetButton4() => AddBet(3);
    public void BetButton5() => AddBet(4);
    public void BetButton6() => AddBet(5);

    /// <summary>Empties the slip between rounds; its reservation goes with it.</summary>
    public void ClearBets()
    {
        if (state is not (BingoState.RestoringState or BingoState.ReadyForBets or BingoState.RequestFailed))
        {
            SetMessage("Bets cannot be cleared during a round.");
            return;
        }
        Array.Clear(betAmounts);
        Array.Clear(resetSlipOnNextTap);
        activeBetRoundId = null;
        localBetsDirty = false;
        // An emptied slip holds nothing: the points it held are the player's again at once.
        link.Stakes.Release(BetId);
        RefreshBetUI();
        SetMessage("Bets cleared.");
    }

    public void SetChipValue(float value)
    {
        chipValue = Math.Max(1, float.IsFinite(value) ? value : 1);
        SetMessage("Chip set to " + chipValue.ToString("0.##", CultureInfo.InvariantCulture));
    }

    /// <summary>Start: takes a waiting win, marks a submission while the state is restored, else submits the slip.</summary>
    public void StartGame()
    {
        if (!link.Presses.Accept("start")) return;
        if (state == BingoState.AwaitingDoubleUpOrTake && cachedWinAmount > 0)
        {
            StartRoutine(TakeAmountRoutine());
            return;
        }
        if (state == BingoState.RestoringState || RestoreRetryRunning)
        {
            submitAfterRestore = true;
            SetMessage("Restoring Bingo state...");
            return;
        }
        StartRoutine(PlaceBetsRoutine());
    }

    public void StartBtn() => StartGame();
    public void StartButton() => StartGame();

    public void TakeAmount()
    {
        if (link.Presses.Accept("take")) StartRoutine(TakeAmountRoutine());
    }

    public void TakeBtn() => TakeAmount();

    public void Small()
    {
        if (link.Presses.Accept("small")) StartRoutine(DoubleUpRoutine("small"));
    }

    public void SmallBtn() => Small();
    public void Big()
    {
        if (link.Presses.Accept("big")) StartRoutine(DoubleUpRoutine("big"));
    }

    public void BigBtn() => Big();

    /// <summary>Back to the lobby (the back key does the same): the slip's stake is released on the way.</summary>
    public void ExitBtn()
    {
        if (link.Leaving) return;
        RecoveredGameAudio.StopRoundLoop();
        link.Leave();
    }

    public void ExitGame() => ExitBtn();

    // ---- display -------------------------------------------------------------------------------

    public void RefreshScoreUI(double balance)
    {
        double shown = localBetsDirty ? Math.Max(0, balance - SlipTotal) : balance;
        if (scoreText != null) scoreText.Text = shown.ToString("0.##", CultureInfo.InvariantCulture);
    }

    public void RefreshBetUI()
    {
        for (int i = 0; i < Slots && i < betTexts.Length; i++)
            if (betTexts[i] != null) betTexts[i]!.Text = betAmounts[i].ToString(CultureInfo.InvariantCulture);
        RefreshBetMarkerUI();
        RefreshScoreUI(cachedBalance);
    }

    public bool BettingOpen => cachedWinAmount == 0 && state is BingoState.ReadyForBets or BingoState.RequestFailed;

    public void RefreshBetMarkerUI()
    {
        bool open = BettingOpen;
        bool waiting = state == BingoState.AwaitingDoubleUpOrTake && cachedWinAmount > 0;
        TableKit.ShowButtonLive(startButton, (open && SlipTotal >= MinimumTotal) || waiting);
        TableKit.ShowButtonLive(takeButton, waiting);
        TableKit.ShowButtonLive(smallButton, waiting);
        TableKit.ShowButtonLive(bigButton, waiting);
        TableKit.ShowButtonLive(clearButton, SlipTotal > 0 && state is BingoState.RestoringState or BingoState.ReadyForBets or BingoState.RequestFailed);
        if (animationHandler == null) return;
        for (int i = 0; i < Slots; i++) animationHandler.SetBetMarkerState(i, betAmounts[i] > 0, open);
        animationHandler.SetActionGlowState(open && SlipTotal >= MinimumTotal, waiting, waiting, waiting);
    }

    /// <summary>The most characters the message line shows; a longer one (a server's message) ends in "…".</summary>
    public const int MessageLineLength = 100;

    public void SetMessage(string? text)
    {
        CurrentMessage = text ?? "";
        if (messageText != null)
            messageText.Text = CurrentMessage.Length <= MessageLineLength ? CurrentMessage : CurrentMessage[..(MessageLineLength - 1)].TrimEnd() + "…";
    }

    public void SetWinnerText(string? text)
    {
        if (winnerText != null) winnerText.Text = text ?? "";
    }

    public void SetBonusText(string? text)
    {
        if (bonusText != null) bonusText.Text = text ?? "";
    }

    public void ClearResultUI()
    {
        foreach (var t in finalNumbers)
            if (t != null) t.Text = "";
    }

    private void SetResultText(int index, string text)
    {
        if (index >= 0 && index < finalNumbers.Length && finalNumbers[index] != null) finalNumbers[index]!.Text = text;
    }

    public void RestoreRoundVisuals()
    {
        SetGroupActive(finalSlotsGroup, true);
        ClearResultUI();
        for (int i = 0; i < 5 && i < lastDrawnNumbers.Count; i++)
        {
            animationHandler?.StopResultSlot(i);
            SetResultText(i, lastDrawnNumbers[i].ToString(CultureInfo.InvariantCulture));
        }
        animationHandler?.StopResultSlot(5);
        SetResultText(5, multiplier == 2 ? "Double" : "Normal");
        animationHandler?.ShowNumberHighlights(lastDrawnNumbers);
        animationHandler?.SetWinningHighlights(winningCells);
    }

    public void ResetRoundVisuals()
    {
        RecoveredGameAudio.StopRoundLoop();
        SetGroupActive(finalSlotsGroup, false);
        animationHandler?.ClearNumberHighlights();
        animationHandler?.PlayLobbyLoop();
        PrepareSlipBetsForNextRound();
    }

    public void PrepareSlipBetsForNextRound()
    {
        for (int i = 0; i < Slots; i++) resetSlipOnNextTap[i] = true;
        RefreshBetUI();
    }

    public int[] SnapshotBets() => (int[])betAmounts.Clone();

    public void StoreBalance(double value)
    {
        BalanceService.Instance?.ApplyAuthoritativeBalance(Math.Max(0, Finite(value)), BalanceWriteSource.Compatibility, -1);
    }

    /// <summary>The balance cache as stored ("points_decimal", else the globals' balance), never below 0.</summary>
    public static double ReadStoredBalance()
    {
        string text = PlayerPrefs.GetString("points_decimal", "");
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d)) return Math.Max(0, d);
        return Math.Max(0, Finite(TarvelGlobals.Balance));
    }

    /// <summary>One tap's chips: the chip value rounded half to even, at least 1.</summary>
    public static int ChipAmount(float value)
    {
        double rounded = Math.Round(float.IsFinite(value) ? value : 1, MidpointRounding.ToEven);
        return rounded < 1 ? 1 : rounded > MaximumSlotAmount ? MaximumSlotAmount : (int)rounded;
    }

    private void Play(GameAudioCue cue)
    {
        PlayedCues.Add(cue);
        RecoveredGameAudio.Play(cue, 1);
    }

    private static double Finite(double v) => double.IsFinite(v) ? v : 0;
}
