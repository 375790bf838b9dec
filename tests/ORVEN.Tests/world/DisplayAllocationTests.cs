using ORVEN.Benchmarks;

namespace ORVEN.Tests.World;

[Collection("Engine")]
public sealed class DisplayAllocationTests
{
    [Fact]
    public void SteadyWalkingFrame_OfSixClientsThePlayerAndTenBursts_AllocatesNothing()
    {
        using var scene = new WalkingDisplaysScene();
        // Warm: every walker has set off, crossed the carpet and sounded its steps.
        scene.Session.Step(3 * 60);

        var steady = new List<long>();
        var crossing = new List<long>();
        int[] nodes = scene.Walkers.Select(w => w.CurrentNode).ToArray();
        for (int frame = 0; frame < 5 * 60; frame++)
        {
            bool walking = scene.Walkers.TrueForAll(w => w.IsPathing);
            long before = GC.GetAllocatedBytesForCurrentThread();
            scene.Session.Step();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            bool changed = false;
            for (int i = 0; i < nodes.Length; i++)
            {
                changed |= scene.Walkers[i].CurrentNode != nodes[i];
                nodes[i] = scene.Walkers[i].CurrentNode;
            }
            (walking && !changed ? steady : crossing).Add(allocated);
        }

        Assert.True(steady.Count > 200, steady.Count + " steady frames");
        Assert.All(steady, bytes => Assert.Equal(0, bytes));
        // A frame in which the walkers reach new nodes carries only the bus's box of each new node id.
        Assert.All(crossing, bytes => Assert.InRange(bytes, 0, scene.Walkers.Count * 24));
        Assert.Empty(scene.Session.Log.Problems);
        Assert.Empty(scene.Session.Log.Warnings);
    }
}
