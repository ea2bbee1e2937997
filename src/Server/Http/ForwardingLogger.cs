using Microsoft.Extensions.Logging;

namespace Tarvel.Server.Http;

/// <summary>Hands the framework's warnings and errors to the server's own log, so a fault inside the web stack is
/// never silent.</summary>
internal sealed class ForwardingLoggerProvider(Action<string> log, Limits.LogDamper? damper) : ILoggerProvider
{
    /// <summary>Warnings that come once per connection when the server is full: damped, or a swarm floods the log.</summary>
    private static readonly HashSet<string> PerConnection = new(StringComparer.Ordinal) { "ConnectionRejected" };

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, log, damper);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, Action<string> log, Limits.LogDamper? damper) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string line = "[" + category + "] " + logLevel + ": " + formatter(state, exception) + (exception is null ? "" : " " + exception);
            if (damper is not null && eventId.Name is { } name && PerConnection.Contains(name)) damper.Write("connections-refused", line);
            else log(line);
        }
    }
}

/// <summary>The loggers Kestrel asks for, all forwarding to the server's log.</summary>
internal sealed class ForwardingLoggerFactory(Action<string> log, Limits.LogDamper? damper = null) : ILoggerFactory
{
    private readonly ForwardingLoggerProvider provider = new(log, damper);

    public ILogger CreateLogger(string categoryName) => provider.CreateLogger(categoryName);

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public void Dispose()
    {
    }
}
