using System.Collections;
using System.Text.Json.Nodes;
using Com.Kolvix.WebUtils;
using LobbyScripts;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.UI;
using Tarvel.Session;

namespace Tarvel.Lobby;

/// <summary>
/// The sign-in screen's further paths, which the live sign-in does not take: the forced sign-in after a
/// "signed in elsewhere" refusal, the player check and the administrator's contact. Older layouts bind to them.
/// </summary>
public sealed partial class LoginScript
{
    public const string TempPlayerIdKey = "temp_playerid";
    public const string TempPasswordName = "temp_password";

    /// <summary>The reply of "/auth/getAdminDetails".</summary>
    public sealed class AdminContact
    {
        public string phone = "";
        public string qrCode = "";
    }

    /// <summary>
    /// The forced sign-in: hides the popup, asks the server to move the player to this device, and signs in with the
    /// remembered id and password (without the session's "PrepareForLogin"); both are forgotten at once.
    /// </summary>
    public void OnForceLoginConfirmed()
    {
        LobbyView.SetActive(Pop_uP_Force_Login, false);
        string id = NormalizePlayerId(PlayerPrefs.GetString(TempPlayerIdKey, ""));
        string password = ProtectedCredentials.Get(TempPasswordName) ?? "";
        forcefullylogin();
        var handler = WebRequestHandler.instance.IsAlive() ? WebRequestHandler.instance : FindObjectOfType<WebRequestHandler>();
        if (handler == null) Log.Error("[Auth] WebRequestHandler is missing from the active scene; the forced sign-in cannot go on.");
        else
        {
            var form = new LoginForm { email = id, password = password, device_id = device_Id };
            signIn = StartRoutine(handler.LoginAPI(LoginURL, Json.Serialize(form), id, password, device_Id));
        }
        PlayerPrefs.DeleteKey(TempPlayerIdKey);
        PlayerPrefs.Save();
        ProtectedCredentials.Delete(TempPasswordName);
    }

    /// <summary>Turns the forced sign-in down: the popup goes, both fields are emptied and the remembered id and password forgotten.</summary>
    public void OnForceLoginCancelled()
    {
        LobbyView.SetActive(Pop_uP_Force_Login, false);
        LobbyView.SetText(PlayerID, "");
        LobbyView.SetText(Password, "");
        PlayerPrefs.DeleteKey(TempPlayerIdKey);
        PlayerPrefs.Save();
        ProtectedCredentials.Delete(TempPasswordName);
    }

    /// <summary>Asks "/auth/forcelogin" to move the player to this device; the form is built now, the reply only logged ("Failed to force login" shown on failure).</summary>
    public Routine forcefullylogin()
    {
        string stored = PlayerPrefs.GetString(TempPlayerIdKey, "");
        string email = NormalizePlayerId(string.IsNullOrWhiteSpace(stored) ? LobbyView.GetText(PlayerID) : stored);
        var request = HttpRequest.PostForm(Constants.MAINURL + "/auth/forcelogin", ("email", email), ("newDeviceId", device_Id));
        return StartRoutine(ForceLogin(request));
    }

    private static IEnumerator ForceLogin(HttpRequest request)
    {
        using (request)
        {
            bool timedOut = false;
            yield return LobbyHttp.SendAndWait(request, t => timedOut = t);
            if (!timedOut && request.IsSuccess)
            {
                Log.Info("[Auth] Force login: " + Log.Redact(request.Text));
                yield break;
            }
            Log.Warn("[Auth] Force login failed: " + LobbyHttp.ErrorText(request, timedOut));
            AndroidToastMsg.ShowAndroidToastMessage("Failed to force login");
        }
    }

    /// <summary>Asks "/user/CheckPlayer" whether the typed player is signed in elsewhere; 200 says so in a toast.</summary>
    public Routine checking()
    {
        var request = HttpRequest.PostForm(checkplayer, ("email", NormalizePlayerId(LobbyView.GetText(PlayerID))));
        return StartRoutine(CheckPlayer(request));
    }

    private IEnumerator CheckPlayer(HttpRequest request)
    {
        using (request)
        {
            bool timedOut = false;
            yield return LobbyHttp.SendAndWait(request, t => timedOut = t);
            if (timedOut || request.Result is not (HttpResult.Success or HttpResult.ProtocolError))
            {
                Log.Warn("[Auth] Player check failed: " + LobbyHttp.ErrorText(request, timedOut));
                yield break;
            }
            int? status = Json.ParseObject(request.Text) is JsonObject reply && reply.TryGetInt32("status", out int s) ? s : null;
            if (status == 200) AndroidToastMsg.ShowAndroidToastMessage("Player logged in another device");
            else if (status == 404)
            {
                // A form for a fresh sign-in is made and, as before, not sent.
                _ = new LoginForm { email = NormalizePlayerId(LobbyView.GetText(PlayerID)), password = LobbyView.GetText(Password), device_id = GenerateDeviceIdClass.GenerateUniqueIdentifier1() };
            }
            else Log.Warn("[Auth] Player check: unreadable reply");
        }
    }

    /// <summary>Fetches the administrator's phone and payment picture ("/auth/getAdminDetails"); the picture must come from the assets address.</summary>
    public Routine FetchContactDetails() => StartRoutine(ContactDetails());

    private IEnumerator ContactDetails()
    {
        AdminContact? contact;
        using (var request = HttpRequest.Get(contactDetails))
        {
            bool timedOut = false;
            yield return LobbyHttp.SendAndWait(request, t => timedOut = t);
            if (timedOut || !request.IsSuccess)
            {
                Log.Warn("[Auth] Administrator contact failed: " + LobbyHttp.ErrorText(request, timedOut));
                yield break;
            }
            contact = Json.ParseObject(request.Text) is JsonObject o
                ? new AdminContact { phone = o.GetString("phone") ?? "", qrCode = o.GetString("qrCode") ?? "" }
                : null;
        }
        if (contact == null)
        {
            Log.Warn("[Auth] Administrator contact: unreadable reply");
            yield break;
        }
        phoneNumber = contact.phone;
        if (contact.qrCode.Length == 0) yield break;
        // The picture's name comes from the server: it may only point into the assets folder of the same host.
        string url = Constants.ASSETSURL + (contact.qrCode.StartsWith('/') ? "" : "/") + contact.qrCode;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || !Uri.TryCreate(Constants.ASSETSURL + "/", UriKind.Absolute, out var assets)
            || !assets.IsBaseOf(address) || address.Host != assets.Host)
        {
            Log.Warn("[Auth] Administrator contact: refused a picture outside the assets folder");
            yield break;
        }
        using var picture = new TextureRequest(address.AbsoluteUri);
        bool late = false;
        yield return LobbyHttp.SendAndWait(picture, t => late = t);
        var texture = !late && picture.IsSuccess ? picture.Texture : null;
        if (texture == null)
        {
            Log.Warn("[Auth] Administrator contact: the picture did not load");
            yield break;
        }
        SideKit.SetPicture(upiImage, Sprite.FromTexture(texture));
    }

    /// <summary>
    /// Opens a chat with the administrator in the messaging app. The desktop has no messaging app to hand the link
    /// to, so this ends in its failure line, as the phone's does when the app is missing.
    /// </summary>
    public void OpenWhatsApp()
    {
        string link = "whatsapp://send?phone=" + Uri.EscapeDataString(phoneNumber ?? "");
        Log.Warn("[Auth] Failed to open WhatsApp: no messaging app on this computer for " + link);
    }
}
