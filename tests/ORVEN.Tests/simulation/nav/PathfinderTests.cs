/*
 * Checks Pathfinder on small grids drawn as text, which NavGridPicture.Parse turns into nodes,
 * with letters or Node(column, row) giving the IDs. Most tests go through Search, which returns
 * the success flag and the path as a list. Where the right path is not obvious from the picture,
 * NavReferencePathfinder supplies the expected one. xUnit creates the class anew for each test
 * case, so m_Pathfinder starts fresh there but keeps its state between searches within a case, and
 * the tests on changed grids, allocation and failing estimates depend on that.
 */
using ORVEN.Simulation.Nav;
using Stage.Testing;

namespace ORVEN.Tests.Simulation.Nav;

public sealed class PathfinderTests
{
    private readonly Pathfinder m_Pathfinder = new();

    /// <summary>
    /// Hands FindPath a null path and reads it back even after a failed search, so FindPath has to
    /// create one in both cases. Passing inGrid.Estimate builds a new delegate per call, which is
    /// why the allocation test calls FindPath directly.
    /// </summary>
    private (bool Found, List<int> Path) Search(NavGridPicture inGrid, int inStart, int inEnd, INavAgent? inAgent = null)
    {
        NavPath? path = null;
        bool found = m_Pathfinder.FindPath(inGrid.Nodes, ref path, inStart, inEnd, inGrid.Estimate, inAgent);
        var nodes = new List<int>();
        path!.CopyNodesTo(nodes);
        return (found, nodes);
    }

    [Fact]
    public void StartEqualToEnd_GivesOneNodePath()
    {
        var grid = NavGridPicture.Parse("a..", false);
        var (found, path) = Search(grid, grid['a'], grid['a']);
        Assert.True(found);
        Assert.Equal(new[] { grid['a'] }, path);
    }

    /// <summary>
    /// Valid IDs are 0 to 2, so 3 is the first one past the end. The pairs (-1, -1) and (3, 3) make
    /// sure that equal ends do not count as found before their range is checked.
    /// </summary>
    [Theory]
    [InlineData(-1, 2)]
    [InlineData(0, -1)]
    [InlineData(-1, -1)]
    [InlineData(0, 3)]
    [InlineData(3, 3)]
    public void EndsOutsideTheGrid_FailWithEmptyPath(int inStart, int inEnd)
    {
        var grid = NavGridPicture.Parse("...", false);
        // The path already holds a node, so a count of 0 afterwards shows that a failed search
        // empties what it was given.
        NavPath? path = new NavPath();
        path.Add(1);
        Assert.False(m_Pathfinder.FindPath(grid.Nodes, ref path, inStart, inEnd, grid.Estimate, null));
        Assert.Equal(0, path!.Count);
    }

    [Fact]
    public void Path_RunsFromStartToEnd_AroundWalls()
    {
        var grid = NavGridPicture.Parse("""
            a.#..
            ..#..
            ....b
            """, false);
        var (found, path) = Search(grid, grid['a'], grid['b']);
        Assert.True(found, grid.Render(path));
        Assert.Equal(grid['a'], path[0]);
        Assert.Equal(grid['b'], path[^1]);
        // The only gap in the wall is in the bottom row, where b lies too, so the way round adds
        // no steps: 4 across and 2 down make 6 steps, or 7 nodes.
        Assert.Equal(7, path.Count);
        Assert.DoesNotContain(path, id => !grid.Nodes[id].Enabled);
    }

    [Fact]
    public void EqualEstimates_GoToTheMostRecentlyOpenedNode()
    {
        // From the end (bottom right) both neighbours tie; the one opened last (above) wins, and the
        // start is then reached through it.
        var grid = NavGridPicture.Parse("""
            a.
            .b
            """, false);
        var (found, path) = Search(grid, grid['a'], grid['b']);
        Assert.True(found);
        Assert.Equal(new[] { grid.Node(0, 0), grid.Node(1, 0), grid.Node(1, 1) }, path);
    }

