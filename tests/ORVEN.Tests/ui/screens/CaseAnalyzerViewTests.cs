/*
 * Drives the case analyzer through whole dialogs: opening with the client, pulling the panel out,
 * answering, scanning and closing again. The constructor builds the office with extra test cases
 * and starts a day, so each test begins with 8 uses. The helpers follow the order a player needs:
 * Open, Expand, Scan, Retract, CloseDialog, each waiting until the panel has reached the state the
 * next one relies on. Tests then read the section, the uses left, the client's record and the
 * sounds heard along the way.
 */
using System.Reflection;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Tests.Core;
using ORVEN.Text;
using ORVEN.UI.Screens;
using ORVEN.World.Avatar;
using Stage;
using Stage.Serialization;
using Stage.Testing;
using Stage.UI;

namespace ORVEN.Tests.UI.Screens;

/// <summary>
/// The case analyzer on the office's views, driven as a player does: the intake dialog's opening
/// and hiding are announced as the dialog announces them, and every press goes through the event
/// system. The content has one group of five amendments and a case whose right is missing.
/// </summary>
[Collection("Engine")]
public sealed class CaseAnalyzerViewTests : IDisposable
{
    /// <summary>
    /// Serves as the group of X1 to X5, so a case that names only X1 brings up all five.
    /// </summary>
    private const string MANY_GROUP = "$(Test/Group/Many)";

    private readonly OfficeUiKit m_Kit;
    private readonly CaseAnalyzerView m_View;
    /// <summary>
    /// Expand and retract messages in the order they were sent.
    /// </summary>
    private readonly List<string> m_Heard = new();
    /// <summary>
    /// Amendment ids asked for through the rights review's open message; a slot that opens nothing
    /// leaves this list empty.
    /// </summary>
    private readonly List<string?> m_Reviews = new();

    /// <summary>
    /// The listeners are registered before the day starts and before any test acts, so no message a
    /// test causes can be missed.
    /// </summary>
    public CaseAnalyzerViewTests()
    {
        m_Kit = new OfficeUiKit(null, WithTestCases);
        m_View = OfficeUiKit.Find<CaseAnalyzerView>();
        Messenger ears = Messenger.Require(new SceneObject("Hears the analyzer"));
        ears.Register(CaseAnalyzerView.MsgOutput_OnExpand, () => m_Heard.Add("Expand"))
            .Register(CaseAnalyzerView.MsgOutput_OnRetract, () => m_Heard.Add("Retract"))
            .Register<string>(RightsReviewView.MsgInput_Open, id => m_Reviews.Add(id));
        m_Kit.StartDay();
    }

    public void Dispose() => m_Kit.Dispose();

    private EngineSession Session => m_Kit.Session;

    /// <summary>
    /// Returns a new database and leaves the given one as it was. The test amendments are appended
    /// in the order X1 to X5, which is the database order the slot test expects. "C_Missing" names
    /// an amendment that is in neither the content nor the additions.
    /// </summary>
    private static GameDB WithTestCases(GameDB inContent)
    {
        var amendments = inContent.Amendments.Select(a => a!).ToList();
        for (int i = 1; i <= 5; i++)
            amendments.Add(new AmendmentData("X" + i, "$(X/Number)", "$(X/Short)", new Color(0.1f * i, 0.2f, 0.3f), "$(Test/X" + i + ")",
                "$(X/Text)", MANY_GROUP, MANY_GROUP, new ContentRestriction(0)));
        var cases = inContent.Cases.Select(c => c!).ToList();
        cases.Add(TestContent.Case("C_Many", "X1"));
        cases.Add(TestContent.Case("C_Missing", "Nope"));
        return GameDB.Create(amendments, inContent.Lawyers.Select(l => l!), cases, inContent.Articles.Select(a => a!), inContent.Upgrades.Select(u => u!), inContent.HelpEntries.Select(h => h!));
    }

    /// <summary>A client of the case (answers in the order given) whose dialog has just opened.</summary>
    private ClientState Open(string inCaseID, bool inbReverse1 = false, bool inbReverse2 = false, Gender inGender = Gender.Female)
    {
        ClientState state = Client(inCaseID, inbReverse1, inbReverse2, inGender);
        OpenDialog(state);
        return state;
    }

