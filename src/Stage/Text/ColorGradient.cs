namespace Stage.Text;

/// <summary>
/// A colour gradient over 0..1: colour keys blended linearly between their times; before the first
/// key and after the last the end colours hold.
/// </summary>
public sealed class ColorGradient
{
    public readonly struct Key
    {
        public readonly float Time;
        public readonly Color Color;

        public Key(float inTime, Color inColor)
        {
            Time = inTime;
            Color = inColor;
        }
    }

    private readonly Key[] m_Keys;

    /// <summary>Keys in any order; they are sorted by time.</summary>
    public ColorGradient(params Key[] inKeys)
    {
        m_Keys = (Key[])inKeys.Clone();
        Array.Sort(m_Keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public static ColorGradient Between(Color inFrom, Color inTo) => new(new Key(0f, inFrom), new Key(1f, inTo));

    public Color Evaluate(float inTime)
    {
        Key[] keys = m_Keys;
        if (keys.Length == 0)
            return Color.White;
        if (inTime <= keys[0].Time)
            return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (inTime <= keys[i].Time)
            {
                float span = keys[i].Time - keys[i - 1].Time;
                float t = span > 0f ? (inTime - keys[i - 1].Time) / span : 1f;
                return Color.LerpUnclamped(keys[i - 1].Color, keys[i].Color, t);
            }
        }
        return keys[^1].Color;
    }
}
