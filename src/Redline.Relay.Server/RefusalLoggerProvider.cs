// Refusals that SignalR itself makes (undecodable bytes, oversized messages, unknown methods, wrong argument
// types) are only debug events there: turn each into a counted drop and one warning line a second per kind.
using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Redline.Relay.Server;

/// <summary>
/// Watches SignalR's own log events for refusals that never reach a hub method. CreateLogger hands
/// a RefusalLogger to the listed categories; it classifies an event by name and message text and
/// passes it to Refused, which counts it and may write a warning under RelayHub's category. That
/// category is not listed, so the warning cannot loop back here.
/// </summary>
internal sealed class RefusalLoggerProvider(RelayMetrics metrics, IServiceProvider services) : ILoggerProvider
{
    /// <summary>The framework categories whose debug events carry refusals.</summary>
    public static readonly string[] Categories =
    [
        "Microsoft.AspNetCore.SignalR.HubConnectionHandler",
        "Microsoft.AspNetCore.SignalR.Internal.DefaultHubDispatcher",
    ];

    /// <summary>
    /// Stopwatch timestamp of the last warning per reason, 0 for none yet; indexed by the enum's
    /// number.
    /// </summary>
    private readonly long[] _lastLogged = new long[Enum.GetValues<DropReason>().Length];
    /// <summary>
    /// Resolved at the first warning, not during construction, because a logger factory is built
    /// from its providers and asking for it then would be circular.
    /// </summary>
    private ILogger? _target;

    public ILogger CreateLogger(string categoryName) =>
        Categories.Contains(categoryName) ? new RefusalLogger(this) : NullLogger.Instance;

    public void Dispose() { }

    private void Refused(DropReason reason, string detail)
    {
        // Counted before the rate check, so the metric includes refusals whose warning is
        // suppressed.
        metrics.Dropped(reason);
        var now = Stopwatch.GetTimestamp();
        ref var last = ref _lastLogged[(int)reason];
        var previous = Interlocked.Read(ref last);
        // Frequency is ticks per second: at 10,000,000, a refusal 4,000,000 ticks after the last
        // warning is counted but not logged.
        if (previous != 0 && now - previous < Stopwatch.Frequency) return;
        // Of several threads that read the same old timestamp, only the one that swaps it logs.
        if (Interlocked.CompareExchange(ref last, now, previous) != previous) return;
        _target ??= services.GetRequiredService<ILoggerFactory>().CreateLogger<RelayHub>();
        _target.LogWarning("dropped: {Reason}: {Detail}", reason, detail);
    }

    private sealed class RefusalLogger(RefusalLoggerProvider owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Debug;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            switch (eventId.Name)
            {
                case "ErrorProcessingRequest":
                    var message = exception?.Message ?? "";
                    // Only the exception's wording tells an oversized message from an undecodable
                    // one; with no exception the text is empty and counts as Undecodable.
                    owner.Refused(message.Contains("maximum message size", StringComparison.Ordinal) ? DropReason.TooLarge : DropReason.Undecodable,
                        "connection closed: " + Clip(message));
                    break;
                case "InvalidHubParameters":
                    var text = formatter(state, exception) + " " + exception?.Message;
                    owner.Refused(text.Contains("does not exist", StringComparison.Ordinal) ? DropReason.UnknownMethod : DropReason.InvalidArgument,
                        Clip(exception?.Message ?? "bad arguments") + " (" + Clip(formatter(state, exception)) + ")");
                    break;
            }
        }

        /// <summary>
        /// Bounds what a peer can put in a log line: 120 characters plus three dots.
        /// </summary>
        private static string Clip(string text) => text.Length <= 120 ? text : text[..120] + "...";
    }

    private sealed class NullLogger : ILogger
    {
        public static readonly NullLogger Instance = new();
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => false;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) { }
    }
}
