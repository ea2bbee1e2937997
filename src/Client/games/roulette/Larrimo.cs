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
using Tarvel.Networking;

namespace Tarvel.Games.Larrimo.Runtime;

/// <summary>
/// The Larrimo roulette table (game "7"): a thin client of the server-run round. It registers the game on the
/// session and keeps asking for the state until one arrives, mirrors the server's round (phase, deadlines, own
/// board, pending win, winning number, history), holds the player's stakes as one wallet reservation, sends the
/// board with "place-bet", collects a win with "take", and spins the wheel over the server's spinning phase.
/// This file holds the life cycle, registration, the packets and the phase machine; the money, presentation,
/// pointer input, targets and marker visuals are in the other parts.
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

    /// <summary>Local UTC wall clock in epoch ms. Tests point it at the server's hand-stepped clock.</summary>
    public static Func<long> LocalUtcMs { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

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

    private readonly ServerSnapshotGuard snapshotGuard = new(250);
    private readonly RoundOutcomeAudioGate outcomeAudioGate = new();

    // ---- scene
    private TarvelSocketSession? session;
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

    // ---- round
    internal string roundId = "";
    internal string previousRoundId = "";
    internal string phase = "connecting";
    internal long phaseStartedAt;
    internal long phaseDeadline;
    internal long roundClockDeadline;
    private float nextStateRecoveryAt;
    private float nextStateSyncAt;
    internal long serverClockOffset;
    internal double balance;
    private long observedBalanceRevision;
    internal double selectedChip = 1;
    internal int lastBetIndex = -1;
    internal int winningNumber = -1;
    internal bool confirmed;
    internal bool commandPending;
    internal string autoConfirmedRoundId = "";
    internal string pendingRequestId = "";
    /// <summary>The command <see cref="pendingRequestId"/> belongs to ("place-bet" or "take").</summary>
    internal string pendingCommand = "";
    internal bool spinActive;
    private Routine? registrationRoutine;
    internal bool stateReceived;
    private int registrationGeneration;
    private float nextRegistrationRetryAt;
    internal double confirmedPayout;
    internal double confirmedBalanceAfter;
    internal string presentedResultRoundId = "";
    internal float wheelStartAngle, wheelEndAngle, ballStartAngle, ballEndAngle;
    internal bool betTimeOverDisplayed;
    internal bool awaitingTake;
    internal bool previousBetReady;
    /// <summary>Rounds whose held win this table has taken: a later state that still names one is not offered again.</summary>
    private readonly List<string> takenWinRoundIds = new();
    /// <summary>The round of the win waiting to be taken, as the server named it.</summary>
    private string awaitingTakeRoundId = "";
    private float messageHoldUntil;
    private bool leaving;

    internal string persistentMessage = "";
    private Color defaultMessageColor = Color.White;

    public string Phase => phase;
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
    public bool IsCountingUp => payoutTransferRoutine != null;
    public bool RegistrationRunning => registrationRoutine != null;
    public string CurrentMessage => persistentMessage;
    public GameObject? WheelObject => wheel;
    public GameObject? BallOrbitObject => ballOrbit;

    // ---- life cycle

    protected override void Awake()
    {
        RecoveredGameAudio.StopRoundLoop();
        RecoveredGameAudio.StopBackgroundMusic();
        balance = Math.Max(0, Finite(TarvelGlobals.Balance));
        observedBalanceRevision = TarvelGlobals.BalanceRevision;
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
        session = TarvelSocketSession.Instance;
        if (session == null)
        {
            SetMessage("Socket session unavailable");
            return;
        }
        session.Subscribe(GameId, TarvelSocketSession.GameStateEvent, OnGameState);
        session.Subscribe(GameId, TarvelSocketSession.GameEvent, OnGameEvent);
        session.Subscribe(GameId, TarvelSocketSession.GameCommandAckEvent, OnCommandAck);
        session.SessionError += OnSessionError;
        session.Connected += OnConnected;
        session.GameRegistered += OnGameRegistered;
        BeginRegistration();
    }

    private bool Registered => session.IsAlive() && session!.IsGameRegistered && session.CurrentGameId == GameId;

    protected override void Update()
    {
        SyncGlobalBalance();
        EnsureBindings();
        UpdateHover();
        HandlePointerInput();
        UpdateHeldBet();
        UpdateDeferredBettingTableExpansion();
        UpdateResultBlink();
        UpdateSettlementButtons();

        float now = Time.RealtimeSinceStartup;
        if (session.IsAlive() && registrationRoutine == null && !stateReceived && session!.IsAuthenticated && !leaving && now >= nextRegistrationRetryAt)
            BeginRegistration();

        long serverNow = LocalUtcMs() + serverClockOffset;
        // Requests for the state go out only while the game is registered: without it the session refuses them.
        if (!spinActive && session.IsAlive() && session!.IsAuthenticated && Registered && now >= nextStateRecoveryAt
            && (phaseDeadline < 1 || serverNow - phaseDeadline > 1200 || (roundClockDeadline > 0 && serverNow - roundClockDeadline > 1200)))
        {
            nextStateRecoveryAt = now + 2f;
            session.RequestState();
        }
        if (session.IsAlive() && session!.IsAuthenticated && Registered && now >= nextStateSyncAt)
        {
            nextStateSyncAt = now + 5f;
            session.RequestState();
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
        if (!session.IsAlive()) return;
        if (session!.IsAuthenticated && Registered) session.RequestState();
        else if (session.IsAuthenticated && registrationRoutine == null && !leaving) BeginRegistration();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) OnApplicationFocus(true);
    }

    protected override void OnDestroy()
    {
        registrationGeneration++;
        StopPayoutTransfer();
        if (resultOutcomeAudioRoutine != null) StopRoutine(resultOutcomeAudioRoutine);
        resultOutcomeAudioRoutine = null;
        SetWheelPresentationZoomed(false);
        SetBettingTableExpanded(false, true);
        StopDiamondAnimation();
        StopWheelAudio();
        RecoveredGameAudio.StopRoundLoop();
        RecoveredGameAudio.StopBackgroundMusic();
        ReleaseUnconfirmedStake();
        if (session != null)
        {
            if (registrationRoutine != null) StopRoutine(registrationRoutine);
            registrationRoutine = null;
            session.SessionError -= OnSessionError;
            session.Connected -= OnConnected;
            session.GameRegistered -= OnGameRegistered;
            session.UnsubscribeGame(GameId);
            if (session.CurrentGameId == GameId) session.DeregisterGame("roulette-unload");
        }
    }

    /// <summary>Stakes the server never accepted go back to the wallet when the player leaves the table.</summary>
    private void ReleaseUnconfirmedStake()
    {
        if (confirmed) return;
        BalanceService.Instance?.ReleaseReservation(GameId, BetId);
    }

    public void ExitGame()
    {
        StopWheelAudio();
        leaving = true;
        ReleaseUnconfirmedStake();
        if (registrationRoutine != null) StopRoutine(registrationRoutine);
        registrationRoutine = null;
        if (session.IsAlive()) session!.DeregisterGame("roulette-exit");
        SceneManager.LoadScene("02_MainLobby");
    }

    // ---- session handlers

    private void OnSessionError(string message) => SetMessage(message);

    private void OnConnected()
    {
        if (!leaving) BeginRegistration();
    }

    private void OnGameRegistered(string gameId)
    {
        if (gameId == GameId && !stateReceived) SetMessage("Loading round...");
    }

    // ---- registration

    internal void BeginRegistration()
    {
        if (!session.IsAlive()) return;
        if (registrationRoutine != null) StopRoutine(registrationRoutine);
        registrationGeneration++;
        nextRegistrationRetryAt = Time.RealtimeSinceStartup + 2f;
        registrationRoutine = StartRoutine(RegisterRoutine(registrationGeneration));
    }

    private IEnumerator RegisterRoutine(int generation)
    {
        stateReceived = false;
        SetMessage("Connecting to Roulette...");
        float deadline = Time.RealtimeSinceStartup + 15f;
        while (session.IsAlive() && !session!.IsAuthenticated && Time.RealtimeSinceStartup < deadline)
        {
            yield return new WaitForSecondsRealtime(0.15f);
            if (generation != registrationGeneration) yield break;
        }
        if (!session.IsAlive() || !session!.IsAuthenticated)
        {
            SetMessage("Connection timed out");
            registrationRoutine = null;
            nextRegistrationRetryAt = Time.RealtimeSinceStartup + 2f;
            yield break;
        }
        session.RegisterGame(GameId);
        deadline = Time.RealtimeSinceStartup + 10f;
        while (session.IsAlive() && !Registered && Time.RealtimeSinceStartup < deadline)
        {
            yield return new WaitForSecondsRealtime(0.1f);
            if (generation != registrationGeneration) yield break;
        }
        if (!Registered)
        {
            SetMessage("Game registration timed out");
            registrationRoutine = null;
            nextRegistrationRetryAt = Time.RealtimeSinceStartup + 2f;
            yield break;
        }
        for (int attempt = 0; attempt < 4 && !stateReceived; attempt++)
        {
            if (Registered) session!.RequestState();
            float until = Time.RealtimeSinceStartup + 2.5f;
            while (!stateReceived && Time.RealtimeSinceStartup < until)
            {
                yield return new WaitForSecondsRealtime(0.1f);
                if (generation != registrationGeneration) yield break;
            }
        }
        if (generation == registrationGeneration && !stateReceived)
        {
            SetMessage("Roulette state unavailable");
            nextRegistrationRetryAt = Time.RealtimeSinceStartup + 2f;
        }
        if (generation == registrationGeneration) registrationRoutine = null;
    }

    // ---- packets

    internal bool IsRoulettePacket(JsonObject? root)
    {
        if (root == null) return false;
        string id = GamePacketReader.ReadString(root["gameId"], "");
        if (id.Length == 0) id = GamePacketReader.ReadString(Payload(root)["gameId"], "");
        if (id.Length > 0) return id == GameId;
        return Registered;
    }

    internal static JsonObject Payload(JsonObject? root)
    {
        if (root == null) return new JsonObject();
        if (root["payload"] is JsonObject p) return p;
        if (root["data"] is JsonObject d) return d;
        return root;
    }

    public static string NormalizePhase(string? text)
    {
        string t = (text ?? "").Trim().ToLowerInvariant();
        return t switch
        {
            "open" or "waiting" or "bet" => "betting",
            "spin" or "spinning" or "running" => "spinning",
            "finished" or "complete" or "completed" => "result",
            _ => t,
        };
    }

    /// <summary>An answer is dropped when it names a request id and another request waits.</summary>
    private bool AnswersOtherRequest(JsonObject root)
    {
        string id = GamePacketReader.ReadString(root["requestId"], "");
        return id.Length > 0 && pendingRequestId.Length > 0 && id != pendingRequestId;
    }

    private void OnGameState(SocketIOEvent e) => ApplyGameState(GamePacketReader.ParseOrNull(e));
    private void OnGameEvent(SocketIOEvent e) => ApplyGameEvent(GamePacketReader.ParseOrNull(e));
    private void OnCommandAck(SocketIOEvent e) => ApplyCommandAck(GamePacketReader.ParseOrNull(e));

    internal void ApplyGameState(JsonObject? root)
    {
        if (!IsRoulettePacket(root)) return;
        var body = Payload(root);
        var state = body["state"] as JsonObject ?? body;
        long local = LocalUtcMs();
        long serverTime = GamePacketReader.ReadLong(state["serverTimeMs"], 0);
        // A state without a server time cannot be aged: it skips the guard and keeps the clock offset.
        if (serverTime > 0 && !snapshotGuard.ShouldAccept(serverTime))
        {
            Log.Warn("[RouletteDebug] Dropped a stale state from " + serverTime.ToString(CultureInfo.InvariantCulture) + ".");
            return;
        }
        // Only a state that was taken ends the registration routine's requests for one.
        stateReceived = true;
        try
        {
            ApplyStateRecord(state, local, serverTime);
        }
        catch (Exception ex)
        {
            Log.Error("[RouletteDebug] Failed to apply a state: " + ex.Message);
        }
    }

    private void ApplyStateRecord(JsonObject state, long local, long serverTime)
    {
        if (serverTime > 0) serverClockOffset = serverTime - local;
        long serverNow = local + serverClockOffset;
        string id = GamePacketReader.ReadString(state["roundId"], "");
        string newPhase = state.ContainsKey("phase") ? NormalizePhase(GamePacketReader.ReadString(state["phase"], "")) : phase;

        if (id.Length > 0 && id != roundId)
        {
            previousRoundId = roundId;
            autoConfirmedRoundId = "";
            if (resultOutcomeAudioRoutine != null) StopRoutine(resultOutcomeAudioRoutine);
            resultOutcomeAudioRoutine = null;
            resultOutcomeAudioRoundId = id;
            resultOutcomeAudioPlayed = false;
            roundId = id;
            confirmed = false;
            commandPending = false;
            pendingRequestId = "";
            pendingCommand = "";
            if (!awaitingTake) confirmedPayout = 0;
            confirmedBalanceAfter = balance;
            presentedResultRoundId = "";
            betTimeOverDisplayed = false;
            if (!awaitingTake)
            {
                ClearConfirmedVisuals();
                BalanceService.Instance?.ReleaseReservation(GameId, BetId);
            }
        }

        phaseStartedAt = GamePacketReader.ReadLong(state["phaseStartedAtMs"], serverNow);
        phaseDeadline = GamePacketReader.ReadLong(state["phaseDeadlineMs"], serverNow);
        long clock = GamePacketReader.ReadLong(state["roundClockDeadlineMs"], 0);
        roundClockDeadline = clock >= 1 ? clock : phaseDeadline;

        bool hadOwnBet = false;
        if (state["bet"] is JsonObject bet)
        {
            hadOwnBet = true;
            confirmed = true;
            if (pendingCommand == "place-bet")
            {
                commandPending = false;
                pendingRequestId = "";
                pendingCommand = "";
            }
            RestoreConfirmedBetVisuals(bet);
            confirmedPayout = GamePacketReader.ReadDouble(bet["payout"], 0);
            confirmedBalanceAfter = TryReadBalance(bet, out double after) ? after : balance;
        }

        if (state["pendingWin"] is JsonObject pendingWin && GamePacketReader.ReadDouble(pendingWin["payout"], 0) is double payout && payout > 0
            && ShouldOfferPendingWin(pendingWin))
        {
            var metadata = PendingSettlementMetadata(pendingWin);
            if (metadata != null) RestorePendingBetVisuals(metadata);
            awaitingTake = true;
            awaitingTakeRoundId = PendingWinRoundId(pendingWin, metadata);
            confirmedPayout = payout;
            if (TryReadBalance(pendingWin, out double afterTake)) confirmedBalanceAfter = afterTake;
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
        else if (phase == "result") PresentResult();
        else if (hadOwnBet && phase == "betting") SetMessage(AcceptedMessage);

        if (state["history"] is JsonArray history) RefreshHistory(history);
    }

    /// <summary>A held win is offered unless this table is taking it now or has taken that round's win already.</summary>
    private bool ShouldOfferPendingWin(JsonObject pendingWin)
    {
        if (payoutTransferRoutine != null || (commandPending && pendingCommand == "take")) return false;
        string round = PendingWinRoundId(pendingWin, PendingSettlementMetadata(pendingWin));
        return round.Length == 0 || !takenWinRoundIds.Contains(round);
    }

    private static string PendingWinRoundId(JsonObject pendingWin, JsonObject? metadata)
    {
        string round = GamePacketReader.ReadString(pendingWin["roundId"], "");
        return round.Length > 0 ? round : GamePacketReader.ReadString(metadata?["roundId"], "");
    }

    internal void ApplyGameEvent(JsonObject? root)
    {
        if (!IsRoulettePacket(root) || AnswersOtherRequest(root!)) return;
        var body = Payload(root);
        string name = GamePacketReader.ReadString(root!["event"], "");
        if (name.Length == 0) name = GamePacketReader.ReadString(body["event"], "");
        var data = body["payload"] as JsonObject ?? body;
        switch (name)
        {
            case "take:result":
                OnTakeResult(data);
                break;
            case "place-bet:result":
            case "confirm-bets:result":
                CommitAcceptedBoard(data);
                confirmed = true;
                if (pendingCommand == "place-bet")
                {
                    commandPending = false;
                    pendingCommand = "";
                }
                RefreshAllBetVisuals();
                SetMessage(AcceptedMessage);
                break;
        }
    }

    private void OnTakeResult(JsonObject data)
    {
        if (TryReadBalance(data, out double after))
        {
            confirmedBalanceAfter = after;
            ApplyBalance(after);
        }
        else
        {
            // No usable balance: the count-up ends on the payout added to what we hold, and the wallet is asked.
            confirmedBalanceAfter = balance + Math.Max(0, confirmedPayout);
            BalanceService.Instance?.Refresh("roulette-take-missing-balance");
        }
        if (awaitingTakeRoundId.Length > 0)
        {
            takenWinRoundIds.Add(awaitingTakeRoundId);
            if (takenWinRoundIds.Count > 64) takenWinRoundIds.RemoveAt(0);
        }
        awaitingTakeRoundId = "";
        commandPending = false;
        pendingRequestId = "";
        pendingCommand = "";
        awaitingTake = false;
        blinkingResultVisible = false;
        blinkingResultIndex = -1;
        RefreshAllBetVisuals();
        ClearConfirmedVisuals();
        StartPayoutTransfer();
    }

    internal void ApplyCommandAck(JsonObject? root)
    {
        if (!IsRoulettePacket(root) || AnswersOtherRequest(root!)) return;
        var body = Payload(root);
        var data = root!["data"] as JsonObject;
        string command = GamePacketReader.ReadString(root["command"], "");
        if (command.Length == 0) command = GamePacketReader.ReadString(data?["command"], "");
        if (command.Length == 0) command = GamePacketReader.ReadString(body["command"], "");
        int status = GamePacketReader.ReadInt(root["status"] ?? data?["status"], 0);
        string message = GamePacketReader.ReadString(root["message"], "");
        if (message.Length == 0) message = GamePacketReader.ReadString(data?["message"], "");
        if (message.Length == 0) message = GamePacketReader.ReadString(body["message"], "");
        string requestId = GamePacketReader.ReadString(root["requestId"], "");

        // The answer belongs to the command that waits: by its request id, else by its command name.
        bool answersPending = pendingCommand.Length > 0
            && (requestId.Length > 0 ? requestId == pendingRequestId : command == pendingCommand);
        if (!answersPending) return;
        string answered = pendingCommand;

        if (status == 200)
        {
            commandPending = false;
            pendingRequestId = "";
            pendingCommand = "";
            if (answered == "place-bet")
            {
                confirmed = true;
                // Accepted: the stake is the server's now. The result event brings the balance; until then the
                // wallet asks for it.
                var wallet = BalanceService.Instance;
                if (wallet != null)
                {
                    wallet.CommitReservation(GameId, BetId, null, BalanceWriteSource.BetAccepted);
                    wallet.Refresh("roulette-bet-accepted");
                }
                RefreshBalancePreview();
                SetMessage(AcceptedMessage);
            }
            return;
        }

        commandPending = false;
        pendingRequestId = "";
        pendingCommand = "";
        if (answered == "place-bet") BalanceService.Instance?.ReleaseReservation(GameId, BetId);
        RefreshBalancePreview();
        SetMessage(message.Length > 0 ? message : "Bet failed");
        messageHoldUntil = Time.RealtimeSinceStartup + RefusalMessageHoldSeconds;
    }

    /// <summary>A "balance" counts only as a finite number; null, text or a missing key is no balance.</summary>
    internal static bool TryReadBalance(JsonObject? data, out double value)
    {
        value = 0;
        if (data?["balance"] is not JsonValue node || node.GetValueKind() != JsonValueKind.Number) return false;
        double read = GamePacketReader.ReadDouble(node, double.NaN);
        if (!double.IsFinite(read)) return false;
        value = read;
        return true;
    }

    // ---- phases and the message line

    internal void ApplyPhase()
    {
        Tarvel.Engine.Diagnostics.PerfNotes.Phase = phase;
        switch (phase)
        {
            case "betting":
                spinActive = false;
                StopDiamondAnimation();
                StopWheelAudio();
                SetWheelPresentationZoomed(false);
                RestorePhaseMessage();
                break;
            case "spinning":
                SetBettingTableExpanded(false, false);
                if (autoWheelZoom) SetWheelPresentationZoomed(true);
                BeginSpin();
                StartDiamondAnimation();
                StartWheelAudio();
                SetMessage(AmusementMessage);
                break;
            case "result":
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

    private long ServerNow => LocalUtcMs() + serverClockOffset;

    public void RestorePhaseMessage()
    {
        if (phase == "spinning") SetMessage(AmusementMessage);
        else if (phase == "betting" && phaseDeadline - ServerNow < 10001) SetMessage(BetTimeOverMessage);
        else if (awaitingTake) SetMessage("Congratulations!!! You Win.");
        else SetMessage(PleaseBetMessage);
    }

    private void UpdateBettingWindowMessage(float phaseLeft)
    {
        if (phase != "betting")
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
        phase == "betting" && !awaitingTake && payoutTransferRoutine == null && phaseDeadline - ServerNow > 10000;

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
    private static double Finite(double v) => double.IsFinite(v) ? v : 0;
}
