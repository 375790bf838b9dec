using System.Buffers.Binary;
using System.Text;

namespace Stage.Serialization;

/// <summary>
/// Reads records straight from the binary form. One pass first checks the whole input as the
/// form's rules say (every tag, length, count, key index and text, the depth, and the read's
/// budget, charged as a tree of the data would cost) and notes where each value starts and where
/// the values nested in it end; the records then read their values from the bytes, and texts are
/// decoded only when a record asks for them.
/// </summary>
internal sealed unsafe class BinaryFormReader : Serializer
{
    /// <summary>One value of the data: its key (-1 in an array and at the root), its tag's byte and the entry after its nested values.</summary>
    private struct Entry
    {
        public int Key;
        public int At;
        public int Next;
    }

    private const int INITIAL_ENTRIES = 256;
    // Entry tables that grew past this are let go after the read.
    private const int KEPT_ENTRIES = 64 * 1024;
    // Key tables up to this size are kept for the next read, which often holds the same keys.
    private const int KEPT_KEY_BYTES = 16 * 1024;

    [ThreadStatic]
    private static BinaryFormReader? s_Spare;

    // The input, pinned for the length of the read.
    private byte* m_Data;
    private int m_Length;

    private Entry[] m_Entries = new Entry[INITIAL_ENTRIES];
    private int m_EntryCount;

    // The key table, with the bytes it was decoded from; a string found equal to a key the code
    // passes is replaced by that one, so the next look-up of the key is a reference comparison.
    private string[] m_Keys = System.Array.Empty<string>();
    private int m_KeyCount;
    private byte[] m_KeyBytes = System.Array.Empty<byte>();
    private int m_KeyByteCount = -1;

    // The open container: its entry, its count, and the entry after the last one found or read.
    private int m_Open;
    private int m_OpenEntries;
    private int m_CursorOrdinal;
    private int m_CursorEntry;

    private BinaryFormReader() : base(true) { }

    private ReadOnlySpan<byte> Data => new(m_Data, m_Length);

    /// <summary>Checks the data, then reads the records from it into the target.</summary>
    public static void Read<TTarget>(ReadOnlySpan<byte> inData, ref ReadBudget ioBudget, ref TTarget ioTarget)
        where TTarget : IReadTarget
    {
        BinaryFormReader reader = s_Spare ?? new BinaryFormReader();
        // A record that reads another one inside its own read gets a reader of its own.
        s_Spare = null;
        try
        {
            fixed (byte* data = inData)
            {
                reader.Begin(data, inData.Length);
                reader.Scan(ref ioBudget);
                ioTarget.ReadFrom(reader, reader.NodeAt(0));
            }
        }
        finally
        {
            reader.Release();
            s_Spare = reader;
        }
    }

    private void Begin(byte* inData, int inLength)
    {
        ResetRecordState();
        m_Data = inData;
        m_Length = inLength;
        m_EntryCount = 0;
        m_Open = -1;
        m_OpenEntries = 0;
        m_CursorOrdinal = 0;
        m_CursorEntry = 0;
    }

    private void Release()
    {
        // Nothing may reach the input once the call that pinned it has returned.
        m_Data = null;
        m_Length = 0;
        if (m_Entries.Length > KEPT_ENTRIES)
            m_Entries = new Entry[INITIAL_ENTRIES];
    }

    // ---- the check ----------------------------------------------------------------------------------

    private void Scan(ref ReadBudget ioBudget)
    {
        ReadOnlySpan<byte> data = Data;
        BinaryForm.Reader reader = new(data);
        if (!BinaryForm.HasMagic(data))
            throw new SerializerException("Not the binary form: the header is missing");
        reader.Position = BinaryForm.Magic.Length;
        byte container = reader.ReadByte();
        if (container != BinaryForm.CONTAINER_VERSION)
            throw new SerializerException("Binary form of container version " + container + " cannot be read (this build reads "
                + BinaryForm.CONTAINER_VERSION + ")");

        ScanKeys(ref reader, data, ref ioBudget);
        ioBudget.Value();
        ScanNode(ref reader, -1, 0, ref ioBudget);
        if (reader.Position != data.Length)
            throw new SerializerException("Binary form has " + (data.Length - reader.Position) + " unexpected bytes after the root");
    }

