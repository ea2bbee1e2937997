namespace Tarvel.Engine;

/// <summary>Fills the resource registry on demand. Return false for a path it does not know.</summary>
public interface IResourceProvider
{
    bool TryLoad(string path, Type type, out object? asset);
}

/// <summary>A provider that can drop what it made for a path once nothing asks for it any more.</summary>
public interface IReleasingResourceProvider : IResourceProvider
{
    void Forget(string path);
}

/// <summary>
/// Assets by path ("Art/Felt"). Explicit registrations win; then aliases; then providers in order; loads are cached.
/// What providers made is cached per scene: after a scene change, entries the new scene did not ask for while it
/// was built and started are dropped (<see cref="ReleaseUnused"/>), so a scene's art goes with it unless the next
/// one uses it. Explicit registrations stay.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, List<object>> assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> aliases = new(StringComparer.Ordinal);
    // What providers (or aliases, with no provider) made, stamped with the generation that last asked for it.
    private readonly Dictionary<string, (int Generation, IResourceProvider? Provider)> provided = new(StringComparer.Ordinal);
    private readonly List<string> dropping = new();

    /// <summary>Counts scene changes; what is asked for is stamped with it.</summary>
    public int Generation { get; private set; }

    /// <summary>Raised by <see cref="ReleaseUnused"/>: caches of their own drop what was not used since <see cref="Generation"/> began.</summary>
    public event Action<int>? Releasing;

    /// <summary>A new scene is being built: what is asked for from now on belongs to it.</summary>
    public void BeginGeneration() => Generation++;

    /// <summary>Drops the provided entries not asked for in the current generation; returns how many.</summary>
    public int ReleaseUnused()
    {
        dropping.Clear();
        foreach (var (path, use) in provided)
            if (use.Generation < Generation) dropping.Add(path);
        foreach (var path in dropping)
        {
            var provider = provided[path].Provider;
            provided.Remove(path);
            assets.Remove(path);
            try { (provider as IReleasingResourceProvider)?.Forget(path); }
            catch (Exception ex) { Log.Error($"[Resources] provider {provider!.GetType().Name} could not forget \"{path}\": {ex.Message}"); }
        }
        try { Releasing?.Invoke(Generation); }
        catch (Exception ex) { Log.Error($"[Resources] a release handler threw {ex.GetType().Name}: {ex.Message}"); }
        return dropping.Count;
    }
    private readonly List<IResourceProvider> providers = new();
    private readonly HashSet<string> reportedMisses = new(StringComparer.Ordinal);
    // Aliases being followed now: a chain that comes back to itself ends instead of recursing for ever.
    private readonly HashSet<string> aliasesInLoad = new(StringComparer.Ordinal);

    public void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        path = Normalize(path);
        // Registered by hand: kept for good, even where a provider's entry stood.
        provided.Remove(path);
        Store(path, asset);
    }

    private void Store(string path, object asset)
    {
        if (!assets.TryGetValue(path, out var list)) assets[path] = list = new List<object>(1);
        list.RemoveAll(a => a.GetType() == asset.GetType());
        list.Add(asset);
        if (asset is Asset a && string.IsNullOrEmpty(a.Name)) a.Name = path[(path.LastIndexOf('/') + 1)..];
    }

    public void AddProvider(IResourceProvider provider) => providers.Add(provider);

    /// <summary>Serves <paramref name="path"/> as whatever <paramref name="target"/> loads to (a game's own names for shared art).</summary>
    public void Alias(string path, string target)
    {
        path = Normalize(path);
        target = Normalize(target);
        if (path == target) return;
        aliases[path] = target;
    }

    public bool Unregister(string path)
    {
        path = Normalize(path);
        provided.Remove(path);
        return assets.Remove(path);
    }

    public T? Load<T>(string path) where T : class
    {
        path = Normalize(path);
        if (assets.TryGetValue(path, out var list))
            foreach (var a in list)
                if (a is T t)
                {
                    if (provided.TryGetValue(path, out var use) && use.Generation != Generation) provided[path] = (Generation, use.Provider);
                    return t;
                }
        if (aliases.TryGetValue(path, out var target) && !aliasesInLoad.Contains(path))
        {
            aliasesInLoad.Add(path);
            try
            {
                if (Load<T>(target) is { } aliased)
                {
                    // Kept like a provider's asset, so it goes with the scene that asked for it.
                    if (!assets.TryGetValue(path, out var held)) assets[path] = held = new List<object>();
                    held.Add(aliased);
                    provided[path] = (Generation, null);
                    return aliased;
                }
            }
            finally { aliasesInLoad.Remove(path); }
        }
        foreach (var p in providers)
        {
            object? asset;
            try
            {
                if (!p.TryLoad(path, typeof(T), out asset) || asset == null) continue;
            }
            catch (Exception ex)
            {
                Log.Error($"[Resources] provider {p.GetType().Name} failed on \"{path}\": {ex.Message}");
                continue;
            }
            if (asset is T t)
            {
                var byHand = assets.ContainsKey(path) && !provided.ContainsKey(path);
                Store(path, asset);
                if (!byHand) provided[path] = (Generation, p);
                return t;
            }
        }
        if (reportedMisses.Add(path + "|" + typeof(T).Name))
            Log.Warn($"[Resources] no {typeof(T).Name} at \"{path}\"");
        return null;
    }

    /// <summary>All registered assets of type T at this path or below it.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        folder = Normalize(folder);
        var result = new List<T>();
        foreach (var (path, list) in assets.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            if (folder.Length == 0 || path == folder || path.StartsWith(folder + "/", StringComparison.Ordinal))
                foreach (var a in list) if (a is T t) result.Add(t);
        return result;
    }

    private static string Normalize(string path) => (path ?? "").Replace('\\', '/').Trim('/');
}

/// <summary>Static resource facade for game code.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => EngineRuntime.Require().Resources.Load<T>(path);
    public static List<T> LoadAll<T>(string folder) where T : class => EngineRuntime.Require().Resources.LoadAll<T>(folder);
}
