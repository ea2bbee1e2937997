/*
 * These tests pin down the generated sounds at three levels: finished clips from SoundSet, the
 * Adsr envelope behind them, and AudioClips served by path through a ResourceRegistry. The last
 * test follows one deferred PcmClip through the audio engine, first with no device set and then
 * with LoadingBackend, to show when its samples get composed. Expected sound data is rebuilt with
 * SynthBuffer and compared sample by sample, so a changed recipe must be changed here too.
 */
using Tarvel.Engine.Audio;

namespace Tarvel.Engine.Tests.Art;

public class SoundSetTests
{
    /// <summary>
    /// Each row gives a sound name and its inclusive length limits in seconds. The lower limit
    /// catches a cut-off sound, the upper one a sound that drags on.
    /// </summary>
    [Theory]
    [InlineData("Button", 0.03, 0.2)]
    [InlineData("Bet", 0.05, 0.3)]
    [InlineData("Chip", 0.05, 0.3)]
    [InlineData("Countdown", 0.2, 1.0)]
    [InlineData("RoundStart", 0.3, 1.5)]
    [InlineData("RoundLoop", 1.0, 4.0)]
    [InlineData("RoundEnd", 0.2, 1.5)]
    [InlineData("Win", 0.5, 2.5)]
    [InlineData("Lose", 0.3, 1.5)]
    [InlineData("Take", 0.2, 1.5)]
    [InlineData("Card", 0.08, 0.5)]
    [InlineData("Loading", 0.3, 2.0)]
    [InlineData("Timer", 0.03, 0.2)]
    [InlineData("Background", 4, 20)]
    public void Every_sound_has_a_fitting_length_and_is_audible(string name, double minSeconds, double maxSeconds)
    {
        var clip = SoundSet.Get(name)!;
        Assert.Equal(SoundSet.Rate, clip.SampleRate);
        Assert.InRange(clip.LengthSeconds, minSeconds, maxSeconds);
        Assert.Equal(clip.Samples.Length / (float)clip.SampleRate, clip.LengthSeconds, 5);
        // The lower bound rejects a sound that is silent or nearly so, the upper one a peak above
        // full scale.
        Assert.InRange(clip.Peak(), 0.3f, 1f);
        // Faded ends: no click at the start or the loop seam.
        Assert.InRange(Math.Abs((int)clip.Samples[0]), 0, 200);
        // 200 is about 0.6% of the 16-bit full scale of 32768. The cast to int matters because
        // Math.Abs throws on the lowest 16-bit value.
        Assert.InRange(Math.Abs((int)clip.Samples[^1]), 0, 200);
    }

    [Fact]
    public void Sounds_are_deterministic_and_unknown_names_are_null()
    {
        Assert.Null(SoundSet.Get("NoSuchCue"));
        // Fewer than the 14 names the length test asks for, so Get also answers names that
        // CueNames does not list.
        Assert.Equal(12, SoundSet.CueNames.Count);
        var a = SoundSet.Get("Card")!;
        // The whole Card recipe is repeated here, down to the last constructor argument, because
        // the comparison covers every sample of the noise.
        Assert.Equal(a.Samples, new SynthBuffer(0.2f, SoundSet.Rate, 101)
            .Noise(0, 0.16f, 0.7f, new Adsr(0.05f, 0.06f, 0.3f, 0.05f), 0.55f, highPass: true)
            .Noise(0.15f, 0.03f, 0.4f, new Adsr(0.0005f, 0.02f, 0, 0.008f), 0.3f)
            .Normalize(0.8f).Fade().ToClip("Card").Samples);
    }

    [Fact]
    public void Envelope_rises_holds_and_releases()
    {
        // With a length of 1 s the level climbs to 1 by 0.1 s, falls to 0.5 by 0.2 s and holds
        // until the release starts at 1 - 0.2 = 0.8 s. At 0.9 s half the release has passed, which
        // leaves 0.5 * 0.5 = 0.25.
        var env = new Adsr(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0.5f, env.At(0.05f, 1), 3);
        Assert.Equal(1f, env.At(0.1f, 1), 3);
        Assert.Equal(0.5f, env.At(0.5f, 1), 3);
        Assert.Equal(0.25f, env.At(0.9f, 1), 3);
        Assert.Equal(0f, env.At(1f, 1), 3);
    }

