/*
 * Checks the help page: the article it shows, how selecting and scrolling move through the list,
 * and what it holds while open and gives back afterwards, namely the day, the interface layer, the
 * drawing of the world and the overlay's look. Every test calls Start first, which builds the
 * office with the articles that test needs, then Open and Close, which step the session around the
 * page. An analytics sink and a list of overlay messages record what the page sends out.
 */
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Messaging;
using ORVEN.Online;
using ORVEN.Text;
using ORVEN.UI;
using ORVEN.UI.Screens;
using ORVEN.World;
using Stage;
using Stage.Rendering;
using Stage.Analytics;
using Stage.Testing;

namespace ORVEN.Tests.UI.Screens;

[Collection("Engine")]
public sealed class HelpReferenceTests : IDisposable
{
    /// <summary>
    /// Must stay larger than the number of rows on the page, or the scrolling test has nothing to
    /// scroll.
    /// </summary>
    private const int ARTICLES = 8;
    /// <summary>
    /// Set by Start and not here, because each test picks its articles before the office is built.
    /// Session and Help fail until then, and Dispose allows for a test that ends before Start.
    /// </summary>
    private OfficeUiKit m_Kit = null!;
    private readonly MemoryAnalyticsSink m_Analytics = new();
    private readonly List<string> m_Overlay = new();

    public void Dispose() => m_Kit?.Dispose();

    private EngineSession Session => m_Kit.Session;
    private HelpReference Help => m_Kit.Help;

    /// <summary>Eight articles, each with its first and third column.</summary>
    private static IEnumerable<HelpData> Eight() => Enumerable.Range(0, ARTICLES).Select(Article);

    /// <summary>The office with the articles given, or with the content's own.</summary>
    private void Start(Func<IEnumerable<HelpData>>? inHelp)
    {
        m_Kit = new OfficeUiKit(inHelp);
        // Has to be in place before the page opens, since the tests count the openings logged to
        // this sink.
        AnalyticsClient.Use(m_Analytics);
        Messenger.Require(new SceneObject("Hears the overlay"))
            .Register(Overlay.MsgInput_ShowHelpRefInstant, () => m_Overlay.Add("ShowHelpRefInstant"))
            .Register(Overlay.MsgInput_ShowNewspaperInstant, () => m_Overlay.Add("ShowNewspaperInstant"));
    }

    /// <summary>
    /// The index in every text lets a test tell which article is on show. The second column's text
    /// is empty so that a hidden column can be checked as well.
    /// </summary>
    private static HelpData Article(int inIndex) => new("Help_" + inIndex, "Title " + inIndex, "Body " + inIndex, "First " + inIndex, "", "Third " + inIndex);

    private void Open()
    {
        HelpReference.Open();
        // The page appears some frames after the call, within 5 at most. The tests that count
        // frames call HelpReference.Open themselves, as this wait and the extra step would blur
        // the count.
        Session.StepUntil(() => Help.IsShowing, 5, "the help page to show");
        Session.Step();
    }

    private void Close()
    {
        m_Kit.Click(Help.m_CloseButton!);
        Session.Step();
    }

    private bool WorldDrawn => GameCtrl.Camera!.IsWorldRenderingEnabled();

    private bool RowShown(int inRow) => Help.m_ArticleButtons[inRow].Button.SceneObject.ActiveSelf;

    [Fact]
    public void FirstOpening_ShowsTheFirstOfTheContentsArticles_Highlighted_ItsPicturesOnly_AndHidesTheRowsPastTheList()
    {
        Start(null);
        Open();

        Assert.Equal(DataCtrl.DB!.HelpEntries.Count, Help.Articles.Count);
        // At least one article and fewer than the rows, so the checks below meet both filled and
        // hidden rows, and the largest scroll is 0.
        Assert.InRange(Help.Articles.Count, 1, Help.m_ArticleButtons.Length - 1);
        Assert.Equal((0, 0, 0), (Help.ArticleSelection, Help.ArticleScroll, Help.MaxArticleScroll));
        HelpData first = Help.Articles[0];
        Assert.Equal(Text(first.Title), OfficeUiKit.Shown(Help.m_ArticleTitle!));
        Assert.Equal(Text(first.Body), OfficeUiKit.Shown(Help.m_ArticleBody!));
        Assert.True(Help.m_ArticleHighlight!.SceneObject.ActiveSelf);
        for (int row = 0; row < Help.m_ArticleButtons.Length; row++)
            Assert.Equal(row < Help.Articles.Count, RowShown(row));
        // Each column shows the picture named after the article and no other.
        Assert.All(new[] { Help.m_Column1!, Help.m_Column2!, Help.m_Column3! }, c =>
            Assert.Equal([first.ID], c.Images.Where(i => i.ActiveSelf).Select(i => i.Name), StringComparer.OrdinalIgnoreCase));
        Assert.False(Help.m_ArticleBackButton!.Interactable);
        Assert.False(Help.m_ArticleScrollNextButton!.Interactable);
        Assert.Equal(1, m_Analytics.Count(AnalyticsCtrl.OPENED_HELP_REFERENCE));

        Session.Step(20);
        ScreenCaptureRequest capture = Compositor.Current.CaptureScreenAsync();
        Session.Step();
        Texture2D picture = capture.Texture!;
        TestArtifacts.WritePng("help-reference", picture);
        // The page covers the screen, the office behind it no longer drawn.
        Assert.Equal(HouseStyle.PANEL.ToBytes(), picture.GetPixel(4, 4).ToBytes());
        Assert.Equal(HouseStyle.PANEL.ToBytes(), picture.GetPixel(picture.Width - 4, picture.Height / 2).ToBytes());
    }

