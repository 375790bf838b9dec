using System.Buffers.Binary;
using System.Text;

namespace Stage.Serialization;

/// <summary>
/// The binary form, our own container:
/// <code>
/// "ORVB" container-version(1)
/// key-count (varint), then each key: byte-length (varint), UTF-8
/// root node
/// node   = tag (NodeKind) payload
///          Int: zigzag varint; Single: 4 bytes LE; Double: 8 bytes LE; String: byte-length, UTF-8;
///          Object: count, then count x (key index, node); Array: count, then count x node
/// </code>
/// Keys are stored once, in the order they first appear, and referred to by index. A versioned
/// record holds its version as the key "@version". <see cref="BinaryFormWriter"/> writes it straight
/// from the record calls and <see cref="BinaryFormReader"/> reads the records straight from it; the
/// reader checks every length and count against the bytes that remain, so a forged number fails the
/// read instead of allocating, and charges what a tree of the data would hold to the read's budget.
/// </summary>
internal static class BinaryForm
{
    public const byte CONTAINER_VERSION = 1;

    public static ReadOnlySpan<byte> Magic => "ORVB"u8;

    private static readonly UTF8Encoding s_Strict = new(false, true);

    public static bool HasMagic(ReadOnlySpan<byte> inData) => inData.StartsWith(Magic);

    /// <summary>Bytes of a varint of the value.</summary>
    public static int VarUIntLength(ulong inValue)
    {
        int length = 1;
        while (inValue >= 0x80)
        {
            inValue >>= 7;
            length++;
        }
        return length;
    }

    /// <summary>Writes a varint into the span (room for ten bytes or the value's length); returns its length.</summary>
    public static int WriteVarUInt(Span<byte> ioOut, ulong inValue)
    {
        int i = 0;
        while (inValue >= 0x80)
        {
            ioOut[i++] = (byte)(inValue | 0x80);
            inValue >>= 7;
        }
        ioOut[i++] = (byte)inValue;
        return i;
    }

    /// <summary>A varint already checked by <see cref="Reader"/>.</summary>
    public static ulong ReadCheckedVarUInt(ReadOnlySpan<byte> inData, ref int ioPosition)
    {
        ulong result = 0;
        for (int shift = 0; ; shift += 7)
        {
            byte b = inData[ioPosition++];
            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                return result;
        }
    }

    /// <summary>Bounds-checked reads over the input; every failure is a <see cref="SerializerException"/>.</summary>
    public ref struct Reader
    {
        private readonly ReadOnlySpan<byte> m_Data;
        public int Position;

        public Reader(ReadOnlySpan<byte> inData)
        {
            m_Data = inData;
            Position = 0;
        }

        private readonly int Remaining => m_Data.Length - Position;

        private readonly SerializerException Truncated() =>
            new("Binary form is truncated at byte " + Position + " of " + m_Data.Length);

        public byte ReadByte()
        {
            if (Position >= m_Data.Length)
                throw Truncated();
            return m_Data[Position++];
        }

        public ulong ReadVarUInt()
        {
            ulong result = 0;
            for (int shift = 0; shift < 70; shift += 7)
            {
                byte b = ReadByte();
                if (shift == 63 && b > 1)
                    throw new SerializerException("Binary form has an oversized number at byte " + (Position - 1));
                result |= (ulong)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                    return result;
            }
            throw new SerializerException("Binary form has an oversized number at byte " + Position);
        }

        /// <summary>A count of items each at least <paramref name="inMinBytes"/> long, checked against what remains.</summary>
        public int ReadCount(int inMinBytes)
        {
            int at = Position;
            ulong count = ReadVarUInt();
            if (count > (ulong)(Remaining / inMinBytes))
                throw new SerializerException("Binary form claims " + count + " entries at byte " + at + " with " + Remaining + " bytes left");
            return (int)count;
        }

        /// <summary>Checks a text (its length and that it is UTF-8) and steps over it; returns where its bytes start.</summary>
        public int SkipText(ref ReadBudget ioBudget, out int outLength)
        {
            int length = ReadCount(1);
            outLength = length;
            if (length == 0)
                return Position;
            // A UTF-8 byte gives at most one UTF-16 character.
            ioBudget.Text(length);
            ReadOnlySpan<byte> text = m_Data.Slice(Position, length);
            if (!System.Text.Unicode.Utf8.IsValid(text))
            {
                try
                {
                    s_Strict.GetString(text);
                }
                catch (DecoderFallbackException e)
                {
                    throw new SerializerException("Binary form has a text that is not UTF-8 at byte " + Position, e);
                }
            }
            int start = Position;
            Position += length;
            return start;
        }

        public void Skip(int inBytes)
        {
            if (Remaining < inBytes)
                throw Truncated();
            Position += inBytes;
        }
    }
}
