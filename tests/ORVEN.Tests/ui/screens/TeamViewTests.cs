/*
 * Tests the roster of hired lawyers and the details page behind it. TeamView.Open without a lawyer
 * shows the list; with a lawyer and an amendment index it goes straight to the details, and
 * showing one page hides the other. Roster, Details and Arrow look the view up on every read, so a
 * test must make its kit before using them. Most tests fill the firm, open the roster and click
 * through it, then read back texts, badges, the day's pause count and the HUD's tools.
 */
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.UI;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using Stage;
using Stage.Rendering;
using Stage.Testing;
using Stage.UI;

namespace ORVEN.Tests.UI.Screens;

/// <summary>
/// The kits work on shared static state such as Messenger.Root, DataCtrl and GameCtrl; xUnit does
/// not run tests of one collection in parallel, which keeps them from disturbing each other.
/// </summary>
[Collection("Engine")]
public sealed class TeamViewTests
{
    private static TeamView Roster => ToolScreenKit.Find<TeamView>();

    private static LawyerDetailsView Details => Roster.DetailView;

    /// <summary>
    /// The animator's integer is 0 for no arrow, otherwise the amendment's index plus one.
    /// </summary>
    private static int Arrow => Details.m_Animator!.GetInteger(LawyerDetailsView.ANIM_ARROW_POSITION);

    /// <summary>The partner in slot 0, then hires into 1 to 4, of which 2 and 3 leave again: slots 0, 1 and 4.</summary>
    private static ToolScreenKit Firm015(bool inbStartDay = false)
    {
        var kit = new ToolScreenKit(inbStartDay: inbStartDay);
        // Hire takes the first free slot, so the order of the calls decides the slots. The two
        // lawyers who leave may go only after the last hire, or that one would land in slot 2 and
        // not in 4.
        kit.Hire("IsoldeBrack", 2);
        LawyerState gone1 = kit.Hire("TobiasReyne", 1);
        LawyerState gone2 = kit.Hire("CoraLindqvist", 1);
        kit.Hire("NoorHaddad", 3);
        kit.Firm.FireLawyer(ref gone1);
        kit.Firm.FireLawyer(ref gone2);
        kit.Firm.Refresh();
        return kit;
    }

    private static void Open(ToolScreenKit inKit)
    {
        TeamView.Open(null, 0);
        inKit.Session.Step(2);
        // The roster's face appears some frames after the opening, and its texts and buttons are
        // of use only once they are active in the hierarchy.
        inKit.Session.StepUntil(() => Roster.ListView.m_Slots[0].m_LawyerName!.SceneObject.ActiveInHierarchy, 30, "the roster's face to show");
    }

    [Fact]
    public void TheList_NumbersEverySlot_NamesAndBadgesTheHiredLawyers_AndLeavesTheEmptyOnesANumberAndAFullStop()
    {
        using ToolScreenKit kit = Firm015();
        Open(kit);

        Assert.Equal(
        [
            "1. " + kit.Firm.GetLawyer(0)!.Data!.Avatar.FullName, "2. Isolde Brack", "3.", "4.", "5. Noor Haddad", "6.",
        ], Roster.ListView.m_Slots.Select(s => OfficeUiKit.Shown(s.m_LawyerName!)));
        Assert.Equal([true, true, false, false, true, false], Roster.ListView.m_Slots.Select(s => s.m_HasLawyerGroup!.ActiveSelf));
        Assert.Equal([false, false, true, true, false, true], Roster.ListView.m_Slots.Select(s => s.m_NoLawyerGroup!.ActiveSelf));
        // An empty row has no region button, so there is nothing to click that would open details
        // without a lawyer.
        Assert.Equal([true, true, false, false, true, false], Roster.ListView.m_Slots.Select(s => s.m_RegionButton!.SceneObject.ActiveSelf));
        Assert.NotNull(Roster.ListView.m_Slots[1].m_LawyerHead!.Sprite);
        Assert.Null(Roster.ListView.m_Slots[2].m_LawyerHead!.Sprite);
        // Level 2 of 4: two badges active, two locked.
        Assert.Equal([true, true, false, false], Roster.ListView.m_Slots[1].m_AmendmentButtons.Select(b => b.m_Active.Group!.ActiveSelf));
        Assert.Equal([false, false, true, true], Roster.ListView.m_Slots[1].m_AmendmentButtons.Select(b => b.m_Locked.Group!.ActiveSelf));
        Assert.Contains("HideTool TeamReview", kit.Office.Tools);
    }

