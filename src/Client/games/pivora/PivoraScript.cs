using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Games.Runtime;
using Tarvel.Networking;

namespace Tarvel.Games.Pivora.Runtime;

/// <summary>
/// The 0-9 wheel (game "8"): a thin client of the server's round on the game session. It mirrors the server's state
/// records, sends the player's bets and takes, keeps the round's wallet reservation in step and plays the take
/// count-up into the shown balance. It replaces the base's start-up step, so the raw-event round path never binds.
/// This file holds the life cycle, the commands and the session callbacks; State holds the state records,
/// Presentation the wheel, ball and result, Controls the taps, buttons, timer and messages.
/// </summary>
public sealed partial class PivoraScript : RecoveredCasinoSceneController
{
    public const string Game = "8";
    public const string SceneName = "11_Pivora";
    public const float BetHoldThreshold = 0.48f;
    public const float BetHoldInitialRepeatDelay = 0.22f;
    public const float BetHoldMinimumRepeatDelay = 0.065f;
    public const int AutoConfirmWindowSeconds = 15;
    public const int ServerBetLockSeconds = 10;
    public const string BetRequestPrefix = "pivora-bet-";
    public const string AutoBetRequestPrefix = "pivora-auto-bet-";
    public const string TakeRequestPrefix = "pivora-take-";
    public const string StateRequestPrefix = "pivora-state-";
    public const string ResyncRequestPrefix = "pivora-resync-";

    private TarvelSocketSession? v2Session;
    private string v2RoundId = "";
    private double serverPendingPayout;
    private bool v2Registered;
    private string pendingSettlementId = "";
    private bool betAcceptanceShown;
    private string autoConfirmedRoundId = "";
    private readonly Dictionary<int, double> previousBets = new();
    private readonly Dictionary<int, double> confirmedBets = new();
    private bool previousBetAvailable;
    private bool v2ResultPhaseReached;
    private Routine? takeVisualRoutine;
    private double takeVisualStartBalance;
    // Set by a Take tap in this scene; a settlement without one counts up from the balance on show.
    private bool takeTapped;
    private float nextV2StateResyncAt;
    // One bet and one take at a time: the answer (or a failed acknowledgement) ends each.
    private bool betInFlight;
    private bool takeInFlight;
    private Routine? httpStateRoutine;

    // ---- read-outs (tests, diagnostics)

    public string RoundId => v2RoundId;
    public double ServerPendingPayout => serverPendingPayout;
    public string PendingSettlementId => pendingSettlementId;
    public bool BetAcceptanceShown => betAcceptanceShown;
    public bool BetInFlight => betInFlight;
    public bool TakeInFlight => takeInFlight;
    public bool IsRegistered => v2Registered;
    public bool PreviousBetAvailable => previousBetAvailable;
    public IReadOnlyDictionary<int, double> PreviousBets => previousBets;
    public bool TakeCountingUp => takeVisualRoutine != null;
    public string CurrentMessage => CurrentApprovedMessage();
    public bool ResultPhaseReached => v2ResultPhaseReached;

    /// <summary>The player may build and submit a bet: betting, more than the lock's seconds left, no win waiting.</summary>
    public bool BettingWindowOpen =>
        BettingOpen && displayedSeconds >= ServerBetLockSeconds + 1 && serverPendingPayout <= 0 && !takeBlinkEnabled && takeVisualRoutine == null;

    // ---- what the base asks of the game

    protected override string GameId => Game;
    protected override string BalanceObject => "ScoreText";
    protected override string TotalBetObject => "TotalBetAmountText";
    protected override string TimerObject => "GameTimeText";
    protected override string WinnerObject => "WinnerAmountText";
    protected override string MessageObject => "PivoraMessage";
    protected override bool UseGenericWheelAnimation => false;
    protected override bool RequireDirectResultListener => true;
    protected override bool LoopRoundAudio => false;
    protected override bool AnimateWinningPointer => false;
    protected override bool PreserveServerTimerDuringClosedPhases => true;
    protected override bool PlayTimerStartCountdownCue => false;
    protected override bool PlayButtonAudio => false;
    protected override bool PlayBetAudio => false;
    protected override bool PlayTakeAudio => true;
    protected override bool PlayBetConfirmationAudio => false;
    protected override bool PlayRoundEndAudio => false;
    protected override bool DeferResultPresentationUntilGameHandler => true;
    protected override bool ShowWinningValueOnResult => false;
    protected override bool UseHttpRoundResultFallback => true;
    protected override string EmptyBetMarkerText => "";
    protected override bool StartRoundVisualsWhenTimerExpires => false;

