/*
 * Checks the show and hide rules of View and the pauses a view can hold on the day, the world and
 * the interface. ProbeView is the instrument: its hooks append a line to Calls and take or release
 * the pause named by Holds, so a test drives Show, Hide or SetActive and then compares the log
 * with the pause state. The pause tests read that state from DayCtrl, PauseGroup and the audio
 * parameters, and use the kit's count of day frames to see whether time really moved.
 */
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.UI.Framework;
using ORVEN.World;
using Stage;

namespace ORVEN.Tests.UI.Framework;

/// <summary>A screen that writes down each hook as "show|hide context flag" and holds the game in the chosen form.</summary>
internal sealed class ProbeView : View
{
    public enum Form { None, Day, FullScreen }

    /// <summary>
    /// Answers IsInitialized. While it is false the view's initial hide is held back; setting it to
    /// true lets that hide come in a later step.
    /// </summary>
    public bool Ready = true;
    public Form Holds;
    /// <summary>
    /// IsShowing is logged with the context, which proves that the flag has already changed when
    /// the hook runs.
    /// </summary>
    public readonly List<string> Calls = new();

    protected override bool IsInitialized() => Ready;

    protected override void OnShow(DisplayContext inContext)
    {
        Calls.Add("show " + inContext + " " + IsShowing);
        if (Holds == Form.Day)
            PauseDay();
        else if (Holds == Form.FullScreen)
            PauseFullScreen();
    }

    protected override void OnHide(DisplayContext inContext)
    {
        Calls.Add("hide " + inContext + " " + IsShowing);
        // The initial hide can come without any show before it, so there is no pause to give back
        // here.
        if (inContext == DisplayContext.Initialize)
            return;
        if (Holds == Form.Day)
            ResumeDay();
        else if (Holds == Form.FullScreen)
            ResumeFullScreen();
    }

    /// <summary>
    /// Creation itself logs "hide Initialize False", because Ready starts as true. Clearing the log
    /// leaves a test with only the calls it makes. Holds is set after that hide, so creation never
    /// touches a pause.
    /// </summary>
    public static ProbeView Make(string inName = "Probe", Form inHolds = Form.None)
    {
        ProbeView view = new SceneObject(inName).Add<ProbeView>();
        view.Holds = inHolds;
        view.Calls.Clear();
        return view;
    }
}

[Collection("Engine")]
public sealed class ViewTests
{
    // S / H: Show(false) / Hide(false); s / h: the forced forms.
    [Theory]
    [InlineData("SS", new[] { "show Normal True" })]
    [InlineData("ss", new[] { "show Force True", "show Force True" })]
    [InlineData("H", new string[0])]
    [InlineData("SHH", new[] { "show Normal True", "hide Normal False" })]
    [InlineData("h", new[] { "hide Force False" })]
    [InlineData("Ss", new[] { "show Normal True", "show Force True" })]
    public void ShowAndHide_RunTheirHookOnlyOnAChange_UnlessForced_WithTheFlagAlreadySet(string inCalls, string[] inExpected)
    {
        using var kit = new UiKit();
        ProbeView view = ProbeView.Make();

        foreach (char call in inCalls)
        {
            switch (call)
            {
                case 'S': view.Show(false); break;
                case 's': view.Show(true); break;
                case 'H': view.Hide(false); break;
                case 'h': view.Hide(true); break;
            }
        }

        // Traced for "Ss": S turns the flag on and logs "show Normal True"; s finds it on already
        // but is forced, so it logs "show Force True". A second S would log nothing.
        Assert.Equal(inExpected, view.Calls);
    }

    [Fact]
    public void AScreenReadyAtCreation_IsHiddenOnceInsideItsCreation()
    {
        using var kit = new UiKit();
        var view = new SceneObject("Probe").Add<ProbeView>();

        Assert.Equal(["hide Initialize False"], view.Calls);
        // Further frames must not repeat the hide that creation has already run.
        kit.Session.Step(5);
        Assert.Single(view.Calls);
    }

    [Fact]
    public void AScreenShownBeforeItIsReady_IsHiddenByTheInitialHide_EvenWhileItsObjectIsInactive()
    {
        using var kit = new UiKit();
        var o = new SceneObject("Probe");
        // The object is inactive while the view is added, so Ready can be set to false before
        // activation gives the view a chance to run its initial hide.
        o.SetActive(false);
        ProbeView view = o.Add<ProbeView>();
        view.Ready = false;
        o.SetActive(true);
        view.Show(false);
        kit.Session.Step(3);
        o.SetActive(false);
        // This unforced show is logged although the view was shown before, because deactivating
        // the object has cleared its showing flag.
        view.Show(false);

        view.Ready = true;
        kit.Session.Step(3);

        Assert.Equal(["show Normal True", "show Normal True", "hide Initialize False"], view.Calls);
        Assert.False(view.IsShowing);
    }

    [Fact]
    public void AScreenDeactivatedWhileShown_IsNoLongerShowing_WithoutItsHide_AndShowsAgain()
    {
        using var kit = new UiKit();
        ProbeView view = ProbeView.Make();
        view.Show(false);

        view.SceneObject.SetActive(false);
        // Deactivation clears the flag without calling OnHide, so Calls gains no hide line, and
        // the unforced show below counts as a change again.
        Assert.False(view.IsShowing);
        view.SceneObject.SetActive(true);
        view.Show(false);

        Assert.Equal(["show Normal True", "show Normal True"], view.Calls);
    }

