using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.Animation;
using Tarvel.Engine.Audio;
using Tarvel.Engine.Net;
using Tarvel.Games.Runtime;
using Tarvel.Games.Shared;
using Tarvel.Networking;

namespace Tarvel.Games.Larrimo.Runtime;

/// <summary>
/// The Larrimo roulette table (game "7"): a thin client of the server-run round. It registers the game on the
/// session and keeps asking for the state until one arrives, mirrors the server's round (phase, deadlines, own
/// board, pending win, winning number, history), holds the player's stakes as one wallet reservation, sends the
/// board with "place-bet", collects a win with "take", and spins the wheel over the server's spinning phase.
/// Its <see cref="TableLink"/> does the registration, the commands by request id, the stakes in the wallet, the
/// server clock, the balance and the take's count-up. This file holds the life cycle, the packets and the phase
/// machine; the money, presentation, pointer input, targets and marker visuals are in the other parts.
/// </summary>
public sealed partial class Larrimo : Behaviour
{
    public const string GameId = "7";
    public const string BetId = "round";
    public const string SceneName = "10_Roulette";
    public const double MinimumTotalBet = 5.0;
    public const double MaximumBetPerMarker = 5000.0;
    public const int AutoConfirmWindowSeconds = 15;
    public const int ServerBetLockSeconds = 10;
    public const float BallPocketCalibration = 9.473684f;
    public const float TimerGlowBlinkInterval = 0.21f;
    /// <summary>A refusal shown in the last seconds of betting stays this long before "Bet Time Over" returns.</summary>
    public const float RefusalMessageHoldSeconds = 2f;

    public const string BetTimeOverMessage = "Bet Time Over";
    public const string PleaseBetMessage = "Please Bet to Start Game. Minimum Bet=5";
    public const string AcceptedMessage = "Your Bet Has Been Accepted.";
    public const string AmusementMessage = "FOR AMUSEMENT ONLY NO CASH VALUE";

    public static readonly int[] Chips = [1, 5, 10, 50, 100, 500, 1000, 5000];

    public static readonly int[] WheelOrder =
    [
        17, 5, 22, 34, 15, 3, 24, 36, 13, 1, 37, 27, 10, 25, 29, 12, 8, 19, 31, 18, 6, 21, 33, 16, 4, 23, 35, 14, 2, 0, 28, 9, 26, 30, 11, 7, 20, 32,
    ];

    /// <summary>The tag of the roulette's log lines: "[RouletteDebug]" marks a Debug build; a Release log names the table
    /// and carries no debug tag.</summary>
#if DEBUG
    public const string LogTag = "[RouletteDebug]";
#else
    public const string LogTag = "[Larrimo]";
#endif

    /// <summary>What the table's link needs to know of the roulette.</summary>
    public static readonly TablePolicy Policy = new(GameId)
    {
        BetId = BetId,
        LogPrefix = LogTag,
        RefreshReasonPrefix = "roulette",
        DeregisterReason = "roulette-unload",
        AcceptanceEvents = ["place-bet:result", "confirm-bets:result"],
        AcceptsBetOnAcknowledgement = true,
        AcceptsUnlabelledWhileRegistered = true,
        AuthenticationPollSeconds = 0.15f,
        StateRequestAttemptSeconds = 2.5f,
        RegistrationRetrySeconds = 2f,
        // Four requests 2.5 s apart, and again 2 s after they brought nothing; the table's own periodic and recovery
        // requests go beside them, and the link repeats none of its own.
        RetriesRegistrationWithoutState = true,
        StateRequestRepeatSeconds = 0,
    };

    /// <summary>Local UTC wall clock in epoch ms (the one every table's server clock reads). Tests point it at the
    /// server's hand-stepped clock.</summary>
    public static Func<long> LocalUtcMs
    {
        get => TableServerClock.LocalUtcMs;
        set => TableServerClock.LocalUtcMs = value;
    }

