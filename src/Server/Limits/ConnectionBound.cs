using System.Globalization;

namespace Tarvel.Server.Limits;

/// <summary>How many connections the server admits: a process out of file descriptors fails in ways it cannot survive
/// (the runtime gives up with "Out of memory."), so the bound sits below the descriptor limit. WebSockets take most of
/// it; plain HTTP requests (sign-in, balance) keep a share of their own, since an upgraded connection leaves the HTTP
/// count.</summary>
public readonly record struct ConnectionBound(int Total, int Http, int WebSockets, long DescriptorLimit, int OpenAtStart)
{
    /// <summary>The bound the limits give: <see cref="ServerLimits.MaxConnections"/>, or (0) the descriptor limit less
    /// what is open now, the reserve and a twentieth of the limit. Null when there is no bound (the limit cannot be read, or is unlimited).</summary>
    public static ConnectionBound? From(ServerLimits limits)
    {
        long limit = ReadDescriptorLimit() ?? -1;
        int open = OpenDescriptors() ?? 0;
        if (limits.MaxConnections <= 0 && limit <= 0) return null;
        // The store's read connections and the runtime grow with the load, so the reserve grows with the limit too.
        long total = limits.MaxConnections > 0 ? limits.MaxConnections : limit - open - Math.Max(0, limits.DescriptorReserve) - limit / 20;
        total = Math.Clamp(total, 2, int.MaxValue / 2);
        int http = (int)Math.Max(1, Math.Min(total / 4, 4096));
        return new ConnectionBound((int)total, http, (int)total - http, limit, open);
    }

    /// <summary>The soft limit of open files (Linux: /proc/self/limits); null when unknown or unlimited.</summary>
    private static long? ReadDescriptorLimit()
    {
        try
        {
            if (!File.Exists("/proc/self/limits")) return null;
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 0 && long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out long soft) ? soft : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    private static int? OpenDescriptors()
    {
        try
        {
            return Directory.Exists("/proc/self/fd") ? Directory.EnumerateFileSystemEntries("/proc/self/fd").Count() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
