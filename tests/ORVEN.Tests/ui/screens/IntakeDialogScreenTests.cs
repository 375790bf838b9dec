/*
 * Opens the intake dialog for one fixed client and checks its card, lawyer panel and voice button,
 * and the views that stand beside or over it. The constructor builds the client and lawyer on the
 * kit's content, Open broadcasts the request, and the tests click through IntakeDriver and read
 * the views' state. Effects appear as the session is stepped, so a broadcast or click is followed
 * by some frames before the assertions. The rights buttons come first, a granted right brings the
 * decisions, and FindLawyer shrinks the dialog to a card.
 */
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI.Screens;
using Stage;
using Stage.Capture;
using Stage.Rendering;
using Stage.Testing;
using Stage.UI;
using static ORVEN.UI.Screens.ClientLawyerView;
using Button = ORVEN.UI.Screens.ClientLawyerView.Button;
using Location = ORVEN.UI.Screens.GlossaryViewSelector.ScreenLocation;

namespace ORVEN.Tests.UI;

/// <summary>
/// The intake dialog as the game's office views load it, on the compiled content and its texts:
/// a client of a real case (and a partner lawyer) opened as the office would open it.
/// </summary>
[Collection("Engine")]
public sealed class IntakeDialogScreenTests : IDisposable
{
    /// <summary>
    /// The card test compares this case's texts word for word, so a change to its content or to
    /// this ID breaks those assertions.
    /// </summary>
    private const string CASE = "C_A1_Protest";

    /// <summary>
    /// Field initialisers run in textual order before the constructor's body, so the kit stands
    /// before the dialog manager is looked up. Moving m_Dialogs above m_Kit would search before the
    /// office's views are there.
    /// </summary>
    private readonly OfficeUiKit m_Kit = new();
    private readonly ClientLawyerViewMgr m_Dialogs = OfficeUiKit.Find<ClientLawyerViewMgr>();
    private readonly ClientCtrl m_Client;
    private readonly LawyerCtrl m_Lawyer;

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before each of them and no client,
    /// lawyer or dialog is carried over from another test.
    /// </summary>
    public IntakeDialogScreenTests()
    {
        CaseData data = DataCtrl.DB!.GetCase(CASE)!;
        var state = new ClientState(data);
        DataCtrl.Avatars!.GenerateRandom(state.Avatar, data);
        // The name must be set after GenerateRandom, which fills the avatar with random choices;
        // set earlier, it could be overwritten and the card would not read "Rosa Vidal".
        state.Avatar.SetName("Rosa", "Vidal");
        state.Avatar.Resolve(DataCtrl.DB);
        m_Client = new SceneObject("Client").Add<ClientCtrl>();
        m_Client.State = state;
        // Takes the first lawyer marked as a potential partner; First throws if the content has
        // none, which fails the tests here rather than at a later null.
        LawyerData partner = DataCtrl.DB.Lawyers.First(l => l!.PotentialPartner)!;
        m_Lawyer = new SceneObject("Lawyer").Add<LawyerCtrl>();
        m_Lawyer.State = new LawyerState(partner, true);
        Session.Step();
    }

    public void Dispose() => m_Kit.Dispose();

    private EngineSession Session => m_Kit.Session;

    /// <summary>
    /// Without a lawyer the request opens on the client's card with the rights buttons; with one it
    /// opens the panel where an amendment is matched. The three frames let the manager hear the
    /// broadcast and the views settle before First is read, and First is null if no dialog took the
    /// request.
    /// </summary>
    private ClientLawyerView Open(LawyerCtrl? inLawyer = null, bool inbMinimized = false)
    {
        Messenger.Root.Broadcast(MsgInput_Open, new Request(null, m_Client, inLawyer, inbMinimized, false));
        Session.Step(3);
        return m_Dialogs.First!;
    }

    /// <summary>
    /// Asks for the whole hierarchy's state, so the button also counts as off when a parent of its
    /// group is inactive.
    /// </summary>
    private bool VoiceButtonShows(ClientLawyerView inDialog) => inDialog.ClientView!.m_VOButtonGroup!.ActiveInHierarchy;

    /// <summary>
    /// Changes the language through the user settings, as a player would. The new texts do not
    /// arrive at once: the first wait ends when the locale reports the new code, and the further
    /// frame lets open views take the texts up.
    /// </summary>
    private void SwitchLanguage(string inCode)
    {
        DataCtrl.UserSettings!.SetLanguage(inCode);
        Session.StepUntil(() => DataCtrl.Locale!.Code == inCode, 60, "the " + inCode + " texts");
        Session.Step();
    }

