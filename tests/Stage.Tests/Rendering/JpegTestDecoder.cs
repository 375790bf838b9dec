/*
 * Decodes a JPEG held in memory and asserts on its structure along the way, so a malformed file
 * fails the calling test. Decode walks the segments, collecting quantization tables, Huffman
 * tables and the frame's size, then hands them to DecodeScan at the scan header; the tables must
 * therefore come before the scan. DecodeScan pulls bits through Bits and Symbol, rebuilds each 8
 * by 8 block with InverseDct and converts the three planes to RGB. It favours plain formulas over
 * speed.
 */
using System.Buffers.Binary;

namespace Stage.Tests.Rendering;

/// <summary>
/// Reads back what the encoder writes: baseline, three components without subsampling. Every
/// segment is checked for its place and length, the Huffman tables come from the file itself, and
/// the scan must decode to exactly the blocks the size needs before the end marker.
/// </summary>
internal static class JpegTestDecoder
{
    /// <summary>
    /// Rgb has three bytes a pixel, top row first and without row padding. Markers lists the second
    /// byte of each marker in file order, from 0xD8 to 0xD9.
    /// </summary>
    public sealed record Image(int Width, int Height, byte[] Rgb, List<byte> Markers);

    /// <summary>
    /// Maps a coefficient's place in the file to its index in the block, row * 8 + column. Place 2
    /// gives 8, which is row 1, column 0.
    /// </summary>
    private static readonly byte[] s_Zigzag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5,
        12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51,
        58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    private sealed class Huffman
    {
        /// <summary>
        /// The length is part of the key because codes such as 0 and 00 have the same integer
        /// value.
        /// </summary>
        public readonly Dictionary<(int Length, int Code), byte> Symbols = new();
    }

    public static Image Decode(byte[] inData)
    {
        Assert.Equal([0xFF, 0xD8], inData[..2]);
        Assert.Equal([0xFF, 0xD9], inData[^2..]);
        var markers = new List<byte> { 0xD8 };
        var quant = new int[4][];
        var huffman = new Dictionary<int, Huffman>();
        int width = 0, height = 0, at = 2;
        int[] quantOf = new int[3], dcOf = new int[3], acOf = new int[3];
        while (true)
        {
            Assert.Equal(0xFF, inData[at]);
            byte marker = inData[at + 1];
            markers.Add(marker);
            // The stored length counts its own two bytes but not the marker. A segment with one
            // quantization table stores 67, so its body is 65 bytes and the next marker lies 69
            // bytes on.
            int length = BinaryPrimitives.ReadUInt16BigEndian(inData.AsSpan(at + 2));
            ReadOnlySpan<byte> body = inData.AsSpan(at + 4, length - 2);
            at += 2 + length;
            switch (marker)
            {
                case 0xE0:
                    Assert.Equal("JFIF\0"u8.ToArray(), body[..5].ToArray());
                    break;
                case 0xDB:
                    // One segment may hold several tables of 65 bytes: an id byte and 64 steps.
                    // The id's upper four bits must be 0, meaning one byte a step.
                    for (int p = 0; p < body.Length; p += 65)
                    {
                        Assert.Equal(0, body[p] >> 4);
                        var table = new int[64];
                        // The steps are stored in zigzag order and are put in block order here, so
                        // DecodeScan must index them with s_Zigzag[k], not k.
                        for (int k = 0; k < 64; k++)
                            table[s_Zigzag[k]] = body[p + 1 + k];
                        quant[body[p] & 15] = table;
                    }
                    break;
                case 0xC0:
                    Assert.Equal(8, body[0]);
                    height = BinaryPrimitives.ReadUInt16BigEndian(body[1..]);
                    width = BinaryPrimitives.ReadUInt16BigEndian(body[3..]);
                    Assert.Equal(3, body[5]);
                    for (int c = 0; c < 3; c++)
                    {
                        Assert.Equal(c + 1, body[6 + c * 3]);
                        // 0x11 is one sample across and down for each component, which lets
                        // DecodeScan read one block of each in turn and use planes of equal size.
                        Assert.Equal(0x11, body[7 + c * 3]);
                        quantOf[c] = body[8 + c * 3];
                    }
                    break;
                case 0xC4:
                    for (int p = 0; p < body.Length;)
                    {
                        var table = new Huffman();
                        int count = 0, code = 0;
                        ReadOnlySpan<byte> bits = body.Slice(p + 1, 16);
                        for (int i = 0; i < 16; i++)
                            count += bits[i];
                        int value = p + 17;
                        // Codes are canonical: they count up within a length and double on moving
                        // to the next. With one code of length 2 and two of length 3, the codes
                        // are 00, 010 and 011.
                        for (int len = 1; len <= 16; len++, code <<= 1)
                            for (int n = 0; n < bits[len - 1]; n++)
                                table.Symbols[(len, code++)] = body[value++];
                        // The key is the table's header byte, with the class in the upper four
                        // bits: DC tables sit at 0x00 and up, AC tables at 0x10 and up.
                        huffman[body[p]] = table;
                        p += 17 + count;
                    }
                    break;
                case 0xDA:
                    Assert.Equal(3, body[0]);
                    for (int c = 0; c < 3; c++)
                    {
                        dcOf[c] = body[2 + c * 2] >> 4;
                        acOf[c] = body[2 + c * 2] & 15;
                    }
                    // Coefficients 0 to 63 with no successive approximation: the one scan carries
                    // each block in full, as baseline requires.
                    Assert.Equal([0, 63, 0], body[7..10].ToArray());
                    byte[] rgb = DecodeScan(inData, ref at, width, height, quant, quantOf, huffman, dcOf, acOf);
                    // The scan must stop right at the end marker, so a surplus or missing byte
                    // fails. The loop never reads that marker, hence it is added by hand.
                    Assert.Equal(inData.Length - 2, at);
                    markers.Add(0xD9);
                    return new Image(width, height, rgb, markers);
                default:
                    Assert.Fail($"Unexpected marker 0x{marker:X2}");
                    break;
            }
        }
    }

