/*
 * Opens the rights review with an amendment's id or with none and checks its list, scroll
 * position, highlight, details and hold on the day; a second class checks the border fitted around
 * a picture. The review tests mostly build a ToolScreenKit, call Open and wait for the close
 * button to be active before they read the view, while the list-filling test plays a FlowKit up to
 * the start of a day. Rows are named by their place on the page, which is the list index less the
 * scroll position. The border tests need only an EngineSession and the small hierarchy that Frame
 * builds.
 */
using System.Numerics;
using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Frontend;
using ORVEN.Tests.Core;
using ORVEN.UI;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using Stage;
using Stage.Rendering;
using Stage.Testing;
using Stage.UI;
using Choice = ORVEN.Autoplay.TitlePlayer.Choice;

namespace ORVEN.Tests.UI.Screens;

[Collection("Engine")]
public sealed class RightsReviewViewTests
{
    /// <summary>
    /// Rows on one page. The furthest scroll is the list's count less this: with six rows, 12
    /// amendments give 6 and 7 give 1.
    /// </summary>
    private const int B = ToolScreens.REVIEW_ROWS;

    private static RightsReviewView Review => ToolScreenKit.Find<RightsReviewView>();

    private static int IndexOf(string inID) => Review.List.Select(a => a.ID).ToList().IndexOf(inID);

    /// <summary>
    /// Two steps let the request reach the view and take effect. A test that has to catch the first
    /// frame of a change calls RightsReviewView.Open itself and steps once.
    /// </summary>
    private static void Open(ToolScreenKit inKit, string? inID)
    {
        RightsReviewView.Open(inID);
        inKit.Session.Step(2);
    }

    /// <summary>
    /// The view can already count as showing before its face is active, so tests wait for the close
    /// button, for at most 30 frames.
    /// </summary>
    private static void WaitUntilShown(ToolScreenKit inKit) =>
        inKit.Session.StepUntil(() => Review.m_CloseButton!.SceneObject.ActiveInHierarchy, 30, "the review's face to show");

    /// <summary>
    /// Takes a row of the page, not an index of the list: with the list scrolled to 3, amendment 6
    /// sits at row 3.
    /// </summary>
    private static Vector2 RowPlace(int inRow) => Review.m_AmendmentButtons[inRow].SceneObject.RectTransform!.AnchoredPosition;

    private static Vector2 HighlightPlace => Review.m_SelectionHighlight!.RectTransform!.AnchoredPosition;

    [Theory]
    [InlineData(GameMode.ORVEN, 12)]
    [InlineData(GameMode.BoR, 7)]
    public void TheOfficeWorldLoad_FillsTheListWithTheModesAmendments_InNumberOrder(GameMode inMode, int inCount)
    {
        // The refresh comes, delivered at once, in the frame the office's views were made.
        using var kit = new FlowKit();
        // Queued before the run, so that the title screen finds a choice waiting and starts a game
        // in the wanted mode.
        kit.Choices.Enqueue(Choice.NewGame(inMode));
        kit.RunUntilHeard("DayCtrl::OnTimeStart");

        RightsReviewView review = OfficeUiKit.Find<RightsReviewView>();
        Assert.Equal(inCount, review.List.Count);
        // The expected order is sorted afresh from the list itself, with ordinal ids to settle
        // equal numbers, so the test needs no table of amendments.
        Assert.Equal(review.List.OrderBy(a => a.Number).ThenBy(a => a.ID, StringComparer.Ordinal).Select(a => a.ID), review.List.Select(a => a.ID));
        Assert.Equal(inCount - B, review.MaxScroll);
    }

