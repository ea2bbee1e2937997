using System.Collections;
using System.Numerics;
using Com.Kolvix.WebUtils;
using LobbyScripts;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Engine.UI;
using Tarvel.Networking;
using Tarvel.UI;

namespace Tarvel.Lobby;

/// <summary>
/// The sign-in screen: lays the panel out, blinks the notice line, runs the permission gates and,
/// on the login button, normalises the id, tells the game session a sign-in is coming and starts
/// the sign-in call. One sign-in at a time: a press while one runs starts nothing.
/// </summary>
public sealed partial class LoginScript : Behaviour
{
    public static readonly Vector2 LoginReferenceSize = new(1600, 720);
    public const string LoggedOutNotice = "LoggedOut Successfully";
    public const string LoginNotice = "Please Now Login";

    /// <summary>Logged when the sign-in screen starts with a token of an earlier run still stored.</summary>
    public const string StoredSessionNotice =
        "[Auth] A session of an earlier run is stored; the sign-in form asks for the player id and password again, as every start does.";

    public static LoginScript? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<LoginScript?> instanceSlot = new();

    public GameObject? LoginPanel, PlayerID, Password, loginMessage, ErrorMessage, Pop_uP_Force_Login, upiImage;
    public string phoneNumber = "";

    public string LoginURL = "", checkplayer = "", contactDetails = "", setplayeroffline = "", checkloginstatusUrl = "";
    public string device_Id = "";
    public bool fromlogin;
    /// <summary>Written only by <see cref="GenerateUniqueIdentifier"/>.</summary>
    public string uniqueIdentifier = "";

    private Routine? signIn;
    private Vector2 lastParentSize;

    /// <summary>True while a sign-in started here has not ended.</summary>
    public bool IsSigningIn => signIn is { IsDone: false };

