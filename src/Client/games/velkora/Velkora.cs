using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Games.Runtime;
using Tarvel.Games.Shared;
using Tarvel.Networking;

namespace Tarvel.Games.Velkora.Runtime;

/// <summary>
/// The triple wheel (game "6", scene "13_Velkora"): a thin client of the server's round. It registers the game,
/// mirrors the round from state snapshots, holds the player's chips as one wallet reservation, sends "place-bet" and
/// "take", and shows the server's result and payout; it computes neither. Three rings stop on one digit each
/// (outer = hundreds, middle = tens, inner = units); the player bets on the single (units), double (last two digits)
/// and triple (all three) boards.
/// This file holds the life cycle, the snapshots, the frame step and the status texts; Velkora.Ticket.cs the money,
/// Velkora.Input.cs the boards and taps, Velkora.Wheel.cs the spin and the reveal. Session, commands, stakes, clock
/// and the count-up come from the shared <see cref="TableLink"/>.
/// </summary>
public sealed partial class Velkora : Behaviour, IBetColliderReceiver
{
    public const string GameId = "6";
    public const string SceneName = "13_Velkora";
    public const double MinimumTotalBet = 5;
    public const double MaximumBetPerMarker = 5000;
    public const float AutoConfirmWindowSeconds = 15;
    public const float ServerBetLockSeconds = 10;
    public const float EventMessageSeconds = 2f;
    private const string BetOkControl = "betOk";
    public static readonly int[] ChipValues = [1, 5, 10, 50, 100, 500, 1000, 5000];

    public enum BetBoard { None = 0, Single = 1, Double = 2, Triple = 3 }

    // ---- set by the scene
    public Sprite? blueBetBackground;
    public Sprite? redBetBackground;
    public Texture2D? velkoraAtlas;

    /// <summary>The server's phases as the table knows them.</summary>
    public enum VelkoraPhase { Connecting, Betting, Spinning, Result }

    public static readonly PhaseMap<VelkoraPhase> Phases = new(VelkoraPhase.Connecting,
        ("connecting", VelkoraPhase.Connecting), ("betting", VelkoraPhase.Betting), ("spinning", VelkoraPhase.Spinning), ("result", VelkoraPhase.Result));

    /// <summary>What the table holds for one round: replaced whole when the next round starts.</summary>
    internal sealed class VelkoraRound
    {
        public readonly Dictionary<int, double> Bets = new();
        public bool Confirmed;
        public bool AutoConfirmed;
        public int LastCountdownSecond = -1;
        public int SelectedBetIndex = -1;
    }

    // ---- round state
    private TableLink link = null!;
    private RoundMirror<VelkoraPhase, VelkoraRound> mirror = null!;
    private VelkoraBetMarkerPresenter betMarkers = null!;
    internal string previousRoundId = "";
    internal long phaseStartedAt;
    internal long phaseDeadline;
    internal long bettingDeadline;
    private readonly RoundOutcomeAudioGate outcomeAudioGate = new();

    internal string roundId => mirror.RoundId;
    internal VelkoraPhase phase => mirror.Phase;
    internal Dictionary<int, double> bets => mirror.Round.Bets;
    internal bool confirmed { get => mirror.Round.Confirmed; set => mirror.Round.Confirmed = value; }
    internal int lastCountdownSecond { get => mirror.Round.LastCountdownSecond; set => mirror.Round.LastCountdownSecond = value; }
    internal int selectedBetIndex { get => mirror.Round.SelectedBetIndex; set => mirror.Round.SelectedBetIndex = value; }
    // A command of this table (its bet or its take) waits for its answer: the link's to say.
    internal bool commandPending => link.CommandPending;
    internal int resultSingle, resultDouble, resultTriple, resultOuterDigit, resultMiddleDigit, resultInnerDigit;

    // An event's message stays readable this long before the status text takes the line back (unscaled time).
    private float eventMessageUntil = float.NegativeInfinity;