    [Fact]
    public void OpeningFromTheHud_ShowsTheEmptyState_HoldsTheDay_AndTheCloseButtonLetsItGo()
    {
        // The day is started here because the test counts its pauses; opening must add exactly one
        // and closing must take it back.
        using var kit = new ToolScreenKit(inbStartDay: true);
        Open(kit, null);
        WaitUntilShown(kit);

        AmendmentDetails details = Review.m_AmendmentDetails!;
        Assert.True(Review.IsShowing);
        Assert.Equal("Your firm's rights", OfficeUiKit.Shown(details.m_NumberText!));
        Assert.Equal("", OfficeUiKit.Shown(details.m_TitleText!));
        Assert.StartsWith("Pick an amendment on the left", details.m_DescriptionText!.Get<RichText>()!.ParsedText);
        Assert.Same(Review.m_NoRightImage, details.m_Image!.Sprite);
        Assert.Null(details.CurrentAmendment);
        Assert.False(details.m_VOButton!.SceneObject.ActiveSelf);
        Assert.False(Review.m_ImageBorder!.SceneObject.ActiveSelf);
        Assert.False(Review.m_SelectionHighlight!.SceneObject.ActiveSelf);
        // No selection is -1, not 0, which would be the first amendment.
        Assert.Equal(-1, Review.SelectedIndex);
        Assert.Contains("HideTool RightsReview", kit.Office.Tools);
        Assert.Equal(1, kit.Day!.PauseCount);

        kit.Office.Click(Review.m_CloseButton!);
        kit.Session.Step(2);
        Assert.False(Review.IsShowing);
        Assert.Equal(0, kit.Day.PauseCount);
        Assert.Equal("ShowTool RightsReview", kit.Office.Tools.Last());
    }

    /// <summary>
    /// Half a page is three rows, so index 6 puts row 3 at the top and index 8 puts 5. Index 3
    /// gives 0 exactly, index 0 would give -3 and is held at 0, and index 11 would give 8 but stops
    /// at the last page, 6.
    /// </summary>
    [Theory]
    [InlineData("A1_Expression", 0, 0)]
    [InlineData("A4_Search", 3, 0)]
    [InlineData("A8_Punishment", 6, 3)]
    [InlineData("A14_EqualProtection", 8, 5)]
    [InlineData("A26_YouthVote", 11, 12 - B)]
    public void OpeningAtAnAmendment_PutsItsRowHalfAPageDown_ClampedToTheList(string inID, int inIndex, int inTopRow)
    {
        using var kit = new ToolScreenKit();
        Open(kit, inID);
        WaitUntilShown(kit);

        Assert.Equal(inIndex, Review.SelectedIndex);
        Assert.Equal(inTopRow, Review.ListScroll);
        // Repeats the rule beside the table's number, so a change of page height shows up as a
        // mismatch between the two.
        Assert.Equal(Math.Clamp(inIndex - B / 2, 0, 12 - B), Review.ListScroll);
        Assert.Equal(inID, Review.m_AmendmentDetails!.CurrentAmendment!.ID);
        // The highlight fades in on the selected row.
        Assert.True(Review.SelectionEnabled);
        Assert.Equal(RowPlace(inIndex - inTopRow), HighlightPlace);
        // The frame waits half a second for the picture, then fits it.
        Assert.False(Review.m_ImageBorder!.SceneObject.ActiveSelf);
        kit.Session.StepSeconds(RightsReviewView.FRAME_REFRESH_DELAY);
        Assert.True(Review.m_ImageBorder!.SceneObject.ActiveSelf);
        Sprite picture = Review.m_AmendmentDetails!.m_Image!.Sprite!;
        Vector2 bounds = Review.m_AmendmentDetails!.m_Image!.RectTransform!.Size;
        // The border is 20 larger than the fitted picture in both width and height, whatever the
        // picture's aspect.
        Assert.Equal(MatchSizeWithBorder.Fit(picture.Rect.width, picture.Rect.height, bounds) + new Vector2(20f, 20f),
            Review.m_ImageBorder!.m_Object!.SizeDelta);
    }

