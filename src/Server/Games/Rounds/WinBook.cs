using System.Text.Json.Nodes;
using Tarvel.Server.Store;

namespace Tarvel.Server.Games.Rounds;

/// <summary>The answer of a take: a refusal, or what was credited and the balance after it. <see cref="Repeat"/> marks
/// the first take's answer given again (the same request id, or a round already taken).</summary>
public sealed record TakeOutcome(CommandResult? Refusal, long AmountMinor, long BalanceMinor, IReadOnlyList<string> RoundIds, bool Repeat = false)
{
    public bool Succeeded => Refusal is null;
}

/// <summary>The game's held wins, kept in memory beside the store so a state push reads no database: a player's list is
/// loaded once, then changed only here (every settlement and take of the game passes through its module).</summary>
public sealed class WinBook
{
    private readonly Dictionary<string, List<PendingWin>> pending = new(StringComparer.Ordinal);
    // The last take of each player, so a repeat of it answers the same; older takes are answered from the store by request id.
    private readonly Dictionary<string, (string RequestId, TakeOutcome Outcome)> lastTake = new(StringComparer.Ordinal);
    private GameWallet? wallet;
    private string gameId = "";

    internal void Attach(GameWallet gameWallet, string game)
    {
        wallet = gameWallet;
        gameId = game;
    }

    private GameWallet Wallet => wallet ?? throw new InvalidOperationException("The win book is not started");

    /// <summary>The player's untaken wins of this game, oldest first.</summary>
    public IReadOnlyList<PendingWin> Of(string playerId)
    {
        if (!pending.TryGetValue(playerId, out var list)) pending[playerId] = list = Wallet.PendingWins(playerId).ToList();
        return list;
    }

    public long TotalOf(string playerId) => Of(playerId).Sum(w => w.AmountMinor);

    /// <summary>The common "pendingWin" shape: {"payout": all untaken wins, "roundId" and "metadata" of the newest, and with
    /// <paramref name="settlements"/> each win's {"roundId","payout","metadata"}}; null when nothing waits.</summary>
    public JsonObject? PendingJson(string playerId, bool settlements = false)
    {
        var list = Of(playerId);
        if (list.Count == 0) return null;
        var last = list[^1];
        var o = new JsonObject
        {
            ["payout"] = Money.ToPoints(list.Sum(p => p.AmountMinor)),
            ["roundId"] = last.RoundId,
            ["metadata"] = Metadata(last),
        };
        if (settlements)
            o["settlements"] = new JsonArray(list.Select(p => (JsonNode)new JsonObject
            {
                ["roundId"] = p.RoundId,
                ["payout"] = Money.ToPoints(p.AmountMinor),
                ["metadata"] = Metadata(p),
            }).ToArray());
        return o;
    }

    /// <summary>A held win's metadata as an object (an unreadable one as an empty object).</summary>
    public static JsonObject Metadata(PendingWin win)
    {
        try
        {
            return JsonNode.Parse(win.MetadataJson) as JsonObject ?? new JsonObject();
        }
        catch (System.Text.Json.JsonException)
        {
            return new JsonObject();
        }
    }

    /// <summary>Holds the round's wins and marks it settled in one store transaction; false when it was settled before.</summary>
    internal bool Settle(string roundId, IReadOnlyList<(string PlayerId, long AmountMinor, JsonObject? Metadata)> wins, long nowMs)
    {
        if (!Wallet.SettleRound(roundId, wins)) return false;
        foreach (var (player, amount, metadata) in wins)
        {
            if (amount <= 0 || !pending.TryGetValue(player, out var list)) continue; // not loaded: read on first need
            list.Add(new PendingWin(player, gameId, roundId, amount, (metadata ?? new JsonObject()).ToJsonString(), nowMs));
        }
        return true;
    }

    /// <summary>Drops what is kept of the player's wins (read from the store again on next need), after a write that was rolled back.</summary>
    internal void Forget(string playerId) => pending.Remove(playerId);

    /// <summary>Changes a held win of the player before it is taken (a gamble on it; 0 loses it), in the store and here;
    /// false when the player holds no win of that round.</summary>
    public bool Change(string playerId, string roundId, long amountMinor, JsonObject? metadata = null)
    {
        if (!Wallet.ChangePendingWin(playerId, roundId, amountMinor, metadata)) return false;
        var list = pending.GetValueOrDefault(playerId);
        int at = list?.FindIndex(w => w.RoundId == roundId) ?? -1;
        if (list is not null && at >= 0)
        {
            if (amountMinor <= 0) list.RemoveAt(at);
            else list[at] = list[at] with { AmountMinor = amountMinor, MetadataJson = (metadata ?? new JsonObject()).ToJsonString() };
            // A rolled-back change leaves the list to be read again from the store.
            Wallet.OnRollback(() => pending.Remove(playerId));
        }
        return true;
    }

    /// <summary>Credits every held win of the player in this game, once. The same request id, or a take naming a round
    /// that was already taken (<paramref name="roundId"/>), answers with the first take's result; with nothing held
    /// the answer is NOTHING_TO_TAKE.</summary>
    public TakeOutcome Take(string playerId, string requestId, string? roundId = null)
    {
        if (lastTake.TryGetValue(playerId, out var last)
            && ((requestId.Length > 0 && last.RequestId == requestId) || (!string.IsNullOrEmpty(roundId) && last.Outcome.RoundIds.Contains(roundId))))
            return last.Outcome with { Repeat = true };
        var take = Wallet.Take(playerId, requestId);
        if (take.Outcome == MoneyOutcome.NothingToTake)
            return new TakeOutcome(CommandResult.Fail(409, "NOTHING_TO_TAKE", "There is no win to take"), 0, take.BalanceMinor, []);
        if (!take.Succeeded || take.Entry is null)
            return new TakeOutcome(CommandResult.Fail(409, "TAKE_REJECTED", "The win could not be taken"), 0, take.BalanceMinor, []);
        var outcome = new TakeOutcome(null, take.Entry.AmountMinor, take.BalanceMinor, take.Entry.RoundId.Split(',', StringSplitOptions.RemoveEmptyEntries),
            take.Outcome == MoneyOutcome.Duplicate);
        if (take.Outcome == MoneyOutcome.Applied)
        {
            bool hadLast = lastTake.TryGetValue(playerId, out var previous);
            pending[playerId] = [];
            lastTake[playerId] = (requestId, outcome);
            // Should the credit be rolled back, the wins are held again (read from the store on next need).
            Wallet.OnRollback(() =>
            {
                pending.Remove(playerId);
                if (hadLast) lastTake[playerId] = previous;
                else lastTake.Remove(playerId);
            });
        }
        return outcome;
    }

    /// <summary>The older win forms' take ("/DeletePreviousWinamount") of a room served by a round table: every held win
    /// credited once, as a money result (nothing held: <see cref="MoneyOutcome.NothingToTake"/>; a repeat: Duplicate).</summary>
    public MoneyResult TakeAsMoney(string playerId, string requestId, long nowMs)
    {
        var take = Take(playerId, requestId);
        if (take.Refusal is not null)
            return new MoneyResult(take.Refusal.Code == "NOTHING_TO_TAKE" ? MoneyOutcome.NothingToTake : MoneyOutcome.InvalidAmount, take.BalanceMinor, null);
        var entry = new LedgerEntry(0, playerId, "credit", take.AmountMinor, take.BalanceMinor, "take", gameId, string.Join(",", take.RoundIds), requestId, nowMs);
        return new MoneyResult(take.Repeat ? MoneyOutcome.Duplicate : MoneyOutcome.Applied, take.BalanceMinor, entry);
    }
}
