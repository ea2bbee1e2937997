using Tarvel.Engine;
using Tarvel.Engine.Audio;

namespace Tarvel.Client.Tests.Services;

/// <summary>A sound device that writes down what it is told to play and stop.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public sealed record Voice(int Id, string Clip, float Volume, bool Loop);

    private int next;
    public List<Voice> Played { get; } = [];
    public List<int> Stopped { get; } = [];
    public bool IsDeviceReady => true;
    public object? LoadClip(AudioClip clip) => clip;
    public void UnloadClip(object handle) { }

    public int Play(object clipHandle, float volume, float pitch, bool loop, float startSeconds)
    {
        var id = next++;
        Played.Add(new Voice(id, ((AudioClip)clipHandle).Name, volume, loop));
        return id;
    }

    public void Stop(int voice) => Stopped.Add(voice);
    public void SetVolume(int voice, float volume) { }
    public void SetPaused(int voice, bool paused) { }
    public void Update() { }

    /// <summary>What was played, leaving out the background music.</summary>
    public List<(string Clip, float Volume, bool Loop)> Cues() =>
        Played.Where(p => p.Clip != "Background").Select(p => (p.Clip, MathF.Round(p.Volume, 3), p.Loop)).ToList();

    public static RecordingAudioBackend Install()
    {
        var backend = new RecordingAudioBackend();
        AudioSettings.Backend = backend;
        return backend;
    }
}

/// <summary>A headless engine whose preferences have the app's sound effects switched on (a fresh install has them off).</summary>
public static class EffectsOnHost
{
    public static Tarvel.Engine.Hosting.HeadlessHost Create()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(UtilityModel.Key_Sound, "true");
        return new Tarvel.Engine.Hosting.HeadlessHost(new Tarvel.Engine.Hosting.HeadlessHostOptions { Preferences = prefs });
    }
}

/// <summary>Stand-in for the casino scenes' controller base: the audio service knows it by name only.</summary>
public class RecoveredCasinoSceneController : Behaviour { }
public sealed class TestCasinoController : RecoveredCasinoSceneController { }
public class TestCasinoDerivedBase : RecoveredCasinoSceneController { }
public sealed class TestCasinoGrandchild : TestCasinoDerivedBase { }