    /// <summary>
    /// Fixes the answer order so that a test knows which index is right: 0 when a question is not
    /// reversed, 1 when it is. The case id must exist in the database.
    /// </summary>
    private static ClientState Client(string inCaseID, bool inbReverse1 = false, bool inbReverse2 = false, Gender inGender = Gender.Female)
    {
        var state = new ClientState(DataCtrl.DB!.GetCase(inCaseID)!);
        Set(state, "m_ReverseAnswers1", inbReverse1);
        Set(state, "m_ReverseAnswers2", inbReverse2);
        state.Avatar.SetAppearance(inGender, "H01", "T01", "B01", null, null, -1, -1, -1, false);
        return state;
    }

    /// <summary>
    /// The client needs its state before the message goes out, since the analyzer reads the client
    /// from the request. The state's Case must be set as well, because its id names the object.
    /// </summary>
    private void OpenDialog(ClientState inState)
    {
        ClientCtrl client = new SceneObject("Client " + inState.Case!.ID).Add<ClientCtrl>();
        client.State = inState;
        Messenger.Root.Broadcast(ClientLawyerView.MsgOutput_OnOpened, new ClientLawyerView.Request(null, client, null, false, false));
        Session.StepUntil(() => m_View.IsShowing, 5, "the analyzer to show with the dialog");
    }

    /// <summary>
    /// Only the dialog's hidden message is sent. The panel is not pushed back in here, so tests
    /// that have it out call Retract first.
    /// </summary>
    private void CloseDialog()
    {
        Messenger.Root.Broadcast(ClientLawyerView.MsgOutput_OnHidden);
        Session.StepUntil(() => !m_View.IsShowing, 5, "the analyzer to hide with the dialog");
    }

