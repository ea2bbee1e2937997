using Tarvel.Engine.Hosting;

namespace Tarvel.Engine.Tests;

public sealed class FramePhaseTests
{
    private sealed class Queue : IFrameDispatcher
    {
        public readonly List<string> Pending = [];
        public readonly List<string> Delivered = [];
        public void DispatchFrame() { Delivered.AddRange(Pending); Pending.Clear(); }
    }

    private sealed class Reader : Behaviour
    {
        public Queue? Source;
        public List<int> Seen { get; } = [];
        protected override void Update() => Seen.Add(Source!.Delivered.Count);
    }

    [Fact]
    public void Dispatchers_run_after_start_and_before_every_update_of_the_frame()
    {
        using var host = new HeadlessHost();
        var queue = new Queue();
        host.RegisterScene("S", _ =>
        {
            // Two readers, one made before and one after whatever delivers: both see the frame's events.
            new GameObject("First").AddComponent<Reader>().Source = queue;
            new GameObject("Second").AddComponent<Reader>().Source = queue;
        });
        host.Boot("S");
        host.Engine.AddDispatcher(queue);
        queue.Pending.Add("e1");
        host.Step();
        var readers = EngineObject.FindObjectsOfType<Reader>(true);
        Assert.All(readers, r => Assert.Equal(1, r.Seen[^1]));
        host.Engine.RemoveDispatcher(queue);
        queue.Pending.Add("e2");
        host.Step();
        Assert.All(readers, r => Assert.Equal(1, r.Seen[^1]));
    }

    private sealed class CallsFromAnotherThread : Behaviour
    {
        public Exception? Caught;
        protected override void Update()
        {
            var worker = new Thread(() =>
            {
                try { MainThread.Check("Test API"); }
                catch (InvalidOperationException ex) { Caught = ex; }
            });
            worker.Start();
            worker.Join();
            MainThread.Check("Test API"); // the frame's own thread is fine
        }
    }

#if DEBUG
    [Fact]
    public void A_main_thread_only_call_from_another_thread_during_a_frame_throws_in_debug_builds()
    {
        using var host = new HeadlessHost();
        CallsFromAnotherThread? probe = null;
        host.RegisterScene("S", _ => probe = new GameObject("Probe").AddComponent<CallsFromAnotherThread>());
        host.Boot("S");
        host.Step();
        Assert.NotNull(probe!.Caught);
        Assert.Contains("Test API is main thread only", probe.Caught!.Message);
    }
#endif
}