    private readonly Dictionary<string, GameObject> found = new(StringComparer.Ordinal);
    private readonly List<Asset> ownedAssets = [];

    /// <summary>Cues played by the table, oldest first, the recent ones only (diagnostics and tests).</summary>
    public CueLog PlayedCues { get; } = new();

    public TableLink Link => link;
    /// <summary>The server's name of the phase the table shows ("connecting" before the first state).</summary>
    public string Phase => Phases.NameOf(phase);
    public string RoundId => roundId;
    public bool Confirmed => confirmed;
    public bool CommandPending => commandPending;
    public bool TakeRequested => takeRequested;
    public double PendingPayout => pendingPayout;
    public double Balance => balance;
    public double DisplayedBalance => displayedBalance;
    public double SelectedChip => selectedChip;
    public IReadOnlyDictionary<int, double> Bets => bets;
    public IReadOnlyDictionary<int, double> PreviousBets => previousBets;
    public bool PreviousBetAvailable => previousBetAvailable;
    public int SelectedTripleHundreds => selectedTripleHundreds;
    public BetBoard FocusedBoard => focusedBetBoard;
    public bool Spinning => spinning;
    public bool ResultWheelZoomed => resultWheelZoomed;
    public bool WheelZoomEnabled => wheelZoomEnabled;
    public bool CountUpRunning => link.CountUpRunning;
    public VelkoraBetMarkerPresenter Markers => betMarkers;
    public string CurrentMessage => GetText("MessageText") ?? "";

    /// <summary>The server's present time as the table sees it.</summary>
    public long ServerNowMs => link.Clock.NowMs;

    /// <summary>Placing, removing, clearing, restoring and confirming need it; the take does not.</summary>
    public bool BettingWindowOpen =>
        phase == VelkoraPhase.Betting && bettingDeadline - link.Clock.NowMs > (long)(ServerBetLockSeconds * 1000)
        && pendingPayout <= 0 && !link.CountUpRunning;

    protected override void Awake()
    {
        link = new TableLink(this, new TablePolicy(GameId)
        {
            LogPrefix = "[Velkora]",
            DeregisterReason = "velkora-unload",
            RefreshReasonPrefix = "velkora",
            AcceptanceEvents = ["place-bet:result", "confirm-bets:result"],
            // One "request-state" follows each registration's acknowledgement (or the start, when the game is already
            // registered); the table has no retries of its own.
            StateRequestAttempts = 0,
            StateRequestRepeatSeconds = 0,
        }) { BackKey = () => HandleClick("ExitButton") };
        // Bet Ok lays the previous ticket, then confirms it: a double click does the first only.
        link.Presses.Watch(BetOkControl, () => commandPending ? PressHold.Busy : previousBetAvailable ? "prev" : "confirm");
        mirror = link.Mirror<VelkoraPhase, VelkoraRound>(Phases);
        mirror.RoundStarted += OnRoundStarted;
        mirror.PhaseEntered += OnPhaseEntered;
        mirror.Applied += OnSnapshot;
        link.BetAccepted += OnBetAccepted;
        link.TakeAnswered += OnTakeAnswered;
        link.CommandRefused += OnCommandRefused;
        link.CommandTimedOut += OnCommandTimedOut;
        link.SessionFailed += OnSessionFailed;
        link.BalanceChanged += SyncGlobalBalance;

        betMarkers = new VelkoraBetMarkerPresenter(blueBetBackground, redBetBackground, Find);
        balance = link.Balance;
        displayedBalance = balance;

        BindWheel();
        BindBoards();
        BindTimer();
        CutActionButtonSprites();

        SetText("BetOkButtonName", "");
        SetText("takeButtonName", "");
        RefreshBalancePreview();
        SetText("CurrentBetValue", "0");
        SetText("WinScoreText", "0");
        SetText("MessageText", VelkoraMessageManager.PleaseBet);

        SetResultLabelsVisible(false);
        SetResultRevealVisible(false);
        wheelZoomEnabled = PlayerPrefs.GetInt(WheelZoomPreferenceKey, 1) != 0;
        UpdateWheelZoomControls();
        ApplyHistory(null);
        ApplyTripleSection(0);
        EnsureTripleTabHitTargets();
        SetBoardCollidersEnabled(BetBoard.Double, true);
        SetBoardCollidersEnabled(BetBoard.Triple, true);
        SelectChip(10, playCue: false);
        PlayAnimations("Title", "Logo");
    }

