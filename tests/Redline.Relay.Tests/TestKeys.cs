// One signing key per test player id, as one profile has: every call of that player proves with the same key.
using System.Collections.Concurrent;
using Redline.Relay.Protocol;

namespace Redline.Relay.Tests;

internal static class TestKeys
{
    private static readonly ConcurrentDictionary<string, IdentityKey> Keys = new(StringComparer.Ordinal);

    public static IdentityKey For(string playerId) => Keys.GetOrAdd(playerId, _ => IdentityKey.Create());
}
