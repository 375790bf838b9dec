namespace ORVEN.Core;

/// <summary>
/// A curve of float over float through keys, straight between neighbouring keys and flat beyond
/// the first and the last. Stands for the engine's animation curve in the tuning.
/// </summary>
public sealed class Curve
{
    public readonly struct Key(float inTime, float inValue)
    {
        public readonly float Time = inTime;
        public readonly float Value = inValue;
    }

    private readonly Key[] m_Keys;

    public Curve(params Key[] inKeys)
    {
        m_Keys = (Key[])inKeys.Clone();
        System.Array.Sort(m_Keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public static Curve Linear(float inTimeStart, float inValueStart, float inTimeEnd, float inValueEnd) =>
        new(new Key(inTimeStart, inValueStart), new Key(inTimeEnd, inValueEnd));

    public IReadOnlyList<Key> Keys => m_Keys;

    public float Evaluate(float inTime)
    {
        Key[] keys = m_Keys;
        if (keys.Length == 0)
            return 0f;
        if (inTime <= keys[0].Time)
            return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            Key b = keys[i];
            if (inTime <= b.Time)
            {
                Key a = keys[i - 1];
                float span = b.Time - a.Time;
                if (span <= 0f)
                    return b.Value;
                return a.Value + (b.Value - a.Value) * ((inTime - a.Time) / span);
            }
        }
        return keys[^1].Value;
    }
}