    protected override void Start()
    {
        if (!link.Start()) return;
        var session = link.Session!;
        session.GameRegistered += OnRegistered;
        session.SessionError += OnSessionError;
        if (link.IsRegistered) link.RequestState();
    }

    private void OnRegistered(string gameId)
    {
        if (gameId != GameId) return;
        Log.Info("[Velkora] Registered; requesting the state.");
        link.RequestState();
    }

    private void OnSessionError(string message) => Log.Warn("[Velkora] " + message);

    protected override void Update()
    {
        link.Update();
        SyncGlobalBalance();

        float s = link.Clock.RemainingSeconds(bettingDeadline);
        if (phase == VelkoraPhase.Betting && s <= ServerBetLockSeconds) previousBetAvailable = false;

        // A wallet in the middle of a refresh takes no reservation: the automatic confirmation waits for it within its
        // window rather than spending its one try on a refusal.
        if (s > ServerBetLockSeconds && s <= AutoConfirmWindowSeconds && phase == VelkoraPhase.Betting && !mirror.Round.AutoConfirmed
            && TotalBet >= MinimumTotalBet && !confirmed && !commandPending && link.IsRegistered && link.Stakes.IsReady)
        {
            mirror.Round.AutoConfirmed = true;
            ConfirmBets();
        }

        SetText("TimerText", RoundClockFormatter.Format(s, true));
        int countdownSecond = (int)MathF.Ceiling(s);
        UpdateTimerBackground(countdownSecond);
        if (phase == VelkoraPhase.Betting && countdownSecond >= 1)
        {
            if (countdownSecond != lastCountdownSecond)
            {
                lastCountdownSecond = countdownSecond;
                Cue(GameAudioCue.Countdown);
            }
        }
        else lastCountdownSecond = -1;

        if (Time.UnscaledTime >= eventMessageUntil)
            WriteMessage(VelkoraMessageManager.Status(phase, countdownSecond, pendingPayout > 0 && !takeRequested && !link.CountUpRunning));

        UpdateSpin();
        if (GetZoomedBoard() != BetBoard.None && !BettingWindowOpen) RestoreBetBoardFocus();
        UpdateActionButtons();
        UpdatePointer();
    }

    protected override void LateUpdate() => AfterFrame();

    // ---- snapshots

    private void OnRoundStarted(RoundSnapshot<VelkoraPhase>? previous, RoundSnapshot<VelkoraPhase> next)
    {
        // The link has ended the old round (its unaccepted stakes released) and the round's fields are fresh.
        previousRoundId = previous?.RoundId ?? "";
        // Unconfirmed chips go with their reservation.
        link.Stakes.Release(link.Policy.BetId);
        spinning = false;
        SetCenterBallSpinning(false);
        betMarkers.Clear();
        SetText("CurrentBetValue", "0");
        // A pending win stays pending.
        if (pendingPayout <= 0) SetText("WinScoreText", "0");
        RefreshBalancePreview();
    }

