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
        long claimed = 0;
        if (stream.CanSeek)
            claimed = stream.Length;
        if (claimed > inMaxBytes)
            throw new FileTooLargeException(inPath, inMaxBytes);
        byte[] buffer = new byte[(int)Math.Min(claimed > 0 ? claimed : CHUNK, inMaxBytes)];
        int length = 0;
        while (true)
        {
            inCancel.ThrowIfCancellationRequested();
            if (length == buffer.Length)
            {
                // Full: one more byte tells whether the file goes on.
                int next = stream.ReadByte();
                if (next < 0)
                    return buffer;
                if (length >= inMaxBytes)
                    throw new FileTooLargeException(inPath, inMaxBytes);
                System.Array.Resize(ref buffer, (int)Math.Min(inMaxBytes, Math.Max(CHUNK, 2L * length)));
                buffer[length++] = (byte)next;
            }
            int read = stream.Read(buffer, length, buffer.Length - length);
            if (read == 0)
                return buffer.AsSpan(0, length).ToArray();
            length += read;
        }
    }
}

/// <summary>A file that holds (or goes on past) more bytes than its reader takes.</summary>
public sealed class FileTooLargeException(string inPath, int inMaxBytes)
    : IOException("The file " + Path.GetFileName(inPath) + " holds more than " + inMaxBytes + " bytes");
