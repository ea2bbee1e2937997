using System.Text.Json.Nodes;
using Tarvel.Server.Games.Velkora;

namespace Tarvel.Server.Tests;

/// <summary>The older triple screen's room "6", fed by the Velkora module's own rounds: the feed at the phase starts on
/// the manual clock, the bets as "place-bet" answered also with a raw "OnBetsPlaced" to the room, the raw take and
/// the win forms; a player at the current table hears none of the room's events.</summary>
public class VelkoraRoomTests
{
    private static readonly TimeSpan ToLock = TimeSpan.FromSeconds(20), Lock = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan Spinning = TimeSpan.FromSeconds(10), Result = TimeSpan.FromSeconds(8);
    private static readonly string[] RoomEvents = ["OnTimerStart", "OnTimeUp", "OnWinNo", "OnCurrentTimer", "OnBetsPlaced", "OnWinAmount"];

    private static Task<TestServer> StartAsync() =>
        TestServer.StartAsync(o => o.Modules.Add(new VelkoraModule(new VelkoraSettings { StatePushIntervalMs = 600_000 })));

    private static JsonObject Bets(int single, int amount) => new()
    {
        ["bets"] = new JsonObject
        {
            ["single"] = new JsonArray(new JsonObject { ["number"] = single, ["amount"] = amount }),
            ["double"] = new JsonArray(),
            ["triple"] = new JsonArray(new JsonObject { ["number"] = 407, ["amount"] = 10 }),
        },
    };

    private static async Task<JsonObject> CommandAsync(EngineIoTestClient client, string session, string command, JsonObject payload)
    {
        string requestId = Guid.NewGuid().ToString("N");
        client.Emit("game:command", TestServer.Command("6", session, command, payload, requestId));
        return await client.WaitForAsync("game:command:ack", a => (string?)a["requestId"] == requestId);
    }

    /// <summary>A bet from the room's socket: its raw answer (sent while the command ran, so ahead of the ack) and the ack.</summary>
    private static async Task<(JsonObject Raw, JsonObject Ack)> RoomBetAsync(EngineIoTestClient client, string session, JsonObject payload)
    {
        string requestId = Guid.NewGuid().ToString("N");
        client.Emit("game:command", TestServer.Command("6", session, "place-bet", payload, requestId));
        var raw = await client.WaitForAsync("OnBetsPlaced");
        return (raw, await client.WaitForAsync("game:command:ack", a => (string?)a["requestId"] == requestId));
    }

    private static bool IsRoomEvent(string packet) =>
        EngineIoTestClient.TryParseEvent(packet, out string? name, out _) && RoomEvents.Contains(name);

