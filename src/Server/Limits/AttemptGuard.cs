using System.Globalization;
using Tarvel.Server.Store;

namespace Tarvel.Server.Limits;

/// <summary>What a failed secret costs: a pause before the answer, and a lock-out once there were too many.</summary>
public sealed record AttemptFailure(bool LockedOut, TimeSpan Delay, TimeSpan Remaining);

/// <summary>The per-player-id lock-out for secrets (password, PIN, reset code). Counts live in the store, so a restart
/// does not hand out fresh tries, and the same count runs for an id that does not exist: the answers never tell
/// which ids do.</summary>
public sealed class AttemptGuard
{
    public const string Password = "password", Pin = "pin", ResetCode = "reset";
    private const int MaxSubjectLength = 64;

    private readonly IGameStore store;
    private readonly IServerClock clock;
    private readonly ServerLimits limits;
    private readonly LogDamper log;

    public AttemptGuard(IGameStore store, IServerClock clock, ServerLimits limits, LogDamper log)
    {
        this.store = store;
        this.clock = clock;
        this.limits = limits;
        this.log = log;
    }

    /// <summary>The time left on the subject's lock-out, or null when it may try.</summary>
    public TimeSpan? LockedFor(string scope, string subject)
    {
        var state = store.GetAttempts(scope, Key(subject));
        long now = clock.UtcNowMs;
        if (state is null || state.LockedUntilMs <= now) return null;
        return TimeSpan.FromMilliseconds(state.LockedUntilMs - now);
    }

    public AttemptFailure Fail(string scope, string subject)
    {
        long now = clock.UtcNowMs;
        var state = store.RecordFailure(scope, Key(subject), now, (long)limits.FailureWindow.TotalMilliseconds,
            limits.FailuresBeforeLockout, (long)limits.Lockout.TotalMilliseconds);
        bool locked = state.LockedUntilMs > now;
        log.Write("failed-" + scope, "[Auth] Failed " + scope + " attempt" + (locked ? "; the id is locked out" : ""));
        var delay = state.Failures >= limits.FailuresBeforeDelay ? limits.FailureDelay : TimeSpan.Zero;
        return new AttemptFailure(locked, delay, locked ? TimeSpan.FromMilliseconds(state.LockedUntilMs - now) : TimeSpan.Zero);
    }

    public void Succeed(string scope, string subject) => store.ClearAttempts(scope, Key(subject));

    /// <summary>"Too many attempts, try again in N minutes" (N rounded up, at least 1).</summary>
    public static string Message(TimeSpan remaining)
    {
        long minutes = Math.Max(1, (long)Math.Ceiling(remaining.TotalMinutes));
        return "Too many attempts, try again in " + minutes.ToString(CultureInfo.InvariantCulture) + (minutes == 1 ? " minute" : " minutes");
    }

    private static string Key(string subject)
    {
        string s = subject.Trim();
        if (s.Length <= MaxSubjectLength) return s;
        // A long id is still counted, under a short stable key.
        return "h:" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(s)))[..40];
    }
}
