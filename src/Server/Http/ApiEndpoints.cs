/*
 * Maps the /api routes onto the account, transfer and balance services and shapes their results as
 * JSON. Most handlers follow one path: authenticate the bearer token, read the form, call a
 * service with the token's player id, then write one reply and return. Sign-in is the exception,
 * since it issues the token. Refused attempts may carry a delay that is waited out before the
 * answer goes back. Transfer results share one reply builder, and the balance has its own direct
 * writer.
 */
using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tarvel.Server.Accounts;
using Tarvel.Server.Auth;
using Tarvel.Server.Games;
using Tarvel.Server.Limits;
using Tarvel.Server.Store;
using static Tarvel.Server.Http.RequestFields;
using static Tarvel.Server.Http.PresenceReplies;

namespace Tarvel.Server.Http;

/// <summary>The REST surface under /api the client calls: sign-in, online check, sign-out, offline notice,
/// wallet balance and the pending-transfer list.</summary>
internal static class ApiEndpoints
{
    /// <summary>
    /// Only registers routes. The handlers run later, once per request, and capture these
    /// arguments, so concurrent requests share the same service instances.
    /// </summary>
    public static void Map(RouteTable app, AccountService accounts, TransferService transfers, IGameStore store, BalanceCache balances, IServerClock clock, Action<string> log,
        LogDamper damper, ServerLimits limits)
    {
        var api = app.MapGroup("/api");

        api.MapPost("/auth/login", async context =>
        {
            var f = await ReadAsync(context.Request);
            // The second name is tried only when the first is absent (null). A field that is
            // present but blank is passed on as it is.
            var result = accounts.Login(f.GetValueOrDefault("email") ?? f.GetValueOrDefault("playerId"), f.GetValueOrDefault("password"),
                f.GetValueOrDefault("device_id") ?? f.GetValueOrDefault("deviceId"));
            // The player and the token are checked along with Ok, because the success reply below
            // reads both.
            if (!result.Ok || result.Player is null || result.Token is null)
            {
                // Outcomes not named here, such as a wrong password, become 401.
                int status = result.Outcome switch
                {
                    LoginOutcome.MissingFields => 400,
                    LoginOutcome.Suspended => 403,
                    LoginOutcome.TooManyAttempts => 429,
                    _ => 401,
                };
                // The wait comes before the reply, so the caller can't learn the outcome sooner.
                // It holds no thread, and if the client disconnects the wait is cancelled and
                // nothing is written.
                if (result.Delay > TimeSpan.Zero) await Task.Delay(result.Delay, context.RequestAborted);
                // The status is part of the damper key, so a run of 401 refusals has a different
                // key from a run of 429 ones.
                damper.Write("sign-in-refused-" + status, "[Auth] Sign-in refused (" + status + ")");
                // Sign-in sends "status" as text in both its replies, while the other routes here
                // send a number. Clients that read the field depend on that difference.
                await Json(context, status, new JsonObject { ["status"] = status.ToString(System.Globalization.CultureInfo.InvariantCulture), ["message"] = result.Message });
                return;
            }
            log("[Auth] Player " + result.Player.PlayerId + " signed in");
            // Server clock time in UTC, with no zone marker in the text. The same value fills
            // "last_logged_in" and "updated_at".
            string now = DateTimeOffset.FromUnixTimeMilliseconds(clock.UtcNowMs).ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
            string id = result.Player.PlayerId;
            // The player id is repeated under several keys, and "coins" is the balance converted
            // from minor units to points.
            await Json(context, 200, new JsonObject
            {
                ["status"] = "200",
                ["message"] = result.Message,
                ["token"] = result.Token,
                ["data"] = new JsonObject
                {
                    ["id"] = id,
                    ["distributor_id"] = "",
                    ["user_id"] = id,
                    ["username"] = id,
                    ["last_logged_in"] = now,
                    ["last_logged_out"] = "",
                    ["IsBlocked"] = "0",
                    ["created_at"] = "",
                    ["updated_at"] = now,
                    ["active"] = "1",
                    ["coins"] = Money.ToPoints(result.BalanceMinor),
                    ["qz_id"] = "QZ" + id,
                    ["qzId"] = "QZ" + id,
                    ["sessionId"] = result.SessionId,
                },
            });
        }).LimitedByAddress();

        api.MapPost("/auth/checklogin", async context =>
        {
            var f = await ReadAsync(context.Request);
            string player = f.GetValueOrDefault("email") ?? "";
            // Tests the normalised form, so an email that normalises to nothing gets 400 before
            // the token is looked at.
            if (AccountService.NormalisePlayerId(player).Length == 0)
            {
                await Json(context, 400, new JsonObject { ["status"] = 400, ["message"] = "email is required" });
                return;
            }
            // Only the player's own token may ask; a replaced session's token still may, to learn it is gone.
            if (accounts.CheckPlayerToken(BearerToken(context.Request), player, out var claims) != PresenceCheck.Ok || claims is null)
            {
                await Json(context, 401, Unauthorized());
                return;
            }
            // Both answers travel as HTTP 200; the "status" in the body, 200 or 204, tells whether
            // this device still holds the session. A real HTTP 204 could not carry the message.
            bool current = accounts.IsCurrentSession(claims, f.GetValueOrDefault("device_id"));
            await Json(context, 200, current
                ? new JsonObject { ["status"] = 200, ["message"] = "Player is signed in on this device" }
                : new JsonObject { ["status"] = 204, ["message"] = "Player signed in on another device" });
        });

        api.MapPost("/auth/logout", async context =>
        {
            var f = await ReadAsync(context.Request);
            // Normalised here because it is compared with the token's player id further down.
            string player = AccountService.NormalisePlayerId(f.GetValueOrDefault("email"));
            string? token = BearerToken(context.Request);
            // Only the exact text "true" keeps the session; another value or a missing field goes
            // on to the full sign-out.
            if (f.GetValueOrDefault("keepSession") == "true")
            {
                // Pause and quit: the device goes offline, the session stays usable for its return.
                await MarkOfflineAsync(context, accounts, token, player);
                return;
            }
            if (token is not null)
            {
                // With a token the token's own session ends; a form naming someone else is refused.
                if (accounts.Authenticate(token, out var who) != AuthFailure.None || who is null)
                {
                    await Json(context, 401, Unauthorized());
                    return;
                }
                // The email is optional: when it is empty, the token alone decides whose session
                // ends.
                if (player.Length > 0 && player != who.PlayerId)
                {
                    await Json(context, 403, new JsonObject { ["status"] = 403, ["code"] = "FORBIDDEN", ["message"] = "The token belongs to another player" });
                    return;
                }
                // Reached only after the token and the name check have passed, so a refused
                // request leaves the session running.
                accounts.EndSession(who);
                await Json(context, 200, new JsonObject { ["status"] = 200, ["message"] = "Logged out" });
                return;
            }
            await Json(context, 401, Unauthorized());
        });

        api.MapPost("/user/SetplayerOffline", async context =>
        {
            var f = await ReadAsync(context.Request);
            // MarkOfflineAsync also writes the reply, as it does for a sign-out with
            // "keepSession", so nothing may be written after it.
            await MarkOfflineAsync(context, accounts, BearerToken(context.Request), AccountService.NormalisePlayerId(f.GetValueOrDefault("email")));
        });

        api.MapPost("/user/SetplayerOnline", async context =>
        {
            await ReadAsync(context.Request);
            await Json(context, 200, new JsonObject { ["status"] = 200, ["message"] = "OK" });
        });

        // Kept in a variable so that POST and GET run the same handler.
        RequestDelegate balance = async context =>
        {
            if (accounts.Authenticate(BearerToken(context.Request), out var who) != AuthFailure.None || who is null)
            {
                await Json(context, 401, Unauthorized());
                return;
            }
            // Reads through the balance cache, not the store, and uses the token's player id, so
            // the caller can't ask for someone else's balance.
            await BalanceReplyAsync(context, balances.Get(who.PlayerId), who.PlayerId);
        };
        api.MapPost("/compat/balance", balance);
        api.MapGet("/compat/balance", balance);

        api.MapGet("/user/transfers/pending", async context =>
        {
            if (accounts.Authenticate(BearerToken(context.Request), out var who) != AuthFailure.None || who is null)
            {
                await Json(context, 401, Unauthorized());
                return;
            }
            await Json(context, 200, new JsonObject { ["status"] = 200, ["message"] = "OK", ["data"] = transfers.PendingLists(who.PlayerId) });
        });

        api.MapPost("/user/pin", async context =>
        {
            if (accounts.Authenticate(BearerToken(context.Request), out var who) != AuthFailure.None || who is null)
            {
                await Json(context, 401, Unauthorized());
                return;
            }
            var f = await ReadAsync(context.Request);
            // The form supplies just the two PINs; the account to change comes from the token. A
            // missing PIN is passed on as null for ChangePin to judge.
            var result = transfers.ChangePin(who.PlayerId, f.GetValueOrDefault("currentPin"), f.GetValueOrDefault("newPin"));
            // Waits before replying, as sign-in does, so the delay also holds back the answer to a
            // PIN attempt.
            if (result.Delay > TimeSpan.Zero) await Task.Delay(result.Delay, context.RequestAborted);
            await TransferReplyAsync(context, result);
        }).LimitedByAddress();

        api.MapPost("/user/transfers/send", async context =>
        {
            if (accounts.Authenticate(BearerToken(context.Request), out var who) != AuthFailure.None || who is null)
            {
                await Json(context, 401, Unauthorized());
                return;
            }
            var f = await ReadAsync(context.Request);
            string? requestId = f.GetValueOrDefault("requestId");
            // The form's id wins over the header. A missing header gives empty text, so requestId
            // is not null from here on.
            if (string.IsNullOrEmpty(requestId)) requestId = context.Request.Headers["X-Request-Id"].ToString();
            // An empty id skips this check and reaches Send as empty text. An id that is present
            // but malformed or too long is refused before money can move.
            if (requestId.Length > 0 && !RequestIds.IsValid(requestId, limits.MaxRequestIdLength))
            {
                // Built by hand because no TransferReply exists yet, but with the same fields as
                // TransferReplyAsync, the balance included. A player without a stored balance is
                // shown 0.
                await Json(context, 400, new JsonObject
                {
                    ["status"] = 400, ["code"] = RequestIds.InvalidCode, ["message"] = RequestIds.InvalidMessage(limits.MaxRequestIdLength),
                    ["data"] = new JsonObject { ["balance"] = Money.ToPoints(store.GetBalance(who.PlayerId) ?? 0) },
                });
                return;
            }
            var result = transfers.Send(who.PlayerId, f.GetValueOrDefault("receiverId"), f.GetValueOrDefault("points"), f.GetValueOrDefault("pin"), requestId);
            if (result.Delay > TimeSpan.Zero) await Task.Delay(result.Delay, context.RequestAborted);
            await TransferReplyAsync(context, result);
        }).LimitedByAddress();

        // Registers three routes that differ only in the action. Each pass of the loop has its own
        // path and action variables, so each handler keeps the action it was registered with.
        foreach (var (path, action) in new[] { ("accept", TransferAction.Accept), ("reject", TransferAction.Reject), ("cancel", TransferAction.Cancel) })
        {
            api.MapPost("/user/transfers/{id}/" + path, async context =>
            {
                if (accounts.Authenticate(BearerToken(context.Request), out var who) != AuthFailure.None || who is null)
                {
                    await Json(context, 401, Unauthorized());
                    return;
                }
                string? id = context.Request.RouteValues["id"] as string;
                // The player id goes along with the transfer id, so Resolve can tell who is asking
                // as well as which transfer is meant.
                await TransferReplyAsync(context, transfers.Resolve(who.PlayerId, id, action));
            });
        }
    }