    /// <summary>
    /// Reads the scan's bits, highest bit first. It is a mutable struct, so it has to be passed by
    /// ref; a copy would advance on its own and leave the caller's position behind.
    /// </summary>
    private ref struct Bits(byte[] inData, int inStart)
    {
        private readonly byte[] m_Data = inData;
        public int Position = inStart;
        private int m_Byte;
        private int m_Left;

        public int Bit()
        {
            if (m_Left == 0)
            {
                m_Byte = m_Data[Position++];
                // Within scan data a 0xFF byte is followed by a stuffed 0, which is skipped here.
                // Anything else would be a marker inside the scan and fails.
                if (m_Byte == 0xFF)
                    Assert.Equal(0, m_Data[Position++]);
                m_Left = 8;
            }
            return (m_Byte >> --m_Left) & 1;
        }

        public int Receive(int inCount)
        {
            int v = 0;
            for (int i = 0; i < inCount; i++)
                v = (v << 1) | Bit();
            return v;
        }

        public int PaddingLeft => m_Left;

        public int LastByte => m_Byte;
    }

    /// <summary>
    /// Lengthens the code a bit at a time until the table knows it. No code is a prefix of another,
    /// so the first match is the right one, and 16 bits is the longest allowed.
    /// </summary>
    private static int Symbol(ref Bits ioBits, Huffman inTable)
    {
        int code = 0;
        for (int len = 1; len <= 16; len++)
        {
            code = (code << 1) | ioBits.Bit();
            if (inTable.Symbols.TryGetValue((len, code), out byte symbol))
                return symbol;
        }
        Assert.Fail("No Huffman code matched.");
        return 0;
    }

    /// <summary>
    /// Values with a leading 0 bit stand for negatives. For size 3, 4 to 7 stay as they are, while
    /// 0 to 3 become -7 to -4: 2 gives 2 - 8 + 1 = -5. Callers deal with size 0 themselves.
    /// </summary>
    private static int Extend(int inValue, int inSize) => inValue < 1 << (inSize - 1) ? inValue - (1 << inSize) + 1 : inValue;