    /// <summary>
    /// The capture is only requested here and is filled in while a frame is drawn, so the texture
    /// can be read after the step and not before it. The same picture is written as a test artifact
    /// and returned for pixel checks.
    /// </summary>
    private static Texture2D Capture(EngineSession inSession, string inName)
    {
        ScreenCaptureRequest capture = Compositor.Current.CaptureScreenAsync();
        inSession.Step();
        Texture2D picture = capture.Texture!;
        TestArtifacts.WritePng(inName, picture);
        return picture;
    }

    /// <summary>
    /// Reads the pixel under the centre of a part, taking world coordinates as screen pixels. The
    /// casts drop the fraction: a centre at 412.7, 300.5 reads pixel 412, 300.
    /// </summary>
    private static Color Middle(Texture2D inPicture, Component inPart)
    {
        Rect rect = inPart.SceneObject.RectTransform!.WorldRect;
        return inPicture.GetPixel((int)rect.center.X, (int)rect.center.Y);
    }

    [Fact]
    public void TheCard_ShowsTheClientsNameCaseAndStory_InWords()
    {
        ClientLawyerView dialog = Open();
        ClientRequestView card = dialog.ClientView!;
        Assert.Equal("Rosa Vidal", OfficeUiKit.Shown(card.m_ClientName!));
        Assert.Equal("Fined for a peaceful protest.", OfficeUiKit.Shown(card.m_PromptName!));
        Assert.StartsWith("I stood quietly with a sign", card.m_PromptDescription!.Get<RichText>()!.ParsedText);
        Assert.NotNull(card.m_ClientHead!.Sprite);
        Assert.Equal("NO RIGHT", OfficeUiKit.Shown(IntakeDriver.ButtonOf(dialog, Button.NoRight).GetInChildren<ORVEN.Text.LocalizedText>()!));
        Assert.Empty(Session.Log.Problems);
    }

    /// <summary>
    /// Two conditions are taken in turn: the language must be English, and voice-over must not have
    /// been given up. The dialog stays open throughout, so this also shows that an open card
    /// follows both changes without being opened again.
    /// </summary>
    [Fact]
    public void TheVoiceButton_IsOffInSpanish_OnAfterASwitchToEnglish_AndOffOnceVoiceOverIsGivenUp()
    {
        SwitchLanguage("es");
        ClientLawyerView dialog = Open();
        Assert.False(VoiceButtonShows(dialog));
        Assert.Equal("Multada por una protesta pacífica.", OfficeUiKit.Shown(dialog.ClientView!.m_PromptName!));

        SwitchLanguage("en");
        Assert.True(VoiceButtonShows(dialog));

        GameCtrl.Voiceover!.ForceDisabled();
        Session.Step();
        Assert.False(VoiceButtonShows(dialog));
    }

    /// <summary>
    /// The day's clock is watched through its own message, and the pause count shows who holds it:
    /// 1 while the dialog is open, 0 once only the card is left.
    /// </summary>
    [Fact]
    public void TheDaysTime_StopsWhileTheDialogShows_AndRunsUnderTheMinimisedCard()
    {
        DayCtrl day = m_Kit.StartDay();
        var updates = new List<int>();
        Messenger.Require(new SceneObject("Hears the clock")).Register<DayCtrl.TimeUpdate>(DayCtrl.MsgOutput_OnTimeUpdate, _ => updates.Add(Session.Frame));

        ClientLawyerView dialog = Open();
        // Opening takes three frames, and the clock may have ticked before the pause took hold;
        // those updates are dropped so that the next thirty frames alone are judged.
        updates.Clear();
        Session.Step(30);
        Assert.Empty(updates);
        Assert.Equal(1, day.PauseCount);

        // FindLawyer is one of the decision buttons, which show only after a right has been
        // granted, so HasRight has to be clicked first.
        IntakeDriver.Click(Session, dialog, Button.HasRight);
        IntakeDriver.Click(Session, dialog, Button.FindLawyer);
        Session.Step(3);
        // Closing stops the client's voice line.
        Assert.Equal(VoiceoverCtrl.VOType.Client, GameCtrl.Voiceover!.LastStopRequest);
        Assert.True(dialog.IsMinimized(m_Client));
        Assert.Equal(0, day.PauseCount);
        updates.Clear();
        Session.Step(10);
        Assert.NotEmpty(updates);
    }

