namespace Stage.Audio;

/// <summary>
/// The audio device's clock, in seconds. Headless, the device runs in lock step with the frames:
/// it advances by the unscaled frame time, so time scale and pauses of the game do not stop it.
/// </summary>
public static class AudioClock
{
    public static double Time => Clock.UnscaledTime;
}
