namespace Stage;

/// <summary>
/// A curve through keys in time order: between two keys a cubic Hermite segment shaped by the
/// first key's out-tangent and the second's in-tangent; an infinite tangent holds the left value
/// (a step). Before the first key and after the last the curve is clamped to their values.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] m_Keys;

    public AnimationCurve(params Keyframe[] inKeys)
    {
        m_Keys = Sorted(inKeys);
    }

    /// <summary>A copy of the keys; setting replaces them (sorted by time).</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])m_Keys.Clone();
        set => m_Keys = Sorted(value);
    }

    public int Length => m_Keys.Length;

    public Keyframe this[int inIndex] => m_Keys[inIndex];

    /// <summary>The straight line through two keys.</summary>
    public static AnimationCurve Linear(float inTimeStart, float inValueStart, float inTimeEnd, float inValueEnd)
    {
        float slope = inTimeEnd == inTimeStart ? 0f : (inValueEnd - inValueStart) / (inTimeEnd - inTimeStart);
        return new AnimationCurve(
            new Keyframe(inTimeStart, inValueStart, 0f, slope),
            new Keyframe(inTimeEnd, inValueEnd, slope, 0f));
    }

    /// <summary>An S-curve between two keys with flat tangents.</summary>
    public static AnimationCurve EaseInOut(float inTimeStart, float inValueStart, float inTimeEnd, float inValueEnd) =>
        new(new Keyframe(inTimeStart, inValueStart), new Keyframe(inTimeEnd, inValueEnd));

    public static AnimationCurve Constant(float inTimeStart, float inTimeEnd, float inValue) =>
        new(new Keyframe(inTimeStart, inValue), new Keyframe(inTimeEnd, inValue));

    /// <summary>Adds a key and returns its index; a key at a time already keyed is refused (-1).</summary>
    public int AddKey(Keyframe inKey)
    {
        int index = 0;
        while (index < m_Keys.Length && m_Keys[index].Time < inKey.Time)
            index++;
        if (index < m_Keys.Length && m_Keys[index].Time == inKey.Time)
            return -1;
        var keys = new Keyframe[m_Keys.Length + 1];
        Array.Copy(m_Keys, keys, index);
        keys[index] = inKey;
        Array.Copy(m_Keys, index, keys, index + 1, m_Keys.Length - index);
        m_Keys = keys;
        return index;
    }

    public int AddKey(float inTime, float inValue) => AddKey(new Keyframe(inTime, inValue));

    public void RemoveKey(int inIndex)
    {
        var keys = new List<Keyframe>(m_Keys);
        keys.RemoveAt(inIndex);
        m_Keys = keys.ToArray();
    }

    public float Evaluate(float inTime)
    {
        Keyframe[] keys = m_Keys;
        int count = keys.Length;
        if (count == 0)
            return 0f;
        if (count == 1 || inTime <= keys[0].Time)
            return keys[0].Value;
        if (inTime >= keys[count - 1].Time)
            return keys[count - 1].Value;

        // Last key at or before the time.
        int low = 0, high = count - 1;
        while (high - low > 1)
        {
            int mid = (low + high) >> 1;
            if (keys[mid].Time <= inTime)
                low = mid;
            else
                high = mid;
        }
        Keyframe a = keys[low], b = keys[high];
        float span = b.Time - a.Time;
        if (span <= 0f)
            return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
            return a.Value;
        float s = (inTime - a.Time) / span;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }

    private static Keyframe[] Sorted(Keyframe[]? inKeys)
    {
        if (inKeys is null || inKeys.Length == 0)
            return Array.Empty<Keyframe>();
        // OrderBy is stable, so keys given in order keep it even with equal times.
        return inKeys.OrderBy(static k => k.Time).ToArray();
    }
}
