/*
 * Runs the credits screen inside a started game and checks its scrolling list and its page view of
 * technical credits. Started boots the game and may register a text in place of the packaged one,
 * Open shows the screen by message, and OpenPages clicks through to the pages and waits for their
 * load to end. The tests then click the screen's own buttons through UiDriver and read page, dot
 * and list position back from the view. Time passes only while the session is stepped, so each
 * effect is checked after the frames it needs.
 */
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Tests.Core;
using ORVEN.UI;
using Stage;
using Stage.Assets;
using Stage.Testing;
using Stage.UI;

namespace ORVEN.Tests.Frontend;

/// <summary>The credits of the game scene after a real start-up offline, with technical credits the test packages.</summary>
[Collection("Engine")]
public sealed class CreditsViewTests
{
    /// <summary>
    /// The text is registered under its name with the extension, which the view's own constant
    /// leaves out.
    /// </summary>
    private const string RESOURCE_FILE = CreditsView.RESOURCE + ".txt";

    /// <summary>The screen as the game scene built it.</summary>
    internal static CreditsView Screen() =>
        SceneObject.Find(GameScene.CREDITS_VIEWS)!.Get<ViewLoader>()!.Groups[0].LoadedViews[0]!.Get<CreditsView>()!;

    /// <summary>Started offline; the technical credits are the text given, or the packaged ones when none is.</summary>
    private static SaveKit Started(string? inTechnicalCredits = null)
    {
        var kit = new SaveKit(false);
        kit.Session.StepUntil(() => !kit.Boot.Curtain.SceneObject.ActiveInHierarchy, 120, "the curtain to close");
        kit.Boot.UntilTitleIn();
        // Registering after start-up is early enough, because the view reads the text when the
        // page view is first opened.
        if (inTechnicalCredits is not null)
            Resources.RegisterText(RESOURCE_FILE, inTechnicalCredits);
        return kit;
    }

    /// <summary>Opens the credits as the title's button does.</summary>
    internal static CreditsView Open(EngineSession inSession)
    {
        // The screen object exists before it is shown, so it can be fetched first and its animator
        // watched for the opening.
        CreditsView view = Screen();
        Messenger.Root.Broadcast(CreditsView.MsgInput_Show);
        inSession.StepUntil(() => view.m_Animator!.SceneObject.ActiveInHierarchy, 5, "the credits to open");
        inSession.Step();
        return view;
    }

    /// <summary>Opens the page view and waits for the pages (or for the load to give up).</summary>
    private static void OpenPages(EngineSession inSession, CreditsView inView)
    {
        UiDriver.Click(inSession, inView.m_ViewTechnicalCreditsButton!);
        // Waits on IsLoading and not on IsLoaded, which stays false after a failed load and would
        // let the wait run out.
        inSession.StepUntil(() => inView.m_TechnicalCreditsPrevPage!.SceneObject.ActiveInHierarchy && !inView.IsLoading, 10,
            "the page view and its pages");
    }

    private static string Page(CreditsView inView) => inView.m_TechnicalCredits!.Get<RichText>()!.Text;

    /// <summary>
    /// Finds the dot whose position equals the selector's, and gives -1 when the selector stands on
    /// none of them.
    /// </summary>
    private static int Dot(CreditsView inView) =>
        Array.FindIndex(inView.m_TechnicalCreditsDots, d => d.AnchoredPosition == inView.m_TechnicalCreditsSelector!.AnchoredPosition);

    /// <summary>
    /// Y grows as the list scrolls on, so a larger value means further down the credits.
    /// </summary>
    private static float ListPosition(CreditsView inView) => inView.m_AutoScrollRect!.m_Content!.AnchoredPosition.Y;

    private static bool PageViewShown(CreditsView inView) => inView.m_TechnicalCreditsNextPage!.SceneObject.ActiveInHierarchy;

    [Fact]
    public void Open_ShowsTheScrollingListWithTheCreditsLook_AndBack_HidesItAndAsksForTheTitlesLook()
    {
        using SaveKit kit = Started();
        // Both listeners have to be in place before the screen opens, since they hear only what is
        // sent from then on.
        List<int> credits = EngineKit.Hear(Overlay.MsgInput_ShowCredits);
        List<int> title = EngineKit.Hear(Overlay.MsgInput_ShowTitle);
        CreditsView view = Open(kit.Session);
        Assert.True(view.IsShowing);
        Assert.Single(credits);
        Assert.False(PageViewShown(view));
        float at = ListPosition(view);
        // After one second the list should have moved by SCROLL_SPEED. The ten per cent either way
        // leaves room for whole frames.
        kit.Session.StepSeconds(1f);
        Assert.InRange(ListPosition(view) - at, CreditsScreen.SCROLL_SPEED * 0.9f, CreditsScreen.SCROLL_SPEED * 1.1f);

        UiDriver.Click(kit.Session, view.m_BackButton!);
        kit.Session.Step();
        Assert.False(view.IsShowing || view.m_Animator!.SceneObject.ActiveInHierarchy);
        Assert.Single(title);
        Assert.Empty(kit.Session.Log.Problems);
    }

