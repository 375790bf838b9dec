using ORVEN.Content;
using ORVEN.Core;
using Stage.Testing;

namespace ORVEN.Tests.Core;

[Collection("Engine")]
public sealed class DayAllocationTests
{
    /// <summary>
    /// The update is a new value every frame; typed payloads reach typed handlers unboxed, so a
    /// steady timer frame allocates nothing.
    /// </summary>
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

        const int FRAMES = 120;
        long allocated = AllocationWindows.LeastOf(3, () => kit.Session.Step(FRAMES));

        Assert.True(kit.Updates.Count > 180);
        Assert.True(allocated == 0, allocated + " bytes over " + FRAMES + " frames");
    }
}
