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
        ArgumentException.ThrowIfNullOrWhiteSpace(baseUrl);
        var origin = baseUrl.Trim().TrimEnd('/');
        TarvelGlobals.GatewayUrl = origin;
        SocketIOComponent.DefaultBackendAddress = origin;
        Log.Info($"[App] backend {origin}");
    }
}
