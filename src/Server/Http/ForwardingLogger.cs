using Microsoft.Extensions.Logging;

namespace Tarvel.Server.Http;

/// <summary>Hands the framework's warnings and errors to the server's own log, so a fault inside the web stack is
/// never silent.</summary>
internal sealed class ForwardingLoggerProvider(Action<string> log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, log);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, Action<string> log) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            log("[" + category + "] " + logLevel + ": " + formatter(state, exception) + (exception is null ? "" : " " + exception));
        }
    }
}

/// <summary>The loggers Kestrel asks for, all forwarding to the server's log.</summary>
internal sealed class ForwardingLoggerFactory(Action<string> log) : ILoggerFactory
{
    private readonly ForwardingLoggerProvider provider = new(log);

    public ILogger CreateLogger(string categoryName) => provider.CreateLogger(categoryName);

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public void Dispose()
    {
    }
}
