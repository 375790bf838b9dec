using Stage;

namespace Stage.Testing;

/// <summary>A frame clock stepped by hand: each <see cref="Advance"/> is one frame.</summary>
public sealed class ManualClock : IFrameClock
{
    private float m_TimeScale = 1f;

    public int FrameCount { get; private set; }

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scales the game time of the frames stepped from now on, as the engine's time scale does.</summary>
    public float TimeScale
    {
        get => m_TimeScale;
        set => m_TimeScale = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.");
    }

    public void Advance(float inDelta)
    {
        if (!(inDelta >= 0f))
            throw new ArgumentOutOfRangeException(nameof(inDelta), "A frame cannot go back in time.");
        FrameCount++;
        UnscaledDeltaTime = inDelta;
        DeltaTime = inDelta * m_TimeScale;
    }
}
