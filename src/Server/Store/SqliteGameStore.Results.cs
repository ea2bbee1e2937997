/*
 * Stores one entry per finished round of a game, trims older ones in the same transaction as the
 * insert, and hands the newest back oldest first.
 */
namespace Tarvel.Server.Store;

// The public results of finished rounds, kept so a table's history survives a restart.
public sealed partial class SqliteGameStore
{
    public void AddRoundResult(string gameId, string roundId, string entryJson, int keep, long nowMs)
    {
        lock (gate)
        {
            using var tx = Begin();
            var add = Command("INSERT OR IGNORE INTO round_results (game_id, round_id, entry, created_at_ms) VALUES ($g, $r, $e, $t)",
                ("$g", gameId), ("$r", roundId), ("$e", entryJson), ("$t", nowMs));
            add.ExecuteNonQuery();
            // With keep 3 and five rows, the newest three stay. A negative keep becomes 0 and
            // empties the game's history, where SQLite would take a negative LIMIT as no limit.
            var trim = Command("""
                DELETE FROM round_results WHERE game_id = $g AND rowid NOT IN
                    (SELECT rowid FROM round_results WHERE game_id = $g ORDER BY created_at_ms DESC, rowid DESC LIMIT $k)
                """, ("$g", gameId), ("$k", Math.Max(0, keep)));
            trim.ExecuteNonQuery();
            tx.Commit();
        }
    }

    public IReadOnlyList<string> GetRoundResults(string gameId, int limit)
    {
        using (Reading())
        {
            var cmd = Command("SELECT entry FROM round_results WHERE game_id = $g ORDER BY created_at_ms DESC, rowid DESC LIMIT $n",
                ("$g", gameId), ("$n", Math.Max(0, limit)));
            using var r = cmd.ExecuteReader();
            var list = new List<string>();
            while (r.Read()) list.Add(r.GetString(0));
            // The query has to sort newest first for LIMIT to pick the latest rows.
            list.Reverse();
            return list;
        }
    }
}
