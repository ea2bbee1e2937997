using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Games.Runtime;
using Tarvel.Games.Shared;
using Tarvel.Networking;

namespace Tarvel.Games.AndarBahar.Runtime;

/// <summary>
/// The Andar Bahar table (game "3"): a thin client of the server-run round. Its <see cref="TableLink"/> registers
/// the game, tracks the commands, holds the stakes in the wallet, keeps the server clock and counts a taken win in;
/// this controller mirrors the state the server pushes, runs the round clock and presents the deal.
/// This file holds the life cycle, the clock and the link's callbacks; the other parts hold the bets, the deal,
/// the state rules and (under visuals/) the scene binding and animations.
/// </summary>
public sealed partial class AndarBaharScript : Behaviour
{
    public const string GameId = "3";
    public const string BetId = "round";
    public const string SceneName = "12_AndarBahar";
    public const double MinimumTotalBet = 5;
    public const double MaximumBetPerMarker = 10000;
    public const float DefaultBetCutoffSeconds = 15f;
    public const float AutoConfirmTriggerSeconds = 16f;
    public const float HoldRepeatDelay = 0.32f;
    public const float HoldRepeatInterval = 0.1f;
    /// <summary>States older than the newest accepted one by more than this are stale replays.</summary>
    public const long StateToleranceMs = 250;
    public static readonly int[] ChipValues = [10, 25, 50, 100, 500, 1000, 5000, 10000];

    /// <summary>What the table's link needs to know of Andar Bahar.</summary>
    public static readonly TablePolicy Policy = new(GameId)
    {
        BetId = BetId,
        LogPrefix = "[AndarBahar]",
        RefreshReasonPrefix = "andarbahar",
        DeregisterReason = "andar-bahar-unload",
        AcceptanceEvents = ["place-bet:result", "confirm-bets:result"],
        SnapshotToleranceMs = StateToleranceMs,
    };

    /// <summary>Local UTC wall clock in epoch ms (the one every table's server clock reads). Tests point it at the
    /// server's hand-stepped clock.</summary>
    public static Func<long> LocalUtcMs
    {
        get => TableServerClock.LocalUtcMs;
        set => TableServerClock.LocalUtcMs = value;
    }

    private TableLink link = null!;
    private RoundMirror<AndarBaharPhase, AndarBaharRound> mirror = null!;

    /// <summary>What the table holds for one round beside its show flags: replaced whole when the next round starts.</summary>
    internal sealed class AndarBaharRound
    {
        public bool AutoConfirmed;
    }

    // ---- round state
    internal string roundId => mirror.RoundId;
    internal string previousRoundId = "";
    internal AndarBaharPhase phase = AndarBaharPhase.Connecting;
    private string phaseName = AndarBaharPhases.Connecting;
    internal long phaseStartedAt;
    internal long phaseDeadline;
    internal long phaseDuration;
    internal float betCutoffSeconds = DefaultBetCutoffSeconds;
    internal bool betConfirmed;
    internal bool payoutCollected;
    internal double resultPayout;
    internal double pendingTakePayout;
    internal double currentRoundPayout;
    private string pendingTakeAudioKey = "";
    // The round the waiting win was settled in, as the server names it ("" when it does not).
    private string pendingWinRoundId = "";
    private string playedPendingTakeAudioKey = "";
    internal AndarBaharShow show;
    internal int resultCardBetIndex = -1;
    internal int lastDisplayedTimerSecond = -1;
    internal string presentedDealRoundId = "";
    internal string completedDealRoundId = "";
    private string presentedResultAudioRoundId = "";
    // A same-phase state (a repeated "result") that arrived during the deal show; applied when it ends.
    internal RoundSnapshot<AndarBaharPhase>? deferredPhaseState;
    // The running deal show: its cards, the phase it was started in and its pace on the server's clock.
    private int dealShowMainId = -1;
    private JsonArray? dealShowSequence;
    private AndarBaharPhase dealShowPhase;
    private ShowPace? dealPace;
    private readonly RoundOutcomeAudioGate outcomeAudioGate = new();
    private Routine? dealRoutine;
    private Routine? slotRoutine;

    // The display states of the round, one value (see AndarBaharShow).
    internal bool finalFiveStarted { get => Has(AndarBaharShow.FinalFive); set => Mark(AndarBaharShow.FinalFive, value); }
    internal bool dealerWaitingForDeal { get => Has(AndarBaharShow.DealerWaiting); set => Mark(AndarBaharShow.DealerWaiting, value); }
    internal bool dealingPresentation { get => Has(AndarBaharShow.Dealing); set => Mark(AndarBaharShow.Dealing, value); }
    internal bool betTimeOverShown { get => Has(AndarBaharShow.BetTimeOver); set => Mark(AndarBaharShow.BetTimeOver, value); }
    internal bool resultCardsDismissed { get => Has(AndarBaharShow.ResultCardsDismissed); set => Mark(AndarBaharShow.ResultCardsDismissed, value); }
    internal bool resultCardBlinking { get => Has(AndarBaharShow.ResultCardBlinking); set => Mark(AndarBaharShow.ResultCardBlinking, value); }
    private bool Has(AndarBaharShow flag) => (show & flag) != 0;
    private void Mark(AndarBaharShow flag, bool on) => show = on ? show | flag : show & ~flag;

