namespace Stage;

/// <summary>An alpha of a <see cref="Gradient"/> at a time from 0 to 1.</summary>
public struct GradientAlphaKey(float inAlpha, float inTime) : IGradientKey
{
    public float Alpha = inAlpha;
    public float Time = inTime;

    readonly float IGradientKey.Time => Time;
}
