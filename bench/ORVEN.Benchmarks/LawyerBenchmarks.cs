using BenchmarkDotNet.Attributes;

namespace ORVEN.Benchmarks;

/// <summary>
/// One frame of a full firm at work (three lawyers preparing, three at trial, every timer running
/// and every trial clock counting down), against one frame of the same office with no case.
/// </summary>
[MemoryDiagnoser]
public class LawyerBenchmarks
{
    private LawyerOfficeScene m_Scene = null!;

    [GlobalSetup(Target = nameof(WorkingOffice))]
    public void SetupWorking() => m_Scene = new LawyerOfficeScene(true);

    [GlobalSetup(Target = nameof(IdleOffice))]
    public void SetupIdle() => m_Scene = new LawyerOfficeScene(false);

    [GlobalCleanup]
    public void Cleanup() => m_Scene.Dispose();

    [Benchmark]
    public void WorkingOffice() => m_Scene.Session.Step();

    [Benchmark(Baseline = true)]
    public void IdleOffice() => m_Scene.Session.Step();
}