    /// <summary>
    /// The search begins at the end node and works back to the start, so the end is not entered
    /// through a connection, which is where a wall or a destination-only mark would stop it. The
    /// mark takes the place of a letter, hence the end is given by column and row.
    /// </summary>
    [Theory]
    [InlineData("a..#", "end walled")]
    [InlineData("a..D", "end destination-only")]
    public void EndNode_IsNeverTested(string inRow, string inWhat)
    {
        var grid = NavGridPicture.Parse(inRow, false);
        var (found, path) = Search(grid, grid['a'], grid.Node(3, 0));
        Assert.True(found, inWhat);
        Assert.Equal(4, path.Count);
    }

    [Fact]
    public void DisabledStart_Fails()
    {
        var grid = NavGridPicture.Parse("#..b", false);
        // Unlike the end, the start is a node the search has to step into, so a wall there blocks
        // it. With no 'a' in the picture, the start is given as ID 0.
        var (found, path) = Search(grid, 0, grid['b']);
        Assert.False(found);
        Assert.Empty(path);
    }

    /// <summary>
    /// Node 0 is both the start and the occupied cell. The flag is overlooked when the agent's
    /// OccupyingNode is 0, and blocks when it is -1.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void OccupiedStart_PassesOnlyForItsOwnAgent(int inOccupying, bool inExpected)
    {
        var grid = NavGridPicture.Parse("O..b", false);
        var agent = new TestAgent { OccupyingNode = inOccupying };
        Assert.Equal(inExpected, Search(grid, 0, grid['b'], agent).Found);
    }

    [Fact]
    public void DestinationOnly_IsNeverCrossed_ButMayStartOrEnd()
    {
        var grid = NavGridPicture.Parse("""
            a.D.b
            .###.
            .....
            """, false);
        var (found, path) = Search(grid, grid['a'], grid['b']);
        Assert.True(found);
        Assert.DoesNotContain(grid.Node(2, 0), path);
        // Straight through D would take 5 nodes. The way round goes 2 down, 4 across and 2 up,
        // which is 8 steps and 9 nodes.
        Assert.Equal(9, path.Count);

        Assert.True(Search(grid, grid.Node(2, 0), grid['b']).Found);
        Assert.True(Search(grid, grid['a'], grid.Node(2, 0)).Found);
    }

    /// <summary>
    /// The marked cell is node 2, and a single row leaves no way round it. O opens for the agent
    /// whose OccupyingNode is 2. P stops an agent that is only NPC and N one that is only Player;
    /// having one matching flag is enough, and an agent filter of None passes P.
    /// </summary>
    [Theory]
    [InlineData("a.O.b", NodeFilter.NPC, -1, false)]
    [InlineData("a.O.b", NodeFilter.NPC, 2, true)]
    [InlineData("a.P.b", NodeFilter.NPC, -1, false)]
    [InlineData("a.P.b", NodeFilter.None, -1, true)]
    [InlineData("a.P.b", NodeFilter.Player, -1, true)]
    [InlineData("a.N.b", NodeFilter.Player, -1, false)]
    [InlineData("a.N.b", NodeFilter.NPC | NodeFilter.Player, -1, true)]
    public void Corridor_BlockedOrOpen_ForTheAgent(string inRow, NodeFilter inFilter, int inOccupying, bool inExpected)
    {
        var grid = NavGridPicture.Parse(inRow, false);
        var agent = new TestAgent { NodeFilter = inFilter, OccupyingNode = inOccupying };
        Assert.Equal(inExpected, Search(grid, grid['a'], grid['b'], agent).Found);
    }

    [Fact]
    public void WithoutAgent_FiltersAndOccupancy_DoNotBlock()
    {
        // The same marks that close the corridor for some agents stand in a row here, and a null
        // agent must pass them all.
        var grid = NavGridPicture.Parse("aOPNb", false);
        Assert.True(Search(grid, grid['a'], grid['b']).Found);
    }

    /// <summary>
    /// The diagonal from b to a depends on the two cells beside it. With (1,0) walled the path has
    /// to go through (0,1), giving 3 nodes; with both cells open the diagonal is taken and 2 nodes
    /// remain.
    /// </summary>
    [Fact]
    public void Diagonal_WithBlockedDependentNode_IsNotTaken()
    {
        var grid = NavGridPicture.Parse("""
            a#
            .b
            """, true);
        var (found, path) = Search(grid, grid['a'], grid['b']);
        Assert.True(found);
        Assert.Equal(new[] { grid['a'], grid.Node(0, 1), grid['b'] }, path);

        var open = NavGridPicture.Parse("""
            a.
            .b
            """, true);
        Assert.Equal(2, Search(open, open['a'], open['b']).Path.Count);
    }

