namespace ORVEN.Web;

/// <summary>
/// A tab's allowance of input events: a bucket of <see cref="BURST"/> refilled at
/// <see cref="PER_SECOND"/>. A page sends a pointer move at most once a drawn frame, so a person
/// never comes near it; events past it are dropped.
/// </summary>
public sealed class TabRate(Func<double> inSeconds)
{
    public const double PER_SECOND = 240;

    public const double BURST = 120;

    private double m_Tokens = BURST;
    private double m_Last = inSeconds();

    public bool Take()
    {
        double now = inSeconds();
        m_Tokens = Math.Min(BURST, m_Tokens + (now - m_Last) * PER_SECOND);
        m_Last = now;
        if (m_Tokens < 1)
            return false;
        m_Tokens--;
        return true;
    }
}
