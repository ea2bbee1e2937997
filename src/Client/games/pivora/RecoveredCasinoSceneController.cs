using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Engine.UI;
using Tarvel.Games.Runtime;
using Tarvel.Games.Shared;
using Tarvel.Networking;

namespace Tarvel.Games.Pivora.Runtime;

/// <summary>
/// The base of a chip-and-target betting scene driven by the names of its objects. A subclass names the game, five
/// text objects, how object names map to bet indices and the bet payload; the base keeps the stakes (one wallet
/// reservation per game), dispatches taps by name prefix, keeps the shown balance in step with the wallet, registers
/// the game on the session, counts the round timer down locally and finds and writes scene objects by name.
/// The session, the registration, the commands, the stakes in the wallet, the take's count-up and the clean-up go
/// through the table link every table shares (<see cref="Link"/>).
/// Its own start-up step binds a round path over raw socket events (the RawPath part); a subclass that replaces the
/// start-up step never gets it.
/// This file holds the data, creation, the every-frame work, the balance, the registration, the countdown, the
/// helpers and destruction; Input holds taps, chips and bets; RawPath the raw-event round.
/// </summary>
public abstract partial class RecoveredCasinoSceneController : Behaviour
{
    public const double MinimumTotalBet = 5;
    public const double MaximumBetPerMarker = 5000;
    public const string RoundBetId = "round";
    /// <summary>How long a registration the server refused waits before it is asked for again.</summary>
    public const float RefusedRegistrationRetrySeconds = 2f;

    protected readonly Dictionary<int, double> Bets = new();
    protected int LastBetIndex { get; private set; } = -1;
    protected SocketIOTransport? Socket;
    private TarvelSocketSession? session;
    protected double SelectedChip = 10;
    protected double Balance;
    protected bool BettingOpen = true;
    protected bool BetConfirmed;

    private int displayedTimer = -1;
    private float nextTimerTick;
    private readonly Dictionary<GameObject, Vector3> chipScales = new();
    private GameObject? runtimeChipGlow;
    private SpriteRenderer? runtimeChipGlowRenderer;
    private double pendingTakePayout;
    private Routine? balanceRefreshRoutine;
    private bool hasAuthoritativeBalance;
    private long observedGlobalBalanceRevision;
    private float nextBalanceRefreshAt;

    /// <summary>The table link: registration, commands by request id, the stakes, the count-up and the clean-up.</summary>
    protected TableLink Link { get; private set; } = null!;
    internal TableLink LinkForTests => Link;

    // ---- what a game supplies

    protected abstract string GameId { get; }
    protected abstract string BalanceObject { get; }
    protected abstract string TotalBetObject { get; }
    protected abstract string TimerObject { get; }
    protected abstract string WinnerObject { get; }
    protected abstract string MessageObject { get; }
    protected virtual bool UseGenericWheelAnimation => true;
    protected virtual bool RequireDirectResultListener => false;
    protected virtual bool LoopRoundAudio => true;
    protected virtual bool AnimateWinningPointer => true;
    protected virtual bool PreserveServerTimerDuringClosedPhases => false;
    protected virtual bool PlayTimerStartCountdownCue => true;
    protected virtual bool PlayButtonAudio => true;
    protected virtual bool PlayBetAudio => true;
    protected virtual bool PlayTakeAudio => true;
    protected virtual bool PlayBetConfirmationAudio => true;
    protected virtual bool PlayRoundEndAudio => true;
    protected virtual bool DeferResultPresentationUntilGameHandler => false;
    protected virtual bool ShowWinningValueOnResult => true;
    protected virtual bool AcceptGamePacket(JsonObject packet) => true;
    protected virtual bool AcceptWinningResultPacket(JsonObject packet) => AcceptGamePacket(packet);
    protected virtual bool UseHttpRoundResultFallback => false;
    protected virtual string EmptyBetMarkerText => "0";
    protected virtual bool StartRoundVisualsWhenTimerExpires => true;
    protected virtual void OnRecoveredPointerPressed(string objectName) { }
    protected virtual void OnRecoveredPointerReleased() { }
    protected abstract bool TryGetBetIndex(string objectName, out int index);
    protected abstract JsonObject CreateBetPayload();
    protected virtual void OnRoundVisualsStarted() { }
    protected virtual void OnRoundVisualsStopped() { }
    protected virtual void OnWinningResult(string winner, JsonObject packet) { }
    protected virtual void OnCurrentRoundInfo(JsonObject packet) { }
    protected virtual void OnRoundStarted(JsonObject packet) { }
    protected virtual void OnDisplayedTimerChanged(int seconds) { }
    protected virtual void OnPendingTakePayoutChanged(double payout) { }
    protected virtual void OnWinningsCollected() { }
    protected virtual string FilterMessageText(string requested) => requested;

