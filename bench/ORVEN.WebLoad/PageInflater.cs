/*
 * Decodes one raw deflate stream per call of Inflate, from a slice of the input into a buffer the
 * caller keeps. Inflate goes block by block: stored bytes are copied straight over, while the
 * other two kinds are read symbol by symbol through Decode, which takes its bits from Bits. The
 * read position, the held bits and the dynamic tables are fields overwritten as it goes, so an
 * instance can serve one call at a time. The fixed tables are shared by all instances and only
 * read once made.
 */
using static ORVEN.Web.RawDeflate;

namespace ORVEN.WebLoad;

/// <summary>
/// Raw deflate decoded as the page's <c>inflate.js</c> decodes it (stored, fixed and dynamic
/// blocks), made once per tab and used for every message, where the library's stream makes a
/// decoder of its own (and a handle to be finalized) for each one, in the process the server
/// shares with the tabs.
/// </summary>
public sealed class PageInflater
{
    private const int MAX_BITS = 15;
    // The order the code lengths' own code lengths come in.
    private static readonly int[] ORDER = [16, 17, 18, 0, 8, 7, 9, 6, 10, 5, 11, 4, 12, 3, 13, 2, 14, 1, 15];

    /// <summary>A canonical code: how many codes of each length, and the symbols in the order of their codes.</summary>
    private sealed class Code(int inSymbols)
    {
        public readonly ushort[] Count = new ushort[MAX_BITS + 1];
        public readonly ushort[] Symbol = new ushort[inSymbols];

        /// <summary>
        /// A counting sort by code length, symbols of equal length staying in ascending order.
        /// Lengths 2, 1, 2 give Count[1] = 1, Count[2] = 2 and Symbol = 1, 0, 2. Entries left past
        /// the new total do no harm, as Decode goes no further than the counts.
        /// </summary>
        public Code Make(ReadOnlySpan<byte> inLengths)
        {
            Span<ushort> at = stackalloc ushort[MAX_BITS + 1];
            Array.Clear(Count);
            foreach (byte l in inLengths)
                Count[l]++;
            // Length 0 means the symbol has no code; counted, it would shift every start below.
            Count[0] = 0;
            for (int l = 1; l <= MAX_BITS; l++)
                at[l] = (ushort)(at[l - 1] + Count[l - 1]);
            for (int s = 0; s < inLengths.Length; s++)
                if (inLengths[s] != 0)
                    Symbol[at[inLengths[s]]++] = (ushort)s;
            return this;
        }
    }

    private static readonly Code s_FixedLiterals = new Code(288).Make([.. Enumerable.Repeat((byte)8, 144), .. Enumerable.Repeat((byte)9, 112), .. Enumerable.Repeat((byte)7, 24), .. Enumerable.Repeat((byte)8, 8)]);
    /// <summary>
    /// Five bits could name 32 codes; the last two match nothing here, so Decode throws on them.
    /// </summary>
    private static readonly Code s_FixedDistances = new Code(30).Make([.. Enumerable.Repeat((byte)5, 30)]);

    /// <summary>
    /// Sized for the most Dynamic can announce: 31 + 257 literals and 31 + 1 distances.
    /// </summary>
    private readonly Code m_Literals = new(288), m_Distances = new(32), m_LengthCode = new(19);
    private readonly byte[] m_Lengths = new byte[288 + 32];
    private readonly byte[] m_LengthLengths = new byte[19];
    private byte[] m_In = [];
    /// <summary>
    /// Between calls of Bits fewer than 8 bits are held, the next one lowest.
    /// </summary>
    private int m_Pos, m_End, m_Held, m_HeldBits;

