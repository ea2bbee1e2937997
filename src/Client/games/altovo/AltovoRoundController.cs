using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Engine.UI;
using Tarvel.Games.Shared;
using Tarvel.Networking;
using Tarvel.Session;

namespace Tarvel.Games.Altovo;

/// <summary>
/// The one controller of the Altovo crash game ("15_Altovo", game "9"). It follows the server's rounds (betting, flight,
/// crashed) from its own raw events, animates the shown multiplier between the server's flight ticks, keeps the loading
/// overlay, balance texts, history and players table in step, and owns the two bet panels. The server decides when the
/// plane flies away and what every bet wins. Registration, raw events, stakes and clean-up go through the table link.
/// </summary>
public sealed partial class AltovoRoundController : Behaviour
{
    public const string SceneName = "15_Altovo";
    public const string GameId = "9";
    public const string PersistentStatus = "Minimum Bet is 10";
    public const string NextRoundBetPrompt = "Place your bet for next\nround";
    public const float MinimumBet = 10;
    public const float MaximumBetPerPanel = 5000;

    private static readonly string[] RoundStateEvents = ["OnCurrentTimer", "OnAltovoRoundState", "OnTimerStart"];

    private readonly List<BetPanel> panels = new();
    private TableLink link = null!;
    private bool socketBound;
    private bool authenticated;
    private bool receivedRoundState;
    private bool acceptingBets;
    private float multiplier = 1;
    private float displayedMultiplier = 1;
    private float multiplierVelocity;
    private RoundMirror<AltovoPhase, AltovoRound> mirror = null!;
    // The state in hand started the round (its first one).
    private bool roundStartedNow;
    private string? countdownRoundId;
    private string? flightRoundId;
    private string? crashedRoundId;
    private string? lastStateSignature;
    private long flightPhaseStartedAt;
    private bool locallyAnimatingFlight;
    private float flightVisualBaseMultiplier = 1;
    private float flightVisualBaseAt;
    private float nextStateRecoveryAt;
    private float lastAuthoritativeStateAt = -1000;
    private AltovoTimerController? timerController;
    private AltovoPlayerDrawer? playerDrawer;
    private AltovoReconstructedView? view;
    private AltovoSoundController? sounds;
    private long observedBalanceRevision;

    /// <summary>The server's phase names: read once, at the edge, by the round mirror ("countdown" is the older name
    /// of betting).</summary>
    public static readonly PhaseMap<AltovoPhase> Phases = new(AltovoPhase.Unknown,
        ("betting", AltovoPhase.Betting), ("countdown", AltovoPhase.Betting), ("flight", AltovoPhase.Flight), ("crashed", AltovoPhase.Crashed));

    /// <summary>The local UTC clock the link's server clock is taken against (tests point it at the server's clock).</summary>
    public static Func<long> LocalUtcMs { get => TableServerClock.LocalUtcMs; set => TableServerClock.LocalUtcMs = value; }

    // ---- what tests and diagnostics read
    public IReadOnlyList<BetPanel> Panels => panels;
    public BetPanel? Panel(string id) => panels.FirstOrDefault(p => p.Id == id);
    public TableLink Link => link;
    public bool Authenticated => authenticated;
    public bool ReceivedRoundState => receivedRoundState;
    public bool AcceptingBets => acceptingBets;
    public float Multiplier => multiplier;
    public float DisplayedMultiplier => displayedMultiplier;
    public string? RoundId => mirror.RoundId.Length > 0 ? mirror.RoundId : null;
    private string? roundId => RoundId;
    public string? CrashedRoundId => crashedRoundId;
    public bool IsAnimatingFlight => locallyAnimatingFlight;
    public double ServerClockOffsetMs => link.Clock.Offset;
    public bool LoadingShown { get; private set; }
    public bool IsFlightInProgress => !acceptingBets && !string.IsNullOrEmpty(roundId) && !string.Equals(crashedRoundId, roundId, StringComparison.Ordinal);
    public bool AnyUncashedBet => panels.Any(p => p.Accepted && !p.CashedOut);
    private bool RegisteredFor9 => link.IsRegistered;
    private float Now => Time.UnscaledTime;

