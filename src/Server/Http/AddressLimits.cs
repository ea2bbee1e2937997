using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Tarvel.Server.Limits;

namespace Tarvel.Server.Http;

/// <summary>Per-source-address limits for the calls that check a secret (sign-in, the transfer PIN, the reset code,
/// and the old password of a password change over the socket): past the limit an attempt waits for the next window,
/// and past the queue it is refused with the lock-out message.</summary>
public static class AddressLimits
{
    public static FixedWindowRateLimiterOptions Options(ServerLimits limits) => new()
    {
        PermitLimit = Math.Max(1, limits.AttemptsPerAddress),
        Window = limits.AddressWindow,
        QueueLimit = Math.Max(0, limits.AddressQueue),
        QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
        AutoReplenishment = true,
    };

    public static string Key(IPAddress? address) => address?.ToString() ?? "";

    /// <summary>The same limit for callers outside the HTTP pipeline (socket events).</summary>
    public static PartitionedRateLimiter<string> CreateLimiter(ServerLimits limits) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => Options(limits)));

    /// <summary>The answer to a call past the limit.</summary>
    public static ValueTask Refuse(HttpContext context, ServerLimits limits)
    {
        string message = AttemptGuard.Message(limits.AddressWindow);
        context.Response.StatusCode = 429;
        context.Response.Headers.RetryAfter = ((long)Math.Ceiling(limits.AddressWindow.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        string path = context.Request.Path.Value ?? "";
        // Each route keeps its own reply shape.
        JsonObject body = path.StartsWith("/api/auth/login", StringComparison.OrdinalIgnoreCase)
            ? new JsonObject { ["status"] = "429", ["message"] = message }
            : path.StartsWith("/api/", StringComparison.OrdinalIgnoreCase)
                ? new JsonObject { ["status"] = 429, ["code"] = "TOO_MANY_ATTEMPTS", ["message"] = message }
                : new JsonObject { ["response"] = new JsonObject { ["status"] = 429, ["message"] = message } };
        return new ValueTask(RequestFields.Json(context, 429, body));
    }
}
