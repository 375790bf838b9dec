using System.Numerics;

namespace ORVEN.Simulation.Nav;

/// <summary>
/// A searched node list turned into a walkable polyline. One per path job, cleared and refilled,
/// never replaced: the walker holds the same object while it walks.
/// </summary>
public sealed class NavPath
{
    public delegate Vector3 NodeToPositionDelegate(int inNodeID);

    private readonly List<int> m_Path = new();
    private Vector3[] m_Positions = Array.Empty<Vector3>();

    // Sized by capacity, read up to the node count: a path of another length must not reallocate.
    private float[] m_Distances = Array.Empty<float>();
    private float m_TotalDistance;
    private bool m_Dirty;

    public int Count => m_Path.Count;

    public int this[int inIndex] => m_Path[inIndex];

    /// <summary>Length of the polyline from the walker's position through every node.</summary>
    public float Distance => m_TotalDistance;

    /// <summary>Positions and distances lag behind the node list until the next recalculation.</summary>
    public bool IsDirty => m_Dirty;

    public void Clear()
    {
        if (m_Path.Count == 0)
            return;
        m_Path.Clear();
        m_TotalDistance = 0;
        m_Dirty = true;
    }

    public void Add(int inNode)
    {
        m_Path.Add(inNode);
        m_Dirty = true;
    }

    /// <summary>
    /// Recomputes positions and distances. The first position is the agent's own, so the walk starts
    /// where the walker stands rather than at the centre of its node.
    /// </summary>
    public void Recalculate(NodeToPositionDelegate inNodeToPosition, INavAgent? inAgent)
    {
        if (!m_Dirty)
            return;
        m_Dirty = false;

        int count = m_Path.Count;
        if (m_Distances.Length < count)
            m_Distances = new float[Math.Max(count, m_Distances.Length * 2)];
        if (m_Positions.Length < count)
            m_Positions = new Vector3[Math.Max(count, m_Positions.Length * 2)];

        m_TotalDistance = 0;
        if (count == 0)
            return;

        m_Positions[0] = inAgent != null ? inAgent.CurrentPosition : inNodeToPosition(m_Path[0]);
        m_Distances[0] = 0;
        for (int i = 1; i < count; ++i)
        {
            m_Positions[i] = inNodeToPosition(m_Path[i]);
            m_Distances[i] = m_Distances[i - 1] + Vector3.Distance(m_Positions[i - 1], m_Positions[i]);
        }

        m_TotalDistance = m_Distances[count - 1];
    }

    /// <summary>The point at <paramref name="inPercent"/> of the path's length.</summary>
    public Vector3 Interpolate(float inPercent)
    {
        int count = m_Path.Count;
        if (count == 0)
            return Vector3.Zero;

        float distance = m_TotalDistance * inPercent;
        for (int next = 1; next < count; ++next)
        {
            if (m_Distances[next] > distance)
            {
                int i = next - 1;
                float t = (distance - m_Distances[i]) / (m_Distances[next] - m_Distances[i]);
                return Vector3.Lerp(m_Positions[i], m_Positions[next], t);
            }
        }

        return m_Positions[count - 1];
    }

    /// <summary>Index of the next node ahead at <paramref name="inPercent"/>; 1 for a path of fewer than two nodes.</summary>
    public int GetNextIndex(float inPercent)
    {
        int count = m_Path.Count;
        if (count < 2)
            return 1;

        float distance = m_TotalDistance * inPercent;
        for (int i = 1; i < count; ++i)
        {
            if (m_Distances[i] > distance)
                return i;
        }

        return count - 1;
    }

    public int GetNextNode(float inPercent)
    {
        int count = m_Path.Count;
        if (count == 0)
            return -1;
        if (count == 1)
            return m_Path[0];
        return m_Path[GetNextIndex(inPercent)];
    }

    public bool TryGetEnd(out Vector3 outEnd)
    {
        int count = m_Path.Count;
        if (count == 0 || m_Positions.Length < count)
        {
            outEnd = Vector3.Zero;
            return false;
        }

        outEnd = m_Positions[count - 1];
        return true;
    }

    /// <summary>Copies the node ids into <paramref name="ioList"/> (tests and debugging).</summary>
    public void CopyNodesTo(List<int> ioList)
    {
        ioList.Clear();
        ioList.AddRange(m_Path);
    }
}
