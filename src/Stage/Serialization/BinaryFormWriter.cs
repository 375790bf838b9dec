using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Stage.Serialization;

/// <summary>
/// Writes the binary form straight from the record calls: the body goes into a buffer kept from
/// one write to the next, the keys into a table of their own, and the two are put together behind
/// the header at the end. A record's entry count is known only when it ends, so one byte is kept
/// for it and the body moves up in the rare case that the count needs more.
/// </summary>
internal sealed class BinaryFormWriter : Serializer
{
    public delegate TResult Finish<TResult>(ReadOnlySpan<byte> inBytes);

    private const string ROOT_KEY = "(root)";
    private const int INITIAL_BYTES = 4096;
    // A buffer that grew past this is let go after the write, so one large save does not stay in memory.
    private const int KEPT_BYTES = 4 * 1024 * 1024;
    // Past this many distinct key texts the key tables start over (map keys made at run time pile up).
    private const int KEPT_KEYS = 4096;

    [ThreadStatic]
    private static BinaryFormWriter? s_Spare;

    private byte[] m_Body = new byte[INITIAL_BYTES];
    private int m_Length;

    // Keys of this write, in the order they first appear, as the key table's bytes.
    private byte[] m_KeyBytes = new byte[1024];
    private int m_KeyLength;
    private int m_KeyCount;

    // Key texts seen by this writer, kept across writes: a key string's text id by reference (the
    // keys of records are the same literals every time, so this finds them without hashing their
    // text), the text ids by text, and for each text id its index in the current write.
    private string?[] m_Refs = new string?[256];
    private int[] m_RefTexts = new int[256];
    private int m_RefCount;
    private readonly Dictionary<string, int> m_TextIds = new(StringComparer.Ordinal);
    private int[] m_TextStamps = new int[128];
    private int[] m_TextIndices = new int[128];
    private int m_Stamp;

    // The records and maps being written: where each one's entry count goes, and its count so far.
    private int[] m_OpenAt = new int[16];
    private int[] m_OpenEntries = new int[16];
    private int m_OpenDepth;
    private int m_Entries;

    private BinaryFormWriter() : base(false) { }

    /// <summary>Writes the record and hands the bytes (valid only during the call) to <paramref name="inFinish"/>.</summary>
    public static TResult Write<T, TResult>(ref T ioRecord, Finish<TResult> inFinish) where T : ISerializedObject
    {
        BinaryFormWriter writer = s_Spare ?? new BinaryFormWriter();
        // A record that writes another one inside its own write gets a writer of its own.
        s_Spare = null;
        try
        {
            writer.Begin();
            writer.WriteRecord(null, ROOT_KEY, ref ioRecord);
            return writer.Finished(inFinish);
        }
        finally
        {
            writer.Release();
            s_Spare = writer;
        }
    }

    private void Begin()
    {
        ResetRecordState();
        m_Length = 0;
        m_KeyLength = 0;
        m_KeyCount = 0;
        m_OpenDepth = 0;
        m_Entries = 0;
        if (m_TextIds.Count > KEPT_KEYS)
        {
            m_TextIds.Clear();
            System.Array.Clear(m_Refs);
            m_RefCount = 0;
        }
        if (++m_Stamp == int.MaxValue)
        {
            System.Array.Clear(m_TextStamps);
            m_Stamp = 1;
        }
    }

    private void Release()
    {
        if (m_Body.Length > KEPT_BYTES)
            m_Body = new byte[INITIAL_BYTES];
        if (m_KeyBytes.Length > KEPT_BYTES)
            m_KeyBytes = new byte[1024];
    }

