/*
 * Watches the HUD's day clock inside a running game driven by FlowKit. One test plays a new game
 * through its first day into the second and follows the secondary fill; the other holds and
 * releases the day and counts the clock's sounds. The clock is mostly moved by the day's own
 * events, so the tests run or step the session before they look at it.
 */
using ORVEN.Audio;
using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Tests.Core;
using ORVEN.UI;
using Stage;
using Stage.Routines;
using Choice = ORVEN.Autoplay.TitlePlayer.Choice;
using Clock = ORVEN.UI.Screens.Clock;

namespace ORVEN.Tests.UI;

/// <summary>The HUD's day clock through a new game's first two days.</summary>
[Collection("Engine")]
public sealed class ClockTests
{
    /// <summary>
    /// The HUD must already exist, so the tests call this only once the first day has been reached.
    /// </summary>
    private static Clock FindClock() => FlowKit.GameView<HudView>().SceneObject.GetInChildren<Clock>(true)!;

    [Fact]
    public void TheTutorialDaysFill_NeverPassesHalf_AndOtherDaysHideIt()
    {
        using var kit = new FlowKit();
        kit.Choices.Enqueue(Choice.NewGame(GameMode.ORVEN));
        kit.RunUntilHeard("DayCtrl::OnTimeStart");
        Clock clock = FindClock();
        Assert.True(clock.IsOpen);
        Assert.True(clock.ShowingSecondaryFill);
        Assert.True(clock.m_SecondaryTimeFill!.SceneObject.ActiveSelf);
        kit.Session.Step(2);
        Assert.Equal("DAY 1", clock.m_DayText!.Translated);

        float most = 0f;
        // The condition doubles as a probe: each time it is checked it keeps the highest fill so
        // far, since the value at the day's end alone could miss an earlier peak.
        kit.RunUntil(() =>
        {
            most = MathF.Max(most, clock.m_SecondaryTimeFill.FillAmount);
            return kit.HasHeard("DayCtrl::OnDayEnd");
        }, 3000, "the first day's end");
        // The lower bound proves that the fill moved at all; without it a fill stuck at 0 would
        // pass.
        Assert.InRange(most, 0.01f, 0.5f);
        Assert.False(clock.IsOpen);

        // The first start has been heard already, so the second one marks day two.
        kit.RunUntilHeard("DayCtrl::OnTimeStart", inTimes: 2);
        Assert.False(clock.ShowingSecondaryFill);
        Assert.False(clock.m_SecondaryTimeFill.SceneObject.ActiveSelf);
        kit.Session.Step(2);
        Assert.Equal("DAY 2", clock.m_DayText.Translated);
    }

    [Fact]
    public void APausedDay_ShutsTheClockOnce_AndItsResumeOpensItOnce()
    {
        using var kit = FlowKit.AtFirstDay();
        Clock clock = FindClock();
        kit.Session.StepSeconds(1f);
        // Any component can hold the day; the same one must be given to ResumeWorld to release it.
        SceneComponent holder = new SceneObject("Modal screen").Add<RoutineIdentity>();

        GameCtrl.Day!.PauseWorld(holder);
        kit.Session.Step(2);
        // The pause has already shut the clock, so this second Close must add no sound. Open below
        // is repeated after the resume for the same reason.
        clock.Close();
        kit.Session.Step();
        Assert.False(clock.IsOpen);
        Assert.Single(UiKit.UiSounds(), id => id == AudioResource.EVENTS.GAME_DAY_TIMER_SHUTS);

        GameCtrl.Day!.ResumeWorld(holder);
        kit.Session.Step(2);
        clock.Open();
        kit.Session.Step();
        Assert.True(clock.IsOpen);
        Assert.Single(UiKit.UiSounds(), id => id == AudioResource.EVENTS.GAME_DAY_TIMER_OPENS);
    }
}
