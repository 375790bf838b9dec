using BenchmarkDotNet.Attributes;

namespace ORVEN.Benchmarks;

/// <summary>
/// One frame of the office under a moving mouse (stacked colliders and a HUD canvas) with the
/// game's input module and shared-buffer physics raycaster, against the toolkit's module and
/// physics raycaster, which finds only the nearest collider.
/// </summary>
[MemoryDiagnoser]
public class OfficePointerBenchmarks
{
    private OfficePointerScene m_Scene = null!;

    [GlobalSetup(Target = nameof(ToolkitModuleAndRaycaster))]
    public void SetupToolkit() => m_Scene = new OfficePointerScene(false);

    [GlobalSetup(Target = nameof(GameModuleAndRaycaster))]
    public void SetupGame() => m_Scene = new OfficePointerScene(true);

    [GlobalCleanup]
    public void Cleanup() => m_Scene.Dispose();

    [Benchmark(Baseline = true)]
    public void ToolkitModuleAndRaycaster() => m_Scene.Frame();

    [Benchmark]
    public void GameModuleAndRaycaster() => m_Scene.Frame();
}
