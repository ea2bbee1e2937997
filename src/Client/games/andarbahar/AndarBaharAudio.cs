using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.Audio;

namespace Tarvel.Games.AndarBahar.Runtime;

/// <summary>
/// The table's sounds: the app-wide cues through <see cref="RecoveredGameAudio"/>, and its own ticks on its own
/// sources. The sound and music switches are the app's own (<see cref="AppSound"/>): a table muted here stays muted
/// in the lobby, at the next table and after a restart, and the settings screen shows the same choice.
/// Every request is remembered in <see cref="Played"/>, heard or muted, for diagnostics.
/// </summary>
public static class AndarBaharAudio
{
    public const string TimerTick = AndarBaharArt.TimerTick;
    public const string PayoutTick = "GameAudio/AndarBahar/bet";

    /// <summary>The app's effects switch (<see cref="AppSound"/>): kept in the preferences, heard in every scene.</summary>
    public static bool SoundEnabled
    {
        get => AppSound.EffectsOn;
        set { if (value != AppSound.EffectsOn) AppSound.SetEffects(value); }
    }

    /// <summary>The app's music switch (<see cref="AppSound"/>).</summary>
    public static bool MusicEnabled
    {
        get => AppSound.MusicOn;
        set { if (value != AppSound.MusicOn) AppSound.SetMusic(value); }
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
        bool heard = AppSound.EffectsOn;
        if (Played.Count > 512) Played.RemoveRange(0, 256);
        Played.Add((name, volume, heard));
        return heard;
    }

    internal static void ResetForTests() => Played.Clear();
}
