namespace Stage.Audio;

/// <summary>A low-pass filter on the object's source: only its switch and cutoff are kept.</summary>
public sealed class AudioLowPassFilter : SceneComponent
{
    private float m_CutoffFrequency = 5000f;

    /// <summary>Hz, kept within 10 to 22000 as a real filter would.</summary>
    public float CutoffFrequency
    {
        get => m_CutoffFrequency;
        set => m_CutoffFrequency = Math.Clamp(value, 10f, 22000f);
    }
}
