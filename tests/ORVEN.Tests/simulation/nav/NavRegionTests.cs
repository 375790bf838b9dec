/*
 * Checks that a nav region marks the mesh nodes beneath it while active and puts back their former
 * flags and filter when switched off. The constructor creates the mesh before a test activates a
 * region, and the tests read the mesh's nodes directly to see the effect. Repeated calls,
 * overlapping regions and the effect on path finding are covered.
 */
using System.Numerics;
using ORVEN.Simulation.Nav;
using Stage;
using Stage.Testing;

namespace ORVEN.Tests.Simulation.Nav;

[Collection("Engine")]
public sealed class NavRegionTests : IDisposable
{
    private readonly EngineSession m_Session = new();
    private readonly NavMesh m_Mesh;

    public NavRegionTests()
    {
        // Node 0 is soft from the start, so a region that cleared flags instead of restoring them
        // would be noticed.
        m_Mesh = NavGridPicture.Parse("""
            ~...
            ....
            """, false).CreateMesh(Vector3.Zero);
    }

    public void Dispose() => m_Session.Dispose();

    private static NavRegion Region(Vector3 inCentre, Vector2 inSize, NodeFlags inFlags, NodeFilter inFilter = NodeFilter.None)
    {
        var owner = new SceneObject("Region");
        owner.Transform.Position = inCentre;
        NavRegion region = owner.Add<NavRegion>();
        region.Size = inSize;
        region.Flags = inFlags;
        region.Filter = inFilter;
        return region;
    }

    [Fact]
    public void ActivateTwice_MarksOnce_DeactivateTwice_RestoresOnce()
    {
        // The region spans x 0.25 to 1.75 and z -0.25 to -0.75, which touches columns 0 and 1 of
        // row 0.
        NavRegion region = Region(new Vector3(1f, 0f, -0.5f), new Vector2(1.5f, 0.5f), NodeFlags.Occupied, NodeFilter.Player);
        region.Activate();
        region.Activate();
        Assert.True(region.IsActive);
        Assert.Equal(new[] { 0, 1 }, region.OccupiedRegion.Select(e => e.NodeID));
        // The region's flags are added to those of the node, so Soft survives beside Occupied.
        Assert.Equal(NodeFlags.Soft | NodeFlags.Occupied, m_Mesh.Grid[0].Flags);
        Assert.Equal(NodeFilter.Player, m_Mesh.Grid[1].Filter);
        Assert.Equal(NodeFlags.None, m_Mesh.Grid[2].Flags);

        region.Deactivate();
        m_Mesh.Grid[0].Flags |= NodeFlags.DestinationOnly; // changed after restoring: a second deactivate must not undo it
        region.Deactivate();
        Assert.False(region.IsActive);
        Assert.Equal(NodeFlags.Soft | NodeFlags.DestinationOnly, m_Mesh.Grid[0].Flags);
        Assert.Equal(NodeFilter.None, m_Mesh.Grid[1].Filter);
    }

    [Fact]
    public void OverlappingRegions_RestoreTheFloor_WhenSwitchedOffInReverse()
    {
        NavRegion a = Region(new Vector3(0.5f, 0f, -0.5f), new Vector2(1.5f, 0.5f), NodeFlags.Occupied);
        NavRegion b = Region(new Vector3(1.5f, 0f, -0.5f), new Vector2(0.5f, 0.5f), NodeFlags.Disabled);
        a.Activate();
        b.Activate();
        Assert.Equal(NodeFlags.Occupied | NodeFlags.Disabled, m_Mesh.Grid[1].Flags);
        // Node 1 lies under both regions. The clean floor is promised for this order, last on and
        // first off.
        b.Deactivate();
        a.Deactivate();
        Assert.Equal(NodeFlags.Soft, m_Mesh.Grid[0].Flags);
        Assert.Equal(NodeFlags.None, m_Mesh.Grid[1].Flags);
    }

    [Fact]
    public void OccupiedRegion_BlocksEveryWalkerButItsOccupant()
    {
        // The region reaches from z 0.25 to -1.25 and so covers column 1 in both rows; no way from
        // node 0 to node 3 goes round it.
        NavRegion region = Region(new Vector3(1.5f, 0f, -0.5f), new Vector2(0.5f, 1.5f), NodeFlags.Occupied);
        region.Activate();
        NavPath? path = null;
        Assert.False(m_Mesh.FindPath(ref path, 0, 3, new TestAgent { OccupyingNode = -1 }));
        // Occupying node 1 opens that node to this agent alone, so its path has to lead through
        // it.
        Assert.True(m_Mesh.FindPath(ref path, 0, 3, new TestAgent { OccupyingNode = 1 }));
        Assert.Contains(1, Enumerable.Range(0, path!.Count).Select(i => path[i]));
    }
}
