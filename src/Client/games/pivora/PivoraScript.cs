using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Games.Runtime;
using Tarvel.Games.Shared;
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

    /// <summary>The server's phase names: read once, at the edge, by the round mirror.</summary>
    public static readonly PhaseMap<PivoraPhase> Phases = new(PivoraPhase.Connecting,
        ("betting", PivoraPhase.Betting), ("spinning", PivoraPhase.Spinning), ("result", PivoraPhase.Result));

    private TarvelSocketSession? v2Session;
    private RoundMirror<PivoraPhase, PivoraRound> mirror = null!;
    // The record in hand holds a win the table keeps on the board through a new betting round.
    private bool preservingWin;
    private double serverPendingPayout;
    private bool v2Registered;
    private string pendingSettlementId = "";
    private bool betAcceptanceShown;
    private readonly Dictionary<int, double> previousBets = new();
    private readonly Dictionary<int, double> confirmedBets = new();
    private bool previousBetAvailable;
    private double takeVisualStartBalance;
    private float nextV2StateResyncAt;
    private Routine? httpStateRoutine;

    // The betting round's fields live in its object, replaced when the next betting round starts.
    private bool v2ResultPhaseReached { get => mirror.Round.ResultPhaseReached; set => mirror.Round.ResultPhaseReached = value; }
    private bool resultAnimationActive { get => mirror.Round.ResultAnimationActive; set => mirror.Round.ResultAnimationActive = value; }
    private bool playerWonLastResult { get => mirror.Round.PlayerWon; set => mirror.Round.PlayerWon = value; }

    // One bet and one take at a time: the link holds each until its answer, its refusal or its time-out.
    private bool betInFlight => Link.Commands.IsPending("place-bet");
    private bool takeInFlight => Link.TakeInFlight;
    private bool takeCountingUp => Link.CountUpRunning;

    // ---- read-outs (tests, diagnostics)

    public string RoundId => mirror.RoundId;
    public PivoraPhase Phase => mirror.Phase;
    public double ServerPendingPayout => serverPendingPayout;
    public string PendingSettlementId => pendingSettlementId;
    public bool BetAcceptanceShown => betAcceptanceShown;
    public bool BetInFlight => betInFlight;
    public bool TakeInFlight => takeInFlight;
    public bool IsRegistered => v2Registered;
    public bool PreviousBetAvailable => previousBetAvailable;
    public IReadOnlyDictionary<int, double> PreviousBets => previousBets;
    public bool TakeCountingUp => takeCountingUp;
    public string CurrentMessage => CurrentApprovedMessage();
    public bool ResultPhaseReached => v2ResultPhaseReached;

    /// <summary>The player may build and submit a bet: betting, more than the lock's seconds left, no win waiting.</summary>
    public bool BettingWindowOpen =>
        BettingOpen && displayedSeconds >= ServerBetLockSeconds + 1 && serverPendingPayout <= 0 && !takeBlinkEnabled && !takeCountingUp;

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

    /// <summary>The link registers and follows the session; this game asks for its state at its own cadence
    /// (at the registration, 0.75 s later, then every 5 s), so the link sends none of its own.</summary>
    protected override TablePolicy CreateTablePolicy() => new(Game)
    {
        LogPrefix = "[Pivora]",
        RefreshReasonPrefix = "pivora",
        DeregisterReason = "scene-unload",
        StateRequestAttempts = 0,
        StateRequestRepeatSeconds = 0,
    };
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

    protected override void LinkCreated()
    {
        // The table hands its records in itself (also the first HTTP reply); its round starts on entering betting.
        mirror = Link.Mirror<PivoraPhase, PivoraRound>(Phases, readsStates: false, startsRound: StartsBettingRound);
        mirror.Arriving += OnStateArriving;
        mirror.RoundStarted += OnBettingRoundStarted;
        mirror.Applied += OnStateApplied;
    }

    protected override void Awake()
    {
        base.Awake();
        // Bet Ok lays the previous stakes ("Prev Bet"), then submits them: a double click does the first only.
        Link.Presses.Watch(BetOkControl, BetOkAction);
        Balance = Link.Balance;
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
        Link.StateReceived += OnV2GameState;
        Link.BetAccepted += OnBetAccepted;
        Link.TakeAnswered += OnTakeAnswered;
        Link.EventReceived += OnOtherGameEvent;
        Link.CommandRefused += OnCommandRefused;
        Link.CommandTimedOut += OnCommandTimedOut;
        Link.SessionFailed += OnSessionFailed;
        if (!Link.Start()) return;
        v2Session = Link.Session;
        v2Session!.GameRegistered += OnV2GameRegistered;
        v2Session.SessionError += OnV2SessionError;
    }

    private IEnumerator FetchInitialHttpState()
    {
        string token = Link.AuthToken;
        if (string.IsNullOrWhiteSpace(token)) yield break;
        using var request = HttpRequest.Get(Link.ApiBaseUrl + "/user/games/pivora/state").WithBearer(token).WithTimeout(10);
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
        if (v2Registered && v2Session.IsAlive() && Time.UnscaledTime >= nextV2StateResyncAt)
        {
            nextV2StateResyncAt = Time.UnscaledTime + 5f;
            Link.RequestState(ResyncRequestPrefix);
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
        Link.RequestState(StateRequestPrefix);
    }

    private void OnV2SessionError(string message)
    {
        if (!string.IsNullOrEmpty(message)) SetText(MessageObject, message);
    }

    // ---- answers (the link matched each to its command by request id)

    private void OnV2GameState(JsonObject envelope)
    {
        if (envelope["payload"] is JsonObject payload) ApplyV2State(payload);
    }

    /// <summary>"place-bet:result": the link committed the stake, with the answer's balance when it was a number
    /// at the payload's top level, else without it and asked the wallet.</summary>
    private void OnBetAccepted(TableCommand command, JsonObject payload, double? balance)
    {
        if (Link.Stakes.WalletBalance is double held) Balance = held;
        else if (balance is double b) Balance = Math.Max(0, b);
        SetText(BalanceObject, Format2(Balance));
        CapturePreviousBets(false);
        BetConfirmed = true;
        betAcceptanceShown = true;
        RefreshApprovedMessage();
    }

    private void OnTakeAnswered(TableCommand? command, JsonObject payload, double? balance) =>
        SettleTake(balance, takeVisualStartBalance);

    /// <summary>A take's answer this scene did not ask for (sent before the table was opened) still settles the win;
    /// it counts up from the balance on show.</summary>
    private void OnOtherGameEvent(string name, JsonObject payload, string requestId)
    {
        if (!name.StartsWith("take", StringComparison.OrdinalIgnoreCase)) return;
        SettleTake(TableLink.ReadBalance(payload), ShownBalance());
    }

    private void SettleTake(double? balance, double startBalance)
    {
        double payout = serverPendingPayout;
        if (balance is double b) Balance = Math.Max(0, b);
        serverPendingPayout = 0;
        takeBlinkEnabled = false;
        double target = Balance;
        Link.StartCountUp(payout, target, balance != null, ShowCountUpStep, () => EndTakeCountUp(target), startBalance);
    }

    /// <summary>The balance the player sees now, as the balance object shows it.</summary>
    private double ShownBalance() =>
        double.TryParse(GetText(BalanceObject), NumberStyles.Float, CultureInfo.InvariantCulture, out double shown) ? shown : Balance;

    /// <summary>A refused bet: the link released its stake (a refused state request or take releases none).</summary>
    private void OnCommandRefused(TableCommand command, string code, string message)
    {
        Log.Warn("[Pivora] " + command.Name + " refused: " + code + " " + message);
        if (command.Name == "place-bet")
        {
            betAcceptanceShown = false;
            RefreshBalancePreview();
        }
        else if (command.Name == "take" && serverPendingPayout > 0 && !takeCountingUp) ArmTakeBlink();
        RefreshApprovedMessage();
    }

    private void OnCommandTimedOut(TableCommand command)
    {
        if (command.Name == "take" && serverPendingPayout > 0 && !takeCountingUp) ArmTakeBlink();
    }

    private void OnSessionFailed(string message, IReadOnlyList<TableCommand> abandoned)
    {
        if (serverPendingPayout > 0 && !takeCountingUp) ArmTakeBlink();
    }

    // ---- commands

    /// <summary>Bet Ok: reserves the total and sends the bet, once while no bet is in flight.</summary>
    private void SubmitBet(string prefix)
    {
        if (!v2Session.IsAlive() || !v2Session!.IsGameRegistered || BetConfirmed || betInFlight) return;
        if (!Link.Stakes.IsReady || !Link.Stakes.TryReserve(TotalBet, out _))
        {
            RefreshApprovedMessage();
            return;
        }
        CapturePreviousBets(false);
        if (!Link.SendCommandAs(prefix, "place-bet", CreateBetPayload(), RoundBetId)) return;
        betAcceptanceShown = true;
        RefreshBalancePreview();
        RefreshApprovedMessage();
    }

    private void TryAutoSubmitBet()
    {
        if (!BettingOpen || displayedSeconds < ServerBetLockSeconds + 1 || displayedSeconds > AutoConfirmWindowSeconds) return;
        if (string.Equals(mirror.Round.AutoConfirmedRoundId, RoundId, StringComparison.Ordinal) || Bets.Count == 0 || TotalBet < MinimumTotalBet) return;
        if (BetConfirmed || betAcceptanceShown || betInFlight || !v2Session.IsAlive() || !v2Session!.IsGameRegistered) return;
        // A wallet in the middle of a refresh takes no reservation: wait for it within the window rather than
        // spending the round's one try on a refusal the player never sees.
        if (!Link.Stakes.IsReady) return;
        mirror.Round.AutoConfirmedRoundId = RoundId;
        // Like Bet Ok: the stakes are reserved first, and nothing goes out when the wallet refuses them.
        SubmitBet(AutoBetRequestPrefix);
    }

    private void RequestTake()
    {
        if (!v2Session.IsAlive() || !v2Session!.IsGameRegistered || serverPendingPayout <= 0 || takeInFlight || takeCountingUp) return;
        takeBlinkEnabled = false;
        takeVisualStartBalance = Balance;
        CapturePreviousBets(false);
        previousBetAvailable = false;
        SetText("BetOkBtnTxt", "Bet Ok");
        UpdateBetOkBlink();
        RecoveredGameAudio.Play(GameAudioCue.Take, 1f);
        var payload = pendingSettlementId.Length > 0 ? new JsonObject { ["settlementId"] = pendingSettlementId } : new JsonObject();
        Link.SendTake(payload, TakeRequestPrefix);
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

    private void EndTakeCountUp(double targetBalance)
    {
        SetText(WinnerObject, "0");
        SetText(BalanceObject, Format2(Math.Max(0, targetBalance)));
        OnWinningsCollected();
        BetConfirmed = betAcceptanceShown = false;
        pendingSettlementId = "";
        RefreshApprovedMessage();
    }

    // ---- destruction

    protected override void OnDestroy()
    {
        if (v2Session.IsAlive())
        {
            v2Session!.GameRegistered -= OnV2GameRegistered;
            v2Session.SessionError -= OnV2SessionError;
        }
        ClearHold();
        if (pendingResultRoutine != null) StopRoutine(pendingResultRoutine);
        if (httpStateRoutine != null) StopRoutine(httpStateRoutine);
        pendingResultRoutine = httpStateRoutine = null;
        SetTimerGlow(false);
        RestoreButtonSprites();
        StopWinnerBlink();
        StopWheelSpin();
        base.OnDestroy();
    }
}

/// <summary>Pivora's phases as the table reads them (a record naming none: still connecting).</summary>
public enum PivoraPhase { Connecting, Betting, Spinning, Result }

/// <summary>A betting round's fields: the round auto-confirmed in, whether its result phase came, whether its result
/// is being shown and whether the player won it.</summary>
public sealed class PivoraRound
{
    public string AutoConfirmedRoundId = "";
    public bool ResultPhaseReached;
    public bool ResultAnimationActive;
    public bool PlayerWon;
}
