using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Tarvel.Server.Auth;
using static Tarvel.Server.Http.RequestFields;

namespace Tarvel.Server.Http;

/// <summary>The presence-only replies: a player goes offline only on the word of their own token.</summary>
internal static class PresenceReplies
{
    /// <summary>Marks the token's player offline. Only a live session may: a replaced or ended session's device
    /// must not take the player offline under the device that replaced it.</summary>
    public static async Task MarkOfflineAsync(HttpContext context, AccountService accounts, string? token, string player)
    {
        if (accounts.Authenticate(token, out var who) != AuthFailure.None || who is null)
        {
            await Json(context, 401, new JsonObject { ["status"] = 401, ["code"] = "AUTH_REQUIRED", ["message"] = "Sign-in required" });
            return;
        }
        if (player.Length > 0 && player != who.PlayerId)
        {
            await Json(context, 403, new JsonObject { ["status"] = 403, ["code"] = "FORBIDDEN", ["message"] = "The token belongs to another player" });
            return;
        }
        accounts.MarkOffline(who.PlayerId);
        await Json(context, 200, new JsonObject { ["status"] = 200, ["message"] = "Player marked offline" });
    }
}
