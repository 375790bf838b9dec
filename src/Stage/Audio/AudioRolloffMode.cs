namespace Stage.Audio;

/// <summary>How a spatial source fades with distance.</summary>
public enum AudioRolloffMode
{
    Logarithmic = 0,
    Linear = 1,
    Custom = 2,
}
