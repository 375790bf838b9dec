/*
 * Boots an engine in a targeted setup for each benchmark, so the empty frame steps one to which no
 * scene objects were added. The simulated setup gives all its animators one shared graph, adds the
 * particle systems, then warms up by running the benchmark method itself. That method sets the
 * Moving flag on each listed animator before stepping the loop, and its frame counter carries on
 * from warm-up into measurement.
 */
using BenchmarkDotNet.Attributes;
using Stage;
using Stage.Animation;
using Stage.Particles;

namespace ORVEN.Benchmarks.Stage;

/// <summary>
/// One frame with 100 animators (two layers, transitions, an event) and 50 emitting particle
/// systems, against the same engine's empty frame.
/// </summary>
[MemoryDiagnoser]
public class AnimatorSimulationBenchmarks
{
    public sealed class Feet : SceneComponent
    {
        public int Steps;
        public void Footstep() => Steps++;
    }

    private Engine m_Engine = null!;
    private readonly List<Animator> m_Animators = new();
    private int m_Frame;
    private int m_Moving;

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty()
    {
        m_Engine = Engine.Boot();
        m_Engine.Loop.Step(1f / 60f);
    }

    [GlobalSetup(Target = nameof(SimulatedFrame))]
    public void SetupSimulated()
    {
        m_Engine = Engine.Boot();
        AnimatorGraph graph = new AnimatorGraphBuilder("Walker")
            .Bool("Moving")
            .Layer("Base")
            .State("Idle", 0.4f, inLoop: true)
            .State("Walk", 0.3f, inLoop: true)
            .Event("Walk", 0.5f, "Footstep")
            .Transition("Idle", "Walk", t => t.When(AnimatorConditionMode.If, "Moving").WithDuration(0.1f))
            .Transition("Walk", "Idle", t => t.When(AnimatorConditionMode.IfNot, "Moving"))
            .Layer("Face")
            .State("Blink", 1.5f, inLoop: true)
            .Build();
        for (int i = 0; i < 100; i++)
        {
            var o = new SceneObject("Walker");
            o.Add<Feet>();
            Animator animator = o.Add<Animator>();
            animator.Graph = graph;
            m_Animators.Add(animator);
        }
        for (int i = 0; i < 50; i++)
        {
            ParticleSystem p = new SceneObject("Sparks").Add<ParticleSystem>();
            p.EmissionRate = 20f;
            p.StartLifetime = 1f;
            p.Duration = 2f;
            p.Bursts.Add(new ParticleBurst(0.5f, 5));
        }
        // Must be set before the warm-up below, since SimulatedFrame passes this hash to SetBool.
        m_Moving = Animator.StringToHash("Moving");
        // 300 calls simulate 5 s, longer than the 1 s particle lifetime and the 2 s system
        // duration.
        for (int i = 0; i < 300; i++)
            SimulatedFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Engine.Shutdown();
        m_Animators.Clear();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => m_Engine.Loop.Step(1f / 60f);

    [Benchmark]
    public void SimulatedFrame()
    {
        // Integer division flips the flag every 30 calls: frames 1 to 29 give true, 30 to 59
        // false, 60 to 89 true again.
        bool move = ++m_Frame / 30 % 2 == 0;
        for (int i = 0; i < m_Animators.Count; i++)
            m_Animators[i].SetBool(m_Moving, move);
        m_Engine.Loop.Step(1f / 60f);
    }
}
