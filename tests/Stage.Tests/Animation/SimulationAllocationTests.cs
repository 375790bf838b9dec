/*
 * Measures managed allocations of a busy scene: 100 animators sharing one graph and 50 particle
 * systems, stepped through an EngineSession. The local Frames function drives both animator
 * parameters and steps the session; it runs once as warm-up and then again inside
 * AllocationWindows.LeastOf. The closing assertions demand zero bytes, and also that footstep
 * events fired and the log holds no problems, so an idle or failing scene cannot pass.
 */
using Stage.Animation;
using Stage.Particles;
using Stage.Testing;

namespace Stage.Tests.Animation;

[Collection("Engine")]
public sealed class SimulationAllocationTests
{
    public sealed class Feet : SceneComponent
    {
        public int Steps;
        public void Footstep() => Steps++;
    }

    [Fact]
    public void FrameOf100AnimatorsAnd50ParticleSystems_AllocatesNothing()
    {
        using var session = new EngineSession();
        AnimatorGraph graph = new AnimatorGraphBuilder("Walker")
            .Bool("Moving")
            .Trigger("Wave")
            .Layer("Base")
            .State("Idle", 0.4f, inLoop: true)
            .State("Walk", 0.3f, inLoop: true)
            .State("Wave", 0.2f)
            .Event("Walk", 0.5f, "Footstep")
            .Transition("Idle", "Walk", t => t.When(AnimatorConditionMode.If, "Moving").WithDuration(0.1f))
            .Transition("Walk", "Idle", t => t.When(AnimatorConditionMode.IfNot, "Moving"))
            .AnyState("Wave", t => t.When(AnimatorConditionMode.If, "Wave"))
            .Transition("Wave", "Idle", t => t.WithExitTime(1f))
            .Layer("Face")
            .State("Blink", 1.5f, inLoop: true)
            .Build();
        var animators = new List<Animator>();
        for (int i = 0; i < 100; i++)
        {
            var o = new SceneObject("Walker" + i);
            o.Add<Feet>();
            var a = o.Add<Animator>();
            a.Graph = graph;
            animators.Add(a);
        }
        var feet = animators[0].Get<Feet>()!;
        for (int i = 0; i < 50; i++)
        {
            var p = new SceneObject("Sparks" + i).Add<ParticleSystem>();
            p.EmissionRate = 20f;
            p.StartLifetime = 1f;
            p.Duration = 2f;
            p.Bursts.Add(new ParticleBurst(0.5f, 5));
        }
        int moving = Animator.StringToHash("Moving"), wave = Animator.StringToHash("Wave");

        void Frames(int inCount)
        {
            for (int f = 0; f < inCount; f++)
            {
                // Flips every 30 frames: f from 0 to 29 walks, 30 to 59 idles. With the trigger
                // set at f = 0, 45, 90 and so on, waves start in both phases, and because f
                // restarts at 0 on each call, each window repeats the same schedule.
                bool move = f / 30 % 2 == 0;
                for (int i = 0; i < animators.Count; i++)
                {
                    animators[i].SetBool(moving, move);
                    if (f % 45 == 0)
                        animators[i].SetTrigger(wave);
                }
                session.Step();
            }
        }

        // Runs outside the measurement, so that first-use costs such as JIT compilation and
        // growing buffers are not counted.
        Frames(300);
        long allocated = AllocationWindows.LeastOf(3, () => Frames(300));

        Assert.Equal(0, allocated);
        Assert.True(feet.Steps > 0);
        Assert.Empty(session.Log.Problems);
    }
}
