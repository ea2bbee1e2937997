using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Tarvel.Server.Auth;
using static Tarvel.Server.Http.RequestFields;

namespace Tarvel.Server.Http;

/// <summary>The presence-only replies: a player goes offline only on the word of their own token.</summary>
internal static class PresenceReplies
{
    public static async Task MarkOfflineAsync(HttpContext context, AccountService accounts, string? token, string player)
    {
        switch (accounts.CheckPlayerToken(token, player, out var claims))
        {
            case PresenceCheck.Refused:
                await Json(context, 401, new JsonObject { ["status"] = 401, ["code"] = "AUTH_REQUIRED", ["message"] = "Sign-in required" });
                return;
            case PresenceCheck.ForeignPlayer:
                await Json(context, 403, new JsonObject { ["status"] = 403, ["code"] = "FORBIDDEN", ["message"] = "The token belongs to another player" });
                return;
        }
        accounts.MarkOffline(claims!.PlayerId);
        await Json(context, 200, new JsonObject { ["status"] = 200, ["message"] = "Player marked offline" });
    }
}
