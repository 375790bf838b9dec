/*
 * Steps an engine session through the newspaper's life and checks when it shows, what it switches
 * on and off around itself, and how its trial articles fold. Each test builds its own NewsKit,
 * sends a day's end where it needs an edition, opens the paper by message or routine, then steps
 * time and clicks through UiDriver. Message timing is read from the names and frames the kit has
 * noted. Camera and audio state are reached through static members, and xUnit runs the tests of
 * one collection one after another.
 */
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI.Screens;
using Stage;
using Stage.Rendering;
using Stage.Routines;
using Stage.Testing;

namespace ORVEN.Tests.UI;

/// <summary>The newspaper screen clicked as a player does: its opening after the edition, its timed close and its folds.</summary>
[Collection("Engine")]
public sealed class NewsViewTests
{
    private static bool WorldDrawn => GameCtrl.Camera!.IsWorldRenderingEnabled();

    /// <summary>
    /// The value runs from 0 with the office in view to 1 under the shown paper; the tests compare
    /// it to three decimals.
    /// </summary>
    private static float Occlusion => AudioEngine.Params.GetRealtime(AudioResource.PARAMS.NEWS_OCCLUSION);

    [Fact]
    public void OpenedWhileWriting_ShowsOnceTheLastTrialSlotIsFilled()
    {
        using var kit = new NewsKit();
        DayStats stats = kit.Stats(inDay: 1);
        stats.ProcessTrialResult(NewsKit.Trial(kit.Case(true), WinState.WonWithRight));
        stats.ProcessTrialResult(NewsKit.Trial(kit.Case(false), WinState.LostWithoutRight));
        // Both messages go out with no step between them, so the request to open meets an edition
        // still being written. NewsKit.Write would step until the writing was over and lose that
        // case.
        Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnDayEnd, stats);
        Messenger.Root.Broadcast(NewsView.MsgInput_Open);

        int frames = 0;
        kit.Session.StepUntil(() =>
        {
            frames++;
            // Never shown with a trial slot still to fill.
            Assert.True(!kit.Paper.IsShowing || !kit.Paper.IsWriting);
            return kit.Paper.IsShowing;
        }, 120, "the paper to show");

