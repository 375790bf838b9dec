/*
 * Tests the message box with its real buttons, animation and sounds. Requests go in through the
 * static Show, which waits, or ShowNoWait; BoxDriver waits for the box and clicks the button that
 * gives the answer. The click sets the result at once, but the close message and the caller's
 * return come only after the closing animation. Further tests cover requests that arrive while the
 * box is open or closing, and the hold that the box keeps on the working day.
 */
using System.Collections;
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.UI;
using Stage;
using Stage.Routines;
using Stage.Testing;
using Stage.UI;
using static ORVEN.UI.GenericPopupView;

namespace ORVEN.Tests.UI;

[Collection("Engine")]
public sealed class GenericPopupViewTests
{
    private static string Label(Button inButton) => inButton.SceneObject.GetInChildren<UIText>()!.Text;

    /// <summary>
    /// Lists only the active buttons, always in the order yes, no, okay and joined by spaces, for
    /// example "YesButton:OK OkayButton:Back", so one comparison covers both visibility and labels.
    /// </summary>
    private static string Shown(GenericPopupView inBox) =>
        string.Join(" ", new[] { inBox.m_YesButton!, inBox.m_NoButton!, inBox.m_OkayButton! }
            .Where(b => b.SceneObject.ActiveSelf).Select(b => b.Name + ":" + Label(b)));

    /// <summary>
    /// Stricter than IsShowing, which can be true while the box is still moving: the animator must
    /// be in the open state with no transition under way.
    /// </summary>
    private static bool Opened(GenericPopupView inBox) =>
        inBox.m_Animator!.GetCurrentAnimatorStateInfo(0).IsName(HouseStyle.OPEN_STATE) && !inBox.m_Animator.IsInTransition(0);

    /// <summary>
    /// In YesNo_Blue the okay button takes the place of the no button: it carries the "Back" label
    /// and answers No. In Okay mode the same button answers Yes.
    /// </summary>
    [Theory]
    [InlineData(GenericPopupView.Mode.Okay, Result.Yes, "OkayButton:OK", "yes")]
    [InlineData(GenericPopupView.Mode.YesNo, Result.Yes, "YesButton:OK NoButton:Back", "yes")]
    [InlineData(GenericPopupView.Mode.YesNo, Result.No, "YesButton:OK NoButton:Back", "no")]
    [InlineData(GenericPopupView.Mode.YesNo_Blue, Result.Yes, "YesButton:OK OkayButton:Back", "yes")]
    [InlineData(GenericPopupView.Mode.YesNo_Blue, Result.No, "YesButton:OK OkayButton:Back", "no")]
    public void EachMode_ShowsItsButtons_AndTheClickedOneAnswers_AndRunsItsCallback(GenericPopupView.Mode inMode, Result inAnswer,
        string inButtons, string inCalled)
    {
        using var kit = new UiKit();
        GenericPopupView box = kit.Box();
        var called = new List<string>();
        var request = new Request
        {
            Title = "Title", Content = "Text", YesButton = "OK", NoButton = "Back", Mode = inMode,
            OnYes = () => called.Add("yes"), OnNo = () => called.Add("no"),
        };
        ShowNoWait(request);

        BoxDriver.Answer(kit.Session, box, inAnswer);

        // The buttons can still be read after the answer, because the box stays active while its
        // closing animation runs.
        Assert.Equal(inButtons, Shown(box));
        Assert.Equal(inAnswer, request.Result);
        Assert.Equal([inCalled], called);
        Assert.Equal(("Title", "Text"), (box.m_TitleText!.Renderer!.Text, box.m_ContentText!.Renderer!.Text));
    }