    private void ScanKeys(ref BinaryForm.Reader ioReader, ReadOnlySpan<byte> inData, ref ReadBudget ioBudget)
    {
        int keyCount = ioReader.ReadCount(1);
        ioBudget.Container(keyCount);
        int start = ioReader.Position;
        for (int i = 0; i < keyCount; i++)
        {
            ioBudget.Value();
            ioReader.SkipText(ref ioBudget, out _);
        }
        ReadOnlySpan<byte> table = inData[start..ioReader.Position];
        if (keyCount == m_KeyCount && table.Length == m_KeyByteCount && table.SequenceEqual(m_KeyBytes.AsSpan(0, m_KeyByteCount)))
            return;

        // New keys: decode them (each is valid UTF-8, checked above).
        if (m_Keys.Length < keyCount)
            m_Keys = new string[keyCount];
        int position = 0;
        for (int i = 0; i < keyCount; i++)
        {
            int length = (int)BinaryForm.ReadCheckedVarUInt(table, ref position);
            m_Keys[i] = length == 0 ? string.Empty : Encoding.UTF8.GetString(table.Slice(position, length));
            position += length;
        }
        m_KeyCount = keyCount;
        if (table.Length <= KEPT_KEY_BYTES)
        {
            if (m_KeyBytes.Length < table.Length)
                m_KeyBytes = new byte[Math.Max(table.Length, 256)];
            table.CopyTo(m_KeyBytes);
            m_KeyByteCount = table.Length;
        }
        else
        {
            m_KeyByteCount = -1;
        }
    }

    /// <summary>Checks one value and what is nested in it, in the order and with the errors and charges of the form.</summary>
    private void ScanNode(ref BinaryForm.Reader ioReader, int inKey, int inDepth, ref ReadBudget ioBudget)
    {
        int entry = AddEntry(inKey, ioReader.Position);
        NodeKind kind = (NodeKind)ioReader.ReadByte();
        switch (kind)
        {
            case NodeKind.Null:
            case NodeKind.False:
            case NodeKind.True:
                break;
            case NodeKind.Int:
                ioReader.ReadVarUInt();
                break;
            case NodeKind.Single:
                ioReader.Skip(4);
                break;
            case NodeKind.Double:
                ioReader.Skip(8);
                break;
            case NodeKind.String:
                ioReader.SkipText(ref ioBudget, out _);
                break;
            case NodeKind.Object:
            {
                if (inDepth >= MAX_DEPTH)
                    throw new SerializerException("Binary form nests deeper than " + MAX_DEPTH);
                // An entry takes at least two bytes: its key index and its tag.
                int count = ioReader.ReadCount(2);
                ioBudget.Container(count);
                for (int i = 0; i < count; i++)
                {
                    ulong index = ioReader.ReadVarUInt();
                    if (index >= (ulong)m_KeyCount)
                        throw new SerializerException("Binary form refers to key " + index + " of " + m_KeyCount);
                    ioBudget.Entry();
                    ScanNode(ref ioReader, (int)index, inDepth + 1, ref ioBudget);
                }
                break;
            }
            case NodeKind.Array:
            {
                if (inDepth >= MAX_DEPTH)
                    throw new SerializerException("Binary form nests deeper than " + MAX_DEPTH);
                int count = ioReader.ReadCount(1);
                ioBudget.Container(count);
                for (int i = 0; i < count; i++)
                {
                    ioBudget.Value();
                    ScanNode(ref ioReader, -1, inDepth + 1, ref ioBudget);
                }
                break;
            }
            default:
                throw new SerializerException("Binary form has an unknown value tag " + (byte)kind + " at byte " + (ioReader.Position - 1));
        }
        m_Entries[entry].Next = m_EntryCount;
    }

    private int AddEntry(int inKey, int inAt)
    {
        // Bounded by the budget: every entry was charged for before it is added.
        if (m_EntryCount == m_Entries.Length)
            System.Array.Resize(ref m_Entries, m_Entries.Length * 2);
        ref Entry entry = ref m_Entries[m_EntryCount];
        entry.Key = inKey;
        entry.At = inAt;
        return m_EntryCount++;
    }

    // ---- the values ---------------------------------------------------------------------------------

