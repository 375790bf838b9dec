/*
 * Measures the allocations of steady frames while the loading curtain is up, once over a few
 * hand-made idle screens and once over the whole booted game. Both tests open the curtain, step
 * until it has settled, and share one helper that measures and checks that the spinner turned.
 */
using ORVEN.Tests.Core;
using ORVEN.Tests.UI.Framework;
using ORVEN.UI;
using ORVEN.UI.Framework;
using Stage;
using Stage.Animation;
using Stage.Testing;

namespace ORVEN.Tests.UI;

[Collection("Engine")]
public sealed class ScreenAllocationTests
{
    // 119 frames: the spinner, turning once a second, is never at the same angle at both ends.
    private static long AllocatedWhileUp(Stage.Testing.EngineSession inSession, LoadingView inCurtain)
    {
        // A closed or inactive curtain would make a zero result meaningless.
        Assert.True(inCurtain.IsOpen && inCurtain.SceneObject.ActiveInHierarchy);
        System.Numerics.Quaternion turned = inCurtain.m_Spinner!.LocalRotation;
        long allocated = AllocationWindows.LeastOf(3, () => inSession.Step(119));
        Assert.NotEqual(turned, inCurtain.m_Spinner.LocalRotation);
        return allocated;
    }

    [Fact]
    public void ASteadyFrame_WithIdleScreensAndTheCurtainUp_AllocatesNothing()
    {
        using var kit = new UiKit();
        kit.Box();
        LoadingView curtain = kit.Curtain();
        ProbeView.Make("Idle screen");
        var bubble = new SceneObject("Bubble");
        // The animator gets its graph and the bubble its animator before the lifecycle resumes, so
        // neither starts half wired.
        using (Lifecycle.Suspend())
        {
            Animator animator = bubble.Add<Animator>();
            animator.Graph = new AnimatorGraphBuilder("Tooltip").Int(AnimatorGraphBuilder.ON).Layer("Base").State("Idle", 1f).Build();
            bubble.Add<TooltipBubble>().m_Animator = animator;
        }
        LoadingView.OpenNoWait(LoadingView.Display.Dark);
        kit.Session.StepUntil(() => curtain.m_Group!.Alpha == 1f, 120, "the curtain to be up");
        // Full alpha ends the fade; these frames keep its last effects out of the measurement.
        kit.Session.Step(30);

        Assert.Equal(0, AllocatedWhileUp(kit.Session, curtain));
    }

    [Fact]
    public void ASteadyFrame_OfTheStartedGame_WithTheCurtainUp_AllocatesNothing()
    {
        using var kit = new BootKit();
        kit.RunToEnd();
        kit.UntilTitleIn();
        // Opened only after the title is in, so the boot's own work is over.
        LoadingView.ForceOpen(LoadingView.Display.Logo);
        kit.Session.Step(60);

        Assert.Equal(0, AllocatedWhileUp(kit.Session, kit.Curtain));
    }
}
