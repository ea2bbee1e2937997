using Tarvel.Engine;
using Tarvel.Engine.Audio;
using Tarvel.Session;

namespace Tarvel.Audio;

/// <summary>
/// Which sound profile a scene gets, and the generated profiles themselves: "GameAudio/&lt;profile&gt;" as a
/// <see cref="RecoveredGameAudioProfile"/>, and each of its clips as "GameAudio/&lt;profile&gt;/&lt;cue in lower case&gt;".
/// </summary>
public sealed class GameAudioProfiles : IResourceProvider
{
    public const string Folder = "GameAudio/";

    /// <summary>Every generated profile: those the game catalogue's rows declare (handed over as <see cref="GameScenes"/>'
    /// rules).</summary>
    public static IReadOnlyList<GameSoundProfile> Definitions => GameScenes.Current.Profiles;

    // One clip object per sound while it is in use, shared by every profile, so the device loads each sound once; a
    // table's sounds go with its scene (the samples stay synthesised).
    private readonly WeakCache<AudioClip> clips = new();

    public static GameAudioProfiles Install(ResourceRegistry registry)
    {
        var provider = new GameAudioProfiles();
        registry.AddProvider(provider);
        return provider;
    }

    /// <summary>The profile name for a scene, or null: the game catalogue's sound rules (handed to <see cref="GameScenes"/>),
    /// first match of the lower-cased name wins.</summary>
    public static string? ProfileNameForScene(string? sceneName) => GameScenes.AudioProfileFor(sceneName);

    public bool TryLoad(string path, Type type, out object? asset)
    {
        asset = null;
        path = (path ?? "").Replace('\\', '/').Trim('/');
        if (!path.StartsWith(Folder, StringComparison.Ordinal)) return false;
        string rest = path[Folder.Length..];
        int slash = rest.IndexOf('/');
        string profileName = slash < 0 ? rest : rest[..slash];
        var definition = Definitions.FirstOrDefault(s => s.Name == profileName);
        if (definition == null) return false;

        if (slash < 0)
        {
            if (!type.IsAssignableFrom(typeof(RecoveredGameAudioProfile))) return false;
            asset = Build(definition);
            return true;
        }
        if (!type.IsAssignableFrom(typeof(AudioClip))) return false;
        string clipName = rest[(slash + 1)..];
        foreach (var cue in definition.Cues)
            if (string.Equals(cue.ToString(), clipName, StringComparison.OrdinalIgnoreCase))
            {
                asset = Clip(cue.ToString());
                return asset != null;
            }
        if (definition.Background && string.Equals(clipName, "background", StringComparison.OrdinalIgnoreCase))
        {
            asset = Clip("Background");
            return asset != null;
        }
        return false;
    }

    private RecoveredGameAudioProfile Build(GameSoundProfile definition)
    {
        var profile = new RecoveredGameAudioProfile
        {
            Name = definition.Name,
            autoHookButtons = definition.AutoHookButtons,
            useSocketRoundEvents = definition.UseSocketRoundEvents,
            background = definition.Background ? Clip("Background") : null,
        };
        foreach (var cue in definition.Cues) profile.SetClip(cue, Clip(cue.ToString()));
        return profile;
    }

    private AudioClip? Clip(string soundName)
    {
        var pcm = SoundSet.Get(soundName);
        return pcm == null ? null : clips.GetOrAdd(soundName, _ => pcm.ToAudioClip());
    }
}
