using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.UI;
using ORVEN.UI.Screens;
using Stage;
using Stage.Rendering;
using Stage.Testing;
using Choice = ORVEN.Autoplay.TitlePlayer.Choice;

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
        var choices = new Queue<Choice>();
        var title = new TitlePlayer { Decide = _ => choices.Count > 0 ? choices.Dequeue() : Choice.Stay };
        TheGame.StartUp(session);
        // The title menu asks for the overlay's title look once it has come in.
        session.StepUntil(() =>
        {
            title.Frame();
            return title.Visits > 0;
        }, 3000, "the title");
        Overlay overlay = SceneObject.Find(FirstScene.OVERLAY)!.Get<Overlay>()!;
        session.StepSeconds(1f);
        Assert.True(overlay.LanguageGroup.Button!.SceneObject.ActiveInHierarchy);
        Capture("overlay-title");

        choices.Enqueue(Choice.NewGame(GameMode.ORVEN));
        bool timeStarted = false;
        Messenger.Require(new SceneObject("Player's eyes")).Register(DayCtrl.MsgOutput_OnTimeStart, () => timeStarted = true);
        // The player declines the tutorial: no partner speaks over the pictures.
        TutorialPlayer.Current!.Accept = false;
        session.StepUntil(() =>
        {
            title.Frame();
            return timeStarted;
        }, 6000, "the first day's time");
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