    /// <summary>
    /// Reaches a private field by name on the object's own type. If the field is renamed, GetField
    /// gives null and the test stops with an exception rather than running with an unset order.
    /// </summary>
    private static void Set(object inTarget, string inField, object inValue) =>
        inTarget.GetType().GetField(inField, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(inTarget, inValue);

    // What is heard next is what comes next: the sounds of before have ended.
    private void Quiet() => Session.StepUntil(() => UiKit.UiSounds().Count == 0, 600, "the earlier sounds to end");

    private void Click(Component inTarget) => UiDriver.Click(Session, inTarget);

    /// <summary>Pulls the panel out and waits for its page to settle.</summary>
    private void Expand(int inSection)
    {
        Click(m_View.PullTab.Button!);
        Session.StepUntil(() => !m_View.IsBusy, 120, "the panel to open");
        // Checking the section here makes a wrong page fail at once, before later clicks go to
        // buttons that are not shown.
        Assert.Equal(inSection, m_View.Section);
        Settle();
    }

    // The page's animation shows it a little after the page is set, as a player sees it come in.
    private void Settle() => Session.Step(30);

    /// <summary>
    /// Waits for the expanded flag only, not for the closing movement, so the panel can be clicked
    /// again while it is still on its way in.
    /// </summary>
    private void Retract()
    {
        Click(m_View.PullTab.Button!);
        Session.StepUntil(() => !m_View.IsExpanded, 5, "the panel to go back");
    }

    /// <summary>Answers both questions by index and scans; waits for the page that follows.</summary>
    private List<int> Scan(int inAnswer1, int inAnswer2)
    {
        // The indices are positions on the screen, not right or wrong. For a client with question
        // 1 reversed, Scan(1, 0) answers both correctly.
        Click(m_View.Questions.Question1.Answer(inAnswer1).Button!);
        Click(m_View.Questions.Question2.Answer(inAnswer2).Button!);
        var sounds = new List<int>();
        Click(m_View.BlueButton.Button!);
        // A short sound may be over before the scan is, so the playing sounds are gathered on
        // every check and each is kept once.
        Session.StepUntil(() =>
        {
            sounds.AddRange(UiKit.UiSounds().Where(s => !sounds.Contains(s)));
            return !m_View.IsBusy;
        }, 300, "the scan to end");
        return sounds;
    }

    /// <summary>Every question the content ships, in either language and for every client, fits the question's box.</summary>
    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    public void EveryShippedQuestion_FitsItsBox(string inCode)
    {
        // The locale is compiled from its source folder into a bank of its own, so either language
        // can be measured without switching the game to it.
        string folder = Path.Combine(ORVEN.Tests.Core.Content.ContentCheck.ContentSource(), "locale", inCode);
        var banks = new StringBankSet();
        ORVEN.ContentCompiler.LocaleSource.Compile(inCode, folder).StringBank.CopyTo(banks.Locale);
        var entries = new List<ORVEN.ContentCompiler.LocaleSource.Entry>();
        ORVEN.ContentCompiler.LocaleSource.ReadTexts(Path.Combine(folder, "content.txt"), entries);
        var runtime = new MacroRuntime();
        RichText text = m_View.Questions.Question1.Question!.SceneObject.Get<RichText>()!;

        var problems = new List<string>();
        // Takes the questions of both kinds, the general ones and those written for a case, by the
        // prefix of their names.
        foreach (var entry in entries.Where(e => e.Name.StartsWith("Content/Question/", StringComparison.Ordinal)
            || e.Name.StartsWith("Content/Case/Question/", StringComparison.Ordinal)))
            foreach (Gender gender in new[] { Gender.Male, Gender.Female, Gender.Neutral })
            {
                // A fresh context for each gender, so no flag carries over. Female has no flag of
                // its own: it is the case where both are false.
                var context = (CompiledStringBank)StringMacros.CreateBank();
                context.Set(DynamicMacros.CLIENT_GENDER_MALE, gender == Gender.Male);
                context.Set(DynamicMacros.CLIENT_GENDER_NEUTRAL, gender == Gender.Neutral);
                // Straight into the label's renderer: the panel is hidden, so its text component waits.
                text.Text = runtime.Evaluate(entry.Key, banks, context, out _);
                if (text.Layout.Overflows)
                    problems.Add(entry.Name + " (" + gender + "): " + text.Layout.LineCount + " lines, " + text.Layout.Height + " of " + text.Layout.Rect.height);
            }
        // Overflows are collected first, so a single failure lists all of them with their line
        // counts and heights.
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Theory]
    [InlineData(Gender.Male, "1", "")]
    [InlineData(Gender.Female, "", "")]
    [InlineData(Gender.Neutral, "", "1")]
    public void TheQuestions_KnowWhetherTheClientLooksLikeAMan_AWoman_OrNeither(Gender inGender, string inMale, string inNeutral)
    {
        Open("C_A1_Protest", inGender: inGender);
        Expand(CaseAnalyzerView.SECTION_QUESTIONS);
        var bank = (CompiledStringBank)m_View.Questions.Question1.Question!.Context!;
        // Evaluating the macro's id against the question's own context gives "1" for a flag that
        // is set and an empty text for one that is not.
        string Read(int inID) => new MacroRuntime().Evaluate(inID, new StringBankSet(), bank, out _);
        Assert.Equal((inMale, inNeutral), (Read(DynamicMacros.CLIENT_GENDER_MALE), Read(DynamicMacros.CLIENT_GENDER_NEUTRAL)));
    }

    [Fact]
    public void EightScans_LeaveNone_TheNextClientGetsTheOutOfUsesPage_APassedOneItsPageWithoutASoundOrAUse()
    {
        Assert.Equal(8, m_View.UsesRemaining);
        ClientState passed = Open("C_A1_Protest");
        Expand(CaseAnalyzerView.SECTION_QUESTIONS);
        // Neither question is reversed, so index 0 is right for both: the client passes and the
        // first of the 8 uses is gone.
        Scan(0, 0);
        Assert.Equal(CaseAnalyzerView.SECTION_RECOMMENDATION, m_View.Section);
        Assert.True(passed.HasCompletedCaseAnalyzer);
        Retract();
        CloseDialog();

        // Seven more, right or wrong, for clients who never pass.
        for (int i = 0; i < 7; i++)
        {
            // For even i question 1 is reversed and Scan(1, 0) is right; for odd i its first
            // answer is wrong. Each turn makes a new client and costs one use either way, so 8 - 1
            // - 7 leaves 0.
            Open("C_A1_Protest", inbReverse1: i % 2 == 0);
            Expand(CaseAnalyzerView.SECTION_QUESTIONS);
            Scan(1, 0);
            Retract();
            CloseDialog();
        }
        Assert.Equal(0, m_View.UsesRemaining);
        Assert.Equal("Scans left today: 0 of 8", OfficeUiKit.Shown(m_View.Counter.Texts[0]));

        Open("C_A1_Newspaper");
        Click(m_View.PullTab.Button!);
        var sounds = new List<int>();
        // Sounds are gathered while the page comes in, since the one looked for may have ended by
        // the time the panel is idle.
        Session.StepUntil(() =>
        {
            sounds.AddRange(UiKit.UiSounds());
            return !m_View.IsBusy;
        }, 120, "the out-of-uses page");
        Assert.Equal(CaseAnalyzerView.SECTION_FAILED, m_View.Section);
        Assert.Equal(CaseAnalyzerView.OUT_OF_USES_HEADER, m_View.OutOfUsesPage.Header!.GetText());
        Assert.Contains(AudioResource.EVENTS.GAME_CASE_ANALYZER_OUT_OF_USES, sounds);
        // With no uses left there is nothing to scan or try again, so only the red button is
        // offered.
        Assert.False(m_View.BlueButton.IsActive);
        Assert.True(m_View.RedButton.IsActive);
        // The red button closes the panel.
        Settle();
        Click(m_View.RedButton.Button!);
        Session.StepUntil(() => !m_View.IsExpanded, 5, "the red button to close the panel");
        CloseDialog();

        // The first scan and the out-of-uses page made sounds of their own. They have to be over,
        // or the check that no recommendation sound plays could pick up an old one.
        Quiet();
        OpenDialog(passed);
        Click(m_View.PullTab.Button!);
        sounds.Clear();
        Session.StepUntil(() =>
        {
            sounds.AddRange(UiKit.UiSounds());
            return !m_View.IsBusy;
        }, 120, "the passed client's page");
        // Having passed is kept on the client's record, so the page comes up although no use is
        // left, and the count stays at 0.
        Assert.Equal(CaseAnalyzerView.SECTION_RECOMMENDATION, m_View.Section);
        Assert.DoesNotContain(AudioResource.EVENTS.GAME_CASE_ANALYZER_RECOMMEND_RIGHT, sounds);
        Assert.Equal(0, m_View.UsesRemaining);
    }

    [Fact]
    public void ANoRightCase_AnsweredRight_GetsTheNoRightPage_AndTheFlag()
    {
        // Question 2 is reversed, so the right answers are 0 and 1, as passed to Scan below.
        ClientState client = Open("C_N_Neighbour", inbReverse2: true);
        Expand(CaseAnalyzerView.SECTION_QUESTIONS);

        List<int> sounds = Scan(0, 1);

        Assert.Equal(CaseAnalyzerView.SECTION_NO_RIGHT, m_View.Section);
        // Finding that the client has no right counts as completing the analyzer, just as a
        // recommendation does, and it costs one use.
        Assert.True(client.HasCompletedCaseAnalyzer);
        Assert.Contains(AudioResource.EVENTS.GAME_CASE_ANALYZER_NO_RIGHT, sounds);
        Assert.Contains(AudioResource.EVENTS.GAME_CASE_ANALYZER_SCAN, sounds);
        Assert.Equal(CaseAnalyzerView.NO_RIGHT_HEADER, m_View.NoRightPage.Header!.GetText());
        Assert.Equal(CaseAnalyzerView.CLOSE_BLUE_TEXT, m_View.BlueButton.Text!.GetText());
        Assert.True(m_View.IsInteractable);
        Assert.Equal(7, m_View.UsesRemaining);
    }

    [Fact]
    public void TheAnswerPicked_IsFramedOnTheScreen_AndTheFrameFollowsANewPick()
    {
        Open("C_A1_Protest");
        Expand(CaseAnalyzerView.SECTION_QUESTIONS);
        CaseAnalyzerView.QuestionGroup question = m_View.Questions.Question1;
        Settle();
        // Nothing is picked yet, so neither button may have a frame.
        Assert.Empty(FramesRound(question.Answer1.Button!).Concat(FramesRound(question.Answer2.Button!)));
        // Answer 2 is picked first and then answer 1, so the second turn proves that the frame
        // leaves the old button as well as reaching the new one.
        foreach (Button picked in (Button[])[question.Answer2.Button!, question.Answer1.Button!])
        {
            Click(picked);
            Settle();
            Button other = picked == question.Answer1.Button ? question.Answer2.Button! : question.Answer1.Button!;
            Assert.Single(FramesRound(picked));
            Assert.Empty(FramesRound(other));
        }
    }

    // The highlight's frames drawn round a button: wider and taller than it, on the same centre.
    private static IEnumerable<Rect> FramesRound(Button inButton)
    {
        Rect face = inButton.TargetGraphic!.ScreenRect;
        // A frame must be larger than the button both ways and centred within one unit of it,
        // which keeps the other button's frame out of the result.
        return DrawnLook.RectsOf(ORVEN.Content.HouseStyle.Choice.FRAME)
            .Where(r => System.Numerics.Vector2.Distance(r.center, face.center) < 1f && r.width > face.width && r.height > face.height);
    }

    [Fact]
    public void AWrongAnswer_SpendsTheUse_TryAgainKeepsTheOrder_TheSameAnswerTwiceChangesNothing()
    {
        ClientState client = Open("C_A1_Protest", inbReverse1: true);
        Expand(CaseAnalyzerView.SECTION_QUESTIONS);
        string? first = m_View.Questions.Question1.Answer1.Text!.GetText();
        // Reversed, question 1 puts its incorrect text in the first place.
        Assert.Equal(client.Case!.Question1!.Incorrect, first);

        // One answer only: no scan yet. The same answer twice: nothing moves.
        CaseAnalyzerView.QuestionGroup question = m_View.Questions.Question1;
        Click(question.Answer1.Button!);
        Assert.False(m_View.BlueButton.Button!.IsInteractable());
        // Gives the highlight time to reach the answer, so that its position is recorded at rest.
        // Otherwise the second click would seem to have moved it.
        Session.Step(30);
        SceneObject highlight = question.AnswerHighlight!.SceneObject;
        System.Numerics.Vector3 at = highlight.Transform.Position;
        Click(question.Answer1.Button!);
        Session.Step(5);
        // Selected answers count from 0, so Answer1 is index 0; clicking it again does not clear
        // the choice.
        Assert.Equal(0, question.SelectedAnswer);
        Assert.Equal(at, highlight.Transform.Position);
        Assert.False(m_View.BlueButton.Button!.IsInteractable());

        // Answer 1 is wrong here (the order is reversed).
        Click(m_View.Questions.Question2.Answer1.Button!);
        Assert.True(m_View.BlueButton.Button!.IsInteractable());
        Click(m_View.BlueButton.Button!);
        Session.StepUntil(() => !m_View.IsBusy, 300, "the scan to end");
        // Question 2 was answered correctly, but one wrong answer is enough to fail the scan.
        Assert.Equal(CaseAnalyzerView.SECTION_FAILED, m_View.Section);
        Assert.Equal(CaseAnalyzerView.FAILED_HEADER, m_View.FailedPage.Header!.GetText());
        Assert.False(client.HasCompletedCaseAnalyzer);
        Assert.Equal(7, m_View.UsesRemaining);

        // The blue button changes its job with the page: it scans on the questions and goes back
        // to them from the failed page.
        Click(m_View.BlueButton.Button!);
        Session.StepUntil(() => !m_View.IsBusy, 120, "the questions again");
        Settle();
        Assert.Equal(CaseAnalyzerView.SECTION_QUESTIONS, m_View.Section);
        // Trying again must not shuffle the answers, or the player could not tell which one had
        // been wrong.
        Assert.Equal(first, m_View.Questions.Question1.Answer1.Text!.GetText());
        // -1 means that no answer is chosen. Going back clears the choice and its highlight, so
        // both questions have to be answered again.
        Assert.Equal(-1, m_View.Questions.Question1.SelectedAnswer);
        Assert.False(highlight.ActiveSelf);

        // Now both are right: index 1 for the reversed question and 0 for the other. The second
        // scan takes the uses from 7 to 6.
        Scan(1, 0);
        Assert.True(client.HasCompletedCaseAnalyzer);
        Assert.Equal(6, m_View.UsesRemaining);
    }

    [Fact]
    public void Retracting_ResetsTheSection_AndTheNextExpandDoesNotWaitForTheSectionsOff()
    {
        Open("C_A1_Protest");
        Expand(CaseAnalyzerView.SECTION_QUESTIONS);
        Assert.True(m_View.BlueButton.IsActive);

        Retract();
        // The section is cleared as soon as the panel is told to go back, and both buttons go off
        // with it.
        Assert.Equal(CaseAnalyzerView.SECTION_NONE, m_View.Section);
        Assert.False(m_View.BlueButton.IsActive);
        Assert.False(m_View.RedButton.IsActive);
        Assert.Equal(["Expand", "Retract"], m_Heard);
        Assert.Equal(CaseAnalyzerView.TAB_CLOSED, m_View.PullTab.Text!.GetText());

        // Pulled out again at once: "Section" is 0, so the questions come as soon as the panel is out.
        Click(m_View.PullTab.Button!);
        Assert.Equal(CaseAnalyzerView.TAB_OPEN, m_View.PullTab.Text!.GetText());
        // Waits for the section itself rather than for the panel to be idle, since the section is
        // what has to come without delay.
        Session.StepUntil(() => m_View.Section == CaseAnalyzerView.SECTION_QUESTIONS, 120, "the questions");
        Assert.True(m_View.BlueButton.IsActive);
    }

    [Fact]
    public void FiveAmendments_ShowInTheFourSlots_InDatabaseOrder_AndASlotOpensTheReview()
    {
        Open("C_Many");
        Expand(CaseAnalyzerView.SECTION_QUESTIONS);
        Scan(0, 0);

        CaseAnalyzerView.AmendmentRecommendation[] slots = m_View.Recommendation.Amendments;
        Assert.Equal(4, slots.Length);
        // The group has five members and the page four slots, so the first four are taken in
        // database order and X5 is left out.
        Assert.Equal(["X1", "X2", "X3", "X4"], slots.Select(s => s.AmendmentID));
        Assert.All(slots, s => Assert.True(s.Group!.ActiveSelf));
        Assert.True(m_View.Recommendation.Text!.Context!.Contains(DynamicMacros.RIGHTS_GROUP));

        Click(slots[2].FullButton!);
        Session.Step(2);
        // The third slot sends its own amendment's id, exactly once.
        Assert.Equal(["X3"], m_Reviews);
    }

    [Fact]
    public void ACaseOfTwoAmendments_HidesTheLastTwoSlots()
    {
        Open("C_A1_Protest");
        Expand(CaseAnalyzerView.SECTION_QUESTIONS);
        Scan(0, 0);

        CaseAnalyzerView.AmendmentRecommendation[] slots = m_View.Recommendation.Amendments;
        int shown = slots.Count(s => s.Group!.ActiveSelf);
        List<AmendmentData>? group = null;
        // The expected number comes from the session's own lookup, which fills the null list
        // passed in, so the test does not depend on how many amendments the content puts in this
        // group.
        GameCtrl.Session!.GetAssociatedAmendments(DataCtrl.DB!.GetCase("C_A1_Protest")!, ref group);
        Assert.Equal(Math.Min(4, group.Count), shown);
        // Slots past the group's end hold a null id, so nothing is left in them that a click could
        // open.
        Assert.All(slots.Skip(shown), s => Assert.Null(s.AmendmentID));
        Assert.Contains("Personal Freedoms", OfficeUiKit.Shown(m_View.Recommendation.Text!));
        // A slot without an id opens nothing.
        slots[^1].OnClick();
        Session.Step(2);
        Assert.Empty(m_Reviews);
    }

    [Fact]
    public void ACaseWhoseAmendmentIsMissing_ShowsNoSlots_WithTheNotFoundLine()
    {
        using var log = new LogCapture();
        Open("C_Missing");
        Expand(CaseAnalyzerView.SECTION_QUESTIONS);
        // The answers are right whatever the case points to, so the scan passes and the
        // recommendation page comes up with nothing to fill its slots.
        Scan(0, 0);

        Assert.Equal(CaseAnalyzerView.SECTION_RECOMMENDATION, m_View.Section);
        Assert.All(m_View.Recommendation.Amendments, s => Assert.False(s.Group!.ActiveSelf));
        Assert.True(log.Contains("Unable to find amendment with ID: Nope"));
        // The missing amendment is reported as a log line and must not surface as an exception.
        Assert.Equal(0, Log.ExceptionCount);
    }

    [Fact]
    public void ADialogWithoutAClient_LeavesTheAnalyzerHidden_WithAWarning()
    {
        using var log = new LogCapture();
        // The request has no client at all, so the analyzer has no case to ask about: it warns and
        // stays hidden.
        Messenger.Root.Broadcast(ClientLawyerView.MsgOutput_OnOpened, new ClientLawyerView.Request(null, null, null, false, false));
        Session.Step(3);

        Assert.False(m_View.IsShowing);
        Assert.True(log.Contains(CaseAnalyzerView.LOG_NO_CLIENT));
    }

    [Fact]
    public void ANewDay_RefillsTheUses_AndTheCounterRedrawsOnlyOnAChange()
    {
        Open("C_A1_Protest");
        Expand(CaseAnalyzerView.SECTION_QUESTIONS);
        // Both answers are wrong; a failed scan still takes the uses from 8 to 7.
        Scan(1, 1);
        Assert.Equal(7, m_View.UsesRemaining);
        int redraws = m_View.Counter.Redraws;
        // The values are the ones already drawn, so the counter has to return without counting a
        // redraw.
        m_View.Counter.SetUses(m_View.Counter.Texts[0].Context!, 7, 8);
        Assert.Equal(redraws, m_View.Counter.Redraws);
        Assert.Equal(7, m_View.Counter.Dots.Count(d => d.Color == m_View.Counter.DotColorOn));

        // The same analyzer stays in place over the change of day, so the refill has to come from
        // this message and not from a new panel.
        Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnDayStart);
        Session.Step(2);

        Assert.Equal(8, m_View.UsesRemaining);
        Assert.Equal(8, m_View.MaxUses);
        // The dots follow the uses: 7 in the lit colour after one scan, all 8 after the refill.
        Assert.Equal(8, m_View.Counter.Dots.Count(d => d.Color == m_View.Counter.DotColorOn));
    }

