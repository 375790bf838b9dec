/*
 * Steps an office scene until its clients walk in, sit waiting and walk out, then requires 600
 * successive measurements of its frame step to report zero allocation. Node changes and falling
 * patience are tracked alongside, so a scene that stood still can't pass.
 */
using ORVEN.Benchmarks;
using ORVEN.Simulation;
using Stage.Testing;

namespace ORVEN.Tests.Simulation;

[Collection("Engine")]
public sealed class ClientAllocationTests
{
    [Fact]
    public void Frame_OfTwoClientsWalkingInThreeSeatedAndOneWalkingOut_AllocatesNothing()
    {
        using var scene = new ClientsOfficeScene();
        // Warm: the walker out has sighed and set off.
        scene.Session.StepSeconds(3f);
        Assert.All(scene.WalkingIn, c => Assert.Equal("WalkIn", c.CurrentActionName));
        Assert.All(scene.Seated, c => Assert.Equal("Waiting", c.CurrentActionName));
        Assert.Equal("WalkOut", scene.WalkingOut!.CurrentActionName);

        // These lists and arrays are built before the loop and outside the measured delegate,
        // which holds only the step, so their own allocations don't count.
        var walkers = scene.WalkingIn.Append(scene.WalkingOut).Select(c => c.Navigator!).ToList();
        int[] nodes = walkers.Select(w => w.CurrentNode).ToArray();
        float[] patience = scene.Seated.Select(c => c.Patience).ToArray();
        int crossings = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            Assert.Equal(0, AllocationWindows.LeastOf(3, () => scene.Session.Step()));
            for (int i = 0; i < nodes.Length; i++)
            {
                // Compares with the node seen after the previous measurement, so a walker adds at
                // most one per pass, however many nodes it crossed.
                crossings += walkers[i].CurrentNode != nodes[i] ? 1 : 0;
                nodes[i] = walkers[i].CurrentNode;
            }
        }

        // The frames measured include walkers reaching new nodes, and the seated ones' patience ran.
        Assert.True(crossings >= walkers.Count, crossings + " node changes");
        for (int i = 0; i < patience.Length; i++)
            Assert.True(scene.Seated[i].Patience < patience[i]);
        Assert.Empty(scene.Session.Log.Problems);
    }
}