    /// <summary>
    /// Gives the text a key shows in the current language by passing it through a LocalizedText of
    /// its own, so the expected strings needn't be written into the test.
    /// </summary>
    private static string Text(string? inKey)
    {
        var text = new SceneObject("Probe", null, inRectTransform: true);
        text.Add<Stage.UI.UIText>();
        LocalizedText localized = text.Add<LocalizedText>();
        localized.SetText(inKey);
        return OfficeUiKit.Shown(localized);
    }

    [Fact]
    public void Steps_StopAtTheEnds_NextBelowThePageScrollsOneRow_AndHeldScrollingStopsAtTheLastPage()
    {
        Start(Eight);
        Open();
        int rows = Help.m_ArticleButtons.Length;

        m_Kit.Click(Help.m_ArticleBackButton!);
        Assert.Equal(0, Help.ArticleSelection);
        for (int i = 1; i < rows; i++)
            m_Kit.Click(Help.m_ArticleNextButton!);
        // After rows - 1 clicks the last row is selected and nothing has scrolled. The next click
        // selects article number rows and scrolls by one, which puts "Title 1" in the top row.
        Assert.Equal((rows - 1, 0), (Help.ArticleSelection, Help.ArticleScroll));
        m_Kit.Click(Help.m_ArticleNextButton!);
        Assert.Equal((rows, 1), (Help.ArticleSelection, Help.ArticleScroll));
        Assert.Equal("Title 1", OfficeUiKit.Shown(Help.m_ArticleButtons[0].Text));
        Assert.Equal("Third " + rows, OfficeUiKit.Shown(Help.m_Column3!.Text));
        Assert.False(Help.m_Column2!.Root.ActiveSelf);
        // Steps stay silent even when they move the page; the sound is expected only after the
        // scroll buttons are used below.
        Assert.DoesNotContain(AudioResource.EVENTS.GAME_UI_SCROLL, UiKit.UiSounds());

        while (Help.m_ArticleNextButton!.Interactable)
            m_Kit.Click(Help.m_ArticleNextButton);
        Assert.Equal(ARTICLES - 1, Help.ArticleSelection);
        // Switched on by hand so the handler itself has to stop at the last article.
        Help.m_ArticleNextButton.Interactable = true;
        m_Kit.Click(Help.m_ArticleNextButton);
        Assert.Equal(ARTICLES - 1, Help.ArticleSelection);

        // Scrolled back to the top and held down: it stops at the last page.
        Help.SelectArticle(0);
        m_Kit.Click(Help.m_ArticleButtons[0].Button);
        UiDriver.Hold(Session, Help.m_ArticleScrollNextButton!.SceneObject, 2f);
        Assert.Equal(ARTICLES - rows, Help.ArticleScroll);
        Assert.Equal(Help.MaxArticleScroll, Help.ArticleScroll);
        m_Kit.Click(Help.m_ArticleScrollBackButton!);
        Assert.Contains(AudioResource.EVENTS.GAME_UI_SCROLL, UiKit.UiSounds());
        m_Kit.Click(Help.m_ArticleButtons[0].Button);
        // One click back from the last page leaves the scroll at ARTICLES - rows - 1, and the top
        // row selects the article at the scroll position.
        Assert.Equal(ARTICLES - rows - 1, Help.ArticleSelection);
    }

    [Fact]
    public void WorldPausedByAnotherScreenFirst_StaysPausedAfterTheClose_WhileTheDayAndTheInterfaceAreLetGo()
    {
        Start(Eight);
        DayCtrl day = m_Kit.StartDay();
        // Another screen holds the day, which pauses the World layer.
        OtherScreen other = new SceneObject("Other screen").Add<OtherScreen>();
        // The other screen takes its hold first, so the page is the second holder. Closing the
        // page must drop only its own hold: the count goes 1, 2, 1, and the World layer runs again
        // once the other screen lets go too.
        day.PauseWorld(other);
        Assert.True(PauseGroup.IsPaused(ObjectLayer.World));

        Open();
        Assert.Equal(2, day.PauseCount);
        Assert.True(PauseGroup.IsPaused(ObjectLayer.UI));
        Close();

        Assert.Equal(1, day.PauseCount);
        Assert.False(PauseGroup.IsPaused(ObjectLayer.UI));
        Assert.True(PauseGroup.IsPaused(ObjectLayer.World));
        day.ResumeWorld(other);
        Assert.False(PauseGroup.IsPaused(ObjectLayer.World));
    }

