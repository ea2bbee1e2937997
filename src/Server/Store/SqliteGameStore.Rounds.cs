/*
 * Closes rounds and moves points between players, each change made in one transaction under the
 * write lock. The settled_rounds table is the shared marker: SettleRound stores a round's wins
 * once and marks it, while RefundUnsettledStakes credits back stakes whose round has no marker and
 * then marks those rounds too. A transfer debits the sender when it is created and stays pending
 * until ResolveTransfer credits the recipient or pays the sender back. Ledger request ids built
 * from the entry or transfer id keep such a credit from being written twice.
 */
using System.Globalization;

namespace Tarvel.Server.Store;

// Round settlement, the start-up refund of unsettled stakes, and point transfers.
public sealed partial class SqliteGameStore
{
    public const string RefundReason = "refund-unsettled-round";

    // ---- rounds

    public bool SettleRound(string gameId, string roundId, IReadOnlyList<PendingWin> wins, long nowMs)
    {
        lock (gate)
        {
            using var tx = Begin();
            // Leaving without Commit rolls the transaction back, so a second call for the round
            // returns false and the first call's wins stay as they were.
            if (RoundSettled(tx, gameId, roundId)) return false;
            foreach (var win in wins)
            {
                // A win that is zero or belongs to another round is skipped, not refused: the
                // round is still marked below, so an empty list settles a round nobody won.
                if (win.AmountMinor <= 0 || win.GameId != gameId || win.RoundId != roundId) continue;
                // The key is player, game and round, so when the list names a player twice, or a
                // win is already held, the first row stays and the later one is ignored.
                var cmd = Command(
                    "INSERT OR IGNORE INTO pending_wins (player_id, game_id, round_id, amount_minor, metadata, created_at_ms) VALUES ($p, $g, $r, $a, $m, $t)",
                    ("$p", win.PlayerId), ("$g", gameId), ("$r", roundId), ("$a", win.AmountMinor), ("$m", win.MetadataJson), ("$t", nowMs));
                cmd.ExecuteNonQuery();
            }
            MarkSettled(tx, gameId, roundId, nowMs);
            tx.Commit();
            return true;
        }
    }

    public bool IsRoundSettled(string gameId, string roundId)
    {
        using (Reading()) return RoundSettled(null, gameId, roundId);
    }

    public IReadOnlyList<LedgerEntry> RefundUnsettledStakes(long nowMs)
    {
        lock (gate)
        {
            using var tx = Begin();
            var stakes = new List<LedgerEntry>();
            // LedgerSelect ends in "FROM ledger", which the appended "AS l" completes. Stake 17
            // with request id "r1" is left out when its round is marked settled, or when the
            // player has an entry with request id "refund:17" or "settled:r1".
            var sel = Command(LedgerSelect + " " + """
                        AS l WHERE l.kind = 'debit' AND l.reason = 'stake'
                        AND NOT EXISTS (SELECT 1 FROM settled_rounds s WHERE s.game_id = l.game_id AND s.round_id = l.round_id)
                        AND NOT EXISTS (SELECT 1 FROM ledger x WHERE x.player_id = l.player_id AND x.request_id = 'refund:' || l.id)
                        AND NOT (l.request_id IS NOT NULL AND EXISTS
                            (SELECT 1 FROM ledger y WHERE y.player_id = l.player_id AND y.request_id = 'settled:' || l.request_id))
                        ORDER BY l.id
                        """);
            {
                // The rows are read out and the reader closed first, because the loop below
                // inserts into the ledger this query scans.
                using var r = sel.ExecuteReader();
                while (r.Read()) stakes.Add(ReadLedger(r));
            }
            var refunds = new List<LedgerEntry>();
            foreach (var stake in stakes)
            {
                // Read again for each stake so that several stakes of one player add up: from 100,
                // stakes of 20 and 30 give 120 and then 150. An overflow throws and rolls back the
                // whole batch.
                long balance = ReadBalance(tx, stake.PlayerId) ?? 0;
                long after = checked(balance + stake.AmountMinor);
                WriteBalance(tx, stake.PlayerId, after);
                // The request id is the one the query above looks for, and the unique index on
                // player and request id refuses a second refund of the same stake.
                refunds.Add(InsertLedger(tx, stake.PlayerId, "credit", stake.AmountMinor, after, RefundReason, stake.GameId, stake.RoundId,
                    "refund:" + stake.Id.ToString(CultureInfo.InvariantCulture), nowMs));
            }
            // A refunded round can never be settled later.
            foreach (var (game, round) in stakes.Select(s => (s.GameId, s.RoundId)).Distinct()) MarkSettled(tx, game, round, nowMs);
            tx.Commit();
            return refunds;
        }
    }

