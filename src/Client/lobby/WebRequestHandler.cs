// The record and type names are the ones the backend and the other screens use.
#pragma warning disable CS8981
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using LobbyScripts;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Lobby;
using Tarvel.Networking;
using Tarvel.UI;
using Tarvel.Session;

namespace Com.Kolvix.WebUtils;

/// <summary>The request record of "/auth/login", serialised in this member order.</summary>
public sealed class LoginForm
{
    public string email = "";
    public string password = "";
    public string device_id = "";
}

/// <summary>The account part of a sign-in reply; missing members read as empty text or 0.</summary>
public sealed class data
{
    public string id = "", distributor_id = "", user_id = "", username = "", last_logged_in = "", last_logged_out = "",
        IsBlocked = "", created_at = "", updated_at = "", active = "";
    public double coins;
    public string qz_id = "";
    public string qzId = "";
}

/// <summary>The sign-in reply; success is the text "200" in <see cref="status"/>.</summary>
public sealed class LoginStatus
{
    public string status = "";
    public string message = "";
    public string token = "";
    public data data = new();

    /// <summary>Reads a reply tolerantly; null when the text is not a JSON object.</summary>
    public static LoginStatus? Read(string? text)
    {
        var root = Json.ParseObject(text ?? "");
        if (root == null) return null;
        var reply = new LoginStatus
        {
            status = root.GetString("status", ""),
            message = root.GetString("message", ""),
            token = root.GetString("token", ""),
        };
        if (root.Member("data") is JsonObject d)
        {
            var rec = reply.data;
            rec.id = d.GetString("id", ""); rec.distributor_id = d.GetString("distributor_id", "");
            rec.user_id = d.GetString("user_id", ""); rec.username = d.GetString("username", "");
            rec.last_logged_in = d.GetString("last_logged_in", ""); rec.last_logged_out = d.GetString("last_logged_out", "");
            rec.IsBlocked = d.GetString("IsBlocked", ""); rec.created_at = d.GetString("created_at", "");
            rec.updated_at = d.GetString("updated_at", ""); rec.active = d.GetString("active", "");
            rec.coins = d.TryGetDouble("coins", out double coins) ? coins : 0;
            rec.qz_id = d.GetString("qz_id", ""); rec.qzId = d.GetString("qzId", "");
        }
        return reply;
    }
}

/// <summary>Handed to the dormant login-check callback.</summary>
public sealed class checkstatus { }

/// <summary>The profile record of the account screens' "OnUserProfile" reply.</summary>
public sealed class PlayerProfile
{
    public double coins;
}

/// <summary>
/// The lobby's REST helper, one per sign-in and lobby scene: the sign-in call and everything a
/// sign-in changes on the device, the general JSON POST, the pending-transfer prefetch and the
/// offline notice on quit.
/// </summary>
public sealed class WebRequestHandler : Behaviour
{
    public const string PendingTransfersCacheKey = ClientPrefs.IncomingTransfersCache;
    public const string PendingTransfersCacheTokenKey = ClientPrefs.IncomingTransfersCacheToken;
    public const string LobbyScene = "02_MainLobby";
    internal const int PostRetries = 2;

    private static readonly (string Key, string Value)[] LegacyFlags =
    [
        ("roulettepaused", "false"), ("roulettestarted", "true"), ("triplestarted", "true"), ("andarstarted", "true"),
        ("vopstarted", "true"), ("pivoraround", "false"), ("triplepaused", "false"), ("sevenpaused", "false"), ("andarpaused", "false"),
    ];

    public static WebRequestHandler? instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<WebRequestHandler?> instanceSlot = new();

