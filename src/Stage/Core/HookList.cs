/*
 * Keeps components in the order their hooks run while those hooks add and remove components. A
 * caller puts its loop over Items between BeginWalk and EndWalk; until the walk ends no index
 * shifts, because Remove only nulls an entry and Add only fills the waiting list. A component's
 * m_SortKey must be set before Add and stay unchanged, since both binary searches rely on it.
 */
namespace Stage;

/// <summary>
/// Components sorted by execution order then creation. Changes made while the list is walked are
/// deferred: removals leave a hole, additions wait, and both are applied when the walk ends.
/// </summary>
internal sealed class HookList
{
    private readonly List<SceneComponent?> m_Items = new();
    private readonly List<SceneComponent> m_PendingAdd = new();
    private bool m_Walking;
    private int m_Holes;

    public List<SceneComponent?> Items => m_Items;

    /// <summary>
    /// With 5 entries, 1 of them a hole, and 2 waiting, the count is 6.
    /// </summary>
    public int Count => m_Items.Count - m_Holes + m_PendingAdd.Count;

    public void Add(SceneComponent inComponent)
    {
        if (m_Walking)
            m_PendingAdd.Add(inComponent);
        else
            Insert(inComponent);
    }

    public void Remove(SceneComponent inComponent)
    {
        // A component added earlier in this walk is only waiting, so taking it off that list is
        // enough.
        if (m_PendingAdd.Remove(inComponent))
            return;
        int index = Find(inComponent);
        if (index < 0)
            return;
        if (m_Walking)
        {
            m_Items[index] = null;
            m_Holes++;
        }
        else
        {
            m_Items.RemoveAt(index);
        }
    }

    public void BeginWalk() => m_Walking = true;

    public void EndWalk()
    {
        m_Walking = false;
        if (m_Holes > 0)
        {
            // Holes go before the additions, because Insert reads the key of each entry it probes
            // and would throw on a null.
            m_Items.RemoveAll(static c => c is null);
            m_Holes = 0;
        }
        if (m_PendingAdd.Count > 0)
        {
            foreach (SceneComponent c in m_PendingAdd)
                Insert(c);
            m_PendingAdd.Clear();
        }
    }

    private void Insert(SceneComponent inComponent)
    {
        // Finds the first entry whose key is not smaller: among keys 3, 5 and 9, a key of 7 goes
        // in at index 2.
        int lo = 0, hi = m_Items.Count;
        long key = inComponent.m_SortKey;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (m_Items[mid]!.m_SortKey < key)
                lo = mid + 1;
            else
                hi = mid;
        }
        m_Items.Insert(lo, inComponent);
    }

    private int Find(SceneComponent inComponent)
    {
        long key = inComponent.m_SortKey;
        int lo = 0, hi = m_Items.Count - 1;
        // Holes only exist during a walk; fall back to a scan then.
        if (m_Holes > 0)
            return m_Items.IndexOf(inComponent);
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            long k = m_Items[mid]!.m_SortKey;
            if (k == key)
                return ReferenceEquals(m_Items[mid], inComponent) ? mid : m_Items.IndexOf(inComponent);
            if (k < key)
                lo = mid + 1;
            else
                hi = mid - 1;
        }
        return -1;
    }
}
