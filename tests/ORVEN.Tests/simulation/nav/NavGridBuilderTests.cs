/*
 * Checks the fault finder on grids drawn as text, and the editing of connections and flags on
 * single nodes. The grid tests parse a correct picture, damage it by hand and compare the complete
 * list of reported faults, so an extra report fails them too.
 */
using ORVEN.Simulation.Nav;

namespace ORVEN.Tests.Simulation.Nav;

public sealed class NavGridBuilderTests
{
    [Fact]
    public void BuiltGrid_HasNoFaults()
    {
        var grid = NavGridPicture.Parse("""
            ....
            .#..
            ....
            """, true);
        var faults = new List<string>();
        // The result is true when no fault was found, so callers must not read it as "faults
        // exist".
        Assert.True(NavGridBuilder.FindFaults(grid.Nodes, faults));
        Assert.Empty(faults);
    }

    [Fact]
    public void OneWayConnection_IsReported()
    {
        // The search follows connections from the end backwards: this one would be walked from 2 to 0.
        var grid = NavGridPicture.Parse("...", false);
        // Parsing joined only 0 with 1 and 1 with 2, so this connection has no counterpart from 2
        // back to 0.
        grid.Nodes[0].AddConnection(2, 5f);
        var faults = new List<string>();
        Assert.False(NavGridBuilder.FindFaults(grid.Nodes, faults));
        Assert.Equal(new[] { "one-way connection from node 0 to 2" }, faults);
    }

    [Fact]
    public void ConnectionOutsideTheGrid_IsReported()
    {
        var grid = NavGridPicture.Parse("..", false);
        grid.Nodes[1].AddConnection(7, 1f);
        // Node 0 already connects to 1 from parsing; adding it again returns the index of that
        // connection, whose dependent slot is then pointed outside the grid.
        int index = grid.Nodes[0].AddConnection(1, 1f);
        grid.Nodes[0].SetDependentNode(index, 1, 9);
        var faults = new List<string>();
        NavGridBuilder.FindFaults(grid.Nodes, faults);
        Assert.Equal(new[] { "node 0 to 1 depends on a node outside the grid", "node 1 connects to 7, outside the grid" }, faults);
    }

    [Fact]
    public void Connections_AddReplaceAndRemove()
    {
        var node = new NavNode();
        Assert.Equal(0, node.AddConnection(4, 1f));
        Assert.Equal(1, node.AddConnection(5, 1f));
        // A connection to a known target is replaced in place: the index stays 0 and the cost
        // becomes 3.
        Assert.Equal(0, node.AddConnection(4, 3f));
        Assert.Equal(3f, node.Connections![0].Cost);
        Assert.Equal(-1, node.Connections[0].GetDependentNode(0));

        node.RemoveConnection(4);
        Assert.Equal(5, Assert.Single(node.Connections!).ID);
        node.RemoveConnection(5);
        // Removing the last connection leaves null, not an empty array, so code that walks the
        // connections has to allow for null.
        Assert.Null(node.Connections);
    }

    [Fact]
    public void Enabled_TogglesOnlyTheDisabledBit()
    {
        var node = new NavNode { Flags = NodeFlags.Soft };
        node.Enabled = false;
        Assert.Equal(NodeFlags.Soft | NodeFlags.Disabled, node.Flags);
        node.Enabled = true;
        Assert.Equal(NodeFlags.Soft, node.Flags);
    }
}
