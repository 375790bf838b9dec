/*
 * Turns a texture's pixels into a complete JPEG byte stream held in memory. The public Encode
 * hands the size and pixels to the internal one, which scales the quantization tables, writes the
 * header segments and then has WriteScan code the picture in 8 by 8 blocks. Each block holds one
 * channel and goes through ForwardDct, quantization and Huffman coding in EncodeBlock, whose bits
 * are gathered by BitWriter. The tables written in the headers must be the ones the scan codes
 * with, since a decoder knows no others. The static tables are only read after initialization, and
 * the running state lives in locals of each call.
 */
using System.Buffers.Binary;

namespace Stage.Rendering;

/// <summary>
/// Baseline JPEG (JFIF) encoder: 8-bit YCbCr without chroma subsampling, the standard's example
/// quantization tables scaled by quality (1 to 100) and its example Huffman tables. Alpha is
/// dropped. Used for the occasional capture sent as text, so it favours plainness over speed.
/// </summary>
public static class JpegEncoder
{
    public const int DEFAULT_QUALITY = 75;
    /// <summary>
    /// The frame header stores each side in two bytes, so 65535 is the largest size it can state.
    /// </summary>
    public const int MAX_SIDE = 65535;

    // Natural-order index of each zig-zag position.
    internal static readonly byte[] ZIGZAG =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5,
        12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51,
        58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    /// <summary>
    /// Divisors in natural order, row by row with the lowest frequency first, so they are indexed
    /// by a coefficient's block position and reordered by ZIGZAG only when written to the header.
    /// </summary>
    private static readonly byte[] s_LumaQuant =
    [
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55,
        14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92,
        49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    ];

    /// <summary>
    /// Shared by Cb and Cr; the larger divisors towards high frequencies drop more colour detail
    /// than the luma table does.
    /// </summary>
    private static readonly byte[] s_ChromaQuant =
    [
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99,
        24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    ];

