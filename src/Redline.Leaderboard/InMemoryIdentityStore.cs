// The bindings of a server that keeps no board: in memory, for as long as it runs.
using System.Collections.Concurrent;

namespace Redline.Leaderboard;

public sealed class InMemoryIdentityStore : IIdentityStore
{
    /// <summary>Past this many bindings half of them are forgotten: a server without a board keeps them only to keep its chat honest while it runs.</summary>
    public const int MaxBindings = 100_000;
    private readonly ConcurrentDictionary<string, byte[]> _keys = new(StringComparer.Ordinal);

    public Task<byte[]> BindAsync(string signingId, byte[] publicKey, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(signingId);
        ArgumentNullException.ThrowIfNull(publicKey);
        if (_keys.Count >= MaxBindings)
            foreach (var key in _keys.Keys.Take(MaxBindings / 2)) _keys.TryRemove(key, out _);
        return Task.FromResult(_keys.GetOrAdd(signingId, (byte[])publicKey.Clone()));
    }
}