    [Fact]
    public void Library_serves_audio_clips_by_path()
    {
        var reg = new ResourceRegistry();
        // Has to come before the loads below, which find the sounds only through this registry.
        SoundLibrary.Install(reg);
        var tick = reg.Load<AudioClip>(SoundLibrary.PathOf("Timer"));
        Assert.NotNull(tick);
        Assert.Equal(SoundSet.Get("Timer")!.LengthSeconds, tick!.Length, 4);
        var win = reg.Load<AudioClip>(SoundLibrary.PathOf("Win"));
        // 0.3 of full scale is about 9830, the same floor the length test sets for Peak.
        Assert.True(win!.Pcm16!().Max() > 0.3f * 32768);
        Assert.Null(reg.Load<AudioClip>("Sounds/Nope"));
    }

    /// <summary>A device stand-in that reads each clip's 16-bit samples as it loads it, as the raylib backend does.</summary>
    private sealed class LoadingBackend : IAudioBackend
    {
        /// <summary>
        /// Holds the very arrays the clips hand over, not copies, so the test can check by
        /// reference that two clips share one.
        /// </summary>
        public readonly List<short[]> Loaded = new();
        private int next;
        public bool IsDeviceReady => true;
        /// <summary>
        /// Reading Pcm16 is what forces a deferred sound to be composed. The clip itself serves as
        /// the handle.
        /// </summary>
        public object? LoadClip(AudioClip clip) { Loaded.Add(clip.Pcm16!()); return clip; }
        public void UnloadClip(object handle) { }
        public int Play(object clipHandle, float volume, float pitch, bool loop, float startSeconds) => next++;
        public void Stop(int voice) { }
        public void SetVolume(int voice, float volume) { }
        public void SetPaused(int voice, bool paused) { }
        public void Update() { }
    }

    [Fact]
    public void A_generated_sound_is_synthesised_only_when_a_device_loads_it_and_then_once()
    {
        var composed = 0;
        void Compose(SynthBuffer b)
        {
            composed++;
            b.Tone(0, 0.25f, 880, 0.5f, Adsr.Pluck).Normalize(0.8f);
        }
        // The length is given up front, so it can be read and used for timing before any sample
        // exists.
        var pcm = PcmClip.Deferred("Ping", 0.25f, SoundSet.Rate, 7, b => Compose(b));
        Assert.Equal(SynthBuffer.FramesFor(0.25f, SoundSet.Rate) / (float)SoundSet.Rate, pcm.LengthSeconds);

        using (var host = Tarvel.Engine.Tests.UI.Ui.Host())
        {
            var clip = pcm.ToAudioClip();
            Assert.Equal(pcm.LengthSeconds, clip.Length);
            var source = new GameObject("Speaker").AddComponent<AudioSource>();
            source.PlayOneShot(clip);
            source.Clip = clip;
            source.Loop = true;
            source.Play();
            // 0.2 s is still inside the 0.25 s sound, so the one-shot and the loop both count as
            // voices.
            host.Step(0.2);
            Assert.Equal(2, source.VoiceCount);
            host.Step(0.1); // past the one-shot's length: it ended on the engine's clock, the loop wraps
            Assert.Equal(1, source.VoiceCount);
            // Playback so far was timed from the length alone, so nothing has asked for the
            // samples.
            Assert.Equal(0, composed);
            Assert.False(pcm.IsMade);

            var device = new LoadingBackend();
            EngineSystems.For(host.Engine).Audio.Backend = device;
            source.PlayOneShot(clip);
            source.PlayOneShot(pcm.ToAudioClip()); // a second clip of the same sound
            // Two AudioClips made from one PcmClip are loaded separately, yet both get the array
            // composed by the first load.
            Assert.Equal(1, composed);
            Assert.Equal(2, device.Loaded.Count);
            Assert.Same(device.Loaded[0], device.Loaded[1]);
        }
        var direct = new SynthBuffer(0.25f, SoundSet.Rate, 7);
        direct.Tone(0, 0.25f, 880, 0.5f, Adsr.Pluck).Normalize(0.8f);
        Assert.Equal(direct.ToClip("Ping").Samples, pcm.Samples);
    }
}
