using System.Buffers;
using System.IO.Hashing;
using System.Text;

namespace Stage;

/// <summary>
/// The engine's 32-bit string hash: CRC-32 (IEEE, as zlib computes it) of the UTF-8 bytes,
/// read as a signed integer. Message types, text keys, audio ids and animator parameters all use it.
/// </summary>
public static class Hash32
{
    public static int Of(string? inText)
    {
        if (string.IsNullOrEmpty(inText))
            return 0;
        return Of(inText.AsSpan());
    }

    public static int Of(ReadOnlySpan<char> inText)
    {
        if (inText.IsEmpty)
            return 0;
        int max = Encoding.UTF8.GetMaxByteCount(inText.Length);
        byte[]? rented = null;
        Span<byte> buffer = max <= 512 ? stackalloc byte[max] : (rented = ArrayPool<byte>.Shared.Rent(max));
        try
        {
            int count = Encoding.UTF8.GetBytes(inText, buffer);
            return unchecked((int)Crc32.HashToUInt32(buffer[..count]));
        }
        finally
        {
            if (rented != null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }
}