    private void OnPhaseEntered(VelkoraPhase from, VelkoraPhase to, RoundSnapshot<VelkoraPhase> snapshot)
    {
        ReadTimings(snapshot);
        if (to != VelkoraPhase.Betting && GetZoomedBoard() != BetBoard.None) RestoreBetBoardFocus();
        bool resultRead = ReadResultOf(snapshot);
        if (to == from) return;
        if (to == VelkoraPhase.Spinning && resultRead)
        {
            StartSpin(resultTriple);
        }
        else if (to == VelkoraPhase.Result)
        {
            spinning = false;
            SetCenterBallSpinning(false);
            RecoveredGameAudio.StopRoundLoop();
            Cue(GameAudioCue.RoundEnd);
            if (resultRead) SettleRingsOnResult();
            StartResultReveal();
            BetTicket.CopyPositive(bets, previousBets);
            if (snapshot.Ticket is { } bet)
            {
                double p = GamePacketReader.ReadDouble(bet["payout"], 0);
                previousBetAvailable = p <= 0 && previousBets.Count > 0;
                if (outcomeAudioGate.TryMarkVisibleRoundPlayed(roundId, roundId, previousRoundId, "result", p > 0 ? "win" : "lose"))
                    Cue(p > 0 ? GameAudioCue.Win : GameAudioCue.Lose);
            }
            else previousBetAvailable = previousBets.Count > 0;
        }
        else if (to == VelkoraPhase.Betting)
        {
            SetCenterBallSpinning(false);
            RecoveredGameAudio.StopRoundLoop();
        }
    }

    // Within a phase a state times it and may bring the result (read once per state).
    private RoundSnapshot<VelkoraPhase>? resultReadFrom;

    private bool ReadResultOf(RoundSnapshot<VelkoraPhase> snapshot)
    {
        if (snapshot.State["result"] is not JsonObject result) return false;
        if (!ReferenceEquals(resultReadFrom, snapshot)) ReadResult(result);
        resultReadFrom = snapshot;
        return true;
    }

    private void ReadTimings(RoundSnapshot<VelkoraPhase> snapshot)
    {
        // Without timings the server's present time stands in (as the table always read them).
        long now = link.Clock.NowMs;
        phaseStartedAt = snapshot.Timings.PhaseStartedAtMs >= 1 ? snapshot.Timings.PhaseStartedAtMs : now;
        phaseDeadline = snapshot.Timings.PhaseDeadlineMs >= 1 ? snapshot.Timings.PhaseDeadlineMs : now;
        bettingDeadline = GamePacketReader.ReadLong(snapshot.State["bettingDeadlineMs"], phaseDeadline);
    }

    private void OnSnapshot(RoundSnapshot<VelkoraPhase> snapshot)
    {
        ReadTimings(snapshot);
        if (phase != VelkoraPhase.Betting && GetZoomedBoard() != BetBoard.None) RestoreBetBoardFocus();
        ReadResultOf(snapshot);
        var bet = snapshot.Ticket;
        if (bet != null)
        {
            // A ticket the table cannot read back is not taken for the local one.
            if (RestoreConfirmedBets(bet["bets"]))
            {
                confirmed = true;
                RefreshMarkerLabels();
                BetTicket.CopyPositive(bets, previousBets);
            }
            double p = WinOffer.TicketPayout(bet);
            // The ticket's payout is the round's result, not an offer: the states after a take still carry it. The
            // server's pending win (below) is what waits to be taken.
            if (phase == VelkoraPhase.Result && lastSettledRoundId != roundId)
            {
                if (p > 0)
                {
                    lastSettledRoundId = roundId;
                    previousBetAvailable = false;
                }
                else previousBetAvailable = previousBets.Count > 0;
            }
            else if (phase != VelkoraPhase.Result && p <= 0 && pendingPayout <= 0)
            {
                displayedBalance = balance;
                RefreshBalancePreview();
            }
        }

        if (snapshot.PendingWin is { } win && WinOffer.Pending(snapshot.State, link) is double w && w > 0 && !takeRequested)
        {
            // The won ticket goes back on the board only in the round that paid it: in a later round it is no stake,
            // and the bet there is the server's "bet" (or none).
            string wonRound = GamePacketReader.ReadString(win.Record["roundId"], "");
            if (wonRound.Length == 0 || string.Equals(wonRound, roundId, StringComparison.Ordinal))
            {
                var meta = win.Metadata;
                if (meta != null) RestoreConfirmedBets(meta["bets"]);
                confirmed = true;
            }
            TakeOverPayout(w);
        }

        ApplyHistory(snapshot.State["history"] as JsonArray);
        Tarvel.Engine.Diagnostics.PerfNotes.Phase = Phases.NameOf(phase);
    }

