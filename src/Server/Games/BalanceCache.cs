using Tarvel.Server.Store;

namespace Tarvel.Server.Games;

/// <summary>Balances read once from the store and kept until the store writes that player's balance again. A read that
/// raced a write is not kept (a version per player), so the cache never holds a value older than the store's.</summary>
public sealed class BalanceCache
{
    private readonly IGameStore store;
    private readonly object gate = new();
    private readonly Dictionary<string, long> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> versions = new(StringComparer.Ordinal);

    public BalanceCache(IGameStore store)
    {
        this.store = store;
        store.BalanceWritten += Invalidate;
    }

    public long Get(string playerId)
    {
        long version;
        lock (gate)
        {
            if (values.TryGetValue(playerId, out long cached)) return cached;
            version = versions.GetValueOrDefault(playerId);
        }
        long? balance = store.GetBalance(playerId);
        if (balance is null) return 0; // not a player (yet): nothing to keep
        lock (gate)
        {
            if (versions.GetValueOrDefault(playerId) == version) values[playerId] = balance.Value;
        }
        return balance.Value;
    }

    public void Invalidate(string playerId)
    {
        lock (gate)
        {
            values.Remove(playerId);
            versions[playerId] = versions.GetValueOrDefault(playerId) + 1;
        }
    }
}