    /// <summary>
    /// Exists only to be a second owner for the day's pause.
    /// </summary>
    private sealed class OtherScreen : SceneComponent { }

    [Fact]
    public void World_IsNoLongerDrawnTwoFramesAfterTheOpening_AClosingBeforeLeavesDrawingAlone_AndEveryOpeningIsLogged()
    {
        Start(Eight);
        HelpReference.Open();
        Session.Step();
        Assert.True(Help.IsShowing);
        Assert.True(WorldDrawn);
        // Drawing stops two frames after the page shows, so the world is still drawn after the
        // first step and no longer after these two.
        Session.Step(2);
        Assert.False(WorldDrawn);
        Assert.True(Help.WorldHidden);
        Close();
        Assert.True(WorldDrawn);

        HelpReference.Open();
        Session.Step();
        Assert.True(Help.IsShowing);
        // Closes the page before those two frames have passed. The five steps go beyond the moment
        // drawing would have stopped, which proves that the pending switch was dropped.
        m_Kit.Click(Help.m_CloseButton!);
        Session.Step(5);
        Assert.True(WorldDrawn);
        Assert.False(Help.WorldHidden);

        // Both openings count, including the one closed early. The overlay has heard nothing, as
        // no newspaper was open.
        Assert.Equal(2, m_Analytics.Count(AnalyticsCtrl.OPENED_HELP_REFERENCE));
        Assert.Empty(m_Overlay);
    }

    [Fact]
    public void DisabledWhileShown_DrawsTheWorldAgain_AndLetsGoOfTheDayAndTheLayers()
    {
        Start(Eight);
        DayCtrl day = m_Kit.StartDay();
        Open();
        Session.Step(2);
        Assert.False(WorldDrawn);

        // Disabling the component skips the close button, so the same releases must happen on this
        // path, or the world would stay undrawn and the day held.
        Help.Enabled = false;
        Session.Step();

        Assert.True(WorldDrawn);
        Assert.Equal(0, day.PauseCount);
        Assert.False(PauseGroup.IsPaused(ObjectLayer.UI));
        Assert.False(PauseGroup.IsPaused(ObjectLayer.World));
    }

    [Fact]
    public void OverTheNewspaper_TheOverlayTakesTheHelpLookAndGivesItBack_InTheOfficeNeither()
    {
        Start(Eight);
        // The newspaper's opening message is enough for the page to treat it as open; its
        // StartClose message below ends that, so the last opening and closing add nothing to the
        // two entries.
        Messenger.Root.Broadcast(NewsView.MsgInput_Open);
        Session.Step();
        Open();
        Assert.Equal(["ShowHelpRefInstant"], m_Overlay);
        Close();
        Assert.Equal(["ShowHelpRefInstant", "ShowNewspaperInstant"], m_Overlay);

        Messenger.Root.Broadcast(NewsView.MsgOutput_StartClose);
        Session.Step();
        Open();
        Close();
        Assert.Equal(2, m_Overlay.Count);
    }

    [Fact]
    public void NoArticleAtAll_ShowsEmptyTextsNoColumnsAndNoUsableButtons()
    {
        // With an empty list there is no article 0 to select, so texts, columns, highlight and
        // buttons must all cope without one, and the log must stay free of problems.
        Start(() => []);
        Open();

        Assert.True(Help.IsShowing);
        Assert.All(Help.m_ArticleButtons, r => Assert.False(r.Button.SceneObject.ActiveSelf));
        Assert.Equal("", OfficeUiKit.Shown(Help.m_ArticleTitle!));
        Assert.Equal("", OfficeUiKit.Shown(Help.m_ArticleBody!));
        Assert.All(new[] { Help.m_Column1!, Help.m_Column2!, Help.m_Column3! }, c => Assert.False(c.Root.ActiveSelf));
        Assert.False(Help.m_ArticleBackButton!.Interactable);
        Assert.False(Help.m_ArticleNextButton!.Interactable);
        Assert.False(Help.m_ArticleScrollBackButton!.Interactable);
        Assert.False(Help.m_ArticleScrollNextButton!.Interactable);
        Assert.False(Help.m_ArticleHighlight!.SceneObject.ActiveSelf);
        Close();
        Assert.Empty(Session.Log.Problems);
    }
}
