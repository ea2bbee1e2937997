using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Net;

namespace Tarvel.Networking;

/// <summary>
/// The client's one game-server session: binds to the scene's Socket.IO transport,
/// authenticates with the stored access token whenever the link comes up, reacts to the
/// server ending the session and keeps the wallet refreshed while authenticated.
/// The game-facing half (registration, envelope, subscriptions) lives in the other part file.
/// </summary>
public sealed partial class TarvelSocketSession : Behaviour
{
    public const int ProtocolVersion = 2;
    public const string SessionAuthenticateEvent = "session:authenticate";
    public const string SessionAuthenticatedEvent = "session:authenticated";
    public const string GameRegisterAckEvent = "game:register:ack";
    public const string GameDeregisterAckEvent = "game:deregister:ack";
    public const string GameCommandAckEvent = "game:command:ack";
    public const string GameStateEvent = "game:state";
    public const string GameEvent = "game:event";

    internal const string SessionErrorEvent = "session:error";
    internal const string SessionRevokedEvent = "session:revoked";
    internal const string GameRegisterEvent = "game:register";
    internal const string GameDeregisterEvent = "game:deregister";
    internal const string GameCommandEvent = "game:command";

    public const string ObjectName = "TarvelSocketSession";
    public const string TransportObjectName = "SocketIOComponents";
    public const string LoginSceneName = "01_Login";

    /// <summary>The authentication's log line on the splash or the sign-in screen while no sign-in is under way.</summary>
    public const string StoredTokenOnSignInScreen =
        "[Session] Authenticated with the token stored by an earlier run; the sign-in screen still asks the player to sign in.";
    public const string LobbySceneName = "02_MainLobby";

    /// <summary>Key of the integer notice the sign-in screen shows once; see <see cref="LogoutNotice"/>.</summary>
    public const string ShowLogoutMessageKey = "ShowLogoutMessage";
    /// <summary>Key of the text the sign-in screen shows when the session ended without the player signing out.</summary>
    public const string LogoutReasonKey = "ShowLogoutReason";

    internal const float TransportResolveInterval = 0.5f;
    internal const float AuthenticationRetryInterval = 3f;
    internal const float AuthenticationPendingTimeout = 5f;
    internal const float RegistrationResendInterval = 4f;
    internal const float WalletRefreshInterval = 20f;

    private static readonly string[] PlayerPreferenceKeys = ["auth_token", "email", "points", "points_decimal", "qz_id"];

    public static TarvelSocketSession? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<TarvelSocketSession?> instanceSlot = new();

    public event Action? Connected;
    public event Action? Disconnected;
    public event Action? Authenticated;
    public event Action<string>? GameRegistered;
    public event Action<string>? SessionError;

    public string CurrentGameId { get; private set; } = "";
    public string SessionId { get; private set; } = "";
    /// <summary>The session's standing: link, authentication, registration (see <see cref="SessionState"/>).</summary>
    public SessionState State { get; private set; }
    public bool IsAuthenticated => State.IsAuthenticated;
    public bool IsGameRegistered => State.IsGameRegistered;
    public SocketIOTransport? Transport { get; private set; }

    private string lastAuthenticationToken = "";
    private SocketIOTransport? boundTransport;
    private float nextTransportResolveAt;
    private float nextAuthenticationRetryAt;
    private bool sessionRevocationHandled;
    private bool loginReplacementInFlight;
    // Between the sign-in press and its reply. A replacement revocation then may name the session the reply is
    // about to bring (the server revokes the old session before the reply reaches us): it waits for the reply.
    private bool signInAwaitingReply;
    private readonly List<(string Replacement, string Message)> heldRevocations = [];
    private float authenticationStartedAt;
    private float nextWalletRefreshAt;
    private bool walletRefreshInFlight;
    private Routine? walletRefreshRoutine;

    private bool isDuplicate;
    private bool sceneHooked;

    // The session's own listeners, kept as fields so the transport can match them by identity.
    private readonly Action<SocketIOEvent> onSocketOpen;
    private readonly Action<SocketIOEvent> onSocketClose;
    private readonly Action<SocketIOEvent> onAuthenticated;
    private readonly Action<SocketIOEvent> onSessionError;
    private readonly Action<SocketIOEvent> onSessionRevoked;
    private readonly Action<SocketIOEvent> onRegisterAck;
    private readonly Action<SocketIOEvent> onDeregisterAck;

