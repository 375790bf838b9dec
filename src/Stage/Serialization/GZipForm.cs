using System.IO.Compression;

namespace Stage.Serialization;

/// <summary>The gzip form: the binary form, compressed. Expansion is bounded on reading.</summary>
internal static class GZipForm
{
    public static byte[] Compress(ReadOnlySpan<byte> inData)
    {
        using MemoryStream output = new(inData.Length / 2 + 64);
        using (GZipStream gzip = new(output, CompressionLevel.Optimal, true))
            gzip.Write(inData);
        return output.ToArray();
    }

    /// <summary>
    /// The expanded bytes, refused past <paramref name="inLimit"/>. The buffer doubles as data
    /// arrives, so expanding allocates at most twice the limit, and the result is not copied again.
    /// </summary>
    public static unsafe ArraySegment<byte> Decompress(ReadOnlySpan<byte> inData, int inLimit)
    {
        try
        {
            fixed (byte* data = inData)
            {
                using UnmanagedMemoryStream input = new(data, inData.Length);
                using GZipStream gzip = new(input, CompressionMode.Decompress);
                return Serializer.ReadBounded(gzip, inLimit, Math.Min(inLimit, Math.Max(16384, inData.Length * 4)),
                    "Compressed data expands beyond " + inLimit + " bytes");
            }
        }
        catch (InvalidDataException e)
        {
            throw new SerializerException("Compressed data is corrupt: " + e.Message, e);
        }
    }
}
