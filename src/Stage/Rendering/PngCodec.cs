/*
 * Turns premultiplied BGRA pictures into PNG bytes and PNG bytes into colours, keeping no state
 * between calls. Encode builds the filtered rows in one buffer, deflates them and emits the chunks
 * through WriteChunk, which adds length and checksum. TryDecode checks the signature, walks the
 * chunks while gathering the image data, then passes it through Inflate and Unfilter before making
 * colours. The later steps do int arithmetic on sizes that the header checks have bounded, so
 * those checks must stay first. Encode takes rows top first, while TryDecode returns them bottom
 * first.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Stage.Rendering;

/// <summary>
/// PNG of 8-bit RGB or RGBA (writes) and 8-bit grey, grey-alpha, RGB or RGBA without interlace (reads).
/// Reading bounds every size and length and fails cleanly on anything else.
/// </summary>
internal static class PngCodec
{
    private const int MAX_SIDE = 16384;
    /// <summary>
    /// Also keeps the decoder's int arithmetic in range: with 4 channels the rows take at most
    /// 16,777,216 × 4 bytes plus one filter byte per row, about 67 million.
    /// </summary>
    private const long MAX_PIXELS = 16L * 1024 * 1024;
    private static readonly byte[] s_Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>
    /// Premultiplied BGRA, top row first (a backend's picture), as a PNG: 8-bit RGB when every
    /// pixel is opaque, else 8-bit RGBA.
    /// </summary>
    public static byte[] Encode(int inWidth, int inHeight, ReadOnlySpan<byte> inBgra)
    {
        bool opaque = true;
        for (int i = 3; i < inBgra.Length; i += 4)
        {
            if (inBgra[i] != 255)
            {
                opaque = false;
                break;
            }
        }
        int channels = opaque ? 3 : 4;
        // The extra byte is the filter type that PNG puts before each row: an opaque picture 2
        // wide has a stride of 2 × 3 + 1 = 7.
        int stride = inWidth * channels + 1;
        var raw = new byte[stride * inHeight];
        for (int row = 0; row < inHeight; row++)
        {
            ReadOnlySpan<byte> line = inBgra.Slice(row * inWidth * 4, inWidth * 4);
            int o = row * stride;
            raw[o++] = 0;
            if (opaque)
            {
                for (int x = 0; x < line.Length; x += 4)
                {
                    raw[o++] = line[x + 2];
                    raw[o++] = line[x + 1];
                    raw[o++] = line[x];
                }
                continue;
            }
            // PNG alpha is straight, so PixelFormat.Straight undoes the premultiplying; it takes
            // b, g, r, a and gives r, g, b, a.
            for (int x = 0; x < line.Length; x += 4)
            {
                (byte r, byte g, byte b, byte a) = PixelFormat.Straight(line[x], line[x + 1], line[x + 2], line[x + 3]);
                raw[o++] = r;
                raw[o++] = g;
                raw[o++] = b;
                raw[o++] = a;
            }
        }
        using var output = new MemoryStream();
        output.Write(s_Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, inWidth);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], inHeight);
        header[8] = 8;
        header[9] = (byte)(opaque ? 2 : 6);
        header[10] = header[11] = header[12] = 0;
        WriteChunk(output, "IHDR"u8, header);
        using (var compressed = new MemoryStream())
        {
            // The stream has to be closed before the buffer is read, since closing writes the last
            // deflate block and the checksum; the final true keeps the MemoryStream open for that
            // read.
            using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, true))
                z.Write(raw);
            // GetBuffer may return spare capacity past the data, hence the cut to Length.
            WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        }
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    /// <summary>
    /// A chunk is length, type, data and CRC, with the numbers big-endian. The length counts the
    /// data alone, while the CRC covers type and data.
    /// </summary>
    private static void WriteChunk(Stream ioStream, ReadOnlySpan<byte> inType, ReadOnlySpan<byte> inData)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, inData.Length);
        ioStream.Write(word);
        var crc = new Crc32();
        crc.Append(inType);
        crc.Append(inData);
        ioStream.Write(inType);
        ioStream.Write(inData);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        ioStream.Write(word);
    }

    /// <summary>
    /// Returns false for input it cannot take; outPixels is then null, but the sizes may already
    /// hold the header's values, so callers should look at the result first.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> inData, out int outWidth, out int outHeight, out Color[]? outPixels)
    {
        outWidth = outHeight = 0;
        outPixels = null;
        if (inData.Length < 8 || !inData[..8].SequenceEqual(s_Signature))
            return false;
        int pos = 8, channels = 0;
        bool sawHeader = false;
        using var idat = new MemoryStream();
        while (pos + 12 <= inData.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(inData[pos..]);
            // Subtracting on the right keeps a huge length from overflowing, as pos + 12 + length
            // could.
            if (length < 0 || length > inData.Length - pos - 12)
                return false;
            ReadOnlySpan<byte> type = inData.Slice(pos + 4, 4);
            ReadOnlySpan<byte> body = inData.Slice(pos + 8, length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(inData[(pos + 8 + length)..]);
            var crc = new Crc32();
            crc.Append(type);
            crc.Append(body);
            if (crc.GetCurrentHashAsUInt32() != stored)
                return false;
            pos += 12 + length;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length != 13)
                    return false;
                outWidth = BinaryPrimitives.ReadInt32BigEndian(body);
                outHeight = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                byte depth = body[8], colorType = body[9], interlace = body[12];
                // Anything else, such as palette type 3, maps to 0 and is refused below.
                channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
                if (depth != 8 || channels == 0 || interlace != 0 || body[10] != 0 || body[11] != 0)
                    return false;
                if (outWidth <= 0 || outHeight <= 0 || outWidth > MAX_SIDE || outHeight > MAX_SIDE || (long)outWidth * outHeight > MAX_PIXELS)
                    return false;
                sawHeader = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                if (!sawHeader)
                    return false;
                // Image data may be split over several IDAT chunks at any byte, so the bodies are
                // joined before inflating.
                idat.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
        }
        if (!sawHeader)
            return false;
        int stride = outWidth * channels;
        int expected = (stride + 1) * outHeight;
        byte[]? raw = Inflate(idat, expected);
        if (raw == null)
            return false;
        if (!Unfilter(raw, stride, outHeight, channels))
            return false;
        var pixels = new Color[outWidth * outHeight];
        for (int row = 0; row < outHeight; row++)
        {
            // Colours are stored bottom row first: in a picture 3 high, PNG row 0 goes to y = 2.
            int y = outHeight - 1 - row;
            int o = row * (stride + 1) + 1;
            for (int x = 0; x < outWidth; x++, o += channels)
            {
                pixels[y * outWidth + x] = channels switch
                {
                    1 => Color.FromBytes(raw[o], raw[o], raw[o]),
                    2 => Color.FromBytes(raw[o], raw[o], raw[o], raw[o + 1]),
                    3 => Color.FromBytes(raw[o], raw[o + 1], raw[o + 2]),
                    _ => Color.FromBytes(raw[o], raw[o + 1], raw[o + 2], raw[o + 3]),
                };
            }
        }
        outPixels = pixels;
        return true;
    }

    /// <summary>
    /// The rows the image data holds, or null when they are fewer than the header claims. The
    /// buffer grows as rows arrive, so a header that claims a large image costs memory only for
    /// the data the file really carries.
    /// </summary>
    private static byte[]? Inflate(MemoryStream inData, int inExpected)
    {
        // Starts at four times the compressed size, but at least 65,536 and never above the
        // expected size: 1,000 compressed bytes with 1,000,000 expected start at 65,536 and double
        // whenever the buffer is full.
        byte[] raw = new byte[Math.Min(inExpected, Math.Max(65536, (int)Math.Min(inData.Length * 4, int.MaxValue)))];
        int read = 0;
        try
        {
            inData.Position = 0;
            using var z = new ZLibStream(inData, CompressionMode.Decompress);
            while (read < inExpected)
            {
                if (read == raw.Length)
                    Array.Resize(ref raw, (int)Math.Min(inExpected, 2L * raw.Length));
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                    return null;
                read += n;
            }
        }
        catch (InvalidDataException)
        {
            return null;
        }
        return raw;
    }

    /// <summary>
    /// Undoes the row filters in place. Rows go top down and bytes left to right, because each
    /// prediction reads neighbours that must already be restored. A filter type above 4 gives
    /// false.
    /// </summary>
    private static bool Unfilter(byte[] ioRaw, int inStride, int inHeight, int inBpp)
    {
        for (int row = 0; row < inHeight; row++)
        {
            int start = row * (inStride + 1);
            byte filter = ioRaw[start];
            int line = start + 1, prev = line - (inStride + 1);
            for (int i = 0; i < inStride; i++)
            {
                // a is the same channel one pixel to the left, b the byte above and c the one
                // above a; outside the picture they count as 0.
                int a = i >= inBpp ? ioRaw[line + i - inBpp] : 0;
                int b = row > 0 ? ioRaw[prev + i] : 0;
                int c = row > 0 && i >= inBpp ? ioRaw[prev + i - inBpp] : 0;
                int add = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => -1,
                };
                if (add < 0)
                    return false;
                // The cast wraps modulo 256 as PNG requires: 250 + 10 gives 4.
                ioRaw[line + i] = (byte)(ioRaw[line + i] + add);
            }
        }
        return true;
    }

    /// <summary>
    /// Picks whichever neighbour is nearest to a + b - c, ties going to a, then b. With a = 50, b =
    /// 60, c = 40 the estimate is 70 and the distances are 20, 10 and 30, so b wins.
    /// </summary>
    private static int Paeth(int inA, int inB, int inC)
    {
        int p = inA + inB - inC;
        int pa = Math.Abs(p - inA), pb = Math.Abs(p - inB), pc = Math.Abs(p - inC);
        return pa <= pb && pa <= pc ? inA : pb <= pc ? inB : inC;
    }
}
