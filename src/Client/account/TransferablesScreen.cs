/*
 * Keeps one row per pending outgoing transfer and merges three sources into those rows: the cached
 * last send, a direct ShowPendingTransfer call, and lists from the server or DisplayHistory. Each
 * list takes a number from listGeneration, and ids added or cancelled locally are marked with the
 * number current at that moment, so ApplyRecords can tell whether a list was asked for before or
 * after the local change. Cancels run one after another over the selection, and the list is then
 * requested again. Rows enter and leave clonelist through CreateRow and RemoveRow, which keep the
 * row lists and the scene objects in step.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Com.Kolvix.Frontend.Data;
using Tarvel.Engine.UI;
using Tarvel.Engine;
using Tarvel.Engine.Net;

namespace Tarvel.Account;

/// <summary>
/// The transferables tab: the transfers this player sent that wait for the receiver, with cancel
/// for the selection. A transfer just sent shows at once from the cache; the server's list then
/// decides. Lists are merged by transfer id; a list older than one already shown is dropped.
/// </summary>
public sealed class TransferablesScreen : Behaviour
{
    public static TransferablesScreen? instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<TransferablesScreen?> instanceSlot = new();

    public GameObject? TransferablePrefab;
    public Transform? content;
    public Label? mainBalance;
    public Toggle? all;
    public GameObject? RejectBtn;
    public List<GameObject> placeholderRows = [];
    /// <summary>Where failed cancels are shown to the player; optional.</summary>
    public Label? messageText;

    public List<ReceivablePrefab> clonelist = [];
    public List<ReceivablePrefab> SelectedList = [];
    public bool isDataLoaded;
    public string playerId = "";

    /// <summary>
    /// Set by Start. It keeps an OnEnable that comes before Start from requesting the list a second
    /// time.
    /// </summary>
    private bool started;
    /// <summary>
    /// Number of the newest list asked for; it only grows, and replies are compared by it because
    /// they may arrive out of order.
    /// </summary>
    private long listGeneration;
    /// <summary>
    /// Number of the newest server reply shown. It starts at -1 so that the first reply passes.
    /// </summary>
    private long appliedGeneration = -1;
    /// <summary>
    /// Cancelled ids with the list number current at the time. A list numbered at or below it may
    /// still contain the id and must not bring the row back.
    /// </summary>
    private readonly Dictionary<string, long> removedAtGeneration = new(StringComparer.Ordinal);
    // A row shown from a send after a list was asked for is not taken away by that older list.
    private readonly Dictionary<string, long> addedAtGeneration = new(StringComparer.Ordinal);

    public string transferableurl => TarvelGlobals.ApiBaseUrl + "/user/transfers/pending";
    public string trasferreject => TarvelGlobals.ApiBaseUrl + "/user/transfers/";

    protected override void Awake()
    {
        instance = this;
        SelectedList ??= [];
        clonelist ??= [];
    }

    /// <summary>
    /// Refreshes on each later showing, provided a token is present; the first load is left to
    /// Start.
    /// </summary>
    protected override void OnEnable()
    {
        if (started && GameObject.ActiveInHierarchy && !string.IsNullOrWhiteSpace(TarvelGlobals.AuthToken)) callforhistory();
    }

    protected override void Start()
    {
        started = true;
        playerId = "QZ" + AccountCommon.StoredEmail;
        // With isDataLoaded set, neither the placeholders are removed nor a request sent.
        if (isDataLoaded) return;
        foreach (var p in placeholderRows) if (p.IsAlive()) Destroy(p);
        placeholderRows.Clear();
        callforhistory();
    }

    protected override void OnDestroy()
    {
        // Clears the slot only if it still holds this object, so a newer screen that took it over
        // in Awake stays registered.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void callforhistory()
    {
        // The cached row is added before the number is raised, so the list requested below counts
        // as newer and may remove it. With listGeneration at 4, the row is marked 4 and the
        // request is 5.
        LoadCachedOutgoingTransfer();
        if (!GameObject.ActiveInHierarchy) return;
        StartRoutine(ListRequest(++listGeneration));
    }

    public void LoadCachedOutgoingTransfer()
    {
        string cached = PlayerPrefs.GetString(AccountCommon.OutgoingCacheKey, "");
        // The cache counts only under the token it was stored with, so a send made under another
        // token is not shown.
        if (!AccountCommon.CachedUnderCurrentToken(AccountCommon.OutgoingCacheTokenKey) || string.IsNullOrWhiteSpace(cached)) return;
        var transfer = Json.ParseObject(cached);
        if (transfer == null)
        {
            Log.Warn("[Account] Unable to load cached outgoing transfer: not a JSON object");
            return;
        }
        ShowPendingTransfer(transfer);
    }

    private IEnumerator ListRequest(long generation)
    {
        using var request = HttpRequest.Get(transferableurl).WithBearer(TarvelGlobals.AuthToken);
        yield return request.Send();
        // An aborted request ends without a log line; any other failure is logged and leaves the
        // current rows and the cache untouched.
        if (request.Result == HttpResult.Aborted) yield break;
        if (!AccountCommon.ReachedServer(request))
        {
            Log.Warn("[Account] Transferables request failed: " + (request.Error.Length > 0 ? request.Error : "HTTP " + request.StatusCode.ToString(CultureInfo.InvariantCulture)));
            yield break;
        }
        Log.Info("[Account] Transferable Response :" + request.Text);
        var array = TransferReader.ReadList(request.Text, "outgoing", out bool readable);
        if (!readable)
        {
            Log.Error("[Account] Transferables reply could not be read.");
            yield break;
        }
        // If list 5 was shown and the reply to 4 comes late, 4 is dropped here.
        if (generation < appliedGeneration)
        {
            Log.Info("[Account] Dropped an older transferables list.");
            yield break;
        }
        appliedGeneration = generation;
        var records = TransferReader.ReadOutgoing(array);
        ApplyRecords(records, generation);
        // Once a server list has been applied the cached send has served its purpose. Every
        // earlier exit keeps it for the next try.
        PlayerPrefs.DeleteKey(AccountCommon.OutgoingCacheKey);
        PlayerPrefs.DeleteKey(AccountCommon.OutgoingCacheTokenKey);
        PlayerPrefs.Save();
    }

    /// <summary>Shows a list given as {"status": 200, "data": {"transferRecord": [...]}} text.</summary>
    public void DisplayHistory(string text)
    {
        if (!Json.TryDeserialize<Histroyclass>(text, out var history))
        {
            Log.Warn("[Account] Unable to read transferable history: not a transfer list");
            return;
        }
        if (history == null || history.status != 200)
        {
            Log.Info("[Account] something went wrong while receiving data");
            return;
        }
        // Takes a fresh number, so this list outranks all local add and cancel marks made so far.
        ApplyRecords(history.data?.transferRecord ?? [], ++listGeneration);
    }

    private void ApplyRecords(List<Transactiondetails> all, long generation)
    {
        // Built from the unfiltered list, because the next step must know what the sender of the
        // list still reports.
        var listed = new HashSet<string>(all.Where(r => !string.IsNullOrWhiteSpace(r.id)).Select(r => r.id!), StringComparer.Ordinal);
        // A cancel mark is dropped once a newer list no longer has the id. Cancelled at 3: list 3
        // leaves the mark, list 4 without the id clears it.
        foreach (var (id, at) in removedAtGeneration.ToArray())
            if (generation > at && !listed.Contains(id)) removedAtGeneration.Remove(id);
        // Hides ids cancelled at or after this list's number. A newer list that still has the id
        // wins, and the row is shown again.
        var records = all.Where(r => !string.IsNullOrWhiteSpace(r.id)
                                     && !(removedAtGeneration.TryGetValue(r.id!, out long at) && generation <= at)).ToList();

        var ids = new HashSet<string>(records.Select(r => r.id!), StringComparer.Ordinal);
        // Iterates over a copy because RemoveRow changes clonelist. A live row stays if it is
        // listed or was added at or after this list's number; dead rows are always taken out.
        foreach (var row in clonelist.ToArray())
        {
            if (row.IsAlive() && ids.Contains(row.identify)) continue;
            if (row.IsAlive() && addedAtGeneration.TryGetValue(row.identify, out long added) && generation <= added) continue;
            RemoveRow(row);
        }
        foreach (var id in addedAtGeneration.Keys.ToArray())
            if (generation > addedAtGeneration[id]) addedAtGeneration.Remove(id);
        // Counts the rows kept plus the records that have no row yet, since the new rows are
        // created only below.
        if (RejectBtn.IsAlive()) RejectBtn!.SetActive(clonelist.Count + records.Count(r => !clonelist.Any(c => c.identify == r.id)) > 0);
        foreach (var r in records)
        {
            // An id already on screen keeps its row, and with it the player's selection.
            if (clonelist.Any(row => row.identify == r.id)) continue;
            var row = CreateRow();
            // Missing prefab, container or component would fail the same way for each further
            // record, so the loop stops.
            if (row == null) break;
            var (date, sortTime) = TransferReader.DisplayDate(r.date);
            row.SetData(r.from ?? "", r.to ?? "", r.amount.ToString(CultureInfo.InvariantCulture), date, r.id!,
                ReceivablePrefab.OutgoingKind, r.status ?? "P");
            row.SortTime = sortTime;
            row.GameObject.SetActive(true);
        }
        TransferReader.OrderNewestFirst(clonelist);
        AccountLobbyLink.TryRefreshButton();
    }

    /// <summary>
    /// Adds one row without waiting for a list. Does nothing when the id is blank, already shown or
    /// marked as cancelled; the last case keeps a cached copy of a cancelled transfer from
    /// returning.
    /// </summary>
    public void ShowPendingTransfer(JsonObject? transfer)
    {
        if (transfer == null || content == null || TransferablePrefab == null) return;
        if (!transfer.TryGetString("id", out var id) || string.IsNullOrWhiteSpace(id)) return;
        if (removedAtGeneration.ContainsKey(id) || clonelist.Any(r => r.identify == id)) return;
        var row = CreateRow();
        if (row == null) return;
        // Without a createdAt text the current UTC time is used, which places a fresh send at the
        // top.
        var (date, sortTime) = transfer.TryGetString("createdAt", out var d)
            ? TransferReader.DisplayDate(d)
            : (TransferReader.DisplayDate(DateTime.UtcNow), DateTime.UtcNow);
        row.SetData(transfer.GetString("from", ""), transfer.GetString("to", ""),
            TransferReader.ReadPoint(transfer).ToString(CultureInfo.InvariantCulture), date, id, ReceivablePrefab.OutgoingKind,
            transfer.TryGetString("status", out var s) ? s : "P");
        row.SortTime = sortTime;
        row.GameObject.SetActive(true);
        TransferReader.OrderNewestFirst(clonelist);
        // Protects the row from lists already on their way: added at 5, it survives list 5, while
        // list 6 decides freely.
        addedAtGeneration[id] = listGeneration;
        if (RejectBtn.IsAlive()) RejectBtn!.SetActive(true);
    }

    /// <summary>
    /// The new row is already in clonelist on return, so callers only fill and activate it. Null
    /// means nothing was added.
    /// </summary>
    private ReceivablePrefab? CreateRow()
    {
        if (TransferablePrefab == null || content == null) return null;
        var copy = Instantiate(TransferablePrefab, content, false);
        if (!copy.TryGetComponent<ReceivablePrefab>(out var row))
        {
            Log.Error("[Account] TransferablePrefab requires a ReceivablePrefab component.");
            Destroy(copy);
            return null;
        }
        clonelist.Add(row);
        return row;
    }

    /// <summary>
    /// Takes the row out of both lists even when its object is already gone, so neither list keeps
    /// a dead entry.
    /// </summary>
    private void RemoveRow(ReceivablePrefab row)
    {
        clonelist.Remove(row);
        SelectedList.Remove(row);
        if (row.IsAlive()) Destroy(row.GameObject);
    }

    // ---- cancel ------------------------------------------------------------------------

    public void rejecttransfer()
    {
        // Rows may have been destroyed since they were selected; they must not count as a
        // selection.
        SelectedList.RemoveAll(r => !r.IsAlive());
        if (SelectedList.Count == 0)
        {
            Log.Warn("[Account] Select at least one pending transfer to reject.");
            return;
        }
        StartRoutine(CancelRun());
    }

    private IEnumerator CancelRun()
    {
        // Works on a copy because a successful cancel removes its row from SelectedList. Liveness
        // is tested per row, as a list applied during an earlier cancel may have destroyed a later
        // one.
        foreach (var row in SelectedList.ToArray())
        {
            if (!row.IsAlive()) continue;
            yield return Cancel(row);
        }
        // Also drops rows whose cancel failed, so a retry needs a new selection.
        SelectedList.Clear();
        callforhistory();
    }

    private IEnumerator Cancel(ReceivablePrefab row)
    {
        // Read before the wait, since the row may be destroyed while the request runs; the id is
        // needed afterwards for the cancel mark.
        string id = row.identify;
        // The id becomes part of the request path, so anything beyond ASCII letters, digits, '-'
        // and '_' or over 64 characters stops the cancel before a request is made.
        string? segment = TransferIds.PathSegment(id);
        if (segment == null)
        {
            Log.Warn("[Account] Unable to cancel pending transfer: its id is not a valid transfer id");
            yield break;
        }
        using var request = HttpRequest.Post(trasferreject + segment + "/cancel").WithBearer(TarvelGlobals.AuthToken);
        yield return request.Send();
        if (request.Result == HttpResult.Aborted) yield break;
        var body = Json.ParseObject(request.Text);
        string message = body != null && body.TryGetString("message", out var m) && m.Length > 0 ? m : "Transfer cancel failed";
        if (!AccountCommon.ReachedServer(request))
        {
            Log.Warn("[Account] Unable to cancel pending transfer: " + (request.Error.Length > 0 ? request.Error : "HTTP " + request.StatusCode.ToString(CultureInfo.InvariantCulture)) + " | " + request.Text);
            // Status code 0 gets the fixed text; with any other code the server's own message is
            // preferred.
            ShowMessage(request.StatusCode == 0 ? "Transfer cancel failed" : message);
            yield break;
        }
        Log.Info("[Account] delete everything responce " + request.Text);
        if (body == null || !Json.TryDeserialize<baseclassa>(request.Text, out var reply) || reply == null)
        {
            Log.Error("[Account] Cancel reply could not be read.");
            yield break;
        }
        // The status inside the body decides, separately from the HTTP result; a value other than
        // 200 shows the message and keeps the row.
        if (reply.status == 200)
        {
            // The balance is optional: a missing or non-finite number leaves the stored and shown
            // values alone, and the cancel still counts.
            if (body.Path("data", "balance") is JsonNode b && b.TryGetDouble(out double balance) && double.IsFinite(balance))
            {
                AccountCommon.WriteBalance(balance);
                if (mainBalance.IsAlive()) mainBalance!.Text = AccountCommon.Money(balance);
                AccountLobbyLink.TryApplyBalance(balance);
            }
            // Must come before callforhistory below, which reloads the cache and raises the
            // number. Marked at 7, the id is ignored in list 7, and list 8 settles it.
            removedAtGeneration[id] = listGeneration;
            RemoveRow(row);
        }
        else
        {
            ShowMessage(message);
        }
        callforhistory();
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

    // ---- selection and balance -------------------------------------------------------------

    public void SelectAll()
    {
        if (all == null) return;
        // The flag is up only while the toggles are switched in bulk, and the finally block lowers
        // it even if a toggle handler throws.
        Constant.IsSelectAll = true;
        try
        {
            foreach (var row in clonelist.ToArray())
                if (row.IsAlive() && row.togglebtn != null) row.togglebtn.IsOn = all.IsOn;
        }
        finally
        {
            Constant.IsSelectAll = false;
        }
    }

    public void TurnOffTransferableSelectAll()
    {
        if (all != null) all.IsOn = false;
    }

    public void UpdateBalane()
    {
        var requests = Account_SocketRequest.instance;
        if (!requests.IsAlive()) return;
        // The label is tested inside the callback because the reply comes later, when the label
        // may be gone. A reply without a numeric data.coins changes nothing.
        requests!.SendEvent("OnUserProfile", new JsonObject { ["user_id"] = "QZ" + AccountCommon.StoredEmail }, reply =>
        {
            if (mainBalance.IsAlive() && Json.ParseObject(reply).Path("data", "coins").TryGetDouble(out double coins))
                mainBalance!.Text = AccountCommon.Plain(coins);
        }, null);
    }

    public void DestroyAllChildren(Transform parent)
    {
        // Copies the child list first, so destroying children cannot disturb the loop.
        foreach (var child in parent.Children.ToArray()) Destroy(child.GameObject);
    }
}
