namespace Tarvel.Audio;

/// <summary>The app-wide cues a game asks for. The numbers are stable: scenes and saves refer to them.</summary>
public enum GameAudioCue
{
    Button = 0,
    Bet = 1,
    Chip = 2,
    Countdown = 3,
    RoundStart = 4,
    RoundLoop = 5,
    RoundEnd = 6,
    Win = 7,
    Lose = 8,
    Take = 9,
    Card = 10,
    Loading = 11,
}
