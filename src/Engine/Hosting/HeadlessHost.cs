using Tarvel.Engine.Platform;
using Tarvel.Engine.Rendering;

namespace Tarvel.Engine.Hosting;

public sealed class HeadlessHostOptions
{
    public IPreferencesStore? Preferences { get; init; }
    /// <summary>Scan for [RuntimeInitializeOnLoad] hooks and [SceneBuilder] methods (off by default, so tests opt in).</summary>
    public bool DiscoverAttributes { get; init; }
    public IEnumerable<System.Reflection.Assembly>? Assemblies { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
}

/// <summary>
/// Runs engine frames with no window, on a hand-stepped clock. Creating a host makes a fresh current engine
/// (disposing any earlier one); disposing it clears the statics.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(HeadlessHostOptions? options = null)
    {
        options ??= new HeadlessHostOptions();
        Clock = new ManualClock();
        Backend = new HeadlessBackend();
        Engine = new EngineRuntime(new EngineOptions
        {
            Clock = Clock,
            Backend = Backend,
            Preferences = options.Preferences,
            DiscoverAttributes = options.DiscoverAttributes,
            Assemblies = options.Assemblies,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
        });
    }

    public EngineRuntime Engine { get; }
    public ManualClock Clock { get; }
    public HeadlessBackend Backend { get; }
    public InputState Input => Engine.Input;
    public DrawList DrawList => Engine.DrawList;

    public void RegisterScene(string name, SceneBuilder builder) => Engine.Scenes.Register(name, builder);

    /// <summary>Hooks, first scene, after-load hooks (see <see cref="EngineRuntime.Boot"/>).</summary>
    public void Boot(string? firstScene = null) => Engine.Boot(firstScene);

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame. Boots with no scene when not yet booted.</summary>
    public bool Step(double seconds = 1.0 / 60)
    {
        if (!Engine.IsBooted) Engine.Boot(null);
        Clock.Advance(seconds);
        return Engine.RunFrame();
    }

    public void StepFrames(int frames, double secondsPerFrame = 1.0 / 60)
    {
        for (var i = 0; i < frames; i++) Step(secondsPerFrame);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, double secondsPerFrame = 1.0 / 60, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (!Step(secondsPerFrame)) return condition();
        }
        return condition();
    }

    public void Dispose() => Engine.Dispose();
}
