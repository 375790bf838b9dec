/*
 * Starts a seeded office and plays one continuous scenario in it, so each step depends on the
 * state the last one left. Clicks open the review, swap it for the roster, close that, and open
 * the roster again from the partner's flag. At each stage the day's pause count is compared with
 * what is on screen, and the clock's remaining time shows whether the day really stands still or
 * runs.
 */
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.UI;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using ORVEN.World;
using Stage.Testing;

namespace ORVEN.EndToEnd;

/// <summary>
/// The review and the roster in the first working day of the real office, reached through the
/// title and the flow, clicked through the event system: from the HUD's buttons and from the
/// partner's desk flag.
/// </summary>
[Collection("Engine")]
public sealed class ToolScreensInTheOfficeTests
{
    [Fact]
    public void InTheOffice_TheReviewStopsTheDay_ALockedRowReads_TheRosterSwapsTheTools_ClosingResumes_AndTheFlagsBadgeOpensTheRoster()
    {
        using var office = new OfficeKit(inSeed: 3);
        office.UntilTheFirstDayRuns();
        HudView hud = GameScene.FindGameView<HudView>()!;
        RightsReviewView review = GameScene.FindGameView<RightsReviewView>()!;
        TeamView roster = GameScene.FindGameView<TeamView>()!;
        DayCtrl day = GameCtrl.Day!;
        FlagCtrl flag = office.World.Lawyers!.ActiveLawyers[0].Desk!.Flag!;
        // The flag takes clicks once the HUD has given its tools back after the day's start.
        office.RunUntil(() => hud.IsToolUsable(HudView.Tool.RightsReview) && hud.m_RightsReviewButton!.SceneObject.ActiveInHierarchy
                              && flag.m_Buttons.Length > 0 && flag.m_Buttons[0].SceneObject.ActiveInHierarchy, 300, "the HUD's tools and the flag");
        float before = office.LastTime.Remaining;

        UiDriver.Click(office.Session, hud.m_RightsReviewButton!);
        office.RunUntil(() => review.m_CloseButton!.SceneObject.ActiveInHierarchy, 30, "the review's face");
        Assert.True(review.IsShowing);
        Assert.Equal(1, day.PauseCount);
        Assert.True(PauseGroup.IsPaused(ObjectLayer.World));
        // Read only once the pause is confirmed, so a full second of stepping must leave exactly
        // the same value. It also serves as the baseline for the check after the roster closes.
        float held = office.LastTime.Remaining;
        office.Session.StepSeconds(1f);
        Assert.Equal(held, office.LastTime.Remaining);
        Assert.Equal(12, review.List.Count);

        // First throws when no row is locked, so the scenario needs a firm that still lacks some
        // amendment. The click must still select the row and fill the details, though the firm
        // cannot resolve that amendment.
        AmendmentButtonGroup locked = review.m_AmendmentButtons.First(r => r.m_Locked.Group!.ActiveSelf);
        UiDriver.Click(office.Session, locked.m_Locked.Button!);
        office.Session.Step(2);
        Assert.Same(review.List[review.SelectedIndex], review.m_AmendmentDetails!.CurrentAmendment);
        Assert.False(office.Game.Firm.CanResolve(review.m_AmendmentDetails.CurrentAmendment!));

        // Clicked while the review is still open. The swap must keep the count at 1: at 2, the
        // single close below would leave the day paused.
        UiDriver.Click(office.Session, hud.m_TeamReviewButton!);
        office.RunUntil(() => roster.ListView.m_Slots[0].m_LawyerName!.SceneObject.ActiveInHierarchy, 30, "the roster's face");
        Assert.False(review.IsShowing);
        Assert.True(roster.IsShowing);
        Assert.True(hud.IsToolUsable(HudView.Tool.RightsReview));
        Assert.False(hud.IsToolUsable(HudView.Tool.TeamReview));
        Assert.Equal(1, day.PauseCount);

        UiDriver.Click(office.Session, hud.m_TeamReviewButton!.Transform.Find("Close")!.SceneObject);
        office.Session.Step(2);
        Assert.False(roster.IsShowing);
        Assert.Equal(0, day.PauseCount);
        Assert.False(PauseGroup.IsPaused(ObjectLayer.World));
        Assert.True(hud.IsToolUsable(HudView.Tool.TeamReview));
        office.Session.StepSeconds(1f);
        // The clock counts down and stood at the held value throughout the pause, so a lower
        // reading can only come from time run after the close.
        Assert.True(office.LastTime.Remaining < held, "the day's clock did not run again after the roster closed");
        Assert.True(held <= before);

        // The partner's badge on its desk opens the roster at the partner's first amendment.
        LawyerState partner = office.World.Lawyers!.ActiveLawyers[0].State!;
        UiDriver.Click(office.Session, flag.m_Buttons[0]);
        office.RunUntil(() => roster.IsShowing && roster.DetailView.IsShowing, 30, "the roster from the flag");
        Assert.Same(partner, roster.DetailView.Lawyer);
        Assert.Equal(1, day.PauseCount);
        // Closes the roster without a click; the wait needs both the view gone and its pause
        // released.
        HudView.HideAllTools();
        office.RunUntil(() => !roster.IsShowing && day.PauseCount == 0, 10, "the roster to close");
        Assert.Empty(office.DayEnds);
        Assert.Empty(office.Session.Log.Problems);
    }
}