    protected override bool AcceptGamePacket(JsonObject packet)
    {
        if (packet == null) return false;
        string id = ReadPacketString(packet, "gameId");
        return id.Length == 0 || id == Game;
    }

    protected override bool TryGetBetIndex(string objectName, out int index) => PivoraInputMap.TryGetBetIndex(objectName, out index);

    private static readonly string[] PayloadKeys =
        ["BetOnZero", "BetOnOne", "BetOnTwo", "BetOnThree", "BetOnFour", "BetOnFive", "BetOnSix", "BetOnSeven", "BetOnEight", "BetOnNine"];

    /// <summary>The ten stakes in number order, 0 where nothing is staked; other indices are not sent.</summary>
    protected override JsonObject CreateBetPayload()
    {
        var payload = new JsonObject();
        for (int i = 0; i < PayloadKeys.Length; i++) payload[PayloadKeys[i]] = Bets.GetValueOrDefault(i);
        return payload;
    }

    internal JsonObject BetPayloadForTests() => CreateBetPayload();

    // ---- life cycle

    protected override void Awake()
    {
        base.Awake();
        Balance = Math.Max(0, Finite(TarvelGlobals.Balance));
        SetText(BalanceObject, Format2(Balance));
        SelectedChip = 1;
        RefreshChipSelectionVisuals(1);
        DisablePointerBlink();
        for (int i = 0; i < 10; i++) SetTargetSelected(i, false);
        ResolveTimerGlow();
        ResolveBetOkVisuals();
        ResolveTakeVisuals();
        SetTimerGlow(false);
        RefreshApprovedMessage();
    }

    protected override void Start()
    {
        Socket = SocketIOComponent.Resolve();
        httpStateRoutine = StartRoutine(FetchInitialHttpState());
        v2Session = TarvelSocketSession.Instance;
        if (!v2Session.IsAlive())
        {
            v2Session = null;
            return;
        }
        v2Session!.Subscribe(Game, TarvelSocketSession.GameStateEvent, OnV2GameState);
        v2Session.Subscribe(Game, TarvelSocketSession.GameEvent, OnV2GameEvent);
        v2Session.Subscribe(Game, TarvelSocketSession.GameCommandAckEvent, OnV2CommandAck);
        v2Session.GameRegistered += OnV2GameRegistered;
        v2Session.SessionError += OnV2SessionError;
        v2Session.Disconnected += OnV2Disconnected;
        v2Session.RegisterGame(Game);
    }

    private IEnumerator FetchInitialHttpState()
    {
        string token = TarvelGlobals.AuthToken;
        if (string.IsNullOrWhiteSpace(token)) yield break;
        using var request = HttpRequest.Get(TarvelGlobals.ApiBaseUrl + "/user/games/pivora/state").WithBearer(token).WithTimeout(10);
        yield return request.Send();
        if (request.Result == HttpResult.Success)
        {
            JsonObject? body = null;
            string? problem = null;
            try
            {
                body = JsonNode.Parse(request.Text) as JsonObject;
                if (body == null) problem = "the body is not a JSON object";
            }
            catch (System.Text.Json.JsonException e)
            {
                problem = e.Message;
            }
            if (problem != null) Log.Warn("[Pivora] Invalid initial HTTP state: " + problem);
            else if (body!["data"] is JsonObject data) ApplyV2State(data);
        }
        else
        {
            Log.Warn("[Pivora] Initial HTTP state was unavailable: " + (request.Error ?? ("HTTP " + request.StatusCode.ToString(CultureInfo.InvariantCulture))));
        }
        httpStateRoutine = null;
    }

    protected override void Update()
    {
        base.Update();
        if (v2Session.IsAlive() && !v2Registered && v2Session!.IsAuthenticated) v2Session.RegisterGame(Game);
        if (v2Registered && v2Session.IsAlive() && Time.UnscaledTime >= nextV2StateResyncAt)
        {
            nextV2StateResyncAt = Time.UnscaledTime + 5f;
            v2Session!.RequestState(ResyncRequestPrefix + NewGuid());
        }
        if (BettingOpen && displayedSeconds is >= 0 and <= ServerBetLockSeconds) previousBetAvailable = false;
        TryAutoSubmitBet();
        UpdateTimerGlow();
        UpdateHeldBet();
        UpdateBetOkBlink();
        UpdateTakeBlink();
        RefreshApprovedMessage();
    }

