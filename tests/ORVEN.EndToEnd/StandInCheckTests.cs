using ORVEN.Host;
using Stage.Testing;

namespace ORVEN.EndToEnd;

/// <summary>
/// Who answers the flow: the walk of the messenger tree in the office, on the first working day,
/// with every screen of the title and the office loaded.
/// </summary>
[Collection("Engine")]
public sealed class StandInCheckTests(Xunit.Abstractions.ITestOutputHelper inOutput)
{
    /// <summary>
    /// The stand-ins still answering. Each goes when its screen lands: take it off this list then.
    /// The list may only shrink; the game is whole when it is empty.
    /// </summary>
    private static readonly string[] STILL_STANDING_IN =
    [
    ];

    [Fact]
    public void InTheOffice_OnlyTheKnownStandInsAnswerTheFlow_AndTheRealScreensAnswerTheRest()
    {
        using var session = new EngineSession(dt: 1f / 30f);
        using AutoPlayer player = TheGame.PlayToTheFirstWorkingDay(session);

        List<string> standIns = StandInCheck.StandIns();
        foreach (string standIn in standIns)
            inOutput.WriteLine("Still standing in: " + standIn);

        Assert.Subset(STILL_STANDING_IN.ToHashSet(), standIns.ToHashSet());
        List<StandInCheck.Receiver> receivers = StandInCheck.Receivers(StandInCheck.AWAITED);
        string[] real = ["StoreView::Open → StoreView", "TitleView::Show → TitleView", "NotificationView::Request → NotificationView",
            "SettingsView::Open → SettingsView", "GenericPopupView::Open → GenericPopupView", "FlowCtrl::OnEndingBegin → EndingView",
            "IntroCtrl::ShowIntro → IntroCtrl"];
        Assert.Subset(receivers.Select(r => r.ToString()).ToHashSet(), real.ToHashSet());
        Assert.Empty(session.Log.Problems);
    }
}
