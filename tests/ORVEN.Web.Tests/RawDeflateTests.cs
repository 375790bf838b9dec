using System.IO.Compression;

namespace ORVEN.Web.Tests;

/// <summary>The frames' compressor, read back by the library's inflater as the page's is.</summary>
public sealed class RawDeflateTests
{
    private static byte[] Random(int inLength, int inSeed)
    {
        var data = new byte[inLength];
        new Random(inSeed).NextBytes(data);
        return data;
    }

    /// <summary>Like a frame's commands: the same few floats over and over, with a changing one between.</summary>
    private static byte[] Commands(int inCount)
    {
        var data = new MemoryStream();
        for (int i = 0; i < inCount; i++)
        {
            data.WriteByte(4);
            foreach (float f in new[] { 1f, 0f, 0f, 1f, i * 3.5f, 17f, 0f, 0f, 64f, 64f, 1f, 1f, 1f, 1f })
                data.Write(BitConverter.GetBytes(f));
        }
        return data.ToArray();
    }

    public static TheoryData<string, byte[]> Inputs => new()
    {
        { "empty", [] },
        { "one byte", [200] },
        { "shorter than a match", [1, 2, 3] },
        { "random", Random(5000, 1) },
        // Overlapping copies, and matches cut at 258.
        { "a long run", Enumerable.Repeat((byte)7, 10_000).ToArray() },
        { "commands", Commands(600) },
        // Repeats farther back than the window may not be copied from.
        { "repeats beyond the window", [.. Random(40_000, 2), .. Random(40_000, 2), .. Random(3, 3)] },
        // Long matches whose positions are hashed only at their ends: rows like the row before, runs of one pixel.
        { "an image's rows", Enumerable.Range(0, 40).SelectMany(row => Enumerable.Range(0, 300).SelectMany(x => new[] { (byte)(x / 7), (byte)(row / 9), (byte)x, (byte)255 })).ToArray() },
        { "every length", Enumerable.Range(0, 300).SelectMany(n => Enumerable.Repeat((byte)(n % 251), n).Append((byte)255)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Compress_ReadsBackTheSame(string inWhat, byte[] inData)
    {
        var deflate = new RawDeflate();
        // One before, of another size, so a state kept from message to message would show.
        deflate.Compress(Random(70_000, 9));

        Assert.True(inData.AsSpan().SequenceEqual(PageLists.Inflate(deflate.Compress(inData))), inWhat);
    }

    [Fact]
    public void Compress_RepeatingData_IsMuchSmaller_AndRandomDataHardlyLarger()
    {
        var deflate = new RawDeflate();
        byte[] commands = Commands(600);

        Assert.True(deflate.Compress(commands).Length < commands.Length / 4, deflate.Compress(commands).Length + " B of " + commands.Length);
        Assert.True(deflate.Compress(Random(10_000, 4)).Length <= 10_000 * 9 / 8 + 16);
    }

    [Fact]
    public void Compress_Again_AllocatesNothing()
    {
        var deflate = new RawDeflate();
        byte[] commands = Commands(600);
        deflate.Compress(commands);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
            deflate.Compress(commands);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
