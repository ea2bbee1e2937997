/*
 * Boots an EngineRuntime on HeadlessBackend and calls RunFrame on the calling thread until it
 * returns false or the time limit passes, then returns the exit code for Main.
 */
using System.Reflection;
using Tarvel.Engine;
using Tarvel.Engine.Platform;

namespace Tarvel.App;

/// <summary>Runs the scenes with no window on the real clock, at about 60 frames a second.</summary>
internal static class HeadlessRun
{
    public static int Run(string firstScene, IPreferencesStore preferences, IEnumerable<Assembly> assemblies,
        double? exitAfterSeconds, int width, int height)
    {
        using var engine = new EngineRuntime(new EngineOptions
        {
            Clock = new SystemClock(),
            Backend = new HeadlessBackend(),
            Preferences = preferences,
            DiscoverAttributes = true,
            Assemblies = assemblies,
            ScreenWidth = width,
            ScreenHeight = height,
        });
        if (!engine.TryBoot(firstScene))
        {
            Log.Error($"[App] no scene named \"{firstScene}\"; known: {string.Join(", ", engine.Scenes.RegisteredNames.Order())}");
            return 2;
        }
        Program.QuitOnSignals(engine);
        const double frame = 1.0 / 60;
        while (engine.RunFrame())
        {
            var now = engine.Time.RealtimeSinceStartupAsDouble;
            // Tested after a frame has run, so a limit of 0 still gives one frame.
            if (exitAfterSeconds is { } limit && now >= limit) break;
            // Counting from the frame's time instead of from now takes the work done off the
            // sleep: frame time 2.000 with the clock at 2.005 sleeps about 11.7 ms, and an overrun
            // skips it.
            var next = engine.Time.UnscaledTimeAsDouble + frame;
            var wait = next - engine.Time.RealtimeSinceStartupAsDouble;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        var code = engine.App.ExitCode ?? 0;
        engine.Stop();
        return code;
    }
}
