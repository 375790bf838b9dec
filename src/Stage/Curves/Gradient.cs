namespace Stage;

/// <summary>
/// Colour over a time from 0 to 1, from colour keys (red, green, blue) and alpha keys, each kind
/// interpolated on its own and clamped outside its keys. A new gradient is opaque white.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] m_ColorKeys = { new(Color.White, 0f), new(Color.White, 1f) };
    private GradientAlphaKey[] m_AlphaKeys = { new(1f, 0f), new(1f, 1f) };

    public GradientMode Mode { get; set; }

    /// <summary>A copy of the colour keys; setting replaces them (sorted by time).</summary>
    public GradientColorKey[] ColorKeys
    {
        get => (GradientColorKey[])m_ColorKeys.Clone();
        set => m_ColorKeys = SortedCopy(value, static k => k.Time);
    }

    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])m_AlphaKeys.Clone();
        set => m_AlphaKeys = SortedCopy(value, static k => k.Time);
    }

    public void SetKeys(GradientColorKey[] inColorKeys, GradientAlphaKey[] inAlphaKeys)
    {
        ColorKeys = inColorKeys;
        AlphaKeys = inAlphaKeys;
    }

    public Color Evaluate(float inTime)
    {
        Color c = EvaluateColor(inTime);
        c.a = EvaluateAlpha(inTime);
        return c;
    }

    private Color EvaluateColor(float inTime)
    {
        GradientColorKey[] keys = m_ColorKeys;
        if (keys.Length == 0)
            return Color.White;
        int i = Locate(keys, inTime, out bool blend, out float t);
        return blend ? Color.LerpUnclamped(keys[i - 1].Color, keys[i].Color, t) : keys[i].Color;
    }

    private float EvaluateAlpha(float inTime)
    {
        GradientAlphaKey[] keys = m_AlphaKeys;
        if (keys.Length == 0)
            return 1f;
        int i = Locate(keys, inTime, out bool blend, out float t);
        return blend ? keys[i - 1].Alpha + (keys[i].Alpha - keys[i - 1].Alpha) * t : keys[i].Alpha;
    }

    /// <summary>
    /// The first key at or after the time (the last key after them all). With <paramref name="outBlend"/>
    /// the value lies <paramref name="outT"/> of the way from the key before it; without, it is the
    /// key's own: before the first key, after the last, and in fixed mode.
    /// </summary>
    private int Locate<TKey>(TKey[] inKeys, float inTime, out bool outBlend, out float outT) where TKey : struct, IGradientKey
    {
        outBlend = false;
        outT = 0f;
        if (inTime <= inKeys[0].Time)
            return 0;
        for (int i = 1; i < inKeys.Length; i++)
        {
            if (inTime > inKeys[i].Time)
                continue;
            if (Mode != GradientMode.Fixed)
            {
                float from = inKeys[i - 1].Time;
                float span = inKeys[i].Time - from;
                outT = span <= 0f ? 1f : (inTime - from) / span;
                outBlend = true;
            }
            return i;
        }
        return inKeys.Length - 1;
    }

    /// <summary>
    /// The keys by time, those at the same time in the order given. A gradient has a handful of
    /// keys: an insertion sort, with none of the generic sorting code a first scene would compile.
    /// </summary>
    private static T[] SortedCopy<T>(T[]? inKeys, Func<T, float> inTime)
    {
        if (inKeys is null)
            return [];
        var sorted = (T[])inKeys.Clone();
        for (int i = 1; i < sorted.Length; i++)
        {
            T key = sorted[i];
            float time = inTime(key);
            int j = i - 1;
            for (; j >= 0 && inTime(sorted[j]).CompareTo(time) > 0; j--)
                sorted[j + 1] = sorted[j];
            sorted[j + 1] = key;
        }
        return sorted;
    }
}