        // The bound is the number of trial slots, not the two trials sent, so the wait also covers
        // slots that end up hidden.
        Assert.True(frames > kit.Paper.RightColumn.Count);
        Assert.Equal(2, kit.Paper.RightColumn.Count(s => s!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void OpenWithNoEditionWritten_ShowsAtOnce()
    {
        using var kit = new NewsKit();
        // No day's end was sent, so there is no writing to wait for and one step is enough. The
        // routine keeps running because it ends with the paper's close, not with its showing.
        Routine open = kit.Open();
        kit.Session.Step();

        Assert.True(kit.Paper.IsShowing);
        Assert.True(open.IsRunning);
    }

    [Fact]
    public void ClosedWithinTheFirstSecond_NeverTakesTheNewspapersOverlay_AndTheOfficeStaysDrawn()
    {
        using var kit = new NewsKit();
        kit.Write(kit.Stats(inDay: 1));
        kit.Open();
        kit.Session.StepSeconds(0.5f);
        Assert.True(kit.Paper.IsPageShown);

        UiDriver.Click(kit.Session, kit.Paper.CloseButton!);
        // Five seconds outlast the four-second close and the time by which an open paper takes its
        // overlay, so a late overlay message would be caught.
        kit.Session.StepSeconds(5f);

        Assert.True(kit.HasHeard("NewsView::Closed"));
        Assert.False(kit.HasHeard("Overlay::ShowNewspaper"));
        Assert.True(WorldDrawn);
    }

    [Fact]
    public void Close_SendsTheNextDayAtOnce_AndClosedFourSecondsLater_WithTheCameraAtTheOffice()
    {
        using var kit = new NewsKit();
        kit.Write(kit.Stats(inDay: 1));
        Routine open = kit.Open();
        kit.Session.StepSeconds(2f);
        Assert.True(kit.HasHeard("Overlay::ShowNewspaper"));
        Assert.False(WorldDrawn);
        Assert.Equal(1f, Occlusion, 3);

        UiDriver.Click(kit.Session, kit.Paper.CloseButton!);
        // Taken once the click has returned; the next day may be sent in this very frame or the
        // one after.
        int clicked = Stage.Clock.FrameCount;
        kit.Session.StepUntil(() => !open.IsRunning, kit.Frames(6f), "the paper to close");

        Assert.InRange(kit.FrameOf("FlowCtrl::OnNextDay") - clicked, 0, 1);
        Assert.True(WorldDrawn);
        int closed = kit.FrameOf("NewsView::Closed");
        // Counted from the next-day message, not from the click. With a step of 1/60 second,
        // Frames(4f) is 240 and the close may come 240 to 242 frames later.
        Assert.InRange(closed - kit.FrameOf("FlowCtrl::OnNextDay"), kit.Frames(4f), kit.Frames(4f) + 2);
        Assert.Equal("officeView", GameCtrl.Camera!.TargetID);
        Assert.True(kit.HasHeard("Overlay::ShowGame"));
        Assert.Equal(0f, Occlusion, 3);
        Assert.Equal(MusicCtrl.Song.None, GameCtrl.Music!.CurrentSong);
        // The picture is let go with the close.
        Assert.Null(kit.Paper.ArticleSprite);
        Assert.Null(kit.Paper.MiddleColumn!.m_Image!.Sprite);
    }

    [Fact]
    public void AFoldableTrial_ToggledTwice_FoldsAgain_WithTheUnfoldAndFoldSoundsInTurn()
    {
        using var kit = new NewsKit();
        DayStats stats = kit.Stats(inDay: 1);
        // Case(true) finds the same first match both times, so the two trials share a case and
        // differ only in their result.
        stats.ProcessTrialResult(NewsKit.Trial(kit.Case(true), WinState.WonWithRight));
        stats.ProcessTrialResult(NewsKit.Trial(kit.Case(true), WinState.LostWithRight));
        kit.Write(stats);
        kit.Open();
        kit.Session.StepSeconds(1f);
        NewsArticleSlot slot = kit.Paper.RightColumn[0]!;
        Assert.False(slot.IsExpanded);
        Assert.False(slot.m_Text[0]!.SceneObject.ActiveSelf);

        UiDriver.Click(kit.Session, slot.ExpandButton!);
        Assert.True(slot.IsExpanded);
        Assert.True(slot.m_Text[0]!.SceneObject.ActiveSelf);
        Assert.Contains(AudioResource.EVENTS.GAME_UI_LAWYER_HIRE_INFO_OPEN, UiKit.UiSounds());
        // Checked between the two clicks, since the sounds heard add up and only here can the fold
        // sound's absence show the order.
        Assert.DoesNotContain(AudioResource.EVENTS.GAME_UI_LAWYER_HIRE_INFO_CLOSE, UiKit.UiSounds());

        UiDriver.Click(kit.Session, slot.ExpandButton!);
        Assert.False(slot.IsExpanded);
        Assert.False(slot.m_Text[0]!.SceneObject.ActiveSelf);
        Assert.Contains(AudioResource.EVENTS.GAME_UI_LAWYER_HIRE_INFO_CLOSE, UiKit.UiSounds());
        Assert.Empty(kit.Session.Log.Warnings);
    }

    [Fact]
    public void PaperTakenAwayWhileShown_DrawsTheOfficeAgain_AndLiftsTheOcclusion()
    {
        using var kit = new NewsKit();
        kit.Write(kit.Stats(inDay: 0));
        kit.Open();
        kit.Session.StepSeconds(2f);
        Assert.False(WorldDrawn);

        // The object is switched off without the close button, so the office must come back within
        // a step and not through the timed close.
        kit.Paper.SceneObject.SetActive(false);
        kit.Session.Step();

        Assert.True(WorldDrawn);
        Assert.Equal(0f, Occlusion, 3);
        Assert.False(kit.Paper.IsShowing);
        Assert.Null(kit.Paper.ArticleSprite);
    }

    [Fact]
    public void AFullEdition_Picture()
    {
        using var kit = new NewsKit();
        // The kit answers the paper's request for upgrades from its offered list, so the lamp has
        // to be in it before the edition is written.
        kit.Offer("lamp");
        DayStats stats = kit.Stats(inDay: 1, inAdLevel: 2);
        stats.ProcessTrialResult(NewsKit.Trial(kit.Case(true), WinState.WonWithRight));
        stats.ProcessTrialResult(NewsKit.Trial(kit.Case(false), WinState.LostWithoutRight));
        kit.Write(stats);
        kit.Open();
        kit.Session.StepSeconds(2f);
        Assert.Equal(3, kit.Paper.LeftColumn.Count(s => s!.SceneObject.ActiveSelf));
        Assert.Equal(2, kit.Paper.RightColumn.Count(s => s!.SceneObject.ActiveSelf));
        Assert.NotNull(kit.Paper.MiddleColumn!.m_Image!.Sprite);

        ScreenCaptureRequest capture = Compositor.Current.CaptureScreenAsync();
        // The capture is only a request until a frame has been drawn; its texture is read after
        // this step.
        kit.Session.Step();
        Texture2D picture = capture.Texture!;
        TestArtifacts.WritePng("newspaper-edition", picture);
        // Compared as bytes, which avoids float rounding. The sampled pixel has to stay bare
        // newsprint, so a layout change that puts text or a picture there fails the test.
        Assert.Equal(ORVEN.Content.NewspaperScreen.NEWSPRINT.ToBytes(), picture.GetPixel(picture.Width / 2, picture.Height - 200).ToBytes());
    }
}
