/*
 * Measures the real curtain's fades in engine time: how long a request takes to answer, how alpha
 * and the audio parameter move meanwhile, and what is shown before and after. Requests go through
 * LoadingView's static calls, and the frames stepped on the kit's session carry them out. Time
 * turns a request's wait into seconds, Hear collects finish messages, and the tests read alpha,
 * colours and pictures straight from the curtain's fields. Requests that interrupt a running fade
 * are sent with the NoWait calls, so the test can step to the middle of the fade itself.
 */
using System.Collections;
using ORVEN.Content;
using ORVEN.UI;
using Stage;
using Stage.Rendering;
using Stage.Routines;
using Stage.Testing;
using Stage.UI;
using static ORVEN.UI.LoadingView;

namespace ORVEN.Tests.UI;

[Collection("Engine")]
public sealed class LoadingViewTests
{
    /// <summary>Runs an opener's wait as a caller does, from a frame's routine step; the seconds until it resumed.</summary>
    private static float Time(UiKit inKit, Func<IEnumerator> inOpener, int inMaxFrames = 120)
    {
        int asked = -1, resumed = -1;
        Routine caller = Routine.Start(Caller());
        inKit.Session.StepUntil(() => !caller.IsRunning, inMaxFrames, "the opener's wait");
        // Frames are turned into seconds by the session's fixed step: asked in frame 10 and
        // resumed in frame 76, at a sixtieth of a second each, gives 1.1.
        return (resumed - asked) * inKit.Session.Dt;

        IEnumerator Caller()
        {
            yield return null;
            asked = Clock.FrameCount;
            yield return inOpener();
            resumed = Clock.FrameCount;
        }
    }

    private static float Alpha(LoadingView inCurtain) => inCurtain.m_Group!.Alpha;

    private static float SpinnerZ(LoadingView inCurtain) => EulerAngles.FromQuaternion(inCurtain.m_Spinner!.LocalRotation).Z;

    [Fact]
    public void Open_FadesInOverItsDuration_AndTheWorldsSoundOut_AndAnswersATenthOfASecondAfter()
    {
        using var kit = new UiKit();
        LoadingView curtain = kit.Curtain();
        var fades = new List<(float Alpha, float Param)>();
        // The watcher starts before the request and runs until it is stopped below, so its samples
        // cover the fade in and the fade out alike.
        Routine watch = Routine.Start(Watch());

        float seconds = Time(kit, () => Open(Display.Dark));

        // One second of fade and a tenth before the answer; the three extra frames leave room for
        // delivering the request and resuming the caller.
        Assert.InRange(seconds, 1.1f, 1.1f + 3 * kit.Session.Dt);
        Assert.True(curtain.IsOpen);
        Assert.Equal(1f, Alpha(curtain));
        Assert.Equal(1f, UiKit.LoadingFade);
        // The world's sound has faded out behind the curtain, and comes back as it lifts.
        kit.Session.Step();
        Assert.Equal(0f, UiKit.WorldVolume, 3);
        Time(kit, Close);
        kit.Session.Step();
        Assert.Equal(1f, UiKit.WorldVolume, 3);
        // Every step of the fade moved the audio parameter with it.
        Assert.Contains(fades, f => f.Alpha is > 0.3f and < 0.7f);
        // Compared without tolerance. The mid-fade sample asserted just above keeps this from
        // passing on a curtain that jumps from 0 to 1.
        Assert.All(fades, f => Assert.Equal(f.Alpha, f.Param));
        watch.Stop();

        IEnumerator Watch()
        {
            while (true)
            {
                // Both values are read in the same routine step, so a pair belongs to one frame.
                fades.Add((Alpha(curtain), UiKit.LoadingFade));
                yield return null;
            }
        }
    }

