/*
 * Checks a path on its own, without a mesh: its length, the position and next node at a given
 * share of the way, and when it measures itself again. Nodes are laid along the x axis by Along,
 * so a node's id is also its x coordinate and every distance can be read off the ids.
 */
using System.Numerics;
using ORVEN.Simulation.Nav;

namespace ORVEN.Tests.Simulation.Nav;

public sealed class NavPathTests
{
    private static Vector3 Along(int inNode) => new(inNode, 0f, 0f);

    private static NavPath Path(params int[] inNodes)
    {
        var path = new NavPath();
        foreach (int node in inNodes)
            path.Add(node);
        path.Recalculate(Along, null);
        return path;
    }

    [Theory]
    [InlineData(0f, 0f, 1)]
    [InlineData(0.25f, 1f, 2)]
    [InlineData(0.5f, 2f, 3)]
    [InlineData(0.6f, 2.4f, 3)]
    [InlineData(1f, 4f, 4)]
    public void Interpolate_AndNextIndex_FollowTheDistance(float inPercent, float inX, int inNextIndex)
    {
        // The legs measure 1, 1 and 2, 4 in all. At 0.6 the walker is at 2.4, on the last leg, so
        // the next index is 3; at exactly 0.5 it stands on node 2 and the next index is already 3.
        NavPath path = Path(0, 1, 2, 4);
        Assert.Equal(4f, path.Distance);
        Assert.Equal(inX, path.Interpolate(inPercent).X, 5);
        // The row for the end of the path names 4, one past the last index, and the result must be
        // capped at 3.
        Assert.Equal(inNextIndex > 3 ? 3 : inNextIndex, path.GetNextIndex(inPercent));
    }

    [Fact]
    public void OneNodePath_HasNextIndexOne_AndIsItsOwnNextNode()
    {
        NavPath path = Path(7);
        Assert.Equal(1, path.GetNextIndex(0.5f));
        // The next index 1 lies past the only node, so the lookup has to fall back to that node.
        Assert.Equal(7, path.GetNextNode(0.5f));
        Assert.Equal(0f, path.Distance);
    }

    [Fact]
    public void EmptyPath_HasNoEnd()
    {
        var path = new NavPath();
        Assert.False(path.TryGetEnd(out Vector3 end));
        Assert.Equal(Vector3.Zero, end);
        Assert.Equal(-1, path.GetNextNode(0f));
    }

    [Fact]
    public void Recalculate_StartsAtTheAgent_OnlyWhenDirty()
    {
        var path = new NavPath();
        path.Add(2);
        path.Add(3);
        var agent = new TestAgent { CurrentPosition = new Vector3(1.5f, 0f, 0f) };
        path.Recalculate(Along, agent);
        // The agent's position replaces the centre of the first node: from 1.5 to 3 is 1.5, where
        // node 2 to node 3 would give 1.
        Assert.Equal(1.5f, path.Distance);

        agent.CurrentPosition = Vector3.Zero;
        path.Recalculate(Along, agent); // not dirty: unchanged
        Assert.Equal(1.5f, path.Distance);

        path.Clear();
        Assert.True(path.IsDirty);
        Assert.Equal(0f, path.Distance);
    }

    [Fact]
    public void ClearingAnEmptyPath_ChangesNothing()
    {
        var path = new NavPath();
        path.Recalculate(Along, null);
        // The path was just measured and holds no nodes, so clearing has nothing to remove and
        // must not mark it dirty again.
        path.Clear();
        Assert.False(path.IsDirty);
    }
}
