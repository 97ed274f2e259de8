// Checks a proof of identity: the nonce this connection was handed, the signature, then the id's binding to the key.
using Microsoft.Extensions.Logging;
using Redline.Leaderboard;
using Redline.Relay.Protocol;

namespace Redline.Relay.Server;

/// <summary>What a proof came to: proven, or refused with a reason (and whether the id belongs to another key).</summary>
internal readonly record struct ProofCheck(bool Proven, string Reason, bool IdTaken)
{
    public static readonly ProofCheck Ok = new(true, "", false);
    public static ProofCheck Refused(string reason, bool idTaken = false) => new(false, reason, idTaken);
}

/// <summary>
/// One per service. A proof counts when its nonce is one the connection was handed and has not used, the signature
/// over <see cref="IdentityProof.SignedBytes"/> verifies with the key it carries, and the signing id is bound to
/// that key (binding it now when the id is new: trust on first use). Only then is anything the call claims about
/// who sends it believed.
/// </summary>
internal sealed class IdentityGate
{
    public const string IdTaken = "this signing id belongs to another player's key";
    public const string BadNonce = "the proof's nonce was not handed to this connection, or was used already";
    public const string BadSignature = "the proof's signature does not match its key";
    public const int MaxIdLength = 64;
    public const int MaxNameLength = 64;

    private readonly IIdentityStore _store;
    private readonly ILogger _logger;

    public IdentityGate(IIdentityStore store, ILogger<IdentityGate> logger)
    {
        _store = store;
        _logger = logger;
    }

    public async Task<ProofCheck> CheckAsync(NonceLedger ledger, string purpose, IdentityProof? proof, ReadOnlyMemory<byte> payload, CancellationToken cancellationToken)
    {
        if (proof is null) return ProofCheck.Refused("the call came without a proof of identity");
        var id = proof.SigningId ?? "";
        if (!SoundText(id, MaxIdLength) || !SoundText(proof.PlayerName ?? "", MaxNameLength)) return ProofCheck.Refused("the proof's id or name is empty, too long or holds control characters");
        if (proof.PublicKey is null || proof.Nonce is null || proof.Signature is null) return ProofCheck.Refused(BadSignature);
        // The nonce goes first and whatever follows: a refused proof has used it up.
        if (!ledger.Redeem(proof.Nonce)) return ProofCheck.Refused(BadNonce);
        var signed = IdentityProof.SignedBytes(purpose, id, proof.PlayerName ?? "", proof.Nonce, payload.Span);
        if (!IdentityKey.Verify(proof.PublicKey, signed, proof.Signature)) return ProofCheck.Refused(BadSignature);
        byte[] bound;
        try { bound = await _store.BindAsync(id, proof.PublicKey, cancellationToken).ConfigureAwait(false); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _logger.LogWarning("the identity of {Id} could not be checked: {Message}", id, e.Message);
            return ProofCheck.Refused("the service cannot check identities for a moment; try again shortly");
        }
        if (!bound.AsSpan().SequenceEqual(proof.PublicKey))
        {
            _logger.LogWarning("refused a claim to the signing id {Id} with a key it is not bound to", id);
            return ProofCheck.Refused(IdTaken, idTaken: true);
        }
        return ProofCheck.Ok;
    }

    private static bool SoundText(string text, int max) => text.Length > 0 && text.Length <= max && !text.Any(char.IsControl);
}
