using Stage;

namespace ORVEN.Debug;

/// <summary>
/// Counts frames over windows of one second; each window that closes becomes an entry of frames
/// per second, average milliseconds and the ratio to the desired rate, kept in a fixed history and
/// handed to <see cref="OnNewEntry"/>. A window closes on the first tick at or after one second.
/// </summary>
public sealed class FramerateCounter
{
    public const int EXPECTED_FRAMERATE = 30;

    public struct Entry
    {
        public int FramesPerSecond;
        public float AvgMillisecs;
        public float PercentOfDesired;
        public int Desired;
    }

    public delegate void OnNewEntryDelegate(ref Entry inEntry);

    private readonly long m_MaxAllowedTicks;
    private readonly int m_MaxHistoryLength;
    private readonly EngineStopwatch m_Stopwatch = new();
    private int m_Ticks;
    private readonly Entry[] m_History;
    private int m_HistoryCount;

    public OnNewEntryDelegate? OnNewEntry;

    public FramerateCounter(int inHistoryLength)
    {
        if (inHistoryLength < 1)
            throw new ArgumentOutOfRangeException(nameof(inHistoryLength), "A counter keeps at least one entry.");
        m_MaxHistoryLength = inHistoryLength;
        m_MaxAllowedTicks = EngineStopwatch.FREQUENCY;
        m_History = new Entry[inHistoryLength];
        RestartEntry();
    }

    public int HistoryCount => m_HistoryCount;

    /// <summary>The entries held, oldest first.</summary>
    public ReadOnlySpan<Entry> History => m_History.AsSpan(0, m_HistoryCount);

    public void Tick()
    {
        m_Ticks++;
        if (m_Stopwatch.ElapsedTicks >= m_MaxAllowedTicks)
        {
            PushEntry();
            RestartEntry();
        }
    }

    public void RestartEntry()
    {
        m_Stopwatch.Restart();
        m_Ticks = 0;
    }

    public void PushEntry()
    {
        if (m_HistoryCount < m_MaxHistoryLength)
            m_HistoryCount++;
        else if (m_MaxHistoryLength > 1)
            Array.Copy(m_History, 1, m_History, 0, m_MaxHistoryLength - 1);
        ref Entry entry = ref m_History[m_HistoryCount - 1];

        int desired = App.TargetFrameRate > 0 ? App.TargetFrameRate : EXPECTED_FRAMERATE;
        float ms = CalculateFrameMS(m_Stopwatch, m_Ticks);
        int fps = CalculateFPS(ms);
        entry.AvgMillisecs = ms;
        entry.FramesPerSecond = fps;
        entry.PercentOfDesired = fps / (float)desired;
        entry.Desired = desired;

        OnNewEntry?.Invoke(ref entry);
    }

    public static float CalculateFrameMS(EngineStopwatch inStopwatch, int inTicks) =>
        inStopwatch.ElapsedTicks * 1000f / EngineStopwatch.FREQUENCY / inTicks;

    public static int CalculateFPS(float inMSPerFrame) => (int)(1000f / inMSPerFrame);
}
