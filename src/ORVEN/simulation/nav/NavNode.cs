namespace ORVEN.Simulation.Nav;

/// <summary>
/// One square cell of the navigation grid with its outgoing connections.
///
/// Every change to a node (its id, flags, filter or connections, and a new node) moves
/// <see cref="GridVersion"/> on: the path search compiles a grid into flat arrays once and reuses
/// them for as long as no node anywhere has changed. Connections change only through the methods
/// here; the array <see cref="Connections"/> returns is for reading.
/// </summary>
public sealed class NavNode
{
    private static long s_GridVersion;

    private int m_ID;
    private NavConnection[]? m_Connections;
    private NodeFlags m_Flags;
    private NodeFilter m_Filter;

    public NavNode() => Changed();

    /// <summary>Moves on with every change to any node.</summary>
    internal static long GridVersion => Interlocked.Read(ref s_GridVersion);

    // Atomic: grids built on other threads (tests) must never make two changes read as one.
    private static void Changed() => Interlocked.Increment(ref s_GridVersion);

    public NodeFlags Flags
    {
        get => m_Flags;
        set
        {
            m_Flags = value;
            Changed();
        }
    }

    public NodeFilter Filter
    {
        get => m_Filter;
        set
        {
            m_Filter = value;
            Changed();
        }
    }

    public int ID => m_ID;

    /// <summary>The outgoing connections, or null when the node has none.</summary>
    public NavConnection[]? Connections => m_Connections;

    public bool Enabled
    {
        get => (Flags & NodeFlags.Disabled) == 0;
        set => Flags = value ? Flags & ~NodeFlags.Disabled : Flags | NodeFlags.Disabled;
    }

    public void Initialize(int inIndex)
    {
        m_ID = inIndex;
        Changed();
    }

    /// <summary>Adds a connection, or replaces the cost of an existing one; returns its index.</summary>
    public int AddConnection(int inNodeIndex, float inCost)
    {
        Changed();
        if (m_Connections != null)
        {
            for (int i = 0; i < m_Connections.Length; ++i)
            {
                if (m_Connections[i].ID == inNodeIndex)
                {
                    m_Connections[i].Cost = inCost;
                    return i;
                }
            }

            int index = m_Connections.Length;
            Array.Resize(ref m_Connections, index + 1);
            m_Connections[index] = new NavConnection(inNodeIndex, inCost);
            return index;
        }

        m_Connections = new[] { new NavConnection(inNodeIndex, inCost) };
        return 0;
    }

    /// <summary>Sets dependent node <paramref name="inIndex"/> of the connection at <paramref name="inConnection"/>.</summary>
    public void SetDependentNode(int inConnection, int inIndex, int inNode)
    {
        if (m_Connections == null || (uint)inConnection >= (uint)m_Connections.Length)
            throw new ArgumentOutOfRangeException(nameof(inConnection));
        m_Connections[inConnection].SetDependentNode(inIndex, inNode);
        Changed();
    }

    public void RemoveConnection(int inNodeIndex)
    {
        Changed();
        if (m_Connections == null)
            return;

        int found = -1;
        for (int i = 0; i < m_Connections.Length && found < 0; ++i)
        {
            if (m_Connections[i].ID == inNodeIndex)
                found = i;
        }

        if (found < 0)
            return;

        if (m_Connections.Length == 1)
        {
            m_Connections = null;
            return;
        }

        var shorter = new NavConnection[m_Connections.Length - 1];
        Array.Copy(m_Connections, 0, shorter, 0, found);
        Array.Copy(m_Connections, found + 1, shorter, found, m_Connections.Length - found - 1);
        m_Connections = shorter;
    }

    public void ClearConnections()
    {
        m_Connections = null;
        Changed();
    }
}
