/*
 * Fills a transfer row, reports its selection and sends the player's answer for it. SetData stores
 * the id and kind and wires the controls; from then on a tap on the row flips the toggle, whose
 * listeners run SetSelection and ApplySelectionVisual. SetSelection edits the SelectedList of the
 * screen that matches the row's kind, so that list is shared by the screen and its rows. Accept
 * and reject go to ReceivableScreen while it is alive, and otherwise out as socket events through
 * SendAnswer, whose outcome is shown by AccountToast.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Accountscript;
using Com.Kolvix.Frontend.Data;
using Tarvel.Engine.UI;
using Tarvel.Engine;
using Tarvel.Engine.Net;

namespace Tarvel.Account;

/// <summary>Reply of "OnAcceptPoints" and "OnRejectPoints".</summary>
public sealed class Status
{
    public int status { get; set; }
    public string? message { get; set; }
    public string? error { get; set; }
}

/// <summary>Values the row's detail action writes; nothing reads them.</summary>
#pragma warning disable CS8981 // the layout names are lower case
public static class storage
{
    public static int amount { get => amountSlot.Value; set => amountSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<int> amountSlot = new();
    public static string notification { get => notificationSlot.Value; set => notificationSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<string> notificationSlot = new("");
    public static GameObject? temp { get => tempSlot.Value; set => tempSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<GameObject?> tempSlot = new();
}

/// <summary>
/// One row of a transfer list (kind 200 incoming, 400 outgoing): shows one transfer, carries its id,
/// and keeps its screen's selection up to date through its toggle.
/// </summary>
public sealed class ReceivablePrefab : Behaviour
{
    public const int IncomingKind = 200;
    public const int OutgoingKind = 400;

    public Label? From, To, Date, Amount, Status;
    public Button? Accept, Reject;
    public Toggle? togglebtn;
    /// <summary>
    /// Destroyed 0.1 after an accept sent by SendAnswer succeeds; when ReceivableScreen handles the
    /// answer, it destroys the row's own GameObject instead.
    /// </summary>
    public GameObject? temp;

    /// <summary>
    /// Empty until SetData runs. Selection compares rows by this id and not by object, so two rows
    /// with the same id count as one transfer.
    /// </summary>
    public string identify = "";
    /// <summary>
    /// Holds the list kind, 200 or 400, and not a yes/no flag; with any other value SetSelection
    /// leaves both screens' lists alone.
    /// </summary>
    public int isReceivable;
    public Image? rowHitGraphic;
    public string reference = "";
    public string ids = "";
    public static int amount { get => amountSlot.Value; set => amountSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<int> amountSlot = new();
    public int childNumber;
    public int finalamount;

    private bool buttonsBound;

    /// <summary>The transfer's time, by which the lists put their rows newest first.</summary>
    public DateTime SortTime { get; set; }

    public string referfenceid => identify;

    /// <summary>
    /// May be called again on the same row: absent labels are skipped, the tap and toggle listeners
    /// are replaced, and the accept and reject listeners are added only the first time.
    /// </summary>
    public void SetData(string from, string to, string amountText, string date, string notification, int settheval, string info)
    {
        if (From != null) From.Text = from;
        if (To != null) To.Text = to;
        if (Amount != null) Amount.Text = amountText;
        if (Date != null) Date.Text = date;
        identify = notification;
        isReceivable = settheval;
        if (Status != null) Status.Text = info;
        ConfigureSelectionHitTarget();
        BindButtons();
    }

    /// <summary>The row's own controls act on this row's transfer.</summary>
    private void BindButtons()
    {
        // Without this guard a second SetData would add the listeners again and one click would
        // send two answers.
        if (buttonsBound) return;
        buttonsBound = true;
        Accept?.OnClick.AddListener(acceptbutton);
        // The lambda reads identify when clicked, so a row given a new transfer later rejects the
        // new one.
        Reject?.OnClick.AddListener(() => rejectbutton(identify));
    }

    public void ConfigureSelectionHitTarget()
    {
        rowHitGraphic = GetComponent<Image>();
        if (rowHitGraphic != null) rowHitGraphic.RaycastTarget = true;
        // A tap anywhere on the row (not on its own buttons) flips its selection.
        if (GetComponent<Button>() is { } rowTap)
        {
            rowTap.Transition = Tarvel.Engine.UI.Transition.None;
            // Clearing first matters because this method runs on every SetData: with two
            // ToggleFromRow listeners, one tap would flip the toggle on and straight off again.
            rowTap.OnClick.RemoveAllListeners();
            rowTap.OnClick.AddListener(ToggleFromRow);
        }
        if (togglebtn == null) return;
        togglebtn.Interactable = true;
        togglebtn.OnValueChanged.RemoveAllListeners();
        togglebtn.OnValueChanged.AddListener(_ => SetSelection());
        togglebtn.OnValueChanged.AddListener(ApplySelectionVisual);
        // Paints the current state at once, since the listener above only runs on a later change.
        ApplySelectionVisual(togglebtn.IsOn);
    }

    private void ToggleFromRow()
    {
        if (togglebtn != null && togglebtn.IsInteractable()) togglebtn.IsOn = !togglebtn.IsOn;
    }

    public void ApplySelectionVisual(bool selected)
    {
        var graphic = rowHitGraphic ?? GetComponent<Image>();
        if (graphic == null) return;
        // An unselected row is fully transparent but keeps its image, which
        // ConfigureSelectionHitTarget has made a raycast target.
        graphic.Alpha = selected ? 0.16f : 0f;
    }

    public bool IsSelected => togglebtn != null && togglebtn.IsOn;

    /// <summary>
    /// Brings the owning screen's SelectedList in line with this toggle. Outside select-all at most
    /// one transfer stays selected: with A in the list, turning B on removes A, switches A's toggle
    /// off and leaves only B. While Constant.IsSelectAll is set, rows are added without removing
    /// others.
    /// </summary>
    public void SetSelection()
    {
        List<ReceivablePrefab>? list = isReceivable switch
        {
            IncomingKind => ReceivableScreen.instance.IsAlive() ? ReceivableScreen.instance!.SelectedList : null,
            OutgoingKind => TransferablesScreen.instance.IsAlive() ? TransferablesScreen.instance!.SelectedList : null,
            _ => null,
        };
        if (list == null) return;
        // Destroyed rows go first, because the loop below touches the toggles of the rows it
        // finds.
        list.RemoveAll(r => !r.IsAlive());
        bool on = togglebtn != null && togglebtn.IsOn;

        if (!Constant.IsSelectAll)
        {
            if (on)
            {
                // Works on a copy, as the list shrinks inside the loop.
                foreach (var other in list.ToArray())
                {
                    if (other.identify == identify) continue;
                    // Removed before its toggle is switched off, so that the other row's own
                    // SetSelection finds nothing left to remove.
                    list.Remove(other);
                    if (other.togglebtn != null) other.togglebtn.IsOn = false;
                }
                if (!list.Any(r => r.identify == identify)) list.Add(this);
            }
            else
            {
                list.RemoveAll(r => r.identify == identify);
            }
            return;
        }

        if (on)
        {
            if (!list.Any(r => r.identify == identify)) list.Add(this);
        }
        else
        {
            int index = list.FindIndex(r => r.identify == identify);
            if (index >= 0) list.RemoveAt(index);
        }
    }

    /// <summary>
    /// Tries both lists whatever the row's kind; removing a row that is not in a list does nothing.
    /// This keeps a destroyed row from staying selected.
    /// </summary>
    protected override void OnDestroy()
    {
        if (ReceivableScreen.instance.IsAlive()) ReceivableScreen.instance!.SelectedList.Remove(this);
        if (TransferablesScreen.instance.IsAlive()) TransferablesScreen.instance!.SelectedList.Remove(this);
    }

    public void acceptbutton()
    {
        if (ReceivableScreen.instance.IsAlive())
        {
            ReceivableScreen.instance!.acceptance(identify, this);
            return;
        }
        SendAnswer("OnAcceptPoints", identify, destroyOnSuccess: true);
    }

    public void rejectbutton(string notification)
    {
        if (ReceivableScreen.instance.IsAlive())
        {
            // The row is passed along only when the id is its own, because the screen removes the
            // row it is given; for another id the screen looks the row up itself.
            if (notification == identify) ReceivableScreen.instance!.rejectbutton(notification, this);
            else ReceivableScreen.instance!.RejectTransfer(notification);
            return;
        }
        SendAnswer("OnRejectPoints", notification, destroyOnSuccess: false);
    }

    /// <summary>
    /// Sends the answer over the socket and handles the reply in the callback. An unreadable reply
    /// is only logged; a readable one always ends in a toast, and status 200 first asks for the
    /// profile and, for an accept, destroys temp.
    /// </summary>
    private void SendAnswer(string eventName, string transferId, bool destroyOnSuccess)
    {
        var requests = Account_SocketRequest.instance;
        if (!requests.IsAlive()) return;
        requests!.SendEvent(eventName, new JsonObject { ["notifyId"] = transferId, ["playerId"] = CurrentPlayerId() }, reply =>
        {
            Log.Info("[Account] " + eventName + " reply: " + reply);
            if (!Json.TryDeserialize<Status>(reply, out var status) || status == null)
            {
                Log.Warn("[Account] Unreadable " + eventName + " reply");
                return;
            }
            if (status.status == 200)
            {
                UpdateBalane();
                if (destroyOnSuccess && temp.IsAlive()) Destroy(temp!, 0.1f);
            }
            // The message wins over the error; with neither, the toast text is empty.
            string text = !string.IsNullOrEmpty(status.message) ? status.message : status.error ?? "";
            AccountToast.Show(text);
        }, null);
    }

    /// <summary>
    /// Logs the coins from the profile reply; the method of the same name in ReceivableScreen is
    /// the one that stores the balance.
    /// </summary>
    public void UpdateBalane()
    {
        var requests = Account_SocketRequest.instance;
        if (!requests.IsAlive()) return;
        requests!.SendEvent("OnUserProfile", new JsonObject { ["playerId"] = CurrentPlayerId() }, reply =>
        {
            if (Json.ParseObject(reply).Path("data", "coins").TryGetDouble(out double coins))
                Log.Info("[Account] Profile coins " + AccountCommon.Plain(coins));
        }, null);
    }

    public void showdata()
    {
        // Takes plain whole numbers only: "-5" parses, while "1,000" and "12.5" do not, and then
        // none of the values below change.
        if (Amount == null || !int.TryParse(Amount.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)) return;
        amount = value;
        storage.amount = value;
        reference = identify;
        ids = identify;
        storage.notification = identify;
        storage.temp = GameObject;
    }

    public static string CurrentPlayerId() => TarvelGlobals.ServerPlayerId;
}

/// <summary>The account area's short message: logged, and shown by the panel's toast line when one is installed.</summary>
public static class AccountToast
{
    public static event Action<string>? Shown { add => shown.Value += value; remove => shown.Value -= value; }
    private static readonly Tarvel.Engine.EngineLocal<Action<string>?> shown = new();

    public static void Show(string? message)
    {
        string text = message ?? "";
        Log.Info("[Account] toast: " + text);
        var handlers = shown.Value;
        if (handlers == null) return;
        // Handlers are called one by one so that one that throws is logged and the next still gets
        // the text.
        foreach (Action<string> h in handlers.GetInvocationList())
        {
            try { h(text); }
            catch (Exception ex) { Log.Error("[Account] A toast handler threw " + ex.GetType().Name + ": " + ex.Message); }
        }
    }
}