    /// <summary>How the table link serves this game. The raw-event round speaks no game envelope.</summary>
    protected virtual TablePolicy CreateTablePolicy() => new(GameId)
    {
        LogPrefix = "[" + GetType().Name + "]",
        DeregisterReason = "scene-unload",
        UsesGameEnvelope = false,
    };

    // ---- read-outs (tests, diagnostics)

    public double TotalBet
    {
        get
        {
            double sum = 0;
            foreach (var v in Bets.Values) sum += v;
            return sum;
        }
    }

    public IReadOnlyDictionary<int, double> Stakes => Bets;
    public double CurrentBalance => Balance;
    public double ChipValue => SelectedChip;
    public bool IsBettingOpen => BettingOpen;
    public bool IsBetConfirmed => BetConfirmed;
    public int DisplayedTimer => displayedTimer;
    public bool HasAuthoritativeBalance => hasAuthoritativeBalance;
    protected string PlayerId => Link.PlayerId;
    protected TarvelSocketSession? Session => session;

    // ---- creation and every frame

    /// <summary>Right after the link is made, before anything is drawn: a subclass makes what its drawing reads (its round mirror).</summary>
    protected virtual void LinkCreated() { }

    protected override void Awake()
    {
        Link = new TableLink(this, CreateTablePolicy()) { BackKey = Leave };
        LinkCreated();
        Balance = Link.Balance;
        hasAuthoritativeBalance = Link.Stakes.IsReady;
        observedGlobalBalanceRevision = Link.BalanceRevision;
        SetText(BalanceObject, Format2(Balance));
        SetText(TotalBetObject, "0");
        SetText(WinnerObject, "0");
        SetText(MessageObject, "Place your bets");
        ClearDisplayedBetAmounts();
    }

    protected override void Update()
    {
        Link.Update();
        if (Link.Stakes.IsReady && Link.BalanceRevision != observedGlobalBalanceRevision && !BetConfirmed)
        {
            observedGlobalBalanceRevision = Link.BalanceRevision;
            Balance = Math.Max(0, Link.Stakes.AvailableBalance ?? Balance);
            hasAuthoritativeBalance = true;
            RefreshBalancePreview();
        }

        UpdateLocalTimer();

        if (!hasAuthoritativeBalance && Time.UnscaledTime >= nextBalanceRefreshAt)
        {
            nextBalanceRefreshAt = Time.UnscaledTime + 2f;
            RequestFreshBalance();
        }

        // The mouse stands in for the first touch: its press is the touch's start, its release the end.
        if (Input.GetMouseButtonDown(0)) HandlePointer(Input.MousePosition);
        if (Input.GetMouseButtonUp(0)) OnRecoveredPointerReleased();
    }

    // ---- balance

    protected void RequestFreshBalance()
    {
        if (Link.Stakes.AvailableBalance is double available)
        {
            Balance = Math.Max(0, available);
            hasAuthoritativeBalance = Link.Stakes.IsReady;
        }
        else
        {
            Balance = Link.Balance;
            hasAuthoritativeBalance = false;
        }
        observedGlobalBalanceRevision = Link.BalanceRevision;
        RefreshBalancePreview();
        if (!hasAuthoritativeBalance && balanceRefreshRoutine == null && Link.SignedIn)
            balanceRefreshRoutine = StartRoutine(RefreshSharedBalance());
    }

    private IEnumerator RefreshSharedBalance()
    {
        yield return Link.AskServerBalance(amount =>
        {
            Balance = Math.Max(0, Finite(amount));
            hasAuthoritativeBalance = true;
            observedGlobalBalanceRevision = Link.BalanceRevision;
            RefreshBalancePreview();
        });
        balanceRefreshRoutine = null;
    }

    /// <summary>The shown balance: the wallet's available amount (every reservation, this game's stakes included, taken off).</summary>
    protected void RefreshBalancePreview()
    {
        double shown = Link.Stakes.AvailableBalance ?? Math.Max(0, Balance - TotalBet);
        SetText(BalanceObject, Format2(shown));
    }

    // ---- countdown

    protected void SyncTimer(int seconds)
    {
        if (seconds < 0) return;
        displayedTimer = seconds;
        nextTimerTick = Time.UnscaledTime + 1f;
        SetText(TimerObject, FormatGameTimer(seconds));
        OnDisplayedTimerChanged(seconds);
        if (seconds == 0 && StartRoundVisualsWhenTimerExpires) StartRoundVisualsOnce();
    }

