using Tarvel.Client.Tests.Lobby;
using Tarvel.Engine;
using Tarvel.Lobby;
using Tarvel.Networking;
using Tarvel.UI;

namespace Tarvel.Client.Tests.Session;

/// <summary>The whole app's path when the server ends the session: back to sign-in, which says why.</summary>
public class ForcedReturnReasonTests
{
    [Fact]
    public async Task A_sign_in_elsewhere_sends_the_player_back_to_sign_in_showing_the_servers_reason()
    {
        await using var h = await LobbyHarness.StartAsync();
        h.SignInToLobby();
        Assert.True(h.PumpUntil(() => TarvelSocketSession.Instance!.IsAuthenticated));
        Assert.True(h.PumpUntil(() => BalanceService.Instance!.IsReady));

        // The same player signs in on another device: the server revokes this session.
        var other = h.Server.Accounts.Login(LobbyHarness.Player, LobbyHarness.Password, "device-b");
        Assert.True(other.Ok, other.Message);

        Assert.True(h.PumpUntil(() => h.ActiveScene == LobbyScenes.Login && LoginScript.Instance != null), "no return to sign-in");
        h.PumpFor(50);
        string shown = LobbyView.GetText(h.Find("loginMessage"));
        Assert.NotEqual(LoginScript.LoggedOutNotice, shown);
        Assert.Equal("Your account was signed in on another device", shown);
        // Shown once: the notice keys are gone, and so is everything of the player.
        Assert.False(PlayerPrefs.HasKey("ShowLogoutMessage"));
        Assert.False(PlayerPrefs.HasKey("ShowLogoutReason"));
        Assert.False(PlayerPrefs.HasKey("auth_token"));
        Assert.False(PlayerPrefs.HasKey("qz_id"));
        Assert.Equal(0, BalanceService.Instance!.AuthoritativeBalance);
        Assert.Empty(BalanceService.Instance.Reservations);
    }
}
