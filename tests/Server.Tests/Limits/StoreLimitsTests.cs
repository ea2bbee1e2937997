using Microsoft.Data.Sqlite;
using Tarvel.Server.Games;
using Tarvel.Server.Store;

namespace Tarvel.Server.Tests.Limits;

public class StoreLimitsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tarvel-store-limits", Guid.NewGuid().ToString("N"));

    public StoreLimitsTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Runs <paramref name="read"/> on a thread of its own (the unit's lock belongs to this one).</summary>
    private static T OnAnotherThread<T>(Func<T> read)
    {
        T result = default!;
        var thread = new Thread(() => result = read());
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(5)), "a read waited for the open write");
        return result;
    }

    private string DbPath => Path.Combine(dir, "store.db");

    private SqliteGameStore Open()
    {
        var store = new SqliteGameStore(DbPath);
        store.EnsurePlayer("10000001", "x", "y", 100_000, 1);
        return store;
    }

    [Fact]
    public void Reads_run_beside_an_open_write_see_the_last_commit_and_a_cache_never_keeps_the_older_value()
    {
        using var store = Open();
        var cache = new BalanceCache(store);
        using (var unit = store.BeginUnit())
        {
            Assert.True(store.Debit(new MoneyChange("10000001", 2_500, "stake", "3", "r1", "q1"), 2).Succeeded);
            // This thread sees its own write; another reads the last commit without waiting for this one.
            Assert.Equal(97_500, store.GetBalance("10000001"));
            var other = OnAnotherThread(() => (store.GetBalance("10000001"), cache.Get("10000001")));
            Assert.Equal((100_000L, 100_000L), other);
            unit.Commit();
        }
        Assert.Equal(97_500, OnAnotherThread(() => cache.Get("10000001")));
        Assert.Equal(97_500, OnAnotherThread(() => store.GetBalance("10000001")));
    }

    [Fact]
    public void A_unit_that_is_not_committed_leaves_nothing_neither_money_nor_answer()
    {
        using var store = Open();
        var cache = new BalanceCache(store);
        using (store.BeginUnit())
        {
            store.Debit(new MoneyChange("10000001", 1_000, "stake", "3", "r1", "q1"), 2);
            store.SaveCommandResult("10000001", "3", "q1", "h", "{}", 2);
            Assert.Equal(99_000, cache.Get("10000001"));
        }
        Assert.Equal(100_000, store.GetBalance("10000001"));
        Assert.Equal(100_000, cache.Get("10000001"));
        Assert.Null(store.GetCommandResult("10000001", "3", "q1"));
        Assert.DoesNotContain(store.GetLedger("10000001"), e => e.Reason == "stake");
    }

    [Fact]
    public void Stored_answers_come_back_whole_for_their_own_key_only()
    {
        using var store = Open();
        string answer = """{"ack":{"status":200,"requestId":"q1"},"events":[{"event":"place-bet:result","payload":{"bets":{"Andhar":10}}}]}""";
        store.SaveCommandResult("10000001", "3", "q1", "hash-1", answer, 5);
        var stored = store.GetCommandResult("10000001", "3", "q1");
        Assert.Equal(new StoredCommand(answer, "hash-1"), stored);
        Assert.Null(store.GetCommandResult("10000001", "test", "q1"));
        Assert.Null(store.GetCommandResult("10000002", "3", "q1"));
        Assert.Equal(1, store.Prune(6, 0, 6));
        Assert.Null(store.GetCommandResult("10000001", "3", "q1"));
    }

    [Fact]
    public void A_database_of_the_earlier_layout_opens_its_old_answer_table_is_dropped_and_the_ledger_is_kept()
    {
        using (var store = Open()) store.Credit(new MoneyChange("10000001", 500, "gift", "", "", "g1"), 3);
        using (var db = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = """
                CREATE TABLE command_results (player_id TEXT NOT NULL, game_id TEXT NOT NULL, request_id TEXT NOT NULL,
                    result_json TEXT NOT NULL, created_at_ms INTEGER NOT NULL, PRIMARY KEY (player_id, game_id, request_id));
                INSERT INTO command_results VALUES ('10000001', '3', 'old', '{}', 1);
                """;
            cmd.ExecuteNonQuery();
        }
        using var reopened = Open();
        Assert.Equal(100_500, reopened.GetBalance("10000001"));
        Assert.Equal(2, reopened.GetLedger("10000001").Count);
        Assert.Null(reopened.GetCommandResult("10000001", "3", "old"));
        using var check = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False");
        check.Open();
        using var q = check.CreateCommand();
        q.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE name = 'command_results'";
        Assert.Equal(0L, (long)q.ExecuteScalar()!);
    }
}
