/*
 * Implements the scene object: a component list, an active state, static searches and messages
 * dispatched by method name. The constructor attaches a Transform and enters the object as a scene
 * root before other components arrive through Attach. Lookups scan the component list and walk
 * Transform.children or Transform.Parent, while the static finders go through the runtime's scene
 * system. SendMessage resolves candidate methods by reflection, caches them per component type and
 * message name, then picks one for each component. Construction, SetActive and the static finders
 * call EngineRuntime.Require() for the runtime they work on.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tarvel.Engine;

public enum SendMessageOptions { DontRequireReceiver, RequireReceiver }

/// <summary>A scene object: name, tag, active flag, transform and components.</summary>
public sealed class GameObject : EngineObject
{
    private string name;
    /// <summary>
    /// The object's own switch. Writing the field directly, unlike SetActive, asks for no refresh
    /// of the cached activeInHierarchy.
    /// </summary>
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    internal Scene scene;
    /// <summary>
    /// Kept in the order of adding, with the Transform first because the constructor adds it before
    /// anything else. Lookups that return the first match depend on this order.
    /// </summary>
    internal readonly List<Component> components = new(4);

    public GameObject() : this("GameObject") { }

    /// <summary>Creates an object at the root of the scene being built, else of the active scene.</summary>
    public GameObject(string name, params Type[] componentTypes)
    {
        this.name = name ?? "";
        var runtime = EngineRuntime.Require();
        // The Transform enters the list directly, not through Attach, so the constructor makes no
        // OnAttached call for it. It, the scene and the active state are in place before
        // componentTypes are added, so their OnAttached sees a complete object.
        Transform = new Transform();
        Transform.AttachTo(this);
        components.Add(Transform);
        scene = runtime.Scenes.SceneForNewObjects;
        scene.AddRoot(this);
        // A new root has activeSelf true and no parent, so the scene alone decides: while it is
        // not loaded, the object starts inactive in the hierarchy.
        activeInHierarchy = scene.IsLoaded;
        foreach (var t in componentTypes) AddComponent(t);
    }

    public override string Name { get => name; set => name = value ?? ""; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Layer 0..31, matched against a camera's culling mask.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene Scene => scene;
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        // Setting the current value again does nothing, so the refresh runs only on a change. The
        // field must be stored first because RefreshActive receives the object, not the new value.
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        EngineRuntime.Require().World.RefreshActive(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        // Rejects what cannot be instantiated as a component, and a second Transform. The type
        // also needs a public parameterless constructor, or Activator.CreateInstance throws.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// The owner is set and the component listed before OnAttached runs, so that callback can reach
    /// its object and find itself through GetComponent. A destroyed object is refused before either
    /// side changes.
    /// </summary>
    private Component Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object \"{name}\".");
        c.AttachTo(this);
        components.Add(c);
        c.OnAttached();
        return c;
    }

    /// <summary>
    /// The test is a type pattern, so T may be an interface or base class; the earliest added match
    /// that is not destroyed wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        // The null-forgiving mark only quiets the compiler: component is null whenever the method
        // returns false.
        component = c!;
        return c != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first unless appending) without allocating.</summary>
    public void GetComponents<T>(List<T> results, bool append = false) where T : class
    {
        if (!append) results.Clear();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>This object first, then descendants depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // This check comes before the recursion, so an inactive object hides its whole subtree
        // from the search, not just its own components.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Cleared once here, then Collect appends at each level; clearing there would discard what
        // the ancestors had already contributed.
        results.Clear();
        Collect(this, results, includeInactive);

        static void Collect(GameObject go, List<T> results, bool includeInactive)
        {
            if (!includeInactive && !go.ActiveInHierarchy) return;
            go.GetComponents(results, append: true);
            foreach (var child in go.Transform.children) Collect(child.GameObject, results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        // Starts at this object and ends past the root, whose Parent is null. An inactive level is
        // passed over rather than ending the walk, since continue still advances to the parent.
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- finding ----

    /// <summary>
    /// First active object with this exact name (ordinal) in any loaded scene, persistent objects included.
    /// A name with '/' is a path from a root object ("Parent/Child").
    /// </summary>
    public static GameObject? Find(string nameOrPath)
    {
        var scenes = EngineRuntime.Require().Scenes;
        if (nameOrPath.Contains('/'))
        {
            // "/A/B/C" becomes "A/B/C" with slash at 1, so rootName is "A" and "B/C" goes to
            // Transform.Find. "/A" has no slash left after trimming and matches the root itself.
            var path = nameOrPath.TrimStart('/');
            var slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var root in scenes.EnumerateRoots())
            {
                if (root.name != rootName) continue;
                var hit = slash < 0 ? root.Transform : root.Transform.Find(path[(slash + 1)..]);
                // Roots may share a name, so a missing or inactive hit moves on to the next root
                // instead of ending the search.
                if (hit != null && hit.GameObject.ActiveInHierarchy) return hit.GameObject;
            }
            return null;
        }
        return scenes.FindByName(nameOrPath, activeSceneOnly: false, includeInactive: false);
    }

    /// <summary>First object with this exact name in the active scene only, walking roots in order, parent before children.</summary>
    public static GameObject? FindInActiveScene(string name, bool includeInactive = true) =>
        EngineRuntime.Require().Scenes.FindByName(name, activeSceneOnly: true, includeInactive);

    /// <summary>First object with this exact name in all loaded scenes and the persistent objects.</summary>
    public static GameObject? FindAnywhere(string name, bool includeInactive = true) =>
        EngineRuntime.Require().Scenes.FindByName(name, activeSceneOnly: false, includeInactive);

    public static GameObject? FindWithTag(string tag)
    {
        // Returns on the first match, so among equally tagged objects the scene system's
        // enumeration order decides.
        foreach (var go in EngineRuntime.Require().Scenes.EnumerateAllObjects(false))
            if (go.CompareTag(tag)) return go;
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        EngineRuntime.Require().Scenes.EnumerateAllObjects(false).Where(g => g.CompareTag(tag)).ToArray();

    // ---- messages ----

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> MessageCache = new();

    /// <summary>
    /// Calls every method called <paramref name="methodName"/> (no parameter, or one parameter that accepts the argument)
    /// on the components of this object. Inactive objects receive nothing. Returns whether any receiver was found.
    /// </summary>
    public bool SendMessage(string methodName, object? argument = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
    {
        var any = false;
        if (!IsDestroyed && ActiveInHierarchy)
        {
            // Loops over a snapshot because a receiver may add components, and changing the list
            // during foreach would throw. A component destroyed by an earlier receiver is still in
            // the snapshot, hence the check inside.
            foreach (var c in components.ToArray())
            {
                if (c.IsDestroyed) continue;
                // At most one method runs per component, even when overloads exist. The cache
                // stores candidates by type and name; the pick is repeated per call because it
                // depends on the argument.
                var m = PickReceiver(MessageCache.GetOrAdd((c.GetType(), methodName), static key => ResolveReceivers(key.Item1, key.Item2)), argument);
                if (m == null) continue;
                var ps = m.GetParameters();
                // A null argument cannot be passed as a value type, so such a parameter gets its
                // default: an int receives 0. Reference parameters receive null.
                object?[]? args = ps.Length == 0 ? null
                    : [argument ?? (ps[0].ParameterType.IsValueType ? Activator.CreateInstance(ps[0].ParameterType) : null)];
                // Set before the call, so a receiver that throws still counts as found; its
                // exception is logged and the remaining components still get the message.
                any = true;
                try { m.Invoke(c, args); }
                catch (TargetInvocationException ex) when (ex.InnerException != null)
                {
                    Log.Error($"[Engine] message {methodName} on \"{name}\" threw {ex.InnerException.GetType().Name}: {ex.InnerException.Message}");
                }
            }
        }
        if (!any && options == SendMessageOptions.RequireReceiver)
            Log.Error($"[Engine] message {methodName} has no receiver on \"{name}\"");
        return any;
    }

    /// <summary>Sends to this object and every active descendant.</summary>
    public void BroadcastMessage(string methodName, object? argument = null)
    {
        if (!ActiveInHierarchy) return;
        SendMessage(methodName, argument);
        // Iterates over a copy because a receiver may change the child list. Each child repeats
        // the active check, so an inactive one cuts off its own subtree.
        foreach (var child in Transform.children.ToArray()) child.GameObject.BroadcastMessage(methodName, argument);
    }

    /// <summary>Sends a message to the first active object of this name in any loaded scene. A missing object is not an error.</summary>
    public static bool SendMessageTo(string objectName, string methodName, object? argument = null)
    {
        var target = EngineRuntime.Require().Scenes.FindByName(objectName, activeSceneOnly: false, includeInactive: false);
        if (target == null)
        {
            Log.Debug($"[Engine] message {methodName}: no object named \"{objectName}\"");
            return false;
        }
        return target.SendMessage(methodName, argument);
    }

    /// <summary>
    /// Walks from the concrete type up to, but not including, object. Reading each level with
    /// DeclaredOnly also finds private methods of base classes, which a lookup on the derived type
    /// omits. Comparing base definitions keeps an override and drops the method it overrides, so a
    /// virtual method is listed once. The result runs from most derived to base, which PickReceiver
    /// relies on.
    /// </summary>
    private static MethodInfo[] ResolveReceivers(Type type, string name)
    {
        var found = new List<MethodInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition && !found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                    found.Add(m);
        return found.ToArray();
    }

    // With an argument the one-parameter overload that accepts it wins; without one, the parameterless overload.
    private static MethodInfo? PickReceiver(MethodInfo[] candidates, object? argument)
    {
        // The first fit of each kind is kept, so derived methods win. With argument 5, M(int)
        // beats M(), but M(float) does not fit because no numeric conversion is tried, leaving
        // M(). Without an argument M() wins, and a one-parameter method is the fallback.
        MethodInfo? zero = null, one = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) zero ??= m;
            else if (argument == null || ps[0].ParameterType.IsInstanceOfType(argument)) one ??= m;
        }
        return argument == null ? zero ?? one : one ?? zero;
    }
}