    [Fact]
    public void OpeningAtAnotherAmendmentWhileShown_SlidesTheHighlight_ForAQuarterSecond_EasedCubicOut()
    {
        using var kit = new ToolScreenKit();
        Open(kit, "A4_Search");
        // Long enough for the first fade to end, so the slide starts from a highlight at rest on
        // row 3.
        kit.Session.StepSeconds(0.5f);
        Vector2 from = HighlightPlace;
        Assert.Equal(RowPlace(3), from);

        // Called directly, with a single step, so that the start frame is the one in which the
        // slide begins. Neither selection scrolls the list, so the rows themselves stay put and
        // only the highlight moves.
        RightsReviewView.Open("A2_Arms");
        kit.Session.Step();
        int start = kit.Session.Frame;
        Assert.Equal(1, Review.SelectedIndex);
        Assert.Equal(0, Review.ListScroll);
        Vector2 to = RowPlace(1);
        // Halfway through the time a cubic ease-out has come seven eighths of the way.
        kit.Session.StepUntil(() => (kit.Session.Frame - start) * kit.Session.Dt >= RightsReviewView.SELECTION_SECONDS * 0.5f - 1e-4f, 60, "half the slide");
        // The share of the way covered, which comes out positive whether the highlight moves up or
        // down. At half time it is 1 - 0.5 cubed = 0.875; with frames of 1/60 second, one frame
        // early gives about 0.82 and one late about 0.92, both inside the range.
        float halfway = (HighlightPlace.Y - from.Y) / (to.Y - from.Y);
        Assert.InRange(halfway, 0.8f, 0.95f);
        kit.Session.StepSeconds(RightsReviewView.SELECTION_SECONDS);
        Assert.Equal(to, HighlightPlace);
        Assert.Equal(1f, Review.m_SelectionHighlight!.Color.a);
    }

    [Fact]
    public void ScrollingStepsOneRowAPress_StopsAtTheLastPage_AndASelectionScrolledAwayFadesOutAndSnapsBackIn()
    {
        using var kit = new ToolScreenKit();
        Open(kit, "A1_Expression");
        WaitUntilShown(kit);
        // Waits out the highlight's fade-in, so the fade-out after the scroll starts from full
        // strength.
        kit.Session.StepSeconds(0.3f);
        Assert.False(Review.m_ScrollUpButton!.Interactable);

        kit.Office.Click(Review.m_ScrollDownButton!);
        Assert.Equal(1, Review.ListScroll);
        // Row -1: above the page. The selection stays, with its details.
        Assert.Equal(-1, Review.SelectionLastIndex);
        Assert.False(Review.SelectionEnabled);
        // SelectedIndex counts in the list and does not move with scrolling, while
        // SelectionLastIndex counts in rows of the page and does.
        Assert.Equal(0, Review.SelectedIndex);
        Assert.Equal("A1_Expression", Review.m_AmendmentDetails!.CurrentAmendment!.ID);
        kit.Session.StepSeconds(RightsReviewView.SELECTION_SECONDS + 0.05f);
        Assert.False(Review.m_SelectionHighlight!.SceneObject.ActiveSelf);

        // Holding the button repeats its step, and two seconds are more than the five rows left
        // need, so the end has to stop the list.
        UiDriver.Hold(kit.Session, Review.m_ScrollDownButton!, 2f);
        Assert.Equal(12 - B, Review.ListScroll);
        Assert.False(Review.m_ScrollDownButton!.Interactable);
        Assert.True(Review.m_ScrollUpButton!.Interactable);

        // Back to the top: the highlight snaps onto its row and fades in from nothing.
        for (int i = 0; i < 12 - B; i++)
            kit.Office.Click(Review.m_ScrollUpButton!);
        // One click per row, six in all, bring the list back to the top.
        Assert.Equal(0, Review.ListScroll);
        Assert.True(Review.SelectionEnabled);
        Assert.Equal(RowPlace(0), HighlightPlace);
        // Read straight after the last click, while the fade is still in its first half; a
        // highlight that came back at full strength would fail here.
        Assert.InRange(Review.m_SelectionHighlight!.Color.a, 0f, 0.5f);
        kit.Session.StepSeconds(RightsReviewView.SELECTION_SECONDS + 0.05f);
        Assert.Equal(1f, Review.m_SelectionHighlight!.Color.a);
    }

