using System.Buffers.Binary;

namespace ORVEN.Web;

/// <summary>
/// Raw deflate, as the page's <c>DecompressionStream('deflate-raw')</c> reads it: one final block
/// of the fixed Huffman codes, its matches found greedily through a hash of the next four bytes.
/// Made once and used for every message: the library's deflate stream makes a compressor of its
/// own for each one, and nothing here is made again once the output has grown to the largest
/// message. Frames' commands repeat much (colours, transforms, sizes), so the matches do most of
/// the work and the fixed codes lose little against fitted ones.
/// </summary>
public sealed class RawDeflate
{
    private const int HASH_BITS = 15;
    private const int WINDOW = 32768;
    private const int MIN_MATCH = 4;
    private const int MAX_MATCH = 258;
    private const int END_OF_BLOCK = 256;
    // A match longer than this puts only its last positions in the hash (below).
    private const int LONG_MATCH = 32;
    private const int LONG_MATCH_TAIL = 8;

    // Each symbol's code, bit-reversed as the stream is written from its low bits, with its
    // extra bits above it: for literals and the end of the block, lengths 3..258, distances 1..32768.
    private static readonly uint[] s_LiteralBits = new uint[END_OF_BLOCK + 1];
    private static readonly byte[] s_LiteralCount = new byte[END_OF_BLOCK + 1];
    private static readonly uint[] s_LengthBits = new uint[MAX_MATCH + 1];
    private static readonly byte[] s_LengthCount = new byte[MAX_MATCH + 1];
    private static readonly uint[] s_DistanceBits = new uint[WINDOW + 1];
    private static readonly byte[] s_DistanceCount = new byte[WINDOW + 1];

    // The format's tables, which the load benchmark's inflater reads by too: each length and
    // distance symbol's least value and its extra bits.
    public static ReadOnlySpan<int> LENGTH_BASE => [3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 15, 17, 19, 23, 27, 31, 35, 43, 51, 59, 67, 83, 99, 115, 131, 163, 195, 227, 258];
    public static ReadOnlySpan<int> LENGTH_EXTRA => [0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0];
    public static ReadOnlySpan<int> DISTANCE_BASE => [1, 2, 3, 4, 5, 7, 9, 13, 17, 25, 33, 49, 65, 97, 129, 193, 257, 385, 513, 769, 1025, 1537, 2049, 3073, 4097, 6145, 8193, 12289, 16385, 24577];
    public static ReadOnlySpan<int> DISTANCE_EXTRA => [0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13];

    private readonly int[] m_Head = new int[1 << HASH_BITS];
    private byte[] m_Output = new byte[1 << 16];
    private int m_Length;
    private ulong m_Bits;
    private int m_BitCount;

    static RawDeflate()
    {
        for (int v = 0; v <= END_OF_BLOCK; v++)
        {
            (int code, int count) = FixedCode(v);
            s_LiteralBits[v] = Reverse(code, count);
            s_LiteralCount[v] = (byte)count;
        }
        for (int symbol = 0; symbol < LENGTH_BASE.Length; symbol++)
        {
            (int code, int count) = FixedCode(257 + symbol);
            // 258 has a code of its own, not 227's with all its extra bits set.
            int top = symbol + 1 < LENGTH_BASE.Length ? LENGTH_BASE[symbol + 1] : MAX_MATCH + 1;
            for (int length = LENGTH_BASE[symbol]; length < top; length++)
            {
                s_LengthBits[length] = Reverse(code, count) | (uint)(length - LENGTH_BASE[symbol]) << count;
                s_LengthCount[length] = (byte)(count + LENGTH_EXTRA[symbol]);
            }
        }
        for (int symbol = 0; symbol < DISTANCE_BASE.Length; symbol++)
        {
            int top = symbol + 1 < DISTANCE_BASE.Length ? DISTANCE_BASE[symbol + 1] : WINDOW + 1;
            for (int distance = DISTANCE_BASE[symbol]; distance < top; distance++)
            {
                s_DistanceBits[distance] = Reverse(symbol, 5) | (uint)(distance - DISTANCE_BASE[symbol]) << 5;
                s_DistanceCount[distance] = (byte)(5 + DISTANCE_EXTRA[symbol]);
            }
        }
    }

