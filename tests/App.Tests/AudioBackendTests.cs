using System.Runtime.InteropServices;
using Tarvel.Engine;
using Tarvel.Engine.Audio;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.RaylibBackend;

namespace Tarvel.App.Tests;

/// <summary>
/// The raylib sound device behind the engine's audio: silent fallback without a device, and the real
/// backend on ALSA's null device (it accepts and discards audio, so the raylib path runs on any machine).
/// In the window collection: raylib's audio device is one per process, like its window.
/// </summary>
[Collection("Window")]
public class AudioBackendTests
{
    [Fact]
    public void Without_a_device_the_engine_gets_the_silent_backend_and_one_shots_still_run_their_length()
    {
        using var alsa = AlsaConfig.Use(AlsaConfig.NoDevice);
        var lines = new List<string>();
        var backend = RaylibAudioBackend.Open(lines.Add);
        try
        {
            if (!backend.IsDeviceReady)
            {
                Assert.IsType<SilentAudioBackend>(backend);
                Assert.Equal(["[Audio] no sound device; playing silently"], lines);
            }

            var pcm = SoundSet.Get("Win")!;
            var (voiceLength, frames) = PlayOneShotUntilDone(backend, pcm.ToAudioClip());
            Assert.Equal(pcm.LengthSeconds, voiceLength, 3);
            // 60 frames a second: done within a frame of the clip's own length, not before.
            Assert.InRange(frames / 60.0, pcm.LengthSeconds, pcm.LengthSeconds + 1.5 / 60);
        }
        finally { (backend as IDisposable)?.Dispose(); }
    }

    [Fact]
    public void On_a_device_clips_play_overlap_loop_pause_and_stop_through_raylib()
    {
        if (!OperatingSystem.IsLinux()) return; // ALSA's null device is the device-independent stand-in
        using var alsa = AlsaConfig.Use(AlsaConfig.NullDevice);
        var lines = new List<string>();
        var backend = RaylibAudioBackend.Open(lines.Add);
        try
        {
            Assert.True(backend is RaylibAudioBackend && backend.IsDeviceReady,
                "ALSA's null device did not open: " + string.Join(" | ", lines));

            var win = SoundSet.Get("Win")!.ToAudioClip();
            var loop = SoundSet.Get("RoundLoop")!.ToAudioClip();
            var clip = backend.LoadClip(win);
            var loopClip = backend.LoadClip(loop);
            Assert.NotNull(clip);
            Assert.NotNull(loopClip);

            var a = backend.Play(clip!, 1, 1, false, 0);
            var b = backend.Play(clip!, 0.5f, 1.2f, false, 0);
            var l = backend.Play(loopClip!, 0.8f, 1, true, 0.5f);
            var late = backend.Play(clip!, 1, 1, false, win.Length * 0.5f);
            Assert.True(a >= 0 && b >= 0 && l >= 0 && late >= 0);
            Assert.Equal(4, new[] { a, b, l, late }.Distinct().Count());
            // A start past the end of a clip that does not loop plays nothing.
            Assert.Equal(-1, backend.Play(clip!, 1, 1, false, win.Length + 1));
            // A clip of float samples (not generated) is converted as it loads.
            var floats = backend.LoadClip(new AudioClip { Name = "floats", Frequency = SoundSet.Rate, Samples = SoundSet.Get("Win")!.ToFloats() });
            Assert.NotNull(floats);
            Assert.True(backend.Play(floats!, 1, 1, true, 0.2f) >= 0);
            backend.UnloadClip(floats!);

            for (var i = 0; i < 20; i++) { backend.Update(); Thread.Sleep(5); }
            backend.SetVolume(l, 0.1f);
            backend.SetPaused(l, true);
            backend.Update();
            backend.SetPaused(l, false);
            backend.Stop(a);
            backend.Stop(a); // twice is harmless
            backend.Stop(l);
            backend.UnloadClip(clip!); // stops b and late with it
            backend.SetVolume(b, 1); // a voice gone with its clip: ignored
            Assert.Equal(-1, backend.Play(clip!, 1, 1, false, 0));
            backend.UnloadClip(loopClip!);
            backend.Update();

            // Through the engine: the same play positions as without a device.
            var (voiceLength, frames) = PlayOneShotUntilDone(backend, win);
            Assert.Equal(win.Length, voiceLength, 3);
            Assert.InRange(frames / 60.0, win.Length, win.Length + 1.5 / 60);
        }
        finally { (backend as IDisposable)?.Dispose(); }
        Assert.False(backend.IsDeviceReady);
    }

    /// <summary>Plays a one-shot on an engine with a hand-stepped clock; returns its reported length and the frames until it ended.</summary>
    static (float Length, int Frames) PlayOneShotUntilDone(IAudioBackend backend, AudioClip clip)
    {
        using var host = new HeadlessHost();
        host.Boot();
        var audio = EngineSystems.For(host.Engine).Audio;
        audio.Backend = backend;
        try
        {
            var source = new GameObject("Speaker").AddComponent<AudioSource>();
            source.PlayOneShot(clip);
            source.PlayOneShot(clip, 0.5f); // overlapping shots each get a voice
            Assert.Equal(2, source.VoiceCount);
            var length = audio.Voices[0].Clip.Length;
            var frames = 0;
            while (source.IsPlaying && frames < 10_000)
            {
                host.Step(1.0 / 60);
                frames++;
            }
            Assert.False(source.IsPlaying);
            Assert.Equal(0, source.VoiceCount);
            return (length, frames);
        }
        finally
        {
            // Detach before the caller disposes the device.
            audio.Backend = new SilentAudioBackend();
        }
    }

    /// <summary>Points ALSA at a config file of ours for the duration (the native environment, which libasound reads).</summary>
    internal sealed class AlsaConfig : IDisposable
    {
        public const string NullDevice = "pcm.!default { type null }\nctl.!default { type hw card 0 }\n";
        public const string NoDevice = "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n";

        readonly string? path;
        readonly string? previous;

        AlsaConfig(string? path, string? previous) { this.path = path; this.previous = previous; }

        public static AlsaConfig Use(string config)
        {
            if (!OperatingSystem.IsLinux()) return new AlsaConfig(null, null);
            var path = Path.Combine(Path.GetTempPath(), $"tarvel-alsa-{Environment.ProcessId}-{Guid.NewGuid():N}.conf");
            File.WriteAllText(path, config);
            var previous = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");
            setenv("ALSA_CONFIG_PATH", path, 1);
            return new AlsaConfig(path, previous);
        }

        public void Dispose()
        {
            if (path == null) return;
            if (previous != null) setenv("ALSA_CONFIG_PATH", previous, 1); else unsetenv("ALSA_CONFIG_PATH");
            File.Delete(path);
        }

        [DllImport("libc", CharSet = CharSet.Ansi)] static extern int setenv(string name, string value, int overwrite);
        [DllImport("libc", CharSet = CharSet.Ansi)] static extern int unsetenv(string name);
    }
}