    [Fact]
    public void DisabledMidScan_ThePanelTakesInputAgain_BackIn()
    {
        Open("C_A1_Protest");
        Expand(CaseAnalyzerView.SECTION_QUESTIONS);
        Click(m_View.Questions.Question1.Answer1.Button!);
        Click(m_View.Questions.Question2.Answer1.Button!);
        Click(m_View.BlueButton.Button!);
        // Five frames are few enough that the scan is still running, and input is blocked while it
        // does.
        Session.Step(5);
        Assert.False(m_View.IsInteractable);

        // Deactivating the object cuts the scan off before its normal end, which leaves the panel
        // pulled out and blocked unless being disabled and enabled resets it.
        m_View.SceneObject.SetActive(false);
        Session.Step();
        m_View.SceneObject.SetActive(true);
        Session.Step(60);

        // The reset has to cover all four: input, the pulled-out flag, the section and the busy
        // state. Any one left over would stop the next dialog from opening the panel.
        Assert.True(m_View.IsInteractable);
        Assert.False(m_View.IsExpanded);
        Assert.Equal(CaseAnalyzerView.SECTION_NONE, m_View.Section);
        Assert.False(m_View.IsBusy);
        // The next dialog pulls it out afresh.
        OpenDialog(Client("C_A1_Newspaper"));
        // Proves the reset by use: a new client gets the questions on the normal path.
        Expand(CaseAnalyzerView.SECTION_QUESTIONS);
    }

