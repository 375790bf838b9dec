/*
 * Feeds damaged, forged and oversized data to the serializer and checks that it ends in a record
 * or a SerializerException, without allocating far beyond the input's size. Random and truncated
 * inputs go through AssertReadsOrFailsCleanly, which accepts either outcome and also writes back
 * any record it got. Hand-built inputs with a known defect must throw, and some tests look at the
 * message or inner exception to see that the intended check stopped them. Random generators have
 * constant seeds, so a failing case number can be repeated.
 */
using System.IO.Compression;
using System.Text;
using Stage.Serialization;

namespace Stage.Tests.Serialization;

public class SerializerHostileInputTests
{
    /// <summary>
    /// Reads the data; it must give a record or the one clean error, and allocate in proportion to its
    /// size. A record read from damaged data must write a binary form that reads back to the same bytes.
    /// </summary>
    private static void AssertReadsOrFailsCleanly(byte[] inData, string inWhat)
    {
        // The counter belongs to the current thread, so tests running on other threads don't add
        // to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        SampleRoot? read = null;
        try
        {
            read = Serializer.Read<SampleRoot>(inData);
        }
        catch (SerializerException)
        {
        }
        catch (Exception e)
        {
            Assert.Fail(inWhat + ": " + e.GetType().Name + " instead of SerializerException: " + e.Message);
        }
        // Taken before the write-back below, so only the read is measured.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The constant part covers small inputs, where a fixed cost outweighs the data; 100,000
        // bytes may allocate just under 22,000,000.
        Assert.True(allocated < 2_000_000 + inData.Length * 200L, inWhat + ": allocated " + allocated + " bytes for " + inData.Length);
        if (read is null)
            return;

        byte[] written = Serializer.Write(read, SerializerFormat.Binary);
        // Bytes are compared instead of fields, so a NaN in the record doesn't make equal records
        // differ. An exception from this second read isn't caught and fails the test.
        Assert.True(written.AsSpan().SequenceEqual(Serializer.Write(Serializer.Read<SampleRoot>(written), SerializerFormat.Binary)),
            inWhat + ": the record read does not read back as written");
    }

    public static TheoryData<SerializerFormat> Formats => new()
    {
        SerializerFormat.JSON, SerializerFormat.XML, SerializerFormat.Binary, SerializerFormat.GZip,
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void TruncatedBitFlippedAndSplicedInputs_EndInARecordOrTheCleanError(SerializerFormat inFormat)
    {
        byte[] valid = Serializer.Write(SampleRoot.CreateFull(), inFormat);
        Random random = new(1234 + (int)inFormat);

        // Tries about 400 prefixes or more, starting with the empty input and leaving out the full
        // length. For 2,000 bytes the step is 5; below 800 bytes it is 1.
        for (int length = 0; length < valid.Length; length += Math.Max(1, valid.Length / 400))
            AssertReadsOrFailsCleanly(valid[..length], inFormat + " truncated to " + length);

        for (int i = 0; i < 600; i++)
        {
            byte[] flipped = (byte[])valid.Clone();
            int flips = 1 + random.Next(3);
            // One to three single-bit flips. Two may hit the same bit and cancel out, which is
            // fine because a good record is accepted too.
            for (int f = 0; f < flips; f++)
                flipped[random.Next(flipped.Length)] ^= (byte)(1 << random.Next(8));
            AssertReadsOrFailsCleanly(flipped, inFormat + " bit flip #" + i);
        }

        for (int i = 0; i < 200; i++)
        {
            // A run of random bytes spliced in or written over: forged lengths, tags and counts.
            byte[] spliced = (byte[])valid.Clone();
            int at = random.Next(spliced.Length);
            // Limited to the bytes left, so a run that starts 3 bytes before the end has at most 3
            // and the length stays the same.
            int run = Math.Min(spliced.Length - at, 1 + random.Next(8));
            random.NextBytes(spliced.AsSpan(at, run));
            AssertReadsOrFailsCleanly(spliced, inFormat + " splice #" + i);
        }
    }

    [Fact]
    public void RandomInputs_WithAndWithoutAFormHeader_FailCleanly()
    {
        Random random = new(99);
        byte[][] headers =
        [
            [], "ORVB\u0001"u8.ToArray(), "{"u8.ToArray(), "<object>"u8.ToArray(), [0x1F, 0x8B, 8, 0], "@bin:"u8.ToArray(), "@gz:"u8.ToArray(),
        ];
        // Seven headers share 1,400 rounds, giving each 200 inputs with 0 to 199 random bytes
        // behind it. The header gets the data past the format detection and into that form's
        // reader.
        for (int i = 0; i < 1400; i++)
        {
            byte[] header = headers[i % headers.Length];
            byte[] data = new byte[header.Length + random.Next(200)];
            header.CopyTo(data, 0);
            random.NextBytes(data.AsSpan(header.Length));
            AssertReadsOrFailsCleanly(data, "random #" + i);
        }
    }

    [Theory]
    [InlineData(new byte[] { (byte)'O', (byte)'R', (byte)'V', (byte)'B', 1, 0xFF, 0xFF, 0xFF, 0xFF, 0x07 })]   // 2^31 keys
    [InlineData(new byte[] { (byte)'O', (byte)'R', (byte)'V', (byte)'B', 1, 1, 0xFF, 0xFF, 0xFF, 0x7F, 0 })]   // a key of 256 MB
    [InlineData(new byte[] { (byte)'O', (byte)'R', (byte)'V', (byte)'B', 1, 0, 8, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F })] // an array of 2^32 entries
    [InlineData(new byte[] { (byte)'O', (byte)'R', (byte)'V', (byte)'B', 1, 0, 7, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 })] // 2^64 entries
    [InlineData(new byte[] { (byte)'O', (byte)'R', (byte)'V', (byte)'B', 1, 0, 7, 1, 5, 0 })]                     // a key index past the table
    [InlineData(new byte[] { (byte)'O', (byte)'R', (byte)'V', (byte)'B', 9, 0, 7, 0 })]                           // a container from the future
    [InlineData(new byte[] { (byte)'O', (byte)'R', (byte)'V', (byte)'B', 1, 0, 7, 0, 0 })]                        // a trailing byte
    [InlineData(new byte[] { (byte)'O', (byte)'R', (byte)'V', (byte)'B', 1, 1, 2, 0xC3, 0x28, 7, 0 })]            // a key that is not UTF-8
    public void ForgedBinary_FailsCleanly_WithoutAllocatingWhatItClaims(byte[] inData)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<SerializerException>(() => Serializer.Read<SampleRoot>(inData));
        // The limit is far below the sizes claimed, so a reader that reserves memory from a count
        // before checking it fails here.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 200_000);
    }

