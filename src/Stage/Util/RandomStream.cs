namespace Stage.Util;

/// <summary>
/// A small seeded generator (xoshiro128**, seeded through SplitMix64). Its sequence depends only
/// on the seed, never on the runtime, so a seeded run repeats exactly.
/// </summary>
public sealed class RandomStream
{
    private uint m_S0, m_S1, m_S2, m_S3;

    public RandomStream(int inSeed) => Reset(inSeed);

    public void Reset(int inSeed)
    {
        ulong x = (ulong)(uint)inSeed;
        m_S0 = Split(ref x);
        m_S1 = Split(ref x);
        m_S2 = Split(ref x);
        m_S3 = Split(ref x);
    }

    private static uint Split(ref ulong ioState)
    {
        ulong z = ioState += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (uint)((z ^ (z >> 31)) >> 16);
    }

    public uint NextUInt()
    {
        uint result = BitRotate(m_S1 * 5, 7) * 9;
        uint t = m_S1 << 9;
        m_S2 ^= m_S0;
        m_S3 ^= m_S1;
        m_S1 ^= m_S2;
        m_S0 ^= m_S3;
        m_S2 ^= t;
        m_S3 = BitRotate(m_S3, 11);
        return result;
    }

    private static uint BitRotate(uint inValue, int inBits) => (inValue << inBits) | (inValue >> (32 - inBits));

    /// <summary>A float in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>A float in [0, 1], both ends reachable.</summary>
    public float NextFloatInclusive() => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>An integer in [inMin, inMax); inMin when the range is empty.</summary>
    public int NextInt(int inMin, int inMax)
    {
        if (inMax <= inMin)
            return inMin;
        ulong range = (ulong)((long)inMax - inMin);
        // Multiply-shift keeps the draw unbiased enough for game use and costs one draw.
        return (int)(inMin + (long)((NextUInt() * range) >> 32));
    }
}