    [Fact]
    public void ALockedRow_StillSelects_AndShowsItsDetails()
    {
        using var kit = new ToolScreenKit();
        Open(kit, null);
        WaitUntilShown(kit);
        // The partner argues only the first amendment of its learning order at the start.
        AmendmentButtonGroup row = Review.m_AmendmentButtons.First(r => r.m_Locked.Group!.ActiveSelf);
        // The review opened without a selection and unscrolled, so a button's place on the page is
        // also its index in the list.
        AmendmentData locked = Review.List[Array.IndexOf(Review.m_AmendmentButtons, row)];
        Assert.False(kit.Firm.CanResolve(locked));
        // At least one row must be active too, otherwise a page with every row locked would pass
        // as well.
        Assert.Contains(Review.m_AmendmentButtons, r => r.m_Active.Group!.ActiveSelf);

        kit.Office.Click(row.m_Locked.Button!);

        Assert.Equal(locked, Review.List[Review.SelectedIndex]);
        Assert.Same(locked, Review.m_AmendmentDetails!.CurrentAmendment);
        Assert.True(Review.m_ImageBorder!.SceneObject.ActiveSelf);
        Assert.True(Review.SelectionEnabled);
    }

    [Fact]
    public void AListShorterThanThePage_LeavesTheRowsPastItsEndDead_AndNothingToScroll()
    {
        string[] three = ["A1_Expression", "A4_Search", "A13_Slavery"];
        using var kit = new ToolScreenKit(inAmendments: db => three.Select(id => db.GetAmendment(id)!));
        Open(kit, "A13_Slavery");
        WaitUntilShown(kit);

        Assert.Equal(3, Review.List.Count);
        // Three amendments less six rows would be -3; the furthest scroll is held at 0, which also
        // leaves both scroll buttons dead.
        Assert.Equal(0, Review.MaxScroll);
        Assert.Equal(0, Review.ListScroll);
        Assert.Equal(2, Review.SelectedIndex);
        Assert.Equal([true, true, true, false, false, false], Review.m_AmendmentButtons.Select(r => r.SceneObject.ActiveSelf));
        Assert.False(Review.m_ScrollUpButton!.Interactable);
        Assert.False(Review.m_ScrollDownButton!.Interactable);
        // A row past the end is inactive and offers no point to click, so a player cannot select
        // an index the list does not have.
        Assert.Throws<InvalidOperationException>(() => UiDriver.PointOn(Review.m_AmendmentButtons[4].SceneObject));
        // Asserted from the log because an exception inside a view's update may be logged by the
        // engine and never reach the test.
        Assert.DoesNotContain(kit.Session.Log.Problems, p => p.Kind == LogKind.Exception);
    }

    [Fact]
    public void AnIdNotInTheList_LeavesTheSelection()
    {
        using var kit = new ToolScreenKit(GameMode.BoR);
        Open(kit, "A5_DueProcess");
        // The index belongs to this mode's shorter list, where the fifth amendment is at 4.
        Assert.Equal(4, Review.SelectedIndex);

        // The full game's amendment is not in a Bill of Rights game.
        Open(kit, "A19_WomenVote");
        Assert.Equal(4, Review.SelectedIndex);
        Assert.Equal("A5_DueProcess", Review.m_AmendmentDetails!.CurrentAmendment!.ID);
        // Without an id over an open review only the selection goes; the page stays.
        Open(kit, null);
        Assert.True(Review.IsShowing);
        Assert.Equal(-1, Review.SelectedIndex);
    }

    [Fact]
    public void TheRoster_OrHidingAllTools_ClosesTheReview_AndFreesTheDay()
    {
        using var kit = new ToolScreenKit(inbStartDay: true);
        Open(kit, "A4_Search");
        Assert.Equal(1, kit.Day!.PauseCount);

        // The roster holds the day as well. The count must still be 1 after the change: 2 would
        // mean the review kept its hold, 0 that the roster took none.
        TeamView.Open(null, 0);
        kit.Session.Step(2);
        Assert.False(Review.IsShowing);
        Assert.True(ToolScreenKit.Find<TeamView>().IsShowing);
        Assert.Equal(1, kit.Day.PauseCount);

        // The exclusion works both ways, so opening the review again must put the roster away.
        Open(kit, null);
        Assert.True(Review.IsShowing);
        Assert.False(ToolScreenKit.Find<TeamView>().IsShowing);
        HudView.HideAllTools();
        kit.Session.Step();
        Assert.False(Review.IsShowing);
        Assert.Equal(0, kit.Day.PauseCount);
        // Every hide forgets the selection: the next open is the empty state.
        Assert.Equal(-1, Review.SelectedIndex);
    }