    /// <summary>
    /// Containers nested to just under the depth bound, each claiming as many entries as there are
    /// bytes left: every claim passes its own check, so only reserving as entries arrive keeps the
    /// read from allocating the claims many times over.
    /// </summary>
    [Theory]
    [InlineData(8)] // arrays
    [InlineData(7)] // objects
    public void NestedForgedCounts_DoNotAllocateWhatTheyClaim(byte inTag)
    {
        // Sets the total size, and with it the helper's limit of 22,000,000 bytes. Reserving 8
        // bytes for each of some 100,000 entries costs 800,000 a level, so 28 such levels would
        // exceed it.
        const int LENGTH = 100_000;
        List<byte> data = [.. "ORVB\u0001\u0001\u0001k"u8];
        for (int level = 0; level < Serializer.MAX_DEPTH - 4; level++)
        {
            data.Add(inTag);
            // The 4 leaves room for up to three count bytes and a key byte, so the claim never
            // exceeds what follows. An object entry needs at least two bytes, a key and a tag, so
            // its count is halved. The first array level claims 100,000 - 9 - 4 = 99,987.
            ulong count = (ulong)(LENGTH - data.Count - 4) / (inTag == 7 ? 2u : 1u);
            // Writes the count seven bits at a time, lowest first, with the high bit set on all
            // but the last byte: 300 becomes 0xAC 0x02.
            for (; count >= 0x80; count >>= 7)
                data.Add((byte)(count | 0x80));
            data.Add((byte)count);
            if (inTag == 7)
                data.Add(0); // the entry's key: "k"
        }
        // Pads to exactly LENGTH, which the counts above were computed from. The levels must fit
        // within LENGTH, or the array size would be negative and throw.
        data.AddRange(new byte[LENGTH - data.Count]);

        AssertReadsOrFailsCleanly(data.ToArray(), "nested forged counts");
    }

