/*
 * Checks that the pauseables pass pause, resume and scale on to the engine components they drive:
 * particle systems, animators and raycasters. These tests put the object on a layer, add the
 * component with its pauseable, step one frame so that the group starts, and then work through
 * PauseGroup. The last test covers the pause overlay, whose fade follows the day's broadcast
 * messages and runs on while the World layer is held.
 */
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.World;
using Stage;
using Stage.Animation;
using Stage.Particles;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.Tests.World;

[Collection("Engine")]
public sealed class PauseableTests
{
    /// <summary>
    /// Leaves the first frame to the caller, so that the component and its pauseable can be added
    /// before the group starts.
    /// </summary>
    private static SceneObject InWorld(PauseKit inKit, string inName)
    {
        var o = new SceneObject(inName);
        o.Add<RoutineIdentity>().Group = (int)ObjectLayer.World;
        o.Add<PauseGroup>();
        return o;
    }

    [Fact]
    public void ResumedParticles_RunAtTheirAuthoredSpeedTimesTheScale()
    {
        using var kit = new PauseKit();
        SceneObject sparks = InWorld(kit, "Sparks");
        ParticleSystem system = sparks.Add<ParticleSystem>();
        system.SimulationSpeed = 2f;
        var pauseable = sparks.Add<PauseableParticleSystem>();
        pauseable.m_ParticleSystem = system;
        kit.Session.Step();
        PauseGroup.SetLayerTimeScale(ObjectLayer.World, 0.5f);
        // Authored speed 2 * layer scale 0.5 = 1.
        Assert.Equal(1f, system.SimulationSpeed);

        PauseGroup.PauseLayer(ObjectLayer.World);
        Assert.Equal(0f, system.SimulationSpeed);
        Assert.True(system.IsPaused);
        int count = system.ParticleCount;
        kit.Session.Step(10);
        Assert.Equal(count, system.ParticleCount);

        PauseGroup.ResumeLayer(ObjectLayer.World);
        // The pause wrote 0 into the system, so getting 1 back shows that the authored 2 is
        // remembered apart from the live value.
        Assert.Equal(1f, system.SimulationSpeed);
        Assert.True(system.IsPlaying);
        // Playback speed is a further factor and applies at once: 2 * 0.5 * 3 = 3.
        pauseable.PlaybackSpeed = 3f;
        Assert.Equal(3f, system.SimulationSpeed);

        // Deactivating the object stops the system and rewinds it, where a pause only holds it.
        sparks.SetActive(false);
        Assert.True(system.IsStopped);
        Assert.Equal(0f, system.Time);
    }

    [Fact]
    public void PausedAnimator_Holds_AndPlaysAtScaleTimesPlaybackSpeed()
    {
        using var kit = new PauseKit();
        SceneObject walker = InWorld(kit, "Walker");
        Animator animator = walker.Add<Animator>();
        animator.Graph = new AnimatorGraphBuilder("Walk").State("Walk", 1f, true).Build();
        var pauseable = walker.Add<PauseableAnimator>();
        pauseable.m_Animator = animator;
        pauseable.PlaybackSpeed = 2f;
        kit.Session.Step();

        PauseGroup.PauseLayer(ObjectLayer.World);
        Assert.Equal(0f, animator.Speed);
        // A scale set during the pause must not start the animator; it counts from the resume on,
        // as 0.25 * playback speed 2 = 0.5.
        PauseGroup.SetTimeScale(walker, 0.25f);
        Assert.Equal(0f, animator.Speed);
        float time = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        kit.Session.Step(5);
        Assert.Equal(time, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        PauseGroup.ResumeLayer(ObjectLayer.World);
        Assert.Equal(0.5f, animator.Speed);
    }

    [Fact]
    public void PausedCanvas_TakesNoPointerInput_UntilResumed()
    {
        using var kit = new PauseKit();
        var screen = new SceneObject("Screen", null, inRectTransform: true);
        screen.Add<RoutineIdentity>().Group = (int)ObjectLayer.UI;
        screen.Add<PauseGroup>();
        screen.Add<Canvas>();
        GraphicRaycaster raycaster = screen.Add<GraphicRaycaster>();
        screen.Add<PauseableRaycaster>().m_Raycaster = raycaster;
        kit.Session.Step();

        PauseGroup.PauseLayer(ObjectLayer.UI);
        Assert.False(raycaster.Enabled);
        // A raycaster has no speed, so a resume that arrives with a scale of 0.5 simply switches
        // it on again.
        PauseGroup.SetLayerTimeScale(ObjectLayer.UI, 0.5f);
        PauseGroup.ResumeLayer(ObjectLayer.UI);
        Assert.True(raycaster.Enabled);
    }

    [Fact]
    public void PausedOverlay_FadesInWhileTheDayIsPaused_AndTurnsBackFromWhereItGot()
    {
        using var kit = new PauseKit();
        PausedFader fader = PausedOverlay.Add(new SceneObject("UICamera").Add<Stage.Rendering.Camera>());
        CanvasGroup group = fader.m_FaderGroup!;
        kit.Session.Step();
        Assert.False(group.SceneObject.ActiveSelf);

        // The day pauses the World layer as it says so; the overlay lies outside it.
        PauseGroup.PauseLayer(ObjectLayer.World);
        Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnTimePause);
        kit.Session.Step();
        Assert.True(group.SceneObject.ActiveSelf);
        kit.Session.StepSeconds(0.25f);
        float reached = group.Alpha;
        // About half way after a quarter of a second; the range leaves room for frame rounding.
        Assert.InRange(reached, 0.4f, 0.6f);

        // The resume is delivered by this frame's pump, after the fade-in's last step.
        Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnTimeResume);
        kit.Session.Step();
        float turned = group.Alpha;
        // The alpha may still rise by one frame's step here, but it must not jump to full before
        // it turns.
        Assert.InRange(turned, reached, reached + 0.05f);
        kit.Session.Step();
        Assert.True(group.Alpha < turned);
        // Long enough for a fade-out from about half; at its end the overlay's object is switched
        // off as well.
        kit.Session.StepSeconds(0.5f);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.SceneObject.ActiveSelf);

        Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnTimePause);
        kit.Session.StepSeconds(0.6f);
        Assert.Equal(1f, group.Alpha);
        // Disabling the fader while it is fully shown hides the overlay at once, without a fade or
        // another frame.
        fader.Enabled = false;
        Assert.False(group.SceneObject.ActiveSelf);
        Assert.Equal(0f, group.Alpha);
    }
}