    /// <summary>Decodes the stream into the buffer (grown as it must be); the bytes it made.</summary>
    public int Inflate(byte[] inInput, int inAt, int inLength, ref byte[] ioOut)
    {
        (m_In, m_Pos, m_End, m_Held, m_HeldBits) = (inInput, inAt, inAt + inLength, 0, 0);
        int o = 0;
        bool last = false;
        while (!last)
        {
            last = Bits(1) == 1;
            int type = Bits(2);
            if (type == 0)
            {
                // Stored: from the next whole byte (what is held is the rest of this one).
                (m_Held, m_HeldBits) = (0, 0);
                if (m_Pos + 4 > m_End)
                    throw Fail("the stream ends early");
                int n = m_In[m_Pos] | m_In[m_Pos + 1] << 8;
                // The length is followed by its complement: 5 comes as 05 00 FA FF.
                if ((n ^ 0xffff) != (m_In[m_Pos + 2] | m_In[m_Pos + 3] << 8))
                    throw Fail("a stored block whose length does not check");
                m_Pos += 4;
                if (m_Pos + n > m_End)
                    throw Fail("the stream ends early");
                Room(ref ioOut, o, n);
                Array.Copy(m_In, m_Pos, ioOut, o, n);
                (o, m_Pos) = (o + n, m_Pos + n);
                continue;
            }
            (Code literals, Code distances) = type switch
            {
                1 => (s_FixedLiterals, s_FixedDistances),
                2 => Dynamic(),
                _ => throw Fail("a block of an unknown type"),
            };
            while (true)
            {
                int s = Decode(literals);
                if (s < 256)
                {
                    Room(ref ioOut, o, 1);
                    ioOut[o++] = (byte)s;
                    continue;
                }
                if (s == 256)
                    break;
                s -= 257;
                if (s >= LENGTH_BASE.Length)
                    throw Fail("a length out of range");
                int length = LENGTH_BASE[s] + Bits(LENGTH_EXTRA[s]);
                int d = Decode(distances);
                if (d >= DISTANCE_BASE.Length)
                    throw Fail("a distance out of range");
                int back = DISTANCE_BASE[d] + Bits(DISTANCE_EXTRA[d]);
                // Counted from this call's start, so bytes left in the buffer by an earlier
                // message can't be reached.
                if (back > o)
                    throw Fail("a distance before the start");
                Room(ref ioOut, o, length);
                // Byte by byte, because the source may overlap what is being written: back 1 and
                // length 4 repeat the last byte four times.
                for (int k = 0; k < length; k++, o++)
                    ioOut[o] = ioOut[o - back];
            }
        }
        return o;
    }

    private (Code, Code) Dynamic()
    {
        int nLiterals = Bits(5) + 257, nDistances = Bits(5) + 1, nLengths = Bits(4) + 4;
        // Only the first nLengths entries are sent; the others must be 0, not the previous
        // block's.
        Array.Clear(m_LengthLengths);
        for (int i = 0; i < nLengths; i++)
            m_LengthLengths[ORDER[i]] = (byte)Bits(3);
        m_LengthCode.Make(m_LengthLengths);
        // Both tables' lengths form one run, as a repeat may cross from literals into distances.
        Span<byte> lengths = m_Lengths.AsSpan(0, nLiterals + nDistances);
        for (int i = 0; i < lengths.Length;)
        {
            int s = Decode(m_LengthCode);
            if (s < 16)
            {
                lengths[i++] = (byte)s;
                continue;
            }
            byte repeated = 0;
            int times;
            if (s == 16)
            {
                if (i == 0)
                    throw Fail("a repeat with nothing before it");
                repeated = lengths[i - 1];
                times = 3 + Bits(2);
            }
            else
                times = s == 17 ? 3 + Bits(3) : 11 + Bits(7);
            if (i + times > lengths.Length)
                throw Fail("too many lengths");
            lengths.Slice(i, times).Fill(repeated);
            i += times;
        }
        return (m_Literals.Make(lengths[..nLiterals]), m_Distances.Make(lengths[nLiterals..]));
    }

    /// <summary>
    /// Takes bits lowest first: with 0xB5 held, Bits(3) gives 5 and leaves 0x16. Asked for 0 bits,
    /// it reads nothing and gives 0.
    /// </summary>
    private int Bits(int inCount)
    {
        while (m_HeldBits < inCount)
        {
            if (m_Pos >= m_End)
                throw Fail("the stream ends early");
            m_Held |= m_In[m_Pos++] << m_HeldBits;
            m_HeldBits += 8;
        }
        int v = m_Held & ((1 << inCount) - 1);
        m_Held >>>= inCount;
        m_HeldBits -= inCount;
        return v;
    }

    /// <summary>
    /// Codes come highest bit first, hence one bit at a time. At each length, first is the lowest
    /// code and index the number of symbols with shorter codes. With lengths 2, 1, 2, the bits 1, 1
    /// miss at length 1, then c = 3, first = 2, index = 1 give Symbol[2] = 2.
    /// </summary>
    private int Decode(Code inCode)
    {
        int c = 0, first = 0, index = 0;
        for (int l = 1; l <= MAX_BITS; l++)
        {
            c |= Bits(1);
            int n = inCode.Count[l];
            if (c - n < first)
                return inCode.Symbol[index + c - first];
            index += n;
            first = (first + n) << 1;
            c <<= 1;
        }
        throw Fail("a code that is not in the table");
    }

    /// <summary>
    /// Resizing keeps what is written, which later distances read back, and replaces the caller's
    /// array through the ref.
    /// </summary>
    private static void Room(ref byte[] ioOut, int inAt, int inCount)
    {
        if (inAt + inCount > ioOut.Length)
            Array.Resize(ref ioOut, Math.Max(ioOut.Length * 2, inAt + inCount));
    }

    private static InvalidDataException Fail(string inWhy) => new("inflate: " + inWhy);
}