    [Fact]
    public void APassedClientSentHome_ComesBackTheNextDay_WithItsRecommendationAtOnce_AndTheUsesUnchanged()
    {
        // Question 2 is reversed, so Scan(0, 1) below is right on both and the client passes.
        ClientState client = Open("C_A1_Protest", inbReverse2: true);
        Expand(CaseAnalyzerView.SECTION_QUESTIONS);
        Scan(0, 1);
        Retract();
        CloseDialog();

        // Home overnight: the record is what the save keeps of the client.
        string saved = Serializer.WriteString(client, SerializerFormat.Binary);
        // The record read back is a new object. Resolve ties it to the database again, which has
        // to happen before OpenDialog reads its Case.
        ClientState back = Serializer.ReadString<ClientState>(saved);
        Assert.True(back.Resolve(DataCtrl.DB!));
        // The day start brings the uses back to 8. The count is still 8 after the page is shown,
        // so showing it cost nothing.
        Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnDayStart);
        Quiet();
        OpenDialog(back);
        Click(m_View.PullTab.Button!);
        var sounds = new List<int>();
        Session.StepUntil(() =>
        {
            sounds.AddRange(UiKit.UiSounds());
            return !m_View.IsBusy;
        }, 120, "the returning client's page");

        Assert.Equal(CaseAnalyzerView.SECTION_RECOMMENDATION, m_View.Section);
        Assert.Equal(8, m_View.UsesRemaining);
        // The page is shown again rather than earned, so neither the recommendation sound nor the
        // one for spending a use may play.
        Assert.DoesNotContain(AudioResource.EVENTS.GAME_CASE_ANALYZER_RECOMMEND_RIGHT, sounds);
        Assert.DoesNotContain(AudioResource.EVENTS.GAME_CASE_ANALYZER_CONSUME_USE, sounds);
    }
}
