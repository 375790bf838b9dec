/*
 * Checks what the curtain put up by LoadingKit does with requests to open, close and force open:
 * which look it keeps, whether it is open, and in which frame it answers. Each test builds its own
 * kit, sends its requests through LoadingView's static calls and reads the kit's Curtain
 * afterwards. Time runs a request's wait inside a routine, while Hear gathers the frame numbers at
 * which a finish message arrived.
 */
using System.Collections;
using ORVEN.Tests.Core;
using ORVEN.UI;
using Stage;
using Stage.Routines;
using static ORVEN.UI.LoadingView;

namespace ORVEN.Tests.UI;

[Collection("Engine")]
public sealed class LoadingViewStandInTests
{
    /// <summary>Runs the opener's wait from a routine, asking in a frame's routine step; the frames of asking and resuming.</summary>
    private static (int Asked, int Resumed) Time(LoadingKit inKit, Func<IEnumerator> inOpener)
    {
        // The local routine fills both in while Run drives it; a value left at -1 means that step
        // was not reached.
        int asked = -1, resumed = -1;
        inKit.Run(Caller());
        return (asked, resumed);

        IEnumerator Caller()
        {
            yield return null;
            asked = Clock.FrameCount;
            yield return inOpener();
            resumed = Clock.FrameCount;
        }
    }

    [Fact]
    public void Open_ShowsTheLook_AndAnswersAfterTheDeliveryFrame()
    {
        using var kit = new LoadingKit();
        List<int> finished = kit.Hear(MsgOutput_OpenFinished);

        (int asked, int resumed) = Time(kit, () => Open(Display.Dark));

        Assert.True(kit.Curtain.IsOpen);
        Assert.Equal(Display.Dark, kit.Curtain.Look);
        // Delivered by the pump of the asking frame, answered in the next one.
        Assert.Equal([asked + 1], finished);
        // If the request goes out in frame 10, the message is heard in frame 11 and the waiting
        // routine goes on in frame 12 or later.
        Assert.True(resumed > asked + 1);
    }

    [Fact]
    public void Open_OnAnOpenCurtain_AnswersAndKeepsTheLook_AndClose_OnAClosedOneAnswersToo()
    {
        using var kit = new LoadingKit();
        Time(kit, () => Open(Display.Logo));

        Time(kit, () => Open(Display.Light));
        Assert.Equal(Display.Logo, kit.Curtain.Look);

        Time(kit, Close);
        Assert.False(kit.Curtain.IsOpen);
        Time(kit, Close);
        Assert.False(kit.Curtain.IsOpen);
    }

    [Fact]
    public void ForceOpen_IsSilent_AndALaterOpenAnswers()
    {
        using var kit = new LoadingKit();
        List<int> finished = kit.Hear(MsgOutput_OpenFinished);

        ForceOpen(Display.Splash);
        kit.Session.Step(5);
        Assert.True(kit.Curtain.IsOpen);
        Assert.Equal(Display.Splash, kit.Curtain.Look);
        // Five frames have passed, more than an announced open takes, so an empty list means
        // silence and not a late message.
        Assert.Empty(finished);

        Time(kit, () => Open(Display.Dark));
        Assert.Single(finished);
        Assert.Equal(Display.Splash, kit.Curtain.Look);
    }

    [Fact]
    public void OpenDuringAClose_ReplacesIt_SoTheCloseIsNeverAnnounced()
    {
        using var kit = new LoadingKit();
        Time(kit, () => Open(Display.Dark));
        List<int> closed = kit.Hear(MsgOutput_CloseFinished);

        // Both reach the curtain in one pump, the open while the close's answer is pending.
        CloseNoWait();
        kit.Run(Open(Display.Light));
        kit.Session.Step(3);

        Assert.Empty(closed);
        Assert.True(kit.Curtain.IsOpen);
        Assert.Equal(Display.Light, kit.Curtain.Look);
    }

    [Fact]
    public void UnknownLook_IsShownAsLight()
    {
        using var kit = new LoadingKit();
        Time(kit, () => Open((Display)9));
        // The curtain reports Light itself, not the 9 it was given.
        Assert.Equal(Display.Light, kit.Curtain.Look);
    }
}
