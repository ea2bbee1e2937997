namespace Tarvel.Server.Auth;

/// <summary>Outcome of a player-scoped request check: refused, or the player the token speaks for.</summary>
public enum PresenceCheck { Refused, ForeignPlayer, Ok }

public sealed partial class AccountService
{
    /// <summary>
    /// Checks a bearer token for a request that acts on one player (online check, offline notice,
    /// presence-only sign-out): the signature must hold and the token must name that player.
    /// A session that was replaced or ended still passes, so its device can learn that it is gone.
    /// </summary>
    public PresenceCheck CheckPlayerToken(string? token, string? rawPlayerId, out TokenClaims? claims)
    {
        claims = null;
        if (tokens.Validate(token, out var read) != TokenCheck.Valid || read is null) return PresenceCheck.Refused;
        claims = read;
        string named = NormalisePlayerId(rawPlayerId);
        return named.Length == 0 || named == read.PlayerId ? PresenceCheck.Ok : PresenceCheck.ForeignPlayer;
    }

    /// <summary>True while the token's session is live and it is the player's newest sign-in on this device.</summary>
    public bool IsCurrentSession(TokenClaims claims, string? deviceId)
    {
        var session = Session(claims.SessionId);
        if (session is null || session.RevokedAtMs is not null || clock.UtcNowMs >= session.ExpiresAtMs) return false;
        return IsCurrentDevice(claims.PlayerId, deviceId);
    }
}
