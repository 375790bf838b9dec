namespace ORVEN.WebLoad;

/// <summary>
/// When each frame was due at the tab. The worker steps frame n a frame period after frame n − 1
/// on its own clock, which the message does not carry (it carries n), so the due times are laid
/// from the tab's first frame: frame n is due <c>(n − n₀) / 60 s</c> after frame n₀ came. The line
/// moves to any frame that comes ahead of it (the first one came late itself), and starts again at
/// a frame more than <see cref="ORVEN.Web.GameWorker"/>'s quarter second behind, as the worker then
/// starts its own clock again. A frame coming more than a frame period after it was due is late.
/// </summary>
public sealed class TabClock
{
    public const double PERIOD = ORVEN.Web.GameWorker.FRAME_SECONDS;

    /// <summary>As far behind as the worker falls before it counts its steps anew.</summary>
    public const double REBASE_SECONDS = ORVEN.Web.GameWorker.REBASE_SECONDS;

    private bool m_Started;
    private double m_Base;
    private long m_BaseFrame;

    /// <summary>How long after it was due the frame came (negative: ahead of the line, which moves to it).</summary>
    public double Lateness(long inFrame, double inArrived)
    {
        if (!m_Started || inFrame < m_BaseFrame)
        {
            (m_Started, m_Base, m_BaseFrame) = (true, inArrived, inFrame);
            return 0;
        }
        double late = inArrived - (m_Base + (inFrame - m_BaseFrame) * PERIOD);
        if (late < 0 || late > REBASE_SECONDS)
            (m_Base, m_BaseFrame) = (inArrived, inFrame);
        return late;
    }

    public static bool IsLate(double inLateness) => inLateness > PERIOD;
}
