using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.UI;
using Tarvel.Games.Runtime;
using Tarvel.Games.Shared;
using Tarvel.Networking;

namespace Tarvel.Games.SevenUpDownCards;

/// <summary>
/// The Seven Up Down table (game "1"): mirrors the server's rounds, turns chip and action taps into "place-bet",
/// "gamble" and "take-win", holds the stake as the wallet reservation "1:wager" and runs the phase clock and the
/// betting window. The server deals every card and computes every amount. The session, the commands, the stake in
/// the wallet, the server clock, the balance and the take's count-up go through the shared table link.
/// This file holds the life cycle, the session's messages, the state, the player's actions and the clock; the
/// other parts hold the cards and amounts (Cards) and the control visuals and overlay (Controls).
/// </summary>
public sealed partial class SudCardGameController : Behaviour
{
    public const string GameId = "1";
    public const string BetId = "wager";
    public const string SceneName = "seven-up-down-sc";
    public const double DefaultMinimumBet = 5;
    public const double DefaultMaximumBet = 5000;
    public static readonly int[] ChipValues = [1, 5, 50, 100, 500, 1000];

    public const string BettingPrompt = "Please Bet to Start Game. Minimum Bet = 5 and Maximum Bet = 1000";
    public const string PendingWinPrompt = "Please take your winning amount.";
    public const string LossPrompt = "You lost Try again - Please wait... Round is in progress";
    public const string IntermissionPrompt = "FOR AMUSEMENT ONLY NO CASH VALUE";
    public const string ConnectingMessage = "Connecting... please wait.";
    public const string ReconnectingMessage = "Reconnecting…";

    /// <summary>Bets and gambles need more than this much of their phase left on the server's clock.</summary>
    public const long ActionWindowMs = 3000;

    private static readonly TablePolicy Policy = new(GameId)
    {
        BetId = BetId,
        LogPrefix = "[SevenUpDown]",
        DeregisterReason = "7up7down-scene-exit",
        RefreshReasonPrefix = "7up7down",
        BetCommand = "place-bet",
        TakeCommand = "take-win",
        AcceptanceEvents = ["bet-confirmed"],
        TakeResultEvent = "win-taken",
        UnsolicitedTakeResults = true,
        // Its own overlay says "Reconnecting…".
        ShowsConnectionBanner = false,
        // One "request-state" follows each registration's acknowledgement; no repeats of the link's own.
        StateRequestAttempts = 0,
        StateRequestRepeatSeconds = 0,
    };

    /// <summary>The server's phases as the table knows them.</summary>
    public enum SudPhase { Connecting, Betting, Drawing, Intermission }

    public static readonly PhaseMap<SudPhase> Phases = new(SudPhase.Connecting,
        ("connecting", SudPhase.Connecting), ("betting", SudPhase.Betting), ("drawing", SudPhase.Drawing), ("intermission", SudPhase.Intermission));

    /// <summary>What the table holds for one round: replaced whole when the next round starts.</summary>
    internal sealed class SudRound
    {
        public double Wager;
        public bool WagerAccepted;
        // A bet accepted without a usable balance: the stake stays off the shown balance until the wallet answers.
        public double AcceptedStakeAwaitingBalance;
        public int LastCountdownSecond = int.MinValue;
    }

    private TableLink link = null!;
    private RoundMirror<SudPhase, SudRound> mirror = null!;
    private readonly RoundOutcomeAudioGate outcomeAudioGate = new();
    internal JsonObject? latestState;
    private Routine? visualRoutine;
    private Routine? startRoutine;
    private bool sessionBound;
    private bool leavingToLobby;
    internal bool bettingOpen;
    internal bool firstStateReceived;
    internal bool wagerAccepted { get => mirror.Round.WagerAccepted; set => mirror.Round.WagerAccepted = value; }
    internal bool takeTransferActive;
    internal double wager { get => mirror.Round.Wager; set => mirror.Round.Wager = value; }
    internal double minimumBet = DefaultMinimumBet;
    internal double maximumBet = DefaultMaximumBet;
    private double acceptedStakeAwaitingBalance { get => mirror.Round.AcceptedStakeAwaitingBalance; set => mirror.Round.AcceptedStakeAwaitingBalance = value; }
    internal long phaseDeadlineMs;
    internal int selectedChipIndex = 1;
    private int lastCountdownSecond { get => mirror.Round.LastCountdownSecond; set => mirror.Round.LastCountdownSecond = value; }
    private int lastIntermissionCountdownSecond = int.MinValue;
    private bool windowWasOpen;
    private float initialOverlayReleaseTime;
    private bool initialOverlayHoldComplete;
    internal SudPhase phase => mirror.Phase;
    internal string roundId => mirror.RoundId;
    internal string previousRoundId = "";
    internal string pressedAction = "";
    private string announcedIntermissionRoundId = "";
    private string lastRefusedRequestId = "";
    private TarvelSocketSession? boundSession;
    private readonly CueLog cueLog = new();

