using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Tarvel.Engine.Audio;

/// <summary>
/// A sound device for the engine. The engine owns every play position (advanced on its clock) and tells the
/// device only what to start, stop, pause and how loud, so game logic behaves the same with or without sound.
/// Called on the main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>True when sound actually comes out.</summary>
    bool IsDeviceReady { get; }
    /// <summary>Prepares a clip's PCM (<see cref="AudioClip.Samples"/>: interleaved floats -1..1, or
    /// <see cref="AudioClip.Pcm16"/>; <see cref="AudioClip.Channels"/>, <see cref="AudioClip.Frequency"/>) or its file;
    /// returns a handle, or null when it cannot.</summary>
    object? LoadClip(AudioClip clip);
    void UnloadClip(object handle);
    /// <summary>Starts a voice of a loaded clip at <paramref name="startSeconds"/>; returns a voice id (any value ≥ 0), or -1.</summary>
    int Play(object clipHandle, float volume, float pitch, bool loop, float startSeconds);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    void SetPaused(int voice, bool paused);
    /// <summary>Once per frame (stream refills).</summary>
    void Update();
}

/// <summary>No device: plays nothing, and never reads a clip's samples (generated sounds are not made).
/// Positions still advance in <see cref="AudioSystem"/>.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private int next;
    public bool IsDeviceReady => false;
    public object? LoadClip(AudioClip clip) => clip;
    public void UnloadClip(object handle) { }
    public int Play(object clipHandle, float volume, float pitch, bool loop, float startSeconds) => next++;
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPaused(int voice, bool paused) { }
    public void Update() { }
}

/// <summary>One playing sound: the engine's record of where it is.</summary>
public sealed class AudioVoice
{
    internal int backendVoice = -1;
    internal int startFrame;
    internal AudioVoice(AudioClip clip, AudioSource? source, float volume, float pitch, bool loop, bool oneShot)
    {
        Clip = clip; Source = source; Volume = volume; Pitch = pitch; Loop = loop; IsOneShot = oneShot;
    }
    public AudioClip Clip { get; }
    public AudioSource? Source { get; }
    public float Volume { get; internal set; }
    public float Pitch { get; }
    public bool Loop { get; internal set; }
    public bool IsOneShot { get; }
    /// <summary>Seconds into the clip.</summary>
    public float Time { get; internal set; }
    public bool Paused { get; internal set; }
    public bool Finished { get; internal set; }
}

/// <summary>
/// Mixes the engine's voices: volumes (master × music or effects × source × one-shot scale), mute, pause, and
/// the play positions, advanced by unscaled frame time. The device comes from <see cref="Backend"/> (silent by default).
/// </summary>
public sealed class AudioSystem
{
    private readonly EngineRuntime engine;
    private readonly List<AudioVoice> voices = new();
    private List<AudioVoice>? updateSnapshot;
    // The device's copy of each clip, kept while the clip lives: a scene's sounds leave the device once nothing holds
    // them. A collected clip's record hands its handle to the queue (a handle may be the clip itself, so nothing here
    // holds one strongly), and the main thread gives it back to the device when it next loads a clip, and now and then.
    private readonly ConditionalWeakTable<AudioClip, LoadedClip> loaded = new();
    private readonly ConcurrentQueue<(IAudioBackend Device, object Handle)> collected = new();
    private int sweepFrame;

    private sealed class LoadedClip(IAudioBackend device, object? handle, ConcurrentQueue<(IAudioBackend, object)> collected)
    {
        public readonly object? Handle = handle;
        public bool Unloaded;

        ~LoadedClip()
        {
            if (!Unloaded && Handle != null) collected.Enqueue((device, Handle));
        }
    }
    private IAudioBackend backend = new SilentAudioBackend();
    private float master = 1, music = 1, effects = 1;
    private bool mute, paused;

