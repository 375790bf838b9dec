/*
 * Takes the office's views through one evening in a single test and writes a picture of each
 * stage: the day banner, a roundup with three rows, then the analyzer's questions and
 * recommendation. Views are brought up by root messages or a static opener, and the session is
 * stepped until they settle before a capture. The stages run in sequence on one engine session and
 * one started day, so a change to an early stage can show in a later one. The pictures are only
 * written out; what fails the test is the view state, the waits and the final look at the log.
 */
using System.Reflection;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI.Screens;
using ORVEN.World.Avatar;
using Stage;
using Stage.Rendering;
using Stage.Testing;

namespace ORVEN.Tests.UI.Screens;

/// <summary>Pictures of the day banner, a three-row roundup and the case analyzer's recommendation, on the office's views.</summary>
[Collection("Engine")]
public sealed class EveningLooksTests : IDisposable
{
    private readonly OfficeUiKit m_Kit = new();

    // The test reads the roundup itself.
    public EveningLooksTests() => m_Kit.StopRoundupPlayer();

    public void Dispose() => m_Kit.Dispose();

    private EngineSession Session => m_Kit.Session;

    private void Capture(string inName)
    {
        // The request has to be made before the step, because the frame that step draws is the one
        // that fulfils it. One frame must be enough: IsDone is asserted before the texture is
        // read.
        ScreenCaptureRequest capture = Compositor.Current.CaptureScreenAsync();
        Session.Step();
        Assert.True(capture.IsDone);
        TestArtifacts.WritePng(inName, capture.Texture!);
    }

    [Fact]
    public void TheBanner_AThreeRowRoundup_AndTheRecommendationPage()
    {
        m_Kit.StartDay();
        DayBannerView banner = OfficeUiKit.Find<DayBannerView>();
        // The day's own banner ends as its clock starts: the end of the day's, then.
        Session.StepSeconds(1f);
        // Sent by the test itself with stats built from the current state, so the day needn't be
        // played to its end.
        Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnDayEnd, new DayStats(GameCtrl.Session!.State!));
        Session.StepSeconds(1f);
        Assert.True(banner.IsShowing);
        Capture("day-banner");

        RightsRoundupView roundup = OfficeUiKit.Find<RightsRoundupView>();
        var stats = new DayStats(GameCtrl.Session!.State!);
        // One level result for each of the first three lawyers in the content gives the roundup
        // its three rows.
        foreach (var lawyer in DataCtrl.DB!.Lawyers.Take(3))
            stats.ProcessLawyerLevelResult(new LawyerLevelResult(lawyer!, 2));
        Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnDayEnd, stats);
        Session.Step(2);
        RightsRoundupView.Open();
        // Showing alone isn't enough, as the rows may still be moving; the capture waits for both
        // conditions.
        Session.StepUntil(() => roundup.IsShowing && !roundup.IsAnimating, 300, "the roundup's rows");
        Session.StepSeconds(0.3f);
        Capture("rights-roundup");
        UiDriver.Click(Session, roundup.ContinueButton!);
        Session.StepSeconds(3f);

        CaseAnalyzerView analyzer = OfficeUiKit.Find<CaseAnalyzerView>();
        var state = new ClientState(DataCtrl.DB!.GetCase("C_A4_Car")!);
        state.Avatar.SetAppearance(Gender.Male, "H01", "T01", "B01", null, null, -1, -1, -1, false);
        ClientCtrl client = new SceneObject("Client").Add<ClientCtrl>();
        client.State = state;
        Messenger.Root.Broadcast(ClientLawyerView.MsgOutput_OnOpened, new ClientLawyerView.Request(null, client, null, false, false));
        Session.StepUntil(() => analyzer.IsShowing, 5, "the analyzer");
        UiDriver.Click(Session, analyzer.PullTab.Button!);
        // The section can already be the right one while the page is busy, so both are awaited
        // before any answer is clicked.
        Session.StepUntil(() => analyzer.Section == CaseAnalyzerView.SECTION_QUESTIONS && !analyzer.IsBusy, 120, "the questions");
        Session.StepSeconds(0.5f);
        Capture("case-analyzer-questions");
        // Both questions are answered before the blue button is clicked; that click starts the
        // scan, which ends on the recommendation section.
        UiDriver.Click(Session, analyzer.Questions.Question1.Answer1.Button!);
        UiDriver.Click(Session, analyzer.Questions.Question2.Answer1.Button!);
        UiDriver.Click(Session, analyzer.BlueButton.Button!);
        Session.StepUntil(() => !analyzer.IsBusy, 300, "the scan");
        Session.StepSeconds(0.5f);
        Assert.Equal(CaseAnalyzerView.SECTION_RECOMMENDATION, analyzer.Section);
        Capture("case-analyzer-recommendation");
        // Read last, so that it covers the problems logged by every stage above.
        Assert.Empty(Session.Log.Problems);
    }
}
