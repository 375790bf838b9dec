/*
 * Checks the two glossary panels, right and lower left, and the selector that decides which of
 * them opens. A test clicks a link with the location of its label, or calls the HUD's entry
 * points, steps the session so the panel can settle, then compares the panel's CurrentState with
 * the texts, rows and highlights on show. The state holds a scroll and a selection for the words
 * and the same for the letters, with -1 for no selection. The kit supplies the session, both
 * panels, the selector and a record of the tool messages, and xUnit builds a new one for each test
 * case.
 */
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.UI;
using ORVEN.UI.Screens;
using Stage;
using Stage.Rendering;
using Stage.Testing;
using Stage.UI;
using Location = ORVEN.UI.Screens.GlossaryViewSelector.ScreenLocation;

namespace ORVEN.Tests.UI.Screens;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because they work
/// on static state such as DataCtrl and Compositor.Current.
/// </summary>
[Collection("Engine")]
public sealed class GlossaryViewTests : IDisposable
{
    private readonly OfficeUiKit m_Kit = new();

    public void Dispose() => m_Kit.Dispose();

    private EngineSession Session => m_Kit.Session;

    /// <summary>
    /// Only Right and LowerLeft have a panel. Any other location falls through to the lower-left
    /// one, so callers should pass just these two.
    /// </summary>
    private GlossaryView PanelAt(Location inLocation) => inLocation == Location.Right ? m_Kit.Right : m_Kit.LowerLeft;

    private void Close(GlossaryView inPanel)
    {
        // The close button can't be clicked until the panel's face is active, which may take some
        // frames after the opening. The 15 steps after the click let the closing finish, so
        // callers can read the closed state at once.
        Session.StepUntil(() => inPanel.m_CloseButton!.SceneObject.ActiveInHierarchy, 30, "the panel's face to show");
        m_Kit.Click(inPanel.m_CloseButton!);
        Session.Step(15);
    }

    /// <summary>
    /// Each row gives the link's location, whether the match panel is open, and the panel expected.
    /// An upper-left link opens the lower-left panel, but with the match panel open it opens the
    /// right one; a lower-left link opens the right one in both cases.
    /// </summary>
    [Theory]
    [InlineData(Location.UpperLeft, false, Location.LowerLeft)]
    [InlineData(Location.UpperLeft, true, Location.Right)]
    [InlineData(Location.Right, false, Location.LowerLeft)]
    [InlineData(Location.LowerLeft, false, Location.Right)]
    [InlineData(Location.LowerLeft, true, Location.Right)]
    public void Link_OpensThePanelOppositeItsLabel_TheRightOneWhileTheMatchPanelCoversTheLowerLeft(Location inLink, bool inbMatchPanel, Location inOpened)
    {
        // The match view is a bare component here. Its opened and closed messages, broadcast on
        // the messenger found from it, are what tell the selector whether the lower left is
        // covered.
        LawyerMatchView match = new SceneObject("LawyerMatchView").Add<LawyerMatchView>();
        Messenger matchMessenger = Messenger.Require(match);
        if (inbMatchPanel)
            matchMessenger.Broadcast(LawyerMatchView.MsgOutput_OnOpened, match);
        Session.Step();

        m_Kit.ClickLink("Jury", inLink);

        GlossaryView opened = PanelAt(inOpened);
        Assert.True(opened.IsShowing);
        // The opposite panel must stay closed, since a link opens one panel and not both.
        Assert.False(PanelAt(inOpened == Location.Right ? Location.LowerLeft : Location.Right).IsShowing);
        Assert.Same(opened, m_Kit.Selector.VisibleGlossary);
        Assert.Equal("Jury", opened.WordList[opened.CurrentState.WordSelection]);
        // An open panel is reused, wherever the next link sits.
        m_Kit.ClickLink("Bail", inLink == Location.Right ? Location.LowerLeft : Location.Right);
        Assert.Equal("Bail", opened.WordList[opened.CurrentState.WordSelection]);

        // Once the match panel has closed, the upper left opens the lower-left panel again.
        Close(opened);
        if (inbMatchPanel)
            matchMessenger.Broadcast(LawyerMatchView.MsgOutput_OnClosed, match);
        Session.Step();
        m_Kit.ClickLink("Jury", Location.UpperLeft);
        Assert.True(m_Kit.LowerLeft.IsShowing);
    }

