using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.Audio;

namespace Tarvel.Games.AndarBahar.Runtime;

/// <summary>
/// The table's sounds: the app-wide cues through <see cref="RecoveredGameAudio"/>, and its own ticks on its own
/// sources. The sound and music switches act app-wide (the effects and music volumes of the engine's audio, and the
/// older clip player's switch), so a muted table also silences the shared cues and the music.
/// Every request is remembered in <see cref="Played"/>, heard or muted, for diagnostics.
/// </summary>
public static class AndarBaharAudio
{
    public const string TimerTick = AndarBaharArt.TimerTick;
    public const string PayoutTick = "GameAudio/AndarBahar/bet";

    private static bool soundEnabled { get => soundEnabledSlot.Value; set => soundEnabledSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<bool> soundEnabledSlot = new(true);
    private static bool musicEnabled { get => musicEnabledSlot.Value; set => musicEnabledSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<bool> musicEnabledSlot = new(true);
    private static float effectsVolumeBeforeMute { get => effectsVolumeBeforeMuteSlot.Value; set => effectsVolumeBeforeMuteSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<float> effectsVolumeBeforeMuteSlot = new(1f);
    private static float musicVolumeBeforeMute { get => musicVolumeBeforeMuteSlot.Value; set => musicVolumeBeforeMuteSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<float> musicVolumeBeforeMuteSlot = new(1f);

    public static bool SoundEnabled
    {
        get => soundEnabled;
        set
        {
            if (soundEnabled == value) return;
            soundEnabled = value;
            if (SoundManager.instance.IsAlive()) SoundManager.instance!.canPlaySound = value;
            var audio = EngineRuntime.Current != null ? EngineSystems.Current.Audio : null;
            if (audio == null) return;
            if (!value)
            {
                effectsVolumeBeforeMute = audio.EffectsVolume > 0 ? audio.EffectsVolume : 1f;
                audio.EffectsVolume = 0;
                RecoveredGameAudio.StopRoundLoop();
            }
            else audio.EffectsVolume = effectsVolumeBeforeMute;
        }
    }

    public static bool MusicEnabled
    {
        get => musicEnabled;
        set
        {
            if (musicEnabled == value) return;
            musicEnabled = value;
            var audio = EngineRuntime.Current != null ? EngineSystems.Current.Audio : null;
            if (audio == null) return;
            if (!value)
            {
                musicVolumeBeforeMute = audio.MusicVolume > 0 ? audio.MusicVolume : 1f;
                audio.MusicVolume = 0;
            }
            else audio.MusicVolume = musicVolumeBeforeMute;
        }
    }

    public static List<(string Name, float Volume, bool Heard)> Played => played.Value;
    private static readonly Tarvel.Engine.EngineLocal<List<(string Name, float Volume, bool Heard)>> played = new(() => []);

    public static void Play(GameAudioCue cue, float volume)
    {
        if (Record(cue.ToString(), volume)) RecoveredGameAudio.Play(cue, volume);
    }

    /// <summary>Plays a clip once on one of the table's own sources.</summary>
    public static void PlayOn(AudioSource? source, string name, float volume)
    {
        if (!Record(name, volume) || !source.IsAlive() || source!.Clip == null) return;
        source.Volume = volume;
        source.Play();
    }

    public static void StopRoundLoop() => RecoveredGameAudio.StopRoundLoop();

    private static bool Record(string name, float volume)
    {
        bool heard = soundEnabled;
        if (Played.Count > 512) Played.RemoveRange(0, 256);
        Played.Add((name, volume, heard));
        return heard;
    }

    internal static void ResetForTests()
    {
        Played.Clear();
        soundEnabled = true;
        musicEnabled = true;
    }
}
