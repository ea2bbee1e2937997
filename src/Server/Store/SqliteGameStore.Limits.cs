using System.IO.Compression;

namespace Tarvel.Server.Store;

// Stored command answers (kept for a retention window) and the per-id lock-out counts.
public sealed partial class SqliteGameStore
{
    /// <summary>Databases made before answers were keyed by hash kept them in "command_results" (without the request's
    /// hash, so a reuse could not be told): that table is dropped. A repeat of a command answered before the upgrade runs
    /// again, and the ledger's request ids still apply its money once.</summary>
    private void UpgradeSchema()
    {
        Execute("DROP TABLE IF EXISTS command_results;");
        // The answer of a command that wrote a ledger entry is kept on that entry (older databases get the column).
        // Every other column of an entry stays as written; the answer is set once and cleared when it expires.
        bool hasAnswer = false;
        using (var info = writer.Connection.CreateCommand())
        {
            info.CommandText = "SELECT 1 FROM pragma_table_info('ledger') WHERE name = 'answer'";
            hasAnswer = info.ExecuteScalar() is not null;
        }
        if (!hasAnswer) Execute("ALTER TABLE ledger ADD COLUMN answer BLOB NULL;");
        Execute("""
            DROP TRIGGER IF EXISTS ledger_no_update;
            CREATE TRIGGER ledger_no_update BEFORE UPDATE OF id, player_id, kind, amount_minor, balance_after_minor, reason, game_id,
                round_id, request_id, created_at_ms ON ledger BEGIN SELECT RAISE(ABORT, 'ledger is append-only'); END;
            CREATE TRIGGER IF NOT EXISTS ledger_answer_once BEFORE UPDATE OF answer ON ledger
                WHEN OLD.answer IS NOT NULL AND NEW.answer IS NOT NULL BEGIN SELECT RAISE(ABORT, 'a stored answer is kept as it was'); END;
            """);
    }

    // Ledger entries up to this id have had their expired answers cleared (this run).
    private long answersPrunedThrough, prunedThroughPending;

