namespace Stage;

/// <summary>
/// Listeners walked without copying: a listener removed during a walk leaves a hole that the walk
/// skips, one added during a walk waits for the next walk, and holes close when the outermost walk ends.
/// </summary>
internal sealed class ListenerList<T> where T : Delegate
{
    private readonly List<T?> m_Items = new();
    private int m_Walking;
    private bool m_HasHoles;

    public int Count => m_Items.Count;

    public T? this[int inIndex] => m_Items[inIndex];

    public void Add(T inListener) => m_Items.Add(inListener);

    public void Remove(T inListener)
    {
        int index = m_Items.LastIndexOf(inListener);
        if (index < 0)
            return;
        if (m_Walking > 0)
        {
            m_Items[index] = null;
            m_HasHoles = true;
        }
        else
        {
            m_Items.RemoveAt(index);
        }
    }

    public void Clear()
    {
        if (m_Walking > 0)
        {
            for (int i = 0; i < m_Items.Count; i++)
                m_Items[i] = null;
            m_HasHoles = true;
        }
        else
        {
            m_Items.Clear();
        }
    }

    public void BeginWalk() => m_Walking++;

    public void EndWalk()
    {
        if (--m_Walking == 0 && m_HasHoles)
        {
            m_Items.RemoveAll(static l => l is null);
            m_HasHoles = false;
        }
    }
}
