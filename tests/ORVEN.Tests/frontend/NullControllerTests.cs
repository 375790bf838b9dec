/*
 * Checks how the tutorial and voice-over controllers attach themselves to the static GameCtrl, and
 * what they answer when no client, world or voice line is loaded. The tests that need a link add
 * the GameCtrl component before the controller, because a controller looks for a game root that
 * already exists; the last one leaves the root out and expects the reported error. The language
 * test runs on a SaveKit instead, as it needs the settings controller of a started game.
 */
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.Tests.Core;
using Stage;
using Stage.Routines;
using Stage.Testing;

namespace ORVEN.Tests.Frontend;

[Collection("Engine")]
public sealed class NullControllerTests
{
    [Fact]
    public void Tutorial_LinksWhenCreated_AndBeforeAWorldLoadHandlesNoClient()
    {
        using var session = new EngineSession();
        new SceneObject("GameCtrl").Add<GameCtrl>();
        TutorialCtrl tutorial = new SceneObject("Tutorial").Add<TutorialCtrl>();

        Assert.Same(tutorial, GameCtrl.Tutorial);
        Assert.False(tutorial.TutorialEnabled);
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

        // The link is made in the first frame, not by Add, so code that runs between the two still
        // reads null from GameCtrl.Voiceover.
        session.Step();
        Assert.Same(voiceover, GameCtrl.Voiceover);
        voiceover.LoadClientVO([]);
    }

    [Fact]
    public void Voiceover_IsAvailableInEnglishOnly_UntilThePlayerGivesItUp_WhichIsAnnounced()
    {
        using var kit = new SaveKit(false);
        VoiceoverCtrl voiceover = GameCtrl.Voiceover!;
        Assert.True(voiceover.IsAvailable);
        kit.Boot.Settings.SetLanguage("es");
        Assert.False(voiceover.IsAvailable);
        kit.Boot.Settings.SetLanguage("en");
        Assert.True(voiceover.IsAvailable);

        // The listener has to be in place before ForceDisabled, and the step after it gives the
        // message a frame to arrive before it is counted.
        List<int> heard = EngineKit.Hear(VoiceoverCtrl.MsgOutput_VODisabled);
        voiceover.ForceDisabled();
        kit.Session.Step();
        Assert.False(voiceover.IsAvailable);
        Assert.Single(heard);
        // No line is ever loaded: playing and stopping change nothing.
        voiceover.PlayPartnerVO("introSpeech_Male_01");
        voiceover.StopVO(VoiceoverCtrl.VOType.All);
        Assert.Empty(kit.Session.Log.Problems);
    }

    /// <summary>
    /// The expected time is the pause plus the fallback, with a negative fallback counting as none:
    /// 0.25 + 2 gives 2.25, while 0 with -1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2f, 2.25f)]
    [InlineData(0.25f, 0f, 0.25f)]
    [InlineData(0f, -1f, 0f)]
    public void WaitForAVoiceLine_WithNoneLoaded_IsTheFallbackSilenceThenTheClosingPause(float inPause, float inFallback, float inSeconds)
    {
        using var session = new EngineSession(dt: 0.05f);
        new SceneObject("GameCtrl").Add<GameCtrl>();
        VoiceoverCtrl voiceover = new SceneObject("Voiceover").Add<VoiceoverCtrl>();
        Routine wait = Routine.Start(voiceover, voiceover.WaitForVO(inPause, inFallback));
        int frames = session.StepUntil(() => !wait.IsRunning, 100, "the wait");
        // The wait ends on a whole frame, so it may overrun by up to two steps: for 2.25 s at 0.05
        // s a frame, 2.249 to 2.35 s passes.
        Assert.InRange(frames * session.Dt, inSeconds - 0.001f, inSeconds + 2 * session.Dt);
    }

    [Fact]
    public void Controller_WithoutAGameRoot_IsReported()
    {
        using var session = new EngineSession();
        new SceneObject("Tutorial").Add<TutorialCtrl>();

        Assert.Contains(session.Log.Errors, l => l.Text.StartsWith("[GameCtrl] No game root to link TutorialCtrl to.", StringComparison.Ordinal));
    }
}
