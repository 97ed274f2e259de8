// Server log lines handed to a plain line sink (the game's log when the service is embedded).
using Microsoft.Extensions.Logging;

namespace Redline.Relay.Server;

/// <summary>
/// Hands warnings and worse to one line sink, which the loggers share and call on the logging
/// thread without a lock, so it must bear concurrent calls.
/// </summary>
internal sealed class LineLoggerProvider(Action<string> write) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new LineLogger(write, categoryName);

    public void Dispose() { }

    private sealed class LineLogger(Action<string> write, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Callers may log without asking IsEnabled first.
            if (!IsEnabled(logLevel)) return;
            // "A.B.Gate" gives "Gate"; without a dot, LastIndexOf's -1 makes the slice start at 0.
            var source = category[(category.LastIndexOf('.') + 1)..];
            // GetBaseException digs out the innermost cause, so a wrapper's message isn't
            // appended.
            write($"[Relay] {source}: {formatter(state, exception)}{(exception is null ? "" : " (" + exception.GetBaseException().Message + ")")}");
        }
    }
}
