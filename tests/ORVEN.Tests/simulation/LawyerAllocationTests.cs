using ORVEN.Benchmarks;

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

        var frames = new List<long>();
        for (int frame = 0; frame < 120; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            scene.Session.Step();
            frames.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.All(frames, bytes => Assert.Equal(0, bytes));
        // The clocks did run.
        Assert.True(scene.Manager.ActiveLawyers.Max(l => l.TrialDurationRemaining) < remaining);
        Assert.Equal((3, 3), scene.Cases());
        Assert.Empty(scene.Session.Log.Problems);
    }
}
