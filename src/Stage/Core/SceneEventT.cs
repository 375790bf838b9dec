/*
 * Calls persistent listeners and then runtime ones with the same argument; removing and clearing
 * touch the runtime list only.
 */
namespace Stage;

/// <summary>An event list with one argument; see <see cref="SceneEvent"/>.</summary>
public class SceneEvent<T>
{
    private readonly ListenerList<Action<T>> m_Persistent = new();
    private readonly ListenerList<Action<T>> m_Runtime = new();

    public int PersistentListenerCount => m_Persistent.Count;

    public void AddPersistentListener(Action<T> inCall) => m_Persistent.Add(inCall);

    public void AddListener(Action<T> inCall) => m_Runtime.Add(inCall);

    public void RemoveListener(Action<T> inCall) => m_Runtime.Remove(inCall);

    public void RemoveAllListeners() => m_Runtime.Clear();

    public void Invoke(T inArg)
    {
        Walk(m_Persistent, inArg);
        Walk(m_Runtime, inArg);
    }

    private static void Walk(ListenerList<Action<T>> inList, T inArg)
    {
        inList.BeginWalk();
        try
        {
            int count = inList.Count;
            for (int i = 0; i < count; i++)
                inList[i]?.Invoke(inArg);
        }
        finally
        {
            // Ends the walk even when a listener throws; the exception still leaves Invoke, so
            // later listeners are not called, nor any runtime ones if a persistent one threw.
            inList.EndWalk();
        }
    }
}
