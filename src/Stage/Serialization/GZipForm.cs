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

    public static byte[] Decompress(ReadOnlySpan<byte> inData, int inLimit)
    {
        try
        {
            using MemoryStream input = new(inData.ToArray(), false);
            using GZipStream gzip = new(input, CompressionMode.Decompress);
            using MemoryStream output = new();
            byte[] chunk = new byte[16384];
            int read;
            while ((read = gzip.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (output.Length + read > inLimit)
                    throw new SerializerException("Compressed data expands beyond " + inLimit + " bytes");
                output.Write(chunk, 0, read);
            }
            return output.ToArray();
        }
        catch (InvalidDataException e)
        {
            throw new SerializerException("Compressed data is corrupt: " + e.Message, e);
        }
    }
}
