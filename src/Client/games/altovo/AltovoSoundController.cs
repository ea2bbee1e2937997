/*
 * Gives a crash round its sounds through four audio sources that Awake adds to this object.
 * BeginCountdown or PlayCountdown arms a countdown, which Update drains in unscaled time, ticking
 * as it goes. StartFreshFlight or SynchronizeActiveFlight ends the countdown and starts the flight
 * sounds, and PlayCrash or StopAllRoundAudio silences them. These steps share countdownActive,
 * flightPlaying and flybyDelay.
 */
using Tarvel.Engine;
using Tarvel.Engine.Audio;

namespace Tarvel.Games.Altovo;

/// <summary>The crash game's own sounds on four sources: effects, the countdown tick (on whole seconds of its own
/// countdown, so irregular round states do not bunch the ticks), the plane's fly-by, and music only while the plane flies.
/// A cue whose clip or source is missing is silent.</summary>
public sealed class AltovoSoundController : Behaviour
{
    public AudioClip? countdownTick;
    public AudioClip? betPlaced;
    public AudioClip? planeTakeoff;
    public AudioClip? planeFlyby;
    public AudioClip? backgroundMusic;
    public float backgroundMusicVolume = 0.2f;
    public AudioClip? win;
    public AudioClip? buttonClick;
    public AudioClip? buttonSelect;
    public AudioClip? betInteraction;

    private AudioSource? oneShotSource;
    private AudioSource? countdownSource;
    private AudioSource? flightSource;
    private AudioSource? musicSource;
    /// <summary>
    /// The last second that ticked, so that Update ticks once per second; -1 matches no second and
    /// lets the next one tick.
    /// </summary>
    private int lastCountdownSecond = -1;
    private bool flightPlaying;
    private float countdownRemaining;
    private bool countdownActive;
    /// <summary>
    /// Seconds until the fly-by starts; a negative value means none is waiting.
    /// </summary>
    private float flybyDelay = -1;

    public bool CountdownActive => countdownActive;
    public float CountdownRemaining => countdownRemaining;
    public bool FlightPlaying => flightPlaying;
    public int Ticks { get; private set; }
    public AudioSource? MusicSource => musicSource;
    public AudioSource? FlightSource => flightSource;
    public AudioSource? OneShotSource => oneShotSource;

    protected override void Awake()
    {
        oneShotSource = NewSource(false, 1);
        countdownSource = NewSource(false, 0.9f);
        flightSource = NewSource(false, 0.8f);
        musicSource = NewSource(true, backgroundMusicVolume);
        musicSource.Clip = backgroundMusic;
        musicSource.IsMusic = true;
    }

    private AudioSource NewSource(bool loop, float volume)
    {
        var s = GameObject.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Loop = loop;
        s.Volume = volume;
        s.SpatialBlend = 0;
        return s;
    }

    private void Play(AudioClip? clip, float volume)
    {
        if (oneShotSource != null && clip != null) oneShotSource.PlayOneShot(clip, volume);
    }

    public void PlayButtonClick() => Play(buttonClick ?? betPlaced, 0.8f);
    public void PlayButtonSelect() => Play(buttonSelect ?? buttonClick, 0.9f);
    public void PlayBetPlaced() => Play(betPlaced, 0.9f);
    public void PlayBetInteraction() => Play(betInteraction ?? betPlaced, 0.85f);
    public void PlayWin() => Play(win, 1);

    /// <summary>
    /// Restarts the countdown whatever was running and ends the flight sounds. Zero or negative
    /// seconds leave it inactive, so nothing ticks.
    /// </summary>
    public void BeginCountdown(float seconds)
    {
        lastCountdownSecond = -1;
        countdownRemaining = Math.Max(0, seconds);
        countdownActive = seconds > 0;
        StopFlightLoop();
    }

    /// <summary>
    /// Takes in a reported time without restarting a running countdown. Differences up to 1.25
    /// seconds are ignored to keep the ticks even: with 5.0 left, a report of 4.2 changes nothing,
    /// while 3.0 moves the clock to 3.0.
    /// </summary>
    public void PlayCountdown(float seconds)
    {
        float s = Math.Max(0, seconds);
        if (!countdownActive)
        {
            countdownRemaining = s;
            lastCountdownSecond = -1;
            countdownActive = s > 0;
        }
        else if (Math.Abs(s - countdownRemaining) > 1.25f) countdownRemaining = s;
    }

    protected override void Update()
    {
        if (flybyDelay >= 0)
        {
            flybyDelay -= Time.UnscaledDeltaTime;
            // The delay crosses zero once and the outer check then skips this block, so the clip
            // starts a single time.
            if (flybyDelay < 0 && flightPlaying && flightSource != null && planeFlyby != null) flightSource.Play();
        }
        if (!countdownActive) return;
        countdownRemaining = Math.Max(0, countdownRemaining - Time.UnscaledDeltaTime);
        // Rounding up ticks each second as it begins: from 3 seconds, the first frame gives 3, and
        // 2 follows once 2.0 or less is left. One long frame from 4.2 to 1.9 ticks once, for 2.
        int n = (int)Math.Ceiling(countdownRemaining);
        if (n > 0 && n != lastCountdownSecond)
        {
            lastCountdownSecond = n;
            Tick();
        }
        if (countdownRemaining <= 0) countdownActive = false;
    }

    private void Tick()
    {
        // Counted before the null check, so silent ticks count too.
        Ticks++;
        if (countdownSource == null || countdownTick == null) return;
        countdownSource.Stop();
        countdownSource.Clip = countdownTick;
        countdownSource.Play();
    }

    private void StopFlightLoop()
    {
        flightPlaying = false;
        flybyDelay = -1;
        flightSource?.Stop();
        musicSource?.Stop();
    }

    private void StartMusic()
    {
        if (musicSource == null || backgroundMusic == null) return;
        musicSource.Stop();
        musicSource.Clip = backgroundMusic;
        musicSource.Volume = backgroundMusicVolume;
        musicSource.Play();
    }

    public void StartFreshFlight()
    {
        countdownActive = false;
        // Must run before flightPlaying is set below, because it clears that flag and the fly-by
        // delay.
        StopFlightLoop();
        countdownSource?.Stop();
        flightPlaying = true;
        StartMusic();
        Play(planeTakeoff, 0.9f);
        if (flightSource != null && planeFlyby != null)
        {
            // A delayed start that a stop cancels.
            flightSource.Clip = planeFlyby;
            flybyDelay = 1.15f;
        }
    }

    /// <summary>
    /// Joins a flight already under way, with no take-off sound and no fly-by delay. Repeated calls
    /// return early, so the music does not restart.
    /// </summary>
    public void SynchronizeActiveFlight()
    {
        countdownActive = false;
        if (flightPlaying) return;
        flightPlaying = true;
        StartMusic();
        if (flightSource != null && planeFlyby != null)
        {
            flightSource.Clip = planeFlyby;
            flightSource.Play();
        }
    }

    /// <summary>
    /// Leaves oneShotSource alone, so a win or button sound plays to its end; StopAllRoundAudio
    /// cuts that too.
    /// </summary>
    public void PlayCrash(bool localBetLost)
    {
        countdownActive = false;
        countdownSource?.Stop();
        StopFlightLoop();
    }

    public void StopAllRoundAudio()
    {
        countdownActive = false;
        countdownSource?.Stop();
        StopFlightLoop();
        oneShotSource?.Stop();
    }
}
