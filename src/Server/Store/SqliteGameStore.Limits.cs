namespace Tarvel.Server.Store;

// Stored command answers (kept for a retention window) and the per-id lock-out counts.
public sealed partial class SqliteGameStore
{
    /// <summary>Columns added after the first release, for databases created before them.</summary>
    private void UpgradeSchema()
    {
        bool hasHash = false;
        using (var info = writer.Connection.CreateCommand())
        {
            info.CommandText = "SELECT name FROM pragma_table_info('command_results')";
            using var r = info.ExecuteReader();
            while (r.Read()) hasHash |= r.GetString(0) == "body_hash";
        }
        if (!hasHash) Execute("ALTER TABLE command_results ADD COLUMN body_hash TEXT NOT NULL DEFAULT '';");
    }

    // ---- command results

    public StoredCommand? GetCommandResult(string playerId, string gameId, string requestId)
    {
        using (Reading())
        {
            var cmd = Command("SELECT result_json, body_hash FROM command_results WHERE player_id = $p AND game_id = $g AND request_id = $r",
                ("$p", playerId), ("$g", gameId), ("$r", requestId));
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return null;
            string json = r.GetValue(0) is byte[] packed ? Unpack(packed) : r.GetString(0);
            return new StoredCommand(json, r.GetString(1));
        }
    }

    // Answers are kept deflated: a bet's answer then fits in one small page instead of spilling over several.
    private static byte[] Pack(string json)
    {
        var output = new MemoryStream();
        using (var deflate = new System.IO.Compression.DeflateStream(output, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            deflate.Write(System.Text.Encoding.UTF8.GetBytes(json));
        return output.ToArray();
    }

    private static string Unpack(byte[] packed)
    {
        using var deflate = new System.IO.Compression.DeflateStream(new MemoryStream(packed), System.IO.Compression.CompressionMode.Decompress);
        using var reader = new StreamReader(deflate, System.Text.Encoding.UTF8);
        return reader.ReadToEnd();
    }

    public void SaveCommandResult(string playerId, string gameId, string requestId, string bodyHash, string resultJson, long nowMs)
    {
        lock (gate)
        {
            var cmd = Command(
                "INSERT OR IGNORE INTO command_results (player_id, game_id, request_id, result_json, created_at_ms, body_hash) VALUES ($p, $g, $r, $j, $t, $h)",
                ("$p", playerId), ("$g", gameId), ("$r", requestId), ("$j", Pack(resultJson)), ("$t", nowMs), ("$h", bodyHash));
            cmd.ExecuteNonQuery();
        }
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
            // Answers are stored in time order, so the expired ones are the oldest rowids: taken from the front in
            // batches, without an index on their time (one page less written by every command).
            int removed = 0;
            while (true)
            {
                var batch = Command("""
                    DELETE FROM command_results WHERE rowid IN (SELECT rowid FROM command_results ORDER BY rowid LIMIT 500) AND created_at_ms < $t
                    """, ("$t", commandResultsBeforeMs));
                int n = batch.ExecuteNonQuery();
                removed += n;
                if (n < 500) break;
            }
            var attempts = Command("DELETE FROM attempts WHERE window_started_ms < $w AND locked_until_ms <= $n", ("$w", attemptsBeforeMs), ("$n", nowMs));
            removed += attempts.ExecuteNonQuery();
            tx.Commit();
            return removed;
        }
    }

    public int CountCommandResults()
    {
        using (Reading())
        {
            var cmd = Command("SELECT COUNT(*) FROM command_results");
            return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
    }

}
