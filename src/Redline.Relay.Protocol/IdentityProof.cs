// What a client sends to prove it holds the key its signing id is bound to, and the bytes it signs.
using System.Security.Cryptography;
using System.Text;
using MessagePack;

namespace Redline.Relay.Protocol;

/// <summary>
/// The client asks the hub for a nonce, signs <see cref="SignedBytes"/> with its ECDSA P-256 key (SHA-256, the
/// signature as r‖s, 64 bytes) and sends this with its call. The signed bytes name the purpose, the id, the name
/// and the payload's hash, so a proof made for one call cannot be moved to another.
/// </summary>
[MessagePackObject]
public sealed class IdentityProof
{
    /// <summary>What the signed bytes begin with; a new form of proof gets a new line.</summary>
    public const string Domain = "redline identity proof 1";
    public const string BoardPurpose = "board";
    public const string ChatPurpose = "chat";
    public const int NonceBytes = 32;
    /// <summary>A P-256 public key as SubjectPublicKeyInfo is 91 bytes; anything far larger is not one.</summary>
    public const int MaxPublicKeyBytes = 160;
    public const int SignatureBytes = 64;

    [Key(0)] public string SigningId { get; set; } = "";
    [Key(1)] public string PlayerName { get; set; } = "";
    /// <summary>The public key, DER SubjectPublicKeyInfo.</summary>
    [Key(2)] public byte[] PublicKey { get; set; } = [];
    /// <summary>The nonce the hub handed this connection.</summary>
    [Key(3)] public byte[] Nonce { get; set; } = [];
    [Key(4)] public byte[] Signature { get; set; } = [];

    /// <summary>
    /// UTF-8 of "redline identity proof 1\n{purpose}\n{id}\n{name}\n", then the nonce, then SHA-256 of the payload
    /// (the run's record for the board; nothing for the chat).
    /// </summary>
    public static byte[] SignedBytes(string purpose, string signingId, string playerName, ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> payload)
    {
        var head = Encoding.UTF8.GetBytes($"{Domain}\n{purpose}\n{signingId}\n{playerName}\n");
        var bytes = new byte[head.Length + nonce.Length + SHA256.HashSizeInBytes];
        head.CopyTo(bytes, 0);
        nonce.CopyTo(bytes.AsSpan(head.Length));
        SHA256.HashData(payload, bytes.AsSpan(head.Length + nonce.Length));
        return bytes;
    }
}

/// <summary>The hub's answer to a chat connection's proof.</summary>
[MessagePackObject]
public sealed class ProofAnswer
{
    [Key(0)] public bool Accepted { get; set; }
    [Key(1)] public string Reason { get; set; } = "";
    /// <summary>The id is bound to another key: the client should take a new id.</summary>
    [Key(2)] public bool IdTaken { get; set; }
}
