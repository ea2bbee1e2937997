using System.Text.Json.Nodes;
using Tarvel.Server.Auth;
using Tarvel.Server.Games;
using Tarvel.Server.Realtime;
using Tarvel.Server.Store;
using static Tarvel.Server.Http.RequestFields;

namespace Tarvel.Server.Http;

/// <summary>The older tables' win forms under "/api/user" (urlencoded, multipart or JSON), answered only for the bearer's
/// player: "/Winamount" reads the untaken win of the room "game_id" names, "/DeletePreviousWinamount" credits it and then
/// clears it (so a take that lost its count-up never loses the win; a repeat finds nothing and changes nothing).</summary>
internal static class RoomForms
{
    public static void Map(RouteTable app, GameHost games, AccountService accounts, Action<string> log)
    {
        var user = app.MapGroup("/api/user");

        user.MapPost("/Winamount", async context =>
        {
            var (player, room) = await CheckAsync(context, accounts);
            if (player is null) return;
            long win = games.RoomWinMinor(room!, player) ?? 0;
            await Json(context, 200, new JsonObject
            {
                ["status"] = 200,
                ["message"] = "OK",
                ["data"] = new JsonObject { ["Winamount"] = Money.ToPoints(win) },
            });
        });

        user.MapPost("/DeletePreviousWinamount", async context =>
        {
            var (player, room) = await CheckAsync(context, accounts);
            if (player is null) return;
            var result = games.TakeRoomWin(room!, player);
            if (result is { Outcome: MoneyOutcome.Applied })
                log("[Rooms] Player " + player + " took " + Money.ToPoints(result.Entry?.AmountMinor ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + " in room " + room);
            bool ok = result is null or { Outcome: MoneyOutcome.Applied or MoneyOutcome.NothingToTake or MoneyOutcome.Duplicate };
            var body = new JsonObject { ["status"] = ok ? 200 : 500, ["message"] = ok ? "OK" : "The win could not be taken" };
            if (result is not null) body["data"] = new JsonObject { ["balance"] = Money.ToPoints(result.BalanceMinor) };
            await Json(context, ok ? 200 : 500, body);
        });
    }

    /// <summary>The bearer's player and the form's room; null (the reply already sent) for no live token (401), a form
    /// naming another player (403) or a "game_id" that is no older room (400).</summary>
    private static async Task<(string? Player, string? Room)> CheckAsync(Microsoft.AspNetCore.Http.HttpContext context, AccountService accounts)
    {
        if (accounts.Authenticate(BearerToken(context.Request), out var who) != AuthFailure.None || who is null)
        {
            await Json(context, 401, new JsonObject { ["status"] = 401, ["code"] = "AUTH_REQUIRED", ["message"] = "Sign-in required" });
            return (null, null);
        }
        var f = await ReadAsync(context.Request);
        string claimed = AccountService.NormalisePlayerId(f.GetValueOrDefault("playerId"));
        if (claimed.Length > 0 && claimed != who.PlayerId)
        {
            await Json(context, 403, new JsonObject { ["status"] = 403, ["code"] = "FORBIDDEN", ["message"] = "The token belongs to another player" });
            return (null, null);
        }
        string room = (f.GetValueOrDefault("game_id") ?? "").Trim();
        if (!SocketHub.Rooms.Contains(room))
        {
            await Json(context, 400, new JsonObject { ["status"] = 400, ["code"] = "UNKNOWN_GAME", ["message"] = "Unknown game " + room });
            return (null, null);
        }
        return (who.PlayerId, room);
    }
}
