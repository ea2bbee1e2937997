using Tarvel.Server.Store;

namespace Tarvel.Server.Auth;

public enum AuthFailure { None, InvalidToken, Expired, SessionRevoked, UnknownPlayer, Suspended }

public sealed record AuthenticatedPlayer(string PlayerId, string SessionId, long ExpiresAtMs);

public sealed record LoginResult(bool Ok, string Message, string? Token, string? SessionId, PlayerRecord? Player, long BalanceMinor, bool Suspended);

/// <summary>A group of sessions ended together; sockets bound to them are told.</summary>
public sealed record SessionsRevoked(IReadOnlyList<string> SessionIds, string Code, string ReplacementSessionId, string Message);

/// <summary>Sign-in, sessions and token checks. Player ids are the 8-digit ids; "QZ" prefixes sent by clients are removed.</summary>
public sealed partial class AccountService
{
    private readonly IGameStore store;
    private readonly TokenService tokens;
    private readonly IServerClock clock;
    private readonly TimeSpan lifetime;

    public event Action<SessionsRevoked>? Revoked;

    public AccountService(IGameStore store, TokenService tokens, IServerClock clock, TimeSpan lifetime)
    {
        this.store = store;
        this.tokens = tokens;
        this.clock = clock;
        this.lifetime = lifetime;
    }

    public static string NormalisePlayerId(string? raw) => (raw ?? "").Replace("QZ", "").Trim();

    public LoginResult Login(string? rawPlayerId, string? password, string? deviceId)
    {
        string playerId = NormalisePlayerId(rawPlayerId);
        if (playerId.Length == 0 || string.IsNullOrEmpty(password))
            return new LoginResult(false, "Player id and password are required", null, null, null, 0, false);
        var player = store.GetPlayer(playerId);
        // The same text for an unknown id and a wrong password, so ids cannot be probed.
        if (player is null || !PasswordHasher.Verify(password, player.PasswordHash))
            return new LoginResult(false, "Invalid player id or password", null, null, null, 0, false);
        if (player.Blocked)
            return new LoginResult(false, "This account has been suspended", null, null, player, 0, true);

        long now = clock.UtcNowMs;
        string sessionId = Guid.NewGuid().ToString("N");
        long expires = now + (long)lifetime.TotalMilliseconds;
        store.AddSession(new SessionRecord(sessionId, playerId, (deviceId ?? "").Trim(), now, expires, null, null, null));
        var replaced = store.RevokeOtherSessions(playerId, sessionId, "SESSION_REPLACED", now);
        store.SetOnline(playerId, true);
        string token = tokens.Issue(new TokenClaims(playerId, sessionId, now, expires));
        if (replaced.Count > 0)
            Revoked?.Invoke(new SessionsRevoked(replaced, "SESSION_REPLACED", sessionId, "Your account was signed in on another device"));
        return new LoginResult(true, "Login successful", token, sessionId, player, store.GetBalance(playerId) ?? 0, false);
    }

    /// <summary>Checks a bearer or socket token: signature, expiry, a live session and an unblocked player.</summary>
    public AuthFailure Authenticate(string? token, out AuthenticatedPlayer? who)
    {
        who = null;
        var check = tokens.Validate(token, out var claims);
        if (check == TokenCheck.Expired) return AuthFailure.Expired;
        if (check != TokenCheck.Valid || claims is null) return AuthFailure.InvalidToken;
        var session = store.GetSession(claims.SessionId);
        if (session is null || session.PlayerId != claims.PlayerId) return AuthFailure.InvalidToken;
        if (session.RevokedAtMs is not null) return AuthFailure.SessionRevoked;
        if (clock.UtcNowMs >= session.ExpiresAtMs) return AuthFailure.Expired;
        var player = store.GetPlayer(claims.PlayerId);
        if (player is null) return AuthFailure.UnknownPlayer;
        if (player.Blocked) return AuthFailure.Suspended;
        who = new AuthenticatedPlayer(claims.PlayerId, claims.SessionId, session.ExpiresAtMs);
        return AuthFailure.None;
    }

    /// <summary>Whether the session is still live (used before acting for a socket that authenticated earlier).</summary>
    public AuthFailure CheckSession(string sessionId)
    {
        var session = store.GetSession(sessionId);
        if (session is null) return AuthFailure.InvalidToken;
        if (session.RevokedAtMs is not null) return AuthFailure.SessionRevoked;
        if (clock.UtcNowMs >= session.ExpiresAtMs) return AuthFailure.Expired;
        var player = store.GetPlayer(session.PlayerId);
        if (player is null) return AuthFailure.UnknownPlayer;
        return player.Blocked ? AuthFailure.Suspended : AuthFailure.None;
    }

    /// <summary>True while the player's newest sign-in is on this device (or the player has none);
    /// false once a sign-in on another device has replaced it.</summary>
    public bool IsCurrentDevice(string rawPlayerId, string? deviceId)
    {
        var latest = store.GetLatestSession(NormalisePlayerId(rawPlayerId));
        if (latest is null) return true;
        return string.Equals(latest.DeviceId, (deviceId ?? "").Trim(), StringComparison.Ordinal);
    }

    /// <summary>Ends the token's session (sign-out with a token).</summary>
    public void EndSession(AuthenticatedPlayer who)
    {
        long now = clock.UtcNowMs;
        if (store.RevokeSession(who.SessionId, "SIGNED_OUT", now))
            Revoked?.Invoke(new SessionsRevoked([who.SessionId], "SIGNED_OUT", "", "Signed out"));
        store.SetOnline(who.PlayerId, false);
    }

    public void MarkOffline(string rawPlayerId)
    {
        string id = NormalisePlayerId(rawPlayerId);
        if (id.Length > 0 && store.GetPlayer(id) is not null) store.SetOnline(id, false);
    }

    /// <summary>Blocks or unblocks a player; blocking ends their live sessions.</summary>
    public void SetBlocked(string playerId, bool blocked)
    {
        store.SetBlocked(playerId, blocked);
        if (!blocked) return;
        var ended = store.RevokeOtherSessions(playerId, "", "ACCOUNT_SUSPENDED", clock.UtcNowMs);
        if (ended.Count > 0) Revoked?.Invoke(new SessionsRevoked(ended, "ACCOUNT_SUSPENDED", "", "This account has been suspended"));
    }
}
