using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Tests.Simulation;
using ORVEN.UI.Screens;
using Stage;
using Stage.Testing;
using static ORVEN.Core.DayCtrl;

namespace ORVEN.Tests.UI.Screens;

/// <summary>
/// The case analyzer beside the client manager's days: a client who passed it and is told to come
/// back tomorrow is the same record in the next day's queue and sees its page at once.
/// </summary>
[Collection("Engine")]
public sealed class CaseAnalyzerClientDayTests
{
    [Fact]
    public void APassedClientToldToComeBackTomorrow_ReturnsToItsRecommendation_WithoutAUse()
    {
        using var kit = new ClientKit();
        GameInput.AddEventSystem(new SceneObject("EventSystem"));
        CaseAnalyzerView view = CaseAnalyzerPanel.Build(new SceneObject("CaseAnalyzerView", null, inRectTransform: true));
        kit.Session.Step(2);
        kit.Send(MsgOutput_OnDayStart);
        kit.Prepare(ClientKit.Day(1, DayConditions.None, 1));
        kit.Time(1f);
        ClientCtrl client = Assert.Single(kit.Clients.SpawnedClients);
        ClientState state = client.State!;

        // The dialog opens on the client; the player pulls the analyzer out and answers right.
        Messenger.Root.Broadcast(ClientLawyerView.MsgOutput_OnOpened, new ClientLawyerView.Request(null, client, null, false, false));
        kit.Session.StepUntil(() => view.IsShowing, 5, "the analyzer");
        UiDriver.Click(kit.Session, view.PullTab.Button!);
        kit.Session.StepUntil(() => view.Section == CaseAnalyzerView.SECTION_QUESTIONS && !view.IsBusy, 120, "the questions");
        kit.Session.Step(20);
        UiDriver.Click(kit.Session, view.Questions.Question1.Answer(state.ReverseQuestion1 ? 1 : 0).Button!);
        UiDriver.Click(kit.Session, view.Questions.Question2.Answer(state.ReverseQuestion2 ? 1 : 0).Button!);
        UiDriver.Click(kit.Session, view.BlueButton.Button!);
        kit.Session.StepUntil(() => !view.IsBusy, 300, "the scan");
        Assert.True(state.HasCompletedCaseAnalyzer);
        Assert.Equal(7, view.UsesRemaining);
        kit.Session.Step(20);
        UiDriver.Click(kit.Session, view.PullTab.Button!);
        Messenger.Root.Broadcast(ClientLawyerView.MsgOutput_OnHidden);
        kit.Answer(client, ClientLawyerView.Button.ComeBackTomorrow);
        kit.Session.StepUntil(() => kit.Clients.SpawnedClients.Count == 0, 400, "the client to leave");

        // The next day: the uses come back, the client with them, its answer order kept.
        (bool, bool) order = (state.ReverseQuestion1, state.ReverseQuestion2);
        kit.Send(MsgOutput_OnDayStart);
        kit.Prepare(ClientKit.Day(2, DayConditions.None, 1));
        Assert.Same(state, Assert.Single(kit.Clients.QueuedClients));
        Assert.Equal(order, (state.ReverseQuestion1, state.ReverseQuestion2));
        kit.Time(1f);
        ClientCtrl back = Assert.Single(kit.Clients.SpawnedClients);
        Messenger.Root.Broadcast(ClientLawyerView.MsgOutput_OnOpened, new ClientLawyerView.Request(null, back, null, false, false));
        kit.Session.StepUntil(() => view.IsShowing, 5, "the analyzer again");
        UiDriver.Click(kit.Session, view.PullTab.Button!);
        kit.Session.StepUntil(() => view.Section != CaseAnalyzerView.SECTION_NONE && !view.IsBusy, 120, "the returning client's page");

        Assert.Equal(state.Case!.IsValid ? CaseAnalyzerView.SECTION_RECOMMENDATION : CaseAnalyzerView.SECTION_NO_RIGHT, view.Section);
        Assert.Equal(8, view.UsesRemaining);
    }
}
