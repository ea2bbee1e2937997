using System.Collections.Concurrent;
using Tarvel.Server.Limits;
using Tarvel.Server.Store;

namespace Tarvel.Server.Auth;

public enum AuthFailure { None, InvalidToken, Expired, SessionRevoked, UnknownPlayer, Suspended }

public sealed record AuthenticatedPlayer(string PlayerId, string SessionId, long ExpiresAtMs);

public enum LoginOutcome { Ok, MissingFields, InvalidCredentials, Suspended, TooManyAttempts }

/// <summary>A sign-in's answer; <see cref="Outcome"/> chooses the reply's status, <see cref="Delay"/> how long to wait
/// before giving it (a failed attempt after a few others).</summary>
public sealed record LoginResult(LoginOutcome Outcome, string Message, string? Token, string? SessionId, PlayerRecord? Player, long BalanceMinor)
{
    public bool Ok => Outcome == LoginOutcome.Ok;
    public TimeSpan Delay { get; init; }
}

/// <summary>A group of sessions ended together; sockets bound to them are told.</summary>
public sealed record SessionsRevoked(IReadOnlyList<string> SessionIds, string Code, string ReplacementSessionId, string Message);

/// <summary>Sign-in, sessions and token checks. Player ids are the 8-digit ids; "QZ" prefixes sent by clients are removed.</summary>
public sealed partial class AccountService
{
    private readonly IGameStore store;
    private readonly TokenService tokens;
    private readonly IServerClock clock;
    private readonly TimeSpan lifetime;
    private readonly AttemptGuard guard;
    // Token checks read sessions and the blocked flag from here; every change to either passes through this class.
    private readonly ConcurrentDictionary<string, SessionRecord> sessions = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> blocked = new(StringComparer.Ordinal);
    private const int MaxCached = 100_000;
    private long generation;

    // Unknown ids are checked against this hash, so a refusal takes as long for them as for a wrong password.
    private static readonly Lazy<string> DummyHash = new(() => PasswordHasher.Hash(Guid.NewGuid().ToString("N")));

    public event Action<SessionsRevoked>? Revoked;

    public AccountService(IGameStore store, TokenService tokens, IServerClock clock, TimeSpan lifetime, AttemptGuard? guard = null)
    {
        this.store = store;
        this.tokens = tokens;
        this.clock = clock;
        this.lifetime = lifetime;
        this.guard = guard ?? new AttemptGuard(store, clock, new ServerLimits(), new LogDamper(_ => { }, clock, TimeSpan.FromMinutes(1)));
        _ = DummyHash.Value;
    }

    public AttemptGuard Guard => guard;

    public static string NormalisePlayerId(string? raw) => (raw ?? "").Replace("QZ", "").Trim();

    public LoginResult Login(string? rawPlayerId, string? password, string? deviceId)
    {
        string playerId = NormalisePlayerId(rawPlayerId);
        if (playerId.Length == 0 || string.IsNullOrEmpty(password))
            return new LoginResult(LoginOutcome.MissingFields, "Player id and password are required", null, null, null, 0);
        if (guard.LockedFor(AttemptGuard.Password, playerId) is { } left)
            return new LoginResult(LoginOutcome.TooManyAttempts, AttemptGuard.Message(left), null, null, null, 0);
        var player = store.GetPlayer(playerId);
        bool matches = PasswordHasher.Verify(password, player?.PasswordHash ?? DummyHash.Value);
        // The same text for an unknown id and a wrong password, so ids cannot be probed.
        if (player is null || !matches)
        {
            var failure = guard.Fail(AttemptGuard.Password, playerId);
            return failure.LockedOut
                ? new LoginResult(LoginOutcome.TooManyAttempts, AttemptGuard.Message(failure.Remaining), null, null, null, 0) { Delay = failure.Delay }
                : new LoginResult(LoginOutcome.InvalidCredentials, "Invalid player id or password", null, null, null, 0) { Delay = failure.Delay };
        }
        guard.Succeed(AttemptGuard.Password, playerId);
        if (player.Blocked)
            return new LoginResult(LoginOutcome.Suspended, "This account has been suspended", null, null, player, 0);

        long now = clock.UtcNowMs;
        string sessionId = Guid.NewGuid().ToString("N");
        long expires = now + (long)lifetime.TotalMilliseconds;
        store.AddSession(new SessionRecord(sessionId, playerId, (deviceId ?? "").Trim(), now, expires, null, null, null));
        var replaced = store.RevokeOtherSessions(playerId, sessionId, "SESSION_REPLACED", now);
        Forget(replaced);
        store.SetOnline(playerId, true);
        string token = tokens.Issue(new TokenClaims(playerId, sessionId, now, expires));
        if (replaced.Count > 0)
            Revoked?.Invoke(new SessionsRevoked(replaced, "SESSION_REPLACED", sessionId, "Your account was signed in on another device"));
        return new LoginResult(LoginOutcome.Ok, "Login successful", token, sessionId, player, store.GetBalance(playerId) ?? 0);
    }