    /// <summary>When the app starts straight in the crash game's scene, the scene gets its controller.</summary>
    [RuntimeInitializeOnLoad(RuntimeInitializeLoadType.AfterSceneLoad)]
    public static void Install()
    {
        if (!SceneManager.GetActiveScene().Name.Contains("Altovo", StringComparison.OrdinalIgnoreCase)) return;
        if (FindObjectOfType<AltovoRoundController>(true) != null) return;
        new GameObject("AltovoRoundController").AddComponent<AltovoRoundController>();
    }

    protected override void Awake()
    {
        link = new TableLink(this, new TablePolicy(GameId)
        {
            BetId = "left",
            LogPrefix = "[Altovo]",
            DeregisterReason = "altovo-unload",
            RefreshReasonPrefix = "altovo",
            AcceptanceEvents = [],
            // The crash game waits for its replies as long as its round runs; the round change ends them.
            CommandTimeoutSeconds = 0,
            // Without a state the table asks every second itself (and at the registration's acknowledgement).
            StateRequestRepeatSeconds = 0,
        }) { BackKey = Leave };
        // The round states come as the game's own raw events: the table hands them to the mirror.
        mirror = link.Mirror<AltovoPhase, AltovoRound>(Phases, readsStates: false);
        mirror.RoundStarted += OnRoundStarted;
        mirror.Applied += OnSnapshot;

        view = FindObjectOfType<AltovoReconstructedView>(true);
        sounds = FindObjectOfType<AltovoSoundController>(true);
        timerController = FindObjectOfType<AltovoTimerController>(true);
        if (timerController != null) timerController.CountdownFinished += OnCountdownFinished;

        panels.Clear();
        AddPanel("left", "Left Betting Panel");
        AddPanel("right", "Right Betting Panel");

        if (GameObject.FindInActiveScene("Side Drawer Tab", includeInactive: false) is { } tab)
            playerDrawer = tab.GetComponent<AltovoPlayerDrawer>() ?? tab.AddComponent<AltovoPlayerDrawer>();

        if (sounds != null)
        {
            var panelRoots = panels.Select(p => p.Root.Transform).ToList();
            foreach (var button in FindObjectsOfType<Button>(true))
                if (!panelRoots.Any(root => button.Transform == root || button.Transform.IsChildOf(root)))
                    button.OnClick.AddListener(sounds.PlayButtonClick);
        }

        SetConnectionLoading(true);
        SetStatus("");
        UpdateBalance(link.Balance);
        observedBalanceRevision = link.BalanceRevision;
        RefreshBalancePreview();
        RefreshAllPanels();
        if (GameObject.FindInActiveScene("Countdown Loader", includeInactive: false) is { } loader && loader.GetComponent<AltovoLoaderSlider>() == null)
            loader.AddComponent<AltovoLoaderSlider>();
        Invoke(nameof(BindSocket), 0.25f);
    }

    // ---- binding and registration

    public void BindSocket()
    {
        if (socketBound) return;
        foreach (var name in RoundStateEvents) link.ListenRaw(name, OnRoundState);
        link.ListenRaw("OnTimeUp", OnTimeUp);
        link.ListenRaw("OnFlightHeight", OnFlightHeight);
        link.ListenRaw("OnFlightBlast", OnFlightBlast);
        link.ListenRaw("OnBetsPlaced", OnBetResponse);
        link.ListenRaw("OnCashOut", OnCashoutResponse);
        link.ListenRaw("OnAltovoPlayerUpdate", OnPlayerUpdate);
        link.ListenRaw("OnAltovoAuth", OnAuthResponse);
        bool withSession = link.Start();
        socketBound = true;
        if (link.Session != null) link.Session.GameRegistered += OnGameRegistered;
        if (!withSession) Register();
    }

    /// <summary>Without a game session the table registers itself on the transport.</summary>
    private void Register()
    {
        if (link.Session != null) return;
        if (PlayerId.Length == 0) return;
        var transport = SocketIOTransport.Instance;
        if (transport is not { IsDisposed: false, IsInitialised: true }) return;
        transport.Emit("RegisterPlayer", Json.ToNode(new RegisterPayload(link.PlayerId, GameId, link.AuthToken)));
    }

