using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace ORVEN.Benchmarks;

/// <summary>
/// Frames of the shipped game's second working day as the scripted player plays it: the day's
/// busiest stretch (found by a survey run of the same seed), against the idle office of the day's
/// first seconds (its clock running, nobody in yet). Each iteration replays the game from the seeded start to the stretch
/// (not measured), then steps the stretch's frames; the worst single frame of the later half of the
/// iterations (past the warm-up's first frames) is printed at the end of the run.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class OfficeDayBenchmarks
{
    private static (int Busiest, int Idle)? s_Survey;
    private OfficeDayScene? m_Scene;
    private long m_WorstTicks;
    private string m_Stretch = string.Empty;
    private readonly List<long> m_IterationWorst = new();

    private static (int Busiest, int Idle) Survey => s_Survey ??= OfficeDayScene.Survey();

    [IterationSetup(Target = nameof(BusiestStretch))]
    public void ReplayToTheBusiestStretch() => ReplayTo(nameof(BusiestStretch), Survey.Busiest);

    [IterationSetup(Target = nameof(IdleOffice))]
    public void ReplayToTheIdleOffice() => ReplayTo(nameof(IdleOffice), Survey.Idle);

    private void ReplayTo(string inStretch, int inFrame)
    {
        m_Stretch = inStretch;
        m_WorstTicks = 0;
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

    [IterationCleanup]
    public void KeepTheWorstFrame() => m_IterationWorst.Add(m_WorstTicks);

    [GlobalCleanup]
    public void Cleanup()
    {
        long worst = m_IterationWorst.Skip(m_IterationWorst.Count / 2).DefaultIfEmpty().Max();
        Console.WriteLine($"// {m_Stretch}: worst frame {worst * 1000.0 / Stopwatch.Frequency:F3} ms over {m_IterationWorst.Count - m_IterationWorst.Count / 2} iterations");
        m_Scene?.Dispose();
    }
}
