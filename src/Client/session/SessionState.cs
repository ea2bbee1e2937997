namespace Tarvel.Networking;

/// <summary>Where the session's authentication stands.</summary>
public enum SessionAuthentication
{
    None,
    /// <summary>"session:authenticate" went out; its reply has not come (or the attempt has not yet timed out).</summary>
    Pending,
    Authenticated,
}

/// <summary>Where the registration of the session's current game stands.</summary>
public enum GameRegistration
{
    None,
    /// <summary>"game:register" is (to be) sent and unanswered.</summary>
    Pending,
    Registered,
}

/// <summary>
/// The session's standing with the server as one value: whether this link's "connect" was handled, the
/// authentication, the current game's registration, and whether a deregistration of the previous game is unanswered.
/// Every change goes through a named transition, so what an event does to the session reads in one place.
/// </summary>
public readonly record struct SessionState(bool LinkHandled, SessionAuthentication Authentication, GameRegistration Registration, bool DeregistrationPending)
{
    public bool IsAuthenticated => Authentication == SessionAuthentication.Authenticated;
    public bool AuthenticationPending => Authentication == SessionAuthentication.Pending;
    public bool IsGameRegistered => Registration == GameRegistration.Registered;
    public bool RegistrationPending => Registration == GameRegistration.Pending;

    /// <summary>Another transport was bound: nothing of the old link holds.</summary>
    public SessionState TransportChanged() => this with { LinkHandled = false, Authentication = SessionAuthentication.None, Registration = GameRegistration.None };

    /// <summary>The link's "connect": what was granted on an earlier link is gone; an attempt already sent on this one stays pending.</summary>
    public SessionState LinkOpened() => this with { LinkHandled = true, Authentication = Dropped(Authentication), Registration = Registration == GameRegistration.Registered ? GameRegistration.None : Registration };

    /// <summary>The link went down: nothing is pending or granted any more.</summary>
    public SessionState LinkClosed() => new(false, SessionAuthentication.None, GameRegistration.None, false);

    public SessionState AuthenticationSent() => this with { Authentication = SessionAuthentication.Pending };

    /// <summary>An attempt that stayed unanswered too long is given up before the next one.</summary>
    public SessionState AuthenticationGivenUp() => this with { Authentication = AuthenticationPending ? SessionAuthentication.None : Authentication };

    public SessionState AuthenticationAnswered(bool succeeded) =>
        this with { Authentication = succeeded ? SessionAuthentication.Authenticated : SessionAuthentication.None };

    /// <summary>The server says the authentication no longer holds (a registration answered "AUTH_REQUIRED").</summary>
    public SessionState AuthenticationLost() => this with { Authentication = Dropped(Authentication) };

    /// <summary>The server ended the session: neither the authentication nor the registration holds.</summary>
    public SessionState EndedByServer() => this with { Authentication = Dropped(Authentication), Registration = Registration == GameRegistration.Registered ? GameRegistration.None : Registration };

    /// <summary>A sign-in or sign-out starts over: nothing is pending or granted.</summary>
    public SessionState StartedOver() => this with { Authentication = SessionAuthentication.None, Registration = GameRegistration.None };

    /// <summary>A new game is recorded as current; any deregistration of the previous one is forgotten.</summary>
    public SessionState GameChosen() => this with { Registration = GameRegistration.Pending, DeregistrationPending = false };

    public SessionState RegistrationSent() => this with { Registration = GameRegistration.Pending };

    /// <summary>An unanswered registration is dropped before it is sent again.</summary>
    public SessionState RegistrationGivenUp() => this with { Registration = GameRegistration.None };

    public SessionState RegistrationAnswered(bool succeeded) => succeeded
        ? this with { Registration = GameRegistration.Registered, DeregistrationPending = false }
        : this with { Registration = GameRegistration.None };

    /// <summary>The current game was given up; <paramref name="sent"/>: its deregistration went out and waits for its answer.</summary>
    public SessionState Deregistered(bool sent) => this with { Registration = GameRegistration.None, DeregistrationPending = sent };

    public SessionState DeregistrationAnswered(bool noGameCurrent) =>
        this with { DeregistrationPending = false, Registration = noGameCurrent && IsGameRegistered ? GameRegistration.None : Registration };

    private static SessionAuthentication Dropped(SessionAuthentication a) =>
        a == SessionAuthentication.Authenticated ? SessionAuthentication.None : a;
}
