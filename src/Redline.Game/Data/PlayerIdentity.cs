// The profile's signing key, kept as identity.key beside the profile: what proves the signing id to the service.
using System.Globalization;
using System.Security.Cryptography;
using Redline.Engine;
using Redline.Relay;

namespace Redline.Game.Data;

/// <summary>
/// An ECDSA P-256 key in PKCS#8, written like the profile (a temporary file renamed over the old one, readable by
/// the player only). The service binds a signing id to the first key that proves it, so the id and this key belong
/// together: a key file that cannot be read is put aside and the profile takes a new id with a new key, and an id
/// the service says belongs to another key is replaced (<see cref="SaveLoadSystem.ReplaceSigningId"/>).
/// </summary>
public static class PlayerIdentity
{
    public const string FileName = "identity.key";

    /// <summary>PKCS#8 of a P-256 key is about 138 bytes; a larger file is not one.</summary>
    public const int MaxFileBytes = 4096;

    /// <summary>The key in the storage folder, made (and saved) when there is none. <paramref name="damaged"/> tells that a file was there and put aside.</summary>
    public static IdentityKey Load(string path, out bool damaged)
    {
        damaged = false;
        if (File.Exists(path))
        {
            string reason;
            try
            {
                var bytes = File.ReadAllBytes(path);
                if (bytes.Length > MaxFileBytes) reason = $"it is {bytes.Length} bytes, too large for a key";
                else return IdentityKey.Import(bytes);
            }
            catch (CryptographicException e) { reason = e.Message; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { reason = e.Message; }
            SaveFile.SetAside(path, "signing key", reason, null);
            damaged = true;
        }
        var key = IdentityKey.Create();
        SaveFile.Write(path, key.ExportPrivateKey(), "signing key", ownerOnly: true);
        return key;
    }

    /// <summary>"sign" or "Id" (even odds), then two numbers from 0 to 999 in plain decimal, all from the operating system's generator.</summary>
    public static string NewSigningId() => SigningId(RandomNumberGenerator.GetInt32);

    /// <summary>
    /// An id of the same form from the ordinary generator, for a run nobody watches (a re-ride on a server): it signs in
    /// nowhere, and the operating system's generator would load the platform's cryptography into a verification worker.
    /// </summary>
    public static string NewUnwatchedId() => SigningId(Random.Shared.Next);

    private static string SigningId(Func<int, int> below)
    {
        var prefix = below(2) == 0 ? "sign" : "Id";
        return prefix + below(1000).ToString(CultureInfo.InvariantCulture) + below(1000).ToString(CultureInfo.InvariantCulture);
    }
}
