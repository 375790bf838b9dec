using System.Numerics;
using System.Text;
using Stage;
using ORVEN.Simulation.Nav;

namespace ORVEN.Tests.Simulation.Nav;

/// <summary>
/// A grid drawn as text, one row per line, the top line being grid row 0:
/// '.' floor, '#' wall (Disabled), '~' soft floor, 'D' destination only, 'O' occupied,
/// 'P' player-only floor, 'N' NPC-only floor; a lower-case letter is floor with that name.
/// </summary>
public sealed class NavGridPicture
{
    private readonly Dictionary<char, int> m_Markers = new();

    public int Width { get; }
    public int Height { get; }
    public NavNode[] Nodes { get; }

    private NavGridPicture(int inWidth, int inHeight, NavNode[] inNodes)
    {
        Width = inWidth;
        Height = inHeight;
        Nodes = inNodes;
    }

    public static NavGridPicture Parse(string inPicture, bool inDiagonals)
    {
        string[] rows = inPicture.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        int width = rows[0].Length;
        if (rows.Any(r => r.Length != width))
            throw new ArgumentException("every row of the picture must have the same width");

        var nodes = new NavNode[width * rows.Length];
        for (int i = 0; i < nodes.Length; ++i)
        {
            nodes[i] = new NavNode();
            nodes[i].Initialize(i);
        }

        var picture = new NavGridPicture(width, rows.Length, nodes);
        for (int y = 0; y < rows.Length; ++y)
        {
            for (int x = 0; x < width; ++x)
            {
                NavNode node = nodes[y * width + x];
                char c = rows[y][x];
                switch (c)
                {
                    case '.': break;
                    case '#': node.Enabled = false; break;
                    case '~': node.Flags |= NodeFlags.Soft; break;
                    case 'D': node.Flags |= NodeFlags.DestinationOnly; break;
                    case 'O': node.Flags |= NodeFlags.Occupied; break;
                    case 'P': node.Filter = NodeFilter.Player; break;
                    case 'N': node.Filter = NodeFilter.NPC; break;
                    default:
                        if (c < 'a' || c > 'z')
                            throw new ArgumentException("unknown cell '" + c + "' in the picture");
                        picture.m_Markers.Add(c, node.ID);
                        break;
                }
            }
        }

        NavGridBuilder.ConnectNeighbours(nodes, width, rows.Length, inDiagonals);
        return picture;
    }

    /// <summary>
    /// Builds a mesh of this grid on a new scene object at <paramref name="inCorner"/>, filled before
    /// the mesh is created, as the office scene's builder does.
    /// </summary>
    public NavMesh CreateMesh(Vector3 inCorner, float inNodeSize = 1f)
    {
        var owner = new SceneObject("NavMesh");
        owner.Transform.Position = inCorner;
        using (Lifecycle.Suspend())
        {
            NavMesh mesh = owner.Add<NavMesh>();
            mesh.NodeSize = inNodeSize;
            mesh.Initialize(Width, Height);
            foreach (NavNode source in Nodes)
            {
                NavNode node = mesh.Grid[source.ID];
                node.Flags = source.Flags;
                node.Filter = source.Filter;
                foreach (NavConnection connection in source.Connections ?? Array.Empty<NavConnection>())
                {
                    int index = node.AddConnection(connection.ID, connection.Cost);
                    node.SetDependentNode(index, 0, connection.m_DependentNode0);
                    node.SetDependentNode(index, 1, connection.m_DependentNode1);
                }
            }

            return mesh;
        }
    }

    /// <summary>The node id of a named cell.</summary>
    public int this[char inMarker] => m_Markers[inMarker];

    public int Node(int inX, int inY) => inY * Width + inX;

    /// <summary>Grid distance in cells, as the mesh estimates it.</summary>
    public float Estimate(int inA, int inB)
    {
        float dx = inA % Width - inB % Width;
        float dy = inA / Width - inB / Width;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Draws a path over the grid ('*' on its nodes), for readable failure messages.</summary>
    public string Render(IReadOnlyList<int> inPath)
    {
        var text = new StringBuilder();
        for (int y = 0; y < Height; ++y)
        {
            for (int x = 0; x < Width; ++x)
            {
                int id = Node(x, y);
                NavNode node = Nodes[id];
                text.Append(inPath.Contains(id) ? '*' : !node.Enabled ? '#' : '.');
            }

            text.Append('\n');
        }

        return text.ToString();
    }
}
