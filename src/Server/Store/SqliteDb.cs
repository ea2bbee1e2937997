using System.Globalization;
using System.Text;
using SQLitePCL;

namespace Tarvel.Server.Store;

/// <summary>
/// The store's own thin layer over the SQLite library: a connection, statements with named parameters, rows read by
/// ordinal, transactions and savepoints. The server uses nothing more of a data provider, and a general one (with
/// its connection-string builder, type descriptors, pattern-matched keywords and the data-access base classes)
/// loads several assemblies that stay resident in the app that runs this server in-process.
/// Errors come back from the library as <see cref="SqliteError"/>, with the library's code and message.
/// </summary>
internal sealed class SqliteDb : IDisposable
{
    private static readonly object InitGate = new();
    private static bool initialised;

    private readonly List<SqliteStatement> statements = [];
    private bool disposed;

    private SqliteDb(sqlite3 handle) => Handle = handle;

    public sqlite3 Handle { get; }

    /// <summary>Opens the database at <paramref name="path"/> (creating it when <paramref name="create"/>); a statement
    /// that finds the database locked by another connection waits up to <paramref name="busyTimeoutMs"/> for it.</summary>
    public static SqliteDb Open(string path, bool create, int busyTimeoutMs = 10_000)
    {
        lock (InitGate)
        {
            if (!initialised)
            {
                Batteries_V2.Init();
                initialised = true;
            }
        }
        int flags = raw.SQLITE_OPEN_READWRITE | (create ? raw.SQLITE_OPEN_CREATE : 0);
        int rc = raw.sqlite3_open_v2(path, out var handle, flags, null);
        if (rc != raw.SQLITE_OK)
        {
            string message = handle is null || handle.IsInvalid ? raw.sqlite3_errstr(rc).utf8_to_string() : raw.sqlite3_errmsg(handle).utf8_to_string();
            handle?.Dispose();
            throw new SqliteError(rc, rc, message);
        }
        raw.sqlite3_busy_timeout(handle, busyTimeoutMs);
        return new SqliteDb(handle);
    }

    /// <summary>A new statement of this connection (prepared on first use, kept until it or the connection is disposed).</summary>
    public SqliteStatement CreateCommand()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var statement = new SqliteStatement(this);
        statements.Add(statement);
        return statement;
    }

    /// <summary>Runs one or more statements without parameters.</summary>
    public void Execute(string sql)
    {
        using var cmd = CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Begins a transaction that takes the write lock at once (a deferred one could fail to upgrade later).</summary>
    public SqliteTx BeginTransaction()
    {
        Execute("BEGIN IMMEDIATE;");
        return new SqliteTx(this);
    }

    public bool InTransaction => raw.sqlite3_get_autocommit(Handle) == 0;

    internal void Forget(SqliteStatement statement) => statements.Remove(statement);

    internal SqliteError Error(int rc) =>
        new(rc, raw.sqlite3_extended_errcode(Handle), raw.sqlite3_errmsg(Handle).utf8_to_string());

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var statement in statements.ToArray()) statement.Dispose();
        statements.Clear();
        Handle.Dispose();
    }
}

/// <summary>A transaction of one connection. Disposed without <see cref="Commit"/> it rolls back (unless the library
/// already ended it, as some failures do).</summary>
internal sealed class SqliteTx(SqliteDb db) : IDisposable
{
    private bool completed;

    public void Commit()
    {
        ObjectDisposedException.ThrowIf(completed, this);
        completed = true;
        db.Execute("COMMIT;");
    }

    public void Save(string savepoint) => db.Execute("SAVEPOINT \"" + Quoted(savepoint) + "\";");

    public void Release(string savepoint) => db.Execute("RELEASE SAVEPOINT \"" + Quoted(savepoint) + "\";");

    public void Rollback(string savepoint) => db.Execute("ROLLBACK TO SAVEPOINT \"" + Quoted(savepoint) + "\";");

    private static string Quoted(string name) => name.Replace("\"", "\"\"", StringComparison.Ordinal);

    public void Dispose()
    {
        if (completed) return;
        completed = true;
        if (db.InTransaction) db.Execute("ROLLBACK;");
    }
}

/// <summary>A failure reported by the SQLite library.</summary>
public sealed class SqliteError(int errorCode, int extendedErrorCode, string message)
    : Exception(string.Format(CultureInfo.InvariantCulture, "SQLite Error {0}: '{1}'.", errorCode, message))
{
    /// <summary>The library's primary result code (19 for a constraint, 5 for a busy database...).</summary>
    public int ErrorCode { get; } = errorCode;
    public int ExtendedErrorCode { get; } = extendedErrorCode;
}

/// <summary>Named parameter values of a statement, bound when it runs.</summary>
internal sealed class SqliteParameters
{
    private readonly List<(string Name, object? Value)> values = [];

    public void AddWithValue(string name, object? value) => values.Add((name, value));

    public void Clear() => values.Clear();

    internal int Count => values.Count;

    internal (string Name, object? Value) this[int index] => values[index];
}

