/*
 * Checks the replay seal's two building blocks against independent answers from .NET: Sha256
 * against the platform's SHA-256, and Replay.RunPart against an equivalent regular expression.
 * Fixed expected values stand beside both comparisons.
 */
using System.Text;
using Xunit;

namespace Stairfall.Tests.Replays;

public sealed class SealTests
{
    // Lengths around the block (64) and the padding's edge (56), and a replay-sized text.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(200_003)]
    public void The_seal_hash_is_the_standard_SHA256_at_every_length(int length)
    {
        // Padding adds at least 9 bytes, so 55 bytes fill one 64-byte block exactly and 56 spill
        // into a second; 119 and 120 do the same one block later.
        var bytes = new byte[length];
        // Seeding with the length gives the same bytes on each run, so a failing length can be
        // repeated.
        new Random(length).NextBytes(bytes);
        Assert.Equal(System.Security.Cryptography.SHA256.HashData(bytes), Sha256.HashData(bytes));
    }

    [Fact]
    public void The_seal_hash_of_abc_is_the_published_one() =>
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad",
            Convert.ToHexStringLower(Sha256.HashData(Encoding.ASCII.GetBytes("abc"))));

    [Theory]
    [InlineData("{\"level\":3,\"bytesPerFrame\":0,\"score\":9}", "{\"level\":3,\"score\":9}")]
    [InlineData("{\"level\":3,\"bytesPerFrame\":-12}", "{\"level\":3}")]
    [InlineData("{\"a\":1,\"bytesPerFrame\":5,\"bytesPerFrame\":77}", "{\"a\":1}")]
    // No number after the name, or a bare minus: nothing is cut.
    [InlineData("{\"a\":1,\"bytesPerFrame\":\"x\"}", "{\"a\":1,\"bytesPerFrame\":\"x\"}")]
    [InlineData("{\"a\":1,\"bytesPerFrame\":-}", "{\"a\":1,\"bytesPerFrame\":-}")]
    [InlineData("{\"a\":1,\"bytesPerFrame\":,\"bytesPerFrame\":4}", "{\"a\":1,\"bytesPerFrame\":}")]
    [InlineData("{\"bytesPerFrame\":4}", "{\"bytesPerFrame\":4}")]
    [InlineData("", "")]
    public void A_run_line_loses_only_its_bytes_a_frame(string line, string run)
    {
        // The comma is part of the match, so a first member, which has none before it, stays.
        Assert.Equal(System.Text.RegularExpressions.Regex.Replace(line, ",\"bytesPerFrame\":-?[0-9]+", ""), Replay.RunPart(line));
        Assert.Equal(run, Replay.RunPart(line));
    }
}
