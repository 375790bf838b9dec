namespace ORVEN.Simulation.Nav;

/// <summary>
/// Best-first search over the node grid, run from the end node toward the start so that following
/// <see cref="NodeRecord.PrevID"/> from the start gives the path in walking order.
///
/// The open list picks the lowest estimated cost and, among equal estimates, the node most recently
/// put on the list (a node whose cost drops while open keeps its place; a closed node that reopens
/// counts as newly put on). A binary heap keyed on (estimate, insertion number) keeps exactly that
/// order without scanning. Records are reset lazily by a per-search stamp, so a search touches only
/// the nodes it reaches, and nothing is allocated once the scratch arrays have grown to the grid.
/// </summary>
public sealed class Pathfinder
{
    public delegate float Heuristic(int inStartID, int inEndID);

    public enum RecordStatus
    {
        Unvisited = 0,
        Open = 1,
        Closed = 2,
    }

    public enum TraversalStatus
    {
        Unknown = 0,
        Traversal = 1,
        NoTraversal = 2,
    }

    public struct NodeRecord
    {
        /// <summary>The node one step nearer the end of the search; -1 none.</summary>
        public int PrevID;

        /// <summary>Cost from the end node.</summary>
        public float Cost;

        /// <summary>Cost plus estimate.</summary>
        public float EstimatedCost;

        public RecordStatus Status;

        /// <summary>The cached walkability test of this search.</summary>
        public TraversalStatus Traversal;

        // Heap bookkeeping: the search this record belongs to, when it was put on the open list,
        // and where it sits in the heap (-1 when not on the list).
        internal int Stamp;
        internal int Sequence;
        internal int HeapIndex;
    }

    private NodeRecord[] m_Records = Array.Empty<NodeRecord>();
    private OpenEntry[] m_OpenNodes = Array.Empty<OpenEntry>();
    private int m_OpenCount;
    private Heuristic? m_Heuristic;
    private int m_Stamp;
    private int m_Sequence;

    // Per-search inputs of the walkability test.
    private NavNode[] m_Nodes = Array.Empty<NavNode>();
    private int m_StartID;
    private int m_EndID;
    private bool m_HasAgent;
    private NodeFilter m_AgentFilter;
    private int m_AgentOccupying;

    /// <summary>The record of a node as the last search left it (tests and debugging).</summary>
    public NodeRecord GetRecord(int inNodeID)
    {
        if ((uint)inNodeID >= (uint)m_Records.Length || m_Records[inNodeID].Stamp != m_Stamp)
            return new NodeRecord { PrevID = -1 };
        return m_Records[inNodeID];
    }

    public bool FindPath(NavNode[] inNodes, ref NavPath? ioPath, int inStartID, int inEndID, Heuristic? inHeuristic,
        INavAgent? inNavAgent)
    {
        // Ids outside the grid are rejected like negative ones, even when both ends are equal.
        bool valid = (uint)inStartID < (uint)inNodes.Length && (uint)inEndID < (uint)inNodes.Length;
        if (inStartID == inEndID && valid)
        {
            ClearOrCreate(ref ioPath).Add(inStartID);
            return true;
        }

        if (!valid)
        {
            ClearOrCreate(ref ioPath);
            return false;
        }

        m_Heuristic = inHeuristic;
        m_Nodes = inNodes;
        m_StartID = inStartID;
        m_EndID = inEndID;
        m_HasAgent = inNavAgent != null;
        m_AgentFilter = inNavAgent != null ? inNavAgent.NodeFilter : NodeFilter.None;
        m_AgentOccupying = inNavAgent != null ? inNavAgent.OccupyingNode : -1;
        BeginSearch(inNodes.Length);

        // The end node keeps its reset record and is never tested: a search may end on a node that
        // no agent could enter (a desk chair, a seat).
        Push(inEndID);

        bool found = false;
        while (m_OpenCount > 0)
        {
            int current = m_OpenNodes[0].NodeID;
            if (current == inStartID)
            {
                found = true;
                break;
            }

            Expand(current);

            ref NodeRecord record = ref m_Records[current];
            record.Status = RecordStatus.Closed;
            RemoveAt(record.HeapIndex);
        }

        m_OpenCount = 0;
        m_Heuristic = null;
        m_Nodes = Array.Empty<NavNode>();

        NavPath path = ClearOrCreate(ref ioPath);
        if (!found)
            return false;

        // Bounded walk: a chain longer than the grid means the records hold a cycle, which only
        // negative costs can make; such a search has no usable path.
        int id = inStartID;
        for (int steps = 0; id != inEndID; ++steps)
        {
            if (id < 0 || steps > inNodes.Length)
            {
                path.Clear();
                return false;
            }

            path.Add(id);
            id = m_Records[id].PrevID;
        }

        path.Add(inEndID);
        return true;
    }

