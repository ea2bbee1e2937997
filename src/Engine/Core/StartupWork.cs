namespace Tarvel.Engine;

/// <summary>
/// Work that runs beside the first frames (a local server starting, fonts baking) and that the first
/// screen waits for before it moves on. Added before boot from any thread; polled on the main thread,
/// where each item's continuation (or failure handler) runs once it has finished.
/// </summary>
public static class StartupWork
{
    private sealed record Item(string Name, Task Task, Action? Then, Action<Exception>? OnFailure);

    private static readonly List<Item> items = new();
    private static readonly Lock gate = new();
    private static bool failed;

    /// <summary>Whether work is still registered (running, or finished and not yet polled).</summary>
    public static bool Pending
    {
        get { lock (gate) return items.Count > 0; }
    }

    /// <summary>Whether every finished item succeeded so far.</summary>
    public static bool Succeeded => !failed;

    public static void Add(string name, Task task, Action? thenOnMainThread = null, Action<Exception>? onFailure = null)
    {
        lock (gate) items.Add(new Item(name, task, thenOnMainThread, onFailure));
    }

    /// <summary>Main thread: runs the continuations of finished items; true once nothing is left.</summary>
    public static bool Poll()
    {
        while (true)
        {
            Item? done;
            lock (gate)
            {
                done = items.FirstOrDefault(i => i.Task.IsCompleted);
                if (done == null) return items.Count == 0;
                items.Remove(done);
            }
            if (done.Task.IsCompletedSuccessfully)
            {
                try { done.Then?.Invoke(); }
                catch (Exception e) { Fail(done, e); }
            }
            else Fail(done, done.Task.Exception?.GetBaseException() ?? new OperationCanceledException(done.Name));
        }
    }

    private static void Fail(Item item, Exception e)
    {
        failed = true;
        Log.Error($"[Startup] {item.Name} failed: {e.Message}");
        try { item.OnFailure?.Invoke(e); }
        catch (Exception inner) { Log.Error($"[Startup] {item.Name}: failure handler threw {inner.Message}"); }
    }

    /// <summary>Forgets everything (tests).</summary>
    public static void Reset()
    {
        lock (gate) items.Clear();
        failed = false;
    }
}
