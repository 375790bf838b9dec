using ORVEN.Benchmarks;
using ORVEN.Simulation;

namespace ORVEN.Tests.Simulation;

[Collection("Engine")]
public sealed class ClientAllocationTests
{
    [Fact]
    public void SteadyFrame_OfTwoClientsWalkingInThreeSeatedAndOneWalkingOut_AllocatesNothing()
    {
        using var scene = new ClientsOfficeScene();
        // Warm: the walker out has sighed and set off.
        scene.Session.StepSeconds(3f);
        Assert.All(scene.WalkingIn, c => Assert.Equal("WalkIn", c.CurrentActionName));
        Assert.All(scene.Seated, c => Assert.Equal("Waiting", c.CurrentActionName));
        Assert.Equal("WalkOut", scene.WalkingOut!.CurrentActionName);

        var walkers = scene.WalkingIn.Append(scene.WalkingOut).Select(c => c.Navigator!).ToList();
        int[] nodes = walkers.Select(w => w.CurrentNode).ToArray();
        float[] patience = scene.Seated.Select(c => c.Patience).ToArray();
        var steady = new List<long>();
        var crossing = new List<long>();
        for (int frame = 0; frame < 600; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            scene.Session.Step();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            bool changed = false;
            for (int i = 0; i < nodes.Length; i++)
            {
                changed |= walkers[i].CurrentNode != nodes[i];
                nodes[i] = walkers[i].CurrentNode;
            }
            (changed ? crossing : steady).Add(allocated);
        }
        Console.WriteLine("steady " + string.Join(",", steady.Distinct()) + " crossing " + string.Join(",", crossing.Distinct()));

        Assert.True(steady.Count > 500, steady.Count + " steady frames");
        Assert.All(steady, bytes => Assert.Equal(0, bytes));
        Assert.All(scene.Seated, c => Assert.True(c.Patience < patience[scene.Seated.IndexOf(c)]));
        Assert.Empty(scene.Session.Log.Problems);
    }
}
