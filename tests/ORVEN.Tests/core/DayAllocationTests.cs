using ORVEN.Content;
using ORVEN.Core;

namespace ORVEN.Tests.Core;

[Collection("Engine")]
public sealed class DayAllocationTests
{
    [Fact]
    public void SteadyTimerFrame_WithTheTintAndAListener_AllocatesNothing()
    {
        using var kit = new DayKit(inDt: 1f / 60f);
        kit.Config.m_LeftOverTimeAfterSpawn = 600f;
        kit.Updates.Capacity = 1000;
        OfficeTint.Build();
        kit.Start();
        kit.Run();
        kit.StepUntilHeard(DayCtrl.MsgOutput_OnTimeStart, 400);
        kit.Session.Step(60);

        long before = GC.GetAllocatedBytesForCurrentThread();
        kit.Session.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(kit.Updates.Count > 180);
        Assert.Equal(0, allocated);
    }
}
