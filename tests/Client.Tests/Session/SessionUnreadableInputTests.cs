/*
 * Feeds the session JSON with repeated keys, twice as a raw socket packet and once as a token
 * claim, and checks that it falls back to its defaults.
 */
using System.Text;
using Tarvel.Engine;
using Tarvel.Networking;

namespace Tarvel.Client.Tests.Session;

/// <summary>
/// Server messages and tokens the JSON reader cannot take apart (a repeated key fails only when the
/// members are first used) count as messages without members instead of failing inside a handler.
/// </summary>
public class SessionUnreadableInputTests
{
    [Fact]
    public async Task A_revocation_with_a_repeated_key_still_sends_the_player_to_sign_in()
    {
        await using var h = await SessionHarness.StartAsync("GameA");
        await h.RegisterTestGameAsync();

        // The packet is written by hand because a JsonObject cannot hold the same key twice; 42 is
        // the Socket.IO prefix of an event message.
        h.Server.Hub.Find(h.Sid)!.Connection.SendPacket(
            "42[\"session:revoked\",{\"code\":\"SESSION_REPLACED\",\"code\":\"SESSION_REPLACED\",\"message\":\"x\"}]");

        Assert.True(h.PumpUntil(() => SceneManager.GetActiveScene().Name == "01_Login"));
        // The default text appears instead of x, since the message could not be read.
        Assert.Equal(["Account access revoked"], h.Errors);
        Assert.Equal("Account access revoked", PlayerPrefs.GetString("ShowLogoutReason"));
        Assert.Equal("", TarvelGlobals.AuthToken);
    }

    [Fact]
    public async Task An_accepted_authentication_with_a_repeated_key_in_its_data_has_no_session_id()
    {
        await using var h = await SessionHarness.StartAsync();
        await h.AuthenticateAsync();
        h.PumpFor(50);

        h.Server.Hub.Find(h.Sid)!.Connection.SendPacket(
            "42[\"session:authenticated\",{\"status\":200,\"data\":{\"sessionId\":\"a\",\"sessionId\":\"b\"}}]");

        // The status sits outside the object with the repeated key and is still read, so the
        // session stays authenticated and only its id is emptied.
        Assert.True(h.PumpUntil(() => h.Session.SessionId == ""));
        Assert.True(h.Session.IsAuthenticated);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void A_token_claim_with_a_repeated_key_has_no_session_id()
    {
        // Token segments use base64url: no padding, with - and _ in place of + and /.
        var claims = Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"sessionId\":\"a\",\"sessionId\":\"b\"}"))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');
        Assert.Equal("", TarvelSocketSession.ReadTokenSessionId("h." + claims + ".sig"));
    }
}
