using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tarvel.Server.Auth;
using Tarvel.Server.Games;

namespace Tarvel.Server.Http;

/// <summary>Maps every module's own GET routes under "/api": the bearer's player is checked first (401 without a live
/// token), then the module answers under its lock.</summary>
internal static class GameRoutes
{
    public static void Map(RouteTable app, GameHost games, AccountService accounts, IServerClock clock)
    {
        foreach (var gameId in games.GameIds)
        {
            var module = games.Module(gameId)!;
            foreach (var route in module.Routes)
            {
                app.MapGet("/api" + route.Pattern, async context =>
                {
                    if (accounts.Authenticate(RequestFields.BearerToken(context.Request), out var who) != AuthFailure.None || who is null)
                    {
                        await RequestFields.Json(context, 401, new JsonObject { ["status"] = 401, ["code"] = "AUTH_REQUIRED", ["message"] = "Sign-in required" });
                        return;
                    }
                    var values = context.Request.RouteValues.ToDictionary(v => v.Key, v => v.Value?.ToString() ?? "", StringComparer.Ordinal);
                    (int Status, JsonObject Body) reply = (500, new JsonObject());
                    games.Run(gameId, m =>
                    {
                        reply = route.Handle(new GameHttpRequest(who.PlayerId, values, clock.UtcNowMs));
                        return null;
                    });
                    await RequestFields.Json(context, reply.Status, reply.Body);
                });
            }
        }
    }
}