    [Fact]
    public void Show_ResumesItsCaller_OnlyWhenTheClosingAnimationHasReachedTheClosedState()
    {
        using var kit = new UiKit();
        GenericPopupView box = kit.Box();
        var request = new Request { Mode = GenericPopupView.Mode.YesNo };
        int resumed = -1;
        Result whenResumed = Result.Unresolved;
        kit.Start(Caller());

        // The click alone settles the result and ends IsShowing, but the object must stay active,
        // or the closing animation could not play.
        BoxDriver.Answer(kit.Session, box, Result.No);
        int answered = kit.Session.Frame;
        Assert.Equal(Result.No, request.Result);
        Assert.False(box.IsShowing);
        Assert.True(box.SceneObject.ActiveSelf);
        Assert.Contains(AudioResource.EVENTS.GAME_UI_PANEL_CLOSE, UiKit.UiSounds());
        kit.Session.StepUntil(() => resumed >= 0, 60, "the caller to resume");

        // Frames times the length of a frame gives seconds: the caller may not go on before the
        // whole transition time has passed since the answer.
        Assert.True((resumed - answered) * kit.Session.Dt >= HouseStyle.TRANSITION_SECONDS);
        Assert.Equal(Result.No, whenResumed);
        Assert.False(box.SceneObject.ActiveSelf);

        IEnumerator Caller()
        {
            yield return GenericPopupView.Show(request);
            // The box has closed when its caller goes on.
            Assert.True(box.m_Animator!.GetCurrentAnimatorStateInfo(0).IsName(CLOSED_STATE));
            resumed = Clock.FrameCount;
            whenResumed = request.Result;
        }
    }

    [Fact]
    public void AnOpenWhileShown_ReplacesTheRequestWithoutANewSound_TheFirstIsNeverAnswered_AndOneCloseEndsBothWaits()
    {
        using var kit = new UiKit();
        GenericPopupView box = kit.Box();
        var first = new Request { Title = "first", Content = "one", YesButton = "A", Mode = GenericPopupView.Mode.Okay };
        var second = new Request { Title = "second", Content = "two", YesButton = "Yes", NoButton = "No", Mode = GenericPopupView.Mode.YesNo };
        List<int> closes = kit.Hear(MsgOutput_Close);
        Routine firstWait = kit.Start(GenericPopupView.Show(first));
        kit.Session.StepUntil(() => box.IsShowing, 10, "the box to show");
        // Lets the opening sound run out, so that any sound found after the second request must
        // belong to that request.
        kit.Session.StepUntil(() => UiKit.UiSounds().Count == 0, 120, "the opening sound to end");

        Routine secondWait = kit.Start(GenericPopupView.Show(second));
        // The second request takes effect some frames after Show, so its texts are read only once
        // the box holds it.
        kit.Session.StepUntil(() => box.CurrentRequest == second, 10, "the second request");
        Assert.Empty(UiKit.UiSounds());
        Assert.Equal(("second", "two", "YesButton:Yes NoButton:No"), (box.m_TitleText!.Renderer!.Text, box.m_ContentText!.Renderer!.Text, Shown(box)));

        BoxDriver.Answer(kit.Session, box, Result.Yes);
        kit.Session.StepUntil(() => !firstWait.IsRunning && !secondWait.IsRunning, 60, "both waits");

        // The first request stays Unresolved for good, though its wait ends with the second one's
        // close.
        Assert.Equal((Result.Unresolved, Result.Yes), (first.Result, second.Result));
        Assert.Single(closes);
    }

    [Fact]
    public void AnOpenWhileItCloses_ShowsTheBoxAgain_AndTheOldCloseNeverComes()
    {
        using var kit = new UiKit();
        GenericPopupView box = kit.Box();
        var first = new Request { Mode = GenericPopupView.Mode.Okay };
        var second = new Request { Mode = GenericPopupView.Mode.YesNo };
        List<int> closes = kit.Hear(MsgOutput_Close);
        ShowNoWait(first);
        // Waits for the fully open state, so that the answer starts a complete closing animation
        // which the second request can then interrupt.
        kit.Session.StepUntil(() => Opened(box), 60, "the box to open");
        BoxDriver.Answer(kit.Session, box, Result.Yes);
        kit.Session.Step(5);

        // Reopened halfway through its closing, which then reaches the closed state as it turns round.
        ShowNoWait(second);
        // A full second is meant to outlast the closing, so a close left over from the first
        // answer would show up here as a message or a hidden box.
        kit.Session.StepSeconds(1f);

        Assert.True(box.IsShowing);
        Assert.True(box.SceneObject.ActiveSelf);
        Assert.Empty(closes);
        BoxDriver.Answer(kit.Session, box, Result.No);
        // Now exactly the second answer leads to a close, and both requests keep their own
        // results.
        kit.Session.StepUntil(() => closes.Count > 0, 60, "the close");
        Assert.Equal((Result.Yes, Result.No), (first.Result, second.Result));
    }

