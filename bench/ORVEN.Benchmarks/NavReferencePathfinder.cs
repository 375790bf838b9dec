/*
 * Searches backwards: FindPath starts at the end node and expands towards the start, so the PrevID
 * links already lead from start to end and the path is written without reversing it. For each node
 * it expands, Walkable decides whether a neighbour may be entered, and Evaluate prices it and
 * opens it. They share m_Records, indexed by node ID, and m_OpenNodes, so one instance can run
 * only one search at a time.
 */
using ORVEN.Simulation.Nav;

namespace ORVEN.Benchmarks;

/// <summary>
/// The search rule written out directly: a plain open list scanned from its last entry for the
/// lowest estimate, and every record reset before each search. It is the yardstick for the
/// heap-ordered <see cref="Pathfinder"/>: both must return the same path for every grid.
/// </summary>
public sealed class NavReferencePathfinder
{
    /// <summary>
    /// Unvisited here and Unknown below are the zero values, so a reset Record only has to set
    /// PrevID.
    /// </summary>
    private enum Status { Unvisited, Open, Closed }

    private enum Traversal { Unknown, Yes, No }

    private struct Record
    {
        public int PrevID;
        /// <summary>
        /// Sum of the connection costs between this node and the end, along the PrevID links.
        /// </summary>
        public float Cost;
        /// <summary>
        /// Cost plus the heuristic's guess for the rest of the way to the start.
        /// </summary>
        public float EstimatedCost;
        public Status Status;
        public Traversal Traversal;
    }

    /// <summary>
    /// Grows but never shrinks, so entries past the current grid's length may hold an older
    /// search's data.
    /// </summary>
    private Record[] m_Records = Array.Empty<Record>();
    private readonly List<int> m_OpenNodes = new();

    /// <summary>
    /// Returns false with an empty path when an ID is negative or no way exists. On success the
    /// path holds both ends, start first.
    /// </summary>
    public bool FindPath(NavNode[] inNodes, ref NavPath? ioPath, int inStartID, int inEndID,
        Pathfinder.Heuristic? inHeuristic, INavAgent? inNavAgent)
    {
        ioPath ??= new NavPath();
        ioPath.Clear();

        if (inStartID == inEndID && inStartID >= 0)
        {
            ioPath.Add(inStartID);
            return true;
        }

        if (inStartID < 0 || inEndID < 0)
            return false;

        if (m_Records.Length < inNodes.Length)
            m_Records = new Record[inNodes.Length];
        for (int i = 0; i < inNodes.Length; ++i)
            m_Records[i] = new Record { PrevID = -1 };

        m_OpenNodes.Clear();
        m_OpenNodes.Add(inEndID);

        bool found = false;
        while (m_OpenNodes.Count > 0)
        {
            // Going backwards with a strict comparison lets the newest entry win a tie: of the
            // estimates 7, 5, 5 the last is taken. Another tie rule could give a different path of
            // equal cost.
            int best = m_OpenNodes[^1];
            for (int i = m_OpenNodes.Count - 2; i >= 0; --i)
            {
                if (m_Records[m_OpenNodes[i]].EstimatedCost < m_Records[best].EstimatedCost)
                    best = m_OpenNodes[i];
            }

            if (best == inStartID)
            {
                found = true;
                break;
            }

            NavConnection[]? connections = inNodes[best].Connections;
            if (connections != null)
            {
                foreach (NavConnection connection in connections)
                {
                    if (!Walkable(inNodes, connection.ID, inStartID, inEndID, inNavAgent))
                        continue;
                    bool dependentsPass = true;
                    for (int d = 0; d < NavConnection.MAX_DEPENDENT_NODES && dependentsPass; ++d)
                    {
                        // -1 marks an empty slot; any other dependent node must be walkable too,
                        // or the connection is skipped.
                        int dependent = connection.GetDependentNode(d);
                        dependentsPass = dependent == -1 || Walkable(inNodes, dependent, inStartID, inEndID, inNavAgent);
                    }

                    if (dependentsPass)
                        Evaluate(best, connection, inStartID, inHeuristic);
                }
            }

            m_Records[best].Status = Status.Closed;
            // Remove keeps the remaining entries in order, and ties depend on that order.
            m_OpenNodes.Remove(best);
        }

        m_OpenNodes.Clear();
        if (!found)
            return false;

        for (int id = inStartID; id != inEndID; id = m_Records[id].PrevID)
            ioPath.Add(id);
        ioPath.Add(inEndID);
        return true;
    }

    private void Evaluate(int inFrom, NavConnection inConnection, int inStartID, Pathfinder.Heuristic? inHeuristic)
    {
        ref Record from = ref m_Records[inFrom];
        ref Record to = ref m_Records[inConnection.ID];
        float newCost = from.Cost + inConnection.Cost;
        float estimate;
        switch (to.Status)
        {
            case Status.Unvisited:
                to.Status = Status.Open;
                estimate = inHeuristic != null ? inHeuristic(inConnection.ID, inStartID) : 0f;
                m_OpenNodes.Add(inConnection.ID);
                break;
            case Status.Open when newCost < to.Cost:
                // The heuristic's share is recovered from the stored sums instead of being asked
                // for again: cost 5 with estimate 8 leaves 3, so a new cost of 4 gives 7.
                estimate = to.EstimatedCost - to.Cost;
                break;
            // A closed node reached more cheaply is opened again, which can happen when the
            // heuristic overestimates.
            case Status.Closed when newCost < to.Cost:
                estimate = to.EstimatedCost - to.Cost;
                to.Status = Status.Open;
                m_OpenNodes.Add(inConnection.ID);
                break;
            // An equal cost also ends here, so the first route found to a node is kept.
            default:
                return;
        }

        to.Cost = newCost;
        to.EstimatedCost = newCost + estimate;
        to.PrevID = inFrom;
    }

    private bool Walkable(NavNode[] inNodes, int inID, int inStartID, int inEndID, INavAgent? inAgent)
    {
        ref Record record = ref m_Records[inID];
        if (record.Traversal == Traversal.Unknown)
        {
            NavNode node = inNodes[inID];
            bool walkable = true;
            // The order matters: a disabled node is refused even as an end of the path, while a
            // DestinationOnly node passes only as one.
            if ((node.Flags & NodeFlags.Disabled) != 0)
                walkable = false;
            else if ((node.Flags & NodeFlags.DestinationOnly) != 0 && inID != inStartID && inID != inEndID)
                walkable = false;
            else if (inAgent != null)
            {
                // A zero filter on either side matches everything; otherwise one shared bit is
                // enough. Without an agent, neither filter nor occupancy counts.
                if (inAgent.NodeFilter != 0 && node.Filter != 0 && (inAgent.NodeFilter & node.Filter) == 0)
                    walkable = false;
                else if ((node.Flags & NodeFlags.Occupied) != 0 && inID != inAgent.OccupyingNode)
                    walkable = false;
            }

            record.Traversal = walkable ? Traversal.Yes : Traversal.No;
        }

        return record.Traversal == Traversal.Yes;
    }
}
