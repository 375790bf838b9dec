/*
 * Runs a new game through FlowKit to the start of its first day and works the HUD's tool buttons
 * there. A single test follows the chain from opening the review over reading a locked amendment
 * and changing to the roster to closing it. Along the way it compares which view shows, which
 * tools can be used and how many pauses the day holds.
 */
using ORVEN.Autoplay;
using ORVEN.Core;
using ORVEN.Tests.Core;
using ORVEN.UI;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using ORVEN.World;
using Stage.Testing;
using Choice = ORVEN.Autoplay.TitlePlayer.Choice;

namespace ORVEN.Tests.UI.Screens;

/// <summary>The review and the roster from the HUD's buttons in the first working day of a new game, clicked through the event system.</summary>
[Collection("Engine")]
public sealed class ToolScreensInTheDayTests
{
    [Fact]
    public void InTheFirstDay_TheReviewButtonStopsTheDay_ALockedRowReads_TheRosterButtonSwapsTheTools_AndClosingResumesTheDay()
    {
        using var kit = new FlowKit();
        // Queued before the run, so that the title finds its answer when the flow gets there.
        kit.Choices.Enqueue(Choice.NewGame(GameMode.ORVEN));
        kit.RunUntilHeard("DayCtrl::OnTimeStart");
        HudView hud = FlowKit.GameView<HudView>();
        RightsReviewView review = FlowKit.GameView<RightsReviewView>();
        TeamView roster = FlowKit.GameView<TeamView>();
        DayCtrl day = GameCtrl.Day!;
        // The start of the day's time does not yet mean the tools are ready; the button must be
        // both usable and visible before it is clicked.
        kit.Session.StepUntil(() => hud.IsToolUsable(HudView.Tool.RightsReview) && hud.m_RightsReviewButton!.SceneObject.ActiveInHierarchy, 120, "the HUD's tools");

        UiDriver.Click(kit.Session, hud.m_RightsReviewButton!);
        kit.Session.StepUntil(() => review.m_CloseButton!.SceneObject.ActiveInHierarchy, 30, "the review's face");
        Assert.True(review.IsShowing);
        Assert.Equal(1, day.PauseCount);
        Assert.True(PauseGroup.IsPaused(ObjectLayer.World));
        // A tool whose view is open cannot be used again until that view closes.
        Assert.False(hud.IsToolUsable(HudView.Tool.RightsReview));

        AmendmentButtonGroup locked = review.m_AmendmentButtons.First(r => r.m_Locked.Group!.ActiveSelf);
        UiDriver.Click(kit.Session, locked.m_Locked.Button!);
        Assert.Same(review.List[review.SelectedIndex], review.m_AmendmentDetails!.CurrentAmendment);
        // The firm cannot use this amendment yet, but its text can be read.
        Assert.False(GameCtrl.Session!.State!.Firm.CanResolve(review.m_AmendmentDetails.CurrentAmendment!));

        UiDriver.Click(kit.Session, hud.m_TeamReviewButton!);
        kit.Session.StepUntil(() => roster.ListView.m_Slots[0].m_LawyerName!.SceneObject.ActiveInHierarchy, 30, "the roster's face");
        Assert.False(review.IsShowing);
        Assert.True(roster.IsShowing);
        Assert.True(hud.IsToolUsable(HudView.Tool.RightsReview));
        Assert.False(hud.IsToolUsable(HudView.Tool.TeamReview));
        // The count is still 1: the review gave its pause back and the roster took its own. Were
        // it 2, closing the roster would leave the day stopped.
        Assert.Equal(1, day.PauseCount);

        UiDriver.Click(kit.Session, hud.m_TeamReviewButton!.Transform.Find("Close")!.SceneObject);
        kit.Session.Step(2);
        Assert.False(roster.IsShowing);
        Assert.Equal(0, day.PauseCount);
        Assert.False(PauseGroup.IsPaused(ObjectLayer.World));
        Assert.True(hud.IsToolUsable(HudView.Tool.TeamReview));
    }
}
