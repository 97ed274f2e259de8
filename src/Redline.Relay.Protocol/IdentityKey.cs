// A player's signing key: ECDSA P-256, kept by the game as PKCS#8, used to sign the service's nonces.
using System.Security.Cryptography;

namespace Redline.Relay.Protocol;

/// <summary>
/// Wraps one key pair. The game stores <see cref="ExportPrivateKey"/> in its storage folder; the service keeps only
/// <see cref="PublicKey"/>, bound to the signing id that first proved it.
/// </summary>
public sealed class IdentityKey : IDisposable
{
    private readonly ECDsa _key;

    private IdentityKey(ECDsa key)
    {
        _key = key;
        PublicKey = key.ExportSubjectPublicKeyInfo();
    }

    /// <summary>DER SubjectPublicKeyInfo.</summary>
    public byte[] PublicKey { get; }

    /// <summary>A new key from the operating system's generator.</summary>
    public static IdentityKey Create() => new(ECDsa.Create(ECCurve.NamedCurves.nistP256));

    /// <summary>Reads a PKCS#8 private key; throws <see cref="CryptographicException"/> when the bytes are not a P-256 key.</summary>
    public static IdentityKey Import(ReadOnlySpan<byte> pkcs8)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportPkcs8PrivateKey(pkcs8, out var read);
            if (read != pkcs8.Length) throw new CryptographicException("the key file has bytes past the key");
            if (key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                throw new CryptographicException("the key is not a P-256 key");
            return new IdentityKey(key);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    public byte[] ExportPrivateKey() => _key.ExportPkcs8PrivateKey();

    /// <summary>SHA-256 ECDSA, r‖s.</summary>
    public byte[] Sign(ReadOnlySpan<byte> data) => _key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>The proof for one call: signs the nonce with what the call carries.</summary>
    public IdentityProof Prove(string purpose, string signingId, string playerName, byte[] nonce, ReadOnlySpan<byte> payload) => new()
    {
        SigningId = signingId,
        PlayerName = playerName,
        PublicKey = PublicKey,
        Nonce = nonce,
        Signature = Sign(IdentityProof.SignedBytes(purpose, signingId, playerName, nonce, payload)),
    };

    /// <summary>Whether <paramref name="signature"/> over <paramref name="data"/> was made by the key <paramref name="publicKey"/>; false for any malformed input.</summary>
    public static bool Verify(ReadOnlySpan<byte> publicKey, ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature)
    {
        if (publicKey.Length is 0 or > IdentityProof.MaxPublicKeyBytes || signature.Length != IdentityProof.SignatureBytes) return false;
        using var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(publicKey, out var read);
            if (read != publicKey.Length || key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value) return false;
            return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (CryptographicException) { return false; }
    }

    public void Dispose() => _key.Dispose();
}