    private TableLink link = null!;

    // ---- the board
    internal readonly Dictionary<int, double> bets = new();
    internal readonly Dictionary<int, double> previousBets = new();
    internal readonly Dictionary<int, GameObject> markers = new();
    internal readonly Dictionary<int, GameObject> markerLabels = new();
    internal readonly Dictionary<int, SpriteRenderer> detachedMarkerVisuals = new();
    internal readonly Dictionary<int, GameObject> markerGlows = new();
    internal readonly Dictionary<int, int> straightIndexByNumber = new();
    internal readonly Dictionary<int, GameObject> visibleGlowByNumber = new();
    internal readonly Dictionary<string, int> wagerIndexByTarget = new(StringComparer.OrdinalIgnoreCase);
    internal readonly Dictionary<string, Action?> clickActions = new(StringComparer.OrdinalIgnoreCase);

    private readonly RoundOutcomeAudioGate outcomeAudioGate = new();

    // ---- scene
    private GameObject? wheel;
    private GameObject? ballOrbit;
    private GameObject? diamondLogo;
    private GameObject? diamondAnimation;
    private Animator? diamondAnimator;
    private AnimationPlayer? rouletteCameraZoomAnimation;
    private AnimationPlayer? betButtonChartAnimation;
    private Camera? rouletteWheelCamera;
    private GameObject? wheelFocusOverlay;
    private SpriteRenderer? wheelFocusOverlayRenderer;
    private GameObject? coinGlow;
    private GameObject? selectedChipObject;
    private Camera? pointerCamera;
    private AudioSource? wheelAudio;
    private readonly List<AudioSource> rouletteSceneAudioSources = new();
    private string wheelAudioRoundId = "";
    private string wheelEndAudioRoundId = "";

    /// <summary>The server's phases as the table knows them (the older names too).</summary>
    public enum LarrimoPhase { Connecting, Betting, Spinning, Result }

    public static readonly PhaseMap<LarrimoPhase> Phases = new(LarrimoPhase.Connecting,
        ("connecting", LarrimoPhase.Connecting), ("betting", LarrimoPhase.Betting), ("spinning", LarrimoPhase.Spinning), ("result", LarrimoPhase.Result),
        ("open", LarrimoPhase.Betting), ("waiting", LarrimoPhase.Betting), ("bet", LarrimoPhase.Betting),
        ("spin", LarrimoPhase.Spinning), ("running", LarrimoPhase.Spinning),
        ("finished", LarrimoPhase.Result), ("complete", LarrimoPhase.Result), ("completed", LarrimoPhase.Result));

    /// <summary>What the table holds for one round: replaced whole when the next round starts.</summary>
    internal sealed class LarrimoRound
    {
        public bool Confirmed;
        public bool AutoConfirmed;
        public bool BetTimeOverDisplayed;
    }

    // ---- round
    private RoundMirror<LarrimoPhase, LarrimoRound> mirror = null!;
    internal string roundId => mirror.RoundId;
    internal string previousRoundId = "";
    // The phase the table has presented (its wheel, its message): the mirror's, once presented.
    internal LarrimoPhase phase = LarrimoPhase.Connecting;
    internal long phaseStartedAt;
    internal long phaseDeadline;
    internal long roundClockDeadline;
    private float nextStateRecoveryAt;
    private float nextStateSyncAt;
    internal double selectedChip = 1;
    internal int lastBetIndex = -1;
    internal int winningNumber = -1;
    internal bool confirmed { get => mirror.Round.Confirmed; set => mirror.Round.Confirmed = value; }
    internal bool spinActive;
    internal double confirmedPayout;
    internal double confirmedBalanceAfter;
    internal string presentedResultRoundId = "";
    internal float wheelStartAngle, wheelEndAngle, ballStartAngle, ballEndAngle;
    internal bool betTimeOverDisplayed { get => mirror.Round.BetTimeOverDisplayed; set => mirror.Round.BetTimeOverDisplayed = value; }
    internal bool awaitingTake;
    internal bool previousBetReady;
    /// <summary>Rounds whose held win this table has taken: a later state that still names one is not offered again.</summary>
    private readonly List<string> takenWinRoundIds = new();
    /// <summary>The round of the win waiting to be taken, as the server named it.</summary>
    private string awaitingTakeRoundId = "";
    private float messageHoldUntil;
    private TarvelSocketSession? registeredListener;