/// <summary>
/// One SQL text of a connection. A single statement is prepared once and reused; a text of several statements (a
/// schema) is prepared and run one statement at a time, since a later one may name a table an earlier one creates.
/// Every parameter a statement names must have a value (null or <see cref="DBNull"/> for NULL).
/// </summary>
internal sealed class SqliteStatement : IDisposable
{
    private readonly SqliteDb db;
    private string commandText = "";
    private sqlite3_stmt? prepared;
    private SqliteRows? openRows;
    private bool disposed;

    internal SqliteStatement(SqliteDb db) => this.db = db;

    public string CommandText
    {
        get => commandText;
        set
        {
            if (value == commandText) return;
            Finalise();
            commandText = value;
        }
    }

    public SqliteParameters Parameters { get; } = new();

    /// <summary>Runs every statement of the text; the rows changed by the last one that writes (-1 when none writes).</summary>
    public int ExecuteNonQuery()
    {
        int changes = -1;
        if (Single() is { } stmt)
        {
            Start(stmt);
            try
            {
                changes = RunToEnd(stmt);
            }
            finally
            {
                raw.sqlite3_reset(stmt);
            }
            return changes;
        }
        byte[] utf8 = Encoding.UTF8.GetBytes(commandText);
        ReadOnlySpan<byte> rest = utf8;
        while (!rest.IsEmpty)
        {
            int rc = raw.sqlite3_prepare_v2(db.Handle, rest, out var next, out var tail);
            if (rc != raw.SQLITE_OK) throw db.Error(rc);
            rest = tail;
            if (next is null || next.IsInvalid) continue; // only blanks or a comment
            using (next)
            {
                Bind(next);
                int one = RunToEnd(next);
                if (one >= 0) changes = one;
            }
        }
        return changes;
    }

    /// <summary>The first column of the first row (a long, double, string, byte[] or <see cref="DBNull"/>), or null
    /// when there is no row.</summary>
    public object? ExecuteScalar()
    {
        var stmt = Single() ?? throw new NotSupportedException("A scalar is read from a single statement");
        Start(stmt);
        try
        {
            int rc = raw.sqlite3_step(stmt);
            if (rc == raw.SQLITE_DONE) return null;
            if (rc != raw.SQLITE_ROW) throw db.Error(rc);
            object value = SqliteRows.Value(stmt, 0);
            // A statement that writes (an insert returning its id) runs to its end, so its change is complete.
            if (raw.sqlite3_stmt_readonly(stmt) == 0) RunToEnd(stmt);
            return value;
        }
        finally
        {
            raw.sqlite3_reset(stmt);
        }
    }

    /// <summary>The rows of the statement; dispose them before running it again.</summary>
    public SqliteRows ExecuteReader()
    {
        var stmt = Single() ?? throw new NotSupportedException("Rows are read from a single statement");
        Start(stmt);
        openRows = new SqliteRows(this, stmt, db);
        return openRows;
    }

    internal void RowsClosed(SqliteRows rows)
    {
        if (!ReferenceEquals(openRows, rows)) return;
        openRows = null;
        if (prepared is not null) raw.sqlite3_reset(prepared);
    }

