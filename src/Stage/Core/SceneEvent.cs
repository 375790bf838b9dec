namespace Stage;

/// <summary>
/// An event list whose listeners are either set as data (persistent: builders add them, like an
/// editor would) or added at run time. Persistent listeners run first, each list in order added.
/// </summary>
public class SceneEvent
{
    private readonly List<Action> m_Persistent = new();
    private readonly List<Action> m_Runtime = new();

    public int PersistentListenerCount => m_Persistent.Count;

    public void AddPersistentListener(Action inCall) => m_Persistent.Add(inCall);

    public void AddListener(Action inCall) => m_Runtime.Add(inCall);

    public void RemoveListener(Action inCall) => m_Runtime.Remove(inCall);

    public void RemoveAllListeners() => m_Runtime.Clear();

    public void Invoke()
    {
        // Walk over counts taken up front so a listener that adds or removes does not skip others.
        int persistent = m_Persistent.Count;
        for (int i = 0; i < persistent && i < m_Persistent.Count; i++)
            m_Persistent[i]();
        Action[] runtime = m_Runtime.Count == 0 ? [] : m_Runtime.ToArray();
        foreach (Action call in runtime)
            call();
    }
}

/// <summary>An event list with one argument; see <see cref="SceneEvent"/>.</summary>
public class SceneEvent<T>
{
    private readonly List<Action<T>> m_Persistent = new();
    private readonly List<Action<T>> m_Runtime = new();

    public int PersistentListenerCount => m_Persistent.Count;

    public void AddPersistentListener(Action<T> inCall) => m_Persistent.Add(inCall);

    public void AddListener(Action<T> inCall) => m_Runtime.Add(inCall);

    public void RemoveListener(Action<T> inCall) => m_Runtime.Remove(inCall);

    public void RemoveAllListeners() => m_Runtime.Clear();

    public void Invoke(T inArg)
    {
        int persistent = m_Persistent.Count;
        for (int i = 0; i < persistent && i < m_Persistent.Count; i++)
            m_Persistent[i](inArg);
        Action<T>[] runtime = m_Runtime.Count == 0 ? [] : m_Runtime.ToArray();
        foreach (Action<T> call in runtime)
            call(inArg);
    }
}
