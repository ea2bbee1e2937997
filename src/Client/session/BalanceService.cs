using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Session;

/// <summary>
/// The app-wide wallet: the balance the server last reported, per-bet reservations the games
/// make before they send a stake, and a REST refresh on a timer and on app and scene events.
/// Every change is published as a fresh <see cref="BalanceSnapshot"/> through <see cref="Changed"/>.
/// Main thread only.
/// </summary>
public sealed partial class BalanceService : Behaviour
{
    /// <summary>One reserved stake.</summary>
    public readonly record struct Reservation(string gameId, string betId, double amount);

    public const string ObjectName = "BalanceService";
    public const string LoadingBalanceText = "Loading balance…";
    public const string UnavailableText = "Balance unavailable.";
    public const string ExceedsText = "Bet amount exceeds available balance.";
    public const string InvalidAmountText = "Invalid bet amount.";

    private const double ReserveTolerance = 1e-6;
    internal const float RequestTimeoutSeconds = 15f;
    internal const float StaleRefreshSeconds = 20f;

    public static BalanceService? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<BalanceService?> instanceSlot = new();

    // Handlers are kept in an array replaced on every add/remove, so publishing walks a
    // stable list without allocating and a handler may unsubscribe while it is called.
    private static Action<BalanceSnapshot>[] changedHandlers { get => changedHandlersSlot.Value; set => changedHandlersSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<Action<BalanceSnapshot>[]> changedHandlersSlot = new([]);

    /// <summary>Raised synchronously after every change, inside the operation that made it.</summary>
    public static event Action<BalanceSnapshot>? Changed
    {
        add
        {
            if (value == null) return;
            changedHandlers = [.. changedHandlers, value];
        }
        remove
        {
            if (value == null) return;
            int index = Array.LastIndexOf(changedHandlers, value);
            if (index < 0) return;
            var next = new Action<BalanceSnapshot>[changedHandlers.Length - 1];
            Array.Copy(changedHandlers, 0, next, 0, index);
            Array.Copy(changedHandlers, index + 1, next, index, next.Length - index);
            changedHandlers = next;
        }
    }

    internal float refreshIntervalSeconds = 5f;

    private readonly Dictionary<string, Reservation> reservations = new(StringComparer.Ordinal);
    // Key texts seen before, found by span, so a bet cycle on a known key builds no string.
    private readonly HashSet<string> knownKeys = new(StringComparer.Ordinal);
    private const int MaximumKnownKeys = 1024;
    private Routine? periodicRefreshRoutine;
    private Routine? activeRefreshRoutine;
    private bool refreshInProgress;
    private float refreshStartedAt;
    private long requestGeneration;
    private long refreshTicket;
    private long revision;
    private double authoritativeAmount;
    private BalanceState state;
    private string source = "startup";
    private WalletRequest? activeRequest;
    private bool sceneHooked;
    // The sign-in screen refreshes every few seconds without a token: say so once per signed-out stretch.
    private bool tokenlessRefreshLogged;

    public double AuthoritativeBalance => authoritativeAmount;
    public string AuthoritativeQzId { get; private set; } = "";
    public BalanceState State => state;
    public long Revision => revision;
    public bool IsReady => state == BalanceState.Ready;
    public string Source => source;

    /// <summary>True while a wallet request is out (the refresh routine marked running).</summary>
    public bool IsRefreshing => refreshInProgress;

    public double ReservedAmount
    {
        get
        {
            double sum = 0;
            foreach (var r in reservations.Values) sum += Math.Max(0, r.amount);
            return sum;
        }
    }

    public double AvailablePreviewBalance => Math.Max(0, authoritativeAmount - ReservedAmount);

    public IReadOnlyCollection<Reservation> Reservations => reservations.Values;

    /// <summary>Start-up hook: creates the persistent "BalanceService" object unless one lives.</summary>
    [RuntimeInitializeOnLoad(RuntimeInitializeLoadType.BeforeSceneLoad)]
    public static void Install()
    {
        if (Instance.IsAlive()) return;
        var go = new GameObject(ObjectName);
        go.AddComponent<BalanceService>();
        DontDestroyOnLoad(go);
    }

    // ---- lifecycle --------------------------------------------------------------------------

    protected override void Awake()
    {
        if (Instance.IsAlive() && !ReferenceEquals(Instance, this))
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        LoadCache();
    }

    protected override void OnEnable()
    {
        if (!ReferenceEquals(Instance, this)) return;
        UnhookScenes();
        SceneManager.SceneLoaded += OnSceneLoaded;
        sceneHooked = true;
    }

    protected override void Start()
    {
        if (!ReferenceEquals(Instance, this)) return;
        periodicRefreshRoutine = StartRoutine(PeriodicRefresh());
        Refresh("service-start");
    }

    protected override void OnDisable() => UnhookScenes();

    protected override void OnDestroy()
    {
        UnhookScenes();
        if (periodicRefreshRoutine != null) StopRoutine(periodicRefreshRoutine);
        periodicRefreshRoutine = null;
        AbortActiveRequest();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) Refresh("focus-regained");
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) Refresh("application-resumed");
    }

    private void UnhookScenes()
    {
        if (!sceneHooked) return;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        sceneHooked = false;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (string.IsNullOrWhiteSpace(TarvelGlobals.AuthToken)) return;
        Refresh("scene-activation:" + scene.Name);
    }

    private void LoadCache()
    {
        AuthoritativeQzId = (ClientPrefs.GetString("qz_id") ?? "").Trim();
        authoritativeAmount = Math.Max(0, ClientPrefs.ReadCachedBalance());
        source = "cache";
        state = BalanceState.Unknown;
        revision++;
    }

    private IEnumerator PeriodicRefresh()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(Math.Max(refreshIntervalSeconds, 1f));
            Refresh("periodic");
        }
    }

    // ---- reservations ------------------------------------------------------------------------

    public static string ReservationKey(string? gameId, string? betId) => (gameId ?? "") + ":" + (betId ?? "");

    private string KeyOf(string? gameId, string? betId)
    {
        string game = gameId ?? "", bet = betId ?? "";
        int length = game.Length + 1 + bet.Length;
        Span<char> buffer = length <= 128 ? stackalloc char[length] : new char[length];
        game.AsSpan().CopyTo(buffer);
        buffer[game.Length] = ':';
        bet.AsSpan().CopyTo(buffer[(game.Length + 1)..]);
        var lookup = knownKeys.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(buffer, out var known)) return known;
        if (knownKeys.Count >= MaximumKnownKeys) knownKeys.Clear();
        string key = new(buffer);
        knownKeys.Add(key);
        return key;
    }

    /// <summary>Reserves <paramref name="amount"/> as the new total of the stake gameId:betId.</summary>
    public bool TryReserve(string? gameId, string? betId, double amount, out string failureReason)
    {
        MainThread.Check(nameof(TryReserve));
        if (state != BalanceState.Ready)
        {
            failureReason = state == BalanceState.Error ? UnavailableText : LoadingBalanceText;
            return false;
        }
        if (!double.IsFinite(amount))
        {
            Log.Warn("[BalanceService] Refused a reservation with a non-finite amount.");
            failureReason = InvalidAmountText;
            return false;
        }
        double wanted = Math.Max(0, amount);
        if (wanted == 0)
        {
            failureReason = "";
            return true;
        }
        string key = KeyOf(gameId, betId);
        double existing = reservations.TryGetValue(key, out var held) ? held.amount : 0;
        if (existing + AvailablePreviewBalance - wanted < -ReserveTolerance)
        {
            failureReason = ExceedsText;
            return false;
        }
        reservations[key] = new Reservation(gameId ?? "", betId ?? "", wanted);
        failureReason = "";
        Publish("reservation");
        return true;
    }

    /// <summary>
    /// The server accepted the stake: drops its reservation and, with a balance, writes it.
    /// Without one the stake is simply no longer counted until a refresh brings the debited amount.
    /// </summary>
    public void CommitReservation(string? gameId, string? betId, double? explicitBalance, BalanceWriteSource writeSource)
    {
        MainThread.Check(nameof(CommitReservation));
        reservations.Remove(KeyOf(gameId, betId));
        if (explicitBalance is double balance && double.IsFinite(balance))
        {
            ApplyAuthoritativeBalance(balance, writeSource, -1);
            return;
        }
        if (explicitBalance is double bad)
            Log.Warn("[BalanceService] Ignored a non-finite committed balance: " + bad.ToString(CultureInfo.InvariantCulture));

        // A refresh sent before the server debited the stake would put it back into the
        // available balance: drop its reply and ask again once the commit is known.
        requestGeneration++;
        bool wasRefreshing = refreshInProgress;
        Publish("bet-committed");
        if (wasRefreshing) RestartRefresh("bet-committed");
    }

    public void ReleaseReservation(string? gameId, string? betId)
    {
        MainThread.Check(nameof(ReleaseReservation));
        if (reservations.Remove(KeyOf(gameId, betId))) Publish("reservation-released");
    }

    public void ReleaseGameReservations(string? gameId)
    {
        MainThread.Check(nameof(ReleaseGameReservations));
        string game = gameId ?? "";
        List<string>? doomed = null;
        foreach (var pair in reservations)
        {
            if (string.Equals(pair.Value.gameId, game, StringComparison.Ordinal)) (doomed ??= new()).Add(pair.Key);
        }
        if (doomed == null) return;
        foreach (var key in doomed) reservations.Remove(key);
        Publish("game-reservations-released");
    }

    // ---- authoritative writes ----------------------------------------------------------------

    /// <summary>
    /// The one writer of the authoritative amount. Direct callers pass -1 as the generation;
    /// any direct write but a refresh makes a refresh reply still in flight stale.
    /// </summary>
    public void ApplyAuthoritativeBalance(double amount, BalanceWriteSource writeSource, long responseGeneration)
    {
        MainThread.Check(nameof(ApplyAuthoritativeBalance));
        if (!double.IsFinite(amount))
        {
            Log.Warn("[BalanceService] Ignored a non-finite balance from " + writeSource + ": " + amount.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (responseGeneration < 0)
        {
            if (writeSource != BalanceWriteSource.WalletRefresh) requestGeneration++;
        }
        else if (responseGeneration < requestGeneration)
        {
            return;
        }

        authoritativeAmount = Math.Max(0, amount);
        state = BalanceState.Ready;
        source = writeSource.ToString();
        revision++;
        ClientPrefs.StoreBalance(authoritativeAmount);
        Publish(source);
    }

    /// <summary>The server's player identity, from the sign-in reply or a wallet reply.</summary>
    public void ApplyQzId(string? qzId)
    {
        string trimmed = (qzId ?? "").Trim();
        if (trimmed.Length == 0) return;
        AuthoritativeQzId = trimmed;
        ClientPrefs.SetString("qz_id", trimmed);
        ClientPrefs.Save();
        Publish("identity");
    }

    /// <summary>
    /// Forgets everything of the signed-in player: reservations, the amount, the identity and the
    /// stored "qz_id". A refresh in flight is aborted and its reply can no longer land.
    /// Used by sign-out and by the session's forced return to sign-in.
    /// </summary>
    public void ResetForSignOut()
    {
        requestGeneration++;
        StopActiveRefresh();
        reservations.Clear();
        authoritativeAmount = 0;
        AuthoritativeQzId = "";
        ClientPrefs.DeleteKey("qz_id");
        ClientPrefs.Save();
        state = BalanceState.Unknown;
        revision++;
        tokenlessRefreshLogged = false;
        Publish("signed-out");
    }

    /// <summary>Test hook: the wallet as it is before its first amount is read (a fresh start).</summary>
    internal void MarkUnreadForTests() => state = BalanceState.Unknown;

    /// <summary>Test hook: a new engine starts without the previous engine's wallet.</summary>
    internal static void ForgetInstanceForTests() => Instance = null;

    public BalanceAvailability GetAvailability(string? gameId) => (BalanceAvailability)(int)state;

    public BalanceSnapshot Snapshot() =>
        new(authoritativeAmount, ReservedAmount, AvailablePreviewBalance, state, revision, source);

    private void Publish(string? reason)
    {
        if (reason != null) source = reason;
        var handlers = changedHandlers;
        if (handlers.Length == 0) return;
        var snapshot = Snapshot();
        foreach (var handler in handlers)
        {
            try
            {
                handler(snapshot);
            }
            catch (Exception ex)
            {
                Log.Error("[BalanceService] A Changed handler threw " + ex.GetType().Name + ": " + ex.Message);
            }
        }
    }

    // ---- reply reading -----------------------------------------------------------------------

    private static readonly string[] AmountKeys = ["point", "balance", "coins", "chip_balance"];
    private static readonly string[] IdentityKeys = ["qzId", "qz_id"];

    /// <summary>
    /// Reads the amount of a wallet reply ("data" first, then the top level); also hands a
    /// server identity found in it to the live service. False when there is no usable amount.
    /// </summary>
    public static bool TryReadBalance(string? text, out double value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject root) return false;
            JsonObject? data = null;
            bool hasData = root.TryGetPropertyValue("data", out var dataNode);
            if (hasData)
            {
                if (dataNode is not JsonObject dataObject) return false;
                data = dataObject;
            }

            // The first identity member present decides, even when it holds nothing usable.
            JsonNode? identityNode = null;
            if (!(data != null && TryFirstPresent(data, IdentityKeys, out identityNode)))
                TryFirstPresent(root, IdentityKeys, out identityNode);
            string? identity = identityNode == null ? null : NodeText(identityNode);
            if (!string.IsNullOrWhiteSpace(identity)) Instance?.ApplyQzId(identity);

            JsonObject? holder = null;
            JsonNode? chosen = null;
            if (data != null && TryFirstPresent(data, AmountKeys, out chosen)) holder = data;
            else if (TryFirstPresent(root, AmountKeys, out chosen)) holder = root;
            if (holder == null || chosen == null) return false;

            if (!TryReadNumber(chosen, out double amount) || !double.IsFinite(amount)) return false;
            value = amount;
            return true;
        }
        catch (Exception)
        {
            value = 0;
            return false;
        }
    }

    private static bool TryFirstPresent(JsonObject obj, string[] keys, out JsonNode? node)
    {
        foreach (var key in keys)
        {
            if (obj.TryGetPropertyValue(key, out node)) return true;
        }
        node = null;
        return false;
    }

    private static string NodeText(JsonNode node) =>
        node is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.String ? v.GetValue<string>() : node.ToJsonString();

    internal static bool TryReadNumber(JsonNode node, out double amount)
    {
        amount = 0;
        if (node is not JsonValue v) return false;
        var kind = v.GetValueKind();
        string text = kind == System.Text.Json.JsonValueKind.String ? v.GetValue<string>() : v.ToJsonString();
        if (kind != System.Text.Json.JsonValueKind.String && kind != System.Text.Json.JsonValueKind.Number) return false;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out amount);
    }
}
