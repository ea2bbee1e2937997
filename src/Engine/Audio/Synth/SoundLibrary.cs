using System.Collections.Concurrent;

namespace Tarvel.Engine.Audio;

/// <summary>
/// Serves the generated sounds as engine audio clips: "Sounds/&lt;name&gt;" for every name of <see cref="SoundSet"/>
/// (a game serves one under a path of its own through a resource alias).
/// </summary>
public sealed class SoundLibrary : IReleasingResourceProvider
{
    public const string Prefix = "Sounds/";

    private readonly ConcurrentDictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    public static SoundLibrary Install(ResourceRegistry registry)
    {
        var lib = new SoundLibrary();
        registry.AddProvider(lib);
        return lib;
    }

    /// <summary>Drops the clip made for a path (the synthesised samples are made again when next asked for).</summary>
    public void Forget(string path) => clips.TryRemove((path ?? "").Replace('\\', '/').Trim('/'), out _);

    public static string PathOf(string soundName) => Prefix + soundName;

    public bool TryLoad(string path, Type type, out object? asset)
    {
        asset = null;
        if (!type.IsAssignableFrom(typeof(AudioClip))) return false;
        path = (path ?? "").Replace('\\', '/').Trim('/');
        var name = path.StartsWith(Prefix, StringComparison.Ordinal) ? path[Prefix.Length..] : null;
        if (name == null || SoundSet.Get(name) is not { } pcm) return false;
        asset = clips.GetOrAdd(path, _ => pcm.ToAudioClip());
        return true;
    }
}
