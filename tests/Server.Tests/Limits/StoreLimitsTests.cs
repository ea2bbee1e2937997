/*
 * Tests the SQLite store and its balance cache on a real file: what readers see during an open
 * unit, what a unit dropped without commit leaves, where command answers are kept and when they
 * expire, and how databases of earlier layouts are opened. Most tests go through the store's own
 * methods, while a raw connection plants old data or inspects tables from outside. Amounts are
 * minor units. The usual path is to open a unit, debit, save the answer under player, game and
 * request id, then commit.
 */
using Microsoft.Data.Sqlite;
using Tarvel.Server.Games;
using Tarvel.Server.Store;

namespace Tarvel.Server.Tests.Limits;

public class StoreLimitsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets a directory, and thus a
    /// database, of its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tarvel-store-limits", Guid.NewGuid().ToString("N"));

    public StoreLimitsTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Pooled connections keep the file open after they are disposed, which can stop the
        // directory from being deleted. A deletion that still fails with an IOException is
        // ignored, leaving only a stray temporary directory.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Runs <paramref name="read"/> on a thread of its own (the unit's lock belongs to this one).</summary>
    private static T OnAnotherThread<T>(Func<T> read)
    {
        T result = default!;
        var thread = new Thread(() => result = read());
        thread.Start();
        // Join both bounds the wait and makes the result visible to this thread, so the value must
        // not be read before it. A reader blocked by the open unit shows up here as a timeout.
        Assert.True(thread.Join(TimeSpan.FromSeconds(5)), "a read waited for the open write");
        return result;
    }

    private string DbPath => Path.Combine(dir, "store.db");

    /// <summary>
    /// Used for first opening and reopening alike. A player who already exists keeps the stored
    /// balance; the 100,000 is given only when the player is new.
    /// </summary>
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
            // The cache is read on purpose while the debit is uncommitted. It may pick up 100,000
            // at this point, and the read after the commit must still give 97,500, so a value
            // loaded during a write must not survive it.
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
        // The unit is disposed without Commit, which rolls back both the debit and the saved
        // answer.
        using (store.BeginUnit())
        {
            store.Debit(new MoneyChange("10000001", 1_000, "stake", "3", "r1", "q1"), 2);
            store.SaveCommandResult("10000001", "3", "q1", "h", "{}", 2);
            // Inside the unit this thread sees 100,000 - 1,000 = 99,000 through the cache as well.
            // That figure must not stay cached after the rollback, which the second cache read
            // below checks.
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
        // The answer must return character for character, together with the hash it was saved
        // with.
        Assert.Equal(new StoredCommand(answer, "hash-1"), stored);
        // Player, game and request id form the key together, so changing the game or the player
        // alone must find nothing.
        Assert.Null(store.GetCommandResult("10000001", "test", "q1"));
        Assert.Null(store.GetCommandResult("10000002", "3", "q1"));
        // The first argument is a cut in time: the answer was saved at 5, which is before 6, so it
        // goes. The result counts what was removed.
        Assert.Equal(1, store.Prune(6, 0, 6));
        Assert.Null(store.GetCommandResult("10000001", "3", "q1"));
    }

    /// <summary>
    /// The deflate stream has to be disposed before the bytes are taken, because the last block is
    /// written only then; leaveOpen keeps the memory stream usable after that.
    /// </summary>
    private static byte[] Deflated(string text)
    {
        var output = new MemoryStream();
        using (var deflate = new System.IO.Compression.DeflateStream(output, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            deflate.Write(System.Text.Encoding.UTF8.GetBytes(text));
        return output.ToArray();
    }

    [Fact]
    public void Answers_stored_deflated_by_an_earlier_run_still_come_back_beside_the_ones_stored_now()
    {
        string onEntry = """{"ack":{"status":200,"requestId":"q1"},"events":[{"event":"place-bet:result","payload":{"total":10}}]}""";
        string keyed = """{"ack":{"status":200,"requestId":"q2"},"events":[]}""";
        // Creates the schema and the ledger entry for q1, then closes the store so that the raw
        // connection can alter the file.
        using (var store = Open())
            Assert.True(store.Debit(new MoneyChange("10000001", 1_000, "stake", "3", "r1", "q1"), 5).Succeeded);
        using (var db = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = """
                UPDATE ledger SET answer = $a WHERE request_id = 'q1';
                INSERT INTO command_answers (key, player_id, game_id, request_id, body_hash, answer, created_at_ms)
                    VALUES ($k, '10000001', '3', 'q2', 'hash-2', $b, 5);
                """;
            // On a ledger entry the hash and the answer share one value, split by the first line
            // break and deflated together. In the answer table the hash has a column of its own,
            // so only the answer is deflated.
            cmd.Parameters.AddWithValue("$a", Deflated("hash-1\n" + onEntry));
            cmd.Parameters.AddWithValue("$b", Deflated(keyed));
            // The table's key is the first eight bytes of the SHA-256 of player, game and request
            // id joined by line breaks, read as a 64-bit integer. The row must carry the same key
            // the store computes, or the look-up for q2 would miss it.
            cmd.Parameters.AddWithValue("$k", BitConverter.ToInt64(System.Security.Cryptography.SHA256.HashData(
                System.Text.Encoding.UTF8.GetBytes("10000001\n3\nq2")), 0));
            Assert.Equal(2, cmd.ExecuteNonQuery()); // one row each
        }
        using var reopened = Open();
        Assert.Equal(new StoredCommand(onEntry, "hash-1"), reopened.GetCommandResult("10000001", "3", "q1"));
        Assert.Equal(new StoredCommand(keyed, "hash-2"), reopened.GetCommandResult("10000001", "3", "q2"));
        // Saving a new answer after reading the deflated ones shows that both forms can live in
        // one database.
        reopened.SaveCommandResult("10000001", "3", "q3", "hash-3", keyed, 6);
        Assert.Equal(new StoredCommand(keyed, "hash-3"), reopened.GetCommandResult("10000001", "3", "q3"));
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
        // 100,000 opening balance plus the 500 credit. The two ledger entries are these same two,
        // so reopening added no second opening balance.
        Assert.Equal(100_500, reopened.GetBalance("10000001"));
        Assert.Equal(2, reopened.GetLedger("10000001").Count);
        Assert.Null(reopened.GetCommandResult("10000001", "3", "old"));
        using var check = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False");
        check.Open();
        using var q = check.CreateCommand();
        // Looks in the schema itself, since a missing answer alone would not prove that the table
        // was dropped.
        q.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE name = 'command_results'";
        Assert.Equal(0L, (long)q.ExecuteScalar()!);
    }

    /// <summary>
    /// Reads over a separate connection, so it sees committed data only. A query without rows gives
    /// 0. Pooling is off so that the file is released when the connection is disposed.
    /// </summary>
    private long ScalarOf(string sql)
    {
        using var db = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False");
        db.Open();
        using var q = db.CreateCommand();
        q.CommandText = sql;
        return Convert.ToInt64(q.ExecuteScalar() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory]
    // A command that wrote a ledger entry keeps its answer on that entry; one that wrote none (or whose request id
    // names an entry of another game) keeps it in the answer table.
    [InlineData("stake", "3", "3", true)]
    [InlineData(null, "3", "3", false)]
    [InlineData("stake", "6", "3", false)]
    public void An_answer_is_kept_on_the_ledger_entry_its_command_wrote_comes_back_whole_and_expires(string? entryReason, string entryGame, string answerGame, bool onEntry)
    {
        using var store = Open();
        string answer = """{"ack":{"status":200,"requestId":"q1"},"events":[{"event":"place-bet:result","payload":{"total":10}}]}""";
        // The debit and its answer belong to one unit, so they are stored together or not at all.
        using (var unit = store.BeginUnit())
        {
            // In the third case the entry for q1 belongs to game 6 while the answer is for game 3.
            // The request id alone matches, which is not enough, so the answer goes to the table.
            if (entryReason is not null) Assert.True(store.Debit(new MoneyChange("10000001", 1_000, entryReason, entryGame, "r1", "q1"), 5).Succeeded);
            store.SaveCommandResult("10000001", answerGame, "q1", "hash-1", answer, 5);
            unit.Commit();
        }
        // Exactly one of the two places holds the answer; counting both catches an answer that is
        // stored twice.
        Assert.Equal(onEntry ? 1 : 0, ScalarOf("SELECT COUNT(*) FROM ledger WHERE answer IS NOT NULL"));
        Assert.Equal(onEntry ? 0 : 1, ScalarOf("SELECT COUNT(*) FROM command_answers"));
        Assert.Equal(new StoredCommand(answer, "hash-1"), store.GetCommandResult("10000001", answerGame, "q1"));
        // Asks for the same request id under another game. In the third case this is "test", not
        // the entry's game 6.
        Assert.Null(store.GetCommandResult("10000001", answerGame == "3" ? "test" : "3", "q1"));
        Assert.Null(store.GetCommandResult("10000002", answerGame, "q1"));
        Assert.Equal(0, store.Prune(5, 0, 6)); // not older than the cut yet
        Assert.Equal(1, store.Prune(6, 0, 6));
        Assert.Null(store.GetCommandResult("10000001", answerGame, "q1"));
        // Must come to zero wherever the answer was kept, so expiry has to cover the ledger column
        // as well as the table.
        Assert.Equal(0, store.CountCommandResults());
        // The money stays: expiring an answer changes nothing else of the entry.
        Assert.Equal(entryReason is null ? 100_000 : 99_000, store.GetBalance("10000001"));
    }

    [Fact]
    public void A_ledger_entry_keeps_every_column_but_its_answer_and_its_answer_is_set_once()
    {
        using (var store = Open()) store.Debit(new MoneyChange("10000001", 1_000, "stake", "3", "r1", "q1"), 5);
        using var db = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False");
        db.Open();
        void Run(string sql)
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        // Tries one column at a time, so a guard that overlooks any of these five is caught by its
        // own statement. The refusal comes from the database itself, as the store is already
        // closed.
        foreach (var change in new[] { "amount_minor = 1", "balance_after_minor = 1", "request_id = 'other'", "player_id = '10000002'", "kind = 'credit'" })
            Assert.Throws<SqliteException>(() => Run("UPDATE ledger SET " + change + " WHERE request_id = 'q1'"));
        Assert.Throws<SqliteException>(() => Run("DELETE FROM ledger"));
        // The answer may go from NULL to a value and from a value back to NULL, which is what
        // saving and expiring need. Replacing one value directly with another is refused.
        Run("UPDATE ledger SET answer = x'01' WHERE request_id = 'q1'");
        Assert.Throws<SqliteException>(() => Run("UPDATE ledger SET answer = x'02' WHERE request_id = 'q1'"));
        Run("UPDATE ledger SET answer = NULL WHERE request_id = 'q1'");
    }

    [Fact]
    public void A_ledger_of_the_earlier_layout_gets_the_answer_column_keeps_its_entries_and_stays_append_only()
    {
        using (var db = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // The old table has no answer column, and its trigger aborts every update. Opening
            // must add the column and also relax that trigger, or saving an answer on an entry
            // would fail.
            cmd.CommandText = """
                CREATE TABLE ledger (id INTEGER PRIMARY KEY, player_id TEXT NOT NULL, kind TEXT NOT NULL, amount_minor INTEGER NOT NULL,
                    balance_after_minor INTEGER NOT NULL, reason TEXT NOT NULL, game_id TEXT NOT NULL, round_id TEXT NOT NULL,
                    request_id TEXT NULL, created_at_ms INTEGER NOT NULL);
                CREATE TRIGGER ledger_no_update BEFORE UPDATE ON ledger BEGIN SELECT RAISE(ABORT, 'ledger is append-only'); END;
                INSERT INTO ledger (player_id, kind, amount_minor, balance_after_minor, reason, game_id, round_id, request_id, created_at_ms)
                    VALUES ('10000001', 'credit', 500, 500, 'gift', '', '', 'g1', 1);
                """;
            cmd.ExecuteNonQuery();
        }
        using var store = Open();
        // Entries come back oldest first. The planted one has no matching player row, so opening
        // creates the player and adds the opening balance after it.
        Assert.Equal(["gift", "opening-balance"], store.GetLedger("10000001").Select(e => e.Reason));
        using (var unit = store.BeginUnit())
        {
            store.Debit(new MoneyChange("10000001", 1_000, "stake", "3", "r1", "q1"), 5);
            store.SaveCommandResult("10000001", "3", "q1", "h", "{}", 5);
            unit.Commit();
        }
        Assert.Equal(new StoredCommand("{}", "h"), store.GetCommandResult("10000001", "3", "q1"));
        Assert.Equal(1, ScalarOf("SELECT COUNT(*) FROM ledger WHERE answer IS NOT NULL"));
        using var db2 = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False");
        db2.Open();
        using var update = db2.CreateCommand();
        // Relaxing the trigger for answers must not open the other columns: changing an amount
        // still has to be refused after the upgrade.
        update.CommandText = "UPDATE ledger SET amount_minor = 1";
        Assert.Throws<SqliteException>(() => update.ExecuteNonQuery());
    }
}
