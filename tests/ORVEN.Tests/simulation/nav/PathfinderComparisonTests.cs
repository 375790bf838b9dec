/*
 * Runs Pathfinder and NavReferencePathfinder on the same random grids with the same arguments, and
 * compares the success flag and node list after each search. RandomGrid makes the nodes,
 * NavGridBuilder connects them, and Estimate gives a straight-line heuristic. One instance of each
 * pathfinder serves all grids of a case, so state carried over from an earlier search or grid is
 * tested as well. A single seeded Random feeds all the draws, so adding or moving a draw changes
 * the grids and searches that come after it.
 */
using ORVEN.Benchmarks;
using ORVEN.Simulation.Nav;

namespace ORVEN.Tests.Simulation.Nav;

/// <summary>
/// The heap-ordered search against the rule written out directly, over many random grids: both must
/// agree on success and on every node of every path, ties included.
/// </summary>
public sealed class PathfinderComparisonTests
{
    /// <summary>
    /// 1 is listed twice and so is drawn two times in seven. 0 and 0.5 undercut the straight-line
    /// distance of 1 between side-by-side cells.
    /// </summary>
    private static readonly float[] s_Costs = { 0f, 0.5f, 1f, 1f, 1.5f, 2f, 3f };

    [Theory]
    [InlineData(1, false, false)]
    [InlineData(2, true, false)]
    [InlineData(3, false, true)]
    [InlineData(4, true, true)]
    public void RandomGrids_GiveTheReferencePaths(int inSeed, bool inDiagonals, bool inRandomCosts)
    {
        var random = new Random(inSeed);
        var fast = new Pathfinder();
        var reference = new NavReferencePathfinder();
        NavPath? fastPath = null;
        NavPath? referencePath = null;
        var fastNodes = new List<int>();
        var referenceNodes = new List<int>();
        int found = 0;

        for (int grid = 0; grid < 150; ++grid)
        {
            int width = random.Next(1, 24);
            int height = random.Next(1, 24);
            NavNode[] nodes = RandomGrid(random, width, height, inDiagonals, inRandomCosts);
            // About one grid in five is searched with no heuristic. The lambda captures this
            // grid's own width, which it needs to turn IDs into columns and rows.
            Pathfinder.Heuristic? estimate = random.Next(5) == 0 ? null : (a, b) => Estimate(width, a, b);

            for (int search = 0; search < 10; ++search)
            {
                // The lower bound -1 mixes in starts outside the grid, where both searches must
                // fail alike; the end is a valid index each time.
                int start = random.Next(-1, nodes.Length);
                int end = random.Next(nodes.Length);
                // A quarter of the searches have no agent. Otherwise the agent occupies the start
                // one time in three, so that occupied starts can pass as well as block.
                TestAgent? agent = random.Next(4) == 0 ? null : new TestAgent
                {
                    NodeFilter = (NodeFilter)random.Next(4),
                    OccupyingNode = random.Next(3) == 0 ? start : random.Next(-1, nodes.Length),
                };

                bool fastFound = fast.FindPath(nodes, ref fastPath, start, end, estimate, agent);
                bool referenceFound = reference.FindPath(nodes, ref referencePath, start, end, estimate, agent);
                fastPath!.CopyNodesTo(fastNodes);
                referencePath!.CopyNodesTo(referenceNodes);

                string what = $"grid {grid} ({width}x{height}) search {search}: {start} -> {end}";
                Assert.True(referenceFound == fastFound, what);
                Assert.True(referenceNodes.SequenceEqual(fastNodes),
                    what + "\nreference " + string.Join(",", referenceNodes) + "\nheap      " + string.Join(",", fastNodes));
                // Failed searches, equal ends and direct neighbours give at most two nodes and are
                // not counted. Each case makes 150 * 10 = 1500 searches.
                if (fastFound && fastNodes.Count > 2)
                    ++found;
            }
        }

        // Guard against a generator that only ever makes trivial searches.
        Assert.True(found > 200, found + " searches found a path of three nodes or more");
    }

    private static NavNode[] RandomGrid(Random inRandom, int inWidth, int inHeight, bool inDiagonals, bool inRandomCosts)
    {
        var nodes = new NavNode[inWidth * inHeight];
        for (int i = 0; i < nodes.Length; ++i)
        {
            var node = new NavNode();
            node.Initialize(i);
            // One roll picks at most one state: 0-17 disabled, 18-21 destination-only, 22-25
            // occupied, 26-29 soft, and the other 70 in 100 plain.
            int roll = inRandom.Next(100);
            if (roll < 18)
                node.Enabled = false;
            else if (roll < 22)
                node.Flags |= NodeFlags.DestinationOnly;
            else if (roll < 26)
                node.Flags |= NodeFlags.Occupied;
            else if (roll < 30)
                node.Flags |= NodeFlags.Soft;
            // Drawn apart from the roll above, so a filter can fall on a node that is also
            // disabled, occupied or soft.
            if (inRandom.Next(8) == 0)
                node.Filter = (NodeFilter)inRandom.Next(1, 4);
            nodes[i] = node;
        }

        NavGridBuilder.ConnectNeighbours(nodes, inWidth, inHeight, inDiagonals);
        if (inRandomCosts)
        {
            // Same cost both ways; cheap steps make the estimate too high, so closed nodes reopen.
            foreach (NavNode node in nodes)
            {
                foreach (NavConnection connection in node.Connections ?? Array.Empty<NavConnection>())
                {
                    // A pair is handled from its lower ID, so it gets one cost for both
                    // directions: 3-4 is set at node 3 and skipped at node 4.
                    if (connection.ID < node.ID)
                        continue;
                    float cost = s_Costs[inRandom.Next(s_Costs.Length)];
                    node.AddConnection(connection.ID, cost);
                    nodes[connection.ID].AddConnection(node.ID, cost);
                }
            }
        }

        return nodes;
    }

    private static float Estimate(int inWidth, int inA, int inB)
    {
        // IDs run row by row, so the remainder is the column and the whole quotient the row. With
        // width 5, IDs 7 and 14 are (2,1) and (4,2), giving sqrt(4 + 1), about 2.24.
        float dx = inA % inWidth - inB % inWidth;
        float dy = inA / inWidth - inB / inWidth;
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
