using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Tarvel.Server.Tests;

/// <summary>The older rooms: a raw "RegisterPlayer" joins the socket's own player to one room, "onleaveRoom" leaves it,
/// and raw events go to the registered game first, then to the room's module.</summary>
public class LegacyRoomTests
{
    private static JsonObject Join(string gameId, string playerId = "QZ" + TestServer.Player1) => new()
    {
        ["playerId"] = playerId, ["profilePic"] = "", ["balance"] = "10000", ["gameId"] = gameId,
    };

    private static async Task<string?> RoomOf(TestServer t, string sid)
    {
        var sockets = (JsonObject)JsonNode.Parse(await t.Http.GetStringAsync("/__test/sockets"))!;
        var socket = sockets["sockets"]!.AsArray().OfType<JsonObject>().Single(s => (string?)s["sid"] == sid);
        return (string?)socket["room"];
    }

    /// <summary>Waits until the socket's room is <paramref name="room"/> (the server reads a socket's events in order).</summary>
    private static async Task AssertRoomAsync(TestServer t, string sid, string? room)
    {
        for (var until = DateTime.UtcNow.AddSeconds(5); DateTime.UtcNow < until; await Task.Delay(5))
            if (await RoomOf(t, sid) == room) return;
        Assert.Equal(room, await RoomOf(t, sid));
    }

    /// <summary>A socket signed in with <paramref name="token"/>, registered for <paramref name="gameId"/> when one is given.</summary>
    private static async Task<EngineIoTestClient> SocketAsync(TestServer t, string token, string? gameId = null)
    {
        var client = await t.ConnectAsync();
        client.Emit("session:authenticate", new JsonObject { ["protocolVersion"] = 2, ["accessToken"] = token, ["deviceId"] = "" });
        string session = (string)(await client.WaitForAsync("session:authenticated"))["data"]!["sessionId"]!;
        if (gameId is null) return client;
        client.Emit("game:register", TestServer.Envelope(gameId, session, new JsonObject()));
        Assert.Equal(200, (int)(await client.WaitForAsync("game:register:ack"))["status"]!);
        return client;
    }

    /// <summary>Every event the socket sent before this one has been read once its answer arrives.</summary>
    private static async Task SyncAsync(EngineIoTestClient client)
    {
        int before = client.Seen.Count(p => p.Contains("\"OnUserProfile\""));
        client.Emit("OnUserProfile", new JsonObject());
        await client.WaitForAsync("OnUserProfile", _ => client.Seen.Count(p => p.Contains("\"OnUserProfile\"")) > before);
    }

    [Fact]
    public async Task A_join_binds_the_sockets_own_player_to_one_room_and_a_leave_is_answered()
    {
        var lines = new ConcurrentQueue<string>();
        var three = new RoomTestModule("3");
        await using var t = await TestServer.StartAsync(o => { o.Modules.Add(three); o.Modules.Add(new RoomTestModule("8")); o.Log = lines.Enqueue; });
        var (client, _, _) = await t.AuthenticatedClientAsync();
        await using var _c = client;

        client.Emit("RegisterPlayer", Join("3"));
        Assert.Equal(20, (int)(await client.WaitForAsync("OnCurrentTimer"))["gametimer"]!); // the room module's join hook
        await AssertRoomAsync(t, client.Sid, "3");
        Assert.Contains(lines, l => l == "[Rooms] Player " + TestServer.Player1 + " joined room 3 on " + client.Sid);

        // One room at a time; room "7" has no module and is joined all the same.
        client.Emit("RegisterPlayer", Join("7"));
        await AssertRoomAsync(t, client.Sid, "7");
        client.Emit("RegisterPlayer", new JsonObject { ["playerId"] = "", ["gameId"] = 8 }); // no id and a number: still this socket's player
        await AssertRoomAsync(t, client.Sid, "8");

        // Another player's id is refused and logged; Altovo's "9" is no room and changes nothing.
        client.Emit("RegisterPlayer", Join("3", "QZ" + TestServer.Player2));
        client.Emit("RegisterPlayer", Join("9"));
        await SyncAsync(client);
        Assert.Equal("8", await RoomOf(t, client.Sid));
        Assert.Contains(lines, l => l.StartsWith("[Rooms] Join of room 3 on " + client.Sid + " refused: it names player " + TestServer.Player2, StringComparison.Ordinal));

        client.Emit("onleaveRoom", new JsonObject());
        var left = await client.WaitForAsync("onleaveRoom");
        Assert.Equal(["gameId"], left.Select(p => p.Key));
        await AssertRoomAsync(t, client.Sid, null);

        // A socket that is not signed in joins nothing, and is still answered when it leaves.
        await using var anonymous = await t.ConnectAsync();
        anonymous.Emit("RegisterPlayer", Join("3"));
        anonymous.Emit("onleaveRoom", new JsonObject());
        await anonymous.WaitForAsync("onleaveRoom");
        Assert.Null(await RoomOf(t, anonymous.Sid));
        Assert.DoesNotContain(anonymous.Seen, p => p.Contains("OnCurrentTimer"));
    }

