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
        if (inTime <= keys[0].Time)
            return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (inTime > keys[i].Time)
                continue;
            if (Mode == GradientMode.Fixed)
                return keys[i].Color;
            GradientColorKey a = keys[i - 1], b = keys[i];
            float span = b.Time - a.Time;
            float t = span <= 0f ? 1f : (inTime - a.Time) / span;
            return Color.LerpUnclamped(a.Color, b.Color, t);
        }
        return keys[^1].Color;
    }

    private float EvaluateAlpha(float inTime)
    {
        GradientAlphaKey[] keys = m_AlphaKeys;
        if (keys.Length == 0)
            return 1f;
        if (inTime <= keys[0].Time)
            return keys[0].Alpha;
        for (int i = 1; i < keys.Length; i++)
        {
            if (inTime > keys[i].Time)
                continue;
            if (Mode == GradientMode.Fixed)
                return keys[i].Alpha;
            GradientAlphaKey a = keys[i - 1], b = keys[i];
            float span = b.Time - a.Time;
            float t = span <= 0f ? 1f : (inTime - a.Time) / span;
            return a.Alpha + (b.Alpha - a.Alpha) * t;
        }
        return keys[^1].Alpha;
    }

    private static T[] SortedCopy<T>(T[]? inKeys, Func<T, float> inTime) =>
        inKeys is null ? Array.Empty<T>() : inKeys.OrderBy(inTime).ToArray();
}