    private static byte[] DecodeScan(byte[] inData, ref int ioAt, int inWidth, int inHeight, int[][] inQuant, int[] inQuantOf,
        Dictionary<int, Huffman> inHuffman, int[] inDcOf, int[] inAcOf)
    {
        var bits = new Bits(inData, ioAt);
        // Sides round up to whole blocks: a width of 13 takes 2 blocks, so the planes are 16 wide
        // and the extra columns are dropped when the RGB bytes are made.
        int blocksX = (inWidth + 7) / 8, blocksY = (inHeight + 7) / 8;
        var planes = new float[3][];
        for (int c = 0; c < 3; c++)
            planes[c] = new float[blocksX * 8 * blocksY * 8];
        // DC values are stored as differences from the same component's previous block, so these
        // sums must live through the whole scan.
        var previous = new int[3];
        var coefficients = new float[64];
        for (int by = 0; by < blocksY; by++)
            for (int bx = 0; bx < blocksX; bx++)
                for (int c = 0; c < 3; c++)
                {
                    // Zero coefficients are skipped in the file, never written, so leftovers from
                    // the last block would show up in this one.
                    Array.Clear(coefficients);
                    int size = Symbol(ref bits, inHuffman[inDcOf[c]]);
                    previous[c] += size == 0 ? 0 : Extend(bits.Receive(size), size);
                    int[] q = inQuant[inQuantOf[c]];
                    coefficients[0] = previous[c] * q[0];
                    for (int k = 1; k < 64;)
                    {
                        int rs = Symbol(ref bits, inHuffman[0x10 | inAcOf[c]]);
                        int run = rs >> 4, s = rs & 15;
                        // A size of 0 carries no value: with run 15 it skips 16 zeros, with
                        // another run it ends the block.
                        if (s == 0)
                        {
                            if (run != 15)
                                break;
                            k += 16;
                            continue;
                        }
                        // For rs = 0x23 at k = 1, two zeros are skipped and a 3-bit value lands at
                        // k = 3, block index 16. The range check stops a run that leaves the
                        // block.
                        k += run;
                        Assert.InRange(k, 1, 63);
                        coefficients[s_Zigzag[k]] = Extend(bits.Receive(s), s) * q[s_Zigzag[k]];
                        k++;
                    }
                    InverseDct(coefficients, planes[c], bx * 8, by * 8, blocksX * 8);
                }
        // The padding of the last byte is all ones.
        if (bits.PaddingLeft > 0)
            Assert.Equal((1 << bits.PaddingLeft) - 1, bits.LastByte & ((1 << bits.PaddingLeft) - 1));
        // Position already lies past the partly used byte and its stuffed 0, if it had one, so it
        // points at the next marker.
        ioAt = bits.Position;
        var rgb = new byte[inWidth * inHeight * 3];
        int stride = blocksX * 8;
        for (int y = 0; y < inHeight; y++)
            for (int x = 0; x < inWidth; x++)
            {
                // Only luma gets the 128 back; the colour formulas below want chroma centred on 0.
                float l = planes[0][y * stride + x] + 128f, cb = planes[1][y * stride + x], cr = planes[2][y * stride + x];
                int o = (y * inWidth + x) * 3;
                rgb[o] = Clamp(l + 1.402f * cr);
                rgb[o + 1] = Clamp(l - 0.344136f * cb - 0.714136f * cr);
                rgb[o + 2] = Clamp(l + 1.772f * cb);
            }
        return rgb;
    }

    private static byte Clamp(float inValue) => (byte)Math.Clamp((int)MathF.Round(inValue), 0, 255);

    /// <summary>
    /// Sums the 64 cosine terms for each pixel directly. A block with only a DC coefficient of 80
    /// becomes a flat 80 / 2 / 4 = 10.
    /// </summary>
    private static void InverseDct(float[] inCoefficients, float[] ioPlane, int inLeft, int inTop, int inStride)
    {
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                double sum = 0;
                for (int v = 0; v < 8; v++)
                    for (int u = 0; u < 8; u++)
                    {
                        double cu = u == 0 ? 1 / Math.Sqrt(2) : 1, cv = v == 0 ? 1 / Math.Sqrt(2) : 1;
                        sum += cu * cv * inCoefficients[v * 8 + u] *
                            Math.Cos((2 * x + 1) * u * Math.PI / 16) * Math.Cos((2 * y + 1) * v * Math.PI / 16);
                    }
                ioPlane[(inTop + y) * inStride + inLeft + x] = (float)(sum / 4);
            }
    }
}