    /// <summary>Checks a bearer or socket token: signature, expiry, a live session and an unblocked player.</summary>
    public AuthFailure Authenticate(string? token, out AuthenticatedPlayer? who)
    {
        who = null;
        var check = tokens.Validate(token, out var claims);
        if (check == TokenCheck.Expired) return AuthFailure.Expired;
        if (check != TokenCheck.Valid || claims is null) return AuthFailure.InvalidToken;
        var session = Session(claims.SessionId);
        if (session is null || session.PlayerId != claims.PlayerId) return AuthFailure.InvalidToken;
        if (session.RevokedAtMs is not null) return AuthFailure.SessionRevoked;
        if (clock.UtcNowMs >= session.ExpiresAtMs) return AuthFailure.Expired;
        if (Blocked(claims.PlayerId) is not { } isBlocked) return AuthFailure.UnknownPlayer;
        if (isBlocked) return AuthFailure.Suspended;
        who = new AuthenticatedPlayer(claims.PlayerId, claims.SessionId, session.ExpiresAtMs);
        return AuthFailure.None;
    }

    /// <summary>Whether the session is still live (used before acting for a socket that authenticated earlier).</summary>
    public AuthFailure CheckSession(string sessionId)
    {
        var session = Session(sessionId);
        if (session is null) return AuthFailure.InvalidToken;
        if (session.RevokedAtMs is not null) return AuthFailure.SessionRevoked;
        if (clock.UtcNowMs >= session.ExpiresAtMs) return AuthFailure.Expired;
        if (Blocked(session.PlayerId) is not { } isBlocked) return AuthFailure.UnknownPlayer;
        return isBlocked ? AuthFailure.Suspended : AuthFailure.None;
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
        bool ended = store.RevokeSession(who.SessionId, "SIGNED_OUT", now);
        Forget([who.SessionId]);
        if (ended)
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
        Interlocked.Increment(ref generation);
        this.blocked.TryRemove(playerId, out _);
        if (!blocked) return;
        var ended = store.RevokeOtherSessions(playerId, "", "ACCOUNT_SUSPENDED", clock.UtcNowMs);
        Forget(ended);
        if (ended.Count > 0) Revoked?.Invoke(new SessionsRevoked(ended, "ACCOUNT_SUSPENDED", "", "This account has been suspended"));
    }

    /// <summary>The session as the store has it, read once and then kept (sessions change only through this class).</summary>
    private SessionRecord? Session(string sessionId)
    {
        if (sessions.TryGetValue(sessionId, out var cached)) return cached;
        long seen = Volatile.Read(ref generation);
        var session = store.GetSession(sessionId);
        if (session is null) return null;
        if (sessions.Count >= MaxCached) sessions.Clear();
        sessions[sessionId] = session;
        // A revocation that ran while the store was read may have missed this entry: drop it, the next check reads again.
        if (Volatile.Read(ref generation) != seen) sessions.TryRemove(sessionId, out _);
        return session;
    }

    /// <summary>Whether the player is blocked; null for an unknown player.</summary>
    private bool? Blocked(string playerId)
    {
        if (blocked.TryGetValue(playerId, out bool b)) return b;
        long seen = Volatile.Read(ref generation);
        var player = store.GetPlayer(playerId);
        if (player is null) return null;
        if (blocked.Count >= MaxCached) blocked.Clear();
        blocked[playerId] = player.Blocked;
        if (Volatile.Read(ref generation) != seen) blocked.TryRemove(playerId, out _);
        return player.Blocked;
    }

    private void Forget(IEnumerable<string> sessionIds)
    {
        Interlocked.Increment(ref generation);
        foreach (var id in sessionIds) sessions.TryRemove(id, out _);
    }
}
