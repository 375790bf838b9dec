using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace ORVEN.Messaging;

/// <summary>
/// A map from message type to a record, for the look-ups every delivery makes (a type's record, a
/// node's block). Open addressing with linear probing over two flat arrays kept at most half full:
/// a look-up is a multiply, a shift and, nearly always, one comparison, where a general dictionary
/// costs a division, an entry chain and an equality call. An empty slot holds no value, so every
/// id, 0 included, is a valid key. The order of <see cref="CopyKeysTo"/> is unspecified.
/// </summary>
public sealed class MsgTypeMap<TValue> where TValue : class
{
    private const int MIN_CAPACITY = 4;

    private int[] m_Keys;
    private TValue?[] m_Values;
    private int m_Count;
    private int m_Shift;

    public MsgTypeMap(int inCapacity = MIN_CAPACITY)
    {
        int capacity = MIN_CAPACITY;
        while (capacity < inCapacity * 2)
            capacity *= 2;
        m_Keys = new int[capacity];
        m_Values = new TValue?[capacity];
        m_Shift = 32 - BitLog2(capacity);
    }

    public int Count => m_Count;

    public TValue this[MsgType inType]
    {
        get => Find(inType) ?? throw new KeyNotFoundException("No entry for " + (int)inType);
        set => Set(inType, value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public TValue? Find(MsgType inType)
    {
        int key = (int)inType;
        int[] keys = m_Keys;
        TValue?[] values = m_Values;
        int mask = keys.Length - 1;
        for (int i = Home(key); ; i = (i + 1) & mask)
        {
            TValue? value = values[i];
            if (value == null || keys[i] == key)
                return value;
        }
    }

    public bool TryGetValue(MsgType inType, [NotNullWhen(true)] out TValue? outValue)
    {
        outValue = Find(inType);
        return outValue != null;
    }

    public bool ContainsKey(MsgType inType) => Find(inType) != null;

    /// <summary>Adds the entry, or replaces the value of an existing one.</summary>
    public void Set(MsgType inType, TValue inValue)
    {
        ArgumentNullException.ThrowIfNull(inValue);
        if ((m_Count + 1) * 2 > m_Keys.Length)
            Grow();
        int key = (int)inType;
        int mask = m_Keys.Length - 1;
        int i = Home(key);
        while (m_Values[i] != null && m_Keys[i] != key)
            i = (i + 1) & mask;
        if (m_Values[i] == null)
            m_Count++;
        m_Keys[i] = key;
        m_Values[i] = inValue;
    }

    public bool Remove(MsgType inType)
    {
        int key = (int)inType;
        int mask = m_Keys.Length - 1;
        int hole = Home(key);
        while (true)
        {
            if (m_Values[hole] == null)
                return false;
            if (m_Keys[hole] == key)
                break;
            hole = (hole + 1) & mask;
        }

        // Backward shift: later entries of the probe run move into the hole when their home slot
        // does not lie between the hole and where they stand, so no look-up ever stops short.
        m_Values[hole] = null;
        m_Count--;
        for (int i = (hole + 1) & mask; m_Values[i] != null; i = (i + 1) & mask)
        {
            int home = Home(m_Keys[i]);
            bool stays = hole <= i ? hole < home && home <= i : hole < home || home <= i;
            if (stays)
                continue;
            m_Keys[hole] = m_Keys[i];
            m_Values[hole] = m_Values[i];
            m_Values[i] = null;
            hole = i;
        }
        return true;
    }

    public void Clear()
    {
        Array.Clear(m_Values);
        m_Count = 0;
    }

    /// <summary>Copies the keys into an array of at least <see cref="Count"/> entries.</summary>
    public void CopyKeysTo(MsgType[] ioTypes)
    {
        int n = 0;
        for (int i = 0; i < m_Values.Length; i++)
        {
            if (m_Values[i] != null)
                ioTypes[n++] = new MsgType(m_Keys[i]);
        }
    }

    /// <summary>The keys, in a new array (re-parenting and destruction walk a copy).</summary>
    public MsgType[] KeysToArray()
    {
        var types = new MsgType[m_Count];
        CopyKeysTo(types);
        return types;
    }

    // Fibonacci hashing: declared ids are hashes already, but ids made by hand (tests, scene data)
    // may be small or sequential; the multiply spreads them over the high bits either way.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Home(int inKey) => (int)(((uint)inKey * 0x9E3779B9u) >> m_Shift);

    private void Grow()
    {
        int[] keys = m_Keys;
        TValue?[] values = m_Values;
        m_Keys = new int[keys.Length * 2];
        m_Values = new TValue?[keys.Length * 2];
        m_Shift--;
        m_Count = 0;
        for (int i = 0; i < keys.Length; i++)
        {
            if (values[i] != null)
                Set(new MsgType(keys[i]), values[i]!);
        }
    }

    private static int BitLog2(int inPowerOfTwo) => System.Numerics.BitOperations.Log2((uint)inPowerOfTwo);
}
