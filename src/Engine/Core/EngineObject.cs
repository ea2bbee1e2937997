namespace Tarvel.Engine;

/// <summary>Base of every object the engine owns (scene objects, components). Holds identity and the destroy entry points.</summary>
public abstract class EngineObject
{
    private static int nextInstanceId = 1;
    private readonly int instanceId = Interlocked.Increment(ref nextInstanceId);

    public virtual string Name { get; set; } = "";

    /// <summary>True once the object has really been destroyed (end of frame after <see cref="Destroy"/>).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a <see cref="Destroy"/> call and the end of that frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public int GetInstanceID() => instanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys an object or component at the end of the current frame (or after <paramref name="delaySeconds"/> of scaled time).</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        EngineRuntime.Require().World.ScheduleDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys at once. Prefer <see cref="Destroy"/> during a frame.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        EngineRuntime.Require().World.DestroyNow(obj);
    }

    /// <summary>Keeps the root of this object's hierarchy alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go == null || go.IsDestroyed) return;
        EngineRuntime.Require().Scenes.MoveToPersistent(go.Transform.Root.GameObject);
    }

    /// <summary>First live component of type T in any loaded scene (persistent objects included).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in EngineRuntime.Require().Scenes.EnumerateAllObjects(includeInactive))
        {
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in EngineRuntime.Require().Scenes.EnumerateAllObjects(includeInactive))
            go.GetComponents(list, append: true);
        return list;
    }
}

public static class EngineObjectExtensions
{
    /// <summary>False for null and for destroyed objects: the check game code uses for "does it still exist".</summary>
    public static bool IsAlive(this EngineObject? obj) => obj != null && !obj.IsDestroyed;
}
