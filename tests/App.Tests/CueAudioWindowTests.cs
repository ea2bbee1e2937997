using Tarvel.Audio;
using Tarvel.Engine;
using Tarvel.Engine.Audio;
using Tarvel.Engine.RaylibBackend;
using Tarvel.Engine.UI;

namespace Tarvel.App.Tests;

/// <summary>
/// The app's cue audio in a real window run: a game scene's music, a button's click and a game's cue
/// reach the sound device as played voices. The device is ALSA's null device, so the raylib path runs
/// on any machine; without it the silent device stands in and the cues must still reach it.
/// </summary>
[Collection("Window")]
public class CueAudioWindowTests
{
    [Fact]
    public void A_game_scenes_music_button_click_and_cues_reach_the_sound_device()
    {
        Assert.True(DisplayCheck.HasDisplay(out var reason),
            reason + " (run the tests through ./test.sh, which starts a virtual X server)");
        using var alsa = AudioBackendTests.AlsaConfig.Use(AudioBackendTests.AlsaConfig.NullDevice);

        PassThroughDevice? device = null;
        Probe? probe = null;
        // The player has the app's sound effects on (a fresh install has them off).
        var prefs = new MemoryPreferences();
        prefs.SetString(UtilityModel.Key_Sound, "true");
        int exit = WindowHost.Run(new WindowHostOptions
        {
            Preferences = prefs,
            Window = new WindowOptions { Width = 320, Height = 180, Hidden = true, Resizable = false, VSync = false },
            FirstScene = "12_AndarBahar",
            DiscoverAttributes = false,
            ExitAfterSeconds = 20,
            Configure = engine =>
            {
                var audio = EngineSystems.For(engine).Audio;
                device = new PassThroughDevice(audio.Backend);
                audio.Backend = device;
                engine.Hooks.Register(RuntimeInitializeLoadType.BeforeSceneLoad, RecoveredGameAudio.Bootstrap);
                engine.Scenes.Register("12_AndarBahar", _ =>
                {
                    var bet = new GameObject("Bet").AddComponent<Button>();
                    probe = new GameObject("Probe").AddComponent<Probe>();
                    probe.Bet = bet;
                });
            },
        });

        Assert.Equal(0, exit);
        Assert.NotNull(device);
        Assert.True(probe!.Finished, "the probe never ran its steps");
        Assert.Equal("AndarBahar", probe.ProfileName);

        var played = device!.Played;
        Assert.Contains(played, p => p.Clip == "Background" && p.Loop);
        Assert.Contains(played, p => p.Clip == "Button" && Math.Abs(p.Volume - 0.8f) < 1e-3 && !p.Loop);
        Assert.Contains(played, p => p.Clip == "Win" && Math.Abs(p.Volume - 1f) < 1e-3 && !p.Loop);
        Assert.Contains(played, p => p.Clip == "RoundLoop" && p.Loop);
        // Every one of them became a voice of the device, on raylib's when the null device opened.
        Assert.All(played, p => Assert.True(p.Id >= 0, p.Clip + " got no voice"));
        // ALSA's null device opens on Linux (see the device tests), so there it is raylib's own.
        if (OperatingSystem.IsLinux()) Assert.IsType<RaylibAudioBackend>(device.Inner);
        if (device.Inner is RaylibAudioBackend) Assert.True(device.WasDeviceReady);
        // The engine saw the cues as voices of the service's sources while the window ran.
        Assert.Contains("Win", probe.VoiceClips);
        Assert.Contains("Button", probe.VoiceClips);
    }

    /// <summary>Presses the scene's button once the cue service has hooked it, asks for cues, then closes the app.</summary>
    public sealed class Probe : Behaviour
    {
        public Button? Bet;
        public bool Finished;
        public string ProfileName = "";
        public List<string> VoiceClips { get; } = [];
        int frame;
        int pressedAt = -1;

        protected override void Update()
        {
            frame++;
            // The cue service hooks the scene's buttons a few frames after the scene starts: press once it has.
            if (pressedAt < 0 && frame >= 6 && (RecoveredGameAudio.Instance?.HookedButtonCount ?? 0) > 0)
            {
                pressedAt = frame;
                ProfileName = RecoveredGameAudio.Instance?.ProfileName ?? "";
                Bet?.Press();
                RecoveredGameAudio.Play(GameAudioCue.Win, 1);
                RecoveredGameAudio.PlayRoundLoop(true);
                // Read at once: a click is a few tens of milliseconds and may be over by the next frames.
                foreach (var v in AudioSystemVoices()) VoiceClips.Add(v.Clip.Name);
            }
            else if (pressedAt > 0 && frame == pressedAt + 2)
            {
                RecoveredGameAudio.StopRoundLoop();
                Finished = true;
                Application.Quit();
            }
        }

        static IReadOnlyList<AudioVoice> AudioSystemVoices() => EngineSystems.Current.Audio.Voices;
    }

    /// <summary>The real device, with a note of every voice it was asked to play.</summary>
    sealed class PassThroughDevice(IAudioBackend inner) : IAudioBackend
    {
        public sealed record Voice(string Clip, float Volume, bool Loop, int Id);

        public IAudioBackend Inner { get; } = inner;
        public List<Voice> Played { get; } = [];
        public bool WasDeviceReady { get; private set; }
        public bool IsDeviceReady => Inner.IsDeviceReady;
        readonly Dictionary<object, string> names = new(ReferenceEqualityComparer.Instance);

        public object? LoadClip(AudioClip clip)
        {
            var handle = Inner.LoadClip(clip);
            if (handle != null) names[handle] = clip.Name;
            return handle;
        }

        public void UnloadClip(object handle)
        {
            names.Remove(handle);
            Inner.UnloadClip(handle);
        }

        public int Play(object clipHandle, float volume, float pitch, bool loop, float startSeconds)
        {
            WasDeviceReady |= Inner.IsDeviceReady;
            var id = Inner.Play(clipHandle, volume, pitch, loop, startSeconds);
            Played.Add(new Voice(names.GetValueOrDefault(clipHandle, "?"), volume, loop, id));
            return id;
        }

        public void Stop(int voice) => Inner.Stop(voice);
        public void SetVolume(int voice, float volume) => Inner.SetVolume(voice, volume);
        public void SetPaused(int voice, bool paused) => Inner.SetPaused(voice, paused);
        public void Update() => Inner.Update();
    }
}
