/*
 * Checks HmacSha256 against fixed digests and checks its forms against each other. Each vector
 * goes through the hex, array and caller's buffer forms, which must all agree. The text form is
 * compared with one known digest and, for a long message, with the byte form.
 */
using System.Text;
using Stage.Crypto;

namespace Stage.Tests.Crypto;

public sealed class HmacSha256Tests
{
    /// <summary>
    /// Each row holds key, message and expected digest; the hex is lowercase because the string
    /// comparison is case-sensitive.
    /// </summary>
    public static TheoryData<byte[], byte[], string> KnownVectors => new()
    {
        // RFC 4231, test case 1.
        { Enumerable.Repeat((byte)0x0b, 20).ToArray(), "Hi There"u8.ToArray(),
            "b0344c61d8db38535ca8afceaf0bf12b881dc200c9833da726e9376c2e32cff7" },
        // RFC 4231, test case 2: a key shorter than the output.
        { "Jefe"u8.ToArray(), "what do ya want for nothing?"u8.ToArray(),
            "5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3843" },
        // RFC 4231, test case 6: a key longer than the block is hashed first.
        { Enumerable.Repeat((byte)0xaa, 131).ToArray(), "Test Using Larger Than Block-Size Key - Hash Key First"u8.ToArray(),
            "60e431591ee0b67f0d8a26aacbf5b77f8e0bc6213728c5140546040f0ee37f54" },
        // An empty key still signs.
        { Array.Empty<byte>(), Array.Empty<byte>(),
            "b613679a0814d9ec772f95d778c35fc5ff1697c493715653c6c712144292c5ad" },
    };

    [Theory]
    [MemberData(nameof(KnownVectors))]
    public void Hash_MatchesTheKnownVector(byte[] inKey, byte[] inMessage, string inHex)
    {
        Assert.Equal(inHex, HmacSha256.HashToHex(inKey, inMessage));
        Assert.Equal(Convert.FromHexString(inHex), HmacSha256.Hash(inKey, inMessage));
        // This overload fills a buffer owned by the caller, sized by HASH_SIZE.
        var digest = new byte[HmacSha256.HASH_SIZE];
        HmacSha256.Hash(inKey, inMessage, digest);
        Assert.Equal(Convert.FromHexString(inHex), digest);
    }

    [Fact]
    public void AsciiForm_SignsTheTextsBytes_ShortAndLong()
    {
        Assert.Equal("5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3843",
            HmacSha256.HashAsciiToHex("Jefe", "what do ya want for nothing?"));
        // Long enough to span many hash blocks; with no fixed digest for it, the byte form serves
        // as the reference.
        string longMessage = new('m', 2000);
        Assert.Equal(HmacSha256.HashToHex("k"u8, Encoding.ASCII.GetBytes(longMessage)), HmacSha256.HashAsciiToHex("k", longMessage));
    }
}