    internal static JsonObject? PendingSettlementMetadata(JsonObject pendingWin) => Tarvel.Games.Shared.TableLink.PendingWinMetadata(pendingWin);

    // ---- texts and lookups

    /// <summary>The active scene's object of that name, else the first of that exact name in any loaded scene
    /// (inactive ones included). Found objects are kept for the next call.</summary>
    public GameObject? Find(string objectName)
    {
        if (found.TryGetValue(objectName, out var known) && known.IsAlive() && known.Name == objectName) return known;
        var go = GameObject.FindInActiveScene(objectName, includeInactive: false) ?? GameObject.FindAnywhere(objectName, includeInactive: true);
        if (go != null) found[objectName] = go;
        else found.Remove(objectName);
        return go;
    }

    public void SetText(string objectName, string value)
    {
        var text = Find(objectName)?.GetComponent<TextRenderer>();
        if (text != null) text.Text = value ?? "";
    }

    public string? GetText(string objectName) => Find(objectName)?.GetComponent<TextRenderer>()?.Text;

    /// <summary>A message an event writes: it stays for <see cref="EventMessageSeconds"/> before the status text returns.</summary>
    internal void ShowEventMessage(string message)
    {
        WriteMessage(message);
        eventMessageUntil = Time.UnscaledTime + EventMessageSeconds;
        Log.Info("[Velkora] " + message);
    }

    private void WriteMessage(string message) => SetText("MessageText", message);

    internal void Cue(GameAudioCue cue, float volume = 1f)
    {
        PlayedCues.Add(cue);
        RecoveredGameAudio.Play(cue, volume);
    }

    private T? Own<T>(T? asset) where T : Asset
    {
        if (asset != null) ownedAssets.Add(asset);
        return asset;
    }

    protected override void OnDestroy()
    {
        StopAllRoutines();
        RecoveredGameAudio.StopRoundLoop();
        var session = link.Session;
        if (session != null)
        {
            session.GameRegistered -= OnRegistered;
            session.SessionError -= OnSessionError;
        }
        link.Destroy();
        foreach (var asset in ownedAssets) asset.Release();
        ownedAssets.Clear();
    }
}

/// <summary>The status and event texts of the table's message line.</summary>
public static class VelkoraMessageManager
{
    public const string PleaseBet = "Please Bet to Start Game. Minimum bet=5";
    public const string Amusement = "FOR AMUSEMENT ONLY NO CASH VALUE.";
    public const string BetTimeOver = "Bet Time Over.";
    public const string Accepted = "Your Bet Has Been Accepted";
    public const string Locked = "Your Bets are currently Locked";
    public const string LoadingBalance = "Loading balance…";

    public const string PressTake = "Congratulations!!! You Win. Press Take.";

    /// <summary>The phase's text; a win not yet taken says so outside the spin and the bet lock, or a player who leaves
    /// it never learns of it.</summary>
    public static string Status(Velkora.VelkoraPhase phase, int countdownSecond, bool winWaiting = false) => phase switch
    {
        Velkora.VelkoraPhase.Spinning => Amusement,
        Velkora.VelkoraPhase.Betting when countdownSecond <= 10 => BetTimeOver,
        _ when winWaiting => PressTake,
        _ => PleaseBet,
    };

    public static string ReserveFailure(string? reason) =>
        string.IsNullOrWhiteSpace(reason) ? "Bet amount exceeds available balance." : reason;
}