    [Fact]
    public void RightPanel_ClosesTheReviewAndTheRoster_AndEitherOfThemClosesOnlyTheRightPanel()
    {
        m_Kit.ClickLink("Jury", Location.LowerLeft);
        Assert.True(m_Kit.Right.IsShowing);
        // Hiding all tools has to come before hiding the glossary's own one. The ShowTool entries
        // are filtered out, so the comparison covers only the hides and their order.
        Assert.Equal(["HideAllTools", "HideTool Glossary"], m_Kit.Tools.Where(t => t != "ShowTool Glossary"));

        RightsReviewView.Open(null);
        Session.Step(15);
        Assert.False(m_Kit.Right.IsShowing);
        Assert.Null(m_Kit.Selector.VisibleGlossary);

        m_Kit.ClickLink("Jury", Location.Right);
        Assert.True(m_Kit.LowerLeft.IsShowing);
        // Both views are opened over the lower-left panel and it must stay, whereas the review
        // alone closed the right panel above.
        TeamView.Open(null, 0);
        RightsReviewView.Open("A1_Expression");
        Session.Step(15);
        Assert.True(m_Kit.LowerLeft.IsShowing);
        // The lower-left panel opens without closing the other tools.
        Assert.Single(m_Kit.Tools, t => t == "HideAllTools");
    }

    [Theory]
    [InlineData("Amendment")]
    [InlineData("Due process")]
    [InlineData("Naturalization")]
    [InlineData("Warrant")]
    public void OpeningAtAWord_CentresItsRowAndItsLetter_WithinTheScrollLimits(string inWord)
    {
        // A link on the right opens the lower-left panel, which is why that one is read below.
        m_Kit.ClickLink(inWord, Location.Right);
        Session.Step(15);

        GlossaryView panel = m_Kit.LowerLeft;
        GlossaryView.State state = panel.CurrentState;
        int index = Array.IndexOf(panel.WordList, inWord);
        // Letters count from a = 0, so "Due process" gives 3 and "Warrant" gives 22.
        int letter = char.ToLowerInvariant(inWord[0]) - 'a';
        Assert.Equal(17, panel.WordList.Length);
        Assert.Equal(17 - GlossaryPanels.WORDS, panel.MaxWordScroll);
        Assert.Equal(index, state.WordSelection);
        // The scroll puts the selected word in the middle row where the limits allow. With 7 rows
        // to a page the middle is row 3 and 17 words give a largest scroll of 10: word 0 would
        // need a scroll of -3 and gets 0, while word 8 gets 5.
        Assert.Equal(Math.Clamp(index - (GlossaryPanels.WORDS - 1) / 2, 0, panel.MaxWordScroll), state.WordScroll);
        Assert.Equal(letter, state.LetterSelection);
        Assert.Equal(Math.Clamp(letter - (GlossaryPanels.LETTERS - 1) / 2, 0, 26 - GlossaryPanels.LETTERS), state.LetterScroll);

        // The rows, the letters and both highlights follow.
        GlossaryView.TextButton row = panel.m_WordButtons[index - state.WordScroll];
        // A row's place on the page is the word's index less the scroll; the letter strip works in
        // the same way with its own scroll.
        Assert.Equal(inWord, OfficeUiKit.Shown(row.Text));
        Assert.Equal(inWord[..1], OfficeUiKit.Shown(panel.m_AlphabetButtons[letter - state.LetterScroll].Text));
        Assert.Equal(inWord, OfficeUiKit.Shown(panel.m_WordTitle!));
        DataCtrl.Locale!.TryGetGlossaryDefinition(inWord, out string? definition);
        Assert.Equal(definition, OfficeUiKit.Shown(panel.m_WordDefinition!));
        Assert.True(panel.m_WordHighlight!.SceneObject.ActiveSelf);
        // The two highlights follow in different ways: the word's is moved to the height of its
        // row, the letter's becomes a child of the selected button.
        Assert.Equal(row.Button.SceneObject.RectTransform!.AnchoredPosition.Y, panel.m_WordHighlight.RectTransform!.AnchoredPosition.Y, 2);
        Assert.Equal(panel.m_AlphabetButtons[letter - state.LetterScroll].Button.Transform, panel.m_AlphabetHighlight!.Transform.Parent);
        GlossaryEnabledTextTests.AssertColor(Color.White, row.Text.GetColor());
    }

