using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Games.Runtime;
using Tarvel.Networking;

namespace Tarvel.Games.AndarBahar.Runtime;

/// <summary>
/// The Andar Bahar table (game "3"): a thin client of the server-run round. It registers the game on the
/// session, mirrors the state the server pushes, runs the round clock, takes the player's stakes through
/// wallet reservations, presents the server's deal and counts a taken win into the balance.
/// This file holds the life cycle, the clock and the session callbacks; the other parts hold the bets,
/// the deal, the state rules and (under visuals/) the scene binding and animations.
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

    /// <summary>Local UTC wall clock in epoch ms. Tests point it at the server's hand-stepped clock.</summary>
    public static Func<long> LocalUtcMs { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    // ---- round and session state
    private TarvelSocketSession? session;
    internal string roundId = "";
    internal string previousRoundId = "";
    internal string phase = "connecting";
    internal long phaseStartedAt;
    internal long phaseDeadline;
    internal long phaseDuration;
    internal float betCutoffSeconds = DefaultBetCutoffSeconds;
    internal long serverClockOffset;
    private readonly ServerSnapshotGuard snapshotGuard = new(StateToleranceMs);
    private readonly List<string> pastRoundIds = [];
    internal double balance;
    private long observedBalanceRevision;
    internal bool receivedAuthoritativeState;
    private float nextStateRequestAt;
    private Routine? registrationRoutine;
    // Set on the way out to the lobby: the deregistration is final for this table, whatever frames remain before the load.
    private bool leavingTable;
    internal bool betConfirmed;
    internal bool commandPending;
    internal bool payoutCollected;
    internal bool takeInFlight;
    internal double resultPayout;
    internal double pendingTakePayout;
    internal double currentRoundPayout;
    private string pendingTakeAudioKey = "";
    private string playedPendingTakeAudioKey = "";
    internal string autoConfirmedRoundId = "";
    internal bool finalFiveStarted;
    internal bool dealerWaitingForDeal;
    internal bool dealingPresentation;
    internal bool betTimeOverShown;
    internal bool resultCardsDismissed;
    internal bool resultCardBlinking;
    internal int resultCardBetIndex = -1;
    internal int lastDisplayedTimerSecond = -1;
    internal string presentedDealRoundId = "";
    internal string completedDealRoundId = "";
    private string presentedResultAudioRoundId = "";
    internal JsonObject? deferredPhaseState;
    internal JsonObject? deferredNextRoundState;
    private readonly RoundOutcomeAudioGate outcomeAudioGate = new();
    private Routine? dealRoutine;
    private Routine? slotRoutine;
    private Routine? payoutTransferRoutine;

    // The command waiting for its answer, matched by request id.
    internal string pendingCommand = "";
    internal string pendingRequestId = "";
    private string lastTakeRequestId = "";
    private string lastPlaceBetRequestId = "";

    /// <summary>The message line's text as last shown (also written to the scene).</summary>
    public string CurrentMessage { get; private set; } = "";
    public string Phase => phase;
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
        balance = Math.Max(0, Finite(TarvelGlobals.Balance));
        observedBalanceRevision = TarvelGlobals.BalanceRevision;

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
        StartRoutine(RefreshWalletBalance());
        session = TarvelSocketSession.Instance;
        if (session == null)
        {
            Log.Warn("[AndarBahar] No game session; the table only shows the balance.");
            return;
        }
        session.Subscribe(GameId, TarvelSocketSession.GameStateEvent, OnGameState);
        session.Subscribe(GameId, TarvelSocketSession.GameEvent, OnGameEvent);
        session.Subscribe(GameId, TarvelSocketSession.GameCommandAckEvent, OnCommandAck);
        session.SessionError += OnSessionError;
        session.Connected += OnSessionConnected;
        registrationRoutine = StartRoutine(RegisterWhenReady());
        AndarBaharAudio.Play(GameAudioCue.Button, 0.01f);
    }

    private IEnumerator RefreshWalletBalance()
    {
        yield return TarvelGlobals.RefreshAuthoritativeBalance(amount =>
        {
            balance = Math.Max(0, Finite(amount));
            RefreshBalancePreview();
        }, null);
    }

    private bool RegisteredForGame => session != null && session.IsGameRegistered && session.CurrentGameId == GameId;

    private IEnumerator RegisterWhenReady()
    {
        float start = Time.RealtimeSinceStartup;
        while (session.IsAlive() && !session!.IsAuthenticated && Time.RealtimeSinceStartup - start < 15f)
            yield return new WaitForSecondsRealtime(0.2f);
        if (!session.IsAlive()) yield break;
        if (!session!.IsAuthenticated)
        {
            registrationRoutine = null;
            yield break;
        }
        if (leavingTable)
        {
            registrationRoutine = null;
            yield break;
        }
        if (!RegisteredForGame)
        {
            Log.Info("[AndarBahar] Registering game 3 after authentication.");
            session.RegisterGame(GameId);
        }
        start = Time.RealtimeSinceStartup;
        while (session.IsAlive() && !RegisteredForGame && Time.RealtimeSinceStartup - start < 10f)
            yield return new WaitForSecondsRealtime(0.1f);
        if (!session.IsAlive()) yield break;
        if (!RegisteredForGame)
        {
            registrationRoutine = null;
            yield break;
        }
        for (int attempt = 1; attempt <= 4; attempt++)
        {
            if (receivedAuthoritativeState) break;
            Log.Info("[AndarBahar] Requesting authoritative state (attempt " + attempt.ToString(CultureInfo.InvariantCulture) + ").");
            SendRequestState();
            yield return new WaitForSecondsRealtime(1f);
        }
        registrationRoutine = null;
    }

    private void SendRequestState() => session?.RequestState(NewRequestId());

    protected override void Update()
    {
        SyncGlobalBalance();

        if (session.IsAlive() && session!.IsAuthenticated)
        {
            if (RegisteredForGame && !receivedAuthoritativeState && Time.UnscaledTime >= nextStateRequestAt)
            {
                nextStateRequestAt = Time.UnscaledTime + 2f;
                SendRequestState();
            }
            if (registrationRoutine == null && !RegisteredForGame && !leavingTable)
                registrationRoutine = StartRoutine(RegisterWhenReady());
        }

        if (phase is "betting" or "dealing" or "result")
        {
            float r = RemainingSeconds();
            int s = (int)MathF.Ceiling(r);
            SetText("TimerText", FormatTimer(s));
            bool warning = s >= 4 && s <= 10;
            SetTimerTextColor(warning ? new Color(1f, 0.08f, 0.02f, 1f) : Color.White);
            PlayTimerTickWhenSecondChanges(s);
            double lengthSeconds = Math.Max(1.0, phaseDuration / 1000.0);
            float d = (float)Math.Max(1.0, Math.Ceiling(lengthSeconds));
            SetTimerFill(s / d, warning);

            // A wallet in the middle of a refresh takes no reservation; the automatic confirmation waits for it
            // within its window rather than spending its one try on a refusal the player never sees.
            if (phase == "betting" && r > betCutoffSeconds && r <= AutoConfirmTriggerSeconds
                && autoConfirmedRoundId != roundId && TotalBet >= MinimumTotalBet && !betConfirmed && !commandPending
                && session != null && session.IsGameRegistered && BalanceService.Instance is { IsReady: true })
            {
                autoConfirmedRoundId = roundId;
                ConfirmBets();
            }

            if (phase is "betting" or "dealing")
            {
                if (r <= betCutoffSeconds)
                {
                    StopHeldBet();
                    previousBetAvailable = false;
                    previousBetRequested = false;
                    SetText("BetOkBtnTxt", "Bet Ok");
                    SetBetOkBlinking(false);
                    if (!betTimeOverShown)
                    {
                        SetMessage("Bet Time Over.");
                        betTimeOverShown = true;
                    }
                }
                else
                {
                    if (betTimeOverShown) SetMessage("Press PreBetOK button or Make Bet.");
                    betTimeOverShown = false;
                }
            }

            if (phase == "betting")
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

    /// <summary>Seconds left in the phase on the server's clock. The epoch values are subtracted as 64-bit
    /// integers first: as floats they would lose whole seconds.</summary>
    internal float RemainingSeconds()
    {
        long leftMs = phaseDeadline - LocalUtcMs() - serverClockOffset;
        float r = leftMs / 1000f;
        return r > 0 ? r : 0f;
    }

    private void SyncGlobalBalance()
    {
        long revision = TarvelGlobals.BalanceRevision;
        if (revision == observedBalanceRevision) return;
        // A count-up in progress owns the shown balance until it settles; the wallet's news is taken after it.
        if (payoutTransferRoutine != null) return;
        observedBalanceRevision = revision;
        balance = Math.Max(0, Finite(TarvelGlobals.Balance));
        RefreshBalancePreview();
    }

    internal void RefreshBalancePreview()
    {
        double shown = betConfirmed ? balance : Math.Max(0, balance - TotalBet);
        SetText("ScoreText", shown.ToString("0.00", CultureInfo.InvariantCulture));
    }

    // ---- session callbacks

    private void OnGameState(SocketIOEvent e) => ApplyGameStateEnvelope(Parse(e));

    internal void ApplyGameStateEnvelope(JsonObject envelope)
    {
        if (!IsOurGame(envelope)) return;
        receivedAuthoritativeState = true;
        Log.Info("[AndarBahar] Received authoritative game state.");
        var state = PickStateObject(envelope);
        var phaseText = state["phase"] is JsonValue pv && pv.TryGetValue(out string? p) ? p : "<missing>";
        Log.Info("[AndarBahar] State phase=" + phaseText + ", deadline="
            + ReadLong(state["phaseDeadlineMs"], 0).ToString(CultureInfo.InvariantCulture) + ".");
        try
        {
            ApplyGameStatePayload(state);
        }
        catch (Exception ex)
        {
            Log.Error("[AndarBahar] Failed to apply game state: " + ex.Message);
        }
    }

    private static bool IsOurGame(JsonObject envelope) =>
        envelope["gameId"] is JsonValue v && v.TryGetValue(out string? id) && id == GameId;

    private void OnGameEvent(SocketIOEvent e) => ApplyGameEvent(Parse(e));

    internal void ApplyGameEvent(JsonObject envelope)
    {
        if (!IsOurGame(envelope)) return;
        string name = GamePacketReader.ReadString(envelope["event"], "");
        var payload = envelope["payload"] as JsonObject ?? new JsonObject();
        string requestId = GamePacketReader.ReadString(envelope["requestId"], "");

        switch (name)
        {
            case "place-bet:result":
            case "confirm-bets:result":
                if (!AnswersCommand(requestId, "place-bet", lastPlaceBetRequestId)) return;
                ClearPendingIf(requestId, "place-bet");
                betConfirmed = true;
                var wallet = BalanceService.Instance;
                if (TryReadBalance(payload, out double v))
                {
                    wallet?.CommitReservation(GameId, BetId, v, BalanceWriteSource.BetAccepted);
                    balance = Math.Max(0, v);
                }
                else
                {
                    // A result without a usable balance still means the stake was taken: commit, then ask the wallet.
                    if (payload.ContainsKey("balance")) Log.Warn("[AndarBahar] Bet result carried an unusable balance; refreshing the wallet.");
                    wallet?.CommitReservation(GameId, BetId, null, BalanceWriteSource.BetAccepted);
                    wallet?.Refresh("andarbahar-bet-missing-balance");
                }
                observedBalanceRevision = TarvelGlobals.BalanceRevision;
                SetText("ScoreText", balance.ToString("0.00", CultureInfo.InvariantCulture));
                SetMessage("Your Bet Has Been Accepted");
                AndarBaharAudio.Play(GameAudioCue.Bet, 1f);
                break;
            case "take:result":
                if (!AnswersCommand(requestId, "take", lastTakeRequestId) && !takeInFlight) return;
                ClearPendingIf(requestId, "take");
                SetTakeWinBlinking(false);
                bool has = TryReadBalance(payload, out double b);
                if (!has)
                {
                    if (payload.ContainsKey("balance")) Log.Warn("[AndarBahar] Take result carried an unusable balance; refreshing the wallet.");
                    BalanceService.Instance?.Refresh("andarbahar-take-missing-balance");
                    b = balance + resultPayout;
                }
                StartPayoutTransfer(b, has);
                break;
        }
    }

    /// <summary>An answer belongs to our command when it names its request id; one without an id is taken
    /// for the command of that kind still waiting.</summary>
    private bool AnswersCommand(string requestId, string command, string lastIdOfKind)
    {
        if (requestId.Length == 0) return pendingCommand == command || lastIdOfKind.Length > 0;
        return requestId == pendingRequestId || requestId == lastIdOfKind;
    }

    private void ClearPendingIf(string requestId, string command)
    {
        if (pendingCommand.Length == 0) return;
        bool match = requestId.Length > 0 ? requestId == pendingRequestId : pendingCommand == command;
        if (!match) return;
        commandPending = false;
        pendingCommand = "";
        pendingRequestId = "";
    }

    private static bool TryReadBalance(JsonObject payload, out double value)
    {
        value = 0;
        if (payload["balance"] is not JsonValue node) return false;
        // Only a real number counts: a text, null or non-finite value is as good as none.
        if (node.GetValueKind() != System.Text.Json.JsonValueKind.Number) return false;
        double read = GamePacketReader.ReadDouble(node, double.NaN);
        if (!double.IsFinite(read)) return false;
        value = read;
        return true;
    }

    private void OnCommandAck(SocketIOEvent e) => ApplyCommandAck(Parse(e));

    internal void ApplyCommandAck(JsonObject ack)
    {
        if (!IsOurGame(ack)) return;
        if (ack["status"] is JsonValue sv && GamePacketReader.ReadInt(sv, 0) == 200) return;

        string requestId = GamePacketReader.ReadString(ack["requestId"], "");
        string code = GamePacketReader.ReadString(ack["code"], "");
        string message = GamePacketReader.ReadString(ack["message"], "");
        string shown = string.Equals(code, "BET_LOCKED", StringComparison.OrdinalIgnoreCase)
            ? "Your Bets are currently Locked"
            : (message.Length > 0 ? message : "Command failed");

        if (requestId.Length == 0 || requestId != pendingRequestId)
        {
            // Not the answer to the command we wait for (a state request, a stale repeat): it changes no bet.
            Log.Warn("[AndarBahar] Command failed (not pending here): " + shown
                + (requestId.Length > 0 ? " request=" + requestId : "") + ".");
            return;
        }

        string failed = pendingCommand;
        commandPending = false;
        pendingCommand = "";
        pendingRequestId = "";
        if (failed == "take")
        {
            payoutCollected = false;
            takeInFlight = false;
        }
        else if (failed == "place-bet")
        {
            BalanceService.Instance?.ReleaseReservation(GameId, BetId);
        }
        if (resultPayout > 0) SetTakeWinBlinking(true);
        if (!betConfirmed && TotalBet >= MinimumTotalBet && CanPlaceOrConfirmBet()) SetBetOkBlinking(true);
        RefreshBalancePreview();
        SetMessage(shown);
    }

    internal void OnSessionError(string message)
    {
        // The command may never be answered now; free the table so the player can try again. Unconfirmed
        // stakes keep their reservation: they are still on the table.
        if (pendingCommand == "take") payoutCollected = false;
        commandPending = false;
        pendingCommand = "";
        pendingRequestId = "";
        takeInFlight = false;
        if (resultPayout > 0 && !payoutCollected) SetTakeWinBlinking(true);
        if (!betConfirmed && TotalBet >= MinimumTotalBet && CanPlaceOrConfirmBet()) SetBetOkBlinking(true);
        SetMessage(message ?? "");
    }

    private void OnSessionConnected()
    {
        if (registrationRoutine == null && IsActiveAndEnabled && !leavingTable) registrationRoutine = StartRoutine(RegisterWhenReady());
    }

    /// <summary>Sends a command with its own request id and remembers it as the one waiting for an answer.</summary>
    private bool SendCommand(string command, JsonObject payload)
    {
        if (session == null || !session.IsGameRegistered) return false;
        string id = NewRequestId();
        pendingCommand = command;
        pendingRequestId = id;
        commandPending = true;
        if (command == "take") lastTakeRequestId = id;
        else if (command == "place-bet") lastPlaceBetRequestId = id;
        session.SendGameCommand(command, payload, id);
        return true;
    }

    internal void StopRoundCoroutines()
    {
        if (dealRoutine != null) StopRoutine(dealRoutine);
        dealRoutine = null;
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
    internal static string NewRequestId() => Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture);
    private static double Finite(double v) => double.IsFinite(v) ? v : 0;

    protected override void OnDestroy()
    {
        BalanceService.Instance?.ReleaseGameReservations(GameId);
        ReleaseRuntimeVisuals();
        StopAllRoutines();
        if (session != null)
        {
            session.SessionError -= OnSessionError;
            session.Connected -= OnSessionConnected;
            session.UnsubscribeGame(GameId);
            if (session.CurrentGameId == GameId) session.DeregisterGame("andar-bahar-unload");
        }
    }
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