    /// <summary>
    /// Brackets the delay from both sides: at 19 seconds the bubble is still away, and 1.5 seconds
    /// later, at about 20.5, it shows. Since the open dialog has paused the day, the wait cannot be
    /// counted in the day's own time.
    /// </summary>
    [Fact]
    public void AnUnansweredRequest_ShowsTheTutorialsCaseAnalyzerBubble_After20SecondsOfTheDayPaused()
    {
        m_Kit.StartDay();
        ORVEN.Frontend.TutorialTooltipUI tooltips = OfficeUiKit.Find<ORVEN.Frontend.TutorialTooltipUI>(true);
        ORVEN.UI.Framework.TooltipBubble bubble = tooltips.GetBubble(ORVEN.Frontend.TutorialTooltipUI.TooltipType.CaseAnalyzer)!;
        Open();
        Session.StepSeconds(19f);
        Assert.False(bubble.IsShowing);
        Session.StepSeconds(1.5f);
        Assert.True(bubble.IsShowing);
        Assert.True(GameCtrl.Session!.State!.Tutorial.HasSeen(ORVEN.Frontend.TutorialID.Callout_CaseAnalyzer));
    }

    /// <summary>
    /// The buttons are not hidden but made inert through the control group they share, so the test
    /// asks both the group and one button under it.
    /// </summary>
    [Fact]
    public void TheCaseAnalyzersPullTab_TakesTheDialogsButtonsAway_UntilItIsPushedBack()
    {
        m_Kit.StartDay();
        ClientLawyerView dialog = Open();
        CaseAnalyzerView analyzer = OfficeUiKit.Find<CaseAnalyzerView>(true);
        // The analyzer comes in beside the dialog some frames later; clicking its tab needs both
        // the view showing and the tab visible through its canvas groups.
        Session.StepUntil(() => analyzer.IsShowing && IntakeDriver.Shows(analyzer.PullTab.Button!), 60, "the analyzer beside the dialog");
        IntakeDriver.Click(Session, analyzer.PullTab.Button!);
        Session.Step(2);
        Assert.False(dialog.m_ControlGroup!.Interactable);
        Assert.False(IntakeDriver.ButtonOf(dialog, Button.NoRight).IsInteractable());

        IntakeDriver.Click(Session, analyzer.PullTab.Button!);
        Session.Step(2);
        Assert.True(dialog.m_ControlGroup.Interactable);
        // A last click proves that the buttons work again and not only report so: the refusal
        // closes the dialog, and the analyzer goes with it.
        IntakeDriver.Click(Session, dialog, Button.NoRight);
        Session.Step(2);
        Assert.False(dialog.IsShowing);
        Assert.False(analyzer.IsShowing);
    }

    // The analyzer's rows and the HUD open the rights review while the analyzer is pulled out: the
    // review stands over it, its list where the analyzer's panel is.
    [Fact]
    public void TheRightsReview_OpenedOverThePulledOutAnalyzer_TakesTheClicksOnItsList()
    {
        m_Kit.StartDay();
        Open();
        CaseAnalyzerView analyzer = OfficeUiKit.Find<CaseAnalyzerView>(true);
        Session.StepUntil(() => analyzer.IsShowing && IntakeDriver.Shows(analyzer.PullTab.Button!), 60, "the analyzer beside the dialog");
        IntakeDriver.Click(Session, analyzer.PullTab.Button!);
        // Leaves the analyzer time to come out fully before the review opens, as the test is about
        // the two panels overlapping.
        Session.Step(30);
        RightsReviewView.Open(null);
        RightsReviewView review = OfficeUiKit.Find<RightsReviewView>(true);
        Session.StepUntil(() => review.IsShowing, 60, "the rights review");
        Session.Step(30);
        // Looks at the first three rows of the list. A row passes if the topmost hit belongs to
        // the review, whichever part of it that is; a hit on the analyzer or on nothing fails and
        // is named in the message.
        foreach (ORVEN.UI.Framework.AmendmentButtonGroup row in review.m_AmendmentButtons.Take(3))
        {
            SceneObject? top = TopAtCentre(row);
            Assert.True(top != null && top.Transform.IsChildOf(review.Transform), row.Name + " is covered by " + (top == null ? "nothing" : top.Name));
        }
    }