    private void OnGameRegistered(string gameId)
    {
        if (gameId != GameId) return;
        // A deregistration drops the game's subscriptions; a new registration brings them back.
        link.Resubscribe();
        Log.Info("[Altovo] Game registration acknowledged; requesting authoritative round state.");
        link.RequestState();
    }

    private void OnCountdownFinished()
    {
        if (Now < nextStateRecoveryAt) return;
        nextStateRecoveryAt = Now + 2;
        if (RegisteredFor9) link.RequestState();
        else Register();
    }

    private void MaintainAuthoritativeSession()
    {
        if (link.Session == null || !RegisteredFor9) return;
        if (Now - lastAuthoritativeStateAt > 1.5f && Now >= nextStateRecoveryAt)
        {
            nextStateRecoveryAt = Now + 1;
            link.RequestState();
        }
    }

    /// <summary>Back to the lobby: the panels' stakes are let go, the game is deregistered and not registered again.</summary>
    public void Leave() => link.Leave("altovo-unload");

    // ---- events

    private void OnRoundState(SocketIOEvent e)
    {
        var state = SafeParse<RoundState>(e);
        if (state == null) return;
        ApplyRoundState(state, e);
    }

    private void ApplyRoundState(RoundState state, SocketIOEvent e)
    {
        lastAuthoritativeStateAt = Now;
        link.MarkStateReceived();
        if (playerDrawer != null && e.HasData && HasPlayersTable(e)) playerDrawer.ApplyPayload(e.Text);
        History()?.SetHistory(state.previousWins);
        receivedRoundState = true;
        UpdateLoadingGate();
        // The mirror syncs the link's clock, drops a stale replay or a state of a round already left, and starts the
        // round; the record is kept to the snapshot.
        pendingState = state;
        mirror.Apply(state.Record);
        pendingState = null;
    }

    // The typed record of the state the mirror is reading.
    private RoundState? pendingState;

    /// <summary>A new round: the old one's commands and unaccepted stakes went with the link's round end (also at the
    /// first state), the panels' round fields are fresh, and every reservation is let go.</summary>
    private void OnRoundStarted(RoundSnapshot<AltovoPhase>? previous, RoundSnapshot<AltovoPhase> next)
    {
        if (previous == null) link.EndRound();
        link.Stakes.ReleaseAll();
        roundStartedNow = true;
        RefreshBalancePreview();
    }

    /// <summary>A state record naming no phase counts as the countdown.</summary>
    private static AltovoPhase PhaseOf(RoundState state, RoundSnapshot<AltovoPhase> snapshot) =>
        string.IsNullOrEmpty(state.phase) ? AltovoPhase.Betting : snapshot.Phase;

    private void OnSnapshot(RoundSnapshot<AltovoPhase> snapshot)
    {
        var state = pendingState ?? RoundState.Read(snapshot.State);
        bool newRound = roundStartedNow;
        roundStartedNow = false;
        var phase = PhaseOf(state, snapshot);
        int seconds = state.remainingSeconds >= 1 ? state.remainingSeconds : state.gametimer >= 1 ? state.gametimer : state.result;
        // A repeat of the last state (the same round, phase, second and multiplier) changes nothing.
        string signature = snapshot.RoundId + "|" + phase.ToString() + "|" + seconds.ToString(CultureInfo.InvariantCulture) + "|"
            + state.multiplier.ToString("0.00", CultureInfo.InvariantCulture);
        if (signature == lastStateSignature && !newRound) return;
        lastStateSignature = signature;
        RestoreOwnBets(state.ownBets);
        switch (phase)
        {
            case AltovoPhase.Flight:
                acceptingBets = false;
                ApplyFlight(state.multiplier, state.roundId, FlightStart(state));
                break;
            case AltovoPhase.Crashed:
                ApplyCrash(state.multiplier, state.roundId);
                break;
            case AltovoPhase.Betting:
                OpenBetting(newRound, seconds);
                break;
        }
    }