    internal AudioSystem(EngineRuntime engine) => this.engine = engine;

    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            StopAll();
            foreach (var (_, clip) in loaded)
            {
                clip.Unloaded = true;
                if (clip.Handle is { } h) TryBackend(() => backend.UnloadClip(h));
            }
            loaded.Clear();
            backend = value ?? new SilentAudioBackend();
        }
    }

    public IReadOnlyList<AudioVoice> Voices => voices;
    public float MasterVolume { get => master; set { master = Clamp01(value); RefreshVolumes(); } }
    public float MusicVolume { get => music; set { music = Clamp01(value); RefreshVolumes(); } }
    public float EffectsVolume { get => effects; set { effects = Clamp01(value); RefreshVolumes(); } }
    public bool Mute { get => mute; set { mute = value; RefreshVolumes(); } }
    /// <summary>Pauses every voice (positions stop too).</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            foreach (var v in voices) if (v.backendVoice >= 0) { var id = v.backendVoice; var p = value || v.Paused; TryBackend(() => backend.SetPaused(id, p)); }
        }
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 0;

    internal float Effective(AudioVoice v)
    {
        if (mute) return 0;
        var src = v.Source;
        if (src != null && src.Mute) return 0;
        var cat = src != null && src.IsMusic ? music : effects;
        return Clamp01(master * cat * v.Volume * (src?.Volume ?? 1));
    }

    private bool CategorySilenced(AudioSource? src) => mute || master <= 0 || (src != null && src.IsMusic ? music : effects) <= 0;

    internal AudioVoice Start(AudioClip clip, AudioSource? source, float volume, bool loop, bool oneShot, float startAt = 0)
    {
        var v = new AudioVoice(clip, source, Clamp01(volume), source?.Pitch ?? 1, loop, oneShot)
        {
            Time = Math.Max(0, startAt),
            startFrame = engine.Time.FrameCount,
        };
        object? h;
        if (loaded.TryGetValue(clip, out var known)) h = known.Handle;
        else
        {
            UnloadCollected();
            h = null;
            TryBackend(() => h = backend.LoadClip(clip));
            loaded.AddOrUpdate(clip, new LoadedClip(backend, h, collected));
        }
        // A sound that ends on its own while its whole category is switched off is never heard: the device is not
        // asked to play it at all. Looping voices still start (silently), so switching back on brings them back.
        if (h != null && !(loop == false && CategorySilenced(source)))
        {
            var vol = Effective(v);
            TryBackend(() => v.backendVoice = backend.Play(h, vol, v.Pitch, loop, v.Time));
            if (paused && v.backendVoice >= 0) { var id = v.backendVoice; TryBackend(() => backend.SetPaused(id, true)); }
        }
        voices.Add(v);
        return v;
    }

    internal void Stop(AudioVoice v)
    {
        if (v.Finished) return;
        v.Finished = true;
        if (v.backendVoice >= 0) { var id = v.backendVoice; TryBackend(() => backend.Stop(id)); }
        voices.Remove(v);
    }

    internal void SetVoicePaused(AudioVoice v, bool p)
    {
        v.Paused = p;
        if (v.backendVoice >= 0) { var id = v.backendVoice; var pp = p || paused; TryBackend(() => backend.SetPaused(id, pp)); }
    }

    internal void RefreshVolumes()
    {
        foreach (var v in voices)
            if (v.backendVoice >= 0) { var id = v.backendVoice; var vol = Effective(v); TryBackend(() => backend.SetVolume(id, vol)); }
    }

    public void StopAll()
    {
        foreach (var v in voices.ToArray()) Stop(v);
    }

    /// <summary>Gives the device's copies of the clips nobody holds any more back; returns how many.</summary>
    public int UnloadCollected()
    {
        var n = 0;
        while (collected.TryDequeue(out var c))
        {
            // A handle of a device since replaced was given back with it.
            if (!ReferenceEquals(c.Device, backend)) continue;
            TryBackend(() => backend.UnloadClip(c.Handle));
            n++;
        }
        return n;
    }

    internal void Update(float dt)
    {
        var frame = engine.Time.FrameCount;
        if (frame - sweepFrame >= 600)
        {
            sweepFrame = frame;
            UnloadCollected();
        }
        if (!paused && dt > 0 && voices.Count > 0)
        {
            // Voices that end are removed as the loop runs: it goes over a snapshot, kept for the next frame.
            var snapshot = updateSnapshot ?? new List<AudioVoice>();
            updateSnapshot = null;
            snapshot.AddRange(voices);
            try
            {
                foreach (var v in snapshot)
                {
                    // A sound started during this frame plays from the next one, whatever order the frame's code ran in.
                    if (v.Paused || v.Finished || v.startFrame >= frame) continue;
                    var len = v.Clip.Length;
                    v.Time += dt * Math.Max(0, v.Pitch);
                    if (len <= 0) { Stop(v); continue; }
                    if (v.Time >= len)
                    {
                        if (v.Loop) v.Time %= len;
                        else { v.Time = len; Stop(v); }
                    }
                }
            }
            finally
            {
                snapshot.Clear();
                updateSnapshot = snapshot;
            }
        }
        TryBackend(backend.Update);
    }

    private static void TryBackend(Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Warn($"[Audio] device call failed: {ex.Message}"); }
    }
}

