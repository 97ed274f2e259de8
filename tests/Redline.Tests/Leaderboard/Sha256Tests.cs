// The build stamp's own SHA-256 must give the platform's digest for any data, however it is appended.
using System.Security.Cryptography;
using Xunit;
using Sha256 = Redline.Game.Leaderboard.Sha256;

namespace Redline.Tests.Leaderboard;

public sealed class Sha256Tests
{
    /// <summary>Lengths on both sides of where the padding needs a second block (55, 56, 64), appended in uneven pieces.</summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 1)]
    [InlineData(55, 55)]
    [InlineData(56, 7)]
    [InlineData(63, 64)]
    [InlineData(64, 13)]
    [InlineData(65, 64)]
    [InlineData(119, 17)]
    [InlineData(120, 120)]
    [InlineData(100_003, 4_099)]
    public void The_digest_is_the_platforms_whatever_the_pieces(int length, int piece)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        var hash = new Sha256();
        for (var at = 0; at < length; at += piece) hash.AppendData(data.AsSpan(at, Math.Min(piece, length - at)));
        Assert.Equal(SHA256.HashData(data), hash.GetHashAndReset());
        // Taking the digest starts it afresh.
        hash.AppendData(data);
        Assert.Equal(SHA256.HashData(data), hash.GetHashAndReset());
    }

    [Fact]
    public void The_standard_example_gives_the_published_digest()
    {
        var hash = new Sha256();
        hash.AppendData("abc"u8);
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Convert.ToHexStringLower(hash.GetHashAndReset()));
    }
}