    [Fact]
    public void Close_FadesOutOverItsDuration_ThenDeactivates_AndDropsTheSplashPicture()
    {
        using var kit = new UiKit();
        LoadingView curtain = kit.Curtain();
        Time(kit, () => Open(Display.Splash));
        // Shows that the picture was there before the close; without this the null at the end
        // would prove nothing.
        Assert.NotNull(curtain.m_SplashImage!.Texture);

        float seconds = Time(kit, Close);

        // A close answers as its fade ends, without the extra tenth of a second an open takes.
        Assert.InRange(seconds, 1.0f, 1.0f + 3 * kit.Session.Dt);
        Assert.False(curtain.IsOpen);
        Assert.False(curtain.SceneObject.ActiveSelf);
        Assert.Equal(0f, UiKit.LoadingFade);
        // The splash is for the start-up: once closed, a splash look shows an empty image.
        Time(kit, () => Open(Display.Splash));
        Assert.True(curtain.m_SplashImage.SceneObject.ActiveSelf);
        Assert.Null(curtain.m_SplashImage.Texture);
    }

    [Fact]
    public void ARequestForTheStateItIsIn_IsAnsweredAtOnce_AndAnOpenKeepsTheLook()
    {
        using var kit = new UiKit();
        LoadingView curtain = kit.Curtain();

        // A fresh curtain counts as closed, so this close is answered within two frames and not
        // after a second of fading.
        Assert.InRange(Time(kit, Close), 0f, 2 * kit.Session.Dt);
        Time(kit, () => Open(Display.Logo));
        Assert.InRange(Time(kit, () => Open(Display.Light)), 0f, 2 * kit.Session.Dt);

        Assert.Equal(Display.Logo, curtain.Look);
        Assert.True(curtain.m_Logo!.SceneObject.ActiveSelf);
        Assert.Equal(LoadingCurtain.LOGO.Primary, curtain.m_PrimaryColor[0]!.Color);
    }

    [Fact]
    public void AnOpenDuringAFadeOut_FadesInFromNothing_AndTheCloseIsNeverAnnounced_UntilTheNextClose()
    {
        using var kit = new UiKit();
        LoadingView curtain = kit.Curtain();
        Time(kit, () => Open(Display.Dark));
        List<int> closed = kit.Hear(MsgOutput_CloseFinished);
        bool closeResumed = false;
        // The flag is set when the close's wait resumes. This routine stays waiting right through
        // the reopening.
        Routine closer = kit.Start(Wait(Close(), () => closeResumed = true));
        kit.Session.StepSeconds(0.5f);
        Assert.InRange(Alpha(curtain), 0.3f, 0.7f);

        OpenNoWait(Display.Light);
        kit.Session.Step();
        // The new fade starts from zero although alpha stood near the middle a frame earlier.
        Assert.Equal(0f, Alpha(curtain));
        kit.Session.StepSeconds(1.5f);

        Assert.True(curtain.IsOpen);
        Assert.Equal(1f, Alpha(curtain));
        Assert.Empty(closed);
        Assert.False(closeResumed);

        Time(kit, Close);
        // The routine left over from the first close is released by the second one's announcement:
        // one message ends both waits.
        Assert.True(closeResumed);
        Assert.Single(closed);
        closer.Stop();
    }

    [Fact]
    public void ACloseDuringAFadeIn_FadesOutFromWhereItWas_AndTheOpenIsNeverAnnounced()
    {
        using var kit = new UiKit();
        LoadingView curtain = kit.Curtain();
        List<int> opened = kit.Hear(MsgOutput_OpenFinished);
        OpenNoWait(Display.Dark);
        kit.Session.StepSeconds(0.5f);
        float halfway = Alpha(curtain);
        Assert.InRange(halfway, 0.3f, 0.7f);

        CloseNoWait();
        kit.Session.Step(2);
        float from = Alpha(curtain);
        // Two steps have let the close take effect. A fade that started from full would show here
        // as a jump to about 1, far outside the margin of 0.05.
        Assert.InRange(from, halfway - 0.05f, halfway + 0.05f);
        kit.Session.Step();
        Assert.True(Alpha(curtain) < from);
        kit.Session.StepSeconds(1.5f);

        Assert.False(curtain.IsOpen);
        Assert.False(curtain.SceneObject.ActiveSelf);
        Assert.Empty(opened);
    }