    // ---- handy members (tests, diagnostics)

    public TableLink Link => link;
    /// <summary>The server's name of the phase the table shows ("connecting" before the first state).</summary>
    public string Phase => Phases.NameOf(phase);
    public string RoundId => roundId;
    public double Wager => wager;
    public double Balance => link.Balance;
    public bool CommandPending => link.CommandPending;
    public bool WagerAccepted => wagerAccepted;
    public bool BettingOpen => bettingOpen;
    public bool FirstStateReceived => firstStateReceived;
    public bool TakeTransferActive => takeTransferActive;
    public bool VisualRoutineRunning => visualRoutine != null;
    public int SelectedChipIndex => selectedChipIndex;
    public double MinimumBet => minimumBet;
    public double MaximumBet => maximumBet;
    public string PressedAction => pressedAction;
    public string Status => statusText?.Text ?? "";
    /// <summary>Every cue the table played, in order.</summary>
    public IReadOnlyList<GameAudioCue> CuesPlayed => cueLog;
    private bool Registered => link.IsRegistered;

    /// <summary>Runs once after the first scene loaded: a start straight into this scene gets its controller here.</summary>
    [RuntimeInitializeOnLoad(RuntimeInitializeLoadType.AfterSceneLoad)]
    public static void InstallForOriginalScene()
    {
        var scene = SceneManager.GetActiveScene();
        if (scene == null || !string.Equals(scene.Name, SceneName, StringComparison.OrdinalIgnoreCase)) return;
        if (EngineObject.FindObjectOfType<SudCardGameController>(true) != null) return;
        var host = FindIn(scene, "Main") ?? new GameObject("SUD Runtime");
        host.AddComponent<SudCardGameController>();
    }

    protected override void Awake()
    {
        link = new TableLink(this, Policy) { BackKey = ExitToLobby };
        // The table hands the mirror its states itself: they come as "game:state" and inside its round events.
        mirror = link.Mirror<SudPhase, SudRound>(Phases, readsStates: false);
        mirror.RoundStarted += OnRoundStarted;
        link.StateReceived += OnGameState;
        link.EventReceived += OnGameEvent;
        link.BetAccepted += OnBetAccepted;
        link.TakeAnswered += OnTakeAnswered;
        link.CommandRefused += OnCommandRefused;
        link.CommandTimedOut += OnCommandTimedOut;
        link.SessionFailed += OnSessionFailed;
        link.BalanceChanged += OnBalanceChanged;
        // 7 UP and 7 DOWN place the bet, then gamble each new win; the take control confirms, then takes: a double
        // click does one of them.
        link.Presses.Watch("up", () => ControlAction("up"));
        link.Presses.Watch("down", () => ControlAction("down"));
        link.Presses.Watch("take", () => ControlAction("take"));

        BindTexts();
        BindOverlayAndArt();
        BindButtons();
        BindCardRows();
        ShowOverlay(ConnectingMessage, true, true);
        initialOverlayReleaseTime = Time.UnscaledTime + 2f;
        SetAllCardsToBack();
        SetStatus("Connecting...");
        RenderAmounts();
        RefreshControls();
    }

