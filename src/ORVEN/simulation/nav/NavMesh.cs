using System.Numerics;
using Stage;

namespace ORVEN.Simulation.Nav;

/// <summary>
/// The office floor's node grid: mapping between world positions and nodes, walkability, the
/// closest free node at a target, and the path search. Grid x grows along world x, grid y along
/// negative world z, starting at the component's world position (the corner), taken at creation.
/// </summary>
public sealed class NavMesh : SceneComponent
{
    /// <summary>The nodes, <see cref="Width"/> × <see cref="Height"/> in row-major order.</summary>
    public sealed class Storage
    {
        private NavNode[] m_Nodes = Array.Empty<NavNode>();

        public int Width { get; private set; }
        public int Height { get; private set; }
        public int Count => m_Nodes.Length;
        public NavNode[] Nodes => m_Nodes;
        public NavNode this[int inIndex] => m_Nodes[inIndex];

        internal void Resize(int inWidth, int inHeight)
        {
            if (inWidth < 0 || inHeight < 0)
                throw new ArgumentOutOfRangeException(nameof(inWidth), "grid size must not be negative");

            var nodes = new NavNode[inWidth * inHeight];
            for (int y = 0; y < Math.Min(inHeight, Height); ++y)
            {
                for (int x = 0; x < Math.Min(inWidth, Width); ++x)
                    nodes[y * inWidth + x] = m_Nodes[y * Width + x];
            }

            m_Nodes = nodes;
            Width = inWidth;
            Height = inHeight;
        }
    }

    private const string LOG_PREFIX = "[NavMesh] ";

    [ResetOnShutdown] private static NavMesh? s_Current;

    private readonly Storage m_Grid = new();
    private float m_NodeSize = 1f;
    private readonly Pathfinder m_Pathfinder = new();
    private Vector3 m_Corner;

    // Made once: a method group turned into a delegate allocates on every use.
    private readonly Pathfinder.Heuristic m_Estimate;
    private readonly NavPath.NodeToPositionDelegate m_NodeToPosition;

    public NavMesh()
    {
        m_Estimate = EstimateTotalDistance;
        m_NodeToPosition = GetPositionForNode;
    }

    /// <summary>
    /// The office world's mesh: the grid of the office's navigation manager, or, before a manager
    /// exists, the first mesh created. Regions and walkers find it here rather than through a
    /// reference set on every scene object.
    /// </summary>
    public static NavMesh? Get()
    {
        NavigationMgr? manager = NavigationMgr.Get();
        if (manager != null && manager.Grid != null)
            return manager.Grid;
        return s_Current;
    }

    public Storage Grid => m_Grid;

    public float NodeSize
    {
        get => m_NodeSize;
        set => m_NodeSize = value;
    }

    public Vector3 Corner => m_Corner;

    protected override void OnCreate()
    {
        m_Corner = Transform.Position;
        if (s_Current == null)
            s_Current = this;

        // The content builders fill the grid before the mesh is created, so this sees the finished grid.
        var faults = new List<string>();
        if (!NavGridBuilder.FindFaults(m_Grid.Nodes, faults))
        {
            foreach (string fault in faults)
                Log.Error(LOG_PREFIX + fault, this);
        }
    }

    protected override void OnDestroyed()
    {
        if (s_Current == this)
            s_Current = null;
    }

    /// <summary>Authoring: resizes the grid and creates the missing nodes, each knowing its index.</summary>
    public void Initialize(int inWidth, int inHeight)
    {
        m_Grid.Resize(inWidth, inHeight);
        NavNode[] nodes = m_Grid.Nodes;
        for (int i = nodes.Length - 1; i >= 0; --i)
        {
            nodes[i] ??= new NavNode();
            nodes[i].Initialize(i);
        }
    }

    /// <summary>Checks the grid for connections the search cannot use safely; see <see cref="NavGridBuilder.FindFaults"/>.</summary>
    public bool CheckGrid(List<string> ioFaults) => NavGridBuilder.FindFaults(m_Grid.Nodes, ioFaults);

    public Vector3 GetPositionForNode(int inNodeIndex)
    {
        int width = m_Grid.Width;
        int x = inNodeIndex % width;
        int y = inNodeIndex / width;
        return new Vector3(m_Corner.X + m_NodeSize * (x + 0.5f), m_Corner.Y, m_Corner.Z - m_NodeSize * (y + 0.5f));
    }

    /// <summary>
    /// The node under a position, or -1. Coordinates truncate toward zero, so a position less than
    /// one node outside the low edges still maps to the edge node.
    /// </summary>
    public int GetNodeForPosition(Vector3 inWorldPosition)
    {
        int x = (int)((inWorldPosition.X - m_Corner.X) / m_NodeSize);
        int y = (int)((m_Corner.Z - inWorldPosition.Z) / m_NodeSize);
        if (x < 0 || y < 0 || x >= m_Grid.Width || y >= m_Grid.Height)
            return -1;
        return y * m_Grid.Width + x;
    }

