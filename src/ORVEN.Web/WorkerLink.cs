using System.Buffers;
using System.Buffers.Binary;

namespace ORVEN.Web;

/// <summary>
/// The framing between the server and a game's worker process over its standard input and output:
/// each message is a 32-bit little-endian length and that many bytes, the first of them its type.
/// Page messages go down as the page sent them (once checked); the worker's messages go up as the
/// page will read them, plus the server's own control messages.
/// </summary>
public static class WorkerLink
{
    /// <summary>Server to worker: a page (re)attached; send a whole picture next.</summary>
    public const byte ATTACH = 0x20;

    /// <summary>Worker to server: the worker's figures, for the load benchmark (u32 frames, u32 late).</summary>
    public const byte FIGURES = 0x30;

    /// <summary>No message either way is longer: a whole picture's tiles, compressed, with room to spare.</summary>
    public const int MAX_BYTES = 64 << 20;

    public static void Write(Stream inStream, ReadOnlySpan<byte> inMessage)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, inMessage.Length);
        inStream.Write(length);
        inStream.Write(inMessage);
    }

    /// <summary>The next message, or null at the end of the stream; blocks, for a thread of its own.</summary>
    public static byte[]? Read(Stream inStream)
    {
        Span<byte> length = stackalloc byte[4];
        if (!Fill(inStream, length))
            return null;
        int count = BinaryPrimitives.ReadInt32LittleEndian(length);
        if (count <= 0 || count > MAX_BYTES)
            throw new InvalidDataException("A worker message of " + count + " bytes.");
        var data = new byte[count];
        return Fill(inStream, data) ? data : null;
    }

    /// <summary>
    /// Reads the next message into a buffer of the shared pool, which the caller gives back; false
    /// at the end of the stream. Blocks, for a thread of its own.
    /// </summary>
    public static bool ReadPooled(Stream inStream, out byte[] outBuffer, out int outLength)
    {
        outBuffer = [];
        outLength = 0;
        Span<byte> length = stackalloc byte[4];
        if (!Fill(inStream, length))
            return false;
        int count = BinaryPrimitives.ReadInt32LittleEndian(length);
        if (count <= 0 || count > MAX_BYTES)
            throw new InvalidDataException("A worker message of " + count + " bytes.");
        byte[] buffer = ArrayPool<byte>.Shared.Rent(count);
        if (!Fill(inStream, buffer.AsSpan(0, count)))
        {
            ArrayPool<byte>.Shared.Return(buffer);
            return false;
        }
        outBuffer = buffer;
        outLength = count;
        return true;
    }

    private static bool Fill(Stream inStream, Span<byte> ioBuffer)
    {
        int read = 0;
        while (read < ioBuffer.Length)
        {
            int n = inStream.Read(ioBuffer[read..]);
            if (n == 0)
                return false;
            read += n;
        }
        return true;
    }
}
