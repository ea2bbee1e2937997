namespace Tarvel.Engine.RaylibBackend;

/// <summary>
/// Keeps the young generation small in a long-running window. The collector sizes its first generation from the
/// processor's cache (about 16 MB on a 32 MB L3), and a window that allocates a little every frame touches all of
/// it between two collections, so it stays resident; the setting that lowers it is read from the environment only,
/// before the runtime starts. Instead, the frame loop asks for a young collection itself once
/// <see cref="BudgetBytes"/> were allocated since the last one: with a live young set of a few hundred
/// kilobytes such a collection takes well under a millisecond, and the same few pages are used over and over.
/// </summary>
public sealed class YoungGenerationPacer
{
    /// <summary>Allocation between two young collections (the collector's own are still counted). At a table the
    /// app allocates 0.1-0.5 MB a second, so one collection every few seconds, each under a millisecond; 1 MB against
    /// 3 keeps 1-2 MB fewer young pages resident.</summary>
    public const long DefaultBudgetBytes = 1L * 1024 * 1024;

    private readonly Func<long> allocatedBytes;
    private readonly Func<int> youngCollections;
    private readonly Action collectYoung;
    private long allocatedAtLast;
    private int collectionsAtLast = -1;

    public YoungGenerationPacer(long budgetBytes = DefaultBudgetBytes)
        : this(budgetBytes, () => GC.GetTotalAllocatedBytes(precise: false), () => GC.CollectionCount(0),
            () => GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: false))
    {
    }

    /// <summary>With the counters and the collection given (tests step them by hand).</summary>
    public YoungGenerationPacer(long budgetBytes, Func<long> allocatedBytes, Func<int> youngCollections, Action collectYoung)
    {
        BudgetBytes = budgetBytes;
        this.allocatedBytes = allocatedBytes;
        this.youngCollections = youngCollections;
        this.collectYoung = collectYoung;
    }

    public long BudgetBytes { get; }

    /// <summary>Young collections this pacer asked for.</summary>
    public int Requested { get; private set; }

    /// <summary>Once a frame: collects the young generation when the budget is spent; true when it did.</summary>
    public bool Tick()
    {
        var allocated = allocatedBytes();
        var collections = youngCollections();
        if (collections != collectionsAtLast)
        {
            // A collection happened (the collector's own, or any of ours): count from here.
            collectionsAtLast = collections;
            allocatedAtLast = allocated;
            return false;
        }
        if (allocated - allocatedAtLast < BudgetBytes) return false;
        collectYoung();
        Requested++;
        collectionsAtLast = youngCollections();
        allocatedAtLast = allocatedBytes();
        return true;
    }
}
