/*
 * Appends bytes, variable-length integers, little-endian floats and length-prefixed UTF-8 text to
 * one growing array. Each write gets room from Reserve, fills it, then advances m_Length, which
 * marks the end of the valid bytes.
 */
using System.Buffers.Binary;
using System.Text;

namespace Stage.Serialization;

/// <summary>A growable byte array for the binary form's writer.</summary>
internal sealed class ByteBuffer
{
    private byte[] m_Bytes;
    private int m_Length;

    public ByteBuffer(int inCapacity = 1024) => m_Bytes = new byte[Math.Max(16, inCapacity)];

    public int Length => m_Length;

    /// <summary>
    /// A view of the live array, not a copy: after a later write grows the buffer, it still shows
    /// the old array.
    /// </summary>
    public ReadOnlySpan<byte> Span => m_Bytes.AsSpan(0, m_Length);

    public byte[] ToArray() => m_Bytes.AsSpan(0, m_Length).ToArray();

    /// <summary>
    /// Leaves m_Length alone, so the caller must add what it wrote or the next write overwrites it.
    /// </summary>
    private Span<byte> Reserve(int inCount)
    {
        if (m_Length + inCount > m_Bytes.Length)
            System.Array.Resize(ref m_Bytes, Math.Max(m_Bytes.Length * 2, m_Length + inCount));
        return m_Bytes.AsSpan(m_Length, inCount);
    }

    public void WriteByte(byte inValue)
    {
        Reserve(1)[0] = inValue;
        m_Length++;
    }

    public void Write(ReadOnlySpan<byte> inBytes)
    {
        inBytes.CopyTo(Reserve(inBytes.Length));
        m_Length += inBytes.Length;
    }

    public void WriteVarUInt(ulong inValue)
    {
        // Ten bytes hold any ulong at seven bits each; 300 becomes AC 02, low bits first.
        Span<byte> span = Reserve(10);
        int i = 0;
        while (inValue >= 0x80)
        {
            span[i++] = (byte)(inValue | 0x80);
            inValue >>= 7;
        }
        span[i++] = (byte)inValue;
        m_Length += i;
    }

    public void WriteSingle(float inValue)
    {
        BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), inValue);
        m_Length += 4;
    }

    public void WriteDouble(double inValue)
    {
        BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), inValue);
        m_Length += 8;
    }

    public void WriteString(string inValue)
    {
        // The prefix counts UTF-8 bytes, not chars: "é" is stored as 02 C3 A9.
        int count = Encoding.UTF8.GetByteCount(inValue);
        WriteVarUInt((ulong)count);
        Encoding.UTF8.GetBytes(inValue, Reserve(count));
        m_Length += count;
    }
}
