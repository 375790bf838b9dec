namespace ORVEN.Web;

/// <summary>
/// A tab's shown or hidden state on its way to the game, coalesced to the latest: only a change is
/// passed on, and one that arrives past the tab's allowance is held, not dropped (a lost one would
/// leave a hidden game stepping or a shown one stopped), and passed on a moment later.
/// </summary>
public sealed class TabVisibility(Game inGame) : IDisposable
{
    /// <summary>How long a state past the allowance waits.</summary>
    public const int HELD_MILLISECONDS = 50;

    private readonly object m_Lock = new();
    private Timer? m_Timer;
    private bool m_Latest;
    // Unknown at first: the game of a tab that came back holds as hidden until told.
    private bool? m_Passed;
    private bool m_Held;
    private bool m_Disposed;

    /// <summary>The page's state; <paramref name="inAllowed"/> is whether the tab's allowance took the message.</summary>
    public void Offer(bool inVisible, bool inAllowed)
    {
        lock (m_Lock)
        {
            m_Latest = inVisible;
            if (inAllowed)
                Pass();
            else if (!m_Held)
            {
                m_Held = true;
                m_Timer ??= new Timer(_ => Release());
                m_Timer.Change(HELD_MILLISECONDS, Timeout.Infinite);
            }
        }
    }

    private void Release()
    {
        lock (m_Lock)
        {
            m_Held = false;
            Pass();
        }
    }

    // Under the lock, so that two states never reach the game out of order.
    private void Pass()
    {
        if (m_Disposed || m_Passed == m_Latest)
            return;
        m_Passed = m_Latest;
        inGame.SetHidden(!m_Latest);
        inGame.Send([PageMessage.VISIBLE, (byte)(m_Latest ? 1 : 0)]);
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            m_Disposed = true;
            m_Timer?.Dispose();
        }
    }
}