    // Every word of each language, opened in the panel: its name and its definition fit their boxes.
    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    public void EveryWord_AndItsDefinition_FitThePanel(string inLanguage)
    {
        DataCtrl.UserSettings!.SetLanguage(inLanguage);
        // The new texts arrive some frames after the setting changes, so the locale's code is
        // awaited, and two more steps let the panels take up the new words.
        Session.StepUntil(() => DataCtrl.Locale!.Code == inLanguage, 60, "the " + inLanguage + " texts");
        Session.Step(2);
        GlossaryView panel = m_Kit.LowerLeft;
        // The loop walks a copy of the words, so nothing the clicks do to the panel can disturb
        // it.
        foreach (string word in panel.WordList.ToArray())
        {
            // The first link opens the lower-left panel and the later ones reuse it, so it isn't
            // closed between words.
            m_Kit.ClickLink(word, Location.Right);
            Session.Step(2);
            Assert.Equal(word, OfficeUiKit.Shown(panel.m_WordTitle!));
            foreach (ORVEN.Text.LocalizedText text in new[] { panel.m_WordTitle!, panel.m_WordDefinition! })
                Assert.False(text.Get<UIText>()!.Layout.Overflows, "\"" + OfficeUiKit.Shown(text) + "\" overflows its box");
        }
    }

    [Fact]
    public void ClosingOnePanelAndOpeningTheOther_ContinuesAtTheSameWordAndScrolls()
    {
        m_Kit.ClickLink("Warrant", Location.Right);
        // The values are taken while the panel is still open. CopyTo writes through copy into the
        // object that before also refers to, which is why before can be compared further down.
        GlossaryView.State before = new();
        GlossaryView.State? copy = before;
        m_Kit.LowerLeft.CurrentState.CopyTo(ref copy);
        Close(m_Kit.LowerLeft);
        // Closing leaves the word and the scrolls with the selector, where the next panel to open
        // finds them.
        Assert.NotNull(m_Kit.Selector.SharedGlossaryState);

        // The HUD opens the lower-left panel; with the match panel open a link opens the right one.
        LawyerMatchView match = new SceneObject("LawyerMatchView").Add<LawyerMatchView>();
        Messenger.Require(match).Broadcast(LawyerMatchView.MsgOutput_OnOpened, match);
        Session.Step();
        // The HUD names no word, so "Warrant" can reach the right panel only through the shared
        // state.
        GlossaryViewSelector.OpenFromHud();
        Session.Step(15);

        GlossaryView.State now = m_Kit.Right.CurrentState;
        Assert.True(m_Kit.Right.IsShowing);
        Assert.Equal((before.WordScroll, before.WordSelection, before.LetterScroll, before.LetterSelection),
            (now.WordScroll, now.WordSelection, now.LetterScroll, now.LetterSelection));
        Assert.Equal("Warrant", OfficeUiKit.Shown(m_Kit.Right.m_WordTitle!));
        GlossaryViewSelector.CloseFromHud();
        Session.Step(15);
        Assert.False(m_Kit.Right.IsShowing);
    }