    [Fact]
    public void ScreensHoldingTheDay_PauseItOnceAndCountOnce_AndTheLastToCloseResumesIt()
    {
        using var kit = new UiKit();
        DayCtrl day = kit.Day();
        List<int> paused = kit.Hear(DayCtrl.MsgOutput_OnTimePause), resumed = kit.Hear(DayCtrl.MsgOutput_OnTimeResume);
        ProbeView first = ProbeView.Make("First", ProbeView.Form.Day), second = ProbeView.Make("Second", ProbeView.Form.Day);
        kit.Session.Step(2);

        first.Show(false);
        second.Show(false);
        // The forced show runs OnShow, and so PauseDay, a second time for the same view. The count
        // must stay at 2, one for each holder, or one hide of this view would not be enough to
        // release its hold.
        first.Show(true);
        int frames = kit.DayFrames;
        kit.Session.Step(10);
        Assert.Equal(frames, kit.DayFrames);
        Assert.Equal(2, day.PauseCount);
        Assert.True(PauseGroup.IsPaused(ObjectLayer.World));
        Assert.Equal((int)AudioResource.PARAMS.GAME_STATE.VALUE.PAUSED, AudioEngine.Params.GetState(AudioResource.PARAMS.GAME_STATE.GROUP));

        // The second view still holds the day, so the frame count must stay where it was.
        first.Hide(false);
        kit.Session.Step(10);
        Assert.Equal(frames, kit.DayFrames);

        second.Hide(false);
        kit.Session.Step(10);
        Assert.True(kit.DayFrames > frames);
        Assert.False(PauseGroup.IsPaused(ObjectLayer.World));
        Assert.Equal((int)AudioResource.PARAMS.GAME_STATE.VALUE.RUNNING, AudioEngine.Params.GetState(AudioResource.PARAMS.GAME_STATE.GROUP));
        // Two holders and three PauseDay calls give one pause message and one resume message: only
        // the first hold and the last release are announced.
        Assert.Single(paused);
        Assert.Single(resumed);
    }

    [Fact]
    public void AScreenDisabledWhileItHoldsTheDay_LetsItGo()
    {
        using var kit = new UiKit();
        DayCtrl day = kit.Day();
        ProbeView view = ProbeView.Make("Holder", ProbeView.Form.Day);
        view.Show(false);
        // Taken while the day is paused, so any growth after the view is disabled shows that the
        // day runs again.
        int frames = kit.DayFrames;

        view.SceneObject.SetActive(false);
        kit.Session.Step(5);

        Assert.Equal(0, day.PauseCount);
        Assert.True(kit.DayFrames > frames);
        Assert.False(PauseGroup.IsPaused(ObjectLayer.World));
        // Only the disable hook ran: the screen saw no hide.
        Assert.Equal(["show Normal True"], view.Calls);
    }

    [Fact]
    public void AFullScreenModal_PausesTheWorldTheDayAndTheInterface_AndReleasesAllOnClosing()
    {
        using var kit = new UiKit();
        DayCtrl day = kit.Day();
        ProbeView modal = ProbeView.Make("Settings", ProbeView.Form.FullScreen);

        // One full-screen pause takes three holds together: the World layer, the UI layer and one
        // count on the day. It also sets the audio popup parameter, and closing has to undo all
        // four.
        modal.Show(false);
        Assert.True(PauseGroup.IsPaused(ObjectLayer.World));
        Assert.True(PauseGroup.IsPaused(ObjectLayer.UI));
        Assert.Equal(1, day.PauseCount);
        Assert.Equal((int)AudioResource.PARAMS.FULLSCREEN_POPUP.VALUE.YES, UiKit.FullScreenPopup);

        modal.Hide(false);
        Assert.False(PauseGroup.IsPaused(ObjectLayer.World));
        Assert.False(PauseGroup.IsPaused(ObjectLayer.UI));
        Assert.Equal(0, day.PauseCount);
        Assert.Equal((int)AudioResource.PARAMS.FULLSCREEN_POPUP.VALUE.NO, UiKit.FullScreenPopup);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AModalOpenedOverAnother_NeitherSetsTheAudioStateNorResumesTheInterface_WhenClosedOrDisabled(bool inbDisabled)
    {
        using var kit = new UiKit();
        ProbeView under = ProbeView.Make("Settings", ProbeView.Form.FullScreen);
        ProbeView over = ProbeView.Make("Help", ProbeView.Form.FullScreen);
        // The order matters: this view is shown first and takes the interface pause and the audio
        // state, so the view opened over it finds both already set and must leave them alone when
        // it goes.
        under.Show(false);
        over.Show(false);

        // Both ways out are tried because hiding runs OnHide, which calls ResumeFullScreen, while
        // deactivating skips OnHide and relies on the view's own disable hook.
        if (inbDisabled)
            over.SceneObject.SetActive(false);
        else
            over.Hide(false);
        Assert.True(PauseGroup.IsPaused(ObjectLayer.UI));
        Assert.True(PauseGroup.IsPaused(ObjectLayer.World));
        Assert.Equal((int)AudioResource.PARAMS.FULLSCREEN_POPUP.VALUE.YES, UiKit.FullScreenPopup);

        // The one that paused them lets them go, also when it is disabled instead of hidden.
        if (inbDisabled)
            under.SceneObject.SetActive(false);
        else
            under.Hide(false);
        Assert.False(PauseGroup.IsPaused(ObjectLayer.UI));
        Assert.False(PauseGroup.IsPaused(ObjectLayer.World));
        Assert.Equal((int)AudioResource.PARAMS.FULLSCREEN_POPUP.VALUE.NO, UiKit.FullScreenPopup);
    }
}
