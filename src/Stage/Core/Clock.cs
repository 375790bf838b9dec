namespace Stage;

/// <summary>
/// Frame time of the running engine. The host or a test steps frames with a fixed delta, so time
/// never comes from the machine.
/// </summary>
public static class Clock
{
    private static float s_TimeScale = 1f;

    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    public static float Time { get; private set; }
    public static float UnscaledTime { get; private set; }
    public static double RealTime { get; private set; }
    public static int FrameCount { get; private set; }

    /// <summary>The scaled delta never exceeds this, however long a frame took.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static float TimeScale
    {
        get => s_TimeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.");
            s_TimeScale = value;
        }
    }

    internal static void Advance(float inDelta)
    {
        if (inDelta < 0f || float.IsNaN(inDelta))
            throw new ArgumentOutOfRangeException(nameof(inDelta), "A frame cannot go back in time.");
        FrameCount++;
        UnscaledDeltaTime = inDelta;
        UnscaledTime += inDelta;
        RealTime += inDelta;
        DeltaTime = MathF.Min(inDelta, MaximumDeltaTime) * s_TimeScale;
        Time += DeltaTime;
    }

    internal static void Reset()
    {
        s_TimeScale = 1f;
        DeltaTime = UnscaledDeltaTime = Time = UnscaledTime = 0f;
        RealTime = 0;
        FrameCount = 0;
        MaximumDeltaTime = 1f / 3f;
    }
}

/// <summary>The calendar clock; a test or the host can set <see cref="Source"/>.</summary>
public static class WallClock
{
    [ResetOnShutdown]
    public static Func<DateTime>? Source;

    public static DateTime UtcNow => Source is { } source ? source() : DateTime.UtcNow;

    public static DateTime Now => UtcNow.ToLocalTime();
}
