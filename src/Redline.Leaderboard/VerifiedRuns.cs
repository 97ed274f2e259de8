// The runs the board has lately accepted, per player: what a result announcement may name.
using System.Collections.Concurrent;

namespace Redline.Leaderboard;

/// <summary>One accepted run: its track, bike, the replayed time and speed (or a wheelie score), and when.</summary>
public sealed record VerifiedRun(int TrackLength, int BikeIndex, float Time, float Speed, DateTimeOffset At);

/// <summary>
/// Each accepted run may be announced once, within <see cref="KeepFor"/>; each player keeps at most
/// <see cref="PerPlayer"/> of them and the whole ledger at most <see cref="MaxPlayers"/> players, so nothing here grows
/// without bound. Kept in the memory of the server that checked the run: the game announces through the server it
/// submitted to.
/// </summary>
public sealed class VerifiedRuns
{
    public const int PerPlayer = 8;
    public const int MaxPlayers = 10_000;
    public static readonly TimeSpan KeepFor = TimeSpan.FromMinutes(10);

    private readonly ConcurrentDictionary<string, List<VerifiedRun>> _runs = new(StringComparer.Ordinal);
    private readonly Func<DateTimeOffset> _now;

    public VerifiedRuns(Func<DateTimeOffset>? now = null) => _now = now ?? (() => DateTimeOffset.UtcNow);

    public void Add(string playerId, VerifiedRun run)
    {
        if (_runs.Count >= MaxPlayers) Sweep();
        var list = _runs.GetOrAdd(playerId, _ => new List<VerifiedRun>());
        lock (list)
        {
            list.Add(run);
            if (list.Count > PerPlayer) list.RemoveAt(0);
        }
    }

    /// <summary>Takes (so it cannot be announced again) the newest unexpired run of the player that <paramref name="match"/> accepts.</summary>
    public VerifiedRun? Take(string playerId, Func<VerifiedRun, bool> match)
    {
        if (!_runs.TryGetValue(playerId, out var list)) return null;
        var oldest = _now() - KeepFor;
        lock (list)
        {
            list.RemoveAll(r => r.At < oldest);
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (!match(list[i])) continue;
                var run = list[i];
                list.RemoveAt(i);
                return run;
            }
        }
        return null;
    }

    private void Sweep()
    {
        var oldest = _now() - KeepFor;
        foreach (var (player, list) in _runs)
        {
            bool empty;
            lock (list) { list.RemoveAll(r => r.At < oldest); empty = list.Count == 0; }
            if (empty) _runs.TryRemove(player, out _);
        }
        // Still full of fresh runs: the ledger forgets players rather than grow.
        foreach (var player in _runs.Keys.Take(Math.Max(0, _runs.Count - MaxPlayers / 2))) _runs.TryRemove(player, out _);
    }
}
