using ORVEN.Autoplay;
using ORVEN.Host;
using Stage.Testing;

namespace ORVEN.EndToEnd;

/// <summary>
/// Who answers the flow: the walk of the messenger tree in the office, on the first working day,
/// with every screen of the title and the office loaded.
/// </summary>
[Collection("Engine")]
public sealed class StandInCheckTests
{
    [Fact]
    public void InTheOffice_OnlyRealScreensAnswerTheFlow()
    {
        using var session = new EngineSession(dt: 1f / 30f);
        using AutoPlayer player = TheGame.PlayToTheFirstWorkingDay(session);

        // Every screen is built: no stand-in answers any more (a failure lists those that do).
        Assert.Empty(StandInCheck.StandIns());
        List<StandInCheck.Receiver> receivers = StandInCheck.Receivers(StandInCheck.AWAITED);
        string[] real = ["StoreView::Open → StoreView", "TitleView::Show → TitleView", "NotificationView::Request → NotificationView",
            "SettingsView::Open → SettingsView", "GenericPopupView::Open → GenericPopupView", "FlowCtrl::OnEndingBegin → EndingView",
            "IntroCtrl::ShowIntro → IntroCtrl"];
        Assert.Subset(receivers.Select(r => r.ToString()).ToHashSet(), real.ToHashSet());
        Assert.Empty(session.Log.Problems);
    }
}