    /// <summary>
    /// A plain read passes a null tx. Command picks the connection by the lock: the writer inside a
    /// write, so marks not yet committed are seen, and otherwise this thread's reader.
    /// </summary>
    private bool RoundSettled(Tx? tx, string gameId, string roundId)
    {
        var cmd = Command("SELECT 1 FROM settled_rounds WHERE game_id = $g AND round_id = $r", ("$g", gameId), ("$r", roundId));
        return cmd.ExecuteScalar() is not null;
    }

    /// <summary>
    /// A round may be marked more than once, as AddPendingWin does for each winner; the first time
    /// is kept.
    /// </summary>
    private void MarkSettled(Tx tx, string gameId, string roundId, long nowMs)
    {
        var cmd = Command("INSERT OR IGNORE INTO settled_rounds (game_id, round_id, settled_at_ms) VALUES ($g, $r, $t)",
            ("$g", gameId), ("$r", roundId), ("$t", nowMs));
        cmd.ExecuteNonQuery();
    }

    // ---- transfers

    private const string TransferSelect =
        "SELECT transfer_id, from_player, to_player, amount_minor, status, request_id, created_at_ms, resolved_at_ms FROM transfers";

    public TransferResult CreateTransfer(string fromPlayer, string toPlayer, long amountMinor, string? requestId, long nowMs)
    {
        // An empty id becomes NULL, which the unique index on sender and request id leaves out, so
        // such transfers are not matched against earlier ones.
        requestId = string.IsNullOrEmpty(requestId) ? null : requestId;
        lock (gate)
        {
            using var tx = Begin();
            long? balance = ReadBalance(tx, fromPlayer);
            if (balance is null || ReadBalance(tx, toPlayer) is null || fromPlayer == toPlayer)
                return new TransferResult(TransferOutcome.UnknownPlayer, null, balance ?? 0);
            // Looked up before the amount and funds checks: a player with 50 who sends 50 and
            // repeats the request has 0 left, and must get Duplicate, not InsufficientFunds.
            if (requestId is not null)
            {
                var find = Command(TransferSelect + " WHERE from_player = $p AND request_id = $q", ("$p", fromPlayer), ("$q", requestId));
                using var r = find.ExecuteReader();
                if (r.Read())
                {
                    var first = ReadTransfer(r);
                    bool same = first.ToPlayer == toPlayer && first.AmountMinor == amountMinor;
                    // Another recipient or amount under the same id is a reuse, answered without
                    // the first transfer's record.
                    return new TransferResult(same ? TransferOutcome.Duplicate : TransferOutcome.RequestIdReused, same ? first : null, balance.Value);
                }
            }
            if (amountMinor <= 0) return new TransferResult(TransferOutcome.InvalidAmount, null, balance.Value);
            if (balance.Value < amountMinor) return new TransferResult(TransferOutcome.InsufficientFunds, null, balance.Value);

            string id = "tr_" + Guid.NewGuid().ToString("N")[..24];
            var insert = Command(
                       "INSERT INTO transfers (transfer_id, from_player, to_player, amount_minor, status, request_id, created_at_ms) VALUES ($i, $f, $t, $a, 'pending', $q, $c)",
                       ("$i", id), ("$f", fromPlayer), ("$t", toPlayer), ("$a", amountMinor), ("$q", (object?)requestId ?? DBNull.Value), ("$c", nowMs));
            {
                insert.ExecuteNonQuery();
            }
            // The sender pays at once. While the transfer is pending its points are in neither
            // balance, so the sender cannot spend them twice.
            long after = balance.Value - amountMinor;
            WriteBalance(tx, fromPlayer, after);
            InsertLedger(tx, fromPlayer, "debit", amountMinor, after, "transfer-out", "", id, "transfer:" + id + ":send", nowMs);
            tx.Commit();
            return new TransferResult(TransferOutcome.Applied,
                new TransferRecord(id, fromPlayer, toPlayer, amountMinor, "pending", requestId, nowMs, null), after);
        }
    }