    /// <summary>The value of an entry; a record or array is its entry, opened with <see cref="Open"/>.</summary>
    private Node NodeAt(int inEntry)
    {
        ReadOnlySpan<byte> data = Data;
        int at = m_Entries[inEntry].At;
        NodeKind kind = (NodeKind)data[at++];
        switch (kind)
        {
            case NodeKind.False:
                return Node.Bool(false);
            case NodeKind.True:
                return Node.Bool(true);
            case NodeKind.Int:
            {
                ulong zigzag = BinaryForm.ReadCheckedVarUInt(data, ref at);
                return Node.Int((long)(zigzag >> 1) ^ -(long)(zigzag & 1));
            }
            case NodeKind.Single:
                return Node.Single(BinaryPrimitives.ReadSingleLittleEndian(data.Slice(at, 4)));
            case NodeKind.Double:
                return Node.Double(BinaryPrimitives.ReadDoubleLittleEndian(data.Slice(at, 8)));
            case NodeKind.String:
            {
                int length = (int)BinaryForm.ReadCheckedVarUInt(data, ref at);
                return Node.String(length == 0 ? string.Empty : Encoding.UTF8.GetString(data.Slice(at, length)));
            }
            case NodeKind.Object:
            case NodeKind.Array:
                return Node.Entry(kind, inEntry);
            default:
                return Node.Null;
        }
    }

    private int CountOf(int inEntry)
    {
        int at = m_Entries[inEntry].At + 1;
        return (int)BinaryForm.ReadCheckedVarUInt(Data, ref at);
    }

    private bool IsKey(int inKey, string inWanted)
    {
        string key = m_Keys[inKey];
        if (ReferenceEquals(key, inWanted))
            return true;
        if (!string.Equals(key, inWanted, StringComparison.Ordinal))
            return false;
        m_Keys[inKey] = inWanted;
        return true;
    }

    private protected override bool TryRead(string inKey, out Node outValue)
    {
        // From the entry after the last one found, round to it: records read their keys mostly in
        // the order they were written.
        int count = m_OpenEntries;
        int ordinal = m_CursorOrdinal;
        int entry = m_CursorEntry;
        for (int n = 0; n < count; n++)
        {
            if (ordinal == count)
            {
                ordinal = 0;
                entry = m_Open + 1;
            }
            ref Entry found = ref m_Entries[entry];
            if (IsKey(found.Key, inKey))
            {
                m_CursorOrdinal = ordinal + 1;
                m_CursorEntry = found.Next;
                outValue = NodeAt(entry);
                return true;
            }
            ordinal++;
            entry = found.Next;
        }
        outValue = default;
        return false;
    }

    private protected override bool Holds(string inKey)
    {
        for (int n = 0, entry = m_Open + 1; n < m_OpenEntries; n++, entry = m_Entries[entry].Next)
            if (string.Equals(m_Keys[m_Entries[entry].Key], inKey, StringComparison.Ordinal))
                return true;
        return false;
    }

    private protected override Frame Open(Node inContainer)
    {
        Frame outer = new(null, m_Open, m_OpenEntries, m_CursorOrdinal, m_CursorEntry);
        int entry = inContainer.EntryIndex;
        m_Open = entry;
        m_OpenEntries = CountOf(entry);
        m_CursorOrdinal = 0;
        m_CursorEntry = entry + 1;
        return outer;
    }

    private protected override void Close(in Frame inOuter)
    {
        m_Open = inOuter.A;
        m_OpenEntries = inOuter.B;
        m_CursorOrdinal = inOuter.C;
        m_CursorEntry = inOuter.D;
    }

    private protected override int OpenCount => m_OpenEntries;

    private protected override Node ReadNext(out string? outKey)
    {
        int entry = m_CursorEntry;
        ref Entry next = ref m_Entries[entry];
        outKey = next.Key < 0 ? null : m_Keys[next.Key];
        m_CursorOrdinal++;
        m_CursorEntry = next.Next;
        return NodeAt(entry);
    }

    // A reader writes nothing.
    private protected override void WriteValue(string? inKey, Node inValue, bool inAsAttribute) => throw new InvalidOperationException();
    private protected override void BeginWriteObject(string? inKey, bool inAsAttribute) => throw new InvalidOperationException();
    private protected override void EndWriteObject() => throw new InvalidOperationException();
    private protected override void BeginWriteArray(string? inKey, int inCount) => throw new InvalidOperationException();
    private protected override void EndWriteArray() => throw new InvalidOperationException();
}
