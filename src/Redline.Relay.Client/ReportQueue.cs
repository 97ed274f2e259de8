// Reports made on the network's threads, waiting for the main thread's drain.
using System.Collections.Concurrent;

namespace Redline.Relay.Client;

/// <summary>
/// A queue of actions that apply a report on the main thread. Each carries the connection attempt it belongs to,
/// so reports of an attempt the game has since abandoned are dropped at the drain.
/// </summary>
internal sealed class ReportQueue
{
    private readonly ConcurrentQueue<(object? Session, Action Apply)> _queue = new();

    /// <summary>Any thread.</summary>
    public void Post(object? session, Action apply) => _queue.Enqueue((session, apply));

    public bool IsEmpty => _queue.IsEmpty;

    /// <summary>Main thread: runs every report queued so far whose session is current (or that has none). Reports
    /// that arrive while it runs wait for the next drain, so one frame's work stays bounded.</summary>
    public void Drain(Func<object?> currentSession)
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var report); i++)
        {
            if (report.Session is not null && !ReferenceEquals(report.Session, currentSession())) continue;
            report.Apply();
        }
    }

    public void Clear() => _queue.Clear();
}
