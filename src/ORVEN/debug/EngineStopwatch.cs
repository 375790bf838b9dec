using Stage;

namespace ORVEN.Debug;

/// <summary>
/// A stopwatch on the engine's real time (unscaled seconds since boot, advanced by each stepped
/// frame), in microsecond ticks. Frame statistics measured with it depend on the frames stepped,
/// not on the speed of the machine running them.
/// </summary>
public sealed class EngineStopwatch
{
    public const long FREQUENCY = 1_000_000;

    private long m_StartTicks;
    private long m_StoppedElapsed;
    private bool m_Running;

    public bool IsRunning => m_Running;

    public long ElapsedTicks => m_Running ? Now() - m_StartTicks : m_StoppedElapsed;

    public void Start()
    {
        if (m_Running)
            return;
        m_StartTicks = Now() - m_StoppedElapsed;
        m_Running = true;
    }

    public void Stop()
    {
        if (!m_Running)
            return;
        m_StoppedElapsed = Now() - m_StartTicks;
        m_Running = false;
    }

    public void Reset()
    {
        m_Running = false;
        m_StoppedElapsed = 0;
    }

    public void Restart()
    {
        Reset();
        Start();
    }

    // Rounded to whole ticks, so frames of a fixed step add up to whole seconds.
    private static long Now() => (long)Math.Round(Clock.RealTime * FREQUENCY);
}
