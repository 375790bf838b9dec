using System.Globalization;

namespace ORVEN.Simulation.Nav;

/// <summary>
/// Authoring aid for rectangular grids: wires each cell to its neighbours and checks a finished
/// grid for connections the search cannot use safely. The game itself never builds a grid at run time.
/// </summary>
public static class NavGridBuilder
{
    public const float STRAIGHT_COST = 1f;
    public static readonly float DIAGONAL_COST = MathF.Sqrt(2f);

    /// <summary>
    /// Connects every cell to its 4 (or 8) neighbours in both directions. A diagonal step depends on
    /// the two cells it passes between, so a walker never cuts the corner of a blocked cell.
    /// </summary>
    public static void ConnectNeighbours(NavNode[] ioNodes, int inWidth, int inHeight, bool inDiagonals)
    {
        if (ioNodes.Length != inWidth * inHeight)
            throw new ArgumentException("node count does not match the grid size", nameof(ioNodes));

        for (int y = 0; y < inHeight; ++y)
        {
            for (int x = 0; x < inWidth; ++x)
            {
                NavNode node = ioNodes[y * inWidth + x];
                for (int dx = -1; dx <= 1; ++dx)
                {
                    for (int dy = -1; dy <= 1; ++dy)
                    {
                        if (dx == 0 && dy == 0)
                            continue;
                        bool diagonal = dx != 0 && dy != 0;
                        if (diagonal && !inDiagonals)
                            continue;
                        int nx = x + dx, ny = y + dy;
                        if (nx < 0 || ny < 0 || nx >= inWidth || ny >= inHeight)
                            continue;

                        int connection = node.AddConnection(ny * inWidth + nx, diagonal ? DIAGONAL_COST : STRAIGHT_COST);
                        if (diagonal)
                        {
                            node.SetDependentNode(connection, 0, y * inWidth + nx);
                            node.SetDependentNode(connection, 1, ny * inWidth + x);
                        }
                    }
                }
            }
        }
    }

    /// <summary>
    /// Appends one line per fault: connections or dependent nodes outside the grid (the search would
    /// fail on them) and one-way connections. The search runs from the end toward the start, so it
    /// follows every connection backwards: a one-way connection would be walked against its direction.
    /// Returns true when the grid has no fault.
    /// </summary>
    public static bool FindFaults(NavNode[] inNodes, List<string> ioFaults)
    {
        int before = ioFaults.Count;
        for (int id = 0; id < inNodes.Length; ++id)
        {
            NavConnection[]? connections = inNodes[id].Connections;
            if (connections == null)
                continue;

            foreach (NavConnection connection in connections)
            {
                if ((uint)connection.ID >= (uint)inNodes.Length)
                {
                    ioFaults.Add(Format("node {0} connects to {1}, outside the grid", id, connection.ID));
                    continue;
                }

                if (connection.m_DependentNode0 >= inNodes.Length || connection.m_DependentNode1 >= inNodes.Length)
                    ioFaults.Add(Format("node {0} to {1} depends on a node outside the grid", id, connection.ID));

                if (!HasConnection(inNodes[connection.ID], id))
                    ioFaults.Add(Format("one-way connection from node {0} to {1}", id, connection.ID));
            }
        }

        return ioFaults.Count == before;
    }

    private static bool HasConnection(NavNode inNode, int inTarget)
    {
        NavConnection[]? connections = inNode.Connections;
        if (connections == null)
            return false;
        foreach (NavConnection connection in connections)
        {
            if (connection.ID == inTarget)
                return true;
        }

        return false;
    }

    private static string Format(string inFormat, int inA, int inB) =>
        string.Format(CultureInfo.InvariantCulture, inFormat, inA, inB);
}