    [Theory]
    [InlineData(SerializerFormat.JSON)]
    [InlineData(SerializerFormat.XML)]
    [InlineData(SerializerFormat.Binary)]
    public void NestingBeyondTheBound_FailsCleanly(SerializerFormat inFormat)
    {
        // Must stay above Serializer.MAX_DEPTH, or the nesting would be within the bound.
        const int DEPTH = 5000;
        byte[] data = inFormat switch
        {
            SerializerFormat.JSON => Encoding.UTF8.GetBytes(new string('[', DEPTH) + new string(']', DEPTH)),
            SerializerFormat.XML => Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("<array>", DEPTH)) + string.Concat(Enumerable.Repeat("</array>", DEPTH))),
            _ => [.. "ORVB\u0001\0"u8, .. Enumerable.Repeat(new byte[] { 8, 1 }, DEPTH).SelectMany(b => b), 0],
        };

        SerializerException error = Assert.Throws<SerializerException>(() => Serializer.Read<SampleRoot>(data, inFormat));
        // The root is an array where a record is expected, which could fail for that reason too;
        // finding the bound in the message shows that the depth check fired first.
        Assert.Contains(Serializer.MAX_DEPTH.ToString(System.Globalization.CultureInfo.InvariantCulture), error.Message);
    }

    /// <summary>
    /// An internal entity that would expand to 100 characters, an entity naming a local file, and
    /// an external definition. All are refused for having a document type at all.
    /// </summary>
    [Theory]
    [InlineData("""<?xml version="1.0"?><!DOCTYPE object [<!ENTITY a "aaaaaaaaaa"><!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;">]><object><string key="title">&b;</string></object>""")]
    [InlineData("""<?xml version="1.0"?><!DOCTYPE object [<!ENTITY x SYSTEM "file:///etc/passwd">]><object><string key="title">&x;</string></object>""")]
    [InlineData("""<?xml version="1.0"?><!DOCTYPE object SYSTEM "http://127.0.0.1:9/x.dtd"><object/>""")]
    public void XmlWithADocumentType_IsRefused(string inXml)
    {
        SerializerException error = Assert.Throws<SerializerException>(() => Serializer.ReadString<SampleRoot>(inXml));
        // The inner exception shows that the XML reader itself rejected the input, not a later
        // check on the record.
        Assert.IsType<System.Xml.XmlException>(error.InnerException);
    }

    [Fact]
    public void CompressedDataThatExpandsBeyondTheBound_IsRefused()
    {
        using MemoryStream packed = new();
        // The stream is left open for ToArray, and the compressor is disposed first because it
        // writes its last block only then.
        using (GZipStream gzip = new(packed, CompressionLevel.Fastest, true))
        {
            byte[] zeros = new byte[1 << 20];
            // The <= adds one block of 1 MiB beyond the bound; a bound of 64 MiB would get 65
            // blocks.
            for (int i = 0; i <= Serializer.MAX_DECOMPRESSED_BYTES >> 20; i++)
                gzip.Write(zeros);
        }

        SerializerException error = Assert.Throws<SerializerException>(() => Serializer.Read<SampleRoot>(packed.ToArray()));
        // Tells the size check from other failures, as the zeros wouldn't make a valid record
        // either.
        Assert.Contains("expands", error.Message);
    }

    /// <summary>
    /// Some of these are well-formed but still no record: null, an array and a string are valid
    /// JSON, and "AAAA" is valid base64 that holds no gzip data. Others have a second root, an
    /// unknown element or prefix, or stray text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("@bin:not base64!")]
    [InlineData("@gz:AAAA")]
    [InlineData("@zip:AAAA")]
    [InlineData("{ \"a\": 1 } { }")]
    [InlineData("<object><int key=\"day\">1</int></object><object/>")]
    [InlineData("<object><frob key=\"day\">1</frob></object>")]
    [InlineData("<object>text<int key=\"day\">1</int></object>")]
    public void MalformedText_FailsCleanly(string inText)
    {
        Assert.Throws<SerializerException>(() => Serializer.ReadString<SampleRoot>(inText));
    }

    [Fact]
    public void ARecordThatThrowsOnOddData_IsReportedAsTheCleanError()
    {
        SerializerException error = Assert.Throws<SerializerException>(() =>
            Serializer.ReadString<Picky>("{ \"index\": 7 }"));

        // The record's own exception is kept as the inner one, so its cause isn't lost in the
        // wrapping.
        Assert.IsType<IndexOutOfRangeException>(error.InnerException);
    }

    private sealed class Picky : ISerializedObject
    {
        /// <summary>
        /// Six slots take indexes 0 to 5, so the 7 in the test data makes the write in Serialize
        /// throw while the record is being read.
        /// </summary>
        private readonly int[] m_Slots = new int[6];
        private int m_Index;

        public void Serialize(Serializer ioSerializer)
        {
            ioSerializer.Serialize("index", ref m_Index);
            m_Slots[m_Index] = 1;
        }
    }
}
