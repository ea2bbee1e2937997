namespace Tarvel.Engine;

/// <summary>Base of every object the engine owns (scene objects, components). Holds identity and the destroy entry points.</summary>
public abstract class EngineObject
{
    private static int nextInstanceId = 1;
    private int instanceId = Interlocked.Increment(ref nextInstanceId);

    /// <summary>Gives a member-wise copy its own identity.</summary>
    internal void RenewIdentity()
    {
        instanceId = Interlocked.Increment(ref nextInstanceId);
        IsDestroyed = false;
        IsDestroyPending = false;
    }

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

    /// <summary>
    /// Copies an object with its children and components (fields copied member-wise; fields that point into the
    /// copied hierarchy are redirected to the copies). The copy goes under <paramref name="parent"/>, else to the root
    /// of the scene being built or the active scene, and wakes up like a new object.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("Cannot copy a destroyed object.", nameof(original));
        return ObjectCloner.Clone(original, parent, worldPositionStays);
    }

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, Transform? parent = null)
    {
        var copy = Instantiate(original, parent);
        copy.Transform.Position = position;
        return copy;
    }

    /// <summary>Copies the component's object and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var src = original.GameObject;
        var index = src.components.IndexOf(original);
        var copy = Instantiate(src, parent);
        return (T)copy.components[index];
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