    [Fact]
    public void ANameIsShownAsWritten_EvenWhenItLooksLikeAKey()
    {
        using var kit = new ToolScreenKit();
        // Both parts look like text keys; if the label looked them up, something other than the
        // written name would appear.
        kit.Firm.GetLawyer(0)!.Data!.Avatar.SetName("#567880373", "$(UI/Team/Title)");
        kit.Firm.GetLawyer(0)!.Data!.Avatar.Resolve(null);
        Open(kit);
        Assert.Equal("1. #567880373 $(UI/Team/Title)", OfficeUiKit.Shown(Roster.ListView.m_Slots[0].m_LawyerName!));
    }

    [Fact]
    public void ARowOutsideItsBadges_OpensTheDetailsAtTheFirstAmendment_AndBadgeThreeAtTheFourthWithTheArrowAtFour()
    {
        using ToolScreenKit kit = Firm015();
        Open(kit);
        LawyerState isolde = kit.Firm.GetLawyer(1)!;

        // A click on the row itself names no amendment, so the details start at index 0 with the
        // arrow at 1.
        kit.Office.Click(Roster.ListView.m_Slots[1].m_RegionButton!);
        Assert.False(Roster.ListView.SceneObject.ActiveSelf);
        Assert.True(Details.SceneObject.ActiveSelf);
        Assert.Same(isolde, Details.Lawyer);
        Assert.Same(isolde.Data!.GetAmendment(0), Details.Details.CurrentAmendment);
        Assert.Equal(1, Arrow);
        Assert.Equal("Isolde Brack", OfficeUiKit.Shown(Details.m_LawyerName!));
        Assert.False(Details.m_ParentTitle!.ActiveSelf);
        Assert.Equal([true, true, false, false], Details.m_AmendmentButtons.Select(b => b.m_Active.Group!.ActiveSelf));

        // The back button sends its message to the roster: the list again, the title back, no arrow.
        UiDriver.Click(kit.Session, Child(Details.SceneObject, "Back"));
        Assert.True(Roster.ListView.SceneObject.ActiveSelf);
        Assert.False(Details.SceneObject.ActiveSelf);
        Assert.True(Details.m_ParentTitle!.ActiveSelf);
        Assert.Equal(0, Arrow);

        // A locked badge opens its amendment too.
        kit.Office.Click(Roster.ListView.m_Slots[1].m_AmendmentButtons[3].m_Locked.Button!);
        // The fourth badge has index 3 and is locked at level 2; the arrow stands at 3 + 1 = 4.
        Assert.Same(isolde.Data!.GetAmendment(3), Details.Details.CurrentAmendment);
        Assert.Equal(4, Arrow);
    }

    [Fact]
    public void ADeskFlagsBadge_OpensTheRosterAtThatLawyerAndAmendment_TheListHidden()
    {
        using ToolScreenKit kit = Firm015();
        LawyerState noor = kit.Firm.GetLawyer(4)!;
        // Index 2 is the third amendment, hence an arrow at 3 below. The list is never shown on
        // this way in.
        TeamView.Open(noor, 2);
        kit.Session.StepUntil(() => Details.m_LawyerName!.SceneObject.ActiveInHierarchy, 30, "the details to show");

        Assert.True(Roster.IsShowing);
        Assert.False(Roster.ListView.SceneObject.ActiveSelf);
        Assert.Same(noor, Details.Lawyer);
        Assert.Same(noor.Data!.GetAmendment(2), Details.Details.CurrentAmendment);
        Assert.Equal(3, Arrow);
        // The displays light at most five pips: a fame of 3 lights three, a fame of 7 would light
        // five.
        Assert.Equal(Math.Min(noor.Data.Fame, 5), Details.m_FameDisplay!.m_Images.Count(p => p.Color == Content.HouseStyle.PIP_ON));
        Assert.Equal(Math.Min(noor.Data.Speed, 5), Details.m_SpeedDisplay!.m_Images.Count(p => p.Color == Content.HouseStyle.PIP_ON));
    }

    [Fact]
    public void ALawyerWithFewerAmendmentsThanBadges_LeavesTheRestHidden()
    {
        using var kit = new ToolScreenKit();
        LawyerState partner = kit.Firm.GetLawyer(0)!;
        AmendmentButtonGroup[] badges = Details.m_AmendmentButtons;
        // The badges are filled directly, without opening the roster. This first call turns all
        // four on, so the later one has something to hide.
        LawyerDetailsView.PopulateBadges(badges, partner.Data!, 1);
        Assert.All(badges, b => Assert.True(b.SceneObject.ActiveSelf));

        // Two amendments for four badges.
        var shortLawyer = new ORVEN.Core.Content.LawyerData("Short", partner.Data!.Avatar, ["A1_Expression", "A4_Search"], "", "", 1, 1, 0, false, default);
        // This lawyer is not part of the content, so the test itself has its amendment IDs
        // resolved against the database.
        shortLawyer.Resolve(DataCtrl.DB!);
        // The same badges are used again: the last two are still on from the partner and must be
        // switched off.
        LawyerDetailsView.PopulateBadges(badges, shortLawyer, 1);
        Assert.Equal([true, true, false, false], badges.Select(b => b.SceneObject.ActiveSelf));
        Assert.Empty(kit.Session.Log.Problems);
    }