    [Fact]
    public void Capture_TheReviewAtAnAmendment()
    {
        using var kit = new ToolScreenKit();
        Open(kit, "A5_DueProcess");
        // A second covers both the highlight's fade and the half-second wait for the picture's
        // border, so the capture shows the finished page.
        kit.Session.StepSeconds(1f);
        ScreenCaptureRequest capture = Compositor.Current.CaptureScreenAsync();
        kit.Session.Step();
        TestArtifacts.WritePng("rights-review", capture.Texture!);
        // Problems of every kind count here, not just exceptions.
        Assert.Empty(kit.Session.Log.Problems);
    }
}

/// <summary>
/// Checks the border's arithmetic alone by calling Refresh by hand, so no frame has to be stepped.
/// Each test opens an engine session before it makes scene objects.
/// </summary>
[Collection("Engine")]
public sealed class MatchSizeWithBorderTests
{
    /// <summary>
    /// The bounds are 300 by 120 and the border adds 20. A 200 by 100 picture at full height is 240
    /// wide, which fits, giving 260 by 140. A 400 by 100 picture would be 480 wide, so it is
    /// narrowed to 300 and its height falls to 75, giving 320 by 95. A square becomes 120 by 120,
    /// so 140 by 140.
    /// </summary>
    [Theory]
    [InlineData(200f, 100f, 260f, 140f)]
    [InlineData(400f, 100f, 320f, 95f)]
    [InlineData(100f, 100f, 140f, 140f)]
    public void TheFrame_TakesTheBoundsHeightAtThePicturesAspect_NarrowedToTheBoundsWidth_PlusTheBorder(float inW, float inH, float inFrameW, float inFrameH)
    {
        using var session = new EngineSession();
        (MatchSizeWithBorder border, Image image) = Frame();
        image.Sprite = Sprite.Create(new Texture2D((int)inW, (int)inH));

        border.Refresh();

        Assert.Equal(new Vector2(inFrameW, inFrameH), border.m_Object!.SizeDelta);
        Assert.True(border.SceneObject.ActiveSelf);
    }

    [Fact]
    public void APictureWithoutASprite_GetsNoFrame()
    {
        using var session = new EngineSession();
        (MatchSizeWithBorder border, Image image) = Frame();
        image.Sprite = null;
        border.Refresh();
        // Without a sprite there is no aspect to fit, so the border's whole object goes inactive.
        Assert.False(border.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Builds a picture and a border and returns them unrefreshed, so each test can set the sprite
    /// first.
    /// </summary>
    private static (MatchSizeWithBorder, Image) Frame()
    {
        var root = new SceneObject("Root", null, inRectTransform: true);
        var bounds = new SceneObject("Picture", root, inRectTransform: true);
        // The expected sizes in the table are worked out from these bounds and must change with
        // them.
        bounds.RectTransform!.SizeDelta = new Vector2(300f, 120f);
        Image image = bounds.Add<Image>();
        // A sibling of the picture and not its child, so resizing or hiding the border leaves the
        // picture and its bounds alone.
        var frame = new SceneObject("Frame", root, inRectTransform: true);
        MatchSizeWithBorder border = frame.Add<MatchSizeWithBorder>();
        // The border resizes the very object it sits on, while the target fields only tell it what
        // to measure.
        border.m_Object = frame.RectTransform;
        border.m_TargetObject = bounds.RectTransform;
        border.m_TargetImage = image;
        return (border, image);
    }
}
