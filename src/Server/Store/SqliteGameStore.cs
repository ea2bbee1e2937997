using Microsoft.Data.Sqlite;

namespace Tarvel.Server.Store;

/// <summary>SQLite store on one connection. Every call runs under one lock: the server is local and small,
/// and a single writer is what keeps balance checks and debits atomic.</summary>
public sealed partial class SqliteGameStore : IGameStore
{
    private readonly SqliteConnection connection;
    private readonly object gate = new();
    private bool disposed;

    public SqliteGameStore(string databasePath)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        connection = new SqliteConnection(builder.ToString());
        connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA foreign_keys=ON;");
        CreateSchema();
    }

    private void CreateSchema()
    {
        Execute("""
            CREATE TABLE IF NOT EXISTS players (
                player_id TEXT PRIMARY KEY,
                password_hash TEXT NOT NULL,
                pin_hash TEXT NOT NULL,
                blocked INTEGER NOT NULL DEFAULT 0,
                online INTEGER NOT NULL DEFAULT 0,
                balance_minor INTEGER NOT NULL CHECK (balance_minor >= 0),
                created_at_ms INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS ledger (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                player_id TEXT NOT NULL REFERENCES players(player_id),
                kind TEXT NOT NULL CHECK (kind IN ('debit','credit')),
                amount_minor INTEGER NOT NULL CHECK (amount_minor > 0),
                balance_after_minor INTEGER NOT NULL,
                reason TEXT NOT NULL,
                game_id TEXT NOT NULL,
                round_id TEXT NOT NULL,
                request_id TEXT NULL,
                created_at_ms INTEGER NOT NULL
            );
            CREATE UNIQUE INDEX IF NOT EXISTS ledger_request ON ledger(player_id, request_id) WHERE request_id IS NOT NULL;
            CREATE TRIGGER IF NOT EXISTS ledger_no_update BEFORE UPDATE ON ledger BEGIN SELECT RAISE(ABORT, 'ledger is append-only'); END;
            CREATE TRIGGER IF NOT EXISTS ledger_no_delete BEFORE DELETE ON ledger BEGIN SELECT RAISE(ABORT, 'ledger is append-only'); END;
            CREATE TABLE IF NOT EXISTS pending_wins (
                player_id TEXT NOT NULL REFERENCES players(player_id),
                game_id TEXT NOT NULL,
                round_id TEXT NOT NULL,
                amount_minor INTEGER NOT NULL CHECK (amount_minor > 0),
                metadata TEXT NOT NULL,
                created_at_ms INTEGER NOT NULL,
                PRIMARY KEY (player_id, game_id, round_id)
            );
            CREATE TABLE IF NOT EXISTS taken_wins (
                player_id TEXT NOT NULL,
                game_id TEXT NOT NULL,
                round_id TEXT NOT NULL,
                ledger_id INTEGER NOT NULL,
                PRIMARY KEY (player_id, game_id, round_id)
            );
            CREATE TABLE IF NOT EXISTS sessions (
                session_id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players(player_id),
                device_id TEXT NOT NULL,
                created_at_ms INTEGER NOT NULL,
                expires_at_ms INTEGER NOT NULL,
                revoked_at_ms INTEGER NULL,
                revoke_reason TEXT NULL,
                replaced_by TEXT NULL
            );
            CREATE INDEX IF NOT EXISTS sessions_player ON sessions(player_id, created_at_ms);
            CREATE TABLE IF NOT EXISTS command_results (
                player_id TEXT NOT NULL,
                game_id TEXT NOT NULL,
                request_id TEXT NOT NULL,
                result_json TEXT NOT NULL,
                created_at_ms INTEGER NOT NULL,
                PRIMARY KEY (player_id, game_id, request_id)
            );
            CREATE TABLE IF NOT EXISTS settled_rounds (
                game_id TEXT NOT NULL,
                round_id TEXT NOT NULL,
                settled_at_ms INTEGER NOT NULL,
                PRIMARY KEY (game_id, round_id)
            );
            CREATE TABLE IF NOT EXISTS transfers (
                transfer_id TEXT PRIMARY KEY,
                from_player TEXT NOT NULL REFERENCES players(player_id),
                to_player TEXT NOT NULL REFERENCES players(player_id),
                amount_minor INTEGER NOT NULL CHECK (amount_minor > 0),
                status TEXT NOT NULL CHECK (status IN ('pending','accepted','rejected','cancelled')),
                request_id TEXT NULL,
                created_at_ms INTEGER NOT NULL,
                resolved_at_ms INTEGER NULL
            );
            CREATE UNIQUE INDEX IF NOT EXISTS transfers_request ON transfers(from_player, request_id) WHERE request_id IS NOT NULL;
            CREATE INDEX IF NOT EXISTS transfers_to ON transfers(to_player, status);
            CREATE INDEX IF NOT EXISTS transfers_from ON transfers(from_player, status);
            """);
    }

    // ---- players

    public PlayerRecord? GetPlayer(string playerId)
    {
        lock (gate)
        {
            using var cmd = Command("SELECT player_id, password_hash, pin_hash, blocked, online FROM players WHERE player_id = $p", ("$p", playerId));
            using var r = cmd.ExecuteReader();
            return r.Read() ? new PlayerRecord(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3) != 0, r.GetInt64(4) != 0) : null;
        }
    }

    public bool EnsurePlayer(string playerId, string passwordHash, string pinHash, long openingBalanceMinor, long nowMs)
    {
        if (openingBalanceMinor < 0) throw new ArgumentOutOfRangeException(nameof(openingBalanceMinor));
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            using (var exists = Command("SELECT 1 FROM players WHERE player_id = $p", ("$p", playerId)))
            {
                exists.Transaction = tx;
                if (exists.ExecuteScalar() is not null) return false;
            }
            using (var insert = Command(
                "INSERT INTO players (player_id, password_hash, pin_hash, blocked, online, balance_minor, created_at_ms) VALUES ($p, $pw, $pin, 0, 0, $b, $t)",
                ("$p", playerId), ("$pw", passwordHash), ("$pin", pinHash), ("$b", openingBalanceMinor), ("$t", nowMs)))
            {
                insert.Transaction = tx;
                insert.ExecuteNonQuery();
            }
            if (openingBalanceMinor > 0)
                InsertLedger(tx, playerId, "credit", openingBalanceMinor, openingBalanceMinor, "opening-balance", "", "", "opening-balance", nowMs);
            tx.Commit();
            return true;
        }
    }

    public void SetBlocked(string playerId, bool blocked)
    {
        lock (gate)
        {
            using var cmd = Command("UPDATE players SET blocked = $b WHERE player_id = $p", ("$b", blocked ? 1 : 0), ("$p", playerId));
            cmd.ExecuteNonQuery();
        }
    }

    public bool SetPasswordHash(string playerId, string passwordHash)
    {
        lock (gate)
        {
            using var cmd = Command("UPDATE players SET password_hash = $h WHERE player_id = $p", ("$h", passwordHash), ("$p", playerId));
            return cmd.ExecuteNonQuery() == 1;
        }
    }

    public void SetOnline(string playerId, bool online)
    {
        lock (gate)
        {
            using var cmd = Command("UPDATE players SET online = $o WHERE player_id = $p", ("$o", online ? 1 : 0), ("$p", playerId));
            cmd.ExecuteNonQuery();
        }
    }

    // ---- money

    public long? GetBalance(string playerId)
    {
        lock (gate)
        {
            using var cmd = Command("SELECT balance_minor FROM players WHERE player_id = $p", ("$p", playerId));
            return cmd.ExecuteScalar() is long v ? v : null;
        }
    }

    public MoneyResult Debit(MoneyChange change, long nowMs) => Apply(change, "debit", nowMs);

    public MoneyResult Credit(MoneyChange change, long nowMs) => Apply(change, "credit", nowMs);

    private MoneyResult Apply(MoneyChange change, string kind, long nowMs)
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            long? balance = ReadBalance(tx, change.PlayerId);
            if (balance is null) return new MoneyResult(MoneyOutcome.UnknownPlayer, 0, null);
            string? requestId = string.IsNullOrEmpty(change.RequestId) ? null : change.RequestId;
            if (requestId is not null && FindByRequest(tx, change.PlayerId, requestId) is { } earlier)
            {
                bool same = earlier.Kind == kind && earlier.AmountMinor == change.AmountMinor;
                return new MoneyResult(same ? MoneyOutcome.Duplicate : MoneyOutcome.RequestIdConflict, earlier.BalanceAfterMinor, earlier);
            }
            if (change.AmountMinor <= 0) return new MoneyResult(MoneyOutcome.InvalidAmount, balance.Value, null);
            long after;
            if (kind == "debit")
            {
                if (balance.Value < change.AmountMinor) return new MoneyResult(MoneyOutcome.InsufficientFunds, balance.Value, null);
                after = balance.Value - change.AmountMinor;
            }
            else
            {
                after = checked(balance.Value + change.AmountMinor);
            }
            WriteBalance(tx, change.PlayerId, after);
            var entry = InsertLedger(tx, change.PlayerId, kind, change.AmountMinor, after, change.Reason, change.GameId, change.RoundId, requestId, nowMs);
            tx.Commit();
            return new MoneyResult(MoneyOutcome.Applied, after, entry);
        }
    }

    public IReadOnlyList<LedgerEntry> GetLedger(string playerId)
    {
        lock (gate)
        {
            using var cmd = Command(LedgerSelect + " WHERE player_id = $p ORDER BY id", ("$p", playerId));
            using var r = cmd.ExecuteReader();
            var list = new List<LedgerEntry>();
            while (r.Read()) list.Add(ReadLedger(r));
            return list;
        }
    }

    // ---- pending wins

    public bool AddPendingWin(PendingWin win)
    {
        if (win.AmountMinor <= 0) return false;
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            using (var taken = Command("SELECT 1 FROM taken_wins WHERE player_id = $p AND game_id = $g AND round_id = $r",
                       ("$p", win.PlayerId), ("$g", win.GameId), ("$r", win.RoundId)))
            {
                taken.Transaction = tx;
                if (taken.ExecuteScalar() is not null) return false;
            }
            using var cmd = Command(
                "INSERT OR IGNORE INTO pending_wins (player_id, game_id, round_id, amount_minor, metadata, created_at_ms) VALUES ($p, $g, $r, $a, $m, $t)",
                ("$p", win.PlayerId), ("$g", win.GameId), ("$r", win.RoundId), ("$a", win.AmountMinor), ("$m", win.MetadataJson), ("$t", win.CreatedAtMs));
            cmd.Transaction = tx;
            bool added = cmd.ExecuteNonQuery() == 1;
            MarkSettled(tx, win.GameId, win.RoundId, win.CreatedAtMs);
            tx.Commit();
            return added;
        }
    }

    public IReadOnlyList<PendingWin> GetPendingWins(string playerId, string gameId)
    {
        lock (gate) return ReadPending(null, playerId, gameId);
    }

    public MoneyResult TakePendingWins(string playerId, string gameId, string? requestId, long nowMs)
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            long? balance = ReadBalance(tx, playerId);
            if (balance is null) return new MoneyResult(MoneyOutcome.UnknownPlayer, 0, null);
            requestId = string.IsNullOrEmpty(requestId) ? null : requestId;
            if (requestId is not null && FindByRequest(tx, playerId, requestId) is { } earlier)
            {
                bool same = earlier.Kind == "credit" && earlier.Reason == "take" && earlier.GameId == gameId;
                return new MoneyResult(same ? MoneyOutcome.Duplicate : MoneyOutcome.RequestIdConflict, earlier.BalanceAfterMinor, earlier);
            }
            var wins = ReadPending(tx, playerId, gameId);
            long total = 0;
            foreach (var w in wins) total = checked(total + w.AmountMinor);
            if (total <= 0) return new MoneyResult(MoneyOutcome.NothingToTake, balance.Value, null);
            long after = checked(balance.Value + total);
            WriteBalance(tx, playerId, after);
            string rounds = string.Join(",", wins.Select(w => w.RoundId));
            var entry = InsertLedger(tx, playerId, "credit", total, after, "take", gameId, rounds, requestId, nowMs);
            foreach (var w in wins)
            {
                using var mark = Command("INSERT OR IGNORE INTO taken_wins (player_id, game_id, round_id, ledger_id) VALUES ($p, $g, $r, $l)",
                    ("$p", playerId), ("$g", gameId), ("$r", w.RoundId), ("$l", entry.Id));
                mark.Transaction = tx;
                mark.ExecuteNonQuery();
            }
            using (var del = Command("DELETE FROM pending_wins WHERE player_id = $p AND game_id = $g", ("$p", playerId), ("$g", gameId)))
            {
                del.Transaction = tx;
                del.ExecuteNonQuery();
            }
            tx.Commit();
            return new MoneyResult(MoneyOutcome.Applied, after, entry);
        }
    }

    // ---- sessions

    public void AddSession(SessionRecord s)
    {
        lock (gate)
        {
            using var cmd = Command(
                "INSERT INTO sessions (session_id, player_id, device_id, created_at_ms, expires_at_ms) VALUES ($s, $p, $d, $c, $e)",
                ("$s", s.SessionId), ("$p", s.PlayerId), ("$d", s.DeviceId), ("$c", s.CreatedAtMs), ("$e", s.ExpiresAtMs));
            cmd.ExecuteNonQuery();
        }
    }

    public SessionRecord? GetSession(string sessionId)
    {
        lock (gate)
        {
            using var cmd = Command(SessionSelect + " WHERE session_id = $s", ("$s", sessionId));
            using var r = cmd.ExecuteReader();
            return r.Read() ? ReadSession(r) : null;
        }
    }

    public SessionRecord? GetLatestSession(string playerId)
    {
        lock (gate)
        {
            using var cmd = Command(SessionSelect + " WHERE player_id = $p ORDER BY created_at_ms DESC, rowid DESC LIMIT 1", ("$p", playerId));
            using var r = cmd.ExecuteReader();
            return r.Read() ? ReadSession(r) : null;
        }
    }

    public IReadOnlyList<string> RevokeOtherSessions(string playerId, string keepSessionId, string reason, long nowMs)
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            var ids = new List<string>();
            using (var sel = Command("SELECT session_id FROM sessions WHERE player_id = $p AND session_id <> $k AND revoked_at_ms IS NULL",
                       ("$p", playerId), ("$k", keepSessionId)))
            {
                sel.Transaction = tx;
                using var r = sel.ExecuteReader();
                while (r.Read()) ids.Add(r.GetString(0));
            }
            using (var upd = Command(
                       "UPDATE sessions SET revoked_at_ms = $t, revoke_reason = $r, replaced_by = $k WHERE player_id = $p AND session_id <> $k AND revoked_at_ms IS NULL",
                       ("$t", nowMs), ("$r", reason), ("$k", keepSessionId), ("$p", playerId)))
            {
                upd.Transaction = tx;
                upd.ExecuteNonQuery();
            }
            tx.Commit();
            return ids;
        }
    }

    public bool RevokeSession(string sessionId, string reason, long nowMs)
    {
        lock (gate)
        {
            using var cmd = Command("UPDATE sessions SET revoked_at_ms = $t, revoke_reason = $r WHERE session_id = $s AND revoked_at_ms IS NULL",
                ("$t", nowMs), ("$r", reason), ("$s", sessionId));
            return cmd.ExecuteNonQuery() == 1;
        }
    }

    // ---- command results

    public string? GetCommandResult(string playerId, string gameId, string requestId)
    {
        lock (gate)
        {
            using var cmd = Command("SELECT result_json FROM command_results WHERE player_id = $p AND game_id = $g AND request_id = $r",
                ("$p", playerId), ("$g", gameId), ("$r", requestId));
            return cmd.ExecuteScalar() as string;
        }
    }

    public void SaveCommandResult(string playerId, string gameId, string requestId, string resultJson, long nowMs)
    {
        lock (gate)
        {
            using var cmd = Command(
                "INSERT OR IGNORE INTO command_results (player_id, game_id, request_id, result_json, created_at_ms) VALUES ($p, $g, $r, $j, $t)",
                ("$p", playerId), ("$g", gameId), ("$r", requestId), ("$j", resultJson), ("$t", nowMs));
            cmd.ExecuteNonQuery();
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            connection.Dispose();
        }
    }

    // ---- helpers

    private const string LedgerSelect =
        "SELECT id, player_id, kind, amount_minor, balance_after_minor, reason, game_id, round_id, request_id, created_at_ms FROM ledger";

    private const string SessionSelect =
        "SELECT session_id, player_id, device_id, created_at_ms, expires_at_ms, revoked_at_ms, revoke_reason, replaced_by FROM sessions";

    private static LedgerEntry ReadLedger(SqliteDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4), r.GetString(5), r.GetString(6), r.GetString(7),
        r.IsDBNull(8) ? null : r.GetString(8), r.GetInt64(9));

    private static SessionRecord ReadSession(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4),
        r.IsDBNull(5) ? null : r.GetInt64(5), r.IsDBNull(6) ? null : r.GetString(6), r.IsDBNull(7) ? null : r.GetString(7));

    private List<PendingWin> ReadPending(SqliteTransaction? tx, string playerId, string gameId)
    {
        using var cmd = Command(
            "SELECT player_id, game_id, round_id, amount_minor, metadata, created_at_ms FROM pending_wins WHERE player_id = $p AND game_id = $g ORDER BY created_at_ms, round_id",
            ("$p", playerId), ("$g", gameId));
        cmd.Transaction = tx;
        using var r = cmd.ExecuteReader();
        var list = new List<PendingWin>();
        while (r.Read()) list.Add(new PendingWin(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetString(4), r.GetInt64(5)));
        return list;
    }

    private long? ReadBalance(SqliteTransaction tx, string playerId)
    {
        using var cmd = Command("SELECT balance_minor FROM players WHERE player_id = $p", ("$p", playerId));
        cmd.Transaction = tx;
        return cmd.ExecuteScalar() is long v ? v : null;
    }

    public event Action<string>? BalanceWritten;

    private void WriteBalance(SqliteTransaction tx, string playerId, long balance)
    {
        using var cmd = Command("UPDATE players SET balance_minor = $b WHERE player_id = $p", ("$b", balance), ("$p", playerId));
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
        BalanceWritten?.Invoke(playerId);
    }

    private LedgerEntry? FindByRequest(SqliteTransaction tx, string playerId, string requestId)
    {
        using var cmd = Command(LedgerSelect + " WHERE player_id = $p AND request_id = $r", ("$p", playerId), ("$r", requestId));
        cmd.Transaction = tx;
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadLedger(r) : null;
    }

    private LedgerEntry InsertLedger(SqliteTransaction tx, string playerId, string kind, long amount, long after, string reason,
        string gameId, string roundId, string? requestId, long nowMs)
    {
        using var cmd = Command("""
            INSERT INTO ledger (player_id, kind, amount_minor, balance_after_minor, reason, game_id, round_id, request_id, created_at_ms)
            VALUES ($p, $k, $a, $b, $reason, $g, $r, $q, $t) RETURNING id
            """,
            ("$p", playerId), ("$k", kind), ("$a", amount), ("$b", after), ("$reason", reason), ("$g", gameId), ("$r", roundId),
            ("$q", (object?)requestId ?? DBNull.Value), ("$t", nowMs));
        cmd.Transaction = tx;
        long id = (long)cmd.ExecuteScalar()!;
        return new LedgerEntry(id, playerId, kind, amount, after, reason, gameId, roundId, requestId, nowMs);
    }

    private void Execute(string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private SqliteCommand Command(string sql, params (string Name, object Value)[] parameters)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }
}
