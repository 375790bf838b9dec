namespace ORVEN.Simulation.Nav;

/// <summary>One square cell of the navigation grid with its outgoing connections.</summary>
public sealed class NavNode
{
    private int m_ID;
    private NavConnection[]? m_Connections;

    public NodeFlags Flags;
    public NodeFilter Filter;

    public int ID => m_ID;

    /// <summary>The outgoing connections, or null when the node has none.</summary>
    public NavConnection[]? Connections => m_Connections;

    public bool Enabled
    {
        get => (Flags & NodeFlags.Disabled) == 0;
        set => Flags = value ? Flags & ~NodeFlags.Disabled : Flags | NodeFlags.Disabled;
    }

    public void Initialize(int inIndex) => m_ID = inIndex;

    /// <summary>Adds a connection, or replaces the cost of an existing one; returns its index.</summary>
    public int AddConnection(int inNodeIndex, float inCost)
    {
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
    }

    public void RemoveConnection(int inNodeIndex)
    {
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

    public void ClearConnections() => m_Connections = null;
}
