using System.IO.Compression;
using System.Text;
using Stage.Serialization;

namespace Stage.Tests.Serialization;

/// <summary>
/// Inputs that are small, or valid all the way down, yet would build far more than they hold. Each
/// must end in the clean error within the read's stated memory budget; the budget also bounds the
/// time, since a read does work only in step with what it builds.
/// </summary>
public class SerializerMemoryBoundTests
{
    /// <summary>A record with an optional list of records: it takes an array of nulls as it stands.</summary>
    private sealed class Holder : ISerializedObject
    {
        public List<Holder?>? Items;

        public void Serialize(Serializer ioSerializer) => ioSerializer.List("items", ref Items, FieldOptions.Optional);
    }

    private static void Varint(Stream ioOut, ulong inValue)
    {
        for (; inValue >= 0x80; inValue >>= 7)
            ioOut.WriteByte((byte)(inValue | 0x80));
        ioOut.WriteByte((byte)inValue);
    }

    /// <summary>The binary form of { "items": [ [null x n], ... ] } (one array) or of { "items": [ [null x n] x k ] }.</summary>
    private static void WriteNulls(Stream ioOut, long inArrays, long inNullsEach, bool inNested)
    {
        ioOut.Write("ORVB\u0001\u0001\u0005items"u8);
        ioOut.Write([7, 1, 0]); // root record, one entry, key 0
        if (inNested)
        {
            ioOut.WriteByte(8);
            Varint(ioOut, (ulong)inArrays);
        }
        byte[] zeros = new byte[1 << 20];
        for (long a = 0; a < inArrays; a++)
        {
            ioOut.WriteByte(8);
            Varint(ioOut, (ulong)inNullsEach);
            for (long left = inNullsEach; left > 0; left -= zeros.Length)
                ioOut.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
        }
    }

    private static byte[] Binary(long inArrays, long inNullsEach, bool inNested)
    {
        using MemoryStream output = new();
        WriteNulls(output, inArrays, inNullsEach, inNested);
        return output.ToArray();
    }

    private static byte[] Gzip(long inArrays, long inNullsEach, bool inNested)
    {
        using MemoryStream packed = new();
        using (GZipStream gzip = new(packed, CompressionLevel.Optimal, true))
            WriteNulls(gzip, inArrays, inNullsEach, inNested);
        return packed.ToArray();
    }

    private static string JsonNulls(int inCount) => "{\"items\":[" + string.Join(",", Enumerable.Repeat("null", inCount)) + "]}";

    private static string XmlNulls(int inCount) =>
        "<object><array key=\"items\">" + string.Concat(Enumerable.Repeat("<null/>", inCount)) + "</array></object>";

    public static TheoryData<string, Func<byte[]>, string> Inflating => new()
    {
        // 61 KB that expand to 62.9 M one-byte nulls: the expansion cap refuses it.
        { "gzip of 62.9 M nulls", () => Gzip(1, 62_900_000, false), "expands beyond" },
        // Within the expansion cap, but one collection claims far more entries than any record has.
        { "gzip of one array of 30 M nulls", () => Gzip(1, 30_000_000, false), "collection of" },
        // Every collection within its cap, together far more tree than the input is worth.
        { "gzip of 30 arrays of 250,000 nulls", () => Gzip(30, 250_000, true), "larger than" },
        { "10 MB of plain binary", () => Binary(40, 250_000, true), "larger than" },
        { "JSON of 2 M nulls", () => Encoding.UTF8.GetBytes(JsonNulls(2_000_000)), "entries" },
        { "XML of 1 M nulls", () => Encoding.UTF8.GetBytes(XmlNulls(1_000_000)), "entries" },
    };

    [Theory, MemberData(nameof(Inflating))]
    public void InputThatWouldBuildTooMuch_EndsInTheCleanError_WithinTheBudget(string inCase, Func<byte[]> inMake, string inReason)
    {
        byte[] data = inMake();
        long before = GC.GetAllocatedBytesForCurrentThread();

        SerializerException error = Assert.Throws<SerializerException>(() => Serializer.Read<Holder>(data));

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains(inReason, error.Message);
        Assert.True(allocated < Serializer.READ_MEMORY_BUDGET_BYTES,
            inCase + " (" + data.Length + " bytes) allocated " + (allocated >> 20) + " MB: " + error.Message);
    }

    [Theory]
    [InlineData(SerializerFormat.Binary)]
    [InlineData(SerializerFormat.JSON)]
    public void ACollectionAtTheCap_IsRead_AndOneMoreEntryIsRefused(SerializerFormat inFormat)
    {
        byte[] Make(int inCount) => inFormat == SerializerFormat.Binary
            ? Binary(1, inCount, false)
            : Encoding.UTF8.GetBytes(JsonNulls(inCount));

        Holder read = Serializer.Read<Holder>(Make(Serializer.MAX_COLLECTION_ENTRIES));
        Assert.Equal(Serializer.MAX_COLLECTION_ENTRIES, read.Items!.Count);

        SerializerException error = Assert.Throws<SerializerException>(() => Serializer.Read<Holder>(Make(Serializer.MAX_COLLECTION_ENTRIES + 1)));
        Assert.Contains(Serializer.MAX_COLLECTION_ENTRIES.ToString(System.Globalization.CultureInfo.InvariantCulture), error.Message);
    }

    [Fact]
    public void InputLargerThanTheCap_IsRefusedBeforeAnythingIsBuilt()
    {
        byte[] data = new byte[Serializer.MAX_INPUT_BYTES + 1];
        "ORVB\u0001"u8.CopyTo(data);
        long before = GC.GetAllocatedBytesForCurrentThread();

        Assert.Throws<SerializerException>(() => Serializer.Read<Holder>(data));

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 100_000);
    }

    /// <summary>Streams that fail in every way a stream can: all of them end in the one clean error.</summary>
    public static TheoryData<string, Func<Stream>> BadStreams => new()
    {
        { "disposed", () => { var s = new MemoryStream(Serializer.Write(new Holder(), SerializerFormat.Binary)); s.Dispose(); return s; } },
        { "write-only", () => new WriteOnlyStream() },
        { "failing", () => new FailingStream() },
        { "endless", () => new EndlessStream() },
    };

    [Theory, MemberData(nameof(BadStreams))]
    public void StreamThatCannotBeRead_EndsInTheCleanError(string inCase, Func<Stream> inMake)
    {
        using Stream stream = inMake();
        long before = GC.GetAllocatedBytesForCurrentThread();

        SerializerException error = Assert.Throws<SerializerException>(() => Serializer.Read<Holder>(stream));

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < Serializer.READ_MEMORY_BUDGET_BYTES, inCase);
        Assert.False(string.IsNullOrEmpty(error.Message), inCase);
    }

    private sealed class WriteOnlyStream : MemoryStream
    {
        public override bool CanRead => false;

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException("Stream does not support reading.");
    }

    private sealed class FailingStream : MemoryStream
    {
        public override int Read(byte[] buffer, int offset, int count) => throw new InvalidOperationException("the device went away");
    }

    /// <summary>Zeros for ever, like a device file.</summary>
    private sealed class EndlessStream : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override void Flush() { }

        public override int Read(byte[] buffer, int offset, int count)
        {
            System.Array.Clear(buffer, offset, count);
            return count;
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
