namespace ORVEN.Simulation.Nav;

/// <summary>
/// Best-first search over the node grid, run from the end node toward the start so that following
/// <see cref="NodeRecord.PrevID"/> from the start gives the path in walking order.
///
/// The open list picks the lowest estimated cost and, among equal estimates, the node most recently
/// put on the list (a node whose cost drops while open keeps its place; a closed node that reopens
/// counts as newly put on). Entries kept in buckets by estimate keep exactly that order while a pick
/// scans a handful of them (see the open-list section).
///
/// The grid is searched in a compiled form, made once and reused while no node changes
/// (<see cref="NavNode.GridVersion"/>): every node's connections in one flat array, without the
/// connections that can never be taken (into a disabled node, or past one), and with a walkability
/// test kept only where its answer depends on the search (a destination-only, occupied or filtered
/// node). A connection between plain nodes is then one array read. The search state is flat too:
/// a state byte per node (status, cached walkability, on the open list) and one record of cost,
/// estimate, predecessor and insertion number. A search resets only what the previous one touched,
/// and nothing is allocated once the arrays have grown to the grid.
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
    }

    // The state byte: status in bits 0-1, walkability in bits 2-3, on the open list in bit 4.
    // 0 means untouched by this search, which is the reset record.
    private const int STATUS_MASK = 0b11;
    private const int TRAVERSAL_SHIFT = 2;
    private const int TRAVERSAL_MASK = 0b11 << TRAVERSAL_SHIFT;
    private const int PASSES = (int)TraversalStatus.Traversal << TRAVERSAL_SHIFT;
    private const int BLOCKED = (int)TraversalStatus.NoTraversal << TRAVERSAL_SHIFT;
    private const int ON_LIST = 1 << 4;

    // A node's flags that the search's walkability test looks at besides Disabled.
    private const NodeFlags CONDITIONAL_FLAGS = NodeFlags.DestinationOnly | NodeFlags.Occupied;

    /// <summary>A compiled connection. A negative target is the complement of an index into the tested ones.</summary>
    private struct Edge
    {
        public int Target;
        public float Cost;
    }

    /// <summary>A compiled connection whose target or dependent nodes the search must test; -1: no dependent node.</summary>
    private struct TestedEdge
    {
        public int Target;
        public int Dependent0;
        public int Dependent1;
    }

    private struct SearchRecord
    {
        public float Cost;
        public float EstimatedCost;
        public int PrevID;
        /// <summary>The node's latest entry on the open list (its insertion number is there).</summary>
        public int Entry;
    }

    // The compiled grid and what it was compiled from.
    private NavNode[]? m_Graph;
    private long m_GraphVersion = -1;
    private int[] m_EdgeStart = Array.Empty<int>();
    private Edge[] m_Edges = Array.Empty<Edge>();
    private TestedEdge[] m_TestedEdges = Array.Empty<TestedEdge>();

    private byte[] m_State = Array.Empty<byte>();
    private SearchRecord[] m_Records = Array.Empty<SearchRecord>();
    private int[] m_Touched = Array.Empty<int>();
    private int m_TouchedCount;

    // The open list: entries kept in buckets by estimate (see the open-list section below).
    private OpenEntry[] m_Entries = Array.Empty<OpenEntry>();
    private int m_EntryCount;
    private int[] m_Buckets = Array.Empty<int>();
    private ulong[] m_Filled = Array.Empty<ulong>();
    private int m_LowBucket;
    private int m_HighBucket = -1;
    private float m_BucketScale = 1f;
    private float m_MinCost;
    private int m_Sequence;
    private Heuristic? m_Heuristic;

    // Per-search inputs of the walkability test.
    private NavNode[] m_Nodes = Array.Empty<NavNode>();
    private int m_StartID;
    private int m_EndID;
    private bool m_HasAgent;
    private NodeFilter m_AgentFilter;
    private int m_AgentOccupying;

    /// <summary>
    /// The record of a node as the last search left it (tests and debugging). A plain node reached
    /// through a connection that needed no test reads as passing.
    /// </summary>
    public NodeRecord GetRecord(int inNodeID)
    {
        if ((uint)inNodeID >= (uint)m_State.Length)
            return new NodeRecord { PrevID = -1 };
        int state = m_State[inNodeID];
        var result = new NodeRecord
        {
            PrevID = -1,
            Status = (RecordStatus)(state & STATUS_MASK),
            Traversal = (TraversalStatus)((state & TRAVERSAL_MASK) >> TRAVERSAL_SHIFT),
        };
        // An unvisited node has the reset values; what its record holds is from an earlier search.
        if (result.Status != RecordStatus.Unvisited || (state & ON_LIST) != 0)
        {
            ref SearchRecord record = ref m_Records[inNodeID];
            result.PrevID = record.PrevID;
            result.Cost = record.Cost;
            result.EstimatedCost = record.EstimatedCost;
        }
        return result;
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

        Compile(inNodes);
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
        m_Records[inEndID] = new SearchRecord { PrevID = -1 };
        Touch(inEndID);
        Push(inEndID);

        bool found = false;
        while (TakeFirst(out int current))
        {
            if (current == inStartID)
            {
                found = true;
                break;
            }

            Expand(current);

            // Closed: an entry its own expansion made for it is stale from now on.
            m_State[current] = (byte)((m_State[current] & ~(STATUS_MASK | ON_LIST)) | (int)RecordStatus.Closed);
            m_Entries[m_Records[current].Entry].NodeID = STALE;
        }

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

    // ---- the compiled grid ----

    private enum Kind
    {
        /// <summary>Passes every search's test.</summary>
        Plain,
        /// <summary>Fails every search's test (disabled).</summary>
        Blocked,
        /// <summary>Depends on the search, or lies outside the grid (the search's test then fails loudly, as ever).</summary>
        Tested,
    }

    private static Kind KindOf(NavNode[] inNodes, int inNodeID)
    {
        if ((uint)inNodeID >= (uint)inNodes.Length)
            return Kind.Tested;
        NavNode node = inNodes[inNodeID];
        NodeFlags flags = node.Flags;
        if ((flags & NodeFlags.Disabled) != 0)
            return Kind.Blocked;
        return (flags & CONDITIONAL_FLAGS) != 0 || node.Filter != NodeFilter.None ? Kind.Tested : Kind.Plain;
    }

    /// <summary>
    /// Compiles the grid unless the compiled form is still that of these nodes. A connection is left
    /// out when the search's test could never let it through: its target is disabled, or a
    /// dependent node is (the test checks the target first, then the dependent nodes in order, and
    /// stops at the first failure, so a disabled node earlier in that order decides alone).
    /// </summary>
    private void Compile(NavNode[] inNodes)
    {
        long version = NavNode.GridVersion;
        if (ReferenceEquals(m_Graph, inNodes) && m_GraphVersion == version)
            return;

        int connectionCount = 0;
        for (int i = 0; i < inNodes.Length; ++i)
            connectionCount += inNodes[i].Connections?.Length ?? 0;
        if (m_EdgeStart.Length < inNodes.Length + 1)
            m_EdgeStart = new int[inNodes.Length + 1];
        if (m_Edges.Length < connectionCount)
            m_Edges = new Edge[connectionCount];

        int edges = 0;
        int tested = 0;
        float minCost = float.PositiveInfinity;
        for (int i = 0; i < inNodes.Length; ++i)
        {
            m_EdgeStart[i] = edges;
            NavConnection[]? connections = inNodes[i].Connections;
            if (connections == null)
                continue;

            foreach (NavConnection connection in connections)
            {
                if (connection.Cost > 0f && connection.Cost < minCost)
                    minCost = connection.Cost;
                Kind target = KindOf(inNodes, connection.ID);
                if (target == Kind.Blocked)
                    continue;
                Kind first = connection.m_DependentNode0 >= 0 ? KindOf(inNodes, connection.m_DependentNode0) : Kind.Plain;
                if (first == Kind.Blocked && target == Kind.Plain)
                    continue;
                Kind second = connection.m_DependentNode1 >= 0 ? KindOf(inNodes, connection.m_DependentNode1) : Kind.Plain;
                if (second == Kind.Blocked && target == Kind.Plain && first == Kind.Plain)
                    continue;

                if (target == Kind.Plain && first == Kind.Plain && second == Kind.Plain)
                {
                    m_Edges[edges++] = new Edge { Target = connection.ID, Cost = connection.Cost };
                    continue;
                }

                if (tested == m_TestedEdges.Length)
                    Array.Resize(ref m_TestedEdges, Math.Max(16, tested * 2));
                m_TestedEdges[tested] = new TestedEdge
                {
                    Target = connection.ID,
                    Dependent0 = connection.m_DependentNode0 >= 0 ? connection.m_DependentNode0 : -1,
                    Dependent1 = connection.m_DependentNode1 >= 0 ? connection.m_DependentNode1 : -1,
                };
                m_Edges[edges++] = new Edge { Target = ~tested, Cost = connection.Cost };
                ++tested;
            }
        }

        m_EdgeStart[inNodes.Length] = edges;
        m_MinCost = float.IsFinite(minCost) ? minCost : 1f;
        m_Graph = inNodes;
        m_GraphVersion = version;
    }

    // ---- the search ----

    private void BeginSearch(int inNodeCount)
    {
        if (m_State.Length < inNodeCount)
        {
            m_State = new byte[inNodeCount];
            m_Records = new SearchRecord[inNodeCount];
            for (int i = 0; i < inNodeCount; ++i)
                m_Records[i].PrevID = -1;
            m_Touched = new int[inNodeCount];
        }
        else
        {
            // The previous search's records stay readable until now. Only the state bytes it touched
            // are reset: a record counts only once its node is opened, which writes it whole.
            for (int i = 0; i < m_TouchedCount; ++i)
                m_State[m_Touched[i]] = 0;
        }

        m_TouchedCount = 0;
        m_Sequence = 0;
        BeginOpenList(inNodeCount);
    }

    /// <summary>Notes a node's first change in this search, so the next search resets it.</summary>
    private void Touch(int inNodeID)
    {
        if (m_State[inNodeID] == 0)
            m_Touched[m_TouchedCount++] = inNodeID;
    }

    private void Expand(int inCurrent)
    {
        Edge[] edges = m_Edges;
        int end = m_EdgeStart[inCurrent + 1];
        for (int i = m_EdgeStart[inCurrent]; i < end; ++i)
        {
            Edge edge = edges[i];
            int target = edge.Target;
            if (target < 0)
            {
                ref TestedEdge tested = ref m_TestedEdges[~target];
                target = tested.Target;
                if (!Passes(target))
                    continue;
                if (tested.Dependent0 >= 0 && !Passes(tested.Dependent0))
                    continue;
                if (tested.Dependent1 >= 0 && !Passes(tested.Dependent1))
                    continue;
            }

            Evaluate(inCurrent, target, edge.Cost);
        }
    }

    /// <summary>The connection from <paramref name="inCurrent"/> to <paramref name="inTarget"/> passed its tests.</summary>
    private void Evaluate(int inCurrent, int inTarget, float inCost)
    {
        SearchRecord[] records = m_Records;
        float newCost = records[inCurrent].Cost + inCost;
        int state = m_State[inTarget];
        ref SearchRecord record = ref records[inTarget];
        if ((state & STATUS_MASK) == (int)RecordStatus.Unvisited)
        {
            if (state == 0)
                m_Touched[m_TouchedCount++] = inTarget;
            float estimate = m_Heuristic != null ? m_Heuristic(inTarget, m_StartID) : 0f;
            // A target reached needs no further test: it passes (plain, or tested just now).
            m_State[inTarget] = (byte)((state & ~TRAVERSAL_MASK) | PASSES | (int)RecordStatus.Open);
            record.Cost = newCost;
            record.EstimatedCost = newCost + estimate;
            record.PrevID = inCurrent;
            Push(inTarget);
        }
        else if (newCost < record.Cost)
        {
            // The estimate's heuristic part stays; Push files a new entry, under the node's old
            // insertion number while it is open, under a new one when it comes back from closed.
            float estimate = record.EstimatedCost - record.Cost;
            m_State[inTarget] = (byte)((state & ~STATUS_MASK) | (int)RecordStatus.Open);
            record.Cost = newCost;
            record.EstimatedCost = newCost + estimate;
            record.PrevID = inCurrent;
            Push(inTarget);
        }
    }

    /// <summary>The search's own walkability test, once per node per search.</summary>
    private bool Passes(int inNodeID)
    {
        int state = m_State[inNodeID];
        if ((state & TRAVERSAL_MASK) == 0)
        {
            if (state == 0)
                m_Touched[m_TouchedCount++] = inNodeID;
            state |= IsNodeWalkable(inNodeID) ? PASSES : BLOCKED;
            m_State[inNodeID] = (byte)state;
        }
        return (state & TRAVERSAL_MASK) == PASSES;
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

    // ---- open list ----
    // The list picks the lowest estimate, among equals the latest insertion. Entries lie in buckets
    // by estimate, each bucket a chain of entries: the bucket of an estimate never falls as the
    // estimate rises (negative estimates share the first bucket, estimates past the largest size
    // the last), so the first valid entry lies in the lowest bucket that holds a valid entry, and a
    // scan of that one chain finds it. A bucket is 1/256 of the cheapest connection wide, so a chain
    // rarely holds more than an entry or two; one bit per bucket marks the filled ones, so the
    // lowest is found 64 buckets at a time. Where a grid does not fit that picture the order is
    // still exact, only the chains grow long.
    //
    // A node whose estimate drops while it is open gets a new entry with its old insertion number,
    // and its older entry is marked stale; so is the entry a node's own expansion made for it once
    // the node is closed. A scan that would pick a stale entry drops it.

    private const float BUCKETS_PER_COST = 256f;
    private const int MIN_BUCKETS = 8192;
    private const int MAX_BUCKETS = 1 << 20;
    private const int NO_ENTRY = -1;
    private const int STALE = -1;

    private struct OpenEntry
    {
        public float EstimatedCost;
        public int Sequence;
        public int NodeID;
        public int Next;
    }

    private static bool Before(in OpenEntry inA, in OpenEntry inB) =>
        inA.EstimatedCost < inB.EstimatedCost || (inA.EstimatedCost == inB.EstimatedCost && inA.Sequence > inB.Sequence);

    private void BeginOpenList(int inNodeCount)
    {
        // Empty the buckets the previous search left filled (all lie between its low and high
        // marks, and their bits say which), here rather than at its end, so a search that a
        // failing estimate cut short cannot leave entries behind.
        if (m_HighBucket >= m_LowBucket)
        {
            for (int word = m_LowBucket >> 6; word <= m_HighBucket >> 6; word++)
            {
                for (ulong bits = m_Filled[word]; bits != 0; bits &= bits - 1)
                    m_Buckets[(word << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits)] = NO_ENTRY;
                m_Filled[word] = 0;
            }
        }

        if (m_Buckets.Length == 0)
        {
            m_Buckets = new int[MIN_BUCKETS];
            Array.Fill(m_Buckets, NO_ENTRY);
            m_Filled = new ulong[MIN_BUCKETS / 64];
        }
        if (m_Entries.Length == 0)
            m_Entries = new OpenEntry[Math.Max(16, inNodeCount)];
        m_BucketScale = BUCKETS_PER_COST / m_MinCost;
        m_LowBucket = m_Buckets.Length;
        m_HighBucket = -1;
        m_EntryCount = 0;
    }

    /// <summary>The bucket position of an estimate; NaN and negative estimates go to the first bucket.</summary>
    private float PositionOf(float inEstimate)
    {
        float position = inEstimate * m_BucketScale;
        return position >= 0f ? position : 0f;
    }

    private void Push(int inNodeID)
    {
        // Entries are only ever added during a search; the next search starts the array over.
        if (m_EntryCount == m_Entries.Length)
            Array.Resize(ref m_Entries, m_Entries.Length * 2);
        int slot = m_EntryCount++;

        int state = m_State[inNodeID];
        ref SearchRecord record = ref m_Records[inNodeID];
        int sequence;
        if ((state & ON_LIST) == 0)
        {
            // New on the list (or back on it after closing): a new insertion number.
            m_State[inNodeID] = (byte)(state | ON_LIST);
            sequence = m_Sequence++;
        }
        else
        {
            // Still on it: the new entry keeps the insertion number, the old one goes stale.
            ref OpenEntry earlier = ref m_Entries[record.Entry];
            sequence = earlier.Sequence;
            earlier.NodeID = STALE;
        }
        record.Entry = slot;

        float position = PositionOf(record.EstimatedCost);
        // In range, so the plain conversion needs none of the checks of a saturating one.
        int bucket = position < m_Buckets.Length - 1 ? float.ConvertToIntegerNative<int>(position) : GrowFor(position);
        m_Entries[slot] = new OpenEntry { EstimatedCost = record.EstimatedCost, Sequence = sequence, NodeID = inNodeID };
        File(slot, bucket);
    }

    private void File(int inSlot, int inBucket)
    {
        m_Entries[inSlot].Next = m_Buckets[inBucket];
        m_Buckets[inBucket] = inSlot;
        m_Filled[inBucket >> 6] |= 1UL << inBucket;
        if (inBucket < m_LowBucket)
            m_LowBucket = inBucket;
        if (inBucket > m_HighBucket)
            m_HighBucket = inBucket;
    }

    /// <summary>
    /// The bucket of a position at or past the last bucket. The buckets grow to cover it (and the
    /// entries that lay in the old last bucket, which held everything past it) where they can, and
    /// those entries are filed anew; past the largest size the last bucket keeps the rest.
    /// </summary>
    private int GrowFor(float inPosition)
    {
        int last = m_Buckets.Length - 1;
        if (m_Buckets.Length == MAX_BUCKETS)
            return last;

        float highest = inPosition;
        for (int slot = m_Buckets[last]; slot != NO_ENTRY; slot = m_Entries[slot].Next)
            highest = MathF.Max(highest, PositionOf(m_Entries[slot].EstimatedCost));
        int size = m_Buckets.Length;
        while (size < MAX_BUCKETS && highest >= size - 1)
            size *= 2;

        int[] buckets = new int[size];
        Array.Copy(m_Buckets, buckets, last);
        Array.Fill(buckets, NO_ENTRY, last, size - last);
        ulong[] filled = new ulong[size / 64];
        Array.Copy(m_Filled, filled, m_Filled.Length);
        filled[last >> 6] &= ~(1UL << last);
        int chain = m_Buckets[last];
        m_Buckets = buckets;
        m_Filled = filled;
        while (chain != NO_ENTRY)
        {
            int next = m_Entries[chain].Next;
            float position = PositionOf(m_Entries[chain].EstimatedCost);
            File(chain, position < size - 1 ? (int)position : size - 1);
            chain = next;
        }
        return inPosition < size - 1 ? (int)inPosition : size - 1;
    }

    /// <summary>
    /// Takes the first entry off the open list and gives its node; false when the list is empty.
    /// An entry whose node has a newer one (its estimate dropped) is dropped on the way. The node
    /// stays open until its expansion ends, so its neighbours' entries meet the rest of the list only.
    /// </summary>
    private bool TakeFirst(out int outNodeID)
    {
        OpenEntry[] entries = m_Entries;
        int[] buckets = m_Buckets;
        ulong[] filled = m_Filled;
        int lastWord = m_HighBucket >> 6;
        int word = m_LowBucket >> 6;
        ulong bits = word <= lastWord ? filled[word] & (~0UL << m_LowBucket) : 0;
        while (true)
        {
            while (bits == 0)
            {
                if (++word > lastWord)
                {
                    m_LowBucket = m_Buckets.Length;
                    outNodeID = -1;
                    return false;
                }
                bits = filled[word];
            }

            int bucket = (word << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);

            // The bucket's first entry by estimate and insertion number, with its predecessor.
            int best = buckets[bucket];
            int beforeBest = NO_ENTRY;
            int previous = best;
            for (int slot = entries[best].Next; slot != NO_ENTRY; slot = entries[slot].Next)
            {
                if (Before(entries[slot], entries[best]))
                {
                    best = slot;
                    beforeBest = previous;
                }
                previous = slot;
            }

            ref OpenEntry first = ref entries[best];
            if (beforeBest == NO_ENTRY)
                buckets[bucket] = first.Next;
            else
                entries[beforeBest].Next = first.Next;
            if (buckets[bucket] == NO_ENTRY)
            {
                bits &= bits - 1;
                filled[word] &= ~(1UL << bucket);
            }

            if (first.NodeID != STALE)
            {
                m_LowBucket = bucket;
                outNodeID = first.NodeID;
                return true;
            }
        }
    }

}
