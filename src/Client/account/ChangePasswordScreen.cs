using Com.Kolvix.Frontend.Data;
using Tarvel.Account;
using Tarvel.Engine.UI;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Session;

namespace Accountscript;

/// <summary>Reply data of "OnChangePassword"; only the envelope's "message" is used.</summary>
public sealed class ChangePasswordResponce { }

/// <summary>
/// The change-password tab: sends the old and new password as "OnChangePassword" once the session
/// is authenticated and shows the server's answer. The fields are emptied only on success; no
/// password is logged or stored.
/// </summary>
public sealed class ChangePasswordScreen : Behaviour
{
    public const string EventName = "OnChangePassword";
    public const string MismatchMessage = "password does not matched";
    public const string EmptyMessage = "Enter a new password";
    public const string BusyMessage = "Please wait";

    public InputField? passwordInputField, newPasswordInputField, confirmPasswordInputField;
    public Button? okBtn;
    /// <summary>The tab's message line; optional (the toast line shows the same text).</summary>
    public Label? messageText;

    private bool bound;
    private bool inFlight;

    public bool IsSending => inFlight;

    protected override void Start()
    {
        if (bound || okBtn == null) return;
        okBtn.OnClick.AddListener(OnClickOKButton);
        bound = true;
    }

    protected override void OnDisable()
    {
        // Hiding the tab ends its request; the fields stay as they are.
        inFlight = false;
    }

    protected override void OnDestroy()
    {
        if (bound) okBtn?.OnClick.RemoveListener(OnClickOKButton);
    }

    public void OnClickOKButton()
    {
        string userId = "QZ" + AccountCommon.StoredEmail;
        string newPassword = newPasswordInputField?.Text ?? "";
        if (!string.Equals(newPassword, confirmPasswordInputField?.Text ?? "", StringComparison.Ordinal))
        {
            Show(MismatchMessage);
            return;
        }
        if (string.IsNullOrWhiteSpace(newPassword))
        {
            Show(EmptyMessage);
            return;
        }
        if (inFlight)
        {
            Show(BusyMessage);
            return;
        }
        var requests = Account_SocketRequest.instance;
        if (!requests.IsAlive())
        {
            Show(Account_SocketRequest.NotAuthenticatedMessage);
            return;
        }
        var payload = new PasswordChange
        {
            user_id = userId,
            old_password = passwordInputField?.Text ?? "",
            new_password = newPassword,
        };
        inFlight = true;
        // The account request waits for the authenticated session and gives up after its time-out.
        var routine = requests!.SendEvent(EventName, payload, OnReply, OnFailure, EventName);
        if (routine == null) inFlight = false;
    }

    private void OnReply(string reply)
    {
        if (!inFlight) return;
        inFlight = false;
        if (!BackEndData3<ChangePasswordResponce>.TryParse(reply, out var envelope))
        {
            Log.Warn("[Account] The password change reply could not be read.");
            Show("Password change failed");
            return;
        }
        string message = string.IsNullOrEmpty(envelope.message) ? (envelope.status == 200 ? "Password changed" : "Password change failed") : envelope.message!;
        Show(message);
        if (envelope.status == 200) ResetUi();
    }

    private void OnFailure(string reason)
    {
        if (!inFlight) return;
        inFlight = false;
        Show(reason);
    }

    private void Show(string text)
    {
        Log.Info("[Account] " + text);
        if (messageText.IsAlive())
        {
            messageText!.Text = text;
            messageText.GameObject.SetActive(true);
        }
        AccountToast.Show(text);
    }

    public void ResetUi()
    {
        if (passwordInputField != null) passwordInputField.Text = "";
        if (newPasswordInputField != null) newPasswordInputField.Text = "";
        if (confirmPasswordInputField != null) confirmPasswordInputField.Text = "";
    }

    /// <summary>Request data of "OnChangePassword", members in wire order.</summary>
    public sealed class PasswordChange
    {
        public string user_id { get; set; } = "";
        public string old_password { get; set; } = "";
        public string new_password { get; set; } = "";
    }
}

/// <summary>
/// The change-PIN tab: the current transfer PIN, the new one twice, posted to the backend, which checks the current
/// PIN (its failures count as wrong PINs) and keeps the new one's hash. No PIN is logged or kept on the device.
/// </summary>
public sealed class ChangePinScreen : Behaviour
{
    public const string PinPath = "/user/pin";
    public const string MismatchMessage = "The new PINs do not match";
    public const string FormatMessage = "Enter a 4-digit PIN";
    public const string DoneMessage = "PIN changed";

    public InputField? pinInputField, newPinInputField, confirmPinInputField;
    public Button? okBtn;
    /// <summary>The tab's message line; optional.</summary>
    public Label? messageText;

    private bool bound;
    private bool inFlight;

    public bool IsSending => inFlight;

    protected override void Start()
    {
        if (bound || okBtn == null) return;
        okBtn.OnClick.AddListener(OnClickOKButton);
        bound = true;
    }

    // Hiding the tab ends its request; the reply is then not applied.
    protected override void OnDisable() => inFlight = false;

    protected override void OnDestroy()
    {
        if (bound) okBtn?.OnClick.RemoveListener(OnClickOKButton);
    }

    public void OnClickOKButton()
    {
        if (inFlight)
        {
            Show("Please wait");
            return;
        }
        string current = (pinInputField?.Text ?? "").Trim(), next = (newPinInputField?.Text ?? "").Trim();
        if (!IsPin(current) || !IsPin(next))
        {
            Show(FormatMessage);
            return;
        }
        if (!string.Equals(next, (confirmPinInputField?.Text ?? "").Trim(), StringComparison.Ordinal))
        {
            Show(MismatchMessage);
            return;
        }
        if (string.IsNullOrWhiteSpace(TarvelGlobals.AuthToken))
        {
            Show("Please log in again");
            return;
        }
        inFlight = true;
        StartRoutine(Post(current, next));
    }

    private System.Collections.IEnumerator Post(string current, string next)
    {
        using var request = Tarvel.Engine.Net.HttpRequest.PostForm(TarvelGlobals.ApiBaseUrl + PinPath, ("currentPin", current), ("newPin", next))
            .WithBearer(TarvelGlobals.AuthToken);
        yield return request.Send();
        if (!inFlight || request.Result == Tarvel.Engine.Net.HttpResult.Aborted) yield break;
        inFlight = false;
        var body = Json.ParseObject(request.Text);
        int status = AccountCommon.ReplyStatus(body, request.StatusCode);
        string message = body != null && body.TryGetString("message", out var m) && m.Length > 0 ? m
            : request.StatusCode == 0 ? "The server could not be reached" : "PIN change failed";
        if (AccountCommon.ReachedServer(request) && status == 200)
        {
            Show(DoneMessage);
            ResetUi();
        }
        else Show(message);
    }

    private static bool IsPin(string text) => text.Length == 4 && text.All(char.IsAsciiDigit);

    private void Show(string text)
    {
        Log.Info("[Account] " + text);
        if (messageText.IsAlive())
        {
            messageText!.Text = text;
            messageText.GameObject.SetActive(true);
        }
    }

    public void ResetUi()
    {
        if (pinInputField != null) pinInputField.Text = "";
        if (newPinInputField != null) newPinInputField.Text = "";
        if (confirmPinInputField != null) confirmPinInputField.Text = "";
    }
}

/// <summary>An empty scene component kept for layouts that name it.</summary>
public sealed class ChangePasswordScreenData : Behaviour { }
