namespace Stage;

/// <summary>
/// The frame time of one engine. The host or a test steps frames with a fixed delta, so time never
/// comes from the machine. The static <see cref="Clock"/> reads the running engine's.
/// </summary>
public sealed class FrameClock : IFrameClock
{
    private float m_TimeScale = 1f;

    internal FrameClock() { }

    public int FrameCount { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float Time { get; private set; }
    public float UnscaledTime { get; private set; }
    public double RealTime { get; private set; }

    /// <summary>The scaled delta never exceeds this, however long a frame took.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => m_TimeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.");
            m_TimeScale = value;
        }
    }

    internal void Advance(float inDelta)
    {
        if (inDelta < 0f || float.IsNaN(inDelta))
            throw new ArgumentOutOfRangeException(nameof(inDelta), "A frame cannot go back in time.");
        FrameCount++;
        UnscaledDeltaTime = inDelta;
        UnscaledTime += inDelta;
        RealTime += inDelta;
        DeltaTime = MathF.Min(inDelta, MaximumDeltaTime) * m_TimeScale;
        Time += DeltaTime;
    }
}