    /// <summary>The exact sign-in body last sent (tests check its member order); holds the password, never logged.</summary>
    internal static string LastLoginBodyForTests { get => lastLoginBodyForTestsSlot.Value; private set => lastLoginBodyForTestsSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<string> lastLoginBodyForTestsSlot = new("");

    public readonly string setplayeronline = Constants.MAINURL + "/user/SetplayerOnline";
    public readonly string setplayeroffline = Constants.MAINURL + "/user/SetplayerOffline";

    /// <summary>Optional status line of the scene.</summary>
    public GameObject? showerror;

    protected override void Awake() => instance = this;

    protected override void OnApplicationQuit() => settingoffline();

    /// <summary>
    /// The cache-token value for a token: a digest, never the token itself. The incoming-transfer
    /// screen compares "pending_transfers_cache_token" with this for the current token.
    /// </summary>
    public static string TransferCacheTokenValue(string? accessToken) => ClientPrefs.CacheTokenDigest(accessToken);

    // ---- general POST -----------------------------------------------------------------------

    /// <summary>
    /// JSON POST with up to two immediate re-sends after connection failures (a time-out counts as
    /// one). The callback gets the body (or the error text), whether the exchange succeeded with a
    /// 2xx status, and the HTTP status (0 without a reply). It is called exactly once when reachable.
    /// </summary>
    public void Post(string url, string json, Action<string, bool, int> callback)
    {
        Log.Info("[Http] URL " + url);
        if (!DevicePlatform.Current.HasInternetReachability)
        {
            Log.Warn("[Http] check internet connection");
            AndroidToastMsg.ShowAndroidToastMessage("check internet connection");
            return;
        }
        StartRoutine(PostRoutine(url, json, PostRetries, callback));
    }

    private IEnumerator PostRoutine(string url, string json, int retriesLeft, Action<string, bool, int> callback)
    {
        while (true)
        {
            using var request = HttpRequest.PostJson(url, json);
            bool timedOut = false;
            yield return LobbyHttp.SendAndWait(request, t => timedOut = t);
            bool connectionFailure = timedOut || request.Result == HttpResult.ConnectionError;
            if (connectionFailure && retriesLeft > 0)
            {
                retriesLeft--;
                continue;
            }
            if (connectionFailure)
            {
                Invoke(callback, LobbyHttp.ErrorText(request, timedOut), false, 0);
                yield break;
            }
            // An error status hands its body on, flagged as a failure with its status.
            Invoke(callback, request.Text, request.IsSuccess, request.StatusCode);
            yield break;
        }
    }

    private static void Invoke(Action<string, bool, int> callback, string text, bool ok, int status)
    {
        try
        {
            callback(text, ok, status);
        }
        catch (Exception ex)
        {
            Log.Error("[Http] A POST callback threw " + ex.GetType().Name + ": " + ex.Message);
        }
    }

    // ---- sign-in ----------------------------------------------------------------------------

    /// <summary>The sign-in routine; the caller runs it. The password travels inside json and is never logged.</summary>
    public IEnumerator LoginAPI(string url, string json, string email, string password, string id)
    {
        yield return LoginTelemetry.Prepare();
        json = LoginTelemetry.Attach(json);

        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error("[Auth] Login aborted: invalid API URL '" + url + "'. Expected " + TarvelGlobals.ApiBaseUrl + "/auth/login");
            ShowError("Invalid server URL");
            NotifySocketLoginFinished(false);
            yield break;
        }

        LastLoginBodyForTests = json;
        using var request = HttpRequest.PostJson(url, json);
        bool timedOut = false;
        yield return LobbyHttp.SendAndWait(request, t => timedOut = t);

        if (timedOut || !request.IsSuccess)
        {
            string error = LobbyHttp.ErrorText(request, timedOut);
            Log.Error("[Auth] Sign-in request failed: " + error);
            bool unreachable = !timedOut && request.Result == HttpResult.ConnectionError;
            string body = timedOut || unreachable ? "" : request.Text;
            // A refused or failed connection says nothing about the id or password: say that the server could not be reached.
            string message = unreachable ? LoginScript.ServerUnreachable : GetLoginFailureMessage(body, error);
            LoginScript.Instance?.ShowLoginFailure(message);
            ShowError(message);
            NotifySocketLoginFinished(false);
            yield break;
        }

        var reply = LoginStatus.Read(request.Text);
        if (reply == null)
        {
            // A 2xx reply that is not an object is no sign-in.
            Log.Error("[Auth] Sign-in reply is not a JSON object.");
            string message = GetLoginFailureMessage("", "");
            LoginScript.Instance?.ShowLoginFailure(message);
            ShowError(message);
            NotifySocketLoginFinished(false);
            yield break;
        }
        LogAccount(reply.data);
        if (reply.status != "200")
            Log.Error("[Auth] Login failed with status " + reply.status + ": " + reply.message);
        ShowError(reply.status);

        if (reply.status != "200")
        {
            NotifySocketLoginFinished(false);
            string message = GetLoginFailureMessage(request.Text, reply.message);
            var screen = LoginScript.Instance;
            if (screen.IsAlive())
            {
                screen!.ShowLoginFailure(message);
                LobbyView.SetText(screen.PlayerID, "");
                LobbyView.SetText(screen.Password, "");
            }
            yield break;
        }

        string token = reply.token ?? "";
        if (string.IsNullOrWhiteSpace(token))
        {
            Log.Error("[Auth] Login response did not contain an auth token; refusing session.");
            PlayerPrefs.DeleteKey("email");
            PlayerPrefs.DeleteKey("auth_token");
            PlayerPrefs.DeleteKey("points");
            PlayerPrefs.DeleteKey("points_decimal");
            PlayerPrefs.Save();
            ShowError("Authentication failed. Please try again.");
            NotifySocketLoginFinished(false);
            yield break;
        }

        var login = LoginScript.Instance;
        if (login.IsAlive() && login!.ErrorMessage.IsAlive()) LobbyView.SetActive(login.ErrorMessage, false);
        PlayerPrefs.SetString("email", LobbyHttp.FormPlayerId(email));
        PlayerPrefs.SetString("auth_token", token);
        PlayerPrefs.Save();
        NotifySocketLoginFinished(true);
        if (login.IsAlive()) login!.OnLoginSuccess();

        TarvelGlobals.SetBalance(Math.Max(0, reply.data.coins), true);
        string identity = !string.IsNullOrWhiteSpace(reply.data.qz_id) ? reply.data.qz_id : reply.data.qzId;
        var wallet = BalanceService.Instance;
        if (!string.IsNullOrWhiteSpace(identity) && wallet.IsAlive()) wallet!.ApplyQzId(identity);
        if (wallet.IsAlive()) wallet!.Refresh("login-complete");

        yield return StartRoutine(CachePendingTransfers(token));

        if (login.IsAlive()) login!.fromlogin = false;
        onlinechecker.EnsureInstance().storedata(email, id);
        SceneManager.LoadScene(LobbyScene);
        foreach (var (key, value) in LegacyFlags) PlayerPrefs.SetString(key, value);
        PlayerSignIn.SignedIn();
    }