    /// <summary>
    /// Entry i is the number of codes that are i + 1 bits long, so here one code has 2 bits and
    /// five have 3. The counts must add up to the length of the matching values array.
    /// </summary>
    private static readonly byte[] s_DcLumaBits = [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0];
    private static readonly byte[] s_DcChromaBits = [0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0];
    /// <summary>
    /// Symbols are bit sizes of DC differences. Both DC tables use this list, and 11 is the largest
    /// size the clamp in EncodeBlock lets through.
    /// </summary>
    private static readonly byte[] s_DcValues = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];

    private static readonly byte[] s_AcLumaBits = [0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d];
    /// <summary>
    /// Symbols in order of code length. The high four bits are the count of zeros skipped and the
    /// low four the bit size of the value after them; 0x00 ends a block and 0xF0 stands for sixteen
    /// zeros.
    /// </summary>
    private static readonly byte[] s_AcLumaValues =
    [
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07,
        0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08, 0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0,
        0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49,
        0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69,
        0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7,
        0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5,
        0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
        0xf9, 0xfa,
    ];

    private static readonly byte[] s_AcChromaBits = [0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77];
    private static readonly byte[] s_AcChromaValues =
    [
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71,
        0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91, 0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0,
        0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
        0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48,
        0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68,
        0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
        0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5,
        0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3,
        0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
        0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
        0xf9, 0xfa,
    ];

    // cos((2x + 1) u pi / 16) scaled by C(u) / 2, so one pass per axis gives the 2D transform.
    private static readonly float[] s_Dct = BuildDct();

    /// <summary>
    /// Static initializers run in textual order, so these four must stay below the count and value
    /// arrays they read, or the constructor would be given null.
    /// </summary>
    private static readonly HuffmanTable s_DcLuma = new(s_DcLumaBits, s_DcValues);
    private static readonly HuffmanTable s_DcChroma = new(s_DcChromaBits, s_DcValues);
    private static readonly HuffmanTable s_AcLuma = new(s_AcLumaBits, s_AcLumaValues);
    private static readonly HuffmanTable s_AcChroma = new(s_AcChromaBits, s_AcChromaValues);

    public static byte[] Encode(Texture2D inTexture, int inQuality = DEFAULT_QUALITY)
    {
        ArgumentNullException.ThrowIfNull(inTexture);
        return Encode(inTexture.Width, inTexture.Height, inTexture.ReadablePixels, inQuality);
    }

    /// <summary>Pixels bottom row first, as textures store them.</summary>
    internal static byte[] Encode(int inWidth, int inHeight, Color[] inPixels, int inQuality)
    {
        if (inWidth <= 0 || inHeight <= 0 || inWidth > MAX_SIDE || inHeight > MAX_SIDE)
            throw new ArgumentOutOfRangeException(nameof(inWidth), "A JPEG is 1 to " + MAX_SIDE + " pixels on each side.");
        // A longer array is accepted and its excess ignored; a shorter one would fail midway
        // through the scan.
        if (inPixels.Length < inWidth * inHeight)
            throw new ArgumentException("Fewer pixels than the size needs.", nameof(inPixels));
        int quality = Math.Clamp(inQuality, 1, 100);
        byte[] lumaQuant = ScaleQuant(s_LumaQuant, quality);
        byte[] chromaQuant = ScaleQuant(s_ChromaQuant, quality);

        // The capacity is only a starting guess of a quarter byte per pixel plus room for headers;
        // the stream grows when the picture needs more.
        using var output = new MemoryStream(inWidth * inHeight / 4 + 1024);
        WriteMarker(output, 0xD8);
        WriteSegment(output, 0xE0, [(byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        // Two tables in one segment, each an id byte followed by 64 divisors: id 0 for luma at
        // offset 0, id 1 for chroma at offset 65.
        var dqt = new byte[2 * 65];
        dqt[0] = 0;
        dqt[65] = 1;
        for (int k = 0; k < 64; k++)
        {
            // The header wants zig-zag order while the arrays are in natural order; EncodeBlock
            // applies the same mapping to the coefficients, so both must use ZIGZAG.
            dqt[1 + k] = lumaQuant[ZIGZAG[k]];
            dqt[66 + k] = chromaQuant[ZIGZAG[k]];
        }
        WriteSegment(output, 0xDB, dqt);
        // Sample precision, then height before width, high byte first, then three components. Each
        // has an id, 0x11 for one sample per pixel both ways, and its quantization table: 0 for Y,
        // 1 for Cb and Cr.
        WriteSegment(output, 0xC0,
        [
            8, (byte)(inHeight >> 8), (byte)inHeight, (byte)(inWidth >> 8), (byte)inWidth, 3,
            1, 0x11, 0, 2, 0x11, 1, 3, 0x11, 1,
        ]);
        WriteSegment(output, 0xC4, HuffmanSegment());
        // Lists the components in the order WriteScan interleaves them, each with its DC and AC
        // table ids: 0 for Y, 1 for the other two. The last three bytes cover coefficients 0 to 63
        // in a single pass.
        WriteSegment(output, 0xDA, [3, 1, 0x00, 2, 0x11, 3, 0x11, 0, 63, 0]);
        WriteScan(output, inWidth, inHeight, inPixels, lumaQuant, chromaQuant);
        WriteMarker(output, 0xD9);
        return output.ToArray();
    }

    private static byte[] ScaleQuant(byte[] inBase, int inQuality)
    {
        // Quality 50 gives 100 percent, leaving the base table as it is. Quality 75 gives 50, so
        // 16 becomes (16 * 50 + 50) / 100 = 8. Quality 100 gives 0, and the clamp raises every
        // divisor to 1, which also prevents division by zero. Quality must be at least 1 here,
        // which Encode ensures.
        int scale = inQuality < 50 ? 5000 / inQuality : 200 - inQuality * 2;
        var table = new byte[64];
        for (int i = 0; i < 64; i++)
            table[i] = (byte)Math.Clamp((inBase[i] * scale + 50) / 100, 1, 255);
        return table;
    }

    /// <summary>
    /// Packs all four Huffman tables in one segment. The first byte of each has the class in its
    /// high digit (0 DC, 1 AC) and the id in its low digit, which the scan header refers to.
    /// </summary>
    private static byte[] HuffmanSegment()
    {
        var segment = new List<byte>();
        void Add(byte inClassAndId, byte[] inBits, byte[] inValues)
        {
            segment.Add(inClassAndId);
            segment.AddRange(inBits);
            segment.AddRange(inValues);
        }
        Add(0x00, s_DcLumaBits, s_DcValues);
        Add(0x10, s_AcLumaBits, s_AcLumaValues);
        Add(0x01, s_DcChromaBits, s_DcValues);
        Add(0x11, s_AcChromaBits, s_AcChromaValues);
        return segment.ToArray();
    }

    private static void WriteMarker(Stream ioStream, byte inMarker)
    {
        ioStream.WriteByte(0xFF);
        ioStream.WriteByte(inMarker);
    }

    private static void WriteSegment(Stream ioStream, byte inMarker, ReadOnlySpan<byte> inBody)
    {
        WriteMarker(ioStream, inMarker);
        Span<byte> length = stackalloc byte[2];
        // The length counts its own two bytes but not the marker, so the 130-byte quantization
        // body is announced as 132.
        BinaryPrimitives.WriteUInt16BigEndian(length, (ushort)(inBody.Length + 2));
        ioStream.Write(length);
        ioStream.Write(inBody);
    }

    private static void WriteScan(Stream ioStream, int inWidth, int inHeight, Color[] inPixels, byte[] inLumaQuant, byte[] inChromaQuant)
    {
        var writer = new BitWriter(ioStream);
        Span<float> y = stackalloc float[64];
        Span<float> cb = stackalloc float[64];
        Span<float> cr = stackalloc float[64];
        Span<float> scratch = stackalloc float[64];
        // DC values are coded as differences from the previous block of the same channel, so each
        // channel keeps its own predictor, starting at zero.
        int dcY = 0, dcCb = 0, dcCr = 0;
        for (int top = 0; top < inHeight; top += 8)
            for (int left = 0; left < inWidth; left += 8)
            {
                for (int j = 0; j < 8; j++)
                {
                    // Rows run top to bottom; pixels are stored bottom row first. Edges repeat.
                    int row = Math.Min(top + j, inHeight - 1);
                    // With height 10, the block starting at row 8 reads rows 8 and 9 and then
                    // repeats 9, whose source offset is 0, the first stored row.
                    int source = (inHeight - 1 - row) * inWidth;
                    for (int i = 0; i < 8; i++)
                    {
                        (byte r, byte g, byte b, _) = inPixels[source + Math.Min(left + i, inWidth - 1)].ToBytes();
                        int at = j * 8 + i;
                        // Subtracting 128 centres luma on zero, as the transform expects. Cb and
                        // Cr are already centred, because their usual 128 offset would be taken
                        // off again here.
                        y[at] = 0.299f * r + 0.587f * g + 0.114f * b - 128f;
                        cb[at] = -0.168736f * r - 0.331264f * g + 0.5f * b;
                        cr[at] = 0.5f * r - 0.418688f * g - 0.081312f * b;
                    }
                }
                dcY = EncodeBlock(ref writer, y, scratch, inLumaQuant, dcY, s_DcLuma, s_AcLuma);
                dcCb = EncodeBlock(ref writer, cb, scratch, inChromaQuant, dcCb, s_DcChroma, s_AcChroma);
                dcCr = EncodeBlock(ref writer, cr, scratch, inChromaQuant, dcCr, s_DcChroma, s_AcChroma);
            }
        writer.Flush();
    }

    /// <summary>
    /// Transforms, quantizes and writes one block, overwriting ioBlock on the way. Returns the
    /// quantized DC, not the exact one, because the decoder can only add differences to quantized
    /// values. The writer is a struct, so passing it by value would lose its pending bits.
    /// </summary>
    private static int EncodeBlock(ref BitWriter ioWriter, Span<float> ioBlock, Span<float> ioScratch, byte[] inQuant,
        int inPreviousDc, HuffmanTable inDc, HuffmanTable inAc)
    {
        ForwardDct(ioBlock, ioScratch);
        Span<int> coefficients = stackalloc int[64];
        for (int k = 0; k < 64; k++)
        {
            int natural = ZIGZAG[k];
            int value = (int)MathF.Round(ioBlock[natural] / inQuant[natural], MidpointRounding.AwayFromZero);
            // Baseline codes carry DC differences of up to 11 bits and AC values of up to 10.
            coefficients[k] = k == 0 ? Math.Clamp(value, -1024, 1023) : Math.Clamp(value, -1023, 1023);
        }
        int dc = coefficients[0];
        // With DC held to -1024 to 1023 the difference is at most 2047 either way, which fits the
        // 11 bits the DC table ends at.
        int diff = dc - inPreviousDc;
        int size = BitSize(diff);
        ioWriter.Write(inDc.Codes[size], inDc.Sizes[size]);
        if (size > 0)
            ioWriter.Write(Magnitude(diff, size), size);
        int run = 0;
        for (int k = 1; k < 64; k++)
        {
            int value = coefficients[k];
            if (value == 0)
            {
                run++;
                continue;
            }
            // A symbol has four bits for the run, so longer runs are split: 18 zeros become one
            // 0xF0 and a remaining run of 2. This waits for a nonzero value, so trailing zeros
            // never produce 0xF0.
            while (run > 15)
            {
                ioWriter.Write(inAc.Codes[0xF0], inAc.Sizes[0xF0]);
                run -= 16;
            }
            size = BitSize(value);
            // After two zeros, the value -3 has size 2 and gives symbol 0x22, followed by its two
            // magnitude bits.
            int symbol = (run << 4) | size;
            ioWriter.Write(inAc.Codes[symbol], inAc.Sizes[symbol]);
            ioWriter.Write(Magnitude(value, size), size);
            run = 0;
        }
        // Trailing zeros are replaced by one end-of-block code. When coefficient 63 is nonzero the
        // run is 0 and no such code may follow, as the block is already full.
        if (run > 0)
            ioWriter.Write(inAc.Codes[0x00], inAc.Sizes[0x00]);
        return dc;
    }

    /// <summary>
    /// Bits needed for the absolute value: 0 gives 0, 1 gives 1, -5 gives 3.
    /// </summary>
    private static int BitSize(int inValue)
    {
        int magnitude = Math.Abs(inValue);
        return magnitude == 0 ? 0 : 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)magnitude);
    }

    // Negative values are sent as their one's complement in the low bits.
    private static int Magnitude(int inValue, int inSize) => inValue >= 0 ? inValue : inValue + (1 << inSize) - 1;

    private static float[] BuildDct()
    {
        var table = new float[64];
        for (int u = 0; u < 8; u++)
            for (int x = 0; x < 8; x++)
                table[u * 8 + x] = (u == 0 ? 1f / MathF.Sqrt(2f) : 1f) * 0.5f * MathF.Cos((2 * x + 1) * u * MathF.PI / 16f);
        return table;
    }

    /// <summary>
    /// Transforms the rows into the scratch block, then its columns back into ioBlock. The second
    /// buffer is needed because each output reads eight inputs that must not be overwritten yet. A
    /// flat block of 100 ends with 800 at index 0, eight times its mean, and about zero elsewhere.
    /// </summary>
    private static void ForwardDct(Span<float> ioBlock, Span<float> ioScratch)
    {
        float[] dct = s_Dct;
        for (int row = 0; row < 8; row++)
            for (int u = 0; u < 8; u++)
            {
                float sum = 0f;
                for (int x = 0; x < 8; x++)
                    sum += dct[u * 8 + x] * ioBlock[row * 8 + x];
                ioScratch[row * 8 + u] = sum;
            }
        for (int column = 0; column < 8; column++)
            for (int v = 0; v < 8; v++)
            {
                float sum = 0f;
                for (int y = 0; y < 8; y++)
                    sum += dct[v * 8 + y] * ioScratch[y * 8 + column];
                ioBlock[v * 8 + column] = sum;
            }
    }

    /// <summary>Codes and lengths by symbol, made from a table's counts per length and its symbols.</summary>
    private sealed class HuffmanTable
    {
        public readonly int[] Codes = new int[256];
        public readonly int[] Sizes = new int[256];

        public HuffmanTable(byte[] inBits, byte[] inValues)
        {
            // Codes of one length count upwards, and moving to the next length appends a zero bit.
            // For DC luma, symbol 0 gets 00, symbols 1 to 5 get 010 to 110, and symbol 6 gets
            // 1110. Symbols absent from the table keep size 0.
            int code = 0, k = 0;
            for (int length = 1; length <= 16; length++)
            {
                for (int n = 0; n < inBits[length - 1]; n++)
                {
                    Codes[inValues[k]] = code++;
                    Sizes[inValues[k]] = length;
                    k++;
                }
                code <<= 1;
            }
        }
    }

    /// <summary>Entropy-coded bits, most significant first, with a zero stuffed after every 0xFF byte.</summary>
    private struct BitWriter(Stream inStream)
    {
        private readonly Stream m_Stream = inStream;
        private uint m_Buffer;
        private int m_Count;

        public void Write(int inBits, int inCount)
        {
            // Only the low m_Count bits are pending; older ones above them were already written
            // and are cut off by the byte cast. At most 7 bits wait between calls, so a 16-bit
            // code still fits the 32-bit buffer.
            m_Buffer = (m_Buffer << inCount) | ((uint)inBits & ((1u << inCount) - 1));
            m_Count += inCount;
            while (m_Count >= 8)
            {
                m_Count -= 8;
                byte b = (byte)(m_Buffer >> m_Count);
                m_Stream.WriteByte(b);
                if (b == 0xFF)
                    m_Stream.WriteByte(0);
            }
        }

        /// <summary>Pads the last byte with one bits.</summary>
        public void Flush()
        {
            // With 3 bits pending this writes five ones. It must run before the end marker, or the
            // last bits of the scan would be lost.
            if (m_Count > 0)
                Write((1 << (8 - m_Count)) - 1, 8 - m_Count);
        }
    }
}
