namespace Tarvel.WindowBench;

/// <summary>
/// One measured stretch of the app: the scene (and, for a table, the round phase the perf log reports) and the
/// app's options that lead there. Steps with the same options share one app run.
/// </summary>
internal sealed record SceneStep(string Name, string Scene, string? Phase, string Args);

internal static class BenchScenes
{
    /// <summary>Every scene the bench measures. A new table joins with one line (its scene and the phases it reports).</summary>
    public static readonly SceneStep[] All =
    [
        new("sign-in", "01_Login", null, "--dev-sign-in"),
        new("lobby", "02_MainLobby", null, "--dev-sign-in"),
        new("andarbahar-betting", "12_AndarBahar", "betting", "--dev-sign-in --dev-game 12_AndarBahar"),
        new("andarbahar-deal", "12_AndarBahar", "dealing", "--dev-sign-in --dev-game 12_AndarBahar"),
        new("pivora-betting", "11_Pivora", "betting", "--dev-sign-in --dev-game 11_Pivora"), new("pivora-spinning", "11_Pivora", "spinning", "--dev-sign-in --dev-game 11_Pivora"),
        new("altovo-betting", "15_Altovo", "betting", "--dev-sign-in --dev-game 15_Altovo"), new("altovo-flight", "15_Altovo", "flight", "--dev-sign-in --dev-game 15_Altovo"),
        new("roulette-betting", "10_Roulette", "betting", "--dev-sign-in --dev-game 10_Roulette"), new("roulette-spinning", "10_Roulette", "spinning", "--dev-sign-in --dev-game 10_Roulette"),
        new("velkora-betting", "13_Velkora", "betting", "--dev-sign-in --dev-game 13_Velkora"), new("velkora-spin", "13_Velkora", "spinning", "--dev-sign-in --dev-game 13_Velkora"),
        new("sevenupdown-betting", "seven-up-down-sc", "betting", "--dev-sign-in --dev-game seven-up-down-sc"),
        new("sevenupdown-drawing", "seven-up-down-sc", "drawing", "--dev-sign-in --dev-game seven-up-down-sc"),
    ];
}
