using BenchmarkDotNet.Attributes;

namespace ORVEN.Benchmarks;

/// <summary>
/// One frame of the office camera in a transition, 200 depth-sorted objects changing height and 100
/// billboards following the turning camera, stepped through the engine, against the same work done
/// in plain loops over the same transforms.
/// </summary>
[MemoryDiagnoser]
public class RenderAidsBenchmarks
{
    private RenderAidsScene m_Scene = null!;

    [GlobalSetup]
    public void Setup() => m_Scene = new RenderAidsScene();

    [GlobalCleanup]
    public void Cleanup() => m_Scene.Dispose();

    [Benchmark]
    public void Frame() => m_Scene.Session.Step();

    [Benchmark(Baseline = true)]
    public void PlainLoops() => m_Scene.PlainLoops();
}