    // The HUD's glossary opens in the lower left; over a client's card it stands beside the card, so
    // the story's lines stay whole.
    [Fact]
    public void TheGlossary_OpenedFromTheHudOverAClientsCard_StandsClearOfTheCard()
    {
        m_Kit.StartDay();
        ClientLawyerView dialog = Open();
        GlossaryViewSelector.OpenFromHud();
        Session.Step(30);
        GlossaryViewSelector selector = OfficeUiKit.Find<GlossaryViewSelector>(true);
        Assert.Same(selector.m_LowerLeftGlossary, selector.VisibleGlossary);
        // The card's area is found by object names, so renaming or regrouping Face, Full or
        // Request in the scene breaks this lookup.
        Rect card = dialog.ClientView!.Transform.Find("Face")!.Find("Full")!.Find("Request")!.SceneObject.RectTransform!.WorldRect;
        Rect glossary = selector.m_LowerLeftGlossary!.SceneObject.RectTransform!.WorldRect;
        // The comparison is strict: a glossary ending at 700 beside a card starting at 700 would
        // fail, because touching edges do not count as clear.
        Assert.True(glossary.xMax < card.xMin, $"the glossary reaches {glossary.xMax}, the card starts at {card.xMin}");
    }

    /// <summary>
    /// Follows a link through three views: the empty details ask for a pick, badge 0 fills them
    /// with the amendment's description, and the link's ID is the word the right glossary must have
    /// selected.
    /// </summary>
    [Fact]
    public void ALinkedWordOfThePanelsDetails_OpensTheRightGlossaryPanelAtIt()
    {
        ClientLawyerView dialog = Open(m_Lawyer);
        LawyerMatchView panel = dialog.LawyerView!;
        Assert.Equal("Pick one of the lawyer's amendments to read what it protects.", OfficeUiKit.Shown(panel.m_AmendmentDetails!.m_CombinedText!));
        IntakeDriver.Click(Session, IntakeDriver.BadgeOf(dialog, 0));
        Session.Step(2);
        AmendmentData first = m_Lawyer.State!.Data!.GetAmendment(0)!;
        Assert.Same(first, dialog.CurrentAmendment);

        var text = panel.m_AmendmentDetails.m_DescriptionText!.Get<RichText>()!;
        // Guards the next line: a description without links would otherwise fail on GetLink with a
        // less telling error.
        Assert.True(text.LinkCount > 0);
        string word = text.GetLink(0).Id;
        UiDriver.ClickLink(Session, text, word);
        Session.Step(2);
        Assert.True(m_Kit.Right.IsShowing);
        Assert.Equal(word, m_Kit.Right.WordList[m_Kit.Right.CurrentState.WordSelection]);
    }

    [Fact]
    public void Capture_OfTheDialogWithTheRightsButtons()
    {
        ClientLawyerView dialog = Open();
        Session.Step(10);
        Texture2D picture = Capture(Session, "intake-dialog-rights");
        // At the button's centre the picture must differ from the plain panel colour, which shows
        // that something was drawn there. The visibility check alone reads the hierarchy and would
        // not notice a button that leaves no pixels.
        Assert.NotEqual(HouseStyle.PANEL, Middle(picture, IntakeDriver.ButtonOf(dialog, Button.HasRight)));
        Assert.True(IntakeDriver.Shows(IntakeDriver.ButtonOf(dialog, Button.HasRight)));
    }

    /// <summary>
    /// Opens straight into the minimised state instead of clicking through the decisions. The card
    /// offers its expand button, while the rights buttons are hidden with the rest of the dialog.
    /// </summary>
    [Fact]
    public void Capture_OfTheMinimisedCard()
    {
        ClientLawyerView dialog = Open(inbMinimized: true);
        Session.Step(10);
        Texture2D picture = Capture(Session, "intake-dialog-minimised-card");
        Assert.True(IntakeDriver.Shows(IntakeDriver.ExpandOf(dialog)));
        Assert.False(IntakeDriver.Shows(IntakeDriver.ButtonOf(dialog, Button.NoRight)));
        // The office is not dimmed behind a card.
        Assert.NotEqual(HouseStyle.PANEL, picture.GetPixel(960, 300));
    }

