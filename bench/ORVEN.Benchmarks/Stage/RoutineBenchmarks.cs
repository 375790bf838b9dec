using System.Collections;
using BenchmarkDotNet.Attributes;
using Stage;
using Stage.Routines;
using Stage.Testing;

namespace ORVEN.Benchmarks.Stage;

/// <summary>
/// One frame step with 100, 1,000 and 10,000 routines each waiting a frame, and with as many running
/// tweens, against a plain list of as many delegate calls doing the same per-frame work. The three
/// counts show whether the cost per routine stays flat as the scheduler fills. The scheduler step
/// runs the same load on a scheduler of its own (no engine, a hand-stepped clock): the routine walk
/// alone, without the rest of the frame. Iterators by hand steps as many of the same iterators with
/// nothing but MoveNext and Current (outside a step a tween sees no time pass): the walk's floor.
/// </summary>
[MemoryDiagnoser]
public class RoutineBenchmarks
{
    private readonly List<Action> m_Plain = new();
    private readonly List<IEnumerator> m_ByHand = new();
    private float[] m_Values = Array.Empty<float>();
    private Engine m_Engine = null!;
    private SchedulerSession m_Session = null!;
    private int m_Ticks;

    [Params("Routines", "Tweens")]
    public string Load { get; set; } = "Routines";

    [Params(100, 1000, 10000)]
    public int Count { get; set; } = 1000;

    private IEnumerator EveryFrame()
    {
        while (true)
        {
            m_Ticks++;
            yield return null;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        m_Values = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            int index = i;
            m_Plain.Add(Load == "Routines" ? () => m_Ticks++ : () => m_Values[index] += 1f / 60f);
        }
        m_Engine = Engine.Boot();
        m_Engine.Routines.Reserve(Count);
        m_Session = new SchedulerSession();
        m_Session.Scheduler.Reserve(Count);
        for (int i = 0; i < Count; i++)
        {
            m_Engine.Routines.Start(null, MakeLoad(i));
            m_Session.Scheduler.Start(null, MakeLoad(i));
            m_ByHand.Add(MakeLoad(i));
        }
        m_Engine.Loop.Step(1f / 60f);
        m_Session.Step();
    }

    private IEnumerator MakeLoad(int inIndex) => Load == "Routines"
        ? EveryFrame()
        : Tween.Float(0f, 1f, v => m_Values[inIndex] = v, new TweenSettings(1f, Curve.QuadInOut).Looped(LoopMode.PingPong));

    [GlobalCleanup]
    public void Cleanup() => m_Engine.Shutdown();

    [Benchmark(Baseline = true)]
    public void PlainDelegateCalls()
    {
        List<Action> list = m_Plain;
        for (int i = 0; i < list.Count; i++)
            list[i]();
    }

    [Benchmark]
    public void FrameStep() => m_Engine.Loop.Step(1f / 60f);

    [Benchmark]
    public void SchedulerStep() => m_Session.Step();

    [Benchmark]
    public int IteratorsByHand()
    {
        List<IEnumerator> list = m_ByHand;
        int waiting = 0;
        for (int i = 0; i < list.Count; i++)
            if (list[i].MoveNext() && list[i].Current is null)
                waiting++;
        return waiting;
    }
}