    protected override void Awake()
    {
        Instance = this;
        string root = Constants.MAINURL;
        LoginURL = root + "/auth/login";
        checkplayer = root + "/user/CheckPlayer";
        contactDetails = root + "/auth/getAdminDetails";
        setplayeroffline = root + "/user/SetplayerOffline";
        checkloginstatusUrl = root + "/auth/checklogin";
        LayOut();
        StyleNotice();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start()
    {
        device_Id = GenerateDeviceIdClass.GenerateUniqueIdentifier1();
        int notice = PlayerPrefs.GetInt("ShowLogoutMessage", 0);
        string reason = PlayerPrefs.GetString("ShowLogoutReason", "");
        PlayerPrefs.DeleteKey("ShowLogoutMessage");
        PlayerPrefs.DeleteKey("ShowLogoutReason");
        PlayerPrefs.Save();
        // 2 is the session's forced return: say why when it left a reason.
        string text = notice == 1 ? LoggedOutNotice : notice == 2 && !string.IsNullOrWhiteSpace(reason) ? reason : LoginNotice;
        LobbyView.SetText(loginMessage, text);
        // A stored token survives a quit, and the game session authenticates with it; the form asks all the same.
        if (TarvelGlobals.IsAuthenticated) Log.Info(StoredSessionNotice);
        StartRoutine(Blink());
        PhonePermissionGate.ShowIfRequired(this);
    }

    protected override void LateUpdate()
    {
        // The panel follows its parent's size, as the stretch step does on a resize.
        var parent = ParentSize();
        if (parent != lastParentSize) ApplyPanelScale();
    }

    // ---- layout ------------------------------------------------------------------------------

    private void LayOut()
    {
        var panel = LoginPanel.IsAlive() ? LoginPanel!.Rect() : null;
        if (panel != null)
        {
            panel.AnchorMin = panel.AnchorMax = panel.Pivot = new Vector2(0.5f, 0.5f);
            panel.AnchoredPosition = Vector2.Zero;
            panel.SizeDelta = LoginReferenceSize;
            // The panel itself takes no taps: the form under it does.
            if (LoginPanel!.GetComponent<Image>() is { } picture) picture.RaycastTarget = false;
        }
        ApplyPanelScale();
        var prefixHolder = PlayerID.IsAlive() ? PlayerID! : LoginPanel;
        var prefix = prefixHolder?.Transform.Find("AccountPrefix")?.GameObject;
        if (prefix != null)
        {
            prefix.SetActive(true);
            if (prefix.GetComponent<Label>() is { } label)
            {
                label.Text = "QZ";
                label.Color = new Color(0.12f, 0.12f, 0.12f, 1f);
                label.RaycastTarget = false;
            }
            prefix.Transform.SetAsLastSibling();
        }
        ApplyPanelScale();
    }

    private Vector2 ParentSize()
    {
        var parent = LoginPanel?.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        return parent != null ? new Vector2(parent.Width, parent.Height) : new Vector2(LobbyWidgets.DesignWidth, LobbyWidgets.DesignHeight);
    }

    /// <summary>Stretches the panel to its parent exactly (not uniformly), when both factors are usable.</summary>
    internal void ApplyPanelScale()
    {
        var parent = ParentSize();
        lastParentSize = parent;
        if (!LoginPanel.IsAlive()) return;
        float sx = parent.X / LoginReferenceSize.X, sy = parent.Y / LoginReferenceSize.Y;
        if (!float.IsFinite(sx) || !float.IsFinite(sy) || sx <= 0 || sy <= 0) return;
        var panel = LoginPanel!.Rect();
        panel.AnchoredPosition = Vector2.Zero;
        panel.SizeDelta = LoginReferenceSize;
        LoginPanel!.Transform.LocalScale = new Vector3(sx, sy, 1);
    }

    private void StyleNotice()
    {
        if (!loginMessage.IsAlive() || loginMessage!.GetComponent<Label>() is not { } notice) return;
        notice.Color = Color.FromBytes(255, 180, 14);
        notice.FontSize = 30;
        var rt = notice.RectTransform;
        if (rt.Height < 48) rt.SetSizeWithCurrentAnchors(Axis.Vertical, 48);
    }

    private IEnumerator Blink()
    {
        for (int i = 0; i < 4; i++)
        {
            LobbyView.SetActive(loginMessage, false);
            yield return new WaitForSeconds(0.5f);
            LobbyView.SetActive(loginMessage, true);
            yield return new WaitForSeconds(0.5f);
        }
    }

    // ---- sign-in -----------------------------------------------------------------------------

    public void LoginBtn()
    {
        Log.Info("[Auth] Login Button");
        if (IsSigningIn)
        {
            Log.Info("[Auth] A sign-in is already under way; the press is ignored.");
            return;
        }
        string typedId = LobbyView.GetText(PlayerID), typedPassword = LobbyView.GetText(Password);
        if (typedId.Length == 0 || typedPassword.Length == 0) return;
        fromlogin = true;

        string id = NormalizePlayerId(typedId);
        var form = new LoginForm { email = id, password = typedPassword, device_id = device_Id };
        var handler = WebRequestHandler.instance.IsAlive() ? WebRequestHandler.instance : FindObjectOfType<WebRequestHandler>();
        if (handler == null)
        {
            Log.Error("[Auth] WebRequestHandler is missing from the active scene. Add it to Login/Main scene or make it persistent before calling login.");
            return;
        }
        GameObject.SendMessageTo(TarvelSocketSession.ObjectName, "PrepareForLogin");
        signIn = StartRoutine(handler.LoginAPI(LoginURL, Json.Serialize(form), id, typedPassword, device_Id));
    }

    public static string NormalizePlayerId(string? input)
    {
        if (string.IsNullOrWhiteSpace(input)) return "";
        string id = input.Trim();
        if (id.StartsWith("QZ", StringComparison.OrdinalIgnoreCase)) id = id[2..];
        id = id.Trim();
        if (id.Length > 8) id = id[^8..];
        return id.PadLeft(8, '0');
    }

    /// <summary>A sign-in that never reached the server: no id or password was checked, so none is blamed.</summary>
    public const string ServerUnreachable = "Cannot reach the server. Check your connection and try again.";

    public void ShowLoginFailure(string? serverMessage)
    {
        string text = (serverMessage ?? "").Trim().ToLowerInvariant();
        string notice =
            text == ServerUnreachable.ToLowerInvariant() ? ServerUnreachable
            : text.Contains("2 attempt") ? "YOU HAVE ONLY 2 ATTEMPTS LEFT"
            : text.Contains("1 attempt") ? "YOU HAVE ONLY 1 ATTEMPTS LEFT"
            : text.Contains("exceed") || text.Contains("10 minute") ? "No of attempts exceeded. Kindly login after 10 minutes"
            : text.Contains("ten digit") || text.Contains("10 digit") ? "Please Enter Ten Digit LoginID"
            : "Check UserId and Password";
        if (loginMessage.IsAlive()) LobbyView.SetText(loginMessage, notice);
        StartRoutine(Blink());
    }

    public void OnLoginSuccess() => UserDetail.Name = PlayerPrefs.GetString("email", "");

    // ---- small buttons -------------------------------------------------------------------------

    public void LoginScreenBtn() => LobbyView.SetActive(LoginPanel, false);
    public void NewUser() => LobbyView.SetActive(LoginPanel, false);
    public void CloseUI() => LobbyView.SetActive(LoginPanel, true);
    public void closeapp() => Application.Quit();
    public void ShowLoginUI() => LobbyView.SetActive(LoginPanel, !TarvelGlobals.IsAuthenticated);
    /// <summary>Opens the password reset form over the sign-in screen (the side screens register it by name).</summary>
    public void ForgetPasswordBtn() => LobbySidePanels.Open("ForgetPassword");

    /// <summary>The device's readable identity, model + "_" + name (the sign-in sends its digest, <see cref="device_Id"/>). Nothing calls it today.</summary>
    public string GenerateUniqueIdentifier()
    {
        var platform = DevicePlatform.Current;
        uniqueIdentifier = platform.DeviceModel + "_" + platform.DeviceName;
        Log.Info("[Auth] Unique identifier " + uniqueIdentifier);
        return uniqueIdentifier;
    }
}
