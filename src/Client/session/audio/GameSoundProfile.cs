namespace Tarvel.Audio;

/// <summary>
/// What one generated sound profile ("GameAudio/&lt;Name&gt;") carries: its cues (any not listed is silent), whether the
/// scene's buttons get the click cue, whether the transport's raw round events play cues, and whether it has music.
/// A game's catalogue row declares its profile; the session gets every row's through <see cref="Session.GameScenes"/>.
/// </summary>
public sealed record GameSoundProfile(string Name, GameAudioCue[] Cues, bool AutoHookButtons = true, bool UseSocketRoundEvents = false,
    bool Background = true)
{
    public static readonly GameAudioCue[] AllCues = (GameAudioCue[])Enum.GetValues(typeof(GameAudioCue));

    /// <summary>The few cues of a small game: taps, stakes, the result and the take.</summary>
    public static readonly GameAudioCue[] ShortCues =
        [GameAudioCue.Button, GameAudioCue.Bet, GameAudioCue.Chip, GameAudioCue.Win, GameAudioCue.Lose, GameAudioCue.Take, GameAudioCue.Loading];

    /// <remarks>A plain loop: the catalogue's rows call it as the client assembly loads, before the app's first line,
    /// where LINQ over an enum would be compiled at run time.</remarks>
    public static GameAudioCue[] AllBut(params GameAudioCue[] left)
    {
        int count = 0;
        foreach (var cue in AllCues) if (!Listed(left, cue)) count++;
        var kept = new GameAudioCue[count];
        int n = 0;
        foreach (var cue in AllCues) if (!Listed(left, cue)) kept[n++] = cue;
        return kept;
    }

    private static bool Listed(GameAudioCue[] cues, GameAudioCue cue)
    {
        foreach (var c in cues)
            if (c == cue) return true;
        return false;
    }
}