    private TResult Finished<TResult>(Finish<TResult> inFinish)
    {
        int header = BinaryForm.Magic.Length + 1 + BinaryForm.VarUIntLength((ulong)m_KeyCount);
        int total = header + m_KeyLength + m_Length;
        // Put together in the body's own buffer: the body moves up behind the header and keys.
        int front = header + m_KeyLength;
        Reserve(front);
        m_Body.AsSpan(0, m_Length).CopyTo(m_Body.AsSpan(front));
        Span<byte> output = m_Body.AsSpan(0, total);
        BinaryForm.Magic.CopyTo(output);
        output[BinaryForm.Magic.Length] = BinaryForm.CONTAINER_VERSION;
        BinaryForm.WriteVarUInt(output[(BinaryForm.Magic.Length + 1)..], (ulong)m_KeyCount);
        m_KeyBytes.AsSpan(0, m_KeyLength).CopyTo(output[header..]);
        return inFinish(output);
    }

    // ---- the body -----------------------------------------------------------------------------------

    /// <summary>Makes room for <paramref name="inCount"/> more bytes after the body.</summary>
    private void Reserve(int inCount)
    {
        if (m_Length + inCount > m_Body.Length)
            System.Array.Resize(ref m_Body, Math.Max(m_Body.Length * 2, m_Length + inCount));
    }

    private void WriteByte(byte inValue)
    {
        if (m_Length == m_Body.Length)
            Reserve(1);
        m_Body[m_Length++] = inValue;
    }

    private void WriteVarUInt(ulong inValue)
    {
        if (inValue < 0x80)
        {
            WriteByte((byte)inValue);
            return;
        }
        Reserve(10);
        m_Length += BinaryForm.WriteVarUInt(m_Body.AsSpan(m_Length), inValue);
    }

    private void WriteText(string inValue)
    {
        int most = (inValue.Length + 1) * 3;
        if (most < 0x80)
        {
            // Short enough that the length fits one byte whatever the text: encode once, in place.
            Reserve(1 + most);
            int written = Encoding.UTF8.GetBytes(inValue, m_Body.AsSpan(m_Length + 1));
            m_Body[m_Length] = (byte)written;
            m_Length += 1 + written;
            return;
        }
        int count = Encoding.UTF8.GetByteCount(inValue);
        WriteVarUInt((ulong)count);
        Reserve(count);
        m_Length += Encoding.UTF8.GetBytes(inValue, m_Body.AsSpan(m_Length));
    }

    private void WriteKey(string? inKey)
    {
        if (inKey is null)
            return;
        WriteVarUInt((ulong)KeyIndex(inKey));
        m_Entries++;
    }

    private protected override void WriteValue(string? inKey, Node inValue, bool inAsAttribute)
    {
        WriteKey(inKey);
        WriteByte((byte)inValue.Kind);
        switch (inValue.Kind)
        {
            case NodeKind.Int:
                long value = inValue.AsInt;
                WriteVarUInt((ulong)((value << 1) ^ (value >> 63)));
                break;
            case NodeKind.Single:
                Reserve(4);
                BinaryPrimitives.WriteSingleLittleEndian(m_Body.AsSpan(m_Length), inValue.AsSingle);
                m_Length += 4;
                break;
            case NodeKind.Double:
                Reserve(8);
                BinaryPrimitives.WriteDoubleLittleEndian(m_Body.AsSpan(m_Length), inValue.AsDouble);
                m_Length += 8;
                break;
            case NodeKind.String:
                WriteText(inValue.AsString);
                break;
            case NodeKind.NumberText:
                throw new InvalidOperationException("A number kept as text cannot be written in binary");
        }
    }

    private protected override void BeginWriteObject(string? inKey, bool inAsAttribute)
    {
        WriteKey(inKey);
        WriteByte((byte)NodeKind.Object);
        if (m_OpenDepth == m_OpenAt.Length)
        {
            System.Array.Resize(ref m_OpenAt, m_OpenDepth * 2);
            System.Array.Resize(ref m_OpenEntries, m_OpenDepth * 2);
        }
        m_OpenAt[m_OpenDepth] = m_Length;
        m_OpenEntries[m_OpenDepth] = m_Entries;
        m_OpenDepth++;
        m_Entries = 0;
        // The count's byte, filled in when the record ends.
        WriteByte(0);
    }

