using System.Numerics;
using Stage;

namespace ORVEN.Simulation.Nav;

/// <summary>
/// A rectangle of the floor that adds its flags and filter to the nodes under it while it is active
/// (a desk, a seat, a pet's basket). Deactivating writes the saved values back rather than removing
/// bits, so overlapping regions must be switched off in the reverse order they were switched on.
/// </summary>
public sealed class NavRegion : SceneComponent
{
    public struct NodeEntry
    {
        public int NodeID;
        public NodeFlags Flags;
        public NodeFilter Filter;
    }

    // Scratch shared by every region: activations never overlap in time.
    private static readonly List<int> s_CachedIDList = new(8);

    /// <summary>Extent along world x and along world z, centred on the component's position.</summary>
    public Vector2 Size = Vector2.One;

    public NodeFlags Flags;
    public NodeFilter Filter;

    private readonly List<NodeEntry> m_OccupiedRegion = new();

    // The mesh the saved values belong to, so they go back to the grid they came from.
    private NavMesh? m_Mesh;

    public bool IsActive => m_OccupiedRegion.Count > 0;

    public IReadOnlyList<NodeEntry> OccupiedRegion => m_OccupiedRegion;

    public void Activate() => Activate(NavMesh.Get());

    public void Activate(NavMesh? inMesh)
    {
        if (m_OccupiedRegion.Count > 0 || inMesh == null)
            return;

        List<int>? ids = s_CachedIDList;
        ids.Clear();
        inMesh.GetNodesForRegion(Transform.Position, Size, ref ids);

        NavMesh.Storage grid = inMesh.Grid;
        foreach (int id in ids!)
        {
            NavNode node = grid[id];
            m_OccupiedRegion.Add(new NodeEntry { NodeID = id, Flags = node.Flags, Filter = node.Filter });
            node.Flags |= Flags;
            node.Filter |= Filter;
        }

        ids.Clear();
        m_Mesh = inMesh;
    }

    public void Deactivate()
    {
        if (m_OccupiedRegion.Count == 0)
            return;

        // A mesh destroyed in the meantime has no nodes left to restore.
        if (m_Mesh != null)
        {
            NavMesh.Storage grid = m_Mesh.Grid;
            foreach (NodeEntry entry in m_OccupiedRegion)
            {
                NavNode node = grid[entry.NodeID];
                node.Flags = entry.Flags;
                node.Filter = entry.Filter;
            }
        }

        m_OccupiedRegion.Clear();
        m_Mesh = null;
    }
}