    // What the link holds, under the names the table's rules use.
    internal TarvelSocketSession? session => link.Session;
    internal double balance => link.Balance;
    internal bool commandPending => link.CommandPending;
    internal bool takeInFlight => link.TakeInFlight;
    private const string BetOkControl = "betOk";
    internal bool receivedAuthoritativeState => link.ReceivedState;
    internal long serverClockOffset => link.Clock.Offset;
    internal bool payoutTransferRunning => link.CountUpRunning;

    /// <summary>The table's link to the session, the wallet and the server's clock.</summary>
    public TableLink Link => link;
    /// <summary>The message line's text as last shown (also written to the scene).</summary>
    public string CurrentMessage { get; private set; } = "";
    public string Phase => phaseName;
    public string RoundId => roundId;
    public double Balance => balance;
    public bool BetConfirmed => betConfirmed;
    public bool CommandPending => commandPending;
    public double ResultPayout => resultPayout;
    public bool IsDealing => dealingPresentation;
    /// <summary>Cards the deal show has put on the table this round, in order: (card id, on Bahar).</summary>
    public IReadOnlyList<(int Card, bool Bahar)> ShownDeal => shownDeal;
    private readonly List<(int, bool)> shownDeal = [];

    protected override void Awake()
    {
        link = new TableLink(this, Policy) { BackKey = OnBackKey };
        // Bet Ok lays the previous stakes, then confirms them: a double click does the first only.
        link.Presses.Watch(BetOkControl, () => link.CommandPending ? PressHold.Busy : previousBetAvailable && bets.Count == 0 ? "prev" : "confirm");
        // The table hands the mirror its states itself (it holds some back during the deal show and replays them).
        mirror = link.Mirror<AndarBaharPhase, AndarBaharRound>(AndarBaharPhases.Map, readsStates: false);
        mirror.Arriving += OnStateArriving;
        link.StateReceived += OnGameState;
        link.BetAccepted += OnBetAccepted;
        link.TakeAnswered += OnTakeAnswered;
        link.CommandRefused += OnCommandRefused;
        link.CommandTimedOut += OnCommandTimedOut;
        link.SessionFailed += OnSessionFailed;
        link.BalanceChanged += RefreshBalancePreview;

        LoadBetMarkerSprites();
        CreateRuntimeVisualRoots();
        BindScene();
        BindMessageLine();
        BindPointerTargets();
        BuildCardSprites();
        BuildHistoryCardSprites();
        ResetRoundVisuals(false);

        RefreshBetAmounts();
        RefreshBalancePreview();
    }

    protected override void Start()
    {
        if (link.Start()) AndarBaharAudio.Play(GameAudioCue.Button, 0.01f);
    }

    protected override void Update()
    {
        link.Update();

        if (phase is AndarBaharPhase.Betting or AndarBaharPhase.Dealing or AndarBaharPhase.Result)
        {
            float r = RemainingSeconds();
            int s = (int)MathF.Ceiling(r);
            SetText("TimerText", FormatTimer(s));
            // The warning is for the last seconds to bet; in the deal and the result there is nothing left to hurry for.
            bool warning = phase == AndarBaharPhase.Betting && s >= 4 && s <= 10;
            SetTimerTextColor(warning ? new Color(1f, 0.08f, 0.02f, 1f) : Color.White);
            PlayTimerTickWhenSecondChanges(s);
            double lengthSeconds = Math.Max(1.0, phaseDuration / 1000.0);
            float d = (float)Math.Max(1.0, Math.Ceiling(lengthSeconds));
            SetTimerFill(s / d, warning);

            // A wallet in the middle of a refresh takes no reservation; the automatic confirmation waits for it
            // within its window rather than spending its one try on a refusal the player never sees.
            if (phase == AndarBaharPhase.Betting && r > betCutoffSeconds && r <= AutoConfirmTriggerSeconds
                && !mirror.Round.AutoConfirmed && TotalBet >= MinimumTotalBet && !betConfirmed && !commandPending
                && session != null && session.IsGameRegistered && link.Stakes.IsReady)
            {
                mirror.Round.AutoConfirmed = true;
                ConfirmBets();
            }

            if (phase is AndarBaharPhase.Betting or AndarBaharPhase.Dealing)
            {
                if (r <= betCutoffSeconds)
                {
                    StopHeldBet();
                    previousBet = PreviousBetOffer.None;
                    SetText("BetOkBtnTxt", "Bet Ok");
                    SetBetOkBlinking(false);
                    ShowBetTimeOver();
                }
                else
                {
                    if (betTimeOverShown && !takeWinBlinking) SetMessage("Press PreBetOK button or Make Bet.");
                    betTimeOverShown = false;
                }
            }

            if (phase == AndarBaharPhase.Betting)
            {
                if (r <= 5f && !finalFiveStarted) StartFinalFiveShuffle();
                else if (r > 5f && dealerWaitingForDeal) HideDealer();
            }
        }

        if (previousBetRequested && previousBetAvailable && bets.Count == 0 && CanPlaceOrConfirmBet())
            RestorePreviousBets();

        UpdateInteractionAnimations();
    }

