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
/// Keys are stored once and referred to by index. A versioned record holds its version as the key
/// "@version". Reading checks every length and count against the bytes that remain, so a forged
/// number fails the read instead of allocating, and charges what it builds to the read's budget.
/// </summary>
internal static class BinaryForm
{
    public const byte CONTAINER_VERSION = 1;

    // A claimed count is checked against the bytes left, but nested containers each claim nearly all
    // of them; reserving only this much up front keeps the allocation in step with what is really read.
    private const int MAX_RESERVED_ENTRIES = 256;

    public static ReadOnlySpan<byte> Magic => "ORVB"u8;

    private static readonly UTF8Encoding s_Strict = new(false, true);

    // ---- writing ----------------------------------------------------------------------------------

    public static void Write(Node inRoot, ByteBuffer ioOut)
    {
        Dictionary<string, int> keys = new(StringComparer.Ordinal);
        List<string> order = new();
        CollectKeys(inRoot, keys, order);

        ioOut.Write(Magic);
        ioOut.WriteByte(CONTAINER_VERSION);
        ioOut.WriteVarUInt((ulong)order.Count);
        foreach (string key in order)
            ioOut.WriteString(key);
        WriteNode(inRoot, keys, ioOut);
    }

    private static void CollectKeys(Node inNode, Dictionary<string, int> ioKeys, List<string> ioOrder)
    {
        if (inNode.Kind == NodeKind.Object)
        {
            ObjectNode node = inNode.AsObject;
            for (int i = 0; i < node.Count; i++)
            {
                string key = node.KeyAt(i);
                if (ioKeys.TryAdd(key, ioOrder.Count))
                    ioOrder.Add(key);
                CollectKeys(node.ValueAt(i), ioKeys, ioOrder);
            }
        }
        else if (inNode.Kind == NodeKind.Array)
        {
            ArrayNode node = inNode.AsArray;
            for (int i = 0; i < node.Count; i++)
                CollectKeys(node[i], ioKeys, ioOrder);
        }
    }

    private static void WriteNode(Node inNode, Dictionary<string, int> inKeys, ByteBuffer ioOut)
    {
        ioOut.WriteByte((byte)inNode.Kind);
        switch (inNode.Kind)
        {
            case NodeKind.Int:
                long value = inNode.AsInt;
                ioOut.WriteVarUInt((ulong)((value << 1) ^ (value >> 63)));
                break;
            case NodeKind.Single:
                ioOut.WriteSingle(inNode.AsSingle);
                break;
            case NodeKind.Double:
                ioOut.WriteDouble(inNode.AsDouble);
                break;
            case NodeKind.String:
                ioOut.WriteString(inNode.AsString);
                break;
            case NodeKind.Object:
            {
                ObjectNode node = inNode.AsObject;
                ioOut.WriteVarUInt((ulong)node.Count);
                for (int i = 0; i < node.Count; i++)
                {
                    ioOut.WriteVarUInt((ulong)inKeys[node.KeyAt(i)]);
                    WriteNode(node.ValueAt(i), inKeys, ioOut);
                }
                break;
            }
            case NodeKind.Array:
            {
                ArrayNode node = inNode.AsArray;
                ioOut.WriteVarUInt((ulong)node.Count);
                for (int i = 0; i < node.Count; i++)
                    WriteNode(node[i], inKeys, ioOut);
                break;
            }
            case NodeKind.NumberText:
                throw new InvalidOperationException("A number kept as text cannot be written in binary");
        }
    }

    // ---- reading ----------------------------------------------------------------------------------

    public static bool HasMagic(ReadOnlySpan<byte> inData) => inData.StartsWith(Magic);

