using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Tests.Core;
using ORVEN.UI;
using ORVEN.UI.Screens;
using Stage;
using Stage.Routines;
using Stage.Testing;
using Choice = ORVEN.Host.TitlePlayer.Choice;

namespace ORVEN.Tests.UI;

/// <summary>
/// The stand-ins of the screens not built yet, in a new game's office (the office's views loaded),
/// driven by the messages the game sends them: each answers no earlier than a frame later and with
/// its screen's times.
/// </summary>
[Collection("Engine")]
public sealed class StandInScreenTests
{
    /// <summary>A new game, its first day running; then the test's own sender and what reached the root, by frame.</summary>
    private sealed class Office : IDisposable
    {
        public readonly FlowKit Kit = new();
        public readonly List<(string Name, int Frame)> Heard = new();

        public Office()
        {
            Kit.Choices.Enqueue(Choice.NewGame(GameMode.ORVEN));
            // Without the tutorial: no partner speaks up while the test plays the screens' parts.
            TutorialPlayer.Current!.Accept = false;
            Kit.RunUntilHeard("DayCtrl::OnTimeStart");
            // The test plays the screens' parts itself; the day goes on alone.
            Kit.Flow.m_RunGameRoutine.Stop();
            Messenger ears = Messenger.Require(new SceneObject("Ears"));
            foreach (MsgType type in new MsgType[]
            {
                NotificationView.MsgOutput_HasNotifications, NotificationView.MsgOutput_FinishedNotifications,
                DayBannerView.MsgOutput_OnAnimCompleted, StoreView.MsgOutput_Closed, RightsRoundupView.MsgOutput_OnClosed,
                RightsRoundupSlot.MsgOutput_OnAnimPlay, FlowCtrl.MsgOutput_OnNextDay, NewsView.MsgOutput_StartClose,
                NewsView.MsgOutput_Closed, EndingView.MsgOutput_OnReturnToTitle,
            })
                ears.Register(type, (Message m) => Heard.Add((m.Type.ToString()!, Stage.Clock.FrameCount)));
        }

        public EngineSession Session => Kit.Session;

        public T StandIn<T>() where T : Component
        {
            ViewLoader loader = SceneObject.Find(GameScene.GAME_VIEWS)!.Get<ViewLoader>()!;
            return loader.Groups[0].LoadedViews.Select(v => v!.Get<T>()).Single(v => v != null)!;
        }

        public int FrameOf(string inName) => Heard.First(h => h.Name == inName).Frame;

        public int Count(string inName) => Heard.Count(h => h.Name == inName);

        public void StepUntilHeard(string inName, int inMaxFrames = 300) =>
            Session.StepUntil(() => Heard.Exists(h => h.Name == inName), inMaxFrames, inName);

        /// <summary>Frames that make the seconds at the kit's time step.</summary>
        public int Frames(float inSeconds) => (int)MathF.Round(inSeconds / Session.Dt);

        public void Dispose() => Kit.Dispose();
    }

    [Fact]
    public void Ending_ScoresAndCompletesTheGame_OpensTheCertificateOfItsResult_AndReturnsToTitleWhenItCloses()
    {
        using var office = new Office();
        EndingViewStandIn ending = office.StandIn<EndingViewStandIn>();
        CertificateView certificate = office.StandIn<CertificateView>();
        SaveState save = office.Kit.Save.LastKnownSave!;
        EndGameScore expected = office.Kit.Save.CalculateScore();
        var now = new DateTime(2024, 3, 5, 14, 7, 0, DateTimeKind.Utc);
        WallClock.Source = () => now;
        var shown = new List<EndingResult>();
        Messenger.Require(new SceneObject("Hears the certificate")).Register<EndingResult>(CertificateView.MsgInput_ShowCertificate, shown.Add);

        Messenger.Root.Broadcast(FlowCtrl.MsgOutput_OnEndingBegin);
        office.Session.StepUntil(() => certificate.IsShowing, 600, "the certificate");

        EndingResult result = Assert.Single(shown);
        Assert.Same(save, result.Save);
        Assert.Equal(now.ToLocalTime(), result.Time);
        Assert.Equal(expected.FinalPoints, result.Score.FinalPoints);
        Assert.Equal(result.Score.FinalPoints, ending.Score.FinalPoints);
        Assert.Null(office.Kit.Save.LastKnownSave);
        Assert.Null(office.Kit.Saves.Local);
        office.Session.Step(30);
        Assert.Equal(0, office.Count("EndingView::ReturnToTitle"));

        // Once the box that opened with the page is answered, the player goes back from the page.
        BoxDriver.Answer(office.Session, office.Kit.Boot.Box, GenericPopupView.Result.Yes);
        office.StepUntilHeard("EndingView::ReturnToTitle", 60);
        Assert.False(certificate.IsShowing);
        Assert.Equal(1, CertificatePlayer.Current!.Closed);
    }

    [Fact]
    public void Ending_QuitBeforeItCompletes_LeavesTheSaveToContinue()
    {
        using var office = new Office();
        // Away from the office view, so the ending's glide takes its time.
        GameCtrl.Camera!.JumpTo("atDesk");
        Messenger.Root.Broadcast(FlowCtrl.MsgOutput_OnEndingBegin);
        office.Session.Step(2);

        // The office unloads behind the curtain, before the camera's glide ends.
        FlowCtrl.DebugQuit();
        office.Kit.RunUntilHeard("FlowCtrl::OnUnloadCompleted");
        office.Session.StepSeconds(EndingViewStandIn.CAMERA_MOVE + 2 * EndingViewStandIn.SPEECH_LINE + 15f);

        Assert.NotNull(office.Kit.Saves.Local);
        Assert.Equal(0, office.Count("EndingView::ReturnToTitle"));
    }
}
