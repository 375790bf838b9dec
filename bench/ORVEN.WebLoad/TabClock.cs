namespace ORVEN.WebLoad;

/// <summary>
/// When each frame was due at the tab. The worker steps frame n a frame period after frame n − 1
/// on its own clock, which the message does not carry (it carries n), so the due times are laid
/// from the tab's frames: frame n is due <c>(n − n₀) / 60 s</c> after frame n₀ came. The line
/// moves to any frame that comes ahead of it (the first one came late itself), and starts again at
/// a frame more than <see cref="ORVEN.Web.GameWorker"/>'s quarter second behind, as the worker then
/// starts its own clock again. It also moves back, once a <see cref="WINDOW_SECONDS"/>, to the
/// earliest frame of the window before: a worker that started its clock again while behind by
/// less than the tab saw (its first frames came in a burst, the line drawn ahead of its new clock)
/// would otherwise be counted late for good. A frame coming more than a frame period after it was
/// due is late.
/// </summary>
public sealed class TabClock
{
    public const double PERIOD = ORVEN.Web.GameWorker.FRAME_SECONDS;

    /// <summary>As far behind as the worker falls before it counts its steps anew.</summary>
    public const double REBASE_SECONDS = ORVEN.Web.GameWorker.REBASE_SECONDS;

    /// <summary>
    /// How long frames must all come behind the line before it moves back to them: a stall the worker
    /// catches up from is over well within it, and one that slows it for good is seen late in every window.
    /// </summary>
    public const double WINDOW_SECONDS = 1.0;

    private bool m_Started;
    private (double Arrived, long Frame) m_Line;
    // The earliest frame of the window open now (as it lays the due times), and when the window ends.
    private (double Arrived, long Frame) m_Earliest;
    private double m_WindowEnd;

    /// <summary>How long after it was due the frame came (negative: ahead of the line, which moves to it).</summary>
    public double Lateness(long inFrame, double inArrived)
    {
        if (!m_Started || inFrame < m_Line.Frame)
        {
            m_Started = true;
            m_Line = m_Earliest = (inArrived, inFrame);
            m_WindowEnd = inArrived + WINDOW_SECONDS;
            return 0;
        }
        if (inArrived >= m_WindowEnd)
        {
            m_Line = m_Earliest;
            m_Earliest = (inArrived, inFrame);
            m_WindowEnd = inArrived + WINDOW_SECONDS;
        }
        double late = Behind(m_Line, inFrame, inArrived);
        if (late < 0 || late > REBASE_SECONDS)
            m_Line = (inArrived, inFrame);
        if (Behind(m_Earliest, inFrame, inArrived) < 0)
            m_Earliest = (inArrived, inFrame);
        return late;
    }

    public static bool IsLate(double inLateness) => inLateness > PERIOD;

    private static double Behind((double Arrived, long Frame) inLine, long inFrame, double inArrived) =>
        inArrived - (inLine.Arrived + (inFrame - inLine.Frame) * PERIOD);
}
