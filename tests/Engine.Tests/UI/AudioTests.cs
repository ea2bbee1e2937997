/*
 * Checks how long sounds play, how voices overlap and what a sound device is told to do. Most
 * tests play silent clips of a known length on an AudioSource, step the host and read IsPlaying,
 * Time and VoiceCount. The last test swaps in RecordingBackend and compares the list of calls it
 * received.
 */
using Tarvel.Engine.Audio;

namespace Tarvel.Engine.Tests.UI;

public class AudioTests
{
    /// <summary>
    /// At 1000 mono samples per second each sample is one millisecond, so 0.5 seconds gives 500
    /// zero samples and a Length of 0.5.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "clip") =>
        new() { Name = name, Frequency = 1000, Channels = 1, Samples = new float[(int)(seconds * 1000)] };

    /// <summary>Records device calls to check what the engine asks a real device to do.</summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Calls = new();
        private int next;
        public bool IsDeviceReady => true;
        /// <summary>
        /// The clip serves as its own handle, which lets Play cast the handle back and log the
        /// name.
        /// </summary>
        public object? LoadClip(AudioClip clip) { Calls.Add($"load {clip.Name}"); return clip; }
        public void UnloadClip(object handle) => Calls.Add("unload");
        /// <summary>
        /// Returns voice numbers counting up from 0, which later stop and volume calls refer to.
        /// </summary>
        public int Play(object clipHandle, float volume, float pitch, bool loop, float startSeconds) { Calls.Add($"play {((AudioClip)clipHandle).Name} v={volume:0.##} loop={loop}"); return next++; }
        public void Stop(int voice) => Calls.Add($"stop {voice}");
        public void SetVolume(int voice, float volume) => Calls.Add($"volume {voice} {volume:0.##}");
        public void SetPaused(int voice, bool paused) => Calls.Add($"pause {voice} {paused}");
        public void Update() { }
    }

    [Fact]
    public void A_silent_one_shot_plays_for_its_length_and_a_second_overlaps()
    {
        using var host = Ui.Host();
        var source = new GameObject("Sfx").AddComponent<AudioSource>();
        var chip = Clip(0.5f);
        Assert.Equal(0.5f, chip.Length, 4);

        source.PlayOneShot(chip);
        Assert.True(source.IsPlaying);
        host.Step(0.2);
        // Adds a second voice instead of replacing the first. It starts at 0.2 and ends at 0.7, so
        // both are over at 0.75.
        source.PlayOneShot(chip);
        Assert.Equal(2, source.VoiceCount);
        host.Step(0.2); // 0.4 / 0.2
        Assert.Equal(2, source.VoiceCount);
        host.Step(0.15); // 0.55: the first has ended
        Assert.Equal(1, source.VoiceCount);
        Assert.True(source.IsPlaying);
        host.Step(0.2); // 0.75: both ended
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.VoiceCount);
    }

    private sealed class CuePlayer : Behaviour
    {
        public AudioClip? Clip;
        /// <summary>
        /// Starts as true, so the test can't pass unless the routine really ran and wrote false.
        /// </summary>
        public bool PlayingWhenWaitEnded = true;
        public bool Done;
        protected override void Start() => StartRoutine(Run());
        private System.Collections.IEnumerator Run()
        {
            var src = GetComponent<AudioSource>()!;
            src.PlayOneShot(Clip);
            // The wait and the sound begin together and last equally long. The sound must be
            // counted as ended before this routine resumes, or IsPlaying would still be true in
            // that frame.
            yield return new WaitForSeconds(Clip!.Length);
            PlayingWhenWaitEnded = src.IsPlaying;
            Done = true;
        }
    }

    [Fact]
    public void A_routine_waiting_for_the_clip_length_sees_the_sound_end_in_the_same_frame()
    {
        using var host = Ui.Host();
        var go = new GameObject("Cue");
        go.AddComponent<AudioSource>();
        var player = go.AddComponent<CuePlayer>();
        player.Clip = Clip(0.5f);
        Assert.True(host.StepUntil(() => player.Done, 0.1, 20));
        Assert.False(player.PlayingWhenWaitEnded);
    }

    [Fact]
    public void Play_restarts_the_main_voice_loops_wrap_and_stop_ends_everything()
    {
        using var host = Ui.Host();
        var source = new GameObject("Loop").AddComponent<AudioSource>();
        source.Clip = Clip(1f);
        source.Play();
        host.Step(0.6);
        Assert.Equal(0.6f, source.Time, 3);
        source.Play();
        Assert.Equal(0f, source.Time, 3);

        source.Loop = true;
        // The two steps add up to 1.4 seconds on a clip of 1 second, so the position wraps to 0.4.
        host.Step(0.7); host.Step(0.7);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.4f, source.Time, 3);

        // Adds a voice beside the main one, so Stop has to end both kinds.
        source.PlayOneShot(Clip(5));
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.VoiceCount);
    }

    [Fact]
    public void Time_scale_does_not_stop_sound_and_destroying_the_source_stops_it()
    {
        using var host = Ui.Host();
        var source = new GameObject("S").AddComponent<AudioSource>();
        source.Clip = Clip(1f);
        source.Play();
        // Sound follows unscaled time: half a second still passes at scale 0.
        host.Engine.Time.TimeScale = 0;
        host.Step(0.5);
        Assert.Equal(0.5f, source.Time, 3);
        EngineObject.Destroy(source.GameObject);
        host.Step(0.1);
        Assert.Empty(EngineSystems.Current.Audio.Voices);
    }

    [Fact]
    public void A_device_backend_gets_mixed_volumes_mute_and_stops()
    {
        using var host = Ui.Host();
        var device = new RecordingBackend();
        AudioSettings.Backend = device;
        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.IsMusic = true;
        music.Volume = 0.5f;
        music.Clip = Clip(2, "theme");
        AudioSettings.MusicVolume = 0.5f;
        music.Play();
        AudioSettings.Mute = true;
        host.StepFrames(21, 0.1);
        // The source's 0.5 times the music volume 0.5 gives 0.25. Play reaches the device at once,
        // before the mute, which then arrives as volume 0 and not as a stop. The 21 steps cover
        // 2.1 seconds, past the 2 second clip, so the engine stops the voice itself.
        Assert.Equal(["load theme", "play theme v=0.25 loop=False", "volume 0 0", "stop 0"], device.Calls);
        Assert.False(music.IsPlaying);
    }
}
