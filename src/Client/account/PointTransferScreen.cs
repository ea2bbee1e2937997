/*
 * Sends points to another player and keeps the tab's balance label current. A press on OK runs the
 * checks in OnClickOKButton, which closes the isTransationFinished gate, picks a request id and
 * starts the Send routine; Send posts the form, applies the reply and reopens the gate. If the tab
 * is hidden in between, OnDisable reopens the gate and marks the send as interrupted, and the next
 * OnEnable fetches the balance and history again. The unansweredSend record outlives both paths,
 * so a repeated send can carry the same id. Apart from sends, Update redraws the balance whenever
 * the shared revision number changes.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Account;
using Tarvel.Engine.UI;
using Tarvel.Engine;
using Tarvel.Engine.Net;

namespace Accountscript;

/// <summary>The transfer request the send tab builds; the PIN is never logged.</summary>
public sealed class userData
{
    /// <summary>
    /// Used only in the log line; Send does not post it, and the request identifies the sender by
    /// its bearer token.
    /// </summary>
    public string senderId = "";
    public string receiverId = "";
    public int points;
    public string pin = "";
}

/// <summary>
/// The send-points tab: receiver id, whole amount and 4-digit PIN, checked in a fixed order, then
/// one transfer posted to the backend. One send at a time; each send carries a request id that the
/// server applies once, and an unanswered send's id is used again when the same send is repeated.
/// </summary>
public sealed class PointTransferScreen : Behaviour
{
    public const string SendPath = "/user/transfers/send";
    public const string SuccessMessage = "Point Transfer successfully";
    public const string FailureMessage = "Point transfer failed";

    public InputField? toAccountInputField;
    public InputField? pwdInputField;
    public InputField? amountInputField;
    public Button? okBtn;
    public Button? backBtn;
    public Label? mainBalance;
    public Label? errorMessageText;

    /// <summary>
    /// False only while a send is in flight. OnClickOKButton closes it before starting the routine;
    /// Send's finally block or OnDisable opens it again.
    /// </summary>
    public bool isTransationFinished = true;
    public bool isDataLoaded;
    /// <summary>
    /// The balance revision last drawn; Update redraws only when the shared revision differs from
    /// it.
    /// </summary>
    public long observedBalanceRevision;

    private Routine? sendRoutine;
    private bool started;
    /// <summary>
    /// Set when the tab is hidden during a send and consumed by the next OnEnable, so one
    /// interruption causes one refresh.
    /// </summary>
    private bool sendInterrupted;
    // The last send whose outcome is unknown (cut short or no reply): repeating it reuses its id.
    private (string Receiver, int Points, string RequestId)? unansweredSend;
    // The last send succeeded and emptied the fields: a press before anything is typed again has
    // nothing to check, so the success stays on the line instead of "Invalid amount".
    private bool showingSuccess;

    private readonly Action onOk;

    public PointTransferScreen()
    {
        onOk = OnClickOKButton;
    }

    /// <summary>The request id of the send in flight or last left unanswered (tests).</summary>
    internal string? LastRequestId { get; private set; }

    protected override void Start()
    {
        // Until this is set OnEnable returns at once, so the first showing of the tab triggers no
        // refresh.
        started = true;
        isTransationFinished = true;
        ClearErrorMessage();
        okBtn?.OnClick.AddListener(onOk);
        RenderSharedBalance();
        // Taking the revision right after drawing keeps the first Update from drawing the same
        // balance again.
        observedBalanceRevision = TarvelGlobals.BalanceRevision;
    }

    protected override void OnEnable()
    {
        if (!started) return;
        if (!sendInterrupted) return;
        // A send cut short by a tab switch may have reached the server: fetch what it did.
        sendInterrupted = false;
        Log.Info("[Account] Refreshing the balance and outgoing transfers after an interrupted send.");
        var wallet = BalanceService.Instance;
        // A live wallet service does the refresh; otherwise this component runs the balance
        // request itself.
        if (wallet.IsAlive()) wallet!.Refresh("transfer-resumed");
        else StartRoutine(TarvelGlobals.RefreshAuthoritativeBalance(null, null));
        if (TransferablesScreen.instance.IsAlive()) TransferablesScreen.instance!.callforhistory();
    }

    protected override void OnDisable()
    {
        // Hiding the tab ends the send routine (and aborts its request) without applying the reply.
        if (!isTransationFinished)
        {
            // unansweredSend is left alone here, so sending the same points to the same receiver
            // after reopening the tab reuses the id.
            sendInterrupted = true;
            isTransationFinished = true;
            sendRoutine = null;
        }
    }

    protected override void OnDestroy()
    {
        okBtn?.OnClick.RemoveListener(onOk);
    }

    protected override void Update()
    {
        long revision = TarvelGlobals.BalanceRevision;
        if (revision == observedBalanceRevision) return;
        observedBalanceRevision = revision;
        RenderSharedBalance();
    }

    // ---- the send ---------------------------------------------------------------------

    public void OnClickOKButton()
    {
        if (!isTransationFinished)
        {
            Log.Info("[Account] please wait");
            ShowErrorMessage("Please wait");
            return;
        }
        // Both conditions are needed: once anything is typed, even a space, the press goes through
        // the normal checks.
        if (showingSuccess && FieldsEmpty())
        {
            Log.Info("[Account] Nothing to send: the last send emptied the fields.");
            return;
        }
        showingSuccess = false;

        string amountText = amountInputField?.Text ?? "";
        // Only whole numbers in int range pass: "12.5", "1,000" and "3000000000" fail to parse,
        // while "-5" parses and is then refused as below 1. With 99.5 available, 99 passes and 100
        // does not.
        if (!int.TryParse(amountText.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int amount)
            || amount < 1 || amount > AvailableBalance())
        {
            Log.Info("[Account] invalid amount");
            ShowErrorMessage("Invalid amount");
            return;
        }

        string pinText = pwdInputField?.Text ?? "";
        // Only a missing PIN is caught here, before the receiver is looked at; its format is
        // checked after the receiver. With both fields empty the user is therefore asked for the
        // PIN first.
        if (pinText.Length == 0)
        {
            Log.Info("[Account] missing PIN");
            ShowErrorMessage("Enter a 4-digit PIN");
            return;
        }

        string receiver = (toAccountInputField?.Text ?? "").Trim();
        // The prefix is optional and its case is ignored: "qz12345678" and "12345678" both become
        // "12345678", and the request puts "QZ" back. Only one prefix is removed, and a space
        // after it makes the length check fail.
        if (receiver.StartsWith("QZ", StringComparison.OrdinalIgnoreCase)) receiver = receiver[2..];
        if (!IsAsciiDigits(receiver, 8))
        {
            ShowErrorMessage("Enter an 8-digit QZ ID");
            return;
        }

        string pin = pinText.Trim();
        if (!IsAsciiDigits(pin, 4))
        {
            ShowErrorMessage("Enter a 4-digit PIN");
            return;
        }

        if (string.IsNullOrWhiteSpace(TarvelGlobals.AuthToken))
        {
            ShowErrorMessage("Please log in again");
            return;
        }

        // Closed only after the last check, because the early returns above have no code that
        // would reopen it.
        isTransationFinished = false;
        var request = new userData
        {
            senderId = TarvelGlobals.ServerPlayerId,
            receiverId = "QZ" + receiver,
            points = amount,
            pin = pin,
        };
        // The PIN is not compared, so a retry with another PIN is still the same send. After 50
        // points to QZ12345678 go unanswered, 50 to that receiver again keeps the id, while 60
        // gets a new one.
        string requestId = unansweredSend is { } u && u.Receiver == request.receiverId && u.Points == amount
            ? u.RequestId
            : Guid.NewGuid().ToString("N");
        // Recorded before the routine starts, so a send cut short at any later point still leaves
        // its id to reuse.
        unansweredSend = (request.receiverId, amount, requestId);
        LastRequestId = requestId;
        Log.Info("[Account] Sending " + amount.ToString(CultureInfo.InvariantCulture) + " points from " + request.senderId
                 + " to " + request.receiverId + " (request " + requestId + ")");
        sendRoutine = StartRoutine(Send(request, requestId));
    }

    /// <summary>What a send may spend: the balance left after game bets hold their stakes.</summary>
    private static double AvailableBalance()
    {
        var wallet = BalanceService.Instance;
        // Without a live and ready wallet service the limit is the shared balance shown on the
        // tab.
        return wallet.IsAlive() && wallet!.IsReady ? wallet.AvailablePreviewBalance : TarvelGlobals.Balance;
    }

    private IEnumerator Send(userData data, string requestId)
    {
        // The finally block reopens the gate on each way out, including the early yield breaks and
        // an exception; without it one failed send would block the button.
        try
        {
            using var request = HttpRequest.PostForm(TarvelGlobals.ApiBaseUrl + SendPath,
                    ("receiverId", data.receiverId),
                    ("points", data.points.ToString(CultureInfo.InvariantCulture)),
                    ("pin", data.pin),
                    ("requestId", requestId))
                .WithBearer(TarvelGlobals.AuthToken);
            yield return request.Send();
            // An aborted request shows no message and keeps unansweredSend, since the server may
            // already have applied it.
            if (request.Result == HttpResult.Aborted) yield break;

            JsonObject? body = Json.ParseObject(request.Text);
            // Even a refusal counts as an answer, so the next press gets a fresh id. Status code 0
            // means no reply, and the id is kept.
            if (request.StatusCode > 0) unansweredSend = null; // the server answered: its outcome is known
            if (body == null && request.StatusCode > 0)
                Log.Error("[Account] Point transfer reply could not be read (HTTP " + request.StatusCode.ToString(CultureInfo.InvariantCulture) + ")");
            int status = AccountCommon.ReplyStatus(body, request.StatusCode);
            string message = body != null && body.TryGetString("message", out var m) && m.Length > 0 ? m : FailureMessage;

            // Success needs a readable JSON body, a reached server and status 200 together. The
            // fields are not emptied on failure, so the user can correct one and press again.
            if (body == null || !AccountCommon.ReachedServer(request) || status != 200)
            {
                if (request.StatusCode == 0) Log.Warn("[Account] Point transfer failed: " + request.Error);
                else Log.Warn("[Account] Point transfer refused: " + message);
                ShowErrorMessage(message);
                yield break;
            }

            // Fallback for a successful reply without a finite "balance": the known balance is
            // shown and passed on to the lobby.
            double value = TarvelGlobals.Balance;
            var replyData = body["data"] as JsonObject;
            if (replyData != null && replyData.TryGetDouble("balance", out double newBalance) && double.IsFinite(newBalance))
            {
                AccountCommon.WriteBalance(newBalance);
                value = newBalance;
            }
            if (mainBalance != null) mainBalance.Text = AccountCommon.Money(value);
            AccountLobbyLink.TryApplyBalance(value);

            if (replyData?["transfer"] is JsonObject transfer)
            {
                PlayerPrefs.SetString(AccountCommon.OutgoingCacheKey, Json.Write(transfer));
                // The token is stored beside the transfer and must be written with it, before the
                // single Save.
                PlayerPrefs.SetString(AccountCommon.OutgoingCacheTokenKey, AccountCommon.CurrentCacheToken);
                PlayerPrefs.Save();
                if (TransferablesScreen.instance.IsAlive()) TransferablesScreen.instance!.ShowPendingTransfer(transfer);
            }

            ShowErrorMessage(SuccessMessage);
            ResetUi();
            // ResetUi empties the fields but not the message line, which lets the success text
            // stay until the next checked press or a clear.
            showingSuccess = true;
        }
        finally
        {
            isTransationFinished = true;
        }
    }

    /// <summary>
    /// A missing input field counts as empty; a field holding only spaces does not.
    /// </summary>
    private bool FieldsEmpty() =>
        string.IsNullOrEmpty(toAccountInputField?.Text) && string.IsNullOrEmpty(amountInputField?.Text) && string.IsNullOrEmpty(pwdInputField?.Text);

    private static bool IsAsciiDigits(string text, int length)
    {
        if (text.Length != length) return false;
        // An explicit range is used because char.IsDigit would also accept digits of other
        // scripts.
        foreach (char c in text) if (c is < '0' or > '9') return false;
        return true;
    }

    // ---- the rest of the tab ---------------------------------------------------------------

    public void OnClickBackButton()
    {
        Log.Info("[Account] Close button clicked");
        ClearErrorMessage();
        // Hiding the tab during a send takes the OnDisable path, so the send is treated as
        // interrupted.
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Shows success and progress texts as well as errors; without a label the text is dropped.
    /// </summary>
    public void ShowErrorMessage(string text)
    {
        if (errorMessageText == null) return;
        errorMessageText.Text = text;
        errorMessageText.GameObject.SetActive(true);
    }

    public void ClearErrorMessage()
    {
        // Reset before the label check, so it happens without a label too. A press on empty fields
        // is then checked again and gives "Invalid amount".
        showingSuccess = false;
        if (errorMessageText == null) return;
        errorMessageText.Text = "";
        errorMessageText.GameObject.SetActive(false);
    }

    public void ResetUi()
    {
        if (toAccountInputField != null) toAccountInputField.Text = "";
        if (pwdInputField != null) pwdInputField.Text = "";
        if (amountInputField != null) amountInputField.Text = "";
    }

    public void RenderSharedBalance()
    {
        if (mainBalance != null) mainBalance.Text = AccountCommon.Money(TarvelGlobals.Balance);
    }

    /// <summary>Asks the game server for the balance and shows its "coins".</summary>
    public void UpdateBalane()
    {
        var requests = Account_SocketRequest.instance;
        if (!requests.IsAlive()) return;
        requests!.SendEvent("OnUserProfile", new JsonObject { ["playerId"] = "QZ" + AccountCommon.StoredEmail }, reply =>
        {
            // Changes only the label, not the shared balance, so the next revision change draws
            // over it. A reply without a numeric "coins" leaves the label as it was.
            if (mainBalance != null && Json.ParseObject(reply).Path("data", "coins").TryGetDouble(out double coins))
                mainBalance.Text = AccountCommon.Plain(coins);
        }, null);
    }

    /// <summary>
    /// Checks digits only, not length or range: "007" passes, while "-5" and "1.5" are invalid. A
    /// null sample counts as empty, and a failure is both logged and shown.
    /// </summary>
    public bool ValidateNumber(string sample, string name)
    {
        string trimmed = (sample ?? "").Trim();
        if (trimmed.Length == 0)
        {
            Log.Info("[Account] " + name + " is empty");
            ShowErrorMessage(name + " is empty");
            return false;
        }
        foreach (char c in trimmed)
        {
            if (c is < '0' or > '9')
            {
                Log.Info("[Account] " + name + " is invalid");
                ShowErrorMessage(name + " is invalid");
                return false;
            }
        }
        return true;
    }

    public void OnInvalidUser(string msg)
    {
        Log.Info("[Account] invalid user");
        // The logout event needs a live request helper, but the login panel is looked up and shown
        // either way.
        if (Account_SocketRequest.instance.IsAlive()) Account_SocketRequest.instance!.SendEvent("OnLogout");
        var loginPanel = GameObject.FindInActiveScene("LoginPanel");
        if (loginPanel.IsAlive()) loginPanel!.SetActive(true);
    }
}