    /// <summary>
    /// Badges count from zero, so badge 1 is the lawyer's second amendment, one that this new
    /// lawyer has not learned. It can still be picked and read, but the panel then names the lawyer
    /// in a notice and disables the match button.
    /// </summary>
    [Fact]
    public void Capture_OfTheLawyerPanelWithALockedPick()
    {
        ClientLawyerView dialog = Open(m_Lawyer);
        IntakeDriver.Click(Session, IntakeDriver.BadgeOf(dialog, 1));
        Session.Step(10);
        LawyerMatchView panel = dialog.LawyerView!;
        string first = m_Lawyer.State!.Data!.Avatar.FirstName!;
        Assert.Equal(first + " has not learned this amendment yet.", OfficeUiKit.Shown(panel.m_NotSkilledText!));
        Assert.False(panel.m_MatchButton!.Interactable);
        Capture(Session, "intake-lawyer-panel-locked");
        Assert.True(IntakeDriver.Shows(panel.m_NotSkilledText!));
    }

    /// <summary>
    /// Walks one dialog through its states, rights, decisions, card and lawyer panel, and probes
    /// the buttons of each state while they show; a button probed in the wrong state would be
    /// reported as covered.
    /// </summary>
    [Fact]
    public void EveryButtonOfTheDialog_TakesAClickAtItsCentre_ClearOfTheHudAndTheCornerOverlay()
    {
        // The corner overlay as the office shows it, above the game's screens.
        Messenger.Root.Broadcast(ORVEN.UI.Overlay.MsgInput_ShowGame);
        Session.Step(60);
        var overlay = SceneObject.Find(FirstScene.OVERLAY)!.Get<ORVEN.UI.Overlay>()!;
        AssertHitAtCentre([overlay.NormalGroup.Settings!]);
        ClientLawyerView dialog = Open();
        Session.Step(10);
        AssertHitAtCentre([IntakeDriver.ButtonOf(dialog, Button.NoRight), IntakeDriver.ButtonOf(dialog, Button.HasRight),
            IntakeDriver.ButtonOf(dialog, Button.Cancel), IntakeDriver.ButtonOf(dialog, Button.ReplayVO)]);
        IntakeDriver.Click(Session, dialog, Button.HasRight);
        Session.Step(3);
        AssertHitAtCentre([IntakeDriver.ButtonOf(dialog, Button.FindLawyer), IntakeDriver.ButtonOf(dialog, Button.Wait),
            IntakeDriver.ButtonOf(dialog, Button.ComeBackTomorrow)]);

        IntakeDriver.Click(Session, dialog, Button.FindLawyer);
        Session.Step(10);
        AssertHitAtCentre([IntakeDriver.ExpandOf(dialog)]);

        // The same client is sent again, now with the lawyer, while the card is still down. The
        // checks below keep using the earlier dialog variable, so they rely on the request opening
        // in the dialog that holds this client's card.
        Messenger.Root.Broadcast(MsgInput_Open, new Request(null, m_Client, m_Lawyer, false, true));
        Session.Step(3);
        IntakeDriver.Click(Session, IntakeDriver.BadgeOf(dialog, 0));
        Session.Step(3);
        AssertHitAtCentre([IntakeDriver.BadgeOf(dialog, 0), IntakeDriver.BadgeOf(dialog, 1), IntakeDriver.ButtonOf(dialog, Button.Match),
            IntakeDriver.ButtonOf(dialog, Button.NoMatch)]);
    }

    // What the automatic player clicks: the centre of each button, where the event system must find it first.
    private static void AssertHitAtCentre(IEnumerable<Stage.UI.Selectable> inButtons)
    {
        // A hit on a button's label or icon counts as a hit on the button, since both lie under
        // its transform. The message names what covers it, or "nothing" when the ray meets no
        // target at all.
        foreach (Stage.UI.Selectable button in inButtons)
        {
            SceneObject? top = TopAtCentre(button);
            Assert.True(top != null && top.Transform.IsChildOf(button.Transform), button.Name + " is covered by " + (top == null ? "nothing" : top.Name));
        }
    }

    // What the event system finds first at the centre of a part's rect.
    private static SceneObject? TopAtCentre(Component inPart)
    {
        // Only asks where a pointer would land; no click is sent, so probing leaves the dialog's
        // state as it was.
        var probe = new Stage.EventSystems.PointerEventData(int.MinValue, Stage.EventSystems.EventSystem.Current!)
        {
            Position = inPart.SceneObject.RectTransform!.WorldRect.center,
        };
        var results = new List<Stage.EventSystems.RaycastResult>();
        Stage.EventSystems.EventSystem.Current!.RaycastAll(probe, results);
        // The event system sorts its results with the front one first, so the first entry is what
        // would receive a click; an empty list gives null, which callers treat as a failure.
        return results.Count > 0 ? results[0].SceneObject : null;
    }
}
