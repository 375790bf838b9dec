using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace ORVEN.Benchmarks;

/// <summary>
/// Frames of the shipped game's second working day as the scripted player plays it: the day's
/// busiest stretch (found by a survey run of the same seed), against a stretch of the idle office
/// before the first day. Each iteration replays the game from the seeded start to the stretch
/// (not measured), then steps the stretch's frames; the worst single frame of each is printed at
/// the end of the run.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class OfficeDayBenchmarks
{
    private static (int Busiest, int Idle)? s_Survey;
    private OfficeDayScene? m_Scene;
    private double m_WorstTicks;

    private static (int Busiest, int Idle) Survey => s_Survey ??= OfficeDayScene.Survey();

    [IterationSetup(Target = nameof(BusiestStretch))]
    public void ReplayToTheBusiestStretch() => ReplayTo(Survey.Busiest);

    [IterationSetup(Target = nameof(IdleOffice))]
    public void ReplayToTheIdleOffice() => ReplayTo(Survey.Idle);

    private void ReplayTo(int inFrame)
    {
        m_Scene?.Dispose();
        m_Scene = new OfficeDayScene();
        m_Scene.StepTo(inFrame);
    }

    [Benchmark(OperationsPerInvoke = OfficeDayScene.STRETCH)]
    public void BusiestStretch() => StepStretch();

    [Benchmark(Baseline = true, OperationsPerInvoke = OfficeDayScene.STRETCH)]
    public void IdleOffice() => StepStretch();

    private void StepStretch()
    {
        for (int i = 0; i < OfficeDayScene.STRETCH; i++)
        {
            long start = Stopwatch.GetTimestamp();
            m_Scene!.Session.Step();
            m_WorstTicks = Math.Max(m_WorstTicks, Stopwatch.GetTimestamp() - start);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// worst frame: {m_WorstTicks * 1000.0 / Stopwatch.Frequency:F3} ms");
        m_Scene?.Dispose();
    }
}