    [Fact]
    public async Task A_round_feeds_the_room_at_its_phase_starts_and_the_room_bets_and_takes_while_the_current_table_hears_nothing_raw()
    {
        await using var t = await StartAsync();
        // The older screen: registered for "6" (its bets are the session's) and in room "6".
        var (room, token, session) = await t.RegisteredClientAsync(gameId: "6");
        await using var _r = room;
        room.Emit("RegisterPlayer", new JsonObject { ["playerId"] = "QZ" + TestServer.Player1, ["profilePic"] = "", ["balance"] = "10000", ["gameId"] = "6" });
        var current = await room.WaitForAsync("OnCurrentTimer");
        Assert.Equal(["gametimer", "previousWins", "previousWinsDouble", "previousWinsTriple", "RoundCount", "gameId"], current.Select(p => p.Key));
        Assert.Equal((20, 1L), ((int)current["gametimer"]!, (long)current["RoundCount"]!));

        // A player at the current table "13_Velkora": registered for "6", never in the room.
        var (table, _, tableSession) = await t.RegisteredClientAsync(TestServer.Player2, TestServer.Password2, "device-b", "6");
        await using var _t = table;
        string firstRound = ((VelkoraModule)t.Server.Games.Module("6")!).RoundId;

        // The bet: ack, "place-bet:result" and the raw answer to the room; a second ticket is refused with the balance.
        var (placed, ack) = await RoomBetAsync(room, session, Bets(7, 50));
        Assert.Equal((200, 200, 9940m), ((int)ack["status"]!, (int)placed["status"]!, (decimal)placed["data"]!["balance"]!));
        var (refused, refusal) = await RoomBetAsync(room, session, Bets(3, 10));
        Assert.NotEqual(200, (int)refusal["status"]!);
        Assert.Equal((400, 9940m), ((int)refused["status"]!, (decimal)refused["data"]!["balance"]!));
        Assert.Equal(200, (int)(await CommandAsync(table, tableSession, "place-bet", Bets(1, 20)))["status"]!);

        // The lock 20 s in: "OnTimeUp"; a bet after it is refused by the module's rule.
        t.Advance(ToLock);
        Assert.NotEmpty(await room.WaitForAsync("OnTimeUp"));
        t.Server.Test.ScriptResult("6", JsonValue.Create(407));
        t.Advance(Lock);
        t.Advance(Spinning);
        var win = await room.WaitForAsync("OnWinNo");
        Assert.Equal((7, 7, 407), ((int)win["winSingleNo"]!, (int)win["winDoubleNo"]!, (int)win["winTripleNo"]!));
        Assert.Equal([7], win["previousWins"]!.AsArray().Select(n => (int)n!));
        Assert.Equal([7], win["previousWinsDouble"]!.AsArray().Select(n => (int)n!));
        Assert.Equal([407], win["previousWinsTriple"]!.AsArray().Select(n => (int)n!));

        // The win forms of game_id 6 read the held win; the raw take credits it once.
        var asked = await t.PostAsync("/api/user/Winamount", TestServer.Form(("playerId", "QZ" + TestServer.Player1), ("game_id", "6")), token);
        decimal held = (decimal)asked.Body["data"]!["Winamount"]!;
        Assert.Equal(50 * 9.6m + 10 * 960m, held);
        room.Emit("OnWinAmount", new JsonObject { ["playerId"] = "QZ" + TestServer.Player1, ["winpoint"] = 0 });
        var taken = await room.WaitForAsync("OnWinAmount");
        Assert.Equal((200, 9940m + held), ((int)taken["status"]!, (decimal)taken["Balance"]!));
        room.Emit("OnWinAmount", new JsonObject { ["playerId"] = "QZ" + TestServer.Player1, ["winpoint"] = 0 });
        Assert.Equal(404, (int)(await room.WaitForAsync("OnWinAmount"))["status"]!);
        var deleted = await t.PostAsync("/api/user/DeletePreviousWinamount", TestServer.Form(("playerId", "QZ" + TestServer.Player1), ("game_id", "6")), token);
        Assert.Equal((200, 9940m + held), ((int)deleted.Body["status"]!, (decimal)deleted.Body["data"]!["balance"]!));
        Assert.Single(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "take" && e.GameId == "6");

        // The next round opens with the seconds to its lock.
        t.Advance(Result);
        Assert.Equal(20, (int)(await room.WaitForAsync("OnTimerStart"))["result"]!);

        // The current table had its states of every phase, in order behind anything the room was sent, and no raw event.
        await table.WaitForAsync("game:state", s => (string?)s["payload"]!["phase"] == "betting" && (string?)s["payload"]!["roundId"] != firstRound);
        Assert.DoesNotContain(table.Seen, IsRoomEvent);
    }

    [Fact]
    public async Task The_lock_is_announced_once_a_round_also_when_the_clock_jumps_past_it_and_a_late_join_counts_nothing()
    {
        await using var t = await StartAsync();
        var (room, _, _) = await t.RegisteredClientAsync(gameId: "6");
        await using var _r = room;
        room.Emit("RegisterPlayer", new JsonObject { ["playerId"] = "QZ" + TestServer.Player1, ["gameId"] = "6" });
        await room.WaitForAsync("OnCurrentTimer");

        // Round 1: a tick 5 s after the lock sends it; the spin's start sends nothing more.
        t.Advance(ToLock + TimeSpan.FromSeconds(5));
        await room.WaitForAsync("OnTimeUp");
        t.Advance(TimeSpan.FromSeconds(5) + Spinning + Result);
        Assert.Equal(20, (int)(await room.WaitForAsync("OnTimerStart"))["result"]!);

        // Round 2: one jump from betting into the spin still announces the lock, once, before the result.
        t.Advance(ToLock + Lock + TimeSpan.FromSeconds(1));
        t.Advance(Spinning);
        await room.WaitForAsync("OnWinNo");
        var names = room.Seen.Select(p => EngineIoTestClient.TryParseEvent(p, out string? n, out _) ? n : null).Where(n => n is "OnTimeUp" or "OnWinNo" or "OnTimerStart").ToList();
        Assert.Equal(["OnTimeUp", "OnWinNo", "OnTimerStart", "OnTimeUp", "OnWinNo"], names);

        // A socket joining after the lock has no betting time left to count.
        var (late, _, _) = await t.RegisteredClientAsync(TestServer.Player2, TestServer.Password2, "device-b", "6");
        await using var _l = late;
        t.Advance(Result + ToLock + TimeSpan.FromSeconds(1));
        late.Emit("RegisterPlayer", new JsonObject { ["playerId"] = "QZ" + TestServer.Player2, ["gameId"] = "6" });
        Assert.Equal(0, (int)(await late.WaitForAsync("OnCurrentTimer"))["gametimer"]!);
    }
}