    [Theory]
    [InlineData("a##PAGE####PAGE##b", new[] { "a", "", "b" })]
    [InlineData("one page without the marker", new[] { "one page without the marker" })]
    [InlineData("", new[] { "" })]
    public void ThePages_AreTheTextSplitAtTheMarker_KeepingEmptyOnes_AndNextAndPrevWalkThem(string inText, string[] inPages)
    {
        using SaveKit kit = Started(inText);
        CreditsView view = Open(kit.Session);
        OpenPages(kit.Session, view);
        Assert.Equal((inPages.Length, 0, inPages[0], 0), (view.PageCount, view.Page, Page(view), Dot(view)));
        // Next is on from the start, also for a single page, where it does nothing.
        Assert.True(view.m_TechnicalCreditsNextPage!.Interactable);
        Assert.False(view.m_TechnicalCreditsPrevPage!.Interactable);

        var seen = new List<string> { Page(view) };
        // Page 0 is already in the list, so the clicks start at 1; a single page skips the loop.
        for (int i = 1; i < inPages.Length; i++)
        {
            UiDriver.Click(kit.Session, view.m_TechnicalCreditsNextPage);
            Assert.Equal((i, i), (view.Page, Dot(view)));
            Assert.True(view.m_TechnicalCreditsPrevPage.Interactable);
            seen.Add(Page(view));
        }
        Assert.Equal(inPages, seen);
        // Reaching the last page turns Next off. A single page is never stepped to, so its button
        // stays on as it was at the start.
        Assert.Equal(inPages.Length == 1, view.m_TechnicalCreditsNextPage.Interactable);
        // On the last page Next does nothing; Prev walks back to the first.
        view.m_TechnicalCreditsNextPage.OnClick.Invoke();
        // Invoke calls the click handler even when the button is off, so this shows that the
        // handler itself stops at the last page.
        Assert.Equal(inPages.Length - 1, view.Page);
        for (int i = inPages.Length - 2; i >= 0; i--)
        {
            UiDriver.Click(kit.Session, view.m_TechnicalCreditsPrevPage);
            Assert.Equal((i, i, inPages[i]), (view.Page, Dot(view), Page(view)));
            Assert.True(view.m_TechnicalCreditsNextPage.Interactable);
        }
        Assert.False(view.m_TechnicalCreditsPrevPage.Interactable);
        Assert.Empty(kit.Session.Log.Warnings);
    }

    [Fact]
    public void NextBeforeThePagesHaveLoaded_DoesNothing()
    {
        using SaveKit kit = Started("a##PAGE##b");
        CreditsView view = Open(kit.Session);
        UiDriver.Click(kit.Session, view.m_ViewTechnicalCreditsButton!);
        // The click has opened the page view, but the load needs further frames, which leaves a
        // moment to press Next without pages.
        Assert.False(view.IsLoaded);
        Assert.True(view.m_TechnicalCreditsNextPage!.Interactable);
        // The button's own click, as the release would give it, in the frame before the load completes.
        view.m_TechnicalCreditsNextPage.OnClick.Invoke();
        Assert.Equal(0, view.Page);

        // The early press must not be remembered either: once loaded, the view shows the first
        // page.
        kit.Session.StepUntil(() => view.IsLoaded, 3, "the pages");
        Assert.Equal((0, "a"), (view.Page, Page(view)));
    }

    [Fact]
    public void OpeningThePageViewAgain_LoadsNothingAgain_AndKeepsThePageReached()
    {
        using SaveKit kit = Started("a##PAGE##b");
        CreditsView view = Open(kit.Session);
        OpenPages(kit.Session, view);
        UiDriver.Click(kit.Session, view.m_TechnicalCreditsNextPage!);
        UiDriver.Click(kit.Session, view.m_CloseTechnicalCreditsButton!);
        kit.Session.Step();
        Assert.False(PageViewShown(view));

        // The new text has three pages, so a second load would show up as a page count of 3 in
        // place of 2.
        Resources.RegisterText(RESOURCE_FILE, "changed##PAGE##text##PAGE##here");
        OpenPages(kit.Session, view);
        // Extra frames give an unwanted load time to finish and change the page before the check.
        kit.Session.Step(5);
        Assert.Equal((2, 1, "b"), (view.PageCount, view.Page, Page(view)));
    }

