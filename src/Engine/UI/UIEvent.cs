/*
 * Keeps callbacks in a list and runs them in the order added, on the caller's thread; the generic
 * variant also passes a value. There is no locking.
 */
namespace Tarvel.Engine.UI;

/// <summary>A listener list: add and remove by delegate identity; a throwing listener is logged and the rest still run.</summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new();
    public int ListenerCount => listeners.Count;
    public void AddListener(Action a) { if (a != null) listeners.Add(a); }
    /// <summary>
    /// Removes only the latest match: a delegate added twice still runs once after one removal. An
    /// absent one is ignored.
    /// </summary>
    public void RemoveListener(Action a) { var i = listeners.LastIndexOf(a); if (i >= 0) listeners.RemoveAt(i); }
    public void RemoveAllListeners() => listeners.Clear();
    public void Invoke()
    {
        // Runs over a copy, so listeners may add or remove during the call; such changes count
        // from the next Invoke.
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { Log.Error($"[UI] listener threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
    }
}

public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action<T> a) { var i = listeners.LastIndexOf(a); if (i >= 0) listeners.RemoveAt(i); }
    public void RemoveAllListeners() => listeners.Clear();
    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { Log.Error($"[UI] listener threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
    }
}
