using System.Numerics;
using ORVEN.Benchmarks;
using ORVEN.World;
using Stage;
using Stage.Routines;
using Stage.Testing;

namespace ORVEN.Tests.World;

[Collection("Engine")]
public sealed class RenderAidAllocationTests
{
    [Fact]
    public void SteadyFrame_OfACameraTransition_200DepthSortedAnd100Billboards_AllocatesNothing()
    {
        using var scene = new RenderAidsScene();
        scene.Session.Step(60);
        Assert.True(scene.Camera.IsTransitioning);

        Vector3 yaw = scene.Billboards[0].GetLocalEulerAngles();
        // The least of a few windows: a one-off of the runtime's lands in one, the frames' own allocations in each.
        Assert.Equal(0, AllocationWindows.LeastOf(3, () => scene.Session.Step(60)));
        // The frames did their work: heights changed into depths, and the billboards turned with the camera.
        Transform sorted = scene.Sorted[7];
        Assert.Equal((sorted.Position.Y + 20f) * 2.5f, sorted.Position.Z, 3);
        Assert.NotEqual(yaw.Y, scene.Billboards[0].GetLocalEulerAngles().Y);
        Assert.Empty(scene.Session.Log.Problems);
    }
}
