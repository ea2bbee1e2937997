using System.Diagnostics;
using Raylib_cs;
using Tarvel.Engine.Audio;
using Wave = Raylib_cs.Wave;

namespace Tarvel.Engine.RaylibBackend;

/// <summary>
/// The sound device through raylib. The engine keeps every play position on its own clock; this
/// only starts, stops, pauses and sets volumes. A clip is uploaded as a raylib sound when it first plays
/// from its start without looping (raylib keeps it in the device's format, stereo floats at the device's
/// rate, about eight times our 22 kHz mono samples, so music that only ever loops is never uploaded); every such one-shot
/// plays on its own alias of it, so shots overlap. Looping voices, and voices that start part-way into a
/// clip, play on a stream this backend feeds from the clip's PCM each frame.
/// Nothing here ever asks raylib whether a sound is still playing.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Frames per stream refill: ~0.19 s at 22 kHz, several frames of slack at 60 fps.</summary>
    const int StreamChunkFrames = 4096;
    /// <summary>A one-shot stopped this close to its end rings out instead of being cut (the engine's clock and the device's drift a little).</summary>
    const double RingOutSeconds = 0.15;

    sealed class Clip
    {
        public required string Name;
        public required short[] Pcm;
        public required int Channels;
        public required int SampleRate;
        public Sound Sound;
        public bool Uploaded;
        public bool UploadFailed;
        public int Frames => Pcm.Length / Channels;
        public double Seconds => Frames / (double)SampleRate;
        public readonly HashSet<int> Voices = new();
        public bool Unloaded;
    }

    sealed class Voice
    {
        public required Clip Clip;
        public Sound Alias;
        public AudioStream Stream;
        public bool IsStream;
        public bool Loop;
        public long Cursor;      // next frame fed to a stream
        public float Pitch = 1;
        public bool Paused;
        public Stopwatch Playing = new();  // real play time, for the ring-out only
        public double DrainUntil;          // seconds on Playing when a ringing-out voice is unloaded
    }

    readonly Dictionary<int, Voice> voices = new();
    readonly HashSet<Clip> clips = new();
    readonly List<Voice> ringing = new();
    readonly Action<string> log;
    int nextVoice;
    bool disposed;
    short[] chunk = new short[StreamChunkFrames * 2];

    RaylibAudioBackend(Action<string> log) => this.log = log;

    /// <summary>
    /// Opens the default sound device. Without one (CI, a virtual display, no sound card) raylib cannot
    /// play anything, so the engine gets the silent backend and one log line.
    /// </summary>
    public static IAudioBackend Open(Action<string> log)
    {
        try
        {
            // ALSA and raylib each report a missing device in their own words on stderr (dozens of lines); the
            // line below says it once.
            AlsaErrorSink.Install();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!Raylib.IsAudioDeviceReady())
            {
                log("[Audio] no sound device; playing silently");
                return new SilentAudioBackend();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log($"[Audio] raylib's audio is unavailable ({e.Message}); playing silently");
            return new SilentAudioBackend();
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamChunkFrames);
        log("[Audio] sound device ready");
        return new RaylibAudioBackend(log);
    }

    public bool IsDeviceReady => !disposed;

    public object? LoadClip(AudioClip clip)
    {
        if (disposed) return null;
        if (!TryReadPcm(clip, out var pcm, out var channels, out var rate)) return null;
        var loaded = new Clip { Name = clip.Name, Pcm = pcm, Channels = channels, SampleRate = rate };
        clips.Add(loaded);
        return loaded;
    }

    /// <summary>The clip's raylib sound, uploaded the first time a one-shot needs it; false (logged once) when raylib refuses it.</summary>
    unsafe bool EnsureUploaded(Clip clip)
    {
        if (clip.Uploaded) return true;
        if (clip.UploadFailed) return false;
        Sound sound;
        fixed (short* data = clip.Pcm)
        {
            // raylib copies (and converts) the samples into its own buffer.
            var wave = new Wave
            {
                SampleCount = (uint)clip.Frames,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound))
        {
            clip.UploadFailed = true;
            log($"[Audio] could not upload clip '{clip.Name}'");
            return false;
        }
        clip.Sound = sound;
        clip.Uploaded = true;
        return true;
    }

    /// <summary>The clip as interleaved 16-bit PCM: its 16-bit samples as they are (kept for streams without a
    /// copy), its float samples converted, else its file decoded by raylib.</summary>
    unsafe bool TryReadPcm(AudioClip clip, out short[] pcm, out int channels, out int rate)
    {
        pcm = [];
        channels = Math.Clamp(clip.Channels, 1, 2);
        rate = clip.Frequency;
        if (clip.Samples == null && clip.Pcm16 is { } make)
        {
            var made = make();
            if (clip.Channels is < 1 or > 2 || rate is < 1000 or > 384000 || made is not { Length: > 0 } || made.Length % channels != 0)
            {
                log($"[Audio] clip '{clip.Name}' has an unusable format ({clip.Channels} channels, {rate} Hz, {made?.Length ?? 0} samples)");
                return false;
            }
            pcm = made;
            return true;
        }
        if (clip.Samples is { Length: > 0 } samples)
        {
            if (clip.Channels is < 1 or > 2 || rate is < 1000 or > 384000 || samples.Length % channels != 0)
            {
                log($"[Audio] clip '{clip.Name}' has an unusable format ({clip.Channels} channels, {rate} Hz, {samples.Length} samples)");
                return false;
            }
            pcm = new short[samples.Length];
            for (var i = 0; i < samples.Length; i++)
            {
                var s = samples[i];
                pcm[i] = float.IsFinite(s) ? (short)Math.Clamp(MathF.Round(s * 32767f), -32768f, 32767f) : (short)0;
            }
            return true;
        }
        if (clip.SourcePath is not { } path) return false;
        if (!File.Exists(path))
        {
            log($"[Audio] sound file '{path}' not found");
            return false;
        }
        var wave = Raylib.LoadWave(path);
        try
        {
            if (!Raylib.IsWaveValid(wave))
            {
                log($"[Audio] could not read sound file '{path}'");
                return false;
            }
            channels = wave.Channels >= 2 ? 2 : 1;
            rate = (int)wave.SampleRate;
            Raylib.WaveFormat(ref wave, rate, 16, channels);
            var count = checked((int)(wave.SampleCount * (uint)channels));
            pcm = new short[count];
            new ReadOnlySpan<short>(wave.Data, count).CopyTo(pcm);
            return count > 0;
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    public void UnloadClip(object handle)
    {
        if (handle is not Clip clip || clip.Unloaded) return;
        foreach (var id in clip.Voices.ToArray()) Stop(id);
        for (var i = ringing.Count - 1; i >= 0; i--)
            if (ringing[i].Clip == clip) { Release(ringing[i]); ringing.RemoveAt(i); }
        clip.Unloaded = true;
        clips.Remove(clip);
        if (!disposed && clip.Uploaded) Raylib.UnloadSound(clip.Sound);
    }

    public int Play(object clipHandle, float volume, float pitch, bool loop, float startSeconds)
    {
        if (disposed || clipHandle is not Clip { Unloaded: false } clip) return -1;
        pitch = float.IsFinite(pitch) && pitch > 0 ? Math.Clamp(pitch, 0.05f, 8f) : 1f;
        volume = float.IsFinite(volume) ? Math.Clamp(volume, 0, 1) : 0;
        var startFrame = float.IsFinite(startSeconds) && startSeconds > 0 ? (long)(startSeconds * clip.SampleRate) : 0;
        if (clip.Frames == 0 || (!loop && startFrame >= clip.Frames)) return -1;

        var v = new Voice { Clip = clip, Loop = loop, Pitch = pitch, Cursor = loop ? startFrame % clip.Frames : startFrame };
        if (loop || startFrame > 0)
        {
            v.IsStream = true;
            v.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, (uint)clip.Channels);
            if (!Raylib.IsAudioStreamValid(v.Stream)) { log("[Audio] could not open a stream"); return -1; }
            Raylib.SetAudioStreamVolume(v.Stream, volume);
            Raylib.SetAudioStreamPitch(v.Stream, pitch);
            // Both halves of the double buffer filled before it starts, so playback begins at once.
            Feed(v);
            Feed(v);
            Raylib.PlayAudioStream(v.Stream);
        }
        else
        {
            if (!EnsureUploaded(clip)) return -1;
            v.Alias = Raylib.LoadSoundAlias(clip.Sound);
            Raylib.SetSoundVolume(v.Alias, volume);
            Raylib.SetSoundPitch(v.Alias, pitch);
            Raylib.PlaySound(v.Alias);
        }
        v.Playing.Start();
        var id = nextVoice++;
        if (nextVoice < 0) nextVoice = 0;
        voices[id] = v;
        clip.Voices.Add(id);
        return id;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        v.Clip.Voices.Remove(voice);
        var remaining = v.IsStream ? double.PositiveInfinity : v.Clip.Seconds / v.Pitch - v.Playing.Elapsed.TotalSeconds;
        if (!v.Paused && remaining > 0 && remaining < RingOutSeconds)
        {
            v.DrainUntil = v.Playing.Elapsed.TotalSeconds + remaining + 0.05;
            ringing.Add(v);
            return;
        }
        Release(v);
    }

    void Release(Voice v)
    {
        if (disposed) return;
        if (v.IsStream)
        {
            Raylib.StopAudioStream(v.Stream);
            Raylib.UnloadAudioStream(v.Stream);
        }
        else
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        volume = float.IsFinite(volume) ? Math.Clamp(volume, 0, 1) : 0;
        if (v.IsStream) Raylib.SetAudioStreamVolume(v.Stream, volume);
        else Raylib.SetSoundVolume(v.Alias, volume);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Paused == paused) return;
        v.Paused = paused;
        if (paused) v.Playing.Stop(); else v.Playing.Start();
        if (v.IsStream)
        {
            if (paused) Raylib.PauseAudioStream(v.Stream); else Raylib.ResumeAudioStream(v.Stream);
        }
        else
        {
            if (paused) Raylib.PauseSound(v.Alias); else Raylib.ResumeSound(v.Alias);
        }
    }

    public void Update()
    {
        if (disposed) return;
        foreach (var v in voices.Values)
        {
            if (!v.IsStream || v.Paused) continue;
            // At most both halves per frame: a stalled device must not spin this loop.
            for (var n = 0; n < 2 && Raylib.IsAudioStreamProcessed(v.Stream); n++) Feed(v);
        }
        for (var i = ringing.Count - 1; i >= 0; i--)
        {
            if (ringing[i].Playing.Elapsed.TotalSeconds < ringing[i].DrainUntil) continue;
            Release(ringing[i]);
            ringing.RemoveAt(i);
        }
    }

    /// <summary>One chunk of the clip from the voice's cursor: wrapped for a loop, silence after the end otherwise.</summary>
    unsafe void Feed(Voice v)
    {
        var clip = v.Clip;
        var ch = clip.Channels;
        var need = StreamChunkFrames * ch;
        if (chunk.Length < need) chunk = new short[need];
        var filled = 0;
        while (filled < need)
        {
            if (v.Cursor >= clip.Frames)
            {
                if (!v.Loop) { Array.Clear(chunk, filled, need - filled); break; }
                v.Cursor = 0;
            }
            var take = (int)Math.Min((need - filled) / ch, clip.Frames - v.Cursor);
            Array.Copy(clip.Pcm, v.Cursor * ch, chunk, filled, take * ch);
            filled += take * ch;
            v.Cursor += take;
        }
        fixed (short* p = chunk) Raylib.UpdateAudioStream(v.Stream, p, StreamChunkFrames);
    }

    public void Dispose()
    {
        if (disposed) return;
        foreach (var id in voices.Keys.ToArray()) { var v = voices[id]; voices.Remove(id); Release(v); }
        foreach (var v in ringing) Release(v);
        ringing.Clear();
        foreach (var c in clips) { c.Unloaded = true; if (c.Uploaded) Raylib.UnloadSound(c.Sound); }
        clips.Clear();
        disposed = true;
        Raylib.CloseAudioDevice();
    }
}
