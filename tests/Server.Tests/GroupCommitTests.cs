/*
 * Checks how bets that queue behind a running commit are grouped, answered, undone and kept across
 * a restart. Each test registers its bettors, arms the gate and sends one bet, whose commit the
 * hook then holds on the server's side. With that commit held, the test queues further commands,
 * waits until the server reports them queued, and opens the gate. The queued bets then form the
 * next batch, so its size and its outcome can be asserted exactly.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Nodes;
using Tarvel.Server.Auth;
using Tarvel.Server.Games.AndarBahar;

namespace Tarvel.Server.Tests;

/// <summary>Bets that arrive while the table commits are committed together and answered after that commit. The commit
/// is held in the test hook, so which bets share a batch is known, not raced.</summary>
public class GroupCommitTests
{
    private const string Game = AndarBaharModule.Id;
    /// <summary>
    /// 1000 points in minor units. The state check in the failed-commit test expects the same
    /// amount as 1000 points.
    /// </summary>
    private const long OpeningMinor = 1000_00;

    private sealed record Bettor(string Player, EngineIoTestClient Client);

    /// <summary>
    /// Plugged in as the server's BeforeCommitHook. The hook runs on the server's side while the
    /// test waits, so everything they share is a concurrent queue, an event or a plain flag set
    /// between steps.
    /// </summary>
    private sealed class CommitGate
    {
        public readonly ConcurrentQueue<int> Sizes = new();
        public readonly ManualResetEventSlim Entered = new();
        public readonly ManualResetEventSlim Release = new();
        /// <summary>Fail every batch after the first (the one held).</summary>
        public bool FailLater;
        /// <summary>Batches are counted (and the first held) once the test is ready.</summary>
        public volatile bool Armed;

        public void Hook(string gameId, int commands)
        {
            if (gameId != Game || !Armed) return;
            // Must be read before the size is queued; afterwards the queue is never empty and no
            // commit would be held.
            bool first = Sizes.IsEmpty;
            Sizes.Enqueue(commands);
            if (first)
            {
                Entered.Set();
                // Blocks the commit itself until the test opens the gate. The time limit keeps a
                // test that failed before releasing it from hanging the server.
                Assert.True(Release.Wait(TimeSpan.FromSeconds(10)), "the test never released the held commit");
                return;
            }
            // Thrown before the commit is made, so the whole batch fails together.
            if (FailLater) throw new IOException("disk full");
        }
    }

    /// <summary>
    /// Creates, logs in and registers the players one after another, waiting for each ack. Tests
    /// call it before arming the gate, so that no commit made during this setup is counted or held.
    /// </summary>
    private static async Task<List<Bettor>> BettorsAsync(TestServer t, int count)
    {
        var list = new List<Bettor>();
        for (int i = 0; i < count; i++)
        {
            string id = (30000000 + i).ToString(CultureInfo.InvariantCulture);
            t.Server.Store.EnsurePlayer(id, PasswordHasher.Hash("pw", 1), PasswordHasher.Hash("0000", 1), OpeningMinor, t.Clock.UtcNowMs);
            string token = t.Server.Accounts.Login(id, "pw", "group").Token!;
            var client = await t.ConnectAsync();
            client.Emit("session:authenticate", new JsonObject { ["protocolVersion"] = 2, ["accessToken"] = token, ["deviceId"] = "" });
            await client.WaitForAsync("session:authenticated");
            client.Emit("game:register", TestServer.Envelope(Game, "", new JsonObject()));
            await client.WaitForAsync("game:register:ack");
            list.Add(new Bettor(id, client));
        }
        return list;
    }

    /// <summary>
    /// Only sends; the ack is awaited separately, which lets a test stack up several bets behind
    /// the held commit.
    /// </summary>
    private static void Bet(Bettor b, string requestId, decimal andar) =>
        b.Client.Emit("game:command", TestServer.Command(Game, "", "place-bet", new JsonObject { ["bets"] = new JsonObject { ["Andhar"] = andar } }, requestId));

    private static Task<JsonObject> AckAsync(Bettor b, string requestId) =>
        b.Client.WaitForAsync("game:command:ack", a => (string?)a["requestId"] == requestId);

    /// <summary>
    /// Searches the packets already seen without reading from the channel, so a later AckAsync can
    /// still find the ack.
    /// </summary>
    private static bool HasAck(Bettor b, string requestId) =>
        b.Client.Seen.Any(p => p.Contains("game:command:ack", StringComparison.Ordinal) && p.Contains("\"" + requestId + "\"", StringComparison.Ordinal));

    /// <summary>
    /// Sending a bet does not mean the server has queued it. Opening the gate before all have
    /// arrived could split them over several batches and change the sizes the tests expect.
    /// </summary>
    private static void WaitQueued(TestServer t, int count)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (t.Server.Games.QueuedCommands(Game) < count)
        {
            Assert.True(DateTime.UtcNow < until, "the bets never queued behind the held commit");
            Thread.Yield();
        }
    }

    private static IEnumerable<LedgerEntry> Stakes(TestServer t, string player) =>
        t.Server.Store.GetLedger(player).Where(e => e.Reason == "stake");

    [Fact]
    public async Task Bets_queued_behind_a_commit_commit_together_are_answered_after_it_and_are_all_in_the_ledger_after_a_restart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tarvel-server-tests", Guid.NewGuid().ToString("N"));
        var gate = new CommitGate();
        var answered = new Dictionary<string, (string RequestId, decimal Amount)>();
        await using (var t = await TestServer.StartAsync(dataDirectory: dir))
        {
            // The data has to outlive this server, because a second one is started on the same
            // directory below.
            t.KeepData = true;
            t.Server.Test.BeforeCommitHook = gate.Hook;
            var bettors = await BettorsAsync(t, 5);
            gate.Armed = true;
            try
            {
                Bet(bettors[0], "first", 10);
                Assert.True(gate.Entered.Wait(TimeSpan.FromSeconds(10)));
                for (int i = 1; i < bettors.Count; i++) Bet(bettors[i], "b" + i, 10 * i);
                Bet(bettors[1], "b1", 10); // the same bet again, in the same batch: applied once, answered the same
                // Four bets from the other players and the repeated "b1" make five, the same
                // number as the bettors. The held bet is already in its commit and not among them.
                WaitQueued(t, bettors.Count);
                // Held in its commit, the first bet is not answered yet: nothing is acknowledged before it is durable.
                Assert.False(HasAck(bettors[0], "first"));

                gate.Release.Set();
                var first = await AckAsync(bettors[0], "first");
                Assert.Equal(200, (int)first["status"]!);
                for (int i = 1; i < bettors.Count; i++)
                {
                    var ack = await AckAsync(bettors[i], "b" + i);
                    Assert.Equal(200, (int)ack["status"]!);
                    answered[bettors[i].Player] = ("b" + i, 10 * i);
                }
                answered[bettors[0].Player] = ("first", 10);
                // The loop above read the first ack for "b1", so this wait can only be met by a
                // second one, the answer to the repeated command.
                var repeat = await bettors[1].Client.WaitForAsync("game:command:ack",
                    a => (string?)a["requestId"] == "b1");
                Assert.Equal(200, (int)repeat["status"]!);
                // The repeat counts as a command in its batch, giving sizes 1 and 5, although it
                // adds no second stake.
                Assert.Equal([1, bettors.Count], gate.Sizes.ToArray());
            }
            finally
            {
                await Task.WhenAll(bettors.Select(b => b.Client.DisposeAsync().AsTask()));
            }
        }

        // After a restart each answered bet is in the ledger once (the round never settled: each stake is refunded once).
        await using var again = await TestServer.StartAsync(dataDirectory: dir);
        foreach (var (player, (requestId, amount)) in answered)
        {
            // Exactly one stake and one refund per player bring the balance back to the opening
            // amount. A bet applied twice or a refund paid twice would show here.
            var stake = Assert.Single(Stakes(again, player));
            Assert.Equal((requestId, Money.FromWholePoints((long)amount)), (stake.RequestId, stake.AmountMinor));
            Assert.Single(again.Server.Store.GetLedger(player), e => e.Reason == SqliteGameStore.RefundReason);
            Assert.Equal(OpeningMinor, again.Server.Store.GetBalance(player));
        }
    }

    [Fact]
    public async Task A_failed_group_commit_refuses_each_of_its_bets_leaves_no_trace_and_a_retry_applies_once()
    {
        // The held first batch still succeeds; the gate fails only those after it, so one run
        // shows both outcomes.
        var gate = new CommitGate { FailLater = true };
        await using var t = await TestServer.StartAsync();
        t.Server.Test.BeforeCommitHook = gate.Hook;
        var bettors = await BettorsAsync(t, 4);
        gate.Armed = true;
        try
        {
            Bet(bettors[0], "held", 10);
            Assert.True(gate.Entered.Wait(TimeSpan.FromSeconds(10)));
            for (int i = 1; i < bettors.Count; i++) Bet(bettors[i], "lost" + i, 25);
            WaitQueued(t, bettors.Count - 1);
            gate.Release.Set();

            Assert.Equal(200, (int)(await AckAsync(bettors[0], "held"))["status"]!);
            for (int i = 1; i < bettors.Count; i++)
            {
                var b = bettors[i];
                var ack = await AckAsync(b, "lost" + i);
                Assert.Equal((500, "SERVER_ERROR"), ((int)ack["status"]!, (string?)ack["code"]));
                // Its state follows, without the bet; the store and the table's memory hold nothing of it.
                var state = await b.Client.WaitForAsync("game:state", s => s["payload"]?["bet"] is null && (decimal?)s["payload"]?["balance"] == 1000m);
                Assert.NotNull(state);
                Assert.Empty(Stakes(t, b.Player));
                Assert.Equal(OpeningMinor, t.Server.Store.GetBalance(b.Player));
                // No result may be stored for the failed command: a stored one would answer the
                // retry under the same request id instead of letting it run.
                Assert.Null(t.Server.Store.GetCommandResult(b.Player, Game, "lost" + i));
                Assert.Null(t.AndarBahar.Table.Stakes.Find(b.Player));
            }
            // A single batch of three after the held one proves that the bets failed together, not
            // one by one.
            Assert.Equal([1, bettors.Count - 1], gate.Sizes.ToArray());

            // The same bets sent again, the store healthy: each is applied once and stays on the table.
            gate.FailLater = false;
            for (int i = 1; i < bettors.Count; i++)
            {
                var b = bettors[i];
                Bet(b, "lost" + i, 25);
                var ack = await b.Client.WaitForAsync("game:command:ack", a => (string?)a["requestId"] == "lost" + i);
                Assert.Equal(200, (int)ack["status"]!);
                // Sent once more after its success: it is answered 200 again, while the ledger,
                // the balance and the table each still show one stake of 25.
                Bet(b, "lost" + i, 25);
                Assert.Equal(200, (int)(await b.Client.WaitForAsync("game:command:ack", a => (string?)a["requestId"] == "lost" + i))["status"]!);
                Assert.Equal(Money.FromWholePoints(25), Assert.Single(Stakes(t, b.Player)).AmountMinor);
                Assert.Equal(OpeningMinor - Money.FromWholePoints(25), t.Server.Store.GetBalance(b.Player));
                Assert.Equal(Money.FromWholePoints(25), t.AndarBahar.Table.Stakes.Find(b.Player)!.Total);
            }
        }
        finally
        {
            await Task.WhenAll(bettors.Select(b => b.Client.DisposeAsync().AsTask()));
        }
    }

    [Fact]
    public async Task A_command_sent_before_a_deregistration_is_answered_before_it_even_while_a_commit_is_held()
    {
        var gate = new CommitGate();
        await using var t = await TestServer.StartAsync();
        t.Server.Test.BeforeCommitHook = gate.Hook;
        var bettors = await BettorsAsync(t, 2);
        gate.Armed = true;
        try
        {
            Bet(bettors[0], "held", 10);
            Assert.True(gate.Entered.Wait(TimeSpan.FromSeconds(10)));
            var leaving = bettors[1];
            Bet(leaving, "last", 10);
            leaving.Client.Emit("game:deregister", TestServer.Envelope(Game, "", new JsonObject(), "bye"));
            // The bet and the deregistration behind it make the two. Both must be waiting before
            // the gate opens, or their order would not be put to the test.
            WaitQueued(t, 2);
            gate.Release.Set();

            await leaving.Client.WaitForAsync("game:deregister:ack");
            // The deregistration ack has been received, so all that came before it is in this copy
            // too.
            var seen = leaving.Client.Seen.ToList();
            int ack = seen.FindIndex(p => p.Contains("game:command:ack", StringComparison.Ordinal) && p.Contains("\"last\"", StringComparison.Ordinal));
            int gone = seen.FindIndex(p => p.Contains("game:deregister:ack", StringComparison.Ordinal));
            // A missing bet ack gives index -1 and fails the lower bound; one that came after the
            // deregistration ack fails the upper.
            Assert.InRange(ack, 0, gone - 1);
            Assert.Single(Stakes(t, leaving.Player));
        }
        finally
        {
            await Task.WhenAll(bettors.Select(b => b.Client.DisposeAsync().AsTask()));
        }
    }
}
