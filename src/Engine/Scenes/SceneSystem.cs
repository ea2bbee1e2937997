namespace Tarvel.Engine;

/// <summary>
/// Scene registry and loading for one engine. Requests made during a frame are applied at the
/// scene-load point at the start of the next frame (after input). A single load, in order:
/// 1. every loaded scene is unloaded: its objects get OnDisable then OnDestroy, then SceneUnloaded(old) is raised;
/// 2. the new scene becomes the active scene and its builder runs;
/// 3. ActiveSceneChanged(previous, new) is raised;
/// 4. Awake then OnEnable run for the new objects, roots in order, parent before children;
/// 5. SceneLoaded(new, Single) is raised;
/// 6. Start runs for the new objects in the start phase of the same frame.
/// An additive load runs steps 2 (without changing the active scene), 4, 5 and 6.
/// </summary>
public sealed class SceneSystem
{
    private readonly EngineRuntime runtime;
    private readonly Dictionary<string, SceneBuilder> builders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = new();
    private readonly List<PendingSceneRequest> pending = new();
    private readonly Stack<Scene> building = new();
    private Scene active;

    internal event Action<Scene, LoadSceneMode>? sceneLoaded;
    internal event Action<Scene, Scene>? activeSceneChanged;
    internal event Action<Scene>? sceneUnloaded;

    internal SceneSystem(EngineRuntime runtime)
    {
        this.runtime = runtime;
        Persistent = new Scene("DontDestroyOnLoad", persistent: true) { IsLoaded = true };
        active = new Scene("", persistent: false) { IsLoaded = true, IsPlaceholder = true };
        loaded.Add(active);
    }

    /// <summary>The scene that holds objects kept across loads.</summary>
    public Scene Persistent { get; }
    public Scene ActiveScene => active;
    public IReadOnlyList<Scene> LoadedScenes => loaded;
    public bool HasPendingRequests => pending.Count > 0;
    internal Scene SceneForNewObjects => building.Count > 0 ? building.Peek() : active;

    public void Register(string name, SceneBuilder builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        builders[name] = builder ?? throw new ArgumentNullException(nameof(builder));
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);
    public IEnumerable<string> RegisteredNames => builders.Keys;

    public AsyncOperation RequestLoad(string name, LoadSceneMode mode)
    {
        var op = new AsyncOperation();
        if (!builders.ContainsKey(name))
        {
            Log.Error($"[SceneManager] no scene named \"{name}\" is registered");
            op.Fail();
            return op;
        }
        pending.Add(new PendingSceneRequest(name, null, mode, op));
        return op;
    }

    public AsyncOperation RequestUnload(Scene scene)
    {
        var op = new AsyncOperation();
        pending.Add(new PendingSceneRequest(null, scene, LoadSceneMode.Additive, op));
        return op;
    }

