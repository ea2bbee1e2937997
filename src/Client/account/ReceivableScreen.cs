/*
 * Keeps the incoming-transfer rows in step with the server and sends the player's answers. Each
 * trigger ends in RequestReceivables, which numbers the request and starts ListRequest; the reply
 * passes through ApplyPendingTransfers to GetReceivableData, which adds and removes rows by id.
 * TransferAction posts an answer, updates the balance, removes the row and asks for a new list.
 * The request number ties these together: it drops lists older than the one applied and hides
 * transfers answered after a list was asked for. Pushes over the socket only trigger such
 * refreshes, while lists and answers travel over HTTP.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Com.Kolvix.Frontend.Data;
using Receivable;
using Tarvel.Account;
using Tarvel.Engine.UI;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Networking;

namespace Accountscript;

/// <summary>
/// The receivables tab: the transfers other players sent to this player and that wait for an
/// answer, merged by transfer id on every list, with accept and reject one at a time or for the
/// selection. Lists come from the cache at start, then from the server when shown, every 5 s,
/// after the session authenticates, on the account-change push and after each answer.
/// </summary>
public sealed class ReceivableScreen : Behaviour
{
    public const string PendingPath = "/user/transfers/pending";
    public const float PollSeconds = 5f;

    public static ReceivableScreen? instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<ReceivableScreen?> instanceSlot = new();

    public GameObject? receivablePrefab;
    public Transform? content;
    public Button? received, reject;
    public Label? mainBalance;
    public Toggle? all;
    /// <summary>Where answers that failed are shown to the player; optional.</summary>
    public Label? messageText;

    public List<ReceivablePrefab> cloneofRecevables = [];
    public List<ReceivablePrefab> SelectedList = [];
    /// <summary>
    /// True from the start of a list request until its reply arrives or the tab is hidden; it keeps
    /// a second list request from running beside the first.
    /// </summary>
    public bool requestInFlight;
    public bool accountChangesSubscribed;
    public bool isDataLoaded;
    public bool whole;

    private Routine? manualRefreshRoutine;
    private Routine? pollRoutine;
    private IDisposable? accountChangeSubscription;
    private TarvelSocketSession? sessionHooked;
    private bool started;
    /// <summary>
    /// A single flag, so any number of refreshes asked for during one request lead to one more
    /// request.
    /// </summary>
    private bool refreshQueued;
    private bool destroyed;

    // Every list request gets the next number; an id removed by an answer is not shown again by a
    // list whose request started before the removal.
    private long listGeneration;
    /// <summary>
    /// Number of the newest list applied. It starts at -1 so that the cached list, applied as
    /// number 0, is accepted.
    /// </summary>
    private long appliedGeneration = -1;
    /// <summary>
    /// Maps an answered transfer's id to the value of listGeneration at the time it was removed.
    /// </summary>
    private readonly Dictionary<string, long> removedAtGeneration = new(StringComparer.Ordinal);

    internal long ListGeneration => listGeneration;
    internal bool PollRunning => pollRoutine is { IsDone: false };

    private readonly Action onAuthenticated;

    public ReceivableScreen()
    {
        onAuthenticated = OnSessionAuthenticated;
    }

    protected override void Awake()
    {
        // Rows and the transferables code path reach this screen through instance, so it is set
        // before any row is made.
        instance = this;
        cloneofRecevables ??= [];
        SelectedList ??= [];
    }

    protected override void OnEnable()
    {
        // On the first showing Start has not run yet, so only this request is made and the poll is
        // left to Start; started prevents two polls.
        RequestReceivables();
        // Showing the tab again starts the poll again (hiding it ended the old one).
        if (started && pollRoutine is not { IsDone: false }) pollRoutine = StartRoutine(Poll());
    }

    protected override void Start()
    {
        started = true;
        // The cache counts as list 0, so it cannot replace a server list that was already applied
        // as 1 or higher.
        LoadCachedReceivables();
        pollRoutine = StartRoutine(Poll());
        all?.OnValueChanged.AddListener(v => whole = v);
        var session = TarvelSocketSession.Instance;
        if (session.IsAlive())
        {
            // The session is remembered so that OnDestroy unhooks from the same object, even if
            // the current session has changed since.
            session!.Authenticated += onAuthenticated;
            sessionHooked = session;
        }
        EnsureAccountChangeSubscription();
    }

    protected override void OnDisable()
    {
        // Hiding ends the routines; a list that was awaited is dropped.
        requestInFlight = false;
        refreshQueued = false;
    }

    protected override void OnDestroy()
    {
        // Set first, so that callbacks arriving during or after teardown return without touching
        // the screen.
        destroyed = true;
        if (sessionHooked.IsAlive()) sessionHooked!.Authenticated -= onAuthenticated;
        sessionHooked = null;
        accountChangeSubscription?.Dispose();
        accountChangeSubscription = null;
        // Cleared only if it still points here; a newer screen may have taken its place.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // ---- lists ------------------------------------------------------------------------

    public void LoadCachedReceivables()
    {
        string cached = PlayerPrefs.GetString(AccountCommon.IncomingCacheKey, "");
        // A cache stored under another login token is ignored, so one account's transfers are not
        // shown to another.
        if (!AccountCommon.CachedUnderCurrentToken(AccountCommon.IncomingCacheTokenKey) || string.IsNullOrWhiteSpace(cached)) return;
        if (Json.ParseObject(cached) == null)
        {
            Log.Warn("[Account] The cached receivables could not be read; waiting for the server.");
            return;
        }
        ApplyPendingTransfers(cached, 0);
    }

    /// <summary>
    /// The one entry to the list request. It does nothing on a hidden or destroyed screen or
    /// without a login token, and queues a repeat when a request is already running.
    /// </summary>
    public void RequestReceivables()
    {
        if (destroyed || !GameObject.ActiveInHierarchy) return;
        if (requestInFlight)
        {
            // A change happened while a list was on its way: ask once more when it ends.
            refreshQueued = true;
            return;
        }
        if (string.IsNullOrWhiteSpace(TarvelGlobals.AuthToken)) return;
        requestInFlight = true;
        // The number is taken when the request starts, not when it ends, since it must tell which
        // answers the server's list can already know about.
        StartRoutine(ListRequest(++listGeneration));
    }

    public void RefreshReceivablesImmediately() => RequestReceivables();

    private IEnumerator Poll()
    {
        while (true)
        {
            EnsureAccountChangeSubscription();
            RequestReceivables();
            // Waits in real time after each request is started, not after its reply; a tick that
            // finds a request still running just queues one more.
            yield return new WaitForSecondsRealtime(PollSeconds);
        }
    }

    private IEnumerator ListRequest(long generation)
    {
        try
        {
            using var request = HttpRequest.Get(TarvelGlobals.ApiBaseUrl + PendingPath).WithBearer(TarvelGlobals.AuthToken);
            yield return request.Send();
            requestInFlight = false;
            if (request.Result == HttpResult.Aborted) yield break;
            if (!AccountCommon.ReachedServer(request))
            {
                Log.Warn("[Account] Receivables HTTP refresh failed: " + (request.Error.Length > 0 ? request.Error : "HTTP " + request.StatusCode.ToString(CultureInfo.InvariantCulture)));
                yield break;
            }
            string body = request.Text;
            PlayerPrefs.SetString(AccountCommon.IncomingCacheKey, body);
            // The token is stored beside the body because LoadCachedReceivables accepts the cache
            // only when the two belong together.
            PlayerPrefs.SetString(AccountCommon.IncomingCacheTokenKey, AccountCommon.CurrentCacheToken);
            PlayerPrefs.Save();
            if (Json.ParseObject(body) == null)
            {
                Log.Error("[Account] Unable to parse receivables HTTP response: not a JSON object");
                yield break;
            }
            ApplyPendingTransfers(body, generation);
        }
        finally
        {
            // Runs on every way out, including the early exits and exceptions. The flag must be
            // cleared before the queued request, which would otherwise only queue itself again.
            requestInFlight = false;
            if (refreshQueued && !destroyed && GameObject.ActiveInHierarchy)
            {
                refreshQueued = false;
                RequestReceivables();
            }
        }
    }

    /// <summary>
    /// A list handed in directly takes a new number and so counts as the newest: if request 4 is
    /// still running, this list becomes 5 and the reply to 4 is dropped.
    /// </summary>
    public void ApplyPendingTransfers(string json) => ApplyPendingTransfers(json, ++listGeneration);

    /// <summary>Applies a list that was asked for as request number <paramref name="generation"/>.</summary>
    internal void ApplyPendingTransfers(string json, long generation)
    {
        if (generation < appliedGeneration)
        {
            Log.Info("[Account] Dropped an older receivables list.");
            return;
        }
        appliedGeneration = generation;
        var array = TransferReader.ReadList(json, "incoming", out _);
        GetReceivableData(TransferReader.ReadIncoming(array), generation);
    }

    public void GetReceivableData(ReceivableData? data) => GetReceivableData(data, ++listGeneration);

    /// <summary>
    /// Merges a list into the rows: gone ids lose their row, known ids keep theirs with its toggle
    /// state and labels, and new ids get one. An empty list clears everything, while null data is
    /// logged and leaves the rows alone.
    /// </summary>
    private void GetReceivableData(ReceivableData? data, long generation)
    {
        if (data == null)
        {
            Log.Error("[Account] Receivables data was empty.");
            return;
        }
        // Ids removed after this list was asked for stay removed; ids a newer list no longer has are forgotten.
        var listed = new HashSet<string>(data.notification.Select(n => n.id), StringComparer.Ordinal);
        // Example: a transfer is answered while listGeneration is 7. List 7 may still contain it
        // and is filtered below. List 8 shows it again if the server still lists it; if not, its
        // entry is forgotten here.
        foreach (var (id, at) in removedAtGeneration.ToArray())
            if (generation > at && !listed.Contains(id)) removedAtGeneration.Remove(id);
        var entries = data.notification
            .Where(n => !(removedAtGeneration.TryGetValue(n.id, out long at) && generation <= at))
            .ToList();

        Log.Info("[Account] nof " + entries.Count.ToString(CultureInfo.InvariantCulture));
        if (entries.Count == 0)
        {
            ClearReceivableData();
            return;
        }
        isDataLoaded = true;
        reenable();
        try
        {
            var ids = new HashSet<string>(entries.Select(n => n.id), StringComparer.Ordinal);
            foreach (var row in cloneofRecevables.ToArray())
            {
                // Also drops rows that were destroyed elsewhere but are still in the list.
                if (row.IsAlive() && ids.Contains(row.identify)) continue;
                RemoveRow(row);
            }
            foreach (var n in entries)
            {
                // Catches duplicates within one list too, because a new row is added and given its
                // id before the next entry is checked.
                if (cloneofRecevables.Any(r => r.identify == n.id)) continue;
                var row = CreateRow();
                // CreateRow fails when the template, the parent or the row component is missing,
                // which would be the same for the remaining entries.
                if (row == null) break;
                row.SetData(n.FromAccountName, n.ToAccountName, n.point.ToString(CultureInfo.InvariantCulture),
                    TransferReader.DisplayDate(n.createdat), n.id, ReceivablePrefab.IncomingKind, n.status);
                row.SortTime = n.createdat;
                row.GameObject.SetActive(true);
            }
            // New rows were appended at the end, so the order is restored after all of them exist.
            TransferReader.OrderNewestFirst(cloneofRecevables);
        }
        catch (Exception ex)
        {
            Log.Error("[Account] Unable to render receivables: " + ex.Message);
        }
    }

    /// <summary>
    /// Registers the new row in cloneofRecevables before it has an id; the caller must fill it with
    /// SetData. A copy without the row component is destroyed again and null is returned.
    /// </summary>
    private ReceivablePrefab? CreateRow()
    {
        if (receivablePrefab == null || content == null) return null;
        var copy = Instantiate(receivablePrefab, content, false);
        if (!copy.TryGetComponent<ReceivablePrefab>(out var row))
        {
            Destroy(copy);
            return null;
        }
        cloneofRecevables.Add(row);
        return row;
    }

    private void RemoveRow(ReceivablePrefab row)
    {
        // Leaves both lists before the object is destroyed, so no later step finds a dead row; a
        // row that is already dead is only taken off the lists.
        cloneofRecevables.Remove(row);
        SelectedList.Remove(row);
        if (row.IsAlive()) Destroy(row.GameObject);
    }

    // ---- push and balance ----------------------------------------------------------------

    private void OnSessionAuthenticated()
    {
        if (destroyed) return;
        EnsureAccountChangeSubscription();
        RequestReceivables();
    }

    /// <summary>
    /// Can be called repeatedly: it returns without effect until the socket session is
    /// authenticated and then subscribes once. Start, each poll tick and the authentication event
    /// all call it, so whichever comes first after login succeeds.
    /// </summary>
    public void EnsureAccountChangeSubscription()
    {
        if (accountChangesSubscribed || destroyed) return;
        var requests = Account_SocketRequest.instance;
        if (!requests.IsAlive() || !Account_SocketRequest.IsAuthenticated()) return;
        accountChangeSubscription = requests!.SubscribeEvent("OnAccountDataChanged", OnAccountDataChanged);
        accountChangesSubscribed = true;
    }

    /// <summary>
    /// The push is only a signal; its content is not read, and the balance and both lists are asked
    /// for again.
    /// </summary>
    public void OnAccountDataChanged(string response)
    {
        if (destroyed) return;
        Log.Info("[Account] Account data changed; refreshing balance and receivables.");
        UpdateBalane();
        RequestReceivables();
        if (TransferablesScreen.instance.IsAlive()) TransferablesScreen.instance!.callforhistory();
    }

    public void UpdateBalane()
    {
        var requests = Account_SocketRequest.instance;
        if (!requests.IsAlive() || !Account_SocketRequest.IsAuthenticated())
        {
            Log.Warn("[Account] Balance refresh deferred until the socket session authenticates.");
            return;
        }
        // The socket and HTTP answer in either order: a balance read sent before a newer balance was written (an
        // accepted transfer's own reply) must not put the older amount back.
        long asked = TarvelGlobals.BalanceRevision;
        requests!.SendEvent("OnUserProfile", new JsonObject { ["playerId"] = TarvelGlobals.ServerPlayerId }, reply => OnProfileReply(reply, asked), null);
    }

    /// <summary>
    /// The value of asked is the revision when the question was sent. If it was 3 and is now 4, a
    /// newer balance has been stored, so the reply is ignored and the label shows the stored one.
    /// </summary>
    private void OnProfileReply(string reply, long asked)
    {
        if (TarvelGlobals.BalanceRevision != asked)
        {
            Log.Info("[Account] A balance read older than the balance written since is dropped.");
            if (mainBalance.IsAlive()) mainBalance!.Text = TarvelGlobals.Balance.ToString("F2", CultureInfo.InvariantCulture);
            return;
        }
        var root = Json.ParseObject(reply);
        if (root == null)
        {
            Log.Error("[Account] Unable to parse refreshed balance: not a JSON object | " + reply);
            return;
        }
        if (!AccountCommon.TryReadCoins(root, out double balance))
        {
            Log.Warn("[Account] Balance response did not contain coins: " + reply);
            return;
        }
        AccountCommon.WriteBalance(balance);
        if (mainBalance.IsAlive()) mainBalance!.Text = balance.ToString("F2", CultureInfo.InvariantCulture);
        AccountLobbyLink.TryApplyBalance(balance);
    }

    public void RefreshNow()
    {
        Log.Info("[Account] Manual receivables refresh requested.");
        // A manual refresh still waiting is replaced; a list request already on its way is not
        // stopped, and the new one is queued behind it.
        if (manualRefreshRoutine is { IsDone: false }) StopRoutine(manualRefreshRoutine);
        manualRefreshRoutine = StartRoutine(ManualRefresh());
        if (TransferablesScreen.instance.IsAlive()) TransferablesScreen.instance!.callforhistory();
    }

    private IEnumerator ManualRefresh()
    {
        RequestReceivables();
        yield break;
    }

    // ---- answers ------------------------------------------------------------------------

    public void AcceptTransfer(string transferId) => StartRoutine(TransferAction(transferId, "accept", null));
    public void RejectTransfer(string transferId) => StartRoutine(TransferAction(transferId, "reject", null));
    public void acceptance(string id, ReceivablePrefab row) => StartRoutine(TransferAction(id, "accept", row));
    public void rejectbutton(string id, ReceivablePrefab row) => StartRoutine(TransferAction(id, "reject", row));
    public void newAccept() => StartRoutine(ApplySelectedTransfers("accept"));
    public void newReject() => StartRoutine(ApplySelectedTransfers("reject"));

    /// <summary>
    /// Posts one answer and, only when it is accepted by the server, removes the row and refreshes
    /// the list. Each failure path leaves the row in place so that the player can try again. The
    /// row may be null, and is then looked up by id.
    /// </summary>
    private IEnumerator TransferAction(string transferId, string action, ReceivablePrefab? row)
    {
        if (string.IsNullOrWhiteSpace(transferId) || string.IsNullOrWhiteSpace(TarvelGlobals.AuthToken))
        {
            Log.Warn("[Account] Transfer " + action + " was not sent because its ID or login token is missing.");
            yield break;
        }
        // The id becomes part of the request path, so one that yields no valid segment is refused
        // before anything is sent.
        string? segment = TransferIds.PathSegment(transferId);
        if (segment == null)
        {
            Log.Warn("[Account] Transfer " + action + " was not sent because its ID is not a valid transfer id.");
            ShowMessage("This transfer cannot be answered.");
            yield break;
        }

        using var request = HttpRequest.Post(TarvelGlobals.ApiBaseUrl + "/user/transfers/" + segment + "/" + action)
            .WithBearer(TarvelGlobals.AuthToken);
        yield return request.Send();
        if (request.Result == HttpResult.Aborted) yield break;

        var body = Json.ParseObject(request.Text);
        string fallback = "Transfer " + action + " failed";
        string message = body != null && body.TryGetString("message", out var m) && m.Length > 0 ? m : fallback;
        if (!AccountCommon.ReachedServer(request))
        {
            Log.Warn("[Account] Transfer " + action + " failed: " + (request.Error.Length > 0 ? request.Error : "HTTP " + request.StatusCode.ToString(CultureInfo.InvariantCulture)) + " | " + request.Text);
            // Status code 0 means there was no HTTP answer, so the general text is used rather
            // than a message from the body.
            ShowMessage(request.StatusCode == 0 ? fallback : message);
            yield break;
        }
        if (body == null)
        {
            Log.Error("[Account] Transfer " + action + " reply could not be read.");
            ShowMessage(fallback);
            yield break;
        }
        // The reply's own status decides when it has one.
        if (body["status"] is not null && AccountCommon.ReplyStatus(body, request.StatusCode) != 200)
        {
            Log.Warn("[Account] Transfer " + action + " refused: " + message);
            ShowMessage(message);
            yield break;
        }

        // The balance is optional in the reply; a missing, non-numeric or non-finite value leaves
        // the stored balance as it is.
        if (body.Path("data", "balance") is JsonNode balanceNode && balanceNode.TryGetDouble(out double balance) && double.IsFinite(balance))
        {
            AccountCommon.WriteBalance(balance);
            if (mainBalance.IsAlive()) mainBalance!.Text = AccountCommon.Money(balance);
            AccountLobbyLink.TryApplyBalance(balance);
        }
        // Recorded before the refresh below takes the next number, so lists already asked for are
        // filtered and the new one is not.
        removedAtGeneration[transferId] = listGeneration;
        var shown = row ?? cloneofRecevables.FirstOrDefault(r => r.IsAlive() && r.identify == transferId);
        if (shown != null) RemoveRow(shown);
        if (cloneofRecevables.Count == 0) ClearReceivableData();
        RequestReceivables();
    }

    /// <summary>
    /// Sends the answers one after another, each waiting for the one before. It works on a copy
    /// because every success removes a row from SelectedList.
    /// </summary>
    private IEnumerator ApplySelectedTransfers(string action)
    {
        var selection = SelectedList.ToArray();
        foreach (var row in selection)
        {
            // A poll can remove a row while an earlier answer is awaited.
            if (!row.IsAlive()) continue;
            yield return TransferAction(row.identify, action, row);
        }
        // Empties the selection even where an answer failed; those rows stay on the list.
        SelectedList.Clear();
        reenable();
    }

    private void ShowMessage(string text)
    {
        if (messageText.IsAlive())
        {
            messageText!.Text = text;
            messageText.GameObject.SetActive(true);
        }
        AccountToast.Show(text);
    }

    // ---- selection and the rest --------------------------------------------------------------

    public void selectall()
    {
        // Tells each row's SetSelection to add itself without dropping the others. Without it,
        // switching on A, B and C in turn would leave only C selected.
        Constant.IsSelectAll = true;
        try
        {
            bool on = all != null && all.IsOn;
            foreach (var row in cloneofRecevables.ToArray())
                if (row.IsAlive() && row.togglebtn != null) row.togglebtn.IsOn = on;
        }
        finally
        {
            // Reset even if a toggle listener throws, or later single taps would keep adding rows
            // to the selection.
            Constant.IsSelectAll = false;
        }
    }

    public void TurnOffReceivableSelectAll()
    {
        if (all != null) all.IsOn = false;
    }

    public void reenable()
    {
        foreach (var b in new[] { received, reject })
        {
            if (b == null) continue;
            b.GameObject.SetActive(true);
            b.Interactable = true;
        }
    }

    public void ClearReceivableData()
    {
        // Iterates over a copy because RemoveRow takes each row out of the same list.
        foreach (var row in cloneofRecevables.ToArray()) RemoveRow(row);
        cloneofRecevables.Clear();
    }

    public void DestroyAllChildren(Transform parent)
    {
        foreach (var child in parent.Children.ToArray()) Destroy(child.GameObject);
    }

    public string CurrentPlayerId() => TarvelGlobals.ServerPlayerId;
}