    // What the link holds, under the names the table's rules use.
    internal TarvelSocketSession? session => link.Session;
    internal double balance => link.Balance;
    internal bool commandPending => link.CommandPending;
    internal bool stateReceived => link.ReceivedState;
    internal long serverClockOffset => link.Clock.Offset;

    internal string persistentMessage = "";
    private Color defaultMessageColor = Color.White;

    /// <summary>The server's name of the phase the table shows ("connecting" before the first state).</summary>
    public string Phase => Phases.NameOf(phase);
    public string RoundId => roundId;
    public double Balance => balance;
    public double TotalBet => BetTicket.Total(bets);
    public IReadOnlyDictionary<int, double> Bets => bets;
    public IReadOnlyDictionary<int, double> PreviousBets => previousBets;
    public bool Confirmed => confirmed;
    public bool CommandPending => commandPending;
    public bool AwaitingTake => awaitingTake;
    public bool PreviousBetReady => previousBetReady;
    public bool SpinActive => spinActive;
    public int WinningNumber => winningNumber;
    public double SelectedChip => selectedChip;
    public double ConfirmedPayout => confirmedPayout;
    public bool StateReceived => stateReceived;
    public bool IsCountingUp => link.CountUpRunning;
    public TableLink Link => link;
    public string CurrentMessage => persistentMessage;
    public GameObject? WheelObject => wheel;
    public GameObject? BallOrbitObject => ballOrbit;

    // ---- life cycle

    protected override void Awake()
    {
        link = new TableLink(this, Policy) { BackKey = ExitGame };
        // Bet Ok lays the previous board, then confirms it: a double click does the first only.
        link.Presses.Watch(BetOkControl, () => commandPending ? PressHold.Busy : TotalBet <= 0 && previousBetReady ? "prev" : "confirm");
        mirror = link.Mirror<LarrimoPhase, LarrimoRound>(Phases);
        mirror.RoundStarted += OnRoundStarted;
        mirror.Applied += ApplySnapshot;
        link.BetAccepted += OnBetAccepted;
        link.TakeAnswered += OnTakeAnswered;
        link.CommandRefused += OnCommandRefused;
        link.CommandTimedOut += OnCommandTimedOut;
        link.SessionFailed += (message, _) => SetMessage(message);
        link.BalanceChanged += RefreshBalancePreview;
        link.RegistrationProgress += OnRegistrationProgress;

        RecoveredGameAudio.StopRoundLoop();
        RecoveredGameAudio.StopBackgroundMusic();
        pointerCamera = GetComponent<Camera>();

        wheel = FindInRouletteScene("WheelAntiClock") ?? FindInRouletteScene("RouletteWheel");
        ballOrbit = FindInRouletteScene("BallClockWise");
        diamondLogo = FindInRouletteScene("DiamondLogo");
        diamondAnimation = FindInRouletteScene("DiamondAnimation");
        diamondAnimator = diamondAnimation?.GetComponent<Animator>();
        var cameraObject = FindInRouletteScene("RouletteCamera");
        rouletteCameraZoomAnimation = cameraObject?.GetComponent<AnimationPlayer>();
        rouletteWheelCamera = cameraObject?.GetComponent<Camera>();
        betButtonChartAnimation = FindInRouletteScene("BetButtonChart")?.GetComponent<AnimationPlayer>();

        PrepareWheelFocusOverlay();
        // Only this controller turns the wheel and the ball.
        foreach (var spun in new[] { wheel, ballOrbit })
        {
            var authored = spun?.GetComponent<AnimationPlayer>();
            if (authored == null) continue;
            authored.Stop();
            authored.Enabled = false;
        }
        StopDiamondAnimation();
        coinGlow = FindInRouletteScene("CoinGlow");
        BindAudio();

        BindButtons();
        timerGlowRenderer = FindInRouletteScene("TimerGlow")?.GetComponent<SpriteRenderer>();
        SetTimerGlow(false);
        RefreshBalancePreview();
        SetText("TotalBetValue", "0");
        UpdateWheelZoomLabel();
        SetMessage("Connecting...");
        SelectChip(1, false);
    }

