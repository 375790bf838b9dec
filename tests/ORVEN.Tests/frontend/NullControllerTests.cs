using ORVEN.Core;
using ORVEN.Frontend;
using Stage;
using Stage.Routines;
using Stage.Testing;

namespace ORVEN.Tests.Frontend;

[Collection("Engine")]
public sealed class NullControllerTests
{
    [Fact]
    public void Tutorial_LinksWhenCreated_PlaysNoIntro_AndHandlesNoClient()
    {
        using var session = new EngineSession();
        new SceneObject("GameCtrl").Add<GameCtrl>();
        TutorialCtrl tutorial = new SceneObject("Tutorial").Add<TutorialCtrl>();

        Assert.Same(tutorial, GameCtrl.Tutorial);
        Assert.False(Routine.Start(tutorial.RunIntro()).IsRunning);
        Assert.False(tutorial.TryHandleClientLawyerMatch(null!));
        Assert.False(tutorial.TryHandleClientRejected(null!));
    }

    [Fact]
    public void Voiceover_LinksWhenItStarts_NotWhenCreated()
    {
        using var session = new EngineSession();
        new SceneObject("GameCtrl").Add<GameCtrl>();
        VoiceoverCtrl voiceover = new SceneObject("Voiceover").Add<VoiceoverCtrl>();
        Assert.Null(GameCtrl.Voiceover);

        session.Step();
        Assert.Same(voiceover, GameCtrl.Voiceover);
        voiceover.LoadClientVO([]);
    }

    [Fact]
    public void Controller_WithoutAGameRoot_IsReported()
    {
        using var session = new EngineSession();
        new SceneObject("Tutorial").Add<TutorialCtrl>();

        Assert.Contains(session.Log.Errors, l => l.Text.StartsWith("[GameCtrl] No game root to link TutorialCtrl to.", StringComparison.Ordinal));
    }
}
