/*
 * Plays clips by exact name for callers that reach it through the static instance, with separate
 * sources for named clips, music and countdown. Awake publishes the instance and fills in missing
 * sources, then Start copies the app's effects switch into canPlaySound. Later changes arrive from
 * AppSound.Apply, which writes that field on the live instance.
 */
using Tarvel.Engine;
using Tarvel.Engine.Audio;

/// <summary>The older scenes' clip player: clips by name, one music and one countdown source, and a sound switch.</summary>
public sealed class SoundManager : Behaviour
{
    public static SoundManager? instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    /// <summary>
    /// One slot per engine, so the instance is not shared between engines.
    /// </summary>
    private static readonly Tarvel.Engine.EngineLocal<SoundManager?> instanceSlot = new();

    public List<AudioClip?>? _audioClips = new();
    public AudioClip? backgroundMusic;
    public AudioClip? countdonwnMusic;
    public AudioSource? _audioSource;
    public AudioSource? backgroundAudio;
    public AudioSource? countdownAudio;
    /// <summary>
    /// Gates PlayClip; stopping a clip works whatever its value.
    /// </summary>
    public bool canPlaySound;

    protected override void Awake()
    {
        // The latest manager to wake takes the slot, replacing an earlier one.
        instance = this;
        // Sources assigned before Awake are kept; only a null field gets a new one.
        _audioSource ??= GameObject.AddComponent<AudioSource>();
        backgroundAudio ??= GameObject.AddComponent<AudioSource>();
        countdownAudio ??= GameObject.AddComponent<AudioSource>();
        _audioSource.PlayOnAwake = false;
        backgroundAudio.PlayOnAwake = false;
        countdownAudio.PlayOnAwake = false;
        backgroundAudio.Loop = true;
        backgroundAudio.IsMusic = true;
    }

    // Starts with the app's effects switch, which the table menus and the settings screen set for the whole app.
    protected override void Start() => canPlaySound = Tarvel.Audio.AppSound.EffectsOn;

    protected override void OnDestroy()
    {
        // If a newer manager has already taken the slot, destroying the older one must not clear
        // it.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void PlayClip(string clipName)
    {
        // A muted switch, a dead source or a missing list ends the call silently, as does an
        // unknown name below.
        if (!canPlaySound || !_audioSource.IsAlive() || _audioClips == null) return;
        var clip = Find(clipName);
        if (clip == null) return;
        _audioSource!.Clip = clip;
        _audioSource.Play();
    }

    public void StopClip(string clipName)
    {
        if (!_audioSource.IsAlive() || _audioClips == null) return;
        var clip = Find(clipName);
        if (clip == null) return;
        _audioSource!.Clip = clip;
        _audioSource.Stop();
    }

    public void PlayBackgroundMusic()
    {
        if (backgroundMusic == null || !backgroundAudio.IsAlive()) return;
        backgroundAudio!.Clip = backgroundMusic;
        backgroundAudio.Loop = true;
        backgroundAudio.Play();
    }

    public void PlayCountdown()
    {
        if (countdonwnMusic == null || !countdownAudio.IsAlive()) return;
        countdownAudio!.Clip = countdonwnMusic;
        countdownAudio.Play();
    }

    public void StopBackgroundMusic()
    {
        if (backgroundAudio.IsAlive()) backgroundAudio!.Stop();
    }

    /// <summary>
    /// Callers check the list for null first. Null entries are skipped, case matters ("Win" does
    /// not find "win"), and the first of several equal names is returned.
    /// </summary>
    private AudioClip? Find(string clipName)
    {
        foreach (var clip in _audioClips!)
            if (clip != null && string.Equals(clip.Name, clipName, StringComparison.Ordinal)) return clip;
        return null;
    }
}
