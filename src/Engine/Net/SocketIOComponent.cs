using System.Text.Json.Nodes;

namespace Tarvel.Engine.Net;

/// <summary>
/// The scene's Socket.IO transport, on the object named "SocketIOComponents". It owns the live
/// <see cref="SocketIOTransport"/>, connects by itself, and hands queued server events to listeners
/// once per frame in its Update. Destroying the object closes the link and clears the live instance.
/// </summary>
public sealed class SocketIOComponent : Behaviour, IFrameDispatcher
{
    public const string ObjectName = "SocketIOComponents";

    /// <summary>Backend address used when <see cref="BackendAddress"/> is not set (the client sets it at start-up).</summary>
    public static string DefaultBackendAddress { get => defaultBackendAddress.Value; set => defaultBackendAddress.Value = value ?? ""; }
    private static readonly EngineLocal<string> defaultBackendAddress = new("");

    /// <summary>The backend's web origin; the socket lives at "/socket.io/" under it.</summary>
    public string BackendAddress = "";
    public bool AutoConnect = true;
    public float ReconnectDelaySeconds = 5f;
    public float SilenceTimeoutSeconds = 60f;

    /// <summary>The component of the scene object "SocketIOComponents", or null.</summary>
    public static SocketIOComponent? FindInScene()
    {
        var go = GameObject.Find(ObjectName);
        return go != null && go.TryGetComponent<SocketIOComponent>(out var c) && c.IsAlive() ? c : null;
    }

    /// <summary>The app's transport: the live instance, else the one on "SocketIOComponents"; null when neither exists.</summary>
    public static SocketIOTransport? Resolve()
        => SocketIOTransport.Instance ?? (FindInScene()?.Transport is { IsDisposed: false } t ? t : null);

    /// <summary>The transport, once initialised.</summary>
    public SocketIOTransport? Transport { get; private set; }

    public bool IsInitialised => Transport is { IsInitialised: true };
    public bool IsConnected => Transport is { IsConnected: true };

    /// <summary>Sets up the transport for an address (done by itself from the settings in Awake/Start).</summary>
    public bool Initialise(string backendAddress)
    {
        if (Transport is { IsDisposed: false }) return true;
        if (!Uri.TryCreate(backendAddress, UriKind.Absolute, out var uri))
        {
            Log.Error($"[SocketIO] No usable backend address: '{backendAddress}'.");
            return false;
        }
        try
        {
            Transport = new SocketIOTransport(uri, new SocketIOOptions
            {
                ReconnectDelay = TimeSpan.FromSeconds(Math.Max(0.05f, ReconnectDelaySeconds)),
                SilenceTimeout = TimeSpan.FromSeconds(Math.Max(0.1f, SilenceTimeoutSeconds)),
            });
        }
        catch (ArgumentException ex)
        {
            Log.Error(ex.Message);
            return false;
        }
        Transport.MakeLive();
        if (AutoConnect) Transport.Open();
        return true;
    }

    protected override void Awake() => TryInitialiseFromSettings();

    protected override void Start() => TryInitialiseFromSettings();

    private void TryInitialiseFromSettings()
    {
        if (Transport != null) return;
        var address = BackendAddress.Length > 0 ? BackendAddress : DefaultBackendAddress;
        if (address.Length > 0) Initialise(address);
    }

    // The engine's dispatch phase hands the events out, before any Update of the frame.
    protected override void OnEnable() => EngineRuntime.Current?.AddDispatcher(this);

    protected override void OnDisable() => EngineRuntime.Current?.RemoveDispatcher(this);

    void IFrameDispatcher.DispatchFrame() => Transport?.DispatchPending();

    protected override void OnDestroy()
    {
        Transport?.Dispose();
    }

    // The transport's operations, for code that holds the component.
    public void On(string eventName, Action<SocketIOEvent> handler) => Transport?.On(eventName, handler);
    public void Off(string eventName, Action<SocketIOEvent> handler) => Transport?.Off(eventName, handler);
    public void OffAll(string eventName) => Transport?.OffAll(eventName);
    public bool Emit(string eventName) => Transport?.Emit(eventName) ?? false;
    public bool Emit(string eventName, string? json) => Transport?.Emit(eventName, json) ?? false;
    public bool Emit(string eventName, JsonNode? data) => Transport?.Emit(eventName, data) ?? false;
    public void Open() => Transport?.Open();
    public void Close() => Transport?.Close();
}
