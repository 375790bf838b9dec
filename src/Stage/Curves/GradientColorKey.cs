namespace Stage;

/// <summary>A colour of a <see cref="Gradient"/> at a time from 0 to 1 (its alpha is ignored).</summary>
public struct GradientColorKey(Color inColor, float inTime) : IGradientKey
{
    public Color Color = inColor;
    public float Time = inTime;

    readonly float IGradientKey.Time => Time;
}
