namespace Stage.Audio;

/// <summary>
/// A keyframed curve: cubic Hermite between neighbouring keys, using the left key's out-tangent and
/// the right key's in-tangent. Before the first key and after the last it holds their values; an
/// infinite tangent makes a step that holds the left value.
/// </summary>
public sealed class KeyframeCurve
{
    private readonly List<Key> m_Keys = new();

    public int Length => m_Keys.Count;

    public Key this[int inIndex] => m_Keys[inIndex];

    /// <summary>Inserts a key in time order; a key at an existing time is placed after it.</summary>
    public void AddKey(Key inKey)
    {
        int index = m_Keys.Count;
        while (index > 0 && m_Keys[index - 1].Time > inKey.Time)
            index--;
        m_Keys.Insert(index, inKey);
    }

    public void AddKey(float inTime, float inValue) => AddKey(new Key(inTime, inValue, 0f, 0f));

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static KeyframeCurve Linear(float inTime0, float inValue0, float inTime1, float inValue1)
    {
        var curve = new KeyframeCurve();
        float slope = inTime1 == inTime0 ? 0f : (inValue1 - inValue0) / (inTime1 - inTime0);
        curve.AddKey(new Key(inTime0, inValue0, slope, slope));
        curve.AddKey(new Key(inTime1, inValue1, slope, slope));
        return curve;
    }

    public float Evaluate(float inTime)
    {
        int count = m_Keys.Count;
        if (count == 0)
            return 0f;
        Key first = m_Keys[0];
        if (count == 1 || inTime <= first.Time || float.IsNaN(inTime))
            return first.Value;
        Key last = m_Keys[count - 1];
        if (inTime >= last.Time)
            return last.Value;

        int right = 1;
        while (m_Keys[right].Time < inTime)
            right++;
        Key k0 = m_Keys[right - 1];
        Key k1 = m_Keys[right];
        float span = k1.Time - k0.Time;
        if (span <= 0f)
            return k1.Value;
        if (float.IsInfinity(k0.OutTangent) || float.IsInfinity(k1.InTangent))
            return k0.Value;

        float s = (inTime - k0.Time) / span;
        float s2 = s * s;
        float s3 = s2 * s;
        float m0 = k0.OutTangent * span;
        float m1 = k1.InTangent * span;
        return (2f * s3 - 3f * s2 + 1f) * k0.Value + (s3 - 2f * s2 + s) * m0 + (-2f * s3 + 3f * s2) * k1.Value + (s3 - s2) * m1;
    }

    public struct Key
    {
        public float Time;
        public float Value;
        public float InTangent;
        public float OutTangent;
        public int TangentMode;

        public Key(float inTime, float inValue, float inInTangent, float inOutTangent)
        {
            Time = inTime;
            Value = inValue;
            InTangent = inInTangent;
            OutTangent = inOutTangent;
            TangentMode = 0;
        }
    }
}
