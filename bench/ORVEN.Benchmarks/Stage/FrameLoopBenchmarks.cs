/*
 * Compares the engine's per-frame dispatch with a hand-written loop over equally many objects
 * whose OnFrame only bumps a counter. Setup fills both sides from the same COUNT, so the ratio
 * stays per call if the count changes.
 */
using BenchmarkDotNet.Attributes;
using Stage;

namespace ORVEN.Benchmarks.Stage;

/// <summary>One frame step over 1,000 idle components, against a plain loop of 1,000 virtual calls.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private const int COUNT = 1000;

    public class Plain
    {
        public int Frames;
        public virtual void OnFrame() => Frames++;
    }

    /// <summary>
    /// The list is typed as Plain, so each call goes through the base reference to this override.
    /// </summary>
    public sealed class PlainDerived : Plain
    {
        public override void OnFrame() => Frames += 1;
    }

    public sealed class Idle : SceneComponent
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    private readonly List<Plain> m_Plain = new();
    private Engine m_Engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < COUNT; i++)
            m_Plain.Add(new PlainDerived());
        m_Engine = Engine.Boot();
        for (int i = 0; i < COUNT; i++)
            new SceneObject("Idle").Add<Idle>();
        // Steps once here so that work done only on the components' first frame stays out of the
        // measurement.
        m_Engine.Loop.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => m_Engine.Shutdown();

    [Benchmark(Baseline = true)]
    public void PlainVirtualCalls()
    {
        List<Plain> list = m_Plain;
        for (int i = 0; i < list.Count; i++)
            list[i].OnFrame();
    }

    [Benchmark]
    public void FrameLoopStep() => m_Engine.Loop.Step(1f / 60f);
}
