namespace Stage;

/// <summary>
/// The running engine's <see cref="FrameClock"/>. Between engines it keeps the last one's values
/// until the next boot starts a fresh clock.
/// </summary>
public static class Clock
{
    private static FrameClock s_Current = new();

    internal static void Use(FrameClock inClock) => s_Current = inClock;

    public static float DeltaTime => s_Current.DeltaTime;
    public static float UnscaledDeltaTime => s_Current.UnscaledDeltaTime;
    public static float Time => s_Current.Time;
    public static float UnscaledTime => s_Current.UnscaledTime;
    public static double RealTime => s_Current.RealTime;
    public static int FrameCount => s_Current.FrameCount;

    /// <inheritdoc cref="FrameClock.MaximumDeltaTime"/>
    public static float MaximumDeltaTime
    {
        get => s_Current.MaximumDeltaTime;
        set => s_Current.MaximumDeltaTime = value;
    }

    /// <inheritdoc cref="FrameClock.TimeScale"/>
    public static float TimeScale
    {
        get => s_Current.TimeScale;
        set => s_Current.TimeScale = value;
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
