namespace Stage;

/// <summary>
/// An event list whose listeners are either set as data (persistent: builders add them, like an
/// editor would) or added at run time. Persistent listeners run first, each list in order added;
/// listeners added during a call wait for the next call.
/// </summary>
public class SceneEvent
{
    private readonly ListenerList<Action> m_Persistent = new();
    private readonly ListenerList<Action> m_Runtime = new();

    public int PersistentListenerCount => m_Persistent.Count;

    public void AddPersistentListener(Action inCall) => m_Persistent.Add(inCall);

    public void AddListener(Action inCall) => m_Runtime.Add(inCall);

    public void RemoveListener(Action inCall) => m_Runtime.Remove(inCall);

    public void RemoveAllListeners() => m_Runtime.Clear();

    public void Invoke()
    {
        Walk(m_Persistent);
        Walk(m_Runtime);
    }

    private static void Walk(ListenerList<Action> inList)
    {
        inList.BeginWalk();
        try
        {
            int count = inList.Count;
            for (int i = 0; i < count; i++)
                inList[i]?.Invoke();
        }
        finally
        {
            inList.EndWalk();
        }
    }
}