    /// <summary>The prepared statement when the text holds exactly one; null when it holds several.</summary>
    private sqlite3_stmt? Single()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (openRows is not null) throw new InvalidOperationException("The rows of this statement are still open");
        if (prepared is not null) return prepared;
        byte[] utf8 = Encoding.UTF8.GetBytes(commandText);
        int rc = raw.sqlite3_prepare_v2(db.Handle, utf8, out var stmt, out var tail);
        if (rc != raw.SQLITE_OK) throw db.Error(rc);
        if (stmt is null || stmt.IsInvalid) throw new InvalidOperationException("The statement text is empty");
        if (!IsBlank(tail))
        {
            stmt.Dispose();
            return null;
        }
        prepared = stmt;
        return stmt;
    }

    private void Start(sqlite3_stmt stmt)
    {
        raw.sqlite3_reset(stmt);
        raw.sqlite3_clear_bindings(stmt);
        Bind(stmt);
    }

    private void Bind(sqlite3_stmt stmt)
    {
        int count = raw.sqlite3_bind_parameter_count(stmt);
        for (int index = 1; index <= count; index++)
        {
            string name = raw.sqlite3_bind_parameter_name(stmt, index).utf8_to_string() ?? "";
            if (!TryFind(name, out object? value))
                throw new InvalidOperationException("No value was given for the parameter " + (name.Length > 0 ? name : "?" + index));
            int rc = value switch
            {
                null or DBNull => raw.sqlite3_bind_null(stmt, index),
                string s => raw.sqlite3_bind_text(stmt, index, s),
                long l => raw.sqlite3_bind_int64(stmt, index, l),
                int i => raw.sqlite3_bind_int64(stmt, index, i),
                short s16 => raw.sqlite3_bind_int64(stmt, index, s16),
                byte b => raw.sqlite3_bind_int64(stmt, index, b),
                bool flag => raw.sqlite3_bind_int64(stmt, index, flag ? 1 : 0),
                double d => raw.sqlite3_bind_double(stmt, index, d),
                float f => raw.sqlite3_bind_double(stmt, index, f),
                byte[] bytes => raw.sqlite3_bind_blob(stmt, index, bytes),
                ReadOnlyMemory<byte> memory => raw.sqlite3_bind_blob(stmt, index, memory.Span),
                _ => throw new NotSupportedException("A parameter of type " + value.GetType().Name + " is not stored"),
            };
            if (rc != raw.SQLITE_OK) throw db.Error(rc);
        }
    }

    /// <summary>The value for a parameter the SQL names ("$p", "@p" or ":p"); a value may be given with or without its prefix.</summary>
    private bool TryFind(string name, out object? value)
    {
        string bare = name.Length > 0 && name[0] is '$' or '@' or ':' ? name[1..] : name;
        for (int i = Parameters.Count - 1; i >= 0; i--)
        {
            var (given, v) = Parameters[i];
            if (string.Equals(given, name, StringComparison.Ordinal) || string.Equals(given, bare, StringComparison.Ordinal))
            {
                value = v;
                return true;
            }
        }
        value = null;
        return false;
    }

    private int RunToEnd(sqlite3_stmt stmt)
    {
        int rc;
        while ((rc = raw.sqlite3_step(stmt)) == raw.SQLITE_ROW)
        {
        }
        if (rc != raw.SQLITE_DONE) throw db.Error(rc);
        return raw.sqlite3_stmt_readonly(stmt) != 0 ? -1 : raw.sqlite3_changes(db.Handle);
    }

    private static bool IsBlank(ReadOnlySpan<byte> sql)
    {
        // What follows the last statement may be blanks, a semicolon or comments: anything else is a second statement.
        int i = 0;
        while (i < sql.Length)
        {
            byte c = sql[i];
            if (c is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or (byte)';') i++;
            else if (c == '-' && i + 1 < sql.Length && sql[i + 1] == '-')
            {
                while (i < sql.Length && sql[i] != '\n') i++;
            }
            else if (c == '/' && i + 1 < sql.Length && sql[i + 1] == '*')
            {
                int end = sql[(i + 2)..].IndexOf("*/"u8);
                if (end < 0) return true;
                i += end + 4;
            }
            else return false;
        }
        return true;
    }

    private void Finalise()
    {
        openRows = null;
        prepared?.Dispose();
        prepared = null;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Finalise();
        db.Forget(this);
    }
}

/// <summary>The rows of a running statement, read by ordinal. Reading NULL as a string or number throws.</summary>
internal sealed class SqliteRows : IDisposable
{
    private readonly SqliteStatement owner;
    private readonly sqlite3_stmt stmt;
    private readonly SqliteDb db;
    private bool done;
    private bool onRow;

    internal SqliteRows(SqliteStatement owner, sqlite3_stmt stmt, SqliteDb db)
    {
        this.owner = owner;
        this.stmt = stmt;
        this.db = db;
    }

    public bool Read()
    {
        if (done) return false;
        int rc = raw.sqlite3_step(stmt);
        if (rc == raw.SQLITE_ROW) return onRow = true;
        done = true;
        onRow = false;
        if (rc != raw.SQLITE_DONE) throw db.Error(rc);
        return false;
    }

    public bool IsDBNull(int ordinal) => Type(ordinal) == raw.SQLITE_NULL;

    public long GetInt64(int ordinal)
    {
        NotNull(ordinal);
        return raw.sqlite3_column_int64(stmt, ordinal);
    }

    public int GetInt32(int ordinal) => (int)GetInt64(ordinal);

    public string GetString(int ordinal)
    {
        NotNull(ordinal);
        return raw.sqlite3_column_text(stmt, ordinal).utf8_to_string();
    }

    /// <summary>A long, double, string, byte[] or <see cref="DBNull"/>, by the value's own storage class.</summary>
    public object GetValue(int ordinal)
    {
        Type(ordinal);
        return Value(stmt, ordinal);
    }

    internal static object Value(sqlite3_stmt stmt, int ordinal) => raw.sqlite3_column_type(stmt, ordinal) switch
    {
        raw.SQLITE_INTEGER => raw.sqlite3_column_int64(stmt, ordinal),
        raw.SQLITE_FLOAT => raw.sqlite3_column_double(stmt, ordinal),
        raw.SQLITE_TEXT => raw.sqlite3_column_text(stmt, ordinal).utf8_to_string(),
        raw.SQLITE_BLOB => raw.sqlite3_column_blob(stmt, ordinal).ToArray(),
        _ => DBNull.Value,
    };

    private int Type(int ordinal)
    {
        if (!onRow) throw new InvalidOperationException("No current row");
        if ((uint)ordinal >= (uint)raw.sqlite3_column_count(stmt)) throw new ArgumentOutOfRangeException(nameof(ordinal));
        return raw.sqlite3_column_type(stmt, ordinal);
    }

    private void NotNull(int ordinal)
    {
        if (Type(ordinal) == raw.SQLITE_NULL)
            throw new InvalidCastException("The value at ordinal " + ordinal.ToString(CultureInfo.InvariantCulture) + " is NULL");
    }

    public void Dispose() => owner.RowsClosed(this);
}
