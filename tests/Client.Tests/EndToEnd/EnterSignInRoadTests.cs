/*
 * Drives the sign-in screen with the Enter key against the local server. RoadHarness starts the
 * whole client, and each test waits for the sign-in screen before it types. The server's traffic
 * log then decides whether a login was sent, and how often.
 */
using Tarvel.Engine;
using Tarvel.Engine.UI;
using Tarvel.Lobby;

namespace Tarvel.Client.Tests.EndToEnd;

/// <summary>A player who signs in from the keyboard: Enter in the id field, then in the password field.</summary>
public sealed class EnterSignInRoadTests
{
    [Fact]
    public async Task Enter_moves_from_the_id_to_the_password_and_then_signs_in_once()
    {
        await using var h = await RoadHarness.StartAsync();
        Assert.True(h.Host.StepUntil(() => h.ActiveScene == LobbyScenes.Login && LoginScript.Instance != null, 0.1, 600), "no sign-in screen");
        h.Host.StepFrames(3, 0.02);
        var password = h.Find("Password").GetComponent<InputField>()!;

        h.Type("PlayerID", RoadHarness.Player);
        Enter(h);
        Assert.True(password.IsFocused, "Enter in the id field did not move on to the empty password");
        Assert.Equal(LobbyScenes.Login, h.ActiveScene);

        // Typed with no click on the field, so the text arrives only if Enter really moved the
        // focus.
        h.Host.Backend.Type(RoadHarness.Password);
        h.Host.Step(0);
        Assert.Equal(RoadHarness.Password, password.Text);
        Enter(h);
        // A second Enter straight after the first must not send a second login, which the button
        // log and the traffic both check.
        Enter(h);
        Assert.True(h.PumpUntil(() => h.ActiveScene == LobbyScenes.Lobby && HomeScript.Instance != null), "Enter in the password field did not sign in");
        Assert.Equal(1, h.Logs.Messages.Count(m => m == "[Auth] Login Button"));
        // The server notes a request once its answer is written.
        bool Login(Tarvel.Server.Testing.TrafficEntry e) => e.Kind == "http" && e.Text.Contains("/auth/login", StringComparison.Ordinal);
        Assert.True(h.PumpUntil(() => h.Server.Test.Traffic().Any(Login)));
        Assert.Single(h.Server.Test.Traffic(), Login);
        Assert.Empty(h.Complaints());
    }

    [Fact]
    public async Task Enter_with_an_empty_field_sends_nothing()
    {
        await using var h = await RoadHarness.StartAsync();
        Assert.True(h.Host.StepUntil(() => h.ActiveScene == LobbyScenes.Login && LoginScript.Instance != null, 0.1, 600), "no sign-in screen");
        h.Host.StepFrames(3, 0.02);
        // Fills only the password, so the id is the empty field.
        h.Type("Password", RoadHarness.Password);
        Enter(h);
        // Twenty frames of 0.05 s give a wrongly started sign-in one second to show itself.
        h.Host.StepFrames(20, 0.05);
        Assert.Equal(LobbyScenes.Login, h.ActiveScene);
        Assert.DoesNotContain(h.Server.Test.Traffic(), e => e.Kind == "http" && e.Text.Contains("/auth/login", StringComparison.Ordinal));
    }

    private static void Enter(RoadHarness h)
    {
        // Press and release take a frame each, so a second call is a new press and not a key still
        // held down.
        h.Host.Backend.KeyState(Key.Enter, true);
        h.Host.Step(0);
        h.Host.Backend.KeyState(Key.Enter, false);
        h.Host.Step(0);
    }
}
