/*
 * Checks a sign-out from the message that starts it to the next sign-in. The test sends SignOut to
 * the session's object by name, watches the deregistration go out, then emits a revocation and
 * pumps to see that neither an authentication nor a forced return follows, and finally signs in
 * again.
 */
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Networking;

namespace Tarvel.Client.Tests.Session;

public class SessionSignOutTests
{
    [Fact]
    public async Task Sign_out_leaves_the_game_drops_the_authentication_and_never_forces_a_return()
    {
        await using var h = await SessionHarness.StartAsync();
        await h.RegisterTestGameAsync();
        var mark = h.Mark();

        Assert.True(GameObject.SendMessageTo(TarvelSocketSession.ObjectName, "SignOut"));

        Assert.False(h.Session.IsAuthenticated);
        Assert.False(h.Session.IsGameRegistered);
        Assert.Equal("", h.Session.CurrentGameId);
        Assert.True(h.WaitSent("game:deregister", 1, mark));
        Assert.Equal("sign-out", (string?)h.SentOf("game:deregister", mark)[0]["payload"]!["reason"]);

        // The token is still stored while the sign-out request is out: the session must not sign back in with it,
        // and the server ending this session is not a forced return.
        h.ServerEmit("session:revoked", new JsonObject { ["code"] = "SESSION_REVOKED", ["message"] = "Signed out" });
        // Over eight seconds are pumped in two steps so that a timed attempt to authenticate would
        // have shown itself.
        h.Pump(3.1);
        h.PumpFor(150);
        h.Pump(5.1);
        h.PumpFor(100);
        Assert.Empty(h.SentOf("session:authenticate", mark));
        Assert.False(h.Session.IsAuthenticated);
        Assert.False(PlayerPrefs.HasKey(TarvelSocketSession.ShowLogoutMessageKey));
        Assert.False(PlayerPrefs.HasKey(TarvelSocketSession.LogoutReasonKey));
        Assert.Equal("01_Login", SceneManager.GetActiveScene().Name);
        // The stored token is still there, so the missing authentication above is not simply for
        // want of one.
        Assert.NotEqual("", PlayerPrefs.GetString("auth_token", ""));

        // The next sign-in authenticates again.
        var again = h.Mark();
        await h.SignInAsync();
        GameObject.SendMessageTo(TarvelSocketSession.ObjectName, "RefreshAuthentication");
        Assert.True(h.PumpUntil(() => h.Session.IsAuthenticated), "no authentication after signing in again");
        Assert.Single(h.SentOf("session:authenticate", again));
    }
}