    /// <summary>
    /// Appends the nodes under a rectangle centred on <paramref name="inWorldPosition"/> with extents
    /// along world x and z. A far edge lying exactly on a cell boundary takes in the next cell too.
    /// </summary>
    public void GetNodesForRegion(Vector3 inWorldPosition, Vector2 inSize, ref List<int>? outCollection)
    {
        outCollection ??= new List<int>();
        Vector3 v = inWorldPosition - m_Corner;
        float s = m_NodeSize;
        int width = m_Grid.Width, height = m_Grid.Height;

        float lastColumn = (v.X + inSize.X / 2f) / s;
        float firstRowAt = (v.Z + inSize.Y / 2f) / -s;
        float lastRow = (v.Z - inSize.Y / 2f) / -s;
        for (int x = (int)((v.X - inSize.X / 2f) / s); x <= lastColumn; ++x)
        {
            for (int y = (int)firstRowAt; y <= lastRow; ++y)
            {
                if (x >= 0 && y >= 0 && x < width && y < height)
                    outCollection.Add(y * width + x);
            }
        }
    }

    /// <summary>Walkability for validity checks and destinations; destination-only nodes count as walkable.</summary>
    public bool IsNodeWalkable(int inNodeIndex, INavAgent? inNavAgent)
    {
        if (inNodeIndex < 0 || inNodeIndex >= m_Grid.Count)
            return false;
        NavNode node = m_Grid[inNodeIndex];
        if ((node.Flags & NodeFlags.Disabled) != 0)
            return false;
        if (inNavAgent == null)
            return true;
        if ((node.Flags & NodeFlags.Occupied) != 0 && inNodeIndex != inNavAgent.OccupyingNode)
            return false;
        NodeFilter filter = inNavAgent.NodeFilter;
        if (filter != NodeFilter.None && node.Filter != NodeFilter.None && (filter & node.Filter) == 0)
            return false;
        return true;
    }

    /// <summary>True when every node of the path from <paramref name="inPathIndex"/> on is walkable.</summary>
    public bool IsPathValid(NavPath inPath, int inPathIndex, INavAgent? inNavAgent)
    {
        for (int i = Math.Max(inPathIndex, 0); i < inPath.Count; ++i)
        {
            if (!IsNodeWalkable(inPath[i], inNavAgent))
                return false;
        }

        return true;
    }

    /// <summary>
    /// The desired node when allowed and walkable, else the walkable neighbour nearest the agent
    /// (first in column-then-row order on ties); -1 when none. Looks one ring out, no further.
    /// </summary>
    public int GetClosestAvailableNode(INavAgent inNavAgent, int inDesiredEndNode, bool inbIncludeEndNode)
    {
        if (inDesiredEndNode < 0 || inDesiredEndNode >= m_Grid.Count)
            return -1;
        if (inbIncludeEndNode && IsNodeWalkable(inDesiredEndNode, inNavAgent))
            return inDesiredEndNode;

        int width = m_Grid.Width, height = m_Grid.Height;
        int cx = inDesiredEndNode % width, cy = inDesiredEndNode / width;
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int dx = -1; dx <= 1; ++dx)
        {
            for (int dy = -1; dy <= 1; ++dy)
            {
                int x = cx + dx, y = cy + dy;
                if ((dx == 0 && dy == 0) || x < 0 || y < 0 || x >= width || y >= height)
                    continue;
                int node = y * width + x;
                if (!IsNodeWalkable(node, inNavAgent))
                    continue;
                float distance = EstimateTotalDistance(inNavAgent.CurrentNode, node);
                if (best < 0 || distance < bestDistance)
                {
                    best = node;
                    bestDistance = distance;
                }
            }
        }

        return best;
    }

    /// <summary>Straight-line distance between two nodes, in cells.</summary>
    public float EstimateTotalDistance(int inNodeA, int inNodeB)
    {
        int width = m_Grid.Width;
        float dx = inNodeA % width - inNodeB % width;
        float dy = inNodeA / width - inNodeB / width;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Searches a path into the caller's path object; on success its geometry starts at the agent.</summary>
    public bool FindPath(ref NavPath? ioPath, int inStartNode, int inEndNode, INavAgent? inNavAgent)
    {
        if (!m_Pathfinder.FindPath(m_Grid.Nodes, ref ioPath, inStartNode, inEndNode, m_Estimate, inNavAgent))
            return false;
        ioPath!.Recalculate(m_NodeToPosition, inNavAgent);
        return true;
    }

    /// <summary>Moves the agent's occupancy to a node (-1 only releases). Always succeeds.</summary>
    public bool TryOccupy(INavAgent inNavAgent, int inNodeIndex)
    {
        int previous = inNavAgent.OccupyingNode;
        if (previous == inNodeIndex)
            return true;
        if (previous >= 0 && previous < m_Grid.Count)
            m_Grid[previous].Flags &= ~NodeFlags.Occupied;
        inNavAgent.OccupyingNode = inNodeIndex;
        if (inNodeIndex >= 0 && inNodeIndex < m_Grid.Count)
            m_Grid[inNodeIndex].Flags |= NodeFlags.Occupied;
        return true;
    }

    public void ReleaseOccupy(INavAgent inNavAgent)
    {
        int previous = inNavAgent.OccupyingNode;
        if (previous >= 0 && previous < m_Grid.Count)
            m_Grid[previous].Flags &= ~NodeFlags.Occupied;
        inNavAgent.OccupyingNode = -1;
    }
}