    protected override void LateUpdate() => GuardSideGlows();

    /// <summary>Says once per cut-off window that bets are closed; a win waiting to be taken keeps the message line.</summary>
    internal void ShowBetTimeOver()
    {
        if (betTimeOverShown) return;
        betTimeOverShown = true;
        if (!takeWinBlinking) SetMessage("Bet Time Over.");
    }

    /// <summary>Seconds left in the phase on the server's clock.</summary>
    internal float RemainingSeconds() => link.Clock.RemainingSeconds(phaseDeadline);

    internal void RefreshBalancePreview()
    {
        double shown = betConfirmed ? balance : Math.Max(0, balance - TotalBet);
        SetText("ScoreText", shown.ToString("0.00", CultureInfo.InvariantCulture));
    }

    // ---- what the link hears

    /// <summary>Hands a "game:state" envelope in, as the session does.</summary>
    internal void ApplyGameStateEnvelope(JsonObject envelope) => link.ApplyStateEnvelope(envelope);

    /// <summary>Hands a "game:event" envelope in, as the session does.</summary>
    internal void ApplyGameEvent(JsonObject envelope) => link.ApplyGameEvent(envelope);

    /// <summary>Hands a "game:command:ack" in, as the session does.</summary>
    internal void ApplyCommandAck(JsonObject ack) => link.ApplyCommandAck(ack);

    internal void OnSessionError(string message) => link.OnSessionError(message);

    private void OnGameState(JsonObject envelope)
    {
        // A state comes every 2 s: each line is written when it says something new, repeats only as a count a minute.
        Log.Damped(LogLevel.Info, "[AndarBahar] state received", "[AndarBahar] Received authoritative game state.");
        var state = PickStateObject(envelope);
        var phaseText = state["phase"] is JsonValue pv && pv.TryGetValue(out string? p) ? p : "<missing>";
        string stateLine = "[AndarBahar] State phase=" + phaseText + ", deadline="
            + ReadLong(state["phaseDeadlineMs"], 0).ToString(CultureInfo.InvariantCulture) + ".";
        Log.Damped(LogLevel.Info, stateLine, stateLine);
        ApplyGameStatePayload(state);
    }

    private void OnBetAccepted(TableCommand _, JsonObject payload, double? newBalance)
    {
        betConfirmed = true;
        SetText("ScoreText", balance.ToString("0.00", CultureInfo.InvariantCulture));
        SetMessage("Your Bet Has Been Accepted");
        AndarBaharAudio.Play(GameAudioCue.Bet, 1f);
    }

    private void OnTakeAnswered(TableCommand? _, JsonObject payload, double? newBalance)
    {
        SetTakeWinBlinking(false);
        StartPayoutTransfer(newBalance ?? balance + resultPayout, newBalance.HasValue);
    }

    private void OnCommandRefused(TableCommand refused, string code, string message)
    {
        string shown = string.Equals(code, "BET_LOCKED", StringComparison.OrdinalIgnoreCase)
            ? "Your Bets are currently Locked"
            : (message.Length > 0 ? message : "Command failed");
        if (refused.Name == Policy.TakeCommand) payoutCollected = false;
        FreeTableAfterLostCommand();
        SetMessage(shown);
    }

    private void OnCommandTimedOut(TableCommand lost)
    {
        if (lost.Name == Policy.TakeCommand) payoutCollected = false;
        FreeTableAfterLostCommand();
        SetMessage("Command failed");
    }

    private void OnSessionFailed(string message, IReadOnlyList<TableCommand> abandoned)
    {
        // The command may never be answered now; free the table so the player can try again. Unconfirmed
        // stakes keep their reservation: they are still on the table.
        if (abandoned.Any(c => c.Name == Policy.TakeCommand)) payoutCollected = false;
        FreeTableAfterLostCommand();
        SetMessage(message);
    }

