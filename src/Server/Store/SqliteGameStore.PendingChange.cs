namespace Tarvel.Server.Store;

// A held win whose amount a game changes before it is taken (a gamble on it).
public sealed partial class SqliteGameStore
{
    public bool ChangePendingWin(string playerId, string gameId, string roundId, long amountMinor, string metadataJson)
    {
        if (amountMinor < 0) return false;
        lock (gate)
        {
            using var tx = Begin();
            // Statements are prepared once and kept by the store: they are not disposed here.
            var cmd = amountMinor > 0
                ? Command("UPDATE pending_wins SET amount_minor = $a, metadata = $m WHERE player_id = $p AND game_id = $g AND round_id = $r",
                    ("$a", amountMinor), ("$m", metadataJson), ("$p", playerId), ("$g", gameId), ("$r", roundId))
                : Command("DELETE FROM pending_wins WHERE player_id = $p AND game_id = $g AND round_id = $r",
                    ("$p", playerId), ("$g", gameId), ("$r", roundId));
            bool changed = cmd.ExecuteNonQuery() == 1;
            tx.Commit();
            return changed;
        }
    }
}
