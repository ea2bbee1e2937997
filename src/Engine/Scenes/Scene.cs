namespace Tarvel.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded (or unloaded) scene: its name and ordered root objects.</summary>
public sealed class Scene
{
    private static int nextHandle = 1;
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
        Handle = Interlocked.Increment(ref nextHandle);
    }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>True for the scene that holds objects kept across loads.</summary>
    public bool IsPersistent { get; }
    /// <summary>True while the scene's builder runs (Awake is held back until it returns).</summary>
    public bool IsBuilding { get; internal set; }
    internal bool IsPlaceholder { get; init; }

    public int RootCount => roots.Count;
    public GameObject[] GetRootGameObjects() => roots.ToArray();
    public void GetRootGameObjects(List<GameObject> results) { results.Clear(); results.AddRange(roots); }

    /// <summary>First object with this exact name, roots in order, parent before children.</summary>
    public GameObject? Find(string name, bool includeInactive = true)
    {
        foreach (var root in roots)
        {
            var hit = FindIn(root, name, includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    internal static GameObject? FindIn(GameObject go, string name, bool includeInactive)
    {
        if (!includeInactive && !go.ActiveInHierarchy) return null;
        if (!go.IsDestroyed && string.Equals(go.Name, name, StringComparison.Ordinal)) return go;
        foreach (var c in go.Transform.children)
        {
            var hit = FindIn(c.GameObject, name, includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    internal void AddRoot(GameObject go) => roots.Add(go);
    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    public override string ToString() => Name;
}

/// <summary>Creates a scene's objects. Runs with the scene as the target of new objects.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>Marks a static method <c>void M(Scene scene)</c> as the builder of the named scene (found by assembly scan).</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class SceneBuilderAttribute(string sceneName) : Attribute
{
    public string SceneName { get; } = sceneName;
}
