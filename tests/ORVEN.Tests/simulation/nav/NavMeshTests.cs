using System.Numerics;
using ORVEN.Simulation.Nav;
using Stage;
using Stage.Testing;

namespace ORVEN.Tests.Simulation.Nav;

[Collection("Engine")]
public sealed class NavMeshTests : IDisposable
{
    private static readonly Vector3 s_Corner = new(10f, 2f, 5f);
    private readonly EngineSession m_Session = new();

    public void Dispose() => m_Session.Dispose();

    private static NavMesh Mesh(string inPicture, bool inDiagonals = false, float inNodeSize = 1f) =>
        NavGridPicture.Parse(inPicture, inDiagonals).CreateMesh(s_Corner, inNodeSize);

    [Fact]
    public void NodeCentres_RunAlongXAndNegativeZ_FromTheCorner()
    {
        NavMesh mesh = Mesh("""
            ...
            ...
            """, inNodeSize: 2f);
        Assert.Equal(new Vector3(11f, 2f, 4f), mesh.GetPositionForNode(0));
        Assert.Equal(new Vector3(15f, 2f, 2f), mesh.GetPositionForNode(5));
        Assert.Same(mesh, NavMesh.Get());
    }

    [Theory]
    [InlineData(10.0f, 5.0f, 0)]     // the corner itself
    [InlineData(12.99f, 4.5f, 2)]    // inside the last column
    [InlineData(13.0f, 4.5f, -1)]    // on the far x edge
    [InlineData(9.5f, 4.5f, 0)]      // less than a node below the low x edge: truncation keeps column 0
    [InlineData(9.0f, 4.5f, -1)]     // a whole node outside
    [InlineData(10.5f, 5.5f, 0)]     // less than a node before row 0
    [InlineData(10.5f, 3.01f, 3)]    // inside the last row
    [InlineData(10.5f, 3.0f, -1)]    // on the far z edge
    public void PositionToNode_AtTheEdges(float inX, float inZ, int inExpected)
    {
        NavMesh mesh = Mesh("""
            ...
            ...
            """);
        Assert.Equal(inExpected, mesh.GetNodeForPosition(new Vector3(inX, 0f, inZ)));
    }

    [Theory]
    [InlineData(11.5f, 4.5f, 0.5f, 0.5f, new[] { 1 })]               // inside one cell
    [InlineData(11.5f, 4.5f, 1f, 1f, new[] { 1, 5, 2, 6 })]          // exactly one cell: both far edges take the next cell
    [InlineData(11.5f, 4.5f, 0.5f, 1f, new[] { 1, 5 })]              // far z edge on a boundary takes the next row
    [InlineData(12.0f, 4.5f, 2f, 0.5f, new[] { 1, 2, 3 })]           // far x edge on a boundary takes the next column
    [InlineData(11.5f, 4.0f, 2.5f, 1.5f, new[] { 0, 4, 1, 5, 2, 6 })] // columns outer, rows inner
    [InlineData(9.0f, 4.5f, 1f, 1f, new int[0])]                      // wholly outside the grid
    public void RegionNodes_FollowTheCellRule(float inX, float inZ, float inWidth, float inDepth, int[] inExpected)
    {
        NavMesh mesh = Mesh("""
            ....
            ....
            ....
            """);
        List<int>? ids = null;
        mesh.GetNodesForRegion(new Vector3(inX, 0f, inZ), new Vector2(inWidth, inDepth), ref ids);
        Assert.Equal(inExpected, ids);
    }

    [Fact]
    public void Walkability_IgnoresDestinationOnly_AndRespectsAgent()
    {
        NavMesh mesh = Mesh("D#OP");
        var npc = new TestAgent { NodeFilter = NodeFilter.NPC };
        Assert.True(mesh.IsNodeWalkable(0, npc));
        Assert.False(mesh.IsNodeWalkable(1, null));
        Assert.False(mesh.IsNodeWalkable(2, npc));
        Assert.True(mesh.IsNodeWalkable(2, new TestAgent { OccupyingNode = 2 }));
        Assert.False(mesh.IsNodeWalkable(3, npc));
        Assert.True(mesh.IsNodeWalkable(3, null));
        Assert.False(mesh.IsNodeWalkable(-1, null));
        Assert.False(mesh.IsNodeWalkable(4, null));
    }

    [Fact]
    public void ClosestAvailableNode_LooksOneRingOut_NearestToTheAgent()
    {
        NavMesh mesh = Mesh("""
            .....
            .###.
            .#a#.
            .###.
            .....
            """);
        int target = 12;
        var agent = new TestAgent { CurrentNode = 0 };

        Assert.Equal(target, mesh.GetClosestAvailableNode(agent, target, true));
        Assert.Equal(-1, mesh.GetClosestAvailableNode(agent, target, false)); // the ring is walled, no further look
        Assert.Equal(-1, mesh.GetClosestAvailableNode(agent, -1, true));
    }

