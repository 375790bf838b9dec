/*
 * Measures how much memory a frame of the running HUD allocates and requires it to be none. The
 * test builds the HUD and three cards, warms them up, then measures windows of 60 frames, each
 * frame sending a time update before the step.
 */
using ORVEN.Content;
using ORVEN.Messaging;
using ORVEN.UI;
using ORVEN.UI.Screens;
using Stage;
using Clock = ORVEN.UI.Screens.Clock;
using DayCtrl = ORVEN.Core.DayCtrl;
using Stage.Testing;

namespace ORVEN.Tests.UI;

/// <summary>A steady frame of the working day with the HUD shown, the clock turning and three cards ticking.</summary>
[Collection("Engine")]
public sealed class HudAllocationTests
{
    [Fact]
    public void ADayFrame_WithThreeCardsTicking_TheClockAndTheHud_AllocatesNothing()
    {
        using var kit = new UiKit();
        kit.Day();
        HudView hud = OfficeHud.BuildHud(new SceneObject("HudView", null, inRectTransform: true));
        NotificationView cards = OfficeHud.BuildNotifications(new SceneObject("NotificationView", null, inRectTransform: true));
        Clock clock = hud.SceneObject.GetInChildren<Clock>(true)!;
        // Long enough for the cards to outlast the 30 warm-up frames and the measured windows.
        cards.m_VisibleDuration = 60f;
        kit.Session.Step(2);
        hud.Show(false);
        Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnTimeStart);
        for (int i = 0; i < 3; i++)
            NotificationView.Show(new NotificationData { Preview = "#1993611666" });
        // Lets work that happens only at the start allocate before measuring begins.
        Frames(30);
        Assert.Equal(3, cards.ActiveNotifications.Count);
        Assert.True(clock.IsOpen);
        float left = cards.ActiveNotifications[0].TimeLeft;

        long allocated = AllocationWindows.LeastOf(3, () => Frames(60));

        // Shows that the cards really ticked while measured; an idle HUD would also allocate
        // nothing.
        Assert.True(cards.ActiveNotifications[0].TimeLeft < left);
        Assert.True(clock.m_TimeFill!.FillAmount < 1f);
        Assert.Equal(0, allocated);

        void Frames(int inCount)
        {
            for (int i = 0; i < inCount; i++)
            {
                m_Elapsed += 0.001f;
                Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnTimeUpdate, new DayCtrl.TimeUpdate(100f, 200f, m_Elapsed, 0.5f));
                kit.Session.Step();
            }
        }
    }

    /// <summary>
    /// Kept between calls to Frames, so the elapsed value goes on rising from one window to the
    /// next.
    /// </summary>
    private float m_Elapsed;
}
