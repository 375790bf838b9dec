using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.UI;
using ORVEN.UI.Screens;
using Stage;
using Stage.Rendering;
using Stage.Testing;
using Choice = ORVEN.Frontend.TitleViewStandIn.Choice;

namespace ORVEN.EndToEnd;

/// <summary>
/// Pictures of the corner overlay at the title and of the office's HUD with the day clock and a
/// maximised card, from the shipped game started as a player starts it.
/// </summary>
[Collection("Engine")]
public sealed class HudLooksTests
{
    [Fact]
    public void TheOverlayAtTheTitle_AndTheHudWithAMaximisedCard()
    {
        using var session = new EngineSession(dt: 1f / 30f);
        var choices = new Queue<Choice>([Choice.NewGame(GameMode.ORVEN)]);
        bool atTitle = false;
        TitleViewStandIn.Player = _ =>
        {
            atTitle = true;
            return Choice.Stay;
        };
        TheGame.StartUp(session);
        session.StepUntil(() => atTitle, 3000, "the title");
        Overlay overlay = SceneObject.Find(FirstScene.OVERLAY)!.Get<Overlay>()!;
        // As the title screen will ask.
        Messenger.Root.Broadcast(Overlay.MsgInput_ShowTitle);
        session.StepSeconds(1f);
        Assert.True(overlay.LanguageGroup.Button!.SceneObject.ActiveInHierarchy);
        Capture("overlay-title");

        TitleViewStandIn.Player = _ => choices.Count > 0 ? choices.Dequeue() : Choice.Stay;
        Messenger.Root.Broadcast(TitleView.MsgInput_Show);
        bool timeStarted = false;
        Messenger.Require(new SceneObject("Player's eyes")).Register(DayCtrl.MsgOutput_OnTimeStart, () => timeStarted = true);
        session.StepUntil(() => timeStarted, 6000, "the first day's time");
        session.StepSeconds(2f);
        NotificationView.Show(new NotificationData { Preview = "#-1798211770" });
        NotificationView.Show(new NotificationData { Preview = "#-1644232428", Negative = true });
        session.Step();
        NotificationView.Show(new NotificationData { Preview = "#1993611666", Header = "#554282722", Body = "#1559050973",
            Negative = true, AutoMaximize = true });
        session.StepSeconds(1f);
        Capture("hud-maximised-card");
        Assert.Empty(session.Log.Problems);
    }

    private static void Capture(string inName)
    {
        ScreenCaptureRequest capture = Compositor.Current.CaptureScreenAsync();
        Engine.Current.Loop.Step(1f / 30f);
        TestArtifacts.WritePng(inName, capture.Texture!);
    }
}