    [Fact]
    public void ForcedOpenAndClose_AreSilent_AndALaterOpenOfTheForcedCurtainAnswersAtOnce()
    {
        using var kit = new UiKit();
        LoadingView curtain = kit.Curtain();
        List<int> opened = kit.Hear(MsgOutput_OpenFinished), closed = kit.Hear(MsgOutput_CloseFinished);

        ForceOpen(Display.Splash);
        kit.Session.Step(3);
        Assert.True(curtain.IsOpen);
        Assert.Equal((1f, 1f), (Alpha(curtain), UiKit.LoadingFade));
        Assert.True(curtain.m_SplashImage!.SceneObject.ActiveSelf);
        Assert.Empty(opened);
        // The forced open said nothing but left the curtain open, so this request is answered
        // without a fade and its Dark look is ignored.
        Assert.InRange(Time(kit, () => Open(Display.Dark)), 0f, 2 * kit.Session.Dt);
        Assert.Equal(Display.Splash, curtain.Look);

        ForceClose();
        kit.Session.Step(3);
        Assert.False(curtain.IsOpen);
        Assert.False(curtain.SceneObject.ActiveSelf);
        // Gone at once, it no longer fades the sound.
        Assert.Equal(0f, UiKit.LoadingFade);
        Assert.Empty(closed);
    }

    [Fact]
    public void ALookItDoesNotKnow_IsShownAsLight()
    {
        using var kit = new UiKit();
        LoadingView curtain = kit.Curtain();

        Time(kit, () => Open((Display)9));

        Assert.Equal(Display.Light, curtain.Look);
        // Falling back to Light means both of its colours and neither of the two pictures.
        Assert.Equal(LoadingCurtain.LIGHT.Primary, curtain.m_PrimaryColor[0]!.Color);
        Assert.Equal(LoadingCurtain.LIGHT.Secondary, curtain.m_SecondaryColor[0]!.Color);
        Assert.False(curtain.m_SplashImage!.SceneObject.ActiveSelf);
        Assert.False(curtain.m_Logo!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheSpinner_TurnsWhileTheCurtainIsUp_AndStandsUprightOnceItIsDown()
    {
        using var kit = new UiKit();
        LoadingView curtain = kit.Curtain();
        Time(kit, () => Open(Display.Dark));

        var angles = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            kit.Session.Step();
            angles.Add(SpinnerZ(curtain));
        }
        // More than 20 different angles in 30 frames shows steady turning, yet leaves room for a
        // few repeats.
        Assert.True(angles.Distinct().Count() > 20);

        Time(kit, Close);
        Assert.Equal(0f, SpinnerZ(curtain), 3);
    }

    [Theory]
    [InlineData("Loading...")]
    [InlineData("Cargando la partida...")]
    public void TheCaption_ReadsCentredOverTheSpinner(string inCaption)
    {
        using var kit = new UiKit();
        LoadingView curtain = kit.Curtain();
        // Forced open, so the caption can be laid out and captured without waiting for a fade.
        ForceOpen(Display.Dark);
        kit.Session.Step();
        UIText caption = curtain.m_Text!.Get<UIText>()!;
        caption.Text = inCaption;
        kit.Session.Step(2);
        ScreenCaptureRequest capture = Compositor.Current.CaptureScreenAsync();
        kit.Session.StepUntil(() => capture.IsDone, 10, "a picture of the curtain");
        // The caption's length keeps the two pictures apart, 10 and 22 characters; another caption
        // of equal length would share a file name.
        TestArtifacts.WritePng("loading-caption-" + inCaption.Length, capture.Texture!);

        Rect spinner = ((RectTransform)curtain.m_Spinner!).SceneObject.Get<Image>()!.ScreenRect;
        Rect box = caption.ScreenRect;
        Stage.Text.TextLine line = caption.Layout.GetLine(0);
        // A caption that laid out no words has no meaningful middle, so this must hold before the
        // position is judged.
        Assert.True(line.Width > 0f, "the caption laid out: \"" + caption.Text + "\"");
        float wordsMiddle = box.xMin + line.Left + line.Width * 0.5f;
        Assert.InRange(wordsMiddle - spinner.center.X, -1f, 1f);
        // Above it, near enough to read as its caption.
        Assert.InRange(box.yMin - spinner.yMax, 0f, 40f);
    }

    /// <summary>
    /// Calls inThen after the inner wait has resumed; a wait that is never answered never calls it,
    /// which the reopening test relies on.
    /// </summary>
    private static IEnumerator Wait(IEnumerator inWait, Action inThen)
    {
        yield return inWait;
        inThen();
    }
}