    private static NavPath ClearOrCreate(ref NavPath? ioPath)
    {
        if (ioPath == null)
            ioPath = new NavPath();
        else
            ioPath.Clear();
        return ioPath;
    }

    private void BeginSearch(int inNodeCount)
    {
        if (m_Records.Length < inNodeCount)
        {
            m_Records = new NodeRecord[inNodeCount];
            m_OpenNodes = new OpenEntry[inNodeCount];
        }

        if (++m_Stamp == int.MaxValue)
        {
            Array.Clear(m_Records);
            m_Stamp = 1;
        }

        m_OpenCount = 0;
        m_Sequence = 0;
    }

    private ref NodeRecord Touch(int inNodeID)
    {
        ref NodeRecord record = ref m_Records[inNodeID];
        if (record.Stamp != m_Stamp)
            record = new NodeRecord { PrevID = -1, Stamp = m_Stamp, HeapIndex = -1 };
        return ref record;
    }

    private void Expand(int inCurrent)
    {
        NavConnection[]? connections = m_Nodes[inCurrent].Connections;
        if (connections == null)
            return;

        for (int i = 0; i < connections.Length; ++i)
        {
            ref readonly NavConnection connection = ref connections[i];
            int target = connection.ID;
            if (!Passes(target))
                continue;
            if (connection.m_DependentNode0 >= 0 && !Passes(connection.m_DependentNode0))
                continue;
            if (connection.m_DependentNode1 >= 0 && !Passes(connection.m_DependentNode1))
                continue;

            float newCost = m_Records[inCurrent].Cost + connection.Cost;
            ref NodeRecord record = ref Touch(target);
            switch (record.Status)
            {
                case RecordStatus.Unvisited:
                {
                    float estimate = m_Heuristic != null ? m_Heuristic(target, m_StartID) : 0f;
                    record.Status = RecordStatus.Open;
                    record.Cost = newCost;
                    record.EstimatedCost = newCost + estimate;
                    record.PrevID = inCurrent;
                    Push(target);
                    break;
                }
                case RecordStatus.Open:
                case RecordStatus.Closed:
                    if (newCost < record.Cost)
                    {
                        // The estimate's heuristic part stays; Push moves an open node up in place
                        // and puts a closed one back on the list.
                        float estimate = record.EstimatedCost - record.Cost;
                        record.Status = RecordStatus.Open;
                        record.Cost = newCost;
                        record.EstimatedCost = newCost + estimate;
                        record.PrevID = inCurrent;
                        Push(target);
                    }
                    break;
            }
        }
    }

    /// <summary>The search's own walkability test, once per node per search.</summary>
    private bool Passes(int inNodeID)
    {
        ref NodeRecord record = ref Touch(inNodeID);
        if (record.Traversal == TraversalStatus.Unknown)
            record.Traversal = IsNodeWalkable(inNodeID) ? TraversalStatus.Traversal : TraversalStatus.NoTraversal;
        return record.Traversal == TraversalStatus.Traversal;
    }

