/*
 * Runs SqliteDb against a real database file: parameter binding, values read back, broken
 * constraints, transactions, savepoints and open readers, with TransferService's id check tested
 * at the end. The constructor makes a new folder and a table t holding one row, 'seed', so the
 * counts in the tests start from 1. xUnit builds a new instance for each test, so no row passes
 * from one test to the next. Dispose closes the database and then removes the folder.
 */
using Tarvel.Server.Accounts;

namespace Tarvel.Server.Tests;

/// <summary>The store's SQLite layer: what it must refuse, and what a schema, a write and a rollback leave behind.</summary>
public sealed class SqliteDbTests : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder, so tests running at the same time don't share a
    /// file.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tarvel-sqlite-tests", Guid.NewGuid().ToString("N"));
    private readonly SqliteDb db;

    public SqliteDbTests()
    {
        Directory.CreateDirectory(dir);
        db = SqliteDb.Open(Path.Combine(dir, "t.db"), create: true);
        // Several statements in one text, the later ones naming the table the first creates, a comment among them.
        db.Execute("""
            CREATE TABLE t (id INTEGER PRIMARY KEY, name TEXT NOT NULL, n INTEGER CHECK (n >= 0), data BLOB, x REAL);
            -- a comment between statements
            CREATE UNIQUE INDEX t_name ON t(name);
            INSERT INTO t (name, n) VALUES ('seed', 1);
            """);
    }

    public void Dispose()
    {
        // The database is closed first, since Windows refuses to delete a file that is still open.
        db.Dispose();
        Directory.Delete(dir, true);
    }

    private long Count()
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM t";
        // Unboxing needs the exact type: a SQLite integer arrives as a long, and a boxed int here
        // would throw InvalidCastException.
        return (long)cmd.ExecuteScalar()!;
    }

    [Fact]
    public void A_parameter_without_a_value_is_refused_not_written_as_null()
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "INSERT INTO t (name, n) VALUES ($name, $n)";
        cmd.Parameters.AddWithValue("$name", "a");
        // $n has no value yet. The column n accepts NULL, so the table itself would not stop a
        // missing value written as NULL; the exception and the unchanged count show the refusal.
        Assert.Throws<InvalidOperationException>(() => cmd.ExecuteNonQuery());
        Assert.Equal(1, Count());

        // The same statement runs once every value is there; a value given without its prefix is found too.
        cmd.Parameters.AddWithValue("n", 5L);
        // One row is written by the same command that failed before, so 'seed' and 'a' make 2.
        Assert.Equal(1, cmd.ExecuteNonQuery());
        Assert.Equal(2, Count());
    }

    [Fact]
    public void Values_come_back_as_stored()
    {
        using (var insert = db.CreateCommand())
        {
            insert.CommandText = "INSERT INTO t (name, n, data, x) VALUES ($name, $n, $data, $x)";
            insert.Parameters.AddWithValue("$name", "Zoë ✓");
            // DBNull.Value is how a NULL is asked for on purpose; leaving the parameter out is
            // refused instead.
            insert.Parameters.AddWithValue("$n", DBNull.Value);
            // The zero byte at the start and the 255 at the end would show a blob cut at a NUL or
            // passed through text.
            insert.Parameters.AddWithValue("$data", new byte[] { 0, 1, 2, 255 });
            insert.Parameters.AddWithValue("$x", 2.5);
            insert.ExecuteNonQuery();
        }
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT name, n, data, x FROM t WHERE name = $name";
        cmd.Parameters.AddWithValue("$name", "Zoë ✓");
        using (var rows = cmd.ExecuteReader())
        {
            Assert.True(rows.Read());
            Assert.Equal("Zoë ✓", rows.GetString(0));
            Assert.True(rows.IsDBNull(1));
            Assert.Equal(DBNull.Value, rows.GetValue(1));
            // NULL read as a number is an error, never a silent 0.
            Assert.Throws<InvalidCastException>(() => rows.GetInt64(1));
            Assert.Equal(new byte[] { 0, 1, 2, 255 }, (byte[])rows.GetValue(2));
            Assert.Equal(2.5, (double)rows.GetValue(3));
            // The name is unique in t, so a second row would mean the filter was not applied.
            Assert.False(rows.Read());
        }
        // No row: null; a NULL value: DBNull (the store tells "no such row" from "row without a value" this way).
        cmd.Parameters.Clear();
        // The reader above is already disposed by its block; with its rows still open the command
        // could not run again.
        cmd.Parameters.AddWithValue("$name", "nobody");
        Assert.Null(cmd.ExecuteScalar());
        using var n = db.CreateCommand();
        // Here the row exists and only its n is NULL, the other half of the distinction.
        n.CommandText = "SELECT n FROM t WHERE name = 'Zoë ✓'";
        Assert.Equal(DBNull.Value, n.ExecuteScalar());
    }

    [Fact]
    public void An_insert_read_for_its_id_is_complete_and_a_failed_one_leaves_nothing()
    {
        using var cmd = db.CreateCommand();
        // RETURNING hands the new id back as a row, so the insert runs through ExecuteScalar. The
        // count after it checks that the write was finished and not left at its first row.
        cmd.CommandText = "INSERT INTO t (name, n) VALUES ($name, $n) RETURNING id";
        cmd.Parameters.AddWithValue("$name", "b");
        cmd.Parameters.AddWithValue("$n", 3);
        long id = (long)cmd.ExecuteScalar()!;
        Assert.Equal(2, Count());

        // A broken constraint comes back with the library's code, and the statement stays usable.
        cmd.Parameters.Clear();
        cmd.Parameters.AddWithValue("$name", "c");
        // -1 breaks CHECK (n >= 0), while the name 'c' is free, so the CHECK is the one constraint
        // that can fail.
        cmd.Parameters.AddWithValue("$n", -1);
        var e = Assert.Throws<SqliteError>(() => cmd.ExecuteScalar());
        // 19 is SQLite's primary result code SQLITE_CONSTRAINT.
        Assert.Equal(19, e.ErrorCode);
        Assert.Contains("CHECK constraint failed", e.Message);
        cmd.Parameters.Clear();
        cmd.Parameters.AddWithValue("$name", "c");
        cmd.Parameters.AddWithValue("$n", 0);
        // The failed insert used up no id. Without AUTOINCREMENT SQLite takes the largest id plus
        // one: 'seed' is 1, 'b' is 2, so 'c' gets 3.
        Assert.Equal(id + 1, (long)cmd.ExecuteScalar()!);
        Assert.Equal(3, Count());
    }

    [Fact]
    public void A_transaction_not_committed_rolls_back_and_a_savepoint_undoes_only_its_own_writes()
    {
        using (var tx = db.BeginTransaction())
        {
            // Execute is called on the database and not on tx: the transaction belongs to the
            // connection, so this write is part of it and goes when the block ends without Commit.
            db.Execute("INSERT INTO t (name, n) VALUES ('gone', 1)");
            Assert.True(db.InTransaction);
        }
        Assert.False(db.InTransaction);
        Assert.Equal(1, Count());

        using (var tx = db.BeginTransaction())
        {
            db.Execute("INSERT INTO t (name, n) VALUES ('kept', 1)");
            tx.Save("s1");
            db.Execute("INSERT INTO t (name, n) VALUES ('undone', 1)");
            // Rolling back to a savepoint drops the writes made after it but leaves both the
            // savepoint and the transaction open, so it is released next and 'kept' can still be
            // committed.
            tx.Rollback("s1");
            tx.Release("s1");
            tx.Commit();
        }
        Assert.Equal(2, Count());
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM t WHERE name = 'undone'";
        Assert.Equal(0L, cmd.ExecuteScalar());
    }

    [Fact]
    public void Rows_still_open_keep_their_statement_from_running_again()
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT name FROM t";
        var rows = cmd.ExecuteReader();
        Assert.True(rows.Read());
        // One row was read but the reader was not closed, so the statement is still in use and a
        // second run must be refused.
        Assert.Throws<InvalidOperationException>(() => cmd.ExecuteReader());
        rows.Dispose();
        // Disposing the rows frees the command, and the new run starts again from the first row.
        using var again = cmd.ExecuteReader();
        Assert.True(again.Read());
        Assert.Equal("seed", again.GetString(0));
    }

    [Fact]
    public void A_database_that_must_exist_is_not_created()
    {
        string path = Path.Combine(dir, "missing.db");
        // The folder exists already, so the missing file alone can make the opening fail.
        var e = Assert.Throws<SqliteError>(() => SqliteDb.Open(path, create: false));
        Assert.Equal(14, e.ErrorCode); // cannot open
        Assert.False(File.Exists(path));
    }

    /// <summary>
    /// Some cases catch a loose check: a regex ending in $ lets a trailing newline through,
    /// char.IsLetter accepts é, and ../x would climb out of a folder if used in a path.
    /// </summary>
    [Theory]
    [InlineData("tr_1-a", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("tr 1", false)]
    [InlineData("tr_1\n", false)]
    [InlineData("tré", false)]
    [InlineData("../x", false)]
    public void Transfer_ids_are_plain_letters_digits_dash_and_underscore(string? id, bool valid) =>
        Assert.Equal(valid, TransferService.IsValidTransferId(id));

    [Fact]
    public void Transfer_ids_are_at_most_64_characters()
    {
        // Both sides of the limit, built from a letter that is allowed, so the length alone
        // decides.
        Assert.True(TransferService.IsValidTransferId(new string('a', 64)));
        Assert.False(TransferService.IsValidTransferId(new string('a', 65)));
    }
}