    private static string NewGuid() => Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture);

    private void OnV2GameRegistered(string gameId)
    {
        if (!string.Equals(gameId, Game, StringComparison.Ordinal)) return;
        v2Registered = true;
        nextV2StateResyncAt = Time.UnscaledTime + 0.75f;
        v2Session?.RequestState(StateRequestPrefix + NewGuid());
    }

    private void OnV2SessionError(string message)
    {
        if (!string.IsNullOrEmpty(message)) SetText(MessageObject, message);
    }

    /// <summary>A command sent before the link dropped may never be answered; the next state tells what the server holds.</summary>
    private void OnV2Disconnected()
    {
        betInFlight = false;
        if (takeInFlight)
        {
            takeInFlight = false;
            if (serverPendingPayout > 0 && takeVisualRoutine == null) ArmTakeBlink();
        }
    }

    // ---- game events

    private void OnV2GameEvent(SocketIOEvent e) => ApplyV2GameEvent(ParseV2(e));

    internal void ApplyV2GameEvent(JsonObject? message)
    {
        if (message == null) return;
        var payload = message["payload"] as JsonObject ?? new JsonObject();
        string name = ReadDirectString(message, "event");
        var wallet = BalanceService.Instance;
        if (name.StartsWith("place-bet", StringComparison.OrdinalIgnoreCase))
        {
            betInFlight = false;
            bool has = TryReadBalanceAt(payload, out double balance, "balance") && payload["balance"] is JsonValue;
            if (wallet.IsAlive())
            {
                if (has) wallet!.CommitReservation(Game, RoundBetId, balance, BalanceWriteSource.BetAccepted);
                else
                {
                    wallet!.CommitReservation(Game, RoundBetId, null, BalanceWriteSource.BetAccepted);
                    wallet.Refresh("pivora-bet-missing-balance");
                }
                Balance = wallet.AuthoritativeBalance;
            }
            else if (TryReadBalanceAt(payload, out double anywhere, "balance"))
            {
                Balance = Math.Max(0, anywhere);
            }
            SetText(BalanceObject, Format2(Balance));
            CapturePreviousBets(false);
            BetConfirmed = true;
            betAcceptanceShown = true;
            RefreshApprovedMessage();
        }
        else if (name.StartsWith("take", StringComparison.OrdinalIgnoreCase))
        {
            takeInFlight = false;
            double payout = serverPendingPayout;
            double start = takeTapped ? takeVisualStartBalance : ShownBalance();
            takeTapped = false;
            if (payload["balance"] is JsonValue && TryNumber(payload["balance"], out double balance))
            {
                Balance = Math.Max(0, balance);
                if (wallet.IsAlive()) wallet!.ApplyAuthoritativeBalance(Balance, BalanceWriteSource.TakeSettled, -1);
            }
            else
            {
                if (TryReadBalanceAt(payload, out double nested, "balance")) Balance = Math.Max(0, nested);
                wallet?.Refresh("pivora-take-missing-balance");
            }
            serverPendingPayout = 0;
            takeBlinkEnabled = false;
            if (takeVisualRoutine != null) StopRoutine(takeVisualRoutine);
            takeVisualRoutine = StartRoutine(AnimateTakeToAuthoritativeBalance(payout, start, Balance));
        }
    }

    /// <summary>The balance the player sees now, as the balance object shows it.</summary>
    private double ShownBalance() =>
        double.TryParse(GetText(BalanceObject), NumberStyles.Float, CultureInfo.InvariantCulture, out double shown) ? shown : Balance;

    // ---- acknowledgements

    private void OnV2CommandAck(SocketIOEvent e) => ApplyV2CommandAck(ParseV2(e));

    internal void ApplyV2CommandAck(JsonObject? ack)
    {
        if (ack == null || ReadDirectString(ack, "gameId") != Game) return;
        if (ack["status"] is JsonValue && TryNumber(ack["status"], out double status) && status == 200) return;
        string requestId = ReadDirectString(ack, "requestId");
        bool answersBet = requestId.StartsWith(BetRequestPrefix, StringComparison.Ordinal) || requestId.StartsWith(AutoBetRequestPrefix, StringComparison.Ordinal);
        if (answersBet)
        {
            // Only the bet's own refusal gives its stake back; a failed state request or take leaves it alone.
            betInFlight = false;
            betAcceptanceShown = false;
            BalanceService.Instance?.ReleaseReservation(Game, RoundBetId);
            RefreshBalancePreview();
        }
        else if (requestId.StartsWith(TakeRequestPrefix, StringComparison.Ordinal))
        {
            takeInFlight = false;
            takeTapped = false;
            if (serverPendingPayout > 0 && takeVisualRoutine == null) ArmTakeBlink();
        }
        Log.Warn("[Pivora] Command failed: " + ReadDirectString(ack, "code") + " " + ReadDirectString(ack, "message")
            + (requestId.Length > 0 ? " request=" + requestId : ""));
        RefreshApprovedMessage();
    }

    // ---- commands

    /// <summary>Bet Ok: reserves the total and sends the bet, once while no bet is in flight.</summary>
    private void SubmitBet(string prefix)
    {
        if (!v2Session.IsAlive() || !v2Session!.IsGameRegistered || BetConfirmed || betInFlight) return;
        var wallet = BalanceService.Instance;
        if (!wallet.IsAlive() || !wallet!.IsReady || !wallet.TryReserve(Game, RoundBetId, TotalBet, out _))
        {
            RefreshApprovedMessage();
            return;
        }
        CapturePreviousBets(false);
        betInFlight = true;
        v2Session.SendGameCommand("place-bet", CreateBetPayload(), prefix + NewGuid());
        betAcceptanceShown = true;
        RefreshBalancePreview();
        RefreshApprovedMessage();
    }

    private void TryAutoSubmitBet()
    {
        if (!BettingOpen || displayedSeconds < ServerBetLockSeconds + 1 || displayedSeconds > AutoConfirmWindowSeconds) return;
        if (string.Equals(autoConfirmedRoundId, v2RoundId, StringComparison.Ordinal) || Bets.Count == 0 || TotalBet < MinimumTotalBet) return;
        if (BetConfirmed || betAcceptanceShown || betInFlight || !v2Session.IsAlive() || !v2Session!.IsGameRegistered) return;
        autoConfirmedRoundId = v2RoundId;
        // Like Bet Ok: the stakes are reserved first, and nothing goes out when the wallet refuses them.
        SubmitBet(AutoBetRequestPrefix);
    }

    private void RequestTake()
    {
        if (!v2Session.IsAlive() || !v2Session!.IsGameRegistered || serverPendingPayout <= 0 || takeInFlight || takeVisualRoutine != null) return;
        takeBlinkEnabled = false;
        takeVisualStartBalance = Balance;
        takeTapped = true;
        CapturePreviousBets(false);
        previousBetAvailable = false;
        SetText("BetOkBtnTxt", "Bet Ok");
        UpdateBetOkBlink();
        RecoveredGameAudio.Play(GameAudioCue.Take, 1f);
        var payload = pendingSettlementId.Length > 0 ? new JsonObject { ["settlementId"] = pendingSettlementId } : new JsonObject();
        takeInFlight = true;
        v2Session.SendGameCommand("take", payload, TakeRequestPrefix + NewGuid());
    }

    private void CapturePreviousBets(bool makeAvailable)
    {
        if (Bets.Count > 0) BetTicket.CopyPositive(Bets, confirmedBets);
        var source = Bets.Count > 0 ? Bets : confirmedBets;
        var copy = new Dictionary<int, double>();
        BetTicket.CopyPositive(source, copy);
        previousBets.Clear();
        foreach (var (k, v) in copy) previousBets[k] = v;
        if (makeAvailable) previousBetAvailable = previousBets.Count > 0;
    }

    private IEnumerator AnimateTakeToAuthoritativeBalance(double payout, double startBalance, double targetBalance)
    {
        yield return PayoutCountUp(payout, startBalance, targetBalance);
        SetText(WinnerObject, "0");
        SetText(BalanceObject, Format2(Math.Max(0, targetBalance)));
        OnWinningsCollected();
        BetConfirmed = false;
        pendingSettlementId = "";
        takeVisualRoutine = null;
        RefreshApprovedMessage();
    }

    // ---- destruction

    protected override void OnDestroy()
    {
        if (v2Session.IsAlive())
        {
            v2Session!.Unsubscribe(Game, TarvelSocketSession.GameStateEvent, OnV2GameState);
            v2Session.Unsubscribe(Game, TarvelSocketSession.GameEvent, OnV2GameEvent);
            v2Session.Unsubscribe(Game, TarvelSocketSession.GameCommandAckEvent, OnV2CommandAck);
            v2Session.GameRegistered -= OnV2GameRegistered;
            v2Session.SessionError -= OnV2SessionError;
            v2Session.Disconnected -= OnV2Disconnected;
        }
        ClearHold();
        if (takeVisualRoutine != null) StopRoutine(takeVisualRoutine);
        if (pendingResultRoutine != null) StopRoutine(pendingResultRoutine);
        if (httpStateRoutine != null) StopRoutine(httpStateRoutine);
        takeVisualRoutine = pendingResultRoutine = httpStateRoutine = null;
        SetTimerGlow(false);
        RestoreButtonSprites();
        StopWinnerBlink();
        StopWheelSpin();
        base.OnDestroy();
    }
}
