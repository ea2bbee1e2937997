namespace Tarvel.Engine;

/// <summary>
/// Work that runs beside the first frames (a local server starting, fonts baking) and that the first
/// screen waits for before it moves on. Added before boot from any thread; polled on the main thread,
/// where each item's continuation (or failure handler) runs once it has finished.
/// </summary>
public static class StartupWork
{
    private sealed record Item(string Name, Task Task, Action? Then, Action<Exception>? OnFailure);

    // Per engine; what is added before any engine exists (the app's start-up) goes to the first engine that asks.
    private sealed class Queue
    {
        public readonly List<Item> Items = new();
        public readonly Lock Gate = new();
        public bool Failed;
    }
    private static readonly EngineLocal<Queue> queues = new(() => new Queue());

    private static Queue Current
    {
        get
        {
            var engine = EngineRuntime.Current;
            var q = queues.On(engine);
            if (engine == null) return q;
            // Work added before the engine: by start-up code before there was any flow, or on this flow.
            Adopt(queues.Process, q);
            Adopt(queues.On(null), q);
            return q;
        }
    }

    private static void Adopt(Queue early, Queue into)
    {
        if (early == into) return;
        lock (early.Gate)
        {
            if (early.Items.Count == 0) return;
            lock (into.Gate) into.Items.AddRange(early.Items);
            early.Items.Clear();
        }
    }

    /// <summary>Whether work is still registered (running, or finished and not yet polled).</summary>
    public static bool Pending
    {
        get { var q = Current; lock (q.Gate) return q.Items.Count > 0; }
    }

    /// <summary>Whether every finished item succeeded so far.</summary>
    public static bool Succeeded => !Current.Failed;

    public static void Add(string name, Task task, Action? thenOnMainThread = null, Action<Exception>? onFailure = null)
    {
        var q = Current;
        lock (q.Gate) q.Items.Add(new Item(name, task, thenOnMainThread, onFailure));
    }

    /// <summary>Main thread: runs the continuations of finished items; true once nothing is left.</summary>
    public static bool Poll()
    {
        var q = Current;
        while (true)
        {
            Item? done;
            lock (q.Gate)
            {
                done = q.Items.FirstOrDefault(i => i.Task.IsCompleted);
                if (done == null) return q.Items.Count == 0;
                q.Items.Remove(done);
            }
            if (done.Task.IsCompletedSuccessfully)
            {
                try { done.Then?.Invoke(); }
                catch (Exception e) { Fail(q, done, e); }
            }
            else Fail(q, done, done.Task.Exception?.GetBaseException() ?? new OperationCanceledException(done.Name));
        }
    }

    private static void Fail(Queue q, Item item, Exception e)
    {
        q.Failed = true;
        Log.Error($"[Startup] {item.Name} failed: {e.Message}");
        try { item.OnFailure?.Invoke(e); }
        catch (Exception inner) { Log.Error($"[Startup] {item.Name}: failure handler threw {inner.Message}"); }
    }

    /// <summary>Forgets everything (tests).</summary>
    public static void Reset()
    {
        var q = Current;
        lock (q.Gate) q.Items.Clear();
        q.Failed = false;
    }
}
