using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using ORVEN.Messaging;
using Stage;

namespace ORVEN.Benchmarks;

/// <summary>
/// A broadcast from the root to 10, 100 and 1,000 listening nodes, argument-less and typed (a value
/// that changes on every broadcast), against the same number of direct delegate calls. Figures are
/// per broadcast, 100 broadcasts per invoke; the handlers are never inlined, so both sides pay for
/// a real call per listener.
/// </summary>
[MemoryDiagnoser]
public class MessagingBroadcastBenchmarks
{
    private const int REPEATS = 100;

    private static readonly MsgType s_Wide = MsgType.Declare("MessagingBroadcastBenchmarks::Wide").Immediate();
    private static readonly MsgType<int> s_WideTyped = MsgType.Declare<int>("MessagingBroadcastBenchmarks::WideTyped").Immediate();

    [Params(10, 100, 1000)]
    public int Nodes;

    private Engine m_Engine = null!;
    private Messenger m_Root;
    private Action[] m_Direct = null!;
    private int m_Sum;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void OnAction() => m_Sum++;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void OnTyped(int inValue) => m_Sum += inValue;

    [GlobalSetup]
    public void Setup()
    {
        m_Engine = Engine.Boot(new EngineOptions { DebugBuild = false });
        Messenger.Initialize();
        m_Root = Messenger.Root;
        m_Direct = new Action[Nodes];
        for (int i = 0; i < Nodes; i++)
        {
            Messenger.Require(new SceneObject("Listener" + i)).Register(s_Wide, OnAction).Register<int>(s_WideTyped, OnTyped);
            m_Direct[i] = OnAction;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_Engine.Shutdown();

    [Benchmark(Baseline = true, OperationsPerInvoke = REPEATS)]
    public int DirectCalls()
    {
        Action[] listeners = m_Direct;
        for (int r = 0; r < REPEATS; r++)
        {
            for (int i = 0; i < listeners.Length; i++)
                listeners[i]();
        }
        return m_Sum;
    }

    [Benchmark(OperationsPerInvoke = REPEATS)]
    public int Broadcast()
    {
        Messenger root = m_Root;
        for (int r = 0; r < REPEATS; r++)
            root.Broadcast(s_Wide);
        return m_Sum;
    }

    [Benchmark(OperationsPerInvoke = REPEATS)]
    public int BroadcastTyped_ChangingValue()
    {
        Messenger root = m_Root;
        for (int r = 0; r < REPEATS; r++)
            root.Broadcast(s_WideTyped, r);
        return m_Sum;
    }
}
