using Tarvel.Engine.RaylibBackend;

namespace Tarvel.App.Tests;

/// <summary>The frame loop's young collections: one per budget of allocation, counted from the last collection of any kind.</summary>
public class YoungGenerationPacerTests
{
    sealed class FakeHeap
    {
        public long Allocated;
        public int Collections;
        public int Ours;
    }

    static (YoungGenerationPacer Pacer, FakeHeap Heap) Make(long budget = 1000)
    {
        var heap = new FakeHeap();
        var pacer = new YoungGenerationPacer(budget, () => heap.Allocated, () => heap.Collections, () => { heap.Collections++; heap.Ours++; });
        return (pacer, heap);
    }

    [Theory]
    // Allocation per frame, frames, collections asked for.
    [InlineData(0, 50, 0)]
    [InlineData(10, 99, 0)]   // 990 bytes: under one budget
    [InlineData(10, 101, 1)]  // the first tick only sets the origin
    [InlineData(250, 41, 10)] // 10,250 bytes at 250 a frame: a collection every fourth frame after the first
    [InlineData(5000, 4, 3)]  // a frame that allocates more than a budget collects once, not five times
    public void Collects_once_per_budget_spent(int perFrame, int frames, int expected)
    {
        var (pacer, heap) = Make();
        for (var i = 0; i < frames; i++)
        {
            heap.Allocated += perFrame;
            pacer.Tick();
        }
        Assert.Equal(expected, heap.Ours);
        Assert.Equal(expected, pacer.Requested);
    }

    [Fact]
    public void A_collection_the_runtime_made_itself_restarts_the_count()
    {
        var (pacer, heap) = Make();
        pacer.Tick();
        heap.Allocated += 900;
        pacer.Tick();
        heap.Collections++; // the collector's own
        heap.Allocated += 900;
        Assert.False(pacer.Tick());
        heap.Allocated += 900;
        Assert.False(pacer.Tick());
        heap.Allocated += 200;
        Assert.True(pacer.Tick());
        Assert.Equal(1, heap.Ours);
    }

    [Fact]
    public void The_real_collector_is_asked_for_young_collections_only()
    {
        var pacer = new YoungGenerationPacer(budgetBytes: 64 * 1024);
        pacer.Tick();
        var before2 = GC.CollectionCount(2);
        for (var i = 0; i < 200 && pacer.Requested == 0; i++)
        {
            GC.KeepAlive(new byte[8 * 1024]);
            pacer.Tick();
        }
        Assert.True(pacer.Requested >= 1);
        Assert.Equal(before2, GC.CollectionCount(2));
    }
}
