using System.Collections.Concurrent;

namespace Tarvel.Engine.Audio;

/// <summary>
/// Serves the generated sounds as engine audio clips: "Sounds/&lt;name&gt;" for every name of <see cref="SoundSet"/>
/// (a game serves one under a path of its own through a resource alias).
/// </summary>
public sealed class SoundLibrary : IResourceProvider
{
    public const string Prefix = "Sounds/";

    // Held while something plays or keeps them; made again (from the synthesised samples) when next asked for.
    private readonly WeakCache<AudioClip> clips = new();

    public static SoundLibrary Install(ResourceRegistry registry)
    {
        var lib = new SoundLibrary();
        registry.AddProvider(lib);
        return lib;
    }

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
