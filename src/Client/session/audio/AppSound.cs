using PellumoPlugin;
using Tarvel.Engine;

namespace Tarvel.Audio;

/// <summary>
/// The app's two sound switches, effects and music, as the settings screens and every table's menu see them.
/// They live in the preferences (the settings keys "Marvolt_Sound" and "Marvolt_Music", so the older screens read
/// the same choice) and act on the whole app: the engine's effects and music volumes, the cue service and the older
/// clip player. Applied at start-up, so the choice survives scene loads and restarts. Main thread only.
/// </summary>
public static class AppSound
{
    /// <summary>Sound effects (cues, ticks, clicks) are heard. A fresh install starts with them off.</summary>
    public static bool EffectsOn => EngineRuntime.Current != null && UtilityModel.GetSound();

    /// <summary>Background music is heard. A fresh install starts with it on.</summary>
    public static bool MusicOn => EngineRuntime.Current == null || !UtilityModel.GetMusic();

    public static void SetEffects(bool on)
    {
        if (EngineRuntime.Current == null) return;
        UtilityModel.SetSound(on);
        PlayerPrefs.Save();
        Apply();
    }

    public static void SetMusic(bool on)
    {
        if (EngineRuntime.Current == null) return;
        UtilityModel.SetMusic(!on);
        PlayerPrefs.Save();
        Apply();
    }

    /// <summary>Puts the stored choice into effect everywhere sound is made; called after every change.</summary>
    public static void Apply()
    {
        if (EngineRuntime.Current == null) return;
        bool effects = EffectsOn, music = MusicOn;
        var audio = EngineSystems.Current.Audio;
        audio.EffectsVolume = effects ? 1f : 0f;
        audio.MusicVolume = music ? 1f : 0f;
        if (SoundManager.instance.IsAlive()) SoundManager.instance!.canPlaySound = effects;
        RecoveredGameAudio.Instance?.ApplySwitches(effects, music);
    }

    [RuntimeInitializeOnLoad(RuntimeInitializeLoadType.BeforeSceneLoad)]
    public static void Install() => Apply();
}