    private void UpdateLocalTimer()
    {
        if (!(BettingOpen || PreserveServerTimerDuringClosedPhases) || displayedTimer < 1) return;
        float now = Time.UnscaledTime;
        if (now < nextTimerTick) return;
        int steps = Math.Max(1, (int)MathF.Floor(now - nextTimerTick) + 1);
        displayedTimer = Math.Max(0, displayedTimer - steps);
        nextTimerTick += steps;
        SetText(TimerObject, FormatGameTimer(displayedTimer));
        OnDisplayedTimerChanged(displayedTimer);
        if (displayedTimer == 0 && StartRoundVisualsWhenTimerExpires) StartRoundVisualsOnce();
    }

    /// <summary>Minutes and seconds; past 59 s the minutes count (75 s is 1:15).</summary>
    public static string FormatGameTimer(int seconds) => RoundClockFormatter.Format(Math.Max(0, seconds), false);

    /// <summary>Sets the shown seconds without starting anything (closed phases of the raw path).</summary>
    private void ShowTimerZero()
    {
        displayedTimer = 0;
        SetText(TimerObject, "0:00");
        OnDisplayedTimerChanged(0);
    }

    // ---- pending take payout

    protected void SetPendingTakePayout(double payout)
    {
        pendingTakePayout = Math.Max(0, Finite(payout));
        OnPendingTakePayoutChanged(pendingTakePayout);
    }

    protected bool HasPendingTakePayout => pendingTakePayout > 0;
    protected double PendingTakePayout => pendingTakePayout;

    // ---- text and object helpers

    /// <summary>The first object of the active scene with exactly this name, inactive ones included; walked afresh every call.</summary>
    protected static GameObject? Find(string objectName)
    {
        if (string.IsNullOrEmpty(objectName)) return null;
        return GameObject.FindInActiveScene(objectName, includeInactive: true);
    }

    protected void SetText(string objectName, string value)
    {
        if (string.Equals(objectName, MessageObject, StringComparison.Ordinal)) value = FilterMessageText(value);
        WriteText(Find(objectName), value);
    }

    private static void WriteText(GameObject? go, string value)
    {
        if (go == null) return;
        if (go.GetComponent<TextRenderer>() is { } t) t.Text = value;
        else if (go.GetComponent<Label>() is { } l) l.Text = value;
    }

    /// <summary>The text an object shows now ("" when it has none); tests read the scene through it.</summary>
    public static string GetText(string objectName)
    {
        var go = Find(objectName);
        if (go == null) return "";
        if (go.GetComponent<TextRenderer>() is { } t) return t.Text;
        return go.GetComponent<Label>()?.Text ?? "";
    }

    protected void ClearDisplayedBetAmounts()
    {
        foreach (var go in AllSceneObjects())
            if (go.Name.StartsWith("BetText_", StringComparison.OrdinalIgnoreCase) || go.Name.StartsWith("BetTextMesh_", StringComparison.OrdinalIgnoreCase))
                WriteText(go, EmptyBetMarkerText);
    }

    /// <summary>Every object of the active scene, inactive ones included, roots in order, parents before children.</summary>
    protected static IEnumerable<GameObject> AllSceneObjects()
    {
        var scene = SceneManager.GetActiveScene();
        foreach (var root in scene.GetRootGameObjects())
            foreach (var go in Walk(root))
                yield return go;
    }

    private static IEnumerable<GameObject> Walk(GameObject go)
    {
        yield return go;
        foreach (var child in go.Transform.Children.ToList())
            foreach (var g in Walk(child.GameObject))
                yield return g;
    }

    public static string FormatWinnerAmount(double amount) =>
        amount <= 1e-6 ? "0" : amount.ToString("0.00", CultureInfo.InvariantCulture);

    protected static string Format2(double amount) => amount.ToString("0.00", CultureInfo.InvariantCulture);
    protected static string FormatStake(double amount) => amount.ToString("0.##", CultureInfo.InvariantCulture);
    protected static double Finite(double v) => double.IsFinite(v) ? v : 0;

    // ---- destruction

    /// <summary>The link releases every reservation of the game, stops the count-up, drops the game's subscriptions
    /// and deregisters it when it is still the session's current game.</summary>
    protected override void OnDestroy()
    {
        if (balanceRefreshRoutine != null) StopRoutine(balanceRefreshRoutine);
        if (roundResultFallbackRoutine != null) StopRoutine(roundResultFallbackRoutine);
        balanceRefreshRoutine = roundResultFallbackRoutine = null;
        if (runtimeChipGlow.IsAlive()) Destroy(runtimeChipGlow!);
        if (session.IsAlive()) session!.Authenticated -= OnSessionAuthenticated;
        UnbindRawPath();
        Link?.Destroy();
    }
}
