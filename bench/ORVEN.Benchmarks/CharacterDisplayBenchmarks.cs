using BenchmarkDotNet.Attributes;

namespace ORVEN.Benchmarks;

/// <summary>
/// One frame of the office with six walking clients, the walking player and ten bursts checking
/// whether they are done, stepped through the engine (walkers, bus, displays, rigs' animators,
/// sounds, bursts), against the displays' and bursts' handlers called directly for the same walkers.
/// </summary>
[MemoryDiagnoser]
public class CharacterDisplayBenchmarks
{
    private WalkingDisplaysScene m_Scene = null!;
    private int m_Node;

    [GlobalSetup]
    public void Setup()
    {
        m_Scene = new WalkingDisplaysScene();
        m_Scene.Session.Step(60);
    }

    [GlobalCleanup]
    public void Cleanup() => m_Scene.Dispose();

    [Benchmark]
    public void Frame() => m_Scene.Session.Step();

    [Benchmark(Baseline = true)]
    public bool HandlersCalledDirectly()
    {
        // A node change every FRAMES_PER_NODE frames, as the walkers make them.
        m_Node = (m_Node + 1) % (WalkingDisplaysScene.FRAMES_PER_NODE * WalkingDisplaysScene.LENGTH);
        return m_Scene.CallHandlersDirectly(m_Node / WalkingDisplaysScene.FRAMES_PER_NODE);
    }
}