    private void PrepareWheelFocusOverlay()
    {
        wheelFocusOverlay = FindInRouletteScene("BetScreenBg");
        var tableBg = FindInRouletteScene("RouleteBg");
        wheelFocusOverlayRenderer = wheelFocusOverlay?.GetComponent<SpriteRenderer>();
        var tableRenderer = tableBg?.GetComponent<SpriteRenderer>();
        if (wheelFocusOverlay == null || tableBg == null || wheelFocusOverlayRenderer == null || tableRenderer == null) return;
        wheelFocusOverlay.Transform.SetParent(tableBg.Transform.Parent, true);
        wheelFocusOverlay.Transform.LocalPosition = tableBg.Transform.LocalPosition;
        wheelFocusOverlay.Transform.LocalEulerAngles = tableBg.Transform.LocalEulerAngles;
        wheelFocusOverlay.Transform.LocalScale = tableBg.Transform.LocalScale;
        wheelFocusOverlayRenderer.Sprite = tableRenderer.Sprite;
        wheelFocusOverlayRenderer.SortingLayer = tableRenderer.SortingLayer;
        wheelFocusOverlayRenderer.SortingOrder = 30000;
        wheelFocusOverlayRenderer.Color = new Color(0, 0, 0, 0.36f);
        wheelFocusOverlay.SetActive(false);
    }

    private void BindAudio()
    {
        rouletteSceneAudioSources.Clear();
        rouletteSceneAudioSources.AddRange(EngineObject.FindObjectsOfType<AudioSource>(true));
        foreach (var own in GetComponents<AudioSource>())
            if (ClipNameContains(own, "wheel")) wheelAudio = own;
        if (wheelAudio == null)
            wheelAudio = rouletteSceneAudioSources.FirstOrDefault(s => InOwnScene(s.GameObject) && ClipNameContains(s, "wheel", "roulette", "spin"));
        if (wheelAudio != null)
        {
            wheelAudio.PlayOnAwake = false;
            wheelAudio.Loop = false;
        }
        foreach (var spinner in EngineObject.FindObjectsOfType<Tarvel.Legacy.Pivora.SpinWheelWithoutPlugin>(true))
        {
            if (!InOwnScene(spinner.GameObject)) continue;
            spinner.Enabled = false;
            if (spinner.wheelsound.IsAlive())
            {
                spinner.wheelsound!.Stop();
                spinner.wheelsound.PlayOnAwake = false;
                spinner.wheelsound.Loop = false;
            }
        }
        foreach (var source in rouletteSceneAudioSources)
        {
            if (!InOwnScene(source.GameObject) || source.Clip == null) continue;
            if (!NameContains(source.GameObject.Name, "wheel", "roulette") && !ClipNameContains(source, "wheel", "roulette", "spin")) continue;
            source.PlayOnAwake = false;
            source.Loop = false;
            source.Stop();
        }
    }

    protected override void Start()
    {
        EnsureBindings();
        if (!link.Start())
        {
            SetMessage("Socket session unavailable");
            return;
        }
        registeredListener = link.Session;
        registeredListener!.GameRegistered += OnGameRegistered;
    }

    private bool Registered => link.IsRegistered;

