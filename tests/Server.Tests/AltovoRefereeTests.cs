using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Server.Games;
using Tarvel.Server.Games.Altovo;

namespace Tarvel.Server.Tests;

/// <summary>What a player could exploit at the crash table: a crash point readable before the blast, a cash-out that
/// arrives late, a second bet answered as placed, an event whose ack is never answered.</summary>
public class AltovoRefereeTests
{
    private static AltovoSettings Quick() => new() { BettingMs = 10_000, CrashedMs = 4_000, FlightTickMs = 100, StatePushIntervalMs = 1_000, GrowthPerSecond = 0.1, Seed = 7 };

    private sealed record Table(TestServer Server, EngineIoTestClient Client, AltovoModule Module, string Session) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await Client.DisposeAsync();
            await Server.DisposeAsync();
        }
    }

    private static async Task<Table> StartAsync()
    {
        var t = await TestServer.StartAsync(o => o.GameSettings.Add(Quick()));
        var (client, _, session) = await t.AuthenticatedClientAsync();
        client.Emit("game:register", TestServer.Envelope("9", session, new JsonObject()));
        await client.WaitForAsync("OnAltovoAuth");
        return new Table(t, client, (AltovoModule)t.Server.Games.Module("9")!, session);
    }

    /// <summary>Moves the clock to the end of the current phase (the tick sends every flight tick before it).</summary>
    private static void EndPhase(Table a) =>
        a.Server.Advance(TimeSpan.FromMilliseconds(Math.Max(1, a.Module.Table.Schedule.PhaseDeadlineMs - a.Server.Clock.UtcNowMs)));

    /// <summary>Plays on to the next betting phase, which takes the scripted crash point.</summary>
    private static async Task NextRound(Table a, double crashAt)
    {
        a.Server.Server.Test.ScriptResult("9", new JsonObject { ["crashAt"] = crashAt });
        string round = a.Module.RoundId;
        while (a.Module.RoundId == round) EndPhase(a);
        await a.Client.WaitForAsync("OnAltovoRoundState", s => (string?)s["phase"] == "betting" && (string?)s["roundId"] == a.Module.RoundId);
        Assert.Equal(crashAt, a.Module.CrashPoint);
    }

    private static JsonObject BetData(string panel, decimal points, double auto = 0) =>
        new() { ["playerId"] = "10000001", ["panelId"] = panel, ["points"] = points, ["autoCashoutAt"] = auto };

    private static async Task<JsonObject> Ask(Table a, string eventName, JsonObject data) =>
        await a.Client.WaitForAckAsync(a.Client.EmitWithAck(eventName, data));

    private static long Balance(Table a) => a.Server.Server.Store.GetBalance(TestServer.Player1)!.Value;

    [Fact]
    public async Task Nothing_sent_before_the_blast_tells_when_or_where_the_flight_ends()
    {
        await using var a = await StartAsync();
        // Start from a crashed round, so every window below holds one whole round up to its blast.
        while (a.Module.Phase != "crashed") EndPhase(a);
        // The first round's pushes are still on their way: its blast comes after every one of its heights, so once it is
        // here nothing of that round can land inside the first window below (a height of it once matched a crash point).
        await a.Client.WaitForAsync("OnFlightBlast", b => (string?)b["roundId"] == a.Module.RoundId);
        double first = a.Module.CrashPoint;
        // 50 crash points with a hundredths digit (never a multiple of the half-second steps' elapsed times), none the
        // automatic cash-out's 1.05 nor the first round's.
        var crashes = Enumerable.Range(0, 80).Select(i => Math.Round(1.03 + 0.17 * i, 2))
            .Where(c => (int)Math.Round(c * 100) % 10 != 0 && c != 1.05 && Math.Abs(c - first) > 0.005).Take(50).ToList();
        Assert.Equal(50, crashes.Count);

        foreach (double crash in crashes)
        {
            int mark = a.Client.Seen.Count;
            await NextRound(a, crash);
            string round = a.Module.RoundId;
            Assert.Equal(200, (int)(await Ask(a, "OnBetsPlaced", BetData("left", 10)))["status"]!);
            Assert.Equal(200, (int)(await Ask(a, "OnBetsPlaced", BetData("right", 10, auto: 1.05)))["status"]!);
            EndPhase(a);
            long start = a.Module.Table.Schedule.PhaseStartedAtMs, crashAt = a.Module.Table.Schedule.PhaseDeadlineMs;
            for (int step = 0; a.Module.Phase == "flight"; step++)
            {
                // Ask for the state and cash out mid-flight: the answers must keep the secret as the pushes do.
                if (step == 2)
                {
                    Assert.Equal(200, (int)(await Ask(a, "game:command", TestServer.Command("9", a.Session, "request-state")))["status"]!);
                    Assert.Equal(200, (int)(await Ask(a, "OnCashOut", new JsonObject { ["panelId"] = "left" }))["status"]!);
                }
                a.Server.Advance(TimeSpan.FromMilliseconds(500));
            }
            await a.Client.WaitForAsync("OnFlightBlast", b => (string?)b["roundId"] == round);
            var seen = a.Client.Seen.ToList();
            int blast = seen.FindIndex(mark, p => p.StartsWith("42[\"OnFlightBlast\"", StringComparison.Ordinal) && p.Contains(round, StringComparison.Ordinal));
            for (int i = mark; i < blast; i++)
            {
                var leak = Leak(seen[i], crash, crashAt, crashAt - start);
                Assert.True(leak is null, "Crash " + crash.ToString(CultureInfo.InvariantCulture) + " readable from " + leak + " in " + seen[i]);
            }
        }
    }

    /// <summary>A field of the packet that tells the crash: the crash point itself, a moment at or after the crash time
    /// (a deadline), the flight's length, or a deadline or duration key in a flight state.</summary>
    private static string? Leak(string packet, double crash, long crashAtMs, long lengthMs)
    {
        if (!packet.StartsWith("42", StringComparison.Ordinal) && !packet.StartsWith("43", StringComparison.Ordinal)) return null;
        int i = 2;
        while (i < packet.Length && char.IsAsciiDigit(packet[i])) i++;
        return Walk(JsonNode.Parse(packet[i..]), "");

        string? Walk(JsonNode? node, string path)
        {
            switch (node)
            {
                case JsonObject o:
                    if (o["phase"] is JsonValue pv && pv.TryGetValue(out string? phase) && phase == "flight"
                        && (o.ContainsKey("phaseDeadlineMs") || o.ContainsKey("phaseDurationMs")))
                        return path + " (a flight state's deadline)";
                    foreach (var (key, child) in o)
                        if (Walk(child, path + "." + key) is { } found) return found;
                    return null;
                case JsonArray arr:
                    for (int k = 0; k < arr.Count; k++)
                        if (Walk(arr[k], path + "[" + k + "]") is { } found) return found;
                    return null;
                case JsonValue v:
                    double n;
                    if (v.TryGetValue(out string? text))
                    {
                        if (!double.TryParse(text.TrimEnd('x'), NumberStyles.Float, CultureInfo.InvariantCulture, out n)) return null;
                    }
                    else if (!v.TryGetValue(out n)) return null;
                    if (Math.Abs(n - crash) < 0.005) return path + " = the crash point";
                    if (n >= crashAtMs && n <= crashAtMs + 3_600_000) return path + " = a moment at or after the crash";
                    if (Math.Abs(n - lengthMs) <= 1 || Math.Abs(n - lengthMs / 1000.0) < 0.0015) return path + " = the flight's length";
                    return null;
                default:
                    return null;
            }
        }
    }

    [Fact]
    public async Task A_cash_out_is_judged_by_its_arrival_against_the_crash_time_not_by_the_last_tick()
    {
        await using var a = await StartAsync();
        await NextRound(a, 2.37);
        await Ask(a, "OnBetsPlaced", BetData("left", 100));
        await Ask(a, "OnBetsPlaced", BetData("right", 100));
        EndPhase(a);
        long crashAt = a.Module.Table.Schedule.PhaseDeadlineMs;
        long paidBefore = Balance(a);

        // No tick runs from here to the blast: only the clock moves.
        a.Server.Clock.Set(crashAt - 1);
        var early = await Ask(a, "OnCashOut", new JsonObject { ["panelId"] = "left" });
        Assert.Equal(200, (int)early["status"]!);
        double paidAt = (double)early["data"]!["multiplier"]!;
        Assert.InRange(paidAt, 2.30, 2.36);
        Assert.Equal(paidBefore + (long)Math.Round(100 * paidAt * 100), Balance(a));

        // A state asked for after the crash time, before the tick that sends the crash, still shows the flight below it.
        a.Server.Clock.Set(crashAt);
        var state = await Ask(a, "game:command", TestServer.Command("9", a.Session, "request-state"));
        Assert.Equal(200, (int)state["status"]!);
        var flying = await a.Client.WaitForAsync("OnAltovoRoundState", s => (long)s["serverTimeMs"]! == crashAt);
        Assert.Equal("flight", (string?)flying["phase"]);
        Assert.True((double)flying["multiplier"]! < 2.37);

        foreach (long late in new long[] { crashAt, crashAt + 1, crashAt + 30 })
        {
            a.Server.Clock.Set(late);
            Assert.Equal("FLOWN_AWAY", (string?)(await Ask(a, "OnCashOut", new JsonObject { ["panelId"] = "right" }))["code"]);
            Assert.Equal("FLOWN_AWAY", (string?)(await Ask(a, "OnAutoCashout", new JsonObject { ["panelId"] = "right", ["multiplier"] = 1.1 }))["code"]);
        }
        Assert.Equal("flight", a.Module.Phase);
        a.Server.Server.Tick();
        var blast = await a.Client.WaitForAsync("OnFlightBlast");
        Assert.Equal(2.37, (double)blast["multiplier"]!);
        Assert.Single(a.Server.Server.Store.GetLedger(TestServer.Player1), e => e.Reason == "cashout");
        Assert.Equal(paidBefore + (long)Math.Round(100 * paidAt * 100), Balance(a));

        // A cash-out that arrived 2 ms before the crash but is handled after the crash tick (it waited for the game)
        // is paid at the moment it arrived.
        var waited = new RawGameEvent(TestServer.Player1, a.Session, a.Client.Sid, "OnCashOut", new JsonObject { ["panelId"] = "right" }, crashAt - 2);
        a.Server.Server.Games.Run("9", module =>
        {
            module.HandleRaw(waited);
            return null;
        });
        var answer = waited.Replies.Single().Message;
        Assert.Equal(200, (int)answer["status"]!);
        double lateAt = (double)answer["data"]!["multiplier"]!;
        Assert.InRange(lateAt, paidAt, 2.36);
        Assert.Equal(paidBefore + (long)Math.Round(100 * paidAt * 100) + (long)Math.Round(100 * lateAt * 100), Balance(a));
    }

    [Fact]
    public async Task An_automatic_cash_out_at_the_crash_point_itself_loses_with_the_plane()
    {
        await using var a = await StartAsync();
        await NextRound(a, 1.8);
        await Ask(a, "OnBetsPlaced", BetData("left", 100, auto: 1.8));
        await Ask(a, "OnBetsPlaced", BetData("right", 100, auto: 1.79));
        long before = Balance(a);
        EndPhase(a);
        // One step to the crash: both cash-outs meet the crash tick.
        EndPhase(a);
        await a.Client.WaitForAsync("OnFlightBlast");
        Assert.Equal(before + 179_00, Balance(a));
    }

    [Fact]
    public async Task A_second_bet_on_a_panel_is_refused_and_the_same_bet_again_answers_the_first()
    {
        await using var a = await StartAsync();
        await NextRound(a, 3.33);
        long start = Balance(a);
        var first = await Ask(a, "OnBetsPlaced", BetData("left", 100));
        Assert.Equal((200, "Bet placed"), ((int)first["status"]!, (string?)first["message"]));

        var other = await Ask(a, "OnBetsPlaced", BetData("left", 50));
        Assert.Equal((409, "BET_ALREADY_PLACED"), ((int)other["status"]!, (string?)other["code"]));
        Assert.Equal((409, "BET_ALREADY_PLACED"), ((int)(await Ask(a, "OnBetsPlaced", BetData("left", 100, auto: 1.5)))["status"]!, "BET_ALREADY_PLACED"));
        var again = await Ask(a, "OnBetsPlaced", BetData("left", 100));
        Assert.Equal(first["data"]!.ToJsonString(), again["data"]!.ToJsonString());
        Assert.Equal(start - 100_00, Balance(a));

        var right = await Ask(a, "OnBetsPlaced", BetData("right", 50));
        Assert.Equal((200, start - 150_00), ((int)right["status"]!, Money.FromWholePoints((long)(decimal)right["data"]!["balance"]!)));
        var own = (await a.Client.WaitForAsync("OnAltovoRoundState", s => s["ownBets"]!.AsArray().Count == 2))["ownBets"]!.AsArray();
        Assert.Equal([("left", 100m), ("right", 50m)], own.Select(b => ((string?)b!["panelId"], (decimal)b["amount"]!)).ToList());
    }

    private static JsonObject LastEvent(EngineIoTestClient client, string name)
    {
        foreach (var packet in Enumerable.Reverse(client.Seen))
            if (EngineIoTestClient.TryParseEvent(packet, out string? n, out JsonObject? data) && n == name) return data!;
        throw new InvalidOperationException("No " + name + " arrived");
    }

    [Fact]
    public async Task Every_raw_event_with_an_ack_gets_exactly_one_answer_and_moves_only_what_it_says()
    {
        await using var a = await StartAsync();
        await NextRound(a, 5.55);
        // Event, data, expected ack status and code, balance change in hundredths (null: stake × the answer's multiplier).
        var betting = new (string Event, JsonObject Data, int Status, string? Code, long? Change)[]
        {
            ("OnBetsPlaced", BetData("left", 100), 200, null, -100_00),
            ("OnBetsPlaced", BetData("left", 100), 200, null, 0),
            ("OnBetsPlaced", BetData("left", 60), 409, "BET_ALREADY_PLACED", 0),
            ("OnBetsPlaced", BetData("middle", 10), 400, "INVALID_PANEL", 0),
            ("OnBetsPlaced", BetData("right", 5), 400, "BET_TOO_SMALL", 0),
            ("OnBetsPlaced", BetData("right", 100), 200, null, -100_00),
            ("OnCashOut", new JsonObject { ["panelId"] = "left" }, 400, "NOT_FLYING", 0),
            ("OnAutoCashout", new JsonObject { ["panelId"] = "right", ["multiplier"] = 4.0 }, 200, null, 0),
            ("OnCancelAutoCashout", new JsonObject { ["panelId"] = "right" }, 200, null, 0),
            ("OnAutoCashout", new JsonObject { ["panelId"] = "right", ["multiplier"] = "soon" }, 400, "INVALID_MULTIPLIER", 0),
            ("OnAutoCashout", new JsonObject { ["panelId"] = "nowhere", ["multiplier"] = 2.0 }, 400, "NO_BET", 0),
            ("OnNoSuchEvent", new JsonObject(), 404, "UNKNOWN_EVENT", 0),
        };
        var flying = new (string Event, JsonObject Data, int Status, string? Code, long? Change)[]
        {
            ("OnCashOut", new JsonObject { ["panelId"] = "left", ["multiplier"] = 50 }, 200, null, null),
            ("OnCashOut", new JsonObject { ["panelId"] = "left" }, 400, "ALREADY_CASHED_OUT", 0),
            ("OnBetsPlaced", BetData("left", 100), 200, null, 0),
            // Switched on below the multiplier reached: cashed out at once at the server's multiplier.
            ("OnAutoCashout", new JsonObject { ["panelId"] = "right", ["multiplier"] = 1.2 }, 200, null, null),
            ("OnCancelAutoCashout", new JsonObject { ["panelId"] = "right" }, 400, "ALREADY_CASHED_OUT", 0),
        };
        var ids = new List<int>();
        async Task Run((string Event, JsonObject Data, int Status, string? Code, long? Change)[] rows)
        {
            foreach (var row in rows)
            {
                long before = Balance(a);
                int id = a.Client.EmitWithAck(row.Event, row.Data);
                ids.Add(id);
                var ack = await a.Client.WaitForAckAsync(id);
                string name = row.Event + " " + row.Data.ToJsonString();
                Assert.True(((int)ack["status"]!, (string?)ack["code"]) == (row.Status, row.Code), name + " answered " + ack.ToJsonString());
                long change = Balance(a) - before;
                if (row.Change is { } expected) Assert.True(expected == change, name + " moved " + change);
                else
                {
                    // The cash-out itself, or the one the automatic switch set off (its "OnCashOut" went to the player's sockets).
                    var paid = row.Event == "OnCashOut" ? ack : LastEvent(a.Client, "OnCashOut");
                    Assert.Equal(Money.FromWholePoints(100) * (decimal)(double)paid["data"]!["multiplier"]!, (decimal)change);
                    Assert.InRange((double)paid["data"]!["multiplier"]!, 1.2, 2.0);
                }
            }
        }
        await Run(betting);
        EndPhase(a);
        a.Server.Advance(TimeSpan.FromSeconds(5));
        await Run(flying);
        // A socket signed in but not registered for the game, and one not signed in at all.
        var (outsider, _, _) = await a.Server.AuthenticatedClientAsync(TestServer.Player2, TestServer.Password2, "device-b");
        await using (outsider)
            Assert.Equal("GAME_NOT_REGISTERED", (string?)(await outsider.WaitForAckAsync(outsider.EmitWithAck("OnCashOut", new JsonObject { ["panelId"] = "left" })))["code"]);
        await using (var stranger = await a.Server.ConnectAsync())
            Assert.Equal(401, (int)(await stranger.WaitForAckAsync(stranger.EmitWithAck("OnCashOut", new JsonObject())))["status"]!);

        // Nothing arrives twice: a round trip after the last event, then one ack per id.
        await Ask(a, "OnNoSuchEvent", new JsonObject());
        Assert.All(ids, id => Assert.Equal(1, a.Client.AcksSeen(id)));
    }
}
