using ORVEN.Content;
using ORVEN.Messaging;
using ORVEN.UI;
using Stage;
using Stage.Rendering;
using Stage.Testing;
using Stage.UI;
using Clock = ORVEN.UI.Screens.Clock;
using DayCtrl = ORVEN.Core.DayCtrl;

namespace ORVEN.Tests.UI;

/// <summary>The day clock as drawn: the hand and the day left agree, as on a clock face.</summary>
[Collection("Engine")]
public sealed class ClockLooksTests
{
    [Fact]
    public void AQuarterIntoTheDay_TheHandPointsToThree_AndTheDayLeftFillsTheRestOfTheDial()
    {
        using var kit = new UiKit();
        kit.Day();
        HudView hud = OfficeHud.BuildHud(new SceneObject("HudView", null, inRectTransform: true));
        Clock clock = hud.SceneObject.GetInChildren<Clock>(true)!;
        kit.Session.Step(2);
        Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnTimeStart);
        kit.Session.StepUntil(() => clock.IsOpen, 60, "the clock to open");
        Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnTimeUpdate, new DayCtrl.TimeUpdate(150f, 200f, 0.25f, 0.25f));
        kit.Session.Step(30);

        ScreenCaptureRequest capture = Compositor.Current.CaptureScreenAsync();
        kit.Session.StepUntil(() => capture.IsDone, 10, "a picture of the screen");
        Texture2D picture = capture.Texture!;
        TestArtifacts.WritePng("clock-quarter-day", picture);
        Rect dial = clock.m_TimeFill!.ScreenRect;
        Color At(float inRight, float inUp) =>
            picture.GetPixel((int)(dial.center.X + inRight * dial.width * 0.5f), (int)(dial.center.Y + inUp * dial.height * 0.5f));
        Color green = At(-0.45f, -0.45f);

        // The gone quarter, from twelve to three, is bare dial; the three left are filled alike.
        Assert.Equal(green, At(0.45f, -0.45f));
        Assert.Equal(green, At(-0.45f, 0.45f));
        Assert.NotEqual(green, At(0.3f, 0.4f));
        Assert.True(green.g > green.r + 0.2f && green.g > green.b + 0.2f, "the day left in green: " + green);
        // The hand, dark, from the middle towards three; none of it towards nine.
        Assert.True(LayoutCheck.Luminance(At(0.4f, 0f)) < 0.05f, "the hand towards three: " + At(0.4f, 0f));
        Assert.Equal(green, At(-0.4f, 0.02f));
        Assert.Empty(kit.Session.Log.Problems);
    }
}
