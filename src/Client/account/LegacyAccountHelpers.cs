// The type and member names are the ones older account layouts bind to.
#pragma warning disable CS8981
using System.Collections;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Engine.UI;
using Tarvel.Session;

/// <summary>
/// An older account-area listener that only reports the link's state in the log. It finds the transport (its own
/// field, the live transport, or the component on "SocketIOComponents"), waiting up to 50 checks 0.1 s apart for it to
/// be initialised; without one it says so once and switches itself off.
/// </summary>
public sealed class ServerResponse : Behaviour
{
    public const int Checks = 50;
    public const float CheckSeconds = 0.1f;
    public const string NoTransportWarning = "ServerResponse: Socket.IO component was not initialized; legacy account listeners disabled.";

    public static ServerResponse? intance { get => intanceSlot.Value; private set => intanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<ServerResponse?> intanceSlot = new();

    public SocketIOTransport? socket;

    private readonly Action<SocketIOEvent> onOpen = _ => Log.Info("[Account] connected");
    private readonly Action<SocketIOEvent> onDisconnect = _ => Log.Info("[Account] socket disconnected; reconnecting in background");
    private SocketIOTransport? listening;

    /// <summary>True once the two listeners are on the transport.</summary>
    public bool IsListening => listening != null;

    protected override void Awake() => intance = this;

    protected override void Start() => StartRoutine(Register());

    protected override void OnDestroy()
    {
        // Only this helper's own handlers go; others listening to the same events keep theirs.
        if (listening is { IsDisposed: false } transport)
        {
            transport.Off(SocketIOTransport.OpenEvent, onOpen);
            transport.Off(SocketIOTransport.DisconnectEvent, onDisconnect);
        }
        listening = null;
        if (ReferenceEquals(intance, this)) intance = null;
    }

    private IEnumerator Register()
    {
        for (int check = 0; check < Checks; check++)
        {
            if (socket is not { IsInitialised: true, IsDisposed: false }) socket = SocketIOComponent.Resolve() ?? socket;
            if (socket is { IsInitialised: true, IsDisposed: false } transport)
            {
                // "open" is raised on the transport's own thread: its handler only writes the log.
                transport.On(SocketIOTransport.OpenEvent, onOpen);
                transport.On(SocketIOTransport.DisconnectEvent, onDisconnect);
                listening = transport;
                yield break;
            }
            yield return new WaitForSecondsRealtime(CheckSeconds);
        }
        Log.Warn(NoTransportWarning);
        Enabled = false;
    }
}

/// <summary>A debugging aid for older layouts: lists the buttons under its object and logs a numbered press.</summary>
public sealed class ChildButtonHandler : Behaviour
{
    public List<Button> childButtons = [];

    /// <summary>Collects the buttons on this object and its active descendants.</summary>
    public void readchild()
    {
        childButtons = GameObject.GetComponentsInChildren<Button>(includeInactive: false).ToList();
        foreach (var _ in childButtons) Log.Info("changes were made in the process");
    }

    public void OnChildButtonClicked(int childNumber) => Log.Info("Child Button " + childNumber + " pressed.");
}

/// <summary>The older forgot-password reply: {"response": {"status", "message", "data": {…}}}; only the message is read.</summary>
public sealed class LoginFormRoot
{
    public LoginFormResponse response = new();
}

public sealed class LoginFormResponse
{
    public int status;
    public string message = "";
    public LoginFormData data = new();
}

public sealed class LoginFormData
{
    public int id, user_id, chip_balance, profile_id;
    public string name = "", refer_id = "", mobile_number = "";
}

/// <summary>
/// Remembered sign-in details for older layouts. The e-mail and the plain values go to the preferences; the password
/// never does: it goes to <see cref="ProtectedCredentials"/>, which on the desktop holds it in this process only.
/// Nothing in the app calls this today.
/// </summary>
public sealed class DataStorageController : Behaviour
{
    public const string EmailKey = "EMAIL";
    public const string ScreenKey = "screen";

    public static DataStorageController? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<DataStorageController?> instanceSlot = new();

    /// <summary>The name the remembered password is kept under.</summary>
    public const string PasswordName = "PASSWORD";

    public LoginFormRoot? LoginResponseData { get; set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public string? Email => ReadData(EmailKey);

    public string? Password => ProtectedCredentials.Get(PasswordName);

    public string? ReadData(string keyName) => PlayerPrefs.HasKey(keyName) ? PlayerPrefs.GetString(keyName) : null;

    public void SaveCredentials(string? email, string? password)
    {
        if (!string.IsNullOrWhiteSpace(email))
        {
            PlayerPrefs.SetString(EmailKey, email);
            PlayerPrefs.Save();
        }
        if (!string.IsNullOrWhiteSpace(password)) ProtectedCredentials.Set(PasswordName, password);
    }

    public void SaveData(string obj, string fileName)
    {
        if (string.Equals(fileName, PasswordName, StringComparison.OrdinalIgnoreCase))
        {
            // The one key that must never reach the disk through the plain store.
            Log.Warn("[Account] A password is not stored in the preferences; kept for this session only.");
            ProtectedCredentials.Set(PasswordName, obj);
            return;
        }
        PlayerPrefs.SetString(fileName, obj ?? "");
        PlayerPrefs.Save();
    }

    public void DeleteCredentials()
    {
        PlayerPrefs.DeleteKey(EmailKey);
        PlayerPrefs.Save();
        ProtectedCredentials.Delete(PasswordName);
    }

    public void DeleteData(string keyName) => PlayerPrefs.DeleteKey(keyName);

    public void SaveLoadingScreen(int screen)
    {
        PlayerPrefs.SetInt(ScreenKey, screen);
        PlayerPrefs.Save();
    }

    public int GetFirstScreenData() => PlayerPrefs.HasKey(ScreenKey) ? PlayerPrefs.GetInt(ScreenKey, -1) : -1;

    internal static void ForgetForTests() => ProtectedCredentials.Delete(PasswordName);
}
