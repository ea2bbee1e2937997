/*
 * Opens the SQLite file, creates its schema and serves players, balances, wins and sessions over a
 * small connection layer. A write takes gate, calls Begin for a Tx, runs statements from Command
 * and commits; leaving the block without Commit rolls back. A read wraps its work in Reading,
 * which puts a pooled Db in currentReader, where Command finds it. A balance change pairs
 * WriteBalance with InsertLedger in one transaction. BeginUnit holds gate over several calls,
 * whose own transactions then become savepoints of the unit's.
 */
using System.Collections.Concurrent;

namespace Tarvel.Server.Store;

/// <summary>SQLite store. Writes run on one connection under one lock: a single writer is what keeps balance checks
/// and debits atomic. Reads run beside them on a small pool of read connections (WAL lets readers see the last
/// commit while a write is under way); a read made inside a write (same thread, lock held) uses the writer, so it
/// sees that write. Every connection keeps its statements prepared.</summary>
public sealed partial class SqliteGameStore : IGameStore
{
    /// <summary>
    /// Used under gate once the constructor has finished.
    /// </summary>
    private readonly Db writer;
    private readonly string databasePath;
    /// <summary>
    /// Idle read connections only: a lease takes one out and puts it back when done, so two threads
    /// never share one.
    /// </summary>
    private readonly ConcurrentBag<Db> readers = new();
    /// <summary>
    /// Read connections opened so far, leased or idle, so that Dispose can reach them; guarded by a
    /// lock on the list itself.
    /// </summary>
    private readonly List<Db> allReaders = [];
    /// <summary>
    /// A monitor, so the thread that holds it may enter again: methods called inside a unit lock it
    /// once more without blocking. Whether the thread holds it also tells Command and Reading that
    /// they run inside a write.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// Volatile because Reading and Command check it without holding gate.
    /// </summary>
    private volatile bool disposed;

    /// <summary>
    /// The connection leased to this thread, null outside a Reading block. It is static and so
    /// shared by all stores on the thread, which is why Command compares the owner.
    /// </summary>
    [ThreadStatic] private static Db? currentReader;

    public SqliteGameStore(string databasePath)
    {
        // Taken before the open call, which may create the file. An existing file of zero length
        // counts as new too.
        bool fresh = !File.Exists(databasePath) || new FileInfo(databasePath).Length == 0;
        this.databasePath = databasePath;
        var connection = SqliteDb.Open(databasePath, create: true);
        writer = new Db(this, connection);
        // Small pages: a bet touches three (its balance, its ledger row with its stored answer at the ledger's end, its
        // request-id index entry), and each commit appends every page it touched to the WAL, so page size is most of a
        // bet's cost on disk; bets committed together share the ledger's last page.
        if (fresh) Execute("PRAGMA page_size=512;");
        // The page size must be set before this, since SQLite does not change it once a database
        // is in WAL mode.
        Execute("PRAGMA journal_mode=WAL;");
        // Holds for this connection and is not stored in the file, so it is set at each start.
        // Read connections are query-only and have no references to enforce.
        Execute("PRAGMA foreign_keys=ON;");
        // The WAL is folded back into the database every 20000 pages (a page written by many commits is copied back
        // once per checkpoint) and cut back to 16 MB afterwards, so it cannot grow without end while the server runs.
        Execute("PRAGMA wal_autocheckpoint=20000;");
        Execute("PRAGMA journal_size_limit=16777216;");
        CreateSchema();
    }