    [Fact]
    public void ClosestAvailableNode_ExcludingTheTarget_PicksTheNearestNeighbour_FirstOnTies()
    {
        NavMesh mesh = Mesh("""
            ...
            .a.
            ...
            """);
        // From the far right column every left neighbour is further; of the three right ones the
        // middle one is nearest to an agent level with the target.
        Assert.Equal(5, mesh.GetClosestAvailableNode(new TestAgent { CurrentNode = 5 }, 4, false));
        // Agent on the target itself: the four side cells tie, the first in column-then-row order wins.
        Assert.Equal(3, mesh.GetClosestAvailableNode(new TestAgent { CurrentNode = 4 }, 4, false));
        // A blocked target with inclusion falls back to the ring as well.
        mesh.Grid[4].Enabled = false;
        Assert.Equal(3, mesh.GetClosestAvailableNode(new TestAgent { CurrentNode = 3 }, 4, true));
    }

    [Fact]
    public void FindPath_StartsAtTheAgentsPosition_AndEndsAtTheNodeCentre()
    {
        NavMesh mesh = Mesh("a..b");
        var agent = new TestAgent { CurrentNode = 0, CurrentPosition = new Vector3(10.2f, 2f, 4.5f) };
        NavPath? path = null;
        Assert.True(mesh.FindPath(ref path, 0, 3, agent));
        Assert.Equal(4, path!.Count);
        Assert.Equal(3.3f, path.Distance, 4);
        Assert.True(path.TryGetEnd(out Vector3 end));
        Assert.Equal(new Vector3(13.5f, 2f, 4.5f), end);
        Assert.Equal(new Vector3(10.2f, 2f, 4.5f), path.Interpolate(0f));
    }

    [Fact]
    public void FindPath_ToOwnNode_IsZeroLength()
    {
        NavMesh mesh = Mesh("a..");
        var agent = new TestAgent { CurrentNode = 0, CurrentPosition = mesh.GetPositionForNode(0) };
        NavPath? path = null;
        Assert.True(mesh.FindPath(ref path, 0, 0, agent));
        Assert.Equal(1, path!.Count);
        Assert.Equal(0f, path.Distance);
    }

    [Fact]
    public void FindPath_OutsideTheGrid_FailsWithEmptyPath()
    {
        NavMesh mesh = Mesh("...");
        NavPath? path = null;
        Assert.False(mesh.FindPath(ref path, 0, 9, null));
        Assert.Equal(0, path!.Count);
        Assert.False(mesh.FindPath(ref path, mesh.GetNodeForPosition(new Vector3(-50f, 0f, 0f)), 1, null));
    }

    [Fact]
    public void IsPathValid_ChecksOnlyFromTheIndexOn()
    {
        NavMesh mesh = Mesh("a..b");
        NavPath? path = null;
        mesh.FindPath(ref path, 0, 3, null);
        mesh.Grid[1].Enabled = false;
        Assert.False(mesh.IsPathValid(path!, 1, null));
        Assert.True(mesh.IsPathValid(path!, 2, null));
    }

    [Fact]
    public void OccupyAndRelease_MoveTheOccupiedBit()
    {
        NavMesh mesh = Mesh("...");
        var agent = new TestAgent();
        mesh.TryOccupy(agent, 1);
        mesh.TryOccupy(agent, 2);
        Assert.Equal(NodeFlags.None, mesh.Grid[1].Flags);
        Assert.Equal(NodeFlags.Occupied, mesh.Grid[2].Flags);
        Assert.True(mesh.IsNodeWalkable(2, agent));
        mesh.ReleaseOccupy(agent);
        Assert.Equal(NodeFlags.None, mesh.Grid[2].Flags);
        Assert.Equal(-1, agent.OccupyingNode);
    }

    [Fact]
    public void OneWayConnection_IsLoggedWhenTheMeshIsCreated()
    {
        var grid = NavGridPicture.Parse("...", false);
        grid.Nodes[2].RemoveConnection(1);
        grid.CreateMesh(s_Corner);
        Assert.True(m_Session.Log.Contains("[NavMesh] one-way connection from node 1 to 2"));
    }

    [Fact]
    public void Initialize_GivesEveryNodeItsIndex_AndKeepsExistingNodes()
    {
        var owner = new SceneObject("Nav");
        NavMesh mesh = owner.Add<NavMesh>();
        mesh.Initialize(2, 2);
        NavNode kept = mesh.Grid[1];
        kept.Flags = NodeFlags.Soft;
        mesh.Initialize(3, 2);
        Assert.Same(kept, mesh.Grid[1]);
        for (int i = 0; i < mesh.Grid.Count; ++i)
            Assert.Equal(i, mesh.Grid[i].ID);
    }
}
