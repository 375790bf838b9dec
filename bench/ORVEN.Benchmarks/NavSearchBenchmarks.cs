/*
 * Times two searches on identical input: Setup builds the grid chosen by Grid, fixes the two ends
 * and the heuristic, and runs each search once to compare them. The benchmarks then repeat those
 * calls with the same nodes, agent and path object. A cell's ID is y * m_Width + x throughout; the
 * builders, the heuristic and the end points all rely on it.
 */
using BenchmarkDotNet.Attributes;
using ORVEN.Simulation.Nav;

namespace ORVEN.Benchmarks;

/// <summary>
/// One path search across the grid: the game's search against the rule written out directly
/// (linear open-list scan, every record reset per search). The scattered floors (a quarter of the
/// cells walled at random, 8-connected, corner to corner) grow from 25 × 25 to 200 × 200, so the
/// cost per cell shows whether the search stays linear. Set-up checks that both searches return the
/// same path, node for node, before anything is timed.
/// </summary>
[MemoryDiagnoser]
public class NavSearchBenchmarks
{
    public enum GridKind
    {
        /// <summary>40 × 25 office floor: rooms, desks, one corridor, 8-connected.</summary>
        Office,
        Scattered25,
        Scattered50,
        Scattered100,
        Scattered200,
    }

    /// <summary>
    /// The framework sets this before it calls Setup, so every grid is built and checked on its
    /// own.
    /// </summary>
    [Params(GridKind.Office, GridKind.Scattered25, GridKind.Scattered50, GridKind.Scattered100, GridKind.Scattered200)]
    public GridKind Grid;

    private NavNode[] m_Nodes = Array.Empty<NavNode>();
    private int m_Width;
    private int m_Start;
    private int m_End;
    private Pathfinder.Heuristic m_Estimate = null!;
    private readonly Pathfinder m_Pathfinder = new();
    private readonly NavReferencePathfinder m_Reference = new();
    private NavPath? m_Path = new();
    private readonly NavAgentStub m_Agent = new();

    [GlobalSetup]
    public void Setup()
    {
        if (Grid == GridKind.Office)
            BuildOffice();
        else
        {
            // Office is handled above, so the last arm stands for Scattered200; a new grid kind
            // needs its own arm or it is built 200 cells wide.
            int side = Grid switch
            {
                GridKind.Scattered25 => 25,
                GridKind.Scattered50 => 50,
                GridKind.Scattered100 => 100,
                _ => 200,
            };
            // The first seed whose walls leave the two corners connected.
            for (int seed = 1; ; ++seed)
            {
                BuildScattered(side, side, 0.25, seed);
                // The probe passes no heuristic: only reachability matters here, and the reference
                // then counts every estimate as 0.
                NavPath? probe = null;
                if (m_Reference.FindPath(m_Nodes, ref probe, m_Start, m_End, null, m_Agent))
                    break;
            }
        }

        // Straight-line distance between two cells, with column and row taken from the IDs by
        // remainder and integer division. On the 40-wide office, 479 is column 39, row 11, so its
        // distance to cell 0 is the root of 39² + 11², about 40.5.
        m_Estimate = (a, b) =>
        {
            float dx = a % m_Width - b % m_Width;
            float dy = a / m_Width - b / m_Width;
            return MathF.Sqrt(dx * dx + dy * dy);
        };

        // The game's search fills the benchmark's own path object, so its growth is done before timing.
        NavPath? expected = null;
        // Game runs only if the reference found a path, and leaves its result in m_Path for the
        // comparison. By now the reference's record array has also reached the grid's size, so
        // timing does not include that allocation.
        if (!m_Reference.FindPath(m_Nodes, ref expected, m_Start, m_End, m_Estimate, m_Agent) || !Game())
            throw new InvalidOperationException("benchmark grid has no path between its ends");
        NavPath actual = m_Path!;
        // Equal counts are needed first, so that the loop below can index both paths.
        if (expected!.Count != actual.Count)
            throw new InvalidOperationException($"the searches disagree: {expected.Count} nodes against {actual.Count}");
        for (int i = 0; i < expected.Count; ++i)
        {
            if (expected[i] != actual[i])
                throw new InvalidOperationException($"the searches disagree at path index {i}: {expected[i]} against {actual[i]}");
        }
    }