    [Fact]
    public void ThePageView_PausesTheList_AndClosingItMovesTheListOn()
    {
        using SaveKit kit = Started("a");
        CreditsView view = Open(kit.Session);
        OpenPages(kit.Session, view);
        // Taken with the page view already open, so half a second later the position has to be
        // exactly the same.
        float at = ListPosition(view);
        kit.Session.StepSeconds(0.5f);
        Assert.Equal(at, ListPosition(view));

        UiDriver.Click(kit.Session, view.m_CloseTechnicalCreditsButton!);
        // The list goes on from where it was paused; starting over at the top would not be sure to
        // pass the earlier position.
        kit.Session.StepSeconds(0.5f);
        Assert.True(ListPosition(view) > at);
        Assert.False(PageViewShown(view));
    }

    [Fact]
    public void BackWithThePageViewOpen_LeavesItOpenAndTheListPaused_ForTheNextOpening()
    {
        using SaveKit kit = Started("a##PAGE##b");
        CreditsView view = Open(kit.Session);
        OpenPages(kit.Session, view);
        UiDriver.Click(kit.Session, view.m_BackButton!);
        kit.Session.Step();
        Assert.False(view.IsShowing);
        // The animator keeps this flag while the screen is hidden, which is why the page view is
        // there at once on the next opening.
        Assert.True(view.m_Animator!.GetBool(CreditsView.ANIM_TECHNICAL_CREDITS));

        // OpenPages isn't called this time: the page view has to be showing from the opening
        // alone.
        Open(kit.Session);
        float at = ListPosition(view);
        kit.Session.StepSeconds(0.5f);
        Assert.True(PageViewShown(view));
        Assert.Equal(at, ListPosition(view));
    }

    [Fact]
    public void MorePagesThanDots_KeepTheSelectorOnTheLastDot_WithOneWarning()
    {
        using SaveKit kit = Started("1##PAGE##2##PAGE##3##PAGE##4##PAGE##5");
        CreditsView view = Open(kit.Session);
        OpenPages(kit.Session, view);
        // With three dots, last is 2: pages 1 and 2 have their own dot, and pages 3 and 4 stay on
        // dot 2. Two pages lie beyond the dots, yet there is just one warning.
        int last = view.m_TechnicalCreditsDots.Length - 1;
        var dots = new List<int>();
        for (int i = 1; i < 5; i++)
        {
            UiDriver.Click(kit.Session, view.m_TechnicalCreditsNextPage!);
            dots.Add(Dot(view));
        }
        Assert.Equal([1, 2, last, last], dots);
        Assert.Equal("5", Page(view));
        Assert.Single(kit.Session.Log.Warnings, w => w.Text.StartsWith("[CreditsView] The technical credits have 5 pages", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingResource_SaysTheCreditsAreUnavailable_WithTheArrowsOff_AndTheNextOpeningLoadsThemAgain()
    {
        using SaveKit kit = Started();
        // An empty folder in place of the packaged one makes the load fail. The switch comes after
        // start-up, so the game itself has started with its normal content.
        string empty = Directory.CreateTempSubdirectory("orven-no-credits-").FullName;
        try
        {
            Resources.PackagedFolder = empty;
            CreditsView view = Open(kit.Session);
            OpenPages(kit.Session, view);
            Assert.False(view.IsLoaded);
            Assert.Equal("The technical credits could not be loaded. Close this page and open it again to retry.", Page(view));
            Assert.False(view.m_TechnicalCreditsNextPage!.Interactable || view.m_TechnicalCreditsPrevPage!.Interactable);
            Assert.Single(kit.Session.Log.Warnings, w => w.Text.StartsWith("[CreditsView] The technical credits \"Data/thirdPartyCredits\" could not be loaded", StringComparison.Ordinal));
            Assert.Empty(kit.Session.Log.Problems);

            // The folder is still empty, so the pages that now appear can come only from this
            // text. The failed load left IsLoaded false, and opening the page view again therefore
            // tries once more.
            Resources.RegisterText(RESOURCE_FILE, "back##PAGE##again");
            UiDriver.Click(kit.Session, view.m_CloseTechnicalCreditsButton!);
            OpenPages(kit.Session, view);
            Assert.Equal((true, "back", true, false), (view.IsLoaded, Page(view), view.m_TechnicalCreditsNextPage.Interactable,
                view.m_TechnicalCreditsPrevPage!.Interactable));
        }
        finally
        {
            Directory.Delete(empty, true);
        }
    }

    [Fact]
    public void ASteadyFrame_WithTheCreditsScrolling_AllocatesNothing()
    {
        using SaveKit kit = Started();
        CreditsView view = Open(kit.Session);
        // A second or so of frames first, so that allocations made once while opening fall outside
        // the measured windows.
        kit.Session.Step(60);
        float at = ListPosition(view);

        // Takes the lowest of three windows of 120 frames: a stray allocation in one window is
        // forgiven, but one made in each frame shows in all three.
        Assert.Equal(0, AllocationWindows.LeastOf(3, () => kit.Session.Step(120)));
        // Without this the zero could come from a list that stood still.
        Assert.NotEqual(at, ListPosition(view));
    }
}
