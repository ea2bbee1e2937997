/*
 * Plays music on AudioSource and effects on OtherAudioSource, checking the stored settings of
 * UtilityModel. Start applies the mute flag and then starts Background, but only when ismusic is
 * set. PlaySound checks the sound setting and the clip, then runs PlayEffect as a routine that
 * counts overlapping plays on the Sound entry itself. The toggles write the store; only
 * ToggleMusic also has to update a source.
 */
using System.Collections;
using Tarvel.Engine;
using Tarvel.Engine.Audio;

namespace PellumoPlugin;

/// <summary>
/// The older screens' sound player: one music track and short effects, honouring the settings of
/// <see cref="UtilityModel"/>. Overlapping plays of one entry get quieter, up to a limit. An entry without a
/// clip is skipped (logged once per entry) rather than failing.
/// </summary>
public sealed class UtilitySound : Behaviour
{
    [Serializable]
    public sealed class Sound
    {
        public AudioClip? clip;
        /// <summary>
        /// Plays of this entry still holding a slot; PlayEffect raises and lowers it, so callers
        /// sharing the entry share the limit.
        /// </summary>
        public int simultaneousPlayCount;
        internal bool reportedMissing;
    }

    public static UtilitySound? Instance { get => instanceSlot.Value; private set => instanceSlot.Value = value; }
    private static readonly Tarvel.Engine.EngineLocal<UtilitySound?> instanceSlot = new();

    public bool ismusic;
    public int maxSimultaneousSounds = 10;
    public Sound Background = new();
    public Sound ButtonSound = new();
    public Sound addbet = new();
    public Sound addchip = new();
    public Sound VSsound = new();
    public Sound TigerRoar = new();
    public Sound DragonRoar = new();
    public Sound Cardflip = new();
    public AudioSource? AudioSource;
    public AudioSource? OtherAudioSource;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start()
    {
        if (!ismusic) return;
        // Mute is applied before the track starts, so a player who muted the music hears none of
        // it.
        SetMusic(UtilityModel.GetMusic());
        PlayMusic(Background, true);
    }

    public void PlayMusic(Sound music, bool loop)
    {
        if (!HasClip(music) || !AudioSource.IsAlive()) return;
        // A clip of the same name is left as it is, so asking again does not restart the track; a
        // different loop value is ignored too.
        if (AudioSource!.Clip != null && AudioSource.Clip.Name == music.clip!.Name) return;
        AudioSource.Clip = music.clip;
        AudioSource.Loop = loop;
        AudioSource.IsMusic = true;
        AudioSource.Play();
    }

    public void SetMusic(bool isMuted)
    {
        if (!AudioSource.IsAlive()) return;
        AudioSource!.Mute = isMuted;
        // Play is needed here because PlayMusic returns early when the source already carries the
        // clip.
        if (!isMuted) AudioSource.Play();
    }

    public void PlaySound(Sound sound, bool autoScaleVolume, float maxVolumeScale)
    {
        if (!UtilityModel.GetSound()) return;
        if (!HasClip(sound)) return;
        StartRoutine(PlayEffect(sound, autoScaleVolume, maxVolumeScale));
    }

    private IEnumerator PlayEffect(Sound sound, bool autoScaleVolume, float maxVolumeScale)
    {
        int c = sound.simultaneousPlayCount;
        // At the default limit of 10, a play that finds ten slots held is dropped, not queued.
        if (c >= maxSimultaneousSounds) yield break;
        sound.simultaneousPlayCount = c + 1;
        // With a maximum of 1, the first play gets 1, a second overlapping one 0.5 and a third
        // 0.33; plays already started keep their volume.
        float volume = autoScaleVolume ? maxVolumeScale / (c + 1) : maxVolumeScale;
        var clip = sound.clip!;
        Log.Info("Sound Clip Name " + clip.Name);
        try
        {
            if (OtherAudioSource.IsAlive()) OtherAudioSource!.PlayOneShot(clip, volume);
            // The slot is held for 70% of the clip, so a 2 s clip frees it after 1.4 s, while its
            // tail may still sound.
            yield return new WaitForSeconds(clip.Length * 0.7f);
        }
        finally
        {
            // Also when the player goes away mid-play, so a shared entry's count never stays raised.
            sound.simultaneousPlayCount = Math.Max(0, sound.simultaneousPlayCount - 1);
        }
    }

    public void PlayClockSound(Sound sound, bool isLoop)
    {
        if (!UtilityModel.GetSound() || !HasClip(sound) || !OtherAudioSource.IsAlive()) return;
        // The clip is set on the source itself, unlike the one-shot effects, so it can loop until
        // StopClockSound; a second call replaces the first clip.
        OtherAudioSource!.Clip = sound.clip;
        OtherAudioSource.Loop = isLoop;
        OtherAudioSource.Play();
    }

    public void StopClockSound()
    {
        if (OtherAudioSource.IsAlive()) OtherAudioSource!.Stop();
    }

    /// <summary>
    /// No source needs updating, since PlaySound and PlayClockSound read the setting on each call;
    /// a sound already started is not stopped.
    /// </summary>
    public void ToggleSound() => UtilityModel.SetSound(!UtilityModel.GetSound());

    public void ToggleMusic()
    {
        // GetMusic returns the muted flag, so its negation is the new muted state, which is stored
        // and then applied.
        bool muted = !UtilityModel.GetMusic();
        UtilityModel.SetMusic(muted);
        SetMusic(muted);
    }

    public void ToggleVibration() => UtilityModel.SetVibration(!UtilityModel.GetVibration());

    /// <summary>Kept for the scene buttons bound to it; plays nothing.</summary>
    public void ButtonClickSound() { }

    public void SetVolume(float highvol)
    {
        if (AudioSource.IsAlive()) AudioSource!.Volume = highvol;
        if (OtherAudioSource.IsAlive()) OtherAudioSource!.Volume = highvol;
    }

    /// <summary>
    /// Each entry keeps its own count, so a bet sound does not quieten a chip sound played at the
    /// same moment.
    /// </summary>
    public void addbetsound() => PlaySound(addbet, true, 1f);
    public void addchipsound() => PlaySound(addchip, true, 1f);
    public void VSsoundbtn() => PlaySound(VSsound, true, 1f);
    public void TigerRoarsound() => PlaySound(TigerRoar, true, 1f);
    public void DragonRoarsound() => PlaySound(DragonRoar, true, 1f);
    public void Cardflipsound() => PlaySound(Cardflip, true, 1f);

    /// <summary>
    /// A null entry is refused silently; one without a clip is logged the first time only, as
    /// reportedMissing stays set.
    /// </summary>
    private static bool HasClip(Sound? sound)
    {
        if (sound?.clip != null) return true;
        if (sound != null && !sound.reportedMissing)
        {
            sound.reportedMissing = true;
            Log.Warn("[Sound] A sound entry has no clip; it is skipped.");
        }
        return false;
    }
}
