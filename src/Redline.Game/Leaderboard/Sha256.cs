// SHA-256 in plain managed code, for the build stamp: a verification worker that hashes through the platform's
// cryptography loads its native libraries (several megabytes of a small process) for this one digest.
using System.Buffers.Binary;
using System.Numerics;

namespace Redline.Game.Leaderboard;

/// <summary>An incremental SHA-256 (FIPS 180-4): append data, then take the 32-byte digest, which also starts it afresh.</summary>
public sealed class Sha256
{
    public const int HashLength = 32;

    /// <summary>
    /// Compress reads one entry per round by index, so both the values and their order decide every
    /// digest.
    /// </summary>
    private static readonly uint[] K =
    {
        0x428a2f98, 0x71374491, 0xb5c0fbcf, 0xe9b5dba5, 0x3956c25b, 0x59f111f1, 0x923f82a4, 0xab1c5ed5,
        0xd807aa98, 0x12835b01, 0x243185be, 0x550c7dc3, 0x72be5d74, 0x80deb1fe, 0x9bdc06a7, 0xc19bf174,
        0xe49b69c1, 0xefbe4786, 0x0fc19dc6, 0x240ca1cc, 0x2de92c6f, 0x4a7484aa, 0x5cb0a9dc, 0x76f988da,
        0x983e5152, 0xa831c66d, 0xb00327c8, 0xbf597fc7, 0xc6e00bf3, 0xd5a79147, 0x06ca6351, 0x14292967,
        0x27b70a85, 0x2e1b2138, 0x4d2c6dfc, 0x53380d13, 0x650a7354, 0x766a0abb, 0x81c2c92e, 0x92722c85,
        0xa2bfe8a1, 0xa81a664b, 0xc24b8b70, 0xc76c51a3, 0xd192e819, 0xd6990624, 0xf40e3585, 0x106aa070,
        0x19a4c116, 0x1e376c08, 0x2748774c, 0x34b0bcb5, 0x391c0cb3, 0x4ed8aa4a, 0x5b9cca4f, 0x682e6ff3,
        0x748f82ee, 0x78a5636f, 0x84c87814, 0x8cc70208, 0x90befffa, 0xa4506ceb, 0xbef9a3f7, 0xc67178f2,
    };

    private readonly uint[] _state = new uint[8];
    /// <summary>
    /// Scratch for Compress, rewritten in full for each block and kept as a field so that hashing a
    /// block allocates nothing.
    /// </summary>
    private readonly uint[] _w = new uint[64];
    private readonly byte[] _block = new byte[64];
    /// <summary>
    /// Bytes waiting in _block, 0 to 63 between calls; whatever lies beyond them there is stale.
    /// </summary>
    private int _filled;
    private long _length;

    public Sha256() => Reset();

    public void AppendData(ReadOnlySpan<byte> data)
    {
        _length += data.Length;
        // Waiting bytes must be completed first to keep the stream in order. With 60 waiting and
        // 10 arriving, 4 fill the block, it is compressed, and the other 6 start the next one.
        if (_filled > 0)
        {
            var take = Math.Min(64 - _filled, data.Length);
            data[..take].CopyTo(_block.AsSpan(_filled));
            _filled += take;
            data = data[take..];
            // Without this return the copy at the end would set _filled to 0 and lose the waiting
            // bytes.
            if (_filled < 64) return;
            Compress(_block);
            _filled = 0;
        }
        for (; data.Length >= 64; data = data[64..]) Compress(data[..64]);
        data.CopyTo(_block);
        _filled = data.Length;
    }

    public byte[] GetHashAndReset()
    {
        // Taken before the padding is appended, because AppendData adds the padding to _length
        // too.
        var bits = _length * 8;
        // The longest case is 56 bytes waiting: 64 of padding and 8 of length.
        Span<byte> pad = stackalloc byte[72];
        pad.Clear();
        pad[0] = 0x80;
        // One 0x80, zeros up to 56 bytes into a block, then the length in bits, big-endian.
        var padLength = (_filled < 56 ? 56 : 120) - _filled;
        BinaryPrimitives.WriteInt64BigEndian(pad[padLength..], bits);
        // This always ends on a block boundary, so _state is complete afterwards: 3 waiting bytes
        // get 53 + 8 (one block), 60 get 60 + 8 (two).
        AppendData(pad[..(padLength + 8)]);
        var hash = new byte[HashLength];
        for (var i = 0; i < 8; i++) BinaryPrimitives.WriteUInt32BigEndian(hash.AsSpan(i * 4), _state[i]);
        Reset();
        return hash;
    }

    /// <summary>
    /// _block needs no clearing, since a _filled of 0 already marks it empty.
    /// </summary>
    private void Reset()
    {
        _state[0] = 0x6a09e667; _state[1] = 0xbb67ae85; _state[2] = 0x3c6ef372; _state[3] = 0xa54ff53a;
        _state[4] = 0x510e527f; _state[5] = 0x9b05688c; _state[6] = 0x1f83d9ab; _state[7] = 0x5be0cd19;
        _filled = 0;
        _length = 0;
    }

    private void Compress(ReadOnlySpan<byte> block)
    {
        var w = _w;
        for (var i = 0; i < 16; i++) w[i] = BinaryPrimitives.ReadUInt32BigEndian(block[(i * 4)..]);
        // Each word builds on earlier ones, so the loop must run upward; the sums rely on uint
        // wrapping at 32 bits.
        for (var i = 16; i < 64; i++)
        {
            var s0 = BitOperations.RotateRight(w[i - 15], 7) ^ BitOperations.RotateRight(w[i - 15], 18) ^ (w[i - 15] >> 3);
            var s1 = BitOperations.RotateRight(w[i - 2], 17) ^ BitOperations.RotateRight(w[i - 2], 19) ^ (w[i - 2] >> 10);
            w[i] = w[i - 16] + s0 + w[i - 7] + s1;
        }
        uint a = _state[0], b = _state[1], c = _state[2], d = _state[3], e = _state[4], f = _state[5], g = _state[6], h = _state[7];
        for (var i = 0; i < 64; i++)
        {
            var t1 = h + (BitOperations.RotateRight(e, 6) ^ BitOperations.RotateRight(e, 11) ^ BitOperations.RotateRight(e, 25)) + ((e & f) ^ (~e & g)) + K[i] + w[i];
            var t2 = (BitOperations.RotateRight(a, 2) ^ BitOperations.RotateRight(a, 13) ^ BitOperations.RotateRight(a, 22)) + ((a & b) ^ (a & c) ^ (b & c));
            // Assigned from h down so that each variable takes its neighbour's old value; e needs
            // d before c replaces it.
            h = g; g = f; f = e; e = d + t1; d = c; c = b; b = a; a = t1 + t2;
        }
        // Adding to the previous state, not replacing it, chains each block to those before it.
        _state[0] += a; _state[1] += b; _state[2] += c; _state[3] += d; _state[4] += e; _state[5] += f; _state[6] += g; _state[7] += h;
    }
}
