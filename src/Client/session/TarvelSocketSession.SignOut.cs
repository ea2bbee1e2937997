using Tarvel.Engine;

namespace Tarvel.Networking;

public sealed partial class TarvelSocketSession
{
    /// <summary>The token the player signed out with: the session does not authenticate with it again.</summary>
    private string signedOutToken = "";

    /// <summary>
    /// The player signed out (the message "SignOut" from the lobby): the current game is left and the
    /// session drops its authentication. Not a forced return: no notice is stored and no scene is loaded,
    /// and the server's ending of this very session afterwards is not taken for a revocation.
    /// </summary>
    public void SignOut()
    {
        if (CurrentGameId.Length > 0) DeregisterGame("sign-out");
        State = State.StartedOver();
        SessionId = "";
        loginReplacementInFlight = false;
        signInAwaitingReply = false;
        DropHeldRevocation();
        lastAuthenticationToken = "";
        sessionRevocationHandled = true;
        signedOutToken = TarvelGlobals.AuthToken;
        Log.Info("[Session] Signed out.");
        Tarvel.Session.PlayerSignIn.SignedOut();
    }

    /// <summary>True while the stored token is the one the player signed out with.</summary>
    private bool HeldBySignOut(string token) =>
        signedOutToken.Length > 0 && string.Equals(token, signedOutToken, StringComparison.Ordinal);
}
