using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Stage.Capture;

/// <summary>
/// Encodes 8-bit RGBA images as PNG: signature, IHDR, one zlib-compressed IDAT with filter 0 on
/// every row, IEND; each chunk with its CRC-32.
/// </summary>
public static class PngWriter
{
    private static readonly byte[] s_Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The PNG bytes of a top-down RGBA image (4 bytes a pixel, rows from the top).</summary>
    public static byte[] Encode(int inWidth, int inHeight, ReadOnlySpan<byte> inRgba)
    {
        if (inWidth <= 0 || inHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(inWidth), "An image needs at least one pixel.");
        long expected = (long)inWidth * inHeight * 4;
        if (inRgba.Length != expected)
            throw new ArgumentException($"Expected {expected} bytes of RGBA, got {inRgba.Length}.", nameof(inRgba));

        using var output = new MemoryStream();
        output.Write(s_Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, inWidth);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], inHeight);
        header[8] = 8;  // bit depth
        header[9] = 6;  // colour type: truecolour with alpha
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(output, "IHDR"u8, header);

        using (var compressed = new MemoryStream())
        {
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = inWidth * 4;
                for (int y = 0; y < inHeight; y++)
                {
                    zlib.WriteByte(0); // filter: none
                    zlib.Write(inRgba.Slice(y * stride, stride));
                }
            }
            WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        }
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    /// <summary>Writes the image to a file through a temporary name, so a reader never sees half a PNG.</summary>
    public static void Write(string inPath, int inWidth, int inHeight, ReadOnlySpan<byte> inRgba)
    {
        byte[] bytes = Encode(inWidth, inHeight, inRgba);
        string temp = inPath + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, inPath, overwrite: true);
    }

    private static void WriteChunk(Stream ioOutput, ReadOnlySpan<byte> inType, ReadOnlySpan<byte> inData)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, inData.Length);
        ioOutput.Write(word);
        ioOutput.Write(inType);
        ioOutput.Write(inData);
        var crc = new Crc32();
        crc.Append(inType);
        crc.Append(inData);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        ioOutput.Write(word);
    }
}