    public static Node Read(ReadOnlySpan<byte> inData, ref ReadBudget ioBudget)
    {
        Reader reader = new(inData);
        if (!HasMagic(inData))
            throw new SerializerException("Not the binary form: the header is missing");
        reader.Position = Magic.Length;
        byte container = reader.ReadByte();
        if (container != CONTAINER_VERSION)
            throw new SerializerException("Binary form of container version " + container + " cannot be read (this build reads " + CONTAINER_VERSION + ")");

        int keyCount = reader.ReadCount(1);
        ioBudget.Container(keyCount);
        string[] keys = new string[keyCount];
        for (int i = 0; i < keyCount; i++)
        {
            ioBudget.Value();
            keys[i] = reader.ReadString(ref ioBudget);
        }

        ioBudget.Value();
        Node root = ReadNode(ref reader, keys, 0, ref ioBudget);
        if (reader.Position != inData.Length)
            throw new SerializerException("Binary form has " + (inData.Length - reader.Position) + " unexpected bytes after the root");
        return root;
    }

    private static Node ReadNode(ref Reader ioReader, string[] inKeys, int inDepth, ref ReadBudget ioBudget)
    {
        NodeKind kind = (NodeKind)ioReader.ReadByte();
        switch (kind)
        {
            case NodeKind.Null: return Node.Null;
            case NodeKind.False: return Node.Bool(false);
            case NodeKind.True: return Node.Bool(true);
            case NodeKind.Int:
                ulong zigzag = ioReader.ReadVarUInt();
                return Node.Int((long)(zigzag >> 1) ^ -(long)(zigzag & 1));
            case NodeKind.Single: return Node.Single(ioReader.ReadSingle());
            case NodeKind.Double: return Node.Double(ioReader.ReadDouble());
            case NodeKind.String: return Node.String(ioReader.ReadString(ref ioBudget));
            case NodeKind.Object:
            {
                if (inDepth >= Serializer.MAX_DEPTH)
                    throw new SerializerException("Binary form nests deeper than " + Serializer.MAX_DEPTH);
                // An entry takes at least two bytes: its key index and its tag.
                int count = ioReader.ReadCount(2);
                ioBudget.Container(count);
                ObjectNode node = new(Math.Min(count, MAX_RESERVED_ENTRIES));
                for (int i = 0; i < count; i++)
                {
                    ulong index = ioReader.ReadVarUInt();
                    if (index >= (ulong)inKeys.Length)
                        throw new SerializerException("Binary form refers to key " + index + " of " + inKeys.Length);
                    ioBudget.Entry();
                    node.Add(inKeys[index], ReadNode(ref ioReader, inKeys, inDepth + 1, ref ioBudget));
                }
                return Node.Object(node);
            }
            case NodeKind.Array:
            {
                if (inDepth >= Serializer.MAX_DEPTH)
                    throw new SerializerException("Binary form nests deeper than " + Serializer.MAX_DEPTH);
                int count = ioReader.ReadCount(1);
                ioBudget.Container(count);
                ArrayNode node = new(Math.Min(count, MAX_RESERVED_ENTRIES));
                for (int i = 0; i < count; i++)
                {
                    ioBudget.Value();
                    node.Add(ReadNode(ref ioReader, inKeys, inDepth + 1, ref ioBudget));
                }
                return Node.Array(node);
            }
            default:
                throw new SerializerException("Binary form has an unknown value tag " + (byte)kind + " at byte " + (ioReader.Position - 1));
        }
    }

    /// <summary>Bounds-checked reads over the input; every failure is a <see cref="SerializerException"/>.</summary>
    private ref struct Reader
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

        public float ReadSingle()
        {
            if (Remaining < 4)
                throw Truncated();
            float value = BinaryPrimitives.ReadSingleLittleEndian(m_Data.Slice(Position, 4));
            Position += 4;
            return value;
        }

        public double ReadDouble()
        {
            if (Remaining < 8)
                throw Truncated();
            double value = BinaryPrimitives.ReadDoubleLittleEndian(m_Data.Slice(Position, 8));
            Position += 8;
            return value;
        }

        public string ReadString(ref ReadBudget ioBudget)
        {
            int length = ReadCount(1);
            if (length == 0)
                return string.Empty;
            // A UTF-8 byte gives at most one UTF-16 character.
            ioBudget.Text(length);
            try
            {
                string value = s_Strict.GetString(m_Data.Slice(Position, length));
                Position += length;
                return value;
            }
            catch (DecoderFallbackException e)
            {
                throw new SerializerException("Binary form has a text that is not UTF-8 at byte " + Position, e);
            }
        }
    }
}
