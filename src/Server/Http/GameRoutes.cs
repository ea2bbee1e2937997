/*
 * Turns the routes declared by game modules into HTTP endpoints and carries each call into its
 * game through GameHost. Map binds a route to GetAsync or PostAsync, which authenticate and hand
 * the route a GameHttpRequest. PostAsync works in two halves: a command step runs the route and
 * prepares the outcome, while the HTTP side waits on a task completion source that the step
 * settles. For calls that bring a request id, the stored result and a hash of the body decide
 * between replay, refusal and a fresh run.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Tarvel.Server.Auth;
using Tarvel.Server.Games;
using Tarvel.Server.Limits;
using Tarvel.Server.Store;

namespace Tarvel.Server.Http;

/// <summary>Maps every module's own routes under "/api": the bearer's player is checked first (401 without a live
/// token). A GET is answered under the game's lock; a POST runs as a command of the game (its request id, its stored
/// answer and what it writes commit together).</summary>
internal static class GameRoutes
{
    public static void Map(RouteTable app, GameHost games, AccountService accounts, IGameStore store, IServerClock clock, ServerLimits limits, Action<string> log)
    {
        foreach (var gameId in games.GameIds)
        {
            var module = games.Module(gameId)!;
            foreach (var route in module.Routes)
            {
                // POST in any letter case becomes a command; a route with any other method is
                // mapped as a GET.
                if (string.Equals(route.Method, "POST", StringComparison.OrdinalIgnoreCase))
                    app.MapPost("/api" + route.Pattern, context => PostAsync(context, gameId, route, games, accounts, store, clock, limits, log));
                else
                    app.MapGet("/api" + route.Pattern, context => GetAsync(context, gameId, route, games, accounts, clock));
            }
        }
    }

    private static async Task GetAsync(HttpContext context, string gameId, GameRoute route, GameHost games, AccountService accounts, IServerClock clock)
    {
        if (accounts.Authenticate(RequestFields.BearerToken(context.Request), out var who) != AuthFailure.None || who is null)
        {
            await RequestFields.Json(context, 401, Unauthorized());
            return;
        }
        (int Status, JsonObject Body) reply = (500, new JsonObject());
        // The reply leaves the callback through the captured local, so the network write comes
        // after Run has returned; the 500 set above stands if the callback never ran.
        games.Run(gameId, m =>
        {
            reply = route.Handle(new GameHttpRequest(who.PlayerId, Values(context), clock.UtcNowMs));
            return null;
        });
        await RequestFields.Json(context, reply.Status, reply.Body);
    }

    private static async Task PostAsync(HttpContext context, string gameId, GameRoute route, GameHost games, AccountService accounts,
        IGameStore store, IServerClock clock, ServerLimits limits, Action<string> log)
    {
        if (accounts.Authenticate(RequestFields.BearerToken(context.Request), out var who) != AuthFailure.None || who is null)
        {
            await RequestFields.Json(context, 401, Unauthorized());
            return;
        }
        // Read before the command starts, so a slow sender does not hold up the game; unreadable
        // input throws here and no command is run.
        var body = await RequestFields.ReadObjectAsync(context.Request);
        string? requestId = route.RequestIdOf?.Invoke(body);
        // The first non-empty id wins: the route's own reading, then the two body fields, then the
        // header.
        if (string.IsNullOrEmpty(requestId)) requestId = Text(body, "requestId") ?? Text(body, "request_id");
        if (string.IsNullOrEmpty(requestId)) requestId = context.Request.Headers["X-Request-Id"].ToString();
        bool given = requestId.Length > 0;
        if (given && !RequestIds.IsValid(requestId, limits.MaxRequestIdLength))
        {
            await RequestFields.Json(context, 400, Refusal(400, RequestIds.InvalidCode, RequestIds.InvalidMessage(limits.MaxRequestIdLength)));
            return;
        }
        // With given false this id is neither looked up nor stored, so a repeated call without an
        // id runs again.
        if (!given) requestId = Guid.NewGuid().ToString("N");
        string player = who.PlayerId;
        // Hashed before the route runs, as the route gets this same body object and could alter
        // it.
        string bodyHash = Hash(body);
        var request = new GameHttpRequest(player, Values(context), clock.UtcNowMs) { Body = body, RequestId = requestId, RequestIdGiven = given };
        // Without this option the waiting HTTP code could resume inside TrySetResult, on the
        // thread that is finishing the command.
        var answer = new TaskCompletionSource<(int Status, JsonObject Body)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var notSaved = (500, Refusal(500, "SERVER_ERROR", "The request could not be saved; nothing was changed"));

        games.RunCommand(gameId, _ =>
        {
            try
            {
                if (given)
                {
                    // A repeat is answered with the first answer and not run again; looked up inside the game's lock, so
                    // two copies arriving together still run once. The same id with another body is refused.
                    var stored = store.GetCommandResult(player, gameId, requestId);
                    if (stored is not null && stored.BodyHash.Length > 0 && stored.BodyHash != bodyHash)
                        return Answer(answer, (409, Refusal(409, RequestIds.ReusedCode, RequestIds.ReusedMessage)));
                    if (stored is not null && JsonNode.Parse(stored.ResultJson) is JsonObject cached
                        && cached["status"] is JsonValue s && s.TryGetValue(out int cachedStatus) && cached["body"] is JsonObject cachedBody)
                        return new CommandStep(() => answer.TrySetResult((cachedStatus, cachedBody)), () => answer.TrySetResult(notSaved));
                }
                // What the route writes (a debit) and its stored answer are one savepoint of the batch's transaction:
                // both stay or neither does. A route that failed (500) keeps none of its work.
                (int Status, JsonObject Body) reply;
                using (var unit = store.BeginUnit())
                {
                    reply = route.Handle(request);
                    bool accepted = reply.Status is >= 200 and < 300;
                    // Only a 2xx answer is stored: after a 409, say, the same id runs the route
                    // again. The body is cloned because a JsonNode can have only one parent.
                    if (accepted && given)
                        store.SaveCommandResult(player, gameId, requestId, bodyHash,
                            new JsonObject { ["status"] = reply.Status, ["body"] = reply.Body.DeepClone() }.ToJsonString(), clock.UtcNowMs);
                    // Leaving the block without Commit drops the unit's writes, on a 500 as on an
                    // exception. A refusal such as 409 does commit, so whatever its route wrote
                    // stays.
                    if (reply.Status != 500) unit.Commit();
                }
                var final = reply;
                // The answer is left to the step's callbacks because a 200 holds only if the batch
                // is saved; otherwise the caller gets notSaved.
                return new CommandStep(() => answer.TrySetResult(final), final.Status is >= 200 and < 300 ? () => answer.TrySetResult(notSaved) : null,
                    RolledBack: final.Status == 500);
            }
            catch (Exception e)
            {
                // The exception stops here and does not reach ErrorReplies. The answer is settled
                // at once because the step returned has no callback to do it, and the request
                // would go on waiting.
                log("[Games] A call of " + route.Pattern + " of game " + gameId + " failed: " + e);
                answer.TrySetResult(notSaved);
                return new CommandStep(null, RolledBack: true);
            }
        });
        // An abort ends this wait but not the command, which may still be saved; a caller who
        // returns with the same id then gets the stored answer. ErrorReplies swallows the
        // cancellation raised here.
        var (status, replyBody) = await answer.Task.WaitAsync(context.RequestAborted);
        await RequestFields.Json(context, status, replyBody);
    }

    private static CommandStep Answer(TaskCompletionSource<(int, JsonObject)> answer, (int, JsonObject) reply) =>
        new(() => answer.TrySetResult(reply));

    private static Dictionary<string, string> Values(HttpContext context) =>
        context.Request.RouteValues.ToDictionary(v => v.Key, v => v.Value?.ToString() ?? "", StringComparer.Ordinal);

    /// <summary>
    /// A missing, empty or non-text member gives null, so the search moves on: {"requestId": 7,
    /// "request_id": "a1"} yields "a1".
    /// </summary>
    private static string? Text(JsonObject body, string name) =>
        body[name] is JsonValue v && v.TryGetValue(out string? s) && s.Length > 0 ? s : null;

    /// <summary>What makes two calls the same request: the body with its names in lower case (they match without regard
    /// to case), hashed.</summary>
    private static string Hash(JsonObject body) =>
        Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Canonical(body)?.ToJsonString() ?? "")))[..24];

    /// <summary>
    /// {"Bet":5} and {"bet":5} hash alike, while another member order, array order or letter case
    /// in a value changes the hash. Leaves are cloned because they still belong to the request
    /// body.
    /// </summary>
    private static JsonNode? Canonical(JsonNode? node) => node switch
    {
        JsonObject o => new JsonObject(o.Select(p => KeyValuePair.Create(p.Key.ToLowerInvariant(), Canonical(p.Value)))),
        JsonArray a => new JsonArray(a.Select(Canonical).ToArray()),
        _ => node?.DeepClone(),
    };

    private static JsonObject Refusal(int status, string code, string message) => new() { ["status"] = status, ["code"] = code, ["message"] = message };

    private static JsonObject Unauthorized() => Refusal(401, "AUTH_REQUIRED", "Sign-in required");
}
