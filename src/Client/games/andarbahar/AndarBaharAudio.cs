using Tarvel.Engine;

namespace Tarvel.Games.AndarBahar.Runtime;

/// <summary>The app-wide cues a table asks for.</summary>
public enum GameAudioCue { Button, Bet, Chip, Countdown, RoundStart, RoundLoop, RoundEnd, Win, Lose, Take, Card, Loading }

/// <summary>
/// The table's way to the app's sounds. Cues and clips go to <see cref="Sink"/> (the app's audio service hooks
/// in there); the sound and music switches are app-wide, so a muted table also silences the shared cues.
/// Every request is counted in <see cref="Played"/> for diagnostics.
/// </summary>
public static class AndarBaharAudio
{
    public const string TimerTick = "AndarBahar/AB_Timer";
    public const string PayoutTick = "GameAudio/AndarBahar/bet";

    /// <summary>Receives (cue or clip name, volume) for every sound that should be heard.</summary>
    public static Action<string, float>? Sink { get; set; }
    /// <summary>Receives true when the round loop should stop.</summary>
    public static Action? StopLoopSink { get; set; }
    /// <summary>Receives the music switch.</summary>
    public static Action<bool>? MusicSink { get; set; }

    private static bool soundEnabled = true;
    private static bool musicEnabled = true;

    public static bool SoundEnabled
    {
        get => soundEnabled;
        set
        {
            soundEnabled = value;
            if (!value) StopLoopSink?.Invoke();
        }
    }

    public static bool MusicEnabled
    {
        get => musicEnabled;
        set
        {
            musicEnabled = value;
            MusicSink?.Invoke(value);
        }
    }

    /// <summary>The sounds requested since start-up (or the last <see cref="ResetForTests"/>), heard or muted.</summary>
    public static List<(string Name, float Volume, bool Heard)> Played { get; } = [];

    public static void Play(GameAudioCue cue, float volume) => PlayClip(cue.ToString(), volume);

    public static void PlayClip(string name, float volume)
    {
        bool heard = soundEnabled && (name != nameof(GameAudioCue.RoundLoop) || musicEnabled);
        if (Played.Count > 512) Played.RemoveRange(0, 256);
        Played.Add((name, volume, heard));
        if (!heard) return;
        try { Sink?.Invoke(name, volume); }
        catch (Exception ex) { Log.Warn("[AndarBahar] Sound failed: " + ex.Message); }
    }

    public static void StopRoundLoop() => StopLoopSink?.Invoke();

    internal static void ResetForTests()
    {
        Played.Clear();
        soundEnabled = true;
        musicEnabled = true;
    }
}
