/*
 * Drives the reel game over HTTP against a freshly started TestServer and checks the JSON answers
 * together with the ledger rows behind them. Script queues the grid or card the game will use,
 * Send posts a command under a request id, and Play, Code, Ledger and Entries pick out the parts
 * to compare. Order matters: a script must be queued before the command that uses it, and a held
 * win must be taken or lost before the next spin. Amounts in JSON are points, while the store
 * counts in hundredths of a point.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Tarvel.Server.Games.Lumdrix;

namespace Tarvel.Server.Tests;

/// <summary>
/// The reel game's two REST calls on the local server: the play's moves (spin → pending-win or lost, double-up, take),
/// its refusals, a repeated request id answered from the store and charged once, and the token's player only.
/// </summary>
public class LumdrixModuleTests
{
    private const string Command = "/api/user/games/lumdrix/command";
    private const string State = "/api/user/games/lumdrix/state";
    // Cherries on the top row and down the left column; nothing on the diagonals.
    private static readonly string[] CherryGrid = ["cherry", "cherry", "cherry", "cherry", "mango", "apple", "cherry", "banana", "orange"];
    private static readonly string[] LosingGrid = ["blank", "blank", "blank", "jojo", "mango", "apple", "cherry", "banana", "orange"];

    /// <summary>
    /// The caller owns the returned server and has to dispose it, which is why each test binds it
    /// to an await using right after unpacking the tuple.
    /// </summary>
    private static async Task<(TestServer T, string Token)> StartAsync()
    {
        var t = await TestServer.StartAsync(_ => { });
        return (t, await t.TokenAsync());
    }

    /// <summary>
    /// Without a requestId a new Guid makes the call a new request. Pass a fixed id, twice, to
    /// check that the stored answer is replayed.
    /// </summary>
    private static Task<(int Http, JsonObject Body)> Send(TestServer t, string token, string command, JsonObject? payload = null, string? requestId = null) =>
        t.PostAsync(Command, new StringContent(new JsonObject
        {
            ["command"] = command,
            ["payload"] = payload ?? new JsonObject(),
            ["requestId"] = requestId ?? "lumdrix-" + command + "-" + Guid.NewGuid().ToString("N"),
        }.ToJsonString(), Encoding.UTF8, "application/json"), token);

    private static JsonObject Bets(params decimal[] bets) => new() { ["lineBets"] = new JsonArray(bets.Select(b => (JsonNode)b).ToArray()) };

    /// <summary>
    /// Writes only the parts that are given. One script may carry both: the spin then uses the grid
    /// and the later double-up uses the card.
    /// </summary>
    private static void Script(TestServer t, string[]? grid = null, int? card = null)
    {
        var o = new JsonObject();
        if (grid != null) o["grid"] = new JsonArray(grid.Select(s => (JsonNode)s).ToArray());
        if (card != null) o["card"] = card;
        t.Server.Test.ScriptResult(LumdrixModule.Id, o);
    }

    private static JsonObject Play(JsonObject body) => (JsonObject)body["data"]!["commandResult"]!;

    /// <summary>
    /// Reads the stored balance rather than adding up ledger rows, and turns hundredths into
    /// points: 1044300 becomes 10443. A player without a balance counts as 0.
    /// </summary>
    private static decimal Ledger(TestServer t) => (t.Server.Store.GetBalance(TestServer.Player1) ?? 0) / 100m;

    /// <summary>
    /// Keeps only the rows booked under this game's id, so the tests can compare the whole list
    /// without the player's other bookings.
    /// </summary>
    private static List<(string Kind, long Amount, string Reason)> Entries(TestServer t) =>
        t.Server.Store.GetLedger(TestServer.Player1).Where(e => e.GameId == LumdrixModule.Id).Select(e => (e.Kind, e.AmountMinor, e.Reason)).ToList();

    [Fact]
    public async Task A_spin_pays_its_lines_doubles_up_and_is_taken_once_and_its_repeat_is_charged_once()
    {
        var (t, token) = await StartAsync();
        await using var _ = t;

        Script(t, CherryGrid);
        // The stake is 2 + 1 + 1 + 3 = 7 points and leaves the balance at once. The win of 90 +
        // 135 = 225 is only held, so the balance reads 9993 until it is taken.
        var spin = await Send(t, token, "spin", Bets(2, 0, 0, 1, 1, 3, 0, 0), requestId: "lumdrix-spin-1");
        Assert.Equal(200, spin.Http);
        var play = Play(spin.Body);
        // Line 1 (top row) 2 × 45 and line 6 (left column) 3 × 45; the diagonals do not pay.
        Assert.Equal("pending-win", (string?)play["status"]);
        Assert.Equal(225m, (decimal)play["pendingAmount"]!);
        Assert.Equal(10000m - 7m, (decimal)play["balance"]!);
        Assert.Equal([1, 6], ((JsonArray)play["winningLines"]!).Select(l => (int)l!["line"]!));
        Assert.Equal(CherryGrid, ((JsonArray)play["grid"]!).Select(s => (string)s!));
        Assert.Equal("spin-result", (string?)spin.Body["data"]!["events"]![0]!["packet"]!["event"]);
        Assert.Equal(9993m, (decimal)spin.Body["data"]!["state"]!["balance"]!);
        // Plain decimal notation: no exponent anywhere in the answer.
        Assert.DoesNotMatch(@"\d[eE][+-]?\d", spin.Body.ToJsonString());

        // The same request again answers the first play and debits nothing more.
        var repeat = await Send(t, token, "spin", Bets(2, 0, 0, 1, 1, 3, 0, 0), requestId: "lumdrix-spin-1");
        // Comparing the complete text shows that the stored answer came back, not a newly played
        // spin that happens to have the same status.
        Assert.Equal(spin.Body.ToJsonString(), repeat.Body.ToJsonString());
        Assert.Equal(9993m, Ledger(t));

        // Another spin while the win waits is refused.
        var waiting = await Send(t, token, "spin", Bets(1, 1, 1, 1, 1, 0, 0, 0));
        Assert.Equal((409, "Please take your winning amount."), (waiting.Http, (string?)waiting.Body["message"]));

        // Card 7 is a push even for "big": the held 225 stays as it is and the play remains open
        // for another double-up.
        Script(t, card: 7);
        var push = Play((await Send(t, token, "double-up", new JsonObject { ["choice"] = "big" })).Body);
        Assert.Equal(("pending-win", 225m, "push"), ((string?)push["status"], (decimal)push["pendingAmount"]!, (string?)push["doubleUpHistory"]![0]!["outcome"]));
        // Card 3 wins for "small" and doubles the held amount, 225 × 2 = 450. The history keeps
        // the push at index 0 and puts this outcome at index 1.
        Script(t, card: 3);
        var won = await Send(t, token, "double-up", new JsonObject { ["choice"] = "small" });
        Assert.Equal("double-up-result", (string?)won.Body["data"]!["events"]![0]!["packet"]!["event"]);
        Assert.Equal((450m, "win"), ((decimal)Play(won.Body)["pendingAmount"]!, (string?)Play(won.Body)["doubleUpHistory"]![1]!["outcome"]));

        // Only the take credits the win: 9993 + 450 = 10443. The held amount drops to 0 and the
        // sum moves to finalPayout.
        var take = await Send(t, token, "take-win", requestId: "lumdrix-take-1");
        var taken = Play(take.Body);
        Assert.Equal(("claimed", 0m, 450m, 10443m), ((string?)taken["status"], (decimal)taken["pendingAmount"]!, (decimal)taken["finalPayout"]!, (decimal)taken["balance"]!));
        Assert.Equal("win-taken", (string?)take.Body["data"]!["events"]![0]!["packet"]!["event"]);
        // The same id replays the first answer even though the play is already claimed. The next
        // call has a new id, so it is judged afresh and refused.
        Assert.Equal(take.Body.ToJsonString(), (await Send(t, token, "take-win", requestId: "lumdrix-take-1")).Body.ToJsonString());
        Assert.Equal(409, (await Send(t, token, "take-win")).Http);
        Assert.Equal(10443m, Ledger(t));
        // In hundredths: 7 points staked and 450 taken. Two rows in all, so neither the replays,
        // the refusals nor the double-ups booked anything of their own.
        Assert.Equal([("debit", 700L, "stake"), ("credit", 45000L, "take")], Entries(t));

        // The state shows the claimed play; a spin after it goes through.
        var state = await t.Http.SendAsync(new HttpRequestMessage(HttpMethod.Get, State) { Headers = { Authorization = new AuthenticationHeaderValue("Bearer", token) } });
        var body = (JsonObject)JsonNode.Parse(await state.Content.ReadAsStringAsync())!;
        Assert.Equal((200, 10443m, "claimed"), ((int)body["status"]!, (decimal)body["data"]!["balance"]!, (string?)body["data"]!["play"]!["status"]));
        Script(t, LosingGrid);
        Assert.Equal("lost", (string?)Play((await Send(t, token, "spin", Bets(5, 0, 0, 0, 0, 0, 0, 0))).Body)["status"]);
    }

    [Fact]
    public async Task A_double_up_lost_ends_the_play_and_nothing_is_left_to_take()
    {
        var (t, token) = await StartAsync();
        await using var _ = t;
        Script(t, CherryGrid, card: 8);
        Assert.Equal(45m, (decimal)Play((await Send(t, token, "spin", Bets(1, 0, 0, 0, 0, 0, 0, 4))).Body)["pendingAmount"]!);
        var lost = Play((await Send(t, token, "double-up", new JsonObject { ["choice"] = "small" })).Body);
        Assert.Equal(("lost", 0m), ((string?)lost["status"], (decimal)lost["pendingAmount"]!));
        // A lost play is closed for both moves, and each refusal has its own code, so the two must
        // not be merged.
        Assert.Equal((409, "NOTHING_TO_TAKE"), await Code(Send(t, token, "take-win")));
        Assert.Equal((409, "NOTHING_HELD"), await Code(Send(t, token, "double-up", new JsonObject { ["choice"] = "big" })));
        // Just the stake of 5 is gone: the 45 had never been credited, so losing it needs no
        // debit.
        Assert.Equal(10000m - 5m, Ledger(t));
    }

    /// <summary>
    /// Takes the unfinished call so that a Send can be passed in directly. The code is null when
    /// the body has none.
    /// </summary>
    private static async Task<(int, string?)> Code(Task<(int Http, JsonObject Body)> call)
    {
        var (http, body) = await call;
        return (http, (string?)body["code"]);
    }

    /// <summary>
    /// Payload and expected status. The payloads are raw JSON because Bets could not build the
    /// malformed ones. The 402 row keeps each line within its 5000 limit, so the total of 15000
    /// alone is what fails.
    /// </summary>
    public static TheoryData<string, int> BadSpins => new()
    {
        { """{"lineBets":[1,1,1,1,1,1,1]}""", 400 },          // seven lines
        { """{"lineBets":[1,1,1,1,0,0,0,0]}""", 400 },        // a total of 4
        { """{"lineBets":[5001,0,0,0,0,0,0,0]}""", 400 },     // above a line's 5000
        { """{"lineBets":[-1,6,0,0,0,0,0,0]}""", 400 },       // negative
        { """{"lineBets":[1.001,5,0,0,0,0,0,0]}""", 400 },    // a thousandth
        { """{"lineBets":"5,0,0,0,0,0,0,0"}""", 400 },        // not an array
        { """{}""", 400 },
        { """{"lineBets":[5000,5000,5000,0,0,0,0,0]}""", 402 }, // more than the 10000 held
    };

    [Theory]
    [MemberData(nameof(BadSpins))]
    public async Task A_spin_refused_debits_nothing(string payload, int status)
    {
        var (t, token) = await StartAsync();
        await using var _ = t;
        var refused = await Send(t, token, "spin", (JsonObject)JsonNode.Parse(payload)!);
        Assert.Equal(status, refused.Http);
        // The body repeats the HTTP status, and clients may read either, so the two have to agree.
        Assert.Equal(status, (int)refused.Body["status"]!);
        if (status == 402) Assert.Equal("Insufficient balance", (string?)refused.Body["message"]);
        Assert.Empty(Entries(t));
        // A refused spin must leave no play behind, or these two moves would find something to act
        // on.
        Assert.Equal((409, "NOTHING_TO_TAKE"), await Code(Send(t, token, "take-win")));
        Assert.Equal(409, (await Send(t, token, "double-up", new JsonObject { ["choice"] = "big" })).Http);
    }

    [Fact]
    public async Task The_calls_need_a_token_and_serve_only_its_player()
    {
        var (t, token) = await StartAsync();
        await using var _ = t;
        Assert.Equal(401, (await t.PostAsync(Command, new StringContent("""{"command":"spin","payload":{"lineBets":[5,0,0,0,0,0,0,0]}}""", Encoding.UTF8, "application/json"))).Http);
        Assert.Equal(401, (int)(await t.Http.GetAsync(State)).StatusCode);

        // Gives the first player a held win of 5 × 45 = 225, so that there is something the second
        // player could wrongly see or take.
        Script(t, CherryGrid);
        Assert.Equal(200, (await Send(t, token, "spin", Bets(5, 0, 0, 0, 0, 0, 0, 0))).Http);
        string other = await t.TokenAsync(TestServer.Player2, TestServer.Password2);
        var state = await t.Http.SendAsync(new HttpRequestMessage(HttpMethod.Get, State) { Headers = { Authorization = new AuthenticationHeaderValue("Bearer", other) } });
        var body = (JsonObject)JsonNode.Parse(await state.Content.ReadAsStringAsync())!;
        Assert.Null(body["data"]!["play"]);
        Assert.Equal((409, "NOTHING_TO_TAKE"), await Code(Send(t, other, "take-win")));
        // A command name the game does not know is a bad request, 400, not a conflict with the
        // state of the play.
        Assert.Equal(400, (await Send(t, other, "jackpot")).Http);
    }
}
