namespace Stage.Util;

/// <summary>
/// Whole-file reads with a size cap. A file's length is not trusted: a device or a pipe reports
/// none and may never end, so the cap is applied to what arrives, not to what the file claims.
/// </summary>
public static class BoundedFile
{
    private const int CHUNK = 81920;

    /// <summary>
    /// The file's bytes; <see cref="FileTooLargeException"/> past <paramref name="inMaxBytes"/>, and
    /// <see cref="OperationCanceledException"/> between reads once <paramref name="inCancel"/> is set.
    /// </summary>
    public static byte[] ReadAllBytes(string inPath, int inMaxBytes, CancellationToken inCancel = default)
    {
        using FileStream stream = new(inPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        // The claimed length refuses a file that is plainly too large and sizes the first buffer, so a
        // regular file is read into one exact array; it is not trusted to be the end.
        long claimed = stream.CanSeek ? stream.Length : 0;
        if (claimed > inMaxBytes)
            throw new FileTooLargeException(inPath, inMaxBytes);
        ArraySegment<byte> data = ReadStream(stream, inMaxBytes, (int)(claimed > 0 ? claimed : CHUNK), inCancel)
            ?? throw new FileTooLargeException(inPath, inMaxBytes);
        return data.Count == data.Array!.Length ? data.Array : data.AsSpan().ToArray();
    }

    /// <summary>
    /// Everything the stream holds, in a buffer that starts at <paramref name="inInitial"/> bytes and
    /// doubles up to the cap; null when the stream goes on past <paramref name="inMaxBytes"/>. Once
    /// the buffer is full, one probing byte tells whether more follows, so data that fills it
    /// exactly is returned without growing it.
    /// </summary>
    internal static ArraySegment<byte>? ReadStream(Stream inStream, int inMaxBytes, int inInitial, CancellationToken inCancel = default)
    {
        byte[] buffer = new byte[Math.Clamp(inInitial, 0, inMaxBytes)];
        int length = 0;
        while (true)
        {
            inCancel.ThrowIfCancellationRequested();
            if (length == buffer.Length)
            {
                int next = inStream.ReadByte();
                if (next < 0)
                    return new ArraySegment<byte>(buffer, 0, length);
                if (length >= inMaxBytes)
                    return null;
                System.Array.Resize(ref buffer, (int)Math.Min(inMaxBytes, Math.Max(CHUNK, 2L * length)));
                buffer[length++] = (byte)next;
            }
            int read = inStream.Read(buffer, length, buffer.Length - length);
            if (read == 0)
                return new ArraySegment<byte>(buffer, 0, length);
            length += read;
        }
    }
}

/// <summary>A file that holds (or goes on past) more bytes than its reader takes.</summary>
public sealed class FileTooLargeException(string inPath, int inMaxBytes)
    : IOException("The file " + Path.GetFileName(inPath) + " holds more than " + inMaxBytes + " bytes");