    /// <summary>A command ended without being carried out: offer again what the player may retry.</summary>
    private void FreeTableAfterLostCommand()
    {
        if (resultPayout > 0 && !payoutCollected) SetTakeWinBlinking(true);
        if (!betConfirmed && TotalBet >= MinimumTotalBet && CanPlaceOrConfirmBet()) SetBetOkBlinking(true);
        RefreshBalancePreview();
    }

    internal void StopRoundCoroutines()
    {
        if (dealRoutine != null) StopRoutine(dealRoutine);
        dealRoutine = null;
        dealPace = null;
        if (slotRoutine != null) StopRoutine(slotRoutine);
        slotRoutine = null;
        dealingPresentation = false;
        StopSlotMotion();
    }

    private TextRenderer? messageText;

    private void BindMessageLine() => messageText = Find("GameMsg")?.GetComponent<TextRenderer>();

    public void SetMessage(string value)
    {
        value ??= "";
        CurrentMessage = value;
        if (!messageText.IsAlive()) BindMessageLine();
        if (messageText.IsAlive()) messageText!.Text = value;
        else SetText("GameMsg", value);
        Log.Info("[AndarBahar] UI message -> " + value);
    }

    public static string FormatWinnerAmount(double amount) =>
        amount <= 1e-6 ? "0" : amount.ToString("0.00", CultureInfo.InvariantCulture);

    internal static JsonObject Parse(SocketIOEvent e) => GamePacketReader.ParseOrEmpty(e);
    internal static long ReadLong(JsonNode? token, long fallback) => GamePacketReader.ReadLong(token, fallback);
    internal static string FormatTimer(float seconds) => RoundClockFormatter.Format(seconds, false);

    protected override void OnDestroy()
    {
        link.Destroy();
        ReleaseRuntimeVisuals();
        StopAllRoutines();
    }
}

/// <summary>The server's phases of an Andar Bahar round, and the one before the first state.</summary>
public enum AndarBaharPhase
{
    Connecting,
    Betting,
    Dealing,
    Result,
    /// <summary>A phase name this table does not know; its clock stands still.</summary>
    Other,
}

/// <summary>The phases' names on the wire.</summary>
public static class AndarBaharPhases
{
    public const string Connecting = "connecting";
    public const string Betting = "betting";
    public const string Dealing = "dealing";
    public const string Result = "result";

    /// <summary>The server's phase names and the table's phases (an unknown one is <see cref="AndarBaharPhase.Other"/>).</summary>
    public static readonly PhaseMap<AndarBaharPhase> Map = new(AndarBaharPhase.Other,
        (Connecting, AndarBaharPhase.Connecting), (Betting, AndarBaharPhase.Betting), (Dealing, AndarBaharPhase.Dealing), (Result, AndarBaharPhase.Result));

    public static AndarBaharPhase Parse(string name) => name switch
    {
        Connecting => AndarBaharPhase.Connecting,
        Betting => AndarBaharPhase.Betting,
        Dealing => AndarBaharPhase.Dealing,
        Result => AndarBaharPhase.Result,
        _ => AndarBaharPhase.Other,
    };
}

/// <summary>What the table is showing of the round beside the phase itself.</summary>
[Flags]
public enum AndarBaharShow
{
    None = 0,
    /// <summary>The final-five shuffle started this phase.</summary>
    FinalFive = 1,
    /// <summary>The dealer waits with the deck for the deal.</summary>
    DealerWaiting = 2,
    /// <summary>The deal show runs.</summary>
    Dealing = 4,
    /// <summary>"Bet Time Over." was shown in this cut-off window.</summary>
    BetTimeOver = 8,
    /// <summary>The player moved on from the result cards (a new stake, a take).</summary>
    ResultCardsDismissed = 16,
    /// <summary>The centre card's rank spot blinks.</summary>
    ResultCardBlinking = 32,
}

/// <summary>The Bet Ok button's offer to replay the previous round's stakes.</summary>
public enum PreviousBetOffer
{
    None,
    /// <summary>The previous stakes may be replayed ("Prev Bet").</summary>
    Available,
    /// <summary>The player asked for them; they are restored as soon as betting allows.</summary>
    Requested,
}

/// <summary>The message texts the table chooses between.</summary>
public static class AndarBaharMessageManager
{
    public const string PleaseBet = "Please Bet to Start Game. Minimum bet=5.";

    public static string BettingStart(bool takeAvailable) =>
        takeAvailable ? "Congratulations!!! You Win. Press Take." : PleaseBet;

    public static string Result(bool playerWon) => playerWon ? "Congratulations!!! You Win." : PleaseBet;

    public static string ReserveFailure(string? reason) =>
        string.IsNullOrWhiteSpace(reason) ? "Bet amount exceeds available balance." : reason;
}