/// <summary>Engine-wide audio settings (the current engine's <see cref="AudioSystem"/>).</summary>
public static class AudioSettings
{
    private static AudioSystem S => EngineSystems.Current.Audio;
    public static IAudioBackend Backend { get => S.Backend; set => S.Backend = value; }
    public static float MasterVolume { get => S.MasterVolume; set => S.MasterVolume = value; }
    public static float MusicVolume { get => S.MusicVolume; set => S.MusicVolume = value; }
    public static float EffectsVolume { get => S.EffectsVolume; set => S.EffectsVolume = value; }
    public static bool Mute { get => S.Mute; set => S.Mute = value; }
    public static bool Paused { get => S.Paused; set => S.Paused = value; }
}

/// <summary>
/// Plays clips: <see cref="Play"/> (the source's own voice, restarting it), <see cref="PlayOneShot"/> (overlapping
/// voices), loop, stop, pause, volume, pitch, mute. <see cref="IsMusic"/> puts it under the music volume.
/// Disabling or destroying the source stops its voices.
/// </summary>
public sealed class AudioSource : Behaviour, ICloneFixup
{
    private AudioVoice? main;
    private List<AudioVoice> shots = new();

    void ICloneFixup.AfterClone(Func<EngineObject?, EngineObject?> map) { main = null; shots = new(); }
    private float volume = 1;
    private bool mute;

    public AudioClip? Clip { get; set; }
    public float Volume { get => volume; set { volume = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0; Sys?.RefreshVolumes(); } }
    public float Pitch { get; set; } = 1;
    public bool Loop { get => loop; set { loop = value; if (main != null) main.Loop = value; } }
    private bool loop;
    public bool Mute { get => mute; set { mute = value; Sys?.RefreshVolumes(); } }
    public bool PlayOnAwake { get; set; }
    public bool IsMusic { get; set; }
    /// <summary>Kept for the scene setting's shape; sound is always two-dimensional here.</summary>
    public float SpatialBlend { get; set; }

    private static AudioSystem? Sys => EngineSystems.CurrentOrNull?.Audio;

    /// <summary>True while the main voice or any one-shot plays (paused counts as not playing).</summary>
    public bool IsPlaying
    {
        get
        {
            Prune();
            return (main != null && !main.Finished && !main.Paused) || shots.Any(s => !s.Finished && !s.Paused);
        }
    }

    /// <summary>Seconds into the main voice's clip.</summary>
    public float Time
    {
        get => main != null && !main.Finished ? main.Time : 0;
        set { if (main != null && !main.Finished && Clip != null) { var s = Sys; var at = Math.Clamp(value, 0, Clip.Length); s?.Stop(main); main = s?.Start(Clip, this, 1, loop, false, at); } }
    }

    /// <summary>The voices of this source that still play.</summary>
    public int VoiceCount { get { Prune(); return (main != null && !main.Finished ? 1 : 0) + shots.Count; } }

    protected override void OnEnable() { if (PlayOnAwake && Clip != null) Play(); }

    protected override void OnDisable() => Stop();
    protected override void OnDestroy() => Stop();

    public void Play()
    {
        if (!IsActiveAndEnabled || Clip == null) return;
        var s = EngineSystems.Current.Audio;
        if (main != null) s.Stop(main);
        main = s.Start(Clip, this, 1, loop, false);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1)
    {
        if (!IsActiveAndEnabled || clip == null) return;
        Prune();
        shots.Add(EngineSystems.Current.Audio.Start(clip, this, volumeScale, false, true));
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        var s = Sys;
        if (s == null) { main = null; shots.Clear(); return; }
        if (main != null) s.Stop(main);
        main = null;
        foreach (var v in shots) s.Stop(v);
        shots.Clear();
    }

    public void Pause() { var s = Sys; if (s != null && main != null && !main.Finished) s.SetVoicePaused(main, true); }
    public void UnPause() { var s = Sys; if (s != null && main != null && !main.Finished) s.SetVoicePaused(main, false); }

    private void Prune()
    {
        shots.RemoveAll(v => v.Finished);
        if (main != null && main.Finished) main = null;
    }
}
