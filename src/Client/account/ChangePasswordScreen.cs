using Com.Kolvix.Frontend.Data;
using Tarvel.Account;
using Tarvel.Engine.UI;
using Tarvel.Engine;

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

/// <summary>The change-PIN tab: fields only; its OK button has no action.</summary>
public sealed class ChangePinScreen : Behaviour
{
    public InputField? pinInputField, newPinInputField, confirmPinInputField;
    public Button? okBtn;
}

/// <summary>An empty scene component kept for layouts that name it.</summary>
public sealed class ChangePasswordScreenData : Behaviour { }
