using ORVEN.Content;
using ORVEN.Core;

namespace ORVEN.Tests.Core;

[Collection("Engine")]
public sealed class DayAllocationTests
{
    /// <summary>
    /// The update is a new value every frame, and the bus boxes a typed payload that is not the
    /// last one sent; that box is the frame's only allocation until typed payloads reach typed
    /// handlers unboxed.
    /// </summary>
    [Fact]
    public void SteadyTimerFrame_WithTheTintAndAListener_AllocatesAtMostTheUpdatesBox()
    {
        using var kit = new DayKit(inDt: 1f / 60f);
        kit.Config.m_LeftOverTimeAfterSpawn = 600f;
        kit.Updates.Capacity = 1000;
        OfficeTint.Build();
        kit.Start();
        kit.Run();
        kit.StepUntilHeard(DayCtrl.MsgOutput_OnTimeStart, 400);
        kit.Session.Step(60);
        long box = BoxSize();

        const int FRAMES = 120;
        long before = GC.GetAllocatedBytesForCurrentThread();
        kit.Session.Step(FRAMES);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(kit.Updates.Count > 180);
        Assert.True(allocated <= FRAMES * box, allocated + " bytes over " + FRAMES + " frames, one box being " + box);
    }

    private static long BoxSize()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        object boxed = new DayCtrl.TimeUpdate(1f, 2f, 0.5f, 0.5f);
        long size = GC.GetAllocatedBytesForCurrentThread() - before;
        GC.KeepAlive(boxed);
        return size;
    }
}