    [Fact]
    public void TheCloseButton_ClosesAndFreesTheDay_AndItsMessageWhileHiddenDoesNothing()
    {
        using ToolScreenKit kit = Firm015(inbStartDay: true);
        Open(kit);
        // The open roster holds exactly one pause, which closing has to give back, or the day
        // would stay stopped.
        Assert.Equal(1, kit.Day!.PauseCount);

        UiDriver.Click(kit.Session, Child(Roster.SceneObject, "Close"));
        kit.Session.Step();
        Assert.False(Roster.IsShowing);
        Assert.Equal(0, kit.Day.PauseCount);
        Assert.Equal("ShowTool TeamReview", kit.Office.Tools.Last());

        // Sent to the roster's object while hidden: dropped, nothing opens or changes.
        int tools = kit.Office.Tools.Count;
        Messenger roster = Messenger.Require(Roster);
        Messenger.Require(new SceneObject("Sender")).Dispatch(new MsgBoundCall(MsgTarget.Other(roster), new MsgCall { Type = TeamView.MsgInput_Button, Args = TeamView.Button.ReturnToList }));
        kit.Session.Step(3);
        Assert.False(Roster.IsShowing);
        Assert.Equal(tools, kit.Office.Tools.Count);
        // ReturnToList brings up the list when the roster is showing, so a list that is still
        // inactive proves the message was dropped.
        Assert.False(Roster.ListView.SceneObject.ActiveSelf);
        Assert.Equal([TeamView.MsgInput_Button], Roster.GetMsgTypes());
    }

    [Fact]
    public void TheList_IsRefilledOnlyWhenShownAfterTheLawyersChanged()
    {
        using var kit = new ToolScreenKit();
        Open(kit);
        // Showing the list filled it and cleared the mark, so no refill is pending when the new
        // lawyer is hired.
        Assert.False(Roster.LawyerListDirty);
        Assert.Equal("2.", OfficeUiKit.Shown(Roster.ListView.m_Slots[1].m_LawyerName!));

        kit.Hire("IsoldeBrack", 1);
        Messenger.Root.Broadcast(SessionCtrl.MsgOutput_LawyersUpdated, kit.Firm);
        kit.Session.Step();
        // An open roster is not refreshed; the next show is.
        Assert.Equal("2.", OfficeUiKit.Shown(Roster.ListView.m_Slots[1].m_LawyerName!));
        // The roster has to be hidden first, because the refill happens on showing and not on the
        // message.
        HudView.HideAllTools();
        kit.Session.Step();
        Open(kit);
        Assert.Equal("2. Isolde Brack", OfficeUiKit.Shown(Roster.ListView.m_Slots[1].m_LawyerName!));
    }

    [Fact]
    public void Capture_TheRosterListAndADetailsPage()
    {
        using ToolScreenKit kit = Firm015();
        Open(kit);
        kit.Session.StepSeconds(0.5f);
        Capture(kit, "team-roster-list");
        // Opened again while the list is up: the same view changes over to the second amendment of
        // the lawyer in slot 1.
        TeamView.Open(kit.Firm.GetLawyer(1)!, 1);
        kit.Session.StepSeconds(0.5f);
        Capture(kit, "team-roster-details");
        Assert.Empty(kit.Session.Log.Problems);
    }

    private static SceneObject Child(SceneObject inRoot, string inName)
    {
        var all = new List<Transform>();
        inRoot.GetAllInChildren(all, true);
        // First throws when no object has the name, so a renamed button fails the test here; of
        // several with the name, the first one collected is taken.
        return all.First(t => t.SceneObject.Name == inName).SceneObject;
    }

    private static void Capture(ToolScreenKit inKit, string inName)
    {
        // The capture is only requested here; the frame stepped next renders it, and the texture
        // can be read after that.
        ScreenCaptureRequest capture = Compositor.Current.CaptureScreenAsync();
        inKit.Session.Step();
        TestArtifacts.WritePng(inName, capture.Texture!);
    }
}
