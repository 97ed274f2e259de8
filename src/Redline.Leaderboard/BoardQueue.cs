// The order in which waiting runs get a ride: the least costly first, counting what their player and connection
// have had ridden lately, so a flood from a few hands cannot starve everyone else.
using System.Diagnostics;

namespace Redline.Leaderboard;

/// <summary>
/// At most <see cref="SubmissionLimits.Riding"/> runs ride at once; the others wait. When a ride ends, the waiting
/// run with the lowest score goes next: its own frames plus what its player and its connection had ridden, fading
/// with <see cref="SubmissionLimits.CostHalfLife"/>. A player who sends a run now and then is served ahead of
/// one who keeps the workers busy, and a short genuine run ahead of a record padded to the longest a track allows.
/// When the waiting room is full, a newcomer that scores better takes the place of the worst waiting run, which
/// is refused as busy; otherwise the newcomer is.
/// </summary>
internal sealed class BoardQueue(SubmissionLimits limits, BoardMetrics metrics, Func<long>? clock = null)
{
    private readonly Func<long> _now = clock ?? (() => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency);
    private readonly List<Waiting> _waiting = new();
    private readonly Dictionary<string, (double Cost, long Stamp)> _ridden = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private int _riding;

    /// <summary>Waits for this run's ride; false when it was refused as busy (now or later, pushed out).</summary>
    public async Task<bool> EnterAsync(string player, string connection, int frames, CancellationToken cancellationToken)
    {
        var entry = new Waiting(player, connection, Math.Max(frames, 1));
        Waiting? pushedOut = null;
        lock (_gate)
        {
            if (_riding < limits.Riding && _waiting.Count == 0)
            {
                Start(entry);
                return true;
            }
            if (_waiting.Count >= limits.MaxPending)
            {
                var now = _now();
                var worst = _waiting.MaxBy(w => Score(w, now))!;
                if (Score(worst, now) <= Score(entry, now)) return false;
                _waiting.Remove(worst);
                pushedOut = worst;
            }
            _waiting.Add(entry);
            metrics.Waiting = _waiting.Count;
        }
        pushedOut?.Turn.TrySetResult(false);
        using (cancellationToken.Register(() =>
               {
                   bool removed;
                   lock (_gate)
                   {
                       removed = _waiting.Remove(entry);
                       metrics.Waiting = _waiting.Count;
                   }
                   if (removed) entry.Turn.TrySetCanceled(cancellationToken);
               }))
            return await entry.Turn.Task.ConfigureAwait(false);
    }

    /// <summary>A ride has ended: the best-scoring waiting run goes next.</summary>
    public void Leave()
    {
        Waiting? next = null;
        lock (_gate)
        {
            _riding--;
            if (_waiting.Count > 0 && _riding < limits.Riding)
            {
                var now = _now();
                next = _waiting.MinBy(w => Score(w, now))!;
                _waiting.Remove(next);
                Start(next);
            }
            metrics.Waiting = _waiting.Count;
            metrics.Riding = _riding;
        }
        next?.Turn.TrySetResult(true);
    }

    /// <summary>Under the gate: the run rides; its player and connection are charged its frames.</summary>
    private void Start(Waiting entry)
    {
        _riding++;
        metrics.Riding = _riding;
        var now = _now();
        Charge("p:" + entry.Player, entry.Frames, now);
        Charge("c:" + entry.Connection, entry.Frames, now);
    }

    private double Score(Waiting w, long now) => w.Frames + Ridden("p:" + w.Player, now) + Ridden("c:" + w.Connection, now);

    private double Ridden(string key, long now) => _ridden.TryGetValue(key, out var r) ? Fade(r.Cost, now - r.Stamp) : 0;

    private void Charge(string key, int frames, long now)
    {
        if (_ridden.Count > 10_000)
            foreach (var stale in _ridden.Where(p => Fade(p.Value.Cost, now - p.Value.Stamp) < 1).Select(p => p.Key).ToList()) _ridden.Remove(stale);
        _ridden[key] = (Ridden(key, now) + frames, now);
    }

    private double Fade(double cost, long elapsedMs) => cost * Math.Pow(0.5, elapsedMs / Math.Max(1.0, limits.CostHalfLife.TotalMilliseconds));

    private sealed class Waiting(string player, string connection, int frames)
    {
        public string Player { get; } = player;
        public string Connection { get; } = connection;
        public int Frames { get; } = frames;
        public TaskCompletionSource<bool> Turn { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
