/*
 * Checks the engine's own SHA-256 in two ways: against fixed digests for known texts, and against
 * the platform's implementation over a run of input lengths.
 */
using System.Text;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class Sha256Tests
{
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    public void TheStandardsExamplesHashToTheirPublishedDigests(string text, string digest) =>
        Assert.Equal(digest, Convert.ToHexStringLower(Sha256.HashData(Encoding.ASCII.GetBytes(text))));

    [Fact]
    public void EveryLengthAroundTheBlockAndPaddingEdgesMatchesTheSystemsHash()
    {
        // 55, 56 and 64 bytes are where the padding needs a second block or the data a whole one
        var random = new Random(5);
        for (int length = 0; length <= 300; length++)
        {
            var data = new byte[length];
            // The fixed seed gives the same bytes on every run, so a failing length can be
            // reproduced. Lengths 0 to 300 go from empty input to past four 64-byte blocks.
            random.NextBytes(data);
            Assert.Equal(System.Security.Cryptography.SHA256.HashData(data), Sha256.HashData(data));
        }
    }
}
