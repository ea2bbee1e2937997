using System.Net.Http.Headers;
using Tarvel.Engine;
using Tarvel.Lobby;
using Tarvel.Networking;

namespace Tarvel.Client.Tests.EndToEnd;

/// <summary>
/// A start after the app was closed while signed in (the quit keeps the token and tells the server only that the device
/// went away): the game session authenticates with the stored token, the sign-in screen asks again as every start does,
/// and the log says both.
/// </summary>
public sealed class StoredSessionStartTests
{
    [Fact]
    public async Task A_start_on_the_last_runs_token_shows_the_sign_in_form_and_the_log_says_the_form_asks_again()
    {
        await using var h = await RoadHarness.StartAsync(earlierRun: true);
        // The last run's quit notice, as the lobby sends it on quit: offline, the session kept.
        using (var http = new HttpClient { BaseAddress = h.Server.BaseAddress })
        {
            var quit = new HttpRequestMessage(HttpMethod.Post, "/api/auth/logout")
            {
                Content = new FormUrlEncodedContent([new("email", RoadHarness.Player), new("keepSession", "true")]),
            };
            quit.Headers.Authorization = new AuthenticationHeaderValue("Bearer", TarvelGlobals.AuthToken);
            Assert.True((await http.SendAsync(quit)).IsSuccessStatusCode);
        }

        Assert.True(h.Host.StepUntil(() => h.ActiveScene == LobbyScenes.Login && LoginScript.Instance != null, 0.1, 600), "no sign-in screen");
        var session = TarvelSocketSession.Instance!;
        Assert.True(h.PumpUntil(() => session.IsAuthenticated), "the stored session did not authenticate");
        h.Advance(5, 0.1);

        // The screen asks, and every line of the log that says "authenticated" says so too.
        Assert.Equal(LobbyScenes.Login, h.ActiveScene);
        Assert.True(h.Find("PlayerID").ActiveInHierarchy && h.Find("LoginButton").ActiveInHierarchy, "the form is not shown");
        var lines = h.Logs.Messages;
        Assert.Contains(LoginScript.StoredSessionNotice, lines);
        Assert.Contains(TarvelSocketSession.StoredTokenOnSignInScreen, lines);
        Assert.DoesNotContain("[Session] Authenticated.", lines);

        // Signing in through the form replaces that session and lands in the lobby.
        h.Type("PlayerID", RoadHarness.Player);
        h.Type("Password", RoadHarness.Password);
        h.Tap(h.Find("LoginButton"));
        Assert.True(h.PumpUntil(() => h.ActiveScene == LobbyScenes.Lobby && HomeScript.Instance != null), "the lobby did not load");
        Assert.True(h.PumpUntil(() => h.Logs.Messages.Contains("[Session] Authenticated.")), "the sign-in did not authenticate the session");
        Assert.Empty(h.Complaints());
    }

    [Fact]
    public async Task A_first_start_without_a_stored_token_says_nothing_of_a_stored_session()
    {
        await using var h = await RoadHarness.StartAsync();
        Assert.True(h.Host.StepUntil(() => h.ActiveScene == LobbyScenes.Login && LoginScript.Instance != null, 0.1, 600), "no sign-in screen");
        h.Advance(5, 0.1);
        Assert.DoesNotContain(LoginScript.StoredSessionNotice, h.Logs.Messages);
        Assert.False(TarvelSocketSession.Instance!.IsAuthenticated);
    }
}
