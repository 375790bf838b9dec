/*
 * Checks how tooltip bubbles are shown, dismissed together and closed by their own button.
 * Bubble() builds a wired bubble on its own canvas, and On() reads back the animator integer that
 * the bubble drives: 1 for a shown bubble, 2 for a shown horizontal one, 0 after hiding. Each test
 * creates a UiKit first, since the objects and the session it steps belong to that kit's engine.
 */
using System.Numerics;
using ORVEN.Audio;
using ORVEN.UI.Framework;
using Stage;
using Stage.Animation;
using Stage.Testing;
using Stage.UI;

namespace ORVEN.Tests.UI.Framework;

[Collection("Engine")]
public sealed class TooltipBubbleTests
{
    /// <summary>
    /// The lifecycle is suspended while the parts are added, so the hooks of the bubble, animator
    /// and button run only after the fields below are set.
    /// </summary>
    private static TooltipBubble Bubble(string inName, bool inbHorizontal = false)
    {
        var o = new SceneObject(inName, null, inRectTransform: true);
        TooltipBubble bubble;
        using (Lifecycle.Suspend())
        {
            o.Add<Canvas>();
            o.Add<GraphicRaycaster>();
            Animator animator = o.Add<Animator>();
            animator.Graph = new AnimatorGraphBuilder("Tooltip").Int(AnimatorGraphBuilder.ON).Layer("Base").State("Idle", 1f).Build();
            var next = new SceneObject("Next", o, inRectTransform: true);
            next.RectTransform!.SizeDelta = new Vector2(120f, 60f);
            next.Add<Image>();
            bubble = o.Add<TooltipBubble>();
            bubble.m_Animator = animator;
            bubble.m_IsHorizontal = inbHorizontal;
            bubble.m_AdvanceButtons = [next.Add<Button>()];
        }
        return bubble;
    }

    private static int On(TooltipBubble inBubble) => inBubble.m_Animator!.GetInteger(AnimatorGraphBuilder.ON);

    [Fact]
    public void DismissAll_HidesEveryShownBubbleAtOnce_AlsoInactiveOnes_AndLeavesTheOthers()
    {
        using var kit = new UiKit();
        TooltipBubble shown = Bubble("Shown", inbHorizontal: true), inactive = Bubble("Inactive"), idle = Bubble("Idle");
        inactive.SceneObject.SetActive(false);
        shown.Show(false);
        inactive.Show(false);
        // 7 is a value that neither showing nor hiding writes, so it survives only if DismissAll
        // passes over this bubble.
        idle.m_Animator!.SetInteger(AnimatorGraphBuilder.ON, 7);
        Assert.Equal((2, 1), (On(shown), On(inactive)));

        TooltipBubble.DismissAll();

        Assert.False(shown.IsShowing);
        Assert.False(inactive.IsShowing);
        Assert.Equal((0, 0), (On(shown), On(inactive)));
        // A bubble that was not shown is not hidden again.
        Assert.Equal(7, On(idle));
        // Dismissing works through the animator and the flag; the object itself stays active.
        Assert.True(shown.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AnAdvanceButton_ClicksAndHidesItsBubble()
    {
        using var kit = new UiKit();
        TooltipBubble bubble = Bubble("Tip");
        kit.Session.Step();
        bubble.Show(false);

        UiDriver.Click(kit.Session, bubble.m_AdvanceButtons[0]);

        Assert.False(bubble.IsShowing);
        Assert.Equal(0, On(bubble));
        Assert.Contains(AudioResource.EVENTS.GAME_UI_BUTTON_CLICK, UiKit.UiSounds());
    }
}
