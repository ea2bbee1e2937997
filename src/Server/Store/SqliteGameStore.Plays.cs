/*
 * Keeps one row per player and game in last_plays: SetLastPlay overwrites it under the write lock,
 * and GetLastPlay reads the entry back, or null when none was stored. CreatePlayTables runs in the
 * constructor's schema step, so the table exists before either is called.
 */
namespace Tarvel.Server.Store;

// Each player's last play of a game without rounds (what its table shows again after a restart).
public sealed partial class SqliteGameStore
{
    private void CreatePlayTables() => Execute("""
        CREATE TABLE IF NOT EXISTS last_plays (
            player_id TEXT NOT NULL,
            game_id TEXT NOT NULL,
            round_id TEXT NOT NULL,
            entry TEXT NOT NULL,
            updated_at_ms INTEGER NOT NULL,
            PRIMARY KEY (player_id, game_id)
        ) WITHOUT ROWID;
        """);

    /// <summary>
    /// The conflict falls on the primary key (player_id, game_id): a play of round "b" after one of
    /// round "a" replaces round, entry and time together, so the table holds no more than one row
    /// per pair.
    /// </summary>
    public void SetLastPlay(string playerId, string gameId, string roundId, string entryJson, long nowMs)
    {
        lock (gate)
        {
            using var tx = Begin();
            var cmd = Command("""
                INSERT INTO last_plays (player_id, game_id, round_id, entry, updated_at_ms) VALUES ($p, $g, $r, $e, $t)
                ON CONFLICT (player_id, game_id) DO UPDATE SET round_id = excluded.round_id, entry = excluded.entry, updated_at_ms = excluded.updated_at_ms
                """, ("$p", playerId), ("$g", gameId), ("$r", roundId), ("$e", entryJson), ("$t", nowMs));
            cmd.ExecuteNonQuery();
            tx.Commit();
        }
    }

    public string? GetLastPlay(string playerId, string gameId)
    {
        using (Reading())
        {
            var cmd = Command("SELECT entry FROM last_plays WHERE player_id = $p AND game_id = $g", ("$p", playerId), ("$g", gameId));
            return cmd.ExecuteScalar() as string;
        }
    }
}