    protected override void Update()
    {
        link.Update();
        EnsureBindings();
        UpdateHover();
        HandlePointerInput();
        UpdateHeldBet();
        UpdateDeferredBettingTableExpansion();
        UpdateResultBlink();
        UpdateSettlementButtons();

        float now = Time.RealtimeSinceStartup;
        long serverNow = link.Clock.NowMs;
        // Requests for the state go out only while the game is registered: without it the session refuses them.
        if (!spinActive && Registered && session!.IsAuthenticated && now >= nextStateRecoveryAt
            && (phaseDeadline < 1 || serverNow - phaseDeadline > 1200 || (roundClockDeadline > 0 && serverNow - roundClockDeadline > 1200)))
        {
            nextStateRecoveryAt = now + 2f;
            link.RequestState();
        }
        if (Registered && session!.IsAuthenticated && now >= nextStateSyncAt)
        {
            nextStateSyncAt = now + 5f;
            link.RequestState();
        }

        // Remaining times from the 64-bit epoch values first; only the differences become floats.
        float phaseLeft = Math.Max(0f, (phaseDeadline - serverNow) / 1000f);
        long clockDeadline = roundClockDeadline > 0 ? roundClockDeadline : phaseDeadline;
        float clockLeft = Math.Max(0f, (clockDeadline - serverNow) / 1000f);

        UpdateAutomaticConfirmation(phaseLeft);
        UpdateClock(clockLeft);
        UpdateCountdownAudio(phaseLeft);
        UpdateBettingWindowMessage(phaseLeft);
        UpdateSpin(serverNow);
    }

    protected override void LateUpdate()
    {
        AlignSelectedChipGlow();
        foreach (var (index, amount) in bets)
            if (amount > 0) AlignDetachedMarkerVisual(index);
    }

