// The nonces one connection has been handed and not yet used: each proves one call, once.
using System.Security.Cryptography;
using Redline.Relay.Protocol;

namespace Redline.Relay.Server;

/// <summary>
/// Belongs to one hub connection, so a nonce handed to one connection proves nothing on another. A nonce is good
/// for <see cref="Lifetime"/> and for one use; a connection holds at most <see cref="MaxOutstanding"/> (asking
/// for more forgets the oldest).
/// </summary>
internal sealed class NonceLedger
{
    public const int MaxOutstanding = 4;
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(2);

    private readonly List<(byte[] Nonce, DateTimeOffset Until)> _open = new();
    private readonly Func<DateTimeOffset> _now;

    public NonceLedger(Func<DateTimeOffset>? now = null) => _now = now ?? (() => DateTimeOffset.UtcNow);

    /// <summary>A fresh nonce from the operating system's generator.</summary>
    public byte[] Issue()
    {
        var nonce = RandomNumberGenerator.GetBytes(IdentityProof.NonceBytes);
        lock (_open)
        {
            if (_open.Count >= MaxOutstanding) _open.RemoveAt(0);
            _open.Add((nonce, _now() + Lifetime));
        }
        return nonce;
    }

    /// <summary>True once for a nonce this ledger issued and that has not expired; it is gone afterwards.</summary>
    public bool Redeem(ReadOnlySpan<byte> nonce)
    {
        var now = _now();
        lock (_open)
        {
            _open.RemoveAll(n => n.Until < now);
            for (var i = 0; i < _open.Count; i++)
            {
                if (!CryptographicOperations.FixedTimeEquals(_open[i].Nonce, nonce)) continue;
                _open.RemoveAt(i);
                return true;
            }
        }
        return false;
    }
}
