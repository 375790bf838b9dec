using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.UI.Screens;
using Stage;
using Stage.Rendering;
using Stage.Testing;
using Choice = ORVEN.Autoplay.TitlePlayer.Choice;

namespace ORVEN.EndToEnd;

/// <summary>
/// A game played by the automatic player while a class watches, as the web edition's watched page
/// plays it: the week, the ending and the certificate, then the next game's start.
/// </summary>
[Collection("Engine")]
public sealed class WatchedGameTests
{
    private const float DT = 1f / 30f;

    [Fact]
    public void AWatchedGame_HoldsTheEndingAndTheCertificate_AndTheNextGamesIntroShowsNoOldClock()
    {
        using var session = new EngineSession(dt: DT);
        using var player = new AutoPlayer(TextWriter.Null);
        int games = 0;
        player.Title.Decide = _ => ++games <= 2 ? Choice.NewGame(GameMode.ORVEN) : Choice.Stay;
        TheGame.StartUp(session, player);
        player.Watched = true;

        int certificateShown = -1, certificateHidden = -1;
        Messenger.Require(new SceneObject("The class's eyes"))
            .Register(CertificateView.MsgOutput_OnCertificateShow, () => certificateShown = session.Frame)
            .Register(CertificateView.MsgOutput_OnCertificateHide, () => certificateHidden = session.Frame);
        int resultsReady = -1;
        session.StepUntil(() =>
        {
            player.Frame();
            if (resultsReady < 0 && GameScene.FindGameView<EndingView>() is { IsShowing: true } ending && ending.m_CanvasGroup!.Interactable
                && ending.m_Container!.SceneObject.ActiveInHierarchy)
                resultsReady = session.Frame;
            return certificateHidden >= 0;
        }, 60000, "the first game's certificate to close");

        // Each stays long enough to read, as the watchers see it: in the game's own time.
        Assert.True(resultsReady >= 0 && certificateShown > resultsReady);
        Assert.True((certificateShown - resultsReady) * DT >= AutoPlayer.WATCHED_HOLD_SECONDS, (certificateShown - resultsReady) * DT + " s of results");
        Assert.True((certificateHidden - certificateShown) * DT >= AutoPlayer.WATCHED_HOLD_SECONDS, (certificateHidden - certificateShown) * DT + " s of certificate");

        // Played again: the next game's intro, its first line of the partner's up.
        session.StepUntil(() =>
        {
            player.Frame();
            return games == 2 && SceneObject.Find(IntroStage.SPEECH)?.Get<IntroSpeechUI>()?.Bubble?.AdvanceButton != null;
        }, 20000, "the next game's intro");
        session.Step(3);
        ORVEN.UI.Screens.Clock? clock = GameScene.FindGameView<ORVEN.UI.HudView>()?.SceneObject.GetInChildren<ORVEN.UI.Screens.Clock>(true);
        Assert.NotNull(clock);
        Assert.False(clock!.IsOpen);
        // The old game's caption ("DAY 7") is neither shown nor drawn.
        Assert.False(clock.m_DayText!.SceneObject.ActiveInHierarchy);
        string caption = clock.m_DayText.Get<Stage.UI.UIText>()!.Text;
        Assert.True(caption.Length == 0 || !DrawnText().Contains(caption, StringComparison.Ordinal), caption + " is drawn");
    }

    private static string DrawnText()
    {
        var list = new DrawList();
        Compositor.Current.BuildScreen(list);
        var text = new System.Text.StringBuilder();
        foreach (DrawCommand command in list.Commands)
            if (command.Op == DrawOp.Text)
                text.Append(command.Text, command.Start, command.Length).Append(' ');
        return text.ToString();
    }
}
