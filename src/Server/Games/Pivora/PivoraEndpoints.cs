/*
 * Serves the wheel's state and settled results over HTTP to signed-in callers. Map registers both
 * handlers, and they start with Authorized, so a request without a valid token gets a 401 before
 * any game is touched. The handlers then ask GameHost for the data and wrap it in a status,
 * message and data envelope, or answer 404 when there is none.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tarvel.Server.Auth;
using static Tarvel.Server.Http.RequestFields;

namespace Tarvel.Server.Games.Pivora;

/// <summary>The wheel's two GET calls: the first state of the table and the result of one settled round, both for the
/// player the bearer token names.</summary>
internal static class PivoraEndpoints
{
    public static void Map(IEndpointRouteBuilder app, AccountService accounts, GameHost games)
    {
        app.MapGet("/api/user/games/pivora/state", async context =>
        {
            if (!Authorized(context, accounts, out var player))
            {
                await Json(context, 401, Unauthorized());
                return;
            }
            var message = games.StateMessage(PivoraModule.Id, player);
            if (message?["payload"] is not JsonObject state)
            {
                await Json(context, 404, new JsonObject { ["status"] = 404, ["code"] = "UNKNOWN_GAME", ["message"] = "The game is not served here" });
                return;
            }
            // A JsonNode can have only one parent, so the payload must be detached here; putting
            // it under "data" while the message still holds it would throw.
            message.Remove("payload");
            await Json(context, 200, new JsonObject { ["status"] = 200, ["message"] = "OK", ["data"] = state });
        });

        // The token only gates this call: the player is discarded, since a round's result is the
        // same for whoever asks.
        app.MapGet("/api/user/game-results/{gameId}/rounds/{round}", async (HttpContext context, string gameId, string round) =>
        {
            if (!Authorized(context, accounts, out _))
            {
                await Json(context, 401, Unauthorized());
                return;
            }
            // NumberStyles.None takes digits only, so "12" parses while "-1", "+5" and " 5" end in
            // the 404.
            if (gameId != PivoraModule.Id || !long.TryParse(round, NumberStyles.None, CultureInfo.InvariantCulture, out long number))
            {
                await Json(context, 404, NotFound());
                return;
            }
            // ResultOf searches the module's last 200 settled rounds, so a round still spinning
            // and one that has dropped off that list both give null.
            var result = games.Read(PivoraModule.Id, m => (m as PivoraModule)?.ResultOf(number));
            if (result is null)
            {
                await Json(context, 404, NotFound());
                return;
            }
            await Json(context, 200, new JsonObject
            {
                ["status"] = 200,
                ["message"] = "OK",
                ["data"] = new JsonObject
                {
                    ["gameId"] = PivoraModule.Id,
                    ["roundId"] = number,
                    ["result"] = new JsonObject
                    {
                        ["roundId"] = number,
                        ["winNo"] = result.Number,
                        ["imagenumber"] = result.ImageNumber,
                    },
                },
            });
        });
    }

    /// <summary>
    /// On false, player is the empty string and must not be used.
    /// </summary>
    private static bool Authorized(HttpContext context, AccountService accounts, out string player)
    {
        player = "";
        if (accounts.Authenticate(BearerToken(context.Request), out var who) != AuthFailure.None || who is null) return false;
        player = who.PlayerId;
        return true;
    }

    private static JsonObject Unauthorized() => new() { ["status"] = 401, ["code"] = "AUTH_REQUIRED", ["message"] = "Sign-in required" };

    private static JsonObject NotFound() => new() { ["status"] = 404, ["code"] = "ROUND_NOT_FOUND", ["message"] = "No settled round with that number" };
}
