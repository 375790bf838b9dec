namespace ORVEN.Web;

/// <summary>
/// A tab's allowance of messages: a bucket of <see cref="BURST"/> refilled at
/// <see cref="PER_SECOND"/>. A page sends a pointer move at most once a drawn frame, so a person
/// never comes near it; messages past it are dropped. A tab that sends more than
/// <see cref="FLOOD_TIMES"/> the allowance within a second is flooding, and its socket is closed.
/// </summary>
public sealed class TabRate(Func<double> inSeconds)
{
    public const double PER_SECOND = 240;

    public const double BURST = 120;

    public const int FLOOD_TIMES = 10;

    public enum Verdict
    {
        Pass,
        Drop,
        Flood,
    }

    private double m_Tokens = BURST;
    private double m_Last = inSeconds();
    private double m_WindowStart = double.NegativeInfinity;
    private int m_InWindow;

    public Verdict Take()
    {
        double now = inSeconds();
        if (now - m_WindowStart >= 1)
        {
            m_WindowStart = now;
            m_InWindow = 0;
        }
        if (++m_InWindow > FLOOD_TIMES * PER_SECOND)
            return Verdict.Flood;
        m_Tokens = Math.Min(BURST, m_Tokens + (now - m_Last) * PER_SECOND);
        m_Last = now;
        if (m_Tokens < 1)
            return Verdict.Drop;
        m_Tokens--;
        return Verdict.Pass;
    }
}