    [Fact]
    public void NoConnection_Fails()
    {
        var grid = NavGridPicture.Parse("a#b", false);
        Assert.False(Search(grid, grid['a'], grid['b']).Found);
    }

    [Fact]
    public void WarmedUpSearch_AllocatesNothing()
    {
        var grid = NavGridPicture.Parse("""
            a.......#.......
            .######.#.#####.
            .#......#.....#.
            .#.########.#.#.
            .#..........#..b
            """, true);
        var agent = new TestAgent();
        NavPath? path = null;
        // Converted once and kept, because converting the method at each call would allocate a
        // delegate inside the measured part.
        Pathfinder.Heuristic estimate = grid.Estimate;
        // This first search creates the path and lets the pathfinder set up its storage before
        // measuring starts; the measured searches then reuse both.
        m_Pathfinder.FindPath(grid.Nodes, ref path, grid['a'], grid['b'], estimate, agent);

        Assert.Equal(0, AllocationWindows.LeastOf(3, () =>
        {
            for (int i = 0; i < 20; ++i)
                Assert.True(m_Pathfinder.FindPath(grid.Nodes, ref path, grid['a'], grid['b'], estimate, agent));
        }));
    }

    /// <summary>
    /// The search reuses its compiled copy of a grid while nothing changes; every kind of change
    /// between two searches on the same nodes must reach the second one, which must then agree with
    /// the rule written out directly on the changed grid.
    /// </summary>
    [Theory]
    [InlineData("wall on the way")]
    [InlineData("wall taken away")]
    [InlineData("destination only on the way")]
    [InlineData("player-only floor on the way")]
    [InlineData("occupied on the way")]
    [InlineData("connection removed")]
    [InlineData("shortcut added")]
    [InlineData("dependent node set")]
    [InlineData("connections cleared")]
    [InlineData("node replaced")]
    public void ChangeBetweenSearches_ReachesTheNextSearch(string inChange)
    {
        var grid = NavGridPicture.Parse("""
            a.......
            .####.#.
            ..#.....
            .##.###.
            ...#...b
            """, true);
        var agent = new TestAgent { NodeFilter = NodeFilter.NPC };
        NavNode[] nodes = grid.Nodes;
        int start = grid['a'], end = grid['b'];
        var (found, before) = Search(grid, start, end, agent);
        Assert.True(found);
        // Even with diagonals, 7 columns need at least 8 nodes, so the middle one has a path node
        // on either side for the cases below to use.
        int middle = before[before.Count / 2];

        switch (inChange)
        {
            case "wall on the way": nodes[middle].Enabled = false; break;
            // Width is 8, so this is node 14, the lone wall at column 6 of row 1.
            case "wall taken away": nodes[grid.Width + 6].Enabled = true; break;
            case "destination only on the way": nodes[middle].Flags |= NodeFlags.DestinationOnly; break;
            case "player-only floor on the way": nodes[middle].Filter = NodeFilter.Player; break;
            case "occupied on the way": nodes[middle].Flags |= NodeFlags.Occupied; break;
            // The path is searched from the end, so the step out of the middle leads to the node
            // before it in the list. Removing that direction is enough to break the path.
            case "connection removed": nodes[middle].RemoveConnection(before[before.Count / 2 - 1]); break;
            // Gives a direct step between the two ends. The search uses the one stored on the end
            // node.
            case "shortcut added": nodes[start].AddConnection(end, 0.5f); nodes[end].AddConnection(start, 0.5f); break;
            case "dependent node set":
                // The search runs from the end, so the path's step into the middle is the next node's connection.
                int from = before[before.Count / 2 + 1];
                int index = Array.FindIndex(nodes[from].Connections!, c => c.ID == middle);
                // Node 9, at column 1 of row 1, is a wall, so a step that depends on it is blocked
                // although both of its own ends are open.
                nodes[from].SetDependentNode(index, 1, grid.Width + 1);
                break;
            case "connections cleared": nodes[middle].ClearConnections(); break;
            case "node replaced":
                // The old node object stays untouched and only the array element differs, so a
                // check that watches the old nodes alone would miss this. The new node is disabled
                // and has no connections.
                var wall = new NavNode();
                wall.Initialize(middle);
                wall.Enabled = false;
                nodes[middle] = wall;
                break;
        }

        NavPath? expected = null;
        // A new reference instance has seen nothing of the grid before the change, so its answer
        // cannot be stale.
        bool expectedFound = new ORVEN.Benchmarks.NavReferencePathfinder().FindPath(nodes, ref expected, start, end, grid.Estimate, agent);
        var expectedNodes = new List<int>();
        expected!.CopyNodesTo(expectedNodes);
        var (foundAfter, after) = Search(grid, start, end, agent);

        Assert.Equal(expectedFound, foundAfter);
        Assert.Equal(expectedNodes, after);
        // If the path stayed the same, a search still using its old copy would pass too. A change
        // that closes the way altogether also counts, since the list is then empty.
        Assert.False(before.SequenceEqual(after), "the change must matter:\n" + grid.Render(before));
    }

