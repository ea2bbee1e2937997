/*
 * These tests run several engines side by side and check that EngineRuntime.Current, EngineLocal
 * values and log captures follow the flow of execution they belong to. A flow passes into the
 * tasks and threads it starts, so the tests use ExecutionContext.SuppressFlow where they need a
 * task or thread that inherits nothing. Semaphores and a countdown force the interleavings that
 * matter, which keeps the results independent of scheduling.
 */
using Tarvel.Engine.Hosting;

namespace Tarvel.Engine.Tests;

/// <summary>Which engine a call goes to when several run side by side, and the per-engine values behind static names.</summary>
public class EngineFlowTests
{
    private static readonly EngineLocal<int> Counter = new(7);
    /// <summary>
    /// Takes a factory rather than a value so that each engine gets a list of its own. One default
    /// list would be shared and collect everybody's entries.
    /// </summary>
    private static readonly EngineLocal<List<string>> Bag = new(() => new List<string>());

    private static async Task<HeadlessHost> CreateInHelperAsync()
    {
        // Makes the rest run as a continuation, so the host is really created inside the async
        // helper and not in the caller's synchronous part.
        await Task.Yield();
        return new HeadlessHost();
    }

    [Fact]
    public async Task Engines_on_separate_flows_keep_their_own_current_engine_and_values_across_awaits()
    {
        // Both start at zero, so neither flow can step until the test releases the first turn.
        var turn = new[] { new SemaphoreSlim(0), new SemaphoreSlim(0) };
        var seen = new List<string>[] { new(), new() };
        async Task Run(int me)
        {
            using var host = new HeadlessHost();
            Counter.Value = 100 + me;
            Bag.Value.Add("mine:" + me);
            for (int round = 0; round < 3; round++)
            {
                // Strict alternation: each flow steps, then hands over, so both engines are alive throughout.
                await turn[me].WaitAsync();
                host.Step();
                seen[me].Add($"{EngineRuntime.Current == host.Engine}:{Counter.Value}:{string.Join(",", Bag.Value)}");
                turn[1 - me].Release();
            }
        }
        var a = Task.Run(() => Run(0));
        var b = Task.Run(() => Run(1));
        // Starts the alternation 0, 1, 0, 1, 0, 1. Without it both flows would wait forever.
        turn[0].Release();
        await Task.WhenAll(a, b);

        Assert.Equal(Enumerable.Repeat("True:100:mine:0", 3), seen[0]);
        Assert.Equal(Enumerable.Repeat("True:101:mine:1", 3), seen[1]);
    }

    [Fact]
    public async Task An_engine_made_in_an_awaited_helper_is_the_callers_once_the_flow_has_begun()
    {
        // What an async method changes in its execution context does not reach its caller. The
        // flow must therefore begin here, before the await, for the helper's engine to be seen
        // afterwards.
        EngineRuntime.BeginFlow();
        using var host = await CreateInHelperAsync();
        Assert.Same(host.Engine, EngineRuntime.Current);

        // Threads and tasks the flow starts see its engine; a thread outside every flow sees none.
        EngineRuntime? onTask = await Task.Run(() => EngineRuntime.Current);
        EngineRuntime? unflowed = null;
        // The thread is started inside this block so that it inherits no context. The block
        // contains no await, since the suppression must be undone on the thread that set it.
        using (ExecutionContext.SuppressFlow())
        {
            var t = new Thread(() => unflowed = EngineRuntime.Current);
            t.Start();
            t.Join();
        }
        Assert.Same(host.Engine, onTask);
        Assert.Null(unflowed);

        // The using disposes the host once more at the end of the test, so Dispose has to bear a
        // second call.
        host.Dispose();
        Assert.Null(EngineRuntime.Current);
    }

    [Fact]
    public void A_new_engine_on_a_flow_stops_the_previous_one_and_starts_from_fresh_values()
    {
        var first = new HeadlessHost();
        Counter.Value = 1;
        Bag.Value.Add("first");
        using var second = new HeadlessHost();

        Assert.False(first.Engine.IsRunning);
        Assert.Same(second.Engine, EngineRuntime.Current);
        Assert.Equal(7, Counter.Value);
        Assert.Empty(Bag.Value);
        // The stopped engine keeps its own value, which can still be read by naming that engine.
        Assert.Equal(1, Counter.On(first.Engine));
    }

    [Fact]
    public async Task What_a_flow_sets_before_its_engine_is_where_that_engine_starts_and_no_other_flow_sees_it()
    {
        var option = new EngineLocal<string>("default");
        var list = new EngineLocal<List<int>>(() => new List<int>());
        // Holds both flows until each has set its values, so a leak between them would show up as
        // the wrong letter or count.
        var bothSet = new CountdownEvent(2);
        async Task<(string Before, string OnEngine, int Items)> Run(string mine)
        {
            await Task.Yield();
            EngineRuntime.BeginFlow();
            string before = option.Value;
            option.Value = mine;
            // This changes the list in place without assigning the value. The engine takes over
            // the assigned option but starts with an empty list, hence the expected count of 0.
            list.Value.Add(1);
            bothSet.Signal();
            bothSet.Wait();
            using var host = new HeadlessHost();
            return (before, option.Value, list.Value.Count);
        }
        Task<(string, string, int)> a, b;
        using (ExecutionContext.SuppressFlow())
        {
            a = Task.Run(() => Run("a"));
            b = Task.Run(() => Run("b"));
        }
        Assert.Equal(("default", "a", 0), await a);
        Assert.Equal(("default", "b", 0), await b);
        Assert.Equal("default", option.Value);
    }

    [Fact]
    public async Task A_log_capture_sees_its_own_flows_lines_and_not_another_flows()
    {
        var otherWrote = new SemaphoreSlim(0);
        var thisWrote = new SemaphoreSlim(0);
        Task<string[]> otherTask;
        // Another test's flow: started apart from this one, as the test runner starts each test.
        using (ExecutionContext.SuppressFlow())
            otherTask = Task.Run(async () =>
            {
                using var otherCap = Log.Capture();
                Log.Info("[Test] from the other flow");
                otherWrote.Release();
                // Keeps the other capture open until this flow has written its lines. Otherwise
                // their absence there would prove nothing.
                await thisWrote.WaitAsync();
                return otherCap.Messages.ToArray();
            });
        using var cap = Log.Capture();
        await otherWrote.WaitAsync();
        Log.Info("[Test] from this flow");
        await Task.Run(() => Log.Info("[Test] from a task of this flow"));
        thisWrote.Release();
        var otherSaw = await otherTask;

        Assert.Contains(cap.Messages, m => m.Contains("from this flow"));
        Assert.Contains(cap.Messages, m => m.Contains("from a task of this flow"));
        Assert.DoesNotContain(cap.Messages, m => m.Contains("from the other flow"));
        Assert.Contains(otherSaw, m => m.Contains("from the other flow"));
        // "this flow" occurs in both messages written here, so one check covers the direct line
        // and the one from the task.
        Assert.DoesNotContain(otherSaw, m => m.Contains("this flow"));
    }
}
