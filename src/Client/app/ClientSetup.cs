using Tarvel.Engine;
using Tarvel.Engine.Net;

namespace Tarvel;

/// <summary>
/// Points every client service at one backend before the first scene loads: the REST layer reads
/// <see cref="TarvelGlobals.GatewayUrl"/>, the socket component the transport default address.
/// </summary>
public static class ClientSetup
{
    public static void UseBackend(string baseUrl)
    {
        UseRestBackend(baseUrl);
        var origin = baseUrl.Trim().TrimEnd('/');
        SocketIOComponent.DefaultBackendAddress = origin;
        Log.Info($"[App] backend {origin}");
    }

    /// <summary>
    /// Points the REST layer only (a backend still starting): no request may go to any other address, while
    /// the socket waits for <see cref="UseBackend"/> so its first connect does not fail and back off.
    /// </summary>
    public static void UseRestBackend(string baseUrl)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(baseUrl);
        TarvelGlobals.GatewayUrl = baseUrl.Trim().TrimEnd('/');
    }

    /// <summary>
    /// Start-up hook: the one Socket.IO transport lives on the persistent object "SocketIOComponents",
    /// so the session finds it in every scene and its listeners survive scene loads.
    /// </summary>
    [RuntimeInitializeOnLoad(RuntimeInitializeLoadType.BeforeSceneLoad)]
    public static void InstallTransport()
    {
        if (string.IsNullOrEmpty(SocketIOComponent.DefaultBackendAddress)) return;
        if (SocketIOComponent.Resolve() != null || GameObject.FindAnywhere(SocketIOComponent.ObjectName).IsAlive()) return;
        var holder = new GameObject(SocketIOComponent.ObjectName);
        holder.AddComponent<SocketIOComponent>();
        EngineObject.DontDestroyOnLoad(holder);
    }
}