    [Fact]
    public void StepsWithNoSelection_PickTheMiddleOfThePage_AndBackAtTheFirstWordDoesNothingSilently()
    {
        GlossaryViewSelector.OpenFromHud();
        Session.Step(15);
        GlossaryView panel = m_Kit.LowerLeft;
        // With nothing selected the title shows the glossary's own name and the word highlight is
        // off.
        Assert.Equal(-1, panel.CurrentState.WordSelection);
        Assert.Equal("Glossary", OfficeUiKit.Shown(panel.m_WordTitle!));
        Assert.False(panel.m_WordHighlight!.SceneObject.ActiveSelf);

        m_Kit.Click(panel.m_WordIndexNextButton!);
        // A step with no selection starts from the middle row: 3 on a page of 7. Three steps back
        // then end at word 0, where the back button switches itself off.
        Assert.Equal((GlossaryPanels.WORDS - 1) / 2, panel.CurrentState.WordSelection);
        // The letter stays as it was: none.
        Assert.Equal(-1, panel.CurrentState.LetterSelection);
        m_Kit.Click(panel.m_WordIndexBackButton!);
        m_Kit.Click(panel.m_WordIndexBackButton!);
        m_Kit.Click(panel.m_WordIndexBackButton!);
        Assert.Equal(0, panel.CurrentState.WordSelection);
        Assert.False(panel.m_WordIndexBackButton!.Interactable);

        Session.StepSeconds(2f);
        // No scroll sound is listed before the extra click, so the same check after it speaks for
        // that click alone.
        Assert.DoesNotContain(AudioResource.EVENTS.GAME_UI_SCROLL, UiKit.UiSounds());
        // Switched on by hand so that the click reaches the handler; otherwise the disabled button
        // would stop it and the handler's own limit would go untested.
        panel.m_WordIndexBackButton.Interactable = true;
        m_Kit.Click(panel.m_WordIndexBackButton);
        Assert.Equal(0, panel.CurrentState.WordSelection);
        Assert.DoesNotContain(AudioResource.EVENTS.GAME_UI_SCROLL, UiKit.UiSounds());
    }

    [Fact]
    public void Slider_ScrollsTheRowsWithoutChangingTheSelection_AndTheHighlightLeavesAndComesBack()
    {
        m_Kit.ClickLink("Amendment", Location.Right);
        Session.Step(15);
        GlossaryView panel = m_Kit.LowerLeft;
        Assert.Equal(0, panel.CurrentState.WordScroll);

        // Setting the value does what a drag would. At scroll 5 the top row shows word 5 and the
        // selected word 0 lies above the page, so its highlight has to go.
        panel.m_WordIndexSlider!.Value = 5f;
        Session.Step(15);
        Assert.Equal(5, panel.CurrentState.WordScroll);
        Assert.Equal(0, panel.CurrentState.WordSelection);
        Assert.Equal(panel.WordList[5], OfficeUiKit.Shown(panel.m_WordButtons[0].Text));
        Assert.False(panel.m_WordHighlight!.SceneObject.ActiveSelf);

        // One step after scrolling back the highlight is active but not yet opaque; 15 steps later
        // its fade must have ended at exactly 1.
        panel.m_WordIndexSlider.Value = 0f;
        Session.Step();
        Assert.True(panel.m_WordHighlight.SceneObject.ActiveSelf);
        Assert.True(panel.m_WordHighlight.Color.a < 1f, "fading in");
        Session.Step(15);
        Assert.Equal(1f, panel.m_WordHighlight.Color.a);
    }

    [Fact]
    public void LetterButtons_SelectTheFirstWordOfTheirLetter_AndTheStripPagesWithinItsLimits()
    {
        GlossaryViewSelector.OpenFromHud();
        Session.Step(15);
        GlossaryView panel = m_Kit.LowerLeft;
        // No word starts with C: its button takes no clicks.
        Assert.False(panel.m_AlphabetButtons[2].Button.Interactable);
        // The strip starts at its first letter, so there is nothing to page back to.
        Assert.False(panel.m_AlphabetBackButton!.Interactable);

        // Button 1 is B, and a letter click selects the first word with that letter, "Bail".
        m_Kit.Click(panel.m_AlphabetButtons[1].Button);
        Assert.Equal("Bail", panel.WordList[panel.CurrentState.WordSelection]);
        // Clicks on while the button allows it, so the test needn't know how far one click moves
        // the strip. The bound of 20 keeps a button that never switches off from hanging the test.
        for (int i = 0; i < 20; i++)
            if (panel.m_AlphabetNextButton!.Interactable)
                m_Kit.Click(panel.m_AlphabetNextButton);
        Assert.Equal(26 - GlossaryPanels.LETTERS, panel.CurrentState.LetterScroll);
        Assert.Equal("Z", OfficeUiKit.Shown(panel.m_AlphabetButtons[^1].Text));
        // At the last scroll, button i shows letter 26 - LETTERS + i. With i = LETTERS - 4 that is
        // letter 22, W, whatever the size of the strip.
        m_Kit.Click(panel.m_AlphabetButtons[GlossaryPanels.LETTERS - 4].Button);
        Assert.Equal("Warrant", panel.WordList[panel.CurrentState.WordSelection]);
    }

