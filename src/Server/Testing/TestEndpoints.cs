/*
 * Gives a test a set of routes under one prefix to steer a running server and look inside it. Map
 * registers the routes once, and their handlers keep hold of the server and its TestControl.
 * Faults, emit rules and scripted results are only queued here, and take effect when other code
 * later takes them from TestControl; socket, block and clock requests act on the server before the
 * reply is sent. Handlers that need input read it through Body and the typed field readers, which
 * replace missing or mistyped fields with defaults instead of rejecting the request.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tarvel.Server.Http;
using static Tarvel.Server.Http.RequestFields;

namespace Tarvel.Server.Testing;

/// <summary>The test control surface over HTTP, mapped only in test mode. Bodies are JSON objects.</summary>
internal static class TestEndpoints
{
    public static void Map(RouteTable app, LocalGameServer server)
    {
        var t = app.MapGroup("/__test");
        var control = server.Test;

        t.MapGet("/log", async context =>
        {
            // A missing or unreadable "after" leaves 0, which returns the whole log because
            // sequence numbers start at 1. With after=41 the reply starts at entry 42, so a test
            // can poll with the last "seq" it saw.
            long.TryParse(context.Request.Query["after"], out long after);
            var entries = new JsonArray(control.Traffic(after).Select(e => (JsonNode)new JsonObject
            {
                ["seq"] = e.Sequence, ["timeMs"] = e.TimeMs, ["kind"] = e.Kind, ["connection"] = e.Connection, ["text"] = e.Text,
            }).ToArray());
            await Json(context, 200, new JsonObject { ["entries"] = entries });
        });
        // A route that fails, to see how an unhandled fault is answered and logged.
        t.MapPost("/throw", (RequestDelegate)(_ => throw new InvalidOperationException("forced fault")));
        t.MapDelete("/log", context =>
        {
            // The sequence counter is not reset, so an "after" value noted before clearing still
            // works.
            control.ClearTraffic();
            return Json(context, 200, new JsonObject { ["status"] = 200 });
        });

        t.MapPost("/http-fault", async context =>
        {
            var b = await Body(context);
            // A body with only a path forces one 500 reply without delay. TestControl raises a
            // count below 1 to 1, so a fault is used at least once.
            control.AddHttpFault(new HttpFault(Str(b, "path") ?? "", Int(b, "status", 500), Int(b, "delayMs", 0), Int(b, "count", 1), Str(b, "body")));
            await Json(context, 200, new JsonObject { ["status"] = 200 });
        });

        t.MapPost("/emit-rule", async context =>
        {
            var b = await Body(context);
            // Without "command" the rule matches the event for any command. Event names are
            // compared with case, unlike fault paths.
            control.AddEmitRule(new EmitRule(Str(b, "event") ?? "", Int(b, "delayMs", 0), Bool(b, "withhold"), Int(b, "count", 1), Str(b, "command")));
            await Json(context, 200, new JsonObject { ["status"] = 200 });
        });

        t.MapPost("/script", async context =>
        {
            var b = await Body(context);
            // Results for one game are handed out in the order posted. A missing or null "result"
            // still queues an entry, which is later taken as a null result.
            control.ScriptResult(Str(b, "gameId") ?? "", b["result"]);
            await Json(context, 200, new JsonObject { ["status"] = 200 });
        });

        t.MapGet("/sockets", context => Json(context, 200, new JsonObject
        {
            ["sockets"] = new JsonArray(server.Hub.Sockets.Select(s =>
            {
                // One snapshot supplies all three ids, so they come from the same reading of the
                // socket.
                var snap = s.Snapshot();
                return (JsonNode)new JsonObject { ["sid"] = s.Sid, ["playerId"] = snap.PlayerId, ["sessionId"] = snap.SessionId, ["gameId"] = snap.GameId, ["room"] = s.Room };
            }).ToArray()),
        }));

        t.MapPost("/sockets/{sid}/drop", context =>
        {
            string sid = RouteValue(context, "sid");
            int status = server.DropSocket(sid) ? 200 : 404;
            return Json(context, status, new JsonObject { ["status"] = status });
        });

        t.MapPost("/sockets/{sid}/silence", async context =>
        {
            string sid = RouteValue(context, "sid");
            var b = await Body(context);
            // An absent or null "silenced" means true, so an empty body silences the socket; send
            // false to undo it.
            bool ok = server.SilenceSocket(sid, b["silenced"] is null || Bool(b, "silenced"));
            await Json(context, ok ? 200 : 404, new JsonObject { ["status"] = ok ? 200 : 404 });
        });

        // A raw Socket.IO event to one socket, outside the game envelope: {"event": name, "data": any JSON}.
        t.MapPost("/sockets/{sid}/emit", async context =>
        {
            string sid = RouteValue(context, "sid");
            var b = await Body(context);
            string name = b["event"] is JsonValue v && v.TryGetValue(out string? n) ? n : "";
            // An empty name stops before the send. The clone has no parent, so it can be placed in
            // another JSON tree, which a node still attached to the body cannot.
            bool ok = name.Length > 0 && server.EmitRaw(sid, name, b["data"]?.DeepClone());
            // The name is tested first because ok is also false when it is empty: 400 means a bad
            // name, 404 a failed send.
            int status = name.Length == 0 ? 400 : ok ? 200 : 404;
            await Json(context, status, new JsonObject { ["status"] = status });
        });

        t.MapPost("/players/{id}/blocked", async context =>
        {
            string id = RouteValue(context, "id");
            var b = await Body(context);
            // As with silencing, leaving out "blocked" blocks the player, and only an explicit
            // true or false chooses otherwise.
            server.Accounts.SetBlocked(id, b["blocked"] is null || Bool(b, "blocked"));
            await Json(context, 200, new JsonObject { ["status"] = 200 });
        });

        t.MapGet("/players/{id}/ledger", context =>
        {
            string id = RouteValue(context, "id");
            // A null balance is reported as 0 with status 200, so the reply does not tell a
            // missing balance from an empty one. Stored minor units are converted to points.
            return Json(context, 200, new JsonObject
            {
                ["balance"] = Money.ToPoints(server.Store.GetBalance(id) ?? 0),
                ["entries"] = new JsonArray(server.Store.GetLedger(id).Select(e => (JsonNode)new JsonObject
                {
                    ["id"] = e.Id, ["kind"] = e.Kind, ["amount"] = Money.ToPoints(e.AmountMinor), ["balanceAfter"] = Money.ToPoints(e.BalanceAfterMinor),
                    ["reason"] = e.Reason, ["gameId"] = e.GameId, ["roundId"] = e.RoundId, ["requestId"] = e.RequestId, ["timeMs"] = e.CreatedAtMs,
                }).ToArray()),
            });
        });

        t.MapPost("/clock/advance", async context =>
        {
            var b = await Body(context);
            // Only a manual clock can be moved, so on any other clock the request changes nothing
            // and gets 409.
            if (server.Clock is not ManualServerClock manual)
            {
                await Json(context, 409, new JsonObject { ["status"] = 409, ["message"] = "The server runs on the system clock" });
                return;
            }
            manual.Advance(Int(b, "ms", 0));
            // Ticking after the advance makes the tick run at the new time, and before the reply,
            // so the test need not call /tick as well.
            server.Tick();
            await Json(context, 200, new JsonObject { ["status"] = 200, ["serverTimeMs"] = server.Clock.UtcNowMs });
        });

        t.MapPost("/tick", context =>
        {
            server.Tick();
            return Json(context, 200, new JsonObject { ["status"] = 200, ["serverTimeMs"] = server.Clock.UtcNowMs });
        });

        t.MapPost("/reset", context =>
        {
            // Clears faults, emit rules, scripted results and the commit hook. The traffic log,
            // silenced sockets, blocked players and the clock stay as they are.
            control.Reset();
            return Json(context, 200, new JsonObject { ["status"] = 200 });
        });
    }

    private static async Task<JsonObject> Body(HttpContext context)
    {
        try
        {
            // Valid JSON that is not an object, such as [1] or null, becomes an empty object, as
            // does an empty or malformed body through the catch below.
            return await JsonNode.ParseAsync(context.Request.Body) as JsonObject ?? new JsonObject();
        }
        catch (JsonException)
        {
            return new JsonObject();
        }
    }

    private static string? Str(JsonObject o, string k) => o[k] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
    /// <summary>
    /// The value must be a JSON number that fits an int: "5" in quotes, 1.5 or an overflowing
    /// number gives the default d.
    /// </summary>
    private static int Int(JsonObject o, string k, int d) => o[k] is JsonValue v && v.TryGetValue(out int i) ? i : d;
    private static bool Bool(JsonObject o, string k) => o[k] is JsonValue v && v.TryGetValue(out bool b) && b;
}