    private static long AnswerKey(string playerId, string gameId, string requestId)
    {
        byte[] hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(playerId + "\n" + gameId + "\n" + requestId));
        return BitConverter.ToInt64(hash, 0);
    }

    // ---- command results

    public StoredCommand? GetCommandResult(string playerId, string gameId, string requestId)
    {
        using (Reading())
        {
            var cmd = Command("SELECT answer, body_hash, player_id, game_id, request_id FROM command_answers WHERE key = $k",
                ("$k", AnswerKey(playerId, gameId, requestId)));
            using (var r = cmd.ExecuteReader())
            {
                if (r.Read() && r.GetString(2) == playerId && r.GetString(3) == gameId && r.GetString(4) == requestId)
                    return new StoredCommand(Unpack((byte[])r.GetValue(0)), r.GetString(1));
            }
            var beside = Command("SELECT answer, game_id FROM ledger WHERE player_id = $p AND request_id = $r", ("$p", playerId), ("$r", requestId));
            using var a = beside.ExecuteReader();
            if (!a.Read() || a.IsDBNull(0) || a.GetString(1) != gameId) return null;
            string stored = Unpack((byte[])a.GetValue(0));
            int cut = stored.IndexOf('\n', StringComparison.Ordinal);
            return cut < 0 ? null : new StoredCommand(stored[(cut + 1)..], stored[..cut]);
        }
    }

    public void SaveCommandResult(string playerId, string gameId, string requestId, string bodyHash, string resultJson, long nowMs)
    {
        lock (gate)
        {
            // The answer of a command that moved money (a bet's debit, a take's credit) goes on the ledger entry it just
            // wrote, a page the commit writes anyway, where an answer keyed by a hash lands on a page of its own.
            // Other answers (and a request id whose entry an earlier command wrote) are keyed by the hash.
            var onEntry = Command(
                "UPDATE ledger SET answer = $a WHERE player_id = $p AND request_id = $r AND game_id = $g AND answer IS NULL",
                ("$a", Pack(bodyHash + "\n" + resultJson)), ("$p", playerId), ("$r", requestId), ("$g", gameId));
            if (onEntry.ExecuteNonQuery() == 1) return;
            // A collision of two keys (one in 2^64) keeps the first answer; the second command's money is still applied once.
            var cmd = Command(
                "INSERT OR IGNORE INTO command_answers (key, player_id, game_id, request_id, body_hash, answer, created_at_ms) VALUES ($k, $p, $g, $r, $h, $a, $t)",
                ("$k", AnswerKey(playerId, gameId, requestId)), ("$p", playerId), ("$g", gameId), ("$r", requestId), ("$h", bodyHash),
                ("$a", Pack(resultJson)), ("$t", nowMs));
            cmd.ExecuteNonQuery();
        }
    }

    // Answers are kept compressed: a bet's answer then fits in one small page instead of spilling over several.
    // Written as Brotli at its fastest level with a 1 KB window behind a first byte of 0xFF (a raw deflate stream never
    // starts so: its first block type would be the reserved one), since setting up a deflater zeroes some 200 KB of
    // state for every answer. Rows written before are raw deflate and still read back.
    private const byte BrotliMark = 0xFF;

    private static byte[] Pack(string json)
    {
        byte[] text = System.Text.Encoding.UTF8.GetBytes(json);
        byte[] packed = new byte[1 + BrotliEncoder.GetMaxCompressedLength(text.Length)];
        packed[0] = BrotliMark;
        if (!BrotliEncoder.TryCompress(text, packed.AsSpan(1), out int written, quality: 0, window: 10))
            throw new InvalidOperationException("An answer could not be compressed.");
        return packed[..(1 + written)];
    }

    private static string Unpack(byte[] packed)
    {
        Stream decoder = packed.Length > 0 && packed[0] == BrotliMark
            ? new BrotliStream(new MemoryStream(packed, 1, packed.Length - 1), CompressionMode.Decompress)
            : new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var reader = new StreamReader(decoder, System.Text.Encoding.UTF8);
        return reader.ReadToEnd();
    }

    // ---- lock-out counts

    public AttemptRecord? GetAttempts(string scope, string subject)
    {
        using (Reading())
        {
            var cmd = Command("SELECT failures, window_started_ms, locked_until_ms FROM attempts WHERE scope = $s AND subject = $k", ("$s", scope), ("$k", subject));
            using var r = cmd.ExecuteReader();
            return r.Read() ? new AttemptRecord(r.GetInt32(0), r.GetInt64(1), r.GetInt64(2)) : null;
        }
    }

    public AttemptRecord RecordFailure(string scope, string subject, long nowMs, long windowMs, int lockAfter, long lockMs)
    {
        lock (gate)
        {
            using var tx = Begin();
            AttemptRecord? current;
            {
                var cmd = Command("SELECT failures, window_started_ms, locked_until_ms FROM attempts WHERE scope = $s AND subject = $k", ("$s", scope), ("$k", subject));
                using var r = cmd.ExecuteReader();
                current = r.Read() ? new AttemptRecord(r.GetInt32(0), r.GetInt64(1), r.GetInt64(2)) : null;
            }
            AttemptRecord next;
            if (current is null || (nowMs - current.WindowStartedMs >= windowMs && current.LockedUntilMs <= nowMs))
                next = new AttemptRecord(1, nowMs, 0);
            else if (current.LockedUntilMs > nowMs)
                next = current; // already locked: the lock runs its course
            else if (current.LockedUntilMs > 0)
                next = new AttemptRecord(1, nowMs, 0); // a lock that ran out starts a fresh count
            else
                next = current with { Failures = current.Failures + 1 };
            if (next.LockedUntilMs <= nowMs && next.Failures >= lockAfter) next = next with { LockedUntilMs = nowMs + lockMs };
            var upsert = Command("""
                INSERT INTO attempts (scope, subject, failures, window_started_ms, locked_until_ms) VALUES ($s, $k, $f, $w, $l)
                ON CONFLICT(scope, subject) DO UPDATE SET failures = excluded.failures, window_started_ms = excluded.window_started_ms,
                    locked_until_ms = excluded.locked_until_ms
                """, ("$s", scope), ("$k", subject), ("$f", next.Failures), ("$w", next.WindowStartedMs), ("$l", next.LockedUntilMs));
            upsert.ExecuteNonQuery();
            tx.Commit();
            return next;
        }
    }

    public void ClearAttempts(string scope, string subject)
    {
        lock (gate)
        {
            var cmd = Command("DELETE FROM attempts WHERE scope = $s AND subject = $k", ("$s", scope), ("$k", subject));
            cmd.ExecuteNonQuery();
        }
    }

    public int Prune(long commandResultsBeforeMs, long attemptsBeforeMs, long nowMs)
    {
        lock (gate)
        {
            using var tx = Begin();
            var results = Command("DELETE FROM command_answers WHERE created_at_ms < $t", ("$t", commandResultsBeforeMs));
            int removed = results.ExecuteNonQuery();
            prunedThroughPending = answersPrunedThrough;
            removed += PruneLedgerAnswers(commandResultsBeforeMs);
            var attempts = Command("DELETE FROM attempts WHERE window_started_ms < $w AND locked_until_ms <= $n", ("$w", attemptsBeforeMs), ("$n", nowMs));
            removed += attempts.ExecuteNonQuery();
            tx.Commit();
            answersPrunedThrough = prunedThroughPending;
            return removed;
        }
    }

    /// <summary>Clears answers kept on ledger entries older than the cut, walking the ledger in id order (entries are
    /// written in time order) from where the last prune stopped, a bounded stretch at a time.</summary>
    private int PruneLedgerAnswers(long beforeMs)
    {
        const int Stretch = 50_000;
        long from = answersPrunedThrough;
        long through = from;
        var scan = Command("SELECT id, created_at_ms FROM ledger WHERE id > $f ORDER BY id LIMIT $n", ("$f", from), ("$n", Stretch));
        using (var r = scan.ExecuteReader())
        {
            while (r.Read())
            {
                if (r.GetInt64(1) >= beforeMs) break;
                through = r.GetInt64(0);
            }
        }
        if (through == from) return 0;
        var clear = Command("UPDATE ledger SET answer = NULL WHERE id > $f AND id <= $t AND answer IS NOT NULL", ("$f", from), ("$t", through));
        int cleared = clear.ExecuteNonQuery();
        prunedThroughPending = through;
        return cleared;
    }

    public int CountCommandResults()
    {
        using (Reading())
        {
            var cmd = Command("SELECT (SELECT COUNT(*) FROM command_answers) + (SELECT COUNT(*) FROM ledger WHERE answer IS NOT NULL)");
            return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