    /// <summary>The fixed Huffman code of a literal or length symbol, and its bit count.</summary>
    private static (int Code, int Count) FixedCode(int inSymbol) => inSymbol switch
    {
        < 144 => (0x30 + inSymbol, 8),
        < 256 => (0x190 + inSymbol - 144, 9),
        < 280 => (inSymbol - 256, 7),
        _ => (0xC0 + inSymbol - 280, 8),
    };

    private static uint Reverse(int inCode, int inCount)
    {
        uint reversed = 0;
        for (int i = 0; i < inCount; i++)
            reversed |= (uint)((inCode >> i) & 1) << (inCount - 1 - i);
        return reversed;
    }

    /// <summary>The data compressed; valid until the next call.</summary>
    public ReadOnlySpan<byte> Compress(ReadOnlySpan<byte> inData)
    {
        // No symbol takes more than 9 bits a byte it stands for.
        int worst = inData.Length + inData.Length / 8 + 16;
        if (m_Output.Length < worst)
            m_Output = new byte[Math.Max(worst, m_Output.Length * 2)];
        m_Length = 0;
        m_Bits = 0;
        m_BitCount = 0;
        Array.Clear(m_Head);
        // The block's header: final, fixed codes.
        Put(0b011, 3);

        int end = inData.Length - MIN_MATCH;
        int i = 0;
        while (i <= end)
        {
            uint next = BinaryPrimitives.ReadUInt32LittleEndian(inData[i..]);
            int hash = (int)((next * 2654435761u) >> (32 - HASH_BITS));
            int candidate = m_Head[hash] - 1;
            m_Head[hash] = i + 1;
            if (candidate >= 0 && i - candidate <= WINDOW && BinaryPrimitives.ReadUInt32LittleEndian(inData[candidate..]) == next)
            {
                int most = Math.Min(MAX_MATCH, inData.Length - i);
                int length = MIN_MATCH + inData.Slice(candidate + MIN_MATCH, most - MIN_MATCH).CommonPrefixLength(inData.Slice(i + MIN_MATCH, most - MIN_MATCH));
                int distance = i - candidate;
                Put(s_LengthBits[length], s_LengthCount[length]);
                Put(s_DistanceBits[distance], s_DistanceCount[distance]);
                // The positions inside the match are found by later ones too. Of a long one (a run
                // of one colour in an image, where every fourth position hashes alike) only the
                // last: hashing every position of an image's runs took two thirds of its compressing.
                int stop = Math.Min(i + length, end + 1);
                int from = length > LONG_MATCH ? Math.Max(i + 1, i + length - LONG_MATCH_TAIL) : i + 1;
                for (int k = from; k < stop; k++)
                {
                    uint at = BinaryPrimitives.ReadUInt32LittleEndian(inData[k..]);
                    m_Head[(int)((at * 2654435761u) >> (32 - HASH_BITS))] = k + 1;
                }
                i += length;
                continue;
            }
            Put(s_LiteralBits[inData[i]], s_LiteralCount[inData[i]]);
            i++;
        }
        for (; i < inData.Length; i++)
            Put(s_LiteralBits[inData[i]], s_LiteralCount[inData[i]]);
        Put(s_LiteralBits[END_OF_BLOCK], s_LiteralCount[END_OF_BLOCK]);
        while (m_BitCount > 0)
        {
            m_Output[m_Length++] = (byte)m_Bits;
            m_Bits >>= 8;
            m_BitCount -= 8;
        }
        return m_Output.AsSpan(0, m_Length);
    }

    /// <summary>Adds up to 31 bits to the stream, low bits first.</summary>
    private void Put(uint inBits, int inCount)
    {
        m_Bits |= (ulong)inBits << m_BitCount;
        m_BitCount += inCount;
        if (m_BitCount >= 32)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(m_Output.AsSpan(m_Length), (uint)m_Bits);
            m_Length += 4;
            m_Bits >>= 32;
            m_BitCount -= 32;
        }
    }
}
