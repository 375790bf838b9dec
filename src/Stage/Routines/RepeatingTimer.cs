using System.Collections;

namespace Stage.Routines;

/// <summary>
/// Calls its action after a delay, then every interval, in host seconds. Time is carried over
/// between calls so the timer does not drift; it calls at most once per frame.
/// </summary>
internal sealed class RepeatingTimer : IEnumerator
{
    private const float EPSILON = 1e-5f;

    private readonly Action m_Tick;
    private readonly float m_Delay;
    private readonly float m_Interval;
    private bool m_Started;
    private double m_Elapsed;
    private double m_Next;

    public RepeatingTimer(Action inTick, float inDelay, float inInterval)
    {
        ArgumentNullException.ThrowIfNull(inTick);
        if (!(inInterval > 0f))
            throw new ArgumentOutOfRangeException(nameof(inInterval), inInterval, "A repeating timer needs an interval above 0.");
        m_Tick = inTick;
        m_Delay = MathF.Max(0f, inDelay);
        m_Interval = inInterval;
    }

    public object? Current => null;

    public bool MoveNext()
    {
        if (!m_Started)
        {
            m_Started = true;
            m_Elapsed = 0;
            m_Next = m_Delay;
        }
        else
        {
            m_Elapsed += Routine.DeltaTime;
        }
        if (m_Elapsed >= m_Next - EPSILON)
        {
            do
                m_Next += m_Interval;
            while (m_Next <= m_Elapsed);
            m_Tick();
        }
        return true;
    }

    public void Reset() => m_Started = false;
}