    public TarvelSocketSession()
    {
        onSocketOpen = OnSocketOpen;
        onSocketClose = OnSocketClose;
        onAuthenticated = OnAuthenticated;
        onSessionError = OnSessionError;
        onSessionRevoked = OnSessionRevoked;
        onRegisterAck = OnGameRegisterAck;
        onDeregisterAck = OnGameDeregisterAck;
    }

    /// <summary>A wallet refresh started by the session is running (diagnostics and tests).</summary>
    internal bool IsWalletRefreshRunning => walletRefreshInFlight;
    internal float NextWalletRefreshAt => nextWalletRefreshAt;

    /// <summary>True when a transport is held and it reports its link connected.</summary>
    public bool IsConnected => Transport is { IsDisposed: false, IsConnected: true };

    private static float Now => Time.UnscaledTime;

    // ---- creation and lifetime -------------------------------------------------

    /// <summary>Start-up hook: makes sure the one session object exists before the first scene.</summary>
    [RuntimeInitializeOnLoad(RuntimeInitializeLoadType.BeforeSceneLoad)]
    public static void EnsureCreated()
    {
        if (Instance.IsAlive()) return;
        var go = new GameObject(ObjectName);
        go.AddComponent<TarvelSocketSession>();
        DontDestroyOnLoad(go);
    }