    /// <summary>
    /// Finishes a pending transfer: the status change, the balance and the ledger entry commit
    /// together or not at all.
    /// </summary>
    public TransferResult ResolveTransfer(string transferId, string actingPlayer, TransferAction action, long nowMs)
    {
        lock (gate)
        {
            using var tx = Begin();
            long actorBalance = ReadBalance(tx, actingPlayer) ?? 0;
            TransferRecord? transfer;
            var find = Command(TransferSelect + " WHERE transfer_id = $i", ("$i", transferId));
            {
                using var r = find.ExecuteReader();
                transfer = r.Read() ? ReadTransfer(r) : null;
            }
            if (transfer is null) return new TransferResult(TransferOutcome.NotFound, null, actorBalance);
            // Only the sender cancels; only the recipient accepts or rejects. CreateTransfer
            // refuses equal players, so one player never has both roles.
            string allowed = action == TransferAction.Cancel ? transfer.FromPlayer : transfer.ToPlayer;
            // Someone else's transfer answers like a missing one, so ids cannot be probed.
            if (allowed != actingPlayer)
            {
                bool party = transfer.FromPlayer == actingPlayer || transfer.ToPlayer == actingPlayer;
                return new TransferResult(party ? TransferOutcome.Forbidden : TransferOutcome.NotFound, party ? transfer : null, actorBalance);
            }
            if (transfer.Status != "pending") return new TransferResult(TransferOutcome.AlreadyResolved, transfer, actorBalance);

            string status = action switch { TransferAction.Accept => "accepted", TransferAction.Reject => "rejected", _ => "cancelled" };
            var upd = Command("UPDATE transfers SET status = $s, resolved_at_ms = $t WHERE transfer_id = $i AND status = 'pending'",
                       ("$s", status), ("$t", nowMs), ("$i", transferId));
            {
                // The WHERE clause repeats the pending check, so points are credited only when
                // this call itself moved the status on.
                if (upd.ExecuteNonQuery() != 1) return new TransferResult(TransferOutcome.AlreadyResolved, transfer, actorBalance);
            }
            string creditTo = action == TransferAction.Accept ? transfer.ToPlayer : transfer.FromPlayer;
            long balance = ReadBalance(tx, creditTo) ?? 0;
            long after = checked(balance + transfer.AmountMinor);
            WriteBalance(tx, creditTo, after);
            string reason = action switch { TransferAction.Accept => "transfer-in", TransferAction.Reject => "transfer-rejected", _ => "transfer-cancelled" };
            // Reject and cancel share one key because both pay the sender back, and the unique
            // index then allows one such refund per transfer.
            string requestKey = action == TransferAction.Accept ? ":accept" : ":refund";
            InsertLedger(tx, creditTo, "credit", transfer.AmountMinor, after, reason, "", transfer.TransferId, "transfer:" + transfer.TransferId + requestKey, nowMs);
            tx.Commit();
            // The balance returned is the acting player's: when a recipient rejects, the credit
            // goes to the sender and the balance read at the start still holds.
            return new TransferResult(TransferOutcome.Applied, transfer with { Status = status, ResolvedAtMs = nowMs },
                creditTo == actingPlayer ? after : actorBalance);
        }
    }

    public TransferRecord? GetTransfer(string transferId)
    {
        using (Reading())
        {
            var cmd = Command(TransferSelect + " WHERE transfer_id = $i", ("$i", transferId));
            using var r = cmd.ExecuteReader();
            return r.Read() ? ReadTransfer(r) : null;
        }
    }

    public IReadOnlyList<TransferRecord> GetPendingTransfers(string playerId)
    {
        using (Reading())
        {
            // Transfers made in the same millisecond keep their insertion order through rowid.
            var cmd = Command(TransferSelect + " WHERE status = 'pending' AND (from_player = $p OR to_player = $p) ORDER BY created_at_ms, rowid",
                ("$p", playerId));
            using var r = cmd.ExecuteReader();
            var list = new List<TransferRecord>();
            while (r.Read()) list.Add(ReadTransfer(r));
            return list;
        }
    }

    /// <summary>
    /// Reads by position in the order of TransferSelect, so the two must change together. The
    /// resolve time is null while the transfer is pending.
    /// </summary>
    private static TransferRecord ReadTransfer(SqliteRows r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetString(4),
        r.IsDBNull(5) ? null : r.GetString(5), r.GetInt64(6), r.IsDBNull(7) ? null : r.GetInt64(7));
}