    protected override void Start() => startRoutine = StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        yield return null;
        Play(GameAudioCue.Loading, 1f);
        float waited = 0;
        while (TarvelSocketSession.Instance == null && waited < 12f)
        {
            yield return null;
            waited += Time.UnscaledDeltaTime;
        }
        bool live = link.Start();
        startRoutine = null;
        if (!live)
        {
            ShowOverlay("Connection unavailable", false, true);
            yield break;
        }
        boundSession = link.Session;
        boundSession!.GameRegistered += OnGameRegistered;
        boundSession.Connected += OnConnected;
        boundSession.Disconnected += OnDisconnected;
        sessionBound = true;
        // Already registered (no acknowledgement will come): the state at once.
        if (link.IsRegistered) link.RequestState();
        ShowOverlay(ConnectingMessage, true, true);
    }

    private double observedAvailable = double.NaN;

    protected override void Update()
    {
        link.Update();
        // Another table's reservation moves what this one may stake: the chips follow the available balance.
        double available = link.Stakes.IsReady ? link.Stakes.AvailableBalance ?? -1 : -1;
        if (available != observedAvailable)
        {
            observedAvailable = available;
            RefreshControls();
        }
        UpdateLoader();
        UpdateInitialOverlayHold();
        UpdateClock();
        UpdateBetLayout();
        UpdateGlowVisuals();
    }

    protected override void OnDestroy()
    {
        StopVisualRoutine();
        if (startRoutine != null) StopRoutine(startRoutine);
        if (sessionBound && boundSession != null)
        {
            boundSession.GameRegistered -= OnGameRegistered;
            boundSession.Connected -= OnConnected;
            boundSession.Disconnected -= OnDisconnected;
        }
        link.Destroy();
    }

    // ---- session --------------------------------------------------------------------------------

    private void OnConnected()
    {
        if (firstStateReceived) return;
        ShowOverlay(ConnectingMessage, true, true);
    }

    private void OnDisconnected()
    {
        // The stake and its reservation stay on the table; the registration and the state come back by themselves.
        ShowOverlay(ReconnectingMessage, true, true);
        RefreshControls();
    }

    private void OnGameRegistered(string gameId)
    {
        // Every registration, the first and one restored after a reconnect, asks for the state once.
        if (gameId != GameId) return;
        link.RequestState();
    }

    private void OnSessionFailed(string message, IReadOnlyList<TableCommand> abandoned)
    {
        if (abandoned.Count > 0) pressedAction = "";
        if (firstStateReceived && Registered) SetStatus(message);
        else ShowOverlay(string.IsNullOrWhiteSpace(message) ? "Connection failed" : message, false, true);
        RefreshControls();
    }

    private void OnCommandTimedOut(TableCommand command)
    {
        pressedAction = "";
        SetStatus("No answer from the server. Please try again.");
        RefreshControls();
    }

    private void OnBalanceChanged()
    {
        // The wallet answered: whatever it says now includes the accepted stake.
        acceptedStakeAwaitingBalance = 0;
        RenderAmounts();
        RefreshControls();
    }

    private void OnRoundStarted(RoundSnapshot<SudPhase>? previous, RoundSnapshot<SudPhase> next)
    {
        // The link has ended the old round (its unaccepted stake back, its commands no longer waited for) and the
        // round's fields are fresh.
        StopVisualRoutine();
        foreach (var slot in gambleCards) SetCardBack(slot, true);
        previousRoundId = previous?.RoundId ?? "";
    }

    private void OnGameState(JsonObject envelope)
    {
        if (envelope["payload"] is not JsonObject payload) return;
        bool rendered = ApplyState(payload, visualRoutine == null && !takeTransferActive);
        if (!rendered) return;
        firstStateReceived = true;
        RefreshRoundOverlay(-1);
    }

    /// <summary>Applies a snapshot. False when it was dropped as older than the newest one applied.</summary>
    internal bool ApplyState(JsonObject state, bool renderCards)
    {
        // Dropped when stale or of a finished round; a new round has reset the round's fields (OnRoundStarted).
        var snapshot = mirror.Apply(state);
        if (snapshot == null) return false;
        latestState = (JsonObject)state.DeepClone();

        phaseDeadlineMs = snapshot.Timings.PhaseDeadlineMs;
        minimumBet = GamePacketReader.ReadDouble(state["minBet"], DefaultMinimumBet);
        maximumBet = GamePacketReader.ReadDouble(state["maxBet"], DefaultMaximumBet);
        Tarvel.Engine.Diagnostics.PerfNotes.Phase = Phases.NameOf(phase);

        bettingOpen = IsActivePhase && Available("bet");
        if (state["play"] is JsonObject play)
        {
            bool carried = play["carriedWin"] is JsonValue cw && cw.TryGetValue(out bool c) && c;
            wager = GamePacketReader.ReadDouble(carried ? play["actionStake"] : play["wager"], wager);
            if (wager > 0) selectedChipIndex = ChipIndexForAmount(wager);
            // A play on the server is a bet it accepted: the balance it sends already holds the stake.
            wagerAccepted = true;
        }
        // Without a play the stake being built stays; only a new round or a cancel clears it.
        pressedAction = "";

        if (!takeTransferActive) RenderAmounts();
        if (renderCards) RenderCardsStatic();
        UpdateStatusFromState();
        RefreshControls();
        return true;
    }

    private void OnGameEvent(string name, JsonObject payload, string requestId)
    {
        switch (name)
        {
            case "round-waiting":
            case "round-started":
                if (ApplyState(payload, true))
                {
                    firstStateReceived = true;
                    RefreshRoundOverlay(-1);
                }
                break;
            case "choice-confirmed":
                if (link.Commands.All.Any(c => c.RequestId == requestId && requestId.Length > 0))
                {
                    SetStatus(AcceptedBetMessage(ReadText(payload["choice"], "")));
                    Play(GameAudioCue.Bet, 1f);
                }
                break;
            case "command-rejected":
                OnCommandRejected(payload, requestId);
                break;
            case "hand-result":
            case "card-revealed":
                KeepLastValues(payload);
                if (!ApplyState(payload, false)) break;
                firstStateReceived = true;
                StopVisualRoutine();
                visualRoutine = StartVisual(RevealCurrentCard(payload));
                break;
            case "gamble-result":
                // The gamble's own answer ends it; a card or another event never does.
                link.Commands.TakeById(requestId);
                StopVisualRoutine();
                visualRoutine = StartVisual(RevealGambleCard(payload));
                break;
        }
        RenderAmounts();
        RefreshControls();
    }

    /// <summary>A card event that lacks the play or the offered actions keeps the last state's (same round only).</summary>
    private void KeepLastValues(JsonObject payload)
    {
        if (latestState == null) return;
        string eventRound = ReadText(payload["roundId"], roundId);
        if (!string.Equals(eventRound, roundId, StringComparison.Ordinal)) return;
        foreach (var key in new[] { "play", "availableActions" })
            if (!payload.ContainsKey(key) && latestState[key] is JsonObject last) payload[key] = last.DeepClone();
    }

    private void OnBetAccepted(TableCommand command, JsonObject payload, double? balance)
    {
        wagerAccepted = true;
        acceptedStakeAwaitingBalance = balance == null ? wager : 0;
        SetStatus(AcceptedBetMessage(ReadText(payload["choice"], "")));
        Play(GameAudioCue.Bet, 1f);
        RenderAmounts();
        RefreshControls();
    }

    private void OnCommandRefused(TableCommand command, string code, string message)
    {
        lastRefusedRequestId = command.RequestId;
        pressedAction = "";
        SetStatus(message.Length > 0 ? message : "Command rejected");
        Play(GameAudioCue.Lose, 1f);
        RenderAmounts();
        RefreshControls();
    }

    private void OnCommandRejected(JsonObject payload, string requestId)
    {
        string message = ReadText(payload["message"], "Command rejected");
        bool alreadyRefused = requestId.Length > 0 && requestId == lastRefusedRequestId;
        var command = link.Commands.TakeById(requestId);
        // The refusal's event: an unaccepted stake goes back to the wallet (the ack may have done so already).
        if (command == null || command.Stakes.Count > 0 || command.Name == Policy.BetCommand) link.Stakes.Release(BetId);
        pressedAction = "";
        SetStatus(message);
        // One refusal, one cue: its acknowledgement already played it.
        if (!alreadyRefused) Play(GameAudioCue.Lose, 1f);
    }

    // ---- queries --------------------------------------------------------------------------------

    public bool Available(string action) =>
        latestState?["availableActions"] is JsonObject actions && actions[action] is JsonValue v && v.TryGetValue(out bool on) && on;

    public bool CanPlaceBet() => latestState != null && bettingOpen && !PendingWinActive() && Available("bet");

    public bool PendingWinActive() => takeTransferActive || CurrentPendingAmount() > 0 || PlayStatus() == "pending";

    public bool IsNextCardActionWindowOpen() =>
        IsActivePhase && phaseDeadlineMs > 0 && link.Clock.RemainingMs(phaseDeadlineMs) > ActionWindowMs;

    private bool IsActivePhase => phase is SudPhase.Betting or SudPhase.Drawing;

    private bool IsIntermission => phase == SudPhase.Intermission;

    public string AcceptedBetChoice()
    {
        string status = PlayStatus();
        if (status is not ("bet-confirmed" or "debit-pending")) return "";
        string choice = ReadText(Play()?["betChoice"], "").ToLowerInvariant();
        return choice == "combination" ? "take" : choice;
    }

    public double CurrentPendingAmount() => GamePacketReader.ReadDouble(Play()?["pendingAmount"], 0);

    public int CurrentGambleHistoryCount() => Play()?["gambleHistory"] is JsonArray a ? a.Count : 0;

    private JsonObject? Play() => latestState?["play"] as JsonObject;

    private string PlayStatus() => ReadText(Play()?["status"], "");

    /// <summary>The chip a stake shows as selected: the chip of that exact value, else the largest chip below it.</summary>
    public static int ChipIndexForAmount(double amount)
    {
        float rounded = MathF.Round((float)amount, MidpointRounding.ToEven);
        for (int i = 0; i < ChipValues.Length; i++)
            if (rounded == ChipValues[i]) return i;
        int best = 0;
        for (int i = 0; i < ChipValues.Length; i++)
            if (ChipValues[i] <= amount) best = i;
        return best;
    }

    // ---- player actions -------------------------------------------------------------------------

    public void AddChip(int index)
    {
        if (index < 0 || index >= ChipValues.Length) return;
        if (!CanPlaceBet() || link.CommandPending) return;
        double amount = wager + ChipValues[index];
        if (amount > maximumBet || !TryReserveWager(amount)) return;
        selectedChipIndex = index;
        wager = amount;
        Play(GameAudioCue.Chip, 1f);
        RenderAmounts();
        SetStatus(wager >= minimumBet ? "Choose 7 Up, Take or 7 Down" : "Minimum Bet = 5");
        RefreshControls();
    }

    private bool TryReserveWager(double amount)
    {
        if (!link.Stakes.IsReady) return false;
        if (link.Stakes.TryReserve(amount, out string reason)) return true;
        SetStatus(string.IsNullOrWhiteSpace(reason) ? BalanceService.ExceedsText : reason);
        return false;
    }

    public void CancelWager()
    {
        if (link.CommandPending || !CanPlaceBet() || wager <= 0) return;
        wager = 0;
        pressedAction = "";
        // The stake is off the table: so is its reservation.
        link.Stakes.Release(BetId);
        Play(GameAudioCue.Button, 1f);
        RenderAmounts();
        SetStatus(BettingPrompt);
        RefreshControls();
    }

    /// <summary>What a press on 7 UP, 7 DOWN ("up", "down") or the take control ("take") does now.</summary>
    private string ControlAction(string control)
    {
        if (link.CommandPending) return PressHold.Busy;
        if (Available(control)) return control + ":" + CurrentGambleHistoryCount().ToString(CultureInfo.InvariantCulture);
        return CanPlaceBet() ? "bet" : "";
    }

    public void Gamble(string choice)
    {
        if (choice is not ("up" or "down")) return;
        if (!link.Presses.Accept(choice)) return;
        if (!Registered || link.CommandPending) return;
        // The next-card window is checked here too, not only through the buttons' state.
        if (!IsNextCardActionWindowOpen())
        {
            RefreshControls();
            return;
        }
        if (Available(choice))
        {
            if (Send("gamble", new JsonObject { ["choice"] = choice }))
            {
                pressedAction = choice;
                SetStatus(choice == "up" ? "7 Up selected…" : "7 Down selected…");
                Play(GameAudioCue.Bet, 1f);
            }
        }
        else if (StakeIsPlaceable()) SubmitInitialBet(choice, choice);
        RefreshControls();
    }

    public void TakeOrConfirm()
    {
        if (!link.Presses.Accept("take")) return;
        if (link.CommandPending || !Registered) return;
        if (Available("take"))
        {
            if (link.SendTake())
            {
                pressedAction = "take";
                SetStatus("Taking win…");
            }
            else SetStatus(TarvelSocketSession.NoGameRegisteredMessage);
        }
        else if (StakeIsPlaceable()) SubmitInitialBet("combination", "take");
        RefreshControls();
    }

    private bool StakeIsPlaceable() => CanPlaceBet() && minimumBet <= wager && wager <= maximumBet && wager <= StakeHeadroom();

    private void SubmitInitialBet(string choice, string action)
    {
        if (!TryReserveWager(wager)) return;
        if (!link.SendBet(new JsonObject { ["amount"] = wager, ["choice"] = choice }))
        {
            SetStatus(TarvelSocketSession.NoGameRegisteredMessage);
            return;
        }
        pressedAction = action;
        SetStatus(choice switch
        {
            "combination" => "Card combination selected…",
            "up" => "7 Up bet selected…",
            _ => "7 Down bet selected…",
        });
        Play(GameAudioCue.Bet, 1f);
    }

    private bool Send(string command, JsonObject payload)
    {
        if (link.SendCommand(command, payload)) return true;
        SetStatus(TarvelSocketSession.NoGameRegisteredMessage);
        return false;
    }

    public void ExitToLobby()
    {
        if (leavingToLobby) return;
        leavingToLobby = true;
        Play(GameAudioCue.Button, 1f);
        if (exitButton != null) exitButton.Interactable = false;
        link.Leave();
    }

    /// <summary>The most the stake may total now: the wallet's available balance plus what the stake holds.</summary>
    private double StakeHeadroom() => link.Stakes.Headroom(BetId);

    // ---- controls -------------------------------------------------------------------------------

    public void RefreshControls()
    {
        bool pending = link.CommandPending;
        bool canBet = Registered && CanPlaceBet() && !pending && link.Stakes.IsReady;
        double headroom = StakeHeadroom();
        for (int i = 0; i < chipButtons.Length; i++)
            if (chipButtons[i] != null)
                chipButtons[i]!.Interactable = canBet && wager + ChipValues[i] <= maximumBet && wager + ChipValues[i] <= headroom + 1e-9;
        bool stakeValid = canBet && minimumBet <= wager && wager <= maximumBet;
        bool window = IsNextCardActionWindowOpen();
        windowWasOpen = window;
        bool up = window && Registered && !pending && (Available("up") || stakeValid);
        bool down = window && Registered && !pending && (Available("down") || stakeValid);
        SetInteractable(upButton, up);
        SetInteractable(zoomUpButton, up);
        SetInteractable(downButton, down);
        SetInteractable(zoomDownButton, down);
        SetInteractable(takeButton, Registered && !pending && (Available("take") || stakeValid));
        SetInteractable(cancelBetButton, canBet && wager > 0);
        SetInteractable(exitButton, !leavingToLobby);
        UpdateBetLayout();
        UpdateGlowVisuals(force: true);
    }

    private static void SetInteractable(Button? button, bool on)
    {
        if (button != null) button.Interactable = on;
    }

    // ---- clock ----------------------------------------------------------------------------------

    private void UpdateClock()
    {
        if (phaseDeadlineMs <= 0) return;
        float remaining = link.Clock.RemainingSeconds(phaseDeadlineMs);
        int shown = (int)MathF.Ceiling(remaining);
        SetText(timerText, shown.ToString("00", CultureInfo.InvariantCulture));
        bool active = IsActivePhase;
        UpdateTimerArt(active && shown is >= 1 and <= 5);

        if (active && shown > 0)
        {
            if (shown != lastCountdownSecond)
            {
                lastCountdownSecond = shown;
                Play(GameAudioCue.Countdown, 0.8f);
            }
        }
        else lastCountdownSecond = int.MinValue;

        if (IsIntermission && shown is >= 1 and <= 5)
        {
            if (shown != lastIntermissionCountdownSecond)
            {
                lastIntermissionCountdownSecond = shown;
                Play(GameAudioCue.Countdown, 0.8f);
            }
        }
        else if (!IsIntermission || shown == 0) lastIntermissionCountdownSecond = int.MinValue;

        if (IsIntermission) RefreshRoundOverlay(shown);

        if (bettingOpen && link.Clock.RemainingMs(phaseDeadlineMs) <= ActionWindowMs)
        {
            bettingOpen = false;
            RefreshControls();
        }
        // The next-card window closes on the clock alone, in drawing too.
        else if (windowWasOpen && !IsNextCardActionWindowOpen()) RefreshControls();
    }

    // ---- overlay logic --------------------------------------------------------------------------

    internal void RefreshRoundOverlay(int knownSeconds)
    {
        if (!firstStateReceived || !Registered)
        {
            // A table that had its state and lost the link is reconnecting (the intermission redraws every frame).
            ShowOverlay(firstStateReceived ? ReconnectingMessage : ConnectingMessage, true, true);
            return;
        }
        if (!initialOverlayHoldComplete)
        {
            if (Time.UnscaledTime < initialOverlayReleaseTime)
            {
                ShowOverlay(ConnectingMessage, true, true);
                return;
            }
            initialOverlayHoldComplete = true;
        }
        if (!IsIntermission)
        {
            ShowOverlay("", false, false);
            return;
        }
        if (knownSeconds < 0) knownSeconds = (int)MathF.Ceiling(link.Clock.RemainingSeconds(phaseDeadlineMs));
        if (announcedIntermissionRoundId != roundId)
        {
            announcedIntermissionRoundId = roundId;
            Play(GameAudioCue.RoundStart, 1f);
        }
        ShowOverlay(IntermissionMessage(knownSeconds), true, true);
        SetStatus(IntermissionPrompt);
    }

    /// <summary>The intermission's countdown, in minutes and seconds (75 s reads "01:15s").</summary>
    public static string IntermissionMessage(float seconds) =>
        "Next round starts in " + RoundClockFormatter.Format(seconds, true) + "s\nCurrently game round is in progress...";

    private void UpdateInitialOverlayHold()
    {
        if (initialOverlayHoldComplete || !firstStateReceived || Time.UnscaledTime < initialOverlayReleaseTime) return;
        initialOverlayHoldComplete = true;
        RefreshRoundOverlay(-1);
    }

    public bool OverlayHoldComplete => initialOverlayHoldComplete;

    // ---- helpers --------------------------------------------------------------------------------

    private Routine? StartVisual(IEnumerator body)
    {
        var r = StartRoutine(body);
        return r.IsDone ? null : r;
    }

    /// <summary>Plays one of the table's cues (the scene's buttons carry no cue of their own).</summary>
    private void Play(GameAudioCue cue, float volume)
    {
        cueLog.Add(cue);
        RecoveredGameAudio.Play(cue, volume);
    }

    internal static string ReadText(JsonNode? token, string fallback) =>
        token is JsonValue v && v.TryGetValue(out string? s) ? s : token is null ? fallback : GamePacketReader.ReadString(token, fallback);

    /// <summary>The first object of the scene with that name (any case), active or not.</summary>
    internal static GameObject? FindIn(Scene scene, string name)
    {
        foreach (var root in scene.GetRootGameObjects())
        {
            var found = FindUnder(root, name);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindUnder(GameObject go, string name)
    {
        if (string.Equals(go.Name, name, StringComparison.OrdinalIgnoreCase)) return go;
        foreach (var child in go.Transform.Children)
        {
            var found = FindUnder(child.GameObject, name);
            if (found != null) return found;
        }
        return null;
    }

    private GameObject? Find(string name) => GameObject.Scene is { } scene ? FindIn(scene, name) : null;
}
