/*
 * Runs the round games end to end: the socket tests start a TestServer, drive it as a client
 * would, move its clock with Advance and compare the replies with the balance and ledger in the
 * store. SendAsync wraps commands that are acknowledged by request id, while the panel games also
 * take raw events answered under the same event name. The order of Advance calls matters, since
 * they carry a round from betting through flight and crash to the next round. The schedule and the
 * ticket JSON are tested directly, without a server.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Tarvel.Server.Games;
using Tarvel.Server.Games.Rounds;

namespace Tarvel.Server.Tests;

/// <summary>
/// Payloads and replies carry points as decimals, while the store and its ledger count hundredths,
/// so 100 points appear there as 100_00.
/// </summary>
public class RoundTableTests
{
    /// <summary>
    /// Returns the ack with the same request id, so an ack to another command cannot be taken for
    /// it. Without a requestId each call gets a fresh one and counts as a new request.
    /// </summary>
    private static async Task<JsonObject> SendAsync(EngineIoTestClient client, string game, string session, string command, JsonObject? payload = null, string? requestId = null)
    {
        requestId ??= Guid.NewGuid().ToString("N");
        client.Emit("game:command", TestServer.Command(game, session, command, payload, requestId));
        return await client.WaitForAsync("game:command:ack", a => (string?)a["requestId"] == requestId);
    }

    /// <summary>
    /// Builds a payload of totals per spot, not increments. A null tails leaves the key out
    /// altogether, and the server keeps the total of a missing spot.
    /// </summary>
    private static JsonObject Coin(decimal heads, decimal? tails = null)
    {
        var bets = new JsonObject { ["heads"] = heads };
        if (tails is not null) bets["tails"] = tails;
        return new JsonObject { ["bets"] = bets };
    }

    /// <summary>A socket authenticated with a token already signed in (so many sockets can share one session), registered for the game.</summary>
    private static async Task<(EngineIoTestClient Client, string Session)> RegisterAsync(TestServer t, string token, string gameId, string? expectState = "game:state")
    {
        var client = await t.ConnectAsync();
        client.Emit("session:authenticate", new JsonObject { ["protocolVersion"] = 2, ["accessToken"] = token, ["deviceId"] = "" });
        string session = (string)(await client.WaitForAsync("session:authenticated"))["data"]!["sessionId"]!;
        client.Emit("game:register", TestServer.Envelope(gameId, session, new JsonObject()));
        Assert.Equal(200, (int)(await client.WaitForAsync("game:register:ack"))["status"]!);
        // expectState names the event that carries the game's first state; pass null when the
        // caller wants to read that event itself.
        if (expectState is not null) await client.WaitForAsync(expectState);
        return (client, session);
    }

    public static TheoryData<decimal, decimal?, decimal, double, string?, decimal> CoinRaises => new()
    {
        // heads then (heads, tails) seconds into betting: code (null = accepted), total staked after both
        { 10, null, 15, 1, null, 15 },
        { 10, null, 10, 1, null, 10 },          // an unchanged total: accepted, nothing debited
        { 10, 5, 10, 1, null, 15 },             // a missing spot keeps its total
        { 10, null, 5, 1, "BET_DECREASE", 10 },
        { 10, null, 20, 18.5, "BET_LOCKED", 10 }, // inside the 2 s lock margin
    };

    [Theory]
    [MemberData(nameof(CoinRaises))]
    public async Task Test_game_takes_totals_and_honours_the_lock_margin(decimal first, decimal? secondTails, decimal secondHeads, double seconds, string? code, decimal staked)
    {
        await using var t = await TestServer.StartAsync();
        var (client, _, session) = await t.RegisteredClientAsync();
        await using var _c = client;
        Assert.Equal(200, (int)(await SendAsync(client, "test", session, "place-bet", Coin(first)))["status"]!);
        t.Advance(TimeSpan.FromSeconds(seconds));
        // secondTails decides the shape of the second payload: null sends heads alone, otherwise
        // tails is sent alone and secondHeads goes unused. The third row thus stakes heads 10,
        // then sends tails 5 and ends at 10 + 5 = 15.
        var payload = secondTails is null ? Coin(secondHeads) : new JsonObject { ["bets"] = new JsonObject { ["tails"] = secondTails } };
        var ack = await SendAsync(client, "test", session, "place-bet", payload);
        Assert.Equal(code, (string?)ack["code"]);
        // For the first row 15 points leave 1,000,000 - 1,500 = 998,500 hundredths. A refused
        // raise must leave the first stake of 10 as it was, both in the store and on the table.
        Assert.Equal(Money.FromWholePoints(10000) - (long)(staked * 100), t.Server.Store.GetBalance(TestServer.Player1));
        Assert.Equal(staked, t.Game.Table.Stakes.Find(TestServer.Player1)!.Total / 100m);
    }

    [Fact]
    public async Task Raw_events_go_to_the_registered_games_module_every_handler_of_the_name_runs_and_states_use_the_games_own_event()
    {
        // Both modules take the same event names, so their traffic can be told apart only by the
        // game each socket registered for.
        var a = new PanelTestModule("panelA");
        var b = new PanelTestModule("panelB");
        await using var t = await TestServer.StartAsync(o => { o.Modules.Add(a); o.Modules.Add(b); });
        int seenByHub = 0;
        // This hub-wide handler runs beside the modules' own, and also for sockets that belong to
        // no game or have not signed in.
        t.Server.Hub.OnRawEvent("OnBetsPlaced", (_, _, _, _) => Interlocked.Increment(ref seenByHub));
        string token = await t.TokenAsync();

        // Registration: the ack, the game's own state event (flat, with its gameId), then its follow-up.
        var (onA, sessionA) = await RegisterAsync(t, token, "panelA", expectState: null);
        await using var _a = onA;
        var state = await onA.WaitForAsync("OnPanelRoundState");
        Assert.Equal(("panelA", "betting", a.Table.RoundId), ((string?)state["gameId"], (string?)state["phase"], (string?)state["roundId"]));
        Assert.Equal(t.Clock.UtcNowMs, (long)state["serverTimeMs"]!);
        Assert.Equal(200, (int)(await onA.WaitForAsync("OnPanelAuth"))["status"]!);
        Assert.Equal(200, (int)(await SendAsync(onA, "panelA", sessionA, "request-state"))["status"]!);
        await onA.WaitForAsync("OnPanelRoundState");
        Assert.DoesNotContain(onA.Seen, p => p.Contains("\"game:state\""));

        var (onB, _) = await RegisterAsync(t, token, "panelB", expectState: "OnPanelRoundState");
        await using var _b = onB;
        onA.Emit("OnBetsPlaced", new JsonObject { ["panelId"] = "left", ["points"] = 100, ["playerId"] = TestServer.Player2 });
        var replyA = await onA.WaitForAsync("OnBetsPlaced");
        Assert.Equal((200, "panelA"), ((int)replyA["status"]!, (string?)replyA["gameId"]));
        onB.Emit("OnBetsPlaced", new JsonObject { ["panelId"] = "left", ["points"] = 30 });
        Assert.Equal("panelB", (string?)(await onB.WaitForAsync("OnBetsPlaced"))["gameId"]);
        // One signed-in player owns both sockets, so both stakes land in one ledger, each under
        // the game of the socket that sent it.
        Assert.Equal([("panelA", 100_00L), ("panelB", 30_00L)],
            t.Server.Store.GetLedger(TestServer.Player1).Where(e => e.Reason == "stake").Select(e => (e.GameId, e.AmountMinor)));
        Assert.DoesNotContain(t.Server.Store.GetLedger(TestServer.Player2), e => e.Reason == "stake"); // the payload's player is ignored

        // A socket registered for no game that takes the event is not answered; one not signed in is told to sign in.
        var (idle, _, _) = await t.AuthenticatedClientAsync(TestServer.Player2, TestServer.Password2);
        await using var _i = idle;
        idle.Emit("OnBetsPlaced", new JsonObject { ["panelId"] = "left", ["points"] = 100 });
        Assert.True(await idle.NoEventAsync("OnBetsPlaced", TimeSpan.FromMilliseconds(200)));
        await using var anonymous = await t.ConnectAsync();
        anonymous.Emit("OnBetsPlaced", new JsonObject { ["panelId"] = "left", ["points"] = 100 });
        Assert.Equal(401, (int)(await anonymous.WaitForAsync("OnBetsPlaced"))["status"]!);
        // The idle socket's event is read on its own connection: it may come after the anonymous one's answer.
        for (var deadline = DateTime.UtcNow.AddSeconds(15); Volatile.Read(ref seenByHub) < 4 && DateTime.UtcNow < deadline;) await Task.Delay(10);
        Assert.Equal(4, Volatile.Read(ref seenByHub));

        // A module's own raw event reaches only the sockets registered for its game.
        t.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(a.Table.RoundId, (string?)(await onA.WaitForAsync("OnPanelTakeOff"))["roundId"]);
        Assert.Equal("panelB", (string?)(await onB.WaitForAsync("OnPanelTakeOff"))["gameId"]);
        // Both modules took off in the same Advance, so a second entry here would be panelB's
        // event leaking to this socket.
        Assert.Single(onA.Seen, p => p.Contains("OnPanelTakeOff"));
    }

    [Fact]
    public async Task One_ticket_per_slot_a_raw_retry_applies_once_the_round_settles_by_its_payout_and_the_win_is_credited_once()
    {
        var panel = new PanelTestModule("panel");
        await using var t = await TestServer.StartAsync(o => o.Modules.Add(panel));
        var (client, _, session) = await t.AuthenticatedClientAsync();
        await using var _c = client;
        client.Emit("game:register", TestServer.Envelope("panel", session, new JsonObject()));
        await client.WaitForAsync("OnPanelAuth");

        // The raw event carries no request id, so the reply is matched by event name alone and the
        // calls must be awaited one at a time.
        async Task<JsonObject> Bet(string panelId, decimal points)
        {
            client.Emit("OnBetsPlaced", new JsonObject { ["panelId"] = panelId, ["points"] = points });
            return await client.WaitForAsync("OnBetsPlaced");
        }
        Assert.Equal(9900m, (decimal)(await Bet("left", 100))["data"]!["balance"]!);
        var again = await Bet("left", 100);          // the same panel again: the first answer, nothing debited
        Assert.Equal((200, 9900m), ((int)again["status"]!, (decimal)again["data"]!["balance"]!));
        var raise = await Bet("left", 200);          // another amount on a placed panel: a second bet, refused
        Assert.Equal("BET_ALREADY_PLACED", (string?)raise["code"]);
        Assert.Equal(9850m, (decimal)(await Bet("right", 50))["data"]!["balance"]!);
        var small = await Bet("third", 5);
        Assert.Equal((400, "BET_TOO_SMALL", "third"), ((int)small["status"]!, (string?)small["code"], (string?)small["data"]!["panelId"]));
        var big = await Bet("fourth", 6000);
        Assert.Equal("BET_LIMIT", (string?)big["code"]);
        // Two stake rows for six bets: the retry, the raise and the two refused sizes left no
        // trace among the stakes.
        Assert.Equal([100_00L, 50_00L], t.Server.Store.GetLedger(TestServer.Player1).Where(e => e.Reason == "stake").Select(e => e.AmountMinor));

        string round = panel.Table.RoundId;
        // The script is set during betting, before the round needs its result. At 2.5 the two
        // tickets return (100 + 50) × 2.5 = 375.
        t.Server.Test.ScriptResult("panel", new JsonObject { ["multiplier"] = 2.5m });
        t.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal("BET_LOCKED", (string?)(await Bet("late", 10))["code"]);
        t.Advance(TimeSpan.FromSeconds(5));
        var crashed = await client.WaitForAsync("OnPanelRoundState", s => (string?)s["phase"] == "crashed");
        Assert.Equal(375m, (decimal)crashed["pendingWin"]!["payout"]!);
        Assert.Equal(2, crashed["ownBets"]!.AsArray().Count);

        var take = await SendAsync(client, "panel", session, "take", null, "take-1");
        Assert.Equal(200, (int)take["status"]!);
        var taken = await client.WaitForAsync("game:event", e => (string?)e["event"] == "take:result");
        // Staking took 150, so the balance stays at 9850 until the take adds the held 375; the
        // crash alone does not move it.
        Assert.Equal((375m, 9850m + 375m, round), ((decimal)taken["payload"]!["amount"]!, (decimal)taken["payload"]!["balance"]!, (string?)taken["payload"]!["roundIds"]));
        // Naming the taken settlement with a new request id answers the first take; without one there is nothing to take.
        Assert.Equal(200, (int)(await SendAsync(client, "panel", session, "take", new JsonObject { ["settlementId"] = round }))["status"]!);
        var repeat = await client.WaitForAsync("game:event", e => (string?)e["event"] == "take:result");
        Assert.Equal(taken["payload"]!.ToJsonString(), repeat["payload"]!.ToJsonString());
        Assert.Equal("NOTHING_TO_TAKE", (string?)(await SendAsync(client, "panel", session, "take"))["code"]);
        Assert.Single(t.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "take");
        Assert.Equal(Money.FromWholePoints(9850) + 375_00, t.Server.Store.GetBalance(TestServer.Player1));
        // With the win already taken nothing is held for this round, so its amount can no longer
        // be changed.
        Assert.Equal("NO_WIN", (string?)(await SendAsync(client, "panel", session, "change-win", new JsonObject { ["roundId"] = round, ["amount"] = 1 }))["code"]);

        // The next round starts with no tickets.
        t.Advance(TimeSpan.FromSeconds(4));
        var next = await client.WaitForAsync("OnPanelRoundState", s => (string?)s["phase"] == "betting");
        Assert.NotEqual(round, (string?)next["roundId"]);
        Assert.Null(next["ownBets"]);
        Assert.Null(next["pendingWin"]);
    }

    [Fact]
    public void Schedule_catches_up_phase_by_phase_across_rounds_and_takes_a_deadline_set_on_entry()
    {
        var schedule = new RoundSchedule("x", [new PhaseSpec("a", 1000), new PhaseSpec("b", 500)]);
        schedule.StartRound(10_000);
        var entered = new List<(string, long, long)>();
        // CatchUp walks the phase boundaries up to the given time and calls back on entry with the
        // boundary's own time, not the current one. From 10,000 it enters b at 11,000, a at 11,500
        // in round 2, b at 12,500, where the callback cuts it to 100 ms, then a at 12,600 in round
        // 3. That phase ends at 13,600, past 13,100, so the count is four.
        int count = schedule.CatchUp(13_100, at =>
        {
            entered.Add((schedule.Phase, at, schedule.RoundNumber));
            if (schedule.Is("b") && schedule.RoundNumber == 2) schedule.SetDeadline(at + 100);
        });
        Assert.Equal(4, count);
        Assert.Equal([("b", 11_000L, 1L), ("a", 11_500L, 2L), ("b", 12_500L, 2L), ("a", 12_600L, 3L)], entered);
        Assert.Equal((13_600L, 1000L), (schedule.PhaseDeadlineMs, schedule.PhaseDurationMs));
        Assert.Equal(0, schedule.CatchUp(13_599, _ => { }));
    }

    [Fact]
    public async Task State_balance_follows_a_change_made_outside_the_game()
    {
        await using var t = await TestServer.StartAsync();
        var (client, _, session) = await t.RegisteredClientAsync(gameId: "3");
        await using var _c = client;
        Assert.Equal(200, (int)(await SendAsync(client, "3", session, "request-state"))["status"]!);
        Assert.Equal(10000m, (decimal)(await client.WaitForAsync("game:state"))["payload"]!["balance"]!);
        // The credit goes straight to the store and the game is not told, so the second state must
        // pick up the new balance by itself: 10,000 + 12.34.
        t.Server.Store.Credit(new Store.MoneyChange(TestServer.Player1, 12_34, "test-credit", "", "", null), t.Clock.UtcNowMs);
        Assert.Equal(200, (int)(await SendAsync(client, "3", session, "request-state"))["status"]!);
        Assert.Equal(10012.34m, (decimal)(await client.WaitForAsync("game:state"))["payload"]!["balance"]!);
    }

    [Fact]
    public async Task Catalogue_serves_every_row_and_a_module_given_in_the_options_takes_its_rows_place()
    {
        var own = new Tarvel.Server.Games.AndarBahar.AndarBaharModule();
        await using var t = await TestServer.StartAsync(o => o.Modules.Add(own));
        Assert.All(GameCatalogue.Rows, row => Assert.True(t.Server.Games.HasGame(row.GameId), row.Name));
        // Row "3" is the one this module serves. The same instance must come back, and the
        // unchanged count shows that it replaced the row's module instead of joining it.
        Assert.Same(own, t.Server.Games.Module("3"));
        Assert.Equal(GameCatalogue.Rows.Count, t.Server.Games.GameIds.Count);
    }

    [Fact]
    public async Task A_ticket_paid_on_its_own_is_skipped_by_settlement_and_not_refunded_after_a_stop_mid_round()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tarvel-server-tests", Guid.NewGuid().ToString("N"));
        await using (var t = await TestServer.StartAsync(o => o.Modules.Add(new PanelTestModule("panel")), dir))
        {
            // The second server below opens the same directory, so the data has to outlive this
            // one.
            t.KeepData = true;
            var (client, _, session) = await t.AuthenticatedClientAsync();
            await using var _c = client;
            client.Emit("game:register", TestServer.Envelope("panel", session, new JsonObject()));
            await client.WaitForAsync("OnPanelAuth");
            async Task<JsonObject> Raw(string name, string panel, int points = 0)
            {
                client.Emit(name, new JsonObject { ["panelId"] = panel, ["points"] = points });
                return await client.WaitForAsync(name);
            }
            // Each round stakes 150. The left panel is cashed out in flight for 200, and at the
            // crash the right one has 50 × 3 = 150 held. The second round is left in flight, with
            // only the left panel paid.
            for (int round = 0; round < 2; round++)
            {
                Assert.Equal(200, (int)(await Raw("OnBetsPlaced", "left", 100))["status"]!);
                Assert.Equal(200, (int)(await Raw("OnBetsPlaced", "right", 50))["status"]!);
                Assert.Equal(400, (int)(await Raw("OnCashOut", "left"))["status"]!); // not in flight yet
                t.Server.Test.ScriptResult("panel", new JsonObject { ["multiplier"] = 3m });
                t.Advance(TimeSpan.FromSeconds(10));
                Assert.Equal(200, (int)(await Raw("OnCashOut", "left"))["status"]!);
                Assert.Equal(400, (int)(await Raw("OnCashOut", "left"))["status"]!); // paid once
                if (round == 1) break; // stopped in flight: the right panel's stake is unsettled
                t.Advance(TimeSpan.FromSeconds(5));
                // Only the right panel's return is held: the paid one is not paid again at the crash.
                Assert.Equal(150m, (decimal)(await client.WaitForAsync("OnPanelRoundState", s => (string?)s["phase"] == "crashed"))["pendingWin"]!["payout"]!);
                t.Advance(TimeSpan.FromSeconds(4));
            }
        }

        await using var again = await TestServer.StartAsync(o => o.Modules.Add(new PanelTestModule("panel")), dir);
        // Only the right panel's 50 from the broken-off round comes back when a server starts on
        // the old data; the left stake was already settled by its cash-out.
        var refund = Assert.Single(again.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == SqliteGameStore.RefundReason);
        Assert.Equal(50_00, refund.AmountMinor);
        // Two stakes of 150, two cash-outs of 200 and the refund of 50 give 10,150. The first
        // round's held 150 is not part of the balance and survives the restart as a pending win.
        Assert.Equal(Money.FromWholePoints(10000 - 150 + 200 - 150 + 200 + 50), again.Server.Store.GetBalance(TestServer.Player1));
        Assert.Equal(150_00, Assert.Single(again.Server.Store.GetPendingWins(TestServer.Player1, "panel")).AmountMinor);
    }

    [Fact]
    public async Task Game_routes_answer_a_signed_in_player_and_the_control_surface_emits_raw_events()
    {
        await using var t = await TestServer.StartAsync(o => o.Modules.Add(new PanelTestModule("panel")));
        var (client, token, _) = await t.AuthenticatedClientAsync();
        await using var _c = client;

        // A null bearer leaves the header out, which tests a missing token apart from a bad one. A
        // JSON reply that is not an object comes back as an empty one.
        async Task<(int, JsonObject)> Get(string path, string? bearer)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            if (bearer is not null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bearer);
            using var response = await t.Http.SendAsync(request);
            return ((int)response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync()) as JsonObject ?? new JsonObject());
        }
        var (status, body) = await Get("/api/user/games/panel/state", token);
        Assert.Equal((200, "betting"), (status, (string?)body["data"]!["phase"]));
        Assert.Equal(401, (await Get("/api/user/games/panel/state", null)).Item1);
        Assert.Equal(401, (await Get("/api/user/games/panel/state", "not-a-token")).Item1);
        Assert.Equal(200, (await Get("/api/user/game-results/panel/rounds/1", token)).Item1);
        Assert.Equal(404, (await Get("/api/user/game-results/panel/rounds/7", token)).Item1);

        var emit = await t.Http.PostAsync("/__test/sockets/" + client.Sid + "/emit",
            new StringContent("""{"event":"OnRoundResult","data":{"number":7}}""", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(200, (int)emit.StatusCode);
        var raw = await client.WaitForAsync("OnRoundResult");
        // This client signed in but registered for no game, so the event arrives with an empty
        // gameId.
        Assert.Equal((7, ""), ((int)raw["number"]!, (string?)raw["gameId"]));
        // An unknown socket id gives 404, while a known socket with no event name in the body
        // gives 400.
        Assert.Equal(404, (int)(await t.Http.PostAsync("/__test/sockets/nope/emit", new StringContent("""{"event":"X"}"""))).StatusCode);
        Assert.Equal(400, (int)(await t.Http.PostAsync("/__test/sockets/" + client.Sid + "/emit", new StringContent("""{"data":{}}"""))).StatusCode);
    }

    [Fact]
    public async Task A_held_win_changed_before_the_take_shows_and_pays_the_new_amount_and_zero_loses_it()
    {
        var panel = new PanelTestModule("panel");
        await using var t = await TestServer.StartAsync(o => o.Modules.Add(panel));
        var (client, _, session) = await t.AuthenticatedClientAsync();
        await using var _c = client;
        client.Emit("game:register", TestServer.Envelope("panel", session, new JsonObject()));
        await client.WaitForAsync("OnPanelAuth");
        var rounds = new List<string>();
        // Each pass stakes 100 at a multiplier of 2, leaving 200 held, and ends in the next
        // betting phase: 15 s reach the crash and 4 s more the new round. The round id is noted
        // before the clock moves, because the new round replaces it.
        for (int i = 0; i < 2; i++)
        {
            client.Emit("OnBetsPlaced", new JsonObject { ["panelId"] = "left", ["points"] = 100 });
            await client.WaitForAsync("OnBetsPlaced");
            rounds.Add(panel.Table.RoundId);
            t.Server.Test.ScriptResult("panel", new JsonObject { ["multiplier"] = 2m });
            t.Advance(TimeSpan.FromSeconds(15));
            t.Advance(TimeSpan.FromSeconds(4));
        }
        Assert.Equal(400m, (decimal)(await client.WaitForAsync("OnPanelRoundState", s => s["pendingWin"] is not null && (string?)s["phase"] == "betting"))["pendingWin"]!["payout"]!);

        // Untaken wins add up, 200 + 200 = 400, and a change touches only the named round's share:
        // 350 + 200 = 550, then 350 + 0 = 350 once the second is set to zero.
        Assert.Equal(200, (int)(await SendAsync(client, "panel", session, "change-win", new JsonObject { ["roundId"] = rounds[0], ["amount"] = 350 }))["status"]!);
        Assert.Equal(550m, (decimal)(await client.WaitForAsync("OnPanelRoundState"))["pendingWin"]!["payout"]!);
        Assert.Equal(200, (int)(await SendAsync(client, "panel", session, "change-win", new JsonObject { ["roundId"] = rounds[1], ["amount"] = 0 }))["status"]!);
        Assert.Equal(350m, (decimal)(await client.WaitForAsync("OnPanelRoundState"))["pendingWin"]!["payout"]!);
        Assert.Equal(200, (int)(await SendAsync(client, "panel", session, "take"))["status"]!);
        Assert.Equal(10000m - 200m + 350m, (decimal)(await client.WaitForAsync("game:event", e => (string?)e["event"] == "take:result"))["payload"]!["balance"]!);
        // A win set to zero must not linger as an open entry after the take.
        Assert.Empty(t.Server.Store.GetPendingWins(TestServer.Player1, "panel"));
    }
}

/// <summary>
/// Holds the ticket JSON that is written directly to text to the exact output of the JsonNode tree,
/// with and without a ticket, and checks that a built value is a snapshot.
/// </summary>
public class TicketJsonTests
{
    [Theory]
    // Whole points, hundredths, zero spots, a large stake: the written spots read as the tree of nodes writes them.
    [InlineData(new long[] { 2_500, 0, 1, 1_050 })]
    [InlineData(new long[] { 0, 0, 0, 0 })]
    [InlineData(new long[] { 99_999_999_999, 10, 100, 12_345 })]
    public void Spots_written_straight_to_text_are_the_bytes_of_the_node_tree(long[] amounts)
    {
        // The four keys pair with the four amounts. The plus in the last one matters: the default
        // JSON encoder escapes it, so the direct writer must do the same for the texts to match.
        string[] keys = ["andar", "bahar", "1-5", "41+"];
        var ticket = new Ticket("10000001", "", "r1");
        ticket.SetAll(keys.Zip(amounts, KeyValuePair.Create).ToList());
        Assert.Equal(TicketJson.Spots(ticket, keys).ToJsonString(), TicketJson.SpotsValue(ticket, keys).ToJsonString());
        Assert.Equal(TicketJson.Spots(null, keys).ToJsonString(), TicketJson.SpotsValue(null, keys).ToJsonString());
        // Taken when made: a later stake on the ticket does not change a value already built.
        var before = TicketJson.State(ticket, keys);
        string text = before.ToJsonString();
        ticket.SetAll([KeyValuePair.Create("andar", 7L)]);
        Assert.Equal(text, before.ToJsonString());
        // Parsing and writing again must give the same text, so a value that is valid JSON but
        // spaced or escaped differently would fail.
        Assert.Equal(text, JsonNode.Parse(text)!.ToJsonString());
    }
}