    protected override void OnDisable()
    {
        SetWheelPresentationZoomed(false);
        SetBettingTableExpanded(false, true);
        StopDiamondAnimation();
        StopWheelAudio();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) return;
        nextStateRecoveryAt = 0;
        // Registered: the state at once. Otherwise the link's frame step starts a registration itself.
        if (Registered && session!.IsAuthenticated) link.RequestState();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) OnApplicationFocus(true);
    }

    protected override void OnDestroy()
    {
        if (resultOutcomeAudioRoutine != null) StopRoutine(resultOutcomeAudioRoutine);
        resultOutcomeAudioRoutine = null;
        SetWheelPresentationZoomed(false);
        SetBettingTableExpanded(false, true);
        StopDiamondAnimation();
        StopWheelAudio();
        RecoveredGameAudio.StopRoundLoop();
        RecoveredGameAudio.StopBackgroundMusic();
        if (registeredListener != null) registeredListener.GameRegistered -= OnGameRegistered;
        registeredListener = null;
        // Stakes never accepted go back to the wallet; the game is deregistered while it is still current.
        link.Destroy();
    }

    public void ExitGame()
    {
        StopWheelAudio();
        link.Leave("roulette-exit");
    }

    // ---- link and session handlers

    private void OnGameRegistered(string gameId)
    {
        if (gameId == GameId && !link.ReceivedState) SetMessage("Loading round...");
    }

    private void OnRegistrationProgress(TableRegistrationStep step) => SetMessage(step switch
    {
        TableRegistrationStep.Started => "Connecting to Roulette...",
        TableRegistrationStep.AuthenticationTimedOut => "Connection timed out",
        TableRegistrationStep.RegistrationTimedOut => "Game registration timed out",
        _ => "Roulette state unavailable",
    });

    private void OnBetAccepted(TableCommand command, JsonObject payload, double? balanceAfter)
    {
        confirmed = true;
        RefreshAllBetVisuals();
        RefreshBalancePreview();
        SetMessage(AcceptedMessage);
    }

    private void OnCommandRefused(TableCommand command, string code, string message)
    {
        RefreshBalancePreview();
        SetMessage(message.Length > 0 ? message : "Bet failed");
        messageHoldUntil = Time.RealtimeSinceStartup + RefusalMessageHoldSeconds;
    }

    private void OnCommandTimedOut(TableCommand command)
    {
        // No answer: a board stays on the table, reserved, and may be confirmed again; a win stays to be taken.
        SetMessage(command.Name == Policy.TakeCommand ? "Take failed" : "Bet failed");
        messageHoldUntil = Time.RealtimeSinceStartup + RefusalMessageHoldSeconds;
    }

    // ---- packets

    internal static JsonObject Payload(JsonObject? root)
    {
        if (root == null) return new JsonObject();
        if (root["payload"] is JsonObject p) return p;
        if (root["data"] is JsonObject d) return d;
        return root;
    }

    /// <summary>A phase name as the table reads it: the server's name of the phase an older name stands for, else the
    /// name itself (trimmed, in lower case).</summary>
    public static string NormalizePhase(string? text)
    {
        string t = (text ?? "").Trim().ToLowerInvariant();
        return Phases.TryParse(t, out var p) ? Phases.NameOf(p) : t;
    }

    private void OnRoundStarted(RoundSnapshot<LarrimoPhase>? previous, RoundSnapshot<LarrimoPhase> next)
    {
        // The link has ended the old round (its commands no longer waited for, the stakes it never accepted released)
        // and the round's fields are fresh.
        previousRoundId = previous?.RoundId ?? "";
        if (resultOutcomeAudioRoutine != null) StopRoutine(resultOutcomeAudioRoutine);
        resultOutcomeAudioRoutine = null;
        resultOutcomeAudioRoundId = next.RoundId;
        resultOutcomeAudioPlayed = false;
        if (!awaitingTake) confirmedPayout = 0;
        confirmedBalanceAfter = balance;
        presentedResultRoundId = "";
        if (!awaitingTake) ClearConfirmedVisuals();
        RefreshBalancePreview();
    }

    /// <summary>A state the link took for this game (stale replays and finished rounds never get here).</summary>
    private void ApplySnapshot(RoundSnapshot<LarrimoPhase> snapshot)
    {
        try
        {
            ApplyStateRecord(snapshot);
        }
        catch (Exception ex)
        {
            Log.Error(LogTag + " Failed to apply a state: " + ex.Message);
        }
    }

    private void ApplyStateRecord(RoundSnapshot<LarrimoPhase> snapshot)
    {
        var state = snapshot.State;
        long serverNow = link.Clock.NowMs;
        var newPhase = snapshot.Phase;

        phaseStartedAt = snapshot.Timings.PhaseStartedAtMs >= 1 ? snapshot.Timings.PhaseStartedAtMs : serverNow;
        phaseDeadline = snapshot.Timings.PhaseDeadlineMs >= 1 ? snapshot.Timings.PhaseDeadlineMs : serverNow;
        long clock = GamePacketReader.ReadLong(state["roundClockDeadlineMs"], 0);
        roundClockDeadline = clock >= 1 ? clock : phaseDeadline;

        bool hadOwnBet = false;
        if (state["bet"] is JsonObject bet)
        {
            hadOwnBet = true;
            confirmed = true;
            // The server holds this board: no bet of ours waits any more.
            if (link.Commands.TakePending(Policy.BetCommand) is { } answered)
                foreach (var betId in answered.Stakes) link.Stakes.Commit(betId, null);
            RestoreConfirmedBetVisuals(bet);
            confirmedPayout = GamePacketReader.ReadDouble(bet["payout"], 0);
            confirmedBalanceAfter = TableLink.ReadBalance(bet) ?? balance;
        }

        if (state["pendingWin"] is JsonObject pendingWin && GamePacketReader.ReadDouble(pendingWin["payout"], 0) is double payout && payout > 0
            && ShouldOfferPendingWin(pendingWin))
        {
            var metadata = PendingSettlementMetadata(pendingWin);
            if (metadata != null) RestorePendingBetVisuals(metadata);
            awaitingTake = true;
            awaitingTakeRoundId = PendingWinRoundId(pendingWin, metadata);
            confirmedPayout = payout;
            if (TableLink.ReadBalance(pendingWin) is double afterTake) confirmedBalanceAfter = afterTake;
            SetText("WinValue", FormatWinnerAmount(payout));
            SetMessage("Congratulations!!! You Win. Press Take.");
        }

        int number = state["winningNumber"] is JsonValue wv ? GamePacketReader.ReadInt(wv, -1) : -1;
        if (number is < 0 or > 37) number = -1;

        if (newPhase != phase || number != winningNumber)
        {
            phase = newPhase;
            winningNumber = number;
            ApplyPhase();
        }
        else if (phase == LarrimoPhase.Result) PresentResult();
        else if (hadOwnBet && phase == LarrimoPhase.Betting) SetMessage(AcceptedMessage);

        if (state["history"] is JsonArray history) RefreshHistory(history);
    }

    /// <summary>A held win is offered unless this table is taking it now or has taken that round's win already.</summary>
    private bool ShouldOfferPendingWin(JsonObject pendingWin)
    {
        if (link.TakeInFlight || link.CountUpRunning) return false;
        string round = PendingWinRoundId(pendingWin, PendingSettlementMetadata(pendingWin));
        return round.Length == 0 || !takenWinRoundIds.Contains(round);
    }

    private static string PendingWinRoundId(JsonObject pendingWin, JsonObject? metadata)
    {
        string round = GamePacketReader.ReadString(pendingWin["roundId"], "");
        return round.Length > 0 ? round : GamePacketReader.ReadString(metadata?["roundId"], "");
    }

    private void OnTakeAnswered(TableCommand? command, JsonObject payload, double? balanceAfter)
    {
        if (balanceAfter is double after) confirmedBalanceAfter = after;
        else confirmedBalanceAfter = balance + Math.Max(0, confirmedPayout);
        if (awaitingTakeRoundId.Length > 0)
        {
            takenWinRoundIds.Add(awaitingTakeRoundId);
            if (takenWinRoundIds.Count > 64) takenWinRoundIds.RemoveAt(0);
        }
        awaitingTakeRoundId = "";
        awaitingTake = false;
        blinkingResultVisible = false;
        blinkingResultIndex = -1;
        RefreshAllBetVisuals();
        ClearConfirmedVisuals();
        StartPayoutTransfer(balanceAfter != null);
    }

    // ---- phases and the message line

    internal void ApplyPhase()
    {
        Tarvel.Engine.Diagnostics.PerfNotes.Phase = Phases.NameOf(phase);
        switch (phase)
        {
            case LarrimoPhase.Betting:
                spinActive = false;
                StopDiamondAnimation();
                StopWheelAudio();
                SetWheelPresentationZoomed(false);
                RestorePhaseMessage();
                break;
            case LarrimoPhase.Spinning:
                SetBettingTableExpanded(false, false);
                if (autoWheelZoom) SetWheelPresentationZoomed(true);
                BeginSpin();
                StartDiamondAnimation();
                StartWheelAudio();
                SetMessage(AmusementMessage);
                break;
            case LarrimoPhase.Result:
                spinActive = false;
                SetWheelPresentationZoomed(false);
                StopDiamondAnimation();
                StopWheelAudio();
                PlayWheelEndAudio();
                SnapToWinner();
                PresentResult();
                break;
        }
    }

    private long ServerNow => link.Clock.NowMs;

    public void RestorePhaseMessage()
    {
        if (phase == LarrimoPhase.Spinning) SetMessage(AmusementMessage);
        else if (phase == LarrimoPhase.Betting && phaseDeadline - ServerNow < 10001) SetMessage(BetTimeOverMessage);
        else if (awaitingTake) SetMessage("Congratulations!!! You Win.");
        else SetMessage(PleaseBetMessage);
    }

    private void UpdateBettingWindowMessage(float phaseLeft)
    {
        if (phase != LarrimoPhase.Betting)
        {
            betTimeOverDisplayed = false;
            return;
        }
        bool closing = phaseLeft <= ServerBetLockSeconds;
        if (closing != betTimeOverDisplayed)
        {
            betTimeOverDisplayed = closing;
            if (!closing) RestorePhaseMessage();
            else
            {
                previousBetReady = false;
                heldBetIndex = -1;
                SetText("BetOkBtnTxt", "Bet Ok");
                SetBettingTableExpanded(false, false);
                // A refusal that has just come in stays readable for a moment.
                if (Time.RealtimeSinceStartup >= messageHoldUntil) SetMessage(BetTimeOverMessage);
            }
            return;
        }
        if (closing && persistentMessage != BetTimeOverMessage && Time.RealtimeSinceStartup >= messageHoldUntil)
            SetMessage(BetTimeOverMessage);
    }

    public bool IsBettingWindowOpen() =>
        phase == LarrimoPhase.Betting && !awaitingTake && !link.CountUpRunning && phaseDeadline - ServerNow > 10000;

    public void SetMessage(string? text)
    {
        persistentMessage = text ?? "";
        if (hoveredBetIndex < 0) RestorePersistentMessage();
    }

    public void RestorePersistentMessage()
    {
        var line = Find("GameMeg");
        if (line == null) return;
        SetTextObject(line, persistentMessage);
        SetTextColor(line, defaultMessageColor);
    }

    // ---- scene lookups and text

    private readonly Dictionary<string, GameObject?> lookups = new(StringComparer.Ordinal);

    /// <summary>The first object of this name in the table's own scene, inactive ones included.</summary>
    public GameObject? FindInRouletteScene(string name)
    {
        if (lookups.TryGetValue(name, out var cached) && cached.IsAlive() && cached!.Name == name) return cached;
        var scene = GameObject.Scene;
        var found = scene?.Find(name, true);
        if (!found.IsAlive()) found = null;
        lookups[name] = found;
        return found;
    }

    public GameObject? Find(string name) => FindInRouletteScene(name);

    private bool InOwnScene(GameObject? go) => go != null && go.Scene == GameObject.Scene;

    public void SetText(string name, string value)
    {
        var go = FindInRouletteScene(name);
        if (go != null) SetTextObject(go, value);
    }

    public static void SetTextObject(GameObject? go, string value)
    {
        if (go == null) return;
        var label = go.GetComponent<Tarvel.Engine.UI.Label>();
        if (label != null)
        {
            label.Text = value;
            return;
        }
        var text = go.GetComponent<TextRenderer>();
        if (text != null) text.Text = value;
    }

    public static string GetText(GameObject? go) =>
        go?.GetComponent<Tarvel.Engine.UI.Label>()?.Text ?? go?.GetComponent<TextRenderer>()?.Text ?? "";

    public string GetText(string name) => GetText(FindInRouletteScene(name));

    public static void SetTextColor(GameObject? go, Color color)
    {
        if (go == null) return;
        var label = go.GetComponent<Tarvel.Engine.UI.Label>();
        if (label != null) label.Color = color;
        else if (go.GetComponent<TextRenderer>() is { } text) text.Color = color;
    }

    public static Color GetTextColor(GameObject? go)
    {
        if (go?.GetComponent<Tarvel.Engine.UI.Label>() is { } label) return label.Color;
        if (go?.GetComponent<TextRenderer>() is { } text) return text.Color;
        return Color.White;
    }

    private static bool NameContains(string? name, params string[] parts) =>
        name != null && parts.Any(p => name.Contains(p, StringComparison.OrdinalIgnoreCase));

    private static bool ClipNameContains(AudioSource? source, params string[] parts) => NameContains(source?.Clip?.Name, parts);

    internal static string NewRequestId() => Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture);
}
