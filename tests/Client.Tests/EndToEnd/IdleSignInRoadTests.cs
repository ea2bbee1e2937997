using Tarvel.Engine;
using Tarvel.Lobby;

namespace Tarvel.Client.Tests.EndToEnd;

/// <summary>A player who leaves the sign-in screen alone for a while and only then signs in, as the app starts.</summary>
public sealed class IdleSignInRoadTests
{
    private static readonly string[] Overlays = ["Phone Permission Overlay", "Location Permission Overlay"];

    [Fact]
    public async Task The_sign_in_screen_left_idle_for_two_minutes_is_never_covered_and_still_signs_in()
    {
        await using var h = await RoadHarness.StartAsync();
        Assert.True(h.Host.StepUntil(() => h.ActiveScene == LobbyScenes.Login && LoginScript.Instance != null, 0.1, 600), "no sign-in screen");

        // Longer than every wait of the start-up gates, on the engine's clock, frame by frame: nothing ever covers
        // the form, and the wallet's "nobody signed in" notice is written once, not every few seconds.
        double idle = Math.Max(120, Math.Max(LocationPermissionGate.PromptWaitSeconds, PhonePermissionGate.WaitSeconds) * 3);
        for (double t = 0; t < idle; t += 0.25)
        {
            h.Advance(0.25, 0.25);
            foreach (var name in Overlays)
                Assert.True(GameObject.FindAnywhere(name) == null, $"{name} covers the sign-in screen after {t:0.##} s");
        }
        Assert.Equal(LobbyScenes.Login, h.ActiveScene);
        Assert.True(h.Logs.Messages.Count(m => m == "[BalanceService] Wallet refresh skipped: saved auth token is empty.") <= 1,
            "the wallet notice repeats while nobody is signed in");

        h.Type("PlayerID", RoadHarness.Player);
        h.Type("Password", RoadHarness.Password);
        h.Tap(h.Find("LoginButton"));
        Assert.True(h.PumpUntil(() => h.ActiveScene == LobbyScenes.Lobby && HomeScript.Instance != null), "the lobby did not load after the idle wait");
        Assert.Empty(h.Complaints());
    }
}
