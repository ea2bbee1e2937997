using System.Net;

namespace Tarvel.Engine.Net;

/// <summary>
/// Which addresses the network layer talks to. Plain http and ws are allowed for loopback
/// hosts only (a local development server); anything that leaves the machine must use
/// https or wss, and certificates are always validated.
/// </summary>
public static class NetPolicy
{
    /// <summary>True for "localhost", 127.0.0.0/8 and ::1.</summary>
    public static bool IsLoopbackHost(string? host)
    {
        if (string.IsNullOrEmpty(host)) return false;
        var h = host.Trim();
        if (h.StartsWith('[') && h.EndsWith(']')) h = h[1..^1];
        if (h.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        if (!IPAddress.TryParse(h, out var ip)) return false;
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        return IPAddress.IsLoopback(ip);
    }

    /// <summary>
    /// Checks an absolute address for a request or a socket. Returns null when it may be used,
    /// else a message saying why not.
    /// </summary>
    public static string? Check(Uri? uri)
    {
        if (uri is null || !uri.IsAbsoluteUri) return "The address is not absolute.";
        switch (uri.Scheme)
        {
            case "https":
            case "wss":
                return null;
            case "http":
            case "ws":
                return IsLoopbackHost(uri.Host)
                    ? null
                    : $"Plain {uri.Scheme} is only allowed for a loopback host; use {(uri.Scheme == "http" ? "https" : "wss")} for '{uri.Host}'.";
            default:
                return $"Unsupported address scheme '{uri.Scheme}'.";
        }
    }
}
