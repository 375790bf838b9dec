namespace Stage;

/// <summary>
/// The enabled members of a per-engine system, in the order they were enabled. Each member keeps
/// its own slot, so adding twice does nothing and removing is O(1): a removal leaves a hole, and
/// the owner closes the holes with <see cref="Compact"/> when it is not walking the list. Members
/// added during a walk are appended, so the walk reaches them too.
/// </summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    private readonly List<T?> m_Items;
    private int m_Holes;

    /// <summary>Room for <paramref name="inCapacity"/> members before the list grows, which allocates.</summary>
    public SlotList(int inCapacity = 0) => m_Items = new List<T?>(inCapacity);

    public int Count => m_Items.Count - m_Holes;

    /// <summary>Slots, holes included: the bound of a walk by index.</summary>
    public int SlotCount => m_Items.Count;

    /// <summary>The member in a slot, or null for a hole.</summary>
    public T? this[int inSlot] => m_Items[inSlot];

    public void Add(T inItem)
    {
        if (inItem.Slot >= 0)
            return;
        inItem.Slot = m_Items.Count;
        m_Items.Add(inItem);
    }

    public void Remove(T inItem)
    {
        int slot = inItem.Slot;
        if (slot < 0)
            return;
        inItem.Slot = -1;
        m_Items[slot] = null;
        m_Holes++;
    }

    /// <summary>
    /// Calls <paramref name="inStep"/> with <paramref name="inArg"/> on every member, holes skipped,
    /// then closes the holes. A member that throws is logged against itself and the walk goes on.
    /// </summary>
    public void Step<TArg>(TArg inArg, Action<T, TArg> inStep)
    {
        for (int i = 0; i < m_Items.Count; i++)
        {
            T? item = m_Items[i];
            if (item is null)
                continue;
            try
            {
                inStep(item, inArg);
            }
            catch (Exception e)
            {
                Log.Exception(e, item);
            }
        }
        Compact();
    }

    /// <summary>Closes the holes; members keep their order and learn their new slots.</summary>
    public void Compact()
    {
        if (m_Holes == 0)
            return;
        int write = 0;
        for (int read = 0; read < m_Items.Count; read++)
        {
            T? item = m_Items[read];
            if (item is null)
                continue;
            item.Slot = write;
            m_Items[write++] = item;
        }
        m_Items.RemoveRange(write, m_Items.Count - write);
        m_Holes = 0;
    }
}