    [Fact]
    public void LinksToggle_SwitchesTheSetting_ShowsTheNoticeForAFifthThenFourFifthsThenAFifthOfASecond_AndSwapsTheFaces()
    {
        GlossaryViewSelector.OpenFromHud();
        Session.Step(15);
        GlossaryView panel = m_Kit.LowerLeft;
        CanvasGroup notice = panel.m_GlossaryStatePopup!;
        // The setting starts on. Each setting has its own face and just one of the two is active,
        // so the test clicks the face that is showing to switch to the other.
        Assert.True(DataCtrl.UserSettings!.GetGlossaryEnabled());
        Assert.True(panel.m_GlossaryToggleOn!.SceneObject.ActiveSelf);
        Assert.False(panel.m_GlossaryToggleOff!.SceneObject.ActiveSelf);

        m_Kit.Click(panel.m_GlossaryToggleOn);
        Assert.False(DataCtrl.UserSettings.GetGlossaryEnabled());
        Assert.Contains(AudioResource.EVENTS.UI_BUTTON_TOGGLE_OFF, UiKit.UiSounds());
        Assert.False(panel.m_GlossaryToggleOn.SceneObject.ActiveSelf);
        Assert.True(panel.m_GlossaryToggleOff.SceneObject.ActiveSelf);
        Assert.True(notice.SceneObject.ActiveSelf);
        Assert.Equal("Glossary links are off", OfficeUiKit.Shown(panel.m_GlossaryStateText!));

        // Scaled in over 0.2 s, held 0.8 s, faded out over 0.2 s; the click's frames already count.
        // (The scale overshoots on its way in, so it is read after the tween, not at its first 1.)
        int start = Session.Frame - 1;
        // Steps to a frame counted from start, not by a fixed number, because the click has
        // already used some. Frame 6 is half-way through the scaling, and frame 14 lies just past
        // its end at 12.
        Session.Step(start + 6 - Session.Frame);
        Assert.NotEqual(1f, notice.Transform.LocalScale.X);
        Session.Step(start + 14 - Session.Frame);
        Assert.Equal(1f, notice.Transform.LocalScale.X, 3);
        Assert.Equal(1f, notice.Alpha);
        Session.StepUntil(() => notice.Alpha < 1f, 60, "the notice to fade");
        // At 60 frames a second the three times are 12, 48 and 12 frames. The fade should
        // therefore begin near frame 60 and end near 72, and the ranges here and below leave a few
        // frames of slack.
        Assert.InRange(Session.Frame - start, 59, 63);
        Session.StepUntil(() => !notice.SceneObject.ActiveSelf, 20, "the notice to go");
        Assert.InRange(Session.Frame - start, 71, 75);

        m_Kit.Click(panel.m_GlossaryToggleOff);
        Assert.True(DataCtrl.UserSettings.GetGlossaryEnabled());
        Assert.Contains(AudioResource.EVENTS.UI_BUTTON_TOGGLE_ON, UiKit.UiSounds());
        Assert.True(panel.m_GlossaryToggleOn.SceneObject.ActiveSelf);
        Assert.Equal("Glossary links are on", OfficeUiKit.Shown(panel.m_GlossaryStateText!));
        // A toggled setting shows on the other panel's faces too.
        Assert.True(m_Kit.Right.m_GlossaryToggleOn!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void LanguageSwitch_ClearsTheSelection_ShowsTheNoSelectionTexts_AndScrollsBothListsToTheTop()
    {
        // Opening and closing once fills the shared state, and the second opening leaves a panel
        // on show. The language switch then has both a stored selection and a live one to clear.
        m_Kit.ClickLink("Warrant", Location.Right);
        Close(m_Kit.LowerLeft);
        m_Kit.ClickLink("Warrant", Location.Right);
        Assert.NotNull(m_Kit.Selector.SharedGlossaryState);

        DataCtrl.UserSettings!.SetLanguage("es");
        Session.StepUntil(() => DataCtrl.Locale!.Code == "es", 60, "the Spanish texts");
        Session.Step(15);

        GlossaryView panel = m_Kit.LowerLeft;
        // In the order written, both scrolls go to 0 and both selections to -1. Indices kept from
        // the English list would point at other words in the Spanish one.
        Assert.Equal((0, -1, 0, -1), (panel.CurrentState.WordScroll, panel.CurrentState.WordSelection, panel.CurrentState.LetterScroll, panel.CurrentState.LetterSelection));
        Assert.Null(m_Kit.Selector.SharedGlossaryState);
        Assert.Equal("Glosario", OfficeUiKit.Shown(panel.m_WordTitle!));
        Assert.Equal("Alojamiento de soldados", OfficeUiKit.Shown(panel.m_WordButtons[0].Text));
        Assert.False(panel.m_WordHighlight!.SceneObject.ActiveSelf);
        Assert.False(panel.m_AlphabetHighlight!.SceneObject.ActiveSelf);
        Assert.Equal(0f, panel.m_WordIndexSlider!.Value);
        // The hidden panel reads the new words too.
        Assert.Equal("Alojamiento de soldados", m_Kit.Right.WordList[0]);
    }

    [Fact]
    public void WordListShorterThanThePage_HidesTheRowsPastItsEnd_AndAStepPicksAtMostTheLastWord()
    {
        // Three words against seven rows: the largest scroll must stop at 0 and not go down to 3 -
        // 7 = -4.
        m_Kit.UseGlossary(("Bail", "Money."), ("Jury", "Citizens."), ("Warrant", "An order."));
        GlossaryViewSelector.OpenFromHud();
        Session.Step(15);
        GlossaryView panel = m_Kit.LowerLeft;

        Assert.Equal(0, panel.MaxWordScroll);
        Assert.Equal([true, true, true, false, false, false, false], panel.m_WordButtons.Select(r => r.Button.SceneObject.ActiveSelf));
        m_Kit.Click(panel.m_WordIndexNextButton!);
        // The middle row would be word 3, which is past the end, so the step picks the last word,
        // index 2.
        Assert.Equal(2, panel.CurrentState.WordSelection);
        Assert.False(panel.m_WordIndexNextButton!.Interactable);
        m_Kit.Click(panel.m_WordButtons[0].Button);
        Assert.Equal(0, panel.CurrentState.WordSelection);

        // With no word at all the page is empty and the steps do nothing.
        m_Kit.UseGlossary();
        Session.Step(15);
        Assert.All(panel.m_WordButtons, r => Assert.False(r.Button.SceneObject.ActiveSelf));
        Assert.False(panel.m_WordIndexNextButton.Interactable);
        Assert.False(panel.m_WordIndexBackButton!.Interactable);
        // Both are switched on by hand so that their handlers run against the empty list, where
        // any index would be out of range.
        panel.m_WordIndexNextButton.Interactable = panel.m_WordIndexBackButton.Interactable = true;
        m_Kit.Click(panel.m_WordIndexNextButton);
        m_Kit.Click(panel.m_WordIndexBackButton);
        Assert.Equal(-1, panel.CurrentState.WordSelection);
        Assert.Equal("Glossary", OfficeUiKit.Shown(panel.m_WordTitle!));
        Assert.Empty(Session.Log.Problems);
    }

    [Fact]
    public void BadInput_UnknownLinkKeepsTheSelection_WordWithoutDefinitionShowsNone_AndALinkFromInsideWithNothingOpenFailsItsAssertion()
    {
        m_Kit.UseGlossary(("Bail", "Money."), ("Quiet", ""));
        m_Kit.ClickLink("Bail", Location.Right);
        // The word isn't in the list, so the open panel stays at "Bail" and isn't cleared.
        m_Kit.ClickLink("No such word", Location.Right);
        Assert.Equal("Bail", OfficeUiKit.Shown(m_Kit.LowerLeft.m_WordTitle!));

        m_Kit.ClickLink("Quiet", Location.Right);
        Assert.Equal("Quiet", OfficeUiKit.Shown(m_Kit.LowerLeft.m_WordTitle!));
        // The box has to be emptied, or the "Money." of the word before would stand under this
        // title.
        Assert.Equal("", OfficeUiKit.Shown(m_Kit.LowerLeft.m_WordDefinition!));
        Close(m_Kit.LowerLeft);

        // A link from inside belongs to the panel it sits in. With both panels closed there is
        // none to reuse, so the selector logs a warning and opens nothing.
        m_Kit.ClickLink("Bail", Location.InsideGlossary);
        Assert.Contains(Session.Log.Warnings, w => w.Text.Contains("Invalid glossary link location InsideGlossary"));
        Assert.False(m_Kit.LowerLeft.IsShowing);
        Assert.False(m_Kit.Right.IsShowing);
        Assert.Null(m_Kit.Selector.VisibleGlossary);
    }

    [Fact]
    public void Showing_HoldsTheDayAndSwitchesItsHudButtonOff_AndDisabledWhileShownLetsGoOfBoth()
    {
        DayCtrl day = m_Kit.StartDay();
        m_Kit.ClickLink("Jury", Location.LowerLeft);
        // PauseCount is the number of holders of the day: 1 while a panel shows and 0 once it has
        // closed.
        Assert.Equal(1, day.PauseCount);
        Assert.Equal("HideTool Glossary", m_Kit.Tools[^1]);
        Close(m_Kit.Right);
        Assert.Equal(0, day.PauseCount);
        Assert.Equal("ShowTool Glossary", m_Kit.Tools[^1]);

        m_Kit.ClickLink("Jury", Location.LowerLeft);
        Assert.Equal(1, day.PauseCount);
        // Deactivating the object goes round the close button, so the day, the HUD tool and the
        // selector's VisibleGlossary must be released by the panel's being disabled.
        m_Kit.Right.SceneObject.SetActive(false);
        Session.Step();

        Assert.Equal(0, day.PauseCount);
        Assert.Equal("ShowTool Glossary", m_Kit.Tools[^1]);
        Assert.Null(m_Kit.Selector.VisibleGlossary);
        // The next link opens a panel again (the lower-left one, the right one being gone).
        m_Kit.ClickLink("Bail", Location.Right);
        Assert.True(m_Kit.LowerLeft.IsShowing);
        Assert.Equal(1, day.PauseCount);
    }
    [Fact]
    public void Capture_OfTheRightPanelAtASelectedWord()
    {
        m_Kit.ClickLink("Due process", Location.LowerLeft);
        Session.Step(30);

        ScreenCaptureRequest capture = Compositor.Current.CaptureScreenAsync();
        Session.Step();
        Texture2D picture = capture.Texture!;
        TestArtifacts.WritePng("glossary-right-panel", picture);

        Rect face = m_Kit.Right.SceneObject.RectTransform!.WorldRect;
        // Samples the face 6 units in from its left edge at mid-height, using the rect's
        // coordinates as pixel positions, so one world unit has to match one pixel of the picture.
        // Comparing bytes on both sides keeps colour rounding out of it.
        Assert.Equal(HouseStyle.PANEL.ToBytes(), picture.GetPixel((int)(face.xMin + 6f), (int)(face.yMin + face.height * 0.5f)).ToBytes());
        Rect row = m_Kit.Right.m_WordHighlight!.RectTransform!.WorldRect;
        Assert.NotEqual(HouseStyle.PANEL, picture.GetPixel((int)(row.xMin + 4f), (int)(row.yMin + row.height * 0.5f)));
    }
}
