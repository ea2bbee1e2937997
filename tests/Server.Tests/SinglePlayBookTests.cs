/*
 * Runs one stake-and-win play through its whole life over HTTP: the stake is debited, the win is
 * held, possibly changed, then credited by a take. The test module passes its routes on to a
 * single book and turns a refusal into a reply whose HTTP status and body agree. The tests post to
 * those routes and then check the store itself: ledger, pending wins and balance. Requests carry
 * whole points while the book and the ledger count minor units, 100 to a point. The restart test
 * starts several servers over one data directory, so what a later one knows must come from stored
 * data.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Tarvel.Server.Games.SinglePlay;

namespace Tarvel.Server.Tests;

/// <summary>A game on the single-play book with three POST routes: "play" {"playId","stake","win","fail"?} stakes and
/// holds the given win ("fail" answers 500 after the book played); "double" {"factor"} changes the held win; "take".</summary>
internal sealed class SinglePlayTestModule : IGameModule
{
    public const string Id = "sp-test";
    /// <summary>
    /// Belongs to one module instance, and StartAsync below builds a new module for each server, so
    /// nothing kept in this object reaches a restarted server.
    /// </summary>
    private readonly SinglePlayBook book = new("sp");

    public string GameId => Id;
    public SinglePlayBook Book => book;

    /// <summary>
    /// Turns whole points into minor units, so "10" gives 1000. A missing field counts as 0, while
    /// a fraction such as "1.5" makes long.Parse throw.
    /// </summary>
    private static long Minor(GameHttpRequest r, string name) =>
        long.Parse(r.Text(name) ?? "0", CultureInfo.InvariantCulture) * 100;

    public IReadOnlyList<GameRoute> Routes =>
    [
        GameRoute.Post("/user/games/" + Id + "/play", r =>
        {
            // Read outside the callback, so a malformed win throws before the book is called and
            // no stake is taken.
            long win = Minor(r, "win");
            var outcome = book.Play(r.PlayerId, r.Text("playId") ?? "", Minor(r, "stake"), r.Text("stake") ?? "",
                round => new PlayResult(win, new JsonObject { ["round"] = round, ["win"] = win }, new JsonObject { ["why"] = "test" }));
            // Must come before the read of outcome.Play below, which is taken as non-null once
            // there is no refusal.
            if (outcome.Refusal is { } no) return (no.Status, new JsonObject { ["status"] = no.Status, ["code"] = no.Code, ["message"] = no.Message });
            // Comes after Play on purpose: the stake is already debited and the win held when the
            // 500 goes out, which is the state the failed-call test needs undone.
            if (r.Text("fail") == "true") return (500, new JsonObject { ["status"] = 500 });
            var play = outcome.Play!;
            return (200, new JsonObject
            {
                ["status"] = 200, ["roundId"] = play.RoundId, ["win"] = Money.ToPoints(play.WinMinor),
                ["balance"] = Money.ToPoints(play.BalanceAfterStakeMinor), ["repeat"] = outcome.Repeat,
            });
        }, body => body["playId"] is JsonValue v && v.TryGetValue(out string? s) ? s : null),
        GameRoute.Post("/user/games/" + Id + "/double", r =>
        {
            // The factor applies to the current held amount: 2000 with factor 2 becomes 4000, and
            // factor 0, or none given, makes it 0 and so clears the win.
            long held = book.HeldMinor(r.PlayerId);
            var change = book.Change(r.PlayerId, held * long.Parse(r.Text("factor") ?? "0", CultureInfo.InvariantCulture));
            if (change.Refusal is { } no) return (no.Status, new JsonObject { ["status"] = no.Status, ["code"] = no.Code });
            return (200, new JsonObject { ["status"] = 200, ["before"] = Money.ToPoints(change.BeforeMinor), ["after"] = Money.ToPoints(change.AfterMinor) });
        }),
        GameRoute.Post("/user/games/" + Id + "/take", r =>
        {
            var take = book.Take(r.PlayerId);
            if (take.Refusal is { } no) return (no.Status, new JsonObject { ["status"] = no.Status, ["code"] = no.Code });
            return (200, new JsonObject
            {
                ["status"] = 200, ["amount"] = Money.ToPoints(take.AmountMinor), ["balance"] = Money.ToPoints(take.BalanceMinor), ["repeat"] = take.Repeat,
            });
        }),
    ];

    public void Start(IGameContext context) => book.Start(context);
    /// <summary>
    /// The game has no timed phases, no state to show and no socket commands, so these members only
    /// satisfy the interface; play goes through the routes.
    /// </summary>
    public void Tick(long nowMs) { }
    public JsonObject BuildState(string playerId, long nowMs) => new();
    public CommandResult Handle(GameCommand command) => CommandResult.Unknown(command);
}

public class SinglePlayBookTests
{
    private static Task<TestServer> StartAsync(string? dataDirectory = null) =>
        TestServer.StartAsync(o => o.Modules.Add(new SinglePlayTestModule()), dataDirectory);

    private static Task<(int Http, JsonObject Body)> Call(TestServer t, string token, string route, string json) =>
        t.PostAsync("/api/user/games/" + SinglePlayTestModule.Id + "/" + route, new StringContent(json, Encoding.UTF8, "application/json"), token);

    /// <summary>
    /// Filtering by game id leaves out entries such as the opening balance, so the tests can list
    /// just this game's stakes and takes.
    /// </summary>
    private static List<LedgerEntry> Entries(TestServer t) =>
        t.Server.Store.GetLedger(TestServer.Player1).Where(e => e.GameId == SinglePlayTestModule.Id).ToList();

    /// <summary>
    /// Adds up the player's whole ledger, opening balance included, counting a credit as plus and
    /// any other kind as minus. A balance changed without a ledger entry, or the reverse, fails
    /// here.
    /// </summary>
    private static void AssertLedgerExplainsBalance(TestServer t)
    {
        long running = 0;
        foreach (var e in t.Server.Store.GetLedger(TestServer.Player1)) running += e.Kind == "credit" ? e.AmountMinor : -e.AmountMinor;
        Assert.Equal(running, t.Server.Store.GetBalance(TestServer.Player1));
    }

    [Fact]
    public async Task A_play_is_debited_once_its_win_is_held_changed_and_taken_once()
    {
        await using var t = await StartAsync();
        string token = await t.TokenAsync();

        var play = await Call(t, token, "play", """{"playId":"p-1","stake":"10","win":"20"}""");
        Assert.Equal(200, play.Http);
        // 10000 opening points less the stake of 10; the win of 20 is reported but not yet part of
        // the balance.
        Assert.Equal((9990m, 20m), ((decimal)play.Body["balance"]!, (decimal)play.Body["win"]!));
        string round = (string)play.Body["roundId"]!;
        // The round counts as settled as soon as the play is answered, even with its win untaken.
        // The restart test relies on this, as a settled stake is not refunded at start.
        Assert.True(t.Server.Store.IsRoundSettled(SinglePlayTestModule.Id, round));
        Assert.Equal(2000, Assert.Single(t.Server.Store.GetPendingWins(TestServer.Player1, SinglePlayTestModule.Id)).AmountMinor);

        // Another play while the win waits is refused and debits nothing; so is the same play id with another stake.
        var pending = await Call(t, token, "play", """{"playId":"p-2","stake":"10","win":"0"}""");
        Assert.Equal((409, "WIN_PENDING"), (pending.Http, (string?)pending.Body["code"]));
        Assert.Equal(409, (await Call(t, token, "play", """{"playId":"p-1","stake":"11","win":"20"}""")).Http);

        var doubled = await Call(t, token, "double", """{"factor":"2"}""");
        Assert.Equal((20m, 40m), ((decimal)doubled.Body["before"]!, (decimal)doubled.Body["after"]!));

        var take = await Call(t, token, "take", "{}");
        // 9990 after the stake plus the doubled win of 40 gives 10030.
        Assert.Equal((200, 40m, 10030m, false), (take.Http, (decimal)take.Body["amount"]!, (decimal)take.Body["balance"]!, (bool)take.Body["repeat"]!));
        // A second take is not refused: it repeats the first answer with the repeat flag set, and
        // the single credit in the ledger below shows that nothing was paid twice.
        var again = await Call(t, token, "take", "{}");
        Assert.Equal((200, 40m, 10030m, true), (again.Http, (decimal)again.Body["amount"]!, (decimal)again.Body["balance"]!, (bool)again.Body["repeat"]!));
        Assert.Equal(409, (await Call(t, token, "double", """{"factor":"2"}""")).Http);

        // Read before the later plays, so it holds only the stake and take of p-1.
        var entries = Entries(t);
        Assert.Equal([("debit", 1000L, "stake"), ("credit", 4000L, "take")], entries.Select(e => (e.Kind, e.AmountMinor, e.Reason)));
        Assert.All(entries, e => Assert.Equal(round, e.RoundId));
        Assert.Empty(t.Server.Store.GetPendingWins(TestServer.Player1, SinglePlayTestModule.Id));

        // A lost play holds nothing: a double-up and a take are refused, and the next play goes through.
        Assert.Equal(200, (await Call(t, token, "play", """{"playId":"p-3","stake":"5","win":"0"}""")).Http);
        // The lost play p-3 is now the last one, so the old take of 40 is no longer repeated and
        // the call is refused.
        Assert.Equal((409, "NOTHING_TO_TAKE"), await Code(Call(t, token, "take", "{}")));
        Assert.Equal((409, "NOTHING_HELD"), await Code(Call(t, token, "double", """{"factor":"2"}""")));
        // A double-up lost (0) clears the win.
        Assert.Equal(200, (await Call(t, token, "play", """{"playId":"p-4","stake":"5","win":"15"}""")).Http);
        Assert.Equal(0m, (decimal)(await Call(t, token, "double", """{"factor":"0"}""")).Body["after"]!);
        Assert.Equal((409, "NOTHING_TO_TAKE"), await Code(Call(t, token, "take", "{}")));
        // Comes to 1002000 minor units: p-4 costs its stake of 500, and its win of 15 points
        // leaves no credit because the double-up lost it.
        Assert.Equal(1_000_000 - 1000 + 4000 - 500 - 500, t.Server.Store.GetBalance(TestServer.Player1));
        AssertLedgerExplainsBalance(t);
    }

    private static async Task<(int, string?)> Code(Task<(int Http, JsonObject Body)> call)
    {
        var (http, body) = await call;
        return (http, (string?)body["code"]);
    }

    [Fact]
    public async Task A_held_win_and_the_last_play_outlive_a_restart_and_the_take_after_it_is_answered_once()
    {
        string dir;
        await using (var t = await StartAsync())
        {
            // Set before the block disposes the server, because the next start reads the same
            // directory.
            t.KeepData = true;
            dir = t.DataDirectory;
            string token = await t.TokenAsync();
            Assert.Equal(200, (await Call(t, token, "play", """{"playId":"r-1","stake":"10","win":"30"}""")).Http);
        }
        await using (var t = await StartAsync(dir))
        {
            t.KeepData = true;
            string token = await t.TokenAsync();
            // The stake of a settled play is not refunded, and the book knows the play and its win.
            Assert.DoesNotContain(Entries(t), e => e.Reason == SqliteGameStore.RefundReason);
            // The -1 makes a missing module fail the comparison instead of passing unnoticed.
            Assert.Equal(3000, t.Server.Games.Module(SinglePlayTestModule.Id) is SinglePlayTestModule m ? m.Book.HeldMinor(TestServer.Player1) : -1);
            // The repeat is answered with the balance after the original stake, 9990; a second
            // debit would give 9980.
            var repeat = await Call(t, token, "play", """{"playId":"r-1","stake":"10","win":"30"}""");
            Assert.Equal((200, 9990m), (repeat.Http, (decimal)repeat.Body["balance"]!));
            Assert.Equal(10020m, (decimal)(await Call(t, token, "take", "{}")).Body["balance"]!);
        }
        await using (var t = await StartAsync(dir))
        {
            string token = await t.TokenAsync();
            var again = await Call(t, token, "take", "{}");
            // This server never handled the take itself, so the amount, balance and repeat flag
            // come from what was stored.
            Assert.Equal((200, 30m, 10020m, true), (again.Http, (decimal)again.Body["amount"]!, (decimal)again.Body["balance"]!, (bool)again.Body["repeat"]!));
            Assert.Equal([("debit", 1000L), ("credit", 3000L)], Entries(t).Select(e => (e.Kind, e.AmountMinor)));
            AssertLedgerExplainsBalance(t);
        }
    }

    [Fact]
    public async Task A_play_whose_call_fails_leaves_no_stake_no_win_and_no_last_play()
    {
        await using var t = await StartAsync();
        string token = await t.TokenAsync();
        Assert.Equal(500, (await Call(t, token, "play", """{"playId":"f-1","stake":"10","win":"20","fail":"true"}""")).Http);
        // The ledger holds no trace of the failed play, not even a debit matched by a refund.
        Assert.Empty(Entries(t));
        Assert.Empty(t.Server.Store.GetPendingWins(TestServer.Player1, SinglePlayTestModule.Id));
        Assert.Equal((409, "NOTHING_TO_TAKE"), await Code(Call(t, token, "take", "{}")));
        // Nothing of it stayed in memory either: the same id plays afresh.
        var play = await Call(t, token, "play", """{"playId":"f-1","stake":"10","win":"0"}""");
        Assert.Equal((200, false), (play.Http, (bool)play.Body["repeat"]!));
        Assert.Single(Entries(t));
    }
}
