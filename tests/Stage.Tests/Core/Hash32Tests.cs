/*
 * Pins Hash32 to the CRC-32 of a text's UTF-8 bytes, read as a signed int, with fixed values and a
 * library comparison.
 */
namespace Stage.Tests.Core;

public sealed class Hash32Tests
{
    [Theory]
    [InlineData("bus://", 745998925)]
    [InlineData("bank://", 419004945)]
    [InlineData("bus://music", 1778600877)]
    [InlineData("DAY_NUMBER", -177418198)]
    [InlineData("COST", 783513928)]
    [InlineData("", 0)]
    public void Hash_IsCrc32OfUtf8_AsSignedInt(string text, int expected)
    {
        Assert.Equal(expected, Hash32.Of(text));
        Assert.Equal(expected, Hash32.Of(text.AsSpan()));
    }

    [Fact]
    public void Hash_OfLongAndNonAsciiText_MatchesTheByteHash()
    {
        // Both letters take two bytes in UTF-8, so 701 characters become 1402 bytes.
        string text = new string('é', 700) + "ñ";
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(System.Text.Encoding.UTF8.GetBytes(text));
        Assert.Equal(unchecked((int)crc), Hash32.Of(text));
    }
}
