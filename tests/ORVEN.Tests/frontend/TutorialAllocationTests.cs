/*
 * Steps a running day 0 at 60 frames a second and requires 120 frames to allocate no managed
 * memory while the enabled tutorial has nothing queued.
 */
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Tests.Core;
using Stage;
using Stage.Testing;

namespace ORVEN.Tests.Frontend;

[Collection("Engine")]
public sealed class TutorialAllocationTests
{
    /// <summary>With the tutorial's event table registered and nothing queued, a frame of the day-0 timer allocates nothing.</summary>
    [Fact]
    public void Day0TimerFrame_WithTheEventTableRegistered_AndTheQueueIdle_AllocatesNothing()
    {
        using var kit = new DayKit(inDt: 1f / 60f);
        kit.Config.m_LeftOverTimeAfterSpawn = 600f;
        // Reserved up front, since a list growing during the measured frames would itself
        // allocate.
        kit.Updates.Capacity = 1000;
        kit.Start(0);
        Messenger.Require(new SceneObject("World loader")).Broadcast(FlowCtrl.MsgOutput_OnWorldStartLoading);
        kit.Session.Step();
        TutorialCtrl tutorial = GameCtrl.Tutorial!;
        Assert.True(tutorial.TutorialEnabled);
        kit.Run();
        kit.StepUntilHeard(DayCtrl.MsgOutput_OnTimeStart, 400);
        kit.Session.Step(60);
        Assert.False(tutorial.IsBusy);

        const int FRAMES = 120;
        long allocated = AllocationWindows.LeastOf(3, () => kit.Session.Step(FRAMES));

        // Proves that the timer kept ticking: 60 settling frames and one window of 120 make 180,
        // and further windows add to that.
        Assert.True(kit.Updates.Count > 180);
        Assert.False(tutorial.IsBusy);
        Assert.True(allocated == 0, allocated + " bytes over " + FRAMES + " frames");
    }
}