    private void ShowError(string text)
    {
        if (showerror.IsAlive()) LobbyView.SetText(showerror, text);
    }

    private static void LogAccount(data d) =>
        Log.Info("[Auth] Account id=" + d.id + " distributor=" + d.distributor_id + " user=" + d.user_id + " username=" + d.username
            + " lastIn=" + d.last_logged_in + " lastOut=" + d.last_logged_out + " blocked=" + d.IsBlocked
            + " created=" + d.created_at + " updated=" + d.updated_at + " active=" + d.active);

    public static string GetLoginFailureMessage(string? responseBody, string? fallback)
    {
        if (!string.IsNullOrWhiteSpace(responseBody))
        {
            var parsed = LoginStatus.Read(responseBody);
            if (parsed != null && !string.IsNullOrWhiteSpace(parsed.message)) return parsed.message;
        }
        return !string.IsNullOrWhiteSpace(fallback) ? fallback! : "Check UserId and Password";
    }

    public static void NotifySocketLoginFinished(bool success) =>
        GameObject.SendMessageTo(TarvelSocketSession.ObjectName, success ? "RefreshAuthentication" : "CancelLoginPreparation");

    // ---- prefetch and presence ------------------------------------------------------------

    public IEnumerator CachePendingTransfers(string accessToken)
    {
        using var request = HttpRequest.Get(Constants.MAINURL + "/user/transfers/pending").WithBearer(accessToken);
        bool timedOut = false;
        yield return LobbyHttp.SendAndWait(request, t => timedOut = t);
        if (!timedOut && request.IsSuccess)
        {
            PlayerPrefs.SetString(PendingTransfersCacheKey, request.Text);
            PlayerPrefs.SetString(PendingTransfersCacheTokenKey, TransferCacheTokenValue(accessToken));
            PlayerPrefs.Save();
            yield break;
        }
        Log.Warn("[Auth] Pending-transfer login prefetch failed: " + LobbyHttp.ErrorText(request, timedOut));
    }

    /// <summary>
    /// The offline notice sent when the app quits. It is sent at once and not tied to this object,
    /// so the scene going away with the app does not cancel it.
    /// </summary>
    public void settingoffline()
    {
        // Nobody signed in: there is no player to mark offline, and the server would refuse it anyway.
        if (string.IsNullOrWhiteSpace(TarvelGlobals.AuthToken))
        {
            Log.Debug("[Auth] Offline notice skipped: no player signed in.");
            return;
        }
        var request = HttpRequest.PostForm(setplayeroffline, ("email", LobbyHttp.StoredFormPlayerId())).WithStoredBearer();
        PresenceNotices.SendDetached(request, "Player set offline", "[Auth] Offline notice failed: ");
    }
    // ---- kept for callers that may come back; nothing in the app calls these today --------------------

