// Which public key each signing id belongs to: the first key that proved the id keeps it (trust on first use).
namespace Redline.Leaderboard;

/// <summary>
/// Kept where the board is kept (the SQLite file, or Redis so every server agrees). A binding is never replaced:
/// a player who loses their key takes a new id.
/// </summary>
public interface IIdentityStore
{
    /// <summary>Binds <paramref name="signingId"/> to <paramref name="publicKey"/> unless it is bound already; returns the key it is bound to.</summary>
    Task<byte[]> BindAsync(string signingId, byte[] publicKey, CancellationToken cancellationToken = default);
}
