using ORVEN.Benchmarks;
using Stage.Testing;

namespace ORVEN.Tests.Simulation;

[Collection("Engine")]
public sealed class LawyerAllocationTests
{
    [Fact]
    public void AFrameOfSixLawyersAtWork_WithTheirTimersAndTrialClocksRunning_AllocatesNothing()
    {
        using var scene = new LawyerOfficeScene(true);
        Assert.Equal((3, 3), scene.Cases());
        float remaining = scene.Manager.ActiveLawyers.Max(l => l.TrialDurationRemaining);

        // The least of a few windows: a one-off of the runtime's lands in one of them, the frames' own
        // allocations in each.
        Assert.Equal(0, AllocationWindows.LeastOf(3, () => scene.Session.Step(120)));
        // The clocks did run.
        Assert.True(scene.Manager.ActiveLawyers.Max(l => l.TrialDurationRemaining) < remaining);
        Assert.Equal((3, 3), scene.Cases());
        Assert.Empty(scene.Session.Log.Problems);
    }
}