    /// <summary>
    /// GET with the same reachability rule as <see cref="Post"/>: unreachable shows the toast and never calls back;
    /// otherwise the callback gets (body, true), or (error text, false) on a network error or an error status.
    /// </summary>
    public void Get(string url, Action<string, bool> callback)
    {
        if (!DevicePlatform.Current.HasInternetReachability)
        {
            Log.Warn("[Http] check internet connection");
            AndroidToastMsg.ShowAndroidToastMessage("check internet connection");
            return;
        }
        StartRoutine(GetRoutine(url, callback));
    }

    private IEnumerator GetRoutine(string url, Action<string, bool> callback)
    {
        using var request = HttpRequest.Get(url);
        bool timedOut = false;
        yield return LobbyHttp.SendAndWait(request, t => timedOut = t);
        if (timedOut || !request.IsSuccess)
        {
            Log.Warn("[Http] web request error in Get method with responce code : " + request.StatusCode);
            Call(() => callback(LobbyHttp.ErrorText(request, timedOut), false));
            yield break;
        }
        Call(() => callback(request.Text, true));
    }

    /// <summary>Asks "/auth/checklogin" about a player and device; a 2xx reply hands the callback a <see cref="checkstatus"/>, a failure is only logged.</summary>
    public void CheckLogin(string url, string email_id, string deviceid, Action<checkstatus> callback) =>
        StartRoutine(CheckLoginRoutine(url, email_id, deviceid, callback));

    private IEnumerator CheckLoginRoutine(string url, string email, string deviceId, Action<checkstatus> callback)
    {
        // The server answers only the player's own token, as for the online check.
        using var request = HttpRequest.PostForm(url, ("email", email ?? ""), ("device_id", deviceId ?? "")).WithStoredBearer();
        bool timedOut = false;
        yield return LobbyHttp.SendAndWait(request, t => timedOut = t);
        if (timedOut || !request.IsSuccess)
        {
            Log.Warn("[Auth] Login check failed: " + LobbyHttp.ErrorText(request, timedOut));
            yield break;
        }
        Call(() => callback(new checkstatus()));
    }

    /// <summary>The online notice: the stored player id (every "QZ" removed) to "/user/SetplayerOnline"; the outcome is only logged.</summary>
    public void settingonline() => StartRoutine(SettingOnlineRoutine());

    private IEnumerator SettingOnlineRoutine()
    {
        using var request = HttpRequest.PostForm(setplayeronline, ("email", LobbyHttp.StoredFormPlayerId()));
        bool timedOut = false;
        yield return LobbyHttp.SendAndWait(request, t => timedOut = t);
        if (!timedOut && request.IsSuccess) Log.Info("[Auth] Player set online");
        else Log.Warn("[Auth] Online notice failed: " + LobbyHttp.ErrorText(request, timedOut));
    }

    /// <summary>Downloads a picture; on success the callback gets the texture, on any failure it is not called ("failed to download image" is logged).</summary>
    public void DownloadTexture(string url, Action<Texture2D> callback) => StartRoutine(DownloadRoutine(url, callback));

    /// <summary>As <see cref="DownloadTexture"/>, as a sprite of the whole picture with its pivot at the lower-left corner, one pixel per unit.</summary>
    public void DownloadSprite(string url, Action<Sprite> callback) =>
        DownloadTexture(url, texture => callback(Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new System.Numerics.Vector2(0, 0), 1f)));

    private IEnumerator DownloadRoutine(string url, Action<Texture2D> callback)
    {
        using var request = new TextureRequest(url);
        bool timedOut = false;
        yield return LobbyHttp.SendAndWait(request, t => timedOut = t);
        var texture = !timedOut && request.IsSuccess ? request.Texture : null;
        if (texture == null)
        {
            Log.Warn("[Http] failed to download image: " + LobbyHttp.ErrorText(request, timedOut));
            yield break;
        }
        Call(() => callback(texture));
    }

    /// <summary>The mobile package's version code. A desktop build has no package to ask, which counts as the failure case: 2.</summary>
    public int GetVersionCode()
    {
        Console.WriteLine("[App] No package manager on this platform; version code 2");
        return 2;
    }

    private static void Call(Action callback)
    {
        try { callback(); }
        catch (Exception ex) { Log.Error("[Http] A request callback threw " + ex.GetType().Name + ": " + ex.Message); }
    }
}
