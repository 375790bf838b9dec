/*
 * Guards the open case analyzer against allocating memory in frames where nothing changes. The
 * test builds the panel alone, starts a day, opens it on a client through the dialog's message,
 * chooses an answer, lets the panel settle and then measures windows of idle frames.
 */
using ORVEN.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Tests.Core;
using ORVEN.UI.Screens;
using Stage;
using Stage.Testing;

namespace ORVEN.Tests.UI.Screens;

/// <summary>A steady frame with the case analyzer pulled out on its questions, one answer chosen.</summary>
[Collection("Engine")]
public sealed class CaseAnalyzerAllocationTests
{
    [Fact]
    public void AFrame_WithTheAnalyzerOpenOnItsQuestions_AllocatesNothing()
    {
        using var kit = new UiKit();
        CaseAnalyzerView view = CaseAnalyzerPanel.Build(new SceneObject("CaseAnalyzerView", null, inRectTransform: true));
        // The day's allowance, from the default tuning.
        if (ORVEN.Core.DataCtrl.Config is null)
            ORVEN.Core.DataCtrl.SetContent(ORVEN.Core.DataCtrl.DB, new ORVEN.Core.GameSettings());
        kit.Session.Step(2);
        // The day start gives the analyzer its uses, so it has to come before the panel is opened
        // on its questions.
        Messenger.Root.Broadcast(ORVEN.Core.DayCtrl.MsgOutput_OnDayStart);
        ClientCtrl client = new SceneObject("Client").Add<ClientCtrl>();
        client.State = new ClientState(TestContent.Case("C_Test", "A1_Speech"));
        Messenger.Root.Broadcast(ClientLawyerView.MsgOutput_OnOpened, new ClientLawyerView.Request(null, client, null, false, false));
        kit.Session.StepUntil(() => view.IsShowing, 5, "the analyzer to show");
        UiDriver.Click(kit.Session, view.PullTab.Button!);
        kit.Session.StepUntil(() => view.Section == CaseAnalyzerView.SECTION_QUESTIONS && !view.IsBusy, 120, "the questions");
        kit.Session.Step(30);
        UiDriver.Click(kit.Session, view.Questions.Question1.Answer2.Button!);
        // The click's own work, such as moving the highlight, has to be over before the measuring
        // starts.
        kit.Session.Step(60);

        // Each window is 120 frames, and the smallest of three counts, so a stray allocation in
        // one window does not decide the result.
        long allocated = AllocationWindows.LeastOf(3, () => kit.Session.Step(120));

        // A zero would prove little if the panel had closed or lost its answer, so both are
        // checked after the windows.
        Assert.True(view.IsExpanded);
        Assert.Equal(1, view.Questions.Question1.SelectedAnswer);
        Assert.Equal(0, allocated);
    }
}
