namespace Tarvel.Engine;

/// <summary>Fills the resource registry on demand. Return false for a path it does not know.</summary>
public interface IResourceProvider
{
    bool TryLoad(string path, Type type, out object? asset);
}

/// <summary>Assets by path ("Art/Felt"). Explicit registrations win; then aliases; then providers in order; loads are cached.</summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, List<object>> assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> aliases = new(StringComparer.Ordinal);
    private readonly List<IResourceProvider> providers = new();
    private readonly HashSet<string> reportedMisses = new(StringComparer.Ordinal);
    // Aliases being followed now: a chain that comes back to itself ends instead of recursing for ever.
    private readonly HashSet<string> aliasesInLoad = new(StringComparer.Ordinal);

    public void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        path = Normalize(path);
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

    public bool Unregister(string path) => assets.Remove(Normalize(path));

    public T? Load<T>(string path) where T : class
    {
        path = Normalize(path);
        if (assets.TryGetValue(path, out var list))
            foreach (var a in list) if (a is T t) return t;
        if (aliases.TryGetValue(path, out var target) && !aliasesInLoad.Contains(path))
        {
            aliasesInLoad.Add(path);
            try
            {
                if (Load<T>(target) is { } aliased)
                {
                    Register(path, aliased);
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
            if (asset is T t) { Register(path, asset); return t; }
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
