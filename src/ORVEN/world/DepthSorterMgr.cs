using System.Collections;
using Stage;
using Stage.Routines;
using Stage.Util;

namespace ORVEN.World;

/// <summary>
/// Updates the depth of every self-updating <see cref="DepthSorted"/> once a frame, from the last
/// registered to the first. Its routine runs only while at least one is registered. The first
/// registration makes the manager when the scene has none.
///
/// Hooks: the singleton base registers the instance at creation; nothing else.
/// </summary>
public sealed class DepthSorterMgr : SingletonComponent<DepthSorterMgr>
{
    private readonly List<DepthSorted> m_AutoUpdate = new();
    private Routine m_SortRoutine;

    /// <summary>The registered objects; read-only for callers.</summary>
    public int Count => m_AutoUpdate.Count;

    /// <summary>The current manager, made on an object of its own when there is none.</summary>
    public static DepthSorterMgr Require()
    {
        DepthSorterMgr? manager = Instance;
        return manager is not null ? manager : new SceneObject(nameof(DepthSorterMgr)).Add<DepthSorterMgr>();
    }

    /// <summary>Appends without a duplicate check; starts the frame routine when it is not running.</summary>
    public void Register(DepthSorted inSorted)
    {
        m_AutoUpdate.Add(inSorted);
        if (!m_SortRoutine.IsRunning)
            m_SortRoutine = this.StartRoutine(SortLoop());
    }

    /// <summary>Removes the first occurrence; the routine stops when the last one has gone.</summary>
    public void Deregister(DepthSorted inSorted)
    {
        if (m_AutoUpdate.Remove(inSorted) && m_AutoUpdate.Count == 0)
            m_SortRoutine.Stop();
    }

    public void UpdateDepth()
    {
        // Backwards, so an object that leaves while it updates does not skip the next one.
        for (int i = m_AutoUpdate.Count - 1; i >= 0; i--)
        {
            if (i < m_AutoUpdate.Count)
                m_AutoUpdate[i].UpdateDepth(false);
        }
    }

    private IEnumerator SortLoop()
    {
        while (true)
        {
            UpdateDepth();
            yield return null;
        }
    }
}