    [Fact]
    public async Task Raw_events_go_to_the_registered_game_first_then_to_the_rooms_module_and_a_room_hears_only_its_own()
    {
        var three = new RoomTestModule("3");
        var eight = new RoomTestModule("8");
        await using var t = await TestServer.StartAsync(o => { o.Modules.Add(three); o.Modules.Add(eight); });
        string token = await t.TokenAsync();
        var inThree = await SocketAsync(t, token);
        var inEight = await SocketAsync(t, token);
        var inNone = await SocketAsync(t, token);
        // Registered for Altovo, and joined room 3 besides: its bets are Altovo's.
        var altovo = await SocketAsync(t, token, "9");
        await using var _1 = inThree;
        await using var _2 = inEight;
        await using var _3 = inNone;
        await using var _4 = altovo;
        inThree.Emit("RegisterPlayer", Join("3"));
        inEight.Emit("RegisterPlayer", Join("8"));
        altovo.Emit("RegisterPlayer", Join("9"));
        altovo.Emit("RegisterPlayer", Join("3"));
        foreach (var c in new[] { inThree, inEight, altovo }) await c.WaitForAsync("OnCurrentTimer");

        inThree.Emit("OnBetsPlaced", new JsonObject { ["points"] = 10 });
        Assert.Equal("legacy-3", (string?)(await inThree.WaitForAsync("OnBetsPlaced"))["gameId"]);
        inEight.Emit("OnBetsPlaced", new JsonObject { ["points"] = 10 });
        Assert.Equal("legacy-8", (string?)(await inEight.WaitForAsync("OnBetsPlaced"))["gameId"]);
        altovo.Emit("OnBetsPlaced", new JsonObject { ["panelId"] = "left", ["points"] = 10 });
        Assert.Equal("9", (string?)(await altovo.WaitForAsync("OnBetsPlaced"))["gameId"]);
        inNone.Emit("OnBetsPlaced", new JsonObject { ["points"] = 10 });
        await SyncAsync(inNone);
        Assert.DoesNotContain(inNone.Seen, p => p.Contains("\"OnBetsPlaced\""));
        Assert.Equal([TestServer.Player1], three.Bets);
        Assert.Equal([TestServer.Player1], eight.Bets);

        // The room's module reaches the sockets in its room, and only them; its win is its own ledger game's.
        t.Server.Test.ScriptResult("legacy-3", new JsonObject { ["win"] = 190 });
        t.Server.Tick();
        await inThree.WaitForAsync("OnWinNo");
        await altovo.WaitForAsync("OnWinNo");
        await SyncAsync(inEight);
        await SyncAsync(inNone);
        Assert.DoesNotContain(inEight.Seen.Concat(inNone.Seen), p => p.Contains("OnWinNo"));
        Assert.Equal(190_00, t.Server.Store.GetPendingWins(TestServer.Player1, "legacy-3").Sum(w => w.AmountMinor));
        Assert.Empty(t.Server.Store.GetPendingWins(TestServer.Player1, "3"));
    }

    [Fact]
    public async Task The_win_forms_answer_only_the_tokens_player_and_a_delete_credits_a_held_win_once()
    {
        await using var t = await TestServer.StartAsync(o => o.Modules.Add(new RoomTestModule("3")));
        string token = await t.TokenAsync();
        var socket = await SocketAsync(t, token);
        await using var _s = socket;
        socket.Emit("RegisterPlayer", Join("3"));
        await socket.WaitForAsync("OnCurrentTimer");
        t.Server.Test.ScriptResult("legacy-3", new JsonObject { ["win"] = 190 });
        t.Server.Tick();
        await socket.WaitForAsync("OnWinNo");
        var me = ("playerId", "QZ" + TestServer.Player1);

        Task<(int Http, JsonObject Body)> Post(string path, string? bearer, params (string, string)[] fields) =>
            t.PostAsync("/api/user/" + path, TestServer.Form(fields), bearer);

        // No token, another player's id, a room that is not one: refused, and the win stays held.
        Assert.Equal(401, (await Post("Winamount", null, me, ("game_id", "3"))).Http);
        Assert.Equal(401, (await Post("DeletePreviousWinamount", "not-a-token", me, ("game_id", "3"))).Http);
        Assert.Equal(403, (await Post("DeletePreviousWinamount", token, ("playerId", "QZ" + TestServer.Player2), ("game_id", "3"))).Http);
        Assert.Equal(400, (await Post("Winamount", token, me, ("game_id", "9"))).Http);

        // The win as the room's module holds it; the current game "3" holds none, room "7" has no module.
        var asked = await Post("Winamount", token, me, ("game_id", "3"));
        Assert.Equal((200, 200, 190m), (asked.Http, (int)asked.Body["status"]!, (decimal)asked.Body["data"]!["Winamount"]!));
        Assert.Equal(0m, (decimal)(await Post("Winamount", token, me, ("game_id", "7"))).Body["data"]!["Winamount"]!);

        // The count-up of that take was lost: the delete still credits the win, once; a repeat changes nothing.
        var deleted = await Post("DeletePreviousWinamount", token, me, ("game_id", "3"));
        Assert.Equal((200, 10190m), ((int)deleted.Body["status"]!, (decimal)deleted.Body["data"]!["balance"]!));
        var again = await Post("DeletePreviousWinamount", token, ("game_id", "3"));
        Assert.Equal((200, 10190m), ((int)again.Body["status"]!, (decimal)again.Body["data"]!["balance"]!));
        Assert.Equal(0m, (decimal)(await Post("Winamount", token, me, ("game_id", "3"))).Body["data"]!["Winamount"]!);
        Assert.Single(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "take" && e.GameId == "legacy-3" && e.AmountMinor == 190_00);
        Assert.Equal(Money.FromWholePoints(10190), t.Server.Store.GetBalance(TestServer.Player1));
    }
}