    private void CreateSchema()
    {
        // Runs at each start. IF NOT EXISTS leaves a table that is already there untouched, so a
        // column added to a definition here reaches older databases only through a step in
        // UpgradeSchema. The CHECK clauses back up the tests made in code: a negative balance or a
        // ledger amount of zero fails the statement.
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
            -- Rows are never deleted, so plain rowids grow with every insert without AUTOINCREMENT's extra write.
            CREATE TABLE IF NOT EXISTS ledger (
                id INTEGER PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players(player_id),
                kind TEXT NOT NULL CHECK (kind IN ('debit','credit')),
                amount_minor INTEGER NOT NULL CHECK (amount_minor > 0),
                balance_after_minor INTEGER NOT NULL,
                reason TEXT NOT NULL,
                game_id TEXT NOT NULL,
                round_id TEXT NOT NULL,
                request_id TEXT NULL,
                created_at_ms INTEGER NOT NULL,
                answer BLOB NULL
            );
            CREATE UNIQUE INDEX IF NOT EXISTS ledger_request ON ledger(player_id, request_id) WHERE request_id IS NOT NULL;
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
            -- Keyed by 64 bits of a hash of player, game and request id, so storing an answer writes one page and
            -- looking it up needs no second index; the three ids are kept to tell a collision from a repeat.
            CREATE TABLE IF NOT EXISTS command_answers (
                key INTEGER PRIMARY KEY,
                player_id TEXT NOT NULL,
                game_id TEXT NOT NULL,
                request_id TEXT NOT NULL,
                body_hash TEXT NOT NULL,
                answer BLOB NOT NULL,
                created_at_ms INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS attempts (
                scope TEXT NOT NULL,
                subject TEXT NOT NULL,
                failures INTEGER NOT NULL,
                window_started_ms INTEGER NOT NULL,
                locked_until_ms INTEGER NOT NULL,
                PRIMARY KEY (scope, subject)
            ) WITHOUT ROWID;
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
            -- The public result of each finished round (what a table's history strip shows), newest rowid last.
            CREATE TABLE IF NOT EXISTS round_results (
                game_id TEXT NOT NULL,
                round_id TEXT NOT NULL,
                entry TEXT NOT NULL,
                created_at_ms INTEGER NOT NULL,
                PRIMARY KEY (game_id, round_id)
            );
            CREATE INDEX IF NOT EXISTS round_results_order ON round_results(game_id, created_at_ms);
            CREATE UNIQUE INDEX IF NOT EXISTS transfers_request ON transfers(from_player, request_id) WHERE request_id IS NOT NULL;
            CREATE INDEX IF NOT EXISTS transfers_to ON transfers(to_player, status);
            CREATE INDEX IF NOT EXISTS transfers_from ON transfers(from_player, status);
            """);
        // Comes after the tables, because it reads the columns of ledger and puts triggers on it.
        UpgradeSchema();
        CreatePlayTables();
    }

    // ---- players

    public PlayerRecord? GetPlayer(string playerId)
    {
        using (Reading())
        {
            var cmd = Command("SELECT player_id, password_hash, pin_hash, blocked, online FROM players WHERE player_id = $p", ("$p", playerId));
            using var r = cmd.ExecuteReader();
            return r.Read() ? new PlayerRecord(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3) != 0, r.GetInt64(4) != 0) : null;
        }
    }

    /// <summary>
    /// Creates the player only when missing. For an existing id it returns false and leaves hashes
    /// and balance alone, so it can be called again at each start.
    /// </summary>
    public bool EnsurePlayer(string playerId, string passwordHash, string pinHash, long openingBalanceMinor, long nowMs)
    {
        if (openingBalanceMinor < 0) throw new ArgumentOutOfRangeException(nameof(openingBalanceMinor));
        lock (gate)
        {
            using var tx = Begin();
            var exists = Command("SELECT 1 FROM players WHERE player_id = $p", ("$p", playerId));
            {
                if (exists.ExecuteScalar() is not null) return false;
            }
            var insert = Command(
                "INSERT INTO players (player_id, password_hash, pin_hash, blocked, online, balance_minor, created_at_ms) VALUES ($p, $pw, $pin, 0, 0, $b, $t)",
                ("$p", playerId), ("$pw", passwordHash), ("$pin", pinHash), ("$b", openingBalanceMinor), ("$t", nowMs));
            {
                insert.ExecuteNonQuery();
            }
            // An opening balance of 500 gets a credit of 500 with 500 after it, so the ledger
            // accounts for the balance from the first point. Zero gets no entry, as the ledger
            // takes only amounts above zero.
            if (openingBalanceMinor > 0)
                InsertLedger(tx, playerId, "credit", openingBalanceMinor, openingBalanceMinor, "opening-balance", "", "", "opening-balance", nowMs);
            tx.Commit();
            return true;
        }
    }

    /// <summary>
    /// An unknown id matches no row and passes silently, as in SetOnline; the setters of hashes
    /// report it by returning false.
    /// </summary>
    public void SetBlocked(string playerId, bool blocked)
    {
        lock (gate)
        {
            var cmd = Command("UPDATE players SET blocked = $b WHERE player_id = $p", ("$b", blocked ? 1 : 0), ("$p", playerId));
            cmd.ExecuteNonQuery();
        }
    }

    public bool SetPasswordHash(string playerId, string passwordHash)
    {
        lock (gate)
        {
            var cmd = Command("UPDATE players SET password_hash = $h WHERE player_id = $p", ("$h", passwordHash), ("$p", playerId));
            // SQLite counts matched rows, so storing the same hash again still returns true.
            return cmd.ExecuteNonQuery() == 1;
        }
    }

    public bool SetPinHash(string playerId, string pinHash)
    {
        lock (gate)
        {
            var cmd = Command("UPDATE players SET pin_hash = $h WHERE player_id = $p", ("$h", pinHash), ("$p", playerId));
            return cmd.ExecuteNonQuery() == 1;
        }
    }

    public void SetOnline(string playerId, bool online)
    {
        lock (gate)
        {
            var cmd = Command("UPDATE players SET online = $o WHERE player_id = $p", ("$o", online ? 1 : 0), ("$p", playerId));
            cmd.ExecuteNonQuery();
        }
    }

    // ---- money

    public long? GetBalance(string playerId)
    {
        using (Reading())
        {
            var cmd = Command("SELECT balance_minor FROM players WHERE player_id = $p", ("$p", playerId));
            // A missing player yields no long and so null, which keeps it apart from a balance of
            // 0.
            return cmd.ExecuteScalar() is long v ? v : null;
        }
    }

    public MoneyResult Debit(MoneyChange change, long nowMs) => Apply(change, "debit", nowMs);

    public MoneyResult Credit(MoneyChange change, long nowMs) => Apply(change, "credit", nowMs);

    /// <summary>
    /// The one path for debits and credits. The order of checks is player, repeated request,
    /// amount, funds; each refusal returns before anything is written. The kind goes into the
    /// ledger as given, where a CHECK admits only 'debit' and 'credit'.
    /// </summary>
    private MoneyResult Apply(MoneyChange change, string kind, long nowMs)
    {
        lock (gate)
        {
            using var tx = Begin();
            long? balance = ReadBalance(tx, change.PlayerId);
            if (balance is null) return new MoneyResult(MoneyOutcome.UnknownPlayer, 0, null);
            string? requestId = string.IsNullOrEmpty(change.RequestId) ? null : change.RequestId;
            if (requestId is not null && FindByRequest(tx, change.PlayerId, requestId) is { } earlier)
            {
                // A repeat gets the first entry and the balance of that time: a debit of 30 from
                // 100 answers 70 again, even if other changes have moved the balance since.
                bool same = earlier.Kind == kind && earlier.AmountMinor == change.AmountMinor;
                return new MoneyResult(same ? MoneyOutcome.Duplicate : MoneyOutcome.RequestIdConflict, earlier.BalanceAfterMinor, earlier);
            }
            if (change.AmountMinor <= 0) return new MoneyResult(MoneyOutcome.InvalidAmount, balance.Value, null);
            long after;
            if (kind == "debit")
            {
                // Check and write happen under one hold of gate, so no other debit can spend the
                // same points in between.
                if (balance.Value < change.AmountMinor) return new MoneyResult(MoneyOutcome.InsufficientFunds, balance.Value, null);
                after = balance.Value - change.AmountMinor;
            }
            else
            {
                // Beyond the range of long this throws instead of wrapping to a negative balance,
                // and nothing has been written yet.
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
        using (Reading())
        {
            var cmd = Command(LedgerSelect + " WHERE player_id = $p ORDER BY id", ("$p", playerId));
            using var r = cmd.ExecuteReader();
            var list = new List<LedgerEntry>();
            while (r.Read()) list.Add(ReadLedger(r));
            return list;
        }
    }

    // ---- pending wins

    public bool AddPendingWin(PendingWin win)
    {
        // Refused before MarkSettled can run, so a win of zero does not close the round.
        if (win.AmountMinor <= 0) return false;
        lock (gate)
        {
            using var tx = Begin();
            // A taken win has left pending_wins, so the primary key there no longer stops a late
            // repeat. Without this lookup the win could be added and paid a second time.
            var taken = Command("SELECT 1 FROM taken_wins WHERE player_id = $p AND game_id = $g AND round_id = $r",
                       ("$p", win.PlayerId), ("$g", win.GameId), ("$r", win.RoundId));
            {
                if (taken.ExecuteScalar() is not null) return false;
            }
            var cmd = Command(
                "INSERT OR IGNORE INTO pending_wins (player_id, game_id, round_id, amount_minor, metadata, created_at_ms) VALUES ($p, $g, $r, $a, $m, $t)",
                ("$p", win.PlayerId), ("$g", win.GameId), ("$r", win.RoundId), ("$a", win.AmountMinor), ("$m", win.MetadataJson), ("$t", win.CreatedAtMs));
            bool added = cmd.ExecuteNonQuery() == 1;
            // Marked even when the win was already held. The mark keeps RefundUnsettledStakes from
            // handing back the stake of a round that has paid out.
            MarkSettled(tx, win.GameId, win.RoundId, win.CreatedAtMs);
            tx.Commit();
            return added;
        }
    }

    public IReadOnlyList<PendingWin> GetPendingWins(string playerId, string gameId)
    {
        using (Reading()) return ReadPending(null, playerId, gameId);
    }

    /// <summary>
    /// Pays everything the player holds in one game as a single credit and records each round as
    /// taken, all in one commit.
    /// </summary>
    public MoneyResult TakePendingWins(string playerId, string gameId, string? requestId, long nowMs)
    {
        lock (gate)
        {
            using var tx = Begin();
            long? balance = ReadBalance(tx, playerId);
            if (balance is null) return new MoneyResult(MoneyOutcome.UnknownPlayer, 0, null);
            requestId = string.IsNullOrEmpty(requestId) ? null : requestId;
            if (requestId is not null && FindByRequest(tx, playerId, requestId) is { } earlier)
            {
                // A repeat is recognised by kind, reason and game. The amount cannot be compared,
                // since the caller names none.
                bool same = earlier.Kind == "credit" && earlier.Reason == "take" && earlier.GameId == gameId;
                return new MoneyResult(same ? MoneyOutcome.Duplicate : MoneyOutcome.RequestIdConflict, earlier.BalanceAfterMinor, earlier);
            }
            var wins = ReadPending(tx, playerId, gameId);
            // With a balance of 10 and wins of 40 and 60 the total is 100 and the balance becomes
            // 110. No wins leave the total at 0, which ends in NothingToTake.
            long total = 0;
            foreach (var w in wins) total = checked(total + w.AmountMinor);
            if (total <= 0) return new MoneyResult(MoneyOutcome.NothingToTake, balance.Value, null);
            long after = checked(balance.Value + total);
            WriteBalance(tx, playerId, after);
            // One ledger entry covers several rounds, so its round id is a list such as "r1,r2";
            // code that looks up an entry by round has to expect that.
            string rounds = string.Join(",", wins.Select(w => w.RoundId));
            var entry = InsertLedger(tx, playerId, "credit", total, after, "take", gameId, rounds, requestId, nowMs);
            foreach (var w in wins)
            {
                // The marker AddPendingWin looks for, tied to the credit that paid the win. It
                // commits together with the delete below, so a win is never missing from both
                // tables.
                var mark = Command("INSERT OR IGNORE INTO taken_wins (player_id, game_id, round_id, ledger_id) VALUES ($p, $g, $r, $l)",
                    ("$p", playerId), ("$g", gameId), ("$r", w.RoundId), ("$l", entry.Id));
                mark.ExecuteNonQuery();
            }
            // Deleting by player and game removes just the wins summed above, because gate has
            // been held since they were read.
            var del = Command("DELETE FROM pending_wins WHERE player_id = $p AND game_id = $g", ("$p", playerId), ("$g", gameId));
            {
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
            // The revoke columns stay NULL, which is how the revoke statements recognise a live
            // session.
            var cmd = Command(
                "INSERT INTO sessions (session_id, player_id, device_id, created_at_ms, expires_at_ms) VALUES ($s, $p, $d, $c, $e)",
                ("$s", s.SessionId), ("$p", s.PlayerId), ("$d", s.DeviceId), ("$c", s.CreatedAtMs), ("$e", s.ExpiresAtMs));
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Revoked and expired sessions are returned too; the record carries both times for the caller
    /// to judge.
    /// </summary>
    public SessionRecord? GetSession(string sessionId)
    {
        using (Reading())
        {
            var cmd = Command(SessionSelect + " WHERE session_id = $s", ("$s", sessionId));
            using var r = cmd.ExecuteReader();
            return r.Read() ? ReadSession(r) : null;
        }
    }

    public SessionRecord? GetLatestSession(string playerId)
    {
        using (Reading())
        {
            // Two sessions made in the same millisecond are told apart by rowid, the later insert
            // winning.
            var cmd = Command(SessionSelect + " WHERE player_id = $p ORDER BY created_at_ms DESC, rowid DESC LIMIT 1", ("$p", playerId));
            using var r = cmd.ExecuteReader();
            return r.Read() ? ReadSession(r) : null;
        }
    }

    /// <summary>
    /// Returns the ids it revoked. The SELECT and the UPDATE use the same condition in one
    /// transaction, so the list matches the rows changed; keep the two conditions alike.
    /// </summary>
    public IReadOnlyList<string> RevokeOtherSessions(string playerId, string keepSessionId, string reason, long nowMs)
    {
        lock (gate)
        {
            using var tx = Begin();
            var ids = new List<string>();
            var sel = Command("SELECT session_id FROM sessions WHERE player_id = $p AND session_id <> $k AND revoked_at_ms IS NULL",
                       ("$p", playerId), ("$k", keepSessionId));
            {
                using var r = sel.ExecuteReader();
                while (r.Read()) ids.Add(r.GetString(0));
            }
            var upd = Command(
                       "UPDATE sessions SET revoked_at_ms = $t, revoke_reason = $r, replaced_by = $k WHERE player_id = $p AND session_id <> $k AND revoked_at_ms IS NULL",
                       ("$t", nowMs), ("$r", reason), ("$k", keepSessionId), ("$p", playerId));
            {
                upd.ExecuteNonQuery();
            }
            tx.Commit();
            return ids;
        }
    }

    /// <summary>
    /// True only for the call that revoked the session: a later one matches no row, and the first
    /// time and reason stay.
    /// </summary>
    public bool RevokeSession(string sessionId, string reason, long nowMs)
    {
        lock (gate)
        {
            var cmd = Command("UPDATE sessions SET revoked_at_ms = $t, revoke_reason = $r WHERE session_id = $s AND revoked_at_ms IS NULL",
                ("$t", nowMs), ("$r", reason), ("$s", sessionId));
            return cmd.ExecuteNonQuery() == 1;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            // Set before connections are closed: from here Reading, Command and Begin throw, and a
            // lease that ends later closes its connection instead of returning it to the pool.
            disposed = true;
            lock (allReaders)
                foreach (var r in allReaders) r.Dispose();
            // Folds the WAL into the database so the file on disk is whole without it.
            try
            {
                // Execute bypasses Command and its disposed check, so it still works here. If the
                // checkpoint fails, the committed pages remain in the WAL and SQLite reads them at
                // the next open.
                Execute("PRAGMA wal_checkpoint(TRUNCATE);");
            }
            catch (SqliteError)
            {
            }
            writer.Dispose();
        }
    }

    // ---- helpers

    private const string LedgerSelect =
        "SELECT id, player_id, kind, amount_minor, balance_after_minor, reason, game_id, round_id, request_id, created_at_ms FROM ledger";

    private const string SessionSelect =
        "SELECT session_id, player_id, device_id, created_at_ms, expires_at_ms, revoked_at_ms, revoke_reason, replaced_by FROM sessions";

    /// <summary>
    /// Reads by position in the order of LedgerSelect; a column added there belongs at the end, or
    /// these indexes shift.
    /// </summary>
    private static LedgerEntry ReadLedger(SqliteRows r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4), r.GetString(5), r.GetString(6), r.GetString(7),
        r.IsDBNull(8) ? null : r.GetString(8), r.GetInt64(9));

    /// <summary>
    /// Positions follow SessionSelect. The last three columns are null until the session is
    /// revoked, and the replacing session is filled in only by RevokeOtherSessions.
    /// </summary>
    private static SessionRecord ReadSession(SqliteRows r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4),
        r.IsDBNull(5) ? null : r.GetInt64(5), r.IsDBNull(6) ? null : r.GetString(6), r.IsDBNull(7) ? null : r.GetString(7));

    /// <summary>
    /// Oldest win first, with the round id settling equal times, so the list of rounds written by a
    /// take has a fixed order.
    /// </summary>
    private List<PendingWin> ReadPending(Tx? tx, string playerId, string gameId)
    {
        var cmd = Command(
            "SELECT player_id, game_id, round_id, amount_minor, metadata, created_at_ms FROM pending_wins WHERE player_id = $p AND game_id = $g ORDER BY created_at_ms, round_id",
            ("$p", playerId), ("$g", gameId));
        using var r = cmd.ExecuteReader();
        var list = new List<PendingWin>();
        while (r.Read()) list.Add(new PendingWin(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetString(4), r.GetInt64(5)));
        return list;
    }

    /// <summary>
    /// Callers hold gate, so this runs on the writer and sees a balance written earlier in the same
    /// transaction.
    /// </summary>
    private long? ReadBalance(Tx tx, string playerId)
    {
        var cmd = Command("SELECT balance_minor FROM players WHERE player_id = $p", ("$p", playerId));
        return cmd.ExecuteScalar() is long v ? v : null;
    }

    /// <summary>Raised with the player whose balance a write changed: when written, and again once the write has committed
    /// or rolled back, so a cache dropping its value on this event never keeps one read on another connection before the
    /// commit, nor one read inside the write that was then rolled back.</summary>
    public event Action<string>? BalanceWritten;

    /// <summary>
    /// Stores the value outright, so the caller must have worked it out from a balance read under
    /// the same hold of gate, and must add the matching ledger entry itself.
    /// </summary>
    private void WriteBalance(Tx tx, string playerId, long balance)
    {
        var cmd = Command("UPDATE players SET balance_minor = $b WHERE player_id = $p", ("$b", balance), ("$p", playerId));
        cmd.ExecuteNonQuery();
        // Recorded before the event is raised, so the player is announced again at the end of the
        // transaction even if a handler throws here.
        writer.BalancesWritten.Add(playerId);
        BalanceWritten?.Invoke(playerId);
    }

    /// <summary>
    /// The unique index on player and request id allows one match at most.
    /// </summary>
    private LedgerEntry? FindByRequest(Tx tx, string playerId, string requestId)
    {
        var cmd = Command(LedgerSelect + " WHERE player_id = $p AND request_id = $r", ("$p", playerId), ("$r", requestId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadLedger(r) : null;
    }

    /// <summary>
    /// Expects the balance after the change, already computed. A request id the player has used
    /// before breaks the unique index and throws, which undoes the caller's uncommitted
    /// transaction.
    /// </summary>
    private LedgerEntry InsertLedger(Tx tx, string playerId, string kind, long amount, long after, string reason,
        string gameId, string roundId, string? requestId, long nowMs)
    {
        var cmd = Command("""
            INSERT INTO ledger (player_id, kind, amount_minor, balance_after_minor, reason, game_id, round_id, request_id, created_at_ms)
            VALUES ($p, $k, $a, $b, $reason, $g, $r, $q, $t) RETURNING id
            """,
            ("$p", playerId), ("$k", kind), ("$a", amount), ("$b", after), ("$reason", reason), ("$g", gameId), ("$r", roundId),
            ("$q", (object?)requestId ?? DBNull.Value), ("$t", nowMs));
        // RETURNING hands back the new id from the insert itself, with no second query.
        long id = (long)cmd.ExecuteScalar()!;
        return new LedgerEntry(id, playerId, kind, amount, after, reason, gameId, roundId, requestId, nowMs);
    }

    private void Execute(string sql)
    {
        using var cmd = writer.Connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>A prepared statement of the connection this call runs on, with fresh parameter values.</summary>
    private SqliteStatement Command(string sql, params (string Name, object Value)[] parameters)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // The leased reader serves only when it belongs to this store and the thread does not hold
        // gate. With two stores on one thread, the second passes over the first one's reader.
        var db = currentReader is { } r && ReferenceEquals(r.Owner, this) && !Monitor.IsEntered(gate) ? r : writer;
        return db.Command(sql, parameters);
    }

    /// <summary>Starts a transaction on the writer (call under the lock); inside an open transaction it opens a savepoint
    /// of it, so a nested unit that is not committed rolls back its own writes and nothing else.</summary>
    private Tx Begin()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (writer.Active is { } outer)
        {
            // The counter gives names "s1", "s2" and so on, distinct within the outer transaction,
            // and goes back to zero when that ends.
            string name = "s" + (++writer.Savepoints).ToString(System.Globalization.CultureInfo.InvariantCulture);
            outer.Save(name);
            return new Tx(writer, null, name, outer);
        }
        var tx = writer.Connection.BeginTransaction();
        // Set only after the transaction has started, so a failed start does not make the next
        // Begin open a savepoint in nothing.
        writer.Active = tx;
        return new Tx(writer, tx);
    }

    /// <summary>Runs the reads of one call on a read connection (or on the writer inside a write of this thread).</summary>
    private ReadLease Reading()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // The default lease does nothing when disposed, so a read nested in another leaves the
        // outer one's connection in place, and a read inside a write goes to the writer.
        if (Monitor.IsEntered(gate) || currentReader is not null) return default;
        if (!readers.TryTake(out var db))
        {
            var connection = SqliteDb.Open(databasePath, create: true);
            // A small page cache per reader: the pool grows to as many readers as threads reading at once, each cache
            // would grow to SQLite's 2 MB default as players' rows are read, and every commit of the writer empties it
            // at the reader's next read anyway (the file's pages stay in the OS cache).
            connection.Execute("PRAGMA query_only=1; PRAGMA cache_size=-128;");
            db = new Db(this, connection);
            lock (allReaders) allReaders.Add(db);
        }
        // From here until the lease is disposed, Command on this thread finds this connection.
        currentReader = db;
        return new ReadLease(this, db);
    }

    /// <summary>
    /// Holds gate until the unit is committed or disposed, which must happen on the same thread
    /// because a monitor belongs to the thread that entered it. Other threads' writes wait
    /// meanwhile, and their reads see the last commit.
    /// </summary>
    public IUnitOfWork BeginUnit()
    {
        Monitor.Enter(gate);
        try
        {
            return new Unit(this, Begin());
        }
        catch
        {
            // When Begin throws there is no unit to release the lock later, so it is released
            // here.
            Monitor.Exit(gate);
            throw;
        }
    }

    private sealed class Unit(SqliteGameStore store, Tx tx) : IUnitOfWork
    {
        /// <summary>
        /// Makes sure gate is left once for the one time BeginUnit entered it, whichever of Commit
        /// and Dispose come and in whatever order.
        /// </summary>
        private bool done;

        /// <summary>
        /// SQLite ends a transaction by itself after some errors, such as a full disk, and returns
        /// to autocommit. The unit is then no longer open, though neither Commit nor Dispose has
        /// run.
        /// </summary>
        public bool Open => !done && SQLitePCL.raw.sqlite3_get_autocommit(store.writer.Connection.Handle) == 0;

        public void Commit()
        {
            if (done) return;
            // If this throws, done is still false, so the caller's Dispose cleans up and releases
            // the lock.
            tx.Commit();
            done = true;
            try
            {
                // Disposing after the commit clears the active transaction and announces the
                // changed balances while gate is still held.
                tx.Dispose();
            }
            finally
            {
                Monitor.Exit(store.gate);
            }
        }

        public void Dispose()
        {
            if (done) return;
            done = true;
            try
            {
                // A rollback of a transaction the store already ended fails; the lock is released whatever happens.
                tx.Dispose();
            }
            finally
            {
                Monitor.Exit(store.gate);
            }
        }
    }

    private readonly struct ReadLease(SqliteGameStore? store, Db? db) : IDisposable
    {
        public void Dispose()
        {
            if (db is null || store is null) return;
            // Cleared before the connection goes back to the pool, where another thread may take
            // it at once.
            currentReader = null;
            if (store.disposed) db.Dispose();
            else store.readers.Add(db);
        }
    }

    /// <summary>A transaction of this store, or a savepoint of the open one: committing a savepoint releases it into the
    /// outer transaction, disposing it uncommitted rolls back to it.</summary>
    private sealed class Tx(Db db, SqliteTx? own, string? savepoint = null, SqliteTx? outer = null) : IDisposable
    {
        /// <summary>
        /// Tracks savepoints only; a transaction of its own is cleaned up in Dispose, committed or
        /// not.
        /// </summary>
        private bool ended;

        public void Commit()
        {
            if (own is not null)
            {
                own.Commit();
                return;
            }
            if (savepoint is null || ended) return;
            ended = true;
            // The writes now belong to the outer transaction and become lasting only when that
            // commits; its rollback still undoes them.
            outer!.Release(savepoint);
        }

        public void Dispose()
        {
            if (own is null)
            {
                if (savepoint is null || ended) return;
                ended = true;
                try
                {
                    // Rolling back to a savepoint leaves it on SQLite's stack, so it is released
                    // as well.
                    outer!.Rollback(savepoint);
                    outer.Release(savepoint);
                }
                catch (SqliteError)
                {
                    // The outer transaction is gone already (a failed statement ended it): nothing left to undo here.
                }
                // Balances read since may be the rolled-back ones.
                foreach (var player in db.BalancesWritten) db.Owner.BalanceWritten?.Invoke(player);
                return;
            }
            // Reset before the transaction is disposed, so that even if that throws the next Begin
            // starts a real transaction.
            db.Active = null;
            db.Savepoints = 0;
            try
            {
                own.Dispose();
            }
            finally
            {
                // Cached balances are dropped however the transaction ended.
                var players = db.BalancesWritten.ToList();
                // Emptied before the events are raised, and walked as a copy: a handler that
                // writes a balance adds to this set, which must not change while it is enumerated.
                db.BalancesWritten.Clear();
                foreach (var player in players) db.Owner.BalanceWritten?.Invoke(player);
            }
        }
    }

    /// <summary>
    /// A connection with its prepared statements. It has no lock of its own: the writer is covered
    /// by gate, and a reader belongs to one lease at a time.
    /// </summary>
    private sealed class Db(SqliteGameStore owner, SqliteDb connection) : IDisposable
    {
        /// <summary>
        /// Keyed by the exact SQL text and never trimmed while open, so values must be passed as
        /// parameters; SQL with values written into it would add a statement for each value.
        /// </summary>
        private readonly Dictionary<string, SqliteStatement> statements = new(StringComparer.Ordinal);

        public SqliteGameStore Owner { get; } = owner;
        public SqliteDb Connection { get; } = connection;
        /// <summary>
        /// The outermost open transaction; null tells Begin to start a new one.
        /// </summary>
        public SqliteTx? Active { get; set; }
        public long Savepoints { get; set; }
        /// <summary>Players whose balance the open transaction wrote.</summary>
        public HashSet<string> BalancesWritten { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// The statement returned is shared and stays with this connection, so callers do not
        /// dispose it. A second call with the same text resets its parameters, so finish reading
        /// the first result before asking for it again.
        /// </summary>
        public SqliteStatement Command(string sql, (string Name, object Value)[] parameters)
        {
            if (!statements.TryGetValue(sql, out var cmd))
            {
                cmd = Connection.CreateCommand();
                cmd.CommandText = sql;
                statements[sql] = cmd;
            }
            cmd.Parameters.Clear();
            foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value);
            return cmd;
        }

        public void Dispose()
        {
            // Statements go first, because SQLite keeps a connection open while statements on it
            // are not finalized.
            foreach (var cmd in statements.Values) cmd.Dispose();
            statements.Clear();
            Connection.Dispose();
        }
    }
}