    protected override void Awake()
    {
        if (Instance.IsAlive() && !ReferenceEquals(Instance, this))
        {
            isDuplicate = true;
            Destroy(GameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(GameObject);
        SceneManager.ActiveSceneChanged += OnActiveSceneChanged;
        sceneHooked = true;
        ResolveTransport();
    }

    protected override void Start()
    {
        if (isDuplicate) return;
        ResolveTransport();
        BindTransport();
        AuthenticateIfConnected();
    }

    protected override void OnDestroy()
    {
        if (sceneHooked)
        {
            SceneManager.ActiveSceneChanged -= OnActiveSceneChanged;
            sceneHooked = false;
        }
        if (isDuplicate) return;
        UnbindTransport();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // ---- transport ------------------------------------------------------------

    private void ResolveTransport()
    {
        var candidate = FindTransport();
        if (candidate == null && Transport != null) return;
        if (ReferenceEquals(candidate, Transport)) return;

        UnbindTransport();
        Transport = candidate;
        State = State.TransportChanged();
    }

    /// <summary>The app's live transport, else the one on the scene object "SocketIOComponents"; a disposed one counts as none.</summary>
    private static SocketIOTransport? FindTransport()
    {
        var live = SocketIOTransport.Instance;
        if (live is { IsDisposed: false }) return live;
        var holder = GameObject.FindAnywhere(TransportObjectName);
        if (!holder.IsAlive() || !holder!.TryGetComponent<SocketIOComponent>(out var component) || !component.IsAlive()) return null;
        return component.Transport is { IsDisposed: false } fromScene ? fromScene : null;
    }

    private void BindTransport()
    {
        if (Transport == null || ReferenceEquals(boundTransport, Transport)) return;
        if (Transport.IsDisposed) return;

        boundTransport = Transport;
        boundTransport.On("connect", onSocketOpen);
        boundTransport.On("disconnect", onSocketClose);
        boundTransport.On(SessionAuthenticatedEvent, onAuthenticated);
        boundTransport.On(SessionErrorEvent, onSessionError);
        boundTransport.On(SessionRevokedEvent, onSessionRevoked);
        boundTransport.On(GameRegisterAckEvent, onRegisterAck);
        boundTransport.On(GameDeregisterAckEvent, onDeregisterAck);
        foreach (var subscription in subscriptions.Values.ToArray())
        {
            boundTransport.On(subscription.EventName, subscription.Handler);
            subscription.IsBound = true;
        }
        AuthenticateIfConnected();
    }

    private void UnbindTransport()
    {
        var bound = boundTransport;
        if (bound == null) return;
        bound.Off("connect", onSocketOpen);
        bound.Off("disconnect", onSocketClose);
        bound.Off(SessionAuthenticatedEvent, onAuthenticated);
        bound.Off(SessionErrorEvent, onSessionError);
        bound.Off(SessionRevokedEvent, onSessionRevoked);
        bound.Off(GameRegisterAckEvent, onRegisterAck);
        bound.Off(GameDeregisterAckEvent, onDeregisterAck);
        foreach (var subscription in subscriptions.Values.ToArray())
        {
            if (!subscription.IsBound) continue;
            bound.Off(subscription.EventName, subscription.Handler);
            subscription.IsBound = false;
        }
        boundTransport = null;
    }

    // ---- per frame -------------------------------------------------------------

    protected override void Update()
    {
        if (isDuplicate) return;
        var t = Now;

        if (t >= nextTransportResolveAt)
        {
            nextTransportResolveAt = t + TransportResolveInterval;
            ResolveTransport();
            BindTransport();
        }

        var token = TarvelGlobals.AuthToken;
        if (IsConnected && !IsAuthenticated && token.Length > 0 && !HeldBySignOut(token)
            && (!State.AuthenticationPending || t - authenticationStartedAt >= AuthenticationPendingTimeout))
        {
            if (t >= nextAuthenticationRetryAt || !string.Equals(token, lastAuthenticationToken, StringComparison.Ordinal))
            {
                State = State.AuthenticationGivenUp();
                nextAuthenticationRetryAt = t + AuthenticationRetryInterval;
                AuthenticateIfConnected();
            }
        }

        if (IsAuthenticated) ResendRegistrationIfDue(t);

        // A refresh routine that ended without reaching its own end (stopped from outside)
        // must not hold the cycle up for good.
        if (walletRefreshInFlight && walletRefreshRoutine != null && walletRefreshRoutine.IsDone)
            FinishWalletRefresh();

        if (IsAuthenticated && !walletRefreshInFlight && t >= nextWalletRefreshAt)
        {
            walletRefreshInFlight = true;
            walletRefreshRoutine = StartRoutine(RefreshWallet());
        }
    }

    // ---- authentication ----------------------------------------------------------

    private void AuthenticateIfConnected()
    {
        if (!IsConnected) return;
        var token = TarvelGlobals.AuthToken;
        if (token.Length == 0 || HeldBySignOut(token)) return;
        if (State.AuthenticationPending && string.Equals(token, lastAuthenticationToken, StringComparison.Ordinal)
            && Now - authenticationStartedAt < AuthenticationPendingTimeout) return;

        lastAuthenticationToken = token;
        State = State.AuthenticationSent();
        authenticationStartedAt = Now;
        Transport!.Emit(SessionAuthenticateEvent, BuildAuthenticationBody(token));
    }

    internal static string BuildAuthenticationBody(string token)
    {
        var body = new JsonObject
        {
            ["protocolVersion"] = ProtocolVersion,
            ["accessToken"] = token,
            ["deviceId"] = PlayerPrefs.GetString("device_id", ""),
        };
        return Json.Write(body);
    }

    private void OnSocketOpen(SocketIOEvent _)
    {
        if (State.LinkHandled) return;
        // The link is up on the transport's thread before its "connect" reaches us, so the retry
        // may already have authenticated on this very link; that attempt stays pending rather than
        // being sent twice. One sent on a link that then dropped was cleared by its "disconnect".
        State = State.LinkOpened();
        nextAuthenticationRetryAt = 0;
        Log.Info("[Session] Socket connected.");
        Raise(Connected, nameof(Connected));
        AuthenticateIfConnected();
    }

    private void OnSocketClose(SocketIOEvent _)
    {
        if (!State.LinkHandled && !IsAuthenticated && !IsGameRegistered) return;
        SessionId = "";
        State = State.LinkClosed();
        nextAuthenticationRetryAt = 0;
        Log.Info("[Session] Socket disconnected.");
        Raise(Disconnected, nameof(Disconnected));
    }

    private void OnAuthenticated(SocketIOEvent ev)
    {
        var message = Parse(ev);
        State = State.AuthenticationAnswered(message != null && ReadInt(message, "status") == 200);
        SessionId = ReadString(message?["data"] as JsonObject, "sessionId");

        if (IsAuthenticated)
        {
            bool signingIn = loginReplacementInFlight;
            sessionRevocationHandled = false;
            loginReplacementInFlight = false;
            nextWalletRefreshAt = 0;
            // A start finds the last run's token and the link authenticates with it, while the sign-in screen still
            // asks for the player id and password (every start does): the log says both, not just "authenticated".
            string scene = SceneManager.GetActiveScene().Name;
            if (!signingIn && (string.Equals(scene, LoginSceneName, StringComparison.Ordinal)
                || string.Equals(scene, TarvelAuthenticationGuard.SplashScene, StringComparison.Ordinal)))
                Log.Info(StoredTokenOnSignInScreen);
            else
                Log.Info("[Session] Authenticated.");
            if (CurrentGameId.Length > 0 && !IsGameRegistered) EmitGameRegistration();
            Raise(Authenticated, nameof(Authenticated));
            return;
        }

        var code = ReadString(message, "code");
        var text = ReadString(message, "message");
        if (string.Equals(code, "ACCOUNT_SUSPENDED", StringComparison.Ordinal))
        {
            ForceReturnToLogin(text.Length > 0 ? text : "This account has been suspended");
            return;
        }
        RaiseSessionError(text.Length > 0 ? text : "Socket authentication failed");
    }

    private void OnSessionError(SocketIOEvent ev)
    {
        var text = ReadString(Parse(ev), "message");
        RaiseSessionError(text.Length > 0 ? text : "Socket session error");
    }

    private void OnSessionRevoked(SocketIOEvent ev)
    {
        var message = Parse(ev);
        var code = ReadString(message, "code");
        var replacement = ReadString(message, "replacementSessionId");
        var claim = ReadTokenSessionId(TarvelGlobals.AuthToken);

        if (string.Equals(code, "SESSION_REPLACED", StringComparison.Ordinal)
            && ((replacement.Length > 0 && string.Equals(replacement, claim, StringComparison.Ordinal))
                || (replacement.Length == 0 && loginReplacementInFlight)))
        {
            Log.Info("[Session] Ignored revocation for the login session that was just replaced.");
            return;
        }
        if (sessionRevocationHandled) return;
        if (string.Equals(code, "SESSION_REPLACED", StringComparison.Ordinal) && replacement.Length > 0 && signInAwaitingReply)
        {
            heldRevocations.Add((replacement, ReadString(message, "message")));
            Log.Info("[Session] Replacement revocation held until the sign-in in progress ends.");
            return;
        }

        sessionRevocationHandled = true;
        var text = ReadString(message, "message");
        ForceReturnToLogin(text.Length > 0 ? text : "Account access revoked");
    }

    /// <summary>The "sessionId" claim of a dotted token whose second part is base64url JSON; "" on any failure.</summary>
    public static string ReadTokenSessionId(string? token)
    {
        if (string.IsNullOrWhiteSpace(token)) return "";
        var parts = token.Split('.');
        if (parts.Length < 2) return "";
        var part = parts[1].Replace('-', '+').Replace('_', '/');
        switch (part.Length % 4)
        {
            case 2: part += "=="; break;
            case 3: part += "="; break;
        }
        try
        {
            var text = Encoding.UTF8.GetString(Convert.FromBase64String(part));
            return Json.ParseObject(text)?["sessionId"] is JsonValue v && v.TryGetValue<string>(out var id) ? id : "";
        }
        catch (FormatException)
        {
            return "";
        }
        catch (InvalidOperationException)
        {
            return "";
        }
        catch (ArgumentException)
        {
            // A claim object with a repeated key.
            return "";
        }
    }

    /// <summary>
    /// Ends the wait for a sign-in's reply and decides a revocation held meanwhile: one naming the session the
    /// stored token now carries is our own sign-in's; any other returns to sign-in (true).
    /// </summary>
    private bool ResolveHeldRevocation(bool signedIn)
    {
        signInAwaitingReply = false;
        if (heldRevocations.Count == 0) return false;
        var claim = signedIn ? ReadTokenSessionId(TarvelGlobals.AuthToken) : "";
        int foreign = heldRevocations.FindIndex(r => !signedIn || !string.Equals(r.Replacement, claim, StringComparison.Ordinal));
        var text = foreign >= 0 ? heldRevocations[foreign].Message : "";
        DropHeldRevocation();
        if (foreign < 0)
        {
            Log.Info("[Session] Ignored revocation for the login session that was just replaced.");
            return false;
        }
        sessionRevocationHandled = true;
        ForceReturnToLogin(text.Length > 0 ? text : "Account access revoked");
        return true;
    }

    private void DropHeldRevocation() => heldRevocations.Clear();

    /// <summary>
    /// Sends the player back to sign-in after the server ended the session. Everything of the
    /// player is dropped so the next one starts clean; the sign-in screen is told why.
    /// </summary>
    private void ForceReturnToLogin(string message)
    {
        State = State.EndedByServer();
        loginReplacementInFlight = false;
        signInAwaitingReply = false;
        DropHeldRevocation();
        CurrentGameId = "";
        SessionId = "";

        // Token, player id, balance cache, "qz_id" and the wallet's reservations, amount and identity.
        TarvelGlobals.ClearPlayerForForcedReturn();
        foreach (var key in PlayerPreferenceKeys) PlayerPrefs.DeleteKey(key);
        PlayerPrefs.SetInt(ShowLogoutMessageKey, (int)LogoutNotice.SessionEnded);
        PlayerPrefs.SetString(LogoutReasonKey, message);
        PlayerPrefs.Save();

        Log.Warn("[Session] Session ended by the server: " + message);
        RaiseSessionError(message);

        if (!string.Equals(SceneManager.GetActiveScene().Name, LoginSceneName, StringComparison.Ordinal))
            SceneManager.LoadScene(LoginSceneName);
    }

    // ---- sign-in coordination (reached as messages by name) ----------------------

    public void PrepareForLogin()
    {
        signedOutToken = "";
        sessionRevocationHandled = false;
        loginReplacementInFlight = true;
        signInAwaitingReply = true;
        DropHeldRevocation();
    }

    public void CancelLoginPreparation()
    {
        loginReplacementInFlight = false;
        // The sign-in failed: a replacement named meanwhile was somebody else's.
        ResolveHeldRevocation(signedIn: false);
    }

    public void RefreshAuthentication()
    {
        if (ResolveHeldRevocation(signedIn: true)) return;
        signedOutToken = "";
        State = State.StartedOver();
        sessionRevocationHandled = false;
        loginReplacementInFlight = true;
        lastAuthenticationToken = "";
        nextAuthenticationRetryAt = 0;
        ResolveTransport();
        BindTransport();
        AuthenticateIfConnected();
    }

    /// <summary>
    /// Nudges an unauthenticated session to try again now, for callers that wait on it (the account
    /// requests). Unlike <see cref="RefreshAuthentication"/> it is no sign-in: a "SESSION_REPLACED"
    /// revocation is not ignored because of it, and an attempt still pending is not sent twice.
    /// </summary>
    public void RetryAuthentication()
    {
        if (isDuplicate || IsAuthenticated) return;
        ResolveTransport();
        BindTransport();
        nextAuthenticationRetryAt = 0;
        AuthenticateIfConnected();
    }

    // ---- wallet --------------------------------------------------------------------

    private IEnumerator RefreshWallet()
    {
        try
        {
            yield return TarvelGlobals.RefreshAuthoritativeBalance(null, null);
        }
        finally
        {
            FinishWalletRefresh();
        }
    }

    private void FinishWalletRefresh()
    {
        if (!walletRefreshInFlight) return;
        walletRefreshInFlight = false;
        walletRefreshRoutine = null;
        nextWalletRefreshAt = Now + WalletRefreshInterval;
    }

    // ---- helpers -----------------------------------------------------------------------

    /// <summary>The event's data as a JSON object, or none when it is missing, not an object or unreadable.</summary>
    internal static JsonObject? Parse(SocketIOEvent? ev)
    {
        try
        {
            var data = ev?.DataObject;
            // Members are built on first use; a repeated key fails here rather than in a handler.
            if (data != null) _ = data.Count;
            return data;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    internal static string ReadString(JsonObject? message, string key)
    {
        if (message == null) return "";
        try
        {
            return message.TryGetPropertyValue(key, out var node) && node is JsonValue v
                && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "";
        }
        catch (ArgumentException)
        {
            return ""; // a nested object with a repeated key
        }
    }

    private static int? ReadInt(JsonObject message, string key)
    {
        if (!message.TryGetPropertyValue(key, out var node) || node is not JsonValue v) return null;
        if (v.GetValueKind() != JsonValueKind.Number) return null;
        return v.TryGetValue<int>(out var i) ? i : v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue ? (int)d : null;
    }

    private void RaiseSessionError(string message)
    {
        var handlers = SessionError;
        if (handlers == null) return;
        foreach (Action<string> handler in handlers.GetInvocationList())
        {
            try { handler(message); }
            catch (Exception ex) { LogHandlerFault(nameof(SessionError), ex); }
        }
    }

    private void RaiseGameRegistered(string gameId)
    {
        var handlers = GameRegistered;
        if (handlers == null) return;
        foreach (Action<string> handler in handlers.GetInvocationList())
        {
            try { handler(gameId); }
            catch (Exception ex) { LogHandlerFault(nameof(GameRegistered), ex); }
        }
    }

    private static void Raise(Action? handlers, string what)
    {
        if (handlers == null) return;
        foreach (Action handler in handlers.GetInvocationList())
        {
            try { handler(); }
            catch (Exception ex) { LogHandlerFault(what, ex); }
        }
    }

    private static void LogHandlerFault(string what, Exception ex) =>
        Log.Error(string.Create(CultureInfo.InvariantCulture, $"[Session] A {what} handler threw {ex.GetType().Name}: {ex.Message}"));
}

/// <summary>Values of the "ShowLogoutMessage" preference read by the sign-in screen.</summary>
public enum LogoutNotice
{
    None = 0,
    /// <summary>The player signed out.</summary>
    SignedOut = 1,
    /// <summary>The server ended the session (revoked, suspended); the reason is under "ShowLogoutReason".</summary>
    SessionEnded = 2,
}
