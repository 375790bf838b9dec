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

        int[] nodes = scene.Walkers.Select(w => w.CurrentNode).ToArray();
        // Five seconds of frames; the steady ones (all walking, none reaching a node) allocate
        // nothing, and a frame in which the walkers reach new nodes carries only the bus's box of
        // each new node id.
        (int Steady, long SteadyBytes, long Crossing) Window()
        {
            int steady = 0;
            long steadyBytes = 0, crossing = 0;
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
                if (walking && !changed)
                {
                    steady++;
                    steadyBytes += allocated;
                }
                else
                    crossing = Math.Max(crossing, allocated);
            }
            return (steady, steadyBytes, crossing);
        }

        // The least of a few windows: a one-off of the runtime's lands in one, the frames' own allocations in each.
        (int Steady, long SteadyBytes, long Crossing) least = Window();
        for (int window = 1; window < 3 && (least.SteadyBytes > 0 || least.Crossing > scene.Walkers.Count * 24); window++)
        {
            (int Steady, long SteadyBytes, long Crossing) next = Window();
            if (next.SteadyBytes + next.Crossing < least.SteadyBytes + least.Crossing)
                least = next;
        }

        Assert.True(least.Steady > 200, least.Steady + " steady frames");
        Assert.Equal(0, least.SteadyBytes);
        Assert.InRange(least.Crossing, 0, scene.Walkers.Count * 24);
        Assert.Empty(scene.Session.Log.Problems);
        Assert.Empty(scene.Session.Log.Warnings);
    }
}
