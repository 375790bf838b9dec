using System.Collections;
using ORVEN.Messaging;
using ORVEN.Online;
using Stage;
using Stage.Routines;
using Stage.Testing;

namespace ORVEN.Tests.Online;

[Collection("Engine")]
public sealed class LoginViewStandInTests
{
    [Fact]
    public void Show_IsAnsweredWithProceed_TheNextFrame_AndKeepsTheErrorLine()
    {
        using var session = new EngineSession();
        Messenger.Initialize();
        LoginViewStandIn view = new SceneObject("LoginView").Add<LoginViewStandIn>();
        // Frame numbers, with -1 for not reached yet; StepUntil relies on that to tell when the
        // routine has passed the yield.
        int shownAt = -1;
        int proceededAt = -1;
        Routine.Start(Show());

        session.StepUntil(() => proceededAt >= 0, 10, "the login view to let the start-up go on");

        Assert.Equal(LoginView.ErrorType.Disconnect, view.LastError);
        Assert.Equal(1, view.ShownCount);
        // Strictly greater: an answer within the same frame would fail.
        Assert.True(proceededAt > shownAt);

        IEnumerator Show()
        {
            shownAt = session.Frame;
            yield return LoginView.Show(LoginView.ErrorType.Disconnect);
            proceededAt = session.Frame;
        }
    }
}
