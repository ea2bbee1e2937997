namespace Tarvel.Engine;

/// <summary>Fills the resource registry on demand. Return false for a path it does not know.</summary>
public interface IResourceProvider
{
    bool TryLoad(string path, Type type, out object? asset);
}

/// <summary>
/// Assets by path ("Art/Felt"). Explicit registrations win; then aliases; then providers in order; loads are cached.
/// What providers made is cached per scene: after a scene change, entries the new scene did not ask for while it
/// was built and started are dropped (<see cref="ReleaseUnused"/>), so a scene's art can go with it unless the next
/// one uses it (providers keep what they made only while it is in use). Explicit registrations stay.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, List<object>> assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> aliases = new(StringComparer.Ordinal);
    // What providers (or aliases) made, stamped with the generation that last asked for it.
    private readonly Dictionary<string, int> provided = new(StringComparer.Ordinal);
    private readonly List<string> dropping = new();

    /// <summary>Counts scene changes; what is asked for is stamped with it.</summary>
    public int Generation { get; private set; }

    /// <summary>A new scene is being built: what is asked for from now on belongs to it.</summary>
    public void BeginGeneration() => Generation++;

    /// <summary>Drops the provided entries not asked for in the current generation; returns how many.</summary>
    public int ReleaseUnused()
    {
        dropping.Clear();
        foreach (var (path, generation) in provided)
            if (generation < Generation) dropping.Add(path);
        foreach (var path in dropping)
        {
            provided.Remove(path);
            assets.Remove(path);
        }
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
                    if (provided.TryGetValue(path, out var generation) && generation != Generation) provided[path] = Generation;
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
                    provided[path] = Generation;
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
                if (!byHand) provided[path] = Generation;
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