    public bool SetActive(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsPersistent || !loaded.Contains(scene)) return false;
        if (scene == active) return true;
        var previous = active;
        active = scene;
        RaiseActiveChanged(previous, scene);
        return true;
    }

    public Scene? GetByName(string name)
    {
        foreach (var s in loaded) if (!s.IsPlaceholder && s.Name == name) return s;
        return null;
    }

    /// <summary>The scene-load point: applies the requests queued before it began; later ones wait a frame.</summary>
    internal void ApplyPending()
    {
        if (pending.Count == 0) return;
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var req in batch)
        {
            if (req.Name != null) LoadNow(req.Name, req.Mode);
            else if (req.Scene != null) UnloadNow(req.Scene);
            req.Operation.Complete();
        }
    }

    /// <summary>Loads at once (used for the first scene and by hosts; game code should use the queued load).</summary>
    internal Scene? LoadNow(string name, LoadSceneMode mode)
    {
        if (!builders.TryGetValue(name, out var builder))
        {
            Log.Error($"[SceneManager] no scene named \"{name}\" is registered");
            return null;
        }
        var previous = active;
        Log.Info($"[SceneManager] loading \"{name}\" ({(mode == LoadSceneMode.Single ? "single" : "additive")})");
        if (mode == LoadSceneMode.Single)
            foreach (var old in loaded.ToArray()) DestroyScene(old);

        var scene = new Scene(name) { IsLoaded = true, IsBuilding = true };
        loaded.Add(scene);
        if (mode == LoadSceneMode.Single) active = scene;
        building.Push(scene);
        try { builder(scene); }
        catch (Exception ex) { Log.Error($"[SceneManager] builder of \"{name}\" threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        finally
        {
            building.Pop();
            scene.IsBuilding = false;
        }
        if (mode == LoadSceneMode.Single) RaiseActiveChanged(previous, scene);
        runtime.World.AwakeBuiltScene(scene);
        Raise(sceneLoaded, h => h(scene, mode), "SceneLoaded");
        return scene;
    }

    internal void UnloadNow(Scene scene)
    {
        if (!loaded.Contains(scene)) return;
        if (loaded.Count(s => !s.IsPlaceholder) <= 1 && !scene.IsPlaceholder)
        {
            Log.Warn($"[SceneManager] cannot unload \"{scene.Name}\": it is the only loaded scene");
            return;
        }
        DestroyScene(scene);
        if (active == scene)
        {
            var previous = active;
            active = loaded.FirstOrDefault(s => !s.IsPlaceholder) ?? loaded[0];
            RaiseActiveChanged(previous, active);
        }
    }

    private void DestroyScene(Scene scene)
    {
        // OnDestroy handlers may create objects in the dying scene; those go with it.
        for (var pass = 0; scene.roots.Count > 0 && pass < 8; pass++)
            foreach (var root in scene.roots.ToArray()) runtime.World.DestroyNow(root);
        scene.roots.Clear();
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (!scene.IsPlaceholder) Raise(sceneUnloaded, h => h(scene), "SceneUnloaded");
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.scene == Persistent) return;
        root.scene.RemoveRoot(root);
        Persistent.AddRoot(root);
        SetSceneRecursive(root, Persistent);
    }

    internal static void SetSceneRecursive(GameObject go, Scene scene)
    {
        go.scene = scene;
        foreach (var c in go.Transform.children) SetSceneRecursive(c.GameObject, scene);
    }

    internal GameObject? FindByName(string name, bool activeSceneOnly, bool includeInactive)
    {
        if (activeSceneOnly) return active.Find(name, includeInactive);
        foreach (var s in loaded)
        {
            var hit = s.Find(name, includeInactive);
            if (hit != null) return hit;
        }
        return Persistent.Find(name, includeInactive);
    }

    /// <summary>Roots of every loaded scene in load order, then the persistent roots.</summary>
    internal IEnumerable<GameObject> EnumerateRoots()
    {
        foreach (var s in loaded.ToArray())
            foreach (var r in s.roots.ToArray()) yield return r;
        foreach (var r in Persistent.roots.ToArray()) yield return r;
    }

    internal IEnumerable<GameObject> EnumerateAllObjects(bool includeInactive)
    {
        foreach (var root in EnumerateRoots())
            foreach (var go in Walk(root, includeInactive)) yield return go;
    }

    internal static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
        if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) yield break;
        yield return go;
        foreach (var c in go.Transform.children.ToArray())
            foreach (var d in Walk(c.GameObject, includeInactive)) yield return d;
    }

    private void RaiseActiveChanged(Scene previous, Scene next) =>
        Raise(activeSceneChanged, h => h(previous, next), "ActiveSceneChanged");

    private static void Raise<T>(T? handlers, Action<T> invoke, string what) where T : Delegate
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { invoke((T)d); }
            catch (Exception ex) { Log.Error($"[SceneManager] {what} handler threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
    }

    private sealed record PendingSceneRequest(string? Name, Scene? Scene, LoadSceneMode Mode, AsyncOperation Operation);
}

/// <summary>A queued scene operation; yield it in a routine to wait until it has been applied.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    public bool IsDone { get; private set; }
    public bool Failed { get; private set; }
    public float Progress => IsDone ? 1f : 0f;
    public event Action<AsyncOperation>? Completed;
    public override bool KeepWaiting => !IsDone;

    internal void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        try { Completed?.Invoke(this); }
        catch (Exception ex) { Log.Error($"[SceneManager] operation handler threw {ex.GetType().Name}: {ex.Message}"); }
    }

    internal void Fail() { Failed = true; Complete(); }
}

/// <summary>Static scene facade for game code; works on the current engine.</summary>
public static class SceneManager
{
    private static SceneSystem S => EngineRuntime.Require().Scenes;

    public static void RegisterScene(string name, SceneBuilder builder) => S.Register(name, builder);

    /// <summary>Queues a load; it takes effect at the start of the next frame.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.RequestLoad(name, mode);
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.RequestLoad(name, mode);
    public static AsyncOperation UnloadSceneAsync(Scene scene) => S.RequestUnload(scene);
    public static AsyncOperation? UnloadSceneAsync(string name) => S.GetByName(name) is { } s ? S.RequestUnload(s) : null;

    public static Scene GetActiveScene() => S.ActiveScene;
    public static bool SetActiveScene(Scene scene) => S.SetActive(scene);
    public static Scene? GetSceneByName(string name) => S.GetByName(name);
    public static int SceneCount => S.LoadedScenes.Count(s => !s.IsPlaceholder);
    public static Scene GetSceneAt(int index) => S.LoadedScenes.Where(s => !s.IsPlaceholder).ElementAt(index);

    public static event Action<Scene, LoadSceneMode>? SceneLoaded { add => S.sceneLoaded += value; remove { if (EngineRuntime.Current is { } e) e.Scenes.sceneLoaded -= value; } }
    public static event Action<Scene, Scene>? ActiveSceneChanged { add => S.activeSceneChanged += value; remove { if (EngineRuntime.Current is { } e) e.Scenes.activeSceneChanged -= value; } }
    public static event Action<Scene>? SceneUnloaded { add => S.sceneUnloaded += value; remove { if (EngineRuntime.Current is { } e) e.Scenes.sceneUnloaded -= value; } }
}
