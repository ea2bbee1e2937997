namespace Tarvel.Server.Limits;

/// <summary>The bounds the server keeps against guessing, floods and oversized input. The defaults suit a
/// player's machine; tests shorten them.</summary>
public sealed class ServerLimits
{
    // ---- guessing (per player id, kept in the store so a restart does not reset it)

    /// <summary>Failed secrets (password, PIN, reset code) per player id before answers are delayed.</summary>
    public int FailuresBeforeDelay { get; set; } = 3;
    /// <summary>Failed secrets per player id before the id is locked out.</summary>
    public int FailuresBeforeLockout { get; set; } = 5;
    /// <summary>How long failures are counted; a quiet window starts the count again.</summary>
    public TimeSpan FailureWindow { get; set; } = TimeSpan.FromMinutes(15);
    /// <summary>How long a locked-out id is refused, whatever it sends.</summary>
    public TimeSpan Lockout { get; set; } = TimeSpan.FromMinutes(15);
    /// <summary>The pause before answering a failed attempt once the delay starts.</summary>
    public TimeSpan FailureDelay { get; set; } = TimeSpan.FromSeconds(1);

    // ---- guessing (per source address, real time)

    /// <summary>Sign-in, PIN, old-password and reset-code attempts one address may make per window.</summary>
    public int AttemptsPerAddress { get; set; } = 30;
    public TimeSpan AddressWindow { get; set; } = TimeSpan.FromMinutes(1);
    /// <summary>Attempts past the address limit that wait for the next window (delayed) before more are refused.</summary>
    public int AddressQueue { get; set; } = 10;

    /// <summary>Repeated log lines of one kind are written once and then as a count per interval.</summary>
    public TimeSpan LogDampingInterval { get; set; } = TimeSpan.FromMinutes(1);

    // ---- sockets

    /// <summary>Largest incoming WebSocket message.</summary>
    public int MaxFrameBytes { get; set; } = 64 * 1024;
    /// <summary>Largest message a socket may send before it has authenticated.</summary>
    public int MaxUnauthenticatedFrameBytes { get; set; } = 8 * 1024;
    /// <summary>Messages (pings included) a socket may send per minute before it has authenticated.</summary>
    public int MaxUnauthenticatedMessagesPerMinute { get; set; } = 120;
    /// <summary>Bytes waiting to be sent to one socket; past it the socket is closed.</summary>
    public long MaxOutboxBytes { get; set; } = 8L * 1024 * 1024;
    /// <summary>Messages waiting to be sent to one socket; past it the socket is closed.</summary>
    public int MaxOutboxMessages { get; set; } = 4096;

    // ---- connections

    /// <summary>Open connections (HTTP and WebSocket together) the server admits; past it new ones are refused and
    /// those admitted play on. 0: the process's descriptor limit less the descriptors open at start,
    /// <see cref="DescriptorReserve"/> and a twentieth of the limit (no bound where the limit cannot be read).</summary>
    public int MaxConnections { get; set; }
    /// <summary>Descriptors kept free beside the connections (the store's files, the runtime, a refusal in progress)
    /// when the bound comes from the descriptor limit.</summary>
    public int DescriptorReserve { get; set; } = 128;

    // ---- requests

    /// <summary>Largest HTTP request body on any route (413 past it).</summary>
    public long MaxRequestBodyBytes { get; set; } = 64 * 1024;
    /// <summary>Request ids: at most this many characters of letters, digits, '-', '_', '.' and ':'.</summary>
    public int MaxRequestIdLength { get; set; } = 64;
    /// <summary>How long answers kept for repeated request ids are stored.</summary>
    public TimeSpan CommandResultRetention { get; set; } = TimeSpan.FromDays(2);
    /// <summary>How often expired answers and lock-outs are pruned (server clock).</summary>
    public TimeSpan PruneInterval { get; set; } = TimeSpan.FromMinutes(10);
}
