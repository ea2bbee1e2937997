using Tarvel.Games;

namespace Tarvel.WindowBench;

/// <summary>
/// One measured stretch of the app: the scene (and, for a table, the round phase the perf log reports) and the
/// app's options that lead there. Steps with the same options share one app run.
/// </summary>
internal sealed record SceneStep(string Name, string Scene, string? Phase, string Args);

internal static class BenchScenes
{
    /// <summary>Every scene the bench measures: sign-in, the lobby (also before and after a tour of every table), and each
    /// game's table in the phases its catalogue row names (<see cref="GameRow.BenchPhases"/>), reached from the lobby by its tile.</summary>
    public static readonly SceneStep[] All =
    [
        new("sign-in", "01_Login", null, "--dev-sign-in"),
        new("lobby", "02_MainLobby", null, "--dev-sign-in"),
        // The lobby before and after a tour of every game's scene, in one run: what the tables leave behind.
        new("lobby-first-visit", "02_MainLobby", "first-visit", "--dev-sign-in --dev-tour all"),
        new("lobby-after-tour", "02_MainLobby", "after-tour", "--dev-sign-in --dev-tour all"),
        .. GameCatalogue.All.SelectMany(row => row.BenchPhases.Select(phase =>
            new SceneStep(row.Key.ToLowerInvariant() + "-" + phase, row.Scene, phase, "--dev-sign-in --dev-game " + row.Scene))),
    ];
}
