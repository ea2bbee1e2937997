/*
 * Holds the clips and flags of one sound profile as plain data. GameAudioProfiles builds one from
 * a definition, storing each listed cue through SetClip, and RecoveredGameAudio loads it for the
 * active scene and asks GetClip whenever a cue is due. A null clip means silence, so a cue the
 * definition leaves out needs no special handling.
 */
using Tarvel.Engine;

namespace Tarvel.Audio;

/// <summary>
/// One scene family's sounds: a clip per cue (any may be missing), the background music, and whether the
/// scene's buttons get the click cue and whether the raw round events of the transport play cues.
/// </summary>
public sealed class RecoveredGameAudioProfile : Asset
{
    public bool autoHookButtons;
    /// <summary>
    /// Only a request: RecoveredGameAudio still skips the binding for the Roulette and Velkora
    /// profiles and where a casino controller is present.
    /// </summary>
    public bool useSocketRoundEvents;
    /// <summary>
    /// Not a cue, so GetClip and SetClip never reach it; it is assigned directly and StartMusic
    /// plays it.
    /// </summary>
    public AudioClip? background;
    public AudioClip? button;
    public AudioClip? bet;
    public AudioClip? chip;
    public AudioClip? countdown;
    public AudioClip? roundStart;
    public AudioClip? roundLoop;
    public AudioClip? roundEnd;
    public AudioClip? win;
    public AudioClip? lose;
    public AudioClip? take;
    public AudioClip? card;
    public AudioClip? loading;

    /// <summary>
    /// A new cue needs an arm here and in SetClip; without one it falls to null and stays silent.
    /// </summary>
    public AudioClip? GetClip(GameAudioCue cue) => cue switch
    {
        GameAudioCue.Button => button,
        GameAudioCue.Bet => bet,
        GameAudioCue.Chip => chip,
        GameAudioCue.Countdown => countdown,
        GameAudioCue.RoundStart => roundStart,
        GameAudioCue.RoundLoop => roundLoop,
        GameAudioCue.RoundEnd => roundEnd,
        GameAudioCue.Win => win,
        GameAudioCue.Lose => lose,
        GameAudioCue.Take => take,
        GameAudioCue.Card => card,
        GameAudioCue.Loading => loading,
        _ => null,
    };

    /// <summary>
    /// A value without a case is ignored, and null clears the cue's clip.
    /// </summary>
    public void SetClip(GameAudioCue cue, AudioClip? clip)
    {
        switch (cue)
        {
            case GameAudioCue.Button: button = clip; break;
            case GameAudioCue.Bet: bet = clip; break;
            case GameAudioCue.Chip: chip = clip; break;
            case GameAudioCue.Countdown: countdown = clip; break;
            case GameAudioCue.RoundStart: roundStart = clip; break;
            case GameAudioCue.RoundLoop: roundLoop = clip; break;
            case GameAudioCue.RoundEnd: roundEnd = clip; break;
            case GameAudioCue.Win: win = clip; break;
            case GameAudioCue.Lose: lose = clip; break;
            case GameAudioCue.Take: take = clip; break;
            case GameAudioCue.Card: card = clip; break;
            case GameAudioCue.Loading: loading = clip; break;
        }
    }
}