    /// <summary>{"status","message","data":{"balance","transfer"?}}, with the same HTTP status.</summary>
    private static Task TransferReplyAsync(HttpContext context, TransferReply result)
    {
        var data = new JsonObject { ["balance"] = Money.ToPoints(result.BalanceMinor) };
        // "transfer" and "code" are added only when the result has them; clients must expect
        // either key to be absent.
        if (result.Transfer is not null) data["transfer"] = TransferService.ToJson(result.Transfer);
        var body = new JsonObject { ["status"] = result.Status, ["message"] = result.Message, ["data"] = data };
        if (result.Code is not null) body["code"] = result.Code;
        return Json(context, result.Status, body);
    }

    /// <summary>{"status":200,"message":"OK","data":{"balance","playerId","qzId"}}, written as UTF-8 straight to the
    /// response with its length (the most frequent request: no node tree, no text copy, no chunked framing).</summary>
    private static Task BalanceReplyAsync(HttpContext context, long minor, string playerId)
    {
        // 128 bytes is a starting size; the buffer grows if a long player id needs more.
        var body = new ArrayBufferWriter<byte>(128);
        // The block must end before the buffer is read: disposing the writer flushes its pending
        // bytes, and until then WrittenCount would be too low.
        using (var w = new Utf8JsonWriter(body))
        {
            w.WriteStartObject();
            w.WriteNumber("status", 200);
            w.WriteString("message", "OK");
            w.WriteStartObject("data");
            w.WriteNumber("balance", Money.ToPoints(minor));
            w.WriteString("playerId", playerId);
            w.WriteString("qzId", "QZ" + playerId);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        var response = context.Response;
        response.StatusCode = 200;
        response.ContentType = "application/json; charset=utf-8";
        // Must equal the bytes written below, since the server rejects a body that doesn't match
        // its declared length.
        response.ContentLength = body.WrittenCount;
        return response.Body.WriteAsync(body.WrittenMemory).AsTask();
    }

    /// <summary>
    /// Builds a new object per call, so no two requests share a mutable node.
    /// </summary>
    private static JsonObject Unauthorized() => new() { ["status"] = 401, ["code"] = "AUTH_REQUIRED", ["message"] = "Sign-in required" };
}
