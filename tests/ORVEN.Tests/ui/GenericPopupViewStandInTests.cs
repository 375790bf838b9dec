using System.Collections;
using ORVEN.Tests.Core;
using ORVEN.UI;
using Stage;
using Stage.Routines;
using static ORVEN.UI.GenericPopupView;

namespace ORVEN.Tests.UI;

[Collection("Engine")]
public sealed class GenericPopupViewStandInTests
{
    /// <summary>
    /// Show is static and is never handed this object, so it is enough that the box exists in the
    /// scene; the kit has to be created before it.
    /// </summary>
    private static GenericPopupViewStandIn Box(GenericPopupView.Result inAnswer)
    {
        var box = LoadingKit.Kept("GenericPopupView").Add<GenericPopupViewStandIn>();
        box.Answer = inAnswer;
        return box;
    }

    [Theory]
    [InlineData(GenericPopupView.Result.Yes, "yes")]
    [InlineData(GenericPopupView.Result.No, "no")]
    public void Show_IsAnsweredTheNextFrame_WithTheScriptedResult_AndItsCallback(GenericPopupView.Result inAnswer, string inCalled)
    {
        using var kit = new LoadingKit();
        GenericPopupViewStandIn box = Box(inAnswer);
        var called = new List<string>();
        var request = new Request
        {
            Title = "Already logged in", Mode = GenericPopupView.Mode.YesNo,
            OnYes = () => called.Add("yes"), OnNo = () => called.Add("no"),
        };
        int asked = -1, resumed = -1;
        GenericPopupView.Result whenResumed = GenericPopupView.Result.Unresolved;

        kit.Run(Caller());

        Assert.Same(request, box.Current);
        Assert.Equal(inAnswer, whenResumed);
        Assert.Equal([inCalled], called);
        // At least two frames lie between asking and going on, so the answer cannot have come
        // within the call itself.
        Assert.True(resumed > asked + 1);

        // Copies the result at the moment the wait ends, which shows that it is set before the
        // caller resumes and not merely by the end of the test.
        IEnumerator Caller()
        {
            yield return null;
            asked = Clock.FrameCount;
            yield return Show(request);
            resumed = Clock.FrameCount;
            whenResumed = request.Result;
        }
    }

    [Fact]
    public void OpenWhileAnswering_ReplacesTheRequest_AndOneCloseEndsBothWaits()
    {
        using var kit = new LoadingKit();
        GenericPopupViewStandIn box = Box(GenericPopupView.Result.No);
        var first = new Request { Title = "first" };
        var second = new Request { Title = "second" };
        // Listens before the first request, so that no close can be missed.
        List<int> closes = kit.Hear(MsgOutput_Close);

        // Both opens reach the box in one pump; the second replaces the first.
        Routine firstWait = Routine.Start(Show(first));
        Routine secondWait = Routine.Start(Show(second));
        kit.Session.StepUntil(() => !firstWait.IsRunning && !secondWait.IsRunning, 10, "both waits");

        Assert.Same(second, box.Current);
        // The replaced request is never answered and stays Unresolved, yet its wait ends with the
        // shared close. Callers must therefore be ready for Unresolved after waiting.
        Assert.Equal(GenericPopupView.Result.Unresolved, first.Result);
        Assert.Equal(GenericPopupView.Result.No, second.Result);
        Assert.Single(closes);
        Assert.Equal(1, box.AnsweredCount);
    }

    [Fact]
    public void AThrowingCallback_IsLogged_AndTheBoxStillCloses()
    {
        using var kit = new LoadingKit();
        Box(GenericPopupView.Result.Yes);
        // The exception comes from the caller's own code; it must reach the log but not stop the
        // box from closing, or the wait would never end.
        var request = new Request { OnYes = () => throw new InvalidOperationException("caller broke") };

        // Returning within ten frames is itself part of the check, as Show ends only with the
        // close.
        kit.Run(Show(request), inMaxFrames: 10);

        Assert.Equal(GenericPopupView.Result.Yes, request.Result);
        Assert.Contains(kit.Session.Log.Exceptions, l => l.Text.StartsWith("InvalidOperationException: caller broke", StringComparison.Ordinal));
    }
}