    [Fact]
    public void AnErrorBox_OpensWithTheErrorSound_AndAPlainTextIsShownAsWritten()
    {
        using var kit = new UiKit();
        GenericPopupView box = kit.Box();
        // The content looks like a text macro on purpose: with ContentIsPlainText it must appear
        // letter for letter and not be replaced by a player name.
        ShowNoWait(new Request { Title = "#1827329964", Content = "$(PLAYER_NAME) #12", ContentIsPlainText = true, IsError = true });
        kit.Session.StepUntil(() => box.IsShowing, 10, "the box to show");

        // Compares the whole list, so the error sound must play instead of the usual opening sound
        // and not on top of it.
        Assert.Equal([AudioResource.EVENTS.UI_ERROR_PANEL], UiKit.UiSounds());
        Assert.Equal("$(PLAYER_NAME) #12", box.m_ContentText!.Renderer!.Text);
    }

    [Fact]
    public void WhileTheBoxShowsDuringAWorkingDay_TheDaysTimeStops_UntilItCloses_UnlessAnotherScreenHoldsIt()
    {
        using var kit = new UiKit();
        GenericPopupView box = kit.Box();
        DayCtrl day = kit.Day();
        // Stands for another screen; it serves only as the identity under which the day is held.
        var other = new SceneObject("Glossary").Add<Stage.UI.CanvasGroup>();

        ShowNoWait(new Request { Mode = GenericPopupView.Mode.Okay });
        kit.Session.StepUntil(() => box.IsShowing, 10, "the box to show");
        // DayFrames grows only while the day's time runs, so an unchanged count after 30 steps
        // means that the day stood still.
        int frames = kit.DayFrames;
        kit.Session.Step(30);
        Assert.Equal(frames, kit.DayFrames);

        BoxDriver.Answer(kit.Session, box, Result.Yes);
        kit.Session.Step(5);
        Assert.True(kit.DayFrames > frames);

        // Another screen holds the day through the box's second showing.
        day.PauseWorld(other);
        ShowNoWait(new Request { Mode = GenericPopupView.Mode.Okay });
        BoxDriver.Answer(kit.Session, box, Result.Yes);
        // Counted after the box was answered: its own hold goes with the close, but the day must
        // stay stopped until the other holder lets go as well.
        frames = kit.DayFrames;
        kit.Session.Step(30);
        Assert.Equal(frames, kit.DayFrames);
        day.ResumeWorld(other);
        kit.Session.Step(5);
        Assert.True(kit.DayFrames > frames);
    }

    [Fact]
    public void ABoxDeactivatedWhileShown_LetsTheDayGo_WithoutAClosingSoundOrMessage()
    {
        using var kit = new UiKit();
        GenericPopupView box = kit.Box();
        DayCtrl day = kit.Day();
        List<int> closes = kit.Hear(MsgOutput_Close);
        ShowNoWait(new Request { Mode = GenericPopupView.Mode.Okay });
        kit.Session.StepUntil(() => box.IsShowing, 10, "the box to show");
        kit.Session.StepUntil(() => UiKit.UiSounds().Count == 0, 120, "the opening sound to end");
        int frames = kit.DayFrames;

        // Switches the object off directly, without an answer or Hide, as happens when something
        // else deactivates it. The box must still release its hold, or the day would stay stopped
        // with nothing left to resume it.
        box.SceneObject.SetActive(false);
        kit.Session.Step(10);

        Assert.False(box.IsShowing);
        // A count of 0 shows that no hold is left over; the growing frame count then confirms that
        // time really runs.
        Assert.Equal(0, day.PauseCount);
        Assert.True(kit.DayFrames > frames);
        Assert.Empty(closes);
        Assert.Empty(UiKit.UiSounds());
    }

    [Fact]
    public void HidingTheHiddenBox_SendsNoClose()
    {
        using var kit = new UiKit();
        GenericPopupView box = kit.Box();
        List<int> closes = kit.Hear(MsgOutput_Close);

        // The box was never shown, so Hide has nothing to close. The 30 steps leave time for a
        // delayed close message or sound to appear if one had been started.
        box.Hide(false);
        kit.Session.Step(30);

        Assert.Empty(closes);
        Assert.Empty(UiKit.UiSounds());
    }
}