    // A round state without either players list leaves the table as it is.
    private static bool HasPlayersTable(SocketIOEvent e)
    {
        try
        {
            var o = UnwrapText(e.Text);
            return o != null && (o.ContainsKey("topPlayers") || o.ContainsKey("players"));
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    private static long FlightStart(RoundState s)
    {
        if (s.phaseStartedAt > 0) return s.phaseStartedAt;
        if (s.serverTime > 0) return s.serverTime - (long)(Math.Max(0, s.phaseElapsedSeconds) * 1000);
        return s.phaseStartedAt;
    }

    private void OpenBetting(bool newRound, int seconds)
    {
        Tarvel.Engine.Diagnostics.PerfNotes.Phase = "betting";
        locallyAnimatingFlight = false;
        acceptingBets = true;
        flightPhaseStartedAt = 0;
        flightVisualBaseMultiplier = 1;
        countdownRoundId = roundId;
        flightVisualBaseAt = Now;
        if (newRound)
        {
            multiplier = displayedMultiplier = 1;
            multiplierVelocity = 0;
            foreach (var plane in Planes()) plane.ResetForCountdown();
            view?.SetWinner(0);
            sounds?.BeginCountdown(seconds);
        }
        view?.ShowCountdown(seconds);
        sounds?.PlayCountdown(seconds);
        timerController?.SyncAuthoritativeSeconds(seconds);
        SetStatus("");
        if (newRound)
            foreach (var p in panels)
                if (p.QueuedForNextRound || p.AutoBet)
                {
                    p.QueuedForNextRound = false;
                    PlaceBet(p, playClick: false);
                }
        RefreshAllPanels();
    }

    public void ApplyFlight(float value, string? incomingRoundId, long incomingPhaseStartedAt)
    {
        // A crash is final for its round: a late tick of that round changes nothing.
        if (!string.IsNullOrEmpty(incomingRoundId) && string.Equals(incomingRoundId, crashedRoundId, StringComparison.Ordinal)) return;
        crashedRoundId = null;
        Tarvel.Engine.Diagnostics.PerfNotes.Phase = "flight";
        if (incomingPhaseStartedAt > 0) flightPhaseStartedAt = incomingPhaseStartedAt;
        locallyAnimatingFlight = true;
        value = Math.Max(1, value);
        bool sameFlight = string.Equals(incomingRoundId, flightRoundId, StringComparison.Ordinal);
        if (value >= multiplier - 0.02f || !sameFlight)
        {
            multiplier = value;
            flightVisualBaseMultiplier = value;
            flightVisualBaseAt = Now;
        }
        displayedMultiplier = Math.Max(1, Math.Min(displayedMultiplier, multiplier));
        view?.ShowFlight(displayedMultiplier);
        if (sameFlight) EnsurePlaneVisibleForActiveFlight();
        else
        {
            flightRoundId = incomingRoundId;
            crashedRoundId = null;
            bool joined = (incomingPhaseStartedAt <= 0 || FlightElapsedSeconds(incomingPhaseStartedAt) > 2.1)
                && !string.Equals(countdownRoundId, incomingRoundId, StringComparison.Ordinal);
            if (joined)
            {
                foreach (var plane in Planes()) plane.SynchronizeActiveFlight(multiplier);
                sounds?.SynchronizeActiveFlight();
            }
            else
            {
                foreach (var plane in Planes()) plane.BeginFreshFlight();
                sounds?.StartFreshFlight();
            }
        }
        SetPlaneMultiplier(displayedMultiplier);
        RefreshAllPanels();
        SetStatus("");
    }

    private double FlightElapsedSeconds(long start) => Math.Max(0, (link.Clock.NowMs - start) / 1000.0);

    private void EnsurePlaneVisibleForActiveFlight()
    {
        if (!locallyAnimatingFlight || acceptingBets || (!string.IsNullOrEmpty(crashedRoundId) && crashedRoundId == roundId)) return;
        foreach (var plane in Planes()) if (!plane.IsPresentingFlight) plane.SynchronizeActiveFlight(multiplier);
    }

    public void ApplyCrash(float value, string? incomingRoundId)
    {
        if (!string.IsNullOrEmpty(incomingRoundId) && incomingRoundId == crashedRoundId) return;
        crashedRoundId = incomingRoundId;
        Tarvel.Engine.Diagnostics.PerfNotes.Phase = "crashed";
        multiplier = Math.Max(1, value);
        acceptingBets = false;
        locallyAnimatingFlight = false;
        flightVisualBaseMultiplier = multiplier;
        foreach (var plane in Planes()) plane.Crash();
        view?.ShowRoundOver(multiplier);
        sounds?.PlayCrash(AnyUncashedBet);
        RefreshAllPanels();
        SetStatus("");
    }

    private void SetPlaneMultiplier(float value)
    {
        foreach (var plane in Planes()) plane.SetMultiplier(value);
    }

    private void OnTimeUp(SocketIOEvent e)
    {
        var state = SafeParse<RoundState>(e);
        if (state != null && !string.IsNullOrEmpty(state.phase))
        {
            ApplyRoundState(state, e);
            return;
        }
        acceptingBets = false;
        RefreshAllPanels();
        SetStatus("");
    }

    private void OnFlightHeight(SocketIOEvent e)
    {
        var state = SafeParse<RoundState>(e);
        if (state == null) return;
        link.MarkStateReceived();
        receivedRoundState = true;
        UpdateLoadingGate();
        acceptingBets = false;
        // A flight tick is no state: it moves the clock's offset, as every message with the server's time does.
        link.Clock.Sync(state.serverTime);
        float value = ParseMultiplier(e.Text, state.multiplier);
        ApplyFlight(value, state.roundId, FlightStart(state));
    }

    private void OnFlightBlast(SocketIOEvent e)
    {
        string text = e.HasData ? e.Text : "";
        var state = SafeParse<RoundState>(e);
        if (state != null)
        {
            link.Clock.Sync(state.serverTime);
            History()?.SetHistory(state.previousWins);
            float value = state.multiplier > 0 ? state.multiplier : ParseMultiplier(text, multiplier);
            ApplyCrash(value, state.roundId);
        }
        else ApplyCrash(ParseMultiplier(text, multiplier), roundId);
    }

    private void OnPlayerUpdate(SocketIOEvent e)
    {
        if (playerDrawer != null && e.HasData) playerDrawer.ApplyPayload(e.Text);
    }

    private void OnAuthResponse(SocketIOEvent e)
    {
        var response = SafeParse<Response>(e);
        if (response?.status != 200) return;
        authenticated = true;
        RefreshBalancePreview();
        UpdateLoadingGate();
    }

    // ---- per frame

    protected override void Update()
    {
        link.Update();
        SyncGlobalBalance();
        MaintainAuthoritativeSession();
        AnimateMultiplier();
    }

    private void AnimateMultiplier()
    {
        if (!locallyAnimatingFlight || acceptingBets || string.Equals(crashedRoundId ?? "", roundId ?? "", StringComparison.Ordinal)) return;
        EnsurePlaneVisibleForActiveFlight();
        float phaseCurve = flightPhaseStartedAt > 0 ? 1 + 0.1f * (float)FlightElapsedSeconds(flightPhaseStartedAt) : 1;
        float baseCurve = flightVisualBaseMultiplier + 0.1f * Math.Max(0, Now - flightVisualBaseAt);
        float target = Math.Max(multiplier, Math.Max(phaseCurve, baseCurve));
        displayedMultiplier = SmoothDamp(displayedMultiplier, target, ref multiplierVelocity, 0.055f, 8f, Time.UnscaledDeltaTime);
        view?.ShowFlight(displayedMultiplier);
        SetPlaneMultiplier(displayedMultiplier);
    }

    /// <summary>A critically damped spring toward the target with a speed limit; it never overshoots.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float dt)
    {
        if (dt <= 0) return current;
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float maxChange = maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        float adjustedTarget = current - change;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = adjustedTarget + (change + temp) * exp;
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }

    // ---- overlay, status and balance

    public void SetConnectionLoading(bool active)
    {
        LoadingShown = active;
        foreach (var go in AllObjects())
        {
            string name = go.Name;
            if (name.Equals("Dark Green Wash", StringComparison.OrdinalIgnoreCase))
            {
                if (go.GetComponent<Image>() is { } wash) wash.Color = wash.Color with { A = active ? 0.46f : 0.12f };
                continue;
            }
            if (name.Equals("Countdown Loader", StringComparison.OrdinalIgnoreCase)) continue;
            if (!name.Contains("loader", StringComparison.OrdinalIgnoreCase)) continue;
            go.SetActive(active);
            if (active && go.GetComponent<AltovoLoaderSlider>() == null) go.AddComponent<AltovoLoaderSlider>();
        }
    }

    private void UpdateLoadingGate()
    {
        bool on = !authenticated || !receivedRoundState;
        if (on != LoadingShown) SetConnectionLoading(on);
    }

    public void SetStatus(string message)
    {
        if (view != null) { view.SetStatus(message); return; }
        foreach (var go in AllObjects())
            if (go.Name is "status-txt" or "status-lbl" or "message-box")
                foreach (var label in go.GetComponents<Label>()) label.Text = PersistentStatus;
    }

    /// <summary>Writes a balance into the scene's balance texts. The crash game only reads the wallet: the server's bet
    /// and cash-out replies are the only balances it writes there.</summary>
    public void UpdateBalance(double value)
    {
        string text = Math.Max(0, value).ToString("0.00", CultureInfo.InvariantCulture);
        foreach (var go in AllObjects())
        {
            if (!go.Name.Contains("balance", StringComparison.OrdinalIgnoreCase) && !go.Name.Contains("score", StringComparison.OrdinalIgnoreCase)) continue;
            foreach (var label in go.GetComponents<Label>()) label.Text = text;
        }
    }

    public void RefreshBalancePreview()
    {
        if (view == null) return;
        double v = link.Stakes.AvailableBalance ?? link.Balance;
        view.SetBalance(Math.Max(0, v));
    }

    private void SyncGlobalBalance()
    {
        if (link.BalanceRevision == observedBalanceRevision) return;
        UpdateBalance(link.Balance);
        observedBalanceRevision = link.BalanceRevision;
        RefreshBalancePreview();
    }

    public void RefreshAllPanels()
    {
        foreach (var p in panels) RefreshPanel(p);
    }

    // ---- scene lookups (the scene is looked at afresh on each use)

    private static IEnumerable<GameObject> AllObjects()
    {
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            foreach (var t in Descend(root.Transform)) yield return t.GameObject;
    }

    private static IEnumerable<Transform> Descend(Transform t)
    {
        yield return t;
        for (int i = 0; i < t.ChildCount; i++)
            foreach (var c in Descend(t.GetChild(i))) yield return c;
    }

    private static List<PlaneAnimator> Planes() => FindObjectsOfType<PlaneAnimator>(true);
    private static AltovoTopHistoryManager? History() => FindObjectOfType<AltovoTopHistoryManager>(true);

    protected override void OnDestroy()
    {
        CancelInvoke();
        if (timerController != null) timerController.CountdownFinished -= OnCountdownFinished;
        sounds?.StopAllRoundAudio();
        if (link.Session != null) link.Session.GameRegistered -= OnGameRegistered;
        // Every panel's reservation goes with the table (the link releases them), and the balance is redrawn.
        link.Destroy();
    }
}

/// <summary>The crash game's phases as the table reads them.</summary>
public enum AltovoPhase { Unknown, Betting, Flight, Crashed }

/// <summary>A round's fields of the two panels: replaced when a round starts.</summary>
public sealed class AltovoRound
{
    private readonly Dictionary<string, AltovoPanelRound> panels = new(StringComparer.Ordinal);

    public AltovoPanelRound Panel(string id)
    {
        if (!panels.TryGetValue(id, out var round)) panels[id] = round = new AltovoPanelRound();
        return round;
    }
}

/// <summary>One panel's bet in the round: sent and waiting, its cash-out waiting, accepted, cashed out, the server's
/// bet id and what it won.</summary>
public sealed class AltovoPanelRound
{
    public bool Pending;
    public bool CashoutPending;
    public bool Accepted;
    public bool CashedOut;
    public string? BetId;
    public double WinAmount;
}
