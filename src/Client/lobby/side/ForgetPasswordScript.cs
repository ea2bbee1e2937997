// Record and member names are the backend's own.
#pragma warning disable CS8981
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.UI;

namespace Tarvel.Lobby.Side;

public sealed class ForgetForm
{
    public string mobile_number = "";
    public string password = "";
    public string language = "en";
    public string otp = "";
}

/// <summary>
/// The forgotten-password form of the sign-in screen. It posts to the password-reset endpoint, a
/// setting of its own outside the REST base, and shows the reply's message whatever its status.
/// </summary>
public sealed class ForgetPasswordScript : Behaviour
{
    public static ForgetPasswordScript? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<ForgetPasswordScript?> instanceSlot = new();

    public GameObject? ForgetPasswordPanel, MobileNo, Password, ReEnterPassword, OTP;
    public string ForgetPasswordURL = "";

    public enum Check { Send, MissingMobileOrCode, PasswordsDiffer, EmptyPassword, InsecureAddress }

    protected override void Awake()
    {
        Instance = this;
        if (ForgetPasswordURL.Length == 0) ForgetPasswordURL = SideAddresses.PasswordReset;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void ShowForgetPasswordUI() => LobbyView.SetActive(ForgetPasswordPanel, true);
    public void CloseForgetPasswordUI() => LobbyView.SetActive(ForgetPasswordPanel, false);

    /// <summary>
    /// What the form may do with these entries. An empty new password is refused, and a password
    /// only ever travels to an https address (http on loopback, for a local server).
    /// </summary>
    public static Check Validate(string mobile, string password, string again, string otp, string url)
    {
        if (mobile.Length == 0 || otp.Length == 0) return Check.MissingMobileOrCode;
        if (!string.Equals(password, again, StringComparison.Ordinal)) return Check.PasswordsDiffer;
        if (password.Length == 0) return Check.EmptyPassword;
        if (!SideAddresses.IsSecureAddress(url)) return Check.InsecureAddress;
        return Check.Send;
    }

    public void OkBtn()
    {
        string mobile = LobbyView.GetText(MobileNo), password = LobbyView.GetText(Password);
        string again = LobbyView.GetText(ReEnterPassword), otp = LobbyView.GetText(OTP);
        switch (Validate(mobile, password, again, otp, ForgetPasswordURL))
        {
            case Check.MissingMobileOrCode:
            case Check.PasswordsDiffer:
                return;
            case Check.EmptyPassword:
                AndroidToastMsg.ShowAndroidToastMessage("Enter a new password");
                return;
            case Check.InsecureAddress:
                Log.Error("[Side] The password reset address is not https; nothing sent.");
                AndroidToastMsg.ShowAndroidToastMessage("Password reset is not available");
                return;
        }
        var form = new ForgetForm { mobile_number = mobile, password = password, otp = otp };
        SidePost.Send(this, ForgetPasswordURL, form, OnRequestProcessed, "Password reset");
    }

    /// <summary>
    /// Asks the server for a reset code for the id or mobile number typed: the reset call without a code.
    /// No SMS goes out; in local play the server writes the code to its console and log.
    /// </summary>
    public void SendCodeBtn()
    {
        string mobile = LobbyView.GetText(MobileNo).Trim();
        if (mobile.Length == 0)
        {
            AndroidToastMsg.ShowAndroidToastMessage("Enter your player ID or mobile number");
            return;
        }
        if (!SideAddresses.IsSecureAddress(ForgetPasswordURL))
        {
            Log.Error("[Side] The password reset address is not https; nothing sent.");
            AndroidToastMsg.ShowAndroidToastMessage("Password reset is not available");
            return;
        }
        SidePost.Send(this, ForgetPasswordURL, new ForgetForm { mobile_number = mobile }, OnRequestProcessed, "Reset code");
    }

    /// <summary>The reply's message is logged and shown, whatever its status; the form keeps its text.</summary>
    internal void OnRequestProcessed(string text, bool ok)
    {
        var root = Json.ParseObject(text ?? "");
        if (root == null)
        {
            Log.Error("[Side] Password reset reply is not a JSON object.");
            AndroidToastMsg.ShowAndroidToastMessage("The server sent an unreadable reply");
            return;
        }
        string message = root.Path("response", "message").TryGetString(out var m) ? m : "";
        Log.Info("[Side] " + message);
        AndroidToastMsg.ShowAndroidToastMessage(message);
    }
}