    private protected override void EndWriteObject()
    {
        m_OpenDepth--;
        int at = m_OpenAt[m_OpenDepth];
        ulong count = (ulong)m_Entries;
        m_Entries = m_OpenEntries[m_OpenDepth];
        if (count < 0x80)
        {
            m_Body[at] = (byte)count;
            return;
        }
        int extra = BinaryForm.VarUIntLength(count) - 1;
        Reserve(extra);
        m_Body.AsSpan(at + 1, m_Length - at - 1).CopyTo(m_Body.AsSpan(at + 1 + extra));
        m_Length += extra;
        BinaryForm.WriteVarUInt(m_Body.AsSpan(at), count);
    }

    private protected override void BeginWriteArray(string? inKey, int inCount)
    {
        WriteKey(inKey);
        WriteByte((byte)NodeKind.Array);
        WriteVarUInt((ulong)inCount);
    }

    private protected override void EndWriteArray() { }

    // ---- keys ---------------------------------------------------------------------------------------

    /// <summary>The key's index in this write's key table; a key seen first is added to it.</summary>
    private int KeyIndex(string inKey)
    {
        int text = TextIdOf(inKey);
        if (m_TextStamps[text] == m_Stamp)
            return m_TextIndices[text];
        m_TextStamps[text] = m_Stamp;
        m_TextIndices[text] = m_KeyCount;
        AddToKeyTable(inKey);
        return m_KeyCount++;
    }

    private int TextIdOf(string inKey)
    {
        int mask = m_Refs.Length - 1;
        int slot = RuntimeHelpers.GetHashCode(inKey) & mask;
        while (true)
        {
            string? seen = m_Refs[slot];
            if (ReferenceEquals(seen, inKey))
                return m_RefTexts[slot];
            if (seen is null)
                break;
            slot = (slot + 1) & mask;
        }

        // A string not seen before: its text may be, under another reference.
        if (!m_TextIds.TryGetValue(inKey, out int text))
        {
            text = m_TextIds.Count;
            m_TextIds.Add(inKey, text);
            if (text == m_TextStamps.Length)
            {
                System.Array.Resize(ref m_TextStamps, text * 2);
                System.Array.Resize(ref m_TextIndices, text * 2);
            }
            m_TextStamps[text] = 0;
        }
        if (2 * (m_RefCount + 1) > m_Refs.Length)
        {
            GrowRefs();
            return TextIdOf(inKey);
        }
        m_Refs[slot] = inKey;
        m_RefTexts[slot] = text;
        m_RefCount++;
        return text;
    }

    private void GrowRefs()
    {
        string?[] refs = m_Refs;
        int[] texts = m_RefTexts;
        m_Refs = new string?[refs.Length * 2];
        m_RefTexts = new int[refs.Length * 2];
        int mask = m_Refs.Length - 1;
        for (int i = 0; i < refs.Length; i++)
        {
            if (refs[i] is not { } key)
                continue;
            int slot = RuntimeHelpers.GetHashCode(key) & mask;
            while (m_Refs[slot] is not null)
                slot = (slot + 1) & mask;
            m_Refs[slot] = key;
            m_RefTexts[slot] = texts[i];
        }
    }

    private void AddToKeyTable(string inKey)
    {
        int count = Encoding.UTF8.GetByteCount(inKey);
        int needed = m_KeyLength + 10 + count;
        if (needed > m_KeyBytes.Length)
            System.Array.Resize(ref m_KeyBytes, Math.Max(m_KeyBytes.Length * 2, needed));
        m_KeyLength += BinaryForm.WriteVarUInt(m_KeyBytes.AsSpan(m_KeyLength), (ulong)count);
        m_KeyLength += Encoding.UTF8.GetBytes(inKey, m_KeyBytes.AsSpan(m_KeyLength));
    }

    // A writer reads nothing.
    private protected override bool TryRead(string inKey, out Node outValue) => throw new InvalidOperationException();
    private protected override bool Holds(string inKey) => false;
    private protected override Frame Open(Node inContainer) => throw new InvalidOperationException();
    private protected override void Close(in Frame inOuter) => throw new InvalidOperationException();
    private protected override int OpenCount => throw new InvalidOperationException();
    private protected override Node ReadNext(out string? outKey) => throw new InvalidOperationException();
}
