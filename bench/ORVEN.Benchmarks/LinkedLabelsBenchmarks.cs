using BenchmarkDotNet.Attributes;

namespace ORVEN.Benchmarks;

/// <summary>
/// One frame of a screen of 30 rich-text labels with the mouse resting on one of their links:
/// with the glossary link component on every label (30 idle, one hovered), against the same
/// labels without it.
/// </summary>
[MemoryDiagnoser]
public class LinkedLabelsBenchmarks
{
    private LinkedLabelsScene m_Scene = null!;

    [GlobalSetup(Target = nameof(PlainLabels))]
    public void SetupPlain() => m_Scene = new LinkedLabelsScene(false);

    [GlobalSetup(Target = nameof(LinkedLabels))]
    public void SetupLinked() => m_Scene = new LinkedLabelsScene(true);

    [GlobalCleanup]
    public void Cleanup() => m_Scene.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainLabels() => m_Scene.Frame();

    [Benchmark]
    public void LinkedLabels() => m_Scene.Frame();
}