    private bool IsNodeWalkable(int inNodeID)
    {
        NavNode node = m_Nodes[inNodeID];
        NodeFlags flags = node.Flags;
        if ((flags & NodeFlags.Disabled) != 0)
            return false;
        if ((flags & NodeFlags.DestinationOnly) != 0 && inNodeID != m_StartID && inNodeID != m_EndID)
            return false;
        if (!m_HasAgent)
            return true;
        if (m_AgentFilter != NodeFilter.None && node.Filter != NodeFilter.None && (m_AgentFilter & node.Filter) == 0)
            return false;
        if ((flags & NodeFlags.Occupied) != 0 && inNodeID != m_AgentOccupying)
            return false;
        return true;
    }

    // ---- open list: binary min-heap on (EstimatedCost, later insertion first) ----
    // Entries carry their key, so sifting compares within the heap array instead of reaching into
    // the records of two nodes per step.

    private struct OpenEntry
    {
        public float EstimatedCost;
        public int Sequence;
        public int NodeID;
    }

    private static bool Before(in OpenEntry inA, in OpenEntry inB) =>
        inA.EstimatedCost < inB.EstimatedCost || (inA.EstimatedCost == inB.EstimatedCost && inA.Sequence > inB.Sequence);

    private void Push(int inNodeID)
    {
        ref NodeRecord record = ref Touch(inNodeID);
        if (record.HeapIndex >= 0)
        {
            // Already on the list (an open node with a lower estimate, or the end node reached again
            // while it is being expanded): it keeps its insertion number and moves up.
            m_OpenNodes[record.HeapIndex].EstimatedCost = record.EstimatedCost;
            SiftUp(record.HeapIndex);
            return;
        }

        record.Sequence = m_Sequence++;
        int index = m_OpenCount++;
        m_OpenNodes[index] = new OpenEntry { EstimatedCost = record.EstimatedCost, Sequence = record.Sequence, NodeID = inNodeID };
        SiftUp(index);
    }

    private void RemoveAt(int inIndex)
    {
        m_Records[m_OpenNodes[inIndex].NodeID].HeapIndex = -1;
        int last = --m_OpenCount;
        if (inIndex == last)
            return;

        OpenEntry moved = m_OpenNodes[last];
        m_OpenNodes[inIndex] = moved;
        m_Records[moved.NodeID].HeapIndex = inIndex;
        SiftDown(inIndex);
        SiftUp(m_Records[moved.NodeID].HeapIndex);
    }

    private void SiftUp(int inIndex)
    {
        OpenEntry entry = m_OpenNodes[inIndex];
        while (inIndex > 0)
        {
            int parent = (inIndex - 1) >> 1;
            if (!Before(entry, m_OpenNodes[parent]))
                break;
            m_OpenNodes[inIndex] = m_OpenNodes[parent];
            m_Records[m_OpenNodes[inIndex].NodeID].HeapIndex = inIndex;
            inIndex = parent;
        }

        m_OpenNodes[inIndex] = entry;
        m_Records[entry.NodeID].HeapIndex = inIndex;
    }

    private void SiftDown(int inIndex)
    {
        OpenEntry entry = m_OpenNodes[inIndex];
        int count = m_OpenCount;
        while (true)
        {
            int child = 2 * inIndex + 1;
            if (child >= count)
                break;
            int right = child + 1;
            if (right < count && Before(m_OpenNodes[right], m_OpenNodes[child]))
                child = right;
            if (!Before(m_OpenNodes[child], entry))
                break;
            m_OpenNodes[inIndex] = m_OpenNodes[child];
            m_Records[m_OpenNodes[inIndex].NodeID].HeapIndex = inIndex;
            inIndex = child;
        }

        m_OpenNodes[inIndex] = entry;
        m_Records[entry.NodeID].HeapIndex = inIndex;
    }
}