    /// <summary>
    /// Writes into the same m_Path as Game; FindPath clears it first, so no run sees the previous
    /// result.
    /// </summary>
    [Benchmark(Baseline = true)]
    public bool Reference() => m_Reference.FindPath(m_Nodes, ref m_Path, m_Start, m_End, m_Estimate, m_Agent);

    /// <summary>
    /// Setup calls this method too, so the search it checks is the very call that is timed.
    /// </summary>
    [Benchmark]
    public bool Game() => m_Pathfinder.FindPath(m_Nodes, ref m_Path, m_Start, m_End, m_Estimate, m_Agent);

    private void BuildOffice()
    {
        string[] rows =
        {
            "........................................",
            "..####..####..####.......#..............",
            "..####..####..####.......#...##...##....",
            ".........................#...##...##....",
            "..####..####..####.......#..............",
            "..####..####..####.......#...##...##....",
            ".........................#...##...##....",
            "..####..####..####......................",
            "..####..####..####.......#..............",
            ".........................#...##...##....",
            "##########.###########.###...##...##....",
            ".........................#..............",
            "..........................#############.",
            "..##########.............#..............",
            ".........................#..##..##..##..",
            "..##########.............#..##..##..##..",
            ".........................#..............",
            "..##########.............#..##..##..##..",
            ".........................#..##..##..##..",
            "..##########.............#..............",
            ".........................#####.#########",
            "........................................",
            "...######....######....######....######.",
            "........................................",
            "........................................",
        };
        m_Width = rows[0].Length;
        // The wall test reads m_Width, so the width has to be set before the nodes are created.
        m_Nodes = CreateNodes(m_Width, rows.Length, id => rows[id / m_Width][id % m_Width] == '#');
        NavGridBuilder.ConnectNeighbours(m_Nodes, m_Width, rows.Length, true);
        m_Start = 0;
        // Last column of row 11: 11 * 40 + 39 = 479, a free cell on the far side of the wall in
        // column 25. Changing the map must keep this cell and cell 0 open.
        m_End = 11 * m_Width + m_Width - 1;
    }

    private void BuildScattered(int inWidth, int inHeight, double inWalls, int inSeed)
    {
        var random = new Random(inSeed);
        m_Width = inWidth;
        int last = inWidth * inHeight - 1;
        // The two corners are ruled out before the random draw, so they stay open and use up no
        // number. For 25 × 25 they are cells 0 and 624.
        m_Nodes = CreateNodes(inWidth, inHeight, id => id != 0 && id != last && random.NextDouble() < inWalls);
        NavGridBuilder.ConnectNeighbours(m_Nodes, inWidth, inHeight, true);
        m_Start = 0;
        m_End = last;
    }

    /// <summary>
    /// Walls keep their place as disabled nodes, so a node's ID stays equal to its array index. The
    /// wall test is asked once per cell in ascending order; BuildScattered needs that for a seed to
    /// give the same walls each time.
    /// </summary>
    private static NavNode[] CreateNodes(int inWidth, int inHeight, Func<int, bool> inIsWall)
    {
        var nodes = new NavNode[inWidth * inHeight];
        for (int i = 0; i < nodes.Length; ++i)
        {
            nodes[i] = new NavNode();
            nodes[i].Initialize(i);
            nodes[i].Enabled = !inIsWall(i);
        }

        return nodes;
    }

    /// <summary>
    /// A fixed agent, passed instead of null so that the filter and occupancy tests are part of the
    /// reference's timed work.
    /// </summary>
    private sealed class NavAgentStub : INavAgent
    {
        public NodeFilter NodeFilter => NodeFilter.NPC;
        public int CurrentNode => 0;
        /// <summary>
        /// -1 equals no node's ID, so the agent holds no occupied cell as its own.
        /// </summary>
        public int OccupyingNode { get; set; } = -1;
        public int? FollowerNode { get; set; }
        public System.Numerics.Vector3 CurrentPosition => default;
    }
}