    private static readonly string s_Rooms = """
        a.......#.......
        .######.#.#####.
        .#......#.....#.
        .#.########.#.#.
        .#..........#..b
        """;

    /// <summary>
    /// The open list files entries by estimate; estimates far above or below the usual range, or
    /// crowded into a sliver of it, must still come out in the reference order.
    /// </summary>
    [Theory]
    [InlineData(10000f)]
    [InlineData(-1f)]
    [InlineData(0.0001f)]
    public void UnusualEstimates_GiveTheReferencePaths(float inScale)
    {
        var grid = NavGridPicture.Parse(s_Rooms, true);
        // 10000 spreads the estimates far apart, 0.0001 squeezes them close to zero, and -1 makes
        // them negative and reverses their order.
        Pathfinder.Heuristic estimate = (a, b) => grid.Estimate(a, b) * inScale;
        var reference = new ORVEN.Benchmarks.NavReferencePathfinder();
        NavPath? expected = null, actual = null;
        var expectedNodes = new List<int>();
        var actualNodes = new List<int>();
        for (int start = 0; start < grid.Nodes.Length; start += 3)
        {
            // Start and end mirror each other over the 80 nodes: 0 with 79, 3 with 76, up to 78
            // with 1. Some of them are walls, so the success flags are compared instead of being
            // expected to be true.
            int end = grid.Nodes.Length - 1 - start;
            bool found = reference.FindPath(grid.Nodes, ref expected, start, end, estimate, null);
            Assert.Equal(found, m_Pathfinder.FindPath(grid.Nodes, ref actual, start, end, estimate, null));
            expected!.CopyNodesTo(expectedNodes);
            actual!.CopyNodesTo(actualNodes);
            Assert.Equal(expectedNodes, actualNodes);
        }
    }

    [Fact]
    public void SearchCutShortByAFailingEstimate_LeavesTheNextSearchSound()
    {
        var grid = NavGridPicture.Parse(s_Rooms, true);
        int calls = 0;
        // The first 19 calls answer and the 20th throws, which leaves the search halfway with
        // nodes already opened.
        Pathfinder.Heuristic failing = (a, b) => ++calls < 20 ? grid.Estimate(a, b) : throw new InvalidOperationException("estimate failed");
        NavPath? path = null;
        Assert.Throws<InvalidOperationException>(() => m_Pathfinder.FindPath(grid.Nodes, ref path, grid['a'], grid['b'], failing, null));

        // Runs on the same pathfinder, so entries left behind by the broken search would show up
        // as a wrong path here.
        var (found, nodes) = Search(grid, grid['a'], grid['b']);
        NavPath? expected = null;
        Assert.True(new ORVEN.Benchmarks.NavReferencePathfinder().FindPath(grid.Nodes, ref expected, grid['a'], grid['b'], grid.Estimate, null));
        var expectedNodes = new List<int>();
        expected!.CopyNodesTo(expectedNodes);
        Assert.True(found);
        Assert.Equal(expectedNodes, nodes);
    }
}
